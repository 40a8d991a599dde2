namespace Tavro.Engine;

internal enum WaitKind : byte { NextFrame, Seconds, UnscaledSeconds, PhysicsStep, Until }

/// <summary>What a timed routine waits for before it goes on. A struct, so waiting allocates nothing.</summary>
public readonly struct Wait
{
    internal readonly WaitKind Kind;
    internal readonly float Amount;
    internal readonly Func<bool> Condition;

    private Wait(WaitKind kind, float amount, Func<bool> condition) { Kind = kind; Amount = amount; Condition = condition; }

    public static Wait NextFrame => default;
    /// <summary>Scaled seconds: stands still while the time scale is 0.</summary>
    public static Wait Seconds(float s) => new(WaitKind.Seconds, s, null);
    public static Wait UnscaledSeconds(float s) => new(WaitKind.UnscaledSeconds, s, null);
    public static Wait PhysicsStep => new(WaitKind.PhysicsStep, 0, null);
    /// <summary>Checked once per frame after the frame updates. Cache the delegate to keep waiting allocation-free.</summary>
    public static Wait Until(Func<bool> condition) => new(WaitKind.Until, 0, condition);
}

/// <summary>A running timed routine; stop it through its owner or <see cref="Stop"/>.</summary>
public sealed class Routine
{
    internal Component Owner;
    internal IEnumerator<Wait> Body;
    internal WaitKind Kind;
    internal double ResumeAt;
    internal Func<bool> Condition;
    internal long StartedFrame;
    public bool IsRunning { get; internal set; }

    public void Stop()
    {
        if (!IsRunning) return;
        IsRunning = false;
        Owner?.Routines?.Remove(this);
        try { Body?.Dispose(); } catch (Exception e) { Faults.Report(Owner, "routine", e); }
        Body = null; Condition = null;
    }
}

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
