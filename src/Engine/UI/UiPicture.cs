using Engine.Render;

namespace Engine.UI;

/// <summary>A whole texture (or the part <see cref="uvRect"/> selects) stretched over its rectangle.</summary>
public sealed class UiPicture : UiGraphic
{
    public Texture? texture;

    /// <summary>The part of the texture shown, normalised 0..1, measured from the texture's top-left.</summary>
    public Rect uvRect = new(0f, 0f, 1f, 1f);

    /// <summary>The source rectangle in the texture's pixels.</summary>
    public Rect SourcePixels => texture is null
        ? default
        : new Rect(uvRect.x * texture.Width, uvRect.y * texture.Height, uvRect.width * texture.Width, uvRect.height * texture.Height);
}
