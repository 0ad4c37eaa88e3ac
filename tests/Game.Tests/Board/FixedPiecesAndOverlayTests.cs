/*
 * Checks how a PuzzleManager treats fixed pieces and what its debug overlay shows and does, on a 2
 * by 2 board. Grid builds the board, registers a scene named Next as a jump target, adds the
 * manager and steps once, so every test begins after the start shuffle. The tests then call the
 * manager or click an overlay button, and step again before they look at completion or at the
 * overlay. Grid hands the board over undisposed, so each test takes ownership of it with a using
 * declaration.
 */
using Engine;
using Engine.Logging;
using Engine.Render;
using Engine.UI;

namespace Game.Tests.Board;

public class FixedPiecesAndOverlayTests
{
    private static (BoardFixture Board, PuzzleManager Manager, List<PuzzlePiece> Pieces) Grid(Action<PuzzleManager>? configure = null)
    {
        var board = new BoardFixture();
        board.World.Scenes.Register("Next", w => _ = new SceneObject(w, "NextRoot"));
        // Ids run from 0 to 3 in list order, so a piece's index in the returned list is also its
        // id.
        var pieces = board.AddGrid(2, 2, 200f, new Vec2(-100f, 100f));
        var manager = board.AddManager("Board", configure);
        board.Step();
        return (board, manager, pieces);
    }

    [Fact]
    public void Fixing_an_unknown_id_warns_and_changes_nothing()
    {
        var (board, manager, pieces) = Grid();
        using var _ = board;
        manager.SetPieceFixed(99, true);
        Assert.Contains("PuzzleManager: 拼图块 ID=99 不存在！", board.Log.Of(LogLevel.Warning));
        Assert.All(pieces, p => Assert.False(p.isFixed));
        Assert.Equal(0, manager.GetFixedPiecesCount());
    }

    [Fact]
    public void SetPiecesFixed_fixes_the_known_ids_and_warns_once_per_unknown_one()
    {
        var (board, manager, pieces) = Grid();
        using var _ = board;
        // Taken after the start shuffle, so these are the scattered positions, which fixing has to
        // leave alone.
        var before = pieces.Select(p => p.GetPosition()).ToList();
        // The unknown id stands in the middle on purpose: 3 comes after 99 and is still fixed, so
        // a bad id does not end the loop.
        manager.SetPiecesFixed([0, 99, 3], true);
        Assert.Equal(new[] { true, false, false, true }, pieces.Select(p => p.isFixed));
        Assert.Equal(1, board.Log.Count("ID=99"));
        Assert.Equal(2, manager.GetFixedPiecesCount());

        // Fixing moves nothing and changes no home flag; the fixed ones may no longer be dragged.
        Assert.Equal(before, pieces.Select(p => p.GetPosition()));
        Assert.All(pieces, p => Assert.False(p.isInCorrectPosition));
        Assert.False(pieces[0].GetComponent<DraggableUIObject>()!.isDraggable);

        manager.SetPiecesFixed([3], false);
        Assert.Equal(1, manager.GetFixedPiecesCount());
        Assert.True(pieces[3].GetComponent<DraggableUIObject>()!.isDraggable);
        manager.SetPiecesFixed(null!, true); // no list: nothing to do
        Assert.Equal(1, manager.GetFixedPiecesCount());
    }

    [Fact]
    public void Fixing_every_piece_and_shuffling_completes_the_board_on_the_next_frame()
    {
        var (board, manager, pieces) = Grid(m =>
        {
            m.autoTransitionOnComplete = true;
            m.targetSceneName = "Next";
        });
        using var _ = board;
        manager.SetAllPiecesFixed(true);
        Assert.Equal(4, manager.GetFixedPiecesCount());
        // SetAllPiecesFixed only marks the pieces. It is the shuffle that puts fixed pieces on
        // their home positions, here all four.
        manager.ShufflePuzzle();
        Assert.All(pieces, p => Assert.Equal(p.correctPosition, p.GetPosition()));
        // Completion is noticed in the frame update, so the flag is still false right after the
        // shuffle and turns true in the next Step.
        Assert.False(manager.isPuzzleCompleted);
        board.Step();
        Assert.True(manager.isPuzzleCompleted);
        Assert.Contains("[Board] 将在 1 秒后跳转到场景: Next", board.Log.Messages);
        // The delay is left at its default of 1 second, the figure in the log line above; 1.1 runs
        // just past it.
        board.World.RunFor(1.1f);
        Assert.Equal("Next", board.World.Scenes.ActiveSceneName);
    }

