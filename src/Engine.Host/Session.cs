using Tavro.Engine.Content;
using System.Diagnostics;
using System.Numerics;
using System.Runtime.InteropServices;
using System.Text.Json;
using Tavro.Engine.Audio;
using Tavro.Engine.Input;
using Tavro.Engine.Rendering;

namespace Tavro.Engine.Host;

/// <summary>
/// One run of the game, shared by the headless and the windowed host: input (live, replay, recording),
/// the frame with its timing and allocation figures, the sound mix to a WAV file, the report at the end.
/// </summary>
public sealed class Session : IDisposable
{
    public const int WarmupFrames = 60;

    /// <summary>Game-specific report fields of this run, written after the engine's own.</summary>
    public List<Action<Utf8JsonWriter>> ReportFields { get; } = new();
    /// <summary>Called after every frame of this run (report trackers); keep them allocation-free.</summary>
    public List<Action> FrameObservers { get; } = new();
    /// <summary>Lines written at the top of a recording after the program's name (the game's bindings in use).</summary>
    public Func<IEnumerable<string>>? RecordingHeader { get; set; }

    // One frame's CPU work: the simulation, this frame's share of the mix, building the draw list.
    private readonly FrameStats stats = new(), mixStats = new(), drawStats = new(), cpuStats = new();
    private readonly Stopwatch wall = new();
    private readonly float[] mixBuffer = new float[AudioMixer.OutputRate / 10 * 2];
    private WavFile.Writer? wav;
    private OutputFile? wavFile;
    private OutputFile? traceFile;
    private readonly List<ReplayEvent>? replayEvents;
    private ReplayRecorder? recorder;
    private long framesRun;
    private long allocAtWarmup = -1, allocLast;
    // Loading a scene (a level from the menu, a restart) is not steady play: each scene's frames are measured from
    // its own warm-up, and the sums of the scenes before are kept here.
    private long allocBanked, framesBanked, sceneFrames;
    private Scene? measuredScene;
    private long frameSimTicks, frameMixTicks, frameDrawTicks;
    private bool frameOpen, drawMeasured;
    private double firstFrameMs = -1;
    private double audioRemainder;
    private Scene? stockedScene;
    private StopSignals? signals;
    private readonly bool ownsSignals;
    private readonly long replayEndFrame = -1;

    /// <summary>Wall-clock milliseconds from setting up the engine to the first scene built (physics warm-up, templates, level, synthesized sounds).</summary>
    public double LoadMs { get; set; }
    public HostOptions Options { get; }
    public Runtime Runtime { get; }
    public int Seed { get; }
    public long FramesRun => framesRun;
    public bool StopRequested => (signals != null && signals.Requested)
        || (Options.Frames > 0 && framesRun >= Options.Frames)
        || (replayEndFrame >= 0 && framesRun >= replayEndFrame)
        || Application.QuitRequested;

    /// <summary>
    /// A run of the options on the runtime. <paramref name="signals"/> are the program's, listening since it
    /// started (a signal while loading then stops the run before its first frame); without them the session
    /// listens from <see cref="Begin"/>.
    /// </summary>
    public Session(HostOptions options, Runtime runtime, StopSignals? signals = null)
    {
        Options = options;
        Runtime = runtime;
        this.signals = signals;
        ownsSignals = signals == null;
        Seed = options.EffectiveSeed;
        GameRandom.Seed(Seed);
        // Read now, so a bad replay fails before anything runs.
        replayEvents = options.Replay != null ? ReplayFile.Load(options.Replay) : null;
        // Headless with no frame limit: the replay's end, and a short tail, ends the run.
        if (replayEvents != null && options.Headless && options.Frames < 1)
            replayEndFrame = (replayEvents.Count > 0 ? replayEvents[^1].Frame : 0) + HostOptions.ReplayTailFrames;
    }

