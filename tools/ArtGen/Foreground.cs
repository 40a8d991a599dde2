/*
 * Draws the jungle foreground sprites as vector paths, packs them into one sheet and writes the
 * image and its index. Write is the entry point: it gives Img.Render a drawing callback per
 * sprite, collects the images with their pivots, then packs and saves. The drawing methods paint
 * back to front in pixels with y down, so "up" is a negative offset, and LeafPath supplies the
 * leaf blades for the plants, the pillar's vine and the drifting leaves. Sprites share no state:
 * fern, broad leaves and pillar each start their own Rng from a fixed seed, so editing one does
 * not disturb another.
 */
using SkiaSharp;
using static Tavro.Tools.Common.Draw;

namespace Tavro.ArtGen;

/// <summary>
/// Art in front of the play plane (ferns, broad leaves, a ruined pillar the hero passes behind) and the jungle's air
/// (pollen motes, small leaves), packed into foreground.png with a foreground.json frame index. Foreground pieces
/// stand on their bottom centre; they are a shade deeper than the play plane so they read as nearer.
/// </summary>
public static class Foreground
{
    /// <summary>
    /// Goes only into the JSON index. The drawing sizes below are plain pixels, so changing this
    /// leaves the image as it is.
    /// </summary>
    const int Ppu = 96;
    const float InkW = 3f;
    /// <summary>
    /// The greens work as overlapping pairs: front pieces run from LeafHi to Leaf, back pieces from
    /// Leaf to LeafDeep. Leaf is the dark end of one pair and the light end of the other, so
    /// changing it shifts both layers.
    /// </summary>
    static readonly SKColor LeafHi = Mix(Pal.GrassLight, Pal.GrassDark, 0.35f);
    static readonly SKColor Leaf = Mix(Pal.Grass, Pal.GrassDeep, 0.45f);
    static readonly SKColor LeafDeep = Mix(Pal.GrassDeep, Pal.Ink, 0.3f);

    /// <summary>
    /// The sprites folder under assets must already exist: File.WriteAllText replaces an old file
    /// but does not create a missing directory.
    /// </summary>
    public static void Write(string assets)
    {
        var items = new List<Packer.Item>();
        void Add(string name, Img img, float px, float py) =>
            items.Add(new Packer.Item { Name = name, Image = img, PivotX = px, PivotY = py });

        // Each size is given twice, once for the canvas and once for the layout inside it, so
        // change both together.
        Add("fern", Img.Render(300, 230, c => Fern(c, 300, 230, 11)), 0.5f, 0f);
        Add("fern_small", Img.Render(200, 150, c => Fern(c, 200, 150, 23)), 0.5f, 0f);
        Add("broad_leaves", Img.Render(260, 300, c => BroadLeaves(c, 260, 300, 5)), 0.5f, 0f);
        Add("pillar", Img.Render(132, 500, c => Pillar(c, 132, 500, 7)), 0.5f, 0f);
        // A for loop has one i shared by all its lambdas, so the copy k pins the variant number
        // for this callback whenever it runs.
        for (int i = 0; i < 3; i++) { int k = i; Add($"pollen_{i}", Img.Render(20, 20, c => Pollen(c, k)), 0.5f, 0.5f); }
        for (int i = 0; i < 2; i++) { int k = i; Add($"leaf_{i}", Img.Render(28, 18, c => SmallLeaf(c, k)), 0.5f, 0.5f); }

        var sheet = Packer.Pack(items, 1024, 2);
        sheet.SavePng(Path.Combine(assets, "sprites", "foreground.png"));
        File.WriteAllText(Path.Combine(assets, "sprites", "foreground.json"), SheetIndex.Json("foreground.png", Ppu, items, new List<Clip>()));
    }

    /// <summary>A pointed leaf from its base along <paramref name="angle"/> (radians, 0 = right, y down).</summary>
    static SKPath LeafPath(float bx, float by, float length, float width, float angle, float bend = 0f)
    {
        // (dx, dy) points along the leaf and (nx, ny) is that direction turned a quarter, which is
        // downward for a leaf pointing right. A quadratic curve passes only halfway to its control
        // point, so the blade ends up about width across, not twice that. With base (3, 9), length
        // 22, width 6, angle 0 and bend 2, the tip is (25, 11), the controls sit at y 16 and 4,
        // and the sides pass y 13 and 7 midway. The caller disposes the path.
        float dx = MathF.Cos(angle), dy = MathF.Sin(angle);
        float nx = -dy, ny = dx;
        float tx = bx + dx * length + nx * bend, ty = by + dy * length + ny * bend;
        float mx = bx + dx * length * 0.45f + nx * bend * 0.5f, my = by + dy * length * 0.45f + ny * bend * 0.5f;
        var p = new SKPath();
        p.MoveTo(bx, by);
        p.QuadTo(mx + nx * width, my + ny * width, tx, ty);
        p.QuadTo(mx - nx * width, my - ny * width, bx, by);
        p.Close();
        return p;
    }

