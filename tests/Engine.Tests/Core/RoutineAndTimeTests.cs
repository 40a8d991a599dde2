/*
 * Checks how routines, time scale and fixed physics steps behave when a runtime is driven by hand,
 * one Frame call at a time. A test attaches a host component carrying a routine body, and the
 * first Frame starts it. Later frames move the clock until the wait ends, and the host's log shows
 * how far the body got. Time's statics act on the current runtime, so tests make their Runtime
 * before touching them. Two tests also count the bytes allocated on the running thread.
 */
using Tavro.Engine;

namespace Tavro.Engine.Tests.Core;

internal sealed class RoutineHost : Component
{
    public readonly List<string> Log = new();
    /// <summary>
    /// Must be set before the component starts, since OnStart reads it once; with null no routine
    /// is started and Running stays null.
    /// </summary>
    public Func<RoutineHost, IEnumerator<Wait>> Body;
    public Routine Running;
    protected internal override void OnStart() { if (Body != null) Running = StartRoutine(Body(this)); }
}

public class RoutineAndTimeTests
{
    private const float Dt = 1f / 60f;

    private static RoutineHost Host(Runtime rt, Func<RoutineHost, IEnumerator<Wait>> body)
    {
        var o = rt.Scene.CreateObject("host");
        var h = new RoutineHost { Body = body };
        // Body is already set by the initializer here, so the start in the first frame finds it.
        o.AddComponent(h);
        return h;
    }

    /// <summary>
    /// The log tells the states apart: "before" alone means started and still waiting, both words
    /// mean the wait ended.
    /// </summary>
    private static IEnumerator<Wait> Waits(RoutineHost h, Wait w)
    {
        h.Log.Add("before");
        yield return w;
        h.Log.Add("after");
    }

    [Fact]
    public void ScaledWaitsStandStillAtTimeScaleZeroUnscaledOnesDoNot()
    {
        var rt = new Runtime();
        var scaled = Host(rt, h => Waits(h, Wait.Seconds(0.1f)));
        var unscaled = Host(rt, h => Waits(h, Wait.UnscaledSeconds(0.1f)));
        rt.Frame(Dt, true); // starts both
        Time.TimeScale = 0;
        // 30 frames are 0.5 s of real time, five times the 0.1 s wait, yet no scaled time passes.
        for (int i = 0; i < 30; i++) rt.Frame(Dt, true);
        Assert.Equal(new[] { "before" }, scaled.Log);
        Assert.Equal(new[] { "before", "after" }, unscaled.Log);
        Assert.Equal(0, Time.DeltaTime);
        Time.TimeScale = 1;
        // 0.1 s is 6 frames of 1/60 s; the seventh leaves room for rounding.
        for (int i = 0; i < 7; i++) rt.Frame(Dt, true);
        Assert.Equal(new[] { "before", "after" }, scaled.Log);
    }

    private static IEnumerator<Wait> WaitsUntilMoment(RoutineHost h, int framesAhead)
    {
        // The clock is read when the body first runs, inside the starting frame, so framesAhead
        // counts from that frame. The product is taken in double to match the precise clock.
        yield return Wait.UntilTime(Time.NowPrecise + framesAhead * (double)Dt);
        h.Log.Add("after");
    }

    [Theory]
    [InlineData(10, 10)] // due on a frame's own time: that frame, not one later by the clock's rounding
    [InlineData(-3, 1)]  // already past: the next frame
    public void UntilTimeResumesOnTheFrameThatReachesTheMoment(int framesAhead, int resumesOnFrame)
    {
        var rt = new Runtime();
        var h = Host(rt, x => WaitsUntilMoment(x, framesAhead));
        rt.Frame(Dt, true); // starts it
        int frame = 0;
        // The cap of 60 turns a routine that never resumes into a failed assertion instead of an
        // endless loop.
        while (h.Log.Count == 0 && frame < 60) { rt.Frame(Dt, true); frame++; }
        Assert.Equal(resumesOnFrame, frame);
    }

