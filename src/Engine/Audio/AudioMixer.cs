using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Tavro.Engine.Audio;

/// <summary>Which volume setting a source answers to.</summary>
public enum AudioBus { Effects, Voice }

/// <summary>
/// Software mixer: sums every playing source and the music into interleaved stereo at <see cref="OutputRate"/>,
/// each under its bus's volume, the music ducked while a voice speaks, then through a limiter so the sum never
/// clips. Main thread only. Mixing allocates nothing; one-shots use a pool of voices that only grows when more
/// sounds overlap than ever before.
/// </summary>
public sealed class AudioMixer
{
    public const int OutputRate = 44100;
    /// <summary>The loudest sample the limiter lets through (about -1.1 dBFS).</summary>
    public const float LimiterCeiling = 0.88f;
    /// <summary>How long the limiter takes to give back the gain it took.</summary>
    public const float LimiterReleaseSeconds = 0.25f;

    private const int InitialVoices = 64;
    private const int MaxVoices = 1024;
    private const float MinPitch = 0.01f, MaxPitch = 100f;
    private const double FixedOne = 4294967296.0;

    private struct OneShot
    {
        public AudioSource Owner;
        public float[] Samples;
        public long Position;
        public long Step;
        public float GainL, GainR;
        public long Serial;
        public AudioBus Bus;
    }


    private readonly List<AudioSource> sources = new();
    private OneShot[] voices = new OneShot[InitialVoices];
    private int voiceCount;
    private long serial;
    internal WorkTrace? Trace;

    /// <summary>The mixer the current runtime plays through. Tests and offline renders may make their own.</summary>
    public static AudioMixer Main { get { var s = RunState.Current; return s.Mixer ??= new AudioMixer(); } }

    public float MasterVolume { get; set; } = 1;
    /// <summary>While set the mix is silence and nothing advances (the window lost focus); sounds go on when cleared.</summary>
    public bool Paused { get; set; }
    /// <summary>The settings' volumes of each kind of sound, 0..1 (above 1 amplifies); master multiplies them all.</summary>
    public float EffectsVolume { get; set; } = 1;
    public float VoiceVolume { get; set; } = 1;
    public float MusicVolume { get; set; } = 1;
    /// <summary>The music's gain while a voice-bus source sounds (0.5 is about -6 dB); it moves there smoothly.</summary>
    public float MusicDuck { get; set; } = 0.5f;
    /// <summary>The sequencer, mixed after the sources.</summary>
    public MusicPlayer Music { get; } = new();
    /// <summary>The gain the limiter applies now (1 when the mix is under its ceiling).</summary>
    public float LimiterGain => limiterGain;

    private float limiterGain = 1f;
    private static readonly float LimiterRelease = 1f - MathF.Exp(-1f / (LimiterReleaseSeconds * OutputRate));

    /// <summary>Sounds currently playing: clips started with Play plus live one-shots.</summary>
    public int PlayingCount
    {
        get
        {
            int n = voiceCount;
            for (int i = 0; i < sources.Count; i++)
                if (sources[i].playing) n++;
            return n;
        }
    }

    public int SourceCount => sources.Count;

    /// <summary>Allocates a source; do this while setting up, not per frame.</summary>
    public AudioSource CreateSource(AudioBus bus = AudioBus.Effects)
    {
        var s = new AudioSource(this) { Bus = bus };
        sources.Add(s);
        return s;
    }

    public void Destroy(AudioSource? s)
    {
        if (s == null || s.mixer != this) return;
        s.Stop();
        sources.Remove(s);
        s.mixer = null;
    }

    /// <summary>Stops and forgets every source and silences the music at once, echo and limiter included (a fresh start).</summary>
    public void Reset()
    {
        for (int i = 0; i < sources.Count; i++)
        {
            var s = sources[i];
            s.playing = false;
            s.position = 0;
            s.oneShots = 0;
            s.mixer = null;
        }
        sources.Clear();
        Array.Clear(voices, 0, voiceCount);
        voiceCount = 0;
        Music.Reset();
        limiterGain = 1f;
    }

