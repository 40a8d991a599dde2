using Tavro.Engine;
using Tavro.Engine.Audio;
using Tavro.Engine.Input;

namespace Tavro.Game;

/// <summary>The screen a run is on, for the report.</summary>
public enum ShellScreen { Title, Menu, Levels, Settings, Controls, Credits, Play }

/// <summary>
/// Everything around the levels: the settings and progress (and where they are kept), the list of levels, which
/// screen is up, and the moves between the menus and play. Set up once by the executable before the first scene.
/// </summary>
public static partial class GameShell
{
    // Kept by the runtime, as every static entry point's state: two runtimes side by side (tests) each have theirs.
    private sealed class State
    {
        public Settings settings = new();
        public Progress progress = new();
        public LevelList levels = new();
        public ShellScreen screen = ShellScreen.Play;
        public string creditsText = "";
        public ProfileStore? settingsStore, progressStore;
        public bool replayControls, shellInput = true, reseedOnLoad, skipTitle, touchFromCommandLine, isPhone, overlayOpen;
        public Progress.Beat lastBeat;
        public int runSeed = 1;
        // The ghosts (GameShell.Ghosts).
        public GhostTrack? fileGhost;
        public readonly Dictionary<string, GhostTrack?> keptGhosts = new(StringComparer.Ordinal);
        public bool timeTrial, makingGhost;
        public byte[]? madeGhost;
        public int ghostWrites;
    }

    private static readonly RuntimeLocal<State> state = new(static () => new State());
    private static State S => state.Get();

    /// <summary>The scene of the title and menus: a level's scenery, without its hero, behind the menus.</summary>
    public const string TitleScene = "title";

    public static Settings Settings { get => S.settings; private set => S.settings = value; }
    public static Progress Progress { get => S.progress; private set => S.progress = value; }
    public static LevelList Levels { get => S.levels; private set => S.levels = value; }
    public static ShellScreen Screen { get => S.screen; set => S.screen = value; }
    /// <summary>The notices shown by the Credits screen (the licence and the third-party notices).</summary>
    public static string CreditsText { get => S.creditsText; set => S.creditsText = value; }

    /// <summary>
    /// The shell's additions to play answer input (the pause panel's Settings and Quit, the focus-loss pause, the
    /// level-complete panel's choices): always, except in a replay that did not start at the menus, which plays as
    /// it was recorded before the menus were there.
    /// </summary>
    public static bool ShellInput { get => S.shellInput; set => S.shellInput = value; }


    /// <summary>Files written this run.</summary>
    public static int Writes => (S.settingsStore?.Writes ?? 0) + (S.progressStore == S.settingsStore ? 0 : S.progressStore?.Writes ?? 0);
    /// <summary>The settings are up over a level's pause panel: the game manager leaves the pause key to them.</summary>
    internal static bool OverlayOpen { get => S.overlayOpen; set => S.overlayOpen = value; }

    /// <summary>Whether this run keeps what it changes (a profile folder that can be written).</summary>
    public static bool Keeping => S.progressStore != null && S.progressStore.Keeping;
    public static string? ProgressPath => S.progressStore?.PathOf(Progress.FileName);

    /// <summary>What the last completed level beat of its kept best (the level-complete panel's "New best").</summary>
    public static Progress.Beat LastBeat { get => S.lastBeat; private set => S.lastBeat = value; }

    /// <summary>
    /// Reads the files (null stores: nothing is read or kept). With <paramref name="fromReplay"/> the controls,
    /// assist and shake are the replay's (the shipped ones unless its header says), not the file's, and the settings
    /// file is not written: a replay plays the same whatever the player has set.
    /// </summary>
    public static void Init(ProfileStore? settings, ProfileStore? progress, LevelList levels, bool fromReplay)
    {
        S.settingsStore = settings;
        S.progressStore = progress;
        Levels = levels;
        S.replayControls = fromReplay;
        Settings = settings?.Load(Settings.FileName, Settings.Version, Settings.Read) ?? new Settings();
        Progress = progress?.Load(Progress.FileName, Progress.Version, Progress.Read) ?? new Progress();
        LastBeat = Progress.Beat.None;
        keptGhosts.Clear();
        GhostWrites = 0;
        if (fromReplay)
        {
            Settings.bindings = null;
            Settings.assist = false;
            Settings.shake = ShakeLevel.Full;
            // The replay's pointers meet the on-screen controls where they were.
            Settings.touchSize = Settings.touchOpacity = 1f;
        }
        Settings.ApplyBindings();
        Apply();
    }

    /// <summary>Back to a fresh start (tests).</summary>
    public static void Reset() => state.Value = new State();

    /// <summary>--touch was given (the touch controls show whatever the setting says).</summary>
    public static bool TouchFromCommandLine { get => S.touchFromCommandLine; set => S.touchFromCommandLine = value; }
    /// <summary>The game runs on a phone or tablet (never, on the desktop build).</summary>
    public static bool IsPhone { get => S.isPhone; set => S.isPhone = value; }

    /// <summary>Puts the settings into effect: volumes, the window, whether the next level shows the touch controls.</summary>
    public static void Apply()
    {
        var s = Settings;
        Platform.IsMobile = TouchControls(TouchFromCommandLine, IsPhone);
        var mixer = AudioMixer.Main;
        mixer.MasterVolume = s.masterVolume;
        mixer.EffectsVolume = s.effectsVolume;
        mixer.VoiceVolume = s.voiceVolume;
        mixer.MusicVolume = s.musicVolume;
        Application.SetDisplay(s.fullscreen, s.vsync, s.windowWidth, s.windowHeight);
    }

