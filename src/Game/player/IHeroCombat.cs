namespace Tavro.Game;

/// <summary>
/// What the hero's own components need from its combat component: the animation reads the pose and
/// the shooting state, the controller refills on respawn. The combat component implements this; without one
/// on the hero those steps are skipped.
/// </summary>
public interface IHeroCombat
{
    bool IsThrowing { get; }
    /// <summary>A shot was fired less than a moment ago (the shooting clips hold for it).</summary>
    bool RecentlyShot { get; }
    AimPose Pose { get; }
    /// <summary>The current weapon is reloading.</summary>
    bool IsReloading { get; }
    void OnRespawn();
}
