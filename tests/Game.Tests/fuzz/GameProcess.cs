#nullable enable
using System.Diagnostics;
using System.Runtime.InteropServices;
using System.Text;

namespace Tavro.Game.Tests.Fuzz;

/// <summary>What one run of the executable did. <see cref="PeakBytes"/> is the peak resident set size.</summary>
public sealed record RunResult(int ExitCode, string Stdout, string Stderr, bool TimedOut, bool OverMemory, long PeakBytes, double Seconds)
{
    /// <summary>What a reader of a named pipe the run wrote to got (null when there was none).</summary>
    public string? PipeRead { get; init; }
}

/// <summary>Extras of one run: signals sent at moments after the start, another program folder, a named pipe to read.</summary>
public sealed class RunPlan
{
    public List<(int AtMs, int Signal)> Signals { get; } = new();
    /// <summary>The folder the program runs from (a copy, when the case may write into it).</summary>
    public string? ProgramDir { get; set; }
    /// <summary>A named pipe the run writes to; read from the start to the end.</summary>
    public string? Fifo { get; set; }
}

/// <summary>
/// Runs the game's executable (the Tavro.dll built beside the tests) under a time and a memory limit. Memory is
/// the process's resident set as the system counts it (the peak in /proc/PID/status, polled); over the limit it is killed.
/// </summary>
public static class GameProcess
{
    public const double TimeLimitSeconds = 10;
    public const long MemoryLimitBytes = 1536L * 1024 * 1024;
    public const int SIGINT = 2, SIGTERM = 15;
    /// <summary>Most output kept from each stream; the rest is read and dropped.</summary>
    private const int KeepChars = 64 * 1024;

    /// <summary>
    /// Whether this process ignores the signal, as a child it starts then does too: a background job of a script
    /// ignores SIGINT, a run under nohup SIGHUP, and the game keeps an ignored SIGINT ignored.
    /// </summary>
    public static bool IgnoredHere(int signal)
    {
        foreach (var line in File.ReadLines("/proc/self/status"))
            if (line.StartsWith("SigIgn:", StringComparison.Ordinal))
                return (Convert.ToUInt64(line[7..].Trim(), 16) & (1UL << (signal - 1))) != 0;
        return false;
    }

    public static string ExecutablePath => Path.Combine(AppContext.BaseDirectory, "Tavro.dll");

    [DllImport("libc", SetLastError = true)]
    private static extern int kill(int pid, int sig);

    public static RunResult Run(string workDir, IReadOnlyList<string> args, IReadOnlyDictionary<string, string?> env, RunPlan? plan = null)
    {
        var psi = new ProcessStartInfo("dotnet")
        {
            WorkingDirectory = workDir,
            RedirectStandardError = true,
            RedirectStandardOutput = true,
            RedirectStandardInput = true,
            UseShellExecute = false,
        };
        psi.ArgumentList.Add(plan?.ProgramDir is { } dir ? Path.Combine(dir, "Tavro.dll") : ExecutablePath);
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.Environment["DOTNET_TieredCompilation"] = "0";
        psi.Environment.Remove("TAVRO_ASSETS");
        foreach (var (k, v) in env)
        {
            if (v == null) psi.Environment.Remove(k);
            else psi.Environment[k] = v;
        }

        // The reader opens the pipe before the run does, so the run's open does not wait for nobody.
        Task<string>? pipe = plan?.Fifo is { } fifo ? Task.Run(() => { using var r = new StreamReader(fifo); return r.ReadToEnd(); }) : null;

        var sw = Stopwatch.StartNew();
        using var p = Process.Start(psi) ?? throw new InvalidOperationException("cannot start dotnet");
        p.StandardInput.Close();
        var stdout = Drain(p.StandardOutput);
        var stderr = Drain(p.StandardError);
        long peak = 0;
        bool timedOut = false, overMemory = false;
        var signals = plan?.Signals.OrderBy(s => s.AtMs).ToList() ?? new();
        int next = 0;
        while (!p.WaitForExit(signals.Count > next ? 2 : 20))
        {
            peak = Math.Max(peak, PeakResident(p.Id));
            while (next < signals.Count && sw.ElapsedMilliseconds >= signals[next].AtMs) kill(p.Id, signals[next++].Signal);
            if (peak > MemoryLimitBytes) { overMemory = true; Kill(p); break; }
            if (sw.Elapsed.TotalSeconds > TimeLimitSeconds) { timedOut = true; Kill(p); break; }
        }
        p.WaitForExit();
        string? piped = null;
        if (pipe != null)
        {
            // A run that never opened the pipe leaves the reader waiting: open it once ourselves to let it go.
            if (!pipe.Wait(1000)) { using (new FileStream(plan!.Fifo!, FileMode.Open, FileAccess.Write)) { } }
            piped = pipe.Result;
        }
        return new RunResult(p.ExitCode, stdout.Result, stderr.Result, timedOut, overMemory, peak, sw.Elapsed.TotalSeconds) { PipeRead = piped };
    }

    /// <summary>The peak resident set size (VmHWM) of a running process, 0 once it is gone.</summary>
    public static long PeakResident(int pid)
    {
        try
        {
            foreach (var line in File.ReadLines($"/proc/{pid}/status"))
                if (line.StartsWith("VmHWM:", StringComparison.Ordinal))
                    return long.Parse(line.AsSpan(6).Trim().TrimEnd("kB").Trim()) * 1024;
        }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
        return 0;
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
