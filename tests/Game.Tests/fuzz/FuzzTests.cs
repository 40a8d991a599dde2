#nullable enable
using System.Text;

namespace Tavro.Game.Tests.Fuzz;

/// <summary>
/// Damaged content and command lines, run through the real executable: every run ends in a normal exit or a short
/// error (exit 2, or 1 for an output that cannot be written) within the time and memory limits, and no output
/// overwrites an input; a run that exits 0 leaves a report that makes sense, and a case whose damage is a certain mistake
/// (or certainly sound) ends as the README promises. CI runs the fixed seeds below; tools/fuzz/run.sh runs a long run
/// (TAVRO_FUZZ_CASES=N spreads N cases over the kinds; TAVRO_FUZZ_SUMMARY names a file for the counts).
/// </summary>
public class FuzzTests
{
    // Seeds every kind runs in CI, beside the cases a long run once found failing (FoundByLongRun).
    private static readonly Dictionary<string, int[]> CiSeeds = new()
    {
        [FuzzKinds.Map] = new[] { 1, 2, 3, 4 },
        [FuzzKinds.Tileset] = new[] { 1, 2, 3, 4 },
        [FuzzKinds.Template] = new[] { 1, 2, 3, 4 },
        [FuzzKinds.Sheet] = new[] { 2, 3, 4, 5 },
        [FuzzKinds.Image] = new[] { 1, 2, 3, 4 },
        [FuzzKinds.Font] = new[] { 1, 2, 3, 4 },
        [FuzzKinds.Voice] = new[] { 1, 2, 3, 4 },
        [FuzzKinds.Replay] = new[] { 2, 3, 4, 5 },
        [FuzzKinds.CommandLine] = new[] { 1, 2, 3, 4 },
        [FuzzKinds.NewSheet] = new[] { 1, 2, 3, 4 },
        [FuzzKinds.NewTemplate] = new[] { 1, 2, 3, 4 },
        [FuzzKinds.Placed] = new[] { 1, 2, 3, 4 },
        [FuzzKinds.Weapon] = new[] { 1, 2, 3, 4, 5, 6, 7, 8, 9, 10 },
        [FuzzKinds.Role] = new[] { 1, 2, 3, 4, 5, 6 },
        [FuzzKinds.Overflow] = new[] { 1, 2, 3, 4, 5, 6, 7, 8 },
        [FuzzKinds.Pointer] = new[] { 1, 2, 3, 4, 5, 6, 7, 8 },
        // Standard output and error by every name, a named pipe, the program's own files, trailing slashes, hard links.
        [FuzzKinds.Output] = new[] { 1, 2, 3, 4, 7, 8, 9, 10, 23, 27, 28, 35, 69, 93 },
        // One signal, and two in quick succession (1, 4, 10, 15, 17, 25).
        [FuzzKinds.Signal] = new[] { 1, 2, 4, 6, 8, 10, 12, 15, 17, 25 },
        [FuzzKinds.FontWarning] = new[] { 1, 2, 3, 4, 5, 6 },
    };

    // Cases that hold the game to a promise it does not keep yet, with what they showed when written; each joins
    // CiSeeds once its mend is in. TAVRO_FUZZ_AWAITING=1 runs just these.
    public static readonly (string Kind, int Seed)[] AwaitingMends =
    {
    };

