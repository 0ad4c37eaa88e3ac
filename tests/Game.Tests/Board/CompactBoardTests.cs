/*
 * Checks PuzzleManager_copy, a smaller board that shares the neighbour rule, hints and fixed-piece
 * operations of PuzzleManager but differs in defaults, gathering and overlay. Most tests get a
 * stepped board from Row, place pieces with MoveTo and call CheckPieceSnap themselves, since a
 * real drag does not lead to a snap when only this manager is present. The manager's
 * correctPiecesCount is a running total changed by snaps, not recounted per frame.
 * isPuzzleCompleted stays set once reached, until a shuffle or reset clears it.
 */
using Engine;
using Engine.Designer;
using Engine.Logging;
using Engine.Render;
using Engine.UI;

namespace Game.Tests.Board;

public class CompactBoardTests
{
    /// <summary>A compact board of pieces 200 apart in a row, ids 0, 1, 2 ... from the left.</summary>
    private static (BoardFixture Board, PuzzleManager_copy Manager, List<PuzzlePiece> Pieces) Row(int count, Action<PuzzleManager_copy>? configure = null)
    {
        // Ownership passes to the caller, so each test that uses Row has to dispose the returned
        // board itself.
        var board = new BoardFixture();
        // Homes run from x = -200 in steps of 200: (-200, 0), (0, 0), (200, 0). Direct neighbours
        // are therefore linked, and pieces two apart are not.
        var pieces = board.AddGrid(count, 1, 200f, new Vec2(-200f, 0f));
        var manager = board.AddCompactManager(configure: configure);
        // Set-up and the first shuffle happen in this frame, so pieces come back scattered with
        // their homes recorded.
        board.Step();
        return (board, manager, pieces);
    }

    [Fact]
    public void The_compact_board_has_its_own_defaults_and_the_same_designer_labels()
    {
        using var board = new BoardFixture();
        var m = new SceneObject(board.World, "M").AddComponent<PuzzleManager_copy>();
        Assert.Equal(200f, m.snapDistance);
        Assert.Equal(new Vec2(300f, 300f), m.shuffleRange);
        Assert.Null(m.puzzleContainer);
        Assert.Empty(m.puzzlePieces);
        Assert.True(m.showDebugInfo);
        Assert.False(m.isPuzzleCompleted);

        var compact = DesignerInfo.Fields(typeof(PuzzleManager_copy));
        Assert.Equal(
            new[] { "puzzleContainer", "puzzlePieces", "snapDistance", "shuffleRange", "isPuzzleCompleted", "correctPiecesCount", "showDebugInfo" },
            compact.Select(f => f.Name));
        var full = DesignerInfo.Fields(typeof(PuzzleManager)).ToDictionary(f => f.Name);
        // The lookup throws for a name the full board lacks, so this also requires the compact
        // fields to be a subset of the full board's.
        Assert.All(compact, f => Assert.Equal(full[f.Name].Hint, f.Hint));
        Assert.Equal(new[] { "拼图设置", "游戏状态", "调试" }, compact.Where(f => f.Group is not null).Select(f => f.Group));
    }

    /// <summary>
    /// There is no filter here: the piece on the container and the one under a plain object are
    /// both kept, where PuzzleManager skips them. Ids therefore follow the gathered order without
    /// gaps.
    /// </summary>
    [Fact]
    public void Collection_takes_every_active_piece_of_the_subtree_without_logging()
    {
        using var board = new BoardFixture();
        var onContainer = board.Container.Object.AddComponent<PuzzlePiece>();
        var plain = new SceneObject(board.World, "Plain", board.Container.Object);
        var hidden = board.AddPiece(new Vec2(0f, 0f), parent: plain);
        var last = board.AddPiece(new Vec2(500f, 0f));
        var manager = board.AddCompactManager();
        board.Step();
        Assert.Equal(new[] { onContainer, hidden, last }, manager.puzzlePieces);
        Assert.Equal(new[] { 0, 1, 2 }, manager.puzzlePieces.Select(p => p.pieceID));
        Assert.Empty(board.Log.Entries);
    }

