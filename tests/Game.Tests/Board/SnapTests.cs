/*
 * Checks how PuzzleManager lines up a dropped piece with a neighbour, when a piece counts as home,
 * and when the board completes and changes scene. Each test builds its own BoardFixture, directly
 * or through Row, and disposes it at the end. A drop is made either with DragPiece or with MoveTo
 * followed by CheckPieceSnap, which runs the snap without a drag. Flags set by hand through
 * SetCorrectPosition show up in the manager's count after a board step, while a snap and
 * ShowSolution update the count at once.
 */
using Engine;
using Engine.Logging;

namespace Game.Tests.Board;

public class SnapTests
{
    /// <summary>
    /// Outline colour expected on a home piece; a piece that has lost its home flag is compared
    /// with opaque white instead.
    /// </summary>
    private static readonly Rgba green = new(0f, 1f, 0f, 1f);

    /// <summary>Pieces side by side 200 apart (ids 0, 1, 2 ... from the left), scattered nowhere.</summary>
    private static (BoardFixture Board, PuzzleManager Manager, List<PuzzlePiece> Pieces) Row(int count, Action<PuzzleManager>? configure = null)
    {
        // Not disposed here: ownership passes to the caller, which holds the board in a using
        // variable.
        var board = new BoardFixture();
        var pieces = board.AddGrid(count, 1, 200f, new Vec2(-200f, 0f));
        // A zero shuffle range leaves the pieces in their slots, so the tests can work with known
        // coordinates. The caller's configure runs last and may override it.
        var manager = board.AddManager(configure: m =>
        {
            m.shuffleRange = Vec2.Zero;
            configure?.Invoke(m);
        });
        // A frame has to pass before a test acts, because snapping relies on the neighbour ids,
        // which are in place after the first step.
        board.Step();
        return (board, manager, pieces);
    }

    /// <summary>
    /// Lying exactly in its slot does not make a piece home; it must also line up with a neighbour.
    /// The only neighbour here is 300 away, and the range excludes 300 itself.
    /// </summary>
    [Fact]
    public void A_piece_dropped_on_its_home_with_no_neighbour_in_range_is_not_home()
    {
        var (board, manager, pieces) = Row(2);
        using var _ = board;
        pieces[1].MoveTo(new Vec2(100f, 0f), true); // exactly 300 from the home of piece 0
        board.DragPiece(pieces[0], pieces[0].correctPosition);
        Assert.Equal(pieces[0].correctPosition, pieces[0].GetPosition());
        Assert.False(pieces[0].isInCorrectPosition);
        Assert.Equal(0, manager.correctPiecesCount);
    }

    /// <summary>
    /// The offset is how far piece 2 lies from its slot when piece 3 lines up with it. 9.99 still
    /// counts as home and 10 does not, so the tolerance is strict as well.
    /// </summary>
    [Theory]
    [InlineData(0f, true)]
    [InlineData(9.99f, true)]
    [InlineData(10f, false)]
    public void A_piece_left_in_its_slot_counts_once_a_neighbour_comes_home_beside_it(float off, bool counts)
    {
        // A snap distance below two cells, so a piece dropped in its slot can have no neighbour in range.
        var (board, manager, pieces) = Row(4, m => m.snapDistance = 280f);
        using var _ = board;
        pieces[0].SetFixed(true);
        // From here piece 0 stands at (-200, 0) as the one home piece, and the counts below
        // include it.
        manager.ShufflePuzzle();
        // Pieces 1 and 3 go 600 down, far beyond the snap distance of 280, so the drop of piece 2
        // finds nobody to line up with.
        pieces[1].MoveTo(new Vec2(0f, -600f), true);
        pieces[3].MoveTo(new Vec2(400f, -600f), true);
        board.DragPiece(pieces[2], pieces[2].correctPosition + new Vec2(0f, off));
        Assert.False(pieces[2].isInCorrectPosition); // no neighbour in range: not home, as before

        // 3 lines up with 2, which lies in its slot: both are home now.
        board.DragPiece(pieces[3], pieces[3].correctPosition + new Vec2(30f, 20f));
        // The target comes from the neighbour's actual position, not from the slot. Piece 3 is
        // dropped at (430, 20), about 230 from piece 2, and ends at (400, off), so it takes over
        // the offset of piece 2.
        Assert.Equal(pieces[2].GetPosition() + new Vec2(200f, 0f), pieces[3].GetPosition());
        Assert.Equal(counts, pieces[3].isInCorrectPosition);
        Assert.Equal(counts, pieces[2].isInCorrectPosition);
        // Three are pieces 0, 2 and 3; one is piece 0 alone.
        Assert.Equal(counts ? 3 : 1, manager.correctPiecesCount);

        // (30, -40) is about 233 from piece 0 and 175 from piece 2, so both are in range. With an
        // offset of 10, lining up with piece 2 would end at (0, 10), which is not home, so the
        // next assertion needs the left neighbour to be used.
        board.DragPiece(pieces[1], new Vec2(30f, -40f));
        board.Step();
        Assert.True(pieces[1].isInCorrectPosition);
        // With the offset at 10, pieces 2 and 3 stay unmarked and only two of four are home.
        Assert.Equal(counts, manager.isPuzzleCompleted);
    }

