/*
 * Checks how a draggable UI element reacts to pointer input: following the pointer, highlight,
 * fading, drawing order, clamping and the switch that refuses drags. All but the designer test
 * build a BoardFixture, add an element or puzzle pieces, call Step so that start logic runs, and
 * then send press, move and release points. Points are written in the container's coordinates and
 * turned into screen points by ScreenOf, while Anchored reads the result back in container
 * coordinates. Some tests use pieces with a PuzzleManager, because there the board itself switches
 * dragging off or reacts to the end of a drag.
 */
using Engine;
using Engine.Designer;
using Engine.UI;

namespace Game.Tests.Board;

public class DraggableUIObjectTests
{
    /// <summary>A plain draggable element (no piece) with an image, under the container.</summary>
    private static DraggableUIObject AddElement(BoardFixture board, Vec2 position, Vec2 size, Action<DraggableUIObject>? configure = null)
    {
        var obj = new SceneObject(board.World, "Element", board.Container.Object);
        var rect = obj.AddComponent<UiRect>();
        rect.anchoredPosition = position;
        rect.sizeDelta = size;
        obj.AddComponent<UiImage>();
        // The callback runs inside AddComponent, before the component sets itself up, so the flags
        // it sets already count at creation. The fading test depends on this when it looks for the
        // CanvasGroup before the first Step.
        return obj.AddComponent<DraggableUIObject>(d => configure?.Invoke(d));
    }

    private static Vec2 Anchored(Component c) => c.GetComponent<UiRect>()!.anchoredPosition;

    [Fact]
    public void A_dragged_element_grows_by_the_highlight_scale_follows_the_pointer_and_shrinks_back()
    {
        using var board = new BoardFixture();
        var element = AddElement(board, new Vec2(0f, 0f), new Vec2(100f, 100f));
        board.Step();

        var start = board.ScreenOf(new Vec2(20f, 10f)); // off the pivot: there is no grab offset
        board.Press(start);
        board.MoveTo(start + new Vec2(15f, 0f));
        Assert.True(element.IsDragging());
        Assert.Equal(new Vec3(1.1f, 1.1f, 1.1f), element.Transform.localScale);
        // On the default canvas one screen unit equals one container unit, so the 15 added on
        // screen turn x = 20 into 35. The pivot jumps to the pointer; it does not move by 15 from
        // its old place at 0.
        Assert.Equal(new Vec2(35f, 10f), Anchored(element));

        board.MoveTo(board.ScreenOf(new Vec2(-250f, 130f)));
        Assert.Equal(new Vec2(-250f, 130f), Anchored(element));
        board.Release(board.ScreenOf(new Vec2(-250f, 130f)));
        Assert.False(element.IsDragging());
        Assert.Equal(Vec3.One, element.Transform.localScale);
        Assert.Null(element.GetComponent<CanvasGroup>()); // opacity untouched by default
        Assert.Equal(new Vec2(-250f, 130f), Anchored(element));
    }

    [Fact]
    public void A_held_element_comes_to_the_front_of_those_it_overlaps_and_stays_there()
    {
        using var board = new BoardFixture();
        // This one spans x from -50 to 50 and the next from 10 to 110, so they share the strip
        // from 10 to 50. The later sibling is drawn on top and would take a press there; x = -30
        // hits only this one.
        var held = AddElement(board, new Vec2(0f, 0f), new Vec2(100f, 100f));
        var after = AddElement(board, new Vec2(60f, 0f), new Vec2(100f, 100f));
        board.Step();

        // Pressed where it shows (left of the overlap), dragged over the later sibling.
        board.Drag(board.ScreenOf(new Vec2(-30f, 0f)), board.ScreenOf(new Vec2(-10f, 0f)), board.ScreenOf(new Vec2(60f, 0f)));
        Assert.Equal(new Vec2(60f, 0f), Anchored(held));
        Assert.Equal(1, held.Object.SiblingIndex); // drawn last, over the other
        // Confirms the order through input as well: both elements are now centred on x = 60, and
        // the hit test returns the one on top.
        Assert.Equal(held.Object, board.World.EventSystem.HitTest(board.ScreenOf(new Vec2(60f, 0f))));
        Assert.Equal(0, after.Object.SiblingIndex);
    }

