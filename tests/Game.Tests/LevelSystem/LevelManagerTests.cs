/*
 * Exercises the level manager inside headless worlds: which manager becomes the shared Instance,
 * how levels are started, completed and failed, what unlocks, when progress is saved, and what
 * happens with no catalogue. A typical test makes a world, builds a catalogue with Chain or Of,
 * and adds a manager through AddManager, or through StartedManager, which also runs one frame so
 * that loading and the unlock pass are done. Results are read from the shared records, an
 * EventProbe, the in-memory log and the preferences store. Instance is static, so each world has
 * to be disposed before the next test adds a manager.
 */
using Engine;
using Engine.Designer;
using Engine.Logging;
using PuzzleGame.LevelSystem;
using static Game.Tests.LevelSystem.LevelFixtures;

namespace Game.Tests.LevelSystem;

/// <summary>
/// xUnit constructs the class anew for every test, so the base constructor clears a leftover
/// manager before each one.
/// </summary>
public class LevelManagerTests : LevelTestBase
{
    /// <summary>
    /// No frame is run here. Becoming the instance, moving to the kept scene and unlocking level 1
    /// must therefore happen while the manager is being created, not in its later start-up.
    /// </summary>
    [Fact]
    public void FirstManagerBecomesInstanceSurvivesScenesAndUnlocksLevelOne()
    {
        using var world = NewWorld();
        var config = Chain(3);
        config.levels[0].status = LevelStatus.Perfect; // level 1 is unlocked whatever it was

        var manager = AddManager(world, config);

        Assert.Same(manager, LevelManager.Instance);
        Assert.Same(config, manager.Config);
        Assert.Same(world.KeptScene, manager.Object.Scene);
        Assert.Equal(LevelStatus.Unlocked, config.levels[0].status);
        // An id of -1 together with a null record means that no level is current.
        Assert.Equal((-1, (LevelData?)null), (manager.CurrentLevelID, manager.CurrentLevel));
        Assert.Contains("关卡管理器初始化完成，共 3 个关卡", world.Memory!.Of(LogLevel.Info));
    }

    /// <summary>
    /// Both ways out are covered, destroying the object and disposing the world. If either left
    /// Instance set, the next manager would take itself for a latecomer and remove its own object.
    /// The world has no using declaration because disposing it is one of the steps under test.
    /// </summary>
    [Fact]
    public void InstanceIsClearedWhenItsObjectGoes()
    {
        var world = NewWorld();
        var manager = AddManager(world, Chain(1));
        manager.Object.Destroy();
        Assert.Null(LevelManager.Instance);

        var again = AddManager(world, Chain(1));
        Assert.Same(again, LevelManager.Instance);
        world.Dispose();
        Assert.Null(LevelManager.Instance);
    }

    /// <summary>
    /// A scene may carry its own manager, so loading it while one already lives must leave the
    /// first untouched. The flag chooses whether the second scene is loaded between frames or by a
    /// callback during a frame, as the newcomer has to vanish in both cases.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void LaterManagerRemovesItsOwnObjectAndTouchesNothing(bool loadInsideFrame)
    {
        using var world = NewWorld();
        var config = Chain(3);
        LevelManager? newcomer = null;
        world.Scenes.Register("First", w => AddManager(w, config));
        world.Scenes.Register("Second", w =>
        {
            new SceneObject(w, "Board");
            newcomer = AddManager(w, config, name: "SecondManager");
        });
        world.Scenes.Load("First");
        world.Step(0.1f);
        var first = LevelManager.Instance!;
        // Counted before the test adds its own listener, so that exactly one more at the end shows
        // that none were lost or added.
        int listeners = first.OnLevelCompleted.ListenerCount;
        first.OnLevelCompleted.AddListener(_ => { });
        first.SaveProgress();
        config.levels[1].bestScore = 777; // unsaved progress that a second load would throw away

        if (loadInsideFrame)
        {
            first.CallLater(() => world.Scenes.Load("Second"), 0f);
        }
        else
        {
            world.Scenes.Load("Second");
        }

        // These frames carry out the deferred load. They also give a newcomer that wrongly
        // survived the time to run its start-up, which would show as a second load line or as the
        // 777 being overwritten.
        world.RunFrames(3, 0.1f);

        Assert.Equal("Second", world.Scenes.ActiveSceneName);
        Assert.True(newcomer!.Object.IsDestroyed);
        Assert.NotNull(world.FindObject("Board"));
        Assert.Same(first, LevelManager.Instance);
        Assert.False(first.Object.IsDestroyed);
        Assert.Same(config, first.Config);
        Assert.Equal(listeners + 1, first.OnLevelCompleted.ListenerCount);
        Assert.Equal(777, config.levels[1].bestScore);
        Assert.Equal(1, CountLog(world, "关卡管理器初始化完成"));
        Assert.Equal(1, CountLog(world, "进度加载成功"));
    }

