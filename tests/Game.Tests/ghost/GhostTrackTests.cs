#nullable enable
using System.Buffers.Binary;
using System.Numerics;

namespace Tavro.Game.Tests.Ghost;

/// <summary>The track file: what goes in comes back, a long run stays small, and a damaged or foreign file is refused whole.</summary>
public class GhostTrackTests
{
    private static readonly string[] Clips = { "idle", "run", "jump" };

    /// <summary>A short run: standing, running right, a jump, a turn, a frame hidden; two checkpoints.</summary>
    internal static byte[] Sample(string level = "level1", bool assist = false, float finish = 3.5f)
    {
        var r = new GhostTrack.Recorder(4096);
        for (int i = 0; i < 120; i++)
        {
            var p = new Vector2(2f + (i < 20 ? 0 : (i - 20) * 0.15f), 1f + (i is > 60 and < 90 ? MathF.Sin((i - 60) / 30f * MathF.PI) * 3f : 0));
            r.Add(p, facesLeft: i >= 100, hidden: i == 50, clipIndex: i < 20 ? 0 : i is > 60 and < 90 ? 2 : 1, frameIndex: i / 6 % 4);
        }
        r.AddSplit(new Vector2(10, 1), 1.25f);
        r.AddSplit(new Vector2(20, 1), 2.5f);
        return r.ToBytes(level, assist, finish, Clips);
    }

    [Fact]
    public void A_recorded_run_reads_back_frame_by_frame()
    {
        var t = GhostTrack.Decode(Sample());
        Assert.Equal(("level1", false, 3.5f, 120), (t.Level, t.Assist, t.FinishTime, t.FrameCount));
        Assert.Equal(Clips, t.Clips);
        Assert.Equal(new[] { new GhostTrack.Split(new Vector2(10, 1), 1.25f), new GhostTrack.Split(new Vector2(20, 1), 2.5f) }, t.Splits);
        for (int i = 0; i < 120; i++)
        {
            var p = new Vector2(2f + (i < 20 ? 0 : (i - 20) * 0.15f), 1f + (i is > 60 and < 90 ? MathF.Sin((i - 60) / 30f * MathF.PI) * 3f : 0));
            Assert.True(Vector2.Distance(p, t.Position(i)) <= GhostTrack.Quantum, $"frame {i}: {t.Position(i)} for {p}");
            Assert.Equal(i >= 100, t.FacesLeft(i));
            Assert.Equal(i == 50, t.Hidden(i));
            Assert.Equal(i < 20 ? 0 : i is > 60 and < 90 ? 2 : 1, t.Clip(i));
            Assert.Equal(i / 6 % 4, t.Frame(i));
        }
        Assert.True(t.TimeAt(new Vector2(20, 1), out float at) && at == 2.5f);
        Assert.False(t.TimeAt(new Vector2(30, 1), out _));
    }

    // The steps are summed from whole quanta, so an hour-long track ends where the hero did, not a drift away.
    [Fact]
    public void Positions_do_not_drift_over_a_long_run()
    {
        var r = new GhostTrack.Recorder();
        float x = 0;
        for (int i = 0; i < GhostTrack.MaxFrames; i++) { x += 0.1234567f; r.Add(new Vector2(x, -3.3f), false, false, 0, 0); }
        var t = GhostTrack.Decode(r.ToBytes("level1", false, 1, Clips));
        Assert.InRange(t.Position(t.FrameCount - 1).X - x, -GhostTrack.Quantum, GhostTrack.Quantum);
    }

    // Five minutes of busy play: always moving, a jump every two seconds, the clip changing every few frames.
    [Fact]
    public void Five_minutes_of_play_take_well_under_a_few_hundred_kilobytes()
    {
        var r = new GhostTrack.Recorder();
        for (int i = 0; i < 5 * 60 * 60; i++)
        {
            float jump = i % 120 < 40 ? MathF.Sin(i % 120 / 40f * MathF.PI) * 4f : 0;
            r.Add(new Vector2(i * 0.16f, 2 + jump), facesLeft: i % 900 > 800, false, i % 120 < 40 ? 2 : 1, i / 5 % 8);
        }
        int bytes = r.ToBytes("level1", false, 300, Clips).Length;
        Assert.InRange(bytes, 1, 200_000);
    }

    [Fact]
    public void Recording_a_frame_allocates_nothing()
    {
        var r = new GhostTrack.Recorder();
        r.Add(Vector2.Zero, false, false, 0, 0);
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 10_000; i++) r.Add(new Vector2(i * 0.2f, i % 7), i % 3 == 0, false, i % 3, i % 5);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    [Fact]
    public void A_run_longer_than_a_track_holds_is_given_up()
    {
        var r = new GhostTrack.Recorder(64);
        for (int i = 0; i < 100; i++) r.Add(new Vector2(i * 50f, 0), false, false, i % 2, 0);
        Assert.True(r.Overflowed);
        r.Clear();
        Assert.False(r.Overflowed);
        Assert.Equal(0, r.Frames);
    }

    [Theory]
    [InlineData(-1.0, 0)]
    [InlineData(0.0, 0)]
    [InlineData(1 / 60.0, 1)]
    [InlineData(0.5 / 60.0, 1)] // halfway rounds up
    [InlineData(0.49 / 60.0, 0)]
    [InlineData(60.0, 3600)]
    public void The_frame_shown_is_the_nearest_frame_of_the_clock(double seconds, int frame)
        => Assert.Equal(frame, GhostTrack.FrameAt(seconds));

