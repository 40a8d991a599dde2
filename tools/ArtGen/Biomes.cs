/*
 * Paints the art of two game worlds with SkiaSharp and saves it as PNG pictures plus a JSON index
 * for each sprite sheet. Write is the way in: it sets the shared Pal colours for one world, draws
 * that world's terrain, sky, far and near layers, base strips and sheet, then does the same for
 * the next. Pal is global state that the drawing code reads as it runs, so each palette must be in
 * force before its pictures are drawn and put back afterwards. The scenery is built from
 * whole-wave skylines and shapes repeated one picture width apart, so left and right edges meet.
 * Random details come from fixed seeds.
 */
using SkiaSharp;
using static Tavro.Tools.Common.Draw;

namespace Tavro.ArtGen;

/// <summary>
/// The worlds beyond the jungle: a ruined temple on cliffs at sunset and an enemy outpost at night. Each gets its own
/// terrain tileset (the jungle's tile drawing under the world's palette), a parallax set (sky, far, near and their
/// base strips) and a sheet of foreground pieces, hanging lights and ambient particles. Outlines stay the hero's ink.
/// </summary>
public static class Biomes
{
    /// <summary>
    /// Goes into the JSON index of both sheets, so a change here affects the temple and outpost
    /// pieces together.
    /// </summary>
    const int Ppu = 96;
    /// <summary>
    /// Every background picture here is W by H. Many positions below are plain pixel numbers, such
    /// as the sun at 1280, 640, and do not follow these constants if they change.
    /// </summary>
    const int H = Parallax.H, W = Parallax.LayerW;

    public static void Write(string assets)
    {
        // Taken before any palette change, since this snapshot is the only way back to the jungle
        // colours for the restores below.
        var jungle = Pal.Snapshot();
        try
        {
            // Must come before the drawing calls: they read Pal while they run, so anything drawn
            // earlier would come out in jungle colours.
            TemplePalette();
            Terrain.Write(assets, "terrain_temple", deck: false, pit: Hex("#1a0c14"));
            Save(assets, "bg_temple_sky", TempleSky());
            var far = TempleFar(); var near = TempleNear();
            Save(assets, "bg_temple_far", far); Save(assets, "bg_temple_near", near);
            Save(assets, "bg_temple_far_base", BackgroundBases.Strip(far));
            Save(assets, "bg_temple_near_base", BackgroundBases.Strip(near));
            TempleSheet(assets);
            // The outpost starts from the jungle colours rather than the temple's, so any colour
            // its palette leaves unset does not carry over from the temple.
            Pal.Restore(jungle);

            OutpostPalette();
            Terrain.Write(assets, "terrain_outpost", deck: true, pit: Hex("#03050c"));
            Save(assets, "bg_outpost_sky", NightSky());
            far = OutpostFar(); near = OutpostNear();
            Save(assets, "bg_outpost_far", far); Save(assets, "bg_outpost_near", near);
            Save(assets, "bg_outpost_far_base", BackgroundBases.Strip(far));
            Save(assets, "bg_outpost_near_base", BackgroundBases.Strip(near));
            OutpostSheet(assets);
        }
        finally
        {
            // Runs even when drawing or saving throws, so art drawn later in the same process
            // still finds the jungle palette.
            Pal.Restore(jungle);
        }
    }

    static void Save(string assets, string name, Img img) => img.SavePng(Path.Combine(assets, "sprites", name + ".png"));

    // ------------------------------------------------------------------ palettes

    static void TemplePalette()
    {
        // Sun-dried moss on sandstone, terracotta rock: everything warmed by a low sun.
        Pal.GrassHi = Hex("#f8e08c"); Pal.GrassLight = Hex("#e6bb58"); Pal.Grass = Hex("#c9953c");
        Pal.GrassDark = Hex("#9a6a2a"); Pal.GrassDeep = Hex("#6a4420");
        Pal.SoilLight = Hex("#d98e5c"); Pal.Soil = Hex("#b46a3e"); Pal.SoilDark = Hex("#8a4a2e"); Pal.SoilDeep = Hex("#5e3020");
        Pal.StoneHi = Hex("#fde6c4"); Pal.StoneLight = Hex("#ecc392"); Pal.Stone = Hex("#cc9a66"); Pal.StoneDark = Hex("#946644");
        // TempleSky reads these four from top to bottom. The wood and ink colours are not set
        // here, so they keep their jungle values while the temple is drawn.
        Pal.SkyTop = Hex("#3a2a5e"); Pal.SkyMid = Hex("#b8506a"); Pal.SkyHorizon = Hex("#f39a58"); Pal.SkyLow = Hex("#ffd488");
    }

    static void OutpostPalette()
    {
        // Steel decks over concrete under a night sky; the planks become grating.
        Pal.GrassHi = Hex("#d4dee8"); Pal.GrassLight = Hex("#9aabba"); Pal.Grass = Hex("#718392");
        Pal.GrassDark = Hex("#4e5c6a"); Pal.GrassDeep = Hex("#333f4c");
        Pal.SoilLight = Hex("#5e6874"); Pal.Soil = Hex("#49525e"); Pal.SoilDark = Hex("#363e49"); Pal.SoilDeep = Hex("#232932");
        Pal.StoneHi = Hex("#b4c0cc"); Pal.StoneLight = Hex("#8996a4"); Pal.Stone = Hex("#677482"); Pal.StoneDark = Hex("#47525e");
        // Only this palette recolours the wood, and the outpost's terrain is the one written with
        // deck set to true.
        Pal.WoodHi = Hex("#c3ccd4"); Pal.WoodLight = Hex("#98a3ae"); Pal.Wood = Hex("#74808c"); Pal.WoodDark = Hex("#4c5660");
        Pal.SkyTop = Hex("#060a1c"); Pal.SkyMid = Hex("#101838"); Pal.SkyHorizon = Hex("#222e58"); Pal.SkyLow = Hex("#3a3f6c");
    }

