/*
 * Runs the scene-change service, its overlay, its transition controller and its sounds in a
 * simulated world that moves only when a test steps it by DT. ThreeScenes builds the world,
 * Service adds the component with its fields preset, and Settled also plays out the start-up
 * switch-on and empties the log, so exact log comparisons begin from nothing. A change runs in a
 * fixed order: capture at the end of the frame, switch-off, load, short pause, switch-on. The
 * tests step along that order and read progress, messages, played clips and the active scene. Each
 * test owns its world and disposes it.
 */
using Engine;
using Engine.Audio;
using Engine.Designer;
using Engine.Logging;
using Engine.Render;
using Engine.UI;
using PuzzleGame.Effects;
using static Game.Tests.Effects.EffectFixture;

namespace Game.Tests.Effects;

public sealed class OldTVSceneTransitionTests
{
    /// <summary>
    /// Ends in a space, because log lines are compared whole as this tag followed by the message.
    /// </summary>
    private const string TAG = "[旧电视场景转场] ";

    /// <summary>
    /// Two different clips, so that Played can tell a switch-off from a switch-on by comparing the
    /// clip.
    /// </summary>
    private static readonly AudioClip shutdown = new("off", new float[10]);
    private static readonly AudioClip turnOn = new("on", new float[10]);

    /// <summary>Scenes A, B and C in build order, A active.</summary>
    private static World ThreeScenes()
    {
        var world = NewWorld();
        // Registration order is the order LoadNextScene walks, so reordering these names changes
        // which scene comes next. The builders are empty because the tests look only at the active
        // scene's name.
        foreach (var name in new[] { "A", "B", "C" })
        {
            world.Scenes.Register(name, static _ => { });
        }

        world.Scenes.Load("A");
        return world;
    }

    /// <summary>
    /// The callback sets the fields before the component does its creation-time set-up, which is
    /// why a test can still turn autoSetup off. The caller's configure runs last and so can
    /// override the material and sounds given here.
    /// </summary>
    private static OldTVSceneTransition Service(World world, Material? material, Action<OldTVSceneTransition>? configure = null, string name = "SceneTransition")
    {
        return new SceneObject(world, name).AddComponent<OldTVSceneTransition>(s =>
        {
            Set(s, "transitionMaterial", material);
            Set(s, "shutdownSound", shutdown);
            Set(s, "turnOnSound", turnOn);
            configure?.Invoke(s);
        });
    }

    /// <summary>A service that has played its start-up switch-on to the end, with the log cleared.</summary>
    private static OldTVSceneTransition Settled(World world, Material? material, Action<OldTVSceneTransition>? configure = null)
    {
        var service = Service(world, material, configure);
        // The start-up switch-on takes 2 s, so 3 s leaves it finished with the progress at 0.
        // Without this wait a test would start in the middle of a running transition.
        world.RunFor(3f, DT);
        world.Memory!.Clear();
        return service;
    }

    /// <summary>
    /// Counts every play since the world was made. Settled clears the log but not this record, so
    /// after it the switch-on sound already stands at 1 and the next one makes 2.
    /// </summary>
    private static int Played(World world, AudioClip clip) => world.Audio.Played.Count(p => p.Clip == clip);

    /// <summary>
    /// No frame is stepped before the checks, so everything asserted up to the scene load must be
    /// built inside AddComponent. The load of B then shows that neither the object nor Instance
    /// goes away with the scene.
    /// </summary>
    [Fact]
    public void AutoSetupBuildsTheOverlayAtCreationAndTheServiceLivesAcrossScenes()
    {
        using var world = ThreeScenes();
        var service = Service(world, Material());

        Assert.Same(service, OldTVSceneTransition.Instance);
        var canvas = service.GetComponent<Canvas>()!;
        Assert.Equal((CanvasRenderMode.ScreenOverlay, 9999), (canvas.renderMode, canvas.sortingOrder));
        var scaler = service.GetComponent<CanvasScaler>()!;
        Assert.Equal((CanvasScaleMode.ScaleWithScreenSize, new Vec2(1920, 1080)), (scaler.uiScaleMode, scaler.referenceResolution));
        Assert.NotNull(service.GetComponent<PointerHitTester>());
        Assert.NotNull(service.GetComponent<AudioPlayer>());
        var child = Assert.Single(service.Object.Children);
        Assert.Equal("TV_Transition", child.Name);
        var rect = (UiRect)child.Transform;
        // Anchors from (0, 0) to (1, 1) with zero offsets stretch the child over its whole parent,
        // whatever the screen size.
        Assert.Equal((Vec2.Zero, new Vec2(1, 1), Vec2.Zero, Vec2.Zero), (rect.anchorMin, rect.anchorMax, rect.OffsetMin, rect.OffsetMax));
        Assert.Equal(Rgba.White, child.GetComponent<UiImage>()!.color);
        // Engine messages may share the log, so only lines that open with a bracket are compared.
        // Their order is the order of the set-up steps.
        Assert.Equal(
            [TAG + "开始自动设置...", TAG + "Canvas已创建", TAG + "转场Image已创建", TAG + "材质已设置", TAG + "控制器已添加", TAG + "自动设置完成！"],
            world.Memory!.Messages.Where(m => m.StartsWith('[')));

        world.Scenes.Load("B");
        Assert.Same(service, OldTVSceneTransition.Instance);
        Assert.False(service.IsDestroyed);
    }

