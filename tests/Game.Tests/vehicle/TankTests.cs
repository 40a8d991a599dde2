/*
 * Puts a hero and a tank from the game's own templates into a small stepped world, works them by
 * holding keys, and checks what the tank, hero, HUD, camera and sound report. The constructor
 * settles both on the ground within reach of each other, so a test usually calls Enter, holds keys
 * while the world steps, and then asserts. Press and Enter carry the timing: nothing reacts to a
 * key until the world steps. Asset root, template and data caches, HUD card and run counters are
 * static, so set-up and Dispose reset some of them and tests compare the counters with an earlier
 * reading.
 */
using System.Numerics;
using Tavro.Engine;
using Tavro.Engine.Input;
using Tavro.Engine.Physics;
using Tavro.Engine.Rendering;
using Tavro.Game.Tests.Player;

namespace Tavro.Game.Tests.Vehicle;

/// <summary>The shipped tank with the shipped hero on flat ground, a game manager watching: driven by the keys.</summary>
[Collection(SharedState.Name)]
public sealed class TankTests : IDisposable
{
    private readonly HeroWorld world = new(gravity: true);
    /// <summary>
    /// Read in a field initialiser, before the constructor body runs, so faults raised while the
    /// templates load and settle count against the tests that compare it.
    /// </summary>
    private readonly int faultsBefore = Faults.Count;
    private readonly GameManager gm;
    private readonly PlayerController hero;
    private readonly Tank tank;

    public TankTests()
    {
        // The root must be set and both caches emptied before anything is placed; otherwise
        // templates left by an earlier test could be used.
        Assets.Root = Repo.Assets();
        ObjectTemplate.ClearCache();
        DataFile.ClearCache();
        // A fixed seed makes the game's random draws repeat from run to run.
        GameRandom.Seed(7);
        world.Ground(-40f, 60f);
        gm = world.Create("GameManager").AddComponent<GameManager>();
        hero = Place("Hero", new Vector2(-1f, 0f)).GetComponent<PlayerController>()!;
        tank = Place("Tank", new Vector2(1f, 0f)).GetComponent<Tank>()!;
        // Ten steps let both bodies settle and let the tank, two units from the hero, become the
        // current interactable. Enter relies on this.
        world.Steps(10);
    }

    public void Dispose()
    {
        // The vehicle card is static, so a test that ends with the hero still driving would
        // otherwise leave it set for the next one.
        HUD.ClearVehicle();
        Assets.Root = null;
        ObjectTemplate.ClearCache();
        DataFile.ClearCache();
    }

    private SceneObject Place(string template, Vector2 at) => world.Place(template, at);

    /// <summary>
    /// Holds the key for the given number of steps, then runs one more step with it up, so the
    /// release is seen and a second Press counts as a new one. With the default hold that is two
    /// steps in all.
    /// </summary>
    private void Press(Key key, int hold = 1)
    {
        world.Keys.Held.Add(key);
        world.Steps(hold);
        world.Keys.Held.Remove(key);
        world.Step();
    }

    /// <summary>
    /// Needs the hero on foot with the tank as his current interactable. The assert stops a test
    /// here if he did not get in, rather than at a later and less clear check.
    /// </summary>
    private void Enter()
    {
        Press(Key.E);
        Assert.Same(tank, hero.Vehicle);
    }

    private SpriteRenderer HeroSprite => hero.Movement!.spriteRenderer!;

    // ---- entering and leaving ----

