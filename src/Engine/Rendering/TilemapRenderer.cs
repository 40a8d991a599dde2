using System.Numerics;

namespace Tavro.Engine.Rendering;

/// <summary>Draws a grid of tiles (one unit each), only the cells inside the camera's view.</summary>
public sealed class TilemapRenderer : Component, IDrawSource
{
    /// <summary>One cell: its sprite (null = empty) and how it is flipped or turned.</summary>
    public struct Cell
    {
        public Sprite Sprite;
        public bool FlipX, FlipY;
        public float Rotation;
    }

    public string sortingLayer = "Default";
    public int sortingOrder;
    public Color color = Color.White;

    private Cell[] cells = Array.Empty<Cell>();
    private SortingLayers.Cached layerIndex;
    private int width, height;
    /// <summary>World position of the bottom-left corner of cell (0, height-1), i.e. of the grid.</summary>
    private Vector2 origin;

    // Tiles are drawn a hair larger than a unit so neighbours overlap and no seams show between them.
    private static readonly Vector2 Overlap = new(1.012f, 1.012f);

    public int Width => width;
    public int Height => height;

    /// <summary>Cells row by row from the top row (row 0 is the highest), as tile maps store them.</summary>
    public void SetCells(Cell[] data, int w, int h, Vector2 bottomLeft)
    {
        cells = data; width = w; height = h; origin = bottomLeft;
    }

    public ref Cell At(int x, int row) => ref cells[x + row * width];

    protected internal override void OnEnabled() => Runtime.Current?.DrawList.AddSource(this);
    protected internal override void OnDisabled() => Runtime.Current?.DrawList.RemoveSource(this);

    public void Emit(DrawList list, Vector2 viewMin, Vector2 viewMax)
    {
        if (width == 0) return;
        var pos = Owner.Position + origin;
        int x0 = Math.Max(0, (int)MathF.Floor(viewMin.X - pos.X) - 1);
        int x1 = Math.Min(width - 1, (int)MathF.Ceiling(viewMax.X - pos.X) + 1);
        // Row 0 is the top: world y of row r's bottom edge is pos.Y + (height - 1 - r).
        int r0 = Math.Max(0, height - 1 - (int)MathF.Ceiling(viewMax.Y - pos.Y) - 1);
        int r1 = Math.Min(height - 1, height - 1 - (int)MathF.Floor(viewMin.Y - pos.Y) + 1);
        int layer = layerIndex.Of(sortingLayer);
        long serialBase = Serial << 20;
        for (int r = r0; r <= r1; r++)
        {
            float cy = pos.Y + (height - 1 - r) + 0.5f;
            for (int x = x0; x <= x1; x++)
            {
                ref var c = ref cells[x + r * width];
                if (c.Sprite == null) continue;
                list.Add(new DrawItem
                {
                    Sprite = c.Sprite, Position = new Vector2(pos.X + x + 0.5f, cy), Rotation = c.Rotation, Scale = Overlap,
                    FlipX = c.FlipX, FlipY = c.FlipY, Color = color, Layer = layer, Order = sortingOrder, Serial = serialBase + x + r * width,
                });
            }
        }
    }
}
