/*
 * Checks that the layer matrix decides which bodies touch, whether a pair or an object's layer
 * changes during contact or the pair is switched off before its objects exist. Each test makes its
 * PhysicsScene first, because that constructor resets the layer table, then defines layers and
 * only then builds objects on them.
 */
using System.Numerics;
using Tavro.Engine.Physics;

namespace Tavro.Engine.Tests.Physics;

public class LayerTests
{
    [Fact]
    public void SwitchedOffPairStopsAtOnceAndCollidesAgainWhenSwitchedBack()
    {
        var s = new PhysicsScene();
        int ground = PhysicsLayers.Define("Ground"), enemy = PhysicsLayers.Define("Enemy");
        s.Ground(new Vector2(0, -0.5f), new Vector2(10, 1), layer: ground);
        var (box, rb) = s.Box(new Vector2(0, 0.5f), Vector2.One, layer: enemy);
        var log = box.AddComponent<ContactLog>();
        s.Step(30);
        Assert.Equal(1, log.Enter);
        float rest = box.Position.Y;

        PhysicsLayers.SetCollision(enemy, ground, false);
        s.Step();
        Assert.True(box.Position.Y < rest - 0.001f, "the resting contact must go in the very next step");
        Assert.Equal(1, log.Exit);
        s.Step(60);
        Assert.True(box.Position.Y < -3f);

        PhysicsLayers.SetCollision(enemy, ground, true);
        // By now the box has dropped below y = -3, under the ground, so it is lifted back above it
        // with its speed cleared to land again.
        rb.Position = new Vector2(0, 3);
        rb.Velocity = Vector2.Zero;
        s.Step(120);
        Assert.InRange(box.Position.Y, 0.45f, 0.52f);
        Assert.Equal(2, log.Enter);
    }

    [Fact]
    public void ObjectChangingLayerFollowsTheMatrix()
    {
        var s = new PhysicsScene();
        int ground = PhysicsLayers.Define("Ground"), player = PhysicsLayers.Define("Player"), fx = PhysicsLayers.Define("Effects");
        PhysicsLayers.SetCollision(fx, ground, false);
        s.Ground(new Vector2(0, -0.5f), new Vector2(10, 1), layer: ground);
        var (box, _) = s.Box(new Vector2(0, 0.5f), Vector2.One, layer: player);
        s.Step(30);
        Assert.InRange(box.Position.Y, 0.45f, 0.52f);

        box.Layer = fx; // now a falling effect that ignores the ground
        s.Step(60);
        Assert.True(box.Position.Y < -3f);
    }

    [Fact]
    public void PairsSwitchedOffBeforeCreationNeverTouch()
    {
        var s = new PhysicsScene();
        PhysicsLayers.Define("Player");
        PhysicsLayers.Define("Enemy");
        PhysicsLayers.IgnoreCollision("Player", "Enemy");
        s.World.Gravity = Vector2.Zero;
        // Define with a known name must give back the same index, or the pair ignored above would
        // not cover these boxes.
        var (a, ra) = s.Box(new Vector2(-2, 0), Vector2.One, layer: PhysicsLayers.Define("Player"));
        var (b, _) = s.Box(new Vector2(2, 0), Vector2.One, layer: PhysicsLayers.Define("Enemy"));
        var log = a.AddComponent<ContactLog>();
        ra.Velocity = new Vector2(4, 0);
        s.Step(60);
        Assert.Equal(0, log.Enter);
        // One second at 4 units/s carries a from -2 to 2, right onto b, so the boxes end fully
        // overlapped and neither has been pushed.
        Assert.Equal(2f, a.Position.X, 2);
        Assert.Equal(2f, b.Position.X, 3);
    }
}
