using Tavro.Engine;

namespace Tavro.Game;

/// <summary>
/// A thug's swing or throw: the wind-up, the blow or the bottle, the recovery, then its cooldown. Both moments are
/// counted from the start, so frame rounding does not add up. Made once per thug and rewound for each start (only one
/// runs at a time), so an action allocates nothing.
/// </summary>
internal sealed class ThugActionRoutine : IEnumerator<Wait>
{
    public enum Kind { Swing = 0, Throw = 1 }

    public const float SwingWindUp = 0.22f, SwingRecovery = 0.25f;
    public const float ThrowWindUp = 0.3f, ThrowRecovery = 0.35f;

    private readonly ThugAI owner;
    private Kind kind;
    private double start;
    private int step = 3; // 0: about to wind up, 1: acting, 2: recovering, 3: done

    public ThugActionRoutine(ThugAI owner) => this.owner = owner;

    public ThugActionRoutine Begin(Kind what)
    {
        kind = what;
        start = Time.NowPrecise;
        step = 0;
        return this;
    }

    public Wait Current { get; private set; }
    object System.Collections.IEnumerator.Current => Current;

    private float WindUp => kind == Kind.Swing ? SwingWindUp : ThrowWindUp;
    private float Recovery => kind == Kind.Swing ? SwingRecovery : ThrowRecovery;

    public bool MoveNext()
    {
        switch (step)
        {
            case 0:
                step = 1;
                owner.BeginAction(kind);
                Current = Wait.UntilTime(start + WindUp);
                return true;
            case 1:
                step = 2;
                if (kind == Kind.Swing) owner.Strike();
                else owner.ThrowBottle();
                Current = Wait.UntilTime(start + WindUp + Recovery);
                return true;
            case 2:
                step = 3;
                owner.EndAction(kind, completed: true);
                break;
        }
        Current = default;
        return false;
    }

    public void Reset() => step = 0;

    // Stopped early (death, freeze, disabling): the thug is free again, with no cooldown earned.
    public void Dispose()
    {
        if (step < 3) owner.EndAction(kind, completed: false);
        step = 3;
    }
}
