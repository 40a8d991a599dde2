namespace Tavro.Engine.Audio;

/// <summary>
/// A mono sound held in memory as float samples (nominally -1..1). The mixer reads
/// <see cref="Samples"/> directly, so writing into that array changes the sound.
/// </summary>
public sealed class AudioClip
{
    public AudioClip(string? name, float[] samples, int sampleRate = 44100)
    {
        ArgumentNullException.ThrowIfNull(samples);
        if (sampleRate <= 0) throw new ArgumentOutOfRangeException(nameof(sampleRate), sampleRate, "Sample rate must be positive.");
        Name = name ?? "";
        Samples = samples;
        SampleRate = sampleRate;
    }

    public string Name { get; }
    public float[] Samples { get; }
    public int SampleRate { get; }
    public int SampleCount => Samples.Length;

    /// <summary>Duration in seconds at pitch 1.</summary>
    public float Length => (float)((double)Samples.Length / SampleRate);

    public override string ToString() => $"{Name} ({SampleCount} @ {SampleRate} Hz)";
}
