using System.Numerics;
using Tavro.Engine;
using Tavro.Engine.Physics;
using Tavro.Engine.Rendering;
using Tavro.Game.Tests.Core;
using Tavro.Game.Tests.Player;

namespace Tavro.Game.Tests.Enemies;

/// <summary>
/// What the worlds for one enemy kind share: gravity, a game manager (so the hero and the enemy pass through each
/// other), a wide floor with its top at y = 0, the kind's templates, and an enemy built with stand-in clips.
/// </summary>
abstract class KindWorld : IDisposable
{
    public readonly HeroWorld W = new(gravity: true);
    public readonly CoreAssets Assets;
    private readonly Sprite[] frames;

    protected KindWorld(Func<CoreAssets, CoreAssets> templates, float floorLeft, float floorRight)
    {
        Assets = templates(new CoreAssets());
        GameRandom.Seed(7);
        Assets.Sheet("");
        var sheet = Tavro.Engine.Assets.LoadSheet("sprites/fx.json");
        frames = new[] { sheet.Frame("a"), sheet.Frame("b") };
        W.Create("manager").AddComponent<GameManager>();
        if (floorRight > floorLeft) W.Ground(floorLeft, floorRight);
    }

    public void Dispose() => Assets.Dispose();

    /// <summary>A hero who neither blinks after a hit nor runs out of health.</summary>
    public Hero Hero(Vector2 feet) => W.CreateHero(feet, invulnerable: 0f, maxHealth: 1000);

    /// <summary>An enemy of <paramref name="size"/> with its feet at <paramref name="feet"/>, playing the named clips.</summary>
    protected T Enemy<T>(T ai, Action<T> configure, Vector2 feet, Vector2 size, int hp, string[] clips, string defaultClip)
        where T : EnemyBase
    {
        var o = Scene.CreateDetached(typeof(T).Name);
        o.Layer = HeroWorld.Layer("Enemy");
        o.LocalPosition = feet;
        o.AddComponent(new RigidBody { BodyType = BodyType.Dynamic, FreezeRotation = true });
        o.AddComponent(new BoxCollider { Size = size, Offset = new Vector2(0f, size.Y / 2f) });
        o.AddComponent(new Health { maxHealth = hp });
        configure?.Invoke(ai);
        o.AddComponent(ai);
        o.AddComponent(new SpriteRenderer());
        var list = new List<SpriteClip>();
        foreach (var name in clips) list.Add(new SpriteClip(name, frames));
        o.AddComponent(new SpriteAnim { clips = list, defaultClip = defaultClip });
        W.Rt.Scene.Attach(o);
        return ai;
    }

    public static string Clip(EnemyBase e) => e.GetComponent<SpriteAnim>().CurrentClip;

    /// <summary>Projectiles that were launched this frame and have not moved yet.</summary>
    public List<Projectile> Launched()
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

    public void Step() => W.Step();
    public void Steps(int n) => W.Steps(n);
}
