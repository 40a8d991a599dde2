/*
 * Finds which types the physics step allocates by listening to the .NET runtime's own allocation
 * events. Which warms up a crowded scene, switches the listener on for 3000 steps, and prints the
 * bytes for its thread followed by a tally per type. Nothing is asserted.
 */
using System.Diagnostics.Tracing;
using System.Numerics;
using Tavro.Engine.Physics;
using Xunit.Abstractions;
namespace Tavro.Engine.Tests.Physics;
sealed class AllocListener : EventListener
{
    public readonly Dictionary<string, long> Types = new();
    /// <summary>
    /// Keeps scene building and warm-up out of the tally; events that arrive while it is false are
    /// dropped.
    /// </summary>
    public bool On;
    protected override void OnEventSourceCreated(EventSource es)
    {
        if (es.Name == "Microsoft-Windows-DotNETRuntime") EnableEvents(es, EventLevel.Verbose, (EventKeywords)0x1);
    }
    protected override void OnEventWritten(EventWrittenEventArgs e)
    {
        // Matched by prefix because the event name can carry a version suffix.
        if (!On || e.EventName == null || !e.EventName.StartsWith("GCAllocationTick")) return;
        int i = e.PayloadNames.IndexOf("TypeName");
        var n = i >= 0 ? e.Payload[i]?.ToString() : "?";
        // The runtime raises this event once per a certain amount allocated, so the tally counts
        // samples, not objects. Events can come from other threads, hence the lock.
        lock (Types) Types[n] = Types.GetValueOrDefault(n) + 1;
    }
}
public class ZzAllocTypes
{
    private readonly ITestOutputHelper o; public ZzAllocTypes(ITestOutputHelper o) => this.o = o;
    [Fact] public void Which()
    {
        using var l = new AllocListener();
        var s = new PhysicsScene();
        s.Ground(new Vector2(0, -0.5f), new Vector2(40, 1));
        var zone = s.Create("zone", new Vector2(0, 1.5f), layer: 6);
        zone.AddComponent(new BoxCollider { size = new Vector2(4, 3), isTrigger = true });
        for (int i = 0; i < 300; i++) s.Box(new Vector2(-10 + (i % 20), 1 + (i / 20) * 1.1f), new Vector2(0.8f, 0.8f), friction: 0.4f, freezeRotation: false);
        var w = s.World;
        for (int i = 0; i < 600; i++) w.Step(1/60f);
        l.On = true;
        long t = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 3000; i++) w.Step(1/60f);
        o.WriteLine("bytes " + (GC.GetAllocatedBytesForCurrentThread() - t));
        l.On = false;
        foreach (var kv in l.Types) o.WriteLine(kv.Key + " " + kv.Value);
    }
}
