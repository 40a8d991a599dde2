using System.Numerics;
using Tavro.Engine;
using Tavro.Engine.Input;
using Tavro.Engine.UI;

namespace Tavro.Game;

// The rows of the pages and what choosing, changing and pointing at them does.
public sealed partial class MenuScreen
{
    private enum RowKind { Button, Choice, Slider, Level, Binding }

    private sealed class Row
    {
        public RowKind kind;
        public string label = "";
        public SceneObject obj = null!;
        public RectTransform rect = null!;
        public Image back = null!, ring = null!;
        public Text labelText = null!;
        public Text? valueText, padText;
        public Image? keysBack, padBack;
        public Action? action;
        public string[]? options;
        public Func<int>? getIndex;
        public Action<int>? setIndex;
        public Func<float>? getValue;
        public Action<float>? setValue;
        public float min, max, step;
        public GameAction bind;
        public int level;
        public int column;
    }

    private sealed class PageView
    {
        public SceneObject root = null!;
        public RectTransform list = null!;
        public readonly List<Row> rows = new();
        public int focus, scroll;
        public Text? message;
        public Text? body;
        /// <summary>Row slots left empty at the top (the credits' text stands there).</summary>
        public int firstSlot;
        public SceneObject? scrollTrack;
        public RectTransform? scrollThumb;
    }

    /// <summary>Points at a row (or one of its parts) for the mouse and touches.</summary>
    private sealed class RowPointer : Component, IPointerEnterHandler, IPointerMoveHandler, IPointerClickHandler, IDragHandler
    {
        public MenuScreen screen = null!;
        public PageView page = null!;
        public int row;
        /// <summary>0 the row, 1 its "less" arrow, 2 its "more" arrow, 3 the keys cell, 4 the pad cell.</summary>
        public int part;

        // A mouse at rest that a new page appears under does not take the keyboard's focus: only one that moves.
        public void OnPointerEnter(PointerEventData e)
        {
            if (e.pointerId == -1 && e.delta == Vector2.Zero) return;
            screen.PointAt(page, row, part);
        }
        // The same mouse once it stirs over the row, though it never entered anew (a held press slides the list instead).
        public void OnPointerMove(PointerEventData e)
        {
            if (e.pointerId == -1 && e.pointerPress == null) screen.PointAt(page, row, part);
        }
        // A finger that slid to scroll the list chose nothing.
        public void OnPointerClick(PointerEventData e)
        {
            if (Vector2.Distance(e.position, e.pressPosition) > DragSlop) return;
            screen.Activate(page, row, part);
        }

        public void OnDrag(PointerEventData e) => screen.Drag(page, e);
    }

    private static readonly Color RowFill = new(1f, 1f, 1f, 0.06f);
    private static readonly Color RowFocusFill = new(1f, 0.54f, 0.12f, 0.24f);
    private static readonly Color CellFill = new(1f, 1f, 1f, 0.07f);
    private static readonly Color CellFocusFill = new(1f, 0.79f, 0.29f, 0.35f);
    private static readonly Color LockedText = new(0.62f, 0.67f, 0.75f, 0.8f);

    // Whole-percent labels made once: a slider's change shows one of these, allocating nothing.
    private static readonly string[] Percent = MakePercents();
    private static string[] MakePercents()
    {
        var p = new string[201];
        for (int i = 0; i < p.Length; i++) p[i] = i + "%";
        return p;
    }

    /// <summary>Screen pixels a press may move and still be a tap.</summary>
    public const float DragSlop = 12f;
    private float dragCarry;

    // Sliding a finger (or the held mouse) up or down the list scrolls it a row per row's height; the focus stays
    // where it is unless it would leave the window.
    private void Drag(PageView pv, PointerEventData e)
    {
        if (pv != pages[(int)Current] || listenRow >= 0) return;
        float scale = canvas.ScaleFactor > 0 ? canvas.ScaleFactor : 1f;
        dragCarry += e.delta.Y / scale;
        int window = VisibleRows - pv.firstSlot;
        int max = Math.Max(0, pv.rows.Count - window);
        float step = RowHeight + RowGap;
        while (dragCarry <= -step || dragCarry >= step)
        {
            // Screen y grows downwards: a finger moving up shows the rows below.
            int by = dragCarry <= -step ? 1 : -1;
            dragCarry += by * step;
            int next = Math.Clamp(pv.scroll + by, 0, max);
            if (next == pv.scroll) { dragCarry = 0; break; }
            pv.scroll = next;
        }
        int focus = Math.Clamp(pv.focus, pv.scroll, pv.scroll + window - 1);
        if (focus != pv.focus) SetFocus(pv, focus);
        else Layout(pv);
    }

    private void PointAt(PageView pv, int index, int part)
    {
        if (pv != pages[(int)Current] || listenRow >= 0 || index < 0 || index >= pv.rows.Count) return;
        var row = pv.rows[index];
        bool cell = row.kind == RowKind.Binding && part >= 3;
        // Every stir of the mouse asks again: the row it already has needs nothing.
        if (index == pv.focus && (!cell || row.column == part - 3)) return;
        if (cell) row.column = part - 3;
        SetFocus(pv, index);
    }