    // Cases (kind, seed) long runs found failing, with what failed then; they run in CI so none comes back.
    // TAVRO_FUZZ_FOUND=1 runs just these.
    public static readonly (string Kind, int Seed)[] FoundByLongRun =
    {
        ("cmdline", 10), // outputs (option parsing): control-chars
        ("cmdline", 17), // outputs: stack-trace
        ("cmdline", 38), // outputs: stack-trace
        ("cmdline", 48), // outputs: overwrote-input
        ("cmdline", 50), // outputs: stack-trace
        ("cmdline", 60), // outputs: overwrote-input
        ("cmdline", 69), // outputs: overwrote-input
        ("cmdline", 71), // outputs (option parsing): control-chars
        ("cmdline", 74), // outputs (option parsing): long-line
        ("cmdline", 82), // outputs: overwrote-input (an option given twice)
        ("cmdline", 90), // outputs: stack-trace
        ("cmdline", 95), // outputs (option parsing): long-line
        ("cmdline", 116), // outputs: overwrote-input
        ("cmdline", 11042), // outputs: a report written where it was asked, over a file the run does not read
        ("newtemplate", 205), // content: bad-report (a crate's box 3.4e38 wide made the hero's position NaN; refused now for its effect)
        ("overflow", 213), // content: bad-report (a hero of 100,000 hit points: 100,411 objects)
        ("image", 12), // content: stack-trace
        ("image", 33), // content: stack-trace
        ("image", 42), // content: stack-trace
        ("image", 54), // content: stack-trace
        ("image", 63), // content: stack-trace
        ("image", 84), // content: stack-trace
        ("image", 105), // content: stack-trace
        ("image", 115), // content: stack-trace
        ("image", 6008), // content: unnamed-file (a frame outside a shrunk texture named only the sheet)
        ("map", 5), // content: long-line
        ("map", 39), // content: control-chars
        ("map", 293), // content: long-line (a property type quoted whole)
        ("newtemplate", 284), // content: long-token (a template's long name in the object path)
        ("newtemplate", 8130), // content: unnamed-file (a missing component named only the template)
        ("placed", 109), // content: component-fault (a negative bank limit)
        ("replay", 1), // replays: control-chars
        ("replay", 16), // replays: control-chars
        ("replay", 31), // replays: control-chars
        ("replay", 40), // replays: long-line
        ("replay", 52), // replays: control-chars
        ("replay", 56), // replays: long-line
        ("replay", 72), // replays: long-line
        ("replay", 85), // replays: long-line
        ("replay", 111), // replays: long-line
        ("sheet", 1), // content: stack-trace
        ("sheet", 11), // content: stack-trace
        ("sheet", 35), // content: stack-trace
        ("template", 28), // content: long-line (a long enum's names in a nested message)
        ("template", 86), // content: stack-trace
        ("template", 94), // content: long-line
        ("template", 5018), // content: long-line (a voice clip's long path quoted whole)
        ("template", 11096), // content: long-line (a sheet's long path quoted whole)
        ("template", 6044), // content: unnamed-file (a missing child named only the template)
        ("tileset", 56), // content: long-line
        ("tileset", 14173), // content: unnamed-file (a gid past a tileset cut to no tiles)
        ("tileset", 65), // content: unnamed-file
        ("tileset", 88), // content: unnamed-file
        ("newtemplate", 279), ("newtemplate", 456), ("newtemplate", 528), ("newtemplate", 610), // content: a collider of 1e30 made NaN
        ("newtemplate", 697), ("newtemplate", 907), ("newtemplate", 996),
        ("overflow", 90), ("overflow", 152), ("overflow", 170), // game: a HUD piece per hit point
        ("template", 410), // content: long-line (a chain of nested files)
    };

