namespace Tavro.Game;

/// <summary>The touch device's axes: the movement stick and the aim direction (zero while aim is off).</summary>
public enum TouchAxis
{
    MoveX, MoveY, AimX, AimY,
    Count,
}