    [Fact]
    public void A_missing_container_logs_the_same_error()
    {
        using var board = new BoardFixture();
        board.AddCompactManager(configure: m => m.puzzleContainer = null);
        board.Step();
        // Compares the whole list of errors, so a second one would fail the test too.
        Assert.Equal(new[] { "PuzzleManager: puzzleContainer 未设置！" }, board.Log.Of(LogLevel.Error));
    }

    [Fact]
    public void Neighbours_follow_the_same_rule_as_the_full_board()
    {
        using var board = new BoardFixture();
        var pieces = board.AddGrid(3, 3, 100f, new Vec2(-100f, 100f));
        board.AddCompactManager();
        board.Step();
        Assert.Equal(new[] { 2, 7, 3, 8 }, new[] { pieces[4].topNeighborID, pieces[4].bottomNeighborID, pieces[4].leftNeighborID, pieces[4].rightNeighborID });
    }

    [Fact]
    public void The_shuffle_scatters_up_to_300_from_the_shared_generator_without_a_word()
    {
        using var board = new BoardFixture(seed: 9);
        var pieces = board.AddGrid(3, 3, 200f, new Vec2(-200f, 200f));
        // Fixed before the step, so the first shuffle already leaves this piece at home and counts
        // it as correct.
        pieces[4].isFixed = true;
        var manager = board.AddCompactManager();
        board.Step();
        // A second generator with the world's seed replays the shuffle. This holds only while
        // set-up draws nothing else first, x is drawn before y, pieces go in id order and a fixed
        // piece uses up no numbers.
        var rng = new Rng(9);
        foreach (var p in pieces.Where(p => !p.isFixed))
        {
            var d = new Vec2(rng.Range(-300f, 300f), rng.Range(-300f, 300f));
            Assert.Equal(p.correctPosition + d, p.GetPosition());
        }

        Assert.Equal(pieces[4].correctPosition, pieces[4].GetPosition());
        Assert.Equal(1, manager.correctPiecesCount);
        Assert.Empty(board.Log.Entries);
    }

    [Theory]
    [InlineData(199.9f, true)]
    [InlineData(200f, false)]
    [InlineData(250f, false)]
    public void A_dropped_piece_snaps_to_a_neighbour_within_200(float distance, bool snaps)
    {
        var (board, manager, pieces) = Row(2);
        using var _ = board;
        pieces[0].SetFixed(true);
        // After these two calls piece 0 stands at its home (-200, 0) and the count is 1, undoing
        // the scatter from Row.
        manager.ShufflePuzzle();
        // The drop is straight above piece 0, so the offset is the exact distance between the two.
        // At 199.9 the piece is about 283 from its own home, which shows that the neighbour's
        // distance decides and that the limit of 200 is strict.
        var drop = new Vec2(-200f, distance);
        pieces[1].MoveTo(drop, true);
        manager.CheckPieceSnap(pieces[1]);
        Assert.Equal(snaps ? pieces[1].correctPosition : drop, pieces[1].GetPosition());
        Assert.Equal(snaps ? 2 : 1, manager.correctPiecesCount);
        Assert.Equal(snaps, manager.isPuzzleCompleted);
    }

    [Fact]
    public void A_destroyed_neighbour_is_skipped_rather_than_snapped_to()
    {
        var (board, manager, pieces) = Row(2);
        using var _ = board;
        pieces[0].Object.Destroy();
        pieces[1].MoveTo(new Vec2(150f, 30f), true);
        manager.CheckPieceSnap(pieces[1]);
        // Piece 0 was the only neighbour, so with it gone there is nothing to line up with and the
        // drop position stands.
        Assert.Equal(new Vec2(150f, 30f), pieces[1].GetPosition());
        Assert.Equal(0, manager.correctPiecesCount);
    }

