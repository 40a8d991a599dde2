namespace Tavro.Engine.Content.Tiled;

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