    // Fronds arch out of the ground to both sides, leaflets shrinking toward each tip.
    static void Fern(SKCanvas c, int w, int h, ulong seed)
    {
        var rng = new Rng(seed);
        float baseX = w / 2f, baseY = h - 2;
        int fronds = 7;
        for (int f = 0; f < fronds; f++)
        {
            // Seven fronds give t = -1, -0.67, -0.33, 0, 0.33, 0.67, 1. The sign picks the side,
            // and the absolute value lowers the arch and drops the tip.
            float t = f / (fronds - 1f) * 2f - 1f; // -1 left .. 1 right
            float reach = w * 0.47f * rng.Range(0.9f, 1f);
            float rise = h * (0.92f - 0.3f * MathF.Abs(t)) * rng.Range(0.88f, 1f);
            // Outer fronds arch out and droop, the middle ones stand.
            var p0 = new SKPoint(baseX + t * 6f, baseY);
            var p1 = new SKPoint(baseX + t * reach * 0.45f, baseY - rise);
            // The middle frond's tip is level with its control point, so it stands straight. At t
            // = 1 the tip keeps only 38% of the rise, so the curve climbs and then falls over.
            var p2 = new SKPoint(baseX + t * reach, baseY - rise * (1f - 0.62f * MathF.Abs(t)));
            // This picks the darker colours only; fronds are still painted from left to right.
            bool back = f % 2 == 0;
            var fill = back ? LeafDeep : Leaf;
            var hi = back ? Leaf : LeafHi;
            const int leaflets = 11;
            for (int i = 1; i <= leaflets; i++)
            {
                // Dividing by leaflets + 1 keeps s between 1/12 and 11/12, so no leaflet sits on
                // the root or the very tip. On the 300 px fern their length falls from 26 px to 11
                // px.
                float s = i / (leaflets + 1f);
                var pt = Quad(p0, p1, p2, s);
                var d = QuadDir(p0, p1, p2, s);
                float ang = MathF.Atan2(d.Y, d.X);
                float len = (1f - s * 0.8f) * w * 0.075f + 5f;
                for (int side = -1; side <= 1; side += 2)
                {
                    // Leaflets leave the stem at about 60 degrees and open slightly more toward
                    // the tip. The bend takes the sign of side, so both rows curl away from the
                    // stem.
                    using var leaf = LeafPath(pt.X, pt.Y, len, len * 0.32f, ang + side * 1.05f + side * 0.15f * s, side * 2f);
                    using var paint = VGradient(pt.Y - len, pt.Y + len, hi, fill);
                    Inked(c, leaf, paint, Pal.Ink, 2f);
                }
            }
            // The stem goes on after its leaflets to cover their bases. The 2.5 px green over 5 px
            // ink leaves a 1.25 px dark edge on each side.
            using var stem = new SKPath();
            stem.MoveTo(p0);
            stem.QuadTo(p1, p2);
            using (var si = Stroke(Pal.Ink, 5f)) c.DrawPath(stem, si);
            using (var sg = Stroke(back ? Pal.GrassDeep : Pal.GrassDark, 2.5f)) c.DrawPath(stem, sg);
        }
    }

    /// <summary>
    /// Point on the quadratic curve a, b, c at t from 0 to 1: the same curve QuadTo draws for the
    /// stem, so leaflets land exactly on it.
    /// </summary>
    static SKPoint Quad(SKPoint a, SKPoint b, SKPoint c, float t)
    {
        float u = 1 - t;
        return new SKPoint(u * u * a.X + 2 * u * t * b.X + t * t * c.X, u * u * a.Y + 2 * u * t * b.Y + t * t * c.Y);
    }

    /// <summary>
    /// Derivative of Quad. It is not normalised, which is fine for Atan2 but not for use as an
    /// offset.
    /// </summary>
    static SKPoint QuadDir(SKPoint a, SKPoint b, SKPoint c, float t)
        => new(2 * (1 - t) * (b.X - a.X) + 2 * t * (c.X - b.X), 2 * (1 - t) * (b.Y - a.Y) + 2 * t * (c.Y - b.Y));