    // ------------------------------------------------------------------ shared shapes

    /// <summary>A closed shape under a periodic skyline y(x), to below the picture's bottom.</summary>
    static SKPath Skyline(Func<float, float> y)
    {
        // The outline runs 40 pixels past both sides and the bottom, so a stroke along the closing
        // edges falls outside the picture and only the skyline shows a line. Canvas y grows
        // downward, so a smaller y(x) makes a higher hill.
        var p = new SKPath();
        p.MoveTo(-40, H + 40);
        for (int x = -40; x <= W + 40; x += 2) p.LineTo(x, y(x));
        p.LineTo(W + 40, H + 40);
        p.Close();
        return p;
    }

    // Sums of whole waves over the picture's width, so the skyline meets itself at the seam.
    static float Waves(float x, params (int k, float amp, float phase)[] waves)
    {
        // u goes from 0 to a full turn as x goes from 0 to W, so a whole k gives the same height
        // at x and x + W; a fractional k would leave a step at the seam. The height stays within
        // the sum of the amplitudes: 60, 30 and 10 give at most 100 either way.
        float u = x / W * MathF.PI * 2f, y = 0;
        foreach (var (k, amp, phase) in waves) y += amp * MathF.Sin(k * u + phase);
        return y;
    }

    /// <summary>
    /// Calls draw with offsets -W, 0 and W, so a shape that sticks out past one edge also comes in
    /// at the other. The action runs three times: roll random numbers before calling it, or the
    /// three copies will differ and the seam will show.
    /// </summary>
    static void Wrapped(SKCanvas c, Action<float> draw)
    {
        for (int k = -1; k <= 1; k++) draw(k * W);
    }

    /// <summary>
    /// Fills the picture with a vertical gradient, one stop per colour, then lets extra paint over
    /// it. The gradient is the same in every column, so only what extra draws can break the seam.
    /// </summary>
    static Img Sky(SKColor[] colors, float[] stops, Action<SKCanvas> extra) => Img.Render(W, H, c =>
    {
        using (var g = Gradient(new SKPoint(0, 0), new SKPoint(0, H), colors, stops)) c.DrawRect(0, 0, W, H, g);
        extra(c);
    });

    // ------------------------------------------------------------------ temple at sunset

    static Img TempleSky() => Sky(new[] { Pal.SkyTop, Pal.SkyMid, Pal.SkyHorizon, Pal.SkyLow }, new[] { 0f, 0.45f, 0.75f, 1f }, c =>
    {
        // The low sun, one per picture: the sky layer stays with the camera, as a sun does.
        using (var halo = Radial(new SKPoint(1280, 640), 520, new[] { WithA(Hex("#fff0b0"), 0.75f), WithA(Hex("#ffb060"), 0.3f), WithA(Hex("#ff9050"), 0f) }, new[] { 0f, 0.35f, 1f }))
            c.DrawCircle(1280, 640, 520, halo);
        // Drawn over the halo and before the clouds, so clouds can cross the disc. Halo and sun
        // share one centre and have to be moved together.
        using (var sun = Radial(new SKPoint(1280, 640), 110, new[] { Hex("#fffbe6"), Hex("#ffe49a"), Hex("#ffc86a") }, new[] { 0f, 0.7f, 1f }))
            c.DrawCircle(1280, 640, 110, sun);
        // Long thin clouds lit from below.
        var rng = new Rng(91);
        for (int i = 0; i < 14; i++)
        {
            // Rolled outside Wrapped so all three copies of a cloud match. The rolls follow one
            // another from a single seed, so adding or reordering one changes every cloud after
            // it.
            float x = rng.Range(0, W), y = rng.Range(160, 760), len = rng.Range(180, 520), th = rng.Range(8, 20);
            // y / 760 runs from about 0.21 for the highest clouds to 1 for the lowest, so the tint
            // shifts from orange towards pink nearer the horizon.
            var lit = Mix(Hex("#ffb27a"), Hex("#e0708a"), y / 760f);
            Wrapped(c, ox =>
            {
                using var p = Blurred(WithA(lit, 0.55f), 4f);
                c.DrawRoundRect(new SKRect(x + ox - len / 2, y, x + ox + len / 2, y + th), th / 2, th / 2, p);
                using var hi = Blurred(WithA(Hex("#ffe6b0"), 0.5f), 2f);
                // The highlight fills only the lower 45% of the cloud's thickness and 65% of its
                // length, reaching a little further left than right so it looks less regular.
                c.DrawRoundRect(new SKRect(x + ox - len * 0.35f, y + th * 0.55f, x + ox + len * 0.3f, y + th), th / 3, th / 3, hi);
            });
        }
    });

