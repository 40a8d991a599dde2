#nullable enable
using System.Runtime.CompilerServices;
using System.Security.Cryptography;

namespace Tavro.Game.Tests.Fuzz;

/// <summary>The content kinds and the command line, each with the files it damages.</summary>
public static class FuzzKinds
{
    public const string Map = "map", Tileset = "tileset", Template = "template", Sheet = "sheet", Image = "image",
        Font = "font", Voice = "voice", Replay = "replay", CommandLine = "cmdline",
        NewSheet = "newsheet", NewTemplate = "newtemplate", Placed = "placed";

    public static readonly string[] All = { Map, Tileset, Template, Sheet, Image, Font, Voice, Replay, CommandLine, NewSheet, NewTemplate, Placed };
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

    public FuzzCase(string kind, int seed)
    {
        Kind = kind;
        Seed = seed;
        // Kinds draw from their own sequences: adding a kind never changes another's cases.
        Mutator = new Mutator(seed * 31 + Array.IndexOf(FuzzKinds.All, kind) * 1_000_003);
    }

    public override string ToString() => $"{Kind}:{Seed}";

    public static string RepoRoot([CallerFilePath] string path = "")
    {
        var dir = new DirectoryInfo(Path.GetDirectoryName(path)!);
        while (dir != null && !Directory.Exists(Path.Combine(dir.FullName, "assets", "levels"))) dir = dir.Parent;
        return dir?.FullName ?? throw new InvalidOperationException("assets/ not found above " + path);
    }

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
                    Args.AddRange(new[] { "--replay", "pause.replay" });
                }
                break;
            case FuzzKinds.Replay:
                Damage(work, "input.replay", m.Replay);
                Args.AddRange(new[] { "--replay", "input.replay" });
                break;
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
        Args.AddRange(new[] { "--frames", "30", "--seed", "7" });
    }

    // level1 with the later content placed (damaged or not), played long enough to use the switch and break a crate.
    private void PlaceNewContent(string work, bool damage)
    {
        var level = Path.Combine(work, "assets/levels/level1.tmj");
        File.WriteAllBytes(level, Mutator.PlaceNewContent(File.ReadAllBytes(level), damage, wireSwitch: damage));
        File.WriteAllText(Path.Combine(work, "placed.replay"), Mutator.PlacedReplay);
        Args.AddRange(new[] { "--replay", "placed.replay", "--frames", "120", "--seed", "7" });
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
    public static readonly HashSet<string> Good = new() { "ok", "refused", "output-error" };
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
            var r = GameProcess.Run(work, c.Args, env);
            var after = FuzzCase.Inputs(work);
            var outcome = Judge(c, r, before, after, out var detail);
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

    internal static string Judge(FuzzCase c, RunResult r, Dictionary<string, string> before, Dictionary<string, string> after, out string detail)
    {
        detail = "";
        if (r.TimedOut) { detail = $"over {GameProcess.TimeLimitSeconds} s"; return "timeout"; }
        if (r.OverMemory) { detail = $"{r.PeakBytes >> 20} MB"; return "memory"; }
        var lines = r.Stderr.Split('\n').Select(l => l.TrimEnd('\r')).Where(l => l.Length > 0 && !l.StartsWith("ALSA lib")).ToList();
        if ((r.Stderr + r.Stdout).Contains("   at ") || r.Stderr.Contains("Unhandled exception")) return "stack-trace";
        foreach (var (file, hash) in before)
            if ((!after.TryGetValue(file, out var now) || now != hash) && !AskedToWrite(c, file)) { detail = file; return "overwrote-input"; }
        bool allowOne = c.WritesOutputs || c.Windowed;
        if (r.ExitCode != 0 && r.ExitCode != 2 && !(r.ExitCode == 1 && allowOne)) { detail = $"exit {r.ExitCode}"; return "bad-exit"; }
        if (lines.Count > MaxStderrLines) { detail = $"{lines.Count} lines"; return "chatty"; }
        foreach (var l in lines)
        {
            if (l.Length > MaxLineChars) { detail = $"{l.Length} chars"; return "long-line"; }
            int longest = l.Split(' ').Max(w => w.Length);
            if (longest > MaxTokenChars) { detail = $"a word of {longest} chars"; return "long-token"; }
            if (l.Any(ch => char.IsControl(ch) && ch != '\t')) return "control-chars";
        }
        if (r.ExitCode != 0 && lines.Count == 0) return "silent";
        // A component that throws on what it was given plays on without it: bad settings must be clamped or refused.
        var fault = lines.FirstOrDefault(l => l.StartsWith("error: ", StringComparison.Ordinal) && l.Contains(" threw "));
        if (fault != null) { detail = fault; return "component-fault"; }
        // The damaged file is the one that holds the mistake: a refusal must name it.
        if (r.ExitCode == 2 && c.Target != null && !lines.Any(l => l.Contains(Path.GetFileName(c.Target))))
        {
            detail = Path.GetFileName(c.Target);
            return "unnamed-file";
        }
        return r.ExitCode switch { 0 => "ok", 2 => "refused", _ => "output-error" };
    }
}
