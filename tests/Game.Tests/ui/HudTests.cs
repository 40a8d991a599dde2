/*
 * Runs the in-game display inside a simulated world and checks its layout, texts, colours, panels
 * and allocations. HudLevel is the scene source that builds a small level; Load sets its options,
 * loads it, steps one frame and returns the HUD. A test then changes the game through the manager,
 * hero, weapons or power-ups and usually steps the world before reading the widgets, because most
 * of them are refreshed by the frame update. Time scale, the vehicle card and the controls are
 * static and outlive a test, so Dispose puts them back.
 */
using System.Globalization;
using System.Numerics;
using Tavro.Engine;
using Tavro.Engine.Rendering;
using Tavro.Engine.UI;
using Tavro.Game.Tests.Player;

namespace Tavro.Game.Tests.Ui;

/// <summary>A level of the manager with its display and, unless left out, a hero with weapons, combat and power-ups.</summary>
sealed class HudLevel : ISceneSource
{
    /// <summary>
    /// These options are read inside Build, so they have to be set before the scene is loaded. A
    /// later change has no effect until the next load.
    /// </summary>
    public bool WithHero = true;
    public int MaxHealth = 5;
    public bool Touch;
    /// <summary>
    /// Counts the scene builds, which lets a test tell a level restart, which adds one, from a
    /// resume or an ignored click, which adds none.
    /// </summary>
    public int Builds;

    public void Build(string name, Scene scene)
    {
        Builds++;
        if (WithHero)
        {
            var hero = scene.CreateObject("hero");
            hero.AddComponent(new Health { team = Team.Player, maxHealth = MaxHealth });
            hero.AddComponent<PlayerInputReader>();
            hero.AddComponent<PlayerMovement>();
            hero.AddComponent<PlayerController>();
            hero.AddComponent<PlayerPowerUps>();
            var weapons = hero.AddComponent<WeaponManager>();
            // Other tests depend on these numbers: 24 and 90 appear in the ammunition text, and
            // the one-second reload sets how far the reload bar has got after half a second.
            weapons.AddWeapon(new WeaponData { magazineSize = 24, startReserve = 90, reloadTime = 1f, fireRate = 60f, spread = 0 });
            hero.AddComponent<PlayerCombat>();
        }
        var manager = scene.CreateObject("manager");
        manager.AddComponent<GameManager>();
        manager.AddComponent(new HUD { touchControlsInEditor = Touch });
    }
}

public class HudTests : IDisposable
{
    private readonly HeroWorld world = new();
    private readonly HudLevel level = new();

    /// <summary>
    /// This and the shortcuts below look the instance up on each use, so after a restart they give
    /// the new level's objects, while a local taken earlier still points to the old ones.
    /// </summary>
    private HUD Hud => GameManager.Instance!.GetComponent<HUD>()!;
    private GameManager Gm => GameManager.Instance!;
    private PlayerController Hero => PlayerController.Instance!;
    private WeaponManager Weapons => Hero.GetComponent<WeaponManager>()!;
    private PlayerPowerUps PowerUps => Hero.GetComponent<PlayerPowerUps>()!;

    public void Dispose()
    {
        // A test may end while paused, with scaled time standing still, and the next one would
        // then start frozen.
        Time.TimeScale = 1f;
        HUD.ClearVehicle();
        Controls.ResetToDefaults();
    }

    private HUD Load(bool hero = true, int maxHealth = 5, bool touch = false)
    {
        // The options go in before LoadNow, since that call runs Build. The step afterwards gives
        // the new components their first frame, so tests start from a display that has already
        // updated once.
        level.WithHero = hero;
        level.MaxHealth = maxHealth;
        level.Touch = touch;
        world.Rt.SceneSource = level;
        world.Rt.LoadNow("hud");
        world.Step();
        // Without the art the ring is left invisible; give it a sprite so its colour can be read.
        Hud.ring.sprite = Assets.WhiteSprite;
        return Hud;
    }

    private static Vector2 Pos(SceneObject o) => o.GetComponent<RectTransform>()!.anchoredPosition;
    private static Vector2 Pos(Component c) => Pos(c.Owner);
    private static Vector2 Size(Component c) => c.Owner.GetComponent<RectTransform>()!.sizeDelta;

    private static void AssertColor(Color expected, Color actual, int digits = 4)
    {
        // Compares channel by channel with rounding, because blended colours carry float error
        // that an exact comparison of the structs would trip over.
        Assert.Equal(expected.R, actual.R, digits);
        Assert.Equal(expected.G, actual.G, digits);
        Assert.Equal(expected.B, actual.B, digits);
        Assert.Equal(expected.A, actual.A, digits);
    }

    // ---- layout ----

