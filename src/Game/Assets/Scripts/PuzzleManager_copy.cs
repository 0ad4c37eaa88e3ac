/*
 * Scatters a board's pieces at random, snaps a dropped piece into line with a neighbour and tracks
 * how many pieces are home. On start it gathers the pieces under puzzleContainer, records their
 * current positions as the homes, derives neighbours from those homes and only then shuffles,
 * since shuffling overwrites the layout. Board-wide loops run over puzzlePieces, while pieceDict
 * finds a piece by ID. The count correctPiecesCount and the pieces' isInCorrectPosition flags
 * describe the same state, so a change to one needs the matching change to the other.
 */
using System.Collections.Generic;
using System.Linq;
using Engine;
using Engine.Designer;
using Engine.UI;

/// <summary>
/// A smaller board manager: random scatter only, no free piece, no scene change, no per-frame
/// recount. Its home count moves by one as pieces arrive and leave.
/// </summary>
public class PuzzleManager_copy : Component
{
    /// <summary>
    /// The limit is exclusive: a piece 9.9 from its home counts as home, one exactly 10 away does
    /// not.
    /// </summary>
    private const float HOME_TOLERANCE = 10f;

    [Group("拼图设置")]
    [Hint("拼图容器（所有拼图块的父物体）")]
    public UiRect? puzzleContainer;

    [Hint("所有拼图块")]
    public List<PuzzlePiece> puzzlePieces = new();

    [Hint("吸附检测距离（像素）")]
    public float snapDistance = 200f;

    [Hint("打乱范围（像素）")]
    public Vec2 shuffleRange = new(300f, 300f);

    [Group("游戏状态")]
    [Hint("是否已完成拼图")]
    public bool isPuzzleCompleted;

    [Hint("已归位的拼图数量")]
    public int correctPiecesCount;

    [Group("调试")]
    [Hint("显示调试信息")]
    public bool showDebugInfo = true;

    private Dictionary<int, PuzzlePiece> pieceDict = new();

    public void ShufflePuzzle()
    {
        int fixedCount = 0;
        foreach (var piece in puzzlePieces)
        {
            if (piece is null)
            {
                continue;
            }

            if (piece.isFixed)
            {
                piece.MoveTo(piece.correctPosition, true);
                piece.SetCorrectPosition(true);
                fixedCount++;
            }
            else
            {
                // The offset starts from the home and not from the current place, so repeated
                // shuffles do not drift. With a home at (100, 50) and a range of 300 by 300, x
                // falls between -200 and 400 and y between -250 and 350.
                float dx = World.Random.Range(-shuffleRange.x, shuffleRange.x);
                float dy = World.Random.Range(-shuffleRange.y, shuffleRange.y);
                piece.MoveTo(piece.correctPosition + new Vec2(dx, dy), true);
                piece.SetCorrectPosition(false);
            }
        }

        correctPiecesCount = fixedCount;
        isPuzzleCompleted = false;
    }

    public void CheckPieceSnap(PuzzlePiece draggedPiece)
    {
        if (draggedPiece is null || (draggedPiece.isInCorrectPosition && !draggedPiece.canMoveAfterCorrect))
        {
            return;
        }

        Vec2 p = draggedPiece.GetPosition();
        // Leaving home is settled before any snapping, so a piece that snaps straight back is
        // counted again by CheckIfPieceIsCorrect and the total stays level.
        if (draggedPiece.isInCorrectPosition && !draggedPiece.IsAtCorrectPosition(HOME_TOLERANCE))
        {
            draggedPiece.SetCorrectPosition(false);
            correctPiecesCount--;
        }

        foreach (int id in draggedPiece.GetAllNeighborIDs())
        {
            // A destroyed neighbour has no position left to line up with.
            if (!pieceDict.TryGetValue(id, out var neighbor) || neighbor is null || neighbor.IsDestroyed)
            {
                continue;
            }

            Vec2 q = neighbor.GetPosition();
            // The distance runs between the two pieces, not from the piece to its place beside the
            // neighbour. Homes 150 apart fit a limit of 200; homes 200 or more apart would miss
            // even in perfect alignment. The first neighbour in range wins.
            if (Vec2.Distance(p, q) < snapDistance)
            {
                // Restores the gap between the two homes: with the piece's home at (0, 0), the
                // neighbour's at (100, 0) and the neighbour now at (250, 40), the piece lands at
                // (150, 40). The move must be immediate, because the home test that follows reads
                // the new position.
                draggedPiece.MoveTo(q - (neighbor.correctPosition - draggedPiece.correctPosition), true);
                CheckIfPieceIsCorrect(draggedPiece);

                // A home piece lined up with a stray neighbour has left home; the count follows it.
                if (draggedPiece.isInCorrectPosition && !draggedPiece.IsAtCorrectPosition(HOME_TOLERANCE))
                {
                    draggedPiece.SetCorrectPosition(false);
                    correctPiecesCount--;
                }

                return;
            }
        }
    }

