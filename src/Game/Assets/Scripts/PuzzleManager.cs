using System;
using System.Collections.Generic;
using System.Linq;
using Engine;
using Engine.Designer;
using Engine.UI;

/// <summary>
/// The board: collects the pieces under its container, records their homes and neighbours,
/// scatters them, snaps dropped pieces to neighbours, counts the pieces at home and reports
/// completion, optionally moving on to another scene.
/// </summary>
public class PuzzleManager : Component
{
    // Below this distance from its home a piece counts as home.
    private const float HOME_TOLERANCE = 10f;

    [Group("拼图设置")]
    [Hint("拼图容器（所有拼图块的父物体）")]
    public UiRect? puzzleContainer;

    [Hint("所有拼图块")]
    public List<PuzzlePiece> puzzlePieces = new();

    [Hint("吸附检测距离（像素）")]
    public float snapDistance = 300f;

    [Hint("打乱范围（像素）")]
    public Vec2 shuffleRange = new(200f, 200f);

    [Hint("包含自由拼图的解法")]
    public bool way;

    [Group("游戏状态")]
    [Hint("是否已完成拼图")]
    public bool isPuzzleCompleted;

    [Hint("已归位的拼图数量")]
    public int correctPiecesCount;

    [Group("调试")]
    [Hint("显示调试信息")]
    public bool showDebugInfo = true;

    [Group("初始位置")]
    [Hint("InitialSite组件引用")]
    public InitialSite? initialSite;

    [Group("场景跳转")]
    [Hint("完成拼图后跳转的场景名称（留空则不跳转）")]
    public string targetSceneName = "";

    [Hint("完成拼图后多久跳转场景（秒）")]
    public float sceneTransitionDelay = 1f;

    [Hint("完成拼图后是否自动跳转")]
    public bool autoTransitionOnComplete;

    /// <summary>Told of each drop once it has been snapped and checked: a board with rules of its own adds them here.</summary>
    public Action<PuzzlePiece>? DropHandled { get; set; }

    /// <summary>Rules of the board's own for dragging pieces (several at once, say); null drags and snaps each piece alone.</summary>
    public IPieceDrag? PieceDrag { get; set; }

    private Dictionary<int, PuzzlePiece> pieceDict = new();

    public void ShufflePuzzle()
    {
        SolutionShown = false;
        if (initialSite is null || initialSite.IsDestroyed)
        {
            World.Log.Warning("InitialSite 未设置，使用旧版随机打乱");
            ShufflePuzzleRandom();
            return;
        }

        var positions = initialSite.manualPositions;
        int count = puzzlePieces.Count;
        if (positions is null || positions.Length != count)
        {
            World.Log.Warning(Text.Format("InitialSite 本地坐标数量 ({0}) 与拼图块数量 ({1}) 不匹配", positions?.Length ?? 0, count));
            ShufflePuzzleRandom();
            return;
        }

        int fixedCount = 0;
        for (int i = 0; i < count; i++)
        {
            var piece = puzzlePieces[i];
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
                var p = new Vec2(positions[i].x, positions[i].y);
                World.Log.Info(Text.Format("[打乱] 拼图块 {0} - InitialSite本地坐标: {1}", piece.Name, p));
                piece.MoveTo(p, true);
                piece.SetCorrectPosition(false);
            }
        }

