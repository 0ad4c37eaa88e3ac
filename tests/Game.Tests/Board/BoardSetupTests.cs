/*
 * Checks what a PuzzleManager does on the first frame of a board: it gathers pieces from the
 * container's subtree, numbers and sorts them, records their homes, fills the neighbour slots and
 * shuffles. Tests build a BoardFixture, add pieces and then a manager, and must call Step before
 * reading the outcome. Because the shuffle scatters the pieces, homes are read from
 * correctPosition and not from where a piece stands. The closing tests read designer metadata and
 * field defaults, which need no frame.
 */
using Engine;
using Engine.Designer;
using Engine.Logging;
using Engine.UI;

namespace Game.Tests.Board;

public class BoardSetupTests
{
    [Fact]
    public void A_board_without_a_container_logs_an_error_and_sets_nothing_up()
    {
        using var board = new BoardFixture();
        var piece = board.AddPiece(new Vec2(50f, 50f));
        // The fixture assigns its container before it runs this callback, so the null set here is
        // the value the manager starts with.
        var manager = board.AddManager(configure: m =>
        {
            m.puzzleContainer = null;
            m.puzzlePieces.Add(piece);
        });
        board.Step();

        Assert.Contains("PuzzleManager: puzzleContainer 未设置！", board.Log.Of(LogLevel.Error));
        // The missing count message shows that set-up stopped before gathering, so no home was
        // recorded and the piece stays at (50, 50).
        Assert.DoesNotContain(board.Log.Messages, m => m.Contains("PuzzlePiece 组件"));
        Assert.Equal(new Vec2(50f, 50f), piece.GetPosition()); // not shuffled
        Assert.Equal(Vec2.Zero, piece.correctPosition);
        Assert.Same(piece, Assert.Single(manager.puzzlePieces)); // the per-frame step works on what the scene gave
    }

    [Fact]
    public void An_empty_container_finds_and_collects_nothing()
    {
        using var board = new BoardFixture();
        var manager = board.AddManager("Board");
        board.Step();
        Assert.Contains("PuzzleManager [Board]: 从容器 [Container] 中找到 0 个 PuzzlePiece 组件", board.Log.Messages);
        Assert.Contains("PuzzleManager [Board]: 成功收集到 0 个拼图块", board.Log.Messages);
        Assert.Empty(manager.puzzlePieces);
        board.Step(3);
        // Zero correct pieces out of zero must not count as a finished puzzle, even after further
        // frames.
        Assert.False(manager.isPuzzleCompleted);
    }

    /// <summary>
    /// An id of 0 means not numbered and is replaced by the gathered index; other ids are kept. In
    /// the second row the ids 0, 5, 0 become 0, 5, 2 and sort to 0, 2, 5. Nothing guards against
    /// clashes: in the last row index 1 is given to the second piece although the third already has
    /// id 1.
    /// </summary>
    [Theory]
    [InlineData(new[] { 0, 0, 0 }, new[] { 0, 1, 2 }, new[] { 0, 1, 2 })]
    [InlineData(new[] { 0, 5, 0 }, new[] { 0, 5, 2 }, new[] { 0, 2, 5 })]
    [InlineData(new[] { 7, 0, 3 }, new[] { 7, 1, 3 }, new[] { 1, 3, 7 })]
    [InlineData(new[] { 0, 0, 1 }, new[] { 0, 1, 1 }, new[] { 0, 1, 1 })]
    public void Pieces_are_numbered_by_gathered_index_and_sorted_by_id(int[] authored, int[] numbered, int[] listed)
    {
        using var board = new BoardFixture();
        var pieces = authored.Select((id, i) => board.AddPiece(new Vec2(i * 1000f, 0f), id)).ToList();
        var manager = board.AddManager();
        board.Step();
        // The pieces list keeps creation order, which shows the number each piece was given; the
        // manager's own list, checked next, shows the sorted order.
        Assert.Equal(numbered, pieces.Select(p => p.pieceID));
        Assert.Equal(listed, manager.puzzlePieces.Select(p => p.pieceID));
    }

    [Fact]
    public void Equal_ids_keep_their_gathered_order_and_the_later_one_owns_the_id()
    {
        using var board = new BoardFixture();
        var a = board.AddPiece(new Vec2(-400f, 0f), 3, name: "A");
        var b = board.AddPiece(new Vec2(400f, 0f), 3, name: "B");
        var manager = board.AddManager();
        board.Step();
        Assert.Equal(new[] { a, b }, manager.puzzlePieces);

        // A lookup by id reaches one piece only. Of two that share id 3 the later in the list
        // answers, so A stays free.
        manager.SetPieceFixed(3, true);
        Assert.False(a.isFixed);
        Assert.True(b.isFixed);
    }

