using Tavro.Engine.Rendering;

namespace Tavro.Engine.Content.Tiled;

public sealed class TiledTileset
{
    public string Name { get; internal set; } = "";
    public string Class { get; internal set; } = "";

    /// <summary>Gid of local tile 0 in the map that uses this tileset.</summary>
    public int FirstGid { get; internal set; }

    /// <summary>Asset path of the external tileset file, or null when embedded in the map.</summary>
    public string? Source { get; internal set; }

    public int TileWidth { get; internal set; }
    public int TileHeight { get; internal set; }
    public int Columns { get; internal set; }
    public int TileCount { get; internal set; }
    public int Margin { get; internal set; }
    public int Spacing { get; internal set; }

    /// <summary>Atlas image, asset-relative (null for an image-collection tileset).</summary>
    public string? Image { get; internal set; }
    public int ImageWidth { get; internal set; }
    public int ImageHeight { get; internal set; }

    /// <summary>Drawing offset of every tile in pixels (x right, y down), from "tileoffset".</summary>
    public System.Numerics.Vector2 TileOffset { get; internal set; }

    public TiledProperties Properties { get; internal set; } = TiledProperties.Empty;

    /// <summary>Tiles that carry data, in file order.</summary>
    public IReadOnlyList<TiledTileInfo> Tiles => tiles;

    internal readonly List<TiledTileInfo> tiles = new List<TiledTileInfo>();
    internal readonly Dictionary<int, TiledTileInfo> tileById = new Dictionary<int, TiledTileInfo>();

    /// <summary>Last gid (inclusive) covered by this tileset.</summary>
    public int LastGid => FirstGid + TileCount - 1;

    public bool ContainsGid(uint gid) => gid >= (uint)FirstGid && gid < (uint)FirstGid + (uint)TileCount;

    /// <summary>Tile data for a local id, or null when the tile has none.</summary>
    public TiledTileInfo? GetTile(int localId) => tileById.TryGetValue(localId, out var t) ? t : null;

    /// <summary>Properties of a local tile (empty when it has none).</summary>
    public TiledProperties TileProperties(int localId) =>
        tileById.TryGetValue(localId, out var t) ? t.Properties : TiledProperties.Empty;

    /// <summary>Pixel rectangle of a local tile in the atlas image (x right, y down from the top-left).</summary>
    public RectInt SourceRect(int localId)
    {
        if ((uint)localId >= (uint)TileCount)
            throw new ArgumentOutOfRangeException(nameof(localId), localId, $"tileset \"{Name}\" has {TileCount} tiles");
        if (Columns <= 0)
        {
            // Image collection: each tile is its own image.
            var t = GetTile(localId);
            return t == null ? new RectInt(0, 0, TileWidth, TileHeight) : new RectInt(0, 0, t.ImageWidth, t.ImageHeight);
        }
        int col = localId % Columns, row = localId / Columns;
        return new RectInt(Margin + col * (TileWidth + Spacing), Margin + row * (TileHeight + Spacing), TileWidth, TileHeight);
    }

    public override string ToString() => $"{Name} (first gid {FirstGid}, {TileCount} tiles)";
}
