/*
 * Draws the projectile sprites onto a canvas handed in by the caller, in fixed pixel coordinates
 * with y growing downwards. The bullet methods pass positions and colours to Tracer, which paints
 * one TracerShape outline in several layers. The rocket, grenade, bottle and bomb are built from
 * back to front, so parts drawn later hide the roots of earlier ones. Their surface detail is
 * clipped to the body outline, and the body's ink line goes on after the clip is lifted.
 */
using SkiaSharp;
using static Tavro.Tools.Common.Draw;

namespace Tavro.ArtGen;

/// <summary>Shots, rockets, grenades and thrown things. All point right: their x axis is their velocity.</summary>
public static partial class Combat
{
    // ------------------------------------------------------------------ tracers

    /// <summary>A streak from a thin tail on the left to a round head of radius <paramref name="r"/> ending at <paramref name="headX"/>.</summary>
    static SKPath TracerShape(float tailX, float headX, float cy, float r, float tailW = 0.35f)
    {
        // The path runs from the tail point along the top edge, round the head and back along the
        // bottom, mirrored about cy. tailW scales the height of the control point 45% of the way
        // along: with r = 4 and tailW = 0.35 it sits 1.4 px off the axis, and a larger value gives
        // a fatter tail.
        var p = new SKPath();
        float mid = tailX + (headX - tailX) * 0.45f;
        p.MoveTo(tailX, cy);
        p.CubicTo(mid, cy - r * tailW, headX - r * 2.2f, cy - r, headX - r, cy - r);
        // Starts at 270 degrees, the top of the head circle, which is just where the curve above
        // ended, so no joining line appears; the 180 degree sweep goes clockwise through headX to
        // the bottom.
        p.ArcTo(new SKRect(headX - 2 * r, cy - r, headX, cy + r), 270, 180, false);
        p.CubicTo(headX - r * 2.2f, cy + r, mid, cy + r * tailW, tailX, cy);
        p.Close();
        return p;
    }

