using System.Globalization;
using Tavro.Engine.Rendering;

namespace Tavro.Engine.UI;

/// <summary>
/// Lays a text element out in screen pixels: markup read (where turned on), glyphs measured, lines broken on "\n" and
/// at the box's width, aligned nine ways, and emitted as runs over the element's own characters. All buffers are kept
/// and grow only for a longer text than any before, so a warm frame allocates nothing.
/// </summary>
internal sealed class TextLayout
{
    /// <summary>The current runtime's layout buffers (one set per runtime: a layout is not re-entrant).</summary>
    public static TextLayout Current => RunState.Current.Ui.Text;

    public const int MaxNesting = 16;
    /// <summary>Longest tag read as markup, the brackets included; anything longer shows as typed.</summary>
    public const int MaxTagChars = 32;
    /// <summary>Largest size a &lt;size&gt; tag may ask for, in canvas units.</summary>
    public const float MaxTagSize = 1000;

    private struct Style
    {
        public bool HasColor, Bold;
        public Color Color;
        public float Size, Raster, Ascent, LineHeight;
    }

    private Style[] styles = new Style[16];
    private int styleCount;
    private int[] styleOf = new int[256];   // per character: its style, -1 for markup
    private float[] advance = new float[256];
    private int[] lineStart = new int[16], lineEnd = new int[16];
    private float[] lineWidth = new float[16], lineAscent = new float[16], lineHeight = new float[16];
    private int lineCount;
    private readonly Color[] colorStack = new Color[MaxNesting];
    private readonly float[] sizeStack = new float[MaxNesting];

    public static float Advance(FontFace face, char c, float raster, ref int previousGlyph)
    {
        int g = face.Glyph(c);
        if (g == 0 && FontFace.Builtin is { } b && b != face && b.Glyph(c) is int bg && bg != 0)
        {
            previousGlyph = -1;
            return b.AdvancePixels(c, bg, raster);
        }
        float a = face.AdvancePixels(c, g, raster) + face.KernPixels(previousGlyph, g, raster);
        previousGlyph = g;
        return a;
    }

    /// <summary>
    /// Lays <paramref name="t"/> out in a box given in screen pixels (left, top, width, height, y down) at
    /// <paramref name="emScale"/> pixels per font-size unit, and appends its runs; first in the shadow's colour at
    /// the shadow's offset when one is given.
    /// </summary>
    public void Emit(Text t, float left, float top, float width, float height, float emScale, Color color,
        Color tint, UiDrawList list, bool shadow, float shadowX, float shadowY, Color shadowColor)
    {
        var chars = t.Content;
        if (chars.Length == 0) return;
        var font = t.font ?? UiFont.Default;
        var face = font.Face;
        if (face == null || !float.IsFinite(left + top + width + height + emScale)) return;
        Parse(chars, t.richText, t.fontSize);
        for (int i = 0; i < styleCount; i++)
        {
            ref var s = ref styles[i];
            s.Raster = face.RasterSize(s.Size * emScale);
            s.Ascent = face.AscentPixels(s.Raster);
            s.LineHeight = face.LineHeight(s.Raster);
        }
        Measure(chars, face);
        BreakLines(chars, t.horizontalOverflow == HorizontalOverflow.Wrap ? width : float.PositiveInfinity);

        float spacing = t.lineSpacing > 0 && float.IsFinite(t.lineSpacing) ? t.lineSpacing : 1f;
        int shown = lineCount;
        float total = 0;
        for (int i = 0; i < lineCount; i++)
        {
            float step = lineHeight[i] * spacing;
            // A truncated text keeps the lines that fit, and always its first.
            if (t.verticalOverflow == VerticalOverflow.Truncate && i > 0 && total + step > height + 0.5f) { shown = i; break; }
            total += step;
        }
        int a = (int)t.alignment;
        if (a < 0 || a > 8) a = 0;
        float h = (a % 3) * 0.5f, v = (a / 3) * 0.5f;
        float y0 = top + (height - total) * v;

        object backing = t.Backing;
        var baseColor = color * tint;
        if (shadow)
        {
            var sc = shadowColor;
            sc.A *= baseColor.A;
            Runs(chars, backing, font, list, left + shadowX, y0 + shadowY, width, h, spacing, shown, sc, tint, true);
        }
        Runs(chars, backing, font, list, left, y0, width, h, spacing, shown, baseColor, tint, false);
    }

