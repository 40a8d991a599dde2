using System.Numerics;
using Tavro.Engine;
using Tavro.Engine.Physics;
using Tavro.Game.Tests.Core;

namespace Tavro.Game.Tests.Combat;

/// <summary>
/// A fresh headless world for shots and blasts: gravity off, projectile templates written to a temporary assets
/// folder, and builders for targets with hit points, walls and loose bodies.
/// </summary>
sealed class CombatWorld : IDisposable
{
    public const float Dt = 1f / 60f;
    public readonly CoreWorld World = new();
    public readonly CoreAssets Assets = new();

    public CombatWorld()
    {
        World.Rt.Physics.Gravity = Vector2.Zero;
        Time.FixedDeltaTime = Dt;
        GameRandom.Seed(7);
    }

    public void Dispose() => Assets.Dispose();

    public static int Layer(string name) => PhysicsLayers.NameToLayer(name);

    public void Step() => World.Step(Dt);
    public void Steps(int n) => World.Steps(n, Dt);

    /// <summary>A projectile template with the given extra fields of its Projectile (JSON, each with a leading comma).</summary>
    public ObjectTemplate Shot(string name, string fields = "")
    {
        Assets.Template(name, "{\"name\":\"" + name + "\",\"layer\":\"Projectile\",\"components\":[{\"type\":\"Projectile\"" + fields + "}]}");
        return ObjectTemplate.Get(name);
    }

    /// <summary>A one-shot effect template that goes back to the pool after its lifetime.</summary>
    public ObjectTemplate Effect(string name)
    {
        Assets.Template(name, "{\"name\":\"" + name + "\",\"components\":[{\"type\":\"FxAnim\",\"maxLifetime\":0.5}]}");
        return ObjectTemplate.Get(name);
    }

    public Projectile Spawn(ObjectTemplate template, Vector2 at) => Pool.Spawn(template, at, 0f).GetComponent<Projectile>();

    /// <summary>A box with hit points, its position at its centre; a body when asked (dynamic bodies can be pushed).</summary>
    public Health Target(Vector2 at, Team team = Team.Enemy, int hp = 100, float size = 0.5f, BodyType? body = null, string layer = "Enemy")
    {
        var o = Scene.CreateDetached("target");
        o.Layer = Layer(layer);
        o.LocalPosition = at;
        if (body is { } type) o.AddComponent(new RigidBody { BodyType = type, GravityScale = 0f });
        o.AddComponent(new BoxCollider { Size = new Vector2(size, size) });
        var h = new Health { maxHealth = hp, team = team };
        o.AddComponent(h);
        World.Rt.Scene.Attach(o);
        return h;
    }

    /// <summary>A static box without hit points on the "Ground" layer.</summary>
    public SceneObject Wall(Vector2 centre, Vector2 size, bool trigger = false)
    {
        var o = Scene.CreateDetached("wall");
        o.Layer = Layer("Ground");
        o.LocalPosition = centre;
        o.AddComponent(new BoxCollider { Size = size, IsTrigger = trigger });
        World.Rt.Scene.Attach(o);
        return o;
    }

    /// <summary>Active instances made from <paramref name="template"/>, in the order they sit in the scene.</summary>
    public List<SceneObject> Live(ObjectTemplate template)
    {
        var list = new List<SceneObject>();
        var scene = World.Rt.Scene;
        for (int i = 0; i < scene.RootCount; i++)
        {
            var o = scene.GetRoot(i);
            if (o.ActiveSelf && o.GetComponent<PooledObject>()?.Template == template) list.Add(o);
        }
        return list;
    }
}

/// <summary>Counts what a health reports.</summary>
sealed class HitLog
{
    public int Damaged, Died, Total;

    public HitLog(Health h)
    {
        h.Damaged += d => { Damaged++; Total += d; };
        h.Died += () => Died++;
    }
}
