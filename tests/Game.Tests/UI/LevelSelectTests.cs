/*
 * Checks the level-select screen with the level manager and real buttons: what it builds from a
 * catalogue, what its statistics show, how taps start levels or are refused, and how scrolling and
 * refreshing behave. Build makes the screen's objects and wires them into a LevelSelectUI; a
 * manager is added separately, and the next Step starts both and creates the buttons. Tests then
 * read the buttons under Content, the text labels and the log. Tap positions are worked out from
 * the grid: cells of 200 with gaps of 10, four to a row.
 */
using Engine;
using Engine.Logging;
using Engine.Persistence;
using Engine.UI;
using Game.Tests.LevelSystem;
using PuzzleGame.LevelSystem;
using PuzzleGame.UI;

namespace Game.Tests.UI;

public sealed class LevelSelectTests : IDisposable
{
    private readonly ScreenFixture fx = new();

    public void Dispose() => fx.Dispose();

    /// <summary>The screen as a scene builds it: a scroll view over a grid, a button template, the statistics.</summary>
    private sealed class SelectScreen
    {
        public LevelSelectUI Ui = null!;
        public ScrollView Scroll = null!;
        public GridLayout Grid = null!;
        public UiRect Content = null!;
        public TextLabel Stars = null!;
        public TextLabel Coins = null!;
        public TextLabel Progress = null!;
        public Slider Bar = null!;
    }

    private SelectScreen Build(bool template = true, bool grid = true)
    {
        var s = new SelectScreen();
        var scroll = fx.Rect("Scroll", new Vec2(0f, -50f), new Vec2(860f, 640f));
        s.Scroll = scroll.Object.AddComponent<ScrollView>();
        // Tall enough for six rows at a pitch of 210 (6 x 210 = 1260). The scrolling test divides
        // by this height, so changing it changes the expected positions.
        s.Content = fx.Rect("Content", Vec2.Zero, new Vec2(850f, 1260f), scroll.Object);
        s.Scroll.content = s.Content;
        if (grid)
        {
            // Only the cell size is given here. Spacing and the four-column constraint are left
            // for the screen to set when it starts, and the first test checks that it does.
            s.Grid = s.Content.Object.AddComponent<GridLayout>(g => g.cellSize = new Vec2(200f, 200f));
        }

        s.Stars = fx.Rect("Stars", new Vec2(-300f, 400f), new Vec2(300f, 50f)).Object.AddComponent<TextLabel>();
        s.Coins = fx.Rect("Coins", new Vec2(0f, 400f), new Vec2(300f, 50f)).Object.AddComponent<TextLabel>();
        s.Progress = fx.Rect("Progress", new Vec2(300f, 400f), new Vec2(300f, 50f)).Object.AddComponent<TextLabel>();
        s.Bar = fx.Rect("Bar", new Vec2(0f, 340f), new Vec2(600f, 20f)).Object.AddComponent<Slider>();
        var prefab = template ? LevelButtonTests.Template(fx.World) : null;
        // The fields are wired while the component is being added, so they are in place before its
        // start runs in the next Step. With template or grid false the field gets null, which is
        // how the missing-reference cases are made.
        s.Ui = new SceneObject(fx.World, "LevelSelect").AddComponent<LevelSelectUI>(ui =>
        {
            LevelFixtures.Set(ui, "levelContainer", s.Content);
            LevelFixtures.Set(ui, "levelButtonPrefab", prefab);
            LevelFixtures.Set(ui, "scrollRect", s.Scroll);
            LevelFixtures.Set(ui, "gridLayout", grid ? s.Grid : null);
            LevelFixtures.Set(ui, "totalStarsText", s.Stars);
            LevelFixtures.Set(ui, "totalCoinsText", s.Coins);
            LevelFixtures.Set(ui, "progressText", s.Progress);
            LevelFixtures.Set(ui, "progressSlider", s.Bar);
        });
        return s;
    }

    /// <summary>
    /// Needs a Step after Build: until the screen has started, Content has no buttons. The order is
    /// that of the children, which follows the catalogue.
    /// </summary>
    private List<LevelButton> Buttons(SelectScreen s) => s.Content.Object.Children.Select(c => c.GetComponent<LevelButton>()!).ToList();

