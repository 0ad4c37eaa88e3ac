/*
 * Checks how a task behaves when its routine yields another routine, a wait or a task handle.
 * Routines are started on one owner component of a headless world, either directly or from inside
 * an update. They write lines stamped with the frame number into a shared log as the world is
 * stepped in frames of a tenth of a second. The expected lists then pin both the order of events
 * and the exact frame of each, so a frame lost or gained when a child hands back to its parent
 * shows up as a wrong stamp.
 */
using System.Collections;
using Engine.Tasks;

namespace Engine.Tests.Tasks;

/// <summary>Tasks that wait on nested routines: how they stop together and when the parent goes on.</summary>
public sealed class NestedTaskTests : IDisposable
{
    private const float FRAME = 0.1f;

    /// <summary>
    /// xUnit builds a new instance of the class for each test, so world and log start empty and the
    /// frame count starts at 0. Field initialisers run before the constructor body, which needs
    /// world to create the owner.
    /// </summary>
    private readonly World world = World.CreateHeadless();
    private readonly Hook owner;
    private readonly List<string> log = new();

    public NestedTaskTests() => owner = new SceneObject(world, "owner").AddComponent<Hook>();

    public void Dispose() => world.Dispose();

    private string Now => "f" + world.Time.FrameCount;

    /// <summary>A fade as the screens write it: t = elapsed / duration clamped, the target at the end.</summary>
    private IEnumerator Tween(string name, float duration)
    {
        float elapsed = 0f;
        while (true)
        {
            // Tested before time is added, so the run that writes 1.0 still yields and the end
            // falls on the next run. With 0.5 s at 0.1 s a frame that is five writes and an end on
            // the sixth run.
            if (elapsed >= duration)
            {
                log.Add(Now + " " + name + " end");
                yield break;
            }

            elapsed += world.Time.DeltaTime;
            log.Add(Text.Format("{0} {1} {2:F1}", Now, name, Math.Clamp(elapsed / duration, 0f, 1f)));
            yield return null;
        }
    }

    /// <summary>Starts <paramref name="routine"/> from an update on the next frame, as a click handler would.</summary>
    private void StartInFrame(Func<IEnumerator> routine)
    {
        owner.onUpdate = () =>
        {
            // Cleared before the start, so later frames do not start the routine again.
            owner.onUpdate = null;
            owner.StartTask(routine());
        };
        // The routine's first run happens inside this step, so in a new world its first line
        // carries f1 and already sees a delta of 0.1.
        world.Step(FRAME);
    }

    /// <summary>
    /// The fade ends on its sixth run and the parent logs in that same frame, f6: returning from a
    /// nested routine costs no frame.
    /// </summary>
    [Fact]
    public void A_half_second_tween_at_tenth_second_frames_writes_five_steps_then_its_target()
    {
        IEnumerator Sequence()
        {
            yield return Tween("fade", 0.5f);
            log.Add(Now + " after");
        }

        StartInFrame(Sequence);
        world.RunFrames(8, FRAME);

        Assert.Equal(["f1 fade 0.2", "f2 fade 0.4", "f3 fade 0.6", "f4 fade 0.8", "f5 fade 1.0", "f6 fade end", "f6 after"], log);
    }

    /// <summary>
    /// The first fade ends in f3 and the wait begins there, so 0.3 s later is f6. The second fade
    /// writes its first step in that frame too, and ends two frames on, in f8.
    /// </summary>
    [Fact]
    public void A_fade_a_wait_and_a_second_fade_chain_without_lost_frames()
    {
        IEnumerator Wait(float seconds)
        {
            yield return new WaitSeconds(seconds);
            log.Add(Now + " waited");
        }

        IEnumerator Transition()
        {
            yield return Tween("in", 0.2f);
            yield return Wait(0.3f);
            yield return Tween("out", 0.2f);
            log.Add(Now + " done");
        }

        StartInFrame(Transition);
        world.RunFrames(10, FRAME);

        Assert.Equal(
            ["f1 in 0.5", "f2 in 1.0", "f3 in end", "f6 waited", "f6 out 0.5", "f7 out 1.0", "f8 out end", "f8 done"],
            log);
    }

    [Fact]
    public void Nested_routines_that_never_wait_let_the_parent_go_on_in_the_same_step()
    {
        IEnumerator Instant(string name)
        {
            log.Add(Now + " " + name);
            yield break;
        }

        IEnumerator Parent()
        {
            yield return Instant("a");
            yield return Instant("b");
            log.Add(Now + " parent");
        }

        // Starting a task runs it at once up to its first real wait. Neither child waits, so the
        // whole parent finishes inside this call, at frame 0.
        owner.StartTask(Parent());
        Assert.Equal(["f0 a", "f0 b", "f0 parent"], log);
    }