    [Theory]
    [InlineData(3, 116f, new[] { 176f, 298f, 420f })]
    [InlineData(5, 67.2f, new[] { 176f, 249.2f, 322.4f, 395.6f, 468.8f })]
    [InlineData(1, 360f, new[] { 176f })]
    public void The_health_row_is_split_into_one_segment_per_hit_point(int maxHealth, float width, float[] xs)
    {
        // The row is 360 wide from x 176, with a gap of 6 between segments. For three hit points
        // that leaves (360 - 2 * 6) / 3 = 116 each, and a step of 122 from one segment to the
        // next: 176, 298, 420.
        var hud = Load(maxHealth: maxHealth);
        Assert.Equal(xs.Length, hud.healthSegments.Length);
        for (int i = 0; i < xs.Length; i++)
        {
            Assert.Equal(xs[i], Pos(hud.healthSegments[i]).X, 3);
            Assert.Equal(width, Size(hud.healthSegments[i]).X, 3);
        }
        // Whatever the count, the row ends at the same place.
        var last = hud.healthSegments[^1];
        Assert.Equal(536f, Pos(last).X + Size(last).X, 3);
    }

    [Fact]
    public void A_hero_with_more_hit_points_than_the_row_holds_gets_a_full_row_lit_in_proportion()
    {
        // One piece per point would build thousands of HUD objects, and past 61 segments their width is negative.
        var hud = Load(maxHealth: 9999);
        Assert.Equal(HUD.MaxSegments, hud.healthSegments.Length);
        Assert.True(Size(hud.healthSegments[0]).X > HUD.SegmentGap);
        var last = hud.healthSegments[^1];
        Assert.Equal(536f, Pos(last).X + Size(last).X, 3);
        // Leaves 1 point of 9999. Its share of the row is far below one segment, yet the first one
        // must stay lit while the hero lives, and the second must be empty.
        Hero.Health!.TakeDamage(9999 - 1);
        world.Steps(2);
        Assert.Equal(HUD.HealthRed, hud.healthSegments[0].color);
        Assert.Equal(HUD.EmptySlot, hud.healthSegments[1].color);
    }

    /// <summary>
    /// With no more points than segments the count is exact. Beyond that it is scaled and a started
    /// segment counts as lit: 99 of 100 over 20 segments is 19.8 and lights 20, while 1 of 100 is
    /// 0.2 and lights 1. Only zero points give an empty row.
    /// </summary>
    [Theory]
    [InlineData(5, 5, 5, 5)]
    [InlineData(0, 100, 20, 0)]
    [InlineData(1, 100, 20, 1)]    // still alive: one segment shows it
    [InlineData(50, 100, 20, 10)]
    [InlineData(99, 100, 20, 20)]
    [InlineData(100, 100, 20, 20)]
    public void Lit_segments_follow_the_points_in_proportion_past_the_row(int current, int max, int n, int lit)
        => Assert.Equal(lit, HUD.LitSegments(current, max, n));

    /// <summary>
    /// With no hero to read a maximum from, the row falls back to five segments. The frame update
    /// leaves the widgets alone as well: three coins are added but the text stays at 0, and the
    /// segments keep their initial white.
    /// </summary>
    [Fact]
    public void Without_a_hero_there_are_five_segments_and_the_display_stands_still()
    {
        var hud = Load(hero: false);
        Assert.Equal(5, hud.healthSegments.Length);
        Gm.AddCoins(3);
        world.Step();
        Assert.Equal("0", hud.coinText.text);
        Assert.All(hud.healthSegments, s => Assert.Equal(Color.White, s.color));
    }

    /// <summary>
    /// Touch mode shifts the coin pill 120 further left, and the score has to move with it, staying
    /// 8 to its left. The touch controls component exists only in that mode.
    /// </summary>
    [Theory]
    [InlineData(false, -28f, true)]
    [InlineData(true, -148f, false)]
    public void Touch_mode_moves_the_coins_left_and_hides_the_hint(bool touch, float coinX, bool hint)
    {
        var hud = Load(touch: touch);
        Assert.Equal(touch, hud.TouchMode);
        Assert.Equal(coinX, hud.coinPill.anchoredPosition.X);
        Assert.Equal(coinX - 8, Pos(hud.scoreText).X);
        Assert.Equal(hint, hud.hintPill.ActiveSelf);
        Assert.Equal(touch, hud.Owner.GetComponent<MobileControls>() != null);
        Assert.Equal(touch, hud.mobileControls != null);
    }

