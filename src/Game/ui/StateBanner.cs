using System.Numerics;
using Tavro.Engine;
using Tavro.Engine.Input;
using Tavro.Engine.Rendering;

namespace Tavro.Game;

/// <summary>
/// One line of screen text for the paused, game-over and level-complete states, until the HUD's panels exist.
/// </summary>
[ExecutionOrder(200)]
public class StateBanner : Component
{
    public string font = "Fonts/Poppins-Bold";
    public float size = 36f;
    public float top = 80f;

    // Built from the controls' bindings, again only when a binding changes.
    private static int builtVersion = -1;
    private static readonly string?[] keyTexts = new string?[4], padTexts = new string?[4];

    /// <summary>The text for a state, naming the keys (or, with <paramref name="pad"/>, the pad's buttons); null when nothing is shown.</summary>
    public static string? TextFor(GameState state, bool pad = false)
    {
        if (builtVersion != Controls.Map.Version) Build();
        int i = (int)state;
        return (uint)i < (uint)keyTexts.Length ? (pad ? padTexts : keyTexts)[i] : null;
    }

    private static void Build()
    {
        builtVersion = Controls.Map.Version;
        Set(GameState.Paused, "Paused", GameAction.Pause, "resume");
        Set(GameState.Dead, "Game over", GameAction.Retry, "retry");
        Set(GameState.LevelComplete, "Level complete", GameAction.Confirm, "play again");
    }

    private static void Set(GameState state, string head, GameAction action, string what)
    {
        string keys = Controls.Keys(action), pad = Controls.Pad(action);
        keyTexts[(int)state] = Prompt(head, keys.Length > 0 ? keys : pad, what);
        padTexts[(int)state] = Prompt(head, pad.Length > 0 ? pad : keys, what);
    }

    private static string Prompt(string head, string controls, string what)
        => controls.Length > 0 ? $"{head} - press {controls} to {what}" : head;

    protected override void OnLateUpdate()
    {
        var gm = GameManager.Instance;
        var runtime = Runtime.Current;
        if (gm == null || runtime == null) return;
        var text = TextFor(gm.State, pad: InputState.PadConnected);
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
