/*
 * Builds small levels from map JSON written inline and checks the scene objects, colliders, tile
 * flips, events and error texts that come out. Map produces the JSON; Load writes it to disk with
 * the tileset image and any templates, registers this assembly's components and runs
 * LevelLoader.Build into a new Runtime's scene. The caller gets the Runtime and the TempAssets,
 * and disposes the latter once its asserts are done. Tests that expect a throw get neither back,
 * so they reset the static asset root and the template cache themselves.
 */
using System.Numerics;
using Tavro.Engine;
using Tavro.Engine.Content;
using Tavro.Engine.Physics;
using Tavro.Engine.Rendering;
using Tavro.Engine.Tests.Core;

namespace Tavro.Engine.Tests.Content;

/// <summary>
/// A component whose fields the maps below set by name, as "Marker.power" and "Marker.label".
/// Renaming the class or a field breaks those JSON strings and the expected error texts, which the
/// compiler won't notice.
/// </summary>
public sealed class Marker : Component
{
    /// <summary>
    /// The default matters: an object that sets no properties is expected to read 1 here.
    /// </summary>
    public float power = 1;
    public string label = "";
}

public class LevelLoaderTests
{
    // A 4x4 px tileset image, 2x2 tiles of 2 px: enough for the loader to size tiles.
    private static readonly byte[] Png = Convert.FromBase64String(
        "iVBORw0KGgoAAAANSUhEUgAAAAQAAAAECAYAAACp8Z5+AAAAD0lEQVR4nGP4jwYYSBcAAHg8P8FY7imoAAAAAElFTkSuQmCC");

    /// <summary>
    /// Sizes are in cells, and ground and platforms are comma lists of w * h gids, top row first.
    /// Tiles are 2 px, so every pixel figure in these tests halves to world units. The props text
    /// is a whole JSON array, while layers is spliced in before the Objects layer and so must bring
    /// its own trailing comma.
    /// </summary>
    private static string Map(int w, int h, string ground, string platforms, string objects, string props = "[]", string layers = "") => $$"""
    {
      "type": "map", "orientation": "orthogonal", "infinite": false, "width": {{w}}, "height": {{h}}, "tilewidth": 2, "tileheight": 2,
      "properties": {{props}},
      "tilesets": [ { "firstgid": 1, "name": "t", "tilewidth": 2, "tileheight": 2, "columns": 2, "tilecount": 4, "image": "t.png", "imagewidth": 4, "imageheight": 4, "margin": 0, "spacing": 0 } ],
      "layers": [
        { "type": "tilelayer", "name": "Ground", "width": {{w}}, "height": {{h}}, "data": [{{ground}}] },
        { "type": "tilelayer", "name": "Platforms", "width": {{w}}, "height": {{h}}, "data": [{{platforms}}] },{{layers}}
        { "type": "objectgroup", "name": "Objects", "objects": [{{objects}}] }
      ]
    }
    """;

    /// <summary>
    /// Gives each call a loader of its own, so no MapLoaded handler from another loader is
    /// attached.
    /// </summary>
    private static (Runtime, TempAssets) Load(string map, params (string Name, string Json)[] templates) => Load(new LevelLoader(), map, templates);

    /// <summary>
    /// The order matters: the asset folder must exist before files are written, and components must
    /// be registered before Build meets a template that names them. A ContentException from Build
    /// passes straight through, and then the caller receives no TempAssets.
    /// </summary>
    private static (Runtime, TempAssets) Load(LevelLoader loader, string map, params (string Name, string Json)[] templates)
    {
        var assets = new TempAssets();
        ComponentRegistry.Register(typeof(LevelLoaderTests).Assembly);
        // WriteAllBytes creates no folders, so this relies on TempAssets having made "levels"
        // already.
        File.WriteAllBytes(Path.Combine(assets.Root, "levels", "t.png"), Png);
        assets.Write("levels/test.tmj", map);
        foreach (var (n, j) in templates) assets.Write($"templates/{n}.json", j);
        var rt = new Runtime();
        // The name "test" stands for levels/test.tmj, which is why the map is written under that
        // path above.
        loader.Build("test", rt.Scene);
        return (rt, assets);
    }