    /// <summary>
    /// The controller drives its own material instance, so the image must show that same instance.
    /// If the two came apart, progress would be written to a material nobody sees.
    /// </summary>
    [Fact]
    public void TheServicesMaterialReachesTheControllerItAddsSoTheShownMaterialIsTheOneDriven()
    {
        using var world = ThreeScenes();
        var service = Service(world, Material());
        var image = service.TransitionImage!;

        Assert.DoesNotContain(world.Memory!.Entries, e => e.Level == LogLevel.Error);
        Assert.Same(service.Controller!.MaterialInstance, image.material);
        world.Step(DT);
        Assert.True(image.material!.GetFloat("_Progress") > 0.9f); // the start-up switch-on shows

        // A second set-up with the material hands a fresh copy to the existing controller.
        service.AutoSetup();
        Assert.Same(service.Controller.MaterialInstance, image.material);
    }

    /// <summary>
    /// The second run must find what the first one made. Its log shows this: the image is reported
    /// as reused, and the lines for a created canvas and an added controller are absent.
    /// </summary>
    [Fact]
    public void RunningAutoSetupTwiceCreatesNothingNew()
    {
        using var world = ThreeScenes();
        var service = Service(world, Material());
        var controller = service.Controller;
        world.Memory!.Clear();

        service.AutoSetup();

        Assert.Single(service.Object.GetComponents<Canvas>());
        Assert.Single(service.Object.GetComponents<AudioPlayer>());
        Assert.Single(service.Object.Children);
        Assert.Single(service.Object.Children[0].GetComponents<OldTVTransitionController>());
        Assert.Same(controller, service.Controller);
        Assert.Equal([TAG + "开始自动设置...", TAG + "使用现有转场Image", TAG + "材质已设置", TAG + "自动设置完成！"], world.Memory.Messages);
    }

    [Fact]
    public void ALaterServiceRemovesItsOwnObjectAndTheFirstStaysWithItsOverlay()
    {
        using var world = NewWorld();
        // The late service is made by the scene's builder while the first one is alive, which is
        // the case of a scene that carries its own copy.
        world.Scenes.Register("Menu", w => new SceneObject(w, "Late").AddComponent<OldTVSceneTransition>());
        var first = Service(world, Material());

        world.Scenes.Load("Menu");
        world.Step(DT);

        Assert.Same(first, OldTVSceneTransition.Instance);
        Assert.Null(world.FindObject("Late"));
        Assert.NotNull(world.FindObject("TV_Transition"));
        Assert.Single(world.FindAll<OldTVSceneTransition>());

        // Destroying the holder must clear Instance, or later callers would reach a destroyed
        // component.
        first.Object.Destroy();
        Assert.Null(OldTVSceneTransition.Instance);
    }

