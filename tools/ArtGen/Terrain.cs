/*
 * Paints 32 ground, platform and decoration tiles and packs them into one sheet image with a
 * matching JSON description. Write drives the work through RenderAll and RenderTile, where the
 * tile index alone decides what is drawn. Ground tiles go through ShapeOf to DrawGround, which
 * layers soil, stones and outline, then the grass from DrawCap. Shapes that continue into a
 * neighbour run past the canvas and depend on a 96 px period, so tile size, edge profiles and
 * position tables must change together. The soil texture is painted once and shared through a
 * static field.
 */
using System.Text;
using SkiaSharp;
using static Tavro.Tools.Common.Draw;

namespace Tavro.ArtGen;

/// <summary>
/// Terrain tileset. Every shape that touches a tile border is a function of the position along that border
/// (with a 96 px period) and of which sides are open, so neighbouring tiles continue each other exactly.
/// </summary>
public static class Terrain
{
    /// <summary>
    /// The position tables below hold literal pixel positions for a 96 px tile, so changing this
    /// constant alone would break the joins between tiles.
    /// </summary>
    public const int T = 96;
    public const int Columns = 8;
    /// <summary>
    /// 16 edge combinations, 4 inner corners, 4 planks and 8 decorations. The ranges in RenderTile
    /// must add up to this number.
    /// </summary>
    public const int Count = 32;
    public const int Gutter = 2; // extruded pixels around each tile

    // Geometry of an open side, in tile pixels.
    const float Side = 5f;       // outline centre of an open left/right side
    const float Bottom = 4.5f;   // outline centre of an open bottom
    /// <summary>
    /// The grass cap never ends higher than y = 18.8 (20 minus the 1.2 wave), so the soil's own top
    /// outline at 14 stays hidden behind it.
    /// </summary>
    const float BodyTop = 14f;   // soil top under the grass cap
    /// <summary>
    /// Must exceed the reach of the outline and of the blurred 16 px rim. Otherwise the border of a
    /// joined side would show up as a dark seam inside the tile.
    /// </summary>
    const float Pad = 30f;       // how far shapes run past a joined side
    const float InkW = 3f;

    /// <summary>
    /// Puts the cap's edge at x = 2 on an open left side. Its 3 px outline then covers 0.5 to 3.5,
    /// so a larger overhang would soon be cut off by the tile border.
    /// </summary>
    const float Overhang = 3f;   // grass lip beyond the rock side
    const float EndRadius = 9f;

    enum End { Open, Round, Tuck }

    /// <summary>
    /// A true flag means that side is joined to more ground, false means it is open. Notch is -1
    /// for no inner corner, otherwise 0 to 3 for the one corner that is cut away.
    /// </summary>
    readonly record struct Shape(bool U, bool R, bool D, bool L, int Notch);

    /// <summary>
    /// Below 16 the index is a bit mask of joined sides: 1 up, 2 right, 4 down, 8 left. Index 6 is
    /// 2 + 4, so right and down are joined, and the tile is the top-left corner of a block. Index
    /// 15 is solid inside; 16 to 19 are the same but with one corner missing.
    /// </summary>
    static Shape ShapeOf(int index)
    {
        if (index < 16)
            return new Shape((index & 1) != 0, (index & 2) != 0, (index & 4) != 0, (index & 8) != 0, -1);
        return new Shape(true, true, true, true, index - 16); // 0 = up-left, 1 = up-right, 2 = down-right, 3 = down-left
    }

    // ---------------------------------------------------------------- periodic edge profiles

    static float Frac(float v) => v - MathF.Floor(v);

    /// <summary>
    /// One depth per 16 px tuft. There must be six, because GrassTop wraps its index at 6 and 6 ×
    /// 16 gives the 96 px period.
    /// </summary>
    static readonly float[] ScallopDepth = { 2.6f, 3.4f, 2.2f, 3.1f, 3.7f, 2.4f };

    /// <summary>Top of the grass: rounded tufts, 6 per tile.</summary>
    static float GrassTop(float x)
    {
        float u = x / 16f;
        // The second modulo keeps the index in range for negative x, which occurs because caps
        // start at -30. For x = -1 the floor is -1, the remainder is -1, and adding 6 gives tuft
        // 5, the same one as at x = 95.
        int i = ((int)MathF.Floor(u) % 6 + 6) % 6;
        float f = Frac(u);
        // The sine is 0 at both ends of a tuft and 1 in its middle, so the crest reaches y = 2 and
        // the valleys drop to 2 plus the depth, at most 5.7. Smaller y is higher.
        return 2f + ScallopDepth[i] * (1f - MathF.Sin(MathF.PI * f));
    }

