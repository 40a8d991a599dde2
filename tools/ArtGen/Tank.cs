using SkiaSharp;
using static Tavro.Tools.Common.Draw;

namespace Tavro.ArtGen;

/// <summary>
/// The tank the hero drives, in the hero's look (thick ink, soft gradients, his teal and orange): idle with the engine
/// shaking it, driving with the treads and wheels turning, firing with the hull rocking back, damaged (dents, scorch,
/// a spark and smoke), the wreck; its barrel apart (the game turns it), the shell and the HUD icon. tank.png/json.
/// </summary>
public static class Tank
{
    const int Ppu = 96;
    const float InkW = 3f;
    public const int W = 288, H = 192;
    public const int BarrelW = 124, BarrelH = 26;
    public const int BarrierW = 104, BarrierH = 264;

    static readonly SKColor Olive = Hex("#5f7d3a");
    static readonly SKColor OliveHi = Hex("#9fbf5e");
    static readonly SKColor OliveLight = Hex("#7d9c48");
    static readonly SKColor OliveDark = Hex("#3e5526");
    static readonly SKColor Teal = Hex("#2f9c9a");
    static readonly SKColor Orange = Hex("#f07a22");
    static readonly SKColor OrangeHi = Hex("#ffb066");
    static readonly SKColor Rubber = Hex("#2b2d33");
    static readonly SKColor RubberHi = Hex("#4b4f59");
    static readonly SKColor Burnt = Hex("#3a3532");
    static readonly SKColor BurntHi = Hex("#5d554e");
    static readonly SKColor Soot = Hex("#1c1a19");

    enum State { Whole, Damaged, Wreck }

    public static void Write(string assets)
    {
        var items = new List<Packer.Item>();
        void Add(string name, Img img, float px, float py) =>
            items.Add(new Packer.Item { Name = name, Image = img, PivotX = px, PivotY = py });

        // The engine's shake: the hull bobs a pixel while it idles.
        for (int i = 0; i < 2; i++)
        {
            int k = i;
            Add($"idle_{i}", Img.Render(W, H, c => Body(c, 0f, k == 1 ? 1.2f : 0f, 0f, State.Whole)), 0.5f, 0f);
        }
        for (int i = 0; i < 4; i++)
        {
            int k = i;
            Add($"drive_{i}", Img.Render(W, H, c => Body(c, k / 4f, k % 2 == 0 ? 0f : 1f, 0f, State.Whole)), 0.5f, 0f);
        }
        // The shot: rocked back on the rear wheels, then settling.
        Add("fire_0", Img.Render(W, H, c => Body(c, 0f, 0f, 1f, State.Whole)), 0.5f, 0f);
        Add("fire_1", Img.Render(W, H, c => Body(c, 0f, 0f, 0.45f, State.Whole)), 0.5f, 0f);
        for (int i = 0; i < 2; i++)
        {
            int k = i;
            Add($"damaged_{i}", Img.Render(W, H, c => Body(c, 0f, k == 1 ? 1.2f : 0f, 0f, State.Damaged, k)), 0.5f, 0f);
        }
        for (int i = 0; i < 4; i++)
        {
            int k = i;
            Add($"damaged_drive_{i}", Img.Render(W, H, c => Body(c, k / 4f, k % 2 == 0 ? 0f : 1f, 0f, State.Damaged, k)), 0.5f, 0f);
        }
        for (int i = 0; i < 3; i++)
        {
            int k = i;
            Add($"wreck_{i}", Img.Render(W, H, c => Body(c, 0f, 0f, 0f, State.Wreck, k)), 0.5f, 0f);
        }
        Add("barrel", Img.Render(BarrelW, BarrelH, Barrel), 10f / BarrelW, 0.5f);
        Add("shell", Img.Render(40, 20, Shell), 0.6f, 0.5f);
        Add("icon_cannon", Img.Render(96, 48, Icon), 0.5f, 0.5f);
        // Centred on the barrier's box, which sits in its middle as a crate's does.
        Add("barrier", Img.Render(BarrierW, BarrierH, Barrier), 0.5f, 0.5f);

        var clips = new List<Clip>
        {
            new("idle", SheetIndex.Seq("idle", 2), 8, true),
            new("drive", SheetIndex.Seq("drive", 4), 14, true),
            new("fire", SheetIndex.Seq("fire", 2), 8, false),
            new("damaged", SheetIndex.Seq("damaged", 2), 8, true),
            new("damaged_drive", SheetIndex.Seq("damaged_drive", 4), 14, true),
            new("wreck", SheetIndex.Seq("wreck", 3), 6, true),
        };
        var sheet = Packer.Pack(items, 1024, 2);
        sheet.SavePng(Path.Combine(assets, "sprites", "tank.png"));
        File.WriteAllText(Path.Combine(assets, "sprites", "tank.json"), SheetIndex.Json("tank.png", Ppu, items, clips));
    }

