using Engine.Designer;

namespace Engine.UI;

/// <summary>
/// A vertical bar beside a scroll view: its handle shows which part of the content is in view
/// (its length is the visible share), and a press or drag on the bar moves the view there.
/// </summary>
[RequiresComponent(typeof(UiRect))]
public sealed class ScrollBar : Component, IPointerPressHandler, IDragHandler
{
    public ScrollView? scrollView;

    /// <summary>The handle: a child of the bar, anchored at the bar's centre.</summary>
    public UiRect? handleRect;

    /// <summary>The handle's shortest length, in canvas units.</summary>
    public float minHandleLength = 40f;

    public void OnPointerPress(PointerEventData eventData) => MoveTo(eventData);

    public void OnDrag(PointerEventData eventData) => MoveTo(eventData);

    protected internal override void OnUpdate() => PlaceHandle();

    /// <summary>The handle's length in the bar's units, and the bar's length.</summary>
    private (float Handle, float Bar) Lengths()
    {
        var bar = ((UiRect)Transform).Size.y;
        float share = 1f;
        if (scrollView?.content is { } content)
        {
            var view = (scrollView.viewport ?? (UiRect)scrollView.Transform).WorldRect.height;
            var all = content.WorldRect.height;
            share = all > 0f ? Math.Clamp(view / all, 0f, 1f) : 1f;
        }

        return (Math.Clamp(bar * share, MathF.Min(minHandleLength, bar), bar), bar);
    }

    private void PlaceHandle()
    {
        if (handleRect is null || scrollView is null)
        {
            return;
        }

        var (handle, bar) = Lengths();
        float position = Math.Clamp(scrollView.VerticalNormalizedPosition, 0f, 1f);
        var size = new Vec2(handleRect.sizeDelta.x, handle);
        var at = new Vec2(handleRect.anchoredPosition.x, (position - 0.5f) * (bar - handle));
        if (size != handleRect.sizeDelta || at != handleRect.anchoredPosition)
        {
            handleRect.sizeDelta = size;
            handleRect.anchoredPosition = at;
        }
    }

    private void MoveTo(PointerEventData e)
    {
        if (scrollView is null)
        {
            return;
        }

        var rect = (UiRect)Transform;
        var camera = GetComponentInParent<Canvas>()?.EventCamera;
        if (!RectMath.ScreenPointToLocalPoint(rect, e.Position, camera, out var local))
        {
            return;
        }

        // The handle's centre goes under the pointer, as far as the bar allows.
        var (handle, bar) = Lengths();
        float travel = bar - handle;
        float centre = local.y - rect.Rect.y - (bar / 2f);
        scrollView.VerticalNormalizedPosition = travel <= 0f ? 1f : Math.Clamp((centre / travel) + 0.5f, 0f, 1f);
        PlaceHandle();
    }
}
