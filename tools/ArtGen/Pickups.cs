/*
 * Paints the collectible pictures with Skia vector shapes straight onto a canvas the caller
 * supplies, in fixed pixel coordinates. The drawing methods work back to front: soft glow, white
 * rim, fill, inner detail, then dark outline, so the order of calls decides what stays visible.
 * Path helpers such as the heart and the flame tongue return new paths that the calling method
 * disposes. The methods share constants but no changing state, and clips or transforms are wrapped
 * in Save and Restore so the canvas comes back as it was. The coin also depends on a frame number,
 * and the badge takes a callback that paints the weapon on its disc.
 */
using SkiaSharp;
using static Tavro.Tools.Common.Draw;

namespace Tavro.ArtGen;

/// <summary>
/// Collectibles. Each sits on a soft glow of its own colour and has a white rim outside its outline,
/// so it reads against the ground, the sky and the background alike.
/// </summary>
public static partial class Combat
{
    /// <summary>
    /// The drawings below use literal coordinates around 33, half of 66, so changing PickW does not
    /// move or scale them. Badge does take its centre from BadgeW, though its disc radius stays
    /// fixed.
    /// </summary>
    const int PickW = 66, BadgeW = 88;
    /// <summary>
    /// Width of white left visible outside the ink. It is doubled where it is used because a stroke
    /// is centred on its path and only the outer half shows.
    /// </summary>
    const float RimW = 2.6f;

    /// <summary>Fill and outline with a white rim outside the ink.</summary>
    static void Sticker(SKCanvas c, SKPath path, SKPaint fill, float ink = InkW)
    {
        // The rim goes down first because its inner half lies over the shape and must be covered
        // by the fill. With ink 2 the stroke is 7.2 wide and reaches 3.6 outside the path; the ink
        // then covers 1 of that, leaving 2.6 white.
        using (var rim = Stroke(WithA(SKColors.White, 0.92f), ink + RimW * 2)) c.DrawPath(path, rim);
        c.DrawPath(path, fill);
        using var i = Ink(ink);
        c.DrawPath(path, i);
    }

    /// <summary>
    /// The rim alone, for shapes whose body is painted in several steps. Call it before the body is
    /// filled, or its inner half stays on top of the picture. Pass the same ink width as the later
    /// outline to keep the white band RimW wide.
    /// </summary>
    static void StickerRim(SKCanvas c, SKPath path, float ink = InkW)
    {
        using var rim = Stroke(WithA(SKColors.White, 0.92f), ink + RimW * 2);
        c.DrawPath(path, rim);
    }

    // ------------------------------------------------------------------ coin

