/*
 * Reads recorded input from text, plays it back into the game's input, and writes live input in
 * the same text format. ReplayFile turns lines into an ordered event list. ReplayInput walks that
 * list with a single index: each Sample applies the events due by the current Frame to its own key
 * and pointer state, merges that with the live source and moves on one frame, so it should be
 * called once per frame. ReplayRecorder.Observe fits the LiveObserver callback and writes lines
 * that Parse can read back. Positions are stored for a 1280x720 screen and scaled on the way in
 * and out.
 */
using System.Globalization;
using System.Numerics;
using System.Text;
using Tavro.Engine.Content;
using Tavro.Engine.Input;

namespace Tavro.Engine.Host;

public enum ReplayEventKind { Down, Up, PointerDown, PointerMove, PointerUp }

/// <summary>
/// Key events leave PointerId 0 and Position at its default; pointer events carry Key.None.
/// </summary>
public readonly record struct ReplayEvent(long Frame, ReplayEventKind Kind, Key Key, int PointerId, Vector2 Position);

/// <summary>
/// Replay files: one event a line, "FRAME down KEY", "FRAME up KEY", "FRAME pointer-down ID X Y",
/// "FRAME pointer-move ID X Y", "FRAME pointer-up ID X Y" (X, Y in pixels of a 1280x720 screen);
/// "#" comments and blank lines; frames never decrease.
/// </summary>
public static class ReplayFile
{
    public static readonly Vector2 ReferenceScreen = new(1280, 720);

    /// <summary>
    /// Read and access failures become a ContentException, so callers handle an unreadable file
    /// like a malformed one.
    /// </summary>
    public static List<ReplayEvent> Load(string path)
    {
        string[] lines;
        try { lines = File.ReadAllLines(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { throw new ContentException(path, null, "cannot read the replay: " + e.Message); }
        return Parse(path, lines);
    }

    /// <summary>
    /// The name is used only in error messages. The first bad line ends parsing with an exception,
    /// so a partial list is never returned.
    /// </summary>
    public static List<ReplayEvent> Parse(string name, IEnumerable<string> lines)
    {
        var events = new List<ReplayEvent>();
        long last = 0;
        int n = 0;
        foreach (var raw in lines)
        {
            // Counted before blank lines are skipped, so errors give the line number an editor
            // shows.
            n++;
            var line = raw;
            int hash = line.IndexOf('#');
            // Cuts a comment anywhere in the line, not just at its start.
            if (hash >= 0) line = line[..hash];
            var parts = line.Split((char[])null, StringSplitOptions.RemoveEmptyEntries);
            if (parts.Length == 0) continue;
            ContentException Bad(string what) => new(name, $"line {n}", what);
            // NumberStyles.None allows digits only, so "-1" and "+5" are refused.
            if (!long.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out long frame))
                throw Bad($"\"{parts[0]}\" is not a frame number");
            // Equal frames are fine and keep their order in the file. Sample depends on this
            // order, because it stops at the first event that lies in the future.
            if (frame < last) throw Bad($"frame {frame} comes after frame {last}; frames never decrease");
            last = frame;
            if (parts.Length < 2) throw Bad("missing the event (down, up, pointer-down, pointer-move, pointer-up)");
            switch (parts[1])
            {
                case "down":
                case "up":
                    if (parts.Length != 3) throw Bad($"\"{parts[1]}\" takes one key name");
                    // Enum.TryParse also accepts digits, so the int check refuses a key given by
                    // number. None and Count are enum members but not keys; Count is the size of
                    // the key arrays.
                    if (!Enum.TryParse(parts[2], false, out Key key) || key == Key.None || key == Key.Count || !Enum.IsDefined(key) || int.TryParse(parts[2], out _))
                        throw Bad($"unknown key \"{parts[2]}\"");
                    events.Add(new ReplayEvent(frame, parts[1] == "down" ? ReplayEventKind.Down : ReplayEventKind.Up, key, 0, default));
                    break;
                case "pointer-down":
                case "pointer-move":
                case "pointer-up":
                    if (parts.Length != 5) throw Bad($"\"{parts[1]}\" takes ID X Y");
                    if (!int.TryParse(parts[2], NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int id) || id < -1)
                        throw Bad($"\"{parts[2]}\" is not a pointer id (-1 for the mouse, 0 and up for touches)");
                    // TryParse accepts "NaN" and "Infinity", hence the separate finite checks.
                    if (!float.TryParse(parts[3], NumberStyles.Float, CultureInfo.InvariantCulture, out float x)
                        || !float.TryParse(parts[4], NumberStyles.Float, CultureInfo.InvariantCulture, out float y)
                        || !float.IsFinite(x) || !float.IsFinite(y))
                        throw Bad("the position must be two numbers X Y");
                    var kind = parts[1] == "pointer-down" ? ReplayEventKind.PointerDown : parts[1] == "pointer-move" ? ReplayEventKind.PointerMove : ReplayEventKind.PointerUp;
                    events.Add(new ReplayEvent(frame, kind, Key.None, id, new Vector2(x, y)));
                    break;
                default:
                    throw Bad($"unknown event \"{parts[1]}\" (down, up, pointer-down, pointer-move, pointer-up)");
            }
        }
        return events;
    }
}

/// <summary>Feeds replay events to the frames they name, merged with a live source (if any).</summary>
public sealed class ReplayInput : IInputSource
{
    private readonly List<ReplayEvent> events;
    private readonly IInputSource live;
    /// <summary>
    /// Held state of the replayed keys. It lasts from one sample to the next, so a key stays down
    /// until its up event.
    /// </summary>
    private readonly bool[] keys = new bool[(int)Key.Count];
    private readonly List<Pointer> pointers = new(8);
    /// <summary>
    /// Reused each frame, so sampling the live source needs no new snapshot.
    /// </summary>
    private readonly InputSnapshot liveSnap = new();
    /// <summary>
    /// Index of the first event not yet applied. It only moves forward, so setting Frame back does
    /// not replay earlier events.
    /// </summary>
    private int next;

