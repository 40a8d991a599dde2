using Tavro.Engine;
using Tavro.Engine.Content.Tiled;
using Tavro.Engine.Host;

namespace Tavro;

/// <summary>Wires the engine, the game and the chosen host together.</summary>
public static class Boot
{
    public static Runtime CreateRuntime(HostOptions options)
    {
        // The desktop build is no phone; --touch makes it play as one, with the on-screen controls.
        Engine.Input.Platform.IsMobile = options.Touch;
        Game.GameSetup.Register();
        var source = new LevelSource();
        source.Levels.MapLoaded += ApplyMapSettings;
        var runtime = new Runtime { SceneSource = source };
        runtime.Physics.WarmUp();
        Runtime.RunStartupResets(typeof(Runtime).Assembly, typeof(Game.GameSetup).Assembly);
        return runtime;
    }

    /// <summary>The first line of a recording that began at the title.</summary>
    public const string TitleRecordingNote = "# starts at the title: play it with --menu";

    /// <summary>Whether a replay's header says it was recorded from the title (its comment lines before the first event).</summary>
    public static bool StartsAtTitle(string replay)
    {
        try
        {
            foreach (var raw in File.ReadLines(replay).Take(64))
            {
                var line = raw.Trim().TrimStart('\uFEFF');
                if (line == TitleRecordingNote) return true;
                if (line.Length > 0 && !line.StartsWith('#')) return false;
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or System.Text.DecoderFallbackException) { }
        return false;
    }

    /// <summary>
    /// The settings and progress (from --profile, the user's folders in a window, nothing kept headless or from a
    /// replay without --profile: a replay is not the player's run), the level list, a replay's recorded bindings and the credits. False after a bad replay header
    /// (said in one line).
    /// </summary>
    public static bool SetUpShell(HostOptions options, Session session)
    {
        var levels = Game.LevelList.Load(options.Profile.DefaultLevel);
        void Say(string line) => Console.Error.WriteLine(options.Profile.Message(line));
        Game.ProfileStore? settings = null, progress = null;
        if (options.ProfileDir != null) settings = progress = new Game.ProfileStore(options.ProfileDir, Say);
        else if (KeepsInUserFolders(options))
        {
            settings = new Game.ProfileStore(Game.ProfileStore.ConfigFolder(Environment.GetEnvironmentVariable), Say);
            progress = new Game.ProfileStore(Game.ProfileStore.DataFolder(Environment.GetEnvironmentVariable), Say);
        }
        Game.GameShell.TouchFromCommandLine = options.Touch;
        Game.GameShell.IsPhone = false;
        Game.GameShell.Init(settings, progress, levels, fromReplay: options.Replay != null);
        Game.GameShell.ShellInput = options.Replay == null || options.StartsInMenu;
        Game.GameShell.RunSeed = session.Seed;
        if (options.Replay != null && !ApplyReplayHeader(options.Replay, Say)) return false;
        var s = Game.GameShell.Settings;
        Application.SetDisplay(s.fullscreen || options.Fullscreen, s.vsync,
            options.SizeGiven ? 0 : s.windowWidth, options.SizeGiven ? 0 : s.windowHeight);
        // A recording from the title plays back from the title.
        session.RecordingHeader = () => options.StartsInMenu
            ? Game.GameShell.BindingHeader().Prepend(TitleRecordingNote)
            : Game.GameShell.BindingHeader();
        Game.GameShell.CreditsText = Credits();
        return true;
    }

    /// <summary>Only the player's own play in a window keeps settings and progress without --profile.</summary>
    public static bool KeepsInUserFolders(HostOptions options) =>
        options.ProfileDir == null && !options.Headless && options.Replay == null;

    // A replay plays with the controls it was recorded with: "#bind" lines (and "#assist", "#shake") at its top.
    private static bool ApplyReplayHeader(string path, Action<string> say)
    {
        int n = 0;
        foreach (var raw in File.ReadLines(path))
        {
            n++;
            var line = raw.Trim();
            if (!line.StartsWith('#') || line.StartsWith("# ", StringComparison.Ordinal) || line == "#") continue;
            if (Game.GameShell.ApplyHeaderLine(line, out var error) && error != null)
            {
                say($"{FilePaths.QuotePath(path)} line {n}: {error}");
                return false;
            }
        }
        return true;
    }

    /// <summary>The licence and the third-party notices beside the assets folder (the repository root, or a published build).</summary>
    private static string Credits()
    {
        var sb = new System.Text.StringBuilder();
        foreach (var name in new[] { "THIRD-PARTY-NOTICES.md", "LICENSE" })
        {
            foreach (var dir in new[] { Path.GetDirectoryName(Path.GetFullPath(Engine.Assets.Root)), AppContext.BaseDirectory })
            {
                if (dir == null) continue;
                var f = Path.Combine(dir, name);
                if (!File.Exists(f)) continue;
                try { sb.Append(File.ReadAllText(f)).Append("\n\n"); break; }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
            }
        }
        return sb.Length > 0 ? sb.ToString().TrimEnd() : "Tavro: MIT licence. The notices file is missing from this build.";
    }

    /// <summary>The run's game-side report fields go on the session.</summary>
    public static void Attach(Session session) => GameReport.Install(session);

    /// <summary>The map's camera bounds go to every camera controller it placed, its "music" to every music director.</summary>
    private static void ApplyMapSettings(TiledMap map, Scene scene)
    {
        ApplyMusic(map, scene);
        if (!map.HasCameraBounds) return;
        for (int i = 0; i < scene.RootCount; i++)
        {
            var cam = scene.GetRoot(i).GetComponentInChildren<Game.CameraController>(includeInactive: true);
            if (cam == null) continue;
            cam.boundsMin = map.CameraBoundsMin;
            cam.boundsMax = map.CameraBoundsMax;
        }
    }

    /// <summary>The map's "music" names its theme, assets/music/NAME.mid; a name that is not a plain file name is refused.</summary>
    private static void ApplyMusic(TiledMap map, Scene scene)
    {
        if (!map.Properties.TryGet(MusicProperty, out var p)) return;
        var name = map.Properties.GetString(MusicProperty) ?? "";
        if (name.Length == 0 || name.Length > 64 || name.IndexOfAny(new[] { '/', '\\', '.', ':' }) >= 0 || name.Any(char.IsControl))
            throw new Engine.Content.ContentException(map.Properties.File, "map property " + MusicProperty,
                $"{Engine.Content.ContentException.Quote(name)} is not the name of a score in assets/music (a file name without its extension)");
        var path = $"music/{name}.mid";
        if (!Engine.Assets.Exists(path))
            throw new Engine.Content.ContentException(map.Properties.File, "map property " + MusicProperty, $"there is no score {path}");
        var theme = Engine.Assets.LoadScore(path);
        for (int i = 0; i < scene.RootCount; i++)
        {
            var director = scene.GetRoot(i).GetComponentInChildren<Game.MusicDirector>(includeInactive: true);
            if (director != null) director.theme = theme;
        }
    }

    public const string MusicProperty = "music";

    public static int RunWindowed(Session session)
    {
        return Tavro.Engine.Desktop.DesktopHost.Run(session);
    }
}