    /// <summary>
    /// Paints one outline in layers: blurred glow, colour, rim, then highlight. The gradients run
    /// from tailX to headX and begin at alpha 0, so the tail has no visible start. tailX must lie
    /// well over 2 * r to the left of headX, or the tail curve would fold into the head.
    /// </summary>
    static void Tracer(SKCanvas c, float tailX, float headX, float cy, float r, SKColor core, SKColor mid, SKColor outer, SKColor edge, float tailW = 0.35f)
    {
        using var shape = TracerShape(tailX, headX, cy, r, tailW);
        // Glow behind.
        using (var glow = new SKPaint
        {
            IsAntialias = true, Style = SKPaintStyle.Fill, MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, r * 0.4f),
            Shader = SKShader.CreateLinearGradient(new SKPoint(tailX, 0), new SKPoint(headX, 0),
                new[] { WithA(outer, 0f), WithA(outer, 0.45f), WithA(outer, 0.8f) }, new[] { 0f, 0.5f, 1f }, SKShaderTileMode.Clamp),
        })
        {
            c.Save();
            c.Scale(1f, 1.15f, 0, cy);
            c.DrawPath(shape, glow);
            c.Restore();
        }
        using (var fill = Gradient(new SKPoint(tailX, 0), new SKPoint(headX, 0),
                   new[] { WithA(outer, 0f), WithA(outer, 0.9f), mid, core, core }, new[] { 0f, 0.3f, 0.62f, 0.85f, 1f }))
            c.DrawPath(shape, fill);
        // Edge only along the head end, so the tail melts away.
        using (var rim = new SKPaint
        {
            IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = MathF.Max(1.1f, r * 0.32f), StrokeJoin = SKStrokeJoin.Round,
            Shader = SKShader.CreateLinearGradient(new SKPoint(tailX, 0), new SKPoint(headX, 0),
                new[] { WithA(edge, 0f), WithA(edge, 0.25f), edge }, new[] { 0f, 0.55f, 1f }, SKShaderTileMode.Clamp),
        })
            c.DrawPath(shape, rim);
        // White-hot head.
        using (var hot = Fill(WithA(SKColors.White, 0.95f)))
            c.DrawOval(new SKRect(headX - r * 2.4f, cy - r * 0.45f, headX - r * 0.45f, cy + r * 0.3f), hot);
    }

    /// <summary>
    /// The head ends at x = 33 with radius 4, so its centre is at (29, 7). The rim is 4 * 0.32 =
    /// 1.28 px wide, above the 1.1 floor, which takes over below a radius of about 3.4.
    /// </summary>
    static void Bullet(SKCanvas c) =>
        Tracer(c, 2, 33, 7, 4f, HotWhite, Hex("#fff08a"), HotYellow, Hex("#d98a12"));

    static void BulletHeavy(SKCanvas c) =>
        Tracer(c, 2, 49, 10, 6f, Hex("#fff3b0"), Hex("#ffc23a"), HotOrange, HotEdge, 0.4f);

    static void EnemyBullet(SKCanvas c)
    {
        // A fat red slug with a short tail and a dark rim: reads apart from the hero's pale thin tracers.
        Tracer(c, 3, 29.5f, 8, 4.6f, Hex("#ffe3d2"), Hex("#ff6a3a"), Hex("#e8281c"), Hex("#8a1010"), 0.5f);
        // Sits exactly on the tracer's round end: 24.9 is 29.5 - 4.6, with the same y and radius.
        // It paints over most of the tracer's white highlight, so change these numbers together
        // with the Tracer call.
        using var head = CirclePath(24.9f, 8, 4.6f);
        using (var hf = Radial(new SKPoint(25.5f, 7.4f), 4.8f, new[] { Hex("#fff2ea"), Hex("#ffb08a"), Hex("#ff4a2a") }, new[] { 0f, 0.45f, 1f }))
            c.DrawPath(head, hf);
        using var ring = Ink(1.2f, Hex("#8a1010"));
        c.DrawPath(head, ring);
    }

    static void Pellet(SKCanvas c)
    {
        Glow(c, 8, 8, 8, HotOrange, 0.7f);
        using var body = CirclePath(8, 8, 4.3f);
        using (var f = Radial(new SKPoint(7, 7), 5f, new[] { SKColors.White, HotYellow, HotOrange }, new[] { 0f, 0.45f, 1f }))
            c.DrawPath(body, f);
        using var rim = Ink(1.3f, HotEdge);
        c.DrawPath(body, rim);
    }

    // ------------------------------------------------------------------ rocket

    const int RocketW = 100, RocketH = 28;
    const float RocketTail = 42f, RocketNose = 98f;                 // nozzle end and nose tip of the body
    const float RocketPivotX = (RocketTail + RocketNose) / 2f;      // the pivot sits on the rocket, not on its trail

    /// <summary>
    /// Draws one of two flicker frames; any frame other than 0 gives the second. The parts go on in
    /// the order smoke, flame, fins, nozzle, body, middle fin, so that joins are covered by the
    /// part in front.
    /// </summary>
    static void Rocket(SKCanvas c, int frame)
    {
        const float cy = RocketH / 2f;
        float flick = frame == 0 ? 1f : 0.78f;

        // Smoke puffs drifting back from the flame, older ones bigger and fainter.
        (float x, float r, float a)[] puffs = frame == 0
            ? new[] { (9f, 6.2f, 0.45f), (17f, 5.3f, 0.6f), (24f, 4.4f, 0.75f) }
            : new[] { (8f, 6.4f, 0.35f), (14.5f, 5.6f, 0.55f), (21.5f, 4.8f, 0.7f), (28f, 3.8f, 0.8f) };
        // Puffs are listed from the farthest to the nearest, so the newer ones overlap the older.
        // Their y offsets alternate by 1.2 px and swap sign between frames: the first sits at cy -
        // 1.2 in frame 0 and at cy + 1.2 in the other.
        for (int i = 0; i < puffs.Length; i++)
        {
            var (x, r, a) = puffs[i];
            float y = cy + (i % 2 == 0 ? -1.2f : 1.2f) * (frame == 0 ? 1 : -1);
            Faded(c, a, () =>
            {
                using var p = CirclePath(x, y, r);
                using var lit = Radial(new SKPoint(x - r * 0.4f, y - r * 0.5f), r * 1.6f, new[] { SmokeHi, SmokeLight });
                Shaded(c, p, Smoke, lit, r * 0.25f, SmokeInk, 1.4f);
            });
        }

        // Flame out of the nozzle.
        float len = 17f * flick + 6f;
        // The flame is 23 px long in frame 0 and 17 * 0.78 + 6 = 19.26 in the other. It is
        // measured leftwards from x = 40, so the tip lies at 17 or 20.74.
        float fx = RocketTail - 2;
        using (var flame = new SKPath())
        {
            flame.MoveTo(fx, cy - 5.5f);
            flame.CubicTo(fx - len * 0.4f, cy - 6.5f * flick, fx - len * 0.8f, cy - 2.5f, fx - len, cy + (frame == 0 ? -0.8f : 0.8f));
            flame.CubicTo(fx - len * 0.8f, cy + 2.5f, fx - len * 0.4f, cy + 6.5f * flick, fx, cy + 5.5f);
            flame.Close();
            // Capped at half the frame height, because a wider glow would be cut to a straight
            // edge at the top and bottom. Both frames hit the cap: 23 * 0.75 = 17.25 and 19.26 *
            // 0.75 = 14.4, against 14.
            Glow(c, fx - len * 0.4f, cy, MathF.Min(len * 0.75f, RocketH / 2f), HotOrange, 0.55f);
            using (var ff = Gradient(new SKPoint(fx - len, 0), new SKPoint(fx, 0), new[] { HotRed, HotOrange, HotYellow }))
                c.DrawPath(flame, ff);
            using (var fi = Ink(1.5f, FireInk)) c.DrawPath(flame, fi);
        }
        using (var core = new SKPath())
        {
            float cl = len * 0.55f;
            core.MoveTo(fx, cy - 3f);
            core.QuadTo(fx - cl * 0.6f, cy - 2.5f, fx - cl, cy);
            core.QuadTo(fx - cl * 0.6f, cy + 2.5f, fx, cy + 3f);
            core.Close();
            using var cf = Fill(HotWhite);
            c.DrawPath(core, cf);
        }

        // Fins behind the body (top and bottom).
        foreach (float s in new[] { -1f, 1f })
        {
            // s mirrors the fin about cy. The root is 4 px from the axis, inside the tube's 5.5 px
            // half height, so the body hides it; the gradient spans both fins, so the shading
            // carries on from the upper to the lower one.
            using var fin = Poly(new List<SKPoint>
            {
                new(RocketTail + 3, cy + s * 4), new(RocketTail + 1, cy + s * 11.5f), new(RocketTail + 9, cy + s * 11.5f), new(RocketTail + 20, cy + s * 4),
            });
            using var ff = VGradient(cy - 12, cy + 12, Hex("#ff7a5a"), Hex("#d9301a"), Hex("#8a1a10"));
            Inked(c, fin, ff, Pal.Ink, 2f);
        }
        // Nozzle.
        using (var noz = Poly(new List<SKPoint> { new(RocketTail, cy - 5), new(RocketTail + 5, cy - 4), new(RocketTail + 5, cy + 4), new(RocketTail, cy + 5) }))
        {
            using var nf = VGradient(cy - 5, cy + 5, GunHi, Gun, GunDark);
            Inked(c, noz, nf, Pal.Ink, 1.8f);
        }
        // Body tube and nose cone as one outline.
        const float noseBase = RocketNose - 15f;
        using var body = new SKPath();
        body.MoveTo(RocketTail + 5, cy - 5.5f);
        body.LineTo(noseBase, cy - 5.5f);
        body.CubicTo(noseBase + 8, cy - 5.5f, RocketNose - 2, cy - 2.5f, RocketNose, cy);
        body.CubicTo(RocketNose - 2, cy + 2.5f, noseBase + 8, cy + 5.5f, noseBase, cy + 5.5f);
        body.LineTo(RocketTail + 5, cy + 5.5f);
        body.Close();
        using (var bf = VGradient(cy - 5.5f, cy + 5.5f, Pal.MetalHi, Pal.MetalLight, Pal.Metal, Pal.MetalDark))
            c.DrawPath(body, bf);
        c.Save();
        c.ClipPath(body, SKClipOperation.Intersect, true);
        // The nose and band are plain rectangles trimmed by the clip. The nose runs from 83 to
        // 103, past the tip at 98, so it fills the cone whatever its curve.
        using (var nose = VGradient(cy - 5.5f, cy + 5.5f, Hex("#ff8a6a"), Hex("#e0321e"), Hex("#8a1a10")))
            c.DrawRect(noseBase, 0, 20, RocketH, nose);
        using (var band = VGradient(cy - 5.5f, cy + 5.5f, Hex("#fff0a0"), Hex("#ffc933"), Hex("#c98a12")))
            c.DrawRect(noseBase - 7, 0, 4, RocketH, band);
        using (var hi = Stroke(WithA(SKColors.White, 0.85f), 1.4f))
            c.DrawLine(RocketTail + 7, cy - 3.2f, noseBase + 6, cy - 3.2f, hi);
        c.Restore();
        // Drawn after Restore, since the clip would cut off the outer half of the line.
        using (var bi = Ink(2f)) c.DrawPath(body, bi);
        // Middle fin, the one facing us.
        using (var mf = Poly(new List<SKPoint> { new(RocketTail + 6, cy - 1.6f), new(RocketTail + 17, cy - 1.2f), new(RocketTail + 17, cy + 1.2f), new(RocketTail + 6, cy + 1.6f) }))
        {
            using var f = Fill(Hex("#b8261a"));
            Inked(c, mf, f, Pal.Ink, 1.4f);
        }
    }

    // ------------------------------------------------------------------ grenade

    /// <summary>A pineapple grenade, body centred on (cx, cy), radius 10 at scale 1. Used by the pickups too.</summary>
    static void Grenade(SKCanvas c, float cx, float cy, float scale)
    {
        // Moves the origin to the body's centre, so the numbers below are for scale 1 and line
        // widths scale along with the shape. The matching Restore at the end gives the caller its
        // own transform back.
        c.Save();
        c.Translate(cx, cy);
        c.Scale(scale);
        const float r = 10f;
        float ink = 2f;

        // Pin ring on the left of the fuse head.
        using (var ring = Ink(3.6f)) c.DrawCircle(-6.5f, -12f, 3.4f, ring);
        // The 1.6 px metal line over the 3.6 px ink leaves 1 px of ink on each side.
        using (var ringM = Stroke(GoldLight, 1.6f)) c.DrawCircle(-6.5f, -12f, 3.4f, ringM);

        using var body = CirclePath(0, 0, r);
        // Called with 0 as the last argument; the outline is drawn further down, after the
        // grooves, so it covers their ends.
        using (var lit = Radial(new SKPoint(-3.5f, -4f), r * 1.5f, new[] { OliveHi, OliveLight, Olive }, new[] { 0f, 0.4f, 1f }))
            Shaded(c, body, OliveDark, lit, 2f, Pal.Ink, 0);
        c.Save();
        c.ClipPath(body, SKClipOperation.Intersect, true);
        using (var groove = Stroke(WithA(OliveDark, 0.9f), 1.4f))
        {
            c.DrawLine(-r, 0, r, 0, groove);
            c.DrawLine(0, -r, 0, r, groove);
            // These ovals reach 11 px from the centre, 1 px past the body, so the clip cuts them
            // and they read as curved lines running over a ball.
            c.DrawOval(new SKRect(-r * 0.55f, -r * 1.1f, r * 0.55f, r * 1.1f), groove);
            c.DrawOval(new SKRect(-r * 1.1f, -r * 0.55f, r * 1.1f, r * 0.55f), groove);
        }
        c.Restore();
        using (var bi = Ink(ink)) c.DrawPath(body, bi);
        using (var glint = Fill(WithA(SKColors.White, 0.9f))) c.DrawOval(new SKRect(-6f, -7f, -2.5f, -4.2f), glint);

        // Fuse head on top.
        var cap = new SKRect(-3.5f, -r - 5f, 3.5f, -r + 2f);
        using (var cp = RoundRect(cap, 1.5f, 1.5f, 0.5f, 0.5f))
        {
            using var cf = Gradient(new SKPoint(cap.Left, 0), new SKPoint(cap.Right, 0), new[] { Pal.MetalHi, Pal.MetalLight, Pal.MetalDark });
            Inked(c, cp, cf, Pal.Ink, 1.6f);
        }
        // Lever running down the right side.
        using (var lever = new SKPath())
        {
            lever.MoveTo(1.5f, -r - 4.5f);
            lever.QuadTo(9f, -r - 3.5f, 10.5f, -4f);
            lever.LineTo(8.6f, -3.4f);
            lever.QuadTo(7.5f, -r - 0.5f, 1.5f, -r - 1.5f);
            lever.Close();
            using var lf = Gradient(new SKPoint(2, -r - 4), new SKPoint(10, -3), new[] { Pal.MetalHi, Pal.Metal });
            Inked(c, lever, lf, Pal.Ink, 1.5f);
        }
        c.Restore();
    }

    // ------------------------------------------------------------------ bottle

    static void Bottle(SKCanvas c)
    {
        // Lies on its side about cy with the neck to the right: body from x = 2 to 20, shoulder to
        // 29, neck to 32. The lower edge repeats the upper one with its offsets negated, so change
        // them in pairs.
        const float cy = 8f;
        using var glass = new SKPath();
        glass.MoveTo(5, cy - 6);
        glass.LineTo(20, cy - 6);
        glass.CubicTo(25, cy - 6, 25, cy - 2.6f, 29, cy - 2.6f);
        glass.LineTo(32, cy - 2.6f);
        glass.LineTo(32, cy + 2.6f);
        glass.LineTo(29, cy + 2.6f);
        glass.CubicTo(25, cy + 2.6f, 25, cy + 6, 20, cy + 6);
        glass.LineTo(5, cy + 6);
        glass.QuadTo(2, cy + 6, 2, cy + 3);
        glass.LineTo(2, cy - 3);
        glass.QuadTo(2, cy - 6, 5, cy - 6);
        glass.Close();
        using (var gf = VGradient(cy - 6, cy + 6, Hex("#8fd46a"), Hex("#3f8a34"), Hex("#1f5222")))
            c.DrawPath(glass, gf);
        c.Save();
        c.ClipPath(glass, SKClipOperation.Intersect, true);
        var label = new SKRect(7, cy - 6, 17, cy + 6);
        using (var lf = VGradient(label.Top, label.Bottom, Pal.StoneHi, Pal.StoneLight, Pal.Stone))
            c.DrawRect(label, lf);
        using (var lb = Stroke(Hex("#c0392b"), 1.6f)) c.DrawLine(label.Left, cy + 0.5f, label.Right, cy + 0.5f, lb);
        using (var le = Stroke(WithA(Pal.Ink, 0.6f), 1f))
        {
            c.DrawLine(label.Left, label.Top, label.Left, label.Bottom, le);
            c.DrawLine(label.Right, label.Top, label.Right, label.Bottom, le);
        }
        using (var shine = Stroke(WithA(SKColors.White, 0.8f), 1.5f))
        {
            c.DrawLine(4, cy - 3.6f, 6, cy - 3.6f, shine);
            c.DrawLine(18.5f, cy - 3.6f, 22, cy - 3.6f, shine);
            c.DrawLine(26.5f, cy - 1.2f, 30.5f, cy - 1.2f, shine);
        }
        c.Restore();
        using (var gi = Ink(1.8f)) c.DrawPath(glass, gi);
        // Cork.
        using (var cork = RoundRect(new SKRect(31.5f, cy - 3.2f, 36f, cy + 3.2f), 1, 1.5f, 1.5f, 1))
        {
            using var cf = VGradient(cy - 3, cy + 3, Pal.WoodHi, Pal.WoodLight, Pal.Wood);
            Inked(c, cork, cf, Pal.Ink, 1.5f);
        }
    }

    // ------------------------------------------------------------------ drone bomb

    static void Bomb(SKCanvas c)
    {
        // Drawn nose down about the vertical line x = 14, unlike the sideways sprites above.
        const float cx = 14f;
        // Puts everything 1 px lower in the frame than the y values written below: the fuse tip,
        // which ends at 33.2 + 1.8 = 35, lands at 36.
        c.Translate(0, 1);
        // Tail fins (upright: the fins are on top), squared off at the tail end.
        foreach (float sd in new[] { -1f, 1f })
        {
            // Roots start 2.5 px from the axis and run down to y = 17, where the wider body drawn
            // next covers them.
            using var fin = Poly(new List<SKPoint> { new(cx + sd * 2.5f, 17), new(cx + sd * 2.5f, 3.5f), new(cx + sd * 11f, 1.5f), new(cx + sd * 11f, 8.5f) });
            using var ff = Gradient(new SKPoint(cx - 12, 0), new SKPoint(cx + 12, 0), new[] { GunHi, GunLight, GunDark });
            Inked(c, fin, ff, Pal.Ink, 1.8f);
        }
        // Body: a teardrop, round at the bottom, narrowing to the tail.
        using var body = new SKPath();
        body.MoveTo(cx - 3, 5);
        body.LineTo(cx + 3, 5);
        body.CubicTo(cx + 4, 12, cx + 10, 15, cx + 10, 23);
        body.CubicTo(cx + 10, 29, cx + 5.5f, 33, cx, 33);
        body.CubicTo(cx - 5.5f, 33, cx - 10, 29, cx - 10, 23);
        body.CubicTo(cx - 10, 15, cx - 4, 12, cx - 3, 5);
        body.Close();
        using (var lit = Radial(new SKPoint(cx - 4, 19), 16, new[] { GunHi, GunLight, Gun }, new[] { 0f, 0.35f, 1f }))
            Shaded(c, body, GunDark, lit, 1.8f, Pal.Ink, 0);
        c.Save();
        c.ClipPath(body, SKClipOperation.Intersect, true);
        // Warning band: yellow with black stripes.
        var band = new SKRect(0, 19, 28, 24);
        using (var y = Fill(Hex("#ffcc2e"))) c.DrawRect(band, y);
        using (var k = Fill(Hex("#2b2520")))
            for (float x = -4; x < 28; x += 6)
            {
                // Each stripe is 3 px wide and leans 6 px to the right over the band's height;
                // with a step of 6, black and yellow come out equally wide. Starting at x = -4
                // puts the first stripe's top edge at 2 to 5, on the body's left side.
                using var st = Poly(new List<SKPoint> { new(x, band.Bottom), new(x + 3, band.Bottom), new(x + 6, band.Top), new(x + 3, band.Top) });
                c.DrawPath(st, k);
            }
        using (var bl = Stroke(Pal.Ink, 1.2f)) { c.DrawLine(0, band.Top, 28, band.Top, bl); c.DrawLine(0, band.Bottom, 28, band.Bottom, bl); }
        c.Restore();
        using (var bi = Ink(2f)) c.DrawPath(body, bi);
        using (var glint = Fill(WithA(SKColors.White, 0.8f))) c.DrawOval(new SKRect(cx - 7, 25, cx - 4.5f, 29.5f), glint);
        // Middle fin seen edge-on, and the red fuse tip at the nose.
        using (var mid = RoundRect(new SKRect(cx - 1.4f, 1.2f, cx + 1.4f, 13), 1, 1, 1, 1))
        {
            using var mf = Fill(GunLight);
            Inked(c, mid, mf, Pal.Ink, 1.4f);
        }
        using (var tip = CirclePath(cx, 33.2f, 1.8f))
        {
            using var tf = Fill(Hex("#ff4a2a"));
            Inked(c, tip, tf, Pal.Ink, 1.2f);
        }
    }
}
