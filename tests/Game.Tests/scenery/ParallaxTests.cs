/*
 * Checks how background layers follow the camera, repeat their art in tiles, trail with smoothing,
 * take a tint and obey the shared strength. Most tests create a SceneryWorld and call Layer, which
 * attaches a configured layer with one piece of art and steps once, so the layer has its starting
 * point and any tiles before the test goes on. The test then moves the camera, steps, and compares
 * the layer's position, slots or colours. ParallaxBackground.Strength and Time.TimeScale are
 * static, so their values reach beyond a single layer.
 */
using System.Numerics;
using Tavro.Engine;
using Tavro.Engine.Rendering;
using Tavro.Game;

namespace Tavro.Game.Tests.Scenery;

public class ParallaxTests
{
    /// <summary>
    /// NaN stands for no background object, because 0 is a strength that tests really use. The art
    /// is added before the layer enters the scene, so a tiled layer finds it when it measures and
    /// copies.
    /// </summary>
    private static ParallaxLayer Layer(SceneryWorld w, Vector2 at, Action<ParallaxLayer> configure = null, float artWidth = 4f,
        float strength = float.NaN, Color? artColor = null)
    {
        SceneObject root = null;
        if (!float.IsNaN(strength))
        {
            root = Scene.CreateDetached("background");
            root.AddComponent(new ParallaxBackground { strength = strength });
        }
        var o = Scene.CreateDetached("layer");
        o.LocalPosition = at;
        var layer = new ParallaxLayer();
        configure?.Invoke(layer);
        o.AddComponent(layer);
        SceneryWorld.Art("art", SceneryWorld.Box(artWidth, 2f), Vector2.Zero, o, artColor);
        // The layer joins its root before the root is attached, so background and layer enter the
        // scene together; keepWorld is false so that the authored local position stays as given.
        if (root != null) { o.SetParent(root, keepWorld: false); w.Rt.Scene.Attach(root); }
        else w.Rt.Scene.Attach(o);
        w.Step();
        return layer;
    }

    /// <summary>
    /// The offset is the camera's travel x (1 - parallax) x strength. The travel here is (10, 4),
    /// so 0.25 and 0.1 at full strength give 10 x 0.75 = 7.5 and 4 x 0.9 = 3.6; a parallax of 1.5
    /// gives 10 x -0.5 = -5.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 0.5f, 1f, 5f, 2f)]     // half the camera's travel
    [InlineData(0.5f, 0.5f, 0.5f, 2.5f, 1f)] // half strength halves the depth
    [InlineData(1f, 1f, 1f, 0f, 0f)]         // the world's own plane
    [InlineData(0f, 0f, 1f, 10f, 4f)]        // fixed on screen: travels with the camera
    [InlineData(1.5f, 1.2f, 1f, -5f, -0.8f)] // foreground: against the camera
    [InlineData(0.25f, 0.1f, 0f, 0f, 0f)]    // strength 0: flat
    [InlineData(0.25f, 0.1f, 1f, 7.5f, 3.6f)]
    public void A_layer_moves_by_its_share_of_the_camera_travel(float parallax, float vertical, float strength, float dx, float dy)
    {
        var w = new SceneryWorld(new Vector2(3f, 1f));
        var layer = Layer(w, new Vector2(2f, 6f), l => { l.parallax = parallax; l.verticalParallax = vertical; }, strength: strength);
        // The camera starts at (3, 1), yet the layer has not moved: travel counts from where the
        // camera was at the start, not from the world's origin.
        Assert.Equal(new Vector2(2f, 6f), layer.Owner.Position);
        w.Camera.Owner.Position = new Vector2(13f, 5f);
        w.Step();
        Assert.Equal(2f + dx, layer.Owner.Position.X, 4);
        Assert.Equal(6f + dy, layer.Owner.Position.Y, 4);
    }

