/*
 * Checks what collecting a pickup gives, how it sounds, who may collect it, and how it bobs and
 * reappears. Most tests create a hero far off, place a pickup through MakePickup, then call Touch,
 * which moves the hero and steps the world so that the contact happens. Sound is checked as one
 * number, the sum of tones of known level, so Listen has to run after noises that must not count
 * and before the touch. xUnit builds a new instance for each test case, so each gets its own world
 * and fault baseline.
 */
using System.Numerics;
using Tavro.Engine;
using Tavro.Engine.Audio;
using Tavro.Engine.Physics;
using Tavro.Game.Tests.Core;
using Tavro.Game.Tests.Player;

namespace Tavro.Game.Tests.Level;

public class PickupTests
{
    /// <summary>
    /// Twenty units from Spot, so a hero created here touches nothing until the test moves him.
    /// </summary>
    private static readonly Vector2 Away = new(-20f, 0f);
    /// <summary>
    /// With the hero's feet at the origin this point lies 0.7 above them, level with his body
    /// rather than with the floor.
    /// </summary>
    private static readonly Vector2 Spot = new(0f, 0.7f);
    private const float PowerUpTone = 0.5f;
    private const float LowHealthTone = 0.25f;

    private readonly HeroWorld world = new();
    /// <summary>
    /// Faults.Count is static, so tests compare with this starting value instead of zero. Field
    /// initialisers run in order, so whatever building the world adds is already included.
    /// </summary>
    private readonly int faultsBefore = Faults.Count;

    // Every effect sounds at its own level, so one mixed frame tells which effect played and how loud.
    private static float ToneOf(Sfx sfx) => ((int)sfx + 1) / 64f;

    /// <summary>
    /// Builds the pickup detached and attaches it last, so that its settings are complete when it
    /// enters the scene. Bobbing is switched off before configure runs: a test gets a still pickup
    /// unless it sets a height itself. Left unconfigured, it is a coin worth 1.
    /// </summary>
    private Pickup MakePickup(Vector2 at, Action<Pickup> configure = null, string layer = "Pickup")
    {
        var o = Scene.CreateDetached("pickup");
        o.Layer = HeroWorld.Layer(layer);
        o.LocalPosition = at;
        o.AddComponent(new CircleCollider { Radius = 0.35f, IsTrigger = true });
        var p = new Pickup { bobHeight = 0f };
        configure?.Invoke(p);
        o.AddComponent(p);
        world.Rt.Scene.Attach(o);
        return p;
    }

    /// <summary>
    /// Gives every Sfx value a tone of its own and the announcer two more, so Listening.Level() can
    /// be compared with a plain sum. Master volume 1 and no panning keep other factors out of that
    /// sum, and the level-start line is turned off because it would add to it.
    /// </summary>
    private void Listen()
    {
        var overrides = new List<AudioManager.Override>();
        foreach (Sfx s in Enum.GetValues<Sfx>())
            overrides.Add(new AudioManager.Override { sfx = s, clip = Listening.Tone(s.ToString(), ToneOf(s)) });
        world.Create("audio").AddComponent(new AudioManager { masterVolume = 1f, panAtEdge = 0f, overrides = overrides });
        world.Create("announcer").AddComponent(new VoiceAnnouncer
        {
            playLevelStartOnStart = false,
            entries = new[]
            {
                new VoiceAnnouncer.VoiceEntry { line = VoiceLine.PowerUp, clips = new[] { Listening.Tone("power", PowerUpTone) } },
                new VoiceAnnouncer.VoiceEntry { line = VoiceLine.LowHealth, clips = new[] { Listening.Tone("low", LowHealthTone) } },
            },
        });
    }

    /// <summary>
    /// The reload test fires once per step and needs every shot to succeed, hence the high fire
    /// rate. The small reserve of 4 cannot fill a magazine that lacks 5, which makes added
    /// ammunition visible in the result.
    /// </summary>
    private static WeaponData Gun(string name = "gun") =>
        new() { weaponName = name, magazineSize = 10, startReserve = 4, reloadTime = 1f, fireRate = 100f };

