namespace Tavro.Engine;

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
