namespace Tavro.Engine.UI;

/// <summary>The look a button is in.</summary>
public enum ButtonState { Normal, Highlighted, Pressed, Selected, Disabled }

/// <summary>
/// A clickable element: tints its target graphic by state (normal, highlighted under the mouse, pressed, selected after
/// a click, disabled) with a short fade on unscaled time, and raises <see cref="Clicked"/> when a pointer that went down
/// on it comes up on it.
/// </summary>
public sealed class Button : Component, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler, IPointerEnterHandler, IPointerExitHandler
{
    public bool interactable = true;
    public ColorBlock colors = ColorBlock.Default;
    /// <summary>The graphic tinted by the states; the element's own graphic when left unset.</summary>
    public Graphic? targetGraphic;

    /// <summary>Raised on each click, in subscription order.</summary>
    public event Action? Clicked;

    // Pointers over it and pointers holding it down (several fingers at once).
    private int inside, held;
    private Color from = Color.White, to = Color.White, shown = Color.White;
    private double fadeStart;
    private bool snap = true;
    private Graphic? tinted;

    /// <summary>The state the button shows (or is fading to).</summary>
    public ButtonState State
    {
        get
        {
            if (!interactable) return ButtonState.Disabled;
            if (held > 0 && inside > 0) return ButtonState.Pressed;
            if (UiEventSystem.Current is { } es && es.Selected == Owner) return ButtonState.Selected;
            if (inside > 0) return ButtonState.Highlighted;
            return ButtonState.Normal;
        }
    }

    /// <summary>The tint the target graphic has now (state tint x multiplier, part way through a fade).</summary>
    public Color CurrentTint => shown;

    /// <summary>Raises <see cref="Clicked"/> as a click would (when interactable).</summary>
    public void Click()
    {
        if (interactable && IsActiveAndEnabled) Clicked?.Invoke();
    }

    public void OnPointerDown(PointerEventData e) { held++; }
    public void OnPointerUp(PointerEventData e) { if (held > 0) held--; }
    public void OnPointerEnter(PointerEventData e) { inside++; }
    public void OnPointerExit(PointerEventData e) { if (inside > 0) inside--; }
    public void OnPointerClick(PointerEventData e) => Click();

    private Color TintOf(ButtonState s)
    {
        var c = s switch
        {
            ButtonState.Highlighted => colors.highlightedColor,
            ButtonState.Pressed => colors.pressedColor,
            ButtonState.Selected => colors.selectedColor,
            ButtonState.Disabled => colors.disabledColor,
            _ => colors.normalColor,
        };
        float m = colors.colorMultiplier;
        return new Color(c.R * m, c.G * m, c.B * m, c.A * m);
    }

    protected internal override void OnEnabled()
    {
        inside = UiEventSystem.Current?.PointersOver(this) ?? 0;
        snap = true;
        Refresh();
        // Colours set up right after the button was added show at once too, without a fade from the defaults.
        snap = true;
    }

    protected internal override void OnDisabled()
    {
        inside = held = 0;
        UiEventSystem.Current?.Forget(Owner);
        if (tinted != null) tinted.Tint = Color.White;
        tinted = null;
    }

    // After the frame's updates, so a change of interactable made in them shows the same frame.
    protected internal override void OnLateUpdate() => Refresh();

    private void Refresh()
    {
        var target = TintOf(State);
        double now = Time.UnscaledNowPrecise;
        if (snap || !(colors.fadeDuration > 0))
        {
            from = to = shown = target;
            snap = false;
        }
        else
        {
            if (target != to) { from = shown; to = target; fadeStart = now; }
            float k = (float)((now - fadeStart) / colors.fadeDuration);
            shown = k >= 1 ? to : Color.Lerp(from, to, k);
        }
        var g = targetGraphic ?? GetComponent<Graphic>();
        if (g != tinted && tinted != null) tinted.Tint = Color.White;
        tinted = g;
        if (g != null) g.Tint = shown;
    }
}
