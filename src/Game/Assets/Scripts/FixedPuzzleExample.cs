using System;
using Engine;
using Engine.Designer;

/// <summary>
/// Difficulty presets for a board's fixed pieces: pin a list, every second piece, the four corners,
/// nothing or the border, each followed by a reshuffle; and a report of what is pinned. Assumes a
/// square board numbered 0, 1, 2, … row by row.
/// </summary>
public class FixedPuzzleExample : Component
{
    // The corner ids of a 4 x 4 board; they do not follow the board's size.
    private static readonly int[] corners4x4 = [0, 3, 12, 15];

    [Group("引用")]
    [Hint("拼图管理器")]
    public PuzzleManager? puzzleManager;

    [Group("示例设置")]
    [Hint("要固定的拼图块ID列表")]
    public int[] fixedPieceIDs = [0, 3, 12, 15];

    [DesignerCommand("示例1：固定指定拼图块")]
    public void Example1_FixSpecificPieces()
    {
        if (Board() is not { } board)
        {
            return;
        }

        var ids = fixedPieceIDs ?? [];
        board.SetPiecesFixed(ids, true);
        board.ShufflePuzzle();
        World.Log.Info(Text.Format("已固定 {0} 个拼图块：{1}", ids.Length, string.Join(", ", ids)));
    }

    [DesignerCommand("示例2：简单模式（固定50%）")]
    public void Example2_EasyMode()
    {
        if (Board() is not { } board)
        {
            return;
        }

        int n = board.puzzlePieces.Count;
        for (int id = 0; id < n; id++)
        {
            board.SetPieceFixed(id, id % 2 == 0);
        }

        board.ShufflePuzzle();
        World.Log.Info(Text.Format("简单模式：固定了 {0} 个拼图块", board.GetFixedPiecesCount()));
    }

    [DesignerCommand("示例3：普通模式（固定四角）")]
    public void Example3_NormalMode()
    {
        if (Board() is not { } board)
        {
            return;
        }

        board.SetAllPiecesFixed(false);
        board.SetPiecesFixed(corners4x4, true);
        board.ShufflePuzzle();
        World.Log.Info(Text.Format("普通模式：固定了 {0} 个角块", board.GetFixedPiecesCount()));
    }

    [DesignerCommand("示例4：困难模式（无固定）")]
    public void Example4_HardMode()
    {
        if (Board() is not { } board)
        {
            return;
        }

        board.SetAllPiecesFixed(false);
        board.ShufflePuzzle();
        World.Log.Info("困难模式：所有拼图块都可移动");
    }

    [DesignerCommand("示例5：固定边框")]
    public void Example5_FixBorder()
    {
        if (Board() is not { } board)
        {
            return;
        }

        board.SetAllPiecesFixed(false);
        int n = board.puzzlePieces.Count;

        // Taken as side x side: on a board that is not square the rows past the side keep only their ends.
        int side = (int)MathF.Round(MathF.Sqrt(n));
        for (int id = 0; id < n; id++)
        {
            int row = id / side;
            int column = id - (row * side);
            bool border = row == 0 || row == side - 1 || column == 0 || column == side - 1;
            board.SetPieceFixed(id, border);
        }

        board.ShufflePuzzle();
        World.Log.Info(Text.Format("边框模式：固定了 {0} 个边框拼图块", board.GetFixedPiecesCount()));
    }

    [DesignerCommand("示例6：查询固定块信息")]
    public void Example6_QueryFixedInfo()
    {
        if (Board() is not { } board)
        {
            return;
        }

        int n = board.puzzlePieces.Count;
        int f = board.GetFixedPiecesCount();

        // An empty board has nothing pinned: its share is 0, not 0 / 0.
        float ratio = n == 0 ? 0f : (float)f / n * 100f;
        World.Log.Info("=== 固定拼图块信息 ===");
        World.Log.Info(Text.Format("总拼图块数：{0}", n));
        World.Log.Info(Text.Format("固定块数量：{0}", f));
        World.Log.Info(Text.Format("固定比例：{0:F1}%", ratio));
        World.Log.Info(Text.Format("可移动块数：{0}", n - f));
    }

    protected override void OnStart()
    {
        if (!puzzleManager.IsAlive())
        {
            puzzleManager = World.Find<PuzzleManager>();
        }
    }

    // The board the presets act on; without one a preset logs one error and does nothing.
    private PuzzleManager? Board()
    {
        if (!puzzleManager.IsAlive())
        {
            puzzleManager = World.Find<PuzzleManager>();
        }

        if (puzzleManager is null)
        {
            World.Log.Error("FixedPuzzleExample: 未找到 PuzzleManager，无法应用预设");
            return null;
        }

        return puzzleManager;
    }
}
