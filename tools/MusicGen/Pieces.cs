/*
 * Composes six scores as Song objects and hands them out with their file names. Each piece starts
 * from NewSong, which sets the tempo and the tracks, then lays melody, pads, arpeggio and soft
 * bass through Notation and adds bass and percussion with direct notes. Times are in beats from
 * the start of the piece, four to a bar, and all parts of a piece share that clock. Looping pieces
 * set loopStart and loopEnd markers around the repeated bars, while the two stings fix their
 * length with EndAtBar.
 */
namespace Tavro.MusicGen;

/// <summary>
/// The game's pieces. Channels (assets/music/instruments.json says what plays them): 1 lead, 2 pad, 3 arpeggio,
/// 5 soft bass and 11 light percussion are the calm layer; 4 bass and 10 drums are the fight layer.
/// </summary>
static class Pieces
{
    public const int Lead = 1, Pad = 2, Arp = 3, Bass = 4, Sub = 5, Drums = 10, Perc = 11;
    // Drum keys as the General MIDI map has them, so a composer's editor names them.
    public const int Kick = 36, Rim = 37, Snare = 38, Hat = 42, LowTom = 45, OpenHat = 46, MidTom = 47, Crash = 49, HighTom = 50, Shaker = 70;

    /// <summary>
    /// An iterator: each song is composed only when the caller asks for it, so the main program
    /// writes one file before the next piece is built.
    /// </summary>
    public static IEnumerable<(string File, Song Song)> All()
    {
        yield return ("title.mid", Title());
        yield return ("level1.mid", Level1());
        yield return ("level2.mid", Level2());
        yield return ("level3.mid", Level3());
        yield return ("fanfare.mid", Fanfare());
        yield return ("gameover.mid", GameOver());
    }

    /// <summary>
    /// Declares the same seven tracks for every piece, even those that put no notes on Bass or
    /// Drums, so a channel has the same role in all scores.
    /// </summary>
    static Song NewSong(string title, double bpm)
    {
        var s = new Song(title, bpm);
        // General MIDI programs (from 0) for an editor's preview: square lead, warm pad, vibraphone, synth bass,
        // acoustic bass, woodblock.
        s.Track(Lead, "Lead", 80);
        s.Track(Pad, "Pad", 89);
        s.Track(Arp, "Arpeggio", 11);
        s.Track(Bass, "Bass (fight)", 38);
        s.Track(Sub, "Soft bass", 32);
        s.Track(Drums, "Drums (fight)", 0);
        s.Track(Perc, "Percussion", 115);
        return s;
    }

