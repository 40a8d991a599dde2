/*
 * Pins the limits of the replay reader at three entrances: Parse takes lines, Read takes a stream
 * of bytes and Load takes a path. Parse carries the rules for fields, events and held pointers;
 * Read adds those for UTF-8 and total bytes; Load adds those for what kind of file it is. Most
 * limits are tested from both sides, the last value kept and the first one refused. Several
 * sources are lazy or endless, so these tests finish only if the reader stops pulling at its
 * limit.
 */
using System.Diagnostics;
using System.Text;
using Tavro.Engine.Content;
using Tavro.Engine.Host;
using Tavro.Engine.Input;

namespace Tavro.Engine.Tests.Host;

/// <summary>Hostile and careless replays: refused on one short line naming the line and the limit, fast and in bounded memory.</summary>
public class ReplayLimitsTests
{
    /// <summary>
    /// Parses under a fixed name, which the expected messages start with. Assert.Throws wants
    /// exactly ContentException, so a FormatException or OverflowException escaping from the parser
    /// fails the test.
    /// </summary>
    private static ContentException Refused(params string[] lines)
        => Assert.Throws<ContentException>(() => ReplayFile.Parse("r.replay", lines));

    /// <summary>
    /// The frame limit is 24 hours of 3600 seconds at 60 frames, 5184000. A number too long for a
    /// 64-bit integer must get the same limit message, not be called malformed. For positions, 1e39
    /// overflows a float and so counts as no number, while -1e6 fits one and reaches the range
    /// check.
    /// </summary>
    [Theory]
    // Frames: plain digits only, and no further than a day of play.
    [InlineData("+5 down A", "\"+5\" is not a frame number")]
    [InlineData("-1 down A", "\"-1\" is not a frame number")]
    [InlineData("1e3 down A", "\"1e3\" is not a frame number")]
    [InlineData("1.0 down A", "\"1.0\" is not a frame number")]
    [InlineData("5184001 down A", "frame \"5184001\" is beyond the limit of 5184000")]
    [InlineData("99999999999999999999999999 down A", "is beyond the limit of 5184000")]
    // Names: exactly as spelled, never a list, a number or a placeholder.
    [InlineData("1 down A,D", "unknown key \"A,D\"")]
    [InlineData("1 down 0x1", "unknown key \"0x1\"")]
    [InlineData("1 down -1", "unknown key \"-1\"")]
    [InlineData("1 down None", "unknown key \"None\"")]
    [InlineData("1 down Count", "unknown key \"Count\"")]
    [InlineData("1 up space", "unknown key \"space\"")]
    [InlineData("1 pad-down A,B", "unknown pad button \"A,B\"")]
    [InlineData("1 pad-down Count", "unknown pad button \"Count\"")]
    [InlineData("1 pad-axis Count 0", "unknown pad axis \"Count\"")]
    [InlineData("1 pad-axis 0 0", "unknown pad axis \"0\"")]
    [InlineData("1 pad-axis LeftX,LeftY 0", "unknown pad axis \"LeftX,LeftY\"")]
    // Pointer ids: -1 or plain digits up to the limit.
    [InlineData("1 pointer-down +3 1 1", "\"+3\" is not a pointer id")]
    [InlineData("1 pointer-down -0 1 1", "\"-0\" is not a pointer id")]
    [InlineData("1 pointer-down 1e2 1 1", "\"1e2\" is not a pointer id")]
    [InlineData("1 pointer-down 1024 1 1", "pointer id \"1024\" is beyond the limit of 1023")]
    [InlineData("1 pointer-up 99999999999 1 1", "pointer id \"99999999999\" is beyond the limit of 1023")]
    // Positions and axis values: finite numbers in range.
    [InlineData("1 pointer-down 0 NaN 1", "the position must be two numbers X Y, not \"NaN 1\"")]
    [InlineData("1 pointer-down 0 1 -Infinity", "the position must be two numbers X Y")]
    [InlineData("1 pointer-move 0 1e39 1", "the position must be two numbers X Y")]
    [InlineData("1 pointer-move 0 1,5 1", "the position must be two numbers X Y")]
    [InlineData("1 pointer-move 0 0x10 1", "the position must be two numbers X Y")]
    [InlineData("1 pointer-down 0 100001 0", "the position \"100001 0\" is beyond the limit of 100000 pixels")]
    [InlineData("1 pointer-down 0 0 -1e6", "is beyond the limit of 100000 pixels")]
    [InlineData("1 pad-axis LeftX Infinity", "\"Infinity\" is not an axis value from -1 to 1")]
    [InlineData("1 pad-axis LeftX -1.0001", "\"-1.0001\" is not an axis value from -1 to 1")]
    [InlineData("1 pad-axis LeftX 1e39", "\"1e39\" is not an axis value from -1 to 1")]
    public void FieldsAreReadExactlyOrRefused(string line, string message)
    {
        var e = Refused(line);
        Assert.StartsWith("r.replay: line 1: ", e.Message);
        Assert.Contains(message, e.Message);
    }

