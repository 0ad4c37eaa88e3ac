/*
 * Plays through the main menu in a headless world: its entries and totals, the ways into the other
 * scenes and back, quitting, and what it shows of saved progress and unfinished boards. The
 * constructor starts the game through Start, and the tests then tap buttons by name and wait for
 * the scene that should follow. Preferences and board records live in memory stores owned by the
 * test, not by the world. A restart is therefore played by disposing of the world and calling
 * Start again, after which the new menu can only know what was saved in those stores.
 */
using Content.Boards;
using Content.Scenes;
using Content.Table;
using Engine;
using Engine.Logging;
using Engine.Persistence;
using PuzzleGame.LevelSystem;
using TestSupport;

namespace Content.Tests.Scenes;

public sealed class MenuTests : IDisposable
{
    /// <summary>
    /// Holds the level progress and outlives a world, which is what lets a restarted game find it
    /// again. xUnit makes a new instance for each test case, so cases do not share it.
    /// </summary>
    private readonly MemoryPreferencesStore store = new();
    /// <summary>
    /// Holds the boards in progress and their attached picture caches, apart from the level
    /// progress in the preferences.
    /// </summary>
    private readonly MemoryRecordStore records = new();
    /// <summary>
    /// Not readonly, because the restart tests put a new world in its place.
    /// </summary>
    private World world;

    public MenuTests()
    {
        world = Start();
    }

    /// <summary>
    /// Disposes of the current world only. A test that restarts must dispose of the old one itself
    /// before it calls Start.
    /// </summary>
    public void Dispose() => world.Dispose();

    /// <summary>
    /// The records and the window size are set before the game is installed and begun, so the first
    /// menu is already built with them. The one step at the end gives the menu its first frame
    /// before a test looks at it.
    /// </summary>
    private World Start()
    {
        var w = World.CreateHeadless(seed: 3, preferences: store);
        w.Records = records;
        w.Screen.SetSize(1920, 1080);
        GameContent.Install(w);
        Assert.True(GameContent.Begin(w));
        w.Step(Play.FRAME);
        return w;
    }

    [Fact]
    public void The_game_starts_in_the_menu_with_the_entries_and_the_totals()
    {
        Assert.Equal(MainMenuScene.NAME, world.Scenes.ActiveSceneName);
        Assert.Equal(0, world.Scenes.IndexOf(MainMenuScene.NAME));
        foreach (var entry in MainMenuScene.Entries)
        {
            Assert.True(world.FindObject(entry.Name + "Button")!.ActiveInHierarchy, entry.Name);
        }

        Assert.Equal("开始游戏", Boards.Caption(world, "ContinueButton"));
        Assert.Equal("★ 0      金币 0      已完成 0 / 20", Boards.Label(world, "Totals"));
        // An unknown scene name is refused by returning false, and the menu that was already open
        // stays.
        Assert.False(GameContent.Begin(world, "NoSuchScene"));
        Assert.Equal(MainMenuScene.NAME, world.Scenes.ActiveSceneName);
    }

    [Fact]
    public void Continue_fades_into_the_first_level()
    {
        Play.Tap(world, "ContinueButton");
        // The level is chosen at the tap itself, while the scene changes only after the fade, so
        // the first is asserted at once and the second is waited for.
        Assert.Equal(1, LevelManager.Instance!.CurrentLevelID);
        Play.Until(world, () => world.Scenes.ActiveSceneName == "EasyLevel", what: "the first level");
        world.Step(Play.FRAME);
        Assert.Empty(world.Memory!.Of(LogLevel.Error));
    }

    [Fact]
    public void The_menu_paints_no_level_picture_until_continue_picks_the_level_and_its_scene_takes_it()
    {
        var first = PuzzleScene.Levels[0];
        Assert.False(PuzzleScene.IsPrefetched(first.SceneName, 1));

        Play.Tap(world, "ContinueButton");
        // The picture is prepared between the tap and the scene change. Once the level scene is
        // active it has taken the picture, so the same question answers false again.
        Assert.True(PuzzleScene.IsPrefetched(first.SceneName, 1));
        Play.Until(world, () => world.Scenes.ActiveSceneName == first.SceneName, what: "the first level");
        Assert.False(PuzzleScene.IsPrefetched(first.SceneName, 1));
        // The menu is not a puzzle level, so there is no picture to prepare and the call reports
        // false.
        Assert.False(PuzzleScene.Prefetch(MainMenuScene.NAME, 1));
    }

