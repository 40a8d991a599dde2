/*
 * Checks a weapon manager's slots: rate of fire, magazines and reserves, reloads, switching,
 * pickups, and the pellets a shot launches. Gun describes a weapon, Manager puts a WeaponManager
 * holding such weapons into the scene, and Fire pulls its trigger as the hero's combat would. Time
 * moves only through w.Step and w.Steps, at 60 frames a second, so durations are checked by
 * counting frames. ShotsThisRun and Projectile.ActiveCount are static and compared with absolute
 * numbers, so each test needs them to start at zero. xUnit builds a new instance for each case and
 * disposes it afterwards.
 */
using System.Numerics;
using Tavro.Engine;
using Tavro.Engine.Physics;

namespace Tavro.Game.Tests.Combat;

public class WeaponManagerTests : IDisposable
{
    private readonly CombatWorld w = new();
    /// <summary>
    /// Counts Changed events. Tests set it to 0 after their set-up, so that only the calls being
    /// checked are counted.
    /// </summary>
    private int changes;

    public void Dispose() => w.Dispose();

    /// <summary>
    /// Without a shot template, firing spends rounds but launches nothing, which keeps the timing
    /// and ammunition tests free of projectiles.
    /// </summary>
    private static WeaponData Gun(float rate = 8f, bool automatic = true, int magazine = 30, int reserve = 90, bool infinite = false,
        float reload = 1.2f, ObjectTemplate shot = null) => new()
    {
        fireRate = rate, automatic = automatic, magazineSize = magazine, startReserve = reserve, infiniteReserve = infinite,
        reloadTime = reload, projectileTemplate = shot,
    };

    private WeaponManager Manager(int startingIndex = 0, params WeaponData[] weapons)
    {
        // The object stays out of the scene until the manager has its starting weapons. Once
        // Manager returns the slots can be used without a step, and tests set their rounds at
        // once.
        var o = Scene.CreateDetached("hero");
        var m = new WeaponManager { startingWeapons = new List<WeaponData>(weapons), startingIndex = startingIndex };
        o.AddComponent(m);
        w.World.Rt.Scene.Attach(o);
        // Subscribed only after attaching, so events raised while the starting weapons are set up
        // are not counted.
        m.Changed += () => changes++;
        return m;
    }

    /// <summary>
    /// Pressed means that the trigger went down in this frame; false stands for a trigger that is
    /// still held.
    /// </summary>
    private static bool Fire(WeaponManager m, bool pressed = true) => m.TryFire(Vector2.Zero, Vector2.UnitX, Team.Player, 1f, pressed);

    private AudioManager Audio()
    {
        var a = new AudioManager();
        w.World.Create("audio").AddComponent(a);
        return a;
    }

    // The trigger is held from the first frame; each frame the hero's combat asks for a shot.
    // A shot waits whole frames: 1/8 s is 7.5 frames, so every 8th frame; 1/10 s is exactly 6.
    [Theory]
    [InlineData(8f, 60, 8)]
    [InlineData(8f, 3600, 450)]
    [InlineData(10f, 60, 10)]
    [InlineData(10f, 3600, 600)]     // whole frames: rounding of the clock must not push a shot to the frame after
    [InlineData(12f, 3600, 720)]
    [InlineData(15f, 3600, 900)]
    [InlineData(20f, 3600, 1200)]
    [InlineData(30f, 3600, 1800)]
    [InlineData(60f, 3600, 3600)]
    [InlineData(7.5f, 3600, 450)]
    [InlineData(7f, 60, 7)]          // 8.57 frames: every 9th
    [InlineData(7f, 3600, 400)]
    [InlineData(9f, 3600, 515)]      // 6.67 frames: every 7th
    [InlineData(100f, 60, 60)]       // faster than the frames: one a frame
    [InlineData(0.05f, 3600, 6)]     // slower than 0.1 counts as 0.1: every 600th frame
    [InlineData(0f, 1200, 2)]
    [InlineData(-5f, 1200, 2)]
    public void A_held_automatic_trigger_fires_at_the_rate_in_whole_frames(float rate, int frames, int shots)
    {
        // A million rounds outlast the 3600 shots of the longest case, so no reload can interrupt
        // the rhythm being counted.
        var m = Manager(0, Gun(rate, magazine: 1_000_000, infinite: true));
        int fired = 0;
        // The first shot falls on frame 0, so the count is the number of whole intervals that
        // begin within the frames. At 9 a second the interval is 7 frames: shots fall on 0, 7, 14
        // and so on up to 3598, which makes 515.
        for (int f = 0; f < frames; f++)
        {
            w.Step();
            if (Fire(m, pressed: f == 0)) fired++;
        }
        Assert.Equal(shots, fired);
        Assert.Equal(shots, WeaponManager.ShotsThisRun);
    }

