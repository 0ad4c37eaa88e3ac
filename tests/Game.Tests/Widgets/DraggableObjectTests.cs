/*
 * Exercises DraggableObject, which moves a crate with the pointer at a fixed depth from the
 * camera. Scene places a camera at z -10 and a crate of scale 2, then steps once so that start-up
 * can measure the depth. The tests turn world points into screen points, queue pointer events or
 * use the fixture's gestures, step the world, and check position, scale and drag state. Queued
 * events take effect in the next Step, so checks come after it.
 */
using Engine;
using Engine.Render;

namespace Game.Tests.Widgets;

public class DraggableObjectTests
{
    /// <summary>
    /// Positions pass from world to screen and back through the camera, so they are compared within
    /// 0.001 units and not exactly.
    /// </summary>
    private const float EPS = 1e-3f;

    private sealed class Scene : IDisposable
    {
        public Scene(Vec3 objectAt, Action<DraggableObject>? configure = null)
        {
            Camera = Fixture.AddPerspectiveCamera(new Vec3(0f, 0f, -10f));
            var obj = new SceneObject(Fixture.World, "Crate");
            obj.Transform.localPosition = objectAt;
            obj.Transform.localScale = new Vec3(2f, 2f, 2f);
            obj.AddComponent<CollisionBox>();
            // The callback sets the fields before the Step below, so start-up sees a test's own
            // depth, bounds and flags.
            Drag = obj.AddComponent<DraggableObject>(d => configure?.Invoke(d));
            Fixture.Step();
        }

        public WidgetFixture Fixture { get; } = new();

        public Camera Camera { get; }

        public DraggableObject Drag { get; }

        public Vec3 Position => Drag.Transform.Position;

        /// <summary>The screen point showing a world point.</summary>
        public Vec2 Screen(Vec3 world)
        {
            // The depth is dropped, as a pointer has none. The component has to supply it from
            // dragDepth to get back to a world point.
            var s = Camera.WorldToScreen(world);
            return new Vec2(s.x, s.y);
        }

        public void Dispose() => Fixture.Dispose();
    }

    private static void Near(Vec3 expected, Vec3 actual)
    {
        Assert.True(Vec3.Distance(expected, actual) < EPS, $"expected {expected}, got {actual}");
    }

    [Fact]
    public void The_grab_point_stays_under_the_pointer_through_a_perspective_camera()
    {
        using var s = new Scene(new Vec3(1f, 1f, 5f));
        Assert.Equal(15f, s.Drag.dragDepth, 3); // the default 10 was replaced by the measured depth

        // Press off-centre; every point of the way, the same spot of the crate is under the pointer.
        var grab = new Vec3(1.6f, 0.5f, 5f);
        s.Fixture.World.Input.QueuePointerDown(s.Screen(grab));
        s.Fixture.Step();
        Assert.True(s.Drag.IsDragging());
        // Held, the crate is 1.1 times its size: 2 x 1.1 = 2.2 on each axis.
        Assert.Equal(new Vec3(2.2f, 2.2f, 2.2f), s.Drag.Transform.localScale);
        // The crate keeps its offset from the grab point, (1, 1) - (1.6, 0.5) = (-0.6, 0.5). With
        // the pointer at (3, 2) its centre must be at (2.4, 2.5), and at (-4, -1.5) it must be at
        // (-4.6, -1).
        foreach (var to in new[] { new Vec3(3f, 2f, 5f), new Vec3(-4f, -1.5f, 5f) })
        {
            s.Fixture.World.Input.QueuePointerMove(s.Screen(to));
            s.Fixture.Step();
            Near(to + (new Vec3(1f, 1f, 5f) - grab), s.Position);
        }

        s.Fixture.World.Input.QueuePointerUp(s.Screen(new Vec3(-4f, -1.5f, 5f)));
        s.Fixture.Step();
        Assert.False(s.Drag.IsDragging());
        Assert.Equal(new Vec3(2f, 2f, 2f), s.Drag.Transform.localScale);
    }

