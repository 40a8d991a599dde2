namespace Tavro.Engine.Rendering;

/// <summary>An image known by its asset path and size. The backend loads its pixels and keeps its own handle.</summary>
public sealed class Texture
{
    public string Path { get; }
    public int Width { get; }
    public int Height { get; }
    public int Id { get; }
    /// <summary>The backend's texture object; null when headless.</summary>
    public object? Native { get; set; }

    internal Texture(string path, int width, int height, int id) { Path = path; Width = width; Height = height; Id = id; }
}
