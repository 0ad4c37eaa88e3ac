/*
 * Plays the free-play scene in a headless world by tapping objects by name, then reads back the
 * board, labels, sounds and log. The constructor loads the scene and runs one frame, so each test
 * starts from a 4 x 4 board; xUnit builds a new instance per test, so no state carries over.
 * Changing the size or picture replaces the board, which is why the helpers look it up again on
 * each use. Taps take effect as the world steps, so the frames between actions and checks matter.
 */
using Content.Scenes;
using Engine;
using Engine.Logging;
using Engine.Render;
using Engine.UI;
using TestSupport;

namespace Content.Tests.Scenes;

public sealed class FreePlaySceneTests : IDisposable
{
    /// <summary>
    /// The fixed seed makes the shuffles and the random preset repeat from run to run.
    /// </summary>
    private readonly World world = World.CreateHeadless(seed: 4);

    public FreePlaySceneTests()
    {
        // The screen gets its size before the load, so the scene is first laid out for 1920 x
        // 1080.
        world.Screen.SetSize(1920, 1080);
        SceneTable.Register(world);
        Assert.True(world.Scenes.Load(FreePlayScene.NAME));
        world.Step(Play.FRAME);
    }

    public void Dispose() => world.Dispose();

    // A tap, then a frame for what it made to start.
    private void Tap(string name)
    {
        Play.Tap(world, name);
        world.Step(Play.FRAME);
    }

    private FreePlay Free => world.Find<FreePlay>()!;

    /// <summary>
    /// Don't keep this in a local across a size or picture change: the local would still hold the
    /// replaced board.
    /// </summary>
    private PuzzleManager Board => Free.Board!;

    private UiButton Button(string name) => world.FindObject(name)!.GetComponent<UiButton>()!;

    private string Message => world.FindObject("Message")!.GetComponent<TextLabel>()!.text;

    [Fact]
    public void Pick_a_picture_and_a_size_pin_the_border_and_solve_the_board_by_dragging()
    {
        Assert.Equal(16, Board.puzzlePieces.Count);
        Assert.All(Board.puzzlePieces, p => Assert.False(p.isInCorrectPosition)); // all in the tray

        // A picture is one choice at a time until the group is freed.
        Tap("Picture_花园");
        Assert.Equal(2, Free.pictureIndex);
        Assert.False(Button("Picture_山水").interactable);
        // The button is disabled while another picture is chosen, so this tap must leave the index
        // at 2.
        Tap("Picture_山水");
        Assert.Equal(2, Free.pictureIndex);
        Tap("ChangePicture");
        // Freeing the group enables the buttons again but keeps the choice, so the message still
        // opens with the chosen picture's name.
        Assert.True(Button("Picture_山水").interactable);
        Assert.StartsWith("花园", Message, StringComparison.Ordinal);

        Tap("Size3");
        Assert.Equal(9, Board.puzzlePieces.Count);
        Assert.Single(world.FindAll<PuzzleManager>());
        Assert.Equal(9, world.FindAll<PuzzlePiece>().Count); // the old board is gone

        Tap("Preset_Border");
        // On a 3 x 3 board the border is everything but the middle, which is piece 4 when counting
        // row by row from 0; 8 / 9 is 88.9%.
        Assert.Equal(8, Board.GetFixedPiecesCount());
        Assert.Equal("固定 8 / 9 块（88.9%），可移动 1 块", Message);
        var loose = Assert.Single(Board.puzzlePieces, p => !p.isFixed);
        Assert.Equal(4, loose.pieceID);
        Assert.False(loose.isInCorrectPosition);

        // The eight border pieces are already home, so this one drag has to complete the board.
        PieceSteps.DragHome(world, loose);
        world.Step(Play.FRAME);
        Assert.True(Board.isPuzzleCompleted);
        Assert.True(world.FindObject("BannerPanel")!.ActiveInHierarchy);
        Assert.Equal("已归位 9 / 9", world.FindObject("Progress")!.GetComponent<TextLabel>()!.text);
        Assert.Contains(world.Audio.Played, p => p.Clip.Name == "fanfare");
        Assert.DoesNotContain(world.Memory!.Entries, e => e.Level == LogLevel.Error);
    }

