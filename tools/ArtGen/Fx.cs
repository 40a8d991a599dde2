/*
 * Paints single frames of the combat effects. Muzzle, Impact, ExplosionSmall, ExplosionLarge and
 * Collect each take a canvas and a frame number and draw that moment from scratch, with nothing
 * kept between calls. Motion therefore comes from per-frame tables of radii, distances and alpha,
 * and from fixed seeds that repeat a random layout. The explosions stack the shared helpers Flash,
 * Fireball, SmokeCloud, Embers, SmokePuffs, SmokeRing and Debris from back to front, with fire
 * giving way to smoke as the frames advance. Positions are pixels with y down, measured from a
 * centre or muzzle point fixed in each method.
 */
using SkiaSharp;
using static Tavro.Tools.Common.Draw;

namespace Tavro.ArtGen;

/// <summary>One-shot effects: muzzle flash, hit sparks, the two explosions and the pickup sparkle.</summary>
public static partial class Combat
{
    // ------------------------------------------------------------------ muzzle flash

    const int MuzzleW = 48, MuzzleH = 34;
    /// <summary>
    /// A tenth of the 48 px width. The longest tongue, 40 px, then ends at 44.8, inside the frame.
    /// </summary>
    const float MuzzleX = 4.8f;   // the muzzle: left middle of the frame

    /// <summary>
    /// A flash blown forward out of the muzzle at (x0, cy): a long tongue along the shot, side spikes raked
    /// forward and a stub behind. <paramref name="k"/> scales it about the muzzle.
    /// </summary>
    static SKPath FlashShape(float x0, float cy, float len, float k, (float deg, float len)[] spikes)
    {
        // Spikes grow from this hub, 8 px ahead of the muzzle at k = 1, not from the muzzle
        // itself. A 6 px spike at 150 degrees therefore ends near x 7.6 when x0 is 4.8.
        float hub = x0 + 8 * k;
        var tongue = new SKPath();
        tongue.MoveTo(x0, cy);
        // The second curve retraces the first with the y offsets negated, so the tongue is
        // symmetric about cy.
        tongue.CubicTo(x0 + 4 * k, cy - 7 * k, hub + 6 * k, cy - 7.5f * k, x0 + len * k, cy);
        tongue.CubicTo(hub + 6 * k, cy + 7.5f * k, x0 + 4 * k, cy + 7 * k, x0, cy);
        tongue.Close();
        var parts = new List<SKPath> { tongue };
        foreach (var (deg, l) in spikes)
        {
            // n is at right angles to the spike, so the two base corners lie 3.2 * k either side
            // of the hub and the triangle narrows to its tip.
            float a = deg * MathF.PI / 180, n = a + MathF.PI / 2;
            float bw = 3.2f * k;
            var tip = new SKPoint(hub + MathF.Cos(a) * l * k, cy + MathF.Sin(a) * l * k);
            parts.Add(Poly(new List<SKPoint>
            {
                new(hub + MathF.Cos(n) * bw, cy + MathF.Sin(n) * bw), tip, new(hub - MathF.Cos(n) * bw, cy - MathF.Sin(n) * bw),
            }));
        }
        // Merging the pieces lets a stroke follow only the outer silhouette, without lines where
        // the spikes cross the tongue. The caller disposes the result.
        return Union(parts);
    }

    static void Muzzle(SKCanvas c, int frame)
    {
        // Frames run from 0 to 2: a full symmetric burst, a slightly uneven one, then a shorter
        // one with four spikes. The fade and glow test for frame 2 by number, so adding a frame
        // means changing them as well as the tables.
        const float cy = MuzzleH / 2f, x0 = MuzzleX;
        (float deg, float len)[] spikes = frame switch
        {
            0 => new[] { (-32f, 19f), (32f, 19f), (-68f, 13f), (68f, 13f), (-150f, 6f), (150f, 6f) },
            1 => new[] { (-24f, 21f), (26f, 20f), (-58f, 15f), (60f, 14f), (-140f, 7f), (140f, 7f) },
            _ => new[] { (-30f, 14f), (30f, 14f), (-70f, 8f), (70f, 8f) },
        };
        float len = frame switch { 0 => 40f, 1 => 38.5f, _ => 28f };
        float fade = frame == 2 ? 0.75f : 1f;
        Faded(c, fade, () =>
        {
            Glow(c, x0 + 14, cy, frame == 2 ? 14 : 18, HotOrange, 0.6f);
            using var outer = FlashShape(x0, cy, len, 1f, spikes);
            using (var of = Radial(new SKPoint(x0 + 8, cy), len * 0.95f, new[] { HotYellow, HotOrange, HotRed }, new[] { 0f, 0.45f, 1f }))
                c.DrawPath(outer, of);
            using (var oi = new SKPaint { Color = HotEdge, IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = 1.3f, StrokeJoin = SKStrokeJoin.Round })
                c.DrawPath(outer, oi);
            // FlashShape scales len by k, so the inner tongue shrinks twice: 40 * 0.7 * 0.62 is
            // about 17 px in frame 0. That keeps the yellow well inside the outer flame.
            using (var mid = FlashShape(x0 + 1, cy, len * 0.7f, 0.62f, spikes))
            using (var mf = Fill(frame == 2 ? HotYellow : Hex("#fff08a")))
                c.DrawPath(mid, mf);
            if (frame < 2)
                using (var core = Fill(HotWhite)) c.DrawOval(new SKRect(x0 + 1, cy - 3.4f, x0 + 17, cy + 3.4f), core);
        });
    }

