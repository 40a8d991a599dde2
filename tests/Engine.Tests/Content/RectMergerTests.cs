/*
 * Draws grids as text, runs RectMerger.Merge over them and checks that the rectangles cover each
 * solid cell once and no empty cell. Parse turns a pattern into the grid; one test calls the
 * overload that takes a predicate with a width and height instead. Beyond the count, the last test
 * fixes which rectangles come out and in what order.
 */
using Tavro.Engine.Content.Tiled;
using Tavro.Engine.Rendering;

namespace Tavro.Engine.Tests.Content;

public class RectMergerTests
{
    // Rows separated by '|', '#' solid. Expected = rectangle count.
    [Theory]
    [InlineData("", 0)]
    [InlineData("....|....", 0)]
    [InlineData("#", 1)]
    [InlineData("#####|#####|#####", 1)]
    [InlineData("#...|#...|####", 2)] // L
    [InlineData("..##..|######", 2)] // inverted T: the wide row stays whole
    [InlineData("######|..##..", 2)] // T
    [InlineData("#..#|#..#|####", 3)] // U
    [InlineData("#.#.|.#.#|#.#.|.#.#", 8)] // checkerboard: nothing touches
    [InlineData("#...|##..|###.|####", 4)] // staircase
    [InlineData("##.##|##.##", 2)] // two pillars with a gap
    public void MergesIntoFewRectanglesCoveringExactlyTheSolidCells(string pattern, int expected)
    {
        var grid = Parse(pattern, out int w, out int h);
        var rects = new List<RectInt>();
        RectMerger.Merge(grid, rects);

        Assert.Equal(expected, rects.Count);
        var covered = new int[w, h];
        foreach (var r in rects)
            for (int y = r.Y; y < r.Y + r.Height; y++)
                for (int x = r.X; x < r.X + r.Width; x++)
                    covered[x, y]++;
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
                Assert.True(covered[x, y] == (grid[x, y] ? 1 : 0), $"cell ({x}, {y}) covered {covered[x, y]} times");
    }

    [Fact]
    public void LongFloorIsOneRectangle()
    {
        var rects = new List<RectInt>();
        RectMerger.Merge((x, y) => true, 200, 1, rects);
        Assert.Equal(new[] { new RectInt(0, 0, 200, 1) }, rects);
    }

    [Fact]
    public void OrderAndShapesAreDeterministic()
    {
        // An L can also be cut as a 1 x 3 column plus a 3 x 1 foot, still two rectangles, so the
        // count alone would not pin the result.
        var grid = Parse("#...|#...|####", out _, out _);
        var rects = new List<RectInt> { new RectInt(9, 9, 1, 1) };
        RectMerger.Merge(grid, rects);
        // Appends after what the list held; the column grows down only while its run matches exactly.
        Assert.Equal(new[] { new RectInt(9, 9, 1, 1), new RectInt(0, 0, 1, 2), new RectInt(0, 2, 4, 1) }, rects);
    }

    static bool[,] Parse(string pattern, out int w, out int h)
    {
        // Splitting an empty string would give one empty row, hence the special case that yields a
        // 0 x 0 grid. The width comes from the first row, so the rows must be equally long.
        string[] rows = pattern.Length == 0 ? Array.Empty<string>() : pattern.Split('|');
        h = rows.Length;
        w = h == 0 ? 0 : rows[0].Length;
        var grid = new bool[w, h];
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
                grid[x, y] = rows[y][x] == '#';
        return grid;
    }
}
