/*
 * Turns a finished layout and its built objects into the text of one Tiled map. Write streams the
 * JSON from top to bottom: the map header, map properties, the tileset reference, the tile layers,
 * then one object group. The helpers share its writer and must be called while the right object or
 * array is open, because each adds its piece at the current position. Layer and object ids come
 * from two counters in Write, whose final values close the map.
 */
using System.Text;
using System.Text.Json;

namespace Tavro.LevelGen;

/// <summary>Writes the map in the level editor's JSON format (.tmj), tile data as CSV one row per line.</summary>
static class TmjWriter
{
    /// <summary>
    /// Serves both as the tile size in the header and as the scale from tiles to pixels for
    /// objects, so the grid and the objects stay aligned.
    /// </summary>
    public const int TilePixels = 96;

    public static string Write(Layout l, LevelBuilder b)
    {
        // The writer buffers, so its using block must end before the stream is read; Dispose
        // flushes the last bytes into it.
        var ms = new MemoryStream();
        using (var w = new Utf8JsonWriter(ms, new JsonWriterOptions { Indented = true }))
        {
            // Each counter holds the next unused id. It is raised after every use, so ids stay
            // unique whichever optional layers are written.
            int layerId = 1, objectId = 1;
            w.WriteStartObject();
            w.WriteString("type", "map");
            w.WriteString("version", "1.10");
            w.WriteString("tiledversion", "1.10.2");
            w.WriteString("orientation", "orthogonal");
            w.WriteString("renderorder", "right-down");
            w.WriteBoolean("infinite", false);
            w.WriteNumber("compressionlevel", -1);
            w.WriteNumber("width", l.Width);
            w.WriteNumber("height", l.Height);
            w.WriteNumber("tilewidth", TilePixels);
            w.WriteNumber("tileheight", TilePixels);

            w.WriteStartArray("properties");
            // The bounds are in tiles, not pixels, with the origin in a corner of the map.
            FloatProperty(w, "boundsMinX", 0);
            FloatProperty(w, "boundsMinY", 0);
            FloatProperty(w, "boundsMaxX", l.Width);
            FloatProperty(w, "boundsMaxY", l.Height);
            // The level's theme by name (assets/music/NAME.mid); level1's unless the map names its own.
            w.WriteStartObject();
            w.WriteString("name", "music");
            w.WriteString("type", "string");
            w.WriteString("value", l.Map.TryGetValue("music", out var music) ? music.Value : "level1");
            w.WriteEndObject();
            w.WriteEndArray();

            w.WriteStartArray("tilesets");
            w.WriteStartObject();
            // Tile numbers in the layers count from 1 for the tileset's first tile, because the
            // format keeps 0 for an empty cell.
            w.WriteNumber("firstgid", 1);
            w.WriteString("source", l.Tileset + ".tsj");
            w.WriteEndObject();
            w.WriteEndArray();

            w.WriteStartArray("layers");
            // The counter goes by reference so that the background layers can take ids from the
            // same sequence as the layers below.
            Backgrounds.Write(w, ref layerId, l, b);
            // Order -5 sorts the shade beneath Decor, which is 0 in the same sorting layer.
            // Without pits the layer is left out and uses no id.
            if (b.Pits.Count > 0) TileLayer(w, layerId++, "PitShade", l, b.PitShade, "Background", -5);
            TileLayer(w, layerId++, "Decor", l, b.Decor, "Background", 0);
            // A null sorting layer writes no properties, so the order passed here has no effect.
            TileLayer(w, layerId++, "Ground", l, b.Ground, null, 0);
            TileLayer(w, layerId++, "Platforms", l, b.Platforms, null, 0);

            w.WriteStartObject();
            w.WriteNumber("id", layerId++);
            w.WriteString("name", "Objects");
            w.WriteString("type", "objectgroup");
            w.WriteString("draworder", "topdown");
            w.WriteNumber("opacity", 1);
            w.WriteBoolean("visible", true);
            w.WriteNumber("x", 0);
            w.WriteNumber("y", 0);
            w.WriteStartArray("objects");
            foreach (var o in b.Objects)
                Object(w, objectId++, o, l.Height);
            w.WriteEndArray();
            w.WriteEndObject();

            w.WriteEndArray();
            // After the last increment both counters already hold the first free id, which is what
            // the format asks for here.
            w.WriteNumber("nextlayerid", layerId);
            w.WriteNumber("nextobjectid", objectId);
            w.WriteEndObject();
        }
        // Indented output may use the platform's line ending; replacing it gives the same text on
        // every system.
        return Encoding.UTF8.GetString(ms.ToArray()).Replace("\r\n", "\n") + "\n";
    }

