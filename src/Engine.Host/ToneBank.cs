using Tavro.Engine.Audio;

namespace Tavro.Engine.Host;

/// <summary>Keeps a number of looping sources playing while it is enabled; configure it before its object becomes active.</summary>
public sealed class ToneBank : Component
{
    public AudioClip? clip;
    public int count;
    private readonly List<AudioSource> sources = new();

    public int PlayingCount => sources.Count;

    protected override void OnEnabled()
    {
        if (clip == null) return;
        for (int i = 0; i < count; i++)
        {
            var s = AudioMixer.Main.CreateSource();
            s.Clip = clip; s.Loop = true; s.Volume = 0.01f; s.Pitch = 0.5f + (i % 10) * 0.1f; s.Pan = (i % 5 - 2) / 2f;
            s.Play();
            sources.Add(s);
        }
    }

    protected override void OnDisabled()
    {
        foreach (var s in sources) AudioMixer.Main.Destroy(s);
        sources.Clear();
    }
}
