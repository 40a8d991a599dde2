/*
 * Holds an image as a plain byte array, so it can be drawn by Skia, copied pixel by pixel and
 * handed back to Skia for saving. Rows run top to bottom without padding, four bytes per pixel, so
 * pixel (x, y) starts at (y * W + x) * 4. Render produces such an image, Blit and Crop move pixels
 * between images, and SavePng goes through ToSkImage.
 */
using SkiaSharp;

namespace Tavro.Tools.Common;

/// <summary>Straight (un-premultiplied) RGBA8 pixels: the form we compose, extrude and save.</summary>
public sealed class Img
{
    public readonly int W, H;
    public readonly byte[] Px;

    public Img(int w, int h) { W = w; H = h; Px = new byte[w * h * 4]; }

    /// <summary>Draws with Skia into a fresh transparent surface and keeps the straight-alpha pixels.</summary>
    public static Img Render(int w, int h, Action<SKCanvas> draw)
    {
        var info = new SKImageInfo(w, h, SKColorType.Rgba8888, SKAlphaType.Premul);
        using var surface = SKSurface.Create(info);
        var canvas = surface.Canvas;
        canvas.Clear(SKColors.Transparent);
        draw(canvas);
        canvas.Flush();
        var img = new Img(w, h);
        // Drawing happens in premultiplied alpha, and asking for Unpremul here makes ReadPixels
        // convert on the way out.
        var readInfo = new SKImageInfo(w, h, SKColorType.Rgba8888, SKAlphaType.Unpremul);
        unsafe
        {
            // Pinning stops the garbage collector from moving the array while native code writes
            // to it.
            fixed (byte* p = img.Px)
                surface.ReadPixels(readInfo, (IntPtr)p, w * 4, 0, 0);
        }
        return img;
    }

    public SKImage ToSkImage()
    {
        var info = new SKImageInfo(W, H, SKColorType.Rgba8888, SKAlphaType.Unpremul);
        unsafe
        {
            fixed (byte* p = Px)
            {
                using var pixmap = new SKPixmap(info, (IntPtr)p, W * 4);
                // Copy so the image outlives the pinned buffer.
                return SKImage.FromPixelCopy(pixmap);
            }
        }
    }

    public void SavePng(string path)
    {
        using var image = ToSkImage();
        Png.Save(path, image);
    }

    /// <summary>Copies <paramref name="src"/> to (dx,dy) and smears its outermost pixels <paramref name="extrude"/> px outward.</summary>
    public void Blit(Img src, int dx, int dy, int extrude = 0)
    {
        for (int y = -extrude; y < src.H + extrude; y++)
        {
            // Clamping repeats the edge pixels: a source 8 wide with extrude 2 runs x from -2 to 9
            // and reads columns 0, 0, 0, 1 up to 7, 7, 7.
            int sy = Math.Clamp(y, 0, src.H - 1);
            int ty = dy + y;
            if (ty < 0 || ty >= H) continue;
            for (int x = -extrude; x < src.W + extrude; x++)
            {
                int sx = Math.Clamp(x, 0, src.W - 1);
                int tx = dx + x;
                if (tx < 0 || tx >= W) continue;
                int s = (sy * src.W + sx) * 4, t = (ty * W + tx) * 4;
                // Overwrites all four channels, alpha included, with no blending.
                Px[t] = src.Px[s]; Px[t + 1] = src.Px[s + 1]; Px[t + 2] = src.Px[s + 2]; Px[t + 3] = src.Px[s + 3];
            }
        }
    }

    /// <summary>
    /// The rectangle must lie within the image, since rows are copied whole without checking
    /// columns.
    /// </summary>
    public Img Crop(int x0, int y0, int w, int h)
    {
        var r = new Img(w, h);
        for (int y = 0; y < h; y++)
            Array.Copy(Px, ((y0 + y) * W + x0) * 4, r.Px, y * w * 4, w * 4);
        return r;
    }
}
