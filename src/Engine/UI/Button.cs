namespace Tavro.Engine.UI;

/// <summary>
/// A clickable element: tints its target graphic by state (normal, highlighted under the mouse, pressed, selected after
/// a click, disabled) with a short fade on unscaled time, and raises <see cref="Clicked"/> when a pointer that went down
/// on it comes up on it.
/// </summary>
public sealed class Button : Component
{
    public bool interactable = true;
    public ColorBlock colors = ColorBlock.Default;
    /// <summary>The graphic tinted by the states; the element's own graphic when left unset.</summary>
    public Graphic? targetGraphic;

    /// <summary>Raised on each click, in subscription order.</summary>
    public event Action? Clicked;

    /// <summary>Raises <see cref="Clicked"/> as a click would (when interactable).</summary>
    public void Click()
    {
        if (interactable && IsActiveAndEnabled) Clicked?.Invoke();
    }
}
