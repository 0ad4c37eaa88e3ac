using System;
using System.Collections.Generic;
using System.Text.Json;
using Engine;
using Engine.Designer;
using Engine.Events;
using Engine.Persistence;

namespace PuzzleGame.LevelSystem;

/// <summary>
/// Runs the level progression for the whole run: starts, completes and fails levels, unlocks
/// levels whose conditions are met, keeps the totals, raises the level events and saves progress.
/// The first manager created becomes <see cref="Instance"/> and survives scene loads; a later one
/// removes its own scene object.
/// </summary>
public sealed class LevelManager : Component
{
    public const string SAVE_KEY_PROGRESS = "LevelProgress";
    public const string SAVE_KEY_CURRENCY = "Currency";

    private const string MISSING_CONFIG = "LevelConfig 未设置";

    [Group("关卡配置")]
    [Authored]
    private LevelConfig? levelConfig = null;
    [Authored]
    private bool autoSave = true;
    [Authored]
    private float autoSaveInterval = 30f;

    [Group("当前关卡")]
    [Authored]
    private int currentLevelID = -1;
    [Authored]
    private LevelData? currentLevel;

    [Group("游戏状态")]
    [Authored]
    private int totalStars;
    [Authored]
    private int totalCoins;
    [Authored]
    private int unlockedLevels;

    [Group("关卡事件")]
    public IntEvent OnLevelStarted = new();
    public IntEvent OnLevelCompleted = new();
    public IntEvent OnLevelFailed = new();
    public IntEvent OnLevelUnlocked = new();
    public IntEvent OnStarsEarned = new();
    public IntEvent OnCoinsEarned = new();

    private float lastAutoSaveTime;

    // False while a progress text that failed to load has no copy beside the store yet.
    private bool unreadProgressKept = true;

    // A newcomer that removes itself still lingers until the frame boundary; it must not run meanwhile.
    private bool duplicate;

    // Screens that start in the same frame may ask for the saved progress before this manager starts.
    private bool progressRead;

    public static LevelManager? Instance { get; private set; }

    public LevelConfig? Config => levelConfig;

    public int CurrentLevelID => currentLevelID;

    public LevelData? CurrentLevel => currentLevel;

    public int TotalStars => totalStars;

    public int TotalCoins => totalCoins;

    public int UnlockedLevels => unlockedLevels;

    /// <summary>True once the saved progress has been read (at start-up, or earlier on request).</summary>
    public bool ProgressRead => progressRead;

    protected override void OnCreate()
    {
        if (Instance is not null && Instance != this)
        {
            duplicate = true;
            Object.Destroy();
            return;
        }

        Instance = this;
        Object.KeepAcrossScenes();
        Initialize();
    }

    protected override void OnStart()
    {
        EnsureProgressRead();
    }

    /// <summary>
    /// Reads the saved progress and unlocks what it earns, once: the manager's own start does it,
    /// and a screen that builds from the progress calls it first, whichever of the two starts first.
    /// </summary>
    public void EnsureProgressRead()
    {
        if (duplicate || progressRead)
        {
            return;
        }

        progressRead = true;
        LoadProgress();
        UpdateUnlockStatus();
    }

    protected override void OnUpdate()
    {
        if (duplicate || !autoSave)
        {
            return;
        }

        if (World.Time.Time - lastAutoSaveTime > autoSaveInterval)
        {
            SaveProgress();
            lastAutoSaveTime = World.Time.Time;
        }

        // A host that sleeps while nothing changes still wakes for the next timed save.
        World.WakeAt(lastAutoSaveTime + autoSaveInterval);
    }

    protected override void OnDestroyed()
    {
        if (Instance == this)
        {
            Instance = null;
        }
    }