    private void Activate(PageView pv, int index, int part)
    {
        if (pv != pages[(int)Current] || index < 0 || index >= pv.rows.Count) return;
        if (listenRow >= 0) { StopListening(pv, null); return; }
        var row = pv.rows[index];
        SetFocus(pv, index);
        switch (row.kind)
        {
            case RowKind.Button:
                AudioManager.PlayUi(Sfx.Checkpoint, 0.35f);
                row.action?.Invoke();
                break;
            case RowKind.Choice:
            case RowKind.Slider:
                Change(pv, index, part == 1 ? -1 : 1, wrap: part == 0);
                break;
            case RowKind.Level:
                if (GameShell.Unlocked(row.level))
                {
                    AudioManager.PlayUi(Sfx.Checkpoint, 0.35f);
                    GameShell.Play(GameShell.Levels.levels[row.level].name, trialChosen);
                }
                else if (pv.message != null)
                    pv.message.text = "Complete " + GameShell.Levels.levels[row.level - 1].title + " to open this level";
                break;
            case RowKind.Binding:
                if (part >= 3) row.column = part - 3;
                listenRow = index;
                listenColumn = row.column;
                listenFrame = Time.FrameCount;
                (listenColumn == 0 ? row.valueText : row.padText)!.text = listenColumn == 0 ? "press a key..." : "press a button...";
                if (pv.message != null) pv.message.text = listenColumn == 0 ? "Press the new key (Esc keeps the old one)" : "Press the new button (Start or Esc keeps the old one)";
                break;
        }
    }

    /// <summary>The level select's mode: a level chosen there starts as a time trial.</summary>
    private bool trialChosen;

    private void Change(PageView pv, int index, int by, bool wrap = false)
    {
        if (index < 0 || index >= pv.rows.Count) return;
        var row = pv.rows[index];
        switch (row.kind)
        {
            case RowKind.Choice:
            {
                int n = row.options!.Length;
                int i = row.getIndex!() + by;
                // The arrows stop at the ends as a slider does; choosing the row cycles round.
                if (wrap || n == 2) i = (i % n + n) % n;
                else i = Math.Clamp(i, 0, n - 1);
                if (i == row.getIndex()) return;
                row.setIndex!(i);
                break;
            }
            case RowKind.Slider:
            {
                float v = row.getValue!();
                float next = MathF.Round((v + by * row.step) / row.step) * row.step;
                if (wrap && next > row.max + 0.001f) next = row.min;
                next = Math.Clamp(next, row.min, row.max);
                if (MathF.Abs(next - v) < 0.0001f) return;
                row.setValue!(next);
                break;
            }
            case RowKind.Binding:
                row.column = by < 0 ? 0 : 1;
                SetFocus(pv, index);
                return;
            default:
                return;
        }
        AudioManager.PlayUi(Sfx.Pickup, 0.25f);
        GameShell.Apply();
        GameShell.SaveSettings();
        SettingsChanged?.Invoke();
        ShowValue(row);
    }

    /// <summary>A setting changed (the display of a running level follows it).</summary>
    public static event Action? SettingsChanged;

    private void Listen(PageView pv)
    {
        // The press that started listening is not the new control.
        if (Time.FrameCount == listenFrame) return;
        var row = pv.rows[listenRow];
        if (InputState.Pressed(Key.Escape) || (listenColumn == 1 && InputState.Pressed(PadButton.Start)))
        {
            StopListening(pv, "Kept as it was");
            return;
        }
        if (listenColumn == 0)
        {
            for (var k = Key.A; k < Key.Count; k++)
                if (InputState.Pressed(k)) { StopListening(pv, Rebinding.RebindKey(row.bind, k).Message, changed: true); return; }
        }
        else
        {
            for (var b = PadButton.A; b < PadButton.Count; b++)
                if (InputState.Pressed(b)) { StopListening(pv, Rebinding.RebindPad(row.bind, b).Message, changed: true); return; }
        }
    }

    private void StopListening(PageView pv, string? message, bool changed = false)
    {
        listenRow = -1;
        if (pv.message != null) pv.message.text = message ?? ControlsHelp;
        if (changed)
        {
            AudioManager.PlayUi(Sfx.Checkpoint, 0.35f);
            GameShell.SaveSettings();
        }
        RefreshValues(pv);
    }

    private const string ControlsHelp = "Choose an action, then press its new key (left column) or pad button (right column)";

    private void SetFocus(PageView pv, int index)
    {
        if (pv.rows.Count == 0) return;
        index = Math.Clamp(index, 0, pv.rows.Count - 1);
        var old = pv.rows[Math.Clamp(pv.focus, 0, pv.rows.Count - 1)];
        Highlight(old, false);
        pv.focus = index;
        Highlight(pv.rows[index], true);
        if (index < pv.scroll) pv.scroll = index;
        else if (index >= pv.scroll + VisibleRows - pv.firstSlot) pv.scroll = index - VisibleRows + pv.firstSlot + 1;
        Layout(pv);
    }

