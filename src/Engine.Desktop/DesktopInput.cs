/*
 * Polls the devices through MonoGame and writes their state into the engine's InputSnapshot, one
 * Sample call at a time. Two static tables translate engine keys and pad buttons to MonoGame's;
 * they are built once and only read afterwards. The mouse and touch fields carry over between
 * calls, because presses and releases are found by comparing each sample with the one before.
 * WindowGame sets Width, Height and Focused before it runs each session frame, so a sample works
 * with that frame's values.
 */
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Input;
using Microsoft.Xna.Framework.Input.Touch;
using Tavro.Engine.Input;
using EKey = Tavro.Engine.Input.Key;
using XKeys = Microsoft.Xna.Framework.Input.Keys;

namespace Tavro.Engine.Desktop;

/// <summary>The window's keyboard, the first gamepad, the mouse (pointer -1, left button) and touches (pointers 0 and up).</summary>
internal sealed class DesktopInput : IInputSource
{
    /// <summary>
    /// Indexed by engine key. An entry left at the array's default, XKeys.None, is an engine key
    /// with no binding, which Sample skips.
    /// </summary>
    private static readonly XKeys[] map = BuildMap();
    private static readonly Buttons[] padMap = BuildPadMap();
    private bool mouseWasDown;
    private System.Numerics.Vector2 lastMouse;
    /// <summary>
    /// Platform ids of touches already reported as down, so that Down is set only on a touch's
    /// first sample.
    /// </summary>
    private readonly HashSet<int> touchesDown = new();
    private readonly Dictionary<int, int> touchIds = new();
    public int Width = 1280, Height = 720;
    public bool Focused = true;

    private static XKeys[] BuildMap()
    {
        var m = new XKeys[(int)EKey.Count];
        // The three loops rely on letters, digits and function keys being consecutive and in the
        // same order in both enums: EKey.C is 2 past EKey.A, so it maps to XKeys.A + 2, XKeys.C.
        for (var k = EKey.A; k <= EKey.Z; k++) m[(int)k] = XKeys.A + (k - EKey.A);
        for (var k = EKey.D0; k <= EKey.D9; k++) m[(int)k] = XKeys.D0 + (k - EKey.D0);
        for (var k = EKey.F1; k <= EKey.F12; k++) m[(int)k] = XKeys.F1 + (k - EKey.F1);
        m[(int)EKey.Space] = XKeys.Space; m[(int)EKey.Enter] = XKeys.Enter; m[(int)EKey.Escape] = XKeys.Escape;
        m[(int)EKey.Tab] = XKeys.Tab; m[(int)EKey.Backspace] = XKeys.Back;
        m[(int)EKey.LeftShift] = XKeys.LeftShift; m[(int)EKey.RightShift] = XKeys.RightShift;
        m[(int)EKey.LeftControl] = XKeys.LeftControl; m[(int)EKey.RightControl] = XKeys.RightControl;
        m[(int)EKey.LeftAlt] = XKeys.LeftAlt; m[(int)EKey.RightAlt] = XKeys.RightAlt;
        m[(int)EKey.Left] = XKeys.Left; m[(int)EKey.Right] = XKeys.Right; m[(int)EKey.Up] = XKeys.Up; m[(int)EKey.Down] = XKeys.Down;
        return m;
    }

    private static Buttons[] BuildPadMap()
    {
        // Give each PadButton from 1 up an entry here: SamplePad, unlike the key loop, does not
        // test for an unset one.
        var m = new Buttons[(int)PadButton.Count];
        m[(int)PadButton.A] = Buttons.A; m[(int)PadButton.B] = Buttons.B; m[(int)PadButton.X] = Buttons.X; m[(int)PadButton.Y] = Buttons.Y;
        m[(int)PadButton.LeftShoulder] = Buttons.LeftShoulder; m[(int)PadButton.RightShoulder] = Buttons.RightShoulder;
        m[(int)PadButton.LeftTrigger] = Buttons.LeftTrigger; m[(int)PadButton.RightTrigger] = Buttons.RightTrigger;
        m[(int)PadButton.Back] = Buttons.Back; m[(int)PadButton.Start] = Buttons.Start;
        m[(int)PadButton.LeftStick] = Buttons.LeftStick; m[(int)PadButton.RightStick] = Buttons.RightStick;
        m[(int)PadButton.DPadUp] = Buttons.DPadUp; m[(int)PadButton.DPadDown] = Buttons.DPadDown;
        m[(int)PadButton.DPadLeft] = Buttons.DPadLeft; m[(int)PadButton.DPadRight] = Buttons.DPadRight;
        return m;
    }

