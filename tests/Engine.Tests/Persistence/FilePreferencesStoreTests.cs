using System.Text;
using Engine.Logging;
using Engine.Persistence;

namespace Engine.Tests.Persistence;

public sealed class FilePreferencesStoreTests : IDisposable
{
    private readonly string dir = Path.Combine(Path.GetTempPath(), "prefs-" + Guid.NewGuid().ToString("N"));

    private string FilePath => Path.Combine(dir, "data", "prefs.json");

    public void Dispose()
    {
        if (Directory.Exists(dir))
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    private FilePreferencesStore Open(Log? log = null) =>
        new(FilePath, log, () => new DateTime(2026, 3, 4, 5, 6, 7));

    [Fact]
    public void WrittenValuesReadBackAfterARestart()
    {
        var store = Open();
        store.SetString("LevelProgress", "{\"levels\":[]}");
        store.SetString("名字", "拼图");
        store.SetInt("coins", 50);
        store.SetFloat("volume", 0.75f);
        store.SetString("gone", "x");
        store.DeleteKey("gone");
        store.Flush();

        var again = Open();
        Assert.Equal("{\"levels\":[]}", again.GetString("LevelProgress"));
        Assert.Equal("拼图", again.GetString("名字"));
        Assert.Equal(50, again.GetInt("coins"));
        Assert.Equal(0.75f, again.GetFloat("volume"));
        Assert.False(again.HasKey("gone"));
        Assert.Equal("fallback", again.GetString("gone", "fallback"));
        Assert.False(File.Exists(FilePath + ".tmp"));
    }

    [Fact]
    public void ACrashBetweenWriteAndRenameLeavesTheOldContentReadable()
    {
        var store = Open();
        store.SetString("Currency", "old");
        store.Flush();

        store.SetString("Currency", "new");
        store.WriteHook = temp =>
        {
            Assert.Contains("new", File.ReadAllText(temp), StringComparison.Ordinal); // fully written, flushed
            throw new IOException("power cut");
        };
        Assert.Throws<IOException>(store.Flush);

        var after = Open();
        Assert.Equal("old", after.GetString("Currency"));
        Assert.Null(after.QuarantinedPath);
    }

    [Fact]
    public void ATemporaryFileLeftByACrashIsIgnoredAndReplaced()
    {
        var store = Open();
        store.SetString("k", "kept");
        store.Flush();
        File.WriteAllText(FilePath + ".tmp", "{\"k\":\"half");
        if (!OperatingSystem.IsWindows())
        {
            File.SetUnixFileMode(FilePath + ".tmp", (UnixFileMode)Convert.ToInt32("666", 8));
        }

        var reopened = Open();
        Assert.Equal("kept", reopened.GetString("k"));
        reopened.SetString("k", "next");
        reopened.Flush();
        Assert.Equal("next", Open().GetString("k"));
        Assert.False(File.Exists(FilePath + ".tmp"));
        if (!OperatingSystem.IsWindows())
        {
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(FilePath));
        }
    }

    [Fact]
    public void TheFileAndItsNewFolderAreTheUsersOnly()
    {
        if (OperatingSystem.IsWindows())
        {
            return;
        }

        var store = Open();
        store.SetString("k", "v");
        store.Flush();
        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(FilePath));
        Assert.Equal(
            UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute,
            File.GetUnixFileMode(Path.GetDirectoryName(FilePath)!));

        File.SetUnixFileMode(FilePath, (UnixFileMode)Convert.ToInt32("644", 8));
        Open();
        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(FilePath));
    }

    [Theory]
    [InlineData("{\"LevelProgress\": \"{\\\"levels\\\"")]
    [InlineData("[1, 2, 3]")]
    [InlineData("")]
    [InlineData("\u0000\u00ff garbage")]
    public void AFileThatDoesNotParseIsMovedAsideLoggedAndTheStoreStartsEmpty(string content)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(FilePath)!);
        File.WriteAllText(FilePath, content, Encoding.Latin1);
        var original = File.ReadAllBytes(FilePath);
        using var world = World.CreateHeadless(preferences: Open());
        var store = (FilePreferencesStore)world.Preferences;

        string aside = FilePath + ".corrupt-20260304-050607";
        Assert.Equal(aside, store.QuarantinedPath);
        Assert.Equal(original, File.ReadAllBytes(aside));
        Assert.False(store.HasKey("LevelProgress"));
        var error = Assert.Single(world.Memory!.Of(LogLevel.Error));
        Assert.Contains(aside, error, StringComparison.Ordinal);

        store.SetString("Currency", "{}");
        store.Flush();
        Assert.Equal(original, File.ReadAllBytes(aside)); // nothing silently overwritten
        Assert.Equal("{}", Open().GetString("Currency"));
    }

    [Fact]
    public void ASecondCorruptFileInTheSameSecondGetsItsOwnName()
    {
        Directory.CreateDirectory(Path.GetDirectoryName(FilePath)!);
        File.WriteAllText(FilePath, "first");
        var first = Open().QuarantinedPath;
        File.WriteAllText(FilePath, "second");
        var second = Open().QuarantinedPath;

        Assert.NotEqual(first, second);
        Assert.Equal("first", File.ReadAllText(first!));
        Assert.Equal("second", File.ReadAllText(second!));
    }

    [Fact]
    public void AnUnreadableFileThatCannotBeMovedIsNeverOverwrittenAndWritesFail()
    {
        Directory.CreateDirectory(Path.GetDirectoryName(FilePath)!);
        File.WriteAllText(FilePath, "{ broken");
        Directory.CreateDirectory(FilePath + ".corrupt-20260304-050607"); // the move aside lands on a folder and fails
        var log = new Log();
        var sink = new MemoryLogSink();
        log.AddSink(sink);

        var store = Open(log);
        Assert.Null(store.QuarantinedPath);
        Assert.False(store.HasKey("LevelProgress"));
        Assert.Contains(sink.Entries, e => e.Level == LogLevel.Error && e.Message.Contains("无法移开", StringComparison.Ordinal));

        store.SetString("LevelProgress", "{}");
        Assert.Throws<IOException>(store.Flush);
        Assert.Equal("{ broken", File.ReadAllText(FilePath));
    }

    [Theory]
    [InlineData("/srv/data", "/home/ann", "/srv/data/puzzle-game")]
    [InlineData(null, "/home/ann", "/home/ann/.local/share/puzzle-game")]
    [InlineData("", "/home/ann", "/home/ann/.local/share/puzzle-game")]
    [InlineData("relative/data", "/home/ann", "/home/ann/.local/share/puzzle-game")]
    public void TheDefaultFolderFollowsTheDataHome(string? dataHome, string home, string expected)
    {
        if (OperatingSystem.IsWindows())
        {
            return;
        }

        Assert.Equal(expected, FilePreferencesStore.DefaultDirectory(dataHome, home));
    }
}
