using System.Numerics;
using Tavro.Engine;
using Tavro.Engine.Physics;
using Tavro.Engine.Rendering;

namespace Tavro.Game;

/// <summary>
/// The hero's fighting: picks the nearest visible enemy, decides facing and one of five aim poses, fires the current
/// weapon, switches and reloads, and throws grenades. Requires a PlayerController and a WeaponManager.
/// </summary>
public sealed class PlayerCombat : Component
{
    private const float MovingInput = 0.01f;
    private const float StickTurn = 0.25f;
    /// <summary>Horizontally nearer than this, an enemy counts as neither in front nor behind.</summary>
    private const float SideDeadZone = 0.3f;
    private const float FlipInterval = 0.25f;
    private const float UpperThreshold = 67.5f;
    private const float LowerThreshold = 22.5f;
    /// <summary>Nearer to the muzzle than this (squared 0.25), a target does not bend the shot.</summary>
    private const float MinRefineSqr = 0.25f;
    private const float BehindPenalty = 5f;
    private const float CurrentTargetBonus = 1.5f;
    private const float ViewMarginX = 0.02f;
    private const float ViewMarginY = 0.05f;
    private const float ShotHold = 0.18f;
    private const float ThrowHold = 0.3f;
    private const float MuzzleFlashScale = 0.7f;
    private const int EffectsAhead = 4;
    private static readonly Vector2 ThrowOffset = new(0.3f, 1.3f);
    private const float SteepThrowX = 0.6f;
    private const float SteepThrowY = 1.3f;
    private const float RunThrowShare = 0.5f;
    // Timers run on the double clock with a little slack, so a spacing of whole frames ends on its frame.
    private const double ClockSlack = 1e-5;

    [TemplateRole("a projectile", typeof(Projectile))] public ObjectTemplate? grenadeTemplate;
    [ValueRange(0, Limits.MaxGrenades)] public int grenades = 5;
    [ValueRange(0, Limits.MaxGrenades)] public int maxGrenades = 9;
    [ValueRange(0, Limits.MaxDamage)] public int grenadeDamage = 4;
    [ValueRange(0, Limits.MaxBlastRadius)] public float grenadeRadius = 2.2f;
    public Vector2 throwVelocity = new(7f, 7.5f);
    [ValueRange(0, Limits.MaxSeconds)] public float throwCooldown = 0.6f;
    [ValueRange(0, Limits.MaxDistance)] public float autoAimRange = 13f;
    [TemplateRole("an effect", typeof(FxAnim))] public ObjectTemplate? muzzleFlashTemplate;

    /// <summary>Raised when the grenade count changes and after a respawn.</summary>
    public event Action? Changed;

    public AimPose Pose { get; internal set; } = AimPose.Forward;
    public Vector2 AimDirection { get; private set; } = Vector2.UnitX;
    public int Grenades => grenades;
    public bool RecentlyShot => Time.NowPrecise - lastShotTime < ShotHold;
    public bool IsThrowing => Time.NowPrecise + ClockSlack < throwAnimUntil;
    public WeaponManager? Weapons { get; private set; }
    public EnemyBase? Target { get; private set; }

    private PlayerController? controller;
    private PlayerPowerUps? powerUps;
    internal double lastShotTime = -10;
    private double nextFlipTime;
    private LayerMask aimBlockMask;
    private double nextThrowTime;
    internal double throwAnimUntil;
    private int startGrenades;

    protected override void OnCreated()
    {
        controller = GetComponent<PlayerController>();
        Weapons = GetComponent<WeaponManager>();
        powerUps = GetComponent<PlayerPowerUps>();
        startGrenades = grenades;
        aimBlockMask = LayerMask.Of("Ground");
        // Thrown and flashed in the middle of play: made now.
        Pool.Prewarm(grenadeTemplate, EffectsAhead);
        Pool.Prewarm(muzzleFlashTemplate, EffectsAhead);
    }

    // A switched-off combat must not hold the body's facing.
    protected override void OnDisabled() => controller?.Movement?.SetFacingOverride(0);

