/*
 * Checks how rigid bodies fall, bounce, slide, jump, ride platforms and follow changes made from
 * code, and how colliders attach to them. Each test builds its own PhysicsScene, places objects in
 * it and reads the result from the object, its body or a point query, usually after Step has
 * advanced the world by steps of 1/60 second. Many expected values come from the plain formulas of
 * motion, with ranges wide enough for stepping and contact error. ScaleFlipper and Mover act from
 * OnPhysicsStep, for tests that need a change in every step.
 */
using System.Numerics;
using Tavro.Engine.Physics;

namespace Tavro.Engine.Tests.Physics;

public class BodyTests
{
    [Theory]
    [InlineData(1f, 1f)]     // a short drop onto a thick floor
    [InlineData(40f, 0.2f)]  // a long, fast fall onto a thin floor must not tunnel
    public void BoxFallsAndRestsOnStaticGround(float dropHeight, float thickness)
    {
        var s = new PhysicsScene();
        // The floor's top is at y = 0 and the box starts with its bottom dropHeight above it, so
        // its centre rests at 0.5. A fall of 40 ends at about 28 units a second, or 0.47 a step:
        // more than twice the thin floor, so looking for overlap only at the end of each step
        // could miss it.
        s.Ground(new Vector2(0, -thickness * 0.5f), new Vector2(20, thickness));
        var (box, rb) = s.Box(new Vector2(0, dropHeight + 0.5f), Vector2.One);

        s.Step(60 * 5);

        Assert.InRange(box.Position.Y, 0.45f, 0.52f);
        Assert.InRange(MathF.Abs(rb.Velocity.Y), 0f, 0.05f);
    }

    [Fact]
    public void BouncinessReturnsTheFallAndFrictionGrips()
    {
        var s = new PhysicsScene();
        var ground = s.Ground(new Vector2(0, -0.5f), new Vector2(40, 1));
        var o = s.Create("ball", new Vector2(0, 2.5f));
        var rb = o.AddComponent<RigidBody>();
        rb.FreezeRotation = true;
        var shape = o.AddComponent<BoxCollider>();
        shape.Bounciness = 0.8f;
        float lowest = float.MaxValue, rebound = 0f;
        // Falling 2 units takes 0.64 s and rising again 0.51 s, so the peak lies within these 1.5
        // s and the second landing after them.
        for (int i = 0; i < 90; i++)
        {
            s.Step();
            lowest = MathF.Min(lowest, o.Position.Y);
            // The start at 2.5 must not count as a rebound, so heights are taken only once the box
            // has been near the floor.
            if (lowest < 0.6f) rebound = MathF.Max(rebound, o.Position.Y);
        }
        Assert.InRange(lowest, 0.45f, 0.55f);
        Assert.InRange(rebound, 0.5f + 2f * 0.64f * 0.85f, 0.5f + 2f * 0.64f * 1.1f); // 0.8 of the speed, 0.64 of the height

        // Sliding: frictionless by default, braked when both sides grip.
        var (_, sb) = s.Box(new Vector2(-10, 0.5f), Vector2.One);
        var (_, gb) = s.Box(new Vector2(10, 0.5f), Vector2.One, friction: 0.5f);
        // The contacts must exist before the ground's friction changes, since the test is about
        // resting ones noticing it.
        s.Step(5);
        ground.GetComponent<BoxCollider>().Friction = 0.5f; // resting contacts pick the change up
        sb.Velocity = new Vector2(3, 0);
        gb.Velocity = new Vector2(3, 0);
        s.Step(30);
        Assert.True(sb.Velocity.X > 2.9f, $"slider at {sb.Velocity.X}");
        Assert.InRange(gb.Velocity.X, 0.4f, 0.7f); // 3 - 0.5 g × 0.5 s
    }

