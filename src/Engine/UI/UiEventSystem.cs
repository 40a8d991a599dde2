using System.Numerics;
using Tavro.Engine.Input;

namespace Tavro.Engine.UI;

/// <summary>
/// Feeds the pointers of the frame's input (the mouse, touches, or a replay's pointer events) to the UI elements of every
/// enabled canvas: hit-testing from the topmost canvas and the last sibling down, pointer capture for up and drag, enter
/// and exit for hovering, several pointers at once. One per scene; <see cref="Current"/> is the enabled one.
/// <para>Per pointer and frame, in this order: exit and enter when the element under it changed; move (it moved over
/// an element); down; drag (held and moved, not in the frame of its down); up to the element that took the down, then click if it came up over that
/// element. A touch that lifts also leaves its element; the mouse goes on hovering. A pointer that vanishes without
/// coming up is let go (up, no click).</para>
/// </summary>
[ExecutionOrder(-1000)]
public sealed class UiEventSystem : Component
{
    /// <summary>Pointers followed at once; more are ignored until one ends.</summary>
    public const int MaxPointers = 16;

    /// <summary>The current runtime's enabled dispatcher (the first enabled wins).</summary>
    public static UiEventSystem? Current { get => RunState.Current.Ui.Events; private set => RunState.Current.Ui.Events = value; }

    /// <summary>The element last clicked, until a pointer goes down on another (a button shows its selected tint).</summary>
    public SceneObject? Selected { get; private set; }

    private sealed class Track
    {
        public bool Live, Seen;
        public readonly PointerEventData Data = new();
        public Graphic? Hover, Press;
    }

    private readonly Track[] tracks = MakeTracks();

    private static Track[] MakeTracks()
    {
        var t = new Track[MaxPointers];
        for (int i = 0; i < t.Length; i++) t[i] = new Track();
        return t;
    }

    protected internal override void OnEnabled() => Current ??= this;

    protected internal override void OnDisabled()
    {
        // Let go of everything, so no element stays pressed or hovered.
        for (int i = 0; i < tracks.Length; i++) if (tracks[i].Live) Lose(tracks[i]);
        Selected = null;
        if (Current == this) Current = null;
    }

    protected internal override void OnUpdate()
    {
        if (Current != this) return;
        for (int i = 0; i < tracks.Length; i++) tracks[i].Seen = false;
        int n = InputState.PointerCount;
        for (int i = 0; i < n; i++)
        {
            var p = InputState.GetPointer(i);
            var t = TrackFor(p.Id);
            if (t == null) continue;
            t.Seen = true;
            Dispatch(t, p);
        }
        for (int i = 0; i < tracks.Length; i++)
            if (tracks[i].Live && !tracks[i].Seen) Lose(tracks[i]);
        // The on-screen controls have seen this frame's pointers.
        InputState.SampleTouch();
    }

    private Track? TrackFor(int id)
    {
        Track? free = null;
        for (int i = 0; i < tracks.Length; i++)
        {
            var t = tracks[i];
            if (t.Live && t.Data.pointerId == id) return t;
            if (!t.Live && free == null) free = t;
        }
        return free;
    }

    private void Dispatch(Track t, Pointer p)
    {
        var d = t.Data;
        if (!t.Live)
        {
            t.Live = true;
            d.pointerId = p.Id;
            d.position = p.Position;
            d.pressPosition = p.Position;
            d.pointerPress = null;
            t.Hover = t.Press = null;
        }
        d.delta = p.Position - d.position;
        d.position = p.Position;
        var hit = HitTest(p.Position);
        Hover(t, hit);
        if (hit != null && d.delta != Vector2.Zero)
        {
            var m = UiTree.Handler<IPointerMoveHandler>(hit.Owner);
            if (m != null) try { m.OnPointerMove(d); } catch (Exception e) { Faults.Report(m, "OnPointerMove", e); }
        }

        if (p.Down)
        {
            d.pressPosition = p.Position;
            d.delta = Vector2.Zero;
            t.Press = hit;
            d.pointerPress = hit?.Owner;
            var clickTarget = UiTree.Handler<IPointerClickHandler>(hit?.Owner) as Component;
            if (Selected != null && Selected != clickTarget?.Owner) Selected = null;
            var h = UiTree.Handler<IPointerDownHandler>(hit?.Owner);
            if (h != null) try { h.OnPointerDown(d); } catch (Exception e) { Faults.Report(h, "OnPointerDown", e); }
        }
        else if (p.Held && t.Press != null && d.delta != Vector2.Zero)
        {
            var h = UiTree.Handler<IDragHandler>(t.Press.Owner);
            if (h != null) try { h.OnDrag(d); } catch (Exception e) { Faults.Report(h, "OnDrag", e); }
        }

        if (p.Up)
        {
            Release(t, hit, click: true);
            if (p.Id >= 0) { Hover(t, null); t.Live = false; } // a lifted finger is gone; the mouse still hovers
        }
    }

