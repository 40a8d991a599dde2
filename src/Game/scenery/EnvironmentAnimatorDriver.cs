using Tavro.Engine;

namespace Tavro.Game;

/// <summary>The one hidden object that advances every decoration's animator once a frame.</summary>
public sealed class EnvironmentAnimatorDriver : Component
{
    protected override void OnUpdate() => EnvironmentAnimator.TickAll(Time.Now, Time.DeltaTime);

    protected override void OnDestroyed()
    {
        if (EnvironmentAnimator.driver == this) EnvironmentAnimator.driver = null;
    }
}