    [Fact]
    public void A_refused_drag_leaves_the_drawing_order_alone()
    {
        using var board = new BoardFixture();
        var held = AddElement(board, new Vec2(0f, 0f), new Vec2(100f, 100f), d => d.isDraggable = false);
        // A second sibling is needed for the check to mean anything. With a single child the index
        // would be 0 even if the drag had brought it to the front.
        AddElement(board, new Vec2(300f, 0f), new Vec2(100f, 100f));
        board.Step();
        board.Drag(board.ScreenOf(new Vec2(0f, 0f)), board.ScreenOf(new Vec2(20f, 0f)), board.ScreenOf(new Vec2(40f, 0f)));
        Assert.Equal(0, held.Object.SiblingIndex);
    }

    [Fact]
    public void Pressing_and_releasing_without_moving_does_nothing()
    {
        using var board = new BoardFixture();
        var element = AddElement(board, new Vec2(10f, 10f), new Vec2(100f, 100f));
        board.Step();
        board.Press(board.ScreenOf(new Vec2(10f, 10f)));
        // The pointer is released 2 units from the press and no drag begins. Had one begun, the
        // pivot would have gone to the pointer and x would now be 12.
        board.Release(board.ScreenOf(new Vec2(12f, 10f)));
        Assert.False(element.IsDragging());
        Assert.Equal(new Vec2(10f, 10f), Anchored(element));
        Assert.Equal(Vec3.One, element.Transform.localScale);
    }

    [Fact]
    public void Fading_adds_a_canvas_group_at_creation_and_restores_its_opacity()
    {
        using var board = new BoardFixture();
        var element = AddElement(board, Vec2.Zero, new Vec2(100f, 100f), d => d.changeAlphaOnDrag = true);
        // Read before the first Step, because the group has to exist as soon as the component is
        // created and not only once a frame has run.
        var group = element.GetComponent<CanvasGroup>();
        Assert.NotNull(group);
        board.Step();
        board.Press(board.ScreenOf(Vec2.Zero));
        board.MoveTo(board.ScreenOf(new Vec2(50f, 0f)));
        // 0.7 is the default dragAlpha; the added group starts at 1, which is the value the
        // release brings back.
        Assert.Equal(0.7f, group!.alpha);
        board.Release(board.ScreenOf(new Vec2(50f, 0f)));
        Assert.Equal(1f, group.alpha);
    }

    [Fact]
    public void An_existing_canvas_group_keeps_its_own_opacity_as_the_one_to_restore()
    {
        using var board = new BoardFixture();
        var obj = new SceneObject(board.World, "Element", board.Container.Object);
        obj.AddComponent<UiRect>();
        obj.AddComponent<UiImage>();
        // Added before the draggable, so that the draggable finds this group and takes 0.9 as the
        // opacity to go back to, instead of adding a group of its own.
        var group = obj.AddComponent<CanvasGroup>(g => g.alpha = 0.9f);
        obj.AddComponent<DraggableUIObject>(d =>
        {
            d.changeAlphaOnDrag = true;
            d.dragAlpha = 0.3f;
            // With the highlight off the scale stays 1 while the opacity drops to 0.3, which shows
            // that the two effects are switched independently.
            d.highlightOnDrag = false;
        });
        board.Step();
        board.Press(board.ScreenOf(Vec2.Zero));
        board.MoveTo(board.ScreenOf(new Vec2(40f, 0f)));
        Assert.Equal(0.3f, group.alpha);
        Assert.Equal(Vec3.One, obj.Transform.localScale);
        board.Release(board.ScreenOf(new Vec2(40f, 0f)));
        Assert.Equal(0.9f, group.alpha);
    }

