namespace Tavro.Engine.Rendering;

/// <summary>
/// Checks a TrueType font before the rasteriser sees it. The rasteriser reads the file through raw offsets with no
/// bounds checks, so a truncated or corrupted font would read past its end when the first text draws; here every
/// offset, count and outline it follows is checked against the file. A font that passes may still look wrong, but
/// reading it stays inside the bytes.
/// </summary>
public static class FontFile
{
    /// <summary>Largest font file accepted.</summary>
    public const int MaxBytes = 16 * 1024 * 1024;
    /// <summary>Most tables in a font's table directory.</summary>
    public const int MaxTables = 256;
    /// <summary>Deepest nesting of composite glyphs (the format's own limit is far lower in practice).</summary>
    public const int MaxCompositeDepth = 8;
    /// <summary>Widest or tallest glyph, in line heights (ascent to descent): glyphs are rasterised at their box's size.</summary>
    public const int MaxGlyphLines = 16;
    /// <summary>The units-per-em range the format allows.</summary>
    public const int MinUnitsPerEm = 16, MaxUnitsPerEm = 16384;

    /// <summary>Where the one warning for a font that cannot be read goes (the hosts' error stream), per runtime.</summary>
    public static TextWriter Warnings { get => RunState.Current.FontWarnings; set => RunState.Current.FontWarnings = value; }

    /// <summary>
    /// The bytes of the font at <paramref name="path"/> when they can be read safely; otherwise null, after one
    /// warning line for that path. Both hosts load fonts through here, so a damaged font is reported once per run,
    /// headless or windowed, however many texts use it.
    /// </summary>
    public static byte[]? LoadChecked(string path)
    {
        var checkedFonts = RunState.Current.Content.checkedFonts;
        lock (checkedFonts)
        {
            // Per assets folder: a test that points the assets elsewhere gets its own fonts checked.
            var key = Assets.Root + "\n" + path;
            if (checkedFonts.TryGetValue(key, out var known)) return known;
            byte[]? bytes = null;
            string? problem;
            try
            {
                bytes = Assets.LoadFont(path);
                problem = Problem(bytes);
            }
            catch (Exception e) when (e is Content.ContentException or IOException or UnauthorizedAccessException) { problem = e is Content.ContentException ce ? ce.Problem : e.Message; }
            if (problem != null)
            {
                bytes = null;
                Warnings.WriteLine($"warning: cannot read font {Content.ContentException.Quote(path)}: {Content.ContentException.OneLine(problem, 160)}; using the built-in font");
            }
            checkedFonts[key] = bytes;
            return bytes;
        }
    }

    /// <summary>Forgets what was checked (a test that swaps the assets).</summary>
    [StartupReset]
    public static void ClearChecked() { var c = RunState.Current.Content.checkedFonts; lock (c) c.Clear(); }

    /// <summary>What is wrong with a font, or null when it can be read safely.</summary>
    public static string? Problem(ReadOnlySpan<byte> f)
    {
        if (f.Length > MaxBytes) return $"the file is {f.Length} bytes, over the {MaxBytes}-byte limit for a font";
        if (f.Length < 12) return "the file is too short for a font";
        uint version = U32(f, 0);
        if (version == 0x74746366) return "font collections (.ttc) are not supported";
        if (version == 0x4F54544F) return "fonts with PostScript outlines (OTTO) are not supported; use TrueType outlines";
        if (version != 0x00010000 && version != 0x74727565) return "not a TrueType font (bad signature)";
        var t = new Tables();
        var p = TableDirectory(f, ref t) ?? Metrics(f, ref t);
        if (p != null) return p;
        int numGlyphs = U16(f, t.Maxp.Off + 4), locFormat = S16(f, t.Head.Off + 50);

        p = Cmap(f, t.Cmap);
        if (p != null) return p;
        // Each glyph is checked once, however many composites use it: a hostile font cannot make this slow.
        t.Sound = new bool[numGlyphs];
        for (int g = 0; g < numGlyphs; g++)
        {
            p = Glyph(f, t, locFormat, numGlyphs, g, 0);
            if (p != null) return p;
        }
        if (t.Kern.Len >= 0 && (p = Kern(f, t.Kern)) != null) return p;
        if (t.Gpos.Len >= 0 && (p = Gpos(f, t.Gpos)) != null) return p;
        return Outlines(f.ToArray());
    }

