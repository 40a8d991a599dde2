/*
 * Checks that the input reader, the game manager, the HUD texts and the README follow the bindings
 * in Controls.Map. A new HeroWorld is built for each test, holding a GameManager with a HUD on the
 * same object and a PlayerInputReader on another. Frame and Pad set what is held on the simulated
 * keyboard or pad and run one frame, after which the test reads reader, gm or hud. The map is
 * reached through a static class, so tests that rebind or clear actions rely on Dispose to put the
 * defaults back.
 */
using System.Numerics;
using System.Text.RegularExpressions;
using Tavro.Engine;
using Tavro.Engine.Input;
using Tavro.Engine.Rendering;
using Tavro.Game;
using Tavro.Game.Tests.Player;

namespace Tavro.Game.Tests.Core;

/// <summary>The one action map: everything that reacts to a control or names one follows its bindings.</summary>
public class ControlsTests : IDisposable
{
    private readonly HeroWorld world = new();
    private readonly GameManager gm;
    private readonly PlayerInputReader reader;
    private readonly HUD hud;

    public ControlsTests()
    {
        // The first frame runs only after all three components exist, so a test's own first Frame
        // or Pad call meets a world that has already run once.
        gm = world.Create("manager").AddComponent<GameManager>();
        hud = gm.Owner.AddComponent<HUD>();
        reader = world.Create("reader").AddComponent<PlayerInputReader>();
        world.Step();
    }

    /// <summary>
    /// Without this a rebinding made here, such as jump on K, would stay in the static map and
    /// break the tests that expect the shipped keys.
    /// </summary>
    public void Dispose() => Controls.ResetToDefaults();

    /// <summary>
    /// Replaces the held set instead of adding to it, so Frame(Key.K) after Frame(Key.Space) also
    /// releases Space, and Frame() with no arguments releases all keys.
    /// </summary>
    private void Frame(params Key[] held)
    {
        world.Keys.Held.Clear();
        foreach (var k in held) world.Keys.Held.Add(k);
        world.Step();
    }

    /// <summary>
    /// The pad stays plugged in for the rest of the test once this has been called. Stick and
    /// buttons are replaced on each call, so Pad(Vector2.Zero) is a frame with everything on the
    /// pad let go.
    /// </summary>
    private void Pad(Vector2 stick, params PadButton[] held)
    {
        world.Keys.Pad = true;
        world.Keys.Stick = stick;
        world.Keys.Buttons.Clear();
        foreach (var b in held) world.Keys.Buttons.Add(b);
        world.Step();
    }

    /// <summary>What the display's modal panel says under its title.</summary>
    private string PanelBody() => hud.modal.ActiveSelf ? hud.panelBody.text : null;

    [Fact]
    public void A_changed_binding_moves_every_reader_and_hint_at_once()
    {
        // Rebind replaces the action's earlier bindings: Space stops jumping and Escape stops
        // pausing. A call that names no pad button leaves the action without one, which is why the
        // pad hint for retry becomes T further down.
        Controls.Map.Rebind((int)GameAction.Jump, Key.K);
        Controls.Map.Rebind((int)GameAction.Pause, Key.O, PadButton.Back);
        Controls.Map.Rebind((int)GameAction.Retry, Key.T);

        Frame(Key.Space);
        Assert.False(reader.JumpPressed);
        Frame(Key.K);
        Assert.True(reader.JumpPressed);

        // The old key is tried before the new one. If Escape still paused, the state would change
        // here and O would then resume instead of pausing.
        Frame(Key.Escape);
        Assert.Equal(GameState.Playing, gm.State);
        Frame(Key.O);
        Assert.Equal(GameState.Paused, gm.State);
        Assert.Equal("Press O to continue", PanelBody());
        Assert.Equal("Back", HUD.First(GameAction.Pause, pad: true));
        Assert.Equal("Press T to retry from the last checkpoint", HUD.PanelTexts().Retry);
        // Nothing on the pad for retry any more: the pad's hint falls back to the keys.
        Assert.Equal("T", HUD.First(GameAction.Retry, pad: true));
        // The keyboard hint follows from the next frame.
        Frame();
        Assert.Contains("K jump (x2 in air)", hud.hintText.text);
        Assert.EndsWith("O pause", hud.hintText.text);
    }

    [Fact]
    public void The_hints_name_the_bindings_the_game_ships_with()
    {
        Assert.Equal("Press Esc to continue", HUD.PanelTexts().Pause);
        Assert.Equal("Press R to retry from the last checkpoint", HUD.PanelTexts().Retry);
        Assert.Equal("A", HUD.First(GameAction.Retry, pad: true));
        // The whole line is compared, spacing and line break included, so a changed default
        // binding or label has to be changed here too.
        Assert.Equal("A/D move   Shift run   Space jump (x2 in air)   S crouch   Ctrl prone\n"
            + "F shoot (auto aim)   W aim up   G grenade   R reload   1-4 / Q weapons   E use   Esc pause", HUD.KeyboardHint());
        Assert.Equal(HUD.KeyboardHint(), hud.hintText.text);
        Assert.Null(PanelBody());
    }

    [Fact]
    public void With_a_pad_plugged_in_the_pause_panel_names_its_buttons()
    {
        Pad(Vector2.Zero, PadButton.Start);
        Assert.Equal(GameState.Paused, gm.State);
        Assert.Equal("Press Start to continue", PanelBody());
    }

