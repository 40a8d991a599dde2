using System.Numerics;
using Tavro.Engine;
using Tavro.Engine.Input;
using Tavro.Engine.UI;

namespace Tavro.Game;

/// <summary>
/// The title and the menus, on a canvas of their own: each page a list of rows (buttons, choices, sliders, level
/// rows, binding rows) with one focused row, moved by the arrows, the d-pad or the stick (wrapping at either end),
/// chosen with Enter or A, left with Esc or B; the mouse focuses what it is over and clicks it, a tap the same.
/// In a level (<see cref="overlay"/>) it shows only the settings and controls, over the pause panel.
/// Nothing is allocated while a page stands still or the focus moves.
/// </summary>
// After the game manager, so a Back that closes the overlay is not also the pause key's resume.
[ExecutionOrder(-80)]
public sealed partial class MenuScreen : Component
{
    public enum Page { Title, Main, Levels, Settings, Controls, Credits }

    private const string CreditsHelp = "Up and down scroll the notices; NEXT PAGE turns a page";

    /// <summary>Over a level's pause panel: only the settings (and controls); Back closes it.</summary>
    public bool overlay;

    /// <summary>The overlay is up over a level: the game manager leaves the pause key to it.</summary>
    public static bool OverlayOpen { get => GameShell.OverlayOpen; private set => GameShell.OverlayOpen = value; }

    public const int VisibleRows = 9;
    public const float RowHeight = 64f, RowGap = 8f, RowWidth = 1080f;
    /// <summary>Seconds a held direction waits before it repeats, then between repeats.</summary>
    public const float RepeatDelay = 0.4f, RepeatEvery = 0.09f;

    private readonly PageView[] pages = new PageView[6];
    private readonly Page[] stack = new Page[8];
    private int depth;
    private Canvas canvas = null!;
    private SceneObject shade = null!;
    private UiFont bold = UiFont.Default, medium = UiFont.Default;
    private Text? pressAny;
    private bool built;
    private double repeatAt;
    private GameAction repeating = GameAction.Count;
    // A binding row waiting for its key or button.
    private int listenRow = -1, listenColumn;
    private long listenFrame;

    public Page Current => stack[depth];
    public int Focus => pages[(int)Current].focus;
    public bool Listening => listenRow >= 0;

    /// <summary>The current page's rows as they read, in focus order (tests, the report).</summary>
    internal List<string> RowLabels()
    {
        var l = new List<string>();
        foreach (var r in pages[(int)Current].rows) l.Add(r.label);
        return l;
    }

    /// <summary>The value a row of the current page shows (its keys for a binding row).</summary>
    internal string RowValue(int i) => pages[(int)Current].rows[i].valueText?.text ?? "";
    internal string Message => pages[(int)Current].message?.text ?? "";
    internal int Scroll => pages[(int)Current].scroll;

    [StartupReset]
    internal static void ResetStatics() => OverlayOpen = false;

    protected override void OnStart()
    {
        bold = UiFont.Load("Fonts/Poppins-Bold");
        medium = UiFont.Load("Fonts/Poppins-Medium");
        EnsureEventSystem();
        Build();
        built = true;
        if (overlay) Close();
        else Show(GameShell.SkipTitle ? Page.Main : Page.Title, push: false);
        GameShell.SkipTitle = false;
    }

    protected override void OnDestroyed()
    {
        if (overlay && OverlayOpen) OverlayOpen = false;
    }

    /// <summary>Opens the settings over a level (from the pause panel).</summary>
    public void OpenOverlay()
    {
        if (!built) return;
        canvas.Owner.SetActive(true);
        OverlayOpen = true;
        depth = 0;
        Show(Page.Settings, push: false);
    }

    private void Close()
    {
        canvas.Owner.SetActive(false);
        OverlayOpen = false;
        listenRow = -1;
        GameShell.Screen = ShellScreen.Play;
        Closed?.Invoke();
    }

    /// <summary>The overlay closed (the pause panel takes the focus back).</summary>
    public event Action? Closed;

