using System.Numerics;

namespace Tavro.Engine.Physics;

/// <summary>Queries into the physics world; results go into the caller's buffers. (skeleton)</summary>
public static class Physics
{
    public static Vector2 Gravity => Runtime.Current?.Physics.Gravity ?? new Vector2(0, -9.81f);

    /// <summary>Closest hit along the ray.</summary>
    public static bool Raycast(Vector2 origin, Vector2 direction, float distance, QueryFilter filter, out RayHit hit) { hit = default; return false; }
    /// <summary>Every hit along the ray, nearest first; returns how many were written.</summary>
    public static int RaycastAll(Vector2 origin, Vector2 direction, float distance, QueryFilter filter, RayHit[] results) => 0;
    public static bool Linecast(Vector2 from, Vector2 to, QueryFilter filter, out RayHit hit) { hit = default; return false; }
    public static int OverlapBox(Vector2 center, Vector2 size, float angle, QueryFilter filter, Collider[] results) => 0;
    public static int OverlapCircle(Vector2 center, float radius, QueryFilter filter, Collider[] results) => 0;
    public static int OverlapPoint(Vector2 point, QueryFilter filter, Collider[] results) => 0;
}