    [Fact]
    public void Choosing_a_level_opens_the_level_select_and_its_back_button_returns()
    {
        Play.Tap(world, "LevelSelectButton");
        Play.Until(world, () => world.Scenes.ActiveSceneName == LevelSelectScene.NAME, what: "the level select");
        world.Step(Play.FRAME);
        Assert.Equal(20, world.FindObject("Content")!.Children.Count);
        // The cover and the switch-on effect are both waited out before the tap, so that the tap
        // tests the back button and not a screen still in transition.
        Play.Until(world, () => !world.FindObject("Cover")!.ActiveSelf, what: "the cover to lift");
        Play.Until(world, Effects.TVEffect.Settled, what: "the switch-on");
        Play.Tap(world, "BackButton");
        Play.Until(world, () => world.Scenes.ActiveSceneName == MainMenuScene.NAME, what: "the menu");
    }

    [Theory]
    [InlineData("FreePlayButton", FreePlayScene.NAME)]
    [InlineData("WidgetsDemoButton", WidgetsDemoScene.NAME)]
    public void Free_play_and_the_widgets_demo_open_from_the_menu_and_lead_back(string button, string scene)
    {
        Play.Tap(world, button);
        Play.Until(world, () => world.Scenes.ActiveSceneName == scene, what: scene);
        world.Step(Play.FRAME);
        Play.Seconds(world, 1.5f);
        Play.Tap(world, "BackButton");
        Play.Until(world, () => world.Scenes.ActiveSceneName == MainMenuScene.NAME, what: "the menu");
        Assert.Empty(world.Memory!.Of(LogLevel.Error));
    }

    [Fact]
    public void Quit_saves_the_progress_and_asks_the_host_to_end()
    {
        // Empties the store first, so that the progress key found at the end can only have been
        // written by quitting.
        store.DeleteAll();
        Play.Tap(world, "QuitButton");
        Assert.True(world.QuitRequested);
        Assert.True(store.HasKey(LevelManager.SAVE_KEY_PROGRESS));
    }

    [Fact]
    public void A_restart_over_the_same_store_shows_the_saved_progress_in_the_menu()
    {
        // Level 1 played from the menu by dragging, then back to the menu.
        Play.Tap(world, "ContinueButton");
        Play.Until(world, () => world.Find<LevelPlay>() is { levelID: 1 } && world.FindObject("Cover") is { ActiveSelf: false }, 15f, "level 1");
        var board = world.Find<PuzzleManager>()!;
        Boards.SolveByDragging(world, board);
        world.Step(Play.FRAME);
        Assert.True(board.isPuzzleCompleted);
        Play.Until(world, () => Boards.Label(world, "CompleteTitle") == "关卡 1 完成！", what: "the complete panel");
        // The button is looked up inside the panel because the level's heads-up has a MenuButton
        // of its own, which a search of the whole world by name could return instead.
        Play.Tap(world, Play.ScreenPointOf(world.FindObject("LevelCompletePanel")!.Find("MenuButton")!));
        Play.Until(world, () => world.Scenes.ActiveSceneName == MainMenuScene.NAME && world.FindObject("Cover") is { ActiveSelf: false }, 15f, "the menu");
        var manager = LevelManager.Instance!;
        var first = manager.Config!.GetLevel(1)!;
        (int stars, int coins, int best) = (manager.TotalStars, manager.TotalCoins, first.bestScore);
        // Read now, while this world still exists, to be compared with the label in the restarted
        // one.
        string totals = Boards.Label(world, "Totals");
        Assert.Equal(Text.Format("★ {0}      金币 {1}      已完成 1 / 20", stars, coins), totals);
        // Without this the test could pass with nothing saved, since a fresh game would show the
        // same zeros.
        Assert.True(stars > 0 && coins > 0 && best > 0);
        world.Dispose();

        // The game started again over the same store: the menu's first frame shows what was saved.
        world = Start();
        Assert.Equal(MainMenuScene.NAME, world.Scenes.ActiveSceneName);
        Assert.Equal(totals, Boards.Label(world, "Totals"));
        Assert.Equal("继续 · 第 2 关", Boards.Caption(world, "ContinueButton"));
        // The manager is asked for again through Instance, because the one held above belongs to
        // the world that was disposed of.
        Assert.Equal(best, LevelManager.Instance!.Config!.GetLevel(1)!.bestScore);

        Play.Tap(world, "LevelSelectButton");
        Play.Until(world, () => world.Scenes.ActiveSceneName == LevelSelectScene.NAME, what: "the level select");
        world.Step(Play.FRAME);
        var cards = world.FindObject("Content")!.Children;
        // Either badge will do, as which one shows depends on how well the level was played.
        // Finishing level 1 opens the second card and leaves the third locked.
        Assert.True(cards[0].Find("CompletedBadge")!.ActiveSelf || cards[0].Find("PerfectBadge")!.ActiveSelf);
        Assert.False(cards[1].Find("Lock")!.ActiveSelf);
        Assert.True(cards[2].Find("Lock")!.ActiveSelf);
        Assert.Equal(Text.Format("总星星: {0}", stars), Boards.Label(world, "TotalStars"));
        Assert.Empty(world.Memory!.Of(LogLevel.Error));
    }

