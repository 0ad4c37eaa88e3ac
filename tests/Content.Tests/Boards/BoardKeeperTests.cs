/*
 * Checks that a board in progress survives being left and reopened, by playing real scenes in
 * headless worlds with pointer input. A test opens a scene over a record store, drags pieces so
 * that the keeper saves, then opens the scene again in another world over the same store and
 * compares the two boards. The store is the only thing the two worlds share, so whatever matches
 * beyond a fresh start has come through the record. Other tests feed in unusable records, or put a
 * background writer over a real folder or a store that refuses writes. The helpers at the end open
 * worlds, drag pieces and compare rectangles in canvas units.
 */
using Content.Boards;
using Content.Scenes;
using Content.Table;
using Engine;
using Engine.Logging;
using Engine.Persistence;
using Engine.Render;
using Engine.UI;
using TestSupport;

namespace Content.Tests.Boards;

public sealed class BoardKeeperTests : IDisposable
{
    /// <summary>
    /// One step of play. Waits are counted in it: 600 steps are 10 seconds and 300 are 5.
    /// </summary>
    private const float FRAME = 1f / 60f;
    private readonly List<World> worlds = new();
    /// <summary>
    /// Held in memory and shared by the worlds of one test. xUnit builds a new instance of the
    /// class for each test case, so no record reaches the next one.
    /// </summary>
    private readonly MemoryRecordStore records = new();

    public void Dispose()
    {
        // Some tests dispose a world themselves and leave it on the list, so World.Dispose has to
        // stand being called a second time.
        foreach (var w in worlds)
        {
            w.Dispose();
        }
    }

    /// <summary>
    /// Plays on in one world and, after each counted move, reopens the board in a second one that
    /// is thrown away again. An error in the record therefore shows at the move that caused it, not
    /// at the end of the run.
    /// </summary>
    [Fact]
    public void A_board_saved_after_each_of_50_moves_reopens_identically_in_a_new_world()
    {
        var world = Open("ExpertLevel");
        var board = world.Find<PuzzleManager>()!;
        var play = world.Find<LevelPlay>()!;
        var rng = new Random(11);
        string name = PuzzleScene.RecordName(PuzzleScene.Levels[3], 16);
        int checkedMoves = 0;
        int move = 0;
        // Drags that move nothing use up an attempt but no move, so there are 200 attempts for 50
        // moves.
        for (int attempt = 0; attempt < 200 && move < 50; attempt++)
        {
            var loose = board.puzzlePieces.Where(p => !p.isInCorrectPosition).ToList();
            var piece = loose[rng.Next(loose.Count)];
            // Another piece may lie over this point and be picked up instead. That is why the
            // positions of all pieces are compared below, and not just this one's.
            var from = (Vec2)((UiRect)piece.Transform).Position;

            // Every fifth move aims at the piece's home, so some land there; the rest go anywhere.
            var to = attempt % 5 == 0
                ? Content.Tests.Scenes.Boards.ScreenAt(piece, piece.correctPosition) + new Vec2(rng.Next(-30, 30), rng.Next(-30, 30))
                : new Vec2(rng.Next(200, 1800), rng.Next(150, 950));
            var before = board.puzzlePieces.Select(p => p.GetPosition()).ToList();
            Drag(world, from, to);
            if (before.SequenceEqual(board.puzzlePieces.Select(p => p.GetPosition())))
            {
                // The press met a piece already home (it stays put) or the table: no move.
                continue;
            }

            move++;
            // Finishing removes the record, so there would be nothing to read back. The run stops
            // here and the count after the loop then fails the test.
            if (board.isPuzzleCompleted)
            {
                break;
            }

            var saved = BoardSave.Read(records, name, world.Log)!;
            Assert.Equal(move, saved.moves);

            // The same scene in a fresh world, over the same store, is the board as it was.
            var again = Open("ExpertLevel");
            var board2 = again.Find<PuzzleManager>()!;

            // A loose piece left over the heads-up goes back to the tray; every other one is exact.
            var plan = again.Find<LevelScreenLayout>()!.Current!;
            // Also used on the first world's pieces although the plan is the second world's. That
            // holds because both are opened at the same 1920 x 1080.
            bool OverHeadsUp(PuzzlePiece p) => !p.isInCorrectPosition && plan.HeadsUp().Any(h => Overlaps(h, OnCanvas(plan, (UiRect)p.Transform)));
            var cleared = board.puzzlePieces.Where(OverHeadsUp).Select(p => p.pieceID).ToHashSet();
            // The ids are taken from the first board and left out on both sides, so the two
            // sequences stay in step even though those pieces have moved on the second board.
            Assert.Equal(
                board.puzzlePieces.Where(p => !cleared.Contains(p.pieceID)).Select(p => (p.pieceID, p.GetPosition(), p.isInCorrectPosition)),
                board2.puzzlePieces.Where(p => !cleared.Contains(p.pieceID)).Select(p => (p.pieceID, p.GetPosition(), p.isInCorrectPosition)));
            Assert.DoesNotContain(board2.puzzlePieces, OverHeadsUp);
            Assert.Equal(board.correctPiecesCount, board2.correctPiecesCount);
            // 0.05 is three frames of 1/60, which leaves room for the frames stepped on either
            // side of the save.
            Assert.Equal(play.Elapsed, again.Find<LevelPlay>()!.Elapsed, 0.05f);
            // Taken off the list as well, so that fifty finished worlds do not pile up until the
            // test ends.
            again.Dispose();
            worlds.Remove(again);
            checkedMoves++;
        }

        // Running out of attempts or completing the board early must fail here, not pass with
        // fewer moves checked.
        Assert.True(checkedMoves == 50, "moves checked: " + checkedMoves);

        Assert.DoesNotContain(world.Memory!.Entries, e => e.Level == LogLevel.Error);
    }

