using SkiaSharp;

namespace Tavro.Tools.EnemyGen;

/// <summary>The flying enemy: a grey hull with yellow hazard panels, a red camera eye at the front, two
/// rotors on arms above it and a bomb bay underneath. Drawn about its centre (the pivot), facing right,
/// about 0.9 by 0.6 units.</summary>
public static class DroneArt
{
    public static class Pal
    {
        public static readonly Tone Hull = new(0xFF8E9BA6, 0xFF5E6B77, 0xFFC4CED6);
        public static readonly Tone HullDark = new(0xFF56636F, 0xFF3A444E, 0xFF7D8A96);
        public static readonly Tone Yellow = new(0xFFF2C230, 0xFFC48F1A, 0xFFFFE682);
        public static readonly Tone Eye = new(0xFFD8262A, 0xFF8E1218, 0xFFFF7A6A);
        public static readonly Tone EyeHot = new(0xFFFF3B30, 0xFFC01A1C, 0xFFFFB0A0);
        public static readonly Tone Bomb = new(0xFF2E3238, 0xFF1C1F23, 0xFF50565E);
        public static readonly SKColor Blur = new(0x80B8C4CE);
        public static readonly SKColor BlurEdge = new(0xA0485460);
        public static readonly SKColor Glow = new(0xA8FF5A3C);
        public static readonly SKColor Scorch = new(0xFF3A3634);
    }

    public const int Frames = 4;
    /// <summary>Distance of each rotor from the middle, in pixels.</summary>
    const float Span = 27f;
    public const float Fps = 16;

    public static SheetDef Def()
    {
        var def = new SheetDef { Name = "drone", CellW = 128, CellH = 96, PivotX = 0.5f, PivotY = 0.5f, Grounded = false };
        var fly = new ClipDef { Name = "fly", Fps = Fps, Loop = true };
        var attack = new ClipDef { Name = "attack", Fps = Fps, Loop = true };
        for (int i = 0; i < Frames; i++)
        {
            int k = i;
            fly.Frames.Add(new FrameDef { Name = $"fly_{i}", Draw = pt => Draw(pt, k, attack: false) });
            attack.Frames.Add(new FrameDef { Name = $"attack_{i}", Draw = pt => Draw(pt, k, attack: true) });
        }
        def.Clips.Add(fly);
        def.Clips.Add(attack);
        def.Extra.Add(new FrameDef { Name = "wreck", Draw = Wreck });
        return def;
    }

    static FramePoints Draw(Painter pt, int frame, bool attack)
    {
        // a small bob keeps the hover alive; the game sways the drone on top of it
        float bob = MathF.Sin(2 * MathF.PI * frame / Frames) * 0.8f;
        var x = new Xf(new V(0, bob), 0);
        // each frame turns the two-bladed rotors by 45 degrees: four frames make half a turn, which
        // looks the same as a whole one, so the loop is seamless and never strobes backwards
        float blade = frame * 45 * Geo.Deg + 20 * Geo.Deg;
        Rotor(pt, x, -Span, blade, back: true);
        Arm(pt, x, -1);
        Bay(pt, x, attack, frame);
        Hull(pt, x, attack, frame);
        Arm(pt, x, 1);
        Rotor(pt, x, Span, blade + 30 * Geo.Deg, back: false);
        return new FramePoints();
    }

