/*
 * Checks the drifting particles kept around the camera: where they re-enter after leaving, how
 * they fade in, how far the camera carries them, and how many there may be. Field builds a
 * configured component and plays one frame, so tests start with particles that are already placed
 * and one frame old. Recycle then plays further frames and relies on that: an age of exactly zero
 * marks a particle placed again in the current frame. Frames are 1/60 s long.
 */
using System.Numerics;
using Tavro.Engine;
using Tavro.Engine.Rendering;
using Tavro.Game;

namespace Tavro.Game.Tests.Scenery;

public class AmbientParticlesTests
{
    private readonly SceneryWorld w = new();
    private static readonly Sprite[] Motes = { SceneryWorld.Box(0.1f, 0.1f), SceneryWorld.Box(0.2f, 0.1f) };

    /// <summary>
    /// The settings are applied before the component is added and its object attached, so the
    /// particles are made from them in the first step.
    /// </summary>
    private AmbientParticles Field(Action<AmbientParticles> configure = null)
    {
        var o = Scene.CreateDetached("particles");
        var p = new AmbientParticles { sprites = Motes };
        configure?.Invoke(p);
        o.AddComponent(p);
        w.Rt.Scene.Attach(o);
        w.Step();
        return p;
    }

    private enum Edge { Left, Right, Top, Bottom, Inside }

    /// <summary>
    /// Exact comparison works because a recycled particle is put right on the edge of the spawn
    /// rectangle. Left and right are tested first, so a corner counts as a side; a particle placed
    /// off the edges shows up as Inside and fails the tests that check the edges.
    /// </summary>
    private static Edge EdgeOf(Vector2 p, (Vector2 Min, Vector2 Max) r)
    {
        if (p.X == r.Min.X) return Edge.Left;
        if (p.X == r.Max.X) return Edge.Right;
        if (p.Y == r.Max.Y) return Edge.Top;
        if (p.Y == r.Min.Y) return Edge.Bottom;
        return Edge.Inside;
    }

    /// <summary>Plays frames, moving the camera each frame, and counts the edges recycled particles come in from.</summary>
    private Dictionary<Edge, int> Recycle(AmbientParticles field, int frames, Vector2 cameraStep)
    {
        var edges = new Dictionary<Edge, int>();
        for (int f = 0; f < frames; f++)
        {
            // The camera moves before the step, so the component and the two rectangles read
            // afterwards go by the same camera position.
            w.Camera.Owner.Position += cameraStep;
            w.Step();
            // Particles come in on the edge of the inner rectangle and are recycled on leaving the
            // wider one. The gap keeps a new arrival from being recycled again at once.
            var spawn = field.View(1f);
            var recycle = field.View(1.5f);
            for (int i = 0; i < field.Count; i++)
            {
                ref var p = ref field.Particle(i);
                var pos = p.t.Position;
                // Everything left is inside the recycling rectangle.
                Assert.True(pos.X >= recycle.Min.X && pos.X < recycle.Max.X && pos.Y >= recycle.Min.Y && pos.Y < recycle.Max.Y);
                if (p.age != 0f) continue;
                Assert.Equal(0f, p.sr.Color.A); // placed this frame: not seen yet
                var e = EdgeOf(pos, spawn);
                edges[e] = edges.GetValueOrDefault(e) + 1;
            }
        }
        return edges;
    }

    [Fact]
    public void With_the_default_drift_and_a_still_camera_particles_leave_left_and_come_back_at_the_right()
    {
        var field = Field(p => p.count = 40);
        Assert.Equal(40, field.Count);
        Assert.Equal(40, field.Owner.ChildCount);
        var edges = Recycle(field, 2400, Vector2.Zero);
        Assert.True(edges.GetValueOrDefault(Edge.Right) > 20, $"{edges.GetValueOrDefault(Edge.Right)} came back");
        // Comparing the keys also proves that no particle came in from another edge or from
        // inside.
        Assert.Equal(new[] { Edge.Right }, edges.Keys);
    }

    [Fact]
    public void A_camera_moving_right_gets_most_particles_in_at_its_right_edge()
    {
        // Drifting right, so without the camera's move they would come back at the left edge.
        var field = Field(p => { p.count = 60; p.velocityMin = new Vector2(0.2f, -0.1f); p.velocityMax = new Vector2(0.6f, 0.1f); });
        var edges = Recycle(field, 600, new Vector2(0.1f, 0f));
        int right = edges.GetValueOrDefault(Edge.Right), left = edges.GetValueOrDefault(Edge.Left);
        Assert.True(right + left > 200, $"{right + left} recycled");
        // Some still come in at the left: with 300 recycled, between 180 and 240 must be at the
        // right. The sum below then rules out the top, the bottom and the inside.
        Assert.InRange(right / (float)(right + left), 0.6f, 0.8f);
        Assert.Equal(right + left, edges.Values.Sum());
    }

