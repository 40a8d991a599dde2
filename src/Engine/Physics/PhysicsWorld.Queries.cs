/*
 * Answers ray and overlap queries against the physics world in two stages: the library's broad
 * phase names fixtures whose boxes are near, then the filter and an exact shape test decide. Each
 * entry point checks its input, calls Flush, and walks the broad phase with a cached callback that
 * reports back through fields of the world. Results are then copied to the caller. Because the
 * filter, candidate list, best hit and vertex buffer are shared, one query must finish before
 * another starts on the same world. The unfiltered candidate search, WorldPolygon and worldVerts
 * also serve the sweep of fast bodies.
 */
using System.Diagnostics.CodeAnalysis;
using System.Numerics;
using AAABB = nkast.Aether.Physics2D.Collision.AABB;
using ACircle = nkast.Aether.Physics2D.Collision.Shapes.CircleShape;
using AFixture = nkast.Aether.Physics2D.Dynamics.Fixture;
using APolygon = nkast.Aether.Physics2D.Collision.Shapes.PolygonShape;
using ATransform = nkast.Aether.Physics2D.Common.Transform;
using AVec = nkast.Aether.Physics2D.Common.Vector2;
using BroadPhaseQueryCallback = nkast.Aether.Physics2D.Collision.BroadPhaseQueryCallback;
using BroadPhaseRayCastCallback = nkast.Aether.Physics2D.Collision.BroadPhaseRayCastCallback;
using RayCastInput = nkast.Aether.Physics2D.Collision.RayCastInput;
using RayCastOutput = nkast.Aether.Physics2D.Collision.RayCastOutput;

namespace Tavro.Engine.Physics;

public sealed partial class PhysicsWorld
{
    // Cached callbacks and buffers: a query allocates nothing once these have grown to the scene's needs.
    // Queries walk the library's broad phase themselves (as its World.RayCast and QueryAABB do) so that the filter
    // comes before the shape test: a ray that wants the ground never tests an enemy's shape.
    private BroadPhaseQueryCallback collectCandidate;
    private BroadPhaseRayCastCallback rayClosest, rayAll;
    private readonly List<AFixture> candidates = new(64);
    private QueryFilter candidateFilter;
    /// <summary>
    /// True only while the filtered Candidates overload runs. Otherwise CollectCandidate adds each
    /// fixture unchecked, so users of the raw list must test the Tag themselves.
    /// </summary>
    private bool filterCandidates;
    /// <summary>
    /// Only the first rayHitCount entries mean anything; the rest is spare room.
    /// </summary>
    private RayHit[] rayHits = new RayHit[32];
    private int rayHitCount;
    private QueryFilter rayFilter;
    /// <summary>
    /// Null means no hit yet, and bestPoint, bestNormal and bestFraction hold a result only while
    /// this is set.
    /// </summary>
    private AFixture? bestFixture;
    private AVec bestPoint, bestNormal;
    private float bestFraction;
    private readonly Vector2[] worldVerts = new Vector2[8];

    /// <summary>
    /// Room in the query buffers for every collider in the world (a box query or a ray meets each at most once), so a
    /// crowd gathering in one place grows nothing in the middle of play. Called between frames with the stock.
    /// </summary>
    private void SizeQueryBuffers()
    {
        int n = colliders.Count + 16;
        // Growing to at least double keeps a slowly filling scene from reallocating at each new
        // collider: with 100 colliders n is 116, and a capacity of 64 becomes 128.
        if (candidates.Capacity < n) candidates.Capacity = Math.Max(n, candidates.Capacity * 2);
        if (rayHits.Length < n) Array.Resize(ref rayHits, Math.Max(n, rayHits.Length * 2));
    }

    /// <summary>
    /// The delegates are made once and reused, since passing a method group at each query would
    /// allocate. The attribute tells the compiler that a constructor calling this has set the three
    /// non-nullable fields.
    /// </summary>
    [MemberNotNull(nameof(collectCandidate), nameof(rayClosest), nameof(rayAll))]
    private void InitQueries()
    {
        collectCandidate = CollectCandidate;
        rayClosest = RayClosest;
        rayAll = RayAll;
    }

