#nullable enable
using System.Numerics;
using Tavro.Engine;
using Tavro.Engine.Audio;
using Tavro.Engine.Input;
using Tavro.Engine.UI;
using Tavro.Game.Tests.Player;
using Tavro.Game.Tests.Ui;

namespace Tavro.Game.Tests.Shell;

/// <summary>The title and menus alone in a scene (the backdrop does not matter to them).</summary>
sealed class MenuLevel : ISceneSource
{
    public void Build(string name, Scene scene)
    {
        if (name == GameShell.TitleScene) scene.CreateObject("menus").AddComponent<MenuScreen>();
    }
}

/// <summary>The keys as the world's, and the mouse (pointer -1) at rest or moving where a test puts it.</summary>
sealed class Mouse : IInputSource
{
    public HeroKeys Keys = null!;
    public Vector2? At;
    public bool Down, Up;

    public void Sample(InputSnapshot into)
    {
        Keys.Sample(into);
        if (At is { } at) into.Pointers.Add(new Pointer { Id = -1, Position = at, Down = Down, Held = Down, Up = Up });
        Down = Up = false;
    }
}

/// <summary>The menus' pages and the panels' additions, driven by keys as a player would.</summary>
[Collection(SharedState.Name)]
public class MenuScreenTests : IDisposable
{
    private readonly HeroWorld world = new();

    public MenuScreenTests()
    {
        // Canvases and the pointer dispatcher of an earlier test's scene would still catch the pointer.
        Runtime.RunStartupResets(typeof(Tavro.Engine.UI.Canvas).Assembly);
        var levels = new LevelList
        {
            levels = new[] { new LevelList.Entry { name = "level1", title = "One" }, new LevelList.Entry { name = "level2", title = "Two" } },
        };
        GameShell.Init(null, null, levels, fromReplay: false);
    }

    public void Dispose()
    {
        Time.TimeScale = 1f;
        AudioMixer.Main.Paused = false;
        Controls.ResetToDefaults();
        GameShell.Reset();
    }

    private MenuScreen Menus()
    {
        world.Rt.SceneSource = new MenuLevel();
        world.Rt.LoadNow(GameShell.TitleScene);
        world.Step();
        world.Step();
        return Scenes.Active!.Find("menus")!.GetComponent<MenuScreen>()!;
    }

    private void Press(Key k)
    {
        world.Keys.Held.Add(k);
        world.Step();
        world.Keys.Held.Remove(k);
        world.Step();
    }

    private void Pad(PadButton b)
    {
        world.Keys.Pad = true;
        world.Keys.Buttons.Add(b);
        world.Step();
        world.Keys.Buttons.Remove(b);
        world.Step();
    }

    private MenuScreen AtMain()
    {
        var m = Menus();
        Assert.Equal(MenuScreen.Page.Title, m.Current);
        Assert.Equal(ShellScreen.Title, GameShell.Screen);
        Press(Key.G); // any key leaves the title
        Assert.Equal(MenuScreen.Page.Main, m.Current);
        return m;
    }

    [Fact]
    public void Each_page_lists_its_rows_in_focus_order()
    {
        var m = AtMain();
        Assert.Equal(new[] { "PLAY", "LEVELS", "SETTINGS", "CONTROLS", "CREDITS", "QUIT" }, m.RowLabels());
        Press(Key.Down);
        Press(Key.Enter);
        Assert.Equal(MenuScreen.Page.Levels, m.Current);
        Assert.Equal(new[] { "1.  One", "2.  Two", "Mode", "BACK" }, m.RowLabels());
        Assert.Equal("Not completed yet", m.RowValue(0));
        Assert.Equal("Locked", m.RowValue(1));
        Press(Key.Escape);
        Press(Key.Down);
        Press(Key.Enter);
        Assert.Equal(MenuScreen.Page.Settings, m.Current);
        Assert.Equal(ShellScreen.Settings, GameShell.Screen);
        var settings = m.RowLabels();
        Assert.Equal("Master volume", settings[0]);
        Assert.Contains("Screen shake", settings);
        Assert.Contains("Assist: half damage, no falls", settings);
        Assert.Contains("Ghost of the best run", settings);
        Assert.Contains("Touch controls", settings);
        Assert.Equal(new[] { "CONTROLS", "BACK" }, settings.TakeLast(2));
        Press(Key.Escape);
        Press(Key.Down);
        Press(Key.Enter);
        Assert.Equal(MenuScreen.Page.Controls, m.Current);
        var controls = m.RowLabels();
        Assert.Equal(17 + 2, controls.Count);
        Assert.Equal("Jump (twice for the double jump)", controls[3]);
        Assert.Equal("Pause", controls[16]);
        Assert.Equal(new[] { "RESET TO DEFAULTS", "BACK" }, controls.TakeLast(2));
    }

