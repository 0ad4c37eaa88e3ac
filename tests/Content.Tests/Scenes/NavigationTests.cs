/*
 * Drives the installed game in a headless world and checks that scene changes are hidden behind
 * the old-TV effect. The constructor brings the world to a settled main menu with an empty log,
 * and each test then taps controls by name. Most changes go through the two Through methods, which
 * check one whole cycle: tap, switch-off, scene swap, switch-on, log lines. Changes that the demo
 * scene makes itself are followed by hand with Play.Until, because their switch-off is not the
 * service's. World, service and log are shared by the steps of a test, so the order of taps
 * matters.
 */
using Content.Scenes;
using Content.Table;
using Engine;
using Engine.Logging;
using Engine.UI;
using PuzzleGame.Effects;
using PuzzleGame.LevelSystem;
using TestSupport;

namespace Content.Tests.Scenes;

/// <summary>The game's own scene changes play the old-TV switch-off and switch-on, as a player taps through them.</summary>
public sealed class NavigationTests : IDisposable
{
    private const string TAG = "[旧电视场景转场] ";

    private readonly World world;

    public NavigationTests()
    {
        world = World.CreateHeadless(seed: 3);
        world.Screen.SetSize(1920, 1080);
        GameContent.Install(world);
        Assert.True(GameContent.Begin(world));
        Play.Until(world, Effects.TVEffect.Settled, what: "the switch-on");
        // Drops what start-up logged, so the later checks on messages, warnings and errors cover
        // only what a test causes.
        world.Memory!.Clear();
    }

    public void Dispose() => world.Dispose();

    /// <summary>
    /// Looked up at each use rather than kept in a field, so a wait that runs over many frames
    /// reads the current instance.
    /// </summary>
    private OldTVSceneTransition Service => OldTVSceneTransition.Instance!;

    /// <summary>Taps a named control and follows the change to <paramref name="scene"/> until its switch-on has played.</summary>
    private void Through(string control, string scene) => Through(Play.At(world, control), scene);

    /// <summary>
    /// Needs a settled screen at the start and leaves one at the end, so calls can be chained.
    /// Progress runs from 0 (screen on) to 1 (screen off) and must be back at exactly 0 when the
    /// change is over.
    /// </summary>
    private void Through(Vec2 at, string scene)
    {
        Play.Tap(world, at);
        // The tap has already run two frames, press and release, so the change must have begun by
        // now without any further step.
        Assert.True(Service.IsChangingScene, "no switch-off after the tap for " + scene);
        Play.Until(world, () => Service.Controller!.GetProgress() >= 1f, what: "the screen to be off");
        Assert.NotEqual(scene, world.Scenes.ActiveSceneName); // the old scene stays until the screen is off
        Assert.Equal(scene, world.Scenes.PendingSceneName); // so a second tap can be refused meanwhile
        Play.Until(world, () => world.Scenes.ActiveSceneName == scene, what: scene);
        Play.Until(world, Effects.TVEffect.Settled, what: "the switch-on");
        Assert.False(world.Scenes.IsLoading);
        Assert.Equal(0f, Service.Controller!.GetProgress());
        Assert.Contains(TAG + "开始加载场景: " + scene, world.Memory!.Messages);
        Assert.Contains(TAG + "场景加载完成: " + scene, world.Memory.Messages);
    }

    [Fact]
    public void MenuLevelSelectALevelAndTheWayBackAllSwitchOffAndOn()
    {
        Assert.Equal(MainMenuScene.NAME, world.Scenes.ActiveSceneName);

        Through("LevelSelectButton", LevelSelectScene.NAME);
        Through("BackButton", MainMenuScene.NAME);
        Through("LevelSelectButton", LevelSelectScene.NAME);

        // The first card: the level manager starts the level, and the change is covered too.
        var card = (UiRect)world.FindObject("Content")!.Children[0].Transform;
        // Takes the card by its place in the list and taps its middle: a card at x 100 that is 300
        // wide is tapped at x 250.
        var r = card.WorldRect;
        Through(new Vec2(r.x + (r.width / 2f), r.y + (r.height / 2f)), "EasyLevel");
        // Shows that the card went through the level manager and did not merely load the scene.
        Assert.Equal(1, LevelManager.Instance!.CurrentLevelID);

        Assert.Empty(world.Memory!.Of(LogLevel.Error));
        Assert.Empty(world.Memory.Of(LogLevel.Warning));
    }

    [Fact]
    public void TheBigTableReachedThroughFreePlayLeadsBackToTheMenu()
    {
        Through("FreePlayButton", FreePlayScene.NAME);
        Through("BigTable", FreeTableScene.NAME);
        Through("TableMenuButton", MainMenuScene.NAME);
        Assert.Empty(world.Memory!.Of(LogLevel.Error));
    }