    [Fact]
    public void JumpWithGravityScalePeaksAtTheMeasuredHeight()
    {
        var s = new PhysicsScene();
        var (hero, rb, _) = s.Hero(Vector2.Zero, gravityScale: 3.5f);
        rb.Velocity = new Vector2(0, 14f);
        float peak = 0f;
        for (int i = 0; i < 90; i++)
        {
            s.Step();
            peak = MathF.Max(peak, hero.Position.Y);
        }
        // The ideal peak is 14² / (2 × 3.5 × 9.81) = 2.85. Updating velocity before position in
        // each step loses about half a step of travel, 14 / 120 = 0.12, which gives 2.74, the
        // middle of the range.
        Assert.InRange(peak, 2.69f, 2.79f);
    }

    /// <summary>Sets its body's gravity scale before every step, alternating between two values.</summary>
    sealed class ScaleFlipper : Component
    {
        public float A, B;
        private int n;
        /// <summary>
        /// The first step uses A and the next B, so only an even number of steps gives both the
        /// same share.
        /// </summary>
        protected internal override void OnPhysicsStep() => GetComponent<RigidBody>().GravityScale = (n++ & 1) == 0 ? A : B;
    }

    [Fact]
    public void GravityScaleChangedEveryStepTakesEffectEveryStep()
    {
        var s = new PhysicsScene();
        var (_, steady) = s.Box(new Vector2(0, 100), Vector2.One);
        steady.GravityScale = 2f;
        var (flipObj, flipping) = s.Box(new Vector2(5, 100), Vector2.One);
        flipObj.AddComponent(new ScaleFlipper { A = 1f, B = 3f });

        // 15 steps at 1 and 15 at 3 add up to 30 at 2, so both boxes reach 9.81 downwards. High up
        // and 5 apart, they touch nothing meanwhile.
        s.Step(30);

        Assert.Equal(steady.Velocity.Y, flipping.Velocity.Y, 3);
        Assert.Equal(-9.81f * 2f * 30 * PhysicsScene.Dt, steady.Velocity.Y, 2);
    }

    [Fact]
    public void MovePositionReachesTheTargetAtTheEndOfTheNextStep()
    {
        var s = new PhysicsScene();
        var (platform, rb) = s.Box(Vector2.Zero, new Vector2(3, 0.5f), BodyType.Kinematic);
        // The move is only queued here; the object stays put until the step carries it out.
        rb.MovePosition(new Vector2(0.4f, 0.1f));
        Assert.Equal(Vector2.Zero, platform.Position);
        s.Step();
        Assert.Equal(new Vector2(0.4f, 0.1f), platform.Position);
        // The move lasts one step only.
        s.Step();
        Assert.Equal(new Vector2(0.4f, 0.1f), platform.Position);
    }

    [Fact]
    public void ACancelledMoveLeavesADynamicBodyToItsOwnVelocity()
    {
        var s = new PhysicsScene();
        var (box, rb) = s.Box(Vector2.Zero, new Vector2(0.5f, 0.5f));
        rb.GravityScale = 0f;
        // The target is the body's own position, so a move still pending would aim to keep it at 0
        // instead of letting it travel 3 / 60 = 0.05.
        rb.MovePosition(Vector2.Zero);
        rb.Velocity = new Vector2(3f, 0f);
        rb.CancelMove();
        s.Step();
        Assert.Equal(3f * PhysicsScene.Dt, box.Position.X, 4);
    }

    /// <summary>Moves its kinematic body along a line at a fixed velocity with a kinematic move each step.</summary>
    sealed class Mover : Component
    {
        public Vector2 Velocity;
        protected internal override void OnPhysicsStep()
        {
            var rb = GetComponent<RigidBody>();
            // A move lasts one step, so a new target one step ahead is set each time.
            rb.MovePosition(rb.Position + Velocity * Time.DeltaTime);
        }
    }

