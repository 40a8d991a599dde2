using Microsoft.Xna.Framework.Graphics;
using Tavro.Engine.Rendering;
using XColor = Microsoft.Xna.Framework.Color;

namespace Tavro.Engine.Desktop;

/// <summary>
/// Cuts what the window never shows from large sprites: software GL pays for every pixel of a quad, transparent or
/// hidden. A large sprite is drawn as vertical strips, each trimmed to the rows that have any colour; and, going
/// from the front to the back, the rows a strip's opaque run covers on screen are cut from the strips behind it
/// (the sky behind the mountains, the mountains behind the nearer ones). The picture stays the same: what is cut
/// is either fully transparent or fully covered.
/// </summary>
internal sealed class OverdrawCuller
{
    /// <summary>Sprites smaller than this (in texels) are drawn whole: cutting them saves little.</summary>
    public const int MinArea = 128 * 128;
    /// <summary>Width of a strip in texels.</summary>
    public const int StripWidth = 32;
    /// <summary>Width of a screen band of the coverage map in pixels.</summary>
    public const int BandWidth = 8;

    /// <summary>Per strip, rows (from the sprite's top) with any colour, and the longest run of fully opaque rows.</summary>
    internal sealed class Shape
    {
        public int Strips;
        public short[] Top = Array.Empty<short>(), Bottom = Array.Empty<short>();
        public short[] OpaqueTop = Array.Empty<short>(), OpaqueBottom = Array.Empty<short>();
        /// <summary>Texels the opaque run gives up at the left and right (0 where the sprite meets the texture's edge).</summary>
        public int InsetLeft, InsetRight;
    }

    private readonly Dictionary<Sprite, Shape?> shapes = new(ReferenceEqualityComparer.Instance);
    private XColor[] pixels = Array.Empty<XColor>();

    // Covered rows per screen band: one interval each, [top, bottom) in screen pixels; empty when top >= bottom.
    private float[] coverTop = Array.Empty<float>(), coverBottom = Array.Empty<float>();
    private int bands;

    /// <summary>The strips to draw for each item this frame: source rows [top, bottom) per strip, from <see cref="PlanStart"/>.</summary>
    public short[] PlanTop = new short[1024], PlanBottom = new short[1024];
    public int[] PlanStart = new int[256];
    private int planCount;

    /// <summary>
    /// Set once a scene's sprites have been studied: a sprite first met later is drawn whole rather than studied in
    /// the middle of play (reading a texture back allocates the size of the texture).
    /// </summary>
    public bool Frozen;

    internal Shape? ShapeOf(Sprite sprite, SpriteDrawer.Placed placed)
    {
        if (shapes.TryGetValue(sprite, out var s)) return s;
        if (Frozen) return null;
        var r = sprite.Rect;
        if (r.Width * r.Height < MinArea || r.Width <= StripWidth) { shapes[sprite] = null; return null; }
        int n = r.Width * r.Height;
        if (pixels.Length < n) pixels = new XColor[n];
        placed.Page.GetData(0, new Microsoft.Xna.Framework.Rectangle(r.X + placed.X, r.Y + placed.Y, r.Width, r.Height), pixels, 0, n);
        // The edges are the picture's own: on a page its border repeats them as the sampler does at a texture's edge.
        var t = sprite.Texture;
        s = Analyse(pixels, r.Width, r.Height, r.X == 0, r.Y == 0, r.X + r.Width == t.Width, r.Y + r.Height == t.Height);
        shapes[sprite] = s;
        return s;
    }

