/*
 * Reads tilesets, embedded in the map or in files of their own, and checks that their gid ranges
 * do not overlap. ReadTilesetRef takes the first gid from the map's entry and hands either the
 * entry or the loaded file to ReadTilesetBody, which builds the tileset the same way for both. The
 * body gets the file and folder its data came from, so errors and relative paths refer to that
 * file. Tile entries can raise the tile count of an image collection, so animation frames are
 * checked after them, and gid ranges once the map's tilesets are all read.
 */
using System.Numerics;
using System.Text.Json;

namespace Tavro.Engine.Content.Tiled;

// Embedded and external tilesets, their tiles and animations, and the gid ranges between them.
public static partial class TiledLoader
{
    sealed partial class Reader
    {
        TiledTileset ReadTilesetRef(JsonElement t, int index)
        {
            var s = new JsonScope(file, $"tilesets[{index}]");
            s.RequireObject(t, "a tileset entry");
            int firstGid = s.ReqInt(t, "firstgid");
            if (firstGid < 1) throw s.Fail($"firstgid must be at least 1, got {firstGid}");
            // The top bits of a gid are flip flags: a larger first gid could never be placed.
            if (firstGid > MaxFirstGid) throw s.Fail($"firstgid is {firstGid}, more than {MaxFirstGid}");

            // Without "source" the entry itself is the tileset. The null passed on marks it as
            // embedded, and GidHint then shows its name instead of a path.
            if (!s.TryGet(t, "source", out var srcEl))
                return ReadTilesetBody(t, file, dir, firstGid, null);

            string source = s.AsString(srcEl, "source");
            s = s.With($"tilesets[{index}] {ContentException.Quote(source)}");
            string path = Resolve(s, dir, source, "tileset");
            // Refused by name before the file is read; XML under another extension is caught from
            // its content in ReadTilesetFile.
            if (Ext(path) == ".tsx")
                throw s.Fail("is an XML tileset (.tsx); open it in the editor and save the tileset as JSON (.tsj), then point the map at the .tsj file");
            byte[] bytes = ReadBytes(path, s, "tileset file");
            return ReadTilesetFile(path, bytes, firstGid);
        }

        /// <summary>
        /// The caller supplies firstGid because it belongs to the map's entry and is not read from
        /// the tileset file.
        /// </summary>
        public TiledTileset ReadTilesetFile(string path, byte[] bytes, int firstGid)
        {
            if (LooksLikeXml(bytes))
                throw new ContentException(path, null, "this is an XML tileset; save the tileset as JSON (.tsj)");
            // Disposed on return, so ReadTilesetBody must not leave any JsonElement in the tileset
            // it builds.
            using var doc = JsonText.Parse(bytes, path);
            var root = doc.RootElement;
            new JsonScope(path, "tileset").RequireObject(root, "the tileset");
            return ReadTilesetBody(root, path, AssetPath.DirectoryOf(path), firstGid, path);
        }

        TiledTileset ReadTilesetBody(JsonElement t, string tsFile, string tsDir, int firstGid, string? source)
        {
            var s = new JsonScope(tsFile, "tileset");
            string name = s.OptString(t, "name", "");
            s = s.With($"tileset {ContentException.Quote(name)}");

            var ts = new TiledTileset
            {
                Name = name,
                FirstGid = firstGid,
                Source = source,
                Class = s.OptString(t, "class", ""),
                TileWidth = TileSize(s, t, "tilewidth"),
                TileHeight = TileSize(s, t, "tileheight"),
                TileCount = RequiredNonNegative(s, t, "tilecount"),
                Columns = RequiredNonNegative(s, t, "columns"),
                Margin = NonNegative(s, t, "margin", 0),
                Spacing = NonNegative(s, t, "spacing", 0),
            };
            if (ts.TileCount > MaxTilesPerTileset)
                throw s.Fail($"the tileset has {ts.TileCount} tiles, more than {MaxTilesPerTileset} (MaxTilesPerTileset)");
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
                ts.ImageWidth = ImageSide(s, t, "imagewidth");
                ts.ImageHeight = ImageSide(s, t, "imageheight");
                // Also keeps the division below from dividing by zero.
                if (ts.Columns == 0) throw s.Fail("has an image but 0 columns");
                // Rounds up so that a partly filled last row counts: 10 tiles in 4 columns are (10
                // + 3) / 4 = 3 rows.
                int rows = (ts.TileCount + ts.Columns - 1) / ts.Columns;
                // The margin lies on both sides and the spacing just between tiles: 4 columns of
                // 16 px with margin 1 and spacing 2 need 2 + 64 + 6 = 72 px. Computed as long so
                // that large fields cannot overflow.
                long needW = 2L * ts.Margin + (long)ts.Columns * ts.TileWidth + (long)(ts.Columns - 1) * ts.Spacing;
                // With no tiles there are no rows, and the formula would subtract one spacing, so
                // the height needed is set to 0.
                long needH = rows == 0 ? 0 : 2L * ts.Margin + (long)rows * ts.TileHeight + (long)(rows - 1) * ts.Spacing;
                if (needW > ts.ImageWidth || needH > ts.ImageHeight)
                    throw s.Fail($"image {ts.Image} is {ts.ImageWidth}x{ts.ImageHeight} px, too small for " +
                                 $"{ts.Columns} columns x {rows} rows of {ts.TileWidth}x{ts.TileHeight} px tiles (needs {needW}x{needH})");
            }
            else if (ts.Columns > 0)
            {
                // Columns describe a sheet, so they need an image; an image collection has 0
                // columns.
                throw s.Fail("missing required field \"image\"");
            }

