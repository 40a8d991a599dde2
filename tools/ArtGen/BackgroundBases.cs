
namespace Tavro.ArtGen;

/// <summary>
/// Strips that continue a background picture downward: its bottom row, repeated. The level puts each under its
/// picture, moving with it, so a camera that goes low never looks past the picture's bottom edge.
/// </summary>
public static class BackgroundBases
{
    public const int H = 384;

    public static void Write(string assets, Img far, Img near)
    {
        Strip(far).SavePng(Path.Combine(assets, "sprites", "bg_far_base.png"));
        Strip(near).SavePng(Path.Combine(assets, "sprites", "bg_near_base.png"));
    }

    static Img Strip(Img picture)
    {
        var strip = new Img(picture.W, H);
        int row = (picture.H - 1) * picture.W * 4, stride = picture.W * 4;
        for (int y = 0; y < H; y++) Array.Copy(picture.Px, row, strip.Px, y * stride, stride);
        return strip;
    }
}