    [Fact]
    public void Ten_levels_make_ten_buttons_in_catalogue_order_in_rows_of_four()
    {
        LevelFixtures.AddManager(fx.World, LevelFixtures.Chain(10));
        var s = Build();
        fx.World.Step(ScreenFixture.FRAME);

        var buttons = Buttons(s);
        Assert.Equal(Enumerable.Range(1, 10), buttons.Select(b => b.LevelData!.levelID));
        Assert.Equal(new Vec2(10f, 10f), s.Grid.spacing);
        Assert.Equal(GridConstraint.FixedColumnCount, s.Grid.constraint);
        Assert.Equal(4, s.Grid.constraintCount);
        // Buttons in one row share a y position, and GroupBy keeps groups in order of first
        // appearance, so the counts run from the first row to the last: ten levels give 4, 4 and
        // 2.
        var rows = buttons.GroupBy(b => ((UiRect)b.Transform).anchoredPosition.y).Select(g => g.Count());
        Assert.Equal([4, 4, 2], rows);
        Assert.Equal("1", buttons[0].Object.Find("Number")!.GetComponent<TextLabel>()!.text);
        Assert.Equal("关卡10", buttons[9].Object.Find("Name")!.GetComponent<TextLabel>()!.text);
    }

    /// <summary>
    /// Stars add up to 3 + 3 + 2 + 2 + 2 = 12 and coins to 100 + 100 + 3 x 110 = 530, counting
    /// completed levels. Five of twenty levels make 25.0%, and the slider takes the same share as a
    /// fraction, 0.25.
    /// </summary>
    [Fact]
    public void Statistics_show_the_totals_and_the_share_of_completed_levels()
    {
        var config = LevelFixtures.Chain(20);
        int[] stars = [3, 3, 2, 2, 2];
        int[] coins = [100, 100, 110, 110, 110];
        for (int i = 0; i < 5; i++)
        {
            // Levels 2 to 6: the manager makes level 1 playable whatever the catalogue says.
            config.levels[i + 1].status = LevelStatus.Completed;
            config.levels[i + 1].starsEarned = stars[i];
            config.levels[i + 1].coinReward = coins[i];
        }

        LevelFixtures.AddManager(fx.World, config);
        var s = Build();
        fx.World.Step(ScreenFixture.FRAME);

        Assert.Equal("总星星: 12", s.Stars.text);
        Assert.Equal("总金币: 530", s.Coins.text);
        Assert.Equal("进度: 25.0%", s.Progress.text);
        Assert.Equal(0.25f, s.Bar.Value);
    }

    [Fact]
    public void Saved_progress_is_shown_even_when_the_screen_starts_before_the_manager()
    {
        var store = new MemoryPreferencesStore();
        // This world only plays level 1 and leaves the result in the shared store. It is disposed
        // at the end of the block, so what the second world shows can come only from that store.
        using (var first = LevelFixtures.NewWorld(store))
        {
            var m = LevelFixtures.StartedManager(first, LevelFixtures.Chain(4));
            m.StartLevel(1);
            m.CompleteLevel(900, 30f, 0);
        }

        using var world = World.CreateHeadless(preferences: store);
        world.Screen.SetSize(1920, 1080);
        var canvas = new SceneObject(world, "Canvas");
        canvas.AddComponent<UiRect>();
        canvas.AddComponent<Canvas>();
        var content = new SceneObject(world, "Content", canvas).AddComponent<UiRect>();
        var stars = new SceneObject(world, "Stars", canvas).AddComponent<TextLabel>();
        var template = LevelButtonTests.Template(world);

        // The screen is created (and so started) before the manager.
        var ui = new SceneObject(world, "LevelSelect").AddComponent<LevelSelectUI>(u =>
        {
            LevelFixtures.Set(u, "levelContainer", content);
            LevelFixtures.Set(u, "levelButtonPrefab", template);
            LevelFixtures.Set(u, "totalStarsText", stars);
        });
        // A step of zero starts the waiting components without advancing the clock. With no
        // manager in the world the screen logs its error and makes no buttons, so Content is still
        // empty for the second screen.
        world.Step(0f);
        Assert.Contains("LevelManager 未找到！请确保场景中有 LevelManager。", world.Memory!.Of(LogLevel.Error));
        ui.Object.Destroy();
        world.Memory!.Clear();

        var late = new SceneObject(world, "LevelSelect2").AddComponent<LevelSelectUI>(u =>
        {
            LevelFixtures.Set(u, "levelContainer", content);
            LevelFixtures.Set(u, "levelButtonPrefab", template);
            LevelFixtures.Set(u, "totalStarsText", stars);
        });
        // Added after the second screen, so both start in the same step with the screen first. It
        // must still show the saved results, and the single load message proves that progress is
        // read once, not once for each of them.
        LevelFixtures.AddManager(world, LevelFixtures.Chain(4));
        world.Step(0f);

        var first1 = content.Object.Children[0].GetComponent<LevelButton>()!;
        Assert.Equal(LevelStatus.Completed, first1.LevelData!.status);
        Assert.NotEqual("总星星: 0", stars.text);
        Assert.Equal(1, world.Memory!.Count("进度加载成功"));
        Assert.False(late.IsDestroyed);
    }

