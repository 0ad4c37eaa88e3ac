namespace Engine.Render;

/// <summary>Where a draw command comes from; the list holds them in this order.</summary>
public enum DrawLayer
{
    /// <summary>World sprites through the main camera.</summary>
    World,

    /// <summary>Canvases drawn through a camera, by sorting order.</summary>
    CameraCanvas,

    /// <summary>Screen-space overlay canvases, by sorting order.</summary>
    OverlayCanvas,

    /// <summary>The immediate-mode debug GUI.</summary>
    DebugGui,

    /// <summary>Wire boxes of the selected object.</summary>
    Gizmo,
}
