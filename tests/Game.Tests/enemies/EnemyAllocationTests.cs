/*
 * Plays a scene of four patrolling enemies through hits, death, loot and fade, and measures the
 * bytes this thread allocates in the stepping loop alone, with spawning and loot counting kept
 * outside the measured window.
 */
using System.Numerics;
using Tavro.Engine;

namespace Tavro.Game.Tests.Enemies;

public class EnemyAllocationTests : IDisposable
{
    private readonly EnemyWorld w = new();

    public void Dispose() => w.Dispose();

    [Fact]
    public void Patrol_hits_death_drop_and_fade_allocate_nothing_once_warm()
    {
        w.Floor(-20, 200);
        w.Hero(new Vector2(-15f, 0f));
        // Counts the runs of Play and shifts each one 20 units right, which four enemies 5 apart
        // fit into; the final totals scale with it, however many runs the helper makes.
        int round = 0;
        int removed = 0, dropped = 0;
        long Play()
        {
            // Made with the scene: four patrolling enemies that flash, drop loot and fade.
            var enemies = new List<ProbeEnemy>();
            for (int i = 0; i < 4; i++)
                enemies.Add(w.Enemy(new Vector2(20f * round + 5f * i, 0f), x =>
                {
                    x.patrol = true;
                    x.hitFx = w.Spark;
                    x.dropTemplate = w.LootTemplate;
                    x.dropChance = i % 2 == 0 ? 1f : 0f;
                }, hp: 40));
            round++;
            w.W.Rt.Physics.StockForScene();
            w.Steps(30);
            int lootBefore = w.ShownLoot().Count;

            long start = GC.GetAllocatedBytesForCurrentThread();
            for (int f = 0; f < 360; f++)
            {
                w.Step();
                // Frames 0 to 114 give 20 hits of 1, leaving 20 of 40 health, so the flashing
                // enemies survive until the 100 at frame 120.
                if (f < 120 && f % 6 == 0)
                    foreach (var e in enemies) e.Health.TakeDamage(1, new Vector2(1f, 0f));
                if (f == 120)
                    foreach (var e in enemies) e.Health.TakeDamage(100);
            }
            long allocated = GC.GetAllocatedBytesForCurrentThread() - start;

            foreach (var e in enemies) if (!e.IsAlive) removed++;
            dropped += w.ShownLoot().Count - lootBefore;
            return allocated;
        }

        Assert.Equal(0, Steady.LeastAllocated(Play));
        // The window did what it claims: every enemy died, half of them dropped, all were removed.
        Assert.Equal(4 * round, removed);
        Assert.Equal(2 * round, dropped);
    }
}
