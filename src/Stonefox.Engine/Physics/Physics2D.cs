namespace Stonefox.Engine.Physics;

public enum BodyKind { Dynamic, Kinematic, Static }

/// <summary>Friction and bounciness shared by the colliders that name it.</summary>
public sealed class PhysicsMaterial2D(float friction = 0.4f, float bounciness = 0f)
{
    public float friction = friction;
    public float bounciness = bounciness;
}

/// <summary>A rigid body; without one, an object's colliders are fixed in place (code may still move them).</summary>
public sealed class Rigidbody2D : Component
{
    public BodyKind bodyType = BodyKind.Dynamic;
    public float mass = 1f;
    /// <summary>Multiplies the world gravity for this body.</summary>
    public float gravityScale = 1f;
    public float linearDamping;
    public float angularDamping = 0.05f;
    public bool bullet;
    public bool fixedRotation;

    internal PhysicsWorld.BodyEntry? entry;
    private Vec2 _pendingVelocity;
    private bool _hasPendingVelocity;
    private Vec2 _pendingImpulse;

    public Vec2 velocity
    {
        get => entry?.Body is { } b ? new Vec2(b.LinearVelocity.X, b.LinearVelocity.Y)
            : _hasPendingVelocity ? _pendingVelocity : Vec2.Zero;
        set
        {
            if (entry?.Body is { } b) b.LinearVelocity = new(value.x, value.y);
            else { _pendingVelocity = value; _hasPendingVelocity = true; }
        }
    }

    public void AddImpulse(Vec2 impulse)
    {
        if (entry?.Body is { } b)
        {
            b.Awake = true;
            b.ApplyLinearImpulse(new nkast.Aether.Physics2D.Common.Vector2(impulse.x, impulse.y));
        }
        else _pendingImpulse += impulse;
    }

    internal void ApplyPending()
    {
        if (entry?.Body is not { } b) return;
        if (_hasPendingVelocity) b.LinearVelocity = new(_pendingVelocity.x, _pendingVelocity.y);
        if (_pendingImpulse != Vec2.Zero) b.ApplyLinearImpulse(new nkast.Aether.Physics2D.Common.Vector2(_pendingImpulse.x, _pendingImpulse.y));
        _hasPendingVelocity = false;
        _pendingImpulse = Vec2.Zero;
    }
}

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

/// <summary>An axis-aligned box in the object's own coordinates (it turns and scales with the object).</summary>
public sealed class BoxCollider2D : Collider2D
{
    public Vec2 size = new(1, 1);
}

public sealed class CircleCollider2D : Collider2D
{
    public float radius = 0.5f;
}

/// <summary>Settings of the physics world that game code reads.</summary>
public static class PhysicsSettings
{
    /// <summary>Downward pull of the world in units per second squared; the one place it is defined.</summary>
    public const float GravityY = -9.81f;

    /// <summary>The general (3D) gravity vector; the 2D world uses its x and y.</summary>
    public static Vec3 gravity => new(0f, GravityY, 0f);
}
