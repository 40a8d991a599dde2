/*
 * Exercises the follow camera: dead zone, look-ahead, level bounds, shake, the static Main
 * reference and snapping. Most tests go through MakeCamera, which configures a controller,
 * attaches it and steps once so that its start-up has run; they then move a target or hero, step,
 * and compare three positions. Focus is the point the dead zone drags along, StablePosition is the
 * followed position without shake, and the object's own position includes the shake. The
 * allocation test works differently: it loads a second copy of the engine and the game and drives
 * them by reflection.
 */
using System.Numerics;
using System.Reflection;
using System.Runtime.Loader;
using Tavro.Engine;
using Tavro.Engine.Rendering;
using Tavro.Game;
using Tavro.Game.Tests.Player;

namespace Tavro.Game.Tests.Scenery;

public class CameraControllerTests
{
    /// <summary>
    /// xUnit creates the class anew for each test case, so the world is fresh each time; statics
    /// such as CameraController.Main and Time.TimeScale are not tied to the instance.
    /// </summary>
    private readonly HeroWorld world = new();

    /// <summary>
    /// The controller is fully set up before it enters the scene, and configure runs last, so it
    /// can override the target and bounds given here. Size 6 with a 16:9 aspect makes the view's
    /// half size 10.667 x 6, on which the bounds tests rely.
    /// </summary>
    private CameraController MakeCamera(SceneObject target = null, bool bounds = false, Action<CameraController> configure = null)
    {
        var o = Scene.CreateDetached("camera");
        o.AddComponent(new Camera { OrthographicSize = 6f, Aspect = 16f / 9f });
        var cc = new CameraController { target = target, useBounds = bounds };
        configure?.Invoke(cc);
        o.AddComponent(cc);
        world.Rt.Scene.Attach(o);
        world.Step();
        return cc;
    }

    [Fact]
    public void Moving_inside_the_dead_zone_does_not_move_the_camera()
    {
        var t = world.Create("target", new Vector2(3, 1));
        var cc = MakeCamera(t);
        var start = cc.Owner.Position;
        // The camera rests two units above its target, so a target at (3, 1) gives (3, 3).
        Assert.Equal(new Vector2(3, 3), start);
        // The zone reaches 0.6 to each side of x = 3 and 1 up from y = 1, so 3.59, 2.41 and 1.9
        // lie just inside. The comparison is exact: even a slow drift would fail.
        foreach (var x in new[] { 3.5f, 2.5f, 3.59f, 2.41f, 3f })
        {
            t.Position = new Vector2(x, 1.9f);
            world.Steps(5);
            Assert.Equal(start, cc.Owner.Position);
        }
    }

    /// <summary>
    /// The focus ends up on the zone's edge, not on the target: 3.7 - 0.6 = 3.1 and 1.9 + 0.6 =
    /// 2.5. Vertically the target rises to 3.5, the zone takes off 1 and the resting height adds 2,
    /// which gives 4.5.
    /// </summary>
    [Theory]
    [InlineData(3.7f, 0f, 3.1f, 3f)]      // past the right edge by 0.1: the focus moves 0.1
    [InlineData(1.9f, 0f, 2.5f, 3f)]      // past the left edge by 0.5
    [InlineData(3f, 2.5f, 3f, 4.5f)]      // up by 2.5 with a vertical zone of 1
    [InlineData(3f, -0.9f, 3f, 3f)]       // down inside the zone
    public void The_dead_zone_edge_drags_the_focus(float x, float dy, float focusX, float focusY)
    {
        var t = world.Create("target", new Vector2(3, 1));
        var cc = MakeCamera(t);
        t.Position = new Vector2(x, 1 + dy);
        world.Step();
        Assert.Equal(focusX, cc.Focus.X, 4);
        Assert.Equal(focusY, cc.Focus.Y, 4);
    }

