/*
 * Checks scrolling of a content taller than its viewport: by position, pointer drag, wheel and
 * scroll bar, and how the content is clipped. A shared helper builds a 200 high view over a 600
 * high content, which leaves 400 hidden units to scroll through. A normalised position of 1 is the
 * top and 0 the bottom, so the content's y is (1 - position) * 400. User input is held within that
 * range, while a position set from code is not. Input and drawing take effect when the world
 * steps.
 */
using Engine.Render;
using Engine.UI;

namespace Engine.Tests.UI;

public class ScrollViewTests
{
    /// <summary>A 200 x 200 viewport at the screen's centre over a 200 x 600 content hung from its top.</summary>
    private static (World World, ScrollView Scroll, UiRect Content) Make()
    {
        var world = UiFixture.World(800, 600);
        var canvas = UiFixture.Canvas(world);
        var view = UiFixture.Element(canvas.Object, "view", Vec2.Zero, new Vec2(200, 200));
        var content = UiFixture.Element(view.Object, "content", Vec2.Zero, new Vec2(200, 600), image: false);
        // With anchor and pivot at the top centre, the content's anchored y is simply the distance
        // scrolled: 0 at the top, 400 at the bottom.
        content.anchorMin = content.anchorMax = content.pivot = new Vec2(0.5f, 1f);
        var scroll = view.Object.AddComponent<ScrollView>(s => s.content = content);
        for (int i = 0; i < 3; i++)
        {
            // Three items of 200 fill the 600 without gaps. Their centres lie 100, 300 and 500
            // below the content's top, because the anchor is moved there on the next line.
            var item = UiFixture.Element(content.Object, "item" + i, new Vec2(0, -100 - (i * 200)), new Vec2(200, 200));
            item.anchorMin = item.anchorMax = new Vec2(0.5f, 1f);
        }

        world.Step(1f / 60f);
        return (world, scroll, content);
    }

    [Theory]
    [InlineData(1f, 0f)] // top of the content at the top of the view
    [InlineData(0f, 400f)] // bottom at the bottom
    [InlineData(0.5f, 200f)]
    [InlineData(1.5f, -200f)] // set positions are not clamped
    public void NormalisedPositionPlacesTheContent(float position, float contentY)
    {
        var (world, scroll, content) = Make();
        using var _ = world;

        scroll.VerticalNormalizedPosition = position;

        Assert.Equal(contentY, content.anchoredPosition.y, 3);
        Assert.Equal(position, scroll.VerticalNormalizedPosition, 4);
    }

    /// <summary>
    /// A value that is not finite is ignored, not clamped to an end. The content starts from the
    /// middle, so that a jump to either end would be noticed.
    /// </summary>
    [Theory]
    [InlineData(float.NaN, true)]
    [InlineData(float.NegativeInfinity, true)]
    [InlineData(float.PositiveInfinity, false)]
    public void A_position_that_is_no_number_leaves_the_content_where_it_is(float position, bool vertical)
    {
        var (world, scroll, content) = Make();
        using var _ = world;
        scroll.VerticalNormalizedPosition = 0.5f;
        var before = content.anchoredPosition;

        if (vertical)
        {
            scroll.VerticalNormalizedPosition = position;
        }
        else
        {
            scroll.HorizontalNormalizedPosition = position;
        }

        // A bad value could also spoil a later layout, so the position is checked only after a
        // full frame.
        world.Step(1f / 60f);
        Assert.Equal(before, content.anchoredPosition);
        Assert.Equal(0.5f, scroll.VerticalNormalizedPosition, 4);
    }

    [Fact]
    public void LevelRowFormulaMovesByTheRowsAbove()
    {
        var (world, scroll, content) = Make();
        using var _ = world;
        content.sizeDelta = new Vec2(200, 1260);

        // With a content of 1260 the hidden part is 1260 - 200 = 1060, and 1 - 420 / 1260 is two
        // thirds. The content thus moves up by a third of 1060, about 353.3, and not by 420,
        // because the position is a share of the hidden part rather than of the whole height.
        scroll.VerticalNormalizedPosition = 1f - (420f / 1260f);

        Assert.Equal(2f / 3f, scroll.VerticalNormalizedPosition, 4);
        Assert.Equal((1060f * 1f / 3f), content.anchoredPosition.y, 2); // a third of the 1060 hidden units
    }

    [Fact]
    public void DraggingStopsAtTheEnds()
    {
        var (world, scroll, content) = Make();
        using var _ = world;

        // Dragging up by 700 would carry the content past its end, so it stops at 400. The second
        // drag, down by 1300, brings it back to the top.
        UiFixture.Drag(world, new Vec2(400, 300), new Vec2(400, 320), new Vec2(400, 1000));
        Assert.Equal(0f, scroll.VerticalNormalizedPosition, 4);
        Assert.Equal(400f, content.anchoredPosition.y, 3);

        UiFixture.Drag(world, new Vec2(400, 300), new Vec2(400, 280), new Vec2(400, -1000));
        Assert.Equal(1f, scroll.VerticalNormalizedPosition, 4);
    }

