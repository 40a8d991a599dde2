/*
 * Builds small physics scenes for the tests and advances them by exact steps. Creating a
 * PhysicsScene resets the layer table and sets the time step, both static, so layers have to be
 * defined after it. Ground, Box and Hero finish an object before attaching it, while Create
 * attaches a bare object and leaves its components to the caller. A ContactLog added to an object
 * records the callbacks that arrive as the scene is stepped, and tests read its fields afterwards.
 */
using System.Numerics;
using Tavro.Engine.Physics;

namespace Tavro.Engine.Tests.Physics;

/// <summary>A fresh runtime with only the built-in layer (tests define the ones they use), stepped one physics step per frame at 60 steps/s.</summary>
sealed class PhysicsScene
{
    public const float Dt = 1f / 60f;
    public readonly Runtime Rt;

    public PhysicsScene()
    {
        Rt = new Runtime();
        PhysicsLayers.Reset();
        Time.FixedDeltaTime = Dt;
    }

    public PhysicsWorld World => Rt.Physics;

    public void Step(int n = 1)
    {
        // The frame time equals the fixed step, so n calls advance the simulation by n / 60
        // seconds.
        for (int i = 0; i < n; i++) Rt.Frame(Dt, fixedOneStep: true);
    }

    public SceneObject Create(string name, Vector2 position, int layer = 0, SceneObject parent = null)
    {
        var o = Scene.CreateDetached(name);
        o.LocalPosition = position;
        o.Layer = layer;
        if (parent == null) Rt.Scene.Attach(o);
        else Rt.Scene.Attach(o, parent);
        return o;
    }

    /// <summary>A static box (no rigid body) centred at <paramref name="centre"/>.</summary>
    public SceneObject Ground(Vector2 centre, Vector2 size, int layer = 1, string name = "ground", bool oneWay = false)
    {
        var o = Scene.CreateDetached(name);
        o.LocalPosition = centre;
        o.Layer = layer;
        o.AddComponent(new BoxCollider { Size = size, OneWay = oneWay });
        Rt.Scene.Attach(o);
        return o;
    }

    /// <summary>
    /// By default a box has no friction and cannot turn, so its resting place follows from its size
    /// and the ground's top alone.
    /// </summary>
    public (SceneObject Object, RigidBody Body) Box(Vector2 centre, Vector2 size, BodyType type = BodyType.Dynamic, int layer = 0,
        string name = "box", float friction = 0f, bool freezeRotation = true)
    {
        var o = Scene.CreateDetached(name);
        o.LocalPosition = centre;
        o.Layer = layer;
        var rb = (RigidBody)o.AddComponent(new RigidBody { BodyType = type, FreezeRotation = freezeRotation });
        o.AddComponent(new BoxCollider { Size = size, Friction = friction });
        Rt.Scene.Attach(o);
        return (o, rb);
    }

    /// <summary>The hero's shape: a frictionless 0.6 × 1.5 capsule with its feet at the object's position.</summary>
    public (SceneObject Object, RigidBody Body, CapsuleCollider Capsule) Hero(Vector2 feet, float gravityScale = 1f, int layer = 2)
    {
        var o = Scene.CreateDetached("hero");
        o.LocalPosition = feet;
        o.Layer = layer;
        var rb = (RigidBody)o.AddComponent(new RigidBody { FreezeRotation = true, GravityScale = gravityScale });
        // The offset is half the height, so the capsule spans 0 to 1.5 above the object's
        // position.
        var cap = (CapsuleCollider)o.AddComponent(new CapsuleCollider { Size = new Vector2(0.6f, 1.5f), Offset = new Vector2(0, 0.75f) });
        Rt.Scene.Attach(o);
        return (o, rb, cap);
    }
}

/// <summary>Counts every contact callback its object receives.</summary>
sealed class ContactLog : Component
{
    /// <summary>
    /// The counters only go up; a test that wants the events of one phase compares with a value
    /// saved earlier.
    /// </summary>
    public int Enter, Stay, Exit, TriggerEnter, TriggerStay, TriggerExit;
    /// <summary>
    /// LastNormal follows both enter and stay, but EnterRelativeVelocity keeps the value of the
    /// latest enter.
    /// </summary>
    public Vector2 LastNormal, EnterRelativeVelocity;
    /// <summary>
    /// LastOther is set by collision and trigger enters alike, LastSelf by collision enters only.
    /// </summary>
    public Collider LastOther, LastSelf;
    /// <summary>
    /// These hooks let a test act from inside a callback. They run after the fields are updated, so
    /// a handler already sees the new count.
    /// </summary>
    public Action<ContactLog, Collision> Entered;
    public Action<ContactLog, Collider> TriggerEntered;

    protected internal override void OnCollisionEnter(Collision c)
    {
        Enter++; LastNormal = c.Normal; LastOther = c.TheirCollider; LastSelf = c.OwnCollider;
        EnterRelativeVelocity = c.RelativeVelocity;
        Entered?.Invoke(this, c);
    }

    protected internal override void OnCollisionStay(Collision c) { Stay++; LastNormal = c.Normal; }
    protected internal override void OnCollisionExit(Collision c) => Exit++;

    protected internal override void OnTriggerEnter(Collider other)
    {
        TriggerEnter++; LastOther = other;
        TriggerEntered?.Invoke(this, other);
    }

    protected internal override void OnTriggerStay(Collider other) => TriggerStay++;
    protected internal override void OnTriggerExit(Collider other) => TriggerExit++;
}
