/*
 * Checks how a world's clock advances when frames are stepped by hand. Each test makes its own
 * headless world, steps it, and reads the scaled time, the real time and the frame count. The
 * frame count moves even when no time passes, so it tells a refused step from an empty one.
 */
namespace Engine.Tests.Core;

public class FrameClockTests
{
    [Theory]
    [InlineData(1f, 0.5f, 0.5f)]
    [InlineData(0f, 0.5f, 0f)]
    [InlineData(2f, 0.25f, 0.5f)]
    [InlineData(-1f, 0.5f, 0f)] // a negative scale is taken as 0
    public void TheScaledStepIsTheRealStepTimesTheScale(float scale, float step, float expected)
    {
        using var world = World.CreateHeadless();
        world.Time.TimeScale = scale;
        world.Step(step);
        world.Step(step);
        Assert.Equal(expected, world.Time.DeltaTime);
        // Total scaled time follows the scale while real time does not: at scale 2 and step 0.25,
        // two steps give 1 scaled second and 0.5 real ones.
        Assert.Equal(2 * expected, world.Time.Time);
        Assert.Equal(2 * step, world.Time.RealTime);
        Assert.Equal(2, world.Time.FrameCount);
    }

    [Theory]
    [InlineData(-0.1f)]
    [InlineData(float.NaN)]
    public void ABadStepCountsAsNoTime(float step)
    {
        using var world = World.CreateHeadless();
        // A negative or NaN step adds no time, but the frame still runs and is counted.
        world.Step(step);
        Assert.Equal(0f, world.Time.Time);
        Assert.Equal(1, world.Time.FrameCount);
    }

    [Fact]
    public void RunForStepsUntilTheSecondsHavePassed()
    {
        using var world = World.CreateHeadless();
        world.RunFor(1f, 0.1f);
        Assert.Equal(10, world.Time.FrameCount);
        // Two steps cover only 0.2 of the 0.25 seconds, so a third is taken: 10 + 3 = 13 frames.
        world.RunFor(0.25f, 0.1f);
        Assert.Equal(13, world.Time.FrameCount);
    }

    [Fact]
    public void TheFixedDateOfAHeadlessWorldCanBeMoved()
    {
        using var world = World.CreateHeadless();
        var clock = Assert.IsType<FixedClock>(world.Clock);
        clock.Now = new DateTime(2030, 5, 6);
        Assert.Equal(new DateTime(2030, 5, 6), world.Clock.Now);
    }

    [Fact]
    public void AFrameCannotBeSteppedFromInsideAFrame()
    {
        using var world = World.CreateHeadless();
        Exception? caught = null;
        // The nested call is recorded inside the update, and ??= stops further attempts once an
        // exception is held. The final count of 2 shows that the refused step added no frame.
        new SceneObject(world, "o").AddComponent<Hook>(h => h.onUpdate = () => caught ??= Record.Exception(() => world.Step(0.1f)));
        world.Step(0.1f);
        world.Step(0.1f);
        Assert.IsType<InvalidOperationException>(caught);
        Assert.Equal(2, world.Time.FrameCount);
    }
}
