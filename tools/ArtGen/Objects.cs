/*
 * Draws two one-shot break-up animations and the moving platform, and packs them into one sheet
 * with a JSON index. WriteObjects drives it all: Anim renders a numbered run of frames and records
 * the matching clip, while Add takes single images. CrateDebris and FuelBlast are called once per
 * frame with only the frame number; they work out positions from it rather than stepping from the
 * frame before, so frames can be rendered in any order. CratePieces supplies the debris list anew
 * for each frame. Platform paints one still image from the girder up to the deck's outline.
 */
using SkiaSharp;
using static Tavro.Tools.Common.Draw;

namespace Tavro.ArtGen;

/// <summary>
/// Level objects that move or come apart: the crate's debris, the fuel barrel's blast and the moving platform,
/// packed into objects.png with an objects.json index in the props sheet's format.
/// </summary>
public static partial class Combat
{
    public const int DebrisW = 160, BlastW = 192;
    /// <summary>
    /// 288 pixels for 3 units is 96 pixels a unit. DeckH is where the girder begins; the deck
    /// itself is drawn 2 pixels lower so that it overlaps the girder.
    /// </summary>
    public const int PlatformW = 288, PlatformH = 60, DeckH = 30;

    public static List<(string name, Img img, float pivotX, float pivotY)> WriteObjects(string assets)
    {
        var items = new List<Packer.Item>();
        var clips = new List<Clip>();
        void Add(string name, Img img, float px, float py) =>
            items.Add(new Packer.Item { Name = name, Image = img, PivotX = px, PivotY = py });
        // Frames are named clip_0 to clip_(n-1), and the clip lists its frames through Seq with
        // the same prefix and count, so the two must change together.
        void Anim(string clip, int n, int fps, int w, int h, Action<SKCanvas, int> draw)
        {
            // The copy f keeps each lambda on its own frame, because i is shared by the whole
            // loop.
            for (int i = 0; i < n; i++) { int f = i; Add($"{clip}_{i}", Img.Render(w, h, c => draw(c, f)), 0.5f, 0.5f); }
            clips.Add(new Clip(clip, SheetIndex.Seq(clip, n), fps, false));
        }

        // The counts are tied to the draw methods: CrateDebris divides the frame by 5 and
        // FuelBlast by 7, so that the last frame lands on t = 1. Their fade steps also name frame
        // numbers. Change a count and those must follow. At 18 frames a second the clips last
        // about 0.33 and 0.44 seconds.
        Anim("crate_debris", 6, 18, DebrisW, DebrisW, CrateDebris);
        Anim("fuel_blast", 8, 18, BlastW, BlastW, FuelBlast);
        // Pivot on the middle of the deck's top: the platform's position is where feet stand.
        Add("platform", Img.Render(PlatformW, PlatformH, Platform), 0.5f, 1f);

        var sheet = Packer.Pack(items, 1024, 2);
        sheet.SavePng(Path.Combine(assets, "sprites", "objects.png"));
        // The sprites folder must exist by now, since File.WriteAllText does not create it.
        File.WriteAllText(Path.Combine(assets, "sprites", "objects.json"), SheetIndex.Json("objects.png", Ppu, items, clips));
        return items.Select(i => (i.Name, i.Image, i.PivotX, i.PivotY)).ToList();
    }

    // ------------------------------------------------------------------ crate debris

    /// <summary>One flying piece: where it starts in the crate, how it flies and turns.</summary>
    readonly record struct Piece(float X, float Y, float Vx, float Vy, float Spin, float Len, float Wid, int Kind);

    /// <summary>
    /// The generator is seeded afresh on each call, so each frame gets the same 14 pieces and they
    /// appear to fly on rather than jump. The draws form one sequence: adding, removing or
    /// reordering one changes the pieces after it.
    /// </summary>
    static List<Piece> CratePieces()
    {
        var rng = new Rng(4711);
        var list = new List<Piece>();
        // Planks from the frame boards, splinters, and the metal corner brackets.
        for (int i = 0; i < 14; i++)
        {
            // Kind 0 is a plank (i from 0 to 5), 1 a splinter (6 to 11) and 2 a metal bracket (12
            // and 13).
            int kind = i < 6 ? 0 : i < 12 ? 1 : 2;
            // Golden-angle turns: every kind of piece flies out on every side.
            float a = i * 2.39996f + rng.Range(-0.25f, 0.25f);
            float r = rng.Range(8, 30);
            // Speeds are pixels over the whole clip, as t runs from 0 to 1. Splinters are the
            // fastest and brackets the slowest.
            float sp = kind == 0 ? rng.Range(34, 46) : kind == 1 ? rng.Range(44, 62) : rng.Range(30, 40);
            // Start offset and velocity share the angle a, so a piece moves outwards from where it
            // began. The extra -22 throws them all upwards a little before they fall.
            list.Add(new Piece(MathF.Cos(a) * r, MathF.Sin(a) * r, MathF.Cos(a) * sp, MathF.Sin(a) * sp - 22,
                rng.Range(-4f, 4f), kind == 0 ? rng.Range(26, 36) : kind == 1 ? rng.Range(12, 20) : 14, kind == 0 ? 9 : kind == 1 ? 3.5f : 6, kind));
        }
        return list;
    }

