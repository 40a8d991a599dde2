using System.Numerics;
using System.Runtime.CompilerServices;
using Tavro.Engine;
using Tavro.Engine.Physics;
using Tavro.Engine.Rendering;

namespace Tavro.Game;

/// <summary>
/// The flying enemy: drifts around its home until it sees the hero below, then follows him at a fixed height,
/// swaying, and drops bombs when nearly above him. The first drone to spot him in a run of the game makes the
/// announcer warn. Shot down it falls spinning, blows up where it lands (or in the air when nothing stops it) and
/// leaves a wreck.
/// </summary>
public sealed class DroneAI : EnemyBase
{
    /// <summary>First bomb no earlier than this after the drone is made.</summary>
    public const float FirstBombDelay = 1.5f;
    /// <summary>Bombs fall only within this much of the hero's x...</summary>
    public const float DropWindowX = 1.6f;
    /// <summary>...and from more than this above his feet.</summary>
    public const float DropMinHeight = 1.5f;
    public const float CooldownMin = 0.85f, CooldownMax = 1.2f;
    public const float BombDrop = 0.4f;
    /// <summary>A bomb keeps this share of the drone's drift; it starts falling at 1 per second.</summary>
    public const float BombCarry = 0.3f, BombFallSpeed = 1f;
    public const float EngagedSway = 1.6f, EngagedSwayRate = 0.9f;
    public const float IdleSway = 1.5f, IdleSwayRate = 0.6f;
    public const float Bob = 0.15f, BobRate = 3f;
    public const float SwayPhaseMax = 10f;
    public const float CrashGravity = 2.5f;
    /// <summary>The death throw, up and backwards.</summary>
    public const float ThrowBack = 1.5f, ThrowUp = 1.5f;
    public const float CrashSpin = 220f;
    public const float CrashProbe = 0.45f;
    /// <summary>Kept between its body and a ceiling over the hero, so the rock never holds it back from him.</summary>
    public const float CeilingGap = 0.05f;
    /// <summary>How far around a place found clear of the rock it flies without asking again.</summary>
    public const float ClearMargin = 0.5f;
    /// <summary>A drone that finds no ground (a pit) blows up in the air this long after its death.</summary>
    public const float MaxFallTime = 2.5f;
    public const float CrashRadius = 1.2f;
    public const int CrashDamage = 1;
    public static readonly Vector2 WreckOffset = new(0f, -0.35f);
    /// <summary>Bombs falling at once, for the stock made ahead (shared by every drone with the same bomb).</summary>
    private const int BombsAhead = 6;
    private const int BlastsAhead = 3;

    [ValueRange(0, Limits.MaxDistance)] public float hoverHeight = 3.4f;
    /// <summary>How far its body reaches from its centre: it keeps that clear of the ground as it flies.</summary>
    [ValueRange(0, Limits.MaxDistance)] public float bodyRadius = 0.4f;
    [ValueRange(0, Limits.MaxSpeed)] public float speed = 3.2f;
    [ValueRange(0, Limits.MaxSeconds)] public float bombCooldown = 2.2f;
    [ValueRange(0, Limits.MaxDamage)] public int bombDamage = 1;
    [ValueRange(0, Limits.MaxBlastRadius)] public float bombRadius = 1.3f;
    [TemplateRole("a projectile", typeof(Projectile))] public ObjectTemplate? bombTemplate;
    [TemplateRole("an effect", typeof(FxAnim))] public ObjectTemplate? explosionFx;
    public Sprite? wreckSprite;

    // Once any drone has warned, none does again until the game is started anew (scene loads keep it).
    private static readonly RuntimeLocal<StrongBox<bool>> warning = new(static () => new StrongBox<bool>());
    private static bool warned { get => warning.Get().Value; set => warning.Get().Value = value; }

    private double nextBombTime;
    private float sway;
    private bool crashing;
    private double crashTime;
    private bool wrecked;
    // Where the last move goes: a kinematic body lands exactly there, but only at the next physics step, and a
    // frame without one must not measure from the old place (fast screens would fly slow).
    private Vector2 moveTarget;
    private bool moving;
    private Vector2 flightVelocity;
    private Routine? crashSlot = new();
    private readonly CrashRoutine crash;
    private readonly Collider?[] touching = new Collider?[4];
    private Vector2 clearAt;
    private bool clearKnown;

    public DroneAI() => crash = new CrashRoutine(this);

    [StartupReset]
    internal static void ResetWarning() => warned = false;

    /// <summary>Whether a drone has given the warning in this run of the game.</summary>
    public static bool Warned => warned;
    public double NextBombTime => nextBombTime;
    public float SwayPhase => sway;
    public bool Crashing => crashing;
    /// <summary>Exploded and lying still.</summary>
    public bool Wrecked => wrecked;
    /// <summary>The drone's own flight this frame (its kinematic body reports none).</summary>
    public Vector2 FlightVelocity => flightVelocity;