    /// <summary>The hero with its power-ups, one weapon (10 in the magazine, 4 in reserve) and combat.</summary>
    private Hero ArmedHero(Vector2 feet, WeaponData gun = null)
    {
        var hero = world.CreateHero(feet);
        hero.Object.AddComponent(new PlayerPowerUps());
        // A test passes its own gun when a pickup must carry the very same WeaponData object as
        // the one the hero holds.
        hero.Object.AddComponent(new WeaponManager { startingWeapons = { gun ?? Gun() } });
        hero.Object.AddComponent(new PlayerCombat { grenades = 4, maxGrenades = 9 });
        return hero;
    }

    /// <summary>
    /// Teleport only changes the position; the contact is found while stepping, so checks belong
    /// after this call. The argument is where the feet go, not the body's centre.
    /// </summary>
    private void Touch(Hero hero, Vector2 feet)
    {
        hero.Movement.Teleport(feet);
        world.Steps(2);
    }

    /// <summary>
    /// Belongs at the end of a test, since it sees only the faults counted up to the moment it is
    /// called.
    /// </summary>
    private void NoFaults() => Assert.Equal(faultsBefore, Faults.Count);

    // ---- what each type gives, and what it sounds like ----

    public static TheoryData<PickupType, bool, Sfx, float, string> Types => new()
    {
        // type, hero with power-ups and combat, sound, its volume, announcer line (none / important / ordinary)
        { PickupType.Coin, true, Sfx.Coin, 0.6f, "none" },
        { PickupType.Health, true, Sfx.Pickup, 1f, "none" },
        { PickupType.Shield, true, Sfx.PowerUp, 1f, "important" },
        { PickupType.Speed, true, Sfx.PowerUp, 1f, "important" },
        { PickupType.DamageBoost, true, Sfx.PowerUp, 1f, "important" },
        { PickupType.Ammo, true, Sfx.Reload, 1f, "none" },
        { PickupType.Weapon, true, Sfx.PowerUp, 1f, "ordinary" },
        { PickupType.Grenades, true, Sfx.Pickup, 1f, "none" },
        { PickupType.SuperPower, true, Sfx.PowerUp, 1f, "important" },
        // a bare hero: what needs power-ups or combat is skipped, the sound and the line are not
        { PickupType.Coin, false, Sfx.Coin, 0.6f, "none" },
        { PickupType.Health, false, Sfx.Pickup, 1f, "none" },
        { PickupType.Shield, false, Sfx.PowerUp, 1f, "important" },
        { PickupType.Ammo, false, Sfx.Reload, 1f, "none" },
        { PickupType.Weapon, false, Sfx.PowerUp, 1f, "ordinary" },
        { PickupType.Grenades, false, Sfx.Pickup, 1f, "none" },
        { PickupType.SuperPower, false, Sfx.PowerUp, 1f, "important" },
    };

