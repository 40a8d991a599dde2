using System.Numerics;
using Tavro.Engine;
using Tavro.Engine.Physics;
using Tavro.Engine.Audio;
using Tavro.Engine.Input;

namespace Tavro.Game;

/// <summary>
/// The run's state machine and statistics: pause, delayed game-over, retry, level completion,
/// coins, score, kills, deaths, elapsed time and the kill streak the announcer reacts to.
/// </summary>
// The menu keys act right after the input reader and before the hero, so a resume steers from its own frame.
[ExecutionOrder(-90)]
public class GameManager : Component
{
    [ValueRange(0, 60)] public float gameOverDelay = 1.6f;
    [ValueRange(1, 1000)] public int killStreakForVoice = 4;
    [ValueRange(0, 3600)] public float killStreakWindow = 4f;

    /// <summary>Chance that a kill outside a streak milestone asks for the "enemy down" line.</summary>
    public const float EnemyDownChance = 0.45f;

    public static GameManager? Instance { get => instance.Value; private set => instance.Value = value; }
    private static readonly RuntimeLocal<GameManager> instance = new();

    public GameState State { get; private set; } = GameState.Playing;
    public int Coins { get; private set; }
    public int Score { get; private set; }
    public int Kills { get; private set; }
    public int Deaths { get; private set; }
    /// <summary>Distinct checkpoint positions reached this run.</summary>
    public int CheckpointsReached => checkpoints.Count;

    /// <summary>Seconds a death costs in a time trial, besides the time spent getting back.</summary>
    public const float TrialDeathPenalty = 5f;
    /// <summary>Checkpoint times kept for the splits: more than any level has checkpoints.</summary>
    public const int MaxSplits = 64;

    /// <summary>The run's checkpoints in the order reached, each with the run's time there.</summary>
    public int SplitCount { get; private set; }
    public Vector2 SplitPlace(int i) => splitPlaces[i];
    public float SplitTime(int i) => splitTimes[i];
    /// <summary>This run is a time trial (chosen in the level select): deaths cost time.</summary>
    public bool TimeTrial { get; private set; }
    /// <summary>Seconds added for deaths in a time trial.</summary>
    public float Penalty { get; private set; }

    public event Action? StatsChanged;
    public event Action? StateChanged;
    /// <summary>A checkpoint was reached: what a retry restores is taken now (vehicles keep their state).</summary>
    public event Action? CheckpointSet;
    /// <summary>After a retry has brought the hero back at the checkpoint.</summary>
    public event Action? Retried;

    private Vector2 respawnPoint;
    private float startTime;
    private float finishTime;
    private double startPrecise, finishPrecise;
    private readonly Vector2[] splitPlaces = new Vector2[MaxSplits];
    private readonly float[] splitTimes = new float[MaxSplits];
    private int streak;
    private float lastKillTime;
    private PlayerController? hero;
    private bool watchingHero;
    // Sized up front: reaching a checkpoint must not allocate.
    private readonly HashSet<Vector2> checkpoints = new(16);
    private readonly List<IFreezable> freezeBuffer = new(32);
    private readonly List<Component> sceneBuffer = new(256);
    // Made once: a death starts the same delay again, without allocating.
    private readonly DelayedAction gameOverDelayAction;
    private Routine? gameOverRoutine = new();

    public Vector2 RespawnPoint => respawnPoint;
    internal int Streak => streak;

    /// <summary>Seconds of scaled game time since the level started (and a time trial's penalties); fixed once it is completed.</summary>
    public float ElapsedTime => (State == GameState.LevelComplete ? finishTime - startTime : Time.Now - startTime) + Penalty;

    /// <summary>
    /// Seconds the level has been played, without penalties, in double precision: the clock a ghost runs on (its
    /// frames are 1/60 s of this clock), so it stands still while paused and stops at the exit.
    /// </summary>
    public double PlayClock => (State == GameState.LevelComplete ? finishPrecise : Time.NowPrecise) - startPrecise;

    public GameManager() => gameOverDelayAction = new DelayedAction(EnterGameOver);

