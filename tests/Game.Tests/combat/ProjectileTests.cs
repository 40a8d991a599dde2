using System.Numerics;
using Tavro.Engine;
using Tavro.Engine.Physics;

namespace Tavro.Game.Tests.Combat;

public class ProjectileTests : IDisposable
{
    private readonly CombatWorld w = new();
    private readonly ObjectTemplate bullet;

    public ProjectileTests()
    {
        bullet = w.Shot("Bullet");
    }

    public void Dispose() => w.Dispose();

    // At 30 units per second a frame's step is half a unit.
    [Theory]
    [InlineData(5.25f, false, 10, 12)]   // 5.0 flown after 10 frames, 5.5 after 11
    [InlineData(0f, false, 119, 121)]     // no range: 60
    [InlineData(-4f, false, 119, 121)]
    [InlineData(0f, true, 399, 401)]      // an exact velocity flies 200 whatever the range
    public void A_shot_ends_after_its_range(float range, bool byVelocity, int stillFlying, int gone)
    {
        var p = w.Spawn(bullet, Vector2.Zero);
        if (byVelocity) p.LaunchVelocity(new Vector2(30, 0), 1, Team.Player, 0f);
        else p.Launch(Vector2.UnitX, 30f, 1, Team.Player, range);
        Assert.Equal(byVelocity ? 200f : range > 0 ? range : 60f, p.MaxDistance);

        w.Steps(stillFlying);
        Assert.True(p.Alive);
        Assert.Equal(1, Projectile.ActiveCount);
        w.Steps(gone - stillFlying);
        Assert.False(p.Alive);
        Assert.False(p.Owner.ActiveSelf);
        Assert.Equal(1, Pool.FreeCount(bullet));
        Assert.Equal(0, Projectile.ActiveCount);
    }

    [Theory]
    [InlineData(0f, false)]
    [InlineData(2f, true)]
    public void Past_its_range_a_shot_vanishes_silently_or_explodes_where_it_is(float radius, bool explodes)
    {
        // Beside the end of the path, not on it: only a blast reaches it.
        var beside = w.Target(new Vector2(3f, 1f));
        var p = w.Spawn(bullet, Vector2.Zero);
        p.Launch(Vector2.UnitX, 30f, 4, Team.Player, 2.75f, radius);
        w.Steps(7);
        Assert.False(p.Alive);
        Assert.Equal(explodes ? 100 - 3 : 100, beside.Current); // 1 from the centre of a reach of 3: 4 x 5/6, rounded
    }

    public static TheoryData<string, Team, (Team team, float x, bool dead)[], int> Sides => new()
    {
        { "player shot passes its own side", Team.Player, new[] { (Team.Player, 2f, false), (Team.Enemy, 4f, false) }, 1 },
        { "enemy shot passes its own side", Team.Enemy, new[] { (Team.Enemy, 2f, false), (Team.Player, 4f, false) }, 1 },
        { "player shot hurts a prop", Team.Player, new[] { (Team.Neutral, 2f, false), (Team.Enemy, 4f, false) }, 0 },
        { "neutral shot hurts the neutral", Team.Neutral, new[] { (Team.Neutral, 2f, false), (Team.Enemy, 4f, false) }, 0 },
        { "neutral shot hurts the player", Team.Neutral, new[] { (Team.Player, 2f, false), (Team.Enemy, 4f, false) }, 0 },
        { "through a dead body", Team.Player, new[] { (Team.Enemy, 2f, true), (Team.Enemy, 4f, false) }, 1 },
        { "nobody it may hurt", Team.Player, new[] { (Team.Player, 2f, false), (Team.Player, 4f, false) }, -1 },
    };

