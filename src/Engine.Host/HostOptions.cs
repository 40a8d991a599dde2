using System.Globalization;

namespace Tavro.Engine.Host;

/// <summary>What the command line asked for.</summary>
public sealed class HostOptions
{
    public bool Headless, Paced, Help, Fullscreen;
    public long Frames = -1;
    public int? Seed;
    public string? Replay, Record, Report, Wav, Screenshot;
    public string Level;
    public int Width = 1280, Height = 720;

    /// <summary>The program the host runs (name, default level, messages).</summary>
    public HostProfile Profile { get; }

    public HostOptions(HostProfile profile)
    {
        Profile = profile ?? throw new ArgumentNullException(nameof(profile));
        Level = profile.DefaultLevel;
    }

    /// <summary>The seed to use: given, fixed for measured runs, else from the clock.</summary>
    public int EffectiveSeed => Seed ?? (Replay != null || Report != null ? 1 : Environment.TickCount & 0x7fffffff);

    /// <summary>The --help text of the profile's program.</summary>
    public string HelpText => $"""
        {Profile.Name} - {Profile.Description}

        Usage: {Profile.Name} [options]
          --headless          run without a window or sound device
          --paced             run headless at 60 frames a second, idle between frames as in a window
          --frames N          stop after N frames
          --seed N            seed of the random generator (default: 1 with --replay/--report, else the clock)
          --level NAME        play assets/levels/NAME.tmj (default {Profile.DefaultLevel}; "sandbox", "stress" and "stressN",
                              the stress scene with N bodies, are built in)
          --replay FILE       play the input recorded in FILE (see the README for the format)
          --record FILE       write the keyboard and pointer input of this run to FILE
          --report FILE       write a JSON report of the run to FILE ("-" for standard output)
          --wav FILE          write the game's sound to FILE (16-bit stereo WAV)
          --screenshot FILE   write a PNG of the last drawn frame when the run ends
          --size WxH          window size (default 1280x720)
          --fullscreen        start in borderless fullscreen (F11 or Alt+Enter toggles)
          --help              this text
        """;

    public static HostOptions Parse(string[] args, HostProfile profile)
    {
        var o = new HostOptions(profile);
        for (int i = 0; i < args.Length; i++)
        {
            string a = args[i];
            string Value()
            {
                if (i + 1 >= args.Length || (args[i + 1].StartsWith("--", StringComparison.Ordinal) && args[i + 1] != "-"))
                    throw new UsageException($"{a} needs a value");
                return args[++i];
            }
            switch (a)
            {
                case "--headless": o.Headless = true; break;
                case "--paced": o.Paced = o.Headless = true; break;
                case "--help": case "-h": o.Help = true; break;
                case "--fullscreen": o.Fullscreen = true; break;
                case "--frames":
                    var f = Value();
                    if (!long.TryParse(f, NumberStyles.None, CultureInfo.InvariantCulture, out o.Frames) || o.Frames < 1)
                        throw new UsageException($"--frames: \"{f}\" is not a positive whole number");
                    break;
                case "--seed":
                    var s = Value();
                    if (!int.TryParse(s, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int seed))
                        throw new UsageException($"--seed: \"{s}\" is not a whole number");
                    o.Seed = seed;
                    break;
                case "--replay": o.Replay = Value(); break;
                case "--record": o.Record = Value(); break;
                case "--report": o.Report = Value(); break;
                case "--wav": o.Wav = Value(); break;
                case "--screenshot": o.Screenshot = Value(); break;
                case "--level":
                    o.Level = Value();
                    if (o.Level.Length == 0 || o.Level.IndexOfAny(new[] { '/', '\\' }) >= 0 || o.Level.Contains(".."))
                        throw new UsageException($"--level: \"{o.Level}\" is not a level name (a file name in assets/levels without .tmj)");
                    break;
                case "--size":
                    var z = Value();
                    var parts = z.Split('x', 'X');
                    if (parts.Length != 2 || !int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out o.Width)
                        || !int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out o.Height)
                        || o.Width < 160 || o.Height < 120 || o.Width > 16384 || o.Height > 16384)
                        throw new UsageException($"--size: \"{z}\" is not a size like 1280x720");
                    break;
                default:
                    throw new UsageException($"unknown option \"{a}\"");
            }
        }
        CheckOutput("--report", o.Report == "-" ? null : o.Report);
        CheckOutput("--wav", o.Wav);
        CheckOutput("--record", o.Record);
        CheckOutput("--screenshot", o.Screenshot);
        if (o.Replay != null && !File.Exists(o.Replay)) throw new UsageException($"--replay: no file \"{o.Replay}\"");
        return o;
    }

    // An output that cannot be written should fail before the run, not after it.
    private static void CheckOutput(string flag, string? path)
    {
        if (path == null) return;
        if (Directory.Exists(path)) throw new UsageException($"{flag}: \"{path}\" is a folder, not a file");
        var dir = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!Directory.Exists(dir)) throw new UsageException($"{flag}: the folder \"{dir}\" does not exist");
    }
}
