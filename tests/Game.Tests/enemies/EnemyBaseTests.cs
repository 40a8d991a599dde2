/*
 * Pins down the behaviour shared by enemies: sight, safe walking, facing, hit flash, death with
 * score, loot and fade, the freeze at the level exit, patrol and the aim point. Each test builds
 * its ground, hero and enemies in an EnemyWorld, drives them by steps or seconds, and reads the
 * results from a ProbeEnemy. Floors go in before the enemies that stand on them. Timing matters
 * throughout: some effects are checked straight after the call that causes them, others only after
 * a step. Tests that walk odd paths, such as a missing hero or manager, also check that the engine
 * recorded no new faults.
 */
using System.Numerics;
using Tavro.Engine;
using Tavro.Engine.Physics;
using Tavro.Engine.Rendering;
using Tavro.Game.Tests.Player;

namespace Tavro.Game.Tests.Enemies;

public class EnemyBaseTests : IDisposable
{
    private readonly EnemyWorld w = new();
    /// <summary>
    /// Faults.Count is static and may already be above zero, so tests compare against this starting
    /// value. Field initialisers run in order, so it is read after the world has been built.
    /// </summary>
    private readonly int faultsBefore = Faults.Count;

    public void Dispose() => w.Dispose();

    private static readonly Color Flash = new(1f, EnemyBase.FlashShade, EnemyBase.FlashShade, 1f);

    // --- sight ---

    // Eyes at 1.2 above the feet, the chest at 0.9: the distances are a hair over the horizontal ones.
    [Theory]
    [InlineData(8f, false, true)]
    [InlineData(-8f, false, true)]   // sight does not care which way the enemy faces
    [InlineData(12f, false, false)]  // beyond 9 until a hit
    [InlineData(12f, true, true)]    // a hit widens it to 14
    [InlineData(15f, true, false)]
    public void Sight_reaches_the_detect_range_until_a_hit_and_the_lose_range_after(float heroX, bool hit, bool seen)
    {
        w.Floor(-20, 20);
        w.Hero(new Vector2(heroX, 0f));
        var e = w.Enemy(Vector2.Zero);
        w.Step();
        if (hit) e.Health.TakeDamage(1);
        Assert.Equal(hit, e.Alerted);
        // The hit alone picks the range: at 12 away the hero is outside 9 but inside 14, so the
        // same spot gives unseen before a hit and seen after it.
        Assert.Equal(hit ? e.loseRange : e.detectRange, e.SightRange);
        Assert.Equal(seen, e.Sees(e.SightRange));
    }

    [Fact]
    public void Seeing_the_hero_never_alerts_and_a_hit_alerts_an_enemy_that_never_saw_him()
    {
        w.Floor(-20, 20);
        var e = w.Enemy(Vector2.Zero);
        w.Steps(5);
        // A range of 50 rules out distance as the reason for the answer; only the absent hero is
        // left.
        Assert.False(e.Sees(50f)); // no hero at all
        e.Health.TakeDamage(1);
        Assert.True(e.Alerted);

        var other = w.Enemy(new Vector2(4f, 0f));
        w.Hero(new Vector2(7f, 0f));
        // The hero is 3 away and in view on each of the 30 steps, so an alert triggered by sight,
        // even a delayed one, would have time to show below.
        for (int i = 0; i < 30; i++) { w.Step(); Assert.True(other.Sees(other.SightRange)); }
        Assert.False(other.Alerted);
        Assert.Equal(other.detectRange, other.SightRange);
    }