    [Theory]
    [MemberData(nameof(Sides))]
    public void A_shot_hits_the_first_target_its_side_may_hurt(string name, Team shooter, (Team team, float x, bool dead)[] targets, int hurt)
    {
        var hs = new Health[targets.Length];
        for (int i = 0; i < targets.Length; i++)
        {
            hs[i] = w.Target(new Vector2(targets[i].x, 0f), targets[i].team);
            if (targets[i].dead) hs[i].Kill();
        }
        var p = w.Spawn(bullet, Vector2.Zero);
        p.Launch(Vector2.UnitX, 30f, 3, shooter, 10f);
        w.Steps(15);
        for (int i = 0; i < hs.Length; i++)
            Assert.True(hs[i].Current == (i == hurt ? 97 : targets[i].dead ? 0 : 100), $"{name}: target {i} at {hs[i].Current}");
        Assert.Equal(hurt >= 0 ? 0 : 1, Projectile.ActiveCount);
    }

    [Fact]
    public void In_one_long_step_the_nearest_target_that_may_be_hit_wins()
    {
        var own = w.Target(new Vector2(2f, 0f), Team.Player);
        var near = w.Target(new Vector2(4f, 0f));
        var far = w.Target(new Vector2(6f, 0f));
        var wall = w.Wall(new Vector2(8f, 0f), new Vector2(0.5f, 2f));
        var p = w.Spawn(bullet, Vector2.Zero);
        p.Launch(new Vector2(3f, 0f), 600f, 5, Team.Player, 50f); // 10 units in the one step
        w.Step();
        Assert.Equal((100, 95, 100), (own.Current, near.Current, far.Current));
        Assert.Equal(Vector2.UnitX, near.LastHitDirection);
        Assert.False(p.Alive);
    }

    [Fact]
    public void A_hit_shows_the_impact_where_it_struck_and_a_wall_stops_the_shot()
    {
        var spark = w.Effect("Spark");
        var shot = w.Shot("Sparking", ",\"impactFx\":\"Spark\"");
        w.Wall(new Vector2(3.2f, 0f), new Vector2(1f, 4f));
        var behind = w.Target(new Vector2(5f, 0f));
        var p = w.Spawn(shot, new Vector2(0f, 0.5f));
        p.Launch(Vector2.UnitX, 30f, 1, Team.Player, 20f);
        w.Steps(6);
        Assert.False(p.Alive);
        var fx = Assert.Single(w.Live(spark));
        Assert.Equal(2.7f, fx.Position.X, 3);
        Assert.Equal(0.5f, fx.Position.Y, 3);
        Assert.Equal(new Vector2(0.8f, 0.8f), fx.LocalScale);
        Assert.Equal(100, behind.Current);
    }

    [Fact]
    public void Trigger_areas_are_not_in_the_way()
    {
        w.Wall(new Vector2(2f, 0f), new Vector2(1f, 4f), trigger: true);
        var t = w.Target(new Vector2(4f, 0f));
        var p = w.Spawn(bullet, Vector2.Zero);
        p.Launch(Vector2.UnitX, 30f, 2, Team.Player, 20f);
        w.Steps(10);
        Assert.Equal(98, t.Current);
    }

    // Grenade-style: a fuse, no hit points in the wall, bounciness 0.5.
    [Theory]
    [InlineData(30f, -15f)]  // reflected and halved
    [InlineData(1f, 0f)]     // 0.5 left: below 0.6, stopped dead
    public void A_fused_shot_bounces_off_what_has_no_hit_points(float speed, float after)
    {
        var grenade = w.Shot("Grenade", ",\"fuseTime\":10,\"bounciness\":0.5");
        w.Wall(new Vector2(1.5f, 0f), new Vector2(1f, 4f));
        var p = w.Spawn(grenade, new Vector2(1f - speed * CombatWorld.Dt * 1.5f, 0f));
        p.Launch(Vector2.UnitX, speed, 2, Team.Player, 0f, 2f);
        w.Steps(2);
        Assert.True(p.Alive);
        Assert.Equal(after, p.Velocity.X, 3);
        Assert.Equal(0f, p.Velocity.Y, 3);
        Assert.Equal(1f - 0.06f, p.Owner.Position.X, 3);
        w.Steps(30);
        Assert.True(p.Alive); // never ends by distance nor at a wall, only by its fuse
        if (after == 0f) Assert.Equal(0.94f, p.Owner.Position.X, 3);
    }