    [Theory]
    [InlineData(0f, 2f, 0f)]    // a lift carries by pushing: no friction needed
    [InlineData(2f, 0f, 0.6f)]  // sideways the rider goes along by friction
    public void KinematicPlatformCarriesABoxStandingOnIt(float vx, float vy, float friction)
    {
        var s = new PhysicsScene();
        var (platform, _) = s.Box(Vector2.Zero, new Vector2(4, 0.5f), BodyType.Kinematic, friction: friction, name: "platform");
        var (box, boxBody) = s.Box(new Vector2(0, 0.75f), new Vector2(0.5f, 0.5f), friction: friction);
        // The box starts 0.25 above the platform and needs about 14 steps to land; the offset must
        // be taken after that.
        s.Step(30); // settle
        var offset = box.Position - platform.Position;
        platform.AddComponent(new Mover { Velocity = new Vector2(vx, vy) });

        s.Step(60);

        Assert.Equal(vx, platform.Position.X, 3);
        Assert.Equal(vy, platform.Position.Y, 3);
        // With friction 0.6 the rider gains about 5.9 units a second every second. It needs 0.34 s
        // to reach 2 and slips back 2² / (2 × 5.9) = 0.34 meanwhile, inside the 0.4 allowed below.
        var now = box.Position - platform.Position;
        Assert.InRange(now.Y, offset.Y - 0.03f, offset.Y + 0.03f);
        // Friction needs a moment to bring the rider up to speed; after that it rides along.
        Assert.InRange(now.X, offset.X - 0.4f, offset.X + 0.01f);
        Assert.Equal(vx, boxBody.Velocity.X, 1);
    }

    [Fact]
    public void CapsuleResizedMidAirKeepsItsVelocityAndTakesTheNewShape()
    {
        var s = new PhysicsScene();
        s.World.Gravity = Vector2.Zero;
        var (hero, rb, cap) = s.Hero(new Vector2(0, 5));
        rb.Velocity = new Vector2(3, -1);
        s.Step();

        cap.Direction = CapsuleDirection.Horizontal;
        cap.Size = new Vector2(1.5f, 0.45f);
        cap.Offset = new Vector2(0, 0.225f);
        s.Step();

        Assert.Equal(3f, rb.Velocity.X, 3);
        Assert.Equal(-1f, rb.Velocity.Y, 3);
        var feet = hero.Position;
        var hits = new Collider[4];
        var all = QueryFilter.Everything;
        // The lying capsule reaches 0.75 to either side and from the feet up to 0.45, so the first
        // point is inside its rounded end and the second above it.
        Assert.Equal(1, PhysicsQuery.OverlapPoint(feet + new Vector2(0.7f, 0.2f), all, hits));
        Assert.Equal(0, PhysicsQuery.OverlapPoint(feet + new Vector2(0f, 0.6f), all, hits));
        var (min, max) = cap.Bounds;
        Assert.Equal(1.5f, max.X - min.X, 4);
        Assert.Equal(0.45f, max.Y - min.Y, 4);
    }

    [Fact]
    public void ColliderEnabledBeforeTheRigidBodyMovesOntoIt()
    {
        var s = new PhysicsScene();
        s.Ground(new Vector2(0, -0.5f), new Vector2(20, 1));
        var o = s.Create("late body", new Vector2(0, 3));
        var box = o.AddComponent<BoxCollider>();
        Assert.Null(box.AttachedBody); // a static shape of its own for now
        var rb = o.AddComponent<RigidBody>();
        Assert.Same(rb, box.AttachedBody);

        s.Step(120);

        Assert.InRange(o.Position.Y, 0.45f, 0.52f);
    }

    [Fact]
    public void ColliderOnAChildAttachesToTheParentsBodyAtItsOffset()
    {
        var s = new PhysicsScene();
        s.Ground(new Vector2(0, -0.5f), new Vector2(20, 1));
        var (parent, rb) = s.Box(new Vector2(0, 3), new Vector2(0.5f, 0.5f));
        // The position is relative to the parent, so the child starts at y = 2 and stays one unit
        // below the parent through the fall.
        var child = s.Create("foot", new Vector2(0, -1), parent: parent);
        var foot = child.AddComponent<BoxCollider>();
        foot.Size = new Vector2(0.5f, 0.5f); // a change after creation rebuilds the shape
        s.Step();
        Assert.Same(rb, foot.AttachedBody);

        s.Step(120);

        // The child's shape stands on the ground, holding the parent a unit above it.
        Assert.InRange(child.Position.Y, 0.22f, 0.28f);
        Assert.InRange(parent.Position.Y, 1.22f, 1.28f);
    }

