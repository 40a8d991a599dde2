/*
 * Checks the music path from end to end: MIDI bytes to a score, instrument JSON to an instrument
 * set, and both through a player or mixer to samples and levels. Smf collects events through
 * chained calls and encodes them in Bytes; Read hands them to the reader, while the refusal tests
 * damage the bytes or go past a limit. Playback state lives in the player, so the order and length
 * of the Render or Mix calls decide which moment of the music an assertion looks at.
 */
using System.Text;
using System.Text.Json;
using Tavro.Engine.Audio;
using Tavro.Engine.Content;

namespace Tavro.Engine.Tests.Audio;

/// <summary>Standard MIDI File bytes written by hand, so a test can say exactly what a score holds, or damage it.</summary>
internal sealed class Smf
{
    /// <summary>
    /// Beats are turned into ticks with this constant. TicksPerQuarter goes into the file header
    /// alone, so changing it leaves the event ticks as they were.
    /// </summary>
    public const int Tpq = 480;
    private readonly List<List<(long Tick, byte[] Data)>> tracks = new();
    public int TicksPerQuarter = Tpq;

    public Smf() => tracks.Add(new());

    public Smf Tempo(double bpm, long tick = 0)
    {
        // The tempo event holds microseconds a quarter in three bytes, high byte first: 120 bpm is
        // 500000, or 07 A1 20. 137 bpm rounds from 437956.2 to 437956.
        int us = (int)Math.Round(60_000_000 / bpm);
        tracks[0].Add((tick, new byte[] { 0xFF, 0x51, 3, (byte)(us >> 16), (byte)(us >> 8), (byte)us }));
        return this;
    }

    public Smf Marker(string text, double beat)
    {
        var b = Encoding.ASCII.GetBytes(text);
        // The length goes out as one byte, which is a valid MIDI length up to 127 characters.
        tracks[0].Add((T(beat), new byte[] { 0xFF, 0x06, (byte)b.Length }.Concat(b).ToArray()));
        return this;
    }

    /// <summary>A note on a channel (1..16) in a track of its own per channel; no length leaves out its note-off.</summary>
    public Smf Note(int channel, double beat, double? beats, int key = 60, int velocity = 100)
    {
        while (tracks.Count <= channel) tracks.Add(new());
        // Channels count from 1 here but from 0 in the status byte: channel 4 gives 0x93 and 0x83.
        // Track 0 is left to tempo and markers.
        byte c = (byte)(channel - 1);
        tracks[channel].Add((T(beat), new byte[] { (byte)(0x90 | c), (byte)key, (byte)velocity }));
        if (beats is { } len) tracks[channel].Add((T(beat + len), new byte[] { (byte)(0x80 | c), (byte)key, 0 }));
        return this;
    }

    public Smf Tracks(int count)
    {
        while (tracks.Count < count) tracks.Add(new());
        return this;
    }

    private static long T(double beat) => (long)Math.Round(beat * Tpq);

    public byte[] Bytes()
    {
        var o = new List<byte>();
        o.AddRange("MThd"u8.ToArray());
        o.AddRange(new byte[] { 0, 0, 0, 6, 0, 1, (byte)(tracks.Count >> 8), (byte)tracks.Count, (byte)(TicksPerQuarter >> 8), (byte)TicksPerQuarter });
        foreach (var t in tracks)
        {
            var body = new List<byte>();
            long last = 0;
            // The file stores the ticks between neighbours, so events added in any order are
            // sorted first. At equal ticks a note-on goes last: when a key is struck again at the
            // tick where it ends, the off must come before the new on, or it would end the new
            // note. The sort is stable, so other ties keep the order they were added in.
            foreach (var (tick, data) in t.OrderBy(e => e.Tick).ThenBy(e => (e.Data[0] & 0xF0) == 0x90 ? 1 : 0))
            {
                Vlq(body, tick - last);
                last = tick;
                body.AddRange(data);
            }
            Vlq(body, 0);
            body.AddRange(new byte[] { 0xFF, 0x2F, 0 });
            o.AddRange("MTrk"u8.ToArray());
            o.AddRange(new[] { (byte)(body.Count >> 24), (byte)(body.Count >> 16), (byte)(body.Count >> 8), (byte)body.Count });
            o.AddRange(body);
        }
        return o.ToArray();
    }

