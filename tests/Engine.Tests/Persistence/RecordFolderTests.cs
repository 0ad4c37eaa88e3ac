/*
 * Checks a store that keeps each record as a JSON file in one folder, with attachments as files
 * beside it. Rules that do not depend on the disk are also run against the in-memory store, so the
 * two stay interchangeable. The rest deals with the folder itself: leftovers of earlier runs,
 * failed renames, file permissions and things in a record's place that are not regular files. Many
 * tests finish by listing the folder, which also exposes temporary files left behind.
 */
using Engine.Persistence;

namespace Engine.Tests.Persistence;

public sealed class RecordFolderTests : IDisposable
{
    /// <summary>
    /// Only the parent is created. The boards folder itself is left out, so a test can check that
    /// reading and deleting do not create it.
    /// </summary>
    private readonly string dir = Path.Combine(Directory.CreateTempSubdirectory("records-").FullName, "boards");

    public void Dispose() => Directory.Delete(Path.GetDirectoryName(dir)!, recursive: true);

    [Fact]
    public void Records_are_written_whole_listed_by_name_read_back_and_deleted()
    {
        var folder = new RecordFolder(dir);
        Assert.Empty(folder.Names());
        Assert.Null(folder.Read("a"));
        folder.Delete("a"); // nothing written yet: the folder is not there either
        Assert.False(Directory.Exists(dir));

        folder.Write("b-2", "{\"x\":\"二\"}");
        folder.Write("a_1", "one");
        folder.Write("a_1", "one again");
        // b-2 was written first, so this order comes from sorting, and writing a_1 twice still
        // gives one name.
        Assert.Equal(["a_1", "b-2"], folder.Names());
        Assert.Equal("one again", folder.Read("a_1"));
        // A second instance has nothing in memory, so the text must come from the file.
        Assert.Equal("{\"x\":\"二\"}", new RecordFolder(dir).Read("b-2"));
        if (!OperatingSystem.IsWindows())
        {
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(Path.Combine(dir, "a_1.json")));
        }

