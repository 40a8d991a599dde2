using System.Diagnostics;
using System.Runtime.InteropServices;
using System.Text.Json;
using Tavro.Engine.Audio;
using Tavro.Engine.Input;

namespace Tavro.Engine.Host;

/// <summary>
/// One run of the game, shared by the headless and the windowed host: input (live, replay, recording),
/// the frame with its timing and allocation figures, the sound mix to a WAV file, the report at the end.
/// </summary>
public sealed class Session : IDisposable
{
    public const int WarmupFrames = 60;

    /// <summary>Game-specific report fields, written after the engine's own.</summary>
    public static readonly List<Action<Utf8JsonWriter>> ReportFields = new();
    /// <summary>Called after every frame (report trackers); keep them allocation-free.</summary>
    public static readonly List<Action> FrameObservers = new();

    private readonly FrameStats stats = new();
    private readonly Stopwatch wall = new();
    private readonly float[] mixBuffer = new float[AudioMixer.OutputRate / 10 * 2];
    private WavFile.Writer wav;
    private ReplayInput input;
    private readonly List<ReplayEvent> replayEvents;
    private ReplayRecorder recorder;
    private long framesRun;
    private long allocAtWarmup = -1, allocLast;
    private double audioRemainder;
    private PosixSignalRegistration sigterm, sigint;
    private volatile bool stopRequested;

    /// <summary>Wall-clock milliseconds from setting up the engine to the first scene built (physics warm-up, templates, level, synthesized sounds).</summary>
    public double LoadMs { get; set; }
    public HostOptions Options { get; }
    public Runtime Runtime { get; }
    public int Seed { get; }
    public long FramesRun => framesRun;
    public bool StopRequested => stopRequested || (Options.Frames > 0 && framesRun >= Options.Frames);

    public Session(HostOptions options, Runtime runtime)
    {
        Options = options;
        Runtime = runtime;
        Seed = options.EffectiveSeed;
        GameRandom.Seed(Seed);
        // Read now, so a bad replay fails before anything runs.
        replayEvents = options.Replay != null ? ReplayFile.Load(options.Replay) : null;
    }

    /// <summary>Sets up input, recording and sound output; call after the first scene has loaded.</summary>
    public void Begin(IInputSource live)
    {
        input = new ReplayInput(replayEvents, live) { Frame = 0 };
        if (Options.Record != null)
        {
            recorder = new ReplayRecorder();
            input.LiveObserver = recorder.Observe;
        }
        InputState.Source = input;
        if (Options.Wav != null)
        {
            try { wav = new WavFile.Writer(Options.Wav); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                OutputsWritten = false;
                Console.Error.WriteLine($"tavro: cannot write the sound to {Options.Wav}: {e.Message}");
            }
        }
        try
        {
            sigterm = PosixSignalRegistration.Create(PosixSignal.SIGTERM, c => { c.Cancel = true; stopRequested = true; });
            sigint = PosixSignalRegistration.Create(PosixSignal.SIGINT, c => { c.Cancel = true; stopRequested = true; });
        }
        catch (PlatformNotSupportedException) { }
        wall.Start();
    }

    public void RequestStop() => stopRequested = true;

    /// <summary>Runs one frame of the game (the headless host passes exactly one physics step).</summary>
    public void Frame(float dt, bool fixedOneStep)
    {
        Runtime.Frame(dt, fixedOneStep);
        for (int i = 0; i < FrameObservers.Count; i++) FrameObservers[i]();
        framesRun++;
        if (framesRun > WarmupFrames) stats.Add(Runtime.LastSimulationTicks);
        if (framesRun == WarmupFrames) allocAtWarmup = GC.GetAllocatedBytesForCurrentThread();
        else if (framesRun > WarmupFrames) allocLast = GC.GetAllocatedBytesForCurrentThread();
    }

    /// <summary>Mixes this frame's share of sound (real time) into the WAV file, if one is written.</summary>
    public void MixHeadless(float dt)
    {
        audioRemainder += dt * AudioMixer.OutputRate;
        int frames = (int)audioRemainder;
        audioRemainder -= frames;
        while (frames > 0)
        {
            int n = Math.Min(frames, mixBuffer.Length / 2);
            AudioMixer.Main.Mix(mixBuffer.AsSpan(0, n * 2), n);
            wav?.Append(mixBuffer.AsSpan(0, n * 2), n);
            frames -= n;
        }
    }

    /// <summary>The sound device takes the mix; the WAV file records the same frames.</summary>
    public void RecordMixed(ReadOnlySpan<float> interleaved, int frames) => wav?.Append(interleaved, frames);

    public double AllocatedBytesPerFrame
    {
        get
        {
            long frames = framesRun - WarmupFrames;
            if (allocAtWarmup < 0 || frames <= 0) return 0;
            return Math.Round((double)(allocLast - allocAtWarmup) / frames, 2);
        }
    }

    /// <summary>Writes the report, the recording and the WAV file.</summary>
    public void Finish()
    {
        wall.Stop();
        Try("the recording", Options.Record, () => recorder?.Save(Options.Record));
        Try("the sound", Options.Wav, () => wav?.Dispose());
        wav = null;
        if (Options.Report != null) Try("the report", Options.Report, () => WriteReport(Options.Report));
    }

    /// <summary>False when an output could not be written (the run itself went fine).</summary>
    public bool OutputsWritten { get; private set; } = true;

    private void Try(string what, string path, Action write)
    {
        try { write(); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            OutputsWritten = false;
            Console.Error.WriteLine($"tavro: cannot write {what} to {path}: {e.Message}");
        }
    }

    public void WriteReport(string target)
    {
        using var ms = new MemoryStream();
        using (var w = new Utf8JsonWriter(ms, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            w.WriteNumber("frames", framesRun);
            w.WriteNumber("seconds", Math.Round(wall.Elapsed.TotalSeconds, 3));
            w.WriteNumber("loadMs", Math.Round(LoadMs, 1));
            w.WriteString("level", Runtime.Scene?.Name ?? Options.Level);
            w.WriteNumber("seed", Seed);
            w.WriteNumber("exceptions", Faults.Count);
            w.WriteNumber("objects", Runtime.Scene?.CountActiveObjects() ?? 0);
            w.WriteStartObject("frameMs");
            w.WriteNumber("median", Math.Round(stats.Median, 3));
            w.WriteNumber("p99", Math.Round(stats.P99, 3));
            w.WriteNumber("max", Math.Round(stats.Max, 3));
            w.WriteEndObject();
            w.WriteNumber("allocatedBytesPerFrame", AllocatedBytesPerFrame);
            foreach (var f in ReportFields) f(w);
            w.WriteEndObject();
        }
        var text = System.Text.Encoding.UTF8.GetString(ms.ToArray());
        if (target == "-") Console.Out.WriteLine(text);
        else File.WriteAllText(target, text + "\n");
    }

    public void Dispose()
    {
        sigterm?.Dispose();
        sigint?.Dispose();
        wav?.Dispose();
    }
}
