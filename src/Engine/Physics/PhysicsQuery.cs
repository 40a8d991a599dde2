using System.Numerics;

namespace Tavro.Engine.Physics;

/// <summary>
/// Queries into the physics world; results go into the caller's buffers and the calls allocate nothing.
/// Every query honours the filter's layer mask and whether trigger areas count, and skips disabled colliders.
/// A ray that starts inside a shape does not hit that shape; a one-way platform is hit only on its top, from above.
/// </summary>
public static class PhysicsQuery
{
    public static Vector2 Gravity => Runtime.Current?.Physics.Gravity ?? new Vector2(0, -9.81f);

    private static PhysicsWorld? World => Runtime.Current?.Physics;

    /// <summary>Closest hit along the ray.</summary>
    public static bool Raycast(Vector2 origin, Vector2 direction, float distance, QueryFilter filter, out RayHit hit)
    {
        var w = World;
        var d = Mathx.SafeNormalize(direction);
        if (w == null || d == Vector2.Zero || !(distance > 0f)) { hit = default; return false; }
        return w.Raycast(origin, origin + d * distance, filter, out hit);
    }

    /// <summary>Every hit along the ray, nearest first; returns how many were written.</summary>
    public static int RaycastAll(Vector2 origin, Vector2 direction, float distance, QueryFilter filter, RayHit[]? results)
    {
        var w = World;
        var d = Mathx.SafeNormalize(direction);
        if (w == null || d == Vector2.Zero || !(distance > 0f)) return 0;
        return w.RaycastAll(origin, origin + d * distance, filter, results);
    }

    public static bool Linecast(Vector2 from, Vector2 to, QueryFilter filter, out RayHit hit)
    {
        var w = World;
        if (w == null) { hit = default; return false; }
        return w.Raycast(from, to, filter, out hit);
    }

    /// <summary>Colliders overlapping a box of the given size, turned by <paramref name="angle"/> degrees, written to the front of <paramref name="results"/>; returns how many.</summary>
    public static int OverlapBox(Vector2 centre, Vector2 size, float angle, QueryFilter filter, Collider?[]? results) =>
        World?.OverlapBox(centre, size, angle, filter, results) ?? 0;

    public static int OverlapCircle(Vector2 centre, float radius, QueryFilter filter, Collider?[]? results) =>
        World?.OverlapCircle(centre, radius, filter, results) ?? 0;

    public static int OverlapPoint(Vector2 point, QueryFilter filter, Collider?[]? results) =>
        World?.OverlapPoint(point, filter, results) ?? 0;
}
