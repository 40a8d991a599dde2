namespace Tavro.Engine.Content.Tiled;

/// <summary>The declared type of a custom property, as chosen in the editor.</summary>
public enum TiledPropertyType
{
    String,
    Int,
    Float,
    Bool,
    Color,
    File,
    Object,
    /// <summary>A custom class; <see cref="TiledProperty.StringValue"/> holds its members as raw JSON.</summary>
    Class,
}
