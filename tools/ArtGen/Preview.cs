using SkiaSharp;

namespace Tavro.ArtGen;

/// <summary>
/// Builds a small test level from the tiles in front of the parallax layers, and measures how well
/// joined tiles continue each other. Only for checking the art; nothing here ships.
/// </summary>
public static class Preview
{
    // '#' ground, '=' one-way platform; decorations: g tuft, f flowers, r rock, b bush, s sign, F fence, m mushrooms, p stones.
    static readonly string[] Map =
    {
        "..............................",
        "......................====....",
        "..........#...................",
        "..........#....###..###..#....",
        "....=.....#.........###.......",
        ".............==...............",
        "..gr.f................m.FFF...",
        "#######s..............########",
        "########.b.......p..##########",
        "###..######....###############",
        "###..######....#########...###",
        "##############################",
    };

    static bool Ground(int x, int y)
    {
        if (y < 0) return false;
        if (y >= Map.Length) return true;
        if (x < 0 || x >= Map[0].Length) return true;
        return Map[y][x] == '#';
    }

    /// <summary>The auto-tiling rule the tile indices are built for; -1 where the set has no exact tile.</summary>
    public static int GroundIndex(int x, int y) => Exact(Ground, x, y);

    public static void Write(string path, Img[] tiles, Img sky, Img far, Img near,
        Dictionary<string, (Img img, float pivotX, float pivotY)> props)
    {
        const int T = Terrain.T;
        int cols = Map[0].Length, rows = Map.Length;
        int w = cols * T, h = rows * T;
        var used = new SortedSet<int>();

        var img = Img.Render(w, h, c =>
        {
            var sampling = new SKSamplingOptions(SKFilterMode.Linear, SKMipmapMode.None);
            float scale = h / 1152f;
            using (var s = sky.ToSkImage())
                for (float x = 0; x < w; x += sky.W * scale)
                    c.DrawImage(s, new SKRect(x, 0, x + sky.W * scale, h), sampling);
            using (var f = far.ToSkImage())
                for (float x = -300; x < w; x += far.W * scale)
                    c.DrawImage(f, new SKRect(x, 0, x + far.W * scale, h), sampling);
            using (var n = near.ToSkImage())
                for (float x = -700; x < w; x += near.W * scale)
                    c.DrawImage(n, new SKRect(x, 0, x + near.W * scale, h), sampling);

            var skTiles = new SKImage[tiles.Length];
            for (int i = 0; i < tiles.Length; i++) skTiles[i] = tiles[i].ToSkImage();
            for (int y = 0; y < rows; y++)
            for (int x = 0; x < cols; x++)
            {
                char ch = Map[y][x];
                int idx = -1;
                if (ch == '#')
                {
                    idx = GroundIndex(x, y);
                    if (idx < 0)
                    {
                        Console.WriteLine($"preview: cell ({x},{y}) has no exact tile");
                        idx = 15;
                    }
                }
                else if (ch == '=')
                {
                    bool l = x > 0 && Map[y][x - 1] == '=', r = x < cols - 1 && Map[y][x + 1] == '=';
                    idx = l && r ? 21 : l ? 22 : r ? 20 : 23;
                }
                else
                {
                    int d = "gfrbsFmp".IndexOf(ch);
                    if (d >= 0) idx = 24 + d;
                }
                if (idx < 0) continue;
                used.Add(idx);
                c.DrawImage(skTiles[idx], x * T, y * T);
            }
            foreach (var t in skTiles) t.Dispose();

            // Props stand on the top of a ground cell: (name, pivot x in px, row of that ground cell).
            (string name, float x, int row)[] placed =
            {
                ("checkpoint_on_1", 1 * T + 30, 7), ("spikes", 10 * T + 48, 9), ("kill_warning", 15 * T + 48, 9),
                ("fire_2", 12 * T + 48, 11), ("electric_1", 13 * T + 48, 11), ("exit_0", 28 * T, 7),
            };
            foreach (var (name, x, row) in placed)
            {
                var (pimg, px, py) = props[name];
                using var si = pimg.ToSkImage();
                c.DrawImage(si, MathF.Round(x - px * pimg.W), MathF.Round(row * T - (1 - py) * pimg.H));
            }
        });
        img.SavePng(path);
        Console.WriteLine($"preview: {path} ({w}x{h}), tiles used: {string.Join(",", used)}");
    }

