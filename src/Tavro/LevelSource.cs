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
        if (name == Game.GameShell.TitleScene)
        {
            // The title plays over the first level's scenery.
            Levels.Build(Game.GameShell.Levels.Count > 0 ? Game.GameShell.Levels.levels[0].name : "level1", scene);
            Game.TitleBackdrop.Prepare(scene);
            return;
        }
        if (Game.GameShell.ReseedOnLoad)
        {
            // Started from the menus: the level draws the numbers a run of it alone would.
            Game.GameShell.ReseedOnLoad = false;
            GameRandom.Seed(Game.GameShell.RunSeed);
        }
        Levels.Build(name, scene);
    }
}
