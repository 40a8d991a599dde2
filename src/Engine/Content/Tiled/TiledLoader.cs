using System.Buffers.Binary;
using System.IO.Compression;
using System.Numerics;
using System.Text.Json;

namespace Tavro.Engine.Content.Tiled;

/// <summary>
/// Loads maps saved by the level editor as JSON (.tmj) with JSON tilesets (.tsj). Every problem is a
/// <see cref="ContentException"/>; a map is either returned complete or not at all.
/// </summary>
public static class TiledLoader
{
    // Larger than any level we would build, small enough that a corrupt size cannot exhaust memory.
    const int MaxCells = 16 * 1024 * 1024;

    /// <summary>A reader for <see cref="LoadMap"/> that serves asset-relative paths from a folder on disk.</summary>
    public static Func<string, byte[]> FromFolder(string assetRoot) =>
        path => System.IO.File.ReadAllBytes(Path.Combine(assetRoot, path));

    /// <summary>
    /// Loads a map. <paramref name="readFile"/> gets asset-relative paths ("levels/terrain.tsj") and
    /// returns the bytes, or throws (FileNotFoundException and the like) / returns null when missing.
    /// </summary>
    public static TiledMap LoadMap(string assetPath, Func<string, byte[]> readFile)
    {
        ArgumentNullException.ThrowIfNull(readFile);
        string file = AssetPath.TryNormalize(assetPath);
        if (string.IsNullOrEmpty(file))
            throw new ContentException(assetPath ?? "", null, "map path is empty or outside the asset folder");
        try
        {
            return new Reader(file, readFile).ReadMap();
        }
        catch (ContentException)
        {
            throw;
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // A reader bug must still name the file rather than surface as a bare crash.
            throw new ContentException(file, null, "unexpected error while loading: " + e.Message, e);
        }
    }

    /// <summary>Loads an external tileset (.tsj) on its own, for tools and tests.</summary>
    public static TiledTileset LoadTileset(string assetPath, Func<string, byte[]> readFile, int firstGid = 1)
    {
        ArgumentNullException.ThrowIfNull(readFile);
        string file = AssetPath.TryNormalize(assetPath);
        if (string.IsNullOrEmpty(file))
            throw new ContentException(assetPath ?? "", null, "tileset path is empty or outside the asset folder");
        try
        {
            var r = new Reader(file, readFile);
            byte[] bytes = r.ReadBytes(file, new JsonScope(file, null), null);
            return r.ReadTilesetFile(file, bytes, firstGid);
        }
        catch (ContentException)
        {
            throw;
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            throw new ContentException(file, null, "unexpected error while loading: " + e.Message, e);
        }
    }

    sealed class Reader
    {
        readonly string file;
        readonly string dir;
        readonly Func<string, byte[]> readFile;
        TiledMap map;

        public Reader(string file, Func<string, byte[]> readFile)
        {
            this.file = file;
            dir = AssetPath.DirectoryOf(file);
            this.readFile = readFile;
        }

        // what == null: the file itself is the one being loaded.
        public byte[] ReadBytes(string path, JsonScope referrer, string what)
        {
            byte[] bytes;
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
            return bytes;
        }

        static ContentException NotFound(string path, JsonScope referrer, string what, Exception inner) =>
            what == null
                ? new ContentException(path, null, "file not found", inner)
                : referrer.Fail($"{what} not found: {path}", inner);

