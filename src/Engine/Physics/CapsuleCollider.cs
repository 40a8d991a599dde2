using System.Numerics;
using AShape = nkast.Aether.Physics2D.Collision.Shapes.Shape;
using ACircle = nkast.Aether.Physics2D.Collision.Shapes.CircleShape;

namespace Tavro.Engine.Physics;

/// <summary>
/// A pill shape of total width × height, round ends along its direction. In the world it is an 8-sided polygon
/// whose flat ends sit exactly at the full size (a flat foot stands still on ledges; the chamfers ride over seams).
/// A capsule no longer than it is wide is a circle of the smaller extent.
/// </summary>
public sealed class CapsuleCollider : Collider
{
    private Vector2 size = new(0.5f, 1f);
    private CapsuleDirection direction = CapsuleDirection.Vertical;
    /// <summary>Total width and height of the capsule.</summary>
    [Config, ValueRange(0, MaxSize)] public Vector2 Size { get => size; set { size = value; Rebuild(); } }
    [Config] public CapsuleDirection Direction { get => direction; set { direction = value; Rebuild(); } }

    /// <summary>Radius of the ends and half length of the straight part, along the capsule's own axis.</summary>
    private (float Radius, float HalfStraight, bool Vertical) Dims()
    {
        float w = Extent(size.X), h = Extent(size.Y);
        bool vertical = direction == CapsuleDirection.Vertical;
        float along = vertical ? h : w, across = vertical ? w : h;
        if (along <= across) return (MathF.Min(w, h) * 0.5f, 0f, vertical);
        return (across * 0.5f, (along - across) * 0.5f, vertical);
    }

    private (Vector2 A, Vector2 B, float R) Segment()
    {
        var (c, rot) = Frame();
        var (r, s, vertical) = Dims();
        var axis = vertical ? new Vector2(0, s) : new Vector2(s, 0);
        if (rot != 0f) axis = Mathx.Rotate(axis, rot);
        return (c - axis, c + axis, r);
    }

    public override (Vector2 Min, Vector2 Max) Bounds
    {
        get
        {
            var (a, b, r) = Segment();
            var rr = new Vector2(r);
            return (Vector2.Min(a, b) - rr, Vector2.Max(a, b) + rr);
        }
    }

    public override bool ContainsPoint(Vector2 p)
    {
        var (a, b, r) = Segment();
        var ab = b - a;
        float len2 = ab.LengthSquared();
        float t = len2 > 0f ? Mathx.Clamp01(Vector2.Dot(p - a, ab) / len2) : 0f;
        return Vector2.DistanceSquared(p, a + ab * t) <= r * r;
    }

    internal override (Vector2 Size, int Kind) ShapeParams => (size, (IsTrigger ? 12 : 2) + (direction == CapsuleDirection.Vertical ? 0 : 100));

    internal override AShape CreateShape(Vector2 relPos, float relRot, float density)
    {
        var (r, s, vertical) = Dims();
        if (s <= 0f) return new ACircle(r, density) { Position = A(Place(Offset, relPos, relRot)) };
        float hh = s + r;
        Span<Vector2> v = stackalloc Vector2[8]
        {
            new(r, -s), new(r, s), new(r * 0.5f, hh), new(-r * 0.5f, hh),
            new(-r, s), new(-r, -s), new(-r * 0.5f, -hh), new(r * 0.5f, -hh),
        };
        if (!vertical)
            for (int i = 0; i < v.Length; i++) v[i] = new Vector2(-v[i].Y, v[i].X); // a quarter turn keeps the winding
        return Polygon(v, Offset, relPos, relRot, density);
    }
}
