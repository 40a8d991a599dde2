using System.Buffers.Binary;
using System.Numerics;
using System.Text;

namespace Tavro.Game;

/// <summary>
/// One run of a level as the ghost replays it: per frame of play (1/60 s of the run's clock) where the hero's sprite
/// was, which way it faced, whether it showed, and the clip and frame it drew; and the run's time at each checkpoint
/// and at the exit. Kept as a small binary file: a header, then one flags byte a frame with the position as deltas
/// of 1/256 unit (left out when zero) and the clip only when it changes, then a CRC-32 of everything before it.
/// A track that is damaged or not one of ours is refused whole (<see cref="Decode"/> throws), never half read.
/// </summary>
public sealed class GhostTrack
{
    public const int Version = 1;
    /// <summary>"TVGH": what a track starts with.</summary>
    public static ReadOnlySpan<byte> Magic => "TVGH"u8;
    public const float FramesPerSecond = 60f;
    /// <summary>Positions are kept to 1/256 of a unit (under a pixel at any zoom the game uses).</summary>
    public const float Quantum = 1f / 256f;
    /// <summary>Thirty minutes of play; a longer run keeps no ghost.</summary>
    public const int MaxFrames = 30 * 60 * 60;
    /// <summary>The largest payload the longest run can need (flags, two five-byte deltas and a clip each frame).</summary>
    public const int MaxPayloadBytes = MaxFrames * 13;
    public const int MaxClips = 255, MaxSplits = 256, MaxNameBytes = 128;
    /// <summary>Positions kept: far past any map (a map's coordinates stop at 1e8 pixels).</summary>
    public const float MaxCoordinate = 1e6f;

    [Flags]
    private enum FrameFlags : byte { FacesLeft = 1, Hidden = 2, ClipChanged = 4, MovedX = 8, MovedY = 16 }
    private const byte KnownFlags = 31;

    public readonly record struct Split(Vector2 Checkpoint, float Time);

    public string Level { get; }
    /// <summary>Whether the run had assist on (its best is kept apart).</summary>
    public bool Assist { get; }
    /// <summary>The run's time at the exit; negative when the run did not reach it (a replay that stops short).</summary>
    public float FinishTime { get; }
    public IReadOnlyList<string> Clips { get; }
    public IReadOnlyList<Split> Splits { get; }
    public int FrameCount => x.Length;

    private readonly float[] x, y;
    private readonly byte[] flags, clip, frame;

    private GhostTrack(string level, bool assist, float finish, string[] clips, Split[] splits, float[] x, float[] y, byte[] flags, byte[] clip, byte[] frame)
    {
        Level = level; Assist = assist; FinishTime = finish; Clips = clips; Splits = splits;
        this.x = x; this.y = y; this.flags = flags; this.clip = clip; this.frame = frame;
    }

    public Vector2 Position(int i) => new(x[i], y[i]);
    public bool FacesLeft(int i) => (flags[i] & (byte)FrameFlags.FacesLeft) != 0;
    public bool Hidden(int i) => (flags[i] & (byte)FrameFlags.Hidden) != 0;
    public int Clip(int i) => clip[i];
    public int Frame(int i) => frame[i];

    /// <summary>The frame shown at <paramref name="seconds"/> of the run's clock (the nearest whole frame).</summary>
    public static int FrameAt(double seconds) => seconds <= 0 ? 0 : (int)Math.Min(int.MaxValue, Math.Floor(seconds * FramesPerSecond + 0.5));

    /// <summary>The run's time at the checkpoint placed at <paramref name="checkpoint"/>, if it reached it.</summary>
    public bool TimeAt(Vector2 checkpoint, out float time)
    {
        for (int i = 0; i < Splits.Count; i++)
            if (Vector2.DistanceSquared(Splits[i].Checkpoint, checkpoint) < 1e-4f) { time = Splits[i].Time; return true; }
        time = 0;
        return false;
    }

    /// <summary>
    /// Writes the frames as they come (one a frame of play) into a buffer made once, so recording allocates nothing;
    /// <see cref="ToBytes"/> makes the file.
    /// </summary>
    public sealed class Recorder
    {
        private readonly byte[] payload;
        private int length, frames;
        private int qx, qy, lastClip = -1, lastFrame = -1;
        private readonly Split[] splits = new Split[MaxSplits];
        private int splitCount;

        /// <summary>The run went past what a track holds (too long): nothing is kept.</summary>
        public bool Overflowed { get; private set; }
        public int Frames => frames;

        public Recorder(int maxPayloadBytes = MaxPayloadBytes) => payload = new byte[maxPayloadBytes];

        /// <summary>Empty again, for the next run (the buffer is kept).</summary>
        public void Clear()
        {
            length = frames = splitCount = 0;
            qx = qy = 0;
            lastClip = lastFrame = -1;
            Overflowed = false;
        }

