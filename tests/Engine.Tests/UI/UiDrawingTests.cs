using System.Numerics;
using Tavro.Engine;
using Tavro.Engine.Rendering;
using Tavro.Engine.UI;

namespace Tavro.Engine.Tests.UI;

/// <summary>What canvases emit for the backend: where quads land on screens of several sizes, slicing, filling, fitting, shadows, order.</summary>
public class UiDrawingTests
{
    private static void Near(float want, float got, float tol = 0.02f) => Assert.InRange(got, want - tol, want + tol);

    private static void Quad(in UiCommand c, float x, float y, float w, float h)
    {
        Assert.Equal(UiCommandKind.Quad, c.Kind);
        Near(x, c.X); Near(y, c.Y); Near(w, c.W); Near(h, c.H);
    }

    [Theory]
    // width, height, match: the upper-right coin pill (28 from the edges, 200 x 64) and a lower-left stick zone (760 x 560)
    [InlineData(1280, 720, 1f)]
    [InlineData(1920, 1080, 1f)]
    [InlineData(1024, 768, 1f)]
    [InlineData(2560, 1080, 1f)]
    [InlineData(1024, 768, 0f)]
    [InlineData(2560, 1080, 0.5f)]
    public void CornerElementsKeepTheirDistanceFromTheirCornerAtEverySize(int w, int h, float match)
    {
        var s = new UiScene(w, h, match: match);
        var pill = s.Add<Image>("Coins", null, new Vector2(1, 1), new Vector2(-28, -28), new Vector2(200, 64));
        var zone = s.Add<Image>("Zone", null, Vector2.Zero, Vector2.Zero, new Vector2(760, 560));
        s.Frame();
        float f = MathF.Pow(2, MathF.Log2(w / 1920f) * (1 - match) + MathF.Log2(h / 1080f) * match);
        Near(f, s.Canvas.ScaleFactor, 1e-4f);
        Assert.Equal(2, s.Ui.Count);
        Quad(s.Ui[0], w - (28 + 200) * f, 28 * f, 200 * f, 64 * f);
        Quad(s.Ui[1], 0, h - 560 * f, 760 * f, 560 * f);
        // A plain image is the white texture in its own colour, premultiplied.
        Assert.Null(s.Ui[0].Texture);
        pill.color = new Color(1, 0.5f, 0, 0.5f);
        s.Frame();
        Assert.Equal(new Color(0.5f, 0.25f, 0, 0.5f), s.Ui[0].Color);
    }

    [Fact]
    public void AStretchedElementFollowsTheWindowsAspect()
    {
        // 21:9 and 4:3 with a height-matched canvas: the canvas is wider or narrower, stretched children follow.
        foreach (var (w, h) in new[] { (2560, 1080), (1024, 768) })
        {
            var s = new UiScene(w, h);
            var bar = s.Add<Image>("Bar", null, Vector2.Zero, Vector2.Zero, Vector2.Zero);
            bar.Rect.anchorMin = new Vector2(0, 1);
            bar.Rect.anchorMax = new Vector2(1, 1);
            bar.Rect.pivot = new Vector2(0.5f, 1);
            bar.Rect.sizeDelta = new Vector2(-40, 100); // 20 in from each side
            s.Frame();
            float f = h / 1080f;
            Quad(s.Ui[0], 20 * f, 0, w - 40 * f, 100 * f);
        }
    }

