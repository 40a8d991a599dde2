#nullable enable
using System.Runtime.CompilerServices;
using System.Security.Cryptography;

namespace Tavro.Game.Tests.Fuzz;

/// <summary>The content kinds and the command line, each with the files it damages.</summary>
public static class FuzzKinds
{
    public const string Map = "map", Tileset = "tileset", Template = "template", Sheet = "sheet", Image = "image",
        Font = "font", Voice = "voice", Replay = "replay", CommandLine = "cmdline",
        NewSheet = "newsheet", NewTemplate = "newtemplate", Placed = "placed",
        Weapon = "weapon", Role = "role", Overflow = "overflow", Pointer = "pointer", Output = "output", Signal = "signal", FontWarning = "fontwarn";

    // New kinds go at the end: a kind's place seeds its cases.
    public static readonly string[] All =
    {
        Map, Tileset, Template, Sheet, Image, Font, Voice, Replay, CommandLine, NewSheet, NewTemplate, Placed,
        Weapon, Role, Overflow, Pointer, Output, Signal, FontWarning,
    };
}

/// <summary>One seeded case: a copy of assets/ with one file damaged (or a damaged replay or command line), run headless.</summary>
public sealed class FuzzCase
{
    public string Kind { get; }
    public int Seed { get; }
    /// <summary>The file damaged, relative to the case's folder (null for a command line).</summary>
    public string? Target { get; private set; }
    public List<string> Args { get; } = new();
    public Mutator Mutator { get; }
    public bool WritesOutputs { get; private set; }
    public bool Windowed { get; private set; }
    /// <summary>What the README and the issues promise for this case, when the damage makes it certain: "refused", "ok", or "one-warning".</summary>
    public string? Expect { get; set; }
    /// <summary>The report a run that exits 0 must leave, relative to the case's folder, judged by <see cref="FuzzJudge.JudgeReport"/>.</summary>
    public string? ReportFile { get; private set; }
    public RunPlan Plan { get; } = new();
    /// <summary>Exit codes the case may end with besides 0, 1 and 2 (a second signal's 128 + its number).</summary>
    public List<int> OtherExits { get; } = new();
    /// <summary>The report goes to standard error: its lines are not messages.</summary>
    public bool ReportOnStderr { get; private set; }
    /// <summary>A check of its own after the run (an output's place, a pipe's contents): null when it holds, else the outcome and detail.</summary>
    public Func<RunResult, string, (string Outcome, string Detail)?>? Check { get; private set; }

    /// <summary>Frames each loading case plays with the generated input.</summary>
    public const int PlayFrames = 300;
    public const string Report = "out/fuzz-report.json";

    public FuzzCase(string kind, int seed)
    {
        Kind = kind;
        Seed = seed;
        // Kinds draw from their own sequences: adding a kind never changes another's cases.
        int index = Array.IndexOf(FuzzKinds.All, kind);
        int mixed = seed * 31 + index * 1_000_003;
        // Nearby seeds make System.Random's first draws alike; the kinds from weapons on scramble theirs (the older
        // kinds keep their sequences, so the cases found failing stay the same cases).
        if (index >= Array.IndexOf(FuzzKinds.All, FuzzKinds.Weapon)) mixed = Scramble(mixed);
        Mutator = new Mutator(mixed);
    }

    private static int Scramble(int x)
    {
        uint h = (uint)x;
        h ^= h >> 16; h *= 0x85EBCA6B; h ^= h >> 13; h *= 0xC2B2AE35; h ^= h >> 16;
        return (int)(h & 0x7FFFFFFF);
    }

    public override string ToString() => $"{Kind}:{Seed}";

    public static string RepoRoot([CallerFilePath] string path = "")
    {
        var dir = new DirectoryInfo(Path.GetDirectoryName(path)!);
        while (dir != null && !Directory.Exists(Path.Combine(dir.FullName, "assets", "levels"))) dir = dir.Parent;
        return dir?.FullName ?? throw new InvalidOperationException("assets/ not found above " + path);
    }

    private static readonly string[] TankFiles =
        { "templates/Tank.json", "templates/Shell.json", "weapons/tank_cannon.json", "weapons/tank_gun.json" };

