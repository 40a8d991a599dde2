/*
 * Checks which contact and trigger callbacks reach which objects, how often and with what data.
 * Each test puts ContactLog components on objects in a new PhysicsScene, steps it and compares
 * what the logs have gathered. Touches are counted per pair of objects, not of shapes: a pair gets
 * one enter, then a stay for each further step it lasts, then one exit. Some tests remove objects,
 * change shapes or throw inside a callback, to see that the other listeners still get their calls.
 */
using System.Numerics;
using Tavro.Engine.Physics;

namespace Tavro.Engine.Tests.Physics;

public class ContactTests
{
    [Fact]
    public void ThreeFixturesTouchingOneObjectGiveOnePair()
    {
        var s = new PhysicsScene();
        // One floor object made of three abutting shapes; a wide box lands across all of them.
        var floor = s.Create("floor", Vector2.Zero, layer: 1);
        // The pieces have their tops at y = 0 and together span -1.5 to 1.5, so the 2.8 wide box
        // rests on all three.
        for (int i = -1; i <= 1; i++) floor.AddComponent(new BoxCollider { Size = new Vector2(1, 1), Offset = new Vector2(i, -0.5f) });
        var floorLog = floor.AddComponent<ContactLog>();
        var (box, rb) = s.Box(new Vector2(0, 0.11f), new Vector2(2.8f, 0.2f));
        var boxLog = box.AddComponent<ContactLog>();

        s.Step(30);
        foreach (var log in new[] { floorLog, boxLog })
        {
            Assert.Equal(1, log.Enter);
            // The 0.01 fall and the enter use up the first few steps, so the stays fall short of
            // 30.
            Assert.InRange(log.Stay, 20, 30);
            Assert.Equal(0, log.Exit);
        }
        int stays = boxLog.Stay;
        s.Step();
        Assert.Equal(stays + 1, boxLog.Stay);

        // Moving the box away in one jump ends the pair in the next step, which must bring an exit
        // and no further stay.
        rb.Position = new Vector2(0, 10);
        s.Step();
        foreach (var log in new[] { floorLog, boxLog })
        {
            Assert.Equal(1, log.Enter);
            Assert.Equal(1, log.Exit);
        }
        Assert.Equal(stays + 1, boxLog.Stay);
    }

    [Fact]
    public void NormalPointsTowardsTheReceiverAndNamesBothColliders()
    {
        var s = new PhysicsScene();
        var ground = s.Ground(new Vector2(0, -0.5f), new Vector2(10, 1));
        var groundLog = ground.AddComponent<ContactLog>();
        var (box, _) = s.Box(new Vector2(0, 0.6f), Vector2.One);
        var boxLog = box.AddComponent<ContactLog>();
        // Falling through the 0.1 gap takes about 0.14 s, nearly nine of these ten steps; with
        // many fewer there would be no contact to read.
        s.Step(10);

        Assert.Equal(1f, boxLog.LastNormal.Y, 2);
        Assert.Equal(-1f, groundLog.LastNormal.Y, 2);
        Assert.Same(ground.GetComponent<BoxCollider>(), boxLog.LastOther);
        Assert.Same(box.GetComponent<BoxCollider>(), boxLog.LastSelf);
    }

    [Theory]
    [InlineData(0.5f)]
    [InlineData(10f)] // fast enough to be caught by the sweep before the contact
    public void EnterReportsTheSpeedOfImpact(float drop)
    {
        var s = new PhysicsScene();
        var ground = s.Ground(new Vector2(0, -0.5f), new Vector2(10, 1));
        var groundLog = ground.AddComponent<ContactLog>();
        var (box, _) = s.Box(new Vector2(0, 0.5f + drop), Vector2.One);
        var boxLog = box.AddComponent<ContactLog>();
        s.Step(120);

        // The fall gives v = √(2gh): 3.1 for a drop of 0.5 and 14 for 10. The reported value is
        // the other side's velocity minus the receiver's, so to the falling box the resting ground
        // moves up at that speed.
        float impact = MathF.Sqrt(2f * 9.81f * drop);
        Assert.Equal(1, boxLog.Enter);
        Assert.InRange(boxLog.EnterRelativeVelocity.Y, impact * 0.9f, impact * 1.1f + 0.3f); // the ground comes up at the box
        Assert.Equal(-boxLog.EnterRelativeVelocity.Y, groundLog.EnterRelativeVelocity.Y, 3);
    }

