/*
 * Pins down what Explosion.Create does to damage, push, teams, effect size and blasts set off by
 * other blasts. Tests place targets through CombatWorld, call Create and read the results at once,
 * with no step between, except for the projectile test, which has to fly first. Numbers follow
 * from t, the distance to the target's position divided by 1.5 radii and held at 1: damage is
 * scaled by 1 - t / 2 and push by 1 - t. The chain tests also read Explosion.Depth, a static count
 * that must be back at 0 after a blast, even when a handler throws.
 */
using System.Numerics;
using Tavro.Engine;
using Tavro.Engine.Physics;

namespace Tavro.Game.Tests.Combat;

public class ExplosionTests : IDisposable
{
    private readonly CombatWorld w = new();

    public void Dispose() => w.Dispose();

    // Small targets (0.2 across) on the x axis; the falloff reaches 1.5 radii from the centre.
    [Theory]
    [InlineData(0f, 2f, 10, 10)]
    [InlineData(0.6f, 2f, 10, 9)]     // t = 0.2
    [InlineData(1.5f, 2f, 10, 8)]     // t = 0.5: 7.5, halves to even
    [InlineData(1.8f, 2f, 10, 7)]     // t = 0.6
    [InlineData(1.95f, 2f, 3, 2)]     // t = 0.65: 2.03
    [InlineData(1.5f, 2f, 0, 1)]      // no damage still deals 1
    [InlineData(1.125f, 0f, 10, 8)]   // no radius: 1.5, so t = 0.5
    [InlineData(1.125f, -2f, 10, 8)]
    [InlineData(1.125f, float.NaN, 10, 8)]
    public void Damage_falls_off_with_the_targets_distance(float distance, float radius, int damage, int expected)
    {
        // At 1.8 with radius 2, t = 1.8 / 3 = 0.6 and 10 x (1 - 0.3) = 7. The small box keeps its
        // collider inside the circle even at 1.95, where its near edge is at 1.85.
        var t = w.Target(new Vector2(distance, 0f), size: 0.2f);
        Explosion.Create(Vector2.Zero, radius, damage, Team.Player, null);
        Assert.Equal(100 - expected, t.Current);
        // At distance 0 there is no direction to compare; a separate test covers that case.
        if (distance > 0f) Assert.Equal(Vector2.UnitX, t.LastHitDirection);
    }

    [Fact]
    public void The_circle_is_tested_by_collider_and_the_falloff_by_position()
    {
        // Its centre is beyond the falloff (t = 1), but its box reaches into the circle: half damage.
        var big = w.Target(new Vector2(1.6f, 0f), size: 1.4f);
        // Its position is within the falloff's reach of 1.5, but its box starts at 1.1, outside
        // the circle of radius 1, so it is not hurt.
        var outside = w.Target(new Vector2(1.2f, 0f), size: 0.2f);
        Explosion.Create(Vector2.Zero, 1f, 10, Team.Player, null);
        Assert.Equal((95, 100), (big.Current, outside.Current));
    }

    [Fact]
    public void A_target_at_the_centre_takes_full_damage_with_no_direction_and_is_thrown_straight_up()
    {
        var t = w.Target(Vector2.Zero, body: BodyType.Dynamic);
        t.TakeDamage(1, Vector2.UnitX); // so a direction left over would show
        var body = t.GetComponent<RigidBody>();
        Explosion.Create(Vector2.Zero, 2f, 6, Team.Neutral, null);
        Assert.Equal(100 - 1 - 6, t.Current);
        Assert.Equal(Vector2.Zero, t.LastHitDirection);
        Assert.Equal(0f, body.Velocity.X, 4);
        // With no direction only the fixed upward part is left: 0.6 x 6 = 3.6, in full since t =
        // 0.
        Assert.Equal(3.6f, body.Velocity.Y, 4);
    }

