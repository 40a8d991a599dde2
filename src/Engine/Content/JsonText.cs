using System.Text;
using System.Text.Json;
using System.Text.Unicode;

namespace Tavro.Engine.Content;

/// <summary>
/// Parses a JSON file's bytes. Bytes that are not UTF-8 and syntax errors become one-line content errors
/// naming the line and byte, with a short excerpt of the text there (the parser's own message quotes
/// everything up to the end of the file).
/// </summary>
internal static class JsonText
{
    public static JsonDocument Parse(byte[] bytes, string file, JsonDocumentOptions options = default)
    {
        int start = bytes.Length >= 3 && bytes[0] == 0xEF && bytes[1] == 0xBB && bytes[2] == 0xBF ? 3 : 0;
        var text = new ReadOnlySpan<byte>(bytes, start, bytes.Length - start);
        // Text read later with GetString would fail in the middle of building; refuse it here, with its place.
        if (!Utf8.IsValid(text))
        {
            int bad = FirstInvalid(text);
            LineOf(text, bad, out int line, out int col);
            throw new ContentException(file, $"line {line}, byte {col}", $"the text is not valid UTF-8 (byte 0x{text[bad]:X2})");
        }
        // A key given twice is a mistake whichever copy would win.
        options.AllowDuplicateProperties = false;
        try
        {
            return JsonDocument.Parse(new ReadOnlyMemory<byte>(bytes, start, bytes.Length - start), options);
        }
        catch (JsonException e)
        {
            throw Malformed(file, text, e);
        }
    }

    static ContentException Malformed(string file, ReadOnlySpan<byte> text, JsonException e)
    {
        string detail = e.Message;
        const string Duplicate = "Duplicate property '";
        if (detail.StartsWith(Duplicate, StringComparison.Ordinal))
        {
            int end = detail.IndexOf("' encountered", StringComparison.Ordinal);
            if (end > Duplicate.Length)
                return new ContentException(file, null, $"the key {ContentException.Quote(detail[Duplicate.Length..end])} is given twice in one object", e);
        }
        int cut = detail.IndexOf(" LineNumber:", StringComparison.Ordinal);
        if (cut > 0) detail = detail.Substring(0, cut);
        // The parser quotes the bad token with everything after it: keep a short, escaped head of it.
        if (detail.StartsWith('\''))
        {
            int end = detail.IndexOf("' is ", 1, StringComparison.Ordinal);
            if (end < 0) end = detail.IndexOf("' ", 1, StringComparison.Ordinal);
            if (end > 0)
                detail = ContentException.Quote(detail.Substring(1, end - 1)) + detail.Substring(end + 1);
        }
        if (!e.LineNumber.HasValue)
            return new ContentException(file, null, "malformed JSON: " + detail, e);
        long line = e.LineNumber.Value, col = e.BytePositionInLine ?? 0;
        // A message that quotes its token needs no excerpt besides.
        string near = detail.StartsWith('"') ? "" : Excerpt(text, line, col);
        return new ContentException(file, $"line {line + 1}, byte {col + 1}",
            "malformed JSON: " + detail + (near.Length > 0 ? " (at " + near + ")" : ""), e);
    }

    // The text from the error's place on, a few dozen bytes of it.
    static string Excerpt(ReadOnlySpan<byte> text, long line, long col)
    {
        int at = 0;
        for (long l = 0; l < line && at < text.Length; at++)
            if (text[at] == (byte)'\n') l++;
        long pos = at + col;
        if (pos >= text.Length) return "";
        int len = (int)Math.Min(text.Length - pos, ContentException.ExcerptLength * 4);
        string s = Encoding.UTF8.GetString(text.Slice((int)pos, len));
        return ContentException.Quote(s);
    }

    static int FirstInvalid(ReadOnlySpan<byte> text)
    {
        int i = 0;
        while (i < text.Length)
        {
            if (System.Buffers.OperationStatus.Done != Rune.DecodeFromUtf8(text.Slice(i), out _, out int used)) return i;
            i += used;
        }
        return 0;
    }

    static void LineOf(ReadOnlySpan<byte> text, int pos, out int line, out int col)
    {
        line = 1;
        int lineStart = 0;
        for (int i = 0; i < pos; i++)
            if (text[i] == (byte)'\n') { line++; lineStart = i + 1; }
        col = pos - lineStart + 1;
    }
}
