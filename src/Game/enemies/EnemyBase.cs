using System.Numerics;
using Tavro.Engine;

namespace Tavro.Game;

/// <summary>
/// What every enemy shares. For now: the list of enabled enemies the hero's aim looks through, whether one may be
/// aimed at, and the point it is aimed at. Requires a Health.
/// </summary>
public class EnemyBase : Component
{
    /// <summary>Every enabled enemy, in the order they were enabled.</summary>
    public static readonly List<EnemyBase> Active = new(64);

    /// <summary>Where shots aim, from the object's position (its feet).</summary>
    public Vector2 aimOffset = new(0f, 0.8f);

    protected Health? health;

    [StartupReset]
    internal static void ResetStatics() => Active.Clear();

    public Health? Health => health;
    public virtual bool IsTargetable => health != null && !health.IsDead;
    public Vector2 AimPoint => Position + aimOffset;

    protected override void OnCreated()
    {
        health = GetComponent<Health>();
    }

    protected override void OnEnabled()
    {
        if (!Active.Contains(this)) Active.Add(this);
    }

    protected override void OnDisabled()
    {
        Active.Remove(this);
    }
}
