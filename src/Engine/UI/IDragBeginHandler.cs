namespace Engine.UI;

/// <summary>Implemented by a component; the event system calls the nearest one up the parent chain of the hit object.</summary>
public interface IDragBeginHandler
{
    /// <summary>The pointer pressed on this element moved past the drag threshold.</summary>
    void OnDragBegin(PointerEventData eventData);
}
