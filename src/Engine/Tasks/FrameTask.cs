using System.Collections;

namespace Engine.Tasks;

/// <summary>
/// A routine the frame loop resumes once per frame, written as a C# iterator. It may yield
/// <c>null</c> (next frame), <see cref="WaitSeconds"/>, <see cref="WaitEndOfFrame"/>,
/// <see cref="WaitUntil"/>, <see cref="WaitWhile"/>, another <see cref="FrameTask"/> or a nested
/// iterator (run as a task of its own and waited for). Anything else waits for the next frame.
/// </summary>
public sealed class FrameTask
{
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
        awaited = null;
        condition = null;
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

    /// <summary>Runs the routine to its next yield and records what it waits for.</summary>
    internal void Step(int frame, double now)
    {
        lastStepFrame = frame;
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

        switch (routine.Current)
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
                wait = WaitKind.Task;
                awaited = t;
                break;
            case IEnumerator nested:
                wait = WaitKind.Task;
                awaited = scheduler.Start(Owner, nested);
                break;
            case IEnumerable nested when nested is not string:
                wait = WaitKind.Task;
                awaited = scheduler.Start(Owner, nested.GetEnumerator());
                break;
            default:
                wait = WaitKind.NextFrame;
                break;
        }
    }
}