    // ------------------------------------------------------------------ hit sparks

    static void Spark(SKCanvas c, SKPoint a, SKPoint b, float w, float alpha)
    {
        // Three strokes of falling width, 2.8, 1.5 and 0.8 px for w = 1.4, build a dark edge, a
        // yellow body and a white heart. The white covers only the last third before b, so b must
        // be the leading end.
        using (var o = Stroke(WithA(HotEdge, alpha), w * 2f)) c.DrawLine(a, b, o);
        using (var y = Stroke(WithA(HotYellow, alpha), w * 1.1f)) c.DrawLine(a, b, y);
        using var k = Stroke(WithA(HotWhite, alpha), w * 0.55f);
        c.DrawLine(new SKPoint((a.X + b.X * 2) / 3, (a.Y + b.Y * 2) / 3), b, k);
    }

    static void Impact(SKCanvas c, int frame)
    {
        const float cx = 20, cy = 20;
        var rng = new Rng(71);
        // Spark directions and speeds stay the same in every frame; only time moves.
        var sparks = new (float ang, float speed)[8];
        // Directions are 45 degrees apart and jitter by at most 17, so neighbouring sparks cannot
        // swap places. Adding another rng call before this line would change the whole pattern.
        for (int i = 0; i < sparks.Length; i++) sparks[i] = (i * Tau / sparks.Length + rng.Range(-0.3f, 0.3f), rng.Range(0.75f, 1f));

        if (frame <= 1)
        {
            float r = frame == 0 ? 12f : 8f;
            Glow(c, cx, cy, r * 1.7f, HotYellow, frame == 0 ? 0.8f : 0.5f);
            using var star = Star(cx, cy, r, r * 0.4f, 6, 0.3f + frame * 0.5f);
            using (var sf = Radial(new SKPoint(cx, cy), r, new[] { HotWhite, HotYellow, HotOrange }, new[] { 0f, 0.5f, 1f }))
                c.DrawPath(star, sf);
            using var si = new SKPaint { Color = HotEdge, IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = 1.1f, StrokeJoin = SKStrokeJoin.Round };
            c.DrawPath(star, si);
        }
        if (frame == 2)
        {
            Glow(c, cx, cy, 10, HotYellow, 0.45f);
        }
        (float from, float to, float w, float a) = frame switch
        {
            0 => (4f, 10f, 1.4f, 1f),
            1 => (7f, 15f, 1.4f, 1f),
            2 => (12f, 18f, 1.1f, 0.9f),
            _ => (15.5f, 17.5f, 1f, 0.6f),
        };
        foreach (var (ang, speed) in sparks)
        {
            // The droop is added to the direction, so it grows with distance: in frame 3 a
            // full-speed spark's tip drops 0.15 * 17.5, about 2.6 px.
            var d = new SKPoint(MathF.Cos(ang), MathF.Sin(ang) + (frame >= 2 ? 0.05f * frame : 0f));   // a little droop late on
            // Speed scales both ends, so slow sparks are shorter as well as nearer the centre.
            var p0 = new SKPoint(cx + d.X * from * speed, cy + d.Y * from * speed);
            var p1 = new SKPoint(cx + d.X * to * speed, cy + d.Y * to * speed);
            Spark(c, p0, p1, w, a);
        }
    }

    // ------------------------------------------------------------------ explosions

