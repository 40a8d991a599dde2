/*
 * Drives the game by its command-line arguments and checks what comes back: the exit code, the
 * text on the error and output streams, and the files a run leaves behind. Bad input is expected
 * to give 2, a missing display or an output that fails while being written 1, and a good run 0.
 * One test builds the runtime and session itself, because it has to move the hero between loading
 * the level and writing the report. The assets root, the template cache and the environment belong
 * to the whole process, so a test that changes one puts it back in a finally block.
 */
using Tavro.Engine;
using Tavro.Engine.Host;

namespace Tavro.Game.Tests.host;

/// <summary>The executable's exit codes and messages, run in-process.</summary>
// Swaps the console, which is one per process.
[Collection(SharedState.Name)]
public class ProgramTests
{
    private static (int Code, string Err, string Out) Run(params string[] args) => InProcess.Run(args);

    [Fact]
    public void Bad_flag_exits_two_with_one_line()
    {
        // The whole trimmed text is compared, not a part of it, so a second line or a stack trace
        // would fail the test as surely as a wrong message.
        var (code, err, _) = Run("--headless", "--jump-higher");
        Assert.Equal(2, code);
        Assert.Equal("tavro: unknown option \"--jump-higher\" (see --help)", err.Trim());
    }

    [Fact]
    public void Help_names_the_game_and_its_first_level()
    {
        var (code, err, output) = Run("--help");
        Assert.Equal(0, code);
        Assert.Equal("", err);
        var lines = output.Split('\n');
        Assert.Equal("Tavro - a side-scrolling run-and-gun platform game.", lines[0]);
        Assert.Equal("Usage: Tavro [options]", lines[2]);
        Assert.Contains(lines, l => l.Contains("play assets/levels/NAME.tmj (default level1; \"sandbox\""));
        // The levels as the assets folder holds them, and every control as the action map binds it.
        Assert.Contains(lines, l => l.StartsWith("Levels that ship (assets/levels): ") && l.Contains("level1"));
        // Count is the exclusive end of the enum, so an action added before it is checked with no
        // change here. The values must run from 0 without gaps.
        for (var a = (GameAction)0; a < GameAction.Count; a++)
        {
            // A for loop has one variable for all its passes; the copy gives each lambda its own
            // value.
            var action = a;
            Assert.Contains(lines, l => l.TrimStart().StartsWith(Controls.Label(action) + ":") && l.Contains(Controls.Keys(action)));
        }
    }

