namespace Engine.UI;

/// <summary>Implemented by a component; the event system calls the nearest one up the parent chain of the hit object.</summary>
public interface IScrollHandler
{
    /// <summary>The scroll wheel turned over this element.</summary>
    void OnScroll(PointerEventData eventData);
}
