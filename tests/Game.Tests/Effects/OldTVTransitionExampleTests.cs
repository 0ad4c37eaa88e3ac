/*
 * Drives the example component by simulated key presses and direct calls, and checks its log, its
 * timing and the scene it ends in. Demo builds a world with the scenes Demo and NextScene, a
 * controller and the component, then steps once and clears the log. The world comes back inside a
 * tuple, so each test takes over its disposal with a using declaration. Press feeds keys through
 * the input queue, while the level-result and reset operations are called directly.
 */
using Engine;
using Engine.Input;
using Engine.Logging;
using PuzzleGame.Effects;
using PuzzleGame.Examples;
using static Game.Tests.Effects.EffectFixture;

namespace Game.Tests.Effects;

public sealed class OldTVTransitionExampleTests
{
    private const string TAG = "[旧电视转场示例] ";

    private static (World World, OldTVTransitionController Tv, OldTVTransitionExample Demo) Demo(bool async = true, bool withController = true)
    {
        var world = NewWorld();
        world.Scenes.Register("Demo", static _ => { });
        world.Scenes.Register("NextScene", static _ => { });
        world.Scenes.Load("Demo");
        var tv = Controller(world, Material());
        var demo = new SceneObject(world, "Demo").AddComponent<OldTVTransitionExample>(d =>
        {
            // A controller object exists in either case; withController decides only whether the
            // component knows about it.
            Set(d, "tvTransition", withController ? tv : null);
            Set(d, "loadSceneAsync", async);
        });
        // Lets the component start before any key arrives, and the clear below removes what that
        // first frame logged.
        world.Step(DT);
        world.Memory!.Clear();
        return (world, tv, demo);
    }

    private static void Press(World world, params Key[] keys)
    {
        // All the keys are queued before the single step, so the component sees them in the same
        // frame.
        foreach (var k in keys)
        {
            world.Input.QueueKeyDown(k);
        }

        world.Step(DT);
    }

    /// <summary>
    /// Both requests are logged, but the switch-on replaces the switch-off in that frame. The
    /// completion message is missing from the list because the replaced transition's action is
    /// dropped.
    /// </summary>
    [Fact]
    public void SpaceAndRInOneFrameStartTheSwitchOffAndReplaceItAtOnceWithTheSwitchOn()
    {
        var (world, tv, _) = Demo();
        using var _w = world;

        Press(world, Key.Space, Key.R);
        world.RunFor(4f, DT);

        Assert.Equal([TAG + "播放转场效果", TAG + "播放反向转场效果"], world.Memory!.Messages);
        Assert.Equal(0f, tv.GetProgress());
    }

    [Fact]
    public void TChangesSceneBehindTheSwitchOffAndTheBackgroundLoadReportsItsProgressEachFrame()
    {
        var (world, _, _) = Demo();
        using var _w = world;

        Press(world, Key.T);
        Assert.Equal([TAG + "切换到场景: NextScene"], world.Memory!.Messages);
        world.RunFrames(8, DT);
        Press(world, Key.T); // restarts the switch-off: only the second one loads, once
        float waited = RunUntil(world, () => world.Memory.Contains("场景加载进度"));
        // The wait is counted from the second press. The first switch-off had already run for
        // about 1 s, and finishing it would have given a much shorter time.
        Assert.InRange(waited, 2f, 2f + (2 * DT));
        RunUntil(world, () => world.Scenes.ActiveSceneName == "NextScene");
        // Leaves time for a second load to report itself. The expected list has two requests but a
        // single run of percentages.
        world.RunFor(1f, DT);

        Assert.Equal(
            [TAG + "切换到场景: NextScene", TAG + "切换到场景: NextScene", TAG + "场景加载进度: 0%", TAG + "场景加载进度: 30%", TAG + "场景加载进度: 60%", TAG + "场景加载进度: 90%"],
            world.Memory.Messages);
    }

    /// <summary>
    /// With loadSceneAsync off no progress is reported, so the request is the only message.
    /// </summary>
    [Fact]
    public void WithAOneStepLoadTheSceneIsReplacedWhenTheSwitchOffEnds()
    {
        var (world, _, _) = Demo(async: false);
        using var _w = world;

        Press(world, Key.T);
        float waited = RunUntil(world, () => world.Scenes.ActiveSceneName == "NextScene");

        Assert.InRange(waited, 2f, 2f + (2 * DT));
        Assert.Single(world.Memory!.Messages);
    }

    /// <summary>
    /// Success closes in half the duration, 1 s, and failure takes the full 2 s. The second one
    /// starts from a closed screen and still needs its whole time, since a transition does not
    /// shorten itself to match the current progress.
    /// </summary>
    [Fact]
    public void LevelResultsUseTheQuickCloseAndTheFullSwitchOff()
    {
        var (world, tv, demo) = Demo();
        using var _w = world;

        demo.OnLevelComplete();
        float complete = RunUntil(world, () => world.Memory!.Contains("显示完成界面"));
        demo.OnLevelFailed();
        float failed = RunUntil(world, () => world.Memory!.Contains("显示失败界面"));

        Assert.InRange(complete, 1f, 1f + DT);
        Assert.InRange(failed, 2f, 2f + DT);
        Assert.Equal([TAG + "关卡完成！播放转场效果", TAG + "显示完成界面", TAG + "关卡失败！播放转场效果", TAG + "显示失败界面"], world.Memory!.Messages);
    }

    /// <summary>
    /// The completion message still comes, because a reset opens the picture for a moment without
    /// cancelling the running switch-off or its action.
    /// </summary>
    [Fact]
    public void ResetDuringTheSwitchOffDoesNotStopIt()
    {
        var (world, tv, demo) = Demo();
        using var _w = world;

        demo.PlayTransition();
        world.RunFrames(4, DT);
        demo.ResetTransition();
        Assert.Equal(0f, tv.GetProgress());
        world.RunFor(3f, DT);

        Assert.Equal([TAG + "播放转场效果", TAG + "转场已重置", TAG + "转场完成！"], world.Memory!.Messages);
    }

    [Fact]
    public void WithoutAControllerEveryKeyAndOperationReportsItExceptReset()
    {
        var (world, _, demo) = Demo(withController: false);
        using var _w = world;

        Press(world, Key.Space, Key.R, Key.T);
        demo.OnLevelComplete();
        demo.OnLevelFailed();
        demo.ResetTransition();

        // Three keys and two level results make five errors; the reset stays silent. The level
        // results log their own message regardless of the controller, while the keys log only the
        // error.
        Assert.Equal(5, world.Memory!.Of(LogLevel.Error).Count(m => m == TAG + "未分配转场控制器！"));
        Assert.Equal([TAG + "关卡完成！播放转场效果", TAG + "关卡失败！播放转场效果"], world.Memory.Of(LogLevel.Info));
    }
}
