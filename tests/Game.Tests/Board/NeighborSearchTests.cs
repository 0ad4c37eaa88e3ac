/*
 * Checks the grid-based neighbour search against a brute-force reference and a few hand-worked
 * results. Test layouts go through AssertSame, which runs both searches on the same ids and
 * positions and compares the flat slot arrays entry by entry. Each piece owns four consecutive
 * entries (top, bottom, left, right) holding list indices, not ids, with -1 for none. When several
 * pieces fall into one class the last in list order wins, so the order of the input is part of
 * what is compared.
 */
using Engine;

namespace Game.Tests.Board;

/// <summary>The board's grid search must give exactly what the pairwise definition gives.</summary>
public class NeighborSearchTests
{
    /// <summary>
    /// The new array is all zeros, and 0 is a valid list index, so Find itself has to write -1 into
    /// the slots it leaves empty.
    /// </summary>
    private static int[] Fast(int[] ids, Vec2[] positions)
    {
        var slots = new int[4 * ids.Length];
        NeighborSearch.Find(ids, positions, slots);
        return slots;
    }

    private static void AssertSame(int[] ids, Vec2[] positions)
    {
        var expected = PairwiseNeighbors.Slots(ids, positions);
        var actual = Fast(ids, positions);
        for (int i = 0; i < expected.Length; i++)
        {
            if (expected[i] != actual[i])
            {
                // Undoes the flat layout for the message: entry 18 is piece 18 / 4 = 4, slot 18 %
                // 4 = 2, which is left.
                int a = i / 4;
                Assert.Fail($"piece {a} (id {ids[a]} at {positions[a]}) slot {i % 4}: expected {expected[i]}, got {actual[i]}");
            }
        }
    }

    /// <summary>
    /// Coordinates run from -extent to extent, so count and extent set the density. 1000 pieces at
    /// extent 800 give a piece away from the border about 77 others within 250, while 2000 at
    /// extent 20000 leave about one in four pieces with any.
    /// </summary>
    [Theory]
    [InlineData(1, 50, 600f)]
    [InlineData(2, 300, 2000f)]
    [InlineData(3, 1000, 4000f)]
    [InlineData(4, 1000, 800f)]
    [InlineData(5, 2000, 20000f)]
    public void Random_layouts_match_the_pairwise_result(int seed, int count, float extent)
    {
        var rng = new Random(seed);
        var ids = Enumerable.Range(0, count).ToArray();
        var positions = new Vec2[count];
        for (int i = 0; i < count; i++)
        {
            positions[i] = new Vec2((float)((rng.NextDouble() * 2) - 1) * extent, (float)((rng.NextDouble() * 2) - 1) * extent);
        }

        AssertSame(ids, positions);
    }

    /// <summary>
    /// Sizes sit around the distances where a grid neighbour drops out of the strict 250 limit. At
    /// 125 the piece two steps away is exactly 250 off and excluded, at 124.999 it is included.
    /// Near 176.7767 the diagonal is about 250, and at 256 even adjacent pieces are too far apart.
    /// </summary>
    [Theory]
    [InlineData(5, 50f)]
    [InlineData(6, 100f)]
    [InlineData(6, 124.999f)]
    [InlineData(6, 125f)]
    [InlineData(6, 176.7767f)]
    [InlineData(6, 176.7768f)]
    [InlineData(7, 200f)]
    [InlineData(7, 249.99998f)]
    [InlineData(7, 250f)]
    [InlineData(7, 256f)]
    public void Grids_match_the_pairwise_result(int side, float size)
    {
        // Numbered row by row from the top left, offset so that rows and columns straddle cell edges.
        var ids = new List<int>();
        var positions = new List<Vec2>();
        for (int row = 0; row < side; row++)
        {
            for (int col = 0; col < side; col++)
            {
                ids.Add(ids.Count);
                positions.Add(new Vec2(-300f + (col * size), 130f - (row * size)));
            }
        }

        AssertSame(ids.ToArray(), positions.ToArray());
    }

