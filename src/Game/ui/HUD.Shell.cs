using System.Numerics;
using Tavro.Engine;
using Tavro.Engine.UI;

namespace Tavro.Game;

// What the menus add to the display, around the panels without moving them: below the pause card Settings and
// Quit to menu, below the level-complete card the next level and the menu, "New best" in it, keyboard and pad focus
// over the panel's buttons, and the announcer's captions.
public sealed partial class HUD
{
    /// <summary>Where the added buttons sit: below the card, in the modal's own frame.</summary>
    public static readonly Vector2 ExtraLeft = new(-160, -290), ExtraRight = new(160, -290), ExtraAlone = new(0, -290);
    /// <summary>In touch mode the on-screen controls fill the corners below the card (at 4:3 its whole width): the
    /// added buttons go above it instead, between the status card and the coins.</summary>
    public const float TouchExtraY = 290f;
    /// <summary>Captions sit above the keyboard hint; in touch mode, where the controls are, under the status card.</summary>
    public static readonly Vector2 CaptionAt = new(0, 150), TouchCaptionAt = new(0, -216);
    public const string NewBestText = "NEW BEST", NewBestAssistText = "NEW BEST (ASSIST)", AssistText = "ASSIST ON";

    internal Button? settingsButton, quitButton, nextButton, menuButton, trialButton;
    internal Text? bestText;
    internal MenuScreen? settingsOverlay;
    internal SceneObject? captionPill;
    internal Text? captionText;
    private string? shownCaption;
    private readonly Button?[] focusable = new Button?[4];
    private readonly Image?[] rings = new Image?[4];
    private int focusCount, focusIndex;
    // The focus shows once the player steers it (the panel looks as it always has until then).
    private bool focusShown;

    /// <summary>The keyboard or pad focus is on another of the panel's buttons than its first: Enter is that button's.</summary>
    public bool PanelFocusAway => focusCount > 0 && focusIndex != 0;

    /// <summary>The extra buttons and texts; called at the end of the build, before the modal hides.</summary>
    private void BuildShell(RectTransform root, RectTransform shade, RectTransform card)
    {
        if (!GameShell.ShellInput) return;
        settingsButton = MakeButton(shade, "SETTINGS", Extra(ExtraLeft), primary: false, out _);
        quitButton = MakeButton(shade, "QUIT TO MENU", Extra(ExtraRight), primary: false, out _);
        nextButton = MakeButton(shade, "NEXT LEVEL", Extra(ExtraLeft), primary: true, out _);
        trialButton = MakeButton(shade, "QUICK RETRY", Extra(ExtraLeft), primary: true, out _);
        menuButton = MakeButton(shade, "MENU", Extra(ExtraRight), primary: false, out _);
        bestText = MakeText(card, NewBestText, bold, 30, new Vector2(0, -64), new Vector2(700, 40), TextAnchor.MiddleCentre, TextAnchor.MiddleCentre, Gold);
        settingsButton.Clicked += OpenSettings;
        quitButton.Clicked += GameShell.QuitToMenu;
        nextButton.Clicked += PlayNext;
        trialButton.Clicked += RetryTrial;
        menuButton.Clicked += GameShell.QuitToMenu;
        foreach (var b in new[] { primaryButton, secondaryButton, settingsButton, quitButton, nextButton, menuButton, trialButton })
        {
            var ring = Stretch(b.Owner.GetComponent<RectTransform>()!, "Focus", Load("panel_outline"));
            ring.type = ImageType.Sliced;
            ring.color = Gold;
            ring.Rect.sizeDelta = new Vector2(14, 14);
            ring.Owner.SetActive(false);
            b.Owner.AddComponent(new PanelPointer { hud = this, button = b });
        }
        settingsOverlay = Owner.AddComponent<MenuScreen>();
        settingsOverlay.overlay = true;
        settingsOverlay.Closed += OnOverlayClosed;
        foreach (var o in new[] { settingsButton.Owner, quitButton.Owner, nextButton.Owner, menuButton.Owner, trialButton.Owner, bestText.Owner })
            o.SetActive(false);
    }

    // Beneath the modal panel: a line spoken while paused shows under it, never over it.
    private void BuildCaption(RectTransform root)
    {
        var pill = touchMode
            ? Card(root, "Caption", TouchCaptionAt, new Vector2(900, 60), TextAnchor.UpperCentre, Surface, "pill")
            : Card(root, "Caption", CaptionAt, new Vector2(900, 64), TextAnchor.LowerCentre, Surface, "pill");
        captionPill = pill.Owner;
        captionText = MakeText(pill, "", bold, 30, Vector2.Zero, new Vector2(880, 60), TextAnchor.MiddleCentre, TextAnchor.MiddleCentre, TextMain);
        captionPill.SetActive(false);
    }

