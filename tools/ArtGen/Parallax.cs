using SkiaSharp;
using Tavro.ArtGen.Core;
using static Tavro.ArtGen.Core.Draw;

namespace Tavro.ArtGen;

public static class Parallax
{
    public static (Img sky, Img far, Img near) Write(string assets)
    {
        var sky = Img.Render(1024, 1152, c => { using var p = VGradient(0, 1152, Pal.SkyTop, Pal.SkyHorizon); c.DrawRect(0, 0, 1024, 1152, p); });
        var far = new Img(2048, 1152);
        var near = new Img(2048, 1152);
        return (sky, far, near);
    }
}
