using Engine;

namespace Content.Table;

/// <summary>Places for loose pieces on the table around a board, none covering another or the board.</summary>
public static class TableLayout
{
    /// <summary>Room between neighbouring places, in board units.</summary>
    public const float GAP = 12f;

    /// <summary>
    /// <paramref name="count"/> place centres for pieces of <paramref name="pieceSize"/> around a board
    /// of <paramref name="boardSize"/> centred at the origin: a grid of cells as large as a piece, in
    /// rings that keep the board's shape, the nearest rings first, handed out in a seeded order.
    /// </summary>
    public static Vec2[] Spread(int count, Vec2 boardSize, Vec2 pieceSize, int seed)
    {
        if (count <= 0)
        {
            return [];
        }

        float sx = pieceSize.x + GAP;
        float sy = pieceSize.y + GAP;

        // Enough rings for every piece, however long and thin the board.
        int nx = (int)MathF.Ceiling(boardSize.x / sx / 2f) + 1;
        int ny = (int)MathF.Ceiling(boardSize.y / sy / 2f) + 1;
        var slots = new List<(float Ring, Vec2 At)>();
        for (int grow = 0; slots.Count < count; grow += 2)
        {
            slots.Clear();
            int rx = nx + grow;
            int ry = ny + grow;
            for (int j = -ry; j <= ry; j++)
            {
                for (int i = -rx; i <= rx; i++)
                {
                    // Cell centres at half steps, so the board's edges fall between cells.
                    var at = new Vec2(i * sx, j * sy);
                    bool clear = MathF.Abs(at.x) - (sx / 2f) >= (boardSize.x / 2f) + GAP
                        || MathF.Abs(at.y) - (sy / 2f) >= (boardSize.y / 2f) + GAP;
                    if (clear)
                    {
                        float ring = MathF.Max(MathF.Abs(at.x) / (boardSize.x + sx), MathF.Abs(at.y) / (boardSize.y + sy));
                        slots.Add((ring, at));
                    }
                }
            }
        }

        var rng = new Random(seed);
        var chosen = slots.OrderBy(s => s.Ring).ThenBy(s => s.At.y).ThenBy(s => s.At.x).Take(count).Select(s => s.At).ToArray();
        rng.Shuffle(chosen);
        return chosen;
    }

    /// <summary>The rectangle that holds the board and every place, for fitting the view.</summary>
    public static Engine.Render.Rect Bounds(Vec2 boardSize, IEnumerable<Vec2> places, Vec2 pieceSize)
    {
        float x0 = -boardSize.x / 2f, x1 = boardSize.x / 2f, y0 = -boardSize.y / 2f, y1 = boardSize.y / 2f;
        foreach (var p in places)
        {
            x0 = MathF.Min(x0, p.x - (pieceSize.x / 2f));
            x1 = MathF.Max(x1, p.x + (pieceSize.x / 2f));
            y0 = MathF.Min(y0, p.y - (pieceSize.y / 2f));
            y1 = MathF.Max(y1, p.y + (pieceSize.y / 2f));
        }

        return Engine.Render.Rect.FromMinMax(x0, y0, x1, y1);
    }
}
