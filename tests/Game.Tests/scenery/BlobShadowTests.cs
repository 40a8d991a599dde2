/*
 * Runs the blob shadow in a small physics world and reads where it lands, how it scales and fades,
 * and when it hides or dies. World lays a flat floor with its top at y = 0, puts an owner above
 * it, attaches a configured shadow under that owner and steps once, so the tests begin after the
 * shadow's start-up. Each test then moves, disables or destroys the owner, steps again and
 * inspects the shadow's object or its SpriteRenderer.
 */
using System.Numerics;
using Tavro.Engine;
using Tavro.Engine.Physics;
using Tavro.Engine.Rendering;
using Tavro.Game.Tests.Player;

namespace Tavro.Game.Tests.Scenery;

/// <summary>The shadow on the ground below its owner: height scale and fade, walls and pits, and its owner's end.</summary>
public class BlobShadowTests
{
    private static (HeroWorld w, SceneObject owner, BlobShadow shadow, SpriteRenderer sr) World(float ownerY, LayerMask? mask = null)
    {
        var w = new HeroWorld();
        w.Ground(-10, 10, 0f);
        var owner = w.Create("owner", new Vector2(0, ownerY));
        var s = Scene.CreateDetached("shadow");
        var sr = s.AddComponent<SpriteRenderer>();
        sr.Sprite = Tavro.Engine.Assets.WhiteSprite;
        var shadow = new BlobShadow { groundMask = mask ?? LayerMask.Of("Ground") };
        s.AddComponent(shadow);
        w.Rt.Scene.Attach(s, owner);
        w.Step();
        return (w, owner, shadow, sr);
    }

    /// <summary>
    /// With k = 1 - height / 7, the expected scale is 1.1 x (0.45 + 0.55k) and the alpha 0.55k. At
    /// 3.5, k is 0.5, giving 0.7975 and 0.275. At 6.9 the alpha is only about 0.008 and the
    /// renderer is expected off, although scale and colour are still updated.
    /// </summary>
    [Theory]
    [InlineData(0f, 1.1f, 0.55f, true)]
    [InlineData(3.5f, 1.1f * 0.725f, 0.275f, true)]
    [InlineData(6.9f, 1.1f * (0.45f + 0.55f * (0.1f / 7f)), 0.55f * (0.1f / 7f), false)]
    public void Shrinks_and_fades_with_the_owners_height(float height, float scale, float alpha, bool shown)
    {
        var (w, _, shadow, sr) = World(height);
        w.Step();
        Assert.Equal(shown, sr.Enabled);
        Assert.InRange(shadow.Owner.Position.Y, 0.06f - 0.001f, 0.06f + 0.001f);
        Assert.InRange(shadow.Owner.LocalScale.X, scale - 0.002f, scale + 0.002f);
        Assert.InRange(sr.Color.A, alpha - 0.002f, alpha + 0.002f);
    }

    [Fact]
    public void Leaves_its_owner_at_creation_so_it_neither_follows_nor_flips()
    {
        var (w, owner, shadow, _) = World(2f);
        // The step inside World has already detached it. A shadow that stayed a child would take
        // on the owner's negative scale below.
        Assert.Null(shadow.Owner.Parent);
        owner.LocalScale = new Vector2(-1, 1);
        owner.Position = new Vector2(3, 2);
        w.Step();
        Assert.Equal(3f, shadow.Owner.Position.X, 3);
        Assert.True(shadow.Owner.LocalScale.X > 0);
    }

    [Fact]
    public void Over_a_pit_or_with_an_empty_mask_it_hides()
    {
        var (w, owner, _, sr) = World(1f);
        owner.Position = new Vector2(30, 1f); // beyond the ground's end
        w.Step();
        Assert.False(sr.Enabled);

        // None is a value, not null, so World does not fall back to the Ground layer; the floor is
        // still below the owner, and only the mask can hide the shadow.
        var (w2, _, _, sr2) = World(0.5f, LayerMask.None);
        w2.Step();
        Assert.False(sr2.Enabled);
    }

    [Fact]
    public void A_steep_face_under_the_owner_is_not_ground_the_floor_below_is()
    {
        var (w, owner, shadow, sr) = World(3f);
        // A thin plate leaning 20 degrees from upright: the ray meets its long face (normal mostly sideways) first.
        var steep = w.Ground(-0.05f, 0.05f, 2f, 2f);
        steep.LocalRotation = 20f;
        owner.Position = new Vector2(0f, 3f);
        w.Step();
        w.Step();
        Assert.True(sr.Enabled);
        // The floor's 0 plus the 0.06 lift; a hit on the plate would leave the shadow higher and
        // outside this range.
        Assert.InRange(shadow.Owner.Position.Y, 0.05f, 0.07f);
    }

    [Fact]
    public void Hides_while_the_owner_is_inactive_and_goes_with_it()
    {
        var (w, owner, shadow, sr) = World(0f);
        owner.SetActive(false);
        w.Step();
        Assert.False(sr.Enabled);
        owner.SetActive(true);
        w.Step();
        Assert.True(sr.Enabled);
        owner.Destroy();
        // The shadow is no longer a child, so the owner's destruction does not reach it through
        // the hierarchy; it has to notice the loss itself, and two steps leave room for that.
        w.Step();
        w.Step();
        Assert.False(shadow.Owner.IsAlive);
    }
}
