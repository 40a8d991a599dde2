using Tavro.Engine.Rendering;

namespace Tavro.Engine.Content.Tiled;

/// <summary>
/// Merges solid grid cells into few axis-aligned rectangles, so a level's ground becomes a handful of
/// colliders instead of one per tile (fewer bodies, and no seams for a walking body to catch on).
/// Cells are addressed (x, y) with y growing in index order (in a tile layer: downwards); a result
/// <see cref="RectInt"/> holds cells, not pixels, here.
/// </summary>
public static class RectMerger
{
    /// <summary>Solidity from an array indexed [x, y]; width and height are its two lengths.</summary>
    public static void Merge(bool[,] solid, List<RectInt> into)
    {
        int w = solid.GetLength(0), h = solid.GetLength(1);
        Merge((x, y) => solid[x, y], w, h, into);
    }

    /// <summary>
    /// Greedy merge: scanning rows top to bottom, each unclaimed solid cell starts a run extended to the
    /// right as far as it goes; the run then grows down while the next row holds exactly the same run
    /// (same start, same end). Requiring the same end keeps a wider row below whole instead of cutting
    /// it into pieces. Rectangles are appended in scan order, so the result is deterministic.
    /// </summary>
    public static void Merge(Func<int, int, bool> isSolid, int width, int height, List<RectInt> into)
    {
        ArgumentNullException.ThrowIfNull(isSolid);
        ArgumentNullException.ThrowIfNull(into);
        if (width <= 0 || height <= 0) return;

        var open = new bool[width, height]; // solid and not yet claimed
        for (int y = 0; y < height; y++)
            for (int x = 0; x < width; x++)
                open[x, y] = isSolid(x, y);

        for (int y = 0; y < height; y++)
        {
            for (int x = 0; x < width; x++)
            {
                if (!open[x, y]) continue;
                int end = x + 1;
                while (end < width && open[end, y]) end++;

                int bottom = y + 1;
                while (bottom < height && SameRun(open, x, end, bottom, width)) bottom++;

                for (int yy = y; yy < bottom; yy++)
                    for (int xx = x; xx < end; xx++)
                        open[xx, yy] = false;

                into.Add(new RectInt(x, y, end - x, bottom - y));
                x = end - 1;
            }
        }
    }

    // True when row y has an open run covering exactly [start, end).
    static bool SameRun(bool[,] open, int start, int end, int y, int width)
    {
        if (start > 0 && open[start - 1, y]) return false;
        if (end < width && open[end, y]) return false;
        for (int x = start; x < end; x++)
            if (!open[x, y]) return false;
        return true;
    }
}
