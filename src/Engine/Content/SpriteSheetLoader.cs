using System.Numerics;
using System.Text.Json;
using Tavro.Engine.Rendering;

namespace Tavro.Engine.Content;

/// <summary>Reads a sheet description: texture, pixels per unit, frames with pivots and points, and clips.</summary>
internal static class SpriteSheetLoader
{
    public static SpriteSheet Load(string path)
    {
        using var doc = Assets.ReadJson(path);
        var root = doc.RootElement;
        if (root.ValueKind != JsonValueKind.Object) throw new ContentException(path, null, "a sprite sheet is a JSON object");
        var texName = Str(root, "texture", path, null);
        string dir = Tiled.AssetPath.DirectoryOf(path);
        var texture = Assets.LoadTexture(Tiled.AssetPath.TryResolve(dir, texName) ?? (dir.Length > 0 ? dir + "/" + texName : texName));
        float ppu = root.TryGetProperty("pixelsPerUnit", out var ppuEl) && ppuEl.ValueKind == JsonValueKind.Number ? ppuEl.GetSingle() : 100f;
        var sheet = new SpriteSheet { Path = path, Texture = texture };
        if (!root.TryGetProperty("frames", out var frames) || frames.ValueKind != JsonValueKind.Array)
            throw new ContentException(path, null, "missing \"frames\" array");
        int index = 0;
        foreach (var f in frames.EnumerateArray())
        {
            var where = $"frames[{index++}]";
            var name = Str(f, "name", path, where);
            int x = Int(f, "x", path, name), y = Int(f, "y", path, name), w = Int(f, "w", path, name), h = Int(f, "h", path, name);
            if (w <= 0 || h <= 0 || x < 0 || y < 0 || x + w > texture.Width || y + h > texture.Height)
                throw new ContentException(path, name, $"frame rectangle ({x},{y},{w}x{h}) lies outside the {texture.Width}x{texture.Height} texture");
            var pivot = new Vector2(Float(f, "pivotX", 0.5f), Float(f, "pivotY", 0f));
            Dictionary<string, Vector2>? points = null;
            if (f.TryGetProperty("points", out var pts) && pts.ValueKind == JsonValueKind.Object)
            {
                points = new Dictionary<string, Vector2>();
                foreach (var p in pts.EnumerateObject())
                    points[p.Name] = new Vector2(Float(p.Value, "x", 0), Float(p.Value, "y", 0));
            }
            if (sheet.Frames.ContainsKey(name)) throw new ContentException(path, name, "two frames have this name");
            sheet.Frames[name] = new Sprite(name, texture, new RectInt(x, y, w, h), pivot, ppu, points);
        }
        if (root.TryGetProperty("clips", out var clips) && clips.ValueKind == JsonValueKind.Array)
        {
            foreach (var c in clips.EnumerateArray())
            {
                var name = Str(c, "name", path, "clips");
                if (!c.TryGetProperty("frames", out var cf) || cf.ValueKind != JsonValueKind.Array)
                    throw new ContentException(path, "clip " + name, "missing \"frames\" array");
                var list = new List<Sprite>();
                foreach (var fr in cf.EnumerateArray())
                {
                    var fn = fr.GetString();
                    if (fn == null || !sheet.Frames.TryGetValue(fn, out var s))
                        throw new ContentException(path, "clip " + name, $"unknown frame \"{fn}\"");
                    list.Add(s);
                }
                sheet.Clips.Add(new SheetClip
                {
                    Name = name, Frames = list.ToArray(), Fps = Float(c, "fps", 10),
                    Loop = !c.TryGetProperty("loop", out var lp) || lp.ValueKind != JsonValueKind.False,
                });
            }
        }
        return sheet;
    }

    private static string Str(JsonElement e, string field, string file, string? where)
    {
        if (e.ValueKind == JsonValueKind.Object && e.TryGetProperty(field, out var v) && v.ValueKind == JsonValueKind.String) return v.GetString()!;
        throw new ContentException(file, where, $"missing text field \"{field}\"");
    }

    private static int Int(JsonElement e, string field, string file, string where)
    {
        if (e.TryGetProperty(field, out var v) && v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out int i)) return i;
        throw new ContentException(file, where, $"missing whole-number field \"{field}\"");
    }

    private static float Float(JsonElement e, string field, float fallback)
        => e.ValueKind == JsonValueKind.Object && e.TryGetProperty(field, out var v) && v.ValueKind == JsonValueKind.Number ? v.GetSingle() : fallback;
}
