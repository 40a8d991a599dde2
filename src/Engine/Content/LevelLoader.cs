using System.Numerics;
using System.Text.Json;
using Tavro.Engine.Content.Tiled;
using Tavro.Engine.Physics;
using Tavro.Engine.Rendering;

namespace Tavro.Engine.Content;

/// <summary>
/// Builds a scene from a Tiled map: the "Ground" layer becomes merged static colliders on the physics layer
/// "Ground", "Platforms" one-way colliders, every tile layer is drawn at its "sortingLayer"/"order", and each object
/// whose class names an object template is instantiated there with its "Component.field" properties. Image layers
/// and groups are made the same way: an image layer's class names the template that draws it (its image goes to the
/// template's first sprite renderer, centred where the editor shows it), and a group whose class names a template
/// becomes that object with the layers inside it as children. Everything is checked and built detached first, so a
/// bad map never half-loads.
/// </summary>
public sealed class LevelLoader
{
    /// <summary>Runs after a map's objects are in the scene (the game reads camera bounds and the like from it).</summary>
    public event Action<TiledMap, Scene>? MapLoaded;

    /// <summary>How high a one-way platform's collider is, measured down from the top of its cell.</summary>
    public const float PlatformThickness = 0.3f;

    // A collider looks for its body through its object's components, so one object with all the boxes of a
    // ragged ground would make building quadratic; boxes beyond this many go on child objects.
    const int CollidersPerObject = 128;

    private static SceneObject ColliderHolder(SceneObject first, ref SceneObject current, int count)
    {
        if (count == 0 || count % CollidersPerObject != 0) return current;
        current = Scene.CreateDetached(first.Name);
        current.Layer = first.Layer;
        current.SetParent(first, keepWorld: false);
        return current;
    }

    public static TiledMap LoadMap(string name)
    {
        var path = $"levels/{name}.tmj";
        switch (Assets.KindOf(path))
        {
            case FileKind.Missing: throw new ContentException(path, null, "level file not found");
            case FileKind.Folder: throw new ContentException(path, null, "is a folder, not a level file");
        }
        // A folder or a device in the file's place is read, so the reader says what it is.
        return TiledLoader.LoadMap(path, p => Assets.KindOf(p) != FileKind.Missing ? Assets.ReadBytes(p) : null);
    }

    public void Build(string name, Scene scene)
    {
        var map = LoadMap(name);
        var roots = new List<SceneObject>();
        var level = Scene.CreateDetached("Level");
        roots.Add(level);
        BuildTerrain(map, level);
        var groups = new Dictionary<TiledGroup, SceneObject>();
        foreach (var g in map.Groups)
        {
            if (!g.Visible || string.IsNullOrEmpty(g.Class)) continue;
            var o = GroupObject(map, g);
            Place(o, Holder(groups, g.Parent), roots);
            groups[g] = o;
        }
        foreach (var layer in map.Layers)
        {
            if (!layer.Visible) continue;
            if (layer is TileLayer tl) level.AddComponent(TileRenderer(map, tl));
            else if (layer is ImageLayer il) Place(ImageLayerObject(map, il), Holder(groups, il.ParentGroup), roots);
        }
        foreach (var obj in map.Objects)
        {
            var o = Instantiate(map, obj);
            if (o != null) roots.Add(o);
        }
        foreach (var r in roots) scene.Attach(r);
        MapLoaded?.Invoke(map, scene);
    }

    private static void BuildTerrain(TiledMap map, SceneObject level)
    {
        // The level format puts ground tiles on the physics layer "Ground"; it exists once a level has one.
        int groundLayer = PhysicsLayers.Define("Ground");
        var rects = new List<RectInt>();
        if (map.FindLayer("Ground") is TileLayer ground)
        {
            var o = Scene.CreateDetached("Ground");
            o.Layer = groundLayer;
            RectMerger.Merge(ground.HasTile, ground.Width, ground.Height, rects);
            var holder = o;
            for (int i = 0; i < rects.Count; i++)
            {
                map.CellsToWorld(rects[i], out var centre, out var size);
                var box = new BoxCollider { Size = size, Offset = centre + ground.WorldOffset };
                ColliderHolder(o, ref holder, i).AddComponent(box);
            }
            o.SetParent(level, keepWorld: false);
        }
        if (map.FindLayer("Platforms") is TileLayer platforms)
        {
            var o = Scene.CreateDetached("Platforms");
            o.Layer = groundLayer;
            rects.Clear();
            // Runs along rows only: a platform is solid at the top of its cells, not through stacked ones.
            RectMerger.Merge(platforms.HasTile, platforms.Width, platforms.Height, rects);
            var holder = o;
            int made = 0;
            foreach (var r in rects)
            {
                for (int row = 0; row < r.Height; row++)
                {
                    map.CellsToWorld(new RectInt(r.X, r.Y + row, r.Width, 1), out var centre, out var size);
                    var top = centre.Y + 0.5f;
                    var box = new BoxCollider
                    {
                        Size = new Vector2(size.X, PlatformThickness),
                        Offset = new Vector2(centre.X, top - PlatformThickness * 0.5f) + platforms.WorldOffset,
                        OneWay = true,
                    };
                    ColliderHolder(o, ref holder, made++).AddComponent(box);
                }
            }
            o.SetParent(level, keepWorld: false);
        }
    }

