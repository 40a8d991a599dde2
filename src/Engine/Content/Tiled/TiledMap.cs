using System.Numerics;
using Tavro.Engine.Rendering;

namespace Tavro.Engine.Content.Tiled;

/// <summary>
/// A loaded level map: plain data, no scene objects. One tile is one world unit; the map's bottom edge
/// is world y = 0 and y grows upwards.
/// </summary>
public sealed class TiledMap
{
    /// <summary>Asset path the map was loaded from.</summary>
    public string File { get; }

    internal TiledMap(string file) => File = file;

    public string Class { get; internal set; } = "";

    /// <summary>Size in tiles.</summary>
    public int Width { get; internal set; }
    public int Height { get; internal set; }

    /// <summary>Tile size in pixels.</summary>
    public int TileWidth { get; internal set; }
    public int TileHeight { get; internal set; }

    public int PixelWidth => Width * TileWidth;
    public int PixelHeight => Height * TileHeight;

    /// <summary>Background colour, or null when none is set.</summary>
    public TiledColor? BackgroundColor { get; internal set; }

    public TiledProperties Properties { get; internal set; } = TiledProperties.Empty;

    /// <summary>Tilesets in ascending first gid.</summary>
    public IReadOnlyList<TiledTileset> Tilesets => tilesets;

    /// <summary>Every tile, image and object layer in file order, groups flattened.</summary>
    public IReadOnlyList<TiledLayer> Layers => layers;

    /// <summary>Every group layer in file order, outer groups before the groups inside them.</summary>
    public IReadOnlyList<TiledGroup> Groups => groups;

    /// <summary>Every object of every object layer, in file order.</summary>
    public IReadOnlyList<TiledObject> Objects => objects;

    internal readonly List<TiledTileset> tilesets = new List<TiledTileset>();
    internal readonly List<TiledLayer> layers = new List<TiledLayer>();
    internal readonly List<TiledObject> objects = new List<TiledObject>();
    internal readonly List<TiledGroup> groups = new List<TiledGroup>();

    /// <summary>Whether any of the camera bound properties (boundsMinX/MinY/MaxX/MaxY) is set.</summary>
    public bool HasCameraBounds { get; internal set; }

    /// <summary>Lower-left corner of the camera bounds; each unset coordinate falls back to the map's edge.</summary>
    public Vector2 CameraBoundsMin { get; internal set; }

    /// <summary>Upper-right corner of the camera bounds; each unset coordinate falls back to the map's edge.</summary>
    public Vector2 CameraBoundsMax { get; internal set; }

    /// <summary>Map pixel coordinates (y down from the top) to world coordinates (y up from the bottom).</summary>
    public Vector2 ToWorld(float px, float py) =>
        new Vector2(px / TileWidth, (PixelHeight - py) / TileHeight);

    /// <summary>A pixel size to a world size.</summary>
    public Vector2 ToWorldSize(float pw, float ph) => new Vector2(pw / TileWidth, ph / TileHeight);

    /// <summary>
    /// World centre and size of a block of cells (x = column, y = row from the top, as produced by
    /// <see cref="RectMerger"/> over a tile layer).
    /// </summary>
    public void CellsToWorld(RectInt cells, out Vector2 centre, out Vector2 size)
    {
        size = new Vector2(cells.Width, cells.Height);
        centre = new Vector2(cells.X + cells.Width * 0.5f, Height - cells.Y - cells.Height * 0.5f);
    }

    /// <summary>Decodes a raw gid into tileset, local id and flips; 0 gives an empty ref.</summary>
    public TileRef Decode(uint gid)
    {
        uint id = gid & ~TileLayer.FlagMask;
        if (id == 0) return default;
        for (int i = tilesets.Count - 1; i >= 0; i--)
        {
            var ts = tilesets[i];
            if (id >= (uint)ts.FirstGid)
            {
                if (!ts.ContainsGid(id)) return default;
                return new TileRef(ts, (int)(id - (uint)ts.FirstGid),
                    (gid & TileLayer.FlipHorizontal) != 0,
                    (gid & TileLayer.FlipVertical) != 0,
                    (gid & TileLayer.FlipDiagonal) != 0);
            }
        }
        return default;
    }

    /// <summary>The first layer with this name, or null.</summary>
    public TiledLayer? FindLayer(string name)
    {
        foreach (var l in layers)
            if (l.Name == name) return l;
        return null;
    }

    /// <summary>The first layer of type T with this name, or null.</summary>
    public T? FindLayer<T>(string name) where T : TiledLayer
    {
        foreach (var l in layers)
            if (l is T t && l.Name == name) return t;
        return null;
    }

    /// <summary>The tileset by name, or null.</summary>
    public TiledTileset? FindTileset(string name)
    {
        foreach (var t in tilesets)
            if (t.Name == name) return t;
        return null;
    }

    /// <summary>The object with this id, or null.</summary>
    public TiledObject? FindObject(int id)
    {
        foreach (var o in objects)
            if (o.Id == id) return o;
        return null;
    }
}
