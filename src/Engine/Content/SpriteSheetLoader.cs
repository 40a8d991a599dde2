/*
 * Turns a JSON sheet description into a SpriteSheet, checking frames against the texture and lists
 * against fixed limits. Load is the way in and wraps Read, which loads the texture, then the
 * frames, then the clips. That order matters: a frame's rectangle is checked against the texture's
 * size, and a clip finds its frames by name among those already stored. The field helpers differ
 * on bad input: Str and Int throw when a field is missing or mistyped, while Float returns its
 * fallback.
 */
using System.Numerics;
using System.Text.Json;
using Tavro.Engine.Rendering;

namespace Tavro.Engine.Content;

/// <summary>Reads a sheet description: texture, pixels per unit, frames with pivots and points, and clips.</summary>
internal static class SpriteSheetLoader
{
    /// <summary>The most frames a sheet may name (the hero's sheet has about a hundred).</summary>
    public const int MaxFrames = 4096;

    /// <summary>The most clips a sheet may hold.</summary>
    public const int MaxClips = 1024;

    /// <summary>The most frames one clip may run through.</summary>
    public const int MaxFramesPerClip = 1024;

    /// <summary>The most named points one frame may carry.</summary>
    public const int MaxPointsPerFrame = 64;

    /// <summary>
    /// Exceptions for which IsUnexpected is false pass through unchanged, so the precise messages
    /// raised below can reach the caller; the others are wrapped with the sheet's path and keep the
    /// cause.
    /// </summary>
    public static SpriteSheet Load(string path)
    {
        try
        {
            return Read(path);
        }
        catch (Exception e) when (ContentException.IsUnexpected(e))
        {
            throw ContentException.Unexpected(path, null, "loading", e);
        }
    }

    private static SpriteSheet Read(string path)
    {
        // The elements read below are views into this document and are usable only until it is
        // disposed at the end of the method, so strings and numbers are copied out of them before
        // then.
        using var doc = Assets.ReadJson(path);
        var root = doc.RootElement;
        if (root.ValueKind != JsonValueKind.Object) throw new ContentException(path, null, "a sprite sheet is a JSON object");
        var texName = Str(root, "texture", path, null);
        string dir = Tiled.AssetPath.DirectoryOf(path);
        Texture texture;
        // The texture name is relative to the sheet's folder: from "sprites", "../a.png" becomes
        // "a.png". TryResolve gives null for an absolute path or one climbing above the root; the
        // plainly joined text is then passed on, so LoadTexture still has a path to report.
        string texPath = Tiled.AssetPath.TryResolve(dir, texName) ?? (dir.Length > 0 ? dir + "/" + texName : texName);
        // Rethrown so that the error names this sheet and its "texture" field, with the loader's
        // own message kept as text and as inner exception.
        try { texture = Assets.LoadTexture(texPath); }
        catch (ContentException e) { throw new ContentException(path, "texture", e.Message, e); }
        float ppu = Float(root, "pixelsPerUnit", 100f, path, null);
        // A missing or non-numeric value has already become 100 here, so this catches only a
        // number written as zero or less.
        if (ppu <= 0) throw new ContentException(path, "pixelsPerUnit", $"must be positive, got {ppu}");
        var sheet = new SpriteSheet { Path = path, Texture = texture };
        if (!root.TryGetProperty("frames", out var frames) || frames.ValueKind != JsonValueKind.Array)
            throw new ContentException(path, null, "missing \"frames\" array");
        if (frames.GetArrayLength() > MaxFrames)
            throw new ContentException(path, "frames", $"{frames.GetArrayLength()} frames, more than {MaxFrames} (MaxFrames)");
        int index = 0;
        foreach (var f in frames.EnumerateArray())
        {
            // The index names the frame in errors until its own name is read; ReadFrame then hands
            // back a name-based label, which the duplicate check uses.
            var sprite = ReadFrame(f, $"frames[{index++}]", path, texture, texPath, ppu, out string where);
            // Clips refer to frames by name, so a name must mean one frame; the assignment below
            // would otherwise replace the first silently.
            if (sheet.Frames.ContainsKey(sprite.Name)) throw new ContentException(path, where, "two frames have this name");
            sheet.Frames[sprite.Name] = sprite;
        }
        // Clips are optional: if the field is absent or not an array, it is skipped without an
        // error.
        if (root.TryGetProperty("clips", out var clips) && clips.ValueKind == JsonValueKind.Array) ReadClips(clips, sheet, path);
        return sheet;
    }

