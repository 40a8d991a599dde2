using System.Numerics;
using System.Runtime.CompilerServices;
using Tavro.Engine;
using Tavro.Engine.Physics;

namespace Tavro.Game;

/// <summary>
/// Every shot, bomb, bottle and grenade: a pooled object that moves itself each frame, tests that step's path with a
/// ray, and on a hit damages, bounces or explodes. It knows its shooter only by team.
/// </summary>
public sealed class Projectile : Component
{
    /// <summary>Range when the shooter gives none.</summary>
    public const float DefaultRange = 60f;
    /// <summary>Range of a flight launched with an exact velocity (thrown and dropped things).</summary>
    public const float VelocityRange = 200f;
    /// <summary>Explosion radius of a projectile that explodes without one of its own (a fuse running out).</summary>
    public const float FallbackRadius = Explosion.FallbackRadius;
    /// <summary>Below this speed a bounce stops the projectile dead.</summary>
    public const float RestSpeed = 0.6f;
    /// <summary>How far off a surface a bounce puts the projectile, so the next ray does not start inside it.</summary>
    public const float BounceLift = 0.06f;
    /// <summary>Shortest step that is tested with a ray.</summary>
    public const float MinStep = 0.0001f;
    public const int HitBufferSize = 16;
    private const double NoFuse = float.MaxValue;
    // A fuse of whole frames runs out on its last frame whichever way the frame times were rounded.
    private const double ClockSlack = 1e-5;

    public float gravity;
    public bool rotateToVelocity = true;
    public float spin;
    [ValueRange(0, Limits.MaxSeconds)] public float fuseTime;
    public float bounciness = 0.35f;
    public LayerMask hitMask = LayerMask.All;
    [TemplateRole("an effect", typeof(FxAnim))] public ObjectTemplate? impactFx;
    [TemplateRole("an effect", typeof(FxAnim))] public ObjectTemplate? explosionFx;
    public bool largeExplosion = true;

    // One buffer for every projectile of a runtime: a flight test never outlives its own frame step.
    private static readonly RuntimeLocal<RayHit[]> hitBuffer = new(static () => new RayHit[HitBufferSize]);
    private static readonly RuntimeLocal<Collider?[]> withinBuffer = new(static () => new Collider?[HitBufferSize]);
    private static readonly RuntimeLocal<StrongBox<int>> active = new(static () => new StrongBox<int>());

    // Its runtime's buffers, taken once: every flight step uses them.
    private RayHit[] hits = null!;
    private Collider?[] within = null!;
    private Vector2 velocity;
    private int damage;
    private Team team = Team.Neutral;
    private float maxDistance;
    private float travelled;
    private float explosionRadius;
    private double fuseEnd = NoFuse;
    private bool alive;

    public Vector2 Velocity => velocity;
    public int Damage => damage;
    public Team Team => team;
    public bool Alive => alive;
    public float Travelled => travelled;
    public float MaxDistance => maxDistance;
    public float ExplosionRadius => explosionRadius;

    /// <summary>Projectiles in flight right now, in every scene (the run report and tests).</summary>
    public static int ActiveCount => active.Get().Value;

    [StartupReset]
    internal static void ResetStatics()
    {
        active.Get().Value = 0;
        Array.Clear(hitBuffer.Get());
        Array.Clear(withinBuffer.Get());
    }

    /// <summary>Impacts and blasts showing at once from one kind of shot, made before play needs them: a shotgun's
    /// pellets strike a wall together.</summary>
    private const int ImpactsAhead = 10, BlastsAhead = 4;

    protected override void OnCreated()
    {
        hits = hitBuffer.Get();
        within = withinBuffer.Get();
        Pool.Prewarm(impactFx, ImpactsAhead);
        Pool.Prewarm(explosionFx, BlastsAhead);
    }

    /// <summary>Starts the flight; <paramref name="direction"/> need not be of unit length.</summary>
    public void Launch(Vector2 direction, float speed, int dmg, Team owner, float range, float explosion = 0f)
    {
        // An instance switched off would never fly nor come back to its pool.
        if (!IsActiveAndEnabled) return;
        var dir = Mathx.SafeNormalize(direction);
        damage = dmg;
        team = owner;
        explosionRadius = explosion;
        travelled = 0f;
        velocity = Finite(dir * speed);
        SetAlive(true);
        maxDistance = range > 0f ? range : DefaultRange;
        fuseEnd = fuseTime > 0f ? Time.NowPrecise + fuseTime : NoFuse;
        UpdateRotation();
    }

    /// <summary>Starts the flight with exactly this velocity, over the long range of thrown and dropped things.</summary>
    public void LaunchVelocity(Vector2 vel, int dmg, Team owner, float explosion)
    {
        Launch(vel, vel.Length(), dmg, owner, VelocityRange, explosion);
        if (alive) velocity = Finite(vel);
    }

    // A speed beyond float range (a huge authored one times the spread's factor) or an aim that is not a number
    // would fly a shot to nowhere that never ends; it starts at rest instead.
    private static Vector2 Finite(Vector2 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) ? v : Vector2.Zero;

    protected override void OnDisabled()
    {
        // Taken out of play from outside (its scene ends, a pool or a script switched it off): no longer in flight.
        SetAlive(false);
    }

