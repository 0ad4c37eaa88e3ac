/*
 * Exercises the puzzle piece component: the companions it brings along, its four neighbour slots,
 * its home and fixed states with their outline and drag permission, its movement, and how it
 * reacts to being dropped. Tests that need a scene build their own disposable BoardFixture, so no
 * board state passes between them. Many assert straight after a call, while those about starting,
 * sliding or dropping step the world first, because that behaviour depends on frames and on the
 * order in which components start. The last test reads only the type's designer metadata.
 */
using Engine;
using Engine.Designer;
using Engine.UI;

namespace Game.Tests.Board;

public class PuzzlePieceTests
{
    /// <summary>
    /// Expected outline colours: green for a piece at home, white for a normal one and blue for a
    /// fixed one. Assertions compare them exactly, so changing the component's default colours
    /// breaks these tests.
    /// </summary>
    private static readonly Rgba green = new(0f, 1f, 0f, 1f);
    private static readonly Rgba white = new(1f, 1f, 1f, 1f);
    private static readonly Rgba blue = new(0.5f, 0.5f, 1f, 1f);

    /// <summary>
    /// All of this is asserted without stepping the world, so companions and outline have to be in
    /// place once the piece has been added, not only from its first frame.
    /// </summary>
    [Fact]
    public void A_new_piece_has_its_companions_no_neighbours_and_a_normal_outline()
    {
        using var board = new BoardFixture();
        var piece = board.AddPiece(new Vec2(0f, 0f));

        Assert.NotNull(piece.GetComponent<UiRect>());
        Assert.NotNull(piece.GetComponent<DraggableUIObject>());
        Assert.Same(piece.GetComponent<UiImage>(), piece.pieceImage);
        Assert.Equal(new[] { -1, -1, -1, -1 }, new[] { piece.topNeighborID, piece.bottomNeighborID, piece.leftNeighborID, piece.rightNeighborID });
        Assert.Empty(piece.GetAllNeighborIDs());
        var outline = piece.GetComponent<OutlineEffect>();
        Assert.Same(outline, piece.outline);
        Assert.Equal(white, outline!.color);
        Assert.Equal(new Vec2(2f, 2f), outline.distance);
        Assert.False(piece.isInCorrectPosition);
        Assert.False(piece.isFixed);
    }

    /// <summary>
    /// The object starts without a rectangle, and its Transform must be a UiRect once the piece is
    /// on it. The image is not among the things brought along, so pieceImage stays null.
    /// </summary>
    [Fact]
    public void Adding_a_piece_to_a_bare_object_brings_its_rectangle_and_draggable()
    {
        using var board = new BoardFixture();
        var obj = new SceneObject(board.World, "Bare", board.Container.Object);
        var piece = obj.AddComponent<PuzzlePiece>();
        Assert.IsType<UiRect>(obj.Transform);
        Assert.NotNull(obj.GetComponent<DraggableUIObject>());
        Assert.Null(piece.pieceImage); // no image on the object
    }

    [Fact]
    public void An_existing_outline_is_kept_as_the_designer_set_it()
    {
        using var board = new BoardFixture();
        var obj = new SceneObject(board.World, "P", board.Container.Object);
        obj.AddComponent<UiRect>();
        // The outline has to be added before the piece, since the piece looks for one while being
        // added. Only if none is found may it create its own with the normal look.
        var outline = obj.AddComponent<OutlineEffect>(o =>
        {
            o.color = Rgba.Red;
            o.distance = new Vec2(5f, 6f);
        });
        var piece = obj.AddComponent<PuzzlePiece>();
        Assert.Same(outline, piece.outline);
        Assert.Equal(Rgba.Red, outline.color);
        Assert.Equal(new Vec2(5f, 6f), outline.distance);
        Assert.Single(obj.GetComponents<OutlineEffect>());
    }

