/*
 * Starts the runtime through Boot.CreateRuntime and checks the process-wide state it leaves: the
 * physics layer names and the mobile flag. One test goes on to load a level and reload it, the
 * other starts with and without the touch option. Since that state is static, both tests put it
 * back in a finally block for the tests that follow.
 */
using Tavro.Engine;
using Tavro.Engine.Host;
using Tavro.Engine.Physics;

namespace Tavro.Game.Tests.host;

/// <summary>What the executable's start-up sets before the first level, and what a reload keeps.</summary>
public class BootTests
{
    [Fact]
    public void The_game_layers_exist_before_the_level_loads_and_survive_a_reload()
    {
        // Clears names left by an earlier test, which could otherwise make the checks after
        // start-up pass by themselves.
        PhysicsLayers.Reset();
        Assert.Equal(-1, PhysicsLayers.NameToLayer("Player")); // the engine alone knows only Default
        Assets.Root = Path.Combine(Repo.Root(), "assets");
        ObjectTemplate.ClearCache();
        try
        {
            var rt = Boot.CreateRuntime(new HostOptions(Tavro.Program.Profile) { Headless = true });
            // Layer 0 is Default, so the game's names start at 1: the name at index 1 gets layer
            // 2, the number expected for Player below.
            for (int i = 0; i < GameSetup.PhysicsLayerNames.Count; i++)
                Assert.Equal(i + 1, PhysicsLayers.NameToLayer(GameSetup.PhysicsLayerNames[i]));
            for (int load = 0; load < 2; load++)
            {
                // The second pass requests a reload and runs one fixed step, so the same checks
                // then see the reloaded scene.
                if (load == 0) rt.LoadNow("level1");
                else { rt.RequestReload(); rt.Frame(1f / 60f, fixedOneStep: true); }
                int player = PhysicsLayers.NameToLayer("Player"), enemy = PhysicsLayers.NameToLayer("Enemy");
                Assert.Equal(2, player);
                Assert.Equal(player, PlayerController.Instance.Owner.Layer);
                Assert.Equal(PhysicsLayers.NameToLayer("Ground"), rt.Scene.Find("Ground").Layer);
                Assert.False(PhysicsLayers.Collides(player, enemy)); // the game manager's switch, made again on load
                Assert.True(PhysicsLayers.Collides(player, PhysicsLayers.NameToLayer("Ground")));
            }
            Assert.Equal(0, Faults.Count);
        }
        finally
        {
            Assets.Root = null;
            ObjectTemplate.ClearCache();
            // Reset comes before Register, because it drops the game's layer names.
            PhysicsLayers.Reset();
            GameSetup.Register();
        }
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Only_touch_mode_plays_as_on_a_phone(bool touch)
    {
        Assets.Root = Path.Combine(Repo.Root(), "assets");
        try
        {
            string[] args = touch ? ["--headless", "--touch"] : ["--headless"];
            var options = HostOptions.Parse(args, Tavro.Program.Profile);
            // Starting from the opposite value proves that start-up writes the flag both ways:
            // without touch it is true here and must come out false.
            Tavro.Engine.Input.Platform.IsMobile = !touch; // whatever a run before left
            Boot.CreateRuntime(options);
            Assert.Equal(touch, Tavro.Engine.Input.Platform.IsMobile);
            Assert.Equal(touch, MobileControls.ShouldShow(false));
            Assert.Contains("--touch", options.HelpText);
        }
        finally
        {
            Tavro.Engine.Input.Platform.IsMobile = false;
            Assets.Root = null;
            PhysicsLayers.Reset();
            GameSetup.Register();
        }
    }
}
