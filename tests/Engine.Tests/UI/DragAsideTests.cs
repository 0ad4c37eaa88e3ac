/*
 * Checks a component that lets an element be dragged and can hold it within an area given in its
 * parent's coordinates. The tests simulate pointer drags on an 800 by 600 overlay canvas, or call
 * the clamp directly, and compare the resulting position.
 */
using Engine.Render;
using Engine.UI;

namespace Engine.Tests.UI;

public sealed class DragAsideTests
{
    [Theory]
    [InlineData(120f, 0f)]
    [InlineData(-60f, 40f)]
    [InlineData(30f, -90f)]
    public void A_dragged_element_keeps_the_pressed_point_under_the_pointer(float dx, float dy)
    {
        using var world = UiFixture.World(800, 600);
        var canvas = UiFixture.Canvas(world);
        var rect = UiFixture.Element(canvas.Object, "preview", new Vec2(50f, 20f), new Vec2(100f, 80f));
        var aside = rect.Object.AddComponent<DragAside>();

        // Pressed off its centre: the same point of it stays under the pointer.
        var from = RectMath.WorldToScreenPoint(null, new Vec3(rect.WorldRect.x + 30f, rect.WorldRect.y + 20f, 0f));
        var to = from + new Vec2(dx, dy);
        var start = rect.anchoredPosition;
        var local = RectMath.ScreenPointToParentPoint(rect, from, null);
        UiFixture.Drag(world, from, from + new Vec2(dx / 2f, dy / 2f), to);

        // The pointer's travel measured in the parent's space, which is the space anchoredPosition
        // moves in.
        var moved = RectMath.ScreenPointToParentPoint(rect, to, null) - local;
        Assert.True(Vec2.Distance(start + moved, rect.anchoredPosition) < 0.01f, $"{rect.anchoredPosition} not {start + moved}");
        Assert.True(aside.Moved);
    }

    [Theory]
    [InlineData(900f, 0f)]
    [InlineData(-900f, 0f)]
    [InlineData(0f, 900f)]
    [InlineData(0f, -900f)]
    public void A_drag_past_the_area_leaves_the_element_wholly_inside_it_at_its_edge(float dx, float dy)
    {
        using var world = UiFixture.World(800, 600);
        var canvas = UiFixture.Canvas(world);
        var rect = UiFixture.Element(canvas.Object, "preview", Vec2.Zero, new Vec2(100f, 80f));
        // The area reaches 400 to each side but only 240 up and down, less than the screen's 300,
        // so the vertical limit comes from the area and not from the screen.
        var aside = rect.Object.AddComponent<DragAside>(a => a.area = new Rect(-400f, -240f, 800f, 480f));

        UiFixture.Drag(world, new Vec2(400f, 300f), new Vec2(400f + (dx / 2f), 300f + (dy / 2f)), new Vec2(400f + dx, 300f + dy));

        var r = rect.RectInParent;
        Assert.True(r.x >= -400.01f && r.x + r.width <= 400.01f && r.y >= -240.01f && r.y + r.height <= 240.01f, $"{r.x},{r.y} {r.width}x{r.height}");

        // Pushed against the edge it was dragged towards.
        Assert.True(dx > 0 ? r.x + r.width > 399.9f : dx < 0 ? r.x < -399.9f : MathF.Abs(MathF.Abs(r.y + (r.height / 2f)) - 200f) < 0.1f, $"{r.x},{r.y}");
    }

    [Fact]
    public void An_area_that_shrinks_brings_a_moved_element_back_inside_and_one_larger_than_it_keeps_its_low_edge_in()
    {
        using var world = UiFixture.World(800, 600);
        var canvas = UiFixture.Canvas(world);
        var rect = UiFixture.Element(canvas.Object, "preview", new Vec2(350f, 250f), new Vec2(100f, 80f));
        var aside = rect.Object.AddComponent<DragAside>(a => a.area = new Rect(-200f, -150f, 400f, 300f));

        // No drag is needed for the clamp. The high edges may reach 200 and 150, so the centre
        // stops half a size short, at 200 - 50 = 150 and 150 - 40 = 110.
        aside.KeepInside();
        Assert.Equal(new Vec2(150f, 110f), rect.anchoredPosition);

        // Now 40 square, smaller than the element, so both edges cannot fit. The low edge is put
        // at -20, which places the centre at -20 + 50 = 30 and -20 + 40 = 20.
        aside.area = new Rect(-20f, -20f, 40f, 40f);
        aside.KeepInside();
        Assert.Equal(new Vec2(30f, 20f), rect.anchoredPosition);
    }
}