    /// <summary>Lays the case out in <paramref name="work"/>: assets/, out/, input.replay, and the arguments.</summary>
    public void Prepare(string work)
    {
        var repo = RepoRoot();
        var assets = Path.Combine(work, "assets");
        CopyDir(Path.Combine(repo, "assets"), assets);
        Directory.CreateDirectory(Path.Combine(work, "out"));
        var baseReplay = File.ReadAllBytes(Path.Combine(repo, "tests", "replays", Seed % 2 == 0 ? "first-checkpoint.replay" : "retry-at-checkpoint.replay"));
        File.WriteAllBytes(Path.Combine(work, "input.replay"), baseReplay);
        var m = Mutator;
        Args.Add("--headless");
        switch (Kind)
        {
            case FuzzKinds.Weapon:
            {
                bool mistake = false;
                Damage(work, "assets/weapons/" + m.Pick(new[] { "rifle.json", "hmg.json", "shotgun.json", "rocket.json" }), b => m.Weapon(b, out mistake));
                Expect = mistake ? "refused" : "ok";
                break;
            }
            case FuzzKinds.Role:
            {
                var file = m.Pick(Mutator.RoleFiles(assets).ToArray());
                Damage(work, "assets/" + file, m.WrongRole);
                Expect = "refused";
                // The tank's files load only in a level that has the tank.
                if (TankFiles.Contains(file)) Args.AddRange(new[] { "--level", "tankyard" });
                break;
            }
            case FuzzKinds.Overflow:
            {
                bool mistake = false;
                var (file, field) = m.Pick(Mutator.Counts);
                Damage(work, "assets/" + file, b => m.Overflow(b, field, out mistake));
                if (mistake) Expect = "refused";
                break;
            }
            case FuzzKinds.Pointer:
            {
                var replay = m.PointerReplay(m.PlayReplay(PlayFrames), out bool mistake);
                File.WriteAllText(Path.Combine(work, "input.replay"), replay);
                Target = "input.replay";
                Expect = mistake ? "refused" : null;
                // In touch mode the pointers press the on-screen controls.
                if (m.Chance(50)) Args.Add("--touch");
                Args.AddRange(new[] { "--replay", "input.replay", "--frames", PlayFrames.ToString(), "--seed", "7", "--report", Report });
                ReportFile = Report;
                return;
            }
            case FuzzKinds.Output: Output(work); return;
            case FuzzKinds.Signal: Signal(work); return;
            case FuzzKinds.FontWarning:
                Damage(work, "assets/Fonts/" + m.Pick(new[] { "Poppins-Bold.ttf", "Poppins-Medium.ttf" }), m.BrokenFont);
                Expect = "one-warning";
                if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) && m.Chance(50))
                {
                    // In a window too, paused at once so the banner's text draws.
                    Args.Clear();
                    Windowed = true;
                    File.WriteAllText(Path.Combine(work, "pause.replay"), "2 down Escape\n4 up Escape\n");
                    Args.AddRange(new[] { "--replay", "pause.replay", "--frames", "60", "--report", Report });
                    ReportFile = Report;
                    return;
                }
                break;
            case FuzzKinds.Map: Damage(work, "assets/levels/level1.tmj", m.Json); break;
            case FuzzKinds.Tileset: Damage(work, "assets/levels/terrain.tsj", m.Json); break;
            case FuzzKinds.Template:
                // Templates and the weapon records they name.
                Damage(work, m.Pick(JsonFilesIn(assets, "templates").Concat(JsonFilesIn(assets, "weapons")).ToArray()), m.Json);
                break;
            case FuzzKinds.Sheet: Damage(work, "assets/sprites/" + m.Pick(new[] { "hero.json", "props.json", "combat.json" }), m.Json); break;
            case FuzzKinds.Image:
                Damage(work, "assets/sprites/" + m.Pick(new[] { "hero.png", "props.png", "terrain.png", "bg_sky.png", "bg_far.png", "bg_near.png", "bg_far_base.png", "bg_near_base.png", "combat.png" }), m.Png);
                break;
            case FuzzKinds.Voice:
                Damage(work, "assets/voice/" + m.Pick(Directory.GetFiles(Path.Combine(assets, "voice"), "*.wav").Select(Path.GetFileName).Order().ToArray()), m.Wav);
                break;
            case FuzzKinds.Font:
                Damage(work, "assets/Fonts/" + m.Pick(new[] { "Poppins-Bold.ttf", "Poppins-Medium.ttf" }), m.Font);
                // Fonts are read only when text draws, in a window: with a display, pause at once so the banner shows.
                if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
                {
                    Args.Clear();
                    Windowed = true;
                    File.WriteAllText(Path.Combine(work, "pause.replay"), "2 down Escape\n4 up Escape\n");
                    Args.AddRange(new[] { "--replay", "pause.replay", "--frames", "60" });
                    return;
                }
                break;
            case FuzzKinds.Replay:
                Damage(work, "input.replay", m.Replay);
                Args.AddRange(new[] { "--replay", "input.replay", "--frames", PlayFrames.ToString(), "--seed", "7", "--report", Report });
                ReportFile = Report;
                return;
            case FuzzKinds.CommandLine: CommandLine(work); return;
            case FuzzKinds.NewSheet:
                // The later content placed, so its sheets are read (the canvas's sheets are read only once it asks).
                Damage(work, "assets/sprites/" + m.Pick(Mutator.NewSheets), m.SheetBorders);
                PlaceNewContent(work, damage: false);
                return;
            case FuzzKinds.NewTemplate:
                // A damaged template of the later content, in a level that places every such object.
                Damage(work, $"assets/templates/{m.Pick(Mutator.NewTemplates)}.json", m.NewTemplate);
                PlaceNewContent(work, damage: false);
                return;
            case FuzzKinds.Placed:
                PlaceNewContent(work, damage: true);
                Target = "assets/levels/level1.tmj";
                return;
        }
        // Loaded content is played: the hero runs into the first enemies, pickups and switches with every action.
        File.WriteAllText(Path.Combine(work, "play.replay"), m.PlayReplay(PlayFrames));
        Args.AddRange(new[] { "--replay", "play.replay", "--frames", PlayFrames.ToString(), "--seed", "7", "--report", Report });
        ReportFile = Report;
    }

    // level1 with the later content placed (damaged or not), played long enough to use the switch and break a crate.
    private void PlaceNewContent(string work, bool damage)
    {
        var level = Path.Combine(work, "assets/levels/level1.tmj");
        File.WriteAllBytes(level, Mutator.PlaceNewContent(File.ReadAllBytes(level), damage, wireSwitch: damage));
        File.WriteAllText(Path.Combine(work, "placed.replay"), Mutator.PlacedReplay);
        Args.AddRange(new[] { "--replay", "placed.replay", "--frames", "120", "--seed", "7", "--report", Report });
        ReportFile = Report;
    }

    private void Damage(string work, string rel, Func<byte[], byte[]> how)
    {
        Target = rel;
        var path = Path.Combine(work, rel);
        File.WriteAllBytes(path, how(File.ReadAllBytes(path)));
    }

    private void CommandLine(string work)
    {
        var m = Mutator;
        string[] outputs = { "out/x", "/dev/full", "out", "missing/dir/x", "input.replay", "assets/levels/level1.tmj", "assets/sprites/hero.png", "-", "", "out/\u0007name" };
        var pieces = new List<Func<string[]>>
        {
            () => new[] { "--frames", m.Pick(new[] { "-1", "0", "abc", "", "1e3", "99999999999999999999", "30x", "0x10", " 30", "+30" }) },
            () => new[] { "--seed", m.Pick(new[] { "-1", "abc", "99999999999999999999999", "", "0x7", "-9223372036854775808" }) },
            () => new[] { "--level", m.Pick(new[] { "nope", "../templates/Hero", "/etc/passwd", "", "stress0", "stress10001", "stress99999999999", "sandbox", "stress-5", "stress1", "level1.tmj", "\u0007", new string('a', 5000), "levels/level1", "stress" }) },
            () => new[] { "--replay", m.Pick(new[] { "missing.replay", "out", "/dev/null", "/dev/zero", "assets/levels/level1.tmj", "", "input.replay", "assets/sprites/hero.png" }) },
            () => new[] { "--record", m.Pick(outputs) },
            () => new[] { "--report", m.Pick(outputs) },
            () => new[] { "--wav", m.Pick(outputs) },
            () => new[] { "--screenshot", m.Pick(outputs) },
            () => new[] { "--size", m.Pick(new[] { "0x0", "-1x-1", "100000x100000", "abc", "1280", "1280x720x3", "", "99999999999x1" }) },
            () => new[] { m.Pick(new[] { "--paced", "--fullscreen", "--unknown", "-x", "--", "--headless=1", "--frames=30", "--FRAMES", "--report", "--level", "\u001b[31m", new string('-', 3000) }) },
        };
        int n = 1 + m.Next(4);
        for (int i = 0; i < n; i++)
        {
            var piece = m.Pick(pieces)();
            // A missing value at the end is a case of its own; most pieces come whole.
            if (piece.Length == 2 && m.Chance(5)) piece = new[] { piece[0] };
            Args.AddRange(piece);
        }
        WritesOutputs = Args.Any(a => a is "--record" or "--report" or "--wav" or "--screenshot");
        // Bounded length: a bad --frames value above is the only frame count that can stand.
        if (!Args.Contains("--frames")) Args.AddRange(new[] { "--frames", "30" });
        Target = null;
    }

    [System.Runtime.InteropServices.DllImport("libc", SetLastError = true)]
    private static extern int link(string from, string to);
    [System.Runtime.InteropServices.DllImport("libc", SetLastError = true)]
    private static extern int mkfifo(string path, uint mode);

    // Outputs named the ways a user may name a device, a pipe, a folder or a file the program itself needs.
    private void Output(string work)
    {
        var m = Mutator;
        Args.AddRange(new[] { "--frames", "60", "--seed", "7" });
        WritesOutputs = true;
        Target = null;
        switch (m.Next(9))
        {
            case 0:
            {
                // Standard output is a pipe here: written in place, whichever name it goes by.
                var name = m.Pick(new[] { "/dev/stdout", "/proc/self/fd/1", "/dev/stderr" });
                Args.AddRange(new[] { "--report", name });
                Expect = "ok";
                ReportOnStderr = name == "/dev/stderr";
                Check = (r, _) => (ReportOnStderr ? r.Stderr : r.Stdout).Contains("\"frames\"") ? null : ("output-lost", $"{name}: no report on the pipe");
                break;
            }
            case 1:
                Args.AddRange(new[] { "--wav", "/dev/stdout" });
                Expect = "ok";
                Check = (r, _) => r.Stdout.StartsWith("RIFF", StringComparison.Ordinal) ? null : ("output-lost", "/dev/stdout: no WAV on the pipe");
                break;
            case 2:
            {
                var fifo = Path.Combine(work, "out", "pipe");
                if (mkfifo(fifo, 0x1B6) != 0) throw new IOException("mkfifo failed");
                Plan.Fifo = fifo;
                Args.AddRange(new[] { "--report", "out/pipe" });
                Expect = "ok";
                Check = (r, _) => r.PipeRead?.Contains("\"frames\"") == true ? null : ("output-lost", "out/pipe: the reader got no report");
                break;
            }
            case 3 or 4:
            {
                // A file of the program's own folder (a copy of it), one it needs or a new one: refused as inputs are.
                var program = Path.Combine(work, "program");
                Directory.CreateDirectory(program);
                foreach (var f in Directory.GetFiles(AppContext.BaseDirectory)) File.Copy(f, Path.Combine(program, Path.GetFileName(f)));
                Plan.ProgramDir = program;
                var file = m.Pick(new[] { "Tavro.runtimeconfig.json", "Tavro.deps.json", "Tavro.dll", "new-report.json" });
                Args.AddRange(new[] { m.Pick(new[] { "--report", "--wav" }), "program/" + file });
                Expect = "refused";
                Check = (_, w) => file == "new-report.json" && File.Exists(Path.Combine(w, "program", file)) ? ("overwrote-input", "program/" + file) : null;
                break;
            }
            case 5 or 6:
            {
                // A path that ends in a slash names a folder, there or not.
                var dir = m.Pick(new[] { "out/newdir/", "out/", "out/newdir//", "out/x.json/" });
                Args.AddRange(new[] { m.Pick(new[] { "--report", "--wav" }), dir });
                Expect = "refused";
                Check = (_, w) => File.Exists(Path.Combine(w, dir.TrimEnd('/'))) ? ("wrote-folder", dir + " became a file") : null;
                break;
            }
            default:
            {
                // A hard link to a file the run reads.
                var asset = m.Pick(new[] { "assets/levels/level1.tmj", "assets/templates/Hero.json", "assets/weapons/rifle.json", "assets/sprites/hero.png" });
                if (link(Path.Combine(work, asset), Path.Combine(work, "out", "linked")) != 0) throw new IOException("link failed");
                Args.AddRange(new[] { m.Pick(new[] { "--report", "--wav" }), "out/linked" });
                Expect = "refused";
                break;
            }
        }
        Log(string.Join(' ', Args.Skip(5)));
    }

    // One or two stop signals at random moments of loading or play: one stops the run cleanly (exit 0, outputs
    // written); a second ends it at once (128 + its number) with no temporary file left and no output half written.
    private void Signal(string work)
    {
        var m = Mutator;
        File.WriteAllText(Path.Combine(work, "play.replay"), m.PlayReplay(3000));
        // Far more frames than the time limit allows: only the signal ends the run.
        Args.AddRange(new[] { "--replay", "play.replay", "--frames", "100000", "--seed", "7", "--report", "out/report.json", "--wav", "out/play.wav" });
        WritesOutputs = true;
        int at = 150 + m.Next(1500);
        int sig = m.Chance(50) ? GameProcess.SIGTERM : GameProcess.SIGINT;
        // Where the game would inherit SIGINT ignored, it rightly never hears one: TERM stands in (same draws, same seed).
        bool intIgnored = GameProcess.IgnoredHere(GameProcess.SIGINT);
        if (intIgnored) sig = GameProcess.SIGTERM;
        Plan.Signals.Add((at, sig));
        bool twice = m.Chance(50);
        if (twice)
        {
            int gap = m.Pick(new[] { 0, 1, 5, 20, 100, 400 });
            int second = m.Chance(70) ? sig : GameProcess.SIGTERM + GameProcess.SIGINT - sig;
            Plan.Signals.Add((at + gap, intIgnored ? GameProcess.SIGTERM : second));
            // The second ends the program at once, unless the first had already ended it; two sent within a few
            // milliseconds may reach the program in either order.
            OtherExits.Add(128 + Plan.Signals[1].Signal);
            if (gap < 20) OtherExits.Add(128 + sig);
        }
        else Expect = "ok";
        Check = (_, w) =>
        {
            // One signal stops at a frame's end with the outputs written; a second may cut them short, never leave half of one.
            foreach (var output in new[] { "out/report.json", "out/play.wav" })
            {
                var path = Path.Combine(w, output);
                if (!File.Exists(path)) { if (!twice) return ("output-lost", output); continue; }
                if (FuzzJudge.Incomplete(path) is { } why) return ("half-output", $"{output}: {why}");
            }
            return null;
        };
        Log(string.Join(", ", Plan.Signals.Select(s => $"{(s.Signal == GameProcess.SIGTERM ? "TERM" : "INT")} at {s.AtMs} ms")));
    }

    private void Log(string what) => Mutator.Log.Add(what);

    private static IEnumerable<string> JsonFilesIn(string assets, string folder) =>
        Directory.GetFiles(Path.Combine(assets, folder), "*.json").Select(f => $"assets/{folder}/{Path.GetFileName(f)}").Order();

    private static void CopyDir(string from, string to)
    {
        Directory.CreateDirectory(to);
        foreach (var f in Directory.GetFiles(from)) File.Copy(f, Path.Combine(to, Path.GetFileName(f)));
        foreach (var d in Directory.GetDirectories(from)) CopyDir(d, Path.Combine(to, Path.GetFileName(d)));
    }

    /// <summary>A digest of every file a run may read, to prove no output overwrote one.</summary>
    public static Dictionary<string, string> Inputs(string work)
    {
        var d = new Dictionary<string, string>();
        foreach (var f in Directory.GetFiles(work, "*", SearchOption.AllDirectories))
        {
            var rel = Path.GetRelativePath(work, f);
            if (rel.StartsWith("out" + Path.DirectorySeparatorChar) || rel == "out") continue;
            d[rel] = Convert.ToHexString(SHA256.HashData(File.ReadAllBytes(f)));
        }
        return d;
    }
}