    [Fact]
    public void A_board_left_mid_play_is_offered_in_a_new_world_reopens_as_it_was_and_leaves_the_list_once_finished()
    {
        // With no board in progress the caption is the bare text, and a count is added only when
        // there is something to resume.
        Assert.Equal("继续拼图", BoardsCaption());
        world.Scenes.Load(FreeTableScene.NAME);
        Play.Until(world, () => world.Find<FreeTable>() is not null && Effects.TVEffect.Settled(), what: "the big table");
        var table = world.Find<FreeTable>()!;
        table.wish = 12;
        table.NewBoard();
        world.Step(Play.FRAME);
        // Moves one piece off its starting place, so that the reopened board can be told from a
        // freshly dealt one.
        var piece = table.Board!.puzzlePieces[3];
        var from = Play.ScreenPointOf(piece.Object);
        Play.DragAlong(world, from, from + new Vec2(60f, 50f));
        world.Step(Play.FRAME);
        // Copied into a list before the world goes, since these positions are the expected values
        // for the board in the next world.
        var left = table.Board.puzzlePieces.Select(p => p.GetPosition()).ToList();
        string record = table.Keeper!.recordName;
        world.Dispose();

        world = Start();
        Assert.Equal("继续拼图 · 1 个", BoardsCaption());
        Play.Tap(world, "BoardsButton");
        Assert.False(world.FindObject("MenuPanel")!.ActiveSelf);
        Play.Tap(world, "Resume_0");
        Play.Until(world, () => world.Scenes.ActiveSceneName == FreeTableScene.NAME && world.Find<FreeTable>()?.Board is not null, what: "the big table");
        world.Step(Play.FRAME);
        table = world.Find<FreeTable>()!;
        // The same record name shows that the board carries on its old record. Under a new name
        // the old record would stay behind and the list would not be empty at the end.
        Assert.Equal(record, table.Keeper!.recordName);
        Assert.Equal(left, table.Board!.puzzlePieces.Select(p => p.GetPosition()).ToList());

        // Every piece dragged home: the finished board leaves the list.
        var camera = world.Find<Engine.UI.TableCamera>()!;
        // This pattern is also met when there is no cover at all, unlike the waits that require
        // one to exist and be switched off.
        Play.Until(world, () => world.FindObject("Cover") is not { ActiveInHierarchy: true }, what: "the cover to lift");
        // A piece dragged home before any neighbour is there may not count yet, so up to two more
        // passes go over those still loose. The limit turns a board that cannot be finished into a
        // failed assertion instead of an endless loop.
        for (int pass = 0; pass < 3 && !table.Board.isPuzzleCompleted; pass++)
        {
            // A piece counts as home once it lines up with a neighbour: dragged home in order, each meets the last.
            foreach (var loose in table.Board.puzzlePieces.Where(p => !p.isInCorrectPosition).ToList())
            {
                var at = Play.ScreenPointOf(loose.Object);
                // The way home is in board units and the pointer moves in pixels, so it is
                // multiplied by the camera's zoom: 200 units at a zoom of 0.5 are a drag of 100
                // pixels.
                var home = at + ((loose.correctPosition - loose.GetPosition()) * camera.Zoom);
                Play.DragAlong(world, at, home);
                world.Step(Play.FRAME);
            }
        }

        Assert.True(table.Board.isPuzzleCompleted);
        world.Step(Play.FRAME);
        // Finishing the board removes its record from the store itself, so the next world has
        // nothing to offer.
        Assert.Empty(records.Names());
        world.Dispose();

        world = Start();
        Assert.Equal("继续拼图", BoardsCaption());
        Play.Tap(world, "BoardsButton");
        Assert.Equal("没有进行中的拼图", Play.TextOf(world, "Empty"));
        Play.Tap(world, "CloseResume");
        Assert.True(world.FindObject("MenuPanel")!.ActiveSelf);
        Assert.Empty(world.Memory!.Of(LogLevel.Error));
    }

