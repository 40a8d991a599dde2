namespace Tavro.Game;

/// <summary>The hero's body pose; each has its own collider shape.</summary>
public enum PlayerStance
{
    Stand = 0,
    Crouch = 1,
    Prone = 2,
}
