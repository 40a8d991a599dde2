using NAudio.Midi;

namespace Tavro.MusicGen;

/// <summary>A score being written: notes by channel in beats, then one Standard MIDI File (type 1, a track a channel).</summary>
sealed class Song
{
    public const int Ticks = 480;
    readonly string title;
    readonly double bpm;
    readonly int beatsPerBar;
    readonly SortedDictionary<int, (string Name, int Program, List<(double Beat, double Len, int Key, int Vel)> Notes)> channels = new();
    readonly List<(double Beat, string Text)> markers = new();
    double endBeat;

    public Song(string title, double bpm, int beatsPerBar = 4) { this.title = title; this.bpm = bpm; this.beatsPerBar = beatsPerBar; }

    public int BeatsPerBar => beatsPerBar;

    /// <summary>A channel's track; <paramref name="program"/> is the General MIDI instrument an editor previews it with (the game plays its own patch).</summary>
    public void Track(int channel, string name, int program) => channels[channel] = (name, program, new());

    public void Note(int channel, double beat, double len, int key, int vel)
    {
        channels[channel].Notes.Add((beat, len, key, vel));
        endBeat = Math.Max(endBeat, beat + len);
    }

    public void Marker(double beat, string text) => markers.Add((beat, text));

    /// <summary>The piece ends at this bar line even if nothing sounds there (a tail to ring out).</summary>
    public void EndAtBar(int bars) => endBeat = Math.Max(endBeat, bars * beatsPerBar);

    static long T(double beat) => (long)Math.Round(beat * Ticks);

    public void Write(string path)
    {
        var events = new MidiEventCollection(1, Ticks);
        var head = events.AddTrack();
        head.Add(new TextEvent(title, MetaEventType.SequenceTrackName, 0));
        head.Add(new TempoEvent((int)Math.Round(60_000_000 / bpm), 0));
        head.Add(new TimeSignatureEvent(0, beatsPerBar, 2, 24, 8));
        foreach (var (beat, text) in markers) head.Add(new TextEvent(text, MetaEventType.Marker, T(beat)));
        long end = T(Math.Ceiling(endBeat / beatsPerBar) * beatsPerBar);
        head.Add(new MetaEvent(MetaEventType.EndTrack, 0, end));
        foreach (var (ch, (name, program, notes)) in channels)
        {
            var track = events.AddTrack();
            track.Add(new TextEvent(name, MetaEventType.SequenceTrackName, 0));
            if (ch != 10) track.Add(new PatchChangeEvent(0, ch, program));
            var list = new List<MidiEvent>();
            foreach (var n in notes.OrderBy(n => n.Beat).ThenBy(n => n.Key))
            {
                var on = new NoteOnEvent(T(n.Beat), ch, n.Key, n.Vel, (int)(T(n.Beat + n.Len) - T(n.Beat)));
                list.Add(on);
                list.Add(on.OffEvent);
            }
            // Offs before ons at the same tick, so a repeated key is let go before it is struck again.
            foreach (var e in list.OrderBy(e => e.AbsoluteTime).ThenBy(e => e is NoteOnEvent on && on.Velocity > 0 ? 1 : 0)) track.Add(e);
            track.Add(new MetaEvent(MetaEventType.EndTrack, 0, end));
        }
        using var stream = new MemoryStream();
        MidiFile.Export(stream, events);
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path)));
        File.WriteAllBytes(path, stream.ToArray());
    }
}