    /// <summary>
    /// Seven bits a byte, high part first, with the top bit set on all but the last byte. The low
    /// bits are pushed first and a stack is read from its top, so they come out last: 480 becomes
    /// 83 60. Zero still writes one byte.
    /// </summary>
    private static void Vlq(List<byte> o, long v)
    {
        var stack = new Stack<byte>();
        stack.Push((byte)(v & 0x7F));
        while ((v >>= 7) > 0) stack.Push((byte)(0x80 | (v & 0x7F)));
        o.AddRange(stack);
    }

    public MusicScore Read() => MidiScoreReader.Read("test.mid", Bytes());
}

public class MusicTests
{
    private const int Rate = AudioMixer.OutputRate;

    // Channel 1: a plain sine with an instant attack and nothing after it (no echo, no filter to speak of);
    // channel 4: the same in the fight layer.
    private static InstrumentSet Set(string patchOverrides = "", float echoFeedback = 0f)
    {
        // Overrides are appended after the defaults, so an overridden field stands twice in the
        // patch and the tests count on the later value.
        string patch = "\"name\": \"tone\", \"wave\": \"Sine\", \"wave2\": \"Sine\", \"mix2\": 0, \"detune2\": 0, \"noise\": 0, " +
                       "\"attack\": 0, \"decay\": 0, \"sustain\": 1, \"release\": 0.01, \"cutoff\": 20000, \"cutoffEnv\": 0, " +
                       "\"cutoffDecay\": 1, \"resonance\": 0, \"pitchDrop\": 0, \"pitchDecay\": 1, \"vibrato\": 0, \"vibratoRate\": 0, " +
                       "\"fixedKey\": -1, \"spread\": 0, \"volume\": 1" + patchOverrides;
        // A culture with a decimal comma would write 0.4 as 0,4 and break the JSON.
        string json = "{ \"width\": 1, \"volume\": 1, \"echoBeats\": 0.5, \"echoFeedback\": " + echoFeedback.ToString(System.Globalization.CultureInfo.InvariantCulture) + ", " +
                      "\"patches\": [ {" + patch + "} ], " +
                      "\"channels\": [ { \"channel\": 1, \"patch\": \"tone\", \"layer\": \"Calm\", \"pan\": 0, \"volume\": 1, \"echo\": 0, \"drums\": false }, " +
                      "{ \"channel\": 4, \"patch\": \"tone\", \"layer\": \"Fight\", \"pan\": 0, \"volume\": 1, \"echo\": 0, \"drums\": false } ], " +
                      "\"drums\": [] }";
        return ParseSet(json);
    }

    internal static InstrumentSet ParseSet(string json)
    {
        using var doc = JsonDocument.Parse(json);
        var set = (InstrumentSet)TemplateValues.ConvertRecord(typeof(InstrumentSet), doc.RootElement, new ValueContext { File = "instruments.json", Where = "instruments" });
        set.Resolve("instruments.json");
        return set;
    }

    private static float[] Render(MusicPlayer player, int frames, float duck = 1f)
    {
        var buffer = new float[frames * 2];
        // Odd chunk sizes: the result must not depend on how the mixer cuts its calls.
        for (int f = 0; f < frames;)
        {
            // Sizes run from 1 to 997 and depend only on the frame reached, so each run cuts
            // alike: 1 frame, then 941, then 145. The product is a long because the longer renders
            // take it past the int range. Min ends the last call exactly at the buffer's end.
            int n = Math.Min(frames - f, 1 + (int)((long)f * 7919 % 997));
            player.Render(buffer.AsSpan(2 * f, 2 * n), n, 1f, duck);
            f += n;
        }
        return buffer;
    }

