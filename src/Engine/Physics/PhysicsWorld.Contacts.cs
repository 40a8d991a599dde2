using System.Diagnostics.CodeAnalysis;
using System.Numerics;
using AContact = nkast.Aether.Physics2D.Dynamics.Contacts.Contact;
using AFixture = nkast.Aether.Physics2D.Dynamics.Fixture;
using AVec = nkast.Aether.Physics2D.Common.Vector2;

namespace Tavro.Engine.Physics;

public sealed partial class PhysicsWorld
{
    // Same order as the contact kinds of Callback, which name them in fault reports.
    private enum Phase { Enter, Stay, Exit }

    /// <summary>One receiving object touching one other object, solid or as a trigger.</summary>
    private struct Entry : IComparable<Entry>
    {
        public long Receiver, Other;
        public bool Trigger;
        public SceneObject ReceiverObject;
        public Collider Self, OtherCollider;
        public Vector2 Normal, Point, RelativeVelocity;

        public readonly int CompareTo(Entry o)
        {
            int c = Receiver.CompareTo(o.Receiver);
            if (c != 0) return c;
            c = Other.CompareTo(o.Other);
            if (c != 0) return c;
            return Trigger == o.Trigger ? 0 : Trigger ? 1 : -1;
        }
    }

    private Entry[] current = new Entry[128], previous = new Entry[128];
    private int currentCount, previousCount;
    private readonly Collision collision = new();

    /// <summary>Pairs of objects touching after the last step (each direction counted; for diagnostics).</summary>
    public int TouchingPairCount => previousCount;

    internal void DispatchContacts()
    {
        Gather();
        // Merge this step's sorted entries against the last step's.
        int i = 0, j = 0;
        while (i < currentCount || j < previousCount)
        {
            int cmp = i >= currentCount ? 1 : j >= previousCount ? -1 : current[i].CompareTo(previous[j]);
            if (cmp < 0) Deliver(ref current[i++], Phase.Enter);
            else if (cmp > 0) Deliver(ref previous[j++], Phase.Exit);
            else { Deliver(ref current[i++], Phase.Stay); j++; }
        }
        // Drop references to last step's objects, then this step becomes the last.
        Array.Clear(previous, 0, previousCount);
        (previous, current) = (current, previous);
        previousCount = currentCount;
        currentCount = 0;
    }

    private void Gather()
    {
        currentCount = 0;
        var head = World.ContactList;
        for (AContact c = head.Next; c != head; c = c.Next)
        {
            if (!c.IsTouching) continue;
            AFixture fa = c.FixtureA, fb = c.FixtureB;
            if (fa.Tag is not Collider ca || fb.Tag is not Collider cb) continue;
            if (ca.Fixture != fa || cb.Fixture != fb) continue;
            bool trigger = ca.IsTrigger || cb.IsTrigger;
            // A one-way platform let this pair through in the step: not a collision.
            if (!trigger && !c.Enabled) continue;

            var oa = ca.Owner;
            var ob = cb.Owner;
            var ra = ca.AttachedBody?.Owner;
            var rbo = cb.AttachedBody?.Owner;
            if (ra == oa) ra = null;
            if (rbo == ob) rbo = null;
            bool la = Listens(oa), lra = Listens(ra), lb = Listens(ob), lrb = Listens(rbo);
            if (!(la || lra || lb || lrb)) continue;

            Vector2 normal = Vector2.Zero, point = Vector2.Zero, relative = Vector2.Zero;
            if (!trigger)
            {
                c.GetWorldManifold(out AVec n, out var pts);
                int pc = c.Manifold.PointCount;
                AVec p = pc >= 2 ? new AVec((pts[0].X + pts[1].X) * 0.5f, (pts[0].Y + pts[1].Y) * 0.5f) : pts[0];
                normal = new Vector2(n.X, n.Y);
                point = new Vector2(p.X, p.Y);
                relative = ImpactVelocity(fb.Body, p) - ImpactVelocity(fa.Body, p);
            }
            else
            {
                var (min, max) = cb.Bounds;
                point = (min + max) * 0.5f;
            }
            // The library's normal points from A to B; each side gets it pointing towards itself.
            if (la) Add(oa, ca, cb, trigger, -normal, point, relative);
            if (lra) Add(ra!, ca, cb, trigger, -normal, point, relative);
            if (lb) Add(ob, cb, ca, trigger, normal, point, -relative);
            if (lrb) Add(rbo!, cb, ca, trigger, normal, point, -relative);
        }
        MergeSamePairs();
    }

