using Tavro.Engine;
using Tavro.Engine.UI;

namespace Tavro.Game;

/// <summary>
/// An on-screen button for touch screens: reports press and release to one callback and shows its state by tint and
/// scale. It follows one pointer at a time; a second finger takes it over, and only the finger that holds it can
/// release it (lifting it or sliding it off the button).
/// </summary>
public sealed class TouchButton : Component, IPointerDownHandler, IPointerUpHandler, IPointerExitHandler
{
    /// <summary>No pointer holds the button; no real pointer has this id.</summary>
    public const int NoPointer = int.MinValue;

    public static readonly Color IDLE = new(1f, 1f, 1f, 0.85f);
    public static readonly Color PRESSED = new(0.72f, 0.72f, 0.72f, 1f);
    public static readonly Color LATCHED = new(1f, 1f, 1f, 1f);
    public static readonly Color UNLATCHED = new(0.55f, 0.55f, 0.55f, 0.7f);
    public static readonly Color DISABLED = new(0.45f, 0.45f, 0.5f, 0.35f);

    private const float PressedScale = 0.92f;

    /// <summary>Called with true on press and false on release. One slot, not a list.</summary>
    public Action<bool>? OnChanged;

    private Image? image;
    private Graphic?[] extras = Array.Empty<Graphic?>();
    private int pointerId = NoPointer;
    private bool latchable;
    private bool latched;
    private bool interactable = true;
    private bool pressed;
    // The image's own colour when the button was made; the state tint multiplies it, so white art shows the tint
    // itself and a coloured fallback disc stays dark under its label.
    private Color ownColor = Color.White;
    private RectTransform? rect;

    public bool Interactable => interactable;
    public bool IsPressed => pressed;

    protected override void OnCreated()
    {
        image = GetComponent<Image>();
        rect = GetComponent<RectTransform>();
        if (image != null) ownColor = image.color;
        Refresh();
    }

    protected override void OnDisabled()
    {
        if (pointerId == NoPointer && !pressed) return;
        pointerId = NoPointer;
        if (pressed) SetPressed(false);
    }

    /// <summary>Further graphics (an icon, a label) that follow the button's opacity.</summary>
    public void SetExtras(Graphic?[]? graphics)
    {
        extras = graphics ?? Array.Empty<Graphic?>();
        Refresh();
    }

    /// <summary>Shows an on/off latch look; pressing works the same either way.</summary>
    public void SetLatched(bool on)
    {
        latched = on;
        latchable = true;
        Refresh();
    }

    /// <summary>A button that is not interactable lets touches through to what lies beneath it.</summary>
    public void SetInteractable(bool value)
    {
        if (value == interactable) return;
        interactable = value;
        if (image != null) image.raycastTarget = value;
        if (!value && pointerId != NoPointer)
        {
            pointerId = NoPointer;
            if (pressed) SetPressed(false);
        }
        Refresh();
    }

    public void OnPointerDown(PointerEventData e)
    {
        if (!interactable || !IsActiveAndEnabled) return;
        pointerId = e.pointerId;
        SetPressed(true);
    }

    public void OnPointerUp(PointerEventData e) => LetGo(e.pointerId);

    public void OnPointerExit(PointerEventData e) => LetGo(e.pointerId);

    private void LetGo(int pointer)
    {
        if (pointer != pointerId || pointerId == NoPointer) return;
        pointerId = NoPointer;
        SetPressed(false);
    }

    private void SetPressed(bool value)
    {
        pressed = value;
        Refresh();
        OnChanged?.Invoke(value);
    }

    private void Refresh()
    {
        if (rect != null)
        {
            float s = pressed ? PressedScale : 1f;
            rect.localScale = new System.Numerics.Vector2(s, s);
        }
        Color c = !interactable ? DISABLED
            : pressed ? PRESSED
            : !latchable ? IDLE
            : latched ? LATCHED
            : UNLATCHED;
        if (image != null && image.sprite != null) image.color = ownColor * c;
        for (int i = 0; i < extras.Length; i++)
        {
            var g = extras[i];
            if (g != null) g.color = new Color(1f, 1f, 1f, c.A);
        }
    }
}