    static Img TempleFar() => Img.Render(W, H, c =>
    {
        // Distant mesas in dusk violet, their tops catching the sun.
        float Mesa(float x)
        {
            float y = 700 + Waves(x, (2, 40, 0.3f), (5, 22, 1.1f), (11, 9, 2.0f));
            // Four buttes fit in one picture width, and f is the place within the current quarter.
            // Floor keeps f between 0 and 1 for the negative x values that Skyline starts with,
            // where a plain cast would not.
            float u = x / W * 4f; float f = u - MathF.Floor(u);
            // Raises the ground by 150 over the middle of each quarter, centred on f = 0.3. The
            // waves still show on top, so the summits are not perfectly level.
            if (f > 0.18f && f < 0.42f) y -= 150; // flat-topped buttes
            else if (f > 0.12f && f < 0.48f) y -= 150 * (1 - MathF.Min(MathF.Abs(f - 0.3f) - 0.12f, 0.06f) / 0.06f);
            return y;
        }
        using (var path = Skyline(Mesa))
        {
            using var f = VGradient(500, H, Hex("#9a5470"), Hex("#6e3a5a"), Hex("#4a2846"));
            c.DrawPath(path, f);
            using var rim = Stroke(WithA(Hex("#ffb880"), 0.7f), 3f);
            // The shift comes before the clip, so clip and stroke move down together. The clip
            // cuts off the outer half of the stroke and leaves a thin light band just below the
            // edge.
            c.Save(); c.Translate(0, 2); c.ClipPath(path); c.DrawPath(path, rim); c.Restore();
        }
        // A stepped temple on the farthest butte.
        Wrapped(c, ox =>
        {
            // 1.3 quarters gives f = 0.3, the centre of the second butte. Mesa is asked without ox
            // because its height repeats every W, and the extra 4 pixels sink the base into the
            // rock.
            float bx = ox + W / 4f * 1.3f, by = Mesa(W / 4f * 1.3f) + 4;
            using var t = Fill(Hex("#7a4062"));
            // Five steps from 180 down to 52 wide, each 32 narrower than the one below. They rise
            // by 22 but are 23 tall, and the one-pixel overlap hides any gap between them. The top
            // ends at by - 110, where the door below starts.
            for (int s = 0; s < 5; s++) c.DrawRect(bx - 90 + s * 16, by - (s + 1) * 22, 180 - s * 32, 23, t);
            using var d = Fill(Hex("#3a1e34"));
            c.DrawRect(bx - 8, by - 110, 16, 22, d);
        });
        // Haze along the foot of the range.
        using var haze = VGradient(820, H, WithA(Hex("#f0a070"), 0f), WithA(Hex("#f0a070"), 0.35f));
        c.DrawRect(0, 820, W, H - 820, haze);
    });

    static Img TempleNear() => Img.Render(W, H, c =>
    {
        // Cliffs in shadow with ruined colonnades along their edge, rim-lit from the sun behind.
        float Cliff(float x) => 820 + Waves(x, (3, 55, 0.7f), (7, 25, 2.3f), (13, 10, 0.4f));
        var body = Hex("#5a2a2c"); var bodyDeep = Hex("#3a1a22"); var rimLit = Hex("#ff9a5a"); var ink = Hex("#2a1218");
        var rng = new Rng(303);
        var columns = new List<(float x, float h, float w, bool broken)>();
        // Rolled once into a list so every wrapped copy draws the same columns. Centres are 128
        // apart and move by up to 20, so neighbours stay at least 88 apart, more than the widest
        // column with its cap, 46 + 16 = 62.
        for (int i = 0; i < 16; i++) columns.Add((i * 128 + rng.Range(-20, 20), rng.Range(120, 260), rng.Range(34, 46), rng.Chance(0.5f)));
        Wrapped(c, ox =>
        {
            foreach (var (x, h, w, broken) in columns)
            {
                // The foot goes 8 pixels below the cliff line at the column's middle. The cliff is
                // painted after the columns and covers it, so that order matters.
                float baseY = Cliff(x) + 8, top = baseY - h;
                using var path = new SKPath();
                path.MoveTo(ox + x - w / 2, baseY);
                path.LineTo(ox + x - w / 2, top + (broken ? 14 : 0));
                // A broken top is a jagged line: left corner 14 down, a peak at full height, a
                // notch 18 down, then the right corner 6 down. These columns get no cap.
                if (broken) { path.LineTo(ox + x - w / 6, top); path.LineTo(ox + x + w / 8, top + 18); path.LineTo(ox + x + w / 2, top + 6); }
                else path.LineTo(ox + x + w / 2, top);
                path.LineTo(ox + x + w / 2, baseY);
                path.Close();
                using var f = VGradient(top, baseY, Hex("#7a3a34"), body);
                Inked(c, path, f, ink, 3f);
                if (!broken)
                {
                    using var cap = Fill(Hex("#8a4438"));
                    var r = new SKRect(ox + x - w / 2 - 8, top - 14, ox + x + w / 2 + 8, top);
                    c.DrawRect(r, cap);
                    using var ci = Stroke(ink, 3f); c.DrawRect(r, ci);
                }
                using var fl = Stroke(WithA(ink, 0.5f), 2f);
                // Three grooves at -w/4, 0 and w/4. The extra 0.1 keeps the last one when repeated
                // float addition lands slightly above w/4.
                for (float fx = -w / 4; fx <= w / 4 + 0.1f; fx += w / 4) c.DrawLine(ox + x + fx, top + 20, ox + x + fx, baseY - 6, fl);
                using var lit = Stroke(WithA(rimLit, 0.8f), 3f);
                c.DrawLine(ox + x + w / 2 - 2, top + 4, ox + x + w / 2 - 2, baseY - 4, lit);
            }
        });
        using (var path = Skyline(Cliff))
        {
            using var f = VGradient(760, H, body, bodyDeep);
            Inked(c, path, f, ink, 4f);
            using var rim = Stroke(WithA(rimLit, 0.85f), 4f);
            // Here the clip is set before the shift, so it stays on the real cliff while the
            // stroke moves 4 down. On level ground the light covers about 2 to 6 pixels below the
            // edge, clear of the ink line drawn above it.
            c.Save(); c.ClipPath(path); c.Translate(0, 4); c.DrawPath(path, rim); c.Restore();
            // Strata across the cliff face.
            c.Save(); c.ClipPath(path);
            // Kept inside the cliff by the clip: the first layer wavers around 900 while the cliff
            // edge can dip to 910, so parts of it would otherwise be drawn in the open air.
            using var strata = Stroke(WithA(Hex("#2a1218"), 0.35f), 3f);
            for (int k = 0; k < 5; k++)
            {
                using var s = new SKPath();
                for (int x = -40; x <= W + 40; x += 8)
                {
                    // k also shifts the phase, so the five layers do not run parallel. The wave
                    // counts 4 and 9 are whole, which keeps each layer joined at the seam.
                    float y = 900 + k * 50 + Waves(x, (4, 12, k), (9, 6, 2 * k));
                    if (x == -40) s.MoveTo(x, y); else s.LineTo(x, y);
                }
                c.DrawPath(s, strata);
            }
            c.Restore();
        }
    });

