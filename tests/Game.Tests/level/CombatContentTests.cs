using System.Numerics;
using Tavro.Engine;
using Tavro.Engine.Host;
using Tavro.Engine.Physics;
using Tavro.Game.Tests.Player;

namespace Tavro.Game.Tests.Level;

/// <summary>The shipped weapons, shots, pickups and props, in play: what the level and the enemies rely on.</summary>
public sealed class CombatContentTests : IDisposable
{
    private readonly HeroWorld world = new(gravity: true);
    private readonly int faultsBefore = Faults.Count;

    public CombatContentTests()
    {
        Assets.Root = Path.Combine(Repo.Root(), "assets");
        ObjectTemplate.ClearCache();
        DataFile.ClearCache();
        GameRandom.Seed(7);
    }

    public void Dispose()
    {
        Assets.Root = null;
        ObjectTemplate.ClearCache();
        DataFile.ClearCache();
    }

    private SceneObject Place(string template, Vector2 at) => world.Place(template, at);

    private static WeaponData Weapon(string file) => DataFile.Load<WeaponData>($"weapons/{file}.json");

    // ---- enemies ----

    [Theory]
    [InlineData("Soldier", "walk,aim,crouch,shoot,death")]
    [InlineData("Thug", "walk,idle,attack,throw,death")]
    [InlineData("Drone", "fly,attack")]
    public void Each_enemy_stands_on_the_ground_with_every_clip_its_brain_plays(string template, string clips)
    {
        world.Ground(-5f, 5f);
        // The drone flies: placed in the air it holds its height there.
        float y = template == "Drone" ? 3f : 0f;
        var o = Place(template, new Vector2(0f, y));
        world.Steps(30);
        var enemy = o.GetComponent<EnemyBase>();
        Assert.NotNull(enemy);
        Assert.Contains(enemy, EnemyBase.Active);
        Assert.Equal(Team.Enemy, o.GetComponent<Health>()!.Team);
        // Feet on the ground, not sunk or floating; the drone within its gentle bob.
        float slack = template == "Drone" ? 0.2f : 0.05f;
        Assert.InRange(o.Position.Y, y - slack, y + slack);
        var anim = o.GetComponentInChildren<SpriteAnim>();
        foreach (var clip in clips.Split(',')) Assert.True(anim!.HasClip(clip), $"{template} has no clip {clip}");
        Assert.Equal(faultsBefore, Faults.Count);
    }

    // ---- weapons ----

    [Theory]
    // file, its pickup, fires while held, pellets, never runs dry, explodes
    [InlineData("rifle", "RiflePickup", true, 1, true, false)]
    [InlineData("hmg", "HmgPickup", true, 1, false, false)]
    [InlineData("shotgun", "ShotgunPickup", false, 7, false, false)]
    [InlineData("rocket", "RocketPickup", false, 1, false, true)]
    public void Each_weapon_loads_and_its_pickup_gives_the_same_definition(string file, string pickup, bool automatic, int pellets, bool infinite, bool explodes)
    {
        var w = Weapon(file);
        Assert.Equal((automatic, pellets, infinite, explodes), (w.automatic, w.pellets, w.infiniteReserve, w.explosionRadius > 0f));
        Assert.NotNull(w.icon);
        Assert.NotNull(w.projectileTemplate.InstantiateDetached().GetComponent<Projectile>());
        // The same definition by reference: picked up again, it is the weapon already owned and adds its reserve.
        var given = Place(pickup, new Vector2(0, 5)).GetComponent<Pickup>();
        Assert.Equal(PickupType.Weapon, given.type);
        Assert.Same(w, given.weapon);
        // Offered by the level, its shots are made with the level, not when it is first fired.
        Assert.True(Pool.FreeCount(w.projectileTemplate) >= 4, $"{Pool.FreeCount(w.projectileTemplate)} {file} shots ready");
    }

    // ---- shots ----

