using System.Numerics;
using Tavro.Engine;
using Tavro.Engine.Physics;

namespace Tavro.Game;

/// <summary>
/// A solid platform that glides back and forth along a straight line on a sine (optionally spinning) and carries
/// what stands on it: the hero, enemies, loose bodies. It works in the physics step, on a kinematic body of its
/// own object; its collider is authored.
/// <para>Its clock is its own, summed from the physics steps since it was made, so a level loaded late in a session
/// (a retry) starts it where it was authored, and it is placed at its first point of the path when made: the first
/// step moves it by one step's worth, never across the level.</para>
/// <para>Each step the platform and its riders are moved by the same displacement before the world step, so the
/// solver sees them resting on each other as on still ground: a rising platform neither throws a rider up nor drops
/// out from under him, and a hero on it stands (grounded, able to jump) however it moves.</para>
/// </summary>
public sealed class MovingPlatform : Component
{
    /// <summary>Shortest cycle: data below it is refused, code that sets less gets this.</summary>
    public const float MinPeriod = 0.1f;
    /// <summary>A body counts as standing on the platform with its bottom at most this far below the top.</summary>
    public const float RiderTolerance = 0.15f;
    /// <summary>Most bodies carried at once; more standing on it are not carried.</summary>
    public const int MaxRiders = 16;
    /// <summary>
    /// How deep a descending deck may press into a loose body under it, not rising itself, before the body is lifted
    /// onto it: a hero waiting in a lift's well rides it down instead of being pushed into the floor. A hero jumping
    /// into its underside is rising, and the solver parts them.
    /// </summary>
    public const float CaughtDepth = 0.04f;
    public const float CaughtMaxRise = 0.5f;
    /// <summary>
    /// A deck whose top is no more than this above the feet of a body walking into its side takes it on: a lift a
    /// little above the rim near the bottom of its travel is walked onto, as the floor it meets would be.
    /// </summary>
    public const float StepUp = 0.3f;
    // Feet this close under the top already stand level with it.
    private const float SideReach = 0.08f, StepIn = 0.1f, StepLevel = 0.03f;

    public Vector2 travel = new(6f, 0f);
    [ValueRange(MinPeriod, Limits.MaxSeconds)] public float period = 4f;
    public float phaseOffset;
    public bool carryRiders = true;
    public float spin;

    private RigidBody? rb;
    private BoxCollider? deck;
    private readonly Collider?[] caught = new Collider?[MaxRiders], above = new Collider?[8];
    private Vector2 start;
    private double clock;
    private readonly RigidBody?[] riders = new RigidBody?[MaxRiders];
    // The enemy on each rider, if any: its patrol is carried along with it.
    private readonly EnemyBase?[] riderEnemies = new EnemyBase?[MaxRiders];
    private int riderCount;

    public Vector2 Start => start;
    public int RiderCount => riderCount;
    /// <summary>Seconds of physics steps since the platform was made.</summary>
    public float Clock => (float)clock;

    public void Configure(Vector2 newTravel, float newPeriod, float phase, bool carry, float spinSpeed)
    {
        travel = newTravel;
        period = newPeriod;
        phaseOffset = phase;
        carryRiders = carry;
        spin = spinSpeed;
    }

    public bool IsRider(RigidBody body) => IndexOf(body) >= 0;

    protected override void OnCreated()
    {
        rb = GetComponent<RigidBody>();
        deck = GetComponent<BoxCollider>();
        start = Position;
        clock = 0;
        if (rb != null)
        {
            rb.BodyType = BodyType.Kinematic;
            rb.Position = PathPoint(0);
        }
    }

    protected override void OnDisabled() => ClearRiders();

    /// <summary>Where the path puts the platform <paramref name="seconds"/> after it was made.</summary>
    public Vector2 PathPoint(double seconds)
    {
        // Not below the shortest cycle, and not NaN: never a division by zero.
        double p = period >= MinPeriod ? period : MinPeriod;
        double cycles = phaseOffset + seconds / p;
        cycles -= Math.Floor(cycles);
        float s = (float)((Math.Sin(2.0 * Math.PI * cycles) + 1.0) * 0.5);
        return start + travel * s;
    }

    protected override void OnPhysicsStep()
    {
        if (rb == null) return;
        float dt = Time.DeltaTime;
        clock += dt;
        var target = PathPoint(clock);
        var old = rb.Position;
        // Placed, not swept: the riders below move by the same step at the same moment.
        rb.Position = target;
        if (spin != 0f) rb.Rotation = rb.Rotation + spin * dt;
        if (!carryRiders) return;
        var delta = target - old;
        if (spin == 0f && deck is { IsActiveAndEnabled: true, IsTrigger: false, OneWay: false })
        {
            var size = deck.Size;
            var centre = target + deck.Offset;
            if (delta.Y < 0f) LiftCaught(centre, size);
            TakeOnWalkers(centre, size);
        }
        for (int i = riderCount - 1; i >= 0; i--)
        {
            var r = riders[i];
            if (r == null || !r.IsAlive || !r.IsSimulating)
            {
                RemoveAt(i);
                continue;
            }
            r.Position = r.Position + delta;
            riderEnemies[i]?.Carry(delta);
        }
    }

    protected override void OnCollisionEnter(Collision collision) => TryAddRider(collision);
    protected override void OnCollisionStay(Collision collision) => TryAddRider(collision);

