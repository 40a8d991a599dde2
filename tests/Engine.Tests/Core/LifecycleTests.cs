/*
 * Pins the order and number of lifecycle callbacks, along with transforms, component lookup, fault
 * containment and the absence of allocation when components start. Tests call Fresh for a new
 * Runtime and an empty log, attach Probes with Add, step frames and read the log as "tag.callback"
 * entries. Attaching brings created and enabled at once; a frame then runs start, physics, update
 * and late update, and carries out destruction at its end. QuietStart and QuietLateStart replace
 * Probe in the allocation test, because logging would itself allocate.
 */
using System.Numerics;
using Tavro.Engine;

namespace Tavro.Engine.Tests.Core;

/// <summary>Records every callback into a shared log, with an optional action run inside one of them.</summary>
internal class Probe : Component
{
    // One log per thread: test classes run in parallel, each on a thread of its own.
    [ThreadStatic] private static List<string> log;
    /// <summary>
    /// Created on first use, because the initializer of a thread-static field would run on one
    /// thread and leave the list null on the others.
    /// </summary>
    public static List<string> Log => log ??= new();
    public string tag = "p";
    /// <summary>
    /// Receives the probe and the callback's short name, such as "update"; null means nothing extra
    /// happens.
    /// </summary>
    public Action<Probe, string> Hook;

    /// <summary>
    /// The entry is written before the hook runs, so a callback whose hook throws is still counted.
    /// </summary>
    private void Note(string what) { Log.Add($"{tag}.{what}"); Hook?.Invoke(this, what); }
    protected internal override void OnCreated() => Note("created");
    protected internal override void OnEnabled() => Note("enabled");
    protected internal override void OnDisabled() => Note("disabled");
    protected internal override void OnStart() => Note("start");
    protected internal override void OnUpdate() => Note("update");
    protected internal override void OnLateUpdate() => Note("late");
    protected internal override void OnPhysicsStep() => Note("physics");
    protected internal override void OnDestroyed() => Note("destroyed");
}

/// <summary>
/// Lower numbers run first. A plain Probe carries no attribute and falls between these two.
/// </summary>
[ExecutionOrder(-100)] internal sealed class EarlyProbe : Probe { }
[ExecutionOrder(50)] internal sealed class LateProbe : Probe { }

/// <summary>Starts without a word, so an allocation check sees only the runtime's own.</summary>
internal class QuietStart : Component
{
    public int Starts;
    protected internal override void OnStart() => Starts++;
}

/// <summary>
/// The second order value gives the allocation test starts that belong in different places, so
/// ordering them is real work.
/// </summary>
[ExecutionOrder(30)] internal sealed class QuietLateStart : QuietStart { }

public class LifecycleTests
{
    private const float Dt = 1f / 60f;

    /// <summary>
    /// The log is static and outlives a test on the same thread, so entries from the one before
    /// must go.
    /// </summary>
    private static Runtime Fresh() { Probe.Log.Clear(); return new Runtime(); }

    /// <summary>
    /// Builds the object detached and attaches it last, so the tag is set before the first callback
    /// is logged.
    /// </summary>
    private static T Add<T>(Runtime rt, string tag, string objName = null) where T : Probe, new()
    {
        var o = Scene.CreateDetached(objName ?? tag);
        var p = new T { tag = tag };
        o.AddComponent(p);
        rt.Scene.Attach(o);
        return p;
    }

    [Fact]
    public void FirstFrameRunsCallbacksInTheDocumentedOrder()
    {
        var rt = Fresh();
        Add<Probe>(rt, "a");
        Assert.Equal(new[] { "a.created", "a.enabled" }, Probe.Log);
        Probe.Log.Clear();
        // With fixedOneStep the frame makes one physics step, so "a.physics" shows up exactly once
        // in the sequence.
        rt.Frame(Dt, fixedOneStep: true);
        Assert.Equal(new[] { "a.start", "a.physics", "a.update", "a.late" }, Probe.Log);
    }