/// <summary>The verdict on one run.</summary>
public sealed record FuzzOutcome(FuzzCase Case, string Outcome, RunResult Run, string Detail)
{
    /// <summary>Outcomes a run may end in; anything else is a failure.</summary>
    public static readonly HashSet<string> Good = new() { "ok", "refused", "output-error", "stopped" };
    public bool Passed => Good.Contains(Outcome);
    public string FirstLine => Run.Stderr.Split('\n').Select(l => l.TrimEnd('\r')).FirstOrDefault(l => l.Length > 0 && !l.StartsWith("ALSA lib")) ?? "";
}

public static class FuzzJudge
{
    /// <summary>Most lines a bad input may print.</summary>
    public const int MaxStderrLines = 3;
    /// <summary>Longest line a message may be (a path of nested files and fields can take a few hundred).</summary>
    public const int MaxLineChars = 400;
    /// <summary>Longest run without a space: a quoted excerpt must be cut well before this.</summary>
    public const int MaxTokenChars = 100;

    public static FuzzOutcome Run(FuzzCase c)
    {
        var work = Path.Combine(Path.GetTempPath(), $"tavro-fuzz-{c.Kind}-{c.Seed}-{Guid.NewGuid():N}");
        Directory.CreateDirectory(work);
        try
        {
            c.Prepare(work);
            var before = FuzzCase.Inputs(work);
            var env = new Dictionary<string, string?> { ["TAVRO_ASSETS"] = Path.Combine(work, "assets") };
            if (!c.Windowed) env["DISPLAY"] = null;
            var r = GameProcess.Run(work, c.Args, env, c.Plan);
            var after = FuzzCase.Inputs(work);
            var report = c.ReportFile != null && File.Exists(Path.Combine(work, c.ReportFile)) ? File.ReadAllText(Path.Combine(work, c.ReportFile)) : null;
            var parts = Directory.GetFiles(work, "*.part", SearchOption.AllDirectories).Select(f => Path.GetRelativePath(work, f)).ToList();
            var outcome = Judge(c, r, before, after, out var detail, report, parts);
            if (FuzzOutcome.Good.Contains(outcome) && c.Check?.Invoke(r, work) is { } own) (outcome, detail) = own;
            var keep = Environment.GetEnvironmentVariable("TAVRO_FUZZ_KEEP");
            if (!string.IsNullOrEmpty(keep) && !FuzzOutcome.Good.Contains(outcome))
            {
                Directory.CreateDirectory(keep);
                var dest = Path.Combine(keep, $"{c.Kind}-{c.Seed}");
                if (Directory.Exists(dest)) Directory.Delete(dest, true);
                Directory.Move(work, dest);
                File.WriteAllText(Path.Combine(dest, "case.txt"),
                    $"{c}: {outcome} {detail}\nargs: {string.Join(' ', c.Args.Select(Quote))}\ntarget: {c.Target}\nedits: {string.Join("; ", c.Mutator.Log)}\n--- stderr\n{r.Stderr}");
            }
            return new FuzzOutcome(c, outcome, r, detail);
        }
        finally
        {
            if (Directory.Exists(work)) Directory.Delete(work, true);
        }
    }