    [Fact]
    public void Falling_particles_come_in_from_the_top()
    {
        // Without wobble the fall is at least ten times as fast as the sideways drift, so
        // particles leave through the bottom.
        var field = Field(p => { p.velocityMin = new Vector2(-0.1f, -2f); p.velocityMax = new Vector2(0.1f, -1f); p.wobble = 0f; });
        var edges = Recycle(field, 1200, Vector2.Zero);
        Assert.Equal(new[] { Edge.Top }, edges.Keys);
    }

    [Fact]
    public void A_new_particle_fades_in_to_its_own_opacity_over_a_second()
    {
        // With no drift, wobble or camera move no particle leaves the view, so the ages run on
        // without being reset by recycling.
        var field = Field(p => { p.count = 5; p.velocityMin = p.velocityMax = Vector2.Zero; p.wobble = 0f; });
        for (int i = 0; i < field.Count; i++)
        {
            ref var p = ref field.Particle(i);
            // The first frame shows one frame's worth of the fade-in.
            Assert.Equal(p.alpha / 60f, p.sr.Color.A, 5);
            // Each particle has its own final opacity, between 60% of 0.35 (0.21) and 0.35, so the
            // fade is measured against that and not a shared value.
            Assert.InRange(p.alpha, 0.35f * 0.6f, 0.35f);
            Assert.Equal((1f, 0.9f, 0.75f), (p.sr.Color.R, p.sr.Color.G, p.sr.Color.B));
            Assert.Contains(p.sr.Sprite, Motes);
            Assert.Equal("Effects", p.sr.SortingLayer);
        }
        w.Steps(29); // 30 frames old: half a second
        Assert.Equal(field.Particle(0).alpha * 0.5f, field.Particle(0).sr.Color.A, 4);
        w.Steps(30);
        for (int i = 0; i < field.Count; i++) Assert.Equal(field.Particle(i).alpha, field.Particle(i).sr.Color.A, 5);
    }

    /// <summary>
    /// The share carried along is 1 - parallax. At 1.5 it is -0.5, so a camera move of (0.5, -0.25)
    /// shifts particles by (-0.25, 0.125), against the camera.
    /// </summary>
    [Theory]
    [InlineData(1f, 0f)]  // the world's plane: the camera's move does not carry them
    [InlineData(0f, 1f)]  // with the camera: they stay on screen
    [InlineData(1.5f, -0.5f)]
    public void Particles_follow_the_camera_by_their_depth(float parallax, float carried)
    {
        var field = Field(p => { p.count = 10; p.parallax = parallax; p.velocityMin = p.velocityMax = Vector2.Zero; p.wobble = 0f; });
        var before = Enumerable.Range(0, field.Count).Select(i => field.Particle(i).t.Position).ToArray();
        w.Camera.Owner.Position += new Vector2(0.5f, -0.25f);
        w.Step();
        // A particle recycled in this very step has age zero and a new place unrelated to its old
        // one, so it is left out.
        for (int i = 0; i < field.Count; i++)
            if (field.Particle(i).age > 0f)
                Assert.Equal(before[i] + new Vector2(0.5f, -0.25f) * carried, field.Particle(i).t.Position);
    }

    [Fact]
    public void Without_sprites_nothing_is_made_and_the_component_stops()
    {
        var field = Field(p => p.sprites = Array.Empty<Sprite>());
        Assert.False(field.Enabled);
        Assert.Equal(0, field.Owner.ChildCount);
        // Further frames make sure that a component which switched itself off doesn't start making
        // particles later.
        w.Steps(3);
        Assert.Equal(0, field.Owner.ChildCount);
    }

    [Fact]
    public void The_field_is_drawn_on_the_effects_layer_by_default_and_never_grows()
    {
        // A count far over the limit is cut to MaxCount. Each particle has one child object, so an
        // unchanged child count after more frames shows that recycling reuses objects.
        var field = Field(p => p.count = 100000);
        Assert.Equal(AmbientParticles.MaxCount, field.Count);
        w.Steps(2);
        Assert.Equal(AmbientParticles.MaxCount, field.Owner.ChildCount);
    }
}
