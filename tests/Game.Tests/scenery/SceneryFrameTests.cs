/*
 * Runs parallax layers, a foreground layer and particles behind a camera that follows a target,
 * and checks what they take from the camera and what they allocate. The constructor sets up the
 * camera and its target afresh for each test, as xunit builds a new instance every time. The tests
 * then move the target, call Step, and compare the scenery with the camera as it stands after that
 * same step.
 */
using System.Numerics;
using Tavro.Engine;
using Tavro.Engine.Rendering;
using Tavro.Game;

namespace Tavro.Game.Tests.Scenery;

/// <summary>The scenery together behind a following camera: who sees this frame's camera, and what a frame costs.</summary>
public class SceneryFrameTests
{
    private readonly SceneryWorld w = new(controller: true);
    private readonly CameraController cc;
    private readonly SceneObject target;

    public SceneryFrameTests()
    {
        // With no dead zone, no look-ahead and little smoothing, the camera's travel follows from
        // the target's position alone.
        cc = w.Camera.Owner.GetComponent<CameraController>();
        cc.smoothTime = 0.05f;
        cc.horizontalDeadZone = 0f;
        cc.lookAheadDistance = 0f;
        target = w.World.Create("target", Vector2.Zero);
        cc.SetTarget(target);
    }

    /// <summary>
    /// One factor serves both axes. Components and art are in place before Attach, so the scene
    /// takes up the layer whole.
    /// </summary>
    private ParallaxLayer Layer(float parallax, bool infinite, Vector2 artAt, float artWidth = 4f, bool foreground = false)
    {
        var o = Scene.CreateDetached("layer");
        var layer = (ParallaxLayer)o.AddComponent(new ParallaxLayer { parallax = parallax, verticalParallax = parallax, infinite = infinite });
        if (foreground) o.AddComponent(new ForegroundLayer());
        SceneryWorld.Art("art", SceneryWorld.Box(artWidth, 2f), artAt, o);
        w.Rt.Scene.Attach(o);
        return layer;
    }

    [Fact]
    public void Every_scenery_part_sees_this_frames_camera()
    {
        w.World.CreateHero(new Vector2(0f, 0f));
        var back = Layer(0.25f, infinite: false, Vector2.Zero);
        // Travels with the camera; its art starts 3 to the hero's right and comes over the hero as the camera moves left.
        var front = Layer(0f, infinite: false, new Vector2(3.5f, 1f), artWidth: 1f, foreground: true);
        var particles = Scene.CreateDetached("particles");
        // With no velocity, no wobble and parallax 0 the particles should keep their place
        // relative to the camera, so the offsets saved below stay a valid reference.
        var field = (AmbientParticles)particles.AddComponent(new AmbientParticles
        {
            sprites = new[] { SceneryWorld.Box(0.1f, 0.1f) }, count = 8, parallax = 0f, velocityMin = Vector2.Zero, velocityMax = Vector2.Zero, wobble = 0f,
        });
        w.Rt.Scene.Attach(particles);
        w.Step();
        var camStart = cc.StablePosition;
        var offsets = Enumerable.Range(0, field.Count).Select(i => field.Particle(i).t.Position - w.Camera.Owner.Position).ToArray();
        var sprite = front.Owner.GetComponentInChildren<SpriteRenderer>();

        // Following to -3 would carry the art's left edge from 3 to 0, so it passes 0.8 after
        // about 2.2 units of travel; the back layer is then near -1.65.
        target.Position = new Vector2(-3f, 0f);
        for (int f = 0; f < 60 && sprite.Color.A == 1f; f++)
        {
            var frontBefore = front.Owner.Position;
            w.Step();
            // A part still using the previous frame's camera would be off by one frame's travel
            // and fail the checks below.
            var travel = cc.StablePosition - camStart;
            Assert.Equal(travel.X * 0.75f, back.Owner.Position.X, 4);
            Assert.Equal(travel.X, front.Owner.Position.X, 4);
            for (int i = 0; i < field.Count; i++)
                if (field.Particle(i).age > 0f)
                    Assert.Equal(offsets[i].X, (field.Particle(i).t.Position - w.Camera.Owner.Position).X, 3);
            // The frame the art first reaches the hero area (right edge 0.8) is the frame it starts to fade.
            var (min, _) = sprite.Bounds;
            if (min.X <= 0.8f) Assert.True(sprite.Color.A < 1f, $"frame {f}: covering at {min.X} but not fading");
            else Assert.Equal(1f, sprite.Color.A);
            Assert.NotEqual(frontBefore, front.Owner.Position);
        }
        // The loop also ends after 60 frames, so this fails a run in which the art never faded.
        Assert.True(sprite.Color.A < 1f);
    }

    [Fact]
    public void A_warm_frame_of_scenery_allocates_nothing()
    {
        w.World.CreateHero(new Vector2(0f, 0f));
        var layers = new[]
        {
            Layer(0f, infinite: true, Vector2.Zero, artWidth: 6f),
            Layer(0.5f, infinite: true, Vector2.Zero, artWidth: 9f),
            Layer(1.2f, infinite: true, new Vector2(0f, 1f), artWidth: 2f, foreground: true),
        };
        layers[1].smoothing = 0.2f;
        var particles = Scene.CreateDetached("particles");
        particles.AddComponent(new AmbientParticles { sprites = new[] { SceneryWorld.Box(0.1f, 0.1f) }, count = 40, spinRange = new Vector2(10f, 90f) });
        w.Rt.Scene.Attach(particles);

        // Returns the bytes this thread allocated over 600 steps. Each run restarts the target at
        // x 0 after the last one left it near -22, so that jump is measured too.
        long Play()
        {
            long start = GC.GetAllocatedBytesForCurrentThread();
            for (int f = 0; f < 600; f++)
            {
                // Back and forth past the hero: tiles wrap both ways, the foreground fades in and out, particles recycle.
                target.Position = new Vector2(MathF.Sin(f * 0.02f) * 40f, MathF.Sin(f * 0.05f) * 3f);
                w.Step();
            }
            return GC.GetAllocatedBytesForCurrentThread() - start;
        }
        // An uncounted run first, so that one-time costs such as JIT compilation stay out of the
        // measurement.
        Play();
        Assert.Equal(0L, Steady.LeastAllocated(Play));
    }
}