    /// <summary>Changes one part of a good track, then mends its checksum when asked, so the check behind it is reached.</summary>
    public static TheoryData<string, string> Damages => new()
    {
        { "empty", "not a ghost track" },
        { "png", "not a ghost track" },
        { "cut", "checksum" },
        { "flipped", "checksum" },
        { "version", "version 2" },
        { "frames", "frames are outside" },
        { "clip", "names clip" },
        { "flags", "flags this game does not know" },
        { "tail", "do not fill the file" },
        { "nan-split", "checkpoint time 1" },
        { "far", "outside the map" },
    };

    [Theory]
    [MemberData(nameof(Damages))]
    public void A_damaged_or_foreign_track_is_refused_saying_why(string damage, string said)
    {
        var b = Damaged(damage);
        var e = Assert.Throws<FormatException>(() => GhostTrack.Decode(b));
        Assert.Contains(said, e.Message);
        Assert.DoesNotContain('\n', e.Message);
    }

    internal static byte[] Damaged(string damage)
    {
        var b = Sample();
        // Header: magic 4, version 2, flags 2, frames 4, payload 4, finish 4, level name (1 + 6), clips, splits.
        int clipsAt = 20 + 1 + "level1".Length;
        int splitsAt = clipsAt + 1 + Clips.Sum(c => 1 + c.Length);
        int payloadAt = splitsAt + 2 + 2 * 12;
        switch (damage)
        {
            case "empty": return Array.Empty<byte>();
            case "png": return new byte[] { 0x89, (byte)'P', (byte)'N', (byte)'G', 13, 10, 26, 10, 0, 0, 0, 13 };
            case "cut": return b[..^9];
            case "flipped": b[payloadAt + 40] ^= 0x10; return b;
            case "version": BinaryPrimitives.WriteUInt16LittleEndian(b.AsSpan(4), 2); break;
            case "frames": BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(8), GhostTrack.MaxFrames + 1); break;
            case "clip": b[payloadAt + 1] = 7; break; // the first frame's clip
            case "flags": b[payloadAt] |= 0x80; break;
            case "tail":
                b = [.. b[..^4], 0, 0, 0, 0];
                BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(12), BinaryPrimitives.ReadInt32LittleEndian(b.AsSpan(12)) - 1);
                break;
            case "nan-split": BinaryPrimitives.WriteSingleLittleEndian(b.AsSpan(splitsAt + 2), float.NaN); break;
            case "far":
            {
                // From a million units right to a million left: the second frame's step is five bytes, just before
                // the checksum. Written again twice as long, it lands three million units out.
                var r = new GhostTrack.Recorder(4096);
                r.Add(new Vector2(1e6f, 0), false, false, 0, 0);
                r.Add(new Vector2(-1e6f, 0), false, false, 0, 0);
                b = r.ToBytes("level1", false, 1, Clips);
                Assert.Equal(2, GhostTrack.Decode(b).FrameCount);
                WriteStep(b, b.Length - 4 - 5, -4L * 1_000_000 * 256);
                break;
            }
        }
        BinaryPrimitives.WriteUInt32LittleEndian(b.AsSpan(b.Length - 4), Crc32.Of(b.AsSpan(0, b.Length - 4)));
        return b;
    }

    private static void WriteStep(byte[] b, int at, long v)
    {
        ulong u = (ulong)((v << 1) ^ (v >> 63));
        for (int i = 0; i < 5; i++) { b[at + i] = (byte)((u & 0x7f) | (i < 4 ? 0x80u : 0u)); u >>= 7; }
        Assert.Equal(0ul, u);
    }

    // Bytes changed at random and the checksum mended, so every structural check behind it is reached: a track is
    // read whole or refused with a FormatException, never with another error and never with a frame out of range.
    [Fact]
    public void Random_damage_behind_a_good_checksum_is_refused_or_read_whole()
    {
        var good = Sample();
        var rng = new Random(24);
        int refused = 0;
        for (int n = 0; n < 3000; n++)
        {
            var b = (byte[])good.Clone();
            int changes = 1 + rng.Next(4);
            for (int k = 0; k < changes; k++) b[rng.Next(b.Length - 4)] = (byte)rng.Next(256);
            if (rng.Next(4) == 0) b = b[..rng.Next(8, b.Length)];
            BinaryPrimitives.WriteUInt32LittleEndian(b.AsSpan(b.Length - 4), Crc32.Of(b.AsSpan(0, b.Length - 4)));
            try
            {
                var t = GhostTrack.Decode(b);
                for (int i = 0; i < t.FrameCount; i++)
                {
                    Assert.InRange(t.Clip(i), 0, t.Clips.Count - 1);
                    Assert.True(float.IsFinite(t.Position(i).X) && float.IsFinite(t.Position(i).Y));
                }
            }
            catch (FormatException) { refused++; }
        }
        Assert.True(refused > 2000, $"only {refused} refused");
    }

    [Fact]
    public void The_checksum_is_the_usual_crc32()
        => Assert.Equal(0xCBF43926u, Crc32.Of("123456789"u8));
}
