namespace Tavro.Engine.Rendering;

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
    /// <summary>Nine-slice borders in pixels of the frame: left (X), bottom (Y), right (Z), top (W); zero when unsliced.</summary>
    public System.Numerics.Vector4 Border { get; }

    public Sprite(string name, Texture texture, RectInt rect, System.Numerics.Vector2 pivot, float pixelsPerUnit,
        IReadOnlyDictionary<string, System.Numerics.Vector2>? points = null, System.Numerics.Vector4 border = default)
    {
        Name = name; Texture = texture; Rect = rect; Pivot = pivot; Border = border;
        PixelsPerUnit = pixelsPerUnit > 0 ? pixelsPerUnit : 100;
        Points = points ?? EmptyPoints;
    }

    private static readonly Dictionary<string, System.Numerics.Vector2> EmptyPoints = new();

    /// <summary>Size in world units.</summary>
    public System.Numerics.Vector2 Size => new(Rect.Width / PixelsPerUnit, Rect.Height / PixelsPerUnit);
}
