using SkiaSharp;
using static Tavro.Tools.Common.Draw;

namespace Tavro.Tools.UiGen;

/// <summary>
/// The phone controls: one family of round buttons (a dark see-through disc, a white rim with a thin ring of
/// the button's own colour, a white glyph with the game's dark ink), and the movement stick.
/// Everything light is white, so the touch widgets' state tints (greyed, pressed, faded) read on all of them.
/// Drawn at twice the size they take on the 1080-high canvas.
/// </summary>
public static class Controls
{
    /// <summary>Ink in pixels of the 2x drawing: the game's 2.5-pixel outline on screen.</summary>
    const float InkPx = 5f;
    static readonly SKColor Ink = Hex("#1b1622");
    static readonly SKColor DiscFill = WithA(Hex("#0e1420"), 0.58f);

    // The buttons' colours: warm for the attacks, green for movement, cool for stance, gold for reload.
    static readonly SKColor FireAccent = Hex("#ff8a1f");
    static readonly SKColor JumpAccent = Hex("#8cff73");
    static readonly SKColor GrenadeAccent = Hex("#c2cf78");
    static readonly SKColor ReloadAccent = Hex("#ffc94a");
    static readonly SKColor StanceAccent = Hex("#5cd1ff");
    static readonly SKColor UseAccent = Hex("#ffe9b0");
    static readonly SKColor PauseAccent = Hex("#d8dee8");

    /// <summary>The sheet of the layout's own buttons (UIButtons/...), each at 2x its size in the layout.</summary>
    public static List<UiFrame> ButtonSheet() => new()
    {
        Button("fire", 460, FireAccent, Fire),
        Button("jump", 330, JumpAccent, Jump),
        Button("grenade", 210, GrenadeAccent, GrenadeGlyph),
        Button("reload", 190, ReloadAccent, Reload),
        Button("prone", 190, StanceAccent, Prone),
        Button("pause", 200, PauseAccent, Pause),
    };

    public static UiFrame WeaponButton() => Button("btn_weapon", 220, FireAccent, Swap);
    public static UiFrame CrouchButton() => Button("btn_crouch", 190, StanceAccent, Chevron);
    public static UiFrame InteractButton() => Button("btn_interact", 190, UseAccent, HandGlyph);

    /// <summary>A round button of <paramref name="d"/> pixels; the glyph draws in a space of -100..100 across
    /// the disc and gets the width of one ink pixel in that space.</summary>
    public static UiFrame Button(string name, int d, SKColor accent, Action<SKCanvas, float> glyph) => new()
    {
        Name = name,
        Image = Img.Render(d, d, c =>
        {
            float cx = d / 2f, r = d / 2f - 1.5f;
            float rim = 6f + d * 0.02f;
            using (var disc = Fill(DiscFill)) c.DrawCircle(cx, cx, r, disc);
            using (var glass = Radial(new SKPoint(cx - r * 0.35f, cx - r * 0.45f), r * 1.2f,
                       new[] { WithA(SKColors.White, 0.16f), WithA(SKColors.White, 0.04f), WithA(SKColors.White, 0f) }, new[] { 0f, 0.55f, 1f }))
                c.DrawCircle(cx, cx, r, glass);
            float rimR = r - rim / 2;
            using (var rimPaint = Stroke(WithA(SKColors.White, 0.95f), rim)) c.DrawCircle(cx, cx, rimR, rimPaint);
            float accentW = MathF.Max(3f, rim * 0.42f);
            using (var acc = Stroke(accent, accentW)) c.DrawCircle(cx, cx, r - rim - accentW / 2, acc);
            using (var outer = Stroke(WithA(Ink, 0.9f), 3f)) c.DrawCircle(cx, cx, r - 1.5f, outer);
            using (var inner = Stroke(WithA(Ink, 0.55f), 2f)) c.DrawCircle(cx, cx, r - rim - accentW - 1f, inner);

            float k = r / 100f;
            c.Save();
            c.Translate(cx, cx);
            c.Scale(k);
            glyph(c, InkPx / k);
            c.Restore();
        }),
    };

    // ------------------------------------------------------------------ glyph pieces