    /// <summary>
    /// A parent that only yields finished routines would otherwise spin forever within one step.
    /// The cap on immediate resumes breaks off the run, and the task picks up again on the next
    /// frame.
    /// </summary>
    [Fact]
    public void A_loop_of_routines_that_never_wait_still_gives_the_frame_back()
    {
        int passes = 0;
        IEnumerator Instant()
        {
            passes++;
            yield break;
        }

        IEnumerator Forever()
        {
            while (true)
            {
                yield return Instant();
            }
        }

        owner.StartTask(Forever());
        // One more than the cap, because the first pass happens before the loop has been resumed
        // at all.
        Assert.Equal(FrameTask.MAX_IMMEDIATE_RESUMES + 1, passes);
        world.Step(FRAME);
        Assert.Equal(2 * (FrameTask.MAX_IMMEDIATE_RESUMES + 1), passes);
    }

    [Fact]
    public void Stopping_a_task_stops_the_nested_routines_it_waits_on_innermost_clean_up_first()
    {
        IEnumerator Level(string name, IEnumerator? inner)
        {
            try
            {
                // The inner routine here never ends by itself, so only the grandchild reaches the
                // loop below. A child or parent line in the log would mean that stopping had
                // resumed a waiting level instead of ending it.
                if (inner is not null)
                {
                    yield return inner;
                }

                while (true)
                {
                    log.Add(Now + " " + name);
                    yield return null;
                }
            }
            finally
            {
                log.Add(name + " cleaned up");
            }
        }

        // Calling an iterator method runs none of its body, so building the three levels logs
        // nothing. The start then runs down to the grandchild, which logs at f0.
        var parent = owner.StartTask(Level("parent", Level("child", Level("grandchild", null))));
        world.RunFrames(2, FRAME);
        parent.Stop();
        // Read before the next frame, because the ended tasks, one for each level, leave the count
        // only when the world steps again.
        int running = world.Tasks.Count;
        world.RunFrames(2, FRAME);

        Assert.Equal(["f0 grandchild", "f1 grandchild", "f2 grandchild", "grandchild cleaned up", "child cleaned up", "parent cleaned up"], log);
        Assert.True(parent.WasStopped);
        Assert.Equal(0, world.Tasks.Count);
        Assert.Equal(3, running); // ended at once; swept at the next phase
    }

    /// <summary>
    /// Yielding a handle differs from yielding a routine: the shared task was started separately,
    /// so stopping the waiter ends only the wait. The tick at f2, after the stop, proves it.
    /// </summary>
    [Fact]
    public void A_task_handle_it_waits_on_runs_on_when_the_waiting_task_is_stopped()
    {
        IEnumerator Ticking()
        {
            while (true)
            {
                log.Add(Now + " tick");
                yield return null;
            }
        }

        var shared = owner.StartTask(Ticking());
        IEnumerator Waiter()
        {
            yield return shared;
        }

        var waiter = owner.StartTask(Waiter());
        world.Step(FRAME);
        waiter.Stop();
        world.Step(FRAME);

        Assert.False(shared.IsDone);
        Assert.Equal(["f0 tick", "f1 tick", "f2 tick"], log);
    }

    [Fact]
    public void A_parent_goes_on_when_its_child_is_stopped_by_someone_else_or_fails()
    {
        // Lets the world carry on after the exception thrown by the faulty routine below, so the
        // parent's next line can be observed.
        world.ContainFaults = true;
        FrameTask? child = null;
        IEnumerator Forever()
        {
            while (true)
            {
                yield return null;
            }
        }

        IEnumerator Faulty()
        {
            yield return null;
            throw new InvalidOperationException("boom");
        }

        IEnumerator Parent()
        {
            child = owner.StartTask(Forever());
            yield return child;
            log.Add(Now + " after stop");
            yield return Faulty();
            log.Add(Now + " after fault");
        }

        // The parent runs up to its first wait inside this call, which is what sets child before
        // it is stopped below.
        owner.StartTask(Parent());
        world.Step(FRAME);
        child!.Stop();
        world.RunFrames(3, FRAME);

        // The stop comes after frame 1, so the parent resumes in f2 and starts the faulty routine
        // there. That routine waits one frame and throws in f3, where the parent goes on again.
        Assert.Equal(["f2 after stop", "f3 after fault"], log);
    }

    [Fact]
    public void Destroying_the_owner_ends_parent_and_child_together()
    {
        IEnumerator Child()
        {
            while (true)
            {
                log.Add(Now + " child");
                yield return null;
            }
        }

        IEnumerator Parent()
        {
            yield return Child();
        }

        var parent = owner.StartTask(Parent());
        world.Step(FRAME);
        // Destroyed between frames 1 and 2: the child logs no f2 line, and the parent's handle
        // reports done although its routine never ran to its end.
        owner.Object.Destroy();
        world.RunFrames(2, FRAME);

        Assert.True(parent.IsDone);
        Assert.Equal(["f0 child", "f1 child"], log);
        Assert.Equal(0, world.Tasks.Count);
    }
}
