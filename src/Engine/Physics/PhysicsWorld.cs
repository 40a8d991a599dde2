using System.Numerics;

namespace Tavro.Engine.Physics;

/// <summary>The runtime's physics world: bodies, step, contact callbacks. (skeleton: to be implemented)</summary>
public sealed class PhysicsWorld
{
    public Vector2 Gravity { get; set; } = new(0, -9.81f);
    internal void Step(float dt) { }
    internal void DispatchContacts() { }
}
