using System.Text;

namespace Tavro.Engine.Input;

/// <summary>How keys, pad controls and bindings are named to the player (hints, help tables). Not for per-frame use.</summary>
public static class InputNames
{
    public static string Of(Key key) => key switch
    {
        >= Key.D0 and <= Key.D9 => ((char)('0' + (key - Key.D0))).ToString(),
        Key.Escape => "Esc",
        Key.LeftShift => "Left Shift",
        Key.RightShift => "Right Shift",
        Key.LeftControl => "Left Ctrl",
        Key.RightControl => "Right Ctrl",
        Key.LeftAlt => "Left Alt",
        Key.RightAlt => "Right Alt",
        Key.Left => "Left arrow",
        Key.Right => "Right arrow",
        Key.Up => "Up arrow",
        Key.Down => "Down arrow",
        _ => key.ToString(),
    };

    public static string Of(PadButton button) => button switch
    {
        PadButton.LeftShoulder => "left shoulder",
        PadButton.RightShoulder => "right shoulder",
        PadButton.LeftTrigger => "left trigger",
        PadButton.RightTrigger => "right trigger",
        PadButton.LeftStick => "left stick press",
        PadButton.RightStick => "right stick press",
        PadButton.DPadUp => "d-pad up",
        PadButton.DPadDown => "d-pad down",
        PadButton.DPadLeft => "d-pad left",
        PadButton.DPadRight => "d-pad right",
        _ => button.ToString(),
    };

    public static string Of(PadAxis axis, int direction) => axis switch
    {
        PadAxis.LeftX => direction < 0 ? "left stick left" : "left stick right",
        PadAxis.LeftY => direction < 0 ? "left stick down" : "left stick up",
        _ => axis.ToString(),
    };

    public static string Of(InputBinding b) => b.Kind switch
    {
        BindingKind.Key => Of(b.Key),
        BindingKind.PadButton => Of(b.Button),
        BindingKind.PadAxis => Of(b.Axis, b.Direction),
        BindingKind.TouchButton => "touch button " + b.Touch,
        BindingKind.TouchAxis => "touch axis " + b.Touch + (b.Direction < 0 ? " -" : " +"),
        _ => "touch stick " + b.Touch,
    };

    /// <summary>
    /// The bindings of one action on the keyboard (<paramref name="pad"/> false) or the pad, as a list a player reads:
    /// "R, Enter or Space". Empty when the action has none there. Touch bindings are shown on the screen, not named.
    /// </summary>
    public static string Describe(ActionMap map, int action, bool pad)
    {
        var names = new List<string>();
        for (int i = 0; i < map.BindingCount(action); i++)
        {
            var b = map.GetBinding(action, i);
            if (pad ? b.IsPad : b.Kind == BindingKind.Key) names.Add(Of(b));
        }
        return JoinOr(names);
    }

    /// <summary>"a", "a or b", "a, b or c".</summary>
    public static string JoinOr(IReadOnlyList<string> names)
    {
        var sb = new StringBuilder();
        for (int i = 0; i < names.Count; i++)
        {
            if (i > 0) sb.Append(i == names.Count - 1 ? " or " : ", ");
            sb.Append(names[i]);
        }
        return sb.ToString();
    }
}