    [Fact]
    public void A_stopped_grenade_falls_under_its_gravity_and_lands_again()
    {
        var grenade = w.Shot("Heavy", ",\"fuseTime\":10,\"gravity\":18,\"bounciness\":0.3");
        w.Wall(new Vector2(0f, -0.5f), new Vector2(10f, 1f));
        var p = w.Spawn(grenade, new Vector2(0f, 1f));
        p.LaunchVelocity(new Vector2(0f, -2f), 1, Team.Player, 2f);
        w.Steps(120);
        for (int i = 0; i < 60; i++)
        {
            w.Step();
            Assert.True(p.Alive);
            Assert.InRange(p.Owner.Position.Y, 0f, 0.07f);
        }
    }

    // A fused shot against a target: with a radius it explodes at once (the bystander off its path feels it),
    // without one it hits directly.
    [Theory]
    [InlineData(Team.Enemy, 2f, 90, 92)]
    [InlineData(Team.Enemy, 0f, 90, 100)]
    [InlineData(Team.Player, 2f, 100, 100)]   // its own side: flies through
    public void A_fused_shot_that_touches_a_target_it_may_hurt_does_not_bounce(Team side, float radius, int target, int bystander)
    {
        var grenade = w.Shot("Grenade", ",\"fuseTime\":10");
        var t = w.Target(new Vector2(2f, 0f), side);
        var by = w.Target(new Vector2(1.75f, 1.2f));
        var p = w.Spawn(grenade, Vector2.Zero);
        p.Launch(Vector2.UnitX, 30f, 10, Team.Player, 0f, radius);
        w.Steps(5);
        Assert.Equal((target, bystander), (t.Current, by.Current));
        Assert.Equal(target == 100, p.Alive);
        if (p.Alive) Assert.Equal(30f, p.Velocity.X, 3);
    }

    [Theory]
    [InlineData(0f, 1)]  // no radius of its own: a blast of 1.5 all the same
    [InlineData(3f, 2)]
    public void A_fuse_that_runs_out_explodes(float radius, int reached)
    {
        var grenade = w.Shot("Grenade", ",\"fuseTime\":1");
        var a = w.Target(new Vector2(1f, 0f), size: 0.2f);
        var b = w.Target(new Vector2(2.5f, 0f), size: 0.2f);
        var p = w.Spawn(grenade, Vector2.Zero);
        p.Launch(Vector2.UnitX, 0f, 10, Team.Player, 0f, radius);
        w.Steps(59);
        Assert.True(p.Alive);
        Assert.Equal((100, 100), (a.Current, b.Current));
        w.Step();
        Assert.False(p.Alive);
        Assert.Equal(reached, (a.Current < 100 ? 1 : 0) + (b.Current < 100 ? 1 : 0));
    }

    [Fact]
    public void Paused_shots_stand_still_and_their_fuses_wait()
    {
        var grenade = w.Shot("Grenade", ",\"fuseTime\":0.5");
        var p = w.Spawn(grenade, Vector2.Zero);
        p.Launch(Vector2.UnitX, 6f, 1, Team.Player, 0f);
        w.Steps(3);
        var at = p.Owner.Position;
        Time.TimeScale = 0f;
        w.Steps(120);
        Assert.True(p.Alive);
        Assert.Equal(at, p.Owner.Position);
        Time.TimeScale = 1f;
        w.Steps(27);
        Assert.False(p.Alive);
    }