    /// <summary>
    /// Each axis is clamped on its own to -100..100. The first row cuts x from 250 to 100 and
    /// leaves y at -30, the second cuts both, the third lies inside and passes unchanged. The
    /// limits apply to the pivot, so the element's size of 100 plays no part.
    /// </summary>
    [Theory]
    [InlineData(250f, -30f, 100f, -30f)]
    [InlineData(-250f, 300f, -100f, 100f)]
    [InlineData(50f, 60f, 50f, 60f)]
    public void SetBounds_switches_the_bounds_clamp_on(float x, float y, float ex, float ey)
    {
        using var board = new BoardFixture();
        var element = AddElement(board, Vec2.Zero, new Vec2(100f, 100f));
        element.SetBounds(new Vec2(-100f, -100f), new Vec2(100f, 100f));
        // SetBounds turns the switch on along with storing the limits. The switch is off by
        // default, and without it the drag would not be clamped at all.
        Assert.True(element.constrainToBounds);
        board.Step();
        board.Drag(board.ScreenOf(Vec2.Zero), board.ScreenOf(new Vec2(x, y)));
        Assert.Equal(new Vec2(ex, ey), Anchored(element));
    }

    [Fact]
    public void Inverted_bounds_clamp_without_failing()
    {
        using var board = new BoardFixture();
        var element = AddElement(board, Vec2.Zero, new Vec2(100f, 100f));
        // No value can satisfy a minimum of 100 and a maximum of -100, and Math.Clamp would throw
        // on such a pair. Here the lower bound is tested first: 50 is below 100 and becomes 100. A
        // value not below it goes on to the upper test: 300 is above -100 and becomes -100.
        element.SetBounds(new Vec2(100f, 100f), new Vec2(-100f, -100f));
        board.Step();
        board.Drag(board.ScreenOf(Vec2.Zero), board.ScreenOf(new Vec2(50f, 50f)));
        Assert.Equal(new Vec2(100f, 100f), Anchored(element)); // below the lower bound: lower bound
        // Starts at (100, 100) because that is where the first drag left the element; a press
        // elsewhere could miss it.
        board.Drag(board.ScreenOf(new Vec2(100f, 100f)), board.ScreenOf(new Vec2(300f, 300f)));
        Assert.Equal(new Vec2(-100f, -100f), Anchored(element)); // otherwise: upper bound
    }

    /// <summary>
    /// Half the element is taken off half the canvas: x may reach 540 - 100 = 440 and y 960 - 50 =
    /// 910, in both directions. The last row, (430, -900), is just inside and stays as it is.
    /// </summary>
    [Theory]
    [InlineData(1000f, 1500f, 440f, 910f)]
    [InlineData(-1000f, -1500f, -440f, -910f)]
    [InlineData(430f, -900f, 430f, -900f)]
    public void The_canvas_clamp_keeps_a_200_by_100_element_inside_a_1080_by_1920_canvas(float x, float y, float ex, float ey)
    {
        using var board = new BoardFixture(1080, 1920);
        var element = AddElement(board, Vec2.Zero, new Vec2(200f, 100f), d => d.constrainToCanvas = true);
        board.Step();
        board.Drag(board.ScreenOf(Vec2.Zero), board.ScreenOf(new Vec2(x, y)));
        Assert.Equal(new Vec2(ex, ey), Anchored(element));
    }

    [Fact]
    public void The_bounds_clamp_runs_before_the_canvas_clamp()
    {
        using var board = new BoardFixture(1080, 1920);
        var element = AddElement(board, Vec2.Zero, new Vec2(200f, 100f), d => d.constrainToCanvas = true);
        element.SetBounds(new Vec2(500f, -50f), new Vec2(600f, 50f)); // x limits lie outside the canvas area
        board.Step();
        // The pointer stays at x = 0, so the whole shift comes from the clamps: the bounds raise 0
        // to 500, then the canvas limit of 540 - 100 lowers it to 440. In the other order 0 would
        // pass the canvas clamp and end at 500, partly outside.
        board.Drag(board.ScreenOf(Vec2.Zero), board.ScreenOf(new Vec2(0f, 0f)));
        Assert.Equal(new Vec2(440f, 0f), Anchored(element)); // canvas first would have given 500
    }

