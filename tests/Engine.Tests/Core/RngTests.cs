/*
 * Checks the seeded random source: repeatability for a seed, and the limits of its float and int
 * ranges. Float ranges may include both ends, whereas int ranges leave out the upper one. A
 * headless world takes its seed as an argument, so two worlds with the same seed draw the same
 * numbers.
 */
namespace Engine.Tests.Core;

public class RngTests
{
    [Fact]
    public void TheSameSeedGivesTheSameSequence()
    {
        var a = new Rng(42);
        var b = new Rng(42);
        var first = Enumerable.Range(0, 20).Select(_ => a.Range(-100f, 100f)).ToArray();
        // The sequence is lazy, so b makes its 20 draws during this assertion; Reseed then has to
        // take it back to the start.
        Assert.Equal(first, Enumerable.Range(0, 20).Select(_ => b.Range(-100f, 100f)));
        b.Reseed(42);
        Assert.Equal(first, Enumerable.Range(0, 20).Select(_ => b.Range(-100f, 100f)));
        Assert.NotEqual(first, Enumerable.Range(0, 20).Select(_ => new Rng(43).Range(-100f, 100f)));
    }

    [Theory]
    [InlineData(-200f, 200f)]
    [InlineData(0f, 1f)]
    [InlineData(5f, 5f)]
    [InlineData(3f, -3f)]
    public void FloatsStayInsideTheClosedInterval(float min, float max)
    {
        var rng = new Rng(7);
        // The bounds may be given in reverse, as in (3, -3), so they are put in order before the
        // check.
        float lo = Math.Min(min, max), hi = Math.Max(min, max);
        for (int i = 0; i < 2000; i++)
        {
            float v = rng.Range(min, max);
            Assert.InRange(v, lo, hi);
        }
    }

    [Fact]
    public void IntRangesExcludeTheirUpperEndAndADegenerateOneGivesItsLowerEnd()
    {
        var rng = new Rng(3);
        // With 500 draws from three values, missing one is practically impossible, so the distinct
        // set shows that 0 can occur and 3 does not.
        var seen = Enumerable.Range(0, 500).Select(_ => rng.Range(0, 3)).Distinct().OrderBy(v => v);
        Assert.Equal([0, 1, 2], seen);
        Assert.Equal(4, rng.Range(4, 4));
    }

    [Fact]
    public void AHeadlessWorldIsSeeded()
    {
        using var a = World.CreateHeadless(seed: 9);
        using var b = World.CreateHeadless(seed: 9);
        Assert.Equal(a.Random.Range(0f, 1f), b.Random.Range(0f, 1f));
    }
}