    static void TempleSheet(string assets)
    {
        var items = new List<Packer.Item>();
        // Draws a piece and files it with its pivot as a fraction of its size. Vertically 0 is the
        // bottom and 1 the top: standing pieces use 0, hanging ones 1, and glows, leaves and
        // embers turn about their centre. The drawing methods use fixed pixel positions, so w and
        // h must match what each one expects.
        void Add(string name, int w, int h, float px, float py, Action<SKCanvas> draw) =>
            items.Add(new Packer.Item { Name = name, Image = Img.Render(w, h, draw), PivotX = px, PivotY = py });
        Add("fern", 300, 230, 0.5f, 0f, c => Foreground.Fern(c, 300, 230, 41));
        Add("fern_small", 200, 150, 0.5f, 0f, c => Foreground.Fern(c, 200, 150, 43));
        Add("pillar", 132, 500, 0.5f, 0f, c => Foreground.Pillar(c, 132, 500, 17));
        Add("banner", 64, 220, 0.5f, 1f, Banner);
        Add("brazier", 60, 110, 0.5f, 1f, Brazier);
        Add("glow", 160, 160, 0.5f, 0.5f, c => Glow(c, Hex("#ffb060")));
        Add("leaf_0", 28, 18, 0.5f, 0.5f, c => Leaf(c, Hex("#e0682c")));
        Add("leaf_1", 28, 18, 0.5f, 0.5f, c => Leaf(c, Hex("#f0b040")));
        Add("ember", 16, 16, 0.5f, 0.5f, c => Speck(c, Hex("#ffd070")));
        // Pack works on the same items list that the index is written from below, so finish adding
        // pieces before this call.
        var sheet = Packer.Pack(items, 1024, 2);
        sheet.SavePng(Path.Combine(assets, "sprites", "temple.png"));
        // The index names the PNG saved just above, so the two names must stay in step. The clip
        // list is empty because the pieces are still pictures. WriteAllText replaces an older
        // index but does not create the folder.
        File.WriteAllText(Path.Combine(assets, "sprites", "temple.json"), SheetIndex.Json("temple.png", Ppu, items, new List<Clip>()));
    }

    // A faded cloth banner on a rod, hanging from its top.
    static void Banner(SKCanvas c)
    {
        using (var rod = Stroke(Pal.Ink, 5f)) c.DrawLine(6, 6, 58, 6, rod);
        // Laid over the wider ink stroke, which leaves 1.25 pixels of ink showing on each side as
        // an outline.
        using (var rodF = Stroke(Hex("#c89a4a"), 2.5f)) c.DrawLine(7, 6, 57, 6, rodF);
        using var cloth = new SKPath();
        cloth.MoveTo(12, 8); cloth.LineTo(52, 8);
        // Both lower corners reach 200 and the middle only 182, which cuts the swallowtail.
        cloth.QuadTo(54, 110, 50, 200); cloth.LineTo(32, 182); cloth.LineTo(14, 200);
        cloth.QuadTo(10, 110, 12, 8); cloth.Close();
        using (var f = VGradient(8, 200, Hex("#c8403a"), Hex("#a02c34"), Hex("#7a2030"))) Inked(c, cloth, f, Pal.Ink, 2.5f);
        using (var sun = Stroke(Hex("#f0c050"), 3f)) { c.DrawCircle(32, 70, 12, sun); c.DrawLine(32, 46, 32, 54, sun); c.DrawLine(32, 86, 32, 94, sun); c.DrawLine(16, 70, 8 + 16, 70, sun); }
        using (var band = Stroke(WithA(Hex("#f0c050"), 0.8f), 2f)) { c.DrawLine(14, 24, 50, 24, band); c.DrawLine(14, 150, 50, 150, band); }
    }

