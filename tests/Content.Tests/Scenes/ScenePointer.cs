using Engine;
using Engine.UI;

namespace Content.Tests.Scenes;

/// <summary>Taps and drags on a loaded scene through the world's real event system.</summary>
internal static class ScenePointer
{
    public const float FRAME = 1f / 60f;

    public static Vec2 ScreenOf(SceneObject obj)
    {
        var p = obj.Transform.Position;
        return new Vec2(p.x, p.y);
    }

    /// <summary>A quick tap on the centre of the named object, then one more frame.</summary>
    public static void Tap(World world, string name)
    {
        var obj = world.FindObject(name) ?? throw new InvalidOperationException("no object " + name);
        var at = ScreenOf(obj);
        world.Input.QueuePointerDown(at);
        world.Input.QueuePointerUp(at);
        world.Step(FRAME);
        world.Step(FRAME);
    }

    /// <summary>
    /// Presses at a screen point, moves past the drag threshold, then to <paramref name="to"/> in a
    /// few steps a frame each, and releases there: a drag even when both points are the same.
    /// </summary>
    public static void Drag(World world, Vec2 from, Vec2 to, int steps = 4)
    {
        world.Input.QueuePointerDown(from);
        world.Step(FRAME);
        world.Input.QueuePointerMove(from + new Vec2(30f, 0f));
        world.Step(FRAME);
        for (int i = 1; i <= steps; i++)
        {
            world.Input.QueuePointerMove(from + ((to - from) * (i / (float)steps)));
            world.Step(FRAME);
        }

        world.Input.QueuePointerUp(to);
        world.Step(FRAME);
    }

    /// <summary>Drags a piece by its pivot to its home on the board.</summary>
    public static void DragHome(World world, PuzzlePiece piece)
    {
        var container = piece.Object.Parent!.Transform;
        var origin = container.Position;
        var scale = container.LossyScale;
        var home = new Vec2(origin.x + (piece.correctPosition.x * scale.x), origin.y + (piece.correctPosition.y * scale.y));
        Drag(world, ScreenOf(piece.Object), home);
    }
}