    private void Release(Track t, Graphic? over, bool click)
    {
        var press = t.Press;
        t.Press = null;
        var d = t.Data;
        if (press == null) { d.pointerPress = null; return; }
        var up = UiTree.Handler<IPointerUpHandler>(press.Owner);
        if (up != null) try { up.OnPointerUp(d); } catch (Exception e) { Faults.Report(up, "OnPointerUp", e); }
        if (click)
        {
            var ch = UiTree.Handler<IPointerClickHandler>(press.Owner);
            if (ch != null && ch == UiTree.Handler<IPointerClickHandler>(over?.Owner))
            {
                Selected = (ch as Component)?.Owner;
                try { ch.OnPointerClick(d); } catch (Exception e) { Faults.Report(ch, "OnPointerClick", e); }
            }
        }
        d.pointerPress = null;
    }

    // Exit the old element and enter the new one, unless both hand the event to the same component.
    private static void Hover(Track t, Graphic? now)
    {
        var was = t.Hover;
        if (was == now) return;
        t.Hover = now;
        var oldExit = UiTree.Handler<IPointerExitHandler>(was?.Owner);
        var newExit = UiTree.Handler<IPointerExitHandler>(now?.Owner);
        var oldEnter = UiTree.Handler<IPointerEnterHandler>(was?.Owner);
        var newEnter = UiTree.Handler<IPointerEnterHandler>(now?.Owner);
        if (oldExit != null && oldExit != newExit)
            try { oldExit.OnPointerExit(t.Data); } catch (Exception e) { Faults.Report(oldExit, "OnPointerExit", e); }
        if (newEnter != null && newEnter != oldEnter)
            try { newEnter.OnPointerEnter(t.Data); } catch (Exception e) { Faults.Report(newEnter, "OnPointerEnter", e); }
    }

    private void Lose(Track t)
    {
        Release(t, null, click: false);
        Hover(t, null);
        t.Live = false;
    }

    /// <summary>
    /// Forgets <paramref name="root"/> and everything under it as it hides (a button, a panel, a canvas): the selection
    /// ends and a press on it is let go without a click, so a panel shown again starts from its normal look. Hovering is
    /// kept: the next dispatch sees where the pointer is, and a button shown again under the mouse is highlighted.
    /// </summary>
    internal void Forget(SceneObject root)
    {
        if (Selected != null && IsUnder(Selected, root)) Selected = null;
        for (int i = 0; i < tracks.Length; i++)
        {
            var t = tracks[i];
            if (t.Live && t.Press != null && IsUnder(t.Press.Owner, root)) Release(t, null, click: false);
        }
    }

    private static bool IsUnder(SceneObject o, SceneObject root)
    {
        for (var p = o; p != null; p = p.Parent) if (p == root) return true;
        return false;
    }

    /// <summary>
    /// How many pointers are over the element whose enter events go to <paramref name="handler"/>: a button switched
    /// off and on again between two frames (a panel set up afresh) is still under the mouse that never left it.
    /// </summary>
    internal int PointersOver(IPointerEnterHandler handler)
    {
        int n = 0;
        for (int i = 0; i < tracks.Length; i++)
        {
            var t = tracks[i];
            if (t.Live && t.Hover != null && UiTree.Handler<IPointerEnterHandler>(t.Hover.Owner) == handler) n++;
        }
        return n;
    }

    /// <summary>The element under a screen point (pixels, y down): the topmost canvas first, then the last sibling down.</summary>
    public static Graphic? HitTest(Vector2 screen)
    {
        var canvases = UiTree.SortedCanvases();
        for (int i = canvases.Length - 1; i >= 0; i--)
        {
            var c = canvases[i];
            var hit = UiTree.HitTest(c, c.ScreenToCanvas(screen));
            if (hit != null) return hit;
        }
        return null;
    }
}
