using SkiaSharp;
using static Tavro.Tools.Common.Draw;

namespace Tavro.ArtGen;

/// <summary>Small level decorations. Each stands on the bottom edge of its 96 px cell.</summary>
public static partial class Props
{
    const float DecoInk = 2.5f;

    /// <summary>
    /// Two curves meet at the tip, which sits h above by and lean to the side. The control points
    /// take only about a third of the lean, so the blade bends mostly in its upper part. The root
    /// runs 2 px below by.
    /// </summary>
    static SKPath Blade(float bx, float by, float w, float h, float lean)
    {
        var p = new SKPath();
        float tipX = bx + lean, tipY = by - h;
        p.MoveTo(bx - w / 2, by + 2);
        p.QuadTo(bx - w * 0.4f + lean * 0.3f, by - h * 0.55f, tipX, tipY);
        p.QuadTo(bx + w * 0.45f + lean * 0.35f, by - h * 0.5f, bx + w / 2, by + 2);
        p.Close();
        return p;
    }

    public static void GrassTuft(SKCanvas c, float cx, float baseY, float scale, ulong seed, int n = 9, float ink = DecoInk)
    {
        // Each blade draws height, width and lean from the stream in that order; changing the
        // order or the number of draws reshapes the tuft for every seed.
        var rng = new Rng(seed);
        for (int i = 0; i < n; i++)
        {
            // With n = 9 this runs from -0.444 through 0 at i = 4 to 0.444.
            float t = (i + 0.5f) / n - 0.5f;                    // -0.5..0.5 across the tuft
            // The middle blade is tallest: before jitter and scale it is 40 px, against about 23
            // px for the outermost of nine.
            float h = (40f - MathF.Abs(t) * 38f + rng.Range(-4f, 6f)) * scale;
            // The scale factor stops at 0.85 here, so small tufts get shorter blades without them
            // thinning to slivers under the ink.
            float w = rng.Range(7f, 10f) * MathF.Max(scale, 0.85f);
            float x = cx + t * 46f * scale;
            // The sign of t makes blades lean away from the centre, by about 13 px at the ends of
            // a nine-blade tuft before jitter and scale.
            float lean = (t * 30f + rng.Range(-5f, 5f)) * scale;
            // This picks the darker or brighter colours only; blades are still painted left to
            // right, each over the one before.
            bool back = i % 2 == 0;
            using var blade = Blade(x, baseY, w, h, lean);
            var top = back ? Pal.Grass : Pal.GrassLight;
            var bot = back ? Pal.GrassDeep : Pal.GrassDark;
            using var f = VGradient(baseY - h, baseY, back ? Pal.GrassLight : Pal.GrassHi, top, bot);
            Inked(c, blade, f, Pal.Ink, ink);
        }
    }