    // A semi-automatic weapon at 8 a second, pressed every n frames (0: pressed once, then held).
    [Theory]
    [InlineData(0, 1)]
    [InlineData(1, 8)]      // pressed every frame: still no faster than the rate
    [InlineData(4, 8)]      // the press on frame 8 is the first one allowed
    [InlineData(5, 6)]      // the press on frame 5 is too early, the one on 10 fires
    [InlineData(30, 2)]
    public void A_semi_automatic_weapon_fires_only_on_presses_and_never_faster_than_its_rate(int every, int shots)
    {
        var m = Manager(0, Gun(8f, automatic: false, magazine: 1000));
        int fired = 0;
        for (int f = 0; f < 60; f++)
        {
            w.Step();
            // The 0 case has its own branch because a remainder by zero throws. With a press every
            // 5 frames the gun fires on 0, 10, 20, 30, 40 and 50, six shots. The early press on
            // frame 5 is lost and not kept for frame 8, or there would be more.
            bool pressed = every == 0 ? f == 0 : f % every == 0;
            if (Fire(m, pressed)) fired++;
        }
        Assert.Equal(shots, fired);
    }

    [Fact]
    public void A_magazine_empties_reloads_itself_from_the_reserve_and_runs_dry()
    {
        var m = Manager(0, Gun(60f, magazine: 3, reserve: 5, reload: 0.5f));
        var slot = m.Current;
        // At 60 shots a second each frame allows one, so three frames empty the magazine.
        for (int i = 0; i < 3; i++) { w.Step(); Assert.True(Fire(m)); }
        Assert.Equal(0, slot.inMagazine);
        Assert.True(m.IsReloading); // the shot that emptied it started the reload

        w.Step();
        Assert.False(Fire(m));
        Assert.InRange(m.ReloadProgress, 0.03f, 0.04f); // one frame of 30
        // The reload takes 30 frames. One has passed, these 14 reach the middle, the next 14 reach
        // frame 29, which must still be reloading, and the single step after them finishes it.
        w.Steps(14);
        Assert.Equal(0.5f, m.ReloadProgress, 3);
        w.Steps(14);
        Assert.True(m.IsReloading);
        w.Step();
        Assert.False(m.IsReloading);
        Assert.Equal(0f, m.ReloadProgress);
        Assert.Equal((3, 2), (slot.inMagazine, slot.reserve));

        for (int i = 0; i < 3; i++) { w.Step(); Assert.True(Fire(m)); }
        // Thirty frames for the reload and one to spare.
        w.Steps(31);
        Assert.Equal((2, 0), (slot.inMagazine, slot.reserve)); // the gap was 3, the reserve held 2
        for (int i = 0; i < 2; i++) { w.Step(); Assert.True(Fire(m)); }
        Assert.False(m.IsReloading); // nothing left to load
        w.Step();
        Assert.False(Fire(m));
        Assert.False(m.IsReloading);
    }

    // Rounds in the magazine and the reserve before a reload, and after it (magazine of 30).
    [Theory]
    [InlineData(0, 5, false, 5, 0)]
    [InlineData(10, 90, false, 30, 70)]
    [InlineData(0, 0, true, 30, 0)]       // an infinite reserve always fills and is never spent
    [InlineData(12, 5, true, 30, 5)]
    public void A_reload_fills_what_the_reserve_allows(int inMagazine, int reserve, bool infinite, int magazineAfter, int reserveAfter)
    {
        var m = Manager(0, Gun(magazine: 30, reserve: reserve, infinite: infinite, reload: 1f));
        m.Current.inMagazine = inMagazine;
        m.StartReload();
        Assert.True(m.IsReloading);
        // One second is 60 frames, plus one to spare. From 10 rounds the gap is 20, so a reserve
        // of 90 drops to 70; from an empty magazine with 5 in reserve all 5 move over.
        w.Steps(61);
        Assert.Equal((magazineAfter, reserveAfter), (m.Current.inMagazine, m.Current.reserve));
    }

