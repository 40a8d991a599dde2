using System.Buffers.Binary;

namespace Tavro.Engine.Rendering;

/// <summary>
/// Reads an image's size from its PNG or JPEG header and checks the file's structure without decoding it,
/// so a truncated, corrupt or absurdly large image is refused before a decoder ever sees it (a bare JPEG
/// header would keep a decoder reading forever; a header claiming 60000x60000 pixels would take gigabytes).
/// </summary>
public static class TextureHeader
{
    /// <summary>The longest side an image may have, in pixels (what graphics cards commonly take).</summary>
    public const int MaxImageSide = 8192;

    /// <summary>The most pixels an image may have: 64 MB once decoded (4096x4096, or 8192x2048).</summary>
    public const long MaxImagePixels = 16L * 1024 * 1024;

    static readonly byte[] PngSignature = { 0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A };

    /// <summary>The size of a PNG or JPEG image, or the reason the bytes are not one the game can use.</summary>
    public static bool TryRead(ReadOnlySpan<byte> data, out int width, out int height, out string problem)
    {
        width = height = 0;
        if (data.Length >= 8 && data.Slice(0, 8).SequenceEqual(PngSignature))
            problem = Png(data, out width, out height) ?? "";
        else if (data.Length >= 2 && data[0] == 0xFF && data[1] == 0xD8)
            problem = Jpeg(data, out width, out height) ?? "";
        else
            problem = $"not a PNG or JPEG image ({data.Length} bytes)";
        if (problem.Length == 0)
            problem = CheckSize(width, height) ?? "";
        return problem.Length == 0;
    }

    static string? CheckSize(int w, int h)
    {
        if (w <= 0 || h <= 0) return $"the image claims a size of {w}x{h} pixels";
        if (w > MaxImageSide || h > MaxImageSide)
            return $"the image is {w}x{h} pixels; a side may be at most {MaxImageSide} (MaxImageSide)";
        if ((long)w * h > MaxImagePixels)
            return $"the image is {w}x{h} pixels, more than {MaxImagePixels} pixels (MaxImagePixels)";
        return null;
    }

    static string? Png(ReadOnlySpan<byte> data, out int width, out int height)
    {
        width = height = 0;
        int pos = 8;
        bool header = false, pixels = false;
        while (true)
        {
            if (data.Length - pos < 12) return "the PNG is truncated (it ends before its IEND chunk)";
            uint length = BinaryPrimitives.ReadUInt32BigEndian(data.Slice(pos));
            if (length > data.Length - pos - 12) return $"the PNG is truncated (a chunk at byte {pos} claims {length} bytes)";
            var typeAndData = data.Slice(pos + 4, 4 + (int)length);
            uint crc = BinaryPrimitives.ReadUInt32BigEndian(data.Slice(pos + 8 + (int)length));
            if (Crc32(typeAndData) != crc) return $"the PNG is corrupt (bad checksum of the chunk at byte {pos})";
            var type = typeAndData.Slice(0, 4);
            var body = typeAndData.Slice(4);
            if (!header)
            {
                if (!type.SequenceEqual("IHDR"u8) || length != 13) return "the PNG does not start with its IHDR header";
                long w = BinaryPrimitives.ReadUInt32BigEndian(body), h = BinaryPrimitives.ReadUInt32BigEndian(body.Slice(4));
                width = (int)Math.Min(w, int.MaxValue);
                height = (int)Math.Min(h, int.MaxValue);
                byte depth = body[8], colour = body[9];
                bool ok = colour switch
                {
                    0 => depth is 1 or 2 or 4 or 8 or 16,
                    3 => depth is 1 or 2 or 4 or 8,
                    2 or 4 or 6 => depth is 8 or 16,
                    _ => false,
                };
                if (!ok || body[10] != 0 || body[11] != 0 || body[12] > 1)
                    return $"the PNG header is invalid (colour type {colour}, bit depth {depth})";
                // Refuse an absurd size before reading on: the checksums of a huge file would take a while.
                if (CheckSize(width, height) is { } tooBig) return tooBig;
                header = true;
            }
            else if (type.SequenceEqual("IDAT"u8)) pixels = true;
            else if (type.SequenceEqual("IEND"u8))
                return pixels ? null : "the PNG has no pixel data (no IDAT chunk)";
            pos += 12 + (int)length;
        }
    }

    static string? Jpeg(ReadOnlySpan<byte> data, out int width, out int height)
    {
        width = height = 0;
        int pos = 2;
        bool frame = false;
        while (true)
        {
            if (pos >= data.Length) return "the JPEG is truncated (it ends before its image data)";
            if (data[pos] != 0xFF) return $"the JPEG is corrupt (no marker at byte {pos})";
            while (pos < data.Length && data[pos] == 0xFF) pos++; // fill bytes
            if (pos >= data.Length) return "the JPEG is truncated (it ends inside a marker)";
            byte marker = data[pos++];
            if (marker == 0xD8 || marker == 0x01 || (marker >= 0xD0 && marker <= 0xD7)) continue;
            if (marker == 0xD9) return "the JPEG ends before its image data";
            if (data.Length - pos < 2) return "the JPEG is truncated (it ends inside a segment)";
            int length = BinaryPrimitives.ReadUInt16BigEndian(data.Slice(pos));
            if (length < 2 || length > data.Length - pos) return $"the JPEG is truncated (a segment at byte {pos} claims {length} bytes)";
            var body = data.Slice(pos + 2, length - 2);
            if (marker is >= 0xC0 and <= 0xCF and not 0xC4 and not 0xC8 and not 0xCC)
            {
                if (marker is not (0xC0 or 0xC1 or 0xC2))
                    return $"the JPEG uses an unsupported coding (marker 0x{marker:X2}); save it as baseline or progressive";
                if (body.Length < 6) return "the JPEG's frame header is truncated";
                if (body[0] != 8) return $"the JPEG has {body[0]}-bit samples; only 8-bit ones are supported";
                height = BinaryPrimitives.ReadUInt16BigEndian(body.Slice(1));
                width = BinaryPrimitives.ReadUInt16BigEndian(body.Slice(3));
                if (body[5] is not (1 or 3 or 4)) return $"the JPEG has {body[5]} colour components";
                if (CheckSize(width, height) is { } bad) return bad;
                frame = true;
            }
            else if (marker == 0xDA)
            {
                if (!frame) return "the JPEG's image data comes before its frame header";
                // Stuffed bytes keep FF D9 out of the coded data: finding it means the data is complete.
                var rest = data.Slice(pos + length);
                for (int i = 0; i + 1 < rest.Length; i++)
                    if (rest[i] == 0xFF && rest[i + 1] == 0xD9) return null;
                return "the JPEG is truncated (its image data has no end marker)";
            }
            pos += length;
        }
    }

    // PNG's CRC-32 (the IEEE polynomial, reflected).
    static uint Crc32(ReadOnlySpan<byte> bytes) => System.IO.Hashing.Crc32.HashToUInt32(bytes);
}
