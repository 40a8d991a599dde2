/*
 * Pins down how Health takes damage, heals, dies and resets, and the order in which its events
 * fire. Make builds a component on a fresh object and subscribes handlers that write every event,
 * with the dead flag and hit points at that moment, into a shared log. Tests then act on the
 * component and compare either its state or the log's exact lines. Time moves only when a test
 * steps the world, so hits without a step between them land at the same instant.
 */
using System.Numerics;
using Tavro.Engine;

namespace Tavro.Game.Tests.Core;

public class HealthTests
{
    private readonly CoreWorld world = new();
    /// <summary>
    /// xUnit builds a new instance for every test case, so the log starts empty; tests clear it
    /// when their setup hits would add lines.
    /// </summary>
    private readonly List<string> log = new();

    /// <summary>
    /// The default window of 0 lets hits in a row all land; tests about blocking pass their own.
    /// </summary>
    private Health Make(int max = 3, Team team = Team.Enemy, float invulnerable = 0f)
    {
        // The values are set before the component joins its object, and the handlers come after,
        // so the log holds nothing raised while it is added.
        var h = new Health { maxHealth = max, team = team, invulnerableTime = invulnerable };
        world.Create("target").AddComponent(h);
        h.Damaged += d => log.Add($"Damaged({d}) dead={h.IsDead} hp={h.Current}");
        h.Changed += () => log.Add($"Changed dead={h.IsDead} hp={h.Current}");
        h.Died += () => log.Add($"Died dead={h.IsDead}");
        return h;
    }

    [Fact]
    public void Lethal_hit_reports_damage_then_change_then_death()
    {
        var h = Make(max: 2);
        h.TakeDamage(5, new Vector2(1, 0));

        // The event carries the full 5 although only 2 points were left, while hp stops at 0.
        // IsDead is still false during Damaged and Changed and turns true by the time Died is
        // raised.
        Assert.Equal(new[] { "Damaged(5) dead=False hp=0", "Changed dead=False hp=0", "Died dead=True" }, log);
        Assert.Equal(new Vector2(1, 0), h.LastHitDirection);
    }

    /// <summary>
    /// Neutral attackers hurt even their own side, while Player and Enemy spare theirs. The last
    /// two rows pair sides that could hurt a living target, so the false comes from death alone.
    /// </summary>
    [Theory]
    // attacker, target side, target dead, hurts
    [InlineData(Team.Neutral, Team.Neutral, false, true)]
    [InlineData(Team.Neutral, Team.Player, false, true)]
    [InlineData(Team.Player, Team.Player, false, false)]
    [InlineData(Team.Player, Team.Enemy, false, true)]
    [InlineData(Team.Player, Team.Neutral, false, true)]
    [InlineData(Team.Enemy, Team.Player, false, true)]
    [InlineData(Team.Enemy, Team.Neutral, false, true)]
    [InlineData(Team.Enemy, Team.Enemy, false, false)]
    [InlineData(Team.Neutral, Team.Enemy, true, false)]
    [InlineData(Team.Enemy, Team.Player, true, false)]
    public void Sides_decide_who_can_hurt_whom(Team attacker, Team side, bool dead, bool hurts)
    {
        var h = Make(team: side);
        if (dead) h.Kill();
        Assert.Equal(hurts, Health.CanHurt(attacker, h));
    }

    [Fact]
    public void Nothing_hurts_a_missing_target() => Assert.False(Health.CanHurt(Team.Neutral, null));

    [Theory]
    // window, seconds between the hits, second accepted
    [InlineData(0f, 0f, true)]
    [InlineData(1f, 0.5f, false)]
    [InlineData(1f, 1f, true)]
    [InlineData(1f, 1.5f, true)]
    public void Invulnerability_window_follows_each_accepted_hit(float window, float gap, bool accepted)
    {
        var h = Make(max: 5, invulnerable: window);
        h.TakeDamage(1);
        log.Clear();
        // With no gap both hits share one instant, which a window of 0 must still accept. A gap
        // equal to the window is also accepted: the end is exclusive.
        if (gap > 0) world.Step(gap);
        h.TakeDamage(1);

        Assert.Equal(accepted ? 3 : 4, h.Current);
        // An accepted hit logs Damaged and Changed, a refused one nothing.
        Assert.Equal(accepted ? 2 : 0, log.Count);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(-3)]
    public void Non_positive_damage_changes_nothing_and_opens_no_window(int damage)
    {
        var h = Make(max: 3, invulnerable: 1f);
        h.TakeDamage(damage);
        Assert.Empty(log);
        Assert.False(h.RecentlyHit);

        // No time has passed, so this hit lands (3 to 2) only if the refused one opened no window.
        h.TakeDamage(1);
        Assert.Equal(2, h.Current);
    }

