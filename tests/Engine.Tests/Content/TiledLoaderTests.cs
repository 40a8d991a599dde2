/*
 * Checks TiledLoader on JSON kept in memory: tile data encodings, gid decoding, path resolution,
 * group flattening, object geometry, properties and error reporting. MapJson wraps layer text in a
 * 4x3 map with two tilesets, one inline and one in its own file; Assets serves both files through
 * FakeAssets, and Load parses the map afresh for each call. Most expected numbers follow from 32
 * px tiles and a 96 px high map whose pixel y runs down while world y runs up.
 */
using System.IO.Compression;
using System.Numerics;
using System.Text;
using Tavro.Engine.Content;
using Tavro.Engine.Content.Tiled;
using Tavro.Engine.Rendering;

namespace Tavro.Engine.Tests.Content;

public class TiledLoaderTests
{
    /// <summary>
    /// Flag bits stored above the tile number in a gid. The first three are mirrors that the loader
    /// reports; Hex has to be masked off too, or the number under it would be far out of range.
    /// </summary>
    const uint H = 0x80000000, V = 0x40000000, D = 0x20000000, Hex = 0x10000000;

    // 4x3 map: two tilesets, flipped and hex-rotated gids mixed in.
    static readonly uint[] Gids =
    {
        0, 1, 2, 3,
        H | 3, V | D | 5, Hex | 1, 8,
        4, 0, H | V | D | 6, 0,
    };

    /// <summary>
    /// Inline tileset with gids 1 to 4. The external one starts at 5 and also has four tiles, so 8
    /// is the highest valid gid.
    /// </summary>
    const string TilesetA = """
        { "firstgid": 1, "name": "a", "tilewidth": 32, "tileheight": 32, "tilecount": 4, "columns": 2,
          "image": "a.png", "imagewidth": 64, "imageheight": 64 }
        """;

    /// <summary>
    /// The extra text lands right after the tileheight value, so it must start with its own comma.
    /// The external source is relative to the map's folder: from levels/ it leads to
    /// tilesets/b.tsj.
    /// </summary>
    static string MapJson(string layersJson, string extra = "") => $$"""
        { "type": "map", "orientation": "orthogonal", "infinite": false,
          "width": 4, "height": 3, "tilewidth": 32, "tileheight": 32 {{extra}},
          "tilesets": [ {{TilesetA}}, { "firstgid": 5, "source": "../tilesets/b.tsj" } ],
          "layers": [ {{layersJson}} ] }
        """;

    /// <summary>
    /// Only tile 1 of tileset b has an entry with a class and a property; the other tiles have
    /// none, which the lookup test relies on.
    /// </summary>
    static FakeAssets Assets(string mapJson) => new FakeAssets()
        .Add("levels/test.tmj", mapJson)
        .Add("tilesets/b.tsj", """
            { "type": "tileset", "name": "b", "tilewidth": 32, "tileheight": 32, "tilecount": 4, "columns": 4,
              "image": "../sprites/b.png", "imagewidth": 128, "imageheight": 32,
              "tiles": [ { "id": 1, "type": "Spiky", "properties": [ { "name": "damage", "type": "int", "value": 2 } ] } ] }
            """);

    static TiledMap Load(string mapJson) => TiledLoader.LoadMap("levels/test.tmj", Assets(mapJson).Read);

    /// <summary>
    /// Packs each gid into four bytes, so the 12 gids make 48 bytes before compression. Any name
    /// other than "" and "zlib" is written as gzip.
    /// </summary>
    static string Encode(uint[] gids, string compression)
    {
        var raw = new byte[gids.Length * 4];
        for (int i = 0; i < gids.Length; i++) BitConverter.TryWriteBytes(raw.AsSpan(i * 4), gids[i]);
        if (compression == "") return Convert.ToBase64String(raw);
        using var ms = new MemoryStream();
        // The compressor must be closed before the bytes are taken, because its last block and
        // checksum are written on closing. That closes the MemoryStream as well, but ToArray still
        // works on a closed one.
        using (Stream z = compression == "zlib"
                   ? new ZLibStream(ms, CompressionLevel.Optimal)
                   : new GZipStream(ms, CompressionLevel.Optimal))
            z.Write(raw);
        return Convert.ToBase64String(ms.ToArray());
    }

