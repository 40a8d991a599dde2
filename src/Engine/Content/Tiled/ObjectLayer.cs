/*
 * Holds a layer's objects; Objects is a read-only view of the internal list, so later additions
 * show through it.
 */
namespace Tavro.Engine.Content.Tiled;

public sealed class ObjectLayer : TiledLayer
{
    public override TiledLayerKind Kind => TiledLayerKind.Object;

    public IReadOnlyList<TiledObject> Objects => objects;
    internal readonly List<TiledObject> objects = new List<TiledObject>();
}
