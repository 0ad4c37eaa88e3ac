using System.Text;
using BenchmarkDotNet.Attributes;
using Engine.Logging;

namespace Bench;

/// <summary>
/// A frame that logs 10,000 lines: through the console sink into a buffered stream that discards
/// its bytes (so the figure is the log's own cost, not the terminal's), and into the memory sink.
/// </summary>
[MemoryDiagnoser]
public class CoreLogBenchmarks
{
    public const int LINES = 10_000;

    private readonly Log console = new();
    private readonly Log memory = new();
    private readonly MemoryLogSink memorySink = new();
    private readonly string[] lines = new string[LINES];

    [GlobalSetup]
    public void Setup()
    {
        console.AddSink(new ConsoleLogSink(new StreamWriter(Stream.Null, new UTF8Encoding(false), 1 << 16)));
        memory.AddSink(memorySink);
        for (int i = 0; i < LINES; i++)
        {
            lines[i] = "[拼图块 " + i + "] 已放置到正确位置 (120.00, -45.50)";
        }
    }

    [Benchmark(Baseline = true)]
    public void ConsoleFrame()
    {
        for (int i = 0; i < LINES; i++)
        {
            console.Info(lines[i]);
        }

        console.Flush();
    }

    [Benchmark]
    public void MemoryFrame()
    {
        memorySink.Clear();
        for (int i = 0; i < LINES; i++)
        {
            memory.Info(lines[i]);
        }

        memory.Flush();
    }
}