    // On a phone: what a driver cannot do greys out while he drives (the fire, jump and use buttons stay), and comes back when he leaves.
    [Fact]
    public void The_touch_buttons_a_driver_cannot_use_grey_out_while_he_drives()
    {
        // Wraps this test's world instead of making a second one. The input source it installs
        // still samples world.Keys, so Press and Enter work as before.
        using var touch = new Tavro.Game.Tests.Ui.TouchWorld(world: world);
        // TouchWorld's constructor has just pointed the root at its own folder without control
        // art; the templates need the real one again.
        Assets.Root = Repo.Assets();
        touch.Build();
        string[] onFoot = { "BOMB", "WPN", "R", "DUCK", "PRONE" }, always = { "FIRE", "JUMP", "USE" };
        world.Step();
        foreach (var b in onFoot) Assert.True(touch.Button(b).Interactable, b);
        Enter();
        world.Step();
        foreach (var b in onFoot) Assert.False(touch.Button(b).Interactable, b);
        foreach (var b in always) Assert.True(touch.Button(b).Interactable, b);
        Press(Key.E);
        Assert.Null(hero.Vehicle);
        world.Step();
        foreach (var b in onFoot) Assert.True(touch.Button(b).Interactable, b);
    }

    [Fact]
    public void The_use_key_enters_and_leaves_and_the_card_and_prompt_follow()
    {
        Assert.Same(tank, Interactable.Current);
        Assert.Equal("ENTER", Interactable.Current!.Prompt);
        // A negative health share stands for no vehicle on the card; a whole tank shows 1.
        Assert.True(HUD.VehicleHealth01 < 0f);
        // The counter may already hold entries from other tests, so only the difference is
        // checked.
        int before = Tank.EnteredThisRun;

        Enter();
        Assert.False(HeroSprite.Enabled);
        // The hero's own body leaves the simulation while he is inside, so the tank alone decides
        // where he is.
        Assert.False(hero.GetComponent<RigidBody>()!.IsSimulating);
        Assert.Equal("EXIT", Interactable.Current!.Prompt);
        Assert.Equal(("Tank", 1f), (HUD.VehicleName, HUD.VehicleHealth01));
        Assert.Equal(before + 1, Tank.EnteredThisRun);

        // Driving: the hero is carried along at the seat.
        world.Keys.Held.Add(Key.D);
        world.StepSeconds(1f);
        world.Keys.Held.Remove(Key.D);
        Assert.True(tank.Position.X > 2f, $"tank at {tank.Position.X}");
        // Exact equality, with no tolerance: the hero must sit on the seat in the same step, not
        // trail a frame behind.
        Assert.Equal(tank.Seat, hero.Position);

        Press(Key.E);
        Assert.Null(hero.Vehicle);
        Assert.True(HeroSprite.Enabled);
        Assert.True(hero.GetComponent<RigidBody>()!.IsSimulating);
        Assert.True(HUD.VehicleHealth01 < 0f);
        Assert.Equal("ENTER", tank.Prompt);
        // Leaving is a hop, so he needs time to land before the grounded check.
        world.StepSeconds(1f);
        // Out on the ground beside it, standing, free to walk.
        Assert.True(hero.Movement!.IsGrounded);
        Assert.Equal(faultsBefore, Faults.Count);
    }

    [Fact]
    public void Inside_grenade_reload_and_weapon_keys_do_nothing_and_the_hero_collects_nothing()
    {
        var combat = hero.GetComponent<PlayerCombat>()!;
        var weapons = combat.Weapons!;
        // Added without being selected, so index 0 stays current and the D2 press below has a
        // second weapon it could wrongly switch to.
        weapons.AddWeapon(DataFile.Load<WeaponData>("weapons/hmg.json"), select: false);
        Enter();
        int grenades = combat.Grenades, flying = Projectile.ActiveCount;
        Press(Key.G);
        Press(Key.R);
        Press(Key.D2);
        // Compared as one tuple: grenades unspent, first weapon still selected, no reload begun,
        // no new projectile in the air.
        Assert.Equal((grenades, 0, false, flying), (combat.Grenades, weapons.CurrentIndex, weapons.IsReloading, Projectile.ActiveCount));

        // Laid over the tank, where the driver sits, so a hero who could still collect would take
        // it within the ten steps.
        var coin = Place("Coin", tank.Position + new Vector2(0f, 0.6f));
        world.Steps(10);
        Assert.True(coin.ActiveSelf);
        Assert.Equal(0, gm.Coins);
    }

