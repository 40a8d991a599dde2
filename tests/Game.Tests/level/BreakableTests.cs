using System.Numerics;
using Tavro.Engine;
using Tavro.Engine.Physics;
using Tavro.Engine.Rendering;
using Tavro.Game.Tests.Combat;

namespace Tavro.Game.Tests.Level;

/// <summary>Props that break or blow up: once only, in chains, with their loot at its chance, and without building anything.</summary>
public sealed class BreakableTests : IDisposable
{
    private readonly CombatWorld w = new();
    private readonly ObjectTemplate debris, boom, loot;
    private readonly Sprite frame;
    private readonly int faultsBefore = Faults.Count;

    public BreakableTests()
    {
        w.Assets.Sheet("");
        // One pixel at 4 per unit: a sprite a quarter unit across, centred on its object.
        frame = Tavro.Engine.Assets.LoadSheet("sprites/fx.json").Frame("a");
        debris = w.Effect("Debris");
        boom = w.Effect("Boom");
        w.Assets.Template("Loot", "{\"name\":\"Loot\",\"layer\":\"Pickup\",\"components\":[" +
            "{\"type\":\"CircleCollider\",\"isTrigger\":true,\"radius\":0.3},{\"type\":\"Pickup\",\"kind\":\"Coin\",\"amount\":1,\"bobHeight\":0}]}");
        loot = ObjectTemplate.Get("Loot");
    }

    public void Dispose() => w.Dispose();

    /// <summary>
    /// A prop as the shipped ones are built: a loose body at its feet, and a box above them with the hit points,
    /// the sprite and the breakable.
    /// </summary>
    private Breakable Prop(Vector2 feet, bool explosive = false, int hp = 2, float chance = 1f, bool sprite = true,
        bool withLoot = true, float radius = 1f, int damage = 4)
    {
        var root = Scene.CreateDetached("prop");
        root.Layer = CombatWorld.Layer("Ground");
        root.LocalPosition = feet;
        root.AddComponent(new RigidBody { BodyType = BodyType.Dynamic, GravityScale = 0f });
        var box = Scene.CreateDetached("Body");
        box.Layer = root.Layer;
        box.SetParent(root, keepWorld: false);
        box.LocalPosition = new Vector2(0f, 0.5f);
        box.AddComponent(new BoxCollider { Size = new Vector2(0.8f, 0.8f) });
        box.AddComponent(new Health { maxHealth = hp, team = Team.Neutral });
        if (sprite) box.AddComponent(new SpriteRenderer { Sprite = frame });
        var b = new Breakable
        {
            explosive = explosive, explosionRadius = radius, explosionDamage = damage,
            breakFx = debris, explosionFx = boom, drop = withLoot ? loot : null, dropChance = chance,
        };
        box.AddComponent(b);
        w.World.Rt.Scene.Attach(root);
        return b;
    }

    private static Health HealthOf(Breakable b) => b.GetComponent<Health>();
    private static SceneObject Root(Breakable b) => b.Owner.Parent;

    private List<Pickup> ShownLoot()
    {
        var found = new List<Pickup>();
        var scene = w.World.Rt.Scene;
        for (int i = 0; i < scene.RootCount; i++)
        {
            var o = scene.GetRoot(i);
            if (o.IsAlive && o.TemplateName == "Loot" && o.GetComponent<Pickup>() is { IsActiveAndEnabled: true } p) found.Add(p);
        }
        return found;
    }

    private int LootMade()
    {
        int n = 0;
        var scene = w.World.Rt.Scene;
        for (int i = 0; i < scene.RootCount; i++)
            if (scene.GetRoot(i) is { IsAlive: true, TemplateName: "Loot" } o) n++;
        return n;
    }

    // ---- once only ----

    public enum Hits { TwoHitsAtOnce, ABlastThenAShot, TwoBlasts, AKillAfterTheHit }

