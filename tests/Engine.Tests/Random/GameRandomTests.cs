/*
 * Checks the static GameRandom: one seed gives one sequence of values, and points from
 * InsideUnitCircle are spread evenly by area.
 */
namespace Tavro.Engine.Tests;

public class GameRandomTests
{
    [Fact]
    public void SeedMakesARunRepeatable()
    {
        GameRandom.Seed(42);
        float a = GameRandom.Value, b = GameRandom.Range(-5f, 5f);
        int c = GameRandom.Range(0, 100);
        var d = GameRandom.InsideUnitCircle;

        // The draws repeat in the order they were first made, because a seed fixes a sequence and
        // not a value per method.
        GameRandom.Seed(42);
        Assert.Equal(a, GameRandom.Value);
        Assert.Equal(b, GameRandom.Range(-5f, 5f));
        Assert.Equal(c, GameRandom.Range(0, 100));
        Assert.Equal(d, GameRandom.InsideUnitCircle);
    }

    [Fact]
    public void InsideUnitCircleFillsTheDiscEvenly()
    {
        GameRandom.Seed(7);
        int inner = 0;
        var quadrants = new int[4];
        const int n = 20_000;
        for (int i = 0; i < n; i++)
        {
            var p = GameRandom.InsideUnitCircle;
            float len = p.Length();
            Assert.True(len <= 1.000001f, $"length {len}");
            if (len < 0.5f) inner++;
            // The two signs form an index from 0 to 3: the point (-0.3, 0.4) adds 1 for X and 0
            // for Y, so it counts in slot 1.
            quadrants[(p.X < 0 ? 1 : 0) + (p.Y < 0 ? 2 : 0)]++;
        }
        // The inner half radius holds a quarter of the area, so a quarter of the points.
        Assert.InRange(inner, n / 4 - 500, n / 4 + 500);
        Assert.All(quadrants, q => Assert.InRange(q, n / 4 - 500, n / 4 + 500));
    }
}