    [Theory]
    [InlineData(true, 0f, 90f)]     // turned along its velocity
    [InlineData(false, 0f, 0f)]
    [InlineData(false, 120f, 20f)]  // spin: 120 degrees a second for 10 frames
    public void A_shot_turns_along_its_flight_or_spins(bool rotate, float spin, float degrees)
    {
        var t = w.Shot("Turning", $",\"rotateToVelocity\":{(rotate ? "true" : "false")},\"spin\":{spin}");
        var p = w.Spawn(t, Vector2.Zero);
        p.Launch(new Vector2(0f, 5f), 1f, 1, Team.Player, 0f);
        w.Steps(10);
        Assert.Equal(degrees, p.Owner.Rotation, 2);
    }

    [Theory]
    [InlineData(0f, 100)]
    [InlineData(2f, 97)] // a rocket bursts where it is: 3 of 4 at 1 from the centre of a reach of 3
    public void A_zero_direction_gives_no_broken_shot_and_none_that_hangs_in_the_air_for_ever(float radius, int beside)
    {
        var near = w.Target(new Vector2(2f, 1f));
        var p = w.Spawn(bullet, new Vector2(1f, 1f));
        p.Launch(Vector2.Zero, 20f, 4, Team.Player, 5f, radius);
        Assert.Equal(Vector2.Zero, p.Velocity);
        Assert.True(p.Alive);
        // Without speed, gravity or fuse it could never reach its range: it ends at its first frame, as there.
        w.Step();
        Assert.False(p.Alive);
        Assert.Equal(new Vector2(1f, 1f), p.Owner.Position);
        Assert.Equal(0, Projectile.ActiveCount);
        Assert.Equal(beside, near.Current);
    }

    [Fact]
    public void An_exact_velocity_is_kept_as_given()
    {
        var p = w.Spawn(bullet, Vector2.Zero);
        var v = new Vector2(3.3f, -7.1f);
        p.LaunchVelocity(v, 2, Team.Enemy, 1.5f);
        Assert.Equal(v, p.Velocity);
        Assert.Equal((2, Team.Enemy, 1.5f), (p.Damage, p.Team, p.ExplosionRadius));
    }

    [Theory]
    [InlineData("despawned from outside")]
    [InlineData("deactivated")]
    [InlineData("destroyed")]
    [InlineData("scene reloaded")]
    public void The_count_of_shots_in_flight_stays_right_however_a_shot_leaves(string how)
    {
        w.World.Rt.SceneSource = new Tavro.Game.Tests.Core.OnePropLevel();
        var a = w.Spawn(bullet, Vector2.Zero);
        var b = w.Spawn(bullet, new Vector2(0f, 2f));
        a.Launch(Vector2.UnitX, 1f, 1, Team.Player, 10f);
        b.Launch(Vector2.UnitX, 1f, 1, Team.Player, 10f);
        a.Launch(Vector2.UnitX, 1f, 1, Team.Player, 10f); // launched again: still one shot
        Assert.Equal(2, Projectile.ActiveCount);
        switch (how)
        {
            case "despawned from outside": Pool.Despawn(a.Owner); break;
            case "deactivated": a.Owner.SetActive(false); break;
            case "destroyed": a.Owner.Destroy(); break;
            case "scene reloaded": w.World.Rt.RequestReload(); break;
        }
        w.Step();
        Assert.False(a.Alive);
        Assert.Equal(how == "scene reloaded" ? 0 : 1, Projectile.ActiveCount);

        // Launching a switched-off instance does nothing.
        if (how == "deactivated")
        {
            a.Launch(Vector2.UnitX, 1f, 1, Team.Player, 10f);
            Assert.Equal((false, 1), (a.Alive, Projectile.ActiveCount));
        }
    }

