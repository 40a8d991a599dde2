namespace Tavro.LevelGen;

/// <summary>A placed object in world units (one tile = 1, y up, the map's bottom edge at 0).</summary>
sealed record LevelObject(string Class, string Name, float X, float Y, float Width, float Height, bool IsPoint)
{
    /// <summary>Custom properties in the editor ("Component.field" or "Child:Component.field" = text).</summary>
    public List<(string Key, string Value)> Properties { get; } = new();
}

/// <summary>Turns a layout into tile layers and objects; checks the placement rules designers rely on.</summary>
sealed class LevelBuilder
{
    // Kill zones start this far below the map's bottom so nothing falls past them.
    const float KillZoneBottom = -2f;
    // ...and stop this far below the lower rim of their pit.
    const float KillZoneBelowRim = 1f;
    // No enemy starts within this distance of the spawn: an enemy's first sight (9) plus the reach of a patrol (3), so
    // nothing notices the hero where he appears.
    public const float EnemyClearOfSpawn = 12f;

    // The fire's damage area is the body of its flames: its tongues fall short of the tile's ends and their thin tips
    // rise above it, so a jump that clears what is drawn is not hurt.
    public const float FireInset = 0.12f, FireHeight = 0.8f;

    // The pit darkness in the tileset: fading in, deepening, the depth below.
    const int PitShadeTile = 32;

    public uint[] Ground, Platforms, Decor, PitShade;
    public readonly List<LevelObject> Objects = new();
    /// <summary>
    /// Column ranges with both ends included, added from left to right.
    /// </summary>
    public readonly List<(int From, int To)> Pits = new();

    readonly Layout l;

    public LevelBuilder(Layout layout)
    {
        l = layout;
        int n = l.Width * l.Height;
        Ground = new uint[n];
        Platforms = new uint[n];
        Decor = new uint[n];
        PitShade = new uint[n];
    }

    public void Build()
    {
        for (int row = 0; row < l.Height; row++)
            for (int x = 0; x < l.Width; x++)
                BuildCell(x, row);
        BuildPoints();
        BuildPickups();
        BuildProps();
        BuildEnemies();
        BuildAreas();
        BuildKillZones();
        BuildDecks();
        BuildMechanisms();
        BuildScenery();
        ApplySettings();
        Check();
    }

    /// <summary>
    /// The shift by one keeps local tile 0 distinct from the 0 of an empty cell.
    /// </summary>
    static uint Gid(int localId) => (uint)(localId + 1); // terrain.tsj has first gid 1

    void BuildCell(int x, int row)
    {
        int i = x + row * l.Width;
        char c = l[x, row];
        if (c == Layout.Ground)
        {
            Ground[i] = Gid(GroundTile(x, row));
        }
        else if (c == Layout.Platform)
        {
            // Beyond the map's sides there is no platform, so a run touching the edge still gets
            // an end tile: 20 left end, 21 middle, 22 right end, 23 for a single cell.
            bool left = x > 0 && l[x - 1, row] == Layout.Platform;
            bool right = x < l.Width - 1 && l[x + 1, row] == Layout.Platform;
            Platforms[i] = Gid(left && right ? 21 : left ? 22 : right ? 20 : 23);
        }
        else if (Layout.Decorations.TryGetValue(c, out var d))
        {
            RequireGroundBelow(x, row, d.What);
            Decor[i] = Gid(d.Tile);
        }
    }

    // 0..15: which neighbours are ground (up 1, right 2, down 4, left 8); 16..19: inner corners.
    int GroundTile(int x, int row)
    {
        // A surface cell with ground left, right and below but air above gives 2 + 4 + 8 = 14.
        // GroundOrEdge treats the sides and bottom of the map as ground, so terrain running off
        // the map gets no border there.
        int mask = (l.GroundOrEdge(x, row - 1) ? 1 : 0) | (l.GroundOrEdge(x + 1, row) ? 2 : 0)
                 | (l.GroundOrEdge(x, row + 1) ? 4 : 0) | (l.GroundOrEdge(x - 1, row) ? 8 : 0);
        if (mask != 15) return mask;
        // With all four sides ground, only a diagonal can be open. The first open one wins,
        // clockwise from the upper left, so a cell with several open diagonals shows just one
        // inner corner.
        if (!l.GroundOrEdge(x - 1, row - 1)) return 16;
        if (!l.GroundOrEdge(x + 1, row - 1)) return 17;
        if (!l.GroundOrEdge(x + 1, row + 1)) return 18;
        if (!l.GroundOrEdge(x - 1, row + 1)) return 19;
        return 15;
    }