    [Fact]
    public void ValuesAtTheLimitsAreKept()
    {
        // Positions and axis values take a sign, an exponent and a bare leading or trailing point,
        // which frames and pointer ids refuse. Leading zeros in a frame are harmless: 0009 is
        // frame 9.
        var events = ReplayFile.Parse("r", new[] { "0 pointer-down 1023 -100000 100000", "0 pointer-down -1 .5 640.", "7 pad-axis LeftX -1",
            "8 pad-axis LeftY +1e0", "0009 down Tab", "5184000 up RightAlt" });
        // Formatted with the invariant culture, so 0.5 does not become 0,5 on a machine with
        // another decimal separator.
        Assert.Equal(new[] { "0 PointerDown 1023 -100000,100000", "0 PointerDown -1 0.5,640", "7 PadAxis LeftX -1", "8 PadAxis LeftY 1", "9 Down Tab", "5184000 Up RightAlt" },
            events.Select(e => e.Kind switch
            {
                ReplayEventKind.PointerDown => FormattableString.Invariant($"{e.Frame} {e.Kind} {e.PointerId} {e.Position.X},{e.Position.Y}"),
                ReplayEventKind.PadAxis => FormattableString.Invariant($"{e.Frame} {e.Kind} {e.Axis} {e.Value}"),
                _ => $"{e.Frame} {e.Kind} {e.Key}",
            }));
    }

    // Bytes that are not UTF-8 are named by line, byte and value, as in the JSON files; a line far into the file
    // (past the reader's first block) is counted right, and a byte order mark is no character.
    [Theory]
    [InlineData(new byte[] { (byte)'1', (byte)' ', (byte)'d', (byte)'o', (byte)'w', (byte)'n', (byte)' ', (byte)'D', 0xFF, (byte)'\n' }, 0, "r.replay: line 1, byte 9: the text is not valid UTF-8 (byte 0xFF)")]
    [InlineData(new byte[] { (byte)'1', (byte)' ', (byte)'u', (byte)'p', (byte)' ', 0xC3 }, 0, "line 1, byte 6: the text is not valid UTF-8 (byte 0xC3)")]
    [InlineData(new byte[] { (byte)'#', 0xC3, 0x28, (byte)'\r', (byte)'\n' }, 3000, "line 3001, byte 2: the text is not valid UTF-8 (byte 0xC3)")]
    public void BytesThatAreNotUtf8AreNamedByLineAndByte(byte[] bad, int linesBefore, string message)
    {
        var bytes = new List<byte>();
        for (int i = 0; i < linesBefore; i++) bytes.AddRange(Encoding.UTF8.GetBytes($"{i} down A\n"));
        bytes.AddRange(bad);
        var e = Assert.Throws<ContentException>(() => ReplayFile.Read("r.replay", new MemoryStream(bytes.ToArray())));
        Assert.Contains(message, e.Message);
        // U+FFFD is what a decoder puts in place of bad bytes. Finding it here would mean the
        // message quoted text that had already been repaired.
        Assert.DoesNotContain('\uFFFD', e.Message);
    }

    [Fact]
    public void AByteOrderMarkAndEveryLineEndReadAsText()
    {
        // Holds CRLF, a lone CR and LF in turn. If the lone CR did not end the comment, "5 up D"
        // would be swallowed by it and one event would be missing.
        var bytes = Encoding.UTF8.GetBytes("\uFEFF0 down D\r\n# é\r5 up D\n7 down Space");
        var events = ReplayFile.Read("r.replay", new MemoryStream(bytes));
        Assert.Equal(new[] { "0 Down D", "5 Up D", "7 Down Space" }, events.Select(e => $"{e.Frame} {e.Kind} {e.Key}"));
    }

    [Theory]
    [InlineData("1 down \u001b[2J\u001b[31mRED", "unknown key \"\\u001b[2J\\u001b[31mRED\"")]
    [InlineData("1 down A\0B", "unknown key \"A\\u0000B\"")]
    [InlineData("1 down \u202eA", "unknown key \"\\u202eA\"")]
    [InlineData("1 down back\\slash\"quote", "unknown key \"back\\\\slash\\\"quote\"")]
    [InlineData("1\u0007 down A", "\"1\\u0007\" is not a frame number")]
    public void OffendingTokensAreQuotedEscaped(string line, string message)
    {
        var e = Refused(line);
        Assert.Contains(message, e.Message);
        // U+202E, which reverses the direction of text, is a format character and not a control
        // character, so IsControl misses it and it is tested by itself.
        Assert.DoesNotContain(e.Message, c => char.IsControl(c) || c == '\u202e');
    }

