using System.Globalization;
using System.Numerics;
using Tavro.Engine;
using Tavro.Engine.Physics;
using Tavro.Engine.Rendering;
using Tavro.Game;

namespace Tavro;

/// <summary>
/// "horde": the enemies' benchmark. One long floor with a hero who cannot be hurt standing in the middle, and 100
/// enemies of the three kinds around him, near enough to see him, fighting with their bullets, bottles and bombs in
/// flight; the game's own manager, camera and sound player run as in a level. "hordeN" is the same with N enemies
/// (1 to 1,000) on a floor long enough for them.
/// </summary>
public static class HordeScene
{
    public const string Name = "horde";
    public const int Enemies = 100;
    public const int MaxEnemies = 1000;
    public const float MinHalfWidth = 30f;
    // Gap between neighbours on one side, and room left past the outermost.
    private const float Spacing = 0.13f, Margin = 5f;

    /// <summary>Enemies of a horde scene name ("horde" is 100, "horde400" 400), or 0 for any other name.</summary>
    public static int EnemyCount(string? name)
    {
        if (name == null || !name.StartsWith(Name, StringComparison.Ordinal)) return 0;
        if (name.Length == Name.Length) return Enemies;
        var digits = name.AsSpan(Name.Length);
        if (digits[0] == '0' || !int.TryParse(digits, NumberStyles.None, CultureInfo.InvariantCulture, out int n)) return 0;
        return n <= MaxEnemies ? n : 0;
    }

    public static float HalfWidthFor(int enemies) => MathF.Max(MinHalfWidth, 2.5f + (enemies / 2) * Spacing + Margin);

    public static void Build(Scene scene, int enemies = Enemies)
    {
        float halfWidth = HalfWidthFor(enemies);
        Place(scene, "GameManager", Vector2.Zero);
        Place(scene, "AudioManager", Vector2.Zero);
        Place(scene, "MainCamera", new Vector2(0f, 3f));
        var floor = Scene.CreateDetached("Floor");
        floor.Layer = PhysicsLayers.NameToLayer("Ground");
        floor.LocalPosition = new Vector2(0f, -0.5f);
        floor.AddComponent(new BoxCollider { Size = new Vector2(2 * halfWidth, 1f) });
        floor.AddComponent(new SpriteRenderer { Sprite = Assets.WhiteSprite, Color = new Color(0.45f, 0.35f, 0.25f) });
        floor.LocalScale = new Vector2(2 * halfWidth, 1f);
        scene.Attach(floor);

        Place(scene, "Hero", Vector2.Zero).AddComponent<Untouchable>();
        // Detached until set, so the stock is made for this many.
        var stock = Scene.CreateDetached("Stock");
        stock.AddComponent(new HordeStock { enemies = enemies });
        scene.Attach(stock);
        // Soldiers and thugs on the floor either side within sight, drones above; mirrored so each side has a share.
        for (int i = 0; i < enemies; i++)
        {
            int kind = i % 3;
            float side = i % 2 == 0 ? 1f : -1f;
            float x = side * (2.5f + (i / 2) * Spacing);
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
/// thirty firing at once, and a pool that grows in play allocates. The stock is for the usual 100 and grows with a
/// larger horde.
/// </summary>
public sealed class HordeStock : Component
{
    public int enemies = HordeScene.Enemies;

    private static readonly (string Template, int Count)[] Stock =
    {
        ("EnemyBullet", 240), ("Bottle", 120), ("Bomb", 120), ("MuzzleFlash", 80),
        ("Impact", 200), ("ExplosionSmall", 60), ("ExplosionLarge", 20),
    };

    protected override void OnCreated()
    {
        int scale = Math.Max(1, (enemies + HordeScene.Enemies - 1) / HordeScene.Enemies);
        foreach (var (name, count) in Stock)
            if (count > 0 && ObjectTemplate.Exists(name)) Pool.Prewarm(ObjectTemplate.Get(name), count * scale);
    }
}