    protected override void OnCollisionExit(Collision collision)
    {
        var body = collision.OtherBody;
        if (body == null) return;
        int i = IndexOf(body);
        if (i >= 0) RemoveAt(i);
    }

    /// <summary>Makes the other party of a contact a rider when it is a loose body standing on the platform.</summary>
    public void TryAddRider(Collision collision) => TryAddRider(collision.OtherBody, collision.TheirCollider, collision.OwnCollider);

    internal void TryAddRider(RigidBody? body, Collider? bodyCollider, Collider? platformCollider)
    {
        if (body == null || bodyCollider == null || platformCollider == null) return;
        if (body.BodyType != BodyType.Dynamic || !body.IsSimulating) return;
        if (!StandsOn(bodyCollider, platformCollider)) return;
        if (IndexOf(body) < 0) AddRider(body);
    }

    private void AddRider(RigidBody body)
    {
        if (riderCount == MaxRiders) return;
        riders[riderCount] = body;
        riderEnemies[riderCount] = body.Owner.GetComponent<EnemyBase>();
        riderCount++;
    }

    // A loose body among the query's results: not the platform itself, moved by the solver.
    private RigidBody? Loose(Collider? c) =>
        c?.AttachedBody is { BodyType: BodyType.Dynamic, IsSimulating: true } body && body != rb ? body : null;

    // A loose body the deck came down on and presses into (a hero in the lift's well) goes on top of it and rides,
    // where it has the room to stand; one it only brushes is left to the solver.
    private void LiftCaught(Vector2 centre, Vector2 size)
    {
        float top = centre.Y + size.Y * 0.5f, bottom = centre.Y - size.Y * 0.5f;
        int n = Math.Min(PhysicsQuery.OverlapBox(centre, size, 0f, new QueryFilter(LayerMask.All), caught), caught.Length);
        for (int i = 0; i < n; i++)
        {
            var c = caught[i];
            caught[i] = null;
            var body = Loose(c);
            if (body == null || IndexOf(body) >= 0) continue;
            var b = c!.Bounds;
            if (b.Min.Y >= top - RiderTolerance || b.Max.Y - bottom < CaughtDepth || body.Velocity.Y > CaughtMaxRise) continue;
            PutOnDeck(body, b, new Vector2(0f, top - b.Min.Y));
        }
    }

    // A body walking into the deck's side with its feet a little below the top steps up onto it.
    private void TakeOnWalkers(Vector2 centre, Vector2 size)
    {
        float top = centre.Y + size.Y * 0.5f, left = centre.X - size.X * 0.5f, right = centre.X + size.X * 0.5f;
        // The band along the top of both sides, a little wider than the deck.
        var band = new Vector2(size.X + 2 * SideReach, StepUp);
        int n = Math.Min(PhysicsQuery.OverlapBox(new Vector2(centre.X, top - StepUp * 0.5f), band, 0f, new QueryFilter(LayerMask.All), caught), caught.Length);
        for (int i = 0; i < n; i++)
        {
            var c = caught[i];
            caught[i] = null;
            var body = Loose(c);
            if (body == null) continue;
            var b = c!.Bounds;
            float feet = b.Min.Y;
            if (feet >= top - StepLevel || feet < top - StepUp || b.Max.Y < top + 0.5f) continue;
            // Beside the deck, not under it, and heading in.
            float mid = (b.Min.X + b.Max.X) * 0.5f, vx = body.Velocity.X;
            bool fromLeft = mid < left && vx > 0.1f, fromRight = mid > right && vx < -0.1f;
            if (!fromLeft && !fromRight) continue;
            // Up by the step and in, so his middle stands just over the deck's edge.
            float edge = fromLeft ? left + StepIn : right - StepIn;
            PutOnDeck(body, b, new Vector2(edge - mid, top - feet));
        }
    }

    // Moves the body by the step onto the deck, where nothing solid of the deck's own layer stands in the way (a
    // ceiling low over the lift), and carries it from then on. Touching the side within the riders' tolerance may
    // already have made it a rider.
    private void PutOnDeck(RigidBody body, (Vector2 Min, Vector2 Max) b, Vector2 move)
    {
        bool rider = IndexOf(body) >= 0;
        if (!rider && riderCount == MaxRiders) return;
        var standAt = (b.Min + b.Max) * 0.5f + move + new Vector2(0f, 0.05f);
        if (Room.Blocked(standAt, (b.Max - b.Min) * 0.9f, new LayerMask(1 << Owner.Layer), above, except: rb)) return;
        body.Position = body.Position + move;
        if (!rider) AddRider(body);
    }

    /// <summary>The bottom of <paramref name="other"/> is no lower than the platform's top less the tolerance.</summary>
    internal static bool StandsOn(Collider other, Collider platform) =>
        other.Bounds.Min.Y >= platform.Bounds.Max.Y - RiderTolerance;

    private int IndexOf(RigidBody body)
    {
        for (int i = 0; i < riderCount; i++) if (ReferenceEquals(riders[i], body)) return i;
        return -1;
    }

    private void RemoveAt(int i)
    {
        int last = riderCount - 1;
        riders[i] = riders[last];
        riderEnemies[i] = riderEnemies[last];
        riders[last] = null;
        riderEnemies[last] = null;
        riderCount = last;
    }

    private void ClearRiders()
    {
        Array.Clear(riders);
        Array.Clear(riderEnemies);
        riderCount = 0;
    }
}
