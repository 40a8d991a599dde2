using System.Globalization;
using System.Numerics;
using System.Text;
using Tavro.Engine.Input;

namespace Tavro.Engine.Host;

/// <summary>
/// Writes live input as replay lines: key and pad button edges, pad axis changes (after the dead zone, to two
/// decimals) and pointer down/move/up in 1280x720 pixels. Nothing is allocated while the input stands still.
/// </summary>
public sealed class ReplayRecorder
{
    private static readonly string[] keyNames = Names<Key>((int)Key.Count);
    private static readonly string[] buttonNames = Names<PadButton>((int)PadButton.Count);
    private static readonly string[] axisNames = Names<PadAxis>((int)PadAxis.Count);

    private readonly bool[] prevKeys = new bool[(int)Key.Count];
    private readonly bool[] prevButtons = new bool[(int)PadButton.Count];
    private readonly float[] prevAxes = new float[(int)PadAxis.Count];
    private readonly Dictionary<int, Vector2> prevPointers = new(16);
    private readonly HashSet<int> seen = new(16);
    private readonly List<int> gone = new(16);
    private Vector2? lastHover;
    private readonly StringBuilder text = new(1 << 14);

    /// <summary>A recorder whose file says which program made it.</summary>
    public ReplayRecorder(string recordedBy, IEnumerable<string>? header = null)
    {
        text.Append("# recorded by ").Append(recordedBy).Append('\n');
        if (header != null) foreach (var line in header) text.Append(line).Append('\n');
        // The name tables are made at their first use, which would be the first key pressed in play (about 7 KB).
        _ = keyNames.Length + buttonNames.Length + axisNames.Length;
    }

    private static string[] Names<T>(int count) where T : struct, Enum
    {
        var names = new string[count];
        // Unboxing an int to T works only for enums whose underlying type is int; another one
        // would throw InvalidCastException here.
        for (int i = 0; i < count; i++) names[i] = ((T)(object)i).ToString();
        return names;
    }

    public void Observe(InputSnapshot s, long frame)
    {
        for (int i = 1; i < (int)Key.Count; i++)
        {
            if (s.Keys[i] == prevKeys[i]) continue;
            prevKeys[i] = s.Keys[i];
            text.Append(frame).Append(s.Keys[i] ? " down " : " up ").Append(keyNames[i]).Append('\n');
        }
        ObservePad(s, frame);
        var scale = ReplayFile.ReferenceScreen / (s.ScreenSize.X > 0 ? s.ScreenSize : ReplayFile.ReferenceScreen);
        seen.Clear();
        for (int i = 0; i < s.Pointers.Count; i++)
        {
            var p = s.Pointers[i];
            var pos = p.Position * scale;
            if (p.Hovering)
            {
                if (p.Id == -1 && !prevPointers.ContainsKey(-1) && (lastHover is not { } h || (h - pos).LengthSquared() > 0.25f))
                {
                    Line(frame, "pointer-hover", -1, pos);
                    lastHover = pos;
                }
                continue;
            }
            if (p.Id == -1) lastHover = null;
            bool known = prevPointers.TryGetValue(p.Id, out var last);
            if (p.Held && !known) Line(frame, "pointer-down", p.Id, pos);
            else if (p.Held && (last - pos).LengthSquared() > 0.25f) Line(frame, "pointer-move", p.Id, pos);
            if (p.Held) { prevPointers[p.Id] = pos; seen.Add(p.Id); }
            else if (known) { Line(frame, "pointer-up", p.Id, pos); prevPointers.Remove(p.Id); }
        }
        if (prevPointers.Count > seen.Count)
        {
            gone.Clear();
            foreach (var pair in prevPointers) if (!seen.Contains(pair.Key)) gone.Add(pair.Key);
            foreach (var id in gone) { Line(frame, "pointer-up", id, prevPointers[id]); prevPointers.Remove(id); }
        }
    }

    private void ObservePad(InputSnapshot s, long frame)
    {
        // A pad that goes away lets go of everything (its buttons read up, its stick centred).
        for (int i = 1; i < (int)PadButton.Count; i++)
        {
            bool down = s.PadConnected && s.PadButtons[i];
            if (down == prevButtons[i]) continue;
            prevButtons[i] = down;
            text.Append(frame).Append(down ? " pad-down " : " pad-up ").Append(buttonNames[i]).Append('\n');
        }
        var stick = s.PadConnected
            ? InputState.ShapeStick(new Vector2(s.PadAxes[(int)PadAxis.LeftX], s.PadAxes[(int)PadAxis.LeftY]), InputState.StickDeadZone)
            : Vector2.Zero;
        Axis(frame, PadAxis.LeftX, stick.X);
        Axis(frame, PadAxis.LeftY, stick.Y);
    }

    private void Axis(long frame, PadAxis axis, float value)
    {
        // Rounding before the comparison keeps tiny stick jitter out of the recording: 0.123
        // followed by 0.118 gives 0.12 both times, so no second line.
        value = MathF.Round(value * 100f) / 100f;
        if (value == prevAxes[(int)axis]) return;
        prevAxes[(int)axis] = value;
        text.Append(frame).Append(" pad-axis ").Append(axisNames[(int)axis]).Append(' ')
            .Append(CultureInfo.InvariantCulture, $"{value:0.##}").Append('\n');
    }

    private void Line(long frame, string what, int id, Vector2 p)
        => text.Append(frame).Append(' ').Append(what).Append(' ').Append(id).Append(' ')
            .Append(CultureInfo.InvariantCulture, $"{p.X:0.#}").Append(' ').Append(CultureInfo.InvariantCulture, $"{p.Y:0.#}").Append('\n');

    /// <summary>Writes the recording whole (through a temporary file), so a reader never sees half of it.</summary>
    public void Save(string path) => OutputFile.WriteAll(path, Encoding.UTF8.GetBytes(text.ToString()));
    public override string ToString() => text.ToString();
}
