namespace Tavro.Engine.Input;

/// <summary>Buttons of the first gamepad, named as in replay files. Face buttons are named by position on the common layout.</summary>
public enum PadButton
{
    None = 0,
    A, B, X, Y,
    LeftShoulder, RightShoulder, LeftTrigger, RightTrigger,
    Back, Start, LeftStick, RightStick,
    DPadUp, DPadDown, DPadLeft, DPadRight,
    Count,
}