    [Theory]
    [InlineData(true, false)]
    [InlineData(false, true)]
    public void Shield_and_invincibility_ignore_hits_but_not_kill(bool shielded, bool invincible)
    {
        var h = Make();
        h.Shielded = shielded;
        h.Invincible = invincible;
        h.TakeDamage(2);
        Assert.Equal(3, h.Current);
        Assert.Empty(log);
        Assert.True(h.IsInvulnerable);

        h.Kill();
        Assert.True(h.IsDead);
        // Kill lowers hp to 0 without a Damaged event, so listeners for damage hear nothing of it.
        Assert.Equal(new[] { "Changed dead=False hp=0", "Died dead=True" }, log);
    }

    [Fact]
    public void Kill_right_after_a_hit_still_kills_and_a_second_kill_does_nothing()
    {
        // The hit opens a five-second window and the clock never moves, so Kill has to work inside
        // it.
        var h = Make(invulnerable: 5f);
        h.TakeDamage(1);
        h.Kill();
        h.Kill();
        Assert.Single(log, l => l.StartsWith("Died"));
    }

    [Theory]
    // start hp (after damage), heal, expected
    [InlineData(3, 1, 3)]
    [InlineData(1, 1, 2)]
    [InlineData(1, int.MaxValue, 3)]
    public void Heal_adds_up_to_the_maximum_and_always_reports_a_change(int hp, int amount, int expected)
    {
        var h = Make(max: 3);
        if (hp < 3) h.TakeDamage(3 - hp);
        log.Clear();
        h.Heal(amount);
        Assert.Equal(expected, h.Current);
        // The row starting at 3 gains nothing and still reports a change. The int.MaxValue row
        // would overflow if the amount were simply added to 1 before capping.
        Assert.Equal(new[] { $"Changed dead=False hp={expected}" }, log);
    }

    [Theory]
    // first blow kills, event whose handler strikes once more, that strike kills (a hit of 5 otherwise)
    [InlineData(false, "Damaged", true)]
    [InlineData(false, "Changed", true)]
    [InlineData(false, "Damaged", false)]
    [InlineData(true, "Changed", false)]
    public void A_finishing_blow_from_inside_a_handler_still_means_one_death(bool firstKills, string during, bool secondKills)
    {
        var h = Make(max: 3);
        int deaths = 0;
        bool struck = false;
        h.Died += () => deaths++;
        void Strike()
        {
            // The strike can raise the very event that called it. Setting the flag before striking
            // stops endless recursion.
            if (struck) return;
            struck = true;
            if (secondKills) h.Kill(); else h.TakeDamage(5);
        }
        if (during == "Damaged") h.Damaged += _ => Strike(); else h.Changed += Strike;

        // In the last row Kill raises Changed while IsDead is still false, so the nested hit
        // arrives halfway through a death and must not cause a second one.
        if (firstKills) h.Kill(); else h.TakeDamage(1);

        Assert.Equal((1, true, 0), (deaths, h.IsDead, h.Current));
    }

    [Fact]
    public void Healing_the_dead_does_nothing()
    {
        var h = Make();
        h.Kill();
        log.Clear();
        h.Heal(2);
        Assert.Equal(0, h.Current);
        Assert.Empty(log);
    }

    [Fact]
    public void Reset_revives_with_a_grace_period_that_blocks_hits()
    {
        var h = Make(max: 4);
        h.Shielded = true;
        h.Kill();
        // With the shield down and Invincible cleared by the reset, the invulnerability checked
        // below can come only from the grace period. The component's own window is 0, so that is
        // not its source either.
        h.Shielded = false;
        h.Invincible = true;
        h.ResetHealth();

        Assert.False(h.IsDead);
        Assert.False(h.Invincible);
        Assert.Equal(4, h.Current);
        Assert.True(h.RecentlyHit);
        Assert.True(h.IsInvulnerable);

        world.Step(1.25f);
        h.TakeDamage(1);
        Assert.Equal(4, h.Current);

        // A hit at 1.25 s was blocked and one at 1.5 s lands, so the grace period ends between the
        // two.
        world.Step(0.25f);
        Assert.False(h.RecentlyHit);
        h.TakeDamage(1);
        Assert.Equal(3, h.Current);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(-4)]
    public void A_maximum_below_one_counts_as_one(int max)
    {
        var created = Make(max: max);
        Assert.Equal(1, created.Max);
        Assert.Equal(1, created.Current);

        // Starts with 3 of 3, so Current reading 1 shows that Configure refills to the new maximum
        // as well as clamping it.
        var configured = Make();
        configured.Configure(max, Team.Player, 0.5f);
        Assert.Equal((1, 1, Team.Player, 0.5f), (configured.Max, configured.Current, configured.Team, configured.invulnerableTime));
    }
}
