/*
 * Holds a colour as a plain mutable value, copied on assignment, with blending, tinting,
 * comparison and text output. Its operations return new colours and leave their operands alone.
 * Alpha is treated like the other three channels throughout, and only the blend factor of Lerp is
 * clamped, so channel values outside 0 to 1 pass through unchanged.
 */
using System.Globalization;

namespace Engine;

/// <summary>An RGBA colour of four floats from 0 to 1.</summary>
public struct Rgba : IEquatable<Rgba>, IFormattable
{
    public float r;
    public float g;
    public float b;
    public float a;

    public Rgba(float r, float g, float b, float a = 1f)
    {
        this.r = r;
        this.g = g;
        this.b = b;
        this.a = a;
    }

    public static Rgba White => new(1f, 1f, 1f, 1f);
    public static Rgba Black => new(0f, 0f, 0f, 1f);
    public static Rgba Clear => new(0f, 0f, 0f, 0f);
    public static Rgba Red => new(1f, 0f, 0f, 1f);
    public static Rgba Green => new(0f, 1f, 0f, 1f);
    public static Rgba Blue => new(0f, 0f, 1f, 1f);
    public static Rgba Yellow => new(1f, 0.92156863f, 0.015686275f, 1f);
    public static Rgba Gray => new(0.5f, 0.5f, 0.5f, 1f);

    public readonly Rgba WithAlpha(float alpha) => new(r, g, b, alpha);

    /// <summary>
    /// Alpha is blended too: Clear to White at 0.25 gives 0.25 in all four channels. A factor
    /// outside 0 to 1 gives the nearer end colour.
    /// </summary>
    public static Rgba Lerp(Rgba x, Rgba y, float t)
    {
        t = Math.Clamp(t, 0f, 1f);
        return new Rgba(x.r + ((y.r - x.r) * t), x.g + ((y.g - x.g) * t), x.b + ((y.b - x.b) * t), x.a + ((y.a - x.a) * t));
    }

    /// <summary>
    /// Tints channel by channel, so White leaves a colour unchanged and two alphas of 0.5 give
    /// 0.25.
    /// </summary>
    public static Rgba operator *(Rgba x, Rgba y) => new(x.r * y.r, x.g * y.g, x.b * y.b, x.a * y.a);
    public static bool operator ==(Rgba x, Rgba y) => x.r == y.r && x.g == y.g && x.b == y.b && x.a == y.a;
    public static bool operator !=(Rgba x, Rgba y) => !(x == y);

    /// <summary>
    /// Unlike ==, float.Equals treats NaN as equal to itself, so a colour holding NaN still equals
    /// its own copy.
    /// </summary>
    public readonly bool Equals(Rgba other) => r.Equals(other.r) && g.Equals(other.g) && b.Equals(other.b) && a.Equals(other.a);
    public override readonly bool Equals(object? obj) => obj is Rgba c && Equals(c);
    public override readonly int GetHashCode() => HashCode.Combine(r, g, b, a);

    /// <summary>Colours print like the engine's default "RGBA(1.000, 0.000, 0.000, 1.000)".</summary>
    public override readonly string ToString() => ToString("F3", CultureInfo.InvariantCulture);
    /// <summary>
    /// The format applies to each channel; a null provider means invariant culture, not the current
    /// one.
    /// </summary>
    public readonly string ToString(string? format, IFormatProvider? provider)
    {
        format ??= "F3";
        provider ??= CultureInfo.InvariantCulture;
        return "RGBA(" + r.ToString(format, provider) + ", " + g.ToString(format, provider) + ", "
            + b.ToString(format, provider) + ", " + a.ToString(format, provider) + ")";
    }
}
