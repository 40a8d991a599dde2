using Tavro.Engine;
using Tavro.Engine.Content;
using Tavro.Engine.Host;

namespace Tavro;

/// <summary>Wires the engine, the game and the chosen host together.</summary>
public static class Boot
{
    public static Runtime CreateRuntime(HostOptions options)
    {
        Engine.Input.Platform.IsMobile = options.Touch;
        var runtime = new Runtime { SceneSource = new LevelSource() };
        Runtime.RunStartupResets(typeof(Runtime).Assembly, typeof(Boot).Assembly);
        return runtime;
    }

    public static int RunWindowed(Session session)
    {
        return Tavro.Engine.Desktop.DesktopHost.Run(session);
    }
}

/// <summary>Scenes by name: the built-in ones, else assets/levels/NAME.tmj.</summary>
public sealed class LevelSource : ISceneSource
{
    public void Build(string name, Scene scene)
    {
        if (BuiltinScenes.Has(name)) { BuiltinScenes.Build(name, scene); return; }
        throw new ContentException($"levels/{name}.tmj", null, "level files are not loaded yet");
    }
}