    [Fact]
    public void Damaged_inputs_end_in_a_short_error_or_a_normal_run()
    {
        Assert.True(File.Exists(GameProcess.ExecutablePath), "the game's executable is not beside the tests: " + GameProcess.ExecutablePath);
        var cases = new List<FuzzCase>();
        var only = Environment.GetEnvironmentVariable("TAVRO_FUZZ_ONLY");
        var many = Environment.GetEnvironmentVariable("TAVRO_FUZZ_CASES");
        if (Environment.GetEnvironmentVariable("TAVRO_FUZZ_FOUND") == "1")
        {
            foreach (var (kind, seed) in FoundByLongRun) cases.Add(new FuzzCase(kind, seed));
        }
        else if (Environment.GetEnvironmentVariable("TAVRO_FUZZ_AWAITING") == "1")
        {
            foreach (var (kind, seed) in AwaitingMends) cases.Add(new FuzzCase(kind, seed));
        }
        else if (!string.IsNullOrEmpty(only))
        {
            // "kind:seed,kind:seed" reruns single cases.
            foreach (var c in only.Split(',', StringSplitOptions.RemoveEmptyEntries))
            {
                var parts = c.Split(':');
                cases.Add(new FuzzCase(parts[0], int.Parse(parts[1])));
            }
        }
        else if (int.TryParse(many, out int n) && n > 0)
        {
            int first = int.TryParse(Environment.GetEnvironmentVariable("TAVRO_FUZZ_FIRST"), out var f) ? f : 1;
            for (int i = 0; i < n; i++) cases.Add(new FuzzCase(FuzzKinds.All[i % FuzzKinds.All.Length], first + i / FuzzKinds.All.Length));
        }
        else
        {
            foreach (var (kind, seeds) in CiSeeds)
                foreach (var s in seeds) cases.Add(new FuzzCase(kind, s));
            foreach (var (kind, seed) in FoundByLongRun) cases.Add(new FuzzCase(kind, seed));
        }

        int jobs = int.TryParse(Environment.GetEnvironmentVariable("TAVRO_FUZZ_JOBS"), out var j) && j > 0 ? j : Math.Max(2, Environment.ProcessorCount / 2);
        var results = new FuzzOutcome[cases.Count];
        Parallel.For(0, cases.Count, new ParallelOptions { MaxDegreeOfParallelism = jobs }, i => results[i] = FuzzJudge.Run(cases[i]));

        var summary = Summary(results);
        var path = Environment.GetEnvironmentVariable("TAVRO_FUZZ_SUMMARY");
        if (!string.IsNullOrEmpty(path)) File.WriteAllText(path, summary);
        // Every case's outcome and first line, to see what the refusals were (TAVRO_FUZZ_LINES names the file).
        var linesPath = Environment.GetEnvironmentVariable("TAVRO_FUZZ_LINES");
        if (!string.IsNullOrEmpty(linesPath))
            File.WriteAllLines(linesPath, results.Select(r => $"{r.Case} {r.Outcome} {r.Run.Seconds:0.0}s {r.Run.PeakBytes >> 20}MB: {Tavro.Engine.Content.ContentException.OneLine(r.FirstLine, 240)} | {Mutator.Clip(string.Join("; ", r.Case.Mutator.Log))}"));
        var failed = results.Where(r => !r.Passed).ToList();
        Assert.True(failed.Count == 0, summary);
    }

    /// <summary>Counts per kind and outcome, then one line per failure: case, outcome, first stderr line, what was damaged.</summary>
    public static string Summary(IReadOnlyList<FuzzOutcome> results)
    {
        var sb = new StringBuilder();
        var outcomes = results.Select(r => r.Outcome).Distinct().OrderBy(o => FuzzOutcome.Good.Contains(o) ? 0 : 1).ThenBy(o => o).ToList();
        var slowest = results.MaxBy(r => r.Run.Seconds)!;
        var largest = results.MaxBy(r => r.Run.PeakBytes)!;
        sb.Append($"{results.Count} cases, {results.Count(r => !r.Passed)} failed; slowest {slowest.Run.Seconds:0.0} s ({slowest.Case}), peak resident {largest.Run.PeakBytes >> 20} MB ({largest.Case})\n");
        sb.Append("kind".PadRight(10));
        foreach (var o in outcomes) sb.Append(o.PadLeft(Math.Max(8, o.Length + 2)));
        sb.Append('\n');
        foreach (var kind in FuzzKinds.All)
        {
            var of = results.Where(r => r.Case.Kind == kind).ToList();
            if (of.Count == 0) continue;
            sb.Append(kind.PadRight(10));
            foreach (var o in outcomes) sb.Append(of.Count(r => r.Outcome == o).ToString().PadLeft(Math.Max(8, o.Length + 2)));
            sb.Append('\n');
        }
        foreach (var r in results.Where(r => !r.Passed).OrderBy(r => r.Case.Kind).ThenBy(r => r.Case.Seed))
        {
            sb.Append($"FAIL {r.Case} {r.Outcome}{(r.Detail.Length > 0 ? " (" + r.Detail + ")" : "")}: {Mutator.Clip(r.FirstLine.Replace("\t", " "))}");
            sb.Append($" | {r.Case.Target ?? string.Join(' ', r.Case.Args.Select(a => Mutator.Clip(a)))}: {Mutator.Clip(string.Join("; ", r.Case.Mutator.Log))}\n");
        }
        return sb.ToString();
    }
}
