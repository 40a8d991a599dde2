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
    /// <summary>Neither down, held nor up: the mouse over the window with no button held.</summary>
    public readonly bool Hovering => !Down && !Held && !Up;

    /// <summary>
    /// The next frame's pointers from this frame's, in place and in order: those released are gone, those pressed are
    /// no longer new.
    /// </summary>
    public static void Age(List<Pointer> pointers)
    {
        int kept = 0;
        for (int i = 0; i < pointers.Count; i++)
        {
            var p = pointers[i];
            if (p.Up) continue;
            p.Down = false;
            pointers[kept++] = p;
        }
        pointers.RemoveRange(kept, pointers.Count - kept);
    }
}