    /// <summary>
    /// Tries every neighbourhood of two touching ground cells that the tile set can show exactly, and compares
    /// the pixel step across the join with the step between neighbouring pixel lines inside the tiles.
    /// A ratio near 1 means the join cannot be seen.
    /// </summary>
    public static void ReportSeams(Img[] tiles)
    {
        double worst = 0, sum = 0; int pairs = 0; string worstPair = "";
        foreach (bool horizontal in new[] { true, false })
        {
            // Cells around A=(0,0) and B (right of or below A), as a 4x3 (or 3x4) block.
            var cells = new List<(int x, int y)>();
            int bx = horizontal ? 1 : 0, by = horizontal ? 0 : 1;
            for (int y = -1; y <= 1 + by; y++)
            for (int x = -1; x <= 1 + bx; x++)
                if (!(x == 0 && y == 0) && !(x == bx && y == by)) cells.Add((x, y));
            var seen = new HashSet<(int, int)>();
            for (int bits = 0; bits < 1 << cells.Count; bits++)
            {
                bool G(int x, int y)
                {
                    if ((x == 0 && y == 0) || (x == bx && y == by)) return true;
                    int k = cells.IndexOf((x, y));
                    return k >= 0 && (bits >> k & 1) != 0;
                }
                int ia = Exact(G, 0, 0), ib = Exact(G, bx, by);
                if (ia < 0 || ib < 0 || !seen.Add((ia, ib))) continue;
                double r = Ratio(tiles[ia], tiles[ib], horizontal);
                sum += r; pairs++;
                if (r > worst) { worst = r; worstPair = horizontal ? $"{ia}|{ib}" : $"{ia}/{ib}"; }
            }
        }
        Console.WriteLine($"seams: {pairs} joins checked, mean ratio {sum / pairs:F2}, worst {worst:F2} at {worstPair}");
    }

    /// <summary>Same measure for a background's wrap-around join (last column against the first).</summary>
    public static void ReportWrap(string name, Img img)
    {
        double join = 0, inner = 0;
        for (int y = 0; y < img.H; y++)
        {
            join += Diff(img, img.W - 1, y, img, 0, y);
            inner += (Diff(img, img.W - 2, y, img, img.W - 1, y) + Diff(img, 0, y, img, 1, y)) / 2;
        }
        Console.WriteLine($"wrap {name}: join/interior ratio {(join + 1) / (inner + 1):F2}");
    }

    /// <summary>Tile index for cell (x,y), or -1 when the tile set has no exact picture of its neighbourhood.</summary>
    static int Exact(Func<int, int, bool> g, int x, int y)
    {
        bool u = g(x, y - 1), r = g(x + 1, y), d = g(x, y + 1), l = g(x - 1, y);
        int m = (u ? 1 : 0) | (r ? 2 : 0) | (d ? 4 : 0) | (l ? 8 : 0);
        bool ul = g(x - 1, y - 1), ur = g(x + 1, y - 1), dr = g(x + 1, y + 1), dl = g(x - 1, y + 1);
        if (m != 15)
        {
            if ((u && l && !ul) || (u && r && !ur) || (d && r && !dr) || (d && l && !dl)) return -1;
            return m;
        }
        int empty = (ul ? 0 : 1) + (ur ? 0 : 1) + (dr ? 0 : 1) + (dl ? 0 : 1);
        if (empty == 0) return 15;
        if (empty > 1) return -1;
        return !ul ? 16 : !ur ? 17 : !dr ? 18 : 19;
    }

    static double Ratio(Img a, Img b, bool horizontal)
    {
        const int T = Terrain.T;
        double join = 0, inner = 0;
        for (int i = 0; i < T; i++)
        {
            if (horizontal)
            {
                join += Diff(a, T - 1, i, b, 0, i);
                inner += Diff(a, T - 2, i, a, T - 1, i) + Diff(b, 0, i, b, 1, i);
            }
            else
            {
                join += Diff(a, i, T - 1, b, i, 0);
                inner += Diff(a, i, T - 2, a, i, T - 1) + Diff(b, i, 0, b, i, 1);
            }
        }
        inner /= 2;
        return (join + 1) / (inner + 1);
    }

    static double Diff(Img a, int ax, int ay, Img b, int bx, int by)
    {
        int i = (ay * a.W + ax) * 4, j = (by * b.W + bx) * 4;
        double d = 0;
        for (int k = 0; k < 4; k++) d += Math.Abs(a.Px[i + k] - b.Px[j + k]);
        return d;
    }
}
