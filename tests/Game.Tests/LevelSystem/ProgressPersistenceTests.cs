/*
 * Checks how level progress survives saving, loading, resetting and deleting through a
 * PreferencesStore. A typical test builds a world over a store, starts a LevelManager on a
 * catalogue, then plays levels or seeds raw JSON under the two save keys, and compares stored
 * text, level records, totals and log messages. Reload tests hand the same store or file path to a
 * second world, and the first world must be disposed before that because LevelManager.Instance is
 * static. Play supplies a shared history, while FailingStore and SetWriteHook inject storage
 * failures.
 */
using Engine;
using Engine.Logging;
using Engine.Persistence;
using PuzzleGame.LevelSystem;
using static Game.Tests.LevelSystem.LevelFixtures;

namespace Game.Tests.LevelSystem;

public sealed class ProgressPersistenceTests : LevelTestBase, IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so the random suffix gives every case its
    /// own folder and parallel runs cannot read each other's saves.
    /// </summary>
    private readonly string dir = Path.Combine(Path.GetTempPath(), "levels-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // Nothing in this class creates the folder; it appears only once a file store has written.
        // Directory.Delete throws on a missing path, so the memory-only tests need this check.
        if (Directory.Exists(dir))
        {
            Directory.Delete(dir, true);
        }
    }

    /// <summary>Plays a generated catalogue: perfect, weaker replays, slow runs, hints and a skipped level.</summary>
    private static void Play(LevelManager m, World world)
    {
        // Levels 1 and 6 are played twice: level 1 returns with a lower score but a better time
        // (300 in 9.75 against 600 in 12.5), level 6 with a higher score but a worse time. Best
        // score and best time therefore come under test separately. The catalogue passed in must
        // reach at least level 6.
        var runs = new (int Id, int Score, float Time, int Hints)[]
        {
            (1, 600, 12.5f, 0), (2, 480, 33.25f, 2), (3, 510, 8f, 5), (1, 300, 9.75f, 1),
            (4, 900, 61f, 0), (5, 500, 0.125f, 1), (6, 1000, 250f, 0), (6, 1500, 300.5f, 3),
        };
        foreach (var (id, score, time, hints) in runs)
        {
            // The id picks the day and the extra ticks add a fraction of a second: level 1 with
            // score 600 gets 7919 + 600 = 8519 ticks, about 0.85 ms. A save format that rounded to
            // whole seconds would then fail the reload comparison.
            world.Clock = new FixedClock(new DateTime(2026, 2, id, 8, 30, 0, DateTimeKind.Local).AddTicks((id * 7919) + score));
            // A level that is still locked would stop the run here, so the order of the runs has
            // to follow the unlock order of the catalogue.
            Assert.True(m.StartLevel(id));
            m.CompleteLevel(score, time, hints);
        }
    }

    [Fact]
    public void SaveWritesCompactRecordsForEveryLevelAndFlushes()
    {
        using var world = NewWorld();
        // With auto-save off, the completion is the only thing left to save, which is what makes
        // the exact flush count of 1 below meaningful.
        var m = StartedManager(world, Chain(3), mm => Set(mm, "autoSave", false));
        m.StartLevel(1);
        // An unspecified kind is written without an offset or a Z, so the expected text does not
        // depend on the machine's time zone.
        world.Clock = new FixedClock(new DateTime(2026, 1, 2, 3, 4, 5, DateTimeKind.Unspecified));
        m.CompleteLevel(800, 12.5f, 1);
        var store = Store(world);

        Assert.Equal(
            "{\"levels\":["
            + "{\"levelID\":1,\"status\":2,\"bestScore\":800,\"bestTime\":12.5,\"starsEarned\":1,\"isPerfect\":false,\"hintsUsed\":1,\"completedTime\":\"2026-01-02T03:04:05\"},"
            + "{\"levelID\":2,\"status\":1,\"bestScore\":0,\"bestTime\":0,\"starsEarned\":0,\"isPerfect\":false,\"hintsUsed\":0,\"completedTime\":\"0001-01-01T00:00:00\"},"
            + "{\"levelID\":3,\"status\":0,\"bestScore\":0,\"bestTime\":0,\"starsEarned\":0,\"isPerfect\":false,\"hintsUsed\":0,\"completedTime\":\"0001-01-01T00:00:00\"}]}",
            store.GetString(LevelManager.SAVE_KEY_PROGRESS));
        Assert.Equal("{\"totalStars\":1,\"totalCoins\":10}", store.GetString(LevelManager.SAVE_KEY_CURRENCY));
        Assert.Equal(1, store.FlushCount);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void SaveAndReloadIntoANewWorldKeepsEveryField(bool onDisk)
    {
        var path = Path.Combine(dir, "prefs.json");
        // Progress turns a level into a tuple of values, and ToList runs it at once, so the
        // snapshot no longer depends on the first world after that is disposed.
        List<(LevelStatus, int, float, int, bool, int, DateTime)> saved;
        (int, int, int) totals;
        // Created outside the using block so that it outlives the first world. The disk case
        // instead opens a second store on the same path, so its data can only come from the file.
        var memory = new MemoryPreferencesStore();
        using (var world = NewWorld(onDisk ? new FilePreferencesStore(path) : memory))
        {
            var m = StartedManager(world, Generated());
            Play(m, world);
            saved = m.Config!.levels.Select(Progress).ToList();
            totals = (m.TotalStars, m.TotalCoins, m.UnlockedLevels);
        }

        Assert.Null(LevelManager.Instance);
        using var again = NewWorld(onDisk ? new FilePreferencesStore(path) : memory);
        var loaded = StartedManager(again, Generated());

        Assert.Equal(saved, loaded.Config!.levels.Select(Progress));
        Assert.Equal(totals, (loaded.TotalStars, loaded.TotalCoins, loaded.UnlockedLevels));
        Assert.Contains("进度加载成功", again.Memory!.Messages);
        Assert.Empty(again.Memory.Of(LogLevel.Error));
        // Guards the comparison above: the sample must hold both a perfect and a merely completed
        // level, otherwise equal lists would prove little.
        Assert.Contains(saved, p => p.Item1 == LevelStatus.Perfect);
        Assert.Contains(saved, p => p.Item1 == LevelStatus.Completed);
    }

    [Fact]
    public void FirstStartReadsNothingAndCountsTheAuthoredCatalogue()
    {
        using var world = NewWorld();
        var config = Chain(3);
        // Progress authored into the catalogue counts even without a save: level 2 brings 3 stars
        // and 20 coins, and as a completed prerequisite it opens level 3, which makes 3 unlocked
        // levels.
        config.levels[1].status = LevelStatus.Perfect;
        config.levels[1].starsEarned = 3;

        var m = StartedManager(world, config);

        Assert.Equal((3, 20, 3), (m.TotalStars, m.TotalCoins, m.UnlockedLevels));
        Assert.Contains("进度加载成功", world.Memory!.Messages);
        // Starting up only reads; an empty store stays empty until something saves.
        Assert.Empty(Store(world).Values);
    }

    [Fact]
    public void UnknownEntriesAreSkippedAndUnsavedLevelsKeepTheirProgress()
    {
        using var world = NewWorld();
        // Level 42 is not in the catalogue, so its 3 stars must not reach the total, which ends at
        // 1 from level 2 alone. Levels 1 and 3 have no entry here.
        Store(world).SetString(
            LevelManager.SAVE_KEY_PROGRESS,
            "{\"levels\":[{\"levelID\":42,\"status\":3,\"starsEarned\":3},{\"levelID\":2,\"status\":2,\"bestScore\":70,\"starsEarned\":1}]}");
        var config = Chain(3);
        // A non-default score shows that a level without an entry is left alone rather than
        // zeroed.
        config.levels[2].bestScore = 5;

        var m = StartedManager(world, config);

        Assert.Equal(LevelStatus.Unlocked, config.levels[0].status);
        Assert.Equal((LevelStatus.Completed, 70, 1), (config.levels[1].status, config.levels[1].bestScore, config.levels[1].starsEarned));
        Assert.Equal(5, config.levels[2].bestScore);
        Assert.Equal(LevelStatus.Unlocked, config.levels[2].status); // its prerequisite is now completed
        Assert.Equal(1, m.TotalStars);
    }

    [Fact]
    public void EntryForARepeatedIdGoesToTheFirstRecord()
    {
        using var world = NewWorld();
        Store(world).SetString(LevelManager.SAVE_KEY_PROGRESS, "{\"levels\":[{\"levelID\":2,\"bestScore\":70}]}");
        // Two records share id 2. The single entry lands on index 1, and the later duplicate keeps
        // its score of 0.
        var config = Of(Level(1), Level(2), Level(2));

        StartedManager(world, config);

        Assert.Equal((70, 0), (config.levels[1].bestScore, config.levels[2].bestScore));
    }

    [Fact]
    public void TwentySavedLevelsLoadIntoACatalogueOfTwentyFive()
    {
        var store = new MemoryPreferencesStore();
        List<(LevelStatus, int, float, int, bool, int, DateTime)> saved;
        using (var world = NewWorld(store))
        {
            var m = StartedManager(world, Generated(20));
            Play(m, world);
            saved = m.Config!.levels.Select(Progress).ToList();
        }

        using var again = NewWorld(store);
        var bigger = Generated(25);
        // Must be captured before the manager starts, because loading and the unlock pass change
        // these same level objects.
        var authored = bigger.levels.Skip(20).Select(Progress).ToList();
        var loaded = StartedManager(again, bigger);

        Assert.Equal(saved, bigger.levels.Take(20).Select(Progress));
        Assert.Equal(authored, bigger.levels.Skip(20).Select(Progress));

        // The next save covers the whole larger catalogue in order, so the five added levels gain
        // entries of their own.
        loaded.SaveProgress();
        var written = JsonRecords.FromJson<LevelProgressData>(store.GetString(LevelManager.SAVE_KEY_PROGRESS));
        Assert.Equal(Enumerable.Range(1, 25), written.levels!.Select(l => l.levelID));
    }

    [Fact]
    public void SavedCurrencyIsReplacedByTheRecount()
    {
        using var world = NewWorld();
        // Doubled braces come out as literal JSON braces; only {0} is replaced, by the level id.
        var levels = Enumerable.Range(1, 4).Select(id => Text.Format(
            "{{\"levelID\":{0},\"status\":3,\"bestScore\":1000,\"bestTime\":5,\"starsEarned\":3,\"isPerfect\":true}}", id));
        Store(world).SetString(LevelManager.SAVE_KEY_PROGRESS, "{\"levels\":[" + string.Join(",", levels) + "]}");
        // Deliberately disagrees with the records: four levels with 3 stars make 12, not 99, and
        // their rewards of 10 to 40 make 100 coins, not 9999.
        Store(world).SetString(LevelManager.SAVE_KEY_CURRENCY, "{\"totalStars\":99,\"totalCoins\":9999}");

        var m = StartedManager(world, Chain(6));

        Assert.Equal(12, m.TotalStars);
        Assert.Equal(10 + 20 + 30 + 40, m.TotalCoins);
        Assert.Equal(5, m.UnlockedLevels); // level 5 follows the completed level 4
    }

    [Fact]
    public void CorruptProgressSkipsCurrencyAndRecountButTheUnlockPassRuns()
    {
        using var world = NewWorld();
        // The JSON breaks off in the middle of an entry, so parsing fails before any level is
        // applied.
        Store(world).SetString(LevelManager.SAVE_KEY_PROGRESS, "{\"levels\":[{\"levelID\":1,\"status\":");
        Store(world).SetString(LevelManager.SAVE_KEY_CURRENCY, "{\"totalStars\":99,\"totalCoins\":9999}");
        var config = Of(Level(1), Level(2, requiredStars: 10), Level(3, requiredStars: 20));

        // 15 lies between the two star requirements, so the unlock pass opens level 2 (10) and
        // leaves level 3 (20) locked. It also tells the paths apart: a recount would give 0 stars,
        // and the saved currency would give 99 and open level 3 as well.
        var m = StartedManager(world, config, mm => Set(mm, "totalStars", 15));

        var error = Assert.Single(world.Memory!.Of(LogLevel.Error));
        Assert.StartsWith("加载进度失败: ", error, StringComparison.Ordinal);
        Assert.DoesNotContain("进度加载成功", world.Memory.Messages);
        Assert.Equal((15, 0), (m.TotalStars, m.TotalCoins));
        Assert.Equal((LevelStatus.Unlocked, LevelStatus.Locked), (config.levels[1].status, config.levels[2].status));
        Assert.Equal(2, m.UnlockedLevels);
        // The unreadable text stays in the store exactly as it was; a failed load does not
        // overwrite it.
        Assert.Equal("{\"levels\":[{\"levelID\":1,\"status\":", Store(world).GetString(LevelManager.SAVE_KEY_PROGRESS));
    }

    [Theory]
    [InlineData("{}", "进度记录没有关卡列表")]
    [InlineData("null", "进度记录为空")]
    [InlineData("{\"levels\":[{\"levelID\":2,\"bestScore\":70},null,{\"levelID\":3,\"bestScore\":80}]}", "进度记录中有空的关卡条目")]
    public void RecordsWithoutTheirListFailClearlyTheReadableEntriesLoadAndTheTextIsKept(string text, string reason)
    {
        using var world = NewWorld();
        Store(world).SetString(LevelManager.SAVE_KEY_PROGRESS, text);
        var config = Chain(3);

        StartedManager(world, config);

        var error = Assert.Single(world.Memory!.Of(LogLevel.Error));
        Assert.StartsWith("加载进度失败: " + reason, error, StringComparison.Ordinal);
        // The error names the copy that was kept, so the player's original text can be found
        // again.
        Assert.Contains("内存副本 1", error, StringComparison.Ordinal);
        Assert.Equal(text, Assert.Single(Store(world).Copies)[LevelManager.SAVE_KEY_PROGRESS]);
        // Only the third case contains 70. There the null entry is reported, yet the entries on
        // both sides of it still load, giving 70 and 80; the other two cases leave both scores at
        // 0.
        bool listed = text.Contains("70", StringComparison.Ordinal);
        Assert.Equal((listed ? 70 : 0, listed ? 80 : 0), (config.levels[1].bestScore, config.levels[2].bestScore));
    }

    [Fact]
    public void ResetClearsProgressKeepsDatesAndSaves()
    {
        using var world = NewWorld();
        var m = StartedManager(world, Generated(6));
        Play(m, world);
        // Copied before the reset, since the dates are the one part of a record expected to
        // survive it.
        var dates = m.Config!.levels.Select(l => l.completedTime).ToList();
        // Attached after Play, so it can only see events raised by the reset, and none are
        // expected.
        var probe = new EventProbe(m);

        m.ResetProgress();

        Assert.All(m.Config.levels, l => Assert.Equal(
            (l.levelID == 1 ? LevelStatus.Unlocked : LevelStatus.Locked, 0, 0f, 0, false, 0),
            (l.status, l.bestScore, l.bestTime, l.starsEarned, l.isPerfect, l.hintsUsed)));
        Assert.Equal(dates, m.Config.levels.Select(l => l.completedTime));
        Assert.Equal((0, 0, 1), (m.TotalStars, m.TotalCoins, m.UnlockedLevels));
        Assert.Empty(probe.Seen);
        Assert.Equal(new[] { "进度保存成功", "关卡进度已重置" }, world.Memory!.Messages.TakeLast(2));
        Assert.Equal("{\"totalStars\":0,\"totalCoins\":0}", Store(world).GetString(LevelManager.SAVE_KEY_CURRENCY));
    }

    [Fact]
    public void ResetWithoutLevelOneLocksEverythingYetCountsOne()
    {
        using var world = NewWorld();
        var config = Of(Level(2), Level(3));
        config.levels[0].status = LevelStatus.Completed;
        var m = StartedManager(world, config);

        m.ResetProgress();

        Assert.All(config.levels, l => Assert.Equal(LevelStatus.Locked, l.status));
        Assert.Equal(1, m.UnlockedLevels);
    }

    [Fact]
    public void DeleteRemovesBothEntriesAndTheTimerWritesThemBack()
    {
        using var world = NewWorld();
        var m = StartedManager(world, Chain(2));
        m.StartLevel(1);
        m.CompleteLevel(1000, 1f, 0);
        // Completing the level has already saved, so this is the text the timer must reproduce
        // after the delete.
        var progress = Store(world).GetString(LevelManager.SAVE_KEY_PROGRESS);
        int flushes = Store(world).FlushCount;

        m.DeleteSave();

        Assert.Empty(Store(world).Values);
        // Deleting both entries costs a single flush.
        Assert.Equal(flushes + 1, Store(world).FlushCount);
        Assert.Equal("存档已删除", world.Memory!.Messages.Last());
        // Only the store is emptied; the manager keeps its progress in memory, which is why a
        // later auto-save can restore the same text.
        Assert.Equal(LevelStatus.Perfect, m.Config!.levels[0].status);
        Assert.Equal(3, m.TotalStars);

        world.RunFor(31f, 0.5f);
        Assert.Equal(progress, Store(world).GetString(LevelManager.SAVE_KEY_PROGRESS));
        Assert.Equal("{\"totalStars\":3,\"totalCoins\":10}", Store(world).GetString(LevelManager.SAVE_KEY_CURRENCY));
    }

    [Fact]
    public void FailedSaveIsLoggedAndKeepsWhatWasWritten()
    {
        // Progress is written before currency, so failing on the currency key stops the save
        // halfway: the first entry is stored, the second is missing and the flush is never
        // reached.
        var store = new FailingStore(failOnKey: LevelManager.SAVE_KEY_CURRENCY);
        using var world = NewWorld(store);
        var m = StartedManager(world, Chain(2));
        m.StartLevel(1);

        m.CompleteLevel(1000, 1f, 0); // the failure never reaches the caller

        Assert.Equal(new[] { "保存进度失败: disk full" }, world.Memory!.Of(LogLevel.Error));
        Assert.True(store.HasKey(LevelManager.SAVE_KEY_PROGRESS));
        Assert.False(store.HasKey(LevelManager.SAVE_KEY_CURRENCY));
        Assert.Equal(0, store.FlushCount);
        // The completion message comes after the save error, which shows that CompleteLevel
        // carries on to its end.
        Assert.Equal("关卡完成！获得 3 星，10 金币", world.Memory.Messages.Last());
    }

    [Fact]
    public void FailedDeleteIsLoggedNotThrown()
    {
        var store = new FailingStore(failOnKey: null, failFlush: true);
        using var world = NewWorld(store);
        var m = StartedManager(world, Chain(2), mm => Set(mm, "autoSave", false));
        // Seeded after the start, so the load does not see them; they are here so that the HasKey
        // checks below prove a real removal.
        store.SetString(LevelManager.SAVE_KEY_PROGRESS, "{\"levels\":[]}");
        store.SetString(LevelManager.SAVE_KEY_CURRENCY, "{\"totalStars\":0,\"totalCoins\":0}");

        m.DeleteSave(); // a control's click must not be broken by the disk

        Assert.Equal(new[] { "删除存档失败: read-only disk" }, world.Memory!.Of(LogLevel.Error));
        Assert.DoesNotContain("存档已删除", world.Memory.Messages);
        // Both keys are gone from the store although the flush failed, because removal happens
        // before the flush.
        Assert.False(store.HasKey(LevelManager.SAVE_KEY_PROGRESS));
        Assert.False(store.HasKey(LevelManager.SAVE_KEY_CURRENCY));
    }

    [Fact]
    public void SaveInterruptedBeforeTheRenameLeavesThePreviousSaveReadable()
    {
        var path = Path.Combine(dir, "prefs.json");
        // Not a using declaration: this world has to be disposed by hand partway through, before
        // the second one opens the same file.
        var world = NewWorld(new FilePreferencesStore(path));
        var m = StartedManager(world, Generated());
        Play(m, world);
        var previous = m.Config!.levels.Select(Progress).ToList();
        var store = (FilePreferencesStore)world.Preferences;

        // The power goes between writing the temporary file and renaming it, and stays off.
        string? written = null;
        // Runs with the path of the finished temporary file. Reading it first proves that the new
        // data got that far; throwing then prevents the rename. The hook stays set, so later
        // flushes fail too.
        SetWriteHook(store, temp =>
        {
            written = File.ReadAllText(temp);
            throw new IOException("power cut");
        });
        // Play never touches level 7 and no run scores 5000, so that number in a file can only
        // come from the interrupted save.
        m.StartLevel(7);
        m.CompleteLevel(5000, 1f, 0);

        Assert.Equal(new[] { "保存进度失败: power cut" }, world.Memory!.Of(LogLevel.Error));
        Assert.Contains("5000", written, StringComparison.Ordinal);
        Assert.DoesNotContain("5000", File.ReadAllText(path), StringComparison.Ordinal);
        world.Dispose(); // its last flush is cut off too
        Assert.Null(LevelManager.Instance);

        using var again = NewWorld(new FilePreferencesStore(path));
        var loaded = StartedManager(again, Generated());

        Assert.Equal(previous, loaded.Config!.levels.Select(Progress));
        Assert.DoesNotContain(loaded.Config.levels, l => l.bestScore == 5000);
        Assert.Empty(again.Memory!.Of(LogLevel.Error));
    }

    // The store's seam is internal; reached by reflection so that this assembly does not see the engine's internals.
    private static void SetWriteHook(FilePreferencesStore store, Action<string> hook) =>
        typeof(FilePreferencesStore).GetProperty("WriteHook", System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.NonPublic)!
            .SetValue(store, hook);

    /// <summary>
    /// Memory store that throws on one chosen key, on flush, or both. Other calls go to the inner
    /// store, so a test can inspect exactly what got through before the failure.
    /// </summary>
    private sealed class FailingStore(string? failOnKey, bool failFlush = false) : PreferencesStore
    {
        private readonly MemoryPreferencesStore inner = new();

        /// <summary>
        /// Counts only flushes that reached the inner store; one that throws is not included.
        /// </summary>
        public int FlushCount => inner.FlushCount;

        public override bool HasKey(string key) => inner.HasKey(key);

        public override string GetString(string key, string defaultValue = "") => inner.GetString(key, defaultValue);

        public override void SetString(string key, string value)
        {
            // Checked before the inner store is touched, so a failed write leaves the old value in
            // place. A null failOnKey matches no real key and lets writes through.
            if (key == failOnKey)
            {
                throw new IOException("disk full");
            }

            inner.SetString(key, value);
        }

        public override void DeleteKey(string key) => inner.DeleteKey(key);

        public override void DeleteAll() => inner.DeleteAll();

        public override string KeepCopy() => inner.KeepCopy();

        public override void Flush()
        {
            if (failFlush)
            {
                throw new IOException("read-only disk");
            }

            inner.Flush();
        }
    }
}
