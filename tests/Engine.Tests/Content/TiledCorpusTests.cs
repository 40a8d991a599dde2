/*
 * Loads map files kept on disk under corpus/ and compares the ContentException each broken one
 * gives with the text expected for it. Load sends every file through TiledLoader with a reader on
 * the test folder. One valid map is loaded as well, to show that the folder and the reader work.
 */
using Tavro.Engine.Content;
using Tavro.Engine.Content.Tiled;

namespace Tavro.Engine.Tests.Content;

/// <summary>Broken maps from corpus/: each must fail with a message a designer can act on.</summary>
public class TiledCorpusTests
{
    static readonly string Root = TestPaths.SourceDir();

    /// <summary>
    /// The asset root is the folder above corpus/, so messages start with "corpus/". A reference
    /// may climb one level from a map; "../../../" leaves the root and is refused.
    /// </summary>
    static TiledMap Load(string file) => TiledLoader.LoadMap("corpus/" + file, TiledLoader.FromFolder(Root));

    /// <summary>
    /// The expected text is a fragment, often just the place and the problem. Some carry sums: in
    /// the short base64 layer, 8 bytes at 4 bytes a gid make 2 tiles, where 4x3 needs 12.
    /// </summary>
    [Theory]
    [InlineData("does_not_exist.tmj", "corpus/does_not_exist.tmj: file not found")]
    [InlineData("malformed.tmj", "corpus/malformed.tmj: line 5, byte 2: malformed JSON")]
    [InlineData("xml_map.tmj", "corpus/xml_map.tmj: this is an XML map; save the map as JSON")]
    [InlineData("missing_tilewidth.tmj", "corpus/missing_tilewidth.tmj: map: missing required field \"tilewidth\"")]
    [InlineData("infinite.tmj", "map: infinite maps are not supported")]
    [InlineData("isometric.tmj", "map: orientation \"isometric\" is not supported")]
    [InlineData("missing_tileset_file.tmj", "tilesets[0] \"nowhere.tsj\": tileset file not found: corpus/nowhere.tsj")]
    [InlineData("xml_tileset.tmj", "tilesets[0] \"terrain.tsx\": is an XML tileset (.tsx); open it in the editor and save the tileset as JSON (.tsj)")]
    [InlineData("tileset_escapes.tmj", "tilesets[0] \"../../../terrain.tsj\": tileset \"../../../terrain.tsj\" is outside the asset folder")]
    [InlineData("broken_tileset_ref.tmj", "corpus/broken.tsj: line 1, byte 38: malformed JSON")]
    [InlineData("small_tileset_image.tmj", "tileset \"t\": image corpus/t.png is 60x64 px, too small for 2 columns")]
    [InlineData("missing_layer_data.tmj", "layer \"Ground\": missing required field \"data\"")]
    [InlineData("bad_base64.tmj", "layer \"Ground\": data is not valid base64")]
    [InlineData("bad_zlib.tmj", "layer \"Ground\": data could not be decompressed as zlib")]
    [InlineData("zstd.tmj", "layer \"Ground\": unsupported compression \"zstd\"")]
    [InlineData("wrong_length_csv.tmj", "layer \"Ground\": data has 11 tiles, expected 12 (4x3)")]
    [InlineData("wrong_length_base64.tmj", "layer \"Ground\": data has 2 tiles (8 bytes), expected 12 (4x3)")]
    [InlineData("gid_out_of_range.tmj", "layer \"Ground\": tile gid 9 at cell (1, 2) is not in any tileset (gids run up to 4, where tileset \"t\" ends)")]
    [InlineData("unknown_layer_type.tmj", "layer \"Odd\": unknown layer type \"hexlayer\"")]
    [InlineData("image_escapes.tmj", "layer \"Sky\": image \"../../../sky.png\" is outside the asset folder")]
    [InlineData("order_as_string.tmj", "layer \"Ground\": property \"order\": is declared as string, expected int")]
    [InlineData("bad_int_property.tmj", "map: property \"hp\": field \"value\" must be an integer, got 1.5")]
    [InlineData("object_missing_x.tmj", "layer \"Objects\": object 3 \"Spawn\": missing required field \"x\"")]
    [InlineData("object_gid_out_of_range.tmj", "layer \"Objects\": object 1 \"Crate\": tile gid 40 is not in any tileset")]
    public void BrokenFilesNameTheFileThePlaceAndTheProblem(string file, string expected)
    {
        var e = Assert.Throws<ContentException>(() => Load(file));
        Assert.Contains(expected, e.Message);
        // The message must open with the file held in e.File, even when that is a tileset and not
        // the map that was asked for.
        Assert.StartsWith(e.File + ": ", e.Message);
    }

    [Fact]
    public void TheCorpusBaseMapItselfLoads()
    {
        var map = Load("valid.tmj");
        Assert.Equal("corpus/t.png", map.Tilesets[0].Image);
        // GidAt takes column, then row, so this is the last cell of the top row.
        Assert.Equal(3u, map.FindLayer<TileLayer>("Ground").GidAt(3, 0));
    }

    [Fact]
    public void ErrorsInsideATilesetFileBlameThatFile()
    {
        var e = Assert.Throws<ContentException>(() => Load("broken_tileset_ref.tmj"));
        // The map is what was loaded, yet File names the tileset it refers to, and Where is a
        // position in that tileset's text.
        Assert.Equal(("corpus/broken.tsj", "line 1, byte 38"), (e.File, e.Where));
    }

    [Fact]
    public void WhereIsSeparateFromTheProblem()
    {
        var e = Assert.Throws<ContentException>(() => Load("wrong_length_csv.tmj"));
        // The message is these three parts joined by ": ", so a caller can show the place and the
        // problem apart without splitting text.
        Assert.Equal(("corpus/wrong_length_csv.tmj", "layer \"Ground\"", "data has 11 tiles, expected 12 (4x3)"),
            (e.File, e.Where, e.Problem));
    }
}
