using Engine;

/// <summary>
/// A board's own rules for dragging its pieces, beyond the plain drag: which pieces go with the
/// held one, where the held one lies under the pointer, and how a drop of several lines up. Set on
/// the board's manager by a board that wants them; without it a piece drags and snaps alone.
/// </summary>
public interface IPieceDrag
{
    /// <summary>
    /// A drag of <paramref name="piece"/> begins, pressed at <paramref name="pressed"/> (its parent's
    /// space), the piece to be shown <paramref name="scale"/> times its size while held. False: the
    /// piece is not to be enlarged (it does not go alone).
    /// </summary>
    bool Begin(PuzzlePiece piece, Vec2 pressed, float scale);

    /// <summary>Where the held piece goes for the pointer at <paramref name="pointer"/> (its parent's space); those dragged with it follow.</summary>
    Vec2 Place(PuzzlePiece piece, Vec2 pointer);

    /// <summary>The held piece was let go. True when the drop was lined up here, so the board's own snap is not to run.</summary>
    bool Drop(PuzzlePiece piece);
}