    [Theory]
    [InlineData(10f, 15f)] // exactly the default: measured
    [InlineData(12f, 12f)]
    [InlineData(9.99f, 9.99f)]
    public void Only_a_drag_depth_of_exactly_10_is_replaced_by_the_measured_one(float authored, float expected)
    {
        // The crate at z 5 is 15 from the camera at z -10. The 9.99 row shows that the comparison
        // with 10 has no tolerance.
        using var s = new Scene(new Vec3(0f, 0f, 5f), d => d.dragDepth = authored);
        Assert.Equal(expected, s.Drag.dragDepth, 3);
    }

    [Fact]
    public void Bounds_hold_the_crate_at_10_when_dragged_past_12_and_its_depth_never_changes()
    {
        using var s = new Scene(new Vec3(0f, 0f, 5f), d => d.constrainToBounds = true);
        // The second point, (12, -11), is outside on both axes, and each axis is limited by
        // itself: 12 becomes 10 and -11 becomes -10. No bounds are set here, so these limits are
        // the defaults.
        s.Fixture.Drag(s.Screen(new Vec3(0f, 0f, 5f)), s.Screen(new Vec3(6f, 3f, 5f)), s.Screen(new Vec3(12f, -11f, 5f)));
        Near(new Vec3(10f, -10f, 5f), s.Position);

        // SetBounds turns the constraint on even when it was off.
        using var t = new Scene(new Vec3(0f, 0f, 5f));
        // Called after start-up, so the new bounds must reach a running component. The drag to (8,
        // -8) then ends at (2, -1).
        t.Drag.SetBounds(new Vec2(-1f, -1f), new Vec2(2f, 2f));
        Assert.True(t.Drag.constrainToBounds);
        t.Fixture.Drag(t.Screen(new Vec3(0f, 0f, 5f)), t.Screen(new Vec3(8f, -8f, 5f)));
        Near(new Vec3(2f, -1f, 5f), t.Position);
    }

    [Theory]
    [InlineData(7f, -5f)] // above the maximum
    [InlineData(-7f, 5f)] // below the minimum
    [InlineData(0f, 5f)] // below the minimum too, since it exceeds the maximum
    public void Inverted_bounds_give_the_minimum_below_it_and_the_maximum_above_it(float x, float expected)
    {
        // The minimum is 5 and the maximum -5, and the minimum is tested first. 7 is not below 5
        // but is above -5, so it gives -5. 0 breaks both limits, and the minimum wins with 5.
        using var s = new Scene(new Vec3(0f, 0f, 5f), d => d.SetBounds(new Vec2(5f, 5f), new Vec2(-5f, -5f)));
        s.Fixture.Drag(s.Screen(new Vec3(0f, 0f, 5f)), s.Screen(new Vec3(x, x, 5f)));
        Near(new Vec3(expected, expected, 5f), s.Position);
    }

    [Fact]
    public void Switching_dragging_off_while_held_freezes_the_crate_enlarged_until_a_later_release()
    {
        using var s = new Scene(new Vec3(0f, 0f, 0f));
        var input = s.Fixture.World.Input;
        // The press and the first move are queued together and handled in one Step, so a drag may
        // begin and move within the same frame.
        input.QueuePointerDown(s.Screen(Vec3.Zero));
        input.QueuePointerMove(s.Screen(new Vec3(1f, 0f, 0f)));
        s.Fixture.Step();
        Near(new Vec3(1f, 0f, 0f), s.Position);

        // From here the component ignores both the move and the release. As the release is what
        // ends a drag, the crate stays at x 1, still marked as dragged and still enlarged.
        s.Drag.SetDraggable(false);
        input.QueuePointerMove(s.Screen(new Vec3(3f, 0f, 0f)));
        input.QueuePointerUp(s.Screen(new Vec3(3f, 0f, 0f)));
        s.Fixture.Step();
        Near(new Vec3(1f, 0f, 0f), s.Position);
        Assert.True(s.Drag.IsDragging());
        Assert.Equal(new Vec3(2.2f, 2.2f, 2.2f), s.Drag.Transform.localScale);

        // Back on, a press and release on the crate put it right; a scale set meanwhile is undone.
        s.Drag.SetDraggable(true);
        // The 5 must not survive: the release goes back to the scale of 2 remembered from before,
        // and does not work from the scale found at the press.
        s.Drag.Transform.localScale = new Vec3(5f, 5f, 5f);
        s.Fixture.Tap(s.Screen(new Vec3(1f, 0f, 0f)));
        Assert.False(s.Drag.IsDragging());
        Assert.Equal(new Vec3(2f, 2f, 2f), s.Drag.Transform.localScale);
    }

