namespace Tavro.Engine.Input;

/// <summary>
/// One control an action answers to: a key, a pad button, or a pad axis pushed one way past a threshold
/// (so a stick can stand in for a pair of buttons).
/// </summary>
public readonly struct InputBinding : IEquatable<InputBinding>
{
    public BindingKind Kind { get; }
    public Key Key { get; }
    public PadButton Button { get; }
    public PadAxis Axis { get; }
    /// <summary>+1 or -1: which way along the axis counts.</summary>
    public int Direction { get; }
    /// <summary>The axis counts as held once pushed further than this in <see cref="Direction"/>.</summary>
    public float Threshold { get; }

    private InputBinding(BindingKind kind, Key key, PadButton button, PadAxis axis, int direction, float threshold)
    {
        Kind = kind; Key = key; Button = button; Axis = axis; Direction = direction; Threshold = threshold;
    }

    public static InputBinding Of(Key key)
    {
        if (key <= Key.None || key >= Key.Count) throw new ArgumentOutOfRangeException(nameof(key), key, "not a key");
        return new InputBinding(BindingKind.Key, key, PadButton.None, default, 0, 0f);
    }

    public static InputBinding Of(PadButton button)
    {
        if (button <= PadButton.None || button >= PadButton.Count) throw new ArgumentOutOfRangeException(nameof(button), button, "not a pad button");
        return new InputBinding(BindingKind.PadButton, Key.None, button, default, 0, 0f);
    }

    public static InputBinding Of(PadAxis axis, int direction, float threshold)
    {
        if (axis < 0 || axis >= PadAxis.Count) throw new ArgumentOutOfRangeException(nameof(axis), axis, "not a pad axis");
        if (direction != 1 && direction != -1) throw new ArgumentOutOfRangeException(nameof(direction), direction, "+1 or -1");
        if (!(threshold >= 0f && threshold < 1f)) throw new ArgumentOutOfRangeException(nameof(threshold), threshold, "0 up to (not including) 1");
        return new InputBinding(BindingKind.PadAxis, Key.None, PadButton.None, axis, direction, threshold);
    }

    public static implicit operator InputBinding(Key key) => Of(key);
    public static implicit operator InputBinding(PadButton button) => Of(button);

    /// <summary>Held in this frame's input.</summary>
    public bool IsHeld => Kind switch
    {
        BindingKind.Key => InputState.Held(Key),
        BindingKind.PadButton => InputState.Held(Button),
        _ => InputState.Axis(Axis) * Direction > Threshold,
    };

    /// <summary>Held in the previous frame's input.</summary>
    public bool WasHeld => Kind switch
    {
        BindingKind.Key => InputState.HeldBefore(Key),
        BindingKind.PadButton => InputState.HeldBefore(Button),
        _ => InputState.AxisBefore(Axis) * Direction > Threshold,
    };

    public bool Equals(InputBinding o) => Kind == o.Kind && Key == o.Key && Button == o.Button && Axis == o.Axis
        && Direction == o.Direction && Threshold.Equals(o.Threshold);
    public override bool Equals(object? obj) => obj is InputBinding b && Equals(b);
    public override int GetHashCode() => HashCode.Combine(Kind, Key, Button, Axis, Direction, Threshold);
    public static bool operator ==(InputBinding a, InputBinding b) => a.Equals(b);
    public static bool operator !=(InputBinding a, InputBinding b) => !a.Equals(b);

    public override string ToString() => InputNames.Of(this);
}
