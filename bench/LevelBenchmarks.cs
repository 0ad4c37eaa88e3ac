using BenchmarkDotNet.Attributes;
using Engine;
using Engine.Designer;
using Engine.Persistence;
using PuzzleGame.Examples;
using PuzzleGame.LevelSystem;

namespace Bench;

/// <summary>
/// Saving and loading the progress of a 1,000-level catalogue through the in-memory store. The
/// JSON of the progress record alone runs beside them as the baseline, so the manager's own share
/// (copying records, look-ups, recounting) reads off as the difference.
/// </summary>
[MemoryDiagnoser]
public class LevelBenchmarks
{
    public const int LEVELS = 1_000;

    private World world = null!;
    private LevelManager manager = null!;
    private LevelProgressData record = null!;
    private string recordText = null!;

    [GlobalSetup]
    public void Setup()
    {
        world = new World(new MemoryPreferencesStore());
        var generator = new SceneObject(world, "Generator").AddComponent<ExampleLevelConfigGenerator>(g =>
        {
            DesignerInfo.SetAuthored(g, "generateOnStart", false);
            DesignerInfo.SetAuthored(g, "totalLevels", LEVELS);
        });
        var config = generator.BuildExampleConfig()!;

        // Played through: every level has a result, a third of them perfect.
        var when = new DateTime(2026, 1, 1, 12, 0, 0, DateTimeKind.Local);
        foreach (var level in config.levels)
        {
            level.status = LevelStatus.Unlocked;
            level.UpdateLevelData(level.targetScore + (level.levelID % 3 == 0 ? 0 : -1), 37.25f + level.levelID, level.levelID % 4, when.AddMinutes(level.levelID));
        }

        manager = new SceneObject(world, "LevelManager").AddComponent<LevelManager>(m =>
        {
            DesignerInfo.SetAuthored(m, "levelConfig", config);
            DesignerInfo.SetAuthored(m, "autoSave", false);
        });
        world.Step(0.01f);
        manager.SaveProgress();
        recordText = world.Preferences.GetString(LevelManager.SAVE_KEY_PROGRESS);
        record = JsonRecords.FromJson<LevelProgressData>(recordText);
    }

    [GlobalCleanup]
    public void Cleanup() => world.Dispose();

    [Benchmark(Baseline = true)]
    public string RecordToJson() => JsonRecords.ToJson(record);

    [Benchmark]
    public LevelProgressData RecordFromJson() => JsonRecords.FromJson<LevelProgressData>(recordText);

    [Benchmark]
    public void SaveProgress() => manager.SaveProgress();

    [Benchmark]
    public void LoadProgress() => manager.LoadProgress();
}
