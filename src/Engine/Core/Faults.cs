namespace Tavro.Engine;

/// <summary>Counts exceptions thrown by component callbacks and prints each class and callback once.</summary>
public static class Faults
{
    private static readonly HashSet<(Type, string)> printed = new();
    public static int Count { get; private set; }
    public static TextWriter Output { get; set; } = Console.Error;

    public static void Report(object? source, string callback, Exception e)
    {
        Count++;
        var key = (source?.GetType() ?? typeof(object), callback);
        if (!printed.Add(key)) return;
        Output.WriteLine($"error: {key.Item1.Name}.{callback} threw {e.GetType().Name}: {e.Message}");
        Output.WriteLine(e.StackTrace);
    }

    internal static void Reset() { Count = 0; printed.Clear(); }
}
