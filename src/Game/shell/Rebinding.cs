using System.Globalization;
using Tavro.Engine.Input;

namespace Tavro.Game;

/// <summary>
/// Changes the action map from the Controls screen: a new key (or pad button) takes the action's first one; a key
/// another action had is swapped onto it, so no key ever does two things in play. Esc stays on pause, and so does
/// the pad's Start, so a player can always reach the menu. Also writes and reads bindings as short words
/// ("key:Space", "pad:A", "axis:LeftX:-1:0.3") for the settings file and a replay's header.
/// </summary>
public static class Rebinding
{
    public readonly record struct Outcome(bool Changed, string Message);

    public static Outcome RebindKey(GameAction action, Key key)
    {
        if (!Controls.IsRebindable(action)) return new(false, $"{Controls.Label(action)} keeps its keys");
        if (key == Key.None) return new(false, "");
        if (key == Key.Escape && action != GameAction.Pause) return new(false, "Esc stays on pause");
        return Rebind(action, InputBinding.Of(key), b => b.Kind == BindingKind.Key,
            action == GameAction.Pause ? InputBinding.Of(Key.Escape) : (InputBinding?)null);
    }

    public static Outcome RebindPad(GameAction action, PadButton button)
    {
        if (!Controls.IsRebindable(action)) return new(false, $"{Controls.Label(action)} keeps its buttons");
        if (button == PadButton.None) return new(false, "");
        if (button == PadButton.Start && action != GameAction.Pause) return new(false, "Start stays on pause");
        return Rebind(action, InputBinding.Of(button), b => b.Kind == BindingKind.PadButton,
            action == GameAction.Pause ? InputBinding.Of(PadButton.Start) : (InputBinding?)null);
    }

    private static Outcome Rebind(GameAction action, InputBinding wanted, Func<InputBinding, bool> sameKind, InputBinding? pinned)
    {
        var map = Controls.Map;
        int a = (int)action;
        string name = Describe(wanted);
        if (Has(a, wanted)) return new(false, $"{Controls.Label(action)} is already on {name}");

        // The slot the new control takes: the action's first of that kind (on pause, the first besides the pinned one).
        int slot = -1;
        for (int i = 0; i < map.BindingCount(a); i++)
        {
            var b = map.GetBinding(a, i);
            if (sameKind(b) && (pinned == null || b != pinned.Value)) { slot = i; break; }
        }
        InputBinding? old = slot >= 0 ? map.GetBinding(a, slot) : null;

        string message = $"{Controls.Label(action)}: {name}";
        for (var o = GameAction.MoveLeft; o <= GameAction.Pause; o++)
        {
            if (o == action || !Controls.IsRebindable(o) || !Has((int)o, wanted)) continue;
            var list = Bindings((int)o);
            int at = list.IndexOf(wanted);
            if (old is { } given && !list.Contains(given)) list[at] = given;
            else list.RemoveAt(at);
            map.Rebind((int)o, list.ToArray());
            message = old is { } g
                ? $"{name} was on {Controls.Label(o)}: swapped, {Controls.Label(o)} is now on {Describe(g)}"
                : $"{name} was on {Controls.Label(o)}: moved here";
        }

        var mine = Bindings(a);
        if (slot >= 0) mine[slot] = wanted;
        else mine.Insert(0, wanted);
        map.Rebind(a, mine.ToArray());
        return new(true, message);
    }

    /// <summary>Every rebindable action back to the shipped controls.</summary>
    public static void ResetToDefaults()
    {
        for (var a = GameAction.MoveLeft; a <= GameAction.Pause; a++)
        {
            if (!Controls.IsRebindable(a)) continue;
            var d = Controls.DefaultBindings(a);
            var copy = new InputBinding[d.Count];
            for (int i = 0; i < copy.Length; i++) copy[i] = d[i];
            Controls.Map.Rebind((int)a, copy);
        }
    }

    /// <summary>Whether the rebindable actions are bound as shipped.</summary>
    public static bool AreDefaults()
    {
        for (var a = GameAction.MoveLeft; a <= GameAction.Pause; a++)
        {
            if (!Controls.IsRebindable(a)) continue;
            var d = Controls.DefaultBindings(a);
            if (d.Count != Controls.Map.BindingCount((int)a)) return false;
            for (int i = 0; i < d.Count; i++) if (d[i] != Controls.Map.GetBinding((int)a, i)) return false;
        }
        return true;
    }

    private static bool Has(int action, InputBinding b)
    {
        for (int i = 0; i < Controls.Map.BindingCount(action); i++) if (Controls.Map.GetBinding(action, i) == b) return true;
        return false;
    }

