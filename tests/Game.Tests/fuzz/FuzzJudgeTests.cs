/*
 * Checks the verdicts of FuzzJudge by handing it made-up runs in place of real ones. Most tests
 * build a FuzzCase from a kind and a fixed seed, override the parts that matter, and pass Judge a
 * RunResult with two path-to-mark tables, the inputs before and after the run. A mark that differs
 * between the tables stands for a changed file. The outcome string is then compared exactly, so
 * renaming an outcome in the judge breaks these rows. Other tests call JudgeReport, Incomplete,
 * Mutator and PeakResident directly. No test leaves state for another, so order does not matter.
 */
#nullable enable
namespace Tavro.Game.Tests.Fuzz;

/// <summary>The harness's verdicts on made-up runs: what counts as a clean refusal and what as a failure.</summary>
public class FuzzJudgeTests
{
    /// <summary>
    /// The rows also fix which verdict wins. Exit 0 with "   at" lines is a stack-trace although
    /// the line above them has the shape of a component-fault, which is the verdict when no trace
    /// follows. Four plain lines are chatty, yet three ALSA lines and one error are refused, so the
    /// sound library's noise does not count against the game.
    /// </summary>
    [Theory]
    [InlineData(0, "", "ok")]
    [InlineData(2, "tavro: levels/level1.tmj: line 3: bad\n", "refused")]
    [InlineData(2, "", "silent")]
    [InlineData(134, "Unhandled exception. System.Exception: x\n   at A.B()\n", "stack-trace")]
    [InlineData(0, "error: Hero.OnUpdate threw X: y\n   at A.B()\n", "stack-trace")]
    [InlineData(2, "a\nb\nc\nd\n", "chatty")]
    [InlineData(2, "ALSA lib x\nALSA lib y\nALSA lib z\ntavro: level1.tmj: bad\n", "refused")]
    [InlineData(2, "tavro: level1.tmj: \u0007 bell\n", "control-chars")]
    [InlineData(1, "tavro: cannot write out/x\n", "bad-exit")]
    [InlineData(2, "tavro: some other file: bad\n", "unnamed-file")]
    [InlineData(0, "error: AudioManager.OnCreated threw OutOfMemoryException: too big\n", "component-fault")]
    public void Runs_are_judged(int exit, string stderr, string outcome)
    {
        var c = new FuzzCase(FuzzKinds.Map, 1);
        // Target decides which file an error has to name: "level1.tmj" alone satisfies it, "some
        // other file" gives unnamed-file. Reflection sets it because SetValue also reaches a
        // setter that is not public; the property itself must stay public, or GetProperty returns
        // null and the row throws.
        typeof(FuzzCase).GetProperty(nameof(FuzzCase.Target))!.SetValue(c, "assets/levels/level1.tmj");
        var r = new RunResult(exit, "", stderr, false, false, 0, 0.1);
        // The same table serves as before and after, so no row here can end as overwrote-input.
        var files = new Dictionary<string, string> { ["assets/levels/level1.tmj"] = "A" };
        Assert.Equal(outcome, FuzzJudge.Judge(c, r, files, files, out _));
    }

    [Fact]
    public void Long_words_timeouts_and_overwritten_inputs_fail()
    {
        var c = new FuzzCase(FuzzKinds.Replay, 1);
        var same = new Dictionary<string, string> { ["input.replay"] = "A" };
        Assert.Equal("long-token", FuzzJudge.Judge(c, new RunResult(2, "", "tavro: \"" + new string('9', 200) + "\"\n", false, false, 0, 1), same, same, out _));
        Assert.Equal("timeout", FuzzJudge.Judge(c, new RunResult(-1, "", "", true, false, 0, 10), same, same, out _));
        // The L matters: 2 << 30 as an int wraps to -2147483648, while 2L << 30 is 2 GiB. As with
        // the timeout above, the exit code -1 must not turn the verdict into bad-exit.
        Assert.Equal("memory", FuzzJudge.Judge(c, new RunResult(-1, "", "", false, true, 2L << 30, 1), same, same, out _));
        Assert.Equal("overwrote-input", FuzzJudge.Judge(c, new RunResult(0, "", "", false, false, 0, 1), same,
            new Dictionary<string, string> { ["input.replay"] = "B" }, out var detail));
        Assert.Equal("input.replay", detail);
    }

