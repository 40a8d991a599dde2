/*
 * Checks where pictures land on atlas pages and how their borders are filled. The first test packs
 * each set from Sets and compares the resulting rectangles pairwise, borders included. The others
 * probe the size limits of Fits and compare the texels CopyWithBorder writes with values computed
 * here. No graphics device is needed, as the pixels are plain arrays.
 */
using Tavro.Engine.Desktop;
using XColor = Microsoft.Xna.Framework.Color;

namespace Tavro.Game.Tests.host;

/// <summary>The window's atlas: pictures never overlap (borders included), stay on their page, and their borders repeat their edges.</summary>
public class AtlasPackerTests
{
    private const int B = AtlasPacker.Border, W = AtlasPacker.PageWidth;

    /// <summary>
    /// In the last set two bordered pictures fill the page width exactly, so ten make five shelves;
    /// at four shelves a page, the fifth must open a second page.
    /// </summary>
    public static TheoryData<(int, int)[]> Sets => new()
    {
        // The level's sheets as the generators make them, and the menus'.
        new[] { (1024, 544), (1042, 198), (1024, 524), (1554, 1554), (1024, 336), (256, 292), (1024, 552), (1024, 628),
                (1554, 584), (800, 400), (2322, 906), (1024, 1356), (1024, 668), (1024, 1152), (2048, 384), (2048, 1152) },
        // Tiny, equal and full-width pictures.
        new[] { (1, 1), (1, 1), (W - 2 * B, 1), (3, 7), (3, 7), (W - 2 * B, 5) },
        // More than one page: every shelf of two is 2046 tall, four fill a page.
        Enumerable.Repeat((W / 2 - 2 * B, AtlasPacker.MaxPageHeight / 4 - 2 * B), 10).ToArray(),
    };

    [Theory]
    [MemberData(nameof(Sets))]
    public void Pictures_and_their_borders_stay_apart_and_on_their_page((int, int)[] set)
    {
        var sizes = set.Select(s => (Width: s.Item1, Height: s.Item2)).ToArray();
        // Each size must pass Fits first, so a failure further down points at the placement and
        // not at an impossible picture.
        Assert.All(sizes, s => Assert.True(AtlasPacker.Fits(s.Width, s.Height)));
        var (page, x, y, heights) = AtlasPacker.Pack(set);
        Assert.All(heights, h => Assert.InRange(h, 1, AtlasPacker.MaxPageHeight));
        // Results are matched to pictures by index: x[i], y[i] and page[i] belong to the i-th size
        // given, whatever order the packer places them in.
        for (int i = 0; i < sizes.Length; i++)
        {
            Assert.InRange(x[i] - B, 0, W);
            Assert.InRange(x[i] + sizes[i].Width + B, 0, W);
            Assert.InRange(y[i] - B, 0, heights[page[i]]);
            Assert.InRange(y[i] + sizes[i].Height + B, 0, heights[page[i]]);
            for (int j = 0; j < i; j++)
            {
                if (page[i] != page[j]) continue;
                // Bordered rectangles may touch but not share a texel, hence <= and not <. One
                // clear side out of four is enough.
                bool apart = x[i] + sizes[i].Width + B <= x[j] - B || x[j] + sizes[j].Width + B <= x[i] - B
                    || y[i] + sizes[i].Height + B <= y[j] - B || y[j] + sizes[j].Height + B <= y[i] - B;
                Assert.True(apart, $"pictures {j} and {i} overlap");
            }
        }
        // The same sizes pack the same way.
        var again = AtlasPacker.Pack(set);
        Assert.Equal(page, again.Page);
        Assert.Equal(x, again.X);
        Assert.Equal(y, again.Y);
    }

    /// <summary>
    /// The borders count towards the limits: width plus two borders may equal the page width, and
    /// height plus two borders a quarter of the tallest page. One texel more is refused, and so is
    /// a zero width.
    /// </summary>
    [Theory]
    [InlineData(W - 2 * B, 1, true)]
    [InlineData(W - 2 * B + 1, 1, false)]
    [InlineData(1, AtlasPacker.MaxPageHeight / 4 - 2 * B, true)]
    [InlineData(1, AtlasPacker.MaxPageHeight / 4 - 2 * B + 1, false)]
    [InlineData(0, 5, false)]
    public void Only_pictures_a_page_can_hold_go_on_one(int width, int height, bool fits) =>
        Assert.Equal(fits, AtlasPacker.Fits(width, height));

    [Fact]
    public void The_border_repeats_each_edge_texel_and_nothing_else_is_touched()
    {
        const int w = 3, h = 2, x = 5, y = 4;
        var src = new XColor[w * h];
        // Red runs from 1 to 6, so each source texel is distinct and none equals the untouched
        // default.
        for (int i = 0; i < src.Length; i++) src[i] = new XColor(i + 1, 0, 0, 255);
        var page = new XColor[W * 10];
        SpriteDrawer.CopyWithBorder(src, w, h, page, x, y);
        for (int py = 0; py < 10; py++)
            for (int px = 0; px < 12; px++)
            {
                bool inside = px >= x - 1 && px <= x + w && py >= y - 1 && py <= y + h;
                // Clamping gives the nearest source texel. At (4, 3), the corner of the border, it
                // picks src[0], red 1; at (8, 6) it picks row 1, column 2, which is src[5], red 6.
                var want = inside ? src[Math.Clamp(py - y, 0, h - 1) * w + Math.Clamp(px - x, 0, w - 1)] : default;
                Assert.Equal(want, page[py * W + px]);
            }
    }
}
