namespace Tavro.Engine.Input;

/// <summary>
/// One control an action answers to: a key, a pad button, or a pad axis pushed one way past a threshold
/// (so a stick can stand in for a pair of buttons); or the same three on the touch device, whose buttons and axes
/// are numbers the game's layout gives meaning to.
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
    /// <summary>The touch device's button, axis or (a stick's x) axis.</summary>
    public int Touch { get; }

    private InputBinding(BindingKind kind, Key key, PadButton button, PadAxis axis, int direction, float threshold, int touch = 0)
    {
        Kind = kind; Key = key; Button = button; Axis = axis; Direction = direction; Threshold = threshold; Touch = touch;
    }

    public bool IsPad => Kind is BindingKind.PadButton or BindingKind.PadAxis;
    public bool IsTouch => Kind >= BindingKind.TouchButton;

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

    public static InputBinding OfTouchButton(int button)
    {
        if ((uint)button >= InputSnapshot.TouchButtonCount) throw new ArgumentOutOfRangeException(nameof(button), button, "not a touch button");
        return new InputBinding(BindingKind.TouchButton, Key.None, PadButton.None, default, 0, 0f, button);
    }

    public static InputBinding OfTouchAxis(int axis, int direction, float threshold)
    {
        if ((uint)axis >= InputSnapshot.TouchAxisCount) throw new ArgumentOutOfRangeException(nameof(axis), axis, "not a touch axis");
        if (direction != 1 && direction != -1) throw new ArgumentOutOfRangeException(nameof(direction), direction, "+1 or -1");
        if (!(threshold >= 0f && threshold < 1f)) throw new ArgumentOutOfRangeException(nameof(threshold), threshold, "0 up to (not including) 1");
        return new InputBinding(BindingKind.TouchAxis, Key.None, PadButton.None, default, direction, threshold, axis);
    }

    /// <summary>The touch axes <paramref name="xAxis"/> and the one after it as a direction.</summary>
    public static InputBinding OfTouchStick(int xAxis)
    {
        if ((uint)xAxis + 1 >= InputSnapshot.TouchAxisCount) throw new ArgumentOutOfRangeException(nameof(xAxis), xAxis, "not the first of two touch axes");
        return new InputBinding(BindingKind.TouchStick, Key.None, PadButton.None, default, 0, 0f, xAxis);
    }

    public static implicit operator InputBinding(Key key) => Of(key);
    public static implicit operator InputBinding(PadButton button) => Of(button);

    /// <summary>Held in this frame's input.</summary>
    public bool IsHeld => Kind switch
    {
        BindingKind.Key => InputState.Held(Key),
        BindingKind.PadButton => InputState.Held(Button),
        BindingKind.PadAxis => InputState.Axis(Axis) * Direction > Threshold,
        BindingKind.TouchButton => InputState.TouchHeld(Touch),
        BindingKind.TouchAxis => InputState.TouchAxis(Touch) * Direction > Threshold,
        _ => Stick != System.Numerics.Vector2.Zero,
    };

    /// <summary>Held in the previous frame's input.</summary>
    public bool WasHeld => Kind switch
    {
        BindingKind.Key => InputState.HeldBefore(Key),
        BindingKind.PadButton => InputState.HeldBefore(Button),
        BindingKind.PadAxis => InputState.AxisBefore(Axis) * Direction > Threshold,
        BindingKind.TouchButton => InputState.TouchHeldBefore(Touch),
        BindingKind.TouchAxis => InputState.TouchAxisBefore(Touch) * Direction > Threshold,
        _ => InputState.TouchAxisBefore(Touch) != 0f || InputState.TouchAxisBefore(Touch + 1) != 0f,
    };

    /// <summary>A stick binding's direction this frame; zero for every other kind.</summary>
    public System.Numerics.Vector2 Stick => Kind == BindingKind.TouchStick
        ? new System.Numerics.Vector2(InputState.TouchAxis(Touch), InputState.TouchAxis(Touch + 1))
        : System.Numerics.Vector2.Zero;

    public bool Equals(InputBinding o) => Kind == o.Kind && Key == o.Key && Button == o.Button && Axis == o.Axis
        && Direction == o.Direction && Threshold.Equals(o.Threshold) && Touch == o.Touch;
    public override bool Equals(object? obj) => obj is InputBinding b && Equals(b);
    public override int GetHashCode() => HashCode.Combine(Kind, Key, Button, Axis, Direction, Threshold, Touch);
    public static bool operator ==(InputBinding a, InputBinding b) => a.Equals(b);
    public static bool operator !=(InputBinding a, InputBinding b) => !a.Equals(b);

    public override string ToString() => InputNames.Of(this);
}
