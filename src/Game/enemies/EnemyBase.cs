using System.Numerics;
using Tavro.Engine;
using Tavro.Engine.Physics;
using Tavro.Engine.Rendering;

namespace Tavro.Game;

/// <summary>
/// What every enemy kind shares: the list of enabled enemies (the hero's aim searches it, the level exit freezes it),
/// where the hero is and whether he can be seen, whether the ground ahead can be walked, the hit flash and alert, and
/// death: score, loot, fade-out and removal. The kinds add their behaviour in the frame update and their own death
/// reaction. Requires a Health and a RigidBody on the same object.
/// </summary>
public class EnemyBase : Component, IFreezable
{
    public const float FlashTime = 0.08f;
    public const float FlashShade = 0.45f;
    /// <summary>A dead enemy lies this long before it fades.</summary>
    public const float FadeDelay = 2.5f;
    /// <summary>Alpha lost per second while fading (about 0.67 s).</summary>
    public const float FadeRate = 1.5f;
    public const float EyeHeight = 1.2f;
    public const float ChestHeight = 0.9f;
    /// <summary>A prone hero is looked for this low, so low cover hides him.</summary>
    public const float ProneChestHeight = 0.25f;
    public const float AimHeight = 0.95f;
    public const float DropHeight = 0.6f;
    public const float FloorProbeHeight = 0.3f;
    public const float FloorProbeDepth = 0.9f;
    public const float WallProbeHeight = 0.6f;
    public const float WallProbeExtra = 0.1f;
    public const float DefaultLookAhead = 0.5f;
    private const float HitFxHeight = 1f;
    private const float HitFxSpread = 0.2f;
    private const float HitFxScale = 0.9f;
    /// <summary>Hit effects made ready with the enemy: a shotgun blast lands five at once.</summary>
    public const int HitFxStock = 10;
    /// <summary>Where loot made ahead waits, out of every level, until its enemy dies.</summary>
    public static readonly Vector2 LootParking = new(0f, -10000f);

    public SpriteAnim? anim;
    [ValueRange(0, Limits.MaxDistance)] public float detectRange = 9f;
    [ValueRange(0, Limits.MaxDistance)] public float loseRange = 14f;
    public LayerMask groundMask;
    [ValueRange(0, Limits.MaxScoreValue)] public int scoreValue = 100;
    [TemplateRole("a pickup", typeof(Pickup))] public ObjectTemplate? dropTemplate;
    [ValueRange(0, 1)] public float dropChance = 0.25f;
    [TemplateRole("an effect", typeof(FxAnim))] public ObjectTemplate? hitFx;

    /// <summary>Every enabled enemy, in the order they were enabled.</summary>
    public static List<EnemyBase> Active => active.Get();
    private static readonly RuntimeLocal<List<EnemyBase>> active = new(static () => new List<EnemyBase>(64));

    protected Health? health;
    protected RigidBody? rb;
    protected SpriteRenderer? sr;
    /// <summary>+1 right, -1 left.</summary>
    protected int facing = -1;
    /// <summary>Set by a hit (and by a drone that spots the hero); widens sight to <see cref="loseRange"/>. Never cleared.</summary>
    protected bool alerted;
    protected Vector2 spawnPosition;
    protected float flashUntil;

    private Action<int>? damagedHandler;
    private Action? diedHandler;
    private Routine? fadeRoutine = new();
    private readonly FadeOutRoutine fade;
    private Loot? loot;

    public EnemyBase() => fade = new FadeOutRoutine(this);

    [StartupReset]
    internal static void ResetStatics() => Active.Clear();

    public Health? Health => health;
    public RigidBody? Body => rb;
    public SpriteRenderer? Renderer => sr;
    public int Facing => facing;
    public bool Alerted => alerted;
    public Vector2 SpawnPosition => spawnPosition;

    public bool IsTargetable => health != null && !health.IsDead;
    public bool IsDead => health != null && health.IsDead;

    /// <summary>Where the hero's automatic aim points.</summary>
    public virtual Vector2 AimPoint => Position + new Vector2(0f, AimHeight);

    public static PlayerController? Player => PlayerController.Instance;
    public static bool PlayerAlive => PlayerController.Instance is { } p && p.IsAlive && !p.IsDead;

    /// <summary>The hero's feet, or the enemy's own position when there is no hero.</summary>
    public Vector2 PlayerPos => PlayerController.Instance is { } p && p.IsAlive ? p.Owner.Position : Position;

