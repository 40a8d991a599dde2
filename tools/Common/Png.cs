using SkiaSharp;

namespace Tavro.Tools.Common;

/// <summary>The one PNG encoder of the generators (quality 100), so the same pixels always give the same bytes.</summary>
public static class Png
{
    public static byte[] Encode(SKImage image)
    {
        using var data = image.Encode(SKEncodedImageFormat.Png, 100);
        return data.ToArray();
    }

    public static byte[] Encode(SKBitmap bmp)
    {
        using var img = SKImage.FromBitmap(bmp);
        return Encode(img);
    }

    /// <summary>Writes the image, making its folder first (previews go to folders that may not exist yet).</summary>
    public static void Save(string path, SKImage image) => Write(path, Encode(image));

    public static void Save(string path, SKBitmap bmp) => Write(path, Encode(bmp));

    static void Write(string path, byte[] bytes)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
        File.WriteAllBytes(path, bytes);
    }
}