    private static int FirstSound(float[] stereo)
    {
        for (int f = 0; f < stereo.Length / 2; f++) if (stereo[2 * f] != 0f || stereo[2 * f + 1] != 0f) return f;
        return -1;
    }

    [Theory]
    [InlineData(120.0, 4.0, 88200)]   // 22050 samples a beat
    [InlineData(90.0, 3.0, 88200)]
    [InlineData(137.0, 5.0, 96569)]   // 96569.34: the nearest sample
    [InlineData(120.0, 0.0, 0)]
    public void ANoteAtBeatNStartsOnItsExactSample(double bpm, double beat, int sample)
    {
        // At 90 bpm a beat is 29400 samples, so beat 3 falls on 88200 as well. The start is
        // checked in the score and again in the sound, which must be non-zero on the very first
        // frame of the note.
        var score = new Smf().Tempo(bpm).Note(1, beat, 1).Read();
        Assert.Equal(sample, score.Notes[0].Start);

        var player = new MusicPlayer();
        player.Play(score, Set(), looping: false);
        var out_ = Render(player, sample + 100);

        Assert.Equal(sample, FirstSound(out_));
    }

    [Fact]
    public void TempoChangesPlaceLaterNotesByTheNewTempo()
    {
        // Two beats at 120 (44100 samples), then 60 bpm: beat 3 is one slow beat (44100) later.
        var score = new Smf().Tempo(120).Tempo(60, 2 * Smf.Tpq).Note(1, 3, 1).Read();
        Assert.Equal(88200, score.Notes[0].Start);
        Assert.Equal(0, score.BarLines[0]);
        // No time signature is written and the bar is four quarters long: two of 22050 samples and
        // two of 44100 make 132300.
        Assert.Equal(44100 + 2 * 44100, score.BarLines[1]);
    }

    [Fact]
    public void TheLoopTurnsBackWithoutAClick()
    {
        // A tone held to the loop's end and struck again at its start: the wrap must be as smooth as the tone.
        var score = new Smf().Tempo(120).Marker("loopStart", 1).Marker("loopEnd", 5).Note(1, 1, 4, 69).Read();
        Assert.Equal(22050, score.LoopStart);
        Assert.Equal(5 * 22050, score.LoopEnd);
        var player = new MusicPlayer();
        player.Play(score, Set(", \"attack\": 0.01"), looping: true);

        // Fifteen beats turn back at beats 5, 9 and 13 and stop two beats into a pass, at beat 3
        // of the score.
        var out_ = Render(player, 3 * 5 * 22050);

        float Jump(int from, int to)
        {
            float most = 0f;
            for (int f = from; f < to - 1; f++) most = MathF.Max(most, MathF.Abs(out_[2 * f + 2] - out_[2 * f]));
            return most;
        }
        float steady = Jump(2 * 22050, 4 * 22050);           // inside the first pass
        float atWrap = Jump(5 * 22050 - 2000, 5 * 22050 + 2000); // the first return to the loop start
        // A silent render has no jumps and would pass the comparison below, so the tone must be
        // there first.
        Assert.True(steady > 0.01f);
        Assert.InRange(atWrap, 0f, steady * 1.05f);
        Assert.True(player.IsPlaying);
        Assert.InRange(player.Position, score.LoopStart, score.LoopEnd - 1);
    }

