/*
 * Checks the WAV reader against files built byte by byte, and the WAV writer by reading back what
 * it wrote. WavBuilder appends chunks in the order of the calls, so a test can leave one out, swap
 * two or declare a false size. Formats and BadFiles feed the two theories, one comparing decoded
 * mono samples and the other the message of the refusal. The writer tests differ in whether
 * Dispose has run, which decides if the sizes in the header are final.
 */
using System.Buffers.Binary;
using System.Text;
using Tavro.Engine.Audio;

namespace Tavro.Engine.Tests.Audio;

public class WavFileTests
{
    // Builds a WAV image chunk by chunk so each test can break exactly one thing.
    private sealed class WavBuilder
    {
        private readonly MemoryStream body = new();
        private string form = "WAVE";

        public WavBuilder Form(string tag) { form = tag; return this; }

        public WavBuilder Fmt(ushort format, int channels, int rate, int bits, bool extensible = false)
        {
            // The extensible form takes 40 bytes: the tag is 0xFFFE, the 22 at offset 16 counts
            // the extra bytes, and the real format goes into the first two bytes of the subformat
            // at offset 24. The fields between and the rest of the subformat stay zero.
            var f = new byte[extensible ? 40 : 16];
            BinaryPrimitives.WriteUInt16LittleEndian(f, extensible ? (ushort)0xFFFE : format);
            BinaryPrimitives.WriteUInt16LittleEndian(f.AsSpan(2), (ushort)channels);
            BinaryPrimitives.WriteInt32LittleEndian(f.AsSpan(4), rate);
            BinaryPrimitives.WriteInt32LittleEndian(f.AsSpan(8), rate * channels * bits / 8);
            BinaryPrimitives.WriteUInt16LittleEndian(f.AsSpan(12), (ushort)(channels * bits / 8));
            BinaryPrimitives.WriteUInt16LittleEndian(f.AsSpan(14), (ushort)bits);
            if (extensible)
            {
                BinaryPrimitives.WriteUInt16LittleEndian(f.AsSpan(16), 22);
                BinaryPrimitives.WriteUInt16LittleEndian(f.AsSpan(24), format);
            }
            return Chunk("fmt ", f);
        }

        /// <summary>
        /// declaredSize replaces the true length in the size field; the data written is the same
        /// either way. An odd length is followed by one pad byte that the size leaves out, so three
        /// bytes of data make a chunk of twelve.
        /// </summary>
        public WavBuilder Chunk(string id, byte[] data, uint? declaredSize = null)
        {
            body.Write(Encoding.ASCII.GetBytes(id));
            Span<byte> size = stackalloc byte[4];
            BinaryPrimitives.WriteUInt32LittleEndian(size, declaredSize ?? (uint)data.Length);
            body.Write(size);
            body.Write(data);
            if ((data.Length & 1) == 1) body.WriteByte(0);
            return this;
        }

        public byte[] Build()
        {
            var all = new MemoryStream();
            all.Write("RIFF"u8);
            var size = new byte[4];
            // The RIFF size counts what comes after it: the four bytes of the form tag and the
            // chunks.
            BinaryPrimitives.WriteUInt32LittleEndian(size, (uint)(body.Length + 4));
            all.Write(size);
            all.Write(Encoding.ASCII.GetBytes(form));
            body.WriteTo(all);
            return all.ToArray();
        }
    }

    private static byte[] Int16s(params short[] v)
    {
        var b = new byte[v.Length * 2];
        for (int i = 0; i < v.Length; i++) BinaryPrimitives.WriteInt16LittleEndian(b.AsSpan(i * 2), v[i]);
        return b;
    }

    private static byte[] Floats(params float[] v)
    {
        var b = new byte[v.Length * 4];
        for (int i = 0; i < v.Length; i++) BinaryPrimitives.WriteSingleLittleEndian(b.AsSpan(i * 4), v[i]);
        return b;
    }

