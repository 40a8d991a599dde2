using System.Numerics;
using AFixture = nkast.Aether.Physics2D.Dynamics.Fixture;
using ABody = nkast.Aether.Physics2D.Dynamics.Body;
using AShape = nkast.Aether.Physics2D.Collision.Shapes.Shape;
using APolygon = nkast.Aether.Physics2D.Collision.Shapes.PolygonShape;
using AVertices = nkast.Aether.Physics2D.Common.Vertices;
using AVec = nkast.Aether.Physics2D.Common.Vector2;

namespace Tavro.Engine.Physics;

/// <summary>
/// A shape on a scene object, solid or a trigger area, attached to the nearest rigid body up the tree
/// (a static body of its own when there is none). Sizes and offsets are world units in the object's rotated
/// frame; the object's scale does not change them (sprites are often scaled to their art, shapes are not).
/// Friction defaults to 0: friction mixes as sqrt(a·b), so a frictionless character never sticks to walls and the
/// game brakes in code. Set it on both surfaces for things that should grip (crates on a moving platform).
/// </summary>
public abstract class Collider : Component
{
    // Settings whose change must reach the built shape are properties; data sets them by their lower-case keys.
    /// <summary>Units a shape may span or sit from its object: past this the library's arithmetic overflows to NaN.</summary>
    public const double MaxSize = 100000;

    private Vector2 offset;
    private bool isTrigger;
    private float friction, bounciness;

    /// <summary>Centre of the shape relative to its object, in the object's rotated frame.</summary>
    [Config, ValueRange(-MaxSize, MaxSize)] public Vector2 Offset { get => offset; set { offset = value; Rebuild(); } }
    [Config] public bool IsTrigger { get => isTrigger; set { isTrigger = value; Rebuild(); } }
    [Config] public float Friction { get => friction; set { friction = value; ApplyMaterial(); } }
    [Config] public float Bounciness { get => bounciness; set { bounciness = value; ApplyMaterial(); } }
    /// <summary>Solid only from above: bodies rising through it pass, bodies resting on it stay. Read by the world every step.</summary>
    [Config] public bool OneWay { get; set; }
    public RigidBody? AttachedBody { get; internal set; }
    public int Layer => Owner?.Layer ?? 0;
    /// <summary>True while the shape is in the physics world (enabled, on an active object, with a live body).</summary>
    public bool InWorld => Fixture != null;

    /// <summary>World-space bounding box (min, max).</summary>
    public virtual (Vector2 Min, Vector2 Max) Bounds => (Position, Position);

    /// <summary>Exact test of a world point against the shape.</summary>
    public virtual bool ContainsPoint(Vector2 p) => false;

    /// <summary>
    /// Whether feet at height <paramref name="feetY"/> can stand on this shape: a solid one always; a one-way one
    /// only on its top, within the skin the world lets a landing body sink in, never from inside or below.
    /// </summary>
    public bool CarriesFeetAt(float feetY) => !OneWay || feetY >= Bounds.Max.Y - PhysicsWorld.OneWayTolerance;

    /// <summary>
    /// Brings a pending shape change into the world at once. The world keeps a few earlier shapes of a collider,
    /// so a component that switches between shapes can build each once at its creation; switching in play
    /// then allocates nothing.
    /// </summary>
    public void ApplyShapeNow() => World?.Flush();

    // ---- world bookkeeping (owned by PhysicsWorld) ----
    internal AFixture? Fixture;
    internal ABody? OwnBody;
    internal int WorldIndex = -1;
    internal int CachedLayer;
    internal bool WantsWorld, Queued, ShapeDirty, PlacementDirty;
    internal Vector2 RelPos;
    internal float RelRot;

