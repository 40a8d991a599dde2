/*
 * Serialises sprite frames and animation clips into one indented JSON string. Json walks the
 * frames first and then the clips, passing optional points to WritePoint and fractional values
 * through Round. Frame rectangles and pivots stay in pixels, while points are converted to world
 * units. Order follows the input sequences, so a stable input gives stable text.
 */
using System.Text;
using System.Text.Json;
using SkiaSharp;

namespace Tavro.Tools.Common;

/// <summary>One frame as the sheet description gives it; points in pixels about the pivot, y up.</summary>
public readonly record struct SheetFrame(string Name, int X, int Y, int W, int H, float PivotX, float PivotY, V? Muzzle, V? Hand);

/// <summary>
/// Frames refers to sheet frames by name, and Json does not check that those names exist.
/// </summary>
public readonly record struct SheetClip(string Name, IReadOnlyList<string> Frames, float Fps, bool Loop);

/// <summary>Writes the indented sheet description with points the game loads for the hero and the enemies (the PNG goes through <see cref="Png"/>).</summary>
public static class SheetFile
{
    public static string Json(string texture, int pixelsPerUnit, IEnumerable<SheetFrame> frames, IEnumerable<SheetClip> clips)
    {
        var ms = new MemoryStream();
        // The writer buffers its output, so it has to be disposed before the stream is read below,
        // or the end of the JSON would be missing.
        using (var jw = new Utf8JsonWriter(ms, new JsonWriterOptions { Indented = true }))
        {
            jw.WriteStartObject();
            jw.WriteString("texture", texture);
            jw.WriteNumber("pixelsPerUnit", pixelsPerUnit);
            jw.WriteStartArray("frames");
            foreach (var f in frames)
            {
                jw.WriteStartObject();
                jw.WriteString("name", f.Name);
                jw.WriteNumber("x", f.X);
                jw.WriteNumber("y", f.Y);
                jw.WriteNumber("w", f.W);
                jw.WriteNumber("h", f.H);
                jw.WriteNumber("pivotX", Round(f.PivotX));
                jw.WriteNumber("pivotY", Round(f.PivotY));
                // The points object is left out entirely when a frame has neither point, and a
                // missing one is skipped rather than written as null.
                if (f.Muzzle != null || f.Hand != null)
                {
                    jw.WriteStartObject("points");
                    if (f.Muzzle is V m) WritePoint(jw, "muzzle", m, pixelsPerUnit);
                    if (f.Hand is V hnd) WritePoint(jw, "hand", hnd, pixelsPerUnit);
                    jw.WriteEndObject();
                }
                jw.WriteEndObject();
            }
            jw.WriteEndArray();
            jw.WriteStartArray("clips");
            foreach (var c in clips)
            {
                jw.WriteStartObject();
                jw.WriteString("name", c.Name);
                jw.WriteStartArray("frames");
                foreach (var name in c.Frames) jw.WriteStringValue(name);
                jw.WriteEndArray();
                jw.WriteNumber("fps", Round(c.Fps));
                jw.WriteBoolean("loop", c.Loop);
                jw.WriteEndObject();
            }
            jw.WriteEndArray();
            jw.WriteEndObject();
        }
        return Encoding.UTF8.GetString(ms.ToArray()) + "\n";
    }

    static void WritePoint(Utf8JsonWriter jw, string name, V px, int pixelsPerUnit)
    {
        // units relative to the pivot, y up, facing right
        jw.WriteStartObject(name);
        // With 32 pixels per unit, a point 24 pixels from the pivot is written as 0.75.
        // pixelsPerUnit must not be zero, because the writer rejects infinite numbers.
        jw.WriteNumber("x", Round(px.X / pixelsPerUnit));
        jw.WriteNumber("y", Round(px.Y / pixelsPerUnit));
        jw.WriteEndObject();
    }

    /// <summary>
    /// Rounding as a double drops the float's stray digits: 0.1f widens to about 0.1000000015 and
    /// comes out as 0.1.
    /// </summary>
    public static double Round(float v) => Math.Round((double)v, 4);
}
