/*
 * Drives the UI event dispatch with hand-moved pointers and checks which elements hear which
 * events, and in what order. A test builds a UiScene, which installs its scripted pointers as the
 * engine's input source, places boxes in canvas units, attaches listening components, then
 * alternates pointer changes with calls to Frame. Nothing is heard until a frame runs, because
 * only then is the input sampled and dispatched. Listeners in a test write to one shared list, so
 * the assertions cover the order across elements as well as the events themselves.
 */
using System.Numerics;
using Tavro.Engine;
using Tavro.Engine.UI;

namespace Tavro.Engine.Tests.UI;

/// <summary>Hit-testing order, pointer capture, hovering and several pointers at once, heard by listeners on elements.</summary>
public class UiPointerTests
{
    /// <summary>
    /// xUnit creates a new instance of the class for every test, so this list starts empty; a test
    /// that checks a second phase clears it itself.
    /// </summary>
    private readonly List<string> heard = new();

    /// <summary>
    /// Heard has no usable default, so it must be set here before a frame delivers an event. The
    /// listener is returned for tests that also read its last pointer id or drag delta.
    /// </summary>
    private Listener Listen(Image img)
    {
        var l = img.Owner.AddComponent<Listener>();
        l.Heard = heard;
        return l;
    }

    /// <summary>
    /// The frame between down and up is essential: both write the same pointer's entry, so without
    /// it the up would overwrite a down that no frame had seen. The first frame brings enter and
    /// down, the second up, click and exit.
    /// </summary>
    private static void Tap(UiScene s, int id, Vector2 canvasPoint)
    {
        s.Input.Down(id, s.Screen(canvasPoint));
        s.Frame();
        s.Input.Up(id, s.Screen(canvasPoint));
        s.Frame();
    }

    [Fact]
    public void TheLastSiblingAndChildrenOverParentsTakeThePointer()
    {
        var s = new UiScene();
        var back = s.Box("back", new Vector2(500, 500), new Vector2(400, 400));
        var front = s.Box("front", new Vector2(550, 500), new Vector2(200, 200));
        // Children are placed from their parent's lower-left corner. Back starts at (300, 300), so
        // this centre lands on (550, 450), inside front's span of 450 to 650 by 400 to 600. Being
        // a child lifts it above back, but not above back's later sibling.
        var child = s.Box("child", new Vector2(250, 150), new Vector2(50, 50), back.Rect); // under front: front is later
        var inner = s.Box("inner", new Vector2(10, 10), new Vector2(20, 20), front.Rect);
        Listen(back); Listen(front); Listen(child); Listen(inner);
        Tap(s, 0, new Vector2(550, 450)); // over front and over back's child: front is the later sibling
        Tap(s, 0, new Vector2(400, 650)); // only back
        Tap(s, 0, new Vector2(460, 410)); // front's lower-left corner, where inner is
        Assert.Equal(new[]
        {
            "front:enter", "front:down", "front:up", "front:click", "front:exit",
            "back:enter", "back:down", "back:up", "back:click", "back:exit",
            "inner:enter", "inner:down", "inner:up", "inner:click", "inner:exit",
        }, heard);
    }

    [Fact]
    public void HandlersAreFoundOnTheHitElementOrItsAncestors()
    {
        var s = new UiScene();
        var button = s.Box("button", new Vector2(500, 500), new Vector2(200, 100));
        // The button's lower-left corner is (400, 450), so the icon covers 400 to 440 by 450 to
        // 490 and is the element actually hit at (430, 480).
        var icon = s.Box("icon", new Vector2(20, 20), new Vector2(40, 40), button.Rect);
        Listen(button);
        Tap(s, 0, new Vector2(430, 480)); // on the icon, which has no handler of its own
        Assert.Equal(new[] { "button:enter", "button:down", "button:up", "button:click", "button:exit" }, heard);
    }

