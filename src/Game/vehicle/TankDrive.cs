using System.Numerics;
using Tavro.Engine;
using Tavro.Engine.Physics;

namespace Tavro.Game;

/// <summary>
/// Moves the tank's body in the physics step: heavy steering (slow to speed up and to stop, a higher top speed than the
/// hero's run), a short hop, climbing steps up to <see cref="stepHeight"/> and crushing loose props it drives into.
/// Its driver's steering comes from the tank; it knows nothing about devices.
/// </summary>
public sealed class TankDrive : Component
{
    private const int GroundBufferSize = 8;
    /// <summary>Below this speed the tank counts as standing (its animation).</summary>
    public const float MovingSpeed = 0.3f;
    private const float LowProbe = 0.12f;
    private const float ProbeReach = 0.25f;

    [ValueRange(0, Limits.MaxSpeed)] public float topSpeed = 8.5f;
    [ValueRange(0, 1000)] public float acceleration = 9f;
    [ValueRange(0, 1000)] public float braking = 12f;
    [ValueRange(0, 1)] public float airControl = 0.3f;
    [ValueRange(0, Limits.MaxSpeed)] public float hopForce = 8f;
    [ValueRange(0, 100)] public float gravityScale = 3.5f;
    [ValueRange(0, Limits.MaxSpeed)] public float maxFallSpeed = 22f;
    /// <summary>Highest ledge it drives up without a hop.</summary>
    [ValueRange(0, 4)] public float stepHeight = 1.05f;
    [ValueRange(0, Limits.MaxSpeed)] public float climbSpeed = 5f;
    /// <summary>From the centre to the front of the hull, along the ground.</summary>
    [ValueRange(0, 10)] public float halfLength = 1.15f;
    public Vector2 groundCheckSize = new(1.8f, 0.12f);
    public LayerMask groundLayer;
    [ValueRange(0, Limits.MaxDamage)] public int crushDamage = 5;
    [ValueRange(0, Limits.MaxSpeed)] public float crushSpeed = 2f;
    /// <summary>What the props it crushes break into, made ahead: it breaks a row of them within a second.</summary>
    [TemplateRole("an effect", typeof(FxAnim))] public ObjectTemplate? crushFx;
    public const int CrushFxAhead = 3;

    public bool IsGrounded { get; private set; }
    public int Facing { get; private set; } = 1;
    public Vector2 Velocity => rb != null ? rb.Velocity : Vector2.Zero;
    public bool IsMoving => MathF.Abs(Velocity.X) > MovingSpeed;
    public float TopSpeed => topSpeed;

    /// <summary>A hop that left the ground.</summary>
    public event Action? Hopped;

    private RigidBody? rb;
    private QueryFilter groundFilter;
    private readonly Collider?[] groundHits = new Collider?[GroundBufferSize];
    private float moveInput;
    private bool hopRequested;
    private bool climbing;
    private Health? crushing;
    private float climbTop;
    private int climbDirection;
    private const float ClimbClearance = 0.08f;

    protected override void OnCreated()
    {
        rb = GetComponent<RigidBody>();
        if (rb != null)
        {
            rb.FreezeRotation = true;
            rb.GravityScale = gravityScale;
        }
        groundFilter = new QueryFilter(groundLayer, includeTriggers: false);
        Pool.Prewarm(crushFx, CrushFxAhead);
    }

    /// <summary>This frame's steering, -1..1; the hop is kept until a physics step takes it.</summary>
    public void SetInput(float horizontal, bool hop)
    {
        moveInput = float.IsNaN(horizontal) ? 0f : Mathx.Clamp(horizontal, -1f, 1f);
        if (hop) hopRequested = true;
    }

    public void Face(int direction)
    {
        if (direction != 0) Facing = direction > 0 ? 1 : -1;
    }

    /// <summary>Puts the tank down at rest (a retry).</summary>
    public void Place(Vector2 position, int facing)
    {
        if (rb != null)
        {
            rb.Position = position;
            rb.Velocity = Vector2.Zero;
        }
        Owner.Position = position;
        moveInput = 0f;
        hopRequested = false;
        climbing = false;
        Face(facing);
    }

