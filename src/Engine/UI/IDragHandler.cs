namespace Engine.UI;

/// <summary>Implemented by a component; the event system calls the nearest one up the parent chain of the hit object.</summary>
public interface IDragHandler
{
    /// <summary>The pointer moved during a drag of this element.</summary>
    void OnDrag(PointerEventData eventData);
}