    [Fact]
    public void TriggerEnterStayExitOncePerPass()
    {
        var s = new PhysicsScene();
        s.World.Gravity = Vector2.Zero;
        var zone = s.Create("zone", Vector2.Zero, layer: 6);
        zone.AddComponent(new BoxCollider { Size = new Vector2(2, 2), IsTrigger = true });
        var zoneLog = zone.AddComponent<ContactLog>();
        var (box, rb) = s.Box(new Vector2(-3, 0), new Vector2(0.5f, 0.5f));
        var boxLog = box.AddComponent<ContactLog>();
        rb.Velocity = new Vector2(3, 0);

        // The shapes overlap while the box centre is between -1.25 and 1.25; 2.5 units at speed 3
        // take 50 steps, the middle of the range for stays.
        s.Step(120); // through the zone and out the other side

        foreach (var log in new[] { zoneLog, boxLog })
        {
            Assert.Equal(1, log.TriggerEnter);
            Assert.Equal(1, log.TriggerExit);
            Assert.InRange(log.TriggerStay, 40, 60);
            Assert.Equal(0, log.Enter);
        }
        Assert.Equal(3f, rb.Velocity.X, 3); // a trigger never pushes
        Assert.Same(box.GetComponent<BoxCollider>(), zoneLog.LastOther);
    }

    [Fact]
    public void DestroyingOneSideInsideEnterIsSafeAndTheOtherSideGetsAnExit()
    {
        var s = new PhysicsScene();
        // The count is shared and keeps rising, so only the difference from here matters.
        int faults = Faults.Count;
        var ground = s.Ground(new Vector2(0, -0.5f), new Vector2(10, 1));
        var groundLog = ground.AddComponent<ContactLog>();
        var (box, _) = s.Box(new Vector2(0, 0.55f), Vector2.One);
        var col = box.GetComponent<BoxCollider>();
        var boxLog = box.AddComponent<ContactLog>();
        boxLog.Entered = (log, c) =>
        {
            log.Owner.Destroy();
            // Spawning inside a callback is allowed too.
            s.Box(new Vector2(5, 5), Vector2.One, name: "spawned");
        };

        // The spawned box starts 4.5 above the ground and falls only about 0.15 here; enough steps
        // for it to land could give the ground a second enter.
        s.Step(10);

        Assert.Equal(1, boxLog.Enter);
        Assert.Equal(1, groundLog.Enter);
        Assert.Equal(1, groundLog.Exit);
        Assert.Equal(0, boxLog.Exit); // destroyed: nothing left to tell
        Assert.Equal(faults, Faults.Count);
        Assert.False(col.InWorld);
        Assert.NotNull(s.Rt.Scene.Find("spawned"));
    }

    [Theory]
    [InlineData("deactivate")]
    [InlineData("disable collider")]
    [InlineData("destroy")]
    [InlineData("shrink")] // a collider changed inside the callback
    public void RemovingTheTriggerInsideItsCallbackEndsThePairForTheOtherSide(string how)
    {
        var s = new PhysicsScene();
        s.World.Gravity = Vector2.Zero;
        var zone = s.Create("pickup", Vector2.Zero, layer: 4);
        var shape = zone.AddComponent(new CircleCollider { Radius = 0.5f, IsTrigger = true });
        var pickup = zone.AddComponent<ContactLog>();
        // Each variant ends the overlap from inside the enter callback, about 19 steps in, before
        // a first stay can come. The last one also moves the zone out of the box's path, so the
        // two cannot meet again.
        pickup.TriggerEntered = (log, other) =>
        {
            switch (how)
            {
                case "deactivate": log.Owner.SetActive(false); break;
                case "disable collider": shape.Enabled = false; break;
                case "destroy": log.Owner.Destroy(); break;
                default: ((CircleCollider)shape).Radius = 0.01f; zone.Position = new Vector2(0, 5); break;
            }
        };
        var (box, rb) = s.Box(new Vector2(-2, 0), new Vector2(0.5f, 0.5f));
        var boxLog = box.AddComponent<ContactLog>();
        rb.Velocity = new Vector2(4, 0);

        s.Step(60);

        Assert.Equal(1, pickup.TriggerEnter);
        Assert.Equal(1, boxLog.TriggerEnter);
        Assert.Equal(1, boxLog.TriggerExit);
        Assert.Equal(0, boxLog.TriggerStay);
        Assert.Equal(how is "shrink" or "disable collider" ? 1 : 0, pickup.TriggerExit); // a live pickup hears the end too
    }

