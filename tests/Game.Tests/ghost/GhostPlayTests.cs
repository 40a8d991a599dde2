/*
 * Plays replays through the game with no window and checks the ghost, a recorded run that is shown
 * and raced, through four things: the JSON report, stderr, the exit code and the track file in a
 * temporary profile folder. Most tests go through Run, which starts the program in-process and
 * returns its report, and FullLevel adds this test's profile, so a second call meets whatever the
 * first one left there. The last two tests need the draw list, so RaceOwnGhost builds the runtime
 * and session by hand and the test steps the frames itself. GameShell and Assets-style statics
 * outlive a run, which is why the class sits in the shared-state collection and resets the shell
 * after each test.
 */
#nullable enable
using System.Numerics;
using System.Text.Json;
using Tavro.Engine;
using Tavro.Engine.Host;

namespace Tavro.Game.Tests.Ghost;

/// <summary>The ghost through the whole game, headless: kept when beaten, raced, ignored when damaged, and never felt in play.</summary>
[Collection(SharedState.Name)]
public class GhostPlayTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test case, so each theory row gets its own folder and
    /// starts with no best and no track.
    /// </summary>
    private readonly string dir = Path.Combine(Path.GetTempPath(), "tavro-ghost-" + Guid.NewGuid().ToString("N"));
    private string GhostFile => Path.Combine(dir, "level1.ghost");

    public GhostPlayTests() => Directory.CreateDirectory(dir);

    public void Dispose()
    {
        // FileGhost and Settings are static on GameShell, so a value set by one test would
        // otherwise still be there for the next.
        GameShell.Reset();
        // A folder that can't be removed because a file is still in use is left behind; it must
        // not fail a test that has already passed.
        try { Directory.Delete(dir, recursive: true); } catch (IOException) { }
    }

    private static string Replay(string name) => Path.Combine(Repo.Root(), "tests", "replays", name);

    /// <summary>
    /// Returns the report and what was written to stderr. Exit code 0 is asserted here with stderr
    /// as the message, so a test that expects a refusal has to call InProcess.Run itself.
    /// </summary>
    private static (JsonElement Report, string Said) Run(params string[] args)
    {
        var report = Path.GetTempFileName();
        try
        {
            var (code, err, _) = Tests.host.InProcess.Run([.. args, "--report", report]);
            Assert.True(code == 0, err);
            // Clone cuts the element loose from its JsonDocument, so callers can keep reading it
            // after this method has returned and the file is gone.
            return (JsonDocument.Parse(File.ReadAllText(report)).RootElement.Clone(), err);
        }
        finally { File.Delete(report); }
    }

    private (JsonElement Report, string Said) FullLevel(params string[] more)
        => Run(["--headless", "--replay", Replay("full-level.replay"), "--profile", dir, .. more]);

    /// <summary>
    /// Writes only the saved best, with no track beside it. With two dollar signs the single braces
    /// are plain JSON and only {{time}} is filled in, so 300 gives "time": 300.
    /// </summary>
    private void KeptBest(float time) => File.WriteAllText(Path.Combine(dir, "progress.json"),
        $$"""{ "version": 1, "levels": { "level1": { "completed": true, "best": { "time": {{time}}, "score": 1, "coins": 1, "kills": 1 } } } }""");

    private static float[] SplitTimes(JsonElement r) => r.GetProperty("splits").EnumerateArray().Select(s => s.GetProperty("time").GetSingle()).ToArray();

    // No best yet, or a slower one: the run's track is kept; a faster best keeps its own (here: none).
    [Theory]
    [InlineData(null, true)]
    [InlineData(300f, true)]
    [InlineData(10f, false)]
    public void The_track_is_kept_only_when_the_run_beats_the_best(float? best, bool kept)
    {
        // With null nothing is written, so the run starts from an empty profile.
        if (best is { } b) KeptBest(b);
        var (r, said) = FullLevel();
        Assert.Equal("", said);
        Assert.Equal(kept, File.Exists(GhostFile));
        Assert.Equal(kept ? 1 : 0, r.GetProperty("ghost").GetProperty("written").GetInt32());
        if (!kept) return;
        var t = GhostTrack.Decode(File.ReadAllBytes(GhostFile));
        Assert.Equal(("level1", false), (t.Level, t.Assist));
        // Compared to three decimals; the frame count below follows from this time, so a finish at
        // 60.0 s means frame 3600 is the last and 3601 are held.
        Assert.Equal(r.GetProperty("elapsed").GetSingle(), t.FinishTime, 3);
        // A frame for each 1/60 s of the clock from the start to the exit.
        Assert.Equal(GhostTrack.FrameAt(t.FinishTime) + 1, t.FrameCount);
        Assert.Equal(SplitTimes(r).Length, t.Splits.Count);
        // A time rounded to the millisecond can be off by 0.0005 s, which this tolerance just
        // admits.
        for (int i = 0; i < t.Splits.Count; i++) Assert.Equal(SplitTimes(r)[i], t.Splits[i].Time, 0.0006f);
        Assert.Contains("run", t.Clips);
    }

    [Fact]
    public void The_same_run_again_is_no_new_best_and_races_the_kept_one()
    {
        FullLevel();
        var first = File.ReadAllBytes(GhostFile);
        var (r, _) = FullLevel();
        // An equal time does not beat the best, so the file must keep the very same bytes.
        Assert.Equal(first, File.ReadAllBytes(GhostFile));
        var g = r.GetProperty("ghost");
        Assert.Equal(("best", first.Length > 0 ? GhostTrack.Decode(first).FrameCount : 0, true, 0),
            (g.GetProperty("source").GetString(), g.GetProperty("frames").GetInt32(), g.GetProperty("drawn").GetBoolean(), g.GetProperty("written").GetInt32()));
        Assert.All(r.GetProperty("splits").EnumerateArray(), s => Assert.Equal(0, s.GetProperty("diff").GetDouble()));
    }

    // A made-up best: the same route, each checkpoint reached 1.5 s later and the exit 2 s later.
    [Fact]
    public void Splits_are_the_difference_from_the_raced_runs_time_at_each_checkpoint()
    {
        FullLevel();
        var real = GhostTrack.Decode(File.ReadAllBytes(GhostFile));
        // Only the times are changed: positions and checkpoints are copied as they are, since a
        // split is looked up by its checkpoint's position, and the clip list is passed on because
        // each frame stores an index into it.
        var slower = new GhostTrack.Recorder();
        for (int i = 0; i < real.FrameCount; i++) slower.Add(real.Position(i), real.FacesLeft(i), real.Hidden(i), real.Clip(i), real.Frame(i));
        foreach (var s in real.Splits) slower.AddSplit(s.Checkpoint, s.Time + 1.5f);
        File.WriteAllBytes(GhostFile, slower.ToBytes("level1", false, real.FinishTime + 2f, real.Clips));

        var (r, _) = FullLevel();
        var splits = r.GetProperty("splits").EnumerateArray().ToArray();
        Assert.Equal(7, splits.Length); // level1's seven checkpoints
        // The difference is this run's time less the raced one's: a checkpoint reached at 10.0 s
        // against a kept 11.5 s gives -1.5, so negative means ahead.
        Assert.All(splits, s => Assert.Equal(-1.5, s.GetProperty("diff").GetDouble(), 3));
    }

    /// <summary>What sits where the kept track should be.</summary>
    public static TheoryData<string> BadTracks => new() { "empty", "png", "cut", "flipped", "version", "clip", "another level", "assisted", "folder" };

    [Theory]
    [MemberData(nameof(BadTracks))]
    public void A_damaged_or_foreign_track_is_ignored_with_one_line(string bad)
    {
        KeptBest(300);
        switch (bad)
        {
            // This track and the assisted one decode without error; they are turned down for whose
            // run they hold. The folder can't be read as a file at all, and the remaining names
            // are broken bytes from Damaged.
            case "another level": File.WriteAllBytes(GhostFile, GhostTrackTests.Sample(level: "level2")); break;
            case "assisted": File.WriteAllBytes(GhostFile, GhostTrackTests.Sample(assist: true)); break;
            case "folder": Directory.CreateDirectory(GhostFile); break;
            default: File.WriteAllBytes(GhostFile, GhostTrackTests.Damaged(bad)); break;
        }
        var (r, said) = Run("--headless", "--replay", Replay("first-checkpoint.replay"), "--frames", "822", "--profile", dir);
        Assert.Equal(0, r.GetProperty("exceptions").GetInt32());
        Assert.Equal("none", r.GetProperty("ghost").GetProperty("source").GetString());
        var lines = said.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.True(lines.Length == 1, said);
        Assert.Contains("level1.ghost", lines[0]);
        // The text was split on \n alone, so TrimEnd takes off the \r a Windows line ending
        // leaves.
        Assert.EndsWith("the ghost is not shown", lines[0].TrimEnd());
        // Left as it was: the next best replaces it.
        Assert.True(File.Exists(GhostFile) || Directory.Exists(GhostFile));
    }

    [Fact]
    public void A_run_with_a_ghost_plays_exactly_as_one_without()
    {
        var (alone, _) = Run("--headless", "--replay", Replay("full-level.replay"));
        var (raced, said) = Run("--headless", "--replay", Replay("full-level.replay"), "--ghost", Replay("run-and-gun.replay"));
        Assert.Equal("", said);
        var g = raced.GetProperty("ghost");
        Assert.Equal(("file", true), (g.GetProperty("source").GetString(), g.GetProperty("drawn").GetBoolean()));
        // At 60 frames a second this is a run of about 58 to 67 seconds.
        Assert.InRange(g.GetProperty("frames").GetInt32(), 3500, 4000);
        Assert.Equal(Play(alone), Play(raced));
        Assert.Equal(0, raced.GetProperty("allocatedBytesPerFrame").GetDouble());
        // run-and-gun reaches every checkpoint sooner.
        Assert.All(raced.GetProperty("splits").EnumerateArray(), s => Assert.True(s.GetProperty("diff").GetDouble() > 0));

        // Turns a report into text for comparison, leaving out the timings, which vary from run to
        // run, and the ghost's own entry. Splits are cut down to their times because their
        // differences depend on the raced run. A field added to the report is compared unless its
        // name is put in the skip list.
        static string Play(JsonElement r)
        {
            var skip = new HashSet<string> { "seconds", "loadMs", "sfxSynthMs", "musicLoadMs", "frameMs", "mixMs", "drawListMs", "cpuFrameMs", "firstFrameMs", "ghost" };
            var o = r.EnumerateObject().Where(p => !skip.Contains(p.Name))
                .Select(p => p.Name == "splits" ? "splits:" + string.Join(",", SplitTimes(r)) : p.ToString());
            return string.Join("\n", o);
        }
    }

    // menu-new-best.replay is full-level.replay after the title and the level select; recorded from the title it
    // says so, and races as the same run.
    [Fact]
    public void A_recording_made_from_the_title_races_from_the_title()
    {
        var path = Path.Combine(dir, "from-title.replay");
        // Every line starting with # is dropped and the title note becomes the first line.
        File.WriteAllLines(path, [Tavro.Boot.TitleRecordingNote, .. File.ReadAllLines(Replay("menu-new-best.replay")).Where(l => !l.StartsWith('#'))]);
        var (r, said) = Run("--headless", "--replay", Replay("full-level.replay"), "--ghost", path);
        Assert.Equal("", said);
        Assert.Equal("file", r.GetProperty("ghost").GetProperty("source").GetString());
        var splits = r.GetProperty("splits").EnumerateArray().ToArray();
        Assert.Equal(7, splits.Length);
        // Zero at every checkpoint also shows that time spent in the title and level select is not
        // counted in the raced run's splits.
        Assert.All(splits, s => Assert.Equal(0, s.GetProperty("diff").GetDouble()));
    }

    [Theory]
    [InlineData("missing.replay", "--ghost: no file")]
    [InlineData("bad.replay", "line 1")]
    [InlineData("bad-header.replay", "line 1: names no action to bind")]
    public void A_ghost_replay_that_cannot_be_played_stops_the_run_with_one_line(string name, string said)
    {
        // Nothing is written for missing.replay, so that path does not exist; the other two files
        // each go wrong on their first line.
        var path = Path.Combine(dir, name);
        if (name == "bad.replay") File.WriteAllText(path, "0 down NoSuchKey\n");
        if (name == "bad-header.replay") File.WriteAllText(path, "#bind nothing key:K\n0 down D\n");
        var (code, err, _) = Tests.host.InProcess.Run("--headless", "--frames", "5", "--ghost", path);
        Assert.Equal(2, code);
        var lines = err.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.True(lines.Length == 1, err);
        Assert.Contains(said, lines[0]);
    }

    // Played with the pieces the executable wires, to look at the draw list: the ghost (the same run, so always where
    // the hero is) is drawn between the level's tiles and the hero, and goes when this run reaches the exit.
    // full-level.replay racing its own ghost read from the file, set up as the program sets up a run, and begun.
    private static (Runtime Runtime, Session Session) RaceOwnGhost(params string[] extra)
    {
        var options = HostOptions.Parse(["--headless", "--replay", Replay("full-level.replay"), "--ghost", Replay("full-level.replay"), .. extra], Tavro.Program.Profile);
        var track = Tavro.GhostMaker.Make(options, null);
        var runtime = Tavro.Boot.CreateRuntime(options);
        var session = new Session(options, runtime);
        Assert.True(Tavro.Boot.SetUpShell(options, session));
        // The track is handed over once the shell is set up, and is in place before the scene
        // loads and the session begins.
        GameShell.FileGhost = track;
        runtime.LoadNow(options.StartScene);
        session.Begin(live: null);
        return (runtime, session);
    }

    [Fact]
    public void The_ghost_is_drawn_behind_the_hero_in_front_of_the_scenery_until_the_exit()
    {
        var (runtime, run) = RaceOwnGhost();
        using var session = run;
        var screen = new Vector2(1280, 720);
        var ghost = GameManager.Instance!.GetComponent<Game.Ghost>()!;
        int seen = 0;
        // The loop has to outlast the replay, since the checks after it expect the level to be
        // complete.
        for (int f = 0; f < 4700; f++)
        {
            session.Frame(HeadlessHost.FrameTime, fixedOneStep: true, new Vector2(1280, 720));
            session.BuildDrawList(screen);
            session.EndFrame();
            // Samples frames 50, 150 and so on up to 4650, 47 in all, and skips those where the
            // ghost is not showing.
            if (f % 100 != 50 || !ghost.Showing) continue;
            var list = runtime.DrawList;
            // Fetched again for each sample, because the animation changes the hero's sprite.
            var heroSprite = PlayerController.Instance!.GetComponentInChildren<SpriteAnim>()!.Renderer!.Sprite;
            int g = -1, hero = -1, tile = -1;
            for (int i = 0; i < list.Count; i++)
            {
                ref var d = ref list[i];
                // Ghost and hero can share both sprite and position here, so the tint is tested
                // first; otherwise the ghost could be taken for the hero. A later index is drawn
                // on top, so tile 3, ghost 40, hero 41 passes, while -1 for any of them fails.
                if (d.Color == Game.Ghost.Tint) g = i;
                else if (ReferenceEquals(d.Sprite, heroSprite) && d.Position == PlayerController.Instance.GetComponentInChildren<SpriteAnim>()!.Owner.Position) hero = i;
                else if (d.Order == 0 && d.Layer == Engine.Rendering.SortingLayers.IndexOf("Default") && tile < 0) tile = i;
            }
            seen++;
            Assert.True(g >= 0 && hero > g && tile >= 0 && tile < g, $"frame {f}: tile {tile}, ghost {g}, hero {hero}");
        }
        // Without this count a ghost that never showed would pass, as every sample would be
        // skipped.
        Assert.True(seen >= 40, $"the ghost was seen {seen} times");
        Assert.Equal(GameState.LevelComplete, GameManager.Instance.State);
        Assert.False(ghost.Showing);
    }

    [Fact]
    public void The_setting_takes_the_ghost_away_and_back_at_once()
    {
        var (runtime, run) = RaceOwnGhost("--frames", "200");
        using var session = run;
        var ghost = GameManager.Instance!.GetComponent<Game.Ghost>()!;
        // Plays on from where the last call stopped, then searches the list left by the final
        // frame only. The three calls use 62 frames, within the 200 asked for.
        bool ShownAfter(int frames)
        {
            for (int f = 0; f < frames; f++) { session.Frame(HeadlessHost.FrameTime, fixedOneStep: true, new Vector2(1280, 720)); session.BuildDrawList(new Vector2(1280, 720)); session.EndFrame(); }
            for (int i = 0; i < runtime.DrawList.Count; i++) if (runtime.DrawList[i].Color == Game.Ghost.Tint) return true;
            return false;
        }
        Assert.True(ShownAfter(60));
        GameShell.Settings.ghost = false;
        // One frame is enough for the change to show, which is what "at once" means here.
        Assert.False(ShownAfter(1));
        Assert.False(ghost.Drawn);
        GameShell.Settings.ghost = true;
        Assert.True(ShownAfter(1));
    }
}