    // Filtering blends an edge texel with its neighbour: inside the texture the neighbour may be transparent, so the
    // opaque run stops a texel short there; at the texture's own edge the sampler repeats the edge texel.
    internal static Shape Analyse(XColor[] px, int w, int h, bool left, bool top, bool right, bool bottom)
    {
        bool atTop = top, atBottom = bottom;
        int strips = (w + StripWidth - 1) / StripWidth;
        var s = new Shape
        {
            Strips = strips, Top = new short[strips], Bottom = new short[strips],
            OpaqueTop = new short[strips], OpaqueBottom = new short[strips],
            InsetLeft = left ? 0 : 1, InsetRight = right ? 0 : 1,
        };
        for (int k = 0; k < strips; k++)
        {
            int x0 = k * StripWidth, x1 = Math.Min(w, x0 + StripWidth);
            int first = -1, last = -1, runTop = -1, bestTop = 0, bestBottom = 0;
            for (int y = 0; y < h; y++)
            {
                bool any = false, all = true;
                for (int x = x0; x < x1; x++)
                {
                    byte a = px[y * w + x].A;
                    any |= a != 0;
                    all &= a == 255;
                }
                if (any) { if (first < 0) first = y; last = y + 1; }
                if (all) { if (runTop < 0) runTop = y; if (y + 1 - runTop > bestBottom - bestTop) { bestTop = runTop; bestBottom = y + 1; } }
                else runTop = -1;
            }
            // A texel more each way: filtering blends the edge rows with their transparent neighbours.
            s.Top[k] = (short)(first < 0 ? 0 : Math.Max(0, first - 1));
            s.Bottom[k] = (short)(last < 0 ? 0 : Math.Min(h, last + 1));
            if (bestBottom > bestTop && !(bestTop == 0 && atTop)) bestTop++;
            if (bestBottom > bestTop && !(bestBottom == h && atBottom)) bestBottom--;
            s.OpaqueTop[k] = (short)bestTop;
            s.OpaqueBottom[k] = (short)Math.Max(bestTop, bestBottom);
        }
        return s;
    }

    /// <summary>Room for this many items and planned strips a frame, made while a scene is set up rather than when a busy frame first needs it.</summary>
    public void Reserve(int items, int strips)
    {
        if (PlanStart.Length < items + 1) PlanStart = new int[items + 1];
        if (PlanTop.Length < strips) { Array.Resize(ref PlanTop, strips); Array.Resize(ref PlanBottom, strips); }
    }

    /// <summary>Starts a frame on a screen of the given size: nothing covered, no plans.</summary>
    public void Begin(int width, int itemCount)
    {
        bands = (width + BandWidth - 1) / BandWidth;
        if (coverTop.Length < bands) { coverTop = new float[bands]; coverBottom = new float[bands]; }
        Array.Fill(coverTop, 0f, 0, bands);
        Array.Fill(coverBottom, 0f, 0, bands);
        if (PlanStart.Length < itemCount + 1) PlanStart = new int[Math.Max(itemCount + 1, PlanStart.Length * 2)];
        planCount = 0;
    }

    /// <summary>
    /// Plans one item, called from the front to the back: its strips' rows minus what is covered already, then its
    /// own opaque rows join the cover. <paramref name="x"/>, <paramref name="y"/> are the screen position of the
    /// sprite's top-left texel, <paramref name="sx"/>, <paramref name="sy"/> screen pixels per texel; a mirrored item
    /// runs its strips from the right.
    /// </summary>
    public void Plan(int item, Shape shape, int texW, float x, float y, float sx, float sy, bool flipX, bool opaque)
    {
        if (PlanTop.Length < planCount + shape.Strips)
        {
            Array.Resize(ref PlanTop, Math.Max(PlanTop.Length * 2, planCount + shape.Strips));
            Array.Resize(ref PlanBottom, PlanTop.Length);
        }
        PlanStart[item] = planCount;
        for (int k = 0; k < shape.Strips; k++)
        {
            int t0 = k * StripWidth, t1 = Math.Min(texW, t0 + StripWidth);
            float dx0 = flipX ? x + (texW - t1) * sx : x + t0 * sx;
            float dx1 = dx0 + (t1 - t0) * sx;
            int top = shape.Top[k], bottom = shape.Bottom[k];
            if (dx1 <= 0 || dx0 >= bands * BandWidth) bottom = top; // off screen
            if (bottom > top)
            {
                // The cover common to every band the strip touches.
                Common(dx0, dx1, out float ct, out float cb);
                float dy0 = y + top * sy, dy1 = y + bottom * sy;
                if (cb > ct)
                {
                    if (ct <= dy0 && cb >= dy1) bottom = top;
                    // Cut in whole texels, keeping the texel the edge of the cover runs through.
                    else if (ct > dy0 && ct < dy1 && cb >= dy1) bottom = Math.Min(bottom, (int)MathF.Ceiling((ct - y) / sy));
                    else if (ct <= dy0 && cb > dy0 && cb < dy1) top = Math.Max(top, (int)MathF.Floor((cb - y) / sy));
                }
            }
            PlanTop[planCount] = (short)top;
            PlanBottom[planCount] = (short)Math.Max(top, bottom);
            planCount++;
        }
        if (opaque) CoverBands(shape, texW, x, y, sx, sy, flipX);
    }

