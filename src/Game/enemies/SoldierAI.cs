using System.Numerics;
using Tavro.Engine;

namespace Tavro.Game;

/// <summary>
/// The rifle enemy: patrols around where it was placed; with the hero in sight it stops, faces him, backs off when
/// he comes too close, and fires bursts, some from a crouch. Its bullets are ordinary enemy-team shots.
/// </summary>
public sealed class SoldierAI : EnemyBase
{
    public enum State { Patrol = 0, Attack = 1 }

    /// <summary>Retreating is this much faster than walking.</summary>
    public const float RetreatFactor = 1.2f;
    /// <summary>A hero further than this above or below the muzzle is shot at directly, with the wide spread.</summary>
    public const float DirectAimHeight = 1.6f;
    public const float LevelSpread = 2f;
    public const float DirectSpread = 7f;
    public const float BulletRange = 16f;
    public const float CrouchAimHeight = 0.55f;
    public const float FlashScale = 0.6f;
    public const float ShotVolume = 0.5f;
    public const float FirstBurstMin = 0.6f, FirstBurstMax = 1.4f;
    public const float CooldownMin = 0.8f, CooldownMax = 1.25f;
    /// <summary>Soldiers that may be firing at the same moment, for the bullets made ahead (the stock is shared).</summary>
    private const int ShootersAhead = 4;
    private const int MaxBulletsAhead = 96;
    private const int FlashesAhead = 4;

    [ValueRange(Limits.MinPatrol, Limits.MaxDistance)] public float patrolDistance = 3f;
    [ValueRange(0, Limits.MaxSpeed)] public float moveSpeed = 1.6f;
    [ValueRange(0, Limits.MaxDistance)] public float retreatDistance = 2.5f;
    [ValueRange(0, Limits.MaxSeconds)] public float fireCooldown = 1.8f;
    [ValueRange(1, Limits.MaxBurst)] public int burstCount = 3;
    [ValueRange(0, Limits.MaxSeconds)] public float burstInterval = 0.14f;
    [ValueRange(0.1, Limits.MaxSpeed)] public float bulletSpeed = 9.5f;
    [ValueRange(0, Limits.MaxDamage)] public int bulletDamage = 1;
    [ValueRange(0, 1)] public float crouchChance = 0.35f;
    [TemplateRole("a projectile", typeof(Projectile))] public ObjectTemplate? bulletTemplate;
    [TemplateRole("an effect", typeof(FxAnim))] public ObjectTemplate? muzzleFlashTemplate;
    /// <summary>Gun tip relative to the feet when facing right, standing.</summary>
    public Vector2 muzzleStanding = new(0.62f, 1.05f);
    /// <summary>Gun tip relative to the feet when facing right, crouching.</summary>
    public Vector2 muzzleCrouching = new(0.4f, 0.55f);

    private State state = State.Patrol;
    private int patrolDir = -1;
    private double nextFireTime;
    private bool firing;
    private bool crouching;
    private Routine? burstSlot = new();
    private readonly BurstRoutine burst;

    public SoldierAI() => burst = new BurstRoutine(this);

    public State CurrentState => state;
    public int PatrolDirection => patrolDir;
    /// <summary>Game time from which the next burst may start.</summary>
    public double NextFireTime => nextFireTime;
    /// <summary>A burst is running (wind-up, bullets, recovery).</summary>
    public bool Firing => firing;
    public bool Crouching => crouching;

    /// <summary>The gun tip in the world, for the pose and facing of this moment.</summary>
    public Vector2 Muzzle
    {
        get
        {
            var m = crouching ? muzzleCrouching : muzzleStanding;
            var p = Position;
            return new Vector2(p.X + m.X * facing, p.Y + m.Y);
        }
    }

    public override Vector2 AimPoint => Position + new Vector2(0f, crouching ? CrouchAimHeight : AimHeight);

    // The soldier has no idle pose of its own: it stands at the ready.
    protected override string IdleClip => "aim";

    /// <summary>Configuration from code (authoring tools).</summary>
    public void Setup(ObjectTemplate? bullet, ObjectTemplate? flash)
    {
        bulletTemplate = bullet;
        muzzleFlashTemplate = flash;
    }

