using Tavro.Engine.Rendering;

namespace Tavro.Engine.UI;

/// <summary>
/// A sprite drawn over the element's rectangle: simple (optionally fitted keeping its aspect ratio), nine-sliced by the
/// sprite's borders, or filled from the left. Without a sprite it is a plain rectangle of its colour.
/// </summary>
public sealed class Image : Graphic
{
    public Sprite? sprite;
    public ImageType type = ImageType.Simple;
    /// <summary>Simple images only: fit the sprite inside the rectangle without distorting it.</summary>
    public bool preserveAspect;
    /// <summary>Sliced images: the borders are drawn 1 / multiplier canvas units per sprite pixel.</summary>
    public float pixelsPerUnitMultiplier = 1f;
    /// <summary>Filled images: the share of the width shown, 0..1, from the left.</summary>
    public float fillAmount = 1f;
}
