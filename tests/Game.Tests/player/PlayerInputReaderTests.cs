/*
 * Checks how the reader merges keyboard and touch controls into one set of signals per frame.
 * Tests set held keys and the static TouchInput fields, run a frame and then read the reader. Held
 * signals last as long as the control is down, while presses, releases and one-time requests show
 * for a single frame, so the order of frames matters. The pause tests add a GameManager, whose
 * TogglePause changes what the reader reports even without a frame.
 */
using System.Numerics;
using Tavro.Engine;
using Tavro.Engine.Input;
using Tavro.Game;

namespace Tavro.Game.Tests.Player;

public class PlayerInputReaderTests
{
    private readonly HeroWorld world = new();
    private readonly PlayerInputReader reader;

    public PlayerInputReaderTests()
    {
        // The reader sits on a bare object without a hero. One frame with nothing held runs first,
        // so a key in a test's first Frame counts as a new press.
        reader = world.Create("reader").AddComponent<PlayerInputReader>();
        world.Step();
    }

    /// <summary>
    /// A key named in two calls in a row stays down between them, so the second call sees a hold
    /// and no new press.
    /// </summary>
    private void Frame(params Key[] held)
    {
        world.Keys.Held.Clear();
        foreach (var k in held) world.Keys.Held.Add(k);
        world.Step();
    }

    /// <summary>
    /// Opposite sources cancel and agreeing ones do not add up: A with touch right gives 0, while
    /// touch left with the stick at -0.9 gives -1, not -2.
    /// </summary>
    [Theory]
    // keyboard only
    [InlineData("A", 0f, false, false, -1f)]
    [InlineData("A,D", 0f, false, false, 0f)]
    [InlineData("Right", 0f, false, false, 1f)]
    // holding A and touching the right arrow cancels
    [InlineData("A", 0f, false, true, 0f)]
    // stick thresholds: 0.3 is the edge, past it the stick steers at full strength
    [InlineData("", 0.25f, false, false, 0f)]
    [InlineData("", 0.31f, false, false, 1f)]
    [InlineData("", -0.31f, false, false, -1f)]
    // the touch left arrow and the stick together still clamp to full left
    [InlineData("", -0.9f, true, false, -1f)]
    // keyboard left with the stick pushed right cancels
    [InlineData("Left", 0.8f, false, false, 0f)]
    public void Horizontal_merge_of_keyboard_and_touch(string keys, float stickX, bool touchLeft, bool touchRight, float expected)
    {
        // Touch fields count only while Active is set. Keyboard rows set it too, which changes
        // nothing as their touch values are neutral.
        TouchInput.Active = true;
        TouchInput.Move = new Vector2(stickX, 0);
        TouchInput.Left = touchLeft;
        TouchInput.Right = touchRight;
        Frame(Parse(keys));
        Assert.Equal(expected, reader.MoveX);
    }

    /// <summary>
    /// The vertical edge lies between 0.64 and 0.66, well above the 0.3 for steering, so a sideways
    /// push with a slight tilt steers without looking up or crouching.
    /// </summary>
    [Theory]
    [InlineData(0.64f, false, false)]
    [InlineData(0.66f, true, false)]
    [InlineData(-0.66f, false, true)]
    public void Stick_up_and_down_need_a_firm_push(float stickY, bool up, bool down)
    {
        TouchInput.Active = true;
        TouchInput.Move = new Vector2(0, stickY);
        Frame();
        Assert.Equal(up, reader.UpHeld);
        Assert.Equal(down, reader.DownHeld);
    }

    [Fact]
    public void Held_touch_jump_gives_one_press_and_one_release()
    {
        TouchInput.Active = true;
        var pressed = new List<bool>();
        var released = new List<bool>();
        // Down for three frames, then up for two: the press belongs to the first frame only and
        // the release to the fourth only.
        bool[] held = { true, true, true, false, false };
        foreach (var h in held)
        {
            TouchInput.Jump = h;
            Frame();
            pressed.Add(reader.JumpPressed);
            released.Add(reader.JumpReleased);
        }
        Assert.Equal(new[] { true, false, false, false, false }, pressed);
        Assert.Equal(new[] { false, false, false, true, false }, released);
    }

    [Fact]
    public void Touch_fire_presses_once_and_holds_after()
    {
        TouchInput.Active = true;
        TouchInput.Fire = true;
        Frame();
        Assert.True(reader.FirePressed);
        Assert.True(reader.FireHeld);
        Frame();
        Assert.False(reader.FirePressed);
        Assert.True(reader.FireHeld);
    }

    [Fact]
    public void Keyboard_fire_is_held_in_the_frame_it_is_pressed()
    {
        Frame(Key.F);
        Assert.True(reader.FirePressed);
        Assert.True(reader.FireHeld);
        Frame(Key.F);
        Assert.False(reader.FirePressed);
        Assert.True(reader.FireHeld);
    }

