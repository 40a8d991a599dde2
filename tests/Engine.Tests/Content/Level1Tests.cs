using System.Numerics;
using Tavro.Engine.Content.Tiled;

namespace Tavro.Engine.Tests.Content;

/// <summary>The shipped first level, loaded the way the game loads it, against the level conventions.</summary>
public class Level1Tests
{
    /// <summary>
    /// Parsed once and shared by the tests. Lazy also keeps an exception thrown by the loader, so a
    /// level that fails to load makes each test that touches it report the same error.
    /// </summary>
    static readonly Lazy<TiledMap> Level = new(() =>
        TiledLoader.LoadMap("levels/level1.tmj", TiledLoader.FromFolder(TestPaths.AssetsRoot())));

    static TiledMap Map => Level.Value;
    static TileLayer Ground => Map.FindLayer<TileLayer>("Ground");
    static TileLayer Platforms => Map.FindLayer<TileLayer>("Platforms");

    /// <summary>
    /// Matches the class name exactly, including case, and gives an empty array when nothing
    /// matches. Tests that loop over the result check first that it is not empty, or they would
    /// pass without checking anything.
    /// </summary>
    static TiledObject[] OfClass(string cls) => Map.Objects.Where(o => o.Class == cls).ToArray();

    // Row of the cell whose bottom edge is at world y (y up, integer).
    static int RowAbove(int worldY) => Map.Height - 1 - worldY;

    // World y of the top of the highest Ground cell in a column (0 for a pit).
    static int Surface(int x)
    {
        // Row 0 is the top, so the first hit is the highest tile. In a map 20 high, a first tile
        // in row 16 gives 4 and one in row 19 gives 1. Platforms are not looked at.
        for (int row = 0; row < Map.Height; row++)
            if (Ground.HasTile(x, row)) return Map.Height - row;
        return 0;
    }

    // World y of the floor a walker meets in a column: the top of the ground that rises from the map's bottom (an
    // overhang above it is a ceiling, not a step; 0 for a pit).
    static int Floor(int x)
    {
        int row = Map.Height - 1;
        if (!Ground.HasTile(x, row)) return 0;
        while (row > 0 && Ground.HasTile(x, row - 1)) row--;
        return Map.Height - row;
    }

    // A deck's path: where it starts (its top's middle) and how far it travels ("x,y"; the template's own when unset).
    static (Vector2 Start, Vector2 Travel) Path(TiledObject deck, Vector2 templateTravel)
    {
        var text = deck.Properties.GetString("MovingPlatform.travel");
        if (text == null) return (deck.WorldPosition, templateTravel);
        var parts = text.Split(',');
        return (deck.WorldPosition, new Vector2(float.Parse(parts[0], System.Globalization.CultureInfo.InvariantCulture),
            float.Parse(parts[1], System.Globalization.CultureInfo.InvariantCulture)));
    }

    const float DeckHalfWidth = 1.5f;
    // The most a double jump lifts the hero's feet (about 4.9).
    const float DoubleJumpRise = 4.9f;

    /// <summary>
    /// Finds runs of columns with no Ground tile in the bottom row, both ends included. If only
    /// columns 5, 6 and 7 are open, the result is (5, 7), which is 3 wide.
    /// </summary>
    static List<(int From, int To)> Pits()
    {
        var pits = new List<(int, int)>();
        int bottom = Map.Height - 1;
        for (int x = 0; x < Map.Width; x++)
        {
            if (Ground.HasTile(x, bottom)) continue;
            int end = x;
            while (end + 1 < Map.Width && !Ground.HasTile(end + 1, bottom)) end++;
            pits.Add((x, end));
            // Resumes after the run, so one gap is not reported again from each of its inner
            // columns.
            x = end;
        }
        return pits;
    }

    // Hand edits in the editor skip the generator's checks; these are the ones the encounters rely on.
    [Fact]
    public void EnemiesStandOnTheirFeetClearOfTheSpawnTheFirstASoldierAndADroneOverAPit()
    {
        var spawn = Assert.Single(OfClass("Hero")).WorldPosition;
        var walkers = OfClass("Soldier").Concat(OfClass("Thug")).ToArray();
        var drones = OfClass("Drone");
        Assert.NotEmpty(OfClass("Soldier"));
        Assert.NotEmpty(OfClass("Thug"));
        Assert.NotEmpty(drones);
        foreach (var e in walkers)
        {
            var p = e.WorldPosition;
            int x = (int)MathF.Floor(p.X), row = RowAbove((int)p.Y) + 1;
            Assert.True(p.Y == MathF.Floor(p.Y) && (Ground.HasTile(x, row) || Platforms.HasTile(x, row)), $"{e.Name} at {p} stands on nothing");
        }
        // Beyond an enemy's first sight (9) plus its patrol (3): nothing notices the hero where he appears.
        Assert.All(walkers.Concat(drones), e => Assert.True(Vector2.Distance(e.WorldPosition, spawn) >= 12, $"{e.Name} is near the spawn"));
        var first = walkers.Concat(drones).MinBy(e => e.WorldPosition.X);
        Assert.Equal("Soldier", first.Class);
        Assert.Contains(drones, d => Pits().Any(pit => d.WorldPosition.X >= pit.From && d.WorldPosition.X <= pit.To + 1));
    }