    /// <summary>
    /// Follows one change with default settings from the request to the reopened screen. Each phase
    /// is timed with RunUntil, whose result is the simulated time that passed, and the bounds leave
    /// a few frames for the hand-over between phases.
    /// </summary>
    [Fact]
    public void ASceneChangeWithTheDefaultsCapturesSwitchesOffLoadsPausesAndSwitchesOn()
    {
        using var world = ThreeScenes();
        var service = Settled(world, Material());
        var controller = service.Controller!;
        var log = world.Memory!;

        service.LoadScene("B");
        // Within the call only the request is logged. The picture needs a finished frame, so
        // neither it nor the switch-off exists yet.
        Assert.Equal([TAG + "开始加载场景: B"], log.Messages);
        Assert.Null(service.CapturedPicture);

        world.Step(DT); // the picture is taken at the end of this frame, then the switch-off begins
        var picture = service.CapturedPicture!;
        Assert.Equal((1920, 1080, TextureFormat.Rgb24), (picture.Width, picture.Height, picture.Format));
        // The captured picture becomes the material's main texture, so the effect closes over the
        // old scene's image.
        Assert.Same(picture, service.TransitionImage!.material!.GetTexture("_MainTex"));
        Assert.Equal(1, Played(world, shutdown));
        Assert.Contains(TAG + "播放淡出效果", log.Messages);
        Assert.True(controller.IsTransitioning);

        float off = RunUntil(world, () => log.Contains("场景加载完成"));
        Assert.InRange(off, 2f, 2f + (3 * DT));
        // Progress 1 means fully closed: the load is reported only once the old scene is hidden.
        Assert.Equal(1f, controller.GetProgress());
        world.Step(DT);
        Assert.Equal("B", world.Scenes.ActiveSceneName);

        // The count of 2 is the start-up play plus this one. DT is added for the single step taken
        // just above, which belongs to the pause too, so the 0.2 s pause may measure up to 0.2 + 2
        // * DT.
        float pause = RunUntil(world, () => Played(world, turnOn) == 2) + DT;
        Assert.InRange(pause, 0.2f, 0.2f + (2 * DT));
        Assert.True(controller.GetProgress() > 0.9f);
        // The change counts as over when the switch-on begins, not when it ends, so the controller
        // is still running here while the service already reports that it is free.
        Assert.False(service.IsChangingScene);
        float on = RunUntil(world, () => !controller.IsTransitioning);
        Assert.InRange(on, 2f - DT, 2f + DT);
        Assert.Equal(0f, controller.GetProgress());
        Assert.Equal(
            [TAG + "开始加载场景: B", TAG + "播放淡出效果", TAG + "场景加载完成: B", TAG + "播放淡入效果"],
            log.Messages);

        // The picture of the old scene goes once the new one is in.
        Assert.True(picture.IsDestroyed);
        // The texture slot is emptied as well, so the material does not go on pointing at a
        // destroyed picture.
        Assert.Null(service.TransitionImage.material.GetTexture("_MainTex"));
    }

    /// <summary>
    /// With captureScreen off there is no frame to wait for. The sound, the message and the first
    /// progress value must therefore all be there before any step is taken.
    /// </summary>
    [Fact]
    public void WithoutCaptureTheSwitchOffStartsInsideTheCall()
    {
        using var world = ThreeScenes();
        var service = Settled(world, Material(), s => Set(s, "captureScreen", false));

        service.LoadSceneAsync("C");

        Assert.Equal([TAG + "开始加载场景: C", TAG + "播放淡出效果"], world.Memory!.Messages);
        Assert.Equal(1, Played(world, shutdown));
        Assert.True(service.Controller!.GetProgress() > 0f);
        RunUntil(world, () => world.Scenes.ActiveSceneName == "C");
        Assert.Null(service.CapturedPicture);
    }

    /// <summary>
    /// The list holds two names, so the valid indices are 0 and 1; -1 and 2 are the nearest values
    /// on either side. The 3 s run afterwards would reveal a change that had started anyway.
    /// </summary>
    [Theory]
    [InlineData(-1)]
    [InlineData(2)]
    public void APresetSceneIndexOutOfRangeIsReportedAndNothingLoads(int index)
    {
        using var world = ThreeScenes();
        var service = Settled(world, Material(), s => Set(s, "sceneNames", new List<string> { "B", "C" }));

        service.LoadPresetScene(index);
        world.RunFor(3f, DT);

        Assert.Equal([TAG + "场景索引 " + index + " 超出范围！"], world.Memory!.Messages);
        Assert.Equal("A", world.Scenes.ActiveSceneName);
        Assert.False(service.IsChangingScene);
    }

    /// <summary>
    /// Runs three changes in a row on one service, so each must leave it ready for the next.
    /// RunUntil waits for IsChangingScene to drop, because a request made earlier would be ignored.
    /// </summary>
    [Fact]
    public void PresetNextAndReloadPickTheirScenes()
    {
        using var world = ThreeScenes();
        var service = Settled(world, Material(), s => Set(s, "sceneNames", new List<string> { "B", "C" }));

        service.LoadPresetScene(1);
        RunUntil(world, () => !service.IsChangingScene);
        Assert.Equal("C", world.Scenes.ActiveSceneName);

        // The last scene of the build is followed by the first.
        service.LoadNextScene();
        RunUntil(world, () => !service.IsChangingScene);
        Assert.Equal("A", world.Scenes.ActiveSceneName);

        service.ReloadCurrentScene();
        RunUntil(world, () => !service.IsChangingScene);
        Assert.Equal("A", world.Scenes.ActiveSceneName);
        // One completion comes from the wrap from C to A and one from the reload. The active name
        // alone could not show that the reload took place, since it is A before and after.
        Assert.Equal(2, world.Memory!.Count("场景加载完成: A"));
    }

