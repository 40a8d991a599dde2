using System.Runtime.InteropServices;

namespace Tavro.Engine.Desktop;

/// <summary>
/// Points the process's standard error at /dev/null for the length of a using block. The native sound library
/// prints a screen of ALSA complaints when there is no sound card; the game says it once, in its own words.
/// Linux only; elsewhere, or when any step fails, it does nothing.
/// </summary>
internal readonly struct QuietStderr : IDisposable
{
    private const int StderrFd = 2;
    private readonly int saved;

    private QuietStderr(int saved) => this.saved = saved;

    public static QuietStderr Begin()
    {
        if (!OperatingSystem.IsLinux()) return new QuietStderr(-1);
        try
        {
            Console.Error.Flush();
            int saved = dup(StderrFd);
            if (saved < 0) return new QuietStderr(-1);
            bool quiet = false;
            try
            {
                using var nul = new FileStream("/dev/null", FileMode.Open, FileAccess.Write);
                quiet = dup2((int)nul.SafeFileHandle.DangerousGetHandle(), StderrFd) >= 0;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
            if (quiet) return new QuietStderr(saved);
            close(saved);
            return new QuietStderr(-1);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return new QuietStderr(-1);
        }
    }

    public void Dispose()
    {
        if (saved < 0) return;
        dup2(saved, StderrFd);
        close(saved);
    }

    [DllImport("libc", SetLastError = true)] private static extern int dup(int fd);
    [DllImport("libc", SetLastError = true)] private static extern int dup2(int fd, int fd2);
    [DllImport("libc", SetLastError = true)] private static extern int close(int fd);
}
