using Engine;
using Engine.Render;
using Engine.UI;

namespace Content.Scenes;

/// <summary>
/// Keeps a screen laid out for the reference resolution whole on any window shape: the canvas
/// follows whichever side is shorter in proportion, so nothing falls off the edges, and a
/// perspective camera widens its view to match, so world objects stay where the layout put them.
/// </summary>
public sealed class ReferenceFit : Component
{
    public CanvasScaler? scaler;

    /// <summary>Optional: a perspective camera that shows the reference's height through <see cref="referenceFieldOfView"/>.</summary>
    public Camera? worldCamera;

    public float referenceFieldOfView = 60f;

    /// <summary>
    /// Screen pixels per unit the canvas never goes below, so its text stays readable on a small or
    /// narrow window; below it the canvas shows less than the whole reference and its layout must
    /// make room (0: always the whole reference).
    /// </summary>
    public float minScale;

    private int fittedVersion = -1;

    /// <summary>Screen pixels per reference unit at the current screen size.</summary>
    public static float ScaleFor(Vec2 screen, Vec2 reference) =>
        MathF.Min(screen.x / reference.x, screen.y / reference.y);

    /// <summary>The scale a canvas held to at least <paramref name="minScale"/> takes.</summary>
    public static float ScaleFor(Vec2 screen, Vec2 reference, float minScale) =>
        MathF.Max(ScaleFor(screen, reference), minScale);

    /// <summary>
    /// The vertical field of view that shows <paramref name="referenceHeight"/> of a window
    /// <paramref name="screenHeight"/> high as <paramref name="fieldOfView"/> shows the whole window.
    /// </summary>
    public static float FieldOfViewFor(float fieldOfView, float referenceHeight, float screenHeight)
    {
        float half = MathF.Tan(fieldOfView * 0.5f * MathF.PI / 180f) * (screenHeight / referenceHeight);
        return 2f * MathF.Atan(half) * 180f / MathF.PI;
    }

    public void Fit()
    {
        var screen = World.Screen.Size;
        if (scaler is null || screen.x <= 0f || screen.y <= 0f)
        {
            return;
        }

        var reference = scaler.referenceResolution;

        // 0 follows the width, 1 the height: the shorter side in proportion decides.
        scaler.matchWidthOrHeight = screen.x / screen.y >= reference.x / reference.y ? 1f : 0f;
        bool held = minScale > 0f && ScaleFor(screen, reference) < minScale;
        scaler.uiScaleMode = held ? CanvasScaleMode.ConstantPixelSize : CanvasScaleMode.ScaleWithScreenSize;
        scaler.scaleFactor = held ? minScale : 1f;
        if (worldCamera is not null && !worldCamera.orthographic)
        {
            float shownHeight = reference.y * ScaleFor(screen, reference);
            worldCamera.fieldOfView = FieldOfViewFor(referenceFieldOfView, shownHeight, screen.y);
        }

        fittedVersion = World.Screen.Version;
    }

    protected override void OnCreate() => Fit();

    protected override void OnUpdate()
    {
        if (World.Screen.Version != fittedVersion)
        {
            Fit();
        }
    }
}