    /// <summary>
    /// Makes w gids from the column index. Rows are joined with a comma by the caller, and a whole
    /// empty 4x3 map is simply Row(12, _ =&gt; 0).
    /// </summary>
    private static string Row(int w, Func<int, int> gid) => string.Join(",", Enumerable.Range(0, w).Select(gid));

    [Fact]
    public void ARaggedGroundSpreadsItsBoxesSoBuildingStaysLinear()
    {
        // A checkerboard merges into nothing: one box per solid cell, all on one object would make
        // every box scan all the others for its body.
        const int n = 64;
        // A cell is solid when column plus row is even: cell 0 is solid, cell 1 is not, and cell
        // 64 (column 0, row 1) is not either. No two solid cells share an edge, so there is
        // nothing to merge.
        var cells = string.Join(",", Enumerable.Range(0, n * n).Select(i => (i % n + i / n) % 2 == 0 ? "1" : "0"));
        var (rt, assets) = Load(Map(n, n, cells, string.Join(",", Enumerable.Repeat("0", n * n)), ""));
        using (assets)
        {
            var ground = rt.Scene.Find("Level").FindChild("Ground");
            int total = 0, most = 0;
            // Counts the boxes sitting directly on each object, then goes down into its children,
            // so it finds the boxes however deep the loader spreads them.
            void Walk(SceneObject o)
            {
                int here = 0;
                for (int i = 0; i < o.ComponentCount; i++) if (o.GetComponentAt(i) is BoxCollider) here++;
                total += here; most = Math.Max(most, here);
                for (int i = 0; i < o.ChildCount; i++) Walk(o.GetChild(i));
            }
            Walk(ground);
            // Half of 64 x 64 cells are solid, so 2048 boxes must exist: spreading them may
            // neither lose nor double one.
            Assert.Equal(n * n / 2, total);
            // With at most 128 boxes to an object, the 2048 have to be shared by 16 objects or
            // more.
            Assert.True(most <= 128, $"{most} boxes on one object");
        }
    }

    [Fact]
    public void ALevelNameThatIsAFolderIsSaidToBeOne()
    {
        using var assets = new TempAssets();
        // A folder with the level's file name makes the path exist without being a file, which
        // must be reported differently from a path that isn't there at all.
        Directory.CreateDirectory(Path.Combine(assets.Root, "levels", "odd.tmj"));
        Assert.Equal("levels/odd.tmj: is a folder, not a level file", Assert.Throws<ContentException>(() => LevelLoader.LoadMap("odd")).Message);
        Assert.Equal("levels/gone.tmj: level file not found", Assert.Throws<ContentException>(() => LevelLoader.LoadMap("gone")).Message);
    }

    [Fact]
    public void AWideFloorIsOneColliderAndPlatformsAreOneWayStrips()
    {
        const int w = 200;
        var ground = Row(w, _ => 0) + "," + Row(w, _ => 1); // empty top row, solid bottom row
        // Four platform cells, columns 10 to 13, in the top row. Gid 2 rather than 1 is used, and
        // the layer they are on is what makes them platforms.
        var platforms = Row(w, x => x >= 10 && x < 14 ? 2 : 0) + "," + Row(w, _ => 0);
        var (rt, assets) = Load(Map(w, 2, ground, platforms, ""));
        using (assets)
        {
            var level = rt.Scene.Find("Level");
            var floor = new List<BoxCollider>();
            level.FindChild("Ground").GetComponents(floor);
            var box = Assert.Single(floor);
            // The 200 solid cells merge into one box. The bottom row covers x 0 to 200 and y 0 to
            // 1, so the box is 200 x 1 and its offset, measured to the centre, is (100, 0.5).
            Assert.Equal(new Vector2(200, 1), box.Size);
            Assert.Equal(new Vector2(100, 0.5f), box.Offset);
            Assert.Equal(PhysicsLayers.NameToLayer("Ground"), level.FindChild("Ground").Layer);
            var plats = new List<BoxCollider>();
            level.FindChild("Platforms").GetComponents(plats);
            var plat = Assert.Single(plats);
            Assert.True(plat.OneWay);
            Assert.Equal(4, plat.Size.X);
            // The top row of a two-row map covers y 1 to 2, so the strip's upper edge has to be at
            // 2. Its thickness is left open; offset plus half the height is what counts.
            Assert.Equal(2f, plat.Offset.Y + plat.Size.Y / 2, 4); // flush with the cell's top
        }
    }

