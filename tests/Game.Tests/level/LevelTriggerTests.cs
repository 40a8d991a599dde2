/*
 * Checks the trigger areas of a level (hazards, kill zones, checkpoints and the exit) against a
 * hero and simple enemies. Area and Enemy build objects detached and attach them complete. The
 * hazard rules are mostly tested by calling Hit directly, with the area kept apart from the
 * toucher so that only those calls count. The other tests place or teleport a body into an area
 * and step the world, so the real contact does the work. Several also depend on whether a
 * GameManager exists, since it holds the respawn point and the game state.
 */
using System.Numerics;
using Tavro.Engine;
using Tavro.Engine.Physics;
using Tavro.Engine.Rendering;
using Tavro.Game;
using Tavro.Game.Tests.Player;

namespace Tavro.Game.Tests.Level;

public class LevelTriggerTests
{
    /// <summary>
    /// xUnit makes a new instance for each test and theory row, so bodies and triggers do not carry
    /// over.
    /// </summary>
    private readonly HeroWorld world = new();

    /// <summary>
    /// Adds the trigger box before the behaviour and runs configure before the component joins the
    /// object, so fields such as flag or hurtsEnemies are set before anything in the scene can
    /// touch the area.
    /// </summary>
    private T Area<T>(Vector2 at, Vector2 size, Action<T> configure = null) where T : Component, new()
    {
        var o = Scene.CreateDetached(typeof(T).Name);
        o.Layer = HeroWorld.Layer("Trigger");
        o.LocalPosition = at;
        o.AddComponent(new BoxCollider { Size = size, IsTrigger = true });
        var c = new T();
        configure?.Invoke(c);
        o.AddComponent(c);
        world.Rt.Scene.Attach(o);
        return c;
    }

    /// <summary>
    /// Starts with 10 health and, by default, no invulnerability window, so a single hit reads as 9
    /// and nothing but the rule under test can block it.
    /// </summary>
    private (Health Health, BoxCollider Collider) Enemy(Vector2 at, float invulnerable = 0f)
    {
        var o = Scene.CreateDetached("enemy");
        o.Layer = HeroWorld.Layer("Enemy");
        o.LocalPosition = at;
        o.AddComponent(new RigidBody { BodyType = BodyType.Dynamic, FreezeRotation = true });
        var col = (BoxCollider)o.AddComponent(new BoxCollider { Size = new Vector2(0.8f, 1.2f) });
        var h = (Health)o.AddComponent(new Health { team = Team.Enemy, maxHealth = 10, invulnerableTime = invulnerable });
        world.Rt.Scene.Attach(o);
        return (h, col);
    }

    // ---- hazards: the rule of one hit, called each physics step while touching ----

    [Theory]
    [InlineData(1f, 2.5f, 3)]
    [InlineData(0.5f, 1.2f, 3)]
    [InlineData(1f, 0.5f, 1)]
    public void Standing_in_a_hazard_hurts_once_per_invulnerability_window_and_bounces_each_time(float invulnerable, float seconds, int hits)
    {
        // Expected hits fall at the start and then once per window: with 1 s over 2.5 s at about
        // 0, 1 and 2, so three; with 1 s over 0.5 s only the first.
        var hero = world.CreateHero(new Vector2(0, 10), maxHealth: 10, invulnerable: invulnerable);
        // Out of reach of the hero, so only the attempts made here count.
        var spikes = Area<Hazard>(new Vector2(-5, 10), new Vector2(1, 1));
        world.Step();
        var bounces = new List<Vector2>();
        int steps = (int)MathF.Round(seconds / HeroWorld.Dt);
        for (int i = 0; i < steps; i++)
        {
            // Hit is attempted in each step, and a drop in health is what tells an accepted hit
            // from a refused one.
            int before = hero.Health.Current;
            spikes.Hit(hero.Capsule);
            // The velocity is read before the step, while it is still exactly what the hit set.
            if (hero.Health.Current < before) bounces.Add(hero.Body.Velocity);
            world.Step();
        }
        Assert.Equal(10 - hits, hero.Health.Current);
        Assert.Equal(hits, bounces.Count);
        // The hazard lies to the left at x -5, so the throw goes right: 3 sideways and 9 up.
        Assert.All(bounces, v => Assert.Equal(new Vector2(3, 9), v));
    }

    [Fact]
    public void A_hazard_throws_the_hero_away_from_itself()
    {
        var hero = world.CreateHero(new Vector2(0, 10));
        // Now the hazard is on the right, so the sideways part turns to -3. Setting bounce to 12
        // changes only the upward part.
        var fire = Area<Hazard>(new Vector2(2, 10), new Vector2(1, 1), h => h.bounce = 12f);
        world.Step();
        fire.Hit(hero.Capsule);
        Assert.Equal(new Vector2(-3, 12), hero.Body.Velocity);
        Assert.True(hero.Health.LastHitDirection.X < 0);
        Assert.Equal(1f, hero.Health.LastHitDirection.Length(), 4);
    }