    /// <summary>
    /// Overwrites the first <paramref name="frames"/> stereo frames with the mix of everything
    /// playing, advancing each sound; the limiter keeps the result within <see cref="LimiterCeiling"/>.
    /// </summary>
    public void Mix(Span<float> interleavedStereo, int frames)
    {
        if (frames < 0) throw new ArgumentOutOfRangeException(nameof(frames), frames, "Frame count cannot be negative.");
        if ((long)frames * 2 > interleavedStereo.Length)
            throw new ArgumentException("Buffer is shorter than two floats per frame.", nameof(interleavedStereo));

        Span<float> dst = interleavedStereo.Slice(0, frames * 2);
        dst.Clear();
        if (frames == 0 || Paused) return;

        float master = NonNegative(MasterVolume);
        float effects = master * NonNegative(EffectsVolume), voice = master * NonNegative(VoiceVolume);
        bool speaking = false;
        if (Trace != null) TraceVoices(frames, master);

        for (int i = 0; i < sources.Count; i++)
        {
            var s = sources[i];
            if (s.Bus == AudioBus.Voice && s.IsPlaying) speaking = true;
            var clip = s.Clip;
            if (!s.playing || clip == null) continue;
            Gains(NonNegative(s.Volume) * (s.Bus == AudioBus.Voice ? voice : effects), s.Pan, out float gl, out float gr);
            long step = StepFor(clip.SampleRate, s.Pitch);
            if (!Render(clip.Samples, ref s.position, step, s.Loop, gl, gr, dst, frames))
            {
                s.playing = false;
                s.position = 0;
            }
        }

        for (int i = 0; i < voiceCount;)
        {
            ref OneShot v = ref voices[i];
            float bus = v.Bus == AudioBus.Voice ? voice : effects;
            if (Render(v.Samples, ref v.Position, v.Step, false, v.GainL * bus, v.GainR * bus, dst, frames)) i++;
            else Release(i);
        }

        Music.Render(dst, frames, master * NonNegative(MusicVolume), speaking ? Math.Clamp(MusicDuck, 0f, 1f) : 1f);
        Limit(dst, frames);
    }

    // Takes the gain down at once when a frame would pass the ceiling and gives it back slowly: loud moments get
    // quieter instead of clipping, and the two sides move together so the stereo picture holds.
    private void Limit(Span<float> dst, int frames)
    {
        float g = limiterGain;
        for (int f = 0; f < frames; f++)
        {
            float l = dst[2 * f], r = dst[2 * f + 1];
            if (!float.IsFinite(l)) l = 0f; // a broken clip is silence, not noise
            if (!float.IsFinite(r)) r = 0f;
            float peak = MathF.Max(MathF.Abs(l), MathF.Abs(r));
            float want = peak > LimiterCeiling ? LimiterCeiling / peak : 1f;
            if (want < g) g = want;
            else g += (want - g) * LimiterRelease;
            dst[2 * f] = l * g;
            dst[2 * f + 1] = r * g;
        }
        limiterGain = g;
    }

    private void TraceVoices(int frames, float master)
    {
        int n = voiceCount;
        for (int i = 0; i < sources.Count; i++) if (sources[i].playing && sources[i].Clip != null) n++;
        Trace!.BeginMix(frames, n);
        for (int i = 0; i < sources.Count; i++)
        {
            var s = sources[i];
            var clip = s.Clip;
            if (!s.playing || clip == null) continue;
            Gains(NonNegative(s.Volume) * master, s.Pan, out float gl, out float gr);
            Trace.Voice(clip.Samples, s.position, StepFor(clip.SampleRate, s.Pitch), s.Loop, gl, gr);
        }
        for (int i = 0; i < voiceCount; i++)
        {
            ref OneShot v = ref voices[i];
            Trace.Voice(v.Samples, v.Position, v.Step, false, v.GainL * master, v.GainR * master);
        }
    }

