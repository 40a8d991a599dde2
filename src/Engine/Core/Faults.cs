namespace Tavro.Engine;

/// <summary>
/// Counts exceptions thrown by component callbacks (of the current runtime) and prints each class and callback once,
/// on one line.
/// </summary>
public static class Faults
{
    /// <summary>Longest exception message quoted in a fault line; the rest is cut with "...".</summary>
    public const int MaxMessageChars = 120;

    internal sealed class State
    {
        public readonly HashSet<(Type, string)> printed = new();
        public int count;
        public TextWriter output = Console.Error;
    }

    private static State S => RunState.Current.Faults;

    public static int Count => S.count;
    public static TextWriter Output { get => S.output; set => S.output = value; }

    public static void Report(object? source, string callback, Exception e)
    {
        var s = S;
        s.count++;
        var key = (source?.GetType() ?? typeof(object), callback);
        if (!s.printed.Add(key)) return;
        // One line: a stack trace helps nobody who plays or edits content.
        s.output.WriteLine($"error: {key.Item1.Name}.{callback} threw {e.GetType().Name}: {Tavro.Engine.Content.ContentException.OneLine(e.Message, MaxMessageChars)}");
    }
}
