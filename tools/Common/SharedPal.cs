using SkiaSharp;

namespace Tavro.Tools.Common;

/// <summary>The materials the hero and the enemies share: outline ink, eye whites, mouths, brass, steel, soles.</summary>
public static class SharedPal
{
    public static readonly SKColor Ink = Painter.Ink;
    public static readonly SKColor EyeWhite = new(0xFFFFFFFF);
    public static readonly SKColor Mouth = new(0xFF6E2430);
    public static readonly Tone Brass = new(0xFFF0C75A, 0xFFB98A2C, 0xFFFFF0A8);
    public static readonly Tone Steel = new(0xFF4B535E, 0xFF2F353D, 0xFF828FA0);
    public static readonly Tone DarkSteel = new(0xFF30353D, 0xFF202429, 0xFF545C68);
    public static readonly Tone Sole = new(0xFF2A2426, 0xFF1E1A1C, 0xFF3E383A);
}