    /// <summary>
    /// For csv the data is a plain JSON array with no encoding field, and the compression argument
    /// is ignored. For base64 it is a quoted string, and the compression field is written even when
    /// empty.
    /// </summary>
    static string TileLayerJson(string encoding, string compression)
    {
        string data = encoding == "csv"
            ? "[" + string.Join(",", Gids) + "]"
            : "\"" + Encode(Gids, compression) + "\"";
        string enc = encoding == "csv" ? "" : $", \"encoding\": \"base64\", \"compression\": \"{compression}\"";
        return $$"""{ "type": "tilelayer", "name": "Ground", "width": 4, "height": 3, "data": {{data}} {{enc}} }""";
    }

    [Theory]
    [InlineData("csv", "")]
    [InlineData("base64", "")]
    [InlineData("base64", "zlib")]
    [InlineData("base64", "gzip")]
    public void EveryDataEncodingGivesTheSameGids(string encoding, string compression)
    {
        var map = Load(MapJson(TileLayerJson(encoding, compression)));
        var layer = map.FindLayer<TileLayer>("Ground");
        // Gids holds the raw values, flags included: Hex | 1 must come back unchanged here,
        // although TileAt drops that bit.
        Assert.Equal(Gids, layer.Gids);
    }

    /// <summary>
    /// The cell at (x, y) is entry y * 4 + x of Gids. So (1, 1) is entry 5, V | D | 5: gid 5 is the
    /// first of tileset b, local id 0. Entry 10, at (2, 2), is gid 6 with all three flips, local id
    /// 1.
    /// </summary>
    [Theory]
    [InlineData(0, 0, null, 0, false, false, false)]
    [InlineData(1, 0, "a", 0, false, false, false)]
    [InlineData(3, 0, "a", 2, false, false, false)]
    [InlineData(0, 1, "a", 2, true, false, false)]
    [InlineData(1, 1, "b", 0, false, true, true)]
    [InlineData(2, 1, "a", 0, false, false, false)] // hex bit dropped
    [InlineData(3, 1, "b", 3, false, false, false)] // last gid of the last tileset
    [InlineData(0, 2, "a", 3, false, false, false)] // last gid of the first tileset
    [InlineData(2, 2, "b", 1, true, true, true)]
    public void GidsDecodeToTilesetLocalIdAndFlips(int x, int y, string tileset, int localId, bool fh, bool fv, bool fd)
    {
        var layer = Load(MapJson(TileLayerJson("csv", ""))).FindLayer<TileLayer>("Ground");
        var t = layer.TileAt(x, y);
        Assert.Equal(tileset, t.Tileset?.Name);
        // An empty cell has no tileset, so there is no local id or flip left to compare.
        if (tileset == null) return;
        Assert.Equal((localId, fh, fv, fd), (t.LocalId, t.FlipH, t.FlipV, t.FlipD));
    }

    [Fact]
    public void CellsOutsideTheLayerAreEmpty()
    {
        var layer = Load(MapJson(TileLayerJson("csv", ""))).FindLayer<TileLayer>("Ground");
        Assert.False(layer.HasTile(-1, 0));
        // Column 4 is one past the edge. Without a range check the index 0 * 4 + 4 would fall on
        // the first cell of the next row, which does hold a tile.
        Assert.False(layer.HasTile(4, 0));
        Assert.True(layer.TileAt(0, 3).IsEmpty);
        Assert.True(layer.HasTile(0, 1)); // flipped tiles are still tiles
    }

