using System.Runtime.CompilerServices;

namespace Tavro.Engine.Audio;

/// <summary>
/// The sequencer: plays one <see cref="MusicScore"/> at a time on the synthesized instruments of an
/// <see cref="InstrumentSet"/>, rendered sample by sample inside the mixer's call, so the music follows the mix
/// exactly and the same frames give the same samples. The fight layer and the pause's muffling follow requests;
/// a layer change waits for the next bar line. Everything is made when the player is; playing allocates nothing.
/// </summary>
public sealed partial class MusicPlayer
{
    public const int MaxVoices = 48;
    public const float FightFadeInSeconds = 1f, FightFadeOutSeconds = 2f;
    /// <summary>How fast a stopped piece's notes die away (short enough to make room, long enough not to click).</summary>
    public const float StopReleaseSeconds = 0.06f;
    public const float MuffleSeconds = 0.3f, MuffledCutoffHz = 450f, MuffledGain = 0.55f, OpenCutoffHz = 18000f;
    public const float DuckAttackSeconds = 0.06f, DuckReleaseSeconds = 0.4f;
    public const float MaxEchoSeconds = 2f;
    /// <summary>Shortest attack and release: a ramp below about a millisecond clicks.</summary>
    public const float MinRampSeconds = 0.002f;
    private const float EchoLevel = 0.5f;
    private const float SilentLevel = 1e-4f;   // -80 dB: a voice this quiet is over
    // Pitch, filter and vibrato move at this many samples a step (0.7 ms), the sound itself every sample.
    private const int Block = 32;
    private const float MaxPhaseStep = 0.45f;
    private const int Rate = AudioMixer.OutputRate;
    private const int Attack = 0, Sustain = 1, Release = 2;

    private struct Voice
    {
        public bool Active;
        public int Stage;             // attack, decay and sustain, release
        public int Patch, Layer, Channel;
        public long Serial;
        public int Held;              // samples left before the note lets go
        public float Phase1, Phase2, VibPhase;
        public float Freq, Env, PitchEnv, CutEnv;
        public float Ic1, Ic2;        // the filter's state
        public uint Noise;
        public float GainL, GainR, Echo, ReleaseK;
    }

    // A patch's numbers as the voices need them, worked out when an instrument set is first played.
    private struct Prep
    {
        public PatchWave Wave, Wave2;
        public float Mix2, Ratio2, Noise, AttackInc, DecayK, Sustain, ReleaseK, Cutoff, CutoffEnv, CutK, Res;
        public float PitchDrop, PitchK, Vibrato, VibratoInc, Spread, Volume;
        public int FixedKey;
    }

    private readonly Voice[] voices = new Voice[MaxVoices];
    private readonly Prep[] preps = new Prep[InstrumentSet.MaxPatches];
    private readonly float[] blockL = new float[Block], blockR = new float[Block], blockEcho = new float[Block];
    private readonly float[] echoL = new float[(int)(MaxEchoSeconds * Rate)], echoR = new float[(int)(MaxEchoSeconds * Rate)];
    private readonly float[] channelSide = new float[17];
    private InstrumentSet? prepared;
    private InstrumentSet? instruments;
    private MusicScore? score;
    private bool loop, playing;
    private long position, serial;
    private int nextNote, nextBar, echoWrite, echoDelay;
    // Samples in a row written into the echo line as zeros (up to its length: then the whole line is silent).
    private int echoQuiet;
    private bool blocksUsed;
    private float fightGain, fightTarget, muffle, lowL, lowR, duck = 1f;

    /// <summary>The piece playing or last played, null before the first.</summary>
    public MusicScore? Score => score;
    public bool IsPlaying => playing;
    /// <summary>Samples into the score (back at the loop start after each loop).</summary>
    public long Position => position;
    /// <summary>Ask for the fight layer; it comes in, or goes, at the next bar line.</summary>
    public bool Fight { get; set; }
    /// <summary>The fight layer's level now, 0 to 1.</summary>
    public float FightLevel => fightGain;
    /// <summary>Quieten and darken the music (the pause); it goes on playing underneath.</summary>
    public bool Muffled { get; set; }
    /// <summary>The music's gain under the announcer now, 1 when not ducked.</summary>
    public float DuckLevel => duck;
    /// <summary>Stereo width of the music, 0 (mono) to 1; the instrument set's own width applies at each play.</summary>
    public float Width { get; set; } = 1f;
    public int ActiveVoices
    {
        get { int n = 0; for (int i = 0; i < voices.Length; i++) if (voices[i].Active) n++; return n; }
    }