    [Theory]
    [InlineData(Key.Down, 1)]
    [InlineData(Key.Up, -1)]
    public void The_focus_moves_one_row_a_press_and_wraps_at_both_ends(Key key, int step)
    {
        var m = AtMain();
        int n = m.RowLabels().Count;
        var seen = new List<int> { m.Focus };
        for (int i = 0; i < n; i++) { Press(key); seen.Add(m.Focus); }
        for (int i = 1; i < seen.Count; i++) Assert.Equal(((seen[i - 1] + step) % n + n) % n, seen[i]);
        Assert.Equal(seen[0], seen[^1]);
    }

    [Fact]
    public void The_pad_steers_the_menus_as_the_keys_do()
    {
        var m = AtMain();
        Pad(PadButton.DPadDown);
        Pad(PadButton.DPadDown);
        Pad(PadButton.A);
        Assert.Equal(MenuScreen.Page.Settings, m.Current);
        Pad(PadButton.B);
        Assert.Equal(MenuScreen.Page.Main, m.Current);
        Pad(PadButton.B);
        Assert.Equal(MenuScreen.Page.Title, m.Current);
    }

    [Fact]
    public void Controls_rebinds_jump_to_a_key_swaps_on_conflict_and_resets()
    {
        var m = AtMain();
        for (int i = 0; i < 3; i++) Press(Key.Down);
        Press(Key.Enter);
        for (int i = 0; i < 3; i++) Press(Key.Down);
        Press(Key.Enter);
        Assert.True(m.Listening);
        Press(Key.K);
        Assert.False(m.Listening);
        Assert.Equal("K", Controls.Keys(GameAction.Jump));
        Assert.Equal("K", m.RowValue(3));

        // F is fire's: fire gets K.
        Press(Key.Enter);
        Press(Key.F);
        Assert.Equal("F", Controls.Keys(GameAction.Jump));
        Assert.Equal("K", Controls.Keys(GameAction.Fire));
        Assert.Contains("swapped", m.Message);

        // Esc while listening keeps the old key (and does not leave the page).
        Press(Key.Enter);
        Press(Key.Escape);
        Assert.Equal(MenuScreen.Page.Controls, m.Current);
        Assert.Equal("F", Controls.Keys(GameAction.Jump));

        // The pad column: right moves to it, A listens, X (fire's) is swapped.
        Press(Key.Right);
        Press(Key.Enter);
        Pad(PadButton.X);
        Assert.Equal("X", Controls.Pad(GameAction.Jump));
        Assert.Equal("A", Controls.Pad(GameAction.Fire));

        for (int i = 0; i < 14; i++) Press(Key.Down);
        Assert.Equal("RESET TO DEFAULTS", m.RowLabels()[m.Focus]);
        Press(Key.Enter);
        Assert.True(Rebinding.AreDefaults());
        Assert.Equal("Space", m.RowValue(3));
    }

    /// <summary>The test keys plus one finger, in 1280x720 screen pixels.</summary>
    private sealed class Finger : IInputSource
    {
        public HeroKeys Keys = null!;
        public Pointer? Touch;
        public void Sample(InputSnapshot into)
        {
            Keys.Sample(into);
            into.ScreenSize = new System.Numerics.Vector2(1280, 720);
            if (Touch is { } t) into.Pointers.Add(t);
        }
    }

