/*
 * Exercises the on-screen controls built by MobileControls, from a finger on the stick or a button
 * through the static TouchInput to the hero, the weapons and the pause state. A test makes a
 * TouchWorld, builds the layout, usually steps one frame, then sends touches straight to a widget
 * (Down, Drag, Up, Exit, Tap) or through the event dispatcher (Pointer and a step). FIRE and the
 * one-shot requests reach TouchInput at the touch itself. The stick, DUCK and the state of USE are
 * copied by the layout's frame update, so they need a step before they are checked.
 */
using System.Numerics;
using Tavro.Engine;
using Tavro.Engine.Input;
using Tavro.Engine.UI;
using Tavro.Game.Tests.Combat;

namespace Tavro.Game.Tests.Ui;

public class MobileControlsTests
{
    /// <summary>
    /// The stick's travel in canvas units: a drag of R from the centre of the base gives a value of
    /// length 1, and a longer one is clamped to 1.
    /// </summary>
    private const float R = 93.6f;

    [Theory]
    [InlineData(false, false, false)]
    [InlineData(false, true, true)]
    [InlineData(true, false, true)]
    [InlineData(true, true, true)]
    public void The_controls_show_on_phones_and_where_forced(bool phone, bool forced, bool shown)
    {
        // Platform.IsMobile is static, so the finally puts it back even when the assertion fails;
        // otherwise later tests would run as if on a phone.
        try
        {
            Platform.IsMobile = phone;
            Assert.Equal(shown, MobileControls.ShouldShow(forced));
        }
        finally { Platform.IsMobile = false; }
    }

    [Fact]
    public void Building_switches_the_touch_state_on_clean_and_going_away_switches_it_off_keeping_requests()
    {
        using var w = new TouchWorld();
        // The state is dirtied first, because on untouched defaults the checks below would pass
        // even if Build cleared nothing.
        TouchInput.Fire = TouchInput.Jump = TouchInput.Run = true;
        TouchInput.Move = new Vector2(1, 0);
        var mc = w.Build();
        Assert.True(TouchInput.Active);
        Assert.False(TouchInput.Fire || TouchInput.Jump || TouchInput.Run);
        Assert.Equal(Vector2.Zero, TouchInput.Move);

        // One pending request and two held controls are set up, since teardown treats them
        // differently: the grenade must outlive the layout, the held ones must not. Run is set by
        // hand because TouchInput.ReleaseAll leaves it on, so its clearing has to come from the
        // layout going away.
        w.Tap(w.Button("BOMB"));
        w.Down(w.Button("FIRE"), 0, w.CentreOf(w.Button("FIRE")));
        TouchInput.Run = true;
        Assert.True(TouchInput.Fire);
        mc.Owner.Destroy();
        w.W.Step();
        Assert.False(TouchInput.Active);
        Assert.False(TouchInput.Fire || TouchInput.Run);
        Assert.True(TouchInput.ConsumeGrenade());
    }

    [Fact]
    public void An_old_layout_going_away_after_a_new_one_was_built_leaves_the_new_one_active()
    {
        using var w = new TouchWorld();
        var old = w.Build();
        w.Build();
        // The new layout has already set Active when the old one is torn down. If teardown cleared
        // the flag without checking which layout is current, the controls on screen would stop
        // counting as active.
        old.Owner.Destroy();
        w.W.Step();
        Assert.True(TouchInput.Active);
    }

    private static VirtualJoystick MoveStick(TouchWorld w) => w.Find<VirtualJoystick>("Touch Controls/Move Stick");