    /// <summary>
    /// Centre, half width and depth of each drip. The deepest reaches y = 31, which is also the
    /// depth Drape uses at rounded ends.
    /// </summary>
    static readonly (float c, float w, float d)[] Drips =
    {
        (8f, 6.5f, 7f), (25f, 7.5f, 10.5f), (42f, 5f, 5f), (58f, 6f, 8f), (73f, 8.5f, 11f), (89f, 5f, 5.5f),
    };

    /// <summary>Lower edge of the grass cap, with rounded drips hanging over the soil.</summary>
    static float GrassBottom(float x)
    {
        // The argument covers two full sine waves across the tile, so the edge has the same height
        // at x = 0 and x = 96.
        float y = 20f + 1.2f * MathF.Sin(x / T * MathF.PI * 4f);
        foreach (var (c, w, d) in Drips)
        {
            // Testing the copies one tile to the left and right keeps the profile periodic over
            // the whole range from -30 to 126 that the caps sample.
            for (int k = -1; k <= 1; k++)
            {
                float t = (x - (c + k * T)) / w;
                // Each drip is half an ellipse hanging from y = 20, and the lowest edge wins. At x
                // = 25 the offset t is 0, so the edge lies at 20 + 10.5 = 30.5.
                if (t > -1f && t < 1f) y = MathF.Max(y, 20f + d * MathF.Sqrt(1f - t * t));
            }
        }
        return y;
    }

    // ---------------------------------------------------------------- fill texture

    static Img _fill;

    /// <summary>96 px periodic soil texture shared by every ground tile.</summary>
    static Img SoilTexture()
    {
        // Later calls return the same image, so callers must not draw into it or release it.
        if (_fill != null) return _fill;
        _fill = Img.Render(T, T, c =>
        {
            // Soft colour variation from periodic noise, painted per pixel.
            using (var bmp = new SKBitmap(new SKImageInfo(T, T, SKColorType.Rgba8888, SKAlphaType.Premul)))
            {
                for (int y = 0; y < T; y++)
                for (int x = 0; x < T; x++)
                {
                    float u = x / (float)T, v = y / (float)T;
                    float n = Noise.Fbm2(u, v, 2, 2, 5, 11);
                    // The v * 2 term makes two full cycles from top to bottom, so the bands meet
                    // again at the tile border; the noise only bends them.
                    float band = 0.5f + 0.5f * MathF.Sin((v * 2f + 0.3f * Noise.Value2(u, v, 2, 2, 5)) * MathF.PI * 2f);
                    float t = 0.42f + (n - 0.5f) * 0.7f + band * 0.08f;
                    // Below 0.5 the colour runs from dark to normal soil, above it from normal to
                    // light. With n and band both 0.5, t is 0.46, which gives a mix factor of
                    // 0.92, close to plain soil.
                    SKColor col = t < 0.5f ? Mix(Pal.SoilDark, Pal.Soil, t * 2f) : Mix(Pal.Soil, Pal.SoilLight, (t - 0.5f) * 2f);
                    bmp.SetPixel(x, y, col);
                }
                c.DrawBitmap(bmp, 0, 0);
            }

            // The fixed seed makes every run produce the same texture. Grit and pebbles draw from
            // this one sequence, so changing the number of grit dots or the order of the calls
            // also changes the pebble colours.
            var rng = new Rng(1234);
            // Fine grit.
            for (int i = 0; i < 60; i++)
            {
                // Random values are drawn before ForWrap, so the copies on opposite borders get
                // the same radius and colour and fit together.
                float x = rng.Range(0, T), y = rng.Range(0, T), r = rng.Range(0.7f, 1.5f);
                var col = rng.Chance(0.55f) ? WithA(Pal.SoilDeep, 0.45f) : WithA(Pal.SoilLight, 0.55f);
                using var p = Fill(col);
                ForWrap(x, y, 4, (ox, oy) => c.DrawCircle(ox, oy, r, p));
            }
            // Buried pebbles: soft, close to the soil colour so the 96 px repeat stays quiet.
            (float x, float y, float rx, float ry)[] pebbles =
            {
                (14, 38, 6f, 4.2f), (61, 19, 4.2f, 3f), (79, 64, 6.8f, 4.6f), (33, 79, 3.8f, 2.8f),
                (47, 55, 2.8f, 2.1f), (5, 88, 4.4f, 3.2f), (90, 8, 2.6f, 2f),
            };
            foreach (var (px, py, rx, ry) in pebbles)
            {
                var baseCol = Mix(Pal.SoilLight, Pal.Stone, rng.Range(0.25f, 0.6f));
                // The reach of 10 covers the widest pebble, 6.8 px plus its shadow. A bigger
                // pebble needs a bigger reach, or its wrapped copy would be skipped and the shape
                // cut at the border.
                ForWrap(px, py, 10, (ox, oy) =>
                {
                    var rect = new SKRect(ox - rx, oy - ry, ox + rx, oy + ry);
                    using var shadow = Fill(WithA(Pal.SoilDeep, 0.4f));
                    c.DrawOval(new SKRect(rect.Left, rect.Top + 1f, rect.Right + 0.8f, rect.Bottom + 1.4f), shadow);
                    using var f = Gradient(new SKPoint(ox - rx, oy - ry), new SKPoint(ox + rx, oy + ry),
                        new[] { Mix(baseCol, Pal.StoneHi, 0.3f), baseCol, Mix(baseCol, Pal.SoilDark, 0.45f) });
                    c.DrawOval(rect, f);
                    using var hi = Fill(WithA(Pal.StoneHi, 0.4f));
                    c.DrawOval(new SKRect(ox - rx * 0.55f, oy - ry * 0.6f, ox - rx * 0.05f, oy - ry * 0.2f), hi);
                });
            }
            // A few short cracks/roots for texture.
            (float x, float y, float a)[] roots = { (24, 14, 0.4f), (70, 38, -0.5f), (50, 70, 0.2f) };
            foreach (var (rx, ry, a) in roots)
            {
                ForWrap(rx, ry, 14, (ox, oy) =>
                {
                    using var path = new SKPath();
                    path.MoveTo(ox - 8, oy - 8 * a);
                    path.QuadTo(ox, oy + 3, ox + 8, oy + 8 * a);
                    using var s = Stroke(WithA(Pal.SoilDeep, 0.5f), 1.4f);
                    c.DrawPath(path, s);
                });
            }
        });
        return _fill;
    }

