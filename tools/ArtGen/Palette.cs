using SkiaSharp;
using static Tavro.Tools.Common.Draw;

namespace Tavro.ArtGen;

/// <summary>
/// The jungle-ruins palette shared by terrain, props and backgrounds. The other worlds swap it for their own while
/// their tiles and pieces are drawn (<see cref="Biomes"/>), so the same drawing code paints every world.
/// </summary>
public static class Pal
{
    public static SKColor Ink = Hex("#2b1b17");
    public static SKColor InkSoft = Hex("#4a3024");

    public static SKColor GrassHi = Hex("#c8f27a");
    public static SKColor GrassLight = Hex("#97dc4f");
    public static SKColor Grass = Hex("#63bc3a");
    public static SKColor GrassDark = Hex("#3f912f");
    public static SKColor GrassDeep = Hex("#2c6a25");

    public static SKColor SoilLight = Hex("#bb7c49");
    public static SKColor Soil = Hex("#9b613a");
    public static SKColor SoilDark = Hex("#7b4a2c");
    public static SKColor SoilDeep = Hex("#5c3622");

    public static SKColor StoneHi = Hex("#f2e6c8");
    public static SKColor StoneLight = Hex("#d9c6a2");
    public static SKColor Stone = Hex("#b5a180");
    public static SKColor StoneDark = Hex("#86735c");

    public static SKColor WoodHi = Hex("#e8b472");
    public static SKColor WoodLight = Hex("#cc8d50");
    public static SKColor Wood = Hex("#a86b37");
    public static SKColor WoodDark = Hex("#7a4824");

    public static SKColor MetalHi = Hex("#eef3f6");
    public static SKColor MetalLight = Hex("#bfcbd4");
    public static SKColor Metal = Hex("#8b9aa7");
    public static SKColor MetalDark = Hex("#56636f");

    public static SKColor SkyTop = Hex("#3d8fdc");
    public static SKColor SkyMid = Hex("#7cc3ee");
    public static SKColor SkyHorizon = Hex("#cdeef3");
    public static SKColor SkyLow = Hex("#fbeec2");

    /// <summary>Every colour, so a world's swap can be undone.</summary>
    public static SKColor[] Snapshot() => Fields().Select(f => (SKColor)f.GetValue(null)).ToArray();

    public static void Restore(SKColor[] saved)
    {
        var fields = Fields();
        for (int i = 0; i < fields.Length; i++) fields[i].SetValue(null, saved[i]);
    }

    static System.Reflection.FieldInfo[] Fields() =>
        typeof(Pal).GetFields(System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.Static)
            .Where(f => f.FieldType == typeof(SKColor)).OrderBy(f => f.MetadataToken).ToArray();
}
