using System.Numerics;
using Tavro.Engine;
using Tavro.Engine.Physics;
using Tavro.Engine.Rendering;
using Tavro.Game;

namespace Tavro;

/// <summary>
/// "arsenal": the combat benchmark. A walled arena with targets and loose crates, kept at 300 live projectiles of the
/// kinds the hero fires (bullets, heavy bullets, pellets, rockets) and 20 explosions a second, with
/// the game's own sound player and camera shake, so its frame figure is what a heavy fight costs.
/// </summary>
public static class ArsenalScene
{
    public const string Name = "arsenal";
    public const int LiveProjectiles = 300;
    public const float ExplosionsPerSecond = 20f;
    public const float HalfWidth = 14f, Height = 12f;

    public static void Build(Scene scene)
    {
        var camObj = scene.CreateObject("Camera");
        camObj.Position = new Vector2(0, Height / 2);
        camObj.AddComponent<Camera>().OrthographicSize = Height / 2 + 0.5f;
        scene.CreateObject("Audio").AddComponent<AudioManager>();

        int ground = PhysicsLayers.NameToLayer("Ground");
        Wall(scene, "Floor", new Vector2(0, -0.5f), new Vector2(2 * HalfWidth + 2, 1), ground);
        Wall(scene, "Ceiling", new Vector2(0, Height + 0.5f), new Vector2(2 * HalfWidth + 2, 1), ground);
        Wall(scene, "WallLeft", new Vector2(-HalfWidth - 0.5f, Height / 2), new Vector2(1, Height), ground);
        Wall(scene, "WallRight", new Vector2(HalfWidth + 0.5f, Height / 2), new Vector2(1, Height), ground);
        Wall(scene, "Ledge", new Vector2(-5, 6), new Vector2(6, 0.5f), ground);

        // Targets soak up shots without dying; the crates are what the blasts push around.
        for (int i = 0; i < 12; i++)
        {
            var t = Scene.CreateDetached("Target" + i);
            t.Layer = PhysicsLayers.NameToLayer("Enemy");
            t.LocalPosition = new Vector2(-11 + i * 2f, 1 + (i % 3) * 3f);
            t.AddComponent(new BoxCollider { Size = new Vector2(0.8f, 1.6f) });
            t.AddComponent<Health>().Configure(1_000_000, Team.Enemy, 0f);
            t.AddComponent(new SpriteRenderer { Sprite = Assets.WhiteSprite, Color = new Color(0.8f, 0.3f, 0.3f) });
            t.LocalScale = new Vector2(0.8f, 1.6f);
            scene.Attach(t);
        }
        for (int i = 0; i < 30; i++)
        {
            var c = Scene.CreateDetached("Crate" + i);
            c.LocalPosition = new Vector2(-12 + (i % 15) * 1.7f, 0.5f + (i / 15) * 1.1f);
            c.AddComponent(new RigidBody { BodyType = BodyType.Dynamic, GravityScale = 1f, CanSleep = false });
            c.AddComponent(new BoxCollider { Size = new Vector2(0.8f, 0.8f), Friction = 0.4f });
            c.AddComponent<Health>().Configure(1_000_000, Team.Neutral, 0f);
            c.AddComponent(new SpriteRenderer { Sprite = Assets.WhiteSprite, Color = new Color(0.75f, 0.55f, 0.3f) });
            c.LocalScale = new Vector2(0.8f, 0.8f);
            scene.Attach(c);
        }
        scene.CreateObject("Arsenal").AddComponent<ArsenalDriver>();
    }

    private static void Wall(Scene scene, string name, Vector2 pos, Vector2 size, int layer)
    {
        var o = Scene.CreateDetached(name);
        o.Layer = layer;
        o.LocalPosition = pos;
        o.AddComponent(new BoxCollider { Size = size });
        o.AddComponent(new SpriteRenderer { Sprite = Assets.WhiteSprite, Color = new Color(0.4f, 0.42f, 0.45f) });
        o.LocalScale = size;
        scene.Attach(o);
    }
}

/// <summary>Tops the arena up to its count of live projectiles every frame and sets off its explosions on time.</summary>
public sealed class ArsenalDriver : Component
{
    // Rockets fly without their blast here: the explosions come at the set rate, not with every wall hit.
    private static readonly string[] Kinds = { "Bullet", "HeavyBullet", "Pellet", "Rocket" };
    private ObjectTemplate?[] templates = Array.Empty<ObjectTemplate?>();
    private ObjectTemplate? blastFx, smallBlastFx;
    private float explosionDebt;
    private int next;

    protected override void OnCreated()
    {
        templates = new ObjectTemplate?[Kinds.Length];
        for (int i = 0; i < Kinds.Length; i++) templates[i] = ObjectTemplate.Exists(Kinds[i]) ? ObjectTemplate.Get(Kinds[i]) : null;
        if (ObjectTemplate.Exists("ExplosionLarge")) blastFx = ObjectTemplate.Get("ExplosionLarge");
        if (ObjectTemplate.Exists("ExplosionSmall")) smallBlastFx = ObjectTemplate.Get("ExplosionSmall");
        // A fight this size, made ahead: shots of every kind, their sparks (shots born inside a crate or target strike
        // it at once, so there are many), and the blasts on screen at once.
        for (int i = 0; i < templates.Length; i++) Pool.Prewarm(templates[i], ArsenalScene.LiveProjectiles / templates.Length + 40);
        if (ObjectTemplate.Exists("Impact")) Pool.Prewarm(ObjectTemplate.Get("Impact"), 300);
        Pool.Prewarm(blastFx, 24);
        Pool.Prewarm(smallBlastFx, 24);
    }

    // After the updates, so every frame ends with the full count in flight.
    protected override void OnLateUpdate()
    {
        for (int guard = 0; Projectile.ActiveCount < ArsenalScene.LiveProjectiles && guard < ArsenalScene.LiveProjectiles; guard++)
            Fire();
    }

    protected override void OnUpdate()
    {
        explosionDebt += Time.DeltaTime * ArsenalScene.ExplosionsPerSecond;
        while (explosionDebt >= 1f)
        {
            explosionDebt -= 1f;
            var at = new Vector2(GameRandom.Range(-12f, 12f), GameRandom.Range(0.5f, 8f));
            bool large = GameRandom.Value < 0.5f;
            Explosion.Create(at, large ? 2.2f : 1.2f, 1, Team.Neutral, large ? blastFx : smallBlastFx, large);
        }
    }

    private void Fire()
    {
        int kind = next++ % Kinds.Length;
        var template = templates[kind];
        var from = new Vector2(GameRandom.Range(-12f, 12f), GameRandom.Range(1f, 10f));
        var o = Pool.Spawn(template, from);
        var p = o?.GetComponent<Projectile>();
        if (p == null) { if (o != null) Pool.Despawn(o); return; }
        float angle = GameRandom.Range(0f, 360f) * Mathx.Deg2Rad;
        var dir = new Vector2(MathF.Cos(angle), MathF.Sin(angle));
        p.Launch(dir, 22f, 1, Team.Player, 40f);
    }
}