        public void Add(Vector2 position, bool facesLeft, bool hidden, int clipIndex, int frameIndex)
        {
            if (Overflowed) return;
            // A frame takes at most 13 bytes; past the end, or past the frame limit, the track is given up.
            if (frames >= MaxFrames || length + 13 > payload.Length) { Overflowed = true; return; }
            int nx = Quantize(position.X), ny = Quantize(position.Y);
            int c = Math.Clamp(clipIndex, 0, 255), f = Math.Clamp(frameIndex, 0, 255);
            var fl = (facesLeft ? FrameFlags.FacesLeft : 0) | (hidden ? FrameFlags.Hidden : 0);
            if (c != lastClip || f != lastFrame) fl |= FrameFlags.ClipChanged;
            if (nx != qx || frames == 0) fl |= FrameFlags.MovedX;
            if (ny != qy || frames == 0) fl |= FrameFlags.MovedY;
            payload[length++] = (byte)fl;
            if ((fl & FrameFlags.ClipChanged) != 0) { payload[length++] = (byte)c; payload[length++] = (byte)f; }
            if ((fl & FrameFlags.MovedX) != 0) length += WriteVar(payload.AsSpan(length), (long)nx - qx);
            if ((fl & FrameFlags.MovedY) != 0) length += WriteVar(payload.AsSpan(length), (long)ny - qy);
            qx = nx; qy = ny; lastClip = c; lastFrame = f;
            frames++;
        }

        public void AddSplit(Vector2 checkpoint, float time)
        {
            if (splitCount < splits.Length) splits[splitCount++] = new Split(checkpoint, time);
        }

        public byte[] ToBytes(string level, bool assist, float finishTime, IReadOnlyList<string> clipNames)
            => Encode(level, assist, finishTime, clipNames, splits.AsSpan(0, splitCount), frames, payload.AsSpan(0, length));

        private static int Quantize(float v)
        {
            if (!float.IsFinite(v)) v = 0;
            return (int)MathF.Round(Math.Clamp(v, -MaxCoordinate, MaxCoordinate) / Quantum);
        }
    }

    private static byte[] Encode(string level, bool assist, float finish, IReadOnlyList<string> clipNames, ReadOnlySpan<Split> splits, int frames, ReadOnlySpan<byte> payload)
    {
        var ms = new MemoryStream(64 + payload.Length);
        var w = new BinaryWriter(ms);
        w.Write(Magic);
        w.Write((ushort)Version);
        w.Write((ushort)(assist ? 1 : 0));
        w.Write(frames);
        w.Write(payload.Length);
        w.Write(float.IsFinite(finish) ? finish : -1f);
        Name(w, level);
        int clips = Math.Min(clipNames.Count, MaxClips);
        w.Write((byte)clips);
        for (int i = 0; i < clips; i++) Name(w, clipNames[i]);
        w.Write((ushort)splits.Length);
        foreach (var s in splits) { w.Write(s.Checkpoint.X); w.Write(s.Checkpoint.Y); w.Write(s.Time); }
        w.Write(payload);
        w.Flush();
        uint crc = Crc32.Of(ms.GetBuffer().AsSpan(0, (int)ms.Length));
        w.Write(crc);
        w.Flush();
        return ms.ToArray();

        static void Name(BinaryWriter w, string s)
        {
            var b = Encoding.UTF8.GetBytes(s);
            if (b.Length > MaxNameBytes) b = b[..MaxNameBytes];
            w.Write((byte)b.Length);
            w.Write(b);
        }
    }