    /// <summary>
    /// The five pieces are indexed 0 to 4 in hierarchy order before the filter runs. A rejected
    /// piece uses up its index, so the three that stay get 1, 3 and 4.
    /// </summary>
    [Fact]
    public void The_container_filter_rejects_pieces_under_plain_objects_and_on_the_container()
    {
        using var board = new BoardFixture();
        var onContainer = board.Container.Object.AddComponent<PuzzlePiece>(); // index 0
        var first = board.AddPiece(new Vec2(0f, 0f), name: "First");     // index 1
        var plain = new SceneObject(board.World, "Plain", board.Container.Object);
        var hidden = board.AddPiece(new Vec2(0f, 0f), parent: plain, name: "Hidden"); // index 2
        var group = new SceneObject(board.World, "Group", board.Container.Object);
        // This UiRect is the only difference between Group and Plain, and it decides that Grouped
        // is kept while Hidden is skipped.
        group.AddComponent<UiRect>();
        var grouped = board.AddPiece(new Vec2(0f, 0f), parent: group, name: "Grouped"); // index 3
        var last = board.AddPiece(new Vec2(0f, 0f), name: "Last");       // index 4
        var manager = board.AddManager("Board");
        board.Step();

        Assert.Contains("PuzzleManager [Board]: 从容器 [Container] 中找到 5 个 PuzzlePiece 组件", board.Log.Messages);
        var warnings = board.Log.Of(LogLevel.Warning).Where(w => w.Contains("跳过")).ToList();
        Assert.Equal(
            new[] { "PuzzleManager [Board]: 跳过不属于当前容器的拼图块: Container", "PuzzleManager [Board]: 跳过不属于当前容器的拼图块: Hidden" },
            warnings);
        Assert.Equal(new[] { first, grouped, last }, manager.puzzlePieces);
        Assert.Equal(new[] { 1, 3, 4 }, manager.puzzlePieces.Select(p => p.pieceID)); // index 2 is not reused
        // Hidden is the telling case: it would hold 2 if numbering came before the filter. The
        // piece on the container has index 0 and would read 0 either way.
        Assert.Equal(0, hidden.pieceID);
        Assert.Equal(0, onContainer.pieceID);
        Assert.Contains("PuzzleManager [Board]: 成功收集到 3 个拼图块", board.Log.Messages);
    }

    [Fact]
    public void Inactive_pieces_are_not_gathered_and_take_no_index()
    {
        using var board = new BoardFixture();
        var a = board.AddPiece(new Vec2(0f, 0f));
        var off = board.AddPiece(new Vec2(0f, 0f));
        // Must happen before the step, because gathering looks at the active state at that moment.
        off.Object.SetActive(false);
        var c = board.AddPiece(new Vec2(0f, 0f));
        var manager = board.AddManager();
        board.Step();
        Assert.Equal(new[] { a, c }, manager.puzzlePieces);
        // An inactive piece is left out before indexing, unlike a filtered one, so c gets 1 and
        // not 2.
        Assert.Equal(1, c.pieceID);
    }

    [Fact]
    public void A_piece_under_another_container_is_not_collected()
    {
        using var board = new BoardFixture();
        // Other is a sibling of the container under the same canvas, so its piece lies outside the
        // searched subtree.
        var other = new SceneObject(board.World, "Other", board.CanvasObject);
        other.AddComponent<UiRect>();
        board.AddPiece(new Vec2(0f, 0f), parent: other);
        var mine = board.AddPiece(new Vec2(0f, 0f));
        var manager = board.AddManager();
        board.Step();
        Assert.Equal(new[] { mine }, manager.puzzlePieces);
    }

    [Fact]
    public void Homes_are_the_anchored_positions_at_set_up()
    {
        using var board = new BoardFixture();
        var positions = new[] { new Vec2(-300f, 120f), new Vec2(10.5f, -7.25f), new Vec2(480f, 400f) };
        var pieces = positions.Select(p => board.AddPiece(p)).ToList();
        board.AddManager();
        board.Step();
        // Homes must be recorded before the shuffle moves anything, or these would be the
        // scattered positions. The fractions are exact in binary, so plain equality holds.
        Assert.Equal(positions, pieces.Select(p => p.correctPosition));
    }