    [Theory]
    // rect w, h, multiplier, expected left/right border and bottom/top border in pixels (screen 1920 x 1080, 1 px a unit)
    [InlineData(200f, 100f, 1f, 16f, 12f)]
    [InlineData(200f, 100f, 2f, 8f, 6f)]
    [InlineData(20f, 100f, 1f, 10f, 12f)]  // narrower than both side borders: they share the width
    [InlineData(200f, 18f, 1f, 16f, 9f)]   // lower than both: they share the height
    public void ASlicedImageKeepsItsCornersAndShrinksThemWhenTheRectIsSmaller(float w, float h, float mult, float side, float cap)
    {
        var s = new UiScene();
        var img = s.Add<Image>("Card", null, Vector2.Zero, new Vector2(100, 100), new Vector2(w, h));
        img.sprite = UiScene.Sheet(64, 48, new Vector4(16, 12, 16, 12), x: 10, y: 20);
        img.type = ImageType.Sliced;
        img.pixelsPerUnitMultiplier = mult;
        s.Frame();
        float x = 100, top = 1080 - 100 - h;
        var cmds = s.Ui.Commands;
        bool middle = w > 2 * side + 0.01f, centreRow = h > 2 * cap + 0.01f;
        Assert.Equal((middle ? 3 : 2) * (centreRow ? 3 : 2), cmds.Length);
        // First the top-left corner: the sprite's corner texels, drawn at the border size.
        Quad(cmds[0], x, top, side, cap);
        Near(10, cmds[0].SrcX); Near(20, cmds[0].SrcY); Near(16, cmds[0].SrcW); Near(12, cmds[0].SrcH);
        // Last the bottom-right corner.
        Quad(cmds[^1], x + w - side, top + h - cap, side, cap);
        Near(10 + 64 - 16, cmds[^1].SrcX); Near(20 + 48 - 12, cmds[^1].SrcY);
        if (middle && centreRow)
        {
            // The centre stretches over what the borders leave.
            Quad(cmds[4], x + side, top + cap, w - 2 * side, h - 2 * cap);
            Near(26, cmds[4].SrcX); Near(32, cmds[4].SrcW); Near(24, cmds[4].SrcH);
        }
        float area = 0;
        foreach (var c in cmds) area += c.W * c.H;
        Near(w * h, area, 0.1f);
    }

    [Fact]
    public void APillWhoseBordersMeetStillFillsItsMiddle()
    {
        // 64 x 32 with 16-pixel borders all round: no texel row is left between top and bottom.
        var s = new UiScene();
        var img = s.Add<Image>("Pill", null, Vector2.Zero, Vector2.Zero, new Vector2(290, 84));
        img.sprite = UiScene.Sheet(64, 32, new Vector4(16, 16, 16, 16));
        img.type = ImageType.Sliced;
        s.Frame();
        float area = 0;
        foreach (var c in s.Ui.Commands) area += c.W * c.H;
        Near(290 * 84, area, 0.1f);
        Assert.Equal(9, s.Ui.Count);
        Assert.Equal(0, s.Ui[4].SrcH);
        Near(84 - 32, s.Ui[4].H);
    }

    [Fact]
    public void ASlicedImageWithoutBordersDrawsAsOneQuad()
    {
        var s = new UiScene();
        var img = s.Add<Image>("Card", null, Vector2.Zero, Vector2.Zero, new Vector2(300, 80));
        img.sprite = UiScene.Sheet(64, 64);
        img.type = ImageType.Sliced;
        s.Frame();
        Assert.Equal(1, s.Ui.Count);
        Quad(s.Ui[0], 0, 1000, 300, 80);
    }

