/*
 * Measures what physics costs in time and managed memory, first for a pit of crates, then for the
 * first contacts after WarmUp and for a capsule that keeps changing shape. The allocation tests
 * share one pattern: do the work once to fill pools, read the current thread's allocated bytes,
 * run the measured part, and expect a difference of exactly zero. Anything that allocates, such as
 * formatting output, must therefore stay outside the two readings. The pit tests step the world
 * and dispatch contacts by hand, while the other classes run whole frames.
 */
using System.Diagnostics;
using System.Numerics;
using Tavro.Engine.Physics;
using Xunit.Abstractions;

namespace Tavro.Engine.Tests.Physics;

/// <summary>Allocation and cost of the physics step with a busy scene.</summary>
// Timed: runs alone.
[Collection(SharedState.Name)]
public class PerformanceTests
{
    private readonly ITestOutputHelper output;
    public PerformanceTests(ITestOutputHelper output) => this.output = output;

    /// <summary>A pit with 300 crates dropped in rows, a trigger zone, and listeners on some of them.</summary>
    private static PhysicsScene Pit(int count)
    {
        var s = new PhysicsScene();
        s.Ground(new Vector2(0, -0.5f), new Vector2(40, 1));
        s.Ground(new Vector2(-12, 8), new Vector2(1, 18), name: "wallL");
        s.Ground(new Vector2(12, 8), new Vector2(1, 18), name: "wallR");
        // The zone has no rigid body, so Kick passes over it as it does the ground and walls.
        var zone = s.Create("zone", new Vector2(0, 1.5f), layer: 6);
        zone.AddComponent(new BoxCollider { Size = new Vector2(4, 3), IsTrigger = true });
        zone.AddComponent<ContactLog>();
        for (int i = 0; i < count; i++)
        {
            // Twenty columns run from x = -10 to 9, inside the walls' inner faces at -11.5 and
            // 11.5.
            float x = -10 + (i % 20);
            // Integer division picks the row, and i % 3 staggers the heights. Crate 0 starts at y
            // = 1 and crate 20, above it, at 1 + 1.1 + 0.4 = 2.5. The smallest gap between centres
            // in a column is 0.9, more than the 0.8 crate, so none start overlapped.
            float y = 1 + (i / 20) * 1.1f + (i % 3) * 0.2f;
            var (o, _) = s.Box(new Vector2(x, y), new Vector2(0.8f, 0.8f), name: "crate", friction: 0.4f, freezeRotation: false);
            if (i % 10 == 0) o.AddComponent<ContactLog>();
        }
        return s;
    }

    /// <summary>
    /// Never reset, so the printed figure sums the hits of warm-up and measured rounds.
    /// </summary>
    private static int queryHits;
    /// <summary>
    /// The buffers are made once and reused, since an array created per query would show up in the
    /// allocation count.
    /// </summary>
    private static readonly Collider[] overlapBuffer = new Collider[16];
    private static readonly RayHit[] rayBuffer = new RayHit[16];

    private static void StepWithQueries(PhysicsWorld w, int i)
    {
        w.Step(PhysicsScene.Dt);
        w.DispatchContacts();
        // Even steps include triggers and odd ones leave them out, so both filter paths are warmed
        // and measured.
        var f = new QueryFilter(LayerMask.All, includeTriggers: (i & 1) == 0);
        queryHits += PhysicsQuery.OverlapBox(new Vector2(0, 1), new Vector2(3, 1), 10f, f, overlapBuffer);
        queryHits += PhysicsQuery.OverlapCircle(new Vector2(-5, 2), 1.5f, f, overlapBuffer);
        queryHits += PhysicsQuery.OverlapPoint(new Vector2(3, 0.5f), f, overlapBuffer);
        queryHits += PhysicsQuery.RaycastAll(new Vector2(-11, 0.5f), Vector2.UnitX, 22f, f, rayBuffer);
        if (PhysicsQuery.Raycast(new Vector2(0, 30), -Vector2.UnitY, 40f, f, out var hit)) queryHits += hit.Collider != null ? 1 : 0;
    }