    [Fact]
    public void TheFightLayerComesAndGoesOnBarLinesOnly()
    {
        // Fight notes on every beat of four bars at 120 bpm (a bar is 88200 samples).
        var smf = new Smf().Tempo(120);
        for (int b = 0; b < 16; b++) smf.Note(4, b, 0.5);
        var player = new MusicPlayer();
        player.Play(smf.Read(), Set(), looping: false);

        var first = Render(player, 30000);
        player.Fight = true;                       // asked for in the middle of the first bar
        // 30000 and 58200 frames end exactly on the first bar line, so the request is pending but
        // must not be heard yet. Channel 1 has no notes, so any sound would be the fight layer.
        var rest = Render(player, 88200 - 30000);
        Assert.Equal(-1, FirstSound(first.Concat(rest).ToArray()));
        Assert.Equal(0f, player.FightLevel);

        var bar2 = Render(player, 22050);           // in from the bar line (rising from 0), over a second
        Assert.InRange(FirstSound(bar2), 0, 1);
        Assert.InRange(player.FightLevel, 0.45f, 0.55f);
        Render(player, 88200 - 22050);
        Assert.Equal(1f, player.FightLevel);

        Render(player, 44100);
        player.Fight = false;                       // asked to go in the middle of bar 3: it stays until bar 4
        // 44100 and 44099 frames stop one short of the bar 4 line, where the level must still be
        // full. The next call's extra frame completes the bar, and its other 44100 are the first
        // second of the fall.
        Render(player, 44099);
        Assert.Equal(1f, player.FightLevel);
        Render(player, 1 + 44100);
        Assert.InRange(player.FightLevel, 0.49f, 0.51f); // half way down its two seconds
    }

    [Fact]
    public void TheMusicDucksSmoothlyUnderAVoiceAndComesBack()
    {
        var mixer = new AudioMixer();
        var score = new Smf().Tempo(120).Note(1, 0, 30, 57, 60).Read();
        mixer.Music.Play(score, Set(), looping: false);
        var voice = mixer.CreateSource(AudioBus.Voice);
        var buffer = new float[2 * 256];
        for (int i = 0; i < 20; i++) mixer.Mix(buffer, 256);
        Assert.Equal(1f, mixer.Music.DuckLevel);

        // A line of a second (silent itself, so only the music is heard).
        voice.PlayOneShot(new AudioClip("line", new float[Rate], Rate), 0f);
        float last = 1f, biggestStep = 0f;
        // The loop runs 173 times, 44288 frames, just past the 44100 of the line. The voice has
        // therefore ended by the last call, and the level read then must still be close to its low
        // point.
        for (int i = 0; i <= Rate / 256; i++)
        {
            mixer.Mix(buffer, 256);
            biggestStep = MathF.Max(biggestStep, last - mixer.Music.DuckLevel);
            last = mixer.Music.DuckLevel;
        }
        Assert.InRange(last, 0.49f, 0.51f);        // about -6 dB
        Assert.InRange(biggestStep, 0f, 0.1f);      // no step of more than a tenth in a 6 ms call
        Assert.False(voice.IsPlaying);

        for (int i = 0; i < 2 * Rate / 256; i++) mixer.Mix(buffer, 256);
        Assert.InRange(mixer.Music.DuckLevel, 0.98f, 1f);
    }

    [Fact]
    public void MutedMusicVolumeAndPauseMuffleFollowTheirSettings()
    {
        var mixer = new AudioMixer();
        var score = new Smf().Tempo(120).Note(1, 0, 8, 69).Read();
        mixer.Music.Play(score, Set(), looping: false);
        var buffer = new float[2 * 4410];
        mixer.Mix(buffer, 4410);
        // Each call mixes the next 4410 frames, so measuring also moves the music on. At 440 Hz
        // (key 69) they hold 44 whole cycles, so the result doesn't depend on where in the wave a
        // buffer starts.
        float Rms() { mixer.Mix(buffer, 4410); return MathF.Sqrt(buffer.Sum(x => x * x) / buffer.Length); }
        float open = Rms();
        mixer.Music.Muffled = true;
        // Half a second lets the change settle before it is measured; the same is done after the
        // muffling is lifted.
        for (int i = 0; i < 5; i++) Rms();
        float muffled = Rms();
        Assert.InRange(muffled, open * 0.3f, open * MusicPlayer.MuffledGain * 1.05f);
        long at = mixer.Music.Position;
        mixer.Music.Muffled = false;
        for (int i = 0; i < 5; i++) Rms();
        Assert.Equal(open, Rms(), 2);
        Assert.Equal(at + 6 * 4410, mixer.Music.Position); // it went on playing underneath
        mixer.MusicVolume = 0f;
        Assert.Equal(0f, Rms());
    }