    /// <summary>Calls draw at the position and at its copies one period away wherever they could show.</summary>
    static void ForWrap(float x, float y, float reach, Action<float, float> draw)
    {
        // Tries the tile and its eight neighbours. A pebble at (5, 88) with reach 10 is drawn four
        // times, at x = 5 and 101 combined with y = 88 and -8; the other five copies cannot touch
        // the tile.
        for (int ky = -1; ky <= 1; ky++)
        for (int kx = -1; kx <= 1; kx++)
        {
            float ox = x + kx * T, oy = y + ky * T;
            if (ox + reach < 0 || ox - reach > T || oy + reach < 0 || oy - reach > T) continue;
            draw(ox, oy);
        }
    }

    // ---------------------------------------------------------------- ground tiles

    static SKPath BodyPath(Shape s)
    {
        // A joined side is pushed 30 px outside the canvas, so its outline is never visible and
        // the soil runs straight into the neighbour.
        float left = s.L ? -Pad : Side, right = s.R ? T + Pad : T - Side;
        float top = s.U ? -Pad : BodyTop, bottom = s.D ? T + Pad : T - Bottom;
        // A corner is rounded only when both sides meeting there are open. With one side joined,
        // the edge must run straight on into the next tile.
        float tl = !s.U && !s.L ? 8f : 0f, tr = !s.U && !s.R ? 8f : 0f;
        float br = !s.D && !s.R ? 14f : 0f, bl = !s.D && !s.L ? 14f : 0f;
        var body = RoundRect(new SKRect(left, top, right, bottom), tl, tr, br, bl);
        if (s.Notch < 0) return body;

        const float fillet = 5f;
        // The cut covers the missing corner and reaches 10 px further out than the body, so no
        // sliver is left outside. Its single rounded corner is the one pointing into the tile,
        // which gives the soil a soft inner corner.
        SKPath cut = s.Notch switch
        {
            0 => RoundRect(new SKRect(-Pad - 10, -Pad - 10, Side, BodyTop), 0, 0, fillet, 0),
            1 => RoundRect(new SKRect(T - Side, -Pad - 10, T + Pad + 10, BodyTop), 0, 0, 0, fillet),
            2 => RoundRect(new SKRect(T - Side, T - Bottom, T + Pad + 10, T + Pad + 10), fillet, 0, 0, 0),
            _ => RoundRect(new SKRect(-Pad - 10, T - Bottom, Side, T + Pad + 10), 0, fillet, 0, 0),
        };
        // The difference is a new path, so both inputs are released here. The caller owns
        // whichever path comes back and has to dispose it.
        var result = body.Op(cut, SKPathOp.Difference);
        body.Dispose(); cut.Dispose();
        return result;
    }