    private bool CollectCandidate(int proxyId)
    {
        var f = World.ContactManager.BroadPhase.GetProxy(proxyId).Fixture;
        if (!filterCandidates || Accepts(f, candidateFilter, out _)) candidates.Add(f);
        // True tells the broad phase to keep going; false would end the query at this fixture.
        return true;
    }

    /// <summary>The ray against one accepted fixture, as the library's own ray cast tests it; false on a miss.</summary>
    private bool RayTest(ref RayCastInput input, int proxyId, out AFixture f, out Collider c, out AVec point, out AVec normal, out float fraction)
    {
        var proxy = World.ContactManager.BroadPhase.GetProxy(proxyId);
        f = proxy.Fixture;
        point = normal = default;
        fraction = 0f;
        // On refusal c may be null despite its type, so callers must read the out values only
        // after a true result.
        if (!Accepts(f, rayFilter, out c!)) return false;
        if (!f.RayCast(out RayCastOutput output, ref input, proxy.ChildIndex)) return false;
        fraction = output.Fraction;
        // The fraction runs from Point1 to Point2: 0.25 on a ray from (0, 0) to (8, 0) gives (2,
        // 0).
        point = (1.0f - fraction) * input.Point1 + fraction * input.Point2;
        normal = output.Normal;
        // A one-way platform hit from below or the side counts as a miss, so the ray carries on
        // and can still hit what lies behind it.
        return !PassesOneWay(c, normal);
    }

    /// <summary>
    /// The tag alone is not enough: the collider must also name this very fixture as its own and be
    /// enabled. Code that later casts the Tag of an accepted fixture to Collider relies on this
    /// check.
    /// </summary>
    private static bool Accepts(AFixture f, in QueryFilter filter, [NotNullWhen(true)] out Collider? c)
    {
        c = f.Tag as Collider;
        if (c == null || c.Fixture != f || !c.EnabledNow) return false;
        if (c.IsTrigger && !filter.IncludeTriggers) return false;
        return filter.Mask.Contains(c.Owner.Layer);
    }

    // ---- rays ----

    // A one-way platform stops only what comes down onto its top, for rays as for bodies: a shot fired up through a
    // plank, or a sight line under it, passes.
    private static bool PassesOneWay(Collider c, AVec normal) => c.OneWay && normal.Y <= 0.5f;

    // A missed or refused fixture returns the ray's length so far: the walk goes on, unclipped.
    private float RayClosest(ref RayCastInput input, int proxyId)
    {
        if (!RayTest(ref input, proxyId, out var f, out _, out var point, out var normal, out float fraction)) return input.MaxFraction;
        bestFixture = f; bestPoint = point; bestNormal = normal; bestFraction = fraction;
        // Returning the hit's fraction shortens the ray, so later fixtures can only report hits at
        // least as near. That is why the best hit is overwritten without a comparison.
        return fraction;
    }

    private float RayAll(ref RayCastInput input, int proxyId)
    {
        if (!RayTest(ref input, proxyId, out _, out var c, out var point, out var normal, out float fraction)) return input.MaxFraction;
        if (rayHitCount == rayHits.Length) Array.Resize(ref rayHits, rayHits.Length * 2);
        rayHits[rayHitCount++] = new RayHit
        {
            Collider = c,
            Point = new Vector2(point.X, point.Y),
            Normal = new Vector2(normal.X, normal.Y),
            Fraction = fraction,
        };
        // The length is returned unshortened so that fixtures behind this one are visited too.
        // Distance stays unset here, as only RaycastAll knows the ray's length.
        return input.MaxFraction;
    }

    private void CastRay(BroadPhaseRayCastCallback callback, Vector2 from, Vector2 to)
    {
        // With MaxFraction at 1 the ray ends exactly at the second point, and a fraction times the
        // ray's length is a distance.
        var input = new RayCastInput { MaxFraction = 1f, Point1 = A(from), Point2 = A(to) };
        World.ContactManager.BroadPhase.RayCast(callback, ref input);
    }

