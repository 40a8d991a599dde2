using Tavro.Engine.Content;
using FontStashSharp;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;
using Tavro.Engine.Host;
using Tavro.Engine.Rendering;
using XColor = Microsoft.Xna.Framework.Color;
using XVector2 = Microsoft.Xna.Framework.Vector2;

namespace Tavro.Engine.Desktop;

/// <summary>
/// Draws the engine's sorted draw list with one sprite batch, then the UI list with another. Textures are loaded raw from PNG
/// and premultiplied once at load, so everything draws with premultiplied alpha blending.
/// </summary>
internal sealed class SpriteDrawer : IDisposable
{
    private readonly GraphicsDevice device;
    private readonly SpriteBatch batch;
    private readonly HostProfile profile;
    private Texture2D? missing;
    private int screenW, screenH;
    private readonly OverdrawCuller culler = new();
    private bool planned;

    /// <summary>Pixels the last frame's quads covered on screen (clipped to it; rotation counted by the unturned quad).</summary>
    public long PixelsDrawn { get; private set; }

    private void CountPixels(float x, float y, float w, float h)
    {
        float x0 = MathF.Max(0, x), y0 = MathF.Max(0, y), x1 = MathF.Min(screenW, x + w), y1 = MathF.Min(screenH, y + h);
        if (x1 > x0 && y1 > y0) PixelsDrawn += (long)((x1 - x0) * (y1 - y0));
    }

    public SpriteDrawer(GraphicsDevice device, HostProfile profile)
    {
        this.device = device;
        this.profile = profile;
        batch = new SpriteBatch(device);
    }

    /// <summary>Where a texture's pixels are: a texture of their own, or a region of an atlas page.</summary>
    internal sealed class Placed
    {
        public Texture2D Page = null!;
        public int X, Y;
    }

    private Placed TextureOf(Tavro.Engine.Rendering.Texture t)
    {
        if (t.Native is Placed ready) return ready;
        var placed = new Placed { Page = Load(t) };
        t.Native = placed;
        return placed;
    }

    private Texture2D Load(Tavro.Engine.Rendering.Texture t)
    {
        if (t.Path.StartsWith("builtin:", StringComparison.Ordinal))
        {
            var tex = new Texture2D(device, t.Width, t.Height);
            var px = new XColor[t.Width * t.Height];
            Array.Fill(px, XColor.White);
            tex.SetData(px);
            return tex;
        }
        try
        {
            using var s = new MemoryStream(Assets.ReadBytes(t.Path));
            return Texture2D.FromStream(device, s, DefaultColorProcessors.PremultiplyAlpha);
        }
        catch (Exception e)
        {
            Console.Error.WriteLine(profile.Message($"cannot load texture {t.Path}: {e.Message}"));
            return Missing();
        }
    }

    /// <summary>
    /// One white pixel, stretched and tinted to make text backdrops.
    /// </summary>
    private Texture2D? white;

    private Texture2D White()
    {
        if (white != null) return white;
        white = new Texture2D(device, 1, 1);
        white.SetData(new[] { XColor.White });
        return white;
    }

    private Texture2D Missing()
    {
        if (missing != null) return missing;
        missing = new Texture2D(device, 2, 2);
        missing.SetData(new[] { XColor.Magenta, XColor.Black, XColor.Black, XColor.Magenta });
        return missing;
    }

    private int preloaded;