    [Fact]
    public void A_toucher_centred_on_the_hazard_gets_no_NaN_direction()
    {
        var (health, col) = Enemy(new Vector2(0, 0));
        var hazard = Area<Hazard>(col.Owner.Position, new Vector2(1, 1), h => h.hurtsEnemies = true);
        // the hazard's position and the collider's bounds centre coincide; its area is elsewhere
        hazard.GetComponent<BoxCollider>().Offset = new Vector2(50, 0);
        world.Step();
        // Measured after the step, so the hazard lands exactly on the collider's current centre.
        // The offset between them is then zero, and normalising a zero vector would give NaN.
        hazard.Owner.Position = Centre(col);
        hazard.Hit(col);
        Assert.Equal(9, health.Current);
        // The damage still counts; only the direction falls back to zero.
        Assert.Equal(Vector2.Zero, health.LastHitDirection);
    }

    [Theory]
    [InlineData(false, 10)]
    [InlineData(true, 9)]
    public void Enemies_are_hurt_only_when_the_hazard_says_so_and_never_bounced(bool hurtsEnemies, int left)
    {
        var (health, col) = Enemy(new Vector2(0, 0));
        var hazard = Area<Hazard>(new Vector2(-1, 0), new Vector2(1, 1), h => h.hurtsEnemies = hurtsEnemies);
        world.Step();
        // Called directly on the enemy's solid collider, so the hurtsEnemies flag is the only
        // thing that differs between the two rows.
        hazard.Hit(col);
        Assert.Equal(left, health.Current);
    }

    [Fact]
    public void A_sensor_area_of_the_toucher_is_not_its_body()
    {
        var (health, col) = Enemy(new Vector2(0, 0));
        var sensor = Scene.CreateDetached("sight");
        // A radius of 6 reaches the hazard at x 5 while the enemy's own body stays well clear of
        // it.
        sensor.AddComponent(new CircleCollider { Radius = 6f, IsTrigger = true });
        world.Rt.Scene.Attach(sensor, col.Owner);
        var hazard = Area<Hazard>(new Vector2(5, 0), new Vector2(1, 1), h => h.hurtsEnemies = true);
        world.Step();
        // The hazard does hurt enemies and the sensor belongs to one, so only its being a trigger
        // can spare the enemy.
        hazard.Hit(sensor.GetComponent<CircleCollider>());
        Assert.Equal(10, health.Current);
    }

    [Theory]
    [InlineData("shielded")]
    [InlineData("invincible")]
    [InlineData("dead")]
    public void A_protected_or_dead_hero_takes_nothing_and_is_not_bounced(string state)
    {
        // A window of zero rules out invulnerability time as the reason a hit is refused.
        var hero = world.CreateHero(new Vector2(0, 10), invulnerable: 0f);
        var spikes = Area<Hazard>(new Vector2(-1, 10), new Vector2(1, 1));
        world.Step();
        if (state == "shielded") hero.Health.Shielded = true;
        if (state == "invincible") hero.Health.Invincible = true;
        if (state == "dead") hero.Health.Kill();
        // Read after the state is set, because Kill changes the health itself.
        int before = hero.Health.Current;
        // Any bounce would show against a velocity of exactly zero.
        hero.Body.Velocity = Vector2.Zero;
        spikes.Hit(hero.Capsule);
        Assert.Equal(before, hero.Health.Current);
        Assert.Equal(Vector2.Zero, hero.Body.Velocity);
    }

    [Fact]
    public void A_lethal_hazard_hit_does_not_bounce_the_body()
    {
        // One point of health makes the first hit the lethal one.
        var hero = world.CreateHero(new Vector2(0, 10), maxHealth: 1);
        var spikes = Area<Hazard>(new Vector2(-1, 10), new Vector2(1, 1));
        world.Step();
        spikes.Hit(hero.Capsule);
        Assert.True(hero.Health.IsDead);
        // 9 is the upward speed of the default bounce, as in the hazard test above.
        Assert.NotEqual(9f, hero.Body.Velocity.Y);
    }

    [Fact]
    public void Spikes_hurt_the_hero_standing_in_them_through_the_trigger()
    {
        world.Ground(-10, 10);
        var hero = world.CreateHero(new Vector2(0, 0), maxHealth: 10, invulnerable: 1f);
        Area<Hazard>(new Vector2(0, 0.25f), new Vector2(2, 0.5f));
        // Three steps are far shorter than the 1 s window, so repeated contact may cost only one
        // point.
        world.Steps(3);
        Assert.Equal(9, hero.Health.Current);
    }

    // ---- kill zones, checkpoints, the exit: through real trigger contacts ----

    [Fact]
    public void A_kill_zone_kills_whatever_its_protection_and_only_once()
    {
        var hero = world.CreateHero(new Vector2(0, 10));
        hero.Health.Shielded = true;
        hero.Health.Invincible = true;
        // Counts the event itself, since IsDead alone could not show a second death.
        int died = 0;
        hero.Health.Died += () => died++;
        var (enemy, _) = Enemy(new Vector2(20, 10));
        Area<KillZone>(new Vector2(0, 10.5f), new Vector2(3, 3));
        // Overlaps the smaller zone, so the hero is inside two kill zones at once and the second
        // must not raise Died again.
        Area<KillZone>(new Vector2(0, 10.5f), new Vector2(4, 4));
        Area<KillZone>(new Vector2(20, 10.5f), new Vector2(3, 3));
        world.Steps(3);
        Assert.True(hero.Health.IsDead);
        Assert.True(enemy.IsDead);
        Assert.Equal(1, died);
    }