    /// <summary>Sets up input, recording and sound output; call after the first scene has loaded.</summary>
    public void Begin(IInputSource? live)
    {
        StockPhysics();
        // Without a window the screen is the one asked for, so canvases lay out and replays place pointers on it.
        var input = new ReplayInput(replayEvents, live) { ScreenSize = new Vector2(Options.Width, Options.Height) };
        if (Options.Record != null)
        {
            recorder = new ReplayRecorder(Options.Profile.Name, RecordingHeader?.Invoke());
            input.LiveObserver = recorder.Observe;
        }
        InputState.Source = input;
        if (Options.Wav != null)
        {
            try
            {
                wavFile = OutputFile.Create(Options.Wav);
                wav = new WavFile.Writer(wavFile.Stream);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                WavFailed(e);
            }
        }
        if (Options.Trace != null)
        {
            try
            {
                traceFile = OutputFile.Create(Options.Trace);
                Runtime.Trace = new WorkTrace(traceFile.Stream);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                traceFile?.Dispose();
                traceFile = null;
                OutputFailed("the trace", Options.Trace, e);
            }
        }
        signals ??= new StopSignals();
        wall.Start();
    }

    /// <summary>
    /// Runs one frame of the game (the headless host passes exactly one physics step) for a view of
    /// <paramref name="viewSize"/> pixels.
    /// </summary>
    public void Frame(float dt, bool fixedOneStep, Vector2 viewSize)
    {
        // A host that does not close its frames (the window draws in a later callback) has them closed here.
        if (frameOpen) EndFrame();
        Runtime.ViewSize = viewSize;
        Runtime.Frame(dt, fixedOneStep);
        for (int i = 0; i < FrameObservers.Count; i++) FrameObservers[i]();
        framesRun++;
        frameSimTicks = Runtime.LastSimulationTicks;
        frameMixTicks = frameDrawTicks = 0;
        frameOpen = true;
    }

    /// <summary>Builds the draw list for the main camera and a screen of the given size, timed as part of the frame.</summary>
    public void BuildDrawList(Vector2 screenSize)
    {
        long t0 = Stopwatch.GetTimestamp();
        Runtime.DrawList.Build(Camera.Main, screenSize);
        frameDrawTicks += Stopwatch.GetTimestamp() - t0;
        drawMeasured = true;
    }

    /// <summary>Mixes this frame's share of sound in real time where no device takes it (headless, or a window without sound), written to the WAV file if one is asked for.</summary>
    public void MixWithoutDevice(float dt)
    {
        long t0 = Stopwatch.GetTimestamp();
        audioRemainder += dt * AudioMixer.OutputRate;
        int frames = (int)audioRemainder;
        audioRemainder -= frames;
        while (frames > 0)
        {
            int n = Math.Min(frames, mixBuffer.Length / 2);
            AudioMixer.Main.Mix(mixBuffer.AsSpan(0, n * 2), n);
            if (wav != null) AppendWav(mixBuffer.AsSpan(0, n * 2), n);
            frames -= n;
        }
        frameMixTicks += Stopwatch.GetTimestamp() - t0;
    }

    /// <summary>Counts mixing done elsewhere (the sound device's feed) into this frame.</summary>
    public void AddMixTicks(long ticks) => frameMixTicks += ticks;

    /// <summary>
    /// Closes the frame: its figures go into the statistics, then, outside the frame, the physics library's stock
    /// is topped up if the scene (new, or more crowded than before) needs more.
    /// </summary>
    public void EndFrame()
    {
        if (!frameOpen) return;
        frameOpen = false;
        Runtime.Trace?.EndFrame();
        if (framesRun > WarmupFrames)
        {
            stats.Add(frameSimTicks);
            mixStats.Add(frameMixTicks);
            drawStats.Add(frameDrawTicks);
            cpuStats.Add(frameSimTicks + frameMixTicks + frameDrawTicks);
        }
        if (framesRun == 1) firstFrameMs = MillisecondsSinceProcessStart();
        MeasureAllocation();
        StockPhysics();
    }

