/*
 * Draws the hazard, checkpoint, exit and warning sprites and packs them into one sheet with a JSON
 * index of frames and clips. Write calls the draw methods through Img.Render, a frame at a time,
 * and gives animated ones either a phase t from 0 up to but not including 1, or, for Electric, a
 * frame number that seeds its random arcs. Much of the motion is built from sines of Tau * t or
 * from phases taken modulo 1, so it repeats after t = 1. Random values come from generators with
 * fixed seeds, so the order of the rng calls is part of the picture.
 */
using SkiaSharp;
using static Tavro.Tools.Common.Draw;

namespace Tavro.ArtGen;

/// <summary>Hazards, checkpoint and exit, packed into props.png with a props.json frame/clip index.</summary>
public static partial class Props
{
    /// <summary>
    /// Goes into props.json with the frames. At this figure the 58 px electric frame is 58 / 96 =
    /// 0.6 units high, the value quoted in Electric.
    /// </summary>
    const int Ppu = 96;
    const float InkW = 2.5f;

    /// <summary>Renders and packs every frame; returns them by name for the preview.</summary>
    public static Dictionary<string, (Img img, float pivotX, float pivotY)> Write(string assets)
    {
        var items = new List<Packer.Item>();
        var clips = new List<Clip>();
        // Queues a rendered frame with its pivot, given as a fraction of the frame's size. Names
        // must be unique, because ToDictionary at the end throws on a duplicate key.
        void Add(string name, Img img, float px, float py) =>
            items.Add(new Packer.Item { Name = name, Image = img, PivotX = px, PivotY = py });
        static string[] Seq(string prefix, int n) => SheetIndex.Seq(prefix, n);

        Add("spikes", Img.Render(96, 48, Spikes), 0.5f, 0f);

        // The loop variable is shared by the lambdas, so each captures its own copy f. Phases are
        // f / 6, from 0 to 0.83; 1 is left out because it would repeat frame 0 and make the loop
        // pause.
        for (int i = 0; i < 6; i++) { int f = i; Add($"fire_{i}", Img.Render(96, 116, c => Fire(c, f / 6f)), 0.5f, 0f); }
        // The frame names come from Seq with the same prefix and count as the loop above; change
        // the two together or the clip will not match the sheet.
        clips.Add(new Clip("fire", Seq("fire", 6), 12, true));

        // Passes the frame number rather than a phase, because Electric uses it as a random seed
        // and its frames do not blend into one another.
        for (int i = 0; i < 4; i++) { int f = i; Add($"electric_{i}", Img.Render(96, 58, c => Electric(c, f)), 0.5f, 0f); }
        clips.Add(new Clip("electric", Seq("electric", 4), 16, true));

        const int cpW = 108, cpH = 216;
        // 18 / 108 = 0.167, so the pivot is on the pole and not in the middle of the frame. The
        // off and on frames share it, which keeps the pole still when the flag is raised.
        float cpPivot = CheckpointPoleX / cpW;
        Add("checkpoint_off", Img.Render(cpW, cpH, c => Checkpoint(c, cpH, -1)), cpPivot, 0f);
        for (int i = 0; i < 4; i++) { int f = i; Add($"checkpoint_on_{i}", Img.Render(cpW, cpH, c => Checkpoint(c, cpH, f / 4f)), cpPivot, 0f); }
        clips.Add(new Clip("checkpoint_on", Seq("checkpoint_on", 4), 8, true));

        for (int i = 0; i < 4; i++) { int f = i; Add($"exit_{i}", Img.Render(240, 288, c => Exit(c, f / 4f)), 0.5f, 0f); }
        clips.Add(new Clip("exit", Seq("exit", 4), 8, true));

        Add("kill_warning", Img.Render(64, 96, KillWarning), 0.5f, 0f);

        var sheet = Packer.Pack(items, 1024, 2);
        sheet.SavePng(Path.Combine(assets, "sprites", "props.png"));
        File.WriteAllText(Path.Combine(assets, "sprites", "props.json"), SheetIndex.Json("props.png", Ppu, items, clips));
        return items.ToDictionary(i => i.Name, i => (i.Image, i.PivotX, i.PivotY));
    }

    static float Tau => MathF.PI * 2f;

    // ------------------------------------------------------------------ spikes