    [Theory]
    [InlineData(0.25f, 0.25f)]
    [InlineData(1f, 1f)]
    [InlineData(1.7f, 1f)]
    [InlineData(0.017f, 0.017f)]
    public void AFilledImageShowsItsShareFromTheLeftCroppingTheSprite(float fill, float shown)
    {
        var s = new UiScene();
        var img = s.Add<Image>("Fill", null, Vector2.Zero, new Vector2(50, 0), new Vector2(150, 52));
        img.sprite = UiScene.Sheet(120, 40, new Vector4(20, 20, 20, 20), x: 8);
        img.type = ImageType.Filled;
        img.fillAmount = fill;
        s.Frame();
        Assert.Equal(1, s.Ui.Count);
        Quad(s.Ui[0], 50, 1080 - 52, 150 * shown, 52);
        Near(8, s.Ui[0].SrcX);
        Near(120 * shown, s.Ui[0].SrcW);
        Near(40, s.Ui[0].SrcH);
    }

    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(-0.5f, 0f)]
    public void AnEmptyFillDrawsNothing(float fill, float _)
    {
        var s = new UiScene();
        var img = s.Add<Image>("Fill", null, Vector2.Zero, Vector2.Zero, new Vector2(150, 52));
        img.sprite = UiScene.Sheet(120, 40);
        img.type = ImageType.Filled;
        img.fillAmount = fill;
        s.Frame();
        Assert.Equal(0, s.Ui.Count);
    }

    [Theory]
    // sprite w x h inside a 104 x 48 box; pivot; expected x, y offsets (screen, from the box's top-left) and size
    [InlineData(100, 50, 0f, 1f, 0f, 0f, 96f, 48f)]     // wide box, upper-left pivot: flush left
    [InlineData(100, 50, 0.5f, 0.5f, 4f, 0f, 96f, 48f)] // centred
    [InlineData(100, 50, 1f, 0f, 8f, 0f, 96f, 48f)]     // flush right
    [InlineData(40, 80, 0f, 1f, 0f, 0f, 24f, 48f)]
    [InlineData(200, 20, 0f, 1f, 0f, 0f, 104f, 10.4f)]  // very wide sprite: full width, at the top
    [InlineData(200, 20, 0.5f, 0f, 0f, 37.6f, 104f, 10.4f)] // at the bottom with a bottom pivot
    public void KeepingTheAspectFitsTheSpriteInsideByThePivot(int sw, int sh, float px, float py, float dx, float dy, float w, float h)
    {
        var s = new UiScene();
        var img = s.Add<Image>("Icon", null, Vector2.Zero, new Vector2(200, 200), new Vector2(104, 48));
        img.Rect.pivot = new Vector2(px, py);
        img.sprite = UiScene.Sheet(sw, sh);
        img.preserveAspect = true;
        s.Frame();
        var r = img.Rect.CanvasRect();
        float left = r.X, top = 1080 - r.YMax;
        Quad(s.Ui[0], left + dx, top + dy, w, h);
    }

    [Fact]
    public void AShadowDrawsBeneathAtItsOffsetInItsColourTimesTheGraphicsAlpha()
    {
        var s = new UiScene(1280, 720);
        var img = s.Add<Image>("Pill", null, Vector2.Zero, new Vector2(300, 300), new Vector2(90, 30));
        img.color = new Color(1, 1, 1, 0.5f);
        var sh = img.Owner.AddComponent<Shadow>();
        sh.effectColor = new Color(0, 0, 0, 0.6f);
        sh.effectDistance = new Vector2(3, -6); // canvas units, y up: right and down
        s.Frame();
        float f = 720f / 1080f;
        Assert.Equal(2, s.Ui.Count);
        Quad(s.Ui[1], 300 * f, 720 - 330 * f, 90 * f, 30 * f);
        Quad(s.Ui[0], (300 + 3) * f, 720 - 330 * f + 6 * f, 90 * f, 30 * f);
        Near(0.3f, s.Ui[0].Color.A, 1e-4f);
        Near(0f, s.Ui[0].Color.R, 1e-4f);
    }

    [Fact]
    public void LocalScaleShrinksAnElementAndItsChildrenAboutItsPivot()
    {
        var s = new UiScene();
        var button = s.Box("Fire", new Vector2(1000, 500), new Vector2(200, 200));
        var label = s.Add<Image>("Label", button.Rect, new Vector2(0.5f, 0.5f), new Vector2(50, 0), new Vector2(40, 20));
        button.Rect.localScale = new Vector2(0.5f, 0.5f);
        s.Frame();
        Quad(s.Ui[0], 1000 - 50, 1080 - 500 - 50, 100, 100);
        // The child keeps its place relative to the pivot, at half the size.
        Quad(s.Ui[1], 1000 + 25 - 10, 1080 - 500 - 5, 20, 10);
    }

    [Fact]
    public void TreesDrawDepthFirstInSiblingOrderAndCanvasesBySortingOrderThenEnableOrder()
    {
        var s = new UiScene();
        var top = s.MakeCanvas("Top", 5);
        var mid = s.MakeCanvas("Mid", 0); // same order as the scene's canvas, enabled later: above it
        var a = s.Box("a", new Vector2(100, 100), new Vector2(10, 10));
        var a1 = s.Box("a1", new Vector2(0, 0), new Vector2(1, 1), a.Rect);
        var b = s.Box("b", new Vector2(200, 100), new Vector2(10, 10));
        var t = s.Box("t", new Vector2(0, 0), new Vector2(20, 20), top.Rect);
        var m = s.Box("m", new Vector2(0, 0), new Vector2(30, 30), mid.Rect);
        var hidden = s.Box("hidden", new Vector2(0, 0), new Vector2(40, 40), b.Rect);
        hidden.Owner.SetActive(false);
        var off = s.Box("off", new Vector2(0, 0), new Vector2(50, 50));
        off.Enabled = false;
        s.Frame();
        var widths = new List<float>();
        foreach (var c in s.Ui.Commands) widths.Add(c.W);
        Assert.Equal(new[] { 10f, 1f, 10f, 30f, 20f }, widths);
        top.sortingOrder = -1;
        s.Frame();
        Assert.Equal(20f, s.Ui[0].W);
    }

    [Fact]
    public void WithoutACanvasNothingDraws()
    {
        var s = new UiScene();
        s.Box("a", new Vector2(100, 100), new Vector2(10, 10));
        s.Canvas.Enabled = false;
        s.Frame();
        Assert.Equal(0, s.Ui.Count);
    }
}