    // The hop out goes behind the tank unless a wall stands there, then in front, then straight up; a one-way
    // platform over a side does not block it. Wherever he goes he stands on the ground, in no wall.
    [Theory]
    [InlineData("", -1)]
    [InlineData("wall behind", 1)]
    [InlineData("wall ahead", -1)]
    [InlineData("wall behind, wall ahead", 0)]
    [InlineData("platform behind", -1)]
    public void Leaving_hops_out_to_a_side_that_is_free(string around, int side)
    {
        Enter();
        float x = tank.Position.X;
        // With its top at 5 and a thickness of 5 the block reaches down to y = 0, so it stands on
        // the ground as a wall. Its near face is 1.25 from the tank's centre. The case naming both
        // walls passes both this test and the next.
        if (around.Contains("wall behind")) world.Ground(x - 4.25f, x - 1.25f, top: 5f, thickness: 5f);
        if (around.Contains("wall ahead")) world.Ground(x + 1.25f, x + 4.25f, top: 5f, thickness: 5f);
        if (around.Contains("platform behind")) world.Platform(x - 3f, x - 0.5f, top: 2.4f);
        world.Step();
        Press(Key.E);
        world.StepSeconds(1.5f);
        Assert.Null(hero.Vehicle);
        float dx = hero.Position.X - x;
        // Multiplying by the side folds left and right into one check: landing at dx = -1.2 with
        // side -1 gives 1.2 and passes, while the wrong side gives a negative number. Side 0 means
        // he came down almost where the tank stands.
        Assert.True(side == 0 ? MathF.Abs(dx) < 0.3f : dx * side > 0.4f, $"landed {dx} from the tank, expected side {side}");
        Assert.True(hero.Movement!.IsGrounded);
        var solid = new QueryFilter(LayerMask.Of("Ground"));
        var hits = new Collider[4];
        // The box is centred 0.8 above his feet and 1.2 tall, so it spans 0.2 to 1.4 and misses
        // the ground he stands on. A hit can only be a wall he is stuck in.
        Assert.Equal(0, PhysicsQuery.OverlapBox(hero.Position + new Vector2(0f, 0.8f), new Vector2(0.5f, 1.2f), 0f, solid, hits));
    }

    // ---- damage ----

    [Fact]
    public void Inside_the_hero_is_untouchable_and_the_armour_takes_less_from_bullets_than_from_blasts()
    {
        Enter();
        var h = tank.Health!;
        var heroHealth = hero.Health!;

        // Three enemy bullets of 3 straight into the hull: a third of each gets through, 3 in all.
        for (int i = 0; i < 3; i++)
        {
            // Six units at speed 20 take 0.3 seconds, so each bullet arrives within the half
            // second stepped below, before the next is fired.
            var shot = Pool.Spawn(ObjectTemplate.Get("EnemyBullet"), tank.Position + new Vector2(6f, 0.6f))!.GetComponent<Projectile>()!;
            shot.Launch(new Vector2(-1f, 0f), 20f, 3, Team.Enemy, 20f);
            world.StepSeconds(0.5f);
        }
        int afterBullets = h.Current;
        Assert.Equal(h.Max - 3, afterBullets);
        // The cast keeps this from being an integer division, which would give 0 for a damaged
        // tank.
        Assert.Equal(afterBullets / (float)h.Max, HUD.VehicleHealth01, 3);

        // One blast of 9 on the hull counts whole (full at the centre), the hero in it untouched.
        Explosion.Create(hero.Position, 2f, 9, Team.Enemy, null);
        // Read with no step in between, so the blast has to deal its damage within the Create
        // call.
        Assert.Equal(afterBullets - 9, h.Current);
        Assert.Equal(heroHealth.Max, heroHealth.Current);

        // A hazard finds the tank, not him.
        var spikes = Place("Spikes", tank.Position);
        world.StepSeconds(0.3f);
        Assert.True(h.Current < afterBullets - 9);
        Assert.Equal(heroHealth.Max, heroHealth.Current);
        spikes.Destroy();
    }