    /// <summary>
    /// Piece 1 is dropped about 233 from piece 0 and lands at (0, 0). Piece 3 is 400 from there and
    /// has only piece 2 beside it, so the marking has to travel from 1 to 2 and on to 3 instead of
    /// stopping at direct neighbours.
    /// </summary>
    [Fact]
    public void Coming_home_marks_a_whole_run_of_pieces_lined_up_in_their_slots()
    {
        var (board, manager, pieces) = Row(4, m => m.snapDistance = 280f);
        using var _ = board;
        pieces[0].SetFixed(true);
        manager.ShufflePuzzle();
        pieces[1].MoveTo(new Vec2(0f, -600f), true); // 2 and 3 lie in their slots, unmarked
        board.DragPiece(pieces[1], new Vec2(30f, -40f));
        Assert.All(pieces, p => Assert.True(p.isInCorrectPosition));
        Assert.Equal(4, manager.correctPiecesCount);
    }

    [Theory]
    [InlineData(299.99f, true)]
    [InlineData(300f, false)]
    public void The_snap_distance_is_strict(float distance, bool snaps)
    {
        var (board, manager, pieces) = Row(2);
        using var _ = board;
        pieces[0].SetFixed(true);
        manager.ShufflePuzzle();
        // Straight below piece 0, so the distance between the two pieces is exactly the parameter.
        // The piece's own slot is about 360 away in both cases, which shows that the range is
        // measured to the neighbour and not to the slot.
        pieces[1].MoveTo(new Vec2(-200f, -distance), true);
        manager.CheckPieceSnap(pieces[1]);
        Assert.Equal(snaps ? pieces[1].correctPosition : new Vec2(-200f, -distance), pieces[1].GetPosition());
        Assert.Equal(snaps, pieces[1].isInCorrectPosition);
    }

    [Fact]
    public void A_piece_dropped_250_from_a_home_neighbour_lands_exactly_home_and_counts_at_once()
    {
        var (board, manager, pieces) = Row(3);
        using var _ = board;
        pieces[0].SetFixed(true);
        manager.ShufflePuzzle();
        Assert.Equal(1, manager.correctPiecesCount);
        pieces[2].MoveTo(new Vec2(600f, -600f), true); // out of its slot, so only piece 1 comes home

        // 250 above piece 0 but about 320 from its own slot, so again the distance to the
        // neighbour lets it snap.
        pieces[1].MoveTo(new Vec2(-200f, 250f), true);
        manager.CheckPieceSnap(pieces[1]);
        Assert.Equal(new Vec2(0f, 0f), pieces[1].GetPosition());
        Assert.True(pieces[1].isInCorrectPosition);
        Assert.Equal(green, pieces[1].outline!.color);
        // canMoveAfterCorrect is not set here, so coming home also locks the piece against
        // dragging.
        Assert.False(pieces[1].GetComponent<DraggableUIObject>()!.isDraggable);
        Assert.Equal(2, manager.correctPiecesCount); // before any frame recounts
    }

