/*
 * Loads a map from its JSON file and fills the shared map field in an order that the later steps
 * depend on. XML, other file types, infinite maps and orientations other than orthogonal are
 * refused before the map is created. Map and tile size come first because placement divides by
 * them and limits are checked against them. Tilesets are read and sorted before layers, whose
 * cells and tile objects look up gids. A failing step throws, so the caller gets a complete map or
 * none.
 */
using System.Numerics;
using System.Text.Json;

namespace Tavro.Engine.Content.Tiled;

// The map file: its header, size, camera bounds; the rest is read by the other parts.
public static partial class TiledLoader
{
    sealed partial class Reader
    {
        public TiledMap ReadMap()
        {
            var s = new JsonScope(file, "map");
            if (Ext(file) == ".tmx")
                throw new ContentException(file, null, "XML maps (.tmx) are not supported; save the map as JSON (.tmj)");
            byte[] bytes = ReadBytes(file, s, null);
            // Catches XML content under another extension, which the test on the name lets
            // through.
            if (LooksLikeXml(bytes))
                throw new ContentException(file, null, "this is an XML map; save the map as JSON (.tmj)");

            using var doc = JsonText.Parse(bytes, file);
            var root = doc.RootElement;
            s.RequireObject(root, "the map");

            // A file without a type is taken for a map; a tileset opened by mistake is named in
            // the error.
            string type = s.OptString(root, "type", "map");
            if (type != "map")
                throw s.Fail($"file is a {ContentException.Quote(type)}, not a map");

            string orientation = s.OptString(root, "orientation", "orthogonal");
            if (orientation != "orthogonal")
                throw s.Fail($"orientation {ContentException.Quote(orientation)} is not supported; only orthogonal maps are");
            if (s.OptBool(root, "infinite", false))
                throw s.Fail("infinite maps are not supported; untick \"Infinite\" in the map properties so the map has a fixed size");

            map = new TiledMap(file);
            map.Width = Positive(s, root, "width");
            map.Height = Positive(s, root, "height");
            map.TileWidth = TileSize(s, root, "tilewidth");
            map.TileHeight = TileSize(s, root, "tileheight");
            // Multiplied as long because the product of two ints can overflow: 70000 x 70000 is
            // 4.9 billion. ReadTileLayer later multiplies the same sides as int and leans on this
            // limit.
            if ((long)map.Width * map.Height > MaxCells)
                throw s.Fail($"map is {map.Width}x{map.Height} tiles, more than {MaxCells} cells (MaxCells)");
            if ((long)map.Width * map.TileWidth > MaxCoordinate || (long)map.Height * map.TileHeight > MaxCoordinate)
                throw s.Fail($"map is {(long)map.Width * map.TileWidth}x{(long)map.Height * map.TileHeight} px, more than {MaxCoordinate} px a side (MaxCoordinate)");
            map.Class = s.OptString(root, "class", "");
            if (s.TryGet(root, "backgroundcolor", out var bg))
                map.BackgroundColor = ParseColor(s, s.AsString(bg, "backgroundcolor"), "backgroundcolor");
            map.Properties = ReadProperties(root, s, dir);

            var tilesets = s.OptArray(root, "tilesets");
            if (tilesets.ValueKind == JsonValueKind.Array)
            {
                if (tilesets.GetArrayLength() > MaxTilesets)
                    throw s.Fail($"the map uses {tilesets.GetArrayLength()} tilesets, more than {MaxTilesets} (MaxTilesets)");
                int i = 0;
                foreach (var t in tilesets.EnumerateArray())
                    map.tilesets.Add(ReadTilesetRef(t, i++));
            }
            // Also sorts the list, so it has to run before any layer is read.
            CheckGidRanges(s);

            var layers = s.ReqArray(root, "layers");
            // Neutral starting values: nothing added, nothing scaled, visible, no enclosing group.
            ReadLayers(layers, "", Vector2.Zero, 1f, true, Vector2.One);

            ReadCameraBounds();
            return map;
        }

        /// <summary>
        /// One bounds property is enough to set HasCameraBounds; a side that is not given falls
        /// back to the map's edge, in tiles. A 40x20 map with just boundsMinX = 5 gets (5, 0) to
        /// (40, 20).
        /// </summary>
        void ReadCameraBounds()
        {
            var p = map.Properties;
            map.HasCameraBounds = p.Contains("boundsMinX") || p.Contains("boundsMinY")
                || p.Contains("boundsMaxX") || p.Contains("boundsMaxY");
            var min = new Vector2(p.GetFloat("boundsMinX", 0f), p.GetFloat("boundsMinY", 0f));
            var max = new Vector2(p.GetFloat("boundsMaxX", map.Width), p.GetFloat("boundsMaxY", map.Height));
            // Equal sides count as empty too: boundsMinX = 40 on that map fails.
            if (max.X <= min.X || max.Y <= min.Y)
                throw new ContentException(file, "map",
                    $"camera bounds are empty: min ({min.X}, {min.Y}) must be below max ({max.X}, {max.Y})");
            map.CameraBoundsMin = min;
            map.CameraBoundsMax = max;
        }
    }
}