    /// <summary>Keeps the settings (with the action map as it is now), unless this run plays a replay.</summary>
    public static void SaveSettings()
    {
        Settings.CaptureBindings();
        if (S.replayControls || S.settingsStore == null) return;
        S.settingsStore.Save(Settings.FileName, Settings.Write);
    }

    /// <summary>A level was completed: its best is updated and kept; the answer says what the run beat.</summary>
    public static Progress.Beat RecordCompletion(string level, float time, int score, int coins, int kills)
    {
        LastBeat = Progress.Record(level, time, score, coins, kills, Settings.assist);
        // A run that changes none of the kept figures leaves the file as it is (and its frame allocates nothing).
        if (Progress.LastChanged) S.progressStore?.Save(Progress.FileName, Progress.Write);
        return LastBeat;
    }

    /// <summary>A level starts: its record is made now, so its completion allocates nothing.</summary>
    public static void PrepareLevel(string level) => Progress.Prepare(level);

    public static bool Unlocked(int index) => index == 0 || (index > 0 && index < Levels.Count && Progress.Completed(Levels.levels[index - 1].name));

    /// <summary>Play's choice: the first level not yet completed, else the first.</summary>
    public static string FirstUnfinished()
    {
        for (int i = 0; i < Levels.Count; i++) if (!Progress.Completed(Levels.levels[i].name)) return Levels.levels[i].name;
        return Levels.Count > 0 ? Levels.levels[0].name : "";
    }

    /// <summary>The run's seed: a level started from the menus draws the same numbers as one started with --level.</summary>
    public static int RunSeed { get => S.runSeed; set => S.runSeed = value; }
    /// <summary>The next level load starts the random numbers afresh (set when the menus start a level).</summary>
    public static bool ReseedOnLoad { get => S.reseedOnLoad; set => S.reseedOnLoad = value; }

    /// <summary>The menus open at the main menu rather than the title (coming back from a level).</summary>
    public static bool SkipTitle { get => S.skipTitle; set => S.skipTitle = value; }

    public static void Play(string level) => Play(level, trial: false);

    /// <summary>Starts a level from the menus; a time trial (<paramref name="trial"/>) stays one through its restarts.</summary>
    public static void Play(string level, bool trial)
    {
        TimeTrial = trial;
        Screen = ShellScreen.Play;
        Time.TimeScale = 1f;
        AudioMixer.Main.Paused = false;
        ReseedOnLoad = true;
        Scenes.Load(level);
    }

    public static void QuitToMenu()
    {
        TimeTrial = false;
        SkipTitle = true;
        Time.TimeScale = 1f;
        AudioMixer.Main.Paused = false;
        Scenes.Load(TitleScene);
    }

    public static float ShakeScale => Settings.ShakeScale;
    public static bool Assist => Settings.assist;

    /// <summary>Whether the touch controls show: --touch always; else the setting, automatic meaning on a phone.</summary>
    public static bool TouchControls(bool commandLine, bool isPhone) => commandLine || (!S.replayControls && Settings.touchControls switch
    {
        TouchControlsMode.Always => true,
        TouchControlsMode.Never => false,
        _ => isPhone,
    });

    /// <summary>The bindings of the rebindable actions as a replay's header lines ("#bind jump key:Space pad:A").</summary>
    public static IEnumerable<string> BindingHeader()
    {
        for (var a = GameAction.MoveLeft; a <= GameAction.Pause; a++)
        {
            if (!Controls.IsRebindable(a)) continue;
            var words = new List<string>();
            for (int i = 0; i < Controls.Map.BindingCount((int)a); i++) words.Add(Rebinding.Word(Controls.Map.GetBinding((int)a, i)));
            yield return "#bind " + Rebinding.FileName(a) + (words.Count > 0 ? " " + string.Join(' ', words) : "");
        }
        if (Settings.assist) yield return "#assist on";
        if (Settings.shake != ShakeLevel.Full) yield return "#shake " + (Settings.shake == ShakeLevel.Off ? "off" : "reduced");
    }

    /// <summary>Applies a replay header's line; false when the line is not one.</summary>
    public static bool ApplyHeaderLine(string line, out string? error)
    {
        error = null;
        var p = line.Split(' ', StringSplitOptions.RemoveEmptyEntries);
        switch (p[0])
        {
            case "#bind":
                if (p.Length < 2 || !Rebinding.TryParseAction(p[1], out var a) || !Controls.IsRebindable(a))
                { error = "names no action to bind"; return true; }
                var list = new List<InputBinding>();
                for (int i = 2; i < p.Length; i++)
                {
                    if (!Rebinding.TryParse(p[i], out var b)) { error = $"{Engine.Content.ContentException.Quote(p[i])} is not a control"; return true; }
                    if (!list.Contains(b)) list.Add(b);
                }
                Controls.Map.Rebind((int)a, list.ToArray());
                return true;
            case "#assist":
                if (p.Length != 2 || (p[1] != "on" && p[1] != "off")) { error = "expected #assist on or #assist off"; return true; }
                Settings.assist = p[1] == "on";
                return true;
            case "#shake":
                if (p.Length != 2 || (p[1] != "full" && p[1] != "reduced" && p[1] != "off")) { error = "expected #shake full, reduced or off"; return true; }
                Settings.shake = p[1] == "off" ? ShakeLevel.Off : p[1] == "reduced" ? ShakeLevel.Reduced : ShakeLevel.Full;
                return true;
        }
        return false;
    }
}
