using System.Numerics;
using Tavro.Engine.Physics;

namespace Tavro.Engine.Tests.Physics;

/// <summary>Things that first happen in the middle of play, measured in a fresh copy of the engine (see <see cref="FreshEngine"/>).</summary>
public class FirstContactsTests
{
    [Fact]
    public void TheFirstStepWithTwoTouchingPairsAllocatesNothing()
    {
        long bytes = Steady.LeastAllocated(() => FreshEngine.Run(typeof(FirstContactsTests), nameof(TwoBodiesEnterAZoneAfterOne)));
        Assert.Equal(0, bytes);
    }

    /// <summary>
    /// A listening zone that one box passes through alone, then two boxes enter together: the first step with two
    /// pairs to order (a pickup that two fallen props lie in). Returns the bytes allocated from after the first box
    /// has left until both are inside.
    /// </summary>
    public static long TwoBodiesEnterAZoneAfterOne()
    {
        var s = new PhysicsScene();
        s.World.Gravity = Vector2.Zero;
        var zone = s.Create("zone", Vector2.Zero, layer: 6);
        zone.AddComponent(new BoxCollider { Size = new Vector2(2, 2), IsTrigger = true });
        var log = zone.AddComponent<ContactLog>();
        var size = new Vector2(0.5f, 0.5f);
        var (_, first) = s.Box(new Vector2(-1.5f, 0), size, name: "first");
        var (_, upper) = s.Box(new Vector2(-6f, 0.5f), size, name: "upper");
        var (_, lower) = s.Box(new Vector2(-6f, -0.5f), size, name: "lower");
        foreach (var rb in new[] { first, upper, lower }) rb.Velocity = new Vector2(6, 0);
        s.World.StockForScene(); // as the host does for a new scene

        s.Step(40); // the first box has been through the zone on its own
        if (log.TriggerEnter != 1 || log.TriggerExit != 1) throw new InvalidOperationException($"first pass: {log.TriggerEnter} in, {log.TriggerExit} out");
        long before = GC.GetAllocatedBytesForCurrentThread();
        s.Step(20);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        if (log.TriggerEnter != 3 || log.TriggerExit != 1) throw new InvalidOperationException($"then: {log.TriggerEnter} in, {log.TriggerExit} out");
        return allocated;
    }

    [Theory]
    [InlineData(nameof(DestroyObject))]
    [InlineData(nameof(DisableCollider))]
    [InlineData(nameof(DestroyCollider))]
    public void TheFirstShapeTakenOffItsBodyAllocatesNothing(string remove)
    {
        long bytes = Steady.LeastAllocated(() => FreshEngine.Run(typeof(FirstContactsTests), remove));
        Assert.Equal(0, bytes);
    }

    public static long DestroyObject() => RemoveFirstShape((s, box, _) => s.Rt.Destroy(box));
    public static long DisableCollider() => RemoveFirstShape((_, _, shape) => shape.Enabled = false);
    public static long DestroyCollider() => RemoveFirstShape((s, _, shape) => s.Rt.Destroy(shape));

    /// <summary>
    /// A box resting on the ground, with one shape on its body, loses that shape for the first time in the process
    /// (a dead enemy removed). Returns the bytes allocated from the removal until the frame after it has run.
    /// </summary>
    private static long RemoveFirstShape(Action<PhysicsScene, SceneObject, Collider> remove)
    {
        var s = new PhysicsScene();
        s.Ground(new Vector2(0, -0.5f), new Vector2(10, 1));
        var (box, rb) = s.Box(new Vector2(0, 0.5f), new Vector2(1, 1));
        var shape = box.GetComponent<BoxCollider>();
        s.World.StockForScene();
        s.Step(30);
        long before = GC.GetAllocatedBytesForCurrentThread();
        remove(s, box, shape);
        s.Step(2);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        if (rb.Colliders.Count != 0) throw new InvalidOperationException($"the body still holds {rb.Colliders.Count} shapes");
        return allocated;
    }
}
