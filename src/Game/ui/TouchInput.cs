using System.Numerics;
using Tavro.Engine;

namespace Tavro.Game;

/// <summary>
/// Shared state between the on-screen touch controls (writers) and the hero's input reader, which sees it through the
/// action map as the touch device (<see cref="TouchDevice"/>). Held flags are levels that stay as written; the four
/// requests are latches cleared only by a consume. Each runtime has its own.
/// </summary>
public static class TouchInput
{
    private sealed class State
    {
        public bool Active, Left, Right, Up, Down, Prone, Jump, Fire, Run, AimActive;
        public Vector2 Move, Aim;
        public bool Grenade, Weapon, Reload, Interact;
    }

    private static readonly RuntimeLocal<State> state = new(static () => new State());
    private static State S => state.Get();

    /// <summary>True while a touch control layout exists; the reader ignores everything else while false.</summary>
    public static bool Active { get => S.Active; set => S.Active = value; }
    public static bool Left { get => S.Left; set => S.Left = value; }
    public static bool Right { get => S.Right; set => S.Right = value; }
    public static bool Up { get => S.Up; set => S.Up = value; }
    public static bool Down { get => S.Down; set => S.Down = value; }
    public static bool Prone { get => S.Prone; set => S.Prone = value; }
    public static bool Jump { get => S.Jump; set => S.Jump = value; }
    public static bool Fire { get => S.Fire; set => S.Fire = value; }
    public static bool Run { get => S.Run; set => S.Run = value; }
    /// <summary>Stick value: each axis in -1..1, length at most 1, exactly zero inside the dead zone.</summary>
    public static Vector2 Move { get => S.Move; set => S.Move = value; }
    /// <summary>Aim direction; only its direction is used.</summary>
    public static Vector2 Aim { get => S.Aim; set => S.Aim = value; }
    public static bool AimActive { get => S.AimActive; set => S.AimActive = value; }

    public static void RequestGrenade() => S.Grenade = true;
    public static void RequestWeaponSwitch() => S.Weapon = true;
    public static void RequestReload() => S.Reload = true;
    public static void RequestInteract() => S.Interact = true;

    public static bool ConsumeGrenade() { var s = S; bool r = s.Grenade; s.Grenade = false; return r; }
    public static bool ConsumeWeaponSwitch() { var s = S; bool r = s.Weapon; s.Weapon = false; return r; }
    public static bool ConsumeReload() { var s = S; bool r = s.Reload; s.Reload = false; return r; }
    public static bool ConsumeInteract() { var s = S; bool r = s.Interact; s.Interact = false; return r; }

    /// <summary>Lets go of every held control. Leaves Active, Run and pending requests alone.</summary>
    public static void ReleaseAll()
    {
        var s = S;
        s.Left = s.Right = s.Up = s.Down = s.Prone = s.Jump = s.Fire = s.AimActive = false;
        s.Move = Vector2.Zero;
        s.Aim = Vector2.Zero;
    }

    [StartupReset]
    public static void ResetStatics()
    {
        var s = S;
        s.Active = false;
        s.Left = s.Right = s.Up = s.Down = s.Prone = s.Jump = s.Fire = s.Run = s.AimActive = false;
        s.Move = Vector2.Zero;
        s.Aim = Vector2.Zero;
        s.Grenade = s.Weapon = s.Reload = s.Interact = false;
    }
}
