using Tavro.Engine.Desktop;
using XColor = Microsoft.Xna.Framework.Color;

namespace Tavro.Game.Tests.host;

/// <summary>
/// The window's overdraw cut: what it leaves out must be transparent or covered by an opaque sprite in front, and
/// nothing else. Sprites here are whole 256x256 textures drawn at one pixel a texel on a 256x256 screen.
/// </summary>
public class OverdrawCullerTests
{
    private const int Size = 256;
    private const int Strips = Size / OverdrawCuller.StripWidth;

    // Opaque where the predicate holds, fully transparent elsewhere.
    private static OverdrawCuller.Shape Shape(Func<int, int, bool> opaque)
    {
        var px = new XColor[Size * Size];
        for (int y = 0; y < Size; y++)
            for (int x = 0; x < Size; x++)
                px[y * Size + x] = opaque(x, y) ? new XColor(10, 20, 30, 255) : new XColor(0, 0, 0, 0);
        return OverdrawCuller.Analyse(px, Size, Size, true, true, true, true);
    }

    private static (int Top, int Bottom)[] Rows(OverdrawCuller c, int item)
    {
        var rows = new (int, int)[Strips];
        for (int k = 0; k < Strips; k++) rows[k] = (c.PlanTop[c.PlanStart[item] + k], c.PlanBottom[c.PlanStart[item] + k]);
        return rows;
    }

    private static OverdrawCuller.Shape Full => Shape((_, _) => true);

    [Fact]
    public void A_sprite_is_trimmed_to_its_coloured_rows_and_hides_what_its_opaque_rows_cover()
    {
        var c = new OverdrawCuller();
        var front = Shape((_, y) => y >= 128);
        c.Begin(Size, 2);
        // From the front to the back, as the drawer plans them.
        c.Plan(1, front, Size, 0, 0, 1, 1, false, opaque: true);
        c.Plan(0, Full, Size, 0, 0, 1, 1, false, opaque: true);
        // The front keeps a texel above its first coloured row (filtering blends it in); the back loses the rows
        // under the front's opaque ones, all but the one the front's edge is filtered over.
        Assert.All(Rows(c, 1), r => Assert.Equal((127, 256), r));
        Assert.All(Rows(c, 0), r => Assert.Equal((0, 129), r));
        Assert.True(c.Covers(Size, Size));
    }

    [Theory]
    // A tinted front lets the back show through: nothing behind it is cut.
    [InlineData(false, 0, 256, false)]
    // Opaque rows in the middle of the back's strips would split them: they are drawn whole.
    [InlineData(true, 64, 128, false)]
    public void The_back_is_drawn_whole_where_the_front_does_not_hide_a_top_or_bottom_run(bool opaque, int from, int to, bool covers)
    {
        var c = new OverdrawCuller();
        c.Begin(Size, 2);
        c.Plan(1, Shape((_, y) => y >= from && y < to), Size, 0, 0, 1, 1, false, opaque);
        c.Plan(0, Shape((_, y) => y < 200), Size, 0, 0, 1, 1, false, opaque: false);
        Assert.All(Rows(c, 0), r => Assert.Equal((0, 201), r));
        Assert.Equal(covers, c.Covers(Size, Size));
    }

    [Fact]
    public void A_mirrored_front_hides_the_strips_on_the_side_it_is_drawn()
    {
        var c = new OverdrawCuller();
        c.Begin(Size, 2);
        // Opaque in its left half; mirrored, that half lands on the right of the screen.
        c.Plan(1, Shape((x, _) => x < 128), Size, 0, 0, 1, 1, flipX: true, opaque: true);
        c.Plan(0, Full, Size, 0, 0, 1, 1, false, opaque: true);
        var back = Rows(c, 0);
        // A strip touching the front's filtered edge column stays; those wholly under it go.
        for (int k = 0; k <= Strips / 2; k++) Assert.Equal((0, 256), back[k]);
        for (int k = Strips / 2 + 1; k < Strips; k++) Assert.Equal((0, 0), back[k]);
    }

    [Fact]
    public void Strips_off_the_screen_are_not_drawn()
    {
        var c = new OverdrawCuller();
        c.Begin(Size, 1);
        c.Plan(0, Full, Size, -Size / 2, 0, 1, 1, false, opaque: true);
        var rows = Rows(c, 0);
        Assert.All(rows.Take(Strips / 2), r => Assert.Equal(r.Top, r.Bottom));
        Assert.All(rows.Skip(Strips / 2), r => Assert.Equal((0, 256), r));
        Assert.False(c.Covers(Size, Size));
    }
}