    [Theory]
    [InlineData(30, 90, false)]  // full
    [InlineData(10, 0, false)]   // nothing in reserve
    [InlineData(10, -3, false)]
    [InlineData(30, 0, true)]    // full, infinite or not
    public void A_reload_is_refused_with_a_full_magazine_or_an_empty_reserve(int inMagazine, int reserve, bool infinite)
    {
        var m = Manager(0, Gun(magazine: 30, reserve: reserve, infinite: infinite));
        m.Current.inMagazine = inMagazine;
        changes = 0;
        m.StartReload();
        Assert.False(m.IsReloading);
        // A refused reload is silent: listeners hear nothing when nothing changed.
        Assert.Equal(0, changes);
    }

    // A reload of no length still runs until the next frame; it must not be lost when it begins at time 0.
    [Theory]
    [InlineData(0f, 0)]
    [InlineData(-1f, 0)]
    [InlineData(0f, 5)]
    public void A_reload_of_no_length_completes_in_the_next_frame(float reload, int framesBefore)
    {
        var m = Manager(0, Gun(magazine: 4, reserve: 10, reload: reload));
        w.Steps(framesBefore);
        m.Current.inMagazine = 0;
        // At time 0 a reload of no length also ends at time 0, so a manager that took an end time
        // of 0 to mean "not reloading" would lose it. The cases with 5 frames before and with a
        // negative length must behave the same.
        m.StartReload();
        Assert.True(m.IsReloading);
        w.Step();
        Assert.False(m.IsReloading);
        Assert.Equal((4, 6), (m.Current.inMagazine, m.Current.reserve));
    }

    [Fact]
    public void A_paused_game_does_not_finish_a_reload()
    {
        var m = Manager(0, Gun(reload: 0.5f));
        m.Current.inMagazine = 0;
        m.StartReload();
        w.Steps(10);
        Time.TimeScale = 0f;
        w.Steps(100);
        Assert.True(m.IsReloading);
        Time.TimeScale = 1f;
        // Ten frames ran before the pause, so 21 more make 31, one beyond the 30 that the reload
        // needs. The 100 paused frames alone would have finished it three times over.
        w.Steps(21);
        Assert.False(m.IsReloading);
    }

    // An empty magazine: the click only on the press frame; a reload when the reserve allows.
    [Theory]
    [InlineData(true, 90, 2, true)]    // click and the reload's sound
    [InlineData(false, 90, 1, true)]   // held: the reload without the click
    [InlineData(true, 0, 1, false)]    // click, nothing to load
    [InlineData(false, 0, 0, false)]
    public void Pulling_the_trigger_on_an_empty_magazine(bool pressed, int reserve, int sounds, bool reloading)
    {
        var audio = Audio();
        var m = Manager(0, Gun(reserve: reserve));
        m.Current.inMagazine = 0;
        w.Step();
        // NextSource is read before and after the trigger, and the difference is taken as the
        // number of sounds played.
        int before = audio.NextSource;
        Assert.False(Fire(m, pressed));
        Assert.Equal(sounds, audio.NextSource - before);
        Assert.Equal(reloading, m.IsReloading);
        Assert.Equal(0, WeaponManager.ShotsThisRun);
    }

    [Fact]
    public void Switching_during_a_reload_cancels_it_and_delays_the_next_shot()
    {
        var rifle = Gun(magazine: 30, reserve: 90, reload: 1f);
        var pistol = Gun(magazine: 12, reserve: 24, automatic: false);
        var m = Manager(0, rifle, pistol);
        m.Current.inMagazine = 7;
        m.StartReload();
        // Half of the rifle's 60-frame reload has run when the switch comes.
        w.Steps(30);
        m.Select(1);
        Assert.False(m.IsReloading);
        Assert.Equal((7, 90), (m.GetSlot(0).inMagazine, m.GetSlot(0).reserve));

        int firstShot = -1;
        // Frames are counted from the switch. The limit of 20 ends the loop if the pistol never
        // fires, which leaves firstShot at -1 and fails the check.
        for (int f = 1; f <= 20 && firstShot < 0; f++)
        {
            w.Step();
            if (Fire(m)) firstShot = f;
        }
        Assert.Equal(9, firstShot); // 0.15 s
        // Far longer than the 30 frames the rifle's reload had left, so one that went on in the
        // background would show up in slot 0.
        w.Steps(90);
        Assert.Equal((7, 90), (m.GetSlot(0).inMagazine, m.GetSlot(0).reserve));
        Assert.Equal(11, m.GetSlot(1).inMagazine);
    }

