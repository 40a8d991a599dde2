using System.Numerics;
using Tavro.Engine;

namespace Tavro.Game;

/// <summary>
/// Shared state between the on-screen touch controls (writers) and the hero's input reader (reader).
/// Held flags are levels that stay as written; the four requests are latches cleared only by a consume.
/// </summary>
public static class TouchInput
{
    /// <summary>True while a touch control layout exists; the reader ignores everything else while false.</summary>
    public static bool Active;
    public static bool Left;
    public static bool Right;
    public static bool Up;
    public static bool Down;
    public static bool Prone;
    public static bool Jump;
    public static bool Fire;
    public static bool Run;
    /// <summary>Stick value: each axis in -1..1, length at most 1, exactly zero inside the dead zone.</summary>
    public static Vector2 Move;
    /// <summary>Aim direction; only its direction is used.</summary>
    public static Vector2 Aim;
    public static bool AimActive;

    private static bool grenadeRequested;
    private static bool weaponRequested;
    private static bool reloadRequested;
    private static bool interactRequested;

    public static void RequestGrenade() => grenadeRequested = true;
    public static void RequestWeaponSwitch() => weaponRequested = true;
    public static void RequestReload() => reloadRequested = true;
    public static void RequestInteract() => interactRequested = true;

    public static bool ConsumeGrenade() { bool r = grenadeRequested; grenadeRequested = false; return r; }
    public static bool ConsumeWeaponSwitch() { bool r = weaponRequested; weaponRequested = false; return r; }
    public static bool ConsumeReload() { bool r = reloadRequested; reloadRequested = false; return r; }
    public static bool ConsumeInteract() { bool r = interactRequested; interactRequested = false; return r; }

    /// <summary>Lets go of every held control. Leaves Active, Run and pending requests alone.</summary>
    public static void ReleaseAll()
    {
        Left = Right = Up = Down = Prone = Jump = Fire = AimActive = false;
        Move = Vector2.Zero;
        Aim = Vector2.Zero;
    }

    [StartupReset]
    public static void ResetStatics()
    {
        Active = false;
        Left = Right = Up = Down = Prone = Jump = Fire = Run = AimActive = false;
        Move = Vector2.Zero;
        Aim = Vector2.Zero;
        grenadeRequested = weaponRequested = reloadRequested = interactRequested = false;
    }
}
