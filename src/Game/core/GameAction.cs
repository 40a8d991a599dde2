namespace Tavro.Game;

/// <summary>Everything the player can ask of the hero and the menus; bound to controls in <see cref="Controls"/>.</summary>
public enum GameAction
{
    MoveLeft, MoveRight, Run, Jump, LookUp, Crouch, Prone,
    Fire, Grenade, Reload, Use,
    Weapon1, Weapon2, Weapon3, Weapon4, NextWeapon, Aim,
    Pause, Retry, Confirm,
    MenuUp, MenuDown, MenuLeft, MenuRight, MenuAccept, MenuBack,
    Count,
}