    [Theory]
    [InlineData(false, Hits.TwoHitsAtOnce)]
    [InlineData(false, Hits.ABlastThenAShot)]
    [InlineData(false, Hits.TwoBlasts)]
    [InlineData(false, Hits.AKillAfterTheHit)]
    [InlineData(true, Hits.TwoHitsAtOnce)]
    [InlineData(true, Hits.ABlastThenAShot)]
    [InlineData(true, Hits.TwoBlasts)]
    [InlineData(true, Hits.AKillAfterTheHit)]
    public void A_prop_breaks_once_however_many_blows_land_together(bool explosive, Hits hits)
    {
        var b = Prop(new Vector2(0f, 0f), explosive, hp: 2);
        var h = HealthOf(b);
        var at = h.Owner.Position;
        int breaks = 0;
        h.Died += () => breaks++;
        Projectile shot = null;
        w.Step();

        // All within one frame, as the shots and blasts of one frame arrive.
        switch (hits)
        {
            case Hits.TwoHitsAtOnce:
                h.TakeDamage(2);
                h.TakeDamage(2);
                break;
            case Hits.ABlastThenAShot:
                // The shot's step of this frame crosses the box: what the blast broke is gone, so it flies on.
                shot = w.Spawn(w.Shot("Shot"), at + new Vector2(-1f, 0f));
                shot.Launch(Vector2.UnitX, 60f, 2, Team.Player, 10f);
                Explosion.Create(at + new Vector2(-0.5f, 0f), 1.5f, 6, Team.Player, null);
                break;
            case Hits.TwoBlasts:
                Explosion.Create(at + new Vector2(-0.5f, 0f), 1.5f, 6, Team.Player, null);
                Explosion.Create(at + new Vector2(0.5f, 0f), 1.5f, 6, Team.Enemy, null);
                break;
            case Hits.AKillAfterTheHit:
                h.TakeDamage(5);
                h.Kill();
                break;
        }
        w.Step();

        Assert.Equal(1, breaks);
        Assert.True(b.IsBroken);
        if (shot != null) Assert.True(shot.Alive && shot.Travelled > 0.9f, "the shot stopped on a broken prop");
        Assert.False(Root(b).ActiveSelf);
        Assert.Single(ShownLoot());
        // The prop's own effect, once: debris for a crate, a blast (and none of the debris) for a barrel.
        Assert.Equal(explosive ? 0 : 1, w.Live(debris).Count);
        Assert.Equal(explosive ? 1 : 0, w.Live(boom).Count);
        Assert.Equal(faultsBefore, Faults.Count);
    }

    [Fact]
    public void A_hit_that_does_not_break_the_prop_flashes_it_red_for_a_moment()
    {
        var b = Prop(new Vector2(0f, 0f), hp: 3);
        var sr = b.GetComponent<SpriteRenderer>();
        w.Step();
        HealthOf(b).TakeDamage(1);
        w.Step();
        Assert.Equal(new Color(1f, 0.6f, 0.6f, 1f), sr.Color);
        w.Steps(5); // 0.083 s after the hit
        Assert.Equal(Color.White, sr.Color);
        Assert.False(b.IsBroken);
        Assert.True(Root(b).ActiveSelf);
    }

    // ---- blasts ----

    [Fact]
    public void A_barrel_inside_another_blast_goes_off_too_once_and_hurts_everyone_once_per_blast()
    {
        // Two barrels side by side and a bystander beside them: each barrel's blast reaches the other barrel.
        var a = Prop(new Vector2(0f, 0f), explosive: true, hp: 1, withLoot: false, radius: 1.5f, damage: 2);
        var b = Prop(new Vector2(1f, 0f), explosive: true, hp: 1, withLoot: false, radius: 1.5f, damage: 2);
        var bystander = w.Target(new Vector2(0.5f, 1.2f), Team.Enemy, hp: 100);
        var log = new HitLog(bystander);
        int aBroke = 0, bBroke = 0;
        HealthOf(a).Died += () => aBroke++;
        HealthOf(b).Died += () => bBroke++;
        w.Step();

        HealthOf(a).TakeDamage(1);
        w.Step();

        Assert.Equal(1, aBroke);
        Assert.Equal(1, bBroke);
        Assert.Equal(2, w.Live(boom).Count);
        // Hurt by each of the two blasts, once each.
        Assert.Equal(2, log.Damaged);
        Assert.Equal(0, Explosion.Depth);
        Assert.Equal(faultsBefore, Faults.Count);
    }