    // Level1: a bright jungle march in G major, two bars of introduction, then sixteen bars that loop.
    static Song Level1()
    {
        var s = NewSong("Level 1: jungle march", 120);
        const int intro = 2;
        string[] chords = { "G", "D", "Em", "C", "G", "D", "C", "D", "Em", "C", "G", "D", "C", "D", "G", "G" };
        Notation.Chords(s, Pad, 0, new[] { "G", "D" }, 3, 58);
        Notation.Arpeggio(s, Arp, 0, new[] { "G", "D" }, 4, 0.5, new[] { 0, 1, 2, 1 }, 70);
        // Two bars of four beats put the loop's first beat at 8. The 4 is written out here and in
        // the bar loops, while Notation advances by the song's BeatsPerBar, so the two must agree.
        int at = intro * 4;
        s.Marker(at, "loopStart");
        // Melody ignores the bar lines, so each bar's lengths must add up to 4 by hand; one wrong
        // length shifts every later note against the chords. The bar line closing each string also
        // separates tokens: without it the last note would run into the next string's first.
        Notation.Melody(s, Lead, at, 96,
            "D5:1 B4:.5 G4:.5 B4:1 D5:1 | A4:1.5 F#4:.5 A4:1 D5:1 | G5:1 E5:.5 B4:.5 E5:1 G5:1 | E5:2 C5:1 r:1 |" +
            "D5:1 G5:.5 F#5:.5 G5:1 D5:1 | F#5:1 E5:.5 D5:.5 A4:2 | C5:1 E5:1 G5:1 E5:1 | F#5:3 r:1 |" +
            "B5:1.5 A5:.5 G5:1 E5:1 | G5:1 E5:1 C5:2 | D5:.5 E5:.5 G5:1 B5:1 G5:1 | A5:3 r:1 |" +
            "G5:1 E5:1 C6:1 G5:1 | F#5:1 A5:1 D6:1.5 C6:.5 | B5:2 G5:1 D5:1 | G5:3 r:1");
        Notation.Chords(s, Pad, at, chords, 3, 54);
        // Eight half-beat steps fill a bar, so the pattern plays once per chord, up and back down:
        // for G the keys are 67, 71, 74, 79, 74, 71, 67, 71.
        Notation.Arpeggio(s, Arp, at, chords, 4, 0.5, new[] { 0, 1, 2, 3, 2, 1, 0, 1 }, 62);
        Notation.Roots(s, Sub, at, chords, 2, 4, 70);
        // The march: root and fifth on the beat, a roll into every fourth bar.
        for (int b = 0; b < chords.Length; b++)
        {
            double bar = at + b * 4;
            int root = Notation.Root(chords[b], 2);
            // For G the beats alternate between keys 43 and 50. Length 0.45 ends the fourth note
            // before the octave at 3.5 begins.
            for (int q = 0; q < 4; q++) s.Note(Bass, bar + q, 0.45, q % 2 == 0 ? root : root + 7, q == 0 ? 110 : 92);
            s.Note(Bass, bar + 3.5, 0.4, root + 12, 80);
            s.Note(Drums, bar, 0.25, Kick, 120);
            s.Note(Drums, bar + 2, 0.25, Kick, 110);
            s.Note(Drums, bar + 2.5, 0.25, Kick, 80);
            s.Note(Drums, bar + 1, 0.25, Snare, 110);
            s.Note(Drums, bar + 3, 0.25, Snare, 112);
            for (int e = 0; e < 8; e++) s.Note(Drums, bar + e * 0.5, 0.2, Hat, e % 2 == 0 ? 80 : 55);
            // Four sixteenths on the last beat swell through velocities 70, 82, 94 and 106 into
            // the next bar.
            if (b % 4 == 3) for (int r = 0; r < 4; r++) s.Note(Drums, bar + 3 + r * 0.25, 0.2, Snare, 70 + r * 12);
            // With 16 chords the crash falls on the first and ninth bars of the loop.
            if (b % 8 == 0) s.Note(Drums, bar, 1, Crash, 90);
            // Repeats the hat's eighths more softly on the calm layer's channel, so the pulse does
            // not depend on the drums.
            for (int e = 0; e < 8; e++) s.Note(Perc, bar + e * 0.5, 0.2, Shaker, e % 2 == 0 ? 64 : 44);
            s.Note(Perc, bar + 3, 0.2, Rim, 60);
        }
        // Sixteen bars after beat 8 end at beat 72. The marker follows the chord count, but the
        // melody's length has to be kept in step by hand.
        s.Marker(at + chords.Length * 4, "loopEnd");
        return s;
    }

    // Level2: a ruined temple on the cliffs at sunset, D minor, slow; the fight brings toms and a driving bass.
    static Song Level2()
    {
        var s = NewSong("Level 2: temple at sunset", 84);
        string[] chords = { "Dm", "Bb", "F", "C", "Dm", "Gm", "A", "A", "Bb", "C", "Dm", "Am", "Bb", "Gm", "A", "Dm" };
        // There is no introduction, so the loop covers the piece from beat 0.
        s.Marker(0, "loopStart");
        Notation.Melody(s, Lead, 0, 88,
            "A4:2 D5:1 E5:1 | F5:3 D5:1 | C5:2 A4:1 C5:1 | E5:3 r:1 |" +
            "F5:1.5 E5:.5 D5:1 A4:1 | Bb4:2 D5:1 G5:1 | E5:1 C#5:1 E5:1 A5:1 | A5:3 r:1 |" +
            "F5:1.5 G5:.5 F5:1 D5:1 | E5:1.5 F5:.5 E5:1 C5:1 | D5:1 F5:1 A5:2 | C6:1.5 A5:.5 E5:2 |" +
            "D5:1 F5:1 Bb5:2 | G5:1.5 F5:.5 D5:2 | E5:1 G5:1 C#5:2 | D5:3 r:1");
        Notation.Chords(s, Pad, 0, chords, 3, 60);
        Notation.Arpeggio(s, Arp, 0, chords, 4, 0.5, new[] { 0, 2, 1, 3, 0, 2, 1, 2 }, 58);
        Notation.Roots(s, Sub, 0, chords, 2, 4, 72);
        for (int b = 0; b < chords.Length; b++)
        {
            double bar = b * 4;
            int root = Notation.Root(chords[b], 2);
            // The octave falls on the last eighth of each half bar; under Dm that is key 50
            // against the root's 38.
            for (int e = 0; e < 8; e++) s.Note(Bass, bar + e * 0.5, 0.4, e == 3 || e == 7 ? root + 12 : root, e % 2 == 0 ? 104 : 84);
            s.Note(Drums, bar, 0.25, Kick, 118);
            s.Note(Drums, bar + 1.5, 0.25, Kick, 96);
            s.Note(Drums, bar + 2, 0.25, Snare, 108);
            for (int e = 0; e < 8; e++) s.Note(Drums, bar + e * 0.5, 0.2, Hat, e % 2 == 0 ? 70 : 45);
            // Every fourth bar ends in a tom fill, four sixteenths falling from high to low. The
            // crash below answers it on the next bar, and after the sixteenth bar on the loop's
            // first.
            if (b % 4 == 3)
            {
                s.Note(Drums, bar + 3, 0.25, HighTom, 100);
                s.Note(Drums, bar + 3.25, 0.25, HighTom, 90);
                s.Note(Drums, bar + 3.5, 0.25, MidTom, 100);
                s.Note(Drums, bar + 3.75, 0.25, LowTom, 110);
            }
            if (b % 4 == 0) s.Note(Drums, bar, 1, Crash, 84);
            s.Note(Perc, bar + 1, 0.2, Shaker, 50);
            s.Note(Perc, bar + 3, 0.2, Shaker, 50);
        }
        s.Marker(chords.Length * 4, "loopEnd");
        return s;
    }

