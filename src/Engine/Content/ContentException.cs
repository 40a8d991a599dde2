using System.Text;

namespace Tavro.Engine.Content;

/// <summary>
/// Thrown for any problem with authored content (levels, tilesets, templates). The message always
/// starts with the file so a designer can find it: "FILE: WHERE: what is wrong". It is one line whatever
/// the content holds: control characters are escaped and every part is cut to a readable length.
/// </summary>
public sealed class ContentException : Exception
{
    /// <summary>How much of a token from the content a message quotes.</summary>
    public const int ExcerptLength = 40;

    // The file and place are names from the content (a layer or object name can be anything).
    const int MaxFileLength = 96;
    const int MaxWhereLength = 200;
    // Room for a nested message (a tileset quoting its image's problem) and a quoted excerpt or two.
    const int MaxProblemLength = 480;

    /// <summary>The file at fault, as given (asset-relative where possible).</summary>
    public string? File { get; }

    /// <summary>The object, layer or field inside the file, or null when the whole file is at fault.</summary>
    public string? Where { get; }

    /// <summary>What is wrong, without the file and place.</summary>
    public string Problem { get; }

    public ContentException(string? file, string? where, string problem, Exception? inner = null)
        : base(Format(file, where, problem), inner)
    {
        File = file;
        Where = where;
        Problem = problem;
    }

    /// <summary>
    /// A failure a loader did not foresee (a reader bug, a component that throws on its settings): not a content
    /// error itself, so <see cref="Unexpected"/> turns it into one that names the file. Running out of memory is not.
    /// </summary>
    public static bool IsUnexpected(Exception e) => e is not (ContentException or OutOfMemoryException);

    /// <summary>An unforeseen failure while <paramref name="doing"/> ("loading", "building") the file, as a content error.</summary>
    public static ContentException Unexpected(string? file, string? where, string doing, Exception e) =>
        new(file, where, "unexpected error while " + doing + ": " + e.Message, e);

    /// <summary>
    /// The system's words for a failed read or write, in one line and in this game's quoting: the path the runtime
    /// appends in single quotes is dropped (the message names it already), any other quoted name is double quoted.
    /// </summary>
    public static string SystemReason(Exception e, int max = MaxProblemLength)
    {
        var text = System.Text.RegularExpressions.Regex.Replace(e.Message, @"\s*:\s*'[^']*'\s*\.?\s*$", "");
        text = System.Text.RegularExpressions.Regex.Replace(text, @"'([^']*)'", m => Quote(m.Groups[1].Value, FilePaths.MaxQuotedPath));
        return OneLine(text.Trim(), max);
    }

    /// <summary>Longest whole message: a line a terminal shows whole, with room for the program's name before it.</summary>
    public const int MaxMessageLength = 380;

    static string Format(string? file, string? where, string? problem)
    {
        string f = string.IsNullOrEmpty(file) ? "(unknown file)" : OneLine(file, MaxFileLength);
        string p = OneLine(problem ?? "", MaxProblemLength);
        return Shorten(string.IsNullOrEmpty(where) ? f + ": " + p : f + ": " + OneLine(where, MaxWhereLength) + ": " + p);
    }

    /// <summary>
    /// A message past <see cref="MaxMessageLength"/> keeps its start (where the level uses the broken thing) and its
    /// end (what is wrong with it) and drops links of the chain between them ("a: b: ... : y: z").
    /// </summary>
    static string Shorten(string m)
    {
        if (m.Length <= MaxMessageLength) return m;
        const string Gap = " ... ";
        int headMax = MaxMessageLength / 3;
        int head = m.LastIndexOf(": ", headMax, StringComparison.Ordinal);
        if (head <= 0) head = headMax;
        int tailFrom = m.Length - (MaxMessageLength - head - Gap.Length);
        int tail = m.IndexOf(": ", tailFrom, StringComparison.Ordinal);
        tail = tail < 0 || m.Length - tail - 2 < 40 ? tailFrom : tail + 2;
        return m[..head] + Gap + m[tail..];
    }

    /// <summary>A token from the content in double quotes, escaped and cut: for every message that echoes content.</summary>
    /// <remarks>Inside the quotes a quote or a backslash of the token is escaped too, so the excerpt reads unambiguously.</remarks>
    public static string Quote(string? text, int max = ExcerptLength) => "\"" + Escape(text, max, quoted: true) + "\"";

    /// <summary>
    /// <paramref name="text"/> made safe for one terminal line: control, line-separator and direction
    /// characters and broken surrogates escaped as \n, \t, \uXXXX; longer than <paramref name="max"/>
    /// characters it is cut and ends in "...". Escaped text passes through unchanged.
    /// </summary>
    public static string OneLine(string? text, int max = ExcerptLength) => Escape(text, max, quoted: false);

    static string Escape(string? text, int max, bool quoted)
    {
        if (string.IsNullOrEmpty(text)) return "";
        if (max < 1) max = 1;
        if (text.Length <= max && IsPlain(text, quoted)) return text;
        var sb = new StringBuilder(Math.Min(text.Length, max) + 8);
        for (int i = 0; i < text.Length; i++)
        {
            if (sb.Length >= max) { sb.Append("..."); break; }
            char c = text[i];
            if (char.IsHighSurrogate(c) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]))
            {
                sb.Append(c).Append(text[++i]);
                continue;
            }
            if (quoted && c is '"' or '\\') { sb.Append('\\').Append(c); continue; }
            if (!NeedsEscape(c)) { sb.Append(c); continue; }
            switch (c)
            {
                case '\n': sb.Append("\\n"); break;
                case '\r': sb.Append("\\r"); break;
                case '\t': sb.Append("\\t"); break;
                default: sb.Append("\\u").Append(((int)c).ToString("x4", System.Globalization.CultureInfo.InvariantCulture)); break;
            }
        }
        return sb.ToString();
    }

    static bool IsPlain(string text, bool quoted)
    {
        foreach (char c in text)
            if (NeedsEscape(c) || char.IsSurrogate(c) || (quoted && c is '"' or '\\')) return false;
        return true;
    }

    static bool NeedsEscape(char c) =>
        c < ' ' || (c >= '\u007F' && c <= '\u009F') || c is '\u2028' or '\u2029' or '\u0085'
        || (c >= '\u202A' && c <= '\u202E') || (c >= '\u2066' && c <= '\u2069') || char.IsSurrogate(c);
}