    [Fact]
    public void The_random_preset_pins_a_fresh_quarter_and_the_query_changes_nothing()
    {
        // Pinning eight first shows that the random preset starts over: were it to add to them,
        // more than 4 would be pinned below.
        Tap("Preset_Easy");
        Assert.Equal(8, Board.GetFixedPiecesCount());

        Tap("Preset_Random");
        var pinned = Board.puzzlePieces.Where(p => p.isFixed).ToList();
        // A quarter of 16 pieces.
        Assert.Equal(4, pinned.Count);
        Assert.All(pinned, p => Assert.True(p.isInCorrectPosition));

        var positions = Board.puzzlePieces.Select(p => p.GetPosition()).ToList();
        // Emptied so that the ratio line found below can only come from this query.
        world.Memory!.Clear();
        Tap("Preset_Query");
        Assert.Equal(positions, Board.puzzlePieces.Select(p => p.GetPosition()));
        Assert.Contains("固定比例：25.0%", world.Memory.Messages);
        Assert.Equal("固定 4 / 16 块（25.0%），可移动 12 块", Message);

        Tap("Preset_Clear");
        Assert.Equal(0, Board.GetFixedPiecesCount());
    }

    [Fact]
    public void Sizes_run_from_3_to_8_and_a_moth_follows_the_new_board()
    {
        Tap("Size8");
        Assert.Equal(64, Board.puzzlePieces.Count);
        // Sizes outside the range are clamped, not refused: 12 becomes 8 and 1 becomes 3.
        Free.SetSize(12);
        Assert.Equal(8, Free.columns);
        Free.SetSize(1);
        Assert.Equal(3, Free.columns);
        world.Step(Play.FRAME);
        Assert.All(Free.moths, m => Assert.Same(Board, m.puzzleManager));

        // A moth dropped on a piece of the new board lands on it.
        var moth = Free.moths[0];
        // Taken after the last size change, since earlier pieces went with their board.
        var piece = Board.puzzlePieces[0];
        Play.Drag(world, moth.Name, Play.ScreenPointOf(piece.Object));
        Assert.Same(piece, moth.GetAttachedPiece());
    }

    [Theory]
    [InlineData(3)]
    [InlineData(5)]
    [InlineData(6)]
    [InlineData(7)]
    [InlineData(8)]
    public void A_board_with_nothing_pinned_is_solved_by_dragging_every_piece_to_its_slot(int side)
    {
        Tap("Size" + side);
        Tap("Preset_Clear");
        Assert.Equal(0, Board.correctPiecesCount);

        // Only true side neighbours count, however small the cells are on screen.
        foreach (var piece in Board.puzzlePieces)
        {
            // With row by row numbering, side neighbours differ by 1 and those above or below by
            // the side length. On a 5 x 5 board a diagonal would differ by 4 or 6 and fail here.
            Assert.All(piece.GetAllNeighborIDs(), n => Assert.Contains(Math.Abs(n - piece.pieceID), new[] { 1, side }));
        }

        // A piece that missed its slot gets another try in the next round; after three rounds the
        // assertion below lists the IDs still out.
        for (int round = 0; round < 3 && !Board.isPuzzleCompleted; round++)
        {
            // The list is made before the first drag, so pieces that come home during the round do
            // not change what is being walked through.
            foreach (var piece in Board.puzzlePieces.Where(p => !p.isInCorrectPosition).ToList())
            {
                PieceSteps.DragHome(world, piece);
            }

            world.Step(Play.FRAME);
        }

        Assert.True(Board.isPuzzleCompleted, "not home: " + string.Join(",", Board.puzzlePieces.Where(p => !p.isInCorrectPosition).Select(p => p.pieceID)));
        Assert.True(world.FindObject("BannerPanel")!.ActiveInHierarchy);
    }

    /// <summary>
    /// Pairs each size from 3 to 8 with a wide and a square screen, twelve cases in all.
    /// </summary>
    public static TheoryData<int, int, int> SizesAtShapes()
    {
        var data = new TheoryData<int, int, int>();
        foreach (var (w, h) in new[] { (1280, 720), (1000, 1000) })
        {
            for (int side = FreePlay.MIN_SIZE; side <= FreePlay.MAX_SIZE; side++)
            {
                data.Add(side, w, h);
            }
        }

        return data;
    }

