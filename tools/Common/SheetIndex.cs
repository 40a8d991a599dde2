using System.Globalization;
using System.Text;

namespace Tavro.Tools.Common;

/// <summary>A named run of frames in a sheet index.</summary>
public sealed record Clip(string Name, string[] Frames, int Fps, bool Loop);

/// <summary>
/// Writes a packed sheet's JSON index, one frame a line: texture, pixels per unit, frames with normalised pivots
/// (x from the left, y from the bottom) and nine-slice borders where set, and clips. The terrain, prop, combat
/// and UI sheets use it; the characters' sheets, which carry points, use <see cref="SheetFile"/>.
/// </summary>
public static class SheetIndex
{
    public static string Num(float v) => MathF.Round(v, 4).ToString("0.####", CultureInfo.InvariantCulture);

    public static string[] Seq(string prefix, int n) => Enumerable.Range(0, n).Select(i => $"{prefix}_{i}").ToArray();

    /// <param name="emptyClipsInline">An empty clip list written as <c>[]</c> on one line, as the UI sheets have it.</param>
    public static string Json(string texture, int ppu, IList<Packer.Item> items, IList<Clip> clips, bool emptyClipsInline = false)
    {
        var sb = new StringBuilder();
        sb.Append($"{{\n  \"texture\": \"{texture}\",\n");
        sb.Append($"  \"pixelsPerUnit\": {ppu},\n");
        sb.Append("  \"frames\": [\n");
        for (int i = 0; i < items.Count; i++)
        {
            var it = items[i];
            sb.Append($"    {{ \"name\": \"{it.Name}\", \"x\": {it.X}, \"y\": {it.Y}, \"w\": {it.Image.W}, \"h\": {it.Image.H}, " +
                      $"\"pivotX\": {Num(it.PivotX)}, \"pivotY\": {Num(it.PivotY)}");
            if (it.Border != null)
                sb.Append(", \"border\": [" + string.Join(", ", it.Border.Select(b => b.ToString(CultureInfo.InvariantCulture))) + "]");
            sb.Append(i < items.Count - 1 ? " },\n" : " }\n");
        }
        if (clips.Count == 0 && emptyClipsInline) return sb.Append("  ],\n  \"clips\": []\n}\n").ToString();
        sb.Append("  ],\n  \"clips\": [\n");
        for (int i = 0; i < clips.Count; i++)
        {
            var cl = clips[i];
            string frames = string.Join(", ", cl.Frames.Select(f => $"\"{f}\""));
            sb.Append($"    {{ \"name\": \"{cl.Name}\", \"frames\": [{frames}], \"fps\": {cl.Fps}, \"loop\": {(cl.Loop ? "true" : "false")} }}");
            sb.Append(i < clips.Count - 1 ? ",\n" : "\n");
        }
        sb.Append("  ]\n}\n");
        return sb.ToString();
    }
}