    const int SmallW = 104, LargeW = 160;

    /// <summary>A lumpy fireball: red-orange body with its shadow crescent, a yellow heart and a white-hot core.</summary>
    static void Fireball(SKCanvas c, ulong seed, float cx, float cy, float r, float heat, float ink)
    {
        // heat runs from 0 to 1 and decides which layers appear. At 0.7 the yellow heart is opaque
        // with radius 0.56r and the white core has alpha 0.4; at 0.3 the heart has alpha 0.48 and
        // there is no core. The body is drawn at any heat.
        using var shape = Cloud(seed, cx, cy, r, 10, 0.34f);
        // The light centre sits about 0.46r toward the upper left, so a gradient radius of 1.5r
        // puts full red near the opposite rim.
        using (var lit = Radial(new SKPoint(cx - r * 0.3f, cy - r * 0.35f), r * 1.5f,
                   new[] { Mix(HotOrange, HotYellow, heat), HotOrange, HotRed }, new[] { 0f, 0.5f, 1f }))
            Shaded(c, shape, Hex("#b8301a"), lit, r * 0.12f, FireInk, ink);
        if (heat > 0.05f)
        {
            using var mid = Cloud(seed + 1, cx - r * 0.12f, cy - r * 0.12f, r * (0.35f + 0.3f * heat), 8, 0.36f);
            using (var mf = Fill(WithA(HotYellow, MathF.Min(1f, heat * 1.6f)))) c.DrawPath(mid, mf);
        }
        if (heat > 0.5f)
        {
            using var core = Cloud(seed + 2, cx - r * 0.18f, cy - r * 0.2f, r * 0.32f * heat, 7, 0.38f);
            // Alpha starts from 0 at heat 0.5, so the core fades in at its threshold instead of
            // popping.
            using var cf = Fill(WithA(HotWhite, (heat - 0.5f) * 2f));
            c.DrawPath(core, cf);
        }
    }

    /// <summary>A smoke cloud, lit from the upper left, with an optional ember glow inside.</summary>
    static void SmokeCloud(SKCanvas c, ulong seed, float cx, float cy, float r, float light, float ink, int lumps = 9)
    {
        // light moves highlight, body and shadow together up the smoke colours, so older smoke
        // pales evenly. No glow is drawn here; the explosions call Embers on top of the cloud.
        using var shape = Cloud(seed, cx, cy, r, lumps, 0.36f);
        var top = Mix(SmokeLight, SmokeHi, light);
        var mid = Mix(Smoke, SmokeLight, light);
        using (var lit = Radial(new SKPoint(cx - r * 0.35f, cy - r * 0.4f), r * 1.5f, new[] { top, mid }, new[] { 0.1f, 1f }))
            Shaded(c, shape, Mix(SmokeDark, Smoke, light), lit, r * 0.14f, SmokeInk, ink);
    }