    /// <summary>
    /// The bottom row always fails, since it has no row below it.
    /// </summary>
    void RequireGroundBelow(int x, int row, string what)
    {
        if (row + 1 >= l.Height || !l.IsGround(x, row + 1))
            throw new LevelError($"{l.At(x, row)}: {what} must stand on ground (put '#' below it)");
    }

    void BuildPoints()
    {
        var counts = new Dictionary<string, int>();
        // Systems first, then the objects standing on ground from left to right: a stable order for diffs.
        foreach (bool systems in new[] { true, false })
        {
            for (int x = 0; x < l.Width; x++)
            {
                for (int row = 0; row < l.Height; row++)
                {
                    // The first pass keeps points with OnGround false, the second those with
                    // OnGround true.
                    if (!Layout.Points.TryGetValue(l[x, row], out var p) || p.OnGround == systems) continue;
                    if (p.OnGround) RequireGroundBelow(x, row, p.Class);
                    counts[p.Class] = counts.GetValueOrDefault(p.Class) + 1;
                    // Checkpoints are numbered from 1 in left-to-right order, so inserting one
                    // renames those after it. The others must occur exactly once and need no
                    // number.
                    string name = p.Class == "Hero" ? "PlayerSpawn"
                        : p.OnGround ? p.Class + counts[p.Class] : p.Class;
                    // With a height of 10, a hero in row 7 gets y = 2, which is also the top of
                    // the ground cell in row 8.
                    Objects.Add(new LevelObject(p.Class, name, x + 0.5f, l.Height - row - 1, 0, 0, true));
                }
            }
        }
        if (counts.GetValueOrDefault("Hero") != 1)
            throw new LevelError($"{l.Source}: the level needs exactly one 'P' (hero spawn), found {counts.GetValueOrDefault("Hero")}");
        foreach (var (_, (cls, onGround)) in Layout.Points)
            if (!onGround && counts.GetValueOrDefault(cls) != 1)
                throw new LevelError($"{l.Source}: the level needs exactly one {cls}, found {counts.GetValueOrDefault(cls)}");
    }

    // Left to right, then top to bottom within a column, like the objects on the ground.
    void BuildPickups()
    {
        var counts = new Dictionary<string, int>();
        for (int x = 0; x < l.Width; x++)
        {
            for (int row = 0; row < l.Height; row++)
            {
                if (!Layout.Pickups.TryGetValue(l[x, row], out var cls)) continue;
                counts[cls] = counts.GetValueOrDefault(cls) + 1;
                Objects.Add(new LevelObject(cls, cls + counts[cls], x + 0.5f, l.Height - row - 0.5f, 0, 0, true));
            }
        }
    }

    // Left to right, bottom to top within a column, so a stack lists its lowest prop first.
    void BuildProps()
    {
        var counts = new Dictionary<string, int>();
        for (int x = 0; x < l.Width; x++)
        {
            for (int row = l.Height - 1; row >= 0; row--)
            {
                if (!Layout.Props.TryGetValue(l[x, row], out var cls)) continue;
                // A prop in the bottom row sees Empty below it and is rejected. Going upwards
                // means the prop underneath has already passed this same test, so every stack
                // rests on ground or a platform.
                char below = row + 1 < l.Height ? l[x, row + 1] : Layout.Empty;
                if (below != Layout.Ground && below != Layout.Platform && !Layout.Props.ContainsKey(below))
                    throw new LevelError($"{l.At(x, row)}: {cls} must stand on ground, a platform or another prop");
                counts[cls] = counts.GetValueOrDefault(cls) + 1;
                Objects.Add(new LevelObject(cls, cls + counts[cls], x + 0.5f, l.Height - row - 1, 0, 0, true));
            }
        }
    }

    // Left to right, top to bottom within a column.
    void BuildEnemies()
    {
        var counts = new Dictionary<string, int>();
        var spawn = Objects.Find(o => o.Class == "Hero");
        for (int x = 0; x < l.Width; x++)
        {
            for (int row = 0; row < l.Height; row++)
            {
                if (!Layout.Enemies.TryGetValue(l[x, row], out var e)) continue;
                if (!e.Flies)
                {
                    char below = row + 1 < l.Height ? l[x, row + 1] : Layout.Empty;
                    if (below != Layout.Ground && below != Layout.Platform)
                        throw new LevelError($"{l.At(x, row)}: {e.Class} must stand on ground or a platform (put '#' or '=' below it)");
                }
                float px = x + 0.5f, py = l.Height - row - (e.Flies ? 0.5f : 1f);
                if (spawn != null && MathF.Sqrt((px - spawn.X) * (px - spawn.X) + (py - spawn.Y) * (py - spawn.Y)) < EnemyClearOfSpawn)
                    throw new LevelError($"{l.At(x, row)}: {e.Class} is within {EnemyClearOfSpawn} tiles of the hero spawn");
                counts[e.Class] = counts.GetValueOrDefault(e.Class) + 1;
                Objects.Add(new LevelObject(e.Class, e.Class + counts[e.Class], px, py, 0, 0, true));
            }
        }
    }

