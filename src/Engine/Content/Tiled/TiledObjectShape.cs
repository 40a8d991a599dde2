namespace Tavro.Engine.Content.Tiled;

public enum TiledObjectShape
{
    Rectangle,
    Point,
    Ellipse,
    Polygon,
    Polyline,
    Text,
    /// <summary>A tile object (has a gid); positioned by its bottom-left corner in the editor.</summary>
    Tile,
}
