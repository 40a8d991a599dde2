/*
 * Draws the scenery sprites in code and packs them into one sheet with a JSON index. Write is the
 * entry point: its local Add renders a named image by handing a draw method to Img.Render, and
 * gathers the results in one list. That list then feeds the packer, the index and the return
 * value, so names and pivots agree in all three. The draw methods hold no state between calls and
 * paint back to front. Shadow, Bird, Lantern and Sapling use literal pixels fitted to the sizes
 * given in Write, while Cloud and GlowDisc take theirs as arguments.
 */
using SkiaSharp;
using static Tavro.Tools.Common.Draw;

namespace Tavro.ArtGen;

/// <summary>
/// The living scenery: the blob shadow, a bird's wing frames, a hanging lantern and its glow, drifting clouds, and the
/// tall grass and sapling that sway. Packed into life.png with a life.json index.
/// </summary>
public static class Life
{
    const int Ppu = 96;

    /// <summary>
    /// The sprites folder must exist by the time the index is written, because File.WriteAllText
    /// creates no folders. It replaces an older life.json.
    /// </summary>
    public static List<(string name, Img img, float pivotX, float pivotY)> Write(string assets)
    {
        var items = new List<Packer.Item>();
        var clips = new List<Clip>();
        void Add(string name, int w, int h, float px, float py, Action<SKCanvas> draw) =>
            items.Add(new Packer.Item { Name = name, Image = Img.Render(w, h, draw), PivotX = px, PivotY = py });

        Add("shadow", 104, 30, 0.5f, 0.5f, Shadow);
        // The copy f gives each lambda its own frame number, where i is one variable shared by the
        // whole loop. Dividing by 3 makes the four frames run from t = 0 to exactly t = 1.
        for (int i = 0; i < 4; i++) { int f = i; Add($"bird_{i}", 64, 48, 0.5f, 0.5f, c => Bird(c, f / 3f)); }
        // The clip finds its frames by name, so the prefix and count here must match the bird_0 to
        // bird_3 added above. Four frames at 12 a second make one flap last a third of a second.
        clips.Add(new Clip("flap", SheetIndex.Seq("bird", 4), 12, true));
        // Pivot y counts up from the bottom edge: 1 puts the lantern's pivot at the top of its
        // cord, and 0 puts that of the grass and sapling at the ground.
        Add("lantern", 44, 92, 0.5f, 1f, Lantern);
        Add("glow", 160, 160, 0.5f, 0.5f, c => GlowDisc(c, 80, 80, 78));
        Add("cloud_0", 340, 130, 0.5f, 0.5f, c => Cloud(c, 340, 130, 11));
        Add("cloud_1", 240, 100, 0.5f, 0.5f, c => Cloud(c, 240, 100, 23));
        Add("tall_grass", 110, 120, 0.5f, 0f, c => Props.GrassTuft(c, 55, 118, 1.6f, 77, 11));
        Add("sapling", 170, 230, 0.5f, 0f, Sapling);

        var sheet = Packer.Pack(items, 1024, 2);
        sheet.SavePng(Path.Combine(assets, "sprites", "life.png"));
        File.WriteAllText(Path.Combine(assets, "sprites", "life.json"), SheetIndex.Json("life.png", Ppu, items, clips));
        return items.Select(i => (i.Name, i.Image, i.PivotX, i.PivotY)).ToList();
    }

    // Black, soft-edged: the game tints its alpha with height.
    static void Shadow(SKCanvas c)
    {
        using var p = Radial(new SKPoint(52, 15), 50, new[] { WithA(SKColors.Black, 1f), WithA(SKColors.Black, 0.75f), WithA(SKColors.Black, 0f) }, new[] { 0f, 0.6f, 1f });
        c.Save();
        // Scaling about the disc's own centre squashes circle and gradient together without moving
        // them. The radius of 50 becomes 14.5 in height, so the ellipse spans y 0.5 to 29.5 of the
        // 30-pixel frame.
        c.Scale(1f, 0.29f, 52, 15);
        c.DrawCircle(52, 15, 50, p);
        c.Restore();
    }

