namespace Engine.Persistence;

/// <summary>
/// Hands writes and deletes of another store to a writer thread of its own, so a slow durable
/// write never holds up the caller. Each record keeps its order: the newest change handed over
/// wins (a change still waiting is replaced, never reordered), at most one change of a record is
/// being carried out at a time, and the last one handed over is always carried out. Reads and
/// names see the changes still on their way. A change that fails is kept for
/// <see cref="TakeFailures"/>; <see cref="Flush(string)"/> waits for a record's changes to be done.
/// </summary>
public sealed class BackgroundRecords : RecordStore, IDisposable
{
    private readonly RecordStore inner;
    private readonly object gate = new();

    // Waiting changes by record (null text: delete), and the order their records first waited in.
    private readonly Dictionary<string, Change> waiting = new(StringComparer.Ordinal);
    private readonly Queue<string> order = new();
    private readonly Dictionary<string, List<Exception>> failures = new(StringComparer.Ordinal);
    private Change? busy;
    private Thread? writer;
    private bool stopping;

    public BackgroundRecords(RecordStore inner) => this.inner = inner;

    public RecordStore Inner => inner;

    /// <summary>Changes carried out so far, failed ones included.</summary>
    public int Done { get; private set; }

    public override List<string> Names()
    {
        var names = inner.Names().ToHashSet(StringComparer.Ordinal);
        lock (gate)
        {
            // The change being made, then the ones waiting, which come after it.
            foreach (var change in (busy is null ? [] : new[] { busy }).Concat(waiting.Values))
            {
                if (change.Text is null)
                {
                    names.Remove(change.Name);
                }
                else
                {
                    names.Add(change.Name);
                }
            }
        }

        var list = names.ToList();
        list.Sort(StringComparer.Ordinal);
        return list;
    }

    public override string? Read(string name)
    {
        lock (gate)
        {
            if (waiting.TryGetValue(name, out var change))
            {
                return change.Text;
            }

            if (busy is { } making && making.Name == name)
            {
                return making.Text;
            }
        }

        return inner.Read(name);
    }

    /// <summary>Hands the record over to be written; a failure comes back through <see cref="TakeFailures"/>.</summary>
    public override void Write(string name, string text)
    {
        // A bad name is the caller's fault: refused at once, as the folder would.
        if (!IsValidName(name))
        {
            throw new ArgumentException(Text.Format("存档名无效: {0}", name), nameof(name));
        }

        Hand(new Change(name, text));
    }

    public override void Delete(string name) => Hand(new Change(name, null));

    /// <summary>Attachments are read and written on the caller's thread (a cache's own worker); none while the record's delete is on its way.</summary>
    public override byte[]? ReadAttachment(string name, string kind)
    {
        lock (gate)
        {
            if ((waiting.TryGetValue(name, out var change) ? change : busy?.Name == name ? busy : null) is { Text: null })
            {
                return null;
            }
        }

        return inner.ReadAttachment(name, kind);
    }

    public override void WriteAttachment(string name, string kind, byte[] data) => inner.WriteAttachment(name, kind, data);

    public override void DeleteAttachment(string name, string kind) => inner.DeleteAttachment(name, kind);

    /// <summary>Waits until every change of the record handed over so far is done.</summary>
    public override void Flush(string name)
    {
        lock (gate)
        {
            while (waiting.ContainsKey(name) || busy?.Name == name)
            {
                Monitor.Wait(gate);
            }
        }
    }

    /// <summary>Waits until every change handed over so far is done.</summary>
    public override void Flush()
    {
        lock (gate)
        {
            while (waiting.Count > 0 || busy is not null)
            {
                Monitor.Wait(gate);
            }
        }
    }

    public override IReadOnlyList<Exception> TakeFailures(string name)
    {
        lock (gate)
        {
            if (!failures.Remove(name, out var list))
            {
                return [];
            }

            return list;
        }
    }

    /// <summary>Carries out what is still waiting, then lets the writer go.</summary>
    public void Dispose()
    {
        Thread? running;
        lock (gate)
        {
            stopping = true;
            running = writer;
            Monitor.PulseAll(gate);
        }

        running?.Join();
    }

    private void Hand(Change change)
    {
        lock (gate)
        {
            if (stopping)
            {
                // Nothing runs any more to carry it out later: done here, as a plain store would.
                Finished(change, Carry(change));
                return;
            }

            if (!waiting.ContainsKey(change.Name))
            {
                order.Enqueue(change.Name);
            }

            waiting[change.Name] = change;
            if (writer is null)
            {
                writer = new Thread(Run) { IsBackground = true, Name = "记录写入" };
                writer.Start();
            }

            Monitor.PulseAll(gate);
        }
    }

    private void Run()
    {
        while (true)
        {
            Change change;
            lock (gate)
            {
                while (order.Count == 0 && !stopping)
                {
                    Monitor.Wait(gate);
                }

                if (order.Count == 0)
                {
                    return;
                }

                var name = order.Dequeue();
                change = waiting[name];
                waiting.Remove(name);
                busy = change;
            }

            Exception? failed = Carry(change);
            lock (gate)
            {
                busy = null;
                Finished(change, failed);
                Monitor.PulseAll(gate);
            }
        }
    }

    /// <summary>Counts a change carried out and keeps its failure; called holding the gate.</summary>
    private void Finished(Change change, Exception? failed)
    {
        Done++;
        if (failed is not null)
        {
            if (!failures.TryGetValue(change.Name, out var list))
            {
                failures[change.Name] = list = new List<Exception>();
            }

            list.Add(failed);
        }
    }

    private Exception? Carry(Change change)
    {
        try
        {
            if (change.Text is null)
            {
                inner.Delete(change.Name);
            }
            else
            {
                inner.Write(change.Name, change.Text);
            }

            return null;
        }
        catch (Exception e)
        {
            // Any failure is the caller's to hear about; the writer goes on with the other records.
            return e;
        }
    }

    private sealed record Change(string Name, string? Text);
}
