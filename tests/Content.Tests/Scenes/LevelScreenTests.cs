/*
 * Checks the jigsaw level screen at several window shapes by opening levels in a headless world
 * and comparing the screen rectangles of pieces, board, heads-up and result panels. The layout
 * tests load a level scene directly through Open, while the result panel tests start one through a
 * level manager and play it to its end or run out its clock. One test calls the layout planner
 * alone, with no scene loaded. Rectangles are in window pixels with y growing upwards, so the top
 * of the window is its height and the bottom is zero. The window size has to be set before a scene
 * loads, and frames must run after a load or a resize before rectangles are read.
 */
using Content.Scenes;
using Engine;
using Engine.Render;
using Engine.UI;
using TestSupport;

namespace Content.Tests.Scenes;

/// <summary>A level screen at window shapes from wide to tall: what a player sees and can reach.</summary>
public sealed class LevelScreenTests : IDisposable
{
    private const float FRAME = 1f / 60f;
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so no case sees another's
    /// world. The fixed seed keeps the shuffles repeatable from run to run.
    /// </summary>
    private readonly World world = World.CreateHeadless(seed: 5);

    public void Dispose() => world.Dispose();

    /// <summary>16:9, 4:3, 21:9, a short wide strip and a tall window.</summary>
    public static readonly (int W, int H)[] Shapes = [(1920, 1080), (1440, 1080), (2560, 1080), (1600, 560), (640, 1000)];

    /// <summary>
    /// Pairs each level with each shape, so a level added to PuzzleScene.Levels is covered without
    /// a change here.
    /// </summary>
    public static TheoryData<string, int, int> LevelsAtShapes()
    {
        var data = new TheoryData<string, int, int>();
        foreach (var level in PuzzleScene.Levels)
        {
            foreach (var (w, h) in Shapes)
            {
                data.Add(level.SceneName, w, h);
            }
        }

        return data;
    }

    public static TheoryData<int, int> ShapeData()
    {
        var data = new TheoryData<int, int>();
        foreach (var (w, h) in Shapes)
        {
            data.Add(w, h);
        }

        return data;
    }

    /// <summary>
    /// Sizes the window first, so the scene is built for that shape rather than resized into it. A
    /// scene without a puzzle manager yields null here in spite of the return type, and the test
    /// then fails at its first use of the board.
    /// </summary>
    private PuzzleManager Open(string scene, int width, int height)
    {
        world.Screen.SetSize(width, height);
        SceneTable.Register(world);
        world.Scenes.Load(scene);
        world.RunFrames(2, FRAME);
        return world.Find<PuzzleManager>()!;
    }

    /// <summary>
    /// Takes a piece or a transform alike, since both are components. The cast throws for an object
    /// whose transform is not a UiRect.
    /// </summary>
    private static Rect ScreenRect(Component c) => ((UiRect)c.Transform).WorldRect;

    /// <summary>
    /// Pulls each side in by the given amount, so that rectangles which only touch, or overlap by a
    /// rounding error, do not count as overlapping. With 1 on both of two neighbours, they may
    /// intrude on each other by up to 2 pixels before a test fails.
    /// </summary>
    private static Rect Shrink(Rect r, float by) => Rect.FromMinMax(r.x + by, r.y + by, r.x + r.width - by, r.y + r.height - by);

    /// <summary>
    /// Built anew on each read, so after a resize it gives the new window.
    /// </summary>
    private Rect Screen => new(0f, 0f, world.Screen.Width, world.Screen.Height);

    /// <summary>
    /// The slack lets the inner rectangle stick out a little on each side. For a piece already
    /// shrunk by 1, the default of 0.5 means that its real edge may lie up to 1.5 pixels outside.
    /// </summary>
    private static bool Inside(Rect inner, Rect outer, float slack = 0.5f) =>
        inner.x >= outer.x - slack && inner.y >= outer.y - slack
        && inner.x + inner.width <= outer.x + outer.width + slack && inner.y + inner.height <= outer.y + outer.height + slack;

