using System.Numerics;
using Tavro.Engine.Physics;

namespace Tavro.Engine.Tests.Physics;

/// <summary>What the hero's frictionless capsule must do against walls and the merged rectangles of a level.</summary>
public class HeroFeelTests
{
    [Theory]
    [InlineData(1f)]
    [InlineData(-1f)]
    public void PushingIntoAWallWhileFallingStillFalls(float side)
    {
        var s = new PhysicsScene();
        s.Ground(new Vector2(side * 1.5f, 5), new Vector2(1, 20), name: "wall");
        var (hero, rb, _) = s.Hero(new Vector2(0, 8), gravityScale: 3.5f);
        float startY = hero.Position.Y;
        for (int i = 0; i < 30; i++)
        {
            rb.Velocity = new Vector2(side * 7f, rb.Velocity.Y);
            s.Step();
        }
        // Free fall for half a second at 3.5 g is about 4.3 units; pressed against the wall it must be nearly that.
        float fell = startY - hero.Position.Y;
        Assert.InRange(fell, 4.0f, 4.6f);
        Assert.InRange(MathF.Abs(hero.Position.X - side * 0.7f), 0f, 0.05f); // against the wall, not in it
    }

    [Fact]
    public void RunningAcrossSeamsOfMergedGroundKeepsSpeedAndHeight()
    {
        var s = new PhysicsScene();
        // Merged rectangles with a common top at y = 0, cut at uneven places and of different depths.
        float x = -4f;
        float[] widths = { 1f, 3f, 0.5f, 2f, 1f, 1f, 4f, 0.5f, 0.5f, 6f };
        for (int i = 0; i < widths.Length; i++)
        {
            float depth = 1f + (i % 3);
            s.Ground(new Vector2(x + widths[i] * 0.5f, -depth * 0.5f), new Vector2(widths[i], depth), name: "ground" + i);
            x += widths[i];
        }
        var (hero, rb, _) = s.Hero(new Vector2(-3.5f, 0.02f), gravityScale: 4.9f);
        s.Step(10);
        for (int i = 0; i < 120; i++)
        {
            rb.Velocity = new Vector2(7f, rb.Velocity.Y);
            s.Step();
            Assert.InRange(rb.Velocity.X, 6.9f, 7.1f);
            Assert.InRange(hero.Position.Y, -0.03f, 0.03f);
        }
        Assert.Equal(10.5f, hero.Position.X, 1);
    }

    [Fact]
    public void LandingOnASeamDoesNotPushSideways()
    {
        var s = new PhysicsScene();
        s.Ground(new Vector2(-1, -0.5f), new Vector2(2, 1), name: "left");
        s.Ground(new Vector2(1, -1f), new Vector2(2, 2), name: "right");
        var (hero, rb, _) = s.Hero(new Vector2(0.01f, 6f), gravityScale: 4.9f);
        s.Step(120);
        Assert.InRange(hero.Position.X, 0f, 0.02f);
        Assert.InRange(hero.Position.Y, -0.03f, 0.03f);
        Assert.InRange(MathF.Abs(rb.Velocity.X), 0f, 0.01f);
    }
}