    public void ResetPuzzle() => ShufflePuzzle();

    public void ShowSolution()
    {
        foreach (var piece in puzzlePieces)
        {
            if (piece is null)
            {
                continue;
            }

            piece.MoveTo(piece.correctPosition, true);
            piece.SetCorrectPosition(true);
        }

        isPuzzleCompleted = true;
        correctPiecesCount = puzzlePieces.Count;
    }

    public void SetPieceFixed(int pieceID, bool isFixed) => FixedPieces.Set(pieceDict, pieceID, isFixed, World.Log);

    public void SetPiecesFixed(int[] pieceIDs, bool isFixed) => FixedPieces.Set(pieceDict, pieceIDs, isFixed, World.Log);

    public void SetAllPiecesFixed(bool isFixed) => FixedPieces.SetAll(puzzlePieces, isFixed);

    public int GetFixedPiecesCount() => FixedPieces.Count(puzzlePieces);

    protected override void OnStart() => InitializePuzzle();

    protected override void OnDebugGui()
    {
        // Leaving here, before BeginArea, keeps each BeginArea paired with its EndArea.
        if (!showDebugInfo)
        {
            return;
        }

        var gui = World.DebugGui;
        gui.BeginArea(10f, 10f, 300f, 250f);
        gui.Label(Text.Format("拼图进度: {0}/{1}", correctPiecesCount, puzzlePieces.Count));
        gui.Label("完成状态: " + (isPuzzleCompleted ? "已完成" : "进行中"));
        gui.Label(Text.Format("固定拼图块: {0} 个", GetFixedPiecesCount()));
        if (gui.Button("重置拼图"))
        {
            ShufflePuzzle();
        }

        if (gui.Button("显示谜底"))
        {
            ShowSolution();
        }

        gui.EndArea();
    }

    private void InitializePuzzle()
    {
        if (puzzleContainer is null || puzzleContainer.IsDestroyed)
        {
            World.Log.Error("PuzzleManager: puzzleContainer 未设置！");
            return;
        }

        CollectPuzzlePieces();
        RecordCorrectPositions();
        ShufflePuzzle();
    }

    // Every piece in the container's active subtree counts, wherever it hangs.
    private void CollectPuzzlePieces()
    {
        puzzlePieces.Clear();
        pieceDict.Clear();
        var gathered = puzzleContainer!.Object.GetComponentsInChildren<PuzzlePiece>();
        for (int i = 0; i < gathered.Count; i++)
        {
            var piece = gathered[i];
            // An ID of 0 is taken as unset and replaced by the index, except on the first piece
            // gathered: 0, 0, 0 becomes 0, 1, 2. The IDs must be final before the sort below.
            if (i != 0 && piece.pieceID == 0)
            {
                piece.pieceID = i;
            }

            // If two pieces share an ID, the later one takes the entry, though both stay in the
            // list.
            pieceDict[piece.pieceID] = piece;
        }

        puzzlePieces = gathered.OrderBy(piece => piece.pieceID).ToList();
    }

    private void RecordCorrectPositions()
    {
        foreach (var piece in puzzlePieces)
        {
            piece.correctPosition = piece.GetPosition();
        }

        DetectNeighbors();
    }

    private void DetectNeighbors()
    {
        int n = puzzlePieces.Count;
        var ids = new int[n];
        var homes = new Vec2[n];
        for (int i = 0; i < n; i++)
        {
            ids[i] = puzzlePieces[i].pieceID;
            homes[i] = puzzlePieces[i].correctPosition;
        }

        var slots = new int[4 * n];
        NeighborSearch.Find(ids, homes, slots);
        for (int i = 0; i < n; i++)
        {
            for (int slot = 0; slot < 4; slot++)
            {
                // Piece i owns four entries from 4 * i, so slot 1 of piece 2 is at index 9. An
                // entry is an index into ids, not a piece ID, hence the lookup; a negative one
                // leaves the piece's neighbour ID as it was.
                int b = slots[(4 * i) + slot];
                if (b >= 0)
                {
                    puzzlePieces[i].SetNeighbor(ids[b], NeighborSearch.Direction(slot));
                }
            }
        }
    }

    private void CheckIfPieceIsCorrect(PuzzlePiece piece)
    {
        if (!piece.IsAtCorrectPosition(HOME_TOLERANCE))
        {
            return;
        }

        // Read before SetCorrectPosition overwrites it, so that a piece already home is not
        // counted twice.
        bool wasHome = piece.isInCorrectPosition;
        piece.SetCorrectPosition(true);
        if (!wasHome)
        {
            correctPiecesCount++;
        }

        CheckPuzzleCompletion();
    }

    private void CheckPuzzleCompletion()
    {
        if (correctPiecesCount >= puzzlePieces.Count)
        {
            isPuzzleCompleted = true;
        }
    }
}
