using System.Globalization;
using System.Text;
using System.Numerics;
using Tavro.Engine.Content;
using Tavro.Engine.Input;

namespace Tavro.Engine.Host;

/// <summary>
/// Replay files: one event a line, "FRAME down KEY", "FRAME up KEY", "FRAME pointer-down ID X Y",
/// "FRAME pointer-move ID X Y", "FRAME pointer-up ID X Y" (X, Y in pixels of a 1280x720 screen),
/// "FRAME pointer-hover -1 X Y" (the mouse moved with no button held),
/// "FRAME pad-down BUTTON", "FRAME pad-up BUTTON", "FRAME pad-axis AXIS VALUE" (VALUE in -1..1);
/// "#" comments and blank lines; frames never decrease.
/// Read line by line within the limits below, so no file (a device, a file with no newline, a million touches)
/// can take more than a few seconds or a bounded amount of memory before it is refused.
/// </summary>
public static class ReplayFile
{
    public static readonly Vector2 ReferenceScreen = new(1280, 720);
    private const string Events = "down, up, pointer-down, pointer-move, pointer-up, pointer-hover, pad-down, pad-up, pad-axis";

    /// <summary>Largest replay file. Playing the level through records about 0.3 MB an hour; pressing every key at random, 2.4 MB.</summary>
    public const long MaxFileBytes = 8 * 1024 * 1024;
    /// <summary>Longest line, comment included; an event line is at most about 60 characters.</summary>
    public const int MaxLineChars = 1024;
    /// <summary>Most events in one replay (about 14 hours of a player pressing ten keys a second).</summary>
    public const int MaxEvents = 500_000;
    /// <summary>Highest frame an event may name: 24 hours at 60 frames a second.</summary>
    public const long MaxFrame = 24L * 60 * 60 * 60;
    /// <summary>Pointers held at once (a pointer released in a frame still counts in that frame). Phones track about ten touches.</summary>
    public const int MaxPointersAlive = 64;
    /// <summary>Highest touch id; recorded touches take the lowest free id, so real ids stay small.</summary>
    public const int MaxPointerId = 1023;
    /// <summary>Farthest a pointer may be from the screen's origin, in reference pixels (a captured mouse leaves the window).</summary>
    public const float MaxPosition = 100_000f;
    /// <summary>Longest excerpt of a bad token quoted in a message.</summary>

    private static readonly Dictionary<string, Key> KeyNames = Names<Key>(Key.None, Key.Count);
    private static readonly Dictionary<string, PadButton> ButtonNames = Names<PadButton>(PadButton.None, PadButton.Count);
    private static readonly Dictionary<string, PadAxis> AxisNames = Names<PadAxis>(PadAxis.Count, PadAxis.Count);

