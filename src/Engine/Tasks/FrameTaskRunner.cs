using System.Collections;

namespace Engine.Tasks;

/// <summary>Runs every frame task of a world in the order they were started.</summary>
public sealed class FrameTaskRunner
{
    private readonly World world;
    private readonly List<FrameTask> tasks = new(64);
    private int running;

    // Counts task phases, so a task resumed early in a phase (its child ended) is not resumed again in it.
    private int phase;

    // Set when a task ends, so the list is swept only then.
    internal bool anyDone;

    // Set when a task waits for the end of a frame, so that phase is skipped when none does.
    internal bool endOfFrameWaiting;

    internal FrameTaskRunner(World world) => this.world = world;

    public int Count => tasks.Count;

    public FrameTask Start(Component owner, IEnumerator routine)
    {
        ArgumentNullException.ThrowIfNull(routine);
        var task = new FrameTask(this, owner, routine);
        if (owner.IsDestroyed)
        {
            task.Finish();
            return task;
        }

        tasks.Add(task);
        task.Step(world.Time.FrameCount, world.Time.PreciseTime);
        return task;
    }

    public void StopAll(Component owner)
    {
        foreach (var t in tasks)
        {
            if (t.Owner == owner)
            {
                t.Stop();
            }
        }
    }

    /// <summary>Resumes tasks waiting for the next frame, for seconds, on a condition or on a task.</summary>
    internal void RunFramePhase() => Run(endOfFrame: false);

    /// <summary>Resumes tasks waiting for the end of the frame.</summary>
    internal void RunEndOfFramePhase()
    {
        if (!endOfFrameWaiting)
        {
            return;
        }

        endOfFrameWaiting = false; // set again by any task that waits for the next end of frame
        Run(endOfFrame: true);
    }

    private void Run(bool endOfFrame)
    {
        int frame = world.Time.FrameCount;
        double now = world.Time.PreciseTime;
        int thisPhase = ++phase;
        running++;
        try
        {
            // Tasks started during this phase already took their first step.
            int count = tasks.Count;
            for (int i = 0; i < count; i++)
            {
                var t = tasks[i];
                if (t.IsDone || (t.wait == FrameTask.WaitKind.EndOfFrame) != endOfFrame)
                {
                    continue;
                }

                if (endOfFrame ? t.lastStepPhase == thisPhase : t.lastStepFrame == frame)
                {
                    continue; // one resume per frame (per end of frame for end-of-frame waits)
                }

                bool ready;
                try
                {
                    ready = t.Ready(now);
                }
                catch (Exception e) when (world.Contain(e, t.Owner))
                {
                    t.Stop();
                    continue;
                }

                if (ready)
                {
                    StepContained(t, frame, now, thisPhase);
                }
            }
        }
        finally
        {
            running--;
        }

        if (running == 0 && anyDone)
        {
            anyDone = false;
            tasks.RemoveAll(static t => t.IsDone);
        }
    }

    /// <summary>Steps a task; a fault stops it and is reported. Tasks waiting on it go on if it ended.</summary>
    private void StepContained(FrameTask t, int frame, double now, int thisPhase)
    {
        try
        {
            t.Step(frame, now, thisPhase);
        }
        catch (Exception e) when (world.Contain(e, t.Owner))
        {
            t.Stop();
        }

        if (t.IsDone && t.waiters is { } waiting)
        {
            t.waiters = null;
            foreach (var parent in waiting)
            {
                if (parent.WaitsOn(t))
                {
                    StepContained(parent, frame, now, thisPhase); // same frame: a chain of steps loses no frames
                }
            }
        }
    }

    /// <summary>
    /// The scaled time at which a task next wants to run: <paramref name="now"/> when one resumes every
    /// frame (next frame, end of frame, a condition, a finished task), the earliest timed wait, or infinity.
    /// </summary>
    internal double NextDue(double now)
    {
        double due = double.PositiveInfinity;
        foreach (var t in tasks)
        {
            if (t.IsDone)
            {
                continue;
            }

            switch (t.wait)
            {
                case FrameTask.WaitKind.Seconds:
                    due = Math.Min(due, t.resumeAt);
                    break;
                case FrameTask.WaitKind.Task when !t.awaited!.IsDone:
                    break; // the awaited task is in the list itself
                default:
                    return now;
            }
        }

        return due;
    }

    internal void OwnerDestroyed(Component owner) => StopAll(owner);

    internal void Clear()
    {
        foreach (var t in tasks)
        {
            t.Stop();
        }

        tasks.Clear();
    }
}
