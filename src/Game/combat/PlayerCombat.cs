using System.Numerics;
using Tavro.Engine;

namespace Tavro.Game;

/// <summary>
/// The hero's fighting: picks the nearest visible enemy, decides facing and one of five aim poses, fires the current
/// weapon, switches and reloads, and throws grenades. Requires a PlayerController and a WeaponManager.
/// </summary>
public sealed class PlayerCombat : Component
{
    public ObjectTemplate? grenadeTemplate;
    public int grenades = 5;
    public int maxGrenades = 9;
    public int grenadeDamage = 4;
    public float grenadeRadius = 2.2f;
    public Vector2 throwVelocity = new(7f, 7.5f);
    public float throwCooldown = 0.6f;
    public float autoAimRange = 13f;
    public ObjectTemplate? muzzleFlashTemplate;

#pragma warning disable CS0067 // filled in with the combat
    public event Action? Changed;
#pragma warning restore CS0067

    public AimPose Pose { get; private set; } = AimPose.Forward;
    public Vector2 AimDirection { get; private set; } = Vector2.UnitX;
    public int Grenades => grenades;
    public bool RecentlyShot => false;
    public bool IsThrowing => false;
    public WeaponManager? Weapons { get; private set; }
    public EnemyBase? Target { get; private set; }

    public void UpdateAim(PlayerInputReader input) { }
    public EnemyBase? FindTarget(Vector2 shoulder, int facing, bool allowBehind) => null;
    public float ShoulderHeight() => 1.05f;
    public Vector2 MuzzlePosition() => Position;
    public void ThrowGrenade() { }
    public void AddGrenades(int amount) { }
    public void OnRespawn() { }
}
