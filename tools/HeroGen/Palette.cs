/*
 * Holds fixed colours as static fields that are set once and then only read. A material that needs
 * shading is a Tone of three colours, and flat details such as the stubble or the muzzle flash are
 * single SKColor values. Entries taken from SharedPal are read when this class initialises, so a
 * change there reaches the hero as well.
 */
using SkiaSharp;

namespace Tavro.Tools.HeroGen;

/// <summary>The hero's materials; those the enemies wear too come from <see cref="SharedPal"/>.</summary>
public static class Pal
{
    public static readonly SKColor Ink = SharedPal.Ink;
    /// <summary>
    /// Colours are written 0xAARRGGBB, and the leading FF keeps them opaque. The Tones spelled out
    /// here keep one order: the main colour, a darker one, then a lighter one.
    /// </summary>
    public static readonly Tone Skin = new(0xFFF2B48C, 0xFFCC8462, 0xFFFFD9BC);
    public static readonly Tone Shirt = new(0xFF22A89B, 0xFF14756F, 0xFF72DECB);
    public static readonly Tone Pants = new(0xFF3D5A70, 0xFF283D4F, 0xFF6286A0);
    public static readonly Tone Band = new(0xFFF5762C, 0xFFBE4A1C, 0xFFFFB070);
    public static readonly Tone Leather = new(0xFF8C5A32, 0xFF5E3A20, 0xFFB98250);
    public static readonly Tone Belt = new(0xFF4E3424, 0xFF342218, 0xFF74523A);
    public static readonly Tone Brass = SharedPal.Brass;
    public static readonly Tone Boot = new(0xFF4A3A32, 0xFF2F241F, 0xFF72594A);
    public static readonly Tone Sole = SharedPal.Sole;
    public static readonly Tone Glove = new(0xFF7A4E32, 0xFF553420, 0xFFA8764E);
    public static readonly Tone Steel = SharedPal.Steel;
    public static readonly Tone DarkSteel = SharedPal.DarkSteel;
    public static readonly Tone Wood = new(0xFFA5642F, 0xFF74421F, 0xFFD39458);
    public static readonly Tone Hair = new(0xFF4A2E1F, 0xFF2E1B12, 0xFF7A5236);
    public static readonly Tone Pad = new(0xFF2E4A5A, 0xFF1E3340, 0xFF4E7488);
    public static readonly Tone Grenade = new(0xFF5A7A3A, 0xFF3C5428, 0xFF8CB060);
    public static readonly SKColor Stubble = new(0xFFDDA384);
    public static readonly SKColor EyeWhite = SharedPal.EyeWhite;
    public static readonly SKColor Mouth = SharedPal.Mouth;
    public static readonly SKColor FlashCore = new(0xFFFFFBE0);
    public static readonly SKColor FlashMid = new(0xFFFFD94A);
    public static readonly SKColor FlashOuter = new(0xFFFF8A1E);
}
