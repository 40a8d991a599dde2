/*
 * Carries a layer mask and a trigger switch together as one value.
 */
namespace Tavro.Engine.Physics;

/// <summary>Which colliders a query sees.</summary>
public struct QueryFilter
{
    public LayerMask Mask;
    public bool IncludeTriggers;
    public QueryFilter(LayerMask mask, bool includeTriggers = false) { Mask = mask; IncludeTriggers = includeTriggers; }
    /// <summary>
    /// Turns triggers on, which the constructor leaves off by default.
    /// </summary>
    public static QueryFilter Everything => new(LayerMask.All, true);
}
