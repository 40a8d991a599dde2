using System.Numerics;
using Tavro.Engine;
using Tavro.Engine.Rendering;

namespace Tavro.Game;

/// <summary>
/// One depth layer of the background (or foreground): its children are its art, and it moves by a share of the
/// camera's travel since it started (1 = with the world, 0 = with the camera, above 1 = against it). It can repeat
/// endlessly: the art becomes one tile, copies sit side by side, and a copy that falls too far behind the camera
/// jumps to the other end of the row. Every other copy may be mirrored so art that does not tile shows no seam.
/// </summary>
[ExecutionOrder(100)]
public sealed class ParallaxLayer : Component
{
    /// <summary>Upper limit on copies of the tile, against a sliver of art in a wide view.</summary>
    public const int MaxTiles = 101;
    // Share of the visible width the row of tiles covers beyond the view, and the width assumed without a camera.
    private const float ViewCover = 2.4f;
    private const float NoCameraWidth = 40f;
    private const float MinTileWidth = 0.01f;

    public float parallax = 0.5f;
    public float verticalParallax = 0.5f;
    public float smoothing;
    public Vector2 depthOffset;
    public bool infinite;
    public float tileWidth;
    public bool mirrorAlternate = true;
    public Color tint = Color.White;

    private Camera? camComponent;
    private Vector2 anchor;
    private Vector2 cameraStart;
    private Vector2 current;
    private Vector2 velocity;
    private bool started;
    private readonly List<SceneObject> tiles = new();
    private readonly List<int> tileIndex = new();

    public float Parallax => parallax;
    public float VerticalParallax => verticalParallax;
    internal int TileCount => tiles.Count;
    internal SceneObject GetTile(int i) => tiles[i];
    internal int GetSlot(int i) => tileIndex[i];

    public void Configure(float horizontal, float vertical, bool repeat, Color layerTint, float smooth = 0f)
    {
        parallax = horizontal;
        verticalParallax = vertical;
        infinite = repeat;
        tint = layerTint;
        smoothing = smooth;
    }

    /// <summary>Where the layers measure the camera from: its unshaken position, so the background never shakes.</summary>
    public static Vector2 CameraPosition()
    {
        var controller = CameraController.Main;
        if (controller != null && controller.IsAlive) return controller.StablePosition;
        var cam = Camera.Main;
        return cam != null && cam.IsAlive ? cam.Position : Vector2.Zero;
    }

    protected override void OnStart()
    {
        camComponent = Camera.Main;
        anchor = Owner.Position;
        cameraStart = CameraPosition();
        current = anchor;
        if (!IsWhite(tint)) Tint();
        if (infinite) BuildTiles();
        started = true;
        OnLateUpdate();
    }

    private static bool IsWhite(Color c)
    {
        float r = c.R - 1f, g = c.G - 1f, b = c.B - 1f, a = c.A - 1f;
        return r * r + g * g + b * b + a * a < 1e-10f;
    }

    private void Tint()
    {
        var renderers = new List<SpriteRenderer>();
        Owner.GetComponentsInChildren(renderers, includeInactive: true);
        foreach (var r in renderers) r.Color *= tint;
    }

    protected override void OnLateUpdate()
    {
        if (!started || camComponent == null || !camComponent.IsAlive) return;
        var c = CameraPosition();
        float s = ParallaxBackground.Strength;
        var travel = c - cameraStart;
        var target = new Vector2(
            anchor.X + depthOffset.X + travel.X * (1f - parallax) * s,
            anchor.Y + depthOffset.Y + travel.Y * (1f - verticalParallax) * s);
        current = smoothing > 0f ? Mathx.SmoothDamp(current, target, ref velocity, smoothing, Time.DeltaTime) : target;
        Owner.Position = current;
        if (tiles.Count > 0) Wrap();
    }