    protected override void OnPhysicsStep()
    {
        if (rb == null) return;
        float dt = Time.DeltaTime;
        var v = rb.Velocity;
        CheckGround(rb, v.Y);

        float input = moveInput;
        float target = input * topSpeed;
        float rate = MathF.Abs(input) > 0.01f && (v.X * input >= 0f) ? acceleration : braking;
        if (!IsGrounded) rate *= airControl;
        v.X = Mathx.MoveTowards(v.X, target, rate * dt);

        if (hopRequested)
        {
            hopRequested = false;
            if (IsGrounded)
            {
                v.Y = hopForce;
                IsGrounded = false;
                Hopped?.Invoke();
            }
        }

        // Up a ledge: lifted until the tracks clear its top, then driven on to it.
        bool steering = MathF.Abs(input) > 0.01f;
        if (climbing)
        {
            climbing = steering && (input > 0f ? 1 : -1) == climbDirection;
            if (climbing && Position.Y >= climbTop + ClimbClearance)
            {
                // Over the edge: on to the top at a crawl at least (the face stopped it), not up into the air.
                climbing = false;
                v.Y = 0f;
                v.X = climbDirection * MathF.Max(MathF.Abs(v.X), climbSpeed * 0.6f);
            }
        }
        else if (IsGrounded && steering && AtStep(input > 0f ? 1 : -1, out climbTop))
        {
            climbing = true;
            climbDirection = input > 0f ? 1 : -1;
        }
        if (climbing) v.Y = MathF.Max(v.Y, climbSpeed);

        v.Y = MathF.Max(v.Y, -maxFallSpeed);
        rb.Velocity = v;
        if (input > 0.01f) Facing = 1;
        else if (input < -0.01f) Facing = -1;
    }

    /// <summary>Ground at the tracks' height in front, none at the step height, and the ledge's top
    /// (<paramref name="top"/>): a ledge low enough to drive up.</summary>
    private bool AtStep(int direction, out float top)
    {
        top = 0f;
        var p = Position;
        var dir = new Vector2(direction, 0f);
        float reach = halfLength + ProbeReach;
        if (!PhysicsQuery.Raycast(new Vector2(p.X, p.Y + LowProbe), dir, reach, groundFilter, out var low)) return false;
        // A slope or a loose prop's side is not a ledge; only a face that stands up.
        if (MathF.Abs(low.Normal.X) < 0.7f || low.Collider == null || low.Collider.AttachedBody is { BodyType: BodyType.Dynamic }) return false;
        float probeY = p.Y + stepHeight + LowProbe;
        if (PhysicsQuery.Raycast(new Vector2(p.X, probeY), dir, reach, groundFilter, out _)) return false;
        if (!PhysicsQuery.Raycast(new Vector2(low.Point.X + direction * ProbeReach, probeY), -Vector2.UnitY, stepHeight + LowProbe,
                groundFilter, out var onTop)) return false;
        top = onTop.Point.Y;
        return true;
    }

    private void CheckGround(RigidBody own, float vy)
    {
        var centre = Position;
        int n = PhysicsQuery.OverlapBox(centre, groundCheckSize, 0f, groundFilter, groundHits);
        bool grounded = false;
        for (int i = 0; i < n && i < groundHits.Length; i++)
        {
            var c = groundHits[i];
            if (c == null || c.AttachedBody == own) continue;
            if (!c.CarriesFeetAt(centre.Y)) continue;
            grounded = vy <= 0.1f;
            break;
        }
        Array.Clear(groundHits, 0, n < groundHits.Length ? n : groundHits.Length);
        IsGrounded = grounded;
    }

    // Loose props in its way break under it.
    protected override void OnCollisionEnter(Collision collision) => Crush(collision);
    protected override void OnCollisionStay(Collision collision) => Crush(collision);

    private void Crush(Collision collision)
    {
        if (collision == null || MathF.Abs(Velocity.X) < crushSpeed) return;
        var h = Health.Of(collision.TheirCollider);
        if (h == null || h.IsDead || h.Team != Team.Neutral || h.GetComponent<Breakable>() == null) return;
        crushing = h;
    }

    // Broken in the frame's update, not among the contact callbacks, where switching a body off would cut the
    // delivery of the others short.
    protected override void OnUpdate()
    {
        var h = crushing;
        crushing = null;
        if (h != null && h.IsAlive && !h.IsDead) h.TakeDamage(crushDamage, new Vector2(Facing, 0.3f));
    }
}