    static void Hull(Painter pt, Xf x, bool attack, int frame)
    {
        // the body: a rounded wedge, deeper at the front where the eye sits
        using var hull = Geo.Smooth(x, 1f,
            -33f, -2f, -29f, 8f, -14f, 13f, 10f, 13f, 27f, 9f, 35f, 0f, 32f, -10f, 20f, -16f, -12f, -16f, -28f, -11f);
        pt.Part(hull, Pal.Hull, 5f, 2f);
        pt.ClipTo(hull);
        // hazard panel on the flank: yellow with black chevrons
        using var panel = Geo.Poly(x, -26f, -9f, -26f, 7f, 6f, 7f, 6f, -9f);
        pt.Flat(panel, Pal.Yellow.Base);
        for (int i = 0; i < 5; i++)
        {
            float x0 = -30f + i * 8f;
            using var stripe = Geo.Poly(x, x0, -9f, x0 + 4f, -9f, x0 + 10f, 7f, x0 + 6f, 7f);
            pt.Flat(stripe, SharedPal.Ink);
        }
        using var panelShade = Geo.Poly(x, -30f, -9f, 6f, -9f, 6f, -6f, -30f, -6f);
        pt.Flat(panelShade, Pal.Yellow.Shadow.WithAlpha(150));
        pt.Unclip();
        pt.Stroke(panel, 1.6f, SharedPal.Ink);
        // top plate and a seam
        using var plate = Geo.Smooth(x, 1f, -22f, 9f, -10f, 12.5f, 12f, 12.5f, 24f, 9f, 10f, 8.5f, -12f, 8.5f);
        pt.Part(plate, Pal.HullDark, 1.5f, 1f);
        pt.Polyline(Pal.Hull.Shadow, 1.3f, x.Apply(12f, 6f), x.Apply(14f, -14f));
        // rivets
        foreach (var (rx, ry) in new[] { (9f, 3f), (9f, -9f), (-29f, 0f) })
        {
            using var r = Geo.Circle(x.Apply(rx, ry), 1.2f);
            pt.Flat(r, Pal.Hull.Shadow);
        }
        // a warning light on the tail, blinking
        using var tail = Geo.RoundRect(x, -36f, -4f, -31f, 2f, 1.5f);
        pt.Detail(tail, frame % 2 == 0 ? Pal.Eye.Light : Pal.Eye.Shadow, 1f);
        if (frame % 2 == 0) pt.Glow(x.Apply(-34f, -1f), 6f, Pal.Glow.WithAlpha(110));

        // the eye: a dark socket, a red lens, brighter and glowing when it attacks
        using var socket = Geo.Ellipse(x, 25f, -3f, 9.5f, 8.5f);
        pt.Part(socket, SharedPal.DarkSteel, 2f, 1f);
        var eyeC = x.Apply(27f, -3f);
        var eye = attack ? Pal.EyeHot : Pal.Eye;
        using var lens = Geo.Ellipse(x, 27f, -3f, 6f, 6f);
        pt.Part(lens, eye, 2.2f, 1.2f, outline: false);
        pt.Stroke(lens, 1.4f, SharedPal.Ink);
        using var pupil = Geo.Ellipse(x, 28.5f, -3f, attack ? 2.4f : 2f, attack ? 2.4f : 2f);
        pt.Flat(pupil, attack ? new SKColor(0xFFFFF4D8) : Pal.Eye.Shadow);
        using var glint = Geo.Ellipse(x, 29.5f, -0.2f, 1.3f, 1.1f);
        pt.Flat(glint, SharedPal.EyeWhite);
        // attacking, the eye burns: a glow spills over its socket, pulsing a little
        if (attack) pt.Glow(eyeC, 15f + (frame % 2) * 2f, Pal.Glow);
        // a brow plate over the eye makes it glare
        using var brow = Geo.Poly(x, 17f, 5f, 34f, 3f, 34.5f, 6f, 18f, 8.5f);
        pt.Part(brow, Pal.HullDark, 1f, 0.8f);
    }

    static void Arm(Painter pt, Xf x, int side)
    {
        // a strut from the top of the hull out to the motor pod; the far one is drawn behind the hull
        var tone = side < 0 ? Pal.HullDark.Far : Pal.HullDark;
        float sx = side * Span;
        using var strut = Geo.Capsule(x.Apply(side * 6f, 11f), x.Apply(sx, 16.5f), 3.4f, 3f);
        pt.Part(strut, tone, 1.6f, 1f);
        using var pod = Geo.RoundRect(x, sx - 4.5f, 13f, sx + 4.5f, 22f, 2.5f);
        pt.Part(pod, side < 0 ? Pal.Hull.Far : Pal.Hull, 2f, 1f);
        using var band = Geo.RoundRect(x, sx - 4.5f, 16f, sx + 4.5f, 18.5f, 0.8f);
        pt.Flat(band, Pal.Yellow.Base);
    }

    static void Rotor(Painter pt, Xf x, float cx, float angle, bool back)
    {
        const float r = 15f, y = 24.5f;
        // the blur of the turning blades, a flat disc seen edge-on
        using var disc = Geo.Ellipse(x, cx, y, r + 1.5f, 3.4f);
        pt.Flat(disc, Pal.Blur);
        pt.Stroke(disc, 1.2f, Pal.BlurEdge);
        // the blades where they are this frame (both lie on one line seen from the side)
        float reach = r * MathF.Abs(MathF.Cos(angle));
        float lean = MathF.Sin(angle) * 1.2f;
        var a = x.Apply(cx - reach, y - lean);
        var b = x.Apply(cx + reach, y + lean);
        if (reach > 2f)
        {
            pt.Line(a, b, 4.4f, SharedPal.Ink);
            pt.Line(a, b, 2f, back ? Pal.HullDark.Far.Base : Pal.HullDark.Base);
        }
        using var hub = Geo.RoundRect(x, cx - 2.5f, y - 2.5f, cx + 2.5f, y + 2.5f, 1.2f);
        pt.Part(hub, Pal.HullDark, 1f, 0.6f);
    }