    [Fact]
    public void MovingAnObjectByCodeMovesItsBodyAndItsStaticShapes()
    {
        var s = new PhysicsScene();
        var ground = s.Ground(new Vector2(0, -0.5f), new Vector2(4, 1));
        var (box, rb) = s.Box(new Vector2(0, 0.5f), Vector2.One);
        s.Step(30);

        // The ground now spans x 8 to 12; left at its old place it would let the box fall past.
        // The query runs before any step, so the static shape has to move at once.
        ground.Position = new Vector2(10, -0.5f);
        rb.Position = new Vector2(10, 2f);
        var hits = new Collider[2];
        Assert.Equal(1, PhysicsQuery.OverlapPoint(new Vector2(10, -0.5f), new QueryFilter(LayerMask.All), hits));
        Assert.Same(ground.GetComponent<BoxCollider>(), hits[0]);

        s.Step(90);
        Assert.Equal(10f, box.Position.X, 2);
        Assert.InRange(box.Position.Y, 0.45f, 0.52f);
    }

    [Fact]
    public void UnsimulatedAndDisabledBodiesLeaveTheWorldWithTheirColliders()
    {
        var s = new PhysicsScene();
        s.World.Gravity = Vector2.Zero;
        var (box, rb) = s.Box(Vector2.Zero, Vector2.One);
        var hits = new Collider[2];
        var all = new QueryFilter(LayerMask.All);
        rb.Velocity = new Vector2(1, 0);

        rb.Simulated = false;
        s.Step(10);
        Assert.Equal(0f, box.Position.X);
        Assert.Equal(0, PhysicsQuery.OverlapPoint(box.Position, all, hits));

        rb.Simulated = true;
        rb.Enabled = false;
        Assert.Equal(0, PhysicsQuery.OverlapPoint(box.Position, all, hits));

        rb.Enabled = true;
        Assert.Equal(1, PhysicsQuery.OverlapPoint(box.Position, all, hits));
        s.Step(60);
        Assert.Equal(1f, box.Position.X, 2); // the velocity survived the time out
    }

    [Fact]
    public void DestroyedBodyHandsItsCollidersToAStaticBody()
    {
        var s = new PhysicsScene();
        var (box, rb) = s.Box(new Vector2(0, 5), Vector2.One);
        var col = box.GetComponent<BoxCollider>();
        s.Rt.Destroy(rb);
        s.Step();
        Assert.Null(col.AttachedBody);
        Assert.True(col.InWorld);
        // The height is read after the removal has had its step; a body still falling would drop
        // about 1.2 in the next 30.
        float y = box.Position.Y;
        s.Step(30);
        Assert.Equal(y, box.Position.Y);
    }

    [Fact]
    public void RotatedBoxBoundsAndPoints()
    {
        var s = new PhysicsScene();
        var o = s.Create("tilted", new Vector2(1, 1));
        o.Rotation = 90f;
        var box = o.AddComponent<BoxCollider>();
        box.Size = new Vector2(4, 1);
        box.Offset = new Vector2(1, 0); // along the rotated x axis, so up

        // Turned by 90 degrees, the offset (1, 0) becomes (0, 1), which puts the centre at (1, 2),
        // and the 4 by 1 box stands 1 wide and 4 high.
        var (min, max) = box.Bounds;
        Assert.Equal(0.5f, min.X, 4); Assert.Equal(1.5f, max.X, 4);
        Assert.Equal(0f, min.Y, 4); Assert.Equal(4f, max.Y, 4);
        Assert.True(box.ContainsPoint(new Vector2(1, 3.9f)));
        // This point would be inside if only the offset turned and the box stayed lying.
        Assert.False(box.ContainsPoint(new Vector2(2.5f, 2f)));
        var hits = new Collider[2];
        Assert.Equal(1, PhysicsQuery.OverlapPoint(new Vector2(1, 3.9f), QueryFilter.Everything, hits));
        Assert.Equal(0, PhysicsQuery.OverlapPoint(new Vector2(2.5f, 2f), QueryFilter.Everything, hits));
    }
}
