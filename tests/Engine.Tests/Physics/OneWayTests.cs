using System.Numerics;
using Tavro.Engine.Physics;

namespace Tavro.Engine.Tests.Physics;

public class OneWayTests
{
    // A platform 0.3 thick whose top is at y = 3, above a floor at y = 0.
    private static PhysicsScene Level(out SceneObject platform)
    {
        var s = new PhysicsScene();
        s.Ground(new Vector2(0, -0.5f), new Vector2(40, 1));
        platform = s.Ground(new Vector2(0, 2.85f), new Vector2(6, 0.3f), name: "platform", oneWay: true);
        return s;
    }

    [Fact]
    public void JumpUpThroughThenLandAndRest()
    {
        var s = Level(out var platform);
        var (hero, rb, _) = s.Hero(Vector2.Zero, gravityScale: 3.5f);
        var log = hero.AddComponent<ContactLog>();
        s.Step(10);
        rb.Velocity = new Vector2(0, 14f); // peaks about 2.74 above the feet: too low
        float peak = 0f;
        for (int i = 0; i < 60; i++) { s.Step(); peak = MathF.Max(peak, hero.Position.Y); }
        Assert.InRange(peak, 2.5f, 2.9f);
        Assert.InRange(hero.Position.Y, -0.05f, 0.05f); // fell back through to the floor

        rb.Velocity = new Vector2(0, 16f); // clears the top this time
        int enters = log.Enter;
        s.Step(120);

        Assert.InRange(hero.Position.Y, 2.97f, 3.03f);
        Assert.InRange(MathF.Abs(rb.Velocity.Y), 0f, 0.1f);
        Assert.Equal(enters + 1, log.Enter); // the pass upwards was no collision, the landing is
        Assert.Same(platform, log.LastOther.Owner);
    }

    [Theory]
    [InlineData(1f)]
    [InlineData(12f)] // lands at about 33 units/s: over half a unit per step, the platform is 0.3 thick
    public void FallingOntoItLandsWithoutSinking(float height)
    {
        var s = Level(out _);
        var (hero, rb, _) = s.Hero(new Vector2(0, 3f + height), gravityScale: 4.9f);
        float lowest = float.MaxValue;
        for (int i = 0; i < 120; i++) { s.Step(); lowest = MathF.Min(lowest, hero.Position.Y); }
        Assert.InRange(lowest, 2.98f, 3.02f);
        Assert.InRange(hero.Position.Y, 2.98f, 3.02f);
    }

    [Fact]
    public void WalkingAlongThePlatformStaysOnIt()
    {
        var s = Level(out _);
        var (hero, rb, _) = s.Hero(new Vector2(-2.5f, 3.2f), gravityScale: 3.5f);
        s.Step(20);
        for (int i = 0; i < 60; i++)
        {
            rb.Velocity = new Vector2(5f, rb.Velocity.Y);
            s.Step();
            Assert.InRange(hero.Position.Y, 2.95f, 3.05f);
        }
        Assert.InRange(hero.Position.X, 2.4f, 2.6f);
    }

    [Fact]
    public void BodyWhoseBottomIsBelowTheTopPassesSideways()
    {
        var s = Level(out _);
        // Standing on the floor, the platform spans its chest: walking in from the side passes through.
        var (hero, rb, _) = s.Hero(new Vector2(-5f, 2f), gravityScale: 0f);
        s.World.Gravity = Vector2.Zero;
        for (int i = 0; i < 90; i++)
        {
            rb.Velocity = new Vector2(6f, 0f);
            s.Step();
        }
        Assert.InRange(hero.Position.X, 3.5f, 4.5f);
        Assert.Equal(2f, hero.Position.Y, 2);
    }

    [Fact]
    public void RisingBodyPassesThenRestsOnTop()
    {
        var s = Level(out _);
        // A rising box passes the platform; once the rise stops it rests on top.
        var (box, rb) = s.Box(new Vector2(0, 2f), new Vector2(0.5f, 0.5f));
        rb.GravityScale = 0f;
        rb.Velocity = new Vector2(0, 4f);
        s.Step(30);
        Assert.True(box.Position.Y > 3.2f, $"box at {box.Position.Y}");
        rb.GravityScale = 1f;
        s.Step(90);
        Assert.InRange(box.Position.Y, 3.22f, 3.28f);
    }

    [Theory]
    [InlineData(false, 1.0f, true)]    // solid ground carries feet wherever the check box finds it
    [InlineData(true, 3.02f, true)]    // resting on the top
    [InlineData(true, 2.96f, true)]    // sunk into the skin a landing may leave
    [InlineData(true, 2.9f, false)]    // inside the strip
    [InlineData(true, 2.7f, false)]    // near its bottom
    [InlineData(true, 1.0f, false)]    // below it
    public void FeetAreCarriedByAOneWayStripOnlyOnItsTop(bool oneWay, float feetY, bool carried)
    {
        var s = new PhysicsScene();
        var strip = s.Ground(new Vector2(0, 2.85f), new Vector2(6, 0.3f), oneWay: oneWay);
        Assert.Equal(carried, strip.GetComponent<BoxCollider>().CarriesFeetAt(feetY));
    }
}