    public static void Flowers(SKCanvas c)
    {
        (float x, float h, float lean, SKColor petal, SKColor centre)[] fl =
        {
            (30, 50, -8, Hex("#ff7aa8"), Hex("#ffd84a")),
            (52, 66, 3, Hex("#ffd84a"), Hex("#f08a24")),
            (70, 44, 9, Hex("#ffffff"), Hex("#ffc93a")),
        };
        foreach (var (x, h, lean, petal, centre) in fl)
        {
            using var stem = new SKPath();
            stem.MoveTo(x, 97);
            stem.QuadTo(x + lean * 0.2f, 96 - h * 0.5f, x + lean, 96 - h);
            // A 3 px green line over a 6 px ink line leaves a 1.5 px outline on both sides of the
            // open stem path.
            using (var si = Stroke(Pal.Ink, 6f)) c.DrawPath(stem, si);
            using (var sg = Stroke(Pal.GrassDark, 3f)) c.DrawPath(stem, sg);
            // Leaf halfway up.
            float lx = x + lean * 0.15f, ly = 96 - h * 0.4f;
            using (var leaf = new SKPath())
            {
                // The leaf grows on the side away from the stem's lean, so the two do not overlap.
                float dir = lean < 0 ? 1 : -1;
                leaf.MoveTo(lx, ly);
                leaf.QuadTo(lx + dir * 10, ly - 10, lx + dir * 16, ly - 4);
                leaf.QuadTo(lx + dir * 8, ly + 4, lx, ly);
                leaf.Close();
                using var lf = Fill(Pal.Grass);
                Inked(c, leaf, lf, Pal.Ink, 2f);
            }
            float fx = x + lean, fy = 96 - h;
            for (int k = 0; k < 5; k++)
            {
                // Five petals sit 72 degrees apart. Subtracting a quarter turn puts the first one
                // straight up, since y grows downwards.
                float a = k / 5f * MathF.PI * 2f - MathF.PI / 2f;
                float px = fx + MathF.Cos(a) * 7f, py = fy + MathF.Sin(a) * 7f;
                using var petalPath = new SKPath();
                petalPath.AddCircle(px, py, 6f);
                // The gradient's centre is shifted up and to the left of the petal, which places
                // the highlight there.
                using var pf = Radial(new SKPoint(px - 1.5f, py - 1.5f), 7f, new[] { Mix(petal, SKColors.White, 0.5f), petal, Mix(petal, Pal.Ink, 0.2f) });
                Inked(c, petalPath, pf, Pal.Ink, 2f);
            }
            using var cp = new SKPath();
            cp.AddCircle(fx, fy, 4.5f);
            using var cf = Radial(new SKPoint(fx - 1, fy - 1), 5f, new[] { Mix(centre, SKColors.White, 0.4f), centre });
            Inked(c, cp, cf, Pal.Ink, 2f);
        }
        // Drawn last so the grass hides the feet of the stems.
        GrassTuft(c, 50, 96, 0.6f, 21, 6, 2f);
    }

    public static void Rock(SKCanvas c, float cx, float baseY, float scale)
    {
        // The points run from the left foot over the top to the right foot. The two feet stay 1 px
        // below baseY at any scale, which keeps the rock seated on the ground.
        var pts = new List<SKPoint>
        {
            new(cx - 24 * scale, baseY + 1), new(cx - 23 * scale, baseY - 12 * scale), new(cx - 14 * scale, baseY - 25 * scale),
            new(cx + 2 * scale, baseY - 29 * scale), new(cx + 16 * scale, baseY - 23 * scale), new(cx + 25 * scale, baseY - 10 * scale),
            new(cx + 25 * scale, baseY + 1),
        };
        using var rock = SmoothClosed(pts, 0.9f);
        using var f = Gradient(new SKPoint(cx - 20 * scale, baseY - 30 * scale), new SKPoint(cx + 20 * scale, baseY),
            new[] { Pal.StoneHi, Pal.StoneLight, Pal.Stone, Pal.StoneDark }, new[] { 0f, 0.3f, 0.65f, 1f });
        c.DrawPath(rock, f);
        c.Save();
        // The moss starts at cx - 26 * scale, outside the rock's leftmost point, and relies on
        // this clip to end exactly at the silhouette.
        c.ClipPath(rock, SKClipOperation.Intersect, true);
        using (var moss = Fill(Pal.Grass))
        using (var mossHi = Fill(Pal.GrassLight))
        {
            using var mp = new SKPath();
            mp.MoveTo(cx - 26 * scale, baseY - 18 * scale);
            mp.QuadTo(cx - 8 * scale, baseY - 36 * scale, cx + 10 * scale, baseY - 30 * scale);
            mp.QuadTo(cx + 4 * scale, baseY - 22 * scale, cx - 4 * scale, baseY - 22 * scale);
            mp.QuadTo(cx - 14 * scale, baseY - 20 * scale, cx - 26 * scale, baseY - 10 * scale);
            mp.Close();
            c.DrawPath(mp, moss);
            c.DrawCircle(cx - 8 * scale, baseY - 27 * scale, 3 * scale, mossHi);
        }
        using (var crack = Stroke(WithA(Pal.StoneDark, 0.9f), 1.6f))
        {
            using var cp = new SKPath();
            cp.MoveTo(cx + 8 * scale, baseY - 18 * scale);
            cp.LineTo(cx + 12 * scale, baseY - 10 * scale);
            cp.LineTo(cx + 9 * scale, baseY - 4 * scale);
            c.DrawPath(cp, crack);
        }
        c.Restore();
        using var ink = Stroke(Pal.Ink, DecoInk);
        c.DrawPath(rock, ink);
    }