    [Fact]
    public void A_finger_taps_rows_and_slides_the_list_to_scroll_it()
    {
        var m = AtMain();
        var finger = new Finger { Keys = world.Keys };
        InputState.Source = finger;
        world.Step();
        // Rows stand 48 pixels apart at this size, the first at y 197: SETTINGS is the third.
        void Tap(float x, float y)
        {
            finger.Touch = new Pointer { Id = 0, Position = new(x, y), Down = true, Held = true };
            world.Step();
            finger.Touch = new Pointer { Id = 0, Position = new(x, y), Up = true };
            world.Step();
            finger.Touch = null;
            world.Step();
        }
        Tap(640, 293);
        Assert.Equal(MenuScreen.Page.Settings, m.Current);

        // Up the list by five rows' height: the rows below come into view, and nothing was chosen.
        finger.Touch = new Pointer { Id = 0, Position = new(640, 533), Down = true, Held = true };
        world.Step();
        for (float y = 513; y >= 293; y -= 20)
        {
            finger.Touch = new Pointer { Id = 0, Position = new(640, y), Held = true };
            world.Step();
        }
        finger.Touch = new Pointer { Id = 0, Position = new(640, 293), Up = true };
        world.Step();
        finger.Touch = null;
        world.Step();
        Assert.Equal(MenuScreen.Page.Settings, m.Current);
        Assert.Equal(1f, GameShell.Settings.masterVolume);
        // 240 pixels are 360 canvas units, five rows; the focus is on the row the finger rests on (the third shown).
        Assert.Equal(5, m.Scroll);
        Assert.Equal(7, m.Focus);
    }

    // A page that appears under the resting mouse keeps the keyboard's focus; the mouse stirring over a row takes it,
    // also over the row it rested on (which it never entered anew), and the arrows go on from there.
    [Fact]
    public void The_mouse_takes_the_focus_when_it_moves_not_when_a_page_appears_under_it()
    {
        var m = AtMain();
        var mouse = new Mouse { Keys = world.Keys };
        world.Keys.Screen = new Vector2(1280, 720);
        InputState.Source = mouse;
        // Rows stand 48 pixels apart at this size, the first at y 197: LEVELS is the second.
        mouse.At = new Vector2(640, 245);
        world.Steps(2);
        Assert.Equal(0, m.Focus);
        mouse.Down = true;
        world.Step();
        mouse.Up = true;
        world.Step();
        Assert.Equal(MenuScreen.Page.Levels, m.Current);
        world.Steps(2);
        Assert.Equal(0, m.Focus);
        mouse.At = new Vector2(643, 246);
        world.Step();
        Assert.Equal(1, m.Focus);
        Press(Key.Down);
        world.Steps(3);
        Assert.Equal(2, m.Focus);
        mouse.At = new Vector2(640, 197);
        world.Step();
        Assert.Equal(0, m.Focus);
    }

    [Fact]
    public void Settings_change_with_left_and_right_and_stop_at_the_ends()
    {
        var m = AtMain();
        Press(Key.Down);
        Press(Key.Down);
        Press(Key.Enter);
        Press(Key.Left);
        Assert.Equal(0.9f, GameShell.Settings.masterVolume, 3);
        Assert.Equal(0.9f, AudioMixer.Main.MasterVolume, 3);
        Assert.Equal("90%", m.RowValue(0));
        Press(Key.Right);
        Press(Key.Right);
        Assert.Equal(1f, GameShell.Settings.masterVolume, 3);
        int shake = m.RowLabels().IndexOf("Screen shake");
        while (m.Focus != shake) Press(Key.Down);
        Press(Key.Right);
        Assert.Equal(ShakeLevel.Reduced, GameShell.Settings.shake);
        Press(Key.Right);
        Press(Key.Right);
        Assert.Equal(ShakeLevel.Off, GameShell.Settings.shake);
        Assert.Equal(0f, GameShell.ShakeScale);
    }

