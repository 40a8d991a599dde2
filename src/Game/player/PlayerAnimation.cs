/*
 * Turns the hero's current state into a clip name every update and plays it without a restart,
 * keeping no memory of earlier frames. The state is read from the controller, movement and combat
 * components on the same object. Air jumps arrive separately, as an event heard only while the
 * component is enabled.
 */
using Tavro.Engine;

namespace Tavro.Game;

/// <summary>
/// Chooses the hero's clip each frame from its state (dead, hurt, throwing, stance, airborne, moving, aiming,
/// shooting, reloading) and restarts the jump clip at each air jump. Requires a PlayerController.
/// </summary>
public sealed class PlayerAnimation : Component
{
    private const float MovingSpeed = 0.3f;
    private const float RunMargin = 0.2f;
    private const float RisingSpeed = 0.5f;

    public SpriteAnim? anim;

    private PlayerController? controller;
    private PlayerCombat? combat;
    private PlayerMovement? movement;

    protected override void OnCreated()
    {
        controller = GetComponent<PlayerController>();
        combat = GetComponent<PlayerCombat>();
        anim ??= GetComponentInChildren<SpriteAnim>(includeInactive: true);
    }

    protected override void OnEnabled()
    {
        movement = GetComponent<PlayerMovement>();
        if (movement != null) movement.AirJumped += OnAirJumped;
    }

    protected override void OnDisabled()
    {
        if (movement != null) movement.AirJumped -= OnAirJumped;
    }

    /// <summary>
    /// A second jump while rising picks the same "jump" clip again, so only a forced restart shows
    /// it.
    /// </summary>
    private void OnAirJumped() => anim?.Play("jump", restart: true);

    protected override void OnUpdate()
    {
        if (anim == null) return;
        anim.Play(ChooseClip(), restart: false);
    }

    /// <summary>The first rule that applies wins.</summary>
    internal string ChooseClip()
    {
        if (controller == null) return "idle";
        if (controller.IsDead) return "death";
        if (controller.IsHurt) return "hurt";
        if (combat != null && combat.IsThrowing) return "throw";

        bool shot = combat != null && combat.RecentlyShot;
        var stance = controller.Stance;
        if (stance == PlayerStance.Prone) return "prone";
        // Stance is tested before the ground check, so a crouched hero keeps this clip even in the
        // air.
        if (stance == PlayerStance.Crouch) return shot ? "crouch_shoot" : "crouch";

        var move = movement ?? controller.Movement;
        if (move != null)
        {
            var v = move.Velocity;
            // Near the top of a jump, at an upward speed of 0.4 for instance, "fall" already
            // plays.
            if (!move.IsGrounded) return v.Y > RisingSpeed ? "jump" : "fall";
            float speed = MathF.Abs(v.X);
            if (speed > MovingSpeed)
                return move.IsRunning && speed > move.MoveSpeed + RunMargin ? "run" : "walk";
        }

        var pose = combat != null ? combat.Pose : AimPose.Forward;
        // A raised pose alone is not enough: without a recent shot or up held, it falls through to
        // reload or idle.
        bool aiming = shot || (controller.Input != null && controller.Input.UpHeld);
        if (pose == AimPose.Up && aiming) return "aim_up";
        if (pose == AimPose.DiagUp && aiming) return "aim_diag";
        if (shot) return "shoot";
        // Reached only when grounded and nearly still, so walking hides a reload.
        if (combat != null && combat.Weapons != null && combat.Weapons.IsReloading) return "reload";
        return "idle";
    }
}
