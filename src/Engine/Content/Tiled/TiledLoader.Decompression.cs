/*
 * Turns the base64 text of a tile layer into one 32-bit gid per cell. The text is decoded,
 * inflated if a compression is named, checked against the exact size of w by h cells, and split
 * into numbers last. Bad text, a bad stream or a wrong size is thrown through the scope handed in,
 * so the message names the layer.
 */
using System.Buffers.Binary;
using System.IO.Compression;

namespace Tavro.Engine.Content.Tiled;

// Tile data stored as base64, plain or compressed.
public static partial class TiledLoader
{
    sealed partial class Reader
    {
        static uint[] DecodeBase64(JsonScope s, string text, string compression, int w, int h)
        {
            byte[] raw;
            try
            {
                raw = Convert.FromBase64String(text);
            }
            catch (FormatException e)
            {
                throw s.Fail("data is not valid base64", e);
            }

            // Four bytes per cell, counted after decompression: a 10x5 layer needs 200 bytes.
            int expected = w * h * 4;
            byte[] bytes = compression switch
            {
                "" or null => raw,
                "zlib" => Inflate(s, raw, expected, "zlib"),
                "gzip" => Inflate(s, raw, expected, "gzip"),
                _ => throw s.Fail($"unsupported compression {ContentException.Quote(compression)}; save with zlib, gzip or no compression (or CSV)"),
            };
            // Inflate stops at expected + 1 bytes, so compressed data that is far too long is
            // reported as just one byte over: 201 bytes, or 50.25 tiles, for 50 cells.
            if (bytes.Length != expected)
                throw s.Fail($"data has {bytes.Length / 4.0:0.##} tiles ({bytes.Length} bytes), expected {w * h} ({w}x{h})");

            var gids = new uint[w * h];
            for (int i = 0; i < gids.Length; i++)
                gids[i] = BinaryPrimitives.ReadUInt32LittleEndian(bytes.AsSpan(i * 4, 4));
            return gids;
        }

        static byte[] Inflate(JsonScope s, byte[] raw, int expected, string kind)
        {
            try
            {
                using var input = new MemoryStream(raw);
                using Stream z = kind == "zlib"
                    ? new ZLibStream(input, CompressionMode.Decompress)
                    : new GZipStream(input, CompressionMode.Decompress);
                // Read at most one byte more than needed: enough to see a wrong size, never a bomb.
                var buf = new byte[expected + 1];
                int total = 0, n;
                // A single Read may return fewer bytes than asked for, so it repeats until the
                // buffer is full or the stream ends.
                while (total < buf.Length && (n = z.Read(buf, total, buf.Length - total)) > 0)
                    total += n;
                // Caught just below, so that input which inflates to nothing is reported like a
                // corrupt stream.
                if (total == 0 && raw.Length > 0 && expected > 0)
                    throw new InvalidDataException("no data came out");
                return total == buf.Length ? buf : buf.AsSpan(0, total).ToArray();
            }
            catch (InvalidDataException e)
            {
                throw s.Fail($"data could not be decompressed as {kind}: {e.Message}", e);
            }
        }
    }
}
