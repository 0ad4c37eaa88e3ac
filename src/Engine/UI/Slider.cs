using Engine.Designer;

namespace Engine.UI;

/// <summary>
/// A value within a range, shown by a fill rectangle that stretches from the left edge to the
/// value's share of the slider. The pointer sets it by pressing or dragging when interactable.
/// </summary>
[RequiresComponent(typeof(UiRect))]
public sealed class Slider : Component, IPointerPressHandler, IDragHandler
{
    public float minValue;

    public float maxValue = 1f;

    public bool wholeNumbers;

    public bool interactable = true;

    /// <summary>Stretched from its parent's left edge to the value's share (its anchors are set).</summary>
    public UiRect? fillRect;

    /// <summary>Placed at the value's share (its x anchors are set).</summary>
    public UiRect? handleRect;

    public ValueEvent onValueChanged = new();

    [Authored]
    private float value;

    public float Value
    {
        get => value;
        set => Set(value, true);
    }

    /// <summary>The value as a share of the range, 0..1.</summary>
    public float NormalizedValue
    {
        get => maxValue == minValue ? 0f : Math.Clamp((value - minValue) / (maxValue - minValue), 0f, 1f);
        set => Value = minValue + ((maxValue - minValue) * Math.Clamp(value, 0f, 1f));
    }

    /// <summary>Sets the value without raising <see cref="onValueChanged"/>.</summary>
    public void SetValueWithoutNotify(float v) => Set(v, false);

    public void OnPointerPress(PointerEventData eventData) => SetFromPointer(eventData);

    public void OnDrag(PointerEventData eventData) => SetFromPointer(eventData);

    internal void UpdateVisuals()
    {
        float t = NormalizedValue;
        if (fillRect is not null && !fillRect.IsDestroyed)
        {
            fillRect.anchorMin = new Vec2(0f, fillRect.anchorMin.y);
            fillRect.anchorMax = new Vec2(t, fillRect.anchorMax.y);
        }

        if (handleRect is not null && !handleRect.IsDestroyed)
        {
            handleRect.anchorMin = new Vec2(t, handleRect.anchorMin.y);
            handleRect.anchorMax = new Vec2(t, handleRect.anchorMax.y);
        }
    }

    protected internal override void OnCreate() => Set(value, false);

    private void Set(float v, bool notify)
    {
        float lo = MathF.Min(minValue, maxValue);
        float hi = MathF.Max(minValue, maxValue);
        if (float.IsNaN(v))
        {
            v = lo; // a NaN would stick; treat it as the minimum
        }

        v = Math.Clamp(v, lo, hi);
        if (wholeNumbers)
        {
            v = MathF.Round(v);
        }

        if (v == value)
        {
            UpdateVisuals();
            return;
        }

        value = v;
        UpdateVisuals();
        if (notify)
        {
            onValueChanged.Invoke(v);
        }
    }

    private void SetFromPointer(PointerEventData e)
    {
        if (!interactable)
        {
            return;
        }

        var rect = (UiRect)Transform;
        var camera = GetComponentInParent<Canvas>()?.EventCamera;
        if (!RectMath.ScreenPointToLocalPoint(rect, e.Position, camera, out var local))
        {
            return;
        }

        var r = rect.Rect;
        if (r.width > 0f)
        {
            NormalizedValue = (local.x - r.x) / r.width;
        }
    }
}