    static void Spikes(SKCanvas c)
    {
        // Five spikes of 18.4 px make 92 px, from x = 2 to 94, the width of the plate. Change n
        // and w together to keep that.
        const int n = 5;
        float baseY = 37f, w = 18.4f;
        for (int i = 0; i < n; i++)
        {
            float cx = 2f + w / 2 + i * w;
            float tip = 4f + (i % 2) * 3f;
            // The base runs 2 px below baseY, where the plate drawn later hides it, and is pulled
            // in 0.5 px on each side to leave a 1 px gap between neighbours.
            using var spike = Poly(new List<SKPoint> { new(cx - w / 2 + 0.5f, baseY + 2), new(cx, tip), new(cx + w / 2 - 0.5f, baseY + 2) });
            using (var f = Fill(Pal.Metal)) c.DrawPath(spike, f);
            // Lit left face, shaded right face.
            using (var left = Poly(new List<SKPoint> { new(cx - w / 2 + 0.5f, baseY + 2), new(cx, tip), new(cx, baseY + 2) }))
            using (var lf = VGradient(tip, baseY, Pal.MetalHi, Pal.MetalLight))
                c.DrawPath(left, lf);
            using (var right = Poly(new List<SKPoint> { new(cx, tip), new(cx + w / 2 - 0.5f, baseY + 2), new(cx, baseY + 2) }))
            using (var rf = VGradient(tip, baseY, Pal.MetalLight, Pal.MetalDark))
                c.DrawPath(right, rf);
            using (var ink = new SKPaint { Color = Pal.Ink, IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = InkW, StrokeJoin = SKStrokeJoin.Round })
                c.DrawPath(spike, ink);
            using var glint = Fill(WithA(SKColors.White, 0.95f));
            c.DrawCircle(cx - 1.2f, tip + 6f, 1.4f, glint);
        }
        var plate = new SKRect(2, baseY, 94, 46.5f);
        using var pp = RoundRect(plate, 3, 3, 2, 2);
        using (var pf = VGradient(plate.Top, plate.Bottom, Pal.MetalLight, Pal.Metal, Pal.MetalDark))
            c.DrawPath(pp, pf);
        using (var hi = Stroke(WithA(Pal.MetalHi, 0.9f), 1.5f))
            c.DrawLine(5, baseY + 2.5f, 91, baseY + 2.5f, hi);
        using (var ink = Stroke(Pal.Ink, InkW)) c.DrawPath(pp, ink);
        foreach (float bx in new[] { 9f, 48f, 87f })
        {
            using var b = Fill(Pal.MetalDark);
            c.DrawCircle(bx, baseY + 5f, 2f, b);
            using var bh = Fill(Pal.MetalHi);
            c.DrawCircle(bx - 0.6f, baseY + 4.4f, 0.8f, bh);
        }
    }

    // ------------------------------------------------------------------ fire

    static SKPath Tongue(float cx, float baseY, float w, float h, float sway)
    {
        // One flame lobe, pointed at (cx + sway, baseY - h) and about w across near its foot. The
        // bottom curve's control points lie 0.12 * w below baseY, yet its lowest point is only
        // 0.25 * -0.35 + 0.75 * 0.12 = 0.0025 of w below, so the lobe ends practically on baseY.
        // The caller disposes the path.
        var p = new SKPath();
        float tipX = cx + sway, tipY = baseY - h;
        p.MoveTo(tipX, tipY);
        p.CubicTo(tipX + w * 0.15f, tipY + h * 0.3f, cx + w * 0.55f, baseY - h * 0.45f, cx + w * 0.5f, baseY - w * 0.35f);
        p.CubicTo(cx + w * 0.45f, baseY + w * 0.12f, cx - w * 0.45f, baseY + w * 0.12f, cx - w * 0.5f, baseY - w * 0.35f);
        p.CubicTo(cx - w * 0.55f, baseY - h * 0.45f, tipX - w * 0.12f, tipY + h * 0.35f, tipX, tipY);
        p.Close();
        return p;
    }

    static SKPath FlameShape(float t, float scale, float baseY)
    {
        // Each use has its own phase offset, so the lobes sway out of step, but the period in t is
        // 1 and t = 1 gives the shape of t = 0.
        float s(float ph) => MathF.Sin(Tau * t + ph);
        (float cx, float w, float h, float sway)[] tongues =
        {
            (48, 58, 98 + 7 * s(0), 7 * s(1.1f)),
            (28, 38, 62 + 10 * s(2.1f), -8 + 6 * s(3f)),
            (68, 40, 70 + 9 * s(4.2f), 8 + 6 * s(5f)),
            (40, 30, 80 + 8 * s(1.7f), -4 + 5 * s(0.4f)),
        };
        // The lobes are merged into one path so that Fire's ink follows the outer edge and no line
        // crosses the flame.
        SKPath acc = null;
        foreach (var (cx, w, h, sway) in tongues)
        {
            // Shrinks about x = 48 and baseY, so the layers share a centre and a foot. At scale
            // 0.42 the lobe at 28 moves to 48 - 20 * 0.42 = 39.6. At scale 1 the main lobe is up
            // to 98 + 7 = 105 px high, which puts its tip at y = 1, so there is no height to
            // spare.
            var p = Tongue(48 + (cx - 48) * scale, baseY, w * scale, h * scale, sway * scale);
            // The first lobe becomes the accumulator and must not be disposed here; after that
            // each union replaces acc, and both inputs are released. Op returns null when it
            // fails, which is turned into an exception.
            if (acc == null) { acc = p; continue; }
            var u = acc.Op(p, SKPathOp.Union) ?? throw new InvalidOperationException("flame union failed");
            acc.Dispose(); p.Dispose();
            acc = u;
        }
        return acc;
    }

