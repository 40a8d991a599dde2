using System.Text.Json;
using SkiaSharp;
using static Tavro.Tools.Common.Draw;

namespace Tavro.ArtGen;

/// <summary>
/// Contact sheet of the combat frames for checking the art by eye: a small scene at game size (hero, shots,
/// explosions over their blast circle, pickups, props on the ground), the icons and pickups over dark ground,
/// then every frame at twice the size with its name and pivot. Nothing here ships.
/// </summary>
public static class CombatPreview
{
    const int T = Terrain.T;

    public static void Write(string path, List<(string name, Img img, float pivotX, float pivotY)> frames, Img[] tiles, string assets)
    {
        var byName = frames.ToDictionary(f => f.name, f => (f.img, f.pivotX, f.pivotY));
        const int width = 2048, sceneH = 4 * T, darkH = 150;
        // Zoomed grid layout.
        const int zoom = 2, pad = 14, label = 18;
        var cells = new List<(int x, int y, string name)>();
        int gx = pad, gy = sceneH + darkH + pad, rowH = 0;
        using var font = new SKFont(SKTypeface.Default, 13);
        foreach (var (name, img, _, _) in frames)
        {
            int cw = Math.Max(img.W * zoom, (int)MathF.Ceiling(font.MeasureText($"{name} {img.W}x{img.H}"))), ch = img.H * zoom + label;
            if (gx + cw + pad > width) { gx = pad; gy += rowH + pad; rowH = 0; }
            cells.Add((gx, gy, name));
            gx += cw + pad;
            rowH = Math.Max(rowH, ch);
        }
        int height = gy + rowH + pad;

        var outImg = Img.Render(width, height, c =>
        {
            c.Clear(Pal.SkyHorizon);
            var sampling = new SKSamplingOptions(SKFilterMode.Linear, SKMipmapMode.None);
            var nearest = new SKSamplingOptions(SKFilterMode.Nearest, SKMipmapMode.None);
            using var text = Fill(Pal.Ink);

            // Draws a frame with its pivot at (x, y), y down, at the given scale and rotation.
            void Put(string name, float x, float y, float scale = 1f, float deg = 0f)
            {
                var (img, px, py) = byName[name];
                using var si = img.ToSkImage();
                c.Save();
                c.Translate(x, y);
                c.RotateDegrees(deg);
                c.Scale(scale);
                c.DrawImage(si, new SKRect(-px * img.W, -(1 - py) * img.H, (1 - px) * img.W, py * img.H), sampling);
                c.Restore();
            }

            // ---- scene at game size: sky, a ground strip, things placed on it.
            using (var sky = VGradient(0, sceneH, Pal.SkyMid, Pal.SkyHorizon)) c.DrawRect(0, 0, width, sceneH, sky);
            float groundY = sceneH - T;
            using (var tile = tiles[14].ToSkImage())
                for (int x = 0; x < width; x += T) c.DrawImage(tile, x, groundY);

            // The hero with a shot leaving the muzzle.
            var hero = LoadHeroFrame(assets, "idle_0");
            if (hero.img != null)
            {
                c.DrawImage(hero.img, 40, groundY - hero.img.Height);
                // Frame points are in world units from the pivot (bottom centre).
                float mx = 40 + hero.img.Width / 2f + hero.muzzle.X * T, my = groundY - hero.muzzle.Y * T;
                Put("muzzle_0", mx, my);
                Put("bullet", mx + 80, my);
                Put("bullet", mx + 170, my - 6);
                Put("bullet_heavy", mx + 120, my - 40);
                Put("pellet", mx + 60, my + 30); Put("pellet", mx + 75, my + 22); Put("pellet", mx + 70, my + 38);
                Put("rocket_0", mx + 260, my - 70, 1, -12);
                Put("rocket_1", mx + 260, my - 20);
                Put("grenade", mx + 200, my - 110, 1, 40);
                Put("enemy_bullet", mx + 360, my, 1, 180);
                Put("enemy_bullet", mx + 420, my - 30, 1, 200);
                Put("bottle", mx + 330, my - 120, 1, -60);
                Put("bomb", mx + 420, my - 150);
                Put("impact_1", mx + 470, my + 10);
                hero.img.Dispose();
            }

            // Explosions at the scale the game uses for a blast radius of 1 (one unit circle drawn under them).
            using (var circle = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = 1.5f, Color = WithA(SKColors.Black, 0.4f), PathEffect = SKPathEffect.CreateDash(new[] { 6f, 5f }, 0) })
            {
                c.DrawCircle(820, groundY - 110, T, circle);
                c.DrawCircle(1080, groundY - 110, T, circle);
            }
            Put("explosion_large_2", 820, groundY - 110, 0.75f);
            Put("explosion_small_2", 1080, groundY - 110, 1.1f);

            // Props on the ground, pickups bobbing above it.
            Put("crate", 1260, groundY - 43);
            Put("crate", 1260, groundY - 43 - 86);
            Put("barrel", 1360, groundY - 48);
            string[] pickups = { "coin_0", "coin_2", "pickup_health", "pickup_shield", "pickup_speed", "pickup_damage", "pickup_ammo", "pickup_grenades", "pickup_super", "pickup_rifle" };
            for (int i = 0; i < pickups.Length; i++)
                Put(pickups[i], 1450 + (i % 5) * 110, groundY - 60 - (i / 5) * 110);
            // ---- over dark ground: the HUD icons and pickups must read there too.
            using (var dark = Fill(Pal.SoilDeep)) c.DrawRect(0, sceneH, width, darkH, dark);
            string[] darkRow = { "icon_rifle", "icon_hmg", "icon_shotgun", "icon_rocket", "pickup_hmg", "pickup_shotgun", "pickup_rocket", "coin_1", "pickup_health", "pickup_super", "pickup_ammo", "pickup_grenades", "bullet", "enemy_bullet", "explosion_small_1", "collect_1" };
            float dx = 70;
            foreach (var n in darkRow)
            {
                var (img, _, _) = byName[n];
                Put(n, dx, sceneH + darkH / 2f);
                dx += Math.Max(img.W, 40) + 22;
            }
            // ---- every frame, zoomed, with its name and pivot.
            using var pivot = Stroke(Hex("#e0281c"), 1.5f);
            foreach (var (x, y, name) in cells)
            {
                var (img, px, py) = byName[name];
                using var si = img.ToSkImage();
                using (var box = Stroke(WithA(Pal.Ink, 0.15f), 1f))
                    c.DrawRect(x - 0.5f, y + label - 0.5f, img.W * zoom + 1, img.H * zoom + 1, box);
                c.DrawImage(si, new SKRect(x, y + label, x + img.W * zoom, y + label + img.H * zoom), nearest);
                c.DrawText($"{name} {img.W}x{img.H}", x, y + 12, SKTextAlign.Left, font, text);
                float pxp = x + px * img.W * zoom, pyp = y + label + (1 - py) * img.H * zoom;
                c.DrawLine(pxp - 4, pyp, pxp + 4, pyp, pivot);
                c.DrawLine(pxp, pyp - 4, pxp, pyp + 4, pivot);
            }
        });
        outImg.SavePng(path);
        Console.WriteLine($"combat preview: {path} ({width}x{height}), {frames.Count} frames");
    }

    /// <summary>One hero frame and its muzzle point (units from the pivot, y up), if the hero's sheet is there.</summary>
    static (SKImage img, SKPoint muzzle) LoadHeroFrame(string assets, string name)
    {
        string json = Path.Combine(assets, "sprites", "hero.json"), png = Path.Combine(assets, "sprites", "hero.png");
        if (!File.Exists(json) || !File.Exists(png)) return (null, default);
        using var doc = JsonDocument.Parse(File.ReadAllText(json));
        foreach (var f in doc.RootElement.GetProperty("frames").EnumerateArray())
        {
            if (f.GetProperty("name").GetString() != name) continue;
            int x = f.GetProperty("x").GetInt32(), y = f.GetProperty("y").GetInt32(), w = f.GetProperty("w").GetInt32(), h = f.GetProperty("h").GetInt32();
            var m = new SKPoint(0.7f, 0.85f);
            if (f.TryGetProperty("points", out var pts) && pts.TryGetProperty("muzzle", out var mp))
                m = new SKPoint(mp.GetProperty("x").GetSingle(), mp.GetProperty("y").GetSingle());
            using var sheet = SKImage.FromEncodedData(png);
            var img = sheet.Subset(new SKRectI(x, y, x + w, y + h)).ToRasterImage(true);
            return (img, m);
        }
        return (null, default);
    }
}