    /// <summary>
    /// Loads every texture the draw list may need now, so the first frames do not stall, and puts the pictures that
    /// fit on atlas pages: the batch starts a draw call at every change of texture, and the draw order mixes the
    /// level's sheets (hero, enemies, props, effects) all through. Cheap when no texture is new (a scene loaded since).
    /// </summary>
    public void Preload()
    {
        var all = Assets.Textures;
        if (all.Count == preloaded) return;
        var fresh = new List<(Tavro.Engine.Rendering.Texture Texture, Texture2D Own)>();
        var sizes = new List<(int, int)>();
        for (int i = preloaded; i < all.Count; i++)
        {
            var t = all[i];
            if (t.Native != null) continue;
            var own = Load(t);
            if (own == missing || t.Path.StartsWith("builtin:", StringComparison.Ordinal) || !AtlasPacker.Fits(own.Width, own.Height)
                || own.Format != SurfaceFormat.Color)
            {
                t.Native = new Placed { Page = own };
                continue;
            }
            fresh.Add((t, own));
            sizes.Add((own.Width, own.Height));
        }
        preloaded = all.Count;
        if (fresh.Count == 0) return;
        var (page, x, y, heights) = AtlasPacker.Pack(sizes);
        for (int p = 0; p < heights.Count; p++)
        {
            var px = new XColor[AtlasPacker.PageWidth * heights[p]];
            for (int i = 0; i < fresh.Count; i++)
                if (page[i] == p) CopyWithBorder(fresh[i].Own, px, x[i], y[i]);
            var tex = new Texture2D(device, AtlasPacker.PageWidth, heights[p]);
            tex.SetData(px);
            for (int i = 0; i < fresh.Count; i++)
                if (page[i] == p)
                {
                    fresh[i].Texture.Native = new Placed { Page = tex, X = x[i], Y = y[i] };
                    fresh[i].Own.Dispose();
                }
        }
    }

    private static void CopyWithBorder(Texture2D own, XColor[] page, int x, int y)
    {
        var src = new XColor[own.Width * own.Height];
        own.GetData(src);
        CopyWithBorder(src, own.Width, own.Height, page, x, y);
    }

    // The picture at (x, y) and its edge texels repeated once around it, as the clamped sampler repeats them.
    internal static void CopyWithBorder(XColor[] src, int w, int h, XColor[] page, int x, int y)
    {
        int stride = AtlasPacker.PageWidth;
        for (int row = -1; row <= h; row++)
        {
            int sy = Math.Clamp(row, 0, h - 1);
            int at = (y + row) * stride + x;
            Array.Copy(src, sy * w, page, at, w);
            page[at - 1] = src[sy * w];
            page[at + w] = src[sy * w + w - 1];
        }
    }

    /// <summary>Where one item lands on screen: its pivot's pixel, the pivot in texels, pixels per texel, mirroring.</summary>
    private static void Place(ref DrawItem it, Camera cam, int width, int height, out XVector2 at, out XVector2 origin, out XVector2 scale, out SpriteEffects fx)
    {
        var sp = it.Sprite;
        var r = sp.Rect;
        float pxPerUnit = height / (2f * cam.OrthographicSize);
        var camPos = cam.Position;
        at = new XVector2(width * 0.5f + (it.Position.X - camPos.X) * pxPerUnit, height * 0.5f - (it.Position.Y - camPos.Y) * pxPerUnit);
        float s = pxPerUnit / sp.PixelsPerUnit;
        origin = new XVector2(sp.Pivot.X * r.Width, (1 - sp.Pivot.Y) * r.Height);
        fx = SpriteEffects.None;
        if (it.FlipX) { fx |= SpriteEffects.FlipHorizontally; origin.X = r.Width - origin.X; }
        if (it.FlipY) { fx |= SpriteEffects.FlipVertically; origin.Y = r.Height - origin.Y; }
        scale = new XVector2(s * MathF.Abs(it.Scale.X), s * MathF.Abs(it.Scale.Y));
    }

    /// <summary>
    /// Plans the world's large sprites from the front to the back (<see cref="OverdrawCuller"/>); true when they
    /// cover the whole screen, so the window need not clear it first.
    /// </summary>
    public bool Prepare(DrawList list, int width, int height)
    {
        planned = false;
        var cam = list.Camera;
        if (cam == null || list.Count == 0) return false;
        culler.Begin(width, list.Count);
        for (int i = list.Count - 1; i >= 0; i--)
        {
            ref var it = ref list[i];
            culler.PlanStart[i] = -1;
            if (it.Rotation != 0f || it.FlipY) continue;
            var shape = culler.ShapeOf(it.Sprite, TextureOf(it.Sprite.Texture));
            if (shape == null) continue;
            Place(ref it, cam, width, height, out var at, out var origin, out var scale, out _);
            culler.Plan(i, shape, it.Sprite.Rect.Width, at.X - origin.X * scale.X, at.Y - origin.Y * scale.Y, scale.X, scale.Y, it.FlipX, it.Color.A >= 1f);
        }
        planned = true;
        return culler.Covers(width, height);
    }

