namespace Engine;

/// <summary>The shared uniform random generator; seedable for tests and replays.</summary>
public sealed class Rng
{
    private const int STEPS = 1 << 24;
    private Random random;

    public Rng(int? seed = null) => random = seed is int s ? new Random(s) : new Random();

    public void Reseed(int seed) => random = new Random(seed);

    /// <summary>A float in the closed interval [min, max]; both ends can occur.</summary>
    public float Range(float min, float max)
    {
        float t = random.Next(STEPS + 1) / (float)STEPS;
        return min + ((max - min) * t);
    }

    /// <summary>An int in [min, max).</summary>
    public int Range(int min, int maxExclusive) => maxExclusive <= min ? min : random.Next(min, maxExclusive);

    /// <summary>A float in [0, 1].</summary>
    public float Value => Range(0f, 1f);
}
