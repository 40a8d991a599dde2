/*
 * Checks how FxAnim spawns effects from templates, plays their clip and gives them back to the
 * pool. The constructor writes a sprite sheet and three templates into a temporary assets folder,
 * and each test fetches a template by name, spawns it and steps the world by hand. Dispose removes
 * the folder and clears the template cache.
 */
using System.Numerics;
using Tavro.Engine;
using Tavro.Engine.Rendering;

namespace Tavro.Game.Tests.Core;

public class FxAnimTests : IDisposable
{
    private readonly CoreWorld world = new();
    private readonly CoreAssets assets = new();

    public FxAnimTests()
    {
        // "play" lasts 0.3 seconds (three frames at 10 per second) and does not loop; "glow"
        // leaves "loop" out and is the looping case.
        assets.Sheet("{\"name\":\"play\",\"frames\":[\"a\",\"b\",\"c\"],\"fps\":10,\"loop\":false}," +
                     "{\"name\":\"glow\",\"frames\":[\"a\",\"b\"],\"fps\":10}");
        assets.Template("Spark", Fx("play", randomRotation: false))
              .Template("Glow", Fx("glow", randomRotation: false))
              .Template("Spin", Fx("play", randomRotation: true));
    }

    private static string Fx(string clip, bool randomRotation) =>
        "{\"name\":\"Fx\",\"components\":[{\"type\":\"SpriteRenderer\"},{\"type\":\"SpriteAnim\",\"clips\":\"sprites/fx.json\"}," +
        $"{{\"type\":\"FxAnim\",\"clip\":\"{clip}\",\"randomRotation\":{(randomRotation ? "true" : "false")}}}]}}";

    public void Dispose() => assets.Dispose();

    [Fact]
    public void A_one_shot_effect_goes_back_to_the_pool_when_its_clip_ends()
    {
        var t = ObjectTemplate.Get("Spark");
        var fx = FxAnim.Spawn(t, new Vector2(2, 3), scale: 2f, flipX: true);
        Assert.Equal(new Vector2(2, 2), fx.LocalScale);
        Assert.True(fx.GetComponent<SpriteRenderer>().FlipX);

        // After 0.2 seconds the 0.3 second clip is still running; after 0.4 it has ended.
        world.Steps(2, 0.1f);
        Assert.True(fx.ActiveSelf);
        world.Steps(2, 0.1f);
        Assert.False(fx.ActiveSelf);
        Assert.Equal(1, Pool.FreeCount(t));

        // The pooled object itself comes back, so its animation must restart at frame 0 and no
        // longer count as finished.
        var again = FxAnim.Spawn(t, Vector2.Zero);
        Assert.Same(fx, again);
        Assert.Equal(("play", 0, false), (again.GetComponent<SpriteAnim>().CurrentClip, again.GetComponent<SpriteAnim>().Frame, again.GetComponent<SpriteAnim>().IsFinished));
    }

    [Fact]
    public void A_looping_effect_is_removed_after_its_lifetime()
    {
        var t = ObjectTemplate.Get("Glow");
        var fx = FxAnim.Spawn(t, Vector2.Zero);
        // Still there at 1.75 seconds, gone by 2.25: the lifetime ends in between.
        world.Steps(7, 0.25f);
        Assert.True(fx.ActiveSelf);
        world.Steps(2, 0.25f);
        Assert.False(fx.ActiveSelf);
    }

    [Fact]
    public void A_random_rotation_replaces_the_given_one()
    {
        var t = ObjectTemplate.Get("Spin");
        var seen = new HashSet<float>();
        // Eight draws make it practically impossible for random angles to be all equal.
        for (int i = 0; i < 8; i++)
        {
            var fx = FxAnim.Spawn(t, Vector2.Zero, rotation: 45f);
            Assert.InRange(fx.Rotation, 0f, 360f);
            seen.Add(fx.Rotation);
        }
        Assert.True(seen.Count > 1);
        Assert.DoesNotContain(45f, seen);
    }

    [Fact]
    public void No_template_shows_nothing() => Assert.Null(FxAnim.Spawn(null, Vector2.Zero));
}
