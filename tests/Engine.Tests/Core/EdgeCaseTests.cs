/*
 * Exercises lifecycle, routine, placement, scene reload and template cases where one operation
 * happens in the middle of another. Most lifecycle tests build a Runtime through Fresh, attach
 * Probe components whose callbacks write to a shared log, step whole frames, then count log
 * entries. A Probe's Hook lets a test act from inside a callback, such as leaving a parent while
 * being disabled. Reload tests plug in a Source that counts its builds, and template tests write
 * JSON through TempAssets. The log must be cleared before each scenario, because the counts are
 * absolute.
 */
using System.Numerics;
using Tavro.Engine;
using Tavro.Engine.Content;

namespace Tavro.Engine.Tests.Core;

/// <summary>
/// Backed by a byte, so it can hold 0 to 255; the template tests use this to check numbers that do
/// not fit.
/// </summary>
public enum Size8 : byte { Small, Big }

public sealed class ByteTunable : Component
{
    public Size8 size;
}

/// <summary>Lifecycle corners the game leans on: hierarchy moves, self-disabling, teardown during a reload.</summary>
public class EdgeCaseTests
{
    private const float Dt = 1f / 60f;

    private static Runtime Fresh() { Probe.Log.Clear(); return new Runtime(); }

    /// <summary>
    /// The component goes on while the object is detached, so its tag is set before Attach brings
    /// on the created and enabled callbacks. A null parent makes the object a root.
    /// </summary>
    private static Probe Add(Runtime rt, string tag, SceneObject parent = null)
    {
        var o = Scene.CreateDetached(tag);
        var p = new Probe { tag = tag };
        o.AddComponent(p);
        rt.Scene.Attach(o, parent);
        return p;
    }

    private static int Count(string entry) => Probe.Log.Count(s => s == entry);

    [Fact]
    public void MovingUnderAnInactiveParentAndBackDisablesAndEnablesOnceAndCreatesOnce()
    {
        var rt = Fresh();
        var closed = rt.Scene.CreateObject("closed");
        closed.SetActive(false);
        var p = Add(rt, "x");
        rt.Frame(Dt, true);
        // The move takes effect at once, without waiting for a frame: the probe is already
        // inactive on the next line.
        p.Owner.SetParent(closed);
        Assert.False(p.IsActiveAndEnabled);
        rt.Frame(Dt, true);
        p.Owner.SetParent(null);
        rt.Frame(Dt, true);
        Assert.Equal(1, Count("x.created"));
        // Enabled once on attach and once on coming back out. Created and start stay at one, since
        // moving does not begin the component's life again.
        Assert.Equal(2, Count("x.enabled"));
        Assert.Equal(1, Count("x.disabled"));
        Assert.Equal(1, Count("x.start"));
        Assert.Equal(2, Count("x.update")); // the frames before and after, not while inside
        // The roots are "closed" and x, which became a root again when its parent was set to null.
        Assert.Equal(2, rt.Scene.RootCount);
    }

    [Fact]
    public void ComponentThatDisablesItselfWhenEnabledNeitherStartsNorUpdatesUntilEnabledAgain()
    {
        var rt = Fresh();
        var o = Scene.CreateDetached("shy");
        var p = new Probe { tag = "shy" };
        // Runs inside the enabled callback itself, so the component is switched off before a frame
        // has had the chance to start it.
        p.Hook = (c, what) => { if (what == "enabled") c.Enabled = false; };
        o.AddComponent(p);
        rt.Scene.Attach(o);
        for (int i = 0; i < 3; i++) rt.Frame(Dt, true);
        // Exact equality also shows that the three frames added nothing: no start, no update and
        // no second disable.
        Assert.Equal(new[] { "shy.created", "shy.enabled", "shy.disabled" }, Probe.Log);
        p.Hook = null;
        // The start still owed is paid in the next frame, once, and that frame also updates; two
        // frames therefore give one start and two updates.
        p.Enabled = true;
        rt.Frame(Dt, true);
        rt.Frame(Dt, true);
        Assert.Equal(1, Count("shy.start"));
        Assert.Equal(2, Count("shy.update"));
    }

