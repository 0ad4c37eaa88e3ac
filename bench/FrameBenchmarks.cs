using System.Collections;
using BenchmarkDotNet.Attributes;
using Engine;

namespace Bench;

/// <summary>
/// One steady frame of a busy world: 10,000 updating components and 1,000 frame tasks that yield
/// every frame. The empty world and the two halves on their own run beside it, so a component step
/// and a task resume can be read off as differences; and 1,000 tasks as 500 parents each waiting
/// on a nested routine that yields every frame, the way a screen waits on a fade.
/// </summary>
[MemoryDiagnoser]
public class FrameBenchmarks
{
    public const int COMPONENTS = 10_000;
    public const int TASKS = 1_000;

    private World empty = null!;
    private World componentsOnly = null!;
    private World tasksOnly = null!;
    private World steady = null!;
    private World nested = null!;

    [GlobalSetup]
    public void Setup()
    {
        empty = Make(0, 0);
        componentsOnly = Make(COMPONENTS, 0);
        tasksOnly = Make(0, TASKS);
        steady = Make(COMPONENTS, TASKS);
        nested = Make(0, 0);
        var owner = new SceneObject(nested, "parents").AddComponent<Spinner>();
        for (int i = 0; i < TASKS / 2; i++)
        {
            owner.StartTask(Parent());
        }

        nested.RunFrames(3);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        empty.Dispose();
        componentsOnly.Dispose();
        tasksOnly.Dispose();
        steady.Dispose();
        nested.Dispose();
    }

    [Benchmark(Baseline = true)]
    public void EmptyFrame() => empty.Step(1f / 60f);

    [Benchmark]
    public void ComponentsFrame() => componentsOnly.Step(1f / 60f);

    [Benchmark]
    public void TasksFrame() => tasksOnly.Step(1f / 60f);

    [Benchmark]
    public void SteadyFrame() => steady.Step(1f / 60f);

    [Benchmark]
    public void NestedTasksFrame() => nested.Step(1f / 60f);

    private static World Make(int components, int tasks)
    {
        var world = World.CreateHeadless();
        var root = new SceneObject(world, "root");
        for (int i = 0; i < components; i++)
        {
            // A realistic spread: objects of up to ten components under a few hundred parents.
            var parent = i % 10 == 0 ? new SceneObject(world, "group", root) : root.Children[^1];
            parent.AddComponent<Spinner>();
        }

        var owner = new SceneObject(world, "tasks").AddComponent<Spinner>();
        for (int i = 0; i < tasks; i++)
        {
            owner.StartTask(Forever());
        }

        world.RunFrames(3); // past every start: what remains is the steady frame
        return world;
    }

    private static IEnumerator Forever()
    {
        while (true)
        {
            yield return null;
        }
    }

    private static IEnumerator Parent()
    {
        yield return Forever();
    }

    private sealed class Spinner : Component
    {
        public float angle;

        protected internal override void OnUpdate() => angle += World.Time.DeltaTime;
    }
}
