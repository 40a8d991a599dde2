using System.Numerics;
using Tavro.Engine;
using Tavro.Engine.Physics;
using Tavro.Engine.Rendering;
using Tavro.Game.Tests.Core;
using Tavro.Game.Tests.Player;

namespace Tavro.Game.Tests.Enemies;

/// <summary>
/// A fresh world with gravity for enemy tests: a game manager (so the two sides do not collide and kills count),
/// a hit effect and a coin to drop as templates, and builders for floors, walls and a probe enemy with an animator
/// that has "idle" and "walk".
/// </summary>
sealed class EnemyWorld : IDisposable
{
    public readonly HeroWorld W = new(gravity: true);
    public readonly CoreAssets Assets = new CoreAssets()
        .Template("Spark", "{\"name\":\"Spark\",\"components\":[{\"type\":\"SpriteRenderer\"},{\"type\":\"FxAnim\"}]}")
        .Template("Loot", "{\"name\":\"Loot\",\"layer\":\"Pickup\",\"components\":[" +
            "{\"type\":\"CircleCollider\",\"isTrigger\":true,\"radius\":0.3},{\"type\":\"SpriteRenderer\"}," +
            "{\"type\":\"Pickup\",\"kind\":\"Coin\",\"amount\":1,\"bobHeight\":0.12}]}");
    public readonly GameManager Manager;
    private readonly Sprite[] frames;

    public EnemyWorld()
    {
        Assets.Sheet("");
        var sheet = Tavro.Engine.Assets.LoadSheet("sprites/fx.json");
        frames = new[] { sheet.Frame("a"), sheet.Frame("b"), sheet.Frame("c"), sheet.Frame("d") };
        Manager = W.Create("manager").AddComponent<GameManager>();
    }

    public ObjectTemplate Spark => ObjectTemplate.Get("Spark");
    public ObjectTemplate LootTemplate => ObjectTemplate.Get("Loot");

    public void Dispose() => Assets.Dispose();

    /// <summary>A floor whose top is y = <paramref name="top"/>.</summary>
    public SceneObject Floor(float left, float right, float top = 0f) => W.Ground(left, right, top);

    /// <summary>A wall standing on y = <paramref name="bottom"/>, on the "Ground" layer or another one.</summary>
    public SceneObject Wall(float left, float right, float height, float bottom = 0f, string layer = "Ground")
    {
        var o = W.Ground(left, right, bottom + height, height);
        o.Layer = HeroWorld.Layer(layer);
        return o;
    }

    public Hero Hero(Vector2 feet) => W.CreateHero(feet, invulnerable: 0f);

    /// <summary>An enemy with its feet at <paramref name="feet"/>, seeing and walking on "Ground".</summary>
    public ProbeEnemy Enemy(Vector2 feet, Action<ProbeEnemy> configure = null, int hp = 3, bool animatorBelow = false)
    {
        var o = Scene.CreateDetached("enemy");
        o.Layer = HeroWorld.Layer("Enemy");
        o.LocalPosition = feet;
        o.AddComponent(new RigidBody { BodyType = BodyType.Dynamic, FreezeRotation = true });
        o.AddComponent(new BoxCollider { Size = new Vector2(0.8f, 1.6f), Offset = new Vector2(0f, 0.8f) });
        o.AddComponent(new Health { maxHealth = hp });
        // The kind's component comes first, so an animator on the same object is created after it.
        var e = new ProbeEnemy { groundMask = LayerMask.Of("Ground") };
        configure?.Invoke(e);
        o.AddComponent(e);
        var look = o;
        if (animatorBelow)
        {
            look = Scene.CreateDetached("look");
            look.SetParent(o, keepWorld: false);
        }
        look.AddComponent(new SpriteRenderer());
        look.AddComponent(new SpriteAnim
        {
            clips = new List<SpriteClip> { new("idle", frames[..2]), new("walk", frames[2..]) },
            defaultClip = "idle",
        });
        W.Rt.Scene.Attach(o);
        return e;
    }

    /// <summary>Every live object made from the loot template, wherever it is.</summary>
    public List<SceneObject> LootObjects()
    {
        var found = new List<SceneObject>();
        var scene = W.Rt.Scene;
        for (int i = 0; i < scene.RootCount; i++)
        {
            var o = scene.GetRoot(i);
            if (o.IsAlive && o.TemplateName == "Loot") found.Add(o);
        }
        return found;
    }

    /// <summary>Loot that is out in the level: its pickup switched on.</summary>
    public List<Pickup> ShownLoot()
    {
        var found = new List<Pickup>();
        foreach (var o in LootObjects())
            if (o.GetComponent<Pickup>() is { IsActiveAndEnabled: true } p) found.Add(p);
        return found;
    }

    public void Step() => W.Step();
    public void Steps(int n) => W.Steps(n);
    public void Seconds(float s) => W.StepSeconds(s);
}

/// <summary>
/// The enemy under test: the base and, when asked, a patrol; it can throw its body as it dies, as the drone does.
/// Its protected tools are opened for the tests.
/// </summary>
sealed class ProbeEnemy : EnemyBase
{
    public bool patrol;
    public int patrolDir = -1;
    public float patrolDistance = 3f;
    public float speed = 1.5f;
    /// <summary>Thrown (backwards, up) by its own death reaction, before the base's.</summary>
    public Vector2? deathThrow;

    public bool Walking { get; private set; }
    public int KindDeaths { get; private set; }
    /// <summary>The kills the manager had counted when the kind's own reaction ran.</summary>
    public int KillsSeenByKind { get; private set; } = -1;

    protected override void OnUpdate()
    {
        base.OnUpdate();
        if (IsDead || !patrol) return;
        Walking = PatrolStep(ref patrolDir, patrolDistance, speed);
    }

    protected override void OnDied()
    {
        KindDeaths++;
        KillsSeenByKind = GameManager.Instance != null ? GameManager.Instance.Kills : -1;
        if (deathThrow is { } v && rb != null) rb.Velocity = new Vector2(-v.X * facing, v.Y);
        base.OnDied();
    }

    public bool Sees(float range) => CanSeePlayer(range);
    public bool Walkable(int direction, float lookAhead = 0.5f) => CanWalk(direction, lookAhead);
    public void Turn(int direction) => Face(direction);
    public void TurnToPlayer() => FacePlayer();
    public void Alert() => alerted = true;
    public SpriteAnim Animator => anim;
}
