/*
 * Checks how the hero's controller turns keys, hits, death and respawn into stance, body shape,
 * movement lock and velocity. Each test builds its own world, places a hero on a floor or in the
 * air, holds keys, steps frames and reads the hero's parts. Keys act only when a frame is stepped,
 * while damage and respawn act inside the call, so their results are often read with no step
 * between. Gravity is off, so a hero in the air stays up and a velocity keeps the value the
 * controller or movement gave it.
 */
using System.Numerics;
using Tavro.Engine;
using Tavro.Engine.Audio;
using Tavro.Engine.Input;
using Tavro.Engine.Physics;
using Tavro.Engine.Rendering;
using Tavro.Game;

namespace Tavro.Game.Tests.Player;

// Measures allocation over a window that cannot be repeated (a first time, a whole sequence): runs alone, so no
// other class's one-off runtime work lands in it.
[Collection(SharedState.Name)]
public class PlayerControllerTests
{
    private readonly HeroWorld world = new();

    /// <summary>
    /// Keys left out are let go at the next step, and a call with no keys releases everything.
    /// </summary>
    private void Hold(params Key[] keys)
    {
        world.Keys.Held.Clear();
        foreach (var k in keys) world.Keys.Held.Add(k);
    }

    /// <summary>
    /// The floor's top is at height 0, where the feet are put. The assert makes a bad set-up fail
    /// here, not in the middle of a stance check.
    /// </summary>
    private Hero Grounded(int maxHealth = 5, float invulnerable = 1f)
    {
        world.Ground(-30, 30);
        var hero = world.CreateHero(Vector2.Zero, maxHealth: maxHealth, invulnerable: invulnerable);
        world.Steps(2);
        Assert.True(hero.Movement.IsGrounded, "standing on the ground box");
        return hero;
    }

    /// <summary>
    /// Keys, expected stance, capsule width, height and direction. Lying down swaps the long side:
    /// 1.5 wide and 0.45 high, reached by C alone or by down with control.
    /// </summary>
    public static TheoryData<Key[], PlayerStance, float, float, CapsuleDirection> Stances => new()
    {
        { new Key[0], PlayerStance.Stand, 0.6f, 1.5f, CapsuleDirection.Vertical },
        { new[] { Key.S }, PlayerStance.Crouch, 0.6f, 1.0f, CapsuleDirection.Vertical },
        { new[] { Key.C }, PlayerStance.Prone, 1.5f, 0.45f, CapsuleDirection.Horizontal },
        { new[] { Key.S, Key.LeftControl }, PlayerStance.Prone, 1.5f, 0.45f, CapsuleDirection.Horizontal },
    };

    [Theory]
    [MemberData(nameof(Stances))]
    public void Stance_follows_down_and_lie_down_and_reshapes_the_body_from_the_feet(Key[] keys, PlayerStance stance, float w, float h, CapsuleDirection dir)
    {
        var hero = Grounded();
        Hold(keys);
        world.Steps(2);
        Assert.Equal(stance, hero.Controller.Stance);
        Assert.Equal(new Vector2(w, h), hero.Capsule.Size);
        Assert.Equal(dir, hero.Capsule.Direction);
        // Half the height as offset keeps the capsule's bottom at the feet: 0.75 standing, 0.5
        // crouched, 0.225 prone.
        Assert.Equal(new Vector2(0, h / 2), hero.Capsule.Offset);
        Assert.Equal(stance != PlayerStance.Stand, hero.Movement.Locked);
    }

    // Steps separated by '|', keys within a step by ','; each step is held for a few frames.
    [Theory]
    [InlineData("S|S,LeftControl|S|S,LeftControl||S")]      // crouch, prone, back and forth, up, crouch
    [InlineData("C||C|Down,RightControl|Down||Down,C|C")]
    public void Changing_stance_allocates_nothing_also_the_first_time(string steps)
    {
        var hero = Grounded();
        // Keys are parsed before measuring. An empty step, as between the two bars in "S||S",
        // means no keys, so the hero stands up there.
        var held = new List<Key[]>();
        foreach (var step in steps.Split('|'))
            held.Add(step.Length == 0 ? Array.Empty<Key>() : Array.ConvertAll(step.Split(','), Enum.Parse<Key>));
        // The test keyboard's set grows once here, not while measuring.
        foreach (var keys in held) foreach (var k in keys) world.Keys.Held.Add(k);
        // Clearing a HashSet keeps its storage, so adding the same keys again below allocates
        // nothing.
        world.Keys.Held.Clear();
        var seen = new bool[3];
        // Taken once the hero, key arrays and result array exist, so only the key changes and the
        // frames count. The counter covers this thread alone.
        long before = GC.GetAllocatedBytesForCurrentThread();
        foreach (var keys in held)
        {
            world.Keys.Held.Clear();
            for (int i = 0; i < keys.Length; i++) world.Keys.Held.Add(keys[i]);
            world.Steps(4);
            // Marks each stance reached. Without it, a sequence that never changed stance would
            // also measure zero.
            seen[(int)hero.Controller.Stance] = true;
        }
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal(new[] { true, true, true }, seen);
        Assert.Equal(0, allocated);
    }

