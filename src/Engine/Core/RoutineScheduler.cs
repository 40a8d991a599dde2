namespace Tavro.Engine;

/// <summary>Steps every routine at its waiting point.</summary>
internal sealed class RoutineScheduler
{
    private readonly List<Routine> all = new(64);
    private int pass;
    private bool inPass;

    public int Count => all.Count;

    public void Reserve(int routines)
    {
        if (routines > all.Capacity) all.EnsureCapacity(routines);
    }

    /// <summary>
    /// Starts <paramref name="body"/>. A stopped routine passed as <paramref name="reuse"/> is taken for the handle
    /// (where it still stands in the list, it runs from there), so a routine restarted again and again allocates nothing.
    /// </summary>
    public Routine Start(Component owner, IEnumerator<Wait> body, Routine? reuse = null)
    {
        var r = reuse != null && !reuse.IsRunning ? reuse : new Routine();
        r.Owner = owner;
        r.Body = body;
        r.Condition = null;
        r.Kind = WaitKind.NextFrame;
        r.ResumeAt = 0;
        r.IsRunning = true;
        r.StartedFrame = Time.FrameCount;
        r.StartedInPass = inPass ? pass : 0;
        owner.RunningRoutines++;
        owner.RoutineScheduler = this;
        if (!r.Listed) { r.Listed = true; all.Add(r); }
        Advance(r); // runs to its first wait at once
        return r;
    }

    /// <summary>Stops every routine of <paramref name="owner"/>.</summary>
    public void StopOwnedBy(Component owner)
    {
        for (int i = 0; i < all.Count && owner.RunningRoutines > 0; i++)
            if (all[i].IsRunning && all[i].Owner == owner) all[i].Stop();
    }

    private static void Advance(Routine r)
    {
        bool more;
        try { more = r.Body!.MoveNext(); }
        catch (Exception e) { Faults.Report(r.Owner, "routine", e); more = false; }
        if (!r.IsRunning) return;
        if (!more) { r.Stop(); return; }
        var w = r.Body!.Current; // a running routine has its body
        r.Kind = w.Kind;
        r.Condition = w.Condition;
        r.ResumeAt = w.Kind switch
        {
            WaitKind.Seconds => Time.NowPrecise + w.Amount,
            WaitKind.UnscaledSeconds => Time.UnscaledNowPrecise + w.Amount,
            _ => 0,
        };
        r.StartedFrame = Time.FrameCount;
    }

    /// <summary>Frame pass: resumes routines whose wait is over. Routines started during the pass wait for the next.</summary>
    public void StepFrame()
    {
        BeginPass();
        int n = all.Count;
        for (int i = 0; i < n && i < all.Count; i++)
        {
            var r = all[i];
            if (!r.IsRunning || r.StartedInPass == pass) continue;
            switch (r.Kind)
            {
                case WaitKind.NextFrame:
                    if (r.StartedFrame < Time.FrameCount) Advance(r);
                    break;
                case WaitKind.Seconds:
                    if (Time.NowPrecise >= r.ResumeAt && r.StartedFrame < Time.FrameCount) Advance(r);
                    break;
                case WaitKind.UnscaledSeconds:
                    if (Time.UnscaledNowPrecise >= r.ResumeAt && r.StartedFrame < Time.FrameCount) Advance(r);
                    break;
                case WaitKind.Until:
                    bool go;
                    try { go = r.Condition == null || r.Condition(); }
                    catch (Exception e) { Faults.Report(r.Owner, "routine", e); r.Stop(); continue; }
                    if (go) Advance(r);
                    break;
            }
        }
        inPass = false;
        Compact();
    }

    private void BeginPass()
    {
        pass = pass == int.MaxValue ? 1 : pass + 1;
        inPass = true;
    }

    /// <summary>After each physics step: resumes routines waiting for it.</summary>
    public void StepPhysics()
    {
        BeginPass();
        int n = all.Count;
        for (int i = 0; i < n && i < all.Count; i++)
        {
            var r = all[i];
            if (r.IsRunning && r.Kind == WaitKind.PhysicsStep && r.StartedInPass != pass) Advance(r);
        }
        inPass = false;
    }

    private void Compact()
    {
        int w = 0;
        for (int i = 0; i < all.Count; i++)
        {
            if (all[i].IsRunning) all[w++] = all[i];
            else all[i].Listed = false;
        }
        if (w < all.Count) all.RemoveRange(w, all.Count - w);
    }

    public void Clear()
    {
        for (int i = all.Count - 1; i >= 0; i--) { all[i].Stop(); all[i].Listed = false; }
        all.Clear();
    }
}
