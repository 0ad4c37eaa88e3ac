using Engine;
using Engine.Logging;
using Engine.Render;
using Engine.UI;
using TestSupport;

namespace Game.Tests.Widgets;

/// <summary>
/// A headless 1920 x 1080 world with an overlay canvas (one unit per pixel) for buttons, and a
/// way to tap them and drag across the screen through the real event system.
/// </summary>
public sealed class WidgetFixture : IDisposable
{
    public const float FRAME = 1f / 60f;

    public WidgetFixture(int seed = 1)
    {
        World = World.CreateHeadless(seed);
        World.Screen.SetSize(1920, 1080);
        CanvasObject = new SceneObject(World, "Canvas");
        CanvasObject.AddComponent<Canvas>();
        CanvasObject.AddComponent<PointerHitTester>();
    }

    public World World { get; }

    public SceneObject CanvasObject { get; }

    public MemoryLogSink Log => World.Memory!;

    /// <summary>A button with an image to hit, under <paramref name="parent"/> (the canvas by default).</summary>
    public UiButton AddButton(string name, Vec2 position, SceneObject? parent = null)
    {
        var obj = new SceneObject(World, name, parent ?? CanvasObject);
        obj.AddComponent<UiRect>(r =>
        {
            r.anchoredPosition = position;
            r.sizeDelta = new Vec2(120f, 60f);
        });
        obj.AddComponent<UiImage>();
        return obj.AddComponent<UiButton>();
    }

    /// <summary>A group object under the canvas that buttons can be put in.</summary>
    public SceneObject AddGroup(string name)
    {
        var obj = new SceneObject(World, name, CanvasObject);
        obj.AddComponent<UiRect>();
        return obj;
    }

    public void Step(int frames = 1) => World.RunFrames(frames, FRAME);

    /// <summary>A tap on the button's centre through the event system.</summary>
    public void Tap(UiButton button) => Play.Tap(World, ScreenOf(button));

    public void Tap(Vec2 screen) => Play.Tap(World, screen);

    public static Vec2 ScreenOf(Component c)
    {
        var p = c.Transform.Position;
        return new Vec2(p.x, p.y);
    }

    /// <summary>Presses at <paramref name="from"/>, moves through <paramref name="path"/> a frame at a time, releases at the last point.</summary>
    public void Drag(Vec2 from, params Vec2[] path) => Play.Gesture(World, from, path);

    /// <summary>A perspective main camera at <paramref name="position"/> looking along +z.</summary>
    public Camera AddPerspectiveCamera(Vec3 position, float fieldOfView = 60f)
    {
        var obj = new SceneObject(World, "Main Camera");
        obj.Transform.localPosition = position;
        return obj.AddComponent<Camera>(c =>
        {
            c.orthographic = false;
            c.fieldOfView = fieldOfView;
        });
    }

    public void Dispose() => World.Dispose();
}
