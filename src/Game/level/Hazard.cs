using System.Numerics;
using Tavro.Engine;
using Tavro.Engine.Physics;

namespace Tavro.Game;

/// <summary>
/// Spikes, fire and the like: hurts whatever with hit points touches it and throws the hero up and away.
/// The victim's invulnerability window sets the rate of damage while contact lasts.
/// </summary>
public sealed class Hazard : Component
{
    private const float SideKnock = 3f;
    private const float KnockDuration = 0.25f;

    [ValueRange(0, Limits.MaxDamage)] public int damage = 1;
    [ValueRange(0, Limits.MaxSpeed)] public float bounce = 9f;
    public bool hurtsEnemies;

    protected override void OnCollisionEnter(Collision collision) => Hit(collision?.TheirCollider);
    protected override void OnCollisionStay(Collision collision) => Hit(collision?.TheirCollider);
    protected override void OnTriggerEnter(Collider other) => Hit(other);
    protected override void OnTriggerStay(Collider other) => Hit(other);

    /// <summary>One attempt to hurt the owner of a touching collider.</summary>
    public void Hit(Collider? other)
    {
        // A toucher's own trigger areas (sensors) are not its body.
        if (other == null || other.IsTrigger) return;
        var health = Health.Of(other);
        if (health == null || health.IsDead || health.IsInvulnerable) return;
        if (health.Team != Team.Player && !hurtsEnemies) return;

        var (min, max) = other.Bounds;
        var d = Mathx.SafeNormalize((min + max) * 0.5f - Position);
        health.TakeDamage(damage, d);

        var movement = other.Owner.GetComponentInParent<PlayerMovement>();
        if (movement != null && !health.IsDead)
            movement.Knockback(new Vector2(d.X >= 0f ? SideKnock : -SideKnock, bounce), KnockDuration);
    }
}