    /// <summary>One frame: its rectangle inside the texture, pivot, points and nine-slice border.</summary>
    private static Sprite ReadFrame(JsonElement f, string at, string path, Texture texture, string texPath, float ppu, out string where)
    {
        // Str also rejects an element that is not an object, which the property lookups below
        // depend on, since TryGetProperty throws on other kinds.
        var name = Str(f, "name", path, at);
        where = "frame " + ContentException.Quote(name);
        // The rectangle may touch the texture's edge but not cross it: in a texture 256 wide, x
        // 240 with w 16 passes and w 17 fails.
        int x = Int(f, "x", path, where), y = Int(f, "y", path, where), w = Int(f, "w", path, where), h = Int(f, "h", path, where);
        // In long: x + w of two large ints would wrap round and pass.
        if (w <= 0 || h <= 0 || x < 0 || y < 0 || (long)x + w > texture.Width || (long)y + h > texture.Height)
            throw new ContentException(path, where, $"frame rectangle ({x},{y},{w}x{h}) lies outside the {texture.Width}x{texture.Height} texture {FilePaths.QuotePath(texPath)}");
        var pivot = new Vector2(Float(f, "pivotX", 0.5f, path, where), Float(f, "pivotY", 0f, path, where));
        var points = f.TryGetProperty("points", out var pts) && pts.ValueKind == JsonValueKind.Object ? ReadPoints(pts, path, where) : null;
        // An absent border means none, but one that is present must be valid: even a JSON null
        // goes to ReadBorder and throws.
        var border = f.TryGetProperty("border", out var b) ? ReadBorder(b, w, h, path, where) : Vector4.Zero;
        return new Sprite(name, texture, new RectInt(x, y, w, h), pivot, ppu, points, border);
    }

    private static Dictionary<string, Vector2> ReadPoints(JsonElement pts, string path, string where)
    {
        var points = new Dictionary<string, Vector2>();
        foreach (var p in pts.EnumerateObject())
        {
            // Tested before adding, so 64 points pass and a further entry throws. A repeated name
            // overwrites the earlier point and does not raise the count.
            if (points.Count == MaxPointsPerFrame)
                throw new ContentException(path, where, $"more than {MaxPointsPerFrame} points (MaxPointsPerFrame)");
            var pw = where + ": point " + ContentException.Quote(p.Name);
            // Float returns its fallback for a value that is not an object, so such a point lands
            // at (0, 0).
            points[p.Name] = new Vector2(Float(p.Value, "x", 0, path, pw), Float(p.Value, "y", 0, path, pw));
        }
        return points;
    }

    // [left, bottom, right, top] in pixels; opposite borders together must fit the frame.
    private static Vector4 ReadBorder(JsonElement b, int w, int h, string path, string where)
    {
        // Exactly four entries are required, which also keeps k within v in the loop below.
        if (b.ValueKind != JsonValueKind.Array || b.GetArrayLength() != 4)
            throw new ContentException(path, where + ": border", "must be [left, bottom, right, top] in pixels");
        var v = new int[4];
        int k = 0;
        foreach (var e in b.EnumerateArray())
        {
            // The kind is tested first because TryGetInt32 throws on anything but a number; for
            // 1.5 it returns false.
            if (e.ValueKind != JsonValueKind.Number || !e.TryGetInt32(out v[k]) || v[k] < 0)
                throw new ContentException(path, where + ": border", "each border is a whole number of pixels, 0 or more");
            k++;
        }
        // Borders may meet but not overlap: in a frame 32 wide, left 16 and right 16 fit, 17 and
        // 16 do not. The sums are taken in long so that two large values cannot wrap round.
        if ((long)v[0] + v[2] > w || (long)v[1] + v[3] > h)
            throw new ContentException(path, where + ": border", $"borders [{v[0]}, {v[1]}, {v[2]}, {v[3]}] do not fit the {w}x{h} frame");
        return new Vector4(v[0], v[1], v[2], v[3]);
    }

