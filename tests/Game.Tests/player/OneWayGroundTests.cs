using System.Numerics;
using Tavro.Engine;
using Tavro.Engine.Physics;
using Tavro.Game;

namespace Tavro.Game.Tests.Player;

/// <summary>
/// One-way strips are ground only under feet that come down onto their top. A held jump from the floor peaks
/// about 2.74 above it; the strips here put that peak inside a strip 0.3 thick, so the hero falls back through.
/// </summary>
public class OneWayGroundTests
{
    private readonly HeroWorld world = new(gravity: true);
    private int jumped, airJumped, landed;

    private (PlayerMovement M, RigidBody Rb) OnFloorUnder(float stripTop)
    {
        world.Ground(-20, 20);
        world.Platform(-3, 3, stripTop);
        var (m, rb) = world.CreateMover(Vector2.Zero);
        m.Jumped += () => jumped++;
        m.AirJumped += () => airJumped++;
        m.Landed += () => landed++;
        world.Steps(10);
        Assert.True(m.IsGrounded, "standing on the floor");
        return (m, rb);
    }

    private static float Feet(PlayerMovement m) => m.Owner.Position.Y;

    [Theory]
    [InlineData(2.85f)]   // the peak a little under the top
    [InlineData(2.95f)]
    [InlineData(3.0f)]    // the peak just above the strip's bottom
    public void A_jump_that_peaks_inside_a_strip_falls_back_without_touching_ground(float stripTop)
    {
        var (m, _) = OnFloorUnder(stripTop);
        m.RequestJump();
        float peak = 0f;
        int groundedInAir = 0;
        for (int i = 0; i < 120; i++)
        {
            world.Step();
            peak = MathF.Max(peak, Feet(m));
            if (m.IsGrounded && Feet(m) > 0.2f) groundedInAir++;
        }
        Assert.InRange(peak, stripTop - 0.3f, stripTop - 0.06f);
        Assert.Equal(0, groundedInAir);
        Assert.True(m.IsGrounded);
        Assert.InRange(Feet(m), -0.05f, 0.05f);
        Assert.Equal(1, landed);   // the floor only
    }

    [Theory]
    [InlineData(2.85f)]
    [InlineData(3.0f)]
    public void A_press_while_falling_through_a_strip_is_the_air_jump(float stripTop)
    {
        var (m, rb) = OnFloorUnder(stripTop);
        m.RequestJump();
        world.Step();
        // Up to the top and a step down: the feet are inside the strip now.
        while (rb.Velocity.Y > 0f) world.Step();
        world.Step();
        Assert.InRange(Feet(m), stripTop - 0.3f, stripTop);
        m.RequestJump();
        world.Step();
        Assert.Equal((2, 1), (jumped, airJumped));
        Assert.Equal(0, m.AirJumpsLeft);

        // Higher than the strip now, falling back towards it: no further jump until the hero lands.
        while (rb.Velocity.Y > 0f) world.Step();
        m.RequestJump();
        world.Step();
        Assert.Equal(2, jumped);
    }

    [Fact]
    public void Coming_down_onto_a_strip_stands_on_it()
    {
        var (m, rb) = OnFloorUnder(2f);
        m.RequestJump();
        for (int i = 0; i < 120; i++) world.Step();
        Assert.True(m.IsGrounded);
        Assert.InRange(Feet(m), 1.97f, 2.03f);
        Assert.Equal(1, landed);
        Assert.Equal(1, m.AirJumpsLeft);

        // From the strip a press is a ground jump again.
        m.RequestJump();
        world.Step();
        Assert.InRange(rb.Velocity.Y, 13f, 14f);   // 14 less one step of gravity
        Assert.Equal((2, 0), (jumped, airJumped));
        Assert.Equal(1, m.AirJumpsLeft);
    }
}