    // A lever in reach, seen by a camera over it: the prompt floats above it with the use key, unless touch has it on
    // the use button or a panel is up; a rebinding renames the key.
    [Theory]
    [InlineData(false, false, false, "E PULL")]
    [InlineData(false, false, true, "K PULL")]
    [InlineData(true, false, false, "")]
    [InlineData(false, true, false, "")]
    public void The_use_prompt_floats_over_what_the_hero_would_use_with_its_key(bool touch, bool paused, bool rebound, string shown)
    {
        var hud = Load(touch: touch);
        world.Rt.Scene.CreateObject("camera").AddComponent<Camera>();
        // The rebinding is done before the prompt first appears, and the text must then read K, so
        // the key name comes from the current controls and not from a fixed letter.
        if (rebound) Rebinding.RebindKey(GameAction.Use, Tavro.Engine.Input.Key.K);
        var lever = (Interactable)world.Rt.Scene.CreateObject("lever").AddComponent(new Interactable { prompt = "PULL" });
        if (paused) Gm.TogglePause();
        world.Step();
        // Nothing is in reach yet, so the prompt is empty. Interactable.Current is static and is
        // set by hand here, in place of a hero walking up to the lever.
        Assert.Equal("", hud.PromptText);
        Interactable.Current = lever;
        world.Step();
        Assert.Equal(shown, hud.PromptText);
        if (shown.Length == 0) return;
        // Centred over the lever, its foot above the lever's point (the screen's middle).
        var at = Pos(hud.promptPill!);
        // Camera and lever are both left at their default position, so the lever projects to the
        // middle of the screen. X is therefore 0, and the pill's foot must lie above half the
        // canvas height without leaving the top.
        Assert.Equal(0f, at.X, 2);
        Assert.InRange(at.Y, hud.canvas.Size.Y / 2 + 1f, hud.canvas.Size.Y);
        Interactable.Current = null;
        world.Step();
        Assert.False(hud.PromptShowing);
    }

    /// <summary>
    /// Siblings on a canvas are drawn in child order, so the modal must stay the last child to
    /// cover the rest, and the vignette the first to lie behind it. A widget appended after the
    /// modal would show through an open panel, and without the raycast target pointers would reach
    /// the controls underneath.
    /// </summary>
    [Fact]
    public void The_modal_panel_is_the_last_thing_drawn_and_catches_pointers()
    {
        var hud = Load(touch: true);
        var canvasObj = hud.canvas.Owner;
        Assert.Equal("HUD Canvas", canvasObj.Name);
        Assert.Same(hud.Owner, canvasObj.Parent);
        Assert.Equal(100, hud.canvas.sortingOrder);
        var scaler = canvasObj.GetComponent<CanvasScaler>()!;
        Assert.Equal(new Vector2(1920, 1080), scaler.referenceResolution);
        // A match of 1 scales by height alone, so the canvas is 1080 units high on any screen and
        // only its width varies. The hint and button tests below rely on that.
        Assert.Equal(1f, scaler.matchWidthOrHeight);
        Assert.Same(hud.modal, canvasObj.GetChild(canvasObj.ChildCount - 1));
        Assert.Same(hud.vignette.Owner, canvasObj.GetChild(0));
        Assert.True(hud.modal!.GetComponent<Image>()!.raycastTarget);
        Assert.False(hud.modal.ActiveSelf);
        Assert.NotNull(UiEventSystem.Current);
    }

    /// <summary>
    /// Markup is needed for the small grey reserve count and the orange RELOAD. In other texts it
    /// stays off, so that angle brackets are shown as they are. Inactive objects are included so
    /// that the texts of hidden panels are checked too.
    /// </summary>
    [Fact]
    public void Only_the_ammunition_reads_markup()
    {
        var hud = Load();
        var texts = new List<Text>();
        hud.canvas.Owner.GetComponentsInChildren(texts, includeInactive: true);
        Assert.NotEmpty(texts);
        foreach (var t in texts) Assert.Equal(ReferenceEquals(t, hud.ammoText), t.richText);
    }

    // ---- the keyboard hint ----

    [Fact]
    public void The_hint_shows_for_fourteen_seconds_of_play_and_pauses_with_it()
    {
        // Only unpaused time counts: 10 + 3.8 seconds keep the hint just under the limit of 14,
        // and another 0.3 takes it past. The 10 seconds spent paused in between must add nothing.
        var hud = Load();
        world.StepSeconds(10f);
        Assert.True(hud.hintPill.ActiveSelf);
        Gm.TogglePause();
        world.StepSeconds(10f); // paused: scaled time stands
        Assert.True(hud.hintPill.ActiveSelf);
        Gm.TogglePause();
        world.StepSeconds(3.8f);
        Assert.True(hud.hintPill.ActiveSelf);
        world.StepSeconds(0.3f);
        Assert.False(hud.hintPill.ActiveSelf);
    }

    /// <summary>
    /// The canvas is 1080 high, so 1024 x 768 gives a width of 1024 / 768 * 1080 = 1440, too narrow
    /// for the hint at full size. Wider screens must not enlarge it: the scale stops at 1.
    /// </summary>
    [Theory]
    [InlineData(1920f, 1080f, 1f)]
    [InlineData(2560f, 1080f, 1f)]   // 21:9: as wide as it is meant to be
    [InlineData(1024f, 768f, 0.9227f)] // 4:3: 1440 wide, less the margins
    public void The_hint_fits_inside_the_canvas_with_the_cards_margin(float w, float h, float scale)
    {
        var hud = Load();
        world.Keys.Screen = new Vector2(w, h);
        world.Step();
        var rect = hud.hintRect.CanvasRect();
        Assert.Equal(scale, hud.hintRect.localScale.X, 3);
        Assert.True(rect.X >= HUD.Margin - 0.01f && rect.X + rect.Width <= hud.canvas.Size.X - HUD.Margin + 0.01f, $"{rect} in {hud.canvas.Size}");
    }

