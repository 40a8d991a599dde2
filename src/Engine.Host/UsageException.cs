namespace Tavro.Engine.Host;

/// <summary>A bad command line: one line to print, exit code 2.</summary>
public sealed class UsageException : Exception
{
    public UsageException(string message) : base(message) { }
}
