namespace Tavro.Engine;

/// <summary>Steps every routine at its waiting point.</summary>
internal sealed class RoutineScheduler
{
    private readonly List<Routine> all = new(64);

    public int Count => all.Count;

    public Routine Start(Component owner, IEnumerator<Wait> body)
    {
        var r = new Routine { Owner = owner, Body = body, IsRunning = true, StartedFrame = Time.FrameCount };
        owner.Routines ??= new List<Routine>(2);
        owner.Routines.Add(r);
        all.Add(r);
        Advance(r); // runs to its first wait at once
        return r;
    }

    private static void Advance(Routine r)
    {
        bool more;
        try { more = r.Body.MoveNext(); }
        catch (Exception e) { Faults.Report(r.Owner, "routine", e); more = false; }
        if (!r.IsRunning) return;
        if (!more) { r.Stop(); return; }
        var w = r.Body.Current;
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
        int n = all.Count;
        for (int i = 0; i < n && i < all.Count; i++)
        {
            var r = all[i];
            if (!r.IsRunning) continue;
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
        Compact();
    }

    /// <summary>After each physics step: resumes routines waiting for it.</summary>
    public void StepPhysics()
    {
        int n = all.Count;
        for (int i = 0; i < n && i < all.Count; i++)
        {
            var r = all[i];
            if (r.IsRunning && r.Kind == WaitKind.PhysicsStep) Advance(r);
        }
    }

    private void Compact()
    {
        int w = 0;
        for (int i = 0; i < all.Count; i++)
            if (all[i].IsRunning) all[w++] = all[i];
        if (w < all.Count) all.RemoveRange(w, all.Count - w);
    }

    public void Clear()
    {
        for (int i = all.Count - 1; i >= 0; i--) all[i].Stop();
        all.Clear();
    }
}