    protected override void OnCreated()
    {
        base.OnCreated();
        nextFireTime = Time.NowPrecise + GameRandom.Range(FirstBurstMin, FirstBurstMax);
        Face(-1);
        Pool.Prewarm(bulletTemplate, BulletsAhead());
        Pool.Prewarm(muzzleFlashTemplate, FlashesAhead);
    }

    // Enough bullets for a few soldiers whose bursts are all in the air at once, so firing in play builds none.
    private int BulletsAhead()
    {
        int perBurst = Math.Max(burstCount, 1);
        float flight = BulletRange / MathF.Max(bulletSpeed, 0.1f);
        float period = BurstRoutine.WindUp + perBurst * MathF.Max(burstInterval, 0f) + MathF.Max(fireCooldown, 0f) * CooldownMin;
        float bursts = MathF.Ceiling(flight / MathF.Max(period, 0.05f));
        float count = perBurst * bursts * ShootersAhead;
        return count >= MaxBulletsAhead ? MaxBulletsAhead : (int)count;
    }

    protected override void OnUpdate()
    {
        base.OnUpdate();
        if (IsDead) return;
        state = PlayerAlive && CanSeePlayer(SightRange) ? State.Attack : State.Patrol;
        if (state == State.Attack) Attack();
        else Patrol();
    }

    private void Patrol()
    {
        // A burst runs to its end where it stands, in the pose it began in: its remaining bullets leave the gun the
        // crouching body holds.
        if (firing) return;
        crouching = false;
        PatrolStep(ref patrolDir, patrolDistance, moveSpeed, "walk", IdleClip);
    }

    private void Attack()
    {
        FacePlayer();
        if (!firing && MathF.Abs(PlayerPos.X - Position.X) < retreatDistance && CanWalk(-facing))
        {
            // Backing away while still facing the hero.
            crouching = false;
            SetVelocityX(moveSpeed * -facing * RetreatFactor);
            Play("walk");
            return;
        }
        SetVelocityX(0f);
        if (firing) return;
        if (Time.NowPrecise >= nextFireTime)
        {
            // A chance of 1 always crouches, even on a roll of exactly 1.
            crouching = crouchChance >= 1f || GameRandom.Value < crouchChance;
            StartRoutine(ref burstSlot, burst.Begin());
        }
        if (!firing) Play(crouching ? "crouch" : "aim");
    }

    // From the burst: it has begun (the wind-up pose).
    internal void BeginBurst()
    {
        firing = true;
        Play(crouching ? "crouch" : "shoot", restart: true);
    }

    // From the burst: the cooldown runs from the end of the last interval.
    internal void ScheduleNextBurst(double from)
        => nextFireTime = from + MathF.Max(fireCooldown, 0f) * GameRandom.Range(CooldownMin, CooldownMax);

    // From the burst: it has ended, or was stopped (death, freeze, disabling).
    internal void EndBurst() => firing = false;

    /// <summary>One bullet from the muzzle: level unless the hero is clearly above or below, then straight at him.</summary>
    internal void FireOne()
    {
        if (bulletTemplate == null || !PlayerAlive) return;
        var muzzle = Muzzle;
        var chest = PlayerChest;
        Vector2 dir;
        float spread;
        if (MathF.Abs(chest.Y - muzzle.Y) > DirectAimHeight)
        {
            dir = Mathx.SafeNormalize(chest - muzzle);
            spread = DirectSpread;
        }
        else
        {
            dir = new Vector2(facing, 0f);
            spread = LevelSpread;
        }
        dir = Mathx.Rotate(dir, GameRandom.Range(-spread, spread));
        var shot = Pool.Spawn(bulletTemplate, muzzle, 0f);
        shot.GetComponent<Projectile>()?.Launch(dir, bulletSpeed, bulletDamage, Team.Enemy, BulletRange);
        if (muzzleFlashTemplate != null)
            FxAnim.Spawn(muzzleFlashTemplate, muzzle, FlashScale, MathF.Atan2(dir.Y, dir.X) * Mathx.Rad2Deg);
        AudioManager.PlayAt(Sfx.EnemyShoot, Position, ShotVolume);
    }

    protected override void OnDied()
    {
        // No further bullets from a dead soldier.
        StopAllRoutines();
        firing = false;
        Play("death", restart: true);
        base.OnDied();
    }
}
