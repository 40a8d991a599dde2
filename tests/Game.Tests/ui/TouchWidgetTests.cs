/*
 * Drives TouchButton and VirtualJoystick directly with pointer events, without the layout or the
 * dispatcher, and checks their values, looks and reports. Button and Stick build the widgets by
 * hand on the canvas of a TouchWorld that is made anew for each test case and disposed after it.
 * Their callbacks append to lists, so a test can compare the exact sequence of presses and
 * releases. Pointer ids matter throughout, as a widget answers to the finger that holds it: a
 * button passes to a second finger, a held stick does not.
 */
using System.Numerics;
using Tavro.Engine;
using Tavro.Engine.UI;

namespace Tavro.Game.Tests.Ui;

public class TouchWidgetTests : IDisposable
{
    private readonly TouchWorld w = new();
    /// <summary>
    /// Holds what OnChanged reported, in order: true for a press, false for a release.
    /// </summary>
    private readonly List<bool> reports = new();

    public void Dispose() => w.Dispose();

    // ---- buttons ----

    private TouchButton Button(bool sprite = true, Color? colour = null)
    {
        var o = w.W.Rt.Scene.CreateObject("Button", w.Canvas.Owner);
        var r = o.AddComponent<RectTransform>();
        r.anchoredPosition = new Vector2(300, 200);
        r.sizeDelta = new Vector2(100, 100);
        var image = o.AddComponent<Image>();
        // Sprite and colour are set before the TouchButton is added, because the button shows its
        // idle look at once and the presence of a sprite decides whether it tints the image.
        if (sprite) image.sprite = Assets.WhiteSprite;
        if (colour is Color c) image.color = c;
        var b = o.AddComponent<TouchButton>();
        b.OnChanged = reports.Add;
        return b;
    }

    private static Image ImageOf(TouchButton b) => b.Owner.GetComponent<Image>();
    private static Vector2 ScaleOf(Component c) => c.Owner.GetComponent<RectTransform>().localScale;

    private void Down(TouchButton b, int pointer) => w.Down(b, pointer, w.CentreOf(b));
    private void Up(TouchButton b, int pointer) => w.Up(b, pointer, w.CentreOf(b));
    /// <summary>
    /// The exit point is 200 units right of the centre, well outside the button's half width of 50.
    /// </summary>
    private void Exit(TouchButton b, int pointer) => w.Exit(b, pointer, w.CentreOf(b) + new Vector2(200, 0));

    /// <summary>
    /// The combined rows fix which state wins: pressed and disabled both override a latch. The
    /// scale drops to 0.92 just for the pressed rows.
    /// </summary>
    public static TheoryData<string, Color, float> States => new()
    {
        { "idle", TouchButton.IDLE, 1f },
        { "pressed", TouchButton.PRESSED, 0.92f },
        { "latched", TouchButton.LATCHED, 1f },
        { "unlatched", TouchButton.UNLATCHED, 1f },
        { "pressed while latched", TouchButton.PRESSED, 0.92f },
        { "disabled", TouchButton.DISABLED, 1f },
        { "disabled while latched", TouchButton.DISABLED, 1f },
    };

    private static void Into(TouchButton b, string state, Action<TouchButton> press)
    {
        // "unlatched" also contains "latched", so it has to be tested first; the other way round
        // it would latch the button. The latch is set before the press or the disabling, so the
        // combined states build on it.
        if (state.Contains("unlatched")) b.SetLatched(false);
        else if (state.Contains("latched")) b.SetLatched(true);
        if (state.StartsWith("pressed")) press(b);
        if (state.StartsWith("disabled")) b.SetInteractable(false);
    }

    [Theory]
    [MemberData(nameof(States))]
    public void Each_state_shows_its_tint_and_a_pressed_button_shrinks(string state, Color tint, float scale)
    {
        var b = Button();
        Into(b, state, x => Down(x, 0));
        Assert.Equal(tint, ImageOf(b).color);
        Assert.Equal(new Vector2(scale, scale), ScaleOf(b));
    }

    [Theory]
    [MemberData(nameof(States))]
    public void An_image_without_a_sprite_keeps_its_colour_while_extras_follow_the_state_opacity(string state, Color tint, float scale)
    {
        var own = new Color(0.2f, 0.4f, 0.6f, 0.8f);
        var b = Button(sprite: false, colour: own);
        var icon = w.W.Rt.Scene.CreateObject("Icon", b.Owner).AddComponent<Image>();
        // The icon starts red to show that extras get white with the state's opacity, whatever
        // colour they had. The null in the array below must be skipped, not fail.
        icon.color = new Color(1, 0, 0, 1);
        var label = w.W.Rt.Scene.CreateObject("Label", b.Owner).AddComponent<Text>();
        b.SetExtras(new Graphic[] { icon, null, label });
        Into(b, state, x => Down(x, 0));
        Assert.Equal(own, ImageOf(b).color);
        Assert.Equal(new Color(1, 1, 1, tint.A), icon.color);
        Assert.Equal(new Color(1, 1, 1, tint.A), label.color);
        Assert.Equal(new Vector2(scale, scale), ScaleOf(b));
    }

