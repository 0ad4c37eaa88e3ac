/*
 * Plays the free-puzzle table scene in a headless world and checks what a player would see, touch
 * and get back from a save. The constructor loads the scene; a test then queues input or calls the
 * table directly, steps frames so that the effect takes place, and compares rectangles, piece
 * positions, label texts, log entries or saved records. Positions come in two measures: screen
 * pixels for pointers and world rectangles, and board units for pieces, with the ScreenOf helpers
 * turning the second into the first. A large board is cut over several frames, so tests that ask
 * for one must wait until the table stops preparing before they look at it.
 */
using Content.Boards;
using Content.Scenes;
using Content.Table;
using Engine;
using Engine.Logging;
using Engine.Render;
using Engine.UI;
using TestSupport;

namespace Content.Tests.Table;

/// <summary>
/// xUnit builds a new instance for each fact and each row of a theory, so the world and the folder
/// below belong to one case. Tests may resize the screen, move the clock or leave saves behind
/// without touching one another.
/// </summary>
public sealed class FreeTableTests : IDisposable
{
    /// <summary>
    /// One simulated frame at 60 a second. Lengths of time in the tests are counted in these: 180
    /// steps make three seconds.
    /// </summary>
    private const float FRAME = 1f / 60f;
    private readonly World world = World.CreateHeadless(seed: 4);
    /// <summary>
    /// A folder of this case's own. Tests that list or name pictures point pictureHome at it, so
    /// that counts such as 40 pictures depend on what the test wrote and not on the machine's own
    /// files.
    /// </summary>
    private readonly string dir = Directory.CreateTempSubdirectory("free-table-").FullName;

    /// <summary>
    /// The order matters: the screen gets its size and the scenes are registered before the load,
    /// and two frames then run before a test looks at the table. Literal screen points in the
    /// tests, such as x = 20 for the left edge or 1920 for the right, rely on the size set here.
    /// </summary>
    public FreeTableTests()
    {
        world.Screen.SetSize(1920, 1080);
        SceneTable.Register(world);
        world.Scenes.Load(FreeTableScene.NAME);
        world.Step(FRAME);
        world.Step(FRAME);
    }

    public void Dispose()
    {
        world.Dispose();
        // Tests leave files and subfolders in here; without the recursive flag, deleting a folder
        // that is not empty throws.
        Directory.Delete(dir, recursive: true);
    }

    /// <summary>
    /// Looks the table up on each read. The table object outlives its boards, so a test may hold it
    /// in a local across NewBoard, but table.Board must be read again after each cut.
    /// </summary>
    private FreeTable Table => world.Find<FreeTable>()!;

    [Theory]
    [InlineData(1920, 1080)]
    [InlineData(1900, 700)]
    [InlineData(800, 1000)]
    [InlineData(1280, 1024)]
    public void The_first_board_shows_whole_between_the_bars_on_any_window_shape(int width, int height)
    {
        // A second world, because the window's shape has to be set before the scene loads and the
        // one from the constructor is already laid out at 1920 x 1080.
        using var shaped = World.CreateHeadless(seed: 4);
        shaped.Screen.SetSize(width, height);
        SceneTable.Register(shaped);
        shaped.Scenes.Load(FreeTableScene.NAME);
        shaped.Step(FRAME);
        shaped.Step(FRAME);
        shaped.UpdateLayout();

        // Screen y grows upward, so the free strip runs from the top edge of the bottom bar (its
        // YMax) to the bottom edge of the top bar (its YMin).
        float below = ((UiRect)shaped.FindObject("BottomBar")!.Transform).WorldRect.YMax;
        float above = ((UiRect)shaped.FindObject("TopBar")!.Transform).WorldRect.YMin;
        var bars = new[] { "TopBar", "BottomBar", "PickButton", "ResumeButton", "TableMenuButton" }.Select(n => ((UiRect)shaped.FindObject(n)!.Transform).WorldRect).ToList();
        // Half a pixel is allowed on each side for rounding in the layout; more than that counts
        // as cut off by the window.
        Assert.All(bars, r => Assert.True(r.XMin >= -0.5f && r.XMax <= width + 0.5f && r.YMin >= -0.5f && r.YMax <= height + 0.5f, r.ToString()));
        var pieces = shaped.Find<FreeTable>()!.Board!.puzzlePieces.Select(p => ((UiRect)p.Transform).WorldRect).ToList();
        Assert.NotEmpty(pieces);
        Assert.All(pieces, r => Assert.True(r.XMin >= -0.5f && r.XMax <= width + 0.5f && r.YMin >= below - 0.5f && r.YMax <= above + 0.5f, $"{r} between {below} and {above}"));
    }

    [Theory]
    [InlineData(false, 48)]
    [InlineData(true, 48)]
    [InlineData(false, 150)]
    [InlineData(true, 150)]
    public void A_new_board_and_a_spread_leave_no_two_loose_pieces_overlapping_and_none_on_the_board(bool spread, int count)
    {
        // One frame is stepped after the cut and Preparing is not waited for, so the counts used
        // here have to be ones that are cut within the call. A count cut in the background would
        // need Ready(table) before the board is read.
        var table = Table;
        table.wish = count;
        table.NewBoard();
        world.Step(FRAME);
        if (spread)
        {
            table.Spread();
            world.Step(FRAME);
        }

        var board = table.Board!;
        var loose = board.puzzlePieces.Where(p => !p.isInCorrectPosition).Select(p => ((UiRect)p.Transform).RectInParent).ToList();
        // A fresh or spread board has no piece at home. Without this check a piece already laid in
        // its slot would drop out of the loose list, and the overlap checks below would pass over
        // it unnoticed.
        Assert.Equal(board.puzzlePieces.Count, loose.Count);
        for (int a = 0; a < loose.Count; a++)
        {
            // Starting at a + 1 tests each pair once and never a piece against itself: 48 pieces
            // make 48 * 47 / 2 = 1128 pairs.
            for (int b = a + 1; b < loose.Count; b++)
            {
                Assert.False(loose[a].Overlaps(loose[b]), $"{loose[a]} and {loose[b]}");
            }
        }

        var size = table.Cut!.Grid.BoardSize;
        // Loose rectangles are measured from the middle of their parent, where the board is
        // centred, so its lower left corner is minus half its size. A board of 800 x 600 would run
        // from (-400, -300) to (400, 300).
        var boardRect = new Engine.Render.Rect(-size.x / 2f, -size.y / 2f, size.x, size.y);
        Assert.DoesNotContain(loose, r => r.Overlaps(boardRect));
    }

    [Fact]
    public void The_edge_view_shows_exactly_the_border_pieces_until_switched_off()
    {
        var table = Table;
        table.ToggleEdges();
        var cut = table.Cut!;
        var shown = table.Board!.puzzlePieces.Where(p => p.Object.ActiveSelf).Select(p => p.pieceID).ToHashSet();
        // Comparing sets catches both mistakes at once: a border piece left hidden and an inner
        // piece left showing. It relies on a piece's pieceID being the Index of its piece in the
        // cut.
        Assert.Equal(cut.Pieces.Where(cut.IsEdge).Select(p => p.Index).ToHashSet(), shown);
        table.ToggleEdges();
        Assert.All(table.Board.puzzlePieces, p => Assert.True(p.Object.ActiveSelf));
    }

    [Theory]
    [InlineData("EdgeButton", Engine.Input.Key.E, false)]
    [InlineData("BoxTopButton", Engine.Input.Key.B, false)]
    [InlineData("GhostButton", Engine.Input.Key.G, true)]
    public void A_switch_of_the_bar_is_lit_exactly_while_it_is_on_whether_tapped_or_keyed(string name, Engine.Input.Key key, bool onAtStart)
    {
        var table = Table;
        // Reads the table's own flag for the button under test. The last arm stands for
        // GhostButton, so a new row in the theory needs an arm of its own or it would be checked
        // against the ghost.
        bool On() => name switch
        {
            "EdgeButton" => table.EdgesOnly,
            "BoxTopButton" => table.BoxTopShown,
            _ => table.GhostShown,
        };
        var face = Play.Named(world, name).GetComponent<UiImage>()!;
        var ink = Play.Named(world, name).Find("Caption")!.GetComponent<TextLabel>()!;
        // Spread is a plain command with no on state, so the colour of its face serves as the
        // unlit colour that a switch must show while it is off.
        var off = Play.Named(world, "SpreadButton").GetComponent<UiImage>()!.color;
        void Shows(bool on)
        {
            Assert.Equal(on, On());
            Assert.Equal(on ? UiBuild.LitFace : off, face.color);
            Assert.Equal(on ? UiBuild.LitInk : Rgba.White, ink.color);
        }

        // Each tap or key press flips the switch once. For the ghost, which starts on, the run is:
        // on, tap off, key on, key off, tap on, then a last tap off before the new board, which
        // must leave it off.
        Shows(onAtStart);
        Play.Tap(world, name);
        Shows(!onAtStart);
        // The release gets a step of its own, so that the next key down arrives as a new press and
        // not as the same one still held.
        world.Input.QueueKeyDown(key);
        world.Step(FRAME);
        world.Input.QueueKeyUp(key);
        world.Step(FRAME);
        Shows(onAtStart);
        world.Input.QueueKeyDown(key);
        world.Step(FRAME);
        world.Input.QueueKeyUp(key);
        world.Step(FRAME);
        Shows(!onAtStart);
        Play.Tap(world, name);
        Shows(onAtStart);

        // A new board keeps the switches as they were, and their look with them.
        Play.Tap(world, name);
        table.NewBoard();
        // A board that is still being replaced may be null or destroyed; the pattern rejects both,
        // and Preparing covers a cut that is not yet placed.
        Play.Until(world, () => table.Board is { IsDestroyed: false } && !table.Preparing, what: "the new board");
        Shows(!onAtStart);
    }

