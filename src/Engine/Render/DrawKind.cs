namespace Engine.Render;

public enum DrawKind
{
    /// <summary>A rectangle filled with a texture's source rectangle (or plain colour when it has none).</summary>
    Quad,

    /// <summary>
    /// The silhouette of the quad that follows it, grown by <see cref="DrawCommand.OutlineDistance"/>
    /// pixels and filled with <see cref="DrawCommand.Color"/>: drawn before (under) the picture.
    /// A quad without a texture has a rectangular silhouette.
    /// </summary>
    Outline,

    /// <summary>A run of text laid out inside the rectangle by its alignment.</summary>
    Text,

    /// <summary>A straight line from <see cref="DrawCommand.From"/> to <see cref="DrawCommand.To"/>, one pixel wide.</summary>
    Line,
}
