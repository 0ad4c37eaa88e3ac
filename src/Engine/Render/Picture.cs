namespace Engine.Render;

/// <summary>
/// A part of a texture shown by a UI image or a world sprite: the texture and a source rectangle in
/// its pixels (x from the left, y down from the top, like the pixel rows).
/// </summary>
public sealed class Picture
{
    public Picture(Texture texture, Rect source, string name = "")
    {
        ArgumentNullException.ThrowIfNull(texture);
        Texture = texture;
        Source = source;
        Name = name.Length > 0 ? name : texture.Name;
    }

    /// <summary>The whole texture.</summary>
    public Picture(Texture texture, string name = "")
        : this(texture, new Rect(0, 0, texture.Width, texture.Height), name)
    {
    }

    public Texture Texture { get; }

    public Rect Source { get; }

    public string Name { get; }

    /// <summary>
    /// Alpha at a point of the picture given in normalised coordinates (0..1, y up from the bottom),
    /// the way a point inside the rectangle that shows it maps onto it.
    /// </summary>
    public float AlphaAtNormalized(float u, float v)
    {
        int px = (int)MathF.Floor(Source.x + (Math.Clamp(u, 0f, 1f) * Source.width));
        int py = (int)MathF.Floor(Source.y + ((1f - Math.Clamp(v, 0f, 1f)) * Source.height));
        px = Math.Min(px, (int)MathF.Ceiling(Source.XMax) - 1);
        py = Math.Min(py, (int)MathF.Ceiling(Source.YMax) - 1);
        return Texture.AlphaAt(px, py);
    }

    public override string ToString() => Name;
}