    /// <summary>
    /// Fixes the order inside StartLevel: the level becomes current, the event is raised, and only
    /// then is the scene loaded. The listener notes what it sees at that moment, and "1 current 1
    /// scene Menu" shows the id already set while the old scene is still active. A listener can
    /// therefore still use the scene being left.
    /// </summary>
    [Fact]
    public void StartLevelMakesItCurrentRaisesThenLoadsItsScene()
    {
        using var world = NewWorld();
        world.Scenes.Register("Menu", w => StartedManagerInBuild(w));
        world.Scenes.Register("Puzzle", w => new SceneObject(w, "Board"));
        world.Scenes.Load("Menu");
        world.Step(0.1f);
        var manager = LevelManager.Instance!;
        var seenInListener = new List<string>();
        manager.OnLevelStarted.AddListener(id => seenInListener.Add(
            Text.Format("{0} current {1} scene {2}", id, manager.CurrentLevelID, world.Scenes.ActiveSceneName)));

        Assert.True(manager.StartLevel(1));

        Assert.Equal(new[] { "1 current 1 scene Menu" }, seenInListener);
        Assert.Same(manager.Config!.levels[0], manager.CurrentLevel);
        Assert.Equal("Puzzle", world.Scenes.ActiveSceneName);
        Assert.False(manager.Object.IsDestroyed);
        Assert.Contains("开始关卡 1: 关卡1", world.Memory!.Of(LogLevel.Info));

        // Only adds the manager, with the scene name already set; its start-up runs in the step
        // that follows the load.
        static void StartedManagerInBuild(World w)
        {
            var config = Chain(2);
            config.levels[0].sceneName = "Puzzle";
            AddManager(w, config);
        }
    }

    /// <summary>
    /// The fixtures leave sceneName empty. That skips the scene load but is no failure: the call
    /// returns true, the level is current and its event is raised.
    /// </summary>
    [Fact]
    public void StartLevelWithoutSceneStillStartsIt()
    {
        using var world = NewWorld();
        world.Scenes.Register("Menu", w => AddManager(w, Chain(2)));
        world.Scenes.Load("Menu");
        world.Step(0.1f);
        var manager = LevelManager.Instance!;
        var probe = new EventProbe(manager);

        Assert.True(manager.StartLevel(1));

        Assert.Equal("Menu", world.Scenes.ActiveSceneName);
        Assert.Equal(1, manager.CurrentLevelID);
        Assert.Equal(new[] { "started 1" }, probe.Seen);
    }

    /// <summary>
    /// A missing level is an error and a locked one only a warning, and both entry points must
    /// refuse alike. Level 1 is started first so that an unchanged current level reads 1, which the
    /// initial -1 could not prove. It is never completed, so level 2 stays locked.
    /// </summary>
    [Theory]
    [InlineData(9, LogLevel.Error, "关卡 9 不存在！", false)]
    [InlineData(2, LogLevel.Warning, "关卡 2 未解锁！", false)]
    [InlineData(9, LogLevel.Error, "关卡 9 不存在！", true)]
    [InlineData(2, LogLevel.Warning, "关卡 2 未解锁！", true)]
    public void StartLevelRefusesMissingAndLockedLevels(int id, LogLevel level, string message, bool withoutScene)
    {
        using var world = NewWorld();
        var manager = StartedManager(world, Chain(2));
        Assert.True(manager.StartLevel(1));
        var probe = new EventProbe(manager);

        Assert.False(withoutScene ? manager.MakeLevelCurrent(id) : manager.StartLevel(id));

        Assert.Contains(message, world.Memory!.Of(level));
        Assert.Equal(1, manager.CurrentLevelID);
        Assert.Empty(probe.Seen);
    }

