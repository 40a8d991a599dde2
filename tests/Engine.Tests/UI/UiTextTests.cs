/*
 * Checks how rich text is parsed, measured, wrapped, aligned and drawn. The markup tests call
 * TextLayout.Current.Parse and then ask StyleAt about single characters, while the layout tests
 * build a UiScene, run a frame and read back the text commands it emitted. Order matters in both:
 * StyleAt answers for the string parsed last, and after changing a Text a test runs Frame again
 * before it reads the runs. Expected run widths come from UiFont.MeasureLine, so they follow the
 * font instead of being fixed numbers.
 */
#nullable enable
using System.Numerics;
using System.Text;
using Tavro.Engine;
using Tavro.Engine.Rendering;
using Tavro.Engine.UI;

namespace Tavro.Engine.Tests.UI;

/// <summary>Markup, measuring, wrapping and alignment of texts, read back from the runs they emit.</summary>
public class UiTextTests
{
    /// <summary>
    /// Both ends of the range are inclusive. The default tolerance allows about half a unit either
    /// way, and exact placements pass 0.01 instead.
    /// </summary>
    private static void Near(float want, float got, float tol = 0.51f) => Assert.InRange(got, want - tol, want + tol);

    /// <summary>
    /// Reads the styles left by the last Parse, so the same string must have been parsed just
    /// before. Styles are indexed by position in the source string, tags included, and a character
    /// that is not drawn is marked Hidden rather than removed.
    /// </summary>
    private static string Visible(string s)
    {
        var b = new StringBuilder();
        for (int i = 0; i < s.Length; i++) if (!TextLayout.Current.StyleAt(i).Hidden) b.Append(s[i]);
        return b.ToString();
    }

    /// <summary>
    /// The flag turns markup on or off. With it on, an unclosed but valid tag is still hidden,
    /// whereas a closing tag without an opener is shown. In "&lt;&lt;b&gt;x" the first bracket is
    /// plain text and the tag after it still counts. The last row shows that a carriage return is
    /// hidden even with markup off.
    /// </summary>
    [Theory]
    [InlineData("<color=#FF8A1F>RELOAD</color>", true, "RELOAD")]
    [InlineData("<color=#FF8A1F>RELOAD</color>", false, "<color=#FF8A1F>RELOAD</color>")]
    [InlineData("12<size=26><color=#9EA9B8>  / ∞</color></size>", true, "12  / ∞")]
    [InlineData("<b>bold</b> plain", true, "bold plain")]
    [InlineData("<color=#11223344>a</color>", true, "a")]
    [InlineData("<b>never closed", true, "never closed")]
    // malformed: shown as typed
    [InlineData("<color=#GG0000>x</color>", true, "<color=#GG0000>x</color>")]
    [InlineData("<color=#FF00>x", true, "<color=#FF00>x")]
    [InlineData("<size=>a", true, "<size=>a")]
    [InlineData("<size=-3>a", true, "<size=-3>a")]
    [InlineData("a</b>", true, "a</b>")]
    [InlineData("<i>a</i>", true, "<i>a</i>")]
    [InlineData("<color=#FF0000", true, "<color=#FF0000")]
    [InlineData("1 < 2 > 0", true, "1 < 2 > 0")]
    [InlineData("<<b>x", true, "<x")]
    [InlineData("ENTER <TANK>", true, "ENTER <TANK>")]
    [InlineData("two\r\nlines", false, "two\nlines")]
    public void MarkupIsReadOnlyWhereTurnedOnAndOnlyWhenWellFormed(string s, bool rich, string shown)
    {
        TextLayout.Current.Parse(s, rich, 40);
        Assert.Equal(shown, Visible(s));
    }

