namespace Tavro.Engine.Content.Tiled;

public sealed class ImageLayer : TiledLayer
{
    public override TiledLayerKind Kind => TiledLayerKind.Image;

    /// <summary>Asset-relative image path, or null when the layer has no image.</summary>
    public string? Image { get; internal set; }
    public int ImageWidth { get; internal set; }
    public int ImageHeight { get; internal set; }
    public bool RepeatX { get; internal set; }
    public bool RepeatY { get; internal set; }
}