    private static string Quote(string a) => a.Length == 0 || a.Any(ch => char.IsWhiteSpace(ch) || char.IsControl(ch)) ? System.Text.Json.JsonSerializer.Serialize(a) : a;

    // A file outside the assets that the command line names as an output, and does not read, is the run's to write.
    internal static bool AskedToWrite(FuzzCase c, string file)
    {
        if (file.StartsWith("assets" + Path.DirectorySeparatorChar, StringComparison.Ordinal)) return false;
        bool output = false;
        for (int i = 0; i + 1 < c.Args.Count; i++)
        {
            if (c.Args[i + 1] != file) continue;
            if (c.Args[i] == "--replay") return false;
            if (c.Args[i] is "--record" or "--report" or "--wav" or "--screenshot") output = true;
        }
        return output;
    }

    internal static string Judge(FuzzCase c, RunResult r, Dictionary<string, string> before, Dictionary<string, string> after, out string detail,
        string? report = null, IReadOnlyList<string>? partFiles = null)
    {
        detail = "";
        // A run killed at the time limit leaves its temporary files: the limit is the fault to name.
        if (r.TimedOut) { detail = $"over {GameProcess.TimeLimitSeconds} s"; return "timeout"; }
        if (partFiles is { Count: > 0 }) { detail = partFiles[0]; return "part-left"; }
        if (r.OverMemory) { detail = $"{r.PeakBytes >> 20} MB"; return "memory"; }
        var lines = r.Stderr.Split('\n').Select(l => l.TrimEnd('\r')).Where(l => l.Length > 0 && !l.StartsWith("ALSA lib")).ToList();
        if (c.ReportOnStderr)
        {
            int open = lines.IndexOf("{"), close = lines.LastIndexOf("}");
            if (open >= 0 && close > open) lines.RemoveRange(open, close - open + 1);
        }
        if ((r.Stderr + r.Stdout).Contains("   at ") || r.Stderr.Contains("Unhandled exception")) return "stack-trace";
        foreach (var (file, hash) in before)
            if ((!after.TryGetValue(file, out var now) || now != hash) && !AskedToWrite(c, file)) { detail = file; return "overwrote-input"; }
        bool allowOne = c.WritesOutputs || c.Windowed;
        if (r.ExitCode != 0 && r.ExitCode != 2 && !(r.ExitCode == 1 && allowOne) && !c.OtherExits.Contains(r.ExitCode)) { detail = $"exit {r.ExitCode}"; return "bad-exit"; }
        if (lines.Count > MaxStderrLines) { detail = $"{lines.Count} lines"; return "chatty"; }
        foreach (var l in lines)
        {
            if (l.Length > MaxLineChars) { detail = $"{l.Length} chars"; return "long-line"; }
            int longest = l.Split(' ').Max(w => w.Length);
            if (longest > MaxTokenChars) { detail = $"a word of {longest} chars"; return "long-token"; }
            if (l.Any(ch => char.IsControl(ch) && ch != '\t')) return "control-chars";
        }
        if (r.ExitCode != 0 && lines.Count == 0 && !c.OtherExits.Contains(r.ExitCode)) return "silent";
        // A damaged font reads as the built-in one, said in exactly one line.
        if (c.Expect == "one-warning")
        {
            int warnings = lines.Count(l => l.Contains("font", StringComparison.OrdinalIgnoreCase));
            if (r.ExitCode != 0 || warnings != 1) { detail = $"exit {r.ExitCode}, {warnings} font lines"; return "font-warnings"; }
        }
        else if (c.Expect == "refused" && r.ExitCode == 0) { detail = "exit 0"; return "accepted-mistake"; }
        else if (c.Expect == "ok" && r.ExitCode != 0) { detail = lines.FirstOrDefault() ?? $"exit {r.ExitCode}"; return "refused-sound"; }
        // A component that throws on what it was given plays on without it: bad settings must be clamped or refused.
        var fault = lines.FirstOrDefault(l => l.StartsWith("error: ", StringComparison.Ordinal) && l.Contains(" threw "));
        if (fault != null) { detail = fault; return "component-fault"; }
        // The damaged file is the one that holds the mistake: a refusal must name it.
        if (r.ExitCode == 2 && c.Target != null && !lines.Any(l => l.Contains(Path.GetFileName(c.Target))))
        {
            detail = Path.GetFileName(c.Target);
            return "unnamed-file";
        }
        if (r.ExitCode == 0 && c.ReportFile != null)
        {
            if (report == null) { detail = c.ReportFile; return "no-report"; }
            var bad = JudgeReport(report);
            if (bad != null) { detail = bad; return "bad-report"; }
        }
        return r.ExitCode switch { 0 => "ok", 2 => "refused", 1 => "output-error", _ => "stopped" };
    }

