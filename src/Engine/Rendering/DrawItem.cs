using System.Numerics;

namespace Tavro.Engine.Rendering;

/// <summary>One sprite to draw: where, how, and its sort keys.</summary>
public struct DrawItem
{
    public Sprite Sprite;
    public Vector2 Position;
    public float Rotation;
    public Vector2 Scale;
    public bool FlipX, FlipY;
    public Color Color;
    public int Layer, Order;
    public long Serial;
}