    /// <summary>
    /// The direction is matched against the four unit vectors by squared distance. 1.000001 is
    /// about 1e-6 off, squared 1e-12, and passes the 1e-10 limit; 1.0001 is 1e-4 off, squared 1e-8,
    /// and does not. A direction that matches none, such as a diagonal or zero, leaves all four
    /// slots at -1.
    /// </summary>
    [Theory]
    [InlineData(0f, 1f, 0)]
    [InlineData(0f, -1f, 1)]
    [InlineData(-1f, 0f, 2)]
    [InlineData(1f, 0f, 3)]
    [InlineData(0f, 1.000001f, 0)] // within the 1e-10 squared tolerance
    [InlineData(1f, 1f, -1)]
    [InlineData(0f, 1.0001f, -1)]
    [InlineData(0f, 0f, -1)]
    public void SetNeighbor_picks_the_slot_whose_direction_matches(float x, float y, int slot)
    {
        using var board = new BoardFixture();
        var piece = board.AddPiece(Vec2.Zero);
        piece.SetNeighbor(7, new Vec2(x, y));
        var slots = new[] { piece.topNeighborID, piece.bottomNeighborID, piece.leftNeighborID, piece.rightNeighborID };
        for (int i = 0; i < 4; i++)
        {
            Assert.Equal(i == slot ? 7 : -1, slots[i]);
        }
    }

    [Fact]
    public void SetNeighbor_overwrites_an_earlier_id()
    {
        using var board = new BoardFixture();
        var piece = board.AddPiece(Vec2.Zero);
        piece.SetNeighbor(7, new Vec2(0f, 1f));
        piece.SetNeighbor(9, new Vec2(0f, 1f));
        Assert.Equal(9, piece.topNeighborID);
    }

    /// <summary>
    /// Id 0 is a real piece and is listed, while negative values, -7 as well as -1, count as empty.
    /// </summary>
    [Fact]
    public void GetAllNeighborIDs_lists_the_set_slots_top_bottom_left_right_in_a_new_list()
    {
        using var board = new BoardFixture();
        var piece = board.AddPiece(Vec2.Zero, configure: p =>
        {
            p.topNeighborID = 4;
            p.bottomNeighborID = -1;
            p.leftNeighborID = 0;
            p.rightNeighborID = -7;
        });
        var first = piece.GetAllNeighborIDs();
        Assert.Equal(new[] { 4, 0 }, first);
        // Changing the returned list must not reach the piece, so a second call still gives 4 and
        // 0.
        first.Add(99);
        Assert.Equal(new[] { 4, 0 }, piece.GetAllNeighborIDs());
    }

    /// <summary>
    /// Slots are tried top, bottom, left, right, and the direction returned is that of the slot
    /// that matched, or zero with a false answer. The left slot is not configured and keeps -1,
    /// which is why asking for -1 answers true with the left direction.
    /// </summary>
    [Theory]
    [InlineData(3, true, 0f, 1f)]
    [InlineData(5, true, 0f, -1f)]
    [InlineData(8, true, 1f, 0f)]
    [InlineData(6, false, 0f, 0f)]
    [InlineData(-1, true, -1f, 0f)] // the first empty slot is the left one
    public void IsNeighbor_answers_with_the_first_matching_slot(int otherID, bool expected, float x, float y)
    {
        using var board = new BoardFixture();
        var piece = board.AddPiece(Vec2.Zero, configure: p =>
        {
            p.topNeighborID = 3;
            p.bottomNeighborID = 5;
            p.rightNeighborID = 8;
        });
        Assert.Equal(expected, piece.IsNeighbor(otherID, out var direction));
        Assert.Equal(new Vec2(x, y), direction);
    }

    /// <summary>
    /// The offset (6, 8) is exactly 10 long and fails a tolerance of 10, while (6, 7.99) is about
    /// 9.99 and passes. With a tolerance of 0 even a piece exactly at home answers false, because 0
    /// is not less than 0.
    /// </summary>
    [Theory]
    [InlineData(10f, 0f, 10f, false)]
    [InlineData(9.99f, 0f, 10f, true)]
    [InlineData(6f, 8f, 10f, false)]
    [InlineData(6f, 7.99f, 10f, true)]
    [InlineData(0f, 0f, 0f, false)]
    public void IsAtCorrectPosition_is_strictly_closer_than_the_tolerance(float dx, float dy, float tolerance, bool expected)
    {
        using var board = new BoardFixture();
        var piece = board.AddPiece(new Vec2(100f + dx, 50f + dy), configure: p => p.correctPosition = new Vec2(100f, 50f));
        Assert.Equal(expected, piece.IsAtCorrectPosition(tolerance));
    }

