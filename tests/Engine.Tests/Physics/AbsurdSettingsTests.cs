/*
 * Feeds extreme and NaN values to a rigid body and checks that they end up finite and within the
 * limits RigidBody declares. Settings are assigned and then simulated for two seconds, so that a
 * bad value has time to spread into position and velocity. Velocity is read back right after
 * assignment, with no step between.
 */
using System.Numerics;
using Tavro.Engine.Physics;

namespace Tavro.Engine.Tests.Physics;

/// <summary>Absurd body settings are clamped: the body falls, lands and stays finite instead of turning to NaN.</summary>
public class AbsurdSettingsTests
{
    [Theory]
    // mass, gravity scale, damping
    [InlineData(3e38f, 1f, 0f)]
    [InlineData(1e-45f, 1f, 0f)]
    [InlineData(float.NaN, 1f, 0f)]
    [InlineData(1f, 3e38f, 0f)]
    [InlineData(1f, -3e38f, 0f)]
    [InlineData(1f, float.NaN, 0f)]
    [InlineData(1f, 1f, -3e38f)]
    [InlineData(1f, 1f, 3e38f)]
    [InlineData(3e38f, 3e38f, -1f)]
    public void ABodyWithAbsurdSettingsStaysFinite(float mass, float gravityScale, float damping)
    {
        var s = new PhysicsScene();
        s.Ground(new Vector2(0, -0.5f), new Vector2(40, 1));
        var (box, rb) = s.Box(new Vector2(0, 3f), Vector2.One);
        rb.Mass = mass;
        rb.GravityScale = gravityScale;
        rb.LinearDamping = damping;
        s.Step(120);
        Assert.True(float.IsFinite(box.Position.X) && float.IsFinite(box.Position.Y), $"position {box.Position}");
        Assert.True(float.IsFinite(rb.Velocity.X) && float.IsFinite(rb.Velocity.Y), $"velocity {rb.Velocity}");
        // InRange fails on NaN too, because NaN compares below every number, so these checks also
        // cover the NaN rows.
        Assert.InRange(rb.Mass, RigidBody.MinMass, RigidBody.MaxMass);
        Assert.InRange(rb.GravityScale, -RigidBody.MaxGravityScale, RigidBody.MaxGravityScale);
        Assert.InRange(rb.LinearDamping, 0f, RigidBody.MaxDamping);
    }

    /// <summary>
    /// NaN has no direction to keep and becomes 0, while infinity and -3e38 keep their sign and
    /// stop at the speed limit.
    /// </summary>
    [Theory]
    [InlineData(float.NaN, 0f)]
    [InlineData(float.PositiveInfinity, RigidBody.MaxSpeed)]
    [InlineData(-3e38f, -RigidBody.MaxSpeed)]
    [InlineData(12.5f, 12.5f)]
    public void VelocitiesAreKeptFinite(float set, float expected)
    {
        var s = new PhysicsScene();
        var (_, rb) = s.Box(new Vector2(0, 3f), Vector2.One);
        rb.GravityScale = 0f;
        rb.Velocity = new Vector2(set, set);
        Assert.Equal(new Vector2(expected, expected), rb.Velocity);
    }
}