    [Fact]
    public void A_new_button_shows_idle_at_once_and_no_extras_is_an_empty_set()
    {
        var b = Button();
        Assert.Equal(TouchButton.IDLE, ImageOf(b).color);
        // The press after this forces a refresh, which would fail if the null had been stored and
        // walked as a list.
        b.SetExtras(null);
        Down(b, 0);
        Assert.Equal(TouchButton.PRESSED, ImageOf(b).color);
    }

    [Fact]
    public void Made_non_interactable_while_held_it_reports_the_release_once_and_does_not_press_itself_again()
    {
        var b = Button();
        Down(b, 3);
        // The release is reported by this call, while the finger is still down. When finger 3
        // lifts later there is nothing left to release, and finger 4, which landed while the
        // button was disabled, does not press it once it is enabled.
        b.SetInteractable(false);
        Assert.Equal(new[] { true, false }, reports);
        Assert.False(ImageOf(b).raycastTarget);
        Up(b, 3);               // the finger that held it lifts: nothing more
        Down(b, 4);             // touches on a disabled button do nothing
        b.SetInteractable(true);
        Assert.Equal(new[] { true, false }, reports);
        Assert.True(ImageOf(b).raycastTarget);
        Assert.Equal(TouchButton.IDLE, ImageOf(b).color);
        Assert.False(b.IsPressed);
    }

    [Fact]
    public void Setting_the_interactable_state_it_already_has_does_nothing_not_even_a_refresh()
    {
        var b = Button();
        // A colour set by hand: a refresh would overwrite it with the state's tint, so finding it
        // unchanged shows that the call returned early.
        var marker = new Color(0.1f, 0.2f, 0.3f, 0.4f);
        ImageOf(b).color = marker;
        b.SetInteractable(true);
        Assert.Equal(marker, ImageOf(b).color);

        b.SetInteractable(false);
        ImageOf(b).color = marker;
        b.SetInteractable(false);
        Assert.Equal(marker, ImageOf(b).color);
        Assert.Empty(reports);
    }

    [Fact]
    public void A_second_finger_takes_the_button_over_and_only_it_can_release_it()
    {
        var b = Button();
        Down(b, 0);
        Down(b, 1);
        // A takeover is reported as a second true with no false in between, so a listener must
        // cope with a repeated press. From here on finger 0's lift and exit are ignored.
        Assert.Equal(new[] { true, true }, reports);
        Up(b, 0);
        Exit(b, 0);
        Assert.Equal(new[] { true, true }, reports);
        Assert.True(b.IsPressed);
        Up(b, 1);
        Assert.Equal(new[] { true, true, false }, reports);
        Assert.False(b.IsPressed);
    }