    [Fact]
    public void ChildThatLeavesItsParentWhileBeingDisabledDoesNotHideItsSiblingFromTheDeactivation()
    {
        var rt = Fresh();
        var parent = rt.Scene.CreateObject("parent");
        var leaver = Add(rt, "leaver", parent);
        var stayer = Add(rt, "stayer", parent);
        // Changes the parent's child list while the deactivation is walking it. A plain walk by
        // index would go wrong here: with leaver gone from slot 0, stayer moves into it and the
        // step to slot 1 misses it.
        leaver.Hook = (c, what) => { if (what == "disabled") c.Owner.SetParent(null); };
        rt.Frame(Dt, true);
        parent.SetActive(false);
        Assert.False(stayer.Owner.ActiveInHierarchy);
        Assert.False(stayer.IsActiveAndEnabled);
        Assert.Equal(1, Count("stayer.disabled"));
        // Cleared so that the update from the first frame does not count; what matters is that
        // stayer stays quiet from here on.
        Probe.Log.Clear();
        rt.Frame(Dt, true);
        Assert.DoesNotContain("stayer.update", Probe.Log);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void DestroyingParentAndChildInOneFrameCallsEachOnceAndLeavesNoRoot(bool childFirst)
    {
        var rt = Fresh();
        var parent = Add(rt, "parent");
        var child = Add(rt, "child", parent.Owner);
        rt.Frame(Dt, true);
        // Both orders matter: the child may be asked for by itself and also be reached through its
        // parent, and must still get its callbacks once.
        if (childFirst) { child.Owner.Destroy(); parent.Owner.Destroy(); }
        else { parent.Owner.Destroy(); child.Owner.Destroy(); }
        rt.Frame(Dt, true);
        foreach (var t in new[] { "parent", "child" })
        {
            Assert.Equal(1, Count(t + ".disabled"));
            Assert.Equal(1, Count(t + ".destroyed"));
        }
        Assert.Equal(0, rt.Scene.RootCount);
    }

    [Fact]
    public void DestroyingAComponentStopsItsRoutinesAndKeepsItsSiblings()
    {
        var rt = Fresh();
        var o = rt.Scene.CreateObject("o");
        var host = new RoutineHost { Body = h => Ticker(h) };
        o.AddComponent(host);
        var sibling = o.AddComponent(new Probe { tag = "sib" });
        rt.Frame(Dt, true);
        rt.Frame(Dt, true);
        Assert.Equal(1, rt.RoutineCount);
        rt.Destroy(host);
        rt.Frame(Dt, true);
        // Read after a full frame has passed since Destroy, so ticks made before the removal took
        // effect are allowed and later ones fail the test.
        int ticks = host.Log.Count;
        for (int i = 0; i < 5; i++) rt.Frame(Dt, true);
        Assert.Equal(ticks, host.Log.Count);
        Assert.Equal(0, rt.RoutineCount);
        Assert.Null(o.GetComponent<RoutineHost>());
        Assert.Same(sibling, o.GetComponent<Probe>());
        Assert.True(sibling.IsActiveAndEnabled);
    }

    /// <summary>
    /// Has no end of its own, so if it stops, that is because the runtime ended it along with its
    /// component.
    /// </summary>
    private static IEnumerator<Wait> Ticker(RoutineHost h)
    {
        while (true) { h.Log.Add("tick"); yield return Wait.NextFrame; }
    }

    [Fact]
    public void RoutineThatThrowsIsCountedAndEndedWithoutStoppingItsComponent()
    {
        var rt = Fresh();
        var err = new StringWriter();
        // The output is static, so the finally block must put it back even when an assertion
        // fails, or later faults would be written to this test's writer.
        Faults.Output = err;
        try
        {
            var o = rt.Scene.CreateObject("o");
            var host = new RoutineHost { Body = h => Throws(h) };
            o.AddComponent(host);
            var p = o.AddComponent(new Probe { tag = "p" });
            for (int i = 0; i < 4; i++) rt.Frame(Dt, true);
            Assert.Equal(new[] { "a" }, host.Log);
            Assert.Equal(1, Faults.Count);
            Assert.Equal(0, rt.RoutineCount);
            Assert.False(host.Running.IsRunning);
            // One update for each of the four frames, so the fault in the neighbouring routine
            // cost the other component nothing.
            Assert.Equal(4, Count("p.update"));
        }
        finally { Faults.Output = Console.Error; }
    }

    /// <summary>
    /// An iterator's body runs as it is advanced, so the first pass logs "a" and waits, and the
    /// exception comes when the runtime resumes it.
    /// </summary>
    private static IEnumerator<Wait> Throws(RoutineHost h)
    {
        h.Log.Add("a");
        yield return Wait.NextFrame;
        throw new InvalidOperationException("routine fault");
    }

    [Fact]
    public void RoutineStartingAnotherAndStoppingItself()
    {
        var rt = Fresh();
        var o = rt.Scene.CreateObject("o");
        var host = new RoutineHost();
        // Set after construction but before AddComponent, so the body is in place when the host
        // joins the scene.
        host.Body = h => Parent(h);
        o.AddComponent(host);
        for (int i = 0; i < 4; i++) rt.Frame(Dt, true);
        // The child runs to its first wait at once; a routine that stops itself ends at its next wait.
        Assert.Equal(new[] { "parent", "child 0", "after stop", "child 1" }, host.Log);
        Assert.Equal(0, rt.RoutineCount);
    }

    /// <summary>
    /// Stop does not unwind the iterator that called it: the statements up to the next yield still
    /// run, so "after stop" is logged. The routine is then not resumed, and "never" stays out of
    /// the log.
    /// </summary>
    private static IEnumerator<Wait> Parent(RoutineHost h)
    {
        h.Log.Add("parent");
        h.StartRoutine(Child(h));
        // A wait of zero seconds still gives up control, as Child's does. The two resume in the
        // order parent, child, which puts "after stop" before "child 1".
        yield return Wait.Seconds(0);
        h.Running.Stop();
        h.Log.Add("after stop");
        yield return Wait.NextFrame;
        h.Log.Add("never");
    }

    private static IEnumerator<Wait> Child(RoutineHost h)
    {
        h.Log.Add("child 0");
        yield return Wait.Seconds(0);
        h.Log.Add("child 1");
    }

    [Fact]
    public void GrandchildFollowsARotatedScaledParentThatMoves()
    {
        var rt = Fresh();
        var root = rt.Scene.CreateObject("root");
        var mid = rt.Scene.CreateObject("mid", root);
        var leaf = rt.Scene.CreateObject("leaf", mid);
        mid.LocalPosition = new Vector2(2, 0);
        mid.LocalRotation = 90;
        leaf.LocalPosition = new Vector2(1, 0);
        _ = leaf.Position; // cache it before the parent moves
        root.LocalScale = new Vector2(2, 2);
        root.Position = new Vector2(10, 0);
        // root scales mid's offset to (4, 0); mid turns 90 and leaf's (1, 0) becomes (0, 2) after root's scale.
        Assert.Equal(14, leaf.Position.X, 4);
        Assert.Equal(2, leaf.Position.Y, 4);
        Assert.Equal(90, leaf.Rotation, 4);
        Assert.Equal(new Vector2(2, 2), leaf.Scale);
        // Turning the root by 90 moves mid's offset from (4, 0) to (0, 4) and leaf's from (0, 2)
        // to (-2, 0). Added to the root at (10, 0) this gives (8, 4), and the two turns add up to
        // 180.
        root.LocalRotation = 90;
        Assert.Equal(8, leaf.Position.X, 4);
        Assert.Equal(4, leaf.Position.Y, 4);
        Assert.Equal(180, leaf.Rotation, 4);
    }

    // ---- scene reloads ----

    private sealed class Source : ISceneSource
    {
        public int Builds;
        public void Build(string name, Scene scene)
        {
            Builds++;
            // The build number goes into the name and tag, so the log tells the first scene's
            // object from the second's.
            var o = Scene.CreateDetached("level" + Builds);
            o.AddComponent(new Probe { tag = "level" + Builds });
            scene.Attach(o);
        }
    }

    [Fact]
    public void ReloadAskedTwiceInAFrameOrAgainWhileTheOldSceneIsTornDownBuildsOnce()
    {
        var rt = Fresh();
        var src = new Source();
        rt.SceneSource = src;
        rt.LoadNow("level");
        // Asks for another reload from within the teardown. The hook sits on the first build's
        // probe alone, so the rebuilt scene cannot set off a further round.
        rt.Scene.GetRoot(0).GetComponent<Probe>().Hook = (c, what) => { if (what == "destroyed") Scenes.Reload(); };
        rt.Frame(Dt, true);
        rt.RequestReload();
        rt.RequestReload();
        rt.Frame(Dt, true);
        // One build from LoadNow and one for the three requests together: the two made here and
        // the one from the hook.
        Assert.Equal(2, src.Builds);
        Assert.False(rt.LoadPending);
        // A request left over would show up as a third build during these frames.
        for (int i = 0; i < 3; i++) rt.Frame(Dt, true);
        Assert.Equal(2, src.Builds);
    }

    [Fact]
    public void ObjectMadeWhileTheOldSceneIsTornDownDoesNotLiveOnInTheNewOne()
    {
        var rt = Fresh();
        var src = new Source();
        rt.SceneSource = src;
        rt.LoadNow("level");
        Probe puff = null;
        rt.Scene.GetRoot(0).GetComponent<Probe>().Hook = (c, what) =>
        {
            // The new object is attached while the old scene is being destroyed, so it arrives
            // after the teardown has begun.
            if (what == "destroyed") puff = Add(rt, "puff");
        };
        rt.Frame(Dt, true);
        rt.RequestReload();
        rt.Frame(Dt, true);
        for (int i = 0; i < 3; i++) rt.Frame(Dt, true);
        Assert.NotNull(puff);
        Assert.False(puff.IsAlive);
        Assert.Equal(0, Count("puff.update"));
        // It gets its destroyed callback like the others, and is not just dropped.
        Assert.Equal(1, Count("puff.destroyed"));
        // The one root is the object of the second build; puff would make it two.
        Assert.Equal(1, rt.Scene.RootCount);
    }

    [Fact]
    public void SurvivorDestroyedByTheTeardownIsNotCarriedIntoTheNewScene()
    {
        var rt = Fresh();
        var src = new Source();
        rt.SceneSource = src;
        rt.LoadNow("level");
        var music = Add(rt, "music");
        music.Owner.SurvivesReload = true;
        // Root 0 is the level's object, because music was attached after it. Its teardown destroys
        // an object already marked to survive, so the mark must not outweigh the destruction.
        rt.Scene.GetRoot(0).GetComponent<Probe>().Hook = (c, what) => { if (what == "destroyed") music.Owner.Destroy(); };
        rt.Frame(Dt, true);
        rt.RequestReload();
        rt.Frame(Dt, true);
        Assert.Equal(1, Count("music.destroyed"));
        // Guards against a dead object being listed among the new scene's roots, which the count
        // alone would not show.
        for (int i = 0; i < rt.Scene.RootCount; i++) Assert.True(rt.Scene.GetRoot(i).IsAlive);
        Assert.Equal(1, rt.Scene.RootCount);
    }

    // ---- templates ----

    [Theory]
    [InlineData("""{ "layer": 3 }""", "layer")]
    [InlineData("""{ "tag": 5 }""", "tag")]
    [InlineData("""{ "children": [ { "template": 1 } ] }""", "template")]
    public void NonTextWhereTextIsExpectedIsAContentError(string json, string field)
    {
        using var assets = new TempAssets();
        assets.Write("templates/Bad.json", json);
        var e = Assert.Throws<ContentException>(() => ObjectTemplate.Get("Bad"));
        // The message must name both the file and the field, which is what someone editing the
        // JSON needs to find the mistake.
        Assert.Contains("templates/Bad.json", e.Message);
        Assert.Contains(field, e.Message);
    }

    [Theory]
    [InlineData("1", Size8.Big)]
    [InlineData("\"Big\"", Size8.Big)]
    public void EnumsOverSmallIntegersAcceptNamesAndNumbers(string value, Size8 expected)
    {
        using var assets = new TempAssets();
        ComponentRegistry.Register(typeof(EdgeCaseTests).Assembly);
        // The value is spliced in as raw JSON, so the quotes in the "Big" case are part of the
        // data and make it text instead of a number.
        assets.Write("templates/Small.json", $$"""{ "components": [ { "type": "ByteTunable", "size": {{value}} } ] }""");
        var o = ObjectTemplate.Get("Small").InstantiateDetached();
        Assert.Equal(expected, o.GetComponent<ByteTunable>().size);
    }

    /// <summary>
    /// Cut down to a byte, 256 would become 0 and pass as Small. The range must be checked before
    /// narrowing, and a wrong number reported against its field.
    /// </summary>
    [Fact]
    public void EnumNumberThatWrapsInItsSmallTypeIsRefused()
    {
        using var assets = new TempAssets();
        ComponentRegistry.Register(typeof(EdgeCaseTests).Assembly);
        assets.Write("templates/Wrap.json", """{ "components": [ { "type": "ByteTunable", "size": 256 } ] }""");
        var e = Assert.Throws<ContentException>(() => ObjectTemplate.Get("Wrap"));
        Assert.Contains("ByteTunable.size", e.Message);
    }

    [Fact]
    public void ChildReferencesASiblingsComponentInEachCopy()
    {
        using var assets = new TempAssets();
        ComponentRegistry.Register(typeof(EdgeCaseTests).Assembly);
        // Left comes before Right in the file, so its references point to objects listed later.
        // The same kind of name gives a component for buddy and an object for target, the latter
        // by a path with a slash.
        assets.Write("templates/Pair.json", """
        { "children": [
            { "name": "Left", "components": [ { "type": "Tunable", "buddy": "Right", "target": "Right/Tip" } ] },
            { "name": "Right", "components": [ { "type": "Tunable", "lives": 7 } ], "children": [ { "name": "Tip" } ] } ] }
        """);
        var rt = new Runtime();
        var t = ObjectTemplate.Get("Pair");
        var a = t.Instantiate(Vector2.Zero);
        // With a second copy, a reference resolved once and shared would fail one of the two
        // checks below.
        var b = t.Instantiate(Vector2.One);
        var la = a.FindChild("Left").GetComponent<Tunable>();
        var lb = b.FindChild("Left").GetComponent<Tunable>();
        Assert.Same(a.FindChild("Right").GetComponent<Tunable>(), la.buddy);
        Assert.Same(b.FindChild("Right").GetComponent<Tunable>(), lb.buddy);
        Assert.Same(a.FindPath("Right/Tip"), la.target);
        Assert.Equal(7, la.buddy.lives);
    }
}

/// <summary>
/// Shows that Destroy settles at the end of the frame and goes by the hierarchy as it stands then,
/// not as it stood when Destroy was called.
/// </summary>
public class ReparentDuringDestroyTests
{
    [Fact]
    public void AChildMovedOutFromUnderADoomedParentLivesOnAndCanBeDestroyedLater()
    {
        var rt = new Runtime();
        var parent = rt.Scene.CreateObject("parent");
        var child = rt.Scene.CreateObject("child", parent);
        var other = rt.Scene.CreateObject("other");
        parent.Destroy();
        // The parent is already doomed here, but moving out before the frame ends takes the child
        // out of its reach.
        child.SetParent(null);
        rt.Frame(1f / 60, true);
        Assert.True(child.IsAlive);
        Assert.False(parent.IsAlive);
        // Shows that the escape left no trace that would make a later Destroy of the child do
        // nothing.
        child.Destroy();
        rt.Frame(1f / 60, true);
        Assert.False(child.IsAlive);
        // And the other way round: moved under a doomed parent, it goes with it.
        var doomed = rt.Scene.CreateObject("doomed");
        doomed.Destroy();
        other.SetParent(doomed);
        rt.Frame(1f / 60, true);
        Assert.False(other.IsAlive);
    }
}