    [Fact]
    public void The_depth_offset_adds_to_the_parallax_position()
    {
        var w = new SceneryWorld();
        var layer = Layer(w, new Vector2(1f, 1f), l => l.depthOffset = new Vector2(0.5f, -2f));
        w.Camera.Owner.Position = new Vector2(4f, 0f);
        w.Step();
        // In x, 1 authored + 4 x 0.5 of travel + 0.5 of offset = 3.5, with the layer's default
        // parallax of 0.5; in y, 1 - 2 = -1.
        Assert.Equal(new Vector2(3.5f, -1f), layer.Owner.Position);
    }

    [Fact]
    public void Layers_follow_the_unshaken_camera_in_the_same_frame()
    {
        var w = new SceneryWorld(controller: true);
        var target = w.World.Create("target", new Vector2(0f, -2f));
        var cc = w.Camera.Owner.GetComponent<CameraController>();
        // With almost no smoothing and no look-ahead the camera covers the move in the single step
        // below, which gives the layer something to follow.
        cc.smoothTime = 0.0001f;
        cc.lookAheadDistance = 0f;
        cc.SetTarget(target);
        var layer = Layer(w, Vector2.Zero, l => l.parallax = 0.5f);
        var start = cc.StablePosition;

        target.Position = new Vector2(6f, -2f);
        cc.Shake(0.2f, 5f);
        w.Step();
        // The camera moved this frame and shakes; the layer saw the move, not the shake.
        Assert.NotEqual(cc.StablePosition, w.Camera.Owner.Position);
        // A layer updated before the camera would still stand at 0 after this one step, so the
        // assertion also fixes the order of updates within a frame.
        Assert.Equal((cc.StablePosition.X - start.X) * 0.5f, layer.Owner.Position.X, 4);
    }

    [Fact]
    public void Without_a_camera_a_layer_stays_where_it_was_authored()
    {
        var w = new SceneryWorld();
        w.Camera.Owner.Destroy();
        // The step completes the camera's destruction before the layer exists, so the layer starts
        // without one. At parallax 0 it would otherwise copy the camera's whole travel.
        w.Step();
        var layer = Layer(w, new Vector2(2f, 3f), l => l.parallax = 0f);
        w.Steps(3);
        Assert.Equal(new Vector2(2f, 3f), layer.Owner.Position);
    }

    [Theory]
    [InlineData(10f, 5)]  // view 20 wide: w = 24, n = ceil(2.4) + 2 = 5
    [InlineData(100f, 3)] // the minimum
    [InlineData(3f, 11)]  // ceil(8) + 2 = 10, an odd row around slot 0
    public void Tiles_fill_the_view_and_mirror_every_other_slot(float tileWidth, int count)
    {
        var w = new SceneryWorld();
        var layer = Layer(w, Vector2.Zero, l => { l.infinite = true; l.tileWidth = tileWidth; });
        Assert.Equal(count, layer.TileCount);
        int h = count / 2;
        // The slots are sorted first, so the test does not depend on which tile holds which slot.
        // A count of 5 must give exactly -2 to 2.
        Assert.Equal(Enumerable.Range(-h, count), Enumerable.Range(0, count).Select(layer.GetSlot).OrderBy(s => s));
        Assert.Equal("Tile 0", layer.GetTile(0).Name);
        for (int i = 0; i < count; i++)
        {
            var t = layer.GetTile(i);
            int slot = layer.GetSlot(i);
            Assert.Equal("Tile " + slot, t.Name);
            Assert.Equal(new Vector2(tileWidth * slot, 0f), t.LocalPosition);
            // In C# the remainder of a negative odd number is -1, so the test is for non-zero;
            // comparing with 1 would take slot -1 for an even one.
            Assert.Equal(slot % 2 != 0 ? -1f : 1f, t.LocalScale.X);
            // Every copy carries the art.
            Assert.NotNull(t.GetComponentInChildren<SpriteRenderer>());
        }
    }

    [Fact]
    public void Without_mirroring_no_tile_is_flipped()
    {
        var w = new SceneryWorld();
        var layer = Layer(w, Vector2.Zero, l => { l.infinite = true; l.tileWidth = 10f; l.mirrorAlternate = false; });
        // With mirroring off, odd slots must keep a scale of one too, in both axes.
        Assert.All(Enumerable.Range(0, layer.TileCount), i => Assert.Equal(Vector2.One, layer.GetTile(i).LocalScale));
    }