    [Fact]
    public void ExternalTilesetPathsResolveAgainstTheirOwnFolder()
    {
        var map = Load(MapJson(TileLayerJson("csv", "")));
        var b = map.FindTileset("b");
        Assert.Equal("tilesets/b.tsj", b.Source);
        // The image path in b.tsj starts from tilesets/, the file's own folder. The inline tileset
        // has no file, so its image starts from the map's folder and becomes levels/a.png.
        Assert.Equal("sprites/b.png", b.Image);
        Assert.Equal("levels/a.png", map.FindTileset("a").Image);
        Assert.Null(map.FindTileset("a").Source);
        Assert.Equal("Spiky", b.GetTile(1).Class);
        Assert.Equal(2, b.TileProperties(1).GetInt("damage"));
        // A tile without an entry gives an empty set of properties rather than null, so callers
        // can ask it for values directly.
        Assert.Empty(b.TileProperties(2));
    }

    [Fact]
    public void GroupsAreFlattenedInFileOrderWithOffsetsAccumulated()
    {
        // Two nested groups, each with its own offset, around an image layer and an object layer,
        // then a layer outside them. The values are all different so that a skipped or doubled
        // level shows up in the sums.
        var map = Load(MapJson("""
            { "type": "group", "name": "Back", "offsetx": 10, "offsety": 20, "opacity": 0.5, "parallaxx": 0.5,
              "layers": [
                { "type": "imagelayer", "name": "Sky", "image": "../sprites/sky.png", "repeatx": true, "parallaxx": 0.5, "parallaxy": 0.2 },
                { "type": "group", "name": "Inner", "offsetx": 1, "offsety": 2, "visible": false,
                  "layers": [ { "type": "objectgroup", "name": "Marks", "offsetx": 100, "opacity": 0.5, "objects": [] } ] } ] },
            { "type": "imagelayer", "name": "Top", "image": "../sprites/top.png" }
            """));
        // Groups aren't in the list themselves; what remains of them is the path in Group and the
        // values passed down to their layers.
        Assert.Equal(new[] { "Sky", "Marks", "Top" }, map.Layers.Select(l => l.Name));

        var sky = (ImageLayer)map.Layers[0];
        Assert.Equal(("Back", new Vector2(10, 20), 0.5f, true), (sky.Group, sky.Offset, sky.Opacity, sky.Visible));
        // Parallax factors multiply: 0.5 from the group times 0.5 from the layer is 0.25. The
        // group sets no vertical factor, which counts as 1, so y stays 0.2.
        Assert.Equal(new Vector2(0.25f, 0.2f), sky.Parallax);
        Assert.Equal("sprites/sky.png", sky.Image);
        Assert.True(sky.RepeatX);
        Assert.False(sky.RepeatY);

        var marks = map.Layers[1];
        // Offsets add up, 10 + 1 + 100 = 111 and 20 + 2 = 22, and opacity multiplies, 0.5 * 0.5 =
        // 0.25. The layer doesn't hide itself; Inner being hidden is enough.
        Assert.Equal(("Back/Inner", new Vector2(111, 22), 0.25f, false), (marks.Group, marks.Offset, marks.Opacity, marks.Visible));
        // The y part changes sign, because an offset down in pixels is a negative move in the
        // world.
        Assert.Equal(new Vector2(111 / 32f, -22 / 32f), marks.WorldOffset);

        var top = (ImageLayer)map.Layers[2];
        Assert.Equal(("", Vector2.Zero, "sprites/top.png"), (top.Group, top.Offset, top.Image));
    }

