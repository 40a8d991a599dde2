/*
 * Provides the palette and the drawing steps for cel-shaded shapes on a Skia canvas. Part strokes
 * an ink outline and hands over to Shade, which fills the base tone and cuts the shadow and
 * highlight out of shifted copies of the same path. Detail, Line and Polyline draw smaller marks
 * with the same Stroke and Flat helpers. Clips are kept on the canvas's own save stack, so each
 * Save needs its Restore, and ClipTo needs Unclip.
 */
using SkiaSharp;

namespace Tavro.Tools.HeroGen;

/// <summary>Three tones of one material for cel shading.</summary>
public readonly struct Tone
{
    public readonly SKColor Base, Shadow, Light;
    /// <summary>
    /// Colours are packed alpha first, so the leading FF is what makes a tone opaque; the order is
    /// base, shadow, light.
    /// </summary>
    public Tone(uint b, uint s, uint l) { Base = new SKColor(b); Shadow = new SKColor(s); Light = new SKColor(l); }
}

public static class Pal
{
    public static readonly SKColor Ink = new(0xFF1B1622);
    public static readonly Tone Skin = new(0xFFF2B48C, 0xFFCC8462, 0xFFFFD9BC);
    public static readonly Tone Shirt = new(0xFF22A89B, 0xFF14756F, 0xFF72DECB);
    public static readonly Tone Pants = new(0xFF3D5A70, 0xFF283D4F, 0xFF6286A0);
    public static readonly Tone Band = new(0xFFF5762C, 0xFFBE4A1C, 0xFFFFB070);
    public static readonly Tone Leather = new(0xFF8C5A32, 0xFF5E3A20, 0xFFB98250);
    public static readonly Tone Belt = new(0xFF4E3424, 0xFF342218, 0xFF74523A);
    public static readonly Tone Brass = new(0xFFF0C75A, 0xFFB98A2C, 0xFFFFF0A8);
    public static readonly Tone Boot = new(0xFF4A3A32, 0xFF2F241F, 0xFF72594A);
    public static readonly Tone Sole = new(0xFF2A2426, 0xFF1E1A1C, 0xFF3E383A);
    public static readonly Tone Glove = new(0xFF7A4E32, 0xFF553420, 0xFFA8764E);
    public static readonly Tone Steel = new(0xFF4B535E, 0xFF2F353D, 0xFF828FA0);
    public static readonly Tone DarkSteel = new(0xFF30353D, 0xFF202429, 0xFF545C68);
    public static readonly Tone Wood = new(0xFFA5642F, 0xFF74421F, 0xFFD39458);
    public static readonly Tone Hair = new(0xFF4A2E1F, 0xFF2E1B12, 0xFF7A5236);
    public static readonly Tone Pad = new(0xFF2E4A5A, 0xFF1E3340, 0xFF4E7488);
    public static readonly Tone Grenade = new(0xFF5A7A3A, 0xFF3C5428, 0xFF8CB060);
    public static readonly SKColor Stubble = new(0xFFDDA384);
    public static readonly SKColor EyeWhite = new(0xFFFFFFFF);
    public static readonly SKColor Mouth = new(0xFF6E2430);
    public static readonly SKColor FlashCore = new(0xFFFFFBE0);
    public static readonly SKColor FlashMid = new(0xFFFFD94A);
    public static readonly SKColor FlashOuter = new(0xFFFF8A1E);
}

/// <summary>Draws outlined, cel-shaded shapes with one fixed light from the upper front.</summary>
public sealed class Painter
{
    /// <summary>
    /// Borrowed from the caller, who sets its transform and disposes it.
    /// </summary>
    public readonly SKCanvas C;
    /// <summary>
    /// Visible width in canvas units, so it scales with the canvas; Portrait divides by its zoom to
    /// get 3.2 px on screen.
    /// </summary>
    public float Outline = 2.5f;
    /// <summary>Direction towards the light (y up).</summary>
    public V Light = new V(0.45f, 1f).Norm;

    public Painter(SKCanvas canvas) { C = canvas; }

    /// <summary>
    /// Makes a new paint on each call, which the caller disposes.
    /// </summary>
    static SKPaint Fill(SKColor c) => new() { Color = c, IsAntialias = true, Style = SKPaintStyle.Fill };

    public void Stroke(SKPath path, float width, SKColor color)
    {
        using var p = new SKPaint
        {
            Color = color, IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = width,
            StrokeJoin = SKStrokeJoin.Round, StrokeCap = SKStrokeCap.Round,
        };
        C.DrawPath(path, p);
    }

    public void Flat(SKPath path, SKColor color)
    {
        using var p = Fill(color);
        C.DrawPath(path, p);
    }

    public void Line(V a, V b, float width, SKColor color)
    {
        Polyline(color, width, a, b);
    }

    public void Polyline(SKColor color, float width, params V[] pts)
    {
        var b = new SKPathBuilder();
        // Needs at least one point, as an empty list throws here; the line is left open at its
        // ends.
        b.MoveTo(pts[0].Sk);
        for (int i = 1; i < pts.Length; i++) b.LineTo(pts[i].Sk);
        using var path = b.Detach();
        Stroke(path, width, color);
    }

    /// <summary>Outline, base fill, a shadow band on the side away from the light and a thin highlight
    /// on the side facing it. shade and light are band widths in pixels.</summary>
    public void Part(SKPath path, Tone tone, float shade = 4f, float light = 2f, bool outline = true)
    {
        // A stroke is centred on the path, so half of it lies inside and is covered by the fill
        // that follows. Doubling the width leaves the full Outline showing: 5 px drawn, 2.5 px
        // visible.
        if (outline) Stroke(path, Outline * 2, Pal.Ink);
        Shade(path, tone, shade, light);
    }

    public void Shade(SKPath path, Tone tone, float shade, float light)
    {
        Flat(path, tone.Base);
        C.Save();
        // Keeps both bands inside the shape, so they never paint over the outline's outer half.
        C.ClipPath(path, SKClipOperation.Intersect, true);
        if (shade > 0)
        {
            // The copy moves towards the light, and clipping it away leaves the strip of the path
            // it no longer covers, which is the side facing away. The inner Save and Restore drop
            // that cut before the highlight makes its own.
            using var lit = Geo.Moved(path, Light * shade);
            C.Save();
            C.ClipPath(lit, SKClipOperation.Difference, true);
            Flat(path, tone.Shadow);
            C.Restore();
        }
        if (light > 0)
        {
            // The same cut with the copy moved the other way, leaving the lit edge. It is drawn
            // last, so on a thin shape where the bands meet the highlight wins.
            using var away = Geo.Moved(path, Light * -light);
            C.Save();
            C.ClipPath(away, SKClipOperation.Difference, true);
            Flat(path, tone.Light);
            C.Restore();
        }
        C.Restore();
    }

    /// <summary>A filled detail with its own thin line, for small marks drawn inside a part.</summary>
    public void Detail(SKPath path, SKColor fill, float line = 1.5f)
    {
        // Skipped at 0 because Skia draws a zero-width stroke as a hairline, not as nothing.
        if (line > 0) Stroke(path, line * 2, Pal.Ink);
        Flat(path, fill);
    }

    /// <summary>Clip later drawing to a part, to paint markings that stay inside it.</summary>
    public void ClipTo(SKPath path)
    {
        // Stays in force until Unclip; a missing or extra call would also upset the Save and
        // Restore pairs of the code around it.
        C.Save();
        C.ClipPath(path, SKClipOperation.Intersect, true);
    }

    public void Unclip() => C.Restore();
}