    // The hero 6 to the right; cover 4.8..5.2. A line from the eyes (1.2) to a standing or crouching chest (0.9)
    // passes 0.96 high over the cover's near edge, to a prone one (0.25) at most 0.44.
    [Theory]
    [InlineData(PlayerStance.Stand, 0f, true)]
    [InlineData(PlayerStance.Prone, 0f, true)]
    [InlineData(PlayerStance.Stand, 0.8f, true)]
    [InlineData(PlayerStance.Crouch, 0.8f, true)]
    [InlineData(PlayerStance.Prone, 0.8f, false)]
    [InlineData(PlayerStance.Prone, 0.3f, true)]
    [InlineData(PlayerStance.Stand, 2f, false)]
    public void A_prone_hero_is_looked_for_low_so_low_cover_hides_him(PlayerStance stance, float coverTop, bool seen)
    {
        w.Floor(-20, 20);
        // A top of 0 means no cover. The line to a prone chest is lowest at the far edge, 1.2 -
        // 0.95 * 5.2 / 6 = 0.38, so it clears cover of 0.3 but not of 0.8.
        if (coverTop > 0f) w.Wall(4.8f, 5.2f, coverTop);
        var hero = w.Hero(new Vector2(6f, 0f));
        var e = w.Enemy(Vector2.Zero);
        w.Step();
        hero.Controller.ApplyStance(stance, force: true);
        float chest = stance == PlayerStance.Prone ? 0.25f : 0.9f;
        Assert.Equal(hero.Object.Position + new Vector2(0f, chest), e.PlayerChest);
        Assert.Equal(seen, e.Sees(e.SightRange));
    }

    [Fact]
    public void A_dead_or_missing_hero_is_never_seen_and_the_enemy_then_looks_at_itself()
    {
        w.Floor(-20, 20);
        var hero = w.Hero(new Vector2(3f, 0f));
        var e = w.Enemy(Vector2.Zero);
        w.Step();
        Assert.True(e.Sees(9f));
        // Killing leaves the object in the scene, so this covers a hero who exists but is dead;
        // destroying him below covers the one who is gone.
        hero.Health.Kill();
        Assert.False(EnemyBase.PlayerAlive);
        Assert.False(e.Sees(9f));
        hero.Object.Destroy();
        w.Step();
        Assert.Null(EnemyBase.Player);
        // With no hero the position falls back to the enemy's own, which makes the distance 0.
        // That lies within any range, so Sees has to refuse for lack of a hero and not by
        // distance.
        Assert.Equal(e.Position, e.PlayerPos);
        Assert.Equal(0f, e.DistanceToPlayer);
        Assert.False(e.Sees(9f));
        Assert.Equal(faultsBefore, Faults.Count);
    }

    // --- safe walking ---

    // The enemy stands at x = 0 on ground whose top is y = 0; what lies to its right changes.
    [Theory]
    [InlineData("open", 0.5f, true)]
    [InlineData("ledge 0.3 ahead", 0.5f, false)]
    [InlineData("ledge 0.6 ahead", 0.5f, true)]
    [InlineData("ledge 0.7 ahead", 1f, false)]   // a longer look ahead finds the ledge sooner
    [InlineData("step down 0.5", 0.5f, true)]
    [InlineData("step down 0.7", 0.5f, false)]   // the floor ray reaches 0.6 below the feet
    [InlineData("wall 0.55 ahead", 0.5f, false)]
    [InlineData("wall 0.65 ahead", 0.5f, true)]  // the wall ray reaches 0.6
    [InlineData("wall off the ground layers", 0.5f, true)]
    public void CanWalk_stops_at_ledges_and_walls(string ahead, float lookAhead, bool walkable)
    {
        // This strip is common to all cases and ends just right of the enemy; each case then adds
        // its own ground from 0.1 on.
        w.Floor(-5f, 0.1f);
        switch (ahead)
        {
            case "open": w.Floor(0.1f, 5f); break;
            // Floor is looked for at the look-ahead distance: ground ending at 0.3 is missing at
            // 0.5, ground ending at 0.6 is still there, and ground ending at 0.7 is missing again
            // when looking 1 ahead.
            case "ledge 0.3 ahead": w.Floor(0.1f, 0.3f); break;
            case "ledge 0.6 ahead": w.Floor(0.1f, 0.6f); break;
            case "ledge 0.7 ahead": w.Floor(0.1f, 0.7f); break;
            case "step down 0.5": w.Floor(0.1f, 5f, top: -0.5f); break;
            case "step down 0.7": w.Floor(0.1f, 5f, top: -0.7f); break;
            case "wall 0.55 ahead": w.Floor(0.1f, 5f); w.Wall(0.55f, 1f, 2f); break;
            case "wall 0.65 ahead": w.Floor(0.1f, 5f); w.Wall(0.65f, 1f, 2f); break;
            // Stands as near as the blocking wall at 0.55, so only its layer can explain why the
            // way counts as free.
            case "wall off the ground layers": w.Floor(0.1f, 5f); w.Wall(0.55f, 1f, 2f, layer: "Default"); break;
        }
        var e = w.Enemy(Vector2.Zero);
        Assert.Equal(walkable, e.Walkable(1, lookAhead));
        // The left side is plain floor in all cases, so an obstacle on the right must not block
        // the other direction.
        Assert.True(e.Walkable(-1, lookAhead));
    }