    [Theory]
    [MemberData(nameof(LevelsAtShapes))]
    public void At_the_start_no_loose_piece_covers_another_or_the_board_and_all_are_in_view(string scene, int width, int height)
    {
        var board = Open(scene, width, height);
        var frame = Shrink(ScreenRect(world.FindObject("BoardFrame")!.Transform), 1f);
        // Fixed pieces are left out because they belong on the board, where the overlap check
        // against the frame would fail them.
        var loose = board.puzzlePieces.Where(p => !p.isFixed).Select(p => (p.pieceID, Rect: Shrink(ScreenRect(p), 1f))).ToList();
        foreach (var (id, rect) in loose)
        {
            Assert.True(Inside(rect, Screen), $"{scene} at {width}x{height}: piece {id} out of view");
            Assert.False(rect.Overlaps(frame), $"{scene} at {width}x{height}: piece {id} over the board");
            foreach (var (other, r) in loose)
            {
                // The id comparison tests each pair once and keeps a piece from being compared
                // with itself.
                Assert.False(other > id && rect.Overlaps(r), $"{scene} at {width}x{height}: pieces {id} and {other} overlap");
            }
        }
    }

    [Fact]
    public void Every_reshuffle_lays_out_a_new_tray_still_without_overlaps()
    {
        var board = Open("HardLevel", 1920, 1080);
        var layouts = new List<string> { Layout(board) };
        // The button and the board are looked up once and used through three replays, so the test
        // relies on a replay reshuffling the same scene objects rather than loading the scene
        // again.
        var replay = world.FindObject("ReplayButton")!;
        for (int i = 0; i < 3; i++)
        {
            Tap((Vec2)replay.Transform.Position);
            layouts.Add(Layout(board));
            var rects = board.puzzlePieces.Where(p => !p.isFixed).Select(p => Shrink(ScreenRect(p), 1f)).ToList();
            for (int a = 0; a < rects.Count; a++)
            {
                // Skipping the first a + 1 entries compares each piece only with those after it,
                // so no pair is tested twice and no piece meets itself.
                Assert.DoesNotContain(rects.Skip(a + 1), b => b.Overlaps(rects[a]));
            }
        }

        // Four layouts are held by now, the opening one and one for each replay. A replay that
        // repeated any earlier layout, not just the last one, would lower the distinct count.
        Assert.Equal(layouts.Count, layouts.Distinct().Count());
    }

    public static TheoryData<string, int, int> HudLevelsAtShapes()
    {
        var data = new TheoryData<string, int, int>();
        foreach (var scene in new[] { "EasyLevel", "ExpertLevel" })
        {
            foreach (var (w, h) in Shapes)
            {
                data.Add(scene, w, h);
            }
        }

        return data;
    }

    /// <summary>A part of the level's own heads-up (the result panels have a menu button of their own).</summary>
    private SceneObject Hud(string name)
    {
        // Walks depth first through the children in order and stops at the first match. With two
        // objects of one name under the canvas, the one reached first wins, so the order of the
        // canvas's children matters here.
        static SceneObject? Search(SceneObject o, string name) =>
            o.Name == name ? o : o.Children.Select(c => Search(c, name)).FirstOrDefault(f => f is not null);

        return Search(world.FindObject("Canvas")!, name) ?? throw new InvalidOperationException(name + " missing");
    }

