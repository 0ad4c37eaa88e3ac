using Engine.Render;

namespace Engine.UI;

/// <summary>
/// A picture (part of a texture) stretched over its rectangle, or a plain colour without one.
/// With <see cref="alphaHitThreshold"/> above 0 the pointer hits it only where the picture is at
/// least that opaque, so a shaped piece is picked by its shape.
/// </summary>
public sealed class UiImage : UiGraphic
{
    public Picture? picture;

    /// <summary>0 hits the whole rectangle; otherwise the lowest picture alpha (0..1) that counts as a hit.</summary>
    public float alphaHitThreshold;

    protected internal override bool HitsAt(float u, float v)
    {
        if (alphaHitThreshold <= 0f || picture is null)
        {
            return true;
        }

        return picture.AlphaAtNormalized(u, v) >= alphaHitThreshold;
    }
}