    [Theory]
    [InlineData("1 down {0}")]
    [InlineData("{0} down A")]
    [InlineData("1 pointer-down {0} 1 1")]
    [InlineData("1 pad-axis LeftX {0}")]
    [InlineData("1 {0}")]
    public void LongTokensAreCutInTheMessage(string pattern)
    {
        // At 601 characters the token stays below the line limit of 1024, so the cut in the
        // message is that of the token and not of the line. The Qs come after 300 sevens, so a
        // single Q in the message would show that its tail got through.
        string token = new string('7', 300) + "\u0001" + new string('Q', 300);
        var e = Refused(string.Format(pattern, token));
        Assert.Contains(new string('7', 20), e.Message);
        Assert.DoesNotContain(new string('7', 41), e.Message);
        Assert.DoesNotContain('Q', e.Message);
        Assert.True(e.Message.Length < 200, e.Message);
    }

    [Fact]
    public void ALineLongerThanTheLimitIsRefusedAndCut()
    {
        var e = Refused("0 down A", "0 up A # " + new string('x', ReplayFile.MaxLineChars));
        Assert.StartsWith("r.replay: line 2: the line is longer than the limit of 1024 characters (\"0 up A # xxx", e.Message);
        Assert.True(e.Message.Length < 200, e.Message);
        // The same kind of line cut to exactly 1024 characters is accepted, and the comment behind
        // the event does not stop it from counting as one event.
        Assert.Single(ReplayFile.Parse("r", new[] { ("0 up A #" + new string('x', ReplayFile.MaxLineChars))[..ReplayFile.MaxLineChars] }));
    }

    [Fact]
    public void MorePointersHeldAtOnceThanTheLimitAreRefused()
    {
        // Ids 0 to 63 pressed in frame 3 fill the 64 places exactly.
        var lines = Enumerable.Range(0, ReplayFile.MaxPointersAlive).Select(i => $"3 pointer-down {i} 1 1").ToList();
        Assert.Equal(64, ReplayFile.Parse("r", lines).Count);
        // Released in the same frame still counts in that frame: the input keeps it until the next.
        lines.Add("3 pointer-up 0 1 1");
        lines.Add("3 pointer-down 64 1 1");
        var e = Refused(lines.ToArray());
        Assert.Equal("r.replay: line 66: pointer 64 would be held with 64 others; the limit is 64 pointers at once", e.Message);
        // One frame later the released one is gone, and pressing a held one again takes no new place.
        lines[^1] = "4 pointer-down 64 1 1";
        // Frame 4 left ids 1 to 64 held. Pressing 64 again adds nothing, and the release of 1
        // frees its place only from frame 6 on, so the mouse is refused in frame 5 and accepted in
        // frame 6.
        lines.Add("5 pointer-down 64 2 2");
        lines.Add("5 pointer-up 1 0 0");
        Assert.Contains("line 69: pointer -1 would be held with 64 others",
            Assert.Throws<ContentException>(() => ReplayFile.Parse("r", lines.Append("5 pointer-down -1 2 2"))).Message); // the mouse counts too
        Assert.Equal(69, ReplayFile.Parse("r", lines.Append("6 pointer-down -1 2 2")).Count);
    }

    [Theory]
    [InlineData(false, "line 65: pointer 64 would be held with 64 others")]     // all pressed in one frame
    [InlineData(true, "line 2049: pointer id \"1024\" is beyond the limit of 1023")] // each let go the frame after
    public void AMillionDistinctTouchesAreRefusedAtOnce(bool released, string message)
    {
        // The time bound shows that the refusal comes early and does not wait for the rest of the
        // million touches.
        var sw = Stopwatch.StartNew();
        var e = Assert.Throws<ContentException>(() => ReplayFile.Parse("r", Touches()));
        Assert.Contains(message, e.Message);
        Assert.True(sw.ElapsedMilliseconds < 500, $"{sw.ElapsedMilliseconds} ms");

        IEnumerable<string> Touches()
        {
            for (int i = 0; i < 1_000_000; i++)
            {
                yield return released ? $"{2 * i} pointer-down {i} 1 1" : $"0 pointer-down {i} 1 1";
                if (released) yield return $"{2 * i + 1} pointer-up {i} 1 1";
            }
        }
    }

