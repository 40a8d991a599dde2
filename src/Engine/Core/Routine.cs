namespace Tavro.Engine;

/// <summary>A running timed routine; stop it through its owner or <see cref="Stop"/>.</summary>
public sealed class Routine
{
    internal Component? Owner;
    internal IEnumerator<Wait>? Body;
    internal WaitKind Kind;
    internal double ResumeAt;
    internal Func<bool>? Condition;
    internal long StartedFrame;
    // Still in the scheduler's list (a stopped routine leaves it at the end of the frame pass).
    internal bool Listed;
    // The pass it was started in, if started while one ran: that pass leaves it alone.
    internal int StartedInPass;
    public bool IsRunning { get; internal set; }

    /// <summary>A handle made ahead for <see cref="Component.StartRoutine(ref Routine, IEnumerator{Wait})"/>; it runs nothing yet.</summary>
    public Routine() { }

    public void Stop()
    {
        if (!IsRunning) return;
        IsRunning = false;
        if (Owner != null) Owner.RunningRoutines--;
        try { Body?.Dispose(); } catch (Exception e) { Faults.Report(Owner, "routine", e); }
        Body = null; Condition = null;
    }
}