    /// <summary>
    /// The free table differs from a level in that the picture and the cut have to come back too,
    /// so the record's kind, picture path, grid and seed are compared besides the pieces.
    /// </summary>
    [Fact]
    public void A_free_board_of_the_players_picture_saved_after_each_of_50_moves_reopens_identically_in_a_new_world()
    {
        var picture = Path.Combine(Directory.CreateTempSubdirectory("keeper-picture-").FullName, "holiday.png");
        File.WriteAllBytes(picture, Content.Tests.Pictures.PictureFixtures.Encode(SkiaSharp.SKEncodedImageFormat.Png, 900, 600));
        var world = Open(FreeTableScene.NAME);
        var table = world.Find<FreeTable>()!;
        table.wish = 60;
        Assert.True(table.OpenPicture(picture));
        world.Step(FRAME);
        world.Step(FRAME);
        var board = table.Board!;
        // Taken from the keeper, since this is the name under which the reopening world asks for
        // the board.
        string name = table.Keeper!.recordName;
        var rng = new Random(12);
        int move = 0, spreads = 0, homes = 0, placed = 0;
        for (int attempt = 0; attempt < 300 && move < 50; attempt++)
        {
            // Comes before the test for every fourth attempt: attempt 4 fits both and is a spread,
            // so no piece is sent home then. Attempts 0, 8 and 12 take pieces 0, 1 and 2.
            if (attempt % 9 == 4)
            {
                // The spread lays every loose piece out again and is kept, without counting as a move.
                Play.Tap(world, "SpreadButton");
                spreads++;
            }
            else
            {
                // Every fourth move takes the next piece of the top row to its slot: it comes home once a neighbour lies beside it.
                var loose = board.puzzlePieces.Where(p => !p.isInCorrectPosition && p.pieceID >= placed).ToList();
                // The random draw above passes over ids below this counter, so pieces already sent
                // to their slots are not picked out and scattered again.
                int next = attempt % 4 == 0 ? placed++ : -1;
                var piece = next >= 0 ? board.puzzlePieces.First(p => p.pieceID == next) : loose[rng.Next(loose.Count)];
                // Brought to the front so that the press meets this piece and not one lying over
                // it.
                piece.Object.SetAsLastSibling();
                var from = Play.ScreenPointOf(piece.Object);
                var to = attempt % 4 == 0
                    ? Content.Tests.Scenes.Boards.ScreenAt(piece, piece.correctPosition) + new Vec2(rng.Next(-1, 2), rng.Next(-1, 2))
                    : new Vec2(rng.Next(200, 1700), rng.Next(150, 900));
                var before = board.puzzlePieces.Select(p => p.GetPosition()).ToList();
                Play.DragAlong(world, from, to);
                world.Step(FRAME);
                if (before.SequenceEqual(board.puzzlePieces.Select(p => p.GetPosition())))
                {
                    continue;
                }

                move++;
            }

            var saved = BoardSave.Read(records, name, world.Log)!;
            // After a spread the count must still be the old one, while the positions compared
            // further down must be the new ones.
            Assert.Equal(move, saved.moves);
            Assert.Equal((BoardSave.FREE, picture), (saved.kind, saved.picturePath));

            // The table reopens it as the menu's list hands it over, in a fresh world over the same store.
            var again = World.CreateHeadless(seed: 9);
            again.Records = records;
            again.Screen.SetSize(1920, 1080);
            SceneTable.Register(again);
            BoardRequest.Leave(again, name);
            Assert.True(again.Scenes.Load(FreeTableScene.NAME));
            again.Step(FRAME);
            again.Step(FRAME);
            var table2 = again.Find<FreeTable>()!;
            Assert.Equal(picture, table2.PicturePath);
            Assert.Equal(name, table2.Keeper!.recordName);
            Assert.Equal(move, table2.Keeper.Moves);
            Assert.Equal((table.Cut!.Grid.Columns, table.Cut.Grid.Rows, table.Keeper.header.seed), (table2.Cut!.Grid.Columns, table2.Cut.Grid.Rows, table2.Keeper.header.seed));
            // Compares the size of each piece in the cut, which an equal grid and seed alone would
            // not show to be equal.
            Assert.Equal(table.Cut.Pieces.Select(table.Cut.Size), table2.Cut.Pieces.Select(table2.Cut.Size));
            Assert.Equal(
                board.puzzlePieces.Select(p => (p.pieceID, p.GetPosition(), p.isInCorrectPosition)),
                table2.Board!.puzzlePieces.Select(p => (p.pieceID, p.GetPosition(), p.isInCorrectPosition)));
            Assert.Equal(board.correctPiecesCount, table2.Board.correctPiecesCount);
            Assert.Null(table2.Keeper.runState);
            homes = board.correctPiecesCount;
            again.Dispose();
        }

        Assert.Equal(50, move);
        // Guards the mix of the run. Fifty moves take at least 56 attempts, and attempts 4, 13,
        // 22, 31, 40 and 49 among them are spreads, so five are always reached; the pieces at home
        // depend on the drops.
        Assert.True(spreads >= 5 && homes >= 8, Text.Format("spreads {0}, pieces home {1}", spreads, homes));
        Assert.DoesNotContain(world.Memory!.Entries, e => e.Level == LogLevel.Error);
        // Removed only after the last reopening, because the record refers to the picture by its
        // path.
        Directory.Delete(Path.GetDirectoryName(picture)!, recursive: true);
    }