    [Fact]
    public void ManyTouchesLoadAndPlayInLinearTime()
    {
        // 200,000 pointer lines with the most held at once and ids reused; each frame lets go of a whole hand in one pass.
        var sw = Stopwatch.StartNew();
        var events = ReplayFile.Parse("r", Touches(100_000));
        var input = new ReplayInput(events, null);
        var snap = new InputSnapshot();
        int most = 0;
        // Plays to the end one frame per pass. The snapshot is emptied first, so its count is the
        // number of pointers in that frame alone.
        while (!input.Finished)
        {
            snap.Clear();
            input.Sample(snap);
            most = Math.Max(most, snap.Pointers.Count);
        }
        Assert.Equal(ReplayFile.MaxPointersAlive, most);
        Assert.True(sw.ElapsedMilliseconds < 2000, $"{sw.ElapsedMilliseconds} ms");

        static IEnumerable<string> Touches(int count)
        {
            // A full hand goes down in frame 2g and up in frame 2g + 1, so its places are free
            // again in frame 2g + 2. 100,000 touches round up to 1563 hands of 64, which makes
            // 200,064 lines. Modulo 1000 keeps ids below the limit of 1023, and 64 ids in a row
            // stay distinct within a hand.
            const int group = ReplayFile.MaxPointersAlive;
            for (int g = 0; g * group < count; g++)
            {
                for (int j = 0; j < group; j++) yield return $"{2 * g} pointer-down {(g * group + j) % 1000} 1 1";
                for (int j = 0; j < group; j++) yield return $"{2 * g + 1} pointer-up {(g * group + j) % 1000} 1 1";
            }
        }
    }

    [Fact]
    public void EventsMadeInCodeBeyondTheLimitAreDropped()
    {
        // Events built directly do not pass through Parse and its refusals, so ReplayInput has to
        // keep the limit itself. It takes them in order: ids 0 to 63 stay and the other 936 are
        // left out without an exception.
        var events = Enumerable.Range(0, 1000).Select(i => new ReplayEvent(0, ReplayEventKind.PointerDown, Key.None, i, default)).ToList();
        var snap = new InputSnapshot();
        new ReplayInput(events, null).Sample(snap);
        Assert.Equal(ReplayFile.MaxPointersAlive, snap.Pointers.Count);
        Assert.Equal(63, snap.Pointers[^1].Id);
    }

    [Fact]
    public void MoreEventsThanTheLimitAreRefused()
    {
        var e = Assert.Throws<ContentException>(() => ReplayFile.Parse("r", Presses()));
        Assert.Equal($"r: line {ReplayFile.MaxEvents + 2}: more events than the limit of 500000 in one replay", e.Message);

        // A comment line between, so the refused line shows it counts events, not lines.
        static IEnumerable<string> Presses()
        {
            yield return "# many";
            while (true) yield return "0 down A";
        }
    }

    [Theory]
    [InlineData(0)]     // one endless line, as from /dev/zero
    [InlineData(1)]     // endless empty comments: only the byte limit ends it
    public void AnEndlessStreamIsRefusedWithinTheLimits(int kind)
    {
        // A stream of zero bytes has no line end and runs into the line limit. The two bytes of
        // the other pattern make short, valid lines that yield no events, which leaves only the
        // byte limit to stop them.
        var pattern = kind == 0 ? new byte[] { 0 } : "#\n"u8.ToArray();
        var source = new Endless(pattern);
        var e = Assert.Throws<ContentException>(() => ReplayFile.Read("r", source));
        if (kind == 0)
        {
            Assert.StartsWith("r: line 1: the line is longer than the limit of 1024 characters (\"\\u0000\\u0000", e.Message);
            // Allows for reading ahead in blocks, but not for buffering the stream until the byte
            // limit of 8 MiB.
            Assert.True(source.Served < 64 * 1024, $"read {source.Served} bytes");
        }
        else
        {
            // Two bytes to a line put 4194304 whole lines within the limit; the byte that breaks
            // it begins the next line.
            Assert.Equal($"r: line {ReplayFile.MaxFileBytes / 2 + 1}: the replay goes on past the limit of 8388608 bytes", e.Message);
            // A single byte past the limit is enough to know that the stream goes on, and the
            // reader must ask for no more than that.
            Assert.Equal(ReplayFile.MaxFileBytes + 1, source.Served);
        }
    }

