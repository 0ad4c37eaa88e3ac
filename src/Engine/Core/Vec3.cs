/*
 * Supplies 3D vector arithmetic as a mutable value type, copied on assignment. Subtraction feeds
 * Magnitude to give Distance, and Lerp is built from the operators, so a change to those reaches
 * both. Equality comes in two forms, == and Equals, which part ways only on NaN. All text output
 * ends in the two-argument ToString, which falls back to two decimals and invariant culture.
 */
using System.Globalization;

namespace Engine;

/// <summary>A 3D vector of 32-bit floats. Its text form is "(x, y, z)" with two decimals.</summary>
public struct Vec3 : IEquatable<Vec3>, IFormattable
{
    public float x;
    public float y;
    public float z;

    public Vec3(float x, float y, float z)
    {
        this.x = x;
        this.y = y;
        this.z = z;
    }

    /// <summary>
    /// Places a 2D point on the plane z = 0, as the implicit conversion from Vec2 does.
    /// </summary>
    public Vec3(float x, float y)
        : this(x, y, 0f)
    {
    }

    public static Vec3 Zero => default;
    public static Vec3 One => new(1f, 1f, 1f);
    public static Vec3 Forward => new(0f, 0f, 1f);

    public readonly float Magnitude => MathF.Sqrt((x * x) + (y * y) + (z * z));

    public readonly Vec3 Normalized
    {
        get
        {
            float m = Magnitude;
            // Vectors of length 1e-5 or less become Zero instead of being divided by a tiny or
            // zero length, so test for Zero before relying on a direction.
            return m > 1e-5f ? new Vec3(x / m, y / m, z / m) : Zero;
        }
    }

    public static float Distance(Vec3 a, Vec3 b) => (a - b).Magnitude;
    /// <summary>
    /// Zero for perpendicular vectors and negative when they point more than 90 degrees apart.
    /// </summary>
    public static float Dot(Vec3 a, Vec3 b) => (a.x * b.x) + (a.y * b.y) + (a.z * b.z);
    /// <summary>
    /// Gives a vector perpendicular to both inputs, and order matters: (1, 0, 0) with (0, 1, 0)
    /// gives (0, 0, 1), and swapping them flips the sign. Parallel inputs give zero.
    /// </summary>
    public static Vec3 Cross(Vec3 a, Vec3 b) =>
        new((a.y * b.z) - (a.z * b.y), (a.z * b.x) - (a.x * b.z), (a.x * b.y) - (a.y * b.x));
    public static Vec3 Lerp(Vec3 a, Vec3 b, float t)
    {
        t = Math.Clamp(t, 0f, 1f);
        return a + ((b - a) * t);
    }

    public static Vec3 Scale(Vec3 a, Vec3 b) => new(a.x * b.x, a.y * b.y, a.z * b.z);

    public static Vec3 operator +(Vec3 a, Vec3 b) => new(a.x + b.x, a.y + b.y, a.z + b.z);
    public static Vec3 operator -(Vec3 a, Vec3 b) => new(a.x - b.x, a.y - b.y, a.z - b.z);
    public static Vec3 operator -(Vec3 a) => new(-a.x, -a.y, -a.z);
    public static Vec3 operator *(Vec3 a, float d) => new(a.x * d, a.y * d, a.z * d);
    public static Vec3 operator *(float d, Vec3 a) => new(a.x * d, a.y * d, a.z * d);
    public static Vec3 operator /(Vec3 a, float d) => new(a.x / d, a.y / d, a.z / d);
    public static bool operator ==(Vec3 a, Vec3 b) => a.x == b.x && a.y == b.y && a.z == b.z;
    public static bool operator !=(Vec3 a, Vec3 b) => !(a == b);

    /// <summary>
    /// Equals uses float.Equals, under which NaN matches NaN, so such a vector can still be found
    /// as a dictionary key; == says it differs from itself.
    /// </summary>
    public readonly bool Equals(Vec3 other) => x.Equals(other.x) && y.Equals(other.y) && z.Equals(other.z);
    public override readonly bool Equals(object? obj) => obj is Vec3 v && Equals(v);
    public override readonly int GetHashCode() => HashCode.Combine(x, y, z);

    public override readonly string ToString() => ToString("F2", CultureInfo.InvariantCulture);
    public readonly string ToString(string? format, IFormatProvider? provider)
    {
        // Null arguments take the defaults, so only a caller that passes a provider gets
        // culture-specific separators.
        format ??= "F2";
        provider ??= CultureInfo.InvariantCulture;
        return "(" + x.ToString(format, provider) + ", " + y.ToString(format, provider) + ", "
            + z.ToString(format, provider) + ")";
    }
}
