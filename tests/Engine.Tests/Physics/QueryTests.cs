/*
 * Checks the overlap, ray and line queries against shapes whose faces lie at known coordinates.
 * Most tests use Row, four unit boxes along the x axis on three layers, and vary the mask, the
 * trigger flag, the buffer size or which objects are active. The others build their own shapes to
 * test exact outlines and one-way planks. No test here steps the scene, so queries must give right
 * answers straight after objects are created or changed.
 */
using System.Numerics;
using Tavro.Engine.Physics;

namespace Tavro.Engine.Tests.Physics;

public class QueryTests
{
    /// <summary>
    /// These numbers are used directly as layer indices and as bit positions in masks, without
    /// being defined by name.
    /// </summary>
    private static readonly int Ground = 1, Enemy = 3, Trigger = 6;

    /// <summary>Along the x axis: a ground tile at 2, an enemy at 4, a trigger zone at 6, a second ground tile at 8.</summary>
    private static PhysicsScene Row()
    {
        var s = new PhysicsScene();
        s.World.Gravity = Vector2.Zero;
        s.Ground(new Vector2(2, 0), Vector2.One, layer: Ground, name: "ground2");
        s.Box(new Vector2(4, 0), Vector2.One, layer: Enemy, name: "enemy4");
        var zone = s.Create("zone6", new Vector2(6, 0), layer: Trigger);
        zone.AddComponent(new BoxCollider { Size = new Vector2(1, 1), IsTrigger = true });
        s.Ground(new Vector2(8, 0), Vector2.One, layer: Ground, name: "ground8");
        return s;
    }

    /// <summary>
    /// Reads only the first n slots, as the rest of the buffer may be empty, and sorts the names
    /// because the overlap tests do not depend on the order of hits.
    /// </summary>
    private static string Names(Collider[] hits, int n)
    {
        var names = new List<string>();
        for (int i = 0; i < n; i++) names.Add(hits[i].Owner.Name);
        names.Sort(StringComparer.Ordinal);
        return string.Join(",", names);
    }

    /// <summary>
    /// A mask of -1 has every bit set, and 1 &lt;&lt; 2 matches no object in the row. The pair with
    /// bits 3 and 6 shows that a trigger needs both its layer bit and the trigger flag to be found.
    /// </summary>
    [Theory]
    [InlineData(-1, false, "enemy4,ground2,ground8")]
    [InlineData(-1, true, "enemy4,ground2,ground8,zone6")]
    [InlineData(1 << 1, true, "ground2,ground8")]
    [InlineData((1 << 3) | (1 << 6), false, "enemy4")]
    [InlineData((1 << 3) | (1 << 6), true, "enemy4,zone6")]
    [InlineData(1 << 2, true, "")]
    public void OverlapBoxHonoursMaskAndTriggers(int mask, bool triggers, string expected)
    {
        var s = Row();
        var hits = new Collider[8];
        // The size is the full extent, so this box spans x = 1.5 to 8.5 and reaches all four
        // objects.
        int n = PhysicsQuery.OverlapBox(new Vector2(5, 0), new Vector2(7, 0.5f), 0f, new QueryFilter(new LayerMask(mask), triggers), hits);
        Assert.Equal(expected, Names(hits, n));
    }

    [Fact]
    public void OverlapsTestTheRealShapeNotTheBoundingBox()
    {
        var s = new PhysicsScene();
        var o = s.Create("ball", Vector2.Zero);
        o.AddComponent(new CircleCollider { Radius = 1f });
        var hits = new Collider[2];
        var all = QueryFilter.Everything;
        // Inside the circle's box, outside the circle.
        Assert.Equal(0, PhysicsQuery.OverlapPoint(new Vector2(0.8f, 0.8f), all, hits));
        // The nearest corner, (0.8, 0.8), is about 1.13 from the centre, outside the radius of 1.
        Assert.Equal(0, PhysicsQuery.OverlapBox(new Vector2(0.9f, 0.9f), new Vector2(0.2f, 0.2f), 0f, all, hits));
        // The query centre is about 1.70 from the ball's centre, which leaves a gap of 0.70: a
        // radius of 0.4 falls short and 0.75 reaches.
        Assert.Equal(0, PhysicsQuery.OverlapCircle(new Vector2(1.2f, 1.2f), 0.4f, all, hits));
        Assert.Equal(1, PhysicsQuery.OverlapCircle(new Vector2(1.2f, 1.2f), 0.75f, all, hits));
        // A thin box turned 45 degrees that passes beside the corner of a square.
        var sq = s.Create("square", new Vector2(10, 0));
        sq.AddComponent(new BoxCollider { Size = new Vector2(2, 2) });
        // The square's corner (11, 1) is about 0.57 from the thin box's centre. At -45 degrees the
        // box lies across that diagonal and only its half thickness of 0.1 points at the corner,
        // so it misses.
        Assert.Equal(0, PhysicsQuery.OverlapBox(new Vector2(11.4f, 1.4f), new Vector2(3f, 0.2f), -45f, all, hits));
        // At 45 degrees its half length of 1.5 points at the corner and goes well into the square.
        Assert.Equal(1, PhysicsQuery.OverlapBox(new Vector2(11.4f, 1.4f), new Vector2(3f, 0.2f), 45f, all, hits));
    }

