using System.Numerics;
using Tavro.Engine;
using Tavro.Engine.Physics;
using Tavro.Engine.Rendering;

namespace Tavro.Game;

/// <summary>
/// Moves the hero's body in the physics step: acceleration and braking, walk/run speeds, jumps with coyote time,
/// a jump buffer and a variable height, heavier falls with a speed cap, air jumps, knock-back and facing.
/// The controller feeds it steering; it knows nothing about devices or stances.
/// </summary>
public sealed class PlayerMovement : Component
{
    private const int GroundBufferSize = 8;
    /// <summary>Most jumps in the air before landing: more is flight, which no level is built for.</summary>
    public const int MaxAirJumps = 10;

    public float moveSpeed = 5f;
    public float runSpeed = 7f;
    public float acceleration = 60f;
    public float deceleration = 70f;
    public float airControl = 0.8f;
    public float jumpForce = 14f;
    public float gravityScale = 3.5f;
    public float fallGravityMultiplier = 1.4f;
    public float maxFallSpeed = 22f;
    public float jumpCutMultiplier = 0.5f;
    public float coyoteTime = 0.1f;
    public float jumpBufferTime = 0.1f;
    [ValueRange(0, MaxAirJumps)] public int airJumps = 1;
    public float airJumpForce = 12.5f;
    public SceneObject? groundCheck;
    public Vector2 groundCheckSize = new(0.6f, 0.1f);
    public LayerMask groundLayer;
    public SpriteRenderer? spriteRenderer;

    public bool IsGrounded { get; private set; }
    /// <summary>Where the hero last stood on ground (assist puts him back there after a fall).</summary>
    public Vector2 LastGround { get; private set; }
    /// <summary>He has stood on ground at least once (so <see cref="LastGround"/> means something).</summary>
    public bool HasStood { get; private set; }
    public bool IsRunning { get; private set; }
    public int FacingDirection { get; private set; } = 1;
    public float SpeedMultiplier { get; set; } = 1f;
    public bool Locked { get; set; }
    public float MoveSpeed => moveSpeed;
    public float RunSpeed => runSpeed;
    public Vector2 Velocity => rb != null ? rb.Velocity : Vector2.Zero;

    /// <summary>Every jump, from the ground or in the air.</summary>
    public event Action? Jumped;
    /// <summary>Air jumps only, right after <see cref="Jumped"/>.</summary>
    public event Action? AirJumped;
    /// <summary>A touch-down from a fall faster than 2 units/s.</summary>
    public event Action? Landed;

    private RigidBody? rb;
    private QueryFilter groundFilter;
    private readonly Collider?[] groundHits = new Collider?[GroundBufferSize];
    private float moveInput;
    private bool runInput;
    private int facingOverride;
    private float coyoteCounter;
    private float jumpBufferCounter;
    // A request not yet seen by a physics step; it is honoured even when the buffer time is shorter than a step.
    private bool jumpRequestFresh;
    private bool isJumping;
    private bool jumpCutRequested;
    private float knockbackUntil;
    private int airJumpsLeft;
    // Vertical speed this component handed to the body last step: a hard touch-down is stopped by the contact
    // before the next step reads the velocity, so the landing test also looks at this.
    private float lastStepVy;

    internal bool InKnockback => Time.Now < knockbackUntil;
    internal int AirJumpsLeft => airJumpsLeft;

    protected override void OnCreated()
    {
        rb = GetComponent<RigidBody>();
        if (rb != null)
        {
            rb.FreezeRotation = true;
            rb.GravityScale = gravityScale;
        }
        groundFilter = new QueryFilter(groundLayer, includeTriggers: false);
        // A hero placed in the air still has its air jumps.
        airJumpsLeft = airJumps;
    }

    public void SetMoveInput(float horizontal, bool run)
    {
        moveInput = float.IsNaN(horizontal) ? 0f : Mathx.Clamp(horizontal, -1f, 1f);
        runInput = run;
    }

    public void SetFacingOverride(int direction) => facingOverride = direction;

    public void RequestJump()
    {
        jumpCutRequested = false;
        jumpBufferCounter = jumpBufferTime;
        jumpRequestFresh = true;
    }

    public void ReleaseJump() => jumpCutRequested = true;

    public void Knockback(Vector2 velocity, float duration)
    {
        if (rb != null) rb.Velocity = velocity;
        lastStepVy = velocity.Y;
        isJumping = false;
        knockbackUntil = Time.Now + duration;
    }