    [Theory]
    [InlineData("Bullet")]
    [InlineData("HeavyBullet")]
    [InlineData("Pellet")]
    [InlineData("Rocket")]
    [InlineData("Grenade")]
    [InlineData("EnemyBullet")]
    [InlineData("Bottle")]
    [InlineData("Bomb")]
    public void Shots_stop_on_the_ground_but_not_on_pickups_or_checkpoints(string template)
    {
        var p = ObjectTemplate.Get(template).InstantiateDetached().GetComponent<Projectile>();
        Assert.True(p.hitMask.Contains(PhysicsLayers.NameToLayer("Ground")), template);
        Assert.False(p.hitMask.Contains(PhysicsLayers.NameToLayer("Pickup")), template);
        Assert.False(p.hitMask.Contains(PhysicsLayers.NameToLayer("Trigger")), template);
    }

    [Theory]
    [InlineData("Bullet", Team.Player)]
    [InlineData("Pellet", Team.Player)]
    [InlineData("EnemyBullet", Team.Enemy)]
    public void A_shot_flies_past_a_coin_and_a_checkpoint_into_its_target(string template, Team team)
    {
        world.Rt.Physics.Gravity = Vector2.Zero;
        var coin = Place("Coin", new Vector2(2, 1));
        Place("Checkpoint", new Vector2(4, 0));
        var target = Scene.CreateDetached("target");
        target.Layer = HeroWorld.Layer(team == Team.Player ? "Enemy" : "Player");
        target.LocalPosition = new Vector2(7, 1);
        target.AddComponent(new BoxCollider { Size = new Vector2(0.6f, 1.5f) });
        var health = (Health)target.AddComponent(new Health { team = team == Team.Player ? Team.Enemy : Team.Player, maxHealth = 10 });
        world.Rt.Scene.Attach(target);
        world.Step();

        var shot = Pool.Spawn(ObjectTemplate.Get(template), new Vector2(0, 1)).GetComponent<Projectile>();
        shot.Launch(Vector2.UnitX, 20f, 1, team, 15f);
        world.Steps(40);

        Assert.Equal(9, health.Current);
        Assert.False(shot.Alive);
        Assert.True(coin.ActiveSelf);
        Assert.Equal(faultsBefore, Faults.Count);
    }

    [Fact]
    public void A_bottle_thrown_as_the_thug_throws_arrives_at_the_chest()
    {
        // The thug's throw: from the hand to the chest in 0.85 s, for a bottle that falls at 18.
        var hand = new Vector2(0, 1.5f);
        var chest = new Vector2(5, 1.1f);
        var bottle = Pool.Spawn(ObjectTemplate.Get("Bottle"), hand).GetComponent<Projectile>();
        bottle.LaunchVelocity(new Vector2((chest.X - hand.X) / 0.85f, (chest.Y - hand.Y + 6.5025f) / 0.85f), 1, Team.Enemy, 0f);
        world.Steps(51); // 0.85 s
        // Within what stepping the fall frame by frame takes off the arc (half of 18 x 1/60 x 0.85, about 0.13).
        Assert.True(Vector2.Distance(chest, bottle.Owner.Position) < 0.2f, $"the bottle is at {bottle.Owner.Position}");
    }

    // ---- props ----

    [Theory]
    // prop, blast offset to its left, damage and radius of the blast (the rocket's, the grenade's radius; damage
    // short of the prop's hit points, so it stands)
    [InlineData("Crate", 0.8f, 3, 2f)]
    [InlineData("Barrel", 0.8f, 2, 2f)]
    [InlineData("Crate", 1.5f, 3, 2.2f)]
    [InlineData("Barrel", 1.5f, 2, 2.2f)]
    public void A_blast_beside_a_prop_shoves_it_and_it_comes_to_rest(string prop, float offset, int damage, float radius)
    {
        world.Ground(-20, 20);
        var o = Place(prop, new Vector2(0, 0));
        var health = o.GetComponentInChildren<Health>();
        world.Steps(30);
        var rest = o.Position;

        Explosion.Create(rest + new Vector2(-offset, 0.2f), radius, damage, Team.Player, null);
        world.Steps(10);
        Assert.True(o.Position.X - rest.X > 0.3f, $"{prop} moved only to {o.Position}");
        world.Steps(240);

        var body = o.GetComponent<RigidBody>();
        Assert.True(body.Velocity.Length() < 0.05f, $"{prop} still moves at {body.Velocity}");
        Assert.InRange(o.Position.X - rest.X, 0.5f, 6f);
        Assert.False(health.IsDead);
        Assert.Equal(faultsBefore, Faults.Count);
    }

