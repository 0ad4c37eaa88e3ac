using Engine;
using Engine.Logging;
using Engine.Persistence;
using PuzzleGame.LevelSystem;
using static Game.Tests.LevelSystem.LevelFixtures;

namespace Game.Tests.LevelSystem;

/// <summary>
/// Damaged saves on disk. Seven completed levels and one damaged entry: the six intact ones load,
/// the stored text is kept beside the save before anything writes over it, and later saves never
/// lose the six. A store file that cannot be read at all is kept aside and play saves afresh.
/// </summary>
public sealed class DamagedProgressTests : LevelTestBase, IDisposable
{
    private const int DAMAGED = 4;

    private readonly string dir = Path.Combine(Path.GetTempPath(), "damaged-" + Guid.NewGuid().ToString("N"));

    private string FilePath => Path.Combine(dir, "preferences.json");

    public void Dispose()
    {
        if (Directory.Exists(dir))
        {
            Directory.Delete(dir, true);
        }
    }

    /// <summary>How the entry of level 4 is damaged: the member it touches and what it becomes.</summary>
    public static TheoryData<string, string, string> Damage => new()
    {
        { "wrong type", "\"bestScore\":400", "\"bestScore\":\"400\"" },
        { "number out of range", "\"bestScore\":400", "\"bestScore\":4000000000" },
        { "not-a-number time", "\"bestTime\":4", "\"bestTime\":\"NaN\"" },
        { "flipped bit in the status", "\"status\":2", "\"status\":6" },
        { "stars out of range", "\"starsEarned\":0", "\"starsEarned\":9" },
        { "duplicated key", "\"bestScore\":400", "\"bestScore\":400,\"bestScore\":1" },
        { "entry replaced by null", null!, "null" },
    };

    private static LevelConfig Catalogue() => Chain(8);

    /// <summary>Levels 1 to 7 completed: 400 points in as many seconds as the level's id, no hints.</summary>
    private static void PlaySeven(LevelManager m)
    {
        for (int id = 1; id <= 7; id++)
        {
            Assert.True(m.StartLevel(id));
            m.CompleteLevel(400, id, 0);
        }
    }

    private string SavedText()
    {
        using (var world = NewWorld(new FilePreferencesStore(FilePath)))
        {
            var m = StartedManager(world, Catalogue());
            PlaySeven(m);
        }

        return File.ReadAllText(FilePath);
    }

    private static string DamageLevel(string storeText, string? member, string replacement)
    {
        var progress = JsonRecords.FromJson<LevelProgressData>(ReadProgress(storeText));
        string entry = JsonRecords.ToJson(progress.levels![DAMAGED - 1]);
        string damaged = member is null ? replacement : entry.Replace(member, replacement, StringComparison.Ordinal);
        Assert.True(entry != damaged, entry);
        return JsonRecords.ToJson(progress).Replace(entry, damaged, StringComparison.Ordinal);
    }

    private static string ReadProgress(string storeText) =>
        System.Text.Json.JsonDocument.Parse(storeText).RootElement.GetProperty(LevelManager.SAVE_KEY_PROGRESS).GetString()!;

    private static int Completed(LevelManager m) => m.GetCompletedLevels().Count;

    [Theory]
    [MemberData(nameof(Damage))]
    public void TheIntactLevelsLoadTheTextIsKeptAsideAndLaterSavesKeepThem(string kind, string? member, string replacement)
    {
        SavedText();
        var written = new FilePreferencesStore(FilePath);
        string damaged = DamageLevel(File.ReadAllText(FilePath), member, replacement);
        written.SetString(LevelManager.SAVE_KEY_PROGRESS, damaged);
        written.Flush();
        byte[] original = File.ReadAllBytes(FilePath);

        string kept;
        using (var world = NewWorld(new FilePreferencesStore(FilePath)))
        {
            var m = StartedManager(world, Catalogue());

            var error = Assert.Single(world.Memory!.Of(LogLevel.Error));
            Assert.StartsWith("加载进度失败: ", error, StringComparison.Ordinal);
            kept = Assert.Single(Directory.GetFiles(dir, "preferences.json.corrupt-*"));
            Assert.Contains(kept, error, StringComparison.Ordinal);
            Assert.Equal(original, File.ReadAllBytes(kept));
            Assert.Equal(6, Completed(m));
            Assert.Equal(LevelStatus.Unlocked, m.Config!.GetLevel(DAMAGED)!.status);
            Assert.Equal(m.Config.GetTotalStars(), m.TotalStars); // the totals count what loaded

            // The first completion afterwards saves; it must not cost the six.
            Assert.True(m.StartLevel(8), kind);
            m.CompleteLevel(999, 1f, 0);
        }

        using var again = NewWorld(new FilePreferencesStore(FilePath));
        var reloaded = StartedManager(again, Catalogue());
        Assert.Empty(again.Memory!.Of(LogLevel.Error));
        Assert.Equal(7, Completed(reloaded)); // six intact and level 8
        Assert.Equal(damaged, new FilePreferencesStore(kept).GetString(LevelManager.SAVE_KEY_PROGRESS));
        Assert.Single(Directory.GetFiles(dir, "preferences.json.corrupt-*"));
    }