    /// <summary>White shape with the game's ink around it.</summary>
    static void Sticker(SKCanvas c, SKPath path, float ink, SKColor? fill = null)
    {
        using (var i = Stroke(Ink, ink * 2)) c.DrawPath(path, i);
        using var f = Fill(fill ?? SKColors.White);
        c.DrawPath(path, f);
    }

    /// <summary>A thick white stroke with the ink around it.</summary>
    static void InkedLine(SKCanvas c, SKPath path, float width, float ink)
    {
        using (var i = Stroke(Ink, width + ink * 2)) c.DrawPath(path, i);
        using var w = Stroke(SKColors.White, width);
        c.DrawPath(path, w);
    }

    static SKPath Capsule(float x0, float y0, float x1, float y1, float w)
    {
        using var line = new SKPath();
        line.MoveTo(x0, y0);
        line.LineTo(x1, y1);
        using var s = Stroke(SKColors.White, w);
        return s.GetFillPath(line);
    }

    static SKPath Union(IEnumerable<SKPath> parts)
    {
        SKPath acc = null;
        foreach (var p in parts)
        {
            if (acc == null) { acc = p; continue; }
            var u = acc.Op(p, SKPathOp.Union) ?? throw new InvalidOperationException("path union failed");
            acc.Dispose(); p.Dispose();
            acc = u;
        }
        return acc ?? new SKPath();
    }

    /// <summary>An arc of radius r from angle a0 sweeping by sweep degrees (clockwise on screen), with an
    /// arrowhead at its end.</summary>
    static void ArrowArc(SKCanvas c, float r, float a0, float sweep, float width, float head, float ink)
    {
        using var arc = new SKPath();
        arc.AddArc(new SKRect(-r, -r, r, r), a0, sweep);
        float a1 = (a0 + sweep) * MathF.PI / 180f;
        var end = new SKPoint(MathF.Cos(a1) * r, MathF.Sin(a1) * r);
        float dir = MathF.Sign(sweep);
        var tangent = new SKPoint(-MathF.Sin(a1) * dir, MathF.Cos(a1) * dir);
        var normal = new SKPoint(MathF.Cos(a1), MathF.Sin(a1));
        using var tip = Draw.Poly(new[]
        {
            new SKPoint(end.X + tangent.X * head * 1.1f, end.Y + tangent.Y * head * 1.1f),
            new SKPoint(end.X + normal.X * head, end.Y + normal.Y * head),
            new SKPoint(end.X - normal.X * head, end.Y - normal.Y * head),
        });
        using (var i = Stroke(Ink, width + ink * 2)) c.DrawPath(arc, i);
        using (var i = Stroke(Ink, ink * 2)) c.DrawPath(tip, i);
        using (var w = Stroke(SKColors.White, width))
        {
            w.StrokeCap = SKStrokeCap.Butt;
            c.DrawPath(arc, w);
        }
        using var f = Fill(SKColors.White);
        c.DrawPath(tip, f);
    }

    // ------------------------------------------------------------------ glyphs

    /// <summary>A muzzle burst with a hot core.</summary>
    static void Fire(SKCanvas c, float ink)
    {
        var pts = new List<SKPoint>();
        const int n = 10;
        for (int i = 0; i < n * 2; i++)
        {
            float a = -MathF.PI / 2 + i * MathF.PI / n;
            float r = i % 2 == 1 ? 31f : i % 4 == 0 ? 68f : 54f;
            pts.Add(new SKPoint(MathF.Cos(a) * r, MathF.Sin(a) * r));
        }
        using var burst = Draw.Poly(pts);
        Sticker(c, burst, ink);
        using var core = new SKPath();
        core.AddCircle(0, 0, 20);
        Sticker(c, core, ink * 0.7f, FireAccent);
        using var glint = Fill(WithA(SKColors.White, 0.9f));
        c.DrawCircle(-7, -7, 6, glint);
    }

    /// <summary>Two chevrons up: a jump, and another in the air.</summary>
    static void Jump(SKCanvas c, float ink)
    {
        foreach (float y in new[] { 24f, -22f })
        {
            using var chev = new SKPath();
            chev.MoveTo(-46, y + 22);
            chev.LineTo(0, y - 22);
            chev.LineTo(46, y + 22);
            InkedLine(c, chev, 22, ink);
        }
    }

