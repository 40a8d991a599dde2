using SkiaSharp;
using static Tavro.Tools.Common.Draw;

namespace Tavro.ArtGen;

/// <summary>
/// Projectiles, effects, weapon icons, pickups and the physics props, packed into combat.png with a
/// combat.json frame/clip index in the props sheet's format.
/// </summary>
public static partial class Combat
{
    const int Ppu = 96;
    const float InkW = 2.5f;
    static float Tau => MathF.PI * 2f;

    // Hot colours shared by tracers, flashes and fireballs (the hero's muzzle flash uses the same three).
    static readonly SKColor HotWhite = Hex("#fffbe0");
    static readonly SKColor HotYellow = Hex("#ffd94a");
    static readonly SKColor HotOrange = Hex("#ff8a1e");
    static readonly SKColor HotRed = Hex("#e8461c");
    static readonly SKColor HotEdge = Hex("#c8500e");
    static readonly SKColor FireInk = Hex("#7a1a0c");

    static readonly SKColor GoldHi = Hex("#fff6c8");
    static readonly SKColor GoldLight = Hex("#ffe066");
    static readonly SKColor Gold = Hex("#ffc933");
    static readonly SKColor GoldDark = Hex("#e8a21e");
    static readonly SKColor GoldDeep = Hex("#b8760f");
    static readonly SKColor GoldInk = Hex("#6e420a");

    static readonly SKColor GunHi = Hex("#7d8796");
    static readonly SKColor GunLight = Hex("#525a66");
    static readonly SKColor Gun = Hex("#3a4049");
    static readonly SKColor GunDark = Hex("#252a31");
    static readonly SKColor Accent = Hex("#ff8a2a");   // the orange of the hero's headband and gun

    static readonly SKColor OliveHi = Hex("#c2cf78");
    static readonly SKColor OliveLight = Hex("#97a653");
    static readonly SKColor Olive = Hex("#6f7d3a");
    static readonly SKColor OliveDark = Hex("#4a5526");

    static readonly SKColor SmokeHi = Hex("#cfc6bd");
    static readonly SKColor SmokeLight = Hex("#a89d94");
    static readonly SKColor Smoke = Hex("#7d726b");
    static readonly SKColor SmokeDark = Hex("#564c47");
    static readonly SKColor SmokeInk = Hex("#3b302b");

