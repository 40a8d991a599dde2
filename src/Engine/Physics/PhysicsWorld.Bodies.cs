using System.Numerics;
using ABody = nkast.Aether.Physics2D.Dynamics.Body;
using ABodyType = nkast.Aether.Physics2D.Dynamics.BodyType;
using AContactEdge = nkast.Aether.Physics2D.Dynamics.Contacts.ContactEdge;
using AVec = nkast.Aether.Physics2D.Common.Vector2;

namespace Tavro.Engine.Physics;

// Rigid bodies entering and leaving the world, their placement and mass.
public sealed partial class PhysicsWorld
{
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
}