    // Slots owned, selected one, step: the slot selected after it.
    [Theory]
    [InlineData(3, 0, -1, 2)]
    [InlineData(3, 0, 1, 1)]
    [InlineData(3, 2, 1, 0)]
    [InlineData(3, 1, -4, 0)]
    [InlineData(3, 0, 7, 1)]
    [InlineData(3, 2, int.MaxValue, 0)]
    [InlineData(3, 0, int.MinValue, 1)]
    [InlineData(1, 0, 1, 0)]
    [InlineData(1, 0, -1, 0)]
    [InlineData(0, 0, 1, 0)]
    public void Cycling_wraps_around_both_ways(int count, int start, int step, int expected)
    {
        var weapons = new WeaponData[count];
        for (int i = 0; i < count; i++) weapons[i] = Gun();
        var m = Manager(start, weapons);
        changes = 0;
        // The step must be reduced by the slot count before it is added, as 2 + int.MaxValue
        // overflows. int.MaxValue leaves 1 when divided by 3, so slot 2 moves to 0; int.MinValue
        // leaves -2, so slot 0 moves to 1. With no slots there is nothing to divide by, and the
        // index stays 0.
        m.SelectNext(step);
        Assert.Equal(expected, m.CurrentIndex);
        // A step that ends on the slot it started from announces nothing.
        Assert.Equal(expected != start ? 1 : 0, changes);
    }

    [Theory]
    [InlineData(-1)]
    [InlineData(2)]
    [InlineData(1)]   // already current
    public void Selecting_no_other_slot_changes_nothing(int index)
    {
        var m = Manager(1, Gun(), Gun());
        m.Current.inMagazine = 0;
        // The running reload shows whether Select did anything: choosing the current slot again
        // must not cancel it as a real switch would.
        m.StartReload();
        changes = 0;
        m.Select(index);
        Assert.Equal((1, true, 0), (m.CurrentIndex, m.IsReloading, changes));
    }

    [Theory]
    [InlineData(0, 0)]
    [InlineData(1, 1)]
    [InlineData(2, 1)]    // past the end: the last
    [InlineData(9, 1)]
    [InlineData(-3, 0)]
    public void Starting_weapons_are_owned_in_order_and_the_starting_index_is_clamped(int startingIndex, int expected)
    {
        var rifle = Gun(magazine: 30, reserve: 60);
        var shotgun = Gun(magazine: 6, reserve: 18);
        // The null entry gets no slot, so the shotgun lands in slot 1. The starting index is
        // clamped to the two owned slots and not to the three list entries: 2 becomes 1.
        var m = Manager(startingIndex, rifle, null, shotgun);
        Assert.Equal(2, m.Count);
        Assert.Same(rifle, m.GetSlot(0).data);
        Assert.Same(shotgun, m.GetSlot(1).data);
        Assert.Equal((6, 18), (m.GetSlot(1).inMagazine, m.GetSlot(1).reserve));
        Assert.Equal(expected, m.CurrentIndex);
        Assert.False(m.IsReloading);
    }

    [Fact]
    public void Without_weapons_everything_is_a_no_op()
    {
        // The 4 is the starting index, with no weapons after it. It falls back to 0, so
        // CurrentIndex can be 0 while Current is null.
        var m = Manager(4);
        Assert.Equal((0, 0), (m.Count, m.CurrentIndex));
        Assert.Null(m.Current);
        w.Step();
        Assert.False(Fire(m));
        m.StartReload();
        m.Select(0);
        m.SelectNext(1);
        Assert.False(m.IsReloading);
        Assert.Equal(0f, m.ReloadProgress);
    }

    [Theory]
    [InlineData(false, false)]
    [InlineData(false, true)]
    [InlineData(true, false)]
    [InlineData(true, true)]
    public void Picking_up_a_weapon_adds_it_or_its_reserve(bool owned, bool infinite)
    {
        var rifle = Gun();
        var launcher = Gun(magazine: 4, reserve: 8, infinite: infinite);
        var m = owned ? Manager(0, rifle, launcher) : Manager(0, rifle);
        // One round out of 4 shows that a pickup does not refill the magazine. The same launcher
        // object is handed over again, so its starting reserve of 8 is added to the 8 already
        // there.
        if (owned) m.GetSlot(1).inMagazine = 1;
        changes = 0;
        m.AddWeapon(launcher);
        Assert.Equal(2, m.Count);
        Assert.Equal(1, m.CurrentIndex);
        // Owned: the magazine is untouched and the reserve grows, also where it is infinite and means nothing.
        Assert.Equal(owned ? (1, 16) : (4, 8), (m.Current.inMagazine, m.Current.reserve));
        Assert.Equal(2, changes); // the selection, then the slots
    }