    [Theory]
    [InlineData(-6.0f, false)]
    [InlineData(-6.1f, true)]
    public void Looks_down_only_when_falling_faster_than_six(float vy, bool looksDown)
    {
        var hero = world.CreateHero(new Vector2(0, 50));
        hero.Movement.Locked = true;
        var cc = MakeCamera(hero.Object);
        // Velocity and position are written again before each step, so nothing the last step did
        // to them adds up, while the look-down gets 30 frames to build.
        for (int i = 0; i < 30; i++)
        {
            hero.Body.Velocity = new Vector2(0, vy);
            hero.Object.Position = new Vector2(0, 50);   // hold the hero still; only its velocity matters
            world.Step();
        }
        // Both values contain the same target height, so their difference is the look-down alone.
        float below = cc.Focus.Y - cc.StablePosition.Y;
        if (looksDown) Assert.True(below > 0.5f, $"looked down by {below}");
        else Assert.Equal(0f, below, 3);
    }

    [Fact]
    public void Leads_in_the_facing_direction()
    {
        var hero = world.CreateHero(new Vector2(0, 50));
        var cc = MakeCamera(hero.Object);
        world.Keys.Held.Add(Tavro.Engine.Input.Key.A);
        world.StepSeconds(0.3f);
        world.Keys.Held.Clear();
        hero.Movement.Locked = true;
        // The short run to the left only sets the facing. The hero is then pinned in place for 240
        // frames, so the camera settles and what remains between focus and stable position is the
        // lead of 2 units.
        for (int i = 0; i < 240; i++)
        {
            hero.Object.Position = new Vector2(0, 50);
            hero.Body.Velocity = Vector2.Zero;
            world.Step();
        }
        Assert.Equal(-1, hero.Movement.FacingDirection);
        Assert.Equal(cc.Focus.X - 2f, cc.StablePosition.X, 1);
    }

    /// <summary>
    /// The view is about 21.3 x 12 and the level 10 x 5, so no position keeps both edges inside.
    /// The level's middle, (5, 2.5), is used on both axes wherever the target stands.
    /// </summary>
    [Theory]
    [InlineData(100f, -50f)]
    [InlineData(-100f, 80f)]
    [InlineData(5f, 2.5f)]
    public void A_level_smaller_than_the_view_centres_the_camera(float x, float y)
    {
        var t = world.Create("target", new Vector2(x, y));
        var cc = MakeCamera(t, bounds: true, c => { c.boundsMin = new Vector2(0, 0); c.boundsMax = new Vector2(10, 5); });
        world.Steps(3);
        Assert.Equal(new Vector2(5, 2.5f), cc.Owner.Position);
    }

    /// <summary>
    /// The limits are the bounds moved inwards by half a view: -10 + 10.6667 = 0.6667, 45 - 10.6667
    /// = 34.3333, -3 + 6 = 3 and 12 - 6 = 6. The test sets no bounds, so these numbers depend on
    /// the controller's defaults.
    /// </summary>
    [Theory]
    // view half size 6 x 10.667 inside bounds (-10,-3)..(45,12)
    [InlineData(0f, 0f, 0.6667f, 3f)]
    [InlineData(20f, 5f, 20f, 5f)]
    [InlineData(100f, 100f, 34.3333f, 6f)]
    public void Clamp_keeps_the_view_inside_the_bounds(float x, float y, float ex, float ey)
    {
        var cc = MakeCamera();
        cc.useBounds = true;
        var p = cc.ClampToBounds(new Vector2(x, y));
        Assert.Equal(ex, p.X, 3);
        Assert.Equal(ey, p.Y, 3);
        cc.useBounds = false;
        Assert.Equal(new Vector2(x, y), cc.ClampToBounds(new Vector2(x, y)));
    }

    [Fact]
    public void The_spring_never_shows_outside_the_level()
    {
        var t = world.Create("target", new Vector2(20, 5));
        var cc = MakeCamera(t, bounds: true);
        t.Position = new Vector2(-200, -200);
        // Each frame of the chase is checked, not just its end, because a spring could overshoot
        // on the way. The target went down and left, so only the view's minimum edges are at
        // stake.
        for (int i = 0; i < 60; i++)
        {
            world.Step();
            var (min, max) = cc.Owner.GetComponent<Camera>().ViewRect;
            Assert.True(min.X >= -10f - 1e-3f && min.Y >= -3f - 1e-3f, $"view {min} left the bounds");
        }
    }

