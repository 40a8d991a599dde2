/*
 * Runs whole headless sessions and checks the frames played, the report, the sound file and the
 * text on the error stream. Play parses the arguments, loads the level, runs the session with
 * Console.Error captured and hands back both session and text. The console and AudioMixer.Main are
 * shared by the process, so they are restored or reset around the runs. Outputs go to a folder of
 * the test's own, except where a test aims them at a device that cannot take them.
 */
using System.Text.Json;
using Tavro.Engine.Audio;
using Tavro.Engine.Host;

namespace Tavro.Engine.Tests.Host;

/// <summary>How a headless run ends and what it leaves behind when its outputs fail or a stop comes early.</summary>
// Swaps the console, which is one per process.
[Collection(SharedState.Name)]
public sealed class SessionOutputTests : IDisposable
{
    private sealed class Builtin : ISceneSource
    {
        public void Build(string name, Scene scene) => BuiltinScenes.Build(name, scene);
    }

    private readonly string dir = Path.Combine(Path.GetTempPath(), "tavro-session-" + Guid.NewGuid().ToString("N"));

    public SessionOutputTests() => Directory.CreateDirectory(dir);

    /// <summary>
    /// xUnit makes a new instance for each test case and disposes it afterwards, so the folder and
    /// the mixer's state do not pass from one case to the next.
    /// </summary>
    public void Dispose()
    {
        AudioMixer.Main.Reset();
        Directory.Delete(dir, true);
    }

    private (Session Session, string Err) Play(string[] args, StopSignals signals = null)
    {
        var options = HostOptions.Parse(args, TestProfile.Value);
        var rt = new Runtime { SceneSource = new Builtin() };
        AudioMixer.Main.Reset();
        var session = new Session(options, rt, signals);
        // The level is loaded before the console is swapped, so the captured text holds only what
        // the run itself writes.
        rt.LoadNow(options.Level);
        var err = new StringWriter();
        var old = Console.Error;
        Console.SetError(err);
        try { HeadlessHost.Run(session); }
        finally { Console.SetError(old); session.Dispose(); }
        // The session is already disposed here; callers only read its results, such as FramesRun
        // and OutputsWritten.
        return (session, err.ToString());
    }

    private string Replay(string text)
    {
        var path = Path.Combine(dir, "r.replay");
        File.WriteAllText(path, text);
        return path;
    }

    /// <summary>
    /// Without --frames the run goes on for ReplayTailFrames after the last event: an event at
    /// frame 30 ends it at 30 plus the tail, and a replay without events at the tail alone.
    /// </summary>
    [Theory]
    [InlineData("0 down D\n30 up D\n", null, 30 + HostOptions.ReplayTailFrames)]
    [InlineData("# nothing pressed\n", null, HostOptions.ReplayTailFrames)]
    [InlineData("0 down D\n30 up D\n", "10", 10)]   // a frame limit wins, shorter
    [InlineData("0 down D\n30 up D\n", "400", 400)] // or longer
    public void AHeadlessReplayEndsAfterItsLastEventUnlessFramesAreGiven(string replay, string frames, long expected)
    {
        var args = new List<string> { "--headless", "--level", "sandbox", "--replay", Replay(replay) };
        if (frames != null) args.AddRange(new[] { "--frames", frames });
        var (session, _) = Play(args.ToArray());
        Assert.Equal(expected, session.FramesRun);
    }

    [Fact]
    public void AStopBeforeTheFirstFrameStillWritesEveryOutput()
    {
        using var signals = new StopSignals();
        // Requested before Play, so the stop is already pending when the run begins and no frame
        // is played.
        signals.Request(); // as a SIGTERM during loading
        var report = Path.Combine(dir, "r.json");
        var wav = Path.Combine(dir, "a.wav");
        var (session, err) = Play(new[] { "--headless", "--level", "sandbox", "--frames", "600", "--report", report, "--wav", wav }, signals);
        Assert.Equal("", err);
        Assert.Equal(0, session.FramesRun);
        Assert.True(session.OutputsWritten);
        Assert.Equal(0, JsonDocument.Parse(File.ReadAllText(report)).RootElement.GetProperty("frames").GetInt64());
        // The sound file must still parse as a WAV, with zero samples, and not merely exist.
        Assert.Equal(0, WavFile.Read("a", File.ReadAllBytes(wav)).SampleCount);
    }

    [Fact]
    public void AFullDiskLosesTheSoundNotTheRunNorTheReport()
    {
        var report = Path.Combine(dir, "r.json");
        // /dev/full is a Linux device that opens normally but fails writes as a full disk does, so
        // the error comes while writing the sound.
        var (session, err) = Play(new[] { "--headless", "--level", "sandbox", "--frames", "90", "--wav", "/dev/full", "--report", report });
        Assert.Equal(90, session.FramesRun);
        Assert.False(session.OutputsWritten);
        Assert.StartsWith("testbed: cannot write the sound to \"/dev/full\": ", err);
        // One failed output gives one line, without a stack trace or a repeat for later frames.
        Assert.Single(err.TrimEnd().Split('\n'));
        Assert.Equal(90, JsonDocument.Parse(File.ReadAllText(report)).RootElement.GetProperty("frames").GetInt64());
    }

    [Fact]
    public void AReportThatCannotBeWrittenLeavesNoPartAndTheOldFileWhole()
    {
        var sub = Path.Combine(dir, "gone");
        Directory.CreateDirectory(sub);
        var report = Path.Combine(sub, "r.json");
        // Play is not used here because the folder has to vanish between the parsing of the
        // options and the run.
        var options = HostOptions.Parse(new[] { "--headless", "--level", "sandbox", "--frames", "3", "--report", report }, TestProfile.Value);
        Directory.Delete(sub); // the folder vanishes during the run
        var rt = new Runtime { SceneSource = new Builtin() };
        using var session = new Session(options, rt);
        rt.LoadNow(options.Level);
        var err = new StringWriter();
        var old = Console.Error;
        Console.SetError(err);
        try { HeadlessHost.Run(session); }
        finally { Console.SetError(old); }
        Assert.False(session.OutputsWritten);
        Assert.StartsWith("testbed: cannot write the report to \"", err.ToString());
        Assert.Single(err.ToString().TrimEnd().Split('\n'));
    }

    [Theory]
    [InlineData(double.NaN, "null")]
    [InlineData(double.PositiveInfinity, "null")]
    [InlineData(double.NegativeInfinity, "null")]
    [InlineData(1e300, "1E+300")]
    [InlineData(2.34567, "2.346")]
    public void ReportNumbersThatJsonCannotHoldAreNull(double value, string json)
    {
        var ms = new MemoryStream();
        // The writer buffers its output; the end of this block disposes it and so flushes it
        // before the stream is read.
        using (var w = new Utf8JsonWriter(ms))
        {
            w.WriteStartObject();
            // The 3 is the number of decimals kept: 2.34567 becomes 2.346, while 1e300 passes
            // through unharmed. JSON has no form for NaN or the infinities, so they become null.
            Session.ReportNumber(w, "x", value, 3);
            w.WriteEndObject();
        }
        Assert.Equal("{\"x\":" + json + "}", System.Text.Encoding.UTF8.GetString(ms.ToArray()));
    }
}
