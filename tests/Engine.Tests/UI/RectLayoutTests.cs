/*
 * Checks where RectTransform places elements on a canvas. Fresh makes a scaled canvas and runs one
 * frame; Child adds an element to it or to another element. The tests then compare CanvasRect with
 * sums worked out by hand. Canvas coordinates start at the lower-left corner with y up, and a
 * rectangle's X and Y are its left and lower edges.
 */
using System.Numerics;
using Tavro.Engine;
using Tavro.Engine.UI;

namespace Tavro.Engine.Tests.UI;

/// <summary>Anchors, pivots, stretching and parenting of UI rectangles on a canvas scaled to a 1080-unit height.</summary>
public class RectLayoutTests
{
    private static (Runtime rt, Canvas canvas) Fresh()
    {
        var rt = new Runtime();
        var o = rt.Scene.CreateObject("Canvas");
        var scaler = o.AddComponent<CanvasScaler>();
        // 1 makes the scale follow the screen's height alone, so the width in units varies with
        // the screen's shape.
        scaler.matchWidthOrHeight = 1;
        var canvas = o.AddComponent<Canvas>();
        // The frame gives the canvas its scale and size before a test reads them.
        rt.Frame(1f / 60f, true);
        return (rt, canvas);
    }

    private static RectTransform Child(Runtime rt, RectTransform parent, Vector2 anchor, Vector2 pos, Vector2 size)
    {
        var o = rt.Scene.CreateObject("e", parent.Owner);
        var r = o.AddComponent<RectTransform>();
        // SetAnchor moves the pivot to the same point. With anchor (1, 1) and an offset of -28,
        // the right edge therefore lies 28 units from the parent's right side.
        r.SetAnchor(anchor);
        r.anchoredPosition = pos;
        r.sizeDelta = size;
        return r;
    }

    private static void Near(float want, float got) => Assert.InRange(got, want - 0.01f, want + 0.01f);

    [Fact]
    public void TheCanvasIsAlways1080UnitsHighAtTheDefaultScreen()
    {
        var (_, canvas) = Fresh();
        // 1280 x 720 screen, height matched: 2/3 pixel per unit.
        Near(720f / 1080f, canvas.ScaleFactor);
        // 1280 pixels at 2/3 pixel per unit are 1920 units.
        Near(1920, canvas.Size.X);
        Near(1080, canvas.Size.Y);
    }

    [Theory]
    [InlineData(0f, 1f, 28f, -28f, 28f, 1080f - 28f - 176f)]       // upper left
    [InlineData(1f, 1f, -28f, -28f, 1920f - 28f - 600f, 1080f - 28f - 176f)] // upper right
    [InlineData(0.5f, 0f, 0f, 26f, 960f - 300f, 26f)]               // lower centre
    [InlineData(0.5f, 0.5f, 0f, 0f, 960f - 300f, 540f - 88f)]       // middle centre
    public void AnElementPinnedToAPointSitsItsOffsetFromTheSamePointOfTheParent(float ax, float ay, float px, float py, float wantX, float wantY)
    {
        var (rt, canvas) = Fresh();
        var r = Child(rt, canvas.Rect, new Vector2(ax, ay), new Vector2(px, py), new Vector2(600, 176));
        var c = r.CanvasRect();
        Near(wantX, c.X);
        Near(wantY, c.Y);
        Near(600, c.Width);
        Near(176, c.Height);
    }

    [Fact]
    public void ChildrenKeepTheirLayoutInsideAParentAndStretchOverIt()
    {
        var (rt, canvas) = Fresh();
        var card = Child(rt, canvas.Rect, new Vector2(0, 1), new Vector2(28, -28), new Vector2(600, 176));
        var icon = Child(rt, card, new Vector2(0, 1), new Vector2(20, -22), new Vector2(132, 132));
        var c = icon.CanvasRect();
        // Offsets add up through the parents: 28 + 20 = 48. Downwards, 28 and 22 lead to the
        // icon's top and 132 more to its lower edge, at 898.
        Near(48, c.X);
        Near(1080 - 28 - 22 - 132, c.Y);

        var over = rt.Scene.CreateObject("over", card.Owner).AddComponent<RectTransform>();
        // A stretched child takes over the card's rectangle, without any size of its own being
        // set.
        over.Stretch();
        var s = over.CanvasRect();
        Near(28, s.X);
        Near(600, s.Width);
        Near(176, s.Height);
    }

    [Fact]
    public void OwnScaleShrinksTheDrawnRectangleButNotTheOneThatCatchesPointers()
    {
        var (rt, canvas) = Fresh();
        var b = Child(rt, canvas.Rect, new Vector2(1, 0), new Vector2(-200, 200), new Vector2(230, 230));
        // The pivot moves from the anchor's corner to the middle, so the offset of -200 now places
        // the centre. Scaling about the pivot leaves that centre at 1720 while the width shrinks
        // from 230 to 211.6.
        b.pivot = new Vector2(0.5f, 0.5f);
        b.localScale = new Vector2(0.92f, 0.92f);
        Near(230 * 0.92f, b.CanvasRect().Width);
        Near(230, b.CanvasRect(includeOwnScale: false).Width);
        Near(1920 - 200, b.CanvasRect().Centre.X);
    }

    [Fact]
    public void AScreenPointBecomesALocalPointFromThePivot()
    {
        var (rt, canvas) = Fresh();
        // Anchor and pivot are both at the lower-left corner, so local points count from there.
        var zone = Child(rt, canvas.Rect, Vector2.Zero, Vector2.Zero, new Vector2(760, 560));
        // Screen pixels are y down: (100, 720 - 100) is 100 px from the lower-left corner, 150 canvas units.
        Assert.True(zone.ScreenPointToLocalPoint(new Vector2(100, 620), out var local));
        Near(150, local.X);
        Near(150, local.Y);
    }
}
