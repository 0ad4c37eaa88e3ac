/*
 * Pins the rules of a single level record and of the catalogue that holds such records, with no
 * manager involved. The star tests call CalculateStars directly, while the tests of played runs go
 * through UpdateLevelData, which turns a result into stars, status, bests and a date. Further
 * tests fix the defaults, the stored text, the designer's field lists and the enum numbers. The
 * catalogue tests build their lists with the fixtures' Level and Of, then check lookup and totals.
 */
using Engine.Designer;
using Engine.Persistence;
using PuzzleGame.LevelSystem;
using static Game.Tests.LevelSystem.LevelFixtures;

namespace Game.Tests.LevelSystem;

public class LevelDataTests
{
    /// <summary>
    /// Fixed so that a stored completedTime can be compared exactly instead of against a moving
    /// clock.
    /// </summary>
    private static readonly DateTime noon = new(2026, 3, 4, 12, 30, 15, DateTimeKind.Local);

    /// <summary>
    /// The columns are target, time limit, hint allowance, score, time, hints and expected stars.
    /// An allowance of 3 has a half of 1.5, so 1 hint fits and 2 do not; with 5 the half is 2.5, so
    /// 2 fit and 3 do not. A limit of 0 means no limit, but an allowance of 0 is a real one: a
    /// single hint costs the third star.
    /// </summary>
    [Theory]
    // score against the target and its half
    [InlineData(1000, 0f, 3, 499, 0f, 0, 0)]
    [InlineData(1000, 0f, 3, 500, 0f, 0, 1)]
    [InlineData(1000, 0f, 3, 999, 0f, 0, 1)]
    [InlineData(1000, 0f, 3, 1000, 0f, 0, 3)]
    [InlineData(1000, 0f, 3, 1000, 0f, 2, 2)]
    // time limit: only 80 % of it gives 3 stars; over the limit still 2
    [InlineData(1000, 100f, 3, 1000, 80f, 0, 3)]
    [InlineData(1000, 100f, 3, 1000, 80.5f, 0, 2)]
    [InlineData(1000, 100f, 3, 1000, 500f, 0, 2)]
    [InlineData(1000, 0f, 3, 1000, 1e9f, 0, 3)]
    // hints: at most half of the allowance
    [InlineData(1000, 0f, 3, 1000, 0f, 1, 3)]
    [InlineData(1000, 0f, 5, 1000, 0f, 2, 3)]
    [InlineData(1000, 0f, 5, 1000, 0f, 3, 2)]
    [InlineData(1000, 0f, 0, 1000, 0f, 0, 3)]
    [InlineData(1000, 0f, 0, 1000, 0f, 1, 2)]
    // a run below the half scores nothing whatever its time and hints
    [InlineData(1000, 100f, 3, 0, 1f, 0, 0)]
    [InlineData(0, 0f, 3, 0, 0f, 0, 3)]
    public void StarRuleBoundaries(int targetScore, float timeLimit, int maxHints, int score, float time, int hints, int expected)
    {
        var level = new LevelData { targetScore = targetScore, timeLimit = timeLimit, maxHints = maxHints };

        Assert.Equal(expected, level.CalculateStars(score, time, hints));
    }

    /// <summary>
    /// Each row gives another answer if the rule is computed in double. There 0.8f exceeds 0.8 and
    /// the first row drops to 2 stars; half of 16777217 is 8388608.5, so the second score earns 0;
    /// half of 16777219 is 8388609.5, so the third run has one hint too many and gets 2.
    /// </summary>
    [Theory]
    // 0.8f is a hair above 0.8, and 1 * 0.8f rounds to exactly 0.8f: in time only in single precision.
    [InlineData(1000, 1f, 3, 1000, 0.8f, 0, 3)]
    // float(16777217) is 16777216, whose half is 8388608: one star only in single precision.
    [InlineData(16777217, 0f, 3, 8388608, 0f, 0, 1)]
    // float(16777219) is 16777220, whose half is 8388610: few enough hints only in single precision.
    [InlineData(1000, 0f, 16777219, 1000, 0f, 8388610, 3)]
    public void StarRuleComparesInSinglePrecision(int targetScore, float timeLimit, int maxHints, int score, float time, int hints, int expected)
    {
        var level = new LevelData { targetScore = targetScore, timeLimit = timeLimit, maxHints = maxHints };

        Assert.Equal(expected, level.CalculateStars(score, time, hints));
    }

    /// <summary>
    /// The run would earn 3 stars and beats the stored score of 10, so writing any part of it into
    /// the record would show in the text.
    /// </summary>
    [Fact]
    public void CalculateStarsChangesNothing()
    {
        var level = new LevelData { status = LevelStatus.Completed, bestScore = 10, starsEarned = 1 };
        var before = JsonRecords.ToJson(level);

        level.CalculateStars(5000, 1f, 0);

        Assert.Equal(before, JsonRecords.ToJson(level));
    }