    [Theory]
    [MemberData(nameof(HudLevelsAtShapes))]
    public void The_heads_up_keeps_to_the_screen_edges_clear_of_the_board_and_of_each_other(string scene, int width, int height)
    {
        Open(scene, width, height);
        var frame = ScreenRect(world.FindObject("BoardFrame")!.Transform);
        // The order counts: the checks below take the menu button, the title and the replay button
        // from places 0, 1 and 5. A new name belongs at the end, as with HowToPlay, or those
        // indexes must change too.
        var names = new List<string> { "MenuButton", "Title", "Progress", "Timer", "HintButton", "ReplayButton", "Moth_0", "Moth_1" };
        if (scene == "EasyLevel")
        {
            names.Add("HowToPlay");
        }

        var parts = names.Select(n => (Name: n, Rect: ScreenRect(Hud(n).Transform))).ToList();
        foreach (var (name, rect) in parts)
        {
            Assert.True(Inside(rect, Screen), $"{name} at {width}x{height}: {rect} outside the window");
            Assert.False(rect.Overlaps(frame), $"{name} at {width}x{height} covers the board");
            // A part is told from the others by its name alone, so two entries with the same name
            // would never be checked against each other. Unlike the pieces, these rectangles are
            // not shrunk first.
            Assert.DoesNotContain(parts, p => p.Name != name && p.Rect.Overlaps(rect));
        }

        // The texts have the room they need: the title and the how-to line on as few lines as they take.
        var title = parts[1].Rect;
        // The scale factor turns canvas units into window pixels. The text width and the margins
        // below are in canvas units and must be multiplied by it before they are compared with
        // screen rectangles.
        float unit = world.Find<Canvas>()!.ScaleFactor;
        Assert.True(title.width >= LevelScreen.TextWidth(Hud("Title").GetComponent<TextLabel>()!.text, 46f) * unit, "title " + title);

        // Along the edges: the menu button at the top left, the title beside it, the buttons at the bottom right.
        var menu = parts[0].Rect;
        var replay = parts[5].Rect;
        // Sixty canvas units, so at a scale of 0.5 a part must lie within 30 pixels of its edge.
        // The distance from the top is the window height less YMax, and from the bottom simply y.
        float edge = 60f * unit;
        Assert.True(menu.x < edge && height - menu.YMax < edge, "menu " + menu);
        Assert.True(title.x < menu.XMax + edge && height - title.YMax < edge, "title " + title);
        Assert.True(width - replay.XMax < edge && replay.y < edge, "replay " + replay);
    }

    [Theory]
    [MemberData(nameof(HudLevelsAtShapes))]
    public void The_complete_panel_shows_whole_beside_the_finished_picture(string scene, int width, int height)
    {
        world.Screen.SetSize(width, height);
        SceneTable.Register(world);
        // The level is started through a manager instead of Open, because the complete panel
        // belongs to a run that the manager launched. Unlocking comes first so that StartLevel
        // accepts a level late in the list.
        var manager = Content.Levels.ExampleCatalogue.AddManager(new SceneObject(world, "LevelManager"));
        world.Step(FRAME);
        manager.UnlockAllLevels();
        Assert.True(manager.StartLevel(manager.GetLevels().First(l => l.sceneName == scene).levelID));
        // The pattern also fails on null, so the wait goes on while no cover is found and ends
        // only when one exists and has been switched off.
        Play.Until(world, () => world.Scenes.ActiveSceneName == scene && world.FindObject("Cover") is { ActiveSelf: false }, 15f, "the start card to lift");

        var board = world.Find<PuzzleManager>()!;
        Boards.SolveByDragging(world, board);
        world.Step(FRAME);
        Assert.True(board.isPuzzleCompleted, $"{scene} at {width}x{height}: {board.correctPiecesCount} home");
        Play.Until(world, () => Boards.Label(world, "CompleteTitle").Length > 0, what: "the complete panel");
        Play.Seconds(world, 1f); // its pop-in

        var panel = ScreenRect(world.FindObject("LevelCompletePanel")!.Transform);
        var picture = ScreenRect(world.FindObject("BoardFrame")!.Transform);
        Assert.True(Inside(panel, Screen, 1f), $"{scene} at {width}x{height}: panel {panel}");
        Assert.False(panel.Overlaps(picture), $"{scene} at {width}x{height}: panel {panel} over the picture {picture}");

        // Beside it, not adrift: the panel's near edge close to the picture's (right of it, or under it on a tall screen).
        float gap = width >= height ? panel.x - picture.XMax : picture.y - panel.YMax;
        float unit = world.Find<Canvas>()!.ScaleFactor;
        Assert.InRange(gap, 0f, 160f * unit);
        foreach (var button in new[] { "NextLevelButton", "RetryButton" })
        {
            Assert.True(Inside(ScreenRect(world.FindObject(button)!.Transform), panel, 1f), button);
        }

        // Still tappable where it shows.
        Play.Tap(world, "RetryButton");
        Play.Until(world, () => world.Find<LevelPlay>() is { Reported: false }, 15f, "a fresh run");
    }

