namespace Tavro.Engine;

/// <summary>Builds a named scene's objects; the host registers one (levels from files, or a scene made in code).</summary>
public interface ISceneSource
{
    void Build(string name, Scene scene);
}
