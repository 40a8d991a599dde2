namespace Tavro.Engine.Input;

/// <summary>What kind of control a binding reads.</summary>
public enum BindingKind : byte
{
    Key,
    PadButton,
    PadAxis,
    /// <summary>An on-screen button of the touch device, numbered by the game's layout.</summary>
    TouchButton,
    /// <summary>An axis of the touch device pushed one way past a threshold.</summary>
    TouchAxis,
    /// <summary>Two neighbouring touch axes read as one direction (x, then y); held while not zero.</summary>
    TouchStick,
}