    public void Draw(DrawList list, int width, int height, Scene? scene = null)
    {
        if (scene != null && (scene != warmedScene || width != warmedW || height != warmedH)) WarmScene(scene, width, height);
        screenW = width; screenH = height;
        PixelsDrawn = 0;
        var cam = list.Camera;
        if (cam != null && list.Count > 0)
        {
            if (!planned) Prepare(list, width, height);
            batch.Begin(SpriteSortMode.Deferred, BlendState.AlphaBlend, SamplerState.LinearClamp, DepthStencilState.None, RasterizerState.CullNone);
            for (int i = 0; i < list.Count; i++)
            {
                ref var it = ref list[i];
                var sp = it.Sprite;
                var placed = TextureOf(sp.Texture);
                var tex = placed.Page;
                var r = sp.Rect;
                int ox = placed.X, oy = placed.Y;
                Place(ref it, cam, width, height, out var at, out var origin, out var scale, out var fx);
                var c = it.Color;
                // Premultiplied tint.
                var xc = new XColor(c.R * c.A, c.G * c.A, c.B * c.A, c.A);
                int plan = culler.PlanStart[i];
                if (plan < 0)
                {
                    batch.Draw(tex, at, new Rectangle(r.X + ox, r.Y + oy, r.Width, r.Height), xc, -it.Rotation * MathF.PI / 180f, origin, scale, fx, 0f);
                    CountPixels(at.X - origin.X * scale.X, at.Y - origin.Y * scale.Y, r.Width * scale.X, r.Height * scale.Y);
                    continue;
                }
                // Strip by strip, the rows the plan kept; a mirrored sprite runs its strips from the right.
                float x = at.X - origin.X * scale.X, y = at.Y - origin.Y * scale.Y;
                for (int t0 = 0, k = plan; t0 < r.Width; t0 += OverdrawCuller.StripWidth, k++)
                {
                    int top = culler.PlanTop[k], bottom = culler.PlanBottom[k];
                    if (bottom <= top) continue;
                    int t1 = Math.Min(r.Width, t0 + OverdrawCuller.StripWidth);
                    float dx = it.FlipX ? x + (r.Width - t1) * scale.X : x + t0 * scale.X;
                    var dest = new XVector2(dx, y + top * scale.Y);
                    batch.Draw(tex, dest, new Rectangle(r.X + ox + t0, r.Y + oy + top, t1 - t0, bottom - top), xc, 0f, XVector2.Zero, scale, fx, 0f);
                    CountPixels(dest.X, dest.Y, (t1 - t0) * scale.X, (bottom - top) * scale.Y);
                }
            }
            batch.End();
        }
        planned = false;
        if (list.Ui.Count > 0) DrawUi(list.Ui);
    }

    // The canvases, after everything else, in one batch: quads and text runs in their order.
    private void DrawUi(UiDrawList ui)
    {
        batch.Begin(SpriteSortMode.Deferred, BlendState.AlphaBlend, SamplerState.LinearClamp, DepthStencilState.None, RasterizerState.CullNone);
        var cmds = ui.Commands;
        for (int i = 0; i < cmds.Length; i++)
        {
            ref readonly var c = ref cmds[i];
            var col = new XColor(c.Color.R, c.Color.G, c.Color.B, c.Color.A);
            if (c.Kind == UiCommandKind.Quad)
            {
                if (c.Texture == null)
                {
                    batch.Draw(White(), new XVector2(c.X, c.Y), null, col, 0f, XVector2.Zero, new XVector2(c.W, c.H), SpriteEffects.None, 0f);
                    CountPixels(c.X, c.Y, c.W, c.H);
                    continue;
                }
                var placed = TextureOf(c.Texture);
                var tex = placed.Page;
                // Source rectangles are whole texels; the scale keeps the destination exact.
                int sx = (int)MathF.Round(c.SrcX) + placed.X, sy = (int)MathF.Round(c.SrcY) + placed.Y;
                int sw = Math.Max(1, (int)MathF.Round(c.SrcW)), sh = Math.Max(1, (int)MathF.Round(c.SrcH));
                batch.Draw(tex, new XVector2(c.X, c.Y), new Rectangle(sx, sy, sw, sh), col, 0f, XVector2.Zero,
                    new XVector2(c.W / sw, c.H / sh), SpriteEffects.None, 0f);
                CountPixels(c.X, c.Y, c.W, c.H);
            }
            else DrawRun(c, col);
        }
        batch.End();
    }