    // --- facing ---

    [Theory]
    [InlineData("", -1)]       // starts facing left, and the sprite shows it
    [InlineData("0", -1)]
    [InlineData("1,0", 1)]
    [InlineData("5", 1)]
    [InlineData("1,-3", -1)]
    [InlineData("-1,0,0", -1)]
    public void Face_takes_the_sign_keeps_the_facing_on_zero_and_mirrors_only_facing_left(string turns, int facing)
    {
        w.Floor(-5, 5);
        var e = w.Enemy(Vector2.Zero);
        // Turns are applied in order and only their sign counts: "1,-3" goes right and then left,
        // while the zeros in "-1,0,0" leave the left facing alone.
        foreach (var t in turns.Split(',', StringSplitOptions.RemoveEmptyEntries)) e.Turn(int.Parse(t));
        Assert.Equal(facing, e.Facing);
        Assert.Equal(facing == -1, e.Renderer.FlipX);
    }

    [Theory]
    [InlineData(3f, 1)]
    [InlineData(0f, 1)]    // straight above or below counts as right
    [InlineData(-0.01f, -1)]
    public void FacePlayer_turns_to_the_side_of_the_hero(float heroX, int facing)
    {
        w.Floor(-5, 5);
        w.Hero(new Vector2(heroX, 0f));
        var e = w.Enemy(Vector2.Zero);
        // An enemy starts facing left, so the hero at 0 proves a real turn to the right and not
        // just a kept facing.
        e.TurnToPlayer();
        Assert.Equal(facing, e.Facing);
    }

    // --- hit flash ---

    [Theory]
    [InlineData(1, true)]
    [InlineData(3, false)] // a lethal hit ends white and starts the fade instead
    public void A_hit_flashes_red_for_a_moment_alerts_and_shows_the_hit_effect(int damage, bool flashes)
    {
        w.Floor(-5, 5);
        var e = w.Enemy(Vector2.Zero, x => x.hitFx = w.Spark);
        w.Steps(10);
        Assert.Equal(Color.White, e.Renderer.Color);
        // The pool is already filled to its stock before the first hit, so a hit takes a ready
        // spark, and the free count drops by exactly one.
        int free = Pool.FreeCount(w.Spark);
        Assert.Equal(EnemyBase.HitFxStock, free);

        e.Health.TakeDamage(damage);
        Assert.True(e.Alerted);
        Assert.Equal(free - 1, Pool.FreeCount(w.Spark));
        var spark = FindActive(w.Spark.Name);
        Assert.Equal(new Vector2(0.9f, 0.9f), spark.LocalScale);
        // The spark may land up to 0.2 from a point 1 above the feet; the extra 0.0001 allows for
        // rounding.
        Assert.InRange(Vector2.Distance(spark.Position, e.Position + new Vector2(0f, 1f)), 0f, 0.2001f);

        // The colour is read after a step, and by 0.1 s later the flash must be over. A lethal hit
        // has to read white at both moments, or the red would carry over into the fade.
        w.Step();
        Assert.Equal(flashes ? Flash : Color.White, e.Renderer.Color);
        w.Seconds(0.1f);
        Assert.Equal(Color.White, e.Renderer.Color);
    }

