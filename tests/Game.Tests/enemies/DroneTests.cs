using System.Numerics;
using Tavro.Engine;
using Tavro.Engine.Audio;
using Tavro.Engine.Physics;
using Tavro.Engine.Rendering;
using Tavro.Game.Tests.Core;
using Tavro.Game.Tests.Player;

namespace Tavro.Game.Tests.Enemies;

/// <summary>
/// A world with gravity and a floor (top at y = 0) for drone tests: a game manager (the two sides pass through each
/// other), a bomb that falls and bursts on the floor, a blast effect, an announcer that can be heard giving the
/// warning, and drones with the clips they play.
/// </summary>
sealed class DroneWorld : IDisposable
{
    public const float WarningLevel = 0.3f;
    public readonly HeroWorld W = new(gravity: true);
    public readonly CoreAssets Assets = new CoreAssets()
        .Template("Bomb", "{\"name\":\"Bomb\",\"layer\":\"Projectile\",\"components\":[" +
            "{\"type\":\"Projectile\",\"gravity\":9,\"hitMask\":[\"Ground\"],\"explosionFx\":\"Blast\"}]}")
        .Template("Blast", "{\"name\":\"Blast\",\"components\":[{\"type\":\"SpriteRenderer\"},{\"type\":\"FxAnim\",\"maxLifetime\":0.3}]}");
    public readonly Sprite[] Frames;

    public DroneWorld(bool floor = true)
    {
        GameRandom.Seed(7);
        Assets.Sheet("");
        var sheet = Tavro.Engine.Assets.LoadSheet("sprites/fx.json");
        Frames = new[] { sheet.Frame("a"), sheet.Frame("b"), sheet.Frame("c"), sheet.Frame("d") };
        Populate(floor);
    }

    public ObjectTemplate Bomb => ObjectTemplate.Get("Bomb");
    public ObjectTemplate Blast => ObjectTemplate.Get("Blast");

    public void Dispose() => Assets.Dispose();

    /// <summary>What every scene of these tests has: the manager, the announcer and (when asked) the floor.</summary>
    public void Populate(bool floor = true)
    {
        W.Create("manager").AddComponent<GameManager>();
        W.Create("announcer").AddComponent(new VoiceAnnouncer
        {
            playLevelStartOnStart = false,
            entries = new[]
            {
                new VoiceAnnouncer.VoiceEntry
                {
                    line = VoiceLine.DroneWarning,
                    clips = new[] { Listening.Tone("warning", WarningLevel, AudioMixer.OutputRate * 4) },
                },
            },
        });
        if (floor) W.Ground(-60f, 60f);
    }

    /// <summary>The scene is replaced by a fresh one (a retry or the next level), then filled as at the start.</summary>
    public void Reload(bool floor = true)
    {
        W.Rt.LoadNow("again");
        Populate(floor);
    }

    public Hero Hero(Vector2 feet) => W.CreateHero(feet, invulnerable: 0f, maxHealth: 1000);

    /// <summary>A drone at <paramref name="at"/>, bombing with <see cref="Bomb"/> and seeing on "Ground"; its body starts dynamic, as a careless template might give it.</summary>
    public DroneAI Drone(Vector2 at, Action<DroneAI> configure = null, int hp = 2, bool lookBelow = false)
    {
        var o = Scene.CreateDetached("drone");
        o.Layer = HeroWorld.Layer("Enemy");
        o.LocalPosition = at;
        o.AddComponent(new RigidBody { BodyType = BodyType.Dynamic, FreezeRotation = true });
        o.AddComponent(new CircleCollider { Radius = 0.35f });
        o.AddComponent(new Health { maxHealth = hp });
        var d = new DroneAI { groundMask = LayerMask.Of("Ground"), bombTemplate = Bomb, explosionFx = Blast };
        configure?.Invoke(d);
        o.AddComponent(d);
        var look = o;
        if (lookBelow)
        {
            look = Scene.CreateDetached("look");
            look.SetParent(o, keepWorld: false);
        }
        look.AddComponent(new SpriteRenderer());
        look.AddComponent(new SpriteAnim
        {
            clips = new List<SpriteClip> { new("fly", Frames[..2]), new("attack", Frames[2..], fps: 20, loop: false) },
            defaultClip = "fly",
        });
        W.Rt.Scene.Attach(o);
        return d;
    }

