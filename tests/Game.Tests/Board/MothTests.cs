/*
 * Checks the moth, a draggable that attaches to the nearest puzzle piece in range when dropped and
 * otherwise flies back to its home position. A typical test gets a board from Board, adds pieces
 * and a moth, steps once so that the moth finds the manager and records its home, and then makes a
 * whole drag with DropMoth. Results are read from both ends of the link, the moth's piece and the
 * piece's moth, and from the log, where Since cuts off what was written before the action. Flights
 * advance with frame time, so their end is checked only after the world has been stepped.
 */
using Engine;
using Engine.Designer;
using Engine.Logging;
using Engine.UI;

namespace Game.Tests.Board;

public class MothTests
{
    /// <summary>
    /// Farther than the range of 100 from every piece placed in these tests, so a moth at home is
    /// never near one.
    /// </summary>
    private static readonly Vec2 mothHome = new(-800f, 400f);

    private static Vec2 Anchored(Component c) => c.GetComponent<UiRect>()!.anchoredPosition;

    /// <summary>A board with no scatter, so pieces stay where they are put.</summary>
    private static BoardFixture Board(out PuzzleManager manager)
    {
        var board = new BoardFixture();
        // With a range of zero the start shuffle leaves each piece where AddPiece put it, so the
        // distances in the tests can be worked out by hand.
        manager = board.AddManager(configure: m => m.shuffleRange = Vec2.Zero);
        return board;
    }

    /// <summary>Drags the moth from where it is to a point of the container's space and lets go.</summary>
    private static void DropMoth(BoardFixture board, MothDraggable moth, Vec2 to) =>
        board.Drag(board.ScreenOf(Anchored(moth)), board.ScreenOf(to));

    /// <summary>
    /// Expects the entry count taken just before the action; that many entries are skipped, and
    /// only the later messages are returned in order.
    /// </summary>
    private static List<string> Since(BoardFixture board, int from) =>
        board.Log.Entries.Skip(from).Select(e => e.Message).ToList();

    [Fact]
    public void A_moth_without_an_image_gets_one_with_a_warning_and_always_a_canvas_group()
    {
        using var board = new BoardFixture();
        var moth = board.AddMoth(mothHome, "Moth1", withImage: false);
        // Both components are looked up before any Step, so they have to be added when the moth is
        // created.
        Assert.NotNull(moth.GetComponent<UiImage>());
        Assert.NotNull(moth.GetComponent<CanvasGroup>());
        Assert.Contains("[飞蛾] Moth1 缺少 Image 组件，已自动添加。请设置飞蛾的图片！", board.Log.Of(LogLevel.Warning));

        var other = board.AddMoth(mothHome, "Moth2");
        // An image that is already present is kept: there is no second one and no new warning, so
        // the count below stays at the one from Moth1.
        Assert.Single(other.Object.GetComponents<UiImage>());
        Assert.Equal(1, board.Log.Count("缺少 Image"));
    }

    [Fact]
    public void Before_its_first_frame_the_moth_finds_the_board_and_notes_its_home()
    {
        using var board = Board(out _);
        board.AddMoth(new Vec2(-812.5f, 400.25f), "Moth");
        board.Step();
        // Positions are logged with two decimals, hence -812.50 for -812.5.
        Assert.Contains("[飞蛾] Moth 初始化完成，原始位置: (-812.50, 400.25)", board.Log.Messages);
    }

