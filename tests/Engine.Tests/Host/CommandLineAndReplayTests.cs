/*
 * Checks the text that drives a run: command lines parsed by HostOptions, and replay files parsed
 * by ReplayFile, played by ReplayInput and written by ReplayRecorder. Bad text must give a short
 * message that names the option or the line at fault. Playback is tested by sampling a cleared
 * InputSnapshot once per frame, in frame order, and recording by observing hand-made snapshots and
 * parsing the recorder's text back into events. The last test stands apart and checks the
 * quantiles of FrameStats.
 */
using Tavro.Engine.Content;
using Tavro.Engine.Host;
using Tavro.Engine.Input;

namespace Tavro.Engine.Tests.Host;

public class CommandLineAndReplayTests
{
    /// <summary>
    /// The expected text is only a part of the message. With "--report --headless" the second word
    /// is an option and is not taken as the value of the first, so the value counts as missing.
    /// </summary>
    [Theory]
    [InlineData(new[] { "--bogus" }, "unknown option \"--bogus\"")]
    [InlineData(new[] { "--frames" }, "--frames needs a value")]
    [InlineData(new[] { "--frames", "ten" }, "--frames: \"ten\" is not a positive whole number")]
    [InlineData(new[] { "--frames", "0" }, "--frames: \"0\" is not a positive whole number")]
    [InlineData(new[] { "--seed", "x" }, "--seed: \"x\" is not a whole number")]
    [InlineData(new[] { "--size", "big" }, "--size: \"big\" is not a size like 1280x720")]
    [InlineData(new[] { "--level", "../etc/passwd" }, "is not a level name")]
    [InlineData(new[] { "--report", "--headless" }, "--report needs a value")]
    [InlineData(new[] { "--report", "/no/such/folder/r.json" }, "--report: the folder \"/no/such/folder\" does not exist")]
    [InlineData(new[] { "--wav", "/tmp" }, "--wav: \"/tmp\" is a folder")]
    [InlineData(new[] { "--replay", "/no/such.replay" }, "--replay: no file")]
    [InlineData(new[] { "--ghost", "/no/such.replay" }, "--ghost: no file")]
    [InlineData(new[] { "--ghost", "--headless" }, "--ghost needs a value")]
    public void BadCommandLinesGiveOneLineNamingTheProblem(string[] args, string message)
    {
        var e = Assert.Throws<UsageException>(() => HostOptions.Parse(args, TestProfile.Value));
        Assert.Contains(message, e.Message);
        // A usage error is printed as one line, so even a message that quotes user input may not
        // contain a line break.
        Assert.DoesNotContain('\n', e.Message);
    }

    [Fact]
    public void GoodCommandLineAndTheSeedRule()
    {
        // No --seed is given here: the report alone makes the effective seed 1, while an explicit
        // --seed 7 below is kept as it is.
        var o = HostOptions.Parse(new[] { "--headless", "--frames", "600", "--report", "-", "--level", "sandbox", "--size", "1920x1080" }, TestProfile.Value);
        Assert.True(o.Headless);
        Assert.Equal(600, o.Frames);
        Assert.Equal("-", o.Report);
        Assert.Equal((1920, 1080), (o.Width, o.Height));
        Assert.Equal(1, o.EffectiveSeed); // fixed when a report is asked for
        Assert.Equal(7, HostOptions.Parse(new[] { "--seed", "7" }, TestProfile.Value).EffectiveSeed);
    }

    [Fact]
    public void TheProgramsProfileNamesTheHelpTheDefaultLevelAndTheRecording()
    {
        // A profile with values of its own shows that the default level, help, messages and
        // recording header come from it. "moon" is used only when --level is absent; "stress"
        // given explicitly replaces it.
        var profile = new HostProfile("Rover", "rover", "drives about.", "moon");
        var o = HostOptions.Parse(new[] { "--headless" }, profile);
        Assert.Equal("moon", o.Level);
        Assert.Same(profile, o.Profile);
        Assert.Equal("stress", HostOptions.Parse(new[] { "--level", "stress" }, profile).Level);
        // The help is compared by line position: title first, a line between, then the usage line
        // at index 2.
        var help = o.HelpText.Split('\n');
        Assert.Equal("Rover - drives about.", help[0]);
        Assert.Equal("Usage: Rover [options]", help[2]);
        Assert.Contains(help, l => l.Contains("(default moon;"));
        Assert.Equal("rover: cannot go", profile.Message("cannot go"));
        Assert.StartsWith("# recorded by Rover\n", new ReplayRecorder(profile.Name).ToString());
    }