    [Fact]
    public void Touch_edges_are_forgotten_while_the_controls_are_inactive()
    {
        TouchInput.Active = true;
        TouchInput.Jump = true;
        Frame();
        Assert.True(reader.JumpPressed);

        // The layout goes away with jump still held, and a new one comes back with it held: a fresh press.
        TouchInput.Active = false;
        // This frame has to run while the controls are inactive: here the reader forgets that jump
        // was down. Without it the button would simply stay held and give no second press.
        Frame();
        Assert.False(reader.JumpPressed);
        TouchInput.Active = true;
        Frame();
        Assert.True(reader.JumpPressed);

        // The layout goes away while held and comes back released: no phantom release (no jump cut).
        TouchInput.Active = false;
        TouchInput.Jump = false;
        Frame();
        TouchInput.Active = true;
        Frame();
        // A release needs a button remembered as held. The inactive frame dropped that memory, so
        // coming back with it up is no change.
        Assert.False(reader.JumpReleased);
    }

    [Fact]
    public void A_touch_grenade_lasts_exactly_one_frame_even_with_the_key()
    {
        TouchInput.Active = true;
        TouchInput.RequestGrenade();
        // Key and tap ask in the same frame. Both must be used up by it: a tap left over would
        // throw again in the second step, where G is merely held.
        world.Keys.Held.Add(Key.G);
        world.Step();
        Assert.True(reader.GrenadePressed);
        world.Step();
        Assert.False(reader.GrenadePressed);
    }

    [Fact]
    public void Touch_requests_are_left_pending_while_the_controls_are_inactive()
    {
        // A tap made while inactive is neither taken nor lost; it fires once in the first active
        // frame. A pause differs, as it drops such taps.
        TouchInput.RequestReload();
        Frame();
        Assert.False(reader.ReloadPressed);
        TouchInput.Active = true;
        Frame();
        Assert.True(reader.ReloadPressed);
        Frame();
        Assert.False(reader.ReloadPressed);
    }

    [Fact]
    public void Touch_weapon_switch_is_a_step_to_the_next_weapon()
    {
        TouchInput.Active = true;
        TouchInput.RequestWeaponSwitch();
        Frame();
        Assert.Equal(1, reader.WeaponCycle);
        // A touch switch is relative, so no slot is named: -1 stands for no slot.
        Assert.Equal(-1, reader.WeaponSlotPressed);
        Frame();
        Assert.Equal(0, reader.WeaponCycle);
    }

    /// <summary>
    /// Slots count from 0, so D2 is slot 1. With two keys down the lower slot wins, whatever order
    /// they are listed in: "D4,D1" gives 0.
    /// </summary>
    [Theory]
    [InlineData("D2,D3", 1)]
    [InlineData("D4,D1", 0)]
    [InlineData("D4", 3)]
    [InlineData("", -1)]
    public void The_first_slot_key_in_order_wins(string keys, int slot)
    {
        Frame(Parse(keys));
        Assert.Equal(slot, reader.WeaponSlotPressed);
        // The same keys, still held, are no new press, so the slot shows for one frame only.
        Frame(Parse(keys));
        Assert.Equal(-1, reader.WeaponSlotPressed);
    }

    /// <summary>
    /// A deflection of 0.05 on both axes is about 0.07 long and too small to count. The pair 0.3
    /// and -0.4 is 0.5 long and comes out at length 1, so only the direction is kept. Without
    /// AimActive the same deflection is ignored.
    /// </summary>
    [Theory]
    [InlineData(0.05f, 0.05f, true, false)]
    [InlineData(0.3f, -0.4f, false, false)]
    [InlineData(0.3f, -0.4f, true, true)]
    public void Aim_stick_is_used_when_active_and_deflected(float x, float y, bool active, bool used)
    {
        TouchInput.Active = true;
        TouchInput.AimActive = active;
        TouchInput.Aim = new Vector2(x, y);
        Frame();
        Assert.Equal(used, reader.AimStickActive);
        if (used) Assert.Equal(1f, reader.AimStick.Length(), 4);
        else Assert.Equal(Vector2.Zero, reader.AimStick);
    }

    [Fact]
    public void Without_keyboard_and_touch_every_signal_is_neutral()
    {
        // Keys and touch fields are still set below, so the neutral result shows that these two
        // switches alone shut the input out.
        InputState.HasKeyboard = false;
        TouchInput.Active = false;
        TouchInput.Jump = TouchInput.Fire = TouchInput.Down = true;
        TouchInput.Move = new Vector2(1, 1);
        Frame(Key.D, Key.Space, Key.F, Key.D1, Key.Q);
        AssertNeutral();
    }

    [Fact]
    public void A_disabled_reader_leaves_the_hero_without_input()
    {
        Frame(Key.D, Key.W, Key.F);
        Assert.Equal(1f, reader.MoveX);
        // No frame follows: switching the reader off must clear its signals at once, or the hero
        // would keep walking on the last ones.
        reader.Enabled = false;
        AssertNeutral();
    }