    void BuildAreas()
    {
        var counts = new Dictionary<string, int>();
        for (int row = 0; row < l.Height; row++)
        {
            for (int x = 0; x < l.Width; x++)
            {
                char c = l[x, row];
                if (!Layout.Areas.TryGetValue(c, out var a)) continue;
                int end = x;
                while (end + 1 < l.Width && l[end + 1, row] == c) end++;
                int w = end - x + 1;
                if (w < a.MinWidth || w > a.MaxWidth)
                    throw new LevelError($"{l.At(x, row)}: {a.Class} is {w} wide, must be {a.MinWidth}..{a.MaxWidth}");
                for (int i = x; i <= end; i++) RequireGroundBelow(i, row, a.Class);
                counts[a.Class] = counts.GetValueOrDefault(a.Class) + 1;
                if (c == 'F')
                    Objects.Add(new LevelObject(a.Class, a.Class + counts[a.Class], x + FireInset, l.Height - row - 1, w - 2 * FireInset, FireHeight, false));
                else
                    Objects.Add(new LevelObject(a.Class, a.Class + counts[a.Class], x, l.Height - row - 1, w, a.Height, false));
                x = end;
            }
        }
        if (counts.GetValueOrDefault("LevelExit") != 1)
            throw new LevelError($"{l.Source}: the level needs exactly one level exit 'XX', found {counts.GetValueOrDefault("LevelExit")}");
    }

    // A pit is a run of columns without ground in the bottom row. Its kill zone spans the whole gap.
    void BuildKillZones()
    {
        int bottom = l.Height - 1;
        for (int x = 0; x < l.Width; x++)
        {
            if (l.IsGround(x, bottom)) continue;
            int end = x;
            while (end + 1 < l.Width && !l.IsGround(end + 1, bottom)) end++;
            Pits.Add((x, end));
            int leftRim = x > 0 ? l.SurfaceY(x - 1) : int.MaxValue;
            int rightRim = end < l.Width - 1 ? l.SurfaceY(end + 1) : int.MaxValue;
            int rim = Math.Min(leftRim, rightRim);
            if (rim == int.MaxValue) rim = 1;
            float top = Math.Max(rim - KillZoneBelowRim, 0.5f);
            Objects.Add(new LevelObject("KillZone", "KillZone" + Pits.Count, x, KillZoneBottom,
                end - x + 1, top - KillZoneBottom, false));
            // Darkness from the lower rim down, so the drop reads as a drop against any background.
            for (int c = x; c <= end; c++)
                for (int row = l.Height - rim, k = 0; row < l.Height; row++, k++)
                    if (row >= 0 && !l.IsGround(c, row)) PitShade[c + row * l.Width] = Gid(PitShadeTile + Math.Min(k, 2));
            x = end;
        }
    }

    // Runs of exactly three deck letters, left to right, top to bottom.
    void BuildDecks()
    {
        var counts = new Dictionary<string, int>();
        for (int row = 0; row < l.Height; row++)
        {
            for (int x = 0; x < l.Width; x++)
            {
                if (!Layout.Decks.TryGetValue(l[x, row], out var cls)) continue;
                int end = x;
                while (end + 1 < l.Width && l[end + 1, row] == l[x, row]) end++;
                if (end - x + 1 != Layout.DeckWidth)
                    throw new LevelError($"{l.At(x, row)}: {cls} is {end - x + 1} wide, must be {Layout.DeckWidth} ('{l[x, row]}' x {Layout.DeckWidth})");
                counts[cls] = counts.GetValueOrDefault(cls) + 1;
                Objects.Add(new LevelObject(cls, cls + counts[cls], x + Layout.DeckWidth / 2f, l.Height - row, 0, 0, true));
                x = end;
            }
        }
    }

