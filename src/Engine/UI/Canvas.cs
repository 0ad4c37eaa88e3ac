using Engine.Designer;
using Engine.Render;

namespace Engine.UI;

/// <summary>
/// The root of a UI tree. A root canvas sizes and places its own rectangle from the screen every
/// frame: an overlay canvas sits at the screen's centre, scaled by its <see cref="CanvasScaler"/>,
/// so its size in canvas units is the screen's size divided by that factor and every element's
/// world position is its screen position in pixels. Canvases draw by <see cref="sortingOrder"/>
/// (higher on top); a canvas inside another canvas is drawn as part of it.
/// </summary>
[RequiresComponent(typeof(UiRect))]
public sealed class Canvas : Component
{
    public CanvasRenderMode renderMode = CanvasRenderMode.ScreenOverlay;

    public int sortingOrder;

    /// <summary>The camera of a <see cref="CanvasRenderMode.ScreenCamera"/> canvas; the main camera when empty.</summary>
    public Camera? worldCamera;

    /// <summary>Distance from the camera of a camera canvas's plane.</summary>
    public float planeDistance = 100f;

    public UiRect Rect => (UiRect)Transform;

    /// <summary>Canvas units to screen pixels; from the scaler, 1 without one.</summary>
    public float ScaleFactor
    {
        get
        {
            var scaler = GetComponent<CanvasScaler>();
            var screen = World.Screen;
            return scaler is null || !scaler.Enabled ? 1f : scaler.ScaleFor(screen.Width, screen.Height);
        }
    }

    /// <summary>No canvas above it.</summary>
    public bool IsRootCanvas => Object.Parent?.GetComponentInParent<Canvas>() is null;

    /// <summary>The canvas that decides drawing order and placement: the topmost one above this.</summary>
    public Canvas RootCanvas
    {
        get
        {
            var root = this;
            for (var o = Object.Parent; o is not null; o = o.Parent)
            {
                var c = o.GetComponent<Canvas>();
                if (c is not null)
                {
                    root = c;
                }
            }

            return root;
        }
    }

    /// <summary>
    /// The camera for converting screen points on this canvas: none for an overlay canvas, else its
    /// camera (the main camera when none is set). Pass it to <see cref="RectMath"/>.
    /// </summary>
    public Camera? EventCamera
    {
        get
        {
            var root = RootCanvas;
            return root.renderMode == CanvasRenderMode.ScreenOverlay ? null : root.worldCamera ?? World.MainCamera;
        }
    }

    protected internal override void OnCreate() => ApplyScreen();

    /// <summary>Places and sizes a root canvas's rectangle for the current screen.</summary>
    internal void ApplyScreen()
    {
        if (!IsRootCanvas || Object.Transform is not UiRect rect)
        {
            return;
        }

        var screen = World.Screen;
        float s = ScaleFactor;
        rect.anchorMin = new Vec2(0.5f, 0.5f);
        rect.anchorMax = new Vec2(0.5f, 0.5f);
        rect.pivot = new Vec2(0.5f, 0.5f);
        rect.sizeDelta = new Vec2(screen.Width / s, screen.Height / s);
        var camera = renderMode == CanvasRenderMode.ScreenCamera ? worldCamera ?? World.MainCamera : null;
        if (camera is null)
        {
            rect.localScale = new Vec3(s, s, 1f);
            rect.Position = new Vec3(screen.Width * 0.5f, screen.Height * 0.5f, 0f);
            return;
        }

        float upp = camera.UnitsPerPixel(planeDistance) * s;
        rect.localScale = new Vec3(upp, upp, upp);
        rect.Position = camera.ScreenToWorld(new Vec3(screen.Width * 0.5f, screen.Height * 0.5f, planeDistance));
    }
}