    /// <summary>Why a finished output is not whole (a report that does not parse, a WAV whose sizes are not final), or null.</summary>
    public static string? Incomplete(string path)
    {
        var bytes = File.ReadAllBytes(path);
        if (path.EndsWith(".json", StringComparison.Ordinal))
        {
            try { System.Text.Json.JsonDocument.Parse(bytes).Dispose(); return null; }
            catch (System.Text.Json.JsonException) { return "not JSON"; }
        }
        if (bytes.Length < 44 || System.Text.Encoding.ASCII.GetString(bytes, 0, 4) != "RIFF") return "no RIFF header";
        long riff = System.Buffers.Binary.BinaryPrimitives.ReadUInt32LittleEndian(bytes.AsSpan(4));
        if (riff != bytes.Length - 8) return $"RIFF size {riff} in a file of {bytes.Length} bytes";
        int data = bytes.AsSpan().IndexOf("data"u8);
        if (data < 0 || data + 8 > bytes.Length) return "no data chunk";
        long size = System.Buffers.Binary.BinaryPrimitives.ReadUInt32LittleEndian(bytes.AsSpan(data + 4));
        return size == bytes.Length - data - 8 ? null : $"data size {size}, {bytes.Length - data - 8} bytes follow";
    }

    /// <summary>Most scene objects a level1 run may end with (it starts with about 400, pools filled).</summary>
    public const int MaxObjects = 5000;
    /// <summary>Most projectiles in flight at the end of a run (the hero and the enemies together).</summary>
    public const int MaxProjectiles = 500;
    // Report numbers that may be negative: positions, and a reserve that never runs out (-1).
    private static readonly HashSet<string> Signed = new() { "x", "y", "maxY", "reserve" };

