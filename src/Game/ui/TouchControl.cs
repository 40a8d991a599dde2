namespace Tavro.Game;

/// <summary>The touch device's buttons as the game numbers them (the action map binds them like keys).</summary>
public enum TouchControl
{
    Left, Right, Up, Down, Prone, Jump, Fire, Run,
    // Taps: each request is one press.
    Grenade, NextWeapon, Reload, Use,
    Count,
}