    [Fact]
    public void A_drag_through_the_pointer_ends_with_the_piece_home_and_then_immovable()
    {
        var (board, manager, pieces) = Row(2);
        using var _ = board;
        pieces[0].SetFixed(true);
        manager.ShufflePuzzle();
        pieces[1].MoveTo(new Vec2(400f, -300f), true);

        // The drop point is about 286 from piece 0 at (-200, 0), just inside the range of 300, and
        // 100 from the piece's own slot.
        board.DragPiece(pieces[1], new Vec2(80f, 60f)); // 100 from piece 0
        Assert.Equal(new Vec2(0f, 0f), pieces[1].GetPosition());
        Assert.True(pieces[1].isInCorrectPosition);
        Assert.True(manager.isPuzzleCompleted);

        // The home piece is locked by now, so this drag must leave it where it is.
        board.DragPiece(pieces[1], new Vec2(300f, 300f));
        Assert.Equal(new Vec2(0f, 0f), pieces[1].GetPosition());
    }

    [Fact]
    public void The_top_neighbour_wins_over_the_left_one_and_the_left_one_is_used_when_top_is_out_of_range()
    {
        using var board = new BoardFixture();
        var top = board.AddPiece(new Vec2(0f, 200f), 1, name: "Top");
        var left = board.AddPiece(new Vec2(-200f, 0f), 2, name: "Left");
        var piece = board.AddPiece(new Vec2(0f, 0f), 3, name: "Piece");
        var manager = board.AddManager(configure: m => m.shuffleRange = Vec2.Zero);
        board.Step();
        // The ids are worked out from the starting layout. The moves below do not change them, so
        // each neighbour keeps its side wherever it is put.
        Assert.Equal((1, 2), (piece.topNeighborID, piece.leftNeighborID));

        // Top is far out of range here and left is 100 away, so the piece goes one cell to the
        // right of left: -100 + 200 = 100.
        top.MoveTo(new Vec2(600f, 600f), true);
        left.MoveTo(new Vec2(-100f, -300f), true);
        piece.MoveTo(new Vec2(0f, -300f), true);
        manager.CheckPieceSnap(piece);
        Assert.Equal(new Vec2(100f, -300f), piece.GetPosition()); // in line with the left one

        // Now top is about 158 away and left still 100. The nearer one loses, so the order of the
        // sides decides and not the distance. The result is one cell below top: -150 - 200 = -350.
        top.MoveTo(new Vec2(50f, -150f), true);
        piece.MoveTo(new Vec2(0f, -300f), true);
        manager.CheckPieceSnap(piece);
        Assert.Equal(new Vec2(50f, -350f), piece.GetPosition()); // in line with the top one
        Assert.False(piece.isInCorrectPosition);
    }

    [Fact]
    public void Lining_up_with_a_neighbour_away_from_its_home_does_not_make_a_piece_home()
    {
        var (board, manager, pieces) = Row(2);
        using var _ = board;
        // The pieces are about 210 apart, so piece 1 lines up at (50, 100). That is correct
        // relative to piece 0 but about 112 from its own slot, so it earns no home flag.
        pieces[0].MoveTo(new Vec2(-150f, 100f), true);
        pieces[1].MoveTo(new Vec2(60f, 90f), true);
        manager.CheckPieceSnap(pieces[1]);
        Assert.Equal(new Vec2(50f, 100f), pieces[1].GetPosition());
        Assert.False(pieces[1].isInCorrectPosition);
    }

    [Fact]
    public void A_neighbour_id_missing_from_the_board_is_skipped()
    {
        var (board, manager, pieces) = Row(2);
        using var _ = board;
        // The top side is tried first, so an id that matches no piece must fall through to the
        // left side instead of ending the search.
        pieces[1].topNeighborID = 77;
        pieces[1].MoveTo(new Vec2(0f, 100f), true);
        manager.CheckPieceSnap(pieces[1]);
        Assert.Equal(new Vec2(0f, 0f), pieces[1].GetPosition()); // through the left neighbour, piece 0
    }

    [Fact]
    public void A_destroyed_neighbour_is_skipped_rather_than_snapped_to()
    {
        var (board, manager, pieces) = Row(2);
        using var _ = board;
        pieces[0].Object.Destroy();
        // The point is about 153 from (0, 0) and 351 from the slot of piece 0. Reading the
        // destroyed piece as the origin would pull this one to (200, 0), which the position check
        // would catch.
        pieces[1].MoveTo(new Vec2(150f, 30f), true); // near where a destroyed piece would read as (0, 0)
        manager.CheckPieceSnap(pieces[1]);
        Assert.Equal(new Vec2(150f, 30f), pieces[1].GetPosition());
        Assert.False(pieces[1].isInCorrectPosition);
    }