    // A bronze fire bowl on a chain, hanging from its top.
    static void Brazier(SKCanvas c)
    {
        // The chain starts at y = 0, where the top pivot sits, so it meets whatever it hangs from.
        // Its two arms end on the bowl's rim at 66.
        using (var ch = Stroke(Pal.Ink, 2.5f)) { c.DrawLine(30, 0, 30, 40, ch); c.DrawLine(30, 40, 12, 66, ch); c.DrawLine(30, 40, 48, 66, ch); }
        using (var flame = new SKPath())
        {
            // The control points only pull the curve: the middle tongue aims at 22 but peaks near
            // 34. The flame's foot at 68 is below the rim at 66, and the bowl drawn next hides it.
            flame.MoveTo(14, 68); flame.QuadTo(16, 40, 26, 48); flame.QuadTo(30, 22, 36, 46); flame.QuadTo(44, 40, 46, 68); flame.Close();
            using var f = VGradient(26, 68, Hex("#fff0a0"), Hex("#ffb040"), Hex("#f06020"));
            Inked(c, flame, f, Hex("#7a2a10"), 2f);
        }
        using var bowl = new SKPath();
        bowl.MoveTo(8, 66); bowl.LineTo(52, 66); bowl.QuadTo(50, 92, 30, 94); bowl.QuadTo(10, 92, 8, 66); bowl.Close();
        using (var f = VGradient(66, 94, Hex("#e0a858"), Hex("#a86a30"), Hex("#6a4020"))) Inked(c, bowl, f, Pal.Ink, 2.5f);
        using (var hi = Stroke(WithA(Hex("#ffe0a0"), 0.8f), 2f)) c.DrawLine(12, 70, 48, 70, hi);
        using (var foot = Fill(Hex("#6a4020"))) c.DrawRect(26, 94, 8, 10, foot);
        using (var fi = Stroke(Pal.Ink, 2f)) c.DrawRect(26, 94, 8, 10, fi);
    }

    /// <summary>
    /// The numbers assume a 160 by 160 piece. Opacity reaches zero at the circle's rim, so no hard
    /// edge shows when the glow is laid over a scene.
    /// </summary>
    static void Glow(SKCanvas c, SKColor col)
    {
        using var g = Radial(new SKPoint(80, 80), 78, new[] { WithA(col, 0.75f), WithA(col, 0.3f), WithA(col, 0f) }, new[] { 0f, 0.45f, 1f });
        c.DrawCircle(80, 80, 78, g);
    }

    /// <summary>
    /// Expects a 28 by 18 piece. The curves go only halfway to their control points, from y = 4.5
    /// to 13.5, which leaves room for the outline.
    /// </summary>
    static void Leaf(SKCanvas c, SKColor fill)
    {
        using var leaf = new SKPath();
        leaf.MoveTo(3, 9); leaf.QuadTo(12, 0, 25, 9); leaf.QuadTo(12, 18, 3, 9); leaf.Close();
        using var f = Fill(fill);
        Inked(c, leaf, f, Pal.Ink, 1.5f);
        using var vein = Stroke(WithA(Mix(fill, Pal.Ink, 0.5f), 0.7f), 1f);
        c.DrawLine(5, 9, 23, 9, vein);
    }

    /// <summary>
    /// Expects a 16 by 16 piece: a white core, then the colour, then fully clear at the rim.
    /// </summary>
    static void Speck(SKCanvas c, SKColor col)
    {
        using var g = Radial(new SKPoint(8, 8), 8, new[] { SKColors.White, col, WithA(col, 0f) }, new[] { 0f, 0.4f, 1f });
        c.DrawCircle(8, 8, 8, g);
    }

    // ------------------------------------------------------------------ outpost at night

    static Img NightSky() => Sky(new[] { Pal.SkyTop, Pal.SkyMid, Pal.SkyHorizon, Pal.SkyLow }, new[] { 0f, 0.5f, 0.82f, 1f }, c =>
    {
        var rng = new Rng(17);
        for (int i = 0; i < 260; i++)
        {
            // The last factor dims stars towards the horizon: 1 at the top of the picture and 0.24
            // at y = 760.
            float x = rng.Range(0, W), y = rng.Range(0, 760), r = rng.Range(0.8f, 2.2f), a = rng.Range(0.35f, 0.95f) * (1 - y / 1000f);
            using var p = Fill(WithA(Hex("#e8f0ff"), a));
            c.DrawCircle(x, y, r, p);
        }
        // One moon, behind thin clouds.
        using (var halo = Radial(new SKPoint(560, 260), 220, new[] { WithA(Hex("#c8d8ff"), 0.4f), WithA(Hex("#c8d8ff"), 0f) }))
            c.DrawCircle(560, 260, 220, halo);
        // The gradient's centre is 15 pixels up and left of the disc's, so the moon is brightest
        // on that side and shaded on the other.
        using (var moon = Radial(new SKPoint(545, 245), 70, new[] { Hex("#fbfcff"), Hex("#dfe6f4"), Hex("#c4cde2") }, new[] { 0f, 0.6f, 1f }))
            c.DrawCircle(560, 260, 64, moon);
        using (var crater = Fill(WithA(Hex("#aab4cc"), 0.6f))) { c.DrawCircle(540, 240, 12, crater); c.DrawCircle(585, 285, 8, crater); c.DrawCircle(575, 232, 6, crater); }
        for (int i = 0; i < 9; i++)
        {
            // Uses the same generator as the stars, so changing the number of stars moves these
            // clouds as well.
            float x = rng.Range(0, W), y = rng.Range(200, 700), len = rng.Range(240, 600);
            Wrapped(c, ox =>
            {
                using var p = Blurred(WithA(Hex("#3a4a78"), 0.55f), 8f);
                c.DrawRoundRect(new SKRect(x + ox - len / 2, y, x + ox + len / 2, y + 26), 13, 13, p);
            });
        }
    });

