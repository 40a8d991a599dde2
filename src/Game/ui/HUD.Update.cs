using System.Globalization;
using System.Numerics;
using Tavro.Engine;
using Tavro.Engine.UI;

namespace Tavro.Game;

// Each frame: read the hero, the manager and the vehicle state and write them into the built elements. Texts are
// formatted into buffers kept here and handed over only when they differ, so a steady frame allocates nothing.
public sealed partial class HUD
{
    /// <summary>Low-health pulse speed: sin(6 t) takes about 1.05 s a period.</summary>
    public const float PulseRate = 6f;
    /// <summary>How fast a hit's flash fades, per second of real time (a full flash lasts about 0.45 s).</summary>
    public const float FlashFade = 2.2f;
    /// <summary>What reduced flashes leave of a flash or a pulse.</summary>
    public const float ReducedFlash = 0.33f;

    private const string ReloadMarkup = "<color=#FF8A1F>RELOAD</color>";
    private const string ReserveOpen = "<size=26><color=#9EA9B8>  / ";
    private const string ReserveClose = "</color></size>";
    private const string ScorePrefix = "SCORE  ";

    private readonly char[] scratch = new char[160];
    private readonly char[] ammoScratch = new char[96];
    private int hintVersion = -1;

    protected override void OnUpdate() => Refresh();

    private void Refresh()
    {
        if (hintVersion != Controls.Map.Version && hintText != null)
        {
            hintVersion = Controls.Map.Version;
            hintText.text = KeyboardHint();
        }
        UpdateShell();
        UpdateSplits();
        if (player == null || !player.IsAlive) return;

        var health = heroHealth;
        int c = health != null ? health.Current : 0;
        if (c != lastHealth)
        {
            int lit = LitSegments(c, health != null ? health.maxHealth : healthSegments.Length, healthSegments.Length);
            for (int i = 0; i < healthSegments.Length; i++) healthSegments[i].color = i < lit ? HealthRed : EmptySlot;
            lastHealth = c;
        }

        float p = c == 1 && !player.IsDead ? MathF.Sin(PulseRate * Time.UnscaledNow) * 0.5f + 0.5f : 0f;
        // Reduced flashes: the hit's flash and the low-health pulse at a third of their strength.
        float comfort = GameShell.Settings.reducedFlashes ? ReducedFlash : 1f;
        p *= comfort;
        var ringColor = health != null && health.Shielded ? ShieldCyan : c < 3 ? HealthRed : Orange;
        if (damageFlash > 0)
        {
            float k = MathF.Min(damageFlash, 1f) * comfort;
            ringColor = new Color(ringColor.R + (1 - ringColor.R) * k, ringColor.G + (1 - ringColor.G) * k,
                ringColor.B + (1 - ringColor.B) * k, ringColor.A + (1 - ringColor.A) * k);
        }
        if (ring.sprite != null) ring.color = ringColor;
        damageFlash = MathF.Max(0f, damageFlash - FlashFade * Time.UnscaledDeltaTime);
        float t = Math.Clamp(MathF.Max(damageFlash * comfort, 0.45f * p), 0f, 1f);
        vignette.color = new Color(0.75f * t, 0.04f * t, 0.03f * t, 0.5f + 0.35f * t);

        UpdateWeapon();

        var gm = GameManager.Instance;
        if (gm != null)
        {
            WriteNumber(coinText, gm.Coins);
            ShowScore(gm.Score);
        }

        UpdatePowerUps();
        UpdateVehicle();

        bool hint = Time.Now < hintUntil;
        if (hintPill.ActiveSelf != hint) hintPill.SetActive(hint);
        if (hint) FitHint();
    }

    // A narrow window (4:3) has less canvas width than the pill: it shrinks to keep the corner cards' margin.
    private void FitHint()
    {
        float s = Math.Clamp((canvas.Size.X - 2f * Margin) / HintWidth, 0.1f, 1f);
        if (hintRect.localScale.X != s) hintRect.localScale = new Vector2(s, s);
    }

