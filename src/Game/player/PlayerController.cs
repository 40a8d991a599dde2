using System.Numerics;
using Tavro.Engine;
using Tavro.Engine.Physics;

namespace Tavro.Game;

/// <summary>
/// The hero's root component: stance and its collider, steering handed to the movement, the hurt reaction,
/// death and respawn. Requires a PlayerMovement, a PlayerInputReader and a Health on the same object.
/// </summary>
public sealed class PlayerController : Component
{
    private const float HurtShakeAmount = 0.18f;
    private const float HurtShakeDuration = 0.2f;
    private const float HurtKnockbackDuration = 0.2f;

    public CapsuleCollider? body;
    public Vector2 standSize = new(0.6f, 1.5f);
    public Vector2 crouchSize = new(0.6f, 1.0f);
    public Vector2 proneSize = new(1.5f, 0.45f);
    public float hurtDuration = 0.3f;
    public Vector2 hurtKnockback = new(4f, 5f);

    public static PlayerController? Instance { get => instance.Value; private set => instance.Value = value; }
    private static readonly RuntimeLocal<PlayerController> instance = new();

    public PlayerStance Stance { get; private set; } = PlayerStance.Stand;
    public bool InputEnabled { get; set; } = true;
    public PlayerMovement? Movement { get; private set; }
    public PlayerInputReader? Input { get; private set; }
    public Health? Health => health;
    public bool IsHurt => Time.Now < hurtUntil;
    public bool IsDead => health != null && health.IsDead;
    /// <summary>The vehicle the hero sits in, or null: inside, he is hidden, out of the world and steers it instead.</summary>
    public Tank? Vehicle { get; private set; }

    /// <summary>Raised when the hero dies.</summary>
    public event Action? Died;

    private Health? health;
    private float hurtUntil;
    private bool subscribed;

    // A hero left over from an earlier world must not be found by the next one.
    [StartupReset]
    internal static void ResetStatics() => Instance = null;

    protected override void OnCreated()
    {
        Instance = this;
        Movement = GetComponent<PlayerMovement>();
        Input = GetComponent<PlayerInputReader>();
        health = GetComponent<Health>();
        if (health != null) health.HalvesDamage = GameShell.Assist;
        body ??= GetComponent<CapsuleCollider>();
        ApplyStance(PlayerStance.Stand, force: true);
    }

    // Each stance's shape is built once before the first step and kept by the world, so crouching and lying
    // down in play allocate nothing (the collider is in the world by now, which it is not yet at creation).
    private static readonly PlayerStance[] WarmOrder = { PlayerStance.Prone, PlayerStance.Crouch, PlayerStance.Stand };

    protected override void OnStart()
    {
        if (body == null || !body.InWorld) return;
        var keep = Stance;
        foreach (var stance in WarmOrder)
        {
            ApplyStance(stance, force: true);
            body.ApplyShapeNow();
        }
        ApplyStance(keep, force: true);
    }

    protected override void OnEnabled()
    {
        if (subscribed) return;
        if (health != null)
        {
            health.Damaged += OnDamaged;
            health.Died += OnHealthDied;
        }
        if (Movement != null)
        {
            Movement.Jumped += OnJumped;
            Movement.Landed += OnLanded;
        }
        subscribed = true;
    }

    protected override void OnDisabled()
    {
        if (!subscribed) return;
        if (health != null)
        {
            health.Damaged -= OnDamaged;
            health.Died -= OnHealthDied;
        }
        if (Movement != null)
        {
            Movement.Jumped -= OnJumped;
            Movement.Landed -= OnLanded;
        }
        subscribed = false;
    }

    protected override void OnDestroyed()
    {
        if (Instance == this) Instance = null;
    }

    protected override void OnUpdate()
    {
        if (Movement == null) return;
        if (IsDead || !InputEnabled || Input == null || Vehicle != null)
        {
            Movement.SetMoveInput(0f, false);
            return;
        }

        UpdateStance(Movement, Input);
        Movement.Locked = Stance != PlayerStance.Stand;
        Movement.SetMoveInput(Input.MoveX, Input.RunHeld);
        if (Input.JumpPressed && Stance == PlayerStance.Stand) Movement.RequestJump();
        if (Input.JumpReleased) Movement.ReleaseJump();
    }

    private void UpdateStance(PlayerMovement movement, PlayerInputReader input)
    {
        var next = PlayerStance.Stand;
        if (movement.IsGrounded && !IsHurt)
        {
            if (input.ProneHeld) next = PlayerStance.Prone;
            else if (input.DownHeld) next = PlayerStance.Crouch;
        }
        // A jump press always stands the hero up, so the lock lifts and the jump goes out this frame.
        if (input.JumpPressed) next = PlayerStance.Stand;
        if (next != Stance) ApplyStance(next, force: false);
    }

