namespace Tavro.Engine.Content.Tiled;

/// <summary>An integer rectangle: a pixel area of a tileset image, or a block of grid cells.</summary>
public readonly struct RectInt : IEquatable<RectInt>
{
    public readonly int X, Y, Width, Height;

    public RectInt(int x, int y, int width, int height)
    {
        X = x; Y = y; Width = width; Height = height;
    }

    public int Right => X + Width;
    public int Bottom => Y + Height;
    public int Area => Width * Height;

    public bool Contains(int x, int y) => x >= X && x < X + Width && y >= Y && y < Y + Height;

    public bool Equals(RectInt o) => X == o.X && Y == o.Y && Width == o.Width && Height == o.Height;
    public override bool Equals(object obj) => obj is RectInt r && Equals(r);
    public override int GetHashCode() => HashCode.Combine(X, Y, Width, Height);
    public static bool operator ==(RectInt a, RectInt b) => a.Equals(b);
    public static bool operator !=(RectInt a, RectInt b) => !a.Equals(b);
    public override string ToString() => $"({X}, {Y}, {Width}x{Height})";
}

/// <summary>
/// Merges solid grid cells into few axis-aligned rectangles, so a level's ground becomes a handful of
/// colliders instead of one per tile (fewer bodies, and no seams for the hero to catch on).
/// Cells are addressed (x, y) with y growing in index order (in a tile layer: downwards).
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