    [Fact]
    public void HasTheLayersTheGameExpects()
    {
        Assert.True(Map.Width >= 200, $"level is {Map.Width} wide");
        Assert.NotNull(Ground);
        Assert.NotNull(Platforms);
        Assert.NotNull(Map.FindLayer<ObjectLayer>("Objects"));

        var decor = Map.FindLayer<TileLayer>("Decor");
        Assert.Equal(("Background", 0), (decor.SortingLayer, decor.Order));

        // The background is a group of depth layers that the game's templates draw and move.
        var group = Assert.Single(Map.Groups);
        Assert.Equal(("Backgrounds", "ParallaxBackground"), (group.Name, group.Class));
        var backgrounds = Map.Layers.Where(l => l.ParentGroup == group).Cast<ImageLayer>().ToArray();
        Assert.Equal(new[] { "Sky", "Far", "FarBase", "Near", "NearBase" }, backgrounds.Select(b => b.Name));
        Assert.Equal(new[] { "sprites/bg_sky.png", "sprites/bg_far.png", "sprites/bg_far_base.png", "sprites/bg_near.png", "sprites/bg_near_base.png" },
            backgrounds.Select(b => b.Image));
        Assert.All(backgrounds, b => Assert.True(b.Class == "ParallaxLayer" && b.Parallax == Vector2.One && b.SortingLayer == "Background"));
        Assert.Equal(new[] { 0f, 0.25f, 0.25f, 0.5f, 0.5f }, backgrounds.Select(b => b.Properties.GetFloat("ParallaxLayer.parallax")));
        Assert.Equal(new[] { 0f, 0.1f, 0.1f, 0.2f, 0.2f }, backgrounds.Select(b => b.Properties.GetFloat("ParallaxLayer.verticalParallax")));
        Assert.Equal(new[] { -30, -20, -20, -10, -10 }, backgrounds.Select(b => b.Order));
        // Each base strip starts where its picture ends.
        for (int i = 1; i < backgrounds.Length; i += 2)
            Assert.Equal(backgrounds[i].Offset + new Vector2(0, backgrounds[i].ImageHeight), backgrounds[i + 1].Offset);

        Assert.True(Map.HasCameraBounds);
        Assert.Equal((Vector2.Zero, new Vector2(Map.Width, Map.Height)), (Map.CameraBoundsMin, Map.CameraBoundsMax));
    }

    [Fact]
    public void TilesComeFromTheRightPartOfTheTerrainSet()
    {
        // Both ends of the id range are included. Each layer has its own range in the terrain set,
        // so a tile painted on the wrong layer is caught here.
        void Check(string layer, int min, int max)
        {
            var l = Map.FindLayer<TileLayer>(layer);
            for (int y = 0; y < l.Height; y++)
                for (int x = 0; x < l.Width; x++)
                {
                    var t = l.TileAt(x, y);
                    if (t.IsEmpty) continue;
                    Assert.Equal("terrain", t.Tileset.Name);
                    Assert.True(t.LocalId >= min && t.LocalId <= max, $"{layer} ({x}, {y}) has tile {t.LocalId}");
                }
        }
        Check("Ground", 0, 19);
        Check("Platforms", 20, 23);
        Check("Decor", 24, 31);
    }

    [Fact]
    public void SpawnStandsOnACalmFlatStart()
    {
        var spawn = Assert.Single(OfClass("Hero"));
        Assert.Equal(("PlayerSpawn", TiledObjectShape.Point), (spawn.Name, spawn.Shape));

        int sx = (int)MathF.Floor(spawn.WorldPosition.X);
        int ground = Surface(sx);
        Assert.Equal(ground, spawn.WorldPosition.Y); // on the ground's top surface

        // Checks 12 columns, from the spawn's own to the right, for level ground and for 8 free
        // cells above it in both solid layers.
        for (int x = sx; x < sx + 12; x++)
        {
            Assert.True(Surface(x) == ground, $"column {x} is not flat ground level with the spawn");
            for (int y = ground; y < ground + 8; y++)
                Assert.False(Ground.HasTile(x, RowAbove(y)) || Platforms.HasTile(x, RowAbove(y)),
                    $"ceiling at ({x}, {y}) above the start");
        }
    }

