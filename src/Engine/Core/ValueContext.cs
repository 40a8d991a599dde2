using Tavro.Engine.Content;

namespace Tavro.Engine;

/// <summary>Where a value comes from, for error messages and for references inside a template's tree.</summary>
public struct ValueContext
{
    public string File;
    public string? Where;
    /// <summary>Root of the instance being built; object and component references are paths from it.</summary>
    public SceneObject? Root;

    public ContentException Error(string what) => new(File, Where, what);
}