    /// <summary>
    /// The comparison with the range of 100 is strict: 99.99 still lands, while exactly 100 counts
    /// as out of range.
    /// </summary>
    [Theory]
    [InlineData(99f, true)]
    [InlineData(99.99f, true)]
    [InlineData(100f, false)]
    public void A_moth_lands_on_a_piece_only_closer_than_its_range(float distance, bool lands)
    {
        using var board = Board(out _);
        var piece = board.AddPiece(new Vec2(200f, -100f), 4);
        var moth = board.AddMoth(mothHome, "Moth");
        board.Step();
        int from = board.Log.Entries.Count;

        // Dropped straight above the piece, so the difference in y is the whole distance.
        DropMoth(board, moth, new Vec2(200f, -100f + distance));
        if (lands)
        {
            Assert.Equal(new Vec2(200f, -100f), Anchored(moth)); // on the piece's pivot
            Assert.True(moth.IsAttached());
            Assert.Same(piece, moth.GetAttachedPiece());
            Assert.Same(moth, piece.GetAttachedMoth());
            // The canvas centre is (960, 540) in world coordinates, so the piece at (200, -100)
            // lies at 960 + 200 = 1160 and 540 - 100 = 440.
            Assert.Contains("[飞蛾] Moth 吸附到拼图块 4，世界位置: (1160.00, 440.00)，本地位置: (200.00, -100.00)", Since(board, from));
        }
        else
        {
            Assert.False(moth.IsAttached());
            Assert.False(piece.HasMothAttached());
            var lines = Since(board, from);
            Assert.Contains("[飞蛾] 未找到吸附范围内的拼图块（范围: 100）", lines);
            Assert.Contains("[飞蛾] Moth 未找到拼图块，开始回归原位", lines);
            // Long enough for the flight at the default speed. The moth must then stand exactly on
            // its home position, not merely close to it.
            board.World.RunFor(2f);
            Assert.Equal(mothHome, Anchored(moth));
            Assert.Equal(1, board.Log.Count("[飞蛾] Moth 已回归原位"));
        }
    }

    [Fact]
    public void A_moth_between_two_pieces_takes_the_nearer_and_logs_every_active_piece_it_checked()
    {
        using var board = Board(out _);
        var far = board.AddPiece(new Vec2(-60f, 0f), 1);
        var near = board.AddPiece(new Vec2(40f, 0f), 2);
        var hidden = board.AddPiece(new Vec2(0f, 10f), 3);
        // Only 10 away from the drop point, this piece would win if inactive ones were considered.
        // It is missing from the log lines too, so it is skipped before its distance is logged.
        hidden.Object.SetActive(false);
        // Out of range but still logged: the square root of 500² + 300² is 583.10. The range
        // limits which piece may be chosen, not which ones are checked.
        board.AddPiece(new Vec2(500f, 300f), 5);
        var moth = board.AddMoth(mothHome, "Moth");
        board.Step();
        int from = board.Log.Entries.Count;

        DropMoth(board, moth, new Vec2(0f, 0f));
        var lines = Since(board, from);
        Assert.Equal(
            new[]
            {
                "[飞蛾] 检测拼图块 1: 距离=60.00 (世界坐标)",
                "[飞蛾] 检测拼图块 2: 距离=40.00 (世界坐标)",
                "[飞蛾] 检测拼图块 5: 距离=583.10 (世界坐标)",
            },
            lines.Where(l => l.Contains("检测拼图块")));
        Assert.Contains("[飞蛾] 找到最近的拼图块: 2, 距离=40.00", lines);
        Assert.Same(near, moth.GetAttachedPiece());
        Assert.False(far.HasMothAttached());
    }

    [Fact]
    public void Among_pieces_at_equal_distance_the_first_listed_wins()
    {
        using var board = Board(out _);
        var first = board.AddPiece(new Vec2(-50f, 0f), 1);
        board.AddPiece(new Vec2(50f, 0f), 2);
        var moth = board.AddMoth(mothHome);
        board.Step();
        // Both pieces are 50 away. A later piece has to be strictly closer to replace the best one
        // so far, so the one added first stays.
        DropMoth(board, moth, new Vec2(0f, 0f));
        Assert.Same(first, moth.GetAttachedPiece());
    }

    [Fact]
    public void A_second_moth_on_a_piece_sends_the_first_one_home()
    {
        using var board = Board(out _);
        var piece = board.AddPiece(new Vec2(0f, 0f), 6);
        var a = board.AddMoth(new Vec2(-800f, 400f), "A");
        var b = board.AddMoth(new Vec2(800f, 400f), "B");
        board.Step();
        DropMoth(board, a, new Vec2(10f, 10f));
        Assert.Same(a, piece.GetAttachedMoth());
        int from = board.Log.Entries.Count;

        DropMoth(board, b, new Vec2(-10f, 5f));
        var lines = Since(board, from).Where(l => !l.Contains("检测拼图块")).ToList();
        // The order is part of the check: the piece releases A and sends it home before it takes
        // B. B was dropped at (-10, 5), and the square root of 10² + 5² is 11.18. The final
        // position is the piece's pivot, here the canvas centre.
        Assert.Equal(
            new[]
            {
                "[飞蛾] B 开始拖动",
                "[飞蛾] B 结束拖动，当前位置: (-10.00, 5.00)",
                "[飞蛾] 找到最近的拼图块: 6, 距离=11.18",
                "[拼图块 6] 飞蛾 A 已解除吸附",
                "[飞蛾] A 强制回归原位",
                "[拼图块 6] 飞蛾 B 已吸附",
                "[飞蛾] B 吸附到拼图块 6，世界位置: (960.00, 540.00)，本地位置: (0.00, 0.00)",
            },
            lines);
        Assert.Same(b, piece.GetAttachedMoth());
        Assert.False(a.IsAttached());
        board.World.RunFor(2f);
        Assert.Equal(new Vec2(-800f, 400f), Anchored(a));
        Assert.Equal(new Vec2(0f, 0f), Anchored(b));
    }