    private void Initialize()
    {
        if (levelConfig is null)
        {
            World.Log.Error("LevelConfig 未设置！请在 Inspector 中分配关卡配置。");
            return;
        }

        foreach (var level in levelConfig.levels)
        {
            if (level.levelID == 1)
            {
                level.status = LevelStatus.Unlocked;
            }
        }

        World.Log.Info(Text.Format("关卡管理器初始化完成，共 {0} 个关卡", levelConfig.levels.Count));
    }

    /// <summary>Makes a level current and loads its scene. False when it does not exist or is locked.</summary>
    public bool StartLevel(int levelID)
    {
        if (!MakeLevelCurrent(levelID))
        {
            return false;
        }

        if (!string.IsNullOrEmpty(currentLevel!.sceneName))
        {
            World.Scenes.Load(currentLevel.sceneName);
        }

        return true;
    }

    /// <summary>
    /// Makes an unlocked level current and raises <see cref="OnLevelStarted"/>, without loading its
    /// scene: for callers that bring the scene in themselves (a transition). False, with the reason
    /// logged, when the level does not exist or is locked.
    /// </summary>
    public bool MakeLevelCurrent(int levelID)
    {
        if (levelConfig is null)
        {
            World.Log.Error(Text.Format("无法开始关卡 {0}: {1}", levelID, MISSING_CONFIG));
            return false;
        }

        var level = levelConfig.GetLevel(levelID);
        if (level is null)
        {
            World.Log.Error(Text.Format("关卡 {0} 不存在！", levelID));
            return false;
        }

        if (level.status == LevelStatus.Locked)
        {
            World.Log.Warning(Text.Format("关卡 {0} 未解锁！", levelID));
            return false;
        }

        currentLevel = level;
        currentLevelID = levelID;
        World.Log.Info(Text.Format("开始关卡 {0}: {1}", levelID, level.levelName));
        OnLevelStarted.Invoke(levelID);
        return true;
    }

    /// <summary>Records a finished run of the current level; <paramref name="time"/> in seconds.</summary>
    public void CompleteLevel(int score, float time, int hintsUsed)
    {
        if (levelConfig is null)
        {
            World.Log.Error(Text.Format("无法完成关卡: {0}", MISSING_CONFIG));
            return;
        }

        if (currentLevel is null)
        {
            World.Log.Error("没有当前关卡！");
            return;
        }

        World.Log.Info(Text.Format("完成关卡 {0} - 分数: {1}, 时间: {2:F2}s, 提示: {3}", currentLevelID, score, time, hintsUsed));
        currentLevel.UpdateLevelData(score, time, hintsUsed, World.Clock.Now);
        UpdateStatistics();
        UpdateUnlockStatus();
        OnLevelCompleted.Invoke(currentLevelID);
        OnStarsEarned.Invoke(currentLevel.starsEarned);
        OnCoinsEarned.Invoke(currentLevel.coinReward);
        SaveProgress();
        World.Log.Info(Text.Format("关卡完成！获得 {0} 星，{1} 金币", currentLevel.starsEarned, currentLevel.coinReward));
    }

    /// <summary>Reports a failed run of the current level. Nothing is recorded or saved.</summary>
    public void FailLevel()
    {
        if (currentLevel is null)
        {
            return;
        }

        World.Log.Info(Text.Format("关卡 {0} 失败", currentLevelID));
        OnLevelFailed.Invoke(currentLevelID);
    }

    /// <summary>A new list of every level, in catalogue order.</summary>
    public List<LevelData> GetLevels() => levelConfig is null ? new() : new(levelConfig.levels);

    public List<LevelData> GetUnlockedLevels()
    {
        var list = new List<LevelData>();
        if (levelConfig is not null)
        {
            foreach (var level in levelConfig.levels)
            {
                if (level.IsUnlocked())
                {
                    list.Add(level);
                }
            }
        }

        return list;
    }

    public List<LevelData> GetCompletedLevels()
    {
        var list = new List<LevelData>();
        if (levelConfig is not null)
        {
            foreach (var level in levelConfig.levels)
            {
                if (level.IsCompleted())
                {
                    list.Add(level);
                }
            }
        }

        return list;
    }