    /// <summary>What a built fixture was made from; a shape change back to an earlier key reuses that fixture.</summary>
    internal readonly struct ShapeKey : IEquatable<ShapeKey>
    {
        public readonly Vector2 Size, Offset, RelPos;
        public readonly float RelRot;
        public readonly int Kind;
        public ShapeKey(Vector2 size, Vector2 offset, Vector2 relPos, float relRot, int kind)
        { Size = size; Offset = offset; RelPos = relPos; RelRot = relRot; Kind = kind; }
        public bool Equals(ShapeKey o) => Size == o.Size && Offset == o.Offset && RelPos == o.RelPos && RelRot == o.RelRot && Kind == o.Kind;
        public override bool Equals(object? obj) => obj is ShapeKey k && Equals(k);
        public override int GetHashCode() => HashCode.Combine(Size, Offset, RelPos, RelRot, Kind);
    }

    internal ShapeKey BuiltKey;
    // A few fixtures of earlier shapes, so switching stances back and forth allocates nothing.
    internal readonly AFixture?[] Spare = new AFixture?[4];
    internal readonly ShapeKey[] SpareKeys = new ShapeKey[4];
    internal int SpareNext;

    /// <summary>Size-like numbers and a kind (shape and direction) that identify the shape, for <see cref="ShapeKey"/>.</summary>
    internal abstract (Vector2 Size, int Kind) ShapeParams { get; }

    private PhysicsWorld? World => Owner?.Scene?.Runtime.Physics;

    protected void Rebuild()
    {
        if (!WantsWorld) return;
        World?.ColliderShapeChanged(this);
    }

    private void ApplyMaterial()
    {
        if (Fixture == null) return;
        Fixture.Friction = friction;
        Fixture.Restitution = bounciness;
        // Contacts mix the two surfaces once, when they begin; the ones already there mix again.
        for (var e = Fixture.Body.ContactList; e != null; e = e.Next)
        {
            var c = e.Contact;
            if (c.FixtureA != Fixture && c.FixtureB != Fixture) continue;
            c.ResetFriction();
            c.ResetRestitution();
        }
    }

    protected internal override void OnEnabled() => World?.ColliderEnabled(this);
    protected internal override void OnDisabled() => World?.ColliderDisabled(this);

    internal override bool WatchesPlacement => true;

    internal override void OnPlacementChanged()
    {
        if (!WantsWorld) return;
        // A shape on its body's own object moves with the body; nothing to do.
        if (AttachedBody != null && AttachedBody.Owner == Owner && OwnBody == null) return;
        World?.ColliderMoved(this);
    }

    /// <summary>World centre of the shape and the object's rotation in degrees.</summary>
    internal (Vector2 Centre, float Rotation) Frame()
    {
        var o = Owner;
        float rot = o.Rotation;
        var c = o.Position + (rot != 0f ? Mathx.Rotate(offset, rot) : offset);
        return (c, rot);
    }

    /// <summary>The shape in the body's frame: the collider's placement relative to the body is relPos/relRot (degrees).</summary>
    internal abstract AShape CreateShape(Vector2 relPos, float relRot, float density);

    internal static AVec A(Vector2 v) => new(v.X, v.Y);

    private protected static Vector2 Place(Vector2 local, Vector2 relPos, float relRot) =>
        relPos + (relRot != 0f ? Mathx.Rotate(local, relRot) : local);

    private protected static APolygon Polygon(ReadOnlySpan<Vector2> local, Vector2 offset, Vector2 relPos, float relRot, float density)
    {
        var verts = new AVertices(local.Length);
        for (int i = 0; i < local.Length; i++) verts.Add(A(Place(offset + local[i], relPos, relRot)));
        return new APolygon(verts, density);
    }

    private protected static (Vector2, Vector2) BoxBounds(Vector2 c, Vector2 half, float rot)
    {
        if (rot == 0f) return (c - half, c + half);
        float r = rot * Mathx.Deg2Rad, cs = MathF.Abs(MathF.Cos(r)), sn = MathF.Abs(MathF.Sin(r));
        var e = new Vector2(cs * half.X + sn * half.Y, sn * half.X + cs * half.Y);
        return (c - e, c + e);
    }

    // Shapes thinner than this upset the solver; authored zero sizes are clamped to it.
    private protected const float MinExtent = 0.001f;
    private protected static float Extent(float v) => MathF.Max(MathF.Abs(v), MinExtent);
}