    /// <summary>A board in progress written as a board keeper writes one: a free board of 12 pieces, or a level's of 9.</summary>
    private void Keep(string name, string kind, string title, DateTime savedAt)
    {
        // Positions hold two numbers for each piece, so 12 pieces need 24 values and 9 need 18.
        // They run 0, 10, 20 and so on, and only a free board carries a picture path.
        var save = new BoardSave
        {
            kind = kind,
            title = title,
            picturePath = kind == BoardSave.FREE ? "/pictures/a.jpg" : string.Empty,
            columns = 4,
            rows = 3,
            levelID = 1,
            sceneName = "EasyLevel",
            moves = 2,
            savedAt = savedAt,
            positions = Enumerable.Range(0, kind == BoardSave.FREE ? 24 : 18).Select(i => i * 10f).ToList(),
            home = [1],
        };
        // Goes straight to the store, so a menu that is already open does not notice until it is
        // refreshed.
        records.Write(name, JsonRecords.ToJson(save));
    }

    [Fact]
    public void A_board_in_progress_is_removed_from_the_list_by_tapping_once_the_player_confirms_and_the_level_progress_stays()
    {
        // The two boards are saved a day apart, which settles the order of the rows: the later
        // level board is row 0 and the free board is row 1.
        Keep("free-a", BoardSave.FREE, "a.jpg · 12 块", new DateTime(2026, 12, 20, 10, 0, 0));
        Keep("level-1", BoardSave.LEVEL, "第 1 关 · 新手教程", new DateTime(2026, 12, 21, 10, 0, 0));
        records.WriteAttachment("free-a", BoardPictureCache.KIND, [1, 2, 3]);
        records.WriteAttachment("level-1", BoardPictureCache.KIND, [4]);
        LevelManager.Instance!.SaveProgress();
        // Copies the saved values, so that the comparison after the removal is with the state
        // before it and not with the live store.
        var progress = store.Values.ToDictionary();
        // Needed because the records were written behind the open menu's back. Its caption would
        // otherwise still show no boards.
        world.Find<MainMenu>()!.Refresh();
        Assert.Equal("继续拼图 · 2 个", BoardsCaption());

        // Newest first: the free board is the second row. Cancelled, nothing goes.
        Play.Tap(world, "BoardsButton");
        Assert.StartsWith("a.jpg", Boards.Caption(world, "Resume_1"), StringComparison.Ordinal);
        Play.Tap(world, "Remove_1");
        Assert.Equal("a.jpg · 12 块", Play.TextOf(world, "ConfirmTitle"));
        Play.Tap(world, "CancelRemove");
        Assert.Null(world.FindObject("ConfirmRemove"));
        // Both records are still there, so the tap on Remove only asked the question. The deletion
        // waits for the confirm button.
        Assert.Equal(["free-a", "level-1"], records.Names());

        // Confirmed: the record and its picture cache go, the other board and the level progress stay.
        Play.Tap(world, "Remove_1");
        Play.Tap(world, "ConfirmRemoveButton");
        Assert.Equal(["level-1"], records.Names());
        Assert.Null(records.ReadAttachment("free-a", BoardPictureCache.KIND));
        Assert.Equal([4], records.ReadAttachment("level-1", BoardPictureCache.KIND));
        // The open list is rebuilt at once: the heading counts one board, the level board is the
        // only row and the second row no longer exists.
        Assert.Equal("进行中的拼图（1）", Play.TextOf(world, "Heading"));
        Assert.StartsWith("第 1 关", Boards.Caption(world, "Resume_0"), StringComparison.Ordinal);
        Assert.Null(world.FindObject("Resume_1"));
        Assert.Equal(progress, store.Values.ToDictionary());

        Play.Tap(world, "CloseResume");
        Assert.Equal("继续拼图 · 1 个", BoardsCaption());
        Assert.Empty(world.Memory!.Of(LogLevel.Error));
    }

    /// <summary>
    /// Searches from the button down, since other menu buttons have a caption as well. A missing
    /// button or caption fails the test with a null reference.
    /// </summary>
    private string BoardsCaption() => world.FindObject("BoardsButton")!.Find("Caption")!.GetComponent<Engine.UI.TextLabel>()!.text;
}
