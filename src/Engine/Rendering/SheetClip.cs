namespace Tavro.Engine.Rendering;

/// <summary>A named run of frames from a sheet.</summary>
public sealed class SheetClip
{
    public required string Name { get; init; }
    public required Sprite[] Frames { get; init; }
    public float Fps { get; init; } = 10;
    public bool Loop { get; init; } = true;
}
