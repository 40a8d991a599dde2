/*
 * Circle whose point test, bounds and built shape share one clamped radius; rotation matters only
 * for where it carries the offset centre.
 */
using System.Numerics;
using AShape = nkast.Aether.Physics2D.Collision.Shapes.Shape;
using ACircle = nkast.Aether.Physics2D.Collision.Shapes.CircleShape;

namespace Tavro.Engine.Physics;

public sealed class CircleCollider : Collider
{
    private float radius = 0.5f;
    [Config, ValueRange(0, MaxSize)] public float Radius { get => radius; set { radius = value; Rebuild(); } }

    public override (Vector2 Min, Vector2 Max) Bounds
    {
        get { var (c, _) = Frame(); var r = new Vector2(Extent(radius)); return (c - r, c + r); }
    }

    public override bool ContainsPoint(Vector2 p)
    {
        var (c, _) = Frame();
        float r = Extent(radius);
        return Vector2.DistanceSquared(p, c) <= r * r;
    }

    /// <summary>
    /// Kinds 1 and 11 keep solid and trigger fixtures under different keys.
    /// </summary>
    internal override (Vector2 Size, int Kind) ShapeParams => (new Vector2(radius, 0), IsTrigger ? 11 : 1);

    /// <summary>
    /// Place carries the offset into the body's frame; relRot moves only the centre.
    /// </summary>
    internal override AShape CreateShape(Vector2 relPos, float relRot, float density) =>
        new ACircle(Extent(radius), density) { Position = A(Place(Offset, relPos, relRot)) };
}
