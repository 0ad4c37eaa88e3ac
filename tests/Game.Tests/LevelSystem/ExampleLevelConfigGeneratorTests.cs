/*
 * Checks the component that builds a sample level catalogue from a few settings, makes single
 * custom levels and validates a stored catalogue. Each test creates a headless world, adds the
 * component through the Generator helper and either calls it directly, runs one of its designer
 * commands by label, or steps the world to trigger generation at start. Results are read from the
 * returned or last generated catalogue, and failures from the world's in-memory log. Expected log
 * texts and command labels are exact strings, so rewording them in the component breaks these
 * tests.
 */
using Engine;
using Engine.Designer;
using Engine.Logging;
using PuzzleGame.Examples;
using PuzzleGame.LevelSystem;
using static Game.Tests.LevelSystem.LevelFixtures;

namespace Game.Tests.LevelSystem;

public class ExampleLevelConfigGeneratorTests
{
    /// <summary>
    /// Arguments left null keep the component's own defaults, so a test names just the settings it
    /// is about. generateOnStart is the exception: it is written in each case and is false here,
    /// although the component defaults to true. Fields are set by name, so renaming one in the
    /// component breaks this helper.
    /// </summary>
    private static ExampleLevelConfigGenerator Generator(World world, int? totalLevels = null, int? perTier = null, int? stars = null, bool generateOnStart = false, string? configName = null) =>
        new SceneObject(world, "Generator").AddComponent<ExampleLevelConfigGenerator>(g =>
        {
            Set(g, "generateOnStart", generateOnStart);
            if (totalLevels is int t)
            {
                Set(g, "totalLevels", t);
            }

            if (perTier is int p)
            {
                Set(g, "levelsPerDifficulty", p);
            }

            if (stars is int s)
            {
                Set(g, "starsRequiredForNextDifficulty", s);
            }

            if (configName is not null)
            {
                Set(g, "configName", configName);
            }
        });

    [Fact]
    public void DefaultCatalogueHoldsTwentyLevelsInFourTiers()
    {
        using var world = World.CreateHeadless();
        var config = Generator(world).BuildExampleConfig()!;

        Assert.Equal(Enumerable.Range(1, 20), config.levels.Select(l => l.levelID));
        // The star total is two per level: 40 for 20 levels here, and 24 for the 12 levels of the
        // smaller-tier test.
        Assert.Equal((40, true, "ExampleLevelConfig"), (config.totalStarsNeeded, config.enableProgressiveUnlock, config.name));
        // The counts fit id / 2 + 1 in whole numbers, capped at 10. Level 5 gives 2 + 1 = 3, level
        // 18 gives 10, and level 20 would give 11 but is held at 10.
        Assert.Equal(
            new[] { 1, 2, 2, 3, 3, 4, 4, 5, 5, 6, 6, 7, 7, 8, 8, 9, 9, 10, 10, 10 },
            config.levels.Select(l => l.puzzlePrefabs!.Count));
        Assert.Equal(LevelStatus.Unlocked, config.levels[0].status);
        Assert.All(config.levels.Skip(1), l => Assert.Equal(LevelStatus.Locked, l.status));
        // One tuple per level covers the values that do not vary with the id, including the
        // untouched progress fields.
        Assert.All(config.levels, l => Assert.Equal(
            (true, 1, Vec2.Zero, false, (Engine.Render.Picture?)null, 0, DateTime.MinValue),
            (l.allowUndo, l.starReward, l.spawnPosition, l.isTutorial, l.thumbnail, l.bestScore, l.completedTime)));
        // Listing the levels with a non-empty item also proves that the other levels have none.
        Assert.Equal(
            new[] { "10:特殊拼图块", "20:终极拼图块" },
            config.levels.Where(l => l.unlockItem.Length > 0).Select(l => l.levelID + ":" + l.unlockItem));
    }

