namespace Stonefox.Engine.Physics;

/// <summary>Settings of the physics world that game code reads.</summary>
public static class PhysicsSettings
{
    /// <summary>Downward pull of the world in units per second squared; the one place it is defined.</summary>
    public const float GravityY = -9.81f;

    /// <summary>The general (3D) gravity vector; the 2D world uses its x and y.</summary>
    public static Vec3 gravity => new(0f, GravityY, 0f);
}