    [Fact]
    public void Picking_up_an_attached_moth_detaches_it_at_once()
    {
        using var board = Board(out _);
        var piece = board.AddPiece(new Vec2(0f, 0f), 3);
        var moth = board.AddMoth(mothHome, "Moth");
        board.Step();
        DropMoth(board, moth, new Vec2(0f, 0f));
        Assert.True(piece.HasMothAttached());

        // Press, move and release are sent separately so that the state can be checked in the
        // middle of the drag. DropMoth would show only the end, when the moth is attached again.
        board.Press(board.ScreenOf(new Vec2(0f, 0f)));
        board.MoveTo(board.ScreenOf(new Vec2(20f, 0f)));
        Assert.False(piece.HasMothAttached());
        Assert.False(moth.IsAttached());
        Assert.Contains("[拼图块 3] 飞蛾 Moth 已解除吸附", board.Log.Messages);
        board.Release(board.ScreenOf(new Vec2(20f, 0f)));
        Assert.True(piece.HasMothAttached()); // dropped 20 away: back on the same piece
    }

    [Fact]
    public void Moving_or_shuffling_the_piece_under_a_moth_leaves_the_moth_where_it_is()
    {
        using var board = Board(out var manager);
        var piece = board.AddPiece(new Vec2(0f, 0f), 3);
        var moth = board.AddMoth(mothHome, "Moth");
        board.Step();
        DropMoth(board, moth, new Vec2(0f, 0f));

        // Set only now, after the first Step, so that the piece was still at the origin when the
        // moth was dropped on it.
        manager.shuffleRange = new Vec2(400f, 400f);
        manager.ShufflePuzzle();
        // Leaves the piece about 424 away from the moth, far outside the range, and the link still
        // holds: distance decides only at a drop, and an attached moth is not carried along by its
        // piece.
        piece.MoveTo(new Vec2(-300f, -300f), true);
        board.Step(10);
        Assert.Equal(new Vec2(0f, 0f), Anchored(moth));
        Assert.Same(piece, moth.GetAttachedPiece());
        Assert.Same(moth, piece.GetAttachedMoth());
    }

    [Fact]
    public void Dragging_the_piece_under_a_moth_leaves_the_moth_in_place()
    {
        using var board = Board(out _);
        var piece = board.AddPiece(new Vec2(0f, 0f), 3);
        var moth = board.AddMoth(mothHome, "Moth");
        board.Step();
        DropMoth(board, moth, new Vec2(0f, 0f));

        // Grabbed off the moth, at an edge of the piece.
        board.Drag(board.ScreenOf(new Vec2(40f, -40f)), board.ScreenOf(new Vec2(300f, -200f)));
        // The piece's pivot goes to the release point, although the piece was grabbed 40 units off
        // it on each axis.
        Assert.Equal(new Vec2(300f, -200f), piece.GetPosition());
        Assert.Equal(new Vec2(0f, 0f), Anchored(moth));
        Assert.Same(piece, moth.GetAttachedPiece());
    }