    // ---- vehicle ----

    [Theory]
    [InlineData(1.7f, 1f)]
    [InlineData(-0.5f, 0f)]
    [InlineData(0.25f, 0.25f)]
    [InlineData(float.NaN, 0f)]
    public void SetVehicle_keeps_the_health_in_range_and_the_card_up_until_cleared(float given, float stored)
    {
        // The fraction is brought into 0 to 1 when it is set, and the bar is 340 wide when full,
        // so 0.25 gives 85. NaN has its own case because it passes through an ordinary clamp and
        // would reach the layout as a width.
        var hud = Load();
        HUD.SetVehicle("Tiger", given);
        Assert.Equal(stored, HUD.VehicleHealth01);
        world.Step();
        Assert.True(hud.tankCard.ActiveSelf);
        Assert.Equal(stored * 340f, Size(hud.tankFill).X, 3);
        Assert.Equal(14f, Size(hud.tankFill).Y);
        HUD.ClearVehicle();
        world.Step();
        Assert.False(hud.tankCard.ActiveSelf);
        Assert.Null(HUD.VehicleName);
    }

    [Theory]
    [InlineData(null, "TANK")]
    [InlineData("", "TANK")]
    [InlineData("Tiger ii", "TIGER II")]
    [InlineData("hind", "HIND")]
    public void The_vehicle_card_names_the_vehicle_in_capitals(string name, string shown)
    {
        // A null or empty name still brings up the card, with a general word in place of the name.
        var hud = Load();
        HUD.SetVehicle(name, 0.5f);
        world.Step();
        Assert.Equal(shown, hud.tankLabel.text);
    }

    // ---- weapon ----

    [Theory]
    [InlineData(false, 12, false, 90, "12<size=26><color=#9EA9B8>  / 90</color></size>")]
    [InlineData(false, 0, false, 0, "0<size=26><color=#9EA9B8>  / 0</color></size>")]
    [InlineData(false, 24, true, 0, "24<size=26><color=#9EA9B8>  / ∞</color></size>")]
    [InlineData(true, 3, false, 90, "<color=#FF8A1F>RELOAD</color>")]
    [InlineData(true, 3, true, 0, "<color=#FF8A1F>RELOAD</color>")]
    public void The_ammunition_text(bool reloading, int magazine, bool infinite, int reserve, string expected)
    {
        // The text is written into the caller's buffer and the length is returned, so only the
        // first n characters are valid. Reloading is decided first and hides the counts, even with
        // an infinite reserve; an infinite reserve shows the sign instead of its number.
        var buffer = new char[96];
        int n = HUD.AmmoText(buffer, reloading, magazine, infinite, reserve);
        Assert.Equal(expected, new string(buffer, 0, n));
    }

    [Fact]
    public void An_empty_magazine_shows_red_and_a_reload_fills_the_track()
    {
        var hud = Load();
        world.Step();
        Assert.Equal("24<size=26><color=#9EA9B8>  / 90</color></size>", hud.ammoText.text);
        Assert.Equal(HUD.TextMain, hud.ammoText.color);
        Assert.False(hud.reloadBar.Owner.ActiveSelf);
        Assert.Equal("x5", hud.grenadeText.text);

        // Emptied directly and not by firing, so no reload has begun and the red zero can be seen
        // by itself. Once the reload starts, the colour has to return to normal, or its own orange
        // markup would be mixed with a red base.
        Weapons.Current!.inMagazine = 0;
        world.Step();
        Assert.StartsWith("0<size", hud.ammoText.text);
        Assert.Equal(HUD.HealthRed, hud.ammoText.color);

        Weapons.StartReload();
        world.Step();
        Assert.Equal("<color=#FF8A1F>RELOAD</color>", hud.ammoText.text);
        Assert.Equal(HUD.TextMain, hud.ammoText.color);
        Assert.True(hud.reloadBar.Owner.ActiveSelf);
        float early = Size(hud.reloadFill).X;
        world.StepSeconds(0.5f);
        float half = Size(hud.reloadFill).X;
        Assert.InRange(early, 0f, 10f);
        Assert.InRange(half, 80f, 95f);
        // Together with the half second above this passes the one-second reload time, so the bar
        // must be gone and the magazine back at 24.
        world.StepSeconds(0.6f);
        Assert.False(hud.reloadBar.Owner.ActiveSelf);
        Assert.StartsWith("24<size", hud.ammoText.text);
    }

    /// <summary>
    /// An image with no sprite would be drawn as a plain box, so the icon is made fully transparent
    /// instead. Adding a weapon also makes it the current one, which is why the icon appears
    /// without a call to Select; going back to slot 0 must clear it again.
    /// </summary>
    [Fact]
    public void A_weapon_without_an_icon_leaves_the_icon_clear_and_one_with_an_icon_shows_it()
    {
        var hud = Load();
        world.Step();
        Assert.Null(hud.weaponIcon.sprite);
        Assert.Equal(0f, hud.weaponIcon.color.A);
        Weapons.AddWeapon(new WeaponData { icon = Assets.WhiteSprite });
        world.Step();
        Assert.Same(Assets.WhiteSprite, hud.weaponIcon.sprite);
        Assert.Equal(Color.White, hud.weaponIcon.color);
        Weapons.Select(0);
        world.Step();
        Assert.Equal(0f, hud.weaponIcon.color.A);
    }

