using System.Text;

namespace Engine.Logging;

/// <summary>
/// Writes to standard output through one buffer that empties once a frame, so tens of
/// thousands of lines in a frame cost a memory copy each, not a system call each.
/// </summary>
public sealed class ConsoleLogSink : ILogSink, IDisposable
{
    private readonly TextWriter writer;
    private readonly bool ownsWriter;

    public ConsoleLogSink()
        : this(new StreamWriter(Console.OpenStandardOutput(), new UTF8Encoding(false), 1 << 16) { AutoFlush = false }, true)
    {
    }

    public ConsoleLogSink(TextWriter writer, bool ownsWriter = false)
    {
        this.writer = writer;
        this.ownsWriter = ownsWriter;
    }

    /// <summary>Lines below this level are left to the other sinks.</summary>
    public LogLevel MinimumLevel { get; set; } = LogLevel.Info;

    public void Write(in LogEntry entry)
    {
        if (entry.Level < MinimumLevel)
        {
            return;
        }

        switch (entry.Level)
        {
            case LogLevel.Warning:
                writer.Write("[警告] ");
                break;
            case LogLevel.Error:
                writer.Write("[错误] ");
                break;
        }

        writer.Write(entry.Message);
        writer.Write('\n');
    }

    public void Flush() => writer.Flush();

    public void Dispose()
    {
        writer.Flush();
        if (ownsWriter)
        {
            writer.Dispose();
        }
    }
}
