/*
 * Keeps string pairs in one ordinal, case-sensitive dictionary that the overrides read and change
 * directly, so a change shows at once and Flush only raises its counter. The base class's int and
 * float accessors reach it through GetString and SetString.
 */
namespace Engine.Persistence;

/// <summary>Preferences in memory only, for tests. Counts flushes so tests can see them.</summary>
public sealed class MemoryPreferencesStore : PreferencesStore
{
    private readonly Dictionary<string, string> values = new(StringComparer.Ordinal);

    public int FlushCount { get; private set; }

    /// <summary>
    /// A live view, not a snapshot: later writes show through it.
    /// </summary>
    public IReadOnlyDictionary<string, string> Values => values;

    public override bool HasKey(string key) => values.ContainsKey(key);

    public override string GetString(string key, string defaultValue = "") =>
        values.TryGetValue(key, out var v) ? v : defaultValue;

    /// <summary>
    /// Null becomes an empty string, so HasKey then reports true.
    /// </summary>
    public override void SetString(string key, string value) => values[key] = value ?? string.Empty;

    public override void DeleteKey(string key) => values.Remove(key);

    public override void DeleteAll() => values.Clear();

    public override void Flush() => FlushCount++;

    /// <summary>What <see cref="KeepCopy"/> kept, oldest first.</summary>
    public List<IReadOnlyDictionary<string, string>> Copies { get; } = new();

    public override string KeepCopy()
    {
        // Copied, so later changes leave earlier copies alone.
        Copies.Add(new Dictionary<string, string>(values, StringComparer.Ordinal));
        return Text.Format("内存副本 {0}", Copies.Count);
    }
}
