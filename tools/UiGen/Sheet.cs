
namespace Tavro.Tools.UiGen;

/// <summary>One frame of a UI sheet: its picture and, for a sliced frame, the nine-slice border.</summary>
public sealed class UiFrame
{
    public string Name;
    public Img Image;
    /// <summary>Left, bottom, right, top in pixels of the frame; none for a frame drawn whole.</summary>
    public int[] Border;
}

/// <summary>Packs UI frames into one texture and writes its description in the game's sheet format,
/// with a "border" array on the sliced frames.</summary>
public static class UiSheet
{
    public const int PixelsPerUnit = 100;
    public const int Padding = 2;

    public sealed class Result
    {
        public string Name;
        public Img Texture;
        public List<UiFrame> Frames;
        public List<Packer.Item> Placed;
    }

    public static Result Build(string name, List<UiFrame> frames, int width)
    {
        var items = frames.Select(f => new Packer.Item { Name = f.Name, Image = f.Image, PivotX = 0.5f, PivotY = 0.5f, Border = f.Border }).ToList();
        var texture = Packer.Pack(items, width, Padding);
        return new Result { Name = name, Texture = texture, Frames = frames, Placed = items };
    }

    public static string Json(Result r) => SheetIndex.Json(r.Name + ".png", PixelsPerUnit, r.Placed, new List<Clip>(), emptyClipsInline: true);

    /// <summary>Frames drawn whole whose picture reaches their edge, where it would be cut off (the vignette and
    /// the ring fill their frames on purpose).</summary>
    public static IEnumerable<string> EdgeTouches(Result r)
    {
        foreach (var f in r.Frames)
        {
            if (f.Border != null || f.Name == "vignette" || f.Name == "ring") continue;
            var img = f.Image;
            bool hit = false;
            for (int i = 0; i < img.W && !hit; i++) hit = img.Px[i * 4 + 3] > 8 || img.Px[((img.H - 1) * img.W + i) * 4 + 3] > 8;
            for (int i = 0; i < img.H && !hit; i++) hit = img.Px[i * img.W * 4 + 3] > 8 || img.Px[(i * img.W + img.W - 1) * 4 + 3] > 8;
            if (hit) yield return f.Name;
        }
    }

    /// <summary>Sliced frames whose border is not four sizes that fit inside the frame.</summary>
    public static IEnumerable<string> Problems(Result r)
    {
        foreach (var f in r.Frames)
        {
            if (f.Border is int[] b)
            {
                if (b.Length != 4 || b.Any(v => v < 0) || b[0] + b[2] > f.Image.W || b[1] + b[3] > f.Image.H)
                    yield return $"{f.Name}: border [{string.Join(", ", b)}] does not fit {f.Image.W}x{f.Image.H}";
            }
        }
    }
}