    [Fact]
    public void FlippedTilesDrawMirroredAndTurned()
    {
        // Tiled keeps a tile's flips in the highest bits of its gid: horizontal, vertical and
        // diagonal. They need uint, since 1 | h is 2147483649 and doesn't fit an int.
        uint h = 0x80000000, v = 0x40000000, d = 0x20000000;
        var ground = string.Join(",", new[] { 1u, 1u | h, 1u | v, 1u | d, 1u | d | h });
        var (rt, assets) = Load(Map(5, 1, ground, "0,0,0,0,0", ""));
        using (assets)
        {
            var r = rt.Scene.Find("Level").GetComponent<TilemapRenderer>();
            var cells = Enumerable.Range(0, 5).Select(x => r.At(x, 0)).Select(c => (c.FlipX, c.FlipY, c.Rotation)).ToArray();
            Assert.Equal((false, false, 0f), cells[0]);
            Assert.Equal((true, false, 0f), cells[1]);
            Assert.Equal((false, true, 0f), cells[2]);
            // The diagonal flip is a turn by 90 degrees of a mirrored tile.
            Assert.Equal((true, false, 90f), cells[3]);
            // The flips apply before the turn, but the horizontal mirror in this gid comes after
            // the diagonal one. Moved to the other side of a 90 degree turn it becomes a vertical
            // mirror, so FlipY is added and FlipX stays.
            Assert.Equal((true, true, 90f), cells[4]);
        }
    }

    [Fact]
    public void ObjectsBecomeTemplatesWithTheirPropertiesAndRectangleSize()
    {
        // An object's type picks its template by file name. Only Boom has a width and height, and
        // only Boom sets properties, so Spot shows what the template gives by itself.
        var objects = """
            { "id": 1, "name": "Boom", "type": "Mark", "x": 4, "y": 2, "width": 6, "height": 2, "properties": [
                { "name": "Marker.power", "type": "float", "value": 2.5 }, { "name": "Marker.label", "type": "string", "value": "hi" } ] },
            { "id": 2, "name": "Spot", "type": "Mark", "x": 2, "y": 4, "point": true },
            { "id": 3, "name": "Note", "type": "", "x": 0, "y": 0, "point": true }
            """;
        // The collider has no size here, so the one checked below can only come from the map's
        // rectangle.
        var template = """{ "components": [ { "type": "BoxCollider", "isTrigger": true }, { "type": "Marker" } ] }""";
        var (rt, assets) = Load(Map(4, 3, Row(12, _ => 0), Row(12, _ => 0), objects), ("Mark", template));
        using (assets)
        {
            var boom = rt.Scene.Find("Boom");
            Assert.Equal(2.5f, boom.GetComponent<Marker>().power);
            Assert.Equal("hi", boom.GetComponent<Marker>().label);
            Assert.Equal(new Vector2(3, 1), boom.GetComponent<BoxCollider>().Size); // 6x2 px at 2 px a unit
            // The rectangle's centre is (4 + 3, 2 + 1) = (7, 3) px. The map is 6 px high, so this
            // gives x = 7 / 2 = 3.5 and y = (6 - 3) / 2 = 1.5.
            Assert.Equal(new Vector2(3.5f, 1.5f), boom.Position); // the rectangle's centre, y up from the map's bottom
            var spot = rt.Scene.Find("Spot");
            Assert.Equal(new Vector2(1, 1), spot.Position);
            // Spot uses the same template as Boom but keeps the default, so Boom's 2.5 went to its
            // own instance and not into the shared template.
            Assert.Equal(1, spot.GetComponent<Marker>().power);
            Assert.Null(rt.Scene.Find("Note")); // no class: a designer's note, not an object
        }
    }

