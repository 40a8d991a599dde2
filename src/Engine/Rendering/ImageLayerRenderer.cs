using System.Numerics;

namespace Tavro.Engine.Rendering;

/// <summary>
/// A background picture that moves with the camera by a parallax factor (0 = fixed to the view, 1 = fixed to the
/// world) and repeats sideways to fill the view.
/// </summary>
public sealed class ImageLayerRenderer : Component, IDrawSource
{
    public Sprite? sprite;
    public Vector2 parallax = Vector2.One;
    /// <summary>World position of the picture's top-left corner when the camera is at <see cref="parallaxOrigin"/>.</summary>
    public Vector2 topLeft;
    public Vector2 parallaxOrigin;
    public bool repeatX = true;
    public string sortingLayer = "Background";
    public int sortingOrder;
    public Color color = Color.White;
    /// <summary>Below the picture, its bottom row is stretched down to the view's bottom (no gap shows in deep pits).</summary>
    public bool extendDown = true;

    private Sprite? bottomRow;
    private SortingLayers.Cached layerIndex;

    protected internal override void OnEnabled() => Runtime.Current?.DrawList.AddSource(this);
    protected internal override void OnDisabled() => Runtime.Current?.DrawList.RemoveSource(this);

    public void Emit(DrawList list, Vector2 viewMin, Vector2 viewMax)
    {
        if (sprite == null) return;
        var viewTopLeft = new Vector2(viewMin.X, viewMax.Y);
        var tl = topLeft + (viewTopLeft - parallaxOrigin) * (Vector2.One - parallax);
        var size = sprite.Size;
        int layer = layerIndex.Of(sortingLayer);
        float bottom = tl.Y - size.Y;
        bool stretch = extendDown && bottom > viewMin.Y;
        if (bottom > viewMax.Y && !stretch || tl.Y < viewMin.Y) return;
        Sprite? row = null;
        if (stretch)
            row = bottomRow ??= new Sprite(sprite.Name + "#bottom", sprite.Texture,
                new RectInt(sprite.Rect.X, sprite.Rect.Y + sprite.Rect.Height - 2, sprite.Rect.Width, 1), new Vector2(0.5f, 1f), sprite.PixelsPerUnit);
        float startX = tl.X;
        int count = 1;
        if (repeatX && size.X > 0.01f)
        {
            startX = tl.X + MathF.Floor((viewMin.X - tl.X) / size.X) * size.X;
            count = (int)MathF.Ceiling((viewMax.X - startX) / size.X) + 1;
        }
        for (int i = 0; i < count; i++)
        {
            // Pivot is the picture's centre; a hair of overlap hides seams between repeats.
            var centre = new Vector2(startX + i * size.X + size.X * 0.5f, tl.Y - size.Y * 0.5f);
            list.Add(new DrawItem
            {
                Sprite = sprite, Position = centre, Scale = new Vector2(1.002f, 1f), Color = color,
                Layer = layer, Order = sortingOrder, Serial = (Serial << 8) + i,
            });
            if (row != null)
            {
                float top = MathF.Min(bottom + 0.01f, viewMax.Y);
                float rows = (top - viewMin.Y) * sprite.PixelsPerUnit + 1;
                list.Add(new DrawItem
                {
                    Sprite = row, Position = new Vector2(centre.X, top), Scale = new Vector2(1.002f, rows), Color = color,
                    Layer = layer, Order = sortingOrder, Serial = (Serial << 8) + 128 + i,
                });
            }
        }
    }
}