    /// <summary>
    /// Here the caller brings in the scene itself, so MakeLevelCurrent must do what StartLevel does
    /// except load. Every level names the Puzzle scene, so an unwanted load would add a second
    /// entry to the list.
    /// </summary>
    [Fact]
    public void MakingALevelCurrentRaisesItsStartLoadsNothingAndItsResultIsRecordedOnIt()
    {
        using var world = NewWorld();
        var config = Chain(3);
        foreach (var l in config.levels)
        {
            l.sceneName = "Puzzle";
        }

        var loads = new List<string>();
        world.Scenes.Register("Menu", w => AddManager(w, config));
        world.Scenes.Register("Puzzle", _ => loads.Add("Puzzle"));
        world.Scenes.Load("Menu");
        world.Step(0.1f);
        var manager = LevelManager.Instance!;
        Assert.True(manager.StartLevel(1));
        // 900 of 1000 points completes level 1 without earning 3 stars, and that is enough to
        // unlock level 2, which could not be made current otherwise.
        manager.CompleteLevel(900, 20f, 0);
        Assert.Equal(["Puzzle"], loads);
        var probe = new EventProbe(manager);

        // What a transition does before it brings in the next level's scene itself.
        Assert.True(manager.MakeLevelCurrent(2));
        // Gives a load that was merely put off to the next frame the chance to show up.
        world.Step(0.1f);

        Assert.Equal(["started 2"], probe.Seen);
        Assert.Equal(2, manager.CurrentLevelID);
        Assert.Same(config.levels[1], manager.CurrentLevel);
        Assert.Equal(["Puzzle"], loads);
        manager.CompleteLevel(700, 30f, 1);
        Assert.Equal(700, config.levels[1].bestScore);
        Assert.Equal(900, config.levels[0].bestScore);
        Assert.True(config.levels[1].IsCompleted());
    }

    /// <summary>
    /// Auto-save is off, so a progress key in the store could only come from the refused
    /// completion.
    /// </summary>
    [Fact]
    public void CompleteBeforeAnyStartChangesNothing()
    {
        using var world = NewWorld();
        var config = Chain(2);
        var manager = StartedManager(world, config, m => Set(m, "autoSave", false));
        var probe = new EventProbe(manager);

        manager.CompleteLevel(1000, 5f, 0);

        Assert.Contains("没有当前关卡！", world.Memory!.Of(LogLevel.Error));
        Assert.Empty(probe.Seen);
        Assert.Equal(0, config.levels[0].bestScore);
        Assert.False(Store(world).HasKey(LevelManager.SAVE_KEY_PROGRESS));
    }

    /// <summary>
    /// Traces one completion from result to save. 1200 points with one hint earn 3 stars, and these
    /// must be counted before the unlock pass, or level 3, which asks for 3, would stay locked.
    /// Level 4 is one star short, and level 5 needs level 99, which does not exist, so it stays
    /// locked.
    /// </summary>
    [Fact]
    public void CompletionUnlocksBeforeItsEventsThenSaves()
    {
        using var world = NewWorld();
        var config = Of(
            Level(1, coinReward: 15),
            Level(2, requiredLevelID: 1),
            Level(3, requiredLevelID: 1, requiredStars: 3),
            Level(4, requiredStars: 4),
            Level(5, requiredLevelID: 99));
        var manager = StartedManager(world, config);
        manager.StartLevel(1);
        var probe = new EventProbe(manager);
        // Takes a snapshot inside the completed event. The totals are already up to date, with
        // levels 1 to 3 unlocked, but nothing has been saved yet, so a listener that reads the
        // store at this point finds no progress there.
        string? atCompletion = null;
        manager.OnLevelCompleted.AddListener(_ => atCompletion = Text.Format(
            "stars {0} coins {1} unlocked {2} saved {3}",
            manager.TotalStars, manager.TotalCoins, manager.UnlockedLevels, Store(world).HasKey(LevelManager.SAVE_KEY_PROGRESS)));

        manager.CompleteLevel(1200, 12.345f, 1);

        Assert.Equal(new[] { "unlocked 2", "unlocked 3", "completed 1", "stars 3", "coins 15" }, probe.Seen);
        Assert.Equal("stars 3 coins 15 unlocked 3 saved False", atCompletion);
        Assert.Equal(LevelStatus.Locked, config.levels[3].status);
        Assert.Equal(LevelStatus.Locked, config.levels[4].status);
        Assert.True(Store(world).HasKey(LevelManager.SAVE_KEY_PROGRESS));
        // Drops the start-up and start lines, leaving the log of the completion alone. The closing
        // summary comes after the save line.
        var lines = world.Memory!.Messages.SkipWhile(m => !m.StartsWith("完成关卡", StringComparison.Ordinal)).ToList();
        Assert.Equal(
            new[]
            {
                "完成关卡 1 - 分数: 1200, 时间: 12.35s, 提示: 1",
                "解锁关卡 2: 关卡2",
                "解锁关卡 3: 关卡3",
                "进度保存成功",
                "关卡完成！获得 3 星，15 金币",
            },
            lines);
    }

