using System.Runtime.InteropServices;
using Tavro.Engine;
using Tavro.Engine.Desktop;
using Tavro.Engine.Host;

namespace Tavro.Game.Tests.host;

/// <summary>
/// Opening the sound device writes nothing to the process's standard error but the game's own line. Without a
/// sound card the native library would print its ALSA complaints there; this catches them at the descriptor.
/// </summary>
// Reads what the process writes to its console.
[Collection(SharedState.Name)]
public class DesktopAudioStartTests
{
    [Fact]
    public void Opening_the_sound_device_leaves_only_the_games_own_line()
    {
        if (!OperatingSystem.IsLinux()) return;
        string file = Path.Combine(Path.GetTempPath(), "tavro-stderr-" + Guid.NewGuid().ToString("N") + ".txt");
        var session = new Session(HostOptions.Parse(new[] { "--headless" }, Tavro.Program.Profile), new Runtime());
        Console.Error.Flush();
        int saved = dup(2);
        Assert.True(saved >= 0);
        try
        {
            using (var capture = new FileStream(file, FileMode.Create, FileAccess.Write))
                Assert.True(dup2((int)capture.SafeFileHandle.DangerousGetHandle(), 2) >= 0);
            using var audio = new DesktopAudio(session);
            Console.Error.Flush();
        }
        finally
        {
            dup2(saved, 2);
            close(saved);
        }
        string[] lines = File.ReadAllLines(file);
        File.Delete(file);
        Assert.DoesNotContain(lines, l => l.Contains("ALSA"));
        Assert.True(lines.Length <= 1, string.Join("\n", lines));
    }

    [DllImport("libc")] private static extern int dup(int fd);
    [DllImport("libc")] private static extern int dup2(int fd, int fd2);
    [DllImport("libc")] private static extern int close(int fd);
}
