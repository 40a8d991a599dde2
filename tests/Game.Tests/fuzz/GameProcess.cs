#nullable enable
using System.Diagnostics;
using System.Text;

namespace Tavro.Game.Tests.Fuzz;

/// <summary>What one run of the executable did.</summary>
public sealed record RunResult(int ExitCode, string Stdout, string Stderr, bool TimedOut, bool OverMemory, long PeakBytes, double Seconds);

/// <summary>
/// Runs the game's executable (the Tavro.dll built beside the tests) under a time and a memory limit. The managed
/// heap gets a hard limit and the process's working set is watched; over either limit it is killed.
/// </summary>
public static class GameProcess
{
    public const double TimeLimitSeconds = 10;
    public const long MemoryLimitBytes = 1536L * 1024 * 1024;
    /// <summary>Most output kept from each stream; the rest is read and dropped.</summary>
    private const int KeepChars = 64 * 1024;

    public static string ExecutablePath => Path.Combine(AppContext.BaseDirectory, "Tavro.dll");

    public static RunResult Run(string workDir, IReadOnlyList<string> args, IReadOnlyDictionary<string, string?> env)
    {
        var psi = new ProcessStartInfo("dotnet")
        {
            WorkingDirectory = workDir,
            RedirectStandardError = true,
            RedirectStandardOutput = true,
            RedirectStandardInput = true,
            UseShellExecute = false,
        };
        psi.ArgumentList.Add(ExecutablePath);
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.Environment["DOTNET_GCHeapHardLimit"] = "0x" + MemoryLimitBytes.ToString("X");
        psi.Environment["DOTNET_TieredCompilation"] = "0";
        psi.Environment.Remove("TAVRO_ASSETS");
        foreach (var (k, v) in env)
        {
            if (v == null) psi.Environment.Remove(k);
            else psi.Environment[k] = v;
        }

        var sw = Stopwatch.StartNew();
        using var p = Process.Start(psi) ?? throw new InvalidOperationException("cannot start dotnet");
        p.StandardInput.Close();
        var stdout = Drain(p.StandardOutput);
        var stderr = Drain(p.StandardError);
        long peak = 0;
        bool timedOut = false, overMemory = false;
        while (!p.WaitForExit(25))
        {
            try { p.Refresh(); peak = Math.Max(peak, p.WorkingSet64); } catch (InvalidOperationException) { }
            if (peak > MemoryLimitBytes) { overMemory = true; Kill(p); break; }
            if (sw.Elapsed.TotalSeconds > TimeLimitSeconds) { timedOut = true; Kill(p); break; }
        }
        p.WaitForExit();
        return new RunResult(p.ExitCode, stdout.Result, stderr.Result, timedOut, overMemory, peak, sw.Elapsed.TotalSeconds);
    }

    private static void Kill(Process p)
    {
        try { p.Kill(entireProcessTree: true); } catch (InvalidOperationException) { }
    }

    private static Task<string> Drain(StreamReader r) => Task.Run(() =>
    {
        var sb = new StringBuilder();
        var buf = new char[8192];
        int n;
        while ((n = r.Read(buf, 0, buf.Length)) > 0)
            if (sb.Length < KeepChars) sb.Append(buf, 0, Math.Min(n, KeepChars - sb.Length));
        return sb.ToString();
    });
}
