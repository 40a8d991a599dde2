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