    [Fact]
    public void Grabbing_a_returning_moth_stops_its_flight_and_letting_go_away_starts_it_again()
    {
        using var board = Board(out _);
        var moth = board.AddMoth(mothHome, "Moth");
        board.Step();
        // There is no piece on this board, so the drop finds nothing and starts the flight home.
        DropMoth(board, moth, new Vec2(0f, 0f));
        board.Step(3);
        var midway = Anchored(moth);
        Assert.NotEqual(mothHome, midway);

        board.Press(board.ScreenOf(midway));
        board.MoveTo(board.ScreenOf(midway + new Vec2(20f, 0f)));
        board.Step(5);
        // Compared with a tolerance, because the midway point is not a round number and passes
        // through screen coordinates on its way back.
        Assert.True(Vec2.Distance(midway + new Vec2(20f, 0f), Anchored(moth)) < 1e-3f); // the flight stopped
        board.Release(board.ScreenOf(midway + new Vec2(20f, 0f)));
        board.World.RunFor(2f);
        Assert.Equal(mothHome, Anchored(moth));
        // Both drops start a flight, but only the second one arrives; the interrupted flight logs
        // no arrival.
        Assert.Equal(2, board.Log.Count("开始回归原位"));
        Assert.Equal(1, board.Log.Count("已回归原位"));
    }

    [Fact]
    public void The_flight_home_covers_step_times_speed_of_the_way_per_frame()
    {
        using var board = Board(out _);
        var moth = board.AddMoth(new Vec2(0f, 0f), "Moth");
        board.Step();
        // Placed directly after the first Step has recorded (0, 0) as home, so the home stays
        // there and the moth has 600 units to cover.
        moth.GetComponent<UiRect>()!.anchoredPosition = new Vec2(600f, 0f);
        moth.ReturnToOriginalPosition();
        Assert.Contains("[飞蛾] Moth 强制回归原位", board.Log.Messages);

        // The share of the remaining way covered in a frame is step times returnSpeed, which is 10
        // by default: 0.05 * 10 = 0.5 leaves 300 of the 600. At 0.1 the product is 1, so the next
        // frame covers all that is left.
        board.World.Step(0.05f);
        Assert.Equal(new Vec2(300f, 0f), Anchored(moth));
        board.World.Step(0.1f); // a step of 0.1 s or more lands it
        Assert.Equal(new Vec2(0f, 0f), Anchored(moth));
        Assert.Equal(1, board.Log.Count("[飞蛾] Moth 已回归原位"));
    }

    [Fact]
    public void Without_a_board_every_drop_warns_and_the_moth_flies_home()
    {
        // No manager is added, so the moth has no pieces to search. The piece right at the drop
        // point goes unnoticed, and no distance is logged.
        using var board = new BoardFixture();
        board.AddPiece(new Vec2(0f, 0f));
        var moth = board.AddMoth(mothHome, "Moth");
        board.Step();
        DropMoth(board, moth, new Vec2(0f, 0f));
        DropMoth(board, moth, new Vec2(5f, 0f));
        Assert.Equal(2, board.Log.Count("[飞蛾] 未找到 PuzzleManager！"));
        Assert.Equal(0, board.Log.Count("检测拼图块"));
        board.World.RunFor(2f);
        Assert.Equal(mothHome, Anchored(moth));
    }

    [Fact]
    public void A_dragged_moth_grows_fades_and_goes_on_top_of_its_siblings_and_recovers_after()
    {
        using var board = Board(out _);
        var moth = board.AddMoth(mothHome, "Moth");
        // Added after the first moth and therefore the last child until the drag starts. Without
        // it the dragged moth would be last in any case.
        board.AddMoth(new Vec2(800f, 400f), "Other");
        board.Step();
        var group = moth.GetComponent<CanvasGroup>()!;

        board.Press(board.ScreenOf(mothHome));
        board.MoveTo(board.ScreenOf(mothHome + new Vec2(30f, 0f)));
        // 1.2 and 0.8 are the defaults of dragScale and dragAlpha, applied to a scale and an
        // opacity of 1.
        Assert.Equal(new Vec3(1.2f, 1.2f, 1.2f), moth.Transform.localScale);
        Assert.Equal(0.8f, group.alpha);
        Assert.Same(moth.Object, board.CanvasObject.Children[^1]);
        board.Release(board.ScreenOf(mothHome + new Vec2(30f, 0f)));
        Assert.Equal(Vec3.One, moth.Transform.localScale);
        Assert.Equal(1f, group.alpha);
    }