    /// <summary>
    /// No home is configured here, and the expected values take it to be the origin, so dx is the
    /// whole distance.
    /// </summary>
    [Theory]
    [InlineData(5f, false)]
    [InlineData(4.99f, true)]
    public void IsAtCorrectPosition_defaults_to_a_tolerance_of_five(float dx, bool expected)
    {
        using var board = new BoardFixture();
        var piece = board.AddPiece(new Vec2(dx, 0f));
        Assert.Equal(expected, piece.IsAtCorrectPosition());
    }

    /// <summary>
    /// Dragging is allowed when the piece is not home or may move after being home; whether it is
    /// fixed plays no part in this call. SetCorrectPosition(false) therefore makes a piece
    /// draggable again even though SetFixed(true) had stopped it.
    /// </summary>
    [Theory]
    [InlineData(true, false, false, false)]
    [InlineData(true, true, false, true)]
    [InlineData(false, false, false, true)]
    [InlineData(false, false, true, true)] // a fixed piece marked not home becomes draggable
    [InlineData(true, false, true, false)]
    public void SetCorrectPosition_sets_the_flag_colour_and_drag_permission(bool correct, bool canMove, bool isFixed, bool draggable)
    {
        using var board = new BoardFixture();
        var piece = board.AddPiece(Vec2.Zero, configure: p => p.canMoveAfterCorrect = canMove);
        if (isFixed)
        {
            piece.SetFixed(true);
        }

        piece.SetCorrectPosition(correct);
        Assert.Equal(correct, piece.isInCorrectPosition);
        Assert.Equal(correct ? green : white, piece.outline!.color);
        // Only SetFixed changes the outline distance, so a fixed piece keeps 3 while its colour
        // already follows the home flag.
        Assert.Equal(isFixed ? new Vec2(3f, 3f) : new Vec2(2f, 2f), piece.outline.distance);
        Assert.Equal(draggable, piece.GetComponent<DraggableUIObject>()!.isDraggable);
    }

    /// <summary>
    /// SetFixed and SetCorrectPosition both write the colour and the drag permission, so the later
    /// call wins for those two. The distance of 3 from SetFixed survives.
    /// </summary>
    [Fact]
    public void A_fixed_piece_marked_home_that_may_move_stays_draggable_with_the_home_colour_and_fixed_distance()
    {
        using var board = new BoardFixture();
        var piece = board.AddPiece(Vec2.Zero, configure: p => p.canMoveAfterCorrect = true);
        piece.SetFixed(true);
        Assert.False(piece.GetComponent<DraggableUIObject>()!.isDraggable);
        Assert.Equal(blue, piece.outline!.color);

        piece.SetCorrectPosition(true);
        Assert.True(piece.GetComponent<DraggableUIObject>()!.isDraggable);
        Assert.Equal(green, piece.outline.color);
        Assert.Equal(new Vec2(3f, 3f), piece.outline.distance);
    }

    [Fact]
    public void SetFixed_false_restores_the_normal_look_and_allows_dragging()
    {
        using var board = new BoardFixture();
        var piece = board.AddPiece(Vec2.Zero);
        piece.SetFixed(true);
        piece.SetFixed(false);
        Assert.False(piece.isFixed);
        Assert.Equal(white, piece.outline!.color);
        Assert.Equal(new Vec2(2f, 2f), piece.outline.distance);
        Assert.True(piece.GetComponent<DraggableUIObject>()!.isDraggable);
    }