    private void Runs(ReadOnlySpan<char> chars, object backing, UiFont font, UiDrawList list, float left, float y,
        float width, float h, float spacing, int shown, Color baseColor, Color tint, bool isShadow)
    {
        for (int l = 0; l < shown; l++)
        {
            float x = left + (width - lineWidth[l]) * h;
            int i = lineStart[l], end = lineEnd[l];
            while (i < end)
            {
                int st = styleOf[i];
                if (st < 0 || chars[i] == '\n') { i++; continue; }
                int runStart = i;
                float runX = x;
                while (i < end && styleOf[i] == st && chars[i] != '\n') { x += advance[i]; i++; }
                ref var s = ref styles[st];
                Color c;
                if (isShadow || !s.HasColor) c = baseColor;
                else c = new Color(s.Color.R * tint.R, s.Color.G * tint.G, s.Color.B * tint.B, s.Color.A * baseColor.A);
                if (c.A <= 0) continue;
                ref var cmd = ref list.Add();
                cmd = default;
                cmd.Kind = UiCommandKind.Text;
                cmd.Chars = backing;
                cmd.Start = runStart;
                cmd.Length = i - runStart;
                cmd.Font = font;
                cmd.RasterSize = s.Raster;
                cmd.Bold = s.Bold;
                cmd.X = runX;
                cmd.Y = y + (lineAscent[l] - s.Ascent);
                cmd.W = x - runX;
                cmd.H = s.LineHeight;
                cmd.Color = new Color(c.R * c.A, c.G * c.A, c.B * c.A, c.A);
            }
            y += lineHeight[l] * spacing;
        }
    }

    // ---- markup ----

    /// <summary>Reads the styles of the characters; visible for tests through <see cref="StyleAt"/>.</summary>
    internal void Parse(ReadOnlySpan<char> s, bool rich, float baseSize)
    {
        if (styleOf.Length < s.Length) { styleOf = new int[Math.Max(s.Length, styleOf.Length * 2)]; advance = new float[styleOf.Length]; }
        styleCount = 1;
        styles[0] = new Style { Size = baseSize };
        int colorDepth = 0, sizeDepth = 0, boldDepth = 0;
        int cur = 0;
        for (int i = 0; i < s.Length; i++)
        {
            if (rich && s[i] == '<' && ReadTag(s, i, out int end, ref colorDepth, ref sizeDepth, ref boldDepth))
            {
                for (int k = i; k <= end; k++) styleOf[k] = -1;
                if (styleCount == styles.Length) Array.Resize(ref styles, styles.Length * 2);
                styles[styleCount] = new Style
                {
                    HasColor = colorDepth > 0,
                    Color = colorDepth > 0 ? colorStack[colorDepth - 1] : default,
                    Size = sizeDepth > 0 ? sizeStack[sizeDepth - 1] : baseSize,
                    Bold = boldDepth > 0,
                };
                cur = styleCount++;
                i = end;
                continue;
            }
            // A carriage return of a "\r\n" line end draws nothing.
            styleOf[i] = s[i] == '\r' ? -1 : cur;
        }
    }

    // A tag from s[at] ('<') to s[end] ('>') that is well formed and fits the nesting; anything else shows as typed.
    private bool ReadTag(ReadOnlySpan<char> s, int at, out int end, ref int colorDepth, ref int sizeDepth, ref int boldDepth)
    {
        end = -1;
        int limit = Math.Min(s.Length, at + MaxTagChars);
        for (int k = at + 1; k < limit; k++)
        {
            char c = s[k];
            if (c == '>') { end = k; break; }
            if (c == '<' || c == '\n') return false;
        }
        if (end < 0) return false;
        var tag = s.Slice(at + 1, end - at - 1);
        if (tag.SequenceEqual("b"))
        {
            if (boldDepth >= MaxNesting) return false;
            boldDepth++;
            return true;
        }
        if (tag.SequenceEqual("/b"))
        {
            if (boldDepth == 0) return false;
            boldDepth--;
            return true;
        }
        if (tag.SequenceEqual("/color"))
        {
            if (colorDepth == 0) return false;
            colorDepth--;
            return true;
        }
        if (tag.SequenceEqual("/size"))
        {
            if (sizeDepth == 0) return false;
            sizeDepth--;
            return true;
        }
        if (tag.StartsWith("color=#"))
        {
            if (colorDepth >= MaxNesting || !Hex(tag[7..], out var color)) return false;
            colorStack[colorDepth++] = color;
            return true;
        }
        if (tag.StartsWith("size="))
        {
            var n = tag[5..];
            if (sizeDepth >= MaxNesting || n.Length == 0 || n[0] == '.' ||
                !float.TryParse(n, NumberStyles.AllowDecimalPoint, CultureInfo.InvariantCulture, out float size) ||
                !(size > 0 && size <= MaxTagSize)) return false;
            sizeStack[sizeDepth++] = size;
            return true;
        }
        return false;
    }