    [Fact]
    public void A_finger_sliding_off_releases_and_sliding_back_does_not_press_again()
    {
        var b = Button();
        // The finger has id -1, so a negative id must count as a real pointer and not as a sign
        // that nothing holds the button.
        Down(b, -1);
        Exit(b, 7);             // another pointer leaving: ignored
        Assert.True(b.IsPressed);
        Exit(b, -1);
        Assert.Equal(new[] { true, false }, reports);
        Up(b, -1);              // lifted back over it: already let go
        Assert.Equal(new[] { true, false }, reports);
        Assert.Equal(TouchButton.IDLE, ImageOf(b).color);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Disabled_while_held_it_is_released_with_one_report(bool wholeObject)
    {
        var b = Button();
        Down(b, 0);
        // Switching off the whole object and switching off the component are two routes to the
        // same result: one release report, the scale back at 1, and no second report when the old
        // finger lifts after re-enabling.
        if (wholeObject) b.Owner.SetActive(false);
        else b.Enabled = false;
        Assert.Equal(new[] { true, false }, reports);
        if (wholeObject) b.Owner.SetActive(true);
        else b.Enabled = true;
        Up(b, 0);
        Assert.Equal(new[] { true, false }, reports);
        Assert.Equal(Vector2.One, ScaleOf(b));
    }

    // ---- the stick ----

    private const float R = 93.6f;
    /// <summary>
    /// Kept apart from the buttons' reports; receives true when the stick is taken and false when
    /// it is let go.
    /// </summary>
    private readonly List<bool> stickReports = new();

    /// <summary>The layout's stick: a 760 x 560 zone at the lower left (pivot as given), base 260 at (230, 210) from the zone's corner.</summary>
    private VirtualJoystick Stick(bool floating = true, Vector2? zonePivot = null, Vector2? zonePos = null)
    {
        var zone = w.W.Rt.Scene.CreateObject("Zone", w.Canvas.Owner).AddComponent<RectTransform>();
        zone.anchorMin = zone.anchorMax = Vector2.Zero;
        zone.pivot = zonePivot ?? Vector2.Zero;
        zone.anchoredPosition = zonePos ?? Vector2.Zero;
        zone.sizeDelta = new Vector2(760, 560);
        // The zone is invisible, but its Image gives it an area that can receive touches.
        zone.Owner.AddComponent<Image>().color = new Color(1, 1, 1, 0);
        var b = w.W.Rt.Scene.CreateObject("Base", zone.Owner).AddComponent<RectTransform>();
        b.anchorMin = b.anchorMax = Vector2.Zero;
        b.sizeDelta = new Vector2(260, 260);
        b.anchoredPosition = new Vector2(230, 210);
        b.Owner.AddComponent<Image>().sprite = Assets.WhiteSprite;
        var k = w.W.Rt.Scene.CreateObject("Knob", b.Owner).AddComponent<RectTransform>();
        k.sizeDelta = new Vector2(140, 140);
        k.Owner.AddComponent<Image>().sprite = Assets.WhiteSprite;
        var s = zone.Owner.AddComponent<VirtualJoystick>();
        s.stickBase = b;
        s.knob = k;
        s.floating = floating;
        s.radius = R;
        s.OnPressChanged = stickReports.Add;
        w.W.Step(); // before its first frame it learns where home is and looks idle
        return s;
    }

    private static void Near(Vector2 expected, Vector2 actual, float tolerance = 0.01f)
        => Assert.True(Vector2.Distance(expected, actual) < tolerance, $"expected {expected}, got {actual}");

    private static Vector2 BaseCentreOnCanvas(VirtualJoystick s) => s.stickBase.CanvasRect(includeOwnScale: false).Centre;

    /// <summary>
    /// The direction is (0.6, 0.8), so a reach of 0.16 is a drag of about 15 units and the value
    /// keeps that length of 0.16.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f)]        // exactly at the centre
    [InlineData(0.14f, 0f)]     // inside the dead zone
    [InlineData(0.16f, 0.16f)]  // just past it: kept as it is, not rescaled
    [InlineData(0.2f, 0.2f)]
    [InlineData(0.99f, 0.99f)]
    [InlineData(6f, 1f)]        // far outside the zone: the knob stops at the rim
    public void A_drag_gives_its_share_of_the_radius_with_nothing_inside_the_dead_zone(float reach, float length)
    {
        var s = Stick();
        var touch = new Vector2(300, 250);
        var dir = Vector2.Normalize(new Vector2(3, 4));
        w.Down(s, 0, touch);
        w.Drag(s, 0, touch + dir * reach * R);
        Assert.Equal(length, s.Value.Length(), 3);
        if (length > 0) Assert.True(Vector2.Distance(dir, Vector2.Normalize(s.Value)) < 1e-3f, s.Value.ToString());
        // The knob follows the finger even inside the dead zone: at reach 0.14 it moves about 13
        // units while the value stays zero.
        Assert.Equal(Math.Min(reach, 1f) * R, s.knob.anchoredPosition.Length(), 2);
    }

    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(0.5f, 0.5f)]
    [InlineData(1f, 0.25f)]
    public void A_floating_base_jumps_under_the_first_touch_and_the_value_grows_from_zero(float pivotX, float pivotY)
    {
        // Pivot and position move together, so the zone covers the same area in each case: pivot
        // (0.5, 0.5) goes with position (380, 280). A base placed without allowing for the pivot
        // would miss the touch in all but the first case.
        var s = Stick(zonePivot: new Vector2(pivotX, pivotY), zonePos: new Vector2(760 * pivotX, 560 * pivotY));
        var baseImage = s.stickBase.Owner.GetComponent<Image>();
        var knobImage = s.knob.Owner.GetComponent<Image>();
        Assert.Equal(new Color(1, 1, 1, 0.55f), baseImage.color);
        var home = BaseCentreOnCanvas(s);
        Near(new Vector2(230, 210), home);

        var touch = new Vector2(520, 140);
        w.Down(s, 2, touch);
        Near(touch, BaseCentreOnCanvas(s));
        // The base is now centred under the finger, so the offset is zero and the hero does not
        // lurch on first contact.
        Assert.Equal(Vector2.Zero, s.Value);
        Assert.True(s.Pressed);
        Assert.Equal(new Color(1, 1, 1, 1), knobImage.color);
        Assert.Equal(new Vector2(0.94f, 0.94f), s.knob.localScale);
        w.Drag(s, 2, touch + new Vector2(0, 0.5f * R));
        Assert.Equal(0.5f, s.Value.Y, 3);

        w.Up(s, 2, touch);
        Near(home, BaseCentreOnCanvas(s));
        Assert.Equal(Vector2.Zero, s.knob.anchoredPosition);
        Assert.Equal(Vector2.Zero, s.Value);
        Assert.Equal(new Color(1, 1, 1, 0.55f), knobImage.color);
        Assert.Equal(Vector2.One, s.knob.localScale);
        Assert.Equal(new[] { true, false }, stickReports);
    }

