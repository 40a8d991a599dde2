using System.Runtime.CompilerServices;
using Tavro.Engine;
using System.Numerics;
using Tavro.Engine.Audio;
using Tavro.Engine.Rendering;

namespace Tavro.Game;

/// <summary>
/// Plays the sound effects: owns a few voices used in rotation and every effect's clip (synthesized at
/// creation, optionally replaced by authored clips). Rapid repeats of one effect are thinned out.
/// </summary>
public class AudioManager : Component
{
    /// <summary>Shortest gap between two plays of the same effect, in unscaled seconds.</summary>
    public const float RepeatGap = 0.03f;
    // The clock is a float sum of frame times; a request landing on the gap itself counts as past it.
    private const float ClockSlack = 1e-4f;
    /// <summary>Most voices a manager keeps; a larger count is clamped (more could never sound at once in the mix).</summary>
    public const int MaxVoices = 256;

    /// <summary>An authored clip that replaces one synthesized effect.</summary>
    public class Override
    {
        public Sfx sfx;
        public AudioClip? clip;
    }

    public float masterVolume = 0.7f;
    public int voices = 12;
    /// <summary>How far to the side an effect at the screen's edge is panned (1: one speaker only; 0: all in the middle).</summary>
    [ValueRange(0, 1)] public float panAtEdge = 0.7f;
    public List<Override> overrides = new();

    private static readonly RuntimeLocal<AudioManager> single = new();
    private static AudioManager? instance => single.Value;

    private readonly Dictionary<Sfx, AudioClip> clips = new();
    // Indexed by effect; a flat array so the first play of an effect allocates nothing.
    private readonly float[] lastPlayed = NeverPlayed();
    private AudioSource[]? sources;
    private int nextSource;

    internal static AudioManager? Instance => instance;
    internal AudioSource[]? Sources => sources;
    internal int NextSource => nextSource;
    internal AudioClip? ClipOf(Sfx sfx) => clips.TryGetValue(sfx, out var c) ? c : null;

    /// <summary>How long synthesizing the effects took when the last player was created (the run report shows it).</summary>
    public static double LastSynthMilliseconds { get => synthMs.Get().Value; private set => synthMs.Get().Value = value; }
    private static readonly RuntimeLocal<StrongBox<double>> synthMs = new(static () => new StrongBox<double>());

    [StartupReset]
    internal static void ResetStatics() => single.Value = null;

    protected override void OnCreated()
    {
        if (!SingleInstance.ClaimFirst(single, this)) return;

        int count = Math.Clamp(voices, 1, MaxVoices);
        sources = new AudioSource[count];
        var mixer = AudioMixer.Main;
        for (int i = 0; i < count; i++) sources[i] = mixer.CreateSource();

        long t0 = System.Diagnostics.Stopwatch.GetTimestamp();
        SfxSynth.Build(clips);
        LastSynthMilliseconds = System.Diagnostics.Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
        if (overrides != null)
            for (int i = 0; i < overrides.Count; i++)
            {
                var o = overrides[i];
                if (o?.clip != null) clips[o.sfx] = o.clip;
            }
    }

    protected override void OnDestroyed()
    {
        if (instance == this) single.Value = null;
        if (sources == null) return;
        for (int i = 0; i < sources.Length; i++) AudioMixer.Main.Destroy(sources[i]);
        sources = null;
    }

    private static float[] NeverPlayed()
    {
        var a = new float[Enum.GetValues<Sfx>().Length];
        Array.Fill(a, float.NegativeInfinity);
        return a;
    }


    /// <summary>Plays an effect in 2D; does nothing without a player in the scene.</summary>
    public static void Play(Sfx sfx, float volume = 1f, float pitchVariation = 0.06f)
    {
        instance?.PlayInternal(sfx, volume, pitchVariation, 0f);
    }

    /// <summary>A menu's sound: at its own pitch, drawing nothing from the game's random numbers (menus must not change a run).</summary>
    public static void PlayUi(Sfx sfx, float volume)
    {
        instance?.PlayInternal(sfx, volume, 0f, 0f, random: false);
    }

    /// <summary>Plays an effect panned towards its place on the screen (no distance attenuation: still 2D).</summary>
    public static void PlayAt(Sfx sfx, Vector2 at, float volume = 1f, float pitchVariation = 0.06f)
    {
        if (instance != null) instance.PlayInternal(sfx, volume, pitchVariation, instance.PanOf(at));
    }

    /// <summary>-panAtEdge at the left edge of the main camera's view, +panAtEdge at the right, 0 without a camera.</summary>
    public float PanOf(Vector2 at)
    {
        var cam = Camera.Main;
        if (cam == null || !(cam.HalfWidth > 0f)) return 0f;
        float x = (at.X - cam.Owner.Position.X) / cam.HalfWidth;
        if (!float.IsFinite(x)) return 0f;
        return Math.Clamp(x, -1f, 1f) * panAtEdge;
    }

    internal void PlayInternal(Sfx sfx, float volume, float pitchVariation, float pan, bool random = true)
    {
        if (sources == null || sources.Length == 0) return;
        if (!clips.TryGetValue(sfx, out var clip) || clip == null) return;

        float now = Time.UnscaledNow;
        int index = (int)sfx;
        if ((uint)index >= (uint)lastPlayed.Length) return;
        if (now - lastPlayed[index] < RepeatGap - ClockSlack) return;
        lastPlayed[index] = now;

        var source = sources[nextSource];
        // A mixer reset leaves dead sources behind; take a fresh one.
        if (!source.IsAlive) source = sources[nextSource] = AudioMixer.Main.CreateSource();
        nextSource = (nextSource + 1) % sources.Length;
        source.Pitch = random ? 1f + GameRandom.Range(-pitchVariation, pitchVariation) : 1f;
        source.Pan = pan;
        source.PlayOneShot(clip, masterVolume * volume);
    }
}
