using Engine.Designer;

namespace Engine.UI;

/// <summary>
/// Shows part of a larger content rectangle through a viewport and moves it by dragging or by the
/// wheel. Everything under the viewport is clipped to it. The normalised positions run from 0 to 1:
/// vertically 1 shows the top of the content and 0 its bottom; horizontally 0 the left, 1 the right.
/// Setting a position is not clamped; dragging and the wheel keep the content within its range.
/// </summary>
[RequiresComponent(typeof(UiRect))]
public sealed class ScrollView : Component, IDragBeginHandler, IDragHandler, IDragEndHandler, IScrollHandler
{
    public UiRect? content;

    /// <summary>The visible area; the scroll view's own rectangle when empty.</summary>
    public UiRect? viewport;

    public bool horizontal;

    public bool vertical = true;

    /// <summary>Dragging moves the content; when off, only the wheel, a scroll bar and code do.</summary>
    public bool dragToScroll = true;

    /// <summary>Canvas units moved per wheel step.</summary>
    public float scrollSensitivity = 20f;

    public ValueEvent onValueChanged = new();

    [NotCopied]
    private bool dragging;

    public bool IsDragging => dragging;

    private UiRect View => viewport ?? (UiRect)Transform;

    public float VerticalNormalizedPosition
    {
        get
        {
            if (content is null)
            {
                return 0f;
            }

            var c = content.WorldRect;
            var v = View.WorldRect;
            float hidden = c.height - v.height;
            return hidden <= 0f ? (c.YMax >= v.YMax ? 1f : 0f) : (v.y - c.y) / hidden;
        }

        set
        {
            // A position worked out from an empty content (0 / 0) would lose the content for good.
            if (content is null || !float.IsFinite(value))
            {
                return;
            }

            var c = content.WorldRect;
            var v = View.WorldRect;
            float hidden = c.height - v.height;
            float wantedBottom = v.y - (value * hidden);
            MoveContent(0f, wantedBottom - c.y);
        }
    }

    public float HorizontalNormalizedPosition
    {
        get
        {
            if (content is null)
            {
                return 0f;
            }

            var c = content.WorldRect;
            var v = View.WorldRect;
            float hidden = c.width - v.width;
            return hidden <= 0f ? (c.x <= v.x ? 0f : 1f) : (v.x - c.x) / hidden;
        }

        set
        {
            if (content is null || !float.IsFinite(value))
            {
                return;
            }

            var c = content.WorldRect;
            var v = View.WorldRect;
            float hidden = c.width - v.width;
            float wantedLeft = v.x - (value * hidden);
            MoveContent(wantedLeft - c.x, 0f);
        }
    }

    public void OnDragBegin(PointerEventData eventData) => dragging = dragToScroll;

    public void OnDrag(PointerEventData eventData)
    {
        if (content is null || !dragging)
        {
            return;
        }

        MoveContent(horizontal ? eventData.Delta.x : 0f, vertical ? eventData.Delta.y : 0f);
        ClampNow();
    }

    public void OnDragEnd(PointerEventData eventData) => dragging = false;

    public void OnScroll(PointerEventData eventData)
    {
        if (content is null)
        {
            return;
        }

        // Wheel away from the user shows what lies above: the content moves down.
        float step = -eventData.ScrollDelta * scrollSensitivity * MathF.Abs(View.LossyScale.y);
        if (vertical)
        {
            MoveContent(0f, step);
        }
        else if (horizontal)
        {
            MoveContent(-step, 0f);
        }

        ClampNow();
    }

    /// <summary>Pulls dragged or scrolled content back inside its range; a position set in code stays.</summary>
    private void ClampNow()
    {
        if (content is null)
        {
            return;
        }

        var c = content.WorldRect;
        var v = View.WorldRect;
        if (vertical)
        {
            float hidden = MathF.Max(0f, c.height - v.height);

            // Bottom of the content between (view bottom - hidden) and view bottom.
            float bottom = Math.Clamp(c.y, v.y - hidden, v.y);
            if (c.height <= v.height)
            {
                bottom = v.YMax - c.height; // short content sits at the top
            }

            MoveContent(0f, bottom - c.y);
        }

        if (horizontal)
        {
            float hidden = MathF.Max(0f, c.width - v.width);
            float left = c.width <= v.width ? v.x : Math.Clamp(c.x, v.x - hidden, v.x);
            MoveContent(left - c.x, 0f);
        }
    }

    /// <summary>Moves the content by a world (screen) distance.</summary>
    private void MoveContent(float dx, float dy)
    {
        if (content is null || (dx == 0f && dy == 0f))
        {
            return;
        }

        var s = content.Parent?.LossyScale ?? Vec3.One;
        content.anchoredPosition += new Vec2(s.x != 0 ? dx / s.x : 0f, s.y != 0 ? dy / s.y : 0f);
        onValueChanged.Invoke(vertical ? VerticalNormalizedPosition : HorizontalNormalizedPosition);
    }
}