    static void CrateDebris(SKCanvas c, int frame)
    {
        const float cx = DebrisW / 2f, cy = DebrisW / 2f;
        float t = frame / 5f;
        // Frames 0 to 3 are solid, then the debris fades to 0.7 and 0.35 in the last two.
        float alpha = frame < 4 ? 1f : frame == 4 ? 0.7f : 0.35f;
        // A puff of sawdust where the crate stood.
        if (frame < 4)
        {
            // The puff grows from radius 24 to 42 over its four frames as its alpha drops from
            // 0.55 to 0.22.
            float dr = 24 + 30 * t;
            using var dust = Blurred(WithA(Pal.StoneLight, 0.55f * (1 - t)), 6f);
            c.DrawCircle(cx, cy + 6 * t, dr, dust);
        }
        if (frame == 0)
        {
            using var crack = Stroke(WithA(SKColors.White, 0.8f), 3f);
            c.DrawCircle(cx, cy, 30, crack);
        }
        Faded(c, alpha, () =>
        {
            foreach (var p in CratePieces())
            {
                // The squared term is the fall. A piece with Vy = -40 is 5.6 pixels above its
                // start at t = 0.2, 6.4 above at 0.4, and 20 below at 1.
                float x = cx + p.X + p.Vx * t, y = cy + p.Y + p.Vy * t + 60 * t * t;   // y grows downwards: it falls
                // The X term gives each piece a tilt from the first frame on: X = 20 starts it at
                // one radian.
                float ang = p.Spin * t + p.X * 0.05f;
                c.Save();
                // Moving before turning makes the piece spin about its own middle, as its shape is
                // drawn around (0, 0).
                c.Translate(x, y);
                c.RotateRadians(ang);
                var r = new SKRect(-p.Len / 2, -p.Wid / 2, p.Len / 2, p.Wid / 2);
                // A piece too near the frame's border is left out of this frame instead of being
                // cut by it. One 30 long must keep its centre within 63 pixels of the middle on
                // both axes. The Restore here balances the Save above, which continue would
                // otherwise skip.
                if (MathF.Abs(x - cx) > DebrisW / 2f - p.Len / 2 - 2 || MathF.Abs(y - cy) > DebrisW / 2f - p.Len / 2 - 2) { c.Restore(); continue; }
                switch (p.Kind)
                {
                    case 0:
                        using (var pp = RoundRect(r, 1.5f, 1.5f, 1.5f, 1.5f))
                        using (var pf = VGradient(r.Top, r.Bottom, Pal.WoodHi, Pal.WoodLight, Pal.Wood))
                        {
                            Inked(c, pp, pf, Pal.Ink, 2f);
                            using var g = Stroke(WithA(Pal.WoodDark, 0.6f), 1f);
                            c.DrawLine(r.Left + 4, 0.5f, r.Right - 6, -0.5f, g);
                            // A broken end: a jagged notch.
                            using var notch = Poly(new List<SKPoint> { new(r.Right - 5, r.Top), new(r.Right, r.Top), new(r.Right - 3, r.Bottom) });
                            using var nf = Fill(Pal.WoodDark);
                            c.DrawPath(notch, nf);
                        }
                        break;
                    case 1:
                        using (var sp = Poly(new List<SKPoint> { new(r.Left, 0), new(r.MidX, r.Top), new(r.Right, 0.5f), new(r.MidX, r.Bottom) }))
                            Inked(c, sp, Fill(Pal.WoodLight), Pal.Ink, 1.2f);
                        break;
                    default:
                        // The bracket is a fixed L with arms 14 long and 5 wide. Its Len and Wid
                        // do not shape it; Len only serves the border test.
                        using (var br = Shape((-7, -7), (7, -7), (7, -2), (-2, -2), (-2, 7), (-7, 7)))
                        using (var bf = Gradient(new SKPoint(-7, -7), new SKPoint(7, 7), new[] { Pal.MetalHi, Pal.MetalLight, Pal.Metal }))
                            Inked(c, br, bf, Pal.Ink, 1.6f);
                        break;
                }
                c.Restore();
            }
        });
    }