    private void MeasureAllocation()
    {
        var scene = Runtime.Scene;
        if (scene != measuredScene && measuredScene != null && scene?.Name != measuredScene.Name)
        {
            // Another scene (not a reload of the same one, which is counted as before): bank the last one's figures.
            if (allocAtWarmup >= 0 && sceneFrames > WarmupFrames)
            {
                allocBanked += allocLast - allocAtWarmup;
                framesBanked += sceneFrames - WarmupFrames;
            }
            allocAtWarmup = -1;
            sceneFrames = 0;
        }
        measuredScene = scene;
        sceneFrames++;
        if (sceneFrames == WarmupFrames) allocAtWarmup = GC.GetAllocatedBytesForCurrentThread();
        else if (sceneFrames > WarmupFrames) allocLast = GC.GetAllocatedBytesForCurrentThread();
    }

    private void StockPhysics()
    {
        var scene = Runtime.Scene;
        if (scene != stockedScene)
        {
            stockedScene = scene;
            Runtime.Physics.StockForScene();
        }
        else Runtime.Physics.TopUpStock();
    }

    private static double MillisecondsSinceProcessStart()
    {
        try
        {
            using var p = Process.GetCurrentProcess();
            return (DateTime.Now - p.StartTime).TotalMilliseconds;
        }
        catch (Exception e) when (e is InvalidOperationException or NotSupportedException or System.ComponentModel.Win32Exception)
        {
            return -1;
        }
    }

    /// <summary>The sound device takes the mix; the WAV file records the same frames.</summary>
    public void RecordMixed(ReadOnlySpan<float> interleaved, int frames)
    {
        if (wav != null) AppendWav(interleaved, frames);
    }