    [Fact]
    public void A_measured_tile_is_as_wide_as_its_art_and_centred_on_the_layer()
    {
        var w = new SceneryWorld();
        var o = Scene.CreateDetached("layer");
        o.LocalPosition = new Vector2(1f, 0f);
        // No tile width is given, so the layer has to measure its art and store the result in
        // tileWidth, which is read below.
        var layer = (ParallaxLayer)o.AddComponent(new ParallaxLayer { infinite = true });
        // Two pieces: 2 wide at x = 0..2 and 1 wide at 3..4 (world), so the art spans 0..4 around a centre at 2.
        SceneryWorld.Art("a", SceneryWorld.Box(2f, 1f), new Vector2(0f, 0f), o);
        SceneryWorld.Art("b", SceneryWorld.Box(1f, 1f), new Vector2(2.5f, 0f), o);
        w.Rt.Scene.Attach(o);
        w.Step();
        Assert.Equal(4f, layer.tileWidth, 4);
        var tile = layer.GetTile(0);
        Assert.Equal(2, tile.ChildCount);
        // Shifted left by 1: the art spans -1..3 (world), centred on the layer at x = 1.
        Assert.Equal(new Vector2(0f, 0f), tile.FindChild("a").Position);
        Assert.Equal(new Vector2(2.5f, 0f), tile.FindChild("b").Position);
        // The mirrored neighbour (slot 1, origin at x = 5) spans 3..7: it meets the first tile, its pieces swapped round.
        var right = layer.GetTile(Enumerable.Range(0, layer.TileCount).First(i => layer.GetSlot(i) == 1));
        // Mirroring turns offsets round the origin at 5: a, whose centre is 1 left of its tile's,
        // comes to 6 and spans 5..7, while b, 1.5 to the right, comes to 3.5 and spans 3..4.
        var (amin, amax) = right.FindChild("a").GetComponent<SpriteRenderer>().Bounds;
        var (bmin, bmax) = right.FindChild("b").GetComponent<SpriteRenderer>().Bounds;
        Assert.Equal((5f, 7f), (amin.X, amax.X));
        Assert.Equal((3f, 4f), (bmin.X, bmax.X));
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(0.005f)]
    public void Art_too_narrow_or_missing_is_not_tiled(float artWidth)
    {
        var w = new SceneryWorld();
        var layer = Layer(w, Vector2.Zero, l => l.infinite = true, artWidth: artWidth);
        Assert.Equal(0, layer.TileCount);
        w.Camera.Owner.Position = new Vector2(100f, 0f);
        w.Step();
        // Without tiles the layer still follows as a single picture: 100 x 0.5 = 50.
        Assert.Equal(50f, layer.Owner.Position.X, 3);
    }

    [Theory]
    [InlineData(0.5f)]
    [InlineData(-0.5f)]
    [InlineData(0.3f)]
    [InlineData(1f)]
    [InlineData(0f)]
    public void Tiles_wrap_round_the_camera_and_keep_their_mirroring_by_slot(float parallax)
    {
        var w = new SceneryWorld();
        var layer = Layer(w, Vector2.Zero, l => { l.infinite = true; l.tileWidth = 10f; l.parallax = parallax; });
        int n = layer.TileCount;
        // Half the row's length, 25 for five tiles of 10. No tile's centre may be farther than
        // this from the camera, or the row would be lopsided and one end of the view could run
        // bare.
        float half = 10f * n * 0.5f;
        int jumps = 0;
        var last = Enumerable.Range(0, n).Select(layer.GetSlot).ToArray();
        // Run after each step. It compares the slots with those of the previous step, so it sees
        // each jump as it happens, and then keeps them for the next call.
        void Check()
        {
            float cam = w.Camera.Owner.Position.X, lx = layer.Owner.Position.X;
            var slots = Enumerable.Range(0, n).Select(layer.GetSlot).ToArray();
            Assert.Equal(n - 1, slots.Max() - slots.Min()); // contiguous
            // Distinct slots with a spread of n - 1 leave no room for a gap, so the two assertions
            // together prove an unbroken row.
            Assert.Equal(n, slots.Distinct().Count());
            for (int i = 0; i < n; i++)
            {
                float p = lx + 10f * slots[i];
                Assert.InRange(p, cam - half - 0.001f, cam + half + 0.001f);
                Assert.Equal(slots[i] % 2 != 0 ? -1f : 1f, layer.GetTile(i).LocalScale.X);
                Assert.Equal(10f * slots[i], layer.GetTile(i).LocalPosition.X, 3);
                // A tile that jumps goes from one end to the other, past all n slots. As n is odd,
                // the jump also changes the slot's parity, so the mirroring has to flip with it.
                if (slots[i] != last[i]) { Assert.Equal(n, Math.Abs(slots[i] - last[i])); jumps++; }
            }
            last = slots;
        }
        // 300 frames of 0.7 make 210 units each way, enough for tiles to wrap several times and
        // then to wrap back in the other direction.
        for (int f = 0; f < 300; f++) { w.Camera.Owner.Position += new Vector2(0.7f, 0f); w.Step(); Check(); }
        for (int f = 0; f < 300; f++) { w.Camera.Owner.Position -= new Vector2(0.7f, 0f); w.Step(); Check(); }
        // A layer that travels with the camera never falls behind it.
        Assert.Equal(parallax != 0f, jumps > 0);
    }

