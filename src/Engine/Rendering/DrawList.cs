using System.Numerics;

namespace Tavro.Engine.Rendering;

/// <summary>Everything to draw this frame, sorted by sorting layer, order, then a stable tie-break.</summary>
public sealed class DrawList
{
    private readonly List<SpriteRenderer> renderers = new(512);
    private readonly List<IDrawSource> sources = new(16);
    private DrawItem[] items = new DrawItem[1024];
    // The draw order: item indices sorted by a packed key (layer, order, serial), so the sort moves 12 bytes an
    // item rather than the whole item. Keys that do not fit fall back to sorting the items themselves.
    private ulong[] keys = new ulong[1024];
    private int[] drawOrder = new int[1024];
    // The radix sort's other half: each pass moves keys and indices from one pair of arrays to the other.
    private ulong[] keysSpare = new ulong[1024];
    private int[] orderSpare = new int[1024];
    private bool allPacked;
    private int count;
    internal WorkTrace? Trace;

    // The runtime makes its sort helper for a struct at the first sort of two or more items (24 bytes): made here,
    // not in the first frame where a scene that drew one sprite draws two.
    static DrawList()
    {
        new Span<DrawItem>(new DrawItem[2]).Sort();
        new Span<ulong>(new ulong[2]).Sort(new Span<int>(new int[2]));
    }

    public int Count => count;
    /// <summary>The i-th item in drawing order.</summary>
    public ref DrawItem this[int i] => ref items[drawOrder[i]];
    public Camera? Camera { get; private set; }
    /// <summary>The canvases' commands, drawn after the world.</summary>
    public UiDrawList Ui { get; } = new();
    public Vector2 ScreenSize { get; private set; } = new(1280, 720);

    // Renderers created and not destroyed, enabled or parked in a pool.
    private int living;

    /// <summary>
    /// Counts a renderer made or gone: the lists keep room for every one that exists, so a pool's parked shots and
    /// effects enabled all at once in the middle of play grow nothing.
    /// </summary>
    internal void CountLiving(int delta)
    {
        living += delta;
        if (delta <= 0) return;
        if (living > renderers.Capacity) renderers.EnsureCapacity(living);
        // Room for every sprite at once, so a crowd coming into view does not grow the list mid-frame.
        if (items.Length < living + 64) Grow(Math.Max(items.Length * 2, living + 64));
    }

    internal void Register(SpriteRenderer r)
    {
        if (r.RegistryIndex >= 0) return;
        r.RegistryIndex = renderers.Count;
        renderers.Add(r);
        // Room for every sprite at once, so a crowd coming into view does not grow the list mid-frame.
        if (items.Length < renderers.Count + 64) Grow(Math.Max(items.Length * 2, renderers.Count + 64));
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
        if (count == items.Length) Grow(items.Length * 2);
        if (allPacked && !Pack(item.Layer, item.Order, item.Serial, out keys[count])) allPacked = false;
        items[count++] = item;
    }

    private void Grow(int size)
    {
        Array.Resize(ref items, size);
        Array.Resize(ref keys, size);
        Array.Resize(ref drawOrder, size);
        Array.Resize(ref keysSpare, size);
        Array.Resize(ref orderSpare, size);
    }

    private const int LayerBits = 4, OrderBits = 20, SerialBits = 40;

    /// <summary>Layer, order and serial in one number that sorts as they do; false when one is out of its range.</summary>
    private static bool Pack(int layer, int order, long serial, out ulong key)
    {
        long o = (long)order + (1L << (OrderBits - 1));
        if ((uint)layer >= 1u << LayerBits || (ulong)o >= 1UL << OrderBits || (ulong)serial >= 1UL << SerialBits) { key = 0; return false; }
        key = ((ulong)layer << (OrderBits + SerialBits)) | ((ulong)o << SerialBits) | (ulong)serial;
        return true;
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
        allPacked = true;
        Camera = camera;
        ScreenSize = screenSize;
        if (camera == null || !camera.IsActiveAndEnabled) return;
        var (vmin, vmax) = camera.ViewRect;
        for (int i = 0; i < sources.Count; i++) sources[i].Emit(this, vmin, vmax);
        for (int i = 0; i < renderers.Count; i++)
        {
            var r = renderers[i];
            var sprite = r.Sprite;
            var color = r.Color;
            if (sprite == null || color.A <= 0) { r.IsVisible = false; continue; }
            var o = r.Owner;
            var scale = o.Scale;
            var pos = o.Position;
            float rot = o.Rotation;
            r.BoundsAt(sprite, pos, rot, scale, out var bmin, out var bmax);
            bool visible = bmax.X >= vmin.X && bmin.X <= vmax.X && bmax.Y >= vmin.Y && bmin.Y <= vmax.Y;
            r.IsVisible = visible;
            if (!visible) continue;
            // A negative scale mirrors the picture as well as the placement of the children.
            Add(new DrawItem
            {
                Sprite = sprite, Position = pos, Rotation = rot, Scale = scale,
                FlipX = r.FlipX ^ (scale.X < 0), FlipY = r.FlipY ^ (scale.Y < 0), Color = color, Layer = r.LayerIndex, Order = r.SortingOrder, Serial = r.Serial,
            });
        }
        var order = drawOrder.AsSpan(0, count);
        for (int i = 0; i < order.Length; i++) order[i] = i;
        // Keys are unique (serials are), so the order is the same whichever sort makes it.
        if (allPacked && count >= RadixMin) RadixSort(keys.AsSpan(0, count), order, keysSpare.AsSpan(0, count), orderSpare.AsSpan(0, count));
        else if (allPacked) keys.AsSpan(0, count).Sort(order);
        // The item compares itself, so the span sort calls it directly: no comparer object, no delegate.
        else items.AsSpan(0, count).Sort();
        Trace?.Draw(items.AsSpan(0, count));
    }

    // Below this a comparison sort is as quick.
    private const int RadixMin = 64;

    /// <summary>
    /// Sorts the keys and their indices a byte at a time, least significant first, skipping the bytes that every key
    /// shares: a frame's keys differ in few of their 64 bits (a handful of layers and orders, serials close together),
    /// so two or three passes do what a comparison sort does in log2(n).
    /// </summary>
    private static void RadixSort(Span<ulong> keys, Span<int> order, Span<ulong> keysSpare, Span<int> orderSpare)
    {
        ulong all = ~0UL, any = 0;
        for (int i = 0; i < keys.Length; i++) { all &= keys[i]; any |= keys[i]; }
        ulong differ = all ^ any;
        Span<int> start = stackalloc int[256];
        Span<ulong> fromK = keys, toK = keysSpare;
        Span<int> fromO = order, toO = orderSpare;
        for (int shift = 0; shift < 64; shift += 8)
        {
            if (((differ >> shift) & 0xFF) == 0) continue;
            start.Clear();
            for (int i = 0; i < fromK.Length; i++) start[(int)(fromK[i] >> shift) & 0xFF]++;
            for (int b = 0, sum = 0; b < 256; b++) { int c = start[b]; start[b] = sum; sum += c; }
            for (int i = 0; i < fromK.Length; i++)
            {
                ulong k = fromK[i];
                int at = start[(int)(k >> shift) & 0xFF]++;
                toK[at] = k;
                toO[at] = fromO[i];
            }
            var k2 = fromK; fromK = toK; toK = k2;
            var o2 = fromO; fromO = toO; toO = o2;
        }
        if (fromO != order) { fromO.CopyTo(order); fromK.CopyTo(keys); }
    }

    public void Clear() { count = 0; Ui.Clear(); }
}
