using System.Numerics;

namespace Tavro.Engine.Rendering;

/// <summary>One line of screen text; positions are in pixels of the backbuffer, y down.</summary>
public struct TextItem
{
    public string Text;
    /// <summary>A font asset path; null for the default font.</summary>
    public string? Font;
    public float Size;
    public Vector2 Position;
    /// <summary>0 = left, 0.5 = centre, 1 = right of the position (horizontally and vertically).</summary>
    public Vector2 Align;
    public Color Color;
    public Color Shadow;
    /// <summary>A panel drawn behind the text (transparent for none), padded by a share of the text size.</summary>
    public Color Backdrop;
}
