using Tavro.Engine;
using Tavro.Engine.Physics;
using Tavro.Engine.Rendering;

namespace Tavro.Game;

/// <summary>Moves the respawn point here the first time the living hero touches the trigger area.</summary>
public sealed class Checkpoint : Component
{
    public SpriteRenderer? flag;
    public Color inactiveColor = new(0.6f, 0.6f, 0.6f, 1f);
    /// <summary>Clip played on the flag's sprite animation, if it has one, once the checkpoint is reached.</summary>
    public string activeClip = "checkpoint_on";

    private bool activated;

    public bool Activated => activated;

    protected override void OnStart()
    {
        if (flag != null) flag.Color = inactiveColor;
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (activated || other == null || other.IsTrigger || other.Owner == null) return;
        var hero = PlayerController.Of(other);
        if (hero == null || hero.IsDead) return;

        activated = true;
        if (flag != null)
        {
            flag.Color = Color.White;
            if (!string.IsNullOrEmpty(activeClip)) flag.Owner.GetComponent<SpriteAnim>()?.Play(activeClip);
        }
        GameManager.Instance?.SetCheckpoint(Position);
        AudioManager.Play(Sfx.Checkpoint, 1f);
    }
}
