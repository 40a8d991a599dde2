namespace Tavro.Engine.Audio;

/// <summary>One note of a score, placed in output samples.</summary>
public readonly struct ScoreNote
{
    public ScoreNote(long start, int length, byte channel, byte key, byte velocity)
    {
        Start = start;
        Length = length;
        Channel = channel;
        Key = key;
        Velocity = velocity;
    }

    /// <summary>First sample of the note at <see cref="AudioMixer.OutputRate"/>.</summary>
    public long Start { get; }
    /// <summary>Samples from the note's start to its release.</summary>
    public int Length { get; }
    /// <summary>MIDI channel, 1 to 16.</summary>
    public byte Channel { get; }
    public byte Key { get; }
    public byte Velocity { get; }
}

/// <summary>
/// A piece of music as the sequencer plays it: notes sorted by start, bar lines and the loop, all in output samples,
/// so playing it needs no tempo arithmetic. Made by <see cref="MidiScoreReader"/>.
/// </summary>
public sealed class MusicScore
{
    internal MusicScore(string name, ScoreNote[] notes, long[] barLines, long length, long loopStart, long loopEnd, double beatSamples)
    {
        Name = name;
        Notes = notes;
        BarLines = barLines;
        Length = length;
        LoopStart = loopStart;
        LoopEnd = loopEnd;
        BeatSamples = beatSamples;
    }

    public string Name { get; }
    public ScoreNote[] Notes { get; }
    /// <summary>Sample of every bar line from the start to the end, ascending; the first is 0.</summary>
    public long[] BarLines { get; }
    /// <summary>Samples from the start to the end of the last bar (or the last note's release, if later).</summary>
    public long Length { get; }
    /// <summary>Where a looping play goes back to, and where it turns back (the end when no marker says).</summary>
    public long LoopStart { get; }
    public long LoopEnd { get; }
    /// <summary>Samples in a quarter note at the opening tempo.</summary>
    public double BeatSamples { get; }

    public override string ToString() => $"{Name} ({Notes.Length} notes, {Length} samples)";
}
