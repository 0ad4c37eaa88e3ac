/*
 * Covers how the board manager scatters its pieces, and the InitialSite component that can supply
 * the positions. The first step of a board triggers a shuffle, and ShufflePuzzle and ResetPuzzle
 * each trigger another. A shuffle uses the site's list when its length equals the number of
 * pieces, and otherwise logs a warning and falls back to random offsets around each home. Either
 * way fixed pieces go home and are counted as correct, while loose pieces are marked not home
 * wherever they land. Several tests read the path taken from the log, so the exact wording of the
 * messages matters.
 */
using Engine;
using Engine.Logging;

namespace Game.Tests.Board;

public class ShuffleTests
{
    /// <summary>
    /// The warning logged when the manager has no site, compared as a whole string.
    /// </summary>
    private const string NO_SITE = "InitialSite 未设置，使用旧版随机打乱";

    /// <summary>
    /// The list is assigned in the configure callback, so it is there before the first step.
    /// Passing null gives a site whose list is missing, which is treated differently from an empty
    /// one.
    /// </summary>
    private static InitialSite AddSite(BoardFixture board, Vec3[]? positions) =>
        new SceneObject(board.World, "Site").AddComponent<InitialSite>(s => s.manualPositions = positions);

    [Fact]
    public void Without_a_site_every_shuffle_warns_and_scatters_at_random_within_range()
    {
        using var board = new BoardFixture(seed: 5);
        var pieces = board.AddGrid(4, 4, 150f, new Vec2(-225f, 225f));
        var manager = board.AddManager();
        board.Step();
        Assert.Equal(1, board.Log.Count(NO_SITE));

        // Both calls shuffle again, which brings the count from 1 to 3: the warning comes with
        // every shuffle, not once per board.
        manager.ShufflePuzzle();
        manager.ResetPuzzle();
        Assert.Equal(3, board.Log.Count(NO_SITE));
        foreach (var p in pieces)
        {
            // Offsets are measured from home after three shuffles. They would leave the range of
            // 200 if a shuffle started from the current position and the offsets added up.
            var d = p.GetPosition() - p.correctPosition;
            Assert.InRange(d.x, -200f, 200f);
            Assert.InRange(d.y, -200f, 200f);
            Assert.False(p.isInCorrectPosition);
        }

        // Without this, a shuffle that moved nothing would pass the range checks above.
        Assert.Contains(pieces, p => p.GetPosition() != p.correctPosition);
    }

    [Fact]
    public void The_random_scatter_draws_x_then_y_per_piece_in_list_order_from_the_shared_generator()
    {
        using var board = new BoardFixture(seed: 77);
        // Created with ids 2, 1, 3, 4, so creation order and id order differ. The piece with id 3
        // is fixed.
        var pieces = new[] { board.AddPiece(new Vec2(0f, 0f), 2), board.AddPiece(new Vec2(300f, 0f), 1), board.AddPiece(new Vec2(0f, 300f), 3, configure: p => p.isFixed = true), board.AddPiece(new Vec2(300f, 300f), 4) };
        board.AddManager(configure: m => m.shuffleRange = new Vec2(50f, 120f));
        board.Step();

        // A second generator with the board's seed replays the draws: x then y for id 1, then id
        // 2, then id 4. The fixed piece takes no draws, and one extra draw anywhere before or
        // between these would shift all later values.
        var rng = new Rng(77);
        foreach (var p in pieces.OrderBy(p => p.pieceID).Where(p => !p.isFixed))
        {
            float dx = rng.Range(-50f, 50f);
            float dy = rng.Range(-120f, 120f);
            Assert.Equal(p.correctPosition + new Vec2(dx, dy), p.GetPosition());
        }

        Assert.Equal(pieces[2].correctPosition, pieces[2].GetPosition());
    }

    /// <summary>
    /// The pieces sit exactly at home, yet the flag, the count and the completion state say
    /// otherwise, so a shuffle does not derive them from the position.
    /// </summary>
    [Fact]
    public void A_zero_range_leaves_pieces_at_home_yet_not_marked_home()
    {
        using var board = new BoardFixture();
        var pieces = board.AddGrid(3, 1, 300f, new Vec2(-300f, 0f));
        var manager = board.AddManager(configure: m => m.shuffleRange = Vec2.Zero);
        board.Step();
        Assert.All(pieces, p =>
        {
            Assert.Equal(p.correctPosition, p.GetPosition());
            Assert.False(p.isInCorrectPosition);
        });
        Assert.Equal(0, manager.correctPiecesCount);
        Assert.False(manager.isPuzzleCompleted);
    }