    // ------------------------------------------------------------------ body

    /// <summary>
    /// One frame: <paramref name="tread"/> is the treads' phase (0..1 of a link), <paramref name="bob"/> lifts the hull
    /// in pixels, <paramref name="recoil"/> rocks it back (0..1); <paramref name="variant"/> moves the smoke.
    /// </summary>
    static void Body(SKCanvas c, float tread, float bob, float recoil, State state, int variant = 0)
    {
        bool wreck = state == State.Wreck;
        const float trackTop = 128f, trackBottom = H - 3f, left = 26f, right = W - 26f;

        // Tracks: a rubber loop, wheels inside, links moving along the outside.
        var track = new SKRect(left, trackTop, right, trackBottom);
        using (var tp = RoundRect(track, 30, 30, 30, 30))
        {
            using var tf = VGradient(track.Top, track.Bottom, wreck ? Soot : RubberHi, wreck ? Soot : Rubber, Soot);
            Inked(c, tp, tf, Pal.Ink, InkW);
        }
        using (var links = Stroke(WithA(wreck ? Burnt : RubberHi, 0.95f), 3.2f))
        {
            const float step = 14f;
            float off = tread * step;
            for (float x = left + 20 + off; x < right - 20; x += step)
            {
                c.DrawLine(x, trackTop + 2, x - 3, trackTop + 7, links);
                c.DrawLine(x - off * 2 + step, trackBottom - 2, x - off * 2 + step + 3, trackBottom - 7, links);
            }
        }
        float[] wheels = { 62f, 103f, 144f, 185f, 226f };
        float wheelY = (trackTop + trackBottom) / 2f + 1;
        for (int i = 0; i < wheels.Length; i++)
        {
            float wx = wheels[i];
            if (wreck && i == 3) continue; // one wheel gone
            using var wp = new SKPath();
            wp.AddCircle(wx, wheelY, 17);
            using var wf = Radial(new SKPoint(wx - 4, wheelY - 5), 20, wreck ? new[] { BurntHi, Burnt, Soot } : new[] { Pal.MetalHi, Pal.MetalLight, Pal.MetalDark });
            Inked(c, wp, wf, Pal.Ink, 2.4f);
            using var hub = Fill(wreck ? Soot : Pal.MetalDark);
            c.DrawCircle(wx, wheelY, 6, hub);
            // Spokes turn with the treads.
            using var spoke = Stroke(wreck ? Soot : Pal.Metal, 2.2f);
            float a0 = tread * MathF.PI / 2f;
            for (int s = 0; s < 4; s++)
            {
                float a = a0 + s * MathF.PI / 2f;
                c.DrawLine(wx + MathF.Cos(a) * 7, wheelY + MathF.Sin(a) * 7, wx + MathF.Cos(a) * 14, wheelY + MathF.Sin(a) * 14, spoke);
            }
        }

        c.Save();
        // The hull and turret ride on the suspension: a bob, a rock back on a shot, a wreck's slump.
        float angle = -recoil * 4.5f + (wreck ? 3.5f : 0f);
        c.Translate(0, -bob + (wreck ? 6 : 0));
        c.RotateDegrees(angle, 60, trackTop);

        SKColor hi = state == State.Wreck ? BurntHi : state == State.Damaged ? Mix(OliveHi, Burnt, 0.25f) : OliveHi;
        SKColor mid = state == State.Wreck ? Burnt : state == State.Damaged ? Mix(Olive, Burnt, 0.25f) : Olive;
        SKColor dark = state == State.Wreck ? Soot : OliveDark;

        // Hull: a low box with a sloped glacis at the front (right) and a fender over the tracks.
        var hull = new List<SKPoint> { new(18, 132), new(30, 100), new(206, 96), new(266, 112), new(272, 132) };
        using (var hp = Poly(hull))
        {
            using var hf = VGradient(96, 134, hi, mid, dark);
            Inked(c, hp, hf, Pal.Ink, InkW);
        }
        var fender = new SKRect(14, 126, 276, 138);
        using (var fp = RoundRect(fender, 5, 5, 5, 5))
        {
            using var ff = VGradient(fender.Top, fender.Bottom, mid, dark);
            Inked(c, fp, ff, Pal.Ink, 2.4f);
        }
        // The hero's colours: a teal band and an orange chevron on the side.
        if (!wreck)
        {
            using var band = Fill(state == State.Damaged ? Mix(Teal, Burnt, 0.3f) : Teal);
            c.DrawRect(new SKRect(40, 110, 196, 118), band);
            using var chevron = Poly(new List<SKPoint> { new(206, 104), new(224, 112), new(206, 120), new(214, 112) });
            using var cf = Fill(Orange);
            Inked(c, chevron, cf, Pal.Ink, 1.6f);
        }
        // Rivets along the hull.
        using (var rv = Fill(dark))
        using (var rh = Fill(WithA(hi, 0.9f)))
            for (float x = 44; x < 200; x += 22)
            {
                c.DrawCircle(x, 124, 2.4f, rv);
                c.DrawCircle(x - 0.7f, 123.3f, 0.9f, rh);
            }
        // The machine gun's stub at the front.
        using (var mg = RoundRect(new SKRect(250, 116, 282, 122), 2, 2, 2, 2))
        using (var mf = Fill(wreck ? Soot : Pal.MetalDark))
            Inked(c, mg, mf, Pal.Ink, 2f);

        // Turret: a dome with a hatch and a mantlet where the barrel leaves.
        var turret = new SKRect(96, 58, 196, 102);
        using (var tp = RoundRect(turret, 30, 34, 6, 6))
        {
            using var tf = VGradient(turret.Top, turret.Bottom, hi, mid, dark);
            Inked(c, tp, tf, Pal.Ink, InkW);
        }
        using (var hatch = RoundRect(new SKRect(118, 50, 150, 60), 6, 6, 2, 2))
        using (var hf2 = VGradient(50, 60, hi, mid))
            Inked(c, hatch, hf2, Pal.Ink, 2.2f);
        using (var shine = Stroke(WithA(SKColors.White, wreck ? 0.08f : 0.35f), 3f))
            c.DrawLine(110, 66, 150, 63, shine);
        using (var mantlet = RoundRect(new SKRect(178, 66, 204, 90), 5, 8, 8, 5))
        using (var mf2 = VGradient(66, 90, wreck ? BurntHi : Pal.MetalLight, wreck ? Soot : Pal.MetalDark))
            Inked(c, mantlet, mf2, Pal.Ink, 2.4f);
        if (!wreck)
        {
            // A number in orange on the turret.
            using var plate = RoundRect(new SKRect(128, 72, 156, 90), 4, 4, 4, 4);
            using var pf = VGradient(72, 90, OrangeHi, Orange);
            Inked(c, plate, pf, Pal.Ink, 1.8f);
            using var star = Fill(Pal.Ink);
            c.DrawCircle(142, 81, 3.2f, star);
        }

        if (state != State.Whole) Damage(c, state, variant);
        c.Restore();
        if (state != State.Whole) Smoke(c, state, variant);
    }