    /// <summary>
    /// Levels 3 and 4 bring 3 stars each, the 6 in the message. Level 5 needs 10, and its message
    /// names level 4 although that is completed. Level 6 requires level 99, which is not in the
    /// catalogue, so no requirement line follows. Level 1 is tapped last because starting it loads
    /// a scene.
    /// </summary>
    [Fact]
    public void A_tap_on_an_unlocked_level_starts_it_and_a_locked_one_logs_what_it_needs()
    {
        var config = LevelFixtures.Of(
            LevelFixtures.Level(1, sceneName: "EasyLevel"),
            LevelFixtures.Level(2, requiredLevelID: 1, sceneName: "EasyLevel"),
            LevelFixtures.Level(3),
            LevelFixtures.Level(4),
            LevelFixtures.Level(5, requiredLevelID: 4, requiredStars: 10),
            LevelFixtures.Level(6, requiredLevelID: 99));
        config.levels[3].status = LevelStatus.Completed;
        config.levels[3].starsEarned = 3;
        config.levels[2].status = LevelStatus.Completed;
        config.levels[2].starsEarned = 3;
        var loads = new List<string>();
        fx.World.Scenes.Register("EasyLevel", _ => loads.Add("EasyLevel"));
        var manager = LevelFixtures.AddManager(fx.World, config);
        var s = Build();
        fx.World.Step(ScreenFixture.FRAME);
        s.Scroll.VerticalNormalizedPosition = 1f; // the top row in view
        var log = fx.World.Memory!;

        // Level 5 sits in the second row, first column: cell (100, -310) from the content's top left.
        var content = s.Content.WorldRect;
        fx.Tap(new Vec2(content.x + 100f, content.YMax - 310f));
        Assert.Contains("关卡 5 未解锁", log.Messages);
        Assert.Contains("关卡 5 未解锁\n需要完成关卡: 关卡4\n需要星星: 10 (当前: 6)\n", log.Messages);
        Assert.Empty(loads);

        // Second column, second row: one pitch of 210 plus half a cell of 100 gives 310 both
        // across and down.
        fx.Tap(new Vec2(content.x + 310f, content.YMax - 310f));
        Assert.Contains("关卡 6 未解锁\n", log.Messages);

        fx.Tap(new Vec2(content.x + 100f, content.YMax - 100f));
        Assert.Contains("选择关卡: 1 - 关卡1", log.Messages);
        Assert.Equal(1, manager.CurrentLevelID);
        Assert.Equal(["EasyLevel"], loads);
    }