    /// <summary>
    /// The test against the lower bound is strict. 100 and -500 are below 240 and become 240; 240
    /// itself is not below it, so it goes on to the upper bound and becomes -240, just as 300 does.
    /// </summary>
    [Theory]
    [InlineData(100f, 240f)]
    [InlineData(-500f, 240f)]
    [InlineData(240f, -240f)]
    [InlineData(300f, -240f)]
    public void An_element_wider_than_the_canvas_lands_on_the_inverted_bounds(float x, float expected)
    {
        // 2400 wide on 1920: the lower bound is 1200 - 960 = 240, the upper bound -240.
        using var board = new BoardFixture();
        var element = AddElement(board, Vec2.Zero, new Vec2(2400f, 100f), d => d.constrainToCanvas = true);
        board.Step();
        board.Drag(board.ScreenOf(Vec2.Zero), board.ScreenOf(new Vec2(x, 0f)));
        Assert.Equal(new Vec2(expected, 0f), Anchored(element));
    }

    [Fact]
    public void A_drag_end_after_dragging_was_switched_off_is_ignored()
    {
        using var board = new BoardFixture();
        var piece = board.AddPiece(new Vec2(200f, 0f), 1);
        var other = board.AddPiece(new Vec2(0f, 0f), 2);
        var manager = board.AddManager(configure: m => m.shuffleRange = Vec2.Zero);
        board.Step();
        var draggable = piece.GetComponent<DraggableUIObject>()!;

        board.Press(board.ScreenOf(piece.GetPosition()));
        board.MoveTo(board.ScreenOf(new Vec2(150f, 0f)));
        // Called while the pointer still holds the piece: it puts the piece back at (200, 0),
        // marks it as home and turns isDraggable off. From here on both the move and the end of
        // the drag stop at that flag.
        manager.ShowSolution(); // the held piece is now home and may not move
        Assert.False(draggable.isDraggable);
        board.MoveTo(board.ScreenOf(new Vec2(-300f, 300f)));
        Assert.Equal(new Vec2(200f, 0f), piece.GetPosition()); // no moves while not draggable
        board.Release(board.ScreenOf(new Vec2(-300f, 300f)));

        // Clearing the dragging flag and the scale is the work of the drag end, so with the end
        // ignored both keep their values from the middle of the drag.
        Assert.True(draggable.IsDragging());
        Assert.Equal(new Vec3(1.1f, 1.1f, 1.1f), piece.Transform.localScale);
        Assert.Equal(new Vec2(200f, 0f), piece.GetPosition());
        Assert.True(piece.isInCorrectPosition);
        Assert.Equal(new Vec2(0f, 0f), other.GetPosition());
    }

    [Fact]
    public void A_drag_begun_while_switched_off_still_ends_when_switched_back_on()
    {
        using var board = new BoardFixture();
        var left = board.AddPiece(new Vec2(-200f, 0f), 1);
        var piece = board.AddPiece(new Vec2(0f, 0f), 2);
        var manager = board.AddManager(configure: m => m.shuffleRange = Vec2.Zero);
        board.Step();
        // Fixing alone moves nothing and sets no home flag. The shuffle that follows is what
        // settles the fixed piece at home, so that another piece can be lined up with it.
        left.SetFixed(true);
        manager.ShufflePuzzle();
        var draggable = piece.GetComponent<DraggableUIObject>()!;
        // Switched off before the press, so the component refuses the start and IsDragging stays
        // false. The pointer gesture itself goes on, and its later moves and its release still
        // reach the piece.
        draggable.SetDraggable(false);
        draggable.highlightOnDrag = false;
        piece.MoveTo(new Vec2(-50f, 100f), true);

        board.Press(board.ScreenOf(new Vec2(-50f, 100f)));
        board.MoveTo(board.ScreenOf(new Vec2(-30f, 100f)));
        Assert.False(draggable.IsDragging());
        draggable.SetDraggable(true);
        board.MoveTo(board.ScreenOf(new Vec2(10f, 10f)));
        Assert.Equal(new Vec2(-50f, 100f), piece.GetPosition()); // not dragging: moves are ignored
        // The end depends on isDraggable and not on IsDragging, so it runs although this component
        // never began a drag. The piece is still at (-50, 100) at this point; its jump to (0, 0)
        // comes from the board and not from the pointer at (10, 10).
        board.Release(board.ScreenOf(new Vec2(10f, 10f)));

        // The end still told the board, which lined the piece up with its fixed left neighbour.
        Assert.Equal(new Vec2(0f, 0f), piece.GetPosition());
        Assert.True(piece.isInCorrectPosition);
    }

