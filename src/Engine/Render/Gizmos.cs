namespace Engine.Render;

/// <summary>
/// Designer aids drawn for the selected object (<see cref="World.SelectedObject"/>): in the drawing
/// step each of its components gets <c>OnDrawSelected</c> and may ask for wire boxes here. They are
/// drawn through the main camera as lines, last in the draw list.
/// </summary>
public sealed class Gizmos
{
    private readonly List<WireBox> boxes = new();

    /// <summary>Colour of boxes asked for without one.</summary>
    public Rgba color = Rgba.White;

    /// <summary>The boxes asked for in the last drawing step.</summary>
    public IReadOnlyList<WireBox> Boxes => boxes;

    internal SceneObject? Current { get; set; }

    public void WireBox(Vec3 center, Vec3 size) => WireBox(center, size, color);

    public void WireBox(Vec3 center, Vec3 size, Rgba boxColor) => boxes.Add(new WireBox(center, size, boxColor, Current));

    internal void Clear() => boxes.Clear();
}
