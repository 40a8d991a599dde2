/*
 * Checks which items DrawList.Build keeps for a camera and in what order, and how cameras and
 * mirrored sprites map the world to the picture. The sorting tests fill a Runtime with sprites,
 * with items from an IDrawSource or with both, build the list once a camera exists, and read it
 * back by index. Items compare by layer, then order, then serial. The camera tests run whole
 * frames with a host view size or call the conversions directly. Helpers create the sprites and
 * cameras, and small nested classes supply draw items, record the aspect during play and build
 * scenes on load.
 */
using System.Numerics;
using Tavro.Engine;
using Tavro.Engine.Rendering;

namespace Tavro.Engine.Tests.Rendering;

public class DrawListTests
{
    private static SpriteRenderer Sprite(Runtime rt, string name, Vector2 pos, string layer, int order)
    {
        var o = rt.Scene.CreateObject(name);
        o.Position = pos;
        var r = o.AddComponent<SpriteRenderer>();
        r.Sprite = Assets.WhiteSprite;
        r.SortingLayer = layer;
        r.SortingOrder = order;
        return r;
    }

    private static Camera Cam(Runtime rt)
    {
        var o = rt.Scene.CreateObject("cam");
        return o.AddComponent<Camera>();
    }

    [Fact]
    public void SortedByLayerThenOrderThenCreationAndCulledToTheView()
    {
        var rt = new Runtime();
        var cam = Cam(rt);
        var names = new[] { ("fx", "Effects", 0), ("bg", "Background", 5), ("a", "Default", 2), ("b", "Default", 1), ("c", "Default", 2), ("fg", "Foreground", -3) };
        foreach (var (n, l, o) in names) Sprite(rt, n, Vector2.Zero, l, o);
        // At x = 100 this sprite lies outside the view around the origin, while the named ones
        // stand at the centre and cannot be culled.
        var far = Sprite(rt, "far", new Vector2(100, 0), "Default", 0);
        rt.DrawList.Build(cam, new Vector2(1280, 720));
        // Draw items are matched to objects through the renderer's serial. The far sprite is not
        // among the names, so it would not show up in this list; its IsVisible flag is what tells
        // that it was culled.
        var order = new List<string>();
        for (int i = 0; i < rt.DrawList.Count; i++)
            foreach (var (n, _, _) in names)
                if (rt.DrawList[i].Serial == rt.Scene.Find(n).GetComponent<SpriteRenderer>().Serial) order.Add(n);
        // Layers run Background, Default, Foreground, Effects, so the -3 of "fg" does not move it
        // before Default. Inside Default, "b" leads with order 1, and "a" precedes "c" at order 2
        // because it was created first.
        Assert.Equal(new[] { "bg", "b", "a", "c", "fg", "fx" }, order);
        Assert.False(far.IsVisible);
        Assert.True(rt.Scene.Find("a").GetComponent<SpriteRenderer>().IsVisible);
    }