    [Fact]
    public void ColliderOnAChildTellsTheChildAndTheBodysObjectOnce()
    {
        var s = new PhysicsScene();
        var ground = s.Ground(new Vector2(0, -0.5f), new Vector2(10, 1));
        var o = s.Create("body", new Vector2(0, 1));
        // Frozen rotation keeps the body level, so both children land together.
        o.AddComponent<RigidBody>().FreezeRotation = true;
        var bodyLog = o.AddComponent<ContactLog>();
        // Neither child has a body, so their shapes belong to the parent's body, while each child
        // remains the object its own shape reports to.
        var left = s.Create("left", new Vector2(-0.5f, -0.5f), parent: o);
        left.AddComponent(new BoxCollider { Size = new Vector2(0.4f, 0.4f) });
        var leftLog = left.AddComponent<ContactLog>();
        var right = s.Create("right", new Vector2(0.5f, -0.5f), parent: o);
        right.AddComponent(new BoxCollider { Size = new Vector2(0.4f, 0.4f) });
        var groundLog = ground.AddComponent<ContactLog>();

        s.Step(60);

        Assert.Equal(1, bodyLog.Enter); // both children touch: still one pair for the body's object
        Assert.Equal(1, leftLog.Enter);
        Assert.Equal(2, groundLog.Enter); // the ground sees two objects
        Assert.Same(ground, bodyLog.LastOther.Owner);
    }

    sealed class Thrower : Component
    {
        public int Calls;
        protected internal override void OnCollisionEnter(Collision c) { Calls++; throw new InvalidOperationException("boom"); }
    }

    [Fact]
    public void AThrowingCallbackIsContainedAndOthersStillHearIt()
    {
        var s = new PhysicsScene();
        var writer = new StringWriter();
        // Output is static, so it is put back in the finally block even when an assertion fails.
        var old = Faults.Output;
        Faults.Output = writer;
        try
        {
            s.Ground(new Vector2(0, -0.5f), new Vector2(10, 1));
            var (box, _) = s.Box(new Vector2(0, 0.55f), Vector2.One);
            // The thrower is added before the log, so the log could miss its enter if the
            // exception ended the round of calls.
            var thrower = box.AddComponent<Thrower>();
            var log = box.AddComponent<ContactLog>();
            int faults = Faults.Count;
            s.Step(20);
            Assert.Equal(1, thrower.Calls);
            Assert.Equal(1, log.Enter);
            Assert.Equal(faults + 1, Faults.Count);
        }
        finally { Faults.Output = old; }
    }
}

/// <summary>
/// Covers an object with two colliders inside one zone: the log must name the solid one, whichever
/// was added first.
/// </summary>
public class ContactColliderChoiceTests
{
    [Theory]
    [InlineData(true)]  // the sensor was added first
    [InlineData(false)]
    public void ATriggerZoneSeesTheBodyOfAnObjectThatAlsoCarriesASensor(bool sensorFirst)
    {
        var s = new PhysicsScene();
        var zone = Scene.CreateDetached("zone");
        zone.LocalPosition = new Vector2(0, 0);
        zone.AddComponent(new BoxCollider { Size = new Vector2(4, 4), IsTrigger = true });
        var log = (ContactLog)zone.AddComponent(new ContactLog());
        // Objects are built detached and attached whole, so no collider enters the scene before
        // its object has all its components.
        s.Rt.Scene.Attach(zone);

        var hero = Scene.CreateDetached("hero");
        hero.LocalPosition = new Vector2(0, 0);
        hero.AddComponent(new RigidBody { GravityScale = 0 });
        var sensor = new CircleCollider { Radius = 1.5f, IsTrigger = true };
        var body = new BoxCollider { Size = new Vector2(0.6f, 1.5f) };
        if (sensorFirst) { hero.AddComponent(sensor); hero.AddComponent(body); }
        else { hero.AddComponent(body); hero.AddComponent(sensor); }
        s.Rt.Scene.Attach(hero);

        // Both of the hero's shapes lie wholly inside the 4 by 4 zone from the start and, without
        // gravity, stay there, so a single enter has to stand for both.
        s.Step(2);
        Assert.Equal(1, log.TriggerEnter);
        Assert.Same(body, log.LastOther);
    }
}