    /// <summary>
    /// Both worlds stay open over one store, so this also shows that finishing one board leaves the
    /// other's record alone.
    /// </summary>
    [Fact]
    public void Several_boards_stay_in_progress_and_a_finished_one_leaves_the_list()
    {
        var easy = Open("EasyLevel");
        DragSomeLoosePiece(easy);
        var normal = Open("NormalLevel");
        DragSomeLoosePiece(normal);
        Assert.Equal(2, BoardSave.List(records, normal.Log).Count);

        var board = normal.Find<PuzzleManager>()!;
        board.ShowSolution();
        normal.Step(FRAME);
        normal.Step(FRAME);
        var left = BoardSave.List(records, normal.Log);
        Assert.Equal("EasyLevel", Assert.Single(left).Save.sceneName);

        // A new shuffle starts afresh: the old record goes.
        easy.FindObject("ReplayButton")!.GetComponent<UiButton>()!.Click();
        Assert.Empty(BoardSave.List(records, easy.Log));
    }

    /// <summary>
    /// The records fail in different ways: three numbers do not make x and y pairs, home names
    /// piece 5 where there is one pair, the version is 9 where the others have 1, and the last is
    /// not JSON.
    /// </summary>
    [Theory]
    [InlineData("{\"version\":1,\"kind\":\"level\",\"positions\":[1,2,3]}")]
    [InlineData("{\"version\":1,\"kind\":\"level\",\"positions\":[1,2],\"home\":[5]}")]
    [InlineData("{\"version\":9,\"kind\":\"level\",\"positions\":[1,2]}")]
    [InlineData("not json at all")]
    public void A_record_that_cannot_be_used_is_passed_over_with_a_warning_and_the_level_starts_fresh(string text)
    {
        records.Write(PuzzleScene.RecordName(PuzzleScene.Levels[0], 1), text);
        var world = Open("EasyLevel");
        Assert.Empty(BoardSave.List(records, world.Log));
        // Opening the level and listing the records both log here, so the warning may come from
        // either.
        Assert.Contains(world.Memory!.Entries, e => e.Level == LogLevel.Warning && e.Message.StartsWith("[进行中的拼图]"));
        Assert.DoesNotContain(world.Memory!.Entries, e => e.Level == LogLevel.Error);
        Assert.Equal(9, world.Find<PuzzleManager>()!.puzzlePieces.Count);
    }