    // ---- power-ups ----

    [Theory]
    [InlineData(0.2f, "1s", 0.0167f)]
    [InlineData(1f, "1s", 0.0833f)]
    [InlineData(1.01f, "2s", 0.0842f)]
    [InlineData(11.5f, "12s", 0.9583f)]
    [InlineData(30f, "30s", 1f)]
    [InlineData(0f, "0s", 0f)]
    public void A_pill_counts_whole_seconds_up_and_fills_over_twelve(float remaining, string text, float fill)
    {
        // A started second counts as whole, so 1.01 reads 2s and a pill still running never reads
        // 0s. The fill is the remaining time over 12, held at 1: 11.5 gives 0.9583, and 30 gives a
        // full bar.
        var buffer = new char[16];
        int n = HUD.PillText(buffer, remaining);
        Assert.Equal(text, new string(buffer, 0, n));
        Assert.Equal(fill, HUD.PillFill(remaining), 3);
    }

    /// <summary>
    /// Slots start at y -220 and are 60 apart, and the vehicle card sits 4 below the top of the
    /// next free slot. With two power-ups running that is -220 - 2 * 60 - 4 = -344. The third case
    /// activates them in a different order from the one shown, so the position must not depend on
    /// activation order.
    /// </summary>
    [Theory]
    [InlineData(new PowerUpType[0], new float[0], -224f)]
    [InlineData(new[] { PowerUpType.SuperPower, PowerUpType.Speed }, new[] { -220f, -280f }, -344f)]
    [InlineData(new[] { PowerUpType.Speed, PowerUpType.Shield, PowerUpType.DamageBoost, PowerUpType.SuperPower }, new[] { -220f, -280f, -340f, -400f }, -464f)]
    [InlineData(new[] { PowerUpType.DamageBoost }, new[] { -220f }, -284f)]
    public void Running_power_ups_stack_without_gaps_and_the_vehicle_card_takes_the_next_slot(PowerUpType[] active, float[] ys, float cardY)
    {
        var hud = Load();
        foreach (var t in active) PowerUps.Activate(t, 5f);
        world.Step();
        int shown = 0;
        foreach (var pill in hud.powerPills)
        {
            bool on = Array.IndexOf(active, pill.type) >= 0;
            Assert.Equal(on, pill.root.ActiveSelf);
            if (!on) continue;
            // Stacked in the fixed order: super power, shield, damage, speed.
            Assert.Equal(new Vector2(28, ys[shown++]), Pos(pill.root));
            Assert.Equal("5s", pill.text.text);
        }
        Assert.Equal(new Vector2(28, cardY), Pos(hud.tankCard));
    }

    /// <summary>
    /// Speed comes last in the fixed order, so it starts in the second slot and has to move up when
    /// the first pill runs out. The card follows it to -284, the place for a single pill.
    /// </summary>
    [Fact]
    public void An_expired_power_up_hides_its_pill_and_the_others_close_up()
    {
        var hud = Load();
        PowerUps.Activate(PowerUpType.SuperPower, 0.5f);
        PowerUps.Activate(PowerUpType.Speed, 5f);
        world.Step();
        var speed = hud.powerPills[3];
        Assert.Equal(PowerUpType.Speed, speed.type);
        Assert.Equal(-280f, Pos(speed.root).Y);
        world.StepSeconds(0.6f);
        Assert.False(hud.powerPills[0].root.ActiveSelf);
        Assert.Equal(-220f, Pos(speed.root).Y);
        Assert.Equal(-284f, Pos(hud.tankCard).Y);
    }

    // ---- numbers ----

    [Theory]
    [InlineData(59.5f, "1:00")]
    [InlineData(125.5f, "2:06")]
    [InlineData(58.5f, "0:58")]
    [InlineData(0f, "0:00")]
    [InlineData(3600.4f, "60:00")]
    public void The_results_round_the_time_to_even_seconds(float elapsed, string time)
    {
        // Halves go to the even second: 59.5 becomes 60 and reads 1:00, while 58.5 becomes 58.
        // Rounding has to come before the split into minutes and seconds, or 59.5 could read 0:60.
        // Minutes run on past an hour, as 60:00 shows.
        var buffer = new char[160];
        int n = HUD.ResultsText(buffer, 12345, 7, 3, elapsed, 1);
        Assert.Equal($"Score 12,345     Coins 7     Kills 3\nTime {time}     Deaths 1", new string(buffer, 0, n));
    }

