namespace Tavro.Engine.Content.Tiled;

/// <summary>Per-tile data of a tileset: only tiles that carry something (a class, properties, an animation, an image) have one.</summary>
public sealed class TiledTileInfo
{
    public int Id { get; internal set; }
    public string Class { get; internal set; } = "";
    public TiledProperties Properties { get; internal set; } = TiledProperties.Empty;

    /// <summary>Image of a tile in an image-collection tileset (asset-relative), else null.</summary>
    public string? Image { get; internal set; }
    public int ImageWidth { get; internal set; }
    public int ImageHeight { get; internal set; }

    public IReadOnlyList<TiledFrame> Animation { get; internal set; } = Array.Empty<TiledFrame>();
}