    [Fact]
    public void WrittenFileReadsBackAsTheMonoAverage()
    {
        string path = Path.Combine(Path.GetTempPath(), $"tavro-wav-{Guid.NewGuid():N}.wav");
        var frames = new float[] { 0f, 0f, 0.5f, 0.25f, -0.5f, -1f, 1.5f, 2f, float.NaN, 0.2f };
        try
        {
            using (var w = new WavFile.Writer(path))
            {
                w.Append(frames, 3);
                w.Append(frames.AsSpan(6), 2);
                Assert.Equal(5, w.FramesWritten);
            }
            var bytes = File.ReadAllBytes(path);
            var clip = WavFile.Read("mix", bytes);

            // A frame is two 16-bit samples, 4 bytes. Five frames after the 44-byte header make 64
            // bytes, and the RIFF size is 8 less, 56. The file is read after the using block has
            // closed the writer.
            Assert.Equal(44 + 5 * 4, bytes.Length);
            Assert.Equal(36u + 20, BinaryPrimitives.ReadUInt32LittleEndian(bytes.AsSpan(4)));
            Assert.Equal(20u, BinaryPrimitives.ReadUInt32LittleEndian(bytes.AsSpan(40)));
            Assert.Equal("mix", clip.Name);
            Assert.Equal(44100, clip.SampleRate);
            // The last two pairs: 1.5 and 2 come out as 1, and NaN with 0.2 as (0 + 0.2) / 2.
            // Comparing four decimals leaves room for the 16-bit step of about 0.00003.
            var expected = new[] { 0f, 0.375f, -0.75f, 1f, 0.1f }; // over-range clamps, NaN is silence
            Assert.Equal(expected.Length, clip.SampleCount);
            for (int i = 0; i < expected.Length; i++) Assert.Equal(expected[i], clip.Samples[i], 4);
        }
        finally
        {
            File.Delete(path);
        }
    }

    [Fact]
    public void UnfinishedStreamStillReadsToItsEnd()
    {
        var stream = new MemoryStream();
        var w = new WavFile.Writer(stream, 22050);
        w.Append(new[] { 0.5f, 0.5f, -0.5f, -0.5f }, 2); // never disposed, like a killed run

        var bytes = stream.ToArray();
        var clip = WavFile.Read("cut", bytes);

        // Without Dispose the data size is still 0xFFFFFFFF, which the reader must take as "up to
        // the end of the bytes"; an ordinary size that is too large, such as the 1000 in BadFiles,
        // is refused.
        Assert.Equal(0xFFFFFFFFu, BinaryPrimitives.ReadUInt32LittleEndian(bytes.AsSpan(40)));
        Assert.Equal(22050, clip.SampleRate);
        Assert.Equal(2, clip.SampleCount);
        Assert.Equal(-0.5f, clip.Samples[1], 4);
    }

    /// <summary>
    /// Whole numbers are scaled by half their range: 8-bit centres on 128, so 192 is 64 / 128 =
    /// 0.5, and 16-bit 16384 is 16384 / 32768 = 0.5. Stereo is averaged, so -16384 and -32768 give
    /// -0.75. The LIST chunk of three bytes checks that its pad byte is skipped.
    /// </summary>
    public static TheoryData<string, byte[], float[]> Formats => new()
    {
        { "8-bit unsigned", new WavBuilder().Fmt(1, 1, 8000, 8).Chunk("data", new byte[] { 128, 192, 0 }).Build(), new[] { 0f, 0.5f, -1f } },
        { "16-bit", new WavBuilder().Fmt(1, 1, 8000, 16).Chunk("data", Int16s(0, 16384, -32768)).Build(), new[] { 0f, 0.5f, -1f } },
        { "24-bit", new WavBuilder().Fmt(1, 1, 8000, 24).Chunk("data", new byte[] { 0, 0, 0x40, 0, 0, 0x80 }).Build(), new[] { 0.5f, -1f } },
        { "32-bit int", new WavBuilder().Fmt(1, 1, 8000, 32).Chunk("data", new byte[] { 0, 0, 0, 0xC0 }).Build(), new[] { -0.5f } },
        { "32-bit float", new WavBuilder().Fmt(3, 1, 8000, 32).Chunk("data", Floats(0.25f, -0.75f)).Build(), new[] { 0.25f, -0.75f } },
        { "64-bit float", new WavBuilder().Fmt(3, 1, 8000, 64).Chunk("data", BitConverter.GetBytes(-0.125)).Build(), new[] { -0.125f } },
        { "16-bit stereo", new WavBuilder().Fmt(1, 2, 8000, 16).Chunk("data", Int16s(16384, 0, -16384, -32768)).Build(), new[] { 0.25f, -0.75f } },
        { "extensible float stereo", new WavBuilder().Fmt(3, 2, 8000, 32, extensible: true).Chunk("data", Floats(1f, 0f)).Build(), new[] { 0.5f } },
        { "odd chunk before data", new WavBuilder().Fmt(1, 1, 8000, 16).Chunk("LIST", new byte[] { 1, 2, 3 }).Chunk("data", Int16s(8192)).Build(), new[] { 0.25f } },
    };