    /// <summary>
    /// The rows sit on both sides of each tier edge. The tier is (id - 1) / 5 and the star
    /// requirement is ten times that: level 6 gives 1 and 10 stars, level 16 gives 3 and 30. Level
    /// 21 gives 4, so its difficulty stays at Expert while its stars still rise to 40. The required
    /// level is id - 1, with -1 for level 1, which has none before it.
    /// </summary>
    [Theory]
    [InlineData(1, LevelDifficulty.Easy, 0f, 5, 500, 10, "EasyLevel", -1, 0)]
    [InlineData(2, LevelDifficulty.Easy, 0f, 5, 500, 10, "EasyLevel", 1, 0)]
    [InlineData(5, LevelDifficulty.Easy, 0f, 5, 500, 10, "EasyLevel", 4, 0)]
    [InlineData(6, LevelDifficulty.Normal, 300f, 3, 1000, 20, "NormalLevel", 5, 10)]
    [InlineData(10, LevelDifficulty.Normal, 300f, 3, 1000, 20, "NormalLevel", 9, 10)]
    [InlineData(11, LevelDifficulty.Hard, 180f, 2, 1500, 30, "HardLevel", 10, 20)]
    [InlineData(15, LevelDifficulty.Hard, 180f, 2, 1500, 30, "HardLevel", 14, 20)]
    [InlineData(16, LevelDifficulty.Expert, 120f, 1, 2000, 50, "ExpertLevel", 15, 30)]
    [InlineData(20, LevelDifficulty.Expert, 120f, 1, 2000, 50, "ExpertLevel", 19, 30)]
    [InlineData(21, LevelDifficulty.Expert, 120f, 1, 2000, 50, "ExpertLevel", 20, 40)]
    public void TierTableWithDefaultSettings(int id, LevelDifficulty difficulty, float timeLimit, int hints, int target, int coins, string scene, int requiredLevel, int requiredStars)
    {
        using var world = World.CreateHeadless();
        // One level more than the default, so that a level beyond the fourth tier exists.
        var level = Generator(world, totalLevels: 21).BuildExampleConfig()!.GetLevel(id)!;

        Assert.Equal(
            (difficulty, timeLimit, hints, target, coins, scene, requiredLevel, requiredStars),
            (level.difficulty, level.timeLimit, level.maxHints, level.targetScore, level.coinReward, level.sceneName, level.requiredLevelID, level.requiredStars));
    }

    /// <summary>
    /// The row used is (id - 1) % 20, counted from 0. Level 21 gives 0 and repeats level 1, level
    /// 32 gives 11 and repeats level 12, and level 40 gives 19 and repeats level 20.
    /// </summary>
    [Theory]
    [InlineData(1, "新手教程", "学习基本的拼图技巧")]
    [InlineData(2, "简单拼图", "完成简单的拼图挑战")]
    [InlineData(3, "基础挑战", "掌握拼图的基本规律")]
    [InlineData(4, "入门关卡", "练习拼图的基本操作")]
    [InlineData(5, "初级练习", "熟悉拼图的游戏规则")]
    [InlineData(6, "进阶拼图", "挑战更复杂的拼图")]
    [InlineData(7, "中等挑战", "提高拼图的速度和准确性")]
    [InlineData(8, "技巧训练", "学习高级拼图技巧")]
    [InlineData(9, "中级关卡", "掌握拼图的策略思维")]
    [InlineData(10, "进阶练习", "提升拼图的整体水平")]
    [InlineData(11, "困难拼图", "面对困难的拼图挑战")]
    [InlineData(12, "高级挑战", "运用高级拼图技巧")]
    [InlineData(13, "专家训练", "挑战极限拼图速度")]
    [InlineData(14, "困难关卡", "解决复杂的拼图问题")]
    [InlineData(15, "高级练习", "达到拼图的新高度")]
    [InlineData(16, "大师拼图", "成为拼图大师")]
    [InlineData(17, "终极挑战", "挑战终极拼图难题")]
    [InlineData(18, "完美训练", "追求拼图的完美境界")]
    [InlineData(19, "专家关卡", "展现拼图专家的实力")]
    [InlineData(20, "大师练习", "达到拼图技艺的巅峰")]
    [InlineData(21, "新手教程", "学习基本的拼图技巧")]
    [InlineData(32, "高级挑战", "运用高级拼图技巧")]
    [InlineData(40, "大师练习", "达到拼图技艺的巅峰")]
    public void NamesRepeatEveryTwentyLevels(int id, string name, string description)
    {
        using var world = World.CreateHeadless();
        var level = Generator(world, totalLevels: 40).BuildExampleConfig()!.GetLevel(id)!;

        Assert.Equal((name, description), (level.levelName, level.description));
    }

