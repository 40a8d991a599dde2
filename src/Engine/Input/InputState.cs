using System.Numerics;

namespace Tavro.Engine.Input;

/// <summary>
/// Keyboard, gamepad, pointer and touch-device state of this frame, with the previous frame's for edges, of the
/// current runtime. A missing keyboard reads as no keys held; a missing pad as no buttons and centred sticks; no touch
/// source as nothing touched.
/// </summary>
public static class InputState
{
    /// <summary>Stick deflections shorter than this (of full) read as exactly zero, as the touch stick's.</summary>
    public const float DefaultStickDeadZone = 0.15f;

    internal sealed class State
    {
        public readonly bool[] held = new bool[(int)Key.Count];
        public readonly bool[] previous = new bool[(int)Key.Count];
        public readonly bool[] padHeld = new bool[(int)PadButton.Count];
        public readonly bool[] padPrevious = new bool[(int)PadButton.Count];
        public readonly float[] axes = new float[(int)PadAxis.Count];
        public readonly float[] axesPrevious = new float[(int)PadAxis.Count];
        public readonly bool[] touchHeld = new bool[InputSnapshot.TouchButtonCount];
        public readonly bool[] touchPrevious = new bool[InputSnapshot.TouchButtonCount];
        public readonly float[] touchAxes = new float[InputSnapshot.TouchAxisCount];
        public readonly float[] touchAxesPrevious = new float[InputSnapshot.TouchAxisCount];
        public readonly InputSnapshot snapshot = new();
        public readonly List<Pointer> pointers = new(8);
        public IInputSource? source, touchSource;
        public Action<InputSnapshot>? observer;
        public bool hasKeyboard = true, padConnected, touchDue;
        public float stickDeadZone = DefaultStickDeadZone;
        public Vector2 screenSize = new(1280, 720);
        public bool focused = true, focusLost;

        public void BeginFrame()
        {
            Array.Copy(held, previous, held.Length);
            Array.Copy(padHeld, padPrevious, padHeld.Length);
            Array.Copy(axes, axesPrevious, axes.Length);
            snapshot.Clear();
            source?.Sample(snapshot);
            observer?.Invoke(snapshot);
            if (hasKeyboard) Array.Copy(snapshot.Keys, held, held.Length);
            else Array.Clear(held);
            padConnected = snapshot.PadConnected;
            if (padConnected)
            {
                Array.Copy(snapshot.PadButtons, padHeld, padHeld.Length);
                var stick = ShapeStick(new Vector2(snapshot.PadAxes[(int)PadAxis.LeftX], snapshot.PadAxes[(int)PadAxis.LeftY]), stickDeadZone);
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
            screenSize = snapshot.ScreenSize;
            focusLost = focused && !snapshot.Focused;
            focused = snapshot.Focused;
            touchDue = true;
        }

        public void SampleTouch()
        {
            if (!touchDue) return;
            touchDue = false;
            Array.Copy(touchHeld, touchPrevious, touchHeld.Length);
            Array.Copy(touchAxes, touchAxesPrevious, touchAxes.Length);
            touchSource?.Sample(snapshot);
            Array.Copy(snapshot.TouchButtons, touchHeld, touchHeld.Length);
            Array.Copy(snapshot.TouchAxes, touchAxes, touchAxes.Length);
            for (int i = 0; i < touchPrevious.Length; i++) if (snapshot.TouchTaps[i]) touchPrevious[i] = false;
        }

        public State Touched() { if (touchDue) SampleTouch(); return this; }
    }

    private static State S => RunState.Current.Input;

    public static IInputSource? Source { get => S.source; set => S.source = value; }
    /// <summary>
    /// The on-screen controls. They are made from the pointers, so they are sampled once the frame's pointers have
    /// been dispatched to the UI (at the end of the dispatch, or at the first read of a touch control if nothing
    /// dispatched), and a recording holds the pointers alone.
    /// </summary>
    public static IInputSource? TouchSource { get => S.touchSource; set => S.touchSource = value; }
    /// <summary>Sees every frame's sample after it is taken.</summary>
    public static Action<InputSnapshot>? Observer { get => S.observer; set => S.observer = value; }
    public static bool HasKeyboard { get => S.hasKeyboard; set => S.hasKeyboard = value; }
    public static bool PadConnected => S.padConnected;
    public static float StickDeadZone { get => S.stickDeadZone; set => S.stickDeadZone = value; }
    public static Vector2 ScreenSize => S.screenSize;
    /// <summary>The window has the keyboard now.</summary>
    public static bool Focused => S.focused;
    /// <summary>The window lost the keyboard this frame.</summary>
    public static bool FocusLost => S.focusLost;

    public static bool Held(Key k) => S.held[(int)k];
    public static bool Pressed(Key k) { var s = S; return s.held[(int)k] && !s.previous[(int)k]; }
    public static bool Released(Key k) { var s = S; return !s.held[(int)k] && s.previous[(int)k]; }
    internal static bool HeldBefore(Key k) => S.previous[(int)k];

    public static bool Held(PadButton b) => S.padHeld[(int)b];
    public static bool Pressed(PadButton b) { var s = S; return s.padHeld[(int)b] && !s.padPrevious[(int)b]; }
    public static bool Released(PadButton b) { var s = S; return !s.padHeld[(int)b] && s.padPrevious[(int)b]; }
    internal static bool HeldBefore(PadButton b) => S.padPrevious[(int)b];

    /// <summary>The axis this frame, -1..1, zero inside the dead zone.</summary>
    public static float Axis(PadAxis a) => S.axes[(int)a];
    internal static float AxisBefore(PadAxis a) => S.axesPrevious[(int)a];

    public static bool TouchHeld(int button) => S.Touched().touchHeld[button];
    internal static bool TouchHeldBefore(int button) => S.Touched().touchPrevious[button];
    public static float TouchAxis(int axis) => S.Touched().touchAxes[axis];
    internal static float TouchAxisBefore(int axis) => S.Touched().touchAxesPrevious[axis];

    public static int PointerCount => S.pointers.Count;
    public static Pointer GetPointer(int index) => S.pointers[index];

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

    /// <summary>Takes this frame's touch sample if it has not been taken yet (the pointer dispatch calls it when done).</summary>
    internal static void SampleTouch() => S.SampleTouch();
}
