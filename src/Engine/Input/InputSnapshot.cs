using System.Numerics;

namespace Tavro.Engine.Input;

/// <summary>
/// What the devices report for one frame: held keys, the first gamepad (raw stick values), pointer contacts and the
/// touch device (the on-screen controls, whose buttons and axes the game's layout numbers).
/// </summary>
public sealed class InputSnapshot
{
    public const int TouchButtonCount = 16;
    public const int TouchAxisCount = 4;

    public readonly bool[] Keys = new bool[(int)Key.Count];
    public readonly bool[] PadButtons = new bool[(int)PadButton.Count];
    /// <summary>Raw axis values, -1..1; the dead zone is applied by <see cref="InputState"/>.</summary>
    public readonly float[] PadAxes = new float[(int)PadAxis.Count];
    public bool PadConnected;
    public readonly List<Pointer> Pointers = new(8);
    public Vector2 ScreenSize = new(1280, 720);
    /// <summary>The window has the keyboard (a replay or no window always does).</summary>
    public bool Focused = true;
    public readonly bool[] TouchButtons = new bool[TouchButtonCount];
    /// <summary>Buttons that are a tap this frame: each frame with a tap is a press of its own.</summary>
    public readonly bool[] TouchTaps = new bool[TouchButtonCount];
    public readonly float[] TouchAxes = new float[TouchAxisCount];

    /// <summary>A one-shot request: the button reads as pressed this frame, even if it was last frame too.</summary>
    public void Tap(int button)
    {
        TouchButtons[button] = true;
        TouchTaps[button] = true;
    }

    /// <summary>Nothing held, no pad, no pointers (the screen size stays).</summary>
    public void Clear()
    {
        Array.Clear(Keys);
        Array.Clear(PadButtons);
        Array.Clear(PadAxes);
        PadConnected = false;
        Focused = true;
        Pointers.Clear();
        Array.Clear(TouchButtons);
        Array.Clear(TouchTaps);
        Array.Clear(TouchAxes);
    }
}
