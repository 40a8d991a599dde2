using Tavro.Engine.UI;

namespace Tavro.Engine.Rendering;

public enum UiCommandKind : byte { Quad, Text }

/// <summary>
/// One thing the UI draws: a textured quad or a run of text. Positions are screen pixels, y down; colours are
/// premultiplied (red, green and blue already times alpha).
/// </summary>
public struct UiCommand
{
    public UiCommandKind Kind;
    /// <summary>Quads: the texture, or null for plain white.</summary>
    public Texture? Texture;
    /// <summary>Quads: the source rectangle in texels (y down from the texture's top).</summary>
    public float SrcX, SrcY, SrcW, SrcH;
    /// <summary>Quads: the destination rectangle. Texts: X and Y are the top-left of the run's glyph box.</summary>
    public float X, Y, W, H;
    public Color Color;

    /// <summary>Texts: the element's characters (a string or a char array) and the run's share of them.</summary>
    public object? Chars;
    public int Start, Length;
    public UiFont? Font;
    /// <summary>Texts: the size handed to the rasteriser (pixels from the ascender to the descender).</summary>
    public float RasterSize;
    public bool Bold;

    /// <summary>The run's characters, without making a string.</summary>
    public readonly ReadOnlySpan<char> Text => Chars switch
    {
        string s => s.AsSpan(Start, Length),
        char[] a => a.AsSpan(Start, Length),
        _ => default,
    };
}

/// <summary>The UI's draw commands of this frame, in drawing order (canvases by sorting order, then their trees depth first).</summary>
public sealed class UiDrawList
{
    // Room for a full display with its panels and phone controls, so a panel shown for the first time mid-play
    // does not grow the list.
    private UiCommand[] items = new UiCommand[2048];
    private int count;

    public int Count => count;
    public ref UiCommand this[int i] => ref items[i];
    public ReadOnlySpan<UiCommand> Commands => items.AsSpan(0, count);

    public void Clear()
    {
        // Drop the references so last frame's elements are not kept alive by the list.
        Array.Clear(items, 0, count);
        count = 0;
    }

    internal ref UiCommand Add()
    {
        if (count == items.Length) Array.Resize(ref items, items.Length * 2);
        return ref items[count++];
    }

    public void AddQuad(Texture? texture, float sx, float sy, float sw, float sh, float x, float y, float w, float h, Color premultiplied)
    {
        if (!(w > 0) || !(h > 0) || !(premultiplied.A > 0) || !float.IsFinite(x + y + w + h)) return;
        ref var c = ref Add();
        c = default;
        c.Kind = UiCommandKind.Quad;
        c.Texture = texture;
        c.SrcX = sx; c.SrcY = sy; c.SrcW = sw; c.SrcH = sh;
        c.X = x; c.Y = y; c.W = w; c.H = h;
        c.Color = premultiplied;
    }
}
