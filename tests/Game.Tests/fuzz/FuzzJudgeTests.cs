#nullable enable
namespace Tavro.Game.Tests.Fuzz;

/// <summary>The harness's verdicts on made-up runs: what counts as a clean refusal and what as a failure.</summary>
public class FuzzJudgeTests
{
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
    public void RunsAreJudged(int exit, string stderr, string outcome)
    {
        var c = new FuzzCase(FuzzKinds.Map, 1);
        typeof(FuzzCase).GetProperty(nameof(FuzzCase.Target))!.SetValue(c, "assets/levels/level1.tmj");
        var r = new RunResult(exit, "", stderr, false, false, 0, 0.1);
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
        for (int seed = 0; seed < 20; seed++)
            Assert.Equal(new Mutator(seed).Json(original), new Mutator(seed).Json(original));
    }
}