    /// <summary>Bombs that left a drone this frame: launched, not yet moved.</summary>
    public List<Projectile> NewBombs()
    {
        var found = new List<Projectile>();
        var scene = W.Rt.Scene;
        for (int i = 0; i < scene.RootCount; i++)
        {
            var o = scene.GetRoot(i);
            if (o.ActiveSelf && o.TemplateName == "Bomb" && o.GetComponent<Projectile>() is { Alive: true, Travelled: 0f } p) found.Add(p);
        }
        return found;
    }

    /// <summary>Blast effects showing right now.</summary>
    public List<SceneObject> Blasts()
    {
        var found = new List<SceneObject>();
        var scene = W.Rt.Scene;
        for (int i = 0; i < scene.RootCount; i++)
        {
            var o = scene.GetRoot(i);
            if (o.ActiveSelf && o.TemplateName == "Blast") found.Add(o);
        }
        return found;
    }

    /// <summary>A target on the enemy side that only takes hits (a crate, another enemy).</summary>
    public Health Target(Vector2 at, Team team = Team.Enemy)
    {
        var o = Scene.CreateDetached("target");
        o.Layer = HeroWorld.Layer("Enemy");
        o.LocalPosition = at;
        o.AddComponent(new BoxCollider { Size = new Vector2(0.8f, 0.8f), Offset = new Vector2(0f, 0.4f) });
        var h = (Health)o.AddComponent(new Health { team = team, maxHealth = 50, invulnerableTime = 0f });
        W.Rt.Scene.Attach(o);
        return h;
    }

    public static string Clip(DroneAI d) => d.GetComponentInChildren<SpriteAnim>().CurrentClip;

    public void Step() => W.Step();
    public void Steps(int n) => W.Steps(n);
    public void Seconds(float s) => W.StepSeconds(s);
}

public class DroneTests : IDisposable
{
    private const float Frame = 1f / 60f;
    private DroneWorld w = new();

    public void Dispose() => w.Dispose();

    [Theory]
    [InlineData(3.4f, 0f)]
    [InlineData(3.4f, 4f)]     // the hero off to one side: it flies over to him
    [InlineData(2f, -3f)]
    public void An_engaged_drone_follows_the_hero_at_its_height_swaying_within_its_reach(float height, float heroX)
    {
        var hero = w.Hero(new Vector2(heroX, 0f));
        var d = w.Drone(new Vector2(0f, 5f), c => { c.hoverHeight = height; c.bombTemplate = null; });
        w.Seconds(4f);
        // Measured from where his feet rest.
        height += hero.Object.Position.Y;
        float minY = float.MaxValue, maxY = float.MinValue, minX = float.MaxValue, maxX = float.MinValue;
        for (int f = 0; f < 60 * 8; f++)
        {
            w.Step();
            var p = d.Position;
            minY = MathF.Min(minY, p.Y); maxY = MathF.Max(maxY, p.Y);
            minX = MathF.Min(minX, p.X); maxX = MathF.Max(maxX, p.X);
        }
        Assert.True(d.Alerted);
        // The sway and bob around the point above his head, never further.
        Assert.InRange(minY, height - 0.15f - 1e-3f, height);
        Assert.InRange(maxY, height, height + 0.15f + 1e-3f);
        Assert.InRange(minX, heroX - 1.6f - 1e-3f, heroX - 1f);
        Assert.InRange(maxX, heroX + 1f, heroX + 1.6f + 1e-3f);
        Assert.Equal(BodyType.Kinematic, d.GetComponent<RigidBody>().BodyType);
    }

    [Theory]
    [InlineData(2.2f)]   // an overhang lower than its hover: it comes down under the rock
    [InlineData(1.6f)]   // a crawlway: it stays no lower than his chest, at the rock's edge
    public void An_engaged_drone_never_flies_into_rock_and_stays_where_the_hero_can_shoot_it(float rockBottom)
    {
        // The rock ends at x = 2; the drone spots him from the open side.
        w.W.Ground(-6f, 2f, top: rockBottom + 1f, thickness: 1f);
        var hero = w.Hero(new Vector2(0f, 0f));
        var d = w.Drone(new Vector2(8f, 2.6f), c => { c.bombTemplate = null; });
        float deepest = float.MinValue;
        for (int f = 0; f < 60 * 6; f++)
        {
            w.Step();
            var p = d.Position;
            // How far its body reaches into the rock, where it is over the rock.
            if (p.X + d.bodyRadius > 2f) continue;
            deepest = MathF.Max(deepest, p.Y + d.bodyRadius - rockBottom);
        }
        Assert.True(d.Alerted);
        Assert.InRange(deepest, float.MinValue, 0.01f);
        var chest = hero.Object.Position + new Vector2(0f, EnemyBase.ChestHeight);
        Assert.False(PhysicsQuery.Linecast(chest, d.Position, new QueryFilter(LayerMask.Of("Ground")), out _));
        if (rockBottom - d.bodyRadius > chest.Y) Assert.InRange(d.Position.X, -1.7f, 1.7f);
    }

