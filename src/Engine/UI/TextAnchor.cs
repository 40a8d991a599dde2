namespace Tavro.Engine.UI;

/// <summary>Nine-way alignment of a text in its box.</summary>
public enum TextAnchor
{
    UpperLeft, UpperCentre, UpperRight,
    MiddleLeft, MiddleCentre, MiddleRight,
    LowerLeft, LowerCentre, LowerRight,
}