    /// <summary>Renders and packs every frame; returns them by name (in declared order) for the preview.</summary>
    public static List<(string name, Img img, float pivotX, float pivotY)> Write(string assets)
    {
        var items = new List<Packer.Item>();
        var clips = new List<Clip>();
        void Add(string name, Img img, float px, float py) =>
            items.Add(new Packer.Item { Name = name, Image = img, PivotX = px, PivotY = py });
        void Centred(string name, int w, int h, Action<SKCanvas> draw) => Add(name, Img.Render(w, h, draw), 0.5f, 0.5f);
        void Anim(string clip, int n, int fps, bool loop, int w, int h, float px, float py, Action<SKCanvas, int> draw)
        {
            for (int i = 0; i < n; i++) { int f = i; Add($"{clip}_{i}", Img.Render(w, h, c => draw(c, f)), px, py); }
            clips.Add(new Clip(clip, SheetIndex.Seq(clip, n), fps, loop));
        }

        // Projectiles: drawn pointing right, pivot on the projectile's own centre.
        Centred("bullet", 36, 14, Bullet);
        Centred("bullet_heavy", 52, 20, BulletHeavy);
        Centred("pellet", 16, 16, Pellet);
        Anim("rocket", 2, 16, true, RocketW, RocketH, RocketPivotX / RocketW, 0.5f, Rocket);
        Centred("grenade", 32, 32, c => Grenade(c, 16, 17.5f, 0.92f));
        Centred("enemy_bullet", 32, 16, EnemyBullet);
        Centred("bottle", 38, 16, Bottle);
        Centred("bomb", 28, 38, Bomb);

        // Effects: one-shot clips.
        Anim("muzzle", 3, 30, false, MuzzleW, MuzzleH, MuzzleX / MuzzleW, 0.5f, Muzzle);
        Anim("impact", 4, 24, false, 40, 40, 0.5f, 0.5f, Impact);
        Anim("explosion_small", 6, 20, false, SmallW, SmallW, 0.5f, 0.5f, ExplosionSmall);
        Anim("explosion_large", 8, 18, false, LargeW, LargeW, 0.5f, 0.5f, ExplosionLarge);
        Anim("collect", 4, 20, false, 68, 68, 0.5f, 0.5f, Collect);

        // Weapon icons for the HUD.
        Centred("icon_rifle", IconW, IconH, c => Icon(c, Rifle));
        Centred("icon_hmg", IconW, IconH, c => Icon(c, Hmg));
        Centred("icon_shotgun", IconW, IconH, c => Icon(c, Shotgun));
        Centred("icon_rocket", IconW, IconH, c => Icon(c, Launcher));

        // Pickups.
        Anim("coin", 6, 10, true, 60, 60, 0.5f, 0.5f, Coin);
        Centred("pickup_health", PickW, PickW, Health);
        Centred("pickup_shield", PickW, PickW, Shield);
        Centred("pickup_speed", PickW, PickW, Speed);
        Centred("pickup_damage", PickW, PickW, Damage);
        Centred("pickup_ammo", PickW, PickW, Ammo);
        Centred("pickup_grenades", PickW, PickW, Grenades);
        Centred("pickup_super", PickW, PickW, Super);
        Centred("pickup_rifle", BadgeW, BadgeW, c => Badge(c, Rifle));
        Centred("pickup_hmg", BadgeW, BadgeW, c => Badge(c, Hmg));
        Centred("pickup_shotgun", BadgeW, BadgeW, c => Badge(c, Shotgun));
        Centred("pickup_rocket", BadgeW, BadgeW, c => Badge(c, Launcher));

        // Physics props: the picture fills the frame so it matches the body's box.
        Centred("crate", 86, 86, Crate);
        Centred("barrel", 76, 96, Barrel);

        var sheet = Packer.Pack(items, 1024, 2);
        sheet.SavePng(Path.Combine(assets, "sprites", "combat.png"));
        File.WriteAllText(Path.Combine(assets, "sprites", "combat.json"), SheetIndex.Json("combat.png", Ppu, items, clips));
        return items.Select(i => (i.Name, i.Image, i.PivotX, i.PivotY)).ToList();
    }

    // ------------------------------------------------------------------ shared helpers

    static SKPaint Ink(float w, SKColor? col = null) => new()
    {
        Color = col ?? Pal.Ink, IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = w,
        StrokeJoin = SKStrokeJoin.Round, StrokeCap = SKStrokeCap.Round,
    };

    static SKPath CirclePath(float x, float y, float r)
    {
        var p = new SKPath();
        p.AddCircle(x, y, r);
        return p;
    }

    static SKPath OvalPath(SKRect r)
    {
        var p = new SKPath();
        p.AddOval(r);
        return p;
    }

    /// <summary>Soft round glow, strongest in the middle.</summary>
    static void Glow(SKCanvas c, float x, float y, float r, SKColor col, float a)
    {
        using var g = Radial(new SKPoint(x, y), r, new[] { WithA(col, a), WithA(col, a * 0.45f), WithA(col, 0f) }, new[] { 0f, 0.5f, 1f });
        c.DrawCircle(x, y, r, g);
    }

    /// <summary>Union of paths; disposes the parts.</summary>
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

    /// <summary>Star with <paramref name="n"/> points; the first points along <paramref name="rotation"/> (radians, 0 = right).</summary>
    static SKPath Star(float cx, float cy, float outer, float inner, int n, float rotation)
    {
        var pts = new List<SKPoint>();
        for (int i = 0; i < n * 2; i++)
        {
            float a = rotation + i * MathF.PI / n;
            float r = i % 2 == 0 ? outer : inner;
            pts.Add(new SKPoint(cx + MathF.Cos(a) * r, cy + MathF.Sin(a) * r));
        }
        return Poly(pts);
    }