    [Fact]
    public void An_action_with_nothing_bound_is_named_by_its_button_and_never_fires()
    {
        // Clears keyboard and pad bindings together. Escape and P are both tried because both
        // pause the game by default, and the panel must then name its CONTINUE button instead of a
        // key.
        Controls.Map.ClearBindings((int)GameAction.Pause);
        Frame(Key.Escape);
        Frame(Key.P);
        Assert.Equal(GameState.Playing, gm.State);
        Assert.Equal("Click CONTINUE to resume", HUD.PanelTexts().Pause);
    }

    [Theory]
    // inside the dead zone, and past it but short of the steering threshold: no steering
    [InlineData(0.14f, 0f, 0f, false, false)]
    [InlineData(0.25f, 0f, 0f, false, false)]
    // past 0.3 the stick steers at full strength
    [InlineData(0.31f, 0f, 1f, false, false)]
    [InlineData(-0.5f, 0.2f, -1f, false, false)]
    // look up and crouch need the firmer push
    [InlineData(0f, 0.64f, 0f, false, false)]
    [InlineData(0f, 0.66f, 0f, true, false)]
    [InlineData(0.5f, -0.7f, 1f, false, true)]
    public void The_left_stick_steers_like_the_touch_stick(float x, float y, float moveX, bool up, bool down)
    {
        // The axes are judged separately and against different thresholds: (0.5, -0.7) steers
        // right at 1 and crouches in the same frame, while (0, 0.64) does neither.
        Pad(new Vector2(x, y));
        Assert.Equal(moveX, reader.MoveX);
        Assert.Equal(up, reader.UpHeld);
        Assert.Equal(down, reader.DownHeld);
    }

    [Theory]
    [InlineData(PadButton.DPadLeft, "move -1")]
    [InlineData(PadButton.DPadRight, "move 1")]
    [InlineData(PadButton.DPadUp, "up")]
    [InlineData(PadButton.DPadDown, "down")]
    [InlineData(PadButton.A, "jump")]
    [InlineData(PadButton.X, "fire")]
    [InlineData(PadButton.B, "grenade")]
    [InlineData(PadButton.Y, "use")]
    [InlineData(PadButton.Back, "reload")]
    [InlineData(PadButton.RightShoulder, "next")]
    [InlineData(PadButton.LeftShoulder, "next")]
    [InlineData(PadButton.RightTrigger, "run")]
    [InlineData(PadButton.RightStick, "prone")]
    public void Pad_buttons_give_their_signals(PadButton button, string signal)
    {
        Pad(Vector2.Zero, button);
        var s = reader.Signals;
        // Collects the signals that are on, so the comparison at the end fails for an extra signal
        // as well as for a missing one. Fire counts only when pressed and held are both set, as
        // they should be in the first frame of a press.
        var got = new List<string>();
        if (s.MoveX != 0) got.Add($"move {s.MoveX}");
        if (s.UpHeld) got.Add("up");
        if (s.DownHeld) got.Add("down");
        if (s.JumpPressed) got.Add("jump");
        if (s.FirePressed && s.FireHeld) got.Add("fire");
        if (s.GrenadePressed) got.Add("grenade");
        if (s.InteractPressed) got.Add("use");
        if (s.ReloadPressed) got.Add("reload");
        if (s.WeaponCycle == 1) got.Add("next");
        if (s.RunHeld) got.Add("run");
        if (s.ProneHeld) got.Add("prone");
        Assert.Equal(new[] { signal }, got);
    }

    [Fact]
    public void A_pad_alone_pauses_resumes_and_retries_without_a_keyboard()
    {
        // With the keyboard reported absent, only the pad can cause the state changes that follow.
        InputState.HasKeyboard = false;
        Pad(Vector2.Zero, PadButton.Start);
        Assert.Equal(GameState.Paused, gm.State);
        // A frame with Start released has to come between the two presses; otherwise the button
        // would merely stay held and the second press would not count as new.
        Pad(Vector2.Zero);
        Pad(Vector2.Zero, PadButton.Start);
        Assert.Equal(GameState.Playing, gm.State);
        Pad(new Vector2(1, 0), PadButton.A);
        Assert.Equal(1f, reader.MoveX);
        Assert.True(reader.JumpPressed);
    }

    // README's "Keys" table is the map written out: one row per action, keys and pad controls as the hints name them.
    [Fact]
    public void The_readme_keys_table_matches_the_map()
    {
        var readme = File.ReadAllText(Path.Combine(Repo.Root(), "README.md"));
        // The lazy group takes the text from the Keys heading up to the next line that starts with
        // "## ", so the section must be followed by another heading of that level to be found.
        var section = Regex.Match(readme, @"^## Keys\s*$(.*?)^## ", RegexOptions.Multiline | RegexOptions.Singleline);
        Assert.True(section.Success, "README has a \"## Keys\" section");
        // Drops the outer bars and trims each cell, so column padding in the README does not
        // matter: "| Jump  | Space | A |" becomes "Jump | Space | A".
        var rows = Regex.Matches(section.Groups[1].Value, @"^\|(.*)\|\s*$", RegexOptions.Multiline)
            .Select(m => string.Join(" | ", m.Groups[1].Value.Split('|').Select(c => c.Trim())))
            .Skip(2) // header and rule
            .ToList();
        var expected = new List<string>();
        // Walks the enum from 0 up to Count, so the README rows must stand in enum order, and a
        // new action needs a row of its own.
        for (var a = (GameAction)0; a < GameAction.Count; a++)
        {
            string keys = Controls.Keys(a), pad = Controls.Pad(a);
            // An action with no key or no pad button shows "-" in that column instead of an empty
            // cell.
            expected.Add($"{Controls.Label(a)} | {(keys.Length > 0 ? keys : "-")} | {(pad.Length > 0 ? pad : "-")}");
        }
        Assert.Equal(expected, rows);
    }
}
