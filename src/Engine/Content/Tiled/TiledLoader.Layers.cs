/*
 * Walks the map's tree of layers depth first and flattens it into map.layers and map.groups in
 * file order. An entry's own offset, opacity, visibility and parallax are combined with those
 * handed down; a group passes the result on by recursion, and other types are stored with it. Tile
 * layers are decoded and their gids looked up, so the map's size and its sorted tilesets must be
 * in place before the walk starts. Two counters run across the whole walk and hold the limits for
 * the map as a whole, not for one level.
 */
using System.Numerics;
using System.Text.Json;

namespace Tavro.Engine.Content.Tiled;

// Layers and groups: offsets, opacity, visibility and parallax multiply down the groups.
public static partial class TiledLoader
{
    sealed partial class Reader
    {
        /// <summary>
        /// The parameters carry what the enclosing groups add up to. Offsets are added, opacity and
        /// parallax are multiplied, and one hidden group hides what is inside it. A layer with x
        /// offset 8 and opacity 0.5 in a group with x offset 16 and opacity 0.5 ends at 24 and
        /// 0.25.
        /// </summary>
        void ReadLayers(JsonElement arr, string group, Vector2 offset, float opacity, bool visible, Vector2 parallax, TiledGroup? parent = null)
        {
            int index = 0;
            foreach (var le in arr.EnumerateArray())
            {
                var s = new JsonScope(file, $"layers[{index++}]");
                // Groups count here too, and the count is taken before descending, so deep nesting
                // runs into the same limit as a long flat list.
                if (++layerCount > MaxLayers) throw s.Fail($"the map has more than {MaxLayers} layers (MaxLayers)");
                s.RequireObject(le, "a layer");
                string name = s.OptString(le, "name", "");
                // For a group this becomes the prefix of its children: "Trees" inside
                // "World/Props" is "World/Props/Trees". A layer stores just the prefix in Group
                // and uses the full path for messages.
                string path = group.Length == 0 ? name : group + "/" + name;
                s = s.With($"layer {ContentException.Quote(path)}");
                string type = s.ReqString(le, "type");

                var off = offset + new Vector2((float)s.OptNumber(le, "offsetx", 0), (float)s.OptNumber(le, "offsety", 0));
                // Tiled writes x and y as 0 and places layers by their offsets; held to the same bound all the same.
                Coordinate(s, (float)s.OptNumber(le, "x", 0) * map.TileWidth, "the layer's x");
                Coordinate(s, (float)s.OptNumber(le, "y", 0) * map.TileHeight, "the layer's y");
                double ownOpacity = s.OptNumber(le, "opacity", 1);
                // Written as a negated range so that NaN fails as well, since both comparisons are
                // false for it.
                if (!(ownOpacity >= 0 && ownOpacity <= 1))
                    throw s.Fail($"field \"opacity\" is {ContentException.OneLine(ownOpacity.ToString("R", System.Globalization.CultureInfo.InvariantCulture))}, outside 0 to 1");
                float op = opacity * (float)ownOpacity;
                bool vis = visible && s.OptBool(le, "visible", true);
                var par = parallax * new Vector2((float)s.OptNumber(le, "parallaxx", 1), (float)s.OptNumber(le, "parallaxy", 1));
                Coordinate(s, off.X, "the layer's x offset");
                Coordinate(s, off.Y, "the layer's y offset");
                // Parallax factors have no range of their own, so finite ones can still overflow
                // when multiplied: 1e30 times 1e30 is infinity in a float.
                if (!float.IsFinite(op) || !float.IsFinite(par.X) || !float.IsFinite(par.Y))
                    throw s.Fail("opacity or parallax, multiplied down its groups, is beyond the range of numbers");

                if (type == "group")
                {
                    var g = new TiledGroup
                    {
                        Id = s.OptInt(le, "id", 0), Name = name, Path = path, Class = s.OptString(le, "class", ""),
                        Visible = vis, Properties = ReadProperties(le, s, dir), Parent = parent,
                    };
                    // Added before its children are read, so a parent comes before its nested
                    // groups in the list. The children get the combined values, not the group's
                    // own.
                    map.groups.Add(g);
                    ReadLayers(s.ReqArray(le, "layers"), path, off, op, vis, par, g);
                    continue;
                }

                TiledLayer layer = type switch
                {
                    "tilelayer" => ReadTileLayer(le, s),
                    "imagelayer" => ReadImageLayer(le, s),
                    "objectgroup" => new ObjectLayer(),
                    _ => throw s.Fail($"unknown layer type {ContentException.Quote(type)}"),
                };
                layer.Id = s.OptInt(le, "id", 0);
                layer.Name = name;
                layer.Group = group;
                layer.ParentGroup = parent;
                layer.Class = s.OptString(le, "class", "");
                layer.Offset = off;
                // Pixels become tiles and y changes sign, because the file counts y downwards:
                // with 16 px tiles, (32, 16) becomes (2, -1).
                layer.WorldOffset = new Vector2(off.X / map.TileWidth, -off.Y / map.TileHeight);
                layer.Opacity = op;
                layer.Visible = vis;
                layer.Parallax = par;
                if (s.TryGet(le, "tintcolor", out var tint))
                    layer.Tint = ParseColor(s, s.AsString(tint, "tintcolor"), "tintcolor");
                // Must come before the next two lines, which read their values out of these
                // properties.
                layer.Properties = ReadProperties(le, s, dir);
                layer.SortingLayer = layer.Properties.GetString("sortingLayer");
                layer.Order = layer.Properties.GetInt("order");

                // Objects are placed with layer.Offset, so this has to follow the assignments
                // above.
                if (layer is ObjectLayer ol)
                    ReadObjects(le, s, ol, path);
                map.layers.Add(layer);
            }
        }

