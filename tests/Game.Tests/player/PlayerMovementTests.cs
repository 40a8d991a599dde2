/*
 * Checks the player's movement by stepping a small simulated world and reading the body's
 * velocity, the state and the events raised. A test makes its mover through Mover or Standing,
 * which hook up the shared event counters, then gives input with calls such as RequestJump and
 * SetMoveInput. Jump requests are acted on in a physics step, so the order matters: ask, step the
 * world, then assert. xUnit builds a new instance of the class for each test case, so the world
 * and the counters start fresh.
 */
using System.Numerics;
using Tavro.Engine;
using Tavro.Engine.Physics;
using Tavro.Engine.Rendering;
using Tavro.Game;

namespace Tavro.Game.Tests.Player;

/// <summary>
/// Movement in the physics step. Gravity is off in most cases so that a velocity read after a step is exactly
/// what the movement set; cases that need standing on something use a real ground box.
/// </summary>
public class PlayerMovementTests
{
    private readonly HeroWorld world = new();
    private int jumped, airJumped, landed;

    /// <summary>
    /// The counters are subscribed before the caller can step the world, so events from the very
    /// first step are counted too. A mover made directly through a HeroWorld leaves them at zero.
    /// </summary>
    private (PlayerMovement M, RigidBody Rb) Mover(Vector2 feet, Action<PlayerMovement> configure = null)
    {
        var (m, rb) = world.CreateMover(feet, configure);
        m.Jumped += () => jumped++;
        m.AirJumped += () => airJumped++;
        m.Landed += () => landed++;
        return (m, rb);
    }

    /// <summary>A mover standing on a wide ground, grounded after the first step.</summary>
    private (PlayerMovement M, RigidBody Rb, SceneObject Ground) Standing(Action<PlayerMovement> configure = null)
    {
        var ground = world.Ground(-20, 20);
        var (m, rb) = Mover(Vector2.Zero, configure);
        world.Steps(2);
        // Asserted here so that a failed setup shows up as such, and not as a wrong jump speed
        // later in the test.
        Assert.True(m.IsGrounded, "standing on the ground box");
        return (m, rb, ground);
    }

    /// <summary>
    /// The zero and 0.01 s rows are shorter than one step of 1/60 s (about 0.017 s). A request must
    /// still reach the next step, and standing on the ground must count without any coyote time.
    /// The take-off speed tells the kinds apart: 14 from the ground, 12.5 in the air.
    /// </summary>
    [Theory]
    [InlineData(0.1f, 0.1f)]
    [InlineData(0f, 0.1f)]
    [InlineData(0.01f, 0.1f)]
    [InlineData(0.1f, 0f)]
    [InlineData(0f, 0f)]
    public void A_grounded_jump_is_always_a_ground_jump(float bufferTime, float coyote)
    {
        var (m, rb, _) = Standing(x => { x.jumpBufferTime = bufferTime; x.coyoteTime = coyote; });
        m.RequestJump();
        world.Step();
        Assert.Equal(14f, rb.Velocity.Y, 3);
        // Jumped is raised for both kinds of jump and AirJumped for air jumps only, so (1, 0)
        // means one jump, made from the ground.
        Assert.Equal((1, 0), (jumped, airJumped));
        Assert.Equal(1, m.AirJumpsLeft);
    }

    [Theory]
    [InlineData(0.05f, true)]
    [InlineData(0.15f, false)]
    public void Coyote_time_after_walking_off_an_edge(float delay, bool groundJump)
    {
        var (m, rb, ground) = Standing();
        ground.Destroy();
        world.Step();                       // the ground goes at the end of this frame
        // One step of the delay has already been spent on removing the ground, so it is taken off
        // here: for 0.05 s, two more steps follow.
        world.StepSeconds(delay - HeroWorld.Dt);
        Assert.False(m.IsGrounded);

        m.RequestJump();
        world.Step();
        Assert.Equal(groundJump ? 14f : 12.5f, rb.Velocity.Y, 3);
        Assert.Equal(groundJump ? 0 : 1, airJumped);

        // A ground jump leaves the air jump; an air jump has used it.
        m.RequestJump();
        world.Step();
        // Both rows read 12.5 for different reasons. After a ground jump, this second request is
        // the air jump. After an air jump, the request is refused and the body still has the
        // earlier 12.5, as no gravity slows it. The jump counts, 2 and 1, tell the two apart.
        Assert.Equal(groundJump ? 12.5f : 12.5f, rb.Velocity.Y, 3);
        Assert.Equal(groundJump ? 1 : 1, airJumped);
        Assert.Equal(groundJump ? 2 : 1, jumped);
    }