    [Fact]
    public void A_second_finger_on_a_held_stick_is_ignored()
    {
        var s = Stick();
        var touch = new Vector2(300, 250);
        w.Down(s, 0, touch);
        w.Drag(s, 0, touch + new Vector2(R, 0));
        // Taken while finger 0 holds the stick, so the comparison below shows that finger 1's
        // touch did not pull the floating base over to itself.
        var held = BaseCentreOnCanvas(s);
        w.Down(s, 1, new Vector2(600, 450));
        w.Drag(s, 1, new Vector2(100, 100));
        w.Up(s, 1, new Vector2(100, 100));
        Assert.Equal(held, BaseCentreOnCanvas(s));
        Assert.Equal(1f, s.Value.X, 3);
        Assert.True(s.Pressed);
        Assert.Equal(new[] { true }, stickReports);
        w.Up(s, 0, touch);
        Assert.False(s.Pressed);
    }

    [Fact]
    public void A_fixed_base_never_moves_and_the_knob_points_at_the_first_touch_within_the_radius()
    {
        var s = Stick(floating: false);
        // A fixed base measures from its own centre, so the first touch already steers: 300 units
        // is more than three radii and clamps to a full push to the right.
        w.Down(s, 0, new Vector2(230 + 300, 210));   // far to the right of the base
        Near(new Vector2(230, 210), BaseCentreOnCanvas(s));
        Near(new Vector2(R, 0), s.knob.anchoredPosition);
        Near(new Vector2(1, 0), s.Value);
        w.Drag(s, 0, new Vector2(230, 210 - 0.3f * R));
        Assert.Equal(-0.3f, s.Value.Y, 3);
        // The lift position is left at its default, since a release returns the stick to rest
        // wherever the finger was.
        w.Up(s, 0, default);
        Assert.Equal(new Vector2(230, 210), s.stickBase.anchoredPosition);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Disabling_a_held_stick_releases_it(bool wholeObject)
    {
        var s = Stick();
        w.Down(s, 0, new Vector2(300, 300));
        w.Drag(s, 0, new Vector2(300 + R, 300));
        // Either way of switching off has to do the full release: value, knob and base go back and
        // one false is reported, although no lift event arrives.
        if (wholeObject) s.Owner.SetActive(false);
        else s.Enabled = false;
        Assert.False(s.Pressed);
        Assert.Equal(Vector2.Zero, s.Value);
        Assert.Equal(Vector2.Zero, s.knob.anchoredPosition);
        Assert.Equal(new Vector2(230, 210), s.stickBase.anchoredPosition);
        Assert.Equal(new[] { true, false }, stickReports);
        if (wholeObject) s.Owner.SetActive(true);
        else s.Enabled = true;
        w.Drag(s, 0, new Vector2(300 + R, 300)); // the old finger no longer steers
        Assert.Equal(Vector2.Zero, s.Value);
    }

    [Fact]
    public void A_stick_touched_before_its_first_frame_still_knows_its_home()
    {
        // Built by hand because Stick() ends with a step, and here the touch must come before the
        // first frame. The knob is left unset, so the press and release also have to work without
        // one.
        var zone = w.W.Rt.Scene.CreateObject("Zone", w.Canvas.Owner).AddComponent<RectTransform>();
        zone.anchorMin = zone.anchorMax = zone.pivot = Vector2.Zero;
        zone.sizeDelta = new Vector2(760, 560);
        var b = w.W.Rt.Scene.CreateObject("Base", zone.Owner).AddComponent<RectTransform>();
        b.anchorMin = b.anchorMax = Vector2.Zero;
        b.anchoredPosition = new Vector2(230, 210);
        var s = zone.Owner.AddComponent<VirtualJoystick>();
        s.stickBase = b;
        // This touch moves the base, so its home has to be noted before the move; a position first
        // read in the later frame could not be relied on to be (230, 210).
        w.Down(s, 0, new Vector2(500, 400));
        w.Up(s, 0, new Vector2(500, 400));
        w.W.Step();
        Assert.Equal(new Vector2(230, 210), b.anchoredPosition);
    }
}
