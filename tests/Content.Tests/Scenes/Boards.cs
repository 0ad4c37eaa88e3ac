using Engine;
using Engine.UI;
using TestSupport;

namespace Content.Tests.Scenes;

/// <summary>What the play-throughs do on a board, and reading labels that may be hidden.</summary>
internal static class Boards
{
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
                var from = (Vec2)((UiRect)piece.Transform).Position;
                Play.DragAlong(world, from, ScreenAt(piece, piece.correctPosition));
            }

            world.Step(Play.FRAME);
        }
    }

    /// <summary>The screen point of a spot in the piece's board container, which the screen layout scales.</summary>
    public static Vec2 ScreenAt(PuzzlePiece piece, Vec2 anchored) =>
        (Vec2)piece.Transform.Position + ((anchored - piece.GetPosition()) * piece.Transform.Parent!.LossyScale.x);

    /// <summary>The text of a named label whether or not it shows; empty when there is none.</summary>
    public static string Label(World world, string name) => world.FindObject(name)?.GetComponent<TextLabel>()?.text ?? string.Empty;

    /// <summary>The caption of a named button.</summary>
    public static string Caption(World world, string button) => world.FindObject(button)?.Find("Caption")?.GetComponent<TextLabel>()?.text ?? string.Empty;
}
