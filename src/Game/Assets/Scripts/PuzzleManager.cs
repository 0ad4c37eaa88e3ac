using System;
using System.Collections.Generic;
using Engine;

/// <summary>
/// Finds each piece's neighbour slots from home positions and ids: for every piece A and every
/// other-id piece B strictly closer than 250, B's direction class picks a slot and the last such B
/// in list order keeps it. Pieces are bucketed into square cells wider than the range, so only
/// the 3 x 3 cells around A are searched; the distance and angle tests are the plain ones.
/// </summary>
internal static class NeighborSearch
{
    public const float RANGE = 250f;
    public const float RAD_TO_DEG = 57.29578f;

    public const int TOP = 0;
    public const int BOTTOM = 1;
    public const int LEFT = 2;
    public const int RIGHT = 3;

    // A power of two keeps the cell maths exact; anything at or above the range works.
    private const double CELL = 256.0;

    // Cells far out are merged; floats that far apart are never within range anyway.
    private const long CELL_LIMIT = 1L << 40;

    /// <summary>The slot a neighbour at offset <paramref name="d"/> from A falls into.</summary>
    public static int Classify(Vec2 d)
    {
        float angle = MathF.Atan2(d.y, d.x) * RAD_TO_DEG;
        if (angle >= 45f && angle < 135f)
        {
            return TOP;
        }

        if (angle >= -135f && angle < -45f)
        {
            return BOTTOM;
        }

        if (angle >= -45f && angle < 45f)
        {
            return RIGHT;
        }

        return LEFT;
    }

    public static Vec2 Direction(int slot) => slot switch
    {
        TOP => new Vec2(0f, 1f),
        BOTTOM => new Vec2(0f, -1f),
        LEFT => new Vec2(-1f, 0f),
        _ => new Vec2(1f, 0f),
    };

    /// <summary>
    /// Fills <paramref name="slots"/> (four per piece: top, bottom, left, right) with the list
    /// index of the piece that ends in that slot, or -1 where no piece does.
    /// </summary>
    public static void Find(ReadOnlySpan<int> ids, ReadOnlySpan<Vec2> positions, Span<int> slots)
    {
        int n = ids.Length;
        if (positions.Length != n || slots.Length != 4 * n)
        {
            throw new ArgumentException("One id, one position and four slots per piece.");
        }

        slots.Fill(-1);
        if (n < 2)
        {
            return;
        }

        // Sort the pieces by cell (then by index), and note where each cell's run starts.
        var cellX = new long[n];
        var cellY = new long[n];
        var order = new int[n];
        int placed = 0;
        for (int i = 0; i < n; i++)
        {
            var p = positions[i];
            if (!float.IsFinite(p.x) || !float.IsFinite(p.y))
            {
                continue; // every distance from it is NaN or infinite
            }

            cellX[i] = CellOf(p.x);
            cellY[i] = CellOf(p.y);
            order[placed++] = i;
        }

        var sorted = order.AsSpan(0, placed);
        sorted.Sort((a, b) =>
        {
            int c = cellX[a].CompareTo(cellX[b]);
            if (c == 0)
            {
                c = cellY[a].CompareTo(cellY[b]);
            }

            return c != 0 ? c : a.CompareTo(b);
        });

        var runs = new Dictionary<(long X, long Y), (int Start, int Count)>(placed);
        for (int s = 0; s < placed;)
        {
            int first = sorted[s];
            int e = s + 1;
            while (e < placed && cellX[sorted[e]] == cellX[first] && cellY[sorted[e]] == cellY[first])
            {
                e++;
            }

            runs[(cellX[first], cellY[first])] = (s, e - s);
            s = e;
        }

        foreach (int a in sorted)
        {
            var pa = positions[a];
            int ida = ids[a];
            var best = slots.Slice(4 * a, 4);
            for (long gx = cellX[a] - 1; gx <= cellX[a] + 1; gx++)
            {
                for (long gy = cellY[a] - 1; gy <= cellY[a] + 1; gy++)
                {
                    if (!runs.TryGetValue((gx, gy), out var run))
                    {
                        continue;
                    }

                    for (int k = run.Start; k < run.Start + run.Count; k++)
                    {
                        int b = sorted[k];
                        if (ids[b] == ida)
                        {
                            continue;
                        }

                        var d = positions[b] - pa;
                        if (!(d.Magnitude < RANGE))
                        {
                            continue;
                        }

                        // Later pieces overwrite earlier ones in a slot, so the highest index wins.
                        int slot = Classify(d);
                        if (b > best[slot])
                        {
                            best[slot] = b;
                        }
                    }
                }
            }
        }
    }

    private static long CellOf(float v) => (long)Math.Clamp(Math.Floor(v / CELL), -CELL_LIMIT, CELL_LIMIT);
}
