/*
 * Exercises a record store that passes writes and deletes to background work, using a HeldStore
 * whose writes block on a gate. A typical test queues one write, waits until it has started,
 * queues further changes behind it and checks what callers see in the meantime. It then opens the
 * gate, flushes, and compares the in-memory store inside HeldStore with what was asked for.
 * Waiting for the first write to start fixes which changes are in flight and which are still
 * queued, so the expected results do not depend on thread timing.
 */
using System.Collections.Concurrent;
using Engine.Persistence;

namespace Engine.Tests.Persistence;

public sealed class BackgroundRecordsTests : IDisposable
{
    private readonly HeldStore held = new();
    private readonly BackgroundRecords records;

    public BackgroundRecordsTests() => records = new BackgroundRecords(held);

    /// <summary>
    /// The gate has to open first: disposing the records carries out waiting writes, and one still
    /// held would never finish. A test may already have disposed the records itself, so a second
    /// Dispose must be harmless.
    /// </summary>
    public void Dispose()
    {
        held.Open();
        records.Dispose();
    }

    [Fact]
    public void While_a_write_is_held_newer_saves_of_the_record_replace_each_other_and_the_newest_is_written_after_it()
    {
        records.Write("a", "1");
        // Without this wait "1" might still be queued when "2" arrives and be replaced by it, and
        // a=1 would never reach the store.
        held.WaitUntilStarted(1);
        records.Write("a", "2");
        records.Write("b", "1");
        records.Write("a", "3");

        // The caller returned at once although nothing is written yet.
        Assert.Empty(held.Written);
        held.Open();
        records.Flush();

        // a=2 is missing because a=3 replaced it while a=1 was held. Each record is checked by
        // itself, so the order between a and b is left open.
        Assert.Equal(["a=1", "a=3"], held.Written.Where(w => w.StartsWith('a')));
        Assert.Equal(["b=1"], held.Written.Where(w => w.StartsWith('b')));
        Assert.Equal(1, held.MostAtOnce);
        Assert.Equal(("3", "1"), (held.Inner.Read("a"), held.Inner.Read("b")));
        // Four writes were handed over but three carried out: a=1, a=3 and b=1.
        Assert.Equal(3, records.Done);
    }

    [Fact]
    public void Reads_and_names_see_the_changes_still_on_their_way()
    {
        held.Inner.Write("old", "x");
        records.Write("a", "1");
        held.WaitUntilStarted(1);
        records.Write("a", "2");
        records.Write("b", "1");
        records.Delete("old");

        Assert.Equal("2", records.Read("a"));
        Assert.Equal(["a", "b"], records.Names());
        // The delete is still queued behind the held write, so the inner store lists the record
        // that Names above already leaves out.
        Assert.Equal(["old"], held.Inner.Names());

        // A delete handed over after a write of the same record wins over it.
        records.Delete("b");
        Assert.Null(records.Read("b"));
        Assert.Equal(["a"], records.Names());

        held.Open();
        records.Flush();
        Assert.Equal(["a"], held.Inner.Names());
        Assert.Equal("2", held.Inner.Read("a"));
    }

    [Fact]
    public void Attachments_go_straight_through_while_writes_wait_and_a_delete_on_its_way_hides_them()
    {
        held.Inner.Write("a", "1");
        records.Write("b", "1");
        held.WaitUntilStarted(1);
        records.WriteAttachment("a", "cache", [1, 2]);
        Assert.Equal([1, 2], held.Inner.ReadAttachment("a", "cache"));

        records.Delete("a");
        // The bytes are still in the inner store here, since the delete waits behind the held
        // write of b; the null comes from the pending delete.
        Assert.Null(records.ReadAttachment("a", "cache"));

        held.Open();
        records.Flush();
        Assert.Null(held.Inner.ReadAttachment("a", "cache"));
        Assert.Null(records.ReadAttachment("a", "cache"));
    }

    [Fact]
    public void A_failed_write_comes_back_once_through_its_record_and_the_other_records_are_written()
    {
        held.Open();
        held.Failing = "bad";
        records.Write("bad", "1");
        records.Write("good", "1");
        records.Flush("bad");
        records.Flush("good");

        // Flush does not throw the failure. It is collected under the record's name and handed out
        // by TakeFailures, which empties the list, so the second call finds nothing.
        var failure = Assert.Single(records.TakeFailures("bad"));
        Assert.IsType<IOException>(failure);
        Assert.Empty(records.TakeFailures("bad"));
        Assert.Empty(records.TakeFailures("good"));
        Assert.Equal("1", held.Inner.Read("good"));
        Assert.Null(records.Read("bad"));
    }

