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
    public static float Strength { get; set; } = 1f;

    // The background that set the strength; a dying scene's background resets it only if no newer one took over.
    private static ParallaxBackground? current;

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