    static void Coin(SKCanvas c, int frame)
    {
        // The centre is 30, not the 33 used by the other pickups. The frame is expected to be 0 to
        // 5, which gives 0 to 150 degrees; the sine is not negative there, so side can serve as a
        // width.
        const float cx = 30, cy = 30, r = 23f, thick = 6.5f;
        // Half a turn per loop: the face is the same on both sides, so frames 0..5 read as a full spin.
        float ang = frame * MathF.PI / 6f;
        // Negative after the quarter turn, for example -0.5 at frame 4, so the later uses take its
        // absolute value and the star is squashed but not mirrored.
        float w = MathF.Cos(ang);                 // face width factor, 1 = facing us
        float side = MathF.Sin(ang) * thick;      // how much of the rim shows
        float dir = frame <= 3 ? 1f : -1f;        // which side the rim shows on
        // At frame 3 the cosine is practically zero, so the floor of 0.01 keeps the face and back
        // ovals from having no width at all.
        float fw = MathF.Max(MathF.Abs(w) * r, 0.01f);

        Glow(c, cx, cy, 30, Gold, 0.5f);

        // The rim band: the face outline swept sideways by the thickness.
        float faceX = cx - dir * side / 2, backX = cx + dir * side / 2;
        // Face and back sit half the thickness either side of the centre. At frame 1 side is 3.25,
        // so the face is at 28.375 and the back at 31.625; at frame 4 dir is -1 and the back lies
        // on the left instead.
        using var band = new SKPath();
        band.AddOval(new SKRect(backX - fw, cy - r, backX + fw, cy + r));
        // The rectangle bridges the two oval centres, closing the notches that would remain above
        // and below between the ovals. At frame 3 it is nearly the whole coin, a bar 6.5 wide.
        band.AddRect(new SKRect(MathF.Min(faceX, backX), cy - r, MathF.Max(faceX, backX), cy + r));
        using var face = OvalPath(new SKRect(faceX - fw, cy - r, faceX + fw, cy + r));
        using var whole = band.Op(face, SKPathOp.Union);
        // Simplify removes overlapping contours so rim and ink follow only the outer edge. It can
        // return null when it fails, and then the union is used as it is.
        using var solid = whole.Simplify() ?? whole;
        StickerRim(c, solid);
        float bl = MathF.Min(faceX, backX) - fw, br = MathF.Max(faceX, backX) + fw;
        // The colour order flips with dir so that the dark end falls on the side where the rim
        // shows: the right in frames 1 to 3, the left in frames 4 and 5.
        using (var bf = Gradient(new SKPoint(bl, 0), new SKPoint(br, 0), dir > 0 ? new[] { GoldLight, Gold, GoldDark } : new[] { GoldDark, Gold, GoldLight }))
            c.DrawPath(solid, bf);
        // Reeding on the rim.
        if (side > 1.5f)
        {
            c.Save();
            // The two clips together leave the coin minus its face, so the lines can run across
            // the full width and still appear only on the rim. Frame 0 has no rim and skips this.
            c.ClipPath(solid, SKClipOperation.Intersect, true);
            c.ClipPath(face, SKClipOperation.Difference, true);
            using var reed = Stroke(WithA(GoldDeep, 0.8f), 1f);
            for (float y = cy - r + 3; y < cy + r; y += 3.2f) c.DrawLine(cx - r - thick, y, cx + r + thick, y, reed);
            c.Restore();
        }

        if (fw > 1f)
        {
            c.Save();
            c.Translate(faceX, cy);
            // The face is drawn as a plain circle around the origin and squeezed sideways here, so
            // ring, star and gradient narrow together. Edge-on, at frame 3, fw is 0.01 and the
            // whole step is skipped.
            c.Scale(MathF.Max(MathF.Abs(w), 0.02f), 1f);
            // Face: gold with a raised inner ring and a star.
            using (var ff = Radial(new SKPoint(-7, -8), r * 1.5f, new[] { GoldHi, GoldLight, Gold, GoldDark }, new[] { 0f, 0.25f, 0.6f, 1f }))
                c.DrawCircle(0, 0, r, ff);
            using (var ring = Stroke(GoldDeep, 2f)) c.DrawCircle(0, 0, r - 5, ring);
            using (var ringHi = Stroke(WithA(GoldHi, 0.9f), 1.2f)) c.DrawArc(new SKRect(-r + 6.5f, -r + 6.5f, r - 6.5f, r - 6.5f), 20, 180, false, ringHi);
            using (var star = Star(0, 1, 11, 4.6f, 5, -MathF.PI / 2))
            {
                using var sf = VGradient(-10, 11, GoldHi, GoldDark);
                c.DrawPath(star, sf);
                using var si = new SKPaint { Color = GoldDeep, IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = 1.6f, StrokeJoin = SKStrokeJoin.Round };
                c.DrawPath(star, si);
            }
            c.Restore();
            // Shine along the upper left of the face.
            if (MathF.Abs(w) > 0.3f)
            {
                // Drawn after Restore, so the stroke keeps its width while only the arc's box
                // narrows. The guard keeps that box from collapsing: at a width factor of 0.3 fw
                // is 6.9, which leaves 3.4 after the 3.5 inset.
                using var shine = Stroke(WithA(SKColors.White, 0.85f), 2.2f);
                c.DrawArc(new SKRect(faceX - fw + 3.5f, cy - r + 3.5f, faceX + fw - 3.5f, cy + r - 3.5f), 195, 55, false, shine);
            }
        }
        // Separates face from rim. It is not needed at frame 0, where the face outline is the coin
        // outline, nor at frame 3, where there is no visible face.
        if (fw > 1f && side > 0.5f)
            using (var edge = Ink(1.6f, GoldInk)) c.DrawPath(face, edge);
        using (var ink = Ink(InkW)) c.DrawPath(solid, ink);
        // A glint that travels over the coin as it turns.
        using var tw = Twinkle(faceX - fw * 0.45f, cy - r * 0.55f, 5.5f);
        using var twf = Fill(WithA(SKColors.White, frame == 0 ? 1f : 0.75f));
        // Only frames 0 and 3 show the glint, at full and at 0.75 opacity. It follows the face,
        // moving from x 19.65 at frame 0 to about 26.75 at frame 3.
        if (frame % 3 == 0) c.DrawPath(tw, twf);
    }