    /// <summary>
    /// The third row has the usual separators, so only its group sizes of 3 and then 2 set it
    /// apart: there N0 gives 12,34,567.
    /// </summary>
    [Theory]
    [InlineData(".", ",")]     // as in German
    [InlineData("\u202F", ",")] // as in French
    [InlineData(",", ".")]
    public void Scores_are_grouped_in_thousands_by_commas_on_every_machine(string group, string dec)
    {
        var old = CultureInfo.CurrentCulture;
        try
        {
            // The build runs without culture data, so a machine's own culture is made by hand.
            var culture = (CultureInfo)CultureInfo.InvariantCulture.Clone();
            culture.NumberFormat.NumberGroupSeparator = group;
            culture.NumberFormat.NumberDecimalSeparator = dec;
            culture.NumberFormat.NumberGroupSizes = new[] { 3, 2 };
            CultureInfo.CurrentCulture = culture;
            // Guards the test itself: if the hand-made culture did not change ordinary formatting,
            // the checks below would pass without proving anything.
            Assert.NotEqual("1,234,567", 1234567.ToString("N0"));
            var hud = Load();
            // A coin adds 10 to the score, so two coins make up the 20 left out here and the total
            // comes to 12,345.
            Gm.RegisterKill(12345 - 20, Vector2.Zero);
            Gm.AddCoins(2);
            world.Step();
            Assert.Equal("SCORE  12,345", hud.scoreText.text);
            Assert.Equal("2", hud.coinText.text);
            var buffer = new char[160];
            int n = HUD.ResultsText(buffer, 1234567, 0, 0, 0, 0);
            // ResultsText builds its number separately from the score label, so it is checked
            // under the same culture.
            Assert.StartsWith("Score 1,234,567     ", new string(buffer, 0, n));
        }
        finally { CultureInfo.CurrentCulture = old; }
    }

    // ---- health ring, pulse and flash ----

    [Theory]
    [InlineData(5, false, 1f, 0.54f, 0.12f)]   // Orange
    [InlineData(3, false, 1f, 0.54f, 0.12f)]
    [InlineData(2, false, 0.93f, 0.27f, 0.22f)] // HealthRed
    [InlineData(1, true, 0.36f, 0.82f, 1f)]    // ShieldCyan, whatever the hit points
    [InlineData(5, true, 0.36f, 0.82f, 1f)]
    public void The_ring_shows_the_shield_first_then_low_health(int hp, bool shielded, float r, float g, float b)
    {
        // The shield outranks low health, and low health starts at 2 points, since 3 still gives
        // orange. The segments ignore the shield and go on showing the hit points.
        var hud = Load();
        Hero.Health!.TakeDamage(5 - hp);
        world.Steps(40); // the flash of the hit fades
        if (shielded) PowerUps.Activate(PowerUpType.Shield, 10f);
        // Clears what may be left of the flash, which would turn the ring white and hide the
        // colour under test.
        hud.damageFlash = 0;
        world.Steps(1);
        AssertColor(new Color(r, g, b, 1), hud.ring.color);
        for (int i = 0; i < hud.healthSegments.Length; i++)
            Assert.Equal(i < hp ? HUD.HealthRed : HUD.EmptySlot, hud.healthSegments[i].color);
    }

    /// <summary>
    /// The pulse is a sine of unscaled time, so it keeps moving while scaled time stands still. One
    /// cycle takes 2π / 6, about 1.05 seconds, so 90 frames at 60 a second cover a whole one. The
    /// alpha then runs from 0.5 to 0.5 + 0.35 * 0.45 = 0.6575, which the two ranges check.
    /// </summary>
    [Fact]
    public void At_one_hit_point_the_vignette_pulses_on_real_time_also_while_paused()
    {
        var hud = Load();
        Hero.Health!.TakeDamage(4);
        world.Steps(40);
        Gm.TogglePause();
        float least = 1, most = 0;
        for (int i = 0; i < 90; i++)
        {
            world.Step();
            float p = MathF.Sin(6f * Time.UnscaledNow) * 0.5f + 0.5f;
            float t = 0.45f * p;
            AssertColor(new Color(0.75f * t, 0.04f * t, 0.03f * t, 0.5f + 0.35f * t), hud.vignette.color, 3);
            least = MathF.Min(least, hud.vignette.color.A);
            most = MathF.Max(most, hud.vignette.color.A);
        }
        Assert.InRange(least, 0.5f, 0.51f);
        Assert.InRange(most, 0.65f, 0.66f);
        AssertColor(HUD.HealthRed, hud.ring.color);
        // A shield takes the ring; the pulse goes on.
        PowerUps.Activate(PowerUpType.Shield, 10f);
        world.Steps(2);
        AssertColor(HUD.ShieldCyan, hud.ring.color);
        float p1 = MathF.Sin(6f * Time.UnscaledNow) * 0.5f + 0.5f;
        Assert.Equal(0.5f + 0.35f * 0.45f * p1, hud.vignette.color.A, 3);
    }

