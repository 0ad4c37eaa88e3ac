/*
 * Plays the four level scenes in a headless world: the starting board, dragging and snapping, the
 * clock, hints, replay and the recorded result. Tests of the board load a scene by name; tests of
 * the records add a level manager and start the level through it, which brings a start card that
 * must lift before play. PuzzleManager holds the pieces, LevelPlay times the run and reports its
 * end, and the manager's Config keeps status and score. Queued input and scene changes act only
 * when the world steps, so the order of steps and checks matters.
 */
using Content.Levels;
using Content.Scenes;
using Engine;
using Engine.UI;
using PuzzleGame.LevelSystem;
using TestSupport;

namespace Content.Tests.Scenes;

public sealed class LevelSceneTests : IDisposable
{
    private const float FRAME = 1f / 60f;
    private readonly World world = World.CreateHeadless(seed: 3);

    public LevelSceneTests()
    {
        // Scenes are not registered here: each test does that itself, after any setting that must
        // come first, such as DebugTools.
        world.Screen.SetSize(1920, 1080);
    }

    public void Dispose() => world.Dispose();

    /// <summary>
    /// Each scene with the columns and rows its board must have, from 9 pieces up to 30.
    /// </summary>
    public static TheoryData<string, int, int> Levels() => new()
    {
        { "EasyLevel", 3, 3 },
        { "NormalLevel", 4, 3 },
        { "HardLevel", 5, 4 },
        { "ExpertLevel", 6, 5 },
    };

    [Theory]
    [MemberData(nameof(Levels))]
    public void Level_scene_sets_up_a_board_of_neighbours_scattered_into_the_tray(string scene, int columns, int rows)
    {
        SceneTable.Register(world);
        Assert.True(world.Scenes.Load(scene));
        // The board is set up in the first frame after the load; its pieces are read only after
        // that.
        world.Step(FRAME);

        var board = world.Find<PuzzleManager>()!;
        Assert.Equal(columns * rows, board.puzzlePieces.Count);
        Assert.Equal(Enumerable.Range(0, columns * rows), board.puzzlePieces.Select(p => p.pieceID));

        // Cells sit closer than the neighbour range, so every inner edge joins two pieces.
        int links = board.puzzlePieces.Sum(p => p.GetAllNeighborIDs().Count);
        // Each inner edge is counted from both sides. A 3 x 3 board has 2 * 3 + 2 * 3 = 12 of
        // them, so at least 24 links.
        Assert.True(links >= 2 * ((columns - 1) * rows + (rows - 1) * columns), "links " + links);

        var anchors = PuzzleScene.AnchorPieces(columns, rows);
        foreach (var piece in board.puzzlePieces)
        {
            bool pinned = anchors.Contains(piece.pieceID);
            Assert.Equal(pinned, piece.isInCorrectPosition);
            // Checks the flag against where the piece really lies: the pinned ones within 10 units
            // of their slot, the others farther off.
            Assert.Equal(pinned, piece.IsAtCorrectPosition(10f));
        }

        Assert.Equal(anchors.Count, board.correctPiecesCount);
        // The anchors alone must not finish a level.
        Assert.False(board.isPuzzleCompleted);
    }

