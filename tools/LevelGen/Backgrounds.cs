using System.Text.Json;

namespace Tavro.LevelGen;

/// <summary>
/// The background: a group of class ParallaxBackground holding one image layer of class ParallaxLayer per depth.
/// The game moves each layer by (1 - parallax) of the camera's travel from its first position, so each image is
/// placed where it should show in the camera's first view (the camera centres on the spawn, raised, inside the map).
/// Below the far and near pictures sits a strip of their bottom row, so no gap opens when the camera goes low.
/// </summary>
static class Backgrounds
{
    // The camera's first view: half its height, its shape, how far above the hero's feet it centres, and half its
    // height at the run zoom-out.
    const float HalfHeight = 6f, Aspect = 16f / 9f, FocusRaise = 2f, ZoomedHalfHeight = 6.35f;
    // The sky follows the camera; its top sits this far above the first view's top so the zoom-out never shows its edge.
    const float SkyAbove = 0.5f;

    record Layer(string Name, string Image, int Width, int Height, float Parallax, float VerticalParallax, int Order, bool Mirror = true);
    record Picture(Layer Art, Layer Base);

    // The pictures repeat seamlessly by themselves; mirrored copies of the sky would show its clouds' halves as peaks.
    // The jungle's sky is 1024 wide; the other worlds' skies hold one sun or moon across a whole view, 2048.
    static Layer SkyOf(string world) => world.Length == 0
        ? new("Sky", "../sprites/bg_sky.png", 1024, 1152, 0f, 0f, -30, Mirror: false)
        : new("Sky", $"../sprites/bg_{world}_sky.png", 2048, 1152, 0f, 0f, -30, Mirror: false);

    static Picture[] PicturesOf(string world)
    {
        string p = world.Length == 0 ? "../sprites/bg_" : $"../sprites/bg_{world}_";
        return new Picture[]
        {
            new(new("Far", p + "far.png", 2048, 1152, 0.25f, 0.1f, -20), new("FarBase", p + "far_base.png", 2048, 384, 0.25f, 0.1f, -20)),
            new(new("Near", p + "near.png", 2048, 1152, 0.5f, 0.2f, -10), new("NearBase", p + "near_base.png", 2048, 384, 0.5f, 0.2f, -10)),
        };
    }

    public static void Write(Utf8JsonWriter w, ref int layerId, Layout l, LevelBuilder b)
    {
        var Sky = SkyOf(l.Background);
        var Pictures = PicturesOf(l.Background);
        var spawn = b.Objects.Find(o => o.Class == "Hero");
        float halfWidth = HalfHeight * Aspect;
        float cx = Clamp(spawn.X, halfWidth, l.Width - halfWidth);
        float cy = Clamp(spawn.Y + FocusRaise, HalfHeight, l.Height - HalfHeight);
        float viewLeft = cx - halfWidth, viewTop = cy + HalfHeight;

        w.WriteStartObject();
        w.WriteNumber("id", layerId++);
        w.WriteString("name", "Backgrounds");
        w.WriteString("type", "group");
        w.WriteString("class", "ParallaxBackground");
        w.WriteNumber("opacity", 1);
        w.WriteBoolean("visible", true);
        w.WriteNumber("x", 0);
        w.WriteNumber("y", 0);
        w.WriteStartArray("layers");
        Image(w, layerId++, Sky, l, viewLeft * (1 - Sky.Parallax), viewTop + SkyAbove);
        foreach (var p in Pictures)
        {
            // As the old view showed them: the top edge as far down from the map's top as the view's top, by the
            // layer's vertical share.
            float top = l.Height + (viewTop - l.Height) * (1 - p.Art.VerticalParallax);
            float left = viewLeft * (1 - p.Art.Parallax);
            float bottom = top - p.Art.Height / (float)TmjWriter.TilePixels;
            // At the lowest camera (the view's bottom on the map's bottom, zoomed out) the picture has come down by
            // its share of the drop; the strip below must still reach the view's bottom.
            float lowest = bottom + (1 - p.Art.VerticalParallax) * (ZoomedHalfHeight - cy);
            float strip = p.Base.Height / (float)TmjWriter.TilePixels;
            if (lowest > strip)
                throw new LevelError($"{l.Source}: the map is too tall for the {p.Art.Name} background: its base strip is {strip} tall, {lowest:0.##} is needed");
            Image(w, layerId++, p.Art, l, left, top);
            Image(w, layerId++, p.Base, l, left, bottom);
        }
        w.WriteEndArray();
        w.WriteEndObject();
    }

    static float Clamp(float v, float lo, float hi) => lo > hi ? (lo + hi) * 0.5f : Math.Clamp(v, lo, hi);

    // World (tiles, y up) to the editor's pixel offset of the image's top-left corner.
    static void Image(Utf8JsonWriter w, int id, Layer layer, Layout l, float left, float top)
    {
        w.WriteStartObject();
        w.WriteNumber("id", id);
        w.WriteString("name", layer.Name);
        w.WriteString("type", "imagelayer");
        w.WriteString("class", "ParallaxLayer");
        w.WriteString("image", layer.Image);
        w.WriteNumber("imagewidth", layer.Width);
        w.WriteNumber("imageheight", layer.Height);
        w.WriteBoolean("repeatx", true);
        w.WriteBoolean("repeaty", false);
        w.WriteNumber("offsetx", MathF.Round(left * TmjWriter.TilePixels));
        w.WriteNumber("offsety", MathF.Round((l.Height - top) * TmjWriter.TilePixels));
        w.WriteNumber("opacity", 1);
        w.WriteBoolean("visible", true);
        w.WriteNumber("x", 0);
        w.WriteNumber("y", 0);
        w.WriteStartArray("properties");
        Property(w, "ParallaxLayer.parallax", "float", layer.Parallax);
        Property(w, "ParallaxLayer.verticalParallax", "float", layer.VerticalParallax);
        if (!layer.Mirror)
        {
            w.WriteStartObject();
            w.WriteString("name", "ParallaxLayer.mirrorAlternate");
            w.WriteString("type", "bool");
            w.WriteBoolean("value", false);
            w.WriteEndObject();
        }
        Property(w, "order", "int", layer.Order);
        w.WriteStartObject();
        w.WriteString("name", "sortingLayer");
        w.WriteString("type", "string");
        w.WriteString("value", "Background");
        w.WriteEndObject();
        w.WriteEndArray();
        w.WriteEndObject();
    }

    static void Property(Utf8JsonWriter w, string name, string type, float value)
    {
        w.WriteStartObject();
        w.WriteString("name", name);
        w.WriteString("type", type);
        w.WriteNumber("value", value);
        w.WriteEndObject();
    }
}