    // Level3: an enemy outpost at night, E minor, a restless arpeggio under a sparse lead.
    static Song Level3()
    {
        var s = NewSong("Level 3: outpost at night", 100);
        string[] chords = { "Em", "Em", "C", "B", "Em", "Am", "C", "B", "Em", "Em", "C", "D", "Am", "B", "Em", "B" };
        s.Marker(0, "loopStart");
        Notation.Melody(s, Lead, 0, 84,
            "r:2 B4:1 E5:1 | G5:2 F#5:1 E5:1 | r:1 E5:1 G5:1 C6:1 | B5:3 r:1 |" +
            "r:2 E5:1 G5:1 | A5:2 C6:1 B5:1 | G5:1.5 E5:.5 C5:2 | D#5:3 r:1 |" +
            "E5:1 B4:1 E5:1 G5:1 | F#5:2 E5:1 D#5:1 | E5:1 G5:1 C6:2 | A5:2 F#5:1 D5:1 |" +
            "C6:1.5 B5:.5 A5:2 | F#5:1 A5:1 B5:2 | G5:1 F#5:1 E5:2 | D#5:2 F#5:1 B4:1");
        Notation.Chords(s, Pad, 0, chords, 3, 50);
        // Quarter-beat steps give 16 notes a bar, so the four-note pattern runs four times over
        // each chord.
        Notation.Arpeggio(s, Arp, 0, chords, 4, 0.25, new[] { 0, 1, 2, 1 }, 52);
        // Octave 1 keeps the soft bass an octave below the fight bass: E is key 28 here and 40
        // there.
        Notation.Roots(s, Sub, 0, chords, 1, 4, 66);
        for (int b = 0; b < chords.Length; b++)
        {
            double bar = b * 4;
            int root = Notation.Root(chords[b], 2);
            // Seven eighths hold the root; the one on the fourth beat steps up to the fifth.
            for (int e = 0; e < 8; e++) s.Note(Bass, bar + e * 0.5, 0.3, e == 6 ? root + 7 : root, e % 2 == 0 ? 108 : 78);
            s.Note(Drums, bar, 0.25, Kick, 120);
            s.Note(Drums, bar + 1.5, 0.25, Kick, 100);
            s.Note(Drums, bar + 2.5, 0.25, Kick, 100);
            s.Note(Drums, bar + 1, 0.25, Snare, 100);
            s.Note(Drums, bar + 3, 0.25, Snare, 110);
            for (int e = 0; e < 16; e++) s.Note(Drums, bar + e * 0.25, 0.1, Hat, e % 4 == 0 ? 72 : 40);
            if (b % 2 == 1) s.Note(Drums, bar + 3.5, 0.5, OpenHat, 70);
            // A bar index of 7 or 15 is odd too, so these toms sound together with the open hat.
            if (b % 8 == 7) { s.Note(Drums, bar + 3.5, 0.25, MidTom, 100); s.Note(Drums, bar + 3.75, 0.25, LowTom, 110); }
            s.Note(Perc, bar + 2, 0.2, Rim, 46);
        }
        s.Marker(chords.Length * 4, "loopEnd");
        return s;
    }

