/*
 * Turns level ids into level records by rule, so that a whole catalogue follows from a few
 * authored settings. Building a catalogue walks the ids from 1 upwards; each id is mapped to a
 * tier, the tier picks difficulty, limits, rewards and scene, and the unlock conditions are filled
 * in last from the finished id. A single custom level takes the same path but brings its own name
 * and difficulty. Generated results stay in memory, while validation loads the stored asset by
 * name, so a new catalogue is checked only once it has been stored.
 */
using System.Collections.Generic;
using Engine;
using Engine.Designer;
using PuzzleGame.LevelSystem;

namespace PuzzleGame.Examples;

/// <summary>
/// Builds an example level catalogue in four equal difficulty tiers, makes single custom levels,
/// and checks a stored catalogue for gaps in its numbering and for missing prerequisites.
/// </summary>
public sealed class ExampleLevelConfigGenerator : Component
{
    /// <summary>
    /// Twenty names in rows of five, index-matched with the descriptions below. The getters wrap by
    /// a literal 20, so both arrays must keep at least that many entries. Rows line up with the
    /// tiers only while the tier size is 5.
    /// </summary>
    private static readonly string[] levelNames =
    [
        "新手教程", "简单拼图", "基础挑战", "入门关卡", "初级练习",
        "进阶拼图", "中等挑战", "技巧训练", "中级关卡", "进阶练习",
        "困难拼图", "高级挑战", "专家训练", "困难关卡", "高级练习",
        "大师拼图", "终极挑战", "完美训练", "专家关卡", "大师练习",
    ];

    private static readonly string[] levelDescriptions =
    [
        "学习基本的拼图技巧", "完成简单的拼图挑战", "掌握拼图的基本规律", "练习拼图的基本操作", "熟悉拼图的游戏规则",
        "挑战更复杂的拼图", "提高拼图的速度和准确性", "学习高级拼图技巧", "掌握拼图的策略思维", "提升拼图的整体水平",
        "面对困难的拼图挑战", "运用高级拼图技巧", "挑战极限拼图速度", "解决复杂的拼图问题", "达到拼图的新高度",
        "成为拼图大师", "挑战终极拼图难题", "追求拼图的完美境界", "展现拼图专家的实力", "达到拼图技艺的巅峰",
    ];

    [Group("生成设置")]
    [Authored]
    private bool generateOnStart = true;
    /// <summary>
    /// Independent of the tier size: with 30 levels and tiers of 5, the last tier takes ids 16 to
    /// 30. Zero gives an empty catalogue.
    /// </summary>
    [Authored]
    private int totalLevels = 20;
    /// <summary>
    /// Serves both as the name given to a built catalogue and as the key under which validation
    /// loads the stored one.
    /// </summary>
    [Authored]
    private string configName = "ExampleLevelConfig";

    [Group("关卡设置")]
    [Authored]
    private int levelsPerDifficulty = 5;
    /// <summary>
    /// Stars added to the requirement per tier step, not a total: with 10, the second tier asks for
    /// 10 and the third for 20.
    /// </summary>
    [Authored]
    private int starsRequiredForNextDifficulty = 10;

    /// <summary>The catalogue of the last <see cref="GenerateExampleConfig"/>, for a designer to store; null before or after a refused run.</summary>
    public LevelConfig? LastGenerated { get; private set; }

    protected override void OnStart()
    {
        if (generateOnStart)
        {
            GenerateExampleConfig();
        }
    }

    [DesignerCommand("生成示例关卡配置")]
    public void GenerateExampleConfig() => LastGenerated = BuildExampleConfig();

    /// <summary>A new example catalogue, or null (with an error logged) when the tier size is not positive.</summary>
    public LevelConfig? BuildExampleConfig()
    {
        if (!TierSizeIsValid("生成示例关卡配置失败"))
        {
            return null;
        }

        var config = new LevelConfig { name = configName ?? string.Empty };
        for (int id = 1; id <= totalLevels; id++)
        {
            config.levels.Add(CreateExampleLevel(id));
        }

        // Two stars per level on average, so 20 levels give 40 of the 60 that can be earned.
        config.totalStarsNeeded = totalLevels * 2;
        config.enableProgressiveUnlock = true;
        return config;
    }