    /// <summary>The share of completed levels, 0 to 100.</summary>
    public float GetProgressPercentage()
    {
        if (levelConfig is null || levelConfig.levels.Count == 0)
        {
            return 0f;
        }

        return (float)levelConfig.GetCompletedLevelCount() / levelConfig.levels.Count * 100f;
    }

    [DesignerCommand("解锁所有关卡")]
    public void UnlockAllLevels()
    {
        if (levelConfig is null)
        {
            World.Log.Error(Text.Format("无法解锁所有关卡: {0}", MISSING_CONFIG));
            return;
        }

        foreach (var level in levelConfig.levels)
        {
            level.status = LevelStatus.Unlocked;
        }

        unlockedLevels = levelConfig.levels.Count;
        SaveProgress();
        World.Log.Info("所有关卡已解锁");
    }

    [DesignerCommand("完成所有关卡")]
    public void CompleteAllLevels()
    {
        if (levelConfig is null)
        {
            World.Log.Error(Text.Format("无法完成所有关卡: {0}", MISSING_CONFIG));
            return;
        }

        foreach (var level in levelConfig.levels)
        {
            level.status = LevelStatus.Perfect;
            level.starsEarned = 3;
            level.isPerfect = true;
            level.bestScore = level.targetScore;
            level.bestTime = 60f;
        }

        UpdateStatistics();
        SaveProgress();
        World.Log.Info("所有关卡已完成");
    }

    /// <summary>Writes both save entries and flushes the store. Any failure is logged, never thrown.</summary>
    public void SaveProgress()
    {
        try
        {
            if (levelConfig is null)
            {
                throw new InvalidOperationException(MISSING_CONFIG);
            }

            var progress = new LevelProgressData { levels = new List<LevelSaveData>(levelConfig.levels.Count) };
            foreach (var level in levelConfig.levels)
            {
                progress.levels.Add(new LevelSaveData
                {
                    levelID = level.levelID,
                    status = level.status,
                    bestScore = level.bestScore,
                    bestTime = level.bestTime,
                    starsEarned = level.starsEarned,
                    isPerfect = level.isPerfect,
                    hintsUsed = level.hintsUsed,
                    completedTime = level.completedTime,
                });
            }

            var store = World.Preferences;
            if (!unreadProgressKept)
            {
                // Still the only copy of a progress text that could not be read: keep it first.
                string where = store.KeepCopy();
                unreadProgressKept = true;
                World.Log.Info(Text.Format("无法读取的原存档已另存为 {0}", where));
            }

            store.SetString(SAVE_KEY_PROGRESS, JsonRecords.ToJson(progress));
            var currency = new CurrencyData { totalStars = totalStars, totalCoins = totalCoins };
            store.SetString(SAVE_KEY_CURRENCY, JsonRecords.ToJson(currency));
            store.Flush();
            World.Log.Info("进度保存成功");
        }
        catch (Exception e)
        {
            World.Log.Error(Text.Format("保存进度失败: {0}", e.Message));
        }
    }

