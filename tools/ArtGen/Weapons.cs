/*
 * Draws four side-view weapons as stacks of filled and outlined shapes in a 96 by 48 box. Each
 * weapon method paints from back to front: later parts cover the rough ends of earlier ones, so
 * the order of the blocks decides which joints are visible. Part gives the shapes their common
 * outline, Metal, Wooden and Drab supply the shading, and Icon wraps any of the weapon methods
 * with a scale and a light rim.
 */
using SkiaSharp;
using static Tavro.Tools.Common.Draw;

namespace Tavro.ArtGen;

/// <summary>
/// The four weapons in side view, facing right, each drawn in a 96x48 box. The HUD icons show them as they are;
/// the weapon pickups put them on a badge.
/// </summary>
public static partial class Combat
{
    const int IconW = 96, IconH = 48;
    /// <summary>
    /// Default outline width. Small parts pass thinner values so the ink does not swallow them, and
    /// the heaviest bodies pass 2.4.
    /// </summary>
    const float GunInk = 2.2f;

    /// <summary>The weapon a little inside its box, so the light rim around it is not cut by the frame's edge.</summary>
    static void Icon(SKCanvas c, Action<SKCanvas> weapon) =>
        Rimmed(c, 1.6f, WithA(SKColors.White, 0.85f), () =>
        {
            c.Save();
            // Shrinks around the box centre (48, 24). A barrel tip at x = 94.5 moves to 48 + 46.5
            // × 0.93, about 91.2, which leaves over 4 px for the rim.
            c.Scale(0.93f, 0.93f, IconW / 2f, IconH / 2f);
            weapon(c);
            c.Restore();
        });

    /// <summary>
    /// Fixes the ink colour, so outlines made here match across the four weapons.
    /// </summary>
    static void Part(SKCanvas c, SKPath p, SKPaint fill, float ink = GunInk) => Inked(c, p, fill, Pal.Ink, ink);

    /// <summary>
    /// Takes the y range of the part in box coordinates, light at the top and dark at the bottom.
    /// Pass the part's own extent; a range that is too tall would show only the middle tones.
    /// </summary>
    static SKPaint Metal(float top, float bottom) => VGradient(top, bottom, GunHi, GunLight, Gun, GunDark);
    static SKPaint Wooden(float top, float bottom) => VGradient(top, bottom, Pal.WoodHi, Pal.WoodLight, Pal.Wood, Pal.WoodDark);
    static SKPaint Drab(float top, float bottom) => VGradient(top, bottom, OliveHi, OliveLight, Olive, OliveDark);

    /// <summary>
    /// For parts with straight edges. Corners must be listed in order around the outline, and the
    /// caller disposes the returned path.
    /// </summary>
    static SKPath Shape(params (float x, float y)[] pts) => Poly(pts.Select(p => new SKPoint(p.x, p.y)).ToList());

    static void Highlight(SKCanvas c, float x0, float y, float x1, float w = 1.4f)
    {
        using var hi = Stroke(WithA(SKColors.White, 0.55f), w);
        c.DrawLine(x0, y, x1, y, hi);
    }

    // ------------------------------------------------------------------ rifle

