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
        catch (Exception e) when (ContentException.IsUnexpected(e))
        {
            throw new ContentException(file, null, "not a readable MIDI file: " + e.Message, e);
        }
        try { return Build(file, midi); }
        catch (Exception e) when (ContentException.IsUnexpected(e)) { throw ContentException.Unexpected(file, null, "reading the score", e); }
    }

    // Tempo and meter changes, in tick order (a piece has a handful, so insertion keeps them sorted). Plain arrays
    // and loops: with the compiler tiering off, every generic instance over a struct costs its own compilation at
    // start-up, which was most of the reading time.
    private sealed class Changes
    {
        public long[] Tick = new long[4];
        public int[] A = new int[4], B = new int[4];
        public int Count;

        public void Add(long tick, int a, int b)
        {
            if (Count == Tick.Length)
            {
                Array.Resize(ref Tick, Count * 2);
                Array.Resize(ref A, Count * 2);
                Array.Resize(ref B, Count * 2);
            }
            int i = Count++;
            while (i > 0 && Tick[i - 1] > tick) { Tick[i] = Tick[i - 1]; A[i] = A[i - 1]; B[i] = B[i - 1]; i--; }
            Tick[i] = tick; A[i] = a; B[i] = b;
        }
    }

    // The tempo map: from each change's tick on, its microseconds a quarter note, starting at its sample.
    private sealed class TempoMap
    {
        public readonly long[] Tick, Sample;
        public readonly int[] Micros;
        public readonly int Count;
        private readonly int tpq;

        public TempoMap(Changes tempos, int ticksPerQuarter)
        {
            tpq = ticksPerQuarter;
            // 120 bpm until the first tempo says otherwise, as the format has it.
            Tick = new long[tempos.Count + 1];
            Sample = new long[tempos.Count + 1];
            Micros = new int[tempos.Count + 1];
            Micros[0] = 500_000;
            int n = 1;
            for (int i = 0; i < tempos.Count; i++)
            {
                long tick = tempos.Tick[i], sample = SampleAt(tick, n);
                int at = Tick[n - 1] == tick ? n - 1 : n++;
                Tick[at] = tick; Sample[at] = sample; Micros[at] = tempos.A[i];
            }
            Count = n;
        }

        public long SampleAt(long tick) => SampleAt(tick, Count);

        /// <summary>The sample a tick falls on, rounded to the nearest, in exact integer steps: beat N at a round tempo is N × the beat's samples.</summary>
        private long SampleAt(long tick, int count)
        {
            int i = count - 1;
            while (i > 0 && Tick[i] > tick) i--;
            long num = (tick - Tick[i]) * Micros[i];   // at most about 4e8 ticks × 3e6 µs: within a long
            long den = (long)tpq * 1_000_000;
            long whole = num / den, rem = num % den;
            return Sample[i] + whole * Rate + (rem * Rate + den / 2) / den;
        }
    }

    private static MusicScore Build(string file, MidiFile midi)
    {
        var events = midi.Events;
        int tpq = midi.DeltaTicksPerQuarterNote;
        if (tpq < 1 || tpq > MaxTicksPerQuarter) throw new ContentException(file, "header", $"ticks per quarter note must be 1 to {MaxTicksPerQuarter} (MaxTicksPerQuarter), not {tpq}");
        if (events.Tracks > MaxTracks) throw new ContentException(file, null, $"at most {MaxTracks} tracks (MaxTracks), this score has {events.Tracks}");

        var scan = Scan(file, events, tpq);
        var map = new TempoMap(scan.Tempos, tpq);
        var bars = BarLines(file, map, scan.Meters, scan.EndTick, tpq);
        long length = bars[^1];
        var notes = Notes(file, events, map, scan.NoteCount, tpq);

        long loopStart = scan.LoopStartTick >= 0 ? map.SampleAt(scan.LoopStartTick) : 0;
        long loopEnd = scan.LoopEndTick >= 0 ? map.SampleAt(scan.LoopEndTick) : length;
        if (loopEnd <= loopStart)
            throw new ContentException(file, "markers", $"the \"{LoopEndMarker}\" marker must come after \"{LoopStartMarker}\"");
        if (loopEnd > length) loopEnd = length;
        double beat = map.Micros[0] * (double)Rate / 1_000_000.0;
        return new MusicScore(Path.GetFileNameWithoutExtension(file), notes, bars, length, loopStart, loopEnd, beat);
    }

    private sealed record ScoreScan(Changes Tempos, Changes Meters, long LoopStartTick, long LoopEndTick, long EndTick, int NoteCount);

    /// <summary>The first pass: tempo and meter changes, loop markers, the last tick anything sounds, the notes' count.</summary>
    private static ScoreScan Scan(string file, MidiEventCollection events, int tpq)
    {
        var tempos = new Changes();
        var meters = new Changes();
        long loopStartTick = -1, loopEndTick = -1;
        long endTick = 0;
        int noteCount = 0;
        for (int t = 0; t < events.Tracks; t++)
        {
            var track = events[t];
            for (int k = 0; k < track.Count; k++)
            {
                var e = track[k];
                if (e.AbsoluteTime > endTick) endTick = e.AbsoluteTime;
                if (e is TempoEvent te)
                {
                    double bpm = 60_000_000.0 / Math.Max(1, te.MicrosecondsPerQuarterNote);
                    if (bpm < MinBpm || bpm > MaxBpm)
                        throw new ContentException(file, Where(t, e.AbsoluteTime, tpq), $"tempo {bpm:0.#} bpm is outside {MinBpm} to {MaxBpm} (MinBpm, MaxBpm)");
                    tempos.Add(te.AbsoluteTime, te.MicrosecondsPerQuarterNote, 0);
                }
                else if (e is TimeSignatureEvent ts)
                {
                    if (ts.Numerator < 1 || ts.Numerator > 32 || ts.Denominator > 5)
                        throw new ContentException(file, Where(t, e.AbsoluteTime, tpq), $"time signature {ts.Numerator}/2^{ts.Denominator} is not 1..32 over 1..32");
                    meters.Add(ts.AbsoluteTime, ts.Numerator, 1 << ts.Denominator);
                }
                else if (e is TextEvent tx && tx.MetaEventType == MetaEventType.Marker)
                {
                    var text = tx.Text?.Trim() ?? "";
                    if (string.Equals(text, LoopStartMarker, StringComparison.OrdinalIgnoreCase)) loopStartTick = tx.AbsoluteTime;
                    else if (string.Equals(text, LoopEndMarker, StringComparison.OrdinalIgnoreCase)) loopEndTick = tx.AbsoluteTime;
                }
                else if (e is NoteOnEvent on && on.Velocity > 0)
                {
                    if (++noteCount > MaxNotes) throw new ContentException(file, null, $"at most {MaxNotes} notes (MaxNotes)");
                    if (on.OffEvent == null)
                        throw new ContentException(file, Where(t, on.AbsoluteTime, tpq), $"note {on.NoteNumber} on channel {on.Channel} has no note-off");
                    if (on.OffEvent.AbsoluteTime > endTick) endTick = on.OffEvent.AbsoluteTime;
                }
            }
        }
        return new ScoreScan(tempos, meters, loopStartTick, loopEndTick, endTick, noteCount);
    }

    /// <summary>Bar lines, as samples, from the start to the end of the last bar that holds anything.</summary>
    private static long[] BarLines(string file, TempoMap map, Changes meters, long endTick, int tpq)
    {
        var bars = new long[16];
        int barCount = 0;
        long barTick = 0;
        int mi = 0, num = 4, den = 4;
        while (true)
        {
            while (mi < meters.Count && meters.Tick[mi] <= barTick) { num = meters.A[mi]; den = meters.B[mi]; mi++; }
            long sample = map.SampleAt(barTick);
            if (sample > (long)(MaxSeconds * Rate)) throw new ContentException(file, null, $"a score lasts at most {MaxSeconds} s (MaxSeconds)");
            if (barCount == bars.Length) Array.Resize(ref bars, barCount * 2);
            bars[barCount++] = sample;
            if (barTick >= endTick && barCount > 1) break;
            barTick += Math.Max(1, (long)num * tpq * 4 / den);
        }
        Array.Resize(ref bars, barCount);
        return bars;
    }

    /// <summary>Every note as samples, sorted by start.</summary>
    private static ScoreNote[] Notes(string file, MidiEventCollection events, TempoMap map, int noteCount, int tpq)
    {
        var notes = new ScoreNote[noteCount];
        int n = 0;
        for (int t = 0; t < events.Tracks; t++)
        {
            var track = events[t];
            for (int k = 0; k < track.Count; k++)
            {
                if (track[k] is not NoteOnEvent on || on.Velocity <= 0 || on.OffEvent == null) continue;
                long start = map.SampleAt(on.AbsoluteTime);
                long stop = map.SampleAt(on.OffEvent.AbsoluteTime);
                if (stop - start > MaxNoteSeconds * Rate)
                    throw new ContentException(file, Where(t, on.AbsoluteTime, tpq), $"note {on.NoteNumber} on channel {on.Channel} lasts more than {MaxNoteSeconds} s (MaxNoteSeconds)");
                notes[n++] = new ScoreNote(start, (int)Math.Max(1, stop - start), (byte)on.Channel, (byte)on.NoteNumber, (byte)on.Velocity);
            }
        }
        SortNotes(notes);
        return notes;
    }

    private static string Where(int track, long tick, int tpq) => $"track {track}, beat {(double)tick / tpq:0.##}";

    // By start, then channel and key, stable, so the voices start in the same order on every machine. A merge sort of
    // our own: the library's sort over this struct would be compiled afresh at start-up.
    private static void SortNotes(ScoreNote[] a)
    {
        var tmp = new ScoreNote[a.Length];
        for (int width = 1; width < a.Length; width *= 2)
        {
            for (int lo = 0; lo < a.Length; lo += 2 * width)
            {
                int mid = Math.Min(lo + width, a.Length), hi = Math.Min(lo + 2 * width, a.Length);
                int i = lo, j = mid, k = lo;
                while (i < mid && j < hi) tmp[k++] = Before(a[j], a[i]) ? a[j++] : a[i++];
                while (i < mid) tmp[k++] = a[i++];
                while (j < hi) tmp[k++] = a[j++];
            }
            Array.Copy(tmp, a, a.Length);
        }
    }

    private static bool Before(in ScoreNote x, in ScoreNote y)
    {
        if (x.Start != y.Start) return x.Start < y.Start;
        if (x.Channel != y.Channel) return x.Channel < y.Channel;
        return x.Key < y.Key;
    }
}
