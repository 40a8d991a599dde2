/*
 * Runs small physics scenes and writes positions, shapes and contact states to the xunit output.
 * The tests hold no assertions, so one fails only if something throws, and the numbers have to be
 * read in the test output. Each test builds its own PhysicsScene, so no state passes between them.
 */
using System.Numerics;
using Tavro.Engine.Physics;
using Xunit.Abstractions;
using PhysicsQueries = Tavro.Engine.Physics.Physics;
namespace Tavro.Engine.Tests.Physics;
public class ZzDebugTests
{
    private readonly ITestOutputHelper o; public ZzDebugTests(ITestOutputHelper o) => this.o = o;
    [Fact] public void Child()
    {
        var s = new PhysicsScene();
        s.Ground(new Vector2(0, -0.5f), new Vector2(20, 1));
        var (parent, rb) = s.Box(new Vector2(0, 3), new Vector2(0.5f, 0.5f));
        var child = s.Create("foot", new Vector2(0, -1), parent: parent);
        var foot = child.AddComponent<BoxCollider>();
        foot.size = new Vector2(0.5f, 0.5f);
        // The cast throws if the collider's fixture does not carry a polygon shape.
        var f = foot.Fixture; var poly = (nkast.Aether.Physics2D.Collision.Shapes.PolygonShape)f.Shape;
        o.WriteLine(string.Join(" ", poly.Vertices) + " body " + f.Body.Position + " child " + child.Position);
        // Steps 60 times and logs on i = 0, 10, up to 50, which gives six lines.
        for (int i = 0; i < 60; i++) { s.Step(); if (i % 10 == 0) o.WriteLine($"{parent.Position} {child.Position} v {rb.Velocity}"); }
    }
    [Fact] public void Rot()
    {
        var s = new PhysicsScene();
        var ob = s.Create("tilted", new Vector2(1, 1));
        ob.Rotation = 90f;
        var box = ob.AddComponent<BoxCollider>();
        box.size = new Vector2(4, 1);
        box.offset = new Vector2(1, 0);
        var f = box.Fixture; var poly = (nkast.Aether.Physics2D.Collision.Shapes.PolygonShape)f.Shape;
        o.WriteLine(string.Join(" ", poly.Vertices) + " body " + f.Body.Position + " rot " + f.Body.Rotation);
        f.GetAABB(out var bb, 0); o.WriteLine($"{bb.LowerBound} {bb.UpperBound}");
    }
    [Fact] public void Rise()
    {
        var s = new PhysicsScene();
        s.Ground(new Vector2(0, -0.5f), new Vector2(40, 1));
        s.Ground(new Vector2(0, 2.85f), new Vector2(6, 0.3f), name: "platform", oneWay: true);
        var (box, rb) = s.Box(new Vector2(0, 2f), new Vector2(0.5f, 0.5f));
        rb.GravityScale = 0f;
        rb.Velocity = new Vector2(0, 4f);
        // With gravity off the box keeps its launch speed for these 30 steps; gravity returns
        // afterwards so that it can come down.
        s.Step(30);
        rb.GravityScale = 1f;
        var cm = s.World.World.ContactManager;
        var orig = cm.PreSolve;
        // Wraps the handler already installed: Enabled is read before and after orig runs, so the
        // line shows whether orig switched the contact off. Leaving out the orig call would drop
        // its decision.
        cm.PreSolve = (nkast.Aether.Physics2D.Dynamics.Contacts.Contact c, ref nkast.Aether.Physics2D.Collision.Manifold m) => { var before = c.Enabled; orig(c, ref m); o.WriteLine($"  presolve pts {c.Manifold.PointCount} touching {c.IsTouching} pos {c.FixtureB.Body.Position} {c.FixtureA.Body.Position} enabled {before}->{c.Enabled} v {c.FixtureB.Body.LinearVelocity}"); };
        for (int i = 0; i < 90; i++) { s.Step(); if (box.Position.Y < 3.6f && box.Position.Y > 2.5f) o.WriteLine($"{box.Position} v {rb.Velocity}"); }
    }
}