    // A swallow seen from the side, facing right; t = 0 wings up, 1 wings down.
    static void Bird(SKCanvas c, float t)
    {
        var ink = Hex("#1f2430");
        var body = Hex("#2f3a4d");
        var belly = Hex("#e8e2d6");
        // The tip sweeps from y = 4 to 42 while the elbow, a curve control point, moves only from
        // 15 to 31. The uneven travel bends the wing; at t = 1/3 they stand at about 16.7 and
        // 20.3.
        float tipY = 24 + (-20 + 38 * t);
        float elbowY = 24 + (-9 + 16 * t);
        // Far wing, darker, behind the body.
        using (var far = new SKPath())
        {
            far.MoveTo(30, 23);
            far.QuadTo(24, elbowY - 2, 14, tipY + 2);
            far.QuadTo(24, elbowY + 5, 36, 26);
            far.Close();
            using var f = Fill(Mix(body, ink, 0.5f));
            Inked(c, far, f, ink, 1.6f);
        }
        using (var tail = new SKPath())
        {
            tail.MoveTo(16, 25);
            tail.LineTo(2, 20);
            tail.LineTo(8, 26);
            tail.LineTo(2, 32);
            tail.Close();
            using var f = Fill(body);
            Inked(c, tail, f, ink, 1.6f);
        }
        using (var b = new SKPath())
        {
            b.AddOval(new SKRect(12, 19, 50, 32));
            // Giving the body colour twice holds the back dark before the blend to the pale belly
            // starts.
            using var f = VGradient(19, 32, body, body, belly);
            Inked(c, b, f, ink, 1.8f);
        }
        using (var head = new SKPath())
        {
            head.AddCircle(49, 23, 6.5f);
            using var f = Fill(body);
            Inked(c, head, f, ink, 1.6f);
        }
        using (var beak = new SKPath())
        {
            beak.MoveTo(54, 21.5f);
            beak.LineTo(62, 24);
            beak.LineTo(54, 25.5f);
            beak.Close();
            using var f = Fill(Hex("#f0a23a"));
            Inked(c, beak, f, ink, 1.2f);
        }
        using (var eye = Fill(SKColors.White)) c.DrawCircle(50.5f, 22, 1.8f, eye);
        using (var near = new SKPath())
        {
            near.MoveTo(28, 24);
            near.QuadTo(34, elbowY - 3, 40, tipY);
            near.QuadTo(38, elbowY + 6, 40, 27);
            near.Close();
            // Min and Max keep the gradient's top above its bottom whichever way the wing points:
            // 4 to 27 with wings up, 24 to 42 with wings down.
            using var f = VGradient(Math.Min(tipY, 24), Math.Max(tipY, 27), Hex("#4a5a74"), body);
            Inked(c, near, f, ink, 1.8f);
        }
    }

    static void Lantern(SKCanvas c)
    {
        var ink = Pal.Ink;
        // The cord ends at y = 22, two pixels inside the cap that is drawn next, so no gap shows
        // between them.
        using (var s = Stroke(ink, 2.5f)) c.DrawLine(22, 0, 22, 22, s);
        using (var cap = new SKPath())
        {
            cap.AddRoundRect(new SKRect(13, 20, 31, 27), 2, 2);
            using var f = Fill(Hex("#3a3034"));
            Inked(c, cap, f, ink, 2f);
        }
        using (var body = new SKPath())
        {
            body.AddOval(new SKRect(5, 25, 39, 79));
            // The bright centre sits up and left of the oval's middle at (22, 52), which makes the
            // paper look round.
            using var f = Radial(new SKPoint(20, 48), 26, new[] { Hex("#fff2b0"), Hex("#ffb84a"), Hex("#e0562a") }, new[] { 0f, 0.45f, 1f });
            Inked(c, body, f, ink, 2.5f);
        }
        using (var ribs = Stroke(WithA(Hex("#a8341e"), 0.7f), 1.6f))
        {
            c.DrawLine(5.5f, 52, 38.5f, 52, ribs);
            c.DrawOval(new SKRect(14, 26, 30, 78), ribs);
        }
        using (var foot = new SKPath())
        {
            foot.AddRoundRect(new SKRect(15, 77, 29, 83), 2, 2);
            using var f = Fill(Hex("#3a3034"));
            Inked(c, foot, f, ink, 2f);
        }
        using (var s = Stroke(Hex("#e0562a"), 2f)) { c.DrawLine(19, 83, 18, 91, s); c.DrawLine(25, 83, 26, 91, s); }
    }