    [Theory]
    [InlineData(false, 20f)]  // no hero anywhere near
    [InlineData(true, 3f)]    // near, but a roof between them hides him
    public void An_idle_drone_drifts_around_home_and_never_sinks_under_gravity(bool roof, float heroX)
    {
        if (roof) w.W.Ground(-2f, 6f, top: 3.5f, thickness: 0.3f);
        w.Hero(new Vector2(heroX, 0f));
        var home = new Vector2(1f, 5f);
        var d = w.Drone(home);
        float minY = float.MaxValue, maxY = float.MinValue, minX = float.MaxValue, maxX = float.MinValue;
        for (int f = 0; f < 60 * 12; f++)
        {
            w.Step();
            var p = d.Position;
            minY = MathF.Min(minY, p.Y); maxY = MathF.Max(maxY, p.Y);
            minX = MathF.Min(minX, p.X); maxX = MathF.Max(maxX, p.X);
        }
        Assert.False(d.Alerted);
        Assert.InRange(minY, home.Y - 0.15f - 1e-3f, home.Y);
        Assert.InRange(maxY, home.Y, home.Y + 0.15f + 1e-3f);
        Assert.InRange(minX, home.X - 1.5f - 1e-3f, home.X - 1f);
        Assert.InRange(maxX, home.X + 1f, home.X + 1.5f + 1e-3f);
        Assert.Empty(w.NewBombs());
    }

    // A drone that stands still over a hero that stands still: whether any bomb falls in the first seconds.
    [Theory]
    [InlineData(0f, 3f, true)]
    [InlineData(1.55f, 3f, true)]
    [InlineData(-1.55f, 3f, true)]
    [InlineData(1.65f, 3f, false)]   // just outside the window
    [InlineData(-1.65f, 3f, false)]
    [InlineData(0f, 1.6f, true)]
    [InlineData(0f, 1.45f, false)]   // too low over him
    public void Bombs_fall_only_when_nearly_above_the_hero_and_high_enough(float dx, float above, bool drops)
    {
        w.Hero(new Vector2(0f, 0f));
        w.Drone(new Vector2(-dx, above), c => c.speed = 0f);
        int bombs = 0;
        for (int f = 0; f < 60 * 4; f++)
        {
            w.Step();
            bombs += w.NewBombs().Count;
        }
        Assert.Equal(drops, bombs > 0);
    }

    [Fact]
    public void The_first_bomb_waits_one_and_a_half_seconds_then_they_come_a_cooldown_apart()
    {
        w.Hero(new Vector2(0f, 0f));
        double created = Time.NowPrecise;
        var d = w.Drone(new Vector2(0f, 3.4f));
        var times = new List<double>();
        var bombs = new List<(Vector2 At, Vector2 Velocity, Team Team, int Damage, float Radius, Vector2 Drone, Vector2 Flight)>();
        for (int f = 0; f < 60 * 16; f++)
        {
            // The drift the drone had coming into the frame, when it lets go.
            var drift = d.FlightVelocity;
            w.Step();
            foreach (var b in w.NewBombs())
            {
                times.Add(Time.NowPrecise);
                bombs.Add((b.Owner.Position, b.Velocity, b.Team, b.Damage, b.ExplosionRadius, d.Position, drift));
            }
        }
        Assert.InRange(times[0] - created, 1.5 - 1e-4, 1.5 + Frame + 1e-4);
        Assert.True(times.Count >= 5, $"only {times.Count} bombs");
        var gaps = new List<double>();
        for (int i = 1; i < times.Count; i++) gaps.Add(times[i] - times[i - 1]);
        foreach (var g in gaps) Assert.InRange(g, 2.2 * 0.85 - 1e-3, 2.2 * 1.2 + Frame + 1e-3);
        Assert.True(gaps.Max() - gaps.Min() > 0.05, "the cooldown is drawn anew for each bomb");
        bool drifted = false;
        foreach (var b in bombs)
        {
            Assert.Equal(Team.Enemy, b.Team);
            Assert.Equal(1, b.Damage);
            Assert.Equal(1.3f, b.Radius);
            // Below the drone (which has flown on a frame's step since), falling, carrying a share of the drone's own drift (its body reports none).
            Assert.InRange(b.At.X - b.Drone.X, -0.06f, 0.06f);
            Assert.InRange(b.Drone.Y - b.At.Y, 0.35f, 0.45f);
            Assert.Equal(-1f, b.Velocity.Y, 3);
            Assert.Equal(0.3f * b.Flight.X, b.Velocity.X, 4);
            drifted |= MathF.Abs(b.Velocity.X) > 0.05f;
        }
        Assert.True(drifted, "a swaying drone's bombs keep some of its drift");
    }

