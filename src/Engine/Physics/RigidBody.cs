using System.Numerics;
using ABody = nkast.Aether.Physics2D.Dynamics.Body;
using AVec = nkast.Aether.Physics2D.Common.Vector2;

namespace Tavro.Engine.Physics;

/// <summary>
/// A rigid body on its scene object; colliders on the object and its children attach to it.
/// The body exists while the component is enabled (a disabled body takes its colliders out of the world with it).
/// Rotation is in degrees and angular velocity in degrees per second, like the scene's placement.
/// </summary>
public sealed class RigidBody : Component
{
    // Settings and velocities are kept to ranges the physics library solves: beyond them a body's numbers
    // overflow to infinity and NaN within a few steps, and every contact with it goes with them.
    /// <summary>Lightest and heaviest dynamic body; a mass outside is clamped (0 or less takes the lightest).</summary>
    public const float MinMass = 0.001f, MaxMass = 1e6f;
    /// <summary>Strongest gravity scale either way.</summary>
    public const float MaxGravityScale = 1000f;
    /// <summary>Strongest linear damping (none below 0).</summary>
    public const float MaxDamping = 1000f;
    /// <summary>Fastest a body may be set moving along each axis, in units per second; NaN is taken as 0.</summary>
    public const float MaxSpeed = 10000f;

    // Settings are properties, since a change must reach a body already in the world; data sets them by their lower-case keys.
    private BodyType bodyType = BodyType.Dynamic;
    private float mass = 1f;
    private float gravityScale = 1f;
    private bool freezeRotation;
    private float linearDamping;
    private bool canSleep = true;

    internal ABody? Body;
    internal int WorldIndex = -1;
    internal readonly List<Collider> Colliders = new(2);
    internal bool PlacementDirty, Queued, WasAwake;
    internal bool HasMoveTarget, HasRotationTarget;
    internal Vector2 MoveTarget;
    internal float RotationTarget;
    internal AVec SavedVelocity;
    internal float SavedAngular;
    internal Vector2 SweepRemoved;
    // Velocity going into the last step, before contacts answered: what a collision callback calls the impact.
    internal AVec PreVelocity;
    internal float PreAngular;
    private Vector2 pendingVelocity;
    private float pendingAngular;
    private bool simulated = true;

    private PhysicsWorld? World => Owner?.Scene?.Runtime.Physics;

    [Config]
    public BodyType BodyType
    {
        get => bodyType;
        set
        {
            if (bodyType == value) return;
            bodyType = value;
            if (Body == null) return;
            Body.BodyType = PhysicsWorld.Map(value);
            PhysicsWorld.ApplyMass(this);
            Body.Awake = true;
        }
    }

    public Vector2 Velocity
    {
        get { if (Body == null) return pendingVelocity; var v = Body.LinearVelocity; return new Vector2(v.X, v.Y); }
        set
        {
            value = new Vector2(Speed(value.X), Speed(value.Y));
            if (Body != null) Body.LinearVelocity = new AVec(value.X, value.Y); else pendingVelocity = value;
        }
    }

    /// <summary>Degrees per second, counter-clockwise.</summary>
    public float AngularVelocity
    {
        get => Body != null ? Body.AngularVelocity * Mathx.Rad2Deg : pendingAngular;
        set { if (Body != null) Body.AngularVelocity = value * Mathx.Deg2Rad; else pendingAngular = value; }
    }

    /// <summary>Multiplies the world's gravity for this body; read before every physics step.</summary>
    [Config]
    public float GravityScale
    {
        get => gravityScale;
        set
        {
            value = float.IsNaN(value) ? 0f : Math.Clamp(value, -MaxGravityScale, MaxGravityScale);
            if (gravityScale == value) return;
            gravityScale = value;
            // A sleeping body would never feel the new pull.
            if (Body != null && value != 0f) Body.Awake = true;
        }
    }

    [Config]
    public bool FreezeRotation
    {
        get => freezeRotation;
        set
        {
            freezeRotation = value;
            if (Body == null || Body.FixedRotation == value) return;
            Body.FixedRotation = value;
            PhysicsWorld.ApplyMass(this);
        }
    }

    [Config]
    public float Mass
    {
        get => mass;
        set { mass = value > MinMass ? Math.Min(value, MaxMass) : MinMass; PhysicsWorld.ApplyMass(this); }
    }

    [Config]
    public float LinearDamping
    {
        get => linearDamping;
        set
        {
            linearDamping = value > 0f ? Math.Min(value, MaxDamping) : 0f;
            if (Body != null) Body.LinearDamping = linearDamping;
        }
    }

    /// <summary>False keeps the body awake however still it lies.</summary>
    [Config]
    public bool CanSleep
    {
        get => canSleep;
        set { canSleep = value; if (Body != null) Body.SleepingAllowed = value; }
    }

    private static float Speed(float v) => float.IsNaN(v) ? 0f : Math.Clamp(v, -MaxSpeed, MaxSpeed);

    public new Vector2 Position
    {
        get => Owner.Position;
        set { Owner.Position = value; World?.PushPlacement(this); }
    }

    public float Rotation
    {
        get => Owner.Rotation;
        set { Owner.Rotation = value; World?.PushPlacement(this); }
    }

    /// <summary>False takes the body out of the simulation without disabling the component.</summary>
    public bool Simulated
    {
        get => simulated;
        set
        {
            if (simulated == value) return;
            simulated = value;
            if (Body == null) return;
            if (!value) PhysicsWorld.WakeTouching(Body);
            Body.Enabled = value;
            if (value) Body.Awake = true;
        }
    }

    /// <summary>True while the body is in the world and simulated.</summary>
    public bool IsSimulating => Body != null && simulated;

    public void AddImpulse(Vector2 impulse)
    {
        if (Body != null) Body.ApplyLinearImpulse(new AVec(impulse.X, impulse.Y));
        else pendingVelocity += impulse / mass;
    }

    /// <summary>Kinematic move: the body reaches the position at the end of the next physics step, carrying what rides it.</summary>
    public void MovePosition(Vector2 position)
    {
        if (Body == null || !simulated) { Position = position; return; }
        MoveTarget = position;
        HasMoveTarget = true;
    }

    /// <summary>Drops a move or turn asked for and not yet made: the body goes on as it would without it.</summary>
    public void CancelMove() => HasMoveTarget = HasRotationTarget = false;

    internal void TakePending(out Vector2 velocity, out float angular)
    {
        velocity = pendingVelocity; angular = pendingAngular;
        pendingVelocity = Vector2.Zero; pendingAngular = 0f;
    }

    internal void KeepPending(Vector2 velocity, float angular)
    {
        pendingVelocity = velocity; pendingAngular = angular;
    }

    internal bool SimulatedFlag => simulated;

    protected internal override void OnEnabled() => World?.BodyEnabled(this);

    protected internal override void OnDisabled()
    {
        var w = World;
        if (w == null) return;
        w.BodyDisabled(this);
        if (IsDestroyed) w.BodyDestroyed(this);
    }

    protected internal override void OnDestroyed() => World?.BodyDestroyed(this);

    internal override bool WatchesPlacement => true;

    internal override void OnPlacementChanged()
    {
        if (Body != null) World?.MarkBodyMoved(this);
    }
}