    protected override void OnUpdate()
    {
        if (controller == null) return;
        var input = controller.Input;
        // Inside a vehicle its own guns fire; grenades, reloads and weapon keys do nothing.
        if (controller.IsDead || !controller.InputEnabled || input == null || controller.Vehicle != null)
        {
            controller.Movement?.SetFacingOverride(0);
            return;
        }
        // The reader runs before the pause key is seen, so the frame that pauses still carries its presses.
        var gm = GameManager.Instance;
        if (gm != null && gm.State != GameState.Playing) return;

        UpdateAim(input);

        var weapons = Weapons;
        if (weapons != null)
        {
            if (input.WeaponSlotPressed >= 0) weapons.Select(input.WeaponSlotPressed);
            if (input.WeaponCycle != 0) weapons.SelectNext(input.WeaponCycle);
            if (input.ReloadPressed) weapons.StartReload();
            if (input.FireHeld && !controller.IsHurt) Fire(weapons, input.FirePressed);
        }

        if (input.GrenadePressed) ThrowGrenade();
    }

    private void Fire(WeaponManager weapons, bool pressed)
    {
        var muzzle = MuzzlePosition();
        float multiplier = powerUps != null ? powerUps.DamageMultiplier : 1f;
        if (!weapons.TryFire(muzzle, AimDirection, Team.Player, multiplier, pressed)) return;
        lastShotTime = Time.NowPrecise;
        if (muzzleFlashTemplate != null)
        {
            float angle = MathF.Atan2(AimDirection.Y, AimDirection.X) * Mathx.Rad2Deg;
            FxAnim.Spawn(muzzleFlashTemplate, muzzle, MuzzleFlashScale, angle, flipX: false);
        }
    }

    /// <summary>This frame's facing, target, pose and shot direction.</summary>
    public void UpdateAim(PlayerInputReader input)
    {
        var movement = controller?.Movement;
        bool moving = MathF.Abs(input.MoveX) > MovingInput;
        bool grounded = movement != null && movement.IsGrounded;
        var shoulder = Position + new Vector2(0f, ShoulderHeight());
        int facing = FaceAndTarget(input, movement, moving, grounded, shoulder, out var target);
        Target = target;
        movement?.SetFacingOverride(facing);

        var pose = ChoosePose(input, target, shoulder, facing, moving, grounded, out bool marked);
        var stance = controller != null ? controller.Stance : PlayerStance.Stand;
        var fitted = FitToStance(pose, stance, grounded);
        if (fitted != pose) marked = false;

        Pose = fitted;
        AimDirection = fitted switch
        {
            AimPose.DiagUp => Mathx.SafeNormalize(new Vector2(facing, 1f)),
            AimPose.Up => Vector2.UnitY,
            AimPose.DiagDown => Mathx.SafeNormalize(new Vector2(facing, -1f)),
            AimPose.Down => -Vector2.UnitY,
            _ => new Vector2(facing, 0f),
        };

        // The pose picks the clip and the muzzle; the shot itself flies straight at the target.
        if (marked && target != null)
        {
            var d = target.AimPoint - MuzzlePosition();
            if (d.LengthSquared() > MinRefineSqr) AimDirection = Mathx.SafeNormalize(d);
        }
    }

    /// <summary>The facing from steering, the aim stick or a target held under fire, and the target (none while
    /// the stick aims, or while looking up or down in the air).</summary>
    private int FaceAndTarget(PlayerInputReader input, PlayerMovement? movement, bool moving, bool grounded, Vector2 shoulder,
        out EnemyBase? target)
    {
        int facing = movement != null ? movement.FacingDirection : 1;
        if (moving) facing = SignOf(input.MoveX);
        target = null;
        if (input.AimStickActive)
        {
            if (!moving && MathF.Abs(input.AimStick.X) > StickTurn) facing = SignOf(input.AimStick.X);
        }
        else if (!input.UpHeld && !(input.DownHeld && !grounded))
        {
            target = FindTarget(shoulder, facing, allowBehind: !moving);
        }

        if (!moving && target != null && input.FireHeld && Time.NowPrecise + ClockSlack >= nextFlipTime)
        {
            float dx = target.AimPoint.X - shoulder.X;
            if (MathF.Abs(dx) > SideDeadZone && SignOf(dx) != facing)
            {
                facing = SignOf(dx);
                nextFlipTime = Time.NowPrecise + FlipInterval;
            }
        }
        return facing;
    }

