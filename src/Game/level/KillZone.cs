using Tavro.Engine;
using Tavro.Engine.Physics;

namespace Tavro.Game;

/// <summary>Pits and the bottom of the level: anything with hit points that enters dies at once.</summary>
public sealed class KillZone : Component
{
    protected override void OnTriggerEnter(Collider other)
    {
        // A sensor reaching over the edge is not the body falling in.
        if (other == null || other.IsTrigger || other.Owner == null) return;
        var health = other.Owner.GetComponentInParent<Health>();
        if (health == null || health.IsDead) return;
        // Assist: a fall costs the hero one point and puts him back where he last stood.
        if (GameShell.Assist && health.GetComponent<PlayerController>() is { } hero && hero.Movement is { HasStood: true })
        {
            hero.Movement.Teleport(hero.Movement.LastGround);
            health.TakeDamage(1);
            CameraController.Main?.Snap();
            return;
        }
        health.Kill();
    }
}