    [Fact]
    public void A_home_piece_that_may_not_move_is_left_alone_when_dropped()
    {
        var (board, manager, pieces) = Row(2);
        using var _ = board;
        manager.ShowSolution();
        // Writes the rect directly instead of using MoveTo. The piece is now far from its slot but
        // still flagged, so a snap check that looked at the position would clear the flag.
        pieces[1].GetComponent<Engine.UI.UiRect>()!.anchoredPosition = new Vec2(500f, 500f);
        manager.CheckPieceSnap(pieces[1]);
        Assert.Equal(new Vec2(500f, 500f), pieces[1].GetPosition());
        Assert.True(pieces[1].isInCorrectPosition);
    }

    /// <summary>
    /// The drop is 50 from home with no neighbour on the board. The test needs way to be off, since
    /// with it on a board of one piece is complete with none home.
    /// </summary>
    [Fact]
    public void A_movable_home_piece_dropped_away_from_everything_leaves_home_and_the_board_quietly_reopens()
    {
        using var board = new BoardFixture();
        var piece = board.AddPiece(new Vec2(0f, 0f), configure: p => p.canMoveAfterCorrect = true);
        var manager = board.AddManager();
        board.Step();
        manager.ShowSolution();
        board.Step();
        Assert.True(manager.isPuzzleCompleted);
        Assert.Equal(1, manager.correctPiecesCount);
        // Remembered to show that reopening the board writes no log line.
        int lines = board.Log.Entries.Count;

        board.DragPiece(piece, new Vec2(30f, 40f));
        Assert.False(piece.isInCorrectPosition);
        Assert.Equal(new Vec2(30f, 40f), piece.GetPosition());
        Assert.Equal(0, manager.correctPiecesCount);
        Assert.False(manager.isPuzzleCompleted);
        Assert.Equal(lines, board.Log.Entries.Count);
    }

    [Fact]
    public void A_home_piece_lined_up_with_a_stray_neighbour_loses_its_home_flag()
    {
        var (board, manager, pieces) = Row(2);
        using var _ = board;
        pieces[1].canMoveAfterCorrect = true;
        pieces[1].MoveTo(pieces[1].correctPosition, true);
        pieces[1].SetCorrectPosition(true);
        // Piece 0 becomes a stray within range: from (3, 4) it is about 234 away, and lining up
        // with it leads to (0, 120).
        pieces[0].MoveTo(new Vec2(-200f, 120f), true); // piece 0 is 120 above its home
        board.Step();
        Assert.Equal(1, manager.correctPiecesCount);

        // Dropped 5 from home, so the home check before the snap keeps the flag.
        pieces[1].MoveTo(new Vec2(3f, 4f), true);
        manager.CheckPieceSnap(pieces[1]);
        Assert.Equal(new Vec2(0f, 120f), pieces[1].GetPosition());
        // The flag has to be judged again after the snap moves the piece; the check made before it
        // saw a piece only 5 from home.
        Assert.False(pieces[1].isInCorrectPosition);
        Assert.Equal(new Rgba(1f, 1f, 1f, 1f), pieces[1].outline!.color);
        board.Step();
        Assert.Equal(0, manager.correctPiecesCount);
    }

    [Fact]
    public void A_home_piece_dropped_near_home_and_lined_up_back_onto_it_stays_home()
    {
        var (board, manager, pieces) = Row(2);
        using var _ = board;
        pieces[0].SetFixed(true);
        pieces[1].canMoveAfterCorrect = true;
        manager.ShufflePuzzle();
        pieces[1].MoveTo(new Vec2(0f, 0f), true);
        pieces[1].SetCorrectPosition(true);
        // Exactly 10 from its slot, the offset that does not count as home in the theory above.
        // Whatever is decided before the snap, lining up with piece 0 returns the piece to (0, 0),
        // so it must end up flagged and counted.
        pieces[1].MoveTo(new Vec2(-6f, 8f), true);
        manager.CheckPieceSnap(pieces[1]);
        Assert.Equal(new Vec2(0f, 0f), pieces[1].GetPosition());
        Assert.True(pieces[1].isInCorrectPosition);
        Assert.Equal(2, manager.correctPiecesCount);
    }

