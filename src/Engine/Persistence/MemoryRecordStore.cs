/*
 * Holds record texts and attachment bytes in two dictionaries, both guarded by the lock on
 * records, so Delete removes a record and its attachments as one step to other threads. Writes
 * check names and kinds first and throw on a bad one; reads and deletes just find nothing.
 */
namespace Engine.Persistence;

/// <summary>Records in memory, for headless worlds and tests; attachments may be written from other threads.</summary>
public sealed class MemoryRecordStore : RecordStore
{
    private readonly SortedDictionary<string, string> records = new(StringComparer.Ordinal);
    private readonly Dictionary<(string Name, string Kind), byte[]> attachments = new();

    public override List<string> Names()
    {
        lock (records)
        {
            // Copied under the lock, so callers can enumerate while others write; the sorted keys
            // already give ordinal order.
            return records.Keys.ToList();
        }
    }

    public override string? Read(string name)
    {
        lock (records)
        {
            return records.TryGetValue(name, out var text) ? text : null;
        }
    }

    public override void Write(string name, string text)
    {
        CheckName(name);
        lock (records)
        {
            records[name] = text;
        }
    }

    public override void Delete(string name)
    {
        lock (records)
        {
            records.Remove(name);
            // Matching keys are gathered first, so the loop does not enumerate the dictionary it
            // shrinks.
            foreach (var key in attachments.Keys.Where(k => k.Name == name).ToList())
            {
                attachments.Remove(key);
            }
        }
    }

    public override byte[]? ReadAttachment(string name, string kind)
    {
        lock (records)
        {
            // A copy, so a caller's edits cannot reach the stored bytes.
            return attachments.TryGetValue((name, kind), out var data) ? (byte[])data.Clone() : null;
        }
    }

    public override void WriteAttachment(string name, string kind, byte[] data)
    {
        CheckName(name);
        CheckKind(kind);
        lock (records)
        {
            // Cloned because the caller may reuse its array afterwards.
            attachments[(name, kind)] = (byte[])data.Clone();
        }
    }

    public override void DeleteAttachment(string name, string kind)
    {
        lock (records)
        {
            attachments.Remove((name, kind));
        }
    }

    private static void CheckName(string name)
    {
        if (!IsValidName(name))
        {
            throw new ArgumentException(Text.Format("存档名无效: {0}", name), nameof(name));
        }
    }
}