    private static void Highlight(Row row, bool on)
    {
        row.back.color = on ? RowFocusFill : RowFill;
        if (row.ring.Owner.ActiveSelf != on) row.ring.Owner.SetActive(on);
        if (row.keysBack != null) row.keysBack.color = on && row.column == 0 ? CellFocusFill : CellFill;
        if (row.padBack != null) row.padBack.color = on && row.column == 1 ? CellFocusFill : CellFill;
    }

    // Rows outside the window of visible rows are switched off; the rest stack down from the top.
    private static void Layout(PageView pv)
    {
        int window = VisibleRows - pv.firstSlot;
        bool scrolls = pv.rows.Count > window;
        if (pv.scrollTrack != null && pv.scrollTrack.ActiveSelf != scrolls) pv.scrollTrack.SetActive(scrolls);
        if (scrolls && pv.scrollThumb != null)
        {
            float track = VisibleRows * (RowHeight + RowGap) - RowGap;
            float thumb = track * window / pv.rows.Count;
            pv.scrollThumb.sizeDelta = new Vector2(8, thumb);
            pv.scrollThumb.anchoredPosition = new Vector2(0, -(track - thumb) * pv.scroll / (pv.rows.Count - window));
        }
        for (int i = 0; i < pv.rows.Count; i++)
        {
            var r = pv.rows[i];
            bool visible = i >= pv.scroll && i < pv.scroll + VisibleRows - pv.firstSlot;
            if (r.obj.ActiveSelf != visible) r.obj.SetActive(visible);
            if (visible) r.rect.anchoredPosition = new Vector2(0, -(i - pv.scroll + pv.firstSlot) * (RowHeight + RowGap));
        }
    }

    private void RefreshValues(PageView pv)
    {
        for (int i = 0; i < pv.rows.Count; i++) ShowValue(pv.rows[i]);
        if (pv.rows.Count > 0) Highlight(pv.rows[pv.focus], true);
    }

    private static void ShowValue(Row row)
    {
        switch (row.kind)
        {
            case RowKind.Choice:
                row.valueText!.text = row.options![Math.Clamp(row.getIndex!(), 0, row.options.Length - 1)];
                break;
            case RowKind.Slider:
                row.valueText!.text = Percent[Math.Clamp((int)MathF.Round(row.getValue!() * 100f), 0, Percent.Length - 1)];
                break;
            case RowKind.Level:
                row.valueText!.text = LevelSummary(row.level);
                row.labelText.color = GameShell.Unlocked(row.level) ? HUD.TextMain : LockedText;
                break;
            case RowKind.Binding:
                row.valueText!.text = Describe(row.bind, pad: false);
                row.padText!.text = Describe(row.bind, pad: true);
                FitCell(row.valueText);
                FitCell(row.padText);
                break;
        }
    }

    /// <summary>Size of a binding cell's text, the least it shrinks to, and the width it has clear of the pill's round ends (302 less a radius each side).</summary>
    internal const int CellTextSize = 20, CellTextMin = 14;
    internal const float CellTextWidth = 250f;

    /// <summary>"d-pad right, left stick right" ran into the pill's ends: a long list of controls is set smaller.</summary>
    internal static void FitCell(Text t)
    {
        int size = CellTextSize;
        while (size > CellTextMin && t.font.MeasureLine(t.Content, size) > CellTextWidth) size--;
        if (t.fontSize != size) t.fontSize = size;
    }

    /// <summary>"Best 2:06   12,345 points   44 coins   12 kills", "Not completed yet" or "Locked".</summary>
    public static string LevelSummary(int index)
    {
        if (!GameShell.Unlocked(index)) return "Locked";
        var r = GameShell.Progress.Of(GameShell.Levels.levels[index].name);
        if (r == null || !r.Completed) return "Not completed yet";
        var b = (r.best ?? r.assistBest)!.Value;
        int t = (int)MathF.Round(b.Time, MidpointRounding.ToEven);
        string s = $"Best {t / 60}:{t % 60:00}   {b.Score.ToString("N0", System.Globalization.CultureInfo.InvariantCulture)} points   {Count(b.Coins, "coin")}   {Count(b.Kills, "kill")}";
        return r.best == null ? s + "   (assist)" : s;
    }

    private static string Count(int n, string what) => n == 1 ? "1 " + what : n + " " + what + "s";

    /// <summary>The controls of one kind bound to an action, as the Controls screen lists them ("Space", "A, Left arrow").</summary>
    public static string Describe(GameAction a, bool pad)
    {
        var map = Controls.Map;
        var names = new List<string>(4);
        for (int i = 0; i < map.BindingCount((int)a); i++)
        {
            var b = map.GetBinding((int)a, i);
            if (pad ? !Rebinding.IsPad(b) : b.Kind != BindingKind.Key) continue;
            names.Add(b.Kind == BindingKind.Key ? InputNames.Of(b.Key) : InputNames.Of(b));
        }
        return names.Count == 0 ? "-" : string.Join(", ", names);
    }
}