    [StartupReset]
    internal static void ResetStatics() => Instance = null;

    protected override void OnCreated()
    {
        Instance = this;
        Time.TimeScale = 1f;
        int player = PhysicsLayers.NameToLayer("Player");
        int enemy = PhysicsLayers.NameToLayer("Enemy");
        int pickup = PhysicsLayers.NameToLayer("Pickup");
        if (player >= 0 && enemy >= 0)
        {
            PhysicsLayers.SetCollision(player, enemy, false);
            // The hero climbs out through a vehicle's hull; both are on the hero's layer.
            PhysicsLayers.SetCollision(player, player, false);
            PhysicsLayers.SetCollision(enemy, enemy, false);
        }
        if (pickup >= 0 && enemy >= 0) PhysicsLayers.SetCollision(pickup, enemy, false);
    }

    private HUD? hud;

    protected override void OnStart()
    {
        hud = GetComponent<HUD>();
        if (Scenes.ActiveName is { } level && GameShell.Levels.IndexOf(level) >= 0) GameShell.PrepareLevel(level);
        startTime = Time.Now;
        startPrecise = Time.NowPrecise;
        TimeTrial = GameShell.TimeTrial;
        hero = PlayerController.Instance;
        if (hero != null && hero.IsAlive)
        {
            respawnPoint = hero.Owner.Position;
            WatchHero();
        }
        else hero = null;
    }

    protected override void OnEnabled() { if (hero != null) WatchHero(); }
    protected override void OnDisabled() => UnwatchHero();

    protected override void OnDestroyed()
    {
        UnwatchHero();
        if (Instance == this) Instance = null;
    }

    private void WatchHero()
    {
        if (watchingHero || hero == null) return;
        hero.Died += OnHeroDied;
        watchingHero = true;
    }

    private void UnwatchHero()
    {
        if (!watchingHero) return;
        if (hero != null) hero.Died -= OnHeroDied;
        watchingHero = false;
    }

    protected override void OnUpdate()
    {
        // The settings over the pause panel have the keys (Esc there is their Back, not a resume).
        if (MenuScreen.OverlayOpen) return;
        // A window that loses the keyboard pauses (and its sound with it); only the player resumes.
        if (GameShell.ShellInput && InputState.FocusLost && State == GameState.Playing)
        {
            TogglePause();
            AudioMixer.Main.Paused = true;
            return;
        }
        switch (State)
        {
            case GameState.Dead:
                if (Controls.Pressed(GameAction.Retry)) Retry();
                break;
            case GameState.LevelComplete:
                // The player steered the panel's focus to another of its buttons: Enter is that one's.
                if (Controls.Pressed(GameAction.Confirm) && !(hud != null && hud.PanelFocusAway)) RestartLevel();
                break;
            default:
                if (Controls.Pressed(GameAction.Pause)) TogglePause();
                break;
        }
    }

    public void AddCoins(int amount)
    {
        Coins = Saturate(Coins, amount);
        Score = Saturate(Score, 10L * amount);
        StatsChanged?.Invoke();
    }

    /// <summary>A counter plus an amount, held to 0..int.MaxValue: a long run or a generous level stops at the top instead of turning negative.</summary>
    public static int Saturate(int counter, long amount) => (int)Math.Clamp(counter + amount, 0L, int.MaxValue);

    /// <summary>An enemy died; <paramref name="position"/> is where (not used yet).</summary>
    public void RegisterKill(int score, Vector2 position)
    {
        Score = Saturate(Score, score);
        Kills = Saturate(Kills, 1);
        StatsChanged?.Invoke();

        float now = Time.Now;
        streak = now - lastKillTime <= killStreakWindow ? streak + 1 : 1;
        lastKillTime = now;
        if (streak == killStreakForVoice) VoiceAnnouncer.Play(VoiceLine.Unstoppable, important: true);
        else if (GameRandom.Value < EnemyDownChance) VoiceAnnouncer.Play(VoiceLine.EnemyDown);
    }

