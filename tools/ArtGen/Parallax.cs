/*
 * Paints the sky, the distant landscape and the near jungle, and saves each as a PNG. Write runs
 * the three layer methods, and each paints from back to front, so moving a block changes what
 * hides what. Ridge and Lumpy turn a height function into one outline, Circles and Union merge the
 * puffs of clouds and tree crowns, and Wrapped repeats clouds, ruins and trees across the seam.
 * Shapes vary through generators with fixed seeds, so an added or removed draw changes the later
 * shapes of that generator. Y grows downwards: a smaller y is higher in the picture.
 */
using SkiaSharp;
using static Tavro.Tools.Common.Draw;

namespace Tavro.ArtGen;

/// <summary>
/// Background layers. All shapes are periodic in x (integer-cell noise, copies one width away) so each
/// image repeats seamlessly when scrolled.
/// </summary>
public static class Parallax
{
    /// <summary>
    /// The layers share this height, but most y positions below are plain pixel values, so a new
    /// height moves the bottom edge and not the scenery.
    /// </summary>
    public const int H = 1152;
    /// <summary>
    /// The sky repeats every 1024 px and the two landscapes every 2048. These widths are also the
    /// periods given to Wrapped, Ridge and Lumpy, and the two must stay equal or the seam shows.
    /// </summary>
    public const int SkyW = 1024, LayerW = 2048;

    /// <summary>
    /// Draws the three images before saving the first, so an exception while drawing leaves earlier
    /// PNGs untouched. The images are returned undisposed for the caller to go on using.
    /// </summary>
    public static (Img sky, Img far, Img near) Write(string assets)
    {
        var sky = Sky();
        var far = Far();
        var near = Near();
        sky.SavePng(Path.Combine(assets, "sprites", "bg_sky.png"));
        far.SavePng(Path.Combine(assets, "sprites", "bg_far.png"));
        near.SavePng(Path.Combine(assets, "sprites", "bg_near.png"));
        return (sky, far, near);
    }

    /// <summary>Draws at x and at the copies one period to either side.</summary>
    static void Wrapped(SKCanvas c, float period, Action draw)
    {
        for (int k = -1; k <= 1; k++)
        {
            c.Save();
            c.Translate(k * period, 0);
            draw();
            c.Restore();
        }
    }

    /// <summary>
    /// Takes over the paths it is given: the first becomes the accumulator, the later ones are
    /// disposed once merged, and the caller disposes the result. One input comes back as the same
    /// object, and no input gives an empty path. A failed merge throws, so a shape cannot go
    /// missing unnoticed.
    /// </summary>
    static SKPath Union(IEnumerable<SKPath> parts)
    {
        SKPath acc = null;
        foreach (var p in parts)
        {
            if (acc == null) { acc = p; continue; }
            var u = acc.Op(p, SKPathOp.Union);
            if (u == null) throw new InvalidOperationException("path union failed");
            acc.Dispose(); p.Dispose();
            acc = u;
        }
        return acc ?? new SKPath();
    }

    /// <summary>
    /// The paths are made lazily, one each time Union asks for the next, and Union then owns them.
    /// </summary>
    static SKPath Circles(IEnumerable<(float x, float y, float r)> circles) => Union(circles.Select(c =>
    {
        var p = new SKPath();
        p.AddCircle(c.x, c.y, c.r);
        return p;
    }));

    /// <summary>Closed shape under a periodic ridge line y(x), down to the image bottom.</summary>
    static SKPath Ridge(int width, Func<float, float> y)
    {
        var p = new SKPath();
        p.MoveTo(-40, H + 40);
        for (int x = -40; x <= width + 40; x++) p.LineTo(x, y(x));
        p.LineTo(width + 40, H + 40);
        p.Close();
        return p;
    }

    /// <summary>
    /// Top of a ridge with round lumps sitting on it, as a periodic height field: the upper arcs of the
    /// circles (copied one period either side) win over the ridge line where they rise above it.
    /// </summary>
    static Func<float, float> Lumpy(int width, Func<float, float> ridge, List<(float x, float y, float r)> lumps) => x =>
    {
        float top = ridge(x);
        foreach (var (cx, cy, r) in lumps)
            for (int k = -1; k <= 1; k++)
            {
                float dx = x - (cx + k * width);
                // The strict bounds keep the value under the square root positive.
                if (dx > -r && dx < r) top = MathF.Min(top, cy - MathF.Sqrt(r * r - dx * dx));
            }
        return top;
    };

