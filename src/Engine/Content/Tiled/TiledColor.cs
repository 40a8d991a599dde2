/*
 * Holds a colour as four bytes, converts it to and from text, and compares it by value. ToString
 * writes alpha first, in the eight-digit form that TryParse reads back.
 */
using System.Globalization;
using System.Numerics;

namespace Tavro.Engine.Content.Tiled;

/// <summary>An 8-bit RGBA colour as stored by the editor ("#AARRGGBB" or "#RRGGBB").</summary>
public readonly struct TiledColor : IEquatable<TiledColor>
{
    public readonly byte R, G, B, A;

    public TiledColor(byte r, byte g, byte b, byte a = 255)
    {
        R = r; G = g; B = b; A = a;
    }

    /// <summary>Red, green, blue, alpha in 0..1.</summary>
    public Vector4 ToVector4() => new Vector4(R / 255f, G / 255f, B / 255f, A / 255f);

    /// <summary>Parses "#AARRGGBB", "#RRGGBB" (opaque) or "" (transparent black: an unset colour).</summary>
    public static bool TryParse(string? text, out TiledColor color)
    {
        // Set first, so a failed parse leaves transparent black in the out value.
        color = default;
        if (text == null) return false;
        if (text.Length == 0) return true;
        string hex = text[0] == '#' ? text.Substring(1) : text;
        // The length test is needed because TryParse alone would accept shorter text such as
        // "FFF".
        if ((hex.Length != 6 && hex.Length != 8) ||
            !uint.TryParse(hex, NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out uint v))
            return false;
        // "#80FF0000" gives alpha 128 and red 255. Six digits leave the top byte zero, which would
        // read as fully transparent, so alpha is set to 255.
        byte a = hex.Length == 8 ? (byte)(v >> 24) : (byte)255;
        color = new TiledColor((byte)(v >> 16), (byte)(v >> 8), (byte)v, a);
        return true;
    }

    public bool Equals(TiledColor o) => R == o.R && G == o.G && B == o.B && A == o.A;
    public override bool Equals(object? obj) => obj is TiledColor c && Equals(c);
    public override int GetHashCode() => (A << 24) | (R << 16) | (G << 8) | B;
    public static bool operator ==(TiledColor a, TiledColor b) => a.Equals(b);
    public static bool operator !=(TiledColor a, TiledColor b) => !a.Equals(b);
    public override string ToString() => $"#{A:x2}{R:x2}{G:x2}{B:x2}";
}