    [Fact]
    public void The_attack_clip_gives_way_to_flying_when_it_has_played()
    {
        w.Hero(new Vector2(0f, 0f));
        var d = w.Drone(new Vector2(0f, 3.4f), c => c.bombTemplate = null);
        Assert.Equal("fly", DroneWorld.Clip(d));
        int frame = 0;
        while (DroneWorld.Clip(d) != "attack" && frame++ < 200) w.Step();
        Assert.Equal("attack", DroneWorld.Clip(d));
        w.Seconds(0.3f); // two frames at 20 fps, then it is over
        Assert.Equal("fly", DroneWorld.Clip(d));
    }

    // What the announcer says from now on: whatever it was saying is cut first.
    private static void Hush() => VoiceAnnouncer.Instance.Source.Stop();
    private static float Heard() => Listening.Level();

    [Fact]
    public void Only_the_first_drone_to_spot_the_hero_in_a_run_warns_also_across_a_scene_reload()
    {
        w.Hero(new Vector2(0f, 0f));
        Hush();
        var far = w.Drone(new Vector2(40f, 4f));
        w.Steps(10);
        Assert.False(DroneAI.Warned);
        Assert.True(Heard() < 1e-4f, "nothing seen, nothing said");

        Hush();
        var first = w.Drone(new Vector2(1f, 4f));
        w.Steps(2);
        Assert.True(first.Alerted);
        Assert.True(DroneAI.Warned);
        Assert.InRange(Heard(), DroneWorld.WarningLevel - 1e-3f, DroneWarningCeiling);

        // Another drone in the same level spots him later: silent.
        w.Steps(300);
        Hush();
        var second = w.Drone(new Vector2(-1f, 4f));
        w.Steps(2);
        Assert.True(second.Alerted);
        Assert.True(Heard() < 1e-4f, "the second drone stayed silent");

        // A retry or the next level: still silent.
        w.Reload();
        w.Hero(new Vector2(0f, 0f));
        Hush();
        var after = w.Drone(new Vector2(1f, 4f));
        w.Steps(2);
        Assert.True(after.Alerted);
        Assert.True(DroneAI.Warned);
        Assert.True(Heard() < 1e-4f, "no warning after the reload");

        // The game started anew: the warning comes once more.
        Runtime.RunStartupResets(typeof(GameSetup).Assembly);
        w.Reload();
        w.Hero(new Vector2(0f, 0f));
        Hush();
        var fresh = w.Drone(new Vector2(1f, 4f));
        w.Steps(2);
        Assert.True(fresh.Alerted);
        Assert.InRange(Heard(), DroneWorld.WarningLevel - 1e-3f, DroneWarningCeiling);
        GC.KeepAlive(far);
    }

    private const float DroneWarningCeiling = DroneWorld.WarningLevel + 1e-3f;

    [Fact]
    public void A_drone_alerted_by_a_hit_tracks_the_hero_out_of_sight_without_warning()
    {
        // A roof between them: it can never see him, yet once hit it follows him within its wider range.
        w.W.Ground(-8f, 8f, top: 3f, thickness: 0.3f);
        w.Hero(new Vector2(0f, 0f));
        var d = w.Drone(new Vector2(3f, 6f), c => c.bombTemplate = null, hp: 5);
        w.Steps(30);
        Assert.False(d.Alerted);
        d.Health.TakeDamage(1);
        w.Steps(2);
        Assert.True(d.Alerted);
        Assert.False(DroneAI.Warned);
        Assert.True(Heard() < 1e-4f);
        // It heads for the point above the hero's head (the roof is no wall for a kinematic body).
        w.Seconds(3f);
        Assert.InRange(d.Position.X, -1.6f - 1e-3f, 1.6f + 1e-3f);
    }

