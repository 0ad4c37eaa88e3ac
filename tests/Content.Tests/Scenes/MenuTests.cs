using Content.Scenes;
using Engine;
using Engine.Logging;
using Engine.Persistence;
using PuzzleGame.LevelSystem;
using TestSupport;

namespace Content.Tests.Scenes;

public sealed class MenuTests : IDisposable
{
    private readonly MemoryPreferencesStore store = new();
    private World world;

    public MenuTests()
    {
        world = Start();
    }

    public void Dispose() => world.Dispose();

    private World Start()
    {
        var w = World.CreateHeadless(seed: 3, preferences: store);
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
        foreach (var entry in MainMenuScene.ENTRIES)
        {
            Assert.True(world.FindObject(entry.Name + "Button")!.ActiveInHierarchy, entry.Name);
        }

        Assert.Equal("开始游戏", Boards.Caption(world, "ContinueButton"));
        Assert.Equal("★ 0      金币 0      已完成 0 / 20", Boards.Label(world, "Totals"));
        Assert.False(GameContent.Begin(world, "NoSuchScene"));
        Assert.Equal(MainMenuScene.NAME, world.Scenes.ActiveSceneName);
    }

    [Fact]
    public void Continue_fades_into_the_first_level()
    {
        Play.Tap(world, "ContinueButton");
        Assert.Equal(1, LevelManager.Instance!.CurrentLevelID);
        Play.Until(world, () => world.Scenes.ActiveSceneName == "EasyLevel", what: "the first level");
        world.Step(Play.FRAME);
        Assert.Empty(world.Memory!.Of(LogLevel.Error));
    }

    [Fact]
    public void Choosing_a_level_opens_the_level_select_and_its_back_button_returns()
    {
        Play.Tap(world, "LevelSelectButton");
        Play.Until(world, () => world.Scenes.ActiveSceneName == LevelSelectScene.NAME, what: "the level select");
        world.Step(Play.FRAME);
        Assert.Equal(20, world.FindObject("Content")!.Children.Count);
        Play.Until(world, () => !world.FindObject("Cover")!.ActiveSelf, what: "the cover to lift");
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
        store.DeleteAll();
        Play.Tap(world, "QuitButton");
        Assert.True(world.QuitRequested);
        Assert.True(store.HasKey(LevelManager.SAVE_KEY_PROGRESS));
    }

    [Fact]
    public void A_restart_over_the_same_store_shows_the_saved_progress_in_the_menu()
    {
        var manager = LevelManager.Instance!;
        manager.MakeLevelCurrent(1);
        manager.CompleteLevel(5000, 10f, 0);
        int stars = manager.TotalStars;
        int coins = manager.TotalCoins;
        world.Dispose();

        world = Start();
        Assert.Equal(MainMenuScene.NAME, world.Scenes.ActiveSceneName);
        Assert.Equal(Text.Format("★ {0}      金币 {1}      已完成 1 / 20", stars, coins), Boards.Label(world, "Totals"));
        Assert.Equal("继续 · 第 2 关", Boards.Caption(world, "ContinueButton"));
        Assert.True(stars > 0 && coins > 0);
    }
}
