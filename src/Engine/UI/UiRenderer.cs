using Tavro.Engine.Rendering;

namespace Tavro.Engine.UI;

/// <summary>
/// Turns the enabled canvases into the frame's UI draw commands: canvases from the bottom one up, each tree depth
/// first in sibling order (a later sibling draws over an earlier one, children over their parent), a shadow just
/// beneath its graphic.
/// </summary>
public static class UiRenderer
{
    /// <summary>Clears <paramref name="list"/> and fills it for the current screen (<see cref="Canvas.ScreenSize"/>).</summary>
    public static void Build(UiDrawList list)
    {
        list.Clear();
        var canvases = UiTree.SortedCanvases();
        for (int i = 0; i < canvases.Length; i++)
        {
            var c = canvases[i];
            float f = c.ScaleFactor;
            float screenH = Canvas.ScreenSize.Y;
            UiTree.LayoutRoot(c);
            DrawTree(c.Rect, list, f, screenH);
        }
    }

    private static void DrawTree(RectTransform rt, UiDrawList list, float f, float screenH)
    {
        var o = rt.Owner;
        Graphic? g = null;
        Shadow? shadow = null;
        var comps = o.ComponentList;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (!c.EnabledNow || c.IsDestroyed) continue;
            if (g == null && c is Graphic gr) g = gr;
            else if (shadow == null && c is Shadow s) shadow = s;
        }
        if (g != null) DrawGraphic(g, rt, shadow, list, f, screenH);
        var children = o.ChildList;
        for (int i = 0; i < children.Count; i++)
        {
            var child = UiTree.UiChild(children[i]);
            if (child == null) continue;
            UiTree.Layout(child, rt);
            DrawTree(child, list, f, screenH);
        }
    }

    private static void DrawGraphic(Graphic g, RectTransform rt, Shadow? shadow, UiDrawList list, float f, float screenH)
    {
        var r = UiTree.CanvasRect(rt, includeOwnScale: true);
        float x = r.X * f, y = screenH - r.YMax * f, w = r.Width * f, h = r.Height * f;
        var color = g.color * g.Tint;
        bool hasShadow = shadow != null && shadow.effectColor.A > 0;
        float sx = hasShadow ? shadow!.effectDistance.X * f : 0, sy = hasShadow ? -shadow!.effectDistance.Y * f : 0;
        if (g is Image img)
        {
            if (hasShadow)
            {
                var sc = shadow!.effectColor;
                sc.A *= color.A;
                DrawImage(img, rt, list, x + sx, y + sy, w, h, f, sc);
            }
            DrawImage(img, rt, list, x, y, w, h, f, color);
        }
        else if (g is Text t)
        {
            float em = f * MathF.Abs(rt.layoutScale.Y);
            TextLayout.Current.Emit(t, x, y, w, h, em, g.color, g.Tint, list, hasShadow, sx, sy, hasShadow ? shadow!.effectColor : default);
        }
    }

    private static Color Premultiply(Color c) => new(c.R * c.A, c.G * c.A, c.B * c.A, c.A);

    private static void DrawImage(Image img, RectTransform rt, UiDrawList list, float x, float y, float w, float h, float f, Color color)
    {
        if (color.A <= 0 || w <= 0 || h <= 0) return;
        var pc = Premultiply(color);
        var sp = img.sprite;
        if (sp == null)
        {
            list.AddQuad(null, 0, 0, 1, 1, x, y, w, h, pc);
            return;
        }
        var src = sp.Rect;
        var tex = sp.Texture;
        switch (img.type)
        {
            case ImageType.Sliced when sp.Border != default:
                DrawSliced(img, rt, list, x, y, w, h, f, pc);
                return;
            case ImageType.Filled:
            {
                float fill = Math.Clamp(img.fillAmount, 0, 1);
                if (!(fill > 0)) return;
                list.AddQuad(tex, src.X, src.Y, src.Width * fill, src.Height, x, y, w * fill, h, pc);
                return;
            }
            default:
                if (img.preserveAspect && src.Width > 0 && src.Height > 0)
                {
                    // Fitted inside, placed by the pivot (a top-left pivot keeps it in the top-left corner).
                    float spriteRatio = (float)src.Width / src.Height, rectRatio = w / h;
                    var pivot = rt.pivot;
                    if (rectRatio > spriteRatio)
                    {
                        float nw = h * spriteRatio;
                        x += (w - nw) * pivot.X;
                        w = nw;
                    }
                    else
                    {
                        float nh = w / spriteRatio;
                        y += (h - nh) * (1 - pivot.Y); // y down: a pivot at the bottom keeps the image at the bottom
                        h = nh;
                    }
                }
                list.AddQuad(tex, src.X, src.Y, src.Width, src.Height, x, y, w, h, pc);
                return;
        }
    }

    private static void DrawSliced(Image img, RectTransform rt, UiDrawList list, float x, float y, float w, float h, float f, Color pc)
    {
        var sp = img.sprite!;
        var src = sp.Rect;
        var b = sp.Border; // left, bottom, right, top, in sprite pixels
        float mult = img.pixelsPerUnitMultiplier > 0 && float.IsFinite(img.pixelsPerUnitMultiplier) ? img.pixelsPerUnitMultiplier : 1;
        // Borders are border pixels / multiplier canvas units, drawn at the element's scale.
        float kx = f * MathF.Abs(rt.layoutScale.X) / mult, ky = f * MathF.Abs(rt.layoutScale.Y) / mult;
        float l = b.X * kx, r = b.Z * kx, bot = b.Y * ky, top = b.W * ky;
        // A rectangle smaller than its borders shrinks them in proportion.
        if (l + r > w && l + r > 0) { float k = w / (l + r); l *= k; r *= k; }
        if (bot + top > h && bot + top > 0) { float k = h / (bot + top); bot *= k; top *= k; }

        float sx0 = src.X, sx1 = src.X + b.X, sx2 = src.X + src.Width - b.Z, sx3 = src.X + src.Width;
        float sy0 = src.Y, sy1 = src.Y + b.W, sy2 = src.Y + src.Height - b.Y, sy3 = src.Y + src.Height;
        float dx0 = x, dx1 = x + l, dx2 = x + w - r, dx3 = x + w;
        float dy0 = y, dy1 = y + top, dy2 = y + h - bot, dy3 = y + h;
        var tex = sp.Texture;
        Row(list, tex, sy0, sy1, dy0, dy1, sx0, sx1, sx2, sx3, dx0, dx1, dx2, dx3, pc);
        Row(list, tex, sy1, sy2, dy1, dy2, sx0, sx1, sx2, sx3, dx0, dx1, dx2, dx3, pc);
        Row(list, tex, sy2, sy3, dy2, dy3, sx0, sx1, sx2, sx3, dx0, dx1, dx2, dx3, pc);
    }

    private static void Row(UiDrawList list, Texture tex, float sy0, float sy1, float dy0, float dy1,
        float sx0, float sx1, float sx2, float sx3, float dx0, float dx1, float dx2, float dx3, Color pc)
    {
        // A part whose borders meet in the sprite (a pill's middle row) has no texels of its own: it stretches the
        // line where they meet. Only parts with no room on screen are left out.
        float sh = sy1 - sy0, dh = dy1 - dy0;
        if (dh <= 0) return;
        list.AddQuad(tex, sx0, sy0, sx1 - sx0, sh, dx0, dy0, dx1 - dx0, dh, pc);
        list.AddQuad(tex, sx1, sy0, sx2 - sx1, sh, dx1, dy0, dx2 - dx1, dh, pc);
        list.AddQuad(tex, sx2, sy0, sx3 - sx2, sh, dx2, dy0, dx3 - dx2, dh, pc);
    }
}