    [Theory]
    [InlineData("5 down Jump", "line 1: unknown key \"Jump\"")]
    [InlineData("x down A", "line 1: \"x\" is not a frame number")]
    [InlineData("5 down A\n3 up A", "line 2: frame 3 comes after frame 5")]
    [InlineData("# c\n\n5 press A", "line 3: unknown event \"press\"")]
    [InlineData("1 pointer-down 0 10", "line 1: \"pointer-down\" takes ID X Y")]
    [InlineData("1 pointer-down -2 10 10", "is not a pointer id")]
    [InlineData("1 down 5", "unknown key \"5\"")]
    [InlineData("1 down A,B", "unknown key \"A,B\"")]
    [InlineData("1 pad-down Jump", "line 1: unknown pad button \"Jump\"")]
    [InlineData("1 pad-down a", "unknown pad button \"a\"")]
    [InlineData("1 pad-down 1", "unknown pad button \"1\"")]
    [InlineData("1 pad-down None", "unknown pad button \"None\"")]
    [InlineData("1 pad-up", "\"pad-up\" takes one pad button name")]
    [InlineData("1 pad-axis LeftX", "\"pad-axis\" takes AXIS VALUE")]
    [InlineData("1 pad-axis RightX 0.5", "unknown pad axis \"RightX\"")]
    [InlineData("1 pad-axis LeftY 1.5", "\"1.5\" is not an axis value from -1 to 1")]
    [InlineData("1 pad-axis LeftY NaN", "\"NaN\" is not an axis value")]
    [InlineData("1 pad-axis LeftY 0,5", "\"0,5\" is not an axis value")]
    public void BadReplayLinesNameFileAndLine(string text, string message)
    {
        var e = Assert.Throws<ContentException>(() => ReplayFile.Parse("r.replay", text.Split('\n')));
        Assert.StartsWith("r.replay: line", e.Message);
        Assert.Contains(message, e.Message);
    }

    [Fact]
    public void ReplayEventsAreSeenByTheFramesTheyName()
    {
        var events = ReplayFile.Parse("r", new[] { "# run right", "0 down D",
            "1 pointer-down 0 640 360", "2 up D", "2 down Space  # jump", "2 pointer-move 0 700 360", "3 up Space", "3 pointer-up 0 700 360" });
        // The screen is 2560 wide and x comes out doubled, 640 as 1280 and 700 as 1400: replay
        // positions are scaled to the screen and are not raw pixels.
        var input = new ReplayInput(events, null) { ScreenSize = new System.Numerics.Vector2(2560, 1440) };
        var snap = new InputSnapshot();
        var seen = new List<string>();
        for (int f = 0; f < 5; f++)
        {
            // The snapshot is emptied before each sample, so D or a pointer still held in a later
            // frame must come from the state ReplayInput keeps, not from what was left here.
            Array.Clear(snap.Keys); snap.Pointers.Clear();
            input.Sample(snap);
            var p = snap.Pointers.Count > 0 ? snap.Pointers[0] : default;
            seen.Add($"{(snap.Keys[(int)Key.D] ? "D" : "-")}{(snap.Keys[(int)Key.Space] ? "J" : "-")} {snap.Pointers.Count}{(p.Down ? "d" : "")}{(p.Held ? "h" : "")}{(p.Up ? "u" : "")} {p.Position.X}");
        }
        // Frame 1 still shows D from frame 0 and a pointer that is both down and held. Frame 2
        // takes three events at once: D goes, Space comes, the pointer moves. In frame 3 the
        // lifted pointer is listed once more with Up set, and in frame 4 it is gone.
        Assert.Equal(new[] { "D- 0 0", "D- 1dh 1280", "-J 1h 1400", "-- 1u 1400", "-- 0 0" }, seen);
    }

    [Fact]
    public void RecordedInputReplaysToTheSameEvents()
    {
        var rec = new ReplayRecorder("Testbed");
        // One snapshot is changed in place between the calls, so the recorder has to compare it
        // with its own memory of the last state and cannot merely keep the reference.
        var s = new InputSnapshot();
        s.Keys[(int)Key.D] = true;
        rec.Observe(s, 0);
        s.Pointers.Add(new Pointer { Id = -1, Position = new(100, 200), Held = true, Down = true });
        rec.Observe(s, 3);
        s.Keys[(int)Key.D] = false;
        // Removing the pointer from the list without ever setting Up is enough for the recorder to
        // write its release, at frame 7.
        s.Pointers.Clear();
        rec.Observe(s, 7);
        var events = ReplayFile.Parse("rec", rec.ToString().Split('\n'));
        Assert.Equal(new[] { "0 Down D", "3 PointerDown -1", "7 Up D", "7 PointerUp -1" },
            events.Select(e => $"{e.Frame} {e.Kind} {(e.Kind is ReplayEventKind.Down or ReplayEventKind.Up ? e.Key.ToString() : e.PointerId.ToString())}"));
    }

