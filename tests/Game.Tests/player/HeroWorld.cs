using System.Numerics;
using Tavro.Engine;
using Tavro.Engine.Audio;
using Tavro.Engine.Input;
using Tavro.Engine.Physics;

namespace Tavro.Game.Tests.Player;

/// <summary>
/// A fresh headless world for hero tests: statics cleared, a keyboard the test holds keys on, gravity off unless
/// asked for (so velocities read after a step are exactly what the movement set), and builders for the hero,
/// ground and plain objects.
/// </summary>
sealed class HeroWorld
{
    public const float Dt = 1f / 60f;
    public readonly Runtime Rt;
    public readonly HeroKeys Keys = new();

    public HeroWorld(bool gravity = false)
    {
        PhysicsLayers.Reset(); // the set-up below defines the game's layers again
        GameSetup.Register();
        Rt = new Runtime();
        Runtime.RunStartupResets(typeof(GameSetup).Assembly);
        TouchInput.ResetStatics();
        AudioMixer.Main.Reset();
        Time.FixedDeltaTime = Dt;
        if (!gravity) Rt.Physics.Gravity = Vector2.Zero;
        InputState.Source = Keys;
    }

    public static int Layer(string name) => PhysicsLayers.NameToLayer(name);

    public void Step() => Rt.Frame(Dt, fixedOneStep: true);

    public void Steps(int n)
    {
        for (int i = 0; i < n; i++) Step();
    }

    public void StepSeconds(float seconds) => Steps((int)MathF.Round(seconds / Dt));

    /// <summary>A static box on the "Ground" layer whose top edge is at <paramref name="top"/>.</summary>
    public SceneObject Ground(float left, float right, float top = 0f, float thickness = 1f)
    {
        var o = Scene.CreateDetached("ground");
        o.Layer = Layer("Ground");
        o.LocalPosition = new Vector2((left + right) * 0.5f, top - thickness * 0.5f);
        o.AddComponent(new BoxCollider { Size = new Vector2(right - left, thickness) });
        Rt.Scene.Attach(o);
        return o;
    }

    /// <summary>A one-way strip on the "Ground" layer, as a level's "Platforms" layer makes them.</summary>
    public SceneObject Platform(float left, float right, float top, float thickness = 0.3f)
    {
        var o = Scene.CreateDetached("platform");
        o.Layer = Layer("Ground");
        o.LocalPosition = new Vector2((left + right) * 0.5f, top - thickness * 0.5f);
        o.AddComponent(new BoxCollider { Size = new Vector2(right - left, thickness), OneWay = true });
        Rt.Scene.Attach(o);
        return o;
    }

    /// <summary>The hero as the game builds it, in code: feet at <paramref name="feet"/>.</summary>
    public Hero CreateHero(Vector2 feet, Action<PlayerMovement> configure = null, bool withCapsule = true, int maxHealth = 5, float invulnerable = 1f)
    {
        var o = Scene.CreateDetached("hero");
        o.Layer = Layer("Player");
        o.LocalPosition = feet;
        var check = Scene.CreateDetached("GroundCheck");
        check.SetParent(o, keepWorld: false);
        o.AddComponent(new RigidBody { BodyType = BodyType.Dynamic, FreezeRotation = true });
        CapsuleCollider capsule = null;
        if (withCapsule) capsule = (CapsuleCollider)o.AddComponent(new CapsuleCollider { Size = new Vector2(0.6f, 1.5f), Offset = new Vector2(0, 0.75f) });
        var reader = (PlayerInputReader)o.AddComponent(new PlayerInputReader());
        var controller = (PlayerController)o.AddComponent(new PlayerController());
        var movement = new PlayerMovement { groundLayer = LayerMask.Of("Ground"), groundCheck = check };
        configure?.Invoke(movement);
        o.AddComponent(movement);
        var health = (Health)o.AddComponent(new Health { team = Team.Player, maxHealth = maxHealth, invulnerableTime = invulnerable });
        Rt.Scene.Attach(o);
        return new Hero(o, controller, movement, reader, health, o.GetComponent<RigidBody>(), capsule);
    }

    /// <summary>Just a body with movement on it (no controller, no input), for movement-only cases.</summary>
    public (PlayerMovement Movement, RigidBody Body) CreateMover(Vector2 feet, Action<PlayerMovement> configure = null)
    {
        var o = Scene.CreateDetached("mover");
        o.Layer = Layer("Player");
        o.LocalPosition = feet;
        var check = Scene.CreateDetached("GroundCheck");
        check.SetParent(o, keepWorld: false);
        var rb = (RigidBody)o.AddComponent(new RigidBody { BodyType = BodyType.Dynamic, FreezeRotation = true });
        o.AddComponent(new CapsuleCollider { Size = new Vector2(0.6f, 1.5f), Offset = new Vector2(0, 0.75f) });
        var m = new PlayerMovement { groundLayer = LayerMask.Of("Ground"), groundCheck = check };
        configure?.Invoke(m);
        o.AddComponent(m);
        Rt.Scene.Attach(o);
        return (m, rb);
    }

    public SceneObject Create(string name, Vector2 position = default)
    {
        var o = Rt.Scene.CreateObject(name);
        o.Position = position;
        return o;
    }

    /// <summary>An object made from the template of that name, placed at <paramref name="at"/>.</summary>
    public SceneObject Place(string template, Vector2 at)
    {
        var o = ObjectTemplate.Get(template).InstantiateDetached();
        o.LocalPosition = at;
        Rt.Scene.Attach(o);
        return o;
    }
}

sealed record Hero(SceneObject Object, PlayerController Controller, PlayerMovement Movement, PlayerInputReader Reader,
    Health Health, RigidBody Body, CapsuleCollider Capsule);

sealed class HeroKeys : IInputSource
{
    public readonly HashSet<Key> Held = new();
    public bool Present = true;
    /// <summary>A pad is plugged in while this is set; its buttons and raw stick follow.</summary>
    public bool Pad;
    public readonly HashSet<PadButton> Buttons = new();
    public Vector2 Stick;
    /// <summary>The window's size in pixels, when a test sets one.</summary>
    public Vector2? Screen;
    /// <summary>The window has the keyboard (clear it to lose the focus).</summary>
    public bool Focused = true;

    public void Sample(InputSnapshot into)
    {
        if (Screen is { } s) into.ScreenSize = s;
        into.Focused = Focused;
        foreach (var k in Held) into.Keys[(int)k] = true;
        if (!Pad) return;
        into.PadConnected = true;
        foreach (var b in Buttons) into.PadButtons[(int)b] = true;
        into.PadAxes[(int)PadAxis.LeftX] = Stick.X;
        into.PadAxes[(int)PadAxis.LeftY] = Stick.Y;
    }
}
