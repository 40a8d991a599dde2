using System.Text.Json;

namespace Tavro.Engine.Content.Tiled;

/// <summary>
/// Loads maps saved by the level editor as JSON (.tmj) with JSON tilesets (.tsj). Every problem is a
/// <see cref="ContentException"/>; a map is either returned complete or not at all.
/// <para>The reader is in parts: the map, tilesets, layers, decompression of tile data, objects, properties.</para>
/// </summary>
public static partial class TiledLoader
{
    // Limits: far beyond any level we would build, small enough that a corrupt or hostile file cannot
    // exhaust memory or time. Each refusal names its limit.

    /// <summary>Tile cells over all tile layers of a map together (eight layers of 1024x512).</summary>
    public const int MaxCells = 4 * 1024 * 1024;

    /// <summary>Layers of a map, groups and their members counted.</summary>
    public const int MaxLayers = 512;

    /// <summary>
    /// Objects over all object layers of a map. The physics pairs every two shapes that overlap, so a
    /// thousand bodies piled on one spot already cost a good part of a second per step.
    /// </summary>
    public const int MaxObjects = 1024;

    /// <summary>Tilesets a map may use.</summary>
    public const int MaxTilesets = 256;

    /// <summary>Tiles of one tileset.</summary>
    public const int MaxTilesPerTileset = 65_536;

    /// <summary>Width or height of a tile, in pixels.</summary>
    public const int MaxTileSize = 4096;

    /// <summary>Points of one polygon or polyline object.</summary>
    public const int MaxPointsPerObject = 4096;

    /// <summary>Bytes of one map or tileset file.</summary>
    public const int MaxFileBytes = 32 * 1024 * 1024;

    /// <summary>How far from the map's origin anything may be placed, in pixels.</summary>
    public const float MaxCoordinate = 1e8f;

    /// <summary>A reader for <see cref="LoadMap"/> that serves asset-relative paths from a folder on disk.</summary>
    public static Func<string, byte[]?> FromFolder(string assetRoot) =>
        path => System.IO.File.ReadAllBytes(Path.Combine(assetRoot, path));

    /// <summary>
    /// Loads a map. <paramref name="readFile"/> gets asset-relative paths ("levels/terrain.tsj") and
    /// returns the bytes, or throws (FileNotFoundException and the like) / returns null when missing.
    /// </summary>
    public static TiledMap LoadMap(string? assetPath, Func<string, byte[]?> readFile)
    {
        ArgumentNullException.ThrowIfNull(readFile);
        string? file = AssetPath.TryNormalize(assetPath);
        if (string.IsNullOrEmpty(file))
            throw new ContentException(assetPath ?? "", null, "map path is empty or outside the asset folder");
        try
        {
            return new Reader(file, readFile).ReadMap();
        }
        catch (Exception e) when (ContentException.IsUnexpected(e))
        {
            throw ContentException.Unexpected(file, null, "loading", e);
        }
    }

    /// <summary>Loads an external tileset (.tsj) on its own, for tools and tests.</summary>
    public static TiledTileset LoadTileset(string? assetPath, Func<string, byte[]?> readFile, int firstGid = 1)
    {
        ArgumentNullException.ThrowIfNull(readFile);
        string? file = AssetPath.TryNormalize(assetPath);
        if (string.IsNullOrEmpty(file))
            throw new ContentException(assetPath ?? "", null, "tileset path is empty or outside the asset folder");
        try
        {
            var r = new Reader(file, readFile);
            byte[] bytes = r.ReadBytes(file, new JsonScope(file, null), null);
            return r.ReadTilesetFile(file, bytes, firstGid);
        }
        catch (Exception e) when (ContentException.IsUnexpected(e))
        {
            throw ContentException.Unexpected(file, null, "loading", e);
        }
    }

    sealed partial class Reader
    {
        readonly string file;
        readonly string dir;
        readonly Func<string, byte[]?> readFile;
        // Set first thing when a map is read; only a map's parts use it.
        TiledMap map = null!;

        public Reader(string file, Func<string, byte[]?> readFile)
        {
            this.file = file;
            dir = AssetPath.DirectoryOf(file);
            this.readFile = readFile;
        }

        // what == null: the file itself is the one being loaded.
        public byte[] ReadBytes(string path, JsonScope referrer, string? what)
        {
            byte[]? bytes;
            try
            {
                bytes = readFile(path);
            }
            catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException)
            {
                throw NotFound(path, referrer, what, e);
            }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                throw what == null
                    ? new ContentException(path, null, "cannot read file: " + e.Message, e)
                    : referrer.Fail($"cannot read {what} {path}: {e.Message}", e);
            }
            if (bytes == null) throw NotFound(path, referrer, what, null);
            if (bytes.Length > MaxFileBytes)
                throw new ContentException(path, null, $"the file is {bytes.Length} bytes, more than {MaxFileBytes} (MaxFileBytes)");
            return bytes;
        }

        static ContentException NotFound(string path, JsonScope referrer, string? what, Exception? inner) =>
            what == null
                ? new ContentException(path, null, "file not found", inner)
                : referrer.Fail($"{what} not found: {path}", inner);

        string Resolve(JsonScope s, string baseDir, string relative, string what)
        {
            string? p = AssetPath.TryResolve(baseDir, relative);
            if (p == null || p.Length == 0)
                throw s.Fail($"{what} {ContentException.Quote(relative)} is outside the asset folder (paths must be relative to the file)");
            return p;
        }

        static string Ext(string path)
        {
            int dot = path.LastIndexOf('.');
            return dot < 0 || dot < path.LastIndexOf('/') ? "" : path.Substring(dot).ToLowerInvariant();
        }

        static bool LooksLikeXml(byte[] bytes)
        {
            foreach (byte b in bytes)
            {
                if (b is (byte)' ' or (byte)'\t' or (byte)'\r' or (byte)'\n' or 0xEF or 0xBB or 0xBF) continue;
                return b == (byte)'<';
            }
            return false;
        }

        static int TileSize(JsonScope s, JsonElement obj, string key)
        {
            int v = Positive(s, obj, key);
            if (v > MaxTileSize) throw s.Fail($"field \"{key}\" is {v} px, more than {MaxTileSize} (MaxTileSize)");
            return v;
        }

        static float Coordinate(JsonScope s, float v, string what)
        {
            if (!(Math.Abs(v) <= MaxCoordinate))
                throw s.Fail($"{what} is {v}, farther than {MaxCoordinate} px from the map's origin (MaxCoordinate)");
            return v;
        }

        static int Positive(JsonScope s, JsonElement obj, string key)
        {
            int v = s.ReqInt(obj, key);
            if (v <= 0) throw s.Fail($"field \"{key}\" must be positive, got {v}");
            return v;
        }

        static int NonNegative(JsonScope s, JsonElement obj, string key, int fallback)
        {
            int v = s.OptInt(obj, key, fallback);
            if (v < 0) throw s.Fail($"field \"{key}\" must not be negative, got {v}");
            return v;
        }

        static int RequiredNonNegative(JsonScope s, JsonElement obj, string key)
        {
            int v = s.ReqInt(obj, key);
            if (v < 0) throw s.Fail($"field \"{key}\" must not be negative, got {v}");
            return v;
        }
    }
}
