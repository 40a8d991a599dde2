/*
 * Tests how the thug AI swings, chases, patrols and throws bottles, by stepping a headless
 * ThugWorld frame by frame and reading health, velocity, clips and the thug's own counters. Most
 * tests place a hero and a thug, adjust the thug through the configure callback, then step with
 * Step, Steps or UntilAction before asserting. UntilAction returns right after the step in which
 * Acting turned true, so the next Step is frame 1 of the swing or throw. Expected frame numbers
 * are durations in seconds times 60, rounded up to a whole frame, so a change to the thug's
 * timings moves them.
 */
using System.Numerics;
using Tavro.Engine;
using Tavro.Engine.Physics;
using Tavro.Game.Tests.Player;

namespace Tavro.Game.Tests.Enemies;

public class ThugTests : IDisposable
{
    /// <summary>
    /// Length of one step in seconds, used as slack where a time is measured in whole frames.
    /// </summary>
    private const float Frame = 1f / 60f;
    /// <summary>
    /// xUnit builds a new instance of the class for each case, so no world is shared between cases.
    /// </summary>
    private ThugWorld w = new();

    public void Dispose() => w.Dispose();

    /// <summary>
    /// Swaps the default world for one with other floor ends. The old world goes first, because
    /// templates are looked up through the static ObjectTemplate.Get. Call it before placing a hero
    /// or thug, since those belong to the world they were made in.
    /// </summary>
    private void Fresh(float floorLeft = -40f, float floorRight = 40f)
    {
        w.Dispose();
        w = new ThugWorld(floorLeft, floorRight);
    }