    /// <summary>
    /// What a run that exits 0 left in its report: null when it makes sense, else what does not. Every number finite
    /// (the report writes a non-finite one as null), no count below zero, objects and projectiles bounded, no more
    /// enemies alive than the level started with, and no component fault.
    /// </summary>
    public static string? JudgeReport(string json)
    {
        System.Text.Json.JsonDocument doc;
        try { doc = System.Text.Json.JsonDocument.Parse(json); }
        catch (System.Text.Json.JsonException e) { return "not JSON: " + Mutator.Clip(e.Message); }
        using (doc)
        {
            var root = doc.RootElement;
            if (root.ValueKind != System.Text.Json.JsonValueKind.Object) return "not an object";
            var fault = Walk(root, "");
            if (fault != null) return fault;
            long Get(string path)
            {
                var e = root;
                foreach (var part in path.Split('.'))
                    if (e.ValueKind != System.Text.Json.JsonValueKind.Object || !e.TryGetProperty(part, out e)) return 0;
                return e.ValueKind == System.Text.Json.JsonValueKind.Number && e.TryGetInt64(out var v) ? v : 0;
            }
            if (Get("exceptions") > 0) return $"{Get("exceptions")} exceptions";
            if (Get("objects") > MaxObjects) return $"{Get("objects")} objects (at most {MaxObjects})";
            if (Get("projectiles") > MaxProjectiles) return $"{Get("projectiles")} projectiles (at most {MaxProjectiles})";
            if (Get("enemies.alive") > Get("enemies.total")) return $"{Get("enemies.alive")} enemies alive of {Get("enemies.total")}";
            if (Get("weapon.reserve") < -1) return $"reserve {Get("weapon.reserve")}";
            return null;
        }
    }

    private static string? Walk(System.Text.Json.JsonElement e, string path)
    {
        switch (e.ValueKind)
        {
            case System.Text.Json.JsonValueKind.Object:
                foreach (var p in e.EnumerateObject())
                {
                    var inner = path.Length == 0 ? p.Name : path + "." + p.Name;
                    if (p.Value.ValueKind == System.Text.Json.JsonValueKind.Number && !Signed.Contains(p.Name) && p.Value.GetDouble() < 0)
                        return $"{inner} = {p.Value.GetRawText()}";
                    var fault = Walk(p.Value, inner);
                    if (fault != null) return fault;
                }
                return null;
            case System.Text.Json.JsonValueKind.Array:
                foreach (var item in e.EnumerateArray()) { var fault = Walk(item, path); if (fault != null) return fault; }
                return null;
            case System.Text.Json.JsonValueKind.Null: return $"{path} is not finite";
            case System.Text.Json.JsonValueKind.Number:
                return double.IsFinite(e.GetDouble()) ? null : $"{path} is not finite";
            default: return null;
        }
    }
}
