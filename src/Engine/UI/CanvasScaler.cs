using System.Numerics;

namespace Tavro.Engine.UI;

/// <summary>
/// Scales a canvas with the screen from a reference resolution, matching its width (0), its height (1) or a blend in
/// between (in log space, so a blend of 0.5 treats doubling the width like doubling the height).
/// </summary>
public sealed class CanvasScaler : Component
{
    public Vector2 referenceResolution = new(1920, 1080);
    public float matchWidthOrHeight;

    /// <summary>Screen pixels per canvas unit for a screen of the given size.</summary>
    public float ScaleFor(Vector2 screen)
    {
        float rw = referenceResolution.X > 0 ? referenceResolution.X : 1, rh = referenceResolution.Y > 0 ? referenceResolution.Y : 1;
        if (screen.X <= 0 || screen.Y <= 0) return 1;
        float m = Math.Clamp(matchWidthOrHeight, 0, 1);
        float logW = MathF.Log2(screen.X / rw), logH = MathF.Log2(screen.Y / rh);
        return MathF.Pow(2, logW + (logH - logW) * m);
    }
}
