#nullable enable
using System.Numerics;
using Tavro.Engine;
using Tavro.Engine.Input;
using Tavro.Engine.Rendering;
using Tavro.Engine.UI;

namespace Tavro.Engine.Tests.UI;

/// <summary>Pointers a test moves by hand: down, move, up and hover, each seen by the next frame.</summary>
internal sealed class ScriptedPointers : IInputSource
{
    public Vector2 Screen = new(1280, 720);
    private readonly List<Pointer> pointers = new(8);

    public void Sample(InputSnapshot into)
    {
        into.ScreenSize = Screen;
        for (int i = 0; i < pointers.Count; i++) into.Pointers.Add(pointers[i]);
        Pointer.Age(pointers);
    }

    private int Find(int id)
    {
        for (int i = 0; i < pointers.Count; i++) if (pointers[i].Id == id) return i;
        return -1;
    }

    private void Set(Pointer p)
    {
        int i = Find(p.Id);
        if (i >= 0) pointers[i] = p; else pointers.Add(p);
    }

    public void Down(int id, Vector2 at) => Set(new Pointer { Id = id, Position = at, Down = true, Held = true });
    public void Move(int id, Vector2 at) { int i = Find(id); var p = pointers[i]; p.Position = at; pointers[i] = p; }
    public void Up(int id, Vector2 at) => Set(new Pointer { Id = id, Position = at, Up = true });
    public void Hover(Vector2 at) => Set(new Pointer { Id = -1, Position = at });
    /// <summary>The pointer stops being reported at all (a touch the device lost).</summary>
    public void Vanish(int id) { int i = Find(id); if (i >= 0) pointers.RemoveAt(i); }
}

/// <summary>
/// A runtime with one canvas scaled to a 1080-unit height on a screen of a chosen size, an event system, and helpers to
/// place elements and run frames (the draw list built as the hosts build it).
/// </summary>
internal sealed class UiScene
{
    public readonly Runtime Rt;
    public readonly Canvas Canvas;
    public readonly ScriptedPointers Input = new();

    public UiScene(int width = 1920, int height = 1080, bool events = true, float match = 1)
    {
        Rt = new Runtime();
        Input.Screen = new Vector2(width, height);
        InputState.Source = Input;
        Canvas = MakeCanvas("Canvas", 0, match);
        if (events) Rt.Scene.CreateObject("Events").AddComponent<UiEventSystem>();
        Frame();
    }

    public Canvas MakeCanvas(string name, int order, float match = 1)
    {
        var o = Rt.Scene.CreateObject(name);
        var scaler = o.AddComponent<CanvasScaler>();
        scaler.matchWidthOrHeight = match;
        var c = o.AddComponent<Canvas>();
        c.sortingOrder = order;
        return c;
    }

    public UiDrawList Ui => Rt.DrawList.Ui;

    /// <summary>One frame: input, updates (the dispatch first), then the draw list.</summary>
    public void Frame(float dt = 1f / 60f)
    {
        Rt.Frame(dt, true);
        Rt.DrawList.Build(null, Input.Screen);
    }

    public static RectTransform Place(SceneObject o, RectTransform parent, Vector2 anchor, Vector2 pos, Vector2 size)
    {
        var r = o.GetComponent<RectTransform>() ?? o.AddComponent<RectTransform>();
        r.SetParent(parent);
        r.SetAnchor(anchor);
        r.anchoredPosition = pos;
        r.sizeDelta = size;
        return r;
    }

    public T Add<T>(string name, RectTransform? parent, Vector2 anchor, Vector2 pos, Vector2 size) where T : Component, new()
    {
        var o = Rt.Scene.CreateObject(name);
        Place(o, parent ?? Canvas.Rect, anchor, pos, size);
        return o.AddComponent<T>();
    }

    /// <summary>A plain image centred on a canvas point (canvas units, y up).</summary>
    public Image Box(string name, Vector2 centre, Vector2 size, RectTransform? parent = null)
    {
        var img = Add<Image>(name, parent, Vector2.Zero, centre, size);
        img.Rect.pivot = new Vector2(0.5f, 0.5f);
        return img;
    }

    /// <summary>A canvas point (units, y up) as a screen point (pixels, y down).</summary>
    public Vector2 Screen(Vector2 canvasPoint) => Canvas.CanvasToScreen(canvasPoint);

    public static Sprite Sheet(int w, int h, Vector4 border = default, int x = 0, int y = 0)
        => new("test", new Texture("test.png", 256, 256, 0), new RectInt(x, y, w, h), new Vector2(0.5f, 0.5f), 100, null, border);

    public int CountQuads()
    {
        int n = 0;
        for (int i = 0; i < Ui.Count; i++) if (Ui[i].Kind == UiCommandKind.Quad) n++;
        return n;
    }
}

/// <summary>Writes down every pointer event it hears, as "Name:event".</summary>
internal sealed class Listener : Component, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler, IPointerEnterHandler, IPointerExitHandler, IDragHandler
{
    public List<string> Heard = null!;
    public int LastPointer;
    public Vector2 LastDelta;
    private void Note(string what, PointerEventData e) { Heard.Add(Owner.Name + ":" + what); LastPointer = e.pointerId; }
    public void OnPointerDown(PointerEventData e) => Note("down", e);
    public void OnPointerUp(PointerEventData e) => Note("up", e);
    public void OnPointerClick(PointerEventData e) => Note("click", e);
    public void OnPointerEnter(PointerEventData e) => Note("enter", e);
    public void OnPointerExit(PointerEventData e) => Note("exit", e);
    public void OnDrag(PointerEventData e) { Note("drag", e); LastDelta = e.delta; }
}