    [Theory]
    [MemberData(nameof(ShapeData))]
    public void A_run_out_of_time_shows_the_failed_panel_whole_over_the_board(int width, int height)
    {
        world.Screen.SetSize(width, height);
        SceneTable.Register(world);
        var manager = Content.Levels.ExampleCatalogue.AddManager(new SceneObject(world, "LevelManager"));
        world.Step(FRAME);
        manager.UnlockAllLevels();
        // Only a level with a time limit above zero can run out of time, so the first such level
        // is used whatever its number.
        var timed = manager.GetLevels().First(l => l.timeLimit > 0f);
        Assert.True(manager.StartLevel(timed.levelID));
        Play.Until(world, () => world.Find<LevelPlay>() is { } p && p.levelID == timed.levelID && world.FindObject("Cover") is { ActiveSelf: false }, 15f, "the start card to lift");
        // Resumes the run half a second short of its limit, so the clock runs out in ordinary
        // frames without the whole limit being played. A limit of 60 would resume at 59.5.
        world.Find<LevelPlay>()!.Resume(timed.timeLimit - 0.5f, 0);
        Play.Until(world, () => Boards.Label(world, "FailedTitle").Length > 0, what: "the failed panel");
        Play.Seconds(world, 1f); // its pop-in

        var panel = ScreenRect(world.FindObject("LevelFailedPanel")!.Transform);
        var board = ScreenRect(world.FindObject("BoardFrame")!.Transform);
        Assert.True(Inside(panel, Screen, 1f), $"{width}x{height}: panel {panel}");
        Assert.True(panel.Overlaps(board), $"{width}x{height}: panel {panel} away from the board {board}");
        Play.Tap(world, "RetryFailedButton");
        // Elapsed has to be exactly zero, so the old run does not match, and neither does a new
        // one whose clock has already moved.
        Play.Until(world, () => world.Find<LevelPlay>() is { Failed: false, Elapsed: 0f }, 15f, "a fresh run");
    }

    [Theory]
    [MemberData(nameof(ShapeData))]
    public void The_failed_panel_fits_the_screen_over_the_board(int width, int height)
    {
        // Divides the window by the geometric mean of its two ratios to 1920x1080, which keeps the
        // canvas area constant whatever the shape. A 640x1000 window gives a factor of 5/9 and a
        // canvas of 1152x1800, the same area as 1920x1080.
        var canvas = new Vec2(width, height) / MathF.Sqrt(width / 1920f * height / 1080f);
        var plan = LevelScreen.Plan(canvas, new Vec2(912f, 760f), new Vec2(212f, 212f), 28, 30f);
        // Half the panel's size after scaling. The plan gives the panel's centre, so the rectangle
        // starts half a size before it and is two halves wide and high.
        var half = LevelScreen.FailedSize * (plan.FailedScale / 2f);
        var panel = new Rect(plan.FailedAt - half, half * 2f);
        Assert.True(plan.FailedScale > 0.5f, "scale " + plan.FailedScale);
        // The plan's coordinates have their origin in the middle of the canvas, so a 1920x1080
        // canvas spans -960 to 960 across and -540 to 540 up.
        Assert.True(Inside(panel, new Rect(canvas * -0.5f, canvas)), $"{width}x{height}: {panel} in {canvas}");
        Assert.True(panel.Contains(plan.BoardCentre) || plan.BoardArea.Contains(panel.Center), $"{width}x{height}: {panel} away from the board {plan.BoardArea}");
    }

