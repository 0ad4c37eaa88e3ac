/*
 * Checks the helper that holds an object's look during a drag, and the conversion of a screen
 * point to a parent's coordinates. The drag helper depends on call order: the rest scale and alpha
 * are remembered first, changed while dragging, and restored afterwards from what was remembered.
 * The conversion is tested on a nested, scaled layout, where a missed offset or scale would show
 * up.
 */
using Engine.Input;
using Engine.Tests.UI;
using Engine.UI;

namespace Engine.Tests.Input;

public class DragStateTests
{
    [Fact]
    public void The_held_look_scales_and_fades_from_the_remembered_rest_and_goes_back_to_it()
    {
        using var world = World.CreateHeadless();
        var obj = new SceneObject(world, "Token");
        obj.Transform.localScale = new Vec3(2f, 3f, 1f);
        var group = obj.AddComponent<CanvasGroup>(g => g.alpha = 0.9f);
        var drag = new DragState();
        // Must come before any change, as the later scaling and both restores work from these
        // values.
        drag.Remember(obj.Transform, group);

        drag.Begin();
        // (2, 3, 1) times 1.5 is (3, 4.5, 1.5).
        drag.Enlarge(obj.Transform, 1.5f);
        DragState.Fade(group, 0.5f);
        Assert.True(drag.IsDragging);
        Assert.Equal(new Vec3(3f, 4.5f, 1.5f), obj.Transform.localScale);

        // Enlarging twice does not compound: it always starts from the rest scale.
        drag.Enlarge(obj.Transform, 1.5f);
        Assert.Equal(new Vec3(3f, 4.5f, 1.5f), obj.Transform.localScale);

        drag.End();
        // Scale and alpha have separate restore calls, made here after the drag has ended.
        drag.RestoreScale(obj.Transform);
        drag.RestoreAlpha(group);
        Assert.False(drag.IsDragging);
        Assert.Equal(new Vec3(2f, 3f, 1f), obj.Transform.localScale);
        Assert.Equal(0.9f, group.alpha);
        DragState.Fade(null, 0.2f); // no group: skipped
    }

    [Fact]
    public void A_screen_point_lands_in_the_space_of_the_rectangles_parent()
    {
        using var world = UiFixture.World(1000, 800);
        var canvas = UiFixture.Canvas(world);
        var parent = UiFixture.Element(canvas.Object, "Parent", new Vec2(100f, 50f), new Vec2(400f, 400f));
        // A scale other than 1 is needed to prove that the conversion divides by it.
        parent.localScale = new Vec3(2f, 2f, 1f);
        var child = UiFixture.Element(parent.Object, "Child", Vec2.Zero, new Vec2(10f, 10f));
        world.UpdateLayout();

        // The canvas centre (500, 400) plus the parent's offset (100, 50), then 40 right and 20
        // down. Divided by the parent's scale of 2, that is (20, -10).
        var screen = new Vec2(500f + 100f + 40f, 400f + 50f - 20f);
        Assert.Equal(new Vec2(20f, -10f), RectMath.ScreenPointToParentPoint(child, screen, null));

        // A rectangle without a parent rectangle lives in screen space.
        Assert.Equal(screen, RectMath.ScreenPointToParentPoint(canvas.Rect, screen, null));
    }
}
