using System.Numerics;
using ABody = nkast.Aether.Physics2D.Dynamics.Body;
using ABodyType = nkast.Aether.Physics2D.Dynamics.BodyType;
using AContact = nkast.Aether.Physics2D.Dynamics.Contacts.Contact;
using AFixture = nkast.Aether.Physics2D.Dynamics.Fixture;
using AManifold = nkast.Aether.Physics2D.Collision.Manifold;
using AAABB = nkast.Aether.Physics2D.Collision.AABB;
using ATransform = nkast.Aether.Physics2D.Common.Transform;
using AVec = nkast.Aether.Physics2D.Common.Vector2;
using AWorld = nkast.Aether.Physics2D.Dynamics.World;

namespace Tavro.Engine.Physics;

/// <summary>
/// The runtime's physics world: bodies, step, contact callbacks. Parts: PhysicsWorld.Bodies, .Colliders (shapes, layers, pending changes), .Contacts, .Queries, .Sweep, .Stock.
/// <para>Gravity is applied by us, not by the solver: every body ignores the solver's gravity and gets
/// gravity × its scale × dt added to its velocity before each step, so a scale changed every step takes effect.</para>
/// <para>Placement: code that moves an object marks its body; marked bodies are pushed before the next step or query.
/// After the step, moving bodies write their placement back without notifying anyone.</para>
/// <para>Contacts: after the step the touching fixture pairs are folded into pairs of scene objects, one entry per
/// receiving object, other object and kind (solid or trigger); sorted, they are merged against the previous step's
/// entries to give enter, stay and exit. Delivery runs over that snapshot, so callbacks may change anything.</para>
/// <para>Layers: a fixture's category is its object's layer bit and its mask that layer's row of
/// <see cref="PhysicsLayers"/>. A matrix change re-sets the masks before the next step or query; the library then
/// drops the switched pairs' contacts at the start of that step (waking what rested on them) and pairs anew.</para>
/// <para>Triggers are ordinary shapes whose contacts are switched off before every solve; one-way platforms switch
/// theirs off for bodies rising through them, below their top, or not touching them from above.</para>
/// </summary>
public sealed partial class PhysicsWorld
{
    /// <summary>A body whose bottom is this far below a one-way platform's top is passing through it.</summary>
    public const float OneWayTolerance = 0.05f;
    /// <summary>Rising faster than this relative to a one-way platform passes through it.</summary>
    public const float OneWayRiseSpeed = 0.05f;

    static PhysicsWorld()
    {
        // The library's continuous pass allocates on every test; ours runs instead (PhysicsWorld.Sweep.cs).
        nkast.Aether.Physics2D.Settings.ContinuousPhysics = false;
        // The runtime makes its sort helper for a struct type at the first sort of two or more items (24 bytes):
        // make the contact record's now, not in the first step where two touching pairs are ordered.
        new Span<Entry>(new Entry[2]).Sort();
    }

    internal readonly AWorld World;
    internal WorkTrace? Trace;
    // The layers of the runtime this world belongs to (current when it is made), read in every pair test.
    private readonly PhysicsLayers.State layers = RunState.Current.Layers;
    private Vector2 gravity = new(0, -9.81f);
    private int seenMatrixVersion;

    // Bodies in the world: each has its library body until it leaves this list.
    private readonly List<RigidBody> bodies = new(256);
    private readonly List<Collider> colliders = new(512);
    private readonly List<Collider> dirtyColliders = new(64);
    private readonly List<RigidBody> dirtyBodies = new(64);
    private readonly List<Collider> scratch = new(16);

    public PhysicsWorld()
    {
        World = new AWorld(new AVec(0, 0));
        World.ContactManager.ContactFilter = FilterPair;
        World.ContactManager.PreSolve = PreSolve;
        seenMatrixVersion = layers.version;
        InitQueries();
    }