    /// <summary>The hero's assault rifle: dark metal with the orange of his kit.</summary>
    static void Rifle(SKCanvas c)
    {
        // Magazine (curved forward) behind the body.
        using (var mag = new SKPath())
        {
            // The top edge at y = 26 lies 1 px above the receiver's lower edge at 27. The receiver
            // is painted later and hides the joint.
            mag.MoveTo(44, 26); mag.LineTo(54, 26);
            mag.QuadTo(56, 36, 61, 42); mag.LineTo(52, 45);
            mag.QuadTo(46, 37, 44, 26); mag.Close();
            Part(c, mag, Metal(26, 45));
            using var band = Stroke(Accent, 2.4f);
            c.DrawLine(51.5f, 42.5f, 58.5f, 40, band);
        }
        // Grip.
        using (var grip = Shape((30, 25), (38, 25), (36, 39), (29, 40), (28, 38)))
            Part(c, grip, VGradient(25, 40, GunLight, GunDark));
        // Stock.
        using (var stock = Shape((4, 15), (26, 17), (26, 26), (11, 31), (4, 32)))
            Part(c, stock, Metal(15, 32));
        using (var pad = RoundRect(new SKRect(2.5f, 14.5f, 7.5f, 32.5f), 1.5f, 1.5f, 1.5f, 1.5f)) Part(c, pad, VGradient(14, 33, Hex("#ffb060"), Accent, Hex("#c85a12")), 1.8f);
        // Barrel and muzzle brake.
        using (var barrel = RoundRect(new SKRect(76, 18.5f, 89, 22.5f), 1, 1, 1, 1)) Part(c, barrel, Metal(18, 23), 1.8f);
        // Starts at x = 87, over the barrel's end at 89, so the barrel seems to go into it.
        using (var brake = RoundRect(new SKRect(87, 16.5f, 94, 24.5f), 1.5f, 1.5f, 1.5f, 1.5f)) Part(c, brake, Metal(16, 25), 1.8f);
        // Handguard with vents.
        using (var guard = RoundRect(new SKRect(56, 15.5f, 79, 26), 2, 4, 4, 2))
        {
            Part(c, guard, Metal(15, 26));
            using var vent = Fill(GunDark);
            // Gives three vents, at x = 61, 66 and 71. The last one ends at 74, clear of the
            // handguard's front edge at 79.
            for (float x = 61; x < 76; x += 5) c.DrawRoundRect(new SKRect(x, 19.5f, x + 3, 22.5f), 1, 1, vent);
        }
        // Receiver.
        using (var body = RoundRect(new SKRect(24, 13.5f, 58, 27), 2, 2, 2, 3))
        {
            // Painted after magazine, grip, stock and handguard, so it covers the places where
            // they reach into it.
            Part(c, body, Metal(13, 27));
            Highlight(c, 27, 16.5f, 55);
            using var ej = Fill(GunDark);
            c.DrawRoundRect(new SKRect(40, 18, 50, 21), 1, 1, ej);
        }
        // Trigger guard.
        using (var tg = Ink(1.8f)) c.DrawArc(new SKRect(36, 23, 45, 32), 0, 180, false, tg);
        // Sight rail and front sight.
        using (var rail = RoundRect(new SKRect(30, 9.5f, 50, 14), 1, 1, 0, 0)) Part(c, rail, Metal(9, 14), 1.8f);
        // The foot stands at y = 15.5, exactly on the handguard's top edge. Moving the handguard
        // means moving this too.
        using (var fs = Shape((74, 15.5f), (75, 10.5f), (78, 10.5f), (79, 15.5f))) Part(c, fs, Metal(10, 16), 1.6f);
        using (var lens = Fill(Accent)) c.DrawRect(31.5f, 10.8f, 3.5f, 2.2f, lens);
    }

    // ------------------------------------------------------------------ heavy machine gun

    /// <summary>Bulky: a thick body, a drum magazine underneath, a perforated barrel jacket and a carry handle.</summary>
    static void Hmg(SKCanvas c)
    {
        // Ammo belt dangling from the feed.
        for (int i = 0; i < 3; i++)
        {
            // Each round sits 4.4 px further right and 3.4 px lower than the one before, so the
            // belt hangs at a slant. The last one ends at y = 43.8, still inside the 48 px box.
            float x = 23 + i * 4.4f, y = 30 + i * 3.4f;
            using var round = RoundRect(new SKRect(x - 2.2f, y, x + 2.2f, y + 7), 2, 2, 0.5f, 0.5f);
            Part(c, round, VGradient(y, y + 7, GoldHi, Gold, GoldDeep), 1.4f);
        }
        // Bipod folded under the jacket.
        using (var bip = Ink(3.4f)) c.DrawLine(70, 26, 84, 34, bip);
        // The same line drawn thinner over the 3.4 px ink leaves 0.9 px of dark on either side,
        // which outlines a stroke without building a path. The carry handle is made the same way.
        using (var bipm = Stroke(GunLight, 1.6f)) c.DrawLine(70, 26, 84, 34, bipm);
        // Stock.
        using (var stock = Shape((3, 13), (22, 15), (22, 27), (8, 30), (3, 30)))
            Part(c, stock, Drab(13, 30));
        using (var butt = RoundRect(new SKRect(2, 12, 6.5f, 31), 1.5f, 1.5f, 1.5f, 1.5f)) Part(c, butt, Metal(12, 31), 1.8f);
        // Grip.
        using (var grip = Shape((25, 27), (33, 27), (31, 40), (24, 41), (23, 39)))
            Part(c, grip, VGradient(27, 41, GunLight, GunDark));
        // Barrel tip.
        using (var tip = RoundRect(new SKRect(86, 17, 94.5f, 23), 1, 1.5f, 1.5f, 1)) Part(c, tip, Metal(17, 23), 1.8f);
        // Perforated jacket.
        using (var jacket = RoundRect(new SKRect(60, 13.5f, 88, 26.5f), 2, 3, 3, 2))
        {
            Part(c, jacket, Metal(13, 27));
            using var hole = Fill(GunDark);
            // Makes four pairs of holes, from x = 65 to 81.5. The lower row is shifted by 2.7,
            // about half the spacing, so the holes are staggered.
            for (float x = 65; x < 85; x += 5.5f)
            {
                c.DrawCircle(x, 17.5f, 1.6f, hole);
                c.DrawCircle(x + 2.7f, 22.5f, 1.6f, hole);
            }
        }
        // Body: tall box.
        using (var body = RoundRect(new SKRect(20, 10, 62, 30), 3, 3, 3, 3))
        {
            Part(c, body, Drab(10, 30), 2.4f);
            Highlight(c, 23, 13, 59, 1.6f);
            using var plate = Stroke(WithA(OliveDark, 0.9f), 1.4f);
            // Runs from y = 12 to 28 so the seam stays inside the body's outline at 10 and 30.
            c.DrawLine(42, 12, 42, 28, plate);
        }
        // Drum magazine.
        using (var drum = CirclePath(47, 33, 10.5f))
        {
            // The gradient's centre is 3 px up and left of the drum's own centre, which puts the
            // bright spot at the upper left and makes the disc look round.
            using var df = Radial(new SKPoint(44, 30), 13, new[] { GunHi, GunLight, Gun });
            Part(c, drum, df, 2.4f);
            using var ring = Ink(1.4f, GunDark);
            c.DrawCircle(47, 33, 6, ring);
            using var hub = Fill(Accent);
            c.DrawCircle(47, 33, 2.6f, hub);
        }
        // Carry handle.
        using (var handle = Ink(5.2f)) c.DrawArc(new SKRect(30, 5, 52, 18), 180, 180, false, handle);
        // Starting at 180 degrees and sweeping 180 draws the upper half of the oval. Its feet end
        // at y = 11.5, just inside the body's top edge at 10, so no gap shows.
        using (var handleM = Stroke(GunLight, 2.4f)) c.DrawArc(new SKRect(30, 5, 52, 18), 180, 180, false, handleM);
        // Trigger guard.
        using (var tg = Ink(1.8f)) c.DrawArc(new SKRect(31, 26, 39, 34), 0, 180, false, tg);
    }

