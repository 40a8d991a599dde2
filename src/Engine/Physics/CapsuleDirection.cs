/*
 * Chooses whether a capsule's length runs along its height or width.
 */
namespace Tavro.Engine.Physics;

public enum CapsuleDirection { Vertical, Horizontal }
