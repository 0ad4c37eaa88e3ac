/*
 * Checks a preferences store kept in one JSON file, with a separate temporary folder for each
 * test. Opening a second store on the same path stands for a restart, so what it reads is what
 * really reached the disk. The tests follow a save through its temporary file, the rename and the
 * folder sync, and an unreadable file through being moved aside under a time-stamped name. A fixed
 * clock makes that name predictable. Where a problem must reach the user, the store is put into a
 * headless World and its memory log is searched for exactly one error.
 */
using System.Text;
using Engine.Logging;
using Engine.Persistence;

namespace Engine.Tests.Persistence;

public sealed class FilePreferencesStoreTests : IDisposable
{
    /// <summary>
    /// Only the path is made here, not the folder. The test framework builds a new instance for
    /// each test case, so the cases never share a file.
    /// </summary>
    private readonly string dir = Path.Combine(Path.GetTempPath(), "prefs-" + Guid.NewGuid().ToString("N"));

    private string FilePath => Path.Combine(dir, "data", "prefs.json");

    public void Dispose()
    {
        // Tests that return early on some platforms never create the folder, and deleting a
        // missing one would throw.
        if (Directory.Exists(dir))
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    /// <summary>
    /// Each call builds a new store that reads the file afresh. The clock always gives 2026-03-04
    /// 05:06:07, which becomes the suffix 20260304-050607 on files moved aside.
    /// </summary>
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
        // The hook gets the path of the temporary file once it is written but before it takes the
        // real name, so throwing here stands for a crash between the two steps.
        store.WriteHook = temp =>
        {
            Assert.Contains("new", File.ReadAllText(temp), StringComparison.Ordinal); // fully written, flushed
            throw new IOException("power cut");
        };
        Assert.Throws<IOException>(store.Flush);

        var after = Open();
        Assert.Equal("old", after.GetString("Currency"));
        // The old file was never touched and still parses, so the interrupted save must not be
        // taken for corruption.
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
            // The leftover is made readable and writable by everyone (octal 666). The check at the
            // end then shows that the next save does not carry this mode over to the real file.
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
        // The folder also needs the execute bit, without which its owner could not enter it: 700
        // for the folder, 600 for the file.
        Assert.Equal(
            UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute,
            File.GetUnixFileMode(Path.GetDirectoryName(FilePath)!));

        // Loosened to 644 by hand; merely opening the store must bring it back to 600, without any
        // save.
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
        // The store is opened without a log of its own, so the single error checked below has to
        // be reported through the world that receives it.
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

    /// <summary>Things found at the store's path that cannot be read as the store; each gets a checker of the kept copy.</summary>
    public static TheoryData<string> BadFiles => new(badFiles.Keys);

    /// <summary>
    /// Pairs an action that puts the bad thing at the store's path with a check of the copy moved
    /// aside; the theory passes only the key and looks the pair up here. The oversized file has 6
    /// characters before the x's and 2 after them, hence the limit plus 8. The pipe, the link and
    /// the folder must be moved as they are, not copied by reading them.
    /// </summary>
    private static readonly Dictionary<string, (Action<string> Make, Action<string> CheckKept)> badFiles = new()
    {
        ["bad UTF-8 in a key"] = Bytes("{\"Level\xffProgress\":\"x\",\"Currency\":\"{}\"}"),
        ["bad UTF-8 in a value"] = Bytes("{\"LevelProgress\":\"{\\\"levels\\\":[\xc3\x28]}\"}"),
        ["bad UTF-8 in an ignored value"] = Bytes("{\"LevelProgress\":\"{}\",\"note\":[\"\xed\xa0\x80\"]}"),
        ["escaped lone surrogate in a value"] = Bytes("{\"LevelProgress\":\"\\ud800\"}"),
        ["escaped lone surrogate in a key"] = Bytes("{\"\\udc00\":\"1\"}"),
        ["duplicate key"] = Bytes("{\"LevelProgress\":\"{\\\"levels\\\":[]}\",\"LevelProgress\":\"{}\"}"),
        ["larger than the limit"] = (
            path => File.WriteAllText(path, "{\"k\":\"" + new string('x', (int)FilePreferencesStore.MAX_FILE_BYTES) + "\"}"),
            kept => Assert.Equal(FilePreferencesStore.MAX_FILE_BYTES + 8, new FileInfo(kept).Length)),
        ["named pipe"] = (
            path => Assert.Equal(0, Mkfifo(path, Convert.ToUInt32("600", 8))),
            kept => Assert.Equal(FileKind.Special, PosixFiles.KindOf(kept))),
        ["link to an endless device"] = (
            path => File.CreateSymbolicLink(path, "/dev/zero"),
            kept => Assert.Equal("/dev/zero", new FileInfo(kept).LinkTarget)),
        ["folder"] = (
            path =>
            {
                Directory.CreateDirectory(path);
                // Finding this file in the kept folder shows that the folder was moved with its
                // contents.
                File.WriteAllText(Path.Combine(path, "inside.txt"), "mine");
            },
            kept => Assert.Equal("mine", File.ReadAllText(Path.Combine(kept, "inside.txt")))),
    };

    /// <summary>
    /// Builds a case from raw bytes, one for each character. \xc3\x28 becomes C3 28, a two-byte
    /// lead without its continuation, and \xed\xa0\x80 is the byte form of a surrogate, which UTF-8
    /// forbids. Both delegates share the same array, so the kept copy is compared with exactly what
    /// was written.
    /// </summary>
    private static (Action<string>, Action<string>) Bytes(string latin1)
    {
        byte[] bytes = Encoding.Latin1.GetBytes(latin1);
        return (path => File.WriteAllBytes(path, bytes), kept => Assert.Equal(bytes, File.ReadAllBytes(kept)));
    }

    /// <summary>
    /// Makes a named pipe at the path and returns 0 on success. The caller passes octal 600 as the
    /// mode, giving read and write to the owner only.
    /// </summary>
    [System.Runtime.InteropServices.DllImport("libc", EntryPoint = "mkfifo", SetLastError = true)]
    private static extern int Mkfifo([System.Runtime.InteropServices.MarshalAs(System.Runtime.InteropServices.UnmanagedType.LPUTF8Str)] string path, uint mode);

    [Theory]
    [MemberData(nameof(BadFiles))]
    public async Task WhatCannotBeReadIsKeptAsideLoggedOnceAndTheStoreStartsEmpty(string kind)
    {
        if (OperatingSystem.IsWindows())
        {
            return;
        }

        var (make, checkKept) = badFiles[kind];
        Directory.CreateDirectory(Path.GetDirectoryName(FilePath)!);
        make(FilePath);

        // A store that blocks on a pipe or reads a device without end must fail here, not hang the run.
        World world;
        try
        {
            // Opening the store is synchronous, so it runs on a pool thread that can be waited for
            // with a limit. The timeout ends only the waiting; a blocked open carries on in the
            // background.
            world = await Task.Run(() => World.CreateHeadless(preferences: Open())).WaitAsync(TimeSpan.FromSeconds(20));
        }
        catch (TimeoutException)
        {
            if (kind == "named pipe")
            {
                // A reader blocked on a pipe goes on once someone opens it for writing, and
                // closing that end at once gives it end of file. This frees the stuck thread
                // before the test fails.
                using var unblock = new FileStream(FilePath, FileMode.Open, FileAccess.Write);
            }

            throw new TimeoutException(kind + ": opening the store did not finish");
        }

        using var disposing = world;
        var store = (FilePreferencesStore)world.Preferences;
        string aside = FilePath + ".corrupt-20260304-050607";
        Assert.Equal(aside, store.QuarantinedPath);
        var error = Assert.Single(world.Memory!.Of(LogLevel.Error));
        Assert.Contains(aside, error, StringComparison.Ordinal);
        Assert.False(store.HasKey("LevelProgress"));
        checkKept(aside);

        store.SetString("LevelProgress", "{\"levels\":[]}");
        store.Flush();
        Assert.Equal("{\"levels\":[]}", Open().GetString("LevelProgress"));
        // Checked a second time because the save in between must create a new file and leave the
        // kept copy alone.
        checkKept(aside);
    }

    [Fact]
    public void AStoreLargerThanTheLimitIsNotWrittenAndTheOldFileStays()
    {
        var store = Open();
        store.SetString("k", "small");
        store.Flush();
        // The x's alone fill the limit, so the JSON around them pushes the file over it.
        store.SetString("k", new string('x', (int)FilePreferencesStore.MAX_FILE_BYTES));

        // The save is refused before the rename, so the last good file survives and no temporary
        // file stays behind.
        var e = Assert.Throws<IOException>(store.Flush);
        Assert.Contains("MB", e.Message, StringComparison.Ordinal);
        Assert.Equal("small", Open().GetString("k"));
        Assert.False(File.Exists(FilePath + ".tmp"));
    }

    [Fact]
    public void TheFolderIsSyncedAfterTheRename()
    {
        var store = Open();
        var synced = new List<(string Folder, string Content)>();
        // Reads the real file at the moment of the call. Had the sync come before the rename,
        // there would be no file to read yet.
        store.SyncFolder = folder => synced.Add((folder, File.ReadAllText(FilePath)));
        store.SetString("k", "v");
        store.Flush();

        var (folder, content) = Assert.Single(synced);
        Assert.Equal(Path.GetDirectoryName(FilePath), folder);
        Assert.Contains("\"v\"", content, StringComparison.Ordinal); // the new file was already in place

        // The real call on a real folder works and reports nothing.
        store.SyncFolder = PosixFiles.SyncDirectory;
        store.SetString("k", "w");
        store.Flush();
        Assert.Equal("w", Open().GetString("k"));
    }

    [Fact]
    public void AWriteBeyondTheFileSizeLimitFailsInsteadOfKillingTheProcess()
    {
        if (!OperatingSystem.IsLinux())
        {
            return;
        }

        // The returned store is not needed. Opening it comes first so that anything it sets up for
        // the process is in place before the signal mask is read.
        Open();

        // Bit 25 - 1 of the ignored-signals mask is the file-size signal.
        string mask = File.ReadAllLines("/proc/self/status").Single(l => l.StartsWith("SigIgn:", StringComparison.Ordinal))[7..].Trim();
        // The mask is hexadecimal with signal n at bit n - 1, so signal 25 is bit 24, or
        // 0x1000000. While it is ignored, a write past the limit fails with an error the store can
        // report, instead of ending the process.
        Assert.True((Convert.ToUInt64(mask, 16) & (1UL << 24)) != 0, "SigIgn " + mask);
    }

    [Theory]
    [InlineData("a file in its place")]
    [InlineData("below a file")]
    [InlineData("not creatable")]
    [InlineData("not writable")]
    public void AFolderThatCannotBeUsedIsReportedOnceAtStartAndTheStoreStillWorksInMemory(string kind)
    {
        if (!OperatingSystem.IsLinux())
        {
            return;
        }

        Directory.CreateDirectory(dir);
        // The first case has a plain file where the folder should be, the second has one as its
        // parent. The third asks for a new folder under /proc, where none can be made, and the
        // last names an existing folder in which no file can be created.
        string folder = kind switch
        {
            "a file in its place" => Path.Combine(dir, "data"),
            "below a file" => Path.Combine(dir, "data", "deeper"),
            "not creatable" => "/proc/1/puzzle-game",
            _ => "/proc/1",
        };
        if (kind is "a file in its place" or "below a file")
        {
            File.WriteAllText(Path.Combine(dir, "data"), "a file");
        }

        // Not in a using statement, because the test disposes the world midway and goes on working
        // with its store.
        var world = World.CreateHeadless(preferences: new FilePreferencesStore(Path.Combine(folder, "prefs.json")));
        var store = (FilePreferencesStore)world.Preferences;

        Assert.NotNull(store.FolderProblem);
        Assert.Contains(folder, store.FolderProblem, StringComparison.Ordinal);
        Assert.StartsWith("进度不会被保存", store.FolderProblem, StringComparison.Ordinal);
        var log = world.Memory!;
        Assert.Equal(store.FolderProblem, Assert.Single(log.Of(LogLevel.Error)));

        // Quitting with nothing changed has nothing to write: the start line stays the only one.
        world.Dispose();
        Assert.Equal(store.FolderProblem, Assert.Single(log.Of(LogLevel.Error)));
        store.SetString("k", "v");
        Assert.Equal("v", store.GetString("k"));
        // The exact exception depends on what is wrong with the folder, so subclasses of
        // IOException are accepted too.
        Assert.ThrowsAny<IOException>(store.Flush);
    }

    [Fact]
    public void AUsableFolderIsMadeAtStartAndLeftWithoutTheProbe()
    {
        var store = Open();

        Assert.Null(store.FolderProblem);
        Assert.True(Directory.Exists(Path.GetDirectoryName(FilePath)));
        // An empty folder shows both that the trial file used to test writing was removed and that
        // opening alone does not write a preferences file.
        Assert.Empty(Directory.GetFileSystemEntries(Path.GetDirectoryName(FilePath)!));
    }

    [Fact]
    public void KeepingTheSameBytesAgainReusesTheCopyAndOtherBytesGetTheirOwn()
    {
        var store = Open();
        store.SetString("LevelProgress", "damaged");
        store.Flush();

        string first = Open().KeepCopy();
        // The clock is a day later here, yet the path is the same as before: an existing copy is
        // recognised by its bytes, not by its time stamp.
        string again = new FilePreferencesStore(FilePath, null, () => new DateTime(2026, 3, 5, 0, 0, 0)).KeepCopy();
        Assert.Equal(first, again);
        Assert.Equal(File.ReadAllBytes(FilePath), File.ReadAllBytes(first));

        store.SetString("LevelProgress", "damaged too");
        store.Flush();
        string other = Open().KeepCopy();
        // This store has the same clock as the first one, so the time stamp alone would give the
        // same name; the differing bytes force another.
        Assert.NotEqual(first, other);
        // A kept copy is a complete store file, so it can be opened like the original and still
        // holds the value from the time of copying.
        Assert.Equal("damaged too", new FilePreferencesStore(other).GetString("LevelProgress"));
        Assert.Equal("damaged", new FilePreferencesStore(first).GetString("LevelProgress"));
        Assert.Equal(2, Directory.GetFiles(Path.GetDirectoryName(FilePath)!, "prefs.json.corrupt-*").Length);
    }

    [Fact]
    public void ASecondCorruptFileInTheSameSecondGetsItsOwnName()
    {
        Directory.CreateDirectory(Path.GetDirectoryName(FilePath)!);
        File.WriteAllText(FilePath, "first");
        var first = Open().QuarantinedPath;
        File.WriteAllText(FilePath, "second");
        // The fixed clock gives both openings the same time stamp, so the plain name is already
        // taken and the second file needs a different one.
        var second = Open().QuarantinedPath;

        Assert.NotEqual(first, second);
        Assert.Equal("first", File.ReadAllText(first!));
        Assert.Equal("second", File.ReadAllText(second!));
    }

    [Fact]
    public void AnUnreadableFileThatCannotBeMovedIsNeverOverwrittenAndWritesFail()
    {
        // A name so long that the time-stamped one beside it is longer than a file name may be.
        string path = Path.Combine(Path.GetDirectoryName(FilePath)!, new string('p', 240) + ".json");
        // The name has 240 + 5 = 245 characters, which fits the usual limit of 255. Adding the 24
        // of .corrupt-20260304-050607 gives 269, so the move fails.
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, "{ broken");
        var log = new Log();
        var sink = new MemoryLogSink();
        log.AddSink(sink);

        var store = new FilePreferencesStore(path, log, () => new DateTime(2026, 3, 4, 5, 6, 7));
        Assert.Null(store.QuarantinedPath);
        Assert.False(store.HasKey("LevelProgress"));
        Assert.Contains(sink.Entries, e => e.Level == LogLevel.Error && e.Message.Contains("无法移开", StringComparison.Ordinal));

        store.SetString("LevelProgress", "{}");
        // Setting values still works in memory, but saving has to fail: the broken file could not
        // be moved, and a rename over it would destroy the only copy.
        Assert.Throws<IOException>(store.Flush);
        Assert.Equal("{ broken", File.ReadAllText(path));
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

        // Only an absolute data home is used; null, empty and relative values fall back to
        // .local/share under the home folder.
        Assert.Equal(expected, FilePreferencesStore.DefaultDirectory(dataHome, home));
    }
}