    /// <summary>
    /// The limit is strict: a gap of 249.99 links the pair and exactly 250 does not.
    /// </summary>
    [Theory]
    [InlineData(200f, true)]
    [InlineData(249.99f, true)]
    [InlineData(250f, false)]
    public void Two_pieces_side_by_side_are_neighbours_only_closer_than_250(float gap, bool neighbours)
    {
        using var board = new BoardFixture();
        var left = board.AddPiece(new Vec2(-100f, 0f), 3);
        var right = board.AddPiece(new Vec2(-100f + gap, 0f), 4);
        board.AddManager();
        board.Step();
        Assert.Equal(neighbours ? 4 : -1, left.rightNeighborID);
        Assert.Equal(neighbours ? 3 : -1, right.leftNeighborID);
        // Outward sides have no candidate and keep -1, the value of an empty slot.
        Assert.Equal(-1, left.leftNeighborID);
        Assert.Equal(-1, right.rightNeighborID);
    }

    /// <summary>
    /// The angle of the offset, from -180 to 180 degrees, picks the slot: top from 45 up to but not
    /// including 135, right from -45 up to 45, bottom from -135 up to -45, and left for the rest.
    /// Each range owns its lower bound, which is why the diagonals land as listed.
    /// </summary>
    [Theory]
    [InlineData(0f, 100f, 0)]     // 90
    [InlineData(100f, 100f, 0)]   // exactly 45: top
    [InlineData(-100f, 100f, 2)]  // exactly 135: left
    [InlineData(100f, -100f, 3)]  // exactly -45: right
    [InlineData(-100f, -100f, 1)] // exactly -135: bottom
    [InlineData(-100f, 0f, 2)]    // 180: left
    [InlineData(0f, -100f, 1)]
    [InlineData(100f, 0f, 3)]
    public void The_angle_of_B_from_A_picks_the_slot(float dx, float dy, int slot)
    {
        using var board = new BoardFixture();
        var a = board.AddPiece(new Vec2(0f, 0f), 1);
        board.AddPiece(new Vec2(dx, dy), 2);
        board.AddManager();
        board.Step();
        // This order, top, bottom, left, right, is what the slot numbers 0 to 3 in the cases refer
        // to.
        var slots = new[] { a.topNeighborID, a.bottomNeighborID, a.leftNeighborID, a.rightNeighborID };
        Assert.Equal(Enumerable.Range(0, 4).Select(i => i == slot ? 2 : -1), slots);
    }

    /// <summary>
    /// Diagonal neighbours are about 141 apart, within 250, so they compete with the direct ones
    /// for a slot. Pieces are visited in id order and a later match overwrites an earlier one, so
    /// the result depends on the list's order as well as on distance.
    /// </summary>
    [Fact]
    public void Three_by_three_grid_of_100_unit_pieces_gives_the_centre_the_last_piece_per_class()
    {
        using var board = new BoardFixture();
        var pieces = board.AddGrid(3, 3, 100f, new Vec2(-100f, 100f));
        board.AddManager();
        board.Step();
        var centre = pieces[4];
        Assert.Equal(2, centre.topNeighborID);    // the upper-right diagonal overwrites 1
        Assert.Equal(7, centre.bottomNeighborID); // 7 overwrites the diagonal 6
        Assert.Equal(3, centre.leftNeighborID);   // 3 overwrites the diagonal 0
        Assert.Equal(8, centre.rightNeighborID);  // the lower-right diagonal overwrites 5
    }

    /// <summary>
    /// At this size diagonals are about 283 apart and fall outside the limit, so nothing overwrites
    /// a direct neighbour. The corner piece 0 is left with 3 below and 1 to the right.
    /// </summary>
    [Fact]
    public void A_grid_of_200_unit_pieces_has_only_direct_neighbours()
    {
        using var board = new BoardFixture();
        var pieces = board.AddGrid(3, 3, 200f, new Vec2(-200f, 200f));
        board.AddManager();
        board.Step();
        Assert.Equal(new[] { 1, 7, 3, 5 }, new[] { pieces[4].topNeighborID, pieces[4].bottomNeighborID, pieces[4].leftNeighborID, pieces[4].rightNeighborID });
        Assert.Equal(new[] { -1, 3, -1, 1 }, new[] { pieces[0].topNeighborID, pieces[0].bottomNeighborID, pieces[0].leftNeighborID, pieces[0].rightNeighborID });
    }

    /// <summary>
    /// Slots are written only when a neighbour is found and are not cleared first: 43 gives way to
    /// the piece on the right, while 42 stays.
    /// </summary>
    [Fact]
    public void Slots_that_no_piece_fills_keep_what_the_designer_set()
    {
        using var board = new BoardFixture();
        var a = board.AddPiece(new Vec2(0f, 0f), 1, configure: p =>
        {
            p.topNeighborID = 42;
            p.rightNeighborID = 43;
        });
        board.AddPiece(new Vec2(100f, 0f), 2);
        board.AddManager();
        board.Step();
        Assert.Equal(42, a.topNeighborID);
        Assert.Equal(2, a.rightNeighborID);
    }