    // Several fixtures of the same two objects make one pair: keep one of each run, a solid collider of the
    // other object over its trigger areas, so a sensor the other carries never hides its body.
    private void MergeSamePairs()
    {
        if (currentCount < 2) return;
        new Span<Entry>(current, 0, currentCount).Sort();
        int w = 1;
        for (int k = 1; k < currentCount; k++)
        {
            if (current[k].CompareTo(current[w - 1]) == 0)
            {
                if (current[w - 1].OtherCollider.IsTrigger && !current[k].OtherCollider.IsTrigger) current[w - 1] = current[k];
                continue;
            }
            if (w != k) current[w] = current[k];
            w++;
        }
        if (w < currentCount) Array.Clear(current, w, currentCount - w);
        currentCount = w;
    }

    /// <summary>A body's velocity at a point as it went into the step (static shapes stand still).</summary>
    private static Vector2 ImpactVelocity(nkast.Aether.Physics2D.Dynamics.Body b, AVec p)
    {
        if (b.Tag is not RigidBody rb) return Vector2.Zero;
        var c = b.WorldCenter;
        var v = rb.PreVelocity;
        float w = rb.PreAngular;
        return new Vector2(v.X - w * (p.Y - c.Y), v.Y + w * (p.X - c.X));
    }

    private void Add(SceneObject receiver, Collider self, Collider other, bool trigger, Vector2 normal, Vector2 point, Vector2 relative)
    {
        if (currentCount == current.Length)
        {
            Array.Resize(ref current, current.Length * 2);
            // Keep both buffers the same size so swapping never shrinks one below the count it must hold.
            Array.Resize(ref previous, current.Length);
        }
        ref var e = ref current[currentCount++];
        e.Receiver = receiver.Serial;
        e.Other = other.Owner.Serial;
        e.Trigger = trigger;
        e.ReceiverObject = receiver;
        e.Self = self;
        e.OtherCollider = other;
        e.Normal = normal;
        e.Point = point;
        e.RelativeVelocity = relative;
    }

    /// <summary>True when some enabled component of the object wants contact callbacks.</summary>
    private static bool Listens([NotNullWhen(true)] SceneObject? o)
    {
        if (o == null || !o.ActiveInHierarchy) return false;
        var comps = o.ComponentList;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (c.EnabledNow && c.Meta != null && c.Meta.HasContacts) return true;
        }
        return false;
    }

    private void Deliver(ref Entry e, Phase phase)
    {
        var o = e.ReceiverObject;
        if (o == null || !o.ActiveInHierarchy) return;
        var comps = o.ComponentList;
        // Components added by a callback wait for the next contact.
        int n = comps.Count;
        for (int k = 0; k < n && k < comps.Count; k++)
        {
            var c = comps[k];
            if (!c.EnabledNow || c.Meta == null || !c.Meta.HasContacts) continue;
            if (e.Trigger) CallTrigger(c, phase, e.OtherCollider);
            else
            {
                collision.TheirCollider = e.OtherCollider;
                collision.OwnCollider = e.Self;
                collision.Normal = e.Normal;
                collision.Point = e.Point;
                collision.RelativeVelocity = e.RelativeVelocity;
                CallCollision(c, phase, collision);
            }
            if (!o.ActiveInHierarchy) return;
        }
    }

    private static void CallTrigger(Component c, Phase phase, Collider other)
    {
        try
        {
            switch (phase)
            {
                case Phase.Enter: c.OnTriggerEnter(other); break;
                case Phase.Stay: c.OnTriggerStay(other); break;
                default: c.OnTriggerExit(other); break;
            }
        }
        catch (Exception ex)
        {
            Faults.Report(c, CallbackNames.Of(Callback.TriggerEnter + (int)phase), ex);
        }
    }

    private static void CallCollision(Component c, Phase phase, Collision col)
    {
        try
        {
            switch (phase)
            {
                case Phase.Enter: c.OnCollisionEnter(col); break;
                case Phase.Stay: c.OnCollisionStay(col); break;
                default: c.OnCollisionExit(col); break;
            }
        }
        catch (Exception ex)
        {
            Faults.Report(c, CallbackNames.Of(Callback.CollisionEnter + (int)phase), ex);
        }
    }
}
