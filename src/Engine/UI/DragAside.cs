using Engine.Designer;
using Engine.Render;

namespace Engine.UI;

/// <summary>
/// Lets the player drag a UI element about within its parent rectangle (a preview moved off what
/// it covers). The element keeps the point pressed under the pointer and stays wholly inside the
/// parent; <see cref="Moved"/> tells a layout to keep the player's place.
/// </summary>
[RequiresComponent(typeof(UiRect))]
public sealed class DragAside : Component, IDragBeginHandler, IDragHandler
{
    private Vec2 grab;

    /// <summary>Where in the parent's space the element may go (clear of bars, say); the whole parent when null.</summary>
    public Rect? area;

    /// <summary>The player has put the element somewhere of their own.</summary>
    public bool Moved { get; set; }

    public void OnDragBegin(PointerEventData eventData)
    {
        var rect = (UiRect)Transform;
        grab = rect.anchoredPosition - RectMath.ScreenPointToParentPoint(rect, eventData.PressPosition, eventData.PressCamera);
    }

    public void OnDrag(PointerEventData eventData)
    {
        var rect = (UiRect)Transform;
        rect.anchoredPosition = RectMath.ScreenPointToParentPoint(rect, eventData.Position, eventData.PressCamera) + grab;
        KeepInside();
        Moved = true;
    }

    /// <summary>Shifts the element back inside its area where it sticks out (after the window shrank, say).</summary>
    public void KeepInside()
    {
        var rect = (UiRect)Transform;
        if ((area ?? rect.ParentRect?.Rect) is not { } outer)
        {
            return;
        }

        var inner = rect.RectInParent;
        float dx = Shift(inner.x, inner.width, outer.x, outer.width);
        float dy = Shift(inner.y, inner.height, outer.y, outer.height);
        rect.anchoredPosition += new Vec2(dx, dy);
    }

    // The shift that brings [start, start + length] inside [lo, lo + span]; one longer than the span keeps its low edge in.
    private static float Shift(float start, float length, float lo, float span)
    {
        float shift = 0f;
        if (start + length > lo + span)
        {
            shift = lo + span - (start + length);
        }

        if (start + shift < lo)
        {
            shift = lo - start;
        }

        return shift;
    }
}