    /// <summary>The frame the next sample belongs to; 0 is the first frame after the level loaded.</summary>
    public long Frame { get; set; }
    /// <summary>
    /// True once the last event has been applied, or when there is no event list.
    /// </summary>
    public bool Finished => events == null || next >= events.Count;
    public Vector2 ScreenSize { get; set; } = ReplayFile.ReferenceScreen;
    /// <summary>Sees the live part of each sample (the recorder), before the replay is merged in.</summary>
    public Action<InputSnapshot, long> LiveObserver { get; set; }

    public ReplayInput(List<ReplayEvent> events, IInputSource live)
    {
        this.events = events;
        this.live = live;
    }

    /// <summary>
    /// Adds to the snapshot without clearing it: keys are combined with OR and pointers are
    /// appended. The caller therefore has to pass one already emptied of the last frame's input.
    /// </summary>
    public void Sample(InputSnapshot into)
    {
        // Pointers released last frame are gone; pressed ones are no longer new.
        for (int i = pointers.Count - 1; i >= 0; i--)
        {
            var p = pointers[i];
            // The loop runs backwards so that removing an entry does not shift those still to be
            // visited.
            if (p.Up) { pointers.RemoveAt(i); continue; }
            p.Down = false;
            pointers[i] = p;
        }
        // Uses <= so that events of skipped frames are caught up in one sample if Frame was set
        // ahead.
        while (events != null && next < events.Count && events[next].Frame <= Frame)
        {
            var e = events[next++];
            // On a 2560x1440 screen the stored point (640, 360) becomes (1280, 720).
            var pos = e.Position * (ScreenSize / ReplayFile.ReferenceScreen);
            switch (e.Kind)
            {
                case ReplayEventKind.Down: keys[(int)e.Key] = true; break;
                case ReplayEventKind.Up: keys[(int)e.Key] = false; break;
                case ReplayEventKind.PointerDown:
                    SetPointer(new Pointer { Id = e.PointerId, Position = pos, Down = true, Held = true });
                    break;
                case ReplayEventKind.PointerMove:
                    int m = Find(e.PointerId);
                    // A move for a pointer that is not down is ignored.
                    if (m >= 0) { var p = pointers[m]; p.Position = pos; pointers[m] = p; }
                    break;
                case ReplayEventKind.PointerUp:
                    int u = Find(e.PointerId);
                    // The released pointer stays in the list for this sample so the game sees Up;
                    // the next Sample removes it. A press and release on one frame gives Down and
                    // Up together with Held false.
                    if (u >= 0) { var p = pointers[u]; p.Position = pos; p.Held = false; p.Up = true; pointers[u] = p; }
                    break;
            }
        }
        if (live != null)
        {
            liveSnap.ScreenSize = into.ScreenSize;
            // The live source gets an emptied snapshot, so last frame's live keys and pointers do
            // not linger.
            Array.Clear(liveSnap.Keys);
            liveSnap.Pointers.Clear();
            live.Sample(liveSnap);
            // Runs before the merge and before Frame advances, so the recorder sees live input
            // alone, under the same frame number as the replay events.
            LiveObserver?.Invoke(liveSnap, Frame);
            into.ScreenSize = liveSnap.ScreenSize;
            for (int i = 0; i < liveSnap.Keys.Length; i++) into.Keys[i] |= liveSnap.Keys[i];
            for (int i = 0; i < liveSnap.Pointers.Count; i++) into.Pointers.Add(liveSnap.Pointers[i]);
        }
        else into.ScreenSize = ScreenSize;
        for (int i = 0; i < keys.Length; i++) into.Keys[i] |= keys[i];
        for (int i = 0; i < pointers.Count; i++) into.Pointers.Add(pointers[i]);
        Frame++;
    }