    private readonly System.Text.StringBuilder run = new(256);
    private readonly Dictionary<Tavro.Engine.UI.UiFont, FontSystem?> uiFonts = new();

    // The text library renders a glyph into its atlas the first time it is drawn at a size, and that allocates: a
    // counter's new digit or a label first shown halfway through a level. So every font and size a scene's texts use
    // is drawn once, off screen, with every character they may show, when the scene or the window size is new; a size
    // met later (markup) is warmed whole the first time it is drawn.
    private const string WarmChars = " !\"#$%&'()*+,-./0123456789:;<=>?@ABCDEFGHIJKLMNOPQRSTUVWXYZ[\\]^_`abcdefghijklmnopqrstuvwxyz{|}~"
        + "\u00d7\u00b7\u00b0\u2013\u2014\u2026\u2022\u221e";
    private static readonly XVector2 OffScreen = new(-100000, -100000);
    private static readonly string WarmPairs = EveryPair(WarmChars);

    // Each character followed by each: every ordered pair of the set appears at least once.
    private static string EveryPair(string chars)
    {
        var sb = new System.Text.StringBuilder(chars.Length * chars.Length * 2);
        foreach (char a in chars) foreach (char b in chars) sb.Append(a).Append(b);
        return sb.ToString();
    }
    private readonly HashSet<(Tavro.Engine.UI.UiFont, float)> warmed = new();
    private readonly List<Tavro.Engine.UI.Text> sceneTexts = new(64);
    private readonly List<SpriteRenderer> sceneSprites = new(256);
    private const int PlannedItemsAhead = 4096, PlannedStripsAhead = 16384;
    private readonly System.Text.StringBuilder warmText = new(256);
    private Scene? warmedScene;
    private int warmedW, warmedH;

    private FontSystem? UiFontSystemOf(Tavro.Engine.UI.UiFont font)
    {
        if (!uiFonts.TryGetValue(font, out var fs)) uiFonts[font] = fs = UiFontSystem(font);
        return fs;
    }

    private void WarmScene(Scene scene, int width, int height)
    {
        warmedScene = scene;
        warmedW = width; warmedH = height;
        // The culler studies every sprite the scene's renderers hold now (pooled and hidden ones too), then no more.
        culler.Frozen = false;
        int sceneSpriteCount = 0;
        for (int r = 0; r < scene.RootCount; r++)
        {
            sceneSprites.Clear();
            scene.GetRoot(r).GetComponentsInChildren(sceneSprites, includeInactive: true);
            sceneSpriteCount += sceneSprites.Count;
            foreach (var sr in sceneSprites)
                if (sr.Sprite is { } sp) culler.ShapeOf(sp, TextureOf(sp.Texture));
        }
        culler.Reserve(Math.Max(PlannedItemsAhead, 2 * sceneSpriteCount), PlannedStripsAhead);
        culler.Frozen = true;
        bool began = false;
        for (int r = 0; r < scene.RootCount; r++)
        {
            sceneTexts.Clear();
            scene.GetRoot(r).GetComponentsInChildren(sceneTexts, includeInactive: true);
            foreach (var t in sceneTexts)
            {
                var font = t.font ?? Tavro.Engine.UI.UiFont.Default;
                var face = font.Face;
                if (face == null) continue;
                float raster = face.RasterSize(t.fontSize * ScaleOf(t));
                if (!began) { batch.Begin(SpriteSortMode.Deferred, BlendState.AlphaBlend); began = true; }
                Warm(font, raster, t.Content);
            }
        }
        // The sprite batch grows its list of quads the first time a frame draws more than any before (a panel with
        // many parts over a busy screen): grown here to more than a frame of this game draws.
        if (!began) batch.Begin(SpriteSortMode.Deferred, BlendState.AlphaBlend);
        var white = White();
        for (int i = 0; i < BatchAhead; i++) batch.Draw(white, OffScreen, XColor.Transparent);
        batch.End();
        sceneTexts.Clear();
    }