    [Fact]
    public void AFileAtTheByteLimitIsRead()
    {
        // A line is 1 + 1022 + 1 = 1024 bytes, and 8192 of them make exactly 8388608. Without its
        // line end it has 1023 characters, so the line limit does not interfere.
        var ok = Encoding.ASCII.GetBytes(string.Concat(Enumerable.Repeat("#" + new string(' ', 1022) + "\n", 8192)));
        Assert.Equal(ReplayFile.MaxFileBytes, ok.Length);
        Assert.Empty(ReplayFile.Read("r", new MemoryStream(ok)));
        var over = new byte[ok.Length + 1];
        ok.CopyTo(over, 0);
        // The extra byte only ends an empty line, so nothing but the byte count can be the reason
        // for the refusal.
        over[^1] = (byte)'\n';
        Assert.Contains("goes on past the limit of 8388608 bytes", Assert.Throws<ContentException>(() => ReplayFile.Read("r", new MemoryStream(over))).Message);
    }

    [Fact]
    public void LoadReadsLinesAsWrittenAndRefusesWhatIsNotAReplayFile()
    {
        // The random part of the name keeps test runs that overlap out of each other's folder.
        string dir = Path.Combine(Path.GetTempPath(), $"tavro-replay-{Guid.NewGuid():N}");
        Directory.CreateDirectory(dir);
        try
        {
            string good = Path.Combine(dir, "good.replay");
            // The encoding is told to write no byte order mark of its own, so the one in the
            // string is the only one in the file.
            File.WriteAllText(good, "\uFEFF# bom, CRLF and CR\r\n0 down A\r2 up A\r\n\r\n3 down B", new UTF8Encoding(false));
            Assert.Equal(new[] { 0L, 2, 3 }, ReplayFile.Load(good).Select(e => e.Frame));

            // Claims a size over the limit without holding it: refused before a byte is read.
            string big = Path.Combine(dir, "big.replay");
            // SetLength gives the file its size without writing data, and the using closes it
            // before Load opens it.
            using (var f = File.Create(big)) f.SetLength(ReplayFile.MaxFileBytes + 1);
            Assert.Equal(big + ": 8388609 bytes is more than a replay may hold (the limit is 8388608 bytes)",
                Assert.Throws<ContentException>(() => ReplayFile.Load(big)).Message);

            Assert.Equal(dir + ": is a folder, not a replay file", Assert.Throws<ContentException>(() => ReplayFile.Load(dir)).Message);
            // This file is not created. Its name holds a line feed and an escape character, which
            // must come out escaped so that the message stays on one line.
            string odd = Path.Combine(dir, "x\ny\u001b.replay");
            Assert.Equal(dir + "/x\\ny\\u001b.replay: no such file", Assert.Throws<ContentException>(() => ReplayFile.Load(odd)).Message);
        }
        finally { Directory.Delete(dir, true); }
    }

    [Theory]
    [InlineData("/dev/zero")]
    [InlineData("/dev/urandom")]
    public void DevicesAreRefusedBeforeReading(string path)
    {
        // The device paths exist only on Unix-like systems; elsewhere the test returns early and
        // passes.
        if (!File.Exists(path)) return; // not a Unix machine
        var sw = Stopwatch.StartNew();
        var e = Assert.Throws<ContentException>(() => ReplayFile.Load(path));
        Assert.Equal(path + ": is not a regular file (a device, a pipe or a socket); a replay is read from a regular file", e.Message);
        Assert.True(sw.ElapsedMilliseconds < 500);
    }

    /// <summary>A stream that repeats a pattern for ever, counting what it served.</summary>
    private sealed class Endless(byte[] pattern) : Stream
    {
        /// <summary>
        /// Bytes handed out so far. It is also the place in the pattern where the next read goes
        /// on.
        /// </summary>
        public long Served { get; private set; }
        public override int Read(byte[] buffer, int offset, int count)
        {
            // Counting from Served keeps the pattern unbroken across reads of odd sizes, so Served
            // may be raised only after the loop.
            for (int i = 0; i < count; i++) buffer[offset + i] = pattern[(Served + i) % pattern.Length];
            Served += count;
            // A full count is returned each time. A stream signals its end by returning 0, so a
            // reader of this one must stop by its own limit.
            return count;
        }
        public override bool CanRead => true;
        /// <summary>
        /// Without seeking or a length, the reader cannot learn the size beforehand and has to
        /// count what it reads.
        /// </summary>
        public override bool CanSeek => false;
        public override bool CanWrite => false;
        public override long Length => throw new NotSupportedException();
        public override long Position { get => Served; set => throw new NotSupportedException(); }
        public override void Flush() { }
        public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
        public override void SetLength(long value) => throw new NotSupportedException();
        public override void Write(byte[] buffer, int offset, int count) => throw new NotSupportedException();
    }
}
