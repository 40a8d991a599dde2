using SkiaSharp;
using static Tavro.Tools.Common.Draw;

namespace Tavro.ArtGen;

/// <summary>The crate and the explosive barrel. Both fill their frame edge to edge, outline included,
/// so the picture matches the physics box that carries it.</summary>
public static partial class Combat
{
    const float PropInk = 3f;

    /// <summary>
    /// Callers pass only a centre, and the highlight always sits up and to the left, so nails in
    /// mirrored corners are lit from the same side.
    /// </summary>
    static void Nail(SKCanvas c, float x, float y)
    {
        using var n = Fill(Pal.MetalDark);
        c.DrawCircle(x, y, 2.1f, n);
        using var h = Fill(Pal.MetalHi);
        c.DrawCircle(x - 0.6f, y - 0.6f, 0.8f, h);
    }

    static void Crate(SKCanvas c)
    {
        // The outline is inset by half its width, 1.5, so that the outer edge of the 3-wide stroke
        // lands exactly on 0 and 86.
        const float s = 86f, e = PropInk / 2f, board = 12f;
        var outer = new SKRect(e, e, s - e, s - e);
        using var op = RoundRect(outer, 3, 3, 3, 3);
        // Back planks.
        using (var back = VGradient(0, s, Pal.WoodLight, Pal.Wood, Pal.WoodDark))
            c.DrawPath(op, back);
        c.Save();
        // The clip keeps seams, grain, brace and boards inside the rounded outline until the
        // matching Restore.
        c.ClipPath(op, SKClipOperation.Intersect, true);
        using (var seam = Stroke(WithA(Pal.SoilDeep, 0.95f), 2f))
            for (float y = board + 15.5f; y < s - board; y += 15.5f) c.DrawLine(0, y, s, y, seam);
        using (var grain = Stroke(WithA(Pal.WoodDark, 0.55f), 1.1f))
        {
            // The fixed seed repeats the same grain on each run; adding or reordering Range calls
            // changes every later line.
            var rng = new Rng(812);
            for (int i = 0; i < 9; i++)
            {
                float y = board + 4 + i * 6.3f + rng.Range(-1, 1);
                float x0 = board + rng.Range(2, 20), x1 = x0 + rng.Range(14, 34);
                c.DrawLine(x0, y, MathF.Min(x1, s - board - 2), y + rng.Range(-0.6f, 0.6f), grain);
            }
        }
        // Inner shadow under the frame boards.
        using (var sh = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = 8, Color = WithA(Pal.SoilDeep, 0.55f), MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, 3) })
            c.DrawRect(board, board, s - 2 * board, s - 2 * board, sh);

        // Diagonal brace.
        using (var brace = Shape((board - 2, s - board - 9), (s - board - 9, board - 2), (s - board + 2, board + 9), (board + 9, s - board + 2)))
        {
            // The brace's ends run under the frame boards, which are painted afterwards and hide
            // them.
            using var bf = Gradient(new SKPoint(0, 0), new SKPoint(s, s), new[] { Pal.WoodHi, Pal.WoodLight, Pal.Wood });
            Inked(c, brace, bf, Pal.Ink, 2.2f);
            using var bs = Stroke(WithA(Pal.WoodHi, 0.8f), 1.3f);
            c.DrawLine(board + 1, s - board - 8, s - board - 8, board + 1, bs);
        }
        // Frame boards: top and bottom full width, sides between them.
        void Board(SKRect r, bool horizontal)
        {
            using var bp = new SKPath();
            bp.AddRect(r);
            // The gradient runs across the board's thickness, top to bottom or left to right, so
            // each board has one light long edge.
            using var bf = horizontal
                ? VGradient(r.Top, r.Bottom, Pal.WoodHi, Pal.WoodLight, Pal.Wood)
                : Gradient(new SKPoint(r.Left, 0), new SKPoint(r.Right, 0), new[] { Pal.WoodHi, Pal.WoodLight, Pal.Wood });
            Inked(c, bp, bf, Pal.Ink, 2.2f);
            using var g = Stroke(WithA(Pal.WoodDark, 0.6f), 1f);
            if (horizontal) c.DrawLine(r.Left + 8, r.MidY + 0.5f, r.Right - 14, r.MidY - 0.5f, g);
            else c.DrawLine(r.MidX - 0.5f, r.Top + 6, r.MidX + 0.5f, r.Bottom - 10, g);
        }
        // These two span x 12 to 74. The side boards below run the full height and, painted later,
        // overlap their ends by 1 unit.
        Board(new SKRect(board, e, s - board, board + 1), true);
        Board(new SKRect(board, s - board - 1, s - board, s - e), true);
        Board(new SKRect(e, e, board + 1, s - e), false);
        Board(new SKRect(s - board - 1, e, s - e, s - e), false);
        c.Restore();

        // Metal corner brackets with rivets.
        foreach (var (x, y, dx, dy) in new[] { (e, e, 1f, 1f), (s - e, e, -1f, 1f), (s - e, s - e, -1f, -1f), (e, s - e, 1f, -1f) })
        {
            // dx and dy are signs pointing inwards from the corner, so one L shape serves all
            // four: at the top right x is 84.5 and the arm ends at 66.5.
            using var br = Shape((x, y), (x + dx * 18, y), (x + dx * 18, y + dy * 7), (x + dx * 7, y + dy * 7), (x + dx * 7, y + dy * 18), (x, y + dy * 18));
            using var bf = Gradient(new SKPoint(x, y), new SKPoint(x + dx * 18, y + dy * 18), new[] { Pal.MetalHi, Pal.MetalLight, Pal.Metal });
            Inked(c, br, bf, Pal.Ink, 2f);
            Nail(c, x + dx * 4.5f, y + dy * 4.5f);
        }
        foreach (var (x, y) in new[] { (s / 2, board / 2 + 0.5f), (s / 2, s - board / 2 - 0.5f), (board / 2 + 0.5f, s / 2), (s - board / 2 - 0.5f, s / 2) })
            Nail(c, x, y);
        // Stroked after Restore, since the clip follows the middle of this line and would cut away
        // its outer half.
        using (var ink = Ink(PropInk)) c.DrawPath(op, ink);
    }

    static void Barrel(SKCanvas c)
    {
        const float w = 76f, h = 96f, e = PropInk / 2f;
        const float ry = 7f;                        // the lid's ellipse: we look down on it a little
        // These are the heights of the ellipse centres, 8.5 and 87.5; the curves reach 7 further,
        // to 1.5 and 94.5, which leaves room for half the ink.
        const float top = e + ry, bottom = h - e - ry;
        float l = e, r = w - e, cx = w / 2;

        using var body = new SKPath();
        body.MoveTo(l, top);
        body.LineTo(l, bottom);
        // Skia angles grow clockwise from the right, so a sweep of -180 from the left passes
        // through the lowest point and bulges the foot downwards.
        body.ArcTo(new SKRect(l, bottom - ry, r, bottom + ry), 180, -180, false);
        body.LineTo(r, top);
        // This arc also passes through its lowest point, so the body's top edge is the front rim
        // of the lid, dipping to 15.5 in the middle.
        body.ArcTo(new SKRect(l, top - ry, r, top + ry), 0, 180, false);
        body.Close();
        var red = new[] { Hex("#c8281a"), Hex("#ff8a6a"), Hex("#f0452c"), Hex("#c8281a"), Hex("#8a1a10"), Hex("#5e120c") };
        // Each stop pairs with the colour at the same index, so both arrays need equal lengths;
        // the lightest red falls at 0.22, left of centre.
        var stops = new[] { 0f, 0.22f, 0.4f, 0.62f, 0.86f, 1f };
        using (var bf = Gradient(new SKPoint(l, 0), new SKPoint(r, 0), red, stops))
            c.DrawPath(body, bf);

        c.Save();
        c.ClipPath(body, SKClipOperation.Intersect, true);
        // Ribs: raised rings following the curve of the barrel.
        foreach (float y in new[] { 33f, 67f })
        {
            // The ellipse has the lid's proportions and only its lower half is drawn, so the rib
            // at 33 starts there at the sides and sags to 40 in the middle.
            var band = new SKRect(l, y - ry, r, y + ry);
            using var rib = new SKPath();
            rib.AddArc(band, 0, 180);
            using (var dark = Stroke(WithA(Hex("#5e120c"), 0.9f), 6f)) c.DrawPath(rib, dark);
            using var light = Stroke(WithA(Hex("#ffb09a"), 0.8f), 1.6f);
            using var lr = new SKPath();
            // Raised by 3 to the upper edge of the dark band, and stopped 20 degrees short of each
            // end.
            lr.AddArc(new SKRect(l, y - ry - 3, r, y + ry - 3), 20, 140);
            c.DrawPath(lr, light);
        }
        // Yellow band near the foot.
        using (var yb = new SKPath())
        {
            yb.AddArc(new SKRect(l, bottom - 8 - ry, r, bottom - 8 + ry), 0, 180);
            using var yp = Stroke(Hex("#ffcc2e"), 5f);
            c.DrawPath(yb, yp);
        }
        // Warning sign: a yellow triangle with a flame.
        {
            // A little left of the middle: the barrel's lit face.
            var a = new SKPoint(cx - 3, 39.5f); var b = new SKPoint(cx + 16, 62); var d = new SKPoint(cx - 18, 62);
            using var tp = Poly(new List<SKPoint> { a, b, d });
            // Stroke and fill together grow the triangle by 2 on every side and round its corners.
            using var round = new SKPaint { IsAntialias = true, Style = SKPaintStyle.StrokeAndFill, StrokeWidth = 4, StrokeJoin = SKStrokeJoin.Round, Color = Hex("#ffcc2e") };
            c.DrawPath(tp, round);
            using var ti = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = 2, StrokeJoin = SKStrokeJoin.Round, Color = Hex("#2b2520") };
            using var inflated = round.GetFillPath(tp);
            c.DrawPath(inflated, ti);
            using var flame = FlameTongue(cx - 1, 59, 11, 14, -1);
            using var ff = Fill(Hex("#2b2520"));
            c.DrawPath(flame, ff);
            // A smaller tongue from the same base point, in the sign's yellow, looks like a gap in
            // the dark flame.
            using var hole = FlameTongue(cx - 1, 59, 4.5f, 6, 0.5f);
            using var hf = Fill(Hex("#ffcc2e"));
            c.DrawPath(hole, hf);
        }
        // A long highlight down the lit side.
        using (var shine = Stroke(WithA(SKColors.White, 0.55f), 3f)) c.DrawLine(l + 12, top + 10, l + 12, bottom - 14, shine);
        // The clip must end here because the lid lies above the body's top edge and would be cut
        // away.
        c.Restore();

        // Lid.
        var lid = new SKRect(l, top - ry, r, top + ry);
        using (var lp = OvalPath(lid))
        {
            using var lf = VGradient(lid.Top, lid.Bottom, Hex("#a8261a"), Hex("#d9402a"));
            Inked(c, lp, lf, Pal.Ink, 2f);
        }
        using (var rim = OvalPath(new SKRect(l + 5, top - ry + 2, r - 5, top + ry - 2)))
        using (var ri = Ink(1.5f, Hex("#5e120c")))
            c.DrawPath(rim, ri);
        using (var bung = OvalPath(new SKRect(cx + 10, top - 3.5f, cx + 20, top + 1.5f)))
        {
            using var bf = VGradient(top - 3, top + 2, Pal.MetalHi, Pal.Metal);
            Inked(c, bung, bf, Pal.Ink, 1.5f);
        }
        // Comes last so that the heavier line also covers the lid's front rim, which is the body's
        // top edge.
        using (var ink = Ink(PropInk)) c.DrawPath(body, ink);
    }
}
