using System.Numerics;
using Tavro.Engine;
using Tavro.Engine.Physics;
using Tavro.Engine.Rendering;

namespace Tavro.Game;

/// <summary>
/// Repeats one tile sprite across the width of its object's box collider at start, so a strip of spikes or fire
/// fills whatever rectangle the level drew. Tiles sit on the box's bottom edge.
/// </summary>
public sealed class SpriteTiler : Component
{
    /// <summary>The tile to repeat: an object with a sprite renderer and, optionally, a sprite animation.</summary>
    public SpriteRenderer? tile;
    /// <summary>Width of one tile in world units; 0 takes the sprite's own width.</summary>
    public float tileWidth;
    /// <summary>Upper limit on tiles, against a runaway rectangle.</summary>
    public int maxTiles = 64;
    /// <summary>Most tiles any tiler makes, whatever <see cref="maxTiles"/> says: each is a scene object.</summary>
    public const int TileLimit = 1024;

    public int TileCount { get; private set; }

    protected override void OnStart() => Layout();

    internal void Layout()
    {
        var box = GetComponent<BoxCollider>();
        // The copies go into the tile's scene; an object outside one has nowhere to put them.
        var scene = Owner.Scene;
        if (tile == null || tile.Sprite == null || box == null || scene == null) return;

        var spriteSize = tile.Sprite.Size;
        float w = tileWidth > 0f ? tileWidth : spriteSize.X;
        if (!(w > 0.01f)) return;
        float width = MathF.Abs(box.Size.X);
        int limit = Math.Clamp(maxTiles, 1, TileLimit);
        float want = MathF.Round(width / w);
        int n = want >= limit ? limit : Math.Max(1, (int)want);
        float spacing = width > 0f ? width / n : w;
        var pivot = tile.Sprite.Pivot;
        float y = box.Offset.Y - box.Size.Y * 0.5f + pivot.Y * spriteSize.Y;
        float x0 = box.Offset.X - width * 0.5f + (pivot.X - 0.5f) * w;

        var tileObject = tile.Owner;
        var anim = tileObject.GetComponent<SpriteAnim>();
        tileObject.LocalPosition = new Vector2(x0 + spacing * 0.5f, y);
        for (int i = 1; i < n; i++)
        {
            var copy = Scene.CreateDetached(tileObject.Name + i);
            copy.Layer = tileObject.Layer;
            copy.AddComponent(new SpriteRenderer
            {
                Sprite = tile.Sprite, Color = tile.Color, FlipX = tile.FlipX, FlipY = tile.FlipY,
                SortingLayer = tile.SortingLayer, SortingOrder = tile.SortingOrder,
            });
            if (anim != null)
                copy.AddComponent(new SpriteAnim { clips = anim.clips, defaultClip = anim.defaultClip, playOnEnable = anim.playOnEnable });
            copy.LocalPosition = new Vector2(x0 + spacing * (i + 0.5f), y);
            scene.Attach(copy, Owner);
        }
        TileCount = n;
    }
}