    [Theory]
    [InlineData(BodyType.Dynamic, 3f, 1.8f)]   // t = 0.5: ((1, 0) + (0, 0.6)) x 6 x 0.5
    [InlineData(BodyType.Kinematic, 0f, 0f)]
    [InlineData(BodyType.Static, 0f, 0f)]
    public void Only_loose_bodies_are_pushed_and_less_with_distance(BodyType type, float vx, float vy)
    {
        var t = w.Target(new Vector2(1.5f, 0f), size: 0.2f, body: type);
        var body = t.GetComponent<RigidBody>();
        Explosion.Create(Vector2.Zero, 2f, 10, Team.Player, null);
        // Damage does not depend on the body type: t = 0.5 gives 7.5, rounded to 8, for all three.
        Assert.Equal(92, t.Current);
        Assert.Equal(vx, body.Velocity.X, 4);
        Assert.Equal(vy, body.Velocity.Y, 4);
    }

    [Fact]
    public void A_target_with_several_colliders_in_the_circle_is_hurt_and_pushed_once()
    {
        var t = w.Target(new Vector2(1f, 0f), size: 0.2f, body: BodyType.Dynamic);
        for (int i = 0; i < 3; i++)
        {
            // The parts are children with colliders but no Health of their own, so their hits lead
            // to the parent's. All four boxes lie in the circle, and counting by collider would
            // give four hits.
            var part = w.World.Create("part");
            part.SetParent(t.Owner, keepWorld: false);
            part.LocalPosition = new Vector2(0f, 0.3f * (i + 1));
            part.Layer = CombatWorld.Layer("Enemy");
            part.AddComponent(new BoxCollider { Size = new Vector2(0.2f, 0.2f) });
        }
        var log = new HitLog(t);
        var body = t.GetComponent<RigidBody>();
        Explosion.Create(Vector2.Zero, 3f, 9, Team.Player, null);
        // t = 1/4.5: 9 x 0.89 = 8, pushed by (1, 0.6) x 6 x 0.78
        Assert.Equal((1, 8), (log.Damaged, log.Total));
        Assert.Equal(6f * (1f - 1f / 4.5f), body.Velocity.X, 3);
    }

    /// <summary>
    /// A blast spares its own team, while a neutral one hurts everyone, neutral props included.
    /// </summary>
    public static TheoryData<Team, bool, bool, bool> Sides => new()
    {
        // blast's team: is the player, the enemy, the prop hurt
        { Team.Player, false, true, true },
        { Team.Enemy, true, false, true },
        { Team.Neutral, true, true, true },
    };

    [Theory]
    [MemberData(nameof(Sides))]
    public void A_blast_hurts_by_team(Team team, bool player, bool enemy, bool prop)
    {
        var p = w.Target(new Vector2(-0.5f, 0f), Team.Player, layer: "Player");
        var e = w.Target(new Vector2(0.5f, 0f), Team.Enemy);
        var n = w.Target(new Vector2(0f, 0.5f), Team.Neutral, layer: "Default");
        var dead = w.Target(new Vector2(0f, -0.5f), Team.Enemy);
        // Killed before the log is attached, so the log counts only what the blast does to a
        // target already dead.
        dead.Kill();
        var trigger = w.Target(new Vector2(0.3f, 0.3f), Team.Enemy, layer: "Trigger");
        trigger.GetComponent<BoxCollider>().IsTrigger = true; // trigger areas are in the blast too
        var log = new HitLog(dead);
        Explosion.Create(Vector2.Zero, 2f, 4, team, null);
        // The trigger target belongs to the enemy team, so it shares the enemy's expected value.
        Assert.Equal((player, enemy, prop, enemy), (p.Current < 100, e.Current < 100, n.Current < 100, trigger.Current < 100));
        Assert.Equal(0, log.Damaged);
    }

