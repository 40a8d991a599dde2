using System.Buffers.Binary;
using System.Text;

namespace Tavro.Engine.Audio;

/// <summary>Reads RIFF/WAVE files into mono clips and streams the game's stereo mix into one.</summary>
public static class WavFile
{
    private const ushort FormatPcm = 1, FormatFloat = 3, FormatExtensible = 0xFFFE;
    private const uint UnknownSize = 0xFFFFFFFF; // left by a writer that never finalised its header

    /// <summary>The most sample frames a clip may hold: 64 MB of samples, six minutes at 44.1 kHz.</summary>
    public const int MaxClipFrames = 16 * 1024 * 1024;

    /// <summary>The highest sample rate a clip may declare.</summary>
    public const int MaxSampleRate = 384_000;

    /// <summary>
    /// Decodes PCM 8/16/24/32-bit or float 32/64-bit WAV data; several channels are averaged
    /// to mono. Throws <see cref="InvalidDataException"/> saying what is wrong with a bad file.
    /// </summary>
    public static AudioClip Read(string? name, byte[] data)
    {
        ArgumentNullException.ThrowIfNull(data);
        string label = string.IsNullOrEmpty(name) ? "(unnamed)" : name;
        if (data.Length < 12)
            throw Bad(label, $"only {data.Length} bytes, shorter than the 12-byte RIFF header");
        if (!HasTag(data, 0, "RIFF"))
            throw Bad(label, "it does not start with \"RIFF\", so it is not a WAV file");
        if (!HasTag(data, 8, "WAVE"))
            throw Bad(label, $"the RIFF form is \"{TagText(data, 8)}\", not \"WAVE\"");

        bool haveFormat = false;
        int channels = 0, rate = 0, bits = 0;
        ushort format = 0;
        long pos = 12;
        while (pos + 8 <= data.Length)
        {
            int at = (int)pos;
            uint size = BinaryPrimitives.ReadUInt32LittleEndian(data.AsSpan(at + 4));
            long body = pos + 8;
            long available = data.Length - body;

            if (HasTag(data, at, "fmt "))
            {
                if (size < 16) throw Bad(label, $"its \"fmt \" chunk is {size} bytes, at least 16 are needed");
                if (size > available) throw Bad(label, $"truncated inside the \"fmt \" chunk ({size} bytes declared, {available} present)");
                var fmt = data.AsSpan((int)body, (int)size);
                format = BinaryPrimitives.ReadUInt16LittleEndian(fmt);
                channels = BinaryPrimitives.ReadUInt16LittleEndian(fmt.Slice(2));
                rate = BinaryPrimitives.ReadInt32LittleEndian(fmt.Slice(4));
                bits = BinaryPrimitives.ReadUInt16LittleEndian(fmt.Slice(14));
                if (format == FormatExtensible && size >= 26)
                    format = BinaryPrimitives.ReadUInt16LittleEndian(fmt.Slice(24)); // first bytes of the sub-format GUID
                if (channels < 1) throw Bad(label, "it declares 0 channels");
                if (rate <= 0 || rate > MaxSampleRate)
                    throw Bad(label, $"it declares a sample rate of {rate} Hz; the rate must be 1 to {MaxSampleRate} Hz (MaxSampleRate)");
                if (!Supported(format, bits))
                    throw Bad(label, $"unsupported sample format (format tag {format}, {bits} bits); expected PCM 8/16/24/32-bit or float 32/64-bit");
                haveFormat = true;
            }
            else if (HasTag(data, at, "data"))
            {
                if (!haveFormat) throw Bad(label, "its \"data\" chunk comes before any \"fmt \" chunk");
                long length = size;
                if (size == UnknownSize) length = available;
                else if (size > available)
                    throw Bad(label, $"truncated: the \"data\" chunk declares {size} bytes but only {available} are present");
                long frames = length / ((bits / 8) * channels);
                if (frames > MaxClipFrames)
                    throw Bad(label, $"it holds {frames} sample frames, more than {MaxClipFrames} (MaxClipFrames)");
                return new AudioClip(name, Decode(data.AsSpan((int)body, (int)length), format, bits, channels), rate);
            }

            pos = body + size + (size & 1); // chunks are padded to even sizes
        }
        throw Bad(label, haveFormat ? "it has no \"data\" chunk" : "it has no \"fmt \" chunk");
    }

