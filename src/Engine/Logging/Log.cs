/*
 * Hands each message, as one entry, to every sink in the order added; nothing is filtered here, so
 * levels are the sinks' concern.
 */
namespace Engine.Logging;

/// <summary>The debug log: information, warnings and errors, fanned out to sinks.</summary>
public sealed class Log
{
    /// <summary>
    /// Replaced whole, never changed in place, so a loop already running keeps its old array.
    /// </summary>
    private ILogSink[] sinks = [];

    public bool HasSinks => sinks.Length > 0;

    public void AddSink(ILogSink sink) => sinks = [.. sinks, sink];

    /// <summary>
    /// Drops every copy of a sink added twice.
    /// </summary>
    public void RemoveSink(ILogSink sink) => sinks = sinks.Where(s => s != sink).ToArray();

    public void Info(string message) => Write(LogLevel.Info, message);

    public void Warning(string message) => Write(LogLevel.Warning, message);

    public void Error(string message) => Write(LogLevel.Error, message);

    public void Write(LogLevel level, string message)
    {
        var entry = new LogEntry(level, message);
        foreach (var sink in sinks)
        {
            sink.Write(entry);
        }
    }

    public void Flush()
    {
        foreach (var sink in sinks)
        {
            sink.Flush();
        }
    }
}
