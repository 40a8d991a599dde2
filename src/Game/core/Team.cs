namespace Tavro.Game;

/// <summary>The sides of a fight. Neutral damage hurts everyone.</summary>
public enum Team
{
    Player = 0,
    Enemy = 1,
    Neutral = 2,
}
