using Content.Scenes;
using Engine;
using Engine.Persistence;
using Engine.UI;
using TestSupport;

namespace Content.Tests.Scenes;

/// <summary>The menu and the level select keep every control on screen, and answering, whatever the window's shape.</summary>
public sealed class ScreenShapeTests
{
    private static World Open(string scene, int width, int height)
    {
        var world = World.CreateHeadless(seed: 9, preferences: new MemoryPreferencesStore());
        world.Screen.SetSize(width, height);
        GameContent.Install(world);
        Assert.True(GameContent.Begin(world, scene));
        world.Step(Play.FRAME);
        Play.Until(world, () => world.FindObject("Cover") is { ActiveSelf: false } && Content.Effects.TVEffect.Settled(), what: "the screen to settle");
        return world;
    }

    private static void AssertOnScreen(World world, string name)
    {
        world.UpdateLayout();
        var r = ((UiRect)Play.Named(world, name).Transform).WorldRect;
        var size = world.Screen.Size;
        Assert.True(r.x >= -0.5f && r.y >= -0.5f && r.XMax <= size.x + 0.5f && r.YMax <= size.y + 0.5f, name + " at " + r + " leaves a screen of " + size);
    }

    [Theory]
    [InlineData(1920, 1080)]
    [InlineData(1280, 720)]
    [InlineData(1000, 800)]
    [InlineData(800, 1000)]
    [InlineData(2560, 1080)]
    public void The_menu_shows_every_entry_and_its_totals_and_continue_answers(int width, int height)
    {
        using var world = Open(MainMenuScene.NAME, width, height);
        foreach (var entry in MainMenuScene.Entries)
        {
            AssertOnScreen(world, entry.Name + "Button");
        }

        AssertOnScreen(world, "Totals");
        AssertOnScreen(world, "Title");

        // The backdrop covers the window in its own proportions, not stretched to the window's.
        var art = ((UiRect)Play.Named(world, "Backdrop").Transform).WorldRect;
        Assert.True(art.x <= 0.5f && art.y <= 0.5f && art.XMax >= width - 0.5f && art.YMax >= height - 0.5f, "backdrop " + art);
        Assert.Equal(16f / 9f, art.width / art.height, 2);

        // Painted large enough not to show steps, and no larger than the usual size where that will do.
        var painted = Play.Named(world, "Backdrop").GetComponent<UiImage>()!.picture!.Texture;
        Assert.InRange(art.width / painted.Width, 1f, 2.25f);
        if (art.width <= 2.25f * MainMenuScene.BACKDROP_WIDTH)
        {
            Assert.Equal(MainMenuScene.BACKDROP_WIDTH, painted.Width);
        }

        Play.Tap(world, "ContinueButton");
        Assert.Equal(1, PuzzleGame.LevelSystem.LevelManager.Instance!.CurrentLevelID);

        // Into the level, which takes the picture painted for it on the way.
        Play.Until(world, () => world.Scenes.ActiveSceneName == PuzzleScene.Levels[0].SceneName, what: "the first level");
    }

    [Theory]
    [InlineData(1920, 1080)]
    [InlineData(1000, 800)]
    [InlineData(800, 1000)]
    [InlineData(2560, 1080)]
    public void The_level_select_keeps_its_list_statistics_and_back_button_on_screen(int width, int height)
    {
        using var world = Open(LevelSelectScene.NAME, width, height);
        foreach (var name in new[] { "BackButton", "Title", "TotalStars", "TotalCoins", "Progress", "LevelList", "ScrollBar" })
        {
            AssertOnScreen(world, name);
        }

        // A locked card's line at the foot of the list fits too.
        Play.Tap(world, Play.ScreenPointOf(world.FindObject("Content")!.Children[1]));
        AssertOnScreen(world, "UnlockHint");

        Play.Tap(world, "BackButton");
        Play.Until(world, () => world.Scenes.ActiveSceneName == MainMenuScene.NAME, what: "the menu");
    }
}