    /// <summary>
    /// Running depends on the length of the push as well as its sideways part. At 30 degrees and
    /// full reach |x| is 0.87 and the hero runs; at 0 degrees and reach 0.9 |x| is larger, 0.9, yet
    /// he does not, because the length falls short of 0.92. The 45 degree case has full length but
    /// too little |x|.
    /// </summary>
    [Theory]
    [InlineData(0f, 3f, true)]      // fully right
    [InlineData(180f, 3f, true)]    // fully left
    [InlineData(30f, 3f, true)]     // |x| 0.87
    [InlineData(45f, 3f, false)]    // length 1, but |x| 0.71
    [InlineData(0f, 0.5f, false)]   // half way right
    [InlineData(0f, 0.9f, false)]   // |x| 0.9 but short of 0.92
    [InlineData(90f, 3f, false)]    // straight up
    public void The_stick_is_copied_into_the_touch_state_and_runs_only_pushed_almost_fully_sideways(float degrees, float reach, bool run)
    {
        using var w = new TouchWorld();
        w.Build();
        w.W.Step();
        var stick = MoveStick(w);
        // This point lies inside the stick's 760 x 560 zone. The floating base jumps to it, so the
        // drag below is measured from here and not from the base's resting place.
        var touch = new Vector2(300, 250);
        var dir = new Vector2(MathF.Cos(degrees * MathF.PI / 180f), MathF.Sin(degrees * MathF.PI / 180f));
        w.Down(stick, 0, touch);
        // Reach 3 is a drag of 280.8 units, which clamps to length 1; reach 0.5 is 46.8 units and
        // gives length 0.5.
        w.Drag(stick, 0, touch + dir * reach * R);
        w.W.Step();
        float length = MathF.Min(reach, 1f);
        // A tolerance is needed because the direction comes from float sine and cosine: at 90
        // degrees x is a tiny number, not exactly zero.
        Assert.True(Vector2.Distance(dir * length, TouchInput.Move) < 1e-3f, TouchInput.Move.ToString());
        Assert.Equal(run, TouchInput.Run);
        Assert.False(TouchInput.AimActive);
        Assert.Equal(Vector2.Zero, TouchInput.Aim);

        w.Up(stick, 0, touch);
        w.W.Step();
        Assert.Equal(Vector2.Zero, TouchInput.Move);
        Assert.False(TouchInput.Run);
    }

    /// <summary>
    /// DUCK differs from FIRE, which sets its TouchInput flag during the press itself: Down changes
    /// when the layout's frame update runs, so a step follows the press and the release alike.
    /// </summary>
    [Fact]
    public void The_crouch_button_is_copied_each_frame()
    {
        using var w = new TouchWorld();
        w.Build();
        w.W.Step();
        var duck = w.Button("DUCK");
        w.Down(duck, 1, w.CentreOf(duck));
        Assert.False(TouchInput.Down); // the frame's copy writes it
        w.W.Step();
        Assert.True(TouchInput.Down);
        w.Up(duck, 1, w.CentreOf(duck));
        w.W.Step();
        Assert.False(TouchInput.Down);
    }

    [Fact]
    public void The_use_button_is_greyed_and_lets_touches_through_until_something_is_in_reach_and_then_shows_its_prompt()
    {
        using var w = new TouchWorld(ArtFolder.All());
        w.Build();
        w.W.Step();
        var use = w.Button("USE");
        var image = use.Owner.GetComponent<Image>();
        var prompt = w.Find<Text>("Touch Controls/Touch USE/Label");
        Assert.False(use.Interactable);
        Assert.Equal(TouchButton.DISABLED, image.color);
        Assert.False(image.raycastTarget);
        Assert.Equal("", prompt.text);
        // This test adds no UiEventSystem, so the tap checks the button's own refusal. The
        // raycastTarget flag above is what keeps the dispatcher from picking the button at all.
        w.Tap(use);
        Assert.False(TouchInput.ConsumeInteract());

        var tank = w.W.Rt.Scene.CreateObject("tank").AddComponent<Interactable>();
        tank.prompt = "<b>ENTER</b> TANK";
        // Current is a static that the layout reads in its frame update, so the button and its
        // prompt change on the next step and not at this assignment.
        Interactable.Current = tank;
        w.W.Step();
        Assert.True(use.Interactable);
        Assert.True(image.raycastTarget);
        Assert.Equal(TouchButton.IDLE, image.color);
        Assert.Equal("<b>ENTER</b> TANK", prompt.text);
        Assert.False(prompt.richText); // shown as typed
        w.Tap(use);
        Assert.True(TouchInput.ConsumeInteract());

        Interactable.Current = null;
        w.W.Step();
        Assert.False(use.Interactable);
        Assert.Equal("", prompt.text);
    }