    [Fact]
    public void EveryNameRowIsDistinct()
    {
        // Comparing distinct counts catches a name or description that was pasted twice, which the
        // row-by-row test would accept if its own data had the same slip.
        using var world = World.CreateHeadless();
        var levels = Generator(world).BuildExampleConfig()!.levels;

        Assert.Equal(20, levels.Select(l => l.levelName).Distinct().Count());
        Assert.Equal(20, levels.Select(l => l.description).Distinct().Count());
    }

    [Fact]
    public void PuzzleNamesCountUpToTen()
    {
        using var world = World.CreateHeadless();
        var config = Generator(world, totalLevels: 30).BuildExampleConfig()!;

        Assert.Equal(new[] { "PuzzlePiece_1", "PuzzlePiece_2", "PuzzlePiece_3" }, config.GetLevel(4)!.puzzlePrefabs);
        // Level 30 would reach 16 pieces by the same rule as level 4's three (4 / 2 + 1), but the
        // cap leaves ten.
        Assert.Equal(Enumerable.Range(1, 10).Select(i => "PuzzlePiece_" + i), config.GetLevel(30)!.puzzlePrefabs);
        // Levels 4 and 5 hold equal lists of three names. They must still be separate objects, or
        // editing one level's pieces would change the other's.
        Assert.NotSame(config.GetLevel(5)!.puzzlePrefabs, config.GetLevel(4)!.puzzlePrefabs);
    }

    [Fact]
    public void SmallerTiersMoveTheBoundsAndTheStars()
    {
        using var world = World.CreateHeadless();
        // With three levels per tier the tier is (id - 1) / 3, so level 4 is the first Normal one
        // and level 12 ends the Expert tier.
        var config = Generator(world, totalLevels: 12, perTier: 3).BuildExampleConfig()!;

        // The cast relies on the enum running from Easy as 0 to Expert as 3.
        Assert.Equal(
            new[] { 0, 0, 0, 1, 1, 1, 2, 2, 2, 3, 3, 3 },
            config.levels.Select(l => (int)l.difficulty));
        Assert.Equal(
            new[] { 0, 0, 0, 10, 10, 10, 20, 20, 20, 30, 30, 30 },
            config.levels.Select(l => l.requiredStars));
        Assert.Equal(24, config.totalStarsNeeded);
    }

    [Fact]
    public void StarStepFollowsItsSetting()
    {
        using var world = World.CreateHeadless();
        var config = Generator(world, stars: 7).BuildExampleConfig()!;

        // One level from each tier: tiers 0 to 3 times a step of 7 give 0, 7, 14 and 21.
        Assert.Equal((0, 7, 14, 21), (config.GetLevel(5)!.requiredStars, config.GetLevel(6)!.requiredStars, config.GetLevel(11)!.requiredStars, config.GetLevel(20)!.requiredStars));
    }

    /// <summary>
    /// Tier bounds worked out as multiples of the tier size would overflow here: twice int.MaxValue
    /// wraps to -2, and small ids would land in a higher tier. Dividing instead gives (3 - 1) /
    /// int.MaxValue = 0, the Easy tier.
    /// </summary>
    [Fact]
    public void HugeTierSizeKeepsEveryLevelEasy()
    {
        using var world = World.CreateHeadless();
        var config = Generator(world, totalLevels: 3, perTier: int.MaxValue).BuildExampleConfig()!;

        Assert.All(config.levels, l => Assert.Equal((LevelDifficulty.Easy, 0), (l.difficulty, l.requiredStars)));
    }

    [Fact]
    public void CustomLevelTakesItsNumbersFromItsIdNotItsDifficulty()
    {
        using var world = World.CreateHeadless();
        var level = Generator(world).CreateCustomLevel(3, "我的关卡", LevelDifficulty.Expert)!;

        Assert.Equal(
            (3, "我的关卡", "自定义关卡: 我的关卡", LevelDifficulty.Expert),
            (level.levelID, level.levelName, level.description, level.difficulty));
        // Id 3 falls in the first tier, so the limits, rewards and scene are the Easy ones
        // although the level is labelled Expert.
        Assert.Equal(
            (0f, 5, 500, 10, "EasyLevel", 2, 0, LevelStatus.Locked),
            (level.timeLimit, level.maxHints, level.targetScore, level.coinReward, level.sceneName, level.requiredLevelID, level.requiredStars, level.status));
        Assert.Equal(new[] { "CustomPuzzle" }, level.puzzlePrefabs);
        Assert.Equal((true, 1, false), (level.allowUndo, level.starReward, level.isTutorial));
    }

