using System.Numerics;
using Tavro.Engine;
using Tavro.Engine.Physics;
using Tavro.Engine.Rendering;
using Tavro.Game.Tests.Core;
using Tavro.Game.Tests.Player;

namespace Tavro.Game.Tests.Enemies;

/// <summary>
/// A world with gravity and a wide floor (top at y = 0) for soldier tests: a game manager (so the hero and the
/// soldier pass through each other), a bullet that only walls stop (so a shot at the hero does not end on him and
/// can be read where it left the gun), a muzzle flash, and a soldier with the clips it plays.
/// </summary>
sealed class SoldierWorld : IDisposable
{
    public readonly HeroWorld W = new(gravity: true);
    public readonly CoreAssets Assets = new CoreAssets()
        .Template("Round", "{\"name\":\"Round\",\"layer\":\"Projectile\",\"components\":[" +
            "{\"type\":\"Projectile\",\"gravity\":0,\"hitMask\":[\"Ground\"]}]}")
        .Template("Flash", "{\"name\":\"Flash\",\"components\":[{\"type\":\"SpriteRenderer\"},{\"type\":\"FxAnim\",\"maxLifetime\":0.05}]}");
    private readonly Sprite[] frames;

    public SoldierWorld(float floorLeft = -40f, float floorRight = 40f)
    {
        GameRandom.Seed(7);
        Assets.Sheet("");
        var sheet = Tavro.Engine.Assets.LoadSheet("sprites/fx.json");
        frames = new[] { sheet.Frame("a"), sheet.Frame("b") };
        W.Create("manager").AddComponent<GameManager>();
        if (floorRight > floorLeft) W.Ground(floorLeft, floorRight);
    }

    public ObjectTemplate Round => ObjectTemplate.Get("Round");
    public ObjectTemplate FlashTemplate => ObjectTemplate.Get("Flash");

    public void Dispose() => Assets.Dispose();

    public Hero Hero(Vector2 feet) => W.CreateHero(feet, invulnerable: 0f, maxHealth: 1000);

    /// <summary>A soldier with its feet at <paramref name="feet"/>, firing <see cref="Round"/> and seeing on "Ground".</summary>
    public SoldierAI Soldier(Vector2 feet, Action<SoldierAI> configure = null)
    {
        var o = Scene.CreateDetached("soldier");
        o.Layer = HeroWorld.Layer("Enemy");
        o.LocalPosition = feet;
        o.AddComponent(new RigidBody { BodyType = BodyType.Dynamic, FreezeRotation = true });
        o.AddComponent(new BoxCollider { Size = new Vector2(0.7f, 1.6f), Offset = new Vector2(0f, 0.8f) });
        o.AddComponent(new Health { maxHealth = 3 });
        var s = new SoldierAI { groundMask = LayerMask.Of("Ground"), bulletTemplate = Round, muzzleFlashTemplate = FlashTemplate };
        configure?.Invoke(s);
        o.AddComponent(s);
        o.AddComponent(new SpriteRenderer());
        var clips = new List<SpriteClip>();
        foreach (var name in new[] { "walk", "aim", "crouch", "shoot", "death" }) clips.Add(new SpriteClip(name, frames));
        o.AddComponent(new SpriteAnim { clips = clips, defaultClip = "aim" });
        W.Rt.Scene.Attach(o);
        return s;
    }

    public static string Clip(SoldierAI s) => s.GetComponent<SpriteAnim>().CurrentClip;

    /// <summary>Bullets that left a gun this frame: launched, not yet moved.</summary>
    public List<Projectile> NewShots()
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

    /// <summary>Steps <paramref name="frames"/> frames; the frames (counted from 1) in which a bullet left, one entry per bullet.</summary>
    public List<int> ShotFrames(int frames, Action<int> each = null)
    {
        var at = new List<int>();
        for (int f = 1; f <= frames; f++)
        {
            Step();
            each?.Invoke(f);
            int n = NewShots().Count;
            for (int k = 0; k < n; k++) at.Add(f);
        }
        return at;
    }

    /// <summary>Steps <paramref name="frames"/> frames; every bullet that left, as it was when it left.</summary>
    public List<Shot> Fired(int frames)
    {
        var shots = new List<Shot>();
        for (int f = 0; f < frames; f++)
        {
            Step();
            foreach (var p in NewShots()) shots.Add(new Shot(p.Owner.Position, p.Velocity, p.Team, p.Damage, p.MaxDistance));
        }
        return shots;
    }

    /// <summary>Steps until a burst begins (at most <paramref name="limit"/> frames); the frames it took.</summary>
    public int UntilBurst(SoldierAI s, int limit = 600)
    {
        for (int f = 1; f <= limit; f++)
        {
            Step();
            if (s.Firing) return f;
        }
        throw new Xunit.Sdk.XunitException("no burst began");
    }

    public void Step() => W.Step();
    public void Steps(int n) => W.Steps(n);
}

/// <summary>A bullet as it left the gun.</summary>
sealed record Shot(Vector2 Position, Vector2 Velocity, Team Team, int Damage, float MaxDistance);