    [Fact]
    public void The_box_top_dragged_aside_stays_where_it_is_put_pans_nothing_and_keeps_between_the_bars_on_a_smaller_window()
    {
        var table = Table;
        world.Input.QueueKeyDown(Engine.Input.Key.B);
        world.Step(FRAME);
        world.Input.QueueKeyUp(Engine.Input.Key.B);
        world.Step(FRAME);
        Assert.True(table.BoxTopShown);
        // Where the table lies before the drag. If the drag on the box top also reached the table,
        // the view would pan and this position would change.
        var table0 = world.Find<TableCamera>()!.table!.anchoredPosition;
        var put = new Vec2(320f, 700f);

        Play.Drag(world, "BoxTop", put, moves: 6);
        Assert.True(Vec2.Distance(put, Play.At(world, "BoxTop")) < 1f, $"at {Play.At(world, "BoxTop")}");
        Assert.Equal(table0, world.Find<TableCamera>()!.table!.anchoredPosition);

        // Hidden and shown again, or after a new board, it is where the player left it.
        Play.Tap(world, "BoxTopButton");
        // Two taps leave the switch as it was but hide and show the picture in between, which is
        // where a remembered place could be lost.
        Play.Tap(world, "BoxTopButton");
        table.NewBoard();
        world.Step(FRAME);
        Assert.True(Vec2.Distance(put, Play.At(world, "BoxTop")) < 1f, $"at {Play.At(world, "BoxTop")}");

        // Dragged to the far corner of a big window, then the window shrinks: it comes back whole between the bars.
        Play.Drag(world, "BoxTop", new Vec2(1900f, 1060f), moves: 6);
        world.Screen.SetSize(1024, 768);
        world.Step(FRAME);
        world.Step(FRAME);
        var hud = world.Find<TableHud>()!;
        var units = hud.Units;
        var r = Play.Named(world, "BoxTop").GetComponent<UiRect>()!.RectInParent;
        // The rectangle is in the canvas's units, measured from the middle, and not in pixels;
        // hud.Units gives the size of the canvas after the resize. With 1000 units across, x must
        // lie from -500 to 500.
        Assert.True(r.x >= (-units.x / 2f) - 0.01f && r.x + r.width <= (units.x / 2f) + 0.01f, $"x {r.x} w {r.width} of {units.x}");
        // Upright, the free range is narrower than the canvas: the bottom bar's height is added to
        // the lower edge and the top bar's height taken from the upper one.
        Assert.True(r.y >= (-units.y / 2f) + hud.BottomHeight - 0.01f && r.y + r.height <= (units.y / 2f) - hud.TopHeight + 0.01f, $"y {r.y} h {r.height} of {units.y}");
    }

    [Fact]
    public void What_the_view_fits_follows_a_piece_dropped_past_it_and_the_edge_view()
    {
        var table = Table;
        var camera = world.Find<TableCamera>()!;
        var cut = table.Cut!;
        var board = table.Board!;
        // Tests the piece's position with one unit to spare on each side, not its whole outline. A
        // position at x = 10 needs content reaching from 9 or less to 11 or more.
        bool Holds(Rect content, PuzzlePiece p) =>
            p.GetPosition().x - 1f >= content.XMin && p.GetPosition().x + 1f <= content.XMax && p.GetPosition().y - 1f >= content.YMin && p.GetPosition().y + 1f <= content.YMax;

        // An inner piece taken to the left edge of the view: the view scrolls while it is held there.
        var inner = board.puzzlePieces.First(p => !cut.IsEdge(cut.Pieces[p.pieceID]));
        var before = camera.content;
        // The end point is given twice so that the pointer stays at the left edge for a further
        // move, giving the view time to scroll under the held piece and carry it past the old
        // content.
        Play.DragAlong(world, Play.ScreenPointOf(inner.Object), new Vec2(40f, 500f), new Vec2(20f, 500f), new Vec2(20f, 500f));
        world.Step(FRAME);
        // Confirms that the drag really took the piece out of the earlier content. Otherwise the
        // checks that follow would hold even if the content had never grown.
        Assert.True(inner.GetPosition().x < before.XMin, $"{inner.GetPosition()} inside {before}");
        Assert.True(Holds(camera.content, inner), $"{inner.GetPosition()} outside {camera.content}");
        Assert.All(board.puzzlePieces, p => Assert.True(Holds(camera.content, p), p.Name));

        // Fitting now shows it.
        table.Fit();
        world.UpdateLayout();
        var r = ((UiRect)inner.Transform).WorldRect;
        Assert.True(r.XMin >= 0f && r.XMax <= 1920f, r.ToString());

        // The edge view fits the border pieces alone, the hidden piece out there left out; all again takes it back.
        table.ToggleEdges();
        // The inner piece is hidden now and lies outside what is left, so content that still held
        // it would show that hidden pieces are being counted.
        Assert.False(Holds(camera.content, inner), camera.content.ToString());
        Assert.All(board.puzzlePieces.Where(p => p.Object.ActiveSelf), p => Assert.True(Holds(camera.content, p), p.Name));
        table.ToggleEdges();
        Assert.True(Holds(camera.content, inner));
    }

    [Fact]
    public void A_big_board_is_cut_off_the_frame_with_its_progress_shown_and_the_board_in_play_kept_until_it_is_ready()
    {
        var table = Table;
        var board = table.Board;
        var panel = world.FindObject("Preparing")!;
        var fill = (UiRect)world.FindObject("ProgressFill")!.Transform;
        table.wish = 300;

        // NewBoard answers true when a cut was started. While one is under way it answers false
        // and only sets a message, as the second call below shows.
        Assert.True(table.NewBoard());
        Assert.True(table.Preparing);
        Assert.True(panel.ActiveSelf);
        Assert.Contains("300 块", panel.Children.Single(c => c.Name == "PreparingText").GetComponent<TextLabel>()!.text);
        // The old board has to stay in play during the cut, so the new one may replace it only
        // once it is complete.
        Assert.Same(board, table.Board);

        // Nothing else starts meanwhile: the picture in use stays as it is.
        Assert.False(table.NewBoard());
        Assert.Contains("请稍候", table.Message);

        var shares = new List<float>();
        // The cut runs in real time while frames are simulated, so each round sleeps a millisecond
        // to let it get on. The limit of 3000 rounds turns a cut that never ends into a failed
        // assertion instead of a hung test.
        for (int frames = 0; table.Preparing && frames < 3000; frames++)
        {
            shares.Add(fill.sizeDelta.x);
            Thread.Sleep(1);
            world.Step(FRAME);
        }

        world.Step(FRAME);
        Assert.False(table.Preparing);
        Assert.False(panel.ActiveSelf);
        Assert.NotSame(board, table.Board);
        Assert.Equal(table.Grid.Count, table.Board!.puzzlePieces.Count);
        // The wish is a target and not a promise: the pieces must fill a grid of whole rows and
        // columns, so the count may differ from 300, but not by falling under 250.
        Assert.True(table.Grid.Count >= 250, table.Grid.ToString());
        Assert.Equal("已归位 0 / " + table.Grid.Count, world.FindObject("Progress")!.GetComponent<TextLabel>()!.text);
        // The widths were noted in the order the frames ran, so being equal to their sorted copy
        // means that the bar never moved back. Equal neighbours are allowed, as when no progress
        // came between two frames.
        Assert.Equal(shares.Order(), shares);
        Assert.All(shares, w => Assert.InRange(w, 1f, 800f));
    }

