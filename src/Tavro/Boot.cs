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

    /// <summary>The map's camera bounds go to every camera controller it placed.</summary>
    private static void ApplyMapSettings(TiledMap map, Scene scene)
    {
        if (!map.HasCameraBounds) return;
        for (int i = 0; i < scene.RootCount; i++)
        {
            var cam = scene.GetRoot(i).GetComponentInChildren<Game.CameraController>(includeInactive: true);
            if (cam == null) continue;
            cam.boundsMin = map.CameraBoundsMin;
            cam.boundsMax = map.CameraBoundsMax;
        }
    }

    public static int RunWindowed(Session session)
    {
        return Tavro.Engine.Desktop.DesktopHost.Run(session);
    }
}