    // The mode row under the levels: a level chosen in "Time trial" starts as one; back in "Normal", as always.
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_level_select_starts_a_level_normally_or_as_a_time_trial(bool trial)
    {
        var m = AtMain();
        Press(Key.Down);
        Press(Key.Enter);
        Press(Key.Down);
        Press(Key.Down);
        Assert.Equal("Mode", m.RowLabels()[m.Focus]);
        Assert.Equal("Normal", m.RowValue(m.Focus));
        if (trial) Press(Key.Right);
        Assert.Equal(trial ? "Time trial" : "Normal", m.RowValue(m.Focus));
        Press(Key.Up);
        Press(Key.Up);
        Press(Key.Enter);
        Assert.Equal((ShellScreen.Play, trial), (GameShell.Screen, GameShell.TimeTrial));
    }

    [Fact]
    public void Play_starts_the_first_level_not_completed()
    {
        AtMain();
        GameShell.Progress.Record("level1", 50f, 10, 1, 1, assist: false);
        Assert.Equal("level2", GameShell.FirstUnfinished());
        Assert.True(GameShell.Unlocked(1));
    }

    [Fact]
    public void The_title_and_menus_allocate_nothing_standing_still_or_moving_the_focus()
    {
        var m = AtMain();
        var mouse = new Mouse { Keys = world.Keys };
        world.Keys.Screen = new Vector2(1280, 720);
        InputState.Source = mouse;
        Press(Key.Down);
        Press(Key.Up);
        long used = Steady.LeastAllocated(() =>
        {
            long start = GC.GetAllocatedBytesForCurrentThread();
            for (int i = 0; i < 6; i++) Press(Key.Down);
            // The mouse stirring down the rows and back moves the focus as well.
            for (int y = 190; y < 470; y += 7) { mouse.At = new Vector2(640, y); world.Step(); }
            for (int y = 470; y > 190; y -= 7) { mouse.At = new Vector2(640, y); world.Step(); }
            world.Steps(30);
            return GC.GetAllocatedBytesForCurrentThread() - start;
        });
        Assert.Equal(0, used);
        Assert.Equal(MenuScreen.Page.Main, m.Current);
    }
}

/// <summary>The credits' notices laid out in lines that stay inside the rows' width.</summary>
public class CreditLinesTests
{
    private static UiFont Font => UiFont.Load("Fonts/Poppins-Medium");
    private static float Width(string s) => Font.MeasureLine(s, MenuScreen.CreditSize);

    [Theory]
    // Prose of narrow letters and prose of wide ones: a count of characters fits one and not the other.
    [InlineData("il.il il.il il.il il.il il.il il.il il.il il.il il.il il.il il.il il.il il.il il.il il.il il.il il.il il.il il.il il.il il.il il.il il.il il.il il.il il.il il.il il.il il.il il.il il.il il.il il.il il.il il.il il.il il.il il.il il.il il.il il.il il.il il.il il.il il.il il.il il.il il.il il.il il.il il.il il.il il.il il.il il.il il.il il.il il.il il.il il.il il.il il.il il.il il.il il.il il.il il.il il.il il.il il.il il.il il.il il.il il.il")]
    [InlineData("WMWM WMWM WMWM WMWM WMWM WMWM WMWM WMWM WMWM WMWM WMWM WMWM WMWM WMWM WMWM WMWM WMWM WMWM WMWM WMWM WMWM WMWM WMWM WMWM WMWM")]
    // One address longer than the width has no space to break at: it is cut where it stops fitting.
    [InlineData("https://example.org/WWWWWWWWWWWWWWWWWWWWWWWWWWWWWWWWWWWWWWWWWWWWWWWWWWWWWWWWWWWWWWWWWWWWWWWWWWWWWWWWWWWWWWWWWWWWWW")]
    public void Every_line_fits_and_nothing_is_lost(string text)
    {
        Assert.True(Width(text) > MenuScreen.RowWidth, "the case must be too wide for one line");
        var lines = MenuScreen.CreditLines_(text, Font);
        Assert.True(lines.Length >= 2);
        foreach (var l in lines) Assert.True(Width(l) <= MenuScreen.RowWidth, $"{Width(l)} > {MenuScreen.RowWidth}: {l}");
        // Continuations are indented; put back together the words are those given.
        Assert.All(lines.Skip(1), l => Assert.StartsWith("    ", l));
        Assert.Equal(text.Replace(" ", ""), string.Concat(lines).Replace(" ", ""));
    }