    [Fact]
    public void RaycastAllIsNearestFirstAndFillsOnlyTheBuffer()
    {
        var s = Row();
        var filter = new QueryFilter(LayerMask.All, includeTriggers: true);
        var hits = new RayHit[8];
        int n = PhysicsQuery.RaycastAll(Vector2.Zero, Vector2.UnitX, 20f, filter, hits);
        Assert.Equal(4, n);
        Assert.Equal(new[] { "ground2", "enemy4", "zone6", "ground8" }, hits.Take(n).Select(h => h.Object.Name));
        // The first tile's near face is at x = 1.5; the fraction is that distance over the ray's
        // length, 0.075, and the normal faces back towards the start.
        Assert.Equal(1.5f, hits[0].Distance, 3);
        Assert.Equal(1.5f / 20f, hits[0].Fraction, 4);
        Assert.Equal(-1f, hits[0].Normal.X, 3);
        Assert.Equal(new Vector2(3.5f, 0), hits[1].Point);

        // With two slots for four hits, the nearest two must be kept, not whichever two were found
        // first.
        var small = new RayHit[2];
        n = PhysicsQuery.RaycastAll(Vector2.Zero, Vector2.UnitX, 20f, filter, small);
        Assert.Equal(2, n);
        Assert.Equal("ground2", small[0].Object.Name);
        Assert.Equal("enemy4", small[1].Object.Name);

        // Cast from the far end, the order turns round, which shows that sorting goes by distance
        // along the ray.
        n = PhysicsQuery.RaycastAll(new Vector2(10, 0), -Vector2.UnitX, 20f, new QueryFilter(new LayerMask(1 << Ground)), hits);
        Assert.Equal(new[] { "ground8", "ground2" }, hits.Take(n).Select(h => h.Object.Name));
    }

    [Theory]
    [InlineData(0f, -1f, true, 1.0f)]   // down onto its top: stopped there
    [InlineData(0f, 1f, false, 0f)]     // up through it from below: passes
    [InlineData(1f, 0f, false, 0f)]     // sideways into its end: passes
    [InlineData(0.6f, -1f, true, 1.0f)] // slanting down onto the top: stopped
    public void AOneWayPlankStopsOnlyWhatComesDownOntoItsTop(float dx, float dy, bool stops, float topY)
    {
        var s = new PhysicsScene();
        s.World.Gravity = Vector2.Zero;
        // The plank spans y = 0.8 to 1.0, so a stopped ray must report its point at 1.0.
        var plank = s.Create("plank", new Vector2(0, 0.9f), layer: Ground);
        plank.AddComponent(new BoxCollider { Size = new Vector2(4, 0.2f), OneWay = true });
        var dir = new Vector2(dx, dy);
        // The ray starts 3 units before the plank's centre and is 6 long, so it passes right
        // through. Straight down, it runs from y = 3.9 to -2.1.
        var from = new Vector2(0, 0.9f) - Vector2.Normalize(dir) * 3f;
        var filter = new QueryFilter(LayerMask.All);
        Assert.Equal(stops, PhysicsQuery.Raycast(from, dir, 6f, filter, out var hit));
        if (stops) Assert.Equal(topY, hit.Point.Y, 3);
        Assert.Equal(stops ? 1 : 0, PhysicsQuery.RaycastAll(from, dir, 6f, filter, new RayHit[4]));
        // Raycast takes the direction at any length, but Linecast needs an end point, so the
        // direction is normalised here to cover the same 6 units.
        Assert.Equal(stops, PhysicsQuery.Linecast(from, from + Vector2.Normalize(dir) * 6f, filter, out _));
    }