    /// <summary>Reads a track; a damaged or foreign one throws <see cref="FormatException"/> saying what is wrong.</summary>
    public static GhostTrack Decode(ReadOnlySpan<byte> data)
    {
        if (data.Length < 4 || !data[..4].SequenceEqual(Magic)) throw new FormatException("it is not a ghost track");
        if (data.Length < 8) throw new FormatException("it is cut short");
        int version = BinaryPrimitives.ReadUInt16LittleEndian(data[4..]);
        if (version != Version) throw new FormatException($"its version {version} is not one this game reads ({Version})");
        if (data.Length < 4 + 4) throw new FormatException("it is cut short");
        uint stored = BinaryPrimitives.ReadUInt32LittleEndian(data[^4..]);
        if (data.Length < 28 || Crc32.Of(data[..^4]) != stored) throw new FormatException("it is damaged (its checksum does not match)");
        var r = new Reader(data[..^4]);
        r.Skip(6);
        bool assist = (r.U16() & 1) != 0;
        int frames = r.I32(), payloadBytes = r.I32();
        float finish = r.F32();
        if (frames < 0 || frames > MaxFrames) throw new FormatException($"its {frames} frames are outside 0 to {MaxFrames}");
        if (payloadBytes < 0 || payloadBytes > MaxPayloadBytes) throw new FormatException("its frames' size is out of range");
        if (!float.IsFinite(finish) || finish > 1e7f) throw new FormatException("its finishing time is not a time");
        string level = r.Name();
        if (level.Length == 0) throw new FormatException("it names no level");
        var clips = new string[r.U8()];
        for (int i = 0; i < clips.Length; i++) clips[i] = r.Name();
        var splits = new Split[r.U16()];
        if (splits.Length > MaxSplits) throw new FormatException($"it has more than {MaxSplits} checkpoint times");
        for (int i = 0; i < splits.Length; i++)
        {
            float sx = r.F32(), sy = r.F32(), st = r.F32();
            if (!float.IsFinite(sx) || !float.IsFinite(sy) || !float.IsFinite(st) || st < 0 || st > 1e7f)
                throw new FormatException($"checkpoint time {i + 1} is not a place and a time");
            splits[i] = new Split(new Vector2(sx, sy), st);
        }
        if (r.Left != payloadBytes) throw new FormatException("its frames do not fill the file as its header says");

        var xs = new float[frames]; var ys = new float[frames];
        var fl = new byte[frames]; var cl = new byte[frames]; var fr = new byte[frames];
        long qx = 0, qy = 0;
        byte c = 0, f = 0;
        long limit = (long)(MaxCoordinate / Quantum);
        for (int i = 0; i < frames; i++)
        {
            byte b = r.U8();
            if ((b & ~KnownFlags) != 0) throw new FormatException($"frame {i + 1} has flags this game does not know");
            if (i == 0 && (b & (byte)(FrameFlags.MovedX | FrameFlags.MovedY | FrameFlags.ClipChanged)) != (byte)(FrameFlags.MovedX | FrameFlags.MovedY | FrameFlags.ClipChanged))
                throw new FormatException("its first frame does not say where the hero is");
            if ((b & (byte)FrameFlags.ClipChanged) != 0)
            {
                c = r.U8(); f = r.U8();
                if (c >= clips.Length) throw new FormatException($"frame {i + 1} names clip {c + 1} of {clips.Length}");
            }
            if ((b & (byte)FrameFlags.MovedX) != 0) qx += r.Var();
            if ((b & (byte)FrameFlags.MovedY) != 0) qy += r.Var();
            if (Math.Abs(qx) > limit || Math.Abs(qy) > limit) throw new FormatException($"frame {i + 1} is placed outside the map");
            xs[i] = qx * Quantum; ys[i] = qy * Quantum;
            fl[i] = (byte)(b & (byte)(FrameFlags.FacesLeft | FrameFlags.Hidden));
            cl[i] = c; fr[i] = f;
        }
        if (r.Left != 0) throw new FormatException("it has bytes after its last frame");
        return new GhostTrack(level, assist, finish, clips, splits, xs, ys, fl, cl, fr);
    }

    // Zig-zag, seven bits a byte: a small step either way is one byte.
    private static int WriteVar(Span<byte> into, long v)
    {
        ulong u = (ulong)((v << 1) ^ (v >> 63));
        int n = 0;
        while (u >= 0x80) { into[n++] = (byte)(u | 0x80); u >>= 7; }
        into[n++] = (byte)u;
        return n;
    }

    private ref struct Reader
    {
        private readonly ReadOnlySpan<byte> data;
        private int at;
        public Reader(ReadOnlySpan<byte> data) { this.data = data; at = 0; }
        public readonly int Left => data.Length - at;
        private ReadOnlySpan<byte> Take(int n)
        {
            if (n > Left) throw new FormatException("it is cut short");
            var s = data.Slice(at, n);
            at += n;
            return s;
        }
        public void Skip(int n) => Take(n);
        public byte U8() => Take(1)[0];
        public ushort U16() => BinaryPrimitives.ReadUInt16LittleEndian(Take(2));
        public int I32() => BinaryPrimitives.ReadInt32LittleEndian(Take(4));
        public float F32() => BinaryPrimitives.ReadSingleLittleEndian(Take(4));
        public string Name()
        {
            var b = Take(U8());
            try { return new UTF8Encoding(false, true).GetString(b); }
            catch (DecoderFallbackException) { throw new FormatException("a name in it is not UTF-8"); }
        }
        public long Var()
        {
            ulong u = 0;
            for (int shift = 0; ; shift += 7)
            {
                if (shift > 35) throw new FormatException("a step in it is too long");
                byte b = U8();
                u |= (ulong)(b & 0x7f) << shift;
                if (b < 0x80) break;
            }
            return (long)(u >> 1) ^ -(long)(u & 1);
        }
    }
}

/// <summary>The CRC-32 of zip and PNG (reflected, polynomial 0xEDB88320).</summary>
public static class Crc32
{
    private static readonly uint[] Table = Make();

    private static uint[] Make()
    {
        var t = new uint[256];
        for (uint i = 0; i < 256; i++)
        {
            uint c = i;
            for (int k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
            t[i] = c;
        }
        return t;
    }

    public static uint Of(ReadOnlySpan<byte> data)
    {
        uint c = 0xFFFFFFFFu;
        foreach (byte b in data) c = Table[(c ^ b) & 0xFF] ^ (c >> 8);
        return c ^ 0xFFFFFFFFu;
    }
}