    [Theory]
    [InlineData("--report input.replay", false)]                        // named as the report: the run's to write
    [InlineData("--replay input.replay --report input.replay", true)]   // read and written: refused by the game
    [InlineData("--report out/x", true)]                                // not named at all
    public void Changing_a_file_the_command_line_asks_to_write_is_no_overwrite(string args, bool fails)
    {
        var c = new FuzzCase(FuzzKinds.CommandLine, 1);
        // The arguments already in the case must go first, since a leftover option naming
        // input.replay could change the verdict. The file goes from A to B in all three rows, so
        // only the arguments decide.
        c.Args.Clear();
        c.Args.AddRange(args.Split(' '));
        var outcome = FuzzJudge.Judge(c, new RunResult(0, "", "", false, false, 0, 1),
            new Dictionary<string, string> { ["input.replay"] = "A" }, new Dictionary<string, string> { ["input.replay"] = "B" }, out _);
        Assert.Equal(fails ? "overwrote-input" : "ok", outcome);
    }

    [Fact]
    public void The_same_seed_damages_the_same_way()
    {
        var original = System.Text.Encoding.UTF8.GetBytes("""{ "width": 4, "height": 2, "layers": [ { "name": "a", "data": [1, 2, 3] } ] }""");
        // Each side gets a new Mutator, so both start from the seed alone; this is what lets a
        // failure be rerun from its kind and seed. Nothing here asks that different seeds differ.
        for (int seed = 0; seed < 20; seed++)
            Assert.Equal(new Mutator(seed).Json(original), new Mutator(seed).Json(original));
    }
}

/// <summary>The report of a run that exits 0, and what the case promised, judged on made-up runs.</summary>
public class FuzzReportJudgeTests
{
    /// <summary>
    /// The rows below edit this text by exact match, so its spacing and values must agree with
    /// their first argument. Some values sit at a limit: a reserve of -1 is sound, -2 is not.
    /// </summary>
    private const string Sound = """
        { "frames": 300, "exceptions": 0, "objects": 414, "frameMs": { "median": 0.04, "p99": 3.8 }, "score": 120,
          "hero": { "x": -3.5, "y": -1, "maxY": -0.5, "health": 4 }, "weapon": { "magazine": 24, "reserve": -1 },
          "enemies": { "total": 12, "alive": 11, "active": 12 }, "shots": 1, "projectiles": 0, "voice": { "EnemyDown": 1 } }
        """;

    [Theory]
    [InlineData("", "")]
    [InlineData("\"score\": 120", "\"score\": -2147483536", "score = ")]
    [InlineData("\"median\": 0.04", "\"median\": null", "frameMs.median is not finite")]
    [InlineData("\"reserve\": -1", "\"reserve\": -2", "reserve -2")]
    [InlineData("\"magazine\": 24", "\"magazine\": -1", "weapon.magazine = ")]
    [InlineData("\"EnemyDown\": 1", "\"EnemyDown\": -1", "voice.EnemyDown = ")]
    [InlineData("\"objects\": 414", "\"objects\": 90000", "90000 objects")]
    [InlineData("\"projectiles\": 0", "\"projectiles\": 4000", "4000 projectiles")]
    [InlineData("\"alive\": 11", "\"alive\": 13", "13 enemies alive of 12")]
    [InlineData("\"exceptions\": 0", "\"exceptions\": 3", "3 exceptions")]
    public void A_report_is_sound_or_says_what_is_not(string from, string to, string? fault = null)
    {
        // Replace throws on an empty search string, so the first row takes the text as it is. A
        // search string that no longer matches leaves the report sound, and the row then fails
        // with "judged sound".
        var report = from.Length == 0 ? Sound : Sound.Replace(from, to);
        var why = FuzzJudge.JudgeReport(report);
        if (fault == null) Assert.Null(why);
        else Assert.True(why != null && why.StartsWith(fault, StringComparison.Ordinal), why ?? "judged sound");
    }