    private static bool Supported(ushort format, int bits) =>
        format == FormatPcm ? bits is 8 or 16 or 24 or 32 :
        format == FormatFloat && bits is 32 or 64;

    private static float[] Decode(ReadOnlySpan<byte> bytes, ushort format, int bits, int channels)
    {
        int width = bits / 8;
        int frameBytes = width * channels;
        int frames = bytes.Length / frameBytes; // a torn last frame is dropped
        var samples = new float[frames];
        float scale = 1f / channels;
        for (int f = 0; f < frames; f++)
        {
            float sum = 0f;
            int at = f * frameBytes;
            for (int c = 0; c < channels; c++, at += width)
                sum += DecodeOne(bytes.Slice(at, width), format, bits);
            // A float file may hold NaN or infinities, which would poison the whole mix.
            samples[f] = float.IsFinite(sum) ? sum * scale : 0f;
        }
        return samples;
    }

    private static float DecodeOne(ReadOnlySpan<byte> b, ushort format, int bits)
    {
        if (format == FormatFloat)
            return bits == 32 ? BinaryPrimitives.ReadSingleLittleEndian(b) : (float)BinaryPrimitives.ReadDoubleLittleEndian(b);
        return bits switch
        {
            8 => (b[0] - 128) / 128f, // 8-bit WAV is unsigned
            16 => BinaryPrimitives.ReadInt16LittleEndian(b) / 32768f,
            24 => (((b[2] << 24) | (b[1] << 16) | (b[0] << 8)) >> 8) / 8388608f,
            _ => (float)(BinaryPrimitives.ReadInt32LittleEndian(b) / 2147483648.0),
        };
    }

    private static bool HasTag(byte[] data, int at, string tag) =>
        data[at] == tag[0] && data[at + 1] == tag[1] && data[at + 2] == tag[2] && data[at + 3] == tag[3];

    private static string TagText(byte[] data, int at)
    {
        var sb = new StringBuilder(4);
        for (int i = 0; i < 4; i++)
        {
            char c = (char)data[at + i];
            sb.Append(c >= ' ' && c < 127 ? c : '?');
        }
        return sb.ToString();
    }

    private static InvalidDataException Bad(string name, string why) => new($"WAV \"{name}\" cannot be read: {why}.");

    /// <summary>
    /// Streams 16-bit stereo frames into a WAV file. The header's sizes say "unknown" until
    /// <see cref="Dispose"/> writes the real ones, so a run that dies midway still leaves a
    /// file that readers can open to its end. The path constructor writes a temporary file
    /// beside the target and renames it into place once the header is final, so nobody sees
    /// half a file.
    /// </summary>
    public sealed class Writer : IDisposable
    {
        private const int HeaderBytes = 44;

        /// <summary>Most sample bytes a WAV file holds: its sizes are 32-bit (about 6 h 45 min at 44.1 kHz stereo).</summary>
        public const long MaxDataBytes = (uint.MaxValue - (HeaderBytes - 8)) / 4 * 4;
        /// <summary>Whole minutes of the game's mix (16-bit stereo) that fit in <see cref="MaxDataBytes"/>.</summary>
        public const long MaxMinutes = MaxDataBytes / 4 / AudioMixer.OutputRate / 60;

        private readonly Stream stream;
        private readonly bool ownsStream;
        private byte[] buffer = new byte[735 * 4 * 4];
        private long dataBytes;
        private bool disposed;
        private readonly string? finalPath, tempPath;

        public Writer(string path, int sampleRate = AudioMixer.OutputRate)
            : this(new FileStream(TempBeside(path), FileMode.CreateNew, FileAccess.ReadWrite, FileShare.None), sampleRate, ownsStream: true)
        {
            finalPath = Path.GetFullPath(path);
            tempPath = ((FileStream)stream).Name;
        }

        private static string TempBeside(string path)
        {
            var full = Path.GetFullPath(path);
            return Path.Combine(Path.GetDirectoryName(full) ?? ".", "." + Path.GetFileName(full) + "." + Guid.NewGuid().ToString("N")[..12] + ".part");
        }

