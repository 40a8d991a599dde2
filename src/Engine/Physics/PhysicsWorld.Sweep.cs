using System.Numerics;
using AAABB = nkast.Aether.Physics2D.Collision.AABB;
using ABody = nkast.Aether.Physics2D.Dynamics.Body;
using ABodyType = nkast.Aether.Physics2D.Dynamics.BodyType;
using AFixture = nkast.Aether.Physics2D.Dynamics.Fixture;
using APolygon = nkast.Aether.Physics2D.Collision.Shapes.PolygonShape;
using ATransform = nkast.Aether.Physics2D.Common.Transform;
using AVec = nkast.Aether.Physics2D.Common.Vector2;

namespace Tavro.Engine.Physics;

/// <summary>
/// Continuous collision of our own. The library's pass allocates on every time-of-impact test, so it is off;
/// instead, before each step, a dynamic body that would move more than <see cref="SweepMinStep"/> is swept
/// (translation only) against the static and kinematic polygons near its path. When it would pass through one or
/// end the step sunk into it, the part
/// of its velocity along the contact normal is cut so the step ends with the shapes just touching, and given back
/// after the step: the ordinary contact then stops it in the next step (with the true impact speed, so
/// bounciness and landing speeds still work). Circles and body-against-body pairs rely on the solver alone.
/// </summary>
public sealed partial class PhysicsWorld
{
    /// <summary>Bodies moving less than this per step are left to the solver.</summary>
    public const float SweepMinStep = 0.02f;
    /// <summary>A step that would end with shapes overlapping less than this is left to the solver.</summary>
    public const float SweepMaxDepth = 0.02f;

    // The solver counts polygons as touching within twice their skin; a sweep ends a little inside that.
    private static readonly float TouchDistance = 2f * nkast.Aether.Physics2D.Settings.PolygonRadius;
    private static readonly float RestDistance = 2f * nkast.Aether.Physics2D.Settings.PolygonRadius - 1.5f * nkast.Aether.Physics2D.Settings.LinearSlop;

    private readonly Vector2[] sweepVerts = new Vector2[8];
    private readonly List<RigidBody> swept = new(16);

    private void SweepFastBodies(float dt)
    {
        swept.Clear();
        for (int i = 0; i < bodies.Count; i++)
        {
            var rb = bodies[i];
            if (rb.BodyType != BodyType.Dynamic) continue;
            var b = rb.Body!;
            if (!b.Enabled || !b.Awake || rb.Colliders.Count == 0) continue;
            var v = b.LinearVelocity;
            float dx = v.X * dt, dy = v.Y * dt;
            if (dx * dx + dy * dy < SweepMinStep * SweepMinStep) continue;
            SweepBody(rb, b, new Vector2(v.X, v.Y), dt);
        }
    }

    private void SweepBody(RigidBody rb, ABody b, Vector2 velocity, float dt)
    {
        if (!SweptBox(rb, b, velocity * dt, out var min, out var max)) return;
        Candidates(min, max);

        float bestT = 1f;
        Vector2 bestN = default, bestOtherV = default;
        for (int i = 0; i < rb.Colliders.Count; i++)
        {
            var c = rb.Colliders[i];
            var f = c.Fixture;
            if (f == null || c.IsTrigger) continue;
            int na = WorldPolygon(f, sweepVerts, out _, out _);
            if (na < 3) continue;
            int layer = LayerIndex(c.CachedLayer);
            for (int k = 0; k < candidates.Count; k++)
            {
                var g = candidates[k];
                var gb = g.Body;
                if (gb == b || gb.BodyType == ABodyType.Dynamic || !gb.Enabled) continue;
                if (g.Tag is not Collider gc || gc.Fixture != g || gc.IsTrigger) continue;
                if (!layers.Collides(layer, LayerIndex(gc.CachedLayer))) continue;
                int nb = WorldPolygon(g, worldVerts, out _, out _);
                if (nb < 3) continue;
                var gv = gb.LinearVelocity;
                var otherV = new Vector2(gv.X, gv.Y);
                var rel = (velocity - otherV) * dt;
                if (!Sweep(sweepVerts, na, worldVerts, nb, rel, out float t, out var n)) continue;
                if (gc.OneWay && !LandsOnOneWay(sweepVerts, na, worldVerts, nb, velocity - otherV, n)) continue;
                if (t < bestT) { bestT = t; bestN = n; bestOtherV = otherV; }
            }
        }
        candidates.Clear();
        if (bestT >= 1f) return;
        // Keep the motion along the surface; cut the approach so the step ends touching.
        float vn = Vector2.Dot(velocity - bestOtherV, bestN);
        if (vn >= 0f) return;
        var removed = bestN * (vn * (1f - bestT));
        var v = velocity - removed;
        b.LinearVelocity = new AVec(v.X, v.Y);
        rb.SweepRemoved = removed;
        swept.Add(rb);
    }

    /// <summary>The box the body's solid shapes sweep through over the step; false when it has none.</summary>
    private static bool SweptBox(RigidBody rb, ABody b, Vector2 disp, out Vector2 min, out Vector2 max)
    {
        bool any = false;
        min = default; max = default;
        b.GetTransform(out ATransform xf);
        for (int i = 0; i < rb.Colliders.Count; i++)
        {
            var c = rb.Colliders[i];
            var f = c.Fixture;
            if (f == null || c.IsTrigger || f.Shape is not APolygon) continue;
            f.Shape.ComputeAABB(out AAABB box, ref xf, 0);
            var lo = new Vector2(box.LowerBound.X, box.LowerBound.Y);
            var hi = new Vector2(box.UpperBound.X, box.UpperBound.Y);
            if (!any) { min = lo; max = hi; any = true; }
            else { min = Vector2.Min(min, lo); max = Vector2.Max(max, hi); }
        }
        if (!any) return false;
        min = Vector2.Min(min, min + disp) - new Vector2(TouchDistance);
        max = Vector2.Max(max, max + disp) + new Vector2(TouchDistance);
        return true;
    }