    [Theory]
    [InlineData("bad UTF-8 in a value")]
    [InlineData("escaped lone surrogate")]
    [InlineData("named pipe")]
    [InlineData("folder")]
    public void AStoreFileThatCannotBeReadIsKeptAsideAndTheFirstCompletedLevelSaves(string kind)
    {
        if (!OperatingSystem.IsLinux())
        {
            return;
        }

        Directory.CreateDirectory(dir);
        byte[] bytes = System.Text.Encoding.Latin1.GetBytes(kind == "bad UTF-8 in a value"
            ? "{\"LevelProgress\":\"{\\\"levels\\\":[\xff]}\"}"
            : "{\"LevelProgress\":\"\\udbff\"}");
        switch (kind)
        {
            case "named pipe":
                Assert.Equal(0, Mkfifo(FilePath, Convert.ToUInt32("600", 8)));
                break;
            case "folder":
                Directory.CreateDirectory(FilePath);
                break;
            default:
                File.WriteAllBytes(FilePath, bytes);
                break;
        }

        using (var world = NewWorld(new FilePreferencesStore(FilePath)))
        {
            var m = StartedManager(world, Catalogue());
            Assert.Single(world.Memory!.Of(LogLevel.Error));
            Assert.True(m.StartLevel(1));
            m.CompleteLevel(999, 1f, 0);
            Assert.Single(world.Memory.Of(LogLevel.Error));
        }

        string kept = Assert.Single(Directory.GetFileSystemEntries(dir, "preferences.json.corrupt-*"));
        if (kind is "named pipe" or "folder")
        {
            Assert.Equal(kind == "folder", Directory.Exists(kept));
        }
        else
        {
            Assert.Equal(bytes, File.ReadAllBytes(kept));
        }

        using var again = NewWorld(new FilePreferencesStore(FilePath));
        Assert.Equal(1, Completed(StartedManager(again, Catalogue())));
        Assert.Empty(again.Memory!.Of(LogLevel.Error));
    }

    [System.Runtime.InteropServices.DllImport("libc", EntryPoint = "mkfifo", SetLastError = true)]
    private static extern int Mkfifo([System.Runtime.InteropServices.MarshalAs(System.Runtime.InteropServices.UnmanagedType.LPUTF8Str)] string path, uint mode);

    [Fact]
    public void WhileTheTextCannotBeKeptAsideNoSaveWritesOverIt()
    {
        var store = new CopyFailingStore();
        store.SetString(LevelManager.SAVE_KEY_PROGRESS, "{\"levels\":[{\"levelID\":1,\"status\":3,\"starsEarned\":3},{\"levelID\":2,\"status\":\"x\"}]}");
        string damaged = store.GetString(LevelManager.SAVE_KEY_PROGRESS);
        using var world = NewWorld(store);
        var m = StartedManager(world, Chain(3));
        Assert.Contains("原存档无法另存", Assert.Single(world.Memory!.Of(LogLevel.Error)), StringComparison.Ordinal);
        Assert.Equal(LevelStatus.Perfect, m.Config!.levels[0].status);

        m.StartLevel(1);
        m.CompleteLevel(100, 5f, 0);
        Assert.Equal(damaged, store.GetString(LevelManager.SAVE_KEY_PROGRESS));
        Assert.Contains(world.Memory.Of(LogLevel.Error), e => e.StartsWith("保存进度失败: ", StringComparison.Ordinal));

        // Once a copy can be made, the next save makes it first and then writes.
        store.CopyFails = false;
        m.SaveProgress();
        Assert.Equal(damaged, Assert.Single(store.Copies)[LevelManager.SAVE_KEY_PROGRESS]);
        Assert.NotEqual(damaged, store.GetString(LevelManager.SAVE_KEY_PROGRESS));
        m.SaveProgress();
        Assert.Single(store.Copies);
    }

    private sealed class CopyFailingStore : PreferencesStore
    {
        private readonly MemoryPreferencesStore inner = new();

        public bool CopyFails { get; set; } = true;

        public List<IReadOnlyDictionary<string, string>> Copies => inner.Copies;

        public override bool HasKey(string key) => inner.HasKey(key);

        public override string GetString(string key, string defaultValue = "") => inner.GetString(key, defaultValue);

        public override void SetString(string key, string value) => inner.SetString(key, value);

        public override void DeleteKey(string key) => inner.DeleteKey(key);

        public override void DeleteAll() => inner.DeleteAll();

        public override void Flush() => inner.Flush();

        public override string KeepCopy() => CopyFails ? throw new IOException("disk full") : inner.KeepCopy();
    }
}
