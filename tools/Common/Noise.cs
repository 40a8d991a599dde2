namespace Tavro.Tools.Common;

/// <summary>Periodic value noise: every function here wraps exactly at its period so images tile.</summary>
public static class Noise
{
    static uint Hash(int x, int y, uint seed)
    {
        uint h = (uint)x * 374761393u + (uint)y * 668265263u + seed * 2246822519u;
        h = (h ^ (h >> 13)) * 1274126177u;
        return h ^ (h >> 16);
    }

    static float Lattice(int x, int y, uint seed) => (Hash(x, y, seed) & 0xFFFFFF) / (float)0xFFFFFF;

    static int Wrap(int v, int n) { int m = v % n; return m < 0 ? m + n : m; }

    static float Smooth(float t) => t * t * (3f - 2f * t);

    /// <summary>2D value noise in [0,1], periodic with <paramref name="cellsX"/> x <paramref name="cellsY"/> cells over the unit square of (u,v).</summary>
    public static float Value2(float u, float v, int cellsX, int cellsY, uint seed)
    {
        float x = u * cellsX, y = v * cellsY;
        int x0 = (int)MathF.Floor(x), y0 = (int)MathF.Floor(y);
        float fx = Smooth(x - x0), fy = Smooth(y - y0);
        int xa = Wrap(x0, cellsX), xb = Wrap(x0 + 1, cellsX);
        int ya = Wrap(y0, cellsY), yb = Wrap(y0 + 1, cellsY);
        float a = Lattice(xa, ya, seed), b = Lattice(xb, ya, seed);
        float c = Lattice(xa, yb, seed), d = Lattice(xb, yb, seed);
        return Lerp(Lerp(a, b, fx), Lerp(c, d, fx), fy);
    }

    /// <summary>Fractal sum of <see cref="Value2"/>, each octave doubling the cell count (still periodic).</summary>
    public static float Fbm2(float u, float v, int cellsX, int cellsY, int octaves, uint seed)
    {
        float sum = 0, amp = 0.5f, norm = 0;
        for (int i = 0; i < octaves; i++)
        {
            sum += amp * Value2(u, v, cellsX << i, cellsY << i, seed + (uint)i * 101u);
            norm += amp;
            amp *= 0.5f;
        }
        return sum / norm;
    }

    /// <summary>1D periodic value noise in [0,1] over u in [0,1).</summary>
    public static float Value1(float u, int cells, uint seed) => Value2(u, 0.5f, cells, 1, seed);

    public static float Fbm1(float u, int cells, int octaves, uint seed) => Fbm2(u, 0.5f, cells, 1, octaves, seed);

    public static float Lerp(float a, float b, float t) => a + (b - a) * t;
}