    [Fact]
    public void Flushing_a_record_waits_until_its_change_waiting_behind_another_is_written()
    {
        records.Write("a", "1");
        held.WaitUntilStarted(1);
        records.Write("b", "1");

        using var flushed = new ManualResetEventSlim();
        // Flush blocks its caller, so it runs on a thread of its own. The event staying unset for
        // 100 ms shows it is waiting; the 30 seconds later only bound a hang.
        var flusher = new Thread(() =>
        {
            records.Flush("b");
            flushed.Set();
        });
        flusher.Start();
        Assert.False(flushed.Wait(100));
        held.Open();
        Assert.True(flushed.Wait(TimeSpan.FromSeconds(30)));
        Assert.Equal("1", held.Inner.Read("b"));
    }

    [Fact]
    public void Disposing_carries_out_what_is_waiting_and_later_changes_are_made_at_once()
    {
        records.Write("a", "1");
        held.WaitUntilStarted(1);
        records.Write("a", "2");
        records.Delete("c");
        held.Open();
        records.Dispose();

        Assert.Equal("2", held.Inner.Read("a"));
        records.Write("a", "3");
        // No Flush is needed: after Dispose the change is in the inner store by the time Write
        // returns.
        Assert.Equal("3", held.Inner.Read("a"));
    }

    [Theory]
    [InlineData("")]
    [InlineData("../escape")]
    [InlineData("a b")]
    public void A_bad_name_is_refused_at_once(string name)
    {
        // The exception comes out of Write itself instead of being collected as a failure, and the
        // empty list of names shows that nothing was queued.
        Assert.Throws<ArgumentException>(() => records.Write(name, "x"));
        Assert.Empty(records.Names());
    }

    /// <summary>A store whose writes wait until the test opens it, counting how many run at once.</summary>
    private sealed class HeldStore : RecordStore
    {
        private readonly ManualResetEventSlim open = new(false);
        /// <summary>
        /// Released once by each write that begins, so WaitUntilStarted(n) uses up n starts and a
        /// later call waits for new ones.
        /// </summary>
        private readonly SemaphoreSlim started = new(0);
        private readonly ConcurrentQueue<string> written = new();
        private int running;

        public MemoryRecordStore Inner { get; } = new();

        public int MostAtOnce { get; private set; }

        public string? Failing { get; set; }

        public List<string> Written => written.ToList();

        public void Open() => open.Set();

        public void WaitUntilStarted(int count)
        {
            for (int i = 0; i < count; i++)
            {
                Assert.True(started.Wait(TimeSpan.FromSeconds(30)), "no write started");
            }
        }

        public override List<string> Names()
        {
            lock (Inner)
            {
                return Inner.Names();
            }
        }

        public override string? Read(string name)
        {
            lock (Inner)
            {
                return Inner.Read(name);
            }
        }

        public override void Write(string name, string text)
        {
            // Counts the writes between here and the decrement below; a highest value of 1 means
            // no two overlapped.
            int now = Interlocked.Increment(ref running);
            MostAtOnce = Math.Max(MostAtOnce, now);
            // Signalled before blocking, so a test can tell a write that is in flight from one
            // still queued.
            started.Release();
            open.Wait();

            Interlocked.Decrement(ref running);
            // Checked after the gate, so a failing write counts as started but is neither stored
            // nor added to the written list.
            if (name == Failing)
            {
                throw new IOException("disk full");
            }

            // The test reads through the same store while a background write may be changing it,
            // so both sides lock Inner.
            lock (Inner)
            {
                Inner.Write(name, text);
            }

            written.Enqueue(name + "=" + text);
        }

        public override void Delete(string name)
        {
            lock (Inner)
            {
                Inner.Delete(name);
            }
        }

        public override byte[]? ReadAttachment(string name, string kind) => Inner.ReadAttachment(name, kind);

        public override void WriteAttachment(string name, string kind, byte[] data) => Inner.WriteAttachment(name, kind, data);
    }
}
