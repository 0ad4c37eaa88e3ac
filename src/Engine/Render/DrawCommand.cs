namespace Engine.Render;

/// <summary>
/// One thing to draw. Every position is in screen pixels with y up from the bottom-left; a host
/// that counts y down converts a rectangle with <see cref="Rect.FlipY"/> and a point as
/// (x, screenHeight - y).
/// </summary>
public struct DrawCommand
{
    public DrawKind Kind;

    public DrawLayer Layer;

    /// <summary>The unrotated rectangle on screen (quads, outlines, text).</summary>
    public Rect Rect;

    /// <summary>The screen point the rectangle turns about by <see cref="Angle"/>: the element's pivot.</summary>
    public Vec2 Pivot;

    /// <summary>Rotation in degrees, counter-clockwise as seen on screen.</summary>
    public float Angle;

    /// <summary>The picture to sample, or none for a plain colour.</summary>
    public Texture? Texture;

    /// <summary>The part of <see cref="Texture"/> to show, in its pixels, y down from its top-left.</summary>
    public Rect Source;

    /// <summary>Tint (multiplies the texture), with its own alpha.</summary>
    public Rgba Color;

    /// <summary>Opacity from canvas groups; the host multiplies it into <see cref="Color"/>'s alpha.</summary>
    public float Alpha;

    /// <summary>The shader to draw with, or none for the plain textured quad.</summary>
    public Material? Material;

    /// <summary>Outline: how far the silhouette grows along x and y, in screen pixels.</summary>
    public Vec2 OutlineDistance;

    public string? Text;

    /// <summary>Text height in screen pixels (already scaled by the canvas).</summary>
    public float FontSize;

    public TextAnchor Alignment;

    /// <summary>When set, only the part inside <see cref="Clip"/> is drawn.</summary>
    public bool Clipped;

    public Rect Clip;

    /// <summary>Line ends.</summary>
    public Vec2 From;

    public Vec2 To;

    /// <summary>The scene object the command draws, for tests and the inspector; none for debug GUI rows.</summary>
    public SceneObject? Object;

    /// <summary>The sorting order of the canvas or sprite it belongs to.</summary>
    public int SortingOrder;

    /// <summary>The final colour: tint with the canvas-group opacity folded in.</summary>
    public readonly Rgba FinalColor => new(Color.r, Color.g, Color.b, Color.a * Alpha);

    public override readonly string ToString() =>
        Kind + " " + Layer + " " + (Object?.Name ?? Text ?? string.Empty) + " " + Rect;
}