    internal void StartOneShot(AudioSource owner, AudioClip? clip, float volume)
    {
        if (clip == null || clip.SampleCount == 0 || owner.mixer != this) return;
        if (voiceCount == voices.Length)
        {
            if (voices.Length < MaxVoices) Array.Resize(ref voices, voices.Length * 2);
            else Release(OldestVoice());
        }
        ref OneShot v = ref voices[voiceCount++];
        v.Owner = owner;
        v.Samples = clip.Samples;
        v.Position = 0;
        v.Step = StepFor(clip.SampleRate, owner.Pitch);
        Gains(NonNegative(volume) * NonNegative(owner.Volume), owner.Pan, out v.GainL, out v.GainR);
        v.Serial = serial++;
        v.Bus = owner.Bus;
        owner.oneShots++;
    }

    internal void StopOneShots(AudioSource owner)
    {
        for (int i = 0; i < voiceCount && owner.oneShots > 0;)
        {
            if (ReferenceEquals(voices[i].Owner, owner)) Release(i);
            else i++;
        }
    }

    private void Release(int i)
    {
        voices[i].Owner.oneShots--;
        voices[i] = voices[--voiceCount];
        voices[voiceCount] = default;
    }

    private int OldestVoice()
    {
        int oldest = 0;
        for (int i = 1; i < voiceCount; i++)
            if (voices[i].Serial < voices[oldest].Serial) oldest = i;
        return oldest;
    }

    /// <summary>
    /// Adds one sound into the stereo buffer with linear interpolation. Returns false once a
    /// non-looping sound has run past its last sample.
    /// </summary>
    private static bool Render(float[] src, ref long pos, long step, bool loop, float gl, float gr, Span<float> dst, int frames)
    {
        int len = src.Length;
        if (len == 0) return false;
        long end = (long)len << 32;
        long lastPair = end - (1L << 32); // below this, sample i + 1 exists
        int f = 0;
        while (f < frames)
        {
            if (pos < lastPair)
            {
                long fit = (lastPair - 1 - pos) / step + 1;
                int stop = fit < frames - f ? f + (int)fit : frames;
                // Hot loop: the count above keeps i + 1 < len and f < frames, so indexing
                // goes through refs without per-sample bounds checks.
                ref float s0 = ref MemoryMarshal.GetArrayDataReference(src);
                ref float d = ref Unsafe.Add(ref MemoryMarshal.GetReference(dst), 2 * f);
                long p = pos;
                for (; f < stop; f++)
                {
                    int i = (int)(p >> 32);
                    float frac = (uint)p * (float)(1.0 / FixedOne);
                    float a = Unsafe.Add(ref s0, i);
                    float s = a + (Unsafe.Add(ref s0, i + 1) - a) * frac;
                    d += s * gl;
                    Unsafe.Add(ref d, 1) += s * gr;
                    d = ref Unsafe.Add(ref d, 2);
                    p += step;
                }
                pos = p;
            }
            else if (pos < end)
            {
                // Between the last sample and whatever follows it: the start again, or silence.
                float frac = (uint)pos * (float)(1.0 / FixedOne);
                float a = src[len - 1];
                float s = a + ((loop ? src[0] : 0f) - a) * frac;
                dst[2 * f] += s * gl;
                dst[2 * f + 1] += s * gr;
                pos += step;
                f++;
            }
            else if (loop) pos %= end;
            else return false;
        }
        if (pos >= end)
        {
            if (!loop) return false;
            pos %= end;
        }
        return true;
    }

    private static long StepFor(int clipRate, float pitch)
    {
        if (!(pitch >= MinPitch)) pitch = MinPitch;
        else if (pitch > MaxPitch) pitch = MaxPitch;
        long step = (long)Math.Round((double)clipRate * pitch / OutputRate * FixedOne);
        return step < 1 ? 1 : step;
    }

    private static void Gains(float volume, float pan, out float left, out float right)
    {
        if (float.IsNaN(pan)) pan = 0f;
        else if (pan < -1f) pan = -1f;
        else if (pan > 1f) pan = 1f;
        float angle = (pan + 1f) * (MathF.PI / 4f);
        left = MathF.Max(0f, MathF.Cos(angle)) * volume;
        right = MathF.Max(0f, MathF.Sin(angle)) * volume;
    }

    private static float NonNegative(float v) => v > 0f ? v : 0f;
}