    // Map is 3 tiles (96 px) tall with 32 px tiles, so pixel y 96 is world y 0.
    [Theory]
    [InlineData("""{ "id": 1, "x": 64, "y": 32, "width": 64, "height": 32 }""", "Rectangle", 3f, 1.5f, 2f, 1f)]
    [InlineData("""{ "id": 1, "x": 64, "y": 32, "width": 64, "height": 32, "ellipse": true }""", "Ellipse", 3f, 1.5f, 2f, 1f)]
    [InlineData("""{ "id": 1, "x": 32, "y": 96, "point": true }""", "Point", 1f, 0f, 0f, 0f)]
    [InlineData("""{ "id": 1, "x": 64, "y": 64, "width": 32, "height": 64, "gid": 2 }""", "Tile", 2.5f, 1f, 1f, 2f)]
    [InlineData("""{ "id": 1, "x": 64, "y": 64, "width": 64, "height": 32, "rotation": 90 }""", "Rectangle", 1.5f, 0f, 2f, 1f)]
    public void ObjectsGetTheirWorldPositionAndSize(string objectJson, string shape, float wx, float wy, float sw, float sh)
    {
        // A plain rectangle at (64, 32) sized 64x32 has its centre at (96, 48) px, so x is 3 and y
        // is (96 - 48) / 32 = 1.5. Turned by 90 degrees about its corner at (64, 64), the centre
        // moves to (48, 96) px, which is (1.5, 0), while the size stays unrotated.
        var map = Load(MapJson($$"""{ "type": "objectgroup", "name": "Objects", "objects": [ {{objectJson}} ] }"""));
        var o = map.Objects.Single();
        Assert.Equal(shape, o.Shape.ToString());
        // For a tile object the position is the middle of the bottom edge, not the centre: x is
        // (64 + 16) / 32 = 2.5 and y is (96 - 64) / 32 = 1, although the tile is two units high.
        AssertNear(new Vector2(wx, wy), o.WorldPosition);
        AssertNear(new Vector2(sw, sh), o.WorldSize);
    }

    [Fact]
    public void ObjectsKeepTheirFieldsAndFollowTheLayerOffset()
    {
        // The layer is shifted 32 px right and 32 px up, and every world position below includes
        // that. The objects use "type" or "class" for their class, and both must end up in Class.
        var map = Load(MapJson("""
            { "type": "objectgroup", "name": "Objects", "offsetx": 32, "offsety": -32, "objects": [
              { "id": 7, "name": "PlayerSpawn", "type": "Hero", "x": 0, "y": 96, "point": true },
              { "id": 8, "name": "", "class": "Spikes", "x": 0, "y": 64, "width": 64, "height": 16, "rotation": 30, "visible": false },
              { "id": 9, "class": "Flag", "x": 0, "y": 96, "width": 32, "height": 32, "gid": 2147483651 },
              { "id": 10, "class": "Path", "x": 32, "y": 64, "polyline": [ { "x": 0, "y": 0 }, { "x": 32, "y": -32 } ] } ] }
            """));
        var spawn = map.FindObject(7);
        Assert.Equal(("PlayerSpawn", "Hero", TiledObjectShape.Point), (spawn.Name, spawn.Class, spawn.Shape));
        // The point (0, 96) plus the offset (32, -32) is (32, 64) px, so one unit right and one
        // unit up.
        AssertNear(new Vector2(1, 1), spawn.WorldPosition);

        var spikes = map.FindObject(8);
        // Rotation keeps the file's clockwise degrees, and WorldRotation is its negative because
        // world y points up.
        Assert.Equal(("Spikes", 30f, -30f, false), (spikes.Class, spikes.Rotation, spikes.WorldRotation, spikes.Visible));
        Assert.Same(map.Layers[0], spikes.Layer);

        var flag = map.FindObject(9);
        // 2147483651 is the horizontal flip bit plus 3, so an object's gid is decoded like a
        // cell's: tileset a, local id 2, mirrored.
        Assert.Equal(("a", 2, true), (flag.Tile.Tileset.Name, flag.Tile.LocalId, flag.Tile.FlipH));

        var path = map.FindObject(10);
        Assert.Equal(2, path.Points.Count);
        AssertNear(new Vector2(2, 2), path.WorldPosition);
        // Line points are relative to the object. It starts at (64, 32) px with the offset, and
        // adding (32, -32) gives (96, 0) px, the world point (3, 3).
        AssertNear(new Vector2(3, 3), path.WorldPoints[1]);
    }

