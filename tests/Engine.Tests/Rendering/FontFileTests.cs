/*
 * Checks that FontFile.Problem returns null for usable fonts and a telling message for damaged
 * ones, and that loading falls back to the built-in font. The first class takes a real font, cuts
 * it or overwrites chosen bytes in a copy, and looks for a phrase in the answer. Record and
 * TableStart find the place to damage through the font's own table directory. The second class
 * overwrites the whole glyph table, then writes bad fonts to a temporary asset root and counts the
 * warnings. That last test changes static state of Assets and FontFile, which it resets at the
 * end.
 */
using System.Buffers.Binary;
using Tavro.Engine.Rendering;
using Tavro.Engine.Tests.Content;

namespace Tavro.Engine.Tests.Rendering;

/// <summary>Fonts are checked before the rasteriser reads them: damaged copies of the real fonts are refused.</summary>
public class FontFileTests
{
    /// <summary>
    /// Shared by the tests of this class, so a test that writes bytes must work on a clone.
    /// </summary>
    private static readonly byte[] Medium = File.ReadAllBytes(Path.Combine(TestPaths.AssetsRoot(), "Fonts", "Poppins-Medium.ttf"));

    [Theory]
    [InlineData("Poppins-Medium.ttf")]
    [InlineData("Poppins-Bold.ttf")]
    public void TheGamesFontsPass(string name)
    {
        Assert.Null(FontFile.Problem(File.ReadAllBytes(Path.Combine(TestPaths.AssetsRoot(), "Fonts", name))));
    }

    [Theory]
    [InlineData(0, "too short")]
    [InlineData(11, "too short")]
    [InlineData(100, "table directory")]
    [InlineData(40000, "past the end")]
    [InlineData(-3, "past the end")]
    // The last table ends two bytes before the file: only padding follows.
    public void TruncatedCopiesAreRefused(int length, string problem)
    {
        // A negative length counts back from the end: -3 drops the two padding bytes and the last
        // byte of the last table.
        var cut = Medium.AsSpan(0, length < 0 ? Medium.Length + length : length);
        Assert.Contains(problem, FontFile.Problem(cut));
    }

    // Where: a table's tag and an offset into it, or "dir:TAG" with an offset into that table's directory record.
    [Theory]
    [InlineData("", 0, "74746366", "collections")]
    [InlineData("", 0, "4F54544F", "PostScript")]
    [InlineData("", 0, "DEADBEEF", "signature")]
    [InlineData("", 4, "0000", "table count")]
    [InlineData("", 4, "FFFF", "table count")]
    [InlineData("dir:glyf", 8, "7FFFFFF0", "\"glyf\" runs past the end")]
    [InlineData("dir:glyf", 12, "FFFFFFFF", "\"glyf\" runs past the end")]
    [InlineData("dir:head", 0, "78787878", "\"head\" table is missing")]
    [InlineData("dir:maxp", 12, "00000002", "\"maxp\" table is too short")]
    [InlineData("head", 50, "0002", "location format")]
    [InlineData("head", 18, "0000", "units per em")]
    [InlineData("hhea", 4, "8000", "line height")]
    [InlineData("maxp", 4, "0000", "no glyphs")]
    [InlineData("maxp", 4, "FFFF", "\"loca\" table is shorter")]
    [InlineData("hhea", 34, "0000", "metrics count")]
    [InlineData("hhea", 34, "FFFF", "metrics count")]
    [InlineData("cmap", 2, "FFFF", "encoding records")]
    [InlineData("cmap", 8, "7FFFFFFF", "starts past the table")]
    [InlineData("cmap", 20 + 6, "FFFE", "segments run past")]
    [InlineData("cmap", 20 + 6, "0003", "segment count")]
    [InlineData("cmap", 20 + 8, "FFFE", "search fields")]
    [InlineData("cmap", 20 + 12, "7000", "search fields")]
    [InlineData("cmap", 20 + 14, "0000", null)]
    [InlineData("loca", 4, "FFFFFFFF", "outside the \"glyf\" table")]
    [InlineData("GPOS", 8, "FFF0", "lookup list")]
    public void CorruptedCopiesAreRefused(string table, int offset, string hex, string problem)
    {
        var f = (byte[])Medium.Clone();
        // An empty table name leaves the offset counted from the start of the file. "dir:maxp"
        // with 12 hits the length field in the directory record of maxp, while "maxp" with 4 hits
        // the data of the table itself.
        int at = offset;
        if (table.StartsWith("dir:")) at += Record(f, table[4..]);
        else if (table.Length > 0) at += TableStart(f, table);
        // loca is in the short format here: two bytes a glyph; keep the write inside its table.
        var bytes = Convert.FromHexString(table == "loca" ? hex[..4] : hex);
        bytes.CopyTo(f, at);
        var found = FontFile.Problem(f);
        // A null problem marks a changed value that the check must accept.
        if (problem == null) Assert.Null(found);
        else Assert.Contains(problem, found);
    }