    [Fact]
    public void TheTopmostCanvasWinsAndGraphicsThatCatchNothingLetPointersThrough()
    {
        var s = new UiScene();
        var low = s.Box("low", new Vector2(500, 500), new Vector2(400, 400));
        var top = s.MakeCanvas("Top", 10);
        var glass = s.Box("glass", new Vector2(500, 500), new Vector2(400, 400), top.Rect);
        glass.Rect.SetAnchor(Vector2.Zero); glass.Rect.pivot = new Vector2(0.5f, 0.5f);
        Listen(low); Listen(glass);
        s.Frame();
        Tap(s, 0, new Vector2(500, 500));
        // Index 1 is the down, since the enter comes before it. The canvas with sorting order 10
        // wins although both boxes cover the same area.
        Assert.Equal("glass:down", heard[1]);
        heard.Clear();
        glass.raycastTarget = false;
        Tap(s, 0, new Vector2(500, 500));
        Assert.Equal("low:down", heard[1]);
    }

    [Fact]
    public void AModalWithoutHandlersBlocksWhatLiesBeneathItAndItsOwnButtonsStillWork()
    {
        var s = new UiScene();
        var fire = s.Box("fire", new Vector2(1700, 200), new Vector2(230, 230));
        Listen(fire);
        // Created after fire under the same canvas, so it lies on top once stretched. It has no
        // listener, yet it still takes the hit: the search for a handler climbs its ancestors and
        // does not fall through to the sibling below.
        var modal = s.Add<Image>("modal", null, Vector2.Zero, Vector2.Zero, Vector2.Zero);
        modal.Rect.Stretch();
        var retry = s.Box("retry", new Vector2(960, 400), new Vector2(290, 84), modal.Rect);
        Listen(retry);
        Tap(s, 0, new Vector2(1700, 200));
        Assert.Empty(heard);
        Tap(s, 0, new Vector2(960, 400));
        Assert.Contains("retry:click", heard);
        heard.Clear();
        modal.Owner.SetActive(false);
        Tap(s, 0, new Vector2(1700, 200));
        Assert.Contains("fire:down", heard);
    }

    [Fact]
    public void APressedElementThatShrinksStillOwnsItsPointerByItsUnscaledRectangle()
    {
        var s = new UiScene();
        var b = s.Box("b", new Vector2(500, 500), new Vector2(200, 200));
        b.Rect.localScale = new Vector2(0.5f, 0.5f);
        Listen(b);
        // The box spans 400 to 600 unscaled but is drawn from 450 to 550, so 590 tells the two
        // rectangles apart.
        Tap(s, 0, new Vector2(590, 590)); // outside the drawn half-size square, inside the unscaled one
        Assert.Equal(new[] { "b:enter", "b:down", "b:up", "b:click", "b:exit" }, heard);
    }

    [Fact]
    public void UpGoesToThePressedElementWhereverThePointerIsAndDragsGoOnOutside()
    {
        var s = new UiScene();
        var stick = s.Box("stick", new Vector2(300, 300), new Vector2(200, 200));
        var other = s.Box("other", new Vector2(900, 300), new Vector2(200, 200));
        var l = Listen(stick); Listen(other);
        s.Input.Down(3, s.Screen(new Vector2(300, 300)));
        s.Frame();
        // The pointer is now over other, which hears enter and later exit but no down, drag or up,
        // because the press belongs to stick. Hover changes are reported before the drag of the
        // same frame.
        s.Input.Move(3, s.Screen(new Vector2(900, 300)));
        s.Frame();
        s.Frame(); // not moved: no drag
        s.Input.Move(3, s.Screen(new Vector2(910, 320)));
        s.Frame();
        // The canvas point rose by 20 units, which is 20 pixels up the screen at this size, hence
        // the negative y.
        Assert.Equal(new Vector2(10, -20), l.LastDelta); // screen pixels, y down
        s.Input.Up(3, s.Screen(new Vector2(910, 320)));
        s.Frame();
        Assert.Equal(new[]
        {
            "stick:enter", "stick:down",
            "stick:exit", "other:enter", "stick:drag",
            "stick:drag",
            "stick:up", "other:exit",
        }, heard);
        Assert.Equal(3, l.LastPointer);
    }