    public static void Bush(SKCanvas c)
    {
        (float x, float y, float r)[] blobs = { (24, 76, 20), (46, 62, 26), (70, 72, 22), (36, 82, 16), (60, 84, 16), (82, 86, 12), (14, 88, 10) };
        SKPath shape = null;
        foreach (var (x, y, r) in blobs)
        {
            var circle = new SKPath();
            circle.AddCircle(x, y, r);
            // The first circle becomes the shape itself. After that Op returns a new path, so both
            // inputs are disposed before shape is reassigned.
            if (shape == null) shape = circle;
            else { var u = shape.Op(circle, SKPathOp.Union); shape.Dispose(); circle.Dispose(); shape = u; }
        }
        // The lower circles reach as far as y = 100, and this rectangle cuts them flat at 97. Its
        // other sides lie well outside the blobs and trim nothing.
        var clip = new SKPath();
        clip.AddRect(new SKRect(-10, -10, 106, 97));
        var bush = shape.Op(clip, SKPathOp.Intersect);
        shape.Dispose(); clip.Dispose();

        // The gradient starts at 36 because that is the top of the tallest blob (62 - 26).
        using (var f = VGradient(36, 96, Pal.GrassLight, Pal.Grass, Pal.GrassDeep))
            c.DrawPath(bush, f);
        c.Save();
        c.ClipPath(bush, SKClipOperation.Intersect, true);
        using (var hi = Stroke(WithA(Pal.GrassHi, 0.9f), 2.4f))
        using (var dark = Stroke(WithA(Pal.GrassDeep, 0.8f), 2f))
        {
            foreach (var (x, y, r) in blobs)
            {
                using var arc = new SKPath();
                // Skia measures angles clockwise from the right, so 200 to 270 degrees lights the
                // upper left of each blob, and the dark arc at 20 to 100 shades its lower right.
                // The inset must stay below the smallest radius, 10.
                arc.AddArc(new SKRect(x - r + 5, y - r + 5, x + r - 5, y + r - 5), 200, 70);
                c.DrawPath(arc, hi);
                using var arc2 = new SKPath();
                arc2.AddArc(new SKRect(x - r + 3, y - r + 3, x + r - 3, y + r - 3), 20, 80);
                c.DrawPath(arc2, dark);
            }
        }
        c.Restore();
        using (var ink = Stroke(Pal.Ink, DecoInk)) c.DrawPath(bush, ink);
        // Berries.
        foreach (var (x, y) in new[] { (34f, 68f), (58f, 58f), (66f, 78f), (44f, 84f), (22f, 80f) })
        {
            using var bp = new SKPath();
            bp.AddCircle(x, y, 3.6f);
            using var bf = Radial(new SKPoint(x - 1, y - 1), 4f, new[] { Hex("#ff9a8a"), Hex("#e0342c"), Hex("#a01d1a") });
            Inked(c, bp, bf, Pal.Ink, 1.6f);
        }
        bush.Dispose();
    }

    /// <summary>
    /// Strokes about one grain line per 5 px across the grain: 2 for a 12 px post, 8 for a 44 px
    /// board, none below 5 px. It does not clip, so callers set the clip to the wood's outline
    /// first.
    /// </summary>
    static void WoodGrain(SKCanvas c, SKRect r, bool vertical, ulong seed)
    {
        var rng = new Rng(seed);
        using var grain = Stroke(WithA(Pal.WoodDark, 0.5f), 1.2f);
        int lines = vertical ? (int)(r.Width / 5) : (int)(r.Height / 5);
        for (int i = 0; i < lines; i++)
        {
            using var g = new SKPath();
            if (vertical)
            {
                // Each line sits in the middle of its own band, then shifts by up to 1 px: two
                // lines in a post from 40 to 52 start from 43 and 49.
                float x = r.Left + (i + 0.5f) * r.Width / lines + rng.Range(-1, 1);
                g.MoveTo(x, r.Top + rng.Range(2, 8));
                // Both ends keep the same x and only the control points wander, so the line bows
                // without slanting.
                g.CubicTo(x + rng.Range(-1.5f, 1.5f), r.MidY, x + rng.Range(-1.5f, 1.5f), r.MidY, x, r.Bottom - rng.Range(2, 8));
            }
            else
            {
                float y = r.Top + (i + 0.5f) * r.Height / lines + rng.Range(-0.8f, 0.8f);
                g.MoveTo(r.Left + rng.Range(3, 10), y);
                g.CubicTo(r.MidX, y + rng.Range(-1.5f, 1.5f), r.MidX, y + rng.Range(-1.5f, 1.5f), r.Right - rng.Range(3, 10), y);
            }
            c.DrawPath(g, grain);
        }
    }

