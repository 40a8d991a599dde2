/*
 * Turns the "properties" array of any owner into typed values and parses colours for properties,
 * layer tints and the map background. ReadProperties walks the entries and sets up a scope that
 * names each one, and ReadProperty converts the value by its declared type. File values are
 * resolved against baseDir, the folder of the file that holds the property, so those in an
 * external tileset are relative to that tileset and not to the map.
 */
using System.Text.Json;

namespace Tavro.Engine.Content.Tiled;

// Custom properties of maps, tilesets, tiles, layers and objects, and colours.
public static partial class TiledLoader
{
    sealed partial class Reader
    {
        static TiledProperties ReadProperties(JsonElement owner, JsonScope s, string baseDir)
        {
            // An owner without properties still gets a set that carries its own file and place.
            if (!s.TryGet(owner, "properties", out var arr)) return new TiledProperties(s.File, s.Where, Array.Empty<TiledProperty>());
            // This layout gets a message of its own, because re-saving the file cures it.
            if (arr.ValueKind == JsonValueKind.Object)
                throw s.Fail("properties use the pre-1.2 editor format; re-save the file with a current editor version");
            if (arr.ValueKind != JsonValueKind.Array)
                throw s.Fail("field \"properties\" must be an array");

            var list = new List<TiledProperty>(arr.GetArrayLength());
            int i = 0;
            foreach (var pe in arr.EnumerateArray())
            {
                var ps = s.With(Join(s.Where, $"properties[{i++}]"));
                ps.RequireObject(pe, "a property");
                string name = ps.ReqString(pe, "name");
                // Built from the owner's scope s, not from ps, so the name replaces the index in
                // the message instead of being added to it.
                ps = s.With(Join(s.Where, $"property {ContentException.Quote(name)}"));
                list.Add(ReadProperty(pe, ps, name, baseDir));
            }
            return new TiledProperties(s.File, s.Where, list.ToArray());
        }

        /// <summary>
        /// Leaves out the separator when the owner has no place text.
        /// </summary>
        static string Join(string? where, string more) => string.IsNullOrEmpty(where) ? more : where + ": " + more;

        /// <summary>
        /// Whole numbers, floats and object ids share the n argument; text, paths and raw JSON
        /// share s. A missing value becomes 0, false or empty text for the plain types, while an
        /// unknown type is an error.
        /// </summary>
        static TiledProperty ReadProperty(JsonElement pe, JsonScope s, string name, string baseDir)
        {
            string type = s.OptString(pe, "type", "string");
            string? custom = s.OptString(pe, "propertytype", null);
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
                    // Keeps the text as written next to the parsed colour.
                    return new TiledProperty(name, TiledPropertyType.Color, custom, s: text, c: c);
                }
                case "file":
                {
                    string text = has ? s.AsString(v, "value") : "";
                    // Empty text means no file and is not resolved. For other text, null from
                    // TryResolve means that the path leaves the asset folder.
                    string? path = text.Length == 0 ? "" : AssetPath.TryResolve(baseDir, text);
                    if (path == null) throw s.Fail($"file {ContentException.Quote(text)} is outside the asset folder");
                    return new TiledProperty(name, TiledPropertyType.File, custom, s: path);
                }
                case "object":
                    // Holds the object's id as a number. It is not looked up here, since map and
                    // tileset properties are read before any object exists.
                    return new TiledProperty(name, TiledPropertyType.Object, custom, n: has ? s.AsInt(v, "value") : 0);
                case "class":
                    // Nested members are kept as JSON text and not parsed. The text is a string of
                    // its own, so it outlives the JsonDocument, which is disposed once the file
                    // has been read.
                    return new TiledProperty(name, TiledPropertyType.Class, custom, s: has ? v.GetRawText() : "{}");
                default:
                    throw s.Fail($"unknown property type {ContentException.Quote(type)}");
            }
        }

        static TiledColor ParseColor(JsonScope s, string text, string key)
        {
            if (!TiledColor.TryParse(text, out var c))
                throw s.Fail($"field \"{key}\" is not a colour (#AARRGGBB or #RRGGBB): {ContentException.Quote(text)}");
            return c;
        }
    }
}
