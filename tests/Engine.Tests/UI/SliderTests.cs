/*
 * Checks that a slider clamps, rounds and announces its value, moves its fill to match and takes
 * presses along its bar. Make builds a fresh headless world, which the calling test disposes
 * through a using declaration. Tests then set the value or send a click, and step a frame before
 * reading laid-out sizes.
 */
using Engine.UI;

namespace Engine.Tests.UI;

public class SliderTests
{
    private static (World World, Slider Slider, UiRect Fill) Make()
    {
        var world = UiFixture.World(800, 600);
        var canvas = UiFixture.Canvas(world);
        var bar = UiFixture.Element(canvas.Object, "bar", Vec2.Zero, new Vec2(400, 20));
        var fill = UiFixture.Element(bar.Object, "fill", Vec2.Zero, Vec2.Zero);
        fill.anchorMin = Vec2.Zero;
        // Both anchors at x 0 and a zero size make the fill start empty. The slider widens it by
        // moving anchorMax.x, so 0.25 covers 100 of the bar's 400 units.
        fill.anchorMax = new Vec2(0, 1);
        var slider = bar.Object.AddComponent<Slider>(s => s.fillRect = fill);
        world.Step(1f / 60f);
        return (world, slider, fill);
    }

    [Theory]
    [InlineData(0.25f, 0.25f)]
    [InlineData(-1f, 0f)]
    [InlineData(3f, 1f)]
    [InlineData(float.NaN, 0f)]
    public void ValueIsClampedAndDrivesTheFill(float set, float expected)
    {
        var (world, slider, fill) = Make();
        using var _ = world;

        slider.Value = set;
        world.Step(1f / 60f);

        Assert.Equal(expected, slider.Value);
        Assert.Equal(expected, fill.anchorMax.x);
        Assert.Equal(new Vec2(400 * expected, 20), fill.Size);
    }

    [Fact]
    public void ChangesAreAnnouncedOnce()
    {
        var (world, slider, _) = Make();
        using var _w = world;
        var seen = new List<float>();
        slider.onValueChanged.AddListener(seen.Add);

        slider.Value = 0.5f;
        slider.Value = 0.5f;
        // Stores 0.7 silently, so seen skips it; the 2 that follows is clamped first and announced
        // as 1.
        slider.SetValueWithoutNotify(0.7f);
        slider.Value = 2f;

        Assert.Equal(new[] { 0.5f, 1f }, seen);
    }

    [Fact]
    public void RangeAndWholeNumbersShapeTheValue()
    {
        var (world, slider, _) = Make();
        using var _w = world;
        slider.minValue = 10;
        slider.maxValue = 20;
        slider.wholeNumbers = true;

        slider.Value = 13.6f;

        // 13.6 rounds to 14, and (14 - 10) / (20 - 10) gives 0.4.
        Assert.Equal(14f, slider.Value);
        Assert.Equal(0.4f, slider.NormalizedValue, 4);
    }

    [Fact]
    public void PressingAlongTheBarSetsTheValueUnlessNotInteractable()
    {
        var (world, slider, _) = Make();
        using var _w = world;

        UiFixture.Click(world, new Vec2(500, 300)); // three quarters along the 400-wide bar from x = 200
        Assert.Equal(0.75f, slider.Value, 4);

        slider.interactable = false;
        // If it were taken, this press would give (250 - 200) / 400 = 0.125.
        UiFixture.Click(world, new Vec2(250, 300));
        Assert.Equal(0.75f, slider.Value, 4);
    }
}