    /// <summary>
    /// A missing controller must not block the game: both fades report an error and the load goes
    /// ahead between them. The log is cleared after the start-up error so that only this change's
    /// errors are counted.
    /// </summary>
    [Fact]
    public void WithoutAControllerAChangeStillLoadsWithTheErrorAtBothEnds()
    {
        using var world = ThreeScenes();
        var service = Service(world, Material(), s => Set(s, "autoSetup", false));
        world.Step(DT); // the switch-on at start has no controller either
        Assert.Equal([TAG + "控制器未初始化！"], world.Memory!.Of(LogLevel.Error));
        world.Memory.Clear();
        world.Scenes.Register("D", static _ => { });

        service.LoadScene("D");
        world.Step(DT); // capture at the end of the frame, then the load at once
        // Only the switch-off has failed so far. The second error belongs to the switch-on and
        // appears after the pause, within the 0.5 s run below.
        Assert.Equal([TAG + "控制器未初始化！"], world.Memory.Of(LogLevel.Error));
        Assert.Contains(TAG + "场景加载完成: D", world.Memory.Messages);
        world.RunFor(0.5f, DT);

        Assert.Equal("D", world.Scenes.ActiveSceneName);
        Assert.Equal([TAG + "控制器未初始化！", TAG + "控制器未初始化！"], world.Memory.Of(LogLevel.Error));
    }

    /// <summary>
    /// The settled screen is open at 0, yet the first value must be near 1: with the usual curve,
    /// 0.125 s of 2 s gives about 1 - 0.011 = 0.989.
    /// </summary>
    [Fact]
    public void FadeInAlwaysStartsFromClosed()
    {
        using var world = ThreeScenes();
        var service = Settled(world, Material());
        Assert.Equal(0f, service.Controller!.GetProgress());

        service.FadeIn();

        Assert.True(service.Controller.GetProgress() > 0.98f);
        Assert.Equal(2, Played(world, turnOn));
    }

    /// <summary>
    /// One change runs at a time. Later requests are dropped rather than queued, and the running
    /// change keeps its target.
    /// </summary>
    [Fact]
    public void ARequestDuringASceneChangeIsIgnoredWithAWarningAndTheFirstStillLoads()
    {
        using var world = ThreeScenes();
        var service = Settled(world, Material());

        service.LoadScene("B");
        world.RunFrames(6, DT);
        service.LoadScene("C");
        service.LoadNextScene();
        Assert.Equal("B", service.ChangingTo); // the turned-away requests do not replace it

        RunUntil(world, () => !service.IsChangingScene, limit: 5f);
        Assert.Null(service.ChangingTo);
        world.Step(DT);
        Assert.Equal("B", world.Scenes.ActiveSceneName);
        // The second line names B because A is still the active scene when LoadNextScene works out
        // its successor. It is a separate refused request, not the change in progress.
        Assert.Equal(
            [TAG + "场景切换进行中，忽略加载请求: C", TAG + "场景切换进行中，忽略加载请求: B"],
            world.Memory!.Of(LogLevel.Warning));
        // Long enough for a queued request to show itself: B must still be active afterwards.
        world.RunFor(3f, DT);
        Assert.Equal("B", world.Scenes.ActiveSceneName);
    }

    /// <summary>
    /// The change waits for a switch-off whose completion action is lost once another transition
    /// takes its place. It must notice this and go on, or IsChangingScene would stay true and block
    /// every later request.
    /// </summary>
    [Fact]
    public void ASwitchOffReplacedFromOutsideDoesNotLeaveTheSceneChangeWaiting()
    {
        using var world = ThreeScenes();
        var service = Settled(world, Material());

        service.LoadScene("B");
        world.RunFrames(4, DT);
        service.QuickTransition(null); // replaces the switch-off the change waits for

        RunUntil(world, () => !service.IsChangingScene, limit: 5f);
        world.Step(DT);
        Assert.Equal("B", world.Scenes.ActiveSceneName);
    }