    [Fact]
    public void Headings_lose_their_marks_and_short_lines_stay_whole()
    {
        var lines = MenuScreen.CreditLines_("# Libraries\n\n- MonoGame - window and sound.", Font);
        Assert.Equal(new[] { "LIBRARIES", "", "- MonoGame - window and sound." }, lines);
    }
}

public class BindingCellTests
{
    // The face the Controls screen draws in: the built-in one is narrower and would fit everything.
    private static UiFont Medium => UiFont.Load("Fonts/Poppins-Medium");

    [Theory]
    [InlineData("F", true)]
    [InlineData("d-pad right, left stick right", false)]
    [InlineData("right shoulder, left shoulder", false)]
    public void A_cell_keeps_its_size_when_the_text_fits_and_shrinks_until_it_does(string text, bool keeps)
    {
        Assert.NotSame(UiFont.Default, Medium);
        var t = new Tavro.Engine.UI.Text { font = Medium, fontSize = MenuScreen.CellTextSize, text = text };
        MenuScreen.FitCell(t);
        Assert.Equal(keeps, t.fontSize == MenuScreen.CellTextSize);
        Assert.True(Medium.MeasureLine(text, t.fontSize) <= MenuScreen.CellTextWidth);
        // A shorter text afterwards grows back.
        t.text = "G";
        MenuScreen.FitCell(t);
        Assert.Equal(MenuScreen.CellTextSize, t.fontSize);
    }

    [Fact]
    public void A_list_too_long_for_any_size_stops_at_the_least()
    {
        var t = new Tavro.Engine.UI.Text { font = Medium, fontSize = MenuScreen.CellTextSize, text = string.Join(", ", Enumerable.Repeat("left stick right", 8)) };
        MenuScreen.FitCell(t);
        Assert.Equal(MenuScreen.CellTextMin, t.fontSize);
    }
}

/// <summary>What the menus add to a level: the pause panel's Settings and Quit, focus over its buttons, the focus-loss pause.</summary>
[Collection(SharedState.Name)]
public class PanelAdditionsTests : IDisposable
{
    private readonly HeroWorld world = new();
    private readonly HudLevel level = new();

    public PanelAdditionsTests()
    {
        var levels = new LevelList { levels = new[] { new LevelList.Entry { name = "hud", title = "Hud" }, new LevelList.Entry { name = "next", title = "Next" } } };
        GameShell.Init(null, null, levels, fromReplay: false);
        world.Rt.SceneSource = level;
        world.Rt.LoadNow("hud");
        world.Step();
    }

    public void Dispose()
    {
        Time.TimeScale = 1f;
        AudioMixer.Main.Paused = false;
        Controls.ResetToDefaults();
        GameShell.Reset();
    }

    private GameManager Gm => GameManager.Instance!;
    private HUD Hud => Gm.GetComponent<HUD>()!;

    private void Press(Key k)
    {
        world.Keys.Held.Add(k);
        world.Step();
        world.Keys.Held.Remove(k);
        world.Step();
    }

    [Fact]
    public void Losing_the_focus_pauses_with_the_sound_and_only_the_player_resumes()
    {
        world.Keys.Focused = false;
        world.Step();
        Assert.Equal(GameState.Paused, Gm.State);
        Assert.True(AudioMixer.Main.Paused);
        world.Keys.Focused = true;
        world.Steps(5);
        Assert.Equal(GameState.Paused, Gm.State);
        Press(Key.Escape);
        Assert.Equal(GameState.Playing, Gm.State);
        Assert.False(AudioMixer.Main.Paused);
    }

