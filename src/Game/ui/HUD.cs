using System.Numerics;
using Tavro.Engine;
using Tavro.Engine.Rendering;
using Tavro.Engine.UI;

namespace Tavro.Game;

/// <summary>
/// The heads-up display: built whole in code on a canvas of its own before its first frame (status card, power-up
/// pills, vehicle card, coins and score, the keyboard hint, the phone controls in touch mode, and the modal panel for
/// pause, game over and level complete), then kept current every frame without allocating.
/// </summary>
// After the hero, its combat and the game manager, so each frame shows that frame's numbers.
[ExecutionOrder(100)]
public sealed partial class HUD : Component
{
    /// <summary>One power-up pill: shown while its power-up runs, with the seconds left and a shrinking bar.</summary>
    public readonly record struct PowerPill(PowerUpType type, SceneObject root, Text text, Image fill);

    /// <summary>Which modal panel shows, for the run report.</summary>
    public enum PanelKind { None, Paused, GameOver, LevelComplete }

    public Sprite? heartSprite;
    public Sprite? grenadeSprite;
    public Sprite? coinSprite;
    public Sprite? shieldSprite;
    public Sprite? speedSprite;
    public Sprite? damageSprite;
    public Sprite? superSprite;
    /// <summary>Show the phone controls also where the platform is not a phone.</summary>
    public bool touchControlsInEditor;

    public static readonly Color Surface = new(0.055f, 0.075f, 0.115f, 0.74f);
    public static readonly Color SurfaceStrong = new(0.05f, 0.065f, 0.1f, 0.94f);
    public static readonly Color Stroke = new(1f, 1f, 1f, 0.09f);
    public static readonly Color TextMain = new(0.97f, 0.95f, 0.91f, 1f);
    public static readonly Color TextMuted = new(0.62f, 0.67f, 0.75f, 1f);
    public static readonly Color Orange = new(1f, 0.54f, 0.12f, 1f);
    public static readonly Color Gold = new(1f, 0.79f, 0.29f, 1f);
    public static readonly Color HealthRed = new(0.93f, 0.27f, 0.22f, 1f);
    public static readonly Color EmptySlot = new(1f, 1f, 1f, 0.13f);
    public static readonly Color ShieldCyan = new(0.36f, 0.82f, 1f, 1f);
    public static readonly Color SpeedGreen = new(0.55f, 1f, 0.45f, 1f);
    public static readonly Color TankGreen = new(0.55f, 0.85f, 0.35f, 1f);

    /// <summary>Distance of the corner cards from the canvas edges.</summary>
    public const float Margin = 28f;
    /// <summary>Width of the keyboard hint's pill on a canvas wide enough for it.</summary>
    public const float HintWidth = 1500f;
    /// <summary>Seconds of play the keyboard hint stays up.</summary>
    public const float HintSeconds = 14f;
    /// <summary>Seconds of power-up left at which a pill's bar is full.</summary>
    public const float PillFullSeconds = 12f;
    /// <summary>Where the first power-up pill sits, and the step down to the next.</summary>
    public const float PillTop = -220f, PillStep = 60f;
    /// <summary>Shifted left in touch mode, where the pause button takes the top right corner.</summary>
    public const float TouchCoinShift = 120f;
    public const float ReloadWidth = 170f, TankWidth = 340f;

    private sealed class Vehicle
    {
        public string? Name;
        public float Health01 = -1f;
    }
    private static readonly RuntimeLocal<Vehicle> vehicle = new(static () => new Vehicle());

    /// <summary>The driven vehicle's name, or null.</summary>
    public static string? VehicleName => vehicle.Get().Name;
    /// <summary>The driven vehicle's health 0..1; negative while there is none.</summary>
    public static float VehicleHealth01 => vehicle.Get().Health01;

    /// <summary>A vehicle the hero drives reports its name and health (0..1) whenever either changes.</summary>
    public static void SetVehicle(string? name, float health01)
    {
        var v = vehicle.Get();
        v.Name = name;
        v.Health01 = float.IsNaN(health01) ? 0f : Math.Clamp(health01, 0f, 1f);
    }

    public static void ClearVehicle()
    {
        var v = vehicle.Get();
        v.Name = null;
        v.Health01 = -1f;
    }

    [StartupReset]
    public static void ResetStatics() => ClearVehicle();