    [Fact]
    public void A_row_of_barrels_goes_off_whole_each_once()
    {
        // Deeper than the blasts nest: the far ones wait for the outer blast and still go off.
        const int n = Explosion.MaxDepth + 3;
        var row = new Breakable[n];
        var broke = new int[n];
        for (int i = 0; i < n; i++)
        {
            int k = i;
            row[i] = Prop(new Vector2(i * 1.2f, 0f), explosive: true, hp: 1, withLoot: false, radius: 1.5f, damage: 1);
            HealthOf(row[i]).Died += () => broke[k]++;
        }
        w.Step();
        Explosion.Create(new Vector2(-0.6f, 0.5f), 1f, 1, Team.Player, null);
        w.Step();
        Assert.All(broke, x => Assert.Equal(1, x));
        Assert.Equal(n, w.Live(boom).Count);
        Assert.Equal(faultsBefore, Faults.Count);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(-2f)]
    [InlineData(float.NaN)]
    public void A_barrel_without_a_radius_blasts_with_the_stand_in_radius(float radius)
    {
        var barrel = Prop(new Vector2(0f, 0f), explosive: true, hp: 1, withLoot: false, radius: radius, damage: 3);
        // Inside 1.5 of the barrel's middle, and one outside it.
        var near = w.Target(new Vector2(1.2f, 0.5f), hp: 100);
        var far = w.Target(new Vector2(2.2f, 0.5f), hp: 100);
        w.Step();
        HealthOf(barrel).TakeDamage(1);
        w.Step();
        Assert.True(near.Current < 100, "the stand-in radius reaches 1.2");
        Assert.Equal(100, far.Current);
        Assert.Equal(faultsBefore, Faults.Count);
    }

    // ---- loot ----

    [Theory]
    [InlineData(0f, 0, 0)]
    [InlineData(1f, 120, 120)]
    // 120 rolls at a quarter: far from none and from all (binomial: 30 +- 4.7).
    [InlineData(0.25f, 15, 45)]
    public void Loot_is_left_at_its_chance(float chance, int least, int most)
    {
        const int n = 120;
        var props = new Breakable[n];
        for (int i = 0; i < n; i++) props[i] = Prop(new Vector2(i * 2f, 0f), chance: chance);
        w.Step();
        // Made ahead for each prop that may drop, none for one that never does.
        Assert.Equal(chance > 0f ? n : 0, LootMade());
        foreach (var p in props) HealthOf(p).TakeDamage(5);
        w.Steps(2);
        int shown = ShownLoot().Count;
        Assert.InRange(shown, least, most);
        // What was not dropped is gone with its roll, not left parked.
        Assert.Equal(shown, LootMade());
    }

    [Theory]
    // The sprite stands on the box's position (its pivot at the bottom), a quarter unit tall: its middle is 0.125 up.
    [InlineData(true, 0.125f)]
    // Without a sprite, the box's own position (0.5 above the feet).
    [InlineData(false, 0f)]
    public void Loot_appears_just_above_the_props_middle(bool sprite, float middleAboveBox)
    {
        var b = Prop(new Vector2(3f, 2f), sprite: sprite);
        w.Step();
        HealthOf(b).TakeDamage(5);
        w.Step();
        var shown = Assert.Single(ShownLoot());
        Assert.Equal(3f, shown.Owner.Position.X, 3);
        Assert.Equal(2f + 0.5f + middleAboveBox + Breakable.DropHeight, shown.Owner.Position.Y, 3);
    }

    // ---- allocation ----

    [Fact]
    public void Breaking_a_crate_or_a_barrel_allocates_nothing_once_warm()
    {
        w.World.Create("audio").AddComponent(new AudioManager());
        w.Wall(new Vector2(0f, -1f), new Vector2(200f, 1f));
        const int sets = 4;
        var crates = new Breakable[sets];
        var barrels = new Breakable[sets];
        for (int i = 0; i < sets; i++)
        {
            crates[i] = Prop(new Vector2(i * 10f, -0.5f), hp: 2, chance: 0.5f);
            barrels[i] = Prop(new Vector2(i * 10f + 4f, -0.5f), explosive: true, hp: 2, withLoot: false, radius: 1.5f);
        }
        w.Steps(2);

        long Break(int i)
        {
            long start = GC.GetAllocatedBytesForCurrentThread();
            HealthOf(crates[i]).TakeDamage(1);
            w.Step();
            HealthOf(crates[i]).TakeDamage(1);
            HealthOf(barrels[i]).TakeDamage(3);
            w.Steps(40); // the effects play out and go back to the pool
            return GC.GetAllocatedBytesForCurrentThread() - start;
        }

        Break(0);
        long least = long.MaxValue;
        for (int i = 1; i < sets && least > 0; i++) least = Math.Min(least, Break(i));
        Assert.True(crates[1].IsBroken && barrels[1].IsBroken);
        Assert.Equal(0L, least);
        Assert.Equal(faultsBefore, Faults.Count);
    }
}