    [Fact]
    public void A_replay_from_before_the_menus_plays_without_them()
    {
        GameShell.ShellInput = false;
        world.Rt.LoadNow("hud");
        world.Step();
        world.Keys.Focused = false;
        world.Step();
        Assert.Equal(GameState.Playing, Gm.State);
        Assert.Null(Hud.settingsButton);
    }

    [Fact]
    public void The_pause_panel_keeps_its_buttons_and_gains_settings_and_quit_below_the_card()
    {
        Press(Key.Escape);
        Assert.Equal(GameState.Paused, Gm.State);
        Assert.Equal(HUD.PrimaryWithSecondary, Hud.primaryButton.Owner.GetComponent<Tavro.Engine.UI.RectTransform>()!.anchoredPosition);
        Assert.True(Hud.settingsButton!.IsActiveAndEnabled);
        Assert.True(Hud.quitButton!.IsActiveAndEnabled);
        Assert.False(Hud.nextButton!.Owner.ActiveSelf);

        // Down shows the focus on CONTINUE, the next moves it to SETTINGS below it (not across to RESTART LEVEL);
        // Enter opens them over the panel.
        Press(Key.Down);
        Press(Key.Down);
        Press(Key.Enter);
        Assert.True(MenuScreen.OverlayOpen);
        Assert.Equal(ShellScreen.Settings, GameShell.Screen);
        // Esc there is Back: the game stays paused under the panel.
        Press(Key.Escape);
        Assert.False(MenuScreen.OverlayOpen);
        Assert.Equal(GameState.Paused, Gm.State);
        Press(Key.Escape);
        Assert.Equal(GameState.Playing, Gm.State);
    }

    [Fact]
    public void The_level_complete_panel_offers_the_next_level_and_says_new_best()
    {
        Gm.CompleteLevel();
        world.Step();
        Assert.Equal(Progress.Beat.First, GameShell.LastBeat);
        Assert.True(Hud.bestText!.Owner.ActiveSelf);
        Assert.Equal(HUD.NewBestText, Hud.bestText.text);
        Assert.True(Hud.nextButton!.Owner.ActiveSelf);
        Assert.True(GameShell.Progress.Completed("hud"));

        // Enter with the focus on PLAY AGAIN restarts as it always did; steered to NEXT LEVEL it starts that one.
        Press(Key.Right);
        Press(Key.Right);
        Assert.True(Hud.PanelFocusAway);
        world.Keys.Held.Add(Key.Enter);
        world.Step();
        Assert.Equal("next", world.Rt.Scene.Name);
    }

    // Over three levels: NEXT LEVEL starts the one after; the last has none, and MENU stands alone under the card.
    [Theory]
    [InlineData("one", "two")]
    [InlineData("two", "three")]
    [InlineData("three", null)]
    public void The_level_complete_panel_leads_on_through_the_list_and_the_last_leads_to_the_menu(string level, string? next)
    {
        var three = new[] { "one", "two", "three" }.Select(n => new LevelList.Entry { name = n, title = n }).ToArray();
        GameShell.Init(null, null, new LevelList { levels = three }, fromReplay: false);
        world.Rt.LoadNow(level);
        world.Step();
        Gm.CompleteLevel();
        world.Step();
        Assert.Equal(next != null, Hud.nextButton!.Owner.ActiveSelf);
        Assert.Equal(Hud.Extra(next != null ? HUD.ExtraRight : HUD.ExtraAlone),
            Hud.menuButton!.Owner.GetComponent<Tavro.Engine.UI.RectTransform>()!.anchoredPosition);
        // The first press shows the focus, the second moves it on to NEXT LEVEL (or MENU on the last).
        Press(Key.Right);
        Press(Key.Right);
        world.Keys.Held.Add(Key.Enter);
        world.Step();
        Assert.Equal(next ?? GameShell.TitleScene, world.Rt.Scene.Name);
    }

