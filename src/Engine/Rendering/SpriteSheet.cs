namespace Tavro.Engine.Rendering;

/// <summary>A sprite sheet: its frames by name and its clips.</summary>
public sealed class SpriteSheet
{
    public required string Path { get; init; }
    public required Texture Texture { get; init; }
    public Dictionary<string, Sprite> Frames { get; } = new();
    public List<SheetClip> Clips { get; } = new();

    public Sprite? Frame(string name) => Frames.TryGetValue(name, out var s) ? s : null;
}
