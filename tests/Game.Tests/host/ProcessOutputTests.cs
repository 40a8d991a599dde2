using System.Diagnostics;

namespace Tavro.Game.Tests.host;

/// <summary>
/// The executable as a shell runs it: outputs to a pipe by any of its names, and signals (two in quick succession,
/// and an interrupt the shell started it ignoring). These need a real process and a real shell.
/// </summary>
public sealed class ProcessOutputTests : IDisposable
{
    private readonly string dir = Path.Combine(Path.GetTempPath(), "tavro-proc-" + Guid.NewGuid().ToString("N"));
    private static string Exe => Path.Combine(AppContext.BaseDirectory, "Tavro.dll");

    public ProcessOutputTests() => Directory.CreateDirectory(dir);

    public void Dispose() => Directory.Delete(dir, true);

    private static string Q(string s) => "'" + s.Replace("'", "'\\''") + "'";

    private Process Shell(string script)
    {
        var psi = new ProcessStartInfo("/bin/sh") { WorkingDirectory = dir, UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
        psi.ArgumentList.Add("-c");
        psi.ArgumentList.Add(script);
        psi.Environment["DOTNET_TieredCompilation"] = "0";
        psi.Environment.Remove("TAVRO_ASSETS");
        return Process.Start(psi)!;
    }

    private static void WaitFor(Func<bool> condition, string what)
    {
        var sw = Stopwatch.StartNew();
        while (!condition())
        {
            Assert.True(sw.Elapsed.TotalSeconds < 20, "timed out waiting for " + what);
            Thread.Sleep(5);
        }
    }

    private string[] TempFiles() => Directory.GetFiles(dir, "*.part", new EnumerationOptions { AttributesToSkip = 0 });

    [Theory]
    [InlineData("--report", "/dev/stdout")]
    [InlineData("--report", "/proc/self/fd/1")]
    [InlineData("--report", "/dev/fd/1")]
    [InlineData("--wav", "/dev/stdout")]
    public void An_output_naming_a_piped_standard_output_is_written_through_the_pipe(string flag, string path)
    {
        var got = Path.Combine(dir, "got");
        using var p = Shell($"dotnet {Q(Exe)} --headless --frames 3 {flag} {path} | cat > {Q(got)}; exit $(( $? ))");
        string err = p.StandardError.ReadToEnd();
        p.WaitForExit();
        Assert.True(p.ExitCode == 0, err);
        var bytes = File.ReadAllBytes(got);
        if (flag == "--wav") Assert.Equal("RIFF", System.Text.Encoding.ASCII.GetString(bytes, 0, 4));
        else Assert.Contains("\"frames\": 3", System.Text.Encoding.UTF8.GetString(bytes));
    }

    [Theory]
    [InlineData("TERM", 143)]
    [InlineData("INT", 130)]
    [InlineData("HUP", 129)] // one is enough: the terminal is gone
    public void Two_quick_signals_leave_no_temporary_file(string signal, int code)
    {
        // Only signals this process does not ignore itself: a child inherits that (a run under nohup ignores SIGHUP).
        if ((signal == "INT" && Fuzz.GameProcess.IgnoredHere(2)) || (signal == "HUP" && Fuzz.GameProcess.IgnoredHere(1))) return;
        for (int run = 0; run < 3; run++)
        {
            using var p = Shell($"exec dotnet {Q(Exe)} --headless --paced --frames 100000 --wav a.wav --report r.json --record x.replay");
            // The WAV's temporary file appears when play begins.
            WaitFor(() => TempFiles().Length > 0 || p.HasExited, "the run to begin");
            Thread.Sleep(50 * run);
            Assert.Equal(0, Kill(p.Id, signal));
            Thread.Sleep(3 + run);
            Kill(p.Id, signal);
            Assert.True(p.WaitForExit(20_000));
            // The first signal may have let the run finish before the second came.
            Assert.Contains(p.ExitCode, new[] { 0, code });
            Assert.Empty(TempFiles());
        }
    }

    [Fact]
    public void An_interrupt_ignored_from_the_start_stays_ignored()
    {
        using var p = Shell($"trap '' INT; exec dotnet {Q(Exe)} --headless --paced --frames 90 --wav a.wav --report r.json");
        WaitFor(() => TempFiles().Length > 0 || p.HasExited, "the run to begin");
        Assert.Equal(0, Kill(p.Id, "INT"));
        Assert.True(p.WaitForExit(20_000));
        Assert.Equal(0, p.ExitCode);
        Assert.Contains("\"frames\": 90", File.ReadAllText(Path.Combine(dir, "r.json")));
    }

    private static int Kill(int pid, string signal) => kill(pid, signal switch { "HUP" => 1, "INT" => 2, _ => 15 });

    [System.Runtime.InteropServices.DllImport("libc")]
    private static extern int kill(int pid, int sig);
}