    [Fact]
    public void Overlapping_shakes_keep_the_strongest_and_the_latest_end()
    {
        var cc = MakeCamera();
        cc.Shake(0.5f, 1f);
        Assert.Equal(0.25f, cc.ShakeAmount, 5);           // 0.5 x 0.8 capped at 0.25
        float end = cc.ShakeUntil;
        world.StepSeconds(0.3f);
        // By the same 0.8 scale this asks for 0.08, ending 0.4 s after the first request began
        // instead of 1 s. Both are smaller, so neither may replace the running values. ShakeAmount
        // holds the accepted strength, not the decayed one, and so still reads 0.25.
        cc.Shake(0.1f, 0.1f);
        Assert.Equal(0.25f, cc.ShakeAmount, 5);
        Assert.Equal(end, cc.ShakeUntil, 5);
    }

    [Fact]
    public void A_shake_scale_of_zero_ignores_every_request()
    {
        var cc = MakeCamera(configure: c => c.shakeScale = 0f);
        cc.Shake(1f, 1f);
        // The newest controller is Main, so the static route reaches this same camera and must be
        // ignored like the direct call.
        CameraController.ShakeMain(1f, 1f);
        world.Steps(5);
        Assert.Equal(0f, cc.ShakeAmount);
        Assert.Equal(cc.StablePosition, cc.Owner.Position);
    }

    [Fact]
    public void A_shake_decays_around_the_stable_position_and_ends()
    {
        var cc = MakeCamera();
        var stable = cc.StablePosition;
        CameraController.ShakeMain(0.3f, 0.5f);
        float strongest = 0f, late = 0f;
        for (int i = 0; i < 30; i++)
        {
            world.Step();
            Assert.Equal(stable, cc.StablePosition);
            float off = (cc.Owner.Position - stable).Length();
            // The accepted strength is 0.3 x 0.8 = 0.24 for each axis, so the farthest possible
            // offset is the diagonal, about 0.339.
            Assert.True(off <= 0.24f * MathF.Sqrt(2f) + 1e-4f);
            // Maxima over several frames are compared, since a single frame of a shake may happen
            // to lie close to the centre.
            if (i < 10) strongest = MathF.Max(strongest, off);
            if (i >= 25) late = MathF.Max(late, off);
        }
        Assert.True(strongest > 0.01f, "it shook");
        Assert.True(late < strongest);
        // Passes the shake's end at 0.5 s, after which the camera must stand exactly on the stable
        // position, with no rest of an offset.
        world.StepSeconds(0.1f);
        Assert.Equal(stable, cc.Owner.Position);
        Assert.Equal(0f, cc.ShakeAmount);
    }

    [Fact]
    public void A_paused_game_holds_the_shake_still()
    {
        var cc = MakeCamera();
        cc.Shake(0.3f, 1f);
        world.Steps(3);
        Time.TimeScale = 0f;
        // Most of the one-second shake is still to come, so an unpaused camera would go on moving;
        // ten steps at time scale zero must keep the offset as it is.
        var held = cc.Owner.Position;
        world.Steps(10);
        Assert.Equal(held, cc.Owner.Position);
        Time.TimeScale = 1f;
    }

    [Fact]
    public void Main_is_the_last_created_and_only_its_own_destruction_clears_it()
    {
        var a = MakeCamera();
        var b = MakeCamera();
        Assert.Same(b, CameraController.Main);
        // Main already points to b here, so the end of a must leave it alone. The step afterwards
        // lets the destruction take effect.
        a.Owner.Destroy();
        world.Step();
        Assert.Same(b, CameraController.Main);
        b.Owner.Destroy();
        world.Step();
        Assert.Null(CameraController.Main);
        CameraController.ShakeMain(1f, 1f);    // nothing to shake, nothing happens
    }