    /// <summary>
    /// The size does not follow the letter count alone: FIRE and DUCK both have four letters but
    /// get 51 and 21, while USE, DUCK and PRONE share 21 with three, four and five.
    /// </summary>
    [Theory]
    [InlineData("FIRE", 51)]
    [InlineData("JUMP", 36)]
    [InlineData("BOMB", 23)]
    [InlineData("WPN", 24)]
    [InlineData("R", 38)]
    [InlineData("DUCK", 21)]
    [InlineData("PRONE", 21)]
    [InlineData("USE", 21)]
    [InlineData("II", 40)]
    public void Missing_button_art_falls_back_to_the_disc_with_the_label_sized_to_fit(string label, int size)
    {
        using var w = new TouchWorld(ArtFolder.CircleOnly());
        w.Build();
        var button = w.Find("Touch Controls/Touch " + label);
        var image = button.GetComponent<Image>();
        // Assert.Same also passes when both sides are null, so the NotNull check after it is what
        // proves that the disc was really loaded.
        Assert.Same(Assets.TryLoadSprite("UI/circle"), image.sprite);
        Assert.NotNull(image.sprite);
        // The label is the first child (USE adds its prompt after it).
        var text = button.GetChild(0).GetComponent<Text>();
        Assert.Equal(label, text.text);
        Assert.Equal(size, text.fontSize);
        Assert.Equal(TextAnchor.MiddleCentre, text.alignment);
        Assert.False(text.raycastTarget);
        // The disc stays dark under its white label in every state.
        Assert.True(image.color.R < 0.3f && image.color.A > 0.2f, image.color.ToString());
    }

    [Fact]
    public void With_its_art_a_button_has_no_label_and_keeps_the_sprites_shape()
    {
        using var w = new TouchWorld(ArtFolder.All());
        w.Build();
        // USE is left out on purpose: it has a child called Label for its prompt even when its art
        // is present, and with nothing in reach it shows DISABLED instead of IDLE.
        foreach (var label in new[] { "FIRE", "JUMP", "BOMB", "WPN", "R", "DUCK", "PRONE", "II" })
        {
            var o = w.Find("Touch Controls/Touch " + label);
            var image = o.GetComponent<Image>();
            Assert.NotNull(image.sprite);
            Assert.True(image.preserveAspect, label);
            Assert.Equal(TouchButton.IDLE, image.color);
            Assert.Null(o.FindChild("Label"));
        }
        Assert.Same(Assets.TryLoadSprite("UIButtons/fire"), w.Find<Image>("Touch Controls/Touch FIRE").sprite);
        Assert.Same(Assets.TryLoadSprite("UI/btn_weapon"), w.Find<Image>("Touch Controls/Touch WPN").sprite);
        Assert.Same(Assets.TryLoadSprite("UI/stick_base_move"), w.Find<Image>("Touch Controls/Move Stick/Base").sprite);
    }

