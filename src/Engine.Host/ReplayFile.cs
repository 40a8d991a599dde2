using System.Globalization;
using System.Numerics;
using Tavro.Engine.Content;
using Tavro.Engine.Input;

namespace Tavro.Engine.Host;

/// <summary>
/// Replay files: one event a line, "FRAME down KEY", "FRAME up KEY", "FRAME pointer-down ID X Y",
/// "FRAME pointer-move ID X Y", "FRAME pointer-up ID X Y" (X, Y in pixels of a 1280x720 screen),
/// "FRAME pad-down BUTTON", "FRAME pad-up BUTTON", "FRAME pad-axis AXIS VALUE" (VALUE in -1..1);
/// "#" comments and blank lines; frames never decrease.
/// </summary>
public static class ReplayFile
{
    public static readonly Vector2 ReferenceScreen = new(1280, 720);
    private const string Events = "down, up, pointer-down, pointer-move, pointer-up, pad-down, pad-up, pad-axis";

    public static List<ReplayEvent> Load(string path)
    {
        string[] lines;
        try { lines = File.ReadAllLines(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { throw new ContentException(path, null, "cannot read the replay: " + e.Message); }
        return Parse(path, lines);
    }

    public static List<ReplayEvent> Parse(string name, IEnumerable<string> lines)
    {
        var events = new List<ReplayEvent>();
        long last = 0;
        int n = 0;
        foreach (var raw in lines)
        {
            n++;
            var line = raw;
            int hash = line.IndexOf('#');
            if (hash >= 0) line = line[..hash];
            var parts = line.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries);
            if (parts.Length == 0) continue;
            ContentException Bad(string what) => new(name, $"line {n}", what);
            if (!long.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out long frame))
                throw Bad($"\"{parts[0]}\" is not a frame number");
            if (frame < last) throw Bad($"frame {frame} comes after frame {last}; frames never decrease");
            last = frame;
            if (parts.Length < 2) throw Bad($"missing the event ({Events})");
            switch (parts[1])
            {
                case "down":
                case "up":
                    if (parts.Length != 3) throw Bad($"\"{parts[1]}\" takes one key name");
                    if (!TryName(parts[2], out Key key) || key == Key.None || key == Key.Count)
                        throw Bad($"unknown key \"{parts[2]}\"");
                    events.Add(new ReplayEvent(frame, parts[1] == "down" ? ReplayEventKind.Down : ReplayEventKind.Up, key, 0, default));
                    break;
                case "pointer-down":
                case "pointer-move":
                case "pointer-up":
                    if (parts.Length != 5) throw Bad($"\"{parts[1]}\" takes ID X Y");
                    if (!int.TryParse(parts[2], NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int id) || id < -1)
                        throw Bad($"\"{parts[2]}\" is not a pointer id (-1 for the mouse, 0 and up for touches)");
                    if (!float.TryParse(parts[3], NumberStyles.Float, CultureInfo.InvariantCulture, out float x)
                        || !float.TryParse(parts[4], NumberStyles.Float, CultureInfo.InvariantCulture, out float y)
                        || !float.IsFinite(x) || !float.IsFinite(y))
                        throw Bad("the position must be two numbers X Y");
                    var kind = parts[1] == "pointer-down" ? ReplayEventKind.PointerDown : parts[1] == "pointer-move" ? ReplayEventKind.PointerMove : ReplayEventKind.PointerUp;
                    events.Add(new ReplayEvent(frame, kind, Key.None, id, new Vector2(x, y)));
                    break;
                case "pad-down":
                case "pad-up":
                    if (parts.Length != 3) throw Bad($"\"{parts[1]}\" takes one pad button name");
                    if (!TryName(parts[2], out PadButton button) || button == PadButton.None || button == PadButton.Count)
                        throw Bad($"unknown pad button \"{parts[2]}\"");
                    events.Add(new ReplayEvent(frame, parts[1] == "pad-down" ? ReplayEventKind.PadDown : ReplayEventKind.PadUp, Key.None, 0, default, button));
                    break;
                case "pad-axis":
                    if (parts.Length != 4) throw Bad("\"pad-axis\" takes AXIS VALUE");
                    if (!TryName(parts[2], out PadAxis axis) || axis == PadAxis.Count)
                        throw Bad($"unknown pad axis \"{parts[2]}\"");
                    if (!float.TryParse(parts[3], NumberStyles.Float, CultureInfo.InvariantCulture, out float value)
                        || !(value >= -1f && value <= 1f))
                        throw Bad($"\"{parts[3]}\" is not an axis value from -1 to 1");
                    events.Add(new ReplayEvent(frame, ReplayEventKind.PadAxis, Key.None, 0, default, PadButton.None, axis, value));
                    break;
                default:
                    throw Bad($"unknown event \"{parts[1]}\" ({Events})");
            }
        }
        return events;
    }

    // Names exactly as the enum spells them: no numbers, no lists, no other case.
    private static bool TryName<T>(string text, out T value) where T : struct, Enum
        => Enum.TryParse(text, false, out value) && Enum.IsDefined(value) && value.ToString() == text;
}
