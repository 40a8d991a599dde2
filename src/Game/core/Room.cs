using System.Numerics;
using Tavro.Engine;
using Tavro.Engine.Physics;

namespace Tavro.Game;

/// <summary>
/// Whether a box has room for a body to stand in: only what stays put blocks it. A one-way plank is jumped up
/// through and a loose prop is knocked aside, so neither counts.
/// </summary>
internal static class Room
{
    /// <summary>Something solid of <paramref name="mask"/> (other than <paramref name="except"/>'s own shapes) overlaps the box; <paramref name="buffer"/> is left empty.</summary>
    public static bool Blocked(Vector2 centre, Vector2 size, LayerMask mask, Collider?[] buffer, RigidBody? except = null)
    {
        int n = Math.Min(PhysicsQuery.OverlapBox(centre, size, 0f, new QueryFilter(mask), buffer), buffer.Length);
        bool blocked = false;
        for (int i = 0; i < n; i++)
        {
            blocked |= buffer[i] is { OneWay: false } c && (except == null || c.AttachedBody != except) && c.AttachedBody is not { BodyType: BodyType.Dynamic };
            buffer[i] = null;
        }
        return blocked;
    }
}
