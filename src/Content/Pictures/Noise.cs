/*
 * Turns a seed into repeatable smooth noise: Hash gives each integer grid point a fixed number,
 * Value blends the four around a position, and Fractal sums Value at rising frequency and falling
 * weight. Only the seed is stored, so results don't depend on call order.
 */
namespace Content.Pictures;

/// <summary>Seeded value noise and fractal sums of it; the same seed always gives the same picture.</summary>
internal readonly struct Noise
{
    private readonly int seed;

    public Noise(int seed) => this.seed = seed;

    public float Hash(int x, int y)
    {
        unchecked
        {
            uint h = (uint)(x * 374761393) + (uint)(y * 668265263) + (uint)(seed * 2147483647);
            h = (h ^ (h >> 13)) * 1274126177u;
            h ^= h >> 16;
            // The low 24 bits fit a float exactly, so the result spans 0 to 1, both included.
            return (h & 0xFFFFFF) / (float)0xFFFFFF;
        }
    }

    public float Value(float x, float y)
    {
        // Floor, unlike a cast, rounds down below zero: -0.25 gives cell -1 and fraction 0.75.
        int x0 = (int)MathF.Floor(x);
        int y0 = (int)MathF.Floor(y);
        float fx = x - x0;
        float fy = y - y0;
        // The curve is flat at 0 and 1, so neighbouring cells join without a crease; 0.25 becomes
        // 0.15625.
        float sx = fx * fx * (3 - (2 * fx));
        float sy = fy * fy * (3 - (2 * fy));
        float a = Hash(x0, y0);
        float b = Hash(x0 + 1, y0);
        float c = Hash(x0, y0 + 1);
        float d = Hash(x0 + 1, y0 + 1);
        return Lerp(Lerp(a, b, sx), Lerp(c, d, sx), sy);
    }

    /// <summary>Fractal sum of octaves, roughly in [0, 1].</summary>
    public float Fractal(float x, float y, int octaves = 5)
    {
        float sum = 0f;
        float amp = 0.5f;
        float norm = 0f;
        for (int i = 0; i < octaves; i++)
        {
            sum += Value(x, y) * amp;
            norm += amp;
            x *= 2.03f;
            y *= 2.03f;
            amp *= 0.5f;
        }

        // Dividing by the summed weights (0.75 for two octaves) keeps the range; octaves must be
        // at least 1, as zero gives NaN.
        return sum / norm;
    }

    public static float Lerp(float a, float b, float t) => a + ((b - a) * t);
}