    public void Teleport(Vector2 position)
    {
        if (rb != null)
        {
            rb.Position = position;
            rb.Velocity = Vector2.Zero;
        }
        Owner.Position = position;
        lastStepVy = 0f;
        isJumping = false;
        coyoteCounter = 0f;
        jumpBufferCounter = 0f;
        jumpRequestFresh = false;
    }

    protected override void OnPhysicsStep()
    {
        if (rb == null) return;
        float dt = Time.DeltaTime;
        float now = Time.Now;

        var v = rb.Velocity;
        float vx = v.X, vy = v.Y;
        bool wasGrounded = IsGrounded;

        CheckGround(rb, vy);

        if (!wasGrounded && IsGrounded && MathF.Min(vy, lastStepVy) < -2f) Landed?.Invoke();

        coyoteCounter = IsGrounded ? coyoteTime : coyoteCounter - dt;
        jumpBufferCounter -= dt;

        if (IsGrounded)
        {
            airJumpsLeft = airJumps;
            LastGround = rb.Position;
            HasStood = true;
        }

        bool knockedBack = now < knockbackUntil;
        vy = Jump(vy, knockedBack);

        float input = Locked ? 0f : moveInput;
        if (!knockedBack) vx = Steer(vx, input, dt);
        IsRunning = runInput && MathF.Abs(input) > 0.01f;

        rb.GravityScale = vy < 0f ? gravityScale * fallGravityMultiplier : gravityScale;
        vy = MathF.Max(vy, -maxFallSpeed);
        rb.Velocity = new Vector2(vx, vy);
        lastStepVy = vy;

        if (facingOverride != 0) FacingDirection = facingOverride > 0 ? 1 : -1;
        else if (input > 0.01f) FacingDirection = 1;
        else if (input < -0.01f) FacingDirection = -1;
        if (spriteRenderer != null) spriteRenderer.FlipX = FacingDirection < 0;
    }

    /// <summary>A buffered or fresh jump request taken from the ground (or within the coyote grace) or in the air,
    /// then a released jump cut short; returns the vertical speed.</summary>
    private float Jump(float vy, bool knockedBack)
    {
        bool wantsJump = jumpBufferCounter > 0f || jumpRequestFresh;
        jumpRequestFresh = false;
        if (!Locked && !knockedBack && wantsJump)
        {
            // Standing on the ground is always a ground jump, whatever the coyote grace is set to.
            if (IsGrounded || coyoteCounter > 0f)
            {
                vy = jumpForce;
                isJumping = true;
                coyoteCounter = 0f;
                jumpBufferCounter = 0f;
                IsGrounded = false;
                airJumpsLeft = airJumps;
                Jumped?.Invoke();
            }
            else if (airJumpsLeft > 0)
            {
                vy = airJumpForce;
                jumpBufferCounter = 0f;
                isJumping = true;
                airJumpsLeft--;
                Jumped?.Invoke();
                AirJumped?.Invoke();
            }
        }

        if (jumpCutRequested)
        {
            if (isJumping && vy > 0f) vy *= jumpCutMultiplier;
            isJumping = false;
            jumpCutRequested = false;
        }

        if (vy <= 0f) isJumping = false;
        return vy;
    }

    /// <summary>The horizontal speed moved towards the steering's: at the acceleration, or the deceleration when let go; less in the air.</summary>
    private float Steer(float vx, float input, float dt)
    {
        float target = input * (runInput ? runSpeed : moveSpeed) * SpeedMultiplier;
        float rate = MathF.Abs(input) > 0.01f ? acceleration : deceleration;
        if (!IsGrounded) rate *= airControl;
        return Mathx.MoveTowards(vx, target, rate * dt);
    }

    private void CheckGround(RigidBody own, float vy)
    {
        var centre = groundCheck != null ? groundCheck.Position : own.Position;
        int n = PhysicsQuery.OverlapBox(centre, groundCheckSize, 0f, groundFilter, groundHits);
        bool grounded = false;
        for (int i = 0; i < n && i < groundHits.Length; i++)
        {
            var c = groundHits[i];
            if (c == null) continue;
            var body = c.AttachedBody;
            // The hero's own colliders never count as ground.
            if (body != null && body == own) continue;
            // A one-way strip is ground only under feet on its top; falling through it is still falling.
            if (!c.CarriesFeetAt(centre.Y)) continue;
            grounded = vy <= 0.1f;
            break;
        }
        for (int i = 0; i < n && i < groundHits.Length; i++) groundHits[i] = null;
        IsGrounded = grounded;
    }
}
