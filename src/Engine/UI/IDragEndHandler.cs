namespace Engine.UI;

/// <summary>Implemented by a component; the event system calls the nearest one up the parent chain of the hit object.</summary>
public interface IDragEndHandler
{
    /// <summary>The pointer of a drag of this element came up, wherever it is now.</summary>
    void OnDragEnd(PointerEventData eventData);
}