    /// <summary>
    /// Going on after a replacement is not enough: the swap of scenes must still be hidden. One
    /// case replaces the switch-off by a quick close, the other by a switch-on that opens the
    /// screen again.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void AfterAReplacedSwitchOffTheSceneIsStillOnlyReplacedWhileTheScreenIsOff(bool byQuickClose)
    {
        using var world = ThreeScenes();
        var service = Settled(world, Material());
        var tv = service.Controller!;

        service.LoadScene("B");
        world.RunFrames(10, DT);
        if (byQuickClose)
        {
            service.QuickTransition(null);
        }
        else
        {
            tv.PlayReverseTransition(); // the screen comes back on instead
        }

        // Lies outside the progress range of 0 to 1, so it marks that the change has not been seen
        // yet. The condition below records the progress just once, in the first check that finds B
        // active.
        float progressAtChange = -1f;
        RunUntil(world, () =>
        {
            if (progressAtChange < 0f && world.Scenes.ActiveSceneName == "B")
            {
                progressAtChange = tv.GetProgress();
            }

            return !service.IsChangingScene;
        }, limit: 10f);

        Assert.Equal(1f, progressAtChange);
        RunUntil(world, () => !tv.IsTransitioning, limit: 5f);
        Assert.Equal(("B", 0f), (world.Scenes.ActiveSceneName, tv.GetProgress()));
    }

    [Fact]
    public void EachCaptureReplacesAndReleasesThePreviousPicture()
    {
        using var world = ThreeScenes();
        var service = Settled(world, Material());
        var pictures = new List<Texture>();

        // The targets run B, A, B, so each change leaves the current scene. The picture is read
        // after one step, when the capture has been made, and before the change ends and releases
        // it.
        for (int i = 0; i < 3; i++)
        {
            service.LoadScene(i % 2 == 0 ? "B" : "A");
            world.Step(DT);
            pictures.Add(service.CapturedPicture!);
            RunUntil(world, () => !service.IsChangingScene);
        }

        Assert.Equal(3, pictures.Distinct().Count());
        Assert.All(pictures, p => Assert.True(p.IsDestroyed));
        Assert.Null(service.CapturedPicture);

        // Mid-change, the service's own destruction releases the picture it holds.
        service.LoadScene("C");
        world.Step(DT);
        var held = service.CapturedPicture!;
        service.Object.Destroy();
        Assert.True(held.IsDestroyed);
    }

    /// <summary>
    /// The caller's action often carries the next piece of game flow, so it runs inside the call
    /// even when there is nothing to animate.
    /// </summary>
    [Fact]
    public void QuickTransitionWithoutAControllerRunsItsActionAtOnceWithAWarning()
    {
        using var world = ThreeScenes();
        var service = Service(world, Material(), s => Set(s, "autoSetup", false));
        int done = 0;

        service.QuickTransition(() => done++);

        Assert.Equal(1, done);
        Assert.Equal([TAG + "控制器未初始化！"], world.Memory!.Of(LogLevel.Warning));
    }

    [Fact]
    public void QuickTransitionClosesInHalfTheControllersDurationWithoutSoundOrMessage()
    {
        using var world = ThreeScenes();
        var service = Settled(world, Material());
        int done = 0;

        service.QuickTransition(() => done++);
        // Half of 2 s is 1 s, or eight passes of 0.125 s. The first pass happens inside the call
        // and seven more reach 1; the eighth frame is the end step that runs the action.
        world.RunFrames(8, DT);

        Assert.Equal((1, 1f), (done, service.Controller!.GetProgress()));
        Assert.Empty(world.Memory!.Messages);
        Assert.Equal(0, Played(world, shutdown));
    }

    /// <summary>
    /// The overlay covers the screen with sorting order 9999 and has its own hit tester, so it
    /// would be first to take the pointer. The scene's button must get the click all the same.
    /// </summary>
    [Fact]
    public void PointerInputPassesThroughTheOverlayToAButtonBeneath()
    {
        using var world = ThreeScenes();
        var service = Settled(world, Material());
        var canvas = new SceneObject(world, "Scene Canvas");
        canvas.AddComponent<UiRect>();
        canvas.AddComponent<Canvas>();
        canvas.AddComponent<PointerHitTester>();
        var buttonObject = new SceneObject(world, "Button", canvas);
        buttonObject.AddComponent<UiRect>(r => r.sizeDelta = new Vec2(400, 400));
        buttonObject.AddComponent<UiImage>();
        int clicks = 0;
        buttonObject.AddComponent<UiButton>().onClick.AddListener(() => clicks++);
        var centre = new Vec2(world.Screen.Width / 2f, world.Screen.Height / 2f);

        // Tries the overlay open, half closed and closed. Press and release are stepped in
        // separate frames, and three clicks in total mean one for each state.
        foreach (float progress in new[] { 0f, 0.5f, 1f })
        {
            service.Controller!.SetProgress(progress);
            world.Input.QueuePointerDown(centre);
            world.Step(DT);
            world.Input.QueuePointerUp(centre);
            world.Step(DT);
        }

        Assert.Equal(3, clicks);
    }
}