    /// <summary>Four-pointed twinkle with pinched sides.</summary>
    static SKPath Twinkle(float cx, float cy, float r, float rotation = 0f)
    {
        var p = new SKPath();
        float pinch = r * 0.18f;
        for (int i = 0; i < 4; i++)
        {
            float a = rotation + i * MathF.PI / 2, b = a + MathF.PI / 4, n = a + MathF.PI / 2;
            var tip = new SKPoint(cx + MathF.Cos(a) * r, cy + MathF.Sin(a) * r);
            var mid = new SKPoint(cx + MathF.Cos(b) * pinch, cy + MathF.Sin(b) * pinch);
            var next = new SKPoint(cx + MathF.Cos(n) * r, cy + MathF.Sin(n) * r);
            if (i == 0) p.MoveTo(tip);
            p.QuadTo(mid, next);
        }
        p.Close();
        return p;
    }

    /// <summary>A cartoon cloud: a core disc ringed by overlapping lumps, about <paramref name="r"/> in radius.</summary>
    static SKPath Cloud(ulong seed, float cx, float cy, float r, int lumps = 9, float lumpR = 0.36f, float squashY = 1f)
    {
        var rng = new Rng(seed);
        var parts = new List<SKPath> { OvalPath(new SKRect(cx - r * (1 - lumpR), cy - r * (1 - lumpR) * squashY, cx + r * (1 - lumpR), cy + r * (1 - lumpR) * squashY)) };
        float start = rng.Float() * Tau;
        for (int i = 0; i < lumps; i++)
        {
            float a = start + i * Tau / lumps + rng.Range(-0.2f, 0.2f);
            float lr = r * lumpR * rng.Range(0.82f, 1.12f);
            float d = r - lr;
            parts.Add(CirclePath(cx + MathF.Cos(a) * d, cy + MathF.Sin(a) * d * squashY, lr));
        }
        return Union(parts);
    }

    /// <summary>
    /// Fills a shape in the cartoon way: a shadow colour, then the lit gradient shifted up-left so a crescent
    /// of shadow stays on the lower right, then the outline.
    /// </summary>
    static void Shaded(SKCanvas c, SKPath shape, SKColor shadow, SKPaint lit, float shift, SKColor ink, float inkW)
    {
        using (var sf = Fill(shadow)) c.DrawPath(shape, sf);
        c.Save();
        c.ClipPath(shape, SKClipOperation.Intersect, true);
        c.Save();
        c.Translate(-shift, -shift);
        c.DrawPath(shape, lit);
        c.Restore();
        c.Restore();
        if (inkW > 0)
            using (var i = Ink(inkW, ink)) c.DrawPath(shape, i);
    }

    /// <summary>Draws <paramref name="draw"/> through a layer at the given opacity, so fills and outlines fade together.</summary>
    static void Faded(SKCanvas c, float alpha, Action draw)
    {
        if (alpha >= 0.999f) { draw(); return; }
        using var lp = new SKPaint { Color = WithA(SKColors.White, alpha) };
        c.SaveLayer(lp);
        draw();
        c.Restore();
    }

    /// <summary>
    /// A light rim around whatever <paramref name="draw"/> paints: the same drawing dilated and turned one colour,
    /// under the real one. Keeps dark art readable on dark and busy backgrounds.
    /// </summary>
    static void Rimmed(SKCanvas c, float radius, SKColor rim, Action draw)
    {
        using (var rimFilter = SKImageFilter.CreateDilate(radius, radius))
        using (var tint = SKColorFilter.CreateBlendMode(rim, SKBlendMode.SrcIn))
        using (var lp = new SKPaint { ImageFilter = rimFilter, ColorFilter = tint })
        {
            c.SaveLayer(lp);
            draw();
            c.Restore();
        }
        draw();
    }
}