    protected override void OnUpdate()
    {
        if (!alive) return;
        float dt = Time.DeltaTime;
        velocity.Y -= gravity * dt;

        // Launched without speed, gravity or fuse (a shooter at its target's very point), it could never move nor end:
        // it ends at once as at the end of its range, a rocket with its blast.
        if (velocity == Vector2.Zero && gravity == 0f && fuseTime <= 0f && dt > 0f)
        {
            if (explosionRadius > 0f) Detonate(Owner.Position);
            else Despawn();
            return;
        }

        var p = Owner.Position;
        var step = velocity * dt;
        float length = step.Length();
        bool placed = false;
        if (length > MinStep)
        {
            var dir = step / length;
            var filter = new QueryFilter(hitMask, includeTriggers: false);
            int n = PhysicsQuery.RaycastAll(p, dir, length, filter, hits);
            int best = -1;
            for (int i = 0; i < n; i++)
            {
                if (!MayStrike(hits[i].Collider)) continue;
                if (best < 0 || hits[i].Distance < hits[best].Distance) best = i;
            }
            var hit = best >= 0 ? hits[best] : default;
            Array.Clear(hits, 0, n);
            if (StartsInside(p, dir, filter, ref hit)) best = 0;
            if (best >= 0)
            {
                OnHit(hit);
                if (!alive) return;
                placed = true; // bounced: it stays where the bounce put it
            }
        }
        if (!placed) Owner.Position = p + step;

        travelled += length;
        if (spin != 0f) Owner.Rotation += spin * dt;
        else UpdateRotation();

        if (Time.NowPrecise + ClockSlack >= fuseEnd) Detonate(Owner.Position);
        else if (travelled > maxDistance && fuseTime <= 0f)
        {
            if (explosionRadius > 0f) Detonate(Owner.Position);
            else Despawn();
        }
    }

    // Its own side and the dead are flown through.
    private bool MayStrike(Collider? c)
    {
        var h = Health.Of(c);
        return h == null || Health.CanHurt(team, h);
    }

    /// <summary>
    /// A ray does not see a shape it starts inside, so what the shot already sits in (a target that walked into it
    /// since the last frame, a wall the muzzle is pressed into, an enemy standing in the hero) would be flown through.
    /// Such a shape is struck where the shot is, nearer than anything on the ray; its surface faces back along the step.
    /// </summary>
    private bool StartsInside(Vector2 p, Vector2 dir, QueryFilter filter, ref RayHit hit)
    {
        int n = PhysicsQuery.OverlapPoint(p, filter, within);
        bool found = false;
        for (int i = 0; i < n && !found; i++)
        {
            var c = within[i];
            // A plank the shot rises through is no wall.
            if (c == null || c.OneWay || !MayStrike(c)) continue;
            hit = new RayHit { Collider = c, Point = p, Normal = -dir };
            found = true;
        }
        Array.Clear(within, 0, n);
        return found;
    }

    /// <summary>Reacts to the winning hit of a step: a bounce keeps it flying, anything else ends the flight.</summary>
    private void OnHit(RayHit hit)
    {
        var h = Health.Of(hit.Collider);
        if (fuseTime > 0f && h == null)
        {
            Owner.Position = hit.Point + BounceLift * hit.Normal;
            var n = hit.Normal;
            velocity = (velocity - 2f * Vector2.Dot(velocity, n) * n) * bounciness;
            if (velocity.LengthSquared() < RestSpeed * RestSpeed) velocity = Vector2.Zero;
            return;
        }
        if (explosionRadius > 0f)
        {
            Detonate(hit.Point);
            return;
        }
        // Back to the pool even when a victim's handler throws: a shot left out would hang in the air or fly on.
        try
        {
            if (h != null)
            {
                h.TakeBulletHit(damage, Mathx.SafeNormalize(velocity));
                AudioManager.PlayAt(Sfx.Hit, hit.Point, 0.6f);
            }
            if (impactFx != null) FxAnim.Spawn(impactFx, hit.Point, 0.8f);
        }
        finally { Despawn(); }
    }

    /// <summary>Explodes here and leaves play.</summary>
    private void Detonate(Vector2 point)
    {
        // Out of flight first: what the blast sets off must not find this projectile still flying.
        SetAlive(false);
        try { Explosion.Create(point, explosionRadius > 0f ? explosionRadius : FallbackRadius, damage, team, explosionFx, largeExplosion); }
        finally { Pool.Despawn(Owner); }
    }

    private void UpdateRotation()
    {
        if (!rotateToVelocity || velocity.LengthSquared() < 0.0001f) return;
        // A straight flight keeps its heading: the angle is worked out again only when the velocity turns.
        if (velocity == turnedFor && Owner.Rotation == turnedTo) return;
        turnedFor = velocity;
        turnedTo = MathF.Atan2(velocity.Y, velocity.X) * Mathx.Rad2Deg;
        Owner.Rotation = turnedTo;
    }
    private Vector2 turnedFor;
    private float turnedTo = float.NaN;

    private void Despawn()
    {
        SetAlive(false);
        Pool.Despawn(Owner);
    }

    private void SetAlive(bool value)
    {
        if (alive == value) return;
        alive = value;
        active.Get().Value += value ? 1 : -1;
    }
}
