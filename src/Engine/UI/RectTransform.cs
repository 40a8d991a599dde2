using System.Numerics;

namespace Tavro.Engine.UI;

/// <summary>
/// The rectangle of a UI element, laid out inside its parent's rectangle. The anchors are fractions of the parent's
/// rectangle (equal anchors pin a point, different ones stretch between them); <see cref="sizeDelta"/> is the size
/// beyond the anchors' span; <see cref="anchoredPosition"/> is the offset of this element's pivot from the anchor point
/// that the pivot picks. Parenting goes through the scene objects (sibling order is draw order and hit priority);
/// hiding is switching the scene object off. Units are canvas units, x right and y up.
/// </summary>
public sealed class RectTransform : Component
{
    public Vector2 anchorMin = new(0.5f, 0.5f);
    public Vector2 anchorMax = new(0.5f, 0.5f);
    public Vector2 pivot = new(0.5f, 0.5f);
    public Vector2 anchoredPosition;
    public Vector2 sizeDelta = new(100, 100);
    /// <summary>Scales what this element draws and its children, about its pivot. Hit-testing ignores it.</summary>
    public Vector2 localScale = Vector2.One;

    // The layout of the last pass over the canvas (drawing, or the pointer dispatch): the pivot in canvas space, the
    // scale from this element's units to canvas units with and without its own scale, and its own-space rectangle.
    internal Vector2 layoutPivot, layoutScale = Vector2.One, layoutParentScale = Vector2.One;
    internal UiRect layoutRect;

    /// <summary>The parent's rectangle, or null at the root of a canvas.</summary>
    public RectTransform? ParentRect => Owner.Parent?.GetComponent<RectTransform>();

    /// <summary>The canvas this element belongs to: the nearest one on it or above it.</summary>
    public Canvas? Canvas
    {
        get
        {
            for (var o = Owner; o != null; o = o.Parent)
                if (o.GetComponent<Canvas>() is { } c) return c;
            return null;
        }
    }

    /// <summary>Width and height in this element's own units.</summary>
    public Vector2 Size
    {
        get
        {
            var p = ParentRect;
            if (p == null) return Owner.GetComponent<Canvas>() is { } c ? c.Size : sizeDelta;
            return sizeDelta + (anchorMax - anchorMin) * p.Size;
        }
    }

    /// <summary>The rectangle in this element's own space, measured from its pivot.</summary>
    public UiRect Rect
    {
        get
        {
            var s = Size;
            return new UiRect(-pivot.X * s.X, -pivot.Y * s.Y, s.X, s.Y);
        }
    }

    /// <summary>Where the pivot lies in the parent's space (from the parent's pivot); at a canvas root, in canvas space.</summary>
    public Vector2 LocalPivotPosition
    {
        get
        {
            var p = ParentRect;
            if (p == null) return Owner.GetComponent<Canvas>() != null ? pivot * Size : anchoredPosition;
            var pr = p.Rect;
            var a0 = pr.Min + anchorMin * pr.Size;
            var a1 = pr.Min + anchorMax * pr.Size;
            return Vector2.Lerp(a0, a1, pivot) + anchoredPosition;
        }
    }

    /// <summary>The pivot in canvas space and the scale from this element's units to canvas units.</summary>
    public void GetCanvasTransform(out Vector2 pivotPosition, out Vector2 scale, bool includeOwnScale = true)
    {
        var p = ParentRect;
        if (p == null)
        {
            pivotPosition = LocalPivotPosition;
            scale = includeOwnScale ? localScale : Vector2.One;
            return;
        }
        p.GetCanvasTransform(out var pp, out var ps);
        pivotPosition = pp + ps * LocalPivotPosition;
        scale = includeOwnScale ? ps * localScale : ps;
    }

    /// <summary>The rectangle in canvas space; without its own scale it is the rectangle that catches pointers.</summary>
    public UiRect CanvasRect(bool includeOwnScale = true)
    {
        GetCanvasTransform(out var pp, out var s, includeOwnScale);
        var r = Rect;
        float x0 = pp.X + r.X * s.X, x1 = pp.X + r.XMax * s.X;
        float y0 = pp.Y + r.Y * s.Y, y1 = pp.Y + r.YMax * s.Y;
        return new UiRect(MathF.Min(x0, x1), MathF.Min(y0, y1), MathF.Abs(x1 - x0), MathF.Abs(y1 - y0));
    }

    /// <summary>
    /// A point in screen pixels (y down) as a point in this element's space, measured from its pivot. False when the
    /// element is on no canvas or is scaled to nothing.
    /// </summary>
    public bool ScreenPointToLocalPoint(Vector2 screen, out Vector2 local)
    {
        local = default;
        var c = Canvas;
        if (c == null) return false;
        GetCanvasTransform(out var pp, out var s);
        if (s.X == 0 || s.Y == 0) return false;
        local = (c.ScreenToCanvas(screen) - pp) / s;
        return true;
    }

    /// <summary>Makes this a child of <paramref name="parent"/>, keeping its own layout values (not its place on screen).</summary>
    public void SetParent(RectTransform parent) => Owner.SetParent(parent.Owner, keepWorld: false);

    /// <summary>Pins anchors and pivot to one point of the parent (0..1 each way).</summary>
    public void SetAnchor(Vector2 point)
    {
        anchorMin = anchorMax = pivot = point;
    }

    /// <summary>Stretches over the whole parent, inset by nothing.</summary>
    public void Stretch()
    {
        anchorMin = Vector2.Zero;
        anchorMax = Vector2.One;
        sizeDelta = Vector2.Zero;
        anchoredPosition = Vector2.Zero;
    }
}
