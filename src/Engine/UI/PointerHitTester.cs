using Engine.Designer;

namespace Engine.UI;

/// <summary>
/// Lets the pointer hit the elements of its canvas. A canvas without one is drawn but never takes
/// pointer presses, drags or releases.
/// </summary>
[RequiresComponent(typeof(Canvas))]
public sealed class PointerHitTester : Component
{
    /// <summary>The topmost hit target of this canvas under a screen point, or none.</summary>
    public SceneObject? HitTest(Vec2 screenPoint)
    {
        var canvas = GetComponent<Canvas>();
        return canvas is null ? null : World.EventSystem.HitTestCanvas(canvas, screenPoint);
    }
}
