/*
 * Pins the exact text printed for a faulting component and the escaping rules of
 * ContentException.OneLine. The fault tests swap the static Faults.Output for a writer and run
 * frames; the others call OneLine directly.
 */
namespace Tavro.Engine.Tests.Core;

/// <summary>A faulting component is reported on one short line, whatever its exception says.</summary>
public class FaultsTests
{
    private sealed class Thrower : Component
    {
        public string message = "";
        protected internal override void OnUpdate() => throw new InvalidOperationException(message);
    }

    [Theory]
    [InlineData("plain", "error: Thrower.OnUpdate threw InvalidOperationException: plain")]
    [InlineData("two\nlines\r\tand a bell\a", "error: Thrower.OnUpdate threw InvalidOperationException: two\\nlines\\r\\tand a bell\\u0007")]
    public void AFaultIsOneEscapedLineWithoutAStackTrace(string message, string line)
    {
        var err = new StringWriter();
        var old = Faults.Output;
        Faults.Output = err;
        try
        {
            var rt = new Runtime();
            rt.Scene.CreateObject("o").AddComponent(new Thrower { message = message });
            // The component throws in each of the three frames, yet one line is expected, so a
            // repeated fault must not be printed again.
            for (int i = 0; i < 3; i++) rt.Frame(1f / 60f, true);
            Assert.Equal(line, err.ToString().TrimEnd('\n'));
        }
        finally { Faults.Output = old; }
    }

    /// <summary>
    /// Escapes expected are the four hex digit form for the escape character, and three dots added
    /// after the first max characters of a longer text.
    /// </summary>
    [Theory]
    [InlineData("", 40, "")]
    [InlineData("short", 40, "short")]
    [InlineData("abcdefghij", 4, "abcd...")]
    [InlineData("\u001b[31mred", 40, "\\u001b[31mred")]
    public void ExcerptsEscapeControlsAndCutLongText(string text, int max, string expected)
    {
        Assert.Equal(expected, Tavro.Engine.Content.ContentException.OneLine(text, max));
    }

    [Fact]
    public void ALoneSurrogateIsEscapedAndAPairKept()
    {
        // Built here: theory data would not carry a lone surrogate intact.
        string text = "ok \ud83d\ude00 lone " + (char)0xD800 + " end";
        // The pair forms one valid character and is kept; 0xD800 has no partner.
        Assert.Equal("ok \ud83d\ude00 lone \\ud800 end", Tavro.Engine.Content.ContentException.OneLine(text));
    }
}