    [Fact]
    public void The_flash_shows_on_an_animator_below_the_enemy()
    {
        w.Floor(-5, 5);
        var e = w.Enemy(Vector2.Zero, animatorBelow: true);
        Assert.NotNull(e.Animator);
        // The enemy must tint the renderer its animator draws with, which here sits on another
        // object; colouring one on its own object would show nothing.
        Assert.Same(e.Animator.Renderer, e.Renderer);
        Assert.NotSame(e.Owner, e.Renderer.Owner);
        w.Step();
        e.Health.TakeDamage(1);
        w.Step();
        Assert.Equal(Flash, e.Renderer.Color);
    }

    /// <summary>
    /// Looks through the scene's root objects only and returns the first active one made from the
    /// template, or null if there is none. Inactive copies are skipped, so sparks resting in the
    /// pool do not match.
    /// </summary>
    private SceneObject FindActive(string template)
    {
        var scene = w.W.Rt.Scene;
        for (int i = 0; i < scene.RootCount; i++)
            if (scene.GetRoot(i).ActiveSelf && scene.GetRoot(i).TemplateName == template) return scene.GetRoot(i);
        return null;
    }

    // --- death: score, loot, fade ---

    [Theory]
    [InlineData(100, false)]
    [InlineData(250, false)]
    [InlineData(250, true)] // killed outright: no hit, but a death all the same
    public void A_death_scores_once_and_the_kind_reacts_before_the_score(int score, bool outright)
    {
        w.Floor(-5, 5);
        var e = w.Enemy(Vector2.Zero, x => x.scoreValue = score, hp: 2);
        w.Step();
        if (outright) e.Health.Kill();
        else { e.Health.TakeDamage(1); e.Health.TakeDamage(5); }
        // The enemy is dead by now on either path; these two calls try to make it die again, and
        // the score, the kill count and the kind's reaction must still come out as one death.
        e.Health.TakeDamage(1);
        e.Health.Kill();
        Assert.Equal(score, w.Manager.Score);
        Assert.Equal(1, w.Manager.Kills);
        Assert.Equal(1, e.KindDeaths);
        // Zero shows the order: when the kind reacted to the death, the manager had not yet
        // counted the kill.
        Assert.Equal(0, e.KillsSeenByKind);
        Assert.True(e.IsDead);
        Assert.False(e.IsTargetable);
    }

    [Fact]
    public void Without_a_manager_a_death_only_goes_unscored()
    {
        w.Manager.Owner.Destroy();
        w.Floor(-5, 5);
        var e = w.Enemy(Vector2.Zero);
        // The step lets the destroyed manager go before Instance is checked and the enemy dies.
        w.Step();
        Assert.Null(GameManager.Instance);
        e.Health.Kill();
        // Outlasts the roughly 3.2 s from death to removal, so the whole fade has to work without
        // a manager.
        w.Seconds(3.5f);
        Assert.False(e.IsAlive);
        Assert.Equal(faultsBefore, Faults.Count);
    }

    [Theory]
    [InlineData(false, 0f)]
    [InlineData(true, 1.5f)] // facing left, thrown backwards: to the right
    public void The_body_stops_at_death_unless_the_kind_throws_it(bool thrown, float vx)
    {
        w.Floor(-5, 5);
        var e = w.Enemy(Vector2.Zero, x =>
        {
            x.patrol = true;
            if (thrown) x.deathThrow = new Vector2(1.5f, 1.5f);
        });
        // The enemy must really be walking left first, otherwise a speed of 0 after death would
        // prove nothing.
        w.Steps(10);
        Assert.True(e.Walking);
        Assert.Equal(-1, e.Facing);
        e.Health.Kill();
        // Read before the next step, so gravity and friction have not touched it. The throw's X
        // runs against the facing: 1.5 while facing -1 gives +1.5; its Y is used as given.
        Assert.Equal(vx, e.Body.Velocity.X);
        if (thrown) Assert.Equal(1.5f, e.Body.Velocity.Y);
        Assert.Equal(Color.White, e.Renderer.Color);
    }