    // A pixel in from each edge, so pieces that only touch do not count as covering.
    private static Rect Inner(Component c)
    {
        var r = ((UiRect)c.Transform).WorldRect;
        return Rect.FromMinMax(r.x + 1f, r.y + 1f, r.XMax - 1f, r.YMax - 1f);
    }

    /// <summary>
    /// Requires each loose piece to lie within the screen and clear of the board frame, the visible
    /// buttons and the other loose pieces. The text given is put in front of the failure messages
    /// that name a piece.
    /// </summary>
    private void AssertTrayApart(string when)
    {
        var screen = new Rect(0f, 0f, world.Screen.Width, world.Screen.Height);
        var frame = Inner(world.FindObject("BoardFrame")!.Transform);
        // Hidden buttons are left out, as they take up no room on screen.
        var buttons = world.FindAll<UiButton>().Where(b => b.Object.ActiveInHierarchy).Select(b => (b.Name, Rect: Inner(b))).ToList();
        var loose = Board.puzzlePieces.Where(p => !p.isFixed).Select(p => (p.pieceID, Rect: Inner(p))).ToList();
        // Without a loose piece the loop below would pass having checked nothing.
        Assert.NotEmpty(loose);
        foreach (var (id, rect) in loose)
        {
            Assert.True(rect.x >= screen.x && rect.y >= screen.y && rect.XMax <= screen.XMax && rect.YMax <= screen.YMax, $"{when}: piece {id} at {rect} out of view");
            Assert.False(rect.Overlaps(frame), $"{when}: piece {id} over the board");
            Assert.DoesNotContain(buttons, b => b.Rect.Overlaps(rect));
            // Looking only at higher IDs tests each pair once and keeps a piece from being
            // compared with itself.
            Assert.DoesNotContain(loose, o => o.pieceID > id && o.Rect.Overlaps(rect));
        }
    }

    [Theory]
    [MemberData(nameof(SizesAtShapes))]
    public void Loose_pieces_start_apart_and_in_view_and_stay_so_after_a_preset(int side, int width, int height)
    {
        // The scene was loaded at another size, so a frame runs at the new one before the board is
        // rebuilt for it.
        world.Screen.SetSize(width, height);
        world.Step(Play.FRAME);
        Tap("Size" + side);
        world.Step(Play.FRAME);
        Assert.Equal(side * side, Board.puzzlePieces.Count);
        AssertTrayApart(Text.Format("{0}x{0} at the start", side));

        foreach (var preset in new[] { "Preset_Easy", "Preset_Random", "Preset_Clear" })
        {
            // The presets run one after another on the same board, so each must also tidy up what
            // the one before left.
            Tap(preset);
            AssertTrayApart(Text.Format("{0}x{0} after {1}", side, preset));
        }
    }

    // The new board counts its pieces a frame after it is made: the line must catch up with it.
    [Theory]
    [InlineData("Size3", "已归位 0 / 9")]
    [InlineData("Size5", "已归位 0 / 25")]
    [InlineData("Picture_马赛克", "已归位 0 / 16")]
    public void The_progress_line_counts_the_new_board_after_a_rebuild(string button, string expected)
    {
        Tap(button);
        world.Step(Play.FRAME);
        // A rebuilt board starts with nothing home. The total is the side squared, and a new
        // picture alone keeps the 4 x 4 size.
        Assert.Equal(expected, Play.TextOf(world, "Progress"));
    }

    [Fact]
    public void F1_shows_the_board_overlay()
    {
        Assert.False(Board.showDebugInfo);
        world.Input.QueueKeyDown(Engine.Input.Key.F1);
        world.Step(Play.FRAME);
        Assert.True(Board.showDebugInfo);
        // The flag alone would not prove that anything is drawn, so the overlay's buttons are
        // looked for as well.
        Assert.NotEmpty(world.DebugGui.Buttons());
    }
}