    // ------------------------------------------------------------------ fuel blast

    /// <summary>The large blast in a wider frame, with a column of burning fuel and red shards of the drum.</summary>
    static void FuelBlast(SKCanvas c, int frame)
    {
        const float cx = BlastW / 2f, cy = BlastW / 2f;
        float t = frame / 7f;
        // Burning fuel thrown up first, under the fireball.
        if (frame is >= 1 and <= 4)
        {
            // The column climbs through 48.5, 57, 65.5 and 74 in frames 1 to 4 and is half faded
            // in the last of them.
            float h = 40 + 34 * frame / 4f, fade = frame == 4 ? 0.5f : 1f;
            using var column = FlameTongue(cx, cy + 10, 58, h + 30, 0);
            using var cf = VGradient(cy - h - 20, cy + 10, WithA(HotYellow, fade), WithA(HotOrange, fade), WithA(HotRed, fade * 0.9f));
            c.DrawPath(column, cf);
            using var ci = Ink(2.5f, WithA(FireInk, fade));
            c.DrawPath(column, ci);
        }
        c.Save();
        // The shift centres a drawing LargeW wide in this wider frame. Save and Restore confine it
        // to the fireball, so the shards below again count from the frame's own corner.
        c.Translate((BlastW - LargeW) / 2f, (BlastW - LargeW) / 2f);
        ExplosionLarge(c, frame);
        c.Restore();
        // Shards of the drum: curved red strips and a lid, flying out and falling.
        if (frame == 0) return;
        // Shards are solid through frame 5, then drop to 0.6 and 0.3.
        float alpha = frame < 6 ? 1f : frame == 6 ? 0.6f : 0.3f;
        var rng = new Rng(9090);
        Faded(c, alpha, () =>
        {
            for (int i = 0; i < 7; i++)
            {
                // The seven shards fan out around straight up, 0.55 radians apart, so the
                // outermost fly roughly level to left and right.
                float a = -MathF.PI / 2 + (i - 3) * 0.55f + rng.Range(-0.15f, 0.15f);
                float sp = rng.Range(62, 86);
                // The 0.35 gives the shards a head start from the centre, and the squared term
                // pulls them down. At speed 74, a shard going straight up is about 43 pixels above
                // the centre in frame 5 and 30 above in frame 7.
                float x = cx + MathF.Cos(a) * sp * (0.35f + t), y = cy + MathF.Sin(a) * sp * (0.35f + t) + 70 * t * t;
                if (MathF.Abs(x - cx) > BlastW / 2f - 12 || MathF.Abs(y - cy) > BlastW / 2f - 12) continue;
                c.Save();
                c.Translate(x, y);
                c.RotateRadians(rng.Range(-1f, 1f) + rng.Range(-5f, 5f) * t);
                // The middle index, the one thrown straight up, is the lid; the others are strips
                // of the drum's wall.
                if (i == 3)
                {
                    using var lid = OvalPath(new SKRect(-11, -4, 11, 4));
                    using var lf = VGradient(-4, 4, Hex("#d9402a"), Hex("#8a1a10"));
                    Inked(c, lid, lf, Pal.Ink, 1.8f);
                }
                else
                {
                    using var strip = new SKPath();
                    // The arc covers 215 to 325 degrees, centred on the oval's top, which gives a
                    // strip that bows upwards.
                    strip.AddArc(new SKRect(-10, -7, 10, 7), 215, 110);
                    // Three strokes of shrinking width on one path build the strip: a dark rim 1.4
                    // pixels wide on each side, the red, then a thin highlight.
                    using (var dark = Stroke(Hex("#5e120c"), 7f)) c.DrawPath(strip, dark);
                    using (var red = Stroke(Hex("#e0432a"), 4.2f)) c.DrawPath(strip, red);
                    using (var hi = Stroke(WithA(Hex("#ffb09a"), 0.8f), 1.2f)) c.DrawPath(strip, hi);
                }
                c.Restore();
            }
        });
    }

    // ------------------------------------------------------------------ moving platform

