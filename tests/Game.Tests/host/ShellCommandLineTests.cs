/*
 * Checks the options and files around the menus by running the game in-process and reading its
 * exit code, its error text and its JSON report. Each test works in a temporary folder of its own,
 * made by the constructor, which serves as profile, assets root or place for replays and reports.
 * Dispose then undoes the process-wide state a run can leave: the assets root, the shell and the
 * control bindings. One test only parses options and asks where progress would be kept, without
 * starting a game.
 */
using System.Text.Json;
using Tavro.Engine;

namespace Tavro.Game.Tests.host;

/// <summary>The menus from the command line: --menu, --profile, a bad level list and a bad replay header, run in-process.</summary>
[Collection(SharedState.Name)]
public class ShellCommandLineTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test case, so each row of a theory gets a fresh folder
    /// as well.
    /// </summary>
    private readonly string dir = Path.Combine(Path.GetTempPath(), "tavro-shell-" + Guid.NewGuid().ToString("N"));

    public ShellCommandLineTests() => Directory.CreateDirectory(dir);

    public void Dispose()
    {
        Assets.Root = null;
        GameShell.Reset();
        Controls.ResetToDefaults();
        // A file still held open makes the delete throw an IOException; a leftover temporary
        // folder should not fail a test that passed.
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }

    private static (int Code, string Err, string Out) Run(params string[] args) => InProcess.Run(args);

    [Theory]
    [InlineData(new[] { "--menu", "--level", "level1" }, "--menu and --level")]
    [InlineData(new[] { "--profile" }, "--profile needs a value")]
    [InlineData(new[] { "--profile", "" }, "--profile: an empty path")]
    public void Bad_menu_options_exit_two_with_one_line(string[] args, string message)
    {
        // --headless goes in front, so the refusal cannot be mistaken for a missing display, and
        // "--profile" stays last with no value after it.
        var (code, err, _) = Run(args.Prepend("--headless").ToArray());
        Assert.Equal(2, code);
        Assert.Contains(message, err);
        Assert.Single(err.Trim().Split('\n'));
    }

    [Fact]
    public void A_profile_that_is_a_file_is_refused()
    {
        // The path exists but is a plain file, so a check for existence alone would let it
        // through.
        var file = Path.Combine(dir, "plain");
        File.WriteAllText(file, "x");
        var (code, err, _) = Run("--headless", "--profile", file);
        Assert.Equal(2, code);
        Assert.Contains("is not a folder", err);
    }

    [Fact]
    public void Headless_with_menu_starts_at_the_title_and_without_it_in_level1()
    {
        var report = Path.Combine(dir, "r.json");
        Assert.Equal(0, Run("--headless", "--menu", "--frames", "3", "--report", report).Code);
        using (var doc = JsonDocument.Parse(File.ReadAllText(report)))
        {
            Assert.Equal("title", doc.RootElement.GetProperty("screen").GetString());
            Assert.Equal("title", doc.RootElement.GetProperty("level").GetString());
            // A headless run without --profile has no place to keep progress, even when it starts
            // at the menus.
            Assert.False(doc.RootElement.GetProperty("progress").GetProperty("kept").GetBoolean());
        }
        // Writes over the same report, which is why the first document is read and closed before
        // this run.
        Assert.Equal(0, Run("--headless", "--frames", "3", "--report", report).Code);
        using (var doc = JsonDocument.Parse(File.ReadAllText(report)))
        {
            Assert.Equal("play", doc.RootElement.GetProperty("screen").GetString());
            Assert.Equal("level1", doc.RootElement.GetProperty("level").GetString());
        }
    }

    /// <summary>
    /// Attribute arguments must be constants, so "R", "P" and "x.replay" stand for paths that are
    /// filled in once the test's folder is known.
    /// </summary>
    [Theory]
    [InlineData(new string[0], true)]
    [InlineData(new[] { "--record", "x.replay" }, true)]   // recording is the player's own play
    [InlineData(new[] { "--replay", "R" }, false)]         // a replay is not: it would write its run as the player's best
    [InlineData(new[] { "--headless" }, false)]
    [InlineData(new[] { "--profile", "P" }, false)]        // kept, but in P
    public void Only_the_players_own_play_in_a_window_keeps_to_the_user_folders(string[] args, bool kept)
    {
        // The replay is a real, valid file, so that parsing the options cannot fail on it.
        var replay = Path.Combine(dir, "r.replay");
        File.WriteAllText(replay, "0 down D\n");
        args = args.Select(a => a == "R" ? replay : a == "P" ? dir : a == "x.replay" ? Path.Combine(dir, "x.replay") : a).ToArray();
        var options = Tavro.Engine.Host.HostOptions.Parse(args, Tavro.Program.Profile);
        Assert.Equal(kept, Tavro.Boot.KeepsInUserFolders(options));
    }

    [Fact]
    public void A_damaged_settings_file_in_the_profile_is_said_once_and_kept_beside()
    {
        // Not valid JSON. The run must still end with 0: damaged settings cost one line of
        // warning, and the old text stays readable in the .damaged file.
        File.WriteAllText(Path.Combine(dir, "settings.json"), "{ oops");
        var (code, err, _) = Run("--headless", "--menu", "--frames", "2", "--profile", dir);
        Assert.Equal(0, code);
        // Assert.Single returns the one element, so this both counts the lines and picks the line
        // to check.
        var line = Assert.Single(err.Trim().Split('\n'));
        Assert.Contains("settings.json", line);
        Assert.Equal("{ oops", File.ReadAllText(Path.Combine(dir, "settings.json.damaged")));
    }

    [Theory]
    [InlineData("#bind jump key:Spacebar\n0 down D\n", "line 1", "Spacebar")]
    [InlineData("# fine\n#bind nothing key:K\n", "line 2", "no action")]
    [InlineData("#assist maybe\n", "line 1", "#assist on")]
    public void A_bad_replay_header_exits_two_naming_the_line(string replay, string where, string why)
    {
        var path = Path.Combine(dir, "bad.replay");
        File.WriteAllText(path, replay);
        var (code, err, _) = Run("--headless", "--replay", path);
        Assert.Equal(2, code);
        Assert.Contains(where, err);
        Assert.Contains(why, err);
        Assert.Single(err.Trim().Split('\n'));
    }

    [Fact]
    public void A_bad_level_list_exits_two_naming_the_entry()
    {
        var root = Path.Combine(dir, "assets");
        Directory.CreateDirectory(Path.Combine(root, "levels"));
        // The list names a level that has no .tmj file. The same name is passed to --level, yet
        // the message must blame the list and its entry, counted from 0, and not the missing map.
        File.WriteAllText(Path.Combine(root, "levels", "levels.json"), "{ \"levels\": [ { \"name\": \"missing\", \"title\": \"Gone\" } ] }");
        // Dispose resets this before it deletes the folder.
        Assets.Root = root;
        var (code, err, _) = Run("--headless", "--frames", "1", "--level", "missing");
        Assert.Equal(2, code);
        Assert.StartsWith("tavro: levels/levels.json", err.Trim());
        Assert.Contains("levels[0].name", err);
    }
}
