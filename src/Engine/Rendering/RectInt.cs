namespace Tavro.Engine.Rendering;

/// <summary>A pixel rectangle, x and y from the image's top-left.</summary>
public readonly struct RectInt
{
    public readonly int X, Y, Width, Height;
    public RectInt(int x, int y, int w, int h) { X = x; Y = y; Width = w; Height = h; }
    public override string ToString() => $"({X},{Y},{Width}x{Height})";
}
