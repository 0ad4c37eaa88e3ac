namespace Engine.Persistence;

/// <summary>Records in memory, for headless worlds and tests.</summary>
public sealed class MemoryRecordStore : RecordStore
{
    private readonly SortedDictionary<string, string> records = new(StringComparer.Ordinal);

    public override List<string> Names() => records.Keys.ToList();

    public override string? Read(string name) => records.TryGetValue(name, out var text) ? text : null;

    public override void Write(string name, string text)
    {
        if (!IsValidName(name))
        {
            throw new ArgumentException(Text.Format("存档名无效: {0}", name), nameof(name));
        }

        records[name] = text;
    }

    public override void Delete(string name) => records.Remove(name);
}
