using Engine.Designer;
using Engine.Render;

namespace Engine.UI;

/// <summary>
/// Something a canvas draws in its element's rectangle: a colour, an optional shader, and whether
/// the pointer can hit it.
/// </summary>
[RequiresComponent(typeof(UiRect))]
public abstract class UiGraphic : Component
{
    public Rgba color = Rgba.White;

    /// <summary>Drawn through this shader when set.</summary>
    public Material? material;

    /// <summary>The pointer can hit this element (and so reach the handlers up its parent chain).</summary>
    public bool hitTarget = true;

    /// <summary>
    /// Texels of the picture at its left and right edges drawn at their own size, a canvas unit a
    /// texel, with the columns between stretched to the width shown: a narrow rounded panel then
    /// draws at any width with its corners round. 0 stretches the whole picture.
    /// </summary>
    public float sliceX;

    /// <summary>The same for the top and bottom rows and the height shown.</summary>
    public float sliceY;

    // Set by a button for its pressed or disabled look; multiplies the colour.
    [NotCopied]
    internal Rgba stateTint = Rgba.White;

    public UiRect Rect => (UiRect)Transform;

    /// <summary>The nearest canvas on this object or above it.</summary>
    public Canvas? Canvas => GetComponentInParent<Canvas>();

    /// <summary>Whether a point of the rectangle, normalised to 0..1 from its lower-left, counts as a hit.</summary>
    protected internal virtual bool HitsAt(float u, float v) => true;
}