    static void Nail(SKCanvas c, float x, float y)
    {
        using var n = Fill(Pal.MetalDark);
        using var h = Fill(Pal.MetalHi);
        c.DrawCircle(x, y, 2f, n);
        c.DrawCircle(x - 0.6f, y - 0.6f, 0.8f, h);
    }

    public static void SignArrow(SKCanvas c)
    {
        // Post.
        var post = new SKRect(40, 38, 52, 97);
        using (var pp = RoundRect(post, 2, 2, 0, 0))
        {
            // The two points differ only in x, so the shading runs across the post and the y value
            // has no effect.
            using var pf = Gradient(new SKPoint(post.Left, 0), new SKPoint(post.Right, 0), new[] { Pal.WoodLight, Pal.Wood, Pal.WoodDark });
            c.DrawPath(pp, pf);
            c.Save(); c.ClipPath(pp, SKClipOperation.Intersect, true); WoodGrain(c, post, true, 5); c.Restore();
            using var ink = Stroke(Pal.Ink, DecoInk);
            c.DrawPath(pp, ink);
        }
        // Arrow board pointing right.
        var pts = new List<SKPoint> { new(10, 24), new(64, 22), new(64, 14), new(88, 36), new(64, 58), new(64, 50), new(10, 50) };
        // The board is drawn after the post and hides its top, which starts at y = 38 behind the
        // board.
        using var board = Poly(pts);
        using (var bf = VGradient(14, 58, Pal.WoodHi, Pal.WoodLight, Pal.Wood))
            c.DrawPath(board, bf);
        c.Save();
        c.ClipPath(board, SKClipOperation.Intersect, true);
        WoodGrain(c, new SKRect(10, 14, 88, 58), false, 9);
        using (var shade = Stroke(WithA(Pal.WoodDark, 0.6f), 4f))
        {
            // Moving the outline up 2.5 px inside the clip leaves shade along the lower edges: the
            // one at y = 50 gets a band from 45.5 to 49.5, while the top edge's band falls outside
            // the board.
            c.Save(); c.Translate(0, -2.5f); c.DrawPath(board, shade); c.Restore();
        }
        using (var shine = Stroke(WithA(Pal.WoodHi, 0.9f), 2f))
        {
            // The opposite shift leaves the light line just under the upper edges and pushes the
            // lower ones out of the clip.
            c.Save(); c.Translate(0, 2f); c.DrawPath(board, shine); c.Restore();
        }
        c.Restore();
        using (var ink = new SKPaint { Color = Pal.Ink, IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = DecoInk, StrokeJoin = SKStrokeJoin.Round })
            c.DrawPath(board, ink);
        Nail(c, 20, 37);
        Nail(c, 46, 37);
    }

