namespace Tavro.Engine.UI;

/// <summary>A font by resource path ("Fonts/Poppins-Bold"); a missing or unreadable one draws in the built-in font.</summary>
public sealed class UiFont
{
    /// <summary>The resource path, or null for the built-in font.</summary>
    public string? Path { get; }

    private UiFont(string? path) => Path = path;


    /// <summary>The built-in font.</summary>
    public static UiFont Default { get; } = new(null);

    /// <summary>The font at <paramref name="path"/>, or <see cref="Default"/> when no such font exists.</summary>
    public static UiFont Load(string? path)
    {
        if (string.IsNullOrEmpty(path)) return Default;
        var loaded = RunState.Current.Content.fonts;
        if (loaded.TryGetValue(path, out var f)) return f;
        // Missing or unreadable, it warns once (the shared font check) and draws in the built-in font.
        f = new UiFont(path);
        if (f.Face == FontFace.Builtin) f = Default;
        loaded[path] = f;
        return f;
    }

    private volatile FontFace? face;
    private volatile bool faceTried;

    /// <summary>The metrics texts are laid out with: the file's, or the built-in font's when it cannot be read.</summary>
    /// <remarks>
    /// The built-in font is shared by runtimes on other threads: the face is published only once it is complete, so a
    /// second thread never reads "tried" before the face is there (it may read the file twice, which is harmless).
    /// </remarks>
    internal FontFace? Face
    {
        get
        {
            if (faceTried) return face;
            FontFace? f = null;
            if (Path != null && Rendering.FontFile.LoadChecked(Path) is { } bytes) f = FontFace.From(bytes);
            f ??= FontFace.Builtin;
            face = f;
            faceTried = true;
            return f;
        }
    }

    /// <summary>The bytes of the font built into the program (a copy), or null if the build left it out.</summary>
    public static byte[]? BuiltinBytes()
    {
        using var s = typeof(UiFont).Assembly.GetManifestResourceStream("BuiltinFont.ttf");
        if (s == null) return null;
        var bytes = new byte[s.Length];
        s.ReadExactly(bytes);
        return bytes;
    }

    /// <summary>
    /// Width in pixels of one line of plain text at a font size (canvas units) drawn at a scale (pixels per canvas
    /// unit): what the text layout measures, glyph by glyph, falling back to the built-in font for missing glyphs.
    /// </summary>
    public float MeasureLine(ReadOnlySpan<char> chars, float fontSize, float pixelsPerUnit = 1f)
    {
        var f = Face;
        if (f == null) return 0;
        float raster = f.RasterSize(fontSize * pixelsPerUnit);
        int prev = -1;
        float w = 0;
        for (int i = 0; i < chars.Length; i++) w += TextLayout.Advance(f, chars[i], raster, ref prev);
        return w;
    }
}
