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
            BoundsAt(Sprite, o.Position, o.Rotation, o.Scale, out var min, out var max);
            return (min, max);
        }
    }

    /// <summary>The bounds of <paramref name="sprite"/> drawn by this renderer at a placement.</summary>
    internal void BoundsAt(Sprite sprite, Vector2 pos, float rot, Vector2 scale, out Vector2 lo, out Vector2 hi)
    {
        var size = sprite.Size * Abs(scale);
        var pivot = sprite.Pivot;
        if (FlipX ^ (scale.X < 0)) pivot.X = 1 - pivot.X;
        if (FlipY ^ (scale.Y < 0)) pivot.Y = 1 - pivot.Y;
        var min = -pivot * size;
        var max = min + size;
        if (rot != 0)
        {
            // One sine and cosine for the four corners (Mathx.Rotate's arithmetic, so the same bounds).
            // Kept from the last frame while the angle stays (a shot's heading, a tilted prop).
            if (rot != boundsTurn)
            {
                float r = rot * Mathx.Deg2Rad;
                boundsCos = MathF.Cos(r);
                boundsSin = MathF.Sin(r);
                boundsTurn = rot;
            }
            float cs = boundsCos, sn = boundsSin;
            var a = Turn(min, cs, sn); var b = Turn(max, cs, sn);
            var c = Turn(new Vector2(min.X, max.Y), cs, sn); var d = Turn(new Vector2(max.X, min.Y), cs, sn);
            min = Vector2.Min(Vector2.Min(a, b), Vector2.Min(c, d));
            max = Vector2.Max(Vector2.Max(a, b), Vector2.Max(c, d));
        }
        lo = pos + min;
        hi = pos + max;
    }

    private float boundsTurn, boundsCos = 1, boundsSin;

    private static Vector2 Turn(Vector2 v, float c, float s) => new(v.X * c - v.Y * s, v.X * s + v.Y * c);

    private static Vector2 Abs(Vector2 v) => new(MathF.Abs(v.X), MathF.Abs(v.Y));

    protected internal override void OnEnabled() => Runtime.Current?.DrawList.Register(this);
    protected internal override void OnDisabled() { Runtime.Current?.DrawList.Unregister(this); IsVisible = false; }
}
