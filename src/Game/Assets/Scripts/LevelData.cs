using System;
using System.Collections.Generic;
using Engine;
using Engine.Assets;
using Engine.Designer;
using Engine.Render;

namespace PuzzleGame.LevelSystem;

/// <summary>How far the player has got with a level. The order matters: 2 and up count as completed.</summary>
public enum LevelStatus
{
    Locked = 0,
    Unlocked = 1,
    Completed = 2,
    Perfect = 3,
}

public enum LevelDifficulty
{
    Easy = 0,
    Normal = 1,
    Hard = 2,
    Expert = 3,
}

/// <summary>
/// One level: its authored settings and the player's progress on it. Handled by reference: the
/// catalogue, the manager's current level and the level buttons share the same record.
/// </summary>
public sealed class LevelData
{
    [Group("基本信息")]
    public int levelID;
    public string? levelName;
    public string? description;
    public LevelDifficulty difficulty = LevelDifficulty.Easy;

    // Pictures are content, not text: a stored catalogue carries none of them.
    [NonSerialized]
    public Picture? thumbnail;
    [NonSerialized]
    public Picture? background;

    [Group("解锁条件")]
    public int requiredLevelID = -1;
    public int requiredStars;
    public bool isTutorial;

    [Group("游戏设置")]
    public float timeLimit;
    public int maxHints = 3;
    public int targetScore = 1000;
    public bool allowUndo = true;

    [Group("奖励设置")]
    public int starReward = 1;
    public int coinReward = 10;
    public string unlockItem = string.Empty;

    [Group("场景设置")]
    public string sceneName = string.Empty;
    public Vec2 spawnPosition = Vec2.Zero;
    public List<string>? puzzlePrefabs;

    [Group("状态信息")]
    public LevelStatus status = LevelStatus.Locked;
    public int bestScore;
    public float bestTime;
    [Range(0, 3)]
    public int starsEarned;
    public bool isPerfect;
    public int hintsUsed;
    public DateTime completedTime = DateTime.MinValue;

    public bool IsUnlocked() => status != LevelStatus.Locked;

    public bool IsCompleted() => status is LevelStatus.Completed or LevelStatus.Perfect;

    /// <summary>Reads the status, not <see cref="isPerfect"/>.</summary>
    public bool IsPerfect() => status == LevelStatus.Perfect;

    /// <summary>Stars, 0 to 3, that a run with these results earns. The halves and the 80 % are compared in single precision.</summary>
    public int CalculateStars(int score, float time, int hintsUsed)
    {
        if (score < targetScore)
        {
            return (float)targetScore * 0.5f <= (float)score ? 1 : 0;
        }

        bool inTime = timeLimit == 0f || time <= timeLimit * 0.8f;
        bool fewHints = (float)hintsUsed <= (float)maxHints * 0.5f;
        return inTime && fewHints ? 3 : 2;
    }

    /// <summary>Records one finished run, dated with the local clock.</summary>
    public void UpdateLevelData(int score, float time, int hintsUsed) =>
        UpdateLevelData(score, time, hintsUsed, DateTime.Now);

    /// <summary>Records one finished run that ended at <paramref name="now"/>.</summary>
    public void UpdateLevelData(int score, float time, int hintsUsed, DateTime now)
    {
        this.hintsUsed = hintsUsed;
        if (score > bestScore)
        {
            bestScore = score;
        }

        if (bestTime == 0f || time < bestTime)
        {
            bestTime = time;
        }

        int stars = CalculateStars(score, time, hintsUsed);
        starsEarned = Math.Max(starsEarned, stars);
        isPerfect = stars == 3;

        // The latest run decides, so a weaker replay turns Perfect back into Completed.
        if (status == LevelStatus.Locked)
        {
            status = LevelStatus.Unlocked;
        }
        else
        {
            status = stars == 3 ? LevelStatus.Perfect : LevelStatus.Completed;
        }

        completedTime = now;
    }

    public override string ToString() => Text.Format("{0} {1}", levelID, levelName);
}

/// <summary>The level catalogue: the levels in order and two global settings.</summary>
[AssetMenu("Puzzle Game/Level Config", "LevelConfig")]
public sealed class LevelConfig : SettingsAsset
{
    [Group("关卡列表")]
    public List<LevelData> levels = new();

    [Group("全局设置")]
    public int totalStarsNeeded;
    public bool enableProgressiveUnlock = true;

    /// <summary>The first level with this id in list order, or null.</summary>
    public LevelData? GetLevel(int levelID)
    {
        foreach (var level in levels)
        {
            if (level.levelID == levelID)
            {
                return level;
            }
        }

        return null;
    }

    public int GetUnlockedLevelCount()
    {
        int count = 0;
        foreach (var level in levels)
        {
            if (level.IsUnlocked())
            {
                count++;
            }
        }

        return count;
    }

    public int GetCompletedLevelCount()
    {
        int count = 0;
        foreach (var level in levels)
        {
            if (level.IsCompleted())
            {
                count++;
            }
        }

        return count;
    }

    /// <summary>The sum of every level's best stars. Saturates instead of wrapping on absurd saved values.</summary>
    public int GetTotalStars()
    {
        long sum = 0;
        foreach (var level in levels)
        {
            sum += level.starsEarned;
        }

        return Saturate(sum);
    }

    /// <summary>The coin total: each completed or perfect level's reward, counted once.</summary>
    public int GetEarnedCoins()
    {
        long sum = 0;
        foreach (var level in levels)
        {
            if (level.IsCompleted())
            {
                sum += level.coinReward;
            }
        }

        return Saturate(sum);
    }

    private static int Saturate(long value) => (int)Math.Clamp(value, int.MinValue, int.MaxValue);
}