    /// <summary>Reads a replay file; any problem is a one-line <see cref="ContentException"/> naming the file and line.</summary>
    public static List<ReplayEvent> Load(string path)
    {
        string name = ContentException.OneLine(path, int.MaxValue);
        string? problem = NotARegularFile(path);
        if (problem != null) throw new ContentException(name, null, problem);
        try
        {
            long length = new FileInfo(path).Length;
            if (length > MaxFileBytes)
                throw new ContentException(name, null, $"{length} bytes is more than a replay may hold (the limit is {MaxFileBytes} bytes)");
            using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, 4096, FileOptions.SequentialScan);
            return Read(name, stream);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new ContentException(name, null, "cannot read the replay: " + ContentException.SystemReason(e, 200));
        }
    }

    /// <summary>Reads a replay from a stream, at most <see cref="MaxFileBytes"/> of it, line by line.</summary>
    public static List<ReplayEvent> Read(string name, Stream stream) => Parse(name, Lines(name, stream));

    public static List<ReplayEvent> Parse(string name, IEnumerable<string> lines)
    {
        var events = new List<ReplayEvent>();
        // The pointers the player would hold in the frame being read, as the replay input keeps them.
        var held = new List<(int Id, bool Up)>(MaxPointersAlive);
        long last = 0;
        int n = 0;
        foreach (var raw in lines)
        {
            n++;
            if (raw.Length > MaxLineChars)
                throw Bad($"the line is longer than the limit of {MaxLineChars} characters ({ContentException.Quote(raw)})");
            var line = raw;
            int hash = line.IndexOf('#');
            if (hash >= 0) line = line[..hash];
            var parts = line.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries);
            if (parts.Length == 0) continue;
            if (!TryDigits(parts[0], out long frame))
                throw Bad($"{ContentException.Quote(parts[0])} is not a frame number");
            if (frame > MaxFrame)
                throw Bad($"frame {ContentException.Quote(parts[0])} is beyond the limit of {MaxFrame} (24 hours at 60 frames a second)");
            if (frame < last) throw Bad($"frame {frame} comes after frame {last}; frames never decrease");
            if (frame > last) held.RemoveAll(static p => p.Up);
            last = frame;
            if (parts.Length < 2) throw Bad($"missing the event ({Events})");
            if (events.Count >= MaxEvents) throw Bad($"more events than the limit of {MaxEvents} in one replay");
            events.Add(Event(parts, frame, held, Bad));
        }
        return events;

        ContentException Bad(string what) => new(name, $"line {n}", what);
    }

    /// <summary>One event line's event, its frame already read and checked.</summary>
    private static ReplayEvent Event(string[] parts, long frame, List<(int Id, bool Up)> held, Func<string, ContentException> bad)
    {
        switch (parts[1])
        {
            case "down":
            case "up":
                if (parts.Length != 3) throw bad($"\"{parts[1]}\" takes one key name");
                if (!KeyNames.TryGetValue(parts[2], out Key key))
                    throw bad($"unknown key {ContentException.Quote(parts[2])}");
                return new ReplayEvent(frame, parts[1] == "down" ? ReplayEventKind.Down : ReplayEventKind.Up, key, 0, default);
            case "pointer-down":
            case "pointer-move":
            case "pointer-up":
            case "pointer-hover":
                return PointerEvent(parts, frame, held, bad);
            case "pad-down":
            case "pad-up":
                if (parts.Length != 3) throw bad($"\"{parts[1]}\" takes one pad button name");
                if (!ButtonNames.TryGetValue(parts[2], out PadButton button))
                    throw bad($"unknown pad button {ContentException.Quote(parts[2])}");
                return new ReplayEvent(frame, parts[1] == "pad-down" ? ReplayEventKind.PadDown : ReplayEventKind.PadUp, Key.None, 0, default, button);
            case "pad-axis":
                if (parts.Length != 4) throw bad("\"pad-axis\" takes AXIS VALUE");
                if (!AxisNames.TryGetValue(parts[2], out PadAxis axis))
                    throw bad($"unknown pad axis {ContentException.Quote(parts[2])}");
                if (!TryNumber(parts[3], out float value) || !(value >= -1f && value <= 1f))
                    throw bad($"{ContentException.Quote(parts[3])} is not an axis value from -1 to 1");
                return new ReplayEvent(frame, ReplayEventKind.PadAxis, Key.None, 0, default, PadButton.None, axis, value);
            default:
                throw bad($"unknown event {ContentException.Quote(parts[1])} ({Events})");
        }
    }

    /// <summary>A pointer line, checked against the pointers held in its frame (which it updates).</summary>
    private static ReplayEvent PointerEvent(string[] parts, long frame, List<(int Id, bool Up)> held, Func<string, ContentException> bad)
    {
        if (parts.Length != 5) throw bad($"\"{parts[1]}\" takes ID X Y");
        int id;
        if (parts[2] == "-1") id = -1;
        else if (!TryDigits(parts[2], out long touch))
            throw bad($"{ContentException.Quote(parts[2])} is not a pointer id (-1 for the mouse, 0 and up for touches)");
        else if (touch > MaxPointerId)
            throw bad($"pointer id {ContentException.Quote(parts[2])} is beyond the limit of {MaxPointerId} (-1 for the mouse, 0 to {MaxPointerId} for touches)");
        else id = (int)touch;
        if (!TryNumber(parts[3], out float x) || !TryNumber(parts[4], out float y))
            throw bad($"the position must be two numbers X Y, not {ContentException.Quote(parts[3] + " " + parts[4])}");
        if (MathF.Abs(x) > MaxPosition || MathF.Abs(y) > MaxPosition)
            throw bad($"the position {ContentException.Quote(parts[3] + " " + parts[4])} is beyond the limit of {(int)MaxPosition} pixels from the screen's corner");
        var kind = parts[1] switch
        {
            "pointer-down" => ReplayEventKind.PointerDown,
            "pointer-move" => ReplayEventKind.PointerMove,
            "pointer-up" => ReplayEventKind.PointerUp,
            _ => ReplayEventKind.PointerHover,
        };
        int at = -1;
        for (int i = 0; i < held.Count; i++) if (held[i].Id == id) { at = i; break; }
        if (kind == ReplayEventKind.PointerHover)
        {
            if (id != -1) throw bad("only the mouse (pointer -1) hovers; a touch is down or gone");
            if (at >= 0 && !held[at].Up) throw bad("pointer -1 hovers while its button is held; give its pointer-up first");
        }
        if (kind == ReplayEventKind.PointerDown)
        {
            if (at >= 0) held[at] = (id, false);
            else if (held.Count >= MaxPointersAlive)
                throw bad($"pointer {id} would be held with {held.Count} others; the limit is {MaxPointersAlive} pointers at once");
            else held.Add((id, false));
        }
        else if (kind == ReplayEventKind.PointerUp && at >= 0) held[at] = (id, true);
        return new ReplayEvent(frame, kind, Key.None, id, new Vector2(x, y));
    }


    // Plain decimal digits only: no sign, spaces, exponent or separators. Long runs of digits are read as "too big".
    private static bool TryDigits(string text, out long value)
    {
        value = 0;
        if (text.Length == 0) return false;
        foreach (char c in text)
        {
            if (c < '0' || c > '9') return false;
            if (value <= long.MaxValue / 20) value = value * 10 + (c - '0');
        }
        return true;
    }

    // A finite decimal number, as the recorder writes it ("-0.75", "640", "1e2" too), never NaN or infinite.
    private static bool TryNumber(string text, out float value)
        => float.TryParse(text, NumberStyles.AllowLeadingSign | NumberStyles.AllowDecimalPoint | NumberStyles.AllowExponent,
               CultureInfo.InvariantCulture, out value) && float.IsFinite(value);

    // Names exactly as the enum spells them: no numbers, no lists, no other case, not the placeholders.
    private static Dictionary<string, T> Names<T>(T none, T count) where T : struct, Enum
    {
        var names = new Dictionary<string, T>(StringComparer.Ordinal);
        foreach (T v in Enum.GetValues<T>())
            if (!EqualityComparer<T>.Default.Equals(v, none) && !EqualityComparer<T>.Default.Equals(v, count))
                names[v.ToString()] = v;
        return names;
    }

    // Lines as File.ReadAllLines splits them (\n, \r\n or \r), from at most MaxFileBytes + 1 bytes of the stream,
    // split on the bytes (a newline byte is never inside a UTF-8 sequence) and each checked as UTF-8 as the JSON
    // files are. A line is handed on as soon as it passes MaxLineChars (one character more, so it is refused at once):
    // a file without newlines takes neither memory nor the time to read it all.
    private static IEnumerable<string> Lines(string name, Stream stream)
    {
        var capped = new CappedStream(stream, MaxFileBytes + 1);
        var block = new byte[4096];
        // Room for MaxLineChars + 1 characters of four bytes, and one cut sequence.
        var line = new byte[(MaxLineChars + 2) * 4];
        int len = 0, n = 0, got;
        bool open = false, over = false, pendingCr = false, first = true;
        while ((got = capped.Read(block, 0, block.Length)) > 0)
        {
            int i = 0;
            if (first)
            {
                first = false;
                if (got >= 3 && block[0] == 0xEF && block[1] == 0xBB && block[2] == 0xBF) i = 3;
            }
            for (; i < got; i++)
            {
                byte c = block[i];
                if (pendingCr) { pendingCr = false; if (c == '\n') continue; }
                if (c == '\n' || c == '\r')
                {
                    pendingCr = c == '\r';
                    if (!over) { n++; yield return Decode(name, line, len, n, cut: false); }
                    len = 0;
                    open = over = false;
                    continue;
                }
                if (over) continue;
                open = true;
                line[len++] = c;
                if (len == line.Length)
                {
                    n++;
                    over = true;
                    open = false;
                    yield return Decode(name, line, len, n, cut: true);
                }
            }
        }
        if (capped.Taken > MaxFileBytes)
            throw new ContentException(name, $"line {n + 1}", $"the replay goes on past the limit of {MaxFileBytes} bytes");
        if (open) yield return Decode(name, line, len, n + 1, cut: false);
    }

    // One line's text; bytes that are not UTF-8 are refused with the line, the byte and its value.
    // A line cut at the buffer's end may end inside a sequence: that tail is dropped, the line is too long anyway.
    private static string Decode(string name, byte[] bytes, int len, int lineNo, bool cut)
    {
        var chars = new char[len];
        var status = System.Text.Unicode.Utf8.ToUtf16(bytes.AsSpan(0, len), chars, out int read, out int written,
            replaceInvalidSequences: false, isFinalBlock: !cut);
        if (status == System.Buffers.OperationStatus.InvalidData)
            throw new ContentException(name, $"line {lineNo}, byte {read + 1}", $"the text is not valid UTF-8 (byte 0x{bytes[read]:X2})");
        return new string(chars, 0, Math.Min(written, MaxLineChars + 1));
    }

    /// <summary>Null when the path names a regular file (links followed), else what is wrong with it.</summary>
    internal static string? NotARegularFile(string path) => FilePaths.KindOf(path) switch
    {
        FileKind.Folder => "is a folder, not a replay file",
        FileKind.Missing => "no such file",
        // Opening a pipe would block before anything could be checked.
        FileKind.Other => "is not a regular file (a device, a pipe or a socket); a replay is read from a regular file",
        _ => null,
    };

    /// <summary>Passes through at most a given number of bytes and counts them.</summary>
    private sealed class CappedStream(Stream inner, long cap) : Stream
    {
        public long Taken { get; private set; }
        public override int Read(byte[] buffer, int offset, int count) => Read(buffer.AsSpan(offset, count));
        public override int Read(Span<byte> buffer)
        {
            long left = cap - Taken;
            if (left <= 0) return 0;
            int got = inner.Read(buffer[..(int)Math.Min(buffer.Length, left)]);
            Taken += got;
            return got;
        }
        public override bool CanRead => true;
        public override bool CanSeek => false;
        public override bool CanWrite => false;
        public override long Length => throw new NotSupportedException();
        public override long Position { get => Taken; set => throw new NotSupportedException(); }
        public override void Flush() { }
        public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
        public override void SetLength(long value) => throw new NotSupportedException();
        public override void Write(byte[] buffer, int offset, int count) => throw new NotSupportedException();
    }
}