    /// <summary>
    /// Runs each row of Types through one collection and checks the mixed sound first, then every
    /// value a pickup could have changed, so an effect leaking from one type into another fails
    /// too. For a shield the expected level is the PowerUp tone plus 0.5; for a coin it is 0.6 of
    /// the Coin tone plus the 0.25 of the line still playing.
    /// </summary>
    [Theory]
    [MemberData(nameof(Types))]
    public void Each_type_gives_its_effect_sound_and_line_once(PickupType type, bool equipped, Sfx sound, float volume, string line)
    {
        var gm = world.Create("gm").AddComponent<GameManager>();
        var hero = equipped ? ArmedHero(Away) : world.CreateHero(Away);
        var rifle = Gun("rifle");
        // All fields are filled in for every type, so a type that reads a field it should ignore
        // shows up in the checks below.
        var pickup = MakePickup(Spot, p => { p.type = type; p.amount = 2; p.duration = 5f; p.weapon = rifle; });
        world.Step();
        hero.Health.TakeDamage(4); // 1 of 5 left; before the sounds are listened to
        world.StepSeconds(0.3f);   // the hurt knockback is over
        Listen();
        world.Step();
        VoiceAnnouncer.Play(VoiceLine.LowHealth, important: true); // an important line cuts it off, an ordinary one waits
        int collectedBefore = Pickup.CollectedThisRun;

        Touch(hero, Vector2.Zero);

        // Only an important line replaces the one already playing. With "none" and "ordinary" the
        // low-health tone is still heard in the measured frame.
        float voice = line == "important" ? PowerUpTone : LowHealthTone;
        // A new weapon is selected, and the weapon manager clicks for that itself.
        float select = type == PickupType.Weapon && equipped ? ToneOf(Sfx.Pickup) * 0.5f : 0f;
        // Four decimals are enough to tell effects apart: neighbouring tones differ by 1/64, about
        // 0.0156.
        Assert.Equal(ToneOf(sound) * volume + voice + select, Listening.Level(), 4);
        // Compared with the count taken just before the touch; a second collection of the same
        // pickup would make it 2 higher.
        Assert.Equal(collectedBefore + 1, Pickup.CollectedThisRun);
        Assert.False(pickup.Owner.ActiveSelf);

        var powers = hero.Object.GetComponent<PlayerPowerUps>();
        var weapons = hero.Object.GetComponent<WeaponManager>();
        var combat = hero.Object.GetComponent<PlayerCombat>();
        // Two coins give 20 points, 10 each; the other types leave both numbers at zero.
        Assert.Equal(type == PickupType.Coin ? (2, 20) : (0, 0), (gm.Coins, gm.Score));
        // The hero has 1 of 5 left. Health adds the amount, 1 + 2 = 3, while the super power fills
        // him up to 5 whatever the amount is.
        int health = type switch { PickupType.Health => 3, PickupType.SuperPower => 5, _ => 1 };
        Assert.Equal(health, hero.Health.Current);
        if (equipped)
        {
            // Steps run after the collection, so a little of the 5 seconds may be gone, hence 4.9
            // to 5. The other powers must be exactly 0: a super power does not start the shield,
            // speed or damage timers.
            foreach (var (t, power) in new[] { (PickupType.Shield, PowerUpType.Shield), (PickupType.Speed, PowerUpType.Speed),
                         (PickupType.DamageBoost, PowerUpType.DamageBoost), (PickupType.SuperPower, PowerUpType.SuperPower) })
                Assert.InRange(powers.Remaining(power), type == t ? 4.9f : 0f, type == t ? 5f : 0f);
            // Ammunition adds 20 to the reserve of 4. The amount of 2 does not scale it: the
            // reload test gets the same 20 with the default amount.
            Assert.Equal(type == PickupType.Ammo ? 24 : 4, weapons.GetSlot(0).reserve);
            Assert.Equal(type == PickupType.Weapon ? 2 : 1, weapons.Count);
            if (type == PickupType.Weapon) Assert.Same(rifle, weapons.Current.data);
            Assert.Equal(type == PickupType.Grenades ? 6 : 4, combat.Grenades);
        }
        else Assert.Null(powers);
        NoFaults();
    }

    /// <summary>
    /// No GameManager is created here, so there is nobody to credit the coin to. The pickup still
    /// counts as collected, and with no announcer line playing the coin is the only sound.
    /// </summary>
    [Fact]
    public void A_coin_without_a_game_manager_gives_nothing_but_still_sounds()
    {
        var hero = world.CreateHero(Away);
        MakePickup(Spot);
        Listen();
        world.Step();
        Touch(hero, Vector2.Zero);
        Assert.Equal(ToneOf(Sfx.Coin) * 0.6f, Listening.Level(), 4);
        Assert.Equal(1, Pickup.CollectedThisRun);
        NoFaults();
    }