    [Fact]
    public void WithoutDragToScrollOnlyTheWheelAndTheBarMoveTheContent()
    {
        var (world, scroll, content) = Make();
        using var _ = world;
        scroll.dragToScroll = false;

        UiFixture.Drag(world, new Vec2(400, 300), new Vec2(400, 320), new Vec2(400, 500));
        Assert.Equal(1f, scroll.VerticalNormalizedPosition, 4);
        Assert.False(scroll.IsDragging);

        // A bar 200 high right of the view: the handle is a third of it (200 of 600 in view).
        var canvas = scroll.Object.Parent!;
        var bar = UiFixture.Element(canvas, "bar", new Vec2(120, 0), new Vec2(20, 200));
        var handle = UiFixture.Element(bar.Object, "handle", Vec2.Zero, new Vec2(20, 10));
        // Keeps the handle out of hit tests, so a press on it reaches the bar, which does the
        // scrolling.
        handle.Object.GetComponent<UiImage>()!.hitTarget = false;
        var scrollBar = bar.Object.AddComponent<ScrollBar>(b =>
        {
            b.scrollView = scroll;
            b.handleRect = handle;
        });
        world.Step(1f / 60f);
        Assert.Equal(200f / 3f, handle.sizeDelta.y, 2);
        // The bar reaches 100 above its centre and the handle is 66.7 high, so its centre rests at
        // 100 - 33.3 = 66.7. At the bottom it is the same distance below.
        Assert.Equal(100f - (100f / 3f), handle.anchoredPosition.y, 2); // at the top

        UiFixture.Click(world, new Vec2(520, 200)); // the bar's bottom: the end of the list
        Assert.Equal(0f, scroll.VerticalNormalizedPosition, 3);
        Assert.Equal(-100f + (100f / 3f), handle.anchoredPosition.y, 2);

        // The handle's centre follows the pointer, and y 300 is the middle of the bar, so the
        // position is 0.5. Counting only the pointer's travel from the end would give 100 / 133.3
        // = 0.75 instead.
        UiFixture.Drag(world, new Vec2(520, 200), new Vec2(520, 300));
        Assert.Equal(0.5f, scroll.VerticalNormalizedPosition, 3);

        // One wheel unit moves the content by 20, as the wheel test shows, so 10 units cover
        // exactly the 200 from the middle to the top.
        world.Input.QueueScroll(new Vec2(400, 300), 10f);
        world.Step(1f / 60f);
        Assert.Equal(1f, scroll.VerticalNormalizedPosition, 4);
        Assert.Equal(100f - (100f / 3f), handle.anchoredPosition.y, 2);
    }

    [Fact]
    public void WheelScrollsBySensitivityWithinRange()
    {
        var (world, scroll, content) = Make();
        using var _ = world;

        world.Input.QueueScroll(new Vec2(400, 300), -2f); // towards the user: further down the list
        world.Step(1f / 60f);
        Assert.Equal(40f, content.anchoredPosition.y, 3);

        // Ten units up would move the content by 200 when only 40 are left, so it stops at the
        // top.
        world.Input.QueueScroll(new Vec2(400, 300), 10f);
        world.Step(1f / 60f);
        Assert.Equal(1f, scroll.VerticalNormalizedPosition, 4);

        // The view covers x 300 to 500 and y 200 to 400. Scrolling down from the top would be
        // possible here, so the unchanged 0 shows that the pointer's place matters.
        world.Input.QueueScroll(new Vec2(50, 50), -2f); // outside the view
        world.Step(1f / 60f);
        Assert.Equal(0f, content.anchoredPosition.y, 3);
    }

    [Fact]
    public void ContentIsClippedToTheViewportForDrawingAndHits()
    {
        var (world, scroll, _) = Make();
        using var _w = world;
        scroll.VerticalNormalizedPosition = 0.625f; // content up by 150: item0 spans 350..550, item1 150..350
        world.Step(1f / 60f);

        var drawn = world.DrawList.ToArray().Where(c => c.Object!.Name.StartsWith("item", StringComparison.Ordinal)).ToList();
        // The third item spans -50 to 150, wholly below the view's lower edge at 200, and gets no
        // draw command at all.
        Assert.Equal(new[] { "item0", "item1" }, drawn.Select(c => c.Object!.Name));
        Assert.All(drawn, c =>
        {
            Assert.True(c.Clipped);
            // The whole viewport is the clip, not the part of it that each item covers.
            Assert.Equal(new Rect(300, 200, 200, 200), c.Clip);
        });
        Assert.Equal("item0", world.EventSystem.HitTest(new Vec2(400, 380))!.Name);
        Assert.Equal("item1", world.EventSystem.HitTest(new Vec2(400, 250))!.Name);
        Assert.Null(world.EventSystem.HitTest(new Vec2(400, 180))); // item1, but below the view
    }

    [Fact]
    public void SwappingTheViewportMovesTheClip()
    {
        var (world, scroll, content) = Make();
        using var _ = world;
        var frame = world.FindObject("view")!;
        var inner = UiFixture.Element(frame, "inner", Vec2.Zero, new Vec2(100, 100), image: false);
        // Moved before the viewport is changed, so the first check shows that parenting alone does
        // not alter the clip: without a viewport set, the scroll view's own rectangle is used.
        content.Object.SetParent(inner.Object);
        world.Step(1f / 60f);
        Assert.Equal(new Rect(300, 200, 200, 200), world.DrawList.ToArray().First(c => c.Object!.Name == "item0").Clip);

        scroll.viewport = inner;
        world.Step(1f / 60f);

        // The inner rectangle is 100 square around the screen's centre (400, 300), which puts its
        // lower left corner at (350, 250).
        Assert.Equal(new Rect(350, 250, 100, 100), world.DrawList.ToArray().First(c => c.Object!.Name == "item0").Clip);
    }
}