    // Big banana-like leaves on stalks, with a midrib and a couple of tears.
    static void BroadLeaves(SKCanvas c, int w, int h, ulong seed)
    {
        // Angles are negative because y runs down; about -1.57 is straight up. Array order is
        // paint order, and back only chooses the colours.
        var rng = new Rng(seed);
        float baseX = w / 2f, baseY = h - 2;
        (float angle, float length, bool back)[] leaves =
        {
            (-2.45f, h * 0.5f, true), (-0.7f, h * 0.5f, true), (-1.95f, h * 0.8f, false), (-1.2f, h * 0.78f, false), (-1.58f, h * 0.9f, true),
        };
        foreach (var (angle, length, back) in leaves)
        {
            float a = angle + rng.Range(-0.06f, 0.06f);
            // The stalk takes 30% of the length and the blade the other 70%, so length spans
            // ground to tip.
            float stalk = length * 0.3f;
            float sx = baseX + MathF.Cos(a) * stalk, sy = baseY + MathF.Sin(a) * stalk;
            using (var st = new SKPath())
            {
                st.MoveTo(baseX, baseY);
                st.LineTo(sx, sy);
                using var si = Stroke(Pal.Ink, 7f); c.DrawPath(st, si);
                using var sg = Stroke(Pal.GrassDeep, 4f); c.DrawPath(st, sg);
            }
            // Leaves left of vertical bend left and the others right, so each blade droops
            // outward. The -1.58 leaf can go either way, depending on its jitter.
            float bend = (a < -1.58f ? -1 : 1) * length * 0.08f;
            using var leaf = LeafPath(sx, sy, length * 0.7f, length * 0.2f, a, bend);
            using var paint = Gradient(new SKPoint(sx, sy), new SKPoint(sx + MathF.Cos(a) * length * 0.7f, sy + MathF.Sin(a) * length * 0.7f),
                new[] { back ? LeafDeep : Leaf, back ? Leaf : LeafHi });
            Inked(c, leaf, paint, Pal.Ink, InkW);
            // Midrib and veins.
            float ex = sx + MathF.Cos(a) * length * 0.66f + -MathF.Sin(a) * bend * 0.9f, ey = sy + MathF.Sin(a) * length * 0.66f + MathF.Cos(a) * bend * 0.9f;
            using (var rib = new SKPath())
            {
                rib.MoveTo(sx, sy);
                rib.QuadTo(sx + MathF.Cos(a) * length * 0.35f - MathF.Sin(a) * bend * 0.5f, sy + MathF.Sin(a) * length * 0.35f + MathF.Cos(a) * bend * 0.5f, ex, ey);
                using var rp = Stroke(WithA(Pal.GrassHi, 0.55f), 2.5f);
                c.DrawPath(rib, rp);
            }
            for (int v = 1; v <= 4; v++)
            {
                float s = v / 5f;
                // Veins start on the straight line from rib base to rib end. The rib curves so
                // little, under a pixel sideways even on the 270 px leaf, that they still appear
                // to grow from it.
                float vx = sx + (ex - sx) * s, vy = sy + (ey - sy) * s;
                float na = a - 0.9f;
                using var vein = new SKPath();
                vein.MoveTo(vx, vy);
                vein.LineTo(vx + MathF.Cos(na) * length * 0.09f, vy + MathF.Sin(na) * length * 0.09f);
                vein.MoveTo(vx, vy);
                vein.LineTo(vx + MathF.Cos(a + 0.9f) * length * 0.09f, vy + MathF.Sin(a + 0.9f) * length * 0.09f);
                using var vp = Stroke(WithA(Pal.GrassDeep, 0.6f), 1.8f);
                c.DrawPath(vein, vp);
            }
        }
    }