    /// <summary>A new level record taking its numbers from the tier of <paramref name="levelID"/>; added to no catalogue.</summary>
    public LevelData? CreateCustomLevel(int levelID, string name, LevelDifficulty difficulty)
    {
        if (!TierSizeIsValid("创建自定义关卡失败"))
        {
            return null;
        }

        // An id of 0 would get -1 as its prerequisite, which the unlock check reads as having
        // none.
        if (levelID <= 0)
        {
            World.Log.Error(Text.Format("创建自定义关卡失败: 关卡ID必须大于 0 (当前 {0})", levelID));
            return null;
        }

        // The difficulty is the caller's and may differ from the tier: id 7 passed as Expert still
        // gets 300 seconds and 3 hints when tiers hold 5.
        var level = new LevelData
        {
            levelID = levelID,
            levelName = name,
            description = "自定义关卡: " + name,
            difficulty = difficulty,
            timeLimit = GetTimeLimit(levelID),
            maxHints = GetMaxHints(levelID),
            targetScore = GetTargetScore(levelID),
            coinReward = GetCoinReward(levelID),
            sceneName = GetSceneName(levelID),
            allowUndo = true,
            starReward = 1,
            spawnPosition = Vec2.Zero,
            puzzlePrefabs = new List<string> { "CustomPuzzle" },
        };
        // Makes the level before this id the prerequisite without checking that any catalogue
        // holds it.
        SetUnlockConditions(level);
        return level;
    }

    [DesignerCommand("验证关卡配置")]
    public void ValidateLevelConfig()
    {
        // An empty name skips the load and is reported like a missing asset.
        var config = string.IsNullOrEmpty(configName) ? null : World.Assets.Load<LevelConfig>(configName);
        if (config is null)
        {
            World.Log.Error("关卡配置未找到！");
            return;
        }

        var problems = new List<string>();
        // Ids must equal position plus one. A single gap is reported for each later level too: ids
        // 1, 2, 4, 5 give two problems, at 3 and at 4.
        for (int i = 0; i < config.levels.Count; i++)
        {
            if (config.levels[i].levelID != i + 1)
            {
                problems.Add(Text.Format("关卡ID不连续: 期望 {0}, 实际 {1}", i + 1, config.levels[i].levelID));
            }
        }

        // A requirement of 0 or below means no prerequisite, so the default of -1 passes.
        foreach (var level in config.levels)
        {
            if (level.requiredLevelID > 0 && config.GetLevel(level.requiredLevelID) is null)
            {
                problems.Add(Text.Format("关卡 {0} 的前置关卡 {1} 不存在", level.levelID, level.requiredLevelID));
            }
        }

        if (problems.Count == 0)
        {
            World.Log.Info("关卡配置验证通过！");
        }
        else
        {
            World.Log.Error("关卡配置验证失败:\n" + string.Join("\n", problems));
        }
    }

    // The unlock rule divides by the tier size.
    private bool TierSizeIsValid(string what)
    {
        if (levelsPerDifficulty > 0)
        {
            return true;
        }

        World.Log.Error(Text.Format("{0}: levelsPerDifficulty 必须至少为 1 (当前 {1})", what, levelsPerDifficulty));
        return false;
    }

    private LevelData CreateExampleLevel(int levelID)
    {
        var level = new LevelData
        {
            levelID = levelID,
            levelName = GetLevelName(levelID),
            description = GetLevelDescription(levelID),
            difficulty = GetLevelDifficulty(levelID),
            timeLimit = GetTimeLimit(levelID),
            maxHints = GetMaxHints(levelID),
            targetScore = GetTargetScore(levelID),
            coinReward = GetCoinReward(levelID),
            sceneName = GetSceneName(levelID),
            allowUndo = true,
            starReward = 1,
            spawnPosition = Vec2.Zero,
            puzzlePrefabs = GetPuzzlePrefabs(levelID),
        };
        SetUnlockConditions(level);
        return level;
    }

