using Tavro.Engine.Content;
using System.Globalization;
using Tavro.Engine.Audio;

namespace Tavro.Engine.Host;

/// <summary>What the command line asked for.</summary>
public sealed class HostOptions
{
    public bool Headless, Paced, Help, Fullscreen;
    /// <summary>Play as on a phone: the on-screen touch controls, driven by the mouse, touches or a replay's pointers.</summary>
    public bool Touch;
    /// <summary>Start at the title and menus (--menu), also headless or with a replay.</summary>
    public bool Menu;
    /// <summary>--level was given: that level starts, whatever else.</summary>
    public bool LevelGiven;
    /// <summary>The folder for the settings and progress files (--profile); null for the user's own folders.</summary>
    public string? ProfileDir;
    public long Frames = -1;
    public int? Seed;
    public string? Replay, Record, Report, Wav, Screenshot, Trace;
    /// <summary>A replay whose run the game plays ahead, headless, to race it (--ghost).</summary>
    public string? Ghost;
    public string Level;
    public int Width = 1280, Height = 720;
    /// <summary>--size was given (it wins over a size kept in the settings).</summary>
    public bool SizeGiven;

    /// <summary>The program the host runs (name, default level, messages).</summary>
    public HostProfile Profile { get; }

    public HostOptions(HostProfile profile)
    {
        // The null check has to come first, since the next line reads the profile's default level.
        Profile = profile ?? throw new ArgumentNullException(nameof(profile));
        Level = profile.DefaultLevel;
    }

    /// <summary>
    /// The first scene: the level named by --level; the menus with --menu, or in a window given no level; otherwise
    /// (headless, a replay) the default level, as always.
    /// </summary>
    public string StartScene => LevelGiven || Profile.MenuScene == null ? Level
        : Menu || (!Headless && Replay == null) ? Profile.MenuScene : Level;

    /// <summary>The run starts at the menus.</summary>
    public bool StartsInMenu => Profile.MenuScene != null && StartScene == Profile.MenuScene;

    /// <summary>The seed to use: given, fixed for measured runs, else from the clock.</summary>
    public int EffectiveSeed => Seed ?? (Replay != null || Report != null ? 1 : Environment.TickCount & 0x7fffffff);

    /// <summary>
    /// The 22 spaces match the column where the descriptions start in HelpText; the line break is
    /// part of the value, so a profile without scenes adds no blank line.
    /// </summary>
    private string OwnScenesLine => Profile.OwnScenes == null ? "" : "\n" + new string(' ', 22) + Profile.OwnScenes;

    /// <summary>The --help text of the profile's program.</summary>
    public string HelpText => $"""
        {Profile.Name} - {Profile.Description}

        Usage: {Profile.Name} [options]
          --headless          run without a window or sound device
          --paced             run headless at 60 frames a second, idle between frames as in a window
          --frames N          stop after N frames (headless with --replay: default, 2 s after its last event)
          --seed N            seed of the random generator (default: 1 with --replay/--report, else the clock)
          --level NAME        play assets/levels/NAME.tmj (default {Profile.DefaultLevel}; "sandbox", "stress" and "stressN",
                              the stress scene with N bodies, are built in){OwnScenesLine}
          --replay FILE       play the input recorded in FILE (see the README for the format)
          --record FILE       write the keyboard and pointer input of this run to FILE
          --report FILE       write a JSON report of the run to FILE ("-" for standard output)
          --wav FILE          write the game's sound to FILE (16-bit stereo WAV; headless needs --frames or --replay)
          --screenshot FILE   write a PNG of the last drawn frame when the run ends (window only)
          --trace FILE        write each frame's work (bodies, queries, draw items, voices) to FILE for the
                              benchmark's yardstick (bench/Yardstick); headless only
          --size WxH          window size (default 1280x720)
          --fullscreen        start in borderless fullscreen (F11 or Alt+Enter toggles)
          --touch             touch mode: the phone's on-screen controls, played with the mouse or touches
          --menu              start at the title and menus (a window with no --level always does)
          --profile DIR       keep the settings and progress files in DIR instead of the user's folders
          --ghost FILE        race the run that the replay FILE plays (its ghost and splits, in the level it plays)
          --help              this text

        Levels that ship (assets/levels): {ShippedLevels()}
        {ControlsText}
        Outputs never overwrite an input, the program's own files or each other. Exit codes: 0 done, 1 an output
        could not be written (or no display), 2 a bad option or bad content.
        """;

