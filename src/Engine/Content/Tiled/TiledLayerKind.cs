/*
 * Tells the concrete layer classes apart through TiledLayer.Kind, without a type test.
 */
namespace Tavro.Engine.Content.Tiled;

public enum TiledLayerKind
{
    Tile,
    Image,
    Object,
}