    [Fact]
    public void TimeScaleZeroFreezesPhysicsStepsButNotFrameUpdates()
    {
        var rt = new Runtime();
        Probe.Log.Clear();
        rt.Scene.CreateObject("p").AddComponent(new Probe { tag = "p" });
        rt.Frame(Dt, true);
        Time.TimeScale = 0;
        // Drops what the starting frame logged, so both assertions speak only of the frame run at
        // scale zero.
        Probe.Log.Clear();
        rt.Frame(Dt, true);
        Assert.DoesNotContain("p.physics", Probe.Log);
        Assert.Contains("p.update", Probe.Log);
    }

    [Theory]
    [InlineData(1f / 60f, 1)]
    [InlineData(1f / 30f, 2)]
    [InlineData(1f / 120f, 0)]
    [InlineData(1f, 4)] // a long frame catches up at most four steps
    public void VariableFramesRunAsManyFixedStepsAsTheTimeCallsFor(float dt, int steps)
    {
        var rt = new Runtime();
        Probe.Log.Clear();
        rt.Scene.CreateObject("p").AddComponent(new Probe { tag = "p" });
        rt.Frame(Dt, true);
        Probe.Log.Clear();
        // Without the second argument the step count follows from dt: 1/30 s holds two steps of
        // 1/60 s, 1/120 s holds none yet, and 1 s would call for 60 but is held to 4.
        rt.Frame(dt);
        Assert.Equal(steps, Probe.Log.Count(s => s == "p.physics"));
    }

    [Fact]
    public void NextFramePhysicsStepAndConditionWaits()
    {
        var rt = new Runtime();
        bool go = false;
        // Reads the captured local afresh at each call, so setting go later is enough to release
        // the wait.
        Func<bool> cond = () => go;
        var h = Host(rt, x => Sequence(x, cond));
        rt.Frame(Dt, true);
        Assert.Equal(new[] { "0" }, h.Log);
        rt.Frame(Dt, true);
        Assert.Equal(new[] { "0", "frame" }, h.Log);
        rt.Frame(Dt, true);
        Assert.Equal(new[] { "0", "frame", "physics" }, h.Log); // resumed right after the next physics step
        rt.Frame(Dt, true);
        // A frame with the condition still false adds nothing; the count stays at 3.
        Assert.Equal(3, h.Log.Count);
        go = true;
        rt.Frame(Dt, true);
        Assert.Equal("until", h.Log[^1]);
    }

    private static IEnumerator<Wait> Sequence(RoutineHost h, Func<bool> cond)
    {
        h.Log.Add("0");
        yield return Wait.NextFrame;
        h.Log.Add("frame");
        yield return Wait.PhysicsStep;
        h.Log.Add("physics");
        yield return Wait.Until(cond);
        h.Log.Add("until");
    }

    [Fact]
    public void RoutinesStopWhenTheirObjectIsDisabledOrDestroyedOrStopped()
    {
        var rt = new Runtime();
        var a = Host(rt, h => Waits(h, Wait.Seconds(0.05f)));
        var b = Host(rt, h => Waits(h, Wait.Seconds(0.05f)));
        var c = Host(rt, h => Waits(h, Wait.Seconds(0.05f)));
        rt.Frame(Dt, true);
        // Three ways to end a waiting routine: its object switched off, its object destroyed, or
        // the routine stopped by its handle. The waits are 0.05 s, about 3 frames, so the 10
        // frames that follow would let any survivor log "after".
        a.Owner.SetActive(false);
        b.Owner.Destroy();
        c.StopRoutine(c.Running);
        for (int i = 0; i < 10; i++) rt.Frame(Dt, true);
        // Switching the object on again must neither resume the old routine nor start a new one; a
        // second start would log "before" twice.
        a.Owner.SetActive(true);
        for (int i = 0; i < 10; i++) rt.Frame(Dt, true);
        Assert.Equal(new[] { "before" }, a.Log);
        Assert.Equal(new[] { "before" }, b.Log);
        Assert.Equal(new[] { "before" }, c.Log);
        Assert.Equal(0, rt.RoutineCount);
    }

