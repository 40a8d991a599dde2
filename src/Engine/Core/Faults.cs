using System.Text;

namespace Tavro.Engine;

/// <summary>Counts exceptions thrown by component callbacks and prints each class and callback once, on one line.</summary>
public static class Faults
{
    /// <summary>Longest exception message quoted in a fault line; the rest is cut with "...".</summary>
    public const int MaxMessageChars = 120;

    private static readonly HashSet<(Type, string)> printed = new();
    public static int Count { get; private set; }
    public static TextWriter Output { get; set; } = Console.Error;

    public static void Report(object? source, string callback, Exception e)
    {
        Count++;
        var key = (source?.GetType() ?? typeof(object), callback);
        if (!printed.Add(key)) return;
        // One line: a stack trace helps nobody who plays or edits content.
        Output.WriteLine($"error: {key.Item1.Name}.{callback} threw {e.GetType().Name}: {Excerpt(e.Message, MaxMessageChars)}");
    }

    /// <summary>Text fit for one line of a message: control characters escaped, cut at <paramref name="max"/> characters with "...".</summary>
    public static string Excerpt(string? text, int max = 40)
    {
        if (string.IsNullOrEmpty(text)) return "";
        var sb = new StringBuilder(Math.Min(text.Length, max) + 8);
        for (int i = 0; i < text.Length; i++)
        {
            if (sb.Length >= max) { sb.Append("..."); break; }
            char c = text[i];
            switch (c)
            {
                case '\n': sb.Append("\\n"); break;
                case '\r': sb.Append("\\r"); break;
                case '\t': sb.Append("\\t"); break;
                default:
                    if (char.IsControl(c) || char.IsSurrogate(c) && !(char.IsHighSurrogate(c) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1])
                        || char.IsLowSurrogate(c) && i > 0 && char.IsHighSurrogate(text[i - 1])))
                        sb.Append("\\u").Append(((int)c).ToString("x4"));
                    else sb.Append(c);
                    break;
            }
        }
        return sb.ToString();
    }

    internal static void Reset() { Count = 0; printed.Clear(); }
}
