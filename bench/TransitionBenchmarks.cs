using BenchmarkDotNet.Attributes;
using Content.Effects;
using Engine;
using Engine.Designer;
using PuzzleGame.Effects;

namespace Bench;

/// <summary>
/// A frame of a switch-off in progress beside an idle frame of the same world: the scene
/// transition service's overlay over an empty scene, its controller mid-transition. The
/// difference is what a running transition costs per frame; it should allocate nothing.
/// </summary>
[MemoryDiagnoser]
public class TransitionBenchmarks
{
    // One world at a time: the service is the game's one singleton.
    private World world = null!;

    [GlobalSetup(Target = nameof(IdleFrame))]
    public void SetupIdle() => world = Make(transitioning: false);

    [GlobalSetup(Target = nameof(SwitchOffFrame))]
    public void SetupRunning() => world = Make(transitioning: true);

    [GlobalCleanup]
    public void Cleanup() => world.Dispose();

    [Benchmark(Baseline = true)]
    public void IdleFrame() => world.Step(1f / 60f);

    [Benchmark]
    public void SwitchOffFrame() => world.Step(1f / 60f);

    private static World Make(bool transitioning)
    {
        var world = World.CreateHeadless();
        world.Scenes.Register("Empty", static _ => { });
        world.Scenes.Load("Empty");
        var service = TVEffect.AddService(world);
        world.RunFor(3f); // the switch-on at start
        if (transitioning)
        {
            // Long enough that every measured frame is a pass of the same switch-off.
            DesignerInfo.Edit(service.Controller!, "transitionDuration", 1e9f);
            service.Controller!.PlayTransition(() => throw new InvalidOperationException("the switch-off ended during the benchmark"));
        }

        world.RunFrames(10);
        return world;
    }
}