    [Fact]
    public void A_rocket_fired_at_a_crate_breaks_it()
    {
        world.Ground(-20, 20);
        var crate = Place("Crate", new Vector2(6, 0));
        var launcher = world.Create("launcher").AddComponent(new WeaponManager { startingWeapons = { Weapon("rocket") } }) as WeaponManager;
        world.Steps(30);
        Assert.True(launcher.TryFire(new Vector2(0, 0.45f), Vector2.UnitX, Team.Player, 1f, true));
        world.Steps(60);
        Assert.False(crate.ActiveSelf);
        Assert.True(crate.GetComponentInChildren<Breakable>(includeInactive: true).IsBroken);
        Assert.Equal(0, Projectile.ActiveCount);
        Assert.Equal(faultsBefore, Faults.Count);
    }

    [Fact]
    public void A_fuel_barrel_sets_off_the_one_beside_it_and_hurts_the_hero_nearby()
    {
        world.Ground(-20, 20);
        var first = Place("Barrel", new Vector2(0, 0));
        var second = Place("Barrel", new Vector2(1.6f, 0));
        var crate = Place("Crate", new Vector2(-1.4f, 0));
        var hero = world.CreateHero(new Vector2(3.2f, 0), invulnerable: 0f);
        world.Steps(30);
        first.GetComponentInChildren<Health>().TakeDamage(3);
        world.Steps(2);
        Assert.False(first.ActiveSelf);
        Assert.False(second.ActiveSelf);
        Assert.True(hero.Health.Current < hero.Health.Max, "the blast spared the hero");
        // Wounded, not broken: four hit points against a blast at its edge.
        Assert.True(crate.ActiveSelf);
        Assert.Equal(faultsBefore, Faults.Count);
    }

    [Theory]
    [InlineData("Crate")]
    [InlineData("Barrel")]
    public void A_shot_stops_on_a_prop_without_shoving_it(string prop)
    {
        world.Ground(-20, 20);
        var o = Place(prop, new Vector2(3, 0));
        world.Steps(30);
        var rest = o.Position;
        var shot = Pool.Spawn(ObjectTemplate.Get("HeavyBullet"), new Vector2(0, 0.5f)).GetComponent<Projectile>();
        shot.Launch(Vector2.UnitX, 27f, 1, Team.Player, 18f);
        world.Steps(30);
        Assert.False(shot.Alive);
        var health = o.GetComponentInChildren<Health>();
        Assert.Equal(health.Max - 1, health.Current);
        Assert.True(Vector2.Distance(rest, o.Position) < 0.01f);
    }

    // A broken prop leaves nothing in the line of fire: shots pass where it stood.
    [Theory]
    [InlineData("Crate", 4)]
    [InlineData("Barrel", 3)]
    public void Rifle_rounds_break_a_prop_and_later_ones_fly_on_where_it_stood(string prop, int rounds)
    {
        world.Ground(-20, 20);
        var o = Place(prop, new Vector2(3, 0));
        world.Steps(30);
        var rifle = Weapon("rifle");
        Projectile shot = null;
        for (int i = 0; i <= rounds; i++)
        {
            Assert.Equal(i < rounds, o.ActiveSelf);
            shot = Pool.Spawn(ObjectTemplate.Get("Bullet"), new Vector2(0, 0.5f)).GetComponent<Projectile>();
            shot.Launch(Vector2.UnitX, 24f, rifle.damage, Team.Player, 15f);
            world.Steps(20);
        }
        Assert.False(o.ActiveSelf);
        Assert.True(shot.Travelled > 6f, $"the last shot flew {shot.Travelled}");
        Assert.Equal(faultsBefore, Faults.Count);
    }