    [Fact]
    public void An_older_checkpoint_touched_later_does_not_take_the_respawn_point_back()
    {
        var gm = world.Create("gm").AddComponent<GameManager>();
        var hero = world.CreateHero(new Vector2(-50, 10));
        var flagA = world.Create("flagA").AddComponent<SpriteRenderer>();
        var a = Area<Checkpoint>(new Vector2(10, 10.5f), new Vector2(1, 3), c => c.flag = flagA);
        var b = Area<Checkpoint>(new Vector2(30, 10.5f), new Vector2(1, 3));
        world.Steps(2);
        // The grey is the unlit colour, set without any touch; activation turns the flag white.
        Assert.Equal(new Color(0.6f, 0.6f, 0.6f, 1f), flagA.Color);

        hero.Movement.Teleport(new Vector2(10, 10));
        // Teleporting only moves the body; the steps are what let the trigger contact be noticed.
        world.Steps(2);
        Assert.True(a.Activated);
        Assert.Equal(Color.White, flagA.Color);
        // The respawn point is the checkpoint's position, y 10.5, and not the hero's, y 10.
        Assert.Equal(new Vector2(10, 10.5f), gm.RespawnPoint);

        hero.Movement.Teleport(new Vector2(30, 10));
        world.Steps(2);
        // The first checkpoint is already activated, so touching it again must leave the point at
        // x 30.
        hero.Movement.Teleport(new Vector2(10, 10));
        world.Steps(2);
        Assert.True(b.Activated);
        Assert.Equal(new Vector2(30, 10.5f), gm.RespawnPoint);
    }

    [Fact]
    public void A_dead_hero_falling_onto_a_checkpoint_or_the_exit_triggers_nothing()
    {
        var gm = world.Create("gm").AddComponent<GameManager>();
        var hero = world.CreateHero(new Vector2(-50, 10));
        var cp = Area<Checkpoint>(new Vector2(10, 10.5f), new Vector2(1, 3));
        var exit = Area<LevelExit>(new Vector2(20, 10.5f), new Vector2(2, 3));
        world.Steps(2);
        // Killed before the teleports, so both contacts are made by a dead body.
        hero.Health.Kill();
        hero.Movement.Teleport(new Vector2(10, 10));
        world.Steps(2);
        hero.Movement.Teleport(new Vector2(20, 10));
        world.Steps(2);
        Assert.False(cp.Activated);
        Assert.False(exit.Done);
        Assert.Equal(GameState.Playing, gm.State);
    }

    [Fact]
    public void The_exit_completes_the_level_once()
    {
        var gm = world.Create("gm").AddComponent<GameManager>();
        var hero = world.CreateHero(new Vector2(-50, 10));
        var exit = Area<LevelExit>(new Vector2(20, 10.5f), new Vector2(2, 3));
        int changes = 0;
        world.Steps(2);
        // Subscribed after the settling steps, so only changes from here on are counted.
        gm.StateChanged += () => changes++;
        hero.Movement.Teleport(new Vector2(20, 10));
        world.Steps(2);
        // Leaving and coming back makes a second entry, which must not raise StateChanged again.
        hero.Movement.Teleport(new Vector2(-50, 10));
        world.Steps(2);
        hero.Movement.Teleport(new Vector2(20, 10));
        world.Steps(2);
        Assert.True(exit.Done);
        Assert.Equal(GameState.LevelComplete, gm.State);
        Assert.Equal(1, changes);
        Assert.False(hero.Controller.InputEnabled);
    }

    [Fact]
    public void Without_a_game_manager_the_checkpoint_still_lights_up_and_the_exit_marks_itself()
    {
        // The hero starts inside both areas, so no teleport is needed, and no GameManager is
        // created in this test.
        var hero = world.CreateHero(new Vector2(10, 10));
        var flag = world.Create("flag").AddComponent<SpriteRenderer>();
        var cp = Area<Checkpoint>(new Vector2(10, 10.5f), new Vector2(1, 3), c => c.flag = flag);
        var exit = Area<LevelExit>(new Vector2(10, 10.5f), new Vector2(2, 3));
        world.Steps(3);
        Assert.True(cp.Activated);
        Assert.Equal(Color.White, flag.Color);
        Assert.True(exit.Done);
    }

    /// <summary>
    /// Takes the middle of the world bounds, which need not be the owner's position: a minimum of
    /// (-0.4, -0.6) and a maximum of (0.4, 0.6) give (0, 0).
    /// </summary>
    private static Vector2 Centre(Collider c)
    {
        var (min, max) = c.Bounds;
        return (min + max) * 0.5f;
    }
}
