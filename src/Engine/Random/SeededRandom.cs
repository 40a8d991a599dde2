namespace Tavro.Engine;

/// <summary>
/// Small, fast, deterministic generator (PCG32: 64-bit state, 32-bit output).
/// The same seed gives the same sequence on every machine and run.
/// </summary>
public sealed class SeededRandom
{
    // Odd increment picks the stream; one fixed stream keeps seeds simple.
    private const ulong Increment = 1442695040888963407UL;
    private const ulong Multiplier = 6364136223846793005UL;

    private ulong state;

    public SeededRandom(int seed) => Reseed(seed);

    /// <summary>Restarts the sequence as if newly made with <paramref name="seed"/>.</summary>
    public void Reseed(int seed)
    {
        state = 0;
        NextUInt();
        state += (ulong)(uint)seed;
        NextUInt();
    }

    public uint NextUInt()
    {
        ulong old = state;
        state = old * Multiplier + Increment;
        uint xorshifted = (uint)(((old >> 18) ^ old) >> 27);
        int rot = (int)(old >> 59);
        return (xorshifted >> rot) | (xorshifted << ((-rot) & 31));
    }

    /// <summary>Uniform in [0, 1): 24 random bits, so every value is exact in a float.</summary>
    public float NextFloat() => (NextUInt() >> 8) * (1f / 16777216f);

    /// <summary>Uniform in [0, 1], both ends reachable.</summary>
    public float Value => ToUnitInclusive(NextUInt());

    /// <summary>Uniform between the two ends, both included; the ends may come in either order.</summary>
    public float Range(float min, float max) => Between(min, max, Value);

    /// <summary>Uniform integer in [min, maxExclusive); gives min when maxExclusive &lt;= min.</summary>
    public int Range(int min, int maxExclusive)
    {
        if (maxExclusive <= min) return min;
        uint span = (uint)((long)maxExclusive - min);
        // Multiply-shift with rejection of the short band: no modulo bias, rarely loops.
        ulong m = (ulong)NextUInt() * span;
        uint low = (uint)m;
        if (low < span)
        {
            uint threshold = (0u - span) % span;
            while (low < threshold)
            {
                m = (ulong)NextUInt() * span;
                low = (uint)m;
            }
        }
        return (int)((long)min + (long)(m >> 32));
    }

    /// <summary>Maps the top 24 bits onto k / (2^24 - 1), so 0 and 1 both occur.</summary>
    internal static float ToUnitInclusive(uint bits) => (bits >> 8) / 16777215f;

    internal static float Between(float min, float max, float v)
    {
        if (v >= 1f) return max;
        float r = min + (max - min) * v;
        // Rounding may step one ulp past an end.
        float lo = min < max ? min : max, hi = min < max ? max : min;
        return r < lo ? lo : r > hi ? hi : r;
    }
}