    public void SetSprites(Sprite? heart, Sprite? grenade, Sprite? coin, Sprite? shield)
    {
        heartSprite = heart;
        grenadeSprite = grenade;
        coinSprite = coin;
        shieldSprite = shield;
    }

    public void SetPowerUpSprites(Sprite? speed, Sprite? damage, Sprite? super)
    {
        speedSprite = speed;
        damageSprite = damage;
        superSprite = super;
    }

    internal UiFont bold = UiFont.Default, medium = UiFont.Default;
    internal PlayerController? player;
    internal PlayerCombat? combat;
    internal PlayerPowerUps? powerUps;
    private Health? heroHealth;
    private GameManager? manager;

    internal Canvas canvas = null!;
    internal Image ring = null!;
    internal Image[] healthSegments = Array.Empty<Image>();
    internal Image weaponIcon = null!;
    internal Text ammoText = null!;
    internal Image reloadBar = null!;
    internal Image reloadFill = null!;
    internal Text grenadeText = null!;
    internal Text coinText = null!;
    internal Text scoreText = null!;
    internal Text hintText = null!;
    internal SceneObject hintPill = null!;
    internal RectTransform hintRect = null!;
    internal RectTransform coinPill = null!;
    internal Image vignette = null!;
    internal PowerPill[] powerPills = Array.Empty<PowerPill>();
    private RectTransform[] pillRects = Array.Empty<RectTransform>();
    internal SceneObject tankCard = null!;
    private RectTransform tankRect = null!;
    internal Text tankLabel = null!;
    internal Image tankFill = null!;
    internal SceneObject? modal;
    internal Text panelTitle = null!;
    internal Text panelBody = null!;
    internal Button primaryButton = null!;
    internal Text primaryLabel = null!;
    internal Button secondaryButton = null!;
    internal MobileControls? mobileControls;

    internal float hintUntil;
    internal bool touchMode;
    internal float damageFlash;
    internal int lastHealth = -1;

    /// <summary>Whether the display runs in touch mode (the phone controls instead of the keyboard hint).</summary>
    public bool TouchMode => touchMode;

    /// <summary>The modal panel on screen now.</summary>
    public PanelKind ShownPanel { get; private set; }

    protected override void OnStart()
    {
        bold = UiFont.Load("Fonts/Poppins-Bold");
        medium = UiFont.Load("Fonts/Poppins-Medium");
        heartSprite ??= Load("icon_heart");
        grenadeSprite ??= Load("icon_grenade");
        coinSprite ??= Load("icon_coin");
        shieldSprite ??= Load("icon_shield");
        speedSprite ??= Load("icon_speed");
        damageSprite ??= Load("icon_damage");
        superSprite ??= Load("icon_super");

        player = PlayerController.Instance;
        if (player != null && !player.IsAlive) player = null;
        if (player != null)
        {
            combat = player.GetComponent<PlayerCombat>();
            powerUps = player.GetComponent<PlayerPowerUps>();
            heroHealth = player.Health;
            if (heroHealth != null) heroHealth.Damaged += OnPlayerDamaged;
        }

        EnsureEventSystem();
        // A time trial starts at once: no help over the first seconds.
        hintUntil = GameShell.TimeTrial ? 0f : Time.Now + HintSeconds;
        Build();

        manager = GameManager.Instance;
        if (manager != null) manager.StateChanged += RefreshPanel;
        RefreshPanel();
    }

    protected override void OnDestroyed()
    {
        if (manager != null) manager.StateChanged -= RefreshPanel;
        if (heroHealth != null) heroHealth.Damaged -= OnPlayerDamaged;
        manager = null;
        heroHealth = null;
    }

    /// <summary>A hit on the hero: the ring flashes white and the vignette reddens, then both fade.</summary>
    public void OnPlayerDamaged(int amount) => damageFlash = 1f;

    // Without a dispatcher neither the panel's buttons nor the phone controls hear a pointer.
    private void EnsureEventSystem()
    {
        if (UiEventSystem.Current != null) return;
        var scene = Owner.Scene;
        if (scene == null) return;
        var list = sceneSearch;
        for (int i = 0; i < scene.RootCount; i++)
        {
            list.Clear();
            scene.GetRoot(i).GetComponentsInChildren(list, includeInactive: true);
            if (list.Count > 0) { list.Clear(); return; }
        }
        scene.CreateObject("UI Event System").AddComponent<UiEventSystem>();
    }

    private readonly List<UiEventSystem> sceneSearch = new(1);
}