    [Fact]
    public void ManySpritesSortStablyWithoutAllocating()
    {
        var rt = new Runtime();
        var cam = Cam(rt);
        // Three layers times five orders make 15 groups of about 133 sprites, so within a group
        // the serial alone decides.
        for (int i = 0; i < 2000; i++) Sprite(rt, "s" + i, new Vector2(i % 20 - 10, i % 10 - 5), (i % 3) switch { 0 => "Default", 1 => "Background", _ => "Effects" }, i % 5);
        var size = new Vector2(1920, 1080);
        // This build comes before the measurement, so storage that grows once for this many
        // sprites is not counted.
        rt.DrawList.Build(cam, size);
        long least = Steady.LeastAllocated(() =>
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            for (int k = 0; k < 20; k++) rt.DrawList.Build(cam, size);
            return GC.GetAllocatedBytesForCurrentThread() - before;
        });
        Assert.Equal(0, least);
        for (int i = 1; i < rt.DrawList.Count; i++)
        {
            ref var a = ref rt.DrawList[i - 1];
            ref var b = ref rt.DrawList[i];
            // The last comparison is strict: two neighbours with the same layer, order and serial
            // fail, so a sprite listed twice is caught as well.
            Assert.True(a.Layer < b.Layer || a.Layer == b.Layer && (a.Order < b.Order || a.Order == b.Order && a.Serial < b.Serial));
        }
    }

    /// <summary>
    /// Emits its keys as they stand and ignores the view bounds, so a test knows exactly how many
    /// items the source adds.
    /// </summary>
    private sealed class Items : IDrawSource
    {
        public (int Layer, int Order, long Serial)[] Keys = Array.Empty<(int, int, long)>();
        public void Emit(DrawList list, Vector2 viewMin, Vector2 viewMax)
        {
            foreach (var (l, o, s) in Keys) list.Add(new DrawItem { Sprite = Assets.WhiteSprite, Layer = l, Order = o, Serial = s });
        }
    }

    // Keys that fit the packed form sort as numbers; one that does not sends the whole frame to the item sort. Both
    // must give the same order, with sprites and source items mixed.
    [Theory]
    [InlineData(0, 0L)]
    [InlineData(-40000, 5L)]
    [InlineData(int.MinValue, 1L)]
    [InlineData(int.MaxValue, 2L)]
    [InlineData(3, 1L << 45)]
    [InlineData(-1, long.MaxValue)]
    public void KeysOfAnySizeDrawInLayerOrderSerialOrder(int order, long serial)
    {
        var rt = new Runtime();
        var cam = Cam(rt);
        Sprite(rt, "a", Vector2.Zero, "Default", 1);
        Sprite(rt, "b", Vector2.Zero, "Background", -2);
        // The first two items share layer 1 and the last takes the serial just below the first,
        // which is -1 when the serial is 0. With the two sprites above, six items must come out.
        var source = new Items { Keys = new[] { (1, order, serial), (1, 1, 0L), (0, 7, 9L), (2, order, serial - 1) } };
        rt.DrawList.AddSource(source);
        rt.DrawList.Build(cam, new Vector2(1280, 720));
        var seen = new List<(int, int, long)>();
        for (int i = 0; i < rt.DrawList.Count; i++) { ref var it = ref rt.DrawList[i]; seen.Add((it.Layer, it.Order, it.Serial)); }
        Assert.Equal(6, seen.Count);
        // LINQ compares the fields one at a time, so the expected order does not depend on how the
        // list packs its keys.
        Assert.Equal(seen.OrderBy(k => k.Item1).ThenBy(k => k.Item2).ThenBy(k => k.Item3), seen);
    }

    // Enough items for the byte-wise sort, with keys spread over every field's whole packed range (negative orders,
    // serials near the top, layers apart) and runs that share their high bytes: the same order as comparing fields.
    [Fact]
    public void AFullFrameOfScatteredKeysSortsAsTheFieldsCompare()
    {
        var rt = new Runtime();
        var cam = Cam(rt);
        var rng = new Random(3);
        var keys = new (int, int, long)[300];
        // Every third key is drawn from 16 layers, orders -524288 to 524287 and serials below
        // 2^40. The others sit in layer 5 with order -7 or -6 and serials within 600 of 2^39, so
        // they differ only in their low bytes.
        for (int i = 0; i < keys.Length; i++)
            keys[i] = i % 3 == 0
                ? (rng.Next(16), rng.Next(-(1 << 19), 1 << 19), rng.NextInt64(1L << 40))
                : (5, -7 + i % 2, (1L << 39) + rng.Next(600));
        var source = new Items { Keys = keys };
        rt.DrawList.AddSource(source);
        rt.DrawList.Build(cam, new Vector2(1280, 720));
        var seen = new List<(int, int, long)>();
        for (int i = 0; i < rt.DrawList.Count; i++) { ref var it = ref rt.DrawList[i]; seen.Add((it.Layer, it.Order, it.Serial)); }
        Assert.Equal(keys.OrderBy(k => k.Item1).ThenBy(k => k.Item2).ThenBy(k => k.Item3), seen);
    }

    /// <summary>
    /// Records the aspect from inside OnUpdate, so the test sees what play read in that frame and
    /// not what the camera holds afterwards.
    /// </summary>
    private sealed class AspectWatcher : Component
    {
        public Camera Cam;
        public readonly List<float> Seen = new();
        protected internal override void OnUpdate() => Seen.Add(Cam.Aspect);
    }

    private sealed class CamSource : ISceneSource
    {
        /// <summary>
        /// Any scene name gives one camera, whose object is complete before it is attached to the
        /// scene.
        /// </summary>
        public void Build(string name, Scene scene)
        {
            var o = Scene.CreateDetached("cam");
            o.AddComponent<Camera>();
            scene.Attach(o);
        }
    }

    // Play reads the view's shape of its own frame, and drawing changes nothing play reads.
    [Fact]
    public void TheFrameGivesTheMainCameraTheHostsShapeAndDrawingLeavesItAlone()
    {
        var rt = new Runtime { SceneSource = new CamSource() };
        rt.LoadNow("first");
        var cam = Camera.Main;
        var watcher = (AspectWatcher)rt.Scene.CreateObject("w").AddComponent(new AspectWatcher { Cam = cam });
        rt.ViewSize = new Vector2(1000, 500);
        rt.Frame(1f / 60, true);
        // A square view has shape 1; if Build wrote it to the camera, the 2 from 1000 / 500 would
        // be lost.
        rt.DrawList.Build(cam, new Vector2(300, 300));
        Assert.Equal(2f, cam.Aspect);
        rt.ViewSize = new Vector2(800, 1000);
        rt.Frame(1f / 60, true);
        // Two frames ran, so there are two entries: 1000 / 500 and 800 / 1000. Each new size was
        // in place before that frame's OnUpdate.
        Assert.Equal(new[] { 2f, 0.8f }, watcher.Seen);

        // A scene loaded at the end of a frame has the shape before it is first drawn.
        rt.RequestLoad("second");
        rt.Frame(1f / 60, true);
        Assert.NotSame(cam, Camera.Main);
        Assert.Equal(0.8f, Camera.Main.Aspect);

        // No size from the host: the camera keeps what it was given.
        rt.ViewSize = Vector2.Zero;
        // 3 differs from both earlier shapes, so a value recomputed or left over from them would
        // show.
        Camera.Main.Aspect = 3f;
        rt.Frame(1f / 60, true);
        Assert.Equal(3f, Camera.Main.Aspect);
    }

    [Fact]
    public void CameraConvertsBetweenWorldViewportAndScreen()
    {
        var rt = new Runtime();
        var cam = Cam(rt);
        cam.Owner.Position = new Vector2(10, 5);
        cam.OrthographicSize = 6;
        cam.Aspect = 16f / 9f;
        Assert.Equal(new Vector2(0.5f, 0.5f), cam.WorldToViewport(new Vector2(10, 5)));
        // OrthographicSize is half the view's height: 6 units above the centre at y = 5 is the top
        // edge, viewport 1 and, with screen y running down, pixel row 0.
        Assert.Equal(1f, cam.WorldToViewport(new Vector2(10, 11)).Y, 5);
        var screen = cam.WorldToScreen(new Vector2(10, 11), new Vector2(1280, 720));
        Assert.Equal(new Vector2(640, 0), screen);
        var back = cam.ScreenToWorld(new Vector2(0, 720), new Vector2(1280, 720));
        // Pixel (0, 720) is the lower-left corner: half the width, 6 * 16 / 9, left of x = 10, and
        // 6 below y = 5.
        Assert.Equal(10 - 6 * 16f / 9f, back.X, 4);
        Assert.Equal(-1, back.Y, 4);
    }

    [Theory]
    [InlineData(-1f, 1f, false, true, false)] // a mirrored parent mirrors the picture
    [InlineData(-1f, 1f, true, false, false)] // and a mirrored sprite under it faces the way it was drawn
    [InlineData(1f, -2f, false, false, true)]
    [InlineData(1f, 1f, true, true, false)]
    public void ANegativeScaleMirrorsThePictureAndItsBounds(float sx, float sy, bool flipX, bool drawnFlipX, bool drawnFlipY)
    {
        var rt = new Runtime();
        var cam = Cam(rt);
        var parent = rt.Scene.CreateObject("parent");
        parent.LocalScale = new Vector2(sx, sy);
        var o = rt.Scene.CreateObject("child", parent);
        // A 1 x 1 sprite whose pivot is its left edge: unmirrored it spans x 0..1.
        var r = o.AddComponent<SpriteRenderer>();
        r.Sprite = new Sprite("edge", Assets.WhiteTexture, new RectInt(0, 0, 4, 4), new Vector2(0f, 0.5f), 4);
        r.FlipX = flipX;
        rt.DrawList.Build(cam, new Vector2(1280, 720));
        // A negative X scale and FlipX cancel each other: -1 with FlipX set is drawn unflipped,
        // and either one alone is drawn flipped.
        Assert.Equal((drawnFlipX, drawnFlipY), (rt.DrawList[0].FlipX, rt.DrawList[0].FlipY));
        // Mirroring turns the sprite about its pivot on the left edge, so the span 0..1 becomes
        // -1..0, whether the scale or FlipX caused it.
        var (min, max) = r.Bounds;
        if (drawnFlipX) Assert.Equal((-1f, 0f), (min.X, max.X));
        else Assert.Equal((0f, 1f), (min.X, max.X));
    }
}