    private static TilemapRenderer TileRenderer(TiledMap map, TileLayer layer)
    {
        var cells = new TilemapRenderer.Cell[layer.Width * layer.Height];
        var sprites = new Dictionary<(TiledTileset, int), Sprite>();
        for (int y = 0; y < layer.Height; y++)
            for (int x = 0; x < layer.Width; x++)
            {
                var t = layer.TileAt(x, y);
                if (t.IsEmpty) continue;
                if (!sprites.TryGetValue((t.Tileset, t.LocalId), out var sprite))
                {
                    var image = t.Tileset.Columns > 0 ? t.Tileset.Image : t.Tileset.GetTile(t.LocalId)?.Image;
                    if (image == null) throw new ContentException(map.File, $"layer {ContentException.Quote(layer.Name)}", $"tile {t.LocalId} of tileset {ContentException.Quote(t.Tileset.Name)} has no image");
                    Texture tex;
                    // The mistake is in the tileset that names the image, which may be a file of its own.
                    try { tex = Assets.LoadTexture(image); }
                    catch (ContentException e) { throw new ContentException(t.Tileset.Source ?? map.File, $"tileset {ContentException.Quote(t.Tileset.Name)}: image", e.Message, e); }
                    var src = t.Tileset.SourceRect(t.LocalId);
                    sprite = new Sprite($"{t.Tileset.Name}#{t.LocalId}", tex, new Rendering.RectInt(src.X, src.Y, src.Width, src.Height), new Vector2(0.5f, 0.5f), map.TileWidth);
                    sprites[(t.Tileset, t.LocalId)] = sprite;
                }
                ref var c = ref cells[x + y * layer.Width];
                c.Sprite = sprite;
                if (t.FlipD) { c.Rotation = 90; c.FlipX = !t.FlipV; c.FlipY = t.FlipH; }
                else { c.FlipX = t.FlipH; c.FlipY = t.FlipV; }
            }
        var r = new TilemapRenderer
        {
            sortingLayer = layer.SortingLayer ?? "Default",
            sortingOrder = layer.Order,
            color = new Color(1, 1, 1, layer.Opacity),
        };
        r.SetCells(cells, layer.Width, layer.Height, new Vector2(0, map.Height - layer.Height) + layer.WorldOffset);
        if (layer.SortingLayer != null && !SortingLayers.Exists(layer.SortingLayer))
            throw new ContentException(map.File, $"layer {ContentException.Quote(layer.Name)}", $"unknown sorting layer {ContentException.Quote(layer.SortingLayer)}");
        return r;
    }

    private static void Place(SceneObject o, SceneObject? holder, List<SceneObject> roots)
    {
        if (holder != null) o.SetParent(holder, keepWorld: false);
        else roots.Add(o);
    }

    // The nearest enclosing group that became an object.
    private static SceneObject? Holder(Dictionary<TiledGroup, SceneObject> made, TiledGroup? group)
    {
        for (var g = group; g != null; g = g.Parent)
            if (made.TryGetValue(g, out var o)) return o;
        return null;
    }

    private static SceneObject GroupObject(TiledMap map, TiledGroup group)
    {
        var where = $"group {ContentException.Quote(group.Path)}";
        var o = MakeFromTemplate(map, group.Class, where);
        o.Name = group.Name;
        // The groups' offsets are already in their layers' placement: the group's object sits at the origin.
        o.LocalPosition = Vector2.Zero;
        ApplyProperties(map, o, group.Properties, where, skipSorting: false);
        return o;
    }

