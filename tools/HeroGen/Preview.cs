/*
 * Draws a finished sheet into a larger picture for checking by eye. Write sizes the bitmap from
 * the clip count, then walks the clips and the sheet's flat frame list in step, copying each frame
 * out of the packed texture onto a grey and a sky background. Collider adds the stance outline on
 * the grey side. The portrait gets a row of its own at the end, and the result is saved as a PNG.
 */
using SkiaSharp;

namespace Tavro.Tools.HeroGen;

/// <summary>Contact sheet for eyeballing the clips: one row per clip, every frame on mid-grey and again
/// on sky blue, with the ground line and the body collider of each stance.</summary>
public static class Preview
{
    const int Label = 170;
    const int Slot = Sheet.Cell + 4;
    /// <summary>
    /// Both the picture's width and the start of the sky half come from this number. A clip with
    /// more frames would run its grey half into the sky half, so raise it along with the longest
    /// clip.
    /// </summary>
    const int MaxFrames = 8;
    static readonly SKSamplingOptions Nearest = new(SKFilterMode.Nearest);

    public static void Write(Sheet.Result sheet, string fontPath, string path)
    {
        // The extra row is for the portrait, which belongs to no clip.
        int rows = sheet.Clips.Count + 1;
        int w = Label + 2 * MaxFrames * Slot + 12;
        int h = rows * (Slot + 6) + 10;
        using var bmp = new SKBitmap(new SKImageInfo(w, h, SKColorType.Rgba8888, SKAlphaType.Premul));
        using var canvas = new SKCanvas(bmp);
        canvas.Clear(new SKColor(0xFF202428));
        using var tf = File.Exists(fontPath) ? SKTypeface.FromFile(fontPath) : SKTypeface.Default;
        using var font = new SKFont(tf, 20);
        using var small = new SKFont(tf, 14);
        using var text = new SKPaint { Color = SKColors.White, IsAntialias = true };
        using var dim = new SKPaint { Color = new SKColor(0xFFB0B8C0), IsAntialias = true };
        using var src = SKImage.FromBitmap(sheet.Bitmap);

        var grey = new SKColor(0xFF808080);
        var sky = new SKColor(0xFF8CCBF0);
        // Index in sheet.Frames of the current clip's first frame. It works because Sheet.Build
        // appends frames clip by clip in the order of sheet.Clips; changing that order would show
        // the wrong pictures beside a name.
        int frameIndex = 0;
        for (int r = 0; r < sheet.Clips.Count; r++)
        {
            var clip = sheet.Clips[r];
            int y = 6 + r * (Slot + 6);
            canvas.DrawText(clip.Name, 10, y + 30, SKTextAlign.Left, font, text);
            canvas.DrawText($"{clip.Frames.Count} f  {clip.Fps:0.#} fps", 10, y + 54, SKTextAlign.Left, small, dim);
            canvas.DrawText(clip.Loop ? "loop" : "once", 10, y + 74, SKTextAlign.Left, small, dim);
            for (int i = 0; i < clip.Frames.Count; i++)
            {
                var f = sheet.Frames[frameIndex + i];
                for (int side = 0; side < 2; side++)
                {
                    // With a Slot of 196, frame 0 starts at x = 170 on grey and at 170 + 8 * 196 +
                    // 12 = 1750 on sky.
                    int x = Label + (side * MaxFrames + i) * Slot + (side * 12);
                    var cell = new SKRect(x, y, x + Sheet.Cell, y + Sheet.Cell);
                    using var bg = new SKPaint { Color = side == 0 ? grey : sky };
                    canvas.DrawRect(cell, bg);
                    if (side == 0) Collider(canvas, clip.Name, x, y);
                    using var ground = new SKPaint { Color = new SKColor(0x60000000), StrokeWidth = 1 };
                    canvas.DrawLine(x, y + Sheet.Cell - 0.5f, x + Sheet.Cell, y + Sheet.Cell - 0.5f, ground);
                    // The target has the same size as the source frame, so pixels are copied one
                    // to one without scaling.
                    canvas.DrawImage(src, new SKRect(f.X, f.Y, f.X + f.W, f.Y + f.H), cell, Nearest);
                    if (side == 0 && f.ExportMuzzle && f.Points?.Muzzle is V m)
                    {
                        using var dot = new SKPaint { Color = SKColors.Red, IsAntialias = true };
                        // The muzzle is measured from the feet with y up, while the canvas has y
                        // down, so x is added to the cell's middle and y is subtracted from its
                        // bottom edge.
                        canvas.DrawCircle(x + Sheet.Cell / 2f + m.X, y + Sheet.Cell - m.Y, 2.5f, dot);
                    }
                    canvas.DrawText($"{i}", x + 4, y + 16, SKTextAlign.Left, small, text);
                }
            }
            frameIndex += clip.Frames.Count;
        }

        // the portrait on both backgrounds
        var pf = sheet.Frames[^1];
        // The portrait is the last frame Build adds, hence the ^1 above, and its row follows the
        // last clip's.
        int py = 6 + sheet.Clips.Count * (Slot + 6);
        canvas.DrawText("portrait", 10, py + 30, SKTextAlign.Left, font, text);
        for (int side = 0; side < 2; side++)
        {
            int x = Label + side * (MaxFrames * Slot + 12);
            var cell = new SKRect(x, py, x + pf.W, py + pf.H);
            using var bg = new SKPaint { Color = side == 0 ? grey : sky };
            canvas.DrawRect(cell, bg);
            canvas.DrawImage(src, new SKRect(pf.X, pf.Y, pf.X + pf.W, pf.Y + pf.H), cell, Nearest);
        }
        canvas.Flush();
        Png.Save(path, bmp);
    }

    /// <summary>
    /// Outlines the collider standing on the cell's bottom edge, centred on the feet. The stance is
    /// chosen by clip name, so a renamed clip falls back to the standing size.
    /// </summary>
    static void Collider(SKCanvas canvas, string clip, float x, float y)
    {
        // capsule sizes of the three stances, in units
        float cw = 0.6f, ch = 1.5f;
        // The prefix test also catches crouch_shoot.
        if (clip.StartsWith("crouch")) ch = 1.0f;
        if (clip == "prone") { cw = 1.5f; ch = 0.45f; }
        float pw = cw * Sheet.PixelsPerUnit, ph = ch * Sheet.PixelsPerUnit;
        float cx = x + Sheet.Cell / 2f, by = y + Sheet.Cell;
        var rect = new SKRect(cx - pw / 2, by - ph, cx + pw / 2, by);
        using var p = new SKPaint { Color = new SKColor(0x50FFFFFF), Style = SKPaintStyle.Stroke, StrokeWidth = 1, IsAntialias = true };
        // Half the shorter side gives fully round ends: standing is 57.6 by 144 pixels with radius
        // 28.8, prone is 144 by 43.2 with radius 21.6.
        float rad = MathF.Min(pw, ph) / 2;
        canvas.DrawRoundRect(rect, rad, rad, p);
    }
}
