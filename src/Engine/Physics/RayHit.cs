using System.Numerics;

namespace Tavro.Engine.Physics;

public struct RayHit
{
    /// <summary>What was hit; none in a default (missed) hit.</summary>
    public Collider? Collider;
    public Vector2 Point;
    public Vector2 Normal;
    public float Distance;
    public float Fraction;
    public RigidBody? Body => Collider?.AttachedBody;
    public SceneObject? Object => Collider?.Owner;
}
