using System.Numerics;

namespace Tavro.Engine.Rendering;

/// <summary>Everything to draw this frame, sorted by sorting layer, order, then a stable tie-break.</summary>
public sealed class DrawList
{
    private readonly List<SpriteRenderer> renderers = new(512);
    private readonly List<IDrawSource> sources = new(16);
    private DrawItem[] items = new DrawItem[1024];
    private int count;

    // The runtime makes its sort helper for a struct at the first sort of two or more items (24 bytes): made here,
    // not in the first frame where a scene that drew one sprite draws two.
    static DrawList() => new Span<DrawItem>(new DrawItem[2]).Sort();

    public int Count => count;
    public ref DrawItem this[int i] => ref items[i];
    public Camera? Camera { get; private set; }
    /// <summary>The canvases' commands, drawn after the world.</summary>
    public UiDrawList Ui { get; } = new();
    public Vector2 ScreenSize { get; private set; } = new(1280, 720);

    internal void Register(SpriteRenderer r)
    {
        if (r.RegistryIndex >= 0) return;
        r.RegistryIndex = renderers.Count;
        renderers.Add(r);
        // Room for every sprite at once, so a crowd coming into view does not grow the list mid-frame.
        if (items.Length < renderers.Count + 64) Array.Resize(ref items, Math.Max(items.Length * 2, renderers.Count + 64));
    }

    internal void Unregister(SpriteRenderer r)
    {
        int i = r.RegistryIndex;
        if (i < 0) return;
        int last = renderers.Count - 1;
        renderers[i] = renderers[last];
        renderers[i].RegistryIndex = i;
        renderers.RemoveAt(last);
        r.RegistryIndex = -1;
    }

    public void AddSource(IDrawSource s) { if (!sources.Contains(s)) sources.Add(s); }
    public void RemoveSource(IDrawSource s) => sources.Remove(s);

    public void Add(in DrawItem item)
    {
        if (count == items.Length) Array.Resize(ref items, items.Length * 2);
        items[count++] = item;
    }

    /// <summary>Collects the visible sprites for the camera and sorts them, then the canvases' commands.</summary>
    public void Build(Camera? camera, Vector2 screenSize)
    {
        BuildWorld(camera, screenSize);
        UI.UiRenderer.Build(Ui);
    }

    private void BuildWorld(Camera? camera, Vector2 screenSize)
    {
        count = 0;
        Camera = camera;
        ScreenSize = screenSize;
        if (camera == null || !camera.IsActiveAndEnabled) return;
        if (screenSize.Y > 0) camera.Aspect = screenSize.X / screenSize.Y;
        var (vmin, vmax) = camera.ViewRect;
        for (int i = 0; i < sources.Count; i++) sources[i].Emit(this, vmin, vmax);
        for (int i = 0; i < renderers.Count; i++)
        {
            var r = renderers[i];
            if (r.Sprite == null || r.Color.A <= 0) { r.IsVisible = false; continue; }
            var (bmin, bmax) = r.Bounds;
            bool visible = bmax.X >= vmin.X && bmin.X <= vmax.X && bmax.Y >= vmin.Y && bmin.Y <= vmax.Y;
            r.IsVisible = visible;
            if (!visible) continue;
            var o = r.Owner;
            var scale = o.Scale;
            // A negative scale mirrors the picture as well as the placement of the children.
            Add(new DrawItem
            {
                Sprite = r.Sprite, Position = o.Position, Rotation = o.Rotation, Scale = scale,
                FlipX = r.FlipX ^ (scale.X < 0), FlipY = r.FlipY ^ (scale.Y < 0), Color = r.Color, Layer = r.LayerIndex, Order = r.SortingOrder, Serial = r.Serial,
            });
        }
        // The item compares itself, so the span sort calls it directly: no comparer object, no delegate.
        items.AsSpan(0, count).Sort();
    }

    public void Clear() { count = 0; Ui.Clear(); }
}