    // ------------------------------------------------------------------ shotgun

    /// <summary>Pump action: a long barrel over its magazine tube, a wooden pump and a wooden stock.</summary>
    static void Shotgun(SKCanvas c)
    {
        // Stock with a pistol grip.
        using (var stock = new SKPath())
        {
            // The front edge reaches x = 30 to 32, behind the receiver that starts at 28, while
            // the curves below form the grip and the hollow behind it.
            stock.MoveTo(3, 20); stock.LineTo(30, 17); stock.LineTo(32, 26);
            stock.QuadTo(27, 27, 26, 34); stock.LineTo(19, 34);
            stock.QuadTo(19, 28, 14, 28); stock.LineTo(3, 32); stock.Close();
            Part(c, stock, Wooden(17, 34));
            using var grain = Stroke(WithA(Pal.WoodDark, 0.7f), 1.1f);
            c.DrawLine(7, 23.5f, 22, 21.5f, grain);
            c.DrawLine(6, 27.5f, 15, 25.5f, grain);
        }
        using (var pad = RoundRect(new SKRect(1.5f, 19, 5.5f, 33), 1.5f, 1.5f, 1.5f, 1.5f)) Part(c, pad, Fill(GunDark), 1.6f);
        // Magazine tube and barrel.
        using (var tube = RoundRect(new SKRect(44, 21.5f, 84, 25.5f), 1, 2, 2, 1)) Part(c, tube, Metal(21, 26), 1.8f);
        // Its lower edge at 21.5 is also the tube's upper edge, so the two share one ink line. The
        // barrel runs 10 px further forward than the tube.
        using (var barrel = RoundRect(new SKRect(44, 16.5f, 94, 21.5f), 1, 1.5f, 1.5f, 1)) Part(c, barrel, Metal(16, 22), 1.8f);
        Highlight(c, 46, 18, 92, 1.2f);
        using (var bead = Fill(Accent)) c.DrawCircle(91.5f, 15.6f, 1.5f, bead);
        // Pump.
        using (var pump = RoundRect(new SKRect(56, 20, 74, 28.5f), 3, 3, 3, 3))
        {
            // Covers the tube completely but only the lowest 1.5 px of the barrel, so the
            // highlight at y = 18 stays unbroken.
            Part(c, pump, Wooden(20, 29));
            using var groove = Stroke(WithA(Pal.WoodDark, 0.95f), 1.3f);
            // Gives four grooves, at 60, 63.2, 66.4 and 69.6, kept clear of the pump's rounded
            // ends.
            for (float x = 60; x < 72; x += 3.2f) c.DrawLine(x, 21.5f, x, 27, groove);
        }
        // Receiver.
        using (var body = RoundRect(new SKRect(28, 15, 46, 27), 2, 2, 2, 2))
        {
            Part(c, body, Metal(15, 27));
            Highlight(c, 31, 17.5f, 44);
            using var port = Fill(GunDark);
            c.DrawRoundRect(new SKRect(34, 19, 42, 21.5f), 1, 1, port);
        }
        // Angles start at the right and sweep through the bottom, so this is the lower half of the
        // oval. It starts at y = 27.75, right under the receiver.
        using (var tg = Ink(1.8f)) c.DrawArc(new SKRect(29, 23.5f, 38, 32), 0, 180, false, tg);
    }