    /// <summary>The pose the controls or the target ask for; <paramref name="marked"/> when it points at the target.</summary>
    private static AimPose ChoosePose(PlayerInputReader input, EnemyBase? target, Vector2 shoulder, int facing, bool moving,
        bool grounded, out bool marked)
    {
        marked = false;
        if (input.AimStickActive)
        {
            var stick = input.AimStick;
            return PoseOf(MathF.Atan2(stick.Y, MathF.Abs(stick.X)) * Mathx.Rad2Deg);
        }
        if (input.UpHeld) return moving ? AimPose.DiagUp : AimPose.Up;
        if (input.DownHeld && !grounded) return AimPose.Down;
        if (target == null) return AimPose.Forward;
        var p = target.AimPoint;
        float dx = p.X - shoulder.X;
        if (MathF.Abs(dx) > SideDeadZone && SignOf(dx) != facing) return AimPose.Forward;
        marked = true;
        return PoseOf(MathF.Atan2(p.Y - shoulder.Y, MathF.Abs(dx)) * Mathx.Rad2Deg);
    }

    /// <summary>What the stance allows: standing on the ground never aims straight down; crouched or prone, never
    /// up nor down.</summary>
    private static AimPose FitToStance(AimPose pose, PlayerStance stance, bool grounded)
    {
        if (stance == PlayerStance.Stand) return grounded && pose == AimPose.Down ? AimPose.DiagDown : pose;
        if (pose == AimPose.Up) return AimPose.DiagUp;
        if (pose == AimPose.DiagDown || pose == AimPose.Down) return AimPose.Forward;
        return pose;
    }

    /// <summary>
    /// The nearest enemy in range that is on screen and not hidden behind ground. One behind the hero counts only when
    /// <paramref name="allowBehind"/>, and then as 5 farther; the current target counts 1.5 nearer, so it is kept while
    /// another is about as near.
    /// </summary>
    public EnemyBase? FindTarget(Vector2 shoulder, int facing, bool allowBehind)
    {
        var cam = Camera.Main;
        var filter = new QueryFilter(aimBlockMask);
        EnemyBase? best = null;
        float bestScore = float.MaxValue;
        var active = EnemyBase.Active;
        for (int i = 0; i < active.Count; i++)
        {
            var e = active[i];
            if (e == null || !e.IsAlive || !e.IsTargetable) continue;
            var p = e.AimPoint;
            float dx = p.X - shoulder.X;
            float d = Vector2.Distance(p, shoulder);
            if (!(d <= autoAimRange)) continue;
            if (cam != null)
            {
                var v = cam.WorldToViewport(p);
                if (v.X < -ViewMarginX || v.X > 1f + ViewMarginX || v.Y < -ViewMarginY || v.Y > 1f + ViewMarginY) continue;
            }
            if (PhysicsQuery.Linecast(shoulder, p, filter, out _)) continue;
            if (MathF.Abs(dx) > SideDeadZone && SignOf(dx) != facing)
            {
                if (!allowBehind) continue;
                d += BehindPenalty;
            }
            float score = e == Target ? d - CurrentTargetBonus : d;
            if (score < bestScore)
            {
                bestScore = score;
                best = e;
            }
        }
        return best;
    }

    public float ShoulderHeight()
    {
        var stance = controller != null ? controller.Stance : PlayerStance.Stand;
        return stance switch
        {
            PlayerStance.Crouch => 0.6f,
            PlayerStance.Prone => 0.25f,
            _ => 1.05f,
        };
    }

