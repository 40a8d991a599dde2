namespace Tavro.Engine.UI;

/// <summary>
/// Text in the element's rectangle. "\n" breaks lines. Markup (&lt;color=#RRGGBB&gt;, &lt;size=N&gt;, &lt;b&gt; and their
/// closing tags) is read only when <see cref="richText"/> is on; otherwise every character shows as typed.
/// Text that changes every frame is written with <see cref="SetText(ReadOnlySpan{char})"/> into a buffer the element
/// keeps, so nothing is allocated.
/// </summary>
public sealed class Text : Graphic
{
    public UiFont font = UiFont.Default;
    public int fontSize = 14;
    public TextAnchor alignment = TextAnchor.UpperLeft;
    public bool richText;
    public float lineSpacing = 1f;
    public HorizontalOverflow horizontalOverflow = HorizontalOverflow.Wrap;
    public VerticalOverflow verticalOverflow = VerticalOverflow.Truncate;

    private string? str = "";
    private char[] buffer = Array.Empty<char>();
    private int length;

    /// <summary>The text as a string (made on first read after a <see cref="SetText(ReadOnlySpan{char})"/>).</summary>
    public string text
    {
        get => str ??= new string(buffer, 0, length);
        set { str = value ?? ""; length = 0; }
    }

    /// <summary>The characters shown, without making a string.</summary>
    public ReadOnlySpan<char> Content => str != null ? str.AsSpan() : buffer.AsSpan(0, length);

    /// <summary>What <see cref="Content"/> reads from: the string, or the kept buffer.</summary>
    internal object Backing => (object?)str ?? buffer;

    /// <summary>Copies <paramref name="chars"/> in, growing the kept buffer only when it is too small.</summary>
    public void SetText(ReadOnlySpan<char> chars)
    {
        if (buffer.Length < chars.Length) buffer = new char[Math.Max(chars.Length, buffer.Length * 2)];
        chars.CopyTo(buffer);
        length = chars.Length;
        str = null;
    }

    /// <summary>Whether the shown characters are exactly <paramref name="chars"/>.</summary>
    public bool Shows(ReadOnlySpan<char> chars) => Content.SequenceEqual(chars);
}