    [Theory]
    // share, hits of 1, points lost
    [InlineData(1f, 3, 3)]
    [InlineData(0.5f, 3, 1)]
    [InlineData(0.5f, 4, 2)]
    [InlineData(0.34f, 3, 1)]
    [InlineData(0f, 10, 0)]
    public void Armour_keeps_the_fractions_of_bullets_until_they_add_up_to_a_point(float share, int hits, int lost)
    {
        var h = world.Create("armour").AddComponent<Health>();
        h.maxHealth = 20;
        h.bulletShare = share;
        // The settings go in before the first step, and full health is read only after it.
        world.Step();
        int full = h.Current;
        // At a share of 0.5 three hits add up to 1.5, which costs one point and keeps 0.5 back; a
        // fourth hit makes 2 and costs the second. At 0.34 three hits give 1.02, just enough for
        // one point.
        for (int i = 0; i < hits; i++) h.TakeBulletHit(1, Vector2.UnitX);
        Assert.Equal(full - lost, h.Current);
    }

    // ---- the wreck ----

    [Fact]
    public void A_kill_zone_wrecks_it_throwing_the_hero_up_with_the_grace_and_the_blast_hurts_enemies_near()
    {
        // Two units from the tank, close enough to be caught when it blows up.
        var soldier = Place("Soldier", tank.Position + new Vector2(2f, 0f)).GetComponent<Health>()!;
        world.Step();
        Enter();
        int soldierBefore = soldier.Current;

        // Everything up to the soldier's health is checked without a step, so wrecking, throwing
        // the hero out and the blast must all happen inside this call.
        tank.Health!.Kill();
        Assert.True(tank.Wrecked);
        Assert.Null(hero.Vehicle);
        Assert.True(HUD.VehicleHealth01 < 0f);
        Assert.True(hero.Movement!.Velocity.Y > 10f, $"thrown up at {hero.Movement.Velocity.Y}");
        Assert.True(hero.Health!.RecentlyHit);
        // He counts as recently hit yet has lost nothing: the throw gives him the grace time
        // without the damage.
        Assert.Equal(hero.Health.Max, hero.Health.Current);
        Assert.True(soldier.Current < soldierBefore);

        // A wreck cannot be entered again, and shows its clip.
        world.StepSeconds(2f);
        Assert.False(tank.CanInteract(hero));
        Assert.Equal("wreck", tank.ChooseClip());
        // The press must be harmless as well as refused by CanInteract.
        Press(Key.E);
        Assert.Null(hero.Vehicle);
        Assert.Equal(faultsBefore, Faults.Count);
    }

    // ---- checkpoints and retry ----

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_retry_puts_a_tank_whole_at_the_checkpoint_back_there_and_leaves_a_wreck_that_came_first(bool wreckedBeforeCheckpoint)
    {
        Enter();
        world.Keys.Held.Add(Key.D);
        world.StepSeconds(1f);
        world.Keys.Held.Remove(Key.D);
        // A second without keys lets the tank roll out, so the position noted next is one it rests
        // at.
        world.StepSeconds(1f);
        var atCheckpoint = tank.Position;
        // The two cases differ in whether the wreck comes before or after SetCheckpoint, which
        // decides if a retry should undo it.
        if (wreckedBeforeCheckpoint) tank.Health!.Kill();
        gm.SetCheckpoint(hero.Position);

        if (!wreckedBeforeCheckpoint)
        {
            // On past the checkpoint, then wrecked.
            world.Keys.Held.Add(Key.D);
            world.StepSeconds(1f);
            world.Keys.Held.Remove(Key.D);
            tank.Health!.Kill();
        }
        world.StepSeconds(2f);
        // Wrecking the tank only throws the hero out, so he has to be killed separately before a
        // retry.
        hero.Health!.Kill();
        world.StepSeconds(2f);
        gm.Retry();
        world.Step();

        Assert.Null(hero.Vehicle);
        // The state at the checkpoint wins: a tank wrecked before it stays a wreck, one wrecked
        // after it is whole again.
        Assert.Equal(wreckedBeforeCheckpoint, tank.Wrecked);
        if (!wreckedBeforeCheckpoint)
        {
            Assert.Equal(atCheckpoint.X, tank.Position.X, 1);
            Assert.Equal(tank.Health!.Max, tank.Health.Current);
            Assert.True(tank.CanInteract(hero));
        }
    }

