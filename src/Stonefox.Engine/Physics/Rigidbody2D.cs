/*
 * Holds a body's settings and forwards velocity and impulses to the Aether body. Until
 * PhysicsWorld has created that body, requests are kept here; its sync then calls ApplyPending,
 * before the step runs.
 */
namespace Stonefox.Engine.Physics;

/// <summary>A rigid body; without one, an object's colliders are fixed in place (code may still move them).</summary>
public sealed class Rigidbody2D : Component
{
    public BodyKind bodyType = BodyKind.Dynamic;
    /// <summary>
    /// Used when fixtures are built or rebuilt; at zero or less, the mass computed from the shapes
    /// stays.
    /// </summary>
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
        // Before the body exists the last value set wins, whereas impulses add up.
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
            // Gravity is skipped for sleeping bodies, so a pushed one must be awake.
            b.Awake = true;
            b.ApplyLinearImpulse(new nkast.Aether.Physics2D.Common.Vector2(impulse.x, impulse.y));
        }
        else _pendingImpulse += impulse;
    }

    internal void ApplyPending()
    {
        if (entry?.Body is not { } b) return;
        // Velocity goes first, as setting it would overwrite the impulse: velocity 3 plus impulse
        // 4 at mass 2 gives 5.
        if (_hasPendingVelocity) b.LinearVelocity = new(_pendingVelocity.x, _pendingVelocity.y);
        if (_pendingImpulse != Vec2.Zero) b.ApplyLinearImpulse(new nkast.Aether.Physics2D.Common.Vector2(_pendingImpulse.x, _pendingImpulse.y));
        _hasPendingVelocity = false;
        _pendingImpulse = Vec2.Zero;
    }
}