    [Fact]
    public void EveryPitHasAKillZoneUnderItsWholeGap()
    {
        var pits = Pits();
        Assert.NotEmpty(pits);
        var zones = OfClass("KillZone");
        foreach (var (from, to) in pits)
        {
            // The rim is the lower of the two edges beside the pit. A pit touching the map border
            // has only one edge, and int.MaxValue makes Min ignore the missing one.
            int rim = Math.Min(from > 0 ? Surface(from - 1) : int.MaxValue, to < Map.Width - 1 ? Surface(to + 1) : int.MaxValue);
            bool covered = zones.Any(z =>
            {
                float left = z.WorldPosition.X - z.WorldSize.X / 2, right = z.WorldPosition.X + z.WorldSize.X / 2;
                float bottom = z.WorldPosition.Y - z.WorldSize.Y / 2, top = z.WorldPosition.Y + z.WorldSize.Y / 2;
                // Positions are centres, so the zone's edges lie half its size away. The right
                // edge is to + 1 because to is the last open column. For a pit at 5..7 with rim 4,
                // a zone must reach from 5 to 8, start below 0 and have its top between 2 and 3.5:
                // below the rim, but not too deep.
                return left <= from && right >= to + 1 && bottom < 0 && top <= rim - 0.5f && top >= rim - 2f;
            });
            Assert.True(covered, $"pit at columns {from}..{to} (rim {rim}) has no kill zone spanning it");
        }
    }

    [Fact]
    public void PitsAndWallsCanBeCrossed()
    {
        // A pit wider than a running jump has a moving deck whose path spans it, level with its rims.
        var decks = OfClass("MovingPlatform").Select(d => Path(d, new Vector2(6, 0))).ToArray();
        foreach (var (from, to) in Pits())
        {
            if (to - from + 1 <= 4) { Assert.True(to - from + 1 >= 2, $"pit at {from}..{to} is narrower than 2"); continue; }
            Assert.True(decks.Any(d => d.Travel.Y == 0 && d.Start.X - DeckHalfWidth <= from + 0.5f
                    && d.Start.X + d.Travel.X + DeckHalfWidth >= to + 0.5f && d.Start.Y == Floor(from - 1) && d.Start.Y == Floor(to + 1)),
                $"the pit at columns {from}..{to} is {to - from + 1} wide and no moving deck carries the hero across");
        }
        for (int x = 1; x < Map.Width; x++)
        {
            int a = Floor(x - 1), b = Floor(x);
            if (a == 0 || b == 0 || x < 3 || x > Map.Width - 3) continue; // pits and the boundary walls
            Assert.True(Math.Abs(b - a) <= 4, $"step of {b - a} at column {x} is beyond a double jump");
        }
    }

    [Fact]
    public void CheckpointsLeadToOneExitAtTheFarEnd()
    {
        var checkpoints = OfClass("Checkpoint");
        Assert.True(checkpoints.Length >= 3, $"{checkpoints.Length} checkpoints");
        var exit = Assert.Single(OfClass("LevelExit"));
        Assert.Equal(new Vector2(2, 3), exit.WorldSize);
        float exitLeft = exit.WorldPosition.X - exit.WorldSize.X / 2;
        Assert.All(checkpoints, c => Assert.True(c.WorldPosition.X < exitLeft, $"{c.Name} is right of the exit"));
        // Measured from the exit's centre, which must lie within 15 units of the right border.
        Assert.True(exit.WorldPosition.X > Map.Width - 15, "the exit is not at the far right");

        foreach (var c in checkpoints)
        {
            int x = (int)MathF.Floor(c.WorldPosition.X);
            // The column on each side must be level with the checkpoint's own, so it does not
            // stand on the edge of a step or a pit.
            Assert.True(c.WorldPosition.Y == Surface(x) && Surface(x - 1) == Surface(x) && Surface(x + 1) == Surface(x),
                $"{c.Name} is not on flat ground");
        }
    }

