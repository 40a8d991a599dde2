namespace Tavro.Game;

/// <summary>Where the hero points its weapon.</summary>
public enum AimPose
{
    Forward = 0,
    DiagUp = 1,
    Up = 2,
    DiagDown = 3,
    Down = 4,
}
