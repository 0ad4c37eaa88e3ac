namespace Engine.UI;

/// <summary>Implemented by a component; the event system calls the nearest one up the parent chain of the hit object.</summary>
public interface IPointerReleaseHandler
{
    /// <summary>The pointer that went down on this element came up, wherever it is now.</summary>
    void OnPointerRelease(PointerEventData eventData);
}
