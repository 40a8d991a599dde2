using Tavro.Engine;
using Tavro.Engine.Content;
using Tavro.Engine.Host;

namespace Tavro;

/// <summary>Scenes by name: the engine's built-in ones, the game's combat and enemy benchmarks, else assets/levels/NAME.tmj.</summary>
public sealed class LevelSource : ISceneSource
{
    /// <summary>Builds the maps; its MapLoaded event is where the game reads a map's own settings.</summary>
    public LevelLoader Levels { get; } = new();

    public void Build(string name, Scene scene)
    {
        if (BuiltinScenes.Has(name)) { BuiltinScenes.Build(name, scene); return; }
        if (name == ArsenalScene.Name) { ArsenalScene.Build(scene); return; }
        int horde = HordeScene.EnemyCount(name);
        if (horde > 0) { HordeScene.Build(scene, horde); return; }
        Levels.Build(name, scene);
    }
}
