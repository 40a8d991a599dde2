namespace Tavro.Engine.Desktop;

/// <summary>
/// Places pictures on atlas pages in shelves, tallest first, each with a border of <see cref="Border"/> texels that
/// repeats its edge, so filtering at a picture's edge reads what the clamped sampler read from its own texture.
/// Pages are <see cref="PageWidth"/> wide and as tall as their shelves (at most <see cref="MaxPageHeight"/>).
/// </summary>
internal static class AtlasPacker
{
    public const int PageWidth = 4096, MaxPageHeight = 8192, Border = 1;

    /// <summary>Whether a picture goes on a page at all (one wider than a page, or taller than a quarter of one, draws from its own texture).</summary>
    public static bool Fits(int width, int height) =>
        width > 0 && height > 0 && width + 2 * Border <= PageWidth && height + 2 * Border <= MaxPageHeight / 4;

    /// <summary>
    /// Pages and places for the pictures (all of which <see cref="Fits"/>): each picture's page, the corner of its
    /// pixels (inside the border); and each page's height.
    /// </summary>
    public static (int[] Page, int[] X, int[] Y, List<int> PageHeights) Pack(IReadOnlyList<(int Width, int Height)> sizes)
    {
        int n = sizes.Count;
        var page = new int[n]; var x = new int[n]; var y = new int[n];
        var heights = new List<int>();
        var order = new int[n];
        for (int i = 0; i < n; i++) order[i] = i;
        // Tallest first, then widest, then as given: the same sizes always pack the same way.
        Array.Sort(order, (a, b) =>
        {
            int c = sizes[b].Height.CompareTo(sizes[a].Height);
            if (c == 0) c = sizes[b].Width.CompareTo(sizes[a].Width);
            return c != 0 ? c : a.CompareTo(b);
        });
        int p = -1, shelfY = 0, shelfH = 0, cursor = 0;
        foreach (int i in order)
        {
            int w = sizes[i].Width + 2 * Border, h = sizes[i].Height + 2 * Border;
            if (p < 0 || cursor + w > PageWidth)
            {
                // A new shelf below the last, or a new page when the shelf would not fit under it.
                shelfY += shelfH;
                cursor = 0;
                shelfH = 0;
                if (p < 0 || shelfY + h > MaxPageHeight)
                {
                    if (p >= 0) heights[p] = shelfY;
                    heights.Add(0);
                    p++;
                    shelfY = 0;
                }
            }
            page[i] = p;
            x[i] = cursor + Border;
            y[i] = shelfY + Border;
            cursor += w;
            shelfH = Math.Max(shelfH, h);
        }
        if (p >= 0) heights[p] = shelfY + shelfH;
        return (page, x, y, heights);
    }
}
