using System.Numerics;
using ABodyType = nkast.Aether.Physics2D.Dynamics.BodyType;
using ACategory = nkast.Aether.Physics2D.Dynamics.Category;
using AFixture = nkast.Aether.Physics2D.Dynamics.Fixture;

namespace Tavro.Engine.Physics;

// Colliders: finding their body, building and swapping their shapes, layers, and bringing pending changes in.
public sealed partial class PhysicsWorld
{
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
}