    // The mouse moving over a panel's button puts the focus there (one at rest where the panel appeared does not);
    // the arrows go on from there, and Enter chooses the focused button.
    [Fact]
    public void The_mouse_moving_over_a_panel_button_moves_the_focus_there()
    {
        var mouse = new Mouse { Keys = world.Keys };
        world.Keys.Screen = new Vector2(1280, 720);
        InputState.Source = mouse;
        world.Step();
        Press(Key.Escape);
        var quit = Hud.canvas.CanvasToScreen(Hud.quitButton!.Owner.GetComponent<Tavro.Engine.UI.RectTransform>()!.CanvasRect(includeOwnScale: false).Centre);
        mouse.At = quit;
        world.Steps(2);
        Assert.False(Hud.PanelFocusAway);
        mouse.At = quit + new Vector2(3, 0);
        world.Step();
        Assert.True(Hud.PanelFocusAway);
        Press(Key.Left);
        world.Steps(3);
        Press(Key.Enter);
        Assert.True(MenuScreen.OverlayOpen);
    }

    [Fact]
    public void Captions_show_the_announcers_words_while_it_speaks_and_only_when_asked_for()
    {
        var clip = Tavro.Game.Tests.Core.Listening.Tone("start", 0.5f, samples: 64);
        var announcer = new VoiceAnnouncer
        {
            playLevelStartOnStart = false,
            entries = new[] { new VoiceAnnouncer.VoiceEntry { line = VoiceLine.LevelStart, clips = new[] { clip }, captions = new[] { "Mission start!" } } },
        };
        world.Rt.Scene.CreateObject("announcer").AddComponent(announcer);
        world.Step();
        VoiceAnnouncer.Play(VoiceLine.LevelStart, important: true);
        world.Step();
        Assert.False(Hud.captionPill!.ActiveSelf);

        GameShell.Settings.captions = true;
        VoiceAnnouncer.Play(VoiceLine.LevelStart, important: true);
        world.Step();
        Assert.True(Hud.captionPill.ActiveSelf);
        Assert.Equal("Mission start!", Hud.captionText!.text);
        // The line has played out: the caption goes with it.
        AudioMixer.Main.Mix(new float[512], 256);
        world.Step();
        Assert.False(Hud.captionPill.ActiveSelf);
    }

    // The pause panel's buttons as laid out (y up): CONTINUE, RESTART LEVEL in the card, SETTINGS, QUIT TO MENU
    // below it; the level-complete panel's PLAY AGAIN alone in the card, NEXT LEVEL and MENU below.
    private static readonly Vector2[] PauseLayout = { new(-160, -128), new(160, -128), new(-160, -290), new(160, -290) };
    private static readonly Vector2[] CompleteLayout = { new(0, -128), new(-160, -290), new(160, -290) };
    // In touch mode the added row is above the card.
    private static readonly Vector2[] TouchPauseLayout = { new(-160, -128), new(160, -128), new(-160, 290), new(160, 290) };

    [Theory]
    [InlineData("pause", 0, 0, -1, 2)]  // down from CONTINUE: SETTINGS, the button under it
    [InlineData("pause", 1, 0, -1, 3)]  // down from RESTART LEVEL: QUIT TO MENU
    [InlineData("pause", 2, 0, -1, 0)]  // down from the last row wraps to the top, same column
    [InlineData("pause", 0, 0, 1, 2)]   // up from the top wraps to the bottom row
    [InlineData("pause", 0, 1, 0, 1)]   // right along the row
    [InlineData("pause", 1, 1, 0, 0)]   // and round its end
    [InlineData("pause", 2, -1, 0, 3)]
    [InlineData("complete", 0, 0, -1, 1)] // PLAY AGAIN down: the nearer of two equally near is the first
    [InlineData("complete", 2, 0, 1, 0)]  // MENU up: PLAY AGAIN
    [InlineData("complete", 0, 1, 0, 1)]  // alone in its row: right steps on in order
    [InlineData("complete", 0, -1, 0, 2)] // and left back round
    [InlineData("complete", 1, 1, 0, 2)]
    [InlineData("touch", 0, 0, 1, 2)]     // touch: up from CONTINUE is SETTINGS, above the card
    [InlineData("touch", 3, 0, -1, 1)]
    public void The_panel_focus_moves_the_way_the_arrow_points(string layout, int from, int dx, int dy, int to)
    {
        var at = layout switch { "pause" => PauseLayout, "complete" => CompleteLayout, _ => TouchPauseLayout };
        Assert.Equal(to, HUD.NextFocus(at, from, dx, dy));
    }