    static Img OutpostFar() => Img.Render(W, H, c =>
    {
        float Ridge(float x) => 720 + Waves(x, (2, 60, 1.2f), (5, 30, 0.2f), (12, 10, 1.7f));
        using (var path = Skyline(Ridge))
        {
            using var f = VGradient(600, H, Hex("#1e2850"), Hex("#151c3a"), Hex("#0e132a"));
            c.DrawPath(path, f);
        }
        // Radio masts with red lights along the ridge.
        var rng = new Rng(5);
        for (int i = 0; i < 6; i++)
        {
            // One mast per sixth of the width, pushed right by up to 200. The height is measured
            // from the ridge at x, and the same value serves each wrapped copy because Ridge
            // repeats every W.
            float x = i * (W / 6f) + rng.Range(0, 200), top = Ridge(x) - rng.Range(120, 220);
            Wrapped(c, ox =>
            {
                using var m = Stroke(Hex("#0e132a"), 5f);
                c.DrawLine(ox + x, Ridge(x) + 10, ox + x, top, m);
                using var s = Stroke(Hex("#0e132a"), 2f);
                c.DrawLine(ox + x - 20, Ridge(x) + 10, ox + x, top + 30, s); c.DrawLine(ox + x + 20, Ridge(x) + 10, ox + x, top + 30, s);
                using var l = Radial(new SKPoint(ox + x, top), 14, new[] { Hex("#ff6a5a"), WithA(Hex("#ff3030"), 0f) });
                c.DrawCircle(ox + x, top, 14, l);
            });
        }
        // Lit windows of a distant base at the foot.
        using (var low = Skyline(x => 900 + Waves(x, (6, 14, 0.5f))))
        {
            using var f = Fill(Hex("#10162e"));
            c.DrawPath(low, f);
        }
        for (int i = 0; i < 90; i++)
        {
            // The dark strip's edge never drops below 914, so windows from 925 down always lie on
            // it. They use the masts' generator, so a change to the masts moves them too.
            float x = rng.Range(0, W), y = rng.Range(925, 1000);
            using var w = Fill(WithA(Hex("#ffd27a"), rng.Range(0.4f, 0.9f)));
            c.DrawRect(x, y, 6, 4, w);
        }
    });

    static Img OutpostNear() => Img.Render(W, H, c =>
    {
        var body = Hex("#161d34"); var edge = Hex("#3c4c74"); var ink = Hex("#080b16");
        var warm = Hex("#ffd27a");
        float Ground(float x) => 900 + Waves(x, (3, 10, 0.3f));
        var rng = new Rng(77);
        // Searchlight beams first, so the buildings stand in front of them.
        for (int i = 0; i < 3; i++)
        {
            // The x steps here and the 560 below match the towers further down, so each beam
            // starts at a tower's lamp. Change both loops together.
            float x = 300 + i * 700, ang = rng.Range(-0.5f, 0.5f);
            Wrapped(c, ox =>
            {
                using var beam = new SKPath();
                float bx = ox + x, by = 560;
                beam.MoveTo(bx, by);
                // The tip lies 900 pixels away, with 0.12 radians to each side of the middle line.
                // The minus sign makes a positive angle lean left: at 0.5 the middle ends about
                // 431 left and 790 up, above the picture's top.
                beam.LineTo(bx + MathF.Sin(ang - 0.12f) * -900, by - MathF.Cos(ang - 0.12f) * 900);
                beam.LineTo(bx + MathF.Sin(ang + 0.12f) * -900, by - MathF.Cos(ang + 0.12f) * 900);
                beam.Close();
                using var f = Gradient(new SKPoint(bx, by), new SKPoint(bx + MathF.Sin(ang) * -900, by - MathF.Cos(ang) * 900),
                    new[] { WithA(Hex("#e8f0ff"), 0.35f), WithA(Hex("#e8f0ff"), 0f) });
                c.DrawPath(beam, f);
            });
        }
        // Hangars, towers and containers.
        Wrapped(c, ox =>
        {
            for (int i = 0; i < 4; i++)
            {
                // Ground is asked with ox included, which is fine because its waves repeat every
                // W. Walls go 20 below that line, and the ground painted later hides their feet.
                float x = ox + 80 + i * 512, w = 300, top = 700;
                using var hangar = new SKPath();
                // The roof curve aims at top - 40 but reaches only halfway: from 760 at the walls
                // it peaks at 710.
                hangar.MoveTo(x, Ground(x) + 20); hangar.LineTo(x, top + 60); hangar.QuadTo(x + w / 2, top - 40, x + w, top + 60);
                hangar.LineTo(x + w, Ground(x) + 20); hangar.Close();
                using var f = VGradient(top, 1000, Hex("#222b48"), body);
                Inked(c, hangar, f, ink, 3f);
                using var rim = Stroke(WithA(edge, 0.9f), 3f);
                using (var arc = new SKPath()) { arc.MoveTo(x + 4, top + 62); arc.QuadTo(x + w / 2, top - 34, x + w - 4, top + 62); c.DrawPath(arc, rim); }
                using var ribs = Stroke(WithA(ink, 0.6f), 2f);
                for (float rx = x + 40; rx < x + w; rx += 40) c.DrawLine(rx, top + 40, rx, Ground(x) + 20, ribs);
                using var door = Fill(WithA(warm, 0.65f));
                c.DrawRect(x + w / 2 - 40, Ground(x) - 70, 80, 90, door);
            }
            for (int i = 0; i < 3; i++)
            {
                float x = ox + 300 + i * 700, top = 560;
                using var legs = Stroke(body, 8f);
                c.DrawLine(x - 40, Ground(x) + 20, x - 20, top + 60, legs); c.DrawLine(x + 40, Ground(x) + 20, x + 20, top + 60, legs);
                using var brace = Stroke(body, 4f);
                // Crossed braces, each 60 tall, placed every 80 pixels from 660 down. The last
                // pair can run below ground level, where the ground painted afterwards covers it.
                for (float y = top + 100; y < Ground(x); y += 80) { c.DrawLine(x - 36, y + 60, x + 36, y, brace); c.DrawLine(x + 36, y + 60, x - 36, y, brace); }
                var cabin = new SKRect(x - 40, top, x + 40, top + 60);
                using var cf = Fill(Hex("#222b48"));
                c.DrawRect(cabin, cf);
                using var ci = Stroke(ink, 3f); c.DrawRect(cabin, ci);
                using var win = Fill(WithA(warm, 0.8f));
                c.DrawRect(x - 30, top + 14, 60, 18, win);
                using var lamp = Radial(new SKPoint(x, top), 30, new[] { Hex("#ffffff"), WithA(Hex("#e8f0ff"), 0f) });
                c.DrawCircle(x, top, 30, lamp);
            }
        });
        using (var ground = Skyline(Ground))
        {
            using var f = VGradient(880, H, Hex("#1a2240"), Hex("#0c1124"));
            Inked(c, ground, f, ink, 3f);
        }
        // A fence line along the front.
        using (var post = Stroke(Hex("#0c1124"), 5f))
        using (var wire = Stroke(WithA(Hex("#4a5a84"), 0.8f), 1.5f))
            for (int x = 0; x < W; x += 64)
            {
                c.DrawLine(x, Ground(x) + 10, x, Ground(x) - 80, post);
                // Each wire ends at the next post's ground height, so spans join up on uneven
                // ground. The last span continues into the first of the next copy as long as W is
                // a multiple of 64.
                for (int k = 0; k < 4; k++) c.DrawLine(x, Ground(x) - 70 + k * 20, x + 64, Ground(x + 64) - 70 + k * 20, wire);
            }
    });