    [Theory]
    [MemberData(nameof(Levels))]
    public void A_piece_must_be_dropped_near_its_slot_to_snap_home(string scene, int columns, int rows)
    {
        SceneTable.Register(world);
        world.Scenes.Load(scene);
        world.Step(FRAME);
        var board = world.Find<PuzzleManager>()!;
        float cell = PuzzleScene.CellSize(PuzzleScene.Levels.Single(l => l.SceneName == scene));
        var pinned = board.puzzlePieces.First(p => p.isFixed);
        // Picks a loose piece in the same column as a pinned neighbour, so that a sideways offset
        // runs across the line between them.
        var piece = board.puzzlePieces.First(p => !p.isFixed && p.GetAllNeighborIDs().Contains(pinned.pieceID)
            && MathF.Abs(p.correctPosition.x - pinned.correctPosition.x) < 1f);
        piece.Object.SetAsLastSibling(); // on top of the tray's pile, where the pointer takes it

        // 1.2 cells beside its slot, across the line to the pinned piece, on the side away from other
        // neighbours: it stays where it is dropped.
        var side = new[] { new Vec2(cell * 1.2f, 0f), new Vec2(cell * -1.2f, 0f) }
            .OrderByDescending(b => piece.GetAllNeighborIDs()
                .Select(id => board.puzzlePieces.First(p => p.pieceID == id).GetPosition())
                .Min(q => Vec2.Distance(piece.correctPosition + b, q)))
            .First();
        // The side chosen is the one whose nearest neighbour, as the pieces lie now, is farthest
        // from the drop point. A piece scattered close by could otherwise affect the result.
        Drag(ScreenOf(piece), Boards.ScreenAt(piece, piece.correctPosition + side));
        Assert.False(piece.isInCorrectPosition, scene + ": snapped from 1.2 cells beside its slot, " + columns + "x" + rows);

        // A third of a cell off its slot: home.
        var near = new Vec2(cell * 0.3f, cell * 0.15f);
        // The piece now lies where the first drop left it, so its screen point is read again
        // before it is picked up.
        Drag(ScreenOf(piece), Boards.ScreenAt(piece, piece.correctPosition + near));
        Assert.True(piece.isInCorrectPosition, scene + ": did not snap from near its slot");
    }

    [Fact]
    public void On_a_level_a_held_piece_drags_alone_and_its_middle_jumps_to_the_pointer()
    {
        SceneTable.Register(world);
        world.Scenes.Load("NormalLevel");
        world.Step(FRAME);
        var board = world.Find<PuzzleManager>()!;
        Assert.Null(board.PieceDrag);

        // Two loose neighbours lined up as if snapped together, at the lower left of the screen.
        var a = board.puzzlePieces.First(p => !p.isFixed && p.GetAllNeighborIDs().Any(id => !board.puzzlePieces.First(q => q.pieceID == id).isFixed));
        // The same test that chose the first piece, so a loose neighbour is certain to be found.
        var b = board.puzzlePieces.First(p => p.pieceID == a.GetAllNeighborIDs().First(id => !board.puzzlePieces.First(q => q.pieceID == id).isFixed));
        var rect = (UiRect)a.Transform;
        var camera = a.Object.GetComponentInParent<Canvas>()?.EventCamera;
        // Turns a screen point into the parent's space, the one in which pieces are moved and
        // their positions read.
        var spot = RectMath.ScreenPointToParentPoint(rect, new Vec2(400f, 300f), camera);
        a.MoveTo(spot, true);
        // Offset by the difference between the two slots, so the pair lies exactly as it would in
        // the solved picture.
        b.MoveTo(spot + (b.correctPosition - a.correctPosition), true);
        // Brought to the front so that the press lands on this piece and not on one lying over it.
        a.Object.SetAsLastSibling();
        world.Step(FRAME);
        var bAt = b.GetPosition();

        // Pressed off its middle, on the side away from the other: the first move puts the middle under the pointer.
        var away = (a.correctPosition - b.correctPosition) / (a.correctPosition - b.correctPosition).Magnitude;
        // 30 units away from the other piece and 15 across. If the direction is (1, 0), the press
        // is at (30, -15) from the middle, so a drag that kept its grip offset would fail the
        // distance check below.
        var from = Boards.ScreenAt(a, a.GetPosition() + (away * 30f) + new Vec2(away.y, -away.x) * 15f);
        world.Input.QueuePointerDown(from);
        world.Step(FRAME);
        foreach (var p in new[] { from + Play.DragStart, from + new Vec2(60f, 40f) })
        {
            world.Input.QueuePointerMove(p);
            world.Step(FRAME);
            Assert.True(Vec2.Distance(a.GetPosition(), RectMath.ScreenPointToParentPoint(rect, p, camera)) < 0.01f, a.GetPosition().ToString());
            // The neighbour must stay put although the two lie together like joined pieces.
            Assert.Equal(bAt, b.GetPosition());
        }

        world.Input.QueuePointerUp(from + new Vec2(60f, 40f));
        world.Step(FRAME);
        Assert.Equal(bAt, b.GetPosition());
    }

