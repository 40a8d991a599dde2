using System.Numerics;
using Tavro.Engine.Input;

namespace Tavro.Engine.UI;

/// <summary>
/// A screen-space overlay: its rectangle covers the screen, its elements draw after the world in
/// <see cref="sortingOrder"/> (higher on top). Canvas space has its origin at the screen's lower-left corner,
/// x right and y up, in canvas units (<see cref="ScaleFactor"/> screen pixels each).
/// </summary>
public sealed class Canvas : Component
{
    public int sortingOrder;

    /// <summary>Every enabled canvas of the current runtime, in the order enabled.</summary>
    public static IReadOnlyList<Canvas> All => RunState.Current.Ui.Canvases;

    /// <summary>The screen the canvas covers, in pixels.</summary>
    public static Vector2 ScreenSize => InputState.ScreenSize;

    /// <summary>The canvas's rectangle (added when the canvas is created).</summary>
    public RectTransform Rect { get; private set; } = null!;

    /// <summary>Screen pixels per canvas unit: the scaler's, or 1 without one.</summary>
    public float ScaleFactor
    {
        get
        {
            var s = GetComponent<CanvasScaler>();
            float f = s != null ? s.ScaleFor(ScreenSize) : 1f;
            return f > 0 && float.IsFinite(f) ? f : 1f;
        }
    }

    /// <summary>The canvas's size in canvas units.</summary>
    public Vector2 Size => ScreenSize / ScaleFactor;

    public Vector2 ScreenToCanvas(Vector2 screen)
    {
        float f = ScaleFactor;
        return new Vector2(screen.X / f, (ScreenSize.Y - screen.Y) / f);
    }

    public Vector2 CanvasToScreen(Vector2 canvas)
    {
        float f = ScaleFactor;
        return new Vector2(canvas.X * f, ScreenSize.Y - canvas.Y * f);
    }

    protected internal override void OnCreated()
    {
        Rect = GetComponent<RectTransform>() ?? Owner.AddComponent<RectTransform>();
        Rect.pivot = new Vector2(0.5f, 0.5f);
    }

    protected internal override void OnEnabled() => RunState.Current.Ui.Canvases.Add(this);
    protected internal override void OnDisabled()
    {
        RunState.Current.Ui.Canvases.RemoveSame(this);
        UiEventSystem.Current?.Forget(Owner);
    }
}