    [Theory]
    [InlineData(Key.S)]
    [InlineData(Key.C)]
    public void In_the_air_every_stance_is_standing(Key key)
    {
        // Ten units up with no ground, so the stance keys have no effect and the hero can still be
        // steered.
        var hero = world.CreateHero(new Vector2(0, 10));
        Hold(key);
        world.Steps(3);
        Assert.Equal(PlayerStance.Stand, hero.Controller.Stance);
        Assert.False(hero.Movement.Locked);
    }

    [Fact]
    public void Jump_from_a_crouch_stands_up_and_jumps_at_once()
    {
        var hero = Grounded();
        Hold(Key.S);
        world.Steps(2);
        Assert.Equal(PlayerStance.Crouch, hero.Controller.Stance);

        Hold(Key.S, Key.Space);
        world.Step();
        Assert.Equal(PlayerStance.Stand, hero.Controller.Stance);
        Assert.False(hero.Movement.Locked);
        // The first step stands the hero up and frees the movement. The speed is read one step
        // later and is still the full 14, as no gravity takes from it.
        world.Step();
        Assert.Equal(14f, hero.Body.Velocity.Y, 3);
    }

    [Fact]
    public void Releasing_lie_down_under_a_low_ceiling_stands_up_at_once()
    {
        var hero = Grounded();
        var ceiling = Scene.CreateDetached("ceiling");
        ceiling.Layer = HeroWorld.Layer("Ground");
        // The ceiling spans 0.9 to 1.1: above the prone body's 0.45, but inside the standing
        // body's 1.5. It is attached only once the hero lies down, so it does not overlap the
        // standing hero at the start.
        ceiling.LocalPosition = new Vector2(0, 1.0f);
        ceiling.AddComponent(new BoxCollider { Size = new Vector2(6, 0.2f) });
        Hold(Key.C);
        world.Steps(2);
        world.Rt.Scene.Attach(ceiling);
        world.Step();
        Hold();
        world.Step();
        // Standing up does not wait for headroom.
        Assert.Equal(PlayerStance.Stand, hero.Controller.Stance);
    }

    /// <summary>
    /// Only the sign of the sideways direction counts: -0.5 still pushes at the full 4. With 0 the
    /// push goes against the facing, so a hero facing right flies left. The upward part is 5 in
    /// each row, whatever the hit's own 0.3.
    /// </summary>
    [Theory]
    [InlineData(1f, 1, 4f)]      // hit from the left side pushes right
    [InlineData(-0.5f, 1, -4f)]
    [InlineData(0f, 1, -4f)]     // no direction: pushed backwards
    [InlineData(0f, -1, 4f)]
    public void A_hit_knocks_the_hero_back(float dirX, int facing, float vx)
    {
        var hero = world.CreateHero(new Vector2(0, 10));
        if (facing < 0)
        {
            // Two frames of A turn the hero left, then the key is let go so that only the hit
            // moves the hero.
            Hold(Key.A);
            world.Steps(2);
            Hold();
        }
        world.Step();
        Assert.Equal(facing, hero.Movement.FacingDirection);

        hero.Health.TakeDamage(1, new Vector2(dirX, 0.3f));
        // Read without a step: the knock-back is set inside TakeDamage.
        Assert.Equal(new Vector2(vx, 5f), hero.Body.Velocity);
        Assert.True(hero.Controller.IsHurt);
        world.StepSeconds(0.35f);
        Assert.False(hero.Controller.IsHurt);
    }

    [Fact]
    public void While_hurt_the_hero_stands()
    {
        var hero = Grounded();
        Hold(Key.S);
        world.Steps(2);
        // S stays held, so the hero would crouch again on the next step if the hurt state did not
        // keep it standing.
        hero.Health.TakeDamage(1, Vector2.Zero);
        Assert.Equal(PlayerStance.Stand, hero.Controller.Stance);
        world.Step();
        Assert.Equal(PlayerStance.Stand, hero.Controller.Stance);
    }

    [Fact]
    public void A_hit_shakes_the_main_camera()
    {
        var cam = Scene.CreateDetached("cam");
        cam.AddComponent(new Camera());
        var cc = (CameraController)cam.AddComponent(new CameraController { useBounds = false });
        world.Rt.Scene.Attach(cam);
        var hero = world.CreateHero(new Vector2(0, 10));
        world.Step();
        hero.Health.TakeDamage(1);
        // The shake is there as soon as TakeDamage returns, before a camera update could change
        // it.
        Assert.Equal(0.18f * 0.8f, cc.ShakeAmount, 5);
    }