    [Fact]
    public void The_overlay_shows_the_board_state_and_its_two_buttons_without_a_target_scene()
    {
        var (board, manager, pieces) = Grid();
        using var _ = board;
        pieces[1].SetFixed(true);
        // Sends the one fixed piece home and scatters the other three, which gives the 1/4 in the
        // progress row.
        manager.ShufflePuzzle();
        board.Step();
        var gui = board.World.DebugGui;
        Assert.Equal(new[] { "管理器: Board", "拼图进度: 1/4", "完成状态: 进行中", "固定拼图块: 1 个" }, gui.Labels());
        Assert.Equal(new[] { "重置拼图", "显示谜底" }, gui.Buttons());
        var area = gui.Items.First(i => i.Kind == DebugGuiItemKind.Area).Rect;
        Assert.Equal(new Rect(10f, 10f, 350f, 300f), area);
        // Item rectangles are in screen coordinates and not relative to the area, so the rows
        // begin at the area's own x = 10 and not at 0.
        Assert.All(gui.Items.Where(i => i.Kind != DebugGuiItemKind.Area), i => Assert.True(i.Rect.y >= 10f && i.Rect.x == 10f));
    }

    [Fact]
    public void With_a_target_scene_the_overlay_adds_its_rows_and_the_jump_button()
    {
        var (board, manager, _) = Grid(m =>
        {
            m.targetSceneName = "Next";
            m.autoTransitionOnComplete = true;
        });
        using var __ = board;
        // Showing the solution places the pieces without fixing them, hence 4/4 in place beside 0
        // fixed in the rows below.
        manager.ShowSolution();
        board.Step();
        var gui = board.World.DebugGui;
        Assert.Equal(
            new[] { "管理器: Board", "拼图进度: 4/4", "完成状态: 已完成", "固定拼图块: 0 个", "目标场景: Next", "自动跳转: True" },
            gui.Labels());
        Assert.Equal(new[] { "重置拼图", "显示谜底", "手动跳转场景" }, gui.Buttons());
    }

    [Fact]
    public void After_showing_the_solution_only_the_jump_button_changes_scene_and_at_once()
    {
        var (board, manager, _) = Grid(m =>
        {
            m.targetSceneName = "Next";
            m.autoTransitionOnComplete = true;
            m.sceneTransitionDelay = 0.5f;
        });
        using var __ = board;
        Assert.True(board.World.DebugGui.Click("显示谜底"));
        board.Step();
        Assert.True(manager.isPuzzleCompleted);
        // Two seconds is four times the delay of 0.5, so an automatic jump would have happened by
        // now. A board completed by ShowSolution does not go through the usual completion, with
        // its log line and timer, even with autoTransitionOnComplete on.
        board.World.RunFor(2f);
        Assert.Equal(string.Empty, board.World.Scenes.ActiveSceneName);
        Assert.Equal(0, board.Log.Count("拼图完成"));

        Assert.True(board.World.DebugGui.Click("手动跳转场景"));
        board.Step();
        Assert.Equal("Next", board.World.Scenes.ActiveSceneName);
        Assert.Contains("[Board] 跳转到场景: Next", board.Log.Messages);
    }

    [Fact]
    public void The_reset_button_shuffles_again()
    {
        var (board, manager, pieces) = Grid();
        using var _ = board;
        manager.ShowSolution();
        board.Step();
        Assert.True(board.World.DebugGui.Click("重置拼图"));
        board.Step();
        Assert.False(manager.isPuzzleCompleted);
        Assert.All(pieces, p => Assert.False(p.isInCorrectPosition));
        // One line comes from the start shuffle in Grid, the second from the button.
        Assert.Equal(2, board.Log.Count("InitialSite 未设置，使用旧版随机打乱"));
    }

    [Fact]
    public void With_the_overlay_off_nothing_is_drawn_and_the_board_still_plays()
    {
        var (board, manager, pieces) = Grid(m => m.showDebugInfo = false);
        using var _ = board;
        board.Step();
        Assert.Empty(board.World.DebugGui.Items);
        Assert.DoesNotContain(board.World.DrawList.ToArray(), c => c.Layer == DrawLayer.DebugGui);
        // With all pieces fixed, the reset sends each of them home, and the next Step finds the
        // board complete without any overlay.
        manager.SetAllPiecesFixed(true);
        manager.ResetPuzzle();
        board.Step();
        Assert.True(manager.isPuzzleCompleted);
        Assert.All(pieces, p => Assert.True(p.isInCorrectPosition));
    }
}