        correctPiecesCount = fixedCount;
        isPuzzleCompleted = false;
        World.Log.Info(Text.Format("使用InitialSite提供的 {0} 个本地坐标打乱拼图", positions.Length));
    }

    public void CheckPieceSnap(PuzzlePiece draggedPiece)
    {
        if (draggedPiece is null || (draggedPiece.isInCorrectPosition && !draggedPiece.canMoveAfterCorrect))
        {
            return;
        }

        Vec2 p = draggedPiece.GetPosition();
        if (draggedPiece.isInCorrectPosition && !draggedPiece.IsAtCorrectPosition(HOME_TOLERANCE))
        {
            draggedPiece.SetCorrectPosition(false);
        }

        foreach (int id in draggedPiece.GetAllNeighborIDs())
        {
            // A destroyed neighbour has no position left to line up with.
            if (!pieceDict.TryGetValue(id, out var neighbor) || neighbor is null || neighbor.IsDestroyed)
            {
                continue;
            }

            Vec2 q = neighbor.GetPosition();
            if (Vec2.Distance(p, q) < snapDistance)
            {
                draggedPiece.MoveTo(q - (neighbor.correctPosition - draggedPiece.correctPosition), true);
                CheckIfPieceIsCorrect(draggedPiece);

                // A home piece dropped near home but lined up with a stray neighbour has left home.
                if (draggedPiece.isInCorrectPosition && !draggedPiece.IsAtCorrectPosition(HOME_TOLERANCE))
                {
                    draggedPiece.SetCorrectPosition(false);
                }

                return;
            }
        }
    }

    public void JumpToScene() => TransitionToScene();

    public void ResetPuzzle() => ShufflePuzzle();

    /// <summary>True from <see cref="ShowSolution"/> until the next shuffle: the board was not solved by hand.</summary>
    public bool SolutionShown { get; private set; }

    public void ShowSolution()
    {
        SolutionShown = true;
        foreach (var piece in puzzlePieces)
        {
            if (piece is null)
            {
                continue;
            }

            piece.MoveTo(piece.correctPosition, true);
            piece.SetCorrectPosition(true);
        }

        correctPiecesCount = CalculateCorrectPiecesCount();
        isPuzzleCompleted = true;
    }

    public void SetPieceFixed(int pieceID, bool isFixed) => FixedPieces.Set(pieceDict, pieceID, isFixed, World.Log);

    public void SetPiecesFixed(int[] pieceIDs, bool isFixed) => FixedPieces.Set(pieceDict, pieceIDs, isFixed, World.Log);

    public void SetAllPiecesFixed(bool isFixed) => FixedPieces.SetAll(puzzlePieces, isFixed);

    public int GetFixedPiecesCount() => FixedPieces.Count(puzzlePieces);

    protected override void OnStart() => InitializePuzzle();

    protected override void OnUpdate()
    {
        UpdateCorrectPiecesCount();
        UpdatePuzzleCompletionStatus();
    }

    protected override void OnDebugGui()
    {
        if (!showDebugInfo)
        {
            return;
        }

        var gui = World.DebugGui;
        bool hasTarget = !string.IsNullOrEmpty(targetSceneName);
        gui.BeginArea(10f, 10f, 350f, 300f);
        gui.Label("管理器: " + Name);
        gui.Label(Text.Format("拼图进度: {0}/{1}", correctPiecesCount, puzzlePieces.Count));
        gui.Label("完成状态: " + (isPuzzleCompleted ? "已完成" : "进行中"));
        gui.Label(Text.Format("固定拼图块: {0} 个", GetFixedPiecesCount()));
        if (hasTarget)
        {
            gui.Label("目标场景: " + targetSceneName);
            gui.Label(Text.Format("自动跳转: {0}", autoTransitionOnComplete));
        }

        if (gui.Button("重置拼图"))
        {
            ShufflePuzzle();
        }

        if (gui.Button("显示谜底"))
        {
            ShowSolution();
        }

        if (hasTarget && gui.Button("手动跳转场景"))
        {
            TransitionToScene();
        }

        gui.EndArea();
    }

    private static bool Exists(PuzzlePiece? piece) => piece is not null && !piece.IsDestroyed;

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

    private void CollectPuzzlePieces()
    {
        var container = puzzleContainer!;
        puzzlePieces.Clear();
        pieceDict.Clear();
        var gathered = container.Object.GetComponentsInChildren<PuzzlePiece>();
        World.Log.Info(Text.Format("PuzzleManager [{0}]: 从容器 [{1}] 中找到 {2} 个 PuzzlePiece 组件", Name, container.Name, gathered.Count));
        var accepted = new List<PuzzlePiece>(gathered.Count);
        for (int i = 0; i < gathered.Count; i++)
        {
            var piece = gathered[i];
            if (piece.Object.Transform is not UiRect rect)
            {
                continue;
            }

            if (!LeadsTo(rect, container))
            {
                World.Log.Warning("PuzzleManager [" + Name + "]: 跳过不属于当前容器的拼图块: " + piece.Name);
                continue;
            }

            if (i != 0 && piece.pieceID == 0)
            {
                piece.pieceID = i;
            }

            accepted.Add(piece);
            pieceDict[piece.pieceID] = piece;
        }

        // A stable sort: pieces with equal ids keep the gathered order.
        puzzlePieces = accepted.OrderBy(piece => piece.pieceID).ToList();
        World.Log.Info(Text.Format("PuzzleManager [{0}]: 成功收集到 {1} 个拼图块", Name, puzzlePieces.Count));
    }

    // Up the chain of rectangles only: a plain object in between, or the root, ends the search.
    private static bool LeadsTo(UiRect rect, UiRect container)
    {
        for (var parent = rect.Object.Parent; parent is not null; parent = parent.Parent)
        {
            if (parent.Transform is not UiRect parentRect)
            {
                return false;
            }

            if (parentRect == container)
            {
                return true;
            }
        }

        return false;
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
                int b = slots[(4 * i) + slot];
                if (b >= 0)
                {
                    puzzlePieces[i].SetNeighbor(ids[b], NeighborSearch.Direction(slot));
                }
            }
        }
    }

    private void ShufflePuzzleRandom()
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
                float dx = World.Random.Range(-shuffleRange.x, shuffleRange.x);
                float dy = World.Random.Range(-shuffleRange.y, shuffleRange.y);
                piece.MoveTo(piece.correctPosition + new Vec2(dx, dy), true);
                piece.SetCorrectPosition(false);
            }
        }

        correctPiecesCount = fixedCount;
        isPuzzleCompleted = false;
    }

    private void UpdateCorrectPiecesCount()
    {
        if (puzzlePieces.Count == 0)
        {
            return;
        }

        correctPiecesCount = CalculateCorrectPiecesCount();
    }

    private void UpdatePuzzleCompletionStatus()
    {
        if (puzzlePieces.Count == 0)
        {
            return;
        }

        bool done = correctPiecesCount >= puzzlePieces.Count - (way ? 1 : 0);
        if (done == isPuzzleCompleted)
        {
            return;
        }

        isPuzzleCompleted = done;
        if (done)
        {
            OnPuzzleCompleted();
        }
    }

    private int CalculateCorrectPiecesCount()
    {
        int count = 0;
        foreach (var piece in puzzlePieces)
        {
            if (Exists(piece) && piece.isInCorrectPosition)
            {
                count++;
            }
        }

        return count;
    }

    private void CheckIfPieceIsCorrect(PuzzlePiece piece)
    {
        if (piece.IsAtCorrectPosition(HOME_TOLERANCE))
        {
            piece.SetCorrectPosition(true);
            MarkLinedUpNeighboursHome(piece);
            correctPiecesCount = CalculateCorrectPiecesCount();
        }
    }

    /// <summary>
    /// A piece dropped in its slot before any neighbour was home stays not home; once a neighbour
    /// comes home beside it, it is lined up with a home piece, so it counts too, and so on along
    /// every run of such pieces. Neighbours are taken both ways: a diagonal may have overwritten
    /// one side's slot.
    /// </summary>
    private void MarkLinedUpNeighboursHome(PuzzlePiece first)
    {
        var todo = new Stack<PuzzlePiece>();
        todo.Push(first);
        while (todo.Count > 0)
        {
            var home = todo.Pop();
            foreach (var other in puzzlePieces)
            {
                if (!Exists(other) || other.isInCorrectPosition || other == home || !AreNeighbours(home, other)
                    || !other.IsAtCorrectPosition(HOME_TOLERANCE))
                {
                    continue;
                }

                other.SetCorrectPosition(true);
                todo.Push(other);
            }
        }
    }

    private bool AreNeighbours(PuzzlePiece a, PuzzlePiece b) =>
        (a.GetAllNeighborIDs().Contains(b.pieceID) && pieceDict.GetValueOrDefault(b.pieceID) == b)
        || (b.GetAllNeighborIDs().Contains(a.pieceID) && pieceDict.GetValueOrDefault(a.pieceID) == a);

    private void OnPuzzleCompleted()
    {
        World.Log.Info("[" + Name + "] 拼图完成！");
        if (!autoTransitionOnComplete || string.IsNullOrEmpty(targetSceneName))
        {
            return;
        }

        World.Log.Info(Text.Format("[{0}] 将在 {1} 秒后跳转到场景: {2}", Name, sceneTransitionDelay, targetSceneName));
        CallLater(TransitionToScene, sceneTransitionDelay);
    }

    private void TransitionToScene()
    {
        if (string.IsNullOrEmpty(targetSceneName))
        {
            World.Log.Warning("[" + Name + "] 目标场景名称为空，无法跳转");
            return;
        }

        World.Log.Info("[" + Name + "] 跳转到场景: " + targetSceneName);
        World.Scenes.Load(targetSceneName);
    }
}

