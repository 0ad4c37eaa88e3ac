namespace Engine.Render;

/// <summary>
/// What one frame shows, rebuilt by the world at the drawing step of every <see cref="World.Step"/>.
/// <para>The host clears the screen with <see cref="ClearColor"/> and executes the commands in
/// order, each drawn over the ones before it:</para>
/// <list type="number">
/// <item>world sprites through the main camera (layer <see cref="DrawLayer.World"/>);</item>
/// <item>canvases drawn through a camera, then overlay canvases, each group by ascending sorting
/// order, and within one canvas its elements in hierarchy order (parent before children, siblings
/// in order): for an image with an outline an <see cref="DrawKind.Outline"/> command comes right
/// before its <see cref="DrawKind.Quad"/>; text is a <see cref="DrawKind.Text"/> run;</item>
/// <item>the debug GUI (quads for button faces, text runs for labels and captions);</item>
/// <item>gizmo lines for the selected object.</item>
/// </list>
/// <para>Positions are screen pixels with y up (see <see cref="DrawCommand"/>). A quad with a
/// <see cref="DrawCommand.Material"/> is drawn with that shader and its parameters; a clipped
/// command is cut to its clip rectangle (a scissor). Commands are structs in one array: read them
/// with <see cref="this[int]"/> or <see cref="Commands"/> without copying.</para>
/// </summary>
public sealed class DrawList
{
    private DrawCommand[] items = new DrawCommand[256];
    private int count;
    private int previousCount;

    public int Count => count;

    public ref readonly DrawCommand this[int index]
    {
        get
        {
            if ((uint)index >= (uint)count)
            {
                throw new ArgumentOutOfRangeException(nameof(index));
            }

            return ref items[index];
        }
    }

    public ReadOnlySpan<DrawCommand> Commands => new(items, 0, count);

    public int ScreenWidth { get; internal set; }

    public int ScreenHeight { get; internal set; }

    /// <summary>The main camera's background, or black without one.</summary>
    public Rgba ClearColor { get; internal set; } = Rgba.Black;

    /// <summary>The frame count of the step that built the list.</summary>
    public int Frame { get; internal set; }

    public DrawCommand[] ToArray() => Commands.ToArray();

    internal void Begin()
    {
        previousCount = count;
        count = 0;
    }

    /// <summary>Drops references held past the new end, so that old textures and objects can go.</summary>
    internal void End()
    {
        if (previousCount > count)
        {
            Array.Clear(items, count, previousCount - count);
        }

        previousCount = count;
    }

    internal ref DrawCommand Add()
    {
        if (count == items.Length)
        {
            Array.Resize(ref items, items.Length * 2);
        }

        ref var c = ref items[count++];
        c = default;
        return ref c;
    }
}