    // ------------------------------------------------------------------ health

    static SKPath HeartPath(float cx, float top, float w, float h)
    {
        // Starts at the notch, 28% down, and runs down the left side to the tip and back up the
        // right with mirrored control points. For the health pickup the notch is at (33, 25.2),
        // the sides join at x 10 and 56, and the tip is at (33, 54). The caller disposes the path.
        var p = new SKPath();
        float hw = w / 2;
        p.MoveTo(cx, top + h * 0.28f);
        p.CubicTo(cx - hw * 0.15f, top - h * 0.08f, cx - hw * 1.05f, top - h * 0.05f, cx - hw, top + h * 0.34f);
        p.CubicTo(cx - hw * 0.95f, top + h * 0.62f, cx - hw * 0.35f, top + h * 0.82f, cx, top + h);
        p.CubicTo(cx + hw * 0.35f, top + h * 0.82f, cx + hw * 0.95f, top + h * 0.62f, cx + hw, top + h * 0.34f);
        p.CubicTo(cx + hw * 1.05f, top - h * 0.05f, cx + hw * 0.15f, top - h * 0.08f, cx, top + h * 0.28f);
        p.Close();
        return p;
    }

    static void Health(SKCanvas c)
    {
        Glow(c, 33, 34, 33, Hex("#ff5a5a"), 0.55f);
        using var heart = HeartPath(33, 14, 46, 40);
        StickerRim(c, heart);
        using (var lit = Radial(new SKPoint(24, 22), 36, new[] { Hex("#ff9a9a"), Hex("#f23c3c"), Hex("#c81e2a") }, new[] { 0f, 0.45f, 1f }))
            Shaded(c, heart, Hex("#9a1420"), lit, 3f, Pal.Ink, InkW);
        // White cross.
        using (var cross = Union(new[]
               {
                   RoundRect(new SKRect(29, 24, 37, 44), 1.5f, 1.5f, 1.5f, 1.5f),
                   RoundRect(new SKRect(23, 30, 43, 38), 1.5f, 1.5f, 1.5f, 1.5f),
               }))
        {
            // The two bars are merged beforehand so the outline runs around the cross and not
            // through its middle.
            using var cf = VGradient(24, 44, SKColors.White, Hex("#ffe0e0"));
            Inked(c, cross, cf, Hex("#8a1420"), 1.6f);
        }
        using var gloss = Fill(WithA(SKColors.White, 0.85f));
        c.DrawOval(new SKRect(17, 19, 24, 25), gloss);
    }

    // ------------------------------------------------------------------ shield