    [Fact]
    public void RaycastAndLinecastFindTheClosestAllowedHit()
    {
        var s = Row();
        var noGround = new QueryFilter(new LayerMask(~(1 << Ground)));
        // The direction has length 5, yet the distance must come out as 3.5 units: its length does
        // not scale the result.
        Assert.True(PhysicsQuery.Raycast(Vector2.Zero, new Vector2(5, 0), 20f, noGround, out var hit));
        Assert.Equal("enemy4", hit.Object.Name);
        Assert.Equal(3.5f, hit.Distance, 3);
        Assert.NotNull(hit.Body);

        Assert.True(PhysicsQuery.Linecast(new Vector2(10, 0), new Vector2(0, 0), new QueryFilter(LayerMask.All), out hit));
        Assert.Equal("ground8", hit.Object.Name);
        Assert.Null(hit.Body); // a static shape of its own

        // The ray ends at 1.4, just short of the first face at 1.5.
        Assert.False(PhysicsQuery.Raycast(Vector2.Zero, Vector2.UnitX, 1.4f, new QueryFilter(LayerMask.All), out _));
        // A zero direction counts as no hit and must not throw.
        Assert.False(PhysicsQuery.Raycast(Vector2.Zero, Vector2.Zero, 10f, new QueryFilter(LayerMask.All), out _));
        // The trigger zone is skipped unless asked for.
        Assert.True(PhysicsQuery.Linecast(new Vector2(5, 0), new Vector2(7, 0), new QueryFilter(LayerMask.All), out hit) == false);
        // The segment from 5 to 7 crosses only the zone, which spans 5.5 to 6.5.
        Assert.True(PhysicsQuery.Linecast(new Vector2(5, 0), new Vector2(7, 0), QueryFilter.Everything, out hit));
        Assert.Equal("zone6", hit.Object.Name);
    }

    [Fact]
    public void DisabledAndInactiveCollidersAreNotFound()
    {
        var s = Row();
        var hits = new Collider[8];
        var all = QueryFilter.Everything;
        var enemy = s.Rt.Scene.Find("enemy4");
        var ground = s.Rt.Scene.Find("ground2");
        // One object is hidden through its collider and the other as a whole, so both ways of
        // switching off are covered.
        ground.GetComponent<BoxCollider>().Enabled = false;
        enemy.SetActive(false);
        int n = PhysicsQuery.OverlapBox(new Vector2(5, 0), new Vector2(7, 0.5f), 0f, all, hits);
        Assert.Equal("ground8,zone6", Names(hits, n));
        // The ray ends at x = 5, before the zone begins, so the two hidden objects are all it
        // could have met.
        Assert.False(PhysicsQuery.Raycast(Vector2.Zero, Vector2.UnitX, 5f, all, out _));

        enemy.SetActive(true);
        n = PhysicsQuery.OverlapBox(new Vector2(5, 0), new Vector2(7, 0.5f), 0f, all, hits);
        Assert.Equal("enemy4,ground8,zone6", Names(hits, n));
    }

    [Fact]
    public void BufferSmallerThanTheHitsGetsFilledAndNoMore()
    {
        var s = Row();
        var hits = new Collider[2];
        // The return value is the number of slots written, not the four colliders that overlap.
        Assert.Equal(2, PhysicsQuery.OverlapBox(new Vector2(5, 0), new Vector2(7, 0.5f), 0f, QueryFilter.Everything, hits));
        Assert.NotSame(hits[0], hits[1]);
        // An empty buffer is allowed and simply yields zero.
        Assert.Equal(0, PhysicsQuery.OverlapBox(new Vector2(5, 0), new Vector2(7, 0.5f), 0f, QueryFilter.Everything, Array.Empty<Collider>()));
        Assert.Equal(0, PhysicsQuery.RaycastAll(Vector2.Zero, Vector2.UnitX, 20f, QueryFilter.Everything, new RayHit[0]));
    }
}