    /// <summary>
    /// The large look scales by 0.75 of the radius and the small one by 1.1: radius 2 gives 1.5 and
    /// 2.2. Radius 0.4 would give a large scale of 0.3, but 0.6 is the least. Without a radius 1.5
    /// stands in, so the small look gets 1.65.
    /// </summary>
    [Theory]
    [InlineData(true, 2f, 1.5f)]
    [InlineData(false, 2f, 2.2f)]
    [InlineData(true, 0.4f, 0.6f)]
    [InlineData(false, 0f, 1.65f)]  // no radius: 1.5
    public void The_effect_grows_with_the_radius(bool large, float radius, float scale)
    {
        var fx = w.Effect("Boom");
        Explosion.Create(new Vector2(2f, 3f), radius, 1, Team.Player, fx, large);
        var o = Assert.Single(w.Live(fx));
        Assert.Equal(new Vector2(2f, 3f), o.Position);
        Assert.Equal(scale, o.LocalScale.X, 4);
    }

    /// <summary>A target whose fall sets off a blast of its own somewhere else (a barrel).</summary>
    private Health Barrel(Vector2 at, Vector2 blastAt, float radius = 1f, int damage = 5)
    {
        // One hit point is enough, since a blast deals at least 1 to what it hurts.
        var h = w.Target(at, Team.Neutral, hp: 1, size: 0.2f);
        h.Died += () => Explosion.Create(blastAt, radius, damage, Team.Neutral, null);
        return h;
    }

    [Fact]
    public void A_blast_set_off_inside_a_blast_leaves_the_outer_one_whole()
    {
        // Both barrels fall in the outer blast, whichever comes first; each sets off one far away.
        var a = Barrel(new Vector2(-0.5f, 0f), new Vector2(20f, 0f));
        var b = Barrel(new Vector2(0.5f, 0f), new Vector2(40f, 0f));
        var bystander = w.Target(new Vector2(0f, 0.5f), size: 0.2f);
        // Two targets at each far blast, so a nested blast has a list of several hits to work
        // through while the outer one still has targets left.
        var far = new[]
        {
            w.Target(new Vector2(20f, 0.3f), size: 0.2f), w.Target(new Vector2(20f, -0.3f), size: 0.2f),
            w.Target(new Vector2(40f, 0.3f), size: 0.2f), w.Target(new Vector2(40f, -0.3f), size: 0.2f),
        };
        var logs = new[] { new HitLog(a), new HitLog(b), new HitLog(bystander), new HitLog(far[0]), new HitLog(far[1]), new HitLog(far[2]), new HitLog(far[3]) };

        Explosion.Create(Vector2.Zero, 1f, 5, Team.Neutral, null);

        // Exactly once for each: if the nested blast disturbed the outer one's hits, some target
        // would be missed or hurt twice.
        for (int i = 0; i < logs.Length; i++) Assert.True(logs[i].Damaged == 1, $"target {i} hurt {logs[i].Damaged} times");
        Assert.True(a.IsDead && b.IsDead);
        Assert.Equal(0, Explosion.Depth);
    }

    [Fact]
    public void A_chain_deeper_than_the_nesting_goes_off_whole_and_again()
    {
        // Three times the nesting limit, so the chain has to go on past it, and more than once.
        const int n = Explosion.MaxDepth * 3;
        for (int round = 0; round < 2; round++)
        {
            var barrels = new Health[n];
            var bystanders = new HitLog[n];
            // The second round runs 10 higher, out of reach of the first round's targets, and
            // shows that the first left nothing behind that stops a chain.
            float y = round * 10f;
            // Barrel k falls, and its blast reaches barrel k + 1 and one bystander beside it.
            for (int k = n - 1; k >= 0; k--)
            {
                var at = new Vector2(5f * k, y);
                // The last barrel is a plain target, which ends the chain. Barrels stand 5 apart
                // and blasts have radius 1, so only the chain itself can bring down the next one.
                barrels[k] = k == n - 1
                    ? w.Target(at, Team.Neutral, hp: 1, size: 0.2f)
                    : Barrel(at, new Vector2(5f * (k + 1), y));
                bystanders[k] = new HitLog(w.Target(at + new Vector2(0f, 0.5f), size: 0.2f));
            }
            Explosion.Create(new Vector2(0f, y), 1f, 5, Team.Neutral, null);
            for (int k = 0; k < n; k++)
            {
                Assert.True(barrels[k].IsDead, $"round {round}: barrel {k} standing");
                Assert.True(bystanders[k].Damaged == 1, $"round {round}: bystander {k} hurt {bystanders[k].Damaged} times");
            }
            Assert.Equal(0, Explosion.Depth);
        }
    }

