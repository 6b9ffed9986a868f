/*
 * Names how a body moves; PhysicsWorld maps it to Aether's BodyType.
 */
namespace Stonefox.Engine.Physics;

public enum BodyKind { Dynamic, Kinematic, Static }
