using Engine;
using Engine.Designer;
using Engine.Input;
using Engine.Render;
using Engine.UI;

/// <summary>
/// Lets the pointer drag an object that lives in the world, outside the UI: it follows the pointer
/// in a plane at a fixed distance from the main camera, keeps the depth it started at, can be kept
/// inside a rectangle and grows a little while held. The object needs a collision box.
/// </summary>
public class DraggableObject : Component, IPointerPressHandler, IDragHandler, IPointerReleaseHandler
{
    private const float MEASURE_DEPTH = 10f;

    [Group("拖动设置")]
    [Hint("是否启用拖动功能")]
    public bool isDraggable = true;

    [Hint("拖动时的Z轴深度（相机到物体的距离）")]
    public float dragDepth = 10f;

    [Hint("是否限制拖动范围")]
    public bool constrainToBounds;

    [Hint("拖动范围的最小值")]
    public Vec2 minBounds = new(-10f, -10f);

    [Hint("拖动范围的最大值")]
    public Vec2 maxBounds = new(10f, 10f);

    [Group("可选设置")]
    [Hint("拖动时是否高亮显示")]
    public bool highlightOnDrag = true;

    [Hint("高亮时的缩放比例")]
    public float highlightScale = 1.1f;

    private static readonly Rgba boundsColor = new(1f, 0.92156863f, 0.015686275f, 1f);

    private readonly DragState drag = new();
    private Vec3 offset;
    private Camera? mainCamera;
    private float originalZ;

    public void SetDraggable(bool draggable) => isDraggable = draggable;

    public void SetBounds(Vec2 min, Vec2 max)
    {
        minBounds = min;
        maxBounds = max;
        constrainToBounds = true;
    }

    /// <summary>True between a press and a release while dragging is allowed.</summary>
    public bool IsDragging() => drag.IsDragging;

    public void OnPointerPress(PointerEventData eventData)
    {
        if (!isDraggable)
        {
            return;
        }

        drag.Begin();
        offset = Transform.Position - GetMouseWorldPosition();
        if (highlightOnDrag)
        {
            drag.Enlarge(Transform, highlightScale);
        }
    }

    public void OnDrag(PointerEventData eventData)
    {
        if (!isDraggable || !drag.IsDragging)
        {
            return;
        }

        var p = GetMouseWorldPosition();
        float x = p.x + offset.x;
        float y = p.y + offset.y;
        if (constrainToBounds)
        {
            // Lower bound first: inverted bounds give the minimum below it and the maximum above.
            x = x < minBounds.x ? minBounds.x : x > maxBounds.x ? maxBounds.x : x;
            y = y < minBounds.y ? minBounds.y : y > maxBounds.y ? maxBounds.y : y;
        }

        Transform.Position = new Vec3(x, y, originalZ);
    }

    public void OnPointerRelease(PointerEventData eventData)
    {
        if (!isDraggable)
        {
            return;
        }

        drag.End();
        if (highlightOnDrag)
        {
            drag.RestoreScale(Transform);
        }
    }

    protected override void OnStart()
    {
        mainCamera = World.MainCamera;
        drag.Remember(Transform);
        originalZ = Transform.Position.z;

        // The untouched default means "measure it": the depth the object really sits at.
        if (dragDepth == MEASURE_DEPTH && mainCamera is not null)
        {
            dragDepth = mainCamera.WorldToScreen(Transform.Position).z;
        }
    }

    protected override void OnDrawSelected()
    {
        if (!constrainToBounds)
        {
            return;
        }

        var centre = (minBounds + maxBounds) * 0.5f;
        World.Gizmos.WireBox(
            new Vec3(centre.x, centre.y, Transform.Position.z),
            new Vec3(maxBounds.x - minBounds.x, maxBounds.y - minBounds.y, 0.1f),
            boundsColor);
    }

    private Vec3 GetMouseWorldPosition()
    {
        if (!mainCamera.IsAlive())
        {
            mainCamera = World.MainCamera;
        }

        var pointer = World.EventSystem.Pointer.Position;
        if (mainCamera is null)
        {
            // No camera to look through: screen pixels stand for world units.
            return new Vec3(pointer.x, pointer.y, dragDepth);
        }

        return mainCamera.ScreenToWorld(new Vec3(pointer.x, pointer.y, dragDepth));
    }
}
