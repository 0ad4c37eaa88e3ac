namespace Engine.UI;

/// <summary>Implemented by a component; the event system calls the nearest one up the parent chain of the hit object.</summary>
public interface IPointerPressHandler
{
    /// <summary>The pointer went down on this element (or a hit target below it in its subtree).</summary>
    void OnPointerPress(PointerEventData eventData);
}
