namespace Tavro.Engine;

/// <summary>
/// Smooth 2D gradient noise in 0..1 (0.5 on every integer lattice point). Deterministic:
/// the permutation is shuffled once from a fixed seed, never from the game's generator.
/// </summary>
public static class PerlinNoise
{
    private static readonly byte[] perm = BuildPermutation();

    public static float Sample(float x, float y)
    {
        // Lattice cell in double so large coordinates (long-running clocks) keep their fraction.
        double fx = Math.Floor(x), fy = Math.Floor(y);
        int xi = (int)((long)fx & 255), yi = (int)((long)fy & 255);
        float dx = (float)(x - fx), dy = (float)(y - fy);
        float u = Fade(dx), v = Fade(dy);

        int a = perm[xi] + yi, b = perm[xi + 1] + yi;
        float n00 = Grad(perm[a], dx, dy);
        float n10 = Grad(perm[b], dx - 1f, dy);
        float n01 = Grad(perm[a + 1], dx, dy - 1f);
        float n11 = Grad(perm[b + 1], dx - 1f, dy - 1f);

        float nx0 = n00 + (n10 - n00) * u;
        float nx1 = n01 + (n11 - n01) * u;
        float n = nx0 + (nx1 - nx0) * v;

        // Raw range with these gradients is a little inside -1..1; the clamp is a guard.
        float r = n * 0.5f + 0.5f;
        return r < 0f ? 0f : r > 1f ? 1f : r;
    }

    private static float Fade(float t) => t * t * t * (t * (t * 6f - 15f) + 10f);

    // Eight directions: the four axes and the four diagonals.
    private static float Grad(int hash, float x, float y) => (hash & 7) switch
    {
        0 => x + y,
        1 => -x + y,
        2 => x - y,
        3 => -x - y,
        4 => x,
        5 => -x,
        6 => y,
        _ => -y,
    };

    private static byte[] BuildPermutation()
    {
        var p = new byte[512];
        var order = new int[256];
        for (int i = 0; i < 256; i++) order[i] = i;
        var rng = new SeededRandom(0x7a51);
        for (int i = 255; i > 0; i--)
        {
            int j = rng.Range(0, i + 1);
            (order[i], order[j]) = (order[j], order[i]);
        }
        for (int i = 0; i < 512; i++) p[i] = (byte)order[i & 255];
        return p;
    }
}
