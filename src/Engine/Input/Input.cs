using System.Numerics;

namespace Tavro.Engine.Input;

/// <summary>One pointer: the mouse is id -1, touches are 0 and up. Position in screen pixels, y down.</summary>
public struct Pointer
{
    public int Id;
    public Vector2 Position;
    /// <summary>Went down this frame.</summary>
    public bool Down;
    public bool Held;
    /// <summary>Went up this frame (Position is where it was released).</summary>
    public bool Up;
}

/// <summary>What a device reports for one frame: held keys and pointer contacts.</summary>
public sealed class InputSnapshot
{
    public readonly bool[] Keys = new bool[(int)Key.Count];
    public readonly List<Pointer> Pointers = new(8);
    public Vector2 ScreenSize = new(1280, 720);

    public void CopyFrom(InputSnapshot o)
    {
        Array.Copy(o.Keys, Keys, Keys.Length);
        Pointers.Clear();
        for (int i = 0; i < o.Pointers.Count; i++) Pointers.Add(o.Pointers[i]);
        ScreenSize = o.ScreenSize;
    }
}

/// <summary>A source of input frames (a window, a replay, nothing).</summary>
public interface IInputSource
{
    /// <summary>Fills the held keys and the pointers that are down or went up since the last call.</summary>
    void Sample(InputSnapshot into);
}

/// <summary>Keyboard and pointer state of this frame. A missing keyboard reads as no keys held.</summary>
public static class Input
{
    private static readonly bool[] held = new bool[(int)Key.Count];
    private static readonly bool[] previous = new bool[(int)Key.Count];
    private static readonly InputSnapshot snapshot = new();
    private static readonly List<Pointer> pointers = new(8);

    public static IInputSource Source { get; set; }
    /// <summary>Sees every frame's sample after it is taken (the replay recorder).</summary>
    public static Action<InputSnapshot> Observer { get; set; }
    public static bool HasKeyboard { get; set; } = true;
    public static Vector2 ScreenSize { get; private set; } = new(1280, 720);

    public static bool Held(Key k) => held[(int)k];
    public static bool Pressed(Key k) => held[(int)k] && !previous[(int)k];
    public static bool Released(Key k) => !held[(int)k] && previous[(int)k];
    public static bool AnyPressed()
    {
        for (int i = 1; i < held.Length; i++) if (held[i] && !previous[i]) return true;
        return false;
    }

    public static int PointerCount => pointers.Count;
    public static Pointer GetPointer(int index) => pointers[index];

    internal static void BeginFrame()
    {
        Array.Copy(held, previous, held.Length);
        Array.Clear(snapshot.Keys);
        snapshot.Pointers.Clear();
        Source?.Sample(snapshot);
        Observer?.Invoke(snapshot);
        if (HasKeyboard) Array.Copy(snapshot.Keys, held, held.Length);
        else Array.Clear(held);
        pointers.Clear();
        for (int i = 0; i < snapshot.Pointers.Count; i++) pointers.Add(snapshot.Pointers[i]);
        ScreenSize = snapshot.ScreenSize;
    }

    internal static void Reset()
    {
        Array.Clear(held); Array.Clear(previous); pointers.Clear();
        Source = null; Observer = null; HasKeyboard = true;
    }
}

/// <summary>Facts about the device the game runs on.</summary>
public static class Platform
{
    /// <summary>True on phones and tablets (and when touch mode is forced on the desktop).</summary>
    public static bool IsMobile { get; set; }
}