    /// <summary>
    /// Four windows by four edges make sixteen cases. The windows are listed here and not taken
    /// from Shapes, so a change to Shapes does not reach this test.
    /// </summary>
    public static TheoryData<int, int, string> EdgeDrags()
    {
        var data = new TheoryData<int, int, string>();
        foreach (var (w, h) in new[] { (1920, 1080), (1280, 720), (1600, 560), (640, 1000) })
        {
            foreach (var edge in new[] { "left", "right", "top", "bottom" })
            {
                data.Add(w, h, edge);
            }
        }

        return data;
    }

    [Theory]
    [MemberData(nameof(EdgeDrags))]
    public void A_piece_dragged_past_an_edge_ends_whole_in_view_on_that_side(int width, int height, string edge)
    {
        var board = Open("NormalLevel", width, height);
        // Moves the pointer to 300 pixels beyond the named edge and leaves the other coordinate
        // alone, so the piece is pushed out on one side only. The last arm is the bottom edge.
        Vec2 Beyond(Vec2 from) => edge switch
        {
            "left" => new Vec2(-300f, from.y),
            "right" => new Vec2(width + 300f, from.y),
            "top" => new Vec2(from.x, height + 300f),
            _ => new Vec2(from.x, -300f),
        };

        // Where the drop lands in the board's space, were it held at the edge.
        Vec2 Landing(PuzzlePiece p)
        {
            var d = p.GetComponent<DraggableUIObject>()!;
            var from = (Vec2)p.Transform.Position;
            // Pointer travel is in window pixels and piece positions are in the parent's units, so
            // the travel is divided by the parent's scale: 300 pixels at a scale of 0.5 are 600
            // units. Using the x scale for both axes relies on the scale being uniform.
            var to = p.GetPosition() + ((Beyond(from) - from) / p.Transform.Parent!.LossyScale.x);
            return new Vec2(Math.Clamp(to.x, d.minBounds.x, d.maxBounds.x), Math.Clamp(to.y, d.minBounds.y, d.maxBounds.y));
        }

        // A piece with no neighbour near where it lands, so that it stays there and does not line up with one.
        float Clearance(PuzzlePiece p) => p.GetAllNeighborIDs().Min(id => Vec2.Distance(Landing(p), board.puzzlePieces[id].GetPosition()));
        // Clearance is the distance from the landing point to the nearest neighbour, and the piece
        // with the largest one is taken. It looks neighbours up by id as a list index, so the list
        // must be in id order.
        var piece = board.puzzlePieces.Where(p => !p.isFixed).OrderByDescending(Clearance).First();
        // Guards the setup. Within snapDistance of a neighbour the piece could line up with it,
        // and the final position would say nothing about the edge.
        Assert.True(Clearance(piece) > board.snapDistance, "every piece lands by a neighbour");
        var start = (Vec2)piece.Transform.Position;
        Drag(start, Beyond(start));

        var rect = ScreenRect(piece);
        Assert.True(Inside(rect, Screen, 1f), $"{edge} at {width}x{height}: {rect} not whole in view");
        var c = rect.Center;
        // The centre must end in the outer quarter of the window on the dragged side: in a 1920
        // wide window, below 480 for left and above 1440 for right.
        bool onThatSide = edge switch
        {
            "left" => c.x < width * 0.25f,
            "right" => c.x > width * 0.75f,
            "top" => c.y > height * 0.75f,
            _ => c.y < height * 0.25f,
        };
        Assert.True(onThatSide, $"{edge} at {width}x{height}: ended at {c}");

        // Still under the pointer's reach: it can be taken again where it lies.
        Drag(c, new Vec2(width / 2f, height / 2f));
        Assert.NotEqual(c, ScreenRect(piece).Center);
    }