    /// <summary>
    /// The weapon field stays null, so the slot count remains 1 and no selection click joins the
    /// sum. Nothing else is being spoken, so the ordinary line starts at once and adds its 0.5.
    /// </summary>
    [Fact]
    public void A_weapon_pickup_without_a_weapon_still_sounds()
    {
        var hero = ArmedHero(Away);
        var pickup = MakePickup(Spot, p => p.type = PickupType.Weapon);
        Listen();
        world.Step();
        Touch(hero, Vector2.Zero);
        Assert.Equal(ToneOf(Sfx.PowerUp) + PowerUpTone, Listening.Level(), 4);
        Assert.Equal(1, hero.Object.GetComponent<WeaponManager>().Count);
        Assert.False(pickup.Owner.ActiveSelf);
        NoFaults();
    }

    /// <summary>
    /// 4 + 3 would be 7, but the maximum of 5 holds. Changed must come once for the whole pickup,
    /// not once per grenade.
    /// </summary>
    [Fact]
    public void Grenades_stop_at_the_maximum()
    {
        var hero = ArmedHero(Away);
        var combat = hero.Object.GetComponent<PlayerCombat>();
        combat.grenades = 4;
        combat.maxGrenades = 5;
        int changes = 0;
        combat.Changed += () => changes++;
        MakePickup(Spot, p => { p.type = PickupType.Grenades; p.amount = 3; });
        world.Step();
        Touch(hero, Vector2.Zero);
        Assert.Equal(5, combat.Grenades);
        Assert.Equal(1, changes);
        NoFaults();
    }

    /// <summary>
    /// Five shots leave 5 in the magazine and 4 in reserve. Ammunition makes the reserve 24, and
    /// the finished reload moves 5 of it: 10 and 19. The same weapon again adds its start reserve,
    /// 4 + 4 = 8, ending at 10 and 3. Another weapon is selected at once, which ends the reload
    /// with nothing moved: 5 and 4, current slot 1.
    /// </summary>
    [Theory]
    // what is picked up, still reloading, reserve at once, then after the reload: magazine, reserve, current slot
    [InlineData("ammunition", true, 24, 10, 19, 0)]
    [InlineData("the weapon being reloaded", true, 8, 10, 3, 0)]
    [InlineData("another weapon", false, 4, 5, 4, 1)]
    public void A_pickup_during_a_reload(string what, bool stillReloading, int reserveAtOnce, int magazine, int reserve, int current)
    {
        var gun = Gun();
        var hero = ArmedHero(Away, gun);
        var weapons = hero.Object.GetComponent<WeaponManager>();
        MakePickup(Spot, p =>
        {
            p.type = what == "ammunition" ? PickupType.Ammo : PickupType.Weapon;
            p.weapon = what == "another weapon" ? Gun("other") : gun;
        });
        world.Step();
        // The step after each shot lets the time between shots pass; a refused shot would spoil
        // the counts that follow, so each one is asserted.
        for (int i = 0; i < 5; i++)
        {
            Assert.True(weapons.TryFire(Vector2.Zero, Vector2.UnitX, Team.Player, 1f, true));
            world.Step();
        }
        weapons.StartReload(); // 5 in the magazine, 4 in reserve: without more it could load only 4
        Assert.True(weapons.IsReloading);

        Touch(hero, Vector2.Zero);
        var slot = weapons.GetSlot(0);
        // The magazine still holds 5 in all three cases: a pickup adds to the reserve and never
        // loads the gun directly.
        Assert.Equal((stillReloading, reserveAtOnce, 5), (weapons.IsReloading, slot.reserve, slot.inMagazine));

        // Longer than the reload time of 1 second, so a reload still running is finished, and a
        // cancelled one has had time to show that it does not resume.
        world.StepSeconds(1.2f);
        Assert.False(weapons.IsReloading);
        Assert.Equal((magazine, reserve, current), (slot.inMagazine, slot.reserve, weapons.CurrentIndex));
        NoFaults();
    }

    // ---- collection: once, by the living hero only ----