    /// <summary>
    /// Level 5 needs level 3 and 10 stars. Completing level 3 brings only 9, so it stays locked;
    /// level 4 then brings 12 and opens it. The unlock pass must therefore look at the whole
    /// catalogue after each completion, not just at levels that name the finished one as their
    /// requirement.
    /// </summary>
    [Fact]
    public void StarGatedLevelUnlocksOnTheCompletionThatEarnsTheStars()
    {
        using var world = NewWorld();
        var config = Chain(4);
        config.levels.Add(Level(5, requiredLevelID: 3, requiredStars: 10));
        var manager = StartedManager(world, config);
        var probe = new EventProbe(manager);

        foreach (var id in new[] { 1, 2, 3 })
        {
            manager.StartLevel(id);
            manager.CompleteLevel(1000, 1f, 0); // 3 stars each: 9 in all
        }

        Assert.Equal(LevelStatus.Locked, config.levels[4].status);
        manager.StartLevel(4);
        manager.CompleteLevel(1000, 1f, 0);

        Assert.Equal(LevelStatus.Unlocked, config.levels[4].status);
        // Cuts off the events of the first three levels, so only the order within the last
        // completion is compared.
        Assert.Equal(
            new[] { "started 4", "unlocked 5", "completed 4" },
            probe.Seen.Skip(probe.Seen.LastIndexOf("started 4")).Take(3));
    }

    /// <summary>
    /// A replay raises completed, stars and coins again, with the best stars and the full reward
    /// and not those of the latest run. A listener that adds up the coin events gets 50 here while
    /// TotalCoins stays at 25, so the totals have to be read from the manager. Level 2 is already
    /// open and is not announced twice.
    /// </summary>
    [Fact]
    public void ReplaysRaiseEveryCompletionEventWithTheBest()
    {
        using var world = NewWorld();
        var config = Chain(2);
        config.levels[0].coinReward = 25;
        var manager = StartedManager(world, config);
        manager.StartLevel(1);
        var probe = new EventProbe(manager);

        manager.CompleteLevel(1000, 1f, 0);
        manager.CompleteLevel(600, 1f, 0); // one star this time

        Assert.Equal(
            new[] { "unlocked 2", "completed 1", "stars 3", "coins 25", "completed 1", "stars 3", "coins 25" },
            probe.Seen);
        Assert.Equal(LevelStatus.Completed, config.levels[0].status);
        Assert.Equal(1, manager.CurrentLevelID);
        Assert.Equal(25, manager.TotalCoins); // each level counts once
        Assert.Equal(2, CountLog(world, "关卡完成！获得 3 星，25 金币"));
    }

    /// <summary>
    /// The date must come from world.Clock and not from the system clock. The extra ticks add a
    /// fraction of a second, so a date cut to whole seconds would fail.
    /// </summary>
    [Fact]
    public void CompletionIsDatedByTheWorldClock()
    {
        using var world = NewWorld();
        var when = new DateTime(2027, 5, 6, 7, 8, 9, DateTimeKind.Local).AddTicks(1234567);
        world.Clock = new FixedClock(when);
        var manager = StartedManager(world, Chain(1));
        manager.StartLevel(1);

        manager.CompleteLevel(10, 1f, 0);

        Assert.Equal(when, manager.CurrentLevel!.completedTime);
    }

    /// <summary>
    /// Without a current level the call is silent: no event and no log entry. With one it raises
    /// the event and logs a line, but the record keeps its progress and nothing is flushed to the
    /// store.
    /// </summary>
    [Fact]
    public void FailReportsOnlyWhenALevelIsCurrent()
    {
        using var world = NewWorld();
        var config = Chain(2);
        var manager = StartedManager(world, config, m => Set(m, "autoSave", false));
        var probe = new EventProbe(manager);
        int lines = world.Memory!.Entries.Count;

        manager.FailLevel();
        Assert.Empty(probe.Seen);
        Assert.Equal(lines, world.Memory.Entries.Count);

        manager.StartLevel(1);
        var before = Progress(config.levels[0]);
        manager.FailLevel();

        Assert.Equal(new[] { "started 1", "failed 1" }, probe.Seen);
        Assert.Equal("关卡 1 失败", world.Memory.Messages.Last());
        Assert.Equal(before, Progress(config.levels[0]));
        Assert.Equal(0, Store(world).FlushCount);
    }