    static void Shield(SKCanvas c)
    {
        Glow(c, 33, 33, 33, Hex("#5ab4ff"), 0.6f);
        // Builds the same shield pulled inwards, so one formula gives both frame and field. Inset
        // 0 spans x 12 to 54 with its point at y 57; inset 5 spans 17 to 49 with its point at
        // 51.5, and the metal left between them is the frame.
        SKPath ShieldPath(float inset)
        {
            var p = new SKPath();
            float l = 12 + inset, r = 54 - inset, t = 10 + inset;
            p.MoveTo(l, t + 3);
            p.QuadTo(33, t - 3, r, t + 3);
            p.LineTo(r, 32);
            p.CubicTo(r, 44 - inset * 0.3f, 44, 51 - inset * 0.5f, 33, 57 - inset * 1.1f);
            p.CubicTo(22, 51 - inset * 0.5f, l, 44 - inset * 0.3f, l, 32);
            p.Close();
            return p;
        }
        using var outer = ShieldPath(0);
        StickerRim(c, outer);
        using (var rimFill = VGradient(8, 58, Pal.MetalHi, Pal.MetalLight, Pal.Metal, Pal.MetalDark))
            c.DrawPath(outer, rimFill);
        using var inner = ShieldPath(5);
        using (var field = VGradient(14, 52, Hex("#8fd0ff"), Hex("#3a8ee8"), Hex("#1f5aa8")))
            c.DrawPath(inner, field);
        // Heraldic split: the right half in shadow.
        c.Save();
        // The shade rectangle and the gloss triangle are larger than the area they should cover;
        // this clip cuts them to the field.
        c.ClipPath(inner, SKClipOperation.Intersect, true);
        using (var shade = Fill(WithA(Hex("#163f80"), 0.45f))) c.DrawRect(33, 0, 40, 66, shade);
        using (var gloss = Fill(WithA(SKColors.White, 0.35f)))
        {
            using var gp = new SKPath();
            gp.MoveTo(17, 14); gp.LineTo(30, 13); gp.LineTo(18, 36); gp.Close();
            c.DrawPath(gp, gloss);
        }
        c.Restore();
        // Stroked after Restore, since the clip would have cut away the outer half of the line.
        using (var ii = Ink(1.8f, Hex("#123a70"))) c.DrawPath(inner, ii);
        // Boss in the middle.
        using (var boss = CirclePath(33, 31, 6f))
        {
            using var bf = Radial(new SKPoint(31, 29), 8, new[] { Pal.MetalHi, Pal.MetalLight, Pal.MetalDark });
            Inked(c, boss, bf, Pal.Ink, 1.8f);
        }
        using (var ink = Ink(InkW)) c.DrawPath(outer, ink);
    }

    // ------------------------------------------------------------------ speed

    static void Speed(SKCanvas c)
    {
        Glow(c, 33, 33, 33, Hex("#8ff06a"), 0.6f);
        // Speed lines trailing to the left.
        using (var lines = Stroke(WithA(SKColors.White, 0.95f), 3f))
        {
            c.DrawLine(5, 27, 15, 27, lines);
            c.DrawLine(3, 35, 13, 35, lines);
            c.DrawLine(7, 43, 15, 43, lines);
        }
        // The same three lines again, thinner: 1.2 over 3 leaves 0.9 of white along both sides of
        // each.
        using (var lineInk = Stroke(Pal.GrassDeep, 1.2f))
        {
            c.DrawLine(5, 27, 15, 27, lineInk);
            c.DrawLine(3, 35, 13, 35, lineInk);
            c.DrawLine(7, 43, 15, 43, lineInk);
        }
        using var bolt = Shape((40, 8), (20, 36), (32, 36), (25, 58), (48, 28), (36, 28), (45, 8));
        StickerRim(c, bolt);
        using (var lit = Gradient(new SKPoint(20, 5), new SKPoint(48, 60), new[] { Pal.GrassHi, Pal.GrassLight, Pal.Grass, Pal.GrassDark }))
            Shaded(c, bolt, Pal.GrassDeep, lit, 2.2f, Pal.Ink, InkW);
        using (var core = Stroke(WithA(Hex("#f4ffd0"), 0.95f), 2f))
        {
            using var cp = new SKPath();
            // The second MoveTo lifts the pen, giving two separate highlights, one for each arm of
            // the bolt.
            cp.MoveTo(40, 12); cp.LineTo(26, 33); cp.MoveTo(35, 40); cp.LineTo(30.5f, 50);
            c.DrawPath(cp, core);
        }
    }