    [Fact]
    public void A_reused_instance_is_inert_until_it_is_launched_again()
    {
        var p = w.Spawn(bullet, Vector2.Zero);
        p.Launch(Vector2.UnitX, 30f, 1, Team.Player, 1f);
        w.Steps(4);
        Assert.False(p.Alive);
        var again = w.Spawn(bullet, new Vector2(0f, 3f));
        Assert.Same(p, again);
        w.Steps(3);
        Assert.Equal(new Vector2(0f, 3f), again.Owner.Position);
        Assert.Equal(0, Projectile.ActiveCount);
    }

    // The shot starts at the origin inside a box 0.6 across; a target of the other side waits at x = 3.
    [Theory]
    [InlineData("a target that walked into it", Team.Enemy, false, 98, 100)]
    [InlineData("a wall the muzzle is pressed into", null, false, -1, 100)]
    [InlineData("its own side", Team.Player, false, 100, 98)]
    [InlineData("a dead body", Team.Enemy, true, 0, 98)]
    public void A_shot_strikes_what_it_starts_inside_unless_it_may_pass(string around, Team? team, bool dead, int aroundAfter, int behindAfter)
    {
        var spark = w.Effect("Spark");
        var shot = w.Shot("Sparking", ",\"impactFx\":\"Spark\"");
        var at = new Vector2(0.1f, 0f);
        Health inside = null;
        if (team is { } side)
        {
            inside = w.Target(at, side, hp: dead ? 1 : 100, size: 0.6f, layer: side == Team.Player ? "Player" : "Enemy");
            if (dead) inside.TakeDamage(1);
        }
        else w.Wall(at, new Vector2(0.6f, 0.6f));
        var behind = w.Target(new Vector2(3f, 0f));

        var p = w.Spawn(shot, Vector2.Zero);
        p.Launch(Vector2.UnitX, 30f, 2, Team.Player, 20f);
        w.Steps(10);

        Assert.False(p.Alive, around);
        if (inside != null) Assert.Equal(aroundAfter, inside.Current);
        Assert.Equal(behindAfter, behind.Current);
        if (behindAfter == 100) Assert.Equal(Vector2.Zero, Assert.Single(w.Live(spark)).Position); // struck where it started
    }

    [Fact]
    public void A_target_running_into_the_shots_is_struck_by_every_one()
    {
        // Each target runs at the shot at 6 units a second from its own offset within one frame's step of the shot,
        // so somewhere a target's edge passes the shot's point between two frames.
        const int n = 40;
        var targets = new Health[n];
        for (int k = 0; k < n; k++)
        {
            float y = 3f * k;
            targets[k] = w.Target(new Vector2(10f + k * 0.5f / n, y), Team.Player, size: 0.5f, body: BodyType.Kinematic, layer: "Player");
            targets[k].Owner.GetComponent<RigidBody>().Velocity = new Vector2(-6f, 0f);
            w.Spawn(bullet, new Vector2(0f, y)).Launch(Vector2.UnitX, 24f, 1, Team.Enemy, 30f);
        }
        w.Steps(40);
        int missed = 0;
        foreach (var t in targets) if (t.Current == 100) missed++;
        Assert.Equal(0, missed);
        Assert.Equal(0, Projectile.ActiveCount);
    }

    // Two shots each way, one from beyond the plank and one from inside it (the hero jumping up through it).
    [Theory]
    [InlineData(1f, 98, 100)]  // up: both pass and reach the target above
    [InlineData(-1f, 100, 99)] // down: the one from above stops on the top; the one inside falls out of it
    public void A_one_way_plank_stops_shots_only_on_its_top(float up, int aboveAfter, int belowAfter)
    {
        var plank = w.Wall(new Vector2(0f, 2f), new Vector2(4f, 0.3f));
        plank.GetComponent<BoxCollider>().OneWay = true;
        var above = w.Target(new Vector2(0f, 5f));
        var below = w.Target(new Vector2(0f, -1f));
        foreach (var start in new[] { 2f - 1.5f * up, 2f })
        {
            var p = w.Spawn(bullet, new Vector2(0f, start));
            p.Launch(new Vector2(0f, up), 30f, 1, Team.Player, 20f);
            w.Steps(12);
            Assert.False(p.Alive);
        }
        Assert.Equal(aboveAfter, above.Current);
        Assert.Equal(belowAfter, below.Current);
    }

