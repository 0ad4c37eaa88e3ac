using Content.Boards;
using Content.Table;
using Engine;
using Engine.Logging;
using Engine.Render;
using Engine.UI;
using TestSupport;

namespace Content.Tests.Table;

public sealed class FreeTableTests : IDisposable
{
    private const float FRAME = 1f / 60f;
    private readonly World world = World.CreateHeadless(seed: 4);
    private readonly string dir = Directory.CreateTempSubdirectory("free-table-").FullName;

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
        Directory.Delete(dir, recursive: true);
    }

    private FreeTable Table => world.Find<FreeTable>()!;

    [Theory]
    [InlineData(1920, 1080)]
    [InlineData(1900, 700)]
    [InlineData(800, 1000)]
    [InlineData(1280, 1024)]
    public void The_first_board_shows_whole_between_the_bars_on_any_window_shape(int width, int height)
    {
        using var shaped = World.CreateHeadless(seed: 4);
        shaped.Screen.SetSize(width, height);
        SceneTable.Register(shaped);
        shaped.Scenes.Load(FreeTableScene.NAME);
        shaped.Step(FRAME);
        shaped.Step(FRAME);
        shaped.UpdateLayout();

        float below = ((UiRect)shaped.FindObject("BottomBar")!.Transform).WorldRect.YMax;
        float above = ((UiRect)shaped.FindObject("TopBar")!.Transform).WorldRect.YMin;
        var bars = new[] { "TopBar", "BottomBar", "PickButton", "ResumeButton", "TableMenuButton" }.Select(n => ((UiRect)shaped.FindObject(n)!.Transform).WorldRect).ToList();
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
        Assert.Equal(board.puzzlePieces.Count, loose.Count);
        for (int a = 0; a < loose.Count; a++)
        {
            for (int b = a + 1; b < loose.Count; b++)
            {
                Assert.False(loose[a].Overlaps(loose[b]), $"{loose[a]} and {loose[b]}");
            }
        }

        var size = table.Cut!.Grid.BoardSize;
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
        Assert.Equal(cut.Pieces.Where(cut.IsEdge).Select(p => p.Index).ToHashSet(), shown);
        table.ToggleEdges();
        Assert.All(table.Board.puzzlePieces, p => Assert.True(p.Object.ActiveSelf));
    }

    [Fact]
    public void A_big_board_is_cut_off_the_frame_with_its_progress_shown_and_the_board_in_play_kept_until_it_is_ready()
    {
        var table = Table;
        var board = table.Board;
        var panel = world.FindObject("Preparing")!;
        var fill = (UiRect)world.FindObject("ProgressFill")!.Transform;
        table.wish = 300;

        Assert.True(table.NewBoard());
        Assert.True(table.Preparing);
        Assert.True(panel.ActiveSelf);
        Assert.Contains("300 块", panel.Children.Single(c => c.Name == "PreparingText").GetComponent<TextLabel>()!.text);
        Assert.Same(board, table.Board);

        // Nothing else starts meanwhile: the picture in use stays as it is.
        Assert.False(table.NewBoard());
        Assert.Contains("请稍候", table.Message);

        var shares = new List<float>();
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
        Assert.True(table.Grid.Count >= 250, table.Grid.ToString());
        Assert.Equal("已归位 0 / " + table.Grid.Count, world.FindObject("Progress")!.GetComponent<TextLabel>()!.text);
        Assert.Equal(shares.Order(), shares);
        Assert.All(shares, w => Assert.InRange(w, 1f, 800f));
    }

    [Fact]
    public void A_bad_picture_says_so_once_and_the_board_in_play_stays()
    {
        var table = Table;
        var board = table.Board;
        var path = Path.Combine(dir, "broken.jpg");
        File.WriteAllText(path, "no picture here");
        int warnings = world.Memory!.Entries.Count(e => e.Level == LogLevel.Warning);

        Assert.False(table.OpenPicture(path));
        Assert.Same(board, table.Board);
        Assert.Equal(warnings + 1, world.Memory.Entries.Count(e => e.Level == LogLevel.Warning));
        Assert.Contains("broken.jpg", world.FindObject("Message")!.GetComponent<TextLabel>()!.text);
    }

    [Fact]
    public void With_fifteen_pictures_every_thumbnail_and_name_lies_in_the_picker_clear_of_the_close_button_and_the_path_box()
    {
        var table = Table;
        table.pictureHome = dir;
        Directory.CreateDirectory(Path.Combine(dir, "Pictures"));
        var png = Pictures.PictureFixtures.Encode(SkiaSharp.SKEncodedImageFormat.Png, 300, 200);
        for (int i = 0; i < 15; i++)
        {
            File.WriteAllBytes(Path.Combine(dir, "Pictures", $"picture-with-a-long-name-{i:00}.png"), png);
        }

        Play.Tap(world, "PickButton");
        world.Step(FRAME);
        world.UpdateLayout();

        Rect RectOf(string name) => ((UiRect)world.FindObject(name)!.Transform).WorldRect;
        var panel = RectOf("Picker");
        var fixedParts = new[] { "ClosePicker", "PathBox", "OpenPath", "PickerMessage", "Heading" }.Select(RectOf).ToList();
        Assert.False(fixedParts[0].Overlaps(fixedParts[1]) || fixedParts[0].Overlaps(fixedParts[2]), "close button over the path box");
        var grid = Enumerable.Range(0, 15).SelectMany(i => new[] { "Pick_" + i, "PickName_" + i }).ToList();
        foreach (var name in grid)
        {
            var r = RectOf(name);
            Assert.True(r.XMin >= panel.XMin && r.XMax <= panel.XMax && r.YMin >= panel.YMin && r.YMax <= panel.YMax, $"{name} {r} outside {panel}");
            Assert.All(fixedParts, f => Assert.False(r.Overlaps(f), $"{name} {r} over {f}"));
            Assert.All(grid.Where(n => n != name), n => Assert.False(r.Overlaps(RectOf(n)), $"{name} over {n}"));
        }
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

        Play.Tap(world, "PickButton");
        world.Step(FRAME);
        Assert.True(world.FindObject("Picker")!.ActiveSelf);
        Assert.NotNull(Play.Named(world, "Pick_0"));

        // Typed keys belong to the box: the "e" of the name does not switch the edge view.
        Play.Tap(world, "PathBox");
        world.Input.QueueText("nowhere.png");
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
        for (int i = 0; i < "nowhere.png".Length; i++)
        {
            world.Input.QueueTextKey(Engine.Input.Key.Backspace);
        }

        world.Input.QueueText("~/Pictures/mine.png");
        world.Step(FRAME);
        Play.Tap(world, "OpenPath");
        world.Step(FRAME);

        Assert.Equal(mine, table.PicturePath);
        Assert.NotSame(board, table.Board);
        Assert.False(world.FindObject("Picker")!.ActiveSelf);
    }

    [Fact]
    public void A_free_board_is_kept_after_a_move_and_resumes_as_it_was()
    {
        var table = Table;
        var piece = table.Board!.puzzlePieces[5];
        var from = (Vec2)((UiRect)piece.Transform).Position;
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
        table.NewBoard();
        world.Step(FRAME);
        Assert.True(table.Resume(name));
        world.Step(FRAME);
        Assert.Equal(moved, table.Board!.puzzlePieces.Select(p => p.GetPosition()).ToList());
    }
}