    [Fact]
    public void TheSameScoreRendersTheSameSamples()
    {
        var smf = new Smf().Tempo(133);
        for (int b = 0; b < 12; b++) smf.Note(1, b * 0.5, 0.4, 60 + b % 5).Note(4, b, 0.2, 40);
        var set = Set(", \"noise\": 0.3, \"resonance\": 0.5, \"cutoff\": 2000, \"cutoffEnv\": 3000", echoFeedback: 0.4f);
        float[] Once()
        {
            // Each run reads the score afresh and has a new player, but the instrument set is
            // shared, so the test also fails if the first run leaves something in the set that
            // alters the second.
            var p = new MusicPlayer { Fight = true };
            p.Play(smf.Read(), set, looping: true);
            return Render(p, 5 * Rate);
        }
        Assert.Equal(Once(), Once());
    }

    /// <summary>
    /// Each case gives a function, so its bytes are built when the test runs. Bytes 12 and 13 are
    /// the header's time division, whose top bit marks SMPTE time. The too-long piece also holds a
    /// note of 30 beats at 20 bpm, 90 seconds, longer than the 61 refused in the row above, yet its
    /// message must name the limit on the piece.
    /// </summary>
    public static TheoryData<string, Func<byte[]>, string> BadScores => new()
    {
        { "not MIDI", () => "RIFF not a score at all"u8.ToArray(), "not a readable MIDI file" },
        { "cut short", () => new Smf().Tempo(120).Note(1, 0, 1).Bytes()[..30], "not a readable MIDI file" },
        { "SMPTE time", () => { var b = new Smf().Tempo(120).Bytes(); b[12] = 0xE7; b[13] = 40; return b; }, "SMPTE" },
        { "too fast", () => new Smf().Tempo(500).Note(1, 0, 1).Bytes(), "outside 20 to 400" },
        { "no note-off", () => new Smf().Tempo(120).Note(1, 2, null, 64).Bytes(), "track 1, beat 2: note 64 on channel 1 has no note-off" },
        { "loop backwards", () => new Smf().Tempo(120).Marker("loopStart", 4).Marker("loopEnd", 2).Note(1, 0, 8).Bytes(), "must come after" },
        { "too many tracks", () => new Smf().Tempo(120).Tracks(MidiScoreReader.MaxTracks + 1).Bytes(), "MaxTracks" },
        { "too long a note", () => new Smf().Tempo(60).Note(1, 0, 61).Bytes(), "MaxNoteSeconds" },
        { "too long a piece", () => new Smf().Tempo(20).Note(1, 0, 30).Note(1, 210, 1).Bytes(), "MaxSeconds" },
        { "no ticks", () => { var s = new Smf { TicksPerQuarter = 0 }; return s.Tempo(120).Bytes(); }, "ticks per quarter" },
    };

    [Theory]
    [MemberData(nameof(BadScores))]
    public void BadScoresAreRefusedInOneLineNamingTheFile(string what, Func<byte[]> bytes, string says)
    {
        var e = Assert.Throws<ContentException>(() => MidiScoreReader.Read("music/bad.mid", bytes()));
        Assert.StartsWith("music/bad.mid", e.Message);
        Assert.Contains(says, e.Message);
        Assert.DoesNotContain('\n', e.Message);
        Assert.NotNull(what);
    }

    [Fact]
    public void TooManyNotesAreRefused()
    {
        var smf = new Smf().Tempo(400);
        // One note more than allowed. The notes go round sixteen channels, so a channel's next one
        // comes four beats later and none overlap. 400 bpm is the fastest tempo accepted, which
        // keeps the piece short, so that the count is what gets refused.
        for (int i = 0; i <= MidiScoreReader.MaxNotes; i++) smf.Note(1 + i % 16, i * 0.25, 0.2);
        var e = Assert.Throws<ContentException>(() => MidiScoreReader.Read("many.mid", smf.Bytes()));
        Assert.Contains("MaxNotes", e.Message);
    }