    [Fact]
    public void A_tile_falling_behind_jumps_to_the_far_end()
    {
        var w = new SceneryWorld();
        var layer = Layer(w, Vector2.Zero, l => { l.infinite = true; l.tileWidth = 10f; l.parallax = 1f; });
        // Five tiles, slots -2..2, half span 25: slot -2 sits at -20 and jumps once the camera passes x = 5.
        int leftmost = Enumerable.Range(0, 5).First(i => layer.GetSlot(i) == -2);
        // At 4.9 the tile at -20 is 24.9 away, inside the half span of 25; at 5.1 it is 25.1 away
        // and must move.
        w.Camera.Owner.Position = new Vector2(4.9f, 0f);
        w.Step();
        Assert.Equal(-2, layer.GetSlot(leftmost));
        w.Camera.Owner.Position = new Vector2(5.1f, 0f);
        w.Step();
        // Slot -2 plus the five tiles of the row is 3, which puts the tile at 3 x 10 = 30,
        // mirrored because 3 is odd.
        Assert.Equal(3, layer.GetSlot(leftmost));
        Assert.Equal(new Vector2(30f, 0f), layer.GetTile(leftmost).LocalPosition);
        Assert.Equal(-1f, layer.GetTile(leftmost).LocalScale.X);
    }

    [Fact]
    public void Smoothing_trails_the_target_with_the_shared_spring_and_stands_still_when_paused()
    {
        var w = new SceneryWorld();
        // Parallax 0 makes the layer's goal equal to the camera's travel, so the spring below can
        // aim at plain (10, 0).
        var layer = Layer(w, Vector2.Zero, l => { l.parallax = 0f; l.verticalParallax = 0f; l.smoothing = 0.2f; });
        w.Camera.Owner.Position = new Vector2(10f, 0f);
        Vector2 expected = Vector2.Zero, v = Vector2.Zero;
        float previous = 0f;
        for (int f = 0; f < 40; f++)
        {
            w.Step();
            // A reference spring runs in step with the layer, with the same smoothing time and
            // frame length. The first pass must match as well, so the layer may not lag a frame
            // behind.
            expected = Mathx.SmoothDamp(expected, new Vector2(10f, 0f), ref v, 0.2f, 1f / 60f);
            float x = layer.Owner.Position.X;
            Assert.Equal(expected.X, x, 4);
            // The approach has to be steady: no step back and no overshoot beyond 10.
            Assert.True(x >= previous && x <= 10f, $"frame {f}: {x}");
            previous = x;
        }
        // 40 frames are about 0.67 s, more than three smoothing times, so nearly all of the way is
        // done.
        Assert.InRange(previous, 9.5f, 10f);

        Time.TimeScale = 0f;
        try
        {
            // The camera moves while time stands still; the layer must neither trail after it nor
            // jump there.
            w.Camera.Owner.Position = new Vector2(30f, 0f);
            w.Steps(5);
            Assert.Equal(previous, layer.Owner.Position.X, 5);
        }
        finally { Time.TimeScale = 1f; }
    }

