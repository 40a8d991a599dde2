using Tavro.Engine.Content;

namespace Tavro.Engine.Audio;

public enum PatchWave { Sine, Square, Saw, Triangle, Noise }

/// <summary>Which part of a piece a channel belongs to: the calm layer always sounds, the fight layer when the game asks.</summary>
public enum MusicLayer { Calm, Fight }

/// <summary>
/// One synthesized instrument: two oscillators and noise through a resonant low-pass, with an amplitude envelope,
/// a filter envelope and a falling pitch (drums).
/// </summary>
public sealed class Patch
{
    [Required] public string name = "";
    [Required] public PatchWave wave;
    [Required] public PatchWave wave2;
    /// <summary>Level of the second oscillator beside the first.</summary>
    [Required, ValueRange(0, 1)] public float mix2;
    /// <summary>The second oscillator's tuning against the first, in cents (1200 an octave).</summary>
    [Required, ValueRange(-2400, 2400)] public float detune2;
    [Required, ValueRange(0, 1)] public float noise;
    [Required, ValueRange(0, 10)] public float attack;
    [Required, ValueRange(0, 10)] public float decay;
    [Required, ValueRange(0, 1)] public float sustain;
    [Required, ValueRange(0, 10)] public float release;
    [Required, ValueRange(20, 20000)] public float cutoff;
    /// <summary>Hertz the cut-off rises at a note's start, falling back over <see cref="cutoffDecay"/>.</summary>
    [Required, ValueRange(0, 20000)] public float cutoffEnv;
    [Required, ValueRange(0.001, 10)] public float cutoffDecay;
    [Required, ValueRange(0, 0.95)] public float resonance;
    /// <summary>Semitones above the note a sound starts at, falling to it over <see cref="pitchDecay"/>.</summary>
    [Required, ValueRange(0, 48)] public float pitchDrop;
    [Required, ValueRange(0.001, 10)] public float pitchDecay;
    [Required, ValueRange(0, 100)] public float vibrato;
    [Required, ValueRange(0, 20)] public float vibratoRate;
    /// <summary>Plays this key whatever the note says (drums); -1 follows the note.</summary>
    [Required, ValueRange(-1, 127)] public int fixedKey;
    /// <summary>How far apart in the stereo field successive notes land (chords and arpeggios open out).</summary>
    [Required, ValueRange(0, 1)] public float spread;
    [Required, ValueRange(0, 2)] public float volume;
}

/// <summary>What a MIDI channel plays and in which layer.</summary>
public sealed class ChannelPatch
{
    [Required, ValueRange(1, 16)] public int channel;
    /// <summary>The patch every note plays; on a drum channel, the patch of keys the drum map does not name (or "").</summary>
    [Required] public string patch = "";
    [Required] public MusicLayer layer;
    [Required, ValueRange(-1, 1)] public float pan;
    [Required, ValueRange(0, 2)] public float volume;
    /// <summary>How much goes to the echo.</summary>
    [Required, ValueRange(0, 1)] public float echo;
    /// <summary>Notes pick their patch by key from the drum map.</summary>
    [Required] public bool drums;
}

public sealed class DrumKey
{
    [Required, ValueRange(0, 127)] public int key;
    [Required] public string patch = "";
    [Required, ValueRange(-1, 1)] public float pan;
}

/// <summary>
/// The instruments of the music: patches, which channel plays which, the drum map, the stereo width and the echo.
/// Authored as JSON, every field by name; the sequencer reads the resolved tables.
/// </summary>
public sealed class InstrumentSet
{
    public const int MaxPatches = 64;
    public const int MaxDrumKeys = 128;

    [Required, ValueRange(0, 1)] public float width;
    [Required, ValueRange(0, 2)] public float volume;
    /// <summary>Echo time in quarter notes of the piece playing, and how much of it comes back.</summary>
    [Required, ValueRange(0.125, 4)] public float echoBeats;
    [Required, ValueRange(0, 0.9)] public float echoFeedback;
    [Required] public List<Patch> patches = new();
    [Required] public List<ChannelPatch> channels = new();
    [Required] public List<DrumKey> drums = new();

    // Resolved: by channel (index 0 unused), by channel and key; -1 where nothing plays.
    internal readonly int[] channelEntry = new int[17];
    internal readonly int[] channelPatch = new int[17];
    internal readonly int[] drumPatch = new int[128];
    internal readonly float[] drumPan = new float[128];

    public static InstrumentSet Load(string path)
    {
        using var doc = Assets.ReadJson(path);
        InstrumentSet set;
        try
        {
            // As a record: a field of this type elsewhere takes the file's path instead.
            set = (InstrumentSet)TemplateValues.ConvertRecord(typeof(InstrumentSet), doc.RootElement, new ValueContext { File = path, Where = "instruments" });
        }
        catch (Exception e) when (ContentException.IsUnexpected(e))
        {
            throw ContentException.Unexpected(path, "instruments", "loading", e);
        }
        set.Resolve(path);
        return set;
    }

    /// <summary>Checks the names and builds the lookup tables; public for sets made in code (tests, tools).</summary>
    public void Resolve(string file)
    {
        if (patches.Count > MaxPatches) throw new ContentException(file, "patches", $"at most {MaxPatches} patches (MaxPatches)");
        if (drums.Count > MaxDrumKeys) throw new ContentException(file, "drums", $"at most {MaxDrumKeys} drum keys (MaxDrumKeys)");
        for (int i = 0; i < patches.Count; i++)
        {
            if (patches[i] == null) throw new ContentException(file, $"patches[{i}]", "a patch, not null");
            if (string.IsNullOrWhiteSpace(patches[i].name)) throw new ContentException(file, $"patches[{i}].name", "a patch needs a name");
            for (int j = 0; j < i; j++)
                if (patches[j].name == patches[i].name)
                    throw new ContentException(file, $"patches[{i}].name", $"the name {ContentException.Quote(patches[i].name)} is given twice");
        }
        Array.Fill(channelEntry, -1);
        Array.Fill(channelPatch, -1);
        Array.Fill(drumPatch, -1);
        Array.Clear(drumPan);
        for (int i = 0; i < channels.Count; i++)
        {
            var c = channels[i] ?? throw new ContentException(file, $"channels[{i}]", "a channel, not null");
            if (channelEntry[c.channel] >= 0) throw new ContentException(file, $"channels[{i}].channel", $"channel {c.channel} is given twice");
            channelEntry[c.channel] = i;
            channelPatch[c.channel] = c.drums && c.patch == "" ? -1 : PatchIndex(file, $"channels[{i}].patch", c.patch);
        }
        for (int i = 0; i < drums.Count; i++)
        {
            var d = drums[i] ?? throw new ContentException(file, $"drums[{i}]", "a drum key, not null");
            if (drumPatch[d.key] >= 0) throw new ContentException(file, $"drums[{i}].key", $"key {d.key} is given twice");
            drumPatch[d.key] = PatchIndex(file, $"drums[{i}].patch", d.patch);
            drumPan[d.key] = d.pan;
        }
    }

    private int PatchIndex(string file, string where, string name)
    {
        for (int i = 0; i < patches.Count; i++) if (patches[i].name == name) return i;
        throw new ContentException(file, where, $"no patch named {ContentException.Quote(name)}");
    }
}