    [Fact]
    public void Fixed_pieces_go_home_and_are_counted()
    {
        using var board = new BoardFixture();
        var pieces = board.AddGrid(3, 1, 300f, new Vec2(-300f, 0f));
        // Fixed after creation but before the first step, so the first shuffle already sees the
        // flag.
        pieces[0].isFixed = true;
        pieces[2].isFixed = true;
        var manager = board.AddManager();
        board.Step();
        Assert.True(pieces[0].isInCorrectPosition);
        Assert.True(pieces[2].isInCorrectPosition);
        Assert.Equal(pieces[2].correctPosition, pieces[2].GetPosition());
        Assert.Equal(2, manager.correctPiecesCount);

        // A fixed piece moved away by hand comes back on the next shuffle.
        pieces[2].MoveTo(new Vec2(999f, 999f), true);
        manager.ShufflePuzzle();
        Assert.Equal(pieces[2].correctPosition, pieces[2].GetPosition());
    }

    /// <summary>
    /// Five entries against four pieces: the site is not used in part, the whole list is rejected.
    /// The second assertion checks that the summary line of the site path is missing.
    /// </summary>
    [Fact]
    public void A_site_with_the_wrong_count_warns_with_both_counts_and_falls_back_to_random()
    {
        using var board = new BoardFixture();
        board.AddGrid(2, 2, 300f, new Vec2(-150f, 150f));
        var site = AddSite(board, Enumerable.Range(0, 5).Select(i => new Vec3(i, i, 0f)).ToArray());
        board.AddManager(configure: m => m.initialSite = site);
        board.Step();
        Assert.Contains("InitialSite 本地坐标数量 (5) 与拼图块数量 (4) 不匹配", board.Log.Of(LogLevel.Warning));
        Assert.DoesNotContain(board.Log.Messages, m => m.StartsWith("使用InitialSite", StringComparison.Ordinal));
    }

    [Fact]
    public void A_site_places_pieces_by_index_in_id_order_and_skips_the_entry_of_a_fixed_piece()
    {
        using var board = new BoardFixture();
        var p0 = board.AddPiece(new Vec2(0f, 0f), name: "P0");
        var p1 = board.AddPiece(new Vec2(300f, 0f), name: "P1");
        var p2 = board.AddPiece(new Vec2(0f, 300f), name: "P2", configure: p => p.isFixed = true);
        var p3 = board.AddPiece(new Vec2(300f, 300f), name: "P3");
        // Entries are matched to pieces by index and only x and y are used, so z values such as 5
        // and -9 have no effect. The third entry belongs to the fixed P2 and is passed over, not
        // handed on to P3.
        var site = AddSite(board, [new Vec3(-10f, -20f, 5f), new Vec3(1.5f, 2.25f, -9f), new Vec3(777f, 777f, 0f), new Vec3(40f, 50f, 60f)]);
        var manager = board.AddManager(configure: m => m.initialSite = site);
        board.Step();

        Assert.Equal(new Vec2(-10f, -20f), p0.GetPosition());
        Assert.Equal(new Vec2(1.5f, 2.25f), p1.GetPosition());
        Assert.Equal(new Vec2(0f, 300f), p2.GetPosition());
        Assert.Equal(new Vec2(40f, 50f), p3.GetPosition());
        Assert.True(p2.isInCorrectPosition);
        Assert.False(p0.isInCorrectPosition);
        Assert.Equal(1, manager.correctPiecesCount);
        Assert.False(manager.isPuzzleCompleted);

        var lines = board.Log.Messages.Where(m => m.StartsWith("[打乱]", StringComparison.Ordinal) || m.StartsWith("使用InitialSite", StringComparison.Ordinal)).ToList();
        // Coordinates are logged with two decimals, and P2 gets no line because it is not placed
        // from the list. The total still says 4, since it counts the entries of the list and not
        // the pieces moved.
        Assert.Equal(
            new[]
            {
                "[打乱] 拼图块 P0 - InitialSite本地坐标: (-10.00, -20.00)",
                "[打乱] 拼图块 P1 - InitialSite本地坐标: (1.50, 2.25)",
                "[打乱] 拼图块 P3 - InitialSite本地坐标: (40.00, 50.00)",
                "使用InitialSite提供的 4 个本地坐标打乱拼图",
            },
            lines);
        Assert.DoesNotContain(NO_SITE, board.Log.Messages);
    }

