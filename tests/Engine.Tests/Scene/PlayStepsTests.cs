/*
 * Drives small worlds through Play's shared steps, waiting on a condition and tapping an element
 * by name, and checks both the normal result and that a step which cannot succeed throws
 * PlayException.
 */
using Engine.Tests.UI;
using Engine.UI;
using TestSupport;

namespace Engine.Tests.Scene;

/// <summary>The shared play steps the test projects drive scenes with.</summary>
public class PlayStepsTests
{
    [Fact]
    public void Run_until_counts_the_frames_a_condition_took_and_fails_past_its_limit()
    {
        using var world = World.CreateHeadless();
        Assert.Equal(0, Play.RunUntil(world, () => true, 0));
        Assert.Equal(3, Play.RunUntil(world, () => world.Time.FrameCount == 3, 10));

        var late = Assert.Throws<PlayException>(() => Play.RunUntil(world, () => false, 5));
        Assert.Contains("5", late.Message, StringComparison.Ordinal);
        // Three frames from the earlier wait plus five from the failed one: a wait that gives up
        // has used its whole limit and no more.
        Assert.Equal(8, world.Time.FrameCount);
    }

    [Fact]
    public void A_tap_on_a_name_finds_the_object_on_screen_and_a_missing_or_hidden_one_fails()
    {
        using var world = UiFixture.World(800, 600);
        var canvas = UiFixture.Canvas(world);
        var rect = UiFixture.Element(canvas.Object, "Start", new Vec2(-200, 100), new Vec2(120, 60));
        int clicks = 0;
        rect.Object.AddComponent<UiButton>().onClick.AddListener(() => clicks++);
        UiFixture.Element(canvas.Object, "Hidden", Vec2.Zero, new Vec2(10, 10)).Object.SetActive(false);

        // The element's offset is added to the middle of the 800 by 600 screen: 400 - 200 = 200
        // and 300 + 100 = 400.
        Assert.Equal(new Vec2(200, 400), Play.ScreenPointOf(rect.Object));
        Play.Tap(world, "Start");
        Assert.Equal(1, clicks);
        Assert.Throws<PlayException>(() => Play.Tap(world, "Stat"));
        Assert.Throws<PlayException>(() => Play.Tap(world, "Hidden"));
    }
}