    /// <summary>
    /// Each case breaks one thing: the template, the field name, the value's type or the property's
    /// name. A number field refuses a property declared as string instead of parsing it, and the
    /// message quotes the value as JSON, with inner quotes escaped.
    /// </summary>
    [Theory]
    [InlineData("""{ "id": 7, "name": "Boss", "type": "Dragon", "x": 0, "y": 0, "point": true }""", "levels/test.tmj: object 7 \"Boss\": unknown object template \"Dragon\"")]
    [InlineData("""{ "id": 8, "name": "M", "type": "Mark", "x": 0, "y": 0, "point": true, "properties": [ { "name": "Marker.pow", "type": "float", "value": 1 } ] }""", "object 8 \"M\": Marker.pow: Marker has no field \"pow\"")]
    [InlineData("""{ "id": 9, "name": "M", "type": "Mark", "x": 0, "y": 0, "point": true, "properties": [ { "name": "Marker.power", "type": "string", "value": "lots" } ] }""", "Marker.power: expected a number, got \"lots\"")]
    [InlineData("""{ "id": 10, "name": "M", "type": "Mark", "x": 0, "y": 0, "point": true, "properties": [ { "name": "power", "type": "float", "value": 1 } ] }""", "must be named Component.field")]
    // A property of another Tiled type shows its own value, not an empty text.
    [InlineData("""{ "id": 11, "name": "M", "type": "Mark", "x": 0, "y": 0, "point": true, "properties": [ { "name": "Marker.label", "type": "object", "value": 5 } ] }""", "Marker.label: expected text, got 5")]
    [InlineData("""{ "id": 12, "name": "M", "type": "Mark", "x": 0, "y": 0, "point": true, "properties": [ { "name": "Marker.power", "type": "class", "value": { "a": 1 } } ] }""", "Marker.power: expected a number, got an object")]
    [InlineData("""{ "id": 13, "name": "M", "type": "Mark", "x": 0, "y": 0, "point": true, "properties": [ { "name": "Marker.power", "type": "string", "value": "say \"hi\"" } ] }""", "Marker.power: expected a number, got \"say \\\"hi\\\"\"")]
    public void BadObjectsNameTheMapTheObjectAndTheField(string obj, string message)
    {
        var template = """{ "components": [ { "type": "Marker" } ] }""";
        // Dispose is reached only if Load wrongly succeeds; the folder is then cleaned up and the
        // test still fails for want of an exception.
        var e = Assert.Throws<ContentException>(() => Load(Map(1, 1, "0", "0", obj), ("Mark", template)).Item2.Dispose());
        Assert.Contains(message, e.Message);
        // Both are static and outlive the test. Left alone, the next test would start with this
        // root and could be handed the cached "Mark" template, which other tests define
        // differently.
        Assets.Root = null;
        ObjectTemplate.ClearCache();
    }

    [Fact]
    public void MapPropertiesReachTheLoadedEventAsCameraBounds()
    {
        Tavro.Engine.Content.Tiled.TiledMap seen = null;
        Scene seenScene = null;
        var loader = new LevelLoader();
        loader.MapLoaded += (m, s) => { seen = m; seenScene = s; };
        // Just two of the four bounds are set. The others come from the map's edges, so a 4x3 map
        // gives a minimum of (1, 0) and a maximum of (4, 9).
        var props = """[ { "name": "boundsMinX", "type": "float", "value": 1 }, { "name": "boundsMaxY", "type": "float", "value": 9 } ]""";
        var (rt, assets) = Load(loader, Map(4, 3, Row(12, _ => 0), Row(12, _ => 0), "", props));
        using (assets)
        {
            Assert.Same(rt.Scene, seenScene);
            Assert.True(seen.HasCameraBounds);
            Assert.Equal(new Vector2(1, 0), seen.CameraBoundsMin);
            Assert.Equal(new Vector2(4, 9), seen.CameraBoundsMax);
        }
        // Another loader's maps are not this handler's business.
        seen = null;
        // This overload makes a fresh LevelLoader, so seen stays null only if MapLoaded belongs to
        // the instance and isn't shared between loaders.
        var (_, other) = Load(Map(4, 3, Row(12, _ => 0), Row(12, _ => 0), "", props));
        using (other) Assert.Null(seen);
    }

    // A template that draws an image layer: the image goes to the first sprite renderer, here on a child.
    private const string PictureTemplate = """{ "components": [ { "type": "Marker" } ], "children": [ { "name": "Art", "components": [ { "type": "SpriteRenderer", "sortingOrder": 3 } ] } ] }""";