    /// <summary>What sight and shots look for: low on a prone hero, at the chest otherwise.</summary>
    public Vector2 PlayerChest
    {
        get
        {
            var p = PlayerController.Instance;
            bool prone = p != null && p.IsAlive && p.Stance == PlayerStance.Prone;
            return PlayerPos + new Vector2(0f, prone ? ProneChestHeight : ChestHeight);
        }
    }

    public float DistanceToPlayer => Vector2.Distance(Position, PlayerPos);

    /// <summary>The sight range in force: the wider one once alerted.</summary>
    public float SightRange => alerted ? loseRange : detectRange;

    /// <summary>Configuration from code (authoring tools).</summary>
    public void SetupCommon(SpriteAnim? animator, LayerMask ground, ObjectTemplate? drop, ObjectTemplate? impact)
    {
        anim = animator;
        groundMask = ground;
        dropTemplate = drop;
        hitFx = impact;
    }

    protected override void OnCreated()
    {
        health = GetComponent<Health>();
        rb = GetComponent<RigidBody>();
        anim ??= GetComponentInChildren<SpriteAnim>();
        // An animator below this object is created after it and has not picked its renderer yet; it will take the
        // one on its own object.
        sr = anim != null ? anim.Renderer ?? anim.GetComponent<SpriteRenderer>() : GetComponentInChildren<SpriteRenderer>();
        spawnPosition = Position;
        // The sprite shows the facing from the start.
        Face(facing);
        if (health != null)
        {
            damagedHandler = OnDamaged;
            diedHandler = HandleDied;
            health.Damaged += damagedHandler;
            health.Died += diedHandler;
        }
        // Hits and loot come in the middle of play: made now.
        Pool.Prewarm(hitFx, HitFxStock);
        if (dropTemplate != null && dropChance > 0f) loot = Loot.MakeAhead(dropTemplate, Owner.Scene);
    }

    protected override void OnEnabled()
    {
        if (IndexInActive() < 0) Active.Add(this);
    }

    protected override void OnDisabled()
    {
        int i = IndexInActive();
        if (i >= 0) Active.RemoveAt(i);
    }

    // By reference: List.Remove allocated 88 bytes at the first enemy removed in play (the executable measures it).
    private int IndexInActive()
    {
        for (int i = 0; i < Active.Count; i++)
            if (ReferenceEquals(Active[i], this)) return i;
        return -1;
    }

    protected override void OnDestroyed()
    {
        if (health != null)
        {
            health.Damaged -= damagedHandler;
            health.Died -= diedHandler;
        }
        // Loot that was never dropped goes with its enemy.
        loot?.Discard();
        loot = null;
    }

    /// <summary>The short red flash after a hit.</summary>
    protected override void OnUpdate()
    {
        if (sr == null || IsDead) return;
        float f = Time.Now < flashUntil ? FlashShade : 1f;
        sr.Color = new Color(1f, f, f, 1f);
    }

    /// <summary>A hit: alert, flash and the hit effect.</summary>
    protected virtual void OnDamaged(int amount)
    {
        alerted = true;
        flashUntil = Time.Now + FlashTime;
        if (hitFx != null)
        {
            var at = Position + new Vector2(0f, HitFxHeight) + HitFxSpread * GameRandom.InsideUnitCircle;
            FxAnim.Spawn(hitFx, at, HitFxScale);
        }
    }

    // The tint is cleared and the body stopped before the kind reacts, so a kind that throws its body as it dies
    // (the drone) keeps the throw.
    private void HandleDied()
    {
        if (sr != null) sr.Color = Color.White;
        SetVelocityX(0f);
        OnDied();
    }

    /// <summary>Death: the kill is scored, loot may drop and the body fades out. Kinds react first, then call this.</summary>
    protected virtual void OnDied()
    {
        GameManager.Instance?.RegisterKill(scoreValue, Position);
        DropLoot();
        FadeOut(FadeDelay);
    }

    private void DropLoot()
    {
        var template = dropTemplate;
        if (template == null)
        {
            loot?.Discard();
            loot = null;
            return;
        }
        float roll = GameRandom.Value;
        // A chance of 1 always drops, even on a roll of exactly 1.
        bool drops = roll < dropChance || dropChance >= 1f;
        var made = loot;
        loot = null;
        Loot.Release(made, template, drops, Position + new Vector2(0f, DropHeight));
    }