    /// <summary>Dents, scorch and (on the wreck) a torn hatch.</summary>
    static void Damage(SKCanvas c, State state, int variant)
    {
        var rng = new Rng(state == State.Wreck ? 7331UL : 4242UL);
        using var scorch = Blurred(WithA(Soot, state == State.Wreck ? 0.75f : 0.5f), 5f);
        for (int i = 0; i < (state == State.Wreck ? 7 : 4); i++)
            c.DrawCircle(rng.Range(40, 250), rng.Range(70, 128), rng.Range(7, 15), scorch);
        using var dent = Stroke(Pal.Ink, 2f);
        for (int i = 0; i < 4; i++)
        {
            float x = rng.Range(50, 240), y = rng.Range(100, 126);
            using var p = new SKPath();
            p.MoveTo(x - 6, y);
            p.QuadTo(x, y + 5, x + 6, y);
            c.DrawPath(p, dent);
        }
        if (state == State.Damaged)
        {
            // A spark where a wire hangs loose.
            float sx = 164 + variant % 2 * 6, sy = 100;
            using var spark = Radial(new SKPoint(sx, sy), 10, new[] { WithA(SKColors.White, 0.95f), WithA(OrangeHi, 0.8f), WithA(Orange, 0f) });
            c.DrawCircle(sx, sy, 10, spark);
        }
        else
        {
            // Flames in the open hatch.
            float flicker = variant * 3f;
            using var flame = Poly(new List<SKPoint> { new(120, 58), new(126, 34 - flicker), new(134, 48), new(140, 26 + flicker), new(148, 50), new(152, 58) });
            using var ff = VGradient(26, 58, WithA(Hex("#ffe37a"), 0.95f), Orange, Hex("#c2381a"));
            Inked(c, flame, ff, WithA(Pal.Ink, 0.6f), 1.6f);
        }
    }