    [Fact]
    public void TagsSetColourSizeAndBoldUntilTheirClosingTag()
    {
        // The first slash in this string is the visible one, because it comes before every closing
        // tag. IndexOf therefore finds the drawn character; moving it behind a closing tag would
        // make the lookup hit the tag.
        var s = "12<size=26><color=#9EA9B8>  / <b>∞</b></color></size>!";
        TextLayout.Current.Parse(s, true, 40);
        var plain = TextLayout.Current.StyleAt(0);
        // A null colour means that no tag has set one, and the size is the 40 handed to Parse.
        Assert.Null(plain.Color);
        Assert.Equal(40, plain.Size);
        var slash = TextLayout.Current.StyleAt(s.IndexOf('/'));
        Assert.Equal(26, slash.Size);
        Assert.Equal(0x9E / 255f, slash.Color!.Value.R, 4);
        Assert.False(slash.Bold);
        var inf = TextLayout.Current.StyleAt(s.IndexOf('∞'));
        Assert.True(inf.Bold);
        Assert.Equal(26, inf.Size);
        // The exclamation mark follows all the closing tags, so each style must have gone back to
        // its starting value.
        var last = TextLayout.Current.StyleAt(s.Length - 1);
        Assert.Null(last.Color);
        Assert.Equal(40, last.Size);
        Assert.False(last.Bold);

        // Eight hex digits carry alpha last: 80 is 128, so alpha is 128 / 255, about 0.5.
        var half = "<color=#FF000080>x";
        TextLayout.Current.Parse(half, true, 10);
        Assert.Equal(128 / 255f, TextLayout.Current.StyleAt(half.IndexOf('x')).Color!.Value.A, 4);
    }

    /// <summary>
    /// Runs one frame before returning, so the commands can be read at once. A test that then
    /// changes the Text must call Frame itself. The box is the size of the text's rectangle, and
    /// wrapping, truncation and alignment are measured against it.
    /// </summary>
    private static (UiScene s, Text t) TextScene(string content, Vector2 box, TextAnchor align = TextAnchor.UpperLeft, int size = 40)
    {
        var s = new UiScene();
        var t = s.Add<Text>("Text", null, Vector2.Zero, new Vector2(100, 100), box);
        t.fontSize = size;
        t.alignment = align;
        t.text = content;
        s.Frame();
        return (s, t);
    }

    /// <summary>
    /// Keeps the order in which the commands were emitted, which the tests use as line order and,
    /// for shadows, as draw order.
    /// </summary>
    private static List<UiCommand> Runs(UiScene s)
    {
        var l = new List<UiCommand>();
        foreach (var c in s.Ui.Commands) if (c.Kind == UiCommandKind.Text) l.Add(c);
        return l;
    }

    [Fact]
    public void RunsCoverTheElementsOwnCharactersAndTheSymbolsHaveGlyphs()
    {
        var (s, t) = TextScene("x12  / ∞ · y", new Vector2(2000, 100));
        var runs = Runs(s);
        Assert.Single(runs);
        Assert.Equal("x12  / ∞ · y", runs[0].Text.ToString());
        // The run refers to the element's own string, not to a substring or a copy.
        Assert.Same(t.text, runs[0].Chars);
        var font = UiFont.Default;
        // Widths above these limits at size 40 stand as the sign that the font really has the two
        // symbols.
        Assert.True(font.MeasureLine("∞", 40) > 10);
        Assert.True(font.MeasureLine("·", 40) > 3);
        Near(font.MeasureLine("x12  / ∞ · y", 40), runs[0].W, 0.01f);
        // Written through the kept buffer, the run reads the buffer: no string is made.
        t.SetText("7  / 90");
        s.Frame();
        runs = Runs(s);
        Assert.IsType<char[]>(runs[0].Chars);
        Assert.Equal("7  / 90", runs[0].Text.ToString());
    }

