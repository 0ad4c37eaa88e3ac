/*
 * Holds one piece's state and carries out its moves, look and drag permission on request. OnCreate
 * gathers the components on the object and OnStart finds the PuzzleManager, so a drop before then
 * does nothing. When a drag ends, the piece offers itself to that manager's drag rules and, if
 * they do not take it, to its snapping. Positions are the rect's anchoredPosition, reached through
 * EnsureRect, and correctPosition uses the same space. SetCorrectPosition and SetFixed both write
 * the outline colour and the draggable flag, so the later call decides.
 */
using System;
using System.Collections;
using System.Collections.Generic;
using Engine;
using Engine.Designer;
using Engine.UI;

/// <summary>
/// One picture piece of a board: its id, home position, placement flags, neighbour ids, outline
/// look and the moth that sits on it. The board manager takes every board-wide decision.
/// </summary>
[RequiresComponent(typeof(UiRect))]
[RequiresComponent(typeof(DraggableUIObject))]
public class PuzzlePiece : Component
{
    private const float SMOOTH_MOVE_SECONDS = 0.2f;

    private static readonly Vec2 up = new(0f, 1f);
    private static readonly Vec2 down = new(0f, -1f);
    private static readonly Vec2 left = new(-1f, 0f);
    private static readonly Vec2 right = new(1f, 0f);

    [Group("拼图信息")]
    [Hint("拼图块的唯一ID（例如：0, 1, 2...）")]
    public int pieceID;

    [Hint("拼图块的正确位置（谜底位置）")]
    public Vec2 correctPosition;

    [Hint("是否已经归位")]
    public bool isInCorrectPosition;

    [Hint("是否固定不被打乱（开启后打乱时会保持在原位）")]
    public bool isFixed;

    [Hint("拼成功后是否可以再次移动位置")]
    public bool canMoveAfterCorrect;

    [Group("邻居关系")]
    [Hint("上方邻居的ID（-1表示没有）")]
    public int topNeighborID = -1;

    [Hint("下方邻居的ID（-1表示没有）")]
    public int bottomNeighborID = -1;

    [Hint("左侧邻居的ID（-1表示没有）")]
    public int leftNeighborID = -1;

    [Hint("右侧邻居的ID（-1表示没有）")]
    public int rightNeighborID = -1;

    [Group("视觉效果")]
    [Hint("拼图块的图片")]
    public UiImage? pieceImage;

    [Hint("归位时的边框颜色")]
    public Rgba correctPositionColor = new(0f, 1f, 0f, 1f);

    [Hint("未归位时的边框颜色")]
    public Rgba normalColor = new(1f, 1f, 1f, 1f);

    [Hint("高亮边框（可选）")]
    public OutlineEffect? outline;

    [Hint("固定拼图块的边框颜色")]
    public Rgba fixedColor = new(0.5f, 0.5f, 1f, 1f);

    [Group("飞蛾管理")]
    [Hint("当前吸附在此拼图块上的飞蛾")]
    public MothDraggable? attachedMoth;

    private UiRect? rectTransform;
    private DraggableUIObject? draggable;
    private PuzzleManager? puzzleManager;

    public void Initialize(int id, Vec2 correctPos)
    {
        pieceID = id;
        correctPosition = correctPos;
        Object.Name = Text.Format("PuzzlePiece_{0}", id);
    }

    public void SetNeighbor(int neighborID, Vec2 direction)
    {
        // The direction points from this piece to the neighbour and must be a unit vector: (0, 1)
        // fills topNeighborID, while (0, 2) matches nothing. Only this side of the pair is
        // written.
        if (SameDirection(direction, up))
        {
            topNeighborID = neighborID;
        }
        else if (SameDirection(direction, down))
        {
            bottomNeighborID = neighborID;
        }
        else if (SameDirection(direction, left))
        {
            leftNeighborID = neighborID;
        }
        else if (SameDirection(direction, right))
        {
            rightNeighborID = neighborID;
        }

        // Any other direction is no slot.
    }

    public List<int> GetAllNeighborIDs()
    {
        // The order matters to a caller that stops at the first match, as CheckPieceSnap in
        // PuzzleManager_copy does. Unset slots are left out, so the list may be empty but is never
        // null.
        var ids = new List<int>(4);
        AddIfSet(ids, topNeighborID);
        AddIfSet(ids, bottomNeighborID);
        AddIfSet(ids, leftNeighborID);
        AddIfSet(ids, rightNeighborID);
        return ids;
    }

    public bool IsNeighbor(int otherID, out Vec2 relativeDirection)
    {
        if (otherID == topNeighborID)
        {
            relativeDirection = up;
        }
        else if (otherID == bottomNeighborID)
        {
            relativeDirection = down;
        }
        else if (otherID == leftNeighborID)
        {
            relativeDirection = left;
        }
        else if (otherID == rightNeighborID)
        {
            relativeDirection = right;
        }
        else
        {
            relativeDirection = Vec2.Zero;
            return false;
        }

        return true;
    }

    public void MoveTo(Vec2 position, bool snap = false)
    {
        if (!EnsureRect())
        {
            return;
        }

        if (snap)
        {
            rectTransform!.anchoredPosition = position;
        }
        else
        {
            StartTask(SmoothMoveTo(position, SMOOTH_MOVE_SECONDS));
        }
    }

    public void SetCorrectPosition(bool correct)
    {
        isInCorrectPosition = correct;
        if (outline is not null)
        {
            outline.color = correct ? correctPositionColor : normalColor;
        }

        if (draggable is not null)
        {
            draggable.isDraggable = !correct || canMoveAfterCorrect;
        }
    }

