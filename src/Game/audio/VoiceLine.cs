/*
 * Keys that VoiceAnnouncer compares with its entries to find a line's recordings.
 */
namespace Tavro.Game;

/// <summary>The announcer's lines.</summary>
public enum VoiceLine
{
    LevelStart = 0,
    LevelComplete = 1,
    GameOver = 2,
    EnemyDown = 3,
    PowerUp = 4,
    LowHealth = 5,
    Unstoppable = 6,
    DroneWarning = 7,
}