    [Fact]
    public void Looks_are_skipped_without_an_outline()
    {
        using var board = new BoardFixture();
        var piece = board.AddPiece(Vec2.Zero);
        piece.outline!.Destroy();
        // Clearing the field is what presents SetFixed and SetCorrectPosition with a null outline.
        // They must skip the colours and still set their flags.
        piece.outline = null;
        piece.SetFixed(true);
        piece.SetCorrectPosition(true);
        Assert.True(piece.isFixed);
        Assert.True(piece.isInCorrectPosition);
    }

    /// <summary>
    /// No step is taken after the call, so a snapping move has to write the rectangle's anchored
    /// position directly.
    /// </summary>
    [Fact]
    public void MoveTo_with_snap_moves_at_once()
    {
        using var board = new BoardFixture();
        var piece = board.AddPiece(new Vec2(10f, 10f));
        piece.MoveTo(new Vec2(-40f, 75f), true);
        Assert.Equal(new Vec2(-40f, 75f), piece.GetPosition());
        Assert.Equal(new Vec2(-40f, 75f), piece.GetComponent<UiRect>()!.anchoredPosition);
    }

    /// <summary>
    /// Each step of 0.05 s is a quarter of the 0.2 s slide. The second sample is at half the way, a
    /// quarter of the full distance further and not a quarter of what was left, which shows that
    /// the slide interpolates from its starting point.
    /// </summary>
    [Fact]
    public void MoveTo_without_snap_slides_linearly_for_a_fifth_of_a_second()
    {
        using var board = new BoardFixture();
        var piece = board.AddPiece(new Vec2(0f, 0f));
        board.Step();

        // Started inside a frame of 0.05 s: the first step of the slide is in that frame.
        var hook = piece.Object.AddComponent<FrameHook>();
        hook.action = () => piece.MoveTo(new Vec2(100f, -200f));
        board.World.Step(0.05f);
        AssertNear(new Vec2(25f, -50f), piece.GetPosition());
        board.World.Step(0.05f);
        AssertNear(new Vec2(50f, -100f), piece.GetPosition());
        board.World.Step(0.05f);
        board.World.Step(0.05f);
        // Four steps nominally fill 0.2 s. The exact target is checked after a fifth, and once
        // more after a sixth to show that the piece rests there.
        board.World.Step(0.05f);
        Assert.Equal(new Vec2(100f, -200f), piece.GetPosition());
        board.World.Step(0.05f);
        Assert.Equal(new Vec2(100f, -200f), piece.GetPosition());
    }

    [Fact]
    public void Initialize_sets_id_home_and_the_object_name()
    {
        using var board = new BoardFixture();
        var piece = board.AddPiece(Vec2.Zero);
        piece.Initialize(12, new Vec2(3f, 4f));
        Assert.Equal(12, piece.pieceID);
        Assert.Equal(new Vec2(3f, 4f), piece.correctPosition);
        Assert.Equal("PuzzlePiece_12", piece.Object.Name);
    }

    /// <summary>
    /// The expected value is the anchored position plus (960, 540): 100 + 960 = 1060 and -50 + 540
    /// = 490, with y pointing up.
    /// </summary>
    [Fact]
    public void GetWorldPosition_is_the_pivot_on_screen()
    {
        using var board = new BoardFixture();
        var piece = board.AddPiece(new Vec2(100f, -50f));
        Assert.Equal(new Vec2(1060f, 490f), piece.GetWorldPosition());
    }

    /// <summary>
    /// With no manager there is nothing to snap to or to judge the drop, so the piece stays where
    /// it was released and is not marked home.
    /// </summary>
    [Fact]
    public void A_drop_without_a_board_is_ignored()
    {
        using var board = new BoardFixture();
        var piece = board.AddPiece(new Vec2(0f, 0f));
        board.Step();
        board.DragPiece(piece, new Vec2(123f, 45f));
        Assert.Equal(new Vec2(123f, 45f), piece.GetPosition());
        Assert.False(piece.isInCorrectPosition);
    }