    // ------------------------------------------------------------------ rocket launcher

    /// <summary>A shoulder tube with a sight and a grip, the warhead's red tip showing at the front.</summary>
    static void Launcher(SKCanvas c)
    {
        // The tube's axis. Every height in this method is an offset from it, so changing it moves
        // the whole weapon; parts reach from 15 above to 19.5 below and must stay inside the box.
        const float cy = 21f;
        // Warhead peeking out.
        using (var head = new SKPath())
        {
            // The flat back at x = 84 lies under the tube and the front ring, which are painted
            // later, so only the rounded tip shows.
            head.MoveTo(84, cy - 5.5f);
            head.CubicTo(90, cy - 5.5f, 93.5f, cy - 2, 94.5f, cy);
            head.CubicTo(93.5f, cy + 2, 90, cy + 5.5f, 84, cy + 5.5f);
            head.Close();
            Part(c, head, VGradient(cy - 6, cy + 6, Hex("#ff8a6a"), Hex("#e0321e"), Hex("#8a1a10")), 2f);
        }
        // Grip and trigger.
        using (var grip = Shape((44, cy + 6), (51, cy + 6), (50, cy + 19), (43, cy + 19.5f), (42.5f, cy + 17)))
            Part(c, grip, VGradient(cy + 6, cy + 20, GunLight, GunDark));
        using (var fore = Shape((62, cy + 6), (68, cy + 6), (67, cy + 14), (61, cy + 14)))
            Part(c, fore, VGradient(cy + 6, cy + 14, GunLight, GunDark), 1.8f);
        // Tube.
        using (var tube = RoundRect(new SKRect(9, cy - 7.5f, 86, cy + 7.5f), 3, 3, 3, 3))
        {
            Part(c, tube, Drab(cy - 8, cy + 8), 2.4f);
            Highlight(c, 12, cy - 4.5f, 83, 1.8f);
            using var stripe = Fill(Hex("#ffcc2e"));
            // The stripe spans 6.3 px on both sides of the axis. That is the tube's half height of
            // 7.5 minus half of its 2.4 px outline, so the yellow meets the ink without covering
            // it.
            c.DrawRect(72, cy - 6.3f, 4, 12.6f, stripe);
            using var se = Stroke(Pal.Ink, 1.1f);
            c.DrawLine(72, cy - 6.3f, 72, cy + 6.3f, se);
            c.DrawLine(76, cy - 6.3f, 76, cy + 6.3f, se);
        }
        // Flared rear and front rings.
        using (var rear = Shape((3, cy - 10), (12, cy - 8), (12, cy + 8), (3, cy + 10))) Part(c, rear, Metal(cy - 10, cy + 10));
        // Stands 1.5 px taller than the tube above and below and ends at the same x = 86, hiding
        // the tube's front edge and the warhead's base.
        using (var ring = RoundRect(new SKRect(80, cy - 9, 86, cy + 9), 1.5f, 1.5f, 1.5f, 1.5f)) Part(c, ring, Metal(cy - 9, cy + 9));
        using (var pad = RoundRect(new SKRect(24, cy + 4, 40, cy + 10), 2, 2, 3, 3)) Part(c, pad, VGradient(cy + 4, cy + 10, Hex("#ffb060"), Accent, Hex("#c85a12")), 1.8f);
        // Sight.
        using (var sight = RoundRect(new SKRect(50, cy - 15, 62, cy - 7.5f), 2, 2, 0, 0)) Part(c, sight, Metal(cy - 15, cy - 7), 1.8f);
        // Placed at the front end of the sight, whose right edge is at x = 62, since the weapon
        // faces right.
        using (var lens = Fill(Hex("#8feaff"))) c.DrawRect(59.5f, cy - 13, 1.8f, 3.5f, lens);
    }
}