    [Fact]
    public void Pieces_left_outside_a_window_made_smaller_come_back_into_view_and_home_pieces_stay_home()
    {
        var board = Open("ExpertLevel", 2560, 1080);
        // Taken before the resize, as a list, so that the comparison at the end is with the old
        // state and not a fresh query.
        var home = board.puzzlePieces.Where(p => p.isInCorrectPosition).Select(p => p.pieceID).ToList();
        world.Screen.SetSize(700, 900);
        world.RunFrames(2, FRAME);

        foreach (var piece in board.puzzlePieces)
        {
            Assert.True(Inside(ScreenRect(piece), Screen, 1f), $"piece {piece.pieceID} at {ScreenRect(piece)} out of a 700x900 window");
        }

        // A piece must both carry the flag and lie within 10 of its correct place, so a home piece
        // that was moved while keeping its flag is caught. The ids are compared in list order.
        Assert.Equal(home, board.puzzlePieces.Where(p => p.isInCorrectPosition && p.IsAtCorrectPosition(10f)).Select(p => p.pieceID));
    }

    [Theory]
    [InlineData(1920, 1080, 1024, 768)]
    [InlineData(1920, 1080, 640, 1000)]
    [InlineData(640, 1000, 2560, 1080)]
    public void After_a_resize_the_tray_is_laid_out_again_and_a_piece_the_player_moved_stays(int width, int height, int newWidth, int newHeight)
    {
        var board = Open("HardLevel", width, height);
        var moved = board.puzzlePieces.First(p => !p.isFixed);
        var from = (Vec2)moved.Transform.Position;
        var laid = moved.GetPosition();
        Drag(from, from + new Vec2(0f, -40f));
        var movedTo = moved.GetPosition();
        // Makes sure the drag took effect. If the piece had not moved, the resize would be free to
        // lay it out again and the last check would mean nothing.
        Assert.NotEqual(laid, movedTo);

        world.Screen.SetSize(newWidth, newHeight);
        world.RunFrames(2, FRAME);
        var frame = Shrink(ScreenRect(world.FindObject("BoardFrame")!.Transform), 1f);
        // The moved piece is left out because it keeps the player's place, which may well lie over
        // another piece's new place in the tray.
        var loose = board.puzzlePieces.Where(p => !p.isFixed && p != moved).Select(p => (p.pieceID, Rect: Shrink(ScreenRect(p), 1f))).ToList();
        foreach (var (id, rect) in loose)
        {
            Assert.True(Inside(rect, Screen), $"piece {id} out of view after {width}x{height} to {newWidth}x{newHeight}");
            Assert.False(rect.Overlaps(frame), $"piece {id} over the board after the resize");
            Assert.DoesNotContain(loose, o => o.pieceID > id && o.Rect.Overlaps(rect));
        }

        // The moved piece is left where the player put it, or brought just inside the view.
        var d = moved.GetComponent<DraggableUIObject>()!;
        // The bounds are read after the resize, so they are those of the new window. A position
        // within them is unchanged by the clamp, while an x of 900 against a maximum of 700
        // becomes 700.
        var kept = new Vec2(Math.Clamp(movedTo.x, d.minBounds.x, d.maxBounds.x), Math.Clamp(movedTo.y, d.minBounds.y, d.maxBounds.y));
        Assert.Equal(kept, moved.GetPosition());
    }

    /// <summary>
    /// Joins the positions in list order into one string, so two layouts are equal only when each
    /// piece is at the same printed position in both.
    /// </summary>
    private static string Layout(PuzzleManager board) => string.Join(";", board.puzzlePieces.Select(p => p.GetPosition().ToString()));

    private void Tap(Vec2 at)
    {
        Play.Tap(world, at);
        world.Step(FRAME);
    }

    private void Drag(Vec2 from, Vec2 to)
    {
        // Moves the pointer in eight equal steps, the last one exactly at the target. A drag of 80
        // pixels passes through 10, 20 and so on up to 80.
        Play.DragAlong(world, from, Enumerable.Range(1, 8).Select(i => from + ((to - from) * (i / 8f))).ToArray());
        world.Step(FRAME);
    }
}