    private void OpenSettings()
    {
        if (settingsOverlay == null) return;
        SetPanelFocusVisible(false);
        settingsOverlay.OpenOverlay();
    }

    private void OnOverlayClosed() => ApplyTouchLook();

    // The trial again at once, from the start.
    private void RetryTrial()
    {
        if (Scenes.ActiveName is { } level) GameShell.Play(level, trial: true);
    }

    private void PlayNext()
    {
        var next = GameShell.Levels.After(Scenes.ActiveName);
        if (next != null) GameShell.Play(next);
    }

    /// <summary>The touch controls follow the size and opacity settings (at build, and when they change).</summary>
    internal void ApplyTouchLook() => mobileControls?.ApplyLook(GameShell.Settings.touchSize, GameShell.Settings.touchOpacity);

    /// <summary>Shows the added buttons for the state; the panel's own were set up by <see cref="RefreshPanel"/>.</summary>
    private void RefreshShell(GameState state)
    {
        focusCount = 0;
        focusIndex = 0;
        SetPanelFocusVisible(false);
        if (settingsButton == null || quitButton == null || nextButton == null || menuButton == null || trialButton == null || bestText == null) return;
        bool paused = state == GameState.Paused, complete = state == GameState.LevelComplete;
        bool trial = complete && GameShell.TimeTrial;
        // A time trial offers itself again where the next level would be.
        string? next = complete && !trial ? GameShell.Levels.After(Scenes.ActiveName) : null;
        Show(settingsButton.Owner, paused);
        Show(quitButton.Owner, paused);
        Show(nextButton.Owner, next != null);
        Show(trialButton.Owner, trial);
        Show(menuButton.Owner, complete);
        if (complete)
        {
            menuButton.Owner.GetComponent<RectTransform>()!.anchoredPosition = Extra(next != null || trial ? ExtraRight : ExtraAlone);
            var beat = GameShell.LastBeat;
            bool best = beat != Progress.Beat.None;
            bestText.text = best ? (GameShell.Assist ? NewBestAssistText : NewBestText) : AssistText;
            Show(bestText.Owner, best || GameShell.Assist);
        }
        else Show(bestText.Owner, false);

        if (paused) Focusable(primaryButton, secondaryButton, settingsButton, quitButton);
        else if (complete) Focusable(primaryButton, trial ? trialButton : next != null ? nextButton : null, menuButton, null);
    }

    /// <summary>Where an added button sits in this display's mode.</summary>
    public Vector2 Extra(Vector2 below) => touchMode ? new Vector2(below.X, TouchExtraY) : below;

    private static void Show(SceneObject o, bool on) { if (o.ActiveSelf != on) o.SetActive(on); }

    private void Focusable(Button? a, Button? b, Button? c, Button? d)
    {
        focusCount = 0;
        Add(a); Add(b); Add(c); Add(d);
        void Add(Button? x)
        {
            if (x == null) return;
            focusable[focusCount] = x;
            rings[focusCount] = FindRing(x);
            focusCount++;
        }
    }

    private static Image? FindRing(Button b)
    {
        for (int i = 0; i < b.Owner.ChildCount; i++)
            if (b.Owner.GetChild(i).Name == "Focus") return b.Owner.GetChild(i).GetComponent<Image>();
        return null;
    }

    private void SetPanelFocusVisible(bool on)
    {
        focusShown = on;
        for (int i = 0; i < focusCount; i++)
        {
            var r = rings[i];
            if (r != null && r.Owner.ActiveSelf != (on && i == focusIndex)) r.Owner.SetActive(on && i == focusIndex);
        }
    }

    private void UpdateShell()
    {
        UpdateCaption();
        if (focusCount == 0 || MenuScreen.OverlayOpen || modal == null || !modal.ActiveSelf) return;
        int dx = Controls.Pressed(GameAction.MenuRight) ? 1 : Controls.Pressed(GameAction.MenuLeft) ? -1 : 0;
        int dy = dx != 0 ? 0 : Controls.Pressed(GameAction.MenuDown) ? -1 : Controls.Pressed(GameAction.MenuUp) ? 1 : 0;
        if (dx != 0 || dy != 0)
        {
            // The first press shows where the focus is; the next ones move it the way pressed, round the ends.
            if (focusShown)
            {
                Span<Vector2> at = stackalloc Vector2[4];
                for (int i = 0; i < focusCount; i++) at[i] = PanelPosition(focusable[i]!);
                focusIndex = NextFocus(at[..focusCount], focusIndex, dx, dy);
            }
            AudioManager.PlayUi(Sfx.Pickup, 0.2f);
            SetPanelFocusVisible(true);
            return;
        }
        if (Controls.Pressed(GameAction.MenuAccept))
        {
            var gm = GameManager.Instance;
            // On the level-complete panel the first button is the confirm key's, which the manager has handled.
            if (gm != null && gm.State == GameState.LevelComplete && focusIndex == 0) return;
            focusable[focusIndex]?.Click();
        }
    }

