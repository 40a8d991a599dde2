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
        settingsButton = MakeButton(shade, "SETTINGS", ExtraLeft, primary: false, out _);
        quitButton = MakeButton(shade, "QUIT TO MENU", ExtraRight, primary: false, out _);
        nextButton = MakeButton(shade, "NEXT LEVEL", ExtraLeft, primary: true, out _);
        trialButton = MakeButton(shade, "QUICK RETRY", ExtraLeft, primary: true, out _);
        menuButton = MakeButton(shade, "MENU", ExtraRight, primary: false, out _);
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
        var pill = Card(root, "Caption", new Vector2(0, 150), new Vector2(900, 64), TextAnchor.LowerCentre, Surface, "pill");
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
            menuButton.Owner.GetComponent<RectTransform>()!.anchoredPosition = next != null || trial ? ExtraRight : ExtraAlone;
            var beat = GameShell.LastBeat;
            bool best = beat != Progress.Beat.None;
            bestText.text = best ? (GameShell.Assist ? NewBestAssistText : NewBestText) : AssistText;
            Show(bestText.Owner, best || GameShell.Assist);
        }
        else Show(bestText.Owner, false);

        if (paused) Focusable(primaryButton, secondaryButton, settingsButton, quitButton);
        else if (complete) Focusable(primaryButton, trial ? trialButton : next != null ? nextButton : null, menuButton, null);
    }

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
        int step = Controls.Pressed(GameAction.MenuDown) || Controls.Pressed(GameAction.MenuRight) ? 1
            : Controls.Pressed(GameAction.MenuUp) || Controls.Pressed(GameAction.MenuLeft) ? -1 : 0;
        if (step != 0)
        {
            // The first press shows where the focus is; the next ones move it, round the ends.
            if (focusShown) focusIndex = ((focusIndex + step) % focusCount + focusCount) % focusCount;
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

    private void UpdateCaption()
    {
        if (captionPill == null || captionText == null) return;
        string? caption = GameShell.Settings.captions && VoiceAnnouncer.Speaking ? VoiceAnnouncer.LastCaption : null;
        bool on = caption != null;
        if (on && !ReferenceEquals(caption, shownCaption))
        {
            captionText.text = caption!;
            shownCaption = caption;
        }
        if (captionPill.ActiveSelf != on) captionPill.SetActive(on);
    }
}
