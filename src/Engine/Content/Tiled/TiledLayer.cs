using System.Numerics;

namespace Tavro.Engine.Content.Tiled;

public enum TiledLayerKind
{
    Tile,
    Image,
    Object,
}

/// <summary>
/// A layer after group flattening: offset, opacity, visibility and parallax already include those of
/// the enclosing groups, and <see cref="Group"/> names them.
/// </summary>
public abstract class TiledLayer
{
    public abstract TiledLayerKind Kind { get; }

    public int Id { get; internal set; }
    public string Name { get; internal set; } = "";
    public string Class { get; internal set; } = "";

    /// <summary>Names of the enclosing groups joined with '/', or "" at the top level.</summary>
    public string Group { get; internal set; } = "";

    /// <summary>Drawing offset in pixels (x right, y down), groups included.</summary>
    public Vector2 Offset { get; internal set; }

    public float Opacity { get; internal set; } = 1f;
    public bool Visible { get; internal set; } = true;

    /// <summary>Parallax factor, (1, 1) moves with the camera's view like the ground.</summary>
    public Vector2 Parallax { get; internal set; } = Vector2.One;

    /// <summary>Tint colour; white when none is set.</summary>
    public TiledColor Tint { get; internal set; } = new TiledColor(255, 255, 255);

    public TiledProperties Properties { get; internal set; } = TiledProperties.Empty;

    /// <summary>The "sortingLayer" string property, or null when absent.</summary>
    public string SortingLayer { get; internal set; }

    /// <summary>The "order" int property, 0 when absent.</summary>
    public int Order { get; internal set; }

    /// <summary>The offset in world units (y up).</summary>
    public Vector2 WorldOffset { get; internal set; }

    public override string ToString() => $"{Kind} layer '{Name}'";
}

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

    internal TiledMap map;

    public bool InBounds(int x, int y) => (uint)x < (uint)Width && (uint)y < (uint)Height;

    /// <summary>Raw gid (flags included), 0 outside the layer.</summary>
    public uint GidAt(int x, int y) => InBounds(x, y) ? Gids[x + y * Width] : 0;

    /// <summary>Whether a cell holds a tile; false outside the layer.</summary>
    public bool HasTile(int x, int y) => (GidAt(x, y) & ~FlagMask) != 0;

    /// <summary>The decoded tile of a cell (empty outside the layer).</summary>
    public TileRef TileAt(int x, int y) => map.Decode(GidAt(x, y));
}

public sealed class ImageLayer : TiledLayer
{
    public override TiledLayerKind Kind => TiledLayerKind.Image;

    /// <summary>Asset-relative image path, or null when the layer has no image.</summary>
    public string Image { get; internal set; }
    public int ImageWidth { get; internal set; }
    public int ImageHeight { get; internal set; }
    public bool RepeatX { get; internal set; }
    public bool RepeatY { get; internal set; }
}

public sealed class ObjectLayer : TiledLayer
{
    public override TiledLayerKind Kind => TiledLayerKind.Object;

    public IReadOnlyList<TiledObject> Objects => objects;
    internal readonly List<TiledObject> objects = new List<TiledObject>();
}

/// <summary>A gid decoded: which tileset, which tile in it, and how it is mirrored.</summary>
public readonly struct TileRef
{
    public readonly TiledTileset Tileset;
    public readonly int LocalId;
    public readonly bool FlipH, FlipV, FlipD;

    public TileRef(TiledTileset tileset, int localId, bool flipH, bool flipV, bool flipD)
    {
        Tileset = tileset;
        LocalId = localId;
        FlipH = flipH;
        FlipV = flipV;
        FlipD = flipD;
    }

    public bool IsEmpty => Tileset == null;

    public override string ToString() => IsEmpty ? "(empty)" :
        $"{Tileset.Name}#{LocalId}{(FlipH ? " H" : "")}{(FlipV ? " V" : "")}{(FlipD ? " D" : "")}";
}
