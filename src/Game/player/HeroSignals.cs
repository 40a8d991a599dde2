using System.Numerics;

namespace Tavro.Game;

/// <summary>One frame of the hero's control signals, as the input reader hands them on.</summary>
public struct HeroSignals
{
    /// <summary>Horizontal steering, -1 left to 1 right.</summary>
    public float MoveX;
    public bool UpHeld;
    public bool DownHeld;
    public bool RunHeld;
    public bool JumpPressed;
    public bool JumpReleased;
    public bool ProneHeld;
    /// <summary>Also true in the frame fire is pressed.</summary>
    public bool FireHeld;
    public bool FirePressed;
    public bool GrenadePressed;
    public bool ReloadPressed;
    public bool InteractPressed;
    /// <summary>Unit direction of the touch aim stick while it is deflected, zero otherwise.</summary>
    public Vector2 AimStick;
    public bool AimStickActive;
    /// <summary>Weapon slot 0..3 chosen this frame, -1 for none.</summary>
    public int WeaponSlotPressed;
    /// <summary>1 when the next weapon was asked for this frame.</summary>
    public int WeaponCycle;

    /// <summary>No input at all.</summary>
    public static HeroSignals None => new() { WeaponSlotPressed = -1 };
}