    [Fact]
    public void The_body_lies_2_5_s_then_fades_and_is_removed_about_3_2_s_after_death()
    {
        w.Floor(-5, 5);
        var e = w.Enemy(Vector2.Zero);
        w.Step();
        e.Health.Kill();
        var sr = e.Renderer;
        float diedAt = Time.Now;
        float lastAlpha = 1f;
        float? fadeStarted = null, removed = null;
        // The 300 steps only bound the wait. If the body never fades or is never removed, the
        // value stays null and reading it below fails the test.
        for (int i = 0; i < 300 && removed == null; i++)
        {
            w.Step();
            // Removal is checked before the colour is read, so lastAlpha keeps the last value seen
            // on a living object.
            if (!e.IsAlive) { removed = Time.Now - diedAt; break; }
            Assert.Contains(e, EnemyBase.Active);
            Assert.False(e.IsTargetable);
            float a = sr.Color.A;
            Assert.True(a <= lastAlpha);
            if (a < 1f && fadeStarted == null) fadeStarted = Time.Now - diedAt;
            lastAlpha = a;
        }
        Assert.InRange(fadeStarted.Value, 2.49f, 2.54f);
        Assert.InRange(removed.Value, 3.15f, 3.22f);
        // The body must be seen fully transparent while it still exists; removal at a higher alpha
        // would look like a pop.
        Assert.Equal(0f, lastAlpha);
        Assert.DoesNotContain(e, EnemyBase.Active);
    }

    [Fact]
    public void The_fade_stands_still_while_the_game_is_paused()
    {
        w.Floor(-5, 5);
        var e = w.Enemy(Vector2.Zero);
        w.Step();
        e.Health.Kill();
        // This is about 0.3 s into a fade that starts at 2.5 s and ends near 3.2 s, so the alpha
        // is partway and any progress would show.
        w.Seconds(2.8f);
        float a = e.Renderer.Color.A;
        Assert.InRange(a, 0.1f, 0.9f);
        w.Manager.TogglePause();
        w.Seconds(5f);
        Assert.True(e.IsAlive);
        Assert.Equal(a, e.Renderer.Color.A);
        w.Manager.TogglePause();
        // Enough for the 0.4 s or so that the fade still had left, so it resumes where it stopped.
        w.Seconds(1f);
        Assert.False(e.IsAlive);
    }

    // 40 enemies, seeded: the drop follows the chance, sits 0.6 above the body, and loot not dropped is gone.
    [Theory]
    [InlineData(0f, 0, 0)]
    [InlineData(1f, 40, 40)]
    [InlineData(0.25f, 5, 17)]
    public void Loot_drops_at_the_drop_chance_0_6_above_the_body(float chance, int least, int most)
    {
        // Fixes the random rolls so the 0.25 case repeats from run to run; 40 enemies give 10
        // drops on average, and 5 to 17 leaves room around that.
        GameRandom.Seed(3);
        w.Floor(-10, 200);
        var enemies = new List<ProbeEnemy>();
        for (int i = 0; i < 40; i++)
            enemies.Add(w.Enemy(new Vector2(i * 4f, 0f), x => { x.dropTemplate = w.LootTemplate; x.dropChance = chance; }));
        w.Steps(3);
        Assert.Empty(w.ShownLoot());
        int dropped = 0;
        foreach (var e in enemies)
        {
            var at = e.Position;
            e.Health.Kill();
            var shown = w.ShownLoot();
            // The drop shows within the Kill call itself, with no step between. Reading shown[^1]
            // relies on the newest drop coming last in the list.
            if (shown.Count > dropped)
            {
                Assert.Equal(dropped + 1, shown.Count);
                Assert.Equal(at + new Vector2(0f, 0.6f), shown[^1].Position);
                dropped++;
            }
        }
        Assert.InRange(dropped, least, most);
        w.Seconds(4f);
        Assert.All(enemies, e => Assert.False(e.IsAlive));
        // The dropped loot stays; what was made for a drop that did not come is gone.
        Assert.Equal(dropped, w.LootObjects().Count);
        Assert.Equal(dropped, w.ShownLoot().Count);
        Assert.Equal(faultsBefore, Faults.Count);
    }

