using System.Numerics;
using Tavro.Engine;
using Tavro.Engine.Physics;
using Tavro.Engine.Rendering;
using Tavro.Game.Tests.Core;
using Tavro.Game.Tests.Player;

namespace Tavro.Game.Tests.Enemies;

/// <summary>
/// A world with gravity and a wide floor (top at y = 0) for thug tests: a game manager (so the hero and the thug pass
/// through each other), a bottle that breaks on the hero or the ground, a glass that only the ground stops (so its
/// whole arc can be followed past the hero), and a thug with the clips it plays.
/// </summary>
sealed class ThugWorld : IDisposable
{
    public const float Gravity = 18f;
    public readonly HeroWorld W = new(gravity: true);
    public readonly CoreAssets Assets = new CoreAssets()
        .Template("Bottle", "{\"name\":\"Bottle\",\"layer\":\"Projectile\",\"components\":[" +
            "{\"type\":\"Projectile\",\"gravity\":18,\"spin\":400,\"hitMask\":[\"Player\",\"Ground\"]}]}")
        .Template("Glass", "{\"name\":\"Glass\",\"layer\":\"Projectile\",\"components\":[" +
            "{\"type\":\"Projectile\",\"gravity\":18,\"hitMask\":[\"Ground\"]}]}");
    private readonly Sprite[] frames;

    public ThugWorld(float floorLeft = -40f, float floorRight = 40f)
    {
        GameRandom.Seed(7);
        Assets.Sheet("");
        var sheet = Tavro.Engine.Assets.LoadSheet("sprites/fx.json");
        frames = new[] { sheet.Frame("a"), sheet.Frame("b") };
        W.Create("manager").AddComponent<GameManager>();
        if (floorRight > floorLeft) W.Ground(floorLeft, floorRight);
    }

    public ObjectTemplate Bottle => ObjectTemplate.Get("Bottle");
    public ObjectTemplate Glass => ObjectTemplate.Get("Glass");

    public void Dispose() => Assets.Dispose();

    /// <summary>A hero who neither blinks after a hit nor runs out of health.</summary>
    public Hero Hero(Vector2 feet) => W.CreateHero(feet, invulnerable: 0f, maxHealth: 1000);

    /// <summary>A thug with its feet at <paramref name="feet"/>, seeing and walking on "Ground".</summary>
    public ThugAI Thug(Vector2 feet, Action<ThugAI> configure = null)
    {
        var o = Scene.CreateDetached("thug");
        o.Layer = HeroWorld.Layer("Enemy");
        o.LocalPosition = feet;
        o.AddComponent(new RigidBody { BodyType = BodyType.Dynamic, FreezeRotation = true });
        o.AddComponent(new BoxCollider { Size = new Vector2(0.8f, 1.7f), Offset = new Vector2(0f, 0.85f) });
        o.AddComponent(new Health { maxHealth = 4 });
        var t = new ThugAI { groundMask = LayerMask.Of("Ground"), bottleTemplate = Bottle };
        configure?.Invoke(t);
        o.AddComponent(t);
        o.AddComponent(new SpriteRenderer());
        var clips = new List<SpriteClip>();
        foreach (var name in new[] { "walk", "idle", "attack", "throw", "death" }) clips.Add(new SpriteClip(name, frames));
        o.AddComponent(new SpriteAnim { clips = clips, defaultClip = "idle" });
        W.Rt.Scene.Attach(o);
        return t;
    }

    /// <summary>A body of some side standing at <paramref name="feet"/>, the hero's size, that never falls.</summary>
    public Health Dummy(Vector2 feet, Team team)
    {
        var o = Scene.CreateDetached("dummy");
        o.Layer = HeroWorld.Layer(team == Team.Player ? "Player" : "Enemy");
        o.LocalPosition = feet;
        o.AddComponent(new RigidBody { BodyType = BodyType.Static });
        o.AddComponent(new BoxCollider { Size = new Vector2(0.6f, 1.5f), Offset = new Vector2(0f, 0.75f) });
        var h = (Health)o.AddComponent(new Health { team = team, maxHealth = 100, invulnerableTime = 0f });
        W.Rt.Scene.Attach(o);
        return h;
    }

    public static string Clip(ThugAI t) => t.GetComponent<SpriteAnim>().CurrentClip;

    /// <summary>Bottles that left a hand this frame: launched, not yet moved.</summary>
    public List<Projectile> NewBottles()
    {
        var found = new List<Projectile>();
        var scene = W.Rt.Scene;
        for (int i = 0; i < scene.RootCount; i++)
        {
            var o = scene.GetRoot(i);
            if (o.ActiveSelf && o.GetComponent<Projectile>() is { Alive: true, Travelled: 0f } p) found.Add(p);
        }
        return found;
    }

    /// <summary>Steps until the thug begins a swing or throw (at most <paramref name="limit"/> frames); the frames it took.</summary>
    public int UntilAction(ThugAI t, int limit = 600)
    {
        for (int f = 1; f <= limit; f++)
        {
            Step();
            if (t.Acting) return f;
        }
        throw new Xunit.Sdk.XunitException("no swing or throw began");
    }

    public void Step() => W.Step();
    public void Steps(int n) => W.Steps(n);
}