    /// <summary>
    /// Custom levels follow the catalogue's rules for their id: level 1 starts unlocked with no
    /// prerequisite, and ids 10 and 20 carry the same items as in the generated catalogue.
    /// </summary>
    [Theory]
    [InlineData(1, LevelStatus.Unlocked, -1, "")]
    [InlineData(10, LevelStatus.Locked, 9, "特殊拼图块")]
    [InlineData(20, LevelStatus.Locked, 19, "终极拼图块")]
    public void CustomLevelGetsTheUnlockRules(int id, LevelStatus status, int requiredLevel, string item)
    {
        using var world = World.CreateHeadless();
        var level = Generator(world).CreateCustomLevel(id, "x", LevelDifficulty.Easy)!;

        Assert.Equal((status, requiredLevel, item), (level.status, level.requiredLevelID, level.unlockItem));
    }

    /// <summary>
    /// A tier size of 0 cannot be divided by and a negative one makes no sense as a size, so both
    /// entry points log an error and produce nothing instead of throwing.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(-3)]
    public void TierSizeBelowOneBuildsNothing(int perTier)
    {
        using var world = World.CreateHeadless();
        var generator = Generator(world, perTier: perTier);

        generator.GenerateExampleConfig();
        // Id 4 is valid, which leaves the tier size as the sole reason for the refusal.
        var custom = generator.CreateCustomLevel(4, "x", LevelDifficulty.Hard);

        Assert.Null(generator.LastGenerated);
        Assert.Null(custom);
        // The whole error list is compared, so the two messages must come in call order with
        // nothing between them.
        Assert.Equal(
            new[]
            {
                Text.Format("生成示例关卡配置失败: levelsPerDifficulty 必须至少为 1 (当前 {0})", perTier),
                Text.Format("创建自定义关卡失败: levelsPerDifficulty 必须至少为 1 (当前 {0})", perTier),
            },
            world.Memory!.Of(LogLevel.Error));
    }

    /// <summary>
    /// int.MinValue is included because subtracting 1 from it wraps to int.MaxValue, which would
    /// pass for a very large valid id if the check came after the subtraction.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(-1)]
    [InlineData(int.MinValue)]
    public void CustomLevelIdBelowOneBuildsNothing(int id)
    {
        using var world = World.CreateHeadless();

        Assert.Null(Generator(world).CreateCustomLevel(id, "x", LevelDifficulty.Easy));
        Assert.Equal(new[] { Text.Format("创建自定义关卡失败: 关卡ID必须大于 0 (当前 {0})", id) }, world.Memory!.Of(LogLevel.Error));
    }

