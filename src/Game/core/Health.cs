using System.Numerics;
using Tavro.Engine;
using Tavro.Engine.Physics;

namespace Tavro.Game;

/// <summary>
/// Hit points and a side. Every damage source goes through here, so the rule of sides,
/// the invulnerability window and the shield live in one place.
/// </summary>
public class Health : Component, IDamageable
{
    /// <summary>Grace period after a respawn, independent of the hit window.</summary>
    public const float RespawnGrace = 1.5f;

    [ValueRange(1, Limits.MaxHealth)] public int maxHealth = 3;
    public Team team = Team.Enemy;
    [ValueRange(0, Limits.MaxSeconds)] public float invulnerableTime;
    /// <summary>Share of a bullet's damage that gets through: armour below 1 (blasts, blades and hazards count whole).
    /// The fractions left over add up, so light armour still wears down under a stream of bullets.</summary>
    [ValueRange(0, 1)] public float bulletShare = 1f;
    /// <summary>Hits smaller than this are shrugged off whole: a barrier that only a tank's shell breaks.</summary>
    [ValueRange(0, Limits.MaxDamage)] public int toughness;

    private float invulnerableUntil;
    private float bulletCarry;

    public int Current { get; private set; }
    public bool IsDead { get; private set; }
    /// <summary>Every hit is ignored while set (the shield power-up drives it).</summary>
    public bool Shielded { get; set; }
    /// <summary>Every hit is ignored while set (the hero after the level exit).</summary>
    public bool Invincible { get; set; }
    public Vector2 LastHitDirection { get; private set; }
    /// <summary>Assist: every hit does half its damage, rounded up (the hero's, with assist on).</summary>
    public bool HalvesDamage { get; set; }

    public event Action<int>? Damaged;
    public event Action? Died;
    public event Action? Changed;

    public int Max => maxHealth;
    public Team Team => team;
    public bool RecentlyHit => Time.Now < invulnerableUntil;
    public bool IsInvulnerable => Invincible || Shielded || RecentlyHit;

    protected override void OnCreated()
    {
        // A prop authored with 0 hit points would be born dead; give it one.
        if (maxHealth < 1) maxHealth = 1;
        Current = maxHealth;
    }

    /// <summary>The rule of sides. Protection flags are not looked at here.</summary>
    public static bool CanHurt(Team attacker, Health? target)
    {
        if (target == null || target.IsDead) return false;
        return attacker == Team.Neutral || attacker != target.team;
    }

    /// <summary>The health a collider belongs to: on its own object or the nearest ancestor.</summary>
    public static Health? Of(Collider? collider)
    {
        var o = collider?.Owner;
        return o == null || !o.IsAlive ? null : o.GetComponentInParent<Health>();
    }

    public void Configure(int max, Team newTeam, float invulnerability)
    {
        invulnerableTime = invulnerability;
        maxHealth = max < 1 ? 1 : max;
        team = newTeam;
        Current = maxHealth;
    }

    public void TakeDamage(int damage) => TakeDamage(damage, Vector2.Zero);

    public void TakeDamage(int damage, Vector2 hitDirection)
    {
        if (damage <= 0 || damage < toughness || IsDead || Invincible || Shielded || Time.Now < invulnerableUntil) return;
        if (HalvesDamage) damage = damage / 2 + (damage & 1);
        LastHitDirection = hitDirection;
        Current = damage >= Current ? 0 : Current - damage;
        invulnerableUntil = Time.Now + invulnerableTime;
        Damaged?.Invoke(damage);
        Changed?.Invoke();
        // A handler above may already have finished it off (Kill, another hit); it dies once.
        if (Current == 0 && !IsDead)
        {
            IsDead = true;
            Died?.Invoke();
        }
    }

    /// <summary>A bullet's hit: only <see cref="bulletShare"/> of it gets through, the rest of a point kept for the next.</summary>
    public void TakeBulletHit(int damage, Vector2 hitDirection)
    {
        if (bulletShare >= 1f || damage <= 0)
        {
            TakeDamage(damage, hitDirection);
            return;
        }
        // A hit that would be ignored leaves nothing behind either.
        if (IsDead || IsInvulnerable) return;
        bulletCarry += damage * bulletShare;
        int whole = (int)bulletCarry;
        bulletCarry -= whole;
        TakeDamage(whole, hitDirection);
    }

    /// <summary>Ignores hits for <paramref name="seconds"/> from now (never shortens a window already running).</summary>
    public void Protect(float seconds)
    {
        float until = Time.Now + seconds;
        if (until > invulnerableUntil) invulnerableUntil = until;
    }

    public void Heal(int amount)
    {
        if (amount <= 0 || IsDead) return;
        int max = SafeMax;
        // Compare before adding so a huge amount cannot wrap around.
        Current = amount >= max - Current ? max : Current + amount;
        Changed?.Invoke();
    }

    /// <summary>Kills at once; no protection applies (kill zones).</summary>
    public void Kill()
    {
        if (IsDead) return;
        Current = 0;
        Changed?.Invoke();
        if (IsDead) return; // a Changed handler's hit already killed it
        IsDead = true;
        Died?.Invoke();
    }

    /// <summary>Back to life at full hit points with a short grace period (the hero's respawn).</summary>
    public void ResetHealth()
    {
        IsDead = false;
        Invincible = false;
        Current = SafeMax;
        bulletCarry = 0f;
        invulnerableUntil = Time.Now + RespawnGrace;
        Changed?.Invoke();
    }

    // maxHealth is a public field and may be changed after creation.
    private int SafeMax => maxHealth < 1 ? 1 : maxHealth;
}
