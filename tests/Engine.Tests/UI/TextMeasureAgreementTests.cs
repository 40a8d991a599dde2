/*
 * Adds up TextLayout.Advance over sample lines and compares the sum with FontStashSharp's own
 * measure, at several sizes and for two fonts.
 */
using FontStashSharp;
using Tavro.Engine;
using Tavro.Engine.UI;

namespace Tavro.Engine.Tests.UI;

/// <summary>Headless layout measures lines exactly as wide as the window's text drawing makes them.</summary>
public class TextMeasureAgreementTests
{
    [Theory]
    [InlineData("Fonts/Poppins-Bold")]
    [InlineData("Fonts/Poppins-Medium")]
    public void EngineAndWindowAgreeOnEveryLineWidth(string path)
    {
        var font = UiFont.Load(path);
        // Without this, a font that failed to load would have the test measure the built-in one
        // instead.
        Assert.NotSame(UiFont.Default, font);
        var fs = new FontSystem();
        fs.AddFont(Assets.LoadFont(path));
        string[] lines =
        {
            "SCORE  12,345", "Press R to retry from the last checkpoint", "AVATAR WAVY To·yo", "12  / ∞",
            "A/D move   Shift run   Space jump (x2 in air)", "LEVEL COMPLETE", "x3", "0123456789",
        };
        foreach (float raster in new float[] { 11, 17, 22, 26, 34, 39, 56, 92 })
        {
            var f = fs.GetFont(raster);
            foreach (var line in lines)
            {
                // Passed by reference through the line, so an advance can depend on the character
                // before it; -1 means there is none yet.
                int prev = -1;
                float w = 0;
                foreach (char c in line) w += TextLayout.Advance(font.Face, c, raster, ref prev);
                // Compares floats exactly, without a tolerance: a rounding difference is already a
                // disagreement.
                Assert.True(f.MeasureString(line).X == w, $"{path} at {raster}: \"{line}\" measures {f.MeasureString(line).X} drawn, {w} headless");
            }
            Assert.Equal(f.LineHeight, font.Face.LineHeight(raster));
        }
    }
}