    // A disk that fills up mid-run loses the sound, not the run.
    private void AppendWav(ReadOnlySpan<float> interleaved, int frames)
    {
        try { wav!.Append(interleaved, frames); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { WavFailed(e); }
    }

    private void WavFailed(Exception e)
    {
        var w = wav;
        wav = null;
        try { w?.Dispose(); } catch (IOException) { }
        wavFile?.Dispose();
        wavFile = null;
        OutputFailed("the sound", Options.Wav, e);
    }

    public double AllocatedBytesPerFrame
    {
        get
        {
            long frames = framesBanked, bytes = allocBanked;
            if (allocAtWarmup >= 0 && sceneFrames > WarmupFrames)
            {
                frames += sceneFrames - WarmupFrames;
                bytes += allocLast - allocAtWarmup;
            }
            if (frames <= 0) return 0;
            return Math.Round((double)bytes / frames, 2);
        }
    }

    /// <summary>Writes the report, the recording and the WAV file.</summary>
    public void Finish()
    {
        EndFrame();
        wall.Stop();
        if (recorder != null && Options.Record is { } record) Try("the recording", record, () => recorder.Save(record));
        if (wav != null && wavFile != null)
        {
            var (w, f) = (wav, wavFile);
            wav = null;
            wavFile = null;
            bool full = w.Full;
            Try("the sound", Options.Wav, () => { w.Dispose(); f.Commit(); });
            f.Dispose();
            if (full)
            {
                OutputsWritten = false;
                Console.Error.WriteLine(Options.Profile.Message(
                    $"the sound in {FilePaths.QuotePath(Options.Wav)} stops at {WavFile.Writer.MaxMinutes} minutes: a WAV file holds at most {WavFile.Writer.MaxDataBytes} bytes"));
            }
        }
        if (Runtime.Trace != null && traceFile != null)
        {
            var f = traceFile;
            traceFile = null;
            Try("the trace", Options.Trace, () => { Runtime.Trace.Flush(); f.Commit(); });
            f.Dispose();
        }
        if (Options.Report is { } report) Try("the report", report, () => WriteReport(report));
    }

    /// <summary>An output of the host's own that had nothing to write (a window closed before its first frame was drawn).</summary>
    public void OutputMissing(string what, string path, string why)
    {
        OutputsWritten = false;
        Console.Error.WriteLine(Options.Profile.Message($"no {what} written to {FilePaths.QuotePath(path)}: {why}"));
    }

    /// <summary>Writes an output of the host's own (the window's screenshot) whole or not at all; a failure is one line and exit 1.</summary>
    public void SaveOutput(string what, string path, Action<Stream> write)
        => Try(what, path, () =>
        {
            using var f = OutputFile.Create(path);
            write(f.Stream);
            f.Commit();
        });

    /// <summary>False when an output could not be written (the run itself went fine).</summary>
    public bool OutputsWritten { get; private set; } = true;

    private void Try(string what, string? path, Action write)
    {
        try { write(); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { OutputFailed(what, path, e); }
    }

    private void OutputFailed(string what, string? path, Exception e)
    {
        OutputsWritten = false;
        Console.Error.WriteLine(Options.Profile.Message($"cannot write {what} to {FilePaths.QuotePath(path)}: {ContentException.SystemReason(e, MaxReasonLength)}"));
    }


    /// <summary>Longest system message quoted after a failed write.</summary>
    private const int MaxReasonLength = 160;

    public void WriteReport(string target)
    {
        using var ms = new MemoryStream();
        using (var w = new Utf8JsonWriter(ms, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            w.WriteNumber("frames", framesRun);
            w.WriteNumber("seconds", Math.Round(wall.Elapsed.TotalSeconds, 3));
            ReportNumber(w, "loadMs", LoadMs, 1);
            w.WriteString("level", Runtime.Scene?.Name ?? Options.Level);
            w.WriteNumber("seed", Seed);
            w.WriteNumber("exceptions", Faults.Count);
            w.WriteNumber("objects", Runtime.Scene?.CountActiveObjects() ?? 0);
            WriteStats(w, "frameMs", stats);
            if (drawMeasured)
            {
                WriteStats(w, "mixMs", mixStats);
                WriteStats(w, "drawListMs", drawStats);
                WriteStats(w, "cpuFrameMs", cpuStats);
            }
            w.WriteNumber("allocatedBytesPerFrame", AllocatedBytesPerFrame);
            if (firstFrameMs >= 0) w.WriteNumber("firstFrameMs", Math.Round(firstFrameMs, 1));
            foreach (var f in ReportFields) f(w);
            if (Runtime.Trace is { } t) WriteWork(w, t);
            w.WriteEndObject();
        }
        if (target == HostOptions.StandardOutput)
        {
            Console.Out.WriteLine(System.Text.Encoding.UTF8.GetString(ms.ToArray()));
            return;
        }
        ms.WriteByte((byte)'\n');
        OutputFile.WriteAll(target, ms.GetBuffer().AsSpan(0, (int)ms.Length));
    }

    /// <summary>
    /// A report number, rounded; a value that is not finite (a hero flung to infinity, a NaN from a broken
    /// body) is written as null: JSON has no such numbers, and a clamped one would read as a real position.
    /// </summary>
    public static void ReportNumber(Utf8JsonWriter w, string name, double value, int digits)
    {
        if (double.IsFinite(value)) w.WriteNumber(name, Math.Round(value, digits));
        else w.WriteNull(name);
    }

    /// <summary>The traced work per frame, to set beside the yardstick's count of the same.</summary>
    private static void WriteWork(Utf8JsonWriter w, WorkTrace t)
    {
        double n = Math.Max(1, t.Frames), steps = Math.Max(1, t.Steps);
        w.WriteStartObject("work");
        ReportNumber(w, "bodies", t.BodySum / steps, 1);
        ReportNumber(w, "contacts", t.ContactSum / steps, 1);
        ReportNumber(w, "rays", t.Rays / n, 1);
        ReportNumber(w, "rayHits", t.RayHits / n, 1);
        ReportNumber(w, "overlaps", t.Overlaps / n, 1);
        ReportNumber(w, "overlapHits", t.OverlapHits / n, 1);
        ReportNumber(w, "drawItems", t.DrawItems / n, 1);
        ReportNumber(w, "voices", t.Voices / n, 1);
        w.WriteEndObject();
    }

    private static void WriteStats(Utf8JsonWriter w, string name, FrameStats s)
    {
        w.WriteStartObject(name);
        ReportNumber(w, "median", s.Median, 3);
        ReportNumber(w, "p99", s.P99, 3);
        ReportNumber(w, "max", s.Max, 3);
        w.WriteEndObject();
    }

    public void Dispose()
    {
        if (ownsSignals) signals?.Dispose();
        try { wav?.Dispose(); } catch (IOException) { }
        wavFile?.Dispose(); // a run that never finished leaves the target as it was
        traceFile?.Dispose();
    }
}