    [Theory]
    [InlineData(5f, 1)]    // the hero to its right: thrown to the left
    [InlineData(-5f, -1)]
    public void A_dying_drone_is_thrown_up_and_backwards_spinning_and_keeps_the_throw(float heroX, int facing)
    {
        w.Hero(new Vector2(heroX, 0f));
        var d = w.Drone(new Vector2(0f, 4f), c => { c.speed = 0f; c.bombTemplate = null; });
        w.Steps(3);
        Assert.Equal(facing, d.Facing);
        d.Health.TakeDamage(100);
        var body = d.GetComponent<RigidBody>();
        Assert.True(d.Crashing);
        Assert.Equal(BodyType.Dynamic, body.BodyType);
        Assert.Equal(2.5f, body.GravityScale);
        Assert.Equal(-1.5f * facing, body.Velocity.X, 4);
        Assert.Equal(1.5f, body.Velocity.Y, 4);
        Assert.Equal(220f, MathF.Abs(body.AngularVelocity), 2);
        float y0 = d.Position.Y, x0 = d.Position.X, r0 = d.Owner.Rotation;
        w.Step();
        // It rises and drifts back for a moment, and turns.
        Assert.True(d.Position.Y > y0, "thrown up");
        Assert.True((d.Position.X - x0) * facing < -0.01f, "thrown backwards");
        Assert.NotEqual(r0, d.Owner.Rotation);
    }

    [Fact]
    public void The_crash_blows_up_small_and_neutral_on_landing_hurting_both_sides_and_leaves_a_still_wreck()
    {
        var hero = w.Hero(new Vector2(-2.5f, 0f));
        var wreck = w.Frames[3];
        var d = w.Drone(new Vector2(-1.5f, 1.2f), c => { c.speed = 0f; c.bombTemplate = null; c.wreckSprite = wreck; }, lookBelow: true);
        w.Steps(3);
        Assert.Equal(-1, d.Facing);
        int heroHp = hero.Health.Current;
        d.Health.TakeDamage(100);
        // It is thrown to the right (backwards); the target waits where it comes down.
        var other = w.Target(new Vector2(-0.6f, 0f));
        var crate = w.Target(new Vector2(-0.9f, 0f), Team.Neutral);
        int frames = 0;
        while (!d.Wrecked && frames++ < 200) w.Step();
        Assert.True(d.Wrecked);
        Assert.InRange(frames, 10, 100); // it fell, and landed well before the longest fall
        var blasts = w.Blasts();
        Assert.Single(blasts);
        // The small look: a blast of 1.2 shown at 1.1 times its radius.
        Assert.Equal(1.32f, blasts[0].LocalScale.X, 3);
        Assert.True(other.Current < 50, "another enemy is hurt");
        Assert.True(crate.Current < 50, "a neutral thing is hurt");
        Assert.True(hero.Health.Current < heroHp, "the hero is hurt");
        Assert.Equal(1, 50 - other.Current);

        var body = d.GetComponent<RigidBody>();
        Assert.Equal(BodyType.Kinematic, body.BodyType);
        Assert.Equal(Vector2.Zero, body.Velocity);
        Assert.Equal(0f, d.Owner.Rotation);
        var look = d.Owner.GetChild(0);
        var sr = look.GetComponent<SpriteRenderer>();
        Assert.Same(wreck, sr.Sprite);
        Assert.False(sr.FlipX);
        Assert.False(look.GetComponent<SpriteAnim>().Enabled);
        Assert.Equal(new Vector2(0f, -0.35f), look.LocalPosition);
        // The wreck lies still and blows up only once.
        var at = d.Position;
        w.Seconds(1f);
        Assert.Equal(at, d.Position);
        Assert.Equal(49, other.Current);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]  // a pit: it blows up in the air
    public void The_crash_comes_at_the_ground_or_two_and_a_half_seconds_after_death(bool floor)
    {
        if (!floor)
        {
            w.Dispose();
            w = new DroneWorld(floor: false);
        }
        w.Hero(new Vector2(30f, 0f));
        var d = w.Drone(new Vector2(0f, 3f), c => c.bombTemplate = null);
        w.Steps(3);
        double died = Time.NowPrecise;
        d.Health.TakeDamage(100);
        while (!d.Wrecked && Time.NowPrecise - died < 4) w.Step();
        double fell = Time.NowPrecise - died;
        if (floor)
        {
            Assert.InRange(fell, 0.3, 1.5);
            Assert.InRange(d.Position.Y, 0f, 0.45f);
        }
        else
        {
            Assert.InRange(fell, 2.5 - 1e-3, 2.5 + Frame + 1e-3);
            Assert.True(d.Position.Y < -3f);
        }
        Assert.Single(w.Blasts());
        // The base fade still removes it about 3.2 s after death.
        w.Seconds(3.3f - (float)fell);
        Assert.False(d.IsAlive);
    }

