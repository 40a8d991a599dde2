namespace Tavro.Engine;

internal enum WaitKind : byte { NextFrame, Seconds, UnscaledSeconds, PhysicsStep, Until }

/// <summary>What a timed routine waits for before it goes on. A struct, so waiting allocates nothing.</summary>
public readonly struct Wait
{
    internal readonly WaitKind Kind;
    internal readonly float Amount;
    internal readonly Func<bool>? Condition;

    private Wait(WaitKind kind, float amount, Func<bool>? condition) { Kind = kind; Amount = amount; Condition = condition; }

    public static Wait NextFrame => default;
    /// <summary>Scaled seconds: stands still while the time scale is 0.</summary>
    public static Wait Seconds(float s) => new(WaitKind.Seconds, s, null);
    /// <summary>
    /// Scaled seconds from now to the moment <paramref name="moment"/> of game time; a moment already past is the next
    /// frame. A moment due on a frame's own time does not slip to the frame after by a rounding of the clock.
    /// </summary>
    public static Wait UntilTime(double moment)
    {
        double left = moment - Time.NowPrecise - 1e-6;
        return Seconds(left > 0 ? (float)left : 0f);
    }
    public static Wait UnscaledSeconds(float s) => new(WaitKind.UnscaledSeconds, s, null);
    public static Wait PhysicsStep => new(WaitKind.PhysicsStep, 0, null);
    /// <summary>Checked once per frame after the frame updates. Cache the delegate to keep waiting allocation-free.</summary>
    public static Wait Until(Func<bool> condition) => new(WaitKind.Until, 0, condition);
}