        public Writer(Stream stream, int sampleRate = AudioMixer.OutputRate, bool ownsStream = false)
        {
            ArgumentNullException.ThrowIfNull(stream);
            if (sampleRate <= 0) throw new ArgumentOutOfRangeException(nameof(sampleRate), sampleRate, "Sample rate must be positive.");
            this.stream = stream;
            this.ownsStream = ownsStream;
            SampleRate = sampleRate;
            WriteHeader(UnknownSize, UnknownSize);
        }

        public int SampleRate { get; }
        public long FramesWritten => dataBytes / 4;
        /// <summary>True once <see cref="MaxDataBytes"/> was reached and later frames were dropped.</summary>
        public bool Full { get; private set; }
        /// <summary>A smaller cap than the format's, for tests.</summary>
        internal long Limit { get; init; } = MaxDataBytes;

        /// <summary>Appends <paramref name="frames"/> interleaved left/right frames, clamped to -1..1.</summary>
        public void Append(ReadOnlySpan<float> interleaved, int frames)
        {
            ObjectDisposedException.ThrowIf(disposed, this);
            if (frames < 0) throw new ArgumentOutOfRangeException(nameof(frames), frames, "Frame count cannot be negative.");
            if ((long)frames * 2 > interleaved.Length)
                throw new ArgumentException("Span is shorter than two floats per frame.", nameof(interleaved));
            if (dataBytes + (long)frames * 4 > Limit)
            {
                Full = true;
                frames = (int)((Limit - dataBytes) / 4);
                if (frames == 0) return;
            }
            int bytes = frames * 4;
            if (buffer.Length < bytes) buffer = new byte[bytes];
            for (int i = 0; i < frames * 2; i++)
                BinaryPrimitives.WriteInt16LittleEndian(buffer.AsSpan(i * 2), ToPcm16(interleaved[i]));
            stream.Write(buffer, 0, bytes);
            dataBytes += bytes;
        }

        public void Dispose()
        {
            if (disposed) return;
            disposed = true;
            bool complete = false;
            try
            {
                if (stream.CanSeek)
                {
                    long riff = dataBytes + HeaderBytes - 8;
                    stream.Position = 0;
                    WriteHeader((uint)riff, (uint)dataBytes);
                    stream.Position = stream.Length;
                }
                if (stream is FileStream fs && tempPath != null) fs.Flush(flushToDisk: true);
                else stream.Flush();
                complete = true;
            }
            finally
            {
                if (ownsStream) stream.Dispose();
                if (tempPath != null && finalPath != null)
                {
                    if (complete) File.Move(tempPath, finalPath, overwrite: true);
                    else TryDelete(tempPath);
                }
            }
        }

        private static void TryDelete(string path)
        {
            try { File.Delete(path); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        }

        private void WriteHeader(uint riffSize, uint dataSize)
        {
            Span<byte> h = stackalloc byte[HeaderBytes];
            "RIFF"u8.CopyTo(h);
            BinaryPrimitives.WriteUInt32LittleEndian(h.Slice(4), riffSize);
            "WAVEfmt "u8.CopyTo(h.Slice(8));
            BinaryPrimitives.WriteUInt32LittleEndian(h.Slice(16), 16);
            BinaryPrimitives.WriteUInt16LittleEndian(h.Slice(20), FormatPcm);
            BinaryPrimitives.WriteUInt16LittleEndian(h.Slice(22), 2);
            BinaryPrimitives.WriteInt32LittleEndian(h.Slice(24), SampleRate);
            BinaryPrimitives.WriteInt32LittleEndian(h.Slice(28), SampleRate * 4);
            BinaryPrimitives.WriteUInt16LittleEndian(h.Slice(32), 4);
            BinaryPrimitives.WriteUInt16LittleEndian(h.Slice(34), 16);
            "data"u8.CopyTo(h.Slice(36));
            BinaryPrimitives.WriteUInt32LittleEndian(h.Slice(40), dataSize);
            stream.Write(h);
        }

        private static short ToPcm16(float x)
        {
            if (!(x > -1f)) return x <= -1f ? (short)-32767 : (short)0; // NaN writes silence
            if (x >= 1f) return 32767;
            return (short)MathF.Round(x * 32767f);
        }
    }
}