    [Fact]
    public void A_movable_home_piece_dropped_away_lowers_the_count_and_one_lined_up_back_home_keeps_it()
    {
        var (board, manager, pieces) = Row(2);
        using var _ = board;
        pieces[0].SetFixed(true);
        // Lets the piece be handled again after it has come home, which the later drops in this
        // test depend on.
        pieces[1].canMoveAfterCorrect = true;
        manager.ShufflePuzzle();
        // The drop is 5 from home and about 196 from piece 0, inside the snap distance, so it
        // lines up and brings the count to 2.
        pieces[1].MoveTo(new Vec2(-4f, 3f), true);
        manager.CheckPieceSnap(pieces[1]);
        Assert.Equal(2, manager.correctPiecesCount);
        Assert.True(manager.isPuzzleCompleted);

        pieces[1].MoveTo(new Vec2(-6f, 8f), true); // 10 from home: no longer within 10
        manager.CheckPieceSnap(pieces[1]);
        Assert.Equal(2, manager.correctPiecesCount); // left home (-1), lined up back onto it (+1)

        // Now 50 from home and about 206 from piece 0, so the piece leaves home without lining up
        // again, and the count falls from 2 to 1.
        pieces[1].MoveTo(new Vec2(0f, 50f), true);
        manager.snapDistance = 10f;
        manager.CheckPieceSnap(pieces[1]);
        Assert.False(pieces[1].isInCorrectPosition);
        Assert.Equal(1, manager.correctPiecesCount);
        Assert.True(manager.isPuzzleCompleted); // only a shuffle clears it
    }

    [Fact]
    public void A_home_piece_lined_up_with_a_stray_neighbour_leaves_home_and_the_count()
    {
        var (board, manager, pieces) = Row(2);
        using var _ = board;
        pieces[1].canMoveAfterCorrect = true;
        pieces[0].MoveTo(new Vec2(-150f, 60f), true); // piece 0 is off its home
        pieces[1].MoveTo(new Vec2(0f, 0f), true);
        pieces[1].SetCorrectPosition(true);
        // The test sets the piece's flag and the manager's total by hand, and the two must agree
        // because the snap only adds to or subtracts from the total.
        manager.correctPiecesCount = 1;
        // Less than 4 from home, so the piece still counts as home when the snap starts. Piece 0
        // is about 165 away, close enough to pull it.
        pieces[1].MoveTo(new Vec2(2f, -3f), true);

        manager.CheckPieceSnap(pieces[1]);
        // Lining up keeps the homes' offset of (200, 0) from where the neighbour stands now: (-150
        // + 200, 60) = (50, 60). A neighbour need not be home or fixed to be snapped to.
        Assert.Equal(new Vec2(50f, 60f), pieces[1].GetPosition());
        Assert.False(pieces[1].isInCorrectPosition);
        Assert.Equal(0, manager.correctPiecesCount);
    }

    [Fact]
    public void Four_pieces_with_one_fixed_complete_when_the_other_three_come_home_and_stay_complete()
    {
        using var board = new BoardFixture();
        var pieces = board.AddGrid(2, 2, 200f, new Vec2(-100f, 100f));
        pieces[0].isFixed = true;
        foreach (var p in pieces.Skip(1))
        {
            p.canMoveAfterCorrect = true;
        }

        var manager = board.AddCompactManager();
        board.Step();
        Assert.Equal(1, manager.correctPiecesCount);

        // Out of the way first, then each dropped near its fixed or already placed neighbour.
        for (int i = 1; i < 4; i++)
        {
            // Parks the pieces 2000 or more apart, so that a scattered one cannot attract a drop.
            pieces[i].MoveTo(new Vec2(2000f * i, 2000f), true);
        }

        // The order matters: piece 3 is diagonal to the fixed piece 0, about 283 away and so not
        // its neighbour. It can only come home beside pieces 1 and 2 once they are placed.
        foreach (var p in new[] { pieces[1], pieces[2], pieces[3] })
        {
            // The offset keeps each drop within 200 of a placed neighbour: piece 1 lands about 161
            // from piece 0, and piece 2 about 184.
            p.MoveTo(p.correctPosition + new Vec2(-40f, 20f), true);
            manager.CheckPieceSnap(p);
            Assert.True(p.isInCorrectPosition);
        }

        Assert.Equal(4, manager.correctPiecesCount);
        Assert.True(manager.isPuzzleCompleted);

        pieces[3].MoveTo(new Vec2(900f, -900f), true);
        manager.CheckPieceSnap(pieces[3]);
        Assert.Equal(3, manager.correctPiecesCount);
        Assert.True(manager.isPuzzleCompleted);
        board.Step(3);
        Assert.Equal(3, manager.correctPiecesCount); // no per-frame recount
        Assert.Empty(board.Log.Entries);
    }