/// <summary>
/// Finds each piece's neighbour slots from home positions and ids: for every piece A and every
/// other-id piece B strictly closer than 250, B's direction class picks a slot and the last such B
/// in list order keeps it. Pieces are bucketed into square cells wider than the range, so only
/// the 3 x 3 cells around A are searched; the distance and angle tests are the plain ones.
/// </summary>
internal static class NeighborSearch
{
    public const float RANGE = 250f;
    public const float RAD_TO_DEG = 57.29578f;

    public const int TOP = 0;
    public const int BOTTOM = 1;
    public const int LEFT = 2;
    public const int RIGHT = 3;

    // A power of two keeps the cell maths exact; anything at or above the range works.
    private const double CELL = 256.0;

    // Cells far out are merged; floats that far apart are never within range anyway.
    private const long CELL_LIMIT = 1L << 40;

    /// <summary>The slot a neighbour at offset <paramref name="d"/> from A falls into.</summary>
    public static int Classify(Vec2 d)
    {
        float angle = MathF.Atan2(d.y, d.x) * RAD_TO_DEG;
        if (angle >= 45f && angle < 135f)
        {
            return TOP;
        }

        if (angle >= -135f && angle < -45f)
        {
            return BOTTOM;
        }

        if (angle >= -45f && angle < 45f)
        {
            return RIGHT;
        }

        return LEFT;
    }

