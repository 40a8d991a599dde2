using System.Numerics;
using Tavro.Engine;
using Tavro.Engine.Rendering;
using Tavro.Game;
using Tavro.Game.Tests.Player;

namespace Tavro.Game.Tests.Scenery;

public class ForegroundLayerTests
{
    private readonly SceneryWorld w = new();

    // A 2 x 2 foreground sprite centred at the given point, under a foreground layer.
    private (ForegroundLayer Layer, SpriteRenderer Sprite) Piece(Vector2 centre, float alpha = 1f, Action<ForegroundLayer> configure = null)
    {
        var o = Scene.CreateDetached("foreground");
        var layer = new ForegroundLayer();
        configure?.Invoke(layer);
        o.AddComponent(layer);
        var art = SceneryWorld.Art("leaf", SceneryWorld.Box(2f, 2f), centre, o, new Color(0.2f, 0.4f, 0.6f, alpha));
        w.Rt.Scene.Attach(o);
        return (layer, art.GetComponent<SpriteRenderer>());
    }

    private Hero HeroAt(Vector2 feet) => w.World.CreateHero(feet);

    [Fact]
    public void A_covering_sprite_fades_to_the_occluding_alpha_in_its_time_and_back_at_the_same_rate()
    {
        var hero = HeroAt(Vector2.Zero);
        var (_, sprite) = Piece(new Vector2(0f, 1f));
        w.Step(); // start
        // 0.65 at 4 a second: 0.1625 s, so the ninth frame is short of it and the tenth reaches it.
        w.Steps(8);
        Assert.Equal(1f - 9 * 4f / 60f, sprite.Color.A, 4);
        w.Step();
        Assert.Equal(0.35f, sprite.Color.A, 5);
        w.Steps(5);
        Assert.Equal(0.35f, sprite.Color.A, 5);
        Assert.Equal((0.2f, 0.4f, 0.6f), (sprite.Color.R, sprite.Color.G, sprite.Color.B));

        hero.Object.Position = new Vector2(6f, 0f);
        w.Steps(9);
        Assert.Equal(0.35f + 9 * 4f / 60f, sprite.Color.A, 4);
        w.Step();
        Assert.Equal(1f, sprite.Color.A, 5);
    }

    [Fact]
    public void A_faint_sprite_never_becomes_more_opaque()
    {
        HeroAt(Vector2.Zero);
        var (_, sprite) = Piece(new Vector2(0f, 1f), alpha: 0.2f);
        w.Steps(30);
        Assert.Equal(0.2f, sprite.Color.A, 5);
    }

    [Theory]
    [InlineData(0f, 1.5f, true)]     // around the body
    [InlineData(0f, 3.4f, true)]     // its bottom (2.4) touches the area's top
    [InlineData(0f, 3.45f, false)]   // just above the head
    [InlineData(0f, -1f, true)]      // its top touches the feet
    [InlineData(0f, -1.05f, false)]  // entirely below the feet
    [InlineData(1.8f, 1f, true)]     // its left edge (0.8) touches the area's side
    [InlineData(1.85f, 1f, false)]
    public void The_readable_area_runs_from_the_feet_up(float x, float y, bool fades)
    {
        HeroAt(Vector2.Zero);
        var (_, sprite) = Piece(new Vector2(x, y));
        w.Steps(20);
        Assert.Equal(fades ? 0.35f : 1f, sprite.Color.A, 5);
    }

    [Fact]
    public void Without_a_hero_every_sprite_returns_to_its_own_alpha()
    {
        var hero = HeroAt(Vector2.Zero);
        var (_, sprite) = Piece(new Vector2(0f, 1f), alpha: 0.8f);
        w.Steps(20);
        Assert.Equal(0.35f, sprite.Color.A, 5);
        hero.Object.Destroy();
        w.Steps(20);
        Assert.Equal(0.8f, sprite.Color.A, 5);
    }

    [Fact]
    public void A_sprite_out_of_view_keeps_its_alpha_and_one_faded_to_nothing_comes_back()
    {
        var hero = HeroAt(Vector2.Zero);
        var (_, sprite) = Piece(new Vector2(0f, 1f), configure: l => l.occludingAlpha = 0f);
        w.Steps(20);
        Assert.Equal(0f, sprite.Color.A);
        // Out of view (the camera's rectangle is 20 x 10 around it), the hero leaves: nothing changes.
        w.Camera.Owner.Position = new Vector2(50f, 0f);
        hero.Object.Position = new Vector2(20f, 0f);
        w.Steps(20);
        Assert.Equal(0f, sprite.Color.A);
        // Back in view, although an invisible sprite is not drawn, it fades back.
        w.Camera.Owner.Position = Vector2.Zero;
        w.Steps(20);
        Assert.Equal(1f, sprite.Color.A, 5);
    }

    [Fact]
    public void A_paused_game_holds_the_fade()
    {
        HeroAt(Vector2.Zero);
        var (_, sprite) = Piece(new Vector2(0f, 1f));
        w.Steps(4);
        float a = sprite.Color.A;
        Time.TimeScale = 0f;
        try { w.Steps(10); Assert.Equal(a, sprite.Color.A); }
        finally { Time.TimeScale = 1f; }
    }
}