    [Fact]
    public void TheAmmunitionTextSplitsIntoRunsOfItsStylesOnOneBaseline()
    {
        var s = new UiScene();
        var t = s.Add<Text>("Ammo", null, Vector2.Zero, new Vector2(100, 100), new Vector2(400, 56));
        t.fontSize = 40;
        t.richText = true;
        t.color = new Color(1, 0, 0, 1);
        t.text = "12<size=26><color=#9EA9B8>  / ∞</color></size>";
        s.Frame();
        var runs = Runs(s);
        Assert.Equal(2, runs.Count);
        Assert.Equal("12", runs[0].Text.ToString());
        Assert.Equal("  / ∞", runs[1].Text.ToString());
        // The first run has no colour tag and so takes the element's red; the second takes the
        // tag's colour in its place.
        Assert.Equal(new Color(1, 0, 0, 1), runs[0].Color);
        Near(0x9E / 255f, runs[1].Color.R, 0.01f);
        Assert.True(runs[1].RasterSize < runs[0].RasterSize);
        // The smaller run starts where the first ends and sits lower, on the same baseline.
        Near(runs[0].X + runs[0].W, runs[1].X, 0.01f);
        Assert.True(runs[1].Y > runs[0].Y);
        // Takes the baseline to lie at 70% of a run's height, hence the wide tolerance of 1.5.
        Near(runs[0].Y + runs[0].H * 0.7f, runs[1].Y + runs[1].H * 0.7f, 1.5f);
    }

    [Fact]
    public void LinesBreakOnNewlinesAndWrapAtTheBoxWidthBetweenWords()
    {
        var font = UiFont.Default;
        float two = font.MeasureLine("alpha beta", 40), three = font.MeasureLine("alpha beta gamma", 40);
        // A box that holds two words but not three.
        var (s, _) = TextScene("alpha beta gamma\nend", new Vector2((two + three) / 2, 400));
        var runs = Runs(s);
        // The ends are trimmed because a wrapped line may keep the space at which it broke.
        Assert.Equal(new[] { "alpha beta", "gamma", "end" }, runs.ConvertAll(r => r.Text.ToString().TrimEnd()));
        Assert.True(runs[1].Y > runs[0].Y && runs[2].Y > runs[1].Y);
        Near(runs[0].X, runs[1].X, 0.01f);

        // Overflow keeps the long line whole.
        var (o, ot) = TextScene("alpha beta gamma", new Vector2(two, 400));
        ot.horizontalOverflow = HorizontalOverflow.Overflow;
        o.Frame();
        Assert.Single(Runs(o));

        // A word wider than the box breaks inside it.
        var (w, _) = TextScene("abcdefghij", new Vector2(font.MeasureLine("abcde", 40) + 1, 400));
        Assert.Equal(new[] { "abcde", "fghij" }, Runs(w).ConvertAll(r => r.Text.ToString()));
    }

    /// <summary>
    /// The two numbers are the shares of the spare width and height that lie before the text: 0
    /// puts it at the left or top, 0.5 in the middle, 1 at the right or bottom.
    /// </summary>
    [Theory]
    [InlineData(TextAnchor.UpperLeft, 0f, 0f)]
    [InlineData(TextAnchor.UpperCentre, 0.5f, 0f)]
    [InlineData(TextAnchor.UpperRight, 1f, 0f)]
    [InlineData(TextAnchor.MiddleLeft, 0f, 0.5f)]
    [InlineData(TextAnchor.MiddleCentre, 0.5f, 0.5f)]
    [InlineData(TextAnchor.MiddleRight, 1f, 0.5f)]
    [InlineData(TextAnchor.LowerLeft, 0f, 1f)]
    [InlineData(TextAnchor.LowerCentre, 0.5f, 1f)]
    [InlineData(TextAnchor.LowerRight, 1f, 1f)]
    public void AlignmentPlacesTheMeasuredLineInTheBox(TextAnchor align, float h, float v)
    {
        var (s, t) = TextScene("SCORE  1,250", new Vector2(360, 200), align);
        var run = Runs(s)[0];
        float width = UiFont.Default.MeasureLine("SCORE  1,250", 40);
        var box = t.Rect.CanvasRect();
        // Canvas Y grows upwards and command Y downwards, so the box's top edge is 1080, the
        // canvas height, minus its YMax.
        float left = box.X, top = 1080 - box.YMax;
        Near(left + (360 - width) * h, run.X, 0.01f);
        Near(top + (200 - run.H) * v, run.Y, 0.01f);
    }