    // Stones along the rock sides. Each list fills exactly one period so no stone crosses a tile border.
    static readonly (float start, float len, float depth)[] LeftStones = { (0, 30, 15), (30, 22, 12), (52, 26, 16), (78, 18, 11) };
    /// <summary>
    /// As in the other two lists, each start equals the previous start plus its length, and the
    /// last stone ends at 96. Stone rectangles are inset 1 px at both ends, leaving a 2 px gap.
    /// </summary>
    static readonly (float start, float len, float depth)[] RightStones = { (0, 20, 12), (20, 28, 16), (48, 24, 13), (72, 24, 15) };
    static readonly (float start, float len, float depth)[] BottomStones = { (0, 22, 12), (22, 30, 14), (52, 20, 11), (72, 24, 13) };

    static void Stone(SKCanvas c, SKRect r, float radius, float shade)
    {
        var baseCol = Mix(Pal.StoneLight, Pal.Stone, shade);
        using var path = new SKPath();
        path.AddRoundRect(r, radius, radius);
        using var f = Gradient(new SKPoint(r.Left, r.Top), new SKPoint(r.Right, r.Bottom),
            new[] { Mix(baseCol, Pal.StoneHi, 0.45f), baseCol, Mix(baseCol, Pal.StoneDark, 0.7f) }, new[] { 0f, 0.45f, 1f });
        c.DrawPath(path, f);
        // Shine along the upper-left rim.
        c.Save();
        // The shine outline below is 4 px too large on the right and bottom. The clip hides those
        // two sides, so only the upper-left part remains.
        c.ClipPath(path, SKClipOperation.Intersect, true);
        using (var shine = Stroke(WithA(Pal.StoneHi, 0.85f), 2f))
        {
            using var sp = new SKPath();
            sp.AddRoundRect(new SKRect(r.Left + 1.5f, r.Top + 1.5f, r.Right + 4f, r.Bottom + 4f), radius, radius);
            c.DrawPath(sp, shine);
        }
        // A couple of pits keep the stones from looking plastic.
        using (var pit = Fill(WithA(Pal.StoneDark, 0.7f)))
        {
            c.DrawCircle(r.MidX + 1.5f, r.MidY + 2f, 1.1f, pit);
            if (r.Height > 20) c.DrawCircle(r.MidX - 2f, r.Top + r.Height * 0.3f, 0.9f, pit);
        }
        // The clip has to end before the outline is drawn, or the outer half of the stroke would
        // be lost.
        c.Restore();
        using var s = Stroke(Pal.InkSoft, 2f);
        c.DrawPath(path, s);
    }

    /// <summary>
    /// Stones reach past the soil's edge on their open side. DrawGround calls this while its clip
    /// to the body is active, which trims them flush with the outline.
    /// </summary>
    static void SideStones(SKCanvas c, Shape s)
    {
        if (!s.L)
            for (int i = 0; i < LeftStones.Length; i++)
            {
                var (y0, len, depth) = LeftStones[i];
                Stone(c, new SKRect(Side - 6f, y0 + 1f, Side + depth, y0 + len - 1f), 4.5f, i % 2 == 0 ? 0.2f : 0.55f);
            }
        if (!s.R)
            for (int i = 0; i < RightStones.Length; i++)
            {
                var (y0, len, depth) = RightStones[i];
                Stone(c, new SKRect(T - Side - depth, y0 + 1f, T - Side + 6f, y0 + len - 1f), 4.5f, i % 2 == 0 ? 0.65f : 0.35f);
            }
        if (!s.D)
            for (int i = 0; i < BottomStones.Length; i++)
            {
                var (x0, len, depth) = BottomStones[i];
                // Where a rock side meets the bottom, the side's stones win.
                if (!s.L && x0 < Side + 14f) continue;
                // With the right side open the limit is 96 - 5 - 14 = 77, so the stone from 72 to
                // 96 is dropped and the one ending at 72 stays. On the left the limit is 19, which
                // drops only the stone starting at 0.
                if (!s.R && x0 + len > T - Side - 14f) continue;
                Stone(c, new SKRect(x0 + 1f, T - Bottom - depth, x0 + len - 1f, T - Bottom + 6f), 4.5f, i % 2 == 0 ? 0.5f : 0.8f);
            }
        // Inner corners at the bottom get one stone tucked into the notch.
        if (s.Notch == 2) Stone(c, new SKRect(T - Side - 15f, T - Bottom - 13f, T - Side + 4f, T - Bottom + 4f), 5f, 0.6f);
        if (s.Notch == 3) Stone(c, new SKRect(Side - 4f, T - Bottom - 13f, Side + 15f, T - Bottom + 4f), 5f, 0.5f);
    }