    [Fact]
    public void ALiftOverAPitRisesToALedgeOutOfAJumpsReach()
    {
        var lift = Assert.Single(OfClass("RisingPlatform"));
        var (start, travel) = Path(lift, new Vector2(0, 4));
        int x = (int)MathF.Floor(start.X);
        Assert.Equal(0, Floor(x)); // over a pit, so missing it costs a life
        Assert.Equal(0, travel.X);
        // Beside the pit: the floor it starts level with and a ledge too high to jump to that its top reaches.
        int l = x, r = x;
        while (Floor(l) == 0) l--;
        while (Floor(r) == 0) r++;
        Assert.Equal(start.Y, Floor(l));
        Assert.True(Floor(r) - Floor(l) > DoubleJumpRise, $"the ledge at column {r} is within a double jump");
        Assert.InRange(start.Y + travel.Y - Floor(r), 0f, 1f);
    }

    [Fact]
    public void TheLeverOpensAGateThatCannotBeJumped()
    {
        var lever = Assert.Single(OfClass("Switch"));
        var gate = Assert.Single(OfClass("Gate"));
        Assert.Equal("Gate1", gate.Name);
        Assert.Contains("Gate1.deactivate", lever.Properties.GetString("Interactable.onInteract"));
        Assert.True(lever.WorldPosition.X < gate.WorldPosition.X, "the lever is past its gate");
        Assert.Equal(new Vector2(1, 3), gate.WorldSize);
        // Standing on the floor, under a ceiling that meets its top: no way over it.
        int x = (int)MathF.Floor(gate.WorldPosition.X);
        float bottom = gate.WorldPosition.Y - 1.5f;
        Assert.Equal(Floor(x), bottom);
        Assert.True(Ground.HasTile(x, RowAbove((int)bottom + 3)), "no ceiling above the gate");
        // The lever is on the floor of the way there.
        int lx = (int)MathF.Floor(lever.WorldPosition.X);
        Assert.Equal(Floor(lx), lever.WorldPosition.Y);
    }

    [Fact]
    public void TheRouteHasForegroundArtAndLife()
    {
        var front = OfClass("ForegroundFoliage").Concat(OfClass("ForegroundPillar")).ToArray();
        Assert.True(front.Length >= 6, $"{front.Length} pieces of foreground art");
        foreach (var f in front)
        {
            int x = (int)MathF.Floor(f.WorldPosition.X);
            Assert.True(f.WorldPosition.Y == Surface(x), $"{f.Name} does not stand on the ground the hero walks");
        }
        // Spread over the level, not heaped in one place.
        Assert.True(front.Max(f => f.WorldPosition.X) - front.Min(f => f.WorldPosition.X) > Map.Width / 2f);
        Assert.All(OfClass("ForegroundFoliage"), f => Assert.StartsWith("sprites/foreground.json#", f.Properties.GetString("Art:SpriteRenderer.sprite")));
        Assert.Single(OfClass("JungleParticles"));
        foreach (string cls in new[] { "Lantern", "TallGrass", "Sapling", "Cloud", "Bird" })
            Assert.NotEmpty(OfClass(cls));
    }

    [Fact]
    public void FuelBarrelsStandByEnemiesAndCratesHoldLoot()
    {
        var walkers = OfClass("Soldier").Concat(OfClass("Thug")).ToArray();
        Assert.Contains(OfClass("Barrel"), b => walkers.Count(e => Vector2.Distance(e.WorldPosition, b.WorldPosition) <= 2.5f) >= 2);
        Assert.Contains(OfClass("Crate"), c => c.Properties.GetFloat("Body:Breakable.dropChance") == 1f);
    }

    [Theory]
    [InlineData("Spikes", 1, 4, 0.5f)]
    // The fire's damage area is the body of its flames: short of the tiles' ends, below the tongues' tips.
    [InlineData("FireHazard", 0.76f, 1.76f, 0.8f)]
    [InlineData("ElectricFloor", 2, 4, 0.5f)]
    [InlineData("LevelExit", 2, 2, 3f)]
    public void AreasStandOnTheGround(string cls, float minWidth, float maxWidth, float height)
    {
        var areas = OfClass(cls);
        Assert.NotEmpty(areas);
        foreach (var a in areas)
        {
            Assert.InRange(a.WorldSize.X, minWidth, maxWidth);
            Assert.Equal(height, a.WorldSize.Y);
            float bottom = a.WorldPosition.Y - a.WorldSize.Y / 2;
            int left = (int)MathF.Floor(a.WorldPosition.X - a.WorldSize.X / 2);
            for (int x = left; x < (int)MathF.Ceiling(a.WorldPosition.X + a.WorldSize.X / 2); x++)
                Assert.True(MathF.Abs(Surface(x) - bottom) < 1e-3f, $"{a.Name} does not stand on the ground at column {x}");
        }
    }

