/*
 * Draws one picture of the sprite sheets for checking by eye and saves it as a PNG. Write walks
 * the sheets twice, first to measure the canvas and then to draw on it, so a change to the row
 * layout has to be made in both walks. Each clip gets a row of full-size cells on which Marks
 * overlays the pivot and points, and Scene fills the strip at the bottom with the same art scaled
 * down. The hero comes from LoadHero and is optional: when it returns null, the hero's drawing is
 * skipped and the rest goes ahead.
 */
using System.Text.Json;
using SkiaSharp;

namespace Tavro.Tools.EnemyGen;

/// <summary>Contact sheet for eyeballing the clips: one row per clip, the hero's idle frame first for scale,
/// every frame on the level's sky colour with the ground line, the pivot and the exported points marked.
/// A last row shows everyone at the size the game draws them (12 units of height on a 720 px screen).</summary>
public static class Preview
{
    const int Label = 150;
    const int Gap = 4;
    const int RowGap = 8;
    const float ScreenPxPerUnit = 720f / 12f;
    static readonly SKColor Sky = new(0xFFCDEEF3);
    static readonly SKColor Back = new(0xFF202428);
    /// <summary>
    /// Rows copy cells at their own size, where nearest sampling keeps the pixels unblended; the
    /// scene shrinks them, where linear filtering with mipmaps avoids jagged or dropped detail.
    /// </summary>
    static readonly SKSamplingOptions Nearest = new(SKFilterMode.Nearest);
    static readonly SKSamplingOptions Smooth = new(SKFilterMode.Linear, SKMipmapMode.Linear);

    /// <summary>
    /// The hero's whole sheet image with the place of one frame inside it, so drawing has to cut
    /// Rect out. The pivot is a share of the frame's size, with y counted from the bottom.
    /// </summary>
    sealed class Hero
    {
        public SKImage Image;
        public SKRectI Rect;
        public float PivotX, PivotY;
    }