    /// <summary>Grass cap outline from xa to xb; Open ends run past the tile, Round ends wrap a corner, Tuck ends stop against a wall.</summary>
    static SKPath CapPath(float xa, float xb, End leftEnd, End rightEnd)
    {
        // Lower edge including the drape. It takes the lower of the two curves, so a drip near a
        // rounded end still shows where it hangs deeper than the drape.
        float Bot(float x)
        {
            float y = GrassBottom(x);
            // A rounded end drapes lower so it hides the soil's corner.
            if (leftEnd == End.Round) y = MathF.Max(y, Drape(x - xa));
            if (rightEnd == End.Round) y = MathF.Max(y, Drape(xb - x));
            return y;
        }

        // Points run clockwise: up the left end, along the top, down the right end and back along
        // the bottom. Adding them in another order would make the outline cross itself.
        var pts = new List<SKPoint>();
        const float step = 0.5f;
        float topStart = leftEnd == End.Open ? xa : xa + EndRadius;
        float topEnd = rightEnd == End.Open ? xb : xb - EndRadius;

        // Left end (going up).
        if (leftEnd == End.Open)
        {
            pts.Add(new SKPoint(xa, Bot(xa)));
        }
        else
        {
            float rb = 6f;
            // The lower rounding starts on the bottom edge 6 px in and climbs to the end at xa, 6
            // px higher. The bottom loop further down stops at this same point.
            float yb = Bot(xa + rb);
            pts.Add(new SKPoint(xa + rb, yb));
            for (int a = 1; a <= 8; a++) // bottom-left rounding
            {
                float th = a / 8f * MathF.PI / 2f;
                pts.Add(new SKPoint(xa + rb - rb * MathF.Sin(th), yb - rb + rb * MathF.Cos(th)));
            }
            // The arc's centre lies one radius below the grass at topStart, so the arc ends
            // exactly where the top samples begin and leaves no step.
            float cy = GrassTop(topStart) + EndRadius;
            for (int a = 0; a <= 12; a++) // top-left rounding
            {
                float th = a / 12f * MathF.PI / 2f;
                pts.Add(new SKPoint(xa + EndRadius - EndRadius * MathF.Cos(th), cy - EndRadius * MathF.Sin(th)));
            }
        }
        // The small tolerance keeps the final sample from being lost to rounding when x lands on
        // the end.
        for (float x = topStart; x <= topEnd + 0.001f; x += step) pts.Add(new SKPoint(x, GrassTop(x)));
        // Right end (going down).
        if (rightEnd == End.Open)
        {
            pts.Add(new SKPoint(xb, GrassTop(xb)));
            pts.Add(new SKPoint(xb, Bot(xb)));
        }
        else
        {
            float cy = GrassTop(topEnd) + EndRadius;
            for (int a = 0; a <= 12; a++)
            {
                float th = a / 12f * MathF.PI / 2f;
                pts.Add(new SKPoint(xb - EndRadius + EndRadius * MathF.Sin(th), cy - EndRadius * MathF.Cos(th)));
            }
            float rb = 6f;
            float yb = Bot(xb - rb);
            for (int a = 0; a <= 8; a++)
            {
                float th = a / 8f * MathF.PI / 2f;
                pts.Add(new SKPoint(xb - rb + rb * MathF.Cos(th), yb - rb + rb * MathF.Sin(th)));
            }
        }
        float botStart = rightEnd == End.Open ? xb : xb - 6f;
        float botEnd = leftEnd == End.Open ? xa : xa + 6f;
        for (float x = botStart; x >= botEnd - 0.001f; x -= step) pts.Add(new SKPoint(x, Bot(x)));
        return Poly(pts);
    }

    /// <summary>
    /// Takes the distance from a rounded end and returns a y to compare with the normal edge. Up to
    /// 6 px in it gives 31; at 13 px it gives 15.5, which is already above the normal edge and has
    /// no effect.
    /// </summary>
    static float Drape(float d)
    {
        // Full depth near the end, easing back to the normal edge 20 px in.
        if (d < 0) return 0;
        float t = Math.Clamp((d - 6f) / 14f, 0f, 1f);
        t = t * t * (3 - 2 * t);
        return Noise.Lerp(31f, 0f, t);
    }

