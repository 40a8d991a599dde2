#nullable enable
using System.Numerics;
using Tavro.Engine.Physics;
using Tavro.Engine.Rendering;
using Tavro.Engine.Tests.Physics;

namespace Tavro.Engine.Tests.Core;

/// <summary>
/// A crowd larger than any list's first size: objects made while the scene is set up and parked (as a pool parks its
/// shots), then woken all at once in play; many shapes in one place met by one query. Nothing grows in play.
/// </summary>
[Collection(SharedState.Name)]
public class CrowdCapacityTests
{
    private const float Dt = 1f / 60f;
    private const int Crowd = 3000;

    // Runs every frame, every step and after the updates, and waits in a routine of its own while enabled.
    private sealed class Busy : Component
    {
        public Routine? Slot;
        private DelayedAction wait = null!;
        public int Ticks;
        protected internal override void OnCreated() => wait = new DelayedAction(() => Ticks++);
        protected internal override void OnEnabled() => StartRoutine(ref Slot, wait.After(Wait.Seconds(10)));
        protected internal override void OnUpdate() => Ticks++;
        protected internal override void OnLateUpdate() => Ticks++;
        protected internal override void OnPhysicsStep() => Ticks++;
    }

    private static long WakeAParkedCrowd()
    {
        var rt = new Runtime();
        var parked = new SceneObject[Crowd];
        for (int i = 0; i < Crowd; i++)
        {
            var o = rt.Scene.CreateObject("p" + i);
            o.AddComponent<SpriteRenderer>();
            o.AddComponent<Busy>();
            o.SetActive(false); // made and parked at once, one by one, as a pool stocks up
            parked[i] = o;
        }
        for (int i = 0; i < 3; i++) rt.Frame(Dt, true);

        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < Crowd; i++) parked[i].SetActive(true);
        for (int i = 0; i < 3; i++) { rt.Frame(Dt, true); rt.DrawList.Build(null, new Vector2(1280, 720)); }
        for (int i = 0; i < Crowd; i++) parked[i].SetActive(false);
        rt.Frame(Dt, true);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        if (rt.RoutineCount != 0) throw new InvalidOperationException($"{rt.RoutineCount} routines left running");
        return allocated;
    }

    [Fact]
    public void AParkedCrowdWokenAllAtOnceGrowsNoList() => Assert.Equal(0, Steady.LeastAllocated(WakeAParkedCrowd));

    private static long QueryAPile()
    {
        var s = new PhysicsScene();
        const int pile = 400;
        for (int i = 0; i < pile; i++) s.Box(new Vector2(0, i * 0.001f), new Vector2(0.5f, 0.5f), BodyType.Static);
        s.Step();
        s.World.StockForScene(); // as the host does for a new scene
        var found = new Collider?[pile];
        var hits = new RayHit[pile];
        long before = GC.GetAllocatedBytesForCurrentThread();
        int inBox = PhysicsQuery.OverlapBox(Vector2.Zero, new Vector2(2, 8), 0, QueryFilter.Everything, found);
        int onRay = PhysicsQuery.RaycastAll(new Vector2(-5, 0.2f), Vector2.UnitX, 10, QueryFilter.Everything, hits);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        if (inBox != pile || onRay != pile) throw new InvalidOperationException($"{inBox} in the box, {onRay} on the ray");
        return allocated;
    }

    [Fact]
    public void OneQueryMeetingAPileOfShapesGrowsNoBuffer() => Assert.Equal(0, Steady.LeastAllocated(QueryAPile));
}
