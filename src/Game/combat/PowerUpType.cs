namespace Tavro.Game;

/// <summary>The hero's timed power-ups. Values index the timers, keep them fixed.</summary>
public enum PowerUpType
{
    Shield = 0,
    Speed = 1,
    DamageBoost = 2,
    /// <summary>Shield, speed and damage at once.</summary>
    SuperPower = 3,
}
