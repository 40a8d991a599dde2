using Tavro.Engine;

namespace Tavro.Game;

/// <summary>
/// Each frame picks the nearest usable interactable within its range of the hero, publishes it as
/// <see cref="Interactable.Current"/>, and uses it when the use control was pressed. Requires a PlayerController.
/// </summary>
public sealed class PlayerInteractor : Component
{
    public PlayerController? controller;

    protected override void OnCreated() => controller ??= GetComponent<PlayerController>();

    protected override void OnDisabled() => Interactable.Current = null;

    protected override void OnUpdate()
    {
        var player = controller;
        Interactable? candidate = null;
        if (player != null && player.IsAlive && !player.IsDead && player.InputEnabled) candidate = Nearest(player);
        Interactable.Current = candidate;
        if (candidate == null) return;

        var input = player!.Input;
        if (input == null || !input.InteractPressed) return;
        // The reader runs before the pause key is seen, so the frame that pauses still carries its presses.
        var gm = GameManager.Instance;
        if (gm != null && gm.State != GameState.Playing) return;
        Interactable.CountUse();
        candidate.Interact(player);
    }

    /// <summary>The nearest usable one in range; at equal distances the one enabled first.</summary>
    private static Interactable? Nearest(PlayerController player)
    {
        var at = player.Position;
        var all = Interactable.all;
        Interactable? best = null;
        float bestDistance = float.MaxValue;
        // By index: a CanInteract of a specialised kind may switch something off and shorten the list.
        for (int i = 0; i < all.Count; i++)
        {
            var it = all[i];
            var p = it.Position;
            float dx = p.X - at.X, dy = p.Y - at.Y;
            float d = MathF.Sqrt(dx * dx + dy * dy);
            if (d <= it.range && d < bestDistance && it.CanInteract(player))
            {
                best = it;
                bestDistance = d;
            }
        }
        return best;
    }
}