    /// <summary>
    /// The library makes a contact object the first time more pairs touch than ever before; make a stock of them
    /// now, so a new kind of touch in the middle of play does not allocate.
    /// </summary>
    // A chain of touching bodies sizes the solver's island arrays the same way. The host calls this once at start;
    // the world lives across scene loads.
    public void WarmUp(int count = 1024)
    {
        var filter = World.ContactManager.ContactFilter;
        var preSolve = World.ContactManager.PreSolve;
        World.ContactManager.ContactFilter = null;
        World.ContactManager.PreSolve = null;
        Exercise(World, count);
        World.ContactManager.ContactFilter = filter;
        World.ContactManager.PreSolve = preSolve;
    }

    /// <summary>
    /// Compiles the library's pairing, stepping and solving on a thread and a world of their own while the caller
    /// goes on setting up: the library is not precompiled (precompiled, its step runs about twice as slow), so the
    /// warm-up's first step otherwise compiles it all on the main thread. Boxes only: the library's one shared
    /// scratch shape is for chains and edges.
    /// </summary>
    public static void CompileAhead()
    {
        var t = new Thread(() => Exercise(new AWorld(new AVec(0, 0)), 64)) { IsBackground = true, Name = "physics compile-ahead" };
        t.Start();
    }

    private static void Exercise(AWorld world, int count)
    {
        // A row of small static shapes under one long probe: each shape meets only the probe, so pairing stays cheap.
        const float gap = 1.5f;
        var pile = world.CreateBody(new AVec(0, 0), 0, ABodyType.Static);
        for (int i = 0; i < count; i++) pile.CreateRectangle(1, 1, 1, new AVec(i * gap, 0));
        var probe = world.CreateBody(new AVec(0, 0), 0, ABodyType.Dynamic);
        probe.CreateRectangle(count * gap, 0.5f, 1, new AVec((count - 1) * gap * 0.5f, 0.5f));
        var chain = new ABody[count / 2];
        for (int i = 0; i < chain.Length; i++)
        {
            chain[i] = world.CreateBody(new AVec(i * 0.9f, 20), 0, ABodyType.Dynamic);
            chain[i].CreateRectangle(1, 1, 1, new AVec(0, 0));
        }
        world.Step(1f / 60f);
        world.Step(1f / 60f);
        foreach (var b in chain) world.Remove(b);
        world.Remove(probe);
        world.Remove(pile);
        world.Step(1f / 60f);
    }

    public Vector2 Gravity
    {
        get => gravity;
        set
        {
            if (gravity == value) return;
            gravity = value;
            for (int i = 0; i < bodies.Count; i++) bodies[i].Body!.Awake = true;
        }
    }

    public int BodyCount => bodies.Count;
    public int ColliderCount => colliders.Count;
    public int ContactCount => World.ContactCount;

    // ---- the step ----