    // ------------------------------------------------------------------ double damage

    static void Damage(SKCanvas c)
    {
        Glow(c, 33, 33, 33, Hex("#ff6a2a"), 0.65f);
        // Flames rising behind the skull.
        using (var flame = Union(new[]
               {
                   FlameTongue(33, 50, 38, 44, -2),
                   FlameTongue(18, 50, 22, 32, -6),
                   FlameTongue(48, 50, 22, 34, 6),
                   FlameTongue(25, 48, 18, 37, -3),
                   FlameTongue(42, 48, 18, 39, 3),
               }))
        {
            // The tongues are merged into one path, so rim and ink surround the whole fire and no
            // lines cross where tongues overlap.
            StickerRim(c, flame);
            using var ff = VGradient(2, 52, HotYellow, HotOrange, HotRed);
            Inked(c, flame, ff, FireInk, 2.2f);
        }
        using (var inner = FlameTongue(33, 48, 22, 30, -1))
        using (var fi = VGradient(14, 48, HotWhite, HotYellow))
            c.DrawPath(inner, fi);
        // Skull.
        using var skull = Union(new[] { CirclePath(33, 35, 13.5f), RoundRect(new SKRect(25, 40, 41, 54), 3, 3, 4, 4) });
        // Cranium and jaw are one path too, which keeps the outline from cutting the jaw off where
        // the circle overlaps it.
        using (var sf = Radial(new SKPoint(28, 29), 26, new[] { SKColors.White, Hex("#fff3dc"), Hex("#d9c6a2") }))
            Shaded(c, skull, Hex("#b5a180"), sf, 1.6f, Pal.Ink, InkW);
        using (var eye = Fill(Hex("#3a1410")))
        {
            c.DrawOval(new SKRect(24.5f, 31, 31.5f, 39), eye);
            c.DrawOval(new SKRect(34.5f, 31, 41.5f, 39), eye);
            using var nose = Shape((33, 40), (35.3f, 44), (30.7f, 44));
            c.DrawPath(nose, eye);
        }
        using (var glint = Fill(Hex("#ff8a2a")))
        {
            c.DrawCircle(28.5f, 35, 1.6f, glint);
            c.DrawCircle(38.5f, 35, 1.6f, glint);
        }
        using (var teeth = Stroke(Pal.Ink, 1.5f))
        {
            c.DrawLine(27, 48, 39, 48, teeth);
            // Gives uprights at 29.5, 33 and 36.5; the next would be 40 and ends the loop, inside
            // the jaw's right edge at 41.
            for (float x = 29.5f; x < 39; x += 3.5f) c.DrawLine(x, 46, x, 52, teeth);
        }
    }

    static SKPath FlameTongue(float cx, float baseY, float w, float h, float sway)
    {
        var p = new SKPath();
        // Sway shifts only the tip; the base stays centred on cx. The first flame in Damage, (33,
        // 50, 38, 44, -2), has its tip at (31, 6).
        float tipX = cx + sway, tipY = baseY - h;
        p.MoveTo(tipX, tipY);
        p.CubicTo(tipX + w * 0.15f, tipY + h * 0.3f, cx + w * 0.55f, baseY - h * 0.45f, cx + w * 0.5f, baseY - w * 0.3f);
        // The bottom curve runs between points 0.3 w above baseY with controls 0.1 w below it, so
        // its lowest point lands exactly on baseY: for w 38, a quarter of 38.6 plus three quarters
        // of 53.8 is 50.
        p.CubicTo(cx + w * 0.45f, baseY + w * 0.1f, cx - w * 0.45f, baseY + w * 0.1f, cx - w * 0.5f, baseY - w * 0.3f);
        p.CubicTo(cx - w * 0.55f, baseY - h * 0.45f, tipX - w * 0.12f, tipY + h * 0.35f, tipX, tipY);
        p.Close();
        return p;
    }

    // ------------------------------------------------------------------ ammo

