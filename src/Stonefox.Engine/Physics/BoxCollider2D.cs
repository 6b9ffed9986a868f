namespace Stonefox.Engine.Physics;

/// <summary>An axis-aligned box in the object's own coordinates (it turns and scales with the object).</summary>
public sealed class BoxCollider2D : Collider2D
{
    public Vec2 size = new(1, 1);
}
