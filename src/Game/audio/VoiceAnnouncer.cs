using Tavro.Engine;
using Tavro.Engine.Audio;

namespace Tavro.Game;

/// <summary>
/// Speaks announcer lines from recorded clips. Ordinary lines are spaced out and dropped when too close;
/// important lines always play and cut off the one sounding. A line without recordings is skipped.
/// </summary>
public class VoiceAnnouncer : Component
{
    /// <summary>The recordings of one line; one is picked at random each time.</summary>
    public class VoiceEntry
    {
        public VoiceLine line;
        public AudioClip[]? clips;
        /// <summary>What each clip says, in the same order (the captions).</summary>
        public string[]? captions;
    }

    public VoiceEntry[]? entries;
    public float volume = 1f;
    public float minInterval = 1.5f;
    public bool playLevelStartOnStart = true;

    private static readonly RuntimeLocal<VoiceAnnouncer> single = new();
    private static VoiceAnnouncer? instance => single.Value;

    private AudioSource? source;
    private double lastPlayTime = -999.0;
    // Lines asked for exactly minInterval apart (a whole number of frames) both play despite rounding in the clock.
    private const double ClockSlack = 0.001;

    // Lines spoken since start-up, by line: what the run report shows of the announcer.
    private static readonly RuntimeLocal<int[]> spokenCounts = new(static () => new int[(int)VoiceLine.DroneWarning + 1]);
    private static int[] spoken => spokenCounts.Get();

    internal static VoiceAnnouncer? Instance => instance;
    /// <summary>What the line spoken last says (null when its entry names no captions), for the captions.</summary>
    public static string? LastCaption => instance?.lastCaption;
    private string? lastCaption;
    /// <summary>The announcer is speaking now.</summary>
    public static bool Speaking => instance?.source is { IsAlive: true, IsPlaying: true };

    /// <summary>How often <paramref name="line"/> has been spoken since start-up (dropped and silent requests do not count).</summary>
    public static int TimesSpoken(VoiceLine line) => (uint)line < (uint)spoken.Length ? spoken[(int)line] : 0;
    internal AudioSource? Source => source;

    [StartupReset]
    internal static void ResetStatics()
    {
        single.Value = null;
        Array.Clear(spoken);
    }

    protected override void OnCreated()
    {
        if (!SingleInstance.ClaimFirst(single, this)) return;
        source = AudioMixer.Main.CreateSource(AudioBus.Voice);
    }

    protected override void OnStart()
    {
        if (playLevelStartOnStart) PlayLine(VoiceLine.LevelStart, important: true);
    }

    protected override void OnDestroyed()
    {
        if (instance == this) single.Value = null;
        if (source != null) AudioMixer.Main.Destroy(source);
        source = null;
    }

    /// <summary>Asks the announcer for a line; does nothing without one in the scene.</summary>
    public static void Play(VoiceLine line, bool important = false)
    {
        instance?.PlayLine(line, important);
    }

    public void PlayLine(VoiceLine line, bool important)
    {
        if (source == null) return;
        double now = Time.UnscaledNowPrecise;
        if (!important && now - lastPlayTime < minInterval - ClockSlack) return;
        var clip = PickClip(line, out string? caption);
        if (clip == null) return;
        if (!source.IsAlive) source = AudioMixer.Main.CreateSource(AudioBus.Voice);
        if (important) source.Stop();
        source.PlayOneShot(clip, volume);
        lastPlayTime = now;
        lastCaption = caption;
        if ((uint)line < (uint)spoken.Length) spoken[(int)line]++;
    }

    public AudioClip? PickClip(VoiceLine line) => PickClip(line, out _);

    public AudioClip? PickClip(VoiceLine line, out string? caption)
    {
        caption = null;
        if (entries == null) return null;
        for (int i = 0; i < entries.Length; i++)
        {
            var e = entries[i];
            if (e == null || e.line != line || e.clips == null || e.clips.Length == 0) continue;
            int k = GameRandom.Range(0, e.clips.Length);
            if (e.captions != null && k < e.captions.Length) caption = e.captions[k];
            return e.clips[k];
        }
        return null;
    }
}
