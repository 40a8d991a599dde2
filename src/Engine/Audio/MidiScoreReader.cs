using NAudio.Midi;
using Tavro.Engine.Content;

namespace Tavro.Engine.Audio;

/// <summary>
/// Reads a Standard MIDI File into a <see cref="MusicScore"/>: notes, the tempo map, time signatures for the bar
/// lines, and the markers "loopStart" and "loopEnd". The only code that sees the MIDI library.
/// </summary>
public static class MidiScoreReader
{
    public const int MaxFileBytes = 1024 * 1024;
    public const int MaxTracks = 64;
    public const int MaxNotes = 20_000;
    /// <summary>Longest piece, and longest single note, in seconds.</summary>
    public const double MaxSeconds = 600, MaxNoteSeconds = 60;
    public const int MaxTicksPerQuarter = 9600;
    public const double MinBpm = 20, MaxBpm = 400;
    public const string LoopStartMarker = "loopStart", LoopEndMarker = "loopEnd";

    private const int Rate = AudioMixer.OutputRate;

    private readonly struct TempoPoint
    {
        public TempoPoint(long tick, long sample, int microsPerQuarter) { Tick = tick; Sample = sample; MicrosPerQuarter = microsPerQuarter; }
        public long Tick { get; }
        public long Sample { get; }
        public int MicrosPerQuarter { get; }
    }

    public static MusicScore Read(string file, byte[] bytes)
    {
        if (bytes.Length > MaxFileBytes) throw new ContentException(file, null, $"a score is at most {MaxFileBytes} bytes (MaxFileBytes), this one has {bytes.Length}");
        // Time in SMPTE frames (the division's top bit) has no beats or bars to play by.
        if (bytes.Length >= 14 && bytes[0] == 'M' && bytes[1] == 'T' && bytes[2] == 'h' && bytes[3] == 'd' && (bytes[12] & 0x80) != 0)
            throw new ContentException(file, "header", "time in SMPTE frames is not supported: give ticks per quarter note");
        MidiFile midi;
        try
        {
            using var stream = new MemoryStream(bytes, writable: false);
            midi = new MidiFile(stream, strictChecking: false);
        }
        catch (Exception e) when (e is FormatException or InvalidDataException or EndOfStreamException or IOException
                                      or ArgumentException or InvalidOperationException or IndexOutOfRangeException or OverflowException)
        {
            throw new ContentException(file, null, "not a readable MIDI file: " + e.Message, e);
        }
        try { return Build(file, midi); }
        catch (Exception e) when (ContentException.IsUnexpected(e)) { throw ContentException.Unexpected(file, null, "reading the score", e); }
    }