    // The hero starts in reach (0.9 to the right); on frame moveAt of the swing (counted from its start) he is put at
    // moveTo, relative to the thug. The blow lands in frame 14 (the first at or after 0.22 s) and the swing ends in frame 29 (0.47 s).
    [Theory]
    [InlineData(0, 0f, 1)]         // stays in the box
    [InlineData(6, 3f, 0)]         // stepped out before the blow
    [InlineData(6, -0.9f, 0)]      // stepped behind the thug: the box is in front
    [InlineData(14, 3f, 0)]        // out in the very frame it lands
    [InlineData(15, 3f, 1)]        // out just after it: already hit
    public void A_swing_hits_only_what_is_in_the_box_when_it_lands_and_only_once(int moveAt, float moveTo, int hits)
    {
        var hero = w.Hero(new Vector2(0.9f, 0f));
        // Without knockback only the test moves the hero, so the blow itself cannot carry him out
        // of the box.
        hero.Controller.hurtKnockback = Vector2.Zero;
        var t = w.Thug(Vector2.Zero, c => c.bottleTemplate = null);
        w.UntilAction(t);
        Assert.Equal("attack", ThugWorld.Clip(t));
        int start = hero.Health.Current;
        int hitFrame = -1;
        // 0.47 s is 28.2 frames, so the thug is still acting after 28 steps and done after the
        // 29th, which follows the loop.
        for (int f = 1; f <= 28; f++)
        {
            // The move comes before the step, so moving on frame 14 beats that frame's blow and
            // moving on frame 15 is too late. A moveAt of 0 matches no frame and leaves the hero
            // at 0.9.
            if (f == moveAt) hero.Object.Position = new Vector2(t.Owner.Position.X + moveTo, 0f);
            int before = hero.Health.Current;
            w.Step();
            if (hero.Health.Current < before && hitFrame < 0) hitFrame = f;
            Assert.True(t.Acting, $"swing over early, frame {f}");
        }
        w.Step();
        Assert.False(t.Acting);
        // Health lost is compared with the number of hits, which also pins the default damage at 1
        // a blow.
        Assert.Equal(hits, start - hero.Health.Current);
        if (hits > 0) Assert.Equal(14, hitFrame);
        Assert.Equal(hits, t.SwingHits);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_swing_hurts_only_one_body_of_the_heros_side_and_never_its_own(bool withPlayerSide)
    {
        var hero = w.Hero(new Vector2(12f, 0f)); // out of sight: only the dummies are in the box
        // The wide detectRange and meleeRange make the thug start a swing at a hero 12 away, whom
        // the box itself does not reach.
        var t = w.Thug(Vector2.Zero, c => { c.bottleTemplate = null; c.detectRange = 30f; c.meleeRange = 13f; });
        var ally = w.Dummy(new Vector2(0.6f, 0f), Team.Enemy);
        var a = withPlayerSide ? w.Dummy(new Vector2(0.8f, 0f), Team.Player) : null;
        var b = withPlayerSide ? w.Dummy(new Vector2(1f, 0f), Team.Player) : null;
        w.UntilAction(t);
        // Enough for the whole 29-frame swing, and too short for the cooldown to allow another.
        w.Steps(30);
        Assert.Equal(100, ally.Current);
        Assert.Equal(1000, hero.Health.Current);
        if (!withPlayerSide) { Assert.Equal(0, t.SwingHits); return; }
        // The sum leaves open which of the two bodies is struck. The dummies have no invulnerable
        // time, so a second hit on the same one would show here too.
        Assert.Equal(1, (100 - a.Current) + (100 - b.Current));
        Assert.Equal(1, t.SwingHits);
    }

    [Theory]
    [InlineData(0.9f)]
    [InlineData(-0.9f)]
    public void A_swing_pushes_the_hero_away_along_the_thugs_facing(float heroDx)
    {
        // The hero keeps his default hurtKnockback here, because the push is what is measured.
        var hero = w.Hero(new Vector2(heroDx, 0f));
        var t = w.Thug(Vector2.Zero, c => { c.bottleTemplate = null; c.meleeDamage = 2; });
        w.UntilAction(t);
        int side = MathF.Sign(heroDx);
        Assert.Equal(side, t.Facing);
        w.Steps(14);
        Assert.Equal(998, hero.Health.Current);
        // The direction is passed on unnormalised: a full 1 along the facing, with SwingLift as
        // its upward part.
        Assert.Equal(new Vector2(side, ThugAI.SwingLift), hero.Health.LastHitDirection);
        w.Step();
        Assert.True(hero.Body.Velocity.X * side > 3f, $"pushed at {hero.Body.Velocity}");
        Assert.True(hero.Body.Velocity.Y > 0f);
    }

    [Fact]
    public void Swings_again_only_after_the_cooldown_and_idles_meanwhile()
    {
        var hero = w.Hero(new Vector2(0.9f, 0f));
        hero.Controller.hurtKnockback = Vector2.Zero;
        var t = w.Thug(Vector2.Zero, c => c.bottleTemplate = null);
        var starts = new List<int>();
        bool was = false;
        for (int f = 1; f <= 60 * 5; f++)
        {
            w.Step();
            // Only the change from not acting to acting counts as a start, so "was" must be
            // updated last in the loop.
            if (t.Acting && !was) starts.Add(f);
            // The frame after a swing ends shows the wait.
            if (starts.Count > 0 && !t.Acting && !was) Assert.Equal("idle", ThugWorld.Clip(t));
            was = t.Acting;
        }
        // 0.47 s of swing and 1.1 s of cooldown: 1.57 s, the frame at or after it.
        for (int i = 1; i < starts.Count; i++) Assert.InRange(starts[i] - starts[i - 1], 94, 96);
        // Holds only if each swing begun has also landed, so the loop must run at least 14 frames
        // past the last start. Keep that in mind when changing its length or the timings.
        Assert.Equal(starts.Count, 1000 - hero.Health.Current);
        Assert.Equal(0f, t.GetComponent<RigidBody>().Velocity.X, 3);
    }

    // Three frames in: what the thug does with the hero where he is.
    [Theory]
    [InlineData(12f, 0f, 40f, 1.2f, "walk")]    // out of sight: patrols, starting to the right
    [InlineData(6f, 0f, 40f, 2.7f, "walk")]     // seen: runs at him
    [InlineData(-6f, 0f, 40f, -2.7f, "walk")]
    [InlineData(0.9f, 1.5f, 40f, 2.7f, "walk")] // in reach but well above: treated as far
    [InlineData(6f, 0f, 0.3f, 0f, "idle")]      // a ledge ahead: waits there
    public void Chases_a_seen_hero_patrols_otherwise_and_waits_at_a_ledge(float heroDx, float heroUp, float floorRight, float vx, string clip)
    {
        Fresh(-40f, floorRight);
        // A second floor from 4 onwards carries the hero beyond the gap that begins at 0.3.
        if (floorRight < 40f) w.W.Ground(4f, 40f);
        if (heroUp > 0f) w.W.Ground(heroDx - 0.2f, heroDx + 0.2f, heroUp);
        w.Hero(new Vector2(heroDx, heroUp));
        var t = w.Thug(Vector2.Zero);
        // Three frames are far below the one second before a first throw, so a hero at 6, within
        // throwing distance, still shows the plain chase.
        w.Steps(3);
        Assert.False(t.Acting);
        Assert.Equal(vx, t.GetComponent<RigidBody>().Velocity.X, 3);
        Assert.Equal(clip, ThugWorld.Clip(t));
        // A moving thug faces the way it goes; one held at a ledge has no velocity to judge by and
        // must face the hero.
        Assert.Equal(vx == 0f ? MathF.Sign(heroDx) : MathF.Sign(vx), t.Facing);
        w.Steps(60 * 2);
        Assert.True(t.Owner.Position.Y > -0.1f, "fell");
    }

    [Fact]
    public void Patrols_about_its_spawn_and_turns_back_at_a_ledge()
    {
        Fresh(-1.5f, 40f);
        var t = w.Thug(Vector2.Zero);
        float minX = 0f, maxX = 0f;
        // Twelve seconds at 1.2 a second cover about 14 units, enough to reach both turning
        // points.
        for (int f = 0; f < 60 * 12; f++)
        {
            w.Step();
            minX = MathF.Min(minX, t.Owner.Position.X);
            maxX = MathF.Max(maxX, t.Owner.Position.X);
        }
        // The left turn is forced by the floor's end at -1.5, while the right one comes from the
        // patrol distance, as the floor there runs on to 40.
        Assert.InRange(minX, -1.5f, -0.5f);
        Assert.InRange(maxX, 2.4f, 2.7f);
        Assert.True(t.Owner.Position.Y > -0.1f, "fell off");
        Assert.Equal(1.2f, MathF.Abs(t.GetComponent<RigidBody>().Velocity.X), 3);
        Assert.Equal(0, t.Throws);
    }

    // The glass flies past the hero, so its whole arc can be followed: 0.85 s after it left the hand (51 frames) it
    // is at the hero's chest, for every throwing distance, on either side, above or below.
    [Theory]
    [InlineData(3.5f, 0f)]
    [InlineData(5f, 0f)]
    [InlineData(8f, 0f)]
    [InlineData(-6f, 0f)]
    [InlineData(6f, 2.5f)]   // the hero up on a block
    [InlineData(4f, -2.5f)]  // the thug up on a block
    [InlineData(-7.5f, 1.2f)]
    public void The_bottle_reaches_the_heros_chest_after_its_flight_time(float heroDx, float heroUp)
    {
        // The sign of heroUp says who stands on the block: 2.5 raises the hero, -2.5 raises the
        // thug and leaves the hero on the floor.
        float thugY = heroUp < 0f ? -heroUp : 0f, heroY = heroUp > 0f ? heroUp : 0f;
        if (thugY > 0f) w.W.Ground(-0.8f, 0.8f, thugY);
        if (heroY > 0f) w.W.Ground(heroDx - 0.8f, heroDx + 0.8f, heroY);
        var hero = w.Hero(new Vector2(heroDx, heroY));
        // With a chaseSpeed of 0 the thug stays put, so the throw is made from the distance the
        // case names.
        var t = w.Thug(new Vector2(0f, thugY), c => { c.bottleTemplate = w.Glass; c.chaseSpeed = 0f; });
        w.Steps(30); // both standing
        Projectile bottle = null;
        for (int f = 0; f < 60 * 4 && bottle == null; f++)
        {
            w.Step();
            var made = w.Launched();
            if (made.Count > 0) bottle = Assert.Single(made);
        }
        Assert.NotNull(bottle);
        var feet = t.Owner.Position;
        // The exact match shows that the bottle has not yet moved in the frame it is launched, so
        // the 51 steps below cover its whole flight.
        Assert.Equal(new Vector2(feet.X + t.Facing * 0.5f, feet.Y + 1.5f), bottle.Owner.Position);
        var chest = hero.Object.Position + new Vector2(0f, EnemyBase.ChestHeight);
        var path = new List<Vector2>();
        for (int f = 1; f <= 51; f++)
        {
            w.Step();
            Assert.True(bottle.Alive, $"broke on frame {f}");
            path.Add(bottle.Owner.Position);
        }
        Assert.True(Vector2.Distance(chest, path[^1]) < 0.01f, $"at {path[^1]}, chest at {chest}");
        // It arrives coming down, as a thrown thing does, and never passed through the chest earlier.
        Assert.True(bottle.Velocity.Y < 0f);
        // The last three positions are left out because the bottle is then closing in on the
        // chest.
        for (int i = 0; i < path.Count - 3; i++) Assert.True(Vector2.Distance(chest, path[i]) > 0.2f);
    }

    [Theory]
    [InlineData(0.85f, 60f)]
    [InlineData(0.85f, 20f)]
    [InlineData(0.85f, 120f)]
    public void The_arc_velocity_makes_up_for_the_gravity_of_each_frame(float flight, float fps)
    {
        // ArcVelocity takes no flight time and uses the constant, so the cases must be changed
        // along with it.
        Assert.Equal(ThugAI.FlightTime, flight);
        float dt = 1f / fps;
        var from = new Vector2(0.5f, 1.5f);
        var to = new Vector2(6f, 0.9f);
        var v = ThugAI.ArcVelocity(from, to, ThugWorld.Gravity, dt);
        // Stepped as the projectile steps itself: gravity on the velocity, then the move.
        var p = from;
        // Gives 51, 17 and 102 steps; rounding guards against a float product just below the whole
        // number.
        int n = (int)MathF.Round(flight * fps);
        for (int i = 0; i < n; i++)
        {
            // Gravity before the move makes the fall larger than the smooth g·t²/2 by g·t·dt/2. At
            // 20 frames a second that is 18 · 0.85 · 0.05 / 2 = 0.38 units, far over the
            // tolerance, so ArcVelocity has to allow for dt.
            v.Y -= ThugWorld.Gravity * dt;
            p += v * dt;
        }
        Assert.True(Vector2.Distance(to, p) < 1e-3f, $"at {p}");
    }

    [Fact]
    public void A_bottle_breaks_on_the_hero_for_its_damage()
    {
        var hero = w.Hero(new Vector2(5f, 0f));
        hero.Controller.hurtKnockback = Vector2.Zero;
        var t = w.Thug(Vector2.Zero, c => { c.chaseSpeed = 0f; c.throwDamage = 3; });
        // Throws rises once the bottle is released, not when the throw begins, so the bottle
        // exists when the loop stops.
        for (int f = 0; f < 60 * 3 && t.Throws == 0; f++) w.Step();
        Assert.Equal(1, t.Throws);
        var bottle = Assert.Single(w.Launched());
        Assert.Equal(Team.Enemy, bottle.Team);
        Assert.Equal(3, bottle.Damage);
        Assert.Equal(0f, bottle.ExplosionRadius);
        w.Steps(51);
        Assert.Equal(997, hero.Health.Current);
        Assert.False(bottle.Alive);
    }

    [Fact]
    public void Throws_come_one_to_two_and_a_half_seconds_in_then_after_the_drawn_cooldown()
    {
        w.Hero(new Vector2(5f, 0f));
        float created = Time.Now;
        var t = w.Thug(Vector2.Zero, c => { c.chaseSpeed = 0f; c.bottleTemplate = w.Glass; });
        var starts = new List<float>();
        bool was = false;
        for (int f = 0; f < 60 * 30; f++)
        {
            w.Step();
            if (t.Acting && !was)
            {
                starts.Add(Time.Now);
                Assert.Equal("throw", ThugWorld.Clip(t));
            }
            was = t.Acting;
        }
        Assert.InRange(starts[0] - created, 1f - 1e-4f, 2.5f + 2 * Frame);
        // Even the slowest draws give six: 2.5 s, then five gaps of at most 4.81 s, end near 26.6
        // s of the 30.
        Assert.True(starts.Count >= 6, $"only {starts.Count} throws");
        // A throw still under way when the loop ends is already in starts but not yet in Throws.
        Assert.Equal(starts.Count, t.Throws + (t.Acting ? 1 : 0));
        var gaps = new List<float>();
        for (int i = 1; i < starts.Count; i++) gaps.Add(starts[i] - starts[i - 1]);
        // A gap is the 0.65 s throw plus the 3.2 s cooldown scaled by 0.8 to 1.3, so 3.21 to 4.81
        // s from start to start.
        foreach (var g in gaps) Assert.InRange(g, 0.65f + 3.2f * 0.8f - 1e-3f, 0.65f + 3.2f * 1.3f + 2 * Frame);
        Assert.True(gaps.Max() - gaps.Min() > 0.2f, "the cooldown is drawn anew for each throw");
    }

    // Standing still, the thug throws only from 3.5 to 8 away; nearer it idles (no swing out of reach), further it
    // waits too (it cannot chase).
    [Theory]
    [InlineData(3.4f, false)]
    [InlineData(3.5f, true)]
    [InlineData(8f, true)]
    [InlineData(8.2f, false)]
    [InlineData(-8f, true)]
    public void Throws_only_from_its_throwing_distances(float heroDx, bool throws)
    {
        w.Hero(new Vector2(heroDx, 0f));
        var t = w.Thug(Vector2.Zero, c => { c.chaseSpeed = 0f; c.bottleTemplate = w.Glass; });
        // The first throw begins within about 2.5 s, so four seconds without one mean the distance
        // forbids it.
        w.Steps(60 * 4);
        Assert.Equal(throws, t.Throws > 0);
        Assert.Equal(0, t.SwingHits);
    }

    [Theory]
    [InlineData("swing", "death")]
    [InlineData("swing", "freeze")]
    [InlineData("throw", "death")]
    [InlineData("throw", "freeze")]
    [InlineData("throw", "hero dies")]
    public void A_swing_or_throw_is_called_off_by_death_or_freezing_and_a_throw_by_the_heros_death(string what, string how)
    {
        var hero = w.Hero(new Vector2(what == "swing" ? 0.9f : 5f, 0f));
        var t = w.Thug(Vector2.Zero, c => { c.chaseSpeed = 0f; c.bottleTemplate = w.Glass; });
        w.UntilAction(t);
        Assert.Equal(what == "swing" ? "attack" : "throw", ThugWorld.Clip(t));
        // Five frames in, neither the blow of frame 14 nor the bottle's release has come, so there
        // is still something to call off.
        w.Steps(5);
        switch (how)
        {
            case "death": t.Health.TakeDamage(100); break;
            case "freeze": t.Freeze(); break;
            default: hero.Health.Kill(); break;
        }
        w.Steps(60 * 2);
        Assert.Equal(0, t.Throws);
        Assert.Equal(0, t.SwingHits);
        Assert.False(t.Acting);
        // Acting ends in all the cases, but a dead thug stays Busy.
        Assert.Equal(how == "death", t.Busy);
        // After the hero's death the thug goes back to patrolling, which a chaseSpeed of 0 does
        // not stop, so its velocity is not checked.
        if (how != "hero dies") Assert.Equal(0f, t.GetComponent<RigidBody>().Velocity.X, 3);
        Assert.Equal(how switch { "death" => "death", "freeze" => "idle", _ => "walk" }, ThugWorld.Clip(t));
        if (how == "freeze") Assert.DoesNotContain(t, EnemyBase.Active);
    }

    [Fact]
    public void A_template_sets_the_thugs_fields_and_its_bottles_are_made_with_it()
    {
        w.Assets.Template("Thug", "{\"name\":\"Thug\",\"layer\":\"Enemy\",\"components\":[" +
            "{\"type\":\"RigidBody\",\"bodyType\":\"Dynamic\",\"freezeRotation\":true},{\"type\":\"Health\",\"maxHealth\":4}," +
            "{\"type\":\"ThugAI\",\"meleeRange\":1.3,\"throwMaxRange\":7,\"bottleTemplate\":\"Bottle\"}]}");
        // Instantiated directly instead of through w.Thug, so the values come from the template
        // alone. A field it does not name, such as chaseSpeed, keeps its default.
        var t = ObjectTemplate.Get("Thug").Instantiate(Vector2.Zero).GetComponent<ThugAI>();
        Assert.Equal(1.3f, t.meleeRange);
        Assert.Equal(7f, t.throwMaxRange);
        Assert.Equal(2.7f, t.chaseSpeed);
        Assert.Same(w.Bottle, t.bottleTemplate);
        Assert.True(Pool.FreeCount(w.Bottle) >= 8);
        Assert.Equal(-1, t.Facing);
    }

    [Fact]
    public void A_whole_attack_cycle_allocates_nothing_once_warm()
    {
        w.W.Create("audio").AddComponent(new AudioManager());
        var hero = w.Hero(new Vector2(0.9f, 0f));
        hero.Controller.hurtKnockback = Vector2.Zero;
        var brawler = w.Thug(Vector2.Zero, c => { c.bottleTemplate = null; c.meleeCooldown = 0.3f; });
        // Stands 5 away from the hero, inside the throwing distances, and the shortened cooldowns
        // fit several swings and throws into each window of 300 frames.
        var thrower = w.Thug(new Vector2(5.9f, 0f), c => { c.chaseSpeed = 0f; c.throwCooldown = 0.5f; });
        // Lets one-time allocations, such as those of first use, happen before measuring.
        w.Steps(600);
        long least = long.MaxValue;
        int swings = 0, throws = 0;
        // The smallest of up to three windows counts: a stray allocation spoils one window, while
        // one made in each cycle shows in them all. The loop ends at the first window with none.
        for (int t = 0; t < 3 && least > 0; t++)
        {
            // Taken anew for each window, so the asserts below prove a swing and a throw in the
            // last one measured, the same window that gave the zero.
            swings = brawler.SwingHits;
            throws = thrower.Throws;
            long start = GC.GetAllocatedBytesForCurrentThread();
            w.Steps(300);
            least = Math.Min(least, GC.GetAllocatedBytesForCurrentThread() - start);
        }
        Assert.True(brawler.SwingHits > swings, "no swing landed");
        Assert.True(thrower.Throws > throws, "no bottle thrown");
        Assert.Equal(0, least);
    }
}
