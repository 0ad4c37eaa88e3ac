using System.Collections;

namespace Engine.Tasks;

/// <summary>Runs every frame task of a world in the order they were started.</summary>
public sealed class FrameTaskRunner
{
    private readonly World world;
    private readonly List<FrameTask> tasks = new(64);
    private int running;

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

                if (!endOfFrame && t.lastStepFrame == frame)
                {
                    continue; // one resume per frame
                }

                try
                {
                    if (t.Ready(now))
                    {
                        t.Step(frame, now);
                    }
                }
                catch (Exception e) when (world.Contain(e, t.Owner))
                {
                    t.Stop();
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
