/*
 * Proves that a busy fight allocates no managed memory once pools and buffers have grown. The test
 * builds a range with targets, a wall, two weapons and grenades, and the local function Play runs
 * the same 240 frames on it and returns the bytes allocated. Play runs twice to warm up, then
 * Steady.LeastAllocated takes it for the measurement. The last checks make sure that shots and
 * hits did happen, as an idle run would also allocate nothing.
 */
using System.Numerics;
using Tavro.Engine;
using Tavro.Engine.Physics;

namespace Tavro.Game.Tests.Combat;

public class CombatAllocationTests : IDisposable
{
    private readonly CombatWorld w = new();

    public void Dispose() => w.Dispose();

    [Fact]
    public void Firing_flying_hitting_and_exploding_allocate_nothing_once_warm()
    {
        w.World.Create("audio").AddComponent(new AudioManager());
        w.Effect("Spark");
        w.Effect("Boom");
        var bullet = w.Shot("Bullet", ",\"impactFx\":\"Spark\"");
        var rocketShot = w.Shot("Rocket", ",\"explosionFx\":\"Boom\"");
        var grenade = w.Shot("Grenade", ",\"fuseTime\":0.4,\"gravity\":18,\"explosionFx\":\"Boom\"");

        w.Wall(new Vector2(5f, -1.5f), new Vector2(30f, 1f));   // floor, top at -1
        w.Wall(new Vector2(12f, 0f), new Vector2(1f, 6f));
        // A million hit points keep the targets alive through all runs, so each run takes the same
        // paths.
        var near = w.Target(new Vector2(4f, 0f), hp: 1_000_000);
        var far = w.Target(new Vector2(7f, 0.5f), hp: 1_000_000);
        // Stands behind the wall and beyond the rifle's range of 14, so its damage shows that the
        // blasts set off by the far target ran.
        var away = w.Target(new Vector2(30f, 0f), hp: 1_000_000);
        var loose = w.Target(new Vector2(8f, -0.5f), hp: 1_000_000, body: BodyType.Dynamic);
        var looseBody = loose.GetComponent<RigidBody>();
        // Each hit on the far one sets off a blast by the one away: blasts inside blasts and inside shots.
        far.Damaged += _ => Explosion.Create(away.Owner.Position, 1f, 1, Team.Player, null, large: false);

        // The small magazine and short reload bring reloading into the run, while the huge reserve
        // keeps ammunition from running out.
        var rifle = new WeaponData { fireRate = 60f, pellets = 3, spread = 4f, magazineSize = 40, reloadTime = 0.2f, startReserve = 1_000_000, projectileTemplate = bullet, range = 14f };
        var launcher = new WeaponData { fireRate = 4f, automatic = false, magazineSize = 4, reloadTime = 0.3f, infiniteReserve = true, projectileTemplate = rocketShot, explosionRadius = 1.5f, bulletSpeed = 15f };
        var o = Scene.CreateDetached("hero");
        var weapons = new WeaponManager();
        o.AddComponent(weapons);
        w.World.Rt.Scene.Attach(o);
        weapons.AddWeapon(rifle);
        // Left unselected so that the rifle in slot 0 stays in hand until SelectNext at frame 120.
        weapons.AddWeapon(launcher, select: false);

        int shots = 0;
        long Play()
        {
            // The same seed, body position and weapon state make runs alike, so a later run should
            // need no more pooled instances than the warm ones did.
            GameRandom.Seed(11);
            looseBody.Position = new Vector2(8f, -0.5f);
            looseBody.Velocity = Vector2.Zero;
            weapons.Select(0);
            weapons.RefillMagazines();
            w.Steps(30); // what the last run left in flight ends, and the switch delay passes
            int before = WeaponManager.ShotsThisRun;
            // Read after the 30 settling frames, so what they allocate is not counted.
            long start = GC.GetAllocatedBytesForCurrentThread();
            for (int f = 0; f < 240; f++)
            {
                w.Step();
                if (f == 120) weapons.SelectNext(1);
                weapons.TryFire(new Vector2(0f, 0.1f), Vector2.UnitX, Team.Player, 1.5f, f % 8 == 0);
                if (f % 20 == 0)
                {
                    var g = Pool.Spawn(grenade, new Vector2(1f, 0f), 0f).GetComponent<Projectile>();
                    g.LaunchVelocity(new Vector2(6f, 2f), 2, Team.Player, 2f);
                }
                // Blasts at x = 7.5 with radius 2 reach the far target, whose handler then creates
                // another blast while this one is still running.
                if (f % 3 == 0) Explosion.Create(new Vector2(7.5f, 0f), 2f, 3, Team.Neutral, null);
            }
            long allocated = GC.GetAllocatedBytesForCurrentThread() - start;
            shots = WeaponManager.ShotsThisRun - before;
            return allocated;
        }

        // Warm: instances in the pools, lists and buffers at their sizes, every path run once.
        Play();
        Play();
        // Taken after the warm runs, so the check below proves hits during the measured ones.
        int hurtBefore = near.Current;
        long least = Steady.LeastAllocated(Play);
        Assert.True(shots > 50, $"{shots} shots");
        Assert.True(near.Current < hurtBefore && far.Current < 1_000_000 && away.Current < 1_000_000);
        Assert.Equal(0L, least);
    }
}