    private static List<InputBinding> Bindings(int action)
    {
        var l = new List<InputBinding>(Controls.Map.BindingCount(action) + 1);
        for (int i = 0; i < Controls.Map.BindingCount(action); i++) l.Add(Controls.Map.GetBinding(action, i));
        return l;
    }

    private static string Describe(InputBinding b) => b.Kind == BindingKind.Key ? InputNames.Of(b.Key) : InputNames.Of(b);

    /// <summary>A control of the pad (a button or the stick), as the Controls screen's pad column lists them.</summary>
    public static bool IsPad(InputBinding b) => b.Kind is BindingKind.PadButton or BindingKind.PadAxis;

    /// <summary>The action's name in files: its enum name in lower camel case ("moveLeft").</summary>
    public static string FileName(GameAction a)
    {
        var s = a.ToString();
        return char.ToLowerInvariant(s[0]) + s[1..];
    }

    public static bool TryParseAction(string name, out GameAction action)
    {
        for (var a = GameAction.MoveLeft; a < GameAction.Count; a++)
            if (FileName(a) == name) { action = a; return true; }
        action = default;
        return false;
    }

    public static string Word(InputBinding b) => b.Kind switch
    {
        BindingKind.Key => "key:" + b.Key,
        BindingKind.PadButton => "pad:" + b.Button,
        BindingKind.PadAxis => string.Create(CultureInfo.InvariantCulture, $"axis:{b.Axis}:{b.Direction}:{b.Threshold}"),
        BindingKind.TouchButton => string.Create(CultureInfo.InvariantCulture, $"touch:{b.Touch}"),
        BindingKind.TouchAxis => string.Create(CultureInfo.InvariantCulture, $"touchaxis:{b.Touch}:{b.Direction}:{b.Threshold}"),
        _ => string.Create(CultureInfo.InvariantCulture, $"touchstick:{b.Touch}"),
    };

    /// <summary>Touch controls and axes a word may name (the layout's own numbers).</summary>
    private static bool TouchIndex(string s, int count, out int index)
        => int.TryParse(s, NumberStyles.None, CultureInfo.InvariantCulture, out index) && index >= 0 && index < count && index.ToString(CultureInfo.InvariantCulture) == s;

    /// <summary>Reads a word written by <see cref="Word"/>; exact names only.</summary>
    public static bool TryParse(string word, out InputBinding binding)
    {
        binding = default;
        var p = word.Split(':');
        if (p.Length == 2 && p[0] == "key" && Enum.TryParse(p[1], false, out Key k) && k > Key.None && k < Key.Count
            && Enum.IsDefined(k) && k.ToString() == p[1])
        {
            binding = InputBinding.Of(k);
            return true;
        }
        if (p.Length == 2 && p[0] == "pad" && Enum.TryParse(p[1], false, out PadButton pb) && pb > PadButton.None
            && pb < PadButton.Count && pb.ToString() == p[1])
        {
            binding = InputBinding.Of(pb);
            return true;
        }
        if (p.Length == 4 && p[0] == "axis" && Enum.TryParse(p[1], false, out PadAxis ax) && ax.ToString() == p[1] && ax < PadAxis.Count
            && (p[2] == "1" || p[2] == "-1")
            && float.TryParse(p[3], NumberStyles.Float, CultureInfo.InvariantCulture, out float t) && t > 0f && t <= 1f)
        {
            binding = InputBinding.Of(ax, p[2] == "1" ? 1 : -1, t);
            return true;
        }
        if (p.Length == 2 && p[0] == "touch" && TouchIndex(p[1], InputSnapshot.TouchButtonCount, out int tb))
        {
            binding = InputBinding.OfTouchButton(tb);
            return true;
        }
        if (p.Length == 4 && p[0] == "touchaxis" && TouchIndex(p[1], InputSnapshot.TouchAxisCount, out int ta) && (p[2] == "1" || p[2] == "-1")
            && float.TryParse(p[3], NumberStyles.Float, CultureInfo.InvariantCulture, out float tt) && tt > 0f && tt <= 1f)
        {
            binding = InputBinding.OfTouchAxis(ta, p[2] == "1" ? 1 : -1, tt);
            return true;
        }
        if (p.Length == 2 && p[0] == "touchstick" && TouchIndex(p[1], InputSnapshot.TouchAxisCount - 1, out int ts))
        {
            binding = InputBinding.OfTouchStick(ts);
            return true;
        }
        return false;
    }
}
