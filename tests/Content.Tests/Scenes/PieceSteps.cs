using Engine;
using TestSupport;

namespace Content.Tests.Scenes;

/// <summary>Play steps on a board's pieces.</summary>
internal static class PieceSteps
{
    /// <summary>Drags a piece by its pivot to its slot on the board (its container may be scaled), a drag even when it is there already.</summary>
    public static void DragHome(World world, PuzzlePiece piece)
    {
        var container = piece.Object.Parent!.Transform;
        var origin = container.Position;
        var scale = container.LossyScale;
        var home = new Vec2(origin.x + (piece.correctPosition.x * scale.x), origin.y + (piece.correctPosition.y * scale.y));
        var from = new Vec2(piece.Transform.Position.x, piece.Transform.Position.y);
        Play.DragAlong(world, from, from + ((home - from) * 0.5f), home);
    }
}
