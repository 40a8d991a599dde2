/*
 * Exercises ProfileStore together with Settings and Progress against real files, then GameShell on
 * top of them. Each test builds stores over its own temporary folder, passes Write and Read
 * methods to Save and Load, and checks the returned object, the files on disk and the lines the
 * store reported. Controls and GameShell hold static state, so Dispose puts both back after each
 * test, and the shared xUnit collection keeps these tests from running in parallel with others in
 * it. Tests that prove a value came from disk reset the controls between saving and loading.
 */
#nullable enable
using System.Text.Json;
using Tavro.Engine.Input;

namespace Tavro.Game.Tests.Shell;

/// <summary>The settings and progress files: written whole, read back, damaged or foreign ones set aside, a folder that cannot be written.</summary>
[Collection(SharedState.Name)]
public class ProfileFilesTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, theory rows included, so the
    /// random suffix gives each case its own empty folder.
    /// </summary>
    private readonly string dir = Path.Combine(Path.GetTempPath(), "tavro-profile-" + Guid.NewGuid().ToString("N"));
    /// <summary>
    /// Collects the lines from every store a test makes through Store(), so an empty list means
    /// that none of them reported anything.
    /// </summary>
    private readonly List<string> said = new();

    public ProfileFilesTests() => Directory.CreateDirectory(dir);

    public void Dispose()
    {
        // The rebinding tests change the static control map; left alone, a Jump moved to K would
        // leak into the next test that expects Space.
        Controls.ResetToDefaults();
        GameShell.Reset();
        // A file still held open must not turn a passing test into a failure, so an IOException
        // here only leaves the temporary folder behind.
        try { Directory.Delete(dir, recursive: true); } catch (IOException) { }
    }

    /// <summary>
    /// Each call makes a new store, so a value saved through one and loaded through another has to
    /// travel through the file.
    /// </summary>
    private ProfileStore Store(string? folder = null) => new(folder ?? dir, said.Add);

    [Fact]
    public void Settings_written_are_read_back_with_every_field_and_the_rebound_controls()
    {
        Rebinding.RebindKey(GameAction.Jump, Key.K);
        Rebinding.RebindPad(GameAction.Fire, PadButton.RightTrigger);
        var s = new Settings
        {
            masterVolume = 0.3f, effectsVolume = 0.5f, voiceVolume = 0f, musicVolume = 0.7f, fullscreen = true,
            windowWidth = 1920, windowHeight = 1080, vsync = false, shake = ShakeLevel.Reduced, reducedFlashes = true,
            captions = true, powerUpOutline = true, assist = true, ghost = false, touchControls = TouchControlsMode.Never, touchSize = 1.3f,
            touchOpacity = 0.5f,
        };
        // Copies the live control map into the settings object; it has to come after the rebinding
        // and before the save.
        s.CaptureBindings();
        Assert.True(Store().Save(Settings.FileName, s.Write));
        // Drops the rebound keys from memory, so the Jump check below can pass only if
        // ApplyBindings restores K from the loaded file.
        Controls.ResetToDefaults();

        var back = Store().Load(Settings.FileName, Settings.Version, Settings.Read)!;
        // Comparing the two JSON texts covers each field that Write emits, without listing them
        // here.
        Assert.Equal(JsonOf(s.Write), JsonOf(back.Write));
        back.ApplyBindings();
        Assert.True(Controls.Map.GetBinding((int)GameAction.Jump, 0) == InputBinding.Of(Key.K));
        Assert.Contains("key:K", File.ReadAllText(Path.Combine(dir, Settings.FileName)));
        Assert.Empty(said);
        // Written through a temporary file renamed into place: nothing else is left in the folder.
        Assert.Equal(new[] { Settings.FileName }, Directory.GetFiles(dir).Select(Path.GetFileName));
    }

    [Fact]
    public void Progress_keeps_the_best_of_each_kind_and_says_what_a_run_beat()
    {
        var p = new Progress();
        Assert.Equal(Progress.Beat.First, p.Record("level1", 100f, 500, 10, 5, assist: false));
        // Slower and lower scoring, so no beat is reported, yet its 20 coins and 9 kills are kept:
        // each figure has its own best.
        Assert.Equal(Progress.Beat.None, p.Record("level1", 120f, 400, 20, 9, assist: false));
        // 90 beats 100 seconds, but 300 stays under the kept score of 500, so the time flag stands
        // alone.
        Assert.Equal(Progress.Beat.Time, p.Record("level1", 90f, 300, 1, 1, assist: false));
        Assert.Equal(Progress.Beat.Time | Progress.Beat.Score, p.Record("level1", 80f, 900, 1, 1, assist: false));
        // An assisted run never beats an unassisted best: it is kept apart and marked.
        Assert.Equal(Progress.Beat.First, p.Record("level1", 10f, 9999, 1, 1, assist: true));
        // The four figures come from different runs: time and score from the fourth, coins and
        // kills from the second. The assisted 10 seconds and 9999 points are absent.
        Assert.Equal(new Progress.Best(80f, 900, 20, 9), p.Of("level1")!.best);

        Assert.True(Store().Save(Progress.FileName, p.Write));
        var back = Store().Load(Progress.FileName, Progress.Version, Progress.Read)!;
        Assert.Equal(p.Of("level1")!.best, back.Of("level1")!.best);
        Assert.Equal(new Progress.Best(10f, 9999, 1, 1), back.Of("level1")!.assistBest);
        // A time read back from the file (to the millisecond) is not beaten by the same run.
        Assert.Equal(Progress.Beat.First, p.Record("level3", 76.96667f, 1, 1, 1, assist: false));
        var kept = Store().Save(Progress.FileName, p.Write) ? Store().Load(Progress.FileName, Progress.Version, Progress.Read)! : null;
        // To the nearest millisecond 76.96667 is 76.967, which is larger, so comparing the raw
        // time with the stored one would report a false new best.
        Assert.Equal(Progress.Beat.None, kept!.Record("level3", 76.96667f, 1, 1, 1, assist: false));
        Assert.False(back.Completed("level2"));
    }

    // The file is written when a completion changes a kept figure (a slower run may still bring more coins), and
    // left alone when it changes none.
    [Fact]
    public void A_completion_that_changes_no_kept_figure_leaves_the_file_alone()
    {
        var store = Store();
        var levels = new LevelList { levels = new[] { new LevelList.Entry { name = "level1", title = "One" } } };
        // One store serves for both settings and progress, so Writes counts saves of either file;
        // the count of 1 after the first completion also shows that Init adds none.
        GameShell.Init(store, store, levels, fromReplay: false);
        int Writes() => store.Writes;
        GameShell.RecordCompletion("level1", 80f, 100, 5, 2);
        Assert.Equal(1, Writes());
        GameShell.RecordCompletion("level1", 90f, 50, 5, 2);
        Assert.Equal(1, Writes());
        // Time and score are both worse than the kept 80 and 100, but 7 coins beat 5: the file is
        // written while LastBeat stays None, since coins raise no flag.
        GameShell.RecordCompletion("level1", 90f, 50, 7, 2);
        Assert.Equal((2, Progress.Beat.None), (Writes(), GameShell.LastBeat));
        GameShell.RecordCompletion("level1", 70f, 50, 1, 1);
        Assert.Equal((3, Progress.Beat.Time), (Writes(), GameShell.LastBeat));
    }

    /// <summary>
    /// Each row holds the file name, its content and a fragment the reported line must contain. The
    /// rows range from cut-off JSON and a root that is not an object to a single unusable value,
    /// which is enough to refuse the whole file.
    /// </summary>
    public static TheoryData<string, string, string> Damaged => new()
    {
        { Settings.FileName, "{ \"version\": 1, \"sound\": { \"master\": ", "damaged" },
        { Settings.FileName, "[1, 2, 3]", "damaged" },
        { Settings.FileName, "{ \"sound\": { \"master\": 0.5 } }", "no version" },
        { Settings.FileName, "{ \"version\": 2, \"sound\": { \"master\": 0.5 } }", "version 2" },
        { Settings.FileName, "{ \"version\": 1, \"comfort\": { \"shake\": \"sideways\" } }", "shake" },
        { Settings.FileName, "{ \"version\": 1, \"bindings\": { \"jump\": [\"key:Spacebar\"] } }", "not a control" },
        { Settings.FileName, "{ \"version\": 1, \"bindings\": { \"retry\": [\"key:K\"] } }", "no action retry" },
        { Progress.FileName, "{ \"version\": 1, \"levels\": { \"level1\": { \"best\": { \"time\": -5, \"score\": 1, \"coins\": 1, \"kills\": 1 } } } }", "time" },
        { Progress.FileName, "{ \"version\": 99 }", "version 99" },
    };

    [Theory]
    [MemberData(nameof(Damaged))]
    public void A_damaged_or_foreign_file_gives_defaults_one_line_and_is_kept_beside_unchanged(string file, string content, string why)
    {
        File.WriteAllText(Path.Combine(dir, file), content);
        var store = Store();
        // Settings and Progress are unrelated types, so the declared object type is what lets both
        // branches share one variable.
        object? got = file == Settings.FileName
            ? store.Load(file, Settings.Version, Settings.Read)
            : store.Load(file, Progress.Version, Progress.Read);
        Assert.Null(got);
        var line = Assert.Single(said);
        Assert.Contains(why, line);
        Assert.Contains("defaults", line);
        Assert.DoesNotContain('\n', line);
        // The refused file has to leave its own name; otherwise the save below would overwrite
        // what the player had.
        Assert.False(File.Exists(Path.Combine(dir, file)));
        Assert.Equal(content, File.ReadAllText(Path.Combine(dir, file + ".damaged")));
        // The next save writes a fresh file and leaves the damaged one where it was.
        Assert.True(store.Save(file, w => { w.WriteStartObject(); w.WriteNumber("version", 1); w.WriteEndObject(); }));
        Assert.Equal(content, File.ReadAllText(Path.Combine(dir, file + ".damaged")));
    }

    [Fact]
    public void A_second_damaged_file_is_kept_under_the_next_free_name()
    {
        File.WriteAllText(Path.Combine(dir, Settings.FileName + ".damaged"), "older");
        File.WriteAllText(Path.Combine(dir, Settings.FileName), "not json");
        Assert.Null(Store().Load(Settings.FileName, Settings.Version, Settings.Read));
        Assert.Equal("older", File.ReadAllText(Path.Combine(dir, Settings.FileName + ".damaged")));
        // With .damaged already taken the number starts at 2, and the older copy keeps its
        // content.
        Assert.Equal("not json", File.ReadAllText(Path.Combine(dir, Settings.FileName + ".damaged-2")));
    }

    [Fact]
    public void Out_of_range_values_are_held_to_their_range_not_refused()
    {
        // Numbers beyond a limit are pulled to the nearest end without a report: master 7 becomes
        // 1, width 99999 becomes 7680. Keys left out, such as the height, do not cause a refusal.
        File.WriteAllText(Path.Combine(dir, Settings.FileName),
            "{ \"version\": 1, \"sound\": { \"master\": 7 }, \"touch\": { \"size\": 0.01, \"opacity\": 3 }, \"display\": { \"width\": 99999 } }");
        var s = Store().Load(Settings.FileName, Settings.Version, Settings.Read)!;
        Assert.Equal(1f, s.masterVolume);
        Assert.Equal(Settings.MinTouchSize, s.touchSize);
        Assert.Equal(1f, s.touchOpacity);
        Assert.Equal(7680, s.windowWidth);
        Assert.Empty(said);
    }

    [Fact]
    public void Esc_and_Start_stay_on_pause_whatever_the_file_says()
    {
        File.WriteAllText(Path.Combine(dir, Settings.FileName), "{ \"version\": 1, \"bindings\": { \"pause\": [\"key:P\"] } }");
        var s = Store().Load(Settings.FileName, Settings.Version, Settings.Read)!;
        s.ApplyBindings();
        // The file names only P, yet Escape holds the first slot and P follows it; the pad's Start
        // also stays although the file lists no pad control.
        Assert.True(Controls.Map.GetBinding((int)GameAction.Pause, 0) == InputBinding.Of(Key.Escape));
        Assert.Equal("Esc or P", Controls.Keys(GameAction.Pause));
        Assert.Equal("Start", Controls.Pad(GameAction.Pause));
    }

    [Fact]
    public void A_folder_that_cannot_be_written_is_said_once_and_play_goes_on()
    {
        // A folder under a regular file can never be made (read-only even for the superuser).
        string blocker = Path.Combine(dir, "plain-file");
        File.WriteAllText(blocker, "x");
        var store = Store(Path.Combine(blocker, "profile"));
        Assert.Null(store.Load(Settings.FileName, Settings.Version, Settings.Read));
        Assert.False(store.Save(Settings.FileName, new Settings().Write));
        Assert.False(store.Save(Progress.FileName, new Progress().Write));
        // One load and two saves fail on the same folder, but together they may report only one
        // line.
        var line = Assert.Single(said);
        Assert.Contains("not kept", line);
        Assert.False(store.Keeping);
    }

    [Fact]
    public void Missing_files_are_defaults_without_a_word()
    {
        Assert.Null(Store().Load(Settings.FileName, Settings.Version, Settings.Read));
        // Here the folder itself does not exist, which counts as a first start just like a missing
        // file and not as a failure.
        Assert.Null(Store(Path.Combine(dir, "not-yet")).Load(Progress.FileName, Progress.Version, Progress.Read));
        Assert.Empty(said);
    }

    /// <summary>
    /// Columns are XDG_CONFIG_HOME, HOME and the expected folder; null stands for a variable that
    /// is not set.
    /// </summary>
    public static TheoryData<string?, string?, string> Folders => new()
    {
        { "/xdg/config", "/home/pat", "/xdg/config/tavro" },
        // Only an absolute path counts; otherwise the home folder's.
        { "relative/config", "/home/pat", "/home/pat/.config/tavro" },
        { "", "/home/pat", "/home/pat/.config/tavro" },
        { null, "/home/pat", "/home/pat/.config/tavro" },
    };

    [Theory]
    [MemberData(nameof(Folders))]
    public void The_settings_folder_follows_the_xdg_variables(string? xdg, string? home, string expected)
    {
        if (!OperatingSystem.IsLinux()) return;
        var env = new Dictionary<string, string?> { ["XDG_CONFIG_HOME"] = xdg, ["HOME"] = home };
        // The lookup is passed in as a function, so the test supplies variables without changing
        // the environment of the process.
        Assert.Equal(expected, ProfileStore.ConfigFolder(n => env.GetValueOrDefault(n)));
        var data = new Dictionary<string, string?> { ["XDG_DATA_HOME"] = null, ["HOME"] = home };
        Assert.Equal("/home/pat/.local/share/tavro", ProfileStore.DataFolder(n => data.GetValueOrDefault(n)));
    }

    [Fact]
    public void A_replay_plays_with_the_shipped_controls_and_its_own_header_not_the_players_file()
    {
        Rebinding.RebindKey(GameAction.Jump, Key.K);
        var s = new Settings { assist = true };
        s.CaptureBindings();
        Assert.True(Store().Save(Settings.FileName, s.Write));
        Controls.ResetToDefaults();

        // The folder now holds a settings file with Jump on K and assist on; a replay must pick up
        // neither, or the recorded input would play under different rules.
        GameShell.Init(Store(), Store(), new LevelList(), fromReplay: true);
        Assert.Equal("Space", Controls.Keys(GameAction.Jump));
        Assert.False(GameShell.Assist);

        // The header a recording writes puts its controls back.
        Rebinding.RebindKey(GameAction.Fire, Key.J);
        var header = GameShell.BindingHeader().ToList();
        // Only the key was rebound, so the line carries the new J beside the pad's unchanged X.
        Assert.Contains(header, l => l.StartsWith("#bind fire key:J pad:X", StringComparison.Ordinal));
        Controls.ResetToDefaults();
        foreach (var line in header) Assert.True(GameShell.ApplyHeaderLine(line, out var error) && error == null, line);
        Assert.Equal("J", Controls.Keys(GameAction.Fire));

        // The return value says whether the line is a binding line at all, and the out value
        // whether it could be used. An unknown key therefore gives true with an error, while an
        // unrelated header line gives false.
        Assert.True(GameShell.ApplyHeaderLine("#bind fire key:Nope", out var bad));
        Assert.Contains("Nope", bad);
        // K is a valid key, so the error here comes from the action: confirm cannot be bound from
        // a header.
        Assert.True(GameShell.ApplyHeaderLine("#bind confirm key:K", out bad));
        Assert.NotNull(bad);
        Assert.False(GameShell.ApplyHeaderLine("#recorded by", out _));
    }

    private static string JsonOf(Action<Utf8JsonWriter> write)
    {
        using var ms = new MemoryStream();
        // Utf8JsonWriter buffers its output, so it must be disposed before the stream is read, or
        // the text would come back incomplete.
        using (var w = new Utf8JsonWriter(ms)) write(w);
        return System.Text.Encoding.UTF8.GetString(ms.ToArray());
    }
}