    /// <summary>After the step, the swept bodies get back the approach speed the sweep held off.</summary>
    private void RestoreSwept()
    {
        for (int i = 0; i < swept.Count; i++)
        {
            var rb = swept[i];
            var b = rb.Body;
            if (b == null) continue;
            var v = b.LinearVelocity;
            b.LinearVelocity = new AVec(v.X + rb.SweepRemoved.X, v.Y + rb.SweepRemoved.Y);
            rb.SweepRemoved = default;
        }
        swept.Clear();
    }

    /// <summary>
    /// Separating-axis sweep of polygon A moving by <paramref name="d"/> against polygon B (both counter-clockwise,
    /// world space). True when the move would tunnel through B or end deeper in it than <see cref="SweepMaxDepth"/>,
    /// with the fraction at which A's core comes within the rest distance of B's and the contact normal pointing
    /// from B towards A. Shapes already touching, or that only graze each other, are left to the solver.
    /// </summary>
    private static bool Sweep(Vector2[] a, int na, Vector2[] b, int nb, Vector2 d, out float t, out Vector2 normal)
    {
        t = 1f; normal = default;
        // With the touching distance added (when the contact would begin) and without it (when the cores meet).
        float enter = float.NegativeInfinity, exit = float.PositiveInfinity;
        float coreEnter = float.NegativeInfinity, coreExit = float.PositiveInfinity;
        float enterSpeed = 0f, endDepth = float.PositiveInfinity;
        Vector2 enterNormal = default;
        for (int side = 0; side < 2; side++)
        {
            var poly = side == 0 ? a : b;
            int n = side == 0 ? na : nb;
            for (int i = 0; i < n; i++)
            {
                var e = poly[i + 1 < n ? i + 1 : 0] - poly[i];
                float len = e.Length();
                if (len < 1e-6f) continue;
                var axis = new Vector2(e.Y / len, -e.X / len);
                Project(a, na, axis, out float aMin, out float aMax);
                Project(b, nb, axis, out float bMin, out float bMax);
                float vr = Vector2.Dot(d, axis);
                if (!Interval(aMin, aMax, bMin, bMax, vr, TouchDistance, out float t0, out float t1)) return false;
                Interval(aMin, aMax, bMin, bMax, vr, 0f, out float c0, out float c1);
                if (t0 > enter)
                {
                    enter = t0;
                    enterSpeed = MathF.Abs(vr);
                    enterNormal = aMax + TouchDistance < bMin ? -axis : axis; // from B towards A
                }
                if (t1 < exit) exit = t1;
                if (c0 > coreEnter) coreEnter = c0;
                if (c1 < coreExit) coreExit = c1;
                if (enter > exit || enter > 1f) return false;
                // How far the cores would overlap on this axis at the end of the step.
                float depth = MathF.Min(aMax + vr - bMin, bMax - aMin - vr);
                if (depth < endDepth) endDepth = depth;
            }
        }
        if (!(enter > 0f)) return false;                       // touching already: the contact handles it
        if (coreEnter >= coreExit || coreEnter > 1f) return false; // only grazes within the skin
        if (coreExit >= 1f && endDepth < SweepMaxDepth) return false; // a shallow end the solver resolves unseen
        // From the touching distance on to the resting one, so the next step starts with a live contact.
        t = MathF.Min(1f, enter + (TouchDistance - RestDistance) / MathF.Max(enterSpeed, 1e-6f));
        normal = enterNormal;
        return true;
    }

    /// <summary>
    /// When, over the step, A's interval (moving by <paramref name="vr"/>) is within <paramref name="gap"/> of B's.
    /// False when it never is.
    /// </summary>
    private static bool Interval(float aMin, float aMax, float bMin, float bMax, float vr, float gap, out float t0, out float t1)
    {
        if (aMax + gap < bMin)
        {
            if (vr <= 0f) { t0 = t1 = 0f; return false; }
            t0 = (bMin - aMax - gap) / vr; t1 = (bMax - aMin + gap) / vr;
        }
        else if (aMin - gap > bMax)
        {
            if (vr >= 0f) { t0 = t1 = 0f; return false; }
            t0 = (bMax - aMin + gap) / vr; t1 = (bMin - aMax - gap) / vr;
        }
        else
        {
            t0 = float.NegativeInfinity;
            t1 = vr > 0f ? (bMax - aMin + gap) / vr : vr < 0f ? (bMin - aMax - gap) / vr : float.PositiveInfinity;
        }
        return true;
    }

    private static void Project(Vector2[] p, int n, Vector2 axis, out float min, out float max)
    {
        min = float.MaxValue; max = float.MinValue;
        for (int i = 0; i < n; i++)
        {
            float x = Vector2.Dot(p[i], axis);
            if (x < min) min = x;
            if (x > max) max = x;
        }
    }

    /// <summary>The sweep's view of a one-way platform: solid only for a body coming down onto its top.</summary>
    private static bool LandsOnOneWay(Vector2[] mover, int na, Vector2[] plat, int nb, Vector2 relativeVelocity, Vector2 normal)
    {
        if (relativeVelocity.Y > OneWayRiseSpeed || normal.Y < 0.5f) return false;
        float bottom = float.MaxValue, top = float.MinValue;
        for (int i = 0; i < na; i++) bottom = MathF.Min(bottom, mover[i].Y);
        for (int i = 0; i < nb; i++) top = MathF.Max(top, plat[i].Y);
        return bottom >= top - OneWayTolerance;
    }
}
