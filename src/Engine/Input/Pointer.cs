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
}
