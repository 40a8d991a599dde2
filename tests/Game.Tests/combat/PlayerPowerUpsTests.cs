/*
 * Checks timed power-ups on a hero: how long each lasts, and what it does to health, movement,
 * damage and sprite colour. The constructor builds the hero with its components in a CoreWorld and
 * steps once to start them. Tests then activate power-ups and mostly step the world before reading
 * effects, while timers are read straight from powers. xUnit makes a new instance for each case,
 * so no timer or count carries over.
 */
using Tavro.Engine;
using Tavro.Engine.Rendering;
using Tavro.Game.Tests.Core;

namespace Tavro.Game.Tests.Combat;

public class PlayerPowerUpsTests
{
    private readonly CoreWorld world = new();
    private readonly PlayerPowerUps powers;
    private readonly PlayerController hero;
    private readonly SpriteRenderer visual;
    private int changes;

    public PlayerPowerUpsTests()
    {
        var o = world.Create("hero");
        o.AddComponent(new Health { team = Team.Player, maxHealth = 3, invulnerableTime = 1f });
        o.AddComponent<PlayerMovement>();
        hero = o.AddComponent<PlayerController>();
        visual = o.AddComponent<SpriteRenderer>();
        powers = o.AddComponent(new PlayerPowerUps { visual = visual }) as PlayerPowerUps;
        powers.Changed += () => changes++;
        world.Step(); // started, nothing active
        // Drops whatever the first step announced, so tests count only their own changes.
        changes = 0;
    }

    [Theory]
    // seconds left, new pickup, seconds left after
    [InlineData(5f, 8f, 8f)]
    [InlineData(5f, 3f, 5f)]
    [InlineData(0f, 3f, 3f)]
    [InlineData(5f, -1f, 5f)]
    [InlineData(5f, float.NaN, 5f)]
    public void A_pickup_extends_to_the_later_end_without_adding_up(float left, float pickup, float after)
    {
        // With 0 seconds left nothing is activated, so that case starts from no timer at all. With
        // 5 left, a pickup of 3 ends earlier and leaves 5, not 8.
        if (left > 0) powers.Activate(PowerUpType.Shield, left);
        changes = 0;
        powers.Activate(PowerUpType.Shield, pickup);
        Assert.Equal(after, powers.Remaining(PowerUpType.Shield), 4);
        // Changed is raised once even when the pickup is too short, negative or NaN and the timer
        // stays as it was.
        Assert.Equal(1, changes);
    }

    [Fact]
    public void Super_power_grants_every_effect_but_keeps_its_own_timer()
    {
        powers.Activate(PowerUpType.SuperPower, 10);
        world.Step();
        // Active and Remaining look at the shield's own timer, so they stay false and 0 while
        // super power shields the hero.
        Assert.False(powers.Active(PowerUpType.Shield));
        Assert.True(hero.Health.Shielded);
        Assert.Equal(PlayerPowerUps.SpeedBoost, hero.Movement.SpeedMultiplier);
        Assert.Equal(2f, powers.DamageMultiplier);
        Assert.Equal(0f, powers.Remaining(PowerUpType.DamageBoost));
    }

    [Theory]
    [InlineData(PowerUpType.Shield, true, 1f, false)]
    [InlineData(PowerUpType.Speed, false, 1.45f, false)]
    [InlineData(PowerUpType.DamageBoost, false, 1f, true)]
    public void Each_power_up_drives_its_own_effect(PowerUpType type, bool shielded, float speed, bool doubled)
    {
        powers.Activate(type, 10);
        world.Step();
        Assert.Equal((shielded, speed, doubled ? 2f : 1f), (hero.Health.Shielded, hero.Movement.SpeedMultiplier, powers.DamageMultiplier));
    }

    [Fact]
    public void An_expired_power_up_has_no_time_left_and_the_last_one_off_is_reported()
    {
        powers.Activate(PowerUpType.Speed, 1);
        world.Step(0.5f);
        changes = 0;
        // Half a second is left and the step is a whole one, so Remaining must stop at 0 and not
        // go to -0.5.
        world.Step(1f);
        Assert.Equal(0f, powers.Remaining(PowerUpType.Speed));
        Assert.False(powers.Active(PowerUpType.Speed));
        Assert.Equal(1, changes);
        Assert.Equal(1f, hero.Movement.SpeedMultiplier);
    }

    [Fact]
    public void Clear_all_ends_every_effect_by_the_next_frame()
    {
        powers.Activate(PowerUpType.SuperPower, 10);
        powers.Activate(PowerUpType.Shield, 10);
        world.Step();
        powers.ClearAll();
        world.Step();
        Assert.False(hero.Health.Shielded);
        Assert.Equal(1f, hero.Movement.SpeedMultiplier);
        Assert.Equal(Color.White, visual.Color);
        Assert.Equal(1f, powers.DamageMultiplier);
    }

    [Theory]
    // power-up, blinks after a hit
    [InlineData(null, true)]
    [InlineData(PowerUpType.Speed, true)]
    [InlineData(PowerUpType.DamageBoost, true)]
    [InlineData(PowerUpType.Shield, false)]
    [InlineData(PowerUpType.SuperPower, false)]
    public void Only_an_unshielded_hero_blinks_after_a_hit(PowerUpType? type, bool blinks)
    {
        if (type.HasValue) powers.Activate(type.Value, 10);
        world.Step();
        // Shielded heroes take no hits; open the window the way a hit would.
        hero.Health.ResetHealth();
        var alphas = new HashSet<float>();
        // Half a second of frames stays inside the 1 second of invulnerableTime, so the blink
        // cannot end early. Full alpha must turn up as well, since a blink alternates and an
        // unblinking hero stays at 1.
        for (int i = 0; i < 30; i++) { world.Step(1f / 60); alphas.Add(visual.Color.A); }
        Assert.Equal(blinks, alphas.Contains(0.35f));
        Assert.Contains(1f, alphas);
    }

    [Theory]
    [InlineData(PowerUpType.Shield, 0.55f, 0.85f, 1f)]
    [InlineData(PowerUpType.DamageBoost, 1f, 0.6f, 0.5f)]
    [InlineData(PowerUpType.Speed, 0.7f, 1f, 0.6f)]
    public void Each_power_up_tints_the_hero(PowerUpType type, float r, float g, float b)
    {
        powers.Activate(type, 10);
        world.Step();
        Assert.Equal(new Color(r, g, b, 1f), visual.Color);
    }

    [Fact]
    public void The_shield_tint_wins_over_the_others_and_super_power_pulses_gold()
    {
        powers.Activate(PowerUpType.Speed, 10);
        powers.Activate(PowerUpType.DamageBoost, 10);
        powers.Activate(PowerUpType.Shield, 10);
        world.Step();
        Assert.Equal(powers.shieldTint, visual.Color);

        // The shield is still running here. Its tint has a red of 0.55, so a red of 1 in each
        // frame shows that gold wins over the shield too.
        powers.Activate(PowerUpType.SuperPower, 10);
        var blues = new List<float>();
        // Sixteen steps of 1/32 second sample half a second of the pulse, enough for blue to come
        // near both its ends.
        for (int i = 0; i < 16; i++) { world.Step(1f / 32); blues.Add(visual.Color.B); Assert.Equal(1f, visual.Color.R); }
        Assert.InRange(blues.Min(), 0.39f, 0.5f);
        Assert.InRange(blues.Max(), 0.9f, 1.01f);
    }
}