    public static void Write(string root, List<Sheet.Result> sheets, string path)
    {
        var hero = LoadHero(root);
        int heroW = hero?.Rect.Width ?? 0;
        // The height starts with the top margin and then adds what the drawing loop adds to y. For
        // the drone's sheet alone, two clips and the wreck make three rows of 192 + 8, so the
        // scene starts at y = 608 and the canvas is 816 high.
        int maxRow = 0, height = RowGap;
        foreach (var s in sheets)
            foreach (var c in s.Def.Clips)
            {
                // The widest clip row sets the width: a four-frame drone clip needs the hero's
                // width + 4 + 4 * (128 + 4).
                maxRow = Math.Max(maxRow, heroW + Gap + c.Frames.Count * (s.Def.CellW + Gap));
                height += Math.Max(s.Def.CellH, 192) + RowGap;
            }
        foreach (var s in sheets)
            if (s.Def.Extra.Count > 0)
                height += Math.Max(s.Def.CellH, 192) + RowGap;
        const int sceneH = 200;
        height += sceneH + RowGap;
        int width = Label + maxRow + RowGap;

        using var bmp = new SKBitmap(new SKImageInfo(width, height, SKColorType.Rgba8888, SKAlphaType.Premul));
        using var canvas = new SKCanvas(bmp);
        canvas.Clear(Back);
        string fontPath = Path.Combine(root, "assets", "Fonts", "Poppins-Bold.ttf");
        using var tf = File.Exists(fontPath) ? SKTypeface.FromFile(fontPath) : SKTypeface.Default;
        using var font = new SKFont(tf, 18);
        using var small = new SKFont(tf, 13);
        using var text = new SKPaint { Color = SKColors.White, IsAntialias = true };
        using var dim = new SKPaint { Color = new SKColor(0xFFB0B8C0), IsAntialias = true };
        using var dark = new SKPaint { Color = new SKColor(0xFF404850), IsAntialias = true };

        int y = RowGap;
        foreach (var s in sheets)
        {
            using var src = SKImage.FromBitmap(s.Bitmap);
            // Runs on through the rows of a sheet without resetting, because s.Frames is one flat
            // list. It has to hold the clips' frames in clip order, followed by the extras, or
            // cells appear under the wrong label.
            int frame = 0;
            var rows = s.Def.Clips.Select(c => (c.Name, c.Frames.Count, $"{c.Frames.Count} f  {c.Fps:0.#} fps", c.Loop ? "loop" : "once")).ToList();
            if (s.Def.Extra.Count > 0) rows.Add(("(no clip)", s.Def.Extra.Count, $"{s.Def.Extra.Count} f", ""));
            foreach (var (name, count, info, loop) in rows)
            {
                int rowH = Math.Max(s.Def.CellH, 192);
                canvas.DrawText($"{s.Def.Name}", 10, y + 22, SKTextAlign.Left, small, dim);
                canvas.DrawText(name, 10, y + 44, SKTextAlign.Left, font, text);
                canvas.DrawText(info, 10, y + 64, SKTextAlign.Left, small, dim);
                canvas.DrawText(loop, 10, y + 82, SKTextAlign.Left, small, dim);
                int x = Label;
                // the ground line of the row: the feet of grounded sheets, mid-height for the drone
                float groundY = y + rowH;
                if (hero != null)
                {
                    var cell = new SKRect(x, y + rowH - hero.Rect.Height, x + hero.Rect.Width, y + rowH);
                    DrawCell(canvas, cell);
                    canvas.DrawImage(hero.Image, SKRect.Create(hero.Rect.Left, hero.Rect.Top, hero.Rect.Width, hero.Rect.Height), cell, Nearest);
                    canvas.DrawText("hero", x + 4, cell.Top + 14, SKTextAlign.Left, small, dark);
                    x += hero.Rect.Width + Gap;
                }
                for (int i = 0; i < count; i++, frame++)
                {
                    var f = s.Frames[frame];
                    // Grounded frames stand on the row's bottom edge and others are centred: a
                    // frame 96 high in a 192 row starts 48 down.
                    float top = s.Def.Grounded ? y + rowH - f.H : y + (rowH - f.H) / 2f;
                    var cell = new SKRect(x, top, x + f.W, top + f.H);
                    DrawCell(canvas, cell);
                    canvas.DrawImage(src, SKRect.Create(f.X, f.Y, f.W, f.H), cell, Nearest);
                    var pv = Sheet.PivotAt(s.Def, x, top);
                    Marks(canvas, pv, f);
                    canvas.DrawText($"{i}", x + 4, top + 14, SKTextAlign.Left, small, dark);
                    x += f.W + Gap;
                }
                using var ground = new SKPaint { Color = new SKColor(0x50000000), StrokeWidth = 1 };
                // The line lies along the row's bottom edge whatever the sheet's Grounded flag.
                // Half a pixel up, its 1 px stroke covers exactly the last pixel row.
                canvas.DrawLine(Label, groundY - 0.5f, x, groundY - 0.5f, ground);
                y += rowH + RowGap;
            }
        }

        Scene(canvas, hero, sheets, new SKRect(Label, y, width - RowGap, y + sceneH));
        canvas.DrawText("in game", 10, y + 44, SKTextAlign.Left, font, text);
        // Fixed text that has to be changed along with ScreenPxPerUnit.
        canvas.DrawText("60 px per unit", 10, y + 64, SKTextAlign.Left, small, dim);
        canvas.Flush();
        Png.Save(path, bmp);
    }

    static void DrawCell(SKCanvas canvas, SKRect cell)
    {
        using var bg = new SKPaint { Color = Sky };
        canvas.DrawRect(cell, bg);
    }

    /// <summary>
    /// Expects pv in canvas pixels. Frames that export no points get the cross alone, and Tip is
    /// not drawn.
    /// </summary>
    static void Marks(SKCanvas canvas, SKPoint pv, PlacedFrame f)
    {
        using var cross = new SKPaint { Color = new SKColor(0x90000000), StrokeWidth = 1, IsAntialias = true };
        canvas.DrawLine(pv.X - 4, pv.Y, pv.X + 4, pv.Y, cross);
        canvas.DrawLine(pv.X, pv.Y - 4, pv.X, pv.Y + 4, cross);
        if (!f.ExportPoints || f.Points == null) return;
        using var ring = new SKPaint { Style = SKPaintStyle.Stroke, StrokeWidth = 1.2f, IsAntialias = true };
        // Points are measured from the pivot with y up while the canvas has y down, so y is
        // subtracted.
        if (f.Points.Muzzle is V m) { ring.Color = new SKColor(0xFFE0102A); canvas.DrawCircle(pv.X + m.X, pv.Y - m.Y, 3f, ring); }
        if (f.Points.Hand is V h) { ring.Color = new SKColor(0xFFD020D0); canvas.DrawCircle(pv.X + h.X, pv.Y - h.Y, 3f, ring); }
    }

