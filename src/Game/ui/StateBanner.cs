using System.Numerics;
using Tavro.Engine;
using Tavro.Engine.Rendering;

namespace Tavro.Game;

/// <summary>
/// One line of screen text for the paused, game-over and level-complete states, until the HUD's panels exist.
/// </summary>
[ExecutionOrder(200)]
public class StateBanner : Component
{
    public const string PausedText = "Paused - press Esc or P to resume";
    public const string DeadText = "Game over - press R, Enter or Space to retry";
    public const string CompleteText = "Level complete - press Enter or R to play again";

    public string font = "Fonts/Poppins-Bold";
    public float size = 36f;
    public float top = 80f;

    /// <summary>The text for a state, or null when nothing is shown.</summary>
    public static string TextFor(GameState state) => state switch
    {
        GameState.Paused => PausedText,
        GameState.Dead => DeadText,
        GameState.LevelComplete => CompleteText,
        _ => null,
    };

    protected override void OnLateUpdate()
    {
        var gm = GameManager.Instance;
        var runtime = Runtime.Current;
        if (gm == null || runtime == null) return;
        var text = TextFor(gm.State);
        if (text == null) return;
        var list = runtime.DrawList;
        // Sizes are for a 720-line screen and grow with the window.
        float scale = list.ScreenSize.Y > 0 ? list.ScreenSize.Y / 720f : 1f;
        list.AddText(new TextItem
        {
            Text = text,
            Font = font,
            Size = size * scale,
            Position = new Vector2(list.ScreenSize.X * 0.5f, top * scale),
            Align = new Vector2(0.5f, 0.5f),
            Color = Color.White,
            Shadow = new Color(0f, 0f, 0f, 0.6f),
            Backdrop = new Color(0.05f, 0.08f, 0.12f, 0.55f),
        });
    }
}
