namespace Tavro.Engine.UI;

/// <summary>How an image fills its rectangle.</summary>
public enum ImageType
{
    /// <summary>The sprite stretched over the rectangle (or fitted inside it when the aspect ratio is kept).</summary>
    Simple,
    /// <summary>Nine-sliced: corners kept at their size, edges and middle stretched.</summary>
    Sliced,
    /// <summary>Filled horizontally from the left by <see cref="Image.fillAmount"/>.</summary>
    Filled,
}
