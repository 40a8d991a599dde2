/*
 * Produces repeatable random values from a seed by stepping a 64-bit counter and scrambling it,
 * with the other draws built on NextULong, so adding or reordering calls changes every later
 * value.
 */
namespace Tavro.Tools.Common;

/// <summary>Small seeded generator (SplitMix64) so output never depends on the runtime's Random.</summary>
public sealed class Rng
{
    ulong _state;

    public Rng(ulong seed) { _state = seed * 0x9E3779B97F4A7C15UL + 0x632BE59BD9B4E019UL; }

    public ulong NextULong()
    {
        ulong z = (_state += 0x9E3779B97F4A7C15UL);
        z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9UL;
        z = (z ^ (z >> 27)) * 0x94D049BB133111EBUL;
        return z ^ (z >> 31);
    }

    /// <summary>Uniform in [0,1).</summary>
    public float Float() => (NextULong() >> 40) / (float)(1UL << 24);

    public float Range(float min, float max) => min + (max - min) * Float();

    /// <summary>
    /// The range must not be empty, or the remainder divides by zero. Int(3, 7) with a raw value of
    /// 10 gives 3 + 10 % 4 = 5.
    /// </summary>
    public int Int(int minInclusive, int maxExclusive) =>
        minInclusive + (int)(NextULong() % (ulong)(maxExclusive - minInclusive));

    public bool Chance(float p) => Float() < p;
}