    [Fact]
    public void A_retry_with_no_checkpoint_brings_the_tank_back_where_the_level_put_it()
    {
        // No checkpoint is set in this test, so the retry has only the starting place to go back
        // to.
        var start = tank.Position;
        Enter();
        world.Keys.Held.Add(Key.D);
        world.StepSeconds(1.5f);
        world.Keys.Held.Remove(Key.D);
        Press(Key.E);
        world.StepSeconds(1f);
        hero.Health!.Kill();
        world.StepSeconds(2f);
        gm.Retry();
        world.Step();
        Assert.Equal(start.X, tank.Position.X, 1);
        Assert.False(tank.Wrecked);
    }

    // ---- driving ----

    [Fact]
    public void It_is_slower_to_speed_up_and_stop_than_the_hero_but_faster_at_the_top_and_climbs_a_step()
    {
        // Laid over the flat ground, its left edge forms a step one unit high.
        world.Ground(25f, 60f, top: 1f);
        Enter();
        world.Keys.Held.Add(Key.D);
        world.StepSeconds(0.25f);
        float early = tank.Velocity.X;
        // After a quarter second the tank must be moving, yet still at least 0.5 below the hero's
        // own move speed.
        Assert.InRange(early, 0.5f, hero.Movement!.MoveSpeed - 0.5f);
        world.StepSeconds(1.2f);
        Assert.True(tank.Velocity.X > hero.Movement.RunSpeed, $"top speed {tank.Velocity.X}");
        world.Keys.Held.Remove(Key.D);
        world.StepSeconds(0.25f);
        // A quarter second after the key is let go it must still be coasting, which shows the slow
        // stop.
        Assert.True(tank.Velocity.X > 4f, $"still rolling at {tank.Velocity.X}");
        // The one-unit step at x = 25 is driven up, not jumped.
        world.Keys.Held.Add(Key.D);
        world.StepSeconds(3f);
        world.Keys.Held.Remove(Key.D);
        // Just under the step's height of 1, leaving a little room for how the body rests on it.
        Assert.True(tank.Position.X > 26f && tank.Position.Y > 0.95f, $"tank at {tank.Position}");
    }

    [Fact]
    public void It_drives_up_a_gentle_slope()
    {
        // A ramp of 12 degrees from the ground at x = 6 rising to the right.
        var ramp = Scene.CreateDetached("ramp");
        ramp.Layer = HeroWorld.Layer("Ground");
        float angle = 12f * MathF.PI / 180f;
        // Places the centre of the 20 by 1 box: 10 along the slope from x = 6, then half its
        // thickness lower. That gives about (15.78, 1.59), which puts the upper left corner at
        // about (5.9, 0), level with the ground, so there is no lip to catch on.
        ramp.LocalPosition = new Vector2(6f + 10f * MathF.Cos(angle), 10f * MathF.Sin(angle) - 0.5f * MathF.Cos(angle));
        ramp.LocalRotation = 12f;
        ramp.AddComponent(new BoxCollider { Size = new Vector2(20f, 1f) });
        // Attached only once layer, position, rotation and collider are set, so it enters the
        // scene complete.
        world.Rt.Scene.Attach(ramp);
        Enter();
        world.Keys.Held.Add(Key.D);
        world.StepSeconds(3f);
        world.Keys.Held.Remove(Key.D);
        Assert.True(tank.Position.X > 12f && tank.Position.Y > 1f, $"tank at {tank.Position}");
        // Let go on the slope, its brakes hold it.
        world.StepSeconds(1f);
        float x = tank.Position.X;
        world.StepSeconds(1.5f);
        // Up to 0.3 units of slip over a second and a half is allowed.
        Assert.True(tank.Position.X > x - 0.3f, $"rolled back from {x} to {tank.Position.X}");
    }

