/*
 * Rectangle whose bounds and point test follow the object's current frame, while CreateShape bakes
 * the same half extents into a polygon in the body's frame.
 */
using System.Numerics;
using AShape = nkast.Aether.Physics2D.Collision.Shapes.Shape;

namespace Tavro.Engine.Physics;

public sealed class BoxCollider : Collider
{
    private Vector2 size = Vector2.One;
    [Config, ValueRange(0, MaxSize)] public Vector2 Size { get => size; set { size = value; Rebuild(); } }

    /// <summary>
    /// Extent drops the sign and lifts tiny sizes, so a size of 0 gives a half of 0.0005.
    /// </summary>
    private Vector2 Half => new(Extent(size.X) * 0.5f, Extent(size.Y) * 0.5f);

    public override (Vector2 Min, Vector2 Max) Bounds
    {
        get { var (c, rot) = Frame(); return BoxBounds(c, Half, rot); }
    }

    public override bool ContainsPoint(Vector2 p)
    {
        var (c, rot) = Frame();
        // Undoing the rotation reduces the test to one compare per axis.
        var l = rot != 0f ? Mathx.Rotate(p - c, -rot) : p - c;
        var h = Half;
        return MathF.Abs(l.X) <= h.X && MathF.Abs(l.Y) <= h.Y;
    }

    internal override (Vector2 Size, int Kind) ShapeParams => (size, IsTrigger ? 10 : 0);

    internal override AShape CreateShape(Vector2 relPos, float relRot, float density)
    {
        var h = Half;
        Span<Vector2> v = stackalloc Vector2[4] { new(-h.X, -h.Y), new(h.X, -h.Y), new(h.X, h.Y), new(-h.X, h.Y) };
        return Polygon(v, Offset, relPos, relRot, density);
    }
}