    [Fact]
    public void Two_colliders_of_the_hero_entering_in_one_step_collect_once()
    {
        var gm = world.Create("gm").AddComponent<GameManager>();
        // A coin pickup worth 3 makes a double collection plain: the manager would hold 6 coins
        // and report two changes.
        var hero = world.CreateHero(Away);
        // A second collider on a child object: the contacts come as two pairs of objects.
        var hand = Scene.CreateDetached("hand");
        hand.Layer = HeroWorld.Layer("Player");
        hand.AddComponent(new BoxCollider { Size = new Vector2(0.5f, 0.5f), Offset = new Vector2(0f, 0.7f) });
        world.Rt.Scene.Attach(hand, hero.Object);
        var pickup = MakePickup(Spot, p => p.amount = 3);
        // The neighbour overlaps the first pickup, so both can be taken by the same touch. It also
        // shows that a hero at full health still uses up a health pickup.
        var other = MakePickup(Spot + new Vector2(0.1f, 0f), p => p.type = PickupType.Health);
        int statsChanges = 0;
        gm.StatsChanged += () => statsChanges++;
        world.Step();

        Touch(hero, Vector2.Zero);

        Assert.Equal((3, 1), (gm.Coins, statsChanges));
        Assert.Equal(2, Pickup.CollectedThisRun); // the coin once, and its neighbour
        Assert.False(pickup.Owner.ActiveSelf || other.Owner.ActiveSelf);
        NoFaults();
    }

    [Fact]
    public void A_dead_hero_leaves_the_pickup_for_the_living_hero_later()
    {
        var gm = world.Create("gm").AddComponent<GameManager>();
        var hero = world.CreateHero(Away);
        var pickup = MakePickup(Spot);
        world.Step();
        hero.Health.Kill();
        Touch(hero, Vector2.Zero);
        // Keeps the dead hero on the pickup for a while longer, so that a late collection would be
        // caught as well.
        world.Steps(5);
        Assert.True(pickup.Owner.ActiveSelf);
        Assert.False(pickup.Collected);
        Assert.Equal(0, gm.Coins);

        // Respawning at a distance takes him off the pickup, so the next Touch is a fresh entry
        // and not an overlap that began while he was dead.
        hero.Controller.Respawn(Away);
        world.Step();
        Touch(hero, Vector2.Zero);
        Assert.Equal(1, gm.Coins);
        Assert.False(pickup.Owner.ActiveSelf);
        NoFaults();
    }

    [Theory]
    [InlineData("enemy")]
    [InlineData("projectile")]
    [InlineData("hero's sensor")]
    public void Only_the_heros_body_collects(string who)
    {
        // Created before the loop below opens all layer pairs, so that the loop has the last word
        // on them.
        var gm = world.Create("gm").AddComponent<GameManager>();
        var hero = world.CreateHero(Away);
        // The layer rules of the game manager are undone: the code itself must refuse them.
        for (int a = 0; a < 32; a++) for (int b = 0; b < 32; b++) PhysicsLayers.SetCollision(a, b, true);
        // Starts 30 units away and is moved onto the pickup later. In the sensor case it stays
        // there as a body without a collider and plays no part.
        var o = Scene.CreateDetached(who);
        o.LocalPosition = new Vector2(30f, 0f);
        o.AddComponent(new RigidBody { BodyType = BodyType.Kinematic });
        if (who == "enemy")
        {
            o.Layer = HeroWorld.Layer("Enemy");
            o.AddComponent(new BoxCollider { Size = new Vector2(0.8f, 1.2f), Offset = new Vector2(0f, 0.6f) });
            o.AddComponent(new Health { team = Team.Enemy });
            o.AddComponent(new EnemyBase());
        }
        else if (who == "projectile")
        {
            o.Layer = HeroWorld.Layer("Projectile");
            o.AddComponent(new CircleCollider { Radius = 0.1f, Offset = new Vector2(0f, 0.7f) });
            o.AddComponent(new Projectile());
        }
        world.Rt.Scene.Attach(o);
        if (who == "hero's sensor")
        {
            // A wide sensor on the hero reaches the pickup; its body does not.
            var sensor = Scene.CreateDetached("reach");
            sensor.AddComponent(new CircleCollider { Radius = 3f, IsTrigger = true });
            world.Rt.Scene.Attach(sensor, hero.Object);
        }
        var pickup = MakePickup(Spot);
        world.Step();

        // The sensor's centre is about 2.6 from the pickup's, sqrt(2.5² + 0.7²), well within its
        // radius of 3, while the hero himself stands 2.5 to the side.
        if (who == "hero's sensor") Touch(hero, new Vector2(-2.5f, 0f));
        else
        {
            o.Position = Vector2.Zero;
            world.Steps(3);
        }

        Assert.True(pickup.Owner.ActiveSelf);
        Assert.Equal(0, gm.Coins);
        Assert.Equal(0, Pickup.CollectedThisRun);
        NoFaults();
    }

