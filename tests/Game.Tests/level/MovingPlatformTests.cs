using System.Numerics;
using Tavro.Engine;
using Tavro.Engine.Physics;
using Tavro.Game.Tests.Enemies;
using Tavro.Game.Tests.Player;

namespace Tavro.Game.Tests.Level;

/// <summary>Moving platforms: the sine path from their own start, and what rides them moved exactly with them.</summary>
public sealed class MovingPlatformTests : IDisposable
{
    private const float Dt = HeroWorld.Dt;
    private readonly EnemyWorld w = new();
    private readonly int faultsBefore = Faults.Count;

    public void Dispose() => w.Dispose();

    /// <summary>A platform 3 wide and 0.5 deep whose deck top is at its position.</summary>
    private MovingPlatform Platform(Vector2 at, Vector2 travel, float period = 4f, float phase = 0f)
    {
        var o = Scene.CreateDetached("platform");
        o.Layer = HeroWorld.Layer("Ground");
        o.LocalPosition = at;
        o.AddComponent(new RigidBody { BodyType = BodyType.Kinematic });
        o.AddComponent(new BoxCollider { Size = new Vector2(3f, 0.5f), Offset = new Vector2(0f, -0.25f) });
        var p = new MovingPlatform { travel = travel, period = period, phaseOffset = phase };
        o.AddComponent(p);
        w.W.Rt.Scene.Attach(o);
        return p;
    }

    private RigidBody Crate(Vector2 feet)
    {
        var o = Scene.CreateDetached("crate");
        o.Layer = HeroWorld.Layer("Ground");
        o.LocalPosition = feet + new Vector2(0f, 0.4f);
        var rb = (RigidBody)o.AddComponent(new RigidBody { BodyType = BodyType.Dynamic, GravityScale = 2f, LinearDamping = 1.5f });
        o.AddComponent(new BoxCollider { Size = new Vector2(0.8f, 0.8f), Friction = 0.4f });
        w.W.Rt.Scene.Attach(o);
        return rb;
    }

    // ---- a lift coming down on what waits in its well ----

    // A lift 3 wide in a well 1 deep: raised when the body steps in, it comes down to the rim. The body is never
    // pushed into the well's floor and ends up riding the deck.
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_lift_coming_down_on_what_waits_in_its_well_carries_it_instead_of_pressing_it_into_the_floor(bool hero)
    {
        w.W.Ground(-12f, -1.5f);
        w.W.Ground(1.5f, 12f);
        w.W.Ground(-1.5f, 1.5f, top: -1f);
        var lift = Platform(new Vector2(0f, 0f), new Vector2(0f, 4f), period: 4f, phase: 0.25f);
        RigidBody body = hero ? w.W.CreateHero(new Vector2(0f, -1f), invulnerable: 0f).Body : Crate(new Vector2(0f, -1f));
        float FeetY() => body.Owner.GetComponent<Collider>()!.Bounds.Min.Y;
        float lowest = float.MaxValue;
        for (int f = 0; f < 60 * 2 + 10; f++)
        {
            w.W.Step();
            lowest = MathF.Min(lowest, FeetY());
        }
        Assert.InRange(lowest, -1.05f, 0f);
        Assert.True(lift.IsRider(body));
        Assert.InRange(FeetY() - lift.Position.Y, -0.05f, 0.05f);
        Assert.Equal(faultsBefore, Faults.Count);
    }

    // A lift near the bottom of its travel stands a little above the rim: the hero walks onto it from either side,
    // as onto the floor; one a full step higher still needs a jump.
    [Theory]
    [InlineData(0.15f, 1, true)]
    [InlineData(0.15f, -1, true)]
    [InlineData(0.6f, 1, false)]
    public void The_hero_walks_onto_a_deck_a_little_above_the_floor(float above, int dir, bool onIt)
    {
        w.W.Ground(-12f, 12f);
        var deck = Platform(new Vector2(0f, above), new Vector2(0f, 0.001f), period: 1000f, phase: 0.75f);
        var hero = w.W.CreateHero(new Vector2(-4f * dir, 0f), invulnerable: 0f);
        w.W.Steps(10);
        var key = dir > 0 ? Tavro.Engine.Input.Key.D : Tavro.Engine.Input.Key.A;
        w.W.Keys.Held.Add(key);
        // Until he is over the deck's middle, or has stood at its side for a while.
        for (int f = 0; f < 120 && MathF.Abs(hero.Body.Position.X) > 0.3f; f++) w.W.Step();
        w.W.Keys.Held.Remove(key);
        w.W.Steps(30);
        float feet = hero.Body.Owner.GetComponent<Collider>()!.Bounds.Min.Y;
        if (onIt)
        {
            Assert.True(deck.IsRider(hero.Body), $"feet at {feet}, x {hero.Object.Position.X}");
            Assert.InRange(feet, above - 0.05f, above + 0.05f);
        }
        else
        {
            Assert.InRange(feet, -0.05f, 0.05f);
            Assert.InRange(MathF.Abs(hero.Body.Position.X), 1.5f, 2.5f);
        }
    }