    [Fact]
    public void Loot_waiting_for_its_drop_is_out_of_sight_and_out_of_reach()
    {
        w.Floor(-10, 10);
        var hero = w.Hero(new Vector2(3f, 0f));
        var e = w.Enemy(new Vector2(3f, 0f), x => { x.dropTemplate = w.LootTemplate; x.dropChance = 1f; });
        w.Steps(30);
        var loot = Assert.Single(w.LootObjects());
        // The loot exists before the death, parked far below the level with its sprite and pickup
        // inactive. The hero has stood on the enemy for 30 steps, and still no coin has been
        // taken.
        Assert.True(loot.Position.Y < -1000f);
        Assert.False(loot.GetComponent<SpriteRenderer>().IsActiveAndEnabled);
        Assert.False(loot.GetComponent<Pickup>().IsActiveAndEnabled);
        Assert.Equal(0, w.Manager.Coins);

        // The hero stands where the enemy dies: the drop appears on him and is taken at once.
        e.Health.Kill();
        w.Steps(2);
        Assert.Equal(1, w.Manager.Coins);
        Assert.False(loot.ActiveSelf);
        Assert.True(hero.Object.IsAlive);

        // An enemy taken away without dying takes its loot with it.
        var gone = w.Enemy(new Vector2(-5f, 0f), x => { x.dropTemplate = w.LootTemplate; x.dropChance = 1f; });
        w.Step();
        // Two, because the taken piece was only deactivated and still counts, next to the one now
        // waiting for the new enemy.
        Assert.Equal(2, w.LootObjects().Count);
        gone.Owner.Destroy();
        w.Step();
        Assert.Same(loot, Assert.Single(w.LootObjects()));
    }

    [Fact]
    public void Loot_given_after_creation_still_drops()
    {
        w.Floor(-10, 10);
        var e = w.Enemy(Vector2.Zero);
        w.Step();
        Assert.Empty(w.LootObjects());
        // The animator and ground mask are handed back unchanged, so only the loot is new. No step
        // follows before the kill, so the loot must be ready for a drop right after this call.
        e.SetupCommon(e.Animator, e.groundMask, w.LootTemplate, null);
        e.dropChance = 1f;
        var at = e.Position;
        e.Health.Kill();
        var drop = Assert.Single(w.ShownLoot());
        Assert.Equal(at + new Vector2(0f, 0.6f), drop.Position);
    }

    // --- the level exit ---

    [Fact]
    public void The_level_exit_freezes_every_enemy_although_each_leaves_the_list_as_it_freezes()
    {
        w.Floor(-30, 30);
        var walkers = new List<ProbeEnemy>();
        for (int i = 0; i < 5; i++) walkers.Add(w.Enemy(new Vector2(-20f + i * 8f, 0f), x => x.patrol = true));
        var dying = w.Enemy(new Vector2(22f, 0f), x => x.patrol = true);
        w.Steps(20);
        Assert.All(walkers, e => Assert.Equal("walk", e.Animator.CurrentClip));
        dying.Health.Kill();
        // Leaves the dying enemy in mid-fade, where it is still listed as active: five walkers and
        // this one make the six checked below.
        w.Seconds(2.8f);
        float alpha = dying.Renderer.Color.A;
        Assert.InRange(alpha, 0.1f, 0.9f);
        Assert.Equal(6, EnemyBase.Active.Count);

        w.Manager.CompleteLevel();
        // Freezing an enemy removes it from this list, so a plain forward loop over the live list
        // would skip neighbours; the checks on each walker would catch that.
        Assert.Empty(EnemyBase.Active);
        foreach (var e in walkers)
        {
            Assert.False(e.Enabled);
            Assert.Equal(Vector2.Zero, e.Body.Velocity);
            Assert.Equal("idle", e.Animator.CurrentClip);
        }
        Assert.False(dying.Enabled);
        Assert.Equal("walk", dying.Animator.CurrentClip); // the dead are not stood up

        var at = walkers[0].Position;
        // Far longer than the rest of the fade needs, so a fade that had only been delayed would
        // have finished and removed the body.
        w.Seconds(3f);
        Assert.True(dying.IsAlive);   // its fade was stopped: it stays where it is
        Assert.Equal(alpha, dying.Renderer.Color.A);
        Assert.True(Vector2.Distance(at, walkers[0].Position) < 0.01f);
        Assert.Equal(faultsBefore, Faults.Count);
    }