    /// <summary>Smoke over the engine deck at the back: a wisp when damaged, a column from the wreck.</summary>
    static void Smoke(SKCanvas c, State state, int variant)
    {
        int puffs = state == State.Wreck ? 4 : 2;
        for (int i = 0; i < puffs; i++)
        {
            float t = (i + variant * 0.33f) / puffs;
            float x = 66 + MathF.Sin(t * 5f) * 8 - t * 16, y = 88 - t * 80;
            float r = 10 + t * 14;
            using var puff = Radial(new SKPoint(x, y), r, new[] { WithA(Hex("#6b6763"), 0.75f - t * 0.4f), WithA(Hex("#4a4744"), 0f) });
            c.DrawCircle(x, y, r, puff);
        }
    }

    // ------------------------------------------------------------------ parts

    /// <summary>The barrel from its hinge (left) to a muzzle brake at the tip.</summary>
    static void Barrel(SKCanvas c)
    {
        const float mid = BarrelH / 2f;
        var tube = new SKRect(4, mid - 6, BarrelW - 16, mid + 6);
        using (var tp = RoundRect(tube, 3, 3, 3, 3))
        {
            using var tf = VGradient(tube.Top, tube.Bottom, Pal.MetalHi, Pal.MetalLight, Pal.MetalDark);
            Inked(c, tp, tf, Pal.Ink, 2.6f);
        }
        var brake = new SKRect(BarrelW - 20, mid - 10, BarrelW - 3, mid + 10);
        using (var bp = RoundRect(brake, 3, 3, 3, 3))
        {
            using var bf = VGradient(brake.Top, brake.Bottom, Pal.MetalLight, Pal.Metal, Pal.MetalDark);
            Inked(c, bp, bf, Pal.Ink, 2.6f);
        }
        using (var band = Fill(Orange))
            c.DrawRect(new SKRect(48, mid - 6, 56, mid + 6), band);
        using (var ink = Stroke(Pal.Ink, 1.6f))
            c.DrawRect(new SKRect(48, mid - 6, 56, mid + 6), ink);
    }