    [Fact]
    public void PropertiesKeepTheirDeclaredTypes()
    {
        var map = Load(MapJson("""
            { "type": "imagelayer", "name": "Far", "image": "../sprites/far.png", "properties": [
              { "name": "sortingLayer", "type": "string", "value": "Background" },
              { "name": "order", "type": "int", "value": -20 },
              { "name": "speed", "type": "float", "value": 0.25 },
              { "name": "loop", "type": "bool", "value": true },
              { "name": "tint", "type": "color", "value": "#80ff0000" },
              { "name": "music", "type": "file", "value": "../audio/wind.ogg" },
              { "name": "follow", "type": "object", "value": 12 },
              { "name": "look", "type": "class", "propertytype": "Look", "value": { "hue": 3 } } ] }
            """, """, "properties": [ { "name": "boundsMinX", "type": "float", "value": -1.5 }, { "name": "boundsMaxY", "type": "int", "value": 20 } ]"""));

        var layer = map.Layers[0];
        Assert.Equal(("Background", -20), (layer.SortingLayer, layer.Order));
        var p = layer.Properties;
        Assert.Equal(
            new[] { "String", "Int", "Float", "Bool", "Color", "File", "Object", "Class" },
            p.Select(x => x.Type.ToString()));
        Assert.Equal(0.25f, p.GetFloat("speed"));
        Assert.Equal(-20f, p.GetFloat("order")); // an int reads as a float
        Assert.True(p.GetBool("loop"));
        // The text puts alpha first, "#80ff0000", while TiledColor takes it last: 0x80 is 128.
        Assert.Equal(new TiledColor(255, 0, 0, 128), p.GetColor("tint"));
        // A file property is resolved like an image path, from the map's folder, and is then read
        // as a string.
        Assert.Equal("audio/wind.ogg", p.GetString("music"));
        Assert.Equal(12, p.GetObjectId("follow"));
        // A class value isn't unpacked; its JSON is kept as text, spaces included.
        Assert.Equal(("Look", """{ "hue": 3 }"""), (p.Find("look").CustomType, p.Find("look").StringValue));
        Assert.Equal(7, p.GetInt("missing", 7));

        // Loading accepts the property, and the error comes only when it is read as the wrong
        // type. The stored property therefore has to remember its file and layer for the message.
        var e = Assert.Throws<ContentException>(() => p.GetInt("speed"));
        Assert.Equal("levels/test.tmj: layer \"Far\": property \"speed\": is declared as float, expected int", e.Message);

        // Unset bounds fall back to the map's edges.
        Assert.True(map.HasCameraBounds);
        Assert.Equal(new Vector2(-1.5f, 0), map.CameraBoundsMin);
        Assert.Equal(new Vector2(4, 20), map.CameraBoundsMax);
    }

    [Fact]
    public void MapWithoutBoundsUsesItsOwnEdges()
    {
        var map = Load(MapJson(TileLayerJson("csv", "")));
        Assert.False(map.HasCameraBounds);
        Assert.Equal((Vector2.Zero, new Vector2(4, 3)), (map.CameraBoundsMin, map.CameraBoundsMax));
        // Pixel y 0 is the top edge, so it maps to the map's full height of 3.
        Assert.Equal(new Vector2(1, 3), map.ToWorld(32, 0));
        Assert.Equal(new Vector2(0.5f, 2.5f), map.ToWorld(16, 16));

        // Merged cells (row 2 is the bottom row) to a collider box.
        map.CellsToWorld(new RectInt(1, 2, 2, 1), out var centre, out var size);
        // Columns 1 and 2 cover x 1 to 3, and the bottom row covers y 0 to 1, so the centre is (2,
        // 0.5) and the size 2 x 1.
        Assert.Equal((new Vector2(2, 0.5f), new Vector2(2, 1)), (centre, size));
    }

