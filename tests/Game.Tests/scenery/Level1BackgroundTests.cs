/*
 * Loads the shipped level without a window, moves its camera over a grid of positions and checks
 * by sprite bounds, not pixels, that the background leaves no gap. Both tests fix the view size,
 * aim the camera at an object of their own, and for each position snap, run a frame and read the
 * view rectangle. One samples the view's edges for sky, far and near pictures; the other fills the
 * region up to the hedge's top with sample points. Both also compare the fault count with the one
 * taken before start-up, so a fault while loading or running fails them too.
 */
using System.Numerics;
using Tavro.Engine;
using Tavro.Engine.Host;
using Tavro.Engine.Rendering;
using Tavro.Game;

namespace Tavro.Game.Tests.Scenery;

/// <summary>The shipped level's background as the game builds it: wherever the camera goes, no edge of a picture shows.</summary>
public class Level1BackgroundTests
{
    /// <summary>
    /// Tests bounding boxes with inclusive edges, so a point exactly on the seam of two tiles is
    /// covered, and transparent parts of a picture count as covered as well.
    /// </summary>
    private static bool Covers(SceneObject layer, Vector2 point)
    {
        var renderers = new List<SpriteRenderer>();
        layer.GetComponentsInChildren(renderers);
        foreach (var r in renderers)
        {
            var (min, max) = r.Bounds;
            if (point.X >= min.X && point.X <= max.X && point.Y >= min.Y && point.Y <= max.Y) return true;
        }
        return false;
    }

    [Theory]
    [InlineData(6f)]
    [InlineData(6.35f)] // zoomed out at a run
    public void The_pictures_cover_the_view_wherever_the_camera_goes(float size)
    {
        int faults = Faults.Count;
        var rt = Boot.CreateRuntime(new HostOptions(Tavro.Program.Profile) { Headless = true });
        rt.LoadNow("level1");
        rt.Frame(1f / 60f, fixedOneStep: true);
        var root = rt.Scene.Find("Backgrounds");
        var background = root.GetComponent<ParallaxBackground>();
        Assert.Equal(5, background.Layers.Length);
        Assert.All(background.Layers, l => Assert.True(l.infinite && l.TileCount >= 3, $"{l.Name}: {l.TileCount} tiles"));

        var cc = CameraController.Main;
        var cam = cc.Camera;
        // Snap returns the camera to its base size, so setting that size and switching the run
        // zoom off keeps each view at the size under test.
        cc.runZoomOut = 0f;
        cc.baseSize = size;
        var target = rt.Scene.CreateObject("target");
        cc.SetTarget(target);
        var sky = root.FindChild("Sky");
        var far = new[] { root.FindChild("Far"), root.FindChild("FarBase") };
        var near = new[] { root.FindChild("Near"), root.FindChild("NearBase") };
        // Gives 35 columns by 12 rows, 420 camera positions, each with a frame of its own.
        for (float x = 0f; x <= 240f; x += 7f)
            for (float y = -2f; y <= 26f; y += 2.5f)
            {
                target.Position = new Vector2(x, y);
                // The order matters: Snap puts the camera on the target without spring travel, and
                // the frame after it lets the layers follow before their bounds are read.
                cc.Snap();
                rt.Frame(1f / 60f, fixedOneStep: true);
                var (min, max) = cam.ViewRect;
                for (float px = min.X; px <= max.X; px += 0.5f)
                {
                    // The sky behind everything up to the top; far and near (each with its base) down to the bottom.
                    Assert.True(Covers(sky, new Vector2(px, max.Y)), $"sky gap at ({px}, {max.Y}), camera {cam.Position}");
                    // The sky has to reach down only to three units above the view's bottom; at
                    // the bottom edge itself the far and near pictures are checked instead.
                    Assert.True(Covers(sky, new Vector2(px, min.Y + 3f)), $"sky gap at ({px}, {min.Y + 3f}), camera {cam.Position}");
                    // Either the picture or its base may cover a point, so a gap in one is allowed
                    // where the other fills it.
                    Assert.True(Covers(far[0], new Vector2(px, min.Y)) || Covers(far[1], new Vector2(px, min.Y)), $"far gap at ({px}, {min.Y}), camera {cam.Position}");
                    Assert.True(Covers(near[0], new Vector2(px, min.Y)) || Covers(near[1], new Vector2(px, min.Y)), $"near gap at ({px}, {min.Y}), camera {cam.Position}");
                }
            }
        Assert.Equal(faults, Faults.Count);
    }

    // Rows of the near picture from its bottom up that are opaque across its whole width (its hedge and what lies on it).
    private const float NearOpaque = (1152 - 743) / 64f;

    [Theory]
    [InlineData(6f)]
    [InlineData(6.17f)] // halfway through the run zoom-out
    [InlineData(6.35f)]
    public void No_point_between_the_ground_and_the_hedge_shows_the_sky(float size)
    {
        int faults = Faults.Count;
        var rt = Boot.CreateRuntime(new HostOptions(Tavro.Program.Profile) { Headless = true });
        rt.LoadNow("level1");
        rt.Frame(1f / 60f, fixedOneStep: true);
        var root = rt.Scene.Find("Backgrounds");
        var cc = CameraController.Main;
        var cam = cc.Camera;
        cc.runZoomOut = 0f;
        cc.baseSize = size;
        var target = rt.Scene.CreateObject("target");
        cc.SetTarget(target);
        var near = root.FindChild("Near");
        var nearBase = root.FindChild("NearBase");
        // One list serves all positions, which saves an allocation for each of them.
        var renderers = new List<SpriteRenderer>();
        // Odd steps, so camera positions fall between whole units and between tiles' seams.
        for (float x = -1.3f; x <= 242f; x += 4.3f)
            for (float y = -2.6f; y <= 26f; y += 1.9f)
            {
                target.Position = new Vector2(x, y);
                cc.Snap();
                rt.Frame(1f / 60f, fixedOneStep: true);
                var (min, max) = cam.ViewRect;
                renderers.Clear();
                near.GetComponentsInChildren(renderers);
                float hedgeTop = float.NegativeInfinity;
                // NearOpaque is 409 / 64, about 6.39 units: a picture whose lower edge lies at -2
                // counts as opaque up to 4.39. The highest such edge among the tiles is kept.
                foreach (var r in renderers) hedgeTop = MathF.Max(hedgeTop, r.Bounds.Min.Y + NearOpaque);
                nearBase.GetComponentsInChildren(renderers);
                var boxes = renderers.ConvertAll(r => r.Bounds);
                // Points above the view cannot be seen, so the hedge's top is cut at the view's.
                // When the camera is so high that the hedge lies below the view, the inner loop
                // has no points to test.
                float top = MathF.Min(max.Y, hedgeTop);
                for (float px = min.X; px <= max.X; px += 0.31f)
                    for (float py = min.Y; py <= top; py += 0.31f)
                    {
                        bool covered = false;
                        // One box containing the point is enough, whichever tile it belongs to;
                        // edges are inclusive, so seams count as covered.
                        foreach (var (bmin, bmax) in boxes)
                            covered |= px >= bmin.X && px <= bmax.X && py >= bmin.Y && py <= bmax.Y;
                        Assert.True(covered, $"sky shows through the near layer at ({px}, {py}), camera {cam.Position}, size {size}");
                    }
            }
        Assert.Equal(faults, Faults.Count);
    }
}