    [Theory]
    [MemberData(nameof(Levels))]
    public void Every_level_size_is_solved_by_dragging_pieces_next_to_home_neighbours(string scene, int columns, int rows)
    {
        SceneTable.Register(world);
        world.Scenes.Load(scene);
        world.Step(FRAME);
        var board = world.Find<PuzzleManager>()!;
        // Only pieces beside a home neighbour are dragged, so the solved area grows outward from
        // the pinned pieces.
        SolveByDragging(board);
        // Gives LevelPlay a frame to notice the finished board before Reported is read.
        world.Step(FRAME);
        Assert.True(board.isPuzzleCompleted, scene + ": " + board.correctPiecesCount + " of " + (columns * rows));
        Assert.True(world.Find<LevelPlay>()!.Reported);
    }

    [Fact]
    public void Playing_a_level_started_through_the_manager_records_the_run()
    {
        SceneTable.Register(world);
        var menu = new SceneObject(world, "LevelManager");
        var manager = ExampleCatalogue.AddManager(menu);
        // Lets the manager start before it is asked for a level.
        world.Step(FRAME);
        Assert.True(manager.StartLevel(1));
        // StartLevel has only accepted the request; the scene is in place after this frame, and
        // its objects get the next one to start.
        world.Step(FRAME);
        Assert.Equal("EasyLevel", world.Scenes.ActiveSceneName);
        world.Step(FRAME);
        Assert.Equal("关卡 1 开始！", Boards.Label(world, "LoadingText"));
        // The board is not in play while the card covers it, so the buttons and the drags wait for
        // this.
        Play.Until(world, () => !world.FindObject("Cover")!.ActiveSelf, what: "the start card to lift");

        var board = world.Find<PuzzleManager>()!;
        var play = world.Find<LevelPlay>()!;
        Assert.Equal(1, play.levelID);
        var boardButtons = new[] { "HintButton", "ReplayButton" }.Select(n => world.FindObject(n)!.GetComponent<UiButton>()!).ToList();
        Assert.All(boardButtons, b => Assert.True(b.IsInteractable, b.Name));
        SolveByDragging(board);
        world.Step(FRAME);

        Assert.True(board.isPuzzleCompleted);
        Assert.True(play.Reported);

        // A click for each piece dragged home, then the fanfare once.
        var played = world.Audio.Played.Select(p => p.Clip.Name).ToList();
        // The fanfare must come after the last snap, so it has to be the final sound.
        Assert.Equal("fanfare", played[^1]);
        Assert.Single(played, "fanfare");
        // At least one of the nine pieces is pinned from the start, which leaves no more than
        // eight to drag home.
        Assert.InRange(played.Count(n => n == "snap"), 1, 8);
        var level = manager.Config!.GetLevel(1)!;
        // Either status counts as finished; this test does not fix how well the run went.
        Assert.True(level.status is LevelStatus.Completed or LevelStatus.Perfect);
        Assert.True(level.bestScore > 0);
        // Finishing level 1 is what opens level 2.
        Assert.Equal(LevelStatus.Unlocked, manager.Config.GetLevel(2)!.status);

        // The result shows in the complete panel, filled from the level's record.
        Play.Until(world, () => Boards.Label(world, "CompleteTitle") == "关卡 1 完成！", what: "the complete panel");

        // Beside the panel the board's own buttons are out of use, and look it: a tap on the hint takes none.
        Assert.All(boardButtons, b => Assert.False(b.IsInteractable, b.Name));
        // The captions must fade too, so that a button out of use can be told from a live one.
        Assert.All(boardButtons, b => Assert.True(b.Object.Find("Caption")!.GetComponent<TextLabel>()!.color.a < 0.5f, b.Name));
        int hints = play.HintsUsed;
        Play.Tap(world, "HintButton");
        // The count is compared with its value before the tap, so the test holds whatever that
        // value was.
        Assert.Equal(hints, play.HintsUsed);
        Assert.Equal(Text.Format("分数: {0}", level.bestScore), Boards.Label(world, "ScoreText"));
        Assert.Equal(Text.Format("星星: {0}/3", level.starsEarned), Boards.Label(world, "StarsText"));
        // Only the start of the label is fixed; more text may follow the level's own reward.
        Assert.StartsWith("金币 +" + level.coinReward, Boards.Label(world, "CoinsText"), StringComparison.Ordinal);
        Assert.True(world.FindObject("NextLevelButton")!.ActiveInHierarchy);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_level_clock_waits_for_the_screen_to_switch_on_and_for_the_start_card(bool throughManager)
    {
        SceneTable.Register(world);
        // With no scene named, the game begins at the menu, and the level is then started from
        // there.
        Assert.True(GameContent.Begin(world, throughManager ? null : "EasyLevel"));
        if (throughManager)
        {
            // From the menu, once it has switched on: the level's own switch-off and on, then its card.
            Play.Until(world, Effects.TVEffect.Settled, what: "the menu to switch on");
            Assert.True(LevelManager.Instance!.StartLevel(1));
            Play.Until(world, () => world.Find<LevelPlay>() is not null, what: "the level");
        }

        world.Step(FRAME);
        var play = world.Find<LevelPlay>()!;
        int frames = 0;
        // Through the manager there are two waits, the screen effect and then the card. A scene
        // begun directly waits for the effect alone.
        while (!Effects.TVEffect.Settled() || (throughManager && world.FindObject("Cover")!.ActiveSelf))
        {
            // Checked in each waiting frame, so a clock that starts even one frame early fails.
            Assert.Equal(0f, play.Elapsed);
            world.Step(FRAME);
            // 1200 frames are 20 seconds; the limit turns an endless wait into a failure.
            Assert.True(++frames < 1200, "the screen never settled");
        }

        // Proves there was a real wait, over half a second; with none, the loop would have checked
        // nothing.
        Assert.True(frames > 30, "frames before play: " + frames);
        Play.Seconds(world, 1f);
        // Allows for a clock that begins a little after the wait ends, but not for one that
        // counted the wait as well.
        Assert.InRange(play.Elapsed, 0.5f, 1.1f);
    }

    [Fact]
    public void Replay_scatters_the_board_again_and_restarts_the_clock()
    {
        SceneTable.Register(world);
        world.Scenes.Load("EasyLevel");
        world.RunFrames(30, FRAME);
        var board = world.Find<PuzzleManager>()!;
        var play = world.Find<LevelPlay>()!;
        // 30 frames of 1/60 s make half a second, so the clock has clearly moved before the
        // replay.
        Assert.True(play.Elapsed > 0.4f);
        // A quick way to a finished and reported run, so that Replay has both flags to reset.
        board.ShowSolution();
        world.Step(FRAME);
        Assert.True(play.Reported);

        play.Replay();
        world.Step(FRAME);
        Assert.False(board.isPuzzleCompleted);
        Assert.False(play.Reported);
        // One frame after the replay a restarted clock shows about 0.017 s; one that ran on would
        // show over 0.4.
        Assert.True(play.Elapsed < 0.05f);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Keys_ask_for_hints_and_toggle_the_board_overlay_only_with_debug_tools(bool debugTools)
    {
        // Set before the scene loads, so the level runs with this setting from its first frame.
        world.DebugTools = debugTools;
        SceneTable.Register(world);
        world.Scenes.Load("EasyLevel");
        world.Step(FRAME);
        var board = world.Find<PuzzleManager>()!;
        var play = world.Find<LevelPlay>()!;
        Assert.False(board.showDebugInfo);

        world.Input.QueueKeyDown(Engine.Input.Key.F1);
        world.Input.QueueKeyDown(Engine.Input.Key.H);
        world.Step(FRAME);
        // F1 follows the debug setting, while H gives its hint in both cases.
        Assert.Equal(debugTools, board.showDebugInfo);
        Assert.Equal(1, play.HintsUsed);
        Assert.Equal(debugTools, world.DebugGui.Buttons().Count > 0);

        // If the keys still counted, the overlay would toggle back off and a second hint would be
        // used.
        world.Step(FRAME); // a key counts only in the frame it went down
        Assert.Equal(debugTools, board.showDebugInfo);
        Assert.Equal(1, play.HintsUsed);
    }

    [Fact]
    public void A_run_finished_through_the_overlays_solution_is_not_recorded()
    {
        world.DebugTools = true;
        SceneTable.Register(world);
        var manager = ExampleCatalogue.AddManager(new SceneObject(world, "LevelManager"));
        world.Step(FRAME);
        manager.StartLevel(1);
        world.RunFrames(2, FRAME);
        var play = world.Find<LevelPlay>()!;
        world.Input.QueueKeyDown(Engine.Input.Key.F1);
        // The overlay needs to have been drawn before its button can be found and clicked.
        world.RunFrames(2, FRAME);

        // The overlay's "显示谜底" button, clicked where the host would report it.
        var solve = world.DebugGui.Items.Single(i => i.Kind == DebugGuiItemKind.Button && i.Text == "显示谜底");
        Assert.True(world.DebugGui.ClickAt(solve.Rect.Center));
        world.RunFrames(3, FRAME);

        Assert.True(world.Find<PuzzleManager>()!.isPuzzleCompleted);
        // Reported means that the run is over, not that a score was stored: the level's record
        // below is unchanged.
        Assert.True(play.Reported);
        var level = manager.Config!.GetLevel(1)!;
        Assert.Equal(0, level.bestScore);
        Assert.False(level.status is LevelStatus.Completed or LevelStatus.Perfect);
        Assert.Equal(LevelStatus.Locked, manager.Config.GetLevel(2)!.status);
        Assert.Equal("已显示谜底，本局不计成绩", Boards.Label(world, "Progress"));
        // On a recorded run the panel appears some time after the end, so the test waits before it
        // concludes that none is coming.
        Play.Seconds(world, 2f);
        Assert.False(world.FindObject("LevelCompletePanel")!.ActiveSelf);

        // A new shuffle is a new run, recorded again when solved by hand.
        play.Replay();
        // A replay brings the start card back, and dragging has to wait for it again.
        Play.Until(world, () => !world.FindObject("Cover")!.ActiveSelf, what: "the start card to lift");
        SolveByDragging(world.Find<PuzzleManager>()!);
        world.Step(FRAME);
        Assert.True(manager.Config.GetLevel(1)!.bestScore > 0);
    }

    /// <summary>
    /// With a limit of 100, finishing in 50 earns one and a half times the target, in 100 the
    /// target itself and in 400 half of it. The last row has a limit of zero, which must still give
    /// a finite score.
    /// </summary>
    [Theory]
    [InlineData(1000, 100f, 50f, 0, 1500)]
    [InlineData(1000, 100f, 100f, 0, 1000)]
    [InlineData(1000, 100f, 400f, 0, 500)]
    [InlineData(1000, 0f, 400f, 2, 1100)]
    public void Score_rewards_pace_and_charges_hints(int target, float limit, float time, int hints, int expected) =>
        Assert.Equal(expected, LevelPlay.Score(target, limit, time, hints));

    /// <summary>Drags pieces next to home neighbours the way a player would, round after round.</summary>
    private void SolveByDragging(PuzzleManager board) => Boards.SolveByDragging(world, board);

    private void Drag(Vec2 from, Vec2 to) => Play.DragAlong(world, from, to);

    /// <summary>
    /// Read afresh for each drag, because the point moves with the piece.
    /// </summary>
    private static Vec2 ScreenOf(PuzzlePiece piece) => (Vec2)((UiRect)piece.Transform).Position;
}
