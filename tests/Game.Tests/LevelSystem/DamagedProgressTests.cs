/*
 * Writes a progress save, damages it, loads it through a level manager and checks what survives in
 * memory, on disk and in the error log. The file-based tests run one world on the store file,
 * dispose it, then open a second world on the same path, so the second one sees just what reached
 * the disk. The tests on in-memory stores hand the manager a text directly and count the copies
 * the store was asked to keep. Chinese fragments in the assertions are pieces of the manager's log
 * messages and must match them exactly.
 */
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
    /// <summary>
    /// Id of the level whose entry is damaged. The member texts in Damage are written for this
    /// level's values (id 4, time 4), so changing this number means changing them too.
    /// </summary>
    private const int DAMAGED = 4;

    /// <summary>
    /// A fresh Guid for each test instance keeps cases from seeing each other's save or kept
    /// copies, which the Assert.Single calls on directory listings depend on.
    /// </summary>
    private readonly string dir = Path.Combine(Path.GetTempPath(), "damaged-" + Guid.NewGuid().ToString("N"));

    private string FilePath => Path.Combine(dir, "preferences.json");

    public void Dispose()
    {
        // Tests that use an in-memory store leave this folder uncreated, and deleting a missing
        // folder would throw.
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
        { "flipped bit in a member name", "\"status\":2", "\"statur\":2" },
        { "flipped bit in the level id", "\"levelID\":4", "\"levelID\":5" },
        { "stars out of range", "\"starsEarned\":0", "\"starsEarned\":9" },
        { "negative score", "\"bestScore\":400", "\"bestScore\":-400" },
        { "negative time", "\"bestTime\":4", "\"bestTime\":-4" },
        { "negative hint count", "\"hintsUsed\":0", "\"hintsUsed\":-1" },
        { "duplicated key", "\"bestScore\":400", "\"bestScore\":400,\"bestScore\":1" },
        { "entry replaced by null", null!, "null" },
    };

    /// <summary>
    /// One level more than PlaySeven completes, so level 8 is left for a new completion after the
    /// damaged save has loaded.
    /// </summary>
    private static LevelConfig Catalogue() => Chain(8);

    /// <summary>Levels 1 to 7 completed: 400 points in as many seconds as the level's id, no hints.</summary>
    private static void PlaySeven(LevelManager m)
    {
        // Ascending order matters, because each level has to be startable once the one before it
        // is done. The scores, times and hint counts reappear as literal JSON in Damage, for
        // example "bestTime":4 for level 4.
        for (int id = 1; id <= 7; id++)
        {
            Assert.True(m.StartLevel(id));
            m.CompleteLevel(400, id, 0);
        }
    }

    /// <summary>
    /// Leaves an undamaged save at FilePath and returns the whole store file. The world is disposed
    /// before the file is read, so the text includes anything written up to then.
    /// </summary>
    private string SavedText()
    {
        using (var world = NewWorld(new FilePreferencesStore(FilePath)))
        {
            var m = StartedManager(world, Catalogue());
            PlaySeven(m);
        }

        return File.ReadAllText(FilePath);
    }

    /// <summary>
    /// Returns the progress text, not the whole store file, with level 4's entry altered. A null
    /// member replaces the entire entry, which is how "entry replaced by null" is made.
    /// </summary>
    private static string DamageLevel(string storeText, string? member, string replacement)
    {
        var progress = JsonRecords.FromJson<LevelProgressData>(ReadProgress(storeText));
        // Entries are stored in id order from index 0, so level 4 is at index 3.
        string entry = JsonRecords.ToJson(progress.levels![DAMAGED - 1]);
        string damaged = member is null ? replacement : entry.Replace(member, replacement, StringComparison.Ordinal);
        // Guards the test data: if the member text no longer occurs in the entry, nothing would be
        // damaged and the case would prove nothing. The entry is shown on failure.
        Assert.True(entry != damaged, entry);
        // Works because an entry serialized alone reads exactly as it does inside the whole
        // record, so it can be found and swapped as text.
        return JsonRecords.ToJson(progress).Replace(entry, damaged, StringComparison.Ordinal);
    }

    /// <summary>
    /// The store file is a JSON object whose values are strings, and the progress is itself JSON
    /// inside one such string. GetString removes the outer escaping.
    /// </summary>
    private static string ReadProgress(string storeText) =>
        System.Text.Json.JsonDocument.Parse(storeText).RootElement.GetProperty(LevelManager.SAVE_KEY_PROGRESS).GetString()!;

    private static int Completed(LevelManager m) => m.GetCompletedLevels().Count;

    /// <summary>
    /// Take the flipped level id: the entries then read 1, 2, 3, 5, 5, 6, 7. The 5 at its own place
    /// is kept and the stray one refused, so level 4 is missing and six levels stay completed, as
    /// in the other cases.
    /// </summary>
    [Theory]
    [MemberData(nameof(Damage))]
    public void TheIntactLevelsLoadTheTextIsKeptAsideAndLaterSavesKeepThem(string kind, string? member, string replacement)
    {
        SavedText();
        var written = new FilePreferencesStore(FilePath);
        string damaged = DamageLevel(File.ReadAllText(FilePath), member, replacement);
        written.SetString(LevelManager.SAVE_KEY_PROGRESS, damaged);
        written.Flush();
        // Taken after the damage is written and before any manager loads it, so the kept copy can
        // be compared byte for byte with the whole store file.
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
            // Level 4 lost its completion but can be played again, since level 3 before it is
            // still completed.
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
        // The copy is a complete store file, so it can be opened as a store and its progress text
        // read back.
        Assert.Equal(damaged, new FilePreferencesStore(kept).GetString(LevelManager.SAVE_KEY_PROGRESS));
        // Still one copy: neither the save after level 8 nor the clean reload made another.
        Assert.Single(Directory.GetFiles(dir, "preferences.json.corrupt-*"));
    }

    /// <summary>Store files that cannot be read at all, as bytes in Latin-1 (null for the kinds made otherwise).</summary>
    public static TheoryData<string, string?> Unreadable => new()
    {
        { "bad UTF-8 in a key", "{\"Level\xffProgress\":\"{\\\"levels\\\":[]}\"}" },
        { "bad UTF-8 in a value", "{\"LevelProgress\":\"{\\\"levels\\\":[\xff]}\"}" },
        { "escaped lone surrogate", "{\"LevelProgress\":\"\\udbff\"}" },
        { "duplicate key", "{\"LevelProgress\":\"{\\\"levels\\\":[]}\",\"LevelProgress\":\"{}\"}" },
        { "named pipe", null },
        { "link to an endless device", null },
        { "folder", null },
    };

    [Theory]
    [MemberData(nameof(Unreadable))]
    public void AStoreFileThatCannotBeReadIsKeptAsideAndTheFirstCompletedLevelSaves(string kind, string? latin1)
    {
        // Pipes, /dev/zero and the libc call below are tied to Linux. Elsewhere the case returns
        // here and counts as passed.
        if (!OperatingSystem.IsLinux())
        {
            return;
        }

        // The damage is put in place before any store has run, so the folder has to be made here.
        Directory.CreateDirectory(dir);
        // Latin-1 maps each character up to 255 to the byte of the same value, so \xff becomes the
        // single byte FF, which cannot occur in valid UTF-8.
        byte[]? bytes = latin1 is null ? null : System.Text.Encoding.Latin1.GetBytes(latin1);
        switch (kind)
        {
            case "named pipe":
                // C# has no octal literals, hence the conversion: octal 600 is 384, read and write
                // for the owner. Opening a pipe that has no writer blocks, so a store that simply
                // read it would hang the test.
                Assert.Equal(0, Mkfifo(FilePath, Convert.ToUInt32("600", 8)));
                break;
            case "link to an endless device":
                // Reading this target never reaches an end, so the load has to give up without
                // reading to the end of the file.
                File.CreateSymbolicLink(FilePath, "/dev/zero");
                break;
            case "folder":
                Directory.CreateDirectory(FilePath);
                File.WriteAllText(Path.Combine(FilePath, "inside.txt"), "mine");
                break;
            default:
                File.WriteAllBytes(FilePath, bytes!);
                break;
        }

        using (var world = NewWorld(new FilePreferencesStore(FilePath)))
        {
            var m = StartedManager(world, Catalogue());
            Assert.Contains("无法读取", Assert.Single(world.Memory!.Of(LogLevel.Error)), StringComparison.Ordinal);
            Assert.True(m.StartLevel(1));
            m.CompleteLevel(999, 1f, 0);
            // The count is still one after the completion, so the save itself logged no error.
            Assert.Single(world.Memory.Of(LogLevel.Error));
        }

        using var again = NewWorld(new FilePreferencesStore(FilePath));
        Assert.Equal(1, Completed(StartedManager(again, Catalogue())));
        Assert.Empty(again.Memory!.Of(LogLevel.Error));

        // What was there is still there, as it was, beside the new save.
        string kept = Assert.Single(Directory.GetFileSystemEntries(dir, "preferences.json.corrupt-*"));
        switch (kind)
        {
            case "named pipe":
                // The command exits with 0 when the path is a named pipe. Opening it to check
                // could block.
                using (var test = System.Diagnostics.Process.Start("test", ["-p", kept]))
                {
                    test.WaitForExit();
                    Assert.True(test.ExitCode == 0, kept + " is no longer a pipe");
                }

                break;
            case "link to an endless device":
                // LinkTarget reads the link itself and does not follow it to the endless device.
                Assert.Equal("/dev/zero", new FileInfo(kept).LinkTarget);
                break;
            case "folder":
                Assert.Equal("mine", File.ReadAllText(Path.Combine(kept, "inside.txt")));
                break;
            default:
                Assert.Equal(bytes, File.ReadAllBytes(kept));
                break;
        }
    }

    /// <summary>
    /// Bound at its first call, so systems that return early never look for libc. The path is
    /// passed as UTF-8, and a result of 0 means success.
    /// </summary>
    [System.Runtime.InteropServices.DllImport("libc", EntryPoint = "mkfifo", SetLastError = true)]
    private static extern int Mkfifo([System.Runtime.InteropServices.MarshalAs(System.Runtime.InteropServices.UnmanagedType.LPUTF8Str)] string path, uint mode);

    /// <summary>A whole entry as a save writes it: completed with <paramref name="score"/> points, plus <paramref name="extra"/> members.</summary>
    private static string Entry(int id, int score, string extra = "") => Text.Format(
        "{{\"levelID\":{0},\"status\":2,\"bestScore\":{1},\"bestTime\":9,\"starsEarned\":1,\"isPerfect\":false,\"hintsUsed\":0,\"completedTime\":\"2026-01-02T03:04:05\"{2}}}",
        id, score, extra);

    /// <summary>Entries that still read but may be damage: (case, entries, refused, level 2's best score after loading).</summary>
    public static TheoryData<string, string[], bool, int> Readings => new()
    {
        { "a member the record does not have, beside all of its own", [Entry(1, 100), Entry(2, 70, ",\"medal\":1")], false, 70 },
        { "one id twice, one of them at its level's place", [Entry(1, 100), Entry(2, 70), Entry(2, 5)], true, 70 },
        { "one id twice, neither at its level's place", [Entry(2, 5), Entry(1, 100), Entry(3, 8), Entry(2, 6)], true, 0 },
    };

    /// <summary>
    /// An entry's own place is index id - 1. With ids 1, 2, 2 the second entry is in place, so its
    /// 70 wins over the later 5. With ids 2, 1, 3, 2 neither entry for level 2 is at index 1, so
    /// both are dropped and its best score stays 0. An unknown member alone is no reason to refuse.
    /// </summary>
    [Theory]
    [MemberData(nameof(Readings))]
    public void EntriesThatStillReadAreRefusedOnlyWhenASaveCannotHaveWrittenThem(string kind, string[] entries, bool refused, int secondBest)
    {
        var store = new MemoryPreferencesStore();
        string text = "{\"levels\":[" + string.Join(",", entries) + "]}";
        store.SetString(LevelManager.SAVE_KEY_PROGRESS, text);
        using var world = NewWorld(store);
        var m = StartedManager(world, Chain(3));

        Assert.True(refused == world.Memory!.Of(LogLevel.Error).Any(), kind);
        Assert.Equal(refused ? 1 : 0, store.Copies.Count);
        Assert.Equal(secondBest, m.Config!.GetLevel(2)!.bestScore);
        Assert.Equal(100, m.Config.GetLevel(1)!.bestScore);
    }

    /// <summary>
    /// Level 1's entry is intact and level 2's status is a string, so loading wants a copy, which
    /// the store refuses to make. Level 1 still loads as Perfect.
    /// </summary>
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
        // The completion tried to save, but the damaged text is still the sole record of what was
        // lost, so the save fails with an error and leaves it untouched.
        Assert.Equal(damaged, store.GetString(LevelManager.SAVE_KEY_PROGRESS));
        Assert.Contains(world.Memory.Of(LogLevel.Error), e => e.StartsWith("保存进度失败: ", StringComparison.Ordinal));

        // Once a copy can be made, the next save makes it first and then writes.
        store.CopyFails = false;
        m.SaveProgress();
        Assert.Equal(damaged, Assert.Single(store.Copies)[LevelManager.SAVE_KEY_PROGRESS]);
        Assert.NotEqual(damaged, store.GetString(LevelManager.SAVE_KEY_PROGRESS));
        // A second save finds the damaged text already kept and makes no further copy.
        m.SaveProgress();
        Assert.Single(store.Copies);
    }

    /// <summary>
    /// Passes calls on to an in-memory store, except that KeepCopy throws while CopyFails is set.
    /// It starts set because loading already asks for a copy.
    /// </summary>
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
