/*
 * Turns good content files into damaged ones, with one public method per format and one Random
 * behind every choice. Png, Wav and Font overwrite chosen fields in a copy of the bytes, while
 * Replay inserts bad lines; all of them, and Json, also fall back on Flip and Truncate for plain
 * byte damage. Json parses the file, lets Structural make one to three edits, and writes the tree
 * out through Writer. Some edits change the tree itself and others are only noted in the Writer
 * against a node, because a JsonNode tree cannot hold a repeated key or a token such as NaN. Each
 * method adds what it did to Log.
 */
#nullable enable
using System.Buffers.Binary;
using System.Globalization;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Tavro.Game.Tests.Fuzz;

/// <summary>
/// Seeded damage to content: byte flips, cuts, bad encodings, and for JSON deleted, duplicated and retyped keys,
/// absurd numbers (huge, negative, non-finite) and oversized dimensions; for binary formats, header fields
/// overwritten with sizes a decoder must not trust. The same seed always gives the same bytes.
/// </summary>
public sealed partial class Mutator
{
    /// <summary>
    /// The single source of chance, so a result depends on the seed and on every draw made before
    /// it. Adding, removing or reordering a draw changes what existing seeds produce, and so does
    /// calling the methods of one instance in another order.
    /// </summary>
    private readonly Random rng;
    /// <summary>What was done, for the failure report.</summary>
    public readonly List<string> Log = new();

    public Mutator(int seed) => rng = new Random(seed);

    /// <summary>
    /// Gives 0 up to max - 1.
    /// </summary>
    public int Next(int max) => rng.Next(max);
    /// <summary>
    /// The list must not be empty: Next(0) returns 0 and the index then throws. Callers check the
    /// count of any list they have filtered.
    /// </summary>
    public T Pick<T>(IReadOnlyList<T> items) => items[rng.Next(items.Count)];
    /// <summary>
    /// Next(100) gives 0 to 99, so Chance(30) holds for the thirty values 0 to 29, Chance(0) never
    /// holds and Chance(100) always does.
    /// </summary>
    public bool Chance(int percent) => rng.Next(100) < percent;

    // Numbers a careless designer or a hostile file might hold; raw tokens included (not JSON numbers at all).
    private static readonly string[] AbsurdNumbers =
    {
        "2147483647", "-2147483648", "4294967296", "9223372036854775807", "99999999999999999999999", "-1", "0", "-0",
        "0.5", "1e308", "-1e308", "1e-320", "1e999", "NaN", "Infinity", "-Infinity", "65536", "1000000", "3.4e38",
    };

    // Dimensions and counts: a value here that the loader believes may allocate a great deal.
    private static readonly HashSet<string> SizeKeys = new(StringComparer.OrdinalIgnoreCase)
    {
        "width", "height", "w", "h", "x", "y", "tilewidth", "tileheight", "imagewidth", "imageheight", "columns",
        "tilecount", "spacing", "margin", "pixelsPerUnit", "size", "voices", "maxTiles", "firstgid", "id", "fps",
        "duration", "radius", "offsetx", "offsety", "startx", "starty", "compressionlevel", "maxHealth", "airJumps",
    };

    // Settings of the engine's and the game's components.
    private static readonly string[] Settings =
    {
        "mass", "gravityScale", "linearDamping", "voices", "maxTiles", "radius", "friction", "bounciness", "orthographicSize",
        "masterVolume", "volume", "minInterval", "moveSpeed", "jumpForce", "maxFallSpeed", "airJumps", "maxHealth", "invulnerableTime",
        "smoothTime", "lookAheadSmoothTime", "zoomSmoothTime", "baseSize", "maxShake", "fps", "maxLifetime", "tileWidth", "damage",
        "bounce", "gameOverDelay", "killStreakForVoice", "killStreakWindow", "size", "offset", "hurtDuration", "coyoteTime", "top",
    };

