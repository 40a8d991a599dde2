using System.Text;
using Tavro.Engine;
using Tavro.Engine.Input;

namespace Tavro.Game;

// The texts that name controls, built from the action map (so a rebinding shows in them) and kept until the map
// changes: the keyboard hint and the panels' instructions.
public sealed partial class HUD
{
    public const string TouchPauseBody = "Tap CONTINUE to resume";
    public const string TouchRetryBody = "Tap RETRY to continue from the last checkpoint";

    /// <summary>The panels' keyboard instructions for one version of the action map.</summary>
    public sealed record PanelBodies(string Pause, string Retry);

    // The panel texts last written out, and for which bindings: rebuilt only when the map or the device changes.
    private sealed class BodiesCache
    {
        public int Version = -1;
        public bool Pad;
        public PanelBodies Bodies = new("", "");
    }
    private static readonly RuntimeLocal<BodiesCache> bodiesCache = new(static () => new BodiesCache());

    /// <summary>
    /// The pause and game-over instructions naming the first control bound to resume and to retry ("Press Esc to
    /// continue"); the pad's buttons while a pad is plugged in.
    /// </summary>
    public static PanelBodies PanelTexts()
    {
        bool pad = InputState.PadConnected;
        var cache = bodiesCache.Get();
        if (cache.Version == Controls.Map.Version && cache.Pad == pad) return cache.Bodies;
        cache.Version = Controls.Map.Version;
        cache.Pad = pad;
        string pause = First(GameAction.Pause, pad), retry = First(GameAction.Retry, pad);
        cache.Bodies = new PanelBodies(
            pause.Length > 0 ? $"Press {pause} to continue" : "Click CONTINUE to resume",
            retry.Length > 0 ? $"Press {retry} to retry from the last checkpoint" : "Click RETRY to continue from the last checkpoint");
        return cache.Bodies;
    }

    /// <summary>
    /// The two lines of keyboard help, naming the first key of each action as it is bound now. With the shipped
    /// bindings: "A/D move   Shift run   Space jump (x2 in air)   S crouch   Ctrl prone\nF shoot (auto aim)   W aim up
    /// G grenade   R reload   1-4 / Q weapons   E use   Esc pause". An action without a key drops out.
    /// </summary>
    public static string KeyboardHint()
    {
        var sb = new StringBuilder(160);
        string left = First(GameAction.MoveLeft, false), right = First(GameAction.MoveRight, false);
        Item(sb, left.Length > 0 && right.Length > 0 ? left + "/" + right : left + right, "move");
        Item(sb, First(GameAction.Run, false), "run");
        Item(sb, First(GameAction.Jump, false), "jump (x2 in air)");
        Item(sb, First(GameAction.Crouch, false), "crouch");
        Item(sb, First(GameAction.Prone, false), "prone");
        sb.Append('\n');
        int lineStart = sb.Length;
        Item(sb, First(GameAction.Fire, false), "shoot (auto aim)", lineStart);
        Item(sb, First(GameAction.LookUp, false), "aim up", lineStart);
        Item(sb, First(GameAction.Grenade, false), "grenade", lineStart);
        Item(sb, First(GameAction.Reload, false), "reload", lineStart);
        string slots = WeaponSlots(), next = First(GameAction.NextWeapon, false);
        Item(sb, slots.Length > 0 && next.Length > 0 ? slots + " / " + next : slots + next, "weapons", lineStart);
        Item(sb, First(GameAction.Use, false), "use", lineStart);
        Item(sb, First(GameAction.Pause, false), "pause", lineStart);
        return sb.ToString();
    }

    private static void Item(StringBuilder sb, string keys, string what, int lineStart = 0)
    {
        if (keys.Length == 0) return;
        if (sb.Length > lineStart) sb.Append("   ");
        sb.Append(keys).Append(' ').Append(what);
    }

    // "1-4" while the four slots sit on consecutive digit keys, else each slot's key.
    private static string WeaponSlots()
    {
        var keys = new Key[4];
        bool run = true;
        for (int i = 0; i < 4; i++)
        {
            keys[i] = FirstKey(GameAction.Weapon1 + i);
            if (keys[i] == Key.None || keys[i] < Key.D0 || keys[i] > Key.D9 || (i > 0 && keys[i] != keys[i - 1] + 1)) run = false;
        }
        if (run) return Short(keys[0]) + "-" + Short(keys[3]);
        var parts = new List<string>(4);
        foreach (var k in keys) if (k != Key.None) parts.Add(Short(k));
        return string.Join("/", parts);
    }

    /// <summary>The first key (or pad control) bound to an action as a hint names it; empty when there is none.</summary>
    public static string First(GameAction action, bool pad)
    {
        var map = Controls.Map;
        for (int i = 0; i < map.BindingCount((int)action); i++)
        {
            var b = map.GetBinding((int)action, i);
            if (pad ? b.IsPad : b.Kind == BindingKind.Key) return b.Kind == BindingKind.Key ? Short(b.Key) : InputNames.Of(b);
        }
        return pad ? First(action, false) : "";
    }

    private static Key FirstKey(GameAction action)
    {
        var map = Controls.Map;
        for (int i = 0; i < map.BindingCount((int)action); i++)
            if (map.GetBinding((int)action, i) is { Kind: BindingKind.Key } b) return b.Key;
        return Key.None;
    }

    // A hint line is short: "Shift", not "Left Shift".
    private static string Short(Key key) => key switch
    {
        Key.LeftShift or Key.RightShift => "Shift",
        Key.LeftControl or Key.RightControl => "Ctrl",
        Key.LeftAlt or Key.RightAlt => "Alt",
        _ => InputNames.Of(key),
    };
}
