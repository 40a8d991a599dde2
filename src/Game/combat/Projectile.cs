using System.Numerics;
using Tavro.Engine;
using Tavro.Engine.Physics;

namespace Tavro.Game;

/// <summary>
/// Every shot, bomb, bottle and grenade: a pooled object that moves itself each frame, tests that step's path with a
/// ray, and on a hit damages, bounces or explodes. It knows its shooter only by team.
/// </summary>
public sealed class Projectile : Component
{
    public float gravity;
    public bool rotateToVelocity = true;
    public float spin;
    public float fuseTime;
    public float bounciness = 0.35f;
    public LayerMask hitMask = LayerMask.All;
    public ObjectTemplate? impactFx;
    public ObjectTemplate? explosionFx;
    public bool largeExplosion = true;

    public Vector2 Velocity => Vector2.Zero;
    public int Damage => 0;
    public Team Team => Team.Neutral;
    public bool Alive => false;

    public void Launch(Vector2 direction, float speed, int dmg, Team owner, float range, float explosion = 0f) { }
    public void LaunchVelocity(Vector2 vel, int dmg, Team owner, float explosion) { }
}
