using SkiaSharp;
using static Tavro.Tools.Common.Draw;

namespace Tavro.ArtGen;

/// <summary>
/// The pickups' own drawing, opened up for the HUD's icons: the icons are the very things the hero
/// collects, so the player links the card with the level at a glance.
/// </summary>
public static partial class Combat
{
    /// <summary>The canvas size the pickup drawers paint into.</summary>
    public const int PickupCanvas = PickW;
    public const int CoinCanvas = 60;

    public static void PickupCoin(SKCanvas c) => Coin(c, 0);
    public static void PickupShield(SKCanvas c) => Shield(c);
    public static void PickupSpeed(SKCanvas c) => Speed(c);
    public static void PickupDamage(SKCanvas c) => Damage(c);
    public static void PickupSuper(SKCanvas c) => Super(c);

    /// <summary>One upright grenade with the pickups' white rim, centred on (cx, cy).</summary>
    public static void RimmedGrenade(SKCanvas c, float cx, float cy, float scale)
    {
        // the rim follows the body and the fuse head, like the pickup's pair on its plate
        using (var rim = Union(new[]
               {
                   CirclePath(cx, cy, 10f * scale),
                   RoundRect(new SKRect(cx - 3.5f * scale, cy - 15f * scale, cx + 3.5f * scale, cy - 8f * scale), 1.5f, 1.5f, 0.5f, 0.5f),
                   CirclePath(cx - 6.5f * scale, cy - 12f * scale, 5.2f * scale),
                   Lever(cx, cy, scale),
               }))
        using (var rf = Stroke(WithA(SKColors.White, 0.92f), RimW * 2))
            c.DrawPath(rim, rf);
        Grenade(c, cx, cy, scale);
    }

    /// <summary>The grenade's lever as its drawer shapes it, a little fuller so the rim clears its ink.</summary>
    static SKPath Lever(float cx, float cy, float s)
    {
        var p = new SKPath();
        p.MoveTo(cx + 1.5f * s, cy - 15.5f * s);
        p.QuadTo(cx + 10f * s, cy - 14.5f * s, cx + 11.5f * s, cy - 4f * s);
        p.LineTo(cx + 8.2f * s, cy - 2.6f * s);
        p.QuadTo(cx + 7f * s, cy - 10f * s, cx + 1.5f * s, cy - 10.5f * s);
        p.Close();
        return p;
    }

    /// <summary>The health pickup's heart in greys: the HUD tints it, so its light parts take the tint's colour
    /// and its shading and ink stay darker.</summary>
    public static void WhiteHeart(SKCanvas c, float cx, float top, float w, float h)
    {
        using var heart = HeartPath(cx, top, w, h);
        using (var lit = Radial(new SKPoint(cx - w * 0.2f, top + h * 0.2f), w * 0.8f,
                   new[] { SKColors.White, Hex("#f6f6f6"), Hex("#d8d8d8") }, new[] { 0f, 0.45f, 1f }))
            Shaded(c, heart, Hex("#9c9c9c"), lit, w * 0.065f, Pal.Ink, InkW);
        using var gloss = Fill(WithA(SKColors.White, 0.95f));
        c.DrawOval(new SKRect(cx - w * 0.35f, top + h * 0.12f, cx - w * 0.2f, top + h * 0.27f), gloss);
    }
}
