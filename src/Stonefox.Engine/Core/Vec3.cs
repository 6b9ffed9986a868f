/*
 * Provides the three-component vector for positions, scales and angles, as a mutable struct copied
 * on assignment. Operators return new values, and both Equals overloads rely on the exact
 * comparison in ==.
 */
namespace Stonefox.Engine;

/// <summary>Three 32-bit floats: world positions, local scales and Euler angles in degrees.</summary>
public struct Vec3(float x, float y, float z) : IEquatable<Vec3>
{
    public float x = x;
    public float y = y;
    public float z = z;

    public static readonly Vec3 Zero = new(0, 0, 0);
    /// <summary>
    /// The neutral scale; a default-initialised Vec3 is all zeros instead, so scales must start
    /// from this.
    /// </summary>
    public static readonly Vec3 One = new(1, 1, 1);

    public readonly float Magnitude => MathF.Sqrt(x * x + y * y + z * z);

    public static Vec3 operator +(Vec3 a, Vec3 b) => new(a.x + b.x, a.y + b.y, a.z + b.z);
    public static Vec3 operator -(Vec3 a, Vec3 b) => new(a.x - b.x, a.y - b.y, a.z - b.z);
    public static Vec3 operator *(Vec3 a, float k) => new(a.x * k, a.y * k, a.z * k);
    public static Vec3 operator *(float k, Vec3 a) => new(a.x * k, a.y * k, a.z * k);
    /// <summary>
    /// No tolerance is applied, so 0.1f + 0.2f style rounding differences can make two nearly equal
    /// vectors differ.
    /// </summary>
    public static bool operator ==(Vec3 a, Vec3 b) => a.x == b.x && a.y == b.y && a.z == b.z;
    public static bool operator !=(Vec3 a, Vec3 b) => !(a == b);
    /// <summary>
    /// Drops z, hence the required cast.
    /// </summary>
    public static explicit operator Vec2(Vec3 v) => new(v.x, v.y);

    public readonly bool Equals(Vec3 o) => this == o;
    public override readonly bool Equals(object? obj) => obj is Vec3 o && this == o;
    public override readonly int GetHashCode() => HashCode.Combine(x, y, z);
    public override readonly string ToString() => $"({x:0.#####}, {y:0.#####}, {z:0.#####})";
}