    /// <summary>The shell: a brass case with a dark nose, pointing right.</summary>
    static void Shell(SKCanvas c)
    {
        using var body = RoundRect(new SKRect(4, 5, 28, 15), 2, 2, 2, 2);
        using var bf = VGradient(5, 15, Hex("#ffe09a"), Hex("#d9a441"), Hex("#8f6420"));
        Inked(c, body, bf, Pal.Ink, 1.8f);
        using var nose = Poly(new List<SKPoint> { new(27, 5), new(37, 10), new(27, 15) });
        using var nf = Fill(Pal.MetalDark);
        Inked(c, nose, nf, Pal.Ink, 1.8f);
    }

    /// <summary>The HUD's weapon icon: the tank's side, small.</summary>
    static void Icon(SKCanvas c)
    {
        c.Save();
        c.Scale(96f / W * 0.95f, 96f / W * 0.95f);
        c.Translate(6, -40);
        Body(c, 0f, 0f, 0f, State.Whole);
        c.Translate(166, 78);
        Barrel(c);
        c.Restore();
    }

    /// <summary>The barrier a tank's shell breaks: concrete blocks in a steel frame with hazard stripes, 1 x 2.75 units.</summary>
    static void Barrier(SKCanvas c)
    {
        const float left = 6f, right = BarrierW - 6f, top = 4f, bottom = BarrierH - 2f;
        float blockH = (bottom - top - 8f) / 3f;
        for (int i = 0; i < 3; i++)
        {
            var r = new SKRect(left + 4, top + 4 + i * blockH, right - 4, top + 4 + (i + 1) * blockH - 3);
            using var bp = RoundRect(r, 5, 5, 5, 5);
            using var bf = VGradient(r.Top, r.Bottom, Pal.StoneHi, Pal.StoneLight, Pal.Stone, Pal.StoneDark);
            Inked(c, bp, bf, Pal.Ink, InkW);
            var rng = new Rng(510 + (ulong)i);
            using var crack = Stroke(WithA(Pal.StoneDark, 0.9f), 1.4f);
            for (int k = 0; k < 2; k++)
            {
                float x = r.Left + rng.Range(10, r.Width - 10), y = r.Top + rng.Range(8, r.Height - 20);
                c.DrawLine(x, y, x + rng.Range(-8, 8), y + rng.Range(8, 16), crack);
            }
        }
        // Hazard stripes across the middle block: yellow and black, so it reads as "shoot this".
        var band = new SKRect(left, top + blockH + 10, right, top + blockH + 40);
        c.Save();
        using (var clip = RoundRect(band, 3, 3, 3, 3)) c.ClipPath(clip, SKClipOperation.Intersect, true);
        using (var yellow = Fill(Hex("#ffc928"))) c.DrawRect(band, yellow);
        using (var black = Fill(Pal.Ink))
            for (float x = band.Left - 40; x < band.Right; x += 20)
            {
                using var stripe = Poly(new List<SKPoint> { new(x, band.Bottom), new(x + 10, band.Bottom), new(x + 40, band.Top), new(x + 30, band.Top) });
                c.DrawPath(stripe, black);
            }
        c.Restore();
        using (var bandInk = Stroke(Pal.Ink, 2.2f)) c.DrawRect(band, bandInk);
        // Steel posts at the sides with rivets.
        foreach (float x in new[] { left, right - 10 })
        {
            var post = new SKRect(x, top, x + 10, bottom);
            using var pp = RoundRect(post, 3, 3, 3, 3);
            using var pf = Gradient(new SKPoint(post.Left, 0), new SKPoint(post.Right, 0), new[] { Pal.MetalHi, Pal.Metal, Pal.MetalDark });
            Inked(c, pp, pf, Pal.Ink, 2.2f);
            using var rv = Fill(Pal.MetalDark);
            for (float y = top + 16; y < bottom - 8; y += 40) c.DrawCircle(post.MidX, y, 2.2f, rv);
        }
    }
}