    /// <summary>
    /// No scene called Missing is registered, so both taps on level 1 fail with an error of their
    /// own. The second error shows that the first failure did not block later taps, and level 2
    /// then starts normally.
    /// </summary>
    [Fact]
    public void A_level_whose_scene_cannot_load_leaves_the_screen_answering()
    {
        var config = LevelFixtures.Chain(4);
        config.levels[0].sceneName = "Missing";
        config.levels[1].status = LevelStatus.Unlocked;
        config.levels[1].sceneName = "EasyLevel";
        config.levels[2].status = LevelStatus.Unlocked;
        config.levels[2].sceneName = "EasyLevel";
        var loads = new List<string>();
        fx.World.Scenes.Register("EasyLevel", _ => loads.Add("EasyLevel"));
        var manager = LevelFixtures.AddManager(fx.World, config);
        var s = Build();
        fx.World.Step(ScreenFixture.FRAME);
        s.Scroll.VerticalNormalizedPosition = 1f;
        var content = s.Content.WorldRect;
        // The centre of a cell in the top row: column 0 is at 100 and column 1 at 100 + 210 = 310
        // from the content's left edge.
        Vec2 Cell(int column) => new(content.x + 100f + (column * 210f), content.YMax - 100f);

        fx.Tap(Cell(0));
        fx.Tap(Cell(0));
        Assert.Equal(2, fx.World.Memory!.Of(LogLevel.Error).Count(e => e.Contains("Missing", StringComparison.Ordinal)));
        Assert.Empty(loads);

        // The screen still answers: level 2 starts and its scene comes in.
        fx.Tap(Cell(1));
        Assert.Equal(2, manager.CurrentLevelID);
        Assert.Equal(["EasyLevel"], loads);
    }

    /// <summary>
    /// Level 10 has index 9 and so row 9 / 4 = 2, with two rows of 210 above it: 420 of the
    /// content's 1260, or a position of about 0.667. Level 3 is in row 0 and gives 1, the top. An
    /// unknown level leaves the last position unchanged.
    /// </summary>
    [Fact]
    public void Scrolling_to_a_level_moves_the_list_by_the_rows_above_it()
    {
        LevelFixtures.AddManager(fx.World, LevelFixtures.Chain(10));
        var s = Build();
        fx.World.Step(ScreenFixture.FRAME);

        s.Ui.ScrollToLevel(10); // index 9: row 2
        Assert.Equal(1f - (420f / 1260f), s.Scroll.VerticalNormalizedPosition, 3);
        s.Ui.ScrollToLevel(3);
        Assert.Equal(1f, s.Scroll.VerticalNormalizedPosition, 3);
        s.Ui.ScrollToLevel(42); // no such button
        Assert.Equal(1f, s.Scroll.VerticalNormalizedPosition, 3);
    }

    /// <summary>
    /// Dividing by a content height of zero would give 0 / 0, not a number, for level 1 and 420 /
    /// 0, infinity, for level 10. Either would spoil the scroll position, so the call must leave
    /// the list where it is.
    /// </summary>
    [Theory]
    [InlineData(1)]
    [InlineData(10)]
    public void Scrolling_a_list_whose_content_adds_no_height_leaves_it_where_it_is(int levelID)
    {
        LevelFixtures.AddManager(fx.World, LevelFixtures.Chain(10));
        var s = Build();
        fx.World.Step(ScreenFixture.FRAME);
        s.Content.sizeDelta = new Vec2(850f, 0f);
        fx.World.Step(ScreenFixture.FRAME);
        var before = s.Content.anchoredPosition;

        s.Ui.ScrollToLevel(levelID);
        fx.World.Step(ScreenFixture.FRAME);

        Assert.Equal(before, s.Content.anchoredPosition);
        Assert.True(float.IsFinite(s.Scroll.VerticalNormalizedPosition));
    }

