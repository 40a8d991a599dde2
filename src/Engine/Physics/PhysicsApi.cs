// Public surface of the physics facade. The implementation fills these in; names are fixed.
using System.Numerics;

namespace Tavro.Engine.Physics;

public enum BodyType { Static, Dynamic, Kinematic }
public enum CapsuleDirection { Vertical, Horizontal }

/// <summary>A set of physics layers by index (bit i = layer i).</summary>
public struct LayerMask
{
    public int Value;
    public LayerMask(int value) => Value = value;
    public static LayerMask All => new(-1);
    public static LayerMask None => new(0);
    public bool Contains(int layer) => layer >= 0 && layer < 32 && (Value & (1 << layer)) != 0;
    /// <summary>Mask of the named layers; unknown names are skipped.</summary>
    public static LayerMask Of(params string[] names)
    {
        int v = 0;
        foreach (var n in names) { int l = PhysicsLayers.NameToLayer(n); if (l >= 0) v |= 1 << l; }
        return new LayerMask(v);
    }
    public static implicit operator int(LayerMask m) => m.Value;
}

/// <summary>Which colliders a query sees.</summary>
public struct QueryFilter
{
    public LayerMask Mask;
    public bool IncludeTriggers;
    public QueryFilter(LayerMask mask, bool includeTriggers = false) { Mask = mask; IncludeTriggers = includeTriggers; }
    public static QueryFilter Everything => new(LayerMask.All, true);
}

public struct RayHit
{
    public Collider Collider;
    public Vector2 Point;
    public Vector2 Normal;
    public float Distance;
    public float Fraction;
    public RigidBody Body => Collider?.AttachedBody;
    public SceneObject Object => Collider?.Owner;
}

/// <summary>A contact handed to collision callbacks; reused, valid only during the callback.</summary>
public sealed class Collision
{
    /// <summary>The other object's collider.</summary>
    public Collider Collider { get; internal set; }
    /// <summary>This object's collider.</summary>
    public Collider OtherCollider { get; internal set; }
    public SceneObject Other => Collider?.Owner;
    public RigidBody OtherBody => Collider?.AttachedBody;
    /// <summary>Contact normal pointing from the other object towards this one.</summary>
    public Vector2 Normal { get; internal set; }
    public Vector2 Point { get; internal set; }
    /// <summary>The other object's velocity minus this one's at the contact point, as they went into the step
    /// (before contacts answered), so an enter reports the speed of impact.</summary>
    public Vector2 RelativeVelocity { get; internal set; }
}