    /// <summary>Where shots leave the gun, for the stance and pose; mirrored by the body's facing (not this frame's request).</summary>
    public Vector2 MuzzlePosition()
    {
        var stance = controller != null ? controller.Stance : PlayerStance.Stand;
        var movement = controller?.Movement;
        int f = movement != null ? movement.FacingDirection : 1;
        var o = MuzzleOffset(stance, Pose);
        return Position + new Vector2(o.X * f, o.Y);
    }

    internal static Vector2 MuzzleOffset(PlayerStance stance, AimPose pose) => stance switch
    {
        PlayerStance.Crouch => pose == AimPose.DiagUp ? new Vector2(0.5f, 0.95f) : new Vector2(0.6f, 0.58f),
        PlayerStance.Prone => pose == AimPose.DiagUp ? new Vector2(0.9f, 0.5f) : new Vector2(1.05f, 0.22f),
        _ => pose switch
        {
            AimPose.DiagUp => new Vector2(0.5f, 1.4f),
            AimPose.Up => new Vector2(0.16f, 2.0f),
            AimPose.DiagDown => new Vector2(0.45f, 0.6f),
            AimPose.Down => new Vector2(0.1f, 0.2f),
            _ => new Vector2(0.6f, 0.98f),
        },
    };

    public void ThrowGrenade()
    {
        if (grenadeTemplate == null || grenades <= 0 || Time.NowPrecise + ClockSlack < nextThrowTime) return;
        if (controller != null && controller.Stance == PlayerStance.Prone) return;

        double now = Time.NowPrecise;
        grenades -= 1;
        nextThrowTime = now + throwCooldown;
        throwAnimUntil = now + ThrowHold;

        var movement = controller?.Movement;
        int f = movement != null ? movement.FacingDirection : 1;
        var v = new Vector2(throwVelocity.X * f, throwVelocity.Y);
        if (Pose == AimPose.DiagUp || Pose == AimPose.Up)
        {
            v.X *= SteepThrowX;
            v.Y *= SteepThrowY;
        }
        if (movement != null) v.X += RunThrowShare * movement.Velocity.X;

        var o = Pool.Spawn(grenadeTemplate, Position + new Vector2(ThrowOffset.X * f, ThrowOffset.Y), 0f);
        var projectile = o.GetComponent<Projectile>();
        if (projectile != null)
        {
            float multiplier = powerUps != null ? powerUps.DamageMultiplier : 1f;
            projectile.LaunchVelocity(v, ThrowDamage(grenadeDamage, multiplier), Team.Player, grenadeRadius);
        }
        AudioManager.PlayAt(Sfx.Throw, Position, 1f, 0.06f);
        Changed?.Invoke();
    }

    /// <summary>A grenade's damage: halves go to the even neighbour, and nothing raises it to 1.</summary>
    internal static int ThrowDamage(int baseDamage, float multiplier) => Mathx.RoundToInt(baseDamage * multiplier);

    /// <summary>Adds grenades up to <see cref="maxGrenades"/>; the grenade pickup uses exactly this.</summary>
    public void AddGrenades(int amount)
    {
        grenades = (int)Math.Clamp(Math.Min((long)maxGrenades, (long)grenades + amount), int.MinValue, int.MaxValue);
        Changed?.Invoke();
    }

    /// <summary>Back from death: at least the authored grenades, full magazines.</summary>
    public void OnRespawn()
    {
        if (grenades < startGrenades) grenades = startGrenades;
        Weapons?.RefillMagazines();
        Changed?.Invoke();
    }

    private static int SignOf(float v) => v > 0f ? 1 : -1;

    private static AimPose PoseOf(float degrees)
    {
        if (degrees > UpperThreshold) return AimPose.Up;
        if (degrees > LowerThreshold) return AimPose.DiagUp;
        if (degrees < -UpperThreshold) return AimPose.Down;
        if (degrees < -LowerThreshold) return AimPose.DiagDown;
        return AimPose.Forward;
    }
}