    public static Vec2 Direction(int slot) => slot switch
    {
        TOP => new Vec2(0f, 1f),
        BOTTOM => new Vec2(0f, -1f),
        LEFT => new Vec2(-1f, 0f),
        _ => new Vec2(1f, 0f),
    };

    /// <summary>
    /// Fills <paramref name="slots"/> (four per piece: top, bottom, left, right) with the list
    /// index of the piece that ends in that slot, or -1 where no piece does.
    /// </summary>
    public static void Find(ReadOnlySpan<int> ids, ReadOnlySpan<Vec2> positions, Span<int> slots)
    {
        int n = ids.Length;
        if (positions.Length != n || slots.Length != 4 * n)
        {
            throw new ArgumentException("One id, one position and four slots per piece.");
        }

        slots.Fill(-1);
        if (n < 2)
        {
            return;
        }

        // Sort the pieces by cell (then by index), and note where each cell's run starts.
        var cellX = new long[n];
        var cellY = new long[n];
        var order = new int[n];
        int placed = 0;
        for (int i = 0; i < n; i++)
        {
            var p = positions[i];
            if (!float.IsFinite(p.x) || !float.IsFinite(p.y))
            {
                continue; // every distance from it is NaN or infinite
            }

            cellX[i] = CellOf(p.x);
            cellY[i] = CellOf(p.y);
            order[placed++] = i;
        }

        var sorted = order.AsSpan(0, placed);
        sorted.Sort((a, b) =>
        {
            int c = cellX[a].CompareTo(cellX[b]);
            if (c == 0)
            {
                c = cellY[a].CompareTo(cellY[b]);
            }

            return c != 0 ? c : a.CompareTo(b);
        });

        var runs = new Dictionary<(long X, long Y), (int Start, int Count)>(placed);
        for (int s = 0; s < placed;)
        {
            int first = sorted[s];
            int e = s + 1;
            while (e < placed && cellX[sorted[e]] == cellX[first] && cellY[sorted[e]] == cellY[first])
            {
                e++;
            }

            runs[(cellX[first], cellY[first])] = (s, e - s);
            s = e;
        }

        foreach (int a in sorted)
        {
            var pa = positions[a];
            int ida = ids[a];
            var best = slots.Slice(4 * a, 4);
            for (long gx = cellX[a] - 1; gx <= cellX[a] + 1; gx++)
            {
                for (long gy = cellY[a] - 1; gy <= cellY[a] + 1; gy++)
                {
                    if (!runs.TryGetValue((gx, gy), out var run))
                    {
                        continue;
                    }

                    for (int k = run.Start; k < run.Start + run.Count; k++)
                    {
                        int b = sorted[k];
                        if (ids[b] == ida)
                        {
                            continue;
                        }

                        var d = positions[b] - pa;
                        if (!(d.Magnitude < RANGE))
                        {
                            continue;
                        }

                        // Later pieces overwrite earlier ones in a slot, so the highest index wins.
                        int slot = Classify(d);
                        if (b > best[slot])
                        {
                            best[slot] = b;
                        }
                    }
                }
            }
        }
    }

    private static long CellOf(float v) => (long)Math.Clamp(Math.Floor(v / CELL), -CELL_LIMIT, CELL_LIMIT);
}

/// <summary>The fixed-piece operations both board managers offer, over their pieces and id lookup.</summary>
internal static class FixedPieces
{
    public static void Set(Dictionary<int, PuzzlePiece> byId, int pieceID, bool isFixed, Engine.Logging.Log log)
    {
        if (byId.TryGetValue(pieceID, out var piece) && piece is not null)
        {
            piece.SetFixed(isFixed);
        }
        else
        {
            log.Warning(Text.Format("PuzzleManager: 拼图块 ID={0} 不存在！", pieceID));
        }
    }

    public static void Set(Dictionary<int, PuzzlePiece> byId, int[] pieceIDs, bool isFixed, Engine.Logging.Log log)
    {
        if (pieceIDs is null)
        {
            return; // nothing to fix
        }

        foreach (int id in pieceIDs)
        {
            Set(byId, id, isFixed, log);
        }
    }

    public static void SetAll(List<PuzzlePiece> pieces, bool isFixed)
    {
        foreach (var piece in pieces)
        {
            piece?.SetFixed(isFixed);
        }
    }

    public static int Count(List<PuzzlePiece> pieces)
    {
        int count = 0;
        foreach (var piece in pieces)
        {
            if (piece is not null && piece.isFixed)
            {
                count++;
            }
        }

        return count;
    }
}