    [Fact]
    public void Without_a_target_it_follows_the_hero_of_the_level()
    {
        var hero = world.CreateHero(new Vector2(7, 4));
        // The hero is created first because the single step in MakeCamera is all the time the
        // lookup gets before the assertions.
        var cc = MakeCamera();
        Assert.Same(hero.Object, cc.target);
        Assert.Equal(7f, cc.StablePosition.X, 2);   // snapped; the look-ahead has only begun to lead
        Assert.Equal(6f, cc.StablePosition.Y, 4);
    }

    [Fact]
    public void Snap_jumps_to_the_target_and_resets_the_zoom()
    {
        var t = world.Create("target", new Vector2(0, 0));
        var cc = MakeCamera(t);
        var cam = cc.Owner.GetComponent<Camera>();
        cam.OrthographicSize = 9f;
        t.Position = new Vector2(30, 4);
        // No step follows, so Snap itself has to place the camera, at 4 + 2 = 6 in height, and
        // bring the size back from 9 to 6.
        cc.Snap();
        Assert.Equal(new Vector2(30, 6), cc.Owner.Position);
        Assert.Equal(6f, cam.OrthographicSize);
    }

    [Fact]
    public void The_first_shake_of_a_run_allocates_nothing_in_the_frame()
    {
        // Statics that a run builds on first use must be built by the time play starts. Earlier tests of this
        // process have warmed them already, so this one plays in a context of its own with fresh statics.
        var fresh = new FreshStatics();
        try
        {
            var engine = fresh.LoadFromAssemblyName(new AssemblyName("Tavro.Engine"));
            var game = fresh.LoadFromAssemblyName(new AssemblyName("Tavro.Game"));
            var runtimeType = engine.GetType("Tavro.Engine.Runtime", throwOnError: true);
            // Types from the fresh context are not the ones this test was compiled against, even
            // with equal names, so a cast to Runtime would fail; hence dynamic and reflection.
            dynamic rt = Activator.CreateInstance(runtimeType);
            dynamic cam = rt.Scene.CreateObject("camera", null);
            cam.AddComponent(engine.GetType("Tavro.Engine.Rendering.Camera", throwOnError: true));
            dynamic cc = cam.AddComponent(game.GetType("Tavro.Game.CameraController", throwOnError: true));
            cc.useBounds = false;
            // A typed delegate keeps dynamic dispatch, which can allocate, out of the measured
            // call. Its float and bool come from the shared core library, so the signature matches
            // across contexts.
            var frame = runtimeType.GetMethod("Frame").CreateDelegate<Action<float, bool>>((object)rt);
            for (int i = 0; i < 30; i++) frame(1f / 60f, true);

            // Requested before the first reading, so that whatever the dynamic call allocates is
            // not counted; only one frame runs between the two readings.
            cc.Shake(0.3f, 0.5f);
            long before = GC.GetAllocatedBytesForCurrentThread();
            frame(1f / 60f, true);
            long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
            // Shows that the measured frame really had a shake running; without one, zero bytes
            // would prove nothing.
            Assert.True((bool)(cc.ShakeAmount > 0f));
            Assert.Equal(0L, allocated);
        }
        finally { fresh.Unload(); }
    }

    /// <summary>Loads the engine and the game again, so their statics start unbuilt; everything else is shared.</summary>
    private sealed class FreshStatics : AssemblyLoadContext
    {
        /// <summary>
        /// Collectible, because Unload throws on a context that is not.
        /// </summary>
        public FreshStatics() : base("fresh-statics", isCollectible: true) { }

        /// <summary>
        /// Null passes the name on to the default context. Only the two named assemblies are read
        /// again from the output folder, which gives them a second set of statics.
        /// </summary>
        protected override Assembly Load(AssemblyName name) =>
            name.Name is "Tavro.Engine" or "Tavro.Game"
                ? LoadFromAssemblyPath(Path.Combine(AppContext.BaseDirectory, name.Name + ".dll"))
                : null;
    }
}
