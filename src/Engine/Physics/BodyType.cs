/*
 * Names how a physics body behaves; an unset value is Static.
 */
namespace Tavro.Engine.Physics;

public enum BodyType { Static, Dynamic, Kinematic }