    [Fact]
    public void A_tint_multiplies_every_sprite_once_and_the_copies_inherit_it()
    {
        var w = new SceneryWorld();
        var o = Scene.CreateDetached("layer");
        var layer = (ParallaxLayer)o.AddComponent(new ParallaxLayer { infinite = true, tileWidth = 10f, tint = new Color(0.5f, 1f, 0.8f, 0.5f) });
        var a = SceneryWorld.Art("a", SceneryWorld.Box(1f, 1f), Vector2.Zero, o, new Color(1f, 0.5f, 1f, 1f));
        var hidden = SceneryWorld.Art("hidden", SceneryWorld.Box(1f, 1f), Vector2.Zero, o);
        // Inactive art must be tinted too, or it would show the wrong colour when switched on
        // later.
        hidden.SetActive(false);
        w.Rt.Scene.Attach(o);
        // Three steps, so that a tint applied again in each frame would show: red would fall from
        // 0.5 to 0.125.
        w.Steps(3);
        // The tint times the colour of a, channel by channel: 0.5 x 1, 1 x 0.5, 0.8 x 1 and 0.5 x
        // 1. The copies must read the same, so they may not be tinted a second time.
        var tinted = new Color(0.5f, 0.5f, 0.8f, 0.5f);
        Assert.Equal(tinted, a.GetComponent<SpriteRenderer>().Color);
        Assert.Equal(new Color(0.5f, 1f, 0.8f, 0.5f), hidden.GetComponent<SpriteRenderer>().Color);
        for (int i = 0; i < layer.TileCount; i++)
            Assert.Equal(tinted, layer.GetTile(i).FindChild("a").GetComponent<SpriteRenderer>().Color);
    }

    [Fact]
    public void A_white_tint_leaves_colours_untouched()
    {
        var w = new SceneryWorld();
        var colour = new Color(0.3f, 0.6f, 0.9f, 0.7f);
        // The alpha is a hair below 1 and still counts as white. Multiplying by it would turn 0.7
        // into about 0.6999993.
        var layer = Layer(w, Vector2.Zero, l => l.tint = new Color(1f, 1f, 1f, 0.999999f), artColor: colour);
        Assert.Equal(colour, layer.Owner.GetComponentInChildren<SpriteRenderer>().Color);
    }

    [Fact]
    public void The_strength_is_the_newest_backgrounds_and_only_it_resets_it()
    {
        var w = new SceneryWorld();
        var a = Scene.CreateDetached("a");
        a.AddComponent(new ParallaxBackground { strength = 0.3f });
        w.Rt.Scene.Attach(a);
        var b = Scene.CreateDetached("b");
        var bg = (ParallaxBackground)b.AddComponent(new ParallaxBackground { strength = 0.6f });
        var child = Scene.CreateDetached("layer");
        child.AddComponent(new ParallaxLayer());
        // The layer is inactive before it joins the background, so the count below shows that the
        // search includes inactive children.
        child.SetActive(false);
        child.SetParent(b, keepWorld: false);
        w.Rt.Scene.Attach(b);
        // No step has run since b was attached, so a background takes over the strength as soon as
        // it enters the scene.
        Assert.Equal(0.6f, ParallaxBackground.Strength);
        Assert.Single(bg.Layers); // inactive ones too

        // The old one dies after the new one took over (a scene reload): the strength stays the new one's.
        a.Destroy();
        w.Step();
        Assert.Equal(0.6f, ParallaxBackground.Strength);
        // The strength is limited to 1, and the limited value goes to both the instance field and
        // the static one.
        bg.SetStrength(4f);
        Assert.Equal((1f, 1f), (bg.strength, ParallaxBackground.Strength));
        bg.SetStrength(0.25f);
        b.Destroy();
        w.Step();
        // From 0.25 back to the default 1: b was the current background, so its end does reset the
        // shared value.
        Assert.Equal(1f, ParallaxBackground.Strength);
    }
}