    // Switches (a point on the ground) and gates (a column of three on the ground), left to right.
    void BuildMechanisms()
    {
        int switches = 0, gates = 0;
        for (int x = 0; x < l.Width; x++)
        {
            for (int row = 0; row < l.Height; row++)
            {
                char c = l[x, row];
                if (c == Layout.Switch)
                {
                    RequireGroundBelow(x, row, "Switch");
                    switches++;
                    Objects.Add(new LevelObject("Switch", "Switch" + switches, x + 0.5f, l.Height - row - 1, 0, 0, true));
                }
                else if (c == Layout.Gate && (row == 0 || l[x, row - 1] != Layout.Gate))
                {
                    int bottom = row;
                    while (bottom + 1 < l.Height && l[x, bottom + 1] == Layout.Gate) bottom++;
                    if (bottom - row + 1 != Layout.GateHeight)
                        throw new LevelError($"{l.At(x, row)}: Gate is {bottom - row + 1} tall, must be {Layout.GateHeight} ('|' x {Layout.GateHeight} in a column)");
                    RequireGroundBelow(x, bottom, "Gate");
                    gates++;
                    Objects.Add(new LevelObject("Gate", "Gate" + gates, x, l.Height - bottom - 1, 1, Layout.GateHeight, false));
                }
            }
        }
    }

    // Scenery and life, left to right, top to bottom.
    void BuildScenery()
    {
        var counts = new Dictionary<string, int>();
        int particles = 0;
        for (int x = 0; x < l.Width; x++)
        {
            for (int row = 0; row < l.Height; row++)
            {
                if (!Layout.Scenery.TryGetValue(l[x, row], out var s)) continue;
                if (s.At == Anchor.OnGround) RequireGroundBelow(x, row, s.Class);
                string cls = s.Class, sprite = l.SpriteFor(l[x, row], s.Sprite);
                if (l[x, row] == 'j')
                {
                    cls = l.Particles;
                    if (++particles > 1)
                        throw new LevelError($"{l.At(x, row)}: one {cls} ('j') is enough for a level; it follows the camera");
                }
                // A world's own tall piece is drawn by the foliage template with its picture.
                if (cls == "ForegroundPillar" && sprite != null) cls = "ForegroundFoliage";
                counts[cls] = counts.GetValueOrDefault(cls) + 1;
                float y = l.Height - row - s.At switch { Anchor.OnGround => 1f, Anchor.Centre => 0.5f, _ => 0f };
                var o = new LevelObject(cls, cls + counts[cls], x + 0.5f, y, 0, 0, true);
                if (sprite != null) o.Properties.Add(("Art:SpriteRenderer.sprite", sprite));
                Objects.Add(o);
            }
        }
    }

    // "set NAME KEY = VALUE": the object must exist; a switch's list must name objects that do.
    void ApplySettings()
    {
        foreach (var (name, key, value, line, valueColumn) in l.Settings)
        {
            var o = Objects.Find(x => x.Name == name)
                ?? throw new LevelError($"{l.Source}:{line}:5: no object named \"{name}\" (names are the class and a number from the left, e.g. Switch1)");
            o.Properties.RemoveAll(p => p.Key == key);
            o.Properties.Add((key, value));
            if (key != "Interactable.onInteract") continue;
            int at = 0;
            foreach (var entry in value.Split(';'))
            {
                int column = valueColumn + at + (entry.Length - entry.TrimStart().Length);
                at += entry.Length + 1;
                string e = entry.Trim();
                int dot = e.IndexOf('.');
                if (e.Length == 0) continue;
                if (dot <= 0) throw new LevelError($"{l.Source}:{line}:{column}: \"{e}\" in {name}'s {key} must read TARGET.ACTION");
                string target = e[..dot];
                if (target == "self" || target.StartsWith("self/", StringComparison.Ordinal)) continue;
                if (!Objects.Exists(x => x.Name == target))
                    throw new LevelError($"{l.Source}:{line}:{column}: {name}'s {key} names \"{target}\", which no object in the level is called");
            }
        }
    }

    void Check()
    {
        new Reach(l, this).Check();
        var spawn = Objects.Find(o => o.Class == "Hero");
        int sx = (int)spawn.X, ground = (int)spawn.Y;
        for (int x = sx; x < sx + 12; x++)
        {
            if (x >= l.Width || l.SurfaceY(x) != ground)
                throw new LevelError($"{l.Source}: the hero spawn needs 12 tiles of flat ground to its right (column {x + 1} differs)");
            for (int y = ground; y < ground + 8; y++)
            {
                int row = l.Height - 1 - y;
                if (row >= 0 && (l[x, row] == Layout.Ground || l[x, row] == Layout.Platform))
                    throw new LevelError($"{l.At(x, row)}: keep 8 tiles of open sky above the spawn's first 12 tiles");
            }
        }
    }

}
