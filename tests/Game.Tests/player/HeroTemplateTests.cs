/*
 * Loads the real object templates from the assets folder and checks that their components, layers
 * and references fit together. Each test instantiates a template and steps the world once before
 * reading the result, so that start-up work has been done.
 */
using System.Numerics;
using Tavro.Engine;
using Tavro.Engine.Physics;
using Tavro.Engine.Rendering;
using Tavro.Game;

namespace Tavro.Game.Tests.Player;

/// <summary>The shipped templates load and are wired the way the hero, camera and triggers expect.</summary>
public class HeroTemplateTests
{
    private readonly HeroWorld world = new();

    /// <summary>
    /// Both settings are static and may hold what another test left. The cache is cleared so that
    /// templates are read again from this root.
    /// </summary>
    public HeroTemplateTests()
    {
        Assets.Root = null;             // the repository's assets folder
        ObjectTemplate.ClearCache();
    }

    [Fact]
    public void The_hero_template_is_wired_feet_first()
    {
        var o = ObjectTemplate.Get("Hero").Instantiate(new Vector2(3, 1));
        world.Step();
        Assert.Equal(HeroWorld.Layer("Player"), o.Layer);
        var pc = o.GetComponent<PlayerController>();
        var pm = o.GetComponent<PlayerMovement>();
        var capsule = o.GetComponent<CapsuleCollider>();
        Assert.Same(capsule, pc.body);
        Assert.Equal(new Vector2(0.6f, 1.5f), capsule.Size);
        // The offset is half the height, 1.5 / 2 = 0.75, which puts the capsule's bottom at the
        // object's position: the feet.
        Assert.Equal(new Vector2(0, 0.75f), capsule.Offset);
        Assert.True(o.GetComponent<RigidBody>().FreezeRotation);
        Assert.Equal(o.Position, pm.groundCheck.Position);
        Assert.True(pm.groundLayer.Contains(HeroWorld.Layer("Ground")));
        // With his own layer in the mask the hero's body could count as ground.
        Assert.False(pm.groundLayer.Contains(HeroWorld.Layer("Player")));
        var health = o.GetComponent<Health>();
        Assert.Equal((Team.Player, 5, 1f), (health.Team, health.Max, health.invulnerableTime));
        Assert.NotNull(o.GetComponent<PlayerInputReader>());
        Assert.NotNull(o.GetComponent<PlayerPowerUps>());
        var sprite = o.FindChild("Sprite");
        Assert.Same(sprite.GetComponent<SpriteRenderer>(), pm.spriteRenderer);
        Assert.Equal(10, pm.spriteRenderer.SortingOrder);
        var anim = sprite.GetComponent<SpriteAnim>();
        Assert.Same(anim, o.GetComponent<PlayerAnimation>().anim);
        foreach (var clip in new[] { "idle", "walk", "run", "jump", "fall", "crouch", "crouch_shoot", "prone", "aim_up", "aim_diag", "shoot", "reload", "throw", "hurt", "death" })
            Assert.True(anim.HasClip(clip), clip);
        Assert.Same(pc, PlayerController.Instance);
    }

    /// <summary>
    /// The camera is given no target. The hero exists before the step, so the camera can find him
    /// by itself when it starts.
    /// </summary>
    [Fact]
    public void The_camera_template_finds_the_hero_at_start()
    {
        var hero = ObjectTemplate.Get("Hero").Instantiate(new Vector2(12, 4));
        var cam = ObjectTemplate.Get("MainCamera").Instantiate(Vector2.Zero);
        var cc = cam.GetComponent<CameraController>();
        cc.useBounds = false;
        world.Step();
        Assert.Same(cc, CameraController.Main);
        Assert.Same(hero, cc.target);
        Assert.Equal(6f, cam.GetComponent<Camera>().OrthographicSize, 2);
    }

    [Theory]
    [InlineData("Checkpoint", typeof(Checkpoint))]
    [InlineData("Spikes", typeof(Hazard))]
    [InlineData("FireHazard", typeof(Hazard))]
    [InlineData("ElectricFloor", typeof(Hazard))]
    [InlineData("KillZone", typeof(KillZone))]
    [InlineData("LevelExit", typeof(LevelExit))]
    public void Level_trigger_templates_are_trigger_areas(string template, Type rule)
    {
        // The step comes before the layer check, so the layer is read as it stands once the object
        // is running.
        var o = ObjectTemplate.Get(template).Instantiate(new Vector2(5, 0));
        world.Step();
        var box = o.GetComponent<BoxCollider>();
        Assert.True(box.IsTrigger);
        Assert.Equal(HeroWorld.Layer("Trigger"), o.Layer);
        bool found = false;
        // The component type is known only at run time, so the components are searched one by one;
        // IsInstanceOfType accepts subclasses too.
        for (int i = 0; i < o.ComponentCount; i++) found |= rule.IsInstanceOfType(o.GetComponentAt(i));
        Assert.True(found);
    }
}
