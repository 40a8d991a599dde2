using System.Numerics;
using Tavro.Engine;
using Tavro.Engine.Input;
using Tavro.Engine.UI;
using Tavro.Game.Tests.Player;

namespace Tavro.Game.Tests.Ui;

/// <summary>
/// A fresh world with a screen of a chosen size and the display's canvas on it (1920x1080 reference, matching the
/// height), and pointer events sent straight to the widgets' handlers in canvas units. An assets folder of its own
/// holds only the control art asked for, so a test says which sprites exist.
/// </summary>
sealed class TouchWorld : IDisposable
{
    public readonly HeroWorld W;
    public readonly Canvas Canvas;
    private readonly ScreenSource screen;
    private readonly ArtFolder art;

    public TouchWorld(ArtFolder art = null, Vector2? screenSize = null, HeroWorld world = null)
    {
        W = world ?? new HeroWorld();
        this.art = art ?? ArtFolder.None();
        Tavro.Engine.Assets.Root = this.art.Root;
        UiCanvasReset();
        screen = new ScreenSource(W.Keys) { Size = screenSize ?? new Vector2(1280, 720) };
        InputState.Source = screen;
        var o = W.Rt.Scene.CreateObject("HUD Canvas");
        Canvas = o.AddComponent<Canvas>();
        var scaler = o.AddComponent<CanvasScaler>();
        scaler.matchWidthOrHeight = 1f;
        W.Step(); // the screen size is the sampled one from here on
    }

    private static void UiCanvasReset() => Runtime.RunStartupResets(typeof(Canvas).Assembly);

    public RectTransform Root => Canvas.Rect;

    /// <summary>The phone controls built on the canvas, as the display builds them.</summary>
    public MobileControls Build()
    {
        var mc = W.Rt.Scene.CreateObject("HUD").AddComponent<MobileControls>();
        mc.Build(Root, UiFont.Default);
        return mc;
    }

    public SceneObject Find(string path) => Canvas.Owner.FindPath(path);
    public T Find<T>(string path) where T : class => Find(path)?.GetComponent<T>();
    public TouchButton Button(string label) => Find<TouchButton>("Touch Controls/Touch " + label);

    /// <summary>A point in canvas units (from the lower-left corner) as screen pixels, y down.</summary>
    public Vector2 ToScreen(Vector2 canvas) => Canvas.CanvasToScreen(canvas);

    /// <summary>The centre of an element, in canvas units.</summary>
    public Vector2 CentreOf(Component c) => c.Owner.GetComponent<RectTransform>().CanvasRect(includeOwnScale: false).Centre;

    public PointerEventData At(int pointer, Vector2 canvas) => new() { pointerId = pointer, position = ToScreen(canvas) };

    public void Down(IPointerDownHandler h, int pointer, Vector2 canvas) => h.OnPointerDown(At(pointer, canvas));
    public void Up(IPointerUpHandler h, int pointer, Vector2 canvas) => h.OnPointerUp(At(pointer, canvas));
    public void Exit(IPointerExitHandler h, int pointer, Vector2 canvas) => h.OnPointerExit(At(pointer, canvas));
    public void Drag(IDragHandler h, int pointer, Vector2 canvas) => h.OnDrag(At(pointer, canvas));

    /// <summary>Presses and lifts a button at its centre with one pointer.</summary>
    public void Tap(TouchButton b, int pointer = 0)
    {
        var c = CentreOf(b);
        Down(b, pointer, c);
        Up(b, pointer, c);
    }

    public void Dispose()
    {
        Tavro.Engine.Assets.Root = null;
        art.Dispose();
        TouchInput.ResetStatics();
        Platform.IsMobile = false;
    }

    /// <summary>Pointers the next frames' input holds (as the devices report them), in canvas units.</summary>
    public void Pointer(int id, Vector2 canvas, bool down = false, bool up = false)
    {
        screen.Pointers.RemoveAll(p => p.Id == id);
        screen.Pointers.Add(new Pointer { Id = id, Position = ToScreen(canvas), Down = down, Held = !up, Up = up });
    }

    /// <summary>The hero's keys and the pointers set, on a screen of a set size; a press or a lift is seen once.</summary>
    private sealed class ScreenSource(HeroKeys keys) : IInputSource
    {
        public Vector2 Size;
        public readonly List<Pointer> Pointers = new();
        public void Sample(InputSnapshot into)
        {
            into.ScreenSize = Size;
            keys.Sample(into);
            foreach (var p in Pointers) into.Pointers.Add(p);
            Pointers.RemoveAll(p => p.Up);
            for (int i = 0; i < Pointers.Count; i++) Pointers[i] = Pointers[i] with { Down = false };
        }
    }
}

/// <summary>
/// A throwaway assets folder holding the frames asked for in the sheets "UI" and "UIButtons" (all cut from one small
/// image), so a test decides which control art exists.
/// </summary>
sealed class ArtFolder : IDisposable
{
    public readonly string Root;

    public static readonly string[] UiFrames = { "circle", "stick_base_move", "stick_knob_move", "btn_weapon", "btn_crouch", "btn_interact" };
    public static readonly string[] ButtonFrames = { "fire", "jump", "grenade", "reload", "prone", "pause" };

    private readonly bool owned;

    private ArtFolder(IEnumerable<string> ui, IEnumerable<string> buttons, string into)
    {
        owned = into == null;
        Root = into ?? Path.Combine(Path.GetTempPath(), "tavro-touch-art-" + Guid.NewGuid().ToString("N"));
        var sprites = Directory.CreateDirectory(Path.Combine(Root, "sprites")).FullName;
        Sheet(sprites, "UI", ui.ToArray());
        Sheet(sprites, "UIButtons", buttons.ToArray());
    }

    // "into" writes the sheets into another test's assets folder (its templates stay readable) and leaves it there.

    /// <summary>No control art at all.</summary>
    public static ArtFolder None(string into = null) => new(Array.Empty<string>(), Array.Empty<string>(), into);
    /// <summary>Only the fallback disc.</summary>
    public static ArtFolder CircleOnly(string into = null) => new(new[] { "circle" }, Array.Empty<string>(), into);
    /// <summary>Every sprite the controls name.</summary>
    public static ArtFolder All(string into = null) => new(UiFrames, ButtonFrames, into);

    private static void Sheet(string dir, string name, string[] frames)
    {
        if (frames.Length == 0) return;
        File.Copy(Path.Combine(Repo.Assets(), "sprites", "props.png"), Path.Combine(dir, name + ".png"));
        var list = string.Join(",\n", frames.Select(f => $"{{ \"name\": \"{f}\", \"x\": 0, \"y\": 0, \"w\": 16, \"h\": 16 }}"));
        File.WriteAllText(Path.Combine(dir, name + ".json"), $"{{ \"texture\": \"{name}.png\", \"frames\": [\n{list}\n] }}");
    }

    public void Dispose()
    {
        if (owned) try { Directory.Delete(Root, recursive: true); } catch (IOException) { }
    }
}
