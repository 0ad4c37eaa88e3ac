namespace Engine.UI;

public enum CanvasRenderMode
{
    /// <summary>Drawn over the whole screen, above every camera; world positions are screen pixels.</summary>
    ScreenOverlay,

    /// <summary>Placed in front of a camera at <see cref="Canvas.planeDistance"/> and drawn through it.</summary>
    ScreenCamera,
}
