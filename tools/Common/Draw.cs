/*
 * Turns plain numbers and points into SkiaSharp colours, paints and closed paths, keeping no state
 * between calls. The paint and path helpers each hand back a new native-backed object that belongs
 * to the caller, who should dispose it once drawn. Inked is the one helper that draws: it uses the
 * caller's fill paint and disposes only the outline paint it makes itself.
 */
using SkiaSharp;

namespace Tavro.Tools.Common;

/// <summary>Paint and path shorthands shared by every generator.</summary>
public static class Draw
{
    public static SKColor Hex(string hex) => SKColor.Parse(hex);

    public static SKPaint Fill(SKColor c) => new() { Color = c, IsAntialias = true, Style = SKPaintStyle.Fill };

    public static SKPaint Stroke(SKColor c, float width) => new()
    {
        Color = c, IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = width,
        StrokeJoin = SKStrokeJoin.Round, StrokeCap = SKStrokeCap.Round,
    };

    /// <summary>
    /// Both ends share x = 0, so colour varies with y alone. Null positions space the colours
    /// evenly, and Clamp extends the end colours beyond y0 and y1.
    /// </summary>
    public static SKPaint VGradient(float y0, float y1, params SKColor[] colors) => new()
    {
        IsAntialias = true, Style = SKPaintStyle.Fill,
        Shader = SKShader.CreateLinearGradient(new SKPoint(0, y0), new SKPoint(0, y1), colors, null, SKShaderTileMode.Clamp),
    };

    public static SKPaint Gradient(SKPoint a, SKPoint b, SKColor[] colors, float[] stops = null) => new()
    {
        IsAntialias = true, Style = SKPaintStyle.Fill,
        Shader = SKShader.CreateLinearGradient(a, b, colors, stops, SKShaderTileMode.Clamp),
    };

    public static SKPaint Radial(SKPoint c, float r, SKColor[] colors, float[] stops = null) => new()
    {
        IsAntialias = true, Style = SKPaintStyle.Fill,
        Shader = SKShader.CreateRadialGradient(c, r, colors, stops, SKShaderTileMode.Clamp),
    };

    /// <summary>
    /// The mask blur spreads coverage both inside and outside the shape's edge, so leave room
    /// around the shape or the soft rim gets cut off.
    /// </summary>
    public static SKPaint Blurred(SKColor c, float sigma) => new()
    {
        Color = c, IsAntialias = true, Style = SKPaintStyle.Fill,
        MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, sigma),
    };

    public static SKColor Mix(SKColor a, SKColor b, float t)
    {
        // With t held to 0..1 each channel stays between its two ends, so the byte casts cannot
        // wrap. Halves round to even: red 10 to 20 at t = 0.25 gives 12.5, stored as 12.
        t = Math.Clamp(t, 0f, 1f);
        return new SKColor(
            (byte)MathF.Round(a.Red + (b.Red - a.Red) * t),
            (byte)MathF.Round(a.Green + (b.Green - a.Green) * t),
            (byte)MathF.Round(a.Blue + (b.Blue - a.Blue) * t),
            (byte)MathF.Round(a.Alpha + (b.Alpha - a.Alpha) * t));
    }

    /// <summary>
    /// Replaces the colour's alpha instead of scaling it: a = 0.5 gives 127.5, which rounds to 128.
    /// </summary>
    public static SKColor WithA(SKColor c, float a) => c.WithAlpha((byte)MathF.Round(Math.Clamp(a, 0f, 1f) * 255f));

    /// <summary>Closed polygon path through the given points.</summary>
    public static SKPath Poly(IReadOnlyList<SKPoint> pts)
    {
        var p = new SKPath();
        // An empty list yields an empty path, since pts[0] below would throw.
        if (pts.Count == 0) return p;
        p.MoveTo(pts[0]);
        for (int i = 1; i < pts.Count; i++) p.LineTo(pts[i]);
        p.Close();
        return p;
    }

    /// <summary>Smooth closed path through points (Catmull-Rom turned into cubics).</summary>
    public static SKPath SmoothClosed(IReadOnlyList<SKPoint> pts, float tension = 1f)
    {
        var p = new SKPath();
        int n = pts.Count;
        // A smooth loop needs three points; Poly copes with two, one or none.
        if (n < 3) return Poly(pts);
        p.MoveTo(pts[0]);
        for (int i = 0; i < n; i++)
        {
            // Indices wrap so the curve stays smooth across the seam; adding n keeps the remainder
            // non-negative, so i = 0 with n = 4 reads point 3.
            SKPoint p0 = pts[(i - 1 + n) % n], p1 = pts[i], p2 = pts[(i + 1) % n], p3 = pts[(i + 2) % n];
            // Each handle is a sixth of the chord between the neighbouring points: p0.X = 0 and
            // p2.X = 12 shift c1 by 2 at tension 1. Tension 0 puts the handles on the points,
            // giving straight sides.
            var c1 = new SKPoint(p1.X + (p2.X - p0.X) / 6f * tension, p1.Y + (p2.Y - p0.Y) / 6f * tension);
            var c2 = new SKPoint(p2.X - (p3.X - p1.X) / 6f * tension, p2.Y - (p3.Y - p1.Y) / 6f * tension);
            p.CubicTo(c1, c2, p2);
        }
        p.Close();
        return p;
    }

    /// <summary>Rounded rectangle with its own radius per corner (tl, tr, br, bl).</summary>
    public static SKPath RoundRect(SKRect r, float tl, float tr, float br, float bl)
    {
        var rr = new SKRoundRect();
        rr.SetRectRadii(r, new[] { new SKPoint(tl, tl), new SKPoint(tr, tr), new SKPoint(br, br), new SKPoint(bl, bl) });
        var p = new SKPath();
        p.AddRoundRect(rr);
        return p;
    }

    /// <summary>Fills and outlines a path in one go (the cartoon "ink" look).</summary>
    public static void Inked(SKCanvas c, SKPath path, SKPaint fill, SKColor ink, float inkWidth)
    {
        // The fill goes first because the stroke is centred on the path: an inkWidth of 4 covers 2
        // pixels inside the edge and 2 outside.
        c.DrawPath(path, fill);
        using var s = Stroke(ink, inkWidth);
        c.DrawPath(path, s);
    }
}