    // Warm light with nothing solid: drawn over the scene and pulsed.
    static void GlowDisc(SKCanvas c, float x, float y, float r)
    {
        var warm = Hex("#ffd27a");
        // The gradient has the same radius as the circle, so alpha reaches zero right at the rim
        // and no edge shows.
        using var g = Radial(new SKPoint(x, y), r, new[] { WithA(warm, 0.75f), WithA(warm, 0.3f), WithA(warm, 0f) }, new[] { 0f, 0.45f, 1f });
        c.DrawCircle(x, y, r, g);
    }

    static void Cloud(SKCanvas c, int w, int h, ulong seed)
    {
        var rng = new Rng(seed);
        var puffs = new List<(float x, float y, float r)>();
        int n = 6;
        for (int i = 0; i < n; i++)
        {
            float t = (i + 0.5f) / n;
            // The sine makes the middle puffs largest. For h = 130 the outer ones have a radius
            // near 34 and the middle ones near 49, each varied by up to a tenth.
            float r = h * (0.22f + 0.16f * MathF.Sin(t * MathF.PI)) * rng.Range(0.9f, 1.1f);
            // A larger radius lifts the centre, so the top billows, while even the largest puff
            // ends above the slab's bottom at 0.86 h. That leaves the base flat.
            puffs.Add((w * (0.12f + 0.76f * t), h * 0.62f - r * 0.45f, r));
        }
        using var shape = new SKPath();
        foreach (var (x, y, r) in puffs) shape.AddCircle(x, y, r);
        shape.AddRoundRect(new SKRect(w * 0.1f, h * 0.48f, w * 0.9f, h * 0.86f), h * 0.18f, h * 0.18f);
        // Simplify merges the overlapping circles and slab into one outline; without it the edge
        // stroke would draw arcs inside the cloud. It can return null, and the fallback is a copy
        // so that the two using declarations dispose different objects.
        using var simple = shape.Simplify() ?? new SKPath(shape);
        using (var shade = Blurred(WithA(Hex("#9fc4dc"), 0.5f), 2f))
        {
            c.Save();
            c.Translate(0, 4);
            c.DrawPath(simple, shade);
            c.Restore();
        }
        using var f = VGradient(0, h, SKColors.White, Hex("#f4fbff"), Hex("#d6e9f5"));
        c.DrawPath(simple, f);
        using var edge = Stroke(WithA(Hex("#9fc4dc"), 0.6f), 2f);
        c.DrawPath(simple, edge);
    }

    static void Sapling(SKCanvas c)
    {
        var ink = Pal.Ink;
        using (var trunk = new SKPath())
        {
            trunk.MoveTo(78, 229);
            // The trunk stops at y = 110, well inside the first leaf blob, which is drawn later
            // and hides its cut top.
            trunk.QuadTo(80, 170, 84, 110);
            trunk.LineTo(92, 110);
            trunk.QuadTo(92, 170, 96, 229);
            trunk.Close();
            using var f = Gradient(new SKPoint(78, 0), new SKPoint(96, 0), new[] { Pal.WoodDark, Pal.Wood, Pal.WoodDark });
            Inked(c, trunk, f, ink, 2.5f);
        }
        var rng = new Rng(5);
        (float x, float y, float r)[] blobs = { (86, 70, 52), (50, 96, 36), (122, 96, 38), (70, 46, 34), (108, 52, 32) };
        foreach (var (x, y, r) in blobs)
        {
            using var p = new SKPath();
            p.AddCircle(x + rng.Range(-2f, 2f), y, r);
            // The highlight is set half a radius from the unshifted centre, up and left. The far
            // rim is therefore about 1.5 r away, past the gradient's 1.3 r, and takes the deepest
            // green.
            using var f = Radial(new SKPoint(x - r * 0.3f, y - r * 0.4f), r * 1.3f, new[] { Pal.GrassHi, Pal.Grass, Pal.GrassDeep }, new[] { 0f, 0.5f, 1f });
            Inked(c, p, f, ink, 2.5f);
        }
    }
}
