using Tavro.Engine;
using Tavro.Engine.Input;

namespace Tavro.Game;

/// <summary>
/// The game's one action map: every control the hero and the menus answer to, as data: keys, the pad and the touch
/// controls (<see cref="TouchDevice"/>). The input reader, the game manager and every hint that names a control read it; change a binding here (or from code, for rebinding) and all
/// of them follow.
/// </summary>
public static class Controls
{
    /// <summary>Past this the stick steers at full strength, as the touch stick.</summary>
    public const float StickSteer = 0.3f;
    /// <summary>Up and down (look up, crouch) need a firmer push, as on the touch stick.</summary>
    public const float StickFirm = 0.65f;

    private readonly struct Row
    {
        public readonly GameAction Action;
        public readonly string Label;
        public readonly InputBinding[] Bindings;
        public Row(GameAction action, string label, params InputBinding[] bindings) { Action = action; Label = label; Bindings = bindings; }
    }

    private static readonly Row[] Defaults =
    {
        new(GameAction.MoveLeft, "move left", Key.A, Key.Left, PadButton.DPadLeft, InputBinding.Of(PadAxis.LeftX, -1, StickSteer),
            Touch(TouchControl.Left), Touch(TouchAxis.MoveX, -1, StickSteer)),
        new(GameAction.MoveRight, "move right", Key.D, Key.Right, PadButton.DPadRight, InputBinding.Of(PadAxis.LeftX, 1, StickSteer),
            Touch(TouchControl.Right), Touch(TouchAxis.MoveX, 1, StickSteer)),
        new(GameAction.Run, "run", Key.LeftShift, Key.RightShift, PadButton.LeftTrigger, PadButton.RightTrigger, Touch(TouchControl.Run)),
        new(GameAction.Jump, "jump (twice for the double jump)", Key.Space, PadButton.A, Touch(TouchControl.Jump)),
        new(GameAction.LookUp, "look up", Key.W, Key.Up, PadButton.DPadUp, InputBinding.Of(PadAxis.LeftY, 1, StickFirm),
            Touch(TouchControl.Up), Touch(TouchAxis.MoveY, 1, StickFirm)),
        new(GameAction.Crouch, "crouch", Key.S, Key.Down, PadButton.DPadDown, InputBinding.Of(PadAxis.LeftY, -1, StickFirm),
            Touch(TouchControl.Down), Touch(TouchAxis.MoveY, -1, StickFirm)),
        new(GameAction.Prone, "lie prone", Key.LeftControl, Key.RightControl, Key.C, PadButton.RightStick, Touch(TouchControl.Prone)),
        new(GameAction.Fire, "fire", Key.F, PadButton.X, Touch(TouchControl.Fire)),
        new(GameAction.Grenade, "throw a grenade", Key.G, PadButton.B, Touch(TouchControl.Grenade)),
        new(GameAction.Reload, "reload", Key.R, PadButton.Back, Touch(TouchControl.Reload)),
        new(GameAction.Use, "use", Key.E, PadButton.Y, Touch(TouchControl.Use)),
        new(GameAction.Weapon1, "weapon 1", Key.D1),
        new(GameAction.Weapon2, "weapon 2", Key.D2),
        new(GameAction.Weapon3, "weapon 3", Key.D3),
        new(GameAction.Weapon4, "weapon 4", Key.D4),
        new(GameAction.NextWeapon, "next weapon", Key.Q, PadButton.RightShoulder, PadButton.LeftShoulder, Touch(TouchControl.NextWeapon)),
        new(GameAction.Aim, "aim (the touch aim stick)", InputBinding.OfTouchStick((int)TouchAxis.AimX)),
        new(GameAction.Pause, "pause", Key.Escape, Key.P, PadButton.Start),
        new(GameAction.Retry, "retry after a death", Key.R, Key.Enter, Key.Space, PadButton.A, PadButton.Start),
        new(GameAction.Confirm, "restart after the level is complete", Key.Enter, Key.R, PadButton.A, PadButton.Start),
        new(GameAction.MenuUp, "menus: up", Key.Up, Key.W, PadButton.DPadUp, InputBinding.Of(PadAxis.LeftY, 1, StickFirm)),
        new(GameAction.MenuDown, "menus: down", Key.Down, Key.S, PadButton.DPadDown, InputBinding.Of(PadAxis.LeftY, -1, StickFirm)),
        new(GameAction.MenuLeft, "menus: left (less)", Key.Left, Key.A, PadButton.DPadLeft, InputBinding.Of(PadAxis.LeftX, -1, StickFirm)),
        new(GameAction.MenuRight, "menus: right (more)", Key.Right, Key.D, PadButton.DPadRight, InputBinding.Of(PadAxis.LeftX, 1, StickFirm)),
        new(GameAction.MenuAccept, "menus: choose", Key.Enter, Key.Space, PadButton.A),
        new(GameAction.MenuBack, "menus: back", Key.Escape, PadButton.B),
    };

    private static readonly string[] labels = BuildLabels();

    // Each runtime has its own map (a rebinding is the player's, not the process's), made with the table's bindings.
    private static readonly RuntimeLocal<ActionMap> map = new(static () => Fill(new ActionMap((int)GameAction.Count)));

    public static ActionMap Map => map.Get();

    /// <summary>Puts the table's bindings back (before the first scene, and for tests that rebind).</summary>
    [StartupReset]
    public static void ResetToDefaults() => Fill(Map);

    private static ActionMap Fill(ActionMap m)
    {
        m.ClearAll();
        foreach (var row in Defaults) m.Rebind((int)row.Action, row.Bindings);
        return m;
    }

    /// <summary>The actions of play and pause, which the Controls screen rebinds; retry, confirm, the touch-only aim and the menus keep theirs.</summary>
    public static bool IsRebindable(GameAction a) => a >= GameAction.MoveLeft && a <= GameAction.Pause && a != GameAction.Aim;

    /// <summary>The shipped bindings of an action.</summary>
    public static IReadOnlyList<InputBinding> DefaultBindings(GameAction a)
    {
        foreach (var row in Defaults) if (row.Action == a) return row.Bindings;
        return Array.Empty<InputBinding>();
    }

    public static bool Held(GameAction a) => Map.Held((int)a);
    public static bool Pressed(GameAction a) => Map.Pressed((int)a);
    public static bool Released(GameAction a) => Map.Released((int)a);
    /// <summary>The direction of an action bound to a stick (aim); zero while nothing deflects it.</summary>
    public static System.Numerics.Vector2 Stick(GameAction a) => Map.Stick((int)a);

    private static InputBinding Touch(TouchControl c) => InputBinding.OfTouchButton((int)c);
    private static InputBinding Touch(TouchAxis axis, int direction, float threshold) => InputBinding.OfTouchAxis((int)axis, direction, threshold);

    /// <summary>What the help table calls the action ("lie prone").</summary>
    public static string Label(GameAction a) => labels[(int)a];

    /// <summary>The action's keys as a player reads them ("R, Enter or Space"); empty if it has none.</summary>
    public static string Keys(GameAction a) => InputNames.Describe(Map, (int)a, pad: false);

    /// <summary>The action's pad controls ("A or Start"); empty if it has none.</summary>
    public static string Pad(GameAction a) => InputNames.Describe(Map, (int)a, pad: true);

    private static string[] BuildLabels()
    {
        var l = new string[(int)GameAction.Count];
        foreach (var row in Defaults) l[(int)row.Action] = row.Label;
        for (int i = 0; i < l.Length; i++)
            if (l[i] == null) throw new InvalidOperationException($"the control table has no row for {(GameAction)i}");
        return l;
    }
}
