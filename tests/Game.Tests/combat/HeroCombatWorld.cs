using System.Numerics;
using Tavro.Engine;
using Tavro.Engine.Input;
using Tavro.Engine.Rendering;
using Tavro.Game.Tests.Core;
using Tavro.Game.Tests.Player;

namespace Tavro.Game.Tests.Combat;

/// <summary>
/// A hero with weapons and combat in a fresh world, enemies to aim at, and the templates a throw or a shot spawns
/// (a grenade projectile without gravity, so its velocity stays what the throw gave it, and a muzzle flash).
/// </summary>
sealed class HeroCombatWorld : IDisposable
{
    public readonly HeroWorld W = new();
    public readonly CoreAssets Assets = new CoreAssets()
        .Template("Grenade", "{\"name\":\"Grenade\",\"components\":[{\"type\":\"Projectile\",\"gravity\":0}]}")
        .Template("Flash", "{\"name\":\"Flash\",\"components\":[{\"type\":\"FxAnim\"}]}")
        .Template("Bullet", "{\"name\":\"Bullet\",\"components\":[{\"type\":\"Projectile\",\"gravity\":0}]}");

    public HeroCombatWorld()
    {
        // The world's resets cover the game's statics; the main camera is the engine's and may be left from another test.
        Runtime.RunStartupResets(typeof(Camera).Assembly);
    }

    public Hero Hero;
    public PlayerCombat Combat;
    public WeaponManager Weapons;
    public PlayerPowerUps PowerUps;

    public ObjectTemplate GrenadeTemplate => ObjectTemplate.Get("Grenade");
    public ObjectTemplate FlashTemplate => ObjectTemplate.Get("Flash");
    public ObjectTemplate BulletTemplate => ObjectTemplate.Get("Bullet");

    /// <summary>A gun that shoots straight (no spread) with <paramref name="damage"/> per bullet.</summary>
    public WeaponData Gun(bool automatic = true, int damage = 3, int magazine = 30) => new()
    {
        projectileTemplate = BulletTemplate, spread = 0f, automatic = automatic, damage = damage, fireRate = 8f,
        magazineSize = magazine, startReserve = 90,
    };

    /// <summary>Every active object of the scene that carries a <typeparamref name="T"/>.</summary>
    public List<T> Live<T>() where T : Component
    {
        var found = new List<T>();
        var scene = W.Rt.Scene;
        for (int i = 0; i < scene.RootCount; i++)
            if (scene.GetRoot(i).ActiveSelf && scene.GetRoot(i).GetComponent<T>() is T c) found.Add(c);
        return found;
    }

    /// <summary>The hero with its feet at <paramref name="feet"/>, on a wide floor whose top is y = 0 when <paramref name="ground"/>.</summary>
    public HeroCombatWorld Build(Vector2 feet = default, bool ground = true, Action<PlayerCombat> configure = null, bool powerUps = false)
    {
        if (ground) W.Ground(-60, 60);
        Hero = W.CreateHero(feet, invulnerable: 0f, maxHealth: 10);
        Weapons = Hero.Object.AddComponent<WeaponManager>();
        if (powerUps) PowerUps = Hero.Object.AddComponent<PlayerPowerUps>();
        var c = new PlayerCombat { grenadeTemplate = GrenadeTemplate };
        configure?.Invoke(c);
        Combat = (PlayerCombat)Hero.Object.AddComponent(c);
        W.Steps(2);
        return this;
    }

    public Vector2 Feet => Hero.Object.Position;
    public Vector2 Shoulder => Feet + new Vector2(0, Combat.ShoulderHeight());

    /// <summary>An enemy whose aim point is at <paramref name="aim"/>.</summary>
    public EnemyBase Enemy(Vector2 aim, int health = 3)
    {
        var o = Scene.CreateDetached("enemy");
        o.Layer = HeroWorld.Layer("Enemy");
        var e = new AimedEnemy();
        o.LocalPosition = aim - AimedEnemy.Offset;
        o.AddComponent(new Health { team = Team.Enemy, maxHealth = health });
        o.AddComponent(e);
        W.Rt.Scene.Attach(o);
        return e;
    }

    /// <summary>A point <paramref name="r"/> away from <paramref name="from"/> at <paramref name="degrees"/> above the horizon, to the right.</summary>
    public static Vector2 Polar(Vector2 from, float degrees, float r)
    {
        float a = degrees * Mathx.Deg2Rad;
        return from + new Vector2(MathF.Cos(a), MathF.Sin(a)) * r;
    }

    public Camera Camera(Vector2 position, float size = 5f)
    {
        var o = Scene.CreateDetached("camera");
        o.LocalPosition = position;
        var cam = (Camera)o.AddComponent(new Camera { OrthographicSize = size, Aspect = 16f / 9f });
        W.Rt.Scene.Attach(o);
        return cam;
    }

    public void Hold(params Key[] keys)
    {
        W.Keys.Held.Clear();
        foreach (var k in keys) W.Keys.Held.Add(k);
    }

    /// <summary>The touch aim stick held at <paramref name="degrees"/> (counter-clockwise from the right).</summary>
    public static void Stick(float degrees)
    {
        float a = degrees * Mathx.Deg2Rad;
        TouchInput.Active = true;
        TouchInput.AimActive = true;
        TouchInput.Aim = new Vector2(MathF.Cos(a), MathF.Sin(a));
    }

    public void Dispose()
    {
        TouchInput.ResetStatics();
        Assets.Dispose();
    }
}

/// <summary>An enemy aimed at from an offset exact in binary, so its aim point comes out where a test asked for it.</summary>
sealed class AimedEnemy : EnemyBase
{
    public static readonly Vector2 Offset = new(0, 0.75f);
    public override Vector2 AimPoint => Position + Offset;
}