    // Title: heroic and open, C major, eight bars that loop; no fight layer.
    static Song Title()
    {
        var s = NewSong("Title", 96);
        string[] chords = { "C", "Am", "F", "G", "C", "Em", "F", "G" };
        s.Marker(0, "loopStart");
        Notation.Melody(s, Lead, 0, 90,
            "E5:1 G5:1 C6:2 | B5:1 A5:1 E5:2 | F5:1 A5:1 C6:1.5 B5:.5 | G5:3 r:1 |" +
            "E5:1 G5:1 C6:1 E6:1 | D6:1.5 C6:.5 B5:2 | A5:1 C6:1 F6:1 E6:1 | D6:3 r:1");
        Notation.Chords(s, Pad, 0, chords, 3, 62);
        Notation.Arpeggio(s, Arp, 0, chords, 5, 0.5, new[] { 0, 1, 2, 3, 2, 1, 2, 3 }, 56);
        // Two roots a bar, each 1.8 beats long.
        Notation.Roots(s, Sub, 0, chords, 2, 2, 70);
        for (int b = 0; b < chords.Length; b++)
        {
            double bar = b * 4;
            // The kick goes on the percussion channel because this piece puts nothing on Drums.
            s.Note(Perc, bar, 0.25, Kick, 70);
            s.Note(Perc, bar + 2, 0.25, Kick, 56);
            for (int e = 0; e < 4; e++) s.Note(Perc, bar + e + 0.5, 0.2, Shaker, 46);
        }
        s.Marker(chords.Length * 4, "loopEnd");
        return s;
    }

    // The level-complete fanfare: C major brass and a drum roll, three bars, played once.
    static Song Fanfare()
    {
        var s = NewSong("Level complete", 132);
        // The third note is .334 so that the triplet adds up to exactly one beat and C5 lands on
        // beat 1.
        Notation.Melody(s, Lead, 0, 110, "G4:.333 G4:.333 G4:.334 C5:1 E5:1 G5:1 | E5:.5 G5:.5 C6:3");
        Notation.Chords(s, Pad, 0, new[] { "C", "C" }, 3, 70);
        // The third bar holds C major as keys 60, 64 and 67, an octave above the two pad bars
        // before it.
        s.Note(Pad, 8, 4, 60, 60); s.Note(Pad, 8, 4, 64, 60); s.Note(Pad, 8, 4, 67, 60);
        Notation.Arpeggio(s, Arp, 4, new[] { "C" }, 5, 0.25, new[] { 0, 1, 2, 3 }, 70);
        s.Note(Sub, 0, 4, 36, 80); s.Note(Sub, 4, 8, 36, 80);
        // Eight snare hits climb from velocity 60 to 109 between beats 2 and 4, leading into the
        // kick and crash on beat 4.
        for (int r = 0; r < 8; r++) s.Note(Perc, 2 + r * 0.25, 0.2, Snare, 60 + r * 7);
        s.Note(Perc, 0, 0.5, Kick, 100);
        s.Note(Perc, 4, 0.5, Kick, 120);
        s.Note(Perc, 4, 2, Crash, 100);
        // The last pad and bass notes are written to beat 12, the end of bar three.
        s.EndAtBar(3);
        return s;
    }

    // The game-over sting: a falling line over A minor, two bars, played once.
    static Song GameOver()
    {
        var s = NewSong("Game over", 72);
        Notation.Melody(s, Lead, 0, 90, "E5:1 D5:1 C5:1 B4:1 | A4:4");
        // The first bar's keys form F major and the second's A minor, with the bass on F (41) and
        // then A (45).
        s.Note(Pad, 0, 4, 53, 60); s.Note(Pad, 0, 4, 57, 60); s.Note(Pad, 0, 4, 60, 60);
        s.Note(Pad, 4, 4, 57, 60); s.Note(Pad, 4, 4, 60, 60); s.Note(Pad, 4, 4, 64, 60);
        s.Note(Sub, 0, 4, 41, 76); s.Note(Sub, 4, 4, 45, 76);
        s.Note(Perc, 0, 1, LowTom, 80);
        s.Note(Perc, 4, 1, LowTom, 90);
        s.EndAtBar(2);
        return s;
    }
}