    [Fact]
    public void Without_any_art_the_stick_has_no_sprites_and_the_buttons_are_plain_dark_discs()
    {
        using var w = new TouchWorld(ArtFolder.None());
        w.Build();
        Assert.Null(w.Find<Image>("Touch Controls/Move Stick/Base").sprite);
        Assert.Null(w.Find<Image>("Touch Controls/Move Stick/Base/Knob").sprite);
        var fire = w.Find<Image>("Touch Controls/Touch FIRE");
        Assert.Null(fire.sprite);
        Assert.Equal(new Color(0.1f, 0.13f, 0.2f, 0.7f), fire.color);
        // Without a sprite the image colour is the disc's whole look and not a tint, so a press
        // must leave it alone; writing the pressed tint here would lose the dark disc.
        w.Down(w.Button("FIRE"), 0, w.CentreOf(w.Button("FIRE")));
        Assert.Equal(new Color(0.1f, 0.13f, 0.2f, 0.7f), fire.color);
    }

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(1024, 768)]
    [InlineData(2560, 1080)]
    public void The_stick_sits_at_the_lower_left_and_the_buttons_at_the_right_on_any_screen(int width, int height)
    {
        using var w = new TouchWorld(screenSize: new Vector2(width, height));
        w.Build();
        // The canvas is 1080 units high on each of these screens and its width follows the aspect
        // ratio: 1280 x 720 gives 1920, 1024 x 768 gives 1440 and 2560 x 1080 gives 2560.
        float canvasW = 1080f * width / height;
        var stick = w.Find<RectTransform>("Touch Controls/Move Stick").CanvasRect();
        Assert.Equal((0f, 0f, 760f, 560f), (stick.X, stick.Y, stick.Width, stick.Height));
        Assert.Equal(new Vector2(230, 210), w.Find<RectTransform>("Touch Controls/Move Stick/Base").CanvasRect().Centre);
        var fire = w.Find<RectTransform>("Touch Controls/Touch FIRE").CanvasRect();
        // The buttons keep their distance from the right edge, so FIRE is centred at x 1720 on the
        // 1920 canvas and at 1240 on the 1440 one, while the stick's numbers above stay the same.
        Assert.Equal(canvasW - 200, fire.Centre.X, 2);
        Assert.Equal(200, fire.Centre.Y, 2);
        Assert.Equal(230, fire.Width, 2);
        var pause = w.Find<RectTransform>("Touch Controls/Touch II").CanvasRect();
        Assert.Equal(canvasW - 78, pause.Centre.X, 2);
        Assert.Equal(1080 - 78, pause.Centre.Y, 2);
        var duck = w.Find<RectTransform>("Touch Controls/Touch DUCK").CanvasRect();
        // On the narrowest canvas, 1440 wide, this centre is at 810, still to the right of the
        // stick zone, which ends at 760.
        Assert.Equal(canvasW - 630, duck.Centre.X, 2);
    }

    [Fact]
    public void Through_the_dispatcher_fingers_slide_off_buttons_steer_outside_the_zone_and_pass_through_the_greyed_use_button()
    {
        using var w = new TouchWorld(ArtFolder.All());
        w.W.Rt.Scene.CreateObject("events").AddComponent<UiEventSystem>();
        // Whatever lies beneath the controls (the game's own view, say): it hears the touches they let through.
        var beneath = w.W.Rt.Scene.CreateObject("Beneath", w.Canvas.Owner);
        // This object is made before the layout so that it lies under the controls. It fills the
        // canvas and has an Image, though a fully transparent one, to give the dispatcher
        // something to hit.
        beneath.AddComponent<RectTransform>().Stretch();
        beneath.AddComponent<Image>().color = new Color(0, 0, 0, 0);
        var probe = beneath.AddComponent<DownProbe>();
        w.Build();
        w.W.Step();
        var fire = w.CentreOf(w.Button("FIRE"));
        var use = w.CentreOf(w.Button("USE"));
        var stick = MoveStick(w);

        // Three fingers land in the same frame, one each on the stick, FIRE and the greyed USE, so
        // the dispatcher has to keep them apart by pointer id.
        w.Pointer(0, new Vector2(300, 250), down: true);
        w.Pointer(1, fire, down: true);
        w.Pointer(2, use, down: true);
        w.W.Step();
        Assert.True(TouchInput.Fire);
        Assert.True(stick.Pressed);
        Assert.False(TouchInput.ConsumeInteract());
        // The stick and FIRE took pointers 0 and 1, so the probe hears just pointer 2, which
        // passed through USE.
        Assert.Equal(new[] { 2 }, probe.Downs);

        w.Pointer(0, new Vector2(1000, 250));   // the thumb far right, outside the zone
        w.Pointer(1, new Vector2(900, 900));    // the finger slides off FIRE
        w.W.Step();
        Assert.False(TouchInput.Fire);
        // The base jumped to (300, 250), so the thumb is now 700 units to its right; leaving the
        // zone does not let go of the stick, and the value clamps to 1.
        Assert.Equal(1f, stick.Value.X, 3);
        w.Pointer(1, fire);                     // and back onto it: no new press
        w.W.Step();
        Assert.False(TouchInput.Fire);
        Assert.Equal(1f, TouchInput.Move.X, 3);
        Assert.True(TouchInput.Run);

        w.Pointer(0, new Vector2(1000, 250), up: true);
        w.Pointer(1, fire, up: true);
        w.Pointer(2, use, up: true);
        w.W.Step();
        w.W.Step();
        Assert.False(stick.Pressed);
        Assert.Equal(Vector2.Zero, TouchInput.Move);
        Assert.False(TouchInput.ConsumeInteract());
    }

    // The touch device is read once the pointers are dispatched: a button's press reaches the reader in its own frame,
    // while what the layout's frame update copies (the stick) is read the frame after.
    [Fact]
    public void Through_the_dispatcher_a_press_is_read_in_its_frame_and_the_stick_one_frame_later()
    {
        using var w = new TouchWorld(ArtFolder.All());
        w.W.Rt.Scene.CreateObject("events").AddComponent<UiEventSystem>();
        var hero = w.W.CreateHero(new Vector2(0, 5));
        w.Build();
        w.W.Step();
        var jump = w.CentreOf(w.Button("JUMP"));

        w.Pointer(1, jump, down: true);
        w.Pointer(0, new Vector2(300, 250), down: true);
        w.W.Step();
        Assert.True(hero.Reader.JumpPressed);
        w.Pointer(0, new Vector2(300 + 2 * R, 250));
        // After this step TouchInput.Move already holds the push, but the hero's reader still
        // reports 0: within a frame the pointers are dispatched, then the reader looks, then the
        // layout copies the stick. JumpPressed lasts one frame, so it is false again although the
        // finger is still down.
        w.W.Step();
        Assert.Equal(1f, TouchInput.Move.X, 3);
        Assert.Equal(0f, hero.Reader.MoveX);
        Assert.False(hero.Reader.JumpPressed);
        w.W.Step();
        Assert.Equal(1f, hero.Reader.MoveX);
        Assert.True(hero.Reader.RunHeld);

        w.Pointer(1, jump, up: true);
        w.W.Step();
        Assert.True(hero.Reader.JumpReleased);
    }

    /// <summary>
    /// Notes the id of each pointer-down it hears, in order, so a test can tell which touches got
    /// past the controls.
    /// </summary>
    private sealed class DownProbe : Component, IPointerDownHandler
    {
        public readonly List<int> Downs = new();
        public void OnPointerDown(PointerEventData e) => Downs.Add(e.pointerId);
    }

    [Fact]
    public void The_pause_button_toggles_pause()
    {
        using var w = new TouchWorld();
        var gm = w.W.Rt.Scene.CreateObject("gm").AddComponent<GameManager>();
        w.Build();
        w.W.Step();
        // The state is checked with no step in between, so the tap itself must change it. The
        // second tap also shows that the button still works while the game is paused.
        w.Tap(w.Button("II"));
        Assert.Equal(GameState.Paused, gm.State);
        w.Tap(w.Button("II"));
        Assert.Equal(GameState.Playing, gm.State);
    }

    // ---- with a hero ----

    private static (HeroCombatWorld Cw, TouchWorld W) Hero(Action<PlayerCombat> configure = null)
    {
        // The order matters: the combat world comes first because the touch world runs inside it
        // and puts its art in that world's asset folder. The hero is built before the layout, and
        // the final step gives the layout its first frame. The caller must dispose both.
        var cw = new HeroCombatWorld();
        var w = new TouchWorld(ArtFolder.All(into: cw.Assets.Root), world: cw.W);
        cw.Build(configure: configure);
        w.Build();
        w.W.Step();
        return (cw, w);
    }

    [Fact]
    public void Two_taps_of_bomb_within_one_frame_throw_one_grenade()
    {
        // With no cooldown, nothing but the one-request-per-consume rule can hold back the second
        // throw. One throw leaves 4 grenades; if both taps counted, 3 would be left.
        var (cw, w) = Hero(c => c.throwCooldown = 0f);
        // Locals are disposed in reverse order, so the touch world goes before the combat world it
        // lives in.
        using var _ = cw;
        using var __ = w;
        var bomb = w.Button("BOMB");
        w.Tap(bomb, 0);
        w.Tap(bomb, 1);
        cw.W.Steps(10);
        Assert.Equal(4, cw.Combat.Grenades);
        w.Tap(bomb, 0);          // a tap in a later frame throws again
        cw.W.Steps(10);
        Assert.Equal(3, cw.Combat.Grenades);
    }

    [Fact]
    public void Steering_with_the_stick_while_another_finger_fires_and_a_finger_slid_off_fire_stops_firing()
    {
        var (cw, w) = Hero();
        using var _ = cw;
        using var __ = w;
        cw.W.Ground(-60, 200);
        cw.Weapons.AddWeapon(cw.Gun());
        var stick = MoveStick(w);
        var fire = w.Button("FIRE");
        float x0 = cw.Feet.X;
        w.Down(stick, 0, new Vector2(300, 250));
        w.Drag(stick, 0, new Vector2(300 + 2 * R, 250));
        w.Down(fire, 1, w.CentreOf(fire));
        // ShotsThisRun is a static running count, so the test compares it with an earlier reading
        // and does not expect a fixed number.
        int before = WeaponManager.ShotsThisRun;
        cw.W.Steps(30);
        Assert.True(cw.Feet.X > x0 + 1f, $"moved from {x0} to {cw.Feet.X}");
        Assert.True(WeaponManager.ShotsThisRun > before);

        // Exit and not Up: the finger is still on the screen but has left the button, and that
        // alone must stop the fire.
        w.Exit(fire, 1, w.CentreOf(fire) + new Vector2(300, 0));
        Assert.False(TouchInput.Fire);
        // Two frames pass before the baseline is read, so a shot still due from the held button is
        // not counted against the released one.
        cw.W.Steps(2);
        int after = WeaponManager.ShotsThisRun;
        cw.W.Steps(30);
        Assert.Equal(after, WeaponManager.ShotsThisRun);
        Assert.True(stick.Pressed); // the other finger still steers
    }

    [Fact]
    public void The_weapon_button_shows_the_current_weapons_icon_and_hides_it_for_one_without()
    {
        var (cw, w) = Hero();
        using var _ = cw;
        using var __ = w;
        var icon = w.Find<Image>("Touch Controls/Touch WPN/Icon");
        Assert.False(icon.Owner.ActiveSelf);
        var art = Assets.TryLoadSprite("UIButtons/fire");
        var withIcon = cw.Gun();
        withIcon.icon = art;
        cw.Weapons.AddWeapon(withIcon);
        cw.W.Step();
        Assert.Same(art, icon.sprite);
        Assert.True(icon.Owner.ActiveSelf);
        // The icon keeps its own colours, as the tint is plain white, and takes only its opacity
        // from the button's idle state.
        Assert.Equal(new Color(1, 1, 1, TouchButton.IDLE.A), icon.color);

        cw.Weapons.AddWeapon(cw.Gun()); // selected, no icon
        cw.W.Step();
        Assert.Null(icon.sprite);
        Assert.False(icon.Owner.ActiveSelf);
    }

    [Fact]
    public void A_warm_frame_of_the_controls_allocates_nothing()
    {
        var (cw, w) = Hero();
        using var _ = cw;
        using var __ = w;
        var gun = cw.Gun();
        gun.icon = Assets.TryLoadSprite("UIButtons/fire");
        cw.Weapons.AddWeapon(gun);
        var a = w.W.Rt.Scene.CreateObject("door").AddComponent<Interactable>();
        var b = w.W.Rt.Scene.CreateObject("lift").AddComponent<Interactable>();
        b.prompt = "RIDE";
        var stick = MoveStick(w);
        var duck = w.Button("DUCK");
        // The events are made up front because creating them inside the loop would count as
        // allocation. They lie on a circle of 80 units around the touch point, about 0.85 of the
        // radius, so the stick gives a changing value that is neither zero nor clamped.
        var events = new PointerEventData[8];
        for (int i = 0; i < events.Length; i++)
            events[i] = w.At(0, new Vector2(300 + MathF.Cos(i) * 80, 250 + MathF.Sin(i) * 80));
        var downAt = w.At(0, new Vector2(300, 250));
        var duckAt = w.At(1, w.CentreOf(duck));

        long Play(int frames)
        {
            long start = GC.GetAllocatedBytesForCurrentThread();
            for (int f = 0; f < frames; f++)
            {
                // Both fingers go down at frame 0 of each 40 and lift at frame 30, so the run
                // covers presses, held frames, releases and idle frames; drags in the last nine
                // frames have no finger to follow.
                if (f % 40 == 0) { stick.OnPointerDown(downAt); duck.OnPointerDown(duckAt); }
                stick.OnDrag(events[f % events.Length]);
                if (f % 40 == 30) { stick.OnPointerUp(downAt); duck.OnPointerUp(duckAt); }
                // The prompt changes every 10 frames, from the door to the lift to none: frame 15
                // gives 1, the lift, and frame 25 gives 2, nothing.
                Interactable.Current = (f / 10 % 3) switch { 0 => a, 1 => b, _ => null };
                cw.W.Step();
            }
            return GC.GetAllocatedBytesForCurrentThread() - start;
        }

        // The warm-up gets one-time costs such as JIT compilation out of the way. The touch cycle
        // is 40 frames and the prompt cycle 30, so 120 frames go through every pairing of the two
        // once, and the measured 240 do so twice.
        Play(120);
        Assert.Equal(0, Steady.LeastAllocated(() => Play(240)));
    }
}
