using System.Numerics;

namespace Tavro.Engine.Physics;

/// <summary>A shape on a scene object, solid or a trigger area, attached to the nearest rigid body up the tree
/// (a static body of its own when there is none). (skeleton)</summary>
public abstract class Collider : Component
{
    public Vector2 offset;
    public bool isTrigger;
    public float friction = 0f;
    public float bounciness = 0f;
    /// <summary>Solid only from above: bodies rising through it pass, bodies resting on it stay.</summary>
    public bool oneWay;

    public Vector2 Offset { get => offset; set { offset = value; Rebuild(); } }
    public bool IsTrigger { get => isTrigger; set { isTrigger = value; Rebuild(); } }
    public RigidBody AttachedBody { get; internal set; }
    public int Layer => Owner?.Layer ?? 0;
    /// <summary>World-space bounding box (min, max).</summary>
    public virtual (Vector2 Min, Vector2 Max) Bounds => (Position, Position);
    protected void Rebuild() { }
    /// <summary>Exact test of a world point against the shape.</summary>
    public virtual bool ContainsPoint(Vector2 p) => false;
}

public sealed class BoxCollider : Collider
{
    public Vector2 size = Vector2.One;
    public Vector2 Size { get => size; set { size = value; Rebuild(); } }
}

public sealed class CircleCollider : Collider
{
    public float radius = 0.5f;
    public float Radius { get => radius; set { radius = value; Rebuild(); } }
}

public sealed class CapsuleCollider : Collider
{
    /// <summary>Total width and height of the capsule.</summary>
    public Vector2 size = new(0.5f, 1f);
    public CapsuleDirection direction = CapsuleDirection.Vertical;
    public Vector2 Size { get => size; set { size = value; Rebuild(); } }
    public CapsuleDirection Direction { get => direction; set { direction = value; Rebuild(); } }
}