    static void Ammo(SKCanvas c)
    {
        Glow(c, 33, 36, 33, Hex("#ffd84a"), 0.5f);
        // Cartridges standing in the box.
        float[] xs = { 21, 33, 45 };
        const float hw = 4.6f;
        for (int i = 0; i < xs.Length; i++)
        {
            // The tops are 10, 13 and 10, so the middle cartridge stands 3 lower.
            float x = xs[i], top = 10 + (i % 2) * 3;
            using var shell = Union(new[]
            {
                RoundRect(new SKRect(x - hw, top + 9, x + hw, 34), 0.5f, 0.5f, 0, 0),
                OvalPath(new SKRect(x - hw, top, x + hw, top + 18)),
            });
            StickerRim(c, shell, 2f);
            using (var brass = Gradient(new SKPoint(x - hw, 0), new SKPoint(x + hw, 0), new[] { GoldHi, Gold, GoldDeep }))
                c.DrawPath(shell, brass);
            c.Save();
            // The clip trims the tip's rectangle to the rounded nose. That rectangle ends at top +
            // 9.5, the height of the neck line drawn below, so the line hides the colour change.
            c.ClipPath(shell, SKClipOperation.Intersect, true);
            using (var tip = Gradient(new SKPoint(x - hw, 0), new SKPoint(x + hw, 0), new[] { Hex("#f0b08a"), Hex("#c8703a"), Hex("#8a4420") }))
                c.DrawRect(x - hw - 1, top - 1, hw * 2 + 2, 10.5f, tip);
            using (var shine = Stroke(WithA(SKColors.White, 0.7f), 1.3f)) c.DrawLine(x - hw + 2, top + 5, x - hw + 2, 31, shine);
            c.Restore();
            using (var si = Ink(2f)) c.DrawPath(shell, si);
            using var neck = Stroke(GoldInk, 1.1f);
            c.DrawLine(x - hw + 0.8f, top + 9.5f, x + hw - 0.8f, top + 9.5f, neck);
        }
        // The box.
        var box = new SKRect(9, 28, 57, 56);
        // Painted after the cartridges because they reach down to y 34 and the box, starting at
        // 28, has to hide their lower ends.
        using var bp = RoundRect(box, 3, 3, 3, 3);
        StickerRim(c, bp);
        // The outline width passed here is 0; the box gets its InkW outline as the last step of
        // the method, over the lid and latches.
        using (var bf = VGradient(box.Top, box.Bottom, OliveHi, OliveLight, Olive, OliveDark))
            Shaded(c, bp, OliveDark, bf, 1.5f, Pal.Ink, 0);
        c.Save();
        c.ClipPath(bp, SKClipOperation.Intersect, true);
        using (var lid = Fill(WithA(OliveDark, 0.9f))) c.DrawRect(box.Left, 33.5f, box.Width, 2.2f, lid);
        using (var hi = Stroke(WithA(OliveHi, 0.9f), 1.5f)) c.DrawLine(box.Left + 3, 30.5f, box.Right - 3, 30.5f, hi);
        c.Restore();
        // Stencilled label.
        var label = new SKRect(19, 40, 47, 51);
        using (var lp = RoundRect(label, 1.5f, 1.5f, 1.5f, 1.5f))
        {
            using var lf = Fill(Hex("#ffcc2e"));
            Inked(c, lp, lf, Pal.Ink, 1.5f);
        }
        using (var mark = Fill(Hex("#2b2520")))
            for (int i = 0; i < 3; i++)
            {
                float x = 24 + i * 8;
                using var m = Union(new[] { RoundRect(new SKRect(x - 1.8f, 43.5f, x + 1.8f, 48.5f), 0.3f, 0.3f, 0.3f, 0.3f), OvalPath(new SKRect(x - 1.8f, 41.8f, x + 1.8f, 45.5f)) });
                c.DrawPath(m, mark);
            }
        // Latches.
        using (var latch = Fill(Pal.MetalLight))
        using (var li = Ink(1.3f))
            foreach (float x in new[] { 12.5f, 53.5f })
            {
                c.DrawRect(x - 2, 36, 4, 6, latch);
                c.DrawRect(x - 2, 36, 4, 6, li);
            }
        using (var ink = Ink(InkW)) c.DrawPath(bp, ink);
    }

