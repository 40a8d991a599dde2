using System.Numerics;

namespace Tavro.Engine.Content.Tiled;

/// <summary>
/// An object of an object layer. Pixel fields are as stored by the editor (y down, rotation clockwise);
/// the World fields are ready for the game (one tile = one unit, y up, rotation counter-clockwise).
/// </summary>
public sealed class TiledObject
{
    internal TiledObject(ObjectLayer layer) => Layer = layer;

    public int Id { get; internal set; }
    public string Name { get; internal set; } = "";

    /// <summary>The object's class ("class" in newer files, "type" in older ones): the object template to make.</summary>
    public string Class { get; internal set; } = "";

    public TiledObjectShape Shape { get; internal set; }

    public float X { get; internal set; }
    public float Y { get; internal set; }
    public float Width { get; internal set; }
    public float Height { get; internal set; }

    /// <summary>Degrees clockwise, as shown in the editor.</summary>
    public float Rotation { get; internal set; }

    public bool Visible { get; internal set; } = true;

    /// <summary>Raw gid with flip flags for tile objects, else 0.</summary>
    public uint Gid { get; internal set; }

    /// <summary>The decoded tile of a tile object (empty otherwise).</summary>
    public TileRef Tile { get; internal set; }

    /// <summary>Polygon or polyline points in pixels, relative to (X, Y); empty for other shapes.</summary>
    public IReadOnlyList<Vector2> Points { get; internal set; } = Array.Empty<Vector2>();

    public TiledProperties Properties { get; internal set; } = TiledProperties.Empty;

    public ObjectLayer Layer { get; }

    /// <summary>
    /// Where the game places the object: the centre for rectangles, ellipses and text, the point for
    /// points, polygons and polylines (their origin), the bottom centre for tile objects.
    /// </summary>
    public Vector2 WorldPosition { get; internal set; }

    /// <summary>Size in world units (zero for points, polygons and polylines).</summary>
    public Vector2 WorldSize { get; internal set; }

    /// <summary>Degrees counter-clockwise.</summary>
    public float WorldRotation => -Rotation;

    /// <summary>Polygon or polyline points in world coordinates.</summary>
    public IReadOnlyList<Vector2> WorldPoints { get; internal set; } = Array.Empty<Vector2>();

    public override string ToString() => $"object {Id} \"{Name}\" ({Class}, {Shape})";
}
