using Tavro.Engine;

namespace Tavro.Game;

/// <summary>Marks an instance handed out by <see cref="Pool"/> and remembers its template.</summary>
public class PooledObject : Component
{
    public ObjectTemplate? Template { get; set; }
}