    [Fact]
    public void WaitingAllocatesNothing()
    {
        var rt = new Runtime();
        // Made once outside the measured window, so the delegate itself is not counted.
        Func<bool> never = () => false;
        Host(rt, h => Loop());
        Host(rt, h => Forever(never));
        // Two seconds of warm-up take Loop, about 11 frames a round, through each of its waits
        // before counting starts.
        for (int i = 0; i < 120; i++) rt.Frame(Dt, true);
        Assert.Equal(0, Steady.LeastAllocated(() =>
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            for (int i = 0; i < 600; i++) rt.Frame(Dt, true);
            return GC.GetAllocatedBytesForCurrentThread() - before;
        }));
    }

    // A delayed action restarted in a kept handle, as a repeated game-over delay is.
    private sealed class Delayer : Component
    {
        public int Fired;
        /// <summary>
        /// Passed by reference to StartRoutine and used again at each start; the test checks that
        /// the same object is still here afterwards.
        /// </summary>
        public Routine Slot = new();
        private DelayedAction action;
        /// <summary>
        /// The action and its lambda are made once here, so Arm has no new delegate to allocate.
        /// </summary>
        protected internal override void OnCreated() => action = new DelayedAction(() => Fired++);
        public void Arm(float seconds) => StartRoutine(ref Slot, action.After(Wait.Seconds(seconds)));
    }

    [Fact]
    public void ARestartedDelayedActionActsOncePerStartAndAllocatesNothing()
    {
        Runtime rt = null;
        Delayer d = null;
        // Each try on a fresh delayer: the measured window is its whole life.
        long allocated = Steady.LeastAllocated(() =>
        {
            rt = new Runtime();
            d = rt.Scene.CreateObject("d").AddComponent<Delayer>();
            rt.Frame(Dt, true);
            var handle = d.Slot;
            // Allocated before the first byte reading, so it stays out of the count.
            int[] fired = new int[4];
            long before = GC.GetAllocatedBytesForCurrentThread();
            d.Arm(0.1f);
            for (int i = 0; i < 3; i++) rt.Frame(Dt, true);
            d.Arm(0.1f);                                     // restarted half-way: the wait begins again
            for (int i = 0; i < 4; i++) rt.Frame(Dt, true);
            fired[0] = d.Fired;                              // 0.116 s after the first start, 0.066 s after the second
            // Now 8 frames, 0.133 s, since the second start: it has fired once. The 20 frames
            // after that show the first start left no second firing behind.
            for (int i = 0; i < 4; i++) rt.Frame(Dt, true);
            fired[1] = d.Fired;
            for (int i = 0; i < 20; i++) rt.Frame(Dt, true);
            fired[2] = d.Fired;
            d.Arm(0.05f);                                    // after it has acted: acts once more
            for (int i = 0; i < 10; i++) rt.Frame(Dt, true);
            fired[3] = d.Fired;
            // Read before the assertions, whose expected array would otherwise be counted.
            long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
            Assert.Equal(new[] { 0, 1, 1, 2 }, fired);
            Assert.Same(handle, d.Slot);
            return bytes;
        });
        Assert.Equal(0, allocated);

        // Disabling still stops a routine started this way.
        d.Arm(0.05f);
        // rt and d are those of the last try, where Fired ended at 2, so an unchanged 2 proves the
        // new start never acted.
        d.Enabled = false;
        for (int i = 0; i < 10; i++) rt.Frame(Dt, true);
        Assert.Equal(2, d.Fired);
        Assert.Equal(0, rt.RoutineCount);
    }

    private static IEnumerator<Wait> Loop()
    {
        while (true) { yield return Wait.Seconds(0.1f); yield return Wait.NextFrame; yield return Wait.PhysicsStep; yield return Wait.UnscaledSeconds(0.05f); }
    }

    private static IEnumerator<Wait> Forever(Func<bool> c) { yield return Wait.Until(c); }
}