    // One blast breaking a row of props at once: each had made its own planks or blast, so the pool grows nothing.
    [Theory]
    [InlineData("Crate", "CrateDebris")]
    [InlineData("Barrel", "FuelBlast")]
    public void One_blast_breaking_several_props_finds_an_effect_made_for_each(string prop, string effect)
    {
        world.Ground(-20, 20);
        const int row = 3;
        var props = new SceneObject[row];
        for (int i = 0; i < row; i++) props[i] = Place(prop, new Vector2(i * 1.0f, 0));
        world.Steps(30);
        var fx = ObjectTemplate.Get(effect);
        int free = Pool.FreeCount(fx);
        Assert.True(free >= row, $"{free} {effect} made ahead for {row} props");
        Explosion.Create(new Vector2(1f, 0.5f), 3f, 50, Team.Player, null);
        world.Steps(2);
        foreach (var o in props) Assert.False(o.ActiveSelf);
        Assert.Equal(free - row, Pool.FreeCount(fx));
        Assert.Equal(faultsBefore, Faults.Count);
    }

    [Theory]
    // template, where along its travel it is when made, and which way it goes first
    [InlineData("MovingPlatform", 0.5f, 1f, 0f)]
    [InlineData("RisingPlatform", 0f, 0f, 1f)]
    public void The_shipped_platforms_carry_a_standing_hero(string template, float along, float firstX, float firstY)
    {
        var o = Place(template, new Vector2(0, 2));
        var p = o.GetComponent<MovingPlatform>();
        Assert.True(Vector2.Distance(new Vector2(0, 2) + p.travel * along, o.Position) < 1e-4f);
        var hero = world.CreateHero(o.Position + new Vector2(0.4f, 0.02f));
        world.Steps(20);
        var offset = hero.Object.Position - o.Position;
        var from = o.Position;
        world.Steps(20);
        var went = o.Position - from;
        Assert.True(went.X * firstX + went.Y * firstY > 0.1f, $"went {went}");
        world.Steps(100);
        Assert.True(hero.Movement.IsGrounded);
        Assert.True(Vector2.Distance(offset, hero.Object.Position - o.Position) < 0.01f, $"slid from {offset} to {hero.Object.Position - o.Position}");
        Assert.Equal(faultsBefore, Faults.Count);
    }

    [Fact]
    public void The_hero_stands_on_a_crate_as_on_the_ground()
    {
        world.Ground(-20, 20);
        Place("Crate", new Vector2(0, 0));
        world.Steps(10);
        var hero = world.CreateHero(new Vector2(0, 2.5f));
        world.Steps(60);
        Assert.True(hero.Movement.IsGrounded);
        Assert.InRange(hero.Object.Position.Y, 0.85f, 0.95f);
    }

    // ---- the level ----

    [Fact]
    public void In_the_level_the_props_rest_where_they_are_placed_and_the_pickups_are_there()
    {
        var rt = Boot.CreateRuntime(new HostOptions(Tavro.Program.Profile) { Headless = true });
        rt.LoadNow("level1");
        var props = new List<(SceneObject, Vector2)>();
        int pickups = 0;
        for (int i = 0; i < rt.Scene.RootCount; i++)
        {
            var o = rt.Scene.GetRoot(i);
            // Their shadows carry the template's name too; the props are the bodies.
            if (o.TemplateName is "Crate" or "Barrel" && o.GetComponent<RigidBody>() != null) props.Add((o, o.Position));
            if (o.GetComponent<Pickup>() != null) pickups++;
        }
        for (int i = 0; i < 60; i++) rt.Frame(1f / 60f, fixedOneStep: true);
        var settled = new List<Vector2>();
        foreach (var (o, _) in props) settled.Add(o.Position);
        for (int i = 0; i < 120; i++) rt.Frame(1f / 60f, fixedOneStep: true);

        Assert.True(props.Count >= 3);
        for (int i = 0; i < props.Count; i++)
        {
            var (o, at) = props[i];
            // A prop stacked on a crate starts a cell up and drops the tenth that the crate is short of a cell; every
            // body rests on the shapes' skin, a little above what it stands on.
            Assert.True(MathF.Abs(o.Position.X - at.X) < 0.05f && at.Y - o.Position.Y is > -0.03f and < 0.15f, $"{o.Name} moved from {at} to {o.Position}");
            Assert.True(Vector2.Distance(settled[i], o.Position) < 0.01f, $"{o.Name} is still moving");
        }
        Assert.True(pickups >= 30, $"{pickups} pickups");
        Assert.Equal(faultsBefore, Faults.Count);
    }
}