    private void Show(Page page, bool push)
    {
        if (push && depth < stack.Length - 1) depth++;
        stack[depth] = page;
        for (int i = 0; i < pages.Length; i++)
        {
            var v = pages[i];
            if (v == null) continue;
            bool on = i == (int)page;
            if (v.root.ActiveSelf != on) v.root.SetActive(on);
        }
        if (shade.ActiveSelf != (page != Page.Title)) shade.SetActive(page != Page.Title);
        listenRow = -1;
        var pv = pages[(int)page];
        if (pv.message != null) pv.message.text = page == Page.Controls ? ControlsHelp : page == Page.Credits ? CreditsHelp : "";
        RefreshValues(pv);
        SetFocus(pv, pv.focus);
        GameShell.Screen = page switch
        {
            Page.Title => ShellScreen.Title,
            Page.Main => ShellScreen.Menu,
            Page.Levels => ShellScreen.Levels,
            Page.Settings => ShellScreen.Settings,
            Page.Controls => ShellScreen.Controls,
            _ => ShellScreen.Credits,
        };
    }

    private void Back()
    {
        AudioManager.PlayUi(Sfx.Pickup, 0.25f);
        if (depth > 0)
        {
            depth--;
            Show(stack[depth], push: false);
        }
        else if (overlay) Close();
        else if (Current != Page.Title) Show(Page.Title, push: false);
    }

    protected override void OnUpdate()
    {
        if (!built || !canvas.Owner.ActiveSelf) return;
        var page = Current;
        if (page == Page.Title)
        {
            if (pressAny != null)
            {
                float a = 0.6f + 0.4f * MathF.Sin((float)Time.UnscaledNowPrecise * 3f);
                pressAny.color = new Color(HUD.TextMain.R, HUD.TextMain.G, HUD.TextMain.B, a);
            }
            if (AnyPress()) { AudioManager.PlayUi(Sfx.Checkpoint, 0.4f); Show(Page.Main, push: false); }
            return;
        }
        var pv = pages[(int)page];
        if (listenRow >= 0) { Listen(pv); return; }

        if (Controls.Pressed(GameAction.MenuBack)) { Back(); return; }
        if (page == Page.Credits)
        {
            if (Step(GameAction.MenuUp)) ScrollCredits(pv, -3);
            else if (Step(GameAction.MenuDown)) ScrollCredits(pv, 3);
            else if (Step(GameAction.MenuLeft) || Step(GameAction.MenuRight)) Move(pv, 1);
            else if (Controls.Pressed(GameAction.MenuAccept)) Activate(pv, pv.focus, 0);
            return;
        }
        if (Step(GameAction.MenuUp)) Move(pv, -1);
        else if (Step(GameAction.MenuDown)) Move(pv, 1);
        else if (Step(GameAction.MenuLeft)) Change(pv, pv.focus, -1);
        else if (Step(GameAction.MenuRight)) Change(pv, pv.focus, 1);
        else if (Controls.Pressed(GameAction.MenuAccept)) Activate(pv, pv.focus, -1);
    }

    // A press, or a held direction repeating after a short wait (unscaled, so also in a paused level).
    private bool Step(GameAction a)
    {
        double now = Time.UnscaledNowPrecise;
        if (Controls.Pressed(a))
        {
            repeating = a;
            repeatAt = now + RepeatDelay;
            return true;
        }
        if (repeating == a && Controls.Held(a) && now >= repeatAt)
        {
            repeatAt = now + RepeatEvery;
            return true;
        }
        if (repeating == a && !Controls.Held(a)) repeating = GameAction.Count;
        return false;
    }

    private static bool AnyPress()
    {
        for (var k = Key.A; k < Key.Count; k++) if (InputState.Pressed(k)) return true;
        for (var b = PadButton.A; b < PadButton.Count; b++) if (InputState.Pressed(b)) return true;
        for (int i = 0; i < InputState.PointerCount; i++) if (InputState.GetPointer(i).Down) return true;
        return false;
    }

    private void Move(PageView pv, int by)
    {
        int n = pv.rows.Count;
        if (n == 0) return;
        AudioManager.PlayUi(Sfx.Pickup, 0.2f);
        SetFocus(pv, ((pv.focus + by) % n + n) % n);
    }

    private void EnsureEventSystem()
    {
        if (UiEventSystem.Current != null || Owner.Scene == null) return;
        Owner.Scene.CreateObject("UI Event System").AddComponent<UiEventSystem>();
    }
}
