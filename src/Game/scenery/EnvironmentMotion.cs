namespace Tavro.Game;

/// <summary>How a decoration moves.</summary>
public enum EnvironmentMotion
{
    Sway = 0,
    Bob = 1,
    Drift = 2,
    Pulse = 3,
}