    // ------------------------------------------------------------------ grenades

    static void Grenades(SKCanvas c)
    {
        Glow(c, 33, 36, 33, Hex("#d8e86a"), 0.5f);
        // Plate.
        var plate = new SKRect(5, 44, 61, 58);
        using var pp = OvalPath(plate);
        StickerRim(c, pp);
        using (var pf = VGradient(plate.Top, plate.Bottom, Pal.MetalHi, Pal.MetalLight, Pal.Metal, Pal.MetalDark))
            Inked(c, pp, pf, Pal.Ink, InkW);
        using (var well = OvalPath(new SKRect(11, 46.5f, 55, 54.5f)))
        using (var wf = VGradient(46, 55, Pal.Metal, Pal.MetalLight))
            c.DrawPath(well, wf);
        // Two grenades sitting on it; rims first so the second one's rim does not cover the first.
        using (var rims = Union(new[] { CirclePath(21, 37, 14.5f), CirclePath(45, 37, 14.5f) }))
        using (var rf = Stroke(WithA(SKColors.White, 0.92f), RimW * 2))
            c.DrawPath(rims, rf);
        // The rim circles above are separate fixed numbers, so moving or resizing a grenade means
        // changing its circle too. They are merged because they overlap: 24 apart with radius
        // 14.5.
        Grenade(c, 21, 39, 1.22f);
        Grenade(c, 45, 39, 1.22f);
    }

    // ------------------------------------------------------------------ super power

