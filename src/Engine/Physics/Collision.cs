using System.Numerics;

namespace Tavro.Engine.Physics;

/// <summary>A contact handed to collision callbacks; reused, valid only during the callback.</summary>
public sealed class Collision
{
    /// <summary>The other object's collider, the one touched.</summary>
    public Collider TheirCollider { get; internal set; } = null!;
    /// <summary>This object's collider, the one that touched.</summary>
    public Collider OwnCollider { get; internal set; } = null!;
    public SceneObject Other => TheirCollider.Owner;
    public RigidBody? OtherBody => TheirCollider.AttachedBody;
    /// <summary>Contact normal pointing from the other object towards this one.</summary>
    public Vector2 Normal { get; internal set; }
    public Vector2 Point { get; internal set; }
    /// <summary>The other object's velocity minus this one's at the contact point, as they went into the step
    /// (before contacts answered), so an enter reports the speed of impact.</summary>
    public Vector2 RelativeVelocity { get; internal set; }
}
