using Engine;
using Engine.UI;
using PuzzleGame.LevelSystem;

namespace Game.Tests.UI;

/// <summary>
/// A headless 1920 x 1080 world with one overlay canvas (one canvas unit per pixel, origin at the
/// screen centre), for the screen components. Leaves no level manager behind.
/// </summary>
public sealed class ScreenFixture : IDisposable
{
    public const float FRAME = 1f / 60f;

    public ScreenFixture()
    {
        LevelManager.Instance?.Object.Destroy();
        World = World.CreateHeadless();
        World.Screen.SetSize(1920, 1080);
        var obj = new SceneObject(World, "Canvas");
        obj.AddComponent<UiRect>();
        Canvas = obj.AddComponent<Canvas>();
        obj.AddComponent<PointerHitTester>();
    }

    public World World { get; }

    public Canvas Canvas { get; }

    public SceneObject Root => Canvas.Object;

    public static Vec2 Centre => new(960f, 540f);

    public void Dispose()
    {
        World.Dispose();
    }

    public UiRect Rect(string name, Vec2 position, Vec2 size, SceneObject? parent = null)
    {
        var obj = new SceneObject(World, name, parent ?? Root);
        return obj.AddComponent<UiRect>(r =>
        {
            r.anchoredPosition = position;
            r.sizeDelta = size;
        });
    }

    /// <summary>A polling button on a picture of <paramref name="size"/> centred at <paramref name="position"/>.</summary>
    public Button Button(string name, Vec2 position, Vec2 size, SceneObject? parent = null, Action<Button>? configure = null)
    {
        var rect = Rect(name, position, size, parent);
        rect.Object.AddComponent<UiPicture>();
        return rect.Object.AddComponent<Button>(b => configure?.Invoke(b));
    }

    /// <summary>Steps frames until the clock has moved on by <paramref name="seconds"/>.</summary>
    public void Run(float seconds, float frame = FRAME)
    {
        double end = World.Time.PreciseTime + seconds - 1e-6;
        while (World.Time.PreciseTime < end)
        {
            World.Step(frame);
        }
    }

    /// <summary>A press (and release) at a screen point, in one frame.</summary>
    public void Tap(Vec2 screenPoint, float frame = FRAME)
    {
        World.Input.QueuePointerDown(screenPoint);
        World.Input.QueuePointerUp(screenPoint);
        World.Step(frame);
    }
}