        folder.Delete("a_1");
        // Deleting a record that is already gone must do nothing rather than throw.
        folder.Delete("a_1");
        Assert.Equal(["b-2"], folder.Names());
        Assert.Single(Directory.GetFiles(dir));
    }

    [Theory]
    [InlineData("../outside")]
    [InlineData("a/b")]
    [InlineData("")]
    [InlineData("名字")]
    [InlineData("a.json")]
    public void A_name_that_could_reach_outside_the_folder_is_refused(string name)
    {
        var folder = new RecordFolder(dir);
        Assert.Throws<ArgumentException>(() => folder.Write(name, "x"));
        // The in-memory store refuses the same names, so code tried out against it cannot pass
        // with a name the folder would reject.
        Assert.Throws<ArgumentException>(() => new MemoryRecordStore().Write(name, "x"));
        Assert.False(Directory.Exists(Path.Combine(dir, "..", "outside.json")));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Attachments_are_kept_beside_their_record_replaced_whole_and_go_with_it(bool onDisk)
    {
        RecordStore store = onDisk ? new RecordFolder(dir) : new MemoryRecordStore();
        Assert.Null(store.ReadAttachment("a", "cache"));
        store.Write("a", "record");
        // The name ab starts with a, so a delete that matched files by prefix alone would take
        // this record and its attachment as well; the checks after the delete rule that out.
        store.Write("ab", "other");
        store.WriteAttachment("a", "cache", [1, 2, 3]);
        store.WriteAttachment("a", "cache", [4, 5]);
        store.WriteAttachment("a", "thumb", [6]);
        store.WriteAttachment("ab", "cache", [7]);

        // Attachments do not show up as records, although their files lie in the same folder.
        Assert.Equal(["a", "ab"], store.Names());
        Assert.Equal([4, 5], store.ReadAttachment("a", "cache"));
        Assert.Equal([6], store.ReadAttachment("a", "thumb"));
        store.DeleteAttachment("a", "thumb");
        Assert.Null(store.ReadAttachment("a", "thumb"));

        store.Delete("a");
        Assert.Null(store.ReadAttachment("a", "cache"));
        Assert.Equal([7], store.ReadAttachment("ab", "cache"));
        Assert.Equal("other", store.Read("ab"));
        if (onDisk)
        {
            Assert.Equal(["ab.cache", "ab.json"], Directory.GetFiles(dir).Select(Path.GetFileName).Order(StringComparer.Ordinal));
        }
    }

    [Theory]
    [InlineData("json")]
    [InlineData("Cache")]
    [InlineData("a.b")]
    [InlineData("../x")]
    [InlineData("")]
    public void An_attachment_kind_that_could_pass_for_a_record_or_reach_outside_is_refused(string kind)
    {
        // A kind becomes the file's extension, so json would turn the attachment of a into a.json,
        // the record itself.
        foreach (RecordStore store in (RecordStore[])[new RecordFolder(dir), new MemoryRecordStore()])
        {
            Assert.Throws<ArgumentException>(() => store.WriteAttachment("a", kind, [1]));
        }

        Assert.Throws<ArgumentException>(() => new RecordFolder(dir).WriteAttachment("../a", "cache", [1]));
        // The folder may never have been created, and listing a missing one would throw, hence the
        // first half of the condition.
        Assert.False(Directory.Exists(dir) && Directory.GetFiles(dir).Length > 0);
    }

    [Fact]
    public void An_earlier_runs_attachment_whose_record_is_gone_and_a_cut_off_attachment_write_are_cleared_on_the_next_write()
    {
        Directory.CreateDirectory(dir);
        File.WriteAllText(Path.Combine(dir, "kept.json"), "{}");
        File.WriteAllBytes(Path.Combine(dir, "kept.cache"), [1]);
        File.WriteAllBytes(Path.Combine(dir, "gone.cache"), [2]);
        // Age separates the two attachments that have no record: this one is a day old and is
        // cleared, while coming.cache below has just been written and stays.
        File.SetLastWriteTimeUtc(Path.Combine(dir, "gone.cache"), DateTime.UtcNow.AddDays(-1));

        // This run's, a moment ahead of its record: kept.
        File.WriteAllBytes(Path.Combine(dir, "coming.cache"), [4]);
        File.WriteAllBytes(Path.Combine(dir, "kept.cache.tmp-99999-deadbeef"), [3]);
        var folder = new RecordFolder(dir);
        // Clearing happens as part of a write, and the record written need not be related to the
        // leftovers.
        folder.Write("new", "x");
        Assert.Equal(["coming.cache", "kept.cache", "kept.json", "new.json"], Directory.GetFiles(dir).Select(Path.GetFileName).Order(StringComparer.Ordinal));
        Assert.Equal([1], folder.ReadAttachment("kept", "cache"));
    }

    [Fact]
    public void Leftovers_of_a_crashed_write_are_never_listed_and_are_cleared_on_the_next_write()
    {
        Directory.CreateDirectory(dir);
        File.WriteAllText(Path.Combine(dir, "a.json.tmp-99999-deadbeef"), "{half");
        var folder = new RecordFolder(dir);
        Assert.Empty(folder.Names());
        folder.Write("a", "whole");
        // The half-written text neither became the record nor stayed beside it.
        Assert.Equal(["a.json"], Directory.GetFiles(dir).Select(Path.GetFileName));
    }

    [Fact]
    public void A_failed_write_throws_and_leaves_the_old_record()
    {
        var folder = new RecordFolder(dir);
        folder.Write("a", "old");

        // The record's place is taken by a folder: the rename cannot go through.
        folder.Write("b", "b");
        // Writing b first and then swapping its file for a folder lets the new text be written in
        // full, so that the failure comes only at the rename.
        File.Delete(Path.Combine(dir, "b.json"));
        Directory.CreateDirectory(Path.Combine(dir, "b.json"));
        Assert.ThrowsAny<IOException>(() => folder.Write("b", "new"));
        Assert.Equal("old", folder.Read("a"));
        // The failed write must also remove its own temporary file, not leave it for a later write
        // to clear.
        Assert.DoesNotContain(Directory.GetFiles(dir), f => f.Contains(".tmp-"));
    }

    [Theory]
    [InlineData("named pipe")]
    [InlineData("link to an endless device")]
    [InlineData("folder")]
    public async Task A_record_that_is_not_a_regular_file_is_not_read_and_the_others_are(string kind)
    {
        if (!OperatingSystem.IsLinux())
        {
            return;
        }

        var log = new Engine.Logging.Log();
        var sink = new Engine.Logging.MemoryLogSink();
        log.AddSink(sink);
        var folder = new RecordFolder(dir, log);
        folder.Write("good", "kept");
        string bad = Path.Combine(dir, "bad.json");
        switch (kind)
        {
            case "named pipe":
                using (var p = System.Diagnostics.Process.Start("mkfifo", [bad]))
                {
                    // The pipe has to exist before the read starts, otherwise the test would only
                    // see a missing record.
                    p.WaitForExit();
                }

                break;
            case "link to an endless device":
                File.CreateSymbolicLink(bad, "/dev/zero");
                break;
            default:
                Directory.CreateDirectory(bad);
                break;
        }

        // A read that blocks on the pipe or runs on through the device must fail here, not hang the run.
        var read = Task.Run(() => folder.Read("bad"));
        // WhenAny returns whichever task ends first; if that is the delay, the read is stuck.
        if (await Task.WhenAny(read, Task.Delay(TimeSpan.FromSeconds(20))) != read)
        {
            if (kind == "named pipe")
            {
                // Opening the other end of the pipe releases a blocked reader, so its thread does
                // not outlive the failed test.
                using var unblock = new FileStream(bad, FileMode.Open, FileAccess.Write);
            }

            Assert.Fail(kind + ": the read did not finish");
        }

        // The result is null, as for a missing record, and awaiting would rethrow any exception
        // from the read. The warning that names the path is what tells the two cases apart.
        Assert.Null(await read);
        Assert.Contains(sink.Entries, e => e.Level == Engine.Logging.LogLevel.Warning && e.Message.Contains(bad, StringComparison.Ordinal));
        Assert.Equal("kept", folder.Read("good"));
    }
}