    public void SetCheckpoint(Vector2 position)
    {
        respawnPoint = position;
        if (checkpoints.Add(position) && SplitCount < MaxSplits && State != GameState.LevelComplete)
        {
            splitPlaces[SplitCount] = position;
            splitTimes[SplitCount] = ElapsedTime;
            SplitCount++;
        }
        CheckpointSet?.Invoke();
    }

    /// <summary>Respawns the hero at the last checkpoint and resumes play. Statistics and the clock carry on.</summary>
    public void Retry()
    {
        var h = PlayerController.Instance;
        if (h == null || !h.IsAlive) return;
        h.Respawn(respawnPoint);
        h.GetComponent<PlayerPowerUps>()?.ClearAll();
        // Play never resumes frozen, whichever state the retry came from.
        Time.TimeScale = 1f;
        SetState(GameState.Playing);
        Retried?.Invoke();
    }

    public void RestartLevel()
    {
        Time.TimeScale = 1f;
        AudioMixer.Main.Paused = false;
        Scenes.Reload();
    }

    public void CompleteLevel()
    {
        if (State != GameState.Playing) return;
        finishTime = Time.Now;
        finishPrecise = Time.NowPrecise;
        var h = PlayerController.Instance;
        if (h != null && h.IsAlive)
        {
            h.InputEnabled = false;
            if (h.Health != null) h.Health.Invincible = true;
        }
        FreezeAll();
        // Kept before the panel shows, so it can say "New best".
        var level = Scenes.ActiveName;
        var beat = Progress.Beat.None;
        if (level != null && GameShell.Levels.IndexOf(level) >= 0)
            beat = GameShell.RecordCompletion(level, ElapsedTime, Score, Coins, Kills);
        // The clock stops first, so the ghost's last frame is the exit.
        State = GameState.LevelComplete;
        GetComponent<GhostRecorder>()?.Complete(beat, ElapsedTime);
        SetState(GameState.LevelComplete);
        AudioManager.Play(Sfx.LevelComplete, 1f, 0.06f);
        VoiceAnnouncer.Play(VoiceLine.LevelComplete, important: true);
    }

    public void TogglePause()
    {
        if (State == GameState.Paused)
        {
            Time.TimeScale = 1f;
            AudioMixer.Main.Paused = false;
            State = GameState.Playing;
        }
        else if (State == GameState.Playing)
        {
            Time.TimeScale = 0f;
            State = GameState.Paused;
        }
        else return;
        StateChanged?.Invoke();
    }

    private void OnHeroDied()
    {
        if (State != GameState.Playing) return;
        Deaths = Saturate(Deaths, 1);
        StartRoutine(ref gameOverRoutine, gameOverDelayAction.After(Wait.Seconds(gameOverDelay)));
    }

    private void EnterGameOver()
    {
        // A time trial goes straight back to the last checkpoint, and the death costs time.
        if (TimeTrial && PlayerController.Instance is { IsAlive: true })
        {
            Penalty += TrialDeathPenalty;
            Retry();
            return;
        }
        SetState(GameState.Dead);
        AudioManager.Play(Sfx.GameOver, 1f, 0.06f);
        VoiceAnnouncer.Play(VoiceLine.GameOver, important: true);
    }

    private void SetState(GameState s)
    {
        State = s;
        StateChanged?.Invoke();
    }

    // Collected into a buffer first: freezing disables an enemy, which may take it out of any live list.
    private void FreezeAll()
    {
        var scene = Owner.Scene;
        if (scene == null) return;
        freezeBuffer.Clear();
        for (int i = 0; i < scene.RootCount; i++)
        {
            sceneBuffer.Clear();
            scene.GetRoot(i).GetComponentsInChildren(sceneBuffer);
            for (int j = 0; j < sceneBuffer.Count; j++)
                if (sceneBuffer[j] is IFreezable f && sceneBuffer[j].IsActiveAndEnabled) freezeBuffer.Add(f);
        }
        sceneBuffer.Clear();
        for (int i = 0; i < freezeBuffer.Count; i++) freezeBuffer[i].Freeze();
        freezeBuffer.Clear();
    }
}
