/*
 * Supplies the vector value types that the engine passes around for plane and world coordinates.
 * Both are mutable structs, so assignment copies the components and changing a copy leaves the
 * source alone. Operators build new values, and equality goes through == in each type, so the two
 * Equals overloads agree with it. A Vec2 widens to Vec3 silently, while the way back needs a cast.
 */
namespace Stonefox.Engine;

/// <summary>Two 32-bit floats: positions, velocities and sizes in the plane.</summary>
public struct Vec2(float x, float y) : IEquatable<Vec2>
{
    public float x = x;
    public float y = y;

    public static readonly Vec2 Zero = new(0, 0);

    public readonly float Magnitude => MathF.Sqrt(x * x + y * y);

    /// <summary>Unit vector, or zero when the length is 0.00001 or less (as the platform's normalise does).</summary>
    public readonly Vec2 Normalized
    {
        get
        {
            float m = Magnitude;
            // Dividing by the length gives length 1: (3, 4) has m = 5 and becomes (0.6, 0.8). A
            // NaN length fails the comparison and also gives zero.
            return m > 1e-5f ? new Vec2(x / m, y / m) : Zero;
        }
    }

    public static Vec2 operator +(Vec2 a, Vec2 b) => new(a.x + b.x, a.y + b.y);
    public static Vec2 operator -(Vec2 a, Vec2 b) => new(a.x - b.x, a.y - b.y);
    public static Vec2 operator -(Vec2 a) => new(-a.x, -a.y);
    public static Vec2 operator *(Vec2 a, float k) => new(a.x * k, a.y * k);
    public static Vec2 operator *(float k, Vec2 a) => new(a.x * k, a.y * k);
    /// <summary>
    /// Float division does not throw: a k of 0 gives infinities, or NaN for a zero component.
    /// </summary>
    public static Vec2 operator /(Vec2 a, float k) => new(a.x / k, a.y / k);
    /// <summary>
    /// Exact comparison without tolerance, so values that differ by rounding are unequal, and a NaN
    /// component makes a vector unequal even to itself.
    /// </summary>
    public static bool operator ==(Vec2 a, Vec2 b) => a.x == b.x && a.y == b.y;
    public static bool operator !=(Vec2 a, Vec2 b) => !(a == b);
    public static implicit operator Vec3(Vec2 v) => new(v.x, v.y, 0);

    public readonly bool Equals(Vec2 o) => this == o;
    public override readonly bool Equals(object? obj) => obj is Vec2 o && this == o;
    public override readonly int GetHashCode() => HashCode.Combine(x, y);
    public override readonly string ToString() => $"({x:0.#####}, {y:0.#####})";
}

/// <summary>Three 32-bit floats: world positions, local scales and Euler angles in degrees.</summary>
public struct Vec3(float x, float y, float z) : IEquatable<Vec3>
{
    public float x = x;
    public float y = y;
    public float z = z;

    public static readonly Vec3 Zero = new(0, 0, 0);
    public static readonly Vec3 One = new(1, 1, 1);

    public readonly float Magnitude => MathF.Sqrt(x * x + y * y + z * z);

    public static Vec3 operator +(Vec3 a, Vec3 b) => new(a.x + b.x, a.y + b.y, a.z + b.z);
    public static Vec3 operator -(Vec3 a, Vec3 b) => new(a.x - b.x, a.y - b.y, a.z - b.z);
    public static Vec3 operator *(Vec3 a, float k) => new(a.x * k, a.y * k, a.z * k);
    public static Vec3 operator *(float k, Vec3 a) => new(a.x * k, a.y * k, a.z * k);
    public static bool operator ==(Vec3 a, Vec3 b) => a.x == b.x && a.y == b.y && a.z == b.z;
    public static bool operator !=(Vec3 a, Vec3 b) => !(a == b);
    /// <summary>
    /// Explicit because z is lost: (1, 2, 3) becomes (1, 2).
    /// </summary>
    public static explicit operator Vec2(Vec3 v) => new(v.x, v.y);

    public readonly bool Equals(Vec3 o) => this == o;
    public override readonly bool Equals(object? obj) => obj is Vec3 o && this == o;
    public override readonly int GetHashCode() => HashCode.Combine(x, y, z);
    public override readonly string ToString() => $"({x:0.#####}, {y:0.#####}, {z:0.#####})";
}