    static void Fire(SKCanvas c, float t)
    {
        const float baseY = 106f;
        using (var glow = Radial(new SKPoint(48, 78), 48, new[] { WithA(Hex("#ffb040"), 0.45f), WithA(Hex("#ff8020"), 0.18f), WithA(Hex("#ff8020"), 0f) }, new[] { 0f, 0.6f, 1f }))
            c.DrawRect(0, 20, 96, 96, glow);

        using (var outer = FlameShape(t, 1f, baseY))
        {
            using (var f = VGradient(4, baseY, Hex("#ff6a1c"), Hex("#f2481c"), Hex("#d9301a")))
                c.DrawPath(outer, f);
            using var ink = Stroke(Hex("#7a1a0c"), InkW);
            c.DrawPath(outer, ink);
        }
        // The shift of 0.17, like 0.33 below, makes the inner layers flicker out of step with the
        // outer one; a fixed shift does not disturb the loop. These layers have no ink, so they
        // read as heat inside the flame.
        using (var mid = FlameShape(t + 0.17f, 0.7f, baseY))
        using (var f = VGradient(30, baseY, Hex("#ffb52e"), Hex("#ff9420")))
            c.DrawPath(mid, f);
        using (var inner = FlameShape(t + 0.33f, 0.42f, baseY))
        using (var f = VGradient(60, baseY, Hex("#fff3b0"), Hex("#ffe066")))
            c.DrawPath(inner, f);

        // Two sparks that rise and fade once per loop.
        for (int k = 0; k < 2; k++)
        {
            float p = (t + k * 0.5f) % 1f;
            float x = 48 + (k == 0 ? -14 : 12) + 6 * MathF.Sin(Tau * p);
            float y = 30 - p * 26;
            float r = 3.2f * (1 - p);
            // r falls below 0.6 once p passes 0.8125. Of the six phases only 0.83 does, so each
            // spark is missing for one frame, which hides its jump from the top back to y = 30.
            if (r < 0.6f) continue;
            using var sp = new SKPath();
            sp.AddCircle(x, y, r);
            using var sf = Fill(WithA(Hex("#ffd45a"), 1 - p * 0.7f));
            c.DrawPath(sp, sf);
            using var si = Stroke(WithA(Hex("#7a1a0c"), 1 - p * 0.7f), 1.5f);
            c.DrawPath(sp, si);
        }

        // Glowing coal bed.
        (float x, float y, float rx, float ry)[] coals = { (22, 109, 14, 7), (48, 108, 16, 8), (74, 109, 14, 7), (35, 111, 10, 5), (62, 111, 11, 5) };
        foreach (var (x, y, rx, ry) in coals)
        {
            // y + ry is 116 for each coal, so 115 wins and cuts the bottom flat. With half of the
            // 2 px ink added, the coal ends exactly at the frame's height of 116.
            var r = new SKRect(x - rx, y - ry, x + rx, MathF.Min(y + ry, 115f));
            using var cp = new SKPath();
            cp.AddRoundRect(r, ry, ry);
            using (var cf = VGradient(r.Top, r.Bottom, Hex("#5a3a30"), Hex("#3a2420")))
                c.DrawPath(cp, cf);
            c.Save();
            c.ClipPath(cp, SKClipOperation.Intersect, true);
            // Alpha swings between 0.2 and 1.0; using x as a phase offset keeps the coals from
            // pulsing together.
            float pulse = 0.6f + 0.4f * MathF.Sin(Tau * t + x);
            using (var hot = Blurred(WithA(Hex("#ff8a2a"), pulse), 2.5f))
                c.DrawOval(new SKRect(x - rx * 0.6f, y - ry - 2, x + rx * 0.6f, y - ry * 0.2f), hot);
            c.Restore();
            using var ink = Stroke(Pal.Ink, 2f);
            c.DrawPath(cp, ink);
        }
    }

    // ------------------------------------------------------------------ electric floor

    static List<SKPoint> Bolt(Rng rng, SKPoint a, SKPoint ctrl, SKPoint b, int segments, float jitter)
    {
        // Samples a quadratic Bezier curve from a to b, bent towards ctrl, and returns segments +
        // 1 points. segments must be at least 1: with 0, t would be 0 / 0 and the single point not
        // a number.
        var pts = new List<SKPoint>();
        for (int i = 0; i <= segments; i++)
        {
            float t = i / (float)segments;
            float u = 1 - t;
            var p = new SKPoint(u * u * a.X + 2 * u * t * ctrl.X + t * t * b.X, u * u * a.Y + 2 * u * t * ctrl.Y + t * t * b.Y);
            if (i > 0 && i < segments)
            {
                // Jitter fades to nothing towards both ends, and the end points themselves get
                // none, so an arc stays attached to its stud or plate. Each inner point takes two
                // numbers from rng, x first; more segments therefore shift what later calls draw.
                float j = jitter * MathF.Sin(MathF.PI * t);
                p = new SKPoint(p.X + rng.Range(-j, j), p.Y + rng.Range(-j, j));
            }
            pts.Add(p);
        }
        return pts;
    }