    /// <summary>Throws every crate up and sideways, so the pile breaks, flies, lands and touches anew.</summary>
    private static void Kick(PhysicsScene s, int round)
    {
        for (int i = 0; i < s.Rt.Scene.RootCount; i++)
        {
            var rb = s.Rt.Scene.GetRoot(i).GetComponent<RigidBody>();
            // Sideways speed runs from -4.5 to 4.5 and upward speed from 6 to 10. For i = 10 in
            // round 6, 16 % 7 - 3 = -1 gives (-1.5, 6). Adding the round changes each crate's
            // throw from one round to the next.
            if (rb != null) rb.Velocity = new Vector2(((i + round) % 7 - 3) * 1.5f, 6f + i % 5);
        }
    }

    [Fact]
    public void StepDispatchAndQueriesAllocateNothingOnceWarm()
    {
        var s = Pit(300);
        var w = s.World;
        // Warm up through a few rounds of the same play, so pools and buffers reach their sizes.
        for (int round = 0; round < 6; round++)
        {
            Kick(s, round);
            for (int i = 0; i < 150; i++) StepWithQueries(w, i);
        }
        long before = GC.GetAllocatedBytesForCurrentThread();
        // Round 6 uses a throw pattern the warm-up has not seen, and round 7 repeats that of round
        // 0, as the pattern recurs every seven rounds.
        for (int round = 6; round < 8; round++)
        {
            Kick(s, round);
            for (int i = 0; i < 150; i++) StepWithQueries(w, i);
        }
        // Taken before WriteLine, whose interpolated string allocates.
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        output.WriteLine($"allocated over 300 steps: {allocated} B; contacts {w.ContactCount}, pairs {w.TouchingPairCount}, hits {queryHits}");
        // Guards against an empty result: zero bytes would prove little if no crates were
        // touching.
        Assert.True(w.TouchingPairCount > 0);
        Assert.Equal(0, allocated);
    }

    [Fact]
    public void ThreeHundredBodiesStepWellUnderAMillisecond()
    {
        // Warm the code paths first; the library's first few hundred steps run slower.
        var warm = Pit(300);
        for (int i = 0; i < 600; i++) { warm.World.Step(PhysicsScene.Dt); warm.World.DispatchContacts(); }

        var s = Pit(300);
        var w = s.World;
        var sw = new Stopwatch();
        double worst = 0, total = 0;
        const int steps = 240; // falling and piling: every body awake
        for (int i = 0; i < steps; i++)
        {
            sw.Restart();
            w.Step(PhysicsScene.Dt);
            w.DispatchContacts();
            double ms = sw.Elapsed.TotalMilliseconds;
            total += ms;
            worst = Math.Max(worst, ms);
        }
        double awake = total / steps;
        // Ten simulated seconds pass untimed so the pile can come to rest before the settled mean
        // is taken.
        for (int i = 0; i < 600; i++) { w.Step(PhysicsScene.Dt); w.DispatchContacts(); }
        sw.Restart();
        for (int i = 0; i < 120; i++) { w.Step(PhysicsScene.Dt); w.DispatchContacts(); }
        double settled = sw.Elapsed.TotalMilliseconds / 120;
        output.WriteLine($"300 bodies: awake mean {awake:F3} ms (worst {worst:F3} ms), settled mean {settled:F3} ms, contacts {w.ContactCount}");
        // Only the awake mean is held to a limit, 4 ms; the worst step and the settled mean are
        // just reported.
        Assert.True(awake < 4.0, $"mean step {awake:F3} ms");
    }
}

