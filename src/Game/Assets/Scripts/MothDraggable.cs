/*
 * Lets the player drag a UI marker and settles it when the drag ends. Beginning a drag cancels any
 * glide home and detaches the marker from its piece, dragging keeps it under the pointer, and
 * releasing it either attaches it to the nearest piece in range or sets a flag. OnUpdate acts on
 * that flag, easing the marker home over several frames. The home position is in the parent
 * rectangle's anchored coordinates, while the search compares world positions.
 */
using System;
using System.Collections.Generic;
using System.Globalization;
using Engine;
using Engine.Designer;
using Engine.Input;
using Engine.UI;

/// <summary>
/// A moth marker the player drops onto a piece. Near a piece it lands on the piece's pivot and the
/// piece records it; away from every piece it flies back to where it started.
/// </summary>
[RequiresComponent(typeof(UiRect))]
public class MothDraggable : Component, IDragBeginHandler, IDragHandler, IDragEndHandler
{
    /// <summary>
    /// The comparison is strict: at 100, a piece exactly 100 away is not caught.
    /// </summary>
    [Group("飞蛾设置")]
    [Hint("吸附检测范围（像素）")]
    public float snapDetectionRange = 100f;

    /// <summary>
    /// Multiplied by the frame time to give the share of the remaining distance covered per frame:
    /// at 10, a 0.02 s frame covers 20 percent.
    /// </summary>
    [Hint("回归原位的速度")]
    public float returnSpeed = 10f;

    [Hint("是否在拖动时高亮")]
    public bool highlightOnDrag = true;

    [Hint("拖动时的缩放")]
    public float dragScale = 1.2f;

    [Range(0.5f, 1.0f)]
    [Hint("拖动时的透明度")]
    public float dragAlpha = 0.8f;

    [Group("引用")]
    [Hint("拼图管理器（自动查找）")]
    public PuzzleManager? puzzleManager;

    private UiRect? rectTransform;
    private Canvas? canvas;
    private CanvasGroup? canvasGroup;
    private Vec2 originalPosition;
    private readonly DragState drag = new();
    /// <summary>
    /// Set by a missed drop or a forced return; cleared by a new drag or on arrival.
    /// </summary>
    private bool isReturning;
    /// <summary>
    /// Can still refer to a destroyed piece, so read it through IsAttached or GetAttachedPiece.
    /// </summary>
    private PuzzlePiece? currentAttachedPiece;

    // Reused by every search, so a drop does not build a new list of the board's pieces.
    private readonly List<PuzzlePiece> searchBuffer = new();

    public void OnDragBegin(PointerEventData eventData)
    {
        drag.Begin();
        isReturning = false;
        LeavePiece();
        if (highlightOnDrag)
        {
            drag.Enlarge(Transform, dragScale);
            DragState.Fade(canvasGroup, dragAlpha);
        }

        Object.SetAsLastSibling();
        World.Log.Info("[飞蛾] " + Name + " 开始拖动");
    }

    public void OnDrag(PointerEventData eventData)
    {
        // ToParentLocal dereferences both fields without a check of its own, so this guard has to
        // come first.
        if (!drag.IsDragging || rectTransform is null || canvas is null)
        {
            return;
        }

        rectTransform.anchoredPosition = ToParentLocal(eventData.Position);
    }

    public void OnDragEnd(PointerEventData eventData)
    {
        drag.End();
        if (highlightOnDrag)
        {
            drag.RestoreScale(Transform);
            drag.RestoreAlpha(canvasGroup);
        }

        World.Log.Info(Text.Format("[飞蛾] {0} 结束拖动，当前位置: {1}", Name, AnchoredPosition));
        var piece = FindNearestPuzzlePiece();
        if (piece is not null)
        {
            SnapToPiece(piece);
        }
        else
        {
            World.Log.Info("[飞蛾] " + Name + " 未找到拼图块，开始回归原位");
            isReturning = true;
        }
    }

    public void ReturnToOriginalPosition()
    {
        LeavePiece();
        isReturning = true;
        World.Log.Info("[飞蛾] " + Name + " 强制回归原位");
    }

    /// <summary>
    /// Moves the marker as well as its home, so a call between OnCreate and OnStart survives:
    /// OnStart reads the same position back.
    /// </summary>
    public void SetOriginalPosition(Vec2 position)
    {
        originalPosition = position;
        if (rectTransform is not null)
        {
            rectTransform.anchoredPosition = position;
        }
    }

    public bool IsAttached() => currentAttachedPiece is not null && !currentAttachedPiece.IsDestroyed;

    public PuzzlePiece? GetAttachedPiece() => IsAttached() ? currentAttachedPiece : null;