    [Fact]
    public void ShowSolution_sets_the_count_to_the_number_of_pieces()
    {
        var (board, manager, pieces) = Row(3);
        using var _ = board;
        pieces[2].Object.Destroy();
        manager.ShowSolution();
        // The total is the size of the list, so the destroyed piece 2 is still counted.
        Assert.Equal(3, manager.correctPiecesCount);
        Assert.True(manager.isPuzzleCompleted);
        Assert.Equal(pieces[0].correctPosition, pieces[0].GetPosition());
        manager.ResetPuzzle();
        Assert.False(manager.isPuzzleCompleted);
        Assert.Equal(0, manager.correctPiecesCount);
    }

    [Fact]
    public void The_fixed_piece_operations_work_as_on_the_full_board()
    {
        var (board, manager, pieces) = Row(3);
        using var _ = board;
        // Id 42 matches no piece; it is reported as a warning and does not stop id 2 from being
        // fixed.
        manager.SetPiecesFixed([2, 42], true);
        manager.SetPieceFixed(0, true);
        Assert.Equal(2, manager.GetFixedPiecesCount());
        Assert.Contains("PuzzleManager: 拼图块 ID=42 不存在！", board.Log.Of(LogLevel.Warning));
        manager.SetAllPiecesFixed(false);
        Assert.Equal(0, manager.GetFixedPiecesCount());
        // Releasing a piece must also leave it draggable, so the flag is checked on its
        // DraggableUIObject and not only through the fixed count.
        Assert.All(pieces, p => Assert.True(p.GetComponent<DraggableUIObject>()!.isDraggable));
    }

    [Fact]
    public void The_compact_overlay_shows_three_labels_and_two_buttons()
    {
        var (board, manager, _) = Row(3);
        using var __ = board;
        board.Step();
        var gui = board.World.DebugGui;
        Assert.Equal(new[] { "拼图进度: 0/3", "完成状态: 进行中", "固定拼图块: 0 个" }, gui.Labels());
        Assert.Equal(new[] { "重置拼图", "显示谜底" }, gui.Buttons());
        Assert.Equal(new Rect(10f, 10f, 300f, 250f), gui.Items.First(i => i.Kind == DebugGuiItemKind.Area).Rect);

        gui.Click("显示谜底");
        // Both the button's effect and a later redraw of the labels have to happen before 3/3 can
        // be read.
        board.Step(2);
        Assert.True(manager.isPuzzleCompleted);
        Assert.Equal("拼图进度: 3/3", gui.Labels()[0]);

        manager.showDebugInfo = false;
        board.Step();
        Assert.Empty(gui.Items);
    }

    [Fact]
    public void With_only_a_compact_board_a_dropped_piece_moves_but_never_snaps()
    {
        var (board, manager, pieces) = Row(2);
        using var _ = board;
        pieces[0].SetFixed(true);
        manager.ShufflePuzzle();
        // Moves piece 1 clear of piece 0, so that the press at its pivot hits the intended piece.
        pieces[1].MoveTo(new Vec2(300f, 300f), true);
        // The drop ends about 36 from piece 0, far inside the snap distance, so CheckPieceSnap
        // would have moved it. Staying put shows that the drop did not reach this manager.
        board.DragPiece(pieces[1], new Vec2(-180f, 30f));
        Assert.Equal(new Vec2(-180f, 30f), pieces[1].GetPosition());
        Assert.False(pieces[1].isInCorrectPosition);
        Assert.Equal(1, manager.correctPiecesCount);
    }
}