    /// <summary>
    /// Clearing a returned list must not empty the catalogue, yet its entries are the catalogue's
    /// own records, so changing one changes the level. Level 1 is unlocked at creation, 2 and 3
    /// count through their status, and level 4 is opened by the start-up pass because level 3 is
    /// Perfect.
    /// </summary>
    [Fact]
    public void ListsAreNewAndShareTheRecords()
    {
        using var world = NewWorld();
        var config = Chain(4);
        config.levels[1].status = LevelStatus.Completed;
        config.levels[2].status = LevelStatus.Perfect;
        var manager = StartedManager(world, config);

        var all = manager.GetLevels();
        all.Clear();

        Assert.Equal(4, config.levels.Count);
        Assert.Equal(config.levels, manager.GetLevels());
        Assert.Equal(new[] { 1, 2, 3, 4 }, manager.GetUnlockedLevels().Select(l => l.levelID)); // 4 unlocked by 3
        Assert.Equal(new[] { config.levels[1], config.levels[2] }, manager.GetCompletedLevels());
    }

    /// <summary>
    /// Perfect counts as completed, and the two statuses alternate to cover both. An empty
    /// catalogue must answer 0, where a plain float division of 0 by 0 would give NaN. One level of
    /// three gives 33.3333, compared to four decimals.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 0f)]
    [InlineData(20, 5, 25f)]
    [InlineData(3, 1, 100f / 3f)]
    [InlineData(4, 3, 75f)]
    public void ProgressPercentage(int levels, int completed, float expected)
    {
        using var world = NewWorld();
        var config = Chain(levels);
        // From the end: creation sets level 1 to Unlocked whatever it was.
        for (int i = 0; i < completed; i++)
        {
            config.levels[levels - 1 - i].status = i % 2 == 0 ? LevelStatus.Completed : LevelStatus.Perfect;
        }

        var manager = AddManager(world, config);

        Assert.Equal(expected, manager.GetProgressPercentage(), 4);
    }

    /// <summary>
    /// The command sets every status to Unlocked, completed levels included, so the progress
    /// percentage falls to 0. The stars survive because the total is summed from starsEarned and
    /// not from the status.
    /// </summary>
    [Fact]
    public void UnlockAllKeepsStarsAndSavesWithoutEvents()
    {
        using var world = NewWorld();
        var config = Chain(3);
        config.levels[0].status = LevelStatus.Perfect;
        config.levels[0].starsEarned = 3;
        var manager = StartedManager(world, config);
        var probe = new EventProbe(manager);
        // Baseline for the check below that the command flushes the store exactly once.
        int flushes = Store(world).FlushCount;

        Assert.True(DesignerInfo.Run(manager, "解锁所有关卡"));

        Assert.All(config.levels, l => Assert.Equal(LevelStatus.Unlocked, l.status));
        Assert.Equal(3, config.levels[0].starsEarned);
        Assert.Equal((3, 3), (manager.TotalStars, manager.UnlockedLevels));
        Assert.Equal(0f, manager.GetProgressPercentage());
        Assert.Empty(probe.Seen);
        Assert.Equal(flushes + 1, Store(world).FlushCount);
        Assert.Equal("所有关卡已解锁", world.Memory!.Messages.Last());
    }

