using Tavro.Engine;

namespace Tavro.Game;

/// <summary>
/// The root of a level's depth layers: holds one strength of the effect for all of them (1 = as authored, 0 = flat),
/// which a settings control may change through <see cref="SetStrength"/>.
/// </summary>
[ExecutionOrder(90)]
public sealed class ParallaxBackground : Component
{
    public float strength = 1f;

    /// <summary>The strength in force, read by every layer each frame.</summary>
    public static float Strength { get => shared.Get().Strength; set => shared.Get().Strength = value; }

    // The background that set the strength; a dying scene's background resets it only if no newer one took over.
    private static ParallaxBackground? current { get => shared.Get().Current; set => shared.Get().Current = value; }

    private sealed class Shared
    {
        public float Strength = 1f;
        public ParallaxBackground? Current;
    }
    private static readonly RuntimeLocal<Shared> shared = new(static () => new Shared());

    /// <summary>The layers below this object when it was created, inactive ones included.</summary>
    public ParallaxLayer[] Layers { get; private set; } = Array.Empty<ParallaxLayer>();

    [StartupReset]
    internal static void ResetStatics()
    {
        Strength = 1f;
        current = null;
    }

    protected override void OnCreated()
    {
        var found = new List<ParallaxLayer>();
        Owner.GetComponentsInChildren(found, includeInactive: true);
        Layers = found.ToArray();
        Strength = strength;
        current = this;
    }

    protected override void OnDestroyed()
    {
        if (current != this) return;
        current = null;
        Strength = 1f;
    }

    public void SetStrength(float value)
    {
        value = float.IsNaN(value) ? 1f : Mathx.Clamp01(value);
        strength = value;
        Strength = value;
    }
}