    [Fact]
    public void TruncatedTextKeepsTheLinesThatFitAndLineSpacingSpreadsThem()
    {
        var (s, t) = TextScene("one\ntwo\nthree\nfour", new Vector2(400, 130));
        var runs = Runs(s);
        // The line pitch is read from the first two runs, so the expectations below follow the
        // font's own line height.
        float lh = runs[1].Y - runs[0].Y;
        Assert.Equal(130 / (int)lh, runs.Count); // 60-unit lines in 130 units: two lines
        t.verticalOverflow = VerticalOverflow.Overflow;
        t.lineSpacing = 1.5f;
        s.Frame();
        runs = Runs(s);
        Assert.Equal(4, runs.Count);
        // Spacing multiplies the pitch: 60-unit lines at 1.5 are 90 units apart.
        Near(lh * 1.5f, runs[1].Y - runs[0].Y, 0.01f);
        // A box too low for even one line still shows its first.
        t.verticalOverflow = VerticalOverflow.Truncate;
        t.Rect.sizeDelta = new Vector2(400, 10);
        s.Frame();
        Assert.Single(Runs(s));
    }

    [Fact]
    public void TextsScaleWithTheCanvasAndTheirShadowsDrawFirst()
    {
        var s = new UiScene(1280, 720);
        var t = s.Add<Text>("Score", null, Vector2.Zero, new Vector2(100, 100), new Vector2(400, 60));
        t.fontSize = 24;
        t.text = "SCORE";
        var sh = t.Owner.AddComponent<Shadow>();
        sh.effectColor = new Color(0, 0, 0, 0.55f);
        sh.effectDistance = new Vector2(0, -2);
        s.Frame();
        var runs = Runs(s);
        Assert.Equal(2, runs.Count);
        // The shadow is the first run. Its offset of -2 points down on the canvas, which adds to
        // command Y, scaled by 720 / 1080 to about 1.33 pixels.
        Near(runs[1].Y + 2 * 720f / 1080f, runs[0].Y, 0.01f);
        Assert.Equal(0.55f, runs[0].Color.A, 4);
        // 24 units on a 2/3 scale: the raster size of a 16-pixel em.
        var at1080 = new UiScene();
        var t2 = at1080.Add<Text>("Score", null, Vector2.Zero, new Vector2(100, 100), new Vector2(400, 60));
        t2.fontSize = 24;
        t2.text = "SCORE";
        at1080.Frame();
        // The sizes should differ by 1.5 (24 against 16); the limit of 1.4 leaves room for
        // rounding of the raster size.
        Assert.True(Runs(at1080)[0].RasterSize > runs[1].RasterSize * 1.4f);
        Near(UiFont.Default.MeasureLine("SCORE", 24, 720f / 1080f), runs[1].W, 0.01f);
    }

    [Fact]
    public void AMissingFontFallsBackToTheBuiltInOne()
    {
        Assert.Same(UiFont.Default, UiFont.Load("Fonts/NoSuchFont"));
        Assert.Same(UiFont.Default, UiFont.Load(null));
        Assert.True(UiFont.Load("Fonts/NoSuchFont").MeasureLine("abc", 20) > 0);
        // A text whose font was cleared draws in the built-in one.
        var (s, t) = TextScene("abc", new Vector2(400, 100));
        // The null! only quiets the compiler, so the element really holds null when the next frame
        // draws it.
        t.font = null!;
        s.Frame();
        Assert.Same(UiFont.Default, Runs(s)[0].Font);
    }
}