    /// <summary>
    /// A type of its own, so Assert.Throws, which wants the exact type, cannot take some other
    /// failure for this one.
    /// </summary>
    private sealed class Boom : Exception { }

    [Fact]
    public void A_handler_that_throws_does_not_jam_later_blasts()
    {
        var h = w.Target(Vector2.Zero, Team.Neutral, hp: 1, size: 0.2f);
        h.Died += () => throw new Boom();
        // The handler's exception passes through Create to the caller, and the depth must still be
        // put back on the way out.
        Assert.Throws<Boom>(() => Explosion.Create(Vector2.Zero, 1f, 5, Team.Neutral, null));
        Assert.Equal(0, Explosion.Depth);
        var later = w.Target(new Vector2(10f, 0f), size: 0.2f);
        Explosion.Create(new Vector2(10f, 0f), 1f, 5, Team.Neutral, null);
        Assert.Equal(95, later.Current);
    }

    [Fact]
    public void A_handler_that_throws_drops_the_blasts_still_waiting()
    {
        // A chain one deeper than the nesting: the last blast waits; the barrel that set it off then throws.
        const int n = Explosion.MaxDepth + 2;
        // If MaxDepth were 4, there would be 6 barrels: barrel 3 falls in the blast at depth 4, so
        // its own blast, aimed at barrel 4, has to wait. Barrel 5 would fall only if that waiting
        // blast went off.
        var barrels = new Health[n];
        for (int k = n - 1; k >= 0; k--)
        {
            var at = new Vector2(5f * k, 0f);
            if (k == n - 1) { barrels[k] = w.Target(at, Team.Neutral, hp: 1, size: 0.2f); continue; }
            barrels[k] = Barrel(at, new Vector2(5f * (k + 1), 0f));
            // Added after the barrel's own handler, and handlers run in the order they were added,
            // so the next blast is already waiting when this one throws.
            if (k == Explosion.MaxDepth - 1) barrels[k].Died += () => throw new Boom();
        }
        var beside = w.Target(new Vector2(5f * (n - 1), 0.5f), size: 0.2f);
        Assert.Throws<Boom>(() => Explosion.Create(Vector2.Zero, 1f, 5, Team.Neutral, null));

        // Far from all of them: the dropped blast must not go off with it.
        Explosion.Create(new Vector2(100f, 0f), 1f, 5, Team.Neutral, null);
        // Had the waiting blast survived, it would have felled the barrel before this one, whose
        // blast would then reach both this barrel and the target beside it.
        Assert.False(barrels[n - 1].IsDead);
        Assert.Equal(100, beside.Current);
        Assert.Equal(0, Explosion.Depth);
    }

    [Fact]
    public void A_projectile_explodes_with_its_own_team_damage_and_look()
    {
        var fx = w.Effect("SmallBoom");
        var rocket = w.Shot("Rocket", ",\"explosionFx\":\"SmallBoom\",\"largeExplosion\":false");
        // Inside the blast's radius but above the rocket's path, so only the team rule keeps it at
        // 100.
        var own = w.Target(new Vector2(2.5f, 0.6f), Team.Player, layer: "Player");
        var target = w.Target(new Vector2(3f, 0f));
        var p = w.Spawn(rocket, Vector2.Zero);
        p.Launch(Vector2.UnitX, 30f, 6, Team.Player, 20f, 2f);
        // At 30 units a second a step covers 0.5, so eight steps are enough to reach the target's
        // near face at 2.75. The effect lives 0.5 s, so it is still in the scene for the checks
        // below.
        w.Steps(8);
        Assert.False(p.Alive);
        Assert.Equal(100, own.Current);
        Assert.Equal(94, target.Current); // struck at 2.75: 0.25 off, t = 0.08
        var o = Assert.Single(w.Live(fx));
        Assert.Equal(2.75f, o.Position.X, 3);
        Assert.Equal(2.2f, o.LocalScale.X, 4);
    }
}
