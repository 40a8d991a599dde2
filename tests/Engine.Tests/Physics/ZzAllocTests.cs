/*
 * Prints how many bytes separate parts of the physics work allocate, to show which part is
 * responsible when a total is not zero. It builds a crowded scene, steps it 600 times to warm up,
 * and then runs each part 60 times between two readings of the thread's allocation counter.
 * Nothing is asserted, so the figures have to be read in the test output.
 */
using System.Numerics;
using Tavro.Engine.Physics;
using Xunit.Abstractions;
using PhysicsQueries = Tavro.Engine.Physics.Physics;
namespace Tavro.Engine.Tests.Physics;
public class ZzAllocTests
{
    private readonly ITestOutputHelper o; public ZzAllocTests(ITestOutputHelper o) => this.o = o;
    [Fact] public void Parts()
    {
        var s = new PhysicsScene();
        s.Ground(new Vector2(0, -0.5f), new Vector2(40, 1));
        var zone = s.Create("zone", new Vector2(0, 1.5f), layer: 6);
        zone.AddComponent(new BoxCollider { size = new Vector2(4, 3), isTrigger = true });
        zone.AddComponent<ContactLog>();
        for (int i = 0; i < 300; i++) { var (ob, _) = s.Box(new Vector2(-10 + (i % 20), 1 + (i / 20) * 1.1f), new Vector2(0.8f, 0.8f), friction: 0.4f, freezeRotation: false); if (i % 10 == 0) ob.AddComponent<ContactLog>(); }
        var w = s.World;
        // Created before the readings start, so the buffers do not count towards any query.
        var buf = new Collider[16]; var rays = new RayHit[16];
        for (int i = 0; i < 600; i++) { w.Step(1/60f); w.DispatchContacts(); }
        long a, t;
        // Three passes tell one-off growth from a steady cost: a buffer that grew once shows in
        // one pass, a real leak per call in all of them.
        for (int k = 0; k < 3; k++) {
        // The difference goes into a before the line is written, so building the text is not
        // counted.
        t = GC.GetAllocatedBytesForCurrentThread(); for (int i = 0; i < 60; i++) w.Step(1/60f); a = GC.GetAllocatedBytesForCurrentThread() - t; o.WriteLine("step " + a);
        // Steps the inner world directly; comparing this with the figure above shows what the
        // surrounding PhysicsWorld.Step adds.
        t = GC.GetAllocatedBytesForCurrentThread(); for (int i = 0; i < 60; i++) w.World.Step(1/60f); a = GC.GetAllocatedBytesForCurrentThread() - t; o.WriteLine("aether step " + a);
        t = GC.GetAllocatedBytesForCurrentThread(); for (int i = 0; i < 60; i++) w.DispatchContacts(); a = GC.GetAllocatedBytesForCurrentThread() - t; o.WriteLine("dispatch " + a);
        var f = QueryFilter.Everything;
        t = GC.GetAllocatedBytesForCurrentThread(); for (int i = 0; i < 60; i++) PhysicsQueries.OverlapBox(new Vector2(0, 1), new Vector2(3, 1), 10f, f, buf); a = GC.GetAllocatedBytesForCurrentThread() - t; o.WriteLine("box " + a);
        t = GC.GetAllocatedBytesForCurrentThread(); for (int i = 0; i < 60; i++) PhysicsQueries.OverlapCircle(new Vector2(0, 1), 2f, f, buf); a = GC.GetAllocatedBytesForCurrentThread() - t; o.WriteLine("circle " + a);
        t = GC.GetAllocatedBytesForCurrentThread(); for (int i = 0; i < 60; i++) PhysicsQueries.RaycastAll(new Vector2(-11, 0.5f), Vector2.UnitX, 22f, f, rays); a = GC.GetAllocatedBytesForCurrentThread() - t; o.WriteLine("rayall " + a);
        t = GC.GetAllocatedBytesForCurrentThread(); for (int i = 0; i < 60; i++) PhysicsQueries.Raycast(new Vector2(0, 30), -Vector2.UnitY, 40f, f, out _); a = GC.GetAllocatedBytesForCurrentThread() - t; o.WriteLine("ray " + a);
        }
    }
}
