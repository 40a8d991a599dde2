using System.Text;
using System.Text.Json;
using SkiaSharp;

namespace Tavro.Tools.EnemyGen;

/// <summary>One frame to draw: it paints in y-up pixels about its pivot and returns its points.</summary>
public sealed class FrameDef
{
    public string Name;
    public Func<Painter, FramePoints> Draw;
    /// <summary>Whether the frame's points go into the sheet (only where the game reads them).</summary>
    public bool ExportPoints;
    /// <summary>The pose and build a two-legged frame was solved from, for the reach checks.</summary>
    public Pose Pose;
    public Build Build;
}

public sealed class ClipDef
{
    public string Name;
    public float Fps;
    public bool Loop;
    public List<FrameDef> Frames = new();
}

/// <summary>What one sheet holds: its cell size and pivot, its clips and frames outside any clip.</summary>
public sealed class SheetDef
{
    public string Name;
    public int CellW, CellH;
    /// <summary>Normalised in the cell, x from the left, y from the bottom.</summary>
    public float PivotX, PivotY;
    public List<ClipDef> Clips = new();
    public List<FrameDef> Extra = new();
    /// <summary>Whether drawing may touch the cell's bottom edge (the ground under the feet).</summary>
    public bool Grounded;
}

public sealed class PlacedFrame
{
    public string Name;
    public int X, Y, W, H;
    public float PivotX, PivotY;
    public FramePoints Points;
    public bool ExportPoints;
}

/// <summary>Packs a sheet's frames into one texture and writes the sheet description the game loads
/// (the same format as the hero's).</summary>
public static class Sheet
{
    public const int Pad = 2;
    public const int Columns = 8;
    public const int PixelsPerUnit = 96;

    public sealed class Result
    {
        public SheetDef Def;
        public SKBitmap Bitmap;
        public List<PlacedFrame> Frames = new();
    }

    public static IEnumerable<FrameDef> AllFrames(SheetDef def)
    {
        foreach (var c in def.Clips)
            foreach (var f in c.Frames) yield return f;
        foreach (var f in def.Extra) yield return f;
    }

    public static Result Build(SheetDef def)
    {
        var frames = AllFrames(def).ToList();
        int cols = Math.Min(Columns, frames.Count);
        int rows = (frames.Count + Columns - 1) / Columns;
        int w = Pad + cols * (def.CellW + Pad);
        int h = Pad + rows * (def.CellH + Pad);
        var bmp = new SKBitmap(new SKImageInfo(w, h, SKColorType.Rgba8888, SKAlphaType.Premul));
        using var canvas = new SKCanvas(bmp);
        canvas.Clear(SKColors.Transparent);
        var res = new Result { Def = def, Bitmap = bmp };
        for (int i = 0; i < frames.Count; i++)
        {
            int x = Pad + i % Columns * (def.CellW + Pad);
            int y = Pad + i / Columns * (def.CellH + Pad);
            var pts = DrawFrame(canvas, def, x, y, frames[i]);
            res.Frames.Add(new PlacedFrame
            {
                Name = frames[i].Name, X = x, Y = y, W = def.CellW, H = def.CellH,
                PivotX = def.PivotX, PivotY = def.PivotY, Points = pts, ExportPoints = frames[i].ExportPoints,
            });
        }
        canvas.Flush();
        return res;
    }

    /// <summary>The pivot in the canvas for a cell whose top-left is (x, y).</summary>
    public static SKPoint PivotAt(SheetDef def, float x, float y) =>
        new(x + def.CellW * def.PivotX, y + def.CellH * (1 - def.PivotY));

    static FramePoints DrawFrame(SKCanvas canvas, SheetDef def, float x, float y, FrameDef f)
    {
        canvas.Save();
        canvas.ClipRect(new SKRect(x, y, x + def.CellW, y + def.CellH));
        var pv = PivotAt(def, x, y);
        canvas.Translate(pv.X, pv.Y);
        canvas.Scale(1, -1);
        var pts = f.Draw(new Painter(canvas)) ?? new FramePoints();
        canvas.Restore();
        return pts;
    }

    /// <summary>Frames whose drawing reaches an edge of their cell (a grounded sheet may touch the bottom).</summary>
    public static List<string> EdgeTouches(Result r)
    {
        var list = new List<string>();
        foreach (var f in r.Frames)
        {
            bool hit = false;
            for (int i = 0; i < f.H && !hit; i++)
                hit = r.Bitmap.GetPixel(f.X, f.Y + i).Alpha > 0 || r.Bitmap.GetPixel(f.X + f.W - 1, f.Y + i).Alpha > 0;
            for (int i = 0; i < f.W && !hit; i++)
                hit = r.Bitmap.GetPixel(f.X + i, f.Y).Alpha > 0 || (!r.Def.Grounded && r.Bitmap.GetPixel(f.X + i, f.Y + f.H - 1).Alpha > 0);
            if (hit) list.Add(f.Name);
        }
        return list;
    }

    /// <summary>The drawn extent of a frame in units about its pivot: left, bottom, right, top.</summary>
    public static (float l, float b, float r, float t) Extent(Result res, PlacedFrame f)
    {
        int x0 = int.MaxValue, y0 = int.MaxValue, x1 = int.MinValue, y1 = int.MinValue;
        for (int y = 0; y < f.H; y++)
            for (int x = 0; x < f.W; x++)
                if (res.Bitmap.GetPixel(f.X + x, f.Y + y).Alpha > 24)
                {
                    x0 = Math.Min(x0, x); x1 = Math.Max(x1, x + 1);
                    y0 = Math.Min(y0, y); y1 = Math.Max(y1, y + 1);
                }
        if (x0 == int.MaxValue) return (0, 0, 0, 0);
        float px = f.W * f.PivotX, py = f.H * (1 - f.PivotY);
        const float u = PixelsPerUnit;
        return ((x0 - px) / u, (py - y1) / u, (x1 - px) / u, (py - y0) / u);
    }


    public static string Json(Result r, string texture)
    {
        var frames = r.Frames.Select(f => new SheetFrame(f.Name, f.X, f.Y, f.W, f.H, f.PivotX, f.PivotY,
            f.ExportPoints ? f.Points?.Muzzle : null, f.ExportPoints ? f.Points?.Hand : null));
        var clips = r.Def.Clips.Select(c => new SheetClip(c.Name, c.Frames.Select(f => f.Name).ToList(), c.Fps, c.Loop));
        return SheetFile.Json(texture, PixelsPerUnit, frames, clips);
    }

    public static double Round(float v) => SheetFile.Round(v);
}