    [Fact]
    public void A_board_of_only_fixed_pieces_completes_on_its_first_frame()
    {
        using var board = new BoardFixture();
        foreach (var p in board.AddGrid(3, 2, 150f, new Vec2(-150f, 75f)))
        {
            p.isFixed = true;
        }

        // Added after the pieces are marked fixed, so its first frame already finds them all home.
        var manager = board.AddManager("Board");
        board.Step();
        Assert.True(manager.isPuzzleCompleted);
        Assert.Equal(6, manager.correctPiecesCount);
        Assert.Equal(1, board.Log.Count("[Board] 拼图完成！"));
        // Completion is reported when the state changes, not on each frame the board stays
        // complete.
        board.Step(5);
        Assert.Equal(1, board.Log.Count("[Board] 拼图完成！"));
    }

    /// <summary>
    /// With way set, one piece fewer is enough: 9 of 10, and for a single piece 1 - 1 = 0, so that
    /// board is complete with nothing home.
    /// </summary>
    [Theory]
    [InlineData(10, true, 8, false)]
    [InlineData(10, true, 9, true)]
    [InlineData(10, false, 9, false)]
    [InlineData(10, false, 10, true)]
    [InlineData(1, true, 0, true)]
    public void Completion_allows_one_free_piece_when_way_is_set(int count, bool way, int home, bool complete)
    {
        var (board, manager, pieces) = Row(count, m => m.way = way);
        using var _ = board;
        // The pieces all lie in their slots already, so the count must come from the flags and not
        // from the positions.
        foreach (var p in pieces.Take(home))
        {
            p.SetCorrectPosition(true);
        }

        board.Step();
        Assert.Equal(home, manager.correctPiecesCount);
        Assert.Equal(complete, manager.isPuzzleCompleted);
    }

    [Fact]
    public void Destroyed_pieces_are_not_counted()
    {
        var (board, manager, pieces) = Row(3);
        using var _ = board;
        pieces[0].SetCorrectPosition(true);
        pieces[1].SetCorrectPosition(true);
        // Destroyed while flagged, so a count that still included it would give 2.
        pieces[1].Object.Destroy();
        board.Step();
        Assert.Equal(1, manager.correctPiecesCount);
        Assert.False(manager.isPuzzleCompleted);
    }

    [Fact]
    public void Completion_with_a_target_scene_logs_twice_and_loads_it_after_the_delay()
    {
        using var board = new BoardFixture();
        // The builder adds an object, so finding NextRoot later proves that the scene was really
        // built and not only named as active.
        board.World.Scenes.Register("Next", w => _ = new SceneObject(w, "NextRoot"));
        board.AddPiece(Vec2.Zero, configure: p => p.isFixed = true);
        board.AddManager("Board", m =>
        {
            m.autoTransitionOnComplete = true;
            m.targetSceneName = "Next";
            m.sceneTransitionDelay = 1f;
        });
        board.Step();
        var lines = board.Log.Of(LogLevel.Info).Where(l => l.StartsWith("[Board]", StringComparison.Ordinal)).ToList();
        Assert.Equal(new[] { "[Board] 拼图完成！", "[Board] 将在 1 秒后跳转到场景: Next" }, lines);

        // The two runs stop at 0.95 s and 1.05 s, on either side of the 1 s delay, so rounding in
        // the summed steps cannot decide the result.
        board.World.RunFor(0.95f, 0.05f);
        Assert.Equal(string.Empty, board.World.Scenes.ActiveSceneName);
        board.World.RunFor(0.1f, 0.05f);
        Assert.Equal("Next", board.World.Scenes.ActiveSceneName);
        Assert.Contains("[Board] 跳转到场景: Next", board.Log.Messages);
        Assert.NotNull(board.World.FindObject("NextRoot"));
    }

