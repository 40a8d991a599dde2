using System.Numerics;

namespace Tavro.Engine.Input;

/// <summary>
/// Keyboard, gamepad and pointer state of this frame, with the previous frame's for edges.
/// A missing keyboard reads as no keys held; a missing pad as no buttons and centred sticks.
/// </summary>
public static class InputState
{
    /// <summary>Stick deflections shorter than this (of full) read as exactly zero, as the touch stick's.</summary>
    public const float DefaultStickDeadZone = 0.15f;

    private static readonly bool[] held = new bool[(int)Key.Count];
    private static readonly bool[] previous = new bool[(int)Key.Count];
    private static readonly bool[] padHeld = new bool[(int)PadButton.Count];
    private static readonly bool[] padPrevious = new bool[(int)PadButton.Count];
    private static readonly float[] axes = new float[(int)PadAxis.Count];
    private static readonly float[] axesPrevious = new float[(int)PadAxis.Count];
    private static readonly InputSnapshot snapshot = new();
    private static readonly List<Pointer> pointers = new(8);

    public static IInputSource? Source { get; set; }
    /// <summary>Sees every frame's sample after it is taken.</summary>
    public static Action<InputSnapshot>? Observer { get; set; }
    public static bool HasKeyboard { get; set; } = true;
    public static bool PadConnected { get; private set; }
    public static float StickDeadZone { get; set; } = DefaultStickDeadZone;
    public static Vector2 ScreenSize { get; private set; } = new(1280, 720);
    /// <summary>The window has the keyboard now.</summary>
    public static bool Focused { get; private set; } = true;
    /// <summary>The window lost the keyboard this frame.</summary>
    public static bool FocusLost { get; private set; }

    public static bool Held(Key k) => held[(int)k];
    public static bool Pressed(Key k) => held[(int)k] && !previous[(int)k];
    public static bool Released(Key k) => !held[(int)k] && previous[(int)k];
    internal static bool HeldBefore(Key k) => previous[(int)k];

    public static bool Held(PadButton b) => padHeld[(int)b];
    public static bool Pressed(PadButton b) => padHeld[(int)b] && !padPrevious[(int)b];
    public static bool Released(PadButton b) => !padHeld[(int)b] && padPrevious[(int)b];
    internal static bool HeldBefore(PadButton b) => padPrevious[(int)b];

    /// <summary>The axis this frame, -1..1, zero inside the dead zone.</summary>
    public static float Axis(PadAxis a) => axes[(int)a];
    internal static float AxisBefore(PadAxis a) => axesPrevious[(int)a];

    public static int PointerCount => pointers.Count;
    public static Pointer GetPointer(int index) => pointers[index];

    /// <summary>
    /// The left stick as the game reads it: inside the dead zone exactly zero, outside unchanged
    /// (no rescaling, as the touch stick), never longer than 1.
    /// </summary>
    public static Vector2 ShapeStick(Vector2 raw, float deadZone)
    {
        float len = raw.Length();
        if (!(len >= deadZone) || len == 0f) return Vector2.Zero;
        return len > 1f ? raw / len : raw;
    }

    internal static void BeginFrame()
    {
        Array.Copy(held, previous, held.Length);
        Array.Copy(padHeld, padPrevious, padHeld.Length);
        Array.Copy(axes, axesPrevious, axes.Length);
        snapshot.Clear();
        Source?.Sample(snapshot);
        Observer?.Invoke(snapshot);
        if (HasKeyboard) Array.Copy(snapshot.Keys, held, held.Length);
        else Array.Clear(held);
        PadConnected = snapshot.PadConnected;
        if (PadConnected)
        {
            Array.Copy(snapshot.PadButtons, padHeld, padHeld.Length);
            var stick = ShapeStick(new Vector2(snapshot.PadAxes[(int)PadAxis.LeftX], snapshot.PadAxes[(int)PadAxis.LeftY]), StickDeadZone);
            axes[(int)PadAxis.LeftX] = stick.X;
            axes[(int)PadAxis.LeftY] = stick.Y;
        }
        else
        {
            Array.Clear(padHeld);
            Array.Clear(axes);
        }
        pointers.Clear();
        for (int i = 0; i < snapshot.Pointers.Count; i++) pointers.Add(snapshot.Pointers[i]);
        ScreenSize = snapshot.ScreenSize;
        FocusLost = Focused && !snapshot.Focused;
        Focused = snapshot.Focused;
    }

    internal static void Reset()
    {
        Array.Clear(held); Array.Clear(previous);
        Array.Clear(padHeld); Array.Clear(padPrevious);
        Array.Clear(axes); Array.Clear(axesPrevious);
        pointers.Clear();
        Source = null; Observer = null; HasKeyboard = true; PadConnected = false;
        Focused = true; FocusLost = false;
        StickDeadZone = DefaultStickDeadZone;
    }
}