    [Fact]
    public void ExecutionOrderThenCreationOrderWithinEachPass()
    {
        var rt = Fresh();
        // Added out of order on purpose: late comes first and must update last, while mid1 and
        // mid2 share an order and keep the sequence in which they were made.
        Add<LateProbe>(rt, "late");
        Add<Probe>(rt, "mid1");
        Add<EarlyProbe>(rt, "early");
        Add<Probe>(rt, "mid2");
        rt.Frame(Dt, true);
        Probe.Log.Clear();
        rt.Frame(Dt, true);
        var updates = Probe.Log.Where(s => s.EndsWith(".update")).ToArray();
        Assert.Equal(new[] { "early.update", "mid1.update", "mid2.update", "late.update" }, updates);
    }

    [Fact]
    public void ComponentAddedDuringUpdateStartsAndUpdatesFromTheNextFrame()
    {
        var rt = Fresh();
        var spawner = Add<Probe>(rt, "spawner");
        bool done = false;
        // Adds the child once; without the flag the second frame would add another and blur the
        // counts.
        spawner.Hook = (p, what) =>
        {
            if (what != "update" || done) return;
            done = true;
            p.Owner.AddComponent(new Probe { tag = "child" });
        };
        rt.Frame(Dt, true);
        // Adding to a live object creates the component at once, but its start and updates wait
        // until the next frame.
        Assert.Contains("child.created", Probe.Log);
        Assert.DoesNotContain("child.start", Probe.Log);
        Assert.DoesNotContain("child.update", Probe.Log);
        Assert.DoesNotContain("child.late", Probe.Log);
        Probe.Log.Clear();
        rt.Frame(Dt, true);
        Assert.Equal(1, Probe.Log.Count(s => s == "child.start"));
        Assert.True(Probe.Log.IndexOf("child.start") < Probe.Log.IndexOf("child.update"));
    }

    [Fact]
    public void DestroyInsideUpdateIsDeferredToTheEndOfTheFrameAndCallsEachOnce()
    {
        var rt = Fresh();
        var a = Add<Probe>(rt, "a");
        var b = Add<Probe>(rt, "b");
        var child = new Probe { tag = "kid" };
        var kidObj = Scene.CreateDetached("kid");
        kidObj.AddComponent(child);
        // The kid is never destroyed by name; it must go because it hangs under b.
        rt.Scene.Attach(kidObj, b.Owner);
        rt.Frame(Dt, true);
        // The hook runs in a's update, before b's turn, and asks twice to show that the second
        // request adds no callbacks.
        a.Hook = (p, what) => { if (what == "update") { b.Owner.Destroy(); b.Owner.Destroy(); } };
        Probe.Log.Clear();
        rt.Frame(Dt, true);
        // b still gets its update and late update in this frame; then disabled and destroyed once, child too.
        Assert.Equal(1, Probe.Log.Count(s => s == "b.update"));
        Assert.Equal(1, Probe.Log.Count(s => s == "b.late"));
        Assert.Equal(1, Probe.Log.Count(s => s == "b.disabled"));
        Assert.Equal(1, Probe.Log.Count(s => s == "b.destroyed"));
        Assert.Equal(1, Probe.Log.Count(s => s == "kid.destroyed"));
        Assert.True(Probe.Log.IndexOf("b.late") < Probe.Log.IndexOf("b.destroyed"));
        Probe.Log.Clear();
        rt.Frame(Dt, true);
        Assert.DoesNotContain(Probe.Log, s => s.StartsWith("b.") || s.StartsWith("kid."));
        // Only a is left: b went with its child.
        Assert.Equal(1, rt.Scene.RootCount);
    }

