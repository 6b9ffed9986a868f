/*
 * Describes a circle that PhysicsWorld turns into an Aether fixture.
 */
namespace Stonefox.Engine.Physics;

public sealed class CircleCollider2D : Collider2D
{
    public float radius = 0.5f;
}