    /// <summary>
    /// Compares the board with a pairwise reference on seeded random layouts. The sets cover sparse
    /// and crowded boards, and in the second 200 pieces share at most 30 ids, so duplicates are
    /// certain.
    /// </summary>
    [Theory]
    [InlineData(31, 150, 150, 1500f)]
    [InlineData(32, 200, 30, 700f)]
    [InlineData(33, 120, 120, 300f)]
    public void Board_neighbours_match_the_pairwise_definition(int seed, int count, int distinctIds, float extent)
    {
        using var board = new BoardFixture();
        var rng = new Random(seed);
        var pieces = new List<PuzzlePiece>();
        for (int i = 0; i < count; i++)
        {
            // Ids from 1 so that no gathered index renumbers them; positions on a 25-unit lattice hit exact distances.
            var p = new Vec2(rng.Next(-(int)(extent / 25), (int)(extent / 25)) * 25f, rng.Next(-(int)(extent / 25), (int)(extent / 25)) * 25f);
            // Random ids repeat on purpose, so the order among equal ids also affects which
            // neighbour wins.
            pieces.Add(board.AddPiece(p, 1 + rng.Next(distinctIds)));
        }

        var manager = board.AddManager();
        board.Step();

        // The reference must be given the manager's sorted list and not the creation order, since
        // the last match wins and its answers are indices into this list.
        var list = manager.puzzlePieces;
        var slots = PairwiseNeighbors.Slots(list.Select(p => p.pieceID).ToList(), list.Select(p => p.correctPosition).ToList());
        for (int i = 0; i < list.Count; i++)
        {
            var actual = new[] { list[i].topNeighborID, list[i].bottomNeighborID, list[i].leftNeighborID, list[i].rightNeighborID };
            // The reference holds four entries per piece, negative when empty. The left slot of
            // piece 2 is entry 4 * 2 + 2 = 10, and the index found there is turned into that
            // piece's id.
            var expected = Enumerable.Range(0, 4).Select(s => slots[(4 * i) + s] < 0 ? -1 : list[slots[(4 * i) + s]].pieceID);
            Assert.Equal(expected, actual);
        }
    }

    [Fact]
    public void The_designer_sees_the_board_fields_in_order_under_their_groups()
    {
        var fields = DesignerInfo.Fields(typeof(PuzzleManager));
        Assert.Equal(
            new[]
            {
                "puzzleContainer", "puzzlePieces", "snapDistance", "shuffleRange", "way", "isPuzzleCompleted",
                "correctPiecesCount", "showDebugInfo", "initialSite", "targetSceneName", "sceneTransitionDelay",
                "autoTransitionOnComplete",
            },
            fields.Select(f => f.Name));
        // Only the first field of a group carries the group's name, so reordering fields can move
        // a heading as well as change the list above.
        Assert.Equal(
            new[] { ("puzzleContainer", "拼图设置"), ("isPuzzleCompleted", "游戏状态"), ("showDebugInfo", "调试"), ("initialSite", "初始位置"), ("targetSceneName", "场景跳转") },
            fields.Where(f => f.Group is not null).Select(f => (f.Name, f.Group!)));
        Assert.Equal("完成拼图后跳转的场景名称（留空则不跳转）", fields.Single(f => f.Name == "targetSceneName").Hint);
        Assert.All(fields, f => Assert.NotNull(f.Hint));
    }

    [Fact]
    public void A_new_board_has_the_documented_defaults()
    {
        using var board = new BoardFixture();
        // The component is added directly because the fixture's AddManager would fill in the
        // container and hide its default. No step follows, so set-up cannot alter the values.
        var m = new SceneObject(board.World, "M").AddComponent<PuzzleManager>();
        Assert.Null(m.puzzleContainer);
        Assert.Empty(m.puzzlePieces);
        Assert.Equal(300f, m.snapDistance);
        Assert.Equal(new Vec2(200f, 200f), m.shuffleRange);
        Assert.False(m.way);
        Assert.False(m.isPuzzleCompleted);
        Assert.Equal(0, m.correctPiecesCount);
        Assert.True(m.showDebugInfo);
        Assert.Null(m.initialSite);
        Assert.Equal(string.Empty, m.targetSceneName);
        Assert.Equal(1f, m.sceneTransitionDelay);
        Assert.False(m.autoTransitionOnComplete);
    }
}