    /// <summary>
    /// Each level gets its own target as best score, 4321 for the second one, and 60 seconds as
    /// best time. The date and the hint count are left alone, so a level completed this way is
    /// Perfect but has no completion date. The currency text shows that the totals were recounted
    /// before the save.
    /// </summary>
    [Fact]
    public void CompleteAllMakesEveryLevelPerfectAndRecounts()
    {
        using var world = NewWorld();
        var config = Chain(3);
        config.levels[1].targetScore = 4321;
        config.levels[2].hintsUsed = 2;
        var manager = StartedManager(world, config);
        var probe = new EventProbe(manager);

        Assert.True(DesignerInfo.Run(manager, "完成所有关卡"));

        Assert.All(config.levels, l => Assert.Equal(
            (LevelStatus.Perfect, 3, true, l.targetScore, 60f, DateTime.MinValue),
            (l.status, l.starsEarned, l.isPerfect, l.bestScore, l.bestTime, l.completedTime)));
        Assert.Equal(4321, config.levels[1].bestScore);
        Assert.Equal(2, config.levels[2].hintsUsed);
        Assert.Equal((9, 10 + 20 + 30, 3), (manager.TotalStars, manager.TotalCoins, manager.UnlockedLevels));
        Assert.Empty(probe.Seen);
        Assert.Contains("\"totalStars\":9", Store(world).GetString(LevelManager.SAVE_KEY_CURRENCY));
        Assert.Equal(new[] { "进度保存成功", "所有关卡已完成" }, world.Memory!.Messages.TakeLast(2));
    }

    /// <summary>
    /// Half seconds add up exactly in binary, so 60 frames give precisely 30 and the test can tell
    /// "reached" from "passed". Saving needs more than 30 seconds and first happens at 30.5. The
    /// wait then restarts from that moment and not from a fixed grid, so 60.5 is still too early
    /// and 61 saves.
    /// </summary>
    [Fact]
    public void TimedSaveComesOnTheFirstFrameAfterTheInterval()
    {
        using var world = NewWorld();
        AddManager(world, Chain(2));

        world.RunFrames(60, 0.5f);
        Assert.Equal(30f, world.Time.Time);
        Assert.Equal(0, CountLog(world, "进度保存成功"));

        world.Step(0.5f);
        Assert.Equal(1, CountLog(world, "进度保存成功"));

        // The next one is due strictly after 30.5 + 30.
        world.RunFrames(60, 0.5f);
        Assert.Equal(1, CountLog(world, "进度保存成功"));
        world.Step(0.5f);
        Assert.Equal(2, CountLog(world, "进度保存成功"));
    }

    /// <summary>
    /// At the default interval, 100 seconds would bring three saves, at 31, 62 and 93. A time scale
    /// of 0 stops the world's clock, so the interval never runs out however many frames pass.
    /// </summary>
    [Theory]
    [InlineData(false, 1f)]
    [InlineData(true, 0f)]
    public void NoTimedSaveWhenOffOrPaused(bool autoSave, float timeScale)
    {
        using var world = NewWorld();
        var manager = AddManager(world, Chain(2), m => Set(m, "autoSave", autoSave));
        world.Time.TimeScale = timeScale;

        world.RunFrames(100, 1f);

        Assert.Equal(0, CountLog(world, "进度保存成功"));

        // The saves after a completion still happen.
        manager.StartLevel(1);
        manager.CompleteLevel(1, 1f, 0);
        Assert.Equal(1, CountLog(world, "进度保存成功"));
    }

    /// <summary>
    /// The wait must be exceeded and not just reached, so with frames of one second an interval of
    /// 2 really saves every 3.
    /// </summary>
    [Fact]
    public void ShortIntervalSavesEveryInterval()
    {
        using var world = NewWorld();
        AddManager(world, Chain(1), m => Set(m, "autoSaveInterval", 2f));

        world.RunFrames(9, 1f); // saves at 3, 6 and 9 seconds

        Assert.Equal(3, CountLog(world, "进度保存成功"));
    }

    /// <summary>
    /// Each entry holds a label, the call to make and the one error it must log. A new operation
    /// that needs the catalogue belongs in this list.
    /// </summary>
    public static TheoryData<string, Action<LevelManager>, string> OperationsWithoutCatalogue => new()
    {
        { "start", m => Assert.False(m.StartLevel(1)), "无法开始关卡 1: LevelConfig 未设置" },
        { "complete", m => m.CompleteLevel(100, 1f, 0), "无法完成关卡: LevelConfig 未设置" },
        { "unlock all", m => DesignerInfo.Run(m, "解锁所有关卡"), "无法解锁所有关卡: LevelConfig 未设置" },
        { "complete all", m => DesignerInfo.Run(m, "完成所有关卡"), "无法完成所有关卡: LevelConfig 未设置" },
        { "save", m => m.SaveProgress(), "保存进度失败: LevelConfig 未设置" },
        { "load", m => m.LoadProgress(), "加载进度失败: LevelConfig 未设置" },
        { "reset", m => m.ResetProgress(), "无法重置进度: LevelConfig 未设置" },
    };