    /// <summary>
    /// The site path follows the same rule as a zero random range: landing on the home position
    /// does not mark a loose piece home.
    /// </summary>
    [Fact]
    public void A_site_position_that_lands_a_piece_at_home_still_leaves_it_not_home()
    {
        using var board = new BoardFixture();
        var p = board.AddPiece(new Vec2(30f, 40f));
        var site = AddSite(board, [new Vec3(30f, 40f, 0f)]);
        var manager = board.AddManager(configure: m => m.initialSite = site);
        board.Step();
        Assert.False(p.isInCorrectPosition);
        Assert.Equal(0, manager.correctPiecesCount);
    }

    /// <summary>
    /// Both lists count as 0 against 0 pieces, so a plain comparison of lengths could not tell them
    /// apart. The missing list is rejected even though the warning then shows two equal numbers.
    /// </summary>
    [Fact]
    public void On_an_empty_board_a_missing_list_mismatches_but_an_empty_list_matches()
    {
        using var board = new BoardFixture();
        var missing = AddSite(board, null);
        var manager = board.AddManager(configure: m => m.initialSite = missing);
        board.Step();
        Assert.Contains("InitialSite 本地坐标数量 (0) 与拼图块数量 (0) 不匹配", board.Log.Of(LogLevel.Warning));

        // Changed after the first shuffle, so the manager has to read the site's list anew on each
        // shuffle.
        missing.manualPositions = [];
        manager.ShufflePuzzle();
        Assert.Contains("使用InitialSite提供的 0 个本地坐标打乱拼图", board.Log.Messages);
    }

    /// <summary>
    /// Offsets of at most 3 per axis are at most about 4.24 from home, so the piece is within the
    /// tolerance of 10 by construction and still must not be marked home.
    /// </summary>
    [Fact]
    public void A_random_scatter_that_lands_within_ten_of_home_is_not_home()
    {
        using var board = new BoardFixture();
        var p = board.AddPiece(new Vec2(0f, 0f));
        board.AddManager(configure: m => m.shuffleRange = new Vec2(3f, 3f));
        board.Step();
        Assert.True(p.IsAtCorrectPosition(10f));
        Assert.False(p.isInCorrectPosition);
    }

    /// <summary>
    /// A count of -1 stands for a missing list, which gets the same warning as an empty one. The
    /// three entries of the first case are all zero vectors, so entries are counted without regard
    /// to their values.
    /// </summary>
    [Theory]
    [InlineData(3, "共保存 3 个手动输入的位置", LogLevel.Info)]
    [InlineData(0, "未输入手动坐标", LogLevel.Warning)]
    [InlineData(-1, "未输入手动坐标", LogLevel.Warning)]
    public void The_site_reports_its_positions_before_its_first_frame(int count, string line, LogLevel level)
    {
        using var board = new BoardFixture();
        AddSite(board, count < 0 ? null : new Vec3[count]);
        board.Step();
        Assert.Contains(line, board.Log.Of(level));
    }

    /// <summary>
    /// A length of -1 stands for a missing list, which the warning reports as length 0. Index 3
    /// with length 3 is the first one past the end.
    /// </summary>
    [Theory]
    [InlineData(-1, 3)]
    [InlineData(3, 3)]
    [InlineData(0, -1)]
    public void GetPosition_out_of_range_warns_and_answers_zero(int index, int length)
    {
        using var board = new BoardFixture();
        // The entries start at (1, 1, 1), so a returned zero cannot be mistaken for one of them.
        var site = AddSite(board, length < 0 ? null : Enumerable.Range(0, length).Select(i => new Vec3(i + 1, i + 1, i + 1)).ToArray());
        Assert.Equal(Vec3.Zero, site.GetPosition(index));
        Assert.Contains($"索引 {index} 超出范围，数组长度: {Math.Max(0, length)}", board.Log.Of(LogLevel.Warning));
    }

    [Fact]
    public void GetPosition_and_GetAllPositions_read_the_list_itself()
    {
        using var board = new BoardFixture();
        var positions = new[] { new Vec3(1f, 2f, 3f), new Vec3(4f, 5f, 6f) };
        var site = AddSite(board, positions);
        Assert.Equal(new Vec3(4f, 5f, 6f), site.GetPosition(1));
        // The very array is returned, not a copy, so a caller that changes it changes the site's
        // positions too.
        Assert.Same(positions, site.GetAllPositions());
        Assert.Empty(board.Log.Of(LogLevel.Warning));
    }
}
