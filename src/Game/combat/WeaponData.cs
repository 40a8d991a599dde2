using Tavro.Engine;
using Tavro.Engine.Rendering;

namespace Tavro.Game;

/// <summary>
/// One weapon as authored in assets/weapons/*.json. Shared by reference: two slots hold the same weapon exactly when
/// they point at the same definition, and nothing changes it at run time.
/// </summary>
public sealed class WeaponData
{
    [Required] public string weaponName = "Rifle";
    public Sprite? icon;
    [Required, ValueRange(1, Limits.MaxDamage)] public int damage = 1;
    /// <summary>Fastest fire: one shot a frame.</summary>
    public const float MaxFireRate = 60f;
    /// <summary>Longest reload, in seconds.</summary>
    public const float MaxReloadTime = 30f;

    /// <summary>Shots per second.</summary>
    [Required, ValueRange(WeaponManager.MinFireRate, MaxFireRate)] public float fireRate = 8f;
    [Required] public bool automatic = true;
    /// <summary>Projectiles per shot; below 1 counts as 1.</summary>
    [Required, ValueRange(1, WeaponManager.MaxPellets)] public int pellets = 1;
    /// <summary>Each pellet turns by a random angle in [-spread, +spread] degrees.</summary>
    [Required, ValueRange(0, 180)] public float spread = 3f;
    /// <summary>Above 0, every projectile of this weapon explodes on impact.</summary>
    [Required, ValueRange(0, Limits.MaxBlastRadius)] public float explosionRadius;
    [Required, ValueRange(1, Limits.MaxAmount)] public int magazineSize = 30;
    [Required, ValueRange(0, MaxReloadTime)] public float reloadTime = 1.2f;
    [Required, ValueRange(0, Limits.MaxAmount)] public int startReserve = 90;
    [Required] public bool infiniteReserve;
    [Required, TemplateRole("a projectile", typeof(Projectile))] public ObjectTemplate? projectileTemplate;
    [Required, ValueRange(1, Limits.MaxSpeed)] public float bulletSpeed = 22f;
    /// <summary>Path length of each projectile; 0 or less leaves the projectile's own default.</summary>
    [Required, ValueRange(0, Limits.MaxDistance)] public float range = 18f;
    [Required, ValueRange(0.1, 10)] public float projectileScale = 1f;
    [Required] public Sfx sound = Sfx.Shoot;
    [Required, ValueRange(0, 1)] public float shake = 0.04f;
}
