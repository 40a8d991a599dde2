/*
 * Checks which clip the hero's animation picks for a given situation and how the sprite then plays
 * it. Build makes a hero with weapons, combat and a child sprite that has a clip for each name, in
 * the air or on a floor. The state tests prepare health, keys, combat fields and velocity, then
 * call ChooseClip with no step after the velocity is set, so that movement cannot change it first.
 * The playback tests step the world instead and read the clip and frame the sprite has reached.
 */
using System.Numerics;
using Tavro.Engine;
using Tavro.Engine.Input;
using Tavro.Engine.Rendering;
using Tavro.Game;

namespace Tavro.Game.Tests.Player;

public class PlayerAnimationTests
{
    private readonly HeroWorld world = new();

    private static readonly Sprite Frame = new("f", null, new RectInt(0, 0, 8, 8), new Vector2(0.5f, 0), 8);
    private static readonly string[] ClipNames =
        { "idle", "walk", "run", "jump", "fall", "crouch", "crouch_shoot", "prone", "aim_up", "aim_diag", "shoot", "reload", "throw", "hurt", "death" };

    private (Hero Hero, PlayerAnimation Anim, SpriteAnim Sprite, PlayerCombat Combat) Build(bool onGround, Action<PlayerMovement> configure = null)
    {
        if (onGround) world.Ground(-50, 50);
        // The airborne hero stays near height 20, since the world has no ground and no gravity
        // here. Ten hit points let the one-point hit of the "hurt" rows leave the hero alive, so
        // hurt and dead stay separate cases.
        var hero = world.CreateHero(onGround ? Vector2.Zero : new Vector2(0, 20), configure, invulnerable: 0f, maxHealth: 10);
        hero.Object.AddComponent<WeaponManager>();
        var combat = hero.Object.AddComponent<PlayerCombat>();
        var sprite = world.Rt.Scene.CreateObject("Sprite", hero.Object);
        sprite.AddComponent<SpriteRenderer>();
        var clips = new List<SpriteClip>();
        // Three frames give indexes 0 to 2, enough to tell a clip that advances from one that is
        // restarted. Jump and death do not loop, so death can finish and stay on its last frame.
        foreach (var n in ClipNames) clips.Add(new SpriteClip(n, new[] { Frame, Frame, Frame }, 10, loop: n != "jump" && n != "death"));
        var sa = (SpriteAnim)sprite.AddComponent(new SpriteAnim { clips = clips, defaultClip = "idle" });
        var anim = hero.Object.AddComponent<PlayerAnimation>();
        world.Steps(2);
        if (onGround) Assert.True(hero.Movement.IsGrounded, "standing on the ground box");
        return (hero, anim, sa, combat);
    }

    // What a shot and a throw leave behind, without a weapon or a grenade to make them.
    private static void Shot(PlayerCombat c) => c.lastShotTime = Time.NowPrecise;
    /// <summary>
    /// The throw lasts until 0.3 s from now, and the tests ask for the clip without a step in
    /// between, so it is still under way.
    /// </summary>
    private static void Threw(PlayerCombat c) => c.throwAnimUntil = Time.NowPrecise + 0.3;

    /// <summary>A reload under way: a weapon with rounds missing from its magazine and some in reserve.</summary>
    private static void Reloading(WeaponManager weapons)
    {
        weapons.AddWeapon(new WeaponData { magazineSize = 10, startReserve = 20 });
        weapons.GetSlot(0).inMagazine = 3;
        weapons.StartReload();
        // A reload that failed to start is reported here, not later as a wrong clip.
        Assert.True(weapons.IsReloading);
    }

    /// <summary>
    /// Swaps the whole held set. The hero notices only at the next step.
    /// </summary>
    private void Hold(params Key[] keys)
    {
        world.Keys.Held.Clear();
        foreach (var k in keys) world.Keys.Held.Add(k);
    }

    /// <summary>
    /// States are matched by substring, so "dead+throwing" sets up both. The rows fix the order of
    /// precedence: death, hurt, throw, then jump or fall. Rising at 5 shows jump, but rising at 0.5
    /// already shows fall, and a shot in the air changes nothing.
    /// </summary>
    [Theory]
    [InlineData("dead", "death")]
    [InlineData("dead+throwing", "death")]
    [InlineData("hurt", "hurt")]
    [InlineData("hurt+throwing", "hurt")]
    [InlineData("throwing", "throw")]
    [InlineData("rising", "jump")]
    [InlineData("slow-rise", "fall")]
    [InlineData("falling", "fall")]
    [InlineData("falling+shot", "fall")]
    public void Airborne_and_overriding_states(string state, string clip)
    {
        var (hero, anim, _, combat) = Build(onGround: false);
        if (state.Contains("dead")) hero.Health.Kill();
        if (state.Contains("hurt")) hero.Health.TakeDamage(1);
        if (state.Contains("throwing")) Threw(combat);
        if (state.Contains("shot")) Shot(combat);
        // Set after the damage, because a hit's knock-back writes the body's velocity too. A state
        // that names no rise falls at 3.
        hero.Body.Velocity = state switch
        {
            "rising" => new Vector2(0, 5f),
            "slow-rise" => new Vector2(0, 0.5f),
            _ => new Vector2(0, -3f),
        };
        Assert.Equal(clip, anim.ChooseClip());
    }