    // ---- the path ----

    [Theory]
    // seconds after it was made, where it is along its travel: from the middle towards the far end first
    [InlineData(0f, 0.5f)]
    [InlineData(0.5f, 0.853553f)]
    [InlineData(1f, 1f)]
    [InlineData(2f, 0.5f)]
    [InlineData(3f, 0f)]
    [InlineData(4f, 0.5f)]
    [InlineData(5f, 1f)]
    public void The_platform_follows_its_sine_from_the_moment_it_was_made(float seconds, float along)
    {
        var start = new Vector2(2f, 5f);
        var p = Platform(start, new Vector2(6f, -2f));
        w.W.StepSeconds(seconds);
        var expected = start + new Vector2(6f, -2f) * along;
        Assert.True(Vector2.Distance(expected, p.Position) < 1e-3f, $"at {p.Position}, expected {expected}");
        Assert.Equal(start, p.Start);
    }

    [Theory]
    // the game clock when the platform is made: at the start, after a while, and late in a long session (a retry)
    [InlineData(0)]
    [InlineData(150)]
    [InlineData(-1)]
    public void No_step_after_it_is_made_moves_it_farther_than_its_top_speed_allows(int framesBefore)
    {
        if (framesBefore < 0) w.W.Rt.Frame(12_345.6f, fixedOneStep: true);
        else w.W.Steps(framesBefore);
        var start = new Vector2(0f, 3f);
        var travel = new Vector2(6f, 0f);
        var p = Platform(start, travel, phase: 0.1f);
        // Where its own clock begins, from the moment it exists.
        Assert.True(Vector2.Distance(p.PathPoint(0), p.Position) < 1e-4f);
        float topSpeed = travel.Length() * MathF.PI / 4f;
        var last = p.Position;
        for (int i = 0; i < 30; i++)
        {
            w.Step();
            float moved = Vector2.Distance(last, p.Position);
            Assert.True(moved <= topSpeed * Dt * 1.01f, $"step {i} moved {moved}");
            Assert.True(moved > 0f, $"step {i} stood still");
            last = p.Position;
        }
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(-1f)]
    [InlineData(float.NaN)]
    [InlineData(0.05f)]
    public void A_period_below_the_shortest_counts_as_the_shortest(float period)
    {
        var start = new Vector2(0f, 3f);
        var p = Platform(start, new Vector2(2f, 0f), period);
        // A quarter of the shortest cycle from the middle: the far end.
        Assert.True(Vector2.Distance(start + new Vector2(2f, 0f), p.PathPoint(MovingPlatform.MinPeriod / 4)) < 1e-4f);
        for (int i = 0; i < 30; i++)
        {
            w.Step();
            var x = p.Position.X;
            Assert.True(float.IsFinite(x) && x >= -1e-4f && x <= 2f + 1e-4f, $"at {p.Position}");
        }
    }

    // ---- riders ----

    public enum Rider { Hero, Enemy, Crate }

    [Theory]
    [InlineData(Rider.Hero, 6f, 0f)]
    [InlineData(Rider.Hero, 0f, 3f)]
    [InlineData(Rider.Hero, 4f, 4f)]
    [InlineData(Rider.Enemy, 6f, 0f)]
    [InlineData(Rider.Enemy, 0f, 3f)]
    [InlineData(Rider.Crate, 6f, 0f)]
    [InlineData(Rider.Crate, 0f, 3f)]
    public void What_stands_on_it_moves_by_exactly_its_displacement(Rider kind, float tx, float ty)
    {
        var p = Platform(new Vector2(0f, 2f), new Vector2(tx, ty));
        // On the deck where the platform is now: it was put at the first point of its path when made.
        var feet = p.Position + new Vector2(0.3f, 0.02f);
        Hero hero = null;
        ProbeEnemy enemy = null;
        RigidBody body = kind switch
        {
            Rider.Hero => (hero = w.Hero(feet)).Body,
            Rider.Enemy => (enemy = w.Enemy(feet)).Body,
            _ => Crate(feet),
        };
        w.Steps(20);
        Assert.True(p.IsRider(body), "not a rider after landing");
        var offset = body.Position - p.Position;
        var home = enemy?.SpawnPosition ?? default;
        var platformFrom = p.Position;

        // A whole cycle and a half: both ends, both ways.
        for (int i = 0; i < 360; i++)
        {
            var before = body.Position;
            var platformBefore = p.Position;
            w.Step();
            var moved = body.Position - before;
            var carried = p.Position - platformBefore;
            Assert.True(Vector2.Distance(moved, carried) < 2e-3f, $"step {i}: moved {moved}, the platform {carried}");
            if (hero != null) Assert.True(hero.Movement.IsGrounded, $"step {i}: the hero is not standing");
        }
        Assert.True(Vector2.Distance(offset, body.Position - p.Position) < 0.01f, $"slid from {offset} to {body.Position - p.Position}");
        // An enemy's patrol goes with it.
        if (enemy != null) Assert.True(Vector2.Distance(home + (p.Position - platformFrom), enemy.SpawnPosition) < 1e-3f);
        Assert.Equal(faultsBefore, Faults.Count);
    }

