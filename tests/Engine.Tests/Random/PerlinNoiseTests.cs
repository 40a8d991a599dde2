/*
 * Checks PerlinNoise.Sample for range, lattice values, smoothness and behaviour far from the
 * origin, with fixed inputs and no shared state.
 */
namespace Tavro.Engine.Tests;

public class PerlinNoiseTests
{
    [Fact]
    public void StaysInUnitRangeAndVaries()
    {
        // The bounds start at the opposite ends, so samples can only move them apart.
        float lo = 1f, hi = 0f;
        for (int y = 0; y < 200; y++)
            for (int x = 0; x < 200; x++)
            {
                // The fractional steps cover about -17 to 17.4 by -15 to 15, so both signs and
                // many positions between lattice points are sampled.
                float v = PerlinNoise.Sample(x * 0.173f - 17f, y * 0.151f - 15f);
                Assert.InRange(v, 0f, 1f);
                lo = MathF.Min(lo, v);
                hi = MathF.Max(hi, v);
            }
        Assert.True(lo < 0.25f && hi > 0.75f, $"range {lo}..{hi}");
    }

    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(3f, -7f)]
    [InlineData(-120f, 45f)]
    public void LatticePointsSitAtTheMiddle(float x, float y)
    {
        Assert.Equal(0.5f, PerlinNoise.Sample(x, y));
    }

    [Fact]
    public void IsSmoothAndDeterministic()
    {
        for (float t = -20f; t < 20f; t += 0.37f)
        {
            float v = PerlinNoise.Sample(t, t * 0.5f + 0.3f);
            Assert.Equal(v, PerlinNoise.Sample(t, t * 0.5f + 0.3f));
            // A step of 0.001 may move the value by less than 0.01, which rules out jumps at cell
            // borders.
            Assert.True(MathF.Abs(PerlinNoise.Sample(t + 0.001f, t * 0.5f + 0.3f) - v) < 0.01f);
        }
    }

    [Fact]
    public void LargeCoordinatesStillVary()
    {
        // A camera shake feeds the game clock in, which grows all session long.
        float a = PerlinNoise.Sample(10_000.25f, 3.5f), b = PerlinNoise.Sample(10_000.5f, 3.5f);
        // Both x values are exact as floats at this size, so the inputs really differ.
        Assert.NotEqual(a, b);
    }
}
