using System.Reflection;
using Engine;
using Engine.Designer;
using Engine.Persistence;
using PuzzleGame.Examples;
using PuzzleGame.LevelSystem;

namespace Game.Tests.LevelSystem;

/// <summary>Small catalogues, managers and probes shared by the level tests.</summary>
internal static class LevelFixtures
{
    private static readonly string[] levelScenes = ["EasyLevel", "NormalLevel", "HardLevel", "ExpertLevel"];

    /// <summary>A headless world that knows the example catalogue's four (empty) level scenes.</summary>
    public static World NewWorld(PreferencesStore? preferences = null)
    {
        var world = World.CreateHeadless(preferences: preferences);
        foreach (var scene in levelScenes)
        {
            world.Scenes.Register(scene, static _ => { });
        }

        return world;
    }

    public static LevelData Level(int id, int requiredLevelID = -1, int requiredStars = 0, int coinReward = 10, string sceneName = "") => new()
    {
        levelID = id,
        levelName = "关卡" + id,
        requiredLevelID = requiredLevelID,
        requiredStars = requiredStars,
        coinReward = coinReward,
        sceneName = sceneName,
    };

    /// <summary>Levels 1..count, each needing the one before it; level i rewards 10 * i coins.</summary>
    public static LevelConfig Chain(int count)
    {
        var config = new LevelConfig { name = "Chain" };
        for (int id = 1; id <= count; id++)
        {
            config.levels.Add(Level(id, id == 1 ? -1 : id - 1, coinReward: 10 * id));
        }

        return config;
    }

    public static LevelConfig Of(params LevelData[] levels)
    {
        var config = new LevelConfig { name = "Test" };
        config.levels.AddRange(levels);
        return config;
    }

    /// <summary>The example generator's catalogue for the given settings.</summary>
    public static LevelConfig Generated(int totalLevels = 20, int levelsPerDifficulty = 5)
    {
        using var world = World.CreateHeadless();
        var generator = new SceneObject(world, "Generator").AddComponent<ExampleLevelConfigGenerator>(g =>
        {
            DesignerInfo.SetAuthored(g, "generateOnStart", false);
            DesignerInfo.SetAuthored(g, "totalLevels", totalLevels);
            DesignerInfo.SetAuthored(g, "levelsPerDifficulty", levelsPerDifficulty);
        });
        return generator.BuildExampleConfig()!;
    }

    /// <summary>Adds a manager as a scene would: fields set before it is created.</summary>
    public static LevelManager AddManager(World world, LevelConfig? config, Action<LevelManager>? configure = null, string name = "LevelManager")
    {
        return new SceneObject(world, name).AddComponent<LevelManager>(m =>
        {
            DesignerInfo.SetAuthored(m, "levelConfig", config);
            configure?.Invoke(m);
        });
    }

    /// <summary>A manager that has run its start-up (load and unlock pass).</summary>
    public static LevelManager StartedManager(World world, LevelConfig? config, Action<LevelManager>? configure = null)
    {
        var manager = AddManager(world, config, configure);
        world.Step(0.01f);
        return manager;
    }

    public static void Set(Component component, string field, object? value) => DesignerInfo.Edit(component, field, value);

    public static T Get<T>(object target, string field) =>
        (T)target.GetType().GetField(field, BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public)!.GetValue(target)!;

    public static MemoryPreferencesStore Store(World world) => (MemoryPreferencesStore)world.Preferences;

    public static int CountLog(World world, string text) => world.Memory!.Count(text);

    /// <summary>The progress fields of a record, for whole-record comparisons.</summary>
    public static (LevelStatus, int, float, int, bool, int, DateTime) Progress(LevelData l) =>
        (l.status, l.bestScore, l.bestTime, l.starsEarned, l.isPerfect, l.hintsUsed, l.completedTime);
}

/// <summary>
/// Base of the level tests. The manager's instance is class-wide: if a failed test left one behind,
/// it goes here so that the failure does not spread to the tests after it.
/// </summary>
public abstract class LevelTestBase
{
    protected LevelTestBase()
    {
        LevelManager.Instance?.Object.Destroy();
    }
}

/// <summary>Records the manager's six events in the order they are raised.</summary>
internal sealed class EventProbe
{
    public EventProbe(LevelManager manager)
    {
        manager.OnLevelStarted.AddListener(v => Seen.Add("started " + v));
        manager.OnLevelUnlocked.AddListener(v => Seen.Add("unlocked " + v));
        manager.OnLevelCompleted.AddListener(v => Seen.Add("completed " + v));
        manager.OnStarsEarned.AddListener(v => Seen.Add("stars " + v));
        manager.OnCoinsEarned.AddListener(v => Seen.Add("coins " + v));
        manager.OnLevelFailed.AddListener(v => Seen.Add("failed " + v));
    }

    public List<string> Seen { get; } = new();
}