    // A broken column of stone blocks, moss on its top and a vine winding down it.
    static void Pillar(SKCanvas c, int w, int h, ulong seed)
    {
        var rng = new Rng(seed);
        float left = 14, right = w - 14, bottom = h - 2, top = 40;
        var shade = Mix(Pal.Stone, Pal.GrassDeep, 0.18f);
        var light = Mix(Pal.StoneLight, Pal.GrassDeep, 0.12f);
        var dark = Mix(Pal.StoneDark, Pal.Ink, 0.2f);
        // Base plinth and shaft with a broken, jagged top.
        using var shaft = new SKPath();
        shaft.MoveTo(left + 6, bottom - 30);
        shaft.LineTo(left + 8, top + 18);
        shaft.LineTo(left + 24, top + 4);
        shaft.LineTo(left + 40, top + 20);
        shaft.LineTo(left + 58, top - 8);
        shaft.LineTo(left + 74, top + 12);
        shaft.LineTo(right - 10, top + 2);
        shaft.LineTo(right - 8, bottom - 30);
        shaft.Close();
        using (var sp = Gradient(new SKPoint(left, 0), new SKPoint(right, 0), new[] { light, shade, dark }, new[] { 0f, 0.55f, 1f }))
            Inked(c, shaft, sp, Pal.Ink, InkW);
        // Flutes down the shaft.
        for (int k = 1; k <= 3; k++)
        {
            float x = left + 8 + (right - left - 16) * k / 4f;
            using var fl = new SKPath();
            fl.MoveTo(x, top + 30);
            fl.LineTo(x, bottom - 34);
            using var fp = Stroke(WithA(dark, 0.55f), 3f);
            c.DrawPath(fl, fp);
        }
        // Block joints.
        for (float y = top + 70; y < bottom - 40; y += rng.Range(78f, 96f))
        {
            using var j = new SKPath();
            j.MoveTo(left + 8, y);
            j.LineTo(right - 8, y + rng.Range(-3f, 3f));
            using var jp = Stroke(Pal.Ink, 2.5f);
            c.DrawPath(j, jp);
        }
        // Painted after the shaft and 4 px higher than the shaft's foot, so it hides that bottom
        // outline.
        using var plinth = new SKPath();
        plinth.AddRoundRect(new SKRect(left - 4, bottom - 34, right + 4, bottom), 4, 4);
        using (var pp = VGradient(bottom - 34, bottom, light, dark)) Inked(c, plinth, pp, Pal.Ink, InkW);
        // Moss on the break.
        using (var moss = new SKPath())
        {
            moss.MoveTo(left + 4, top + 24);
            for (int i = 0; i <= 8; i++)
            {
                float x = left + 4 + (right - left - 8) * i / 8f;
                // Even points lie near y 54 and odd ones near 66, each within 3 px, so the teeth
                // stay clear of the flat lower edge at 74.
                moss.LineTo(x, top + 10 + (i % 2 == 0 ? 4 : 16) + rng.Range(-3f, 3f));
            }
            moss.LineTo(right - 4, top + 34);
            moss.LineTo(left + 4, top + 34);
            moss.Close();
            using var mp = VGradient(top, top + 34, Leaf, LeafDeep);
            Inked(c, moss, mp, Pal.Ink, 2f);
        }
        // A vine down the front with leaves.
        using var vine = new SKPath();
        vine.MoveTo(left + 30, top + 30);
        float vy = top + 30;
        bool toRight = true;
        while (vy < bottom - 60)
        {
            float ny = vy + 70;
            // Each 70 px swing ends on the centre line. Its control points lie on one side, so the
            // curve reaches about x 105 or 27 and stays on the stone. The next swing leaves in the
            // direction this one arrived, so the joins are smooth. Six swings end at y 490, over
            // the plinth.
            vine.CubicTo(toRight ? right : left, vy + 20, toRight ? right : left, ny - 20, w / 2f, ny);
            vy = ny;
            toRight = !toRight;
        }
        using (var vi = Stroke(Pal.Ink, 6f)) c.DrawPath(vine, vi);
        using (var vg = Stroke(Pal.GrassDeep, 3f)) c.DrawPath(vine, vg);
        using var measure = new SKPathMeasure(vine);
        for (float d = 20; d < measure.Length; d += 34)
        {
            measure.GetPositionAndTangent(d, out var pos, out var tan);
            // d is 20 + 34n, so d / 34 truncates to the leaf number n: leaves alternate sides, and
            // every third one is lighter.
            float ang = MathF.Atan2(tan.Y, tan.X) + ((int)(d / 34) % 2 == 0 ? 1.1f : -1.1f);
            using var lf = LeafPath(pos.X, pos.Y, 18f, 6f, ang);
            using var lp = Fill(((int)(d / 34)) % 3 == 0 ? LeafHi : Leaf);
            Inked(c, lf, lp, Pal.Ink, 1.8f);
        }
    }

    // A soft glowing speck of pollen.
    static void Pollen(SKCanvas c, int kind)
    {
        var core = kind switch { 0 => Hex("#fffbe0"), 1 => Hex("#fff1a8"), _ => Hex("#f4ffd0") };
        // The alpha reaches 0 at radius 10, the edge of the 20 px image, so the glow is not cut
        // off square.
        using var glow = Radial(new SKPoint(10, 10), 10f, new[] { core, WithA(core, 0.55f), WithA(core, 0f) }, new[] { 0f, 0.35f, 1f });
        c.DrawCircle(10, 10, 10, glow);
        using var dot = Fill(SKColors.White);
        c.DrawCircle(10, 10, kind == 2 ? 1.5f : 2.2f, dot);
    }

    // A small leaf drifting down, drawn flat so the spin turns it.
    static void SmallLeaf(SKCanvas c, int kind)
    {
        var fill = kind == 0 ? Pal.GrassLight : Hex("#d8c35a");
        // The two kinds mirror each other's bend, with tips at y 11 and y 7.
        using var leaf = LeafPath(3, 9, 22, 6, 0f, kind == 0 ? 2f : -2f);
        using var lp = VGradient(2, 16, Mix(fill, SKColors.White, 0.3f), fill);
        Inked(c, leaf, lp, Pal.Ink, 1.5f);
        using var rib = new SKPath();
        rib.MoveTo(4, 9);
        rib.LineTo(22, 9);
        using var rp = Stroke(WithA(Pal.GrassDeep, 0.6f), 1f);
        c.DrawPath(rib, rp);
    }
}