    [Theory]
    [InlineData(1920f, 1080f)]
    [InlineData(1280f, 720f)]
    [InlineData(1024f, 768f)] // 4:3: the controls reach under the card's whole width
    public void In_touch_mode_the_added_buttons_and_the_caption_clear_the_on_screen_controls(float w, float h)
    {
        level.Touch = true;
        world.Rt.LoadNow("hud");
        world.Keys.Screen = new Vector2(w, h);
        world.Step();
        var hud = Hud;
        Assert.True(hud.TouchMode);
        Press(Key.Escape);
        Assert.True(hud.settingsButton!.IsActiveAndEnabled);
        // The largest the size setting makes them.
        hud.mobileControls!.ApplyLook(1.4f, 1f);
        world.Step();

        var controls = new List<UiRect>();
        Collect(hud.canvas.Owner, controls);
        Assert.True(controls.Count >= 10, $"{controls.Count} controls found");
        var own = new List<(string, UiRect)>
        {
            ("settings", Rect(hud.settingsButton.Owner)),
            ("quit", Rect(hud.quitButton!.Owner)),
            ("caption", hud.captionPill!.GetComponent<RectTransform>()!.CanvasRect()),
        };
        var status = Rect(Find(hud.canvas.Owner, "Status Card")!);
        var coins = Rect(hud.coinPill.Owner);
        foreach (var (name, r) in own)
        {
            foreach (var c in controls) Assert.False(Overlap(r, c), $"{name} {r} overlaps a control at {c} ({w}x{h})");
            Assert.False(Overlap(r, status), $"{name} {r} overlaps the status card {status}");
            Assert.False(Overlap(r, coins), $"{name} {r} overlaps the coins {coins}");
        }
        // The caption's place is the added buttons' while they show: it gives way to them.
        var clip = Tavro.Game.Tests.Core.Listening.Tone("start", 0.5f, samples: 64);
        world.Rt.Scene.CreateObject("announcer").AddComponent(new VoiceAnnouncer
        {
            playLevelStartOnStart = false,
            entries = new[] { new VoiceAnnouncer.VoiceEntry { line = VoiceLine.LevelStart, clips = new[] { clip }, captions = new[] { "Go!" } } },
        });
        GameShell.Settings.captions = true;
        world.Step();
        VoiceAnnouncer.Play(VoiceLine.LevelStart, important: true);
        world.Step();
        Assert.False(hud.captionPill.ActiveSelf);
        Press(Key.Escape);
        Assert.True(hud.captionPill.ActiveSelf);

        static UiRect Rect(SceneObject o) => o.GetComponent<RectTransform>()!.CanvasRect();
        static bool Overlap(UiRect a, UiRect b) => a.X < b.XMax && b.X < a.XMax && a.Y < b.YMax && b.Y < a.YMax;
        static void Collect(SceneObject o, List<UiRect> into)
        {
            if (o.GetComponent<TouchButton>() != null) into.Add(Rect(o));
            if (o.Name == "Base" && o.Parent?.GetComponent<VirtualJoystick>() != null) into.Add(Rect(o));
            for (int i = 0; i < o.ChildCount; i++) Collect(o.GetChild(i), into);
        }
        static SceneObject? Find(SceneObject o, string name)
        {
            if (o.Name == name) return o;
            for (int i = 0; i < o.ChildCount; i++) if (Find(o.GetChild(i), name) is { } f) return f;
            return null;
        }
    }
}
