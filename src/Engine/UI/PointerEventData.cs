using System.Numerics;

namespace Tavro.Engine.UI;

/// <summary>One pointer event as handlers see it. The dispatcher reuses one instance per pointer: copy what you keep.</summary>
public sealed class PointerEventData
{
    /// <summary>-1 is the mouse, 0 and up are touches.</summary>
    public int pointerId;
    /// <summary>Screen pixels, y down.</summary>
    public Vector2 position;
    /// <summary>Movement since the last event of this pointer, in screen pixels.</summary>
    public Vector2 delta;
    /// <summary>Where the pointer went down.</summary>
    public Vector2 pressPosition;
    /// <summary>The element that received the pointer's down, if any.</summary>
    public SceneObject? pointerPress;
}
