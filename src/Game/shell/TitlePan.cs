using System.Numerics;
using Tavro.Engine;

namespace Tavro.Game;

/// <summary>
/// The title's living backdrop: the level's camera drifts slowly along the level and back, with its parallax, birds
/// and particles going on as in play.
/// </summary>
public sealed class TitlePan : Component
{
    /// <summary>World units a second.</summary>
    public float speed = 1.2f;
    public float startX = 12f, endX = 150f, height = 7f;

    private float x;
    private int direction = 1;

    protected override void OnStart() => x = startX;

    protected override void OnUpdate()
    {
        var cam = CameraController.Main;
        if (cam == null) return;
        // Unscaled: the pan goes on whatever the time scale was left at.
        x += direction * speed * Time.UnscaledDeltaTime;
        if (x > endX) { x = endX; direction = -1; }
        else if (x < startX) { x = startX; direction = 1; }
        cam.PanTo(new Vector2(x, height));
    }
}
