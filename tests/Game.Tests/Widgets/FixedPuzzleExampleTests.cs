/*
 * Exercises FixedPuzzleExample, whose commands pin chosen pieces of a PuzzleManager's board and
 * reshuffle it, or report the pinned share. The Board helper builds a grid, a manager and the
 * component, steps once and clears the log, so that what is logged later comes from the command
 * under test. The tests then run a command by its designer label or call its method, and compare
 * the pinned IDs, the count of correct pieces and the log.
 */
using Engine;
using Engine.Designer;
using Engine.Logging;
using Game.Tests.Board;

namespace Game.Tests.Widgets;

public class FixedPuzzleExampleTests
{
    /// <summary>
    /// The caller owns the returned board and must dispose it, which the tests do with a using
    /// declaration.
    /// </summary>
    private static (BoardFixture Board, PuzzleManager Manager, FixedPuzzleExample Presets) Board(int columns, int rows)
    {
        var board = new BoardFixture();
        board.AddGrid(columns, rows, 100f, new Vec2(-300f, 300f));
        // The manager's own debug lines are turned off to keep them out of the checks on the log.
        var manager = board.AddManager("Board", m => m.showDebugInfo = false);
        var presets = new SceneObject(board.World, "Presets").AddComponent<FixedPuzzleExample>();
        board.Step();
        board.Log.Clear();
        return (board, manager, presets);
    }

    /// <summary>
    /// Keeps the order of puzzlePieces and does not sort, so the expected lists rely on the pieces
    /// being held in ascending ID order.
    /// </summary>
    private static int[] Pinned(PuzzleManager m) => m.puzzlePieces.Where(p => p.isFixed).Select(p => p.pieceID).ToArray();

    private static int[] AllBut(int n, params int[] except) => Enumerable.Range(0, n).Except(except).ToArray();

    /// <summary>
    /// Columns, rows, command label, IDs expected to be pinned, and last log line. The simple
    /// preset pins the even IDs, so 9 pieces give 0, 2, 4, 6, 8. The corner preset uses the IDs 0,
    /// 3, 12 and 15 whatever the size, so a 3 x 3 board has just 0 and 3 of them. The border preset
    /// on 4 x 4 leaves out 5, 6, 9 and 10, which makes 12.
    /// </summary>
    public static TheoryData<int, int, string, int[], string> Presets() => new()
    {
        { 4, 4, "示例2：简单模式（固定50%）", [0, 2, 4, 6, 8, 10, 12, 14], "简单模式：固定了 8 个拼图块" },
        { 4, 4, "示例3：普通模式（固定四角）", [0, 3, 12, 15], "普通模式：固定了 4 个角块" },
        { 4, 4, "示例4：困难模式（无固定）", [], "困难模式：所有拼图块都可移动" },
        { 4, 4, "示例5：固定边框", AllBut(16, 5, 6, 9, 10), "边框模式：固定了 12 个边框拼图块" },
        { 3, 3, "示例2：简单模式（固定50%）", [0, 2, 4, 6, 8], "简单模式：固定了 5 个拼图块" },
        { 3, 3, "示例3：普通模式（固定四角）", [0, 3], "普通模式：固定了 2 个角块" },
        { 3, 3, "示例5：固定边框", AllBut(9, 4), "边框模式：固定了 8 个边框拼图块" },
        { 4, 3, "示例5：固定边框", AllBut(12, 4, 10), "边框模式：固定了 10 个边框拼图块" },
        { 1, 1, "示例5：固定边框", [0], "边框模式：固定了 1 个边框拼图块" },
        { 2, 1, "示例5：固定边框", [0, 1], "边框模式：固定了 2 个边框拼图块" },
        { 3, 1, "示例5：固定边框", [0, 1, 2], "边框模式：固定了 3 个边框拼图块" },
    };

    [Theory]
    [MemberData(nameof(Presets))]
    public void A_preset_pins_its_pieces_from_a_clean_slate_and_reshuffles(int columns, int rows, string command, int[] pinned, string report)
    {
        var (board, manager, presets) = Board(columns, rows);
        using var _ = board;

        // Pins left by an earlier choice do not survive a preset.
        manager.SetAllPiecesFixed(true);
        Assert.True(DesignerInfo.Run(presets, command));
        Assert.Equal(pinned, Pinned(manager));
        // The report comes after the reshuffle, whose own warning (no start positions) it follows.
        Assert.Equal(report, board.Log.Messages.Last());
        Assert.Contains("InitialSite 未设置，使用旧版随机打乱", board.Log.Messages);

        // The reshuffle put the pinned pieces home and scattered the rest.
        foreach (var piece in manager.puzzlePieces)
        {
            Assert.Equal(piece.isFixed, piece.isInCorrectPosition);
        }

        // Follows from the loop above: the pieces at home are exactly the pinned ones.
        Assert.Equal(pinned.Length, manager.correctPiecesCount);
        // The corner preset warns once for each ID the board lacks. With 9 pieces those are 12 and
        // 15, so 2 warnings; with 16 pieces there are none.
        int warnings = board.Log.Of(LogLevel.Warning).Count(m => m.StartsWith("PuzzleManager: 拼图块 ID=", StringComparison.Ordinal));
        Assert.Equal(command.StartsWith("示例3", StringComparison.Ordinal) && columns * rows < 16 ? 2 : 0, warnings);
    }

