using Tavro.Engine;
using Tavro.Engine.Physics;

namespace Tavro.Game;

/// <summary>Completes the level once, when the living hero enters the trigger area.</summary>
public sealed class LevelExit : Component
{
    private bool done;

    public bool Done => done;

    protected override void OnTriggerEnter(Collider other)
    {
        if (done || other == null || other.IsTrigger || other.Owner == null) return;
        var hero = PlayerController.Of(other);
        if (hero == null || hero.IsDead) return;
        done = true;
        GameManager.Instance?.CompleteLevel();
    }
}
