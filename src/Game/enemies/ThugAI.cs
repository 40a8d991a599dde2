using System.Numerics;
using Tavro.Engine;
using Tavro.Engine.Physics;

namespace Tavro.Game;

/// <summary>
/// The brawler: patrols around where it was placed; with the hero in sight it turns to him and swings when he is
/// close, throws a bottle in an arc at middle distance, or runs at him. The swing hurts the hero directly; the
/// bottle is an ordinary enemy-team projectile.
/// </summary>
public sealed class ThugAI : EnemyBase
{
    /// <summary>A hero this much higher or lower is out of reach of a swing, however close.</summary>
    public const float MeleeHeight = 1.2f;
    public static readonly Vector2 SwingBoxSize = new(1.1f, 1.4f);
    /// <summary>The swing's box centre from the feet, facing right.</summary>
    public static readonly Vector2 SwingBoxCentre = new(0.75f, 0.9f);
    /// <summary>The swing pushes the hero along the thug's facing and a little up.</summary>
    public const float SwingLift = 0.3f;
    /// <summary>The bottle leaves from here, relative to the feet, facing right.</summary>
    public static readonly Vector2 Hand = new(0.5f, 1.5f);
    /// <summary>Time the bottle takes from the hand to the hero's chest.</summary>
    public const float FlightTime = 0.85f;
    public const float MeleeVolume = 0.8f;
    public const float ThrowVolume = 1f;
    public const float ChaseLookAhead = 0.5f;
    public const float FirstThrowMin = 1f, FirstThrowMax = 2.5f;
    public const float CooldownMin = 0.8f, CooldownMax = 1.3f;
    /// <summary>Bottles made ahead, shared by every thug: a few throwers with a bottle or two each in the air.</summary>
    private const int BottlesAhead = 8;
    private const int SwingBufferSize = 16;

    [ValueRange(Limits.MinPatrol, Limits.MaxDistance)] public float patrolDistance = 2.5f;
    [ValueRange(0, Limits.MaxSpeed)] public float patrolSpeed = 1.2f;
    [ValueRange(0, Limits.MaxSpeed)] public float chaseSpeed = 2.7f;
    [ValueRange(0, Limits.MaxDistance)] public float meleeRange = 1.15f;
    [ValueRange(0, Limits.MaxDamage)] public int meleeDamage = 1;
    [ValueRange(0, Limits.MaxSeconds)] public float meleeCooldown = 1.1f;
    [ValueRange(0, Limits.MaxDistance)] public float throwMinRange = 3.5f;
    [ValueRange(0, Limits.MaxDistance)] public float throwMaxRange = 8f;
    [ValueRange(0, Limits.MaxSeconds)] public float throwCooldown = 3.2f;
    [ValueRange(0, Limits.MaxDamage)] public int throwDamage = 1;
    [TemplateRole("a projectile", typeof(Projectile))] public ObjectTemplate? bottleTemplate;

    // One swing at a time in the whole game: the box query's buffer is shared.
    private static readonly RuntimeLocal<Collider?[]> swingBuffer = new(static () => new Collider?[SwingBufferSize]);

    private int patrolDir = 1;
    private bool busy;
    private bool acting;
    private double nextMeleeTime;
    private double nextThrowTime;
    private Routine? actionSlot = new();
    private readonly ThugActionRoutine action;

    public ThugAI() => action = new ThugActionRoutine(this);

    public int PatrolDirection => patrolDir;
    /// <summary>A swing or throw is running, or the thug is dead: it decides nothing.</summary>
    public bool Busy => busy;
    /// <summary>A swing or throw is running.</summary>
    public bool Acting => acting;
    public double NextMeleeTime => nextMeleeTime;
    public double NextThrowTime => nextThrowTime;
    /// <summary>Swings that have landed on the hero, and bottles thrown, since creation.</summary>
    public int SwingHits { get; private set; }
    public int Throws { get; private set; }

    /// <summary>Configuration from code (authoring tools).</summary>
    public void Setup(ObjectTemplate? bottle) => bottleTemplate = bottle;

    protected override void OnCreated()
    {
        base.OnCreated();
        nextThrowTime = Time.NowPrecise + GameRandom.Range(FirstThrowMin, FirstThrowMax);
        nextMeleeTime = 0;
        Face(-1);
        Pool.Prewarm(bottleTemplate, BottlesAhead);
    }