    /// <summary>
    /// Few distinct ids over many pieces make the equal-id skip matter: 400 pieces with 5 ids share
    /// each id about 80 ways.
    /// </summary>
    [Theory]
    [InlineData(11, 400, 5)]
    [InlineData(12, 400, 40)]
    [InlineData(13, 1000, 300)]
    public void Duplicate_ids_match_the_pairwise_result(int seed, int count, int distinctIds)
    {
        var rng = new Random(seed);
        var ids = new int[count];
        var positions = new Vec2[count];
        for (int i = 0; i < count; i++)
        {
            ids[i] = rng.Next(distinctIds);
            // Snapped to a coarse lattice so that duplicates also share positions.
            positions[i] = new Vec2(rng.Next(-20, 20) * 50f, rng.Next(-20, 20) * 50f);
        }

        AssertSame(ids, positions);
    }

    [Fact]
    public void Equal_ids_are_never_neighbours_of_each_other()
    {
        // The two pieces with id 4 skip each other although they are 100 apart, so both see only
        // index 2, the piece with id 9, above them.
        var slots = Fast([4, 4, 9], [new Vec2(0f, 0f), new Vec2(0f, 100f), new Vec2(0f, 200f)]);
        Assert.Equal(new[] { 2, -1, -1, -1 }, slots[0..4]);
        Assert.Equal(new[] { 2, -1, -1, -1 }, slots[4..8]);
        Assert.Equal(new[] { -1, 1, -1, -1 }, slots[8..12]); // both fours lie below; the later one stays
    }

    /// <summary>
    /// Offsets of length exactly 250, such as (150, 200) and (70, 240), must be excluded, and their
    /// one-bit-smaller variants probe the inside of the limit. The diagonals and their one-bit
    /// variants probe the class borders. The pair (-100, 0) and (-100, -0) gives angles of 180 and
    /// -180 degrees, which both have to end up left.
    /// </summary>
    public static TheoryData<float, float> BoundaryOffsets()
    {
        var data = new TheoryData<float, float>
        {
            { 250f, 0f }, { -250f, 0f }, { 0f, 250f }, { 0f, -250f },
            { 150f, 200f }, { -200f, -150f }, { 70f, 240f }, { -240f, 70f },
            { MathF.BitDecrement(250f), 0f }, { 0f, MathF.BitDecrement(250f) },
            { 150f, MathF.BitDecrement(200f) }, { MathF.BitIncrement(150f), 200f },
            { 100f, 100f }, { -100f, 100f }, { 100f, -100f }, { -100f, -100f },
            { 176.77669f, 176.77669f }, { 176.7767f, -176.7767f },
            { 100f, MathF.BitDecrement(100f) }, { MathF.BitDecrement(100f), 100f },
            { -100f, MathF.BitIncrement(100f) }, { -100f, MathF.BitDecrement(-100f) },
            { -100f, 0f }, { -100f, -0f }, { 0f, 0f },
        };
        return data;
    }

    [Theory]
    [MemberData(nameof(BoundaryOffsets))]
    public void Exact_boundary_distances_and_angles_match_the_pairwise_result(float dx, float dy)
    {
        // Each offset tried from origins on and around cell edges, in both list orders.
        foreach (var origin in new[] { new Vec2(0f, 0f), new Vec2(255.99f, -256f), new Vec2(-256f, 511.9f), new Vec2(1e6f, -1e6f), new Vec2(-0.001f, 0.001f) })
        {
            // At the origin (1e6, -1e6) floats are 0.0625 apart, so an offset of 249.99998 is
            // rounded to 250 when added and the pair stops being neighbours. Both searches must
            // therefore work from the stored positions, not from the intended offset.
            AssertSame([1, 2], [origin, origin + new Vec2(dx, dy)]);
            AssertSame([2, 1], [origin + new Vec2(dx, dy), origin]);
        }
    }

