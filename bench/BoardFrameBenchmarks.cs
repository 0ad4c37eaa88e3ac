using BenchmarkDotNet.Attributes;
using Engine;

namespace Bench;

/// <summary>One frame of a set-up 1,000-piece board at rest, with the overlay off and on.</summary>
[MemoryDiagnoser]
public class BoardFrameBenchmarks
{
    private World quiet = null!;
    private World withOverlay = null!;

    [GlobalSetup]
    public void Setup()
    {
        quiet = BoardBenchmarks.BuildBoard(1_000).World;
        withOverlay = BoardBenchmarks.BuildBoard(1_000, overlay: true).World;

        // Past the starts and set-up, and warm, so the frame measured is a steady one.
        quiet.RunFrames(10);
        withOverlay.RunFrames(10);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        quiet.Dispose();
        withOverlay.Dispose();
    }

    [Benchmark(Baseline = true)]
    public void SteadyFrame() => quiet.Step(1f / 60f);

    [Benchmark]
    public void SteadyFrameWithOverlay() => withOverlay.Step(1f / 60f);
}