    [Fact]
    public void Help_lists_the_levels_in_the_assets_folder()
    {
        var root = Path.Combine(Path.GetTempPath(), "tavro-levels-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path.Combine(root, "levels"));
        // Written with b before a, so "a, b" shows the sorting. The .txt and .tsj files show that
        // only .tmj files count, and the names come back without their extension.
        foreach (var f in new[] { "b.tmj", "a.tmj", "notes.txt", "t.tsj" }) File.WriteAllText(Path.Combine(root, "levels", f), "{}");
        Assets.Root = root;
        try { Assert.Equal("a, b", HostOptions.ShippedLevels()); }
        finally
        {
            // Reset before the folder goes, so that no later test looks for its assets in a
            // deleted place.
            Assets.Root = null;
            Directory.Delete(root, true);
        }
    }

    [Fact]
    public void No_display_exits_one_naming_display()
    {
        // Saved because the environment is shared by the whole process. Setting a variable to null
        // removes it, so a variable that was absent at the start is absent again after the finally
        // block.
        var display = Environment.GetEnvironmentVariable("DISPLAY");
        var wayland = Environment.GetEnvironmentVariable("WAYLAND_DISPLAY");
        Environment.SetEnvironmentVariable("DISPLAY", null);
        Environment.SetEnvironmentVariable("WAYLAND_DISPLAY", null);
        try
        {
            // No --headless here: the run has to want a window for the missing display to matter.
            var (code, err, _) = Run("--frames", "1");
            Assert.Equal(1, code);
            Assert.Contains("DISPLAY", err);
            Assert.Contains("--headless", err);
            Assert.Single(err.Trim().Split('\n'));
            // What the user can mend in the command line or the content is said first.
            (code, err, _) = Run("--level", "nope");
            // The display is still missing, so 2 instead of 1 shows that the level is checked
            // first.
            Assert.Equal(2, code);
            Assert.Equal("tavro: levels/nope.tmj: level file not found", err.Trim());
            (code, err, _) = Run("--frames", "x");
            Assert.Equal(2, code);
        }
        finally
        {
            Environment.SetEnvironmentVariable("DISPLAY", display);
            Environment.SetEnvironmentVariable("WAYLAND_DISPLAY", wayland);
        }
    }

    /// <summary>
    /// The first map declares a layer of 2 x 1 = 2 cells but gives only one in its data; the second
    /// is well formed, but its object names a template that does not exist. Both must be blamed on
    /// the map file, and the second also on the object by its id and name.
    /// </summary>
    [Theory]
    [InlineData("""{ "type": "map", "orientation": "orthogonal", "infinite": false, "width": 2, "height": 1, "tilewidth": 96, "tileheight": 96, "layers": [ { "type": "tilelayer", "name": "Ground", "width": 2, "height": 1, "data": [1] } ], "tilesets": [] }""",
        "levels/broken.tmj")]
    [InlineData("""{ "type": "map", "orientation": "orthogonal", "infinite": false, "width": 1, "height": 1, "tilewidth": 96, "tileheight": 96, "layers": [ { "type": "objectgroup", "name": "Objects", "objects": [ { "id": 3, "name": "Boss", "type": "Dragon", "x": 0, "y": 0, "point": true } ] } ], "tilesets": [] }""",
        "object 3 \"Boss\": unknown object template \"Dragon\"")]
    public void Broken_map_exits_two_with_its_message(string map, string message)
    {
        var root = Path.Combine(Path.GetTempPath(), "tavro-broken-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path.Combine(root, "levels"));
        File.WriteAllText(Path.Combine(root, "levels", "broken.tmj"), map);
        Assets.Root = root;
        try
        {
            var (code, err, _) = Run("--headless", "--frames", "1", "--level", "broken");
            Assert.Equal(2, code);
            Assert.StartsWith("tavro: levels/broken.tmj", err.Trim());
            Assert.Contains(message, err);
        }
        finally
        {
            Assets.Root = null;
            Directory.Delete(root, true);
        }
    }

    [Fact]
    public void Bad_replay_exits_two_naming_file_and_line()
    {
        var path = Path.Combine(Path.GetTempPath(), "tavro-" + Guid.NewGuid().ToString("N") + ".replay");
        File.WriteAllText(path, "0 down D\n5 hop Space\n");
        try
        {
            var (code, err, _) = Run("--headless", "--frames", "1", "--level", "sandbox", "--replay", path);
            Assert.Equal(2, code);
            Assert.Contains(": line 2: unknown event \"hop\"", err);
        }
        finally { File.Delete(path); }
    }

    [Fact]
    public void Same_seed_and_input_give_the_same_report_apart_from_timings()
    {
        // Runs the game once and returns its report without the lines that vary. The filter drops
        // whole lines, so it relies on the report having one field per line. The quotes in each
        // name keep the match exact: "max" goes, but a field such as "maxY" stays and is compared.
        string Report()
        {
            var path = Path.GetTempFileName();
            try
            {
                var (code, err, _) = Run("--headless", "--frames", "240", "--seed", "7", "--report", path);
                // The error text is the assertion's message, so a failed run says why.
                Assert.True(code == 0, err);
                // Timings differ by nature; allocation in this shared test process depends on what ran before it
                // (CI compares two fresh processes including it).
                var lines = File.ReadAllLines(path).Where(l => !l.Contains("\"seconds\"") && !l.Contains("\"loadMs\"") && !l.Contains("\"sfxSynthMs\"") && !l.Contains("\"median\"") && !l.Contains("\"p99\"")
                    && !l.Contains("\"max\"") && !l.Contains("\"allocatedBytesPerFrame\"") && !l.Contains("\"firstFrameMs\""));
                return string.Join('\n', lines);
            }
            finally { File.Delete(path); }
        }
        // Checked on the filtered text, which also shows that the filter has left something to
        // compare; two empty strings would be equal as well.
        var a = Report();
        Assert.Contains("\"exceptions\": 0", a);
        Assert.Equal(a, Report());
    }

    /// <summary>
    /// The same path is given to --replay and to the output flag, once for each kind of output.
    /// </summary>
    [Theory]
    [InlineData("--record", "is the --replay file")]
    [InlineData("--report", "is the --replay file")]
    [InlineData("--wav", "is the --replay file")]
    public void An_output_naming_the_replay_is_refused_and_the_replay_kept(string flag, string message)
    {
        var path = Path.Combine(Path.GetTempPath(), "tavro-" + Guid.NewGuid().ToString("N") + ".replay");
        File.WriteAllText(path, "0 down D\n");
        try
        {
            var (code, err, _) = Run("--headless", "--frames", "5", "--level", "sandbox", "--replay", path, flag, path);
            Assert.Equal(2, code);
            Assert.Contains(message, err);
            Assert.Single(err.Trim().Split('\n'));
            // The refusal has to come before the output is opened, since creating a file over the
            // replay would empty it.
            Assert.Equal("0 down D\n", File.ReadAllText(path));
        }
        finally { File.Delete(path); }
    }

    [Fact]
    public void A_report_over_a_level_is_refused_and_the_level_kept()
    {
        var level = Path.Combine(Repo.Root(), "assets", "levels", "level1.tmj");
        var before = File.ReadAllBytes(level);
        // The root is the repository's own assets folder, so the level passed to --report lies
        // inside it.
        Assets.Root = Path.Combine(Repo.Root(), "assets");
        try
        {
            var (code, err, _) = Run("--headless", "--frames", "5", "--report", level);
            Assert.Equal(2, code);
            Assert.Contains("inside the assets folder", err);
            // Bytes, not text, so that a changed line end or encoding would show too.
            Assert.Equal(before, File.ReadAllBytes(level));
        }
        finally { Assets.Root = null; }
    }

    [Fact]
    public void An_output_that_fails_mid_run_exits_one_after_the_run()
    {
        var report = Path.GetTempFileName();
        try
        {
            // On Linux /dev/full opens normally and fails each write for lack of space, so the
            // fault appears during the run and not when the options are checked. The report must
            // still show all 30 frames: one failed output neither stops the run nor costs the
            // other output.
            var (code, err, _) = Run("--headless", "--frames", "30", "--level", "sandbox", "--wav", "/dev/full", "--report", report);
            Assert.Equal(1, code);
            Assert.StartsWith("tavro: cannot write the sound to \"/dev/full\"", err);
            Assert.Single(err.Trim().Split('\n'));
            Assert.Contains("\"frames\": 30", File.ReadAllText(report));
        }
        finally { File.Delete(report); }
    }

    [Fact]
    public void A_hero_flung_out_of_range_is_reported_as_null()
    {
        Assets.Root = Path.Combine(Repo.Root(), "assets");
        // Cleared after the root is set, so that templates are read from this root and not taken
        // from an earlier test's.
        ObjectTemplate.ClearCache();
        var report = Path.GetTempFileName();
        try
        {
            var options = HostOptions.Parse(new[] { "--headless", "--frames", "1" }, Tavro.Program.Profile);
            var rt = Boot.CreateRuntime(options);
            // Disposed at the end of the try block, before the finally block takes the assets root
            // away.
            using var session = new Session(options, rt);
            Boot.Attach(session);
            rt.LoadNow(options.Level);
            // The hero exists only once the level is loaded. No frame is run between this line and
            // the report, so the values reach it untouched. JSON has no number for NaN or
            // infinity, which is why null is expected.
            PlayerController.Instance.Owner.Position = new System.Numerics.Vector2(float.NaN, float.PositiveInfinity);
            session.WriteReport(report);
            var hero = System.Text.Json.JsonDocument.Parse(File.ReadAllText(report)).RootElement.GetProperty("hero");
            Assert.Equal(System.Text.Json.JsonValueKind.Null, hero.GetProperty("x").ValueKind);
            Assert.Equal(System.Text.Json.JsonValueKind.Null, hero.GetProperty("y").ValueKind);
        }
        finally
        {
            File.Delete(report);
            Assets.Root = null;
            ObjectTemplate.ClearCache();
        }
    }
}