    /// <summary>
    /// Splits the record into two kinds of field. Status, isPerfect, hintsUsed and completedTime
    /// follow the latest run, while starsEarned, bestScore and bestTime keep the best one. The
    /// first run takes 50 of 100 seconds, inside the 80 second mark, and so earns 3 stars.
    /// </summary>
    [Fact]
    public void WeakerReplayDemotesPerfectButKeepsTheBest()
    {
        var level = new LevelData { status = LevelStatus.Unlocked, timeLimit = 100f };
        level.UpdateLevelData(1500, 50f, 0, noon);
        Assert.Equal(LevelStatus.Perfect, level.status);
        Assert.True(level.isPerfect);

        // 2 stars: too slow for the 80 % mark, and a lower score.
        level.UpdateLevelData(1200, 95f, 1, noon.AddDays(1));

        Assert.Equal(LevelStatus.Completed, level.status);
        Assert.False(level.isPerfect);
        Assert.False(level.IsPerfect());
        Assert.Equal(3, level.starsEarned);
        Assert.Equal(1500, level.bestScore);
        Assert.Equal(50f, level.bestTime);
        Assert.Equal(1, level.hintsUsed);
        Assert.Equal(noon.AddDays(1), level.completedTime);
    }

    /// <summary>
    /// The two bests are judged separately: the run of 900 points in 40 seconds leaves the score at
    /// 1500 yet lowers the time from 50 to 40. They may therefore come from different runs.
    /// </summary>
    [Theory]
    [InlineData(2000, 40f, 2000, 40f)] // both beaten
    [InlineData(900, 40f, 1500, 40f)] // time beaten only
    [InlineData(2000, 70f, 2000, 50f)] // score beaten only
    public void BestScoreAndTimeMoveOnlyWhenBeaten(int score, float time, int expectedScore, float expectedTime)
    {
        var level = new LevelData { status = LevelStatus.Unlocked };
        level.UpdateLevelData(1500, 50f, 0, noon);

        level.UpdateLevelData(score, time, 0, noon);

        Assert.Equal(expectedScore, level.bestScore);
        Assert.Equal(expectedTime, level.bestTime);
    }

    /// <summary>
    /// A bestTime of 0 doubles as "no time yet". A plain "is it lower" test would never replace it,
    /// so the zero needs its own case.
    /// </summary>
    [Fact]
    public void ZeroTimeMeansNoneSoTheNextTimeIsTaken()
    {
        var level = new LevelData { status = LevelStatus.Unlocked };

        level.UpdateLevelData(0, 0f, 0, noon);
        Assert.Equal(0f, level.bestTime);

        // Taken whatever it is, and whatever the score (0 earns no stars).
        level.UpdateLevelData(0, 500f, 0, noon);
        Assert.Equal(500f, level.bestTime);
        Assert.Equal(LevelStatus.Completed, level.status);
        Assert.Equal(0, level.starsEarned);
    }

    /// <summary>
    /// A new record is Locked, and a run moves it up only one step, to Unlocked, even with 3 stars.
    /// The result is stored all the same, so isPerfect can be true while IsCompleted() is false.
    /// </summary>
    [Fact]
    public void RunOnLockedRecordUnlocksItAndStillRecords()
    {
        var level = new LevelData();

        level.UpdateLevelData(1000, 10f, 0, noon);

        Assert.Equal(LevelStatus.Unlocked, level.status);
        Assert.False(level.IsCompleted());
        Assert.Equal(1000, level.bestScore);
        Assert.Equal(10f, level.bestTime);
        Assert.Equal(3, level.starsEarned);
        Assert.True(level.isPerfect);
        Assert.Equal(noon, level.completedTime);
    }

    /// <summary>
    /// Finishing is enough for Completed: 600 of the default 1000 points earns one star and 0
    /// points earns none, yet both rows end there. Only 3 stars give Perfect.
    /// </summary>
    [Theory]
    [InlineData(LevelStatus.Unlocked, 1000, LevelStatus.Perfect)]
    [InlineData(LevelStatus.Unlocked, 600, LevelStatus.Completed)]
    [InlineData(LevelStatus.Unlocked, 0, LevelStatus.Completed)]
    [InlineData(LevelStatus.Completed, 1000, LevelStatus.Perfect)]
    [InlineData(LevelStatus.Perfect, 1000, LevelStatus.Perfect)]
    public void LatestRunDecidesTheStatus(LevelStatus from, int score, LevelStatus expected)
    {
        var level = new LevelData { status = from };

        level.UpdateLevelData(score, 1f, 0, noon);

        Assert.Equal(expected, level.status);
    }