    public Vec2 GetPosition() => EnsureRect() ? rectTransform!.anchoredPosition : Vec2.Zero;

    public Vec2 GetWorldPosition()
    {
        if (!EnsureRect())
        {
            return Vec2.Zero;
        }

        var p = rectTransform!.Position;
        return new Vec2(p.x, p.y);
    }

    /// <summary>
    /// The limit is exclusive: an offset of (3, 4) is a distance of 5, which fails the default but
    /// passes the tolerance of 10 used by PuzzleManager_copy. Without a rect the answer is false.
    /// </summary>
    public bool IsAtCorrectPosition(float tolerance = 5f) =>
        EnsureRect() && Vec2.Distance(rectTransform!.anchoredPosition, correctPosition) < tolerance;

    public void OnDragEnd()
    {
        // A board that has gone takes no more drops.
        if (puzzleManager is not null && !puzzleManager.IsDestroyed)
        {
            // A board without drag rules yields null here, which differs from true just as false
            // does, so both cases go on to snapping. DropHandled is raised after either path.
            if (puzzleManager.PieceDrag?.Drop(this) != true)
            {
                puzzleManager.CheckPieceSnap(this);
            }

            puzzleManager.DropHandled?.Invoke(this);
        }
    }

    /// <summary>The board's own drag rules, if it has any and is still there.</summary>
    public IPieceDrag? DragRules => puzzleManager is { IsDestroyed: false } m ? m.PieceDrag : null;

    public void SetFixed(bool isFixedValue)
    {
        isFixed = isFixedValue;
        UpdateFixedVisual();
        if (draggable is not null)
        {
            draggable.isDraggable = !isFixedValue;
        }
    }

    public void AttachMoth(MothDraggable moth)
    {
        // The old moth must go while attachedMoth still refers to it, since DetachMoth ignores a
        // moth that is not the current one. Attaching the same moth again skips this step.
        if (attachedMoth is not null && attachedMoth != moth && !attachedMoth.IsDestroyed)
        {
            attachedMoth.ReturnToOriginalPosition(); // detaches it from here
        }

        attachedMoth = moth;
        World.Log.Info(Text.Format("[拼图块 {0}] 飞蛾 {1} 已吸附", pieceID, moth.Name));
    }

    public void DetachMoth(MothDraggable moth)
    {
        // A late call from a replaced moth must not clear its successor.
        if (attachedMoth is null || attachedMoth != moth)
        {
            return;
        }

        attachedMoth = null;
        World.Log.Info(Text.Format("[拼图块 {0}] 飞蛾 {1} 已解除吸附", pieceID, moth.Name));
    }

    /// <summary>
    /// A destroyed moth can linger in the field, so ask here or through GetAttachedMoth instead of
    /// testing attachedMoth for null.
    /// </summary>
    public bool HasMothAttached() => attachedMoth is not null && !attachedMoth.IsDestroyed;

    public MothDraggable? GetAttachedMoth() => HasMothAttached() ? attachedMoth : null;

    protected override void OnCreate()
    {
        rectTransform = GetComponent<UiRect>();
        draggable = GetComponent<DraggableUIObject>();
        pieceImage = GetComponent<UiImage>();
        outline = GetComponent<OutlineEffect>();
        // Only an outline added here gets these defaults; one already on the object keeps its own
        // colour and width at this point.
        if (outline is null)
        {
            outline = Object.AddComponent<OutlineEffect>();
            outline.color = normalColor;
            outline.distance = new Vec2(2f, 2f);
        }
    }

    protected override void OnStart()
    {
        puzzleManager = World.Find<PuzzleManager>();
        if (isFixed)
        {
            UpdateFixedVisual();
        }
    }

    /// <summary>
    /// A squared length under 1e-10 means the vectors differ by less than 0.00001, which absorbs
    /// float rounding.
    /// </summary>
    private static bool SameDirection(Vec2 a, Vec2 b) => (a - b).SqrMagnitude < 1e-10f;

    private static void AddIfSet(List<int> ids, int id)
    {
        if (id >= 0)
        {
            ids.Add(id);
        }
    }

    private IEnumerator SmoothMoveTo(Vec2 targetPosition, float duration)
    {
        if (!EnsureRect())
        {
            yield break;
        }

        var rect = rectTransform!;
        Vec2 startPosition = rect.anchoredPosition;
        float elapsed = 0f;
        while (elapsed < duration)
        {
            elapsed += World.Time.DeltaTime;
            // Progress is a share of the total time, measured from a fixed start, so the speed is
            // even whatever the frame rate. With 0.2 seconds and frames of 0.05, t runs through
            // about 0.25, 0.5, 0.75 and 1; the clamp stops a long frame from overshooting.
            float t = Math.Clamp(elapsed / duration, 0f, 1f);
            rect.anchoredPosition = startPosition + ((targetPosition - startPosition) * t);
            yield return null;
        }

        // Also covers a duration of zero or less, where the loop never runs.
        rect.anchoredPosition = targetPosition;
    }

    private void UpdateFixedVisual()
    {
        if (outline is null)
        {
            return;
        }

        outline.color = isFixed ? fixedColor : normalColor;
        outline.distance = isFixed ? new Vec2(3f, 3f) : new Vec2(2f, 2f);
    }

    /// <summary>
    /// Looks the rect up again when it is missing or destroyed, so position calls do not depend on
    /// OnCreate having run. After a false result rectTransform is null, and callers must not touch
    /// it.
    /// </summary>
    private bool EnsureRect()
    {
        if (rectTransform is null || rectTransform.IsDestroyed)
        {
            rectTransform = GetComponent<UiRect>();
        }

        return rectTransform is not null;
    }
}