    [Fact]
    public void SetOriginalPosition_moves_the_moth_there_and_a_flight_under_way_ends_there()
    {
        using var board = Board(out _);
        var moth = board.AddMoth(mothHome, "Moth");
        board.Step();
        DropMoth(board, moth, new Vec2(0f, 0f));
        // Replaces the home and moves the moth there at once, but does not cancel the flight begun
        // by the drop. The next Step finds no way left to cover and logs the arrival, once.
        moth.SetOriginalPosition(new Vec2(100f, 100f));
        Assert.Equal(new Vec2(100f, 100f), Anchored(moth));
        board.Step();
        Assert.Equal(new Vec2(100f, 100f), Anchored(moth));
        Assert.Equal(1, board.Log.Count("[飞蛾] Moth 已回归原位"));
    }

    [Fact]
    public void A_destroyed_piece_no_longer_holds_its_moth()
    {
        using var board = Board(out _);
        var piece = board.AddPiece(new Vec2(0f, 0f), 3);
        var moth = board.AddMoth(mothHome, "Moth");
        board.Step();
        DropMoth(board, moth, new Vec2(0f, 0f));
        piece.Object.Destroy();
        // Checked with no Step in between: right after Destroy the moth already counts as
        // unattached, and it returns null instead of the destroyed piece.
        Assert.False(moth.IsAttached());
        Assert.Null(moth.GetAttachedPiece());
        DropMoth(board, moth, new Vec2(300f, 300f)); // picking it up again is safe
        Assert.False(moth.IsAttached());
    }

    [Fact]
    public void Attaching_the_same_moth_twice_logs_twice_and_sends_nothing_home()
    {
        using var board = Board(out _);
        var piece = board.AddPiece(new Vec2(0f, 0f), 8);
        var moth = board.AddMoth(mothHome, "Moth");
        board.Step();
        piece.AttachMoth(moth);
        // A piece sends its present moth home when a different one takes its place. The same moth
        // has to be exempt, or attaching it again would send it away from the piece it sits on.
        piece.AttachMoth(moth);
        Assert.Equal(2, board.Log.Count("[拼图块 8] 飞蛾 Moth 已吸附"));
        Assert.Equal(0, board.Log.Count("强制回归原位"));
    }

    [Fact]
    public void Detaching_another_moth_changes_nothing_and_logs_nothing()
    {
        using var board = Board(out _);
        var piece = board.AddPiece(new Vec2(0f, 0f), 8);
        var a = board.AddMoth(mothHome, "A");
        var b = board.AddMoth(mothHome, "B");
        board.Step();
        piece.AttachMoth(a);
        // DetachMoth acts only if the moth passed in is the one the piece holds. Here that is the
        // other moth, so the link stays and nothing is logged.
        piece.DetachMoth(b);
        Assert.Same(a, piece.GetAttachedMoth());
        Assert.Equal(0, board.Log.Count("已解除吸附"));
        piece.DetachMoth(a);
        Assert.False(piece.HasMothAttached());
        Assert.Equal(1, board.Log.Count("[拼图块 8] 飞蛾 A 已解除吸附"));
    }

    [Fact]
    public void The_designer_sees_the_moth_fields_in_order_with_their_defaults()
    {
        var fields = DesignerInfo.Fields(typeof(MothDraggable));
        Assert.Equal(new[] { "snapDetectionRange", "returnSpeed", "highlightOnDrag", "dragScale", "dragAlpha", "puzzleManager" }, fields.Select(f => f.Name));
        Assert.Equal(new[] { "飞蛾设置", "引用" }, fields.Where(f => f.Group is not null).Select(f => f.Group));
        var alpha = fields.Single(f => f.Name == "dragAlpha");
        Assert.Equal((0.5f, 1.0f), (alpha.Range!.Min, alpha.Range.Max));
        Assert.Equal("拼图管理器（自动查找）", fields[^1].Hint);

        using var board = new BoardFixture();
        var moth = board.AddMoth(Vec2.Zero);
        // Other tests lean on these defaults: the range of 100 is the limit in the landing test,
        // and the speed of 10 gives the halfway point in the flight test. Changing one here means
        // reworking the numbers there.
        Assert.Equal((100f, 10f, true, 1.2f, 0.8f), (moth.snapDetectionRange, moth.returnSpeed, moth.highlightOnDrag, moth.dragScale, moth.dragAlpha));
    }
}