        string Resolve(JsonScope s, string baseDir, string relative, string what)
        {
            string p = AssetPath.TryResolve(baseDir, relative);
            if (p == null || p.Length == 0)
                throw s.Fail($"{what} '{relative}' is outside the asset folder (paths must be relative to the file)");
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

        // ---------------------------------------------------------------- map

        public TiledMap ReadMap()
        {
            var s = new JsonScope(file, "map");
            if (Ext(file) == ".tmx")
                throw new ContentException(file, null, "XML maps (.tmx) are not supported; save the map as JSON (.tmj)");
            byte[] bytes = ReadBytes(file, s, null);
            if (LooksLikeXml(bytes))
                throw new ContentException(file, null, "this is an XML map; save the map as JSON (.tmj)");

            using var doc = JsonScope.Parse(bytes, file);
            var root = doc.RootElement;
            s.RequireObject(root, "the map");

            string type = s.OptString(root, "type", "map");
            if (type != "map")
                throw s.Fail($"file is a '{type}', not a map");

            string orientation = s.OptString(root, "orientation", "orthogonal");
            if (orientation != "orthogonal")
                throw s.Fail($"orientation '{orientation}' is not supported; only orthogonal maps are");
            if (s.OptBool(root, "infinite", false))
                throw s.Fail("infinite maps are not supported; untick 'Infinite' in the map properties so the map has a fixed size");

            map = new TiledMap { File = file };
            map.Width = Positive(s, root, "width");
            map.Height = Positive(s, root, "height");
            map.TileWidth = Positive(s, root, "tilewidth");
            map.TileHeight = Positive(s, root, "tileheight");
            if ((long)map.Width * map.Height > MaxCells)
                throw s.Fail($"map is {map.Width}x{map.Height} tiles, more than {MaxCells} cells");
            map.Class = s.OptString(root, "class", "");
            if (s.TryGet(root, "backgroundcolor", out var bg))
                map.BackgroundColor = ParseColor(s, s.AsString(bg, "backgroundcolor"), "backgroundcolor");
            map.Properties = ReadProperties(root, s, dir);

            var tilesets = s.OptArray(root, "tilesets");
            if (tilesets.ValueKind == JsonValueKind.Array)
            {
                int i = 0;
                foreach (var t in tilesets.EnumerateArray())
                    map.tilesets.Add(ReadTilesetRef(t, i++));
            }
            CheckGidRanges(s);

            var layers = s.ReqArray(root, "layers");
            ReadLayers(layers, "", Vector2.Zero, 1f, true, Vector2.One);

            ReadCameraBounds();
            return map;
        }

        static int Positive(JsonScope s, JsonElement obj, string key)
        {
            int v = s.ReqInt(obj, key);
            if (v <= 0) throw s.Fail($"field '{key}' must be positive, got {v}");
            return v;
        }

        static int NonNegative(JsonScope s, JsonElement obj, string key, int fallback)
        {
            int v = s.OptInt(obj, key, fallback);
            if (v < 0) throw s.Fail($"field '{key}' must not be negative, got {v}");
            return v;
        }

        static int RequiredNonNegative(JsonScope s, JsonElement obj, string key)
        {
            int v = s.ReqInt(obj, key);
            if (v < 0) throw s.Fail($"field '{key}' must not be negative, got {v}");
            return v;
        }

        void ReadCameraBounds()
        {
            var p = map.Properties;
            map.HasCameraBounds = p.Contains("boundsMinX") || p.Contains("boundsMinY")
                || p.Contains("boundsMaxX") || p.Contains("boundsMaxY");
            var min = new Vector2(p.GetFloat("boundsMinX", 0f), p.GetFloat("boundsMinY", 0f));
            var max = new Vector2(p.GetFloat("boundsMaxX", map.Width), p.GetFloat("boundsMaxY", map.Height));
            if (max.X <= min.X || max.Y <= min.Y)
                throw new ContentException(file, "map",
                    $"camera bounds are empty: min ({min.X}, {min.Y}) must be below max ({max.X}, {max.Y})");
            map.CameraBoundsMin = min;
            map.CameraBoundsMax = max;
        }

        // ---------------------------------------------------------------- tilesets

        TiledTileset ReadTilesetRef(JsonElement t, int index)
        {
            var s = new JsonScope(file, $"tilesets[{index}]");
            s.RequireObject(t, "a tileset entry");
            int firstGid = s.ReqInt(t, "firstgid");
            if (firstGid < 1) throw s.Fail($"firstgid must be at least 1, got {firstGid}");

            if (!s.TryGet(t, "source", out var srcEl))
                return ReadTilesetBody(t, file, dir, firstGid, null);

            string source = s.AsString(srcEl, "source");
            s = s.With($"tilesets[{index}] '{source}'");
            string path = Resolve(s, dir, source, "tileset");
            if (Ext(path) == ".tsx")
                throw s.Fail("is an XML tileset (.tsx); open it in the editor and save the tileset as JSON (.tsj), then point the map at the .tsj file");
            byte[] bytes = ReadBytes(path, s, "tileset file");
            return ReadTilesetFile(path, bytes, firstGid);
        }

        public TiledTileset ReadTilesetFile(string path, byte[] bytes, int firstGid)
        {
            if (LooksLikeXml(bytes))
                throw new ContentException(path, null, "this is an XML tileset; save the tileset as JSON (.tsj)");
            using var doc = JsonScope.Parse(bytes, path);
            var root = doc.RootElement;
            new JsonScope(path, "tileset").RequireObject(root, "the tileset");
            return ReadTilesetBody(root, path, AssetPath.DirectoryOf(path), firstGid, path);
        }

        TiledTileset ReadTilesetBody(JsonElement t, string tsFile, string tsDir, int firstGid, string source)
        {
            var s = new JsonScope(tsFile, "tileset");
            string name = s.OptString(t, "name", "");
            s = s.With($"tileset '{name}'");

            var ts = new TiledTileset
            {
                Name = name,
                FirstGid = firstGid,
                Source = source,
                Class = s.OptString(t, "class", ""),
                TileWidth = Positive(s, t, "tilewidth"),
                TileHeight = Positive(s, t, "tileheight"),
                TileCount = RequiredNonNegative(s, t, "tilecount"),
                Columns = RequiredNonNegative(s, t, "columns"),
                Margin = NonNegative(s, t, "margin", 0),
                Spacing = NonNegative(s, t, "spacing", 0),
            };
            ts.Properties = ReadProperties(t, s, tsDir);

            if (s.TryGet(t, "tileoffset", out var off))
            {
                s.RequireObject(off, "tileoffset");
                ts.TileOffset = new Vector2((float)s.OptNumber(off, "x", 0), (float)s.OptNumber(off, "y", 0));
            }

            string image = s.OptString(t, "image", "");
            if (image.Length > 0)
            {
                ts.Image = Resolve(s, tsDir, image, "image");
                ts.ImageWidth = Positive(s, t, "imagewidth");
                ts.ImageHeight = Positive(s, t, "imageheight");
                if (ts.Columns == 0) throw s.Fail("has an image but 0 columns");
                int rows = (ts.TileCount + ts.Columns - 1) / ts.Columns;
                long needW = 2L * ts.Margin + (long)ts.Columns * ts.TileWidth + (long)(ts.Columns - 1) * ts.Spacing;
                long needH = rows == 0 ? 0 : 2L * ts.Margin + (long)rows * ts.TileHeight + (long)(rows - 1) * ts.Spacing;
                if (needW > ts.ImageWidth || needH > ts.ImageHeight)
                    throw s.Fail($"image {ts.Image} is {ts.ImageWidth}x{ts.ImageHeight} px, too small for " +
                                 $"{ts.Columns} columns x {rows} rows of {ts.TileWidth}x{ts.TileHeight} px tiles (needs {needW}x{needH})");
            }
            else if (ts.Columns > 0)
            {
                throw s.Fail("missing required field 'image'");
            }

            var tiles = s.OptArray(t, "tiles");
            if (tiles.ValueKind == JsonValueKind.Array)
            {
                bool collection = ts.Image == null;
                int i = 0;
                foreach (var te in tiles.EnumerateArray())
                {
                    var ti = ReadTileInfo(te, s.With($"tileset '{name}' tiles[{i++}]"), ts, tsDir, collection);
                    if (collection && ti.Id >= ts.TileCount) ts.TileCount = ti.Id + 1;
                    ts.tiles.Add(ti);
                    ts.tileById[ti.Id] = ti;
                }
                foreach (var ti in ts.tiles)
                    foreach (var f in ti.Animation)
                        if ((uint)f.TileId >= (uint)ts.TileCount)
                            throw s.With($"tileset '{name}' tile {ti.Id}")
                                .Fail($"animation frame uses tile {f.TileId}, the tileset has {ts.TileCount} tiles");
            }
            return ts;
        }

        TiledTileInfo ReadTileInfo(JsonElement te, JsonScope s, TiledTileset ts, string tsDir, bool collection)
        {
            s.RequireObject(te, "a tile entry");
            int id = s.ReqInt(te, "id");
            if (id < 0 || (!collection && id >= ts.TileCount))
                throw s.Fail($"tile id {id} is outside the tileset's {ts.TileCount} tiles");
            s = s.With($"tileset '{ts.Name}' tile {id}");
            var ti = new TiledTileInfo
            {
                Id = id,
                Class = s.OptString(te, "class", null) ?? s.OptString(te, "type", ""),
                Properties = ReadProperties(te, s, tsDir),
            };
            string image = s.OptString(te, "image", "");
            if (image.Length > 0)
            {
                ti.Image = Resolve(s, tsDir, image, "image");
                ti.ImageWidth = Positive(s, te, "imagewidth");
                ti.ImageHeight = Positive(s, te, "imageheight");
            }
            else if (collection)
            {
                throw s.Fail("tile of an image-collection tileset has no image");
            }

            var anim = s.OptArray(te, "animation");
            if (anim.ValueKind == JsonValueKind.Array)
            {
                var frames = new List<TiledFrame>();
                foreach (var fe in anim.EnumerateArray())
                {
                    s.RequireObject(fe, "an animation frame");
                    int dur = s.ReqInt(fe, "duration");
                    if (dur < 0) throw s.Fail($"animation frame duration must not be negative, got {dur}");
                    frames.Add(new TiledFrame(s.ReqInt(fe, "tileid"), dur));
                }
                ti.Animation = frames.ToArray();
            }
            return ti;
        }

        void CheckGidRanges(JsonScope s)
        {
            map.tilesets.Sort((a, b) => a.FirstGid.CompareTo(b.FirstGid));
            for (int i = 1; i < map.tilesets.Count; i++)
            {
                var prev = map.tilesets[i - 1];
                var cur = map.tilesets[i];
                if ((long)prev.FirstGid + prev.TileCount > cur.FirstGid)
                    throw s.Fail($"tileset '{cur.Name}' (first gid {cur.FirstGid}) overlaps tileset '{prev.Name}' (gids {prev.FirstGid}-{prev.LastGid})");
            }
        }

        // ---------------------------------------------------------------- layers

        void ReadLayers(JsonElement arr, string group, Vector2 offset, float opacity, bool visible, Vector2 parallax)
        {
            int index = 0;
            foreach (var le in arr.EnumerateArray())
            {
                var s = new JsonScope(file, $"layers[{index++}]");
                s.RequireObject(le, "a layer");
                string name = s.OptString(le, "name", "");
                string path = group.Length == 0 ? name : group + "/" + name;
                s = s.With($"layer '{path}'");
                string type = s.ReqString(le, "type");

                var off = offset + new Vector2((float)s.OptNumber(le, "offsetx", 0), (float)s.OptNumber(le, "offsety", 0));
                float op = opacity * (float)s.OptNumber(le, "opacity", 1);
                bool vis = visible && s.OptBool(le, "visible", true);
                var par = parallax * new Vector2((float)s.OptNumber(le, "parallaxx", 1), (float)s.OptNumber(le, "parallaxy", 1));

                if (type == "group")
                {
                    ReadLayers(s.ReqArray(le, "layers"), path, off, op, vis, par);
                    continue;
                }

                TiledLayer layer = type switch
                {
                    "tilelayer" => ReadTileLayer(le, s),
                    "imagelayer" => ReadImageLayer(le, s),
                    "objectgroup" => new ObjectLayer(),
                    _ => throw s.Fail($"unknown layer type '{type}'"),
                };
                layer.Id = s.OptInt(le, "id", 0);
                layer.Name = name;
                layer.Group = group;
                layer.Class = s.OptString(le, "class", "");
                layer.Offset = off;
                layer.WorldOffset = new Vector2(off.X / map.TileWidth, -off.Y / map.TileHeight);
                layer.Opacity = op;
                layer.Visible = vis;
                layer.Parallax = par;
                if (s.TryGet(le, "tintcolor", out var tint))
                    layer.Tint = ParseColor(s, s.AsString(tint, "tintcolor"), "tintcolor");
                layer.Properties = ReadProperties(le, s, dir);
                layer.SortingLayer = layer.Properties.GetString("sortingLayer");
                layer.Order = layer.Properties.GetInt("order");

                if (layer is ObjectLayer ol)
                    ReadObjects(le, s, ol, path);
                map.layers.Add(layer);
            }
        }

        TileLayer ReadTileLayer(JsonElement le, JsonScope s)
        {
            if (s.Has(le, "chunks"))
                throw s.Fail("layer is stored in chunks (an infinite map); untick 'Infinite' in the map properties");
            int w = s.OptInt(le, "width", map.Width);
            int h = s.OptInt(le, "height", map.Height);
            if (w != map.Width || h != map.Height)
                throw s.Fail($"layer is {w}x{h} tiles but the map is {map.Width}x{map.Height}");

            var layer = new TileLayer { Width = w, Height = h, map = map };
            int count = w * h;
            var data = s.Req(le, "data");
            string encoding = s.OptString(le, "encoding", "csv");
            string compression = s.OptString(le, "compression", "");

            if (data.ValueKind == JsonValueKind.Array)
            {
                if (encoding != "csv")
                    throw s.Fail($"data is an array but encoding is '{encoding}'");
                int n = data.GetArrayLength();
                if (n != count)
                    throw s.Fail($"data has {n} tiles, expected {count} ({w}x{h})");
                var gids = new uint[count];
                int i = 0;
                foreach (var v in data.EnumerateArray())
                {
                    if (v.ValueKind != JsonValueKind.Number || !v.TryGetUInt32(out gids[i]))
                        throw s.Fail($"data[{i}] is not a tile gid: {v.GetRawText()}");
                    i++;
                }
                layer.Gids = gids;
            }
            else if (data.ValueKind == JsonValueKind.String)
            {
                if (encoding != "base64")
                    throw s.Fail($"data is a string but encoding is '{encoding}' (expected base64)");
                layer.Gids = DecodeBase64(s, data.GetString(), compression, w, h);
            }
            else
            {
                throw s.Fail("field 'data' must be an array of gids or a base64 string");
            }

            for (int i = 0; i < count; i++)
            {
                uint id = layer.Gids[i] & ~TileLayer.FlagMask;
                if (id != 0 && map.Decode(id).IsEmpty)
                    throw s.Fail($"tile gid {id} at cell ({i % w}, {i / w}) is not in any tileset{GidHint()}");
            }
            return layer;
        }

        string GidHint()
        {
            if (map.tilesets.Count == 0) return " (the map has no tilesets)";
            var last = map.tilesets[map.tilesets.Count - 1];
            return $" (gids run up to {last.LastGid})";
        }

        static uint[] DecodeBase64(JsonScope s, string text, string compression, int w, int h)
        {
            byte[] raw;
            try
            {
                raw = Convert.FromBase64String(text);
            }
            catch (FormatException e)
            {
                throw s.Fail("data is not valid base64", e);
            }

            int expected = w * h * 4;
            byte[] bytes = compression switch
            {
                "" or null => raw,
                "zlib" => Inflate(s, raw, expected, "zlib"),
                "gzip" => Inflate(s, raw, expected, "gzip"),
                _ => throw s.Fail($"unsupported compression '{compression}'; save with zlib, gzip or no compression (or CSV)"),
            };
            if (bytes.Length != expected)
                throw s.Fail($"data has {bytes.Length / 4.0:0.##} tiles ({bytes.Length} bytes), expected {w * h} ({w}x{h})");

            var gids = new uint[w * h];
            for (int i = 0; i < gids.Length; i++)
                gids[i] = BinaryPrimitives.ReadUInt32LittleEndian(bytes.AsSpan(i * 4, 4));
            return gids;
        }

        static byte[] Inflate(JsonScope s, byte[] raw, int expected, string kind)
        {
            try
            {
                using var input = new MemoryStream(raw);
                using Stream z = kind == "zlib"
                    ? new ZLibStream(input, CompressionMode.Decompress)
                    : new GZipStream(input, CompressionMode.Decompress);
                // Read at most one byte more than needed: enough to see a wrong size, never a bomb.
                var buf = new byte[expected + 1];
                int total = 0, n;
                while (total < buf.Length && (n = z.Read(buf, total, buf.Length - total)) > 0)
                    total += n;
                if (total == 0 && raw.Length > 0 && expected > 0)
                    throw new InvalidDataException("no data came out");
                return total == buf.Length ? buf : buf.AsSpan(0, total).ToArray();
            }
            catch (InvalidDataException e)
            {
                throw s.Fail($"data could not be decompressed as {kind}: {e.Message}", e);
            }
        }

        ImageLayer ReadImageLayer(JsonElement le, JsonScope s)
        {
            var layer = new ImageLayer
            {
                RepeatX = s.OptBool(le, "repeatx", false),
                RepeatY = s.OptBool(le, "repeaty", false),
                ImageWidth = s.OptInt(le, "imagewidth", 0),
                ImageHeight = s.OptInt(le, "imageheight", 0),
            };
            string image = s.OptString(le, "image", "");
            if (image.Length > 0) layer.Image = Resolve(s, dir, image, "image");
            return layer;
        }

        // ---------------------------------------------------------------- objects

        void ReadObjects(JsonElement le, JsonScope ls, ObjectLayer layer, string layerPath)
        {
            var arr = ls.OptArray(le, "objects");
            if (arr.ValueKind != JsonValueKind.Array) return;
            int index = 0;
            foreach (var oe in arr.EnumerateArray())
            {
                var s = ls.With($"layer '{layerPath}': objects[{index++}]");
                s.RequireObject(oe, "an object");
                int id = s.ReqInt(oe, "id");
                string name = s.OptString(oe, "name", "");
                s = s.With($"layer '{layerPath}': object {id} '{name}'");
                if (s.TryGet(oe, "template", out var tpl))
                    throw s.Fail($"uses the editor template '{s.AsString(tpl, "template")}'; detach it (editor templates are not supported)");

                var o = new TiledObject
                {
                    Id = id,
                    Name = name,
                    Class = s.OptString(oe, "class", null) ?? s.OptString(oe, "type", ""),
                    X = (float)s.ReqNumber(oe, "x"),
                    Y = (float)s.ReqNumber(oe, "y"),
                    Width = (float)s.OptNumber(oe, "width", 0),
                    Height = (float)s.OptNumber(oe, "height", 0),
                    Rotation = (float)s.OptNumber(oe, "rotation", 0),
                    Visible = s.OptBool(oe, "visible", true),
                    Layer = layer,
                };
                o.Properties = ReadProperties(oe, s, dir);
                o.Shape = ShapeOf(oe, s, o);
                if (o.Shape == TiledObjectShape.Tile)
                {
                    o.Tile = map.Decode(o.Gid);
                    if (o.Tile.IsEmpty)
                        throw s.Fail($"tile gid {o.Gid & ~TileLayer.FlagMask} is not in any tileset{GidHint()}");
                }
                Place(o, layer.Offset);
                layer.objects.Add(o);
                map.objects.Add(o);
            }
        }

        static TiledObjectShape ShapeOf(JsonElement oe, JsonScope s, TiledObject o)
        {
            if (s.TryGet(oe, "gid", out var gidEl))
            {
                if (gidEl.ValueKind != JsonValueKind.Number || !gidEl.TryGetUInt32(out uint gid))
                    throw s.Fail($"field 'gid' is not a tile gid: {gidEl.GetRawText()}");
                o.Gid = gid;
                return TiledObjectShape.Tile;
            }
            if (s.OptBool(oe, "point", false)) return TiledObjectShape.Point;
            if (s.OptBool(oe, "ellipse", false)) return TiledObjectShape.Ellipse;
            if (s.Has(oe, "polygon")) { o.Points = ReadPoints(s, s.ReqArray(oe, "polygon")); return TiledObjectShape.Polygon; }
            if (s.Has(oe, "polyline")) { o.Points = ReadPoints(s, s.ReqArray(oe, "polyline")); return TiledObjectShape.Polyline; }
            if (s.Has(oe, "text")) return TiledObjectShape.Text;
            return TiledObjectShape.Rectangle;
        }

        static Vector2[] ReadPoints(JsonScope s, JsonElement arr)
        {
            var pts = new Vector2[arr.GetArrayLength()];
            int i = 0;
            foreach (var pe in arr.EnumerateArray())
            {
                s.RequireObject(pe, "a point");
                pts[i++] = new Vector2((float)s.ReqNumber(pe, "x"), (float)s.ReqNumber(pe, "y"));
            }
            return pts;
        }

        // The editor rotates an object clockwise about its (x, y) origin, in y-down pixels.
        static Vector2 Rotate(Vector2 v, float degrees)
        {
            if (degrees == 0) return v;
            double r = degrees * Math.PI / 180.0;
            float c = (float)Math.Cos(r), sn = (float)Math.Sin(r);
            return new Vector2(v.X * c - v.Y * sn, v.X * sn + v.Y * c);
        }

        void Place(TiledObject o, Vector2 layerOffset)
        {
            var origin = new Vector2(o.X, o.Y) + layerOffset;
            switch (o.Shape)
            {
                case TiledObjectShape.Rectangle:
                case TiledObjectShape.Ellipse:
                case TiledObjectShape.Text:
                {
                    var c = origin + Rotate(new Vector2(o.Width * 0.5f, o.Height * 0.5f), o.Rotation);
                    o.WorldPosition = map.ToWorld(c.X, c.Y);
                    o.WorldSize = map.ToWorldSize(o.Width, o.Height);
                    break;
                }
                case TiledObjectShape.Tile:
                {
                    // Tile objects hang from their bottom-left corner.
                    var c = origin + Rotate(new Vector2(o.Width * 0.5f, 0), o.Rotation);
                    o.WorldPosition = map.ToWorld(c.X, c.Y);
                    o.WorldSize = map.ToWorldSize(o.Width, o.Height);
                    break;
                }
                default:
                {
                    o.WorldPosition = map.ToWorld(origin.X, origin.Y);
                    o.WorldSize = Vector2.Zero;
                    if (o.Points.Count > 0)
                    {
                        var wp = new Vector2[o.Points.Count];
                        for (int i = 0; i < wp.Length; i++)
                        {
                            var p = origin + Rotate(o.Points[i], o.Rotation);
                            wp[i] = map.ToWorld(p.X, p.Y);
                        }
                        o.WorldPoints = wp;
                    }
                    break;
                }
            }
        }

        // ---------------------------------------------------------------- properties

        static TiledProperties ReadProperties(JsonElement owner, JsonScope s, string baseDir)
        {
            if (!s.TryGet(owner, "properties", out var arr)) return new TiledProperties(s.File, s.Where, Array.Empty<TiledProperty>());
            if (arr.ValueKind == JsonValueKind.Object)
                throw s.Fail("properties use the pre-1.2 editor format; re-save the file with a current editor version");
            if (arr.ValueKind != JsonValueKind.Array)
                throw s.Fail("field 'properties' must be an array");

            var list = new List<TiledProperty>(arr.GetArrayLength());
            int i = 0;
            foreach (var pe in arr.EnumerateArray())
            {
                var ps = s.With(Join(s.Where, $"properties[{i++}]"));
                ps.RequireObject(pe, "a property");
                string name = ps.ReqString(pe, "name");
                ps = s.With(Join(s.Where, $"property '{name}'"));
                list.Add(ReadProperty(pe, ps, name, baseDir));
            }
            return new TiledProperties(s.File, s.Where, list.ToArray());
        }

        static string Join(string where, string more) => string.IsNullOrEmpty(where) ? more : where + ": " + more;

        static TiledProperty ReadProperty(JsonElement pe, JsonScope s, string name, string baseDir)
        {
            string type = s.OptString(pe, "type", "string");
            string custom = s.OptString(pe, "propertytype", null);
            bool has = s.TryGet(pe, "value", out var v);
            switch (type)
            {
                case "string":
                    return new TiledProperty(name, TiledPropertyType.String, custom, s: has ? s.AsString(v, "value") : "");
                case "int":
                    return new TiledProperty(name, TiledPropertyType.Int, custom, n: has ? s.AsInt(v, "value") : 0);
                case "float":
                    return new TiledProperty(name, TiledPropertyType.Float, custom, n: has ? s.AsNumber(v, "value") : 0);
                case "bool":
                    return new TiledProperty(name, TiledPropertyType.Bool, custom, b: has && s.AsBool(v, "value"));
                case "color":
                {
                    string text = has ? s.AsString(v, "value") : "";
                    var c = ParseColor(s, text, "value");
                    return new TiledProperty(name, TiledPropertyType.Color, custom, s: text, c: c);
                }
                case "file":
                {
                    string text = has ? s.AsString(v, "value") : "";
                    string path = text.Length == 0 ? "" : AssetPath.TryResolve(baseDir, text);
                    if (path == null) throw s.Fail($"file '{text}' is outside the asset folder");
                    return new TiledProperty(name, TiledPropertyType.File, custom, s: path);
                }
                case "object":
                    return new TiledProperty(name, TiledPropertyType.Object, custom, n: has ? s.AsInt(v, "value") : 0);
                case "class":
                    return new TiledProperty(name, TiledPropertyType.Class, custom, s: has ? v.GetRawText() : "{}");
                default:
                    throw s.Fail($"unknown property type '{type}'");
            }
        }

        static TiledColor ParseColor(JsonScope s, string text, string key)
        {
            if (!TiledColor.TryParse(text, out var c))
                throw s.Fail($"field '{key}' is not a colour (#AARRGGBB or #RRGGBB): \"{text}\"");
            return c;
        }
    }
}
