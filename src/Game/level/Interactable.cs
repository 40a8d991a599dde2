using Tavro.Engine;

namespace Tavro.Game;

/// <summary>Something in the level the hero can use when close enough.</summary>
public class Interactable : Component
{
    /// <summary>Shown to the player as typed (never read as markup).</summary>
    public string prompt = "USE";
    public float range = 1.6f;

    public string Prompt => prompt;
    public float Range => range;

    /// <summary>The one the hero would use now.</summary>
    public static Interactable? Current { get; set; }
}