    static void OutpostSheet(string assets)
    {
        var items = new List<Packer.Item>();
        void Add(string name, int w, int h, float px, float py, Action<SKCanvas> draw) =>
            items.Add(new Packer.Item { Name = name, Image = Img.Render(w, h, draw), PivotX = px, PivotY = py });
        Add("fence", 300, 220, 0.5f, 0f, Fence);
        Add("crates", 240, 180, 0.5f, 0f, Crates);
        Add("lamp", 56, 100, 0.5f, 1f, Lamp);
        Add("beacon", 40, 170, 0.5f, 0f, Beacon);
        Add("glow", 160, 160, 0.5f, 0.5f, c => Glow(c, Hex("#dce8ff")));
        Add("glow_red", 160, 160, 0.5f, 0.5f, c => Glow(c, Hex("#ff4a3a")));
        // The pivot is at the narrow end, so turning the piece swings the wide end while the lamp
        // end stays put.
        Add("beam", 240, 480, 0.5f, 1f, Beam);
        Add("rain", 6, 44, 0.5f, 0.5f, Rain);
        Add("spark", 16, 16, 0.5f, 0.5f, c => Speck(c, Hex("#ffc040")));
        var sheet = Packer.Pack(items, 1024, 2);
        sheet.SavePng(Path.Combine(assets, "sprites", "outpost.png"));
        File.WriteAllText(Path.Combine(assets, "sprites", "outpost.json"), SheetIndex.Json("outpost.png", Ppu, items, new List<Clip>()));
    }

    // A chain-link panel between two posts with barbed wire on top, in front of the play plane.
    static void Fence(SKCanvas c)
    {
        var ink = Pal.Ink;
        var mesh = new SKRect(18, 40, 282, 216);
        using (var bg = Fill(WithA(Hex("#1a2030"), 0.25f))) c.DrawRect(mesh, bg);
        using (var wire = Stroke(WithA(Hex("#8a98a8"), 0.85f), 1.6f))
        {
            c.Save(); c.ClipRect(mesh);
            // The mesh is 176 tall, so moving 176 sideways gives 45-degree wires. d starts left of
            // the panel so that wires entering from the side fill its corners, and the clip trims
            // the rest.
            for (float d = -200; d < 300; d += 16) { c.DrawLine(mesh.Left + d, mesh.Top, mesh.Left + d + 176, mesh.Bottom, wire); c.DrawLine(mesh.Left + d + 176, mesh.Top, mesh.Left + d, mesh.Bottom, wire); }
            c.Restore();
        }
        using (var rail = new SKPath())
        {
            rail.AddRect(new SKRect(14, 36, 286, 44));
            using var f = Fill(Hex("#7a8898"));
            Inked(c, rail, f, ink, 2.5f);
        }
        // Drawn after the mesh and rail, so the posts cover their ends.
        foreach (float x in new[] { 16f, 284f })
        {
            using var p = new SKPath();
            p.AddRoundRect(new SKRect(x - 7, 10, x + 7, 219), 3, 3);
            using var f = Gradient(new SKPoint(x - 7, 0), new SKPoint(x + 7, 0), new[] { Hex("#b4c0cc"), Hex("#6a7888"), Hex("#46525e") });
            Inked(c, p, f, ink, 2.5f);
        }
        using (var barb = Stroke(ink, 2f))
        {
            // Short straight pieces trace a wave between y = 20 and 28 that repeats about every 21
            // pixels, close to the 22 between barbs.
            for (float x = 16; x < 284; x += 3) c.DrawLine(x, 24 + 4 * MathF.Sin(x * 0.3f), x + 3, 24 + 4 * MathF.Sin((x + 3) * 0.3f), barb);
            for (float x = 26; x < 284; x += 22) { c.DrawLine(x - 4, 18, x + 4, 30, barb); c.DrawLine(x + 4, 18, x - 4, 30, barb); }
        }
    }