    [Fact]
    public void ImageLayersAndGroupsBecomeTheTemplatesTheirClassesName()
    {
        // Dotted property names set component fields, while the plain "order" and "sortingLayer"
        // go to the sprite renderer. The text ends in a comma because Map puts the Objects layer
        // straight after it.
        var layers = """
            { "type": "group", "name": "Back", "class": "Holder", "offsetx": 4, "offsety": 2, "properties": [ { "name": "Marker.label", "type": "string", "value": "g" } ],
              "layers": [
                { "type": "imagelayer", "name": "Far", "class": "Picture", "image": "t.png", "offsetx": 2, "opacity": 0.5, "properties": [
                    { "name": "Marker.power", "type": "float", "value": 3 }, { "name": "order", "type": "int", "value": -5 },
                    { "name": "sortingLayer", "type": "string", "value": "Background" } ] },
                { "type": "imagelayer", "name": "Hidden", "class": "Picture", "image": "t.png", "visible": false }
              ] },
            """;
        var (rt, assets) = Load(Map(6, 3, Row(18, _ => 0), Row(18, _ => 0), "", layers: layers),
            ("Holder", """{ "components": [ { "type": "Marker" } ] }"""), ("Picture", PictureTemplate));
        using (assets)
        {
            var back = rt.Scene.Find("Back");
            Assert.Equal("g", back.GetComponent<Marker>().label);
            // Far is looked up under Back, so this also checks that a group's layers become
            // children of the group's object.
            var far = back.FindChild("Far");
            Assert.NotNull(far);
            Assert.Equal(3f, far.GetComponent<Marker>().power);
            // The 4 px picture's top-left is at (6, 2) px: its centre at (8, 4) px, 2 px a unit, y up from the map's 6 px bottom.
            var art = far.FindChild("Art").GetComponent<SpriteRenderer>();
            Assert.Equal(new Vector2(4f, 1f), art.Owner.Position);
            Assert.Equal(new Vector2(2f, 2f), art.Sprite.Size);
            // The layer's order of -5 replaces the template's 3, and its opacity of 0.5 becomes
            // the colour's alpha.
            Assert.Equal(("Background", -5, 0.5f), (art.SortingLayer, art.SortingOrder, art.Color.A));
            // A layer with visible set to false leaves no object to find, although its template
            // exists.
            Assert.Null(rt.Scene.Find("Hidden"));
        }
    }

    /// <summary>
    /// The cases cover a missing class, an unused map feature, an unknown template, a template
    /// without a renderer and bad property names. On a group, a plain name such as "depth" is
    /// refused, as there is no component in it to set.
    /// </summary>
    [Theory]
    [InlineData("""{ "type": "imagelayer", "name": "Sky", "image": "t.png" }""", "image layer \"Sky\": an image layer is drawn by the object template its class names, and this one has no class")]
    [InlineData("""{ "type": "imagelayer", "name": "Sky", "class": "Picture", "image": "t.png", "parallaxx": 0.5 }""", "the parallax factor is not used")]
    [InlineData("""{ "type": "imagelayer", "name": "Sky", "class": "Cloud", "image": "t.png" }""", "image layer \"Sky\": unknown object template \"Cloud\"")]
    [InlineData("""{ "type": "imagelayer", "name": "Sky", "class": "Mark", "image": "t.png" }""", "template \"Mark\" has no sprite renderer to draw the image")]
    [InlineData("""{ "type": "imagelayer", "name": "Sky", "class": "Picture", "image": "t.png", "properties": [ { "name": "Marker.pow", "type": "float", "value": 1 } ] }""", "image layer \"Sky\": Marker.pow: Marker has no field")]
    [InlineData("""{ "type": "group", "name": "G", "class": "Picture", "properties": [ { "name": "depth", "type": "float", "value": 1 } ], "layers": [] }""", "group \"G\": property \"depth\" must be named Component.field")]
    public void BadImageLayersNameTheMapAndTheLayer(string layer, string message)
    {
        // Both templates are written for every case, so "Cloud" is the one class that is truly
        // unknown, and "Mark" exists but has nothing to draw with.
        var e = Assert.Throws<ContentException>(() => Load(Map(1, 1, "0", "0", "", layers: layer + ","),
            ("Picture", PictureTemplate), ("Mark", """{ "components": [ { "type": "Marker" } ] }""")).Item2.Dispose());
        Assert.Contains("levels/test.tmj", e.Message);
        Assert.Contains(message, e.Message);
        Assets.Root = null;
        ObjectTemplate.ClearCache();
    }
}