    /// <summary>
    /// Starts <paramref name="piece"/> from its beginning on <paramref name="set"/>; notes still sounding from the
    /// last piece die away quickly. A looping play turns back at the score's loop end to its loop start for ever.
    /// </summary>
    public void Play(MusicScore piece, InstrumentSet set, bool looping)
    {
        ArgumentNullException.ThrowIfNull(piece);
        ArgumentNullException.ThrowIfNull(set);
        ReleaseAll();
        if (!ReferenceEquals(prepared, set)) Prepare(set);
        instruments = set;
        score = piece;
        loop = looping;
        playing = true;
        position = 0;
        nextNote = 0;
        nextBar = 0;
        fightGain = fightTarget = 0f;
        Width = set.width;
        echoDelay = Math.Clamp((int)Math.Round(set.echoBeats * piece.BeatSamples), 1, echoL.Length - 1);
    }

    /// <summary>Stops the piece; its notes die away over <see cref="StopReleaseSeconds"/>, the echo rings out.</summary>
    public void Stop()
    {
        playing = false;
        ReleaseAll();
    }

    /// <summary>Silence at once: no piece, no voices, no echo, nothing muffled, ducked or asked for.</summary>
    public void Reset()
    {
        playing = false;
        score = null;
        Array.Clear(voices);
        Array.Clear(echoL);
        Array.Clear(echoR);
        fightGain = fightTarget = muffle = lowL = lowR = 0f;
        duck = 1f;
        Fight = Muffled = false;
    }

    private void ReleaseAll()
    {
        float k = DecayFor(StopReleaseSeconds);
        for (int i = 0; i < voices.Length; i++)
        {
            ref var v = ref voices[i];
            if (!v.Active) continue;
            v.Stage = Release;
            v.ReleaseK = MathF.Min(v.ReleaseK, k);
        }
    }

    private void Prepare(InstrumentSet set)
    {
        for (int i = 0; i < set.patches.Count; i++)
        {
            var p = set.patches[i];
            preps[i] = new Prep
            {
                Wave = p.wave, Wave2 = p.wave2, Mix2 = p.mix2, Ratio2 = MathF.Pow(2f, p.detune2 / 1200f), Noise = p.noise,
                AttackInc = 1f / (MathF.Max(MinRampSeconds, p.attack) * Rate),
                DecayK = DecayFor(MathF.Max(MinRampSeconds, p.decay)), Sustain = p.sustain,
                ReleaseK = DecayFor(MathF.Max(MinRampSeconds, p.release)),
                Cutoff = p.cutoff, CutoffEnv = p.cutoffEnv, CutK = MathF.Exp(-Block / (p.cutoffDecay * Rate)), Res = p.resonance,
                PitchDrop = p.pitchDrop, PitchK = MathF.Exp(-Block / (p.pitchDecay * Rate)),
                Vibrato = p.vibrato / 1200f, VibratoInc = p.vibratoRate * Block / Rate,
                Spread = p.spread, Volume = p.volume, FixedKey = p.fixedKey,
            };
        }
        prepared = set;
    }

    // A per-sample factor that takes a level down by 60 dB in the given time.
    private static float DecayFor(float seconds) => MathF.Exp(-6.9078f / (seconds * Rate));

    /// <summary>
    /// Adds <paramref name="frames"/> stereo frames of music into <paramref name="dst"/> at <paramref name="gain"/>,
    /// ducked towards <paramref name="duckTarget"/> (1 for none).
    /// </summary>
    public void Render(Span<float> dst, int frames, float gain, float duckTarget)
    {
        int f = 0;
        while (f < frames)
        {
            int n = Math.Min(Block, frames - f);
            if (playing && score != null) n = Events(n);
            RenderBlock(dst.Slice(2 * f, 2 * n), n, gain, duckTarget);
            f += n;
        }
    }