    /// <summary>The clips, each a list of frames already read.</summary>
    private static void ReadClips(JsonElement clips, SpriteSheet sheet, string path)
    {
        // Checked before any clip is read, so an oversized list costs no further work.
        if (clips.GetArrayLength() > MaxClips)
            throw new ContentException(path, "clips", $"{clips.GetArrayLength()} clips, more than {MaxClips} (MaxClips)");
        int ci = 0;
        foreach (var c in clips.EnumerateArray())
        {
            var name = Str(c, "name", path, $"clips[{ci++}]");
            var where = "clip " + ContentException.Quote(name);
            if (!c.TryGetProperty("frames", out var cf) || cf.ValueKind != JsonValueKind.Array)
                throw new ContentException(path, where, "missing \"frames\" array");
            if (cf.GetArrayLength() > MaxFramesPerClip)
                throw new ContentException(path, where, $"{cf.GetArrayLength()} frames, more than {MaxFramesPerClip} (MaxFramesPerClip)");
            var list = new List<Sprite>();
            int fi = 0;
            foreach (var fr in cf.EnumerateArray())
            {
                if (fr.ValueKind != JsonValueKind.String)
                    throw new ContentException(path, $"{where}: frames[{fi}]", $"expected a frame name, got {ContentException.OneLine(fr.GetRawText())}");
                var fn = fr.GetString()!;
                // Only frames already in the sheet can be used. A name may occur several times in
                // one clip, and each occurrence adds an entry in the order written.
                if (!sheet.Frames.TryGetValue(fn, out var s))
                    throw new ContentException(path, $"{where}: frames[{fi}]", $"unknown frame {ContentException.Quote(fn)}");
                list.Add(s);
                fi++;
            }
            // Without a numeric "fps" a clip gets 10. It loops unless "loop" is literally false,
            // so a missing field or one of another type also means looping.
            sheet.Clips.Add(new SheetClip
            {
                Name = name, Frames = list.ToArray(), Fps = Float(c, "fps", 10, path, where),
                Loop = !c.TryGetProperty("loop", out var lp) || lp.ValueKind != JsonValueKind.False,
            });
        }
    }

    private static string Str(JsonElement e, string field, string file, string? where)
    {
        if (e.ValueKind == JsonValueKind.Object && e.TryGetProperty(field, out var v) && v.ValueKind == JsonValueKind.String) return v.GetString()!;
        throw new ContentException(file, where, $"missing text field \"{field}\"");
    }

    /// <summary>
    /// The element must already be known to be an object. A fraction or a number outside the int
    /// range is reported like a missing field.
    /// </summary>
    private static int Int(JsonElement e, string field, string file, string where)
    {
        if (e.TryGetProperty(field, out var v) && v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out int i)) return i;
        throw new ContentException(file, where, $"missing whole-number field \"{field}\"");
    }

    /// <summary>
    /// A missing field, a mistyped one or a non-object element gives the fallback; only a number
    /// that is not finite as a float throws.
    /// </summary>
    private static float Float(JsonElement e, string field, float fallback, string file, string? where)
    {
        if (e.ValueKind != JsonValueKind.Object || !e.TryGetProperty(field, out var v) || v.ValueKind != JsonValueKind.Number) return fallback;
        float f = v.GetSingle();
        // A JSON number can exceed the float range: 1e39 is read as infinity and is refused here.
        if (!float.IsFinite(f))
            throw new ContentException(file, where, $"field \"{field}\" is {ContentException.OneLine(v.GetRawText())}, not a finite number");
        return f;
    }
}