    // Each band the sprite spans from edge to edge (a texel in from its sides) is covered by the rows opaque in
    // every strip under the band and under the texel beside it each way, which filtering blends in.
    private void CoverBands(Shape shape, int texW, float x, float y, float sx, float sy, bool flipX)
    {
        int inL = flipX ? shape.InsetRight : shape.InsetLeft, inR = flipX ? shape.InsetLeft : shape.InsetRight;
        int b0 = Math.Max(0, (int)MathF.Ceiling((x + inL * sx) / BandWidth));
        int b1 = Math.Min(bands, (int)MathF.Floor((x + (texW - inR) * sx) / BandWidth));
        for (int b = b0; b < b1; b++)
        {
            float d0 = (b * BandWidth - x) / sx, d1 = ((b + 1) * BandWidth - x) / sx;
            float t0 = flipX ? texW - d1 : d0, t1 = flipX ? texW - d0 : d1;
            int k0 = Math.Max(0, (int)MathF.Floor((t0 - 1) / StripWidth)), k1 = Math.Min(shape.Strips - 1, (int)MathF.Floor((t1 + 1 - 0.001f) / StripWidth));
            int ot = 0, ob = short.MaxValue;
            for (int k = k0; k <= k1; k++)
            {
                ot = Math.Max(ot, shape.OpaqueTop[k]);
                ob = Math.Min(ob, shape.OpaqueBottom[k]);
            }
            if (ob > ot) Cover(b, y + ot * sy, y + ob * sy);
        }
    }

    private void Common(float x0, float x1, out float top, out float bottom)
    {
        int b0 = Math.Max(0, (int)MathF.Floor(x0 / BandWidth)), b1 = Math.Min(bands - 1, (int)MathF.Floor((x1 - 0.001f) / BandWidth));
        top = float.MinValue; bottom = float.MaxValue;
        if (b1 < b0) { top = bottom = 0; return; }
        for (int b = b0; b <= b1; b++)
        {
            if (coverTop[b] > top) top = coverTop[b];
            if (coverBottom[b] < bottom) bottom = coverBottom[b];
        }
    }

    // A band keeps one covered interval: joined with the new one where they touch, else the longer of the two.
    private void Cover(int b, float y0, float y1)
    {
        float t = coverTop[b], u = coverBottom[b];
        if (u <= t) { coverTop[b] = y0; coverBottom[b] = y1; }
        else if (y0 <= u && y1 >= t) { coverTop[b] = MathF.Min(t, y0); coverBottom[b] = MathF.Max(u, y1); }
        else if (y1 - y0 > u - t) { coverTop[b] = y0; coverBottom[b] = y1; }
    }

    /// <summary>Whether the cover spans the whole screen, so clearing it first would be painted over.</summary>
    public bool Covers(int width, int height)
    {
        int full = width / BandWidth;
        if (full * BandWidth != width) return false;
        for (int b = 0; b < full; b++)
            if (coverTop[b] > 0 || coverBottom[b] < height) return false;
        return true;
    }
}