    [Fact]
    public void Adding_without_selecting_keeps_the_current_slot_and_ignores_nothing_to_add()
    {
        var m = Manager(0, Gun());
        changes = 0;
        // This gun has the same values as the one owned but is another object, and it still gets a
        // slot of its own. A weapon counts as owned by its data object, not by equal numbers.
        m.AddWeapon(Gun(), select: false);
        m.AddWeapon(null);
        Assert.Equal((2, 0, 1), (m.Count, m.CurrentIndex, changes));
    }

    [Fact]
    public void Ammunition_fills_every_reserve_that_counts_and_leaves_magazines_alone()
    {
        var m = Manager(0, Gun(magazine: 30, reserve: 10), Gun(magazine: 5, reserve: 3, infinite: true), Gun(magazine: 8, reserve: 0));
        m.GetSlot(0).inMagazine = 2;
        m.GetSlot(2).inMagazine = 0;
        changes = 0;
        // Each finite reserve grows by two magazines: 10 + 2 x 30 = 70 and 0 + 2 x 8 = 16. The
        // empty magazine in slot 2 starts no reload, and all slots together raise a single
        // Changed.
        m.AddAmmoToAll();
        Assert.Equal((2, 70), (m.GetSlot(0).inMagazine, m.GetSlot(0).reserve));
        Assert.Equal((5, 3), (m.GetSlot(1).inMagazine, m.GetSlot(1).reserve));
        Assert.Equal((0, 16), (m.GetSlot(2).inMagazine, m.GetSlot(2).reserve));
        Assert.False(m.IsReloading);
        Assert.Equal(1, changes);
    }

    [Theory]
    [InlineData(5, 0, false, 30)]
    [InlineData(50, 12, false, 50)]
    [InlineData(0, 0, true, 0)]   // an infinite reserve is left as stored
    public void Refilling_fills_every_magazine_and_guarantees_one_in_reserve(int reserve, int inMagazine, bool infinite, int reserveAfter)
    {
        var m = Manager(0, Gun(magazine: 30, reserve: reserve, infinite: infinite), Gun(magazine: 6, reserve: 0));
        m.GetSlot(0).inMagazine = inMagazine;
        m.GetSlot(1).inMagazine = 1;
        // In each case a reload is running when the refill comes, and the refill has to cancel it.
        m.StartReload();
        m.RefillMagazines();
        Assert.False(m.IsReloading);
        // The reserve is raised to one magazine only if it holds less: 5 becomes 30, while 50
        // stays. Slot 1 is filled too, although it is not selected.
        Assert.Equal((30, reserveAfter), (m.GetSlot(0).inMagazine, m.GetSlot(0).reserve));
        Assert.Equal((6, 6), (m.GetSlot(1).inMagazine, m.GetSlot(1).reserve));
    }

    [Fact]
    public void Every_change_is_announced()
    {
        var m = Manager(0, Gun(60f, magazine: 2, reserve: 4, reload: 0.1f), Gun());
        changes = 0;
        w.Step();
        Fire(m);
        Assert.Equal(1, changes);      // a shot
        w.Step();
        Fire(m);
        Assert.Equal(3, changes);      // the last round, and the reload it starts
        // The reload lasts 6 frames, with one to spare.
        w.Steps(7);
        Assert.Equal(4, changes);      // the reload done
        m.SelectNext(1);
        Assert.Equal(5, changes);
        m.AddAmmoToAll();
        m.RefillMagazines();
        Assert.Equal(7, changes);
        w.Step();
        // Only one frame has passed since the switch, and the delay is 0.15 seconds, or 9 frames.
        Fire(m, pressed: false);       // refused by the switch delay: no change
        Assert.Equal(7, changes);
    }

    // Damage per pellet: damage x multiplier, halves to the even neighbour, at least 1.
    [Theory]
    [InlineData(1, 1.5f, 2)]
    [InlineData(1, 2.5f, 2)]
    [InlineData(1, 0.4f, 1)]
    [InlineData(5, 0.5f, 2)]
    [InlineData(3, 0.5f, 2)]
    [InlineData(2, 1.75f, 4)]
    [InlineData(0, 2f, 1)]
    [InlineData(3, 2f, 6)]
    public void Pellet_damage_is_rounded_to_even_and_at_least_one(int damage, float multiplier, int expected)
    {
        // A real template is needed here, because the damage can only be read from the projectile
        // that was launched.
        var shot = w.Shot("Bullet");
        var gun = Gun(shot: shot);
        gun.damage = damage;
        var m = Manager(0, gun);
        w.Step();
        Assert.True(m.TryFire(Vector2.Zero, Vector2.UnitX, Team.Player, multiplier, true));
        var p = Assert.Single(w.Live(shot)).GetComponent<Projectile>();
        // 1 x 2.5 and 5 x 0.5 both give 2.5 and round down to 2, while 2 x 1.75 gives 3.5 and
        // rounds up to 4. 1 x 0.4 rounds to 0 and is lifted to 1.
        Assert.Equal((expected, Team.Player), (p.Damage, p.Team));
    }