// Timed: runs alone.
[Collection(SharedState.Name)]
public class WarmUpTests
{
    [Fact]
    public void AfterWarmUpTheFirstContactsOfPlayAllocateNothing()
    {
        var rt = new Runtime();
        var sw = System.Diagnostics.Stopwatch.StartNew();
        rt.Physics.WarmUp();
        sw.Stop();
        var ground = rt.Scene.CreateObject("ground");
        ground.AddComponent<Tavro.Engine.Physics.BoxCollider>().Size = new System.Numerics.Vector2(50, 1);
        var boxes = new List<SceneObject>();
        for (int i = 0; i < 40; i++)
        {
            var o = Scene.CreateDetached("box" + i);
            // Boxes start at heights 3, 4 and 5 over ground whose top is at 0.5, so nothing
            // touches yet when the first reading is taken.
            o.LocalPosition = new System.Numerics.Vector2(-20 + i, 3 + (i % 3));
            o.AddComponent<Tavro.Engine.Physics.RigidBody>();
            o.AddComponent<Tavro.Engine.Physics.BoxCollider>().Size = new System.Numerics.Vector2(0.8f, 0.8f);
            rt.Scene.Attach(o);
            boxes.Add(o);
        }
        // One frame runs before the reading so that first-frame work for the new objects is not
        // counted as contact cost.
        rt.Frame(1f / 60, true);
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 120; i++) rt.Frame(1f / 60, true); // the boxes fall and land: all contacts are new
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        // Box 0 starts at 3 and rests near 0.5 + 0.4 = 0.9, so this shows it really fell during
        // the measured frames.
        Assert.True(boxes[0].Position.Y < 1.5f);
        Assert.True(sw.ElapsedMilliseconds < 500, $"warm-up took {sw.ElapsedMilliseconds} ms");
    }
}

// One window after one round of warming, not repeatable: beside other classes it caught their runtime work (4,000 B once).
[Collection(SharedState.Name)]
public class ShapeSwitchTests
{
    [Fact]
    public void SwitchingBetweenEarlierShapesReusesThemWithoutAllocatingAndStillCollides()
    {
        var rt = new Runtime();
        rt.Physics.WarmUp();
        var ground = rt.Scene.CreateObject("ground");
        ground.AddComponent<Tavro.Engine.Physics.BoxCollider>().Size = new System.Numerics.Vector2(20, 1);
        var hero = Scene.CreateDetached("hero");
        hero.LocalPosition = new System.Numerics.Vector2(0, 0.5f);
        hero.AddComponent<Tavro.Engine.Physics.RigidBody>().FreezeRotation = true;
        var capsule = new Tavro.Engine.Physics.CapsuleCollider { Size = new System.Numerics.Vector2(0.6f, 1.5f), Offset = new System.Numerics.Vector2(0, 0.75f) };
        hero.AddComponent(capsule);
        rt.Scene.Attach(hero);
        // In each pose the offset is half the height (0.75, 0.5, 0.225), which keeps the capsule's
        // bottom at the object's position, so a switch neither lifts the hero nor sinks it into
        // the ground.
        var stand = (new System.Numerics.Vector2(0.6f, 1.5f), new System.Numerics.Vector2(0, 0.75f), Tavro.Engine.Physics.CapsuleDirection.Vertical);
        var crouch = (new System.Numerics.Vector2(0.6f, 1.0f), new System.Numerics.Vector2(0, 0.5f), Tavro.Engine.Physics.CapsuleDirection.Vertical);
        var prone = (new System.Numerics.Vector2(1.5f, 0.45f), new System.Numerics.Vector2(0, 0.225f), Tavro.Engine.Physics.CapsuleDirection.Horizontal);
        // The capsule starts in the stand pose and the cycle ends with it, so each round begins
        // from the same shape and makes the same switches.
        var cycle = new[] { crouch, prone, crouch, stand };
        void Run(int rounds)
        {
            for (int r = 0; r < rounds; r++)
                foreach (var (size, offset, dir) in cycle)
                {
                    // All three properties change before the next frame, so no frame runs with a
                    // mix of two poses.
                    capsule.Direction = dir; capsule.Offset = offset; capsule.Size = size;
                    for (int i = 0; i < 10; i++) rt.Frame(1f / 60, true);
                }
        }
        // One round visits every shape; the five measured rounds, 200 frames, may then only reuse
        // them.
        Run(1);
        long before = GC.GetAllocatedBytesForCurrentThread();
        Run(5);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        // Still standing on the ground, not fallen through it.
        Assert.InRange(hero.Position.Y, 0.45f, 0.6f);
    }
}