    /// <summary>
    /// The clock is read on both sides of the call, so the stamp must lie between the two readings.
    /// The kind is checked separately because comparing DateTime values ignores it.
    /// </summary>
    [Fact]
    public void RunWithoutDateIsStampedWithTheLocalClock()
    {
        var level = new LevelData { status = LevelStatus.Unlocked };
        var before = DateTime.Now;

        level.UpdateLevelData(10, 1f, 0);

        Assert.InRange(level.completedTime, before, DateTime.Now);
        Assert.Equal(DateTimeKind.Local, level.completedTime.Kind);
    }

    /// <summary>
    /// The statuses build on one another: Completed also counts as unlocked, and Perfect counts as
    /// both unlocked and completed.
    /// </summary>
    [Theory]
    [InlineData(LevelStatus.Locked, false, false, false)]
    [InlineData(LevelStatus.Unlocked, true, false, false)]
    [InlineData(LevelStatus.Completed, true, true, false)]
    [InlineData(LevelStatus.Perfect, true, true, true)]
    public void StatusQueries(LevelStatus status, bool unlocked, bool completed, bool perfect)
    {
        // The perfect flag is set against the status on purpose: the queries read the status.
        var level = new LevelData { status = status, isPerfect = !perfect };

        Assert.Equal(unlocked, level.IsUnlocked());
        Assert.Equal(completed, level.IsCompleted());
        Assert.Equal(perfect, level.IsPerfect());
    }

    /// <summary>
    /// Other tests lean on these values without setting them, above all the target of 1000, the 3
    /// hints and the absent time limit. Changing a default here shifts their star results too.
    /// </summary>
    [Fact]
    public void NewRecordHasTheAuthoredDefaults()
    {
        var level = new LevelData();

        // The casts give each null a type, which the compiler needs to match the two tuples.
        Assert.Equal(
            (0, (string?)null, (string?)null, LevelDifficulty.Easy, (Engine.Render.Picture?)null, (Engine.Render.Picture?)null),
            (level.levelID, level.levelName, level.description, level.difficulty, level.thumbnail, level.background));
        Assert.Equal((-1, 0, false), (level.requiredLevelID, level.requiredStars, level.isTutorial));
        Assert.Equal((0f, 3, 1000, true), (level.timeLimit, level.maxHints, level.targetScore, level.allowUndo));
        Assert.Equal((1, 10, ""), (level.starReward, level.coinReward, level.unlockItem));
        Assert.Equal(("", Engine.Vec2.Zero, (List<string>?)null), (level.sceneName, level.spawnPosition, level.puzzlePrefabs));
        Assert.Equal(
            (LevelStatus.Locked, 0, 0f, 0, false, 0, DateTime.MinValue),
            Progress(level));
    }

    /// <summary>
    /// Both picture fields are filled, so their absence from the text comes from being skipped and
    /// not from being null. Reading the text back leaves the thumbnail null, so pictures have to
    /// come from somewhere other than the stored progress.
    /// </summary>
    [Fact]
    public void PicturesStayOutOfTheStoredText()
    {
        var picture = new Engine.Render.Picture(new Engine.Render.Texture(2, 2, name: "thumb"));
        var level = new LevelData { levelID = 4, thumbnail = picture, background = picture };

        var text = JsonRecords.ToJson(level);
        var back = JsonRecords.FromJson<LevelData>(text);

        Assert.DoesNotContain("thumbnail", text, StringComparison.Ordinal);
        Assert.DoesNotContain("background", text, StringComparison.Ordinal);
        Assert.StartsWith("{\"levelID\":4,\"levelName\":null,", text, StringComparison.Ordinal);
        Assert.Equal((4, (Engine.Render.Picture?)null), (back.levelID, back.thumbnail));
    }

    /// <summary>
    /// The list is compared in order, so moving, renaming or adding a field in LevelData fails
    /// here.
    /// </summary>
    [Fact]
    public void DesignerShowsFieldsInOrderUnderTheirGroups()
    {
        var fields = DesignerInfo.Fields(typeof(LevelData));

        Assert.Equal(
            new[]
            {
                "levelID", "levelName", "description", "difficulty", "thumbnail", "background",
                "requiredLevelID", "requiredStars", "isTutorial",
                "timeLimit", "maxHints", "targetScore", "allowUndo",
                "starReward", "coinReward", "unlockItem",
                "sceneName", "spawnPosition", "puzzlePrefabs",
                "status", "bestScore", "bestTime", "starsEarned", "isPerfect", "hintsUsed", "completedTime",
            },
            fields.Select(f => f.Name));
        // Only the field that opens a group carries its name; the fields after it have a null
        // Group and are filtered out. A field placed before one of these openers therefore lands
        // in the previous group.
        Assert.Equal(
            new[] { "levelID:基本信息", "requiredLevelID:解锁条件", "timeLimit:游戏设置", "starReward:奖励设置", "sceneName:场景设置", "status:状态信息" },
            fields.Where(f => f.Group is not null).Select(f => f.Name + ":" + f.Group));
        var stars = fields.Single(f => f.Name == "starsEarned").Range!;
        Assert.Equal((0f, 3f), (stars.Min, stars.Max));
    }