    /// <summary>The table directory: every table inside the file, the ones read noted, the required ones there.</summary>
    private static string? TableDirectory(ReadOnlySpan<byte> f, ref Tables t)
    {
        int numTables = U16(f, 4);
        if (numTables == 0 || numTables > MaxTables) return $"bad table count {numTables} (limit {MaxTables})";
        if (12 + 16 * numTables > f.Length) return "the table directory runs past the end of the file";
        for (int i = 0; i < numTables; i++)
        {
            int rec = 12 + 16 * i;
            uint off = U32(f, rec + 8), len = U32(f, rec + 12);
            string tag = Tag(f, rec);
            if ((ulong)off + len > (ulong)f.Length) return $"table \"{tag}\" runs past the end of the file";
            var range = ((int)off, (int)len);
            switch (tag)
            {
                case "head": t.Head = range; break;
                case "hhea": t.Hhea = range; break;
                case "hmtx": t.Hmtx = range; break;
                case "maxp": t.Maxp = range; break;
                case "cmap": t.Cmap = range; break;
                case "loca": t.Loca = range; break;
                case "glyf": t.Glyf = range; break;
                case "kern": t.Kern = range; break;
                case "GPOS": t.Gpos = range; break;
            }
        }
        foreach (var (name, r, min) in new[] { ("head", t.Head, 54), ("hhea", t.Hhea, 36), ("maxp", t.Maxp, 6), ("cmap", t.Cmap, 4), ("hmtx", t.Hmtx, 0), ("loca", t.Loca, 0), ("glyf", t.Glyf, 0) })
        {
            if (r.Len < 0) return $"the \"{name}\" table is missing";
            if (r.Len < min) return $"the \"{name}\" table is too short";
        }
        return null;
    }

    /// <summary>The numbers the rasteriser scales and indexes by: units per em, line height, glyph count, locations, metrics.</summary>
    private static string? Metrics(ReadOnlySpan<byte> f, ref Tables t)
    {
        int unitsPerEm = U16(f, t.Head.Off + 18);
        if (unitsPerEm < MinUnitsPerEm || unitsPerEm > MaxUnitsPerEm) return $"bad units per em {unitsPerEm} ({MinUnitsPerEm} to {MaxUnitsPerEm})";
        // Text is scaled by the line height: a line of no height would scale glyphs without bound.
        int lineHeight = S16(f, t.Hhea.Off + 4) - S16(f, t.Hhea.Off + 6);
        if (lineHeight < 1) return "the line height (ascent minus descent) is not positive";
        t.MaxBox = (long)lineHeight * MaxGlyphLines;

        int numGlyphs = U16(f, t.Maxp.Off + 4);
        if (numGlyphs == 0) return "the font has no glyphs";
        int locFormat = S16(f, t.Head.Off + 50);
        if (locFormat != 0 && locFormat != 1) return $"bad glyph location format {locFormat}";
        int locSize = locFormat == 0 ? 2 : 4;
        if ((long)(numGlyphs + 1) * locSize > t.Loca.Len) return "the \"loca\" table is shorter than the glyph count needs";

        int longMetrics = U16(f, t.Hhea.Off + 34);
        if (longMetrics == 0 || longMetrics > numGlyphs) return $"bad horizontal metrics count {longMetrics}";
        if (4L * longMetrics + 2L * (numGlyphs - longMetrics) > t.Hmtx.Len) return "the \"hmtx\" table is shorter than the glyph count needs";
        return null;
    }

    /// <summary>The characters whose glyphs must have an outline when the font maps them: what the game's texts are made of.</summary>
    public const string OutlinedChars = "0123456789ABCDEFGHIJKLMNOPQRSTUVWXYZabcdefghijklmnopqrstuvwxyz";

