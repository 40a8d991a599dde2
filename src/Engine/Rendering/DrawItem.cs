using System.Numerics;

namespace Tavro.Engine.Rendering;

/// <summary>One sprite to draw: where, how, and its sort keys (sorting layer, order, then serial, which is unique).</summary>
public struct DrawItem : IComparable<DrawItem>
{
    public Sprite Sprite;
    public Vector2 Position;
    public float Rotation;
    public Vector2 Scale;
    public bool FlipX, FlipY;
    public Color Color;
    public int Layer, Order;
    public long Serial;

    public readonly int CompareTo(DrawItem other)
    {
        if (Layer != other.Layer) return Layer < other.Layer ? -1 : 1;
        if (Order != other.Order) return Order < other.Order ? -1 : 1;
        return Serial.CompareTo(other.Serial);
    }
}