    /// <summary>
    /// The flash starts at 1 and loses 2.2 a second of unscaled time, or about 0.037 a frame. After
    /// 11 frames about 0.6 is left, and 28 frames are the fewest that bring it to 0, where it must
    /// stop and not go negative.
    /// </summary>
    [Fact]
    public void A_hit_flashes_the_ring_white_and_fades_on_real_time_also_while_paused()
    {
        var hud = Load();
        world.Step();
        AssertColor(new Color(0, 0, 0, 0.5f), hud.vignette.color);
        Gm.TogglePause();
        Hero.Health!.TakeDamage(1);
        world.Step();
        AssertColor(Color.White, hud.ring.color);
        // One frame of fading already: the vignette reddens by what is left.
        float t = 1f - 2.2f / 60f;
        AssertColor(new Color(0.75f * t, 0.04f * t, 0.03f * t, 0.5f + 0.35f * t), hud.vignette.color);
        world.Steps(10);
        float left = hud.damageFlash;
        Assert.InRange(left, 0.55f, 0.62f);
        // A second hit starts the flash at full strength again.
        hud.OnPlayerDamaged(1);
        Assert.Equal(1f, hud.damageFlash);
        world.Steps(28);
        Assert.Equal(0f, hud.damageFlash);
        world.Step();
        AssertColor(HUD.Orange, hud.ring.color); // 4 hit points left
        AssertColor(new Color(0, 0, 0, 0.5f), hud.vignette.color);
    }

    // ---- the panels ----

    [Theory]
    [InlineData(GameState.Paused, "PAUSED", "Press Esc to continue", "CONTINUE", true)]
    [InlineData(GameState.Dead, "GAME OVER", "Press R to retry from the last checkpoint", "RETRY", true)]
    [InlineData(GameState.LevelComplete, "LEVEL COMPLETE", "Score 0     Coins 0     Kills 0\nTime 0:02     Deaths 0", "PLAY AGAIN", false)]
    public void Each_stopped_state_has_its_panel(GameState state, string title, string body, string label, bool secondary)
    {
        // The two seconds of play are there for the results text, which must read 0:02. For the
        // pause and the level's end no frame is stepped after the change of state, so the panel
        // has to be filled in as soon as the state changes.
        var hud = Load();
        world.StepSeconds(2f);
        Reach(state);
        Assert.True(hud.modal!.ActiveSelf);
        Assert.Equal(title, hud.panelTitle.text);
        Assert.Equal(body, hud.panelBody.text);
        Assert.Equal(label, hud.primaryLabel.text);
        Assert.Equal(secondary, hud.secondaryButton.Owner.ActiveSelf);
        // Alone, the primary button moves to the middle.
        Assert.Equal(secondary ? new Vector2(-160, -128) : new Vector2(0, -128), Pos(hud.primaryButton));
        Assert.Equal(state == GameState.Paused ? HUD.PanelKind.Paused : state == GameState.Dead ? HUD.PanelKind.GameOver : HUD.PanelKind.LevelComplete, hud.ShownPanel);
    }

    /// <summary>
    /// There is no Esc or R to press on a touch screen, so the body has to name the button instead.
    /// </summary>
    [Theory]
    [InlineData(GameState.Paused, "Tap CONTINUE to resume")]
    [InlineData(GameState.Dead, "Tap RETRY to continue from the last checkpoint")]
    public void In_touch_mode_the_panels_say_tap(GameState state, string body)
    {
        var hud = Load(touch: true);
        Reach(state);
        Assert.Equal(body, hud.panelBody.text);
    }

    /// <summary>
    /// Hiding only switches the modal off. The texts stay as they were, so anything that asks
    /// whether a panel is up must look at ShownPanel or the modal's active flag and not at the
    /// title.
    /// </summary>
    [Fact]
    public void Playing_again_hides_the_panel_and_keeps_its_last_texts()
    {
        var hud = Load();
        Reach(GameState.Paused);
        hud.primaryButton.Click();
        Assert.Equal(GameState.Playing, Gm.State);
        Assert.False(hud.modal!.ActiveSelf);
        Assert.Equal(HUD.PanelKind.None, hud.ShownPanel);
        Assert.Equal("PAUSED", hud.panelTitle.text);
        Assert.Equal("CONTINUE", hud.primaryLabel.text);
    }

    /// <summary>
    /// A retry goes on in the same level: the manager keeps its count of one death, which a rebuilt
    /// level would not have.
    /// </summary>
    [Fact]
    public void The_primary_button_retries_after_a_death()
    {
        var hud = Load();
        Reach(GameState.Dead);
        hud.primaryButton.Click();
        Assert.Equal(GameState.Playing, Gm.State);
        Assert.False(Hero.IsDead);
        Assert.Equal(1, Gm.Deaths);
        Assert.False(hud.modal!.ActiveSelf);
    }

    /// <summary>
    /// What the primary button does depends on the state, so only after the exit does it restart;
    /// in the other two states that falls to the secondary button. A restart replaces the manager
    /// and the display, so the old manager is kept for comparison and the last check reads Hud
    /// instead of the local.
    /// </summary>
    [Theory]
    [InlineData(GameState.LevelComplete, true)]
    [InlineData(GameState.Paused, false)]
    [InlineData(GameState.Dead, false)]
    public void The_level_restarts_from_the_primary_button_after_the_exit_and_from_the_secondary_one_otherwise(GameState state, bool primary)
    {
        var hud = Load();
        Reach(state);
        var old = Gm;
        int builds = level.Builds;
        (primary ? hud.primaryButton : hud.secondaryButton).Click();
        world.Step();
        Assert.Equal(builds + 1, level.Builds);
        Assert.NotSame(old, GameManager.Instance);
        Assert.Equal(GameState.Playing, Gm.State);
        Assert.Equal(1f, Time.TimeScale);
        world.Step();
        Assert.False(Hud.modal!.ActiveSelf);
    }

