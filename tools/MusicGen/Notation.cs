namespace Tavro.MusicGen;

/// <summary>Note names, chord symbols and the patterns the pieces are written in.</summary>
static class Notation
{
    static readonly string[] Names = { "C", "C#", "D", "D#", "E", "F", "F#", "G", "G#", "A", "Bb", "B" };

    /// <summary>"F#4" to its MIDI key (C4 is 60).</summary>
    public static int Key(string name)
    {
        int octaveAt = name.Length - 1;
        while (octaveAt > 0 && (char.IsDigit(name[octaveAt - 1]) || name[octaveAt - 1] == '-')) octaveAt--;
        string pitch = name[..octaveAt];
        int octave = int.Parse(name[octaveAt..]);
        return 12 * (octave + 1) + PitchClass(pitch);
    }

    static int PitchClass(string p)
    {
        if (p == "A#") p = "Bb";
        if (p == "Db") p = "C#";
        if (p == "Eb") p = "D#";
        if (p == "Gb") p = "F#";
        if (p == "Ab") p = "G#";
        int i = Array.IndexOf(Names, p);
        if (i < 0) throw new ArgumentException("unknown note " + p);
        return i;
    }

    /// <summary>The chord's root in an octave ("Em" in octave 2 is E2).</summary>
    public static int Root(string chord, int octave)
    {
        string p = chord.EndsWith('m') ? chord[..^1] : chord;
        return 12 * (octave + 1) + PitchClass(p);
    }

    /// <summary>Root, third, fifth and octave of a major or minor ("m") chord.</summary>
    public static int[] Tones(string chord, int octave)
    {
        int r = Root(chord, octave);
        int third = chord.EndsWith('m') ? 3 : 4;
        return new[] { r, r + third, r + 7, r + 12 };
    }

    /// <summary>"D5:1 B4:.5 r:1 | ..." from <paramref name="beat"/>: notes with lengths in beats, r a rest, | only for the eye.</summary>
    public static void Melody(Song s, int channel, double beat, int vel, string text)
    {
        foreach (var token in text.Split(new[] { ' ', '|' }, StringSplitOptions.RemoveEmptyEntries))
        {
            var parts = token.Split(':');
            double len = double.Parse(parts[1], System.Globalization.CultureInfo.InvariantCulture);
            if (parts[0] != "r") s.Note(channel, beat, len * 0.92, Key(parts[0]), vel);
            beat += len;
        }
    }

    /// <summary>Each chord held for a bar, its three tones in the octave.</summary>
    public static void Chords(Song s, int channel, double beat, string[] chords, int octave, int vel)
    {
        foreach (var c in chords)
        {
            var t = Tones(c, octave);
            for (int i = 0; i < 3; i++) s.Note(channel, beat, s.BeatsPerBar, t[i], vel);
            beat += s.BeatsPerBar;
        }
    }

    /// <summary>The chord's tones in the order of <paramref name="pattern"/> (0 root .. 3 octave), a note every <paramref name="step"/> beats.</summary>
    public static void Arpeggio(Song s, int channel, double beat, string[] chords, int octave, double step, int[] pattern, int vel)
    {
        foreach (var c in chords)
        {
            var t = Tones(c, octave);
            int n = (int)Math.Round(s.BeatsPerBar / step);
            for (int i = 0; i < n; i++) s.Note(channel, beat + i * step, step * 0.8, t[pattern[i % pattern.Length]], i % 2 == 0 ? vel : vel - 12);
            beat += s.BeatsPerBar;
        }
    }

    /// <summary>The chord's root, <paramref name="perBar"/> times a bar.</summary>
    public static void Roots(Song s, int channel, double beat, string[] chords, int octave, int perBar, int vel)
    {
        double len = (double)s.BeatsPerBar / perBar;
        foreach (var c in chords)
        {
            int r = Root(c, octave);
            for (int i = 0; i < perBar; i++) s.Note(channel, beat + i * len, len * 0.9, r, vel);
            beat += s.BeatsPerBar;
        }
    }
}
