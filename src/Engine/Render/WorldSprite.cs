namespace Engine.Render;

/// <summary>
/// A picture (or a plain colour) of a size in world units at its object's world position, drawn
/// through the main camera beneath every overlay canvas. Centred on the position.
/// </summary>
public sealed class WorldSprite : Component
{
    public Picture? picture;

    public Rgba color = Rgba.White;

    /// <summary>Width and height in world units; the object's scale applies.</summary>
    public Vec2 size = Vec2.One;

    public Material? material;

    /// <summary>Lower orders draw first; equal orders draw in hierarchy order.</summary>
    public int sortingOrder;
}