    [Fact]
    public void The_hop_is_short_and_crouch_and_prone_keep_the_hero_inside_standing()
    {
        Enter();
        // The peak is tracked step by step because the tank may be back on the ground when the
        // loop ends.
        float y0 = tank.Position.Y, peak = y0;
        world.Keys.Held.Add(Key.Space);
        for (int i = 0; i < 40; i++)
        {
            world.Step();
            peak = MathF.Max(peak, tank.Position.Y);
        }
        world.Keys.Held.Remove(Key.Space);
        Assert.InRange(peak - y0, 0.4f, 1.5f);
        // Both keys are held together and the stance must ignore them; the driver stays standing.
        world.Keys.Held.Add(Key.S);
        world.Keys.Held.Add(Key.LeftControl);
        world.Steps(10);
        Assert.Equal(PlayerStance.Stand, hero.Stance);
    }

    [Fact]
    public void It_rides_a_moving_platform()
    {
        var deck = Place("MovingPlatform", new Vector2(20f, 3f)).GetComponent<MovingPlatform>()!;
        world.Step();
        // A second tank, set just above the deck; the one from the constructor stays on the ground
        // and plays no part.
        var t = Place("Tank", deck.Position + new Vector2(0f, 0.05f)).GetComponent<Tank>()!;
        world.StepSeconds(0.5f);
        var offset = t.Position.X - deck.Position.X;
        world.StepSeconds(1f);
        // Without this a deck that stood still would pass the offset check below and prove
        // nothing.
        Assert.True(MathF.Abs(deck.Position.X - deck.Start.X) > 1f);
        Assert.Equal(offset, t.Position.X - deck.Position.X, 1);
        Assert.Equal(deck.Position.Y, t.Position.Y, 1);
    }

    [Theory]
    [InlineData("Soldier", 6f)]
    [InlineData("Thug", 4f)]
    public void Enemies_see_and_hit_the_tank_and_not_the_hero_inside(string kind, float away)
    {
        Enter();
        Place(kind, tank.Position + new Vector2(away, 0f));
        int full = tank.Health!.Current;
        world.StepSeconds(6f);
        Assert.True(tank.Health.Current < full, "the tank was never hit");
        Assert.Equal(hero.Health!.Max, hero.Health.Current);
        Assert.Equal(faultsBefore, Faults.Count);
    }

    [Theory]
    // what hits it, damage, blast radius (0: bullets), whether it breaks
    [InlineData("rifle bullets", 1, 0f, false)]
    [InlineData("a grenade", 4, 2.2f, false)]
    [InlineData("a rocket", 7, 2f, false)]
    [InlineData("a tank's shell", 10, 2.2f, true)]
    public void Only_the_cannon_breaks_a_barrier(string what, int damage, float radius, bool breaks)
    {
        // Off to the left, behind the hero, so neither he nor the tank stands between the shots
        // and the barrier.
        var barrier = Place("Barrier", new Vector2(-8f, 0f));
        world.Step();
        var body = barrier.GetComponentInChildren<Health>()!;
        var face = body.Position + new Vector2(0.5f, 0f);
        // A radius of 0 selects the bullets. Twenty of them at 1 damage carry more in total than
        // the single shell of 10, so the case shows that many weak shots do not add up to a break.
        if (radius > 0f) Explosion.Create(face, radius, damage, Team.Player, null);
        else
            for (int i = 0; i < 20; i++)
            {
                var shot = Pool.Spawn(ObjectTemplate.Get("Bullet"), face + new Vector2(4f, 0f))!.GetComponent<Projectile>()!;
                shot.Launch(new Vector2(-1f, 0f), 20f, damage, Team.Player, 10f);
                world.Steps(3);
            }
        world.Step();
        Assert.True(breaks == body.IsDead, $"{what}: {body.Current} of {body.Max} left");
    }