    [Fact]
    public void Nothing_is_taken_from_a_paused_frame()
    {
        var gm = world.Create("gm").AddComponent<GameManager>();
        world.Step();
        TouchInput.Active = true;
        // D and S go down before the pause, so they can be checked as held controls during it.
        Frame(Key.D, Key.S);
        gm.TogglePause();
        Assert.Equal(GameState.Paused, gm.State);

        TouchInput.RequestGrenade();
        TouchInput.RequestInteract();
        TouchInput.Fire = true;
        TouchInput.Jump = true;
        Frame(Key.D, Key.S, Key.Space, Key.F, Key.G, Key.R, Key.E, Key.D2, Key.Q);
        Assert.False(reader.JumpPressed || reader.FirePressed || reader.FireHeld || reader.GrenadePressed);
        Assert.False(reader.ReloadPressed || reader.InteractPressed);
        Assert.Equal(-1, reader.WeaponSlotPressed);
        Assert.Equal(0, reader.WeaponCycle);
        // Held controls still read as held; nothing changes under the pause panel.
        Assert.Equal(1f, reader.MoveX);
        Assert.True(reader.DownHeld);

        // Taps made during the pause are dropped, and buttons held through it are no new press.
        gm.TogglePause();
        // Space and F were already down in the paused frame, so here they are holds: FireHeld is
        // true but neither gives a press.
        Frame(Key.D, Key.S, Key.Space, Key.F);
        Assert.False(reader.GrenadePressed || reader.InteractPressed);
        Assert.False(reader.JumpPressed || reader.FirePressed);
        Assert.True(reader.FireHeld);
    }

    [Fact]
    public void While_paused_the_steering_follows_the_keys_and_look_and_stance_hold()
    {
        var gm = world.Create("gm").AddComponent<GameManager>();
        world.Step();
        Frame(Key.D, Key.LeftShift, Key.S, Key.W, Key.C);
        gm.TogglePause();

        // Steering and run follow the keys at once: D and shift are gone and A steers left. Up,
        // down and prone keep their values from before the pause although their keys are up.
        Frame(Key.A);
        Assert.Equal(-1f, reader.MoveX);
        Assert.False(reader.RunHeld);
        Assert.True(reader.DownHeld && reader.UpHeld && reader.ProneHeld);

        // The resume reads everything afresh at once, within its own frame.
        gm.TogglePause();
        Assert.Equal(-1f, reader.MoveX);
        Assert.False(reader.DownHeld || reader.UpHeld || reader.ProneHeld);
        // The fresh reading on resume must not invent a jump press or release.
        Assert.False(reader.JumpPressed || reader.JumpReleased);
    }

    [Fact]
    public void A_touch_jump_let_go_during_a_pause_is_released_on_resume()
    {
        var gm = world.Create("gm").AddComponent<GameManager>();
        world.Step();
        TouchInput.Active = true;
        TouchInput.Jump = true;
        Frame();
        Assert.True(reader.JumpPressed);
        gm.TogglePause();
        // Let go under the pause, where the release is held back. It shows as soon as the game
        // resumes, before another frame, and lasts until the next one.
        TouchInput.Jump = false;
        Frame();
        Assert.False(reader.JumpReleased);
        gm.TogglePause();
        Assert.True(reader.JumpReleased);
        Frame();
        Assert.False(reader.JumpReleased);
    }

    // The touch controls are bindings like any key: rebinding moves them, and the reader follows the map alone.
    [Fact]
    public void Touch_controls_reach_the_reader_only_through_the_map()
    {
        // Rebind replaces an action's whole list. Jump keeps only Space and Grenade only G, so
        // their touch controls no longer reach them, while the touch jump button now fires.
        Controls.Map.Rebind((int)GameAction.Jump, Key.Space);
        Controls.Map.Rebind((int)GameAction.Fire, Key.F, InputBinding.OfTouchButton((int)TouchControl.Jump));
        Controls.Map.Rebind((int)GameAction.Grenade, Key.G);
        TouchInput.Active = true;
        TouchInput.Jump = true;
        TouchInput.RequestGrenade();
        Frame();
        Assert.False(reader.JumpPressed);
        Assert.True(reader.FirePressed);
        Assert.False(reader.GrenadePressed);
        // The map is static and shared with other tests, so the default bindings are put back.
        Controls.ResetToDefaults();
    }

    /// <summary>
    /// Neutral is 0 for steering and weapon cycle but -1 for the slot, since slot 0 is a real
    /// weapon.
    /// </summary>
    private void AssertNeutral()
    {
        Assert.Equal(0f, reader.MoveX);
        Assert.False(reader.UpHeld || reader.DownHeld || reader.RunHeld || reader.ProneHeld);
        Assert.False(reader.JumpPressed || reader.JumpReleased || reader.FireHeld || reader.FirePressed);
        Assert.False(reader.GrenadePressed || reader.ReloadPressed || reader.InteractPressed || reader.AimStickActive);
        Assert.Equal(Vector2.Zero, reader.AimStick);
        Assert.Equal(-1, reader.WeaponSlotPressed);
        Assert.Equal(0, reader.WeaponCycle);
    }

    /// <summary>
    /// The empty case is handled apart because splitting an empty string gives one empty name,
    /// which Enum.Parse rejects. Other names must match the Key members exactly, including case.
    /// </summary>
    private static Key[] Parse(string keys)
        => keys.Length == 0 ? Array.Empty<Key>() : keys.Split(',').Select(Enum.Parse<Key>).ToArray();
}
