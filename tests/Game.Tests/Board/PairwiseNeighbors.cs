using Engine;

namespace Game.Tests.Board;

/// <summary>
/// The plain definition of neighbour detection, kept as the reference for the board's fast
/// search: every ordered pair, in list order, each hit overwriting its slot.
/// </summary>
public static class PairwiseNeighbors
{
    /// <summary>For each piece, the list index that ends in each slot (top, bottom, left, right), or -1.</summary>
    public static int[] Slots(IReadOnlyList<int> ids, IReadOnlyList<Vec2> positions)
    {
        int n = ids.Count;
        var slots = new int[4 * n];
        Array.Fill(slots, -1);
        for (int a = 0; a < n; a++)
        {
            for (int b = 0; b < n; b++)
            {
                if (ids[b] == ids[a])
                {
                    continue;
                }

                Vec2 d = positions[b] - positions[a];
                if (!(d.Magnitude < 250f))
                {
                    continue;
                }

                float angle = MathF.Atan2(d.y, d.x) * 57.29578f;
                int slot;
                if (angle >= 45f && angle < 135f)
                {
                    slot = 0;
                }
                else if (angle >= -135f && angle < -45f)
                {
                    slot = 1;
                }
                else if (angle >= -45f && angle < 45f)
                {
                    slot = 3;
                }
                else
                {
                    slot = 2;
                }

                slots[(4 * a) + slot] = b;
            }
        }

        return slots;
    }
}