    public override Vector2 AimPoint => Position;

    protected override string IdleClip => "fly";

    /// <summary>Configuration from code (authoring tools).</summary>
    public void Setup(ObjectTemplate? bomb, ObjectTemplate? explosion, Sprite? wreck)
    {
        bombTemplate = bomb;
        explosionFx = explosion;
        wreckSprite = wreck;
    }

    protected override void OnCreated()
    {
        base.OnCreated();
        // It flies itself: no gravity, nothing pushes it.
        if (rb != null)
        {
            rb.BodyType = BodyType.Kinematic;
            rb.GravityScale = 0f;
        }
        sway = GameRandom.Range(0f, SwayPhaseMax);
        nextBombTime = Time.NowPrecise + FirstBombDelay;
        Play("fly");
        Pool.Prewarm(bombTemplate, BombsAhead);
        Pool.Prewarm(explosionFx, BlastsAhead);
    }

    protected override void OnUpdate()
    {
        base.OnUpdate();
        // The crash runs as its own routine.
        if (IsDead) return;
        var p = moving ? moveTarget : Position;
        float t = Time.Now;
        var hero = PlayerPos;
        bool engaged = PlayerAlive && (alerted ? Vector2.Distance(p, hero) < loseRange : CanSeeDown());
        Vector2 goal;
        float ceiling = float.PositiveInfinity;
        if (engaged)
        {
            if (!alerted)
            {
                // Just spotted him. A drone alerted by a hit gets here already alerted and never warns.
                alerted = true;
                if (!warned)
                {
                    warned = true;
                    VoiceAnnouncer.Play(VoiceLine.DroneWarning, important: true);
                }
            }
            goal = new Vector2(hero.X + EngagedSway * MathF.Sin(EngagedSwayRate * t + sway), hero.Y + hoverHeight);
            ceiling = HighestBelowCeiling(goal.Y);
            Face(p.X <= hero.X ? 1 : -1);
            if (Time.NowPrecise >= nextBombTime && MathF.Abs(hero.X - p.X) < DropWindowX && p.Y > hero.Y + DropMinHeight)
                DropBomb(p);
        }
        else goal = new Vector2(spawnPosition.X + IdleSway * MathF.Sin(IdleSwayRate * t + sway), spawnPosition.Y);
        goal.Y = MathF.Min(goal.Y + Bob * MathF.Sin(BobRate * t + sway), ceiling);
        FlyTowards(p, goal);
        if (anim != null && anim.CurrentClip == "attack" && anim.IsFinished) Play("fly");
    }

    // Taken out of play (frozen, or its scene ends): a move asked for this frame would still carry it one step on.
    protected override void OnDisabled()
    {
        base.OnDisabled();
        rb?.CancelMove();
        moving = false;
    }

    private void FlyTowards(Vector2 p, Vector2 goal)
    {
        float dt = Time.DeltaTime;
        float step = MathF.Max(speed, 0f) * dt;
        var d = goal - p;
        float len = d.Length();
        var next = len <= step || !(len > 0f) ? goal : p + d * (step / len);
        // A goal that is not a number (a hero somewhere impossible) leaves the drone where it is.
        if (!float.IsFinite(next.X) || !float.IsFinite(next.Y)) next = p;
        // Rock stops it: it slides along what it meets, and one already inside (placed there) flies free of it.
        if (next != p && InGround(next) && !InGround(p))
        {
            var alongX = new Vector2(next.X, p.Y);
            var alongY = new Vector2(p.X, next.Y);
            next = !InGround(alongX) ? alongX : !InGround(alongY) ? alongY : p;
        }
        flightVelocity = dt > 0f ? (next - p) / dt : Vector2.Zero;
        if (rb != null && rb.IsSimulating)
        {
            rb.MovePosition(next);
            moveTarget = next;
            moving = true;
        }
        else Position = next;
    }

    // Under an overhang it hovers below the rock, where he can see and shoot it, not in it out of his reach.
    private float HighestBelowCeiling(float y)
    {
        var from = PlayerChest;
        float reach = y + bodyRadius - from.Y;
        if (!(reach > 0f)) return float.PositiveInfinity;
        float roof = RoofOverHero(from, reach, groundMask);
        return float.IsPositiveInfinity(roof) ? roof : MathF.Max(roof - bodyRadius - CeilingGap, from.Y);
    }

    // The ground over the hero's chest within reach, found once a frame for every drone that asks it the same.
    private sealed class Roof { public long frame = -1; public Vector2 from; public float reach; public LayerMask mask; public float y; }
    private static readonly RuntimeLocal<Roof> roof = new(static () => new Roof());