    [Theory]
    [InlineData("", 0f, "idle")]
    [InlineData("", 0.3f, "idle")]                 // a drift counts as standing
    [InlineData("", 0.31f, "walk")]
    [InlineData("", 7f, "walk")]                   // fast but not running
    [InlineData("run", 7f, "run")]
    [InlineData("run", 5.2f, "walk")]              // not above walk speed + 0.2
    [InlineData("crouch", 0f, "crouch")]
    [InlineData("crouch+shot", 0f, "crouch_shoot")]
    [InlineData("prone+shot", 0f, "prone")]
    [InlineData("up+poseUp", 0f, "aim_up")]
    [InlineData("poseUp", 0f, "idle")]
    [InlineData("shot+poseUp", 0f, "aim_up")]
    [InlineData("shot+poseDiag", 0f, "aim_diag")]
    [InlineData("up+poseDiag", 0f, "aim_diag")]
    [InlineData("shot", 0f, "shoot")]
    [InlineData("shot", 5f, "walk")]
    [InlineData("reloading", 0f, "reload")]
    [InlineData("reloading+shot", 0f, "shoot")]
    public void Grounded_states(string state, float speed, string clip)
    {
        var (hero, anim, _, combat) = Build(onGround: true);
        var keys = new List<Key>();
        if (state.Contains("run")) keys.AddRange(new[] { Key.D, Key.LeftShift });
        if (state.Contains("crouch")) keys.Add(Key.S);
        if (state.Contains("prone")) keys.Add(Key.C);
        // Contains is case-sensitive, so "poseUp" does not hold W. That is why "poseUp" alone
        // expects idle, while "up+poseUp" expects aim_up.
        if (state.Contains("up")) keys.Add(Key.W);
        Hold(keys.ToArray());
        world.Steps(3);
        if (state.Contains("shot")) Shot(combat);
        if (state.Contains("reloading")) Reloading(combat.Weapons);
        combat.Pose = state.Contains("poseUp") ? AimPose.Up : state.Contains("poseDiag") ? AimPose.DiagUp : AimPose.Forward;
        // Replaces the speed the steps produced, so the row's exact number is what gets judged:
        // with run held, 7 shows run and 5.2 still shows walk.
        hero.Body.Velocity = new Vector2(speed, 0);
        Assert.Equal(clip, anim.ChooseClip());
    }

    [Fact]
    public void Running_at_walk_speed_shows_walk()
    {
        // With the run speed lowered to 5 the hero never gets above walk speed plus 0.2, so walk
        // is shown although IsRunning is true.
        var (hero, anim, _, _) = Build(onGround: true, m => m.runSpeed = 5f);
        Hold(Key.D, Key.LeftShift);
        world.StepSeconds(0.5f);
        Assert.True(hero.Movement.IsRunning);
        Assert.Equal("walk", anim.ChooseClip());
    }

    [Fact]
    public void The_death_clip_is_not_restarted_each_frame()
    {
        var (hero, _, sprite, _) = Build(onGround: false);
        hero.Health.Kill();
        // One second outlasts the three frames. A clip restarted each frame would still be at
        // frame 0 and never finish.
        world.StepSeconds(1f);
        Assert.Equal("death", sprite.CurrentClip);
        Assert.True(sprite.IsFinished);
        Assert.Equal(2, sprite.Frame);
    }

    [Fact]
    public void An_air_jump_restarts_the_jump_clip()
    {
        // Two air jumps are needed, as there is no ground and both requests come in the air.
        var (hero, _, sprite, _) = Build(onGround: false, m => m.airJumps = 2);
        hero.Movement.RequestJump();
        world.StepSeconds(0.15f);
        Assert.Equal("jump", sprite.CurrentClip);
        // The clip must have left frame 0 before the second jump, or the 0 read afterwards would
        // prove nothing.
        Assert.True(sprite.Frame > 0);
        hero.Movement.RequestJump();
        world.Step();
        Assert.Equal("jump", sprite.CurrentClip);
        Assert.Equal(0, sprite.Frame);
    }

    [Fact]
    public void Without_a_combat_component_the_combat_rules_are_skipped()
    {
        // This hero has no combat component, so holding W finds no aim pose to show and the clip
        // stays idle.
        world.Ground(-50, 50);
        var hero = world.CreateHero(Vector2.Zero);
        var anim = hero.Object.AddComponent<PlayerAnimation>();
        Hold(Key.W);
        world.Steps(3);
        Assert.Equal("idle", anim.ChooseClip());
    }
}