    [Fact]
    public void EscapeOnTheBigTableLeavesThePathBoxThenClosesThePickerThenPausesTheTableWhosePauseLeadsBackToTheMenu()
    {
        Through("FreePlayButton", FreePlayScene.NAME);
        Through("BigTable", FreeTableScene.NAME);
        Play.Tap(world, "PickButton");
        Play.Tap(world, "PathBox");
        // The first Escape below only has a text field to leave if the tap really gave the box the
        // keyboard.
        Assert.True(world.Input.Typing);
        var picker = world.FindObject("Picker")!;

        // As the window sends it: the key and, for a text field, its editing entry.
        void Escape()
        {
            world.Input.QueueTextKey(Engine.Input.Key.Escape);
            world.Input.QueueKeyDown(Engine.Input.Key.Escape);
            // About 12 frames, enough for a change wrongly started by the key to show in the
            // checks that follow.
            Play.Seconds(world, 0.2f);
        }

        // Each Escape may undo one layer only: first the typing, with the picker still open, then
        // the picker, with the table still active.
        Escape();
        Assert.False(world.Input.Typing);
        Assert.True(picker.ActiveSelf);
        Assert.False(Service.IsChangingScene);

        Escape();
        Assert.False(picker.ActiveSelf);
        Assert.False(Service.IsChangingScene);
        Assert.Equal(FreeTableScene.NAME, world.Scenes.ActiveSceneName);

        // With nothing open, Esc pauses the table; its 主菜单 switches off to the menu.
        Escape();
        Assert.True(Play.Named(world, "TablePause").ActiveSelf);
        Assert.False(Service.IsChangingScene);
        Play.Tap(world, "TablePauseMenuButton");
        // One frame more than the tap's own two before the flag is read.
        world.Step(Play.FRAME);
        Assert.True(Service.IsChangingScene, "no switch-off after 主菜单");
        Play.Until(world, () => world.Scenes.ActiveSceneName == MainMenuScene.NAME, what: "the menu");
    }

    [Fact]
    public void TheTVDemoIsReachedFromTheMenuAndLeadsToNextSceneAndBack()
    {
        Through("TVDemoButton", TVDemoScene.NAME);

        Play.Tap(world, "Scene Button"); // the demo's own switch-off, then its background load
        // Through is not used for this step, as the demo runs the switch-off itself; only the
        // arrival and the demo's own log line are checked.
        Play.Until(world, () => world.Scenes.ActiveSceneName == TVDemoScene.NEXT, what: "NextScene");
        Assert.Contains("[旧电视转场示例] 切换到场景: NextScene", world.Memory!.Messages);

        Through("BackButton", TVDemoScene.NAME);
        Through("BackButton", MainMenuScene.NAME);
        Assert.Empty(world.Memory.Of(LogLevel.Error));
    }

    [Fact]
    public void TheDemosOneStepLoadAfterItsOwnSwitchOffIsNotSwitchedOffASecondTime()
    {
        Through("TVDemoButton", TVDemoScene.NAME);
        // Must come after the demo scene has loaded, since the component is looked up in the
        // running world, and before the tap that reads the setting.
        Engine.Designer.DesignerInfo.Edit(world.Find<PuzzleGame.Examples.OldTVTransitionExample>()!, "loadSceneAsync", false);
        // The way into the demo logged lines that start with TAG; left in place they would fail
        // the last check of this test.
        world.Memory!.Clear();

        Play.Tap(world, "Scene Button");
        Play.Until(world, () => world.Scenes.ActiveSceneName == TVDemoScene.NEXT, what: "NextScene");

        Assert.False(Service.IsChangingScene);
        Assert.DoesNotContain(world.Memory.Messages, m => m.StartsWith(TAG, StringComparison.Ordinal));
    }

    [Fact]
    public void TheDemosButtonsCycleThePresetsAndPlayTheEffect()
    {
        Through("TVDemoButton", TVDemoScene.NAME);
        // The list wraps at both ends: going back from 1 of 4 gives 4 of 4, and the Right key goes
        // from there to 1 again.
        Assert.Equal("预设 1/4：经典CRT", Play.TextOf(world, "Preset Name"));

        Play.Tap(world, "Previous Preset Button");
        Assert.Equal("预设 4/4：移动端优化", Play.TextOf(world, "Preset Name"));
        world.Input.QueueKeyDown(Engine.Input.Key.Right);
        world.Step(Play.FRAME);
        world.Step(Play.FRAME);
        Assert.Equal("预设 1/4：经典CRT", Play.TextOf(world, "Preset Name"));

        // The effect played here belongs to the controller on this object, so its progress is read
        // directly and not through Service.
        var tv = world.FindObject("TV Screen")!.GetComponent<OldTVTransitionController>()!;
        Play.Tap(world, "Play Button");
        Play.Until(world, () => world.Memory!.Contains("[旧电视转场示例] 转场完成！"), what: "the switch-off");
        Assert.Equal(1f, tv.GetProgress());
        Play.Tap(world, "Reverse Button"); // the overlay lets the tap through even when it is black
        // If the tap had started nothing, this wait would end at once and the progress, still 1,
        // would fail the next check.
        Play.Until(world, () => !tv.IsTransitioning, what: "the switch-on");
        Assert.Equal(0f, tv.GetProgress());
    }
}