    [Fact]
    public void A_shown_again_pickup_is_fresh_wherever_it_is_shown()
    {
        var gm = world.Create("gm").AddComponent<GameManager>();
        var hero = world.CreateHero(Away);
        var pickup = MakePickup(Spot);
        world.Step();
        Touch(hero, Vector2.Zero);
        Assert.False(pickup.Owner.ActiveSelf);

        hero.Movement.Teleport(Away);
        world.Step();
        // Moved while still hidden, so that showing it takes the new place as its rest point. A
        // rest point remembered from the first time would pull it back to Spot.
        pickup.Owner.Position = new Vector2(10f, 0.7f);
        pickup.Owner.SetActive(true);
        // Checked before any step: showing the object is enough to make it collectable again.
        Assert.False(pickup.Collected);
        world.Steps(3);
        Assert.Equal(new Vector2(10f, 0.7f), pickup.Owner.Position);
        Touch(hero, new Vector2(10f, 0f));

        Assert.Equal(2, gm.Coins);
        Assert.Equal(2, Pickup.CollectedThisRun);
        Assert.False(pickup.Owner.ActiveSelf);
        NoFaults();
    }

    [Fact]
    public void The_collect_effect_shows_where_the_pickup_was_at_four_fifths_scale()
    {
        using var assets = new CoreAssets();
        // Two frames at 10 per second last 0.2 seconds, so the 30 steps below are enough for the
        // prepared effects to finish.
        assets.Sheet("{\"name\":\"play\",\"frames\":[\"a\",\"b\"],\"fps\":10,\"loop\":false}")
            .Template("Sparkle", "{\"name\":\"Sparkle\",\"components\":[" +
                "{\"type\":\"SpriteRenderer\",\"sprite\":\"sprites/fx.json#a\"}," +
                "{\"type\":\"SpriteAnim\",\"clips\":\"sprites/fx.json\"},{\"type\":\"FxAnim\"}]}");
        var fx = ObjectTemplate.Get("Sparkle");
        var hero = world.CreateHero(Away);
        // The pickup bobs here, so its place at the moment of collection generally differs from
        // its rest point and the test can tell which one the effect uses.
        var pickup = MakePickup(new Vector2(0f, 0.9f), p => { p.collectFx = fx; p.bobHeight = 0.12f; });
        world.Steps(30);
        // The effects made ready with the scene have played out where nobody sees them, and wait in the pool.
        Assert.Equal(Pickup.CollectFxStock, Pool.FreeCount(fx));
        hero.Movement.Teleport(Vector2.Zero);
        Vector2 at = default;
        // Steps singly instead of calling Touch, to keep the position from just before the
        // collecting step. It cannot be read afterwards, because hiding a pickup puts it back at
        // its rest point.
        for (int i = 0; i < 3 && pickup.Owner.ActiveSelf; i++)
        {
            at = pickup.Owner.Position;
            world.Step();
        }
        Assert.False(pickup.Owner.ActiveSelf);
        var shown = FindByTemplate("Sparkle");
        Assert.Equal(at, shown.Position);
        Assert.Equal(new Vector2(0.8f, 0.8f), shown.LocalScale);
        Assert.Equal(0f, shown.Rotation);
        // The shown effect came out of the prepared stock, leaving one fewer free.
        Assert.Equal(Pickup.CollectFxStock - 1, Pool.FreeCount(fx));
        NoFaults();
    }

