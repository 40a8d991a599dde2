using Tavro.Engine;
using Tavro.Engine.Audio;
using Tavro.Engine.Input;
using Tavro.Engine.Physics;

namespace Tavro.Game.Tests.Core;

/// <summary>A fresh headless world with the game's statics cleared and a keyboard the test holds keys on.</summary>
sealed class CoreWorld
{
    public readonly Runtime Rt;
    public readonly CoreKeys Keys = new();

    public CoreWorld()
    {
        PhysicsLayers.Reset(); // the set-up below defines the game's layers again
        GameSetup.Register();
        ComponentRegistry.Register(typeof(CoreWorld).Assembly);
        Rt = new Runtime();
        Runtime.RunStartupResets(typeof(GameSetup).Assembly);
        AudioMixer.Main.Reset();
        InputState.Source = Keys;
    }

    public SceneObject Create(string name) => Rt.Scene.CreateObject(name);

    public T Add<T>(string name) where T : Component, new() => Create(name).AddComponent<T>();

    /// <summary>One frame of <paramref name="dt"/> real seconds.</summary>
    public void Step(float dt = 1f / 60f) => Rt.Frame(dt, fixedOneStep: true);

    public void Steps(int n, float dt = 1f / 60f)
    {
        for (int i = 0; i < n; i++) Step(dt);
    }

    /// <summary>One frame with the key held, then one without, so the next press counts again.</summary>
    public void Press(Key key)
    {
        Keys.Held.Add(key);
        Step();
        Keys.Held.Remove(key);
        Step();
    }
}

sealed class CoreKeys : IInputSource
{
    public readonly HashSet<Key> Held = new();

    public void Sample(InputSnapshot into)
    {
        foreach (var k in Held) into.Keys[(int)k] = true;
    }
}

/// <summary>A temporary assets folder for templates and sheets made by a test; restores the real one after.</summary>
sealed class CoreAssets : IDisposable
{
    // A 4x4 white PNG, enough texture for a few one-pixel frames.
    private const string TinyPng = "iVBORw0KGgoAAAANSUhEUgAAAAQAAAAECAYAAACp8Z5+AAAAD0lEQVR4nGP4jwYYSBcAAHg8P8FY7imoAAAAAElFTkSuQmCC";

    public readonly string Root;

    public CoreAssets()
    {
        Root = Path.Combine(Path.GetTempPath(), "tavro-core-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path.Combine(Root, "templates"));
        Directory.CreateDirectory(Path.Combine(Root, "sprites"));
        File.WriteAllBytes(Path.Combine(Root, "sprites", "fx.png"), Convert.FromBase64String(TinyPng));
        Assets.Root = Root;
        ObjectTemplate.ClearCache();
    }

    public CoreAssets Write(string path, string text)
    {
        File.WriteAllText(Path.Combine(Root, path), text);
        return this;
    }

    public CoreAssets Template(string name, string json) => Write($"templates/{name}.json", json);

    /// <summary>A sheet "sprites/fx.json" with frames a..d and the given clips (JSON list body).</summary>
    public CoreAssets Sheet(string clipsJson) => Write("sprites/fx.json",
        "{\"texture\":\"fx.png\",\"pixelsPerUnit\":4,\"frames\":[" +
        "{\"name\":\"a\",\"x\":0,\"y\":0,\"w\":1,\"h\":1},{\"name\":\"b\",\"x\":1,\"y\":0,\"w\":1,\"h\":1}," +
        "{\"name\":\"c\",\"x\":2,\"y\":0,\"w\":1,\"h\":1},{\"name\":\"d\",\"x\":3,\"y\":0,\"w\":1,\"h\":1}]," +
        "\"clips\":[" + clipsJson + "]}");

    public void Dispose()
    {
        Assets.Root = null;
        Assets.ClearCache();
        ObjectTemplate.ClearCache();
        try { Directory.Delete(Root, recursive: true); } catch (IOException) { }
    }
}