    static void Super(SKCanvas c)
    {
        const float cx = 33, cy = 35f, ro = 28f, ri = 12.2f;
        // Soft rays and a strong glow: the most precious thing in the level.
        using (var rays = new SKPaint { IsAntialias = true, Color = WithA(GoldHi, 0.5f), MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, 2f) })
            for (int i = 0; i < 10; i++)
            {
                // The half step places each ray midway between a star point and the neighbouring
                // inner corner: the first is at -72 degrees, with a point at -90 and a corner at
                // -54. Rays reach 29, just past the star's 28.
                float a = -MathF.PI / 2 + (i + 0.5f) * Tau / 10;
                using var ray = Shape((cx, cy), (cx + MathF.Cos(a - 0.12f) * 29, cy + MathF.Sin(a - 0.12f) * 29), (cx + MathF.Cos(a + 0.12f) * 29, cy + MathF.Sin(a + 0.12f) * 29));
                c.DrawPath(ray, rays);
            }
        Glow(c, cx, cy, 31, GoldLight, 1f);
        using var star = Star(cx, cy, ro, ri, 5, -MathF.PI / 2);
        StickerRim(c, star);
        // Bevelled facets: each point split into a lit and a shaded half.
        for (int i = 0; i < 5; i++)
        {
            float a = -MathF.PI / 2 + i * Tau / 5;
            var tip = new SKPoint(cx + MathF.Cos(a) * ro, cy + MathF.Sin(a) * ro);
            // Inner corners lie 36 degrees either side of the tip, where the star outline has
            // them. Neighbouring points share a corner, so the ten triangles fill the star without
            // gaps.
            var l = new SKPoint(cx + MathF.Cos(a - MathF.PI / 5) * ri, cy + MathF.Sin(a - MathF.PI / 5) * ri);
            var r = new SKPoint(cx + MathF.Cos(a + MathF.PI / 5) * ri, cy + MathF.Sin(a + MathF.PI / 5) * ri);
            var centre = new SKPoint(cx, cy);
            // Light from the upper left: the facet facing it is bright.
            float facing = MathF.Cos(a - MathF.PI / 5 - (-MathF.PI * 0.75f));
            float facing2 = MathF.Cos(a + MathF.PI / 5 - (-MathF.PI * 0.75f));
            using var f1 = Poly(new List<SKPoint> { centre, l, tip });
            using var f2 = Poly(new List<SKPoint> { centre, tip, r });
            // Maps the cosine from -1..1 to a 0..1 blend. For the top point the left facet is 9
            // degrees off the light, giving 0.99, and the right one 81 degrees off, giving 0.58 in
            // a deeper colour pair, so the two halves stay distinct.
            using var p1 = Fill(Mix(GoldDark, GoldHi, 0.5f + 0.5f * facing));
            using var p2 = Fill(Mix(GoldDeep, GoldLight, 0.5f + 0.5f * facing2));
            c.DrawPath(f1, p1);
            c.DrawPath(f2, p2);
        }
        using (var ridge = Stroke(WithA(GoldDeep, 0.6f), 1f))
            for (int i = 0; i < 5; i++)
            {
                float a = -MathF.PI / 2 + i * Tau / 5;
                c.DrawLine(cx, cy, cx + MathF.Cos(a) * ro, cy + MathF.Sin(a) * ro, ridge);
            }
        using (var ink = Ink(InkW, GoldInk)) c.DrawPath(star, ink);
        // Sparkles.
        using var tf = Fill(SKColors.White);
        foreach (var (x, y, s) in new[] { (12f, 13f, 6f), (55f, 15f, 4.5f), (55f, 53f, 4.5f) })
        {
            using var tw = Twinkle(x, y, s);
            using var tg = Blurred(WithA(GoldLight, 0.9f), 1.5f);
            // The blurred halo goes under the sharp white sparkle; in the other order it would
            // tint it.
            c.DrawPath(tw, tg);
            c.DrawPath(tw, tf);
        }
        using (var gl = Fill(WithA(SKColors.White, 0.9f))) c.DrawOval(new SKRect(cx - 9, cy - 12, cx - 4, cy - 7), gl);
    }

    // ------------------------------------------------------------------ weapon badges

    static void Badge(SKCanvas c, Action<SKCanvas> weapon)
    {
        // The weapon callback draws in its own icon coordinates, IconW by IconH, and must leave
        // its own Save and Restore calls balanced, because the Restore here undoes only the latest
        // Save.
        const float cx = BadgeW / 2f, cy = BadgeW / 2f, R = 37f;
        Glow(c, cx, cy, 44, Hex("#fff2a0"), 0.75f);
        using var disc = CirclePath(cx, cy, R);
        StickerRim(c, disc);
        using (var rf = Gradient(new SKPoint(cx - R, cy - R), new SKPoint(cx + R, cy + R), new[] { GoldHi, Gold, GoldDark, GoldDeep }))
            c.DrawPath(disc, rf);
        // A radius 6 smaller leaves the gold disc visible as a ring around the pale face.
        using (var face = CirclePath(cx, cy, R - 6))
        {
            using var ff = Radial(new SKPoint(cx - 8, cy - 10), R * 1.4f, new[] { Hex("#fffdf2"), Hex("#fff1c8"), Hex("#f0cf80") }, new[] { 0f, 0.5f, 1f });
            Inked(c, face, ff, GoldInk, 1.6f);
        }
        using (var shine = Stroke(WithA(SKColors.White, 0.9f), 2f))
            c.DrawArc(new SKRect(cx - R + 2.5f, cy - R + 2.5f, cx + R - 2.5f, cy + R - 2.5f), 200, 50, false, shine);
        using (var ink = Ink(InkW)) c.DrawPath(disc, ink);
        // The weapon, tilted up a little so it fills the disc.
        c.Save();
        // Transforms apply to the drawing in reverse order: the icon's centre moves to the origin,
        // then it is scaled to 0.74, turned 16 degrees anticlockwise, and placed 1 below the disc
        // centre. Centring must stay last in the code, or the weapon would turn about its corner.
        // Nothing clips it to the disc.
        c.Translate(cx, cy + 1);
        c.RotateDegrees(-16);
        c.Scale(0.74f);
        c.Translate(-IconW / 2f, -IconH / 2f);
        weapon(c);
        c.Restore();
    }
}
