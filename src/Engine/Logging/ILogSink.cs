namespace Engine.Logging;

public interface ILogSink
{
    void Write(in LogEntry entry);

    /// <summary>Called once per frame, after drawing; buffered sinks write out here.</summary>
    void Flush();
}