    [Fact]
    public void A_dead_drone_drops_no_more_bombs()
    {
        w.Hero(new Vector2(0f, 0f));
        var d = w.Drone(new Vector2(0f, 3.4f), c => c.bombCooldown = 0.1f);
        int before = 0;
        for (int f = 0; f < 150; f++) { w.Step(); before += w.NewBombs().Count; }
        Assert.True(before > 0);
        d.Health.TakeDamage(100);
        int after = 0;
        for (int f = 0; f < 180; f++) { w.Step(); after += w.NewBombs().Count; }
        Assert.Equal(0, after);
    }

    [Theory]
    [InlineData(false, false)]
    [InlineData(true, false)]   // frozen while falling: it stays in the air and never blows up
    [InlineData(false, true)]   // killed after it was frozen (a late blast): it does not start to fall
    public void A_frozen_drone_stays_where_it_is(bool dying, bool killedAfter)
    {
        w.Hero(new Vector2(0f, 0f));
        var d = w.Drone(new Vector2(0f, 3.4f), c => c.bombCooldown = 0.1f);
        w.Steps(100);
        if (dying)
        {
            d.Health.TakeDamage(100);
            w.Steps(5);
        }
        d.Freeze();
        if (killedAfter) d.Health.TakeDamage(100);
        // Not even the move it had asked for this frame is made.
        var at = d.Position;
        int bombs = 0;
        for (int f = 0; f < 60 * 4; f++) { w.Step(); bombs += w.NewBombs().Count; }
        Assert.Equal(at, d.Position);
        Assert.Equal(0, bombs);
        Assert.False(d.Crashing);
        Assert.False(d.Wrecked);
        Assert.True(d.Owner.IsAlive);
        Assert.Equal(Vector2.Zero, d.GetComponent<RigidBody>().Velocity);
    }

    [Fact]
    public void A_warm_drones_whole_attack_cycle_allocates_nothing()
    {
        w.Hero(new Vector2(0f, 0f));
        int round = 0, bombs = 0, wrecks = 0, removed = 0;
        long Play()
        {
            // Made with the scene: two drones that spot the hero, follow him, bomb him, are shot down, crash and fade.
            var drones = new List<DroneAI>();
            for (int i = 0; i < 2; i++)
                drones.Add(w.Drone(new Vector2(-1f + 2f * i, 4f), c => c.wreckSprite = w.Frames[3], hp: 40));
            round++;
            w.W.Rt.Physics.StockForScene();
            w.Steps(2);
            var lastBomb = new double[drones.Count];
            for (int i = 0; i < drones.Count; i++) lastBomb[i] = drones[i].NextBombTime;

            long start = GC.GetAllocatedBytesForCurrentThread();
            for (int f = 0; f < 60 * 11; f++)
            {
                w.Step();
                for (int i = 0; i < drones.Count; i++)
                    if (drones[i].NextBombTime != lastBomb[i]) { bombs++; lastBomb[i] = drones[i].NextBombTime; }
                if (f > 60 && f < 360 && f % 20 == 0)
                    foreach (var d in drones) d.Health.TakeDamage(1, new Vector2(1f, 0f));
                if (f == 360)
                    foreach (var d in drones) d.Health.TakeDamage(100);
                if (f == 420)
                    foreach (var d in drones) if (d.Wrecked) wrecks++;
            }
            long allocated = GC.GetAllocatedBytesForCurrentThread() - start;
            foreach (var d in drones) if (!d.IsAlive) removed++;
            return allocated;
        }

        Assert.Equal(0, Steady.LeastAllocated(Play));
        // The window did what it claims: bombs fell, every drone crashed and was removed.
        Assert.True(bombs >= 4 * round, $"{bombs} bombs in {round} rounds");
        Assert.Equal(2 * round, wrecks);
        Assert.Equal(2 * round, removed);
    }
}