    /// <summary>
    /// A promise works both ways: "refused" fails on exit 0, and "ok" fails on a refusal that would
    /// otherwise be clean. "one-warning" means exactly one, so none and two both fail.
    /// </summary>
    [Theory]
    [InlineData("refused", 0, "", "accepted-mistake")]
    [InlineData("refused", 2, "tavro: level1.tmj: bad\n", "refused")]
    [InlineData("ok", 2, "tavro: level1.tmj: bad\n", "refused-sound")]
    [InlineData("one-warning", 0, "", "font-warnings")]
    [InlineData("one-warning", 0, "warning: font Fonts/Poppins-Bold.ttf cannot be read; the built-in font stands in\n", "ok")]
    [InlineData("one-warning", 0, "warning: font a.ttf: bad\nwarning: font a.ttf: bad\n", "font-warnings")]
    [InlineData(null, 0, "", "no-report")]
    public void What_a_case_promised_is_held_to_it(string? expect, int exit, string stderr, string outcome)
    {
        var c = new FuzzCase(FuzzKinds.Map, 1) { Expect = expect };
        typeof(FuzzCase).GetProperty(nameof(FuzzCase.Target))!.SetValue(c, "assets/levels/level1.tmj");
        typeof(FuzzCase).GetProperty(nameof(FuzzCase.ReportFile))!.SetValue(c, FuzzCase.Report);
        var files = new Dictionary<string, string> { ["assets/levels/level1.tmj"] = "A" };
        // One field is enough for the "ok" row, so absent sections such as hero or weapon are not
        // faults.
        var report = outcome == "no-report" ? null : "{ \"frames\": 1 }";
        Assert.Equal(outcome, FuzzJudge.Judge(c, new RunResult(exit, "", stderr, false, false, 0, 1), files, files, out _, report));
    }

    [Theory]
    [InlineData(0, false, false, "ok")]
    [InlineData(143, false, false, "stopped")]     // the second signal, SIGTERM, ended it at once
    [InlineData(130, false, false, "bad-exit")]    // not the second signal's code
    [InlineData(137, false, false, "bad-exit")]
    [InlineData(143, true, false, "part-left")]
    [InlineData(137, true, true, "timeout")]       // killed at the limit (the signal went unheard): the files are the kill's
    public void A_run_stopped_by_a_second_signal_is_judged(int exit, bool partLeft, bool timedOut, string outcome)
    {
        var c = new FuzzCase(FuzzKinds.Signal, 1);
        // 128 + 15 = 143, the exit code for death by SIGTERM, becomes acceptable for this case
        // only. SIGINT's 130 and SIGKILL's 137 stay bad-exit. A leftover part file fails even with
        // 143, and a timeout outranks both.
        c.OtherExits.Add(128 + GameProcess.SIGTERM);
        var files = new Dictionary<string, string>();
        var parts = partLeft ? new[] { "out/.play.wav.1234.part" } : Array.Empty<string>();
        Assert.Equal(outcome, FuzzJudge.Judge(c, new RunResult(exit, "", "", timedOut, false, 0, 1), files, files, out _, null, parts));
    }

    [Theory]
    [InlineData("whole", null)]
    [InlineData("header-unfinished", "RIFF size 4294967295")]
    [InlineData("cut", "RIFF size")]
    [InlineData("report-cut", "not JSON")]
    public void An_output_left_half_written_is_seen(string how, string? why)
    {
        var dir = Path.Combine(Path.GetTempPath(), $"tavro-whole-{Guid.NewGuid():N}");
        Directory.CreateDirectory(dir);
        try
        {
            var path = Path.Combine(dir, how == "report-cut" ? "r.json" : "a.wav");
            if (how == "report-cut") File.WriteAllText(path, "{ \"frames\": 3");
            else
            {
                // 44 header bytes and 400 of data make 444, so the RIFF size at offset 4 is 444 -
                // 8 = 436 and the data size at offset 40 is 400. Bytes 16 to 35 stay zero, and the
                // "whole" row still passes.
                var wav = new byte[44 + 400];
                "RIFF"u8.CopyTo(wav); "WAVEfmt "u8.CopyTo(wav.AsSpan(8)); "data"u8.CopyTo(wav.AsSpan(36));
                System.Buffers.Binary.BinaryPrimitives.WriteUInt32LittleEndian(wav.AsSpan(4), how == "header-unfinished" ? uint.MaxValue : (uint)wav.Length - 8);
                System.Buffers.Binary.BinaryPrimitives.WriteUInt32LittleEndian(wav.AsSpan(40), how == "header-unfinished" ? uint.MaxValue : 400u);
                // Cutting to 200 bytes leaves the header claiming 436, and that mismatch is what
                // must be seen.
                File.WriteAllBytes(path, how == "cut" ? wav[..200] : wav);
            }
            var found = FuzzJudge.Incomplete(path);
            if (why == null) Assert.Null(found);
            else Assert.True(found != null && found.StartsWith(why, StringComparison.Ordinal), found ?? "judged whole");
        }
        finally { Directory.Delete(dir, true); }
    }

    [Fact]
    public void Peak_memory_is_the_resident_set_of_the_process()
    {
        // This process holds at least its runtime in memory; a process that is gone has none.
        Assert.True(GameProcess.PeakResident(Environment.ProcessId) > 10 << 20);
        // An id that no process holds must give 0 and not throw.
        Assert.Equal(0, GameProcess.PeakResident(int.MaxValue));
    }
}