    [Theory]
    [InlineData("broken.jpg", "open", "不是可用的图片")]
    [InlineData("missing.png", "drop", "文件不存在")]
    [InlineData("folder", "open", "folder 是文件夹，不是图片文件")]
    [InlineData("folder", "drop", "folder 是文件夹，不是图片文件")]
    [InlineData("folder/", "typed", "folder 是文件夹，不是图片文件")]
    public void A_bad_picture_says_so_once_and_the_board_in_play_stays(string file, string how, string says)
    {
        var table = Table;
        table.pictureHome = dir;
        var board = table.Board;
        var before = table.PicturePath;
        var path = Path.Combine(dir, file);
        // Covers both "folder" and "folder/". For missing.png neither branch runs, which is what
        // makes it missing.
        if (file.StartsWith("folder", StringComparison.Ordinal))
        {
            Directory.CreateDirectory(path);
        }
        else if (file == "broken.jpg")
        {
            File.WriteAllText(path, "no picture here");
        }

        // Warnings already logged before the attempt are counted here and skipped below, so the
        // single one found must come from this picture.
        int warnings = world.Memory!.Entries.Count(e => e.Level == LogLevel.Warning);
        switch (how)
        {
            case "open":
                // As --picture hands it over.
                Assert.False(table.OpenPicture(path));
                break;
            case "drop":
                world.Input.QueueFileDrop(path);
                world.Step(FRAME);
                break;
            case "typed":
                // Only the bare name is typed, not the full path, so it is found through
                // pictureHome, which was set to the test's folder above. The picker must repeat
                // the table's message word for word.
                OpenPicker();
                Play.Tap(world, "PathBox");
                world.Input.QueueText(file);
                world.Input.QueueTextKey(Engine.Input.Key.Enter);
                world.Step(FRAME);
                Assert.Equal(table.Message, Play.TextOf(world, "PickerMessage"));
                break;
        }

        world.Step(FRAME);
        Assert.Same(board, table.Board);
        Assert.Equal(before, table.PicturePath);
        // Assert.Single fails on none as well as on two, so a path that warns both while opening
        // and while reporting would be caught.
        var warning = Assert.Single(world.Memory.Entries.Where(e => e.Level == LogLevel.Warning).Skip(warnings));
        Assert.Contains(says, table.Message);
        Assert.Equal("[自由拼图] " + table.Message, warning.Message);
        Assert.Equal(table.Message, Play.TextOf(world, "Message"));
        Assert.DoesNotContain('\n', table.Message);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_picture_given_at_start_is_the_only_board_cut_and_a_bad_one_leaves_a_generated_board_with_its_message(bool good)
    {
        var path = Path.Combine(dir, "given.png");
        // The bad file keeps its .png name but holds plain text, so only reading its contents can
        // tell it from a picture.
        File.WriteAllBytes(path, good ? Pictures.PictureFixtures.Encode(SkiaSharp.SKEncodedImageFormat.Png, 400, 300) : "no picture"u8.ToArray());
        using var started = World.CreateHeadless(seed: 4);
        started.Screen.SetSize(1280, 720);
        SceneTable.Register(started);
        // The request has to be left in the world before the scene loads, as the table takes it up
        // while starting. That it was used up is checked below by finding no BoardRequest any
        // more.
        BoardRequest.LeavePicture(started, path);
        started.Scenes.Load(FreeTableScene.NAME);
        started.Step(FRAME);
        started.Step(FRAME);

        var table = started.Find<FreeTable>()!;
        // Each cut leaves one log line with this prefix and this word. A single line shows that
        // the table did not first cut a generated board and then replace it with the picture
        // given.
        var cuts = started.Memory!.Entries.Where(e => e.Message.StartsWith("[自由拼图] ", StringComparison.Ordinal) && e.Message.Contains("切块 ", StringComparison.Ordinal)).ToList();
        Assert.Single(cuts);
        Assert.NotNull(table.Board);
        Assert.Null(started.Find<BoardRequest>());
        if (good)
        {
            Assert.Equal(Path.GetFullPath(path), table.PicturePath);
            Assert.Equal("新拼图: given.png", Play.TextOf(started, "Message"));
        }
        else
        {
            Assert.StartsWith(FreeTable.GENERATED, table.PicturePath, StringComparison.Ordinal);
            Assert.Contains("given.png", table.Message);
            Assert.Equal(table.Message, Play.TextOf(started, "Message"));
            Assert.Single(started.Memory.Entries, e => e.Level == LogLevel.Warning && e.Message == "[自由拼图] " + table.Message);
        }
    }

    /// <summary>
    /// Three wide windows and one tall one. The row of 800 x 1000 is the one that reaches the check
    /// for windows higher than wide, so that check goes idle if it is taken out.
    /// </summary>
    public static TheoryData<int, int> Shapes() => new()
    {
        { 1920, 1080 },
        { 1280, 720 },
        { 1024, 768 },
        { 800, 1000 },
    };

    [Theory]
    [MemberData(nameof(Shapes))]
    public void With_fifteen_pictures_every_thumbnail_and_name_lies_in_the_picker_clear_of_the_close_button_and_the_path_box(int width, int height)
    {
        // Here the window changes after the scene was loaded at 1920 x 1080, so the layout has to
        // follow a resize and not only start out right.
        world.Screen.SetSize(width, height);
        world.Step(FRAME);
        var table = Table;
        table.pictureHome = dir;
        Directory.CreateDirectory(Path.Combine(dir, "Pictures"));
        var png = Pictures.PictureFixtures.Encode(SkiaSharp.SKEncodedImageFormat.Png, 300, 200);
        for (int i = 0; i < 15; i++)
        {
            File.WriteAllBytes(Path.Combine(dir, "Pictures", $"picture-with-a-long-name-{i:00}.png"), png);
        }

        OpenPicker();
        world.UpdateLayout();

        Rect RectOf(string name) => ((UiRect)world.FindObject(name)!.Transform).WorldRect;
        var panel = RectOf("Picker");
        // The order counts: the next line takes entries 0, 1 and 2 to be the close button, the
        // path box and its open button.
        var fixedParts = new[] { "ClosePicker", "PathBox", "OpenPath", "PickerMessage", "Heading", "PreviousPage", "PickerPage", "NextPage" }.Select(RectOf).ToList();
        Assert.False(fixedParts[0].Overlaps(fixedParts[1]) || fixedParts[0].Overlaps(fixedParts[2]), "close button over the path box");
        var grid = Enumerable.Range(0, 15).SelectMany(i => new[] { "Pick_" + i, "PickName_" + i }).ToList();
        foreach (var name in grid)
        {
            var r = RectOf(name);
            Assert.True(r.XMin >= panel.XMin && r.XMax <= panel.XMax && r.YMin >= panel.YMin && r.YMax <= panel.YMax, $"{name} {r} outside {panel}");
            Assert.All(fixedParts, f => Assert.False(r.Overlaps(f), $"{name} {r} over {f}"));
            // Thirty rectangles, a thumbnail and a name for each of 15 pictures, are each held
            // against the other 29. The name itself is filtered out, since a rectangle overlaps
            // itself.
            Assert.All(grid.Where(n => n != name), n => Assert.False(r.Overlaps(RectOf(n)), $"{name} over {n}"));
        }

        Assert.True(panel.XMin >= 0f && panel.XMax <= width && panel.YMin >= 0f && panel.YMax <= height, $"picker {panel} off a {width} x {height} screen");
        AssertReadable("Picker", width, height);

        // A tall window's picker grows down it rather than keeping to a band across the middle.
        if (height > width)
        {
            // On the 800 x 1000 window the picker must be more than 600 pixels high.
            Assert.True(panel.height > height * 0.6f, "picker " + panel.height + " of " + height);
        }
    }

    [Theory]
    [MemberData(nameof(Shapes))]
    public void The_bars_and_the_list_of_boards_are_readable_and_whole_on_every_window_shape(int width, int height)
    {
        world.Screen.SetSize(width, height);
        world.Step(FRAME);
        world.Step(FRAME);
        world.UpdateLayout();
        Rect RectOf(string name) => ((UiRect)world.FindObject(name)!.Transform).WorldRect;
        var commands = new[] { "PickButton", "Fewer", "Grid", "More", "CutButton", "SpreadButton", "EdgeButton", "BoxTopButton", "GhostButton", "FitButton", "ResumeButton", "TableMenuButton" };
        var top = RectOf("TopBar");
        foreach (var name in commands)
        {
            var r = RectOf(name);
            Assert.True(r.XMin >= 0f && r.XMax <= width && r.YMin >= top.YMin - 0.5f && r.YMax <= top.YMax + 0.5f, $"{name} {r} outside the bar {top}");
            // The grid label is left out on both sides of the comparison, so it may touch its
            // neighbours; it must still lie within the bar like the rest.
            Assert.All(commands.Where(n => n != name && n != "Grid" && name != "Grid"), n => Assert.False(r.Overlaps(RectOf(n)), $"{name} over {n}"));
        }

        var bottom = RectOf("BottomBar");
        foreach (var name in new[] { "Progress", "Message" })
        {
            var r = RectOf(name);
            Assert.True(r.XMin >= -0.5f && r.XMax <= width + 0.5f && r.YMin >= bottom.YMin - 0.5f && r.YMax <= bottom.YMax + 0.5f, $"{name} {r} outside {bottom}");
        }

        Assert.False(RectOf("Progress").Overlaps(RectOf("Message")), "the count over the message");
        AssertReadable("TopStrip", width, height);
        AssertReadable("BottomStrip", width, height);

        // The pieces still lie between the bars, whatever their height.
        var pieces = Table.Board!.puzzlePieces.Select(p => ((UiRect)p.Transform).WorldRect).ToList();
        Assert.All(pieces, r => Assert.True(r.YMin >= bottom.YMax - 0.5f && r.YMax <= top.YMin + 0.5f, $"{r} between {bottom.YMax} and {top.YMin}"));

        for (int i = 0; i < 3; i++)
        {
            // Twelve pieces in 4 columns and 3 rows need an x and a y each, hence 24 floats. The
            // long title is there to strain the width of the rows in the list.
            var save = new BoardSave { kind = BoardSave.FREE, title = "一张很长名字的图片 " + i, picturePath = FreeTable.GENERATED + i, columns = 4, rows = 3, seed = 1, positions = new float[24].ToList() };
            world.Records.Write("free-list-" + i, Engine.Persistence.JsonRecords.ToJson(save));
        }

        Play.Tap(world, "ResumeButton");
        world.UpdateLayout();
        var panel = RectOf("ResumeList");
        Assert.True(panel.XMin >= 0f && panel.XMax <= width && panel.YMin >= 0f && panel.YMax <= height, $"list {panel} off the screen");
        // The board in play has not been moved, so it has no save of its own, and the first row is
        // one of the three written above. Such a row carries a remove control.
        Assert.True(world.FindObject("Remove_0") is { ActiveInHierarchy: true }, "a row with its remove control");
        // Rows are numbered without gaps from 0, so the loop ends at the first number that has no
        // row.
        for (int i = 0; world.FindObject("Resume_" + i) is { } row; i++)
        {
            var r = RectOf("Resume_" + i);
            Assert.True(r.XMin >= panel.XMin && r.XMax <= panel.XMax, $"row {i} {r} outside {panel}");
            if (world.FindObject("Remove_" + i) is not null)
            {
                Assert.False(r.Overlaps(RectOf("Remove_" + i)), "row " + i + " over its remove control");
                Assert.True(RectOf("Remove_" + i).XMax <= panel.XMax, "remove control " + i + " outside the list");
            }
        }

        AssertReadable("ResumeList", width, height);
    }

    /// <summary>Every text shown under <paramref name="root"/> is at least 14 pixels high on the screen.</summary>
    private void AssertReadable(string root, int width, int height)
    {
        // Font sizes are in canvas units, and the scaler gives the pixels to a unit for this
        // window. At a scale of 0.7 a size of 20 gives exactly 14 pixels and passes, while 19
        // gives 13.3 and fails.
        float scale = world.FindObject("Hud")!.GetComponent<CanvasScaler>()!.ScaleFor(width, height);
        var labels = world.FindObject(root)!.GetComponentsInChildren<TextLabel>().Where(l => l.Object.ActiveInHierarchy && l.text.Length > 0).ToList();
        // Without this an empty strip would pass, because Assert.All accepts an empty list.
        Assert.NotEmpty(labels);
        Assert.All(labels, l => Assert.True(l.fontSize * scale >= 14f, $"{l.Object.Name} \"{l.text}\" {l.fontSize * scale:F1} px at {width} x {height}"));
    }

    /// <summary>Taps 选图 and waits until the folders are listed and the page's thumbnails are up.</summary>
    private PickerPages OpenPicker()
    {
        Play.Tap(world, "PickButton");
        var pages = world.Find<PickerPages>()!;
        // The tap only starts the work. Names and thumbnails read before Loading turns false could
        // be missing or belong to an unfinished page.
        Play.AwaitWork(world, () => !pages.Loading, what: "the picker's page");
        return pages;
    }

    /// <summary>
    /// Goes through the slots of one page in order and skips those missing or hidden, so a short
    /// page gives a short list: the last of 40 pictures' three pages yields 10 names.
    /// </summary>
    private List<string> NamesShown() =>
        Enumerable.Range(0, PicturePicker.PER_PAGE).Select(i => world.FindObject("PickName_" + i)).Where(o => o is { ActiveInHierarchy: true })
            .Select(o => o!.GetComponent<TextLabel>()!.text).ToList();

    [Fact]
    public void Paging_through_the_picker_reaches_every_picture_of_its_folders_once_and_no_file_that_is_not_one()
    {
        var table = Table;
        table.pictureHome = dir;
        var png = Pictures.PictureFixtures.Encode(SkiaSharp.SKEncodedImageFormat.Png, 60, 40);
        var pictures = new List<string>();
        var paths = new Dictionary<string, string>();
        for (int i = 0; i < 40; i++)
        {
            // Newest first: picture 39 leads the first page. A few live in the home folder itself.
            var name = Text.Format("photo-{0:00}.png", i);
            // Every seventh picture, six of the 40 in all (0, 7, 14, 21, 28 and 35), goes into the
            // home folder and the other 34 into Pictures, so the two folders have to be merged
            // into one order.
            var path = Path.Combine(dir, i % 7 == 0 ? string.Empty : "Pictures", name);
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            File.WriteAllBytes(path, png);
            // Set after the bytes are written, since writing stamps the file with the current
            // time. An hour between files makes the order by age certain, and inserting at the
            // front of the list keeps the expected names newest first.
            File.SetLastWriteTimeUtc(path, new DateTime(2026, 1, 1, 0, 0, 0, DateTimeKind.Utc).AddHours(i));
            pictures.Insert(0, name);
            paths[name] = path;
        }

        // Four files that must not be counted: a text file, text under a picture's name, an empty
        // file and a GIF. The 40 in the page lines below shows that none of them slipped in.
        File.WriteAllText(Path.Combine(dir, "Pictures", "notes.txt"), "not a picture");
        File.WriteAllText(Path.Combine(dir, "Pictures", "fake.png"), "not a picture either");
        File.WriteAllBytes(Path.Combine(dir, "empty.jpg"), []);
        File.WriteAllBytes(Path.Combine(dir, "Pictures", "anim.gif"), Pictures.PictureFixtures.GIF);

        var pages = OpenPicker();
        var seen = new List<string>();
        var lines = new List<string>();
        // Each page is read before the tap that leaves it. The third tap is made on the last page
        // already and must change nothing, which the check of the page number after the loop
        // confirms.
        for (int page = 0; page < 3; page++)
        {
            lines.Add(Play.TextOf(world, "PickerPage"));
            seen.AddRange(NamesShown());
            Play.Tap(world, "NextPage");
            Play.AwaitWork(world, () => !pages.Loading, what: "the next page");
        }

        Assert.Equal(pictures, seen);
        Assert.Equal(["第 1 / 3 页 · 40 张图片", "第 2 / 3 页 · 40 张图片", "第 3 / 3 页 · 40 张图片"], lines);

        // Past the last page the last stays; back one page shows the second again.
        Assert.Equal(2, pages.Page);
        // Page counts from 0 while the text shown counts from 1, so page 2 is the third and starts
        // at 2 * 15 = 30, leaving 10 names.
        Assert.Equal(pictures[30..], NamesShown());
        Play.Tap(world, "PreviousPage");
        Play.AwaitWork(world, () => !pages.Loading, what: "the page before");
        Assert.Equal(pictures[15..30], NamesShown());
        // Thumbnails of pages left behind must be gone, or the live ones would pile up beyond the
        // 15 of the page on show.
        Assert.Equal(15, world.FindObject("Picker")!.Children.Count(c => c.Name.StartsWith("Pick_", StringComparison.Ordinal) && !c.IsDestroyed));

        // A thumbnail of a later page opens its own picture.
        Play.Tap(world, "NextPage");
        Play.AwaitWork(world, () => !pages.Loading, what: "the last page");
        // Slot 9 of the third page is picture 30 + 9 = 39 in the list. That is photo-00.png, the
        // oldest, which lies in the home folder; a slot number used without the page's offset
        // would open another file.
        Play.Tap(world, "Pick_9");
        Assert.Equal(paths[pictures[39]], table.PicturePath);
        Assert.False(world.FindObject("Picker")!.ActiveSelf);
    }

    /// <summary>
    /// The hour decides where the unusable files fall among the 20 good ones, dated hours 0 to 19.
    /// At 100.5 they lead the first page, at 12.5 they fall inside it, at 3.5 inside the second
    /// page, which holds hours 4 to 0, and at -1 they come after the last picture.
    /// </summary>
    [Theory]
    [InlineData(100.5)]
    [InlineData(12.5)]
    [InlineData(3.5)]
    [InlineData(-1.0)]
    public void The_picker_counts_and_pages_only_the_pictures_it_can_show(double badHour)
    {
        var table = Table;
        table.pictureHome = dir;
        var folder = Path.Combine(dir, "Pictures");
        Directory.CreateDirectory(folder);
        var start = new DateTime(2026, 1, 1, 0, 0, 0, DateTimeKind.Utc);
        var png = Pictures.PictureFixtures.Encode(SkiaSharp.SKEncodedImageFormat.Png, 60, 40);
        var pictures = new List<string>();
        for (int i = 0; i < 20; i++)
        {
            var name = Text.Format("photo-{0:00}.png", i);
            File.WriteAllBytes(Path.Combine(folder, name), png);
            File.SetLastWriteTimeUtc(Path.Combine(folder, name), start.AddHours(i));
            pictures.Insert(0, name);
        }

        // Each begins as a picture; none opens as one: cut short, or claiming 30000 x 30000.
        var jpeg = Pictures.PictureFixtures.Encode(SkiaSharp.SKEncodedImageFormat.Jpeg, 200, 150);
        var bad = new Dictionary<string, byte[]>
        {
            ["cut.jpg"] = jpeg[..(jpeg.Length / 2)],
            ["huge.jpg"] = Pictures.PictureFixtures.JpegClaiming(30000, 30000),
            ["huge.bmp"] = Pictures.PictureFixtures.Bmp(4, 4, 30000, 30000),
        };
        foreach (var (name, bytes) in bad)
        {
            File.WriteAllBytes(Path.Combine(folder, name), bytes);
            File.SetLastWriteTimeUtc(Path.Combine(folder, name), start.AddHours(badHour));
        }

        var pages = OpenPicker();
        // Both are read before the next page is opened, since its names and page line take the
        // place of these.
        var first = NamesShown();
        var firstLine = Play.TextOf(world, "PickerPage");
        Play.Tap(world, "NextPage");
        Play.AwaitWork(world, () => !pages.Loading, what: "the next page");

        Assert.Equal("第 1 / 2 页 · 20 张图片", firstLine);
        Assert.Equal("第 2 / 2 页 · 20 张图片", Play.TextOf(world, "PickerPage"));
        Assert.Equal(pictures[..15], first);
        Assert.Equal(pictures[15..], NamesShown());
        // There are 23 files in the folder; the three that cannot be opened have to leave the list
        // itself and not just be blank on the page, or the count and the paging would be off.
        Assert.Equal(20, pages.Files!.Count);
    }

    [Fact]
    public void A_path_typed_in_the_picker_opens_that_picture_and_a_bad_one_is_said_in_the_picker()
    {
        var table = Table;
        table.pictureHome = dir;
        Directory.CreateDirectory(Path.Combine(dir, "Pictures"));
        var mine = Path.Combine(dir, "Pictures", "mine.png");
        File.WriteAllBytes(mine, Pictures.PictureFixtures.Encode(SkiaSharp.SKEncodedImageFormat.Png, 300, 200));
        var board = table.Board;

        OpenPicker();
        Assert.True(world.FindObject("Picker")!.ActiveSelf);
        Assert.NotNull(Play.Named(world, "Pick_0"));

        // Typed keys belong to the box: the "e" of the name does not switch the edge view.
        Play.Tap(world, "PathBox");
        world.Input.QueueText("nowhere.png");
        // A real keyboard sends both a key press and text, so the press of E is queued beside the
        // typed name. The Enter sent as a text key is what hands the path over.
        world.Input.QueueKeyDown(Engine.Input.Key.E);
        world.Input.QueueTextKey(Engine.Input.Key.Enter);
        world.Step(FRAME);
        world.Input.QueueKeyUp(Engine.Input.Key.E);
        world.Step(FRAME);

        Assert.False(table.EdgesOnly);
        Assert.Same(board, table.Board);
        Assert.True(world.FindObject("Picker")!.ActiveSelf);
        Assert.Contains("nowhere.png", world.FindObject("PickerMessage")!.GetComponent<TextLabel>()!.text);

        Play.Tap(world, "PathBox");
        // The rejected path is still in the box, so it is rubbed out letter by letter, 11 times,
        // before the next one is typed. Otherwise the two would run together.
        for (int i = 0; i < "nowhere.png".Length; i++)
        {
            world.Input.QueueTextKey(Engine.Input.Key.Backspace);
        }

        // The tilde has to lead to pictureHome, not to the account's real home folder, for the
        // path to match the file made above. This time the button opens it, where the first try
        // used Enter.
        world.Input.QueueText("~/Pictures/mine.png");
        world.Step(FRAME);
        Play.Tap(world, "OpenPath");
        world.Step(FRAME);

        Assert.Equal(mine, table.PicturePath);
        Assert.NotSame(board, table.Board);
        Assert.False(world.FindObject("Picker")!.ActiveSelf);
    }

    [Theory]
    [InlineData(48, "tap")]
    [InlineData(48, "drag, tap")]
    [InlineData(48, "drag, then cut with no press")]
    [InlineData(300, "drag, then cut with no press")]
    public void A_board_cut_again_lets_every_picture_of_the_old_one_go_the_piece_dragged_last_too(int count, string how)
    {
        var table = Table;
        // For 48 the board cut when the scene started is used as it is. Another count needs a cut
        // of its own first, with a wait, so that the pictures gathered below belong to that board.
        if (count != 48)
        {
            table.wish = count;
            table.NewBoard();
            Ready(table);
        }

        // A picture dropped on the window or opened from the command line cuts with no press between.
        var (textures, pixels, board, from) = PicturesOf(table);
        if (how.StartsWith("drag", StringComparison.Ordinal))
        {
            Play.DragAlong(world, from, from + new Vec2(40f, 20f), from + new Vec2(90f, 30f));
        }

        if (how.EndsWith("tap", StringComparison.Ordinal))
        {
            Play.Tap(world, "CutButton");
        }
        else
        {
            Assert.True(table.NewBoard());
        }

        // The old board stays in play until the new one is placed, so collecting garbage any
        // earlier would find it still in use.
        Ready(table);
        GC.Collect();

        // Two separate promises: the texture was destroyed and gave up its pixels, and, in the
        // next lines, nothing else still reaches the board or the pixel data.
        Assert.All(textures, t => Assert.True(t.IsDestroyed && t.PixelsReleased, t.Name));
        Assert.False(board.IsAlive);
        Assert.Equal(0, pixels.Count(p => p.IsAlive));
        Assert.Equal(table.Grid.Count, table.Board!.puzzlePieces.Count);
        // The ghost and the box top must share one reduced texture, its longer side no more than
        // GHOST_SIDE, so that the full picture need not be kept in memory for either.
        var ghost = world.FindObject("Ghost")!.GetComponent<UiImage>()!.picture!.Texture;
        Assert.True(Math.Max(ghost.Width, ghost.Height) <= FreeTable.GHOST_SIDE, $"{ghost.Width} x {ghost.Height}");
        Assert.Same(ghost, world.FindObject("BoxTop")!.GetComponent<UiImage>()!.picture!.Texture);
    }

    /// <summary>Steps until the board being cut off the frame is placed, and once more.</summary>
    private void Ready(FreeTable table)
    {
        // Leaves at once when no cut is running, so it also serves boards that were cut within the
        // call. The limit keeps a cut that never ends from hanging the test.
        for (int frames = 0; table.Preparing && frames < 3000; frames++)
        {
            Thread.Sleep(1);
            world.Step(FRAME);
        }

        world.Step(FRAME);
    }

    // Out of line, so no slot of the test's own frame keeps the old board alive.
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    private static (List<Texture> Textures, List<WeakReference> Pixels, WeakReference Board, Vec2 Piece) PicturesOf(FreeTable table)
    {
        // Searches from the board's parent and passes true to include hidden objects, then drops
        // repeats. The count checked next is one texture for each piece and one more, so a picture
        // added beside the pieces would change it.
        var textures = table.Board!.Object.Parent!.GetComponentsInChildren<UiImage>(true).Select(i => i.picture?.Texture).OfType<Texture>().Distinct().ToList();
        Assert.Equal(table.Board.puzzlePieces.Count + 1, textures.Count);
        var piece = (Vec2)((UiRect)table.Board.puzzlePieces[3].Transform).Position;
        // A weak reference does not keep its target alive. Wrapping the pixels and the board
        // before returning leaves the caller with no strong hold on them.
        return (textures, textures.Select(t => new WeakReference(t.Pixels)).ToList(), new WeakReference(table.Board), piece);
    }

    [Fact]
    public void A_free_board_is_kept_after_a_move_and_resumes_as_it_was()
    {
        var table = Table;
        var piece = table.Board!.puzzlePieces[5];
        var from = (Vec2)((UiRect)piece.Transform).Position;
        // Sent as raw pointer events with a frame after each, so the press, the drag and the drop
        // are seen one after another and the save follows from the drop alone.
        world.Input.QueuePointerDown(from);
        world.Step(FRAME);
        world.Input.QueuePointerMove(from + new Vec2(30f, 0f));
        world.Step(FRAME);
        world.Input.QueuePointerMove(from + new Vec2(80f, 40f));
        world.Step(FRAME);
        world.Input.QueuePointerUp(from + new Vec2(80f, 40f));
        world.Step(FRAME);
        world.Step(FRAME);
        var moved = table.Board.puzzlePieces.Select(p => p.GetPosition()).ToList();

        var (name, save) = Assert.Single(BoardSave.List(world.Records, world.Log));
        Assert.Equal(BoardSave.FREE, save.kind);
        // Cuts another board first, so that Resume has to put the pieces back from the record and
        // cannot pass by leaving the moved board where it is.
        table.NewBoard();
        world.Step(FRAME);
        Assert.True(table.Resume(name));
        world.Step(FRAME);
        Assert.Equal(moved, table.Board!.puzzlePieces.Select(p => p.GetPosition()).ToList());

        // What the view fits is where the pieces were put back, not where the cut first spread them.
        var content = world.Find<TableCamera>()!.content;
        Assert.All(moved, p => Assert.True(p.x >= content.XMin && p.x <= content.XMax && p.y >= content.YMin && p.y <= content.YMax, $"{p} outside {content}"));
    }

    [Fact]
    public void The_table_list_offers_to_remove_every_board_in_progress_but_the_one_in_play()
    {
        var table = Table;
        // Reads table.Board anew on each call, so the second call moves a piece of the second
        // board. A move is needed because a board gets its record only once something was dropped.
        void Move()
        {
            var piece = table.Board!.puzzlePieces[5];
            var from = Play.ScreenPointOf(piece.Object);
            Play.DragAlong(world, from, from + new Vec2(60f, 40f));
            world.Step(FRAME);
        }

        Move();
        string first = table.Keeper!.recordName;
        ((FixedClock)world.Clock).Now += TimeSpan.FromMinutes(1);
        // The clock of the test world stands still unless moved, and the line above moved it on by
        // a minute. Without that both saves would bear the same time, and newest first would not
        // settle which row is which.
        table.NewBoard();
        world.Step(FRAME);
        Move();
        string second = table.Keeper!.recordName;
        Assert.NotEqual(first, second);

        // Newest first: the board in play heads the list without a remove control.
        Play.Tap(world, "ResumeButton");
        // Row 0 is the second board, now in play and therefore not removable, so the first board
        // is row 1. Taking it away must leave the list open with a single row.
        Assert.Null(world.FindObject("Remove_0"));
        Play.Tap(world, "Remove_1");
        Play.Tap(world, "ConfirmRemoveButton");
        Assert.Equal([second], BoardSave.List(world.Records, world.Log).Select(b => b.Name));
        Assert.True(world.FindObject("ResumeList")!.ActiveSelf);
        Assert.Null(world.FindObject("Resume_1"));
        Assert.Same(table.Board, world.Find<FreeTable>()!.Board);
    }

    /// <summary>Where a point of the pieces' board shows on screen, at the table's zoom as it is now.</summary>
    private Vec2 ScreenOf(PuzzlePiece piece, Vec2 boardPoint)
    {
        // Works from the container of the pieces: k is its shown width over its width in board
        // units. Shown 1500 wide for 1000 units, k is 1.5, and a board point 20 right of the
        // middle lies 30 right of it in the world. The result holds only until the table is panned
        // or zoomed again.
        world.UpdateLayout();
        var container = ((UiRect)piece.Transform).ParentRect!;
        var r = container.WorldRect;
        float k = r.width / container.sizeDelta.x;
        var camera = piece.Object.GetComponentInParent<Canvas>()?.EventCamera;
        var screen = RectMath.WorldToScreenPoint(camera, new Vec3(r.x + (r.width / 2f) + (boardPoint.x * k), r.y + (r.height / 2f) + (boardPoint.y * k), container.Position.z));
        // Takes the point back the way a pointer would be read. If the two conversions disagreed,
        // tests would drop pieces in the wrong place and blame the snapping for it.
        var back = RectMath.ScreenPointToParentPoint((UiRect)piece.Transform, screen, camera);
        Assert.True(Vec2.Distance(back, boardPoint) < 0.05f, $"{back} for {boardPoint}");
        return screen;
    }

    /// <summary>Takes a piece by its middle and lets go with its middle over that board point, in slow steps.</summary>
    private void DropAt(PuzzlePiece piece, Vec2 boardPoint)
    {
        var from = Play.ScreenPointOf(piece.Object);
        var to = ScreenOf(piece, boardPoint);
        // The screen target is worked out once, before the drag, so the path has to stay away from
        // the edges where the view scrolls. Giving the end twice lets the pointer rest there
        // before the release.
        Play.DragAlong(world, from, from + ((to - from) * 0.5f), to, to);
        world.Step(FRAME);
        world.Step(FRAME);
    }

    /// <summary>A 12-piece board with its top-left corner piece; the corner's neighbours lie far off, out of snapping reach.</summary>
    private (PuzzleManager Board, PuzzlePiece Corner) SmallBoardWithCorner(Vec2 waits)
    {
        var table = Table;
        table.wish = 12;
        Assert.True(table.NewBoard());
        world.Step(FRAME);
        world.Step(FRAME);
        var board = table.Board!;
        // The top-left piece has the smallest x and the largest y, so the smallest x - y. A corner
        // at (-300, 200) scores -500, and its right neighbour at (-100, 200) scores -300.
        var corner = board.puzzlePieces.OrderBy(p => p.correctPosition.x - p.correctPosition.y).First();
        foreach (int id in corner.GetAllNeighborIDs())
        {
            // The id spreads the neighbours 300 units apart in height for each step of it, so that
            // they neither cover one another nor lie within the corner's reach.
            board.puzzlePieces.Single(p => p.pieceID == id).MoveTo(corner.correctPosition + new Vec2(2000f, -2000f + (id * 300f)), true);
        }

        corner.MoveTo(corner.correctPosition + waits, true);
        world.Step(FRAME);
        return (board, corner);
    }

    /// <summary>
    /// The distance is in board units, so the same 30 must come home and the same 60 must not,
    /// whatever the zoom. A reach measured in screen pixels would fail one of the zoomed rows.
    /// </summary>
    [Theory]
    [InlineData(1f, 0.8f, true)]
    [InlineData(2.5f, 0.8f, true)]
    [InlineData(0.6f, 0.8f, true)]
    [InlineData(1f, 30f, true)]
    [InlineData(2.5f, 30f, true)]
    [InlineData(1f, 60f, false)]
    [InlineData(2.5f, 60f, false)]
    public void A_piece_dropped_near_its_home_on_the_table_is_laid_in_it_and_counted_at_any_zoom(float zoom, float off, bool home)
    {
        // Near its slot but well out of its reach, where it can be taken at any zoom here.
        var (board, corner) = SmallBoardWithCorner(new Vec2(120f, -40f));
        var camera = world.Find<TableCamera>()!;
        camera.Fit();
        // Zooming about the slot keeps it in place on screen, so the drop target stays in view at
        // 2.5. The screen point has to be worked out after Fit, which moves the table.
        camera.ZoomAbout(ScreenOf(corner, corner.correctPosition), zoom);

        // The factors 0.6 and 0.8 form a direction of length 1, so the aim lies exactly off units
        // from home: 30 gives (18, 24).
        var aim = corner.correctPosition + new Vec2(off * 0.6f, off * 0.8f);
        DropAt(corner, aim);

        Assert.Equal(home, corner.isInCorrectPosition);
        Assert.True(Vec2.Distance(corner.GetPosition(), home ? corner.correctPosition : aim) < 0.5f, corner.GetPosition().ToString());
        Assert.Equal(home ? 1 : 0, board.correctPiecesCount);
        Assert.Equal(home ? "已归位 1 / 12" : "已归位 0 / 12", Play.Named(world, "Progress").GetComponent<TextLabel>()!.text);
        // A record is kept for a drop that misses too; only its list of pieces at home stays
        // empty.
        var (_, save) = Assert.Single(BoardSave.List(world.Records, world.Log));
        Assert.Equal(home ? [corner.pieceID] : [], save.home);
    }

    [Theory]
    [InlineData(1f, 8.2f, 8.2f)]
    [InlineData(2f, 8.2f, 8.2f)]
    [InlineData(1f, -25f, 12f)]
    public void A_board_put_together_a_few_units_off_its_slot_comes_home_whole_and_is_finished(float zoom, float dx, float dy)
    {
        // Left of the board, clear of the pieces put together.
        var (board, corner) = SmallBoardWithCorner(new Vec2(-240f, 0f));
        var shift = new Vec2(dx, dy);
        // Puts all but the corner together at one common shift, about 11.6 units for (8.2, 8.2)
        // and 27.7 for (-25, 12). They fit one another but not their slots, and moving them by
        // code does not count them as home.
        foreach (var piece in board.puzzlePieces.Where(p => p != corner))
        {
            piece.MoveTo(piece.correctPosition + shift, true);
        }

        world.Step(FRAME);
        var camera = world.Find<TableCamera>()!;
        camera.Fit();
        // The corner waits 240 units left of its slot, so zooming about the point 120 left of it,
        // halfway, keeps both ends of the drag in view.
        camera.ZoomAbout(ScreenOf(corner, corner.correctPosition + new Vec2(-120f, 0f)), zoom);
        Assert.Equal(0, board.correctPiecesCount);

        // Let go a little off: the snap lines it up with its neighbours, all as far off their slots as it.
        DropAt(corner, corner.correctPosition + shift + new Vec2(30f, -20f));
        // One drop has to set off the whole chain: the corner lines up with its neighbours, the
        // joined board is seen to lie near its slots, and all 12 pieces are laid in them and
        // counted.
        world.Step(FRAME);

        Assert.All(board.puzzlePieces, p => Assert.True(p.isInCorrectPosition && Vec2.Distance(p.GetPosition(), p.correctPosition) < 0.01f, $"{p.Name} {p.isInCorrectPosition} at {p.GetPosition()} home {p.correctPosition}, corner {corner.Name}"));
        Assert.True(board.isPuzzleCompleted);
        Assert.Equal("已归位 12 / 12", Play.Named(world, "Progress").GetComponent<TextLabel>()!.text);
        Assert.StartsWith("拼图完成！", Play.Named(world, "Banner").GetComponent<TextLabel>()!.text);
        Assert.Equal("拼图已完成: " + Table.PictureName, Play.TextOf(world, "Message"));
        // A finished board is no longer in progress, so its record has to be gone from the list.
        Assert.Empty(BoardSave.List(world.Records, world.Log));
    }

    [Fact]
    public void Pieces_snapped_together_away_from_their_slot_stay_loose()
    {
        var (board, corner) = SmallBoardWithCorner(new Vec2(120f, -40f));
        int id = corner.GetAllNeighborIDs()[0];
        var neighbour = board.puzzlePieces.Single(p => p.pieceID == id);
        var far = new Vec2(-150f, 90f);
        neighbour.MoveTo(neighbour.correctPosition + far, true);
        world.Step(FRAME);

        // Let go 50 units from the place where it would join its neighbour, since (40, 30) has
        // length 50. The corner must be drawn to the neighbour there, though both are far from
        // their slots, and neither may be counted.
        DropAt(corner, corner.correctPosition + far + new Vec2(40f, 30f));

        Assert.True(Vec2.Distance(corner.GetPosition(), corner.correctPosition + far) < 0.01f, corner.GetPosition().ToString());
        Assert.All(board.puzzlePieces, p => Assert.False(p.isInCorrectPosition, p.Name));
        Assert.Equal(0, board.correctPiecesCount);
    }

    /// <summary>
    /// A 12-piece board with the top row's first three pieces snapped together at <paramref name="at"/>
    /// from their slots, the rest far off the board, out of every snap's reach. The row, left to right.
    /// </summary>
    private (PuzzleManager Board, List<PuzzlePiece> Row) SmallBoardWithGroup(Vec2 at, int count = 3)
    {
        var table = Table;
        table.wish = 12;
        Assert.True(table.NewBoard());
        world.Step(FRAME);
        world.Step(FRAME);
        var board = table.Board!;
        float top = board.puzzlePieces.Max(p => p.correctPosition.y);
        // Heights are compared within one unit because they are computed floats. Sorting by x
        // before Take gives the leftmost pieces, so they are neighbours in the row.
        var row = board.puzzlePieces.Where(p => MathF.Abs(p.correctPosition.y - top) < 1f).OrderBy(p => p.correctPosition.x).Take(count).ToList();
        foreach (var piece in board.puzzlePieces)
        {
            // Pieces of the group keep their places relative to one another, all shifted by the
            // same amount, and that alone joins them. The others go 400 units apart to the lower
            // right, too far off to snap or to be in the way.
            piece.MoveTo(row.Contains(piece) ? piece.correctPosition + at : new Vec2(4000f + (piece.pieceID * 400f), -3000f), true);
        }

        world.Step(FRAME);
        // Makes sure the setup took hold: the pieces were joined by their positions after one
        // frame, without any drag. With a count of 1 the group is the piece by itself.
        Assert.Equal(row.Count, table.Groups!.GroupOf(row[0]).Count);
        return (board, row);
    }

    /// <summary>Where a point of a piece's own picture (from its middle, in board units) shows on screen now, held look and zoom included.</summary>
    private Vec2 ScreenOfPiecePoint(PuzzlePiece piece, Vec2 local)
    {
        world.UpdateLayout();
        var rect = (UiRect)piece.Transform;
        var r = rect.WorldRect;
        // Measured on the piece itself and not on its container as in ScreenOf, so any enlargement
        // while it is held is part of the factor. A piece 100 units wide shown at 220 pixels gives
        // 2.2.
        float k = r.width / rect.sizeDelta.x;
        var centre = new Vec3(r.x + (r.width / 2f) + (local.x * k), r.y + (r.height / 2f) + (local.y * k), rect.Position.z);
        return RectMath.WorldToScreenPoint(piece.Object.GetComponentInParent<Canvas>()?.EventCamera, centre);
    }

    [Theory]
    [InlineData(0, 1f)]
    [InlineData(1, 1f)]
    [InlineData(2, 2.5f)]
    public void Dragging_any_piece_of_a_snapped_group_moves_the_whole_group_over_the_rest_and_it_reopens_together(int taken, float zoom)
    {
        var (board, row) = SmallBoardWithGroup(new Vec2(-150f, 480f));
        var camera = world.Find<TableCamera>()!;
        camera.Fit();
        camera.ZoomAbout(ScreenOf(row[1], row[1].GetPosition()), zoom);
        var before = row.Select(p => p.GetPosition()).ToList();
        var held = row[taken];
        // Pressed away from the middle, so a group that jumped to centre itself on the pointer
        // would not go unnoticed.
        var from = ScreenOfPiecePoint(held, new Vec2(25f, -30f));
        var to = from + new Vec2(-90f, -60f);

        world.Input.QueuePointerDown(from);
        world.Step(FRAME);
        foreach (var p in new[] { from + Play.DragStart, from + ((to - from) * 0.5f), to })
        {
            world.Input.QueuePointerMove(p);
            world.Step(FRAME);
            // The piece in hand sets the measure, and the rest of the row must have moved by the
            // same amount in every frame, not just once the drop is done.
            var by = held.GetPosition() - before[taken];
            Assert.All(row, q => Assert.True(Vec2.Distance(q.GetPosition() - before[row.IndexOf(q)], by) < 0.01f, $"{q.Name} moved {q.GetPosition() - before[row.IndexOf(q)]}, held {by}"));

            // Drawn (and hit) over every other piece, at their own size.
            var container = held.Object.Parent!;
            // Later children are drawn over earlier ones, so the group must be the last of the
            // container. Sets are compared because the order within the group does not matter.
            Assert.Equal(row.ToHashSet(), container.Children.TakeLast(row.Count).Select(o => o.GetComponent<PuzzlePiece>()!).ToHashSet());
            Assert.All(row, q => Assert.Equal(1f, q.Transform.localScale.x));
        }

        world.Input.QueuePointerUp(to);
        world.Step(FRAME);
        world.Step(FRAME);
        var moved = held.GetPosition() - before[taken];
        Assert.True(moved.Magnitude > 20f, moved.ToString());
        Assert.All(row, q => Assert.True(Vec2.Distance(q.GetPosition() - before[row.IndexOf(q)], moved) < 0.01f, q.Name));
        Assert.All(board.puzzlePieces, p => Assert.False(p.isInCorrectPosition, p.Name));

        // Kept once for the drop; the reopened board has the same three snapped together.
        var table = Table;
        // Three pieces moved, but it was one drop, so it counts as one move and is saved once.
        Assert.Equal(1, table.Keeper!.Moves);
        var (name, _) = Assert.Single(BoardSave.List(world.Records, world.Log));
        // The piece objects go with the old board, so the group is remembered by its ids and
        // looked up again on the reopened one.
        var kept = row.Select(p => p.pieceID).ToList();
        table.NewBoard();
        world.Step(FRAME);
        Assert.True(table.Resume(name));
        world.Step(FRAME);
        var again = table.Board!.puzzlePieces.Single(p => p.pieceID == kept[taken]);
        Assert.Equal(kept.ToHashSet(), table.Groups!.GroupOf(again).Select(p => p.pieceID).ToHashSet());
    }

    [Fact]
    public void A_group_dragged_in_the_edge_view_takes_its_hidden_pieces_along_and_home()
    {
        // The top row's first two pieces and the one under the first: the last is no edge piece.
        var (board, row) = SmallBoardWithGroup(new Vec2(-150f, 480f), count: 2);
        var cut = Table.Cut!;
        // Looked for one cell below row[1], the second piece of the row. The piece below row[0]
        // would lie on the left border and so would not be hidden by the edge view.
        var under = board.puzzlePieces.Single(p => Vec2.Distance(p.correctPosition, row[1].correctPosition - new Vec2(0f, cut.Grid.CellHeight)) < 1f);
        Assert.False(cut.IsEdge(cut.Pieces[under.pieceID]));
        under.MoveTo(under.correctPosition + new Vec2(-150f, 480f), true);
        Table.ToggleEdges();
        world.Step(FRAME);
        Assert.False(under.Object.ActiveSelf);

        var held = row[0];
        var from = ScreenOf(held, held.GetPosition());
        // The target is 15 units from the slot, as (12, 9) has that length, close enough for the
        // group to be drawn home. The hidden piece is never touched and has to come along through
        // its group.
        var to = ScreenOf(held, held.correctPosition + new Vec2(12f, 9f));
        Play.DragAlong(world, from, from + ((to - from) * 0.5f), to, to);
        world.Step(FRAME);

        Assert.All(row.Append(under), p => Assert.True(p.isInCorrectPosition && Vec2.Distance(p.GetPosition(), p.correctPosition) < 0.01f, $"{p.Name} at {p.GetPosition()}, home {p.correctPosition}"));
        Table.ToggleEdges();
        Assert.True(under.Object.ActiveSelf);
        Assert.Equal(3, board.correctPiecesCount);
    }

    [Fact]
    public void A_piece_in_hand_when_the_edge_view_comes_on_is_dropped_and_kept_and_hidden_then()
    {
        // Hidden while held, it heard of no drop: the board stopped saving for good.
        var (board, row) = SmallBoardWithGroup(new Vec2(-150f, 480f), count: 2);
        var cut = Table.Cut!;
        var inner = board.puzzlePieces.First(p => !cut.IsEdge(cut.Pieces[p.pieceID]));
        // The middle of the board is free here, as the setup sent the other pieces far off, so the
        // press is sure to meet this piece.
        inner.MoveTo(Vec2.Zero, true);
        world.Find<TableCamera>()!.Fit();
        world.Step(FRAME);
        var from = ScreenOf(inner, inner.GetPosition());
        var to = from + new Vec2(40f, 20f);
        world.Input.QueuePointerDown(from);
        world.Step(FRAME);
        foreach (var p in new[] { from + Play.DragStart, to })
        {
            world.Input.QueuePointerMove(p);
            world.Step(FRAME);
        }

        // The switch comes on in mid-drag. The piece must stay active until it is let go, because
        // a hidden object would miss the release and its drop would never be saved.
        Press(Engine.Input.Key.E, frames: 1);
        Assert.True(Table.EdgesOnly);
        Assert.True(inner.Object.ActiveSelf, "hidden while held");
        world.Input.QueuePointerUp(to);
        world.Step(FRAME);
        world.Step(FRAME);

        var drag = inner.GetComponent<DraggableUIObject>()!;
        Assert.False(drag.IsDragging());
        Assert.False(inner.Object.ActiveSelf);
        Assert.Equal(1f, inner.Transform.localScale.x);
        Assert.Equal(1, Table.Keeper!.Moves);
        var (_, save) = Assert.Single(BoardSave.List(world.Records, world.Log));
        // Positions are saved as one flat list in the order of the pieces, x then y: the piece at
        // index 5 has its x at 10 and its y at 11.
        int i = board.puzzlePieces.IndexOf(inner);
        Assert.Equal(inner.GetPosition(), new Vec2(save.positions[2 * i], save.positions[(2 * i) + 1]));
        // The piece started at the middle, (0, 0), so a saved place near zero would mean that the
        // drag was lost.
        Assert.True(inner.GetPosition().Magnitude > 10f, inner.GetPosition().ToString());

        // And the next drop is kept too.
        var held = row[0];
        var at = ScreenOf(held, held.GetPosition());
        Play.DragAlong(world, at, at + new Vec2(80f, -60f));
        world.Step(FRAME);
        Assert.Equal(2, Table.Keeper!.Moves);
    }

    /// <summary>
    /// The two drops miss by 15 and by about 32 units. The second also runs at another zoom, to
    /// show that the reach of a group is measured in board units like that of a lone piece.
    /// </summary>
    [Theory]
    [InlineData(1f, 9f, -12f)]
    [InlineData(1.6f, -20f, 25f)]
    public void A_group_dropped_near_its_slot_comes_home_whole_and_counts(float zoom, float dx, float dy)
    {
        var (board, row) = SmallBoardWithGroup(new Vec2(-150f, 480f));
        var camera = world.Find<TableCamera>()!;
        camera.Fit();

        // About the middle of the way, so that the group is taken and let go well inside the view.
        camera.ZoomAbout(ScreenOf(row[2], row[2].correctPosition + new Vec2(-75f, 240f)), zoom);

        // Taken by its last piece, let go with the group a few units off its slots.
        var held = row[2];
        var from = ScreenOf(held, held.GetPosition());
        var to = ScreenOf(held, held.correctPosition + new Vec2(dx, dy));
        Play.DragAlong(world, from, from + ((to - from) * 0.5f), to, to);
        world.Step(FRAME);
        world.Step(FRAME);

        Assert.All(row, p => Assert.True(p.isInCorrectPosition && Vec2.Distance(p.GetPosition(), p.correctPosition) < 0.01f, $"{p.Name} at {p.GetPosition()}, home {p.correctPosition}"));
        Assert.Equal(3, board.correctPiecesCount);
        Assert.Equal("已归位 3 / 12", Play.TextOf(world, "Progress"));
        var (_, save) = Assert.Single(BoardSave.List(world.Records, world.Log));
        // Both sides are sorted, since the order in which the pieces were laid home is not part of
        // what is promised.
        Assert.Equal(row.Select(p => p.pieceID).Order(), save.home.Order());
        Assert.Equal(1, Table.Keeper!.Moves);
    }

    [Fact]
    public void A_group_let_go_near_a_neighbour_outside_it_is_lined_up_with_it_whole()
    {
        var (board, row) = SmallBoardWithGroup(new Vec2(-150f, 480f), count: 2);
        float top = row[0].correctPosition.y;
        var third = board.puzzlePieces.Where(p => MathF.Abs(p.correctPosition.y - top) < 1f).OrderBy(p => p.correctPosition.x).ElementAt(2);
        var lies = third.correctPosition + new Vec2(300f, 420f);
        third.MoveTo(lies, true);
        world.Step(FRAME);

        // The pair taken by its left piece; its right one let go 30 units short of lining up with the third.
        var held = row[0];
        var offset = row[1].GetPosition() - held.GetPosition();
        var from = ScreenOf(held, held.GetPosition());
        // Worked out backwards: the third piece's place less the spacing of the two slots is where
        // row[1] belongs; less its offset from the held piece is where that one belongs. The (-24,
        // 18) added has length 30, the amount by which the drop misses.
        var aim = lies - (third.correctPosition - row[1].correctPosition) - offset + new Vec2(-24f, 18f);
        var to = ScreenOf(held, aim);
        Play.DragAlong(world, from, from + ((to - from) * 0.5f), to, to);
        world.Step(FRAME);

        // The piece that lay still must not move; the group that was dropped goes to it, and does
        // so as one.
        Assert.Equal(lies, third.GetPosition());
        foreach (var p in row)
        {
            Assert.True(Vec2.Distance(p.GetPosition(), lies - (third.correctPosition - p.correctPosition)) < 0.01f, $"{p.Name} at {p.GetPosition()}");
        }

        Assert.Equal(3, Table.Groups!.GroupOf(third).Count);
        Assert.All(board.puzzlePieces, p => Assert.False(p.isInCorrectPosition, p.Name));
    }

    [Theory]
    [InlineData(0.6f)]
    [InlineData(2.5f)]
    public void A_lone_piece_keeps_the_point_pressed_under_the_pointer_at_any_zoom(float zoom)
    {
        var (_, row) = SmallBoardWithGroup(new Vec2(-150f, 480f), count: 1);
        var piece = row[0];
        var camera = world.Find<TableCamera>()!;
        camera.Fit();
        camera.ZoomAbout(ScreenOf(piece, piece.GetPosition()), zoom);
        var pressed = new Vec2(45f, -35f);
        var from = ScreenOfPiecePoint(piece, pressed);
        world.Input.QueuePointerDown(from);
        world.Step(FRAME);
        // Moves in several directions and ends with a step of one pixel each way, so that an error
        // adding up from move to move, or a small move being ignored, would show.
        foreach (var step in new[] { new Vec2(15f, 0f), new Vec2(60f, 25f), new Vec2(-40f, 90f), new Vec2(-41f, 91f) })
        {
            world.Input.QueuePointerMove(from + step);
            world.Step(FRAME);

            // Enlarged while held, about its middle: the picture point pressed stays where the pointer is.
            Assert.True(piece.Transform.localScale.x > 1.05f);
            // Growing about the middle would push the pressed point away from the pointer, so the
            // piece has to be shifted to make up for it. With 45 units from the middle and a
            // growth of a tenth, that is 4.5 units.
            var under = ScreenOfPiecePoint(piece, pressed);
            Assert.True(Vec2.Distance(under, from + step) < 0.5f, $"{under} under the pointer at {from + step}");
        }

        world.Input.QueuePointerUp(from + new Vec2(-41f, 91f));
        world.Step(FRAME);
        Assert.Equal(1f, piece.Transform.localScale.x);
    }

    [Theory]
    [InlineData(Engine.Input.Key.Down)]
    [InlineData(Engine.Input.Key.Left)]
    [InlineData(Engine.Input.Key.Up)]
    [InlineData(Engine.Input.Key.Right)]
    public void Panning_far_leaves_part_of_the_pieces_in_view(Engine.Input.Key key)
    {
        var camera = world.Find<TableCamera>()!;
        camera.Fit();
        var fitted = camera.table!.anchoredPosition;
        var view = camera.GetComponent<UiRect>()!.Rect;
        // Works out how much of the content shows in the view: its corners are scaled by the zoom
        // and moved by the table's position, then the overlap is taken on each axis. Content from
        // -2000 to 300 in a view from -960 to 960 shows 300 + 960 = 1260; content wholly outside
        // gives a negative number.
        void Shows(string how)
        {
            float k = camera.Zoom;
            var low = camera.table!.anchoredPosition + (camera.content.Min * k);
            var high = camera.table.anchoredPosition + (camera.content.Max * k);
            float seenX = MathF.Min(high.x, view.XMax) - MathF.Max(low.x, view.XMin);
            float seenY = MathF.Min(high.y, view.YMax) - MathF.Max(low.y, view.YMin);
            Assert.True(seenX >= camera.keepInView - 0.5f && seenY >= camera.keepInView - 0.5f, $"{how}: {seenX:F0} x {seenY:F0} of the pieces in view");
        }

        // Held for three seconds: far more than the view is wide or tall.
        Press(key, frames: 180);
        Shows("held " + key);
        var start = camera.table!.anchoredPosition;

        // Panned back the other way and far past the pieces: it stops there too.
        camera.Pan((fitted - start) * 5f);
        Shows("dragged the other way");
        // Shows that the second pan really moved the table. Without this a camera stuck at the
        // first limit would pass both checks.
        Assert.NotEqual(start, camera.table.anchoredPosition);
    }

    /// <summary>
    /// Holds the key down over the given number of frames, then gives the release a frame of its
    /// own, so the next press of the same key is seen as new.
    /// </summary>
    private void Press(Engine.Input.Key key, int frames = 3)
    {
        world.Input.QueueKeyDown(key);
        for (int i = 0; i < frames; i++)
        {
            world.Step(FRAME);
        }

        world.Input.QueueKeyUp(key);
        world.Step(FRAME);
    }

    [Theory]
    [InlineData("PickButton", "Picker")]
    [InlineData("ResumeButton", "ResumeList")]
    public void Keys_typed_while_a_panel_is_open_leave_the_table_behind_it_alone(string button, string panel)
    {
        var table = Table;
        table.pictureHome = dir;
        var camera = world.Find<TableCamera>()!;
        var tableRect = camera.table!;
        var ghost = world.FindObject("Ghost")!.GetComponent<UiImage>()!;
        var boxTop = world.FindObject("BoxTop")!;
        (bool, float, bool, float, Vec2, List<Vec2>) State() =>
            (table.EdgesOnly, ghost.color.a, boxTop.ActiveSelf, camera.Zoom, tableRect.anchoredPosition, table.Board!.puzzlePieces.Select(p => p.GetPosition()).ToList());
        // A snapshot of everything the keys below could change, with the positions copied into a
        // list of their own so that later moves cannot alter it.
        var before = State();

        Play.Tap(world, button);
        Assert.True(world.FindObject(panel)!.ActiveSelf);
        foreach (var key in new[] { Engine.Input.Key.E, Engine.Input.Key.G, Engine.Input.Key.B, Engine.Input.Key.S, Engine.Input.Key.Equals, Engine.Input.Key.Minus, Engine.Input.Key.Left, Engine.Input.Key.Up })
        {
            Press(key);
            Assert.True(world.FindObject(panel)!.ActiveSelf, key.ToString());
            var now = State();
            // The first five values are compared as a tuple, the positions apart from them: tuple
            // equality would compare the two lists by reference and call equal contents different,
            // while Assert.Equal goes through the elements.
            Assert.Equal((before.Item1, before.Item2, before.Item3, before.Item4, before.Item5), (now.Item1, now.Item2, now.Item3, now.Item4, now.Item5));
            Assert.Equal(before.Item6, now.Item6);
        }

        // Esc closes the panel; then the same keys work the table again.
        Press(Engine.Input.Key.Escape, 1);
        Assert.False(world.FindObject(panel)!.ActiveSelf);
        Assert.Equal(FreeTableScene.NAME, world.Scenes.ActiveSceneName);
        Press(Engine.Input.Key.E, 1);
        Press(Engine.Input.Key.Equals, 1);
        Assert.True(table.EdgesOnly);
        Assert.True(camera.Zoom > before.Item4, camera.Zoom.ToString());
    }

    [Fact]
    public void Esc_on_the_table_opens_the_pause_which_goes_back_to_the_table_or_to_the_menu()
    {
        var table = Table;
        Press(Engine.Input.Key.Escape, 1);
        Assert.Equal(FreeTableScene.NAME, world.Scenes.ActiveSceneName);
        Assert.True(Play.Named(world, "TablePause").ActiveSelf);

        // The table's keys wait while it is up; Esc, like 继续, goes back to the table.
        Press(Engine.Input.Key.E, 1);
        Assert.False(table.EdgesOnly);
        // Closes the pause by key here; the next press opens it again, so that the button can be
        // tried as the second way back.
        Press(Engine.Input.Key.Escape, 1);
        Assert.False(world.FindObject("TablePause")!.ActiveSelf);
        Press(Engine.Input.Key.Escape, 1);
        Play.Tap(world, "TableResumeButton");
        Assert.False(world.FindObject("TablePause")!.ActiveSelf);
        Assert.Equal(FreeTableScene.NAME, world.Scenes.ActiveSceneName);

        Press(Engine.Input.Key.Escape, 1);
        Play.Tap(world, "TablePauseMenuButton");
        // The change of scene may take more than the frame of the tap, so frames are stepped until
        // the menu is the active scene.
        Play.Until(world, () => world.Scenes.ActiveSceneName == Content.Scenes.MainMenuScene.NAME, what: "the main menu");
    }

    /// <summary>Steps frames until another board is in play; the world is left just after the frame that placed (and drew) it.</summary>
    private PuzzleManager StepUntilPlaced(PuzzleManager? old)
    {
        var table = Table;
        // The board from before has to be passed in, read before the cut starts, since a board
        // counts as new only by not being that one. Given null, the first board to exist will do.
        Play.AwaitWork(world, () => table.Board is { } b && b != old, what: "the next board");
        return table.Board!;
    }

    [Theory]
    [InlineData(12, false)]
    [InlineData(300, false)]
    [InlineData(300, true)]
    public void The_frame_that_shows_a_new_board_shows_its_pieces_spread_never_lying_at_home(int count, bool resumed)
    {
        var table = Table;
        string? name = null;
        List<Vec2>? kept = null;
        if (resumed)
        {
            var first = table.Board;
            table.wish = count;
            table.NewBoard();
            var cut = StepUntilPlaced(first);
            world.Step(FRAME);
            var piece = cut.puzzlePieces[7];
            // Moves one piece by code, which makes the saved layout differ from the one the cut
            // would spread by itself. No drop takes place, so Save is called by hand.
            piece.MoveTo(piece.GetPosition() + new Vec2(-35f, 20f), true);
            table.Keeper!.Save();
            (name, _) = Assert.Single(BoardSave.List(world.Records, world.Log));
            kept = cut.puzzlePieces.Select(p => p.GetPosition()).ToList();
            // Puts a different, smaller board in play, so that the one resumed has to be cut and
            // placed again.
            table.wish = 48;
            table.NewBoard();
            world.Step(FRAME);
        }

        var old = table.Board;
        if (resumed)
        {
            Assert.True(table.Resume(name!));
        }
        else if (count < FreeTable.BACKGROUND_PIECES)
        {
            // A small board is cut within the tap on the button.
            while (table.Grid.Count > count)
            {
                // Each tap asks for a smaller grid, so the loop comes down to 12 or less from
                // whatever count the table started with.
                Play.Tap(world, "Fewer");
            }

            Play.Tap(world, "CutButton");
        }
        else
        {
            table.wish = count;
            Assert.True(table.NewBoard());
        }

        // No frame is stepped after this on purpose: the checks look at the very frame in which
        // the board appeared, where pieces lying at home for a moment would show as a flash of the
        // finished picture.
        var board = StepUntilPlaced(old);
        int total = table.Cut!.Pieces.Count;
        Assert.Equal(total, board.puzzlePieces.Count);
        Assert.Equal("已归位 0 / " + total, Play.TextOf(world, "Progress"));
        if (kept is not null)
        {
            Assert.Equal(kept, board.puzzlePieces.Select(p => p.GetPosition()).ToList());
        }
        else
        {
            var cell = table.Cut.Grid.CellWidth;
            // Half a cell from home is enough to tell a piece that was spread from one that still
            // lies in its slot.
            Assert.All(board.puzzlePieces, p => Assert.True(Vec2.Distance(p.GetPosition(), p.correctPosition) > cell / 2f, $"{p.Name} at {p.GetPosition()}, home {p.correctPosition}"));
        }
    }
}
