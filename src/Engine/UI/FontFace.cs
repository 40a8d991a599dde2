using StbTrueTypeSharp;
using Tavro.Engine.Rendering;
using static StbTrueTypeSharp.StbTrueType;

namespace Tavro.Engine.UI;

/// <summary>
/// A font's metrics read from the file: glyph advances, kerning and the vertical metrics. Sizes are rasteriser sizes
/// (pixels from the ascender to the descender), and advances round the same way the window's text drawing does, so a
/// line measured here is exactly as wide as it draws.
/// </summary>
internal sealed unsafe class FontFace
{
    // Glyph numbers of the first code points, looked up once each (-1: not looked up yet).
    private const int CachedChars = 0x3000;

    private readonly StbTrueType.stbtt_fontinfo info;
    private readonly byte[] data; // the font info points into it
    private readonly int[] glyphOf = new int[CachedChars];
    private readonly int[] advanceOf = new int[CachedChars];
    public readonly int Ascent, Descent, LineGap;
    public readonly float UnitsPerEm;

    private FontFace(byte[] bytes, StbTrueType.stbtt_fontinfo info)
    {
        data = bytes;
        this.info = info;
        int a, d, g;
        stbtt_GetFontVMetrics(info, &a, &d, &g);
        Ascent = a; Descent = d; LineGap = g;
        UnitsPerEm = 1f / stbtt_ScaleForMappingEmToPixels(info, 1f);
        Array.Fill(glyphOf, -1);
    }

    /// <summary>The face of a font file, or null when the file is not a font that can be read safely.</summary>
    public static FontFace? From(byte[] bytes)
    {
        if (FontFile.Problem(bytes) != null) return null;
        try
        {
            var info = CreateFont(bytes, 0);
            if (info == null) return null;
            var f = new FontFace(bytes, info);
            return f.Ascent - f.Descent > 0 && f.UnitsPerEm > 0 ? f : null;
        }
        catch (Exception e) when (e is IndexOutOfRangeException or ArgumentException or OverflowException or NullReferenceException)
        {
            return null;
        }
    }

    // Program data, read once for the whole process: every runtime's texts measure with the same face.
    private static readonly Lazy<FontFace?> builtin = new(static () => UiFont.BuiltinBytes() is { } bytes ? From(bytes) : null);

    /// <summary>The font built into the program (texts fall back to it per font and per missing glyph).</summary>
    public static FontFace? Builtin => builtin.Value;

    /// <summary>The rasteriser size whose em is <paramref name="emPixels"/> pixels, rounded to whole pixels (at least 1).</summary>
    public float RasterSize(float emPixels)
    {
        float s = MathF.Round(emPixels * (Ascent - Descent) / UnitsPerEm);
        return s >= 1 ? s : 1;
    }

    public float Scale(float rasterSize) => rasterSize / (Ascent - Descent);
    public float AscentPixels(float rasterSize) => Ascent * Scale(rasterSize);
    /// <summary>Distance between baselines, rounded as the window's text drawing rounds it.</summary>
    public float LineHeight(float rasterSize) => MathF.Round((Ascent - Descent + LineGap) * Scale(rasterSize));

    /// <summary>The glyph number of a character; 0 when the font lacks it.</summary>
    public int Glyph(int codepoint)
    {
        if ((uint)codepoint < CachedChars)
        {
            int g = glyphOf[codepoint];
            if (g < 0) { g = stbtt_FindGlyphIndex(info, codepoint); glyphOf[codepoint] = g; Advance(g, out advanceOf[codepoint]); }
            return g;
        }
        return stbtt_FindGlyphIndex(info, codepoint);
    }

    private void Advance(int glyph, out int units)
    {
        int adv, lsb;
        stbtt_GetGlyphHMetrics(info, glyph, &adv, &lsb);
        units = adv;
    }

    /// <summary>The advance of a character in whole pixels at a rasteriser size (the character must have a glyph).</summary>
    public int AdvancePixels(int codepoint, int glyph, float rasterSize)
    {
        int units;
        if ((uint)codepoint < CachedChars) units = advanceOf[codepoint];
        else Advance(glyph, out units);
        return (int)(units * Scale(rasterSize) + 0.5f);
    }

    /// <summary>Kerning between two glyphs of this face, in whole pixels.</summary>
    public int KernPixels(int previousGlyph, int glyph, float rasterSize)
    {
        if (previousGlyph <= 0 || glyph <= 0) return 0;
        int k = stbtt_GetGlyphKernAdvance(info, previousGlyph, glyph);
        return k == 0 ? 0 : (int)(k * Scale(rasterSize));
    }
}