    /// <summary>A pineapple grenade, pin ring on the left, lever on the right.</summary>
    static void GrenadeGlyph(SKCanvas c, float ink)
    {
        var egg = new SKRect(-38, -26, 38, 62);
        using (var ring = Stroke(Ink, 9 + ink * 2)) c.DrawCircle(-32, -42, 13, ring);
        using (var ringW = Stroke(SKColors.White, 9)) c.DrawCircle(-32, -42, 13, ringW);
        using var shell = new SKPath();
        shell.AddOval(egg);
        using var body = Union(new[]
        {
            new SKPath(shell),
            RoundRect(new SKRect(-16, -50, 16, -20), 5, 5, 2, 2),
            Lever(),
        });
        Sticker(c, body, ink);
        // the pineapple's cast grid
        c.Save();
        c.ClipPath(shell, SKClipOperation.Intersect, true);
        using (var groove = Stroke(WithA(Ink, 0.8f), ink * 1.3f))
        {
            foreach (float y in new[] { 4f, 32f }) c.DrawLine(egg.Left, y, egg.Right, y, groove);
            foreach (float x in new[] { -13f, 13f }) c.DrawLine(x, egg.Top, x, egg.Bottom, groove);
        }
        c.Restore();
        using var cap = Stroke(WithA(Ink, 0.75f), ink);
        c.DrawLine(-16, -30, 16, -30, cap);
    }

    static SKPath Lever()
    {
        var p = new SKPath();
        p.MoveTo(6, -50);
        p.QuadTo(40, -46, 46, -8);
        p.LineTo(35, -4);
        p.QuadTo(31, -32, 6, -36);
        p.Close();
        return p;
    }

    static SKPath CirclePath(float x, float y, float r)
    {
        var p = new SKPath();
        p.AddCircle(x, y, r);
        return p;
    }

    /// <summary>A circling arrow.</summary>
    static void Reload(SKCanvas c, float ink) => ArrowArc(c, 50, -70, 285, 19, 26, ink);

    /// <summary>A figure lying flat on the ground.</summary>
    static void Prone(SKCanvas c, float ink)
    {
        // down, then flat: a small chevron over the lying figure
        using var chev = new SKPath();
        chev.MoveTo(-24, -50);
        chev.LineTo(0, -28);
        chev.LineTo(24, -50);
        InkedLine(c, chev, 14, ink);
        using var ground = RoundRect(new SKRect(-70, 40, 70, 54), 7, 7, 7, 7);
        Sticker(c, ground, ink);
        using var body = Union(new[]
        {
            Capsule(-56, 16, 20, 16, 26),
            Capsule(-66, 24, -40, 24, 14),
            CirclePath(46, 8, 17),
            Capsule(28, 26, 70, 24, 9),
        });
        Sticker(c, body, ink);
    }

    static void Pause(SKCanvas c, float ink)
    {
        foreach (float x in new[] { -20f, 20f })
        {
            using var bar = RoundRect(new SKRect(x - 12, -40, x + 12, 40), 6, 6, 6, 6);
            Sticker(c, bar, ink);
        }
    }

    /// <summary>Two arrows chasing round the rim; the middle is left for the weapon's own icon.</summary>
    static void Swap(SKCanvas c, float ink)
    {
        ArrowArc(c, 74, 200, 110, 11, 15, ink);
        ArrowArc(c, 74, 20, 110, 11, 15, ink);
        // crosshair ticks between the arrows' ends
        using var tick = Stroke(WithA(SKColors.White, 0.9f), 6);
        c.DrawLine(-78, 0, -64, 0, tick);
        c.DrawLine(64, 0, 78, 0, tick);
    }

    /// <summary>Down: crouch.</summary>
    static void Chevron(SKCanvas c, float ink)
    {
        using var chev = new SKPath();
        chev.MoveTo(-44, -20);
        chev.LineTo(0, 24);
        chev.LineTo(44, -20);
        InkedLine(c, chev, 24, ink);
    }