    internal void Step(float dt)
    {
        if (!(dt > 0f)) return;
        Flush();
        // Objects may change layer at any time; the fixtures follow before the step.
        for (int i = 0; i < colliders.Count; i++)
        {
            var c = colliders[i];
            if (c.Fixture != null && c.CachedLayer != c.Owner.Layer) ApplyLayer(c);
        }

        var g = A(gravity * dt);
        bool hasGravity = gravity != Vector2.Zero;
        for (int i = 0; i < bodies.Count; i++)
        {
            var rb = bodies[i];
            var b = rb.Body!;
            rb.WasAwake = b.Awake;
            if (!b.Enabled) continue;
            if (rb.BodyType == BodyType.Dynamic)
            {
                if (hasGravity && rb.GravityScale != 0f && b.Awake)
                {
                    var v = b.LinearVelocity;
                    b.LinearVelocity = new AVec(v.X + g.X * rb.GravityScale, v.Y + g.Y * rb.GravityScale);
                }
            }
            if (rb.BodyType != BodyType.Static && (rb.HasMoveTarget || rb.HasRotationTarget))
            {
                rb.SavedVelocity = b.LinearVelocity;
                rb.SavedAngular = b.AngularVelocity;
                if (rb.HasMoveTarget)
                {
                    var p = b.Position;
                    b.LinearVelocity = new AVec((rb.MoveTarget.X - p.X) / dt, (rb.MoveTarget.Y - p.Y) / dt);
                }
                if (rb.HasRotationTarget) b.AngularVelocity = (rb.RotationTarget * Mathx.Deg2Rad - b.Rotation) / dt;
                b.Awake = true;
                rb.WasAwake = true;
            }
            rb.PreVelocity = b.LinearVelocity;
            rb.PreAngular = b.AngularVelocity;
        }

        Trace?.Step(World, bodies, dt, gravity);
        SweepFastBodies(dt);
        World.Step(dt);
        RestoreSwept();

        for (int i = 0; i < bodies.Count; i++)
        {
            var rb = bodies[i];
            if (rb.BodyType == BodyType.Static) continue;
            var b = rb.Body!;
            if (!b.Enabled || !(rb.WasAwake || b.Awake)) continue;
            if (rb.HasMoveTarget || rb.HasRotationTarget)
            {
                // The move lasts one step; what the body did before it comes back.
                if (rb.HasMoveTarget)
                {
                    if (rb.BodyType == BodyType.Kinematic)
                    {
                        // Nothing pushes a kinematic body: land exactly, not within rounding.
                        var t = A(rb.MoveTarget);
                        b.SetTransform(ref t, b.Rotation);
                    }
                    b.LinearVelocity = rb.SavedVelocity;
                }
                if (rb.HasRotationTarget) b.AngularVelocity = rb.SavedAngular;
                rb.HasMoveTarget = rb.HasRotationTarget = false;
            }
            var p = b.Position;
            var o = rb.Owner;
            float rot = rb.FreezeRotation ? o.Rotation : b.Rotation * Mathx.Rad2Deg;
            o.SetPositionFromPhysics(new Vector2(p.X, p.Y), rot);
        }
    }

    // ---- filtering and one-way platforms ----

    private bool FilterPair(AFixture a, AFixture b)
    {
        if (a.Tag is not Collider ca || b.Tag is not Collider cb) return false;
        return layers.Collides(LayerIndex(ca.CachedLayer), LayerIndex(cb.CachedLayer));
    }

    private static void PreSolve(AContact contact, ref AManifold oldManifold)
    {
        var fa = contact.FixtureA;
        var fb = contact.FixtureB;
        var ca = fa.Tag as Collider;
        var cb = fb.Tag as Collider;
        // Trigger areas are ordinary shapes whose contacts never push: the library's own sensors allocate
        // on every overlap test, these do not.
        if ((ca != null && ca.IsTrigger) || (cb != null && cb.IsTrigger)) { contact.Enabled = false; return; }
        // The library also asks about pairs whose shapes are merely near: leave those alone, or the
        // continuous pass would skip them and a fast fall could go through the platform.
        if (contact.Manifold.PointCount == 0) return;
        bool owa = ca != null && ca.OneWay;
        bool owb = cb != null && cb.OneWay;
        if (owa == owb) return;
        var plat = owa ? fa : fb;
        var other = owa ? fb : fa;
        if (!PassesOneWay(contact, plat, other, owa)) return;
        contact.Enabled = false;
    }

    /// <summary>
    /// A pair with a one-way platform is ignored for this step when the other body rises relative to it, when its
    /// bottom is below the platform's top less <see cref="OneWayTolerance"/>, or when the contact is not from above.
    /// </summary>
    private static bool PassesOneWay(AContact contact, AFixture plat, AFixture other, bool platIsA)
    {
        var vo = other.Body.LinearVelocity;
        var vp = plat.Body.LinearVelocity;
        if (vo.Y - vp.Y > OneWayRiseSpeed) return true;

        other.Body.GetTransform(out ATransform xo);
        plat.Body.GetTransform(out ATransform xp);
        other.Shape.ComputeAABB(out AAABB bo, ref xo, 0);
        plat.Shape.ComputeAABB(out AAABB bp, ref xp, 0);
        if (bo.LowerBound.Y < bp.UpperBound.Y - OneWayTolerance) return true;

        contact.GetWorldManifold(out AVec n, out _);
        float up = platIsA ? n.Y : -n.Y; // the manifold normal points from A to B
        return up < 0.5f;
    }
}