    /// <summary>
    /// Looks through the scene's root objects and skips inactive ones. Assert.Single fails on none
    /// as well as on several, so the caller also learns that just one effect was shown.
    /// </summary>
    private SceneObject FindByTemplate(string name)
    {
        var roots = new List<SceneObject>();
        var scene = world.Rt.Scene;
        for (int i = 0; i < scene.RootCount; i++)
        {
            var o = scene.GetRoot(i);
            if (o.TemplateName == name && o.ActiveSelf) roots.Add(o);
        }
        return Assert.Single(roots);
    }

    // ---- bobbing ----

    [Theory]
    [InlineData(0f)]
    [InlineData(-0.5f)]
    [InlineData(float.NaN)]
    public void Without_a_bob_height_the_pickup_stays_exactly_where_placed(float height)
    {
        // Zero, negative and NaN heights all mean no bobbing. The comparison is exact, so even a
        // tiny offset fails, as would a NaN reaching the position.
        var pickup = MakePickup(new Vector2(3.3f, 1.7f), p => p.bobHeight = height);
        world.Steps(90);
        Assert.Equal(new Vector2(3.3f, 1.7f), pickup.Owner.Position);
    }

    [Fact]
    public void Pickups_bob_within_their_height_and_out_of_step()
    {
        // A fixed seed makes the random bob phases, and with them the distance between the two
        // pickups, the same on every run.
        GameRandom.Seed(7);
        var a = MakePickup(new Vector2(0f, 2f), p => { p.bobHeight = 0.12f; p.bobSpeed = 3f; });
        var b = MakePickup(new Vector2(1f, 2f), p => { p.bobHeight = 0.12f; p.bobSpeed = 3f; });
        float lowest = float.MaxValue, highest = float.MinValue, apart = 0f;
        for (int i = 0; i < 150; i++) // a little over two periods
        {
            world.Step();
            float y = a.Owner.Position.Y - 2f;
            lowest = MathF.Min(lowest, y);
            highest = MathF.Max(highest, y);
            apart = MathF.Max(apart, MathF.Abs(y - (b.Owner.Position.Y - 2f)));
            Assert.Equal(0f, a.Owner.Position.X);
        }
        // The extremes must come within 0.002 of the full height, as steps need not land on the
        // exact peak. The extra 0.00001 outside allows for float rounding.
        Assert.InRange(lowest, -0.12001f, -0.118f);
        Assert.InRange(highest, 0.118f, 0.12001f);
        Assert.True(apart > 0.01f, "two pickups bob in step");
    }

    [Fact]
    public void A_pickup_hidden_and_shown_again_and_again_bobs_about_the_same_rest_point()
    {
        var pickup = MakePickup(new Vector2(0f, 2f), p => { p.bobHeight = 0.12f; p.bobSpeed = 3f; });
        // The growing step counts, 7, 12, 17 up to 32, hide the pickup at different points of its
        // bob. If showing it took a displaced position as the rest point, the errors would add up
        // over the rounds.
        for (int round = 0; round < 6; round++)
        {
            world.Steps(7 + round * 5);
            pickup.Owner.SetActive(false);
            Assert.Equal(new Vector2(0f, 2f), pickup.Owner.Position);
            pickup.Owner.SetActive(true);
        }
        for (int i = 0; i < 130; i++)
        {
            world.Step();
            Assert.InRange(pickup.Owner.Position.Y, 2f - 0.12001f, 2f + 0.12001f);
        }
    }
}
