using System.Numerics;
using ABody = nkast.Aether.Physics2D.Dynamics.Body;
using ABodyType = nkast.Aether.Physics2D.Dynamics.BodyType;
using ACategory = nkast.Aether.Physics2D.Dynamics.Category;
using AContact = nkast.Aether.Physics2D.Dynamics.Contacts.Contact;
using AContactEdge = nkast.Aether.Physics2D.Dynamics.Contacts.ContactEdge;
using AFixture = nkast.Aether.Physics2D.Dynamics.Fixture;
using AManifold = nkast.Aether.Physics2D.Collision.Manifold;
using AAABB = nkast.Aether.Physics2D.Collision.AABB;
using ATransform = nkast.Aether.Physics2D.Common.Transform;
using AVec = nkast.Aether.Physics2D.Common.Vector2;
using AWorld = nkast.Aether.Physics2D.Dynamics.World;

namespace Tavro.Engine.Physics;

/// <summary>
/// The runtime's physics world: bodies, step, contact callbacks.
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
        // A row of small static shapes under one long probe: each shape meets only the probe, so pairing stays cheap.
        const float gap = 1.5f;
        var pile = World.CreateBody(new AVec(0, 0), 0, ABodyType.Static);
        for (int i = 0; i < count; i++) pile.CreateRectangle(1, 1, 1, new AVec(i * gap, 0));
        var probe = World.CreateBody(new AVec(0, 0), 0, ABodyType.Dynamic);
        probe.CreateRectangle(count * gap, 0.5f, 1, new AVec((count - 1) * gap * 0.5f, 0.5f));
        var chain = new ABody[count / 2];
        for (int i = 0; i < chain.Length; i++)
        {
            chain[i] = World.CreateBody(new AVec(i * 0.9f, 20), 0, ABodyType.Dynamic);
            chain[i].CreateRectangle(1, 1, 1, new AVec(0, 0));
        }
        World.Step(1f / 60f);
        World.Step(1f / 60f);
        foreach (var b in chain) World.Remove(b);
        World.Remove(probe);
        World.Remove(pile);
        World.Step(1f / 60f);
        World.ContactManager.ContactFilter = filter;
        World.ContactManager.PreSolve = preSolve;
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

    // ---- bodies ----

    internal static ABodyType Map(BodyType t) => t switch
    {
        BodyType.Static => ABodyType.Static,
        BodyType.Kinematic => ABodyType.Kinematic,
        _ => ABodyType.Dynamic,
    };

    private static AVec A(Vector2 v) => new(v.X, v.Y);

    internal void BodyEnabled(RigidBody rb)
    {
        if (rb.Body != null) return;
        var o = rb.Owner;
        var b = World.CreateBody(A(o.Position), o.Rotation * Mathx.Deg2Rad, Map(rb.BodyType));
        b.Tag = rb;
        b.IgnoreGravity = true;
        b.FixedRotation = rb.FreezeRotation;
        b.LinearDamping = rb.LinearDamping;
        b.SleepingAllowed = rb.CanSleep;
        rb.Body = b;
        rb.TakePending(out var v, out var w);
        b.LinearVelocity = A(v);
        b.AngularVelocity = w * Mathx.Deg2Rad;
        rb.WorldIndex = bodies.Count;
        bodies.Add(rb);
        rb.PlacementDirty = false;

        // Colliders that waited for this body (enabled first on the same object) get their shapes now.
        for (int i = 0; i < rb.Colliders.Count; i++) BuildFixture(rb.Colliders[i]);
        // Colliders below it that found another home before it existed move over.
        scratch.Clear();
        o.GetComponentsInChildren(scratch);
        for (int i = 0; i < scratch.Count; i++)
        {
            var c = scratch[i];
            if (!c.WantsWorld || c.AttachedBody == rb || FindBody(c) != rb) continue;
            Detach(c);
            Attach(c);
        }
        scratch.Clear();
        ApplyMass(rb);
        if (!rb.SimulatedFlag) b.Enabled = false;
    }

    internal void BodyDisabled(RigidBody rb)
    {
        var b = rb.Body;
        if (b == null) return;
        rb.KeepPending(rb.Velocity, rb.AngularVelocity);
        WakeTouching(b);
        for (int i = 0; i < rb.Colliders.Count; i++) rb.Colliders[i].Fixture = null;
        World.Remove(b);
        rb.Body = null;
        rb.HasMoveTarget = rb.HasRotationTarget = false;
        int idx = rb.WorldIndex;
        if (idx >= 0 && idx < bodies.Count && bodies[idx] == rb)
        {
            var last = bodies[^1];
            bodies[idx] = last;
            last.WorldIndex = idx;
            bodies.RemoveAt(bodies.Count - 1);
        }
        rb.WorldIndex = -1;
    }

    /// <summary>A destroyed body hands its colliders to the next body up the tree, or to static bodies of their own.</summary>
    internal void BodyDestroyed(RigidBody rb)
    {
        if (rb.Colliders.Count == 0) return;
        scratch.Clear();
        scratch.AddRange(rb.Colliders);
        for (int i = 0; i < scratch.Count; i++)
        {
            var c = scratch[i];
            Detach(c);
            if (c.WantsWorld) Attach(c);
        }
        scratch.Clear();
        rb.Colliders.Clear();
    }

    internal void MarkBodyMoved(RigidBody rb)
    {
        rb.PlacementDirty = true;
        if (rb.Queued) return;
        rb.Queued = true;
        dirtyBodies.Add(rb);
    }

    internal void PushPlacement(RigidBody rb)
    {
        rb.PlacementDirty = false;
        var b = rb.Body;
        if (b == null) return;
        var o = rb.Owner;
        var p = A(o.Position);
        b.SetTransform(ref p, o.Rotation * Mathx.Deg2Rad);
        b.Awake = true;
    }

    /// <summary>Total mass comes from the component; fixture density only shapes the centre and inertia.</summary>
    internal static void ApplyMass(RigidBody rb)
    {
        var b = rb.Body;
        if (b == null || rb.BodyType != BodyType.Dynamic) return;
        b.ResetMassData();
        float m0 = b.Mass, i0 = b.Inertia;
        float m = rb.Mass; // the setter keeps it at RigidBody.MinMass or more
        b.Mass = m;
        if (!rb.FreezeRotation && i0 > 0f && m0 > 0f) b.Inertia = i0 * m / m0;
    }

    internal static void WakeTouching(ABody b)
    {
        for (AContactEdge e = b.ContactList; e != null; e = e.Next)
            if (e.Other != null) e.Other.Awake = true;
    }

    // ---- colliders ----

    /// <summary>Nearest rigid body on the collider's object or up the tree (enabled or not; a disabled one holds it out of the world).</summary>
    internal static RigidBody? FindBody(Collider c)
    {
        for (SceneObject? o = c.Owner; o != null; o = o.Parent)
        {
            var rb = o.GetComponent<RigidBody>();
            if (rb != null) return rb;
        }
        return null;
    }

    internal void ColliderEnabled(Collider c)
    {
        if (c.WantsWorld) return;
        c.WantsWorld = true;
        c.WorldIndex = colliders.Count;
        colliders.Add(c);
        Attach(c);
    }

    internal void ColliderDisabled(Collider c)
    {
        if (!c.WantsWorld) return;
        c.WantsWorld = false;
        Detach(c);
        int idx = c.WorldIndex;
        if (idx >= 0 && idx < colliders.Count && colliders[idx] == c)
        {
            var last = colliders[^1];
            colliders[idx] = last;
            last.WorldIndex = idx;
            colliders.RemoveAt(colliders.Count - 1);
        }
        c.WorldIndex = -1;
    }

    internal void ColliderShapeChanged(Collider c)
    {
        c.ShapeDirty = true;
        Enqueue(c);
    }

    internal void ColliderMoved(Collider c)
    {
        c.PlacementDirty = true;
        Enqueue(c);
    }

    private void Enqueue(Collider c)
    {
        if (c.Queued) return;
        c.Queued = true;
        dirtyColliders.Add(c);
    }

    private void Attach(Collider c)
    {
        var rb = FindBody(c);
        c.ShapeDirty = c.PlacementDirty = false;
        if (rb != null)
        {
            c.AttachedBody = rb;
            if (!rb.Colliders.Contains(c)) rb.Colliders.Add(c);
            if (rb.Body != null) BuildFixture(c);
            return;
        }
        var o = c.Owner;
        c.OwnBody = World.CreateBody(A(o.Position), o.Rotation * Mathx.Deg2Rad, ABodyType.Static);
        c.OwnBody.Tag = c;
        BuildFixture(c);
    }

    private void Detach(Collider c)
    {
        RemoveFixture(c);
        DropSpares(c);
        if (c.OwnBody != null)
        {
            World.Remove(c.OwnBody);
            c.OwnBody = null;
        }
        if (c.AttachedBody != null)
        {
            c.AttachedBody.Colliders.RemoveSame(c);
            c.AttachedBody = null;
        }
    }

    private static void RemoveFixture(Collider c)
    {
        var f = c.Fixture;
        if (f == null) return;
        c.Fixture = null;
        var b = f.Body;
        if (b == null) return;
        WakeTouching(b);
        b.Remove(f);
        if (c.AttachedBody != null && c.AttachedBody.Body == b) ApplyMass(c.AttachedBody);
    }

    /// <summary>The collider's placement in its body's frame (degrees).</summary>
    private static void Relative(Collider c, out Vector2 pos, out float rot)
    {
        var rb = c.AttachedBody;
        if (rb == null || rb.Owner == c.Owner) { pos = Vector2.Zero; rot = 0f; return; }
        var bo = rb.Owner;
        float br = bo.Rotation;
        var d = c.Owner.Position - bo.Position;
        pos = br != 0f ? Mathx.Rotate(d, -br) : d;
        rot = c.Owner.Rotation - br;
    }

    private void BuildFixture(Collider c)
    {
        var b = c.AttachedBody != null ? c.AttachedBody.Body : c.OwnBody;
        if (b == null || c.Fixture != null) return;
        Relative(c, out var rp, out var rr);
        c.RelPos = rp; c.RelRot = rr;
        var (size, kind) = c.ShapeParams;
        var key = new Collider.ShapeKey(size, c.Offset, rp, rr, kind);
        AFixture? f = null;
        for (int i = 0; i < c.Spare.Length; i++)
        {
            var spare = c.Spare[i];
            if (spare == null || !c.SpareKeys[i].Equals(key)) continue;
            f = spare;
            c.Spare[i] = null;
            b.Add(f);
            break;
        }
        if (f == null)
        {
            // Trigger areas carry no mass, so a large sensor child never shifts the body's centre.
            var shape = c.CreateShape(rp, rr, c.IsTrigger ? 0f : 1f);
            f = b.CreateFixture(shape);
        }
        c.BuiltKey = key;
        f.Tag = c;
        f.Friction = c.Friction;
        f.Restitution = c.Bounciness;
        c.Fixture = f;
        ApplyLayer(c);
        if (b.BodyType != ABodyType.Static) b.Awake = true;
        if (c.AttachedBody != null) ApplyMass(c.AttachedBody);
    }

    /// <summary>Layer as category bits; setting the mask makes the library re-check this fixture's contacts and pairs.</summary>
    private void ApplyLayer(Collider c)
    {
        c.CachedLayer = c.Owner.Layer;
        var f = c.Fixture;
        if (f == null) return;
        int layer = LayerIndex(c.CachedLayer);
        var category = (ACategory)(1 << layer);
        var mask = (ACategory)layers.MaskOf(layer);
        if (f.CollisionCategories == category && f.CollidesWith == mask) return;
        f.CollisionCategories = category;
        f.CollidesWith = mask;
        // Contacts dropped by the new filter do not wake anyone; a body resting on one must notice it is gone.
        var b = f.Body;
        if (b.BodyType != ABodyType.Static) b.Awake = true;
        WakeTouching(b);
    }

    /// <summary>Layers outside 0..31 count as the default layer.</summary>
    private static int LayerIndex(int layer) => layer is >= 0 and <= 31 ? layer : 0;

    private void FlushCollider(Collider c)
    {
        c.Queued = false;
        if (!c.WantsWorld) return;
        var rb = FindBody(c);
        if (rb != c.AttachedBody || (rb == null && c.OwnBody == null))
        {
            // Re-parented under another body (or out from under one).
            Detach(c);
            Attach(c);
            return;
        }
        if (c.OwnBody != null && c.PlacementDirty)
        {
            var o = c.Owner;
            var p = A(o.Position);
            c.OwnBody.SetTransform(ref p, o.Rotation * Mathx.Deg2Rad);
            PhysicsWorld.WakeTouching(c.OwnBody);
        }
        bool rebuild = c.ShapeDirty;
        if (!rebuild && c.PlacementDirty && rb != null && rb.Owner != c.Owner)
        {
            Relative(c, out var rp, out var rr);
            rebuild = Vector2.DistanceSquared(rp, c.RelPos) > 1e-10f || MathF.Abs(rr - c.RelRot) > 1e-4f;
        }
        c.ShapeDirty = c.PlacementDirty = false;
        if (!rebuild) return;
        StashFixture(c);
        BuildFixture(c);
    }

    /// <summary>Takes the collider's fixture off its body but keeps it, keyed by its shape, for a later change back.</summary>
    private static void StashFixture(Collider c)
    {
        var f = c.Fixture;
        if (f == null) return;
        RemoveFixture(c);
        // A free slot first: a spare taken back out leaves a hole, and filling holes in turn would push out
        // shapes still in use (stand, crouch, prone, crouch, prone evicted the standing one).
        int slot = -1;
        for (int i = 0; i < c.Spare.Length && slot < 0; i++) if (c.Spare[i] == null) slot = i;
        if (slot < 0)
        {
            slot = c.SpareNext;
            c.SpareNext = (c.SpareNext + 1) % c.Spare.Length;
        }
        c.Spare[slot] = f;
        c.SpareKeys[slot] = c.BuiltKey;
    }

    private static void DropSpares(Collider c)
    {
        Array.Clear(c.Spare);
        c.SpareNext = 0;
    }

    /// <summary>Brings pending placement, shape and layer-matrix changes into the world. Cheap when nothing changed.</summary>
    internal void Flush()
    {
        if (seenMatrixVersion != layers.version)
        {
            seenMatrixVersion = layers.version;
            for (int i = 0; i < colliders.Count; i++) ApplyLayer(colliders[i]);
        }
        if (dirtyBodies.Count > 0)
        {
            for (int i = 0; i < dirtyBodies.Count; i++)
            {
                var rb = dirtyBodies[i];
                rb.Queued = false;
                if (rb.PlacementDirty) PushPlacement(rb);
            }
            dirtyBodies.Clear();
        }
        if (dirtyColliders.Count > 0)
        {
            for (int i = 0; i < dirtyColliders.Count; i++) FlushCollider(dirtyColliders[i]);
            dirtyColliders.Clear();
        }
    }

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
