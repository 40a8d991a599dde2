using SkiaSharp;

namespace Tavro.Tools.Common;

/// <summary>Three tones of one material for cel shading.</summary>
public readonly struct Tone
{
    public readonly SKColor Base, Shadow, Light;
    public Tone(uint b, uint s, uint l) { Base = new SKColor(b); Shadow = new SKColor(s); Light = new SKColor(l); }
    Tone(SKColor b, SKColor s, SKColor l) { Base = b; Shadow = s; Light = l; }

    /// <summary>The same material on the far side of the body, a step further from the light.</summary>
    public Tone Far => new(Mix(Base, Shadow, 0.35f), Mix(Shadow, Painter.Ink, 0.15f), Mix(Light, Base, 0.45f));

    public static SKColor Mix(SKColor a, SKColor b, float f)
    {
        byte L(byte x, byte y) => (byte)Math.Clamp((int)MathF.Round(x + (y - x) * f), 0, 255);
        return new SKColor(L(a.Red, b.Red), L(a.Green, b.Green), L(a.Blue, b.Blue), 255);
    }
}

/// <summary>Draws outlined, cel-shaded shapes with one fixed light from the upper front; the hero and the enemies share it.</summary>
public sealed class Painter
{
    /// <summary>The outline colour of every character.</summary>
    public static readonly SKColor Ink = new(0xFF1B1622);

    public readonly SKCanvas C;
    public float Outline = 2.5f;
    /// <summary>Direction towards the light (y up).</summary>
    public V Light = new V(0.45f, 1f).Norm;

    public Painter(SKCanvas canvas) { C = canvas; }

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

    public void Line(V a, V b, float width, SKColor color) => Polyline(color, width, a, b);

    public void Polyline(SKColor color, float width, params V[] pts)
    {
        var b = new SKPathBuilder();
        b.MoveTo(pts[0].Sk);
        for (int i = 1; i < pts.Length; i++) b.LineTo(pts[i].Sk);
        using var path = b.Detach();
        Stroke(path, width, color);
    }

    /// <summary>Outline, base fill, a shadow band on the side away from the light and a thin highlight
    /// on the side facing it. shade and light are band widths in pixels.</summary>
    public void Part(SKPath path, Tone tone, float shade = 4f, float light = 2f, bool outline = true)
    {
        if (outline) Stroke(path, Outline * 2, Ink);
        Shade(path, tone, shade, light);
    }

    public void Shade(SKPath path, Tone tone, float shade, float light)
    {
        Flat(path, tone.Base);
        C.Save();
        C.ClipPath(path, SKClipOperation.Intersect, true);
        if (shade > 0)
        {
            using var lit = Geo.Moved(path, Light * shade);
            C.Save();
            C.ClipPath(lit, SKClipOperation.Difference, true);
            Flat(path, tone.Shadow);
            C.Restore();
        }
        if (light > 0)
        {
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
        if (line > 0) Stroke(path, line * 2, Ink);
        Flat(path, fill);
    }

    /// <summary>A soft glow: the colour fading out over the radius (lights and lenses).</summary>
    public void Glow(V c, float r, SKColor color)
    {
        using var shader = SKShader.CreateRadialGradient(c.Sk, r,
            new[] { color, color.WithAlpha(0) }, new[] { 0f, 1f }, SKShaderTileMode.Clamp);
        using var p = new SKPaint { Shader = shader, IsAntialias = true };
        C.DrawCircle(c.X, c.Y, r, p);
    }

    /// <summary>Clip later drawing to a part, to paint markings that stay inside it.</summary>
    public void ClipTo(SKPath path)
    {
        C.Save();
        C.ClipPath(path, SKClipOperation.Intersect, true);
    }

    public void Unclip() => C.Restore();
}