    // --- patrol ---

    // The enemy at x = 0, its box 0.8 wide; what is on either side changes.
    [Theory]
    [InlineData("ledges")]
    [InlineData("walls")]
    [InlineData("wall and ledge")]
    public void A_patrol_blocked_both_ways_stands_still_without_turning(string sides)
    {
        switch (sides)
        {
            // The floor ends short of the look-ahead on both sides, yet the 0.8 wide box still
            // rests on it, overhanging by 0.05 at each end.
            case "ledges": w.Floor(-0.35f, 0.35f); break;
            case "walls": w.Floor(-5, 5); w.Wall(-1f, -0.5f, 2f); w.Wall(0.5f, 1f, 2f); break;
            case "wall and ledge": w.Floor(-5f, 0.3f); w.Wall(-1f, -0.5f, 2f); break;
        }
        var e = w.Enemy(Vector2.Zero, x => x.patrol = true);
        int facing = e.Facing;
        // Checked on each step and not just at the end, because an enemy flipping back and forth
        // on the spot could finish with the facing it began with.
        for (int i = 0; i < 60; i++)
        {
            w.Step();
            Assert.False(e.Walking);
            Assert.Equal(facing, e.Facing);
            Assert.Equal(0f, e.Body.Velocity.X);
        }
        Assert.Equal("idle", e.Animator.CurrentClip);
        Assert.InRange(e.Position.X, -0.01f, 0.01f);
        Assert.InRange(e.Position.Y, -0.05f, 0.05f);
    }

    [Fact]
    public void A_patrol_walks_again_when_a_way_opens_and_turns_at_its_ends()
    {
        w.Floor(-10, 10);
        var left = w.Wall(-1f, -0.5f, 2f);
        w.Wall(0.5f, 1f, 2f);
        var e = w.Enemy(Vector2.Zero, x => { x.patrol = true; x.patrolDistance = 3f; });
        w.Steps(10);
        Assert.False(e.Walking);
        left.Destroy();
        w.Steps(2);
        Assert.True(e.Walking);
        Assert.Equal(-1, e.Facing);
        Assert.Equal("walk", e.Animator.CurrentClip);

        // Now it walks the left half and back, turning past 3 from its spawn and at the wall on the right.
        float least = 0f, most = -10f;
        int turns = 0, last = e.Facing;
        for (int i = 0; i < 600; i++)
        {
            w.Step();
            least = MathF.Min(least, e.Position.X);
            most = MathF.Max(most, e.Position.X);
            if (e.Facing != last) { turns++; last = e.Facing; }
        }
        // It turns only once past 3 from its spawn, hence slightly beyond -3. On the right, the
        // wall face at 0.5 and a wall ray of 0.6 turn it near -0.1; the upper bound of 0.01 also
        // covers the starting spot.
        Assert.InRange(least, -3.2f, -3f);
        Assert.InRange(most, -0.2f, 0.01f);
        Assert.True(turns >= 4);
    }

    // --- the aim ---

    [Fact]
    public void The_aim_point_is_0_95_above_the_feet_and_only_the_living_are_targets()
    {
        w.Floor(-5, 5);
        var e = w.Enemy(new Vector2(1f, 0f));
        Assert.Equal(e.Position + new Vector2(0f, 0.95f), e.AimPoint);
        Assert.True(e.IsTargetable);
        e.Health.Kill();
        Assert.False(e.IsTargetable);
        // An enemy without health is neither targetable nor dead, so the two are not opposites. It
        // is added while the object is detached, and the steps after attaching check that it runs
        // without faults.
        var noHealth = Scene.CreateDetached("shape");
        var bare = new ProbeEnemy();
        noHealth.AddComponent(bare);
        w.W.Rt.Scene.Attach(noHealth);
        Assert.False(bare.IsTargetable);
        Assert.False(bare.IsDead);
        w.Steps(3);
        Assert.Equal(faultsBefore, Faults.Count);
    }
}
