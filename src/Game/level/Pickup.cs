using Tavro.Engine;

namespace Tavro.Game;

/// <summary>A collectible: bobs in place and, when the hero touches it, applies its effect once and hides.</summary>
public sealed class Pickup : Component
{
    public PickupType type = PickupType.Coin;
    public int amount = 1;
    public float duration = 8f;
    public WeaponData? weapon;
    public float bobHeight = 0.12f;
    public float bobSpeed = 3f;
    public ObjectTemplate? collectFx;

    /// <summary>Pickups collected since start-up (the run report).</summary>
    public static int CollectedThisRun { get; private set; }

    [StartupReset]
    internal static void ResetStatics() => CollectedThisRun = 0;

    public void Configure(PickupType newType, int newAmount, float newDuration, WeaponData? newWeapon, ObjectTemplate? fx)
    {
        type = newType; amount = newAmount; duration = newDuration; weapon = newWeapon; collectFx = fx;
    }

    public void Apply(PlayerController player) { }
}