    /// <summary>
    /// Each edge is 2 + index * (16 + 1). With three columns, tile 7 is at column 1 and row 2, so x
    /// is 19 and y is 36. The 54 px image fits exactly: 2 * 2 + 3 * 16 + 2 * 1.
    /// </summary>
    [Theory]
    [InlineData(0, 2, 2)]
    [InlineData(2, 36, 2)]
    [InlineData(3, 2, 19)]
    [InlineData(7, 19, 36)]
    public void SourceRectCountsMarginAndSpacing(int localId, int x, int y)
    {
        var ts = TiledLoader.LoadTileset("t.tsj", new FakeAssets().Add("t.tsj", """
            { "name": "t", "tilewidth": 16, "tileheight": 16, "tilecount": 8, "columns": 3, "margin": 2, "spacing": 1,
              "image": "t.png", "imagewidth": 54, "imageheight": 54 }
            """).Read);
        Assert.Equal(new RectInt(x, y, 16, 16), ts.SourceRect(localId));
    }

    /// <summary>
    /// Backslashes count as separators, and "." parts, ".." parts and doubled slashes are folded
    /// away. The result is null as soon as the path climbs above the root, starts with a slash or
    /// names a drive.
    /// </summary>
    [Theory]
    [InlineData("levels", "../sprites/a.png", "sprites/a.png")]
    [InlineData("levels", "./a/./b/../c.png", "levels/a/c.png")]
    [InlineData("levels/deep", "..\\..\\x.png", "x.png")]
    [InlineData("", "a//b.png", "a/b.png")]
    [InlineData("levels", "../../x.png", null)]
    [InlineData("", "/etc/passwd", null)]
    [InlineData("levels", "C:/x.png", null)]
    public void AssetPathsNormaliseAndStayInsideTheRoot(string dir, string relative, string expected)
    {
        Assert.Equal(expected, AssetPath.TryResolve(dir, relative));
    }

    [Fact]
    public void ReaderReturningNullCountsAsMissing()
    {
        // A reader reports a missing file by returning null, so it doesn't have to throw. Where is
        // null too, since the problem is the file as a whole.
        var e = Assert.Throws<ContentException>(() => TiledLoader.LoadMap("levels/x.tmj", _ => null));
        Assert.Equal("levels/x.tmj: file not found", e.Message);
        Assert.Equal(("levels/x.tmj", null), (e.File, e.Where));
    }

    // Whatever a broken save looks like, the loader either loads it or says what is wrong with it.
    [Fact]
    public void TruncatedOrCorruptedMapsOnlyEverGiveContentErrors()
    {
        // The undamaged text holds a compressed layer and an object with a property, so the cuts
        // reach the JSON, base64, zlib and object code alike.
        string json = MapJson(TileLayerJson("base64", "zlib") + "," + """
            { "type": "objectgroup", "name": "Objects", "objects": [
              { "id": 1, "name": "s", "type": "Hero", "x": 1, "y": 2, "point": true, "properties": [ { "name": "hp", "type": "int", "value": 3 } ] } ] }
            """);
        var assets = Assets(json);
        // The fixed seed makes the same damage on every run, so a failure can be repeated.
        var rng = new Random(1234);
        for (int cut = 0; cut < json.Length; cut += 3)
        {
            // Since cut grows by 3, even and odd values alternate. Even ones cut the text off
            // there, starting with an empty file at 0; odd ones replace that one character with a
            // printable one.
            string broken = cut % 2 == 0
                ? json.Substring(0, cut)
                : json.Substring(0, cut) + (char)rng.Next(32, 127) + json.Substring(cut + 1);
            assets.Add("levels/test.tmj", broken);
            try
            {
                // Loading without an error is accepted, as some changes are harmless. Only
                // ContentException is caught, so any other exception fails the test.
                TiledLoader.LoadMap("levels/test.tmj", assets.Read);
            }
            catch (ContentException e)
            {
                Assert.StartsWith("levels/test.tmj: ", e.Message);
                Assert.DoesNotContain("unexpected error", e.Message); // the reader's own safety net caught a bug
            }
        }
    }

    static void AssertNear(Vector2 expected, Vector2 actual)
    {
        // Positions come out of float divisions and rotations, so they are compared by distance
        // instead of exactly.
        Assert.True(Vector2.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");
    }
}
