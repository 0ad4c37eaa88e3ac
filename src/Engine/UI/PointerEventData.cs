using Engine.Render;

namespace Engine.UI;

/// <summary>
/// The primary pointer as the event system sees it. One instance is reused for every event, so a
/// handler that needs a value later copies it out.
/// </summary>
public sealed class PointerEventData
{
    /// <summary>Screen pixels, y up from the bottom-left.</summary>
    public Vec2 Position { get; internal set; }

    /// <summary>Movement since the previous pointer event.</summary>
    public Vec2 Delta { get; internal set; }

    /// <summary>Where the pointer went down.</summary>
    public Vec2 PressPosition { get; internal set; }

    /// <summary>The object whose handler got the press, or none.</summary>
    public SceneObject? PressedObject { get; internal set; }

    /// <summary>The topmost hit target under the pointer when it went down, or none.</summary>
    public SceneObject? PressHit { get; internal set; }

    /// <summary>The object receiving the drag, or none.</summary>
    public SceneObject? DragObject { get; internal set; }

    public bool IsDragging { get; internal set; }

    /// <summary>The camera the pressed element is seen through: none on an overlay canvas.</summary>
    public Camera? PressCamera { get; internal set; }

    /// <summary>Wheel turn of a scroll event (positive: away from the user).</summary>
    public float ScrollDelta { get; internal set; }

    /// <summary>Set while the pointer is down.</summary>
    public bool IsPressed { get; internal set; }
}
