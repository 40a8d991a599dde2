/*
 * Checks the assist and comfort settings through their effect on a running world: damage taken,
 * falls, camera shake and the power-up outline. Each test writes to the static GameShell.Settings,
 * then steps the world and reads the hero, camera or renderers. As that state outlives a test,
 * Dispose resets it, and the shared xunit collection keeps these tests from running in parallel
 * with others in it.
 */
using System.Numerics;
using Tavro.Engine;
using Tavro.Engine.Physics;
using Tavro.Engine.Rendering;
using Tavro.Game.Tests.Player;

namespace Tavro.Game.Tests.Shell;

/// <summary>Assist (half damage, a fall puts the hero back) and the comfort settings that touch play: shake and the outline.</summary>
[Collection(SharedState.Name)]
public class AssistAndComfortTests : IDisposable
{
    private readonly HeroWorld world = new(gravity: true);

    public void Dispose() => GameShell.Reset();

    /// <summary>
    /// Half of 7 is 3.5 and costs 4; a hit of 1 still costs 1, so assist does not make small hits
    /// free.
    /// </summary>
    [Theory]
    [InlineData(false, 1, 1)]
    [InlineData(false, 3, 3)]
    [InlineData(true, 1, 1)]
    [InlineData(true, 2, 1)]
    [InlineData(true, 3, 2)]
    [InlineData(true, 7, 4)]
    public void Assist_halves_the_heros_damage_rounding_up(bool assist, int hit, int taken)
    {
        GameShell.Settings.assist = assist;
        // Health of 10 exceeds the largest hit, so no case ends at zero and hides the amount
        // taken.
        var hero = world.CreateHero(new Vector2(0, 10), maxHealth: 10, invulnerable: 0f);
        world.Step();
        hero.Health.TakeDamage(hit);
        Assert.Equal(10 - taken, hero.Health.Current);
    }

    [Fact]
    public void With_assist_a_fall_into_a_kill_zone_costs_one_point_and_puts_the_hero_on_his_last_ground()
    {
        GameShell.Settings.assist = true;
        world.Ground(-4, 0, top: 0);
        var hero = world.CreateHero(new Vector2(-2, 0.05f), maxHealth: 3, invulnerable: 0f);
        var zone = Scene.CreateDetached("pit");
        zone.Layer = HeroWorld.Layer("Trigger");
        // The pit spans x 2 to 8 and y -7 to -5, clear of the ground, which ends at x 0. A hero
        // dropped at (5, 3) therefore falls straight into it.
        zone.LocalPosition = new Vector2(5, -6);
        zone.AddComponent(new BoxCollider { Size = new Vector2(6, 2), IsTrigger = true });
        zone.AddComponent<KillZone>();
        world.Rt.Scene.Attach(zone);
        // Gives the hero time to land, so that LastGround holds a real standing place before the
        // fall.
        world.Steps(20);
        Assert.True(hero.Movement.IsGrounded);
        var stood = hero.Movement.LastGround;

        hero.Movement.Teleport(new Vector2(5, 3));
        world.Steps(90);
        Assert.False(hero.Health.IsDead);
        Assert.Equal(2, hero.Health.Current);
        // Back on the ground he stood on (the point of damage knocks him back a little, away from the pit).
        Assert.True(Vector2.Distance(stood, hero.Object.Position) < 1.5f, $"at {hero.Object.Position}, stood at {stood}");
        Assert.True(hero.Movement.IsGrounded);

        // The same fall without assist. He still has 2 points, so losing one would not kill him:
        // the death shows that the zone kills outright.
        GameShell.Settings.assist = false;
        hero.Movement.Teleport(new Vector2(5, 3));
        world.Steps(90);
        Assert.True(hero.Health.IsDead);
    }

    [Theory]
    [InlineData(ShakeLevel.Full, 0.2f)]
    [InlineData(ShakeLevel.Reduced, 0.08f)]
    [InlineData(ShakeLevel.Off, 0f)]
    public void The_shake_setting_scales_the_cameras_shake(ShakeLevel level, float expected)
    {
        GameShell.Settings.shake = level;
        var cam = world.Create("camera");
        cam.AddComponent(new Camera { OrthographicSize = 6f, Aspect = 16f / 9f });
        // A scale of 1 and a maximum well above 0.2 leave the setting as the only thing that
        // changes the amount: Reduced gives 0.2 x 0.4 = 0.08.
        var controller = new CameraController { shakeScale = 1f, maxShake = 1f, useBounds = false };
        cam.AddComponent(controller);
        world.Step();
        controller.Shake(0.2f, 1f);
        // Read before another step, so no time has passed in which the shake could die down.
        Assert.Equal(expected, controller.ShakeAmount, 4);
    }

    [Fact]
    public void The_outline_shows_behind_a_tinted_hero_only_with_the_setting_and_a_power_up()
    {
        var hero = world.CreateHero(new Vector2(0, 10));
        var sprite = new SpriteRenderer { Sprite = Assets.WhiteSprite, SortingOrder = 5 };
        hero.Object.AddComponent(sprite);
        var powers = new PlayerPowerUps { visual = sprite };
        hero.Object.AddComponent(powers);
        world.Step();
        // Collected anew on each call, because outline renderers may be added under the hero after
        // the test has begun.
        List<SpriteRenderer> Others()
        {
            var all = new List<SpriteRenderer>();
            hero.Object.GetComponentsInChildren(all);
            return all.Where(r => r != sprite).ToList();
        }
        int Outlines() => Others().Count(r => r.IsActiveAndEnabled);

        powers.Activate(PowerUpType.Speed, 5f);
        world.Step();
        Assert.Equal(0, Outlines());
        // The power-up is already running: the setting must take effect on the next step without
        // activating it again.
        GameShell.Settings.powerUpOutline = true;
        world.Step();
        Assert.Equal(4, Outlines());
        // One below the hero's own order of 5, so the four copies draw behind him.
        Assert.All(Others(), r => Assert.Equal(4, r.SortingOrder));
        // The setting stays on here, so the outline must go because the power-up ended.
        powers.ClearAll();
        world.Step();
        Assert.Equal(0, Outlines());
    }
}
