using System.Numerics;

namespace Tavro.Engine.UI;

/// <summary>An axis-aligned rectangle in canvas units (x right, y up): its lower-left corner and its size.</summary>
public struct UiRect
{
    public float X, Y, Width, Height;
    public UiRect(float x, float y, float width, float height) { X = x; Y = y; Width = width; Height = height; }
    public readonly float XMax => X + Width;
    public readonly float YMax => Y + Height;
    public readonly Vector2 Min => new(X, Y);
    public readonly Vector2 Max => new(X + Width, Y + Height);
    public readonly Vector2 Size => new(Width, Height);
    public readonly Vector2 Centre => new(X + Width * 0.5f, Y + Height * 0.5f);
    /// <summary>Inclusive of the edges, so a point on a shared edge hits both neighbours (the later sibling wins).</summary>
    public readonly bool Contains(Vector2 p) => p.X >= X && p.X <= X + Width && p.Y >= Y && p.Y <= Y + Height;
    public override readonly string ToString() => $"({X}, {Y}, {Width} x {Height})";
}
