using Tavro.Engine;

namespace Tavro.Game;

/// <summary>
/// Something in the level the hero uses with the use control when close enough: a switch, a door. Every enabled
/// one is in <see cref="All"/>, in the order it was enabled; the hero's interactor picks the nearest usable one each
/// frame and publishes it as <see cref="Current"/>, which the on-screen controls read for the use button and its prompt.
/// A use runs the authored <see cref="onInteract"/> list.
/// </summary>
public class Interactable : Component
{
    /// <summary>
    /// Short verb in capitals shown to the player ("USE", "ENTER TANK"). It comes from level data and is shown as
    /// typed: never read as markup, whatever brackets it holds.
    /// </summary>
    public string prompt = "USE";
    /// <summary>Use distance from this object's position (x and y), world units; exactly at it still counts.</summary>
    [ValueRange(0, Limits.MaxDistance)] public float range = 1.6f;
    /// <summary>What a use does, in order: "Gate1.deactivate; self/On.toggle" (see <see cref="InteractableActions"/>).</summary>
    public InteractableActions onInteract = new();

    // Sized for a level's worth, so enabling one in play does not grow it.
    private sealed class Registry
    {
        public readonly List<Interactable> All = new(64);
        public readonly IReadOnlyList<Interactable> View;
        public Interactable? Current;
        public int Uses;
        public Registry() => View = All.AsReadOnly();
    }
    private static readonly RuntimeLocal<Registry> registry = new(static () => new Registry());

    internal static List<Interactable> all => registry.Get().All;

    /// <summary>Every enabled interactable, in the order it was enabled.</summary>
    public static IReadOnlyList<Interactable> All => registry.Get().View;

    /// <summary>The one the hero would use now, or null.</summary>
    public static Interactable? Current { get => registry.Get().Current; internal set => registry.Get().Current = value; }

    /// <summary>Uses by the hero since the game started (restarts keep counting).</summary>
    public static int UsesThisRun => registry.Get().Uses;

    public string Prompt => prompt;
    public float Range => range;

    [StartupReset]
    internal static void ResetStatics()
    {
        var r = registry.Get();
        r.All.Clear();
        r.Current = null;
        r.Uses = 0;
    }

    internal static void CountUse() => registry.Get().Uses++;

    protected override void OnEnabled()
    {
        for (int i = 0; i < all.Count; i++) if (ReferenceEquals(all[i], this)) return;
        all.Add(this);
    }

    protected override void OnDisabled()
    {
        for (int i = 0; i < all.Count; i++)
            if (ReferenceEquals(all[i], this)) { all.RemoveAt(i); break; }
        if (Current == this) Current = null;
    }

    // The whole level is in the scene by now, so the targets of the list can be found.
    protected override void OnStart() => onInteract.Resolve(this);

    /// <summary>Whether the hero may use this now: the component is enabled and its object active.</summary>
    public virtual bool CanInteract(PlayerController player) => IsActiveAndEnabled;

    /// <summary>Runs the action list.</summary>
    public virtual void Interact(PlayerController player) => onInteract.Run(this);
}