    static void ZapLine(SKCanvas c, List<SKPoint> pts, float width)
    {
        // Draws the same line three times from wide to narrow: for a width of 2 the glow is 9 px,
        // the blue 4 px and the white core 1.8 px. pts needs at least one point, as the path
        // starts at pts[0].
        using var path = new SKPath();
        path.MoveTo(pts[0]);
        for (int i = 1; i < pts.Count; i++) path.LineTo(pts[i]);
        using (var glow = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = width * 4.5f, Color = WithA(Hex("#38d6ff"), 0.5f), StrokeJoin = SKStrokeJoin.Round, StrokeCap = SKStrokeCap.Round, MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, 2.5f) })
            c.DrawPath(path, glow);
        using (var mid = Stroke(Hex("#5fdcff"), width * 2f)) c.DrawPath(path, mid);
        using (var core = Stroke(SKColors.White, width * 0.9f)) c.DrawPath(path, core);
    }

    static void Electric(SKCanvas c, int frame)
    {
        // Seeds 500 to 503 give each frame its own arcs, the same on every run. One generator
        // serves the whole method, so adding, removing or moving an rng call changes what is drawn
        // at random after it.
        var rng = new Rng(500 + (ulong)frame);
        const float plateTop = 34f, plateBottom = 57.5f;

        // Glow the arcs throw onto the plate.
        using (var glow = Radial(new SKPoint(48, plateTop), 46, new[] { WithA(Hex("#5fe0ff"), 0.5f), WithA(Hex("#5fe0ff"), 0f) }))
            c.DrawRect(0, 0, 96, plateTop + 6, glow);

        // Arcs: one big bridge between the emitters, smaller ones licking up from the plate.
        var a = new SKPoint(14, plateTop - 5);
        var b = new SKPoint(82, plateTop - 5);
        // The bridge's control point sits above the frame so the arc itself peaks near the top (0.6 units).
        var bridge = Bolt(rng, a, new SKPoint(48 + rng.Range(-12, 12), -22 + rng.Range(0, 8)), b, 14, 7f);
        // A quadratic curve only gets halfway to its control point: with both ends at y = 29 the
        // middle is at 14.5 + ctrl.Y / 2, so a control y of -22 to -14 peaks at 3.5 to 7.5 before
        // jitter.
        ZapLine(c, bridge, 2f);
        // A forked branch off the bridge.
        var fork = bridge[rng.Int(4, 10)];
        ZapLine(c, Bolt(rng, fork, new SKPoint(fork.X + rng.Range(-14, 14), fork.Y + 6), new SKPoint(fork.X + rng.Range(-18, 18), plateTop - 2), 5, 3f), 1.2f);
        for (int k = 0; k < 3; k++)
        {
            float x0 = 24 + k * 24 + rng.Range(-6, 6);
            float h = rng.Range(12, 26);
            var s0 = new SKPoint(x0, plateTop);
            var s1 = new SKPoint(x0 + rng.Range(-10, 10), plateTop - h);
            ZapLine(c, Bolt(rng, s0, new SKPoint((s0.X + s1.X) / 2 + rng.Range(-6, 6), plateTop - h * 0.6f), s1, 6, 4f), 1.4f);
        }
        // Sparks.
        using (var spark = Fill(Hex("#e6fbff")))
            for (int k = 0; k < 5; k++)
                c.DrawCircle(rng.Range(10, 86), rng.Range(6, plateTop - 4), rng.Range(0.8f, 1.6f), spark);

        // Plate with hazard stripes.
        var plate = new SKRect(2, plateTop, 94, plateBottom);
        using var pp = RoundRect(plate, 4, 4, 2, 2);
        using (var pf = VGradient(plate.Top, plate.Bottom, Pal.MetalLight, Pal.Metal, Pal.MetalDark))
            c.DrawPath(pp, pf);
        c.Save();
        c.ClipPath(pp, SKClipOperation.Intersect, true);
        var band = new SKRect(8, plateTop + 8, 88, plateTop + 17);
        using (var yellow = Fill(Hex("#ffcc2e"))) c.DrawRect(band, yellow);
        c.Save();
        c.ClipRect(band);
        using (var black = Fill(Hex("#2b2520")))
            for (float x = band.Left - 20; x < band.Right + 10; x += 12)
            {
                // A stripe is 6 px wide and leans 12 px to the right over the band. With a step of
                // 12, black and yellow alternate evenly; starting 20 px to the left carries the
                // pattern into the band's left corner.
                using var st = Poly(new List<SKPoint> { new(x, band.Bottom), new(x + 6, band.Bottom), new(x + 12, band.Top), new(x + 6, band.Top) });
                c.DrawPath(st, black);
            }
        c.Restore();
        using (var bi = Stroke(Pal.Ink, 1.5f)) c.DrawRect(band, bi);
        using (var hi = Stroke(WithA(Pal.MetalHi, 0.9f), 1.5f))
            c.DrawLine(6, plateTop + 3, 90, plateTop + 3, hi);
        c.Restore();
        using (var ink = Stroke(Pal.Ink, InkW)) c.DrawPath(pp, ink);
        foreach (float bx in new[] { 5.5f, 90.5f })
        {
            using var bolt = Fill(Pal.MetalDark);
            c.DrawCircle(bx, plateTop + 12.5f, 1.8f, bolt);
        }

        // Emitter studs.
        foreach (var e in new[] { a, b })
        {
            var stud = new SKRect(e.X - 6, e.Y - 1, e.X + 6, plateTop + 2);
            using var sp = RoundRect(stud, 3, 3, 1, 1);
            using (var sf = Gradient(new SKPoint(stud.Left, 0), new SKPoint(stud.Right, 0), new[] { Hex("#f0c070"), Hex("#c98a3a"), Hex("#8a5a22") }))
                c.DrawPath(sp, sf);
            using (var si = Stroke(Pal.Ink, 2f)) c.DrawPath(sp, si);
            using var cap = Radial(new SKPoint(e.X, e.Y - 1), 6, new[] { SKColors.White, Hex("#8feaff"), WithA(Hex("#38d6ff"), 0f) });
            c.DrawCircle(e.X, e.Y - 1, 6, cap);
        }
    }

    // ------------------------------------------------------------------ checkpoint

    const float CheckpointPoleX = 18f;

    /// <param name="t">animation phase 0..1 for the raised flag, or a negative value for the limp grey flag</param>
    static void Checkpoint(SKCanvas c, int h, float t)
    {
        // Works from back to front: flag, pole, knob, foot. The pole hides the flag's hem, and the
        // foot hides the pole's lower end, which runs 2 px past baseTop.
        float px = CheckpointPoleX;
        bool on = t >= 0;
        float baseTop = h - 16;

        // Flag first so the pole sits in front of its hem.
        if (on) WavingFlag(c, px + 4, 26, 82, 50, t);
        else LimpFlag(c, px + 4, 26);

        // Pole.
        var pole = new SKRect(px - 5, 18, px + 5, baseTop + 2);
        using (var pp = RoundRect(pole, 2, 2, 0, 0))
        {
            using var pf = Gradient(new SKPoint(pole.Left, 0), new SKPoint(pole.Right, 0), new[] { Pal.MetalHi, Pal.MetalLight, Pal.MetalDark });
            c.DrawPath(pp, pf);
            using var ink = Stroke(Pal.Ink, InkW);
            c.DrawPath(pp, ink);
        }
        // Knob on top: gold and glowing when active.
        if (on)
        {
            using var g = Radial(new SKPoint(px, 12), 16, new[] { WithA(Hex("#fff2a0"), 0.8f), WithA(Hex("#ffd84a"), 0f) });
            c.DrawCircle(px, 12, 16, g);
        }
        using (var knob = new SKPath())
        {
            knob.AddCircle(px, 12, 7);
            using var kf = Radial(new SKPoint(px - 2, 10), 8, on
                ? new[] { Hex("#fff6c8"), Hex("#ffcf3a"), Hex("#c98a12") }
                : new[] { Hex("#eeeeee"), Hex("#a9a9a9"), Hex("#6f6f6f") });
            Inked(c, knob, kf, Pal.Ink, InkW);
        }
        // Stone foot.
        var foot = new SKRect(px - 15, baseTop, px + 15, h - 1.5f);
        using (var fp = RoundRect(foot, 5, 5, 2, 2))
        {
            using var ff = VGradient(foot.Top, foot.Bottom, Pal.StoneHi, Pal.StoneLight, Pal.StoneDark);
            Inked(c, fp, ff, Pal.Ink, InkW);
        }
        using (var band = Stroke(WithA(Pal.StoneDark, 0.9f), 1.5f))
            c.DrawLine(foot.Left + 3, foot.Top + 6, foot.Right - 3, foot.Top + 6, band);
    }

    static void LimpFlag(SKCanvas c, float x0, float y0)
    {
        using var flag = new SKPath();
        // Starts from the same corner that WavingFlag is given. The closing side is the hem on the
        // pole, 50 px long like the raised flag's height, and the points between y0 + 80 and y0 +
        // 94 make the drooping swallowtail.
        flag.MoveTo(x0, y0);
        flag.CubicTo(x0 + 20, y0 + 4, x0 + 32, y0 + 12, x0 + 30, y0 + 30);
        flag.CubicTo(x0 + 27, y0 + 54, x0 + 34, y0 + 72, x0 + 24, y0 + 92);
        flag.LineTo(x0 + 15, y0 + 80);
        flag.LineTo(x0 + 7, y0 + 94);
        flag.CubicTo(x0 + 5, y0 + 72, x0 + 1, y0 + 60, x0, y0 + 50);
        flag.Close();
        using (var f = Gradient(new SKPoint(x0, 0), new SKPoint(x0 + 32, 0), new[] { Hex("#cfcfca"), Hex("#a6a6a0"), Hex("#7d7d78") }))
            c.DrawPath(flag, f);
        c.Save();
        c.ClipPath(flag, SKClipOperation.Intersect, true);
        using (var fold = Stroke(WithA(Hex("#6a6a66"), 0.8f), 2f))
        {
            using var fp = new SKPath();
            fp.MoveTo(x0 + 10, y0 + 8); fp.CubicTo(x0 + 18, y0 + 30, x0 + 12, y0 + 50, x0 + 16, y0 + 76);
            fp.MoveTo(x0 + 22, y0 + 20); fp.CubicTo(x0 + 24, y0 + 40, x0 + 22, y0 + 56, x0 + 26, y0 + 70);
            c.DrawPath(fp, fold);
        }
        using (var hi = Stroke(WithA(Hex("#ecece8"), 0.8f), 2f))
        {
            using var hp = new SKPath();
            hp.MoveTo(x0 + 5, y0 + 6); hp.CubicTo(x0 + 8, y0 + 30, x0 + 5, y0 + 48, x0 + 8, y0 + 70);
            c.DrawPath(hp, hi);
        }
        c.Restore();
        using var ink = Stroke(Pal.Ink, InkW);
        c.DrawPath(flag, ink);
    }

    static void WavingFlag(SKCanvas c, float x0, float y0, float len, float height, float t)
    {
        // Edge offsets grow from the pole to the free end; one wave travels along per loop.
        float Wave(float x) => MathF.Sin((x / len) * Tau * 1.1f - Tau * t) * 5f * (x / len);
        // Follows the direction of the wave without its 5 px height, so it stays between -1 and 1
        // and can be used as a shade. At the pole it is 0, which gives a steady 0.5.
        float Slope(float x) => MathF.Cos((x / len) * Tau * 1.1f - Tau * t) * (x / len);
        // The free end hangs: at x = 82 the top has dropped 3.28 px and the bottom 6.56, so the
        // flag widens from 50 to 53.28 px.
        float Top(float x) => y0 + Wave(x) + x * 0.04f;
        float Bot(float x) => y0 + height + Wave(x) + x * 0.08f;

        var outline = new List<SKPoint>();
        for (float x = 0; x <= len; x += 1) outline.Add(new SKPoint(x0 + x, Top(x)));
        // Swallowtail notch at the free end.
        outline.Add(new SKPoint(x0 + len - 12, (Top(len) + Bot(len)) / 2));
        // Runs back towards the pole, so the points go once round the flag. The steps of 1 meet
        // both ends exactly as long as len is a whole number, like the 82 that Checkpoint passes.
        for (float x = len; x >= 0; x -= 1) outline.Add(new SKPoint(x0 + x, Bot(x)));
        using var flag = Poly(outline);

        c.Save();
        c.ClipPath(flag, SKClipOperation.Intersect, true);
        for (float x = 0; x <= len; x += 2)
        {
            float shade = 0.5f + 0.5f * Slope(x);
            var col = Mix(Hex("#2fa83a"), Hex("#8ff06a"), shade);
            using var strip = Fill(col);
            // Strips are 2.6 px wide at a step of 2; the overlap hides the hairlines that
            // antialiased edges would leave. The extra 2 px at top and bottom is cut by the clip.
            c.DrawRect(new SKRect(x0 + x - 0.3f, Top(x) - 2, x0 + x + 2.3f, Bot(x) + 2), strip);
        }
        // Emblem: a white star riding the wave.
        float ex = len * 0.48f;
        float ey = (Top(ex) + Bot(ex)) / 2;
        var star = new List<SKPoint>();
        for (int i = 0; i < 10; i++)
        {
            float a = -MathF.PI / 2 + i * MathF.PI / 5;
            float r = i % 2 == 0 ? 11f : 4.6f;
            star.Add(new SKPoint(x0 + ex + MathF.Cos(a) * r, ey + MathF.Sin(a) * r * 0.95f));
        }
        using (var sp = Poly(star))
        {
            using var sf = Fill(Hex("#fffbe6"));
            c.DrawPath(sp, sf);
            using var si = new SKPaint { Color = Hex("#1f6e2a"), IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = 1.8f, StrokeJoin = SKStrokeJoin.Round };
            c.DrawPath(sp, si);
        }
        c.Restore();
        using var ink = new SKPaint { Color = Pal.Ink, IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = InkW, StrokeJoin = SKStrokeJoin.Round };
        c.DrawPath(flag, ink);
    }

    // ------------------------------------------------------------------ level exit

    static void Exit(SKCanvas c, float t)
    {
        const float cx = 120f;
        const float pillarL = 14, pillarR = 226, pw = 44;
        const float springY = 118f;           // where the arch starts curving
        // The arch meets the pillars only while these agree: 120 - 106 = 14 is pillarL, 120 + 106
        // = 226 is pillarR, and 106 - 62 = 44 is pw.
        const float innerR = 62f, outerR = 106f;
        const float baseTop = 266f;
        // Goes 0.5, 1, 0.5, 0 over the four frames and drives the brightness of the glow, gem and
        // slab light together.
        float pulse = 0.5f + 0.5f * MathF.Sin(Tau * t);

        // Portal fill inside the opening.
        using var opening = new SKPath();
        opening.MoveTo(cx - innerR, baseTop + 1);
        opening.LineTo(cx - innerR, springY);
        opening.ArcTo(new SKRect(cx - innerR, springY - innerR, cx + innerR, springY + innerR), 180, 180, false);
        opening.LineTo(cx + innerR, baseTop + 1);
        opening.Close();
        c.Save();
        c.ClipPath(opening, SKClipOperation.Intersect, true);
        var centre = new SKPoint(cx, 170);
        using (var bg = Radial(centre, 150, new[] { Hex("#f4fff6"), Hex("#8ff7d2"), Hex("#2fc3b4"), Hex("#1a6f86") }, new[] { 0f, 0.22f + 0.05f * pulse, 0.55f, 1f }))
            c.DrawRect(0, 0, 240, 288, bg);
        // Swirl arms: four-fold symmetric, a quarter turn per loop keeps the cycle seamless.
        c.Save();
        c.Translate(centre.X, centre.Y);
        c.RotateDegrees(t * 90f);
        for (int arm = 0; arm < 4; arm++)
        {
            using var sp = new SKPath();
            for (int i = 0; i <= 40; i++)
            {
                float u = i / 40f;
                float ang = arm * MathF.PI / 2 + u * MathF.PI * 1.3f;
                float r = 8 + u * 120;
                var p = new SKPoint(MathF.Cos(ang) * r, MathF.Sin(ang) * r * 1.15f);
                if (i == 0) sp.MoveTo(p); else sp.LineTo(p);
            }
            using var s1 = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = 14, StrokeCap = SKStrokeCap.Round, Color = WithA(SKColors.White, 0.28f), MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, 4) };
            c.DrawPath(sp, s1);
            using var s2 = Stroke(WithA(Hex("#e9fff4"), 0.55f), 3f);
            c.DrawPath(sp, s2);
        }
        c.Restore();
        // Twinkles drifting upward once per loop.
        var rng = new Rng(31);
        for (int i = 0; i < 12; i++)
        {
            // The generator restarts from the same seed in each frame, so a twinkle keeps its
            // place, phase and size, and t alone moves it. That needs the same four rng calls in
            // the same order on each pass.
            float sx = cx + rng.Range(-55, 55);
            float phase = rng.Float();
            float p = (t + phase) % 1f;
            float sy = 260 - p * 180 - rng.Range(0, 30);
            // Alpha is 0 at p = 0 and p = 1, so the jump from the top back to the bottom cannot be
            // seen.
            float a = MathF.Sin(MathF.PI * p);
            float r = rng.Range(1.5f, 3.2f);
            using var tw = Fill(WithA(SKColors.White, a));
            c.DrawCircle(sx, sy, r, tw);
            using var tg = Blurred(WithA(Hex("#c8fff0"), a * 0.8f), 3);
            c.DrawCircle(sx, sy, r * 2.2f, tg);
        }
        // Inner shadow at the rim of the opening.
        using (var rim = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = 18, Color = WithA(Hex("#0e4a5c"), 0.55f), MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, 6) })
            c.DrawPath(opening, rim);
        c.Restore();

        // Outer glow spilling over the stone.
        using (var glow = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = 10, Color = WithA(Hex("#9fffe0"), 0.35f + 0.3f * pulse), MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, 6) })
            c.DrawPath(opening, glow);

        // Stone arch and pillars.
        using var stone = new SKPath();
        stone.MoveTo(pillarL, baseTop + 1);
        stone.LineTo(pillarL, springY);
        stone.ArcTo(new SKRect(cx - outerR, springY - outerR, cx + outerR, springY + outerR), 180, 180, false);
        stone.LineTo(pillarR, baseTop + 1);
        stone.LineTo(cx + innerR, baseTop + 1);
        stone.LineTo(cx + innerR, springY);
        // Makes one closed band: the outer arc ran clockwise from left to right, and this inner
        // one goes back with a sweep of -180. The opening stays outside the path, so the portal is
        // not painted over.
        stone.ArcTo(new SKRect(cx - innerR, springY - innerR, cx + innerR, springY + innerR), 0, -180, false);
        stone.LineTo(cx - innerR, baseTop + 1);
        stone.Close();
        using (var sf = Gradient(new SKPoint(0, 10), new SKPoint(240, 280), new[] { Pal.StoneHi, Pal.StoneLight, Pal.Stone, Pal.StoneDark }, new[] { 0f, 0.3f, 0.65f, 1f }))
            c.DrawPath(stone, sf);
        c.Save();
        c.ClipPath(stone, SKClipOperation.Intersect, true);
        using (var joint = Stroke(WithA(Pal.StoneDark, 0.95f), 2.2f))
        {
            // Voussoirs.
            for (int k = 1; k < 9; k++)
            {
                // Eight joints at 20 degree steps split the half circle into nine stones; k = 0
                // and k = 9 would lie on springY, where the pillars begin.
                float ang = MathF.PI + k * MathF.PI / 9;
                c.DrawLine(cx + innerR * MathF.Cos(ang), springY + innerR * MathF.Sin(ang),
                           cx + outerR * MathF.Cos(ang), springY + outerR * MathF.Sin(ang), joint);
            }
            // Pillar courses.
            for (float y = springY + 30; y < baseTop; y += 34)
            {
                c.DrawLine(pillarL, y, pillarL + pw + 4, y, joint);
                c.DrawLine(pillarR - pw - 4, y, pillarR, y, joint);
            }
            for (float y = springY + 30, k = 0; y + 34 < baseTop + 10; y += 34, k++)
            {
                // k is a float because it shares the declaration with y; it holds whole numbers,
                // so the remainder test works. Offsets of 22, 13.2 and 22 px stagger the upright
                // joints over three courses.
                float off = k % 2 == 0 ? 0.5f : 0.3f;
                c.DrawLine(pillarL + pw * off, y, pillarL + pw * off, y + 34, joint);
                c.DrawLine(pillarR - pw * off, y, pillarR - pw * off, y + 34, joint);
            }
        }
        // Lit rim on the left and the glow tint on the inner faces.
        using (var shine = Stroke(WithA(Pal.StoneHi, 0.9f), 3f))
            c.DrawLine(pillarL + 3, springY, pillarL + 3, baseTop, shine);
        using (var tint = Blurred(WithA(Hex("#8ff7d2"), 0.25f + 0.25f * pulse), 8))
        {
            using var tp = new SKPath();
            tp.AddPath(opening);
            // Scaling by 1.12 about x = 120 makes the opening reach 62 * 1.12 = 69.4 px to each
            // side, so 7.4 px of tint fall on each inner face. The clip to the stone keeps it out
            // of the portal.
            c.Save(); c.Scale(1.12f, 1.05f, cx, 200); c.DrawPath(tp, tint); c.Restore();
        }
        // Moss and vines.
        using (var moss = VGradient(0, 80, Pal.GrassLight, Pal.Grass))
        {
            using var mp = new SKPath();
            mp.MoveTo(pillarL - 2, springY - 10);
            mp.QuadTo(cx - 70, 2, cx - 10, 12);
            mp.QuadTo(cx - 20, 24, cx - 30, 22);
            mp.QuadTo(cx - 48, 28, cx - 56, 44);
            mp.QuadTo(cx - 62, 40, cx - 70, 54);
            mp.QuadTo(cx - 82, 62, pillarL + 8, springY + 10);
            mp.Close();
            c.DrawPath(mp, moss);
            using var mi = Stroke(Pal.Ink, 2f);
            c.DrawPath(mp, mi);
        }
        c.Restore();
        using (var ink = Stroke(Pal.Ink, 3f)) c.DrawPath(stone, ink);

        // Hanging vine with leaves down the right side of the arch.
        using (var vine = Stroke(Pal.GrassDeep, 3f))
        using (var vp = new SKPath())
        {
            vp.MoveTo(cx + 70, 42);
            vp.CubicTo(cx + 82, 90, cx + 60, 130, cx + 74, 180);
            c.DrawPath(vp, vine);
        }
        for (int i = 0; i < 6; i++)
        {
            float u = (i + 0.5f) / 6f;
            // Leaves follow a sine that roughly matches the vine's curve and are not computed from
            // it, so move the two together.
            float lx = cx + 72 + 8 * MathF.Sin(u * 6), ly = 50 + u * 124;
            using var leaf = new SKPath();
            float dir = i % 2 == 0 ? -1 : 1;
            leaf.MoveTo(lx, ly);
            leaf.QuadTo(lx + dir * 8, ly - 8, lx + dir * 13, ly - 2);
            leaf.QuadTo(lx + dir * 6, ly + 5, lx, ly);
            leaf.Close();
            using var lf = Fill(Pal.Grass);
            Inked(c, leaf, lf, Pal.Ink, 1.6f);
        }

        // Keystone with a glowing gem.
        using (var key = Poly(new List<SKPoint> { new(cx - 17, springY - outerR - 4), new(cx + 17, springY - outerR - 4), new(cx + 12, springY - innerR + 6), new(cx - 12, springY - innerR + 6) }))
        {
            using var kf = VGradient(springY - outerR, springY - innerR, Pal.StoneHi, Pal.Stone);
            using var ki = new SKPaint { Color = Pal.Ink, IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = 3, StrokeJoin = SKStrokeJoin.Round };
            c.DrawPath(key, kf);
            c.DrawPath(key, ki);
        }
        float gy = springY - (outerR + innerR) / 2 - 2;
        using (var gg = Radial(new SKPoint(cx, gy), 22, new[] { WithA(Hex("#b8fff0"), 0.55f + 0.35f * pulse), WithA(Hex("#b8fff0"), 0f) }))
            c.DrawCircle(cx, gy, 22, gg);
        using (var gem = Poly(new List<SKPoint> { new(cx, gy - 10), new(cx + 8, gy), new(cx, gy + 10), new(cx - 8, gy) }))
        {
            using var gf = Gradient(new SKPoint(cx - 8, gy - 10), new SKPoint(cx + 8, gy + 10), new[] { Hex("#e8fffa"), Hex("#3fe0c0"), Hex("#138a7a") });
            using var gi = new SKPaint { Color = Pal.Ink, IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = 2, StrokeJoin = SKStrokeJoin.Round };
            c.DrawPath(gem, gf);
            c.DrawPath(gem, gi);
        }

        // Base slab.
        var slab = new SKRect(4, baseTop, 236, 286.5f);
        // The slab hides the pillars' feet, which run 1 px past baseTop. It ends at 286.5, and
        // half of the 3 px ink takes it to exactly 288, the frame's height.
        using (var sp = RoundRect(slab, 6, 6, 3, 3))
        {
            using var sf2 = VGradient(slab.Top, slab.Bottom, Pal.StoneHi, Pal.StoneLight, Pal.StoneDark);
            Inked(c, sp, sf2, Pal.Ink, 3f);
        }
        using (var st = Stroke(WithA(Pal.StoneDark, 0.9f), 2f))
            foreach (float x in new[] { 60f, 120f, 180f })
                c.DrawLine(x, slab.Top + 4, x, slab.Bottom - 3, st);
        using (var lit = Stroke(WithA(Hex("#bfffea"), 0.5f + 0.3f * pulse), 3f))
            c.DrawLine(cx - innerR + 6, baseTop + 3, cx + innerR - 6, baseTop + 3, lit);
    }

    // ------------------------------------------------------------------ skull warning sign

    static void KillWarning(SKCanvas c)
    {
        // The post goes first and starts at y = 48, so the board, which reaches down to 57, covers
        // its top.
        var post = new SKRect(28, 48, 36, 95);
        using (var pp = new SKPath())
        {
            pp.AddRect(post);
            using var pf = Gradient(new SKPoint(post.Left, 0), new SKPoint(post.Right, 0), new[] { Pal.WoodLight, Pal.Wood, Pal.WoodDark });
            Inked(c, pp, pf, Pal.Ink, InkW);
        }
        // Diamond board.
        using var board = Poly(new List<SKPoint> { new(32, 3), new(60, 30), new(32, 57), new(4, 30) });
        using (var bf = VGradient(3, 57, Hex("#ffe066"), Hex("#ffc933"), Hex("#e8a21e")))
            c.DrawPath(board, bf);
        using (var inner = Poly(new List<SKPoint> { new(32, 9), new(54, 30), new(32, 51), new(10, 30) }))
        using (var ii = new SKPaint { Color = Hex("#3a2a1a"), IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = 2, StrokeJoin = SKStrokeJoin.Round })
            c.DrawPath(inner, ii);
        using (var ink = new SKPaint { Color = Pal.Ink, IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = InkW, StrokeJoin = SKStrokeJoin.Round })
            c.DrawPath(board, ink);
        // Skull.
        using var skull = new SKPath();
        skull.AddCircle(32, 27, 10);
        using var jaw = RoundRect(new SKRect(26, 31, 38, 40), 2, 2, 3, 3);
        // Joining skull and jaw gives a single silhouette to fill. The jaw starts at y = 31,
        // inside the circle that ends at 37, so they overlap.
        using var head = skull.Op(jaw, SKPathOp.Union);
        using (var sf = Fill(Hex("#3a2a1a"))) c.DrawPath(head, sf);
        using (var eye = Fill(Hex("#ffd84a")))
        {
            c.DrawOval(new SKRect(26, 23, 31, 29), eye);
            c.DrawOval(new SKRect(33, 23, 38, 29), eye);
            using var nose = Poly(new List<SKPoint> { new(32, 30), new(34, 33.5f), new(30, 33.5f) });
            c.DrawPath(nose, eye);
        }
        using (var teeth = Stroke(Hex("#ffd84a"), 1.4f))
        {
            c.DrawLine(30, 36, 30, 39.5f, teeth);
            c.DrawLine(32, 36, 32, 39.5f, teeth);
            c.DrawLine(34, 36, 34, 39.5f, teeth);
        }
    }
}