    // A glyf table overwritten with zeros is sound to read, yet every letter is an empty box: the text would vanish.
    // Read only once the structure has passed, so the rasteriser's own lookups stay inside the bytes.
    private static unsafe string? Outlines(byte[] bytes)
    {
        var info = StbTrueTypeSharp.StbTrueType.CreateFont(bytes, 0);
        if (info == null) return "the rasteriser cannot read the font";
        foreach (char c in OutlinedChars)
        {
            int g = StbTrueTypeSharp.StbTrueType.stbtt_FindGlyphIndex(info, c);
            if (g == 0) continue; // missing: drawn from the built-in font
            int x0, y0, x1, y1;
            if (StbTrueTypeSharp.StbTrueType.stbtt_GetGlyphBox(info, g, &x0, &y0, &x1, &y1) == 0 || x1 <= x0 || y1 <= y0)
                return $"the glyph of \"{c}\" (glyph {g}) has no outline";
        }
        return null;
    }

    private struct Tables
    {
        public (int Off, int Len) Head, Hhea, Hmtx, Maxp, Cmap, Loca, Glyf, Kern, Gpos;
        /// <summary>
        /// Largest glyph box side in font units, set from the line height before any glyph is
        /// checked.
        /// </summary>
        public long MaxBox;
        /// <summary>
        /// Marks glyphs that passed, by glyph index. Tables is passed by read-only reference, but
        /// the array elements can still be written, so marks made deep in a recursion are seen by
        /// the later calls.
        /// </summary>
        public bool[] Sound;
        /// <summary>
        /// The length of -1 tells a missing table from an empty one. A default value of the struct
        /// would skip this constructor and make every table look present with length 0.
        /// </summary>
        public Tables() { Head = Hhea = Hmtx = Maxp = Cmap = Loca = Glyf = Kern = Gpos = (0, -1); MaxBox = 0; Sound = Array.Empty<bool>(); }
    }

    private static string? Cmap(ReadOnlySpan<byte> f, (int Off, int Len) c)
    {
        int n = U16(f, c.Off + 2);
        if (4 + 8L * n > c.Len) return "the \"cmap\" encoding records run past the table";
        bool usable = false;
        for (int i = 0; i < n; i++)
        {
            int rec = c.Off + 4 + 8 * i;
            int platform = U16(f, rec), encoding = U16(f, rec + 2);
            uint sub = U32(f, rec + 4);
            // The rasteriser reads Unicode subtables only: those must be sound; others are never read.
            bool unicode = platform == 0 || (platform == 3 && (encoding == 1 || encoding == 10));
            if (!unicode) continue;
            // The 4 bytes cover at least the format field read just below. The long constant keeps
            // a subtable offset near the 32-bit limit from wrapping.
            if (sub + 4L > c.Len) return "a \"cmap\" subtable starts past the table";
            int s = c.Off + (int)sub;
            int format = U16(f, s);
            // Room is measured to the end of the whole cmap table; the length a subtable states
            // for itself is not used.
            long avail = c.Len - sub;
            switch (format)
            {
                case 0:
                    if (avail < 6 + 256) return "a \"cmap\" format 0 subtable is cut short";
                    break;
                case 4:
                {
                    if (avail < 14) return "a \"cmap\" format 4 subtable is cut short";
                    // This field holds twice the segment count, which is also the byte size of
                    // each of the four parallel arrays. An odd value would split an entry.
                    int segX2 = U16(f, s + 6);
                    if (segX2 == 0 || (segX2 & 1) != 0) return "a \"cmap\" format 4 subtable has a bad segment count";
                    // 14 header bytes, four arrays of segX2 bytes and a 2-byte gap after the first
                    // array: 3 segments give 16 + 4 * 6 = 40 bytes.
                    if (16 + 4L * segX2 > avail) return "a \"cmap\" format 4 subtable's segments run past the table";
                    // The rasteriser's search trusts these three fields to step inside the segments.
                    int segs = segX2 / 2, range = 2 * (1 << System.Numerics.BitOperations.Log2((uint)segs));
                    // The fields must match what the segment count implies. With 3 segments, segX2
                    // is 6, Log2 is 1 and range is 4, so the three fields must be 4, 1 and 2.
                    if (U16(f, s + 8) != range || U16(f, s + 10) != System.Numerics.BitOperations.Log2((uint)segs) || U16(f, s + 12) != segX2 - range)
                        return "a \"cmap\" format 4 subtable has bad search fields";
                    int ends = s + 14, starts = ends + segX2 + 2, deltas = starts + segX2, ranges = deltas + segX2;
                    for (int k = 0; k < segX2; k += 2)
                    {
                        int end = U16(f, ends + k), start = U16(f, starts + k), ro = U16(f, ranges + k);
                        if (start > end) continue;
                        // A zero range offset means the glyph comes from the code plus the
                        // segment's delta, so there is no id array to check.
                        if (ro == 0) continue;
                        // Glyph ids sit at the range offset's own address plus the code's offset into the segment.
                        long last = (long)(ranges + k) + ro + 2L * (end - start) + 2;
                        // For codes 65 to 90 the last id ends 2 * 25 + 2 = 52 bytes after the
                        // first one starts. Checking the last id covers the segment, as the others
                        // lie before it.
                        if (last > c.Off + c.Len) return "a \"cmap\" format 4 glyph range points past the table";
                    }
                    break;
                }
                case 6:
                    if (avail < 10 || 10 + 2L * U16(f, s + 8) > avail) return "a \"cmap\" format 6 subtable is cut short";
                    break;
                case 12:
                case 13:
                    // The group count is a full 32-bit number, so the product is made in 64 bits.
                    // The test on avail comes first so that the count itself lies inside the
                    // table.
                    if (avail < 16 || 16 + 12L * U32(f, s + 12) > avail) return $"a \"cmap\" format {format} subtable is cut short";
                    break;
                default:
                    // An unknown format is passed over without an error, and it leaves usable
                    // alone: a font with only such subtables fails at the end.
                    continue;
            }
            usable = true;
        }
        return usable ? null : "the \"cmap\" table has no Unicode subtable the game can read";
    }