    [Fact]
    public void ResetPosition_returns_to_the_position_before_the_first_frame()
    {
        using var board = new BoardFixture();
        var element = AddElement(board, new Vec2(-30f, 45f), new Vec2(100f, 100f));
        // The position to return to is recorded in this first Step, so it is the one given to
        // AddElement. The drag below does not overwrite it.
        board.Step();
        board.Drag(board.ScreenOf(new Vec2(-30f, 45f)), board.ScreenOf(new Vec2(300f, -200f)));
        Assert.Equal(new Vec2(300f, -200f), Anchored(element));
        element.ResetPosition();
        Assert.Equal(new Vec2(-30f, 45f), Anchored(element));
    }

    [Fact]
    public void A_piece_records_its_scattered_or_home_position_depending_on_start_order()
    {
        using var board = new BoardFixture();
        var early = board.AddPiece(new Vec2(0f, 0f), 1);
        // Start logic follows the order in which the components were added: the first piece
        // records its home, then the manager starts and shuffles, then the second piece records
        // the place where the shuffle left it.
        board.AddManager();
        var late = board.AddPiece(new Vec2(500f, 0f), 2);
        board.Step();

        // The first piece started before the shuffle, the second after it.
        early.MoveTo(new Vec2(-999f, 0f), true);
        late.MoveTo(new Vec2(-999f, 0f), true);
        early.GetComponent<DraggableUIObject>()!.ResetPosition();
        late.GetComponent<DraggableUIObject>()!.ResetPosition();
        Assert.Equal(early.correctPosition, early.GetPosition());
        Assert.NotEqual(late.correctPosition, late.GetPosition());
    }

    [Fact]
    public void The_designer_sees_the_element_fields_in_order_with_the_alpha_range()
    {
        var fields = DesignerInfo.Fields(typeof(DraggableUIObject));
        Assert.Equal(
            new[] { "isDraggable", "constrainToCanvas", "constrainToBounds", "minBounds", "maxBounds", "highlightOnDrag", "highlightScale", "changeAlphaOnDrag", "dragAlpha" },
            fields.Select(f => f.Name));
        // Only two of the nine fields carry a group name and the rest give null, so the filter
        // leaves one entry per heading, in field order.
        Assert.Equal(new[] { "拖动设置", "可选设置" }, fields.Where(f => f.Group is not null).Select(f => f.Group));
        var alpha = fields.Single(f => f.Name == "dragAlpha");
        Assert.Equal((0.1f, 1.0f), (alpha.Range!.Min, alpha.Range.Max));
        Assert.Equal("拖动时的透明度", alpha.Hint);

        // The defaults need a world but no board. This world has no using declaration, so it is
        // disposed by hand at the end of the test.
        var d = new SceneObject(World.CreateHeadless(), "D").AddComponent<DraggableUIObject>();
        Assert.True(d.isDraggable);
        Assert.Equal((new Vec2(-500f, -500f), new Vec2(500f, 500f)), (d.minBounds, d.maxBounds));
        Assert.Equal((1.1f, 0.7f), (d.highlightScale, d.dragAlpha));
        Assert.False(d.constrainToCanvas || d.constrainToBounds || d.changeAlphaOnDrag);
        d.World.Dispose();
    }
}