    // Glyph header fields of the first glyph with an outline: contours, xMin, yMin, xMax, yMax, then its first bytes.
    [Theory]
    [InlineData(-1, 0, 0, 100, 100, "composite of itself", "contains itself")]
    [InlineData(1, 100, 0, 0, 100, "", "inside-out box")]
    [InlineData(1, -32768, 0, 32767, 100, "", "lines wide or tall")]
    [InlineData(32767, 0, 0, 100, 100, "", "contours run past")]
    public void DamagedGlyphsAreRefused(int contours, int xMin, int yMin, int xMax, int yMax, string body, string problem)
    {
        var f = (byte[])Medium.Clone();
        int loca = TableStart(f, "loca"), glyf = TableStart(f, "glyf");
        // Two equal neighbours in loca mean a glyph without data, so the search stops at the first
        // glyph that has some. Short entries hold half the byte offset: an entry of 50 points to
        // byte 100 of glyf, hence the doubling.
        int g = 0;
        while (BinaryPrimitives.ReadUInt16BigEndian(f.AsSpan(loca + 2 * g)) == BinaryPrimitives.ReadUInt16BigEndian(f.AsSpan(loca + 2 * g + 2))) g++;
        int s = glyf + 2 * BinaryPrimitives.ReadUInt16BigEndian(f.AsSpan(loca + 2 * g));
        // The header is five big-endian 16-bit numbers, ten bytes in all, and a contour count of
        // -1 marks a composite glyph. Only these bytes change, so loca still gives the glyph its
        // old length, which 32767 contours cannot fit.
        BinaryPrimitives.WriteInt16BigEndian(f.AsSpan(s), (short)contours);
        BinaryPrimitives.WriteInt16BigEndian(f.AsSpan(s + 2), (short)xMin);
        BinaryPrimitives.WriteInt16BigEndian(f.AsSpan(s + 4), (short)yMin);
        BinaryPrimitives.WriteInt16BigEndian(f.AsSpan(s + 6), (short)xMax);
        BinaryPrimitives.WriteInt16BigEndian(f.AsSpan(s + 8), (short)yMax);
        // The text in body is not written to the font; being non-empty is what selects this step.
        if (body.Length > 0)
        {
            // One part (word arguments), naming the glyph itself.
            BinaryPrimitives.WriteUInt16BigEndian(f.AsSpan(s + 10), 0x0002);
            // The part's glyph index follows its flags. Setting it to g makes the glyph contain
            // itself, which a check that follows parts without tracking them would never finish.
            BinaryPrimitives.WriteUInt16BigEndian(f.AsSpan(s + 12), (ushort)g);
        }
        Assert.Contains(problem, FontFile.Problem(f));
    }