    [Fact]
    public void ClickNeedsTheUpOverTheElementThatTookTheDown()
    {
        var s = new UiScene();
        var b = s.Box("b", new Vector2(300, 300), new Vector2(200, 200));
        Listen(b);
        s.Input.Down(0, s.Screen(new Vector2(300, 300)));
        s.Frame();
        s.Input.Move(0, s.Screen(new Vector2(800, 300)));
        s.Frame();
        // Leaving and coming back does not cancel the click; what counts is where the up happens.
        // The return adds a second enter, and drags continue throughout.
        s.Input.Move(0, s.Screen(new Vector2(310, 300)));
        s.Frame();
        s.Input.Up(0, s.Screen(new Vector2(310, 300)));
        s.Frame();
        Assert.Equal(new[] { "b:enter", "b:down", "b:exit", "b:drag", "b:enter", "b:drag", "b:up", "b:click", "b:exit" }, heard);
    }

    [Fact]
    public void TwoPointersAtOnceEachKeepTheirOwnElement()
    {
        var s = new UiScene();
        var stick = s.Box("stick", new Vector2(300, 300), new Vector2(400, 400));
        var fire = s.Box("fire", new Vector2(1700, 200), new Vector2(230, 230));
        var ls = Listen(stick); var lf = Listen(fire);
        // Pointers are dispatched in the order they were first added, so within a frame pointer
        // 0's events all come before pointer 1's.
        s.Input.Down(0, s.Screen(new Vector2(300, 300)));
        s.Input.Down(1, s.Screen(new Vector2(1700, 200)));
        s.Frame();
        s.Input.Move(0, s.Screen(new Vector2(350, 300)));
        s.Input.Move(1, s.Screen(new Vector2(1710, 200)));
        s.Frame();
        s.Input.Up(1, s.Screen(new Vector2(1710, 200)));
        s.Frame();
        Assert.Equal(0, ls.LastPointer);
        s.Input.Up(0, s.Screen(new Vector2(350, 300)));
        s.Frame();
        Assert.Equal(new[]
        {
            "stick:enter", "stick:down", "fire:enter", "fire:down",
            "stick:drag", "fire:drag",
            "fire:up", "fire:click", "fire:exit",
            "stick:up", "stick:click", "stick:exit",
        }, heard);
    }

    [Fact]
    public void TheMouseHoversWithoutAButtonAndStaysAfterItsUp()
    {
        var s = new UiScene();
        var b = s.Box("b", new Vector2(300, 300), new Vector2(200, 200));
        Listen(b);
        s.Input.Hover(s.Screen(new Vector2(300, 300)));
        s.Frame();
        s.Input.Down(-1, s.Screen(new Vector2(300, 300)));
        s.Frame();
        s.Input.Up(-1, s.Screen(new Vector2(300, 300)));
        s.Frame();
        // Still inside the box, so nothing new is heard: unlike a touch, the mouse keeps its hover
        // after the up, and the single exit comes only with the move to x 800.
        s.Input.Hover(s.Screen(new Vector2(300, 310)));
        s.Frame();
        s.Input.Hover(s.Screen(new Vector2(800, 310)));
        s.Frame();
        Assert.Equal(new[] { "b:enter", "b:down", "b:up", "b:click", "b:exit" }, heard);
    }

    /// <summary>
    /// Records the horizontal delta with each move, so a test can tell how far the dispatcher
    /// thinks the pointer went.
    /// </summary>
    private sealed class Mover : Component, IPointerEnterHandler, IPointerMoveHandler
    {
        public List<string> Heard = null!;
        public void OnPointerEnter(PointerEventData e) => Heard.Add(Owner.Name + ":enter");
        public void OnPointerMove(PointerEventData e) => Heard.Add(Owner.Name + ":move " + e.delta.X);
    }