            var tiles = s.OptArray(t, "tiles");
            if (tiles.ValueKind == JsonValueKind.Array)
            {
                // With no sheet image, the tiles bring their own images and their ids may have
                // gaps.
                bool collection = ts.Image == null;
                int i = 0;
                foreach (var te in tiles.EnumerateArray())
                {
                    var ti = ReadTileInfo(te, s.With($"tileset {ContentException.Quote(name)} tiles[{i++}]"), ts, tsDir, collection);
                    if (collection && ti.Id >= ts.TileCount)
                    {
                        // Tested before the addition, so the new count stays within the limit and
                        // the + 1 cannot overflow.
                        if (ti.Id >= MaxTilesPerTileset)
                            throw s.Fail($"tile id {ti.Id} makes more than {MaxTilesPerTileset} tiles (MaxTilesPerTileset)");
                        // The count must cover the highest id, not the number of entries:
                        // tilecount 3 with ids 0, 4 and 7 becomes 8. The gid range grows with it.
                        ts.TileCount = ti.Id + 1;
                    }
                    ts.tiles.Add(ti);
                    // If two entries share an id, the later one answers lookups by id, while both
                    // stay in the list.
                    ts.tileById[ti.Id] = ti;
                }
                // A second pass, because a frame may use a tile whose entry comes later and the
                // count is final only now. The cast to uint makes a negative id huge, so one
                // comparison rejects both ends.
                foreach (var ti in ts.tiles)
                    foreach (var f in ti.Animation)
                        if ((uint)f.TileId >= (uint)ts.TileCount)
                            throw s.With($"tileset {ContentException.Quote(name)} tile {ti.Id}")
                                .Fail($"animation frame uses tile {f.TileId}, the tileset has {ts.TileCount} tiles");
            }
            return ts;
        }

        TiledTileInfo ReadTileInfo(JsonElement te, JsonScope s, TiledTileset ts, string tsDir, bool collection)
        {
            s.RequireObject(te, "a tile entry");
            int id = s.ReqInt(te, "id");
            // For a collection the upper end is left to the caller, which raises TileCount instead
            // of failing.
            if (id < 0 || (!collection && id >= ts.TileCount))
                throw s.Fail($"tile id {id} is outside the tileset's {ts.TileCount} tiles");
            s = s.With($"tileset {ContentException.Quote(ts.Name)} tile {id}");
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
                ti.ImageWidth = ImageSide(s, te, "imagewidth");
                ti.ImageHeight = ImageSide(s, te, "imageheight");
            }
            else if (collection)
            {
                // There is no sheet to cut this tile from, so nothing could be drawn for it.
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
                    // A duration of 0 is accepted. The frame's tile id is checked later, in
                    // ReadTilesetBody.
                    if (dur < 0) throw s.Fail($"animation frame duration must not be negative, got {dur}");
                    frames.Add(new TiledFrame(s.ReqInt(fe, "tileid"), dur));
                }
                ti.Animation = frames.ToArray();
            }
            return ti;
        }

        /// <summary>
        /// The largest gid without flag bits, less room for a tileset of the maximum size, so even
        /// a full one starting here does not reach into the flags.
        /// </summary>
        const int MaxFirstGid = (int)(~TileLayer.FlagMask) - MaxTilesPerTileset;

        /// <summary>
        /// Zero or a missing side fails here, because the sheet check in ReadTilesetBody compares
        /// against real sizes.
        /// </summary>
        static int ImageSide(JsonScope s, JsonElement obj, string key)
        {
            int v = Positive(s, obj, key);
            if (v > Rendering.TextureHeader.MaxImageSide)
                throw s.Fail($"field \"{key}\" is {v} px, more than {Rendering.TextureHeader.MaxImageSide} (MaxImageSide)");
            return v;
        }

        /// <summary>
        /// Sorting comes first, since it makes comparing neighbours enough to find any overlap,
        /// whatever order the file lists them in.
        /// </summary>
        void CheckGidRanges(JsonScope s)
        {
            map.tilesets.Sort((a, b) => a.FirstGid.CompareTo(b.FirstGid));
            for (int i = 1; i < map.tilesets.Count; i++)
            {
                var prev = map.tilesets[i - 1];
                var cur = map.tilesets[i];
                // Ranges may touch: first gid 1 with 100 tiles ends at 100, so the next may start
                // at 101 but not at 100. Gaps between ranges are allowed; a cell that uses a gid
                // from one fails when its layer is read.
                if ((long)prev.FirstGid + prev.TileCount > cur.FirstGid)
                    throw s.Fail($"tileset {ContentException.Quote(cur.Name)} (first gid {cur.FirstGid}) overlaps tileset {ContentException.Quote(prev.Name)} (gids {prev.FirstGid}-{prev.LastGid})");
            }
        }
    }
}