    /// <summary>
    /// The record below has 96 numbers, which is 48 pieces. -8 x -6 is 48 as well, so comparing the
    /// product with the number of pieces is not enough to refuse it; the sides have to be checked
    /// themselves.
    /// </summary>
    [Theory]
    [InlineData(-8, -6)]
    [InlineData(0, 48)]
    [InlineData(16, 268435459)] // 16 x 268435459 wraps around to 48 in 32 bits
    public void A_free_record_whose_grid_is_not_a_grid_is_passed_over_with_a_warning(int columns, int rows)
    {
        var positions = string.Join(",", Enumerable.Range(0, 96).Select(i => (i * 10).ToString(System.Globalization.CultureInfo.InvariantCulture)));
        records.Write("free-bad", "{\"version\":1,\"kind\":\"free\",\"picturePath\":\"/p.png\",\"columns\":" + columns + ",\"rows\":" + rows
            + ",\"seed\":1,\"moves\":2,\"positions\":[" + positions + "],\"home\":[]}");
        var log = new Log();
        var sink = new MemoryLogSink();
        log.AddSink(sink);

        Assert.Empty(BoardSave.List(records, log));
        // The message covers the grid and the picture path together.
        Assert.Contains(sink.Entries, e => e.Level == LogLevel.Warning && e.Message.Contains("拼图网格或图片路径无效", StringComparison.Ordinal));
    }

    /// <summary>
    /// Nothing is dropped after the hint, so the hint and the ten seconds that follow can only
    /// reach the record when the board is left. Both ways out are tried: ending the world and going
    /// back to the menu.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_hint_and_the_time_since_the_last_drop_are_kept_when_the_board_is_left(bool quit)
    {
        var world = Open("EasyLevel");
        DragSomeLoosePiece(world);
        var play = world.Find<LevelPlay>()!;
        play.UseHint();
        for (int i = 0; i < 600; i++)
        {
            world.Step(FRAME);
        }

        // Read before leaving, because the level's objects are gone afterwards. Time spent on the
        // way out must not be added, or the comparison at the end fails.
        float elapsed = play.Elapsed;
        if (quit)
        {
            world.Dispose();
        }
        else
        {
            // Back to the menu through the level's own button, its switch-off played out.
            world.FindObject("MenuButton")!.GetComponent<UiButton>()!.Click();
            for (int i = 0; i < 300; i++)
            {
                world.Step(FRAME);
            }

            Assert.Null(world.Find<LevelPlay>());
        }

        var again = Open("EasyLevel").Find<LevelPlay>()!;
        Assert.Equal(1, again.HintsUsed);
        Assert.Equal(elapsed, again.Elapsed, 0.05f);
    }

