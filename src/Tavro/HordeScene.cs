using System.Numerics;
using Tavro.Engine;
using Tavro.Engine.Physics;
using Tavro.Engine.Rendering;
using Tavro.Game;

namespace Tavro;

/// <summary>
/// "horde": the enemies' benchmark. One long floor with a hero who cannot be hurt standing in the middle, and 100
/// enemies of the three kinds around him, near enough to see him, fighting with their bullets, bottles and bombs in
/// flight; the game's own manager, camera and sound player run as in a level.
/// </summary>
public static class HordeScene
{
    public const string Name = "horde";
    public const int Enemies = 100;
    public const float HalfWidth = 30f;

    public static void Build(Scene scene)
    {
        Place(scene, "GameManager", Vector2.Zero);
        Place(scene, "AudioManager", Vector2.Zero);
        Place(scene, "MainCamera", new Vector2(0f, 3f));
        var floor = Scene.CreateDetached("Floor");
        floor.Layer = PhysicsLayers.NameToLayer("Ground");
        floor.LocalPosition = new Vector2(0f, -0.5f);
        floor.AddComponent(new BoxCollider { Size = new Vector2(2 * HalfWidth, 1f) });
        floor.AddComponent(new SpriteRenderer { Sprite = Assets.WhiteSprite, Color = new Color(0.45f, 0.35f, 0.25f) });
        floor.LocalScale = new Vector2(2 * HalfWidth, 1f);
        scene.Attach(floor);

        Place(scene, "Hero", Vector2.Zero).AddComponent<Untouchable>();
        scene.CreateObject("Stock").AddComponent<HordeStock>();
        // Soldiers and thugs on the floor either side within sight, drones above; mirrored so each side has a share.
        for (int i = 0; i < Enemies; i++)
        {
            int kind = i % 3;
            float side = i % 2 == 0 ? 1f : -1f;
            float x = side * (2.5f + (i / 2) * 0.13f);
            var at = kind == 2 ? new Vector2(x, 3.5f + (i % 4) * 0.4f) : new Vector2(x, 0f);
            Place(scene, kind == 0 ? "Soldier" : kind == 1 ? "Thug" : "Drone", at);
        }
    }

    private static SceneObject Place(Scene scene, string template, Vector2 at)
    {
        var o = ObjectTemplate.Get(template).InstantiateDetached();
        o.LocalPosition = at;
        scene.Attach(o);
        return o;
    }
}

/// <summary>Keeps the hero it sits on from being hurt, so the fight never stops.</summary>
public sealed class Untouchable : Component
{
    private Health? health;

    protected override void OnCreated() => health = GetComponent<Health>();

    protected override void OnUpdate()
    {
        if (health != null) health.Invincible = true;
    }
}

/// <summary>
/// Makes the horde's shots and effects ahead: each kind stocks enough for a few of its own, not for a crowd of
/// thirty firing at once, and a pool that grows in play allocates.
/// </summary>
public sealed class HordeStock : Component
{
    private static readonly (string Template, int Count)[] Stock =
    {
        ("EnemyBullet", 240), ("Bottle", 120), ("Bomb", 120), ("MuzzleFlash", 80),
        ("Impact", 200), ("ExplosionSmall", 60), ("ExplosionLarge", 20),
    };

    protected override void OnCreated()
    {
        foreach (var (name, count) in Stock)
            if (count > 0 && ObjectTemplate.Exists(name)) Pool.Prewarm(ObjectTemplate.Get(name), count);
    }
}