    [Theory]
    [InlineData(true, true, 2.2f)]
    [InlineData(true, false, 2f)] // held without growing
    [InlineData(false, true, 2f)] // not draggable: the press is ignored
    public void A_press_grows_the_crate_only_when_it_may_be_dragged_and_highlighted(bool draggable, bool highlight, float heldScale)
    {
        // The two flags are independent: without the highlight the crate still follows the
        // pointer, and without isDraggable neither the scale nor the position changes.
        using var s = new Scene(new Vec3(0f, 0f, 5f), d =>
        {
            d.isDraggable = draggable;
            d.highlightOnDrag = highlight;
        });
        var input = s.Fixture.World.Input;
        input.QueuePointerDown(s.Screen(new Vec3(0f, 0f, 5f)));
        s.Fixture.Step();
        Assert.Equal(draggable, s.Drag.IsDragging());
        Assert.Equal(new Vec3(heldScale, heldScale, heldScale), s.Drag.Transform.localScale);

        input.QueuePointerMove(s.Screen(new Vec3(2f, 1f, 5f)));
        s.Fixture.Step();
        Near(draggable ? new Vec3(2f, 1f, 5f) : new Vec3(0f, 0f, 5f), s.Position);

        input.QueuePointerUp(s.Screen(new Vec3(2f, 1f, 5f)));
        s.Fixture.Step();
        Assert.False(s.Drag.IsDragging());
        Assert.Equal(new Vec3(2f, 2f, 2f), s.Drag.Transform.localScale);
    }

    [Fact]
    public void A_depth_changed_by_other_code_is_put_back_by_the_next_drag()
    {
        using var s = new Scene(new Vec3(0f, 0f, 5f));
        s.Drag.Transform.localPosition = new Vec3(0f, 0f, 7f);
        // Aimed at the new depth of 7, so that the press lands on the crate where it now stands.
        var from = s.Screen(new Vec3(0f, 0f, 7f));
        s.Fixture.Drag(from, from + new Vec2(30f, 0f), from + new Vec2(60f, 20f));
        // Compared exactly: the drag writes back the z the crate had at start-up.
        Assert.Equal(5f, s.Position.z);
    }

    [Fact]
    public void The_selected_crate_draws_its_bounds_as_a_yellow_wire_box_at_its_depth()
    {
        // The box spans the bounds. Its centre is ((-4 + 6) / 2, (-2 + 2) / 2) = (1, 0) and its
        // size is (10, 4), with a thickness of 0.1. SetBounds also turns the constraint on, which
        // the drawing depends on.
        using var s = new Scene(new Vec3(0f, 0f, 5f), d => d.SetBounds(new Vec2(-4f, -2f), new Vec2(6f, 2f)));
        s.Fixture.World.SelectedObject = s.Drag.Object;
        s.Fixture.Step();
        var box = Assert.Single(s.Fixture.World.Gizmos.Boxes);
        Assert.Equal(new Vec3(1f, 0f, 5f), box.Center);
        Assert.Equal(new Vec3(10f, 4f, 0.1f), box.Size);
        Assert.Equal(new Rgba(1f, 0.92156863f, 0.015686275f, 1f), box.Color);

        // The crate stays selected, so the missing box is due to the constraint alone.
        s.Drag.constrainToBounds = false;
        s.Fixture.Step();
        Assert.Empty(s.Fixture.World.Gizmos.Boxes);
    }
}