    [Theory]
    [InlineData("\"patch\": \"tone\", \"layer\"", "\"patch\": \"flute\", \"layer\"", "channels[0].patch: no patch named \"flute\"")]
    [InlineData("\"resonance\": 0,", "\"resonance\": 2,", "resonance: 2 is outside the range")]
    [InlineData("\"noise\": 0, ", "", "needs the field \"noise\"")]
    [InlineData("{ \"channel\": 4,", "{ \"channel\": 1,", "channel 1 is given twice")]
    [InlineData("\"layer\": \"Calm\"", "\"layer\": \"Loud\"", "layer")]
    public void BadInstrumentsAreRefusedNamingTheField(string from, string to, string says)
    {
        string good = "{ \"width\": 1, \"volume\": 1, \"echoBeats\": 0.5, \"echoFeedback\": 0, \"patches\": [ {\"name\": \"tone\", \"wave\": \"Sine\", " +
                      "\"wave2\": \"Sine\", \"mix2\": 0, \"detune2\": 0, \"noise\": 0, \"attack\": 0, \"decay\": 0, \"sustain\": 1, \"release\": 0.01, " +
                      "\"cutoff\": 20000, \"cutoffEnv\": 0, \"cutoffDecay\": 1, \"resonance\": 0, \"pitchDrop\": 0, \"pitchDecay\": 1, \"vibrato\": 0, " +
                      "\"vibratoRate\": 0, \"fixedKey\": -1, \"spread\": 0, \"volume\": 1} ], \"channels\": [ { \"channel\": 1, \"patch\": \"tone\", " +
                      "\"layer\": \"Calm\", \"pan\": 0, \"volume\": 1, \"echo\": 0, \"drums\": false }, { \"channel\": 4, \"patch\": \"tone\", " +
                      "\"layer\": \"Fight\", \"pan\": 0, \"volume\": 1, \"echo\": 0, \"drums\": false } ], \"drums\": [] }";
        // The unbroken text must parse and must contain the piece to be replaced, or a case could
        // pass on some other fault. Replace changes every match, so the flute case breaks both
        // channels and the first is the one named.
        ParseSet(good);
        Assert.Contains(from, good);
        var e = Assert.Throws<ContentException>(() => ParseSet(good.Replace(from, to)));
        Assert.StartsWith("instruments.json", e.Message);
        Assert.Contains(says, e.Message);
    }

    [Fact]
    public void PlayingMusicAllocatesNothing()
    {
        var smf = new Smf().Tempo(150);
        for (int b = 0; b < 64; b++) smf.Note(1, b * 0.25, 0.2, 60 + b % 12).Note(4, b * 0.5, 0.4, 36);
        var set = Set(echoFeedback: 0.3f);
        var score = smf.Read();
        // Gives the bytes one run's counted stretch allocated on this thread; setting up and five
        // warm-up mixes come before the first reading. The 150 counted buffers of 735 frames last
        // 2.5 seconds, so they pass the bar line at 1.6 seconds and include the switch to muffled.
        long allocated = Steady.LeastAllocated(() =>
        {
            var mixer = new AudioMixer();
            mixer.Music.Play(score, set, looping: true);
            mixer.Music.Fight = true;
            var buffer = new float[735 * 2];
            for (int i = 0; i < 5; i++) mixer.Mix(buffer, 735);
            long before = GC.GetAllocatedBytesForCurrentThread();
            for (int i = 0; i < 120; i++) mixer.Mix(buffer, 735);
            mixer.Music.Muffled = true;
            for (int i = 0; i < 30; i++) mixer.Mix(buffer, 735);
            return GC.GetAllocatedBytesForCurrentThread() - before;
        });
        Assert.Equal(0, allocated);
    }
}