    protected override void OnUpdate()
    {
        base.OnUpdate();
        if (IsDead || busy) return;
        if (!CanSeePlayer(SightRange))
        {
            PatrolStep(ref patrolDir, patrolDistance, patrolSpeed, "walk", IdleClip);
            return;
        }
        FacePlayer();
        var hero = PlayerPos;
        var p = Position;
        float dx = MathF.Abs(hero.X - p.X), dy = MathF.Abs(hero.Y - p.Y);
        double now = Time.NowPrecise;
        if (dx <= meleeRange && dy < MeleeHeight)
        {
            SetVelocityX(0f);
            if (now >= nextMeleeTime) StartRoutine(ref actionSlot, action.Begin(ThugActionRoutine.Kind.Swing));
            else Play("idle");
            return;
        }
        if (bottleTemplate != null && dx >= throwMinRange && dx <= throwMaxRange && now >= nextThrowTime)
        {
            StartRoutine(ref actionSlot, action.Begin(ThugActionRoutine.Kind.Throw));
            return;
        }
        if (CanWalk(facing, ChaseLookAhead))
        {
            SetVelocityX(chaseSpeed * facing);
            Play("walk");
        }
        else
        {
            // Waits at a ledge or wall rather than falling or pushing.
            SetVelocityX(0f);
            Play("idle");
        }
    }

    // From the action: the wind-up begins where the thug stands.
    internal void BeginAction(ThugActionRoutine.Kind kind)
    {
        busy = true;
        acting = true;
        SetVelocityX(0f);
        Play(kind == ThugActionRoutine.Kind.Swing ? "attack" : "throw", restart: true);
    }

    // From the action: it has ended (its cooldown starts now) or was stopped (death, freeze, disabling).
    internal void EndAction(ThugActionRoutine.Kind kind, bool completed)
    {
        acting = false;
        // A dead thug stays busy: it decides nothing more.
        if (IsDead) return;
        busy = false;
        if (!completed) return;
        double now = Time.NowPrecise;
        if (kind == ThugActionRoutine.Kind.Swing) nextMeleeTime = now + meleeCooldown;
        else nextThrowTime = now + throwCooldown * GameRandom.Range(CooldownMin, CooldownMax);
    }

    /// <summary>The swing lands: the first hero-side body in the box in front is hurt and pushed, once.</summary>
    internal void Strike()
    {
        if (IsDead) return;
        AudioManager.PlayAt(Sfx.Melee, Position, MeleeVolume);
        var p = Position;
        var centre = new Vector2(p.X + facing * SwingBoxCentre.X, p.Y + SwingBoxCentre.Y);
        var swingHits = swingBuffer.Get();
        int n = PhysicsQuery.OverlapBox(centre, SwingBoxSize, 0f, QueryFilter.Everything, swingHits);
        Health? target = null;
        for (int i = 0; i < n && target == null; i++)
        {
            var h = Health.Of(swingHits[i]);
            if (h != null && h.Team == Team.Player) target = h;
        }
        Array.Clear(swingHits, 0, n);
        if (target == null) return;
        SwingHits++;
        target.TakeDamage(meleeDamage, new Vector2(facing, SwingLift));
    }

    /// <summary>
    /// The bottle leaves the hand on the arc that meets the hero's chest, where he is now, after
    /// <see cref="FlightTime"/>: his movement after the throw is not led.
    /// </summary>
    internal void ThrowBottle()
    {
        if (IsDead || !PlayerAlive || bottleTemplate == null) return;
        var p = Position;
        var hand = new Vector2(p.X + facing * Hand.X, p.Y + Hand.Y);
        var bottle = Pool.Spawn(bottleTemplate, hand, 0f);
        if (bottle == null) return;
        var projectile = bottle.GetComponent<Projectile>();
        if (projectile == null)
        {
            // Not a projectile: it would stand in the air for good.
            Pool.Despawn(bottle);
            return;
        }
        projectile.LaunchVelocity(ArcVelocity(hand, PlayerChest, projectile.gravity), throwDamage, Team.Enemy, 0f);
        Throws++;
        AudioManager.PlayAt(Sfx.Throw, Position, ThrowVolume);
    }

    /// <summary>
    /// The launch velocity that carries a projectile from <paramref name="from"/> to <paramref name="to"/> in
    /// <see cref="FlightTime"/> as it really moves: a frame's gravity is taken off its velocity before the frame's
    /// move, which drops it g·T·dt/2 below the smooth arc by the end, so the lift makes that up (at 60 fps and the
    /// bottle's gravity of 18, 0.15 a second).
    /// </summary>
    public static Vector2 ArcVelocity(Vector2 from, Vector2 to, float gravity, float frame = 0f)
    {
        float dt = frame > 0f ? frame : Time.DeltaTime > 0f ? Time.DeltaTime : Time.FixedDeltaTime;
        const float t = FlightTime;
        return new Vector2((to.X - from.X) / t, (to.Y - from.Y) / t + 0.5f * gravity * (t + dt));
    }

    protected override void OnDied()
    {
        // A swing or throw in its wind-up does not land.
        StopAllRoutines();
        busy = true;
        acting = false;
        Play("death", restart: true);
        base.OnDied();
    }
}