    [Theory]
    [MemberData(nameof(Formats))]
    public void DecodesEachSampleFormat(string label, byte[] file, float[] expected)
    {
        var clip = WavFile.Read(label, file);

        Assert.Equal(8000, clip.SampleRate);
        // The expected values are small sums of powers of two, which a float holds exactly, so no
        // tolerance is needed.
        Assert.Equal(expected, clip.Samples);
    }

    public static TheoryData<string, byte[], string> BadFiles
    {
        get
        {
            // 52 bytes: 12 of RIFF header, 24 of fmt chunk and 16 of data chunk. Cutting at 24
            // stops four bytes into the fmt fields, and taking off 3 bytes spoils the last two
            // samples.
            var good = new WavBuilder().Fmt(1, 1, 8000, 16).Chunk("data", Int16s(1, 2, 3, 4)).Build();
            var garbage = new byte[64];
            // The fixed seed gives the same bytes in each run.
            new System.Random(3).NextBytes(garbage);
            return new()
            {
                { "empty", Array.Empty<byte>(), "12-byte" },
                { "text", Encoding.ASCII.GetBytes("just some text, not audio"), "RIFF" },
                { "garbage", garbage, "RIFF" },
                { "other form", new WavBuilder().Form("AVI ").Build(), "\"AVI \"" },
                { "cut in header", good.AsSpan(0, 24).ToArray(), "truncated inside the \"fmt \" chunk" },
                { "cut in data", good.AsSpan(0, good.Length - 3).ToArray(), "truncated" },
                { "data too long", new WavBuilder().Fmt(1, 1, 8000, 16).Chunk("data", Int16s(1), declaredSize: 1000).Build(), "declares 1000 bytes" },
                { "no data", new WavBuilder().Fmt(1, 1, 8000, 16).Build(), "no \"data\" chunk" },
                { "no fmt", new WavBuilder().Chunk("LIST", new byte[4]).Build(), "no \"fmt \" chunk" },
                { "data first", new WavBuilder().Chunk("data", Int16s(1)).Fmt(1, 1, 8000, 16).Build(), "before any \"fmt \"" },
                { "adpcm", new WavBuilder().Fmt(2, 1, 8000, 4).Chunk("data", new byte[4]).Build(), "unsupported sample format" },
                { "12-bit", new WavBuilder().Fmt(1, 1, 8000, 12).Chunk("data", new byte[4]).Build(), "unsupported sample format" },
                { "no channels", new WavBuilder().Fmt(1, 0, 8000, 16).Chunk("data", new byte[4]).Build(), "0 channels" },
                { "no rate", new WavBuilder().Fmt(1, 1, 0, 16).Chunk("data", new byte[4]).Build(), "sample rate of 0" },
            };
        }
    }

    [Theory]
    [MemberData(nameof(BadFiles))]
    public void BadFileSaysWhatIsWrong(string name, byte[] file, string because)
    {
        var e = Assert.Throws<InvalidDataException>(() => WavFile.Read(name, file));

        Assert.Contains($"\"{name}\"", e.Message);
        Assert.Contains(because, e.Message);
    }
}