    // ------------------------------------------------------------------ sky

    static Img Sky() => Img.Render(SkyW, H, c =>
    {
        using (var g = Gradient(new SKPoint(0, 0), new SKPoint(0, H),
                   new[] { Pal.SkyTop, Pal.SkyMid, Pal.SkyHorizon, Pal.SkyLow }, new[] { 0f, 0.5f, 0.8f, 1f }))
            c.DrawRect(0, 0, SkyW, H, g);

        // One generator serves the eight clouds in turn, so reordering the table or changing one
        // cloud's number of draws reshapes those after it.
        var rng = new Rng(77);
        // Far, faint clouds low down first, then big puffy ones higher up.
        (float x, float y, float size, float alpha)[] clouds =
        {
            (60, 700, 0.45f, 0.5f), (330, 650, 0.55f, 0.55f), (610, 735, 0.4f, 0.45f), (850, 640, 0.5f, 0.5f),
            (140, 470, 0.75f, 0.9f), (470, 230, 1.3f, 0.97f), (780, 420, 0.9f, 0.93f), (980, 130, 0.7f, 0.9f),
        };
        foreach (var (cx, cy, size, alpha) in clouds)
        {
            var puffs = new List<(float, float, float)>();
            int n = rng.Int(5, 8);
            float width = rng.Range(150, 210) * size;
            float skew = rng.Range(-0.25f, 0.25f);
            for (int k = 0; k < n; k++)
            {
                // Puffs sit in the middle of n equal slots: with n = 5, t runs 0.1, 0.3, 0.5, 0.7,
                // 0.9.
                float t = (k + 0.5f) / n;
                float px = cx - width / 2 + t * width;
                // The sine makes the middle puffs largest, and skew moves the peak sideways. The
                // clamp matters near the left end: t = 0.1 with skew -0.25 gives -0.125, which
                // becomes 0, so bump stays at 0 and does not turn negative and shrink the radius.
                float bump = MathF.Sin(MathF.PI * Math.Clamp(t + skew * (1 - t), 0f, 1f));
                float r = (22 + 40 * bump + rng.Range(-6, 8)) * size;
                // The centre lies 0.45 r above the base line, so each circle reaches 0.55 r below
                // it, and Cloud slices that part off to form the flat bottom.
                puffs.Add((px, cy - r * 0.45f, r));
            }
            Wrapped(c, SkyW, () => Cloud(c, puffs, cy, size, alpha));
        }
    });