    [Theory]
    [InlineData(8, 10f)]
    [InlineData(1, 3f)]
    [InlineData(0, 3f)]     // fewer than one counts as one
    [InlineData(5, 0f)]
    [InlineData(10_000, 30f)]  // a count with zeros too many: as many as a shot may launch
    public void Each_pellet_has_its_own_angle_within_the_spread_and_its_own_speed(int pellets, float spread)
    {
        var shot = w.Shot("Pellet");
        // A rate above the frame rate allows a shot in each of the 20 frames, and 1000 rounds rule
        // out a reload between them.
        var gun = Gun(rate: 100f, magazine: 1000, shot: shot);
        gun.pellets = pellets;
        gun.spread = spread;
        gun.bulletSpeed = 20f;
        gun.range = 9f;
        gun.explosionRadius = 0.5f;
        gun.projectileScale = 0.7f;
        var m = Manager(0, gun);
        // The test expects the same limits as the manager: 0 pellets become 1, and 10,000 become
        // MaxPellets.
        int count = Math.Clamp(pellets, 1, WeaponManager.MaxPellets);
        var angles = new HashSet<float>();
        var speeds = new HashSet<float>();
        var aim = new Vector2(0f, 3f); // up, and not of unit length
        for (int shotNo = 0; shotNo < 20; shotNo++)
        {
            w.Step();
            int magazine = m.Current.inMagazine;
            Assert.True(m.TryFire(new Vector2(1f, 2f), aim, Team.Player, 1f, true));
            // A shot costs one round however many pellets it launches.
            Assert.Equal(magazine - 1, m.Current.inMagazine);
            var live = w.Live(shot);
            Assert.Equal(count, live.Count);
            foreach (var o in live)
            {
                var p = o.GetComponent<Projectile>();
                // The aim points straight up, which is 90 degrees, so subtracting 90 leaves the
                // pellet's deviation from the aim.
                float angle = MathF.Atan2(p.Velocity.Y, p.Velocity.X) * Mathx.Rad2Deg - 90f;
                float speed = p.Velocity.Length();
                Assert.InRange(angle, -spread - 1e-3f, spread + 1e-3f);
                // Speeds vary from 0.92 to 1.05 of bulletSpeed, here 18.4 to 21. The aim's length
                // of 3 must not multiply them.
                Assert.InRange(speed, 20f * 0.92f - 1e-3f, 20f * 1.05f + 1e-3f);
                Assert.Equal((9f, 0.5f), (p.MaxDistance, p.ExplosionRadius));
                Assert.Equal(new Vector2(0.7f, 0.7f), o.LocalScale);
                Assert.Equal(new Vector2(1f, 2f), o.Position);
                angles.Add(angle);
                speeds.Add(speed);
                // Sends the pellet back to its pool, so that the next shot's live count holds only
                // its own pellets.
                Pool.Despawn(o);
            }
        }
        Assert.Equal(20, WeaponManager.ShotsThisRun);
        // Random angles may coincide, so more than half being different is enough. If all 8
        // pellets of a shot shared one angle, 20 shots would give at most 20 angles, well below
        // the 80 to be exceeded. Without spread, all must be exactly equal.
        if (spread > 0f) Assert.True(angles.Count > 20 * count / 2, $"{angles.Count} angles");
        else Assert.Single(angles);
        Assert.True(speeds.Count > 20 * count / 2, $"{speeds.Count} speeds");
    }

    [Fact]
    public void A_weapon_without_a_projectile_still_spends_its_round()
    {
        var m = Manager(0, Gun(magazine: 2));
        w.Step();
        Assert.True(Fire(m));
        // The shot succeeds and counts towards the run, yet nothing is in flight.
        Assert.Equal((1, 1, 0), (m.Current.inMagazine, WeaponManager.ShotsThisRun, Projectile.ActiveCount));
    }
}