    internal bool Raycast(Vector2 from, Vector2 to, QueryFilter filter, out RayHit hit)
    {
        hit = default;
        float length = Vector2.Distance(from, to);
        // The negated comparison also turns away NaN, which a plain "length <= 1e-6f" would let
        // through. A ray this short has no usable direction.
        if (!(length > 1e-6f) || float.IsInfinity(length)) return false;
        Flush();
        rayFilter = filter;
        bestFixture = null;
        CastRay(rayClosest, from, to);
        var f = bestFixture;
        // Cleared so that the world does not hold on to the fixture after the query.
        bestFixture = null;
        Trace?.Ray(false, from, to, filter, 1, f == null ? 0 : 1);
        if (f == null) return false;
        hit.Collider = (Collider)f.Tag;
        hit.Point = new Vector2(bestPoint.X, bestPoint.Y);
        hit.Normal = new Vector2(bestNormal.X, bestNormal.Y);
        hit.Fraction = bestFraction;
        hit.Distance = bestFraction * length;
        return true;
    }

    /// <summary>
    /// Gathers and sorts all hits before cutting to the caller's array, so a short array gets the
    /// nearest ones: five hits into three slots gives the nearest three and returns 3, not 5.
    /// </summary>
    internal int RaycastAll(Vector2 from, Vector2 to, QueryFilter filter, RayHit[]? results)
    {
        if (results == null || results.Length == 0) return 0;
        float length = Vector2.Distance(from, to);
        if (!(length > 1e-6f) || float.IsInfinity(length)) return 0;
        Flush();
        rayFilter = filter;
        rayHitCount = 0;
        CastRay(rayAll, from, to);
        // Hits come in tree order; a few at most, so an insertion sort by fraction.
        for (int i = 1; i < rayHitCount; i++)
        {
            var h = rayHits[i];
            int j = i - 1;
            // The strict comparison leaves hits with equal fractions in the order they were found.
            while (j >= 0 && rayHits[j].Fraction > h.Fraction) { rayHits[j + 1] = rayHits[j]; j--; }
            rayHits[j + 1] = h;
        }
        int n = Math.Min(rayHitCount, results.Length);
        Trace?.Ray(true, from, to, filter, results.Length, n);
        for (int i = 0; i < n; i++)
        {
            var h = rayHits[i];
            h.Distance = h.Fraction * length;
            results[i] = h;
        }
        // Drops the collider references from the used part of the buffer, which itself is kept for
        // the next ray.
        Array.Clear(rayHits, 0, rayHitCount);
        rayHitCount = 0;
        return n;
    }

    // ---- overlaps ----

    private enum Probe { Box, Circle, Point }

    /// <summary>Fixtures whose broad-phase boxes touch the box and that the filter accepts.</summary>
    private void Candidates(Vector2 min, Vector2 max, in QueryFilter filter)
    {
        candidateFilter = filter;
        filterCandidates = true;
        Candidates(min, max);
        // Must go back to false, or the next unfiltered search would silently apply this old
        // filter.
        filterCandidates = false;
    }

    /// <summary>Every fixture whose broad-phase box touches the box.</summary>
    private void Candidates(Vector2 min, Vector2 max)
    {
        candidates.Clear();
        var box = new AAABB(A(min), A(max));
        World.ContactManager.BroadPhase.Query(collectCandidate, ref box);
    }