    private void BuildTiles()
    {
        var scene = Owner.Scene;
        if (scene == null) return;
        var first = scene.CreateObject("Tile 0", Owner);
        var art = new List<SceneObject>();
        for (int i = 0; i < Owner.ChildCount; i++)
            if (Owner.GetChild(i) != first) art.Add(Owner.GetChild(i));
        foreach (var child in art) child.SetParent(first, keepWorld: true);

        if (tileWidth <= 0f && !Measure(first)) return;
        if (!(tileWidth >= MinTileWidth)) return;

        float w = camComponent != null && camComponent.IsAlive && camComponent.Orthographic
            ? ViewCover * camComponent.OrthographicSize * camComponent.Aspect
            : NoCameraWidth;
        float wanted = MathF.Ceiling(w / tileWidth) + 2f;
        int n = wanted >= MaxTiles ? MaxTiles : Math.Max(3, (int)wanted);
        int h = n / 2;

        tiles.Add(first);
        tileIndex.Add(0);
        for (int k = -h; k <= h; k++)
        {
            if (k == 0) continue;
            var copy = Copy(first, "Tile " + k.ToString(System.Globalization.CultureInfo.InvariantCulture));
            scene.Attach(copy, Owner);
            tiles.Add(copy);
            tileIndex.Add(k);
        }
        for (int i = 0; i < tiles.Count; i++) Place(i);
    }

    // The tile's width is the union of its art's horizontal extents; the art is then centred on the tile's origin so
    // a mirrored neighbour lines up with it.
    private bool Measure(SceneObject first)
    {
        var renderers = new List<SpriteRenderer>();
        first.GetComponentsInChildren(renderers);
        float min = float.PositiveInfinity, max = float.NegativeInfinity;
        foreach (var r in renderers)
        {
            if (!r.IsActiveAndEnabled || r.Sprite == null) continue;
            var (bmin, bmax) = r.Bounds;
            min = MathF.Min(min, bmin.X);
            max = MathF.Max(max, bmax.X);
        }
        if (!(max >= min)) return false;
        tileWidth = max - min;
        float shift = Owner.Position.X - (min + max) * 0.5f;
        for (int i = 0; i < first.ChildCount; i++)
        {
            var child = first.GetChild(i);
            child.Position += new Vector2(shift, 0f);
        }
        return true;
    }

    // A copy of the tile's objects and their sprites; other components stay with the first tile only.
    private static SceneObject Copy(SceneObject source, string name)
    {
        var o = Scene.CreateDetached(name);
        o.Layer = source.Layer;
        o.Tag = source.Tag;
        o.LocalPosition = source.LocalPosition;
        o.LocalRotation = source.LocalRotation;
        o.LocalScale = source.LocalScale;
        if (!source.ActiveSelf) o.SetActive(false);
        for (int i = 0; i < source.ComponentCount; i++)
        {
            if (source.GetComponentAt(i) is not SpriteRenderer r || !r.IsAlive) continue;
            o.AddComponent(new SpriteRenderer
            {
                Sprite = r.Sprite, Color = r.Color, FlipX = r.FlipX, FlipY = r.FlipY,
                SortingLayer = r.SortingLayer, SortingOrder = r.SortingOrder, Enabled = r.Enabled,
            });
        }
        for (int i = 0; i < source.ChildCount; i++)
            Copy(source.GetChild(i), source.GetChild(i).Name).SetParent(o, keepWorld: false);
        return o;
    }

    private void Place(int i)
    {
        int slot = tileIndex[i];
        var t = tiles[i];
        t.LocalPosition = new Vector2(tileWidth * slot, 0f);
        t.LocalScale = new Vector2(mirrorAlternate && slot % 2 != 0 ? -1f : 1f, 1f);
    }

    // A tile whose slot lies more than half the row's span from the camera jumps one row length to the other end.
    private void Wrap()
    {
        int n = tiles.Count;
        float half = tileWidth * n * 0.5f;
        float x = camComponent!.Position.X;
        float layerX = Owner.Position.X;
        for (int i = 0; i < n; i++)
        {
            float p = layerX + tileWidth * tileIndex[i];
            if (p < x - half) { tileIndex[i] += n; Place(i); }
            else if (p > x + half) { tileIndex[i] -= n; Place(i); }
        }
    }
}
