namespace Tavro.Engine.UI;

/// <summary>Something a UI element draws (an image or a text), tinted by <see cref="color"/>.</summary>
public abstract class Graphic : Component
{
    public Color color = Color.White;
    /// <summary>Whether pointers that land on it hit this element (and stop there).</summary>
    public bool raycastTarget = true;

    /// <summary>The tint a button puts on its target graphic (white when none does); the drawn colour is color x tint.</summary>
    public Color Tint { get; internal set; } = Color.White;

    /// <summary>The element's rectangle (added when the graphic is created).</summary>
    public RectTransform Rect { get; private set; } = null!;

    protected internal override void OnCreated()
    {
        Rect = GetComponent<RectTransform>() ?? Owner.AddComponent<RectTransform>();
    }
}