    /// <summary>
    /// Reads both save entries, if present, into the catalogue and the totals. Any failure is logged,
    /// never thrown. A level entry that cannot be read is skipped and the others load; either way
    /// the stored text is first kept beside the store, since the next save writes over it.
    /// </summary>
    public void LoadProgress()
    {
        try
        {
            if (levelConfig is null)
            {
                throw new InvalidOperationException(MISSING_CONFIG);
            }

            var store = World.Preferences;
            string? refused = null;
            if (store.HasKey(SAVE_KEY_PROGRESS))
            {
                string text = store.GetString(SAVE_KEY_PROGRESS);
                var entries = ReadEntries(text, levelConfig.levels, out refused);
                if (refused is not null)
                {
                    refused = Text.Format("{0} ({1})", refused, KeepUnreadProgress());
                    if (entries is null)
                    {
                        throw new FormatException(refused);
                    }
                }

                // The first record of each id, as GetLevel finds it, without a pass per entry.
                var byId = new Dictionary<int, LevelData>(levelConfig.levels.Count);
                foreach (var record in levelConfig.levels)
                {
                    byId.TryAdd(record.levelID, record);
                }

                foreach (var saved in entries!)
                {
                    if (!byId.TryGetValue(saved.levelID, out var level))
                    {
                        continue;
                    }

                    level.status = saved.status;
                    level.bestScore = saved.bestScore;
                    level.bestTime = saved.bestTime;
                    level.starsEarned = saved.starsEarned;
                    level.isPerfect = saved.isPerfect;
                    level.hintsUsed = saved.hintsUsed;
                    level.completedTime = saved.completedTime;
                }
            }

            if (store.HasKey(SAVE_KEY_CURRENCY))
            {
                var currency = JsonRecords.FromJson<CurrencyData?>(store.GetString(SAVE_KEY_CURRENCY))
                    ?? throw new FormatException("货币记录为空");
                totalStars = currency.totalStars;
                totalCoins = currency.totalCoins;
            }

            UpdateStatistics();
            if (refused is not null)
            {
                // The intact levels loaded and count; the failure still has to be seen.
                throw new FormatException(refused);
            }

            World.Log.Info("进度加载成功");
        }
        catch (Exception e)
        {
            World.Log.Error(Text.Format("加载进度失败: {0}", e.Message));
        }
    }

    /// <summary>
    /// The level entries of a progress text. Whatever cannot be read is left out and described in
    /// <paramref name="refused"/>; null when not even the list of levels can be read.
    /// </summary>
    private static List<LevelSaveData>? ReadEntries(string text, List<LevelData> catalogue, out string? refused)
    {
        refused = null;
        List<LevelSaveData?> candidates;
        try
        {
            var progress = JsonRecords.FromJson<LevelProgressData?>(text) ?? throw new FormatException("进度记录为空");
            candidates = new(progress.levels ?? throw new FormatException("进度记录没有关卡列表"));
        }
        catch (Exception e)
        {
            refused = e.Message;
            candidates = ReadEachEntry(text);
        }

        // Damage that still reads as entries: a renamed member would silently reset its value.
        bool[] misnamed = MisnamedEntries(text, candidates.Count);
        int empty = 0, renamed = 0, outOfRange = 0;
        var sound = new List<LevelSaveData?>(candidates.Count);
        for (int i = 0; i < candidates.Count; i++)
        {
            var saved = candidates[i];
            bool ok = saved is not null && !misnamed[i] && IsSound(saved);
            empty += saved is null ? 1 : 0;
            renamed += saved is not null && misnamed[i] ? 1 : 0;
            outOfRange += saved is not null && !misnamed[i] && !ok ? 1 : 0;
            sound.Add(ok ? saved : null);
        }

        int clashing = DropClashingEntries(sound, catalogue);
        var entries = new List<LevelSaveData>(candidates.Count);
        foreach (var saved in sound)
        {
            if (saved is not null)
            {
                entries.Add(saved);
            }
        }

        int bad = candidates.Count - entries.Count;
        if (refused is null && bad == 0)
        {
            return entries;
        }

        if (candidates.Count == 0)
        {
            return null;
        }

        refused ??= empty > 0 ? "进度记录中有空的关卡条目"
            : renamed > 0 ? "关卡条目中有无法识别的成员名"
            : outOfRange > 0 ? "关卡条目中有超出范围的值"
            : Text.Format("{0} 个关卡条目与别的条目使用同一个关卡 ID", clashing);
        refused = Text.Format("{0}; {1} 个关卡条目无法读取, 已读出 {2} 个", refused, bad, entries.Count);
        return entries;
    }

    private static readonly HashSet<string> saveMembers = new(
        Array.ConvertAll(typeof(LevelSaveData).GetFields(), f => f.Name),
        StringComparer.Ordinal);