    /// <summary>An open hand: use.</summary>
    static void HandGlyph(SKCanvas c, float ink)
    {
        using var hand = Union(new[]
        {
            RoundRect(new SKRect(-32, -8, 32, 54), 20, 20, 24, 24),
            Capsule(-23, -4, -23, -44, 15),
            Capsule(-7, -4, -7, -56, 15),
            Capsule(9, -4, 9, -54, 15),
            Capsule(24, 0, 24, -40, 14),
            Capsule(-28, 30, -54, 4, 16),
        });
        Sticker(c, hand, ink);
        using var crease = Stroke(WithA(Ink, 0.6f), ink * 0.8f);
        foreach (float x in new[] { -15f, 1f, 17f }) c.DrawLine(x, -2, x, 8, crease);
    }

    // ------------------------------------------------------------------ the movement stick

    /// <summary>The stick's base: a faint disc with a white ring and four direction marks.</summary>
    public static UiFrame StickBase(int d = 520) => new()
    {
        Name = "stick_base_move",
        Image = Img.Render(d, d, c =>
        {
            float cx = d / 2f, r = d / 2f - 1.5f;
            using (var disc = Radial(new SKPoint(cx, cx), r, new[] { WithA(Hex("#0e1420"), 0.22f), WithA(Hex("#0e1420"), 0.42f) }))
                c.DrawCircle(cx, cx, r, disc);
            const float rim = 11f;
            using (var outer = Stroke(WithA(Ink, 0.7f), 3f)) c.DrawCircle(cx, cx, r - 1.5f, outer);
            using (var ring = Stroke(WithA(SKColors.White, 0.9f), rim)) c.DrawCircle(cx, cx, r - 3f - rim / 2, ring);
            using (var inner = Stroke(WithA(Ink, 0.45f), 2f)) c.DrawCircle(cx, cx, r - 3f - rim - 1f, inner);
            using (var guide = Stroke(WithA(SKColors.White, 0.22f), 4f)) c.DrawCircle(cx, cx, r * 0.55f, guide);
            for (int i = 0; i < 4; i++)
            {
                c.Save();
                c.Translate(cx, cx);
                c.RotateDegrees(i * 90);
                float tipY = -(r - rim - 22f), h = 30f, w = 26f;
                using var tri = Draw.Poly(new[] { new SKPoint(0, tipY), new SKPoint(w, tipY + h), new SKPoint(-w, tipY + h) });
                using (var ti = Stroke(WithA(Ink, 0.55f), InkPx * 2)) c.DrawPath(tri, ti);
                using (var tf = Fill(WithA(SKColors.White, 0.8f))) c.DrawPath(tri, tf);
                c.Restore();
            }
        }),
    };

    /// <summary>The knob: a light, shaded disc with a grip ring.</summary>
    public static UiFrame StickKnob(int d = 280) => new()
    {
        Name = "stick_knob_move",
        Image = Img.Render(d, d, c =>
        {
            float cx = d / 2f, r = d / 2f - InkPx - 1f;
            using (var body = Radial(new SKPoint(cx - r * 0.3f, cx - r * 0.35f), r * 1.5f,
                       new[] { SKColors.White, Hex("#e6eaf0"), Hex("#b4bcc8") }, new[] { 0f, 0.5f, 1f }))
                c.DrawCircle(cx, cx, r, body);
            using (var grip = Stroke(Hex("#a4adba"), 6f)) c.DrawCircle(cx, cx, r * 0.6f, grip);
            using (var gripHi = Stroke(WithA(SKColors.White, 0.9f), 3f))
                c.DrawArc(new SKRect(cx - r * 0.6f + 4, cx - r * 0.6f + 4, cx + r * 0.6f + 4, cx + r * 0.6f + 4), 20, 90, false, gripHi);
            using (var ink = Stroke(Ink, InkPx * 2)) c.DrawCircle(cx, cx, r, ink);
            using (var gloss = Fill(WithA(SKColors.White, 0.85f)))
                c.DrawOval(new SKRect(cx - r * 0.62f, cx - r * 0.72f, cx - r * 0.22f, cx - r * 0.46f), gloss);
        }),
    };
}