    [Fact]
    public void CompositesSharingPartsAreCheckedOnceNotOncePerUse()
    {
        // Nine glyphs in a chain, each made of many copies of the one before: checked naively, 16^8 visits.
        var f = (byte[])Medium.Clone();
        int loca = TableStart(f, "loca"), glyf = TableStart(f, "glyf");
        int numGlyphs = BinaryPrimitives.ReadUInt16BigEndian(f.AsSpan(TableStart(f, "maxp") + 4));
        var chain = new List<(int Glyph, int Start, int Length)>();
        for (int g = 0; g < numGlyphs && chain.Count < 9; g++)
        {
            int a = 2 * BinaryPrimitives.ReadUInt16BigEndian(f.AsSpan(loca + 2 * g)), b = 2 * BinaryPrimitives.ReadUInt16BigEndian(f.AsSpan(loca + 2 * g + 2));
            // Ten header bytes and 16 parts of 8 bytes make 138, so the parts written below stay
            // inside the glyph's own data and damage no neighbour.
            if (b - a >= 10 + 16 * 8) chain.Add((g, glyf + a, b - a));
        }
        // Starts at 1 because the first glyph of the chain keeps its real data and so ends the
        // descent.
        for (int i = 1; i < chain.Count; i++)
        {
            int s = chain[i].Start;
            BinaryPrimitives.WriteInt16BigEndian(f.AsSpan(s), -1);
            for (int k = 0; k < 16; k++)
            {
                int part = s + 10 + 8 * k;
                // Flag 0x0020 says that another part follows, so the last of the 16 leaves it out.
                // Flag 0x0001 makes the two arguments words, which gives the 8 bytes a part:
                // flags, glyph index and two zero offsets.
                BinaryPrimitives.WriteUInt16BigEndian(f.AsSpan(part), (ushort)(k < 15 ? 0x0023 : 0x0003));
                BinaryPrimitives.WriteUInt16BigEndian(f.AsSpan(part + 2), (ushort)chain[i - 1].Glyph);
                BinaryPrimitives.WriteUInt32BigEndian(f.AsSpan(part + 4), 0);
            }
        }
        var watch = System.Diagnostics.Stopwatch.StartNew();
        // The chain is legal, so the font must pass. The time limit is what tells the two ways of
        // checking apart, since 16^8 is over four billion visits.
        Assert.Null(FontFile.Problem(f));
        Assert.True(watch.ElapsedMilliseconds < 1000, $"{watch.ElapsedMilliseconds} ms");
    }

    [Fact]
    public void AnyTruncationOrFlipIsAnsweredWithoutThrowing()
    {
        var rng = new Random(8);
        for (int i = 0; i < 300; i++)
        {
            // Next excludes its upper bound, so the copy is at least three bytes short. That cuts
            // into the last table, and so a problem must be reported for any length.
            var f = Medium.AsSpan(0, rng.Next(Medium.Length - 2)).ToArray();
            Assert.NotNull(FontFile.Problem(f));
            var g = (byte[])Medium.Clone();
            // Four random bytes may land on fields that are not checked or equal the old ones, so
            // either answer is fine here; an exception is what would fail the test.
            for (int k = 0; k < 4; k++) g[rng.Next(600)] = (byte)rng.Next(256);
            FontFile.Problem(g);
        }
    }

    [Fact]
    public void AFileOverTheSizeLimitIsRefusedByName()
    {
        // The array is one byte over the limit and holds no font at all. Finding the limit in the
        // message shows that the size is judged before the content.
        Assert.Contains(FontFile.MaxBytes.ToString(), FontFile.Problem(new byte[FontFile.MaxBytes + 1]));
    }

    /// <summary>
    /// Gives the file position of a table's directory record, which is 16 bytes long; the records
    /// follow a 12-byte header, so the third one starts at 44. A tag that is not there throws, so a
    /// mistyped test case cannot damage some other place.
    /// </summary>
    private static int Record(byte[] f, string tag)
    {
        int n = BinaryPrimitives.ReadUInt16BigEndian(f.AsSpan(4));
        for (int i = 0; i < n; i++)
            if (System.Text.Encoding.ASCII.GetString(f, 12 + 16 * i, 4) == tag) return 12 + 16 * i;
        throw new InvalidOperationException(tag);
    }

    /// <summary>
    /// The field at 8 in the record counts from the start of the file, so the result indexes the
    /// array directly. Call it before damaging the directory.
    /// </summary>
    private static int TableStart(byte[] f, string tag) => (int)BinaryPrimitives.ReadUInt32BigEndian(f.AsSpan(Record(f, tag) + 8));
}

/// <summary>A damaged font on disk: one warning line for the run, and texts measured with the built-in font.</summary>
public class DamagedFontTests
{
    private static readonly byte[] Medium = File.ReadAllBytes(Path.Combine(TestPaths.AssetsRoot(), "Fonts", "Poppins-Medium.ttf"));

