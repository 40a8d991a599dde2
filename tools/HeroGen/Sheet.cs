/*
 * Lays out the poses of all clips in a grid of equal cells, with the portrait in the cell after
 * the last frame. Build draws everything into one bitmap and records where each frame landed,
 * along with the points Rig.Draw returns. EdgeTouches and Json then work from that Result, so
 * Build has to come first. Frames are tied to clips by the name made of clip name and index, and
 * by their order in the list.
 */
using System.Text;
using System.Text.Json;
using SkiaSharp;

namespace Tavro.Tools.HeroGen;

public sealed class ClipDef
{
    public string Name;
    public float Fps;
    public bool Loop;
    public List<Pose> Frames = new();
}

public sealed class PlacedFrame
{
    public string Name;
    public int X, Y, W, H;
    public float PivotX, PivotY;
    public FramePoints Points;
    /// <summary>Whether the muzzle point means something for shooting code in this frame.</summary>
    public bool ExportMuzzle;
}

/// <summary>Packs the frames into one texture and writes the sheet description the game loads.</summary>
public static class Sheet
{
    /// <summary>
    /// Side of a frame's square in pixels. At 96 pixels per unit a cell covers 2 by 2 units.
    /// </summary>
    public const int Cell = 192;
    /// <summary>
    /// Transparent gap around and between cells, which keeps neighbouring frames apart in the
    /// texture.
    /// </summary>
    public const int Pad = 2;
    public const int Columns = 8;
    public const int PixelsPerUnit = 96;
    public const int PortraitSize = 128;

    // clips whose frames carry a muzzle point for shooting code
    static readonly HashSet<string> MuzzleClips = new()
    {
        "idle", "walk", "run", "jump", "fall", "crouch", "crouch_shoot", "prone", "aim_up", "aim_diag", "shoot",
    };

    public sealed class Result
    {
        /// <summary>
        /// Stays undisposed when Build returns, because saving, the edge test and the preview still
        /// read its pixels.
        /// </summary>
        public SKBitmap Bitmap;
        public List<PlacedFrame> Frames = new();
        public List<ClipDef> Clips;
    }

    public static Result Build(List<ClipDef> clips)
    {
        // Starts at one to reserve a cell for the portrait.
        int count = 1;
        foreach (var c in clips) count += c.Frames.Count;
        // Division rounded up: 8 frames give 15 / 8 = 1 row, 9 give 16 / 8 = 2.
        int rows = (count + Columns - 1) / Columns;
        int w = Pad + Columns * (Cell + Pad);
        int h = Pad + rows * (Cell + Pad);
        var bmp = new SKBitmap(new SKImageInfo(w, h, SKColorType.Rgba8888, SKAlphaType.Premul));
        using var canvas = new SKCanvas(bmp);
        canvas.Clear(SKColors.Transparent);
        var res = new Result { Bitmap = bmp, Clips = clips };

        int index = 0;
        foreach (var clip in clips)
        {
            for (int i = 0; i < clip.Frames.Count; i++, index++)
            {
                // Cells fill left to right, then downwards. Index 9 is column 1, row 1, so x and y
                // are both 2 + 194 = 196.
                int x = Pad + index % Columns * (Cell + Pad);
                int y = Pad + index / Columns * (Cell + Pad);
                var pts = DrawFrame(canvas, x, y, clip.Frames[i]);
                res.Frames.Add(new PlacedFrame
                {
                    Name = $"{clip.Name}_{i}", X = x, Y = y, W = Cell, H = Cell, PivotX = 0.5f, PivotY = 0f,
                    Points = pts, ExportMuzzle = MuzzleClips.Contains(clip.Name),
                });
            }
        }

        // After the loops index equals the number of clip frames, which is the reserved cell. The
        // portrait is smaller than a cell and sits in its top-left corner.
        int px = Pad + index % Columns * (Cell + Pad);
        int py = Pad + index / Columns * (Cell + Pad);
        canvas.Save();
        canvas.ClipRect(new SKRect(px, py, px + PortraitSize, py + PortraitSize));
        Portrait.Draw(canvas, px, py, PortraitSize);
        canvas.Restore();
        res.Frames.Add(new PlacedFrame
        {
            Name = "hero_portrait", X = px, Y = py, W = PortraitSize, H = PortraitSize, PivotX = 0.5f, PivotY = 0.5f,
        });
        canvas.Flush();
        return res;
    }

    /// <summary>Draws a pose into the cell whose top-left is (x, y), in y-up pixels about the feet.</summary>
    public static FramePoints DrawFrame(SKCanvas canvas, float x, float y, Pose pose)
    {
        canvas.Save();
        canvas.ClipRect(new SKRect(x, y, x + Cell, y + Cell));
        // Moves the origin to the middle of the cell's bottom edge, then flips y, so poses can be
        // drawn with the feet at zero. The clip is set before this, in sheet pixels.
        canvas.Translate(x + Cell / 2f, y + Cell);
        canvas.Scale(1, -1);
        var pts = Rig.Draw(new Painter(canvas), pose);
        canvas.Restore();
        return pts;
    }

    /// <summary>Frames whose drawing reaches the left, right or top edge of their cell (the bottom
    /// edge is the ground and may be touched).</summary>
    public static List<string> EdgeTouches(Result r)
    {
        var list = new List<string>();
        foreach (var f in r.Frames)
        {
            // The portrait is cropped to its own box, so reaching an edge there means nothing.
            if (f.Name == "hero_portrait") continue;
            bool hit = false;
            for (int i = 0; i < f.H && !hit; i++)
                hit = r.Bitmap.GetPixel(f.X, f.Y + i).Alpha > 0 || r.Bitmap.GetPixel(f.X + f.W - 1, f.Y + i).Alpha > 0;
            for (int i = 0; i < f.W && !hit; i++)
                hit = r.Bitmap.GetPixel(f.X + i, f.Y).Alpha > 0;
            if (hit) list.Add(f.Name);
        }
        return list;
    }


    /// <summary>
    /// The muzzle is passed on only for clips listed in MuzzleClips, while the hand point is passed
    /// on wherever the frame has points. The portrait has none and gets null for both. The clip's
    /// frame names are rebuilt here and must match the pattern used in Build.
    /// </summary>
    public static string Json(Result r, string texture)
    {
        var frames = r.Frames.Select(f => new SheetFrame(f.Name, f.X, f.Y, f.W, f.H, f.PivotX, f.PivotY,
            f.ExportMuzzle ? f.Points?.Muzzle : null, f.Points?.Hand));
        var clips = r.Clips.Select(c => new SheetClip(c.Name,
            Enumerable.Range(0, c.Frames.Count).Select(i => $"{c.Name}_{i}").ToList(), c.Fps, c.Loop));
        return SheetFile.Json(texture, PixelsPerUnit, frames, clips);
    }
}
