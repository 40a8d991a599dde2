using SkiaSharp;
using static Tavro.Tools.Common.Draw;

namespace Tavro.Tools.UiGen;

/// <summary>
/// The HUD's plain shapes. All white: the display gives them their colour by tint, so one shape serves the
/// dark cards, the coloured pills and the health segments alike.
/// </summary>
public static class Shapes
{
    // Cards are sliced at their own size (a pixel of border is a unit on the 1080-high canvas), so the
    // rounded panel is drawn at 1x; everything sliced with a multiplier, or drawn whole, is drawn larger.
    public const int PanelSize = 64, PanelRadius = 24, PanelBorder = 28;
    public const float OutlineWidth = 2.5f;
    // Half the pill's height is its border: sliced down to any height it stays a capsule.
    public const int PillW = 104, PillH = 100, PillRadius = 48, PillBorder = 48;
    // Health segments are sliced at 2 pixels per unit: drawn at twice their 22-unit height.
    public const int BarW = 48, BarH = 44, BarRadius = 12, BarBorder = 16;
    public const int CircleSize = 256;
    // The health ring: 140 units across and 10 thick, at 2x.
    public const int RingSize = 280;
    public const float RingThickness = 20f;
    public const int VignetteW = 512, VignetteH = 288;

    public static UiFrame PanelRound() => new()
    {
        Name = "panel_round", Border = Even(PanelBorder),
        Image = Img.Render(PanelSize, PanelSize, c =>
        {
            using var p = Fill(SKColors.White);
            c.DrawRoundRect(new SKRect(0, 0, PanelSize, PanelSize), PanelRadius, PanelRadius, p);
        }),
    };

    /// <summary>The rounded panel's edge only: its outer edge is the panel's, so it rims a card exactly.</summary>
    public static UiFrame PanelOutline() => new()
    {
        Name = "panel_outline", Border = Even(PanelBorder),
        Image = Img.Render(PanelSize, PanelSize, c =>
        {
            const float h = OutlineWidth / 2;
            using var p = Stroke(SKColors.White, OutlineWidth);
            c.DrawRoundRect(new SKRect(h, h, PanelSize - h, PanelSize - h), PanelRadius - h, PanelRadius - h, p);
        }),
    };

    public static UiFrame Pill() => new()
    {
        Name = "pill", Border = Even(PillBorder),
        Image = Img.Render(PillW, PillH, c =>
        {
            using var p = Fill(SKColors.White);
            c.DrawRoundRect(new SKRect(0, 0, PillW, PillH), PillRadius, PillRadius, p);
        }),
    };

    /// <summary>A small rounded bar, a touch darker towards its foot so a lit segment has some body.</summary>
    public static UiFrame BarSegment() => new()
    {
        Name = "bar_segment", Border = Even(BarBorder),
        Image = Img.Render(BarW, BarH, c =>
        {
            using var p = VGradient(BarH * 0.45f, BarH, SKColors.White, Hex("#d4d4d4"));
            c.DrawRoundRect(new SKRect(0, 0, BarW, BarH), BarRadius, BarRadius, p);
        }),
    };

    public static UiFrame Circle() => new()
    {
        Name = "circle",
        Image = Img.Render(CircleSize, CircleSize, c =>
        {
            using var p = Fill(SKColors.White);
            c.DrawCircle(CircleSize / 2f, CircleSize / 2f, CircleSize / 2f - 1f, p);
        }),
    };

    public static UiFrame Ring() => new()
    {
        Name = "ring",
        Image = Img.Render(RingSize, RingSize, c =>
        {
            using var p = Stroke(SKColors.White, RingThickness);
            c.DrawCircle(RingSize / 2f, RingSize / 2f, RingSize / 2f - 0.5f - RingThickness / 2, p);
        }),
    };

    /// <summary>
    /// White with a soft alpha edge, clear in the middle. A squarish falloff darkens the sides as well as
    /// the corners, and the display's tint turns it black when calm and red on a hit.
    /// </summary>
    public static UiFrame Vignette()
    {
        var img = new Img(VignetteW, VignetteH);
        const float power = 2.6f, inner = 0.6f, outer = 1.32f;
        for (int y = 0; y < VignetteH; y++)
            for (int x = 0; x < VignetteW; x++)
            {
                float u = MathF.Abs((x + 0.5f) / VignetteW * 2 - 1), v = MathF.Abs((y + 0.5f) / VignetteH * 2 - 1);
                float d = MathF.Pow(MathF.Pow(u, power) + MathF.Pow(v, power), 1 / power);
                float t = Math.Clamp((d - inner) / (outer - inner), 0f, 1f);
                float a = t * t * (3 - 2 * t);
                int i = (y * VignetteW + x) * 4;
                img.Px[i] = img.Px[i + 1] = img.Px[i + 2] = 255;
                img.Px[i + 3] = (byte)MathF.Round(a * 255);
            }
        return new UiFrame { Name = "vignette", Image = img };
    }

    static int[] Even(int b) => new[] { b, b, b, b };
}
