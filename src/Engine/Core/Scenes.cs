namespace Tavro.Engine;

/// <summary>Static entry points to the running scene.</summary>
public static class Scenes
{
    public static Scene? Active => Runtime.Current?.Scene;
    public static string? ActiveName => Runtime.Current?.Scene?.Name;

    /// <summary>Creates a named empty object in the active scene.</summary>
    public static SceneObject Create(string? name, SceneObject? parent = null)
        => (Active ?? throw new InvalidOperationException("no scene is running")).CreateObject(name, parent);

    /// <summary>Reloads the active scene at the end of this frame.</summary>
    public static void Reload() => Runtime.Current?.RequestReload();
    public static void Load(string? name) => Runtime.Current?.RequestLoad(name);

    public static void Destroy(SceneObject? o) => Runtime.Current?.Destroy(o);
    public static void Destroy(Component? c) => Runtime.Current?.Destroy(c);
}
