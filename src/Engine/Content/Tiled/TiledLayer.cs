using System.Numerics;

namespace Tavro.Engine.Content.Tiled;

/// <summary>
/// A layer after group flattening: offset, opacity, visibility and parallax already include those of
/// the enclosing groups, and <see cref="Group"/> names them.
/// </summary>
public abstract class TiledLayer
{
    public abstract TiledLayerKind Kind { get; }

    public int Id { get; internal set; }
    public string Name { get; internal set; } = "";
    public string Class { get; internal set; } = "";

    /// <summary>Names of the enclosing groups joined with '/', or "" at the top level.</summary>
    public string Group { get; internal set; } = "";

    /// <summary>The innermost enclosing group, or null at the top level.</summary>
    public TiledGroup? ParentGroup { get; internal set; }

    /// <summary>Drawing offset in pixels (x right, y down), groups included.</summary>
    public Vector2 Offset { get; internal set; }

    public float Opacity { get; internal set; } = 1f;
    public bool Visible { get; internal set; } = true;

    /// <summary>Parallax factor, (1, 1) moves with the camera's view like the ground.</summary>
    public Vector2 Parallax { get; internal set; } = Vector2.One;

    /// <summary>Tint colour; white when none is set.</summary>
    public TiledColor Tint { get; internal set; } = new TiledColor(255, 255, 255);

    public TiledProperties Properties { get; internal set; } = TiledProperties.Empty;

    /// <summary>The "sortingLayer" string property, or null when absent.</summary>
    public string? SortingLayer { get; internal set; }

    /// <summary>The "order" int property, 0 when absent.</summary>
    public int Order { get; internal set; }

    /// <summary>The offset in world units (y up).</summary>
    public Vector2 WorldOffset { get; internal set; }

    public override string ToString() => $"{Kind} layer \"{Name}\"";
}