    private static string? Glyph(ReadOnlySpan<byte> f, in Tables t, int locFormat, int numGlyphs, int g, int depth)
    {
        if (t.Sound[g]) return null;
        if (depth > MaxCompositeDepth) return $"glyph {g}: composite glyphs nest deeper than {MaxCompositeDepth}";
        long a, b;
        if (locFormat == 0) { a = U16(f, t.Loca.Off + 2 * g) * 2L; b = U16(f, t.Loca.Off + 2 * g + 2) * 2L; }
        else { a = U32(f, t.Loca.Off + 4 * g); b = U32(f, t.Loca.Off + 4 * g + 4); }
        if (a == b) { t.Sound[g] = true; return null; }
        if (a > b || b > t.Glyf.Len) return $"glyph {g} lies outside the \"glyf\" table";
        if (b - a < 10) return $"glyph {g} is shorter than its header";
        int s = t.Glyf.Off + (int)a, e = t.Glyf.Off + (int)b;
        int contours = S16(f, s);
        int xMin = S16(f, s + 2), yMin = S16(f, s + 4), xMax = S16(f, s + 6), yMax = S16(f, s + 8);
        if (xMin > xMax || yMin > yMax) return $"glyph {g} has an inside-out box";
        if (xMax - xMin > t.MaxBox || yMax - yMin > t.MaxBox) return $"glyph {g} is more than {MaxGlyphLines} lines wide or tall";
        var problem = contours > 0 ? Outline(f, g, s, e, contours)
            : contours < 0 ? Parts(f, t, locFormat, numGlyphs, g, s, e, depth) : null;
        if (problem != null) return problem;
        t.Sound[g] = true;
        return null;
    }