    // Starts what falls on the current sample and returns how many samples may pass before the next thing does.
    private int Events(int n)
    {
        var s = score!;
        while (true)
        {
            long end = loop ? s.LoopEnd : s.Length;
            if (position >= end)
            {
                if (!loop) { playing = false; return n; }
                position = s.LoopStart;
                nextNote = FirstNoteAt(s, position);
                nextBar = FirstBarAt(s, position);
                continue;
            }
            var bars = s.BarLines;
            if (nextBar < bars.Length && bars[nextBar] <= position)
            {
                // The layer changes only here, so it never enters or leaves in the middle of a note.
                fightTarget = Fight ? 1f : 0f;
                nextBar++;
            }
            var notes = s.Notes;
            while (nextNote < notes.Length && notes[nextNote].Start <= position) StartNote(in notes[nextNote++]);
            long next = end;
            if (nextBar < bars.Length && bars[nextBar] < next) next = bars[nextBar];
            if (nextNote < notes.Length && notes[nextNote].Start < next) next = notes[nextNote].Start;
            long room = next - position;
            return room < n ? (int)room : n;
        }
    }

    private static int FirstNoteAt(MusicScore s, long sample)
    {
        int lo = 0, hi = s.Notes.Length;
        while (lo < hi) { int mid = (lo + hi) >> 1; if (s.Notes[mid].Start < sample) lo = mid + 1; else hi = mid; }
        return lo;
    }

    private static int FirstBarAt(MusicScore s, long sample)
    {
        int lo = 0, hi = s.BarLines.Length;
        while (lo < hi) { int mid = (lo + hi) >> 1; if (s.BarLines[mid] < sample) lo = mid + 1; else hi = mid; }
        return lo;
    }

    private void StartNote(in ScoreNote note)
    {
        var set = instruments!;
        int ch = note.Channel;
        int entry = set.channelEntry[ch];
        if (entry < 0) return;
        var c = set.channels[entry];
        int patch = c.drums && set.drumPatch[note.Key] >= 0 ? set.drumPatch[note.Key] : set.channelPatch[ch];
        if (patch < 0) return;
        int layer = (int)c.layer;
        // A silent layer starts nothing: when it comes in at a bar line, it comes in with that bar's notes.
        if (layer == (int)MusicLayer.Fight && fightTarget == 0f && fightGain == 0f) return;
        ref readonly var p = ref preps[patch];

        int slot = FreeVoice();
        ref var v = ref voices[slot];
        int key = p.FixedKey >= 0 ? p.FixedKey : note.Key;
        float side = 0f;
        if (p.Spread > 0f)
        {
            // Successive notes of a channel alternate sides, so chords and arpeggios open out.
            channelSide[ch] = channelSide[ch] > 0f ? -1f : 1f;
            side = channelSide[ch] * p.Spread;
        }
        float pan = Math.Clamp(c.pan + (c.drums ? set.drumPan[note.Key] : 0f) + side, -1f, 1f) * Math.Clamp(Width, 0f, 1f);
        float level = note.Velocity / 127f * p.Volume * c.volume * set.volume;
        float angle = (pan + 1f) * (MathF.PI / 4f);
        v = new Voice
        {
            Active = true,
            Patch = patch,
            Layer = layer,
            Channel = ch,
            Serial = serial++,
            Held = note.Length,
            Freq = 440f * MathF.Pow(2f, (key - 69) / 12f),
            PitchEnv = p.PitchDrop,
            CutEnv = 1f,
            Noise = (uint)((ulong)serial * 2654435761UL) | 1u,
            GainL = MathF.Cos(angle) * level,
            GainR = MathF.Sin(angle) * level,
            Echo = c.echo,
            ReleaseK = p.ReleaseK,
        };
    }

    private int FreeVoice()
    {
        int oldest = -1, oldestReleasing = -1;
        for (int i = 0; i < voices.Length; i++)
        {
            ref var v = ref voices[i];
            if (!v.Active) return i;
            if (v.Stage == Release && (oldestReleasing < 0 || v.Serial < voices[oldestReleasing].Serial)) oldestReleasing = i;
            if (oldest < 0 || v.Serial < voices[oldest].Serial) oldest = i;
        }
        return oldestReleasing >= 0 ? oldestReleasing : oldest;
    }

