namespace Tavro.Engine.Input;

/// <summary>Axes of the first gamepad, each -1..1; y is positive up (as in the world).</summary>
public enum PadAxis
{
    LeftX,
    LeftY,
    Count,
}