    private static SceneObject ImageLayerObject(TiledMap map, ImageLayer layer)
    {
        var where = $"image layer {ContentException.Quote(layer.Name)}";
        if (string.IsNullOrEmpty(layer.Class))
            throw new ContentException(map.File, where, "an image layer is drawn by the object template its class names, and this one has no class");
        // The template moves the picture itself; the editor's factor would only make the editor disagree with the game.
        if (layer.Parallax != Vector2.One)
            throw new ContentException(map.File, where, "the parallax factor is not used (the layer's template moves it): keep it at 1 and set the template's fields as properties");
        var o = MakeFromTemplate(map, layer.Class, where);
        o.Name = layer.Name;
        var topLeft = map.ToWorld(layer.Offset.X, layer.Offset.Y);
        if (layer.Image is { } image)
        {
            Texture tex;
            try { tex = Assets.LoadTexture(image); }
            catch (ContentException e) { throw new ContentException(map.File, where, e.Message, e); }
            var r = FirstSprite(o) ?? throw new ContentException(map.File, where, $"template {ContentException.Quote(layer.Class)} has no sprite renderer to draw the image");
            if (layer.SortingLayer != null && !SortingLayers.Exists(layer.SortingLayer))
                throw new ContentException(map.File, where, $"unknown sorting layer {ContentException.Quote(layer.SortingLayer)}");
            r.Sprite = new Sprite(layer.Name, tex, new Rendering.RectInt(0, 0, tex.Width, tex.Height), new Vector2(0.5f, 0.5f), map.TileWidth);
            var tint = layer.Tint.ToVector4();
            r.Color *= new Color(tint.X, tint.Y, tint.Z, tint.W * layer.Opacity);
            if (layer.SortingLayer != null) r.SortingLayer = layer.SortingLayer;
            if (layer.Properties.Contains("order")) r.SortingOrder = layer.Order;
            // The picture's centre goes where the editor draws it, wherever the template keeps its renderer.
            var centre = map.ToWorld(layer.Offset.X + tex.Width * 0.5f, layer.Offset.Y + tex.Height * 0.5f);
            o.LocalPosition = centre - r.Owner.Position;
        }
        else o.LocalPosition = topLeft;
        ApplyProperties(map, o, layer.Properties, where, skipSorting: true);
        return o;
    }

    private static SpriteRenderer? FirstSprite(SceneObject o)
    {
        var r = o.GetComponent<SpriteRenderer>();
        if (r != null) return r;
        for (int i = 0; i < o.ChildCount; i++)
            if (FirstSprite(o.GetChild(i)) is { } found) return found;
        return null;
    }

    private static SceneObject MakeFromTemplate(TiledMap map, string name, string where)
    {
        if (!ObjectTemplate.Exists(name))
            throw new ContentException(map.File, where, $"unknown object template {ContentException.Quote(name)} (no templates/{ContentException.OneLine(name)}.json)");
        ObjectTemplate template;
        try { template = ObjectTemplate.Get(name); }
        catch (ContentException e) { throw new ContentException(map.File, where, e.Message, e); }
        try { return template.InstantiateDetached(); }
        catch (Exception e) when (ContentException.IsUnexpected(e))
        {
            throw ContentException.Unexpected(template.File, null, "building", e);
        }
    }

    private static void ApplyProperties(TiledMap map, SceneObject o, TiledProperties properties, string where, bool skipSorting)
    {
        foreach (var p in properties)
        {
            // A drawn layer's own sorting keys went to its renderer.
            if (skipSorting && p.Name is "sortingLayer" or "order") continue;
            var value = p.Type switch
            {
                TiledPropertyType.Bool => TemplateValues.FromBool(p.BoolValue),
                TiledPropertyType.Int or TiledPropertyType.Float or TiledPropertyType.Object => TemplateValues.FromNumber(p.NumberValue),
                TiledPropertyType.Class => TemplateValues.FromJson(p.StringValue ?? "{}"),
                TiledPropertyType.Color => TemplateValues.FromText($"#{p.ColorValue.R:X2}{p.ColorValue.G:X2}{p.ColorValue.B:X2}{p.ColorValue.A:X2}"),
                _ => TemplateValues.FromText(p.StringValue ?? ""),
            };
            ObjectTemplate.SetField(o, p.Name, value, map.File, where);
        }
    }

    private static SceneObject? Instantiate(TiledMap map, TiledObject obj)
    {
        if (string.IsNullOrEmpty(obj.Class)) return null;
        var where = $"object {obj.Id} {ContentException.Quote(string.IsNullOrEmpty(obj.Name) ? obj.Class : obj.Name)}";
        var o = MakeFromTemplate(map, obj.Class, where);
        if (!string.IsNullOrEmpty(obj.Name)) o.Name = obj.Name;
        o.LocalPosition = obj.WorldPosition;
        if (obj.WorldRotation != 0) o.LocalRotation = obj.WorldRotation;
        if (obj.Shape == TiledObjectShape.Rectangle && obj.WorldSize.X > 0 && obj.WorldSize.Y > 0)
        {
            var box = o.GetComponent<BoxCollider>();
            if (box != null) box.Size = obj.WorldSize;
        }
        ApplyProperties(map, o, obj.Properties, where, skipSorting: false);
        return o;
    }
}