    [Theory]
    [InlineData(6f, 0f)]
    [InlineData(0f, 3f)]
    public void A_hero_who_jumps_off_is_carried_no_more(float tx, float ty)
    {
        var p = Platform(new Vector2(0f, 2f), new Vector2(tx, ty), phase: 0.75f);
        var hero = w.Hero(new Vector2(0f, 2.02f));
        w.Steps(20);
        Assert.True(p.IsRider(hero.Body));
        hero.Movement.RequestJump();
        w.Steps(4);
        Assert.False(p.IsRider(hero.Body));
        // In the air he keeps his own course: no sideways drift with the platform.
        float x = hero.Body.Position.X;
        var from = p.Position;
        w.Steps(20);
        Assert.Equal(x, hero.Body.Position.X, 3);
        Assert.True(Vector2.Distance(from, p.Position) > 0.3f, "the platform hardly moved");
    }

    [Theory]
    // how far the body's bottom is below the deck's top, and whether it stands on the platform
    [InlineData(-0.3f, true)]
    [InlineData(0f, true)]
    [InlineData(0.1f, true)]
    [InlineData(0.2f, false)]
    [InlineData(0.8f, false)]
    public void A_body_sunk_a_little_into_the_deck_still_stands_on_it(float below, bool stands)
    {
        var p = Platform(new Vector2(0f, 2f), Vector2.Zero);
        var o = w.W.Create("other", new Vector2(1f, 2f - below + 0.4f));
        var box = (BoxCollider)o.AddComponent(new BoxCollider { Size = new Vector2(0.8f, 0.8f) });
        Assert.Equal(stands, MovingPlatform.StandsOn(box, p.GetComponent<BoxCollider>()));
    }

    [Theory]
    [InlineData(BodyType.Dynamic, true)]
    [InlineData(BodyType.Kinematic, false)]
    [InlineData(BodyType.Static, false)]
    public void Only_a_loose_body_rides(BodyType type, bool rides)
    {
        var p = Platform(new Vector2(0f, 2f), new Vector2(4f, 0f));
        var o = Scene.CreateDetached("other");
        o.Layer = HeroWorld.Layer("Ground");
        o.LocalPosition = new Vector2(0f, 2.41f);
        var rb = (RigidBody)o.AddComponent(new RigidBody { BodyType = type, GravityScale = 0f });
        var box = (BoxCollider)o.AddComponent(new BoxCollider { Size = new Vector2(0.8f, 0.8f) });
        w.W.Rt.Scene.Attach(o);
        w.Step();
        p.TryAddRider(rb, box, p.GetComponent<BoxCollider>());
        Assert.Equal(rides, p.IsRider(rb));
        var at = rb.Position;
        w.Steps(10);
        Assert.Equal(rides, Vector2.Distance(at, rb.Position) > 0.1f);
    }

    [Fact]
    public void A_hero_the_platform_pushes_from_the_side_is_no_rider()
    {
        w.Floor(-10f, 10f);
        // A platform low over the floor, its deck at the hero's waist, gliding into him.
        var p = Platform(new Vector2(0f, 1f), new Vector2(3f, 0f), phase: 0.75f);
        var beside = w.Hero(new Vector2(2.2f, 0f));
        bool touched = false;
        for (int i = 0; i < 90; i++)
        {
            w.Step();
            touched |= beside.Body.Position.X > 2.3f;
            Assert.False(p.IsRider(beside.Body), $"step {i}: the hero beside it rides");
        }
        Assert.True(touched, "the platform never reached the hero");
    }
}