    [Fact]
    public void A_barrier_is_drawn_where_it_blocks()
    {
        var body = Place("Barrier", new Vector2(-8f, 0f)).GetComponentInChildren<Health>()!;
        world.Step();
        var art = body.GetComponent<SpriteRenderer>()!.Bounds;
        var box = body.GetComponent<BoxCollider>()!.Bounds;
        // Only the top and bottom edges are compared; the widths may differ.
        Assert.True(MathF.Abs(art.Min.Y - box.Min.Y) < 0.1f && MathF.Abs(art.Max.Y - box.Max.Y) < 0.1f,
            $"drawn from {art.Min.Y} to {art.Max.Y}, blocks from {box.Min.Y} to {box.Max.Y}");
    }

    [Fact]
    public void The_tank_breaks_crates_it_drives_into_but_not_a_barrier()
    {
        // The crate stands before the barrier on the way right, so the tank has to break through
        // the first to reach the second.
        var crate = Place("Crate", new Vector2(6f, 0f)).GetComponentInChildren<Health>()!;
        var barrier = Place("Barrier", new Vector2(12f, 0f)).GetComponentInChildren<Health>()!;
        Enter();
        world.Keys.Held.Add(Key.D);
        world.StepSeconds(3f);
        world.Keys.Held.Remove(Key.D);
        Assert.True(crate.IsDead);
        Assert.False(barrier.IsDead);
        Assert.True(tank.Position.X < 12f, $"through the barrier to {tank.Position.X}");
    }

    // ---- camera and sound ----

    [Fact]
    public void The_camera_draws_back_while_driving_and_comes_back_after()
    {
        var cam = Place("MainCamera", Vector2.Zero).GetComponent<CameraController>()!;
        // Keeps level bounds from interfering with the view size being measured.
        cam.useBounds = false;
        world.StepSeconds(1f);
        float size = cam.Camera!.OrthographicSize;
        Enter();
        world.StepSeconds(3f);
        // The camera eases outward, so 80 per cent of the extra size after three seconds is
        // enough.
        Assert.True(cam.Camera.OrthographicSize > size + cam.vehicleZoomOut * 0.8f, $"{cam.Camera.OrthographicSize} from {size}");
        // A shell shakes it.
        Assert.Equal(0f, cam.ShakeAmount);
        Press(Key.F);
        Assert.True(cam.ShakeAmount > 0.1f, $"shake {cam.ShakeAmount}");
        world.StepSeconds(1f);
        Press(Key.E);
        world.StepSeconds(4f);
        // There is more slack above than below because the size comes down from the wider view and
        // may not have quite arrived.
        Assert.InRange(cam.Camera.OrthographicSize, size - 0.05f, size + 0.1f);
    }

    [Fact]
    public void The_engine_hums_only_while_driven_and_rises_with_speed()
    {
        Place("AudioManager", Vector2.Zero);
        world.Step();
        var engine = tank.GetComponent<TankEngineSound>()!;
        world.Steps(5);
        // The tank stands ready but empty, so it must be silent; the sound follows the driver, not
        // the tank being there.
        Assert.False(engine.Humming);
        Enter();
        world.Steps(5);
        Assert.True(engine.Humming);
        float idle = engine.Level;
        world.Keys.Held.Add(Key.D);
        world.StepSeconds(1.5f);
        world.Keys.Held.Remove(Key.D);
        // Read straight after the key is let go, with no step between, so it is still the level at
        // speed.
        Assert.True(engine.Level > idle + 0.5f, $"level {engine.Level}");
        Press(Key.E);
        Assert.False(engine.Humming);
    }

