namespace Tavro.Engine.Content.Tiled;

/// <summary>A finite grid of gids, row-major from the top-left cell.</summary>
public sealed class TileLayer : TiledLayer
{
    public const uint FlipHorizontal = 0x80000000;
    public const uint FlipVertical = 0x40000000;
    public const uint FlipDiagonal = 0x20000000;
    public const uint RotatedHex = 0x10000000;
    public const uint FlagMask = FlipHorizontal | FlipVertical | FlipDiagonal | RotatedHex;

    public override TiledLayerKind Kind => TiledLayerKind.Tile;

    public int Width { get; internal set; }
    public int Height { get; internal set; }

    /// <summary>Raw gids with flip flags, index = x + y * Width (y = 0 is the top row). 0 is an empty cell.</summary>
    public uint[] Gids { get; internal set; } = Array.Empty<uint>();

    internal readonly TiledMap map;

    internal TileLayer(TiledMap map) => this.map = map;

    public bool InBounds(int x, int y) => (uint)x < (uint)Width && (uint)y < (uint)Height;

    /// <summary>Raw gid (flags included), 0 outside the layer.</summary>
    public uint GidAt(int x, int y) => InBounds(x, y) ? Gids[x + y * Width] : 0;

    /// <summary>Whether a cell holds a tile; false outside the layer.</summary>
    public bool HasTile(int x, int y) => (GidAt(x, y) & ~FlagMask) != 0;

    /// <summary>The decoded tile of a cell (empty outside the layer).</summary>
    public TileRef TileAt(int x, int y) => map.Decode(GidAt(x, y));
}
