/*
 * Checks that Pool reuses despawned instances per template and never hands out dead ones. The
 * constructor registers three small templates, each with a ShownCounter that records enabling and
 * updates. Tests spawn, despawn and prewarm, then judge reuse by object identity, by the free
 * count and by the number of scene roots. Reloads and destruction take effect in a world step, so
 * tests step before looking at the result.
 */
using System.Numerics;
using Tavro.Engine;

namespace Tavro.Game.Tests.Core;

/// <summary>Counts how often it is shown and updated.</summary>
public class ShownCounter : Component
{
    public int Shown, Updates;
    protected override void OnEnabled() => Shown++;
    protected override void OnUpdate() => Updates++;
}

/// <summary>Builds the test level: one object that is placed in it, not pooled.</summary>
sealed class OnePropLevel : ISceneSource
{
    public void Build(string name, Scene scene) => scene.CreateObject("prop");
}

public class PoolTests : IDisposable
{
    private readonly CoreWorld world = new();
    private readonly CoreAssets assets = new();
    private readonly ObjectTemplate spark, twin, hidden;

    public PoolTests()
    {
        // Twin has the same stored name and components as Spark and differs only in the key it is
        // registered under, so a pool keyed by the object's name would mix them up.
        const string body = "\"components\":[{\"type\":\"ShownCounter\"}]";
        assets.Template("Spark", "{\"name\":\"Spark\"," + body + "}")
              .Template("Twin", "{\"name\":\"Spark\"," + body + "}")
              .Template("Hidden", "{\"name\":\"Hidden\",\"active\":false," + body + "}");
        spark = ObjectTemplate.Get("Spark");
        twin = ObjectTemplate.Get("Twin");
        hidden = ObjectTemplate.Get("Hidden");
    }

    public void Dispose() => assets.Dispose();

    [Fact]
    public void No_template_gives_nothing_and_creates_nothing()
    {
        // The root count would reveal an object that was created but not returned.
        int roots = world.Rt.Scene.RootCount;
        Assert.Null(Pool.Spawn(null, Vector2.Zero, 0));
        Assert.Equal(roots, world.Rt.Scene.RootCount);
    }

    [Fact]
    public void A_despawned_instance_comes_back_at_the_new_placement()
    {
        var first = Pool.Spawn(spark, new Vector2(1, 2), 10);
        Pool.Despawn(first);
        // Despawn hides the object at once, without a world step.
        Assert.False(first.ActiveSelf);

        var again = Pool.Spawn(spark, new Vector2(-3, 4), 90);
        Assert.Same(first, again);
        Assert.True(again.ActiveInHierarchy);
        Assert.Equal(new Vector2(-3, 4), again.Position);
        Assert.Equal(90, again.Rotation);
        // One enabling for the first spawn and one for the reuse, so components can rely on
        // OnEnabled to start afresh.
        Assert.Equal(2, again.GetComponent<ShownCounter>().Shown);
    }

    [Fact]
    public void Despawning_twice_keeps_the_instance_once()
    {
        var a = Pool.Spawn(spark, Vector2.Zero, 0);
        Pool.Despawn(a);
        Pool.Despawn(a);
        Assert.Equal(1, Pool.FreeCount(spark));

        // One free instance serves b, and c has to be new. Had the double despawn stored it twice,
        // b and c would be the same object.
        var b = Pool.Spawn(spark, Vector2.Zero, 0);
        var c = Pool.Spawn(spark, Vector2.Zero, 0);
        Assert.Same(a, b);
        Assert.NotSame(a, c);
    }

    [Fact]
    public void An_object_placed_in_the_level_is_destroyed()
    {
        // Made by the world and not by Pool.Spawn, so there is no pool to take it back.
        var placed = world.Create("crate");
        Pool.Despawn(placed);
        world.Step();
        Assert.False(placed.IsAlive);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Instances_destroyed_while_free_are_skipped(bool byReload)
    {
        // The reload needs a source to build the new scene from.
        world.Rt.SceneSource = new OnePropLevel();
        var old = Pool.Spawn(spark, Vector2.Zero, 0);
        Pool.Despawn(old);

        if (byReload) world.Rt.RequestReload();
        else old.Destroy();
        world.Step();
        Assert.False(old.IsAlive);

        // The dead instance was the pool's sole entry, so a new one is made, in the scene that is
        // current now.
        var fresh = Pool.Spawn(spark, Vector2.One, 0);
        Assert.NotSame(old, fresh);
        Assert.True(fresh.ActiveInHierarchy);
        Assert.Same(world.Rt.Scene, fresh.Scene);
        Assert.Equal(0, Pool.FreeCount(spark));
    }

    [Fact]
    public void Prewarmed_instances_wait_hidden_and_are_handed_out_before_any_is_made()
    {
        world.Rt.SceneSource = new OnePropLevel();
        var stale = Pool.Spawn(spark, Vector2.Zero, 0);
        Pool.Despawn(stale);
        world.Rt.RequestReload();
        world.Step();

        // The one left from the old scene does not count towards the three.
        Pool.Prewarm(spark, 3);
        Assert.Equal(3, Pool.FreeCount(spark));
        // Counted after prewarming: the waiting instances are already roots, so three spawns that
        // leave the number unchanged created nothing.
        int roots = world.Rt.Scene.RootCount;
        var taken = new[] { Pool.Spawn(spark, Vector2.One, 0), Pool.Spawn(spark, Vector2.One, 0), Pool.Spawn(spark, Vector2.One, 0) };
        Assert.Equal(roots, world.Rt.Scene.RootCount);
        Assert.All(taken, o => Assert.True(o.ActiveInHierarchy));
        Assert.Equal(3, taken.Distinct().Count());
        Assert.DoesNotContain(stale, taken);

        // Asking again with some out in play tops up the free ones only.
        Pool.Prewarm(spark, 2);
        // The three taken are still in play. If they counted, three would already exceed two and
        // nothing would be made, leaving 0 free.
        Assert.Equal(2, Pool.FreeCount(spark));
        // Passes by not throwing.
        Pool.Prewarm(null, 5);
    }

    [Fact]
    public void Templates_that_look_alike_never_share()
    {
        var a = Pool.Spawn(spark, Vector2.Zero, 0);
        Pool.Despawn(a);
        var b = Pool.Spawn(twin, Vector2.Zero, 0);
        Assert.NotSame(a, b);
        // The spare Spark is still waiting, so spawning the twin did not consume it.
        Assert.Equal(1, Pool.FreeCount(spark));
    }

    [Fact]
    public void A_template_stored_inactive_is_handed_out_running_and_comes_back()
    {
        var o = Pool.Spawn(hidden, Vector2.Zero, 0);
        Assert.True(o.ActiveInHierarchy);
        world.Step();
        // One step gives one update, which shows the instance really runs although its template is
        // stored inactive.
        Assert.Equal(1, o.GetComponent<ShownCounter>().Updates);

        Pool.Despawn(o);
        Assert.Same(o, Pool.Spawn(hidden, Vector2.Zero, 0));
    }
}
