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
        Output.WriteLine($"error: {key.Item1.Name}.{callback} threw {e.GetType().Name}: {Tavro.Engine.Content.ContentException.OneLine(e.Message, MaxMessageChars)}");
    }

    internal static void Reset() { Count = 0; printed.Clear(); }
}