    // Two stacked supply crates with stencilled marks.
    static void Crates(SKCanvas c)
    {
        void Box(SKRect r, SKColor col)
        {
            using var p = new SKPath(); p.AddRoundRect(r, 4, 4);
            using var f = VGradient(r.Top, r.Bottom, Mix(col, SKColors.White, 0.15f), col, Mix(col, Pal.Ink, 0.35f));
            Inked(c, p, f, Pal.Ink, 3f);
            using var slat = Stroke(WithA(Pal.Ink, 0.45f), 2f);
            // Slats start 18 below the top and stop at least 6 above the bottom. The first box, 86
            // to 176, gets four: 104, 122, 140 and 158.
            for (float y = r.Top + 18; y < r.Bottom - 6; y += 18) c.DrawLine(r.Left + 5, y, r.Right - 5, y, slat);
            using var st = Stroke(WithA(Hex("#e8d070"), 0.85f), 4f);
            c.DrawRect(r.MidX - 16, r.MidY - 10, 32, 20, st);
        }
        Box(new SKRect(6, 86, 150, 176), Hex("#4e6a4a"));
        Box(new SKRect(120, 96, 234, 176), Hex("#5a6470"));
        // Later boxes cover earlier ones. This one ends at 88, two pixels below the first box's
        // top at 86, so it rests there without a gap.
        Box(new SKRect(40, 6, 150, 88), Hex("#56704e"));
    }

    // A caged work lamp hanging from its top.
    static void Lamp(SKCanvas c)
    {
        var ink = Pal.Ink;
        using (var cable = Stroke(ink, 3f)) c.DrawLine(28, 0, 28, 36, cable);
        using (var shade = new SKPath())
        {
            shade.MoveTo(14, 50); shade.LineTo(20, 34); shade.LineTo(36, 34); shade.LineTo(42, 50); shade.Close();
            using var f = VGradient(34, 50, Hex("#9aa6b2"), Hex("#56626e"));
            Inked(c, shade, f, ink, 2.5f);
        }
        using (var bulb = new SKPath())
        {
            // The bulb begins at 46, inside the shade that ends at 50, and is painted over it so
            // the two join. The cage comes last to stay in front.
            bulb.AddOval(new SKRect(12, 46, 44, 86));
            using var f = Radial(new SKPoint(28, 64), 20, new[] { Hex("#ffffff"), Hex("#fff2c0"), Hex("#ffd070") }, new[] { 0f, 0.5f, 1f });
            Inked(c, bulb, f, ink, 2.5f);
        }
        using (var cage = Stroke(ink, 2f)) { c.DrawLine(20, 50, 20, 84, cage); c.DrawLine(36, 50, 36, 84, cage); c.DrawLine(14, 68, 42, 68, cage); }
    }

    // A pole with a red warning light on top; its glow pulses beside it.
    static void Beacon(SKCanvas c)
    {
        var ink = Pal.Ink;
        using (var pole = new SKPath())
        {
            pole.AddRect(new SKRect(16, 30, 24, 168));
            using var f = Gradient(new SKPoint(16, 0), new SKPoint(24, 0), new[] { Hex("#9aa6b2"), Hex("#4a5662") });
            Inked(c, pole, f, ink, 2.5f);
        }
        // Five stripes from 40 to 164, one pixel in from each side of the pole so its outline
        // stays visible.
        using (var stripe = Fill(Hex("#e8c040")))
            for (float y = 40; y < 160; y += 28) c.DrawRect(17, y, 6, 12, stripe);
        using (var lamp = new SKPath())
        {
            // Drawn after the pole and reaching down to 32, so it covers the pole's top end at 30.
            lamp.AddRoundRect(new SKRect(8, 6, 32, 32), 8, 8);
            using var f = Radial(new SKPoint(18, 16), 14, new[] { Hex("#fff0e0"), Hex("#ff6050"), Hex("#c02020") }, new[] { 0f, 0.5f, 1f });
            Inked(c, lamp, f, ink, 2.5f);
        }
    }

    // A searchlight's cone of light, from its top (the lamp) downward; it sweeps by swaying.
    static void Beam(SKCanvas c)
    {
        using var cone = new SKPath();
        cone.MoveTo(110, 0); cone.LineTo(130, 0); cone.LineTo(238, 478); cone.LineTo(2, 478); cone.Close();
        // The fade reaches zero at 480, just past the cone's end at 478, so the wide end melts
        // away without a visible edge.
        using var f = VGradient(0, 480, WithA(Hex("#eef4ff"), 0.42f), WithA(Hex("#dce8ff"), 0.16f), WithA(Hex("#dce8ff"), 0f));
        c.DrawPath(cone, f);
    }

    static void Rain(SKCanvas c)
    {
        // Clear at the top and brightest at the bottom, so a falling streak has a bright head and
        // a fading tail.
        using var p = VGradient(0, 44, WithA(Hex("#c8d8ff"), 0f), WithA(Hex("#c8d8ff"), 0.9f));
        c.DrawRoundRect(new SKRect(1.5f, 0, 4.5f, 44), 1.5f, 1.5f, p);
    }
}
