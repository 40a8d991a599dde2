namespace Tavro.Game;

/// <summary>What a pickup gives. Level data stores these by name.</summary>
public enum PickupType
{
    Coin = 0,
    Health = 1,
    Shield = 2,
    Speed = 3,
    DamageBoost = 4,
    Ammo = 5,
    Weapon = 6,
    Grenades = 7,
    SuperPower = 8,
}