    /// <summary>
    /// The store starts with 5 stars and 6 coins, so a load that ignored the missing catalogue
    /// would show in the totals, and a save or reset would show in the keys or the flush count.
    /// Auto-save is off to keep the timer from logging errors of its own.
    /// </summary>
    [Theory]
    [MemberData(nameof(OperationsWithoutCatalogue))]
    public void WithoutCatalogueEachOperationLogsOneErrorAndChangesNothing(string operation, Action<LevelManager> act, string error)
    {
        using var world = NewWorld();
        Store(world).SetString(LevelManager.SAVE_KEY_CURRENCY, "{\"totalStars\":5,\"totalCoins\":6}");
        var manager = StartedManager(world, null, m => Set(m, "autoSave", false));
        Assert.Equal(
            new[] { "LevelConfig 未设置！请在 Inspector 中分配关卡配置。", "加载进度失败: LevelConfig 未设置" },
            world.Memory!.Of(LogLevel.Error));
        var probe = new EventProbe(manager);
        // Start-up has already logged two errors, checked above; clearing them leaves only the
        // operation's own line.
        world.Memory.Clear();

        act(manager);

        Assert.Equal(new[] { error }, world.Memory.Messages);
        Assert.Equal((0, 0, 0, -1), (manager.TotalStars, manager.TotalCoins, manager.UnlockedLevels, manager.CurrentLevelID));
        Assert.Empty(probe.Seen);
        Assert.Equal(new[] { LevelManager.SAVE_KEY_CURRENCY }, Store(world).Values.Keys);
        Assert.Equal(0, Store(world).FlushCount);
        // The label only tells the cases apart in the results; this line counts as its use.
        _ = operation;
    }

    /// <summary>
    /// Queries answer with empty lists and 0, never null, and log nothing, so callers need no check
    /// for a catalogue. FailLevel stays quiet as well, because no level can be current without one.
    /// </summary>
    [Fact]
    public void WithoutCatalogueQueriesAnswerEmptyAndFailIsQuiet()
    {
        using var world = NewWorld();
        var manager = StartedManager(world, null);
        world.Memory!.Clear();

        manager.FailLevel();

        Assert.Empty(manager.GetLevels());
        Assert.Empty(manager.GetUnlockedLevels());
        Assert.Empty(manager.GetCompletedLevels());
        Assert.Equal(0f, manager.GetProgressPercentage());
        Assert.Empty(world.Memory.Messages);
        Assert.Null(manager.Config);
    }

    /// <summary>
    /// The events are public so that other code can add listeners, while settings and totals are
    /// private fields that the designer still shows. Tests run the commands by these labels, so
    /// renaming one breaks those calls.
    /// </summary>
    [Fact]
    public void DesignerShowsFieldsCommandsAndGroups()
    {
        var fields = DesignerInfo.Fields(typeof(LevelManager));

        Assert.Equal(
            new[]
            {
                "levelConfig:关卡配置", "autoSave", "autoSaveInterval",
                "currentLevelID:当前关卡", "currentLevel",
                "totalStars:游戏状态", "totalCoins", "unlockedLevels",
                "OnLevelStarted:关卡事件", "OnLevelCompleted", "OnLevelFailed", "OnLevelUnlocked", "OnStarsEarned", "OnCoinsEarned",
            },
            fields.Select(f => f.Group is null ? f.Name : f.Name + ":" + f.Group));
        Assert.All(fields.Where(f => f.Name.StartsWith("On", StringComparison.Ordinal)), f => Assert.True(f.Field.IsPublic));
        Assert.All(fields.Where(f => !f.Name.StartsWith("On", StringComparison.Ordinal)), f => Assert.True(f.Field.IsPrivate));
        Assert.Equal(new[] { "解锁所有关卡", "完成所有关卡" }, DesignerInfo.Commands(typeof(LevelManager)).Select(c => c.Label));
        // Created without an object or world, so no start-up has run and the values are the field
        // defaults.
        var manager = new LevelManager();
        Assert.Equal((true, 30f, -1), (Get<bool>(manager, "autoSave"), Get<float>(manager, "autoSaveInterval"), Get<int>(manager, "currentLevelID")));
        // Progress saved under the old name would no longer be found if one of these keys changed.
        Assert.Equal(("LevelProgress", "Currency"), (LevelManager.SAVE_KEY_PROGRESS, LevelManager.SAVE_KEY_CURRENCY));
    }
}