    private string ControlsText => Profile.Controls == null || Profile.Controls.Count == 0 ? ""
        : "\nControls (keyboard, pad):\n  " + string.Join("\n  ", Profile.Controls) + "\n";

    /// <summary>The levels in the assets folder, by name, as --level takes them ("(none)" when there are none).</summary>
    public static string ShippedLevels()
    {
        var dir = Path.Combine(Assets.Root, "levels");
        if (FilePaths.KindOf(dir) != FileKind.Folder) return "(none)";
        var names = new List<string>();
        foreach (var f in Directory.EnumerateFiles(dir, "*.tmj"))
        {
            var n = Path.GetFileNameWithoutExtension(f);
            if (IsLevelName(n)) names.Add(n);
        }
        names.Sort(StringComparer.Ordinal);
        return names.Count == 0 ? "(none)" : string.Join(", ", names);
    }

    private static bool IsLevelName(string n) => n.Length > 0 && n.IndexOfAny(new[] { '/', '\\' }) < 0 && !n.Contains("..");

    public static HostOptions Parse(string[] args, HostProfile profile)
    {
        var o = new HostOptions(profile);
        // An option with a value given twice is a slip (the later one would quietly win, maybe onto another file).
        var given = new HashSet<string>();
        for (int i = 0; i < args.Length; i++)
        {
            string a = args[i];
            string Value()
            {
                if (!given.Add(a)) throw new UsageException($"{a} is given twice; give it once");
                if (i + 1 >= args.Length || (args[i + 1].StartsWith("--", StringComparison.Ordinal) && args[i + 1] != "-"))
                    throw new UsageException($"{a} needs a value");
                return args[++i];
            }
            string PathValue()
            {
                var v = Value();
                if (v.Length == 0) throw new UsageException($"{a}: an empty path names no file");
                return v;
            }
            switch (a)
            {
                case "--headless": o.Headless = true; break;
                case "--paced": o.Paced = o.Headless = true; break;
                case "--help": case "-h": o.Help = true; break;
                case "--fullscreen": o.Fullscreen = true; break;
                case "--touch": o.Touch = true; break;
                case "--menu":
                    if (profile.MenuScene == null) throw new UsageException("--menu: this program has no menus");
                    o.Menu = true;
                    break;
                case "--profile":
                    o.ProfileDir = PathValue();
                    if (FilePaths.KindOf(o.ProfileDir) is FileKind.Other or FileKind.Regular)
                        throw new UsageException($"--profile: {FilePaths.QuotePath(o.ProfileDir)} is not a folder");
                    break;
                case "--frames":
                    var f = Value();
                    if (!long.TryParse(f, NumberStyles.None, CultureInfo.InvariantCulture, out o.Frames) || o.Frames < 1)
                        throw new UsageException($"--frames: {ContentException.Quote(f)} is not a positive whole number");
                    break;
                case "--seed":
                    var s = Value();
                    if (!int.TryParse(s, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int seed))
                        throw new UsageException($"--seed: {ContentException.Quote(s)} is not a whole number");
                    o.Seed = seed;
                    break;
                case "--replay": o.Replay = PathValue(); break;
                case "--ghost": o.Ghost = PathValue(); break;
                case "--record": o.Record = PathValue(); break;
                case "--report": o.Report = PathValue(); break;
                case "--wav": o.Wav = PathValue(); break;
                case "--screenshot": o.Screenshot = PathValue(); break;
                case "--trace": o.Trace = PathValue(); break;
                case "--level":
                    o.Level = Value();
                    o.LevelGiven = true;
                    if (!IsLevelName(o.Level))
                        throw new UsageException($"--level: {ContentException.Quote(o.Level)} is not a level name (a file name in assets/levels without .tmj)");
                    break;
                case "--size":
                    var z = Value();
                    o.SizeGiven = true;
                    var parts = z.Split('x', 'X');
                    if (parts.Length != 2 || !int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out o.Width)
                        || !int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out o.Height)
                        || o.Width < 160 || o.Height < 120 || o.Width > 16384 || o.Height > 16384)
                        throw new UsageException($"--size: {ContentException.Quote(z)} is not a size like 1280x720");
                    break;
                default:
                    throw new UsageException($"unknown option {ContentException.Quote(a)}");
            }
        }
        o.CheckCombinations();
        o.CheckFiles(Assets.Root);
        return o;
    }

    /// <summary>Standard output, for the report only (the others are binary or would mix with it).</summary>
    public const string StandardOutput = "-";

    /// <summary>
    /// Frames played after a replay's last event when no frame limit is given headless: long enough for the
    /// last press to play out (a jump lands, a shot hits), short enough that a batch of replays ends promptly.
    /// </summary>
    public const int ReplayTailFrames = 120;

    private void CheckCombinations()
    {
        if (Menu && LevelGiven) throw new UsageException("--menu and --level both name the first scene; give one");
        foreach (var (flag, path) in Outputs())
            if (path == StandardOutput && flag != "--report")
                throw new UsageException($"{flag}: \"-\" (standard output) is only for --report; name a file");
        if (!Headless && Trace != null)
            throw new UsageException("--trace is for headless runs: a window's frames are not the benchmark's");
        if (Headless && Screenshot != null)
            throw new UsageException("--screenshot needs a window: a headless run draws nothing");
        if (Headless && Wav != null && Frames < 1 && Replay == null)
            throw new UsageException("--wav in a headless run needs --frames or --replay, which say when the run ends");
        if (Headless && Wav != null && Frames > 0
            && Frames > WavFile.Writer.MaxDataBytes / ((AudioMixer.OutputRate / 60) * 4))
            throw new UsageException($"--wav: {Frames} frames of sound would pass the {WavFile.Writer.MaxDataBytes} bytes a WAV file can hold ({WavFile.Writer.MaxMinutes} minutes)");
    }

    /// <summary>
    /// The folders the program runs from: the executable's, and each loaded assembly's (the program, its libraries,
    /// the runtime). Writing there could break the next start.
    /// </summary>
    public static IReadOnlyList<string> ProgramFolders()
    {
        var dirs = new List<string>();
        void Add(string? file)
        {
            var d = string.IsNullOrEmpty(file) ? null : Path.GetDirectoryName(Path.GetFullPath(file));
            if (!string.IsNullOrEmpty(d) && !dirs.Contains(d)) dirs.Add(d);
        }
        Add(Environment.ProcessPath);
        Add(Path.Combine(AppContext.BaseDirectory, "x"));
        foreach (var a in AppDomain.CurrentDomain.GetAssemblies())
            if (!a.IsDynamic) Add(a.Location);
        return dirs;
    }

    private IEnumerable<(string Flag, string Path)> Outputs()
    {
        if (Report != null) yield return ("--report", Report);
        if (Wav != null) yield return ("--wav", Wav);
        if (Record != null) yield return ("--record", Record);
        if (Screenshot != null) yield return ("--screenshot", Screenshot);
        if (Trace != null) yield return ("--trace", Trace);
    }

    /// <summary>
    /// Checks the files before anything is read or written: the replay is a regular file; each output can be made,
    /// and names neither an input (the replay, anything in the assets folder) nor another output.
    /// </summary>
    public void CheckFiles(string assetsRoot)
    {
        foreach (var (flag, input) in new[] { ("--replay", Replay), ("--ghost", Ghost) })
        {
            if (input == null) continue;
            switch (FilePaths.KindOf(input))
            {
                case FileKind.Missing: throw new UsageException($"{flag}: no file {FilePaths.QuotePath(input)}");
                case FileKind.Folder: throw new UsageException($"{flag}: {FilePaths.QuotePath(input)} is a folder, not a file");
                case FileKind.Other: throw new UsageException($"{flag}: {FilePaths.QuotePath(input)} is not a regular file (a device, a pipe or a socket)");
            }
        }
        if (ProfileDir != null && FilePaths.IsInside(ProfileDir, assetsRoot))
            throw new UsageException($"--profile: {FilePaths.QuotePath(ProfileDir)} is inside the assets folder the game reads; keep the profile elsewhere");
        var files = new List<(string Flag, string Path)>();
        foreach (var (flag, path) in Outputs())
        {
            if (path == StandardOutput) continue;
            var kind = FilePaths.KindOf(path);
            if (kind == FileKind.Folder) throw new UsageException($"{flag}: {FilePaths.QuotePath(path)} is a folder, not a file");
            // "out/new/" names a folder even before it exists; the file would land beside it under its name.
            var name = Path.GetFileName(path);
            if (path.EndsWith('/') || name is "." or "..")
                throw new UsageException($"{flag}: {FilePaths.QuotePath(path)} ends in a folder's name, not a file's; name a file");
            // A device or a pipe is written in place and holds nothing to lose.
            if (kind == FileKind.Other) continue;
            if (kind == FileKind.Missing && FilePaths.NamesDescriptor(path))
                throw new UsageException($"{flag}: {FilePaths.QuotePath(path)} names a descriptor this run does not have open");
            // The folder the file will really land in (a dangling link points elsewhere).
            var dir = Path.GetDirectoryName(FilePaths.RealPath(path)) ?? "/";
            if (FilePaths.KindOf(dir) != FileKind.Folder) throw new UsageException($"{flag}: the folder {FilePaths.QuotePath(dir)} does not exist");
            if (Replay != null && FilePaths.SameFile(path, Replay))
                throw new UsageException($"{flag}: {FilePaths.QuotePath(path)} is the --replay file; writing it would destroy the input");
            if (Ghost != null && FilePaths.SameFile(path, Ghost))
                throw new UsageException($"{flag}: {FilePaths.QuotePath(path)} is the --ghost file; writing it would destroy the input");
            if (FilePaths.IsInside(path, assetsRoot))
                throw new UsageException($"{flag}: {FilePaths.QuotePath(path)} is inside the assets folder the game reads; write outputs elsewhere");
            foreach (var folder in ProgramFolders())
                if (FilePaths.IsInside(path, folder))
                    throw new UsageException($"{flag}: {FilePaths.QuotePath(path)} is inside the program's folder {FilePaths.QuotePath(folder)}; write outputs elsewhere");
            // A second name for a file the run reads: only a file with more than one link can be one.
            if (kind == FileKind.Regular && FilePaths.LinkCount(path) > 1)
            {
                var read = new List<string> { assetsRoot };
                read.AddRange(ProgramFolders());
                var same = FilePaths.FindSameFile(path, read);
                if (same != null)
                    throw new UsageException($"{flag}: {FilePaths.QuotePath(path)} is a hard link to {FilePaths.QuotePath(same)}, which the run reads; write outputs elsewhere");
            }
            foreach (var (other, otherPath) in files)
                if (FilePaths.SameFile(path, otherPath))
                    throw new UsageException($"{other} and {flag} both name {FilePaths.QuotePath(path)}; give each output its own file");
            files.Add((flag, path));
        }
    }
}
