/*
 * Checks how a Button picks its state, tints its target graphic and counts clicks. Make and
 * MakeOnPanel build a scene with one button and run a first frame. The tests queue pointer input
 * on s.Input, call s.Frame so that it takes effect, and then read State, Tint or the click count.
 * Input without a following frame has not been handled yet, so the order of these calls matters.
 * Several tests hide the button or its surroundings to check that hover, press and selection do
 * not outlive it wrongly.
 */
using System.Numerics;
using Tavro.Engine;
using Tavro.Engine.UI;

namespace Tavro.Engine.Tests.UI;

/// <summary>Button tint states, the fade on unscaled time, and clicks.</summary>
public class UiButtonTests
{
    /// <summary>
    /// These four and the white normal colour all differ, so the tint alone tells which state is
    /// showing.
    /// </summary>
    private static readonly Color Hi = new(1, 0.93f, 0.85f, 1), Pressed = new(0.5f, 0.5f, 0.5f, 1),
        Selected = new(0.9f, 1, 0.9f, 1), Disabled = new(0.4f, 0.4f, 0.4f, 0.5f);

    /// <summary>
    /// With the default fade of 0 a new tint is complete in the frame that changes the state. The
    /// image's own colour is not white, so a tint mistaken for the drawn colour would show.
    /// </summary>
    private static (UiScene s, Button b, Image img) Make(float fade = 0)
    {
        var s = new UiScene();
        var img = s.Box("Button RETRY", new Vector2(960, 540), new Vector2(290, 84));
        img.color = new Color(1, 0.54f, 0.12f, 1);
        var b = img.Owner.AddComponent<Button>();
        b.colors = new ColorBlock
        {
            normalColor = Color.White, highlightedColor = Hi, pressedColor = Pressed, selectedColor = Selected,
            disabledColor = Disabled, colorMultiplier = 1, fadeDuration = fade,
        };
        s.Frame();
        return (s, b, img);
    }

    /// <summary>
    /// Compares to three decimals, since blended and multiplied floats need not match exactly.
    /// </summary>
    private static void Same(Color want, Color got)
    {
        Assert.Equal(want.R, got.R, 3); Assert.Equal(want.G, got.G, 3); Assert.Equal(want.B, got.B, 3); Assert.Equal(want.A, got.A, 3);
    }

    [Fact]
    public void StatesFollowHoverPressClickAndAPressElsewhere()
    {
        var (s, b, img) = Make();
        var at = s.Screen(new Vector2(960, 540));
        int clicks = 0;
        b.Clicked += () => clicks++;
        Assert.Equal(ButtonState.Normal, b.State);
        s.Input.Hover(at);
        s.Frame();
        Assert.Equal(ButtonState.Highlighted, b.State);
        Same(Hi, img.Tint);
        // Pointer -1 is the mouse; fingers are numbered from 0.
        s.Input.Down(-1, at);
        s.Frame();
        Assert.Equal(ButtonState.Pressed, b.State);
        // The drawn colour is the graphic's colour times the tint.
        Same(img.color * Pressed, s.Ui[0].Color);
        s.Input.Up(-1, at);
        s.Frame();
        Assert.Equal(1, clicks);
        Assert.Equal(ButtonState.Selected, b.State);
        Same(Selected, img.Tint);
        // Pressing somewhere else ends the selection; the mouse went away, so it is normal again.
        var elsewhere = s.Screen(new Vector2(100, 100));
        s.Input.Down(-1, elsewhere);
        s.Frame();
        // The press alone ends the selection, before the pointer is released.
        Assert.Equal(ButtonState.Normal, b.State);
        s.Input.Up(-1, elsewhere);
        s.Frame();
        Same(Color.White, img.Tint);
    }

    [Fact]
    public void AButtonHiddenAndShownAgainUnderTheMouseIsHighlightedAgain()
    {
        var (s, b, _) = Make();
        s.Input.Hover(s.Screen(new Vector2(960, 540)));
        s.Frame();
        // Hidden and shown again between two frames (a panel set up afresh): the mouse never left it.
        b.Owner.SetActive(false);
        b.Owner.SetActive(true);
        // No new Hover is sent, so the mouse position already known has to be enough to highlight
        // the button.
        s.Frame();
        Assert.Equal(ButtonState.Highlighted, b.State);
    }