    /// <summary>
    /// Starting from 5 hit points, 4 damage leaves 1 and is announced, 3 leaves 2 and is not, and 5
    /// kills without the warning.
    /// </summary>
    [Theory]
    [InlineData(4, true)]
    [InlineData(3, false)]
    [InlineData(5, false)]
    public void Low_health_is_announced_at_exactly_one_hit_point(int damage, bool announced)
    {
        var voice = Scene.CreateDetached("voice");
        var clip = new AudioClip("low", new float[4410], 44100);
        // The level-start line is turned off so that a playing source can only mean the low-health
        // line. The clip lasts 0.1 s and is checked at once, before it can end.
        var announcer = (VoiceAnnouncer)voice.AddComponent(new VoiceAnnouncer
        {
            playLevelStartOnStart = false,
            entries = new[] { new VoiceAnnouncer.VoiceEntry { line = VoiceLine.LowHealth, clips = new[] { clip } } },
        });
        world.Rt.Scene.Attach(voice);
        var hero = world.CreateHero(new Vector2(0, 10));
        world.Step();
        hero.Health.TakeDamage(damage, Vector2.Zero);
        Assert.Equal(announced, announcer.Source.IsPlaying);
    }

    [Fact]
    public void Death_locks_the_hero_and_ignores_input_until_respawn()
    {
        var hero = world.CreateHero(new Vector2(0, 10), invulnerable: 0f);
        int died = 0;
        hero.Controller.Died += () => died++;
        world.Step();
        hero.Health.TakeDamage(99, Vector2.Zero);
        Assert.Equal(1, died);
        Assert.True(hero.Controller.IsDead);
        Assert.True(hero.Movement.Locked);

        world.StepSeconds(0.3f);             // the knock-back window passes
        // Clears what the knock-back left, so any speed after the next half second could only come
        // from the held keys.
        hero.Body.Velocity = Vector2.Zero;
        Hold(Key.D, Key.LeftShift, Key.Space);
        world.StepSeconds(0.5f);
        Assert.Equal(Vector2.Zero, hero.Body.Velocity);

        Hold();
        // Everything below up to the next key is read without a step, so Respawn must restore it
        // all itself.
        hero.Controller.Respawn(new Vector2(5, 3));
        Assert.Equal(new Vector2(5, 3), hero.Object.Position);
        Assert.False(hero.Controller.IsDead);
        Assert.Equal(5, hero.Health.Current);
        Assert.False(hero.Movement.Locked);
        Assert.False(hero.Controller.IsHurt);
        Assert.True(hero.Controller.InputEnabled);
        Assert.Equal(PlayerStance.Stand, hero.Controller.Stance);
        // This hero's own invulnerable time is 0, so the protection comes from the respawn, not
        // from a hit.
        Assert.True(hero.Health.IsInvulnerable);

        Hold(Key.D);
        world.StepSeconds(0.3f);
        Assert.True(hero.Body.Velocity.X > 0f);
    }

    [Fact]
    public void Input_off_stops_the_steering()
    {
        var hero = world.CreateHero(new Vector2(0, 10));
        Hold(Key.D);
        world.StepSeconds(0.3f);
        // D stays held, so the hero coming to rest shows that the key is ignored, not released.
        hero.Controller.InputEnabled = false;
        world.StepSeconds(1f);
        Assert.Equal(0f, hero.Body.Velocity.X, 3);
    }

    [Fact]
    public void Respawn_snaps_the_camera_and_refills_through_the_combat_component()
    {
        var hero = world.CreateHero(new Vector2(0, 0));
        var combat = (PlayerCombat)hero.Object.AddComponent(new PlayerCombat { grenades = 3 });
        // Added with 3 grenades and then brought down to 1: the respawn must give back the 3 and
        // raise Changed once.
        combat.grenades = 1;
        int changed = 0;
        combat.Changed += () => changed++;
        var cam = Scene.CreateDetached("cam");
        cam.AddComponent(new Camera());
        cam.AddComponent(new CameraController { target = hero.Object, useBounds = false });
        world.Rt.Scene.Attach(cam);
        world.Step();
        hero.Controller.Respawn(new Vector2(40, 8));
        Assert.Equal((3, 1), (combat.Grenades, changed));
        // The camera is 2 above the hero's new place with no frame in between, so it jumped there
        // and did not glide.
        Assert.Equal(new Vector2(40, 10), cam.Position);
    }

    [Fact]
    public void Without_a_capsule_the_stance_still_changes()
    {
        var hero = world.CreateHero(new Vector2(0, 10), withCapsule: false);
        world.Step();
        Assert.Null(hero.Controller.body);
        // Called directly because the hero is in the air, where the stance keys would leave it
        // standing.
        hero.Controller.ApplyStance(PlayerStance.Prone, force: false);
        Assert.Equal(PlayerStance.Prone, hero.Controller.Stance);
    }

    [Fact]
    public void Instance_is_cleared_only_by_its_own_destruction()
    {
        var a = world.CreateHero(new Vector2(0, 10));
        var b = world.CreateHero(new Vector2(5, 10));
        Assert.Same(b.Controller, PlayerController.Instance);
        // The older hero goes first: the newer one has taken over Instance, so this destruction
        // must not clear it.
        a.Object.Destroy();
        world.Step();
        Assert.Same(b.Controller, PlayerController.Instance);
        b.Object.Destroy();
        world.Step();
        Assert.Null(PlayerController.Instance);
    }
}