    protected override void OnCreate()
    {
        rectTransform = GetComponent<UiRect>();
        canvas = GetComponentInParent<Canvas>();
        canvasGroup = GetComponent<CanvasGroup>() ?? Object.AddComponent<CanvasGroup>();
        // Needs canvasGroup filled in already, hence its place after the lookup that adds a
        // missing group.
        drag.Remember(Transform, canvasGroup);
        if (GetComponent<UiImage>() is null)
        {
            Object.AddComponent<UiImage>();
            World.Log.Warning("[飞蛾] " + Name + " 缺少 Image 组件，已自动添加。请设置飞蛾的图片！");
        }
    }

    protected override void OnStart()
    {
        if (puzzleManager is null)
        {
            puzzleManager = World.Find<PuzzleManager>();
        }

        originalPosition = AnchoredPosition;
        World.Log.Info(Text.Format("[飞蛾] {0} 初始化完成，原始位置: {1}", Name, originalPosition));
    }

    protected override void OnUpdate()
    {
        if (!isReturning || rectTransform is null)
        {
            return;
        }

        Vec2 p = rectTransform.anchoredPosition;
        // The clamp prevents overshoot on long frames: at speed 10, a 0.5 s frame gives 5, cut to
        // 1, which lands exactly on the home position.
        float t = Math.Clamp(World.Time.DeltaTime * returnSpeed, 0f, 1f);
        Vec2 next = p + ((originalPosition - p) * t);
        rectTransform.anchoredPosition = next;
        // Easing by a share of what is left, 100 then 80 then 64 at t = 0.2, only creeps closer,
        // so the last unit is jumped to end the return.
        if (Vec2.Distance(next, originalPosition) < 1f)
        {
            rectTransform.anchoredPosition = originalPosition;
            isReturning = false;
            World.Log.Info("[飞蛾] " + Name + " 已回归原位");
        }
    }

    private Vec2 AnchoredPosition => rectTransform?.anchoredPosition ?? Vec2.Zero;

    /// <summary>
    /// The manager only gates the search; the candidates come from the world.
    /// </summary>
    private PuzzlePiece? FindNearestPuzzlePiece()
    {
        if (puzzleManager is null || puzzleManager.IsDestroyed)
        {
            World.Log.Warning("[飞蛾] 未找到 PuzzleManager！");
            return null;
        }

        Vec2 m = MothWorldPosition();
        float range = snapDetectionRange;
        PuzzlePiece? best = null;
        World.CollectAll(searchBuffer);

        // One line per piece searched; skip building them when nothing listens.
        bool logging = World.Log.HasSinks;
        foreach (var piece in searchBuffer)
        {
            float d = Vec2.Distance(m, piece.GetWorldPosition());
            if (logging)
            {
                World.Log.Info(string.Create(CultureInfo.InvariantCulture, $"[飞蛾] 检测拼图块 {piece.pieceID}: 距离={d:F2} (世界坐标)"));
            }

            // The range shrinks to the best distance so far. With 100 and pieces at 80, 90 and 60,
            // the first is taken, the second refused, the third taken; on a tie the earlier piece
            // stays.
            if (d < range)
            {
                best = piece;
                range = d;
            }
        }

        // Emptied so the buffer holds no references to pieces between drops.
        searchBuffer.Clear();
        if (best is not null)
        {
            World.Log.Info(Text.Format("[飞蛾] 找到最近的拼图块: {0}, 距离={1:F2}", best.pieceID, range));
        }
        else
        {
            World.Log.Info(Text.Format("[飞蛾] 未找到吸附范围内的拼图块（范围: {0}）", snapDetectionRange));
        }

        return best;
    }

    private void SnapToPiece(PuzzlePiece piece)
    {
        if (piece is null)
        {
            return;
        }

        Vec2 w = piece.GetWorldPosition();
        if (rectTransform is not null && canvas is not null)
        {
            rectTransform.anchoredPosition = ToParentLocal(w);
        }

        // Set before AttachMoth, so IsAttached already answers true during that call.
        currentAttachedPiece = piece;
        piece.AttachMoth(this);
        World.Log.Info(Text.Format("[飞蛾] {0} 吸附到拼图块 {1}，世界位置: {2}，本地位置: {3}", Name, piece.pieceID, w, AnchoredPosition));
    }

    private void LeavePiece()
    {
        if (currentAttachedPiece is null)
        {
            return;
        }

        var piece = currentAttachedPiece;
        // Cleared before DetachMoth, so a call back into LeavePiece returns at once instead of
        // detaching twice.
        currentAttachedPiece = null;
        if (!piece.IsDestroyed)
        {
            piece.DetachMoth(this);
        }
    }

    private Vec2 MothWorldPosition()
    {
        if (rectTransform is null)
        {
            return Vec2.Zero;
        }

        var p = rectTransform.Position;
        return new Vec2(p.x, p.y);
    }

    // A screen point in the space of the moth's parent rectangle, through the canvas's camera.
    private Vec2 ToParentLocal(Vec2 screenPoint) => RectMath.ScreenPointToParentPoint(rectTransform!, screenPoint, canvas!.EventCamera);
}
