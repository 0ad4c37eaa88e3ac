namespace Engine.Persistence;

/// <summary>Preferences in memory only, for tests. Counts flushes so tests can see them.</summary>
public sealed class MemoryPreferencesStore : PreferencesStore
{
    private readonly Dictionary<string, string> values = new(StringComparer.Ordinal);

    public int FlushCount { get; private set; }

    public IReadOnlyDictionary<string, string> Values => values;

    public override bool HasKey(string key) => values.ContainsKey(key);

    public override string GetString(string key, string defaultValue = "") =>
        values.TryGetValue(key, out var v) ? v : defaultValue;

    public override void SetString(string key, string value) => values[key] = value ?? string.Empty;

    public override void DeleteKey(string key) => values.Remove(key);

    public override void DeleteAll() => values.Clear();

    public override void Flush() => FlushCount++;
}