    /// <summary>
    /// Which entries carry a member the record does not have while lacking one of its own: the mark
    /// of a damaged name, since every save writes every member.
    /// </summary>
    private static bool[] MisnamedEntries(string text, int count)
    {
        var marks = new bool[count];
        try
        {
            using var doc = JsonDocument.Parse(text);
            if (doc.RootElement.ValueKind != JsonValueKind.Object
                || !doc.RootElement.TryGetProperty("levels", out var levels)
                || levels.ValueKind != JsonValueKind.Array)
            {
                return marks;
            }

            int i = 0;
            foreach (var element in levels.EnumerateArray())
            {
                if (i >= count)
                {
                    break;
                }

                if (element.ValueKind == JsonValueKind.Object)
                {
                    int known = 0;
                    bool unknown = false;
                    foreach (var member in element.EnumerateObject())
                    {
                        if (saveMembers.Contains(member.Name))
                        {
                            known++;
                        }
                        else
                        {
                            unknown = true;
                        }
                    }

                    marks[i] = unknown && known < saveMembers.Count;
                }

                i++;
            }
        }
        catch (JsonException)
        {
            // Not one JSON text: the entries were read one by one, or not at all.
        }

        return marks;
    }

    /// <summary>
    /// Drops entries that share the id of a level the catalogue holds once; a save writes one entry
    /// per level, so all but one are damage. The entry at that level's place in the catalogue is the
    /// one kept, if there is one. Returns how many were dropped.
    /// </summary>
    private static int DropClashingEntries(List<LevelSaveData?> entries, List<LevelData> catalogue)
    {
        var place = new Dictionary<int, int>(catalogue.Count);
        var repeated = new HashSet<int>();
        for (int i = 0; i < catalogue.Count; i++)
        {
            if (!place.TryAdd(catalogue[i].levelID, i))
            {
                repeated.Add(catalogue[i].levelID);
            }
        }

        var seen = new Dictionary<int, int>();
        foreach (var saved in entries)
        {
            if (saved is not null)
            {
                seen[saved.levelID] = seen.GetValueOrDefault(saved.levelID) + 1;
            }
        }

        int dropped = 0;
        for (int i = 0; i < entries.Count; i++)
        {
            if (entries[i] is not { } saved || seen[saved.levelID] < 2 || repeated.Contains(saved.levelID)
                || !place.TryGetValue(saved.levelID, out int at))
            {
                continue;
            }

            bool atItsPlace = at == i;
            bool keptElsewhere = at < entries.Count && entries[at]?.levelID == saved.levelID;
            if (!atItsPlace || !keptElsewhere)
            {
                entries[i] = null;
                dropped++;
            }
        }

        return dropped;
    }

    /// <summary>Each entry of the level list read on its own, null for one that cannot be; none without one list.</summary>
    private static List<LevelSaveData?> ReadEachEntry(string text)
    {
        var entries = new List<LevelSaveData?>();
        try
        {
            using var doc = JsonDocument.Parse(text);
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
            {
                return entries;
            }

            JsonElement? list = null;
            foreach (var member in doc.RootElement.EnumerateObject())
            {
                if (member.NameEquals("levels"))
                {
                    if (list is not null)
                    {
                        return new(); // two lists: neither can be trusted
                    }

                    list = member.Value;
                }
            }

            if (list is not { ValueKind: JsonValueKind.Array } levels)
            {
                return entries;
            }

            foreach (var element in levels.EnumerateArray())
            {
                try
                {
                    entries.Add(JsonRecords.FromJson<LevelSaveData?>(element.GetRawText()));
                }
                catch (Exception)
                {
                    entries.Add(null);
                }
            }
        }
        catch (Exception)
        {
            // Not one JSON text: no entry can be read.
            entries.Clear();
        }

        return entries;
    }