    [Theory]
    [InlineData(0.1f, true)]   // touches down within the buffer: jumps on landing
    [InlineData(1.0f, false)]  // touches down after it ran out
    public void A_buffered_jump_is_made_on_landing(float height, bool jumps)
    {
        world.Ground(-20, 20);
        // Without air jumps the request made in mid-air can't be used up at once, so it has to
        // wait in the buffer. At 3 units a second, a height of 0.1 takes about 0.03 s to fall and
        // 1.0 about 0.33 s.
        var (m, rb) = Mover(new Vector2(0, height), x => x.airJumps = 0);
        rb.Velocity = new Vector2(0, -3f);
        m.RequestJump();
        world.StepSeconds(0.6f);
        // Being grounded is demanded only of the row without a jump: with gravity off, a hero that
        // jumped keeps rising and is off the ground by now.
        Assert.True(m.IsGrounded || jumps);
        Assert.Equal(jumps ? 1 : 0, jumped);
        Assert.Equal(0, airJumped);
    }

    [Fact]
    public void A_jump_tapped_between_two_steps_is_a_short_jump()
    {
        var (m, rb, _) = Standing();
        m.RequestJump();
        // The release arrives before the step that makes the jump, so it has to be remembered
        // until then. The result is 14 * 0.5 = 7.
        m.ReleaseJump();
        world.Step();
        Assert.Equal(7f, rb.Velocity.Y, 3);
    }

    [Theory]
    [InlineData(10f, 0.5f, 5f)]    // released while rising
    [InlineData(-1f, 0.5f, -1f)]   // released after the top: nothing to cut
    [InlineData(10f, 1f, 10f)]     // fixed-height jump
    public void Releasing_jump_cuts_only_the_rise_of_an_own_jump(float vyAtRelease, float cut, float expected)
    {
        var (m, rb) = Mover(Vector2.Zero, x => x.jumpCutMultiplier = cut);
        // A real jump comes first because the cut applies to the rise of an own jump. The velocity
        // is then overwritten to choose the moment of release: 10 * 0.5 gives 5, while -1 stays as
        // it is.
        m.RequestJump();
        world.Step();                       // an air jump
        Assert.Equal(1, airJumped);
        rb.Velocity = new Vector2(0, vyAtRelease);
        m.ReleaseJump();
        world.Step();
        Assert.Equal(expected, rb.Velocity.Y, 3);
    }

    [Theory]
    [InlineData(1, 1)]
    [InlineData(2, 2)]
    [InlineData(0, 0)]
    public void Air_jumps_are_limited_until_grounded(int airJumps, int made)
    {
        var (m, rb) = Mover(Vector2.Zero, x => x.airJumps = airJumps);
        // Four tries are more than any row allows. With airJumps at 2, the first two succeed and
        // the last two are refused, since there is no ground here to restore them.
        for (int i = 0; i < 4; i++)
        {
            m.RequestJump();
            world.Step();
            rb.Velocity = Vector2.Zero;
            world.StepSeconds(0.2f);        // let the buffer run out between tries
        }
        Assert.Equal(made, airJumped);
        Assert.Equal(made, jumped);
    }

    [Fact]
    public void Air_jumped_comes_right_after_jumped()
    {
        var (m, _) = Mover(Vector2.Zero);
        var order = new List<string>();
        m.Jumped += () => order.Add("jumped");
        m.AirJumped += () => order.Add("air");
        m.RequestJump();
        world.Step();
        Assert.Equal(new[] { "jumped", "air" }, order);
    }

