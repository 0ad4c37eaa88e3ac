using Engine;
using Engine.UI;

namespace TestSupport;

/// <summary>
/// Plays a world the way a player would, one frame per input step: taps and drags go in as
/// queued pointer input and reach objects only through the world's own event system.
/// </summary>
public static class Play
{
    public const float FRAME = 1f / 60f;

    /// <summary>Moved first, so that a drag is told apart from a tap.</summary>
    public static readonly Vec2 DragStart = new(15f, 0f);

    /// <summary>The active object of that name in the loaded scenes; fails the test when there is none.</summary>
    public static SceneObject Named(World world, string name)
    {
        var found = world.FindObject(name);
        if (found is null || !found.ActiveInHierarchy)
        {
            throw new PlayException(found is null ? "no object named \"" + name + "\"" : "object \"" + name + "\" is not active");
        }

        return found;
    }

    /// <summary>
    /// Where an object shows on screen: the centre of its UI rectangle (through its canvas's
    /// camera, if it has one), or a world object's position through the main camera.
    /// </summary>
    public static Vec2 ScreenPointOf(SceneObject obj)
    {
        obj.World.UpdateLayout();
        if (obj.Transform is UiRect rect)
        {
            var r = rect.WorldRect;
            var centre = new Vec3(r.x + (r.width / 2f), r.y + (r.height / 2f), rect.Position.z);
            return RectMath.WorldToScreenPoint(obj.GetComponentInParent<Canvas>()?.EventCamera, centre);
        }

        return RectMath.WorldToScreenPoint(obj.World.MainCamera, obj.Transform.Position);
    }

    /// <summary>The screen point at the middle of the named active object.</summary>
    public static Vec2 At(World world, string name) => ScreenPointOf(Named(world, name));

    /// <summary>Presses and releases on the named object, a frame each.</summary>
    public static void Tap(World world, string name) => Tap(world, At(world, name));

    public static void Tap(World world, Vec2 screen)
    {
        world.Input.QueuePointerDown(screen);
        world.Step(FRAME);
        world.Input.QueuePointerUp(screen);
        world.Step(FRAME);
    }

    /// <summary>Drags the named object by its centre to a screen point, in <paramref name="moves"/> even moves.</summary>
    public static void Drag(World world, string name, Vec2 to, int moves = 4)
    {
        var from = At(world, name);
        var path = new Vec2[Math.Max(1, moves)];
        for (int i = 0; i < path.Length; i++)
        {
            float t = (i + 1f) / path.Length;
            path[i] = from + ((to - from) * t);
        }

        DragAlong(world, from, path);
    }

    /// <summary>Presses at <paramref name="from"/>, moves past the drag threshold, then through each point, and releases at the last.</summary>
    public static void DragAlong(World world, Vec2 from, params Vec2[] path) =>
        Gesture(world, from, [from + DragStart, .. path]);

    /// <summary>Presses at <paramref name="from"/>, moves exactly through each point and releases at the last, a frame each.</summary>
    public static void Gesture(World world, Vec2 from, params Vec2[] path)
    {
        world.Input.QueuePointerDown(from);
        world.Step(FRAME);
        foreach (var p in path)
        {
            world.Input.QueuePointerMove(p);
            world.Step(FRAME);
        }

        world.Input.QueuePointerUp(path.Length > 0 ? path[^1] : from);
        world.Step(FRAME);
    }

    /// <summary>
    /// Runs frames until <paramref name="condition"/> holds, checked before each frame; returns the
    /// frames it took. Fails the test when it still does not hold after <paramref name="maxFrames"/>.
    /// </summary>
    public static int RunUntil(World world, Func<bool> condition, int maxFrames, float dt = FRAME)
    {
        for (int frames = 0; ; frames++)
        {
            if (condition())
            {
                return frames;
            }

            if (frames >= maxFrames)
            {
                throw new PlayException(Text.Format("condition not met within {0} frames", maxFrames));
            }

            world.Step(dt);
        }
    }

    /// <summary>Steps frames until the condition holds; fails after <paramref name="seconds"/> of game time.</summary>
    public static void Until(World world, Func<bool> condition, float seconds = 10f, string? what = null)
    {
        double end = world.Time.PreciseTime + seconds;
        while (!condition())
        {
            if (world.Time.PreciseTime > end)
            {
                throw new PlayException("waited " + Text.Format("{0}", seconds) + " s for " + (what ?? "a condition"));
            }

            world.Step(FRAME);
        }
    }

    /// <summary>
    /// Steps frames, with a short real pause between them, until work on other threads is done and
    /// <paramref name="condition"/> holds; fails after <paramref name="seconds"/> of real time.
    /// </summary>
    public static void AwaitWork(World world, Func<bool> condition, double seconds = 60, string? what = null)
    {
        var waited = System.Diagnostics.Stopwatch.StartNew();
        while (!condition())
        {
            if (waited.Elapsed.TotalSeconds > seconds)
            {
                throw new PlayException("waited " + Text.Format("{0}", seconds) + " s (real time) for " + (what ?? "work on other threads"));
            }

            Thread.Sleep(2);
            world.Step(FRAME);
        }
    }

    /// <summary>Lets <paramref name="seconds"/> of game time pass, a frame at a time.</summary>
    public static void Seconds(World world, float seconds)
    {
        double end = world.Time.PreciseTime + seconds;
        while (world.Time.PreciseTime < end)
        {
            world.Step(FRAME);
        }
    }

    /// <summary>The text of the named object's label.</summary>
    public static string TextOf(World world, string name) =>
        Named(world, name).GetComponent<TextLabel>()?.text ?? throw new PlayException("object \"" + name + "\" has no text label");
}

/// <summary>A play step could not be carried out: the test fails with this message.</summary>
public sealed class PlayException(string message) : Exception(message);