    [Fact]
    public void DisablingALaterComponentInsideUpdateSkipsItThisFrameAndReenablingDoesNotRestart()
    {
        var rt = Fresh();
        var a = Add<Probe>(rt, "a");
        var b = Add<Probe>(rt, "b");
        rt.Frame(Dt, true);
        // Since a was made first it updates first, so b is switched off in the same pass before
        // its turn comes.
        a.Hook = (p, what) => { if (what == "update") b.Owner.SetActive(false); };
        Probe.Log.Clear();
        rt.Frame(Dt, true);
        Assert.DoesNotContain("b.update", Probe.Log);
        Assert.Contains("b.disabled", Probe.Log);
        a.Hook = null;
        b.Owner.SetActive(true);
        // Cleared after reactivation, so what follows comes from the frame alone; created and
        // start were already spent in the first frame.
        Probe.Log.Clear();
        rt.Frame(Dt, true);
        Assert.DoesNotContain("b.start", Probe.Log);
        Assert.DoesNotContain("b.created", Probe.Log);
        Assert.Contains("b.update", Probe.Log);
    }

    [Fact]
    public void ObjectCreatedInactiveIsCreatedOnlyWhenFirstActivated()
    {
        var rt = Fresh();
        var o = Scene.CreateDetached("late");
        o.SetActive(false);
        o.AddComponent(new Probe { tag = "x" });
        rt.Scene.Attach(o);
        rt.Frame(Dt, true);
        // Neither attaching nor a whole frame brings a callback while the object is inactive.
        Assert.Empty(Probe.Log);
        o.SetActive(true);
        Assert.Equal(new[] { "x.created", "x.enabled" }, Probe.Log);
    }

    [Fact]
    public void SiblingsExistWhenTheFirstIsCreated()
    {
        var rt = Fresh();
        var o = Scene.CreateDetached("pair");
        Probe second = null;
        var first = new Probe { tag = "first" };
        bool sawSibling = false;
        // The lambda captures the variable, not its value, so it sees the component assigned
        // below. The hook runs at Attach, by which time both components are on the object.
        first.Hook = (p, what) => { if (what == "created") sawSibling = p.Owner.GetComponentAt(1) == second; };
        o.AddComponent(first);
        second = new Probe { tag = "second" };
        o.AddComponent(second);
        rt.Scene.Attach(o);
        Assert.True(sawSibling);
    }

    [Fact]
    public void ThrowingComponentIsContainedCountedAndCalledAgain()
    {
        var rt = Fresh();
        var bad = Add<Probe>(rt, "bad");
        var good = Add<Probe>(rt, "good");
        // The hook throws inside OnUpdate, so the exception leaves through the component's own
        // callback, as a real fault would.
        bad.Hook = (p, what) => { if (what == "update") throw new InvalidOperationException("boom"); };
        var err = new StringWriter();
        Faults.Output = err;
        try
        {
            for (int i = 0; i < 3; i++) rt.Frame(Dt, true);
        }
        finally { Faults.Output = Console.Error; }
        Assert.Equal(3, Faults.Count);
        // The faulty component is called in each frame, and good, which comes after it, loses no
        // update.
        Assert.Equal(3, Probe.Log.Count(s => s == "bad.update"));
        Assert.Equal(3, Probe.Log.Count(s => s == "good.update"));
        // Printed once per class and callback, with the stack.
        Assert.Single(err.ToString().Split('\n'), l => l.StartsWith("error:"));
        Assert.Contains("Probe.OnUpdate threw InvalidOperationException: boom", err.ToString());
    }

    [Fact]
    public void EveryCallbackNameIsAnOverridableMethodOfComponent()
    {
        // A misspelt name would make the runtime think no class overrides it, and the callback would never run.
        var flags = System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.NonPublic;
        // Goes through the enum itself, so a callback added later is checked without touching this
        // test.
        foreach (Callback cb in Enum.GetValues<Callback>())
        {
            var m = typeof(Component).GetMethod(CallbackNames.Of(cb), flags);
            Assert.True(m != null && m.IsVirtual && m.DeclaringType == typeof(Component), $"{cb}: {CallbackNames.Of(cb)}");
        }
    }

