using Engine.Designer;

namespace Engine.UI;

/// <summary>
/// A coloured border around the image on the same object. It follows the picture's alpha, so a
/// shaped piece gets a shaped border; <see cref="distance"/> is how far it reaches out along x and y.
/// </summary>
[RequiresComponent(typeof(UiRect))]
public sealed class OutlineEffect : Component
{
    public Rgba color = new(0f, 0f, 0f, 0.5f);

    /// <summary>Reach of the border in canvas units, along x and y.</summary>
    public Vec2 distance = new(1f, 1f);
}
