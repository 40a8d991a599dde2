using System.Numerics;
using Tavro.Engine;
using Tavro.Engine.UI;

namespace Tavro.Game;

/// <summary>
/// An analogue stick for touch screens, on an invisible touch zone: the base can jump to the thumb's first touch, the
/// knob follows the thumb within <see cref="radius"/>, and short pushes read as zero. It follows one pointer at a
/// time; drags of that pointer keep steering after it leaves the zone, until it lifts.
/// </summary>
public sealed class VirtualJoystick : Component, IPointerDownHandler, IPointerUpHandler, IDragHandler
{
    public const int NoPointer = TouchButton.NoPointer;

    private const float ActiveKnobScale = 0.94f;
    // A radius of nothing would divide by zero; the stick then acts as a direction pad.
    private const float MinRadius = 0.001f;
    private const float MaxDeadZone = 0.9f;

    /// <summary>The stick's base, a child of the zone.</summary>
    public RectTransform? stickBase;
    /// <summary>The knob, a child of the base anchored at its centre.</summary>
    public RectTransform? knob;
    /// <summary>Knob travel in canvas units.</summary>
    public float radius = 120f;
    /// <summary>The base moves to the thumb's first touch inside the zone.</summary>
    public bool floating = true;
    /// <summary>Values shorter than this (0..0.9) read as zero.</summary>
    public float deadZone = 0.15f;
    /// <summary>Opacity of base and knob while untouched (0..1).</summary>
    public float idleAlpha = 0.55f;

    /// <summary>Length at most 1, exactly zero inside the dead zone.</summary>
    public Vector2 Value { get; private set; }
    public bool Pressed { get; private set; }
    /// <summary>Called with true on press and false on release.</summary>
    public Action<bool>? OnPressChanged;

    private RectTransform? zone;
    private Vector2 home;
    private int pointerId = NoPointer;
    private Image? baseImage;
    private Image? knobImage;
    private bool ready;

    protected override void OnCreated() => zone = GetComponent<RectTransform>();

    protected override void OnStart() => Prepare();

    // Normally before the first frame; a touch that comes before it (the stick made and pressed in one frame) sets
    // it up first, so the base still knows where home is.
    private void Prepare()
    {
        if (ready) return;
        ready = true;
        if (stickBase != null)
        {
            home = stickBase.anchoredPosition;
            baseImage = stickBase.GetComponent<Image>();
        }
        if (knob != null) knobImage = knob.GetComponent<Image>();
        ShowLook(false);
    }

    protected override void OnDisabled()
    {
        if (pointerId != NoPointer) Release();
    }

    public void OnPointerDown(PointerEventData e)
    {
        if (pointerId != NoPointer || !IsActiveAndEnabled) return;
        Prepare();
        pointerId = e.pointerId;
        if (floating && zone != null && stickBase != null && zone.ScreenPointToLocalPoint(e.position, out var local))
            stickBase.anchoredPosition = local + ZonePivotOffset(zone, stickBase);
        Pressed = true;
        ShowLook(true);
        OnPressChanged?.Invoke(true);
        OnDrag(e);
    }

    public void OnDrag(PointerEventData e)
    {
        if (e.pointerId != pointerId || pointerId == NoPointer) return;
        if (stickBase == null || !stickBase.ScreenPointToLocalPoint(e.position, out var local)) return;
        float r = MathF.Max(radius, MinRadius);
        var d = local - stickBase.Rect.Centre;
        float len = d.Length();
        if (len > r) d *= r / len;
        if (knob != null) knob.anchoredPosition = d;
        var v = d / r;
        float vl = v.Length();
        if (vl > 1f) v /= vl; // rounding only
        Value = vl < Math.Clamp(deadZone, 0f, MaxDeadZone) ? Vector2.Zero : v;
    }

    public void OnPointerUp(PointerEventData e)
    {
        if (e.pointerId == pointerId && pointerId != NoPointer) Release();
    }

    private void Release()
    {
        pointerId = NoPointer;
        Pressed = false;
        Value = Vector2.Zero;
        if (knob != null) knob.anchoredPosition = Vector2.Zero;
        if (floating && stickBase != null) stickBase.anchoredPosition = home;
        ShowLook(false);
        OnPressChanged?.Invoke(false);
    }

    /// <summary>Turns a point measured from the zone's pivot into a position measured from the base's anchor.</summary>
    private static Vector2 ZonePivotOffset(RectTransform zone, RectTransform stickBase)
    {
        var size = zone.Size;
        var anchor = Vector2.Lerp(stickBase.anchorMin, stickBase.anchorMax, stickBase.pivot);
        return new Vector2(size.X * (zone.pivot.X - anchor.X), size.Y * (zone.pivot.Y - anchor.Y));
    }

    private void ShowLook(bool active)
    {
        float a = active ? 1f : Math.Clamp(idleAlpha, 0f, 1f);
        var c = new Color(1f, 1f, 1f, a);
        if (baseImage != null) baseImage.color = c;
        if (knobImage != null) knobImage.color = c;
        if (knob != null)
        {
            float s = active ? ActiveKnobScale : 1f;
            knob.localScale = new Vector2(s, s);
        }
    }
}
