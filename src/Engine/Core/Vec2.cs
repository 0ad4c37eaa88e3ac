/*
 * Supplies the 2D arithmetic for positions and sizes as a mutable value type, copied on
 * assignment. Operators and helpers work per component and return new vectors, while lengths and
 * distances come from Magnitude. It converts to Vec3 implicitly, since nothing is lost, but back
 * only by a cast, since z is dropped.
 */
using System.Globalization;

namespace Engine;

/// <summary>A 2D vector of 32-bit floats. Its text form is "(x, y)" with two decimals.</summary>
public struct Vec2 : IEquatable<Vec2>, IFormattable
{
    public float x;
    public float y;

    public Vec2(float x, float y)
    {
        this.x = x;
        this.y = y;
    }

    public static Vec2 Zero => default;
    public static Vec2 One => new(1f, 1f);

    public readonly float Magnitude => MathF.Sqrt((x * x) + (y * y));
    /// <summary>
    /// Avoids the square root, which is enough for comparing lengths, provided the limit is squared
    /// as well.
    /// </summary>
    public readonly float SqrMagnitude => (x * x) + (y * y);

    public readonly Vec2 Normalized
    {
        get
        {
            float m = Magnitude;
            // (3, 4) has length 5 and gives (0.6, 0.8). A length of 1e-5 or less gives Zero, so a
            // zero vector never causes a division by zero; callers can't count on a result of
            // length 1.
            return m > 1e-5f ? new Vec2(x / m, y / m) : Zero;
        }
    }

    public static float Distance(Vec2 a, Vec2 b) => (a - b).Magnitude;
    public static float Dot(Vec2 a, Vec2 b) => (a.x * b.x) + (a.y * b.y);
    public static Vec2 Lerp(Vec2 a, Vec2 b, float t)
    {
        // Clamping stops the result running past either end: t of 1.5 gives b.
        t = Math.Clamp(t, 0f, 1f);
        return new Vec2(a.x + ((b.x - a.x) * t), a.y + ((b.y - a.y) * t));
    }

    public static Vec2 Scale(Vec2 a, Vec2 b) => new(a.x * b.x, a.y * b.y);

    public static Vec2 operator +(Vec2 a, Vec2 b) => new(a.x + b.x, a.y + b.y);
    public static Vec2 operator -(Vec2 a, Vec2 b) => new(a.x - b.x, a.y - b.y);
    public static Vec2 operator -(Vec2 a) => new(-a.x, -a.y);
    public static Vec2 operator *(Vec2 a, float d) => new(a.x * d, a.y * d);
    public static Vec2 operator *(float d, Vec2 a) => new(a.x * d, a.y * d);
    /// <summary>
    /// Float division does not throw: a zero divisor gives infinities or NaN.
    /// </summary>
    public static Vec2 operator /(Vec2 a, float d) => new(a.x / d, a.y / d);
    /// <summary>
    /// Compares exactly, with no tolerance, so results reached by different rounding can differ.
    /// </summary>
    public static bool operator ==(Vec2 a, Vec2 b) => a.x == b.x && a.y == b.y;
    public static bool operator !=(Vec2 a, Vec2 b) => !(a == b);

    public static implicit operator Vec3(Vec2 v) => new(v.x, v.y, 0f);
    public static explicit operator Vec2(Vec3 v) => new(v.x, v.y);

    public readonly bool Equals(Vec2 other) => x.Equals(other.x) && y.Equals(other.y);
    public override readonly bool Equals(object? obj) => obj is Vec2 v && Equals(v);
    public override readonly int GetHashCode() => HashCode.Combine(x, y);

    public override readonly string ToString() => ToString("F2", CultureInfo.InvariantCulture);
    public readonly string ToString(string? format, IFormatProvider? provider)
    {
        format ??= "F2";
        provider ??= CultureInfo.InvariantCulture;
        return "(" + x.ToString(format, provider) + ", " + y.ToString(format, provider) + ")";
    }
}
