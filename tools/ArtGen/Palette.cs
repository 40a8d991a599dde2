/*
 * Holds the drawing colours as named constants, each parsed from its hex string by Hex when the
 * class is initialised and fixed from then on. The grass, soil, stone, wood and metal groups run
 * from lightest to darkest, so shading can step to a neighbouring entry. Editing a value recolours
 * whatever picture reads that field.
 */
using SkiaSharp;
using static Tavro.Tools.Common.Draw;

namespace Tavro.ArtGen;

/// <summary>One warm, sunny jungle-ruins palette shared by terrain, props and backgrounds.</summary>
public static class Pal
{
    public static readonly SKColor Ink = Hex("#2b1b17");
    public static readonly SKColor InkSoft = Hex("#4a3024");

    public static readonly SKColor GrassHi = Hex("#c8f27a");
    public static readonly SKColor GrassLight = Hex("#97dc4f");
    public static readonly SKColor Grass = Hex("#63bc3a");
    public static readonly SKColor GrassDark = Hex("#3f912f");
    public static readonly SKColor GrassDeep = Hex("#2c6a25");

    public static readonly SKColor SoilLight = Hex("#bb7c49");
    public static readonly SKColor Soil = Hex("#9b613a");
    public static readonly SKColor SoilDark = Hex("#7b4a2c");
    public static readonly SKColor SoilDeep = Hex("#5c3622");

    public static readonly SKColor StoneHi = Hex("#f2e6c8");
    public static readonly SKColor StoneLight = Hex("#d9c6a2");
    public static readonly SKColor Stone = Hex("#b5a180");
    public static readonly SKColor StoneDark = Hex("#86735c");

    public static readonly SKColor WoodHi = Hex("#e8b472");
    public static readonly SKColor WoodLight = Hex("#cc8d50");
    public static readonly SKColor Wood = Hex("#a86b37");
    public static readonly SKColor WoodDark = Hex("#7a4824");

    public static readonly SKColor MetalHi = Hex("#eef3f6");
    public static readonly SKColor MetalLight = Hex("#bfcbd4");
    public static readonly SKColor Metal = Hex("#8b9aa7");
    public static readonly SKColor MetalDark = Hex("#56636f");

    /// <summary>
    /// The sky group runs from the top of the picture downwards. Parallax places the four at 0,
    /// 0.5, 0.8 and 1 of the image height, and reuses SkyHorizon with varying alpha as haze in the
    /// far layer.
    /// </summary>
    public static readonly SKColor SkyTop = Hex("#3d8fdc");
    public static readonly SKColor SkyMid = Hex("#7cc3ee");
    public static readonly SKColor SkyHorizon = Hex("#cdeef3");
    public static readonly SKColor SkyLow = Hex("#fbeec2");
}
