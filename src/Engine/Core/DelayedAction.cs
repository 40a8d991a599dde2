namespace Tavro.Engine;

/// <summary>
/// A routine body that waits and then calls an action. Made once and rewound with <see cref="After"/> for each
/// start (<see cref="Component.StartRoutine(ref Routine, IEnumerator{Wait})"/>), so a delay that comes again
/// and again, such as the one after each death, allocates nothing.
/// </summary>
public sealed class DelayedAction : IEnumerator<Wait>
{
    private readonly Action action;
    private Wait wait;
    private int step = 2; // 0: about to wait, 1: waiting, 2: done

    public DelayedAction(Action action) => this.action = action;

    /// <summary>Rewinds it to wait for <paramref name="wait"/>, then act.</summary>
    public DelayedAction After(Wait wait)
    {
        this.wait = wait;
        step = 0;
        return this;
    }

    public Wait Current => step == 1 ? wait : default;
    object System.Collections.IEnumerator.Current => Current;

    public bool MoveNext()
    {
        if (step == 0) { step = 1; return true; }
        if (step == 1) { step = 2; action?.Invoke(); }
        return false;
    }

    public void Reset() => step = 0;

    // A stopped delay simply never acts; the next After rewinds it.
    public void Dispose() { }
}