    /// <summary>Everyone side by side at the game's on-screen size, on the sky with a strip of ground.</summary>
    static void Scene(SKCanvas canvas, Hero hero, List<Sheet.Result> sheets, SKRect area)
    {
        using var bg = new SKPaint { Color = Sky };
        canvas.DrawRect(area, bg);
        float groundY = area.Bottom - 24;
        using var grass = new SKPaint { Color = new SKColor(0xFF63BC3A) };
        canvas.DrawRect(new SKRect(area.Left, groundY, area.Right, area.Bottom), grass);
        // For art at 96 px per unit this is 60 / 96 = 0.625, which makes a 128 by 96 cell 80 by
        // 60.
        float k = ScreenPxPerUnit / Sheet.PixelsPerUnit;
        float x = area.Left + 50;
        // Places the frame's pivot at (x, atY), then moves the shared x on by 100, so the order of
        // calls is the order from left to right.
        void Put(SKImage img, SKRectI src, float pivotX, float pivotY, float atY)
        {
            float w = src.Width * k, h = src.Height * k;
            // pivotY counts from the bottom, so the part above the pivot is 1 - pivotY of the
            // height.
            var dst = SKRect.Create(x - w * pivotX, atY - h * (1 - pivotY), w, h);
            canvas.DrawImage(img, SKRect.Create(src.Left, src.Top, src.Width, src.Height), dst, Smooth);
            x += 100;
        }
        if (hero != null) Put(hero.Image, hero.Rect, hero.PivotX, hero.PivotY, groundY);
        foreach (var s in sheets)
        {
            using var img = SKImage.FromBitmap(s.Bitmap);
            foreach (var c in s.Def.Clips)
            {
                // A clip is shown by its first frame, found by name; First throws if the sheet
                // holds no frame of that name. Extras, being in no clip, are left out.
                var f = s.Frames.First(fr => fr.Name == c.Frames[0].Name);
                // the drone hovers: show it a body's height up
                float at = s.Def.Grounded ? groundY : groundY - 1.9f * ScreenPxPerUnit;
                // The lift for ungrounded sheets is 1.9 * 60 = 114 px from the ground to the
                // pivot, not to the lowest edge.
                Put(img, new SKRectI(f.X, f.Y, f.X + f.W, f.Y + f.H), f.PivotX, f.PivotY, at);
            }
            // Repeated after each sheet, so every group has a hero on both sides to compare with.
            if (hero != null) Put(hero.Image, hero.Rect, hero.PivotX, hero.PivotY, groundY);
        }
    }

    /// <summary>
    /// Returns null when either file is missing or no frame is named idle_0; a frame lacking one of
    /// the properties read here throws instead.
    /// </summary>
    static Hero LoadHero(string root)
    {
        string json = Path.Combine(root, "assets", "sprites", "hero.json");
        string png = Path.Combine(root, "assets", "sprites", "hero.png");
        if (!File.Exists(json) || !File.Exists(png)) return null;
        using var doc = JsonDocument.Parse(File.ReadAllText(json));
        foreach (var f in doc.RootElement.GetProperty("frames").EnumerateArray())
        {
            if (f.GetProperty("name").GetString() != "idle_0") continue;
            int x = f.GetProperty("x").GetInt32(), y = f.GetProperty("y").GetInt32();
            int w = f.GetProperty("w").GetInt32(), h = f.GetProperty("h").GetInt32();
            using var bmp = SKBitmap.Decode(png);
            // bmp is disposed on return, so the image is made from a separate copy.
            return new Hero
            {
                Image = SKImage.FromBitmap(bmp.Copy()), Rect = new SKRectI(x, y, x + w, y + h),
                PivotX = f.GetProperty("pivotX").GetSingle(), PivotY = f.GetProperty("pivotY").GetSingle(),
            };
        }
        return null;
    }
}