    static void FloatProperty(Utf8JsonWriter w, string name, float value)
    {
        w.WriteStartObject();
        w.WriteString("name", name);
        w.WriteString("type", "float");
        w.WriteNumber("value", value);
        w.WriteEndObject();
    }

    static void SortingProperties(Utf8JsonWriter w, string sortingLayer, int order)
    {
        w.WriteStartArray("properties");
        w.WriteStartObject();
        w.WriteString("name", "order");
        w.WriteString("type", "int");
        w.WriteNumber("value", order);
        w.WriteEndObject();
        w.WriteStartObject();
        w.WriteString("name", "sortingLayer");
        w.WriteString("type", "string");
        w.WriteString("value", sortingLayer);
        w.WriteEndObject();
        w.WriteEndArray();
    }

    /// <summary>
    /// The cells in gids run row by row from the top left, so column 2 of row 3 in a 10-wide map is
    /// index 32. The array must hold at least Width * Height entries.
    /// </summary>
    static void TileLayer(Utf8JsonWriter w, int id, string name, Layout l, uint[] gids, string sortingLayer, int order)
    {
        w.WriteStartObject();
        w.WriteNumber("id", id);
        w.WriteString("name", name);
        w.WriteString("type", "tilelayer");
        w.WriteNumber("width", l.Width);
        w.WriteNumber("height", l.Height);
        w.WriteNumber("opacity", 1);
        w.WriteBoolean("visible", true);
        w.WriteNumber("x", 0);
        w.WriteNumber("y", 0);
        if (sortingLayer != null) SortingProperties(w, sortingLayer, order);

        // One map row per line keeps diffs of the level readable.
        var sb = new StringBuilder("[\n");
        for (int row = 0; row < l.Height; row++)
        {
            sb.Append("        ");
            for (int x = 0; x < l.Width; x++)
            {
                sb.Append(gids[x + row * l.Width]);
                // Every cell but the last of the whole map gets a comma, row ends included: a 3 by
                // 2 map gives "1,2,3," and then "4,5,6". A trailing comma would be invalid JSON.
                if (x < l.Width - 1 || row < l.Height - 1) sb.Append(',');
            }
            sb.Append('\n');
        }
        sb.Append("      ]");
        w.WritePropertyName("data");
        // The raw write keeps the line breaks built above, which the writer's own array calls
        // would not. Validation stays on, so malformed text throws instead of reaching the map.
        w.WriteRawValue(sb.ToString(), skipInputValidation: false);
        w.WriteEndObject();
    }

    // World (y up from the map's bottom, in tiles) to the editor's pixels (y down from the top).
    static void Object(Utf8JsonWriter w, int id, LevelObject o, int mapHeight)
    {
        w.WriteStartObject();
        w.WriteNumber("id", id);
        w.WriteString("name", o.Name);
        w.WriteString("type", o.Class);
        if (o.IsPoint)
        {
            w.WriteBoolean("point", true);
            w.WriteNumber("x", o.X * TilePixels);
            // A point only flips its y: at Y 3 in a map 20 tiles high it lies 17 tiles down, at
            // pixel 1632.
            w.WriteNumber("y", (mapHeight - o.Y) * TilePixels);
            w.WriteNumber("width", 0);
            w.WriteNumber("height", 0);
        }
        else
        {
            w.WriteNumber("x", o.X * TilePixels);
            // Y is the bottom edge, while the editor wants the top one, so the height is added
            // before flipping: Y 3 and Height 2 in a 20-high map give (20 - 5) * 96 = 1440.
            w.WriteNumber("y", (mapHeight - (o.Y + o.Height)) * TilePixels);
            w.WriteNumber("width", o.Width * TilePixels);
            w.WriteNumber("height", o.Height * TilePixels);
        }
        w.WriteNumber("rotation", 0);
        w.WriteBoolean("visible", true);
        if (o.Properties.Count > 0)
        {
            w.WriteStartArray("properties");
            foreach (var (key, value) in o.Properties)
            {
                // Numbers and truth values get their own types, so the editor shows them as such.
                w.WriteStartObject();
                w.WriteString("name", key);
                // Numbers are tried first, in the invariant culture so that the machine's locale
                // does not matter. A pair such as "6,0" fails, as this style allows no thousands
                // separator, and stays a string; "1" becomes a float. Only lower-case "true" and
                // "false" become bool.
                if (double.TryParse(value, System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out double number))
                {
                    w.WriteString("type", "float");
                    w.WriteNumber("value", number);
                }
                else if (value is "true" or "false")
                {
                    w.WriteString("type", "bool");
                    w.WriteBoolean("value", value == "true");
                }
                else
                {
                    w.WriteString("type", "string");
                    w.WriteString("value", value);
                }
                w.WriteEndObject();
            }
            w.WriteEndArray();
        }
        w.WriteEndObject();
    }
}
