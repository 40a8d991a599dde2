namespace Tavro.Engine.Rendering;

/// <summary>An image known by its asset path and size. The backend loads its pixels and keeps its own handle.</summary>
public sealed class Texture
{
    public string Path { get; }
    public int Width { get; }
    public int Height { get; }
    public int Id { get; }
    /// <summary>The backend's texture object; null when headless.</summary>
    public object Native { get; set; }

    internal Texture(string path, int width, int height, int id) { Path = path; Width = width; Height = height; Id = id; }
}

/// <summary>A pixel rectangle, x and y from the image's top-left.</summary>
public readonly struct RectInt
{
    public readonly int X, Y, Width, Height;
    public RectInt(int x, int y, int w, int h) { X = x; Y = y; Width = w; Height = h; }
    public override string ToString() => $"({X},{Y},{Width}x{Height})";
}

/// <summary>A region of a texture with a pivot (0..1 from the region's bottom-left) and a scale in pixels per unit.</summary>
public sealed class Sprite
{
    public string Name { get; }
    public Texture Texture { get; }
    public RectInt Rect { get; }
    public System.Numerics.Vector2 Pivot { get; }
    public float PixelsPerUnit { get; }
    /// <summary>Named points of this frame (e.g. a muzzle), in units from the pivot.</summary>
    public IReadOnlyDictionary<string, System.Numerics.Vector2> Points { get; }

    public Sprite(string name, Texture texture, RectInt rect, System.Numerics.Vector2 pivot, float pixelsPerUnit,
        IReadOnlyDictionary<string, System.Numerics.Vector2> points = null)
    {
        Name = name; Texture = texture; Rect = rect; Pivot = pivot;
        PixelsPerUnit = pixelsPerUnit > 0 ? pixelsPerUnit : 100;
        Points = points ?? EmptyPoints;
    }

    private static readonly Dictionary<string, System.Numerics.Vector2> EmptyPoints = new();

    /// <summary>Size in world units.</summary>
    public System.Numerics.Vector2 Size => new(Rect.Width / PixelsPerUnit, Rect.Height / PixelsPerUnit);
}

/// <summary>A named run of frames from a sheet.</summary>
public sealed class SheetClip
{
    public string Name { get; init; }
    public Sprite[] Frames { get; init; }
    public float Fps { get; init; } = 10;
    public bool Loop { get; init; } = true;
}

/// <summary>A sprite sheet: its frames by name and its clips.</summary>
public sealed class SpriteSheet
{
    public string Path { get; init; }
    public Texture Texture { get; init; }
    public Dictionary<string, Sprite> Frames { get; } = new();
    public List<SheetClip> Clips { get; } = new();

    public Sprite Frame(string name) => Frames.TryGetValue(name, out var s) ? s : null;
}