    static void Bay(Painter pt, Xf x, bool open, int frame)
    {
        // the bomb bay under the hull; open, its doors hang down and a bomb shows inside
        using var well = Geo.RoundRect(x, -13f, -21f, 9f, -12f, 2.5f);
        pt.Part(well, SharedPal.DarkSteel, 1.5f, 0f);
        if (!open)
        {
            using var doors = Geo.RoundRect(x, -13.5f, -20.5f, 9.5f, -15f, 2f);
            pt.Part(doors, Pal.HullDark, 1.5f, 1f);
            pt.Line(x.Apply(-2f, -20f), x.Apply(-2f, -15.5f), 1.2f, SharedPal.Ink);
            return;
        }
        // the bomb, swaying a little in its cradle
        float sway = MathF.Sin(2 * MathF.PI * frame / Frames) * 0.8f;
        var bx = new Xf(x.Apply(-2f + sway, -21f), 0);
        using var bomb = Geo.Smooth(bx, 1f, 0f, 5f, 6f, 1.5f, 5.5f, -6f, 0f, -9.5f, -5.5f, -6f, -6f, 1.5f);
        pt.Part(bomb, Pal.Bomb, 2.5f, 1.2f);
        using var stripe = Geo.Poly(bx, -7f, -2.5f, 7f, -2.5f, 7f, 0.5f, -7f, 0.5f);
        pt.ClipTo(bomb);
        pt.Flat(stripe, Pal.Yellow.Base);
        pt.Unclip();
        using var fin = Geo.Poly(bx, -4f, 4f, 4f, 4f, 3f, 8f, -3f, 8f);
        pt.Part(fin, Pal.Bomb, 1f, 0.6f);
        // doors swung down and out on their hinges at the bay's edges
        using var left = Geo.RoundRect(new Xf(x.Apply(-12.5f, -17f), -118 * Geo.Deg), 0f, -1.8f, 11f, 1.8f, 1f);
        using var right = Geo.RoundRect(new Xf(x.Apply(8.5f, -17f), -62 * Geo.Deg), 0f, -1.8f, 11f, 1.8f, 1f);
        pt.Part(left, Pal.HullDark, 1f, 0.6f);
        pt.Part(right, Pal.HullDark, 1f, 0.6f);
    }

    /// <summary>The drone after its crash: the hull tipped on its side on the ground, one arm snapped,
    /// the eye dark. Its lowest edge is 0.1 units below the pivot.</summary>
    static FramePoints Wreck(Painter pt)
    {
        var x = new Xf(new V(2f, 10.5f), -10 * Geo.Deg);
        // scorched ground under it
        using var scorch = Geo.Ellipse(new Xf(new V(0, -9.6f), 0), 0f, 0f, 44f, 2.5f);
        pt.Flat(scorch, Pal.Scorch.WithAlpha(150));
        // the snapped far arm lies behind
        using var stub = Geo.Capsule(x.Apply(-10f, 6f), x.Apply(-20f, 11f), 3.6f, 3f);
        pt.Part(stub, Pal.HullDark.Far, 1.6f, 1f);
        using var hull = Geo.Smooth(x, 1f,
            -33f, -2f, -29f, 8f, -14f, 13f, 10f, 13f, 27f, 9f, 35f, 0f, 32f, -10f, 20f, -16f, -12f, -16f, -28f, -11f);
        pt.Part(hull, Pal.Hull.Far, 5f, 2f);
        pt.ClipTo(hull);
        using var panel = Geo.Poly(x, -26f, -9f, -26f, 7f, 6f, 7f, 6f, -9f);
        pt.Flat(panel, Pal.Yellow.Shadow);
        for (int i = 0; i < 5; i++)
        {
            float x0 = -30f + i * 8f;
            using var stripe = Geo.Poly(x, x0, -9f, x0 + 4f, -9f, x0 + 10f, 7f, x0 + 6f, 7f);
            pt.Flat(stripe, SharedPal.Ink);
        }
        // soot and a dent
        using var soot = Geo.Ellipse(x, -4f, 4f, 20f, 9f);
        pt.Flat(soot, Pal.Scorch.WithAlpha(170));
        pt.Unclip();
        pt.Stroke(panel, 1.6f, SharedPal.Ink);
        pt.Polyline(SharedPal.Ink, 1.6f, x.Apply(-6f, 13f), x.Apply(-2f, 6f), x.Apply(3f, 9f), x.Apply(7f, 2f));
        // the near arm bent down, its rotor gone; a torn blade on the ground
        using var strut = Geo.Capsule(x.Apply(10f, 6f), x.Apply(26f, 15f), 3.6f, 3f);
        pt.Part(strut, Pal.HullDark, 1.6f, 1f);
        using var pod = Geo.RoundRect(new Xf(x.Apply(27f, 16f), x.Angle + 40 * Geo.Deg), -5f, -4.5f, 5f, 4.5f, 2.5f);
        pt.Part(pod, Pal.Hull.Far, 2f, 1f);
        pt.Line(new V(-44f, -7.5f), new V(-28f, -6f), 4.2f, SharedPal.Ink);
        pt.Line(new V(-44f, -7.5f), new V(-28f, -6f), 2f, Pal.HullDark.Base);
        // dead eye, cracked
        using var socket = Geo.Ellipse(x, 25f, -3f, 9.5f, 8.5f);
        pt.Part(socket, SharedPal.DarkSteel, 2f, 1f);
        using var lens = Geo.Ellipse(x, 27f, -3f, 6f, 6f);
        pt.Part(lens, new Tone(0xFF4A2024, 0xFF2E1416, 0xFF6A3436), 2f, 1f, outline: false);
        pt.Stroke(lens, 1.4f, SharedPal.Ink);
        pt.Polyline(SharedPal.EyeWhite.WithAlpha(200), 1f, x.Apply(23f, 0.5f), x.Apply(26f, -1.5f), x.Apply(25f, -3.5f), x.Apply(29f, -6.5f));
        return new FramePoints();
    }
}