    private const int BatchAhead = 4096;

    // Screen pixels per font-size unit, as the layout will find it: the canvas's factor times the scales above.
    private static float ScaleOf(Tavro.Engine.UI.Text t)
    {
        float scale = 1;
        for (var o = t.Owner; o != null; o = o.Parent)
        {
            var canvas = o.GetComponent<Tavro.Engine.UI.Canvas>();
            if (canvas != null) return scale * canvas.ScaleFactor;
            var rt = o.GetComponent<Tavro.Engine.UI.RectTransform>();
            if (rt != null) scale *= MathF.Abs(rt.localScale.Y);
        }
        return scale;
    }

    // Draws the characters off screen at this size (inside an open batch), once per font and size; the text's own
    // characters too, for what lies outside the usual set.
    private void Warm(Tavro.Engine.UI.UiFont font, float raster, ReadOnlySpan<char> own)
    {
        bool fresh = warmed.Add((font, raster));
        if (!fresh && own.Length == 0) return;
        var fs = UiFontSystemOf(font);
        if (fs == null) return;
        warmText.Clear();
        if (fresh) warmText.Append(WarmChars);
        warmText.Append(own);
        try
        {
            var f = fs.GetFont(raster);
            f.DrawText(batch, warmText, OffScreen, XColor.Transparent);
            // Kerning is looked up pair by pair and kept: every pair of the usual set, measured once, fills that
            // table now rather than when a pair first shows up in play.
            if (fresh) f.MeasureString(WarmPairs);
        }
        catch (Exception e) when (e is OverflowException or ArgumentException or IndexOutOfRangeException or InvalidOperationException) { }
    }

    private void DrawRun(in UiCommand c, XColor col)
    {
        if (c.Font == null || c.Length <= 0) return;
        var fs = UiFontSystemOf(c.Font);
        if (fs == null) return;
        if (!warmed.Contains((c.Font, c.RasterSize))) Warm(c.Font, c.RasterSize, default);
        run.Clear();
        run.Append(c.Text);
        var pos = new XVector2(MathF.Round(c.X), MathF.Round(c.Y));
        try
        {
            var font = fs.GetFont(c.RasterSize);
            font.DrawText(batch, run, pos, col);
            // Bold without a bold face: the run once more, a little to the right.
            if (c.Bold) font.DrawText(batch, run, pos + new XVector2(MathF.Max(1, MathF.Round(c.RasterSize / 28f)), 0), col);
        }
        catch (Exception e) when (e is OverflowException or ArgumentException or IndexOutOfRangeException or InvalidOperationException)
        {
            Console.Error.WriteLine(profile.Message($"warning: cannot draw with font {ContentException.Quote(c.Font.Path ?? "(built-in)")}: {ContentException.OneLine(e.Message, 160)}; using the built-in font"));
            uiFonts[c.Font] = c.Font.Path != null ? UiFontSystem(Tavro.Engine.UI.UiFont.Default) : null;
        }
    }

    // A UI font draws missing glyphs from the built-in font, as the engine measured them.
    private FontSystem? UiFontSystem(Tavro.Engine.UI.UiFont font)
    {
        var builtinBytes = Tavro.Engine.UI.UiFont.BuiltinBytes();
        byte[]? bytes = null;
        if (font.Path != null)
        {
            bytes = FontFile.LoadChecked(font.Path);
        }
        try
        {
            var fs = new FontSystem();
            if (bytes != null) fs.AddFont(bytes);
            if (builtinBytes != null) fs.AddFont(builtinBytes);
            return bytes != null || builtinBytes != null ? fs : null;
        }
        catch (Exception e)
        {
            Console.Error.WriteLine(profile.Message($"warning: cannot read font {ContentException.Quote(font.Path ?? "(built-in)")}: {ContentException.OneLine(e.Message, 160)}"));
            return null;
        }
    }

    public void Dispose()
    {
        batch.Dispose();
        foreach (var f in uiFonts.Values) f?.Dispose();
    }
}
