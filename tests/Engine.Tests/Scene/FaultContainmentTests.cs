/*
 * Checks what happens when a component throws during a frame. With containment on, the world logs
 * the exception and carries on with other components, tasks and destruction; with it off, the
 * exception leaves the step call. One component throws on each update while another counts its
 * updates and task steps.
 */
using System.Collections;
using Engine;
using Engine.Logging;

namespace Engine.Tests.Scene;

public sealed class FaultContainmentTests
{
    private sealed class Faulty : Component
    {
        protected internal override void OnUpdate() => throw new InvalidOperationException("boom");
    }

    private sealed class Counter : Component
    {
        public int updates;
        public int taskSteps;

        /// <summary>
        /// The task runs up to its first yield inside this call, so taskSteps is already 1 when
        /// start returns.
        /// </summary>
        protected internal override void OnStart() => StartTask(Run());

        protected internal override void OnUpdate() => updates++;

        private IEnumerator Run()
        {
            while (true)
            {
                taskSteps++;
                yield return null;
            }
        }
    }

    [Fact]
    public void Contained_faults_are_logged_and_the_rest_of_the_frame_runs()
    {
        using var world = World.CreateHeadless();
        world.ContainFaults = true;
        // Added before the counter, so the fault comes up ahead of the work that must still run.
        new SceneObject(world, "Bad").AddComponent<Faulty>();
        var counter = new SceneObject(world, "Good").AddComponent<Counter>();
        var later = new SceneObject(world, "Later");

        world.Step(0.1f);
        later.Destroy();
        world.Step(0.1f);

        Assert.Equal(2, counter.updates);
        Assert.Equal(2, counter.taskSteps); // first step inline in frame 1, the next in frame 2
        Assert.True(later.IsDestroyed);
        // Two frames give two log entries: a component that threw is still updated in the next
        // frame.
        Assert.Equal(2, world.Memory!.Entries.Count(e => e.Level == LogLevel.Error && e.Message.Contains("boom", StringComparison.Ordinal)));
    }

    [Fact]
    public void Faults_surface_by_default()
    {
        using var world = World.CreateHeadless();
        new SceneObject(world, "Bad").AddComponent<Faulty>();
        Assert.Throws<InvalidOperationException>(() => world.Step(0.1f));
    }
}