    /// <summary>Sets the stance and reshapes the body so its bottom stays at the feet.</summary>
    internal void ApplyStance(PlayerStance stance, bool force)
    {
        if (!force && stance == Stance) return;
        Stance = stance;
        if (body == null) return;
        Vector2 size = stance switch
        {
            PlayerStance.Prone => proneSize,
            PlayerStance.Crouch => crouchSize,
            _ => standSize,
        };
        body.Direction = stance == PlayerStance.Prone ? CapsuleDirection.Horizontal : CapsuleDirection.Vertical;
        body.Size = size;
        body.Offset = new Vector2(0f, size.Y * 0.5f);
    }

    private void OnDamaged(int amount)
    {
        hurtUntil = Time.Now + hurtDuration;
        AudioManager.PlayAt(Sfx.PlayerHurt, Position, 1f);
        CameraController.ShakeMain(HurtShakeAmount, HurtShakeDuration);

        if (Movement != null)
        {
            float hx = health != null ? health.LastHitDirection.X : 0f;
            float dir = hx > 0f ? 1f : hx < 0f ? -1f : -Movement.FacingDirection;
            Movement.Knockback(new Vector2(dir * hurtKnockback.X, hurtKnockback.Y), HurtKnockbackDuration);
        }
        ApplyStance(PlayerStance.Stand, force: false);

        if (health != null && health.Current == 1) VoiceAnnouncer.Play(VoiceLine.LowHealth, important: true);
    }

    private void OnHealthDied()
    {
        if (Movement != null)
        {
            Movement.Locked = true;
            Movement.SetMoveInput(0f, false);
        }
        ApplyStance(PlayerStance.Stand, force: false);
        Died?.Invoke();
    }

    /// <summary>
    /// The hero who <em>is</em> a collider's owner, or who drives the vehicle it belongs to: what checkpoints and the
    /// exit count as the hero reaching them (pickups ask for the hero himself).
    /// </summary>
    public static PlayerController? Of(Collider? collider)
    {
        var o = collider?.Owner;
        if (o == null) return null;
        var hero = o.GetComponentInParent<PlayerController>();
        if (hero != null) return hero;
        return o.GetComponentInParent<Tank>()?.Driver;
    }

    /// <summary>Climbs into a vehicle: hidden, taken out of the world (nothing can touch him), standing.</summary>
    internal void Board(Tank vehicle)
    {
        Vehicle = vehicle;
        ApplyStance(PlayerStance.Stand, force: false);
        if (Movement != null)
        {
            Movement.SetMoveInput(0f, false);
            Movement.SetFacingOverride(0);
            Movement.Enabled = false;
            if (Movement.spriteRenderer != null) Movement.spriteRenderer.Enabled = false;
        }
        var rb = GetComponent<RigidBody>();
        if (rb != null) rb.Simulated = false;
        Owner.Position = vehicle.Seat;
    }

    /// <summary>Climbs out (or is thrown out) at <paramref name="position"/> with <paramref name="velocity"/>.</summary>
    internal void Alight(Vector2 position, Vector2 velocity)
    {
        if (Vehicle == null) return;
        Vehicle = null;
        var rb = GetComponent<RigidBody>();
        if (rb != null) rb.Simulated = true;
        if (Movement != null)
        {
            Movement.Enabled = true;
            Movement.Teleport(position);
            if (velocity != Vector2.Zero) Movement.Knockback(velocity, HurtKnockbackDuration);
            if (Movement.spriteRenderer != null) Movement.spriteRenderer.Enabled = true;
        }
        else Owner.Position = position;
    }

    /// <summary>Brings the hero back at a position: full health, standing, controlled.</summary>
    public void Respawn(Vector2 position)
    {
        Vehicle?.Leave(ejected: false);
        if (Movement != null)
        {
            Movement.Teleport(position);
            Movement.Locked = false;
        }
        else Owner.Position = position;
        health?.ResetHealth();
        ApplyStance(PlayerStance.Stand, force: true);
        hurtUntil = 0f;
        InputEnabled = true;
        GetComponent<PlayerCombat>()?.OnRespawn();
        CameraController.Main?.Snap();
    }

    private void OnJumped() => AudioManager.PlayAt(Sfx.Jump, Position, 0.6f);
    private void OnLanded() => AudioManager.PlayAt(Sfx.Land, Position, 0.5f);
}
