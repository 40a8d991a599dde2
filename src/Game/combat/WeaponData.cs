using Tavro.Engine;
using Tavro.Engine.Rendering;

namespace Tavro.Game;

/// <summary>
/// One weapon as authored in assets/weapons/*.json. Shared by reference: two slots hold the same weapon exactly when
/// they point at the same definition, and nothing changes it at run time.
/// </summary>
public sealed class WeaponData
{
    public string weaponName = "Rifle";
    public Sprite? icon;
    public int damage = 1;
    /// <summary>Shots per second; below 0.1 counts as 0.1.</summary>
    public float fireRate = 8f;
    public bool automatic = true;
    /// <summary>Projectiles per shot; below 1 counts as 1.</summary>
    public int pellets = 1;
    /// <summary>Each pellet turns by a random angle in [-spread, +spread] degrees.</summary>
    public float spread = 3f;
    /// <summary>Above 0, every projectile of this weapon explodes on impact.</summary>
    public float explosionRadius;
    public int magazineSize = 30;
    public float reloadTime = 1.2f;
    public int startReserve = 90;
    public bool infiniteReserve;
    public ObjectTemplate? projectileTemplate;
    public float bulletSpeed = 22f;
    /// <summary>Path length of each projectile; 0 or less leaves the projectile's own default.</summary>
    public float range = 18f;
    public float projectileScale = 1f;
    public Sfx sound = Sfx.Shoot;
    public float shake = 0.04f;
}
