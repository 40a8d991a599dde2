using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Tavro.Engine.Audio;

/// <summary>
/// Software mixer: sums every playing source into interleaved stereo at <see cref="OutputRate"/>.
/// Main thread only. Mixing allocates nothing; one-shots use a pool of voices that only grows
/// when more sounds overlap than ever before.
/// </summary>
public sealed class AudioMixer
{
    public const int OutputRate = 44100;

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
    }


    private readonly List<AudioSource> sources = new();
    private OneShot[] voices = new OneShot[InitialVoices];
    private int voiceCount;
    private long serial;

    /// <summary>The mixer the current runtime plays through. Tests and offline renders may make their own.</summary>
    public static AudioMixer Main { get { var s = RunState.Current; return s.Mixer ??= new AudioMixer(); } }

    public float MasterVolume { get; set; } = 1;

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
    public AudioSource CreateSource()
    {
        var s = new AudioSource(this);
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

    /// <summary>Stops and forgets every source (a scene reload).</summary>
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
    }

    /// <summary>
    /// Overwrites the first <paramref name="frames"/> stereo frames with the mix of everything
    /// playing, advancing each sound; the result is clamped to -1..1.
    /// </summary>
    public void Mix(Span<float> interleavedStereo, int frames)
    {
        if (frames < 0) throw new ArgumentOutOfRangeException(nameof(frames), frames, "Frame count cannot be negative.");
        if ((long)frames * 2 > interleavedStereo.Length)
            throw new ArgumentException("Buffer is shorter than two floats per frame.", nameof(interleavedStereo));

        Span<float> dst = interleavedStereo.Slice(0, frames * 2);
        dst.Clear();
        if (frames == 0) return;

        float master = NonNegative(MasterVolume);

        for (int i = 0; i < sources.Count; i++)
        {
            var s = sources[i];
            var clip = s.Clip;
            if (!s.playing || clip == null) continue;
            Gains(NonNegative(s.Volume) * master, s.Pan, out float gl, out float gr);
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
            if (Render(v.Samples, ref v.Position, v.Step, false, v.GainL * master, v.GainR * master, dst, frames)) i++;
            else Release(i);
        }

        for (int i = 0; i < dst.Length; i++)
        {
            float x = dst[i];
            if (x > 1f) dst[i] = 1f;
            else if (!(x >= -1f)) dst[i] = x < -1f ? -1f : 0f; // NaN from a broken clip becomes silence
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
