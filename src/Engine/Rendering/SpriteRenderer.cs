using System.Numerics;

namespace Tavro.Engine.Rendering;

/// <summary>Draws a sprite at its object's placement, with tint, mirroring and a sorting layer and order.</summary>
public class SpriteRenderer : Component
{
    public Sprite sprite;
    public Color color = Color.White;
    public bool flipX;
    public bool flipY;
    public string sortingLayer = "Default";
    public int sortingOrder;

    private SortingLayers.Cached layerIndex;
    internal int RegistryIndex = -1;

    public Sprite Sprite { get => sprite; set => sprite = value; }
    public Color Color { get => color; set => color = value; }
    public bool FlipX { get => flipX; set => flipX = value; }
    public bool FlipY { get => flipY; set => flipY = value; }
    public string SortingLayer { get => sortingLayer; set => sortingLayer = value; }
    public int SortingOrder { get => sortingOrder; set => sortingOrder = value; }
    /// <summary>Set each frame the draw list is built: whether the bounds touch the camera's view.</summary>
    public bool IsVisible { get; internal set; }

    internal int LayerIndex => layerIndex.Of(sortingLayer);

    /// <summary>World bounds (min, max) of the drawn sprite, rotation ignored beyond its bounding box.</summary>
    public (Vector2 Min, Vector2 Max) Bounds
    {
        get
        {
            var o = Owner;
            if (sprite == null || o == null) { var p = o?.Position ?? Vector2.Zero; return (p, p); }
            var size = sprite.Size * Abs(o.Scale);
            var pivot = sprite.Pivot;
            if (flipX) pivot.X = 1 - pivot.X;
            if (flipY) pivot.Y = 1 - pivot.Y;
            var min = -pivot * size;
            var max = min + size;
            float rot = o.Rotation;
            if (rot != 0)
            {
                var a = Mathx.Rotate(min, rot); var b = Mathx.Rotate(max, rot);
                var c = Mathx.Rotate(new Vector2(min.X, max.Y), rot); var d = Mathx.Rotate(new Vector2(max.X, min.Y), rot);
                min = Vector2.Min(Vector2.Min(a, b), Vector2.Min(c, d));
                max = Vector2.Max(Vector2.Max(a, b), Vector2.Max(c, d));
            }
            var pos = o.Position;
            return (pos + min, pos + max);
        }
    }

    private static Vector2 Abs(Vector2 v) => new(MathF.Abs(v.X), MathF.Abs(v.Y));

    protected internal override void OnEnabled() => Runtime.Current?.DrawList.Register(this);
    protected internal override void OnDisabled() { Runtime.Current?.DrawList.Unregister(this); IsVisible = false; }
}