    private void UpdateWeapon()
    {
        if (player?.Vehicle?.Guns is { } guns)
        {
            UpdateVehicleWeapon(guns);
            return;
        }
        var weapons = combat?.Weapons;
        var slot = weapons?.Current;
        if (combat == null || weapons == null || slot == null) return;

        var icon = slot.data.icon;
        if (weaponIcon.sprite != icon)
        {
            weaponIcon.sprite = icon;
            weaponIcon.color = icon != null ? Color.White : Invisible;
        }

        bool reloading = weapons.IsReloading;
        int n = AmmoText(ammoScratch, reloading, slot.inMagazine, slot.data.infiniteReserve, slot.reserve);
        var s = ammoScratch.AsSpan(0, n);
        if (!ammoText.Shows(s)) ammoText.SetText(s);
        ammoText.color = !reloading && slot.inMagazine == 0 ? HealthRed : TextMain;

        var track = reloadBar.Owner;
        if (track.ActiveSelf != reloading) track.SetActive(reloading);
        if (reloading) reloadFill.Rect.sizeDelta = new Vector2(weapons.ReloadProgress * ReloadWidth, 8);

        int g = 0;
        scratch[g++] = 'x';
        g += Format(combat.Grenades, scratch.AsSpan(g));
        Show(grenadeText, scratch.AsSpan(0, g));
    }

    /// <summary>The tank's cannon in the weapon row: its icon, a shell ready or RELOAD, and the reload bar.</summary>
    private void UpdateVehicleWeapon(TankGuns guns)
    {
        var icon = guns.cannon?.icon;
        if (weaponIcon.sprite != icon)
        {
            weaponIcon.sprite = icon;
            weaponIcon.color = icon != null ? Color.White : Invisible;
        }
        bool reloading = !guns.CannonReady;
        int n = AmmoText(ammoScratch, reloading, 1, true, 0);
        var s = ammoScratch.AsSpan(0, n);
        if (!ammoText.Shows(s)) ammoText.SetText(s);
        ammoText.color = TextMain;
        var track = reloadBar.Owner;
        if (track.ActiveSelf != reloading) track.SetActive(reloading);
        if (reloading) reloadFill.Rect.sizeDelta = new Vector2(guns.ReloadProgress * ReloadWidth, 8);
    }

    /// <summary>
    /// The ammunition text into <paramref name="into"/>: the magazine count and, smaller and grey, the reserve (or the
    /// infinity sign); while reloading the word RELOAD. Returns the characters written.
    /// </summary>
    public static int AmmoText(Span<char> into, bool reloading, int inMagazine, bool infiniteReserve, int reserve)
    {
        if (reloading)
        {
            ReloadMarkup.AsSpan().CopyTo(into);
            return ReloadMarkup.Length;
        }
        int n = Format(inMagazine, into);
        ReserveOpen.AsSpan().CopyTo(into[n..]);
        n += ReserveOpen.Length;
        if (infiniteReserve) into[n++] = '∞';
        else n += Format(reserve, into[n..]);
        ReserveClose.AsSpan().CopyTo(into[n..]);
        return n + ReserveClose.Length;
    }

    private void UpdatePowerUps()
    {
        if (powerUps == null) return;
        float y = PillTop;
        for (int i = 0; i < powerPills.Length; i++)
        {
            var pill = powerPills[i];
            bool a = powerUps.Active(pill.type);
            if (pill.root.ActiveSelf != a) pill.root.SetActive(a);
            if (!a) continue;
            float r = powerUps.Remaining(pill.type);
            int n = PillText(scratch, r);
            Show(pill.text, scratch.AsSpan(0, n));
            pill.fill.fillAmount = PillFill(r);
            pillRects[i].anchoredPosition = new Vector2(Margin, y);
            y -= PillStep;
        }
        tankRect.anchoredPosition = new Vector2(Margin, y - 4);
    }

    /// <summary>Seconds left, rounded up, and "s": 0.2 s shows "1s".</summary>
    public static int PillText(Span<char> into, float remaining)
    {
        int n = Format((int)MathF.Ceiling(remaining), into);
        into[n++] = 's';
        return n;
    }

    /// <summary>The pill's bar: full from 12 s left, empty at 0.</summary>
    public static float PillFill(float remaining) => Math.Clamp(remaining / PillFullSeconds, 0f, 1f);

    private void UpdateVehicle()
    {
        float v = VehicleHealth01;
        bool shown = v >= 0;
        if (tankCard.ActiveSelf != shown) tankCard.SetActive(shown);
        if (!shown) return;
        var name = VehicleName;
        if (string.IsNullOrEmpty(name)) Show(tankLabel, "TANK");
        else
        {
            int n = Math.Min(name.Length, scratch.Length);
            for (int i = 0; i < n; i++) scratch[i] = char.ToUpperInvariant(name[i]);
            Show(tankLabel, scratch.AsSpan(0, n));
        }
        tankFill.Rect.sizeDelta = new Vector2(v * TankWidth, 14);
    }