    /// <summary>
    /// Each row breaks one of the two conditions for a scene change, so both are needed; completion
    /// itself is logged either way.
    /// </summary>
    [Theory]
    [InlineData(true, "")]
    [InlineData(false, "Next")]
    public void Completion_without_a_name_or_without_auto_transition_only_logs_completion(bool auto, string target)
    {
        using var board = new BoardFixture();
        board.World.Scenes.Register("Next", _ => { });
        board.AddPiece(Vec2.Zero, configure: p => p.isFixed = true);
        board.AddManager("Board", m =>
        {
            m.autoTransitionOnComplete = auto;
            m.targetSceneName = target;
        });
        board.Step();
        board.World.RunFor(3f);
        Assert.Equal(new[] { "[Board] 拼图完成！" }, board.Log.Messages.Where(l => l.StartsWith("[Board]", StringComparison.Ordinal)));
        Assert.Equal(string.Empty, board.World.Scenes.ActiveSceneName);
    }

    [Fact]
    public void Completing_again_after_reopening_schedules_another_scene_change()
    {
        using var board = new BoardFixture();
        board.World.Scenes.Register("Next", _ => { });
        var piece = board.AddPiece(Vec2.Zero, configure: p => p.isFixed = true);
        var manager = board.AddManager("Board", m =>
        {
            m.autoTransitionOnComplete = true;
            m.targetSceneName = "Next";
            // Long enough that the first call is still waiting when the second is added, so both
            // can be counted.
            m.sceneTransitionDelay = 5f;
        });
        board.Step();
        piece.SetCorrectPosition(false);
        board.Step();
        Assert.False(manager.isPuzzleCompleted);
        piece.SetCorrectPosition(true);
        board.Step();
        Assert.Equal(2, board.Log.Count("[Board] 拼图完成！"));
        // Reopening the board does not cancel the call that is already scheduled.
        Assert.Equal(2, board.World.Calls.Count);
    }

    [Fact]
    public void ShowSolution_puts_every_piece_home_and_completes_without_the_completion_actions()
    {
        using var board = new BoardFixture();
        board.World.Scenes.Register("Next", _ => { });
        var pieces = board.AddGrid(3, 3, 150f, new Vec2(-150f, 150f));
        var manager = board.AddManager("Board", m =>
        {
            m.autoTransitionOnComplete = true;
            m.targetSceneName = "Next";
        });
        board.Step();
        // Sets the count and the completed state before any frame runs. The later frames then see
        // no change to completed, so neither the log line nor the scene change follows.
        manager.ShowSolution();
        Assert.All(pieces, p =>
        {
            Assert.Equal(p.correctPosition, p.GetPosition());
            Assert.True(p.isInCorrectPosition);
        });
        Assert.Equal(9, manager.correctPiecesCount);
        Assert.True(manager.isPuzzleCompleted);

        board.World.RunFor(3f);
        Assert.Equal(0, board.Log.Count("拼图完成"));
        Assert.Equal(string.Empty, board.World.Scenes.ActiveSceneName);
    }

    [Fact]
    public void JumpToScene_loads_at_once_and_warns_without_a_name()
    {
        using var board = new BoardFixture();
        board.World.Scenes.Register("Next", _ => { });
        var manager = board.AddManager("Board");
        // No board step comes before or after either call, so the jump works without waiting for a
        // frame or for completion.
        manager.JumpToScene();
        Assert.Contains("[Board] 目标场景名称为空，无法跳转", board.Log.Of(LogLevel.Warning));
        Assert.Equal(string.Empty, board.World.Scenes.ActiveSceneName);

        manager.targetSceneName = "Next";
        manager.JumpToScene();
        Assert.Contains("[Board] 跳转到场景: Next", board.Log.Messages);
        Assert.Equal("Next", board.World.Scenes.ActiveSceneName);
    }

    /// <summary>
    /// The manager refuses only a missing name. Any other name is logged as a jump and handed on,
    /// so the error about it comes after that line.
    /// </summary>
    [Fact]
    public void An_unknown_target_scene_is_passed_on_and_reported_by_scene_loading()
    {
        using var board = new BoardFixture();
        var manager = board.AddManager("Board", m => m.targetSceneName = "Nowhere");
        manager.JumpToScene();
        Assert.Contains("[Board] 跳转到场景: Nowhere", board.Log.Messages);
        Assert.Contains(board.Log.Of(LogLevel.Error), e => e.Contains("Nowhere"));
    }
}
