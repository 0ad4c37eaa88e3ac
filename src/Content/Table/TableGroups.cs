using Engine;

namespace Content.Table;

/// <summary>
/// Pieces of a table board that were snapped together (neighbours lying at their home offset from
/// each other) go as one: a drag of any of them moves them all, drawn over the rest, with the point
/// pressed kept under the pointer; a drop lines the whole group up with the nearest neighbour
/// outside it that the board's snap reaches. Groups are found from where the pieces lie, when a
/// drag begins, so a saved board reopens with its groups.
/// </summary>
public sealed class TableGroups : IPieceDrag
{
    /// <summary>Pieces this close to their home offset from each other were snapped together.</summary>
    public const float LINED_UP = 0.5f;

    private readonly PuzzleManager board;

    // Neighbours both ways (one side's slot may name another piece), made once for the board.
    private Dictionary<PuzzlePiece, List<PuzzlePiece>>? links;

    // The group being dragged, the held piece first, and the held piece's position less the pointer's.
    private readonly List<PuzzlePiece> held = new();
    private readonly HashSet<PuzzlePiece> inHeld = new();
    private Vec2 grab;

    public TableGroups(PuzzleManager board) => this.board = board;

    /// <summary>The pieces going with the drag under way, the held one first; empty between drags.</summary>
    public IReadOnlyList<PuzzlePiece> Held => held;

    /// <summary>
    /// The loose pieces snapped together with <paramref name="start"/>, it first; those the edge view
    /// hides too, so a group taken there is not left in parts behind it.
    /// </summary>
    public List<PuzzlePiece> GroupOf(PuzzlePiece start)
    {
        var group = new List<PuzzlePiece> { start };
        var seen = new HashSet<PuzzlePiece> { start };
        var byLink = Links();
        for (int i = 0; i < group.Count; i++)
        {
            var at = group[i];
            if (!byLink.TryGetValue(at, out var next))
            {
                continue;
            }

            var p = at.GetPosition();
            foreach (var other in next)
            {
                bool together = Vec2.Distance(other.GetPosition() - p, other.correctPosition - at.correctPosition) < LINED_UP;
                if (together && !other.isInCorrectPosition && !other.IsDestroyed && seen.Add(other))
                {
                    group.Add(other);
                }
            }
        }

        return group;
    }

    public bool Begin(PuzzlePiece piece, Vec2 pressed, float scale)
    {
        held.Clear();
        inHeld.Clear();
        held.AddRange(GroupOf(piece));
        inHeld.UnionWith(held);
        bool alone = held.Count == 1;

        // A lone piece is shown enlarged about its middle: the point pressed is as far again out.
        grab = (piece.GetPosition() - pressed) * (alone ? scale : 1f);

        // Drawn over the rest in the order they were drawn in, the held one last.
        if (!alone)
        {
            var order = held.Skip(1).Select(p => (p, p.Object.SiblingIndex)).OrderBy(t => t.SiblingIndex).ToList();
            foreach (var (p, _) in order)
            {
                p.Object.SetAsLastSibling();
            }

            piece.Object.SetAsLastSibling();
        }

        return alone;
    }

    public Vec2 Place(PuzzlePiece piece, Vec2 pointer)
    {
        var to = pointer + grab;
        if (held.Count == 0 || held[0] != piece)
        {
            return to;
        }

        var by = to - piece.GetPosition();
        for (int i = 1; i < held.Count; i++)
        {
            held[i].MoveTo(held[i].GetPosition() + by, true);
        }

        return to;
    }

    public bool Drop(PuzzlePiece piece)
    {
        bool group = held.Count > 1 && held[0] == piece;
        if (group)
        {
            LineUp();
        }

        held.Clear();
        inHeld.Clear();
        return group;
    }

    /// <summary>
    /// Moves the held group by the smallest shift that lines one of its pieces up with a shown
    /// neighbour outside it, among the neighbours the board's snap reaches from where they lie.
    /// </summary>
    private void LineUp()
    {
        var byLink = Links();
        Vec2? best = null;
        foreach (var member in held)
        {
            if (!byLink.TryGetValue(member, out var next))
            {
                continue;
            }

            var p = member.GetPosition();
            foreach (var other in next)
            {
                if (inHeld.Contains(other) || other.IsDestroyed || !other.Object.ActiveInHierarchy)
                {
                    continue;
                }

                var q = other.GetPosition();
                if (!(Vec2.Distance(p, q) < board.snapDistance))
                {
                    continue;
                }

                var shift = q - (other.correctPosition - member.correctPosition) - p;
                if (best is null || shift.SqrMagnitude < best.Value.SqrMagnitude)
                {
                    best = shift;
                }
            }
        }

        if (best is { } by)
        {
            foreach (var member in held)
            {
                member.MoveTo(member.GetPosition() + by, true);
            }
        }
    }

    private Dictionary<PuzzlePiece, List<PuzzlePiece>> Links()
    {
        if (links is not null)
        {
            return links;
        }

        var byId = new Dictionary<int, PuzzlePiece>();
        foreach (var piece in board.puzzlePieces)
        {
            byId.TryAdd(piece.pieceID, piece);
        }

        links = new Dictionary<PuzzlePiece, List<PuzzlePiece>>();
        void Link(PuzzlePiece a, PuzzlePiece b)
        {
            if (!links.TryGetValue(a, out var list))
            {
                links[a] = list = new List<PuzzlePiece>(4);
            }

            if (!list.Contains(b))
            {
                list.Add(b);
            }
        }

        foreach (var piece in board.puzzlePieces)
        {
            foreach (int id in piece.GetAllNeighborIDs())
            {
                if (byId.TryGetValue(id, out var other) && other != piece)
                {
                    Link(piece, other);
                    Link(other, piece);
                }
            }
        }

        return links;
    }
}
