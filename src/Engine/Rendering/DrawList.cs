using System.Numerics;

namespace Tavro.Engine.Rendering;

/// <summary>One sprite to draw: where, how, and its sort keys.</summary>
public struct DrawItem
{
    public Sprite Sprite;
    public Vector2 Position;
    public float Rotation;
    public Vector2 Scale;
    public bool FlipX, FlipY;
    public Color Color;
    public int Layer, Order;
    public long Serial;
}

/// <summary>One line of screen text; positions are in pixels of the backbuffer, y down.</summary>
public struct TextItem
{
    public string Text;
    public string Font;
    public float Size;
    public Vector2 Position;
    /// <summary>0 = left, 0.5 = centre, 1 = right of the position (horizontally and vertically).</summary>
    public Vector2 Align;
    public Color Color;
    public Color Shadow;
    /// <summary>A panel drawn behind the text (transparent for none), padded by a share of the text size.</summary>
    public Color Backdrop;
}

/// <summary>Something that adds sprites to the draw list each frame (tile maps, repeating backgrounds).</summary>
public interface IDrawSource
{
    void Emit(DrawList list, Vector2 viewMin, Vector2 viewMax);
}

/// <summary>Everything to draw this frame, sorted by sorting layer, order, then a stable tie-break.</summary>
public sealed class DrawList
{
    private readonly List<SpriteRenderer> renderers = new(512);
    private readonly List<IDrawSource> sources = new(16);
    private readonly List<TextItem> texts = new(32);
    private DrawItem[] items = new DrawItem[1024];
    private int count;

    public int Count => count;
    public ref DrawItem this[int i] => ref items[i];
    public int TextCount => texts.Count;
    public TextItem GetText(int i) => texts[i];
    public Camera Camera { get; private set; }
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

    /// <summary>Screen text for this frame only.</summary>
    public void AddText(in TextItem t) => texts.Add(t);

    public void Add(in DrawItem item)
    {
        if (count == items.Length) Array.Resize(ref items, items.Length * 2);
        items[count++] = item;
    }

    /// <summary>Collects the visible sprites for the camera and sorts them. Texts added since the last build are kept.</summary>
    public void Build(Camera camera, Vector2 screenSize)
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
            if (r.sprite == null || r.color.A <= 0) { r.IsVisible = false; continue; }
            var (bmin, bmax) = r.Bounds;
            bool visible = bmax.X >= vmin.X && bmin.X <= vmax.X && bmax.Y >= vmin.Y && bmin.Y <= vmax.Y;
            r.IsVisible = visible;
            if (!visible) continue;
            var o = r.Owner;
            Add(new DrawItem
            {
                Sprite = r.sprite, Position = o.Position, Rotation = o.Rotation, Scale = o.Scale,
                FlipX = r.flipX, FlipY = r.flipY, Color = r.color, Layer = r.LayerIndex, Order = r.sortingOrder, Serial = r.Serial,
            });
        }
        Sort(items, 0, count - 1);
    }

    /// <summary>The runtime clears screen texts at the start of each frame.</summary>
    internal void ClearTexts() => texts.Clear();

    public void Clear() { count = 0; texts.Clear(); }

    // Quicksort with insertion sort for short runs; the framework's sort allocates a delegate per call.
    private static void Sort(DrawItem[] a, int lo, int hi)
    {
        while (hi - lo > 16)
        {
            int mid = lo + ((hi - lo) >> 1);
            if (Compare(a[mid], a[lo]) < 0) Swap(a, mid, lo);
            if (Compare(a[hi], a[lo]) < 0) Swap(a, hi, lo);
            if (Compare(a[hi], a[mid]) < 0) Swap(a, hi, mid);
            var pivot = a[mid];
            int i = lo, j = hi;
            while (i <= j)
            {
                while (Compare(a[i], pivot) < 0) i++;
                while (Compare(a[j], pivot) > 0) j--;
                if (i <= j) { Swap(a, i, j); i++; j--; }
            }
            if (j - lo < hi - i) { Sort(a, lo, j); lo = i; }
            else { Sort(a, i, hi); hi = j; }
        }
        for (int i = lo + 1; i <= hi; i++)
        {
            var x = a[i];
            int j = i - 1;
            while (j >= lo && Compare(a[j], x) > 0) { a[j + 1] = a[j]; j--; }
            a[j + 1] = x;
        }
    }

    private static void Swap(DrawItem[] a, int i, int j) { var t = a[i]; a[i] = a[j]; a[j] = t; }


    internal static int Compare(in DrawItem a, in DrawItem b)
    {
        if (a.Layer != b.Layer) return a.Layer < b.Layer ? -1 : 1;
        if (a.Order != b.Order) return a.Order < b.Order ? -1 : 1;
        return a.Serial.CompareTo(b.Serial);
    }
}