    [Fact]
    public void A_grenade_that_starts_inside_a_wall_bounces_back_out_of_it()
    {
        var grenade = w.Shot("Grenade", ",\"fuseTime\":10,\"bounciness\":0.5");
        w.Wall(new Vector2(0.5f, 0f), new Vector2(1.1f, 2f)); // from x = -0.05 to 1.05
        var p = w.Spawn(grenade, Vector2.Zero);
        p.Launch(Vector2.UnitX, 6f, 1, Team.Player, 0f, 2f);
        w.Step();
        Assert.Equal(-3f, p.Velocity.X, 3);
        Assert.Equal(-0.06f, p.Owner.Position.X, 3);
        w.Steps(30);
        Assert.True(p.Alive);
        Assert.True(p.Owner.Position.X < -1f, $"the grenade is at {p.Owner.Position}");
    }

    // What TryFire hands over for a weapon whose speed is the largest a float holds (times the spread's 1.05),
    // an aim that is not a number, an exact velocity beyond range: the shot starts at rest, so without gravity it
    // leaves at once and with gravity it drops from where it was fired, never at a position that is not a number.
    [Theory]
    [InlineData(false, 1f, 0f, float.MaxValue, 0f)]
    [InlineData(false, 1f, 0f, float.PositiveInfinity, 0f)]
    [InlineData(false, 1f, 0f, float.NaN, 18f)]
    [InlineData(false, float.NaN, 1f, 20f, 18f)]
    [InlineData(true, float.NaN, 3f, 0f, 18f)]
    [InlineData(true, float.PositiveInfinity, 0f, 0f, 0f)]
    public void A_launch_beyond_float_range_or_not_a_number_starts_at_rest(bool exact, float x, float y, float speed, float gravity)
    {
        var t = w.Shot("Odd", $",\"gravity\":{gravity}");
        var p = w.Spawn(t, new Vector2(1f, 5f));
        if (exact) p.LaunchVelocity(new Vector2(x, y), 1, Team.Enemy, 0f);
        else p.Launch(new Vector2(x, y), speed * 1.05f, 1, Team.Enemy, 10f);
        Assert.Equal(Vector2.Zero, p.Velocity);
        w.Steps(3);
        var at = p.Owner.Position;
        Assert.True(float.IsFinite(at.X) && float.IsFinite(at.Y), $"at {at}");
        Assert.Equal(1f, at.X);
        if (gravity > 0f)
        {
            Assert.True(p.Alive);
            Assert.True(at.Y < 5f);
        }
        else
        {
            Assert.False(p.Alive);
            Assert.Equal(0, Projectile.ActiveCount);
        }
    }

    private sealed class Boom : Exception { }

    // A victim whose death handler throws (a fault counted by the runtime) still leaves the shot back in its pool:
    // not flying on past it, not hanging in the air out of reach of every later shooter.
    [Theory]
    [InlineData(0f)]
    [InlineData(1f)]
    public void A_shot_goes_back_to_its_pool_even_when_its_victims_handler_throws(float radius)
    {
        var t = w.Target(new Vector2(1f, 0f), hp: 1);
        t.Died += () => throw new Boom();
        int faults = Faults.Count;
        var p = w.Spawn(bullet, Vector2.Zero);
        p.Launch(Vector2.UnitX, 30f, 5, Team.Player, 20f, radius);
        w.Steps(3);
        Assert.True(t.IsDead);
        Assert.Equal(faults + 1, Faults.Count);
        Assert.False(p.Owner.ActiveSelf);
        Assert.Equal((false, 0, 1), (p.Alive, Projectile.ActiveCount, Pool.FreeCount(bullet)));
    }
}