    /// <summary>Fence that tiles horizontally: rails run past both edges, one post per cell.</summary>
    public static void FenceTile(SKCanvas c, float t)
    {
        // Rails come before the post so that the post covers them.
        foreach (var (y0, y1) in new[] { (52f, 62f), (74f, 84f) })
        {
            var rail = new SKRect(-20, y0, t + 20, y1);
            using var rp = new SKPath();
            rp.AddRect(rail);
            using var rf = VGradient(y0, y1, Pal.WoodHi, Pal.WoodLight, Pal.Wood, Pal.WoodDark);
            c.DrawPath(rp, rf);
            using var grain = Stroke(WithA(Pal.WoodDark, 0.45f), 1.1f);
            for (int k = -1; k <= 1; k++)
            {
                // The grain is repeated one tile to either side so it joins across the seam. With
                // t = 96 the second stroke ends at 100, 4 px past the right edge, and the k = -1
                // copy draws those same 4 px at the left edge.
                float ox = k * t;
                using var g = new SKPath();
                g.MoveTo(ox + 4, y0 + 4); g.CubicTo(ox + 20, y0 + 3, ox + 30, y0 + 6, ox + 44, y0 + 4.5f);
                g.MoveTo(ox + 56, y0 + 6.5f); g.CubicTo(ox + 70, y0 + 5, ox + 80, y0 + 7.5f, ox + 100, y0 + 6f);
                c.DrawPath(g, grain);
            }
            using var ink = Stroke(Pal.Ink, DecoInk);
            // Only the long edges are inked; stroking the whole rectangle would add vertical end
            // lines to the rails.
            c.DrawLine(-20, y0, t + 20, y0, ink);
            c.DrawLine(-20, y1, t + 20, y1, ink);
        }
        // Post with a pointed top.
        var pts = new List<SKPoint> { new(41, 97), new(41, 40), new(48, 31), new(55, 40), new(55, 97) };
        // The post ignores t: x from 41 to 55 is centred on 48, the middle of a 96 px cell.
        using var post = Poly(pts);
        using (var pf = Gradient(new SKPoint(41, 0), new SKPoint(55, 0), new[] { Pal.WoodHi, Pal.WoodLight, Pal.WoodDark }))
            c.DrawPath(post, pf);
        c.Save(); c.ClipPath(post, SKClipOperation.Intersect, true); WoodGrain(c, new SKRect(41, 31, 55, 97), true, 3); c.Restore();
        using (var ink = new SKPaint { Color = Pal.Ink, IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = DecoInk, StrokeJoin = SKStrokeJoin.Round })
            c.DrawPath(post, ink);
        // The nails sit at the middle heights of the two rails, 57 and 79, and must move with
        // them.
        Nail(c, 48, 57);
        Nail(c, 48, 79);
    }

    public static void Mushrooms(SKCanvas c)
    {
        (float x, float h, float r, float tilt)[] ms = { (30, 34, 16, -0.15f), (62, 48, 21, 0.1f), (80, 24, 11, 0.2f) };
        foreach (var (x, h, r, tilt) in ms)
        {
            float capY = 96 - h;
            using var stem = new SKPath();
            stem.MoveTo(x - r * 0.32f, 97);
            // Only the top of the stem shifts with tilt, by 10 px per unit, so -0.15 moves it 1.5
            // px left while the foot stays put.
            stem.CubicTo(x - r * 0.42f, 96 - h * 0.5f, x - r * 0.28f, capY + 4, x - r * 0.22f + tilt * 10, capY + 2);
            stem.LineTo(x + r * 0.22f + tilt * 10, capY + 2);
            stem.CubicTo(x + r * 0.28f, capY + 4, x + r * 0.42f, 96 - h * 0.5f, x + r * 0.32f, 97);
            stem.Close();
            using (var sf = Gradient(new SKPoint(x - r * 0.4f, 0), new SKPoint(x + r * 0.4f, 0), new[] { Hex("#fff6e2"), Hex("#f1dfbf"), Hex("#c9b18c") }))
                Inked(c, stem, sf, Pal.Ink, DecoInk);

            // Using the same shift as the stem's top keeps the cap centred on it.
            float cx = x + tilt * 10;
            using var cap = new SKPath();
            cap.MoveTo(cx - r, capY + 4);
            // Equal control heights give a symmetrical dome. The curve stops short of them: with r
            // = 16 it peaks about 11.6 px above capY.
            cap.CubicTo(cx - r, capY - r * 1.05f, cx + r, capY - r * 1.05f, cx + r, capY + 4);
            // The underside sags to capY + 6.5 in the middle, which covers the stem's top edge at
            // capY + 2.
            cap.QuadTo(cx, capY + 9, cx - r, capY + 4);
            cap.Close();
            using (var cf = Radial(new SKPoint(cx - r * 0.35f, capY - r * 0.5f), r * 1.6f, new[] { Hex("#ff8a6a"), Hex("#e8402d"), Hex("#a8221c") }))
                c.DrawPath(cap, cf);
            c.Save();
            // The uppermost spot needs this clip: with r = 16 it reaches about 13 px above capY,
            // higher than the dome.
            c.ClipPath(cap, SKClipOperation.Intersect, true);
            using (var spot = Fill(Hex("#fff4e0")))
            {
                c.DrawOval(new SKRect(cx - r * 0.55f, capY - r * 0.55f, cx - r * 0.15f, capY - r * 0.25f), spot);
                c.DrawOval(new SKRect(cx + r * 0.15f, capY - r * 0.45f, cx + r * 0.5f, capY - r * 0.15f), spot);
                c.DrawCircle(cx - r * 0.05f, capY - r * 0.7f, r * 0.12f, spot);
                c.DrawCircle(cx + r * 0.7f, capY - r * 0.05f, r * 0.1f, spot);
            }
            c.Restore();
            using (var ink = Stroke(Pal.Ink, DecoInk)) c.DrawPath(cap, ink);
        }
    }