    private static float RoofOverHero(Vector2 from, float reach, LayerMask mask)
    {
        var r = roof.Get();
        if (r.frame == Time.FrameCount && r.from == from && r.reach == reach && r.mask.Value == mask.Value) return r.y;
        r.frame = Time.FrameCount;
        r.from = from;
        r.reach = reach;
        r.mask = mask;
        r.y = PhysicsQuery.Raycast(from, Vector2.UnitY, reach, new QueryFilter(mask), out var hit) ? hit.Point.Y : float.PositiveInfinity;
        return r.y;
    }

    // One-way decks are planks it flies through, as the hero jumps through them. A wider look that finds nothing
    // clears every place within its margin, so a drone far from the rock asks again only every few frames.
    private bool InGround(Vector2 at)
    {
        if (!(bodyRadius > 0f)) return false;
        if (clearKnown && Vector2.DistanceSquared(at, clearAt) <= ClearMargin * ClearMargin) return false;
        if (!SolidWithin(at, bodyRadius + ClearMargin))
        {
            clearAt = at;
            clearKnown = true;
            return false;
        }
        return SolidWithin(at, bodyRadius);
    }

    private bool SolidWithin(Vector2 at, float radius)
    {
        int n = PhysicsQuery.OverlapCircle(at, radius, new QueryFilter(groundMask), touching);
        bool solid = false;
        for (int i = 0; i < n; i++)
        {
            solid |= touching[i] is { OneWay: false };
            touching[i] = null;
        }
        return solid;
    }

    /// <summary>The hero alive, within the first sight range, and nothing on the ground layers between the drone and his chest.</summary>
    private bool CanSeeDown()
    {
        if (!PlayerAlive) return false;
        var p = Position;
        var target = PlayerChest;
        if (!(Vector2.Distance(p, PlayerPos) < detectRange)) return false;
        return !PhysicsQuery.Linecast(p, target, new QueryFilter(groundMask), out _);
    }

    private void DropBomb(Vector2 p)
    {
        nextBombTime = Time.NowPrecise + MathF.Max(bombCooldown, 0f) * GameRandom.Range(CooldownMin, CooldownMax);
        Play("attack", restart: true);
        if (bombTemplate == null) return;
        var bomb = Pool.Spawn(bombTemplate, p + new Vector2(0f, -BombDrop), 0f);
        // Its fall is the bomb's own gravity; it goes off where it lands.
        bomb.GetComponent<Projectile>()?.LaunchVelocity(new Vector2(BombCarry * flightVelocity.X, -BombFallSpeed),
            bombDamage, Team.Enemy, bombRadius);
    }

    protected override void OnDied()
    {
        // Killed while out of play (frozen at the level's end): no fall could run, so it is not thrown either.
        if (!IsActiveAndEnabled)
        {
            base.OnDied();
            return;
        }
        StopAllRoutines();
        crashing = true;
        crashTime = Time.NowPrecise;
        moving = false;
        flightVelocity = Vector2.Zero;
        if (rb != null)
        {
            // This frame's hover move would hold the body still for a step and spend the throw.
            rb.CancelMove();
            rb.BodyType = BodyType.Dynamic;
            rb.FreezeRotation = false;
            rb.GravityScale = CrashGravity;
            // The base has already stopped the body; the throw is kept.
            rb.Velocity = new Vector2(-ThrowBack * facing, ThrowUp);
            rb.AngularVelocity = GameRandom.Value < 0.5f ? CrashSpin : -CrashSpin;
        }
        StartRoutine(ref crashSlot, crash.Begin());
        base.OnDied();
    }

    // From the crash, once a frame while falling: true when it has hit the ground or fallen too long, and blown up.
    internal bool CrashStep()
    {
        bool ground = PhysicsQuery.Raycast(Position, -Vector2.UnitY, CrashProbe, new QueryFilter(groundMask), out _);
        if (!ground && Time.NowPrecise - crashTime < MaxFallTime) return false;
        crashing = false;
        Explosion.Create(Position, CrashRadius, CrashDamage, Team.Neutral, explosionFx, large: false);
        Settle();
        rb?.Rotation = 0f;
        wrecked = true;
        if (wreckSprite != null && sr != null)
        {
            if (anim != null) anim.Enabled = false;
            sr.Sprite = wreckSprite;
            sr.FlipX = false;
            // A renderer on a child sits low on the ground; one on the drone itself cannot move without the body.
            if (sr.Owner != Owner) sr.Owner.LocalPosition = WreckOffset;
        }
        return true;
    }

    // The crash was cut short (the level was completed): the body stays where it is instead of falling on.
    internal void CrashStopped()
    {
        crashing = false;
        Settle();
    }

    private void Settle()
    {
        if (rb == null) return;
        rb.Velocity = Vector2.Zero;
        rb.AngularVelocity = 0f;
        rb.BodyType = BodyType.Kinematic;
        rb.GravityScale = 0f;
    }
}