        /// <summary>
        /// Entries met so far at every depth, groups included.
        /// </summary>
        int layerCount;
        /// <summary>
        /// Sum of the cells of the tile layers read so far.
        /// </summary>
        long cellCount;

        TileLayer ReadTileLayer(JsonElement le, JsonScope s)
        {
            if (s.Has(le, "chunks"))
                throw s.Fail("layer is stored in chunks (an infinite map); untick \"Infinite\" in the map properties");
            int w = s.OptInt(le, "width", map.Width);
            int h = s.OptInt(le, "height", map.Height);
            // A missing size falls back to the map's, and any other size is refused. From here on
            // w * h is therefore the cell count that ReadMap has already held to MaxCells.
            if (w != map.Width || h != map.Height)
                throw s.Fail($"layer is {w}x{h} tiles but the map is {map.Width}x{map.Height}");

            var layer = new TileLayer(map) { Width = w, Height = h };
            int count = w * h;
            // Every layer is the map's size: a few of them in a small compressed file could take gigabytes.
            cellCount += count;
            // Tested before the data is decoded, so no gid array is allocated for a layer that
            // goes over the limit.
            if (cellCount > MaxCells)
                throw s.Fail($"the map's tile layers hold {cellCount} cells together, more than {MaxCells} (MaxCells)");
            var data = s.Req(le, "data");
            // The default fits array data, which may leave the field out; string data has to name
            // base64 itself.
            string encoding = s.OptString(le, "encoding", "csv");
            string compression = s.OptString(le, "compression", "");

            if (data.ValueKind == JsonValueKind.Array)
            {
                if (encoding != "csv")
                    throw s.Fail($"data is an array but encoding is {ContentException.Quote(encoding)}");
                int n = data.GetArrayLength();
                if (n != count)
                    throw s.Fail($"data has {n} tiles, expected {count} ({w}x{h})");
                var gids = new uint[count];
                int i = 0;
                foreach (var v in data.EnumerateArray())
                {
                    // Gids are unsigned because flip flags sit in their top bits. Negative
                    // numbers, fractions and values above 4294967295 fail here.
                    if (v.ValueKind != JsonValueKind.Number || !v.TryGetUInt32(out gids[i]))
                        throw s.Fail($"data[{i}] is not a tile gid: {v.GetRawText()}");
                    i++;
                }
                layer.Gids = gids;
            }
            else if (data.ValueKind == JsonValueKind.String)
            {
                if (encoding != "base64")
                    throw s.Fail($"data is a string but encoding is {ContentException.Quote(encoding)} (expected base64)");
                layer.Gids = DecodeBase64(s, data.GetString()!, compression, w, h);
            }
            else
            {
                throw s.Fail("field \"data\" must be an array of gids or a base64 string");
            }

            for (int i = 0; i < count; i++)
            {
                // The flags are stripped for the lookup alone; the stored gid keeps them. An id of
                // 0 is an empty cell and is skipped. In the message, index 23 of a layer 10 wide
                // is cell (3, 2).
                uint id = layer.Gids[i] & ~TileLayer.FlagMask;
                if (id != 0 && map.Decode(id).IsEmpty)
                    throw s.Fail($"tile gid {id} at cell ({i % w}, {i / w}) is not in any tileset{GidHint()}");
            }
            return layer;
        }

        /// <summary>
        /// Explains a failed gid lookup to the user. It relies on CheckGidRanges having sorted the
        /// tilesets by first gid, which makes the last entry the one with the highest range.
        /// </summary>
        string GidHint()
        {
            if (map.tilesets.Count == 0) return " (the map has no tilesets)";
            var last = map.tilesets[map.tilesets.Count - 1];
            // The last tileset ends the range: a tile count cut short there is the usual cause.
            var which = last.Source != null ? FilePaths.QuotePath(last.Source) : "tileset " + ContentException.Quote(last.Name);
            return $" (gids run up to {last.LastGid}, where {which} ends)";
        }

        ImageLayer ReadImageLayer(JsonElement le, JsonScope s)
        {
            var layer = new ImageLayer
            {
                RepeatX = s.OptBool(le, "repeatx", false),
                RepeatY = s.OptBool(le, "repeaty", false),
                ImageWidth = LayerImageSide(s, le, "imagewidth"),
                ImageHeight = LayerImageSide(s, le, "imageheight"),
            };
            // An image layer without its image draws nothing where the designer meant a picture.
            string image = s.OptString(le, "image", "");
            if (image.Length == 0) throw s.Fail("an image layer needs an image (field \"image\" is empty or missing)");
            layer.Image = Resolve(s, dir, image, "image");
            return layer;
        }

        static int LayerImageSide(JsonScope s, JsonElement le, string key)
        {
            // Zero passes, as it stands for a size the file leaves out. The tileset counterpart,
            // ImageSide, insists on a positive size.
            int v = s.OptInt(le, key, 0);
            if (v < 0 || v > Rendering.TextureHeader.MaxImageSide)
                throw s.Fail($"field \"{key}\" is {v}, outside 0 to {Rendering.TextureHeader.MaxImageSide} px (MaxImageSide)");
            return v;
        }
    }
}
