using System.Numerics;

namespace Tavro.Engine.Input;

/// <summary>What the devices report for one frame: held keys, the first gamepad (raw stick values) and pointer contacts.</summary>
public sealed class InputSnapshot
{
    public readonly bool[] Keys = new bool[(int)Key.Count];
    public readonly bool[] PadButtons = new bool[(int)PadButton.Count];
    /// <summary>Raw axis values, -1..1; the dead zone is applied by <see cref="InputState"/>.</summary>
    public readonly float[] PadAxes = new float[(int)PadAxis.Count];
    public bool PadConnected;
    public readonly List<Pointer> Pointers = new(8);
    public Vector2 ScreenSize = new(1280, 720);
    /// <summary>The window has the keyboard (a replay or no window always does).</summary>
    public bool Focused = true;

    /// <summary>Nothing held, no pad, no pointers (the screen size stays).</summary>
    public void Clear()
    {
        Array.Clear(Keys);
        Array.Clear(PadButtons);
        Array.Clear(PadAxes);
        PadConnected = false;
        Focused = true;
        Pointers.Clear();
    }
}