    private void RenderBlock(Span<float> dst, int n, float gain, float duckTarget)
    {
        bool sounding = false;
        for (int i = 0; i < voices.Length && !sounding; i++) sounding = voices[i].Active;
        if (sounding || blocksUsed)
        {
            Array.Clear(blockL, 0, n);
            Array.Clear(blockR, 0, n);
            Array.Clear(blockEcho, 0, n);
            blocksUsed = sounding;
        }

        // The fight layer's level at the block's start and end; voices ramp between them.
        float fight0 = fightGain;
        float stepIn = n / (FightFadeInSeconds * Rate), stepOut = n / (FightFadeOutSeconds * Rate);
        if (fightTarget > fightGain) fightGain = MathF.Min(fightTarget, fightGain + stepIn);
        else if (fightTarget < fightGain) fightGain = MathF.Max(fightTarget, fightGain - stepOut);
        float fight1 = fightGain;

        for (int i = 0; i < voices.Length; i++)
        {
            ref var v = ref voices[i];
            if (!v.Active) continue;
            float l0 = 1f, l1 = 1f;
            if (v.Layer == (int)MusicLayer.Fight) { l0 = fight0; l1 = fight1; }
            RenderVoice(ref v, in preps[v.Patch], n, l0, l1);
        }

        // Echo (ping-pong: in on the left, back on the right), the pause's low-pass, the duck, into the mix.
        float mTarget = Muffled ? 1f : 0f, mStep = n / (MuffleSeconds * Rate);
        muffle = mTarget > muffle ? MathF.Min(mTarget, muffle + mStep) : MathF.Max(mTarget, muffle - mStep);
        float cutoff = OpenCutoffHz * MathF.Pow(MuffledCutoffHz / OpenCutoffHz, muffle);
        float a = 1f - MathF.Exp(-2f * MathF.PI * cutoff / Rate);
        float outGain = gain * (1f - (1f - MuffledGain) * muffle);
        float duckK = duckTarget < duck ? 1f - MathF.Exp(-1f / (DuckAttackSeconds * Rate)) : 1f - MathF.Exp(-1f / (DuckReleaseSeconds * Rate));
        var inst = instruments;
        float fb = inst?.echoFeedback ?? 0f;
        int len = echoL.Length, w = echoWrite, d = echoDelay;
        // Silence in, an empty echo line and the filter and duck at rest: the block would add zeros, so only the
        // line's clock moves (most of a level's frames between pieces, every frame of a scene without music).
        if (!sounding && echoQuiet >= len && lowL == 0f && lowR == 0f && duck == duckTarget && float.IsFinite(outGain * duck))
        {
            echoWrite = (int)((w + (long)n) % len);
            if (playing) position += n;
            return;
        }
        int quiet = echoQuiet;
        for (int j = 0; j < n; j++)
        {
            int r = w - d; if (r < 0) r += len;
            float el = echoL[r], er = echoR[r];
            float wl = blockEcho[j] + er * fb, wr = el * fb;
            echoL[w] = wl;
            echoR[w] = wr;
            quiet = wl == 0f && wr == 0f ? Math.Min(quiet + 1, len) : 0;
            if (++w == len) w = 0;
            float xl = blockL[j] + el * EchoLevel, xr = blockR[j] + er * EchoLevel;
            lowL += a * (xl - lowL);
            lowR += a * (xr - lowR);
            duck += (duckTarget - duck) * duckK;
            float g = outGain * duck;
            dst[2 * j] += lowL * g;
            dst[2 * j + 1] += lowR * g;
        }
        echoWrite = w;
        echoQuiet = quiet;
        // Denormals in the tails after the music stops cost more than they are worth.
        if (MathF.Abs(lowL) < 1e-20f) lowL = 0f;
        if (MathF.Abs(lowR) < 1e-20f) lowR = 0f;
        if (playing) position += n;
    }
}