    static void Embers(SKCanvas c, ulong seed, float cx, float cy, float r, float alpha)
    {
        c.Save();
        using var shape = Cloud(seed, cx, cy, r, 7, 0.4f);
        // Blur is tied to r, so small and large embers look equally soft. Call this after the
        // smoke it should glow through, or the smoke will cover it.
        using (var g = new SKPaint { IsAntialias = true, Color = WithA(HotOrange, alpha), MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, r * 0.18f) })
            c.DrawPath(shape, g);
        using (var y = new SKPaint { IsAntialias = true, Color = WithA(HotYellow, alpha * 0.9f), MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, r * 0.12f) })
            c.DrawCircle(cx - r * 0.15f, cy - r * 0.1f, r * 0.45f, y);
        c.Restore();
    }

    /// <summary>The first-frame flash: a spiky burst around a white disc.</summary>
    static void Flash(SKCanvas c, float cx, float cy, float r, int spikes, ulong seed)
    {
        var rng = new Rng(seed);
        Glow(c, cx, cy, r * 1.45f, HotYellow, 0.85f);
        var pts = new List<SKPoint>();
        for (int i = 0; i < spikes * 2; i++)
        {
            // Even points are tips and odd ones notches, PI / spikes apart. With 12 spikes that is
            // 15 degrees, and the jitter of at most 4.6 degrees per point cannot reorder them, so
            // the outline does not cross itself.
            float a = i * MathF.PI / spikes + rng.Range(-0.08f, 0.08f);
            float rr = i % 2 == 0 ? r * rng.Range(0.85f, 1.05f) : r * 0.5f;
            pts.Add(new SKPoint(cx + MathF.Cos(a) * rr, cy + MathF.Sin(a) * rr));
        }
        using var star = Poly(pts);
        using (var sf = Radial(new SKPoint(cx, cy), r, new[] { HotWhite, HotYellow, HotOrange }, new[] { 0f, 0.55f, 1f }))
            c.DrawPath(star, sf);
        using (var si = new SKPaint { Color = HotEdge, IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = 1.6f, StrokeJoin = SKStrokeJoin.Round })
            c.DrawPath(star, si);
        using var core = Fill(SKColors.White);
        // The disc's 0.42r is smaller than the notches' 0.5r, so a ring of the star's colour
        // remains around the white.
        c.DrawCircle(cx, cy, r * 0.42f, core);
    }

    /// <summary>Smoke that breaks up as it fades: a few puffs spread from the centre and drift up.</summary>
    static void SmokePuffs(SKCanvas c, ulong seed, float cx, float cy, float r, float spread, float alpha, float light, float ink)
    {
        // A larger spread pushes the five puffs outward and shrinks both them and the middle
        // cloud. With r = 43.9 and spread 0.45 the puffs sit 14 to 20 px out with radii of 17 to
        // 23 px. The upward drift comes from callers passing a smaller cy in later frames.
        var rng = new Rng(seed);
        int n = 5;
        Faded(c, alpha, () =>
        {
            for (int i = 0; i < n; i++)
            {
                float a = rng.Float() * 0.6f + i * Tau / n;
                float d = r * spread * rng.Range(0.7f, 1f);
                float pr = r * rng.Range(0.42f, 0.55f) * (1.05f - spread * 0.25f);
                // A seed derived for each puff gives each its own outline.
                SmokeCloud(c, seed * 31 + (ulong)i, cx + MathF.Cos(a) * d, cy + MathF.Sin(a) * d * 0.8f, pr, light, ink, 7);
            }
            SmokeCloud(c, seed * 37, cx, cy - r * 0.05f, r * (0.6f - spread * 0.25f), light, ink, 8);
        });
    }

    static void ExplosionSmall(SKCanvas c, int frame)
    {
        const float cx = SmallW / 2f, cy = SmallW / 2f;
        const float full = 43f;   // fireball radius at its biggest: 0.9 units across
        // Fire cools through heat 1, 0.7 and 0.3, and is gone from frame 4 on. In frame 3
        // full-size smoke is painted first, then embers and a 24 px fireball over it, so the fire
        // seems to burn inside the cloud. Any number above 4 draws the last wisps.
        switch (frame)
        {
            case 0:
                Flash(c, cx, cy, 34, 9, 11);
                break;
            case 1:
                Glow(c, cx, cy, 52, HotOrange, 0.55f);
                Fireball(c, 21, cx, cy, full * 0.86f, 1f, 2.5f);
                break;
            case 2:
                Glow(c, cx, cy, 52, HotOrange, 0.4f);
                Fireball(c, 22, cx, cy, full, 0.7f, 2.5f);
                // Smoke starts rolling off the top edge.
                SmokeCloud(c, 23, cx + 19, cy - 31, 12, 0.2f, 2f, 7);
                SmokeCloud(c, 24, cx - 23, cy - 27, 10, 0.3f, 2f, 7);
                break;
            case 3:
                SmokeCloud(c, 25, cx, cy - 2, full, 0.1f, 2.5f, 11);
                Embers(c, 26, cx - 2, cy + 3, full * 0.7f, 0.7f);
                Fireball(c, 30, cx - 1, cy + 3, full * 0.56f, 0.3f, 2f);
                break;
            case 4:
                SmokePuffs(c, 27, cx, cy - 6, full * 1.02f, 0.45f, 0.8f, 0.45f, 2.2f);
                Embers(c, 28, cx, cy - 2, full * 0.3f, 0.5f);
                break;
            default:
                SmokePuffs(c, 29, cx, cy - 10, full * 0.95f, 0.7f, 0.42f, 0.8f, 2f);
                break;
        }
    }

    static void Debris(SKCanvas c, ulong seed, float cx, float cy, float t, float alpha)
    {
        // t is flight time: it sets a chunk's distance, fall and rotation. ExplosionLarge passes
        // 0, 0.3, 0.55 and 0.8.
        var rng = new Rng(seed);
        Faded(c, alpha, () =>
        {
            for (int i = 0; i < 9; i++)
            {
                float ang = i * Tau / 9 + rng.Range(-0.3f, 0.3f);
                float speed = rng.Range(0.95f, 1.08f);
                float size = rng.Range(4f, 6.5f);
                float spin = rng.Range(-3f, 3f);
                // At t = 0 this is about 54 px, matching the 53.8 px fireball of ExplosionLarge's
                // frame 1. At 0.8 it is about 70 px plus 9 px of fall.
                float d = (54 + 20 * t) * speed;   // starts at the fireball's rim
                float x = cx + MathF.Cos(ang) * d, y = cy + MathF.Sin(ang) * d * 0.9f + 14 * t * t;   // arcs down as it flies
                // Drops a chunk that would touch the border, rather than letting the frame slice
                // it. A 5 px chunk may be at most 73 px from the centre on either axis.
                if (MathF.Max(MathF.Abs(x - cx), MathF.Abs(y - cy)) > LargeW / 2f - size - 2) continue;
                var pts = new List<SKPoint>();
                int corners = 4 + i % 2;
                for (int k = 0; k < corners; k++)
                {
                    float a = spin * t + k * Tau / corners + rng.Range(-0.3f, 0.3f);
                    float rr = size * rng.Range(0.7f, 1.1f);
                    pts.Add(new SKPoint(x + MathF.Cos(a) * rr, y + MathF.Sin(a) * rr));
                }
                if (t < 0.5f)
                {
                    // A short burning trail while it is still hot.
                    var back = new SKPoint(x - MathF.Cos(ang) * 9, y - MathF.Sin(ang) * 9);
                    // Painted before the chunk, so the chunk covers the trail's front end. At the
                    // times in use, only 0 and 0.3 have trails.
                    using var tr = Stroke(WithA(HotOrange, 0.8f), size * 0.9f);
                    c.DrawLine(back, new SKPoint(x, y), tr);
                }
                using var chunk = Poly(pts);
                using var cf = Fill(i % 3 == 0 ? Pal.SoilDark : SmokeDark);
                Inked(c, chunk, cf, Pal.Ink, 1.8f);
            }
        });
    }

    static void SmokeRing(SKCanvas c, ulong seed, float cx, float cy, float radius, float puff, float alpha)
    {
        var rng = new Rng(seed);
        const int n = 14;
        Faded(c, alpha, () =>
        {
            for (int i = 0; i < n; i++)
            {
                // At radius 58 the 14 puffs are about 26 px apart but only some 16 px wide, so the
                // ring reads as separate puffs.
                float a = i * Tau / n + rng.Range(-0.1f, 0.1f);
                float pr = puff * rng.Range(0.8f, 1.15f);
                SmokeCloud(c, seed * 13 + (ulong)i, cx + MathF.Cos(a) * radius, cy + MathF.Sin(a) * radius, pr, 0.55f, 1.8f, 6);
            }
        });
    }

    static void ExplosionLarge(SKCanvas c, int frame)
    {
        const float cx = LargeW / 2f, cy = LargeW / 2f;
        const float full = 64f;   // fireball radius at its biggest: 1.33 units across
        // The ring grows from 58 to 68 px, and its puffs shrink and fade from frame 4 on. It is
        // painted behind the fireball and smoke, while Debris goes last so its chunks stay
        // visible. Fire heat runs 1, 1, 0.8, 0.45, 0.3, so the white core is gone by frame 3.
        switch (frame)
        {
            case 0:
                Flash(c, cx, cy, 56, 12, 41);
                // Drawn over the flash, whose white disc is 23.5 px in radius, so this 26 px ball
                // takes its place in the middle.
                Fireball(c, 42, cx, cy, 26, 1f, 2.5f);
                break;
            case 1:
                Glow(c, cx, cy, 80, HotOrange, 0.6f);
                using (var shock = Stroke(WithA(SKColors.White, 0.7f), 3f)) c.DrawCircle(cx, cy, 66, shock);
                Fireball(c, 43, cx, cy, full * 0.84f, 1f, 3f);
                Debris(c, 90, cx, cy, 0f, 1f);
                break;
            case 2:
                Glow(c, cx, cy, 80, HotOrange, 0.45f);
                SmokeRing(c, 44, cx, cy, 58, 8f, 0.85f);
                Fireball(c, 45, cx, cy, full, 0.8f, 3f);
                SmokeCloud(c, 46, cx + 35, cy - 46, 15, 0.2f, 2.2f, 7);
                Debris(c, 90, cx, cy, 0.3f, 1f);
                break;
            case 3:
                SmokeRing(c, 47, cx, cy, 64, 9f, 0.8f);
                Fireball(c, 48, cx, cy + 2, full * 0.95f, 0.45f, 3f);
                SmokeCloud(c, 49, cx + 30, cy - 43, 21, 0.15f, 2.5f, 8);
                SmokeCloud(c, 50, cx - 36, cy - 37, 18, 0.25f, 2.5f, 8);
                Debris(c, 90, cx, cy, 0.55f, 1f);
                break;
            case 4:
                SmokeRing(c, 51, cx, cy, 68, 9f, 0.7f);
                SmokeCloud(c, 52, cx, cy - 4, full * 0.98f, 0.1f, 3f, 12);
                Embers(c, 53, cx - 2, cy + 3, full * 0.68f, 0.7f);
                Fireball(c, 60, cx - 2, cy + 4, full * 0.52f, 0.3f, 2.5f);
                Debris(c, 90, cx, cy, 0.8f, 0.8f);
                break;
            case 5:
                SmokeRing(c, 54, cx, cy, 67, 7.5f, 0.5f);
                SmokePuffs(c, 55, cx, cy - 8, full * 1.02f, 0.4f, 0.85f, 0.35f, 2.6f);
                Embers(c, 56, cx, cy - 4, full * 0.28f, 0.55f);
                break;
            case 6:
                SmokeRing(c, 57, cx, cy, 68, 6.5f, 0.28f);
                SmokePuffs(c, 58, cx, cy - 12, full * 0.98f, 0.6f, 0.6f, 0.65f, 2.4f);
                break;
            default:
                SmokePuffs(c, 59, cx, cy - 16, full * 0.9f, 0.78f, 0.3f, 0.9f, 2f);
                break;
        }
    }

    // ------------------------------------------------------------------ pickup sparkle

    static void Collect(SKCanvas c, int frame)
    {
        const float cx = 34, cy = 34;
        (float ring, float width, float alpha, float sr, float sd, int sn) = frame switch
        {
            0 => (10f, 5f, 1f, 5.5f, 15f, 4),
            1 => (19f, 4f, 1f, 6.5f, 23f, 8),
            2 => (25f, 2.6f, 0.8f, 5f, 28f, 8),
            _ => (29f, 1.5f, 0.55f, 3.5f, 31f, 8),
        };
        if (frame == 0) Glow(c, cx, cy, 20, GoldLight, 0.9f);
        if (frame == 1) Glow(c, cx, cy, 24, GoldLight, 0.35f);
        // The strokes share one circle and go from widest to narrowest, so each leaves a rim of
        // the one below. In frame 0 they are 12, 6.6, 5 and 2.25 px, and the dark rim shows 0.8 px
        // on each side at any width.
        using (var halo = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = width * 2.4f, Color = WithA(Gold, alpha * 0.45f), MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, 2.5f) })
            c.DrawCircle(cx, cy, ring, halo);
        using (var re = Stroke(WithA(GoldDark, alpha), width + 1.6f)) c.DrawCircle(cx, cy, ring, re);
        using (var rg = Stroke(WithA(GoldLight, alpha), width)) c.DrawCircle(cx, cy, ring, rg);
        using (var rw = Stroke(WithA(SKColors.White, alpha), width * 0.45f)) c.DrawCircle(cx, cy, ring, rw);
        for (int i = 0; i < sn; i++)
        {
            float a = i * Tau / sn + frame * 0.2f;
            // Odd twinkles are 30% smaller. With eight of them the large ones form a cross and the
            // small ones fill the diagonals; the whole set turns 0.2 radians per frame.
            float size = sr * (i % 2 == 0 ? 1f : 0.7f);
            float x = cx + MathF.Cos(a) * sd, y = cy + MathF.Sin(a) * sd;
            using var tw = Twinkle(x, y, size, frame * 0.3f);
            using var tg = Blurred(WithA(GoldLight, alpha * 0.8f), 1.8f);
            c.DrawPath(tw, tg);
            using var tf = Fill(WithA(SKColors.White, alpha));
            c.DrawPath(tw, tf);
            using var te = new SKPaint { Color = WithA(GoldDark, alpha), IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = 1f, StrokeJoin = SKStrokeJoin.Round };
            c.DrawPath(tw, te);
        }
    }
}