    static readonly string[] PickupClasses =
    {
        "Coin", "HealthPickup", "ShieldPickup", "SpeedPickup", "DamagePickup", "SuperPickup", "AmmoPickup", "GrenadePickup",
        "HmgPickup", "ShotgunPickup", "RocketPickup",
    };

    // The hero carries the rifle from the start with an endless reserve: a rifle pickup would give nothing and only
    // take the heavier weapon out of his hands.
    [Fact]
    public void NoPickupOffersTheRifleTheHeroStartsWith() => Assert.Empty(OfClass("RiflePickup"));

    [Fact]
    public void EveryPickupFloatsInOpenAirWithinAJumpOfAFloor()
    {
        foreach (var cls in PickupClasses)
        {
            var found = OfClass(cls);
            Assert.True(found.Length > 0, $"the level has no {cls}");
            foreach (var p in found)
            {
                Assert.Equal(TiledObjectShape.Point, p.Shape);
                int x = (int)MathF.Floor(p.WorldPosition.X), y = (int)MathF.Floor(p.WorldPosition.Y);
                // An exact match is possible because halves have no rounding error in a float at
                // these sizes.
                Assert.Equal(new Vector2(x + 0.5f, y + 0.5f), p.WorldPosition); // the middle of its cell
                Assert.False(Ground.HasTile(x, RowAbove(y)) || Platforms.HasTile(x, RowAbove(y)), $"{p.Name} is inside a tile");
                // The nearest floor below (ground or a platform; over a pit, its lower rim) is close enough for a
                // double jump to reach it.
                int floor = 0;
                // Starts at the pickup's own cell and goes down, testing the cell just under each
                // height. For a pickup in cell 6 over ground whose top is 4, cells 5 and 4 are
                // empty and cell 3 is solid, so floor becomes 4 and the distance is 6.5 - 4 = 2.5.
                for (int below = y; below > 0 && floor == 0; below--)
                    if (Ground.HasTile(x, RowAbove(below - 1)) || Platforms.HasTile(x, RowAbove(below - 1))) floor = below;
                if (floor == 0)
                {
                    // Nothing lies below, so walk out to the nearest ground on both sides and take
                    // the lower edge. A walk that reaches the map border without ground leaves 0,
                    // which the floor > 0 check then rejects.
                    int l = x, r = x;
                    while (l > 0 && Surface(l) == 0) l--;
                    while (r < Map.Width - 1 && Surface(r) == 0) r++;
                    floor = Math.Min(Surface(l), Surface(r));
                }
                // Pickups sit at half heights above whole floors, so the largest distance that
                // passes is 4.5; 5.5 itself fails.
                Assert.True(floor > 0 && p.WorldPosition.Y - floor < 5.5f, $"{p.Name} at ({p.WorldPosition.X}, {p.WorldPosition.Y}) is out of reach");
            }
        }
        Assert.True(OfClass("Coin").Length >= 20, "coins along the route");
    }

    [Fact]
    public void PropsStandOnAFloorOrOnEachOther()
    {
        var props = OfClass("Crate").Concat(OfClass("Barrel")).ToArray();
        Assert.NotEmpty(props);
        foreach (var p in props)
        {
            int x = (int)MathF.Floor(p.WorldPosition.X), y = (int)MathF.Round(p.WorldPosition.Y);
            Assert.Equal(y, p.WorldPosition.Y); // its feet on the bottom of its cell
            bool floor = Ground.HasTile(x, RowAbove(y - 1)) || Platforms.HasTile(x, RowAbove(y - 1));
            // The supporting prop must be in the same column exactly one unit lower. As each prop
            // is checked in turn, the lowest one of a stack has no prop below it and must stand on
            // a tile.
            bool onProp = props.Any(o => o != p && MathF.Floor(o.WorldPosition.X) == x && o.WorldPosition.Y == y - 1);
            Assert.True(floor || onProp, $"{p.Name} at ({p.WorldPosition.X}, {y}) stands on nothing");
        }
    }

    [Fact]
    public void SystemsSitNearTheSpawn()
    {
        var spawn = OfClass("Hero")[0].WorldPosition;
        foreach (string cls in new[] { "GameManager", "MainCamera", "AudioManager", "VoiceAnnouncer" })
        {
            // Each system must occur exactly once; a missing or second copy fails here before its
            // distance is measured.
            var o = Assert.Single(OfClass(cls));
            Assert.Equal(TiledObjectShape.Point, o.Shape);
            Assert.True(Vector2.Distance(o.WorldPosition, spawn) < 8, $"{cls} is far from the spawn");
        }
    }
}