    /// <summary>A plank deck on a steel girder, bolted; 3 units wide. The deck's top is the frame's top edge.</summary>
    static void Platform(SKCanvas c)
    {
        const float w = PlatformW, e = 1.5f;
        // Girder under the deck: two flanges and a row of braces.
        var lowFlange = new SKRect(18, PlatformH - 10 - e, w - 18, PlatformH - e);
        // The web runs from y = 30 to 52, so the deck hides its upper edge and the lower flange
        // its bottom. Both must be drawn after it.
        using (var web = Shape((14, DeckH), (w - 14, DeckH), (w - 22, PlatformH - 8), (22, PlatformH - 8)))
        using (var wf = VGradient(DeckH, PlatformH, Pal.MetalDark, Hex("#3c4650")))
            Inked(c, web, wf, Pal.Ink, 2f);
        using (var brace = Stroke(Pal.Metal, 5f))
        using (var braceInk = Stroke(Pal.Ink, 8f))
        {
            for (int i = 0; i < 6; i++)
            {
                float x0 = 28 + i * 40, x1 = x0 + 40;
                var a = new SKPoint(x0, DeckH + 3); var b = new SKPoint(x1, PlatformH - 10);
                // Odd braces swap their end heights, so each starts where the last one ended and
                // the six form a zigzag from x = 28 to 268.
                if (i % 2 == 1) (a, b) = (new SKPoint(x0, PlatformH - 10), new SKPoint(x1, DeckH + 3));
                // The ink goes under its own brace before the next is drawn, leaving a 1.5-pixel
                // outline on each side.
                c.DrawLine(a, b, braceInk);
                c.DrawLine(a, b, brace);
            }
        }
        using (var lp = RoundRect(lowFlange, 2, 2, 2, 2))
        using (var lf = VGradient(lowFlange.Top, lowFlange.Bottom, Pal.MetalLight, Pal.Metal, Pal.MetalDark))
            Inked(c, lp, lf, Pal.Ink, 2f);
        foreach (float bx in new[] { 30f, w / 2, w - 30 }) Nail(c, bx, lowFlange.MidY);

        // Deck: planks end to end, a darker seam between them.
        var deck = new SKRect(e, e, w - e, DeckH + 2);
        using var dp = RoundRect(deck, 4, 4, 3, 3);
        using (var df = VGradient(deck.Top, deck.Bottom, Pal.WoodHi, Pal.WoodLight, Pal.Wood, Pal.WoodDark))
            c.DrawPath(dp, df);
        c.Save();
        // Clipping to the deck's path keeps seams, grain and the steel edge inside its rounded
        // corners.
        c.ClipPath(dp, SKClipOperation.Intersect, true);
        var rng = new Rng(3141);
        // Seams fall near x = 48, 96 and on to 240, making six planks. They start 9 pixels below
        // the deck's top, just under the steel edge.
        using (var seam = Stroke(WithA(Pal.SoilDeep, 0.9f), 2f))
            for (float x = 48; x < w - 10; x += 48) c.DrawLine(x + rng.Range(-3, 3), deck.Top + 9, x + rng.Range(-3, 3), deck.Bottom, seam);
        using (var grain = Stroke(WithA(Pal.WoodDark, 0.5f), 1.1f))
            for (int i = 0; i < 10; i++)
            {
                float x0 = rng.Range(6, w - 50), y = rng.Range(14, DeckH - 3);
                c.DrawLine(x0, y, x0 + rng.Range(14, 36), y + rng.Range(-0.5f, 0.5f), grain);
            }
        // Steel edge along the top, where feet stand.
        using (var edge = VGradient(deck.Top, deck.Top + 8, Pal.MetalHi, Pal.MetalLight, Pal.Metal))
            c.DrawRect(deck.Left, deck.Top, deck.Width, 8, edge);
        using (var edgeInk = Stroke(WithA(Pal.Ink, 0.8f), 1.5f)) c.DrawLine(deck.Left, deck.Top + 8.5f, deck.Right, deck.Top + 8.5f, edgeInk);
        c.Restore();
        // Starting at 24 with the same step of 48 puts one nail in the middle of each plank.
        for (float x = 24; x < w - 10; x += 48) Nail(c, x, DeckH - 6);
        // Yellow-and-black ends: it moves, mind the gap.
        foreach (float x0 in new[] { e, w - e - 14 })
        {
            c.Save();
            using var end = new SKPath();
            end.AddRect(new SKRect(x0, deck.Top + 8, x0 + 14, deck.Bottom));
            // The hazard strip is clipped to 14 pixels at each end and starts below the steel
            // edge, so neither the yellow nor the slanting stripes spill over the metal or the
            // planks.
            c.ClipPath(end, SKClipOperation.Intersect, true);
            using (var y = Fill(Hex("#ffcc2e"))) c.DrawRect(x0, deck.Top, 14, DeckH + 2, y);
            using (var k = Stroke(Hex("#2b2520"), 4f))
                for (float s = -20; s < 40; s += 10) c.DrawLine(x0 + s, deck.Bottom, x0 + s + 20, deck.Top, k);
            c.Restore();
        }
        // The outline comes last, over the clipped details and the hazard ends, so it stays
        // unbroken around the deck.
        using (var ink = Ink(PropInk)) c.DrawPath(dp, ink);
    }
}
