namespace Tavro.Engine.Audio;

/// <summary>
/// A playback voice made by <see cref="AudioMixer.CreateSource"/> and reused for many plays.
/// Its own clip (<see cref="Play"/>) follows Volume, Pitch and Pan live; each
/// <see cref="PlayOneShot"/> takes those values when it starts, so a source used in rotation
/// can change pitch for the next sound without bending the ones still ringing.
/// </summary>
public sealed class AudioSource
{
    internal AudioMixer? mixer;
    internal bool playing;
    internal long position;   // 32.32 fixed point, in clip samples
    internal int oneShots;    // pool voices of this source still sounding

    private AudioClip? clip;

    internal AudioSource(AudioMixer mixer) => this.mixer = mixer;

    /// <summary>The clip <see cref="Play"/> starts. Changing it stops the current play of the old one.</summary>
    public AudioClip? Clip
    {
        get => clip;
        set
        {
            if (ReferenceEquals(value, clip)) return;
            clip = value;
            playing = false;
            position = 0;
        }
    }

    /// <summary>Gain, nominally 0..1; above 1 amplifies, negative counts as 0.</summary>
    public float Volume { get; set; } = 1;

    /// <summary>Playback-rate factor: 2 is an octave up and twice as fast.</summary>
    public float Pitch { get; set; } = 1;

    /// <summary>-1 full left .. +1 full right, equal-power.</summary>
    public float Pan { get; set; }

    /// <summary>Whose volume setting this source follows (one-shots keep the bus they started on).</summary>
    public AudioBus Bus { get; set; }

    /// <summary>Repeat the clip started by <see cref="Play"/> until stopped.</summary>
    public bool Loop { get; set; }

    /// <summary>True while the clip or any one-shot of this source is still sounding.</summary>
    public bool IsPlaying => playing || oneShots > 0;

    /// <summary>Seconds into the clip started by <see cref="Play"/> (0 when not playing).</summary>
    public float Time => clip == null || !playing ? 0f : (float)(position / 4294967296.0 / clip.SampleRate);

    /// <summary>False once the mixer has destroyed or reset this source; plays then do nothing.</summary>
    public bool IsAlive => mixer != null;

    /// <summary>Starts <see cref="Clip"/> from its beginning (restarts it if already playing).</summary>
    public void Play()
    {
        if (mixer == null || clip == null || clip.SampleCount == 0) return;
        position = 0;
        playing = true;
    }

    /// <summary>Layers one play of <paramref name="clip"/> over whatever this source is doing.</summary>
    public void PlayOneShot(AudioClip? clip, float volume) => mixer?.StartOneShot(this, clip, volume);

    public void PlayOneShot(AudioClip? clip) => PlayOneShot(clip, 1f);

    /// <summary>Silences the clip and every one-shot of this source at once.</summary>
    public void Stop()
    {
        playing = false;
        position = 0;
        mixer?.StopOneShots(this);
    }
}