    [Theory]
    [InlineData(-30f, -22f)]
    [InlineData(-10f, -10f)]
    public void The_fall_speed_is_capped(float vy, float expected)
    {
        var (_, rb) = Mover(Vector2.Zero);
        rb.Velocity = new Vector2(0, vy);
        world.Step();
        Assert.Equal(expected, rb.Velocity.Y, 3);
    }

    /// <summary>
    /// Zero counts as not falling, so it keeps the plain 3.5; falling gives 3.5 * 1.4 = 4.9. The
    /// scale is set even though the world's gravity is off.
    /// </summary>
    [Theory]
    [InlineData(-5f, 3.5f * 1.4f)]
    [InlineData(5f, 3.5f)]
    [InlineData(0f, 3.5f)]
    public void Falling_is_heavier_than_rising(float vy, float scale)
    {
        var (_, rb) = Mover(Vector2.Zero);
        rb.Velocity = new Vector2(0, vy);
        world.Step();
        Assert.Equal(scale, rb.GravityScale, 4);
    }

    [Fact]
    public void Knockback_blocks_jumps_and_steering_for_its_window()
    {
        // Two air jumps, so that one is left after the first: the refusal during the knockback
        // then can't come from having run out.
        var (m, rb) = Mover(Vector2.Zero, x => x.airJumps = 2);
        m.RequestJump();
        world.Step();                       // rising from an own jump
        m.Knockback(new Vector2(4, 5), 0.2f);
        m.SetMoveInput(-1f, false);
        m.RequestJump();
        m.ReleaseJump();
        world.StepSeconds(0.1f);
        Assert.Equal(new Vector2(4, 5), rb.Velocity);   // not steered, not cut, no jump
        Assert.Equal(1, jumped);

        world.StepSeconds(0.15f);
        // The input of -1 was given once, during the knockback, and is still in force when the
        // window ends, 0.25 s after the hit.
        Assert.True(rb.Velocity.X < 4f, "steered again after the window");
        m.RequestJump();
        world.Step();
        Assert.Equal(2, jumped);
    }

    [Theory]
    [InlineData(false, 1f, 5f)]
    [InlineData(true, 1f, 7f)]
    [InlineData(true, 1.45f, 10.15f)]
    public void Target_speed_comes_from_walk_or_run_and_the_multiplier(bool run, float multiplier, float expected)
    {
        var (m, rb) = Mover(Vector2.Zero);
        m.SpeedMultiplier = multiplier;
        m.SetMoveInput(1f, run);
        // A second is ample: at the air acceleration of 60 * 0.8 = 48, even 10.15 (7 * 1.45) takes
        // about 0.2 s.
        world.StepSeconds(1f);
        Assert.Equal(expected, rb.Velocity.X, 3);
        Assert.Equal(run, m.IsRunning);
    }

    [Fact]
    public void Air_control_scales_acceleration()
    {
        var (m, rb) = Mover(Vector2.Zero);
        m.SetMoveInput(1f, false);
        world.Step();
        Assert.Equal(60f * 0.8f * HeroWorld.Dt, rb.Velocity.X, 4);
    }

    [Fact]
    public void A_facing_override_wins_over_steering()
    {
        var sprite = world.Create("sprite").AddComponent<SpriteRenderer>();
        var (m, rb) = Mover(Vector2.Zero, x => x.spriteRenderer = sprite);
        m.SetFacingOverride(-1);
        m.SetMoveInput(1f, false);
        world.Steps(5);
        Assert.True(rb.Velocity.X > 0);
        Assert.Equal(-1, m.FacingDirection);
        Assert.True(sprite.FlipX);

        // Zero clears the override, and facing follows the steering again, which has been to the
        // right all along.
        m.SetFacingOverride(0);
        world.Step();
        Assert.Equal(1, m.FacingDirection);
        Assert.False(sprite.FlipX);
    }

    [Fact]
    public void Locked_brakes_and_refuses_jumps()
    {
        var (m, rb) = Mover(Vector2.Zero);
        rb.Velocity = new Vector2(5, 0);
        m.Locked = true;
        m.SetMoveInput(1f, true);
        m.RequestJump();
        world.StepSeconds(0.5f);
        // Compared without a tolerance: braking has to end on exactly zero and not swing past it.
        Assert.Equal(0f, rb.Velocity.X);
        Assert.Equal(0, jumped);
        Assert.False(m.IsRunning);
    }

