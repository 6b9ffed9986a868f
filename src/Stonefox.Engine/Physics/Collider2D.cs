namespace Stonefox.Engine.Physics;

public abstract class Collider2D : Component
{
    public Vec2 offset;
    public PhysicsMaterial2D? sharedMaterial;
    /// <summary>
    /// A one-way collider lets bodies that meet it from below (their centre under its top face) pass up
    /// through it unnoticed, and holds those that land on it from above, like a leafy branch.
    /// </summary>
    public bool oneWay;
}