    // Blade strokes inside the grass, placed periodically.
    static readonly (float x, float y, float h)[] Blades =
    {
        (5, 11, 5), (14, 9, 6), (22, 12, 4.5f), (33, 10, 6), (41, 13, 4), (52, 9, 5.5f),
        (61, 12, 5), (70, 10, 6), (79, 13, 4.5f), (88, 10, 5.5f),
    };

    static void DrawCap(SKCanvas c, SKPath body, float xa, float xb, End le, End re)
    {
        using var cap = CapPath(xa, xb, le, re);

        // Shadow the grass throws on the soil just below it.
        c.Save();
        // The clip keeps the shadow on the soil. Without it, the shadow would also darken the
        // empty space beside the block where the grass overhangs.
        c.ClipPath(body, SKClipOperation.Intersect, true);
        using (var sh = Blurred(WithA(Pal.SoilDeep, 0.6f), 2.2f))
        {
            c.Save();
            c.Translate(0, 4f);
            c.DrawPath(cap, sh);
            c.Restore();
        }
        c.Restore();

        using (var f = VGradient(1f, 30f, Pal.GrassLight, Pal.Grass, Pal.GrassDark))
            c.DrawPath(cap, f);

        c.Save();
        c.ClipPath(cap, SKClipOperation.Intersect, true);
        // Darker underside and a bright top rim.
        using (var under = Stroke(WithA(Pal.GrassDeep, 0.75f), 5f))
        {
            // Moved up 3.5 px, the 5 px stroke lies 1 to 6 px inside the lower edge, while its
            // copy of the top edge leaves the cap and is clipped. The rim below uses the same
            // trick downwards, so it lights only the top.
            c.Save(); c.Translate(0, -3.5f); c.DrawPath(cap, under); c.Restore();
        }
        using (var rim = Stroke(WithA(Pal.GrassHi, 0.9f), 2.2f))
        {
            c.Save(); c.Translate(0, 3f); c.DrawPath(cap, rim); c.Restore();
        }
        // Slim lighter blades and darker gaps give the grass some texture.
        using (var light = Fill(WithA(Pal.GrassHi, 0.75f)))
        using (var dark = Stroke(WithA(Pal.GrassDeep, 0.55f), 1.3f))
        {
            foreach (var (bx, by, bh) in Blades)
            {
                for (int k = -1; k <= 1; k++)
                {
                    float x = bx + k * T;
                    // Blades more than 4 px beyond the cap's ends are skipped; the clip trims
                    // those that only partly stick out.
                    if (x < xa - 4 || x > xb + 4) continue;
                    using var p = new SKPath();
                    p.MoveTo(x - 1.6f, by + bh + 2);
                    p.QuadTo(x - 1.2f, by + 2, x + 1.2f, by - 1);
                    p.QuadTo(x + 0.4f, by + 3, x + 1.6f, by + bh + 2);
                    p.Close();
                    c.DrawPath(p, light);
                    c.DrawLine(x + 5f, by + bh + 4, x + 5.8f, by + bh - 1, dark);
                }
            }
        }
        c.Restore();

        using (var ink = Stroke(Pal.Ink, InkW))
            c.DrawPath(cap, ink);
    }

    /// <summary>
    /// The order matters: soil, rim and stones are painted inside the body clip, then the body
    /// outline goes over their edges, and the grass comes last to hide the soil's top edge.
    /// </summary>
    static void DrawGround(SKCanvas c, Shape s)
    {
        // This path serves as clip, as rim and outline shape, and again in DrawCap to limit the
        // grass shadow.
        using var body = BodyPath(s);
        c.Save();
        c.ClipPath(body, SKClipOperation.Intersect, true);
        using (var fillImg = SoilTexture().ToSkImage())
            c.DrawImage(fillImg, 0, 0);
        // Soft inner rim darkens the soil along every open edge.
        using (var rim = new SKPaint
               {
                   IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = 16f,
                   Color = WithA(Pal.SoilDeep, 0.45f), MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, 4f),
               })
            c.DrawPath(body, rim);
        SideStones(c, s);
        c.Restore();

        using (var ink = Stroke(Pal.Ink, InkW))
            c.DrawPath(body, ink);