    /// <summary>
    /// Inserting a member in the middle would shift the later ones: a new status after Unlocked
    /// would turn Completed from 2 into 3.
    /// </summary>
    [Fact]
    public void EnumsKeepTheirStoredValues()
    {
        Assert.Equal(new[] { 0, 1, 2, 3 }, Enum.GetValues<LevelStatus>().Select(v => (int)v));
        Assert.Equal(
            new[] { "Locked", "Unlocked", "Completed", "Perfect" },
            Enum.GetValues<LevelStatus>().Select(v => v.ToString()));
        Assert.Equal(
            new[] { "Easy:0", "Normal:1", "Hard:2", "Expert:3" },
            Enum.GetValues<LevelDifficulty>().Select(v => v + ":" + (int)v));
    }
}

/// <summary>
/// Covers the catalogue's queries, which work out their answers from the status, stars and rewards
/// of the records in its list.
/// </summary>
public class LevelConfigTests
{
    /// <summary>
    /// Level ids are not forced to be unique, so list order decides between duplicates. The record
    /// itself is returned, and an unknown id gives null instead of an exception.
    /// </summary>
    [Fact]
    public void GetLevelTakesTheFirstMatchOrNone()
    {
        var first = Level(2);
        var second = Level(2);
        var config = Of(Level(1), first, second);

        Assert.Same(first, config.GetLevel(2));
        Assert.Null(config.GetLevel(3));
    }

    [Fact]
    public void EmptyCatalogueCountsNothing()
    {
        var config = new LevelConfig();

        Assert.Equal((0, 0, 0, 0), (config.GetUnlockedLevelCount(), config.GetCompletedLevelCount(), config.GetTotalStars(), config.GetEarnedCoins()));
    }

    /// <summary>
    /// Unlocked counts levels 2 to 5 and completed counts 3 to 5. Stars are summed whatever the
    /// status, 3 + 1 + 3 + 0 = 7, but coins come from completed levels only, so level 2 adds its
    /// stars and no coins.
    /// </summary>
    [Fact]
    public void CountsFollowTheStatusOrder()
    {
        var config = Of(Level(1), Level(2), Level(3), Level(4), Level(5, coinReward: 7));
        config.levels[0].status = LevelStatus.Locked;
        config.levels[1].status = LevelStatus.Unlocked;
        config.levels[1].starsEarned = 3; // unlocked again after a completion: stars still count
        config.levels[2].status = LevelStatus.Completed;
        config.levels[2].starsEarned = 1;
        config.levels[3].status = LevelStatus.Perfect;
        config.levels[3].starsEarned = 3;
        config.levels[4].status = LevelStatus.Completed;

        Assert.Equal(4, config.GetUnlockedLevelCount());
        Assert.Equal(3, config.GetCompletedLevelCount());
        Assert.Equal(7, config.GetTotalStars());
        Assert.Equal(10 + 10 + 7, config.GetEarnedCoins());
    }

    /// <summary>
    /// Two rewards of int.MaxValue added in plain 32-bit arithmetic would wrap to -2; the totals
    /// must stop at int.MaxValue instead.
    /// </summary>
    [Fact]
    public void AbsurdTotalsSaturateInsteadOfWrapping()
    {
        var config = Of(Level(1, coinReward: int.MaxValue), Level(2, coinReward: int.MaxValue));
        foreach (var l in config.levels)
        {
            l.status = LevelStatus.Completed;
            l.starsEarned = int.MaxValue;
        }

        Assert.Equal((int.MaxValue, int.MaxValue), (config.GetTotalStars(), config.GetEarnedCoins()));
    }

    /// <summary>
    /// The menu path and default file name are read from the attribute on the type. The field
    /// called name comes before the first group and so shows without one.
    /// </summary>
    [Fact]
    public void NewCatalogueAndItsMenuEntry()
    {
        var config = new LevelConfig();
        var menu = (AssetMenuAttribute)Attribute.GetCustomAttribute(typeof(LevelConfig), typeof(AssetMenuAttribute))!;

        Assert.Empty(config.levels);
        Assert.Equal((0, true), (config.totalStarsNeeded, config.enableProgressiveUnlock));
        Assert.Equal(("Puzzle Game/Level Config", "LevelConfig"), (menu.MenuName, menu.FileName));
        Assert.Equal(
            new[] { "name", "levels:关卡列表", "totalStarsNeeded:全局设置", "enableProgressiveUnlock" },
            DesignerInfo.Fields(typeof(LevelConfig)).Select(f => f.Group is null ? f.Name : f.Name + ":" + f.Group));
    }
}