    private static bool Hex(ReadOnlySpan<char> h, out Color c)
    {
        c = default;
        if (h.Length != 6 && h.Length != 8) return false;
        Span<float> v = stackalloc float[4];
        v[3] = 1;
        for (int i = 0; i < h.Length / 2; i++)
        {
            int hi = Nibble(h[2 * i]), lo = Nibble(h[2 * i + 1]);
            if (hi < 0 || lo < 0) return false;
            v[i] = (hi * 16 + lo) / 255f;
        }
        c = new Color(v[0], v[1], v[2], v[3]);
        return true;
    }

    private static int Nibble(char c) => c switch
    {
        >= '0' and <= '9' => c - '0',
        >= 'a' and <= 'f' => c - 'a' + 10,
        >= 'A' and <= 'F' => c - 'A' + 10,
        _ => -1,
    };

    // ---- measuring and breaking ----

    private void Measure(ReadOnlySpan<char> s, FontFace face)
    {
        int prev = -1;
        for (int i = 0; i < s.Length; i++)
        {
            int st = styleOf[i];
            char c = s[i];
            if (st < 0 || c == '\n' || c == '\r') { advance[i] = 0; if (c == '\n') prev = -1; continue; }
            advance[i] = Advance(face, c, styles[st].Raster, ref prev);
        }
    }

    private void BreakLines(ReadOnlySpan<char> s, float width)
    {
        lineCount = 0;
        int start = 0, lastSpace = -1;
        float x = 0;
        for (int i = 0; i < s.Length; i++)
        {
            if (styleOf[i] < 0) continue;
            char c = s[i];
            if (c == '\n')
            {
                EndLine(s, start, i);
                start = i + 1; x = 0; lastSpace = -1;
                continue;
            }
            float a = advance[i];
            if (x + a > width + 0.01f && x > 0 && c != ' ')
            {
                if (lastSpace >= start)
                {
                    EndLine(s, start, lastSpace);
                    start = lastSpace + 1;
                    x = 0;
                    for (int k = start; k < i; k++) x += advance[k];
                }
                else
                {
                    EndLine(s, start, i);
                    start = i; x = 0;
                }
                lastSpace = -1;
            }
            if (c == ' ') lastSpace = i;
            x += a;
        }
        EndLine(s, start, s.Length);
    }

    private void EndLine(ReadOnlySpan<char> s, int start, int end)
    {
        if (lineCount == lineStart.Length)
        {
            int n = lineCount * 2;
            Array.Resize(ref lineStart, n); Array.Resize(ref lineEnd, n); Array.Resize(ref lineWidth, n);
            Array.Resize(ref lineAscent, n); Array.Resize(ref lineHeight, n);
        }
        // Trailing spaces take no width, so wrapped and aligned lines sit flush.
        int last = end;
        while (last > start && (styleOf[last - 1] < 0 || s[last - 1] == ' ')) last--;
        float w = 0, asc = 0, lh = 0;
        bool any = false;
        for (int k = start; k < end; k++)
        {
            int st = styleOf[k];
            if (st < 0) continue;
            if (k < last) w += advance[k];
            ref var style = ref styles[st];
            asc = MathF.Max(asc, style.Ascent);
            lh = MathF.Max(lh, style.LineHeight);
            any = true;
        }
        if (!any)
        {
            // An empty line is as tall as the style in force where it stands.
            int st = 0;
            for (int k = start - 1; k >= 0; k--) if (styleOf[k] >= 0) { st = styleOf[k]; break; }
            asc = styles[st].Ascent; lh = styles[st].LineHeight;
        }
        lineStart[lineCount] = start;
        lineEnd[lineCount] = last;
        lineWidth[lineCount] = w;
        lineAscent[lineCount] = asc;
        lineHeight[lineCount] = lh;
        lineCount++;
    }

    // ---- for tests ----

    internal int LineCount => lineCount;
    internal (int Start, int End, float Width) Line(int i) => (lineStart[i], lineEnd[i], lineWidth[i]);

    /// <summary>The style of a character after <see cref="Parse"/>: hidden (markup), its colour if any, size and boldness.</summary>
    internal (bool Hidden, Color? Color, float Size, bool Bold) StyleAt(int i)
    {
        int st = styleOf[i];
        if (st < 0) return (true, null, 0, false);
        var s = styles[st];
        return (false, s.HasColor ? s.Color : null, s.Size, s.Bold);
    }
}