    /// <summary>Broad phase boxes are enlarged; every candidate is tested against its real shape.</summary>
    private int Overlap(Probe probe, Vector2 centre, Vector2 half, float angle, float radius, in QueryFilter filter, Collider?[]? results)
    {
        if (results == null || results.Length == 0) return 0;
        Flush();
        // The box's own unit axes in world space; uy is ux turned a quarter turn
        // counter-clockwise. They stay unrotated for an angle of zero and for the other probes.
        Vector2 ux = Vector2.UnitX, uy = Vector2.UnitY;
        Vector2 ext;
        switch (probe)
        {
            case Probe.Box:
                if (angle != 0f)
                {
                    float r = angle * Mathx.Deg2Rad;
                    ux = new Vector2(MathF.Cos(r), MathF.Sin(r));
                    uy = new Vector2(-ux.Y, ux.X);
                }
                // Half size of the upright box that encloses the turned one. A half size of (2, 1)
                // turned by 90 degrees gives (1, 2).
                ext = new Vector2(MathF.Abs(ux.X) * half.X + MathF.Abs(uy.X) * half.Y, MathF.Abs(ux.Y) * half.X + MathF.Abs(uy.Y) * half.Y);
                break;
            case Probe.Circle: ext = new Vector2(radius); break;
            default: ext = Vector2.Zero; break;
        }
        Candidates(centre - ext, centre + ext, filter);
        int count = 0;
        // Stops once the results are full, so a short array gets the first matches in broad-phase
        // order, not the nearest. Slots beyond the returned count keep their old contents.
        for (int i = 0; i < candidates.Count && count < results.Length; i++)
        {
            var f = candidates[i];
            var c = (Collider)f.Tag;
            bool hit = probe switch
            {
                Probe.Box => BoxTouches(f, centre, half, ux, uy),
                Probe.Circle => CircleTouches(f, centre, radius),
                _ => PointInside(f, centre),
            };
            if (!hit) continue;
            bool seen = false;
            // Keeps a collider from being listed twice should its fixture come up more than once.
            for (int k = 0; k < count; k++) if (results[k] == c) { seen = true; break; }
            if (!seen) results[count++] = c;
        }
        candidates.Clear();
        Trace?.Overlap((int)probe, centre, half, angle, radius, filter, results.Length, count);
        return count;
    }

    /// <summary>
    /// Takes the full size and halves it. A negative side is made positive, so (4, -2) becomes a
    /// half size of (2, 1) and the clamps and bounds in the tests stay in order.
    /// </summary>
    internal int OverlapBox(Vector2 centre, Vector2 size, float angle, QueryFilter filter, Collider?[]? results) =>
        Overlap(Probe.Box, centre, new Vector2(MathF.Abs(size.X), MathF.Abs(size.Y)) * 0.5f, angle, 0f, filter, results);

    /// <summary>
    /// The sign is dropped because a negative radius would turn the search box inside out and
    /// shrink the sum of radii.
    /// </summary>
    internal int OverlapCircle(Vector2 centre, float radius, QueryFilter filter, Collider?[]? results) =>
        Overlap(Probe.Circle, centre, Vector2.Zero, 0f, MathF.Abs(radius), filter, results);

    internal int OverlapPoint(Vector2 point, QueryFilter filter, Collider?[]? results) =>
        Overlap(Probe.Point, point, Vector2.Zero, 0f, 0f, filter, results);

    // ---- exact shape tests ----

    private static bool PointInside(AFixture f, Vector2 p)
    {
        var ap = A(p);
        return f.TestPoint(ref ap);
    }

    /// <summary>The fixture's polygon in world space into <paramref name="into"/>; 0 for a circle, -1 for other shapes.</summary>
    private static int WorldPolygon(AFixture f, Vector2[] into, out Vector2 circleCentre, out float circleRadius)
    {
        f.Body.GetTransform(out ATransform xf);
        circleCentre = default; circleRadius = 0f;
        if (f.Shape is ACircle circle)
        {
            var lp = circle.Position;
            var wp = ATransform.Multiply(ref lp, ref xf);
            circleCentre = new Vector2(wp.X, wp.Y);
            circleRadius = circle.Radius;
            return 0;
        }
        if (f.Shape is not APolygon poly) return -1;
        var verts = poly.Vertices;
        // Never writes past the buffer. Vertex order is kept, and the transform only turns and
        // moves, so the counter-clockwise winding the edge tests need survives.
        int n = Math.Min(verts.Count, into.Length);
        for (int i = 0; i < n; i++)
        {
            var v = verts[i];
            var w = ATransform.Multiply(ref v, ref xf);
            into[i] = new Vector2(w.X, w.Y);
        }
        return n;
    }

