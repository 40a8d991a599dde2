namespace Tavro.Engine.UI;

/// <summary>A font by resource path ("Fonts/Poppins-Bold"); a missing or unreadable one draws in the built-in font.</summary>
public sealed class UiFont
{
    /// <summary>The resource path, or null for the built-in font.</summary>
    public string? Path { get; }

    private UiFont(string? path) => Path = path;

    private static readonly Dictionary<string, UiFont> loaded = new();

    /// <summary>The built-in font.</summary>
    public static UiFont Default { get; } = new(null);

    /// <summary>The font at <paramref name="path"/>, or <see cref="Default"/> when no such font exists.</summary>
    public static UiFont Load(string? path)
    {
        if (string.IsNullOrEmpty(path)) return Default;
        if (loaded.TryGetValue(path, out var f)) return f;
        f = Assets.Exists(path.EndsWith(".ttf", StringComparison.OrdinalIgnoreCase) ? path : path + ".ttf") ? new UiFont(path) : Default;
        loaded[path] = f;
        return f;
    }
}