    /// <summary>
    /// Each class includes its lower angle and excludes its upper one: 45 degrees is top, 135 is
    /// left, -45 is right and -135 is bottom. A zero offset has angle 0 and so counts as right.
    /// </summary>
    [Theory]
    [InlineData(100f, 100f, NeighborSearch.TOP)]
    [InlineData(-100f, 100f, NeighborSearch.LEFT)]
    [InlineData(100f, -100f, NeighborSearch.RIGHT)]
    [InlineData(-100f, -100f, NeighborSearch.BOTTOM)]
    [InlineData(0f, 100f, NeighborSearch.TOP)]
    [InlineData(-100f, 0f, NeighborSearch.LEFT)]
    [InlineData(0f, 0f, NeighborSearch.RIGHT)]
    public void Exact_diagonals_fall_into_the_lower_bound_class(float dx, float dy, int slot)
    {
        Assert.Equal(slot, NeighborSearch.Classify(new Vec2(dx, dy)));
    }

    [Fact]
    public void Three_by_three_grid_centre_keeps_the_last_piece_of_each_class()
    {
        var ids = Enumerable.Range(0, 9).ToArray();
        var positions = ids.Select(i => new Vec2(i % 3 * 100f, -(i / 3) * 100f)).ToArray();
        var slots = Fast(ids, positions);
        // The centre is index 4, so its slots are entries 16 to 19. Top sees 1 and 2, bottom 6 and
        // 7, left 0 and 3, right 5 and 8, and the higher index of each pair stays.
        Assert.Equal(new[] { 2, 7, 3, 8 }, slots[16..20]);
    }

    [Fact]
    public void Non_finite_and_far_positions_match_the_pairwise_result()
    {
        // NaN distances fail the "less than 250" test, and infinity minus infinity is NaN, so the
        // two infinite pieces are not neighbours. The coinciding pairs at 3e38 and 1e15 have a
        // zero offset and do see each other, which a cell computation has to survive at that size.
        // Subtracting -3e38 from 3e38 overflows to infinity and is excluded.
        var positions = new[]
        {
            new Vec2(float.NaN, 0f), new Vec2(0f, 0f), new Vec2(float.PositiveInfinity, 0f),
            new Vec2(float.PositiveInfinity, 0f), new Vec2(10f, float.NegativeInfinity), new Vec2(100f, 0f),
            new Vec2(3e38f, 3e38f), new Vec2(3e38f, 3e38f), new Vec2(-3e38f, 1f), new Vec2(1e15f, 1e15f),
            new Vec2(1e15f, 1e15f), new Vec2(float.MaxValue, 0f), new Vec2(float.MinValue, 0f),
            new Vec2(1e-40f, -1e-40f), new Vec2(-1e-40f, 1e-40f), new Vec2(-249.9f, 0f),
        };
        AssertSame(Enumerable.Range(0, positions.Length).ToArray(), positions);
    }

    [Fact]
    public void A_dense_cluster_matches_the_pairwise_result()
    {
        var rng = new Random(21);
        // Coordinates span -30 to 30, so the largest distance is about 85 and every piece is in
        // range of all others.
        var positions = Enumerable.Range(0, 300).Select(_ => new Vec2(rng.Next(-3, 4) * 10f, rng.Next(-3, 4) * 10f)).ToArray();
        // Ids run opposite to list order, so a search that let the highest id win instead of the
        // last index would fail here.
        AssertSame(Enumerable.Range(0, 300).Select(i => 299 - i).ToArray(), positions);
    }

    [Fact]
    public void Fewer_than_two_pieces_have_no_neighbours()
    {
        Assert.Empty(Fast([], []));
        Assert.Equal(new[] { -1, -1, -1, -1 }, Fast([3], [new Vec2(0f, 0f)]));
    }
}