    [Fact]
    public void PadEventsAreSeenByTheFramesTheyNameAndThePadCountsFromTheFirst()
    {
        // The key event at frame 0 does not connect the pad; the first pad event, at frame 1,
        // does. From then on the pad stays connected, even at frame 3 where nothing is pressed and
        // the axis is back at 0, and an axis keeps its value until the next event.
        var events = ReplayFile.Parse("r", new[] { "0 down D", "1 pad-down A", "1 pad-axis LeftX -0.75", "2 pad-up A", "3 pad-axis LeftX 0" });
        var input = new ReplayInput(events, null);
        var snap = new InputSnapshot();
        var seen = new List<string>();
        for (int f = 0; f < 4; f++)
        {
            snap.Clear();
            input.Sample(snap);
            seen.Add($"{(snap.PadConnected ? "pad" : "-")} {(snap.PadButtons[(int)PadButton.A] ? "A" : "-")} {snap.PadAxes[(int)PadAxis.LeftX]}");
        }
        Assert.Equal(new[] { "- - 0", "pad A -0.75", "pad - -0.75", "pad - 0" }, seen);
    }

    [Fact]
    public void RecordedPadReplaysToTheSameEvents()
    {
        var rec = new ReplayRecorder("Testbed");
        var s = new InputSnapshot { PadConnected = true };
        s.PadButtons[(int)PadButton.Start] = true;
        s.PadAxes[(int)PadAxis.LeftX] = 0.1f;            // inside the dead zone: nothing to record
        rec.Observe(s, 0);
        // Values are written with two decimals: 0.8123 is read back as 0.81.
        s.PadAxes[(int)PadAxis.LeftX] = 0.8123f;
        rec.Observe(s, 2);
        rec.Observe(s, 3);                                // unchanged: nothing
        s.PadButtons[(int)PadButton.Start] = false;
        s.PadAxes[(int)PadAxis.LeftY] = -0.5f;
        rec.Observe(s, 5);
        s.PadConnected = false;                           // unplugged with a button down: it is let go
        s.PadButtons[(int)PadButton.A] = true;
        rec.Observe(s, 6);
        var events = ReplayFile.Parse("rec", rec.ToString().Split('\n'));
        // At frame 6 the unplugged pad sends both axes to 0. Button A, first set in that same
        // frame, leaves no event at all, since it was never recorded as pressed. Invariant
        // formatting keeps the decimal point in the compared text under any culture.
        Assert.Equal(new[] { "0 PadDown Start", "2 PadAxis LeftX 0.81", "5 PadUp Start", "5 PadAxis LeftY -0.5", "6 PadAxis LeftX 0", "6 PadAxis LeftY 0" },
            events.Select(e => e.Kind == ReplayEventKind.PadAxis
                ? FormattableString.Invariant($"{e.Frame} {e.Kind} {e.Axis} {e.Value}")
                : $"{e.Frame} {e.Kind} {e.Button}"));
    }

    [Fact]
    public void RecordingStillInputAllocatesNothing()
    {
        var rec = new ReplayRecorder("Testbed");
        var s = new InputSnapshot { PadConnected = true };
        s.Keys[(int)Key.D] = true;
        s.PadButtons[(int)PadButton.A] = true;
        s.PadAxes[(int)PadAxis.LeftX] = 0.5f;
        s.Pointers.Add(new Pointer { Id = 0, Position = new(10, 10), Held = true, Down = true });
        // Two calls come before the measurement: the first records the presses and may allocate,
        // the second sees the unchanged state once. The 198 calls after them must then add
        // nothing.
        rec.Observe(s, 0);
        rec.Observe(s, 1);
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int f = 2; f < 200; f++) rec.Observe(s, f);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    [Fact]
    public void FrameStatsQuantiles()
    {
        var st = new FrameStats();
        // Stopwatch ticks per millisecond; a sample multiplies before it divides by 10, so
        // whole-number division loses less than one tick.
        long tick = System.Diagnostics.Stopwatch.Frequency / 1000; // 1 ms
        for (int i = 1; i <= 100; i++) st.Add(tick * i / 10); // 0.1 .. 10 ms
        // The samples are 0.1 ms apart, so the 50th is 5.0, the 99th is 9.9 and the 100th is 10.0,
        // compared to two decimals.
        Assert.Equal(5.0, st.Median, 2);
        Assert.Equal(9.9, st.P99, 2);
        Assert.Equal(10.0, st.Max, 2);
    }
}