    [Fact]
    public void ChildFollowsParentPlacement()
    {
        var rt = Fresh();
        var parent = rt.Scene.CreateObject("parent");
        var child = rt.Scene.CreateObject("child", parent);
        child.LocalPosition = new Vector2(1, 0);
        parent.Position = new Vector2(5, 5);
        // Turned by 90, the local (1, 0) becomes (0, 1), which puts the child at (5, 6). Doubling
        // the parent's scale below makes it (0, 2) and the y becomes 7.
        parent.LocalRotation = 90;
        Assert.Equal(5, child.Position.X, 4);
        Assert.Equal(6, child.Position.Y, 4);
        Assert.Equal(90, child.Rotation, 4);
        parent.LocalScale = new Vector2(2, 2);
        Assert.Equal(7, child.Position.Y, 4);
        // A world position is turned back into a local one through the parent: (-5, -5) from the
        // parent, turned by -90 and halved, is (-2.5, 2.5). Reading it back must return to the
        // origin.
        child.Position = new Vector2(0, 0);
        Assert.Equal(0, child.Position.X, 3);
        Assert.Equal(0, child.Position.Y, 3);
    }

    [Fact]
    public void FindingComponentsInChildrenParentsAndIntoAList()
    {
        var rt = Fresh();
        var root = rt.Scene.CreateObject("root");
        var mid = rt.Scene.CreateObject("mid", root);
        var leaf = rt.Scene.CreateObject("leaf", mid);
        var p1 = leaf.AddComponent<Probe>();
        var p2 = mid.AddComponent<Probe>();
        Assert.Same(p2, root.GetComponentInChildren<Probe>());
        // Passes when the search from leaf finds p1, since the lookup begins at the object itself;
        // finding something else makes the expression null and fails.
        Assert.Same(p2, leaf.GetComponentInParent<Probe>() == p1 ? p2 : null);
        Assert.Same(p2, mid.GetComponentInParent<Probe>());
        var list = new List<Probe>(4);
        Assert.Equal(2, root.GetComponentsInChildren(list));
        Assert.Same(leaf, root.FindPath("mid/leaf"));
        // Hides leaf as well, since it lies under mid, so the plain search finds nothing while the
        // inclusive one still meets p2 first.
        mid.SetActive(false);
        Assert.Null(root.GetComponentInChildren<Probe>());
        Assert.Same(p2, root.GetComponentInChildren<Probe>(includeInactive: true));
    }

    [Fact]
    public void StartingSeveralComponentsInAFrameAllocatesNothing()
    {
        // Objects made ahead and started in play (pooled shots and effects) must not cost a sort delegate each time.
        long allocated = Steady.LeastAllocated(() =>
        {
            var rt = Fresh();
            var objects = new SceneObject[20];
            for (int i = 0; i < objects.Length; i++)
            {
                objects[i] = rt.Scene.CreateObject("o" + i);
                objects[i].AddComponent<QuietStart>();
                objects[i].AddComponent<QuietLateStart>();
            }
            // Starts 40 components before measuring, more than the 20 in each measured frame, so
            // buffers have grown and the code has run.
            rt.Frame(1f / 60f, fixedOneStep: true);
            var fresh = new SceneObject[20];
            for (int i = 0; i < fresh.Length; i++)
            {
                fresh[i] = rt.Scene.CreateObject("f" + i);
                fresh[i].AddComponent<QuietStart>();
                fresh[i].AddComponent<QuietLateStart>();
                // Switched off before a frame has passed, so the components exist but their starts
                // are still owed when measuring begins.
                fresh[i].SetActive(false);
            }
            rt.Frame(1f / 60f, fixedOneStep: true);
            // Names and objects are made above this line, so the count covers waking and starting
            // alone. It is done in two batches of ten objects, to catch a cost paid again in each
            // frame.
            long before = GC.GetAllocatedBytesForCurrentThread();
            for (int i = 0; i < 10; i++) fresh[i].SetActive(true);
            rt.Frame(1f / 60f, fixedOneStep: true);
            for (int i = 10; i < 20; i++) fresh[i].SetActive(true);
            rt.Frame(1f / 60f, fixedOneStep: true);
            return GC.GetAllocatedBytesForCurrentThread() - before;
        });
        Assert.Equal(0, allocated);
    }
}