    [Fact]
    public void Teleport_drops_a_buffered_jump()
    {
        var (m, rb) = Mover(Vector2.Zero);
        rb.Velocity = new Vector2(3, -4);
        // The mover is in the air with an air jump to spare, so a request that outlived the
        // teleport would be carried out in the next step.
        m.RequestJump();
        m.Teleport(new Vector2(10, 2));
        world.Step();
        Assert.Equal(0, jumped);
        Assert.Equal(Vector2.Zero, rb.Velocity);
        Assert.Equal(new Vector2(10, 2), m.Owner.Position);
    }

    /// <summary>
    /// The slow row falls 1.2 units at 1.5 a second, touching down after 0.8 s but too gently to
    /// count. At 10 a second a step covers about 0.167 units, so heights 1.2, 1.25 and 1.3 meet the
    /// ground 7.2, 7.5 and 7.8 steps in, at different points within a step.
    /// </summary>
    [Theory]
    [InlineData(1.5f, 1.2f, 0)]
    [InlineData(10f, 1.2f, 1)]
    [InlineData(10f, 1.25f, 1)]   // other heights: the contact may stop the body anywhere in the last step
    [InlineData(10f, 1.3f, 1)]
    [InlineData(20f, 2.61f, 1)]
    public void Only_a_hard_touch_down_is_a_landing(float fallSpeed, float height, int landings)
    {
        world.Ground(-20, 20);
        var (m, rb) = Mover(new Vector2(0, height));
        rb.Velocity = new Vector2(0, -fallSpeed);   // no gravity: it keeps this speed until it hits
        world.StepSeconds(1f);
        Assert.True(m.IsGrounded);
        Assert.Equal(landings, landed);
    }

    [Fact]
    public void The_own_body_inside_the_check_box_is_never_ground()
    {
        // The filter lets the hero's own layer through; only the body test keeps it out.
        var (m, _) = Mover(new Vector2(0, 5), x => x.groundLayer = LayerMask.Of("Ground", "Player"));
        world.Steps(3);
        Assert.False(m.IsGrounded);

        // Another body on the same layer does count.
        var other = Scene.CreateDetached("crate");
        other.Layer = HeroWorld.Layer("Player");
        // Half the crate's height of 0.4 above 4.8 puts its top at 5, right under the hero's feet.
        other.LocalPosition = new Vector2(0, 4.8f);
        other.AddComponent(new BoxCollider { Size = new Vector2(1, 0.4f) });
        world.Rt.Scene.Attach(other);
        world.Steps(2);
        Assert.True(m.IsGrounded);
    }

    [Fact]
    public void Trigger_areas_are_not_ground()
    {
        var zone = Scene.CreateDetached("zone");
        zone.Layer = HeroWorld.Layer("Ground");
        // The zone is on the Ground layer and surrounds the feet at the origin, which leaves the
        // trigger flag as the reason it doesn't count.
        zone.AddComponent(new BoxCollider { Size = new Vector2(4, 4), IsTrigger = true });
        world.Rt.Scene.Attach(zone);
        var (m, _) = Mover(Vector2.Zero);
        world.Steps(3);
        Assert.False(m.IsGrounded);
    }

    [Fact]
    public void Gravity_and_jump_heights_match_the_design_numbers()
    {
        // A world of its own, as the shared one has no gravity. The jump is not released, so it
        // reaches full height, and the 120 frames (two seconds) leave time to come down again for
        // the last assertion.
        var w = new HeroWorld(gravity: true);
        w.Ground(-20, 20);
        var (m, rb) = w.CreateMover(Vector2.Zero);
        w.Steps(10);
        Assert.True(m.IsGrounded);
        float start = m.Owner.Position.Y, peak = start;
        m.RequestJump();
        for (int i = 0; i < 120; i++)
        {
            w.Step();
            peak = MathF.Max(peak, m.Owner.Position.Y);
        }
        // About 2.7 units for a held jump at 14 u/s and gravity scale 3.5.
        Assert.InRange(peak - start, 2.5f, 2.95f);
        Assert.True(m.IsGrounded);
    }
}
