using Engine;
using Engine.Designer;
using Engine.Input;
using Engine.UI;

/// <summary>
/// Lets the pointer drag a UI element inside its canvas, with optional bounds and canvas clamps,
/// and a bigger, fainter look while dragged. A drop on a puzzle piece goes on to the board.
/// </summary>
public class DraggableUIObject : Component, IDragBeginHandler, IDragHandler, IDragEndHandler, IPointerPressHandler, IPointerReleaseHandler
{
    [Group("拖动设置")]
    [Hint("是否启用拖动功能")]
    public bool isDraggable = true;

    [Hint("是否限制拖动范围到Canvas内")]
    public bool constrainToCanvas;

    [Hint("是否限制拖动范围到自定义边界")]
    public bool constrainToBounds;

    [Hint("拖动范围的最小值（本地坐标）")]
    public Vec2 minBounds = new(-500f, -500f);

    [Hint("拖动范围的最大值（本地坐标）")]
    public Vec2 maxBounds = new(500f, 500f);

    [Group("可选设置")]
    [Hint("拖动时是否高亮显示")]
    public bool highlightOnDrag = true;

    [Hint("高亮时的缩放比例")]
    public float highlightScale = 1.1f;

    [Hint("拖动时是否改变透明度")]
    public bool changeAlphaOnDrag;

    [Range(0.1f, 1.0f)]
    [Hint("拖动时的透明度")]
    public float dragAlpha = 0.7f;

    private UiRect? rectTransform;
    private Canvas? canvas;
    private CanvasGroup? canvasGroup;
    private Vec2 originalPosition;
    private readonly DragState drag = new();

    // The board's own drag rules for this drag, when the element is a piece of a board that has them.
    private IPieceDrag? rules;
    private PuzzlePiece? piece;
    private bool enlarged;

    public void OnPointerPress(PointerEventData eventData)
    {
        // Nothing: taking the press is what lets the drag start here.
    }

    public void OnPointerRelease(PointerEventData eventData)
    {
        // Nothing.
    }

    public void OnDragBegin(PointerEventData eventData)
    {
        if (!isDraggable)
        {
            return;
        }

        drag.Begin();

        // The held element is drawn (and hit) over its siblings, not under those after it.
        Object.SetAsLastSibling();
        piece = GetComponent<PuzzlePiece>();
        rules = piece?.DragRules;
        enlarged = highlightOnDrag;
        if (rules is not null && rectTransform is not null && canvas is not null)
        {
            var pressed = RectMath.ScreenPointToParentPoint(rectTransform, eventData.PressPosition, canvas.EventCamera);
            enlarged &= rules.Begin(piece!, pressed, highlightOnDrag ? highlightScale : 1f);
        }

        if (enlarged)
        {
            drag.Enlarge(Transform, highlightScale);
        }

        if (changeAlphaOnDrag)
        {
            DragState.Fade(canvasGroup, dragAlpha);
        }
    }

    public void OnDrag(PointerEventData eventData)
    {
        if (!isDraggable || !drag.IsDragging || rectTransform is null || canvas is null)
        {
            return;
        }

        var local = RectMath.ScreenPointToParentPoint(rectTransform, eventData.Position, canvas.EventCamera);

        if (constrainToBounds)
        {
            local.x = ClampLowerFirst(local.x, minBounds.x, maxBounds.x);
            local.y = ClampLowerFirst(local.y, minBounds.y, maxBounds.y);
        }

        if (constrainToCanvas)
        {
            local = ClampToCanvas(local);
        }

        rectTransform.anchoredPosition = rules is not null && piece is not null ? rules.Place(piece, local) : local;
    }

    public void OnDragEnd(PointerEventData eventData)
    {
        if (!isDraggable)
        {
            return;
        }

        drag.End();
        if (enlarged)
        {
            drag.RestoreScale(Transform);
        }

        enlarged = false;
        rules = null;

        if (changeAlphaOnDrag)
        {
            drag.RestoreAlpha(canvasGroup);
        }

        GetComponent<PuzzlePiece>()?.OnDragEnd();
    }

    public void ResetPosition()
    {
        if (rectTransform is not null)
        {
            rectTransform.anchoredPosition = originalPosition;
        }
    }

    public void SetDraggable(bool draggable) => isDraggable = draggable;

    public void SetBounds(Vec2 min, Vec2 max)
    {
        minBounds = min;
        maxBounds = max;
        constrainToBounds = true;
    }

    public bool IsDragging() => drag.IsDragging;

    protected override void OnCreate()
    {
        rectTransform = GetComponent<UiRect>();
        canvas = GetComponentInParent<Canvas>();
        canvasGroup = GetComponent<CanvasGroup>();
        if (canvasGroup is null && changeAlphaOnDrag)
        {
            canvasGroup = Object.AddComponent<CanvasGroup>();
        }

        drag.Remember(Transform, canvasGroup);
    }

    protected override void OnStart()
    {
        if (rectTransform is not null)
        {
            originalPosition = rectTransform.anchoredPosition;
        }
    }

    private Vec2 ClampToCanvas(Vec2 position)
    {
        if (canvas is null || rectTransform is null)
        {
            return position;
        }

        var c = canvas.Rect.sizeDelta;
        var s = rectTransform.sizeDelta;
        position.x = ClampLowerFirst(position.x, (s.x / 2f) - (c.x / 2f), (c.x / 2f) - (s.x / 2f));
        position.y = ClampLowerFirst(position.y, (s.y / 2f) - (c.y / 2f), (c.y / 2f) - (s.y / 2f));
        return position;
    }

    // Lower bound first and never throwing: inverted limits (an element bigger than the canvas,
    // or bounds set the wrong way round) give the lower bound below it and the upper otherwise.
    private static float ClampLowerFirst(float v, float min, float max)
    {
        if (v < min)
        {
            return min;
        }

        return v > max ? max : v;
    }
}
