using System.Numerics;

namespace Tavro.Engine.Rendering;

/// <summary>Draws a sprite at its object's placement, with tint, mirroring and a sorting layer and order.</summary>
public class SpriteRenderer : Component
{
    [Config] public Sprite? Sprite { get; set; }
    [Config] public Color Color { get; set; } = Color.White;
    [Config] public bool FlipX { get; set; }
    [Config] public bool FlipY { get; set; }
    [Config] public string SortingLayer { get; set; } = "Default";
    [Config] public int SortingOrder { get; set; }

    private SortingLayers.Cached layerIndex;
    internal int RegistryIndex = -1;

    /// <summary>Set each frame the draw list is built: whether the bounds touch the camera's view.</summary>
    public bool IsVisible { get; internal set; }

    internal int LayerIndex => layerIndex.Of(SortingLayer);

    /// <summary>World bounds (min, max) of the drawn sprite, rotation ignored beyond its bounding box.</summary>
    public (Vector2 Min, Vector2 Max) Bounds
    {
        get
        {
            var o = Owner;
            if (Sprite == null || o == null) { var p = o?.Position ?? Vector2.Zero; return (p, p); }
            var scale = o.Scale;
            var size = Sprite.Size * Abs(scale);
            var pivot = Sprite.Pivot;
            if (FlipX ^ (scale.X < 0)) pivot.X = 1 - pivot.X;
            if (FlipY ^ (scale.Y < 0)) pivot.Y = 1 - pivot.Y;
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