    /// <summary>
    /// Ids start at 1, the array at 0; id 21 wraps to the first name. An id of 0 would index -1 and
    /// throw.
    /// </summary>
    private static string GetLevelName(int levelID) => levelNames[(levelID - 1) % 20];

    private static string GetLevelDescription(int levelID) => levelDescriptions[(levelID - 1) % 20];

    // Tier 0 to 3; long arithmetic so that a huge tier size cannot wrap the bounds.
    private int Tier(int levelID)
    {
        long size = levelsPerDifficulty;
        if (levelID <= size)
        {
            return 0;
        }

        if (levelID <= 2 * size)
        {
            return 1;
        }

        return levelID <= 3 * size ? 2 : 3;
    }

    /// <summary>
    /// The cast relies on the enum running from Easy = 0 to Expert = 3 in tier order.
    /// </summary>
    private LevelDifficulty GetLevelDifficulty(int levelID) => (LevelDifficulty)Tier(levelID);

    /// <summary>
    /// Seconds. Zero means the time never costs a star; otherwise three stars need a run within 80
    /// %, such as 240 of 300.
    /// </summary>
    private float GetTimeLimit(int levelID) => Tier(levelID) switch
    {
        0 => 0f,
        1 => 300f,
        2 => 180f,
        _ => 120f,
    };

    /// <summary>
    /// Three stars allow at most half of these, so the tiers permit 2, 1, 1 and 0 hints used.
    /// </summary>
    private int GetMaxHints(int levelID) => Tier(levelID) switch
    {
        0 => 5,
        1 => 3,
        2 => 2,
        _ => 1,
    };

    /// <summary>
    /// Reaching the target earns at least two stars, and half of it earns one: 250 points in the
    /// first tier.
    /// </summary>
    private int GetTargetScore(int levelID) => Tier(levelID) switch
    {
        0 => 500,
        1 => 1000,
        2 => 1500,
        _ => 2000,
    };

    private int GetCoinReward(int levelID) => Tier(levelID) switch
    {
        0 => 10,
        1 => 20,
        2 => 30,
        _ => 50,
    };

    private string GetSceneName(int levelID) => Tier(levelID) switch
    {
        0 => "EasyLevel",
        1 => "NormalLevel",
        2 => "HardLevel",
        _ => "ExpertLevel",
    };

    /// <summary>
    /// One more piece every second id, capped at ten: id 1 gives 1, ids 2 and 3 give 2, id 18 and
    /// up give 10.
    /// </summary>
    private static List<string> GetPuzzlePrefabs(int levelID)
    {
        int count = System.Math.Min(levelID / 2, 9) + 1;
        var names = new List<string>(count);
        for (int i = 1; i <= count; i++)
        {
            names.Add(Text.Format("PuzzlePiece_{0}", i));
        }

        return names;
    }

    /// <summary>
    /// Only level 1 starts unlocked; the others keep the record's default Locked until their
    /// prerequisite is completed and the star total suffices.
    /// </summary>
    private void SetUnlockConditions(LevelData level)
    {
        if (level.levelID == 1)
        {
            level.status = LevelStatus.Unlocked;
            return;
        }

        level.requiredLevelID = level.levelID - 1;
        // Integer division counts the full tiers before this level: with 10 stars and tiers of 5,
        // id 5 needs 0, id 6 needs 10 and id 16 needs 30. Unlike the tier it has no cap, so id 21
        // needs 40.
        level.requiredStars = starsRequiredForNextDifficulty * ((level.levelID - 1) / levelsPerDifficulty);
        // The item rewards hang on fixed ids and do not move with the tier size.
        if (level.levelID == 10)
        {
            level.unlockItem = "特殊拼图块";
        }
        else if (level.levelID == 20)
        {
            level.unlockItem = "终极拼图块";
        }
    }
}