    // A panel that appears under a resting mouse is entered but not moved over; the mouse's first stir inside it is
    // heard, with no new enter, and so is a held one's; one over nothing hears nothing.
    [Fact]
    public void MovesOverAnElementAreHeardOnlyWhenThePointerStirs()
    {
        var s = new UiScene();
        var b = s.Box("b", new Vector2(300, 300), new Vector2(200, 200));
        b.Owner.AddComponent<Mover>().Heard = heard;
        b.Owner.SetActive(false);
        s.Input.Hover(s.Screen(new Vector2(300, 300)));
        s.Frame();
        s.Input.Hover(s.Screen(new Vector2(800, 800)));
        s.Frame();
        s.Input.Hover(s.Screen(new Vector2(300, 300)));
        s.Frame();
        b.Owner.SetActive(true);
        s.Frame();
        s.Frame();
        Assert.Equal(new[] { "b:enter" }, heard);
        var at = s.Screen(new Vector2(300, 300));
        s.Input.Hover(at + new Vector2(3, 0));
        s.Frame();
        // Pressing at the same spot is no movement. The next step goes from 3 to 5 pixels off the
        // start, so it reports 2: deltas run from the previous frame, not from the enter.
        s.Input.Down(-1, at + new Vector2(3, 0));
        s.Frame();
        s.Input.Move(-1, at + new Vector2(5, 0));
        s.Frame();
        s.Frame();
        Assert.Equal(new[] { "b:enter", "b:move 3", "b:move 2" }, heard);
    }

    [Fact]
    public void APointerThatVanishesIsLetGoWithoutAClick()
    {
        var s = new UiScene();
        var b = s.Box("b", new Vector2(300, 300), new Vector2(200, 200));
        Listen(b);
        s.Input.Down(5, s.Screen(new Vector2(300, 300)));
        s.Frame();
        // Removes the pointer without an up, so the next sample simply lacks it. The pressed
        // element still gets up and exit, which lets it release its state, but no click although
        // the pointer was last over it.
        s.Input.Vanish(5);
        s.Frame();
        Assert.Equal(new[] { "b:enter", "b:down", "b:up", "b:exit" }, heard);
    }

    [Fact]
    public void WithoutAnEventSystemNothingIsDelivered()
    {
        // Without the event system component the frames still run and sample input, but nothing
        // dispatches it.
        var s = new UiScene(events: false);
        var b = s.Box("b", new Vector2(300, 300), new Vector2(200, 200));
        Listen(b);
        Tap(s, 0, new Vector2(300, 300));
        Assert.Empty(heard);
    }

    [Fact]
    public void AHandlerThatThrowsIsCountedAndTheOthersStillHear()
    {
        var s = new UiScene();
        var bad = s.Box("bad", new Vector2(300, 300), new Vector2(200, 200));
        bad.Owner.AddComponent<Thrower>();
        var good = s.Box("good", new Vector2(900, 300), new Vector2(200, 200));
        Listen(good);
        // The fault count and output are shared static state, so the test compares against the
        // count before it and puts the output back in the finally block even if a frame throws.
        int before = Faults.Count;
        var quiet = Faults.Output;
        Faults.Output = TextWriter.Null;
        try
        {
            // The throwing element's pointer goes down first, so good can hear its own down only
            // if dispatch continues past the exception within the same frame.
            s.Input.Down(0, s.Screen(new Vector2(300, 300)));
            s.Input.Down(1, s.Screen(new Vector2(900, 300)));
            s.Frame();
        }
        finally { Faults.Output = quiet; }
        Assert.Equal(before + 1, Faults.Count);
        Assert.Contains("good:down", heard);
    }

    private sealed class Thrower : Component, IPointerDownHandler
    {
        public void OnPointerDown(PointerEventData e) => throw new InvalidOperationException("boom");
    }
}
