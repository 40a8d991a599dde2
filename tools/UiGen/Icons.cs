using SkiaSharp;
using Tavro.ArtGen;
using static Tavro.Tools.Common.Draw;
using Hero = Tavro.Tools.HeroGen;

namespace Tavro.Tools.UiGen;

/// <summary>The status card's portrait and the HUD's icons, at twice their size on the 1080-high canvas.</summary>
public static class Icons
{
    public const int PortraitSize = 240;

    /// <summary>
    /// The hero's head and shoulders from his own rig, in a disc over a dusky backdrop (his orange headband
    /// and skin read against it; the card's dark backing and the health ring frame it).
    /// </summary>
    public static UiFrame Portrait() => new()
    {
        Name = "portrait_hero",
        Image = Img.Render(PortraitSize, PortraitSize, c =>
        {
            const float half = PortraitSize / 2f, r = half - 1f;
            using var disc = new SKPath();
            disc.AddCircle(half, half, r);
            c.Save();
            c.ClipPath(disc, SKClipOperation.Intersect, true);
            using (var back = Radial(new SKPoint(half * 0.8f, half * 0.7f), r * 1.4f,
                       new[] { Hex("#5d7d9c"), Hex("#3a5472"), Hex("#22314a") }, new[] { 0f, 0.55f, 1f }))
                c.DrawCircle(half, half, r, back);
            // the rig's portrait is framed for 128 pixels: draw it there and scale the whole picture
            const int rigSize = 128;
            c.Save();
            c.Scale(PortraitSize / (float)rigSize);
            Hero.Portrait.Draw(c, 0, 0, rigSize);
            c.Restore();
            // a soft shade inside the edge seats the picture in its ring
            using (var edge = Radial(new SKPoint(half, half), r, new[] { WithA(SKColors.Black, 0f), WithA(SKColors.Black, 0f), WithA(SKColors.Black, 0.35f) }, new[] { 0f, 0.84f, 1f }))
                c.DrawCircle(half, half, r, edge);
            c.Restore();
        }),
    };

    /// <summary>The pickup drawings at HUD size: each frame is twice its element's size on the canvas.</summary>
    public static List<UiFrame> HudIcons() => new()
    {
        // the heart is tinted red by the display: drawn in greys, it takes the tint's colour
        Render("icon_heart", 68, 68, c => Combat.WhiteHeart(c, 34, 11, 54, 48)),
        Render("icon_grenade", 60, 72, c => Combat.RimmedGrenade(c, 30.5f, 41.5f, 2.2f)),
        Pickup("icon_coin", 88, Combat.CoinCanvas, Combat.PickupCoin),
        Pickup("icon_shield", 72, Combat.PickupCanvas, Combat.PickupShield),
        Pickup("icon_speed", 72, Combat.PickupCanvas, Combat.PickupSpeed),
        Pickup("icon_damage", 72, Combat.PickupCanvas, Combat.PickupDamage),
        Pickup("icon_super", 72, Combat.PickupCanvas, Combat.PickupSuper),
    };

    static UiFrame Render(string name, int w, int h, Action<SKCanvas> draw) => new() { Name = name, Image = Img.Render(w, h, draw) };

    /// <summary>A pickup drawn into the frame with a 2-pixel margin: the pickups' glows run to the edge of
    /// their own canvas, and a glow cut by the frame's edge would show a hard line.</summary>
    static UiFrame Pickup(string name, int size, int canvas, Action<SKCanvas> draw) => Render(name, size, size, c =>
    {
        const float margin = 2f;
        c.Translate(margin, margin);
        c.Scale((size - 2 * margin) / canvas);
        draw(c);
    });
}