    private bool BoxTouches(AFixture f, Vector2 c, Vector2 h, Vector2 ux, Vector2 uy)
    {
        int n = WorldPolygon(f, worldVerts, out var cc, out var cr);
        if (n < 0) return false;
        if (n == 0)
        {
            var d = cc - c;
            // The circle's centre in box axes, clamped to the box, gives the box's nearest point.
            // With half size (2, 1) and a centre 5 along ux, that point is at 2, so a radius of 3
            // or more touches.
            var l = new Vector2(Mathx.Clamp(Vector2.Dot(d, ux), -h.X, h.X), Mathx.Clamp(Vector2.Dot(d, uy), -h.Y, h.Y));
            var closest = c + ux * l.X + uy * l.Y;
            return Vector2.DistanceSquared(closest, cc) <= cr * cr;
        }
        // Separating axes: the box's two, then the polygon's edge normals.
        if (Separated(n, c, ux, h.X) || Separated(n, c, uy, h.Y)) return false;
        for (int i = 0; i < n; i++)
        {
            var a = worldVerts[i];
            var e = worldVerts[i + 1 < n ? i + 1 : 0] - a;
            var axis = new Vector2(e.Y, -e.X); // outward for counter-clockwise winding
            // A convex polygon reaches furthest along an edge's outward normal at that edge, so
            // one vertex is enough. The axis is not unit length, which is harmless as both sides
            // scale alike.
            float polyMax = Vector2.Dot(a, axis);
            float boxMin = Vector2.Dot(c, axis) - (h.X * MathF.Abs(Vector2.Dot(ux, axis)) + h.Y * MathF.Abs(Vector2.Dot(uy, axis)));
            if (boxMin > polyMax) return false;
        }
        return true;
    }

    /// <summary>
    /// The axis must be unit length, since half is a true length. Projections are taken from the
    /// box's centre, so the box spans -half to half; merely touching at the limit is not separated.
    /// </summary>
    private bool Separated(int n, Vector2 c, Vector2 axis, float half)
    {
        float min = float.MaxValue, max = float.MinValue;
        for (int i = 0; i < n; i++)
        {
            float p = Vector2.Dot(worldVerts[i] - c, axis);
            if (p < min) min = p;
            if (p > max) max = p;
        }
        return min > half || max < -half;
    }

    private bool CircleTouches(AFixture f, Vector2 c, float r)
    {
        int n = WorldPolygon(f, worldVerts, out var cc, out var cr);
        if (n < 0) return false;
        if (n == 0) { float rr = r + cr; return Vector2.DistanceSquared(c, cc) <= rr * rr; }
        bool inside = true;
        float best = float.MaxValue;
        for (int i = 0; i < n; i++)
        {
            var a = worldVerts[i];
            var b = worldVerts[i + 1 < n ? i + 1 : 0];
            var e = b - a;
            if (e.X * (c.Y - a.Y) - e.Y * (c.X - a.X) < 0f) inside = false; // right of a counter-clockwise edge
            float len2 = e.LengthSquared();
            // Position of the nearest point along the edge, held to its ends; a zero-length edge
            // falls back to its first vertex. For an edge from (0, 0) to (4, 0) and c at (6, 3),
            // 24 / 16 clamps to 1, giving a squared distance of 13.
            float t = len2 > 0f ? Mathx.Clamp01(Vector2.Dot(c - a, e) / len2) : 0f;
            float d2 = Vector2.DistanceSquared(c, a + e * t);
            if (d2 < best) best = d2;
        }
        // The inside test is needed for a small circle deep in a large polygon: radius 0.1 at the
        // middle of a 2 by 2 square is 1 away from every edge, yet overlaps.
        return inside || best <= r * r;
    }
}