    [Fact]
    public void ADisabledButtonTintsDisabledAndIgnoresClicks()
    {
        var (s, b, img) = Make();
        int clicks = 0;
        b.Clicked += () => clicks++;
        b.interactable = false;
        var at = s.Screen(new Vector2(960, 540));
        s.Input.Down(0, at);
        s.Frame();
        s.Input.Up(0, at);
        s.Frame();
        // A direct call goes past the pointer handling and must be refused too.
        b.Click();
        Assert.Equal(0, clicks);
        Assert.Equal(ButtonState.Disabled, b.State);
        Same(Disabled, img.Tint);
        b.interactable = true;
        // The same call now counts, which shows that it was interactable that held it back before.
        b.Click();
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void AFingerDraggedOffAndBackIsPressedOnlyWhileOverIt()
    {
        var (s, b, _) = Make();
        var at = s.Screen(new Vector2(960, 540));
        s.Input.Down(0, at);
        s.Frame();
        Assert.Equal(ButtonState.Pressed, b.State);
        // The finger leaves without being lifted, so the button still owns the press and turns
        // pressed again when the finger returns.
        s.Input.Move(0, s.Screen(new Vector2(100, 100)));
        s.Frame();
        Assert.Equal(ButtonState.Normal, b.State);
        s.Input.Move(0, at);
        s.Frame();
        Assert.Equal(ButtonState.Pressed, b.State);
    }

    [Fact]
    public void TheTintFadesOnUnscaledTimeAlsoWhilePaused()
    {
        var (s, b, img) = Make(fade: 0.1f);
        // TimeScale is static, so the finally block sets it back to 1 even when an assertion
        // fails.
        Time.TimeScale = 0;
        try
        {
            s.Input.Down(0, s.Screen(new Vector2(960, 540)));
            s.Frame(0.05f); // the state changes: the fade starts here
            Same(Color.White, img.Tint);
            s.Frame(0.05f); // half way
            // 0.05 of 0.1 seconds is half the fade: red goes from 1 towards 0.5 and stands at
            // 0.75.
            Same(Color.Lerp(Color.White, Pressed, 0.5f), img.Tint);
            s.Frame(0.05f);
            Same(Pressed, img.Tint);
            // One more frame after the end: the tint must stay on its target and not run past it.
            s.Frame(0.05f);
            Same(Pressed, img.Tint);
        }
        finally { Time.TimeScale = 1; }
    }

    [Fact]
    public void ColoursSetUpRightAfterTheButtonWasAddedShowWithoutAFade()
    {
        var s = new UiScene();
        var img = s.Box("b", new Vector2(960, 540), new Vector2(290, 84));
        var b = img.Owner.AddComponent<Button>();
        var c = ColorBlock.Default;
        c.normalColor = new Color(0.2f, 0.4f, 0.6f, 1);
        // A fade of one second would be plainly visible after a single frame, so the exact colour
        // shows that the first tint is set at once.
        c.fadeDuration = 1;
        b.colors = c;
        s.Frame();
        Same(c.normalColor, img.Tint);
    }

    [Fact]
    public void TheMultiplierScalesEveryTintAndASwitchedOffButtonLeavesItsGraphicUntinted()
    {
        var (s, b, img) = Make();
        var c = b.colors;
        c.colorMultiplier = 0.5f;
        b.colors = c;
        s.Frame();
        // The multiplier applies to alpha as well: white times 0.5 is 0.5 in all four channels.
        Same(new Color(0.5f, 0.5f, 0.5f, 0.5f), img.Tint);
        b.Enabled = false;
        s.Frame();
        Same(Color.White, img.Tint);
    }

    [Fact]
    public void ATargetGraphicElsewhereIsTheOneTinted()
    {
        var (s, b, img) = Make();
        var label = s.Add<Text>("Label", img.Rect, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(290, 84));
        label.raycastTarget = false;
        // The image was the target during the frame in Make. Moving the target must tint the label
        // and leave the image white.
        b.targetGraphic = label;
        b.interactable = false;
        s.Frame();
        Same(Disabled, label.Tint);
        Same(Color.White, img.Tint);
    }

    // A button on a panel of its own canvas, over the main one, as the pause and game-over panels are.
    private static (UiScene s, Button b, SceneObject panel, Canvas canvas) MakeOnPanel()
    {
        var s = new UiScene();
        var canvas = s.MakeCanvas("Panels", 5);
        var panel = s.Rt.Scene.CreateObject("Panel");
        // The panel covers the whole canvas from its lower-left corner, so positions inside it
        // equal canvas positions and the button's centre is the middle of the screen.
        UiScene.Place(panel, canvas.Rect, Vector2.Zero, Vector2.Zero, new Vector2(1920, 1080));
        var img = s.Box("Button RESUME", new Vector2(960, 540), new Vector2(290, 84), panel.GetComponent<RectTransform>());
        var b = img.Owner.AddComponent<Button>();
        s.Frame();
        return (s, b, panel, canvas);
    }

    /// <summary>
    /// Hides the button in one of four ways, or shows it again the same way when hide is false.
    /// "canvas" switches off the component and leaves the objects active; the other three
    /// deactivate an object at or above the button. An unknown word does nothing.
    /// </summary>
    private static void Hide(string how, bool hide, Button b, SceneObject panel, Canvas canvas)
    {
        switch (how)
        {
            case "button": b.Owner.SetActive(!hide); break;
            case "panel": panel.SetActive(!hide); break;
            case "canvas": canvas.Enabled = !hide; break;
            case "canvas object": canvas.Owner.SetActive(!hide); break;
        }
    }

    [Theory]
    [InlineData("button")]
    [InlineData("panel")]
    [InlineData("canvas")]
    [InlineData("canvas object")]
    public void AButtonWhosePanelHidesIsNoLongerSelectedWhenItShowsAgain(string how)
    {
        var (s, b, panel, canvas) = MakeOnPanel();
        var at = s.Screen(new Vector2(960, 540));
        // Its click hides the panel, as a resume button does.
        b.Clicked += () => Hide(how, true, b, panel, canvas);
        s.Input.Hover(at);
        s.Frame();
        s.Input.Down(-1, at);
        s.Frame();
        // The release raises the click, and its handler hides the panel while the event is still
        // being handled.
        s.Input.Up(-1, at);
        s.Frame();
        // The selection has to be gone already in the frame of the click, not first when the panel
        // returns.
        Assert.Null(UiEventSystem.Current!.Selected);
        s.Input.Hover(at); // the mouse goes on hovering after its button comes up
        s.Frame();
        // Opened again later under the mouse that stayed there.
        Hide(how, false, b, panel, canvas);
        s.Frame();
        // Highlighted comes from the mouse standing there; a kept selection would give Selected.
        Assert.Equal(ButtonState.Highlighted, b.State);
    }

    [Theory]
    [InlineData("button")]
    [InlineData("canvas")]
    public void APressHeldWhileItsPanelHidesIsLetGoWithoutAClick(string how)
    {
        var (s, b, panel, canvas) = MakeOnPanel();
        int clicks = 0;
        b.Clicked += () => clicks++;
        var at = s.Screen(new Vector2(960, 540));
        s.Input.Down(0, at);
        s.Frame();
        Hide(how, true, b, panel, canvas);
        // A frame has to run while the button is hidden, so that the press can be dropped.
        s.Frame();
        Hide(how, false, b, panel, canvas);
        s.Frame();
        // The finger is still down over the visible button, but its press ended with the hiding,
        // so lifting it must not count as a click.
        Assert.NotEqual(ButtonState.Pressed, b.State);
        s.Input.Up(0, at);
        s.Frame();
        Assert.Equal(0, clicks);
    }
}
