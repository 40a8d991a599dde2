/*
 * Checks the SeededRandom generator: repeatable sequences, float and integer ranges, and the
 * static conversions behind them. Tests that draw numbers build their own instance with a fixed
 * seed, so a failure repeats on the next run. The conversions ToUnitInclusive and Between are
 * called directly, because their end values would hardly ever turn up in random draws.
 */
namespace Tavro.Engine.Tests;

// Namespace left without ".Random" so it never hides System.Random in other tests.
public class SeededRandomTests
{
    [Fact]
    public void SameSeedRepeatsAndOtherSeedsDiffer()
    {
        var a = new SeededRandom(1234);
        var b = new SeededRandom(1234);
        var c = new SeededRandom(1235);
        var first = new uint[64];
        for (int i = 0; i < first.Length; i++) first[i] = a.NextUInt();

        int same = 0;
        for (int i = 0; i < first.Length; i++)
        {
            Assert.Equal(first[i], b.NextUInt());
            if (c.NextUInt() == first[i]) same++;
        }
        // Neighbouring seeds may agree by chance on one of the 64 draws, but not on two.
        Assert.True(same < 2);

        // Generator a is 64 draws in by now, so matching first[0] shows that Reseed goes back to
        // the start.
        a.Reseed(1234);
        Assert.Equal(first[0], a.NextUInt());
    }

    [Fact]
    public void FloatsStayInTheirIntervalsAndSpreadEvenly()
    {
        var r = new SeededRandom(9);
        var buckets = new int[10];
        for (int i = 0; i < 100_000; i++)
        {
            float f = r.NextFloat();
            // The upper bound is the largest float below 1. Times 10 it still rounds to just under
            // 10, so the bucket index stops at 9.
            Assert.InRange(f, 0f, 0.99999994f);
            buckets[(int)(f * 10)]++;
            Assert.InRange(r.Value, 0f, 1f);
        }
        Assert.All(buckets, n => Assert.InRange(n, 9_500, 10_500));
    }

    [Theory]
    [InlineData(0u, 0f)]
    [InlineData(0xFFFFFFFFu, 1f)]
    [InlineData(0x80000000u, 0.50000003f)]
    public void ValueReachesBothEnds(uint bits, float expected)
    {
        // Equality is exact: zero bits give 0, all bits set give 1, and 0x80000000 lands one float
        // step above one half.
        Assert.Equal(expected, SeededRandom.ToUnitInclusive(bits));
    }

    [Theory]
    [InlineData(2f, 5f, 0f, 2f)]
    [InlineData(2f, 5f, 1f, 5f)]
    [InlineData(0.1f, 0.7f, 1f, 0.7f)]
    [InlineData(5f, 2f, 0.5f, 3.5f)]
    [InlineData(-3f, -3f, 0.3f, -3f)]
    public void FloatRangeIncludesBothEnds(float min, float max, float v, float expected)
    {
        // v is the fraction of the way from min to max, and a reversed pair works too: 5 to 2 at
        // 0.5 gives 3.5. At v = 1 the result must be max itself, with no rounding error.
        Assert.Equal(expected, SeededRandom.Between(min, max, v));
    }

    [Theory]
    [InlineData(0, 1)]
    [InlineData(-3, 4)]
    [InlineData(10, 17)]
    public void IntRangeHitsEveryValueAndNeverTheMax(int min, int maxExclusive)
    {
        var r = new SeededRandom(5);
        var seen = new bool[maxExclusive - min];
        for (int i = 0; i < 1000; i++)
        {
            int v = r.Range(min, maxExclusive);
            Assert.InRange(v, min, maxExclusive - 1);
            // Shifting by min turns the value into an index: for -3 to 4, -3 marks slot 0 and 3
            // marks slot 6.
            seen[v - min] = true;
        }
        Assert.All(seen, Assert.True);
    }

    [Theory]
    [InlineData(5, 5)]
    [InlineData(5, 2)]
    public void IntRangeWithoutRoomGivesMin(int min, int maxExclusive)
    {
        // An empty or reversed range returns min instead of throwing.
        Assert.Equal(min, new SeededRandom(1).Range(min, maxExclusive));
    }

    [Fact]
    public void IntRangeSpanningAllIntsDoesNotOverflow()
    {
        var r = new SeededRandom(2);
        bool negative = false, positive = false;
        for (int i = 0; i < 200; i++)
        {
            // The width of this range is 2^32 - 1, which wraps to -1 in a signed int, so both
            // signs turning up shows the width is handled without overflow.
            int v = r.Range(int.MinValue, int.MaxValue);
            Assert.NotEqual(int.MaxValue, v);
            negative |= v < 0;
            positive |= v > 0;
        }
        Assert.True(negative && positive);
    }
}
