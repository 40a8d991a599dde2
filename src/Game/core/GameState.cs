namespace Tavro.Game;

/// <summary>Where the run stands.</summary>
public enum GameState
{
    /// <summary>Normal play, also during the delay between the hero's death and the game-over.</summary>
    Playing = 0,
    Paused = 1,
    Dead = 2,
    LevelComplete = 3,
}
