using Engine.Designer;

namespace Engine.UI;

/// <summary>How many screen pixels one unit of its canvas covers.</summary>
[RequiresComponent(typeof(Canvas))]
public sealed class CanvasScaler : Component
{
    public CanvasScaleMode uiScaleMode = CanvasScaleMode.ConstantPixelSize;

    public float scaleFactor = 1f;

    public Vec2 referenceResolution = new(800f, 600f);

    /// <summary>0 follows the width, 1 the height; between, a geometric blend of the two.</summary>
    [Range(0f, 1f)]
    public float matchWidthOrHeight;

    /// <summary>The factor for a screen of the given size.</summary>
    public float ScaleFor(float screenWidth, float screenHeight)
    {
        if (uiScaleMode == CanvasScaleMode.ConstantPixelSize)
        {
            return scaleFactor > 0f ? scaleFactor : 1f;
        }

        if (referenceResolution.x <= 0f || referenceResolution.y <= 0f)
        {
            return 1f;
        }

        // Blending the logarithms keeps the factor symmetric: twice as wide and half as high is 1.
        float w = MathF.Log2(screenWidth / referenceResolution.x);
        float h = MathF.Log2(screenHeight / referenceResolution.y);
        float m = Math.Clamp(matchWidthOrHeight, 0f, 1f);
        return MathF.Pow(2f, w + ((h - w) * m));
    }
}