    /// <summary>
    /// The puffs are merged before filling because the fill is translucent: separate circles would
    /// look denser where they overlap. The drop shadow goes first, then the body, then shade and
    /// highlights clipped to the body.
    /// </summary>
    static void Cloud(SKCanvas c, List<(float x, float y, float r)> puffs, float baseY, float size, float alpha)
    {
        using var body = Circles(puffs);
        // Flat-ish bottom.
        using var cut = new SKPath();
        cut.AddRect(new SKRect(-10000, baseY, 10000, baseY + 1000));
        using var shape = body.Op(cut, SKPathOp.Difference);
        float top = baseY - 100 * size;

        using (var shadow = Blurred(WithA(Hex("#8fb6d6"), 0.3f * alpha), 7f))
        {
            c.Save(); c.Translate(6 * size, 9 * size); c.DrawPath(shape, shadow); c.Restore();
        }
        using (var f = new SKPaint
               {
                   IsAntialias = true,
                   Shader = SKShader.CreateLinearGradient(new SKPoint(0, top), new SKPoint(0, baseY),
                       new[] { WithA(SKColors.White, alpha), WithA(Hex("#f4f9fc"), alpha), WithA(Hex("#d3e5f2"), alpha) },
                       new[] { 0f, 0.55f, 1f }, SKShaderTileMode.Clamp),
                   MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, 1.2f),
               })
            c.DrawPath(shape, f);
        c.Save();
        c.ClipPath(shape, SKClipOperation.Intersect, true);
        using (var shade = Blurred(WithA(Hex("#bcd4e8"), 0.55f * alpha), 8f))
            c.DrawRect(new SKRect(-10000, baseY - 14 * size, 10000, baseY + 30), shade);
        // Each highlight is a smaller blurred circle moved up and to the left of its puff, so the
        // merged shape still reads as separate lumps.
        using (var hi = Blurred(WithA(SKColors.White, 0.9f * alpha), 5f))
            foreach (var (x, y, r) in puffs)
                c.DrawCircle(x - r * 0.25f, y - r * 0.3f, r * 0.45f, hi);
        c.Restore();
    }

    // ------------------------------------------------------------------ far

    static Img Far() => Img.Render(LayerW, H, c =>
    {
        const int W = LayerW;

        // Back range, palest.
        float Back(float x)
        {
            float u = x / W;
            // The noise repeats each time u grows by 1, so the 0.37 offset slides the range
            // sideways without opening the seam.
            return 600 - 230 * Noise.Fbm1(u + 0.37f, 7, 4, 977);
        }
        using (var m = Ridge(W, Back))
        using (var f = VGradient(380, 820, Hex("#b4cde0"), Hex("#c4d9e6"), Hex("#d6e8ec")))
            c.DrawPath(m, f);

        // Front range with sunlit left slopes.
        float Mountains(float x)
        {
            float u = x / W;
            float n = Noise.Fbm1(u, 6, 4, 301);
            // Five half-waves fit across the layer. The absolute value makes each half-wave alike,
            // so the odd count still joins; a bare sine would change sign at the seam. Peaks are
            // multiplied by n as well, so they differ in height: n = 0.5 and peaks = 1 give 700 -
            // 270 * 0.635, about 529.
            float peaks = MathF.Pow(MathF.Abs(MathF.Sin(u * MathF.PI * 5f + 0.7f)), 0.8f);
            return 700 - 270 * (0.55f * n + 0.45f * peaks * n * 1.6f);
        }
        using (var m = Ridge(W, Mountains))
        {
            using (var f = VGradient(420, 920, Hex("#8fb0cd"), Hex("#a4c2d8"), Hex("#c9e0e6")))
                c.DrawPath(m, f);
            c.Save();
            c.ClipPath(m, SKClipOperation.Intersect, true);
            using (var lit = Blurred(WithA(Hex("#dbeaf3"), 0.6f), 10f))
            using (var shifted = Ridge(W, x => Mountains(x + 30) + 16))
            using (var diff = m.Op(shifted, SKPathOp.Difference))
                if (diff != null) c.DrawPath(diff, lit);
            c.Restore();
        }

        // Haze between the ranges and the hills.
        using (var haze = VGradient(640, 920, WithA(Pal.SkyHorizon, 0f), WithA(Pal.SkyHorizon, 0.7f)))
            c.DrawRect(0, 640, W, H - 640, haze);

        // Far temple on the hills.
        float Hills(float x)
        {
            float u = x / W;
            // Four whole sine waves fit across the layer, so the ends meet.
            return 840 - 110 * Noise.Fbm1(u, 5, 3, 411) - 36 * MathF.Sin(u * MathF.PI * 8f);
        }
        // The base is sunk 30 px under the hill line, and the hills are painted afterwards to
        // cover it.
        float tx = 1320, ty = Hills(tx) + 30;
        using (var temple = new SKPath())
        {
            // Five steps, each 34 px high, narrow from 230 to 70 px. The extra 1 px at the bottom
            // overlaps the step below so no hairline shows between them, and Simplify then merges
            // the boxes into one outline.
            for (int st = 0; st < 5; st++)
            {
                float w = 230 - st * 40;
                temple.AddRect(new SKRect(tx - w / 2, ty - (st + 1) * 34, tx + w / 2, ty - st * 34 + 1));
            }
            temple.AddRect(new SKRect(tx - 30, ty - 5 * 34 - 46, tx + 30, ty - 5 * 34 + 1));
            using var simple = temple.Simplify() ?? new SKPath(temple);
            using (var f = VGradient(ty - 220, ty, Hex("#93b9ad"), Hex("#a1c4b3")))
                c.DrawPath(simple, f);
            using (var ledge = Stroke(WithA(Hex("#cfe4d6"), 0.85f), 2.5f))
                for (int st = 1; st <= 5; st++)
                {
                    // A ledge takes the width of the next step up: st = 1 marks the top of the 230
                    // px step with a line based on 190 px, less 2 px at each end.
                    float w = 230 - st * 40;
                    c.DrawLine(tx - w / 2 + 2, ty - st * 34 + 1.5f, tx + w / 2 - 2, ty - st * 34 + 1.5f, ledge);
                }
            using (var door = Fill(WithA(Hex("#789f91"), 0.9f)))
                c.DrawRect(new SKRect(tx - 10, ty - 5 * 34 - 30, tx + 10, ty - 5 * 34), door);
        }

        // Rolling hills with soft tree lumps, drawn once as one periodic outline.
        var rngT = new Rng(909);
        var lumps = new List<(float, float, float)>();
        for (int i = 0; i < 46; i++)
        {
            float x = i * W / 46f + rngT.Range(-10, 10);
            // Keeps lumps off the temple: half its base is 115 px and the largest radius 34,
            // together just under 150. The skip comes before the radius is drawn, so moving the
            // temple can also change the sizes of later lumps.
            if (MathF.Abs(x - tx) < 150) continue;
            float r = rngT.Range(18, 34);
            // Sinking the centre by 0.35 r leaves 0.65 r above the ridge, so a lump with r = 20
            // rises 13 px.
            lumps.Add((x, Hills(x) + r * 0.35f, r));
        }
        using (var hills = Ridge(W, Lumpy(W, Hills, lumps)))
        {
            using (var f = VGradient(640, 1020, Hex("#8fb7a8"), Hex("#a3c6b2"), Hex("#c4dfd0")))
                c.DrawPath(hills, f);
            c.Save();
            c.ClipPath(hills, SKClipOperation.Intersect, true);
            // The stroke is centred on the outline and clipped to the hills, so its inner half
            // alone remains as a soft rim of light.
            using (var st = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = 6, Color = WithA(Hex("#d8eedc"), 0.6f), MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, 2.5f) })
                c.DrawPath(hills, st);
            c.Restore();
        }

        using (var mist = VGradient(860, H, WithA(Pal.SkyHorizon, 0f), WithA(Pal.SkyHorizon, 0.65f), WithA(Hex("#e8f2e4"), 0.85f)))
            c.DrawRect(0, 860, W, H - 860, mist);
    });

    // ------------------------------------------------------------------ near

    static readonly SKColor Leaf = Hex("#5a9a62");
    static readonly SKColor LeafLight = Hex("#7fb872");
    static readonly SKColor LeafDark = Hex("#3f7455");
    static readonly SKColor LeafInk = Hex("#2b5646");
    static readonly SKColor Trunk = Hex("#6f6050");
    static readonly SKColor TrunkDark = Hex("#4f4439");
    static readonly SKColor RuinStone = Hex("#adaa8f");
    static readonly SKColor RuinLight = Hex("#cdc9aa");
    static readonly SKColor RuinDark = Hex("#828169");

    static Img Near() => Img.Render(LayerW, H, c =>
    {
        const int W = LayerW;
        // Canopy, pillars, trees and undergrowth draw from this one generator in that order, so
        // changing an early block reshuffles everything after it.
        var rng = new Rng(4242);

        // Back row of canopy: one merged mass.
        float BackLine(float x) => 790 - 100 * Noise.Fbm1(x / W, 8, 3, 77);
        var backPuffs = new List<(float, float, float)>();
        for (int i = 0; i < 40; i++)
        {
            float x = i * W / 40f + rng.Range(-12, 12);
            float r = rng.Range(36, 62);
            backPuffs.Add((x, BackLine(x) + r * 0.4f, r));
        }
        using (var back = Ridge(W, Lumpy(W, BackLine, backPuffs)))
        {
            using (var f = VGradient(640, 980, Hex("#7aa89a"), Hex("#6a9a86"), Hex("#5b8a76")))
                c.DrawPath(back, f);
            c.Save();
            c.ClipPath(back, SKClipOperation.Intersect, true);
            using (var rim = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = 8, Color = WithA(Hex("#a4cc98"), 0.5f), MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, 3f) })
                c.DrawPath(back, rim);
            c.Restore();
            using var ink = Stroke(WithA(LeafInk, 0.35f), 2f);
            c.DrawPath(back, ink);
        }

        // Ruins between the rows: broken columns and an arch.
        float[] pillarXs = { 180, 430, 1010, 1190, 1700 };
        foreach (var px in pillarXs)
        {
            float h = 260 + rng.Range(0, 170);
            float w = rng.Range(56, 72);
            // Taken once here and captured, so the three wrapped copies of a pillar break in the
            // same way.
            float crack = rng.Float();
            Wrapped(c, W, () => Pillar(c, px, 1010, w, h, crack));
        }
        Wrapped(c, W, () => Arch(c, 1450, 1010, 300, 360));

        // Front row: round trees and a few palms.
        for (int i = 0; i < 10; i++)
        {
            float x = i * W / 10f + rng.Range(-30, 30);
            float h = rng.Range(390, 540);
            // Drawn for palms too, although they don't use it, so each tree consumes the same
            // number of random values whichever kind it is.
            float r = rng.Range(80, 110);
            // Each tree gets its own seed because its method draws more random values, and the
            // wrapped copies must repeat them exactly.
            ulong seed = rng.NextULong();
            // Trees 1, 4 and 7 are palms and the other seven are round.
            bool palm = i % 3 == 1;
            Wrapped(c, W, () =>
            {
                if (palm) Palm(c, x, 1040, h, seed);
                else RoundTree(c, x, 1060, h, r, seed);
            });
        }

        // Dense undergrowth down to the bottom.
        float Bushes(float x) => 950 - 50 * Noise.Fbm1(x / W, 16, 2, 501);
        var underPuffs = new List<(float, float, float)>();
        for (int i = 0; i < 70; i++)
        {
            float x = i * W / 70f + rng.Range(-8, 8);
            float r = rng.Range(26, 46);
            underPuffs.Add((x, Bushes(x) + r * 0.3f, r));
        }
        using (var under = Ridge(W, Lumpy(W, Bushes, underPuffs)))
        {
            using (var f = VGradient(880, H, Hex("#64a462"), Hex("#4b8a55"), Hex("#3b7249")))
                c.DrawPath(under, f);
            c.Save();
            c.ClipPath(under, SKClipOperation.Intersect, true);
            using (var rim = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = 6, Color = WithA(LeafLight, 0.7f), MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, 2f) })
                c.DrawPath(under, rim);
            c.Restore();
            using var ink = Stroke(LeafInk, 2.2f);
            c.DrawPath(under, ink);
        }
        // Light mist at the very bottom keeps the layer behind the playfield.
        using (var mist = VGradient(1020, H, WithA(Hex("#cfe8d8"), 0f), WithA(Hex("#cfe8d8"), 0.35f)))
            c.DrawRect(0, 1020, W, H - 1020, mist);
    });

    /// <summary>
    /// Here seed is a plain number that shifts two points of the broken top, not a generator seed:
    /// 0.5 puts them 11 and 16 px below top. Grooves, joints and moss are clipped to the body,
    /// while the outline and vine come after the clip is lifted.
    /// </summary>
    static void Pillar(SKCanvas c, float x, float baseY, float w, float h, float seed)
    {
        float top = baseY - h;
        var pts = new List<SKPoint>
        {
            new(x - w / 2, baseY), new(x - w / 2, top + 18), new(x - w * 0.2f, top + 6 + seed * 10),
            new(x + w * 0.05f, top + 22), new(x + w * 0.3f, top), new(x + w / 2, top + 12 + seed * 8), new(x + w / 2, baseY),
        };
        using var body = Poly(pts);
        using (var f = Gradient(new SKPoint(x - w / 2, 0), new SKPoint(x + w / 2, 0), new[] { RuinLight, RuinStone, RuinDark }, new[] { 0f, 0.45f, 1f }))
            c.DrawPath(body, f);
        c.Save();
        c.ClipPath(body, SKClipOperation.Intersect, true);
        using (var groove = Stroke(WithA(RuinDark, 0.6f), 3f))
            for (float gx = x - w / 2 + w / 4; gx < x + w / 2 - 2; gx += w / 4)
                c.DrawLine(gx, top, gx, baseY, groove);
        using (var joint = Stroke(WithA(RuinDark, 0.8f), 2.5f))
            for (float y = baseY - 70; y > top + 20; y -= 70)
                c.DrawLine(x - w / 2, y, x + w / 2, y + 2, joint);
        // Moss and a hanging vine.
        using (var moss = Fill(WithA(Leaf, 0.95f)))
        {
            using var mp = new SKPath();
            mp.MoveTo(x - w / 2 - 2, top + 30);
            mp.QuadTo(x, top - 4, x + w / 2 + 2, top + 24);
            mp.LineTo(x + w / 2 + 2, top + 40);
            mp.QuadTo(x + w * 0.2f, top + 34, x + w * 0.1f, top + 52);
            mp.QuadTo(x - w * 0.1f, top + 36, x - w / 2 - 2, top + 46);
            mp.Close();
            c.DrawPath(mp, moss);
        }
        c.Restore();
        using var ink = new SKPaint { Color = WithA(LeafInk, 0.8f), IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = 2.5f, StrokeJoin = SKStrokeJoin.Round };
        c.DrawPath(body, ink);
        using var vine = Stroke(LeafDark, 3f);
        // Unclipped, so the vine may hang over the side. It ends 190 px below top, which fits the
        // shortest pillar Near asks for, 260 px.
        using var vp = new SKPath();
        vp.MoveTo(x + w * 0.25f, top + 30);
        vp.CubicTo(x + w * 0.4f, top + 90, x + w * 0.1f, top + 130, x + w * 0.3f, top + 190);
        c.DrawPath(vp, vine);
        using var leaf = Fill(Leaf);
        for (int i = 1; i < 6; i++)
        {
            float t = i / 6f;
            // Approximates the vine's sway with a sine instead of sampling the curve, so if the
            // vine's control points change, these leaves must be adjusted by hand.
            float lx = x + w * (0.25f + 0.1f * MathF.Sin(t * 6)), ly = top + 30 + t * 160;
            c.DrawOval(new SKRect(lx - 7, ly - 4, lx + 3, ly + 3), leaf);
        }
    }

    /// <summary>
    /// Cuts an opening and then a notch at the upper right out of a solid block. The width must
    /// exceed 120 px, twice the side thickness, or no opening is left. With w = 300 the opening is
    /// 180 wide, and its round head has radius 90 and starts 70 px below top.
    /// </summary>
    static void Arch(SKCanvas c, float x, float baseY, float w, float h)
    {
        float pw = 60, top = baseY - h;
        using var outer = new SKPath();
        outer.AddRect(new SKRect(x - w / 2, top, x + w / 2, baseY));
        using var hole = new SKPath();
        float iw = w - 2 * pw;
        // Runs 2 px past the base so the subtraction leaves no sliver of stone across the foot of
        // the opening.
        hole.MoveTo(x - iw / 2, baseY + 2);
        hole.LineTo(x - iw / 2, top + 70 + iw / 2);
        hole.ArcTo(new SKRect(x - iw / 2, top + 70, x + iw / 2, top + 70 + iw), 180, 180, false);
        hole.LineTo(x + iw / 2, baseY + 2);
        hole.Close();
        using var broken = new SKPath();
        broken.MoveTo(x + 30, top - 2); broken.LineTo(x + w / 2 + 4, top - 2); broken.LineTo(x + w / 2 + 4, top + 60);
        broken.LineTo(x + w / 2 - 20, top + 40); broken.LineTo(x + 60, top + 30); broken.Close();
        using var a = outer.Op(hole, SKPathOp.Difference);
        using var arch = a.Op(broken, SKPathOp.Difference);
        using (var f = VGradient(top, baseY, RuinLight, RuinStone, RuinDark))
            c.DrawPath(arch, f);
        c.Save();
        c.ClipPath(arch, SKClipOperation.Intersect, true);
        using (var joint = Stroke(WithA(RuinDark, 0.8f), 2.5f))
        {
            for (float y = top + 40; y < baseY; y += 48)
            {
                c.DrawLine(x - w / 2, y, x - iw / 2, y, joint);
                c.DrawLine(x + iw / 2, y, x + w / 2, y, joint);
            }
            for (int k = 0; k <= 6; k++)
            {
                // Joints fan out every 30 degrees from left to right over the head. Since y grows
                // downwards, k = 3 at 270 degrees points straight up.
                float ang = MathF.PI + k * MathF.PI / 6;
                float r0 = iw / 2, r1 = iw / 2 + pw;
                float cx = x, cy = top + 70 + iw / 2;
                c.DrawLine(cx + r0 * MathF.Cos(ang), cy + r0 * MathF.Sin(ang), cx + r1 * MathF.Cos(ang), cy + r1 * MathF.Sin(ang), joint);
            }
        }
        // Strokes the opening's edge, but the clip keeps only the half that falls on stone, which
        // reads as depth around the hole.
        using (var shade = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = 16, Color = WithA(RuinDark, 0.5f), MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, 6) })
            c.DrawPath(hole, shade);
        using (var moss = Fill(Leaf))
        {
            using var mp = new SKPath();
            mp.MoveTo(x - w / 2 - 2, top + 20);
            mp.QuadTo(x - w / 4, top - 8, x + 40, top + 6);
            mp.LineTo(x + 30, top + 26);
            mp.QuadTo(x - 10, top + 18, x - 30, top + 44);
            mp.QuadTo(x - 60, top + 26, x - w / 2 - 2, top + 50);
            mp.Close();
            c.DrawPath(mp, moss);
        }
        c.Restore();
        using var ink = new SKPaint { Color = WithA(LeafInk, 0.8f), IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = 2.5f, StrokeJoin = SKStrokeJoin.Round };
        c.DrawPath(arch, ink);
    }

    /// <summary>
    /// Reseeds from the argument, so equal arguments give an equal tree. The trunk is painted first
    /// and runs up into the crown, which then hides its cut end.
    /// </summary>
    static void RoundTree(SKCanvas c, float x, float baseY, float h, float r, ulong seed)
    {
        var rng = new Rng(seed);
        float top = baseY - h;
        // Trunk with a slight bend.
        using var trunk = new SKPath();
        trunk.MoveTo(x - 16, baseY);
        trunk.CubicTo(x - 12, baseY - h * 0.4f, x - 14, top + r, x - 6, top + r * 0.6f);
        trunk.LineTo(x + 8, top + r * 0.6f);
        trunk.CubicTo(x + 12, top + r, x + 10, baseY - h * 0.4f, x + 18, baseY);
        trunk.Close();
        using (var tf = Gradient(new SKPoint(x - 16, 0), new SKPoint(x + 18, 0), new[] { Hex("#8a6d52"), Trunk, TrunkDark }))
            c.DrawPath(trunk, tf);
        using (var ink = Stroke(LeafInk, 2.5f)) c.DrawPath(trunk, ink);

        var puffs = new List<(float, float, float)>();
        int n = rng.Int(6, 9);
        for (int i = 0; i < n; i++)
        {
            float a = i / (float)n * MathF.PI * 2f;
            float d = r * rng.Range(0.45f, 0.7f);
            // Puffs ring the centre on an ellipse wider than it is tall. The farthest one reaches
            // about 1.5 r sideways, or 165 px for r = 110, well within the one period that Wrapped
            // covers.
            puffs.Add((x + MathF.Cos(a) * d * 1.25f, top + r * 0.9f + MathF.Sin(a) * d * 0.75f, r * rng.Range(0.45f, 0.62f)));
        }
        // A large puff in the middle closes the gap the ring could leave.
        puffs.Add((x, top + r * 0.85f, r * 0.7f));
        using var crown = Circles(puffs);
        using (var f = VGradient(top, top + r * 2f, LeafLight, Leaf, LeafDark))
            c.DrawPath(crown, f);
        c.Save();
        c.ClipPath(crown, SKClipOperation.Intersect, true);
        using (var sh = Blurred(WithA(LeafDark, 0.7f), 10))
        {
            c.Save(); c.Translate(10, 16); 
            using var lower = new SKPath();
            lower.AddRect(new SKRect(x - r * 2, top + r * 1.25f, x + r * 2, top + r * 3));
            c.DrawPath(lower, sh);
            c.Restore();
        }
        using (var hi = Stroke(WithA(Hex("#a7d878"), 0.8f), 3f))
            foreach (var (px, py, pr) in puffs)
            {
                using var arc = new SKPath();
                // Sweeps from 205 to 265 degrees, the upper left of each puff, 6 px inside its
                // edge. Puffs swallowed by the merge get an arc too, which gives the crown its
                // inner lumps.
                arc.AddArc(new SKRect(px - pr + 6, py - pr + 6, px + pr - 6, py + pr - 6), 205, 60);
                c.DrawPath(arc, hi);
            }
        c.Restore();
        using (var ink = Stroke(LeafInk, 2.5f)) c.DrawPath(crown, ink);
    }

    static void Palm(SKCanvas c, float x, float baseY, float h, ulong seed)
    {
        var rng = new Rng(seed);
        float lean = rng.Range(-50, 50);
        var topPt = new SKPoint(x + lean, baseY - h);
        using var trunk = new SKPath();
        trunk.MoveTo(x - 18, baseY);
        // The control point takes just a tenth of the lean, so the trunk rises nearly straight and
        // bends mostly towards the top.
        trunk.QuadTo(x + lean * 0.1f - 10, baseY - h * 0.5f, topPt.X - 6, topPt.Y);
        trunk.LineTo(topPt.X + 6, topPt.Y);
        trunk.QuadTo(x + lean * 0.1f + 10, baseY - h * 0.5f, x + 18, baseY);
        trunk.Close();
        using (var tf = Gradient(new SKPoint(x - 14, 0), new SKPoint(x + 14, 0), new[] { Hex("#b08a5c"), Hex("#8c6a45"), Hex("#634a31") }))
            c.DrawPath(trunk, tf);
        c.Save();
        c.ClipPath(trunk, SKClipOperation.Intersect, true);
        using (var ring = Stroke(WithA(Hex("#4f3a27"), 0.7f), 2f))
            for (float t = 0.05f; t < 1f; t += 0.06f)
            {
                float yy = baseY - h * t;
                // Follows the trunk's centre roughly as lean times t squared, leaving out the
                // control point's small share. At t = 0.5 and lean 50 that is 12.5 px against a
                // true 15; the 20 px reach each side and the clip hide the difference.
                float xx = x + (topPt.X - x) * t * t;
                c.DrawLine(xx - 20, yy + 3, xx + 20, yy - 3, ring);
            }
        c.Restore();
        using (var ink = Stroke(LeafInk, 2.5f)) c.DrawPath(trunk, ink);

        // Fronds.
        int n = 7;
        for (int i = 0; i < n; i++)
        {
            // Spreads seven fronds from 189 to 351 degrees, with i = 3 pointing straight up before
            // the jitter. Dividing by n - 1 puts one at each end and needs at least two fronds.
            float a = MathF.PI * (1.05f + i / (float)(n - 1) * 0.9f) + rng.Range(-0.08f, 0.08f);
            float len = rng.Range(150, 190);
            float droop = 50 + MathF.Abs(MathF.Cos(a)) * 40;
            // Height is flattened to 0.55 and the droop added: 50 px for an upright frond, about
            // 90 for the outermost, so side tips hang below the crown while the middle control
            // point stays above and arches the leaf.
            var tip = new SKPoint(topPt.X + MathF.Cos(a) * len, topPt.Y + MathF.Sin(a) * len * 0.55f + droop);
            var mid = new SKPoint(topPt.X + MathF.Cos(a) * len * 0.55f, topPt.Y + MathF.Sin(a) * len * 0.55f - 10);
            using var frond = new SKPath();
            var nrm = new SKPoint(-(mid.Y - topPt.Y), mid.X - topPt.X);
            float nl = MathF.Sqrt(nrm.X * nrm.X + nrm.Y * nrm.Y);
            // The perpendicular is scaled to 22 px and pushes the two curves apart, giving a leaf
            // about 22 px wide at mid-length, as a quadratic curve goes halfway to its control
            // point. The length cannot be zero, because mid lies at least 10 px above the trunk
            // top.
            nrm = new SKPoint(nrm.X / nl * 22, nrm.Y / nl * 22);
            frond.MoveTo(topPt);
            frond.QuadTo(mid.X + nrm.X, mid.Y + nrm.Y, tip.X, tip.Y);
            frond.QuadTo(mid.X - nrm.X, mid.Y - nrm.Y, topPt.X, topPt.Y);
            frond.Close();
            using (var f = VGradient(topPt.Y - 40, tip.Y, LeafLight, Leaf, LeafDark))
                c.DrawPath(frond, f);
            using (var rib = Stroke(WithA(LeafDark, 0.8f), 2f))
            {
                using var rp = new SKPath();
                rp.MoveTo(topPt);
                rp.QuadTo(mid.X, mid.Y, tip.X, tip.Y);
                c.DrawPath(rp, rib);
            }
            using (var ink = Stroke(LeafInk, 2.2f)) c.DrawPath(frond, ink);
        }
        // Drawn last so the nuts cover the point where the fronds meet.
        using (var nut = Radial(new SKPoint(topPt.X - 3, topPt.Y + 6), 12, new[] { Hex("#9a7048"), Hex("#5e4128") }))
        {
            c.DrawCircle(topPt.X - 8, topPt.Y + 10, 9, nut);
            c.DrawCircle(topPt.X + 8, topPt.Y + 12, 9, nut);
        }
    }
}
