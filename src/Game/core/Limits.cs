namespace Tavro.Game;

/// <summary>
/// The bounds authored settings are held to at load (by <see cref="Tavro.Engine.ValueRangeAttribute"/> on each field):
/// far past anything level1 needs, well short of what would wrap a counter or sweep the whole map.
/// </summary>
public static class Limits
{
    /// <summary>Hit points taken by one hit, and the most a body can have.</summary>
    public const int MaxDamage = 1000;
    public const int MaxHealth = 10000;
    /// <summary>Score for one kill: a million kills of it still fit in the score.</summary>
    public const int MaxScoreValue = 100000;
    /// <summary>Coins, health, grenades or ammunition one pickup gives, and a magazine or reserve.</summary>
    public const int MaxAmount = 9999;
    /// <summary>Grenades the hero can carry.</summary>
    public const int MaxGrenades = 99;
    /// <summary>Units a second anything authored walks, flies or is shot.</summary>
    public const float MaxSpeed = 100f;
    /// <summary>Shortest patrol either side of the spawn: less turns the walker every frame.</summary>
    public const float MinPatrol = 0.1f;
    /// <summary>Units a range, distance or patrol spans: a few screens.</summary>
    public const float MaxDistance = 100f;
    /// <summary>Units of an explosion's radius: a few steps, never the whole map.</summary>
    public const float MaxBlastRadius = 10f;
    /// <summary>Seconds a cooldown, reload, delay or period lasts.</summary>
    public const float MaxSeconds = 600f;
    /// <summary>Bullets in one enemy burst.</summary>
    public const int MaxBurst = 100;
}
