/*
 * Provides the two-component vector used for plane arithmetic, as a mutable struct that is copied
 * on assignment. Operators return new values, and both Equals overloads go through ==, which
 * compares exactly.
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
            // The threshold keeps a tiny length from being divided by; (0, 2) gives (0, 1), while
            // (0, 0.000001) gives zero.
            return m > 1e-5f ? new Vec2(x / m, y / m) : Zero;
        }
    }

    public static Vec2 operator +(Vec2 a, Vec2 b) => new(a.x + b.x, a.y + b.y);
    public static Vec2 operator -(Vec2 a, Vec2 b) => new(a.x - b.x, a.y - b.y);
    public static Vec2 operator -(Vec2 a) => new(-a.x, -a.y);
    public static Vec2 operator *(Vec2 a, float k) => new(a.x * k, a.y * k);
    public static Vec2 operator *(float k, Vec2 a) => new(a.x * k, a.y * k);
    /// <summary>
    /// A zero k raises no exception; the result holds infinities or NaN.
    /// </summary>
    public static Vec2 operator /(Vec2 a, float k) => new(a.x / k, a.y / k);
    public static bool operator ==(Vec2 a, Vec2 b) => a.x == b.x && a.y == b.y;
    public static bool operator !=(Vec2 a, Vec2 b) => !(a == b);
    /// <summary>
    /// Implicit since nothing is lost, which lets a Vec2 stand where a Vec3 is expected, at z = 0.
    /// </summary>
    public static implicit operator Vec3(Vec2 v) => new(v.x, v.y, 0);

    public readonly bool Equals(Vec2 o) => this == o;
    public override readonly bool Equals(object? obj) => obj is Vec2 o && this == o;
    public override readonly int GetHashCode() => HashCode.Combine(x, y);
    public override readonly string ToString() => $"({x:0.#####}, {y:0.#####})";
}