    [Fact]
    public void Without_a_grid_or_a_manager_the_calls_log_one_error_and_do_nothing()
    {
        LevelFixtures.AddManager(fx.World, LevelFixtures.Chain(10));
        var s = Build(grid: false);
        fx.World.Step(ScreenFixture.FRAME);
        float before = s.Scroll.VerticalNormalizedPosition;
        s.Ui.ScrollToLevel(10);
        Assert.Equal(before, s.Scroll.VerticalNormalizedPosition);
        Assert.Single(fx.World.Memory!.Of(LogLevel.Error), "GridLayout 未设置！无法滚动到关卡 10。");

        LevelManager.Instance!.Object.Destroy();
        var lonely = Build();
        fx.World.Step(ScreenFixture.FRAME);
        // Starting without a manager has already logged an error, so the log is emptied first. The
        // two calls below must then add one entry each and nothing else, which the total of 2
        // confirms.
        fx.World.Memory!.Clear();
        lonely.Ui.UpdateUI();
        lonely.Ui.RefreshUI();
        Assert.Equal(2, fx.World.Memory!.Count("LevelManager 未找到！无法刷新关卡选择界面。"));
        Assert.Equal(2, fx.World.Memory!.Entries.Count);
        Assert.Empty(lonely.Content.Object.Children);
    }

    /// <summary>
    /// The buttons were built while the manager existed and outlive it, so a tap still reaches the
    /// screen. It must log the error before any selection message or scene load, and a refresh must
    /// keep the old statistics and the four buttons instead of clearing them.
    /// </summary>
    [Fact]
    public void A_tap_or_a_refresh_once_the_manager_is_gone_logs_one_error_and_does_nothing()
    {
        var config = LevelFixtures.Chain(4);
        config.levels[0].sceneName = "EasyLevel";
        var loads = new List<string>();
        fx.World.Scenes.Register("EasyLevel", _ => loads.Add("EasyLevel"));
        var manager = LevelFixtures.AddManager(fx.World, config);
        var s = Build();
        fx.World.Step(ScreenFixture.FRAME);
        s.Scroll.VerticalNormalizedPosition = 1f;
        string stars = s.Stars.text;
        manager.Object.Destroy();
        fx.World.Step(ScreenFixture.FRAME);
        fx.World.Memory!.Clear();

        var content = s.Content.WorldRect;
        fx.Tap(new Vec2(content.x + 100f, content.YMax - 100f)); // level 1, unlocked
        Assert.Single(fx.World.Memory!.Of(LogLevel.Error), "LevelManager 未找到！无法开始关卡 1。");
        Assert.DoesNotContain("选择关卡: 1 - 关卡1", fx.World.Memory!.Messages);
        Assert.Empty(loads);

        s.Ui.RefreshUI();
        Assert.Equal(1, fx.World.Memory!.Count("LevelManager 未找到！无法刷新关卡选择界面。"));
        Assert.Equal(stars, s.Stars.text);
        Assert.Equal(4, Buttons(s).Count);
    }

    /// <summary>
    /// Without a template no buttons can be made, but the missing reference must not stop the start
    /// routine before the statistics: the progress text is still filled in, at 0.0% with nothing
    /// completed.
    /// </summary>
    [Fact]
    public void A_missing_template_logs_an_error_and_still_shows_the_statistics()
    {
        LevelFixtures.AddManager(fx.World, LevelFixtures.Chain(4));
        var s = Build(template: false);
        fx.World.Step(ScreenFixture.FRAME);
        Assert.Contains("关卡按钮预制体或容器未设置！", fx.World.Memory!.Of(LogLevel.Error));
        Assert.Empty(s.Content.Object.Children);
        Assert.Equal("进度: 0.0%", s.Progress.text);
    }

    /// <summary>
    /// The screen does not follow the manager by itself: after the level is completed the old total
    /// and the hidden star row remain until RefreshUI. The button fetched before the refresh is the
    /// one checked after it, so the refresh has to update existing buttons in place.
    /// </summary>
    [Fact]
    public void Progress_made_while_the_screen_shows_appears_on_refresh()
    {
        var manager = LevelFixtures.AddManager(fx.World, LevelFixtures.Chain(4));
        var s = Build();
        fx.World.Step(ScreenFixture.FRAME);
        manager.MakeLevelCurrent(1);
        manager.CompleteLevel(900, 20f, 0);
        var first = Buttons(s)[0];
        Assert.Equal("总星星: 0", s.Stars.text);
        Assert.False(first.Object.Find("Stars")!.ActiveSelf);

        s.Ui.RefreshUI();
        Assert.NotEqual("总星星: 0", s.Stars.text);
        Assert.True(first.Object.Find("Stars")!.ActiveSelf);
    }
}
