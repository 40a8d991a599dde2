namespace Tavro.Engine.Content.Tiled;

/// <summary>A group layer as the editor stores it. Its layers are flattened into the map's list and name it as their <see cref="TiledLayer.ParentGroup"/>.</summary>
public sealed class TiledGroup
{
    public int Id { get; internal set; }
    public string Name { get; internal set; } = "";

    /// <summary>Names of this group and the groups around it joined with '/'.</summary>
    public string Path { get; internal set; } = "";
    public string Class { get; internal set; } = "";
    public bool Visible { get; internal set; } = true;
    public TiledProperties Properties { get; internal set; } = TiledProperties.Empty;

    /// <summary>The group this one sits in, or null at the top level.</summary>
    public TiledGroup? Parent { get; internal set; }

    public override string ToString() => $"group \"{Path}\"";
}