    [Fact]
    public void The_listed_pieces_are_added_to_those_already_pinned()
    {
        var (board, manager, presets) = Board(4, 4);
        using var _ = board;
        // Piece 5 is not in the component's list. It must stay pinned, as this command, unlike the
        // presets, does not clear first.
        manager.SetPieceFixed(5, true);
        presets.Example1_FixSpecificPieces();
        Assert.Equal(new[] { 0, 3, 5, 12, 15 }, Pinned(manager));
        // The report counts the 4 listed pieces, not the 5 that are pinned in total.
        Assert.Equal("已固定 4 个拼图块：0, 3, 12, 15", board.Log.Of(LogLevel.Info).Last());

        board.Log.Clear();
        presets.fixedPieceIDs = [];
        presets.Example1_FixSpecificPieces();
        Assert.Equal("已固定 0 个拼图块：", board.Log.Of(LogLevel.Info).Last());
        // An empty list pins nothing more, and the five earlier pins remain and are put home
        // again.
        Assert.Equal(5, manager.correctPiecesCount); // reshuffled all the same
    }

    [Fact]
    public void The_query_reports_the_pinned_share_and_changes_nothing()
    {
        var (board, manager, presets) = Board(4, 4);
        using var _ = board;
        presets.Example3_NormalMode();
        // ToList reads the positions now. A lazy query would be read after the command and would
        // compare the board with itself.
        var positions = manager.puzzlePieces.Select(p => p.GetPosition()).ToList();
        board.Log.Clear();
        presets.Example6_QueryFixedInfo();
        Assert.Equal(
            new[] { "=== 固定拼图块信息 ===", "总拼图块数：16", "固定块数量：4", "固定比例：25.0%", "可移动块数：12" },
            board.Log.Messages);
        Assert.Equal(positions, manager.puzzlePieces.Select(p => p.GetPosition()));
        Assert.Equal(4, manager.GetFixedPiecesCount());
    }

    [Fact]
    public void The_query_on_an_empty_board_reports_a_share_of_zero()
    {
        using var board = new BoardFixture();
        board.AddManager("Board", m => m.showDebugInfo = false);
        var presets = new SceneObject(board.World, "Presets").AddComponent<FixedPuzzleExample>();
        board.Step();
        board.Log.Clear();
        // With no pieces the share would be 0 divided by 0, so the command has to handle a total
        // of zero to print 0.0%.
        presets.Example6_QueryFixedInfo();
        Assert.Equal(
            new[] { "=== 固定拼图块信息 ===", "总拼图块数：0", "固定块数量：0", "固定比例：0.0%", "可移动块数：0" },
            board.Log.Messages);
    }

    [Fact]
    public void Without_a_board_each_preset_logs_one_error_and_does_nothing()
    {
        using var world = World.CreateHeadless();
        var presets = new SceneObject(world, "Presets").AddComponent<FixedPuzzleExample>();
        world.Step(1f / 60f);
        var commands = DesignerInfo.Commands(typeof(FixedPuzzleExample));
        // Fixes the number of commands, so that the loop below cannot pass by running over too
        // few.
        Assert.Equal(6, commands.Count);
        foreach (var c in commands)
        {
            // Cleared for each command, so that Assert.Single counts the entries of that command
            // alone.
            world.Memory!.Clear();
            // Run returns true even though the command can do nothing here: the result does not
            // tell whether the preset worked.
            Assert.True(DesignerInfo.Run(presets, c.Label));
            var entry = Assert.Single(world.Memory.Entries);
            Assert.Equal(LogLevel.Error, entry.Level);
        }
    }

    [Fact]
    public void Each_component_gets_its_own_default_list()
    {
        var a = new FixedPuzzleExample();
        var b = new FixedPuzzleExample();
        // Written into a's array. If both components shared one default array, the 7 would show up
        // in b.
        a.fixedPieceIDs[0] = 7;
        Assert.Equal(new[] { 0, 3, 12, 15 }, b.fixedPieceIDs);
    }
}