        if (!s.U)
        {
            // A joined side lets the grass run off the canvas; an open one ends it 3 px beyond the
            // rock, from x = 2 to 94 when both sides are open.
            float xa = s.L ? -Pad : Side - Overhang;
            float xb = s.R ? T + Pad : T - Side + Overhang;
            DrawCap(c, body, xa, xb, s.L ? End.Open : End.Round, s.R ? End.Open : End.Round);
        }
        else if (s.Notch == 0)
        {
            // The grass of the cell to the left runs into the foot of the wall above.
            DrawCap(c, body, -Pad, Side + 22f, End.Open, End.Tuck);
        }
        else if (s.Notch == 1)
        {
            DrawCap(c, body, T - Side - 22f, T + Pad, End.Tuck, End.Open);
        }
    }

    // ---------------------------------------------------------------- one-way platforms

    const float PlankTop = 4f, PlankBottom = 22f;

    /// <summary>
    /// An end flag closes that side with rounded corners and a rope. Without it the plank runs 30
    /// px past the canvas, so its outline there stays invisible and the next plank tile continues
    /// it.
    /// </summary>
    static void DrawPlank(SKCanvas c, bool leftEnd, bool rightEnd)
    {
        float xa = leftEnd ? 6f : -Pad, xb = rightEnd ? T - 6f : T + Pad;
        var rect = new SKRect(xa, PlankTop, xb, PlankBottom);
        float rl = leftEnd ? 6f : 0f, rr = rightEnd ? 6f : 0f;
        using var plank = RoundRect(rect, rl, rr, rr, rl);

        // Underside shadow strip (still inside the top third).
        using (var sh = Blurred(WithA(Pal.Ink, 0.35f), 1.5f))
        {
            // Painted before the plank, which covers most of it, so only the part below y = 22
            // remains visible.
            using var under = RoundRect(new SKRect(xa + 2, PlankBottom - 4, xb - 2, PlankBottom + 4f), rl, rr, rr, rl);
            c.DrawPath(under, sh);
        }

        using (var f = VGradient(PlankTop, PlankBottom, Pal.WoodHi, Pal.WoodLight, Pal.Wood, Pal.WoodDark))
            c.DrawPath(plank, f);

        c.Save();
        c.ClipPath(plank, SKClipOperation.Intersect, true);
        // Board joints every 48 px, grain lines between them.
        using (var joint = Stroke(WithA(Pal.WoodDark, 0.95f), 2f))
        using (var grain = Stroke(WithA(Pal.WoodDark, 0.45f), 1.2f))
        using (var nail = Fill(Pal.MetalDark))
        using (var nailHi = Fill(Pal.MetalHi))
        {
            for (int k = -1; k <= 2; k++)
            {
                // Gives joints at -24, 24, 72 and 120. The 48 px spacing divides the tile evenly,
                // so the rhythm carries on across borders.
                float jx = 24f + k * 48f;
                c.DrawLine(jx, PlankTop, jx, PlankBottom, joint);
                foreach (float nx in new[] { jx - 5f, jx + 5f })
                {
                    // Leaves out nails that would sit within 4 px of the plank's ends.
                    if (nx < xa + 4 || nx > xb - 4) continue;
                    c.DrawCircle(nx, PlankTop + 9f, 1.8f, nail);
                    c.DrawCircle(nx - 0.5f, PlankTop + 8.4f, 0.7f, nailHi);
                }
            }
            for (int k = -1; k <= 1; k++)
            {
                // The last grain line ends at 98, 2 px past the tile. The copy one tile to the
                // left supplies that missing piece at x = 0 to 2.
                float ox = k * T;
                using var g = new SKPath();
                g.MoveTo(ox + 2, 10); g.CubicTo(ox + 14, 8.5f, ox + 20, 11.5f, ox + 30, 10.5f);
                g.MoveTo(ox + 34, 16); g.CubicTo(ox + 44, 14.5f, ox + 56, 17.5f, ox + 68, 16);
                g.MoveTo(ox + 56, 9); g.CubicTo(ox + 66, 10.5f, ox + 80, 8.5f, ox + 92, 9.5f);
                g.MoveTo(ox + 74, 15.5f); g.CubicTo(ox + 82, 14, ox + 88, 16.5f, ox + 98, 15.5f);
                c.DrawPath(g, grain);
            }
        }
        using (var top = Stroke(WithA(Pal.WoodHi, 0.9f), 2f))
            c.DrawLine(xa, PlankTop + 2.5f, xb, PlankTop + 2.5f, top);
        c.Restore();

        using (var ink = Stroke(Pal.Ink, InkW))
            c.DrawPath(plank, ink);

        // Rope lashings near the ends.
        foreach (var (end, x) in new[] { (leftEnd, 15f), (rightEnd, T - 15f) })
        {
            if (!end) continue;
            // Reaches 1.5 px beyond the plank above and below and is drawn after its outline, so
            // the rope seems to wrap around the wood.
            var rope = new SKRect(x - 4.5f, PlankTop - 1.5f, x + 4.5f, PlankBottom + 1.5f);
            using var rp = RoundRect(rope, 2, 2, 2, 2);
            using (var rf = VGradient(rope.Top, rope.Bottom, Hex("#f0dca0"), Hex("#c9a862"), Hex("#9a7a3e")))
                c.DrawPath(rp, rf);
            using (var band = Stroke(WithA(Hex("#7d602c"), 0.9f), 1.2f))
                for (float yy = rope.Top + 4; yy < rope.Bottom - 1; yy += 4)
                    c.DrawLine(rope.Left + 1, yy - 1.5f, rope.Right - 1, yy + 1.5f, band);
            using var ri = Stroke(Pal.Ink, 2.2f);
            c.DrawPath(rp, ri);
        }
    }

    // ---------------------------------------------------------------- decorations

    static void Decoration(SKCanvas c, int which)
    {
        switch (which)
        {
            case 0: Props.GrassTuft(c, 48, T, 1f, 7); break;
            case 1: Props.Flowers(c); break;
            case 2: Props.Rock(c, 48, T, 1.3f); break;
            case 3: Props.Bush(c); break;
            case 4: Props.SignArrow(c); break;
            case 5: Props.FenceTile(c, T); break;
            case 6: Props.Mushrooms(c); break;
            default: Props.StonePile(c); break;
        }
    }

    // ---------------------------------------------------------------- sheet

    public static Img RenderTile(int index) => Img.Render(T, T, c =>
    {
        // 0 to 19 are ground, 20 to 23 planks in the order left end, middle, right end, single,
        // and the rest decorations. Level data refers to tiles by index, so reordering changes
        // what existing maps show.
        if (index < 20) DrawGround(c, ShapeOf(index));
        else if (index < 24)
        {
            int k = index - 20;
            DrawPlank(c, k == 0 || k == 3, k == 2 || k == 3);
        }
        else Decoration(c, index - 24);
    });

    public static Img[] RenderAll()
    {
        var tiles = new Img[Count];
        for (int i = 0; i < Count; i++) tiles[i] = RenderTile(i);
        return tiles;
    }

    public static (int w, int h) SheetSize()
    {
        // Rounds up so a partly filled last row still gets space. 32 tiles in 8 columns give 4
        // rows, and with a step of 100 the sheet is 800 by 400.
        int rows = (Count + Columns - 1) / Columns;
        int step = T + 2 * Gutter;
        return (Columns * step, rows * step);
    }

    /// <summary>Writes terrain.png (tiles with 2 px extruded gutters) and terrain.tsj.</summary>
    public static Img[] Write(string assets)
    {
        var tiles = RenderAll();
        var (w, h) = SheetSize();
        var sheet = new Img(w, h);
        int step = T + 2 * Gutter;
        for (int i = 0; i < Count; i++)
            sheet.Blit(tiles[i], Gutter + (i % Columns) * step, Gutter + (i / Columns) * step, Gutter);
        sheet.SavePng(Path.Combine(assets, "sprites", "terrain.png"));

        var json = new StringBuilder();
        json.Append("{\n");
        json.Append("  \"type\": \"tileset\",\n");
        json.Append("  \"version\": \"1.10\",\n");
        json.Append("  \"tiledversion\": \"1.10.2\",\n");
        json.Append("  \"name\": \"terrain\",\n");
        json.Append($"  \"tilewidth\": {T},\n");
        json.Append($"  \"tileheight\": {T},\n");
        json.Append($"  \"columns\": {Columns},\n");
        json.Append($"  \"tilecount\": {Count},\n");
        json.Append("  \"image\": \"../sprites/terrain.png\",\n");
        json.Append($"  \"imagewidth\": {w},\n");
        json.Append($"  \"imageheight\": {h},\n");
        // Margin and spacing must describe the same layout as the Blit positions. Tile 9 sits in
        // column 1, row 1, at 2 + 100 = 102 on both axes, which a reader gets from margin 2, tile
        // width 96 and spacing 4.
        json.Append($"  \"margin\": {Gutter},\n");
        json.Append($"  \"spacing\": {2 * Gutter}\n");
        json.Append("}\n");
        Directory.CreateDirectory(Path.Combine(assets, "levels"));
        File.WriteAllText(Path.Combine(assets, "levels", "terrain.tsj"), json.ToString());
        return tiles;
    }
}
