/*
 * Carries a colour as four floats in a value type, so blending, tinting and alpha changes return a
 * new colour and leave their operands alone. Channels are stored as given, without clamping to
 * 0..1. Hex text enters through a parser that reports bad input by its return value.
 */
using System.Globalization;

namespace Tavro.Engine;

/// <summary>Red, green, blue and alpha in 0..1.</summary>
public struct Color : IEquatable<Color>
{
    public float R, G, B, A;
    public Color(float r, float g, float b, float a = 1f) { R = r; G = g; B = b; A = a; }

    public static readonly Color White = new(1, 1, 1, 1);
    public static readonly Color Black = new(0, 0, 0, 1);
    public static readonly Color Clear = new(0, 0, 0, 0);
    public static readonly Color Red = new(1, 0, 0, 1);

    public Color WithAlpha(float a) => new(R, G, B, a);
    public static Color Lerp(Color a, Color b, float t)
    {
        t = Mathx.Clamp01(t);
        return new Color(a.R + (b.R - a.R) * t, a.G + (b.G - a.G) * t, a.B + (b.B - a.B) * t, a.A + (b.A - a.A) * t);
    }
    /// <summary>
    /// Alpha is multiplied too, so two half-transparent colours give 0.25; White leaves the other
    /// operand unchanged.
    /// </summary>
    public static Color operator *(Color a, Color b) => new(a.R * b.R, a.G * b.G, a.B * b.B, a.A * b.A);

    /// <summary>Parses "#RRGGBB" or "#RRGGBBAA" (also Tiled's "#AARRGGBB" when <paramref name="argb"/>).</summary>
    public static bool TryParseHex(string? s, out Color c, bool argb = false)
    {
        // Set first so that each failing return leaves the caller with white.
        c = White;
        if (string.IsNullOrEmpty(s)) return false;
        if (s[0] == '#') s = s[1..];
        if ((s.Length != 6 && s.Length != 8) || !uint.TryParse(s, NumberStyles.HexNumber, CultureInfo.InvariantCulture, out uint v)) return false;
        // Takes one byte of v: for "#FF8000", shifts 16, 8 and 0 give 1, 128/255 and 0.
        float B(int shift) => ((v >> shift) & 0xFF) / 255f;
        if (s.Length == 6) c = new Color(B(16), B(8), B(0), 1);
        else if (argb) c = new Color(B(16), B(8), B(0), B(24));
        else c = new Color(B(24), B(16), B(8), B(0));
        return true;
    }

    /// <summary>
    /// Exact comparison without tolerance, so rounding in a blend can make near-identical colours
    /// unequal.
    /// </summary>
    public bool Equals(Color o) => R == o.R && G == o.G && B == o.B && A == o.A;
    public override bool Equals(object? obj) => obj is Color c && Equals(c);
    public override int GetHashCode() => HashCode.Combine(R, G, B, A);
    public static bool operator ==(Color a, Color b) => a.Equals(b);
    public static bool operator !=(Color a, Color b) => !a.Equals(b);
    public override string ToString() => string.Create(CultureInfo.InvariantCulture, $"({R:0.###}, {G:0.###}, {B:0.###}, {A:0.###})");
}
