using System.Numerics;

namespace Tavro.Engine.Physics;

/// <summary>A rigid body on its scene object; colliders on the object and its children attach to it. (skeleton)</summary>
public sealed class RigidBody : Component
{
    public BodyType bodyType = BodyType.Dynamic;
    public float mass = 1f;
    public float gravityScale = 1f;
    public bool freezeRotation;
    public float linearDamping;

    public BodyType BodyType { get => bodyType; set => bodyType = value; }
    public Vector2 Velocity { get; set; }
    public float AngularVelocity { get; set; }
    public float GravityScale { get => gravityScale; set => gravityScale = value; }
    public bool FreezeRotation { get => freezeRotation; set => freezeRotation = value; }
    public float Mass => mass;
    public Vector2 Position { get => Owner.Position; set => Owner.Position = value; }
    public float Rotation { get => Owner.Rotation; set => Owner.Rotation = value; }
    /// <summary>False takes the body out of the simulation without disabling the component.</summary>
    public bool Simulated { get; set; } = true;

    public void AddImpulse(Vector2 impulse) { }
    public void AddForce(Vector2 force) { }
    /// <summary>Kinematic move: the body reaches the position at the end of the next physics step, carrying what rides it.</summary>
    public void MovePosition(Vector2 position) { }
}