    public void Sample(InputSnapshot into)
    {
        into.ScreenSize = new System.Numerics.Vector2(Width, Height);
        into.Focused = Focused;
        var ks = Keyboard.GetState();
        // Entries are only set to true, never cleared, so a key that was let go reads as up only
        // if the snapshot arrives with it cleared.
        for (int i = 1; i < (int)EKey.Count; i++)
            if (map[i] != XKeys.None && ks.IsKeyDown(map[i])) into.Keys[i] = true;

        SamplePad(into);

        var ms = Mouse.GetState();
        // Losing focus counts as letting go: a held button then yields one Up, so a drag cannot
        // stay stuck.
        bool down = ms.LeftButton == ButtonState.Pressed && Focused;
        var pos = new System.Numerics.Vector2(ms.X, ms.Y);
        // Pressed at (100, 50) gives Down and Held there; released at (104, 50) by the next sample
        // gives Up at (100, 50), the last held position.
        if (down) into.Pointers.Add(new Pointer { Id = -1, Position = pos, Held = true, Down = !mouseWasDown });
        else if (mouseWasDown) into.Pointers.Add(new Pointer { Id = -1, Position = lastMouse, Up = true });
        else if (Focused && pos.X >= 0 && pos.Y >= 0 && pos.X < Width && pos.Y < Height)
            into.Pointers.Add(new Pointer { Id = -1, Position = pos }); // hovering
        mouseWasDown = down;
        lastMouse = pos;

        TouchCollection touches;
        // If touch cannot be read, the sample keeps the keys, pad and mouse already written.
        try { touches = TouchPanel.GetState(); }
        catch (Exception) { return; }
        foreach (var t in touches)
        {
            int id = IdFor(t.Id);
            var p = new System.Numerics.Vector2(t.Position.X, t.Position.Y);
            switch (t.State)
            {
                case TouchLocationState.Pressed:
                case TouchLocationState.Moved:
                    // Add returns true only for an id not yet in the set, so a touch first seen as
                    // Moved still gets its Down.
                    bool isNew = touchesDown.Add(t.Id);
                    into.Pointers.Add(new Pointer { Id = id, Position = p, Held = true, Down = isNew });
                    break;
                case TouchLocationState.Released:
                    touchesDown.Remove(t.Id);
                    // The small id was fetched above, so this Up still carries it; from here a new
                    // touch may take it.
                    touchIds.Remove(t.Id);
                    into.Pointers.Add(new Pointer { Id = id, Position = p, Up = true });
                    break;
            }
        }
    }

    // Player one's pad, raw: the engine applies the game's dead zone, so replays and live play read alike.
    private void SamplePad(InputSnapshot into)
    {
        // Without focus the pad is left out altogether, PadConnected included.
        if (!Focused) return;
        GamePadState pad;
        try { pad = GamePad.GetState(PlayerIndex.One, GamePadDeadZone.None); }
        catch (Exception) { return; }
        if (!pad.IsConnected) return;
        into.PadConnected = true;
        for (int i = 1; i < (int)PadButton.Count; i++)
            if (pad.IsButtonDown(padMap[i])) into.PadButtons[i] = true;
        var stick = pad.ThumbSticks.Left; // y is up, as the engine's
        into.PadAxes[(int)PadAxis.LeftX] = Math.Clamp(stick.X, -1f, 1f);
        into.PadAxes[(int)PadAxis.LeftY] = Math.Clamp(stick.Y, -1f, 1f);
    }

    // Platform touch ids are arbitrary; the game sees small ids from 0.
    private int IdFor(int platformId)
    {
        if (touchIds.TryGetValue(platformId, out int id)) return id;
        // Takes the lowest free id: with 0 and 1 held, lifting 0 lets the next touch be 0 while
        // the other stays 1.
        for (id = 0; ; id++)
        {
            bool used = false;
            foreach (var v in touchIds.Values) if (v == id) { used = true; break; }
            if (!used) break;
        }
        touchIds[platformId] = id;
        return id;
    }
}