    /// <summary>A simple glyph's contours, instructions, point flags and coordinates inside the glyph's bytes.</summary>
    private static string? Outline(ReadOnlySpan<byte> f, int g, int s, int e, int contours)
    {
        int p = s + 10;
        if (p + 2L * contours + 2 > e) return $"glyph {g}: its contours run past the glyph";
        int points = U16(f, p + 2 * (contours - 1)) + 1;
        p += 2 * contours;
        int ins = U16(f, p);
        p += 2 + ins;
        // Flags with repeats, then the x and y coordinates whose sizes the flags give.
        int xBytes = 0, yBytes = 0;
        for (int k = 0; k < points;)
        {
            if (p >= e) return $"glyph {g}: its point flags run past the glyph";
            int flag = f[p++];
            int repeat = 1;
            if ((flag & 8) != 0)
            {
                if (p >= e) return $"glyph {g}: its point flags run past the glyph";
                repeat += f[p++];
            }
            int xs = (flag & 2) != 0 ? 1 : (flag & 16) != 0 ? 0 : 2;
            int ys = (flag & 4) != 0 ? 1 : (flag & 32) != 0 ? 0 : 2;
            xBytes += xs * repeat; yBytes += ys * repeat;
            k += repeat;
        }
        if ((long)p + xBytes + yBytes > e) return $"glyph {g}: its coordinates run past the glyph";
        return null;
    }

    /// <summary>A composite glyph's parts, each inside the glyph and itself sound.</summary>
    private static string? Parts(ReadOnlySpan<byte> f, in Tables t, int locFormat, int numGlyphs, int g, int s, int e, int depth)
    {
        int p = s + 10;
        while (true)
        {
            if (p + 4 > e) return $"glyph {g}: a composite part runs past the glyph";
            int flags = U16(f, p), part = U16(f, p + 2);
            p += 4;
            p += (flags & 1) != 0 ? 4 : 2;
            if ((flags & 8) != 0) p += 2;
            else if ((flags & 0x40) != 0) p += 4;
            else if ((flags & 0x80) != 0) p += 8;
            if (p > e) return $"glyph {g}: a composite part runs past the glyph";
            if (part >= numGlyphs) return $"glyph {g}: a composite part names glyph {part}, past the last";
            if (part == g) return $"glyph {g}: a composite glyph contains itself";
            var inner = Glyph(f, t, locFormat, numGlyphs, part, depth + 1);
            if (inner != null) return inner;
            if ((flags & 0x20) == 0) break;
        }
        return null;
    }

    private static string? Kern(ReadOnlySpan<byte> f, (int Off, int Len) k)
    {
        // Only the first subtable of a version-0 table is read: a header and its pairs.
        if (k.Len < 4) return "the \"kern\" table is too short";
        // A table of another version, or one without subtables, is accepted unchecked.
        if (U16(f, k.Off) != 0 || U16(f, k.Off + 2) < 1) return null;
        if (k.Len < 18) return "the \"kern\" table is too short";
        // 4 bytes of table header, 14 of subtable header and 6 a pair: 100 pairs need 618 bytes.
        if (18 + 6L * U16(f, k.Off + 10) > k.Len) return "the \"kern\" pairs run past the table";
        return null;
    }