    /// <summary>Crate-like stack of cut ruin stones.</summary>
    public static void StonePile(SKCanvas c)
    {
        (float x, float y, float w, float h, float shade)[] blocks =
        {
            (12, 70, 36, 26, 0.3f), (48, 70, 36, 26, 0.6f),
            (20, 46, 30, 24, 0.5f), (50, 46, 28, 24, 0.2f),
            (30, 26, 34, 20, 0.4f),
        };
        // Blocks are listed from the bottom row up, so upper stones are painted over lower ones.
        foreach (var (x, y, w, h, shade) in blocks)
        {
            // The 1 px inset leaves a 2 px gap between neighbours, such as 47 to 49 in the bottom
            // row. The limit of 97 does not act on the present blocks, whose lowest edge is 95.
            var r = new SKRect(x + 1, y + 1, x + w - 1, MathF.Min(y + h - 1, 97));
            var baseCol = Mix(Pal.StoneLight, Pal.Stone, shade);
            using var p = new SKPath();
            p.AddRoundRect(r, 4, 4);
            using var f = Gradient(new SKPoint(r.Left, r.Top), new SKPoint(r.Right, r.Bottom),
                new[] { Mix(baseCol, Pal.StoneHi, 0.5f), baseCol, Mix(baseCol, Pal.StoneDark, 0.8f) });
            c.DrawPath(p, f);
            c.Save();
            c.ClipPath(p, SKClipOperation.Intersect, true);
            using (var shine = Stroke(WithA(Pal.StoneHi, 0.9f), 2f))
            {
                using var sp = new SKPath();
                // The rectangle overshoots the right and bottom by 4 px, so the clip keeps only
                // the highlight along the top and left edges.
                sp.AddRoundRect(new SKRect(r.Left + 1.5f, r.Top + 1.5f, r.Right + 4, r.Bottom + 4), 4, 4);
                c.DrawPath(sp, shine);
            }
            using (var chip = Stroke(WithA(Pal.StoneDark, 0.9f), 1.3f))
                c.DrawLine(r.Right - 8, r.Top + 4, r.Right - 5, r.Top + 9, chip);
            c.Restore();
            using var ink = Stroke(Pal.Ink, DecoInk);
            c.DrawPath(p, ink);
        }
        // Moss dripping over the top stone.
        using var moss = new SKPath();
        // The moss is drawn last and without a clip, so it can rise over the top stone's ink: its
        // first curve passes y = 25 while that stone begins at 27.
        moss.MoveTo(31, 30);
        moss.QuadTo(40, 22, 54, 26);
        moss.QuadTo(62, 27, 63, 32);
        moss.QuadTo(58, 34, 56, 40);
        moss.QuadTo(52, 42, 50, 35);
        moss.QuadTo(42, 36, 38, 38);
        moss.QuadTo(34, 40, 33, 35);
        moss.Close();
        using var mf = VGradient(22, 42, Pal.GrassLight, Pal.Grass);
        Inked(c, moss, mf, Pal.Ink, 2f);
    }
}