    private int Find(int id)
    {
        for (int i = 0; i < pointers.Count; i++) if (pointers[i].Id == id) return i;
        return -1;
    }

    /// <summary>
    /// Keeps one entry per id: a second press of the same id replaces the first.
    /// </summary>
    private void SetPointer(Pointer p)
    {
        int i = Find(p.Id);
        if (i >= 0) pointers[i] = p; else pointers.Add(p);
    }
}

/// <summary>Writes live input as replay lines: key edges and pointer down/move/up, in 1280x720 pixels.</summary>
public sealed class ReplayRecorder
{
    private readonly bool[] prevKeys = new bool[(int)Key.Count];
    /// <summary>
    /// Last position of each pointer that is held, in 1280x720 pixels. An id in here has had its
    /// pointer-down written but not its pointer-up.
    /// </summary>
    private readonly Dictionary<int, Vector2> prevPointers = new();
    private readonly HashSet<int> seen = new();
    private readonly StringBuilder text = new();

    /// <summary>
    /// The header starts with "#", so Parse skips it as a comment.
    /// </summary>
    public ReplayRecorder() => text.Append("# recorded by Tavro\n");

    /// <summary>
    /// Compares the snapshot with the previous one and writes only the changes, so it must see the
    /// frames in order.
    /// </summary>
    public void Observe(InputSnapshot s, long frame)
    {
        for (int i = 1; i < (int)Key.Count; i++)
        {
            if (s.Keys[i] == prevKeys[i]) continue;
            prevKeys[i] = s.Keys[i];
            text.Append(frame).Append(s.Keys[i] ? " down " : " up ").Append(((Key)i).ToString()).Append('\n');
        }
        // Scales to 1280x720. Without a positive width the reference size divides itself, which
        // gives a scale of 1 and avoids dividing by zero.
        var scale = ReplayFile.ReferenceScreen / (s.ScreenSize.X > 0 ? s.ScreenSize : ReplayFile.ReferenceScreen);
        seen.Clear();
        for (int i = 0; i < s.Pointers.Count; i++)
        {
            var p = s.Pointers[i];
            var pos = p.Position * scale;
            bool known = prevPointers.TryGetValue(p.Id, out var last);
            // The first sample that holds an unknown id is the press. Later ones write a move only
            // when the pointer went more than half a pixel since the previous sample; 0.25 is that
            // distance squared.
            if (p.Held && !known) Line(frame, "pointer-down", p.Id, pos);
            else if (p.Held && (last - pos).LengthSquared() > 0.25f) Line(frame, "pointer-move", p.Id, pos);
            if (p.Held) { prevPointers[p.Id] = pos; seen.Add(p.Id); }
            else if (known) { Line(frame, "pointer-up", p.Id, pos); prevPointers.Remove(p.Id); }
        }
        // Ids in seen are also in prevPointers, so a larger count means a held pointer vanished
        // without a release. It gets a pointer-up at its last position, and the keys are copied
        // first because entries are removed inside the loop.
        if (prevPointers.Count > seen.Count)
            foreach (var id in prevPointers.Keys.ToArray())
                if (!seen.Contains(id)) { Line(frame, "pointer-up", id, prevPointers[id]); prevPointers.Remove(id); }
    }

    /// <summary>
    /// One decimal at most, with a dot in any culture as Parse expects: 12.34 is written as 12.3.
    /// </summary>
    private void Line(long frame, string what, int id, Vector2 p)
        => text.Append(frame).Append(' ').Append(what).Append(' ').Append(id).Append(' ')
            .Append(p.X.ToString("0.#", CultureInfo.InvariantCulture)).Append(' ').Append(p.Y.ToString("0.#", CultureInfo.InvariantCulture)).Append('\n');

    /// <summary>
    /// Replaces an existing file. The recording is held in memory until this is called.
    /// </summary>
    public void Save(string path) => File.WriteAllText(path, text.ToString());
    public override string ToString() => text.ToString();
}
