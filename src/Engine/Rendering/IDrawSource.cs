using System.Numerics;

namespace Tavro.Engine.Rendering;

/// <summary>Something that adds sprites to the draw list each frame (tile maps, repeating backgrounds).</summary>
public interface IDrawSource
{
    void Emit(DrawList list, Vector2 viewMin, Vector2 viewMax);
}
