using Engine;
using Engine.UI;

namespace Content.Tests.Scenes;

/// <summary>A player's hands for the play-throughs: taps on named objects, drags, waiting for the game.</summary>
internal static class Play
{
    public const float FRAME = 1f / 60f;

    /// <summary>The screen point at the middle of a named object's rectangle (the first active one of that name).</summary>
    public static Vec2 At(World world, string name) =>
        At(world, world.FindObject(name) ?? throw new InvalidOperationException("no object named " + name));

    public static Vec2 At(World world, SceneObject obj)
    {
        var rect = (UiRect)obj.Transform;
        var r = rect.WorldRect;
        return new Vec2(r.x + (r.width / 2f), r.y + (r.height / 2f));
    }

    public static void Tap(World world, Vec2 at)
    {
        world.Input.QueuePointerDown(at);
        world.Step(FRAME);
        world.Input.QueuePointerUp(at);
        world.Step(FRAME);
    }

    public static void Tap(World world, string name) => Tap(world, At(world, name));

    /// <summary>Steps frames until the condition holds; fails after <paramref name="seconds"/> of game time.</summary>
    public static void Until(World world, Func<bool> condition, float seconds = 10f, string? what = null)
    {
        double end = world.Time.PreciseTime + seconds;
        while (!condition())
        {
            if (world.Time.PreciseTime > end)
            {
                throw new Xunit.Sdk.XunitException("waited " + seconds + " s for " + (what ?? "a condition"));
            }

            world.Step(FRAME);
        }
    }

    public static void Seconds(World world, float seconds)
    {
        double end = world.Time.PreciseTime + seconds;
        while (world.Time.PreciseTime < end)
        {
            world.Step(FRAME);
        }
    }

    public static string TextOf(World world, string name) => world.FindObject(name)!.GetComponent<TextLabel>()!.text;

    /// <summary>Press, a small move, a move to the target and release, a frame each, as a hand would.</summary>
    public static void Drag(World world, Vec2 from, Vec2 to)
    {
        world.Input.QueuePointerDown(from);
        world.Step(FRAME);
        world.Input.QueuePointerMove(from + new Vec2(20f, 0f));
        world.Step(FRAME);
        world.Input.QueuePointerMove(to);
        world.Step(FRAME);
        world.Input.QueuePointerUp(to);
        world.Step(FRAME);
    }

    /// <summary>Drags every piece that has a neighbour at home onto its slot, round after round, until the board is done.</summary>
    public static void SolveByDragging(World world, PuzzleManager board)
    {
        for (int round = 0; round < 12 && !board.isPuzzleCompleted; round++)
        {
            foreach (var piece in board.puzzlePieces.ToList())
            {
                if (piece.isInCorrectPosition)
                {
                    continue;
                }

                bool hasHomeNeighbour = piece.GetAllNeighborIDs()
                    .Select(id => board.puzzlePieces.First(p => p.pieceID == id))
                    .Any(n => n.isInCorrectPosition);
                if (!hasHomeNeighbour)
                {
                    continue;
                }

                piece.Object.SetAsLastSibling(); // on top of the tray's pile, where the pointer takes it
                var rect = (UiRect)piece.Transform;
                var from = (Vec2)rect.Position;
                Drag(world, from, from + (piece.correctPosition - piece.GetPosition()));
            }

            world.Step(FRAME);
        }
    }
}
