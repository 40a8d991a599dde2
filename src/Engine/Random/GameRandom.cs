using System.Numerics;

namespace Tavro.Engine;

/// <summary>
/// The current runtime's generator for gameplay randomness. The host seeds it from --seed so a
/// run can be repeated; without a seed it starts from the clock.
/// </summary>
public static class GameRandom
{
    private static SeededRandom rng => RunState.Current.Random;

    internal static SeededRandom FromClock() => new(unchecked((int)Environment.TickCount64 ^ 0x5f3759df));

    public static void Seed(int seed) => rng.Reseed(seed);

    /// <summary>Uniform in [0, 1], both ends possible.</summary>
    public static float Value => rng.Value;

    /// <summary>Uniform between the two ends, both included.</summary>
    public static float Range(float min, float max) => rng.Range(min, max);

    /// <summary>Uniform integer in [minInclusive, maxExclusive); max &lt;= min gives min.</summary>
    public static int Range(int minInclusive, int maxExclusive) => rng.Range(minInclusive, maxExclusive);

    /// <summary>Uniform point in the disc of radius 1 (area-uniform, always two draws).</summary>
    public static Vector2 InsideUnitCircle
    {
        get
        {
            float angle = rng.NextFloat() * (2f * MathF.PI);
            float radius = MathF.Sqrt(rng.Value);
            return new Vector2(MathF.Cos(angle) * radius, MathF.Sin(angle) * radius);
        }
    }
}
