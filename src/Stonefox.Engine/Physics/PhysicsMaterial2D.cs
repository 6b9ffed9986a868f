namespace Stonefox.Engine.Physics;

/// <summary>Friction and bounciness shared by the colliders that name it.</summary>
public sealed class PhysicsMaterial2D(float friction = 0.4f, float bounciness = 0f)
{
    public float friction = friction;
    public float bounciness = bounciness;
}