    [Fact]
    public void A_drop_after_the_board_is_destroyed_is_ignored()
    {
        using var board = new BoardFixture();
        var left = board.AddPiece(new Vec2(-200f, 0f), 1, configure: p => p.isFixed = true);
        var piece = board.AddPiece(new Vec2(0f, 0f), 2);
        // A zero shuffle range keeps the loose piece at its start. The shuffle during the step
        // also marks the fixed left piece as home, and that flag is still set at the end.
        var manager = board.AddManager(configure: m => m.shuffleRange = Vec2.Zero);
        board.Step();
        manager.Object.Destroy();
        piece.MoveTo(new Vec2(300f, 300f), true);
        board.DragPiece(piece, new Vec2(-150f, 40f)); // close enough to the fixed left piece to snap
        Assert.Equal(new Vec2(-150f, 40f), piece.GetPosition());
        Assert.False(piece.isInCorrectPosition);
        Assert.True(left.isInCorrectPosition);
    }

    /// <summary>
    /// The manager's shuffle marks the piece home and colours it green, then the piece's own start
    /// applies the fixed look and turns it blue. The next but one test creates them the other way
    /// round and ends green, so the final colour depends on creation order.
    /// </summary>
    [Fact]
    public void A_fixed_piece_that_starts_after_the_shuffle_gets_its_fixed_look_back()
    {
        using var board = new BoardFixture();
        board.AddManager(); // created first, so it starts first and shuffles first
        var piece = board.AddPiece(Vec2.Zero, configure: p => p.isFixed = true);
        board.Step();
        Assert.True(piece.isInCorrectPosition);
        Assert.Equal(blue, piece.outline!.color);
        Assert.Equal(new Vec2(3f, 3f), piece.outline.distance);
    }

    /// <summary>
    /// Here the piece starts first and turns blue, and the shuffle that follows overwrites only the
    /// colour with green. The distance of 3 from the fixed look remains.
    /// </summary>
    [Fact]
    public void A_fixed_piece_that_starts_before_the_shuffle_keeps_the_home_colour()
    {
        using var board = new BoardFixture();
        var piece = board.AddPiece(Vec2.Zero, configure: p => p.isFixed = true);
        board.AddManager();
        board.Step();
        Assert.True(piece.isInCorrectPosition);
        Assert.Equal(green, piece.outline!.color);
        Assert.Equal(new Vec2(3f, 3f), piece.outline.distance);
    }

    /// <summary>
    /// The names are compared as a sequence, so reordering, renaming or adding a designer field
    /// fails here.
    /// </summary>
    [Fact]
    public void The_designer_sees_the_fields_in_order_under_their_groups()
    {
        var fields = DesignerInfo.Fields(typeof(PuzzlePiece));
        Assert.Equal(
            new[]
            {
                "pieceID", "correctPosition", "isInCorrectPosition", "isFixed", "canMoveAfterCorrect",
                "topNeighborID", "bottomNeighborID", "leftNeighborID", "rightNeighborID",
                "pieceImage", "correctPositionColor", "normalColor", "outline", "fixedColor", "attachedMoth",
            },
            fields.Select(f => f.Name));
        // Only four of the fifteen fields carry a group name; the others have null and are
        // filtered out, which leaves the headings in field order.
        Assert.Equal(
            new[] { "拼图信息", "邻居关系", "视觉效果", "飞蛾管理" },
            fields.Where(f => f.Group is not null).Select(f => f.Group));
        Assert.Equal("拼图块的唯一ID（例如：0, 1, 2...）", fields[0].Hint);
        Assert.Equal("当前吸附在此拼图块上的飞蛾", fields[^1].Hint);
        Assert.All(fields, f => Assert.NotNull(f.Hint));
    }

    /// <summary>
    /// Allows for float rounding in positions sampled in the middle of a slide; end positions are
    /// compared exactly instead.
    /// </summary>
    private static void AssertNear(Vec2 expected, Vec2 actual)
    {
        Assert.True(Vec2.Distance(expected, actual) < 1e-3f, $"expected {expected}, got {actual}");
    }
}
