/*
 * Appends entries in arrival order, whatever their level, and answers queries by scanning the
 * list.
 */
namespace Engine.Logging;

/// <summary>Keeps every line in memory, for tests to read.</summary>
public sealed class MemoryLogSink : ILogSink
{
    private readonly List<LogEntry> entries = new(256);

    public IReadOnlyList<LogEntry> Entries => entries;

    /// <summary>
    /// Evaluated lazily: each enumeration reads the entries held at that time, and a write during
    /// it makes it throw.
    /// </summary>
    public IEnumerable<string> Messages => entries.Select(e => e.Message);

    public IEnumerable<string> Of(LogLevel level) => entries.Where(e => e.Level == level).Select(e => e.Message);

    public bool Contains(string text) => entries.Any(e => e.Message.Contains(text, StringComparison.Ordinal));

    /// <summary>
    /// Counts matching entries, not occurrences: "a" against the single message "aaa" gives 1.
    /// </summary>
    public int Count(string text) => entries.Count(e => e.Message.Contains(text, StringComparison.Ordinal));

    public void Clear() => entries.Clear();

    public void Write(in LogEntry entry) => entries.Add(entry);

    public void Flush()
    {
        // Nothing buffered.
    }
}