    private static MusicScore Build(string file, MidiFile midi)
    {
        var events = midi.Events;
        int tpq = midi.DeltaTicksPerQuarterNote;
        if (tpq < 1 || tpq > MaxTicksPerQuarter) throw new ContentException(file, "header", $"ticks per quarter note must be 1 to {MaxTicksPerQuarter} (MaxTicksPerQuarter), not {tpq}");
        if (events.Tracks > MaxTracks) throw new ContentException(file, null, $"at most {MaxTracks} tracks (MaxTracks), this score has {events.Tracks}");

        var tempos = new List<(long Tick, int Micros)>();
        var meters = new List<(long Tick, int Num, int Den)>();
        long? loopStartTick = null, loopEndTick = null;
        long endTick = 0;
        int noteCount = 0;
        for (int t = 0; t < events.Tracks; t++)
        {
            foreach (var e in events[t])
            {
                if (e.AbsoluteTime > endTick) endTick = e.AbsoluteTime;
                switch (e)
                {
                    case TempoEvent te:
                        double bpm = 60_000_000.0 / Math.Max(1, te.MicrosecondsPerQuarterNote);
                        if (bpm < MinBpm || bpm > MaxBpm)
                            throw new ContentException(file, Where(t, e.AbsoluteTime, tpq), $"tempo {bpm:0.#} bpm is outside {MinBpm} to {MaxBpm} (MinBpm, MaxBpm)");
                        tempos.Add((te.AbsoluteTime, te.MicrosecondsPerQuarterNote));
                        break;
                    case TimeSignatureEvent ts:
                        if (ts.Numerator < 1 || ts.Numerator > 32 || ts.Denominator > 5)
                            throw new ContentException(file, Where(t, e.AbsoluteTime, tpq), $"time signature {ts.Numerator}/2^{ts.Denominator} is not 1..32 over 1..32");
                        meters.Add((ts.AbsoluteTime, ts.Numerator, 1 << ts.Denominator));
                        break;
                    case TextEvent tx when tx.MetaEventType == MetaEventType.Marker:
                        var text = tx.Text?.Trim() ?? "";
                        if (string.Equals(text, LoopStartMarker, StringComparison.OrdinalIgnoreCase)) loopStartTick = tx.AbsoluteTime;
                        else if (string.Equals(text, LoopEndMarker, StringComparison.OrdinalIgnoreCase)) loopEndTick = tx.AbsoluteTime;
                        break;
                    case NoteOnEvent on when on.Velocity > 0:
                        if (++noteCount > MaxNotes) throw new ContentException(file, null, $"at most {MaxNotes} notes (MaxNotes)");
                        if (on.OffEvent == null)
                            throw new ContentException(file, Where(t, on.AbsoluteTime, tpq), $"note {on.NoteNumber} on channel {on.Channel} has no note-off");
                        if (on.OffEvent.AbsoluteTime > endTick) endTick = on.OffEvent.AbsoluteTime;
                        break;
                }
            }
        }

        tempos.Sort((a, b) => a.Tick.CompareTo(b.Tick));
        meters.Sort((a, b) => a.Tick.CompareTo(b.Tick));
        var map = TempoMap(tempos, tpq);

        // Bar lines from the start to the end of the last bar that holds anything.
        var bars = new List<long>();
        long barTick = 0;
        int mi = 0, num = 4, den = 4;
        while (true)
        {
            while (mi < meters.Count && meters[mi].Tick <= barTick) { num = meters[mi].Num; den = meters[mi].Den; mi++; }
            long sample = SampleAt(map, barTick, tpq);
            if (sample > (long)(MaxSeconds * Rate)) throw new ContentException(file, null, $"a score lasts at most {MaxSeconds} s (MaxSeconds)");
            bars.Add(sample);
            if (barTick >= endTick && bars.Count > 1) break;
            long barTicks = Math.Max(1, (long)num * tpq * 4 / den);
            barTick += barTicks;
        }
        long length = bars[^1];

        var notes = new ScoreNote[noteCount];
        int n = 0;
        for (int t = 0; t < events.Tracks; t++)
        {
            foreach (var e in events[t])
            {
                if (e is not NoteOnEvent on || on.Velocity <= 0 || on.OffEvent == null) continue;
                long start = SampleAt(map, on.AbsoluteTime, tpq);
                long stop = SampleAt(map, on.OffEvent.AbsoluteTime, tpq);
                if (stop - start > MaxNoteSeconds * Rate)
                    throw new ContentException(file, Where(t, on.AbsoluteTime, tpq), $"note {on.NoteNumber} on channel {on.Channel} lasts more than {MaxNoteSeconds} s (MaxNoteSeconds)");
                notes[n++] = new ScoreNote(start, (int)Math.Max(1, stop - start), (byte)on.Channel, (byte)on.NoteNumber, (byte)on.Velocity);
            }
        }
        // Stable by start, then channel and key, so the voices start in the same order on every machine.
        Array.Sort(notes, static (a, b) =>
        {
            int c = a.Start.CompareTo(b.Start);
            if (c == 0) c = a.Channel.CompareTo(b.Channel);
            if (c == 0) c = a.Key.CompareTo(b.Key);
            return c;
        });

        long loopStart = loopStartTick is { } ls ? SampleAt(map, ls, tpq) : 0;
        long loopEnd = loopEndTick is { } le ? SampleAt(map, le, tpq) : length;
        if (loopEnd <= loopStart)
            throw new ContentException(file, "markers", $"the \"{LoopEndMarker}\" marker must come after \"{LoopStartMarker}\"");
        if (loopEnd > length) loopEnd = length;
        double beat = map[0].MicrosPerQuarter * (double)Rate / 1_000_000.0;
        return new MusicScore(Path.GetFileNameWithoutExtension(file), notes, bars.ToArray(), length, loopStart, loopEnd, beat);
    }

    private static string Where(int track, long tick, int tpq) => $"track {track}, beat {(double)tick / tpq:0.##}";

    private static List<TempoPoint> TempoMap(List<(long Tick, int Micros)> tempos, int tpq)
    {
        // 120 bpm until the first tempo says otherwise, as the format has it.
        var map = new List<TempoPoint> { new(0, 0, 500_000) };
        foreach (var (tick, micros) in tempos)
        {
            long sample = SampleAt(map, tick, tpq);
            if (tick == map[^1].Tick) map[^1] = new TempoPoint(tick, sample, micros);
            else map.Add(new TempoPoint(tick, sample, micros));
        }
        return map;
    }

    /// <summary>The sample a tick falls on, rounded to the nearest: exact integer arithmetic, so beat N at a round tempo is sample N × the beat's samples.</summary>
    private static long SampleAt(List<TempoPoint> map, long tick, int tpq)
    {
        int i = map.Count - 1;
        while (i > 0 && map[i].Tick > tick) i--;
        var p = map[i];
        Int128 num = (Int128)(tick - p.Tick) * p.MicrosPerQuarter * Rate;
        Int128 den = (Int128)tpq * 1_000_000;
        return p.Sample + (long)((num + den / 2) / den);
    }
}