    /// <summary>
    /// Unlike a bad tier size, a total of zero or less is not an error: the result is a catalogue
    /// without levels, not null.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(-5)]
    public void NoLevelsMakesAnEmptyCatalogue(int total)
    {
        using var world = World.CreateHeadless();

        var config = Generator(world, totalLevels: total).BuildExampleConfig()!;

        Assert.Empty(config.levels);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void GeneratesBeforeTheFirstFrameWhenAsked(bool generateOnStart)
    {
        using var world = World.CreateHeadless();
        var generator = Generator(world, generateOnStart: generateOnStart);
        // Adding the component does not generate yet, even when generateOnStart is true. The first
        // step does.
        Assert.Null(generator.LastGenerated);

        world.Step(0.1f);

        // -1 stands for no catalogue at all, which keeps it apart from a catalogue with zero
        // levels.
        Assert.Equal(generateOnStart ? 20 : -1, generator.LastGenerated?.levels.Count ?? -1);
    }

    [Fact]
    public void EachRunBuildsANewCatalogue()
    {
        using var world = World.CreateHeadless();
        var generator = Generator(world);

        generator.GenerateExampleConfig();
        var first = generator.LastGenerated;
        // Runs the same generation through its designer label, and true shows that the label was
        // found.
        Assert.True(DesignerInfo.Run(generator, "生成示例关卡配置"));

        Assert.NotSame(first, generator.LastGenerated);
        // The levels must be new objects too, or progress recorded in one catalogue would show up
        // in the next.
        Assert.NotSame(first!.levels[0], generator.LastGenerated!.levels[0]);
    }

    /// <summary>
    /// A catalogue is registered in each case, but under a name the generator does not ask for: a
    /// null, an empty or a different one.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("Elsewhere")]
    public void ValidationWithoutTheStoredCatalogueSaysSo(string? name)
    {
        using var world = World.CreateHeadless();
        world.Assets.Register("ExampleLevelConfig", Generated());
        var generator = Generator(world, configName: name ?? "ExampleLevelConfig");
        // The helper reads null as "keep the default", so a null name has to be set on the
        // component afterwards.
        if (name is null)
        {
            Set(generator, "configName", null);
        }

        generator.ValidateLevelConfig();

        Assert.Equal(new[] { "关卡配置未找到！" }, world.Memory!.Messages);
    }

    /// <summary>
    /// Each row holds a case name, a catalogue and the expected problem lines. Position n should
    /// hold id n, so ids 1, 2, 4, 5 give two messages for one gap: 3 expected but 4 found, then 4
    /// expected but 5 found. In the last row the numbering messages come before the missing
    /// prerequisite 7, although both concern level 2. Level 3 is not reported there because its
    /// prerequisite 2 exists, even out of order.
    /// </summary>
    public static TheoryData<string, LevelConfig, string> Validations => new()
    {
        { "generated", Generated(), "" },
        { "empty", new LevelConfig(), "" },
        { "gap", Of(Level(1), Level(2), Level(4), Level(5)), "关卡ID不连续: 期望 3, 实际 4\n关卡ID不连续: 期望 4, 实际 5" },
        { "missing prerequisite", Of(Level(1), Level(2, 1), Level(3, 9)), "关卡 3 的前置关卡 9 不存在" },
        {
            "both, numbering first",
            Of(Level(2, 7), Level(1), Level(3, 2)),
            "关卡ID不连续: 期望 1, 实际 2\n关卡ID不连续: 期望 2, 实际 1\n关卡 2 的前置关卡 7 不存在"
        },
    };

    [Theory]
    [MemberData(nameof(Validations))]
    public void ValidationReportsEveryProblemInOrder(string label, LevelConfig config, string problems)
    {
        using var world = World.CreateHeadless();
        world.Assets.Register("ExampleLevelConfig", config);

        Assert.True(DesignerInfo.Run(Generator(world), "验证关卡配置"));

        // No problem lines means a single Info entry. Otherwise they follow a heading in one Error
        // entry, not one entry each.
        var expected = problems.Length == 0 ? "关卡配置验证通过！" : "关卡配置验证失败:\n" + problems;
        var level = problems.Length == 0 ? LogLevel.Info : LogLevel.Error;
        Assert.Equal(new[] { new LogEntry(level, expected) }, world.Memory!.Entries);
        // The label just tells the cases apart in test results, and the discard keeps the
        // parameter from counting as unused.
        _ = label;
    }

    [Fact]
    public void DesignerShowsFieldsGroupsAndCommands()
    {
        // A group name appears on the first field of its group and is null on the fields after it,
        // so the order of the fields decides which group they show under.
        Assert.Equal(
            new[] { "generateOnStart:生成设置", "totalLevels", "configName", "levelsPerDifficulty:关卡设置", "starsRequiredForNextDifficulty" },
            DesignerInfo.Fields(typeof(ExampleLevelConfigGenerator)).Select(f => f.Group is null ? f.Name : f.Name + ":" + f.Group));
        Assert.Equal(new[] { "生成示例关卡配置", "验证关卡配置" }, DesignerInfo.Commands(typeof(ExampleLevelConfigGenerator)).Select(c => c.Label));
        // Created without a world, so the values read are the plain field defaults, before any
        // test helper has set them.
        var fresh = new ExampleLevelConfigGenerator();
        Assert.Equal(
            (true, 20, "ExampleLevelConfig", 5, 10),
            (Get<bool>(fresh, "generateOnStart"), Get<int>(fresh, "totalLevels"), Get<string>(fresh, "configName"), Get<int>(fresh, "levelsPerDifficulty"), Get<int>(fresh, "starsRequiredForNextDifficulty")));
    }
}