    /// <summary>
    /// No flush is called here: leaving the board must be enough for the writes to have been
    /// carried out or their failure logged.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Saves_written_in_the_background_are_on_disk_once_the_board_is_left_and_a_failed_one_is_logged(bool fail)
    {
        var dir = Directory.CreateTempSubdirectory("keeper-background-").FullName;
        try
        {
            var folder = new RecordFolder(Path.Combine(dir, "boards"));
            // Declared inside the try so that it is disposed before the finally block deletes the
            // folder.
            using var background = new BackgroundRecords(fail ? new FailingStore() : folder);
            var world = Open("EasyLevel", background);
            for (int i = 0; i < 5; i++)
            {
                DragSomeLoosePiece(world);
            }

            var keeper = world.Find<BoardKeeper>()!;
            // The moves, the name and the log are all fetched before the world is disposed, as the
            // keeper cannot be found after that and the failure may be logged during it.
            int moves = keeper.Moves;
            string name = keeper.recordName;
            Assert.True(moves >= 3, "moves: " + moves);
            var memory = world.Memory!;

            // Quitting destroys the board, whose keeper waits for its writes before the process may end.
            world.Dispose();
            if (fail)
            {
                // The text after the colon is the exception's own message, so the cause given by
                // the store must reach the log.
                Assert.Contains(memory.Entries, e => e.Level == LogLevel.Error && e.Message.StartsWith("[进行中的拼图] 无法保存 " + name + ": 磁盘已满", StringComparison.Ordinal));
                Assert.Empty(Directory.GetFiles(dir, "*", SearchOption.AllDirectories));
            }
            else
            {
                // Read from the folder itself and not through the background store, so a save
                // still waiting in memory would not count.
                Assert.Equal(moves, BoardSave.Read(folder, name, new Log())!.moves);
                Assert.DoesNotContain(memory.Entries, e => e.Level == LogLevel.Error);
            }
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    /// <summary>
    /// Unlike a board that is left, this one stays open, so the keeper has to pick up the writer's
    /// failure during ordinary frames.
    /// </summary>
    [Fact]
    public void A_save_that_fails_on_the_writer_is_logged_within_a_few_frames_while_play_goes_on()
    {
        using var background = new BackgroundRecords(new FailingStore());
        var world = Open("EasyLevel", background);

        // Counted before the drop: the writer may fail it before the drag's last frame or after it.
        int errors = world.Memory!.Entries.Count(e => e.Level == LogLevel.Error);
        DragSomeLoosePiece(world);
        // Waits until the writer has tried the save; the frame after it lets the keeper log the
        // failure. Without the wait the count would depend on thread timing.
        background.Flush();
        world.Step(FRAME);

        // Exactly one more: a failure is logged once, not again on each frame.
        Assert.Equal(errors + 1, world.Memory!.Entries.Count(e => e.Level == LogLevel.Error));
        Assert.Contains("[进行中的拼图] 无法保存", world.Memory.Entries.Last(e => e.Level == LogLevel.Error).Message);
        DragSomeLoosePiece(world);
        Assert.True(world.Find<BoardKeeper>()!.Moves >= 2);
    }

    /// <summary>A disk that refuses every write.</summary>
    private sealed class FailingStore : RecordStore
    {
        /// <summary>
        /// Nothing listed and nothing to read, so a level over this store starts fresh.
        /// </summary>
        public override List<string> Names() => [];

        public override string? Read(string name) => null;

        public override void Write(string name, string text) => throw new IOException("磁盘已满");

        /// <summary>
        /// Does nothing instead of throwing, so the errors the tests count come from writes.
        /// </summary>
        public override void Delete(string name)
        {
        }
    }

    /// <summary>
    /// Goes through the level manager, not straight to the scene, because the card's text depends
    /// on whether a record was taken up.
    /// </summary>
    [Fact]
    public void A_level_taken_up_again_through_the_manager_says_so_on_its_start_card()
    {
        // The manager gets a frame of its own before it is asked for the level, and two more pass
        // before the card is read.
        World Started()
        {
            var world = World.CreateHeadless(seed: 3);
            worlds.Add(world);
            world.Records = records;
            world.Screen.SetSize(1920, 1080);
            SceneTable.Register(world);
            var manager = Content.Levels.ExampleCatalogue.AddManager(new SceneObject(world, "LevelManager"));
            world.Step(FRAME);
            Assert.True(manager.StartLevel(1));
            world.Step(FRAME);
            world.Step(FRAME);
            return world;
        }

        var first = Started();
        Assert.Equal("关卡 1 开始！", Play.TextOf(first, "LoadingText"));
        // The cover has to be gone before the drag, or the press would not reach the pieces.
        Play.Until(first, () => !first.FindObject("Cover")!.ActiveSelf, what: "the start card to lift");
        DragSomeLoosePiece(first);
        Assert.NotEmpty(BoardSave.List(records, first.Log));
        first.Dispose();

        var again = Started();
        Assert.Equal(LevelPlay.ResumedCard(1), Play.TextOf(again, "LoadingText"));
        // Pins the wording itself; the line above only shows that the card and the method agree.
        Assert.Equal("继续 关卡 1", LevelPlay.ResumedCard(1));
        Play.Until(again, () => !again.FindObject("Cover")!.ActiveSelf, what: "the start card to lift");
    }

    /// <summary>
    /// Tall to wide, wide to tall, and wide to a squarer window. Places that were free in the first
    /// window may be off the screen or under the heads-up in the second, so loose pieces may be
    /// moved but pieces at home may not.
    /// </summary>
    [Theory]
    [InlineData(800, 1000, 1280, 720)]
    [InlineData(1280, 720, 800, 1000)]
    [InlineData(1280, 720, 1024, 768)]
    public void A_level_saved_at_one_window_shape_reopens_at_another_with_every_loose_piece_in_view_and_apart(int w1, int h1, int w2, int h2)
    {
        var first = Open("NormalLevel", width: w1, height: h1);
        // The ids are read as rows of four: id % 4 is the column and id / 4 the row. Pieces 5 and
        // 6 are one step apart and so neighbours; 3 and 4 are 3 + 1 = 4 apart and are not.
        var board = first.Find<PuzzleManager>()!;
        // A loose piece beside a fixed one, so it counts as home when dropped there.
        var piece = board.puzzlePieces.First(p => !p.isFixed && board.puzzlePieces.Any(f => f.isFixed
            && Math.Abs((f.pieceID % 4) - (p.pieceID % 4)) + Math.Abs((f.pieceID / 4) - (p.pieceID / 4)) == 1));
        var from = (Vec2)((UiRect)piece.Transform).Position;
        Drag(first, from, Content.Tests.Scenes.Boards.ScreenAt(piece, piece.correctPosition));
        Assert.True(piece.isInCorrectPosition);
        DragSomeLoosePiece(first);
        // Copied out as values before the world goes, to be compared with the second board in the
        // same order.
        var home = board.puzzlePieces.Where(p => p.isInCorrectPosition || p.isFixed).Select(p => (p.pieceID, p.GetPosition())).ToList();
        first.Dispose();
        worlds.Remove(first);

        var again = Open("NormalLevel", width: w2, height: h2);
        var board2 = again.Find<PuzzleManager>()!;
        again.Step(FRAME);
        Assert.Equal(home, board2.puzzlePieces.Where(p => p.isInCorrectPosition || p.isFixed).Select(p => (p.pieceID, p.GetPosition())));

        // Every loose piece whole on the screen, clear of the heads-up and the board, none over another.
        var plan = again.Find<LevelScreenLayout>()!.Current!;
        // The canvas has its origin in the middle: one of 1920 x 1080 runs from -960 to 960 and
        // from -540 to 540.
        var screen = new Rect(-plan.Canvas * 0.5f, plan.Canvas);
        var loose = board2.puzzlePieces.Where(p => !p.isInCorrectPosition && !p.isFixed)
            .Select(p => (p.pieceID, Area: OnCanvas(plan, (UiRect)p.Transform))).ToList();
        // Without a loose piece the loops below would check nothing and pass.
        Assert.NotEmpty(loose);
        foreach (var (id, area) in loose)
        {
            Assert.True(Within(screen, area), $"piece {id} at {area.x:F0},{area.y:F0} {area.width:F0}x{area.height:F0} is not on the screen {plan.Canvas.x:F0}x{plan.Canvas.y:F0}");
            Assert.DoesNotContain(plan.HeadsUp(), h => Overlaps(h, area));
            Assert.False(Overlaps(area, plan.BoardArea), $"piece {id} lies on the board");
        }

        for (int i = 0; i < loose.Count; i++)
        {
            for (int j = i + 1; j < loose.Count; j++)
            {
                Assert.False(Overlaps(loose[i].Area, loose[j].Area), $"pieces {loose[i].pieceID} and {loose[j].pieceID} overlap");
            }
        }
    }

    /// <summary>
    /// Turns a piece's place relative to the board's centre into a rectangle on the canvas, given
    /// by its lowest corner. At scale 0.5 with the board centred at (100, 0), a piece of 100 x 100
    /// at (200, 100) is 50 x 50 with its corner at (175, 25).
    /// </summary>
    private static Rect OnCanvas(LevelScreen plan, UiRect r)
    {
        var size = r.sizeDelta * plan.Scale;
        return new Rect((r.anchoredPosition * plan.Scale) + plan.BoardCentre - (size * 0.5f), size);
    }

    /// <summary>
    /// Half a unit of slack on each side, so rounding at an edge is not taken for a piece off the
    /// screen.
    /// </summary>
    private static bool Within(Rect outer, Rect inner) =>
        inner.x >= outer.x - 0.5f && inner.y >= outer.y - 0.5f && inner.x + inner.width <= outer.x + outer.width + 0.5f && inner.y + inner.height <= outer.y + outer.height + 0.5f;

    /// <summary>
    /// The shared length must exceed half a unit on both axes; it is negative where the two lie
    /// apart. Spans 0 to 100 and 99.7 to 200 share 0.3, so such neighbours only touch.
    /// </summary>
    private static bool Overlaps(Rect a, Rect b) =>
        MathF.Min(a.x + a.width, b.x + b.width) - MathF.Max(a.x, b.x) > 0.5f && MathF.Min(a.y + a.height, b.y + b.height) - MathF.Max(a.y, b.y) > 0.5f;

    /// <summary>
    /// The store and the screen size are set before the scene loads, since the board is restored
    /// and laid out as the scene starts. The two frames let that finish before a test looks at it.
    /// </summary>
    private World Open(string scene, RecordStore? store = null, int width = 1920, int height = 1080)
    {
        var world = World.CreateHeadless(seed: 3);
        worlds.Add(world);
        world.Records = store ?? records;
        world.Screen.SetSize(width, height);
        SceneTable.Register(world);
        Assert.True(world.Scenes.Load(scene));
        world.Step(FRAME);
        world.Step(FRAME);
        return world;
    }

    /// <summary>
    /// Takes the first loose piece in list order, so repeated calls push the same piece further
    /// until it is home. The press may meet another piece lying over it, so callers ask for fewer
    /// moves than drags.
    /// </summary>
    private static void DragSomeLoosePiece(World world)
    {
        var piece = world.Find<PuzzleManager>()!.puzzlePieces.First(p => !p.isInCorrectPosition);
        var from = (Vec2)((UiRect)piece.Transform).Position;
        Drag(world, from, from + new Vec2(-40f, 30f));
    }

    /// <summary>
    /// One event per frame, as a hand would give them. The short move of 20 first gets the drag
    /// under way before the jump to the target, and the extra frame at the end lets what the drop
    /// set off run before the caller looks.
    /// </summary>
    private static void Drag(World world, Vec2 from, Vec2 to)
    {
        world.Input.QueuePointerDown(from);
        world.Step(FRAME);
        world.Input.QueuePointerMove(from + new Vec2(20f, 0f));
        world.Step(FRAME);
        world.Input.QueuePointerMove(to);
        world.Step(FRAME);
        world.Input.QueuePointerUp(to);
        world.Step(FRAME);
        world.Step(FRAME);
    }
}