    private static string? Gpos(ReadOnlySpan<byte> f, (int Off, int Len) g)
    {
        // Pair adjustments (lookup type 2) are the part read for kerning; check every offset on the way to them.
        if (g.Len < 10) return "the \"GPOS\" table is too short";
        if (U16(f, g.Off) != 1) return null;
        int list = g.Off + U16(f, g.Off + 8);
        int end = g.Off + g.Len;
        if (list + 2 > end) return "the \"GPOS\" lookup list lies outside the table";
        int lookups = U16(f, list);
        if (list + 2 + 2L * lookups > end) return "the \"GPOS\" lookup list runs past the table";
        for (int i = 0; i < lookups; i++)
        {
            // Each level has its own base: lookups count from the lookup list, subtables from
            // their lookup, and coverage, pair sets and class tables from their subtable.
            int lk = list + U16(f, list + 2 + 2 * i);
            if (lk + 6 > end) return "a \"GPOS\" lookup lies outside the table";
            if (U16(f, lk) != 2) continue;
            int subs = U16(f, lk + 4);
            if (lk + 6 + 2L * subs > end) return "a \"GPOS\" lookup's subtables run past the table";
            for (int j = 0; j < subs; j++)
            {
                int st = lk + U16(f, lk + 6 + 2 * j);
                if (st + 10 > end) return "a \"GPOS\" pair subtable lies outside the table";
                int format = U16(f, st);
                if (!Coverage(f, st + U16(f, st + 2), end)) return "a \"GPOS\" coverage table runs past the table";
                int vf1 = U16(f, st + 4), vf2 = U16(f, st + 6);
                // Each bit set in a value format adds one 2-byte field to a record. Formats 4 and
                // 0 give a rec of 2 bytes.
                int rec = 2 * (System.Numerics.BitOperations.PopCount((uint)vf1) + System.Numerics.BitOperations.PopCount((uint)vf2));
                if (format == 1)
                {
                    int sets = U16(f, st + 8);
                    if (st + 10 + 2L * sets > end) return "a \"GPOS\" pair subtable runs past the table";
                    for (int k = 0; k < sets; k++)
                    {
                        int ps = st + U16(f, st + 10 + 2 * k);
                        // A pair set is a count, then for each pair a 2-byte glyph id and its
                        // values. With a rec of 2, 50 pairs take 2 + 50 * 4 = 202 bytes.
                        if (ps + 2 > end || ps + 2 + (long)U16(f, ps) * (2 + rec) > end) return "a \"GPOS\" pair set runs past the table";
                    }
                }
                else if (format == 2)
                {
                    if (st + 16 > end) return "a \"GPOS\" pair subtable runs past the table";
                    if (!ClassDef(f, st + U16(f, st + 8), end) || !ClassDef(f, st + U16(f, st + 10), end))
                        return "a \"GPOS\" class table runs past the table";
                    // The matrix has one record for each pairing of a first and a second class: 10
                    // by 20 classes with a rec of 2 make 400 bytes after the 16-byte header.
                    long size = (long)U16(f, st + 12) * U16(f, st + 14) * rec;
                    if (st + 16 + size > end) return "a \"GPOS\" class matrix runs past the table";
                }
            }
        }
        return null;
    }

    private static bool Coverage(ReadOnlySpan<byte> f, int c, int end)
    {
        if (c + 4 > end) return false;
        int format = U16(f, c), n = U16(f, c + 2);
        // Format 1 lists glyphs at 2 bytes each and format 2 lists ranges at 6. Other formats have
        // no known size and pass.
        return format switch { 1 => c + 4 + 2L * n <= end, 2 => c + 4 + 6L * n <= end, _ => true };
    }

    private static bool ClassDef(ReadOnlySpan<byte> f, int c, int end)
    {
        if (c + 4 > end) return false;
        int format = U16(f, c);
        // Format 1 is a run of 2-byte classes with its count at byte 4, hence the extra length
        // test; format 2 has 6-byte ranges with the count at byte 2.
        if (format == 1) return c + 6 <= end && c + 6 + 2L * U16(f, c + 4) <= end;
        if (format == 2) return c + 4 + 6L * U16(f, c + 2) <= end;
        return true;
    }

    /// <summary>
    /// Big-endian: bytes 01 02 give 258. A read outside the file gives 0 instead of throwing, but
    /// this knows nothing of table ends, which the callers must check.
    /// </summary>
    private static int U16(ReadOnlySpan<byte> f, int at) => at >= 0 && at + 2 <= f.Length ? (f[at] << 8) | f[at + 1] : 0;
    /// <summary>
    /// The cast restores the sign: 0xFF38 becomes -200, as a descent usually is.
    /// </summary>
    private static int S16(ReadOnlySpan<byte> f, int at) => (short)U16(f, at);
    private static uint U32(ReadOnlySpan<byte> f, int at) => at >= 0 && at + 4 <= f.Length ? (uint)((f[at] << 24) | (f[at + 1] << 16) | (f[at + 2] << 8) | f[at + 3]) : 0;

    /// <summary>
    /// Has no bounds test of its own, so the caller must have checked the record. Unprintable bytes
    /// become question marks to keep messages readable.
    /// </summary>
    private static string Tag(ReadOnlySpan<byte> f, int at)
    {
        Span<char> c = stackalloc char[4];
        for (int i = 0; i < 4; i++) { byte b = f[at + i]; c[i] = b >= 0x20 && b < 0x7f ? (char)b : '?'; }
        return new string(c);
    }
}