    /// <summary>
    /// Replaces the whole glyf table and leaves the directory and loca as they were, so glyph
    /// lookups still land inside it. A fill from 0 to 255 repeats that byte; a negative one writes
    /// random bytes from a fixed seed. The search for the record relies on the font having a glyf
    /// table.
    /// </summary>
    private static byte[] GlyfFilledWith(int fill)
    {
        var f = (byte[])Medium.Clone();
        int rec = 12;
        while (System.Text.Encoding.ASCII.GetString(f, rec, 4) != "glyf") rec += 16;
        int off = (int)BinaryPrimitives.ReadUInt32BigEndian(f.AsSpan(rec + 8)), len = (int)BinaryPrimitives.ReadUInt32BigEndian(f.AsSpan(rec + 12));
        if (fill < 0) new Random(5).NextBytes(f.AsSpan(off, len));
        else f.AsSpan(off, len).Fill((byte)fill);
        return f;
    }

    [Theory]
    [InlineData(0x00, "has no outline")]
    [InlineData(0xFF, "glyph 0")]
    [InlineData(0x41, "glyph 0")]
    [InlineData(-1, "glyph")]
    public void AnOverwrittenGlyfTableIsRefused(int fill, string problem)
    {
        Assert.Contains(problem, FontFile.Problem(GlyfFilledWith(fill)));
    }

    /// <summary>
    /// The fallback has to pass the same check as the fonts it stands in for.
    /// </summary>
    [Fact]
    public void TheBuiltInFontPasses() => Assert.Null(FontFile.Problem(Tavro.Engine.UI.UiFont.BuiltinBytes()));

    [Fact]
    public void ADamagedFontWarnsOnceAndTextsUseTheBuiltInFont()
    {
        var root = Path.Combine(Path.GetTempPath(), "tavro-fonts-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path.Combine(root, "Fonts"));
        // Fresh names on each run, so nothing remembered for a path in static state can answer for
        // these files.
        string half = "Fonts/Half" + Guid.NewGuid().ToString("N")[..8], zero = "Fonts/Zero" + Guid.NewGuid().ToString("N")[..8];
        // The first half still carries the full directory, so glyf is announced beyond the end of
        // the file. The zeroed font keeps its size and fails later, at the glyph of "0".
        File.WriteAllBytes(Path.Combine(root, half + ".ttf"), Medium.AsSpan(0, Medium.Length / 2).ToArray());
        File.WriteAllBytes(Path.Combine(root, zero + ".ttf"), GlyfFilledWith(0));
        var old = FontFile.Warnings;
        var err = new StringWriter();
        try
        {
            Assets.Root = root;
            FontFile.Warnings = err;
            FontFile.ClearChecked();
            string gone = "Fonts/Gone" + Guid.NewGuid().ToString("N")[..8];
            // Three paths are asked for twice, through two callers each time: twelve requests that
            // may print no more than three warnings.
            foreach (var path in new[] { half, zero, gone, half, zero, gone })
            {
                Assert.Same(Tavro.Engine.UI.UiFont.Default, Tavro.Engine.UI.UiFont.Load(path));
                Assert.Null(FontFile.LoadChecked(path)); // what the window's text drawing asks
            }
            var lines = err.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries);
            Assert.Equal(3, lines.Length);
            Assert.Equal($"warning: cannot read font \"{half}\": table \"glyf\" runs past the end of the file; using the built-in font", lines[0]);
            Assert.StartsWith($"warning: cannot read font \"{zero}\": the glyph of \"0\"", lines[1]);
            Assert.Equal($"warning: cannot read font \"{gone}\": file not found; using the built-in font", lines[2]);
        }
        finally
        {
            // The checked results are cleared so that later tests judge their files afresh. The
            // folder goes last, and an IOException there is ignored, since a leftover temporary
            // folder must not fail the test.
            FontFile.Warnings = old;
            FontFile.ClearChecked();
            Assets.Root = null;
            try { Directory.Delete(root, true); } catch (IOException) { }
        }
    }
}
