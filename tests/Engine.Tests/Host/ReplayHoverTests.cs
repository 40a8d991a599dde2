/*
 * Checks how a hovering mouse passes through replays in both directions. One test parses hover
 * lines and samples them frame by frame through ReplayInput, one feeds refused lines to the
 * parser, and one shows pointers to ReplayRecorder and parses its text back. Pointer id -1 is the
 * mouse; ids from 0 up are touches, which cannot hover.
 */
using Tavro.Engine.Content;
using Tavro.Engine.Host;
using Tavro.Engine.Input;

namespace Tavro.Engine.Tests.Host;

/// <summary>The mouse hovering with no button held, in replays and recordings (so buttons highlight in a replay as they did live).</summary>
public class ReplayHoverTests
{
    [Fact]
    public void AHoverIsTheMouseWithNoButtonUntilItGoesDown()
    {
        var events = ReplayFile.Parse("r", new[] { "0 pointer-hover -1 100 50", "2 pointer-down -1 120 50", "3 pointer-up -1 120 50", "5 pointer-hover -1 130 60" });
        // Replay positions are scaled to the screen: at 2560 pixels wide, an X of 100 in the
        // replay is sampled as 200.
        var input = new ReplayInput(events, null) { ScreenSize = new System.Numerics.Vector2(2560, 1440) };
        var snap = new InputSnapshot();
        var seen = new List<string>();
        for (int f = 0; f < 6; f++)
        {
            // Emptied before sampling, so the pointer seen in frame 1, which has no event, comes
            // from the input's own memory of the hover.
            snap.Clear();
            input.Sample(snap);
            var p = snap.Pointers.Count > 0 ? snap.Pointers[0] : default;
            seen.Add(snap.Pointers.Count == 0 ? "-" : $"{snap.Pointers.Count}{(p.Hovering ? "o" : "")}{(p.Down ? "d" : "")}{(p.Held ? "h" : "")}{(p.Up ? "u" : "")} {p.Position.X}");
        }
        // A mouse that came up is gone until the replay says where it hovers.
        Assert.Equal(new[] { "1o 200", "1o 200", "1dh 240", "1u 240", "-", "1o 260" }, seen);
    }

    [Theory]
    [InlineData("0 pointer-hover 0 10 10", "only the mouse")]
    [InlineData("0 pointer-hover -1 10", "takes ID X Y")]
    [InlineData("0 pointer-down -1 10 10\n1 pointer-hover -1 10 10", "while its button is held")]
    public void AHoverOfATouchOrOfAHeldMouseIsRefused(string text, string why)
    {
        var e = Assert.Throws<ContentException>(() => ReplayFile.Parse("r", text.Split('\n')));
        Assert.Contains(why, e.Message);
    }

    [Fact]
    public void TheRecorderWritesHoversOfTheMouseOnlyWhenItMoves()
    {
        var rec = new ReplayRecorder("Testbed");
        var s = new InputSnapshot { ScreenSize = new System.Numerics.Vector2(1280, 720) };
        void Frame(long f, Pointer? p) { s.Pointers.Clear(); if (p is { } q) s.Pointers.Add(q); rec.Observe(s, f); }
        Frame(0, new Pointer { Id = -1, Position = new(10, 10) });
        Frame(1, new Pointer { Id = -1, Position = new(10, 10) });
        Frame(2, new Pointer { Id = -1, Position = new(20, 10) });
        Frame(3, new Pointer { Id = -1, Position = new(20, 10), Down = true, Held = true });
        Frame(4, new Pointer { Id = -1, Position = new(20, 10), Up = true });
        Frame(5, new Pointer { Id = -1, Position = new(20, 10) });
        Frame(6, new Pointer { Id = 2, Position = new(20, 10) }); // a touch never hovers
        var events = ReplayFile.Parse("rec", rec.ToString().Split('\n'));
        // Frame 1 repeats the position of frame 0 and writes nothing. Frame 5 has not moved since
        // frame 2 yet is written, because the release in frame 4 took the mouse out of the replay.
        Assert.Equal(new[] { "0 PointerHover", "2 PointerHover", "3 PointerDown", "4 PointerUp", "5 PointerHover" },
            events.Select(e => $"{e.Frame} {e.Kind}"));
    }
}