    /// <summary>The mouse moving over one of the panel's buttons: the focus goes there, as the arrows would take it.</summary>
    private sealed class PanelPointer : Component, IPointerMoveHandler
    {
        public HUD hud = null!;
        public Button button = null!;

        // Only a mouse that moves, without a button held: one at rest where the panel appeared takes nothing.
        public void OnPointerMove(PointerEventData e)
        {
            if (e.pointerId == -1 && e.pointerPress == null) hud.PointAt(button);
        }
    }

    internal void PointAt(Button b)
    {
        if (focusCount == 0 || MenuScreen.OverlayOpen || modal == null || !modal.ActiveSelf) return;
        int i = 0;
        while (i < focusCount && focusable[i] != b) i++;
        if (i == focusCount || (i == focusIndex && focusShown)) return;
        focusIndex = i;
        SetPanelFocusVisible(true);
    }

    // Where a button sits in the modal's frame: the card is centred in the shade, so both kinds compare.
    private static Vector2 PanelPosition(Button b) => b.Owner.GetComponent<RectTransform>()!.anchoredPosition;

    /// <summary>
    /// The focus moved one step on the panel's buttons laid out at <paramref name="at"/> (y up): up and down go to the
    /// nearest row that way (the far row past either end), then the nearest button in it; left and right go along the
    /// row, round its ends, and a button alone in its row steps through the buttons in order.
    /// </summary>
    public static int NextFocus(ReadOnlySpan<Vector2> at, int current, int dx, int dy)
    {
        const float SameRow = 1f;
        int n = at.Length;
        if (n <= 1 || (uint)current >= (uint)n) return current;
        var here = at[current];
        if (dy != 0)
        {
            // The nearest row that way, else the farthest the other way (wrapping).
            float row = float.NaN;
            for (int i = 0; i < n; i++)
            {
                float d = (at[i].Y - here.Y) * dy;
                if (d > SameRow && (float.IsNaN(row) || d < (row - here.Y) * dy)) row = at[i].Y;
            }
            if (float.IsNaN(row))
                for (int i = 0; i < n; i++)
                {
                    float d = (at[i].Y - here.Y) * dy;
                    if (d < -SameRow && (float.IsNaN(row) || d < (row - here.Y) * dy)) row = at[i].Y;
                }
            if (float.IsNaN(row)) return current;
            int best = current;
            float bestDx = float.MaxValue;
            for (int i = 0; i < n; i++)
            {
                if (MathF.Abs(at[i].Y - row) > SameRow) continue;
                float d = MathF.Abs(at[i].X - here.X);
                if (d < bestDx) { bestDx = d; best = i; }
            }
            return best;
        }
        if (dx == 0) return current;
        int next = -1, wrap = -1, inRow = 0;
        for (int i = 0; i < n; i++)
        {
            if (MathF.Abs(at[i].Y - here.Y) > SameRow) continue;
            inRow++;
            float d = (at[i].X - here.X) * dx;
            if (d > 0 && (next < 0 || d < (at[next].X - here.X) * dx)) next = i;
            if (d < 0 && (wrap < 0 || d < (at[wrap].X - here.X) * dx)) wrap = i;
        }
        if (inRow == 1) return ((current + dx) % n + n) % n;
        return next >= 0 ? next : wrap >= 0 ? wrap : current;
    }

    private void UpdateCaption()
    {
        if (captionPill == null || captionText == null) return;
        // In touch mode the added buttons take the caption's place above the card while they show.
        bool giveWay = touchMode && modal != null && modal.ActiveSelf
            && (settingsButton?.Owner.ActiveSelf == true || menuButton?.Owner.ActiveSelf == true);
        string? caption = GameShell.Settings.captions && VoiceAnnouncer.Speaking && !giveWay ? VoiceAnnouncer.LastCaption : null;
        bool on = caption != null;
        if (on && !ReferenceEquals(caption, shownCaption))
        {
            captionText.text = caption!;
            shownCaption = caption;
        }
        if (captionPill.ActiveSelf != on) captionPill.SetActive(on);
    }
}
