/*
 * Checks the example level catalogue from both ends: the text stored with the program against what
 * the generator produces now, and the loaded configuration against the engine code that uses it.
 * The world tests register the catalogue in a headless world, or let AddManager do the setup, then
 * load it by ASSET_NAME. LevelManager.Instance is static and outlives a test, so the constructor
 * clears it first. The write tests work under a temporary folder that Dispose removes.
 */
using Content.Levels;
using Engine;
using Engine.Logging;
using Engine.Persistence;
using PuzzleGame.Examples;
using PuzzleGame.LevelSystem;

namespace Content.Tests.Levels;

public sealed class ExampleCatalogueTests : IDisposable
{
    /// <summary>
    /// Just a name at this point: the write tests create the folder. xUnit builds a new instance
    /// per test case, so the GUID keeps cases apart.
    /// </summary>
    private readonly string dir = Path.Combine(Path.GetTempPath(), "catalogue-" + Guid.NewGuid().ToString("N"));

    public ExampleCatalogueTests()
    {
        // A manager left behind by a failed test must not turn the next one's into a newcomer.
        LevelManager.Instance?.Object.Destroy();
    }

    public void Dispose()
    {
        // Tests that write nothing leave no folder, and Directory.Delete throws on a missing one.
        if (Directory.Exists(dir))
        {
            Directory.Delete(dir, true);
        }
    }

    [Fact]
    public void StoredFileIsTheGeneratorsDefaultOutput()
    {
        // If this fails, the generator changed: regenerate with --write-example-catalogue.
        Assert.Equal(ExampleCatalogue.GenerateText(), ExampleCatalogue.StoredText());
    }

    [Fact]
    public void StoredCatalogueReadsAsTheGeneratedOne()
    {
        var stored = ExampleCatalogue.Load();

        Assert.Equal(20, stored.levels.Count);
        Assert.Equal("ExampleLevelConfig", stored.name);
        Assert.Equal(40, stored.totalStarsNeeded);
        var six = stored.GetLevel(6)!;
        Assert.Equal(
            ("进阶拼图", LevelDifficulty.Normal, 300f, 3, 1000, 20, "NormalLevel", 5, 10),
            (six.levelName, six.difficulty, six.timeLimit, six.maxHints, six.targetScore, six.coinReward, six.sceneName, six.requiredLevelID, six.requiredStars));
        Assert.Equal(LevelStatus.Unlocked, stored.levels[0].status);
        // Comparing both as JSON also covers the levels and fields not asserted above.
        Assert.Equal(JsonRecords.ToJson(stored), JsonRecords.ToJson(ExampleCatalogue.FromText(ExampleCatalogue.GenerateText())));
    }

    [Fact]
    public void EachWorldLoadsItsOwnCopyOnce()
    {
        using var a = World.CreateHeadless();
        using var b = World.CreateHeadless();
        ExampleCatalogue.Register(a);
        ExampleCatalogue.Register(b);

        var first = a.Assets.Load<LevelConfig>(ExampleCatalogue.ASSET_NAME);

        Assert.NotNull(first);
        Assert.Same(first, a.Assets.Load<LevelConfig>(ExampleCatalogue.ASSET_NAME));
        // The manager works on the very object that Load returns, so a copy shared between worlds
        // would let one world's changes show in the other.
        Assert.NotSame(first, b.Assets.Load<LevelConfig>(ExampleCatalogue.ASSET_NAME));
    }

    [Fact]
    public void ValidatorPassesTheStoredCatalogue()
    {
        using var world = World.CreateHeadless();
        ExampleCatalogue.Register(world);
        var generator = new SceneObject(world, "Generator").AddComponent<ExampleLevelConfigGenerator>();

        generator.ValidateLevelConfig();

        // Compares the whole message list, so an extra warning fails the test as well.
        Assert.Equal(new[] { "关卡配置验证通过！" }, world.Memory!.Messages);
    }

    [Fact]
    public void ManagerRunsOnTheStoredCatalogueAndSavesIntoIt()
    {
        using var world = World.CreateHeadless();
        world.Scenes.Register("EasyLevel", static _ => { });
        var manager = ExampleCatalogue.AddManager(new SceneObject(world, "LevelManager"));
        // One step has to run before the checks, which expect the manager's start-up message and
        // its configuration.
        world.Step(0.1f);

        Assert.Same(world.Assets.Load<LevelConfig>(ExampleCatalogue.ASSET_NAME), manager.Config);
        Assert.Contains("关卡管理器初始化完成，共 20 个关卡", world.Memory!.Messages);
        Assert.True(manager.StartLevel(1));
        manager.CompleteLevel(500, 10f, 0);
        // Level 1 is stored as unlocked; finishing it brings 3 stars and 10 coins and leaves 2
        // levels unlocked.
        Assert.Equal((3, 10, 2), (manager.TotalStars, manager.TotalCoins, manager.UnlockedLevels));
        Assert.Equal("EasyLevel", world.Scenes.ActiveSceneName);
        Assert.Empty(world.Memory.Of(LogLevel.Error));
    }

    [Fact]
    public void WriteProducesTheStoredFileAndReplacesAnOldOne()
    {
        var path = Path.Combine(dir, "sub", "ExampleLevelConfig.json");
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, "old");

        ExampleCatalogue.Write(path);

        Assert.Equal(ExampleCatalogue.StoredText(), File.ReadAllText(path));
        Assert.False(File.Exists(path + ".tmp"));
        // ReadAllText drops a byte order mark while decoding, so the text comparison above cannot
        // notice one; the raw first byte can.
        var bytes = File.ReadAllBytes(path);
        Assert.NotEqual(0xEF, bytes[0]); // no byte order mark
        Assert.Contains("\"levelName\": \"新手教程\"", File.ReadAllText(path), StringComparison.Ordinal);
    }

    [Fact]
    public void WriteMakesMissingFolders()
    {
        var path = Path.Combine(dir, "a", "b", "catalogue.json");

        ExampleCatalogue.Write(path);

        Assert.Equal(20, ExampleCatalogue.FromText(File.ReadAllText(path)).levels.Count);
    }

    [Theory]
    [InlineData("{\"levels\":null,\"totalStarsNeeded\":3}", 0)]
    [InlineData("{\"levels\":[null,{\"levelID\":4},null]}", 1)]
    [InlineData("{}", 0)]
    public void ReadingToleratesMissingListsAndEmptyEntries(string text, int count)
    {
        // A null or absent list must read as an empty one, and null entries are dropped: three
        // entries with two nulls leave 1. The unlock flag is in none of the texts, so true is its
        // default.
        var config = ExampleCatalogue.FromText(text);

        Assert.Equal(count, config.levels.Count);
        Assert.True(config.enableProgressiveUnlock);
    }

    [Theory]
    [InlineData("null")]
    [InlineData("[")]
    [InlineData("{\"levels\":5}")]
    public void UnreadableCatalogueTextThrowsAJsonError(string text)
    {
        // The text "null" is valid JSON but holds no catalogue, and must fail like broken text.
        // ThrowsAny also accepts types derived from JsonException.
        Assert.ThrowsAny<System.Text.Json.JsonException>(() => ExampleCatalogue.FromText(text));
    }
}
