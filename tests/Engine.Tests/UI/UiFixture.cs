using Engine.Render;
using Engine.UI;
using TestSupport;

namespace Engine.Tests.UI;

/// <summary>Small scenes for UI tests: a world with a screen size and canvases built by hand.</summary>
internal static class UiFixture
{
    public static World World(int width = 1080, int height = 1920)
    {
        var world = Engine.World.CreateHeadless();
        world.Screen.SetSize(width, height);
        return world;
    }

    /// <summary>An overlay canvas that takes pointer hits; scaled to <paramref name="reference"/> when given.</summary>
    public static Canvas Canvas(World world, string name = "Canvas", int sortingOrder = 0, Vec2? reference = null, float match = 0f)
    {
        var obj = new SceneObject(world, name);
        obj.AddComponent<UiRect>();
        var canvas = obj.AddComponent<Canvas>(c => c.sortingOrder = sortingOrder);
        if (reference is { } r)
        {
            obj.AddComponent<CanvasScaler>(s =>
            {
                s.uiScaleMode = CanvasScaleMode.ScaleWithScreenSize;
                s.referenceResolution = r;
                s.matchWidthOrHeight = match;
            });
        }

        obj.AddComponent<PointerHitTester>();
        world.UpdateLayout();
        return canvas;
    }

    /// <summary>A UI element of a size at an anchored position, centred anchors and pivot.</summary>
    public static UiRect Element(SceneObject parent, string name, Vec2 position, Vec2 size, bool image = true)
    {
        var obj = new SceneObject(parent.World, name, parent);
        var rect = obj.AddComponent<UiRect>(r =>
        {
            r.anchoredPosition = position;
            r.sizeDelta = size;
        });
        if (image)
        {
            obj.AddComponent<UiImage>();
        }

        return rect;
    }

    public static void Click(World world, Vec2 at) => Play.Tap(world, at);

    /// <summary>Press, move through <paramref name="path"/> one frame each, release at the last point.</summary>
    public static void Drag(World world, Vec2 from, params Vec2[] path) => Play.Gesture(world, from, path);

    public static Texture Disc(int size)
    {
        // Opaque inside the inscribed circle, clear outside: a stand-in for a shaped piece.
        var t = new Texture(size, size);
        float r = size / 2f;
        for (int y = 0; y < size; y++)
        {
            for (int x = 0; x < size; x++)
            {
                float dx = x + 0.5f - r;
                float dy = y + 0.5f - r;
                t.SetPixel(x, y, (dx * dx) + (dy * dy) <= r * r ? Rgba.White : Rgba.Clear);
            }
        }

        return t;
    }
}

/// <summary>Writes every pointer event it receives into a journal.</summary>
internal sealed class PointerProbe : Component, IPointerPressHandler, IPointerReleaseHandler, IDragBeginHandler, IDragHandler, IDragEndHandler
{
    public List<string> journal = new();
    public List<Vec2> positions = new();

    public void OnPointerPress(PointerEventData e) => Note("press", e);

    public void OnPointerRelease(PointerEventData e) => Note("release", e);

    public void OnDragBegin(PointerEventData e) => Note("begin", e);

    public void OnDrag(PointerEventData e) => Note("drag", e);

    public void OnDragEnd(PointerEventData e) => Note("end", e);

    private void Note(string what, PointerEventData e)
    {
        journal.Add(Name + " " + what);
        positions.Add(e.Position);
    }
}

/// <summary>Takes presses only.</summary>
internal sealed class PressProbe : Component, IPointerPressHandler
{
    public List<string> journal = new();

    public void OnPointerPress(PointerEventData e) => journal.Add(Name + " press");
}
