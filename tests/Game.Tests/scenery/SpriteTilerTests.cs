/*
 * Checks how a tiler fills a trigger box with copies of one template tile. Strip builds the box,
 * the template and the tiler, attaches them and runs one step, so the tests look at the finished
 * row. They then collect the components under the root and compare count, placing, sorting order
 * and animation.
 */
using System.Numerics;
using Tavro.Engine;
using Tavro.Engine.Physics;
using Tavro.Engine.Rendering;
using Tavro.Game;
using Tavro.Game.Tests.Player;

namespace Tavro.Game.Tests.Scenery;

public class SpriteTilerTests
{
    private readonly HeroWorld world = new();

    // A 1 x 0.5 unit sprite standing on its bottom centre.
    private static readonly Sprite Tile = new("tile", null, new RectInt(0, 0, 96, 48), new Vector2(0.5f, 0f), 96);

    private SceneObject Strip(Vector2 boxSize, float tileWidth, int maxTiles, bool animated)
    {
        var root = Scene.CreateDetached("strip");
        // Away from the origin, so tiles placed in world instead of local coordinates would fail
        // the position checks.
        root.LocalPosition = new Vector2(10, 2);
        root.AddComponent(new BoxCollider { Size = boxSize, IsTrigger = true });
        var tile = Scene.CreateDetached("Tile");
        tile.SetParent(root, keepWorld: false);
        var sr = (SpriteRenderer)tile.AddComponent(new SpriteRenderer { Sprite = Tile, SortingOrder = 12 });
        if (animated)
            tile.AddComponent(new SpriteAnim { clips = new List<SpriteClip> { new("fire", new[] { Tile, Tile }, 10) }, defaultClip = "fire" });
        root.AddComponent(new SpriteTiler { tile = sr, tileWidth = tileWidth, maxTiles = maxTiles });
        world.Rt.Scene.Attach(root);
        world.Step();
        return root;
    }

    /// <summary>
    /// A tile width of 0 falls back on the sprite's own 1 unit: 3.4 gives 3 tiles, stretched to a
    /// spacing of 1.133. A width of 1.5 gives 3 / 1.5 = 2. Narrow and empty boxes still get one
    /// tile, and the last case is capped by TileLimit even though maxTiles allows more.
    /// </summary>
    [Theory]
    [InlineData(3f, 0f, 64, 3)]
    [InlineData(3.4f, 0f, 64, 3)]
    [InlineData(0.2f, 0f, 64, 1)]
    [InlineData(3f, 1.5f, 64, 2)]
    [InlineData(100f, 0f, 10, 10)]
    [InlineData(0f, 0f, 64, 1)]
    [InlineData(5000f, 0f, int.MaxValue, SpriteTiler.TileLimit)]
    public void Tiles_fill_the_box_width_and_stand_on_its_bottom(float width, float tileWidth, int maxTiles, int count)
    {
        var root = Strip(new Vector2(width, 1f), tileWidth, maxTiles, animated: false);
        var tiles = new List<SpriteRenderer>();
        root.GetComponentsInChildren(tiles);
        Assert.Equal(count, tiles.Count);
        Assert.Equal(count, root.GetComponent<SpriteTiler>().TileCount);
        float spacing = width > 0 ? width / count : 0;
        // Sorted, so the test does not depend on the order in which tiles were made. For width 3
        // the centres are -1, 0 and 1.
        var xs = tiles.Select(t => t.Owner.LocalPosition.X).OrderBy(x => x).ToArray();
        for (int i = 0; i < count; i++)
        {
            if (width > 0) Assert.Equal(-width / 2 + spacing * (i + 0.5f), xs[i], 4);
            // The box is 1 high and centred on the root, and the tile's pivot is at its foot,
            // hence -0.5.
            Assert.Equal(-0.5f, tiles[i].Owner.LocalPosition.Y, 4);
            Assert.Equal(12, tiles[i].SortingOrder);
        }
    }

    [Fact]
    public void Animated_tiles_are_copied_with_their_clips()
    {
        var root = Strip(new Vector2(4f, 1f), 0f, 64, animated: true);
        var anims = new List<SpriteAnim>();
        root.GetComponentsInChildren(anims);
        Assert.Equal(4, anims.Count);
        Assert.All(anims, a => Assert.Equal("fire", a.CurrentClip));
    }
}
