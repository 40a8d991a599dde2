namespace Tavro.Game.Tests.host;

/// <summary>The executable's Main run in this process, its console captured (the console is one per process).</summary>
internal static class InProcess
{
    public static (int Code, string Err, string Out) Run(params string[] args)
    {
        var err = new StringWriter();
        var outw = new StringWriter();
        var oldErr = Console.Error; var oldOut = Console.Out;
        Console.SetError(err); Console.SetOut(outw);
        try { return (Tavro.Program.Main(args), err.ToString(), outw.ToString()); }
        finally { Console.SetError(oldErr); Console.SetOut(oldOut); }
    }
}
