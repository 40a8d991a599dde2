namespace Tavro.Engine.Content.Tiled;

/// <summary>One frame of a tile animation authored in the tileset.</summary>
public readonly struct TiledFrame
{
    public readonly int TileId;
    public readonly int DurationMs;

    public TiledFrame(int tileId, int durationMs)
    {
        TileId = tileId;
        DurationMs = durationMs;
    }
}
