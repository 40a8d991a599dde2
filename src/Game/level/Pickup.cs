using System.Numerics;
using System.Runtime.CompilerServices;
using Tavro.Engine;
using Tavro.Engine.Physics;

namespace Tavro.Game;

/// <summary>A collectible: bobs in place and, when the hero touches it, applies its effect once and hides.</summary>
public sealed class Pickup : Component
{
    private const float CollectFxScale = 0.8f;
    private const float CoinVolume = 0.6f;
    /// <summary>Collect effects made ready with each scene: a row of coins taken at a run shows a few at once.</summary>
    public const int CollectFxStock = 4;

    public PickupType type = PickupType.Coin;
    [ValueRange(0, Limits.MaxAmount)] public int amount = 1;
    [ValueRange(0, Limits.MaxSeconds)] public float duration = 8f;
    public WeaponData? weapon;
    public float bobHeight = 0.12f;
    public float bobSpeed = 3f;
    [TemplateRole("an effect", typeof(FxAnim))] public ObjectTemplate? collectFx;

    private Vector2 basePosition;
    private float phase;
    private bool collected;

    /// <summary>Pickups collected since start-up (the run report).</summary>
    public static int CollectedThisRun => collectedCount.Get().Value;
    private static readonly RuntimeLocal<StrongBox<int>> collectedCount = new(static () => new StrongBox<int>());

    public bool Collected => collected;

    /// <summary>
    /// The type under the key "kind", for templates: there "type" names the component's class, so it cannot also
    /// name this field (level objects set "Pickup.type" directly).
    /// </summary>
    [Config("kind")]
    public PickupType Kind { get => type; set => type = value; }

    [StartupReset]
    internal static void ResetStatics()
    {
        collectedCount.Get().Value = 0;
    }

    public void Configure(PickupType newType, int newAmount, float newDuration, WeaponData? newWeapon, ObjectTemplate? fx)
    {
        type = newType; amount = newAmount; duration = newDuration; weapon = newWeapon; collectFx = fx;
    }

    // The first collections must not build their effect in the middle of play; a weapon offered by the level has
    // its shots made now too.
    protected override void OnCreated()
    {
        Pool.Prewarm(collectFx, CollectFxStock);
        if (type == PickupType.Weapon) WeaponManager.Prewarm(weapon);
    }

    // Each time it is shown it is fresh: a new rest position (a dropped pickup lands somewhere else) and a new phase,
    // so neighbouring pickups do not bob in step.
    protected override void OnEnabled()
    {
        basePosition = Owner.LocalPosition;
        phase = GameRandom.Range(0f, 2f * MathF.PI);
        collected = false;
    }

    // Hidden mid-bob, it goes back to its rest point, so showing it again does not take a bobbed height as the rest.
    protected override void OnDisabled()
    {
        if (bobHeight > 0f) Owner.LocalPosition = basePosition;
    }

    protected override void OnUpdate()
    {
        if (!(bobHeight > 0f)) return;
        Owner.LocalPosition = basePosition + new Vector2(0f, bobHeight * MathF.Sin(Time.Now * bobSpeed + phase));
    }

    protected override void OnTriggerEnter(Collider other)
    {
        // The hero touches with its body; a sensor it carries is not its body.
        if (collected || other == null || other.IsTrigger || other.Owner == null) return;
        var player = other.Owner.GetComponentInParent<PlayerController>();
        if (player == null || player.IsDead || player.Vehicle != null) return;

        collected = true;
        collectedCount.Get().Value++;
        Apply(player);
        if (collectFx != null) FxAnim.Spawn(collectFx, Position, CollectFxScale);
        Owner.SetActive(false);
    }

    /// <summary>Gives the effect to the hero. Sound and line play even when the hero lacks what the effect needs.</summary>
    public void Apply(PlayerController player)
    {
        if (player == null) return;
        switch (type)
        {
            case PickupType.Coin:
                GameManager.Instance?.AddCoins(amount);
                AudioManager.PlayAt(Sfx.Coin, Position, CoinVolume);
                break;
            case PickupType.Health:
                player.Health?.Heal(amount);
                AudioManager.PlayAt(Sfx.Pickup, Position, 1f);
                break;
            case PickupType.Shield:
                PowerUp(player, PowerUpType.Shield);
                break;
            case PickupType.Speed:
                PowerUp(player, PowerUpType.Speed);
                break;
            case PickupType.DamageBoost:
                PowerUp(player, PowerUpType.DamageBoost);
                break;
            case PickupType.Ammo:
                WeaponsOf(player)?.AddAmmoToAll();
                AudioManager.PlayAt(Sfx.Reload, Position, 1f);
                break;
            case PickupType.Weapon:
                if (weapon != null) WeaponsOf(player)?.AddWeapon(weapon, select: true);
                AudioManager.PlayAt(Sfx.PowerUp, Position, 1f);
                VoiceAnnouncer.Play(VoiceLine.PowerUp, important: false);
                break;
            case PickupType.Grenades:
                player.GetComponent<PlayerCombat>()?.AddGrenades(amount);
                AudioManager.PlayAt(Sfx.Pickup, Position, 1f);
                break;
            case PickupType.SuperPower:
                player.GetComponent<PlayerPowerUps>()?.Activate(PowerUpType.SuperPower, duration);
                var health = player.Health;
                health?.Heal(health.Max);
                AudioManager.PlayAt(Sfx.PowerUp, Position, 1f);
                VoiceAnnouncer.Play(VoiceLine.PowerUp, important: true);
                break;
        }
    }

    private void PowerUp(PlayerController player, PowerUpType power)
    {
        player.GetComponent<PlayerPowerUps>()?.Activate(power, duration);
        AudioManager.PlayAt(Sfx.PowerUp, Position, 1f);
        VoiceAnnouncer.Play(VoiceLine.PowerUp, important: true);
    }

    // The weapons are reached through the hero's combat: a hero without combat takes no weapon or ammunition.
    private static WeaponManager? WeaponsOf(PlayerController player) => player.GetComponent<PlayerCombat>()?.Weapons;
}
