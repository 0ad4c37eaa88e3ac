using System.Collections;

namespace Engine.Tasks;

/// <summary>
/// A routine the frame loop resumes once per frame, written as a C# iterator. It may yield
/// <c>null</c> (next frame), <see cref="WaitSeconds"/>, <see cref="WaitEndOfFrame"/>,
/// <see cref="WaitUntil"/>, <see cref="WaitWhile"/>, another <see cref="FrameTask"/> or a nested
/// iterator (run as a task of its own and waited for). Anything else waits for the next frame.
/// <para>Waiting on a task: the waiting task goes on in the same frame, and the same phase, as the
/// task it waits for ends, so a chain of steps (fade, wait, fade) loses no frame between them; a
/// nested routine that ends without waiting at all lets its parent go on inside the same step.
/// So a tween of d seconds that adds each frame's dt from the frame it starts in, at steady frames
/// of dt, writes t = dt / d in that frame and t = 1 in its (d / dt)-th frame counting that one; it
/// writes its target and ends in the next frame, and what follows it runs in that frame too.</para>
/// <para>Stopping a task stops the nested routine it is waiting on (one it started by yielding an
/// iterator), and that routine's own nested routine, and so on; a task handle it merely waits on
/// runs on, since others may wait on it too. A task whose awaited task is stopped by someone else
/// goes on at the next task phase, as after a normal end.</para>
/// </summary>
public sealed class FrameTask
{
    /// <summary>
    /// How often one step may go straight on after nested routines that end at once; past it the
    /// task waits for the next frame, so a loop of such routines cannot hang the frame.
    /// </summary>
    public const int MAX_IMMEDIATE_RESUMES = 1000;

    internal enum WaitKind
    {
        NextFrame,
        Seconds,
        EndOfFrame,
        Until,
        While,
        Task,
    }

    private readonly FrameTaskRunner scheduler;
    internal IEnumerator routine;
    internal WaitKind wait;
    internal double resumeAt;
    internal Func<bool>? condition;
    internal FrameTask? awaited;
    internal int lastStepFrame = -1;
    internal int lastStepPhase = -1;

    // The awaited task was started by this one (a yielded iterator), so it goes when this one is stopped.
    private bool ownsAwaited;

    // Tasks waiting on this one, resumed as soon as it ends; made on first use.
    internal List<FrameTask>? waiters;

    internal FrameTask(FrameTaskRunner scheduler, Component owner, IEnumerator routine)
    {
        this.scheduler = scheduler;
        Owner = owner;
        this.routine = routine;
    }

    public Component Owner { get; }

    /// <summary>True once the routine has finished, was stopped, or its component was destroyed.</summary>
    public bool IsDone { get; private set; }

    public bool WasStopped { get; private set; }

    /// <summary>Ends the task where it waits, with the nested routine it is waiting on.</summary>
    public void Stop()
    {
        if (IsDone)
        {
            return;
        }

        WasStopped = true;
        Finish();
    }

    internal void Finish()
    {
        IsDone = true;
        scheduler.anyDone = true;
        var child = ownsAwaited ? awaited : null;
        awaited = null;
        ownsAwaited = false;
        condition = null;
        child?.Stop(); // the inner routine's clean-up runs before the outer one's
        (routine as IDisposable)?.Dispose();
    }

    /// <summary>Whether the wait it is in has ended at the task phase of this frame.</summary>
    internal bool Ready(double now) => wait switch
    {
        WaitKind.NextFrame or WaitKind.EndOfFrame => true,
        WaitKind.Seconds => now + FrameClock.DUE_TOLERANCE >= resumeAt,
        WaitKind.Until => condition!(),
        WaitKind.While => !condition!(),
        WaitKind.Task => awaited!.IsDone,
        _ => false,
    };

    /// <summary>Whether it is waiting on <paramref name="task"/> and has not ended.</summary>
    internal bool WaitsOn(FrameTask task) => !IsDone && wait == WaitKind.Task && awaited == task;

    /// <summary>Runs the routine to its next wait and records what it waits for.</summary>
    internal void Step(int frame, double now, int phase = -1)
    {
        lastStepFrame = frame;
        lastStepPhase = phase;
        for (int resumes = 0; ; resumes++)
        {
            bool more;
            try
            {
                more = routine.MoveNext();
            }
            catch
            {
                Finish();
                throw;
            }

            if (IsDone)
            {
                return; // stopped from inside its own step
            }

            if (!more)
            {
                Finish();
                return;
            }

            Await(routine.Current, now);
            if (wait != WaitKind.Task || !awaited!.IsDone || resumes >= MAX_IMMEDIATE_RESUMES)
            {
                return;
            }
        }
    }

    private void Await(object? current, double now)
    {
        ownsAwaited = false;
        switch (current)
        {
            case null:
                wait = WaitKind.NextFrame;
                break;
            case WaitSeconds s:
                wait = WaitKind.Seconds;
                resumeAt = now + (s.Seconds > 0f ? s.Seconds : 0f); // NaN or negative: next frame
                break;
            case WaitEndOfFrame:
                wait = WaitKind.EndOfFrame;
                scheduler.endOfFrameWaiting = true;
                break;
            case WaitUntil u:
                wait = WaitKind.Until;
                condition = u.Condition;
                break;
            case WaitWhile w:
                wait = WaitKind.While;
                condition = w.Condition;
                break;
            case FrameTask t:
                WaitOn(t, owned: false);
                break;
            case IEnumerator nested:
                WaitOn(scheduler.Start(Owner, nested), owned: true);
                break;
            case IEnumerable nested when nested is not string:
                WaitOn(scheduler.Start(Owner, nested.GetEnumerator()), owned: true);
                break;
            default:
                wait = WaitKind.NextFrame;
                break;
        }
    }

    private void WaitOn(FrameTask task, bool owned)
    {
        wait = WaitKind.Task;
        awaited = task;
        ownsAwaited = owned;
        if (!task.IsDone && task != this)
        {
            (task.waiters ??= new List<FrameTask>(1)).Add(this);
        }
    }
}
