using System.Numerics;

namespace Tavro.Engine.UI;

/// <summary>Draws the element's graphic once more beneath it, offset and in one colour.</summary>
public sealed class Shadow : Component
{
    public Color effectColor = new(0, 0, 0, 0.5f);
    /// <summary>Canvas units, x right and y up.</summary>
    public Vector2 effectDistance = new(1, -1);
}