    private void ShowScore(int score)
    {
        ScorePrefix.AsSpan().CopyTo(scratch);
        int n = ScorePrefix.Length + Grouped(score, scratch.AsSpan(ScorePrefix.Length));
        Show(scoreText, scratch.AsSpan(0, n));
    }

    private void WriteNumber(Text text, int value)
    {
        int n = Format(value, scratch);
        Show(text, scratch.AsSpan(0, n));
    }

    private static void Show(Text text, ReadOnlySpan<char> chars)
    {
        if (!text.Shows(chars)) text.SetText(chars);
    }

    /// <summary>A whole number in decimal, the same on every machine.</summary>
    public static int Format(int value, Span<char> into)
        => value.TryFormat(into, out int n, default, CultureInfo.InvariantCulture) ? n : 0;

    /// <summary>A whole number with its thousands grouped by commas ("12,345"), the same on every machine.</summary>
    public static int Grouped(int value, Span<char> into)
        => value.TryFormat(into, out int n, "N0", CultureInfo.InvariantCulture) ? n : 0;

    // ---- the modal panel ----

    /// <summary>Shows, fills or hides the modal panel for the game manager's state.</summary>
    public void RefreshPanel()
    {
        var gm = GameManager.Instance;
        if (gm == null || modal == null) return;
        bool secondary = true;
        switch (gm.State)
        {
            case GameState.Paused:
                panelTitle.text = "PAUSED";
                panelBody.text = touchMode ? TouchPauseBody : PanelTexts().Pause;
                primaryLabel.text = "CONTINUE";
                ShownPanel = PanelKind.Paused;
                break;
            case GameState.Dead:
                panelTitle.text = "GAME OVER";
                panelBody.text = touchMode ? TouchRetryBody : PanelTexts().Retry;
                primaryLabel.text = "RETRY";
                ShownPanel = PanelKind.GameOver;
                break;
            case GameState.LevelComplete:
                panelTitle.text = "LEVEL COMPLETE";
                int n = ResultsText(scratch, gm.Score, gm.Coins, gm.Kills, gm.ElapsedTime, gm.Deaths);
                panelBody.SetText(scratch.AsSpan(0, n));
                primaryLabel.text = "PLAY AGAIN";
                secondary = false;
                ShownPanel = PanelKind.LevelComplete;
                break;
            default:
                if (modal.ActiveSelf) modal.SetActive(false);
                ShownPanel = PanelKind.None;
                RefreshShell(gm.State);
                return;
        }
        if (secondaryButton.Owner.ActiveSelf != secondary) secondaryButton.Owner.SetActive(secondary);
        primaryButton.Owner.GetComponent<RectTransform>()!.anchoredPosition = secondary ? PrimaryWithSecondary : PrimaryAlone;
        if (!modal.ActiveSelf) modal.SetActive(true);
        RefreshShell(gm.State);
        RefreshFinal(gm);
    }

    /// <summary>The panel's main button: resume when paused, retry after a death, start over after the exit.</summary>
    public void OnPrimary()
    {
        var gm = GameManager.Instance;
        if (gm == null) return;
        switch (gm.State)
        {
            case GameState.Paused: gm.TogglePause(); break;
            case GameState.Dead: gm.Retry(); break;
            case GameState.LevelComplete: gm.RestartLevel(); break;
        }
    }

    /// <summary>
    /// The level's results: "Score 12,345     Coins 3     Kills 7\nTime 2:06     Deaths 1". The time is rounded to
    /// whole seconds, halves to even.
    /// </summary>
    public static int ResultsText(Span<char> into, int score, int coins, int kills, float elapsed, int deaths)
    {
        int n = 0;
        n += Put("Score ", into[n..]);
        n += Grouped(score, into[n..]);
        n += Put("     Coins ", into[n..]);
        n += Format(coins, into[n..]);
        n += Put("     Kills ", into[n..]);
        n += Format(kills, into[n..]);
        n += Put("\nTime ", into[n..]);
        double rounded = Math.Round(double.IsFinite(elapsed) ? Math.Max(0, (double)elapsed) : 0, MidpointRounding.ToEven);
        int total = rounded > int.MaxValue ? int.MaxValue : (int)rounded;
        n += Format(total / 60, into[n..]);
        into[n++] = ':';
        int ss = total % 60;
        into[n++] = (char)('0' + ss / 10);
        into[n++] = (char)('0' + ss % 10);
        n += Put("     Deaths ", into[n..]);
        n += Format(deaths, into[n..]);
        return n;
    }

    private static int Put(string s, Span<char> into)
    {
        s.AsSpan().CopyTo(into);
        return s.Length;
    }
}
