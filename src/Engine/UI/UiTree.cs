using System.Numerics;

namespace Tavro.Engine.UI;

/// <summary>
/// Walks canvases: lays their rectangles out top-down in one pass (each element from its parent's result, instead of
/// each asking up its chain) and finds the element under a point. Shared by the drawing and the pointer dispatch.
/// </summary>
internal static class UiTree
{
    /// <summary>
    /// The enabled canvases from the bottom one up: by sorting order, then the order they were enabled. The span is the
    /// runtime's scratch, good until the next call.
    /// </summary>
    public static ReadOnlySpan<Canvas> SortedCanvases()
    {
        var ui = RunState.Current.Ui;
        var all = ui.Canvases;
        ref var sorted = ref ui.SortedCanvases;
        if (sorted.Length < all.Count) sorted = new Canvas[Math.Max(all.Count, sorted.Length * 2)];
        int sortedCount = 0;
        for (int i = 0; i < all.Count; i++)
        {
            var c = all[i];
            if (!c.IsActiveAndEnabled || !c.Owner.ActiveInHierarchy) continue;
            int k = sortedCount++;
            // Insertion keeps equal orders in enable order.
            while (k > 0 && sorted[k - 1].sortingOrder > c.sortingOrder) { sorted[k] = sorted[k - 1]; k--; }
            sorted[k] = c;
        }
        return sorted.AsSpan(0, sortedCount);
    }

    /// <summary>Lays out the canvas's root rectangle (the whole screen in canvas units).</summary>
    public static void LayoutRoot(Canvas canvas)
    {
        var rt = canvas.Rect;
        var size = canvas.Size;
        rt.layoutRect = new UiRect(-rt.pivot.X * size.X, -rt.pivot.Y * size.Y, size.X, size.Y);
        rt.layoutPivot = rt.pivot * size;
        rt.layoutParentScale = Vector2.One;
        rt.layoutScale = rt.localScale;
    }

    /// <summary>Lays out <paramref name="child"/> inside its parent's already laid out rectangle.</summary>
    public static void Layout(RectTransform child, RectTransform parent)
    {
        var pr = parent.layoutRect;
        var psize = pr.Size;
        var size = child.sizeDelta + (child.anchorMax - child.anchorMin) * psize;
        var a0 = pr.Min + child.anchorMin * psize;
        var a1 = pr.Min + child.anchorMax * psize;
        var local = Vector2.Lerp(a0, a1, child.pivot) + child.anchoredPosition;
        child.layoutPivot = parent.layoutPivot + parent.layoutScale * local;
        child.layoutParentScale = parent.layoutScale;
        child.layoutScale = parent.layoutScale * child.localScale;
        child.layoutRect = new UiRect(-child.pivot.X * size.X, -child.pivot.Y * size.Y, size.X, size.Y);
    }

    /// <summary>The laid out rectangle in canvas space, with or without the element's own scale.</summary>
    public static UiRect CanvasRect(RectTransform rt, bool includeOwnScale)
    {
        var s = includeOwnScale ? rt.layoutScale : rt.layoutParentScale;
        var p = rt.layoutPivot;
        var r = rt.layoutRect;
        float x0 = p.X + r.X * s.X, x1 = p.X + r.XMax * s.X;
        float y0 = p.Y + r.Y * s.Y, y1 = p.Y + r.YMax * s.Y;
        return new UiRect(MathF.Min(x0, x1), MathF.Min(y0, y1), MathF.Abs(x1 - x0), MathF.Abs(y1 - y0));
    }

    /// <summary>The UI child of an object to walk into: active, with a rectangle, and not a canvas of its own.</summary>
    public static RectTransform? UiChild(SceneObject o)
    {
        if (!o.ActiveInHierarchy) return null;
        RectTransform? rt = null;
        var list = o.ComponentList;
        for (int i = 0; i < list.Count; i++)
        {
            var c = list[i];
            if (c.IsDestroyed) continue;
            if (c is Canvas) return null; // draws by itself, in its own order
            if (rt == null && c is RectTransform r) rt = r;
        }
        return rt;
    }

    /// <summary>The first enabled graphic of an object.</summary>
    public static Graphic? GraphicOf(SceneObject o)
    {
        var list = o.ComponentList;
        for (int i = 0; i < list.Count; i++)
            if (list[i] is Graphic g && g.EnabledNow && !g.IsDestroyed) return g;
        return null;
    }

    /// <summary>
    /// The topmost element under a canvas point: the last sibling first, children before their parent; the first
    /// active graphic that catches pointers and whose unscaled rectangle holds the point. Lays the tree out on the way.
    /// </summary>
    public static Graphic? HitTest(Canvas canvas, Vector2 point)
    {
        LayoutRoot(canvas);
        return HitBelow(canvas.Rect, point);
    }

    private static Graphic? HitBelow(RectTransform rt, Vector2 point)
    {
        var o = rt.Owner;
        var children = o.ChildList;
        for (int i = children.Count - 1; i >= 0; i--)
        {
            var child = UiChild(children[i]);
            if (child == null) continue;
            Layout(child, rt);
            var hit = HitBelow(child, point);
            if (hit != null) return hit;
        }
        var g = GraphicOf(o);
        if (g != null && g.raycastTarget && CanvasRect(rt, includeOwnScale: false).Contains(point)) return g;
        return null;
    }

    /// <summary>The first component implementing <typeparamref name="T"/> on the object or its nearest ancestor.</summary>
    public static T? Handler<T>(SceneObject? o) where T : class
    {
        for (; o != null; o = o.Parent)
        {
            var list = o.ComponentList;
            for (int i = 0; i < list.Count; i++)
                if (list[i] is T t && list[i].EnabledNow && !list[i].IsDestroyed) return t;
        }
        return null;
    }
}