    /// <summary>
    /// The button's centre is 128 canvas units below the middle and, beside the secondary one, 160
    /// to the left. At 1280 x 720 one pixel is 1.5 units, so (960 - 160) / 1.5 = 533 and (540 +
    /// 128) / 1.5 = 445.
    /// </summary>
    [Theory]
    // 1280 x 720 is the replays' screen: die-and-retry-click.replay clicks RETRY at (533, 445).
    [InlineData(1280f, 720f, GameState.Dead, 533f, 445f)]
    [InlineData(1920f, 1080f, GameState.Dead, 800f, 668f)]
    [InlineData(1024f, 768f, GameState.Paused, 427f, 475f)]
    // Alone in the card after the exit.
    [InlineData(1280f, 720f, GameState.LevelComplete, 640f, 445f)]
    public void The_primary_button_sits_below_the_middle_of_the_screen(float w, float h, GameState state, float x, float y)
    {
        var hud = Load();
        Reach(state);
        world.Keys.Screen = new Vector2(w, h);
        world.Step();
        var canvasPoint = hud.canvas.ScreenToCanvas(new Vector2(x, y));
        var rect = hud.primaryButton.Owner.GetComponent<RectTransform>()!.CanvasRect(includeOwnScale: false);
        Assert.True(rect.Contains(canvasPoint), $"{canvasPoint} outside {rect}");
        Assert.Equal(1080f, hud.canvas.Size.Y, 2);
        // The secondary button is not under the same point.
        Assert.False(hud.secondaryButton.Owner.GetComponent<RectTransform>()!.CanvasRect(false).Contains(canvasPoint));
    }

    /// <summary>
    /// The handler is called directly because the button is hidden during play. It must check the
    /// state itself, or a stray call would pause or restart the game.
    /// </summary>
    [Fact]
    public void The_primary_button_does_nothing_in_play()
    {
        var hud = Load();
        hud.OnPrimary();
        world.Step();
        Assert.Equal(GameState.Playing, Gm.State);
        Assert.Equal(1, level.Builds);
    }

    /// <summary>
    /// Brings the game to a stopped state by the same calls that play would use. Death needs time
    /// as well: after the kill 1.7 seconds are stepped before the state is checked. The closing
    /// assertion makes a failed setup show up here and not as a wrong panel text.
    /// </summary>
    private void Reach(GameState state)
    {
        switch (state)
        {
            case GameState.Paused: Gm.TogglePause(); break;
            case GameState.Dead:
                Hero.Health!.Kill();
                world.StepSeconds(1.7f);
                break;
            case GameState.LevelComplete: Gm.CompleteLevel(); break;
        }
        Assert.Equal(state, Gm.State);
    }

    // ---- allocation ----

    [Fact]
    public void A_frame_with_every_text_changing_allocates_nothing_once_warm()
    {
        // The texts are formatted into reused buffers so that play does not feed the garbage
        // collector. Concatenating or formatting a string in the frame update would make this test
        // fail.
        var hud = Load();
        HUD.SetVehicle("Tiger", 1f);
        long Play()
        {
            PowerUps.Activate(PowerUpType.SuperPower, 3f);
            PowerUps.Activate(PowerUpType.Speed, 9f);
            // The count starts after the power-ups are activated and stops before the healing, so
            // only the 240 frames are measured. Those frames cover four seconds with half a second
            // paused, long enough for the 3-second power-up to run out and its pill to close.
            long start = GC.GetAllocatedBytesForCurrentThread();
            for (int f = 0; f < 240; f++)
            {
                Gm.AddCoins(1);
                Gm.RegisterKill(997, Vector2.Zero);
                HUD.SetVehicle("Tiger", (f % 100) / 100f);
                if (f % 30 == 0) Weapons.Current!.inMagazine = 0;
                if (f % 30 == 5) Weapons.StartReload();
                if (f % 40 == 0) hud.OnPlayerDamaged(1);
                if (f == 100 || f == 130) Gm.TogglePause();
                if (f == 180) Hero.Health!.TakeDamage(1);
                world.Step();
            }
            long used = GC.GetAllocatedBytesForCurrentThread() - start;
            // Gives back the hit point lost at frame 180, so that repeated runs start alike and
            // the hero does not die after a few of them.
            Hero.Health!.Heal(10);
            return used;
        }
        // The first runs pay for one-time costs such as JIT compilation and buffers growing to
        // size, so they are left out of the measurement.
        Play();
        Play();
        Assert.Equal(0L, Steady.LeastAllocated(Play));
    }
}