    private static readonly string[] NastyStrings =
    {
        "", " ", "../../../../etc/passwd", "/etc/passwd", "C:\\x", "sprites/", "sprites/hero.json#", "#", "\u0000", "\u001b[31mred\u001b[0m",
        "line\nbreak", "\ud800", "\u202e", "sprites/missing.png", "levels/level1.tmj", "Hero", "NaN", "sprites/hero.png#idle_0",
    };

    /// <summary>
    /// Three rolls in ten damage the bytes without looking at the JSON. The other seven keep the
    /// text mostly readable, so the damage gets past the parser to the code that uses the values.
    /// </summary>
    public byte[] Json(byte[] original)
    {
        int op = rng.Next(10);
        if (op == 0) return Flip(original);
        if (op == 1) return Truncate(original);
        if (op == 2) return BadEncoding(original);
        JsonNode? root;
        // Comments and trailing commas are accepted so that files using them can be edited, but
        // the output has neither. Input that is not JSON is still damaged, by flips.
        try { root = JsonNode.Parse(original, documentOptions: new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true }); }
        catch (JsonException) { return Flip(original); }
        if (root == null) return Flip(original);
        // One Writer serves all the edits, so they add up. A second raw value for a node replaces
        // the first, and a raw value on a parent hides edits made beneath it, as the parent's
        // children are then not visited.
        var writer = new Writer();
        int edits = 1 + rng.Next(3);
        for (int i = 0; i < edits; i++) Structural(root, writer);
        return Encoding.UTF8.GetBytes(writer.Write(root));
    }

    /// <summary>
    /// Makes at most one edit. The root is always collected, so there is a node to pick, but it has
    /// no parent, and the edits that need one pass it by.
    /// </summary>
    private void Structural(JsonNode root, Writer writer)
    {
        var all = new List<JsonNode>();
        Collect(root, all);
        var node = Pick(all);
        var parent = node.Parent;
        int op = rng.Next(10);
        // Half the numeric edits aim at sizes and counts, where the damage is worst.
        if (op <= 1)
        {
            // If the document has no size or count, the node picked at random stays and takes the
            // number instead, even when it is an object or an array.
            var sized = all.Where(n => n.Parent is JsonObject && SizeKeys.Contains(n.GetPropertyName()) && n is JsonValue).ToList();
            if (sized.Count > 0) node = Pick(sized);
            var v = op == 0 ? Pick(AbsurdNumbers) : Pick(new[] { "65536", "1000000", "2147483647", "100000000", "46341" });
            writer.Raw[node] = v;
            Log.Add($"{node.GetPath()} = {v}");
            return;
        }
        // The guards test whether the edit suits the picked node. When one fails, control goes to
        // the default, which changes plain values only; an object or array is then left alone and
        // nothing is logged.
        switch (op)
        {
            case 2 when node is JsonValue:
            {
                var v = Pick(AbsurdNumbers);
                writer.Raw[node] = v;
                Log.Add($"{node.GetPath()} = {v}");
                return;
            }
            case 3 when parent is JsonObject o:
                // Logged before the removal, because a detached node is the root of its own tree
                // and its path would no longer say where it was.
                Log.Add($"delete {node.GetPath()}");
                o.Remove(node.GetPropertyName());
                return;
            case 4 when parent is JsonObject:
                // The tree cannot hold a key twice, so the node is only marked and the Writer puts
                // out the second copy.
                writer.Duplicate.Add(node);
                Log.Add($"duplicate {node.GetPath()}");
                return;
            case 5 when parent != null:
            {
                // Mostly a change of type, so code that expects a number or an object meets
                // something else. The root is left out by the guard, which keeps the rest of the
                // document in place.
                var v = Pick(new[] { "\"text\"", "null", "true", "[]", "{}", "[1,2,3]", "{\"a\":1}", "-7", "\"\"" });
                writer.Raw[node] = v;
                Log.Add($"{node.GetPath()} = {v}");
                return;
            }
            case 6 when node is JsonValue value && value.TryGetValue<string>(out _):
            {
                // The log line gives the length, not the text, so a string of 200,000 letters does
                // not flood the failure report.
                var s = Chance(30) ? new string('A', 200_000) : Pick(NastyStrings);
                writer.Raw[node] = JsonSerializer.Serialize(s);
                Log.Add($"{node.GetPath()} = string of {s.Length}");
                return;
            }
            case 7 when node is JsonArray arr && arr.Count > 0:
            {
                // A long array: many copies of one element.
                int copies = Pick(new[] { 1000, 20000, 200000 });
                // Only the number is stored. Building 200,000 nodes would be slow, and a node can
                // have only one parent, so one element could not be added many times.
                writer.Repeat[node] = copies;
                Log.Add($"{node.GetPath()} x{copies}");
                return;
            }
            case 8 when parent is JsonObject o2:
            {
                var key = Pick(new[] { "bogus", "", "__proto__", "Components", node.GetPropertyName().ToUpperInvariant() });
                // A key that is already there keeps its value. Keys are matched by exact case, so
                // "WIDTH" can be added beside "width" to see how a reader treats the pair.
                if (!o2.ContainsKey(key)) o2[key] = 1;
                Log.Add($"add key {key} at {parent.GetPath()}");
                return;
            }
            case 9:
            {
                // A setting that exists somewhere, on a component that may or may not have it.
                var comps = all.OfType<JsonObject>().Where(o => o.ContainsKey("type")).ToList();
                // The test for "type" also finds objects that are not components, and a file may
                // have none at all; it then gets a plain value edit.
                if (comps.Count == 0) goto default;
                var comp = Pick(comps);
                var key = Pick(Settings);
                // A placeholder that gives Raw a node to refer to. It also replaces an existing
                // setting, so the component may gain the key or have its value changed.
                comp[key] = 0;
                var v = Pick(AbsurdNumbers);
                writer.Raw[comp[key]!] = v;
                Log.Add($"{comp.GetPath()}.{key} = {v}");
                return;
            }
            default:
                if (node is JsonValue)
                {
                    var v = Pick(AbsurdNumbers);
                    writer.Raw[node] = v;
                    Log.Add($"{node.GetPath()} = {v}");
                }
                return;
        }
    }

    /// <summary>
    /// Lists a node before its children, so the root comes first. JSON nulls are not listed, which
    /// means they are never picked for an edit.
    /// </summary>
    private static void Collect(JsonNode? n, List<JsonNode> into)
    {
        if (n == null) return;
        into.Add(n);
        if (n is JsonObject o) foreach (var kv in o) Collect(kv.Value, into);
        else if (n is JsonArray a)
        {
            // A huge data array would drown every other choice: sample it.
            int step = Math.Max(1, a.Count / 50);
            // The step is the count divided by 50, rounded down and at least 1: an array of 99 is
            // taken whole, one of 100 gives every second element, and one of 10,000 gives 50.
            for (int i = 0; i < a.Count; i += step) Collect(a[i], into);
        }
    }

    /// <summary>JSON out again, with raw tokens, duplicated keys and repeated array elements where asked.</summary>
    private sealed class Writer
    {
        /// <summary>
        /// This and the sets below go by identity, not by value, so an edit to one 64 leaves every
        /// other 64 alone. It also means the entry must name the very node that is in the tree when
        /// Write runs.
        /// </summary>
        public readonly Dictionary<JsonNode, string> Raw = new(ReferenceEqualityComparer.Instance);
        public readonly HashSet<JsonNode> Duplicate = new(ReferenceEqualityComparer.Instance);
        public readonly Dictionary<JsonNode, int> Repeat = new(ReferenceEqualityComparer.Instance);
        /// <summary>Keys written twice with the same value: only the repetition is wrong.</summary>
        public readonly HashSet<JsonNode> DuplicateSame = new(ReferenceEqualityComparer.Instance);

        public string Write(JsonNode root) { var sb = new StringBuilder(); Node(root, sb); return sb.ToString(); }

        private void Node(JsonNode? n, StringBuilder sb)
        {
            // Checked before anything else, so the raw text stands for the whole subtree. It is
            // not validated, which is how broken tokens get out.
            if (n != null && Raw.TryGetValue(n, out var raw)) { sb.Append(raw); return; }
            switch (n)
            {
                case null: sb.Append("null"); break;
                case JsonObject o:
                    sb.Append('{');
                    bool first = true;
                    foreach (var kv in o)
                    {
                        bool same = kv.Value != null && DuplicateSame.Contains(kv.Value);
                        // Marks are kept on the value's node, so a key whose value is null cannot
                        // be doubled. A marked "w": 64 comes out as "w":64,"w":"other".
                        int times = kv.Value != null && (same || Duplicate.Contains(kv.Value)) ? 2 : 1;
                        for (int t = 0; t < times; t++)
                        {
                            if (!first) sb.Append(',');
                            first = false;
                            sb.Append(JsonSerializer.Serialize(kv.Key)).Append(':');
                            // The second copy of a duplicated key says something else.
                            if (t == 1 && !same) sb.Append(kv.Value is JsonValue ? "\"other\"" : "null"); else Node(kv.Value, sb);
                        }
                    }
                    sb.Append('}');
                    break;
                case JsonArray a:
                    sb.Append('[');
                    // Without an entry this is 1, and the loops below write the array as it is.
                    int reps = Repeat.TryGetValue(a, out var r) ? r : 1;
                    bool any = false;
                    for (int k = 0; k < reps; k++)
                        for (int i = 0; i < a.Count; i++)
                        {
                            if (any) sb.Append(',');
                            any = true;
                            Node(a[i], sb);
                            // When repeating, each pass writes the first element and stops, so
                            // [5,6] with 1000 copies becomes a thousand fives and the 6 is gone.
                            if (reps > 1) break;
                        }
                    sb.Append(']');
                    break;
                default: sb.Append(n.ToJsonString()); break;
            }
        }
    }

    public byte[] Flip(byte[] data)
    {
        // The caller's array must stay as it was, since the same original may be damaged again.
        var d = (byte[])data.Clone();
        // There is no bit to flip in empty input, so it becomes a single byte that is not valid
        // UTF-8.
        if (d.Length == 0) return new byte[] { 0xFF };
        // Half the time 1 to 4 flips, otherwise 1 to 64. Light damage tends to get further into a
        // decoder before it is noticed.
        int n = 1 + rng.Next(rng.Next(2) == 0 ? 4 : 64);
        // Flips cluster in the first bytes half the time: headers are where decoders trust most.
        int span = Chance(50) ? Math.Min(d.Length, 256) : d.Length;
        // Positions are drawn with repeats, so two flips can land on the same bit and cancel out;
        // the logged number counts flips, not changed bits.
        for (int i = 0; i < n; i++) d[rng.Next(span)] ^= (byte)(1 << rng.Next(8));
        Log.Add($"flip {n} bits");
        return d;
    }

    public byte[] Truncate(byte[] data)
    {
        // The cut is always below the length, so at least one byte goes unless the input is empty.
        // Three times in ten it falls within the first 64 bytes, inside most headers.
        int at = data.Length == 0 ? 0 : Chance(30) ? rng.Next(Math.Min(64, data.Length)) : rng.Next(data.Length);
        Log.Add($"cut at {at}");
        return data.AsSpan(0, at).ToArray();
    }

    public byte[] BadEncoding(byte[] data)
    {
        switch (rng.Next(5))
        {
            case 0:
                Log.Add("UTF-16");
                // Decodes the text and encodes it again with the UTF-16 byte order mark in front,
                // so the content is unchanged and only the encoding is unexpected.
                return Encoding.Unicode.GetPreamble().Concat(Encoding.Unicode.GetBytes(Encoding.UTF8.GetString(data))).ToArray();
            case 1:
                Log.Add("BOM twice");
                // A reader that skips one byte order mark still meets the second as part of the
                // text.
                return new byte[] { 0xEF, 0xBB, 0xBF, 0xEF, 0xBB, 0xBF }.Concat(data).ToArray();
            case 2:
            {
                var d = data.ToList();
                int at = d.Count == 0 ? 0 : rng.Next(d.Count);
                // Inserted, not written over, so the original bytes all survive on either side,
                // and the place may be inside a string, a key or a number.
                d.InsertRange(at, new byte[] { 0xFF, 0xC0, 0x80, 0xED, 0xA0, 0x80 });
                Log.Add($"invalid UTF-8 at {at}");
                return d.ToArray();
            }
            case 3:
            {
                var d = (byte[])data.Clone();
                // The limit is drawn again on every pass, so the count is not evenly spread: the
                // first byte is certain, a second follows with 7 chances in 8, a third after that
                // with 6 in 8, and the ninth never. Moving the draw out of the loop would change
                // what later draws give.
                for (int i = 0; i < 1 + rng.Next(8) && d.Length > 0; i++) d[rng.Next(d.Length)] = 0;
                Log.Add("NUL bytes");
                return d;
            }
            default:
                Log.Add("empty");
                return Array.Empty<byte>();
        }
    }

    /// <summary>A PNG with damaged bytes or header fields (the header's checksum is kept right so decoders read on).</summary>
    public byte[] Png(byte[] data)
    {
        int op = rng.Next(6);
        if (op == 0) return Flip(data);
        if (op == 1) return Truncate(data);
        var d = (byte[])data.Clone();
        // The fixed offsets below need the 8-byte signature and the whole IHDR chunk: 4 for the
        // length, 4 for the type, 13 of data and 4 for the checksum make 25, and 33 in all.
        if (d.Length < 33) return Flip(data);
        switch (op)
        {
            case 2:
            {
                uint w = Pick(new uint[] { 0, 1, 65535, 65536, 100000, 0x7FFFFFFF, 0xFFFFFFFF, 46341 });
                uint h = Pick(new uint[] { 0, 1, 65535, 65536, 100000, 0x7FFFFFFF, 0xFFFFFFFF, 46341 });
                // IHDR data starts at 16, after the signature, the chunk length and the type. The
                // width takes the first four bytes and the height the next four, both big-endian.
                BinaryPrimitives.WriteUInt32BigEndian(d.AsSpan(16), w);
                BinaryPrimitives.WriteUInt32BigEndian(d.AsSpan(20), h);
                Log.Add($"IHDR {w}x{h}");
                break;
            }
            case 3:
                d[24] = Pick(new byte[] { 0, 3, 7, 16, 255 });
                d[25] = Pick(new byte[] { 1, 5, 7, 255 });
                Log.Add($"IHDR depth {d[24]} type {d[25]}");
                break;
            case 4:
                // The last three IHDR bytes: compression, filter and interlace methods.
                d[26] = (byte)rng.Next(256); d[27] = (byte)rng.Next(256); d[28] = (byte)rng.Next(256);
                Log.Add("IHDR methods");
                break;
            default:
            {
                // A later chunk claims a huge length.
                BinaryPrimitives.WriteUInt32BigEndian(d.AsSpan(33), Pick(new uint[] { 0x7FFFFFFF, 0xFFFFFFF0, 100_000_000 }));
                Log.Add("chunk length");
                // Returns early because IHDR was not touched, so its checksum is still right.
                return d;
            }
        }
        // The checksum covers the chunk's type and data, 4 + 13 = 17 bytes from offset 12, and is
        // stored just after them at 29. Without it a decoder that verifies checksums would stop
        // before looking at the changed fields.
        BinaryPrimitives.WriteUInt32BigEndian(d.AsSpan(29), Crc32(d.AsSpan(12, 17)));
        return d;
    }

    /// <summary>A WAV with damaged bytes or RIFF/fmt/data fields.</summary>
    public byte[] Wav(byte[] data)
    {
        int op = rng.Next(5);
        if (op == 0) return Flip(data);
        if (op == 1) return Truncate(data);
        var d = (byte[])data.Clone();
        if (d.Length < 44) return Flip(data);
        // Searches for the tags because other chunks may come before them. A missing tag gives -1,
        // and the guards below then send the roll to the default.
        int fmt = Find(d, "fmt "), dat = Find(d, "data");
        switch (op)
        {
            case 2 when fmt >= 0:
            {
                // Offsets from the start of the tag, so the first 8 bytes are the tag and the
                // chunk size: format is at 8, channels at 10, sample rate at 12, byte rate at 16,
                // block align at 20 and bits per sample at 22.
                int field = Pick(new[] { 8, 10, 12, 16, 20, 22 });
                uint v = Pick(new uint[] { 0, 1, 3, 7, 64, 65535, 0xFFFFFFFF, 8000000 });
                // Four of the fields are 16 bits wide, and a full 32-bit write would spill into
                // the next one. The cast keeps the low half, so 8000000 is stored as 4608 although
                // the log shows the whole number.
                if (field == 10 || field == 20 || field == 22 || field == 8) BinaryPrimitives.WriteUInt16LittleEndian(d.AsSpan(fmt + field), (ushort)v);
                else BinaryPrimitives.WriteUInt32LittleEndian(d.AsSpan(fmt + field), v);
                Log.Add($"fmt+{field} = {v}");
                return d;
            }
            case 3 when dat >= 0:
            {
                uint v = Pick(new uint[] { 0, 1, 3, 0x7FFFFFFF, 0xFFFFFFFF, 0xFFFFFFF0 });
                BinaryPrimitives.WriteUInt32LittleEndian(d.AsSpan(dat + 4), v);
                Log.Add($"data size {v}");
                return d;
            }
            default:
            {
                uint v = Pick(new uint[] { 0, 4, 0x7FFFFFFF, 0xFFFFFFFF });
                // Offset 4 holds the size of the whole RIFF file, and fmt + 4 the size of the
                // format chunk.
                int at = fmt >= 0 && Chance(50) ? fmt + 4 : 4;
                BinaryPrimitives.WriteUInt32LittleEndian(d.AsSpan(at), v);
                Log.Add($"chunk size at {at} = {v}");
                return d;
            }
        }
    }

    /// <summary>A TrueType font with damaged bytes, a cut, or table-directory fields pointing anywhere.</summary>
    public byte[] Font(byte[] data)
    {
        int op = rng.Next(4);
        if (op == 0) return Flip(data);
        if (op == 1) return Truncate(data);
        var d = (byte[])data.Clone();
        // The table count sits at offset 4, big-endian. The steps below rely on a real font, with
        // at least one table and a directory that points inside the file.
        int tables = BinaryPrimitives.ReadUInt16BigEndian(d.AsSpan(4));
        if (op == 2)
        {
            // The directory starts at 12 with 16 bytes per table: tag, checksum, offset at 8 and
            // length at 12. The third record is therefore at 12 + 32 = 44.
            int rec = 12 + 16 * rng.Next(tables);
            int field = Chance(50) ? 8 : 12;
            // The last two depend on the file: two bytes before its end, where the start is valid
            // but hardly anything can be read, and its middle, which is valid but belongs to other
            // data.
            uint v = Pick(new uint[] { 0, 1, 0x7FFFFFFF, 0xFFFFFFFF, (uint)d.Length - 2, (uint)d.Length / 2 });
            BinaryPrimitives.WriteUInt32BigEndian(d.AsSpan(rec + field), v);
            Log.Add($"table {Encoding.ASCII.GetString(d, rec, 4)} {(field == 8 ? "offset" : "length")} = {v}");
            return d;
        }
        // Bytes inside one table: the ones the rasteriser walks.
        int r = 12 + 16 * rng.Next(tables);
        int off = (int)BinaryPrimitives.ReadUInt32BigEndian(d.AsSpan(r + 8)), len = (int)BinaryPrimitives.ReadUInt32BigEndian(d.AsSpan(r + 12));
        int n = 1 + rng.Next(16);
        // Keeps to the first 512 bytes of the table, where its header and first entries are. The
        // directory is left correct, so a reader finds the table and then meets the damage; an
        // empty table is left as it is.
        for (int i = 0; i < n && len > 0; i++) d[off + rng.Next(Math.Min(len, 512))] = (byte)rng.Next(256);
        Log.Add($"{n} bytes in {Encoding.ASCII.GetString(d, r, 4)}");
        return d;
    }

    /// <summary>
    /// The CRC-32 that PNG uses, worked out bit by bit: it starts from all ones, shifts right with
    /// the reflected polynomial, and is inverted at the end. A table would be faster, but the input
    /// here is 17 bytes.
    /// </summary>
    private static uint Crc32(ReadOnlySpan<byte> bytes)
    {
        uint c = 0xFFFFFFFF;
        foreach (var b in bytes)
        {
            c ^= b;
            for (int k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320 ^ (c >> 1) : c >> 1;
        }
        return ~c;
    }

    /// <summary>
    /// Gives the first place where the tag's bytes occur, or -1. It does not walk the chunks, so
    /// the same four bytes inside earlier data would match too.
    /// </summary>
    private static int Find(byte[] d, string tag)
    {
        var t = Encoding.ASCII.GetBytes(tag);
        return d.AsSpan().IndexOf(t.AsSpan());
    }

    /// <summary>A replay with damaged lines: absurd frames and values, unknown words, long lines, garbage.</summary>
    public byte[] Replay(byte[] original)
    {
        int op = rng.Next(8);
        if (op == 0) return Flip(original);
        if (op == 1) return Truncate(original);
        if (op == 2) return BadEncoding(original);
        // Split returns at least one entry even for empty text, so there is a list to insert into.
        var lines = Encoding.UTF8.GetString(original).Split('\n').ToList();
        int edits = 1 + rng.Next(4);
        for (int e = 0; e < edits; e++)
        {
            // The extra 1 lets the line go after the last one as well as before any other.
            int at = rng.Next(lines.Count + 1);
            // The whole array is built before one entry is picked, so every Pick inside it is
            // drawn each time. Adding an entry with a Pick shifts all later draws, even when that
            // entry is not chosen.
            string line = Pick(new[]
            {
                $"{Pick(AbsurdNumbers)} down D",
                $"5 down {Pick(new[] { "Nope", "", "d", "Space Space", "\u0007", new string('K', 5000) })}",
                $"5 pointer-down {Pick(AbsurdNumbers)} {Pick(AbsurdNumbers)} {Pick(AbsurdNumbers)}",
                $"5 pointer-move 0 {Pick(AbsurdNumbers)} 1",
                $"6 pad-axis {Pick(new[] { "LeftX", "LeftY", "RightX", "" })} {Pick(AbsurdNumbers)}",
                $"7 pad-down {Pick(new[] { "A", "Z", "Guide", "" })}",
                "3 hop Space", "1", "", "#", "\t\t", "0 down", "-5 down A",
                new string('9', 400) + " down A",
                "0 down A " + new string('x', 100_000),
            });
            if (Chance(20))
            {
                // Very many events on one frame.
                var many = string.Concat(Enumerable.Repeat("2 pointer-move 3 10 10\n", Pick(new[] { 10_000, 200_000 })));
                // The final newline is dropped because Join adds one. The block is a single entry
                // in the list, so later line numbers in the log count it as one line.
                line = many.TrimEnd('\n');
            }
            lines.Insert(at, line);
            Log.Add($"line {at + 1}: {Clip(line)}");
        }
        return Encoding.UTF8.GetBytes(string.Join('\n', lines));
    }

    /// <summary>
    /// Keeps log entries short, as a damaged value can run to 100,000 characters or more.
    /// </summary>
    public static string Clip(string s) => Tavro.Engine.Content.ContentException.OneLine(s, 60);

    /// <summary>
    /// The invariant culture keeps the decimal point a point, whatever the machine's regional
    /// settings.
    /// </summary>
    public static string Num(double d) => d.ToString(CultureInfo.InvariantCulture);
}