    /// <summary>Waits <paramref name="delay"/> seconds of game time, fades the sprite out and removes the enemy.</summary>
    protected void FadeOut(float delay) => StartRoutine(ref fadeRoutine, fade.Begin(delay));

    // One step of the fade, from the routine.
    internal void FadeStep(float alpha)
    {
        if (sr != null) sr.Color = new Color(1f, 1f, 1f, alpha);
    }

    /// <summary>Takes the enemy out of play where it is (the level is complete): still, idle, and disabled.</summary>
    public void Freeze()
    {
        StopAllRoutines();
        if (rb != null)
        {
            rb.Velocity = Vector2.Zero;
            if (rb.BodyType == BodyType.Dynamic) rb.AngularVelocity = 0f;
        }
        if (anim != null && !IsDead && anim.HasClip(IdleClip)) anim.Play(IdleClip);
        Enabled = false;
    }

    /// <summary>What a frozen enemy shows while it stands: a kind without an "idle" clip names its own.</summary>
    protected virtual string IdleClip => "idle";

    /// <summary>Turns to a side: 0 keeps the facing. Sprites are drawn facing right and mirrored facing left.</summary>
    protected void Face(int direction)
    {
        if (direction == 0) return;
        facing = direction < 0 ? -1 : 1;
        if (sr != null) sr.FlipX = facing == -1;
    }

    protected void FacePlayer() => Face(PlayerPos.X >= Position.X ? 1 : -1);

    /// <summary>The hero alive, within <paramref name="range"/> of the eyes, and no ground between eyes and chest.</summary>
    protected bool CanSeePlayer(float range)
    {
        if (!PlayerAlive) return false;
        var eye = Position + new Vector2(0f, EyeHeight);
        var target = PlayerChest;
        if (!(Vector2.Distance(eye, target) <= range)) return false;
        return !PhysicsQuery.Linecast(eye, target, new QueryFilter(groundMask), out _);
    }

    /// <summary>Floor ahead and no wall ahead: enemies turn at ledges and walls instead of falling or pushing.</summary>
    protected bool CanWalk(int direction, float lookAhead = DefaultLookAhead)
    {
        var p = Position;
        var filter = new QueryFilter(groundMask);
        bool floor = PhysicsQuery.Raycast(new Vector2(p.X + direction * lookAhead, p.Y + FloorProbeHeight), -Vector2.UnitY,
            FloorProbeDepth, filter, out _);
        if (!floor) return false;
        bool wall = PhysicsQuery.Raycast(new Vector2(p.X, p.Y + WallProbeHeight), new Vector2(direction, 0f),
            lookAhead + WallProbeExtra, filter, out _);
        return !wall;
    }

    /// <summary>A moving platform carried the enemy by <paramref name="displacement"/>: its patrol and home go along.</summary>
    public void Carry(Vector2 displacement) => spawnPosition += displacement;

    /// <summary>Sets the horizontal velocity, keeping the vertical one.</summary>
    protected void SetVelocityX(float vx)
    {
        if (rb == null) return;
        rb.Velocity = new Vector2(vx, rb.Velocity.Y);
    }

    /// <summary>Plays a clip of the animator, if there is one and it has the clip.</summary>
    protected void Play(string clip, bool restart = false) => anim?.Play(clip, restart);

    /// <summary>
    /// One frame of a patrol around <see cref="spawnPosition"/>: back inside <paramref name="patrolDistance"/>, turned at
    /// a ledge or wall, walking at <paramref name="speed"/> with <paramref name="walkClip"/>. Blocked both ways it stands
    /// still with <paramref name="standClip"/>, keeping its direction, so it neither flips every frame nor walks off.
    /// Returns whether it walks.
    /// </summary>
    protected bool PatrolStep(ref int patrolDir, float patrolDistance, float speed, string walkClip = "walk", string standClip = "idle")
    {
        if (patrolDir == 0) patrolDir = facing;
        float d = Position.X - spawnPosition.X;
        if (d > patrolDistance) patrolDir = -1;
        if (d < -patrolDistance) patrolDir = 1;
        if (!CanWalk(patrolDir))
        {
            if (!CanWalk(-patrolDir))
            {
                SetVelocityX(0f);
                Play(standClip);
                return false;
            }
            patrolDir = -patrolDir;
        }
        Face(patrolDir);
        SetVelocityX(speed * patrolDir);
        Play(walkClip);
        return true;
    }
}