    /// <summary>Values that no play or command of the game can produce: damage, not progress.</summary>
    private static bool IsSound(LevelSaveData saved) =>
        Enum.IsDefined(saved.status)
        && saved.starsEarned is >= 0 and <= 3
        && saved.bestScore >= 0
        && saved.hintsUsed >= 0
        && float.IsFinite(saved.bestTime) && saved.bestTime >= 0f;

    /// <summary>Keeps the stored text aside before a save writes over it; says where, or why not.</summary>
    private string KeepUnreadProgress()
    {
        try
        {
            return Text.Format("原存档已另存为 {0}", World.Preferences.KeepCopy());
        }
        catch (Exception e)
        {
            unreadProgressKept = false;
            return Text.Format("原存档无法另存, 保存前会再试, 不会被覆盖: {0}", e.Message);
        }
    }

    /// <summary>Clears all progress in memory and saves the cleared state; level 1 stays playable.</summary>
    public void ResetProgress()
    {
        if (levelConfig is null)
        {
            World.Log.Error(Text.Format("无法重置进度: {0}", MISSING_CONFIG));
            return;
        }

        foreach (var level in levelConfig.levels)
        {
            level.hintsUsed = 0;
            level.bestScore = 0;
            level.bestTime = 0f;
            level.starsEarned = 0;
            level.isPerfect = false;
            level.status = level.levelID == 1 ? LevelStatus.Unlocked : LevelStatus.Locked;
        }

        totalStars = 0;
        totalCoins = 0;
        unlockedLevels = 1;
        SaveProgress();
        World.Log.Info("关卡进度已重置");
    }

    /// <summary>Removes both save entries. Memory is left as it is, so the next save writes it back. A failing store is logged, never thrown.</summary>
    public void DeleteSave()
    {
        try
        {
            var store = World.Preferences;
            store.DeleteKey(SAVE_KEY_PROGRESS);
            store.DeleteKey(SAVE_KEY_CURRENCY);
            store.Flush();
            World.Log.Info("存档已删除");
        }
        catch (Exception e)
        {
            World.Log.Error(Text.Format("删除存档失败: {0}", e.Message));
        }
    }

    // Callers have already reported a missing catalogue, so the private steps stay quiet.
    private void UpdateUnlockStatus()
    {
        if (levelConfig is null)
        {
            return;
        }

        foreach (var level in levelConfig.levels)
        {
            if (level.status == LevelStatus.Locked && CanUnlockLevel(level))
            {
                level.status = LevelStatus.Unlocked;
                OnLevelUnlocked.Invoke(level.levelID);
                World.Log.Info(Text.Format("解锁关卡 {0}: {1}", level.levelID, level.levelName));
            }
        }

        unlockedLevels = levelConfig.GetUnlockedLevelCount();
    }

    private bool CanUnlockLevel(LevelData level)
    {
        if (level.requiredLevelID > 0)
        {
            var required = levelConfig!.GetLevel(level.requiredLevelID);
            if (required is null || !required.IsCompleted())
            {
                return false;
            }
        }

        return level.requiredStars <= 0 || totalStars >= level.requiredStars;
    }

    private void UpdateStatistics()
    {
        if (levelConfig is null)
        {
            return;
        }

        totalStars = levelConfig.GetTotalStars();
        totalCoins = levelConfig.GetEarnedCoins();
        unlockedLevels = levelConfig.GetUnlockedLevelCount();
    }
}

/// <summary>The saved progress of every level, in catalogue order.</summary>
public sealed class LevelProgressData
{
    public List<LevelSaveData>? levels;
}

/// <summary>The progress fields of one level plus its id.</summary>
public sealed class LevelSaveData
{
    public int levelID;
    public LevelStatus status;
    public int bestScore;
    public float bestTime;
    public int starsEarned;
    public bool isPerfect;
    public int hintsUsed;
    public DateTime completedTime;
}

public sealed class CurrencyData
{
    public int totalStars;
    public int totalCoins;
}