    // ---- the guns ----

    [Theory]
    // dx, dy, speed, gravity
    [InlineData(8f, 0f, 16f, 14f)]
    [InlineData(12f, -1f, 16f, 14f)]
    [InlineData(6f, 3f, 16f, 14f)]
    [InlineData(15f, 0.5f, 16f, 14f)]
    public void The_low_arc_passes_through_the_aim(float dx, float dy, float speed, float gravity)
    {
        // LowArc answers in degrees. For dx 8, dy 0, speed 16 and gravity 14 it should give about
        // 13 degrees.
        float a = TankGuns.LowArc(dx, dy, speed, gravity, out bool reaches) * MathF.PI / 180f;
        Assert.True(reaches);
        // The time to cover dx at the level part of the speed; the next line gives the shell's
        // height at that moment, which must be dy. For the first case t is about 0.51 and the
        // height comes back to 0.
        float t = dx / (speed * MathF.Cos(a));
        float y = speed * MathF.Sin(a) * t - 0.5f * gravity * t * t;
        Assert.Equal(dy, y, 2);
        // Two angles can reach the same point, here about 13 and 77 degrees; staying under 45
        // shows the flatter one was chosen.
        Assert.True(a < MathF.PI / 4f);
    }

    [Fact]
    public void Out_of_reach_the_arc_is_the_farthest_one()
    {
        // On level ground the reach is speed squared over gravity, 256 / 14 or about 18.3, so 40
        // is far outside it and the answer is 45 degrees with reaches false.
        Assert.Equal(45f, TankGuns.LowArc(40f, 0f, 16f, 14f, out bool reaches));
        Assert.False(reaches);
    }

    [Fact]
    public void A_shell_lands_on_the_enemy_the_aim_picks_and_the_gun_fires_while_held()
    {
        var soldier = Place("Soldier", new Vector2(13f, 0f)).GetComponent<Health>()!;
        soldier.maxHealth = 100;
        // Given 100 health so that he outlives the shell and the bullets and the loss can be
        // measured.
        soldier.Configure(100, Team.Enemy, 0f);
        world.Step();
        Enter();
        var guns = tank.Guns!;
        world.Keys.Held.Add(Key.F);
        world.Step();
        Assert.NotNull(guns.Target);
        // One step with the key down is enough to pick a target and fire, so the cannon is already
        // reloading.
        Assert.False(guns.CannonReady);
        Assert.InRange(guns.Elevation, 1f, 40f);
        // Taken after the first step, so only shots fired during the following 1.2 seconds count.
        int shots = WeaponManager.ShotsThisRun;
        world.StepSeconds(1.2f);
        world.Keys.Held.Remove(Key.F);
        world.Step();
        // The shell's blast (8 at most) and the machine gun's bullets.
        Assert.True(soldier.Current <= 100 - 4 - 3, $"soldier at {soldier.Current}");
        Assert.True(WeaponManager.ShotsThisRun - shots > 5);
        Assert.Equal(faultsBefore, Faults.Count);
    }

    [Fact]
    public void Look_up_raises_the_barrel_and_the_reload_holds_the_next_shell()
    {
        Enter();
        var guns = tank.Guns!;
        float rest = guns.Elevation;
        world.Keys.Held.Add(Key.W);
        world.Step();
        // The whole rise must show after a single step.
        Assert.True(guns.Elevation > rest + 20f);
        int shells = TankGuns.ShellsThisRun;
        Press(Key.F);
        Assert.Equal(shells + 1, TankGuns.ShellsThisRun);
        // This press falls within the reload, so the shell count must stay where the first press
        // left it.
        Press(Key.F);
        Assert.Equal(shells + 1, TankGuns.ShellsThisRun);
        Assert.True(guns.ReloadProgress > 0f && guns.ReloadProgress < 1f);
        world.StepSeconds(1.5f);
        Assert.True(guns.CannonReady);
    }
}
